namespace IM;

/// <summary>
/// A screen: the screener walks at its screen speed without turning, and every opponent who comes within its own
/// screen distance while steering into the screener is stopped with a screened reaction; the screen then succeeds.
/// </summary>
public sealed partial class PlayerStateScreen : PlayerStateMoveBase
{
    public enum CollType
    {
        None = 0,
        Front = 1,
        Side = 2,
    }

    public PlayerStateScreen(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Screen, player)
    {
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (Skill.Result.IsSuccess())
            return;
        Team opponents = mPlayer.Team.OppoTeam;
        for (int i = 0; i < opponents.Count; i++)
        {
            Player player = opponents[i]!;
            if (player.DistTo(mPlayer) > player.Attr(Attr.ScreenDist))
                continue;
            CollType collType = GetCollType(player);
            if (collType != CollType.None)
                Screen(player, collType);
        }
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(mPlayer.InputDispatcher.Direction, deltaTime);
            CalcMoveStride(stateInfo.Data!.Motion);
        }
        Movement.MoveAngle = Vector3.FromToAngle(Movement.Forward, Movement.Direction);
        mAnimator.SetFloat(AnimHashes.MoveAngle, Movement.MoveAngle);
    }

    public override Number CalcSpeed() => mPlayer.Attr(Attr.ScreenSpeed);

    /// <summary>How the player runs into the screener: head on, from the side, or not at all.</summary>
    public CollType GetCollType(Player player)
    {
        PlayerStateType state = player.StateMachine?.SkillStateType ?? PlayerStateType.None;
        if (state is PlayerStateType.Block or PlayerStateType.Rebound or PlayerStateType.Cover)
            return CollType.None;
        Vector3 steering = player.InputDispatcher.Direction;
        if (Vector3.Approximately(steering, Vector3.Zero))
            return CollType.None;
        Number c = Vector3.Dot(steering, player.DirTo(mPlayer));
        ScreenTuning tuning = mMatch.Tuning.Screen;
        if (c >= tuning.FrontCosine)
            return CollType.Front;
        return c >= tuning.SideCosine ? CollType.Side : CollType.None;
    }

    /// <summary>Stops the player with a screened reaction toward the side it met the screen on, and ends the screen.</summary>
    public void Screen(Player player, CollType collType)
    {
        Vector3 toScreener = player.DirTo(mPlayer);
        Dir dir;
        if (collType == CollType.Side)
        {
            dir = Vector3.CrossY(player.InputDispatcher.Direction, toScreener) > Number.Zero ? Dir.Left : Dir.Right;
        }
        else
        {
            Vector3 facing = player.Movement.Forward;
            Number f = Vector3.Dot(facing, toScreener);
            Number front = mMatch.Tuning.Screen.FrontCosine;
            if (f >= front)
                dir = Dir.Back;
            else if (f <= -front)
                dir = Dir.Forward;
            else
                dir = Vector3.CrossY(facing, toScreener) > Number.Zero ? Dir.Left : Dir.Right;
        }
        player.CastPassiveCommand(dir, Command.ScreenBlocked, InterruptMode.Force, mPlayer);
        CancelSkill();
        SetSkillResult(SkillResult.Success);
    }
}

/// <summary>The screened player's reaction; no tag registers it, so the controller must give its state another tag.</summary>
public sealed class PlayerStateScreenBlocked : PlayerState
{
    public PlayerStateScreenBlocked(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.ScreenBlocked, player)
    {
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        Team opponents = mPlayer.Team.OppoTeam;
        for (int i = 0; i < opponents.Count; i++)
        {
            if (opponents[i]!.StateMachine?.SkillStateType == PlayerStateType.Screen)
            {
                skill.Target = opponents[i];
                break;
            }
        }
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }
}

/// <summary>Boxing out for a rebound; no tag registers it, so nothing records contests yet.</summary>
public sealed class PlayerStateBoxOut : PlayerStateMoveBase
{
    private readonly List<Player> mOppoList = new();
    private readonly Comparison<Player> mDistComparison;

    public PlayerStateBoxOut(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.BoxOut, player)
    {
        mDistComparison = (a, b) => mPlayer.DistTo(a).CompareTo(mPlayer.DistTo(b));
    }

    public override Number CalcSpeed() => mPlayer.Attr(Attr.BoxOutSpeed);

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        Team opponents = mPlayer.Team.OppoTeam;
        for (int i = 0; i < opponents.Count; i++)
            opponents[i]!.RemoveActionRestriction(ActionRestriction.BoxedOut);
    }

    /// <summary>Records a won contest against the opponent, who bounces away from the side it met this player on.</summary>
    public void BoxOut(Player oppo, bool isOppoBoxing)
    {
        Dir bounce = DirEx.Mirror(MatchUtils.CalcDir(oppo.Movement.Forward, oppo.DirTo(mPlayer)));
        (mMatch.BoxOutHelper as BoxOutHelper)?.AddRecord(mPlayer, oppo, this, bounce, isOppoBoxing);
    }

    public void FaceToBasket(Number deltaTime)
    {
        Movement.Forward = mPlayer.DirToBasket();
        Movement.MoveAngle = Vector3.FromToAngle(Movement.Forward, Movement.Direction);
        mAnimator.SetFloat(AnimHashes.MoveAngle, Movement.MoveAngle);
        Rotate(deltaTime);
    }
}

/// <summary>Settles the box-out contests recorded during a step, once at its end.</summary>
public sealed class BoxOutHelper : IBoxOutHelper
{
    public readonly struct CompeteRecord
    {
        public readonly Player Winner;
        public readonly Player Loser;
        public readonly PlayerState WinnerState;
        public readonly Dir BounceDir;
        public readonly bool IsLoserBoxing;

        public CompeteRecord(Player winner, Player loser, PlayerState winnerState, Dir bounceDir, bool isLoserBoxing)
        {
            Winner = winner;
            Loser = loser;
            WinnerState = winnerState;
            BounceDir = bounceDir;
            IsLoserBoxing = isLoserBoxing;
        }
    }

    private readonly Match mMatch;
    private readonly List<CompeteRecord> mRecords = new();

    public BoxOutHelper(Match match) => mMatch = match ?? throw new ArgumentNullException(nameof(match));

    public IReadOnlyList<CompeteRecord> Records => mRecords;

    /// <summary>A loser's own win of the step is void: the newer contest pushed it away.</summary>
    public void AddRecord(Player winner, Player loser, PlayerState winnerState, Dir bounceDir, bool isLoserBoxing)
    {
        for (int i = mRecords.Count - 1; i >= 0; i--)
        {
            if (mRecords[i].Winner == loser)
                mRecords.RemoveAt(i);
        }
        mRecords.Add(new CompeteRecord(winner, loser, winnerState, bounceDir, isLoserBoxing));
    }

    public void Update()
    {
        for (int i = 0; i < mRecords.Count; i++)
        {
            CompeteRecord record = mRecords[i];
            record.WinnerState.SetSkillResult(SkillResult.Success);
            record.Loser.LastBoxOutPushedTime = mMatch.Timer.GameTime;
            record.Loser.CastPassiveCommand(record.BounceDir, record.IsLoserBoxing ? Command.BoxOutPushed : Command.BoxOutKnocked,
                InterruptMode.Force, record.Winner);
        }
        mRecords.Clear();
    }
}

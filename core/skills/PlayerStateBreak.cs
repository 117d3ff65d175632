namespace IM;

public enum DefendLimit
{
    Allow = 0,
    Ban = 1,
}

public enum CrossLimit
{
    Allow = 0,
    Ban = 1,
}

/// <summary>The outcome of a break so far.</summary>
public enum CrossResult
{
    None = 0,

    /// <summary>A defender was frozen.</summary>
    Success = 1,

    /// <summary>A defender stopped the break.</summary>
    Fail = 2,

    /// <summary>The breaker ran into a defender.</summary>
    OnCol = 3,

    /// <summary>The collision was played.</summary>
    End = 4,
}

/// <summary>
/// The ball holder's drive past a defender. While the clip's Defendable range is open every opposing defender is
/// judged once, from the angle between its steering and the drive: steering against it fails and may leave the
/// defender frozen; following it may stop the break; standing in its way stops it at once. A stopped break ends a
/// few frames later in a collision that knocks the breaker back or down.
/// </summary>
public sealed class PlayerStateBreak : PlayerState
{
    private static readonly Number QUARTER_PI = Number.FromRaw(Math.PI.Raw / 4);
    private static readonly Number THREE_QUARTER_PI = Number.FromRaw(Math.PI.Raw * 3 / 4);

    private DefendLimit mDefendLimit;
    private CrossLimit mCrossLimit;
    private CrossResult mCrossResult;
    private int mColDeltaFrame;
    private int mElapsedFrame;
    private bool mDefendable;
    private readonly List<Player> mDefendFailPlayers = new(4);
    private Player? mDefendSuccessPlayer;
    // Lists rather than sets: a handful of defenders, looked up by reference, never iterated for an outcome.
    private readonly List<Player> mDefendFailRecord = new(4);
    private readonly List<Player> mJudgedRecord = new(4);
    private KeyEvent? mKeyDefendable;

    public PlayerStateBreak(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Break, player)
    {
        RegisterRangeEventHandler(KeyEventType.Defendable, BeginDefendable, EndDefendable);
    }

    public DefendLimit DefendLimit => mDefendLimit;
    public CrossLimit CrossLimit => mCrossLimit;
    public CrossResult CrossResult => mCrossResult;
    public int ColDeltaFrame => mColDeltaFrame;
    public bool Defendable => mDefendable;
    public Player? DefendSuccessPlayer => mDefendSuccessPlayer;
    public IReadOnlyList<Player> DefendFailPlayers => mDefendFailPlayers;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        mDefendable = false;
        mDefendSuccessPlayer = null;
        mKeyDefendable = null;
        mElapsedFrame = 0;
        ClearRecord();
        if (mPlayer.WithBall) mPlayer.Movement.MovedWithBall = true;
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (!HoldsCurrentSkill()) return;
        if (mDefendable) JudgeOnDefendable(false);
        if (mCrossResult == CrossResult.OnCol)
        {
            OnCollision();
        }
        else if (mCrossResult == CrossResult.Fail)
        {
            if (mElapsedFrame >= mColDeltaFrame) OnCollision();
            mElapsedFrame++;
        }
    }

    /// <summary>Judging runs only for the machine's current skill, and not while another skill waits to interrupt it.</summary>
    private bool HoldsCurrentSkill() => !mStateMachine.CachedIntSkill.IsSet && mStateMachine.Skill == Skill;

    /// <summary>Parameters: freezes allowed (1), stops allowed (1), frames from a stop to the collision.</summary>
    private void BeginDefendable(StateInfo stateInfo, KeyEvent evt)
    {
        IReadOnlyList<Number> parameters = evt.Params;
        mCrossLimit = parameters[0] == Number.One ? CrossLimit.Allow : CrossLimit.Ban;
        mDefendLimit = parameters[1] == Number.One ? DefendLimit.Allow : DefendLimit.Ban;
        mColDeltaFrame = (int)parameters[2];
        mKeyDefendable = evt;
        mDefendable = true;
        mCrossResult = CrossResult.None;
    }

    /// <summary>The closing judgment counts defenders who give no input as failed.</summary>
    private void EndDefendable(StateInfo stateInfo, KeyEvent evt)
    {
        if (mKeyDefendable != null && evt.ID != mKeyDefendable.ID && evt.BeginTime < mKeyDefendable.EndTime)
            mPlayer.Logger.Error("defendable overlap");
        if (mDefendable && HoldsCurrentSkill()) JudgeOnDefendable(true);
        ClearRecord();
        mDefendable = false;
    }

    public void JudgeOnDefendable(bool inputIgnore)
    {
        bool collided = CalcValidColliders();
        if (!collided) CalcValidDefenders(inputIgnore);
        if (mDefendSuccessPlayer != null) OnDefendSuccess(collided);
        else if (mDefendFailPlayers.Count > 0 && mCrossResult == CrossResult.None) OnDefendFail();
    }

    /// <summary>The first opponent in team order within reach and angle of the drive stops it.</summary>
    public bool CalcValidColliders()
    {
        if (mDefendLimit == DefendLimit.Ban) return false;
        Vector3 velocity = mAnimator.Velocity;
        if (velocity == Vector3.Zero) return false;
        BreakTuning tuning = mMatch.Tuning.Break;
        foreach (Player other in mPlayer.Team.OppoTeam)
        {
            if (mPlayer.DistTo(other) <= tuning.ColDist && Vector3.Angle(mPlayer.DirTo(other), velocity) <= tuning.ColAngle)
            {
                mDefendSuccessPlayer = other;
                return true;
            }
        }
        return false;
    }

    /// <summary>Judges the closely guarding defenders not judged yet; those steering across the drive wait for the next frame.</summary>
    public void CalcValidDefenders(bool inputIgnore)
    {
        mDefendFailPlayers.Clear();
        if (mPlayer.Aod is not { MaxZone: AODZone.Strong } aod) return;
        IReadOnlyList<AODZone>? zones = (aod as AOD)?.Zones;
        foreach (Player other in mPlayer.Team.OppoTeam)
        {
            if (mJudgedRecord.Contains(other) || !other.Breakable) continue;
            PlayerStateType skillState = other.StateMachine?.SkillStateType ?? PlayerStateType.None;
            if (skillState is not (PlayerStateType.None or PlayerStateType.Defense or PlayerStateType.DefRun)) continue;
            if (zones != null && zones[other.Index] < AODZone.Strong) continue;

            InputDispatcher input = other.InputDispatcher;
            bool noInput = input.Dir == Dir.None;
            if (!inputIgnore && noInput) break;
            Vector3 velocity = mAnimator.Velocity;
            if (Vector3.Approximately(velocity, Vector3.Zero)) break;

            Number angle = Vector3.AngleRad(input.Direction, velocity.normalized);
            if (angle >= THREE_QUARTER_PI || (inputIgnore && noInput))
            {
                if (mCrossLimit != CrossLimit.Ban && !mDefendFailRecord.Contains(other))
                {
                    mDefendFailPlayers.Add(other);
                    mDefendFailRecord.Add(other);
                }
                mJudgedRecord.Add(other);
            }
            else if (angle <= QUARTER_PI)
            {
                // Only a nearer follower can take the stop over from one already found.
                if (mDefendLimit == DefendLimit.Allow
                    && (mDefendSuccessPlayer == null || mPlayer.DistTo(other) < mPlayer.DistTo(mDefendSuccessPlayer))
                    && mMatch.Random.value < BreakProbHelper.CalcKnockProb(mPlayer, other))
                {
                    mDefendSuccessPlayer = other;
                }
                mJudgedRecord.Add(other);
            }
        }
    }

    /// <summary>A defender who stopped the break without being run into reacts; the break can no longer be cancelled.</summary>
    public void OnDefendSuccess(bool beCollided)
    {
        Player defender = mDefendSuccessPlayer!;
        if (!beCollided)
        {
            Dir side = Vector3.CrossY(defender.Movement.Forward, defender.DirTo(mPlayer)) < Number.Zero ? Dir.Right : Dir.Left;
            defender.CastPassiveCommand(side, Command.DefendBreak, InterruptMode.Force, mPlayer);
        }
        mStateMachine.SkillState?.CloseCancellation(false);
        mDefendable = false;
        mCrossResult = beCollided ? CrossResult.OnCol : CrossResult.Fail;
    }

    /// <summary>One draw per failed defender until one is frozen; an already frozen one is passed over after its draw.</summary>
    public void OnDefendFail()
    {
        for (int i = 0; i < mDefendFailPlayers.Count; i++)
        {
            Player defender = mDefendFailPlayers[i];
            if (!(mMatch.Random.value < BreakProbHelper.CalcSpasticityProb(mPlayer, defender))) continue;
            Dir side = Vector3.CrossY(defender.Movement.Forward, defender.DirTo(mPlayer)) > Number.Zero ? Dir.Right : Dir.Left;
            if (defender.StateMachine?.SkillStateType == PlayerStateType.BreakSpasticity) continue;
            defender.CastPassiveCommand(side, Command.BreakSpasticity, InterruptMode.Force, mPlayer);
            mCrossResult = CrossResult.Success;
            SetSkillResult(SkillResult.BreakSpasticity);
            return;
        }
    }

    /// <summary>One draw: knocked down (and losing the ball) or knocked back.</summary>
    public void OnCollision()
    {
        mCrossResult = CrossResult.End;
        Player defender = mDefendSuccessPlayer!;
        Command reaction = mMatch.Random.value < BreakProbHelper.CalcKnockDownProb(mPlayer, defender) ? Command.BreakDown : Command.BreakKnock;
        SetSkillResult(SkillResult.Failed);
        mPlayer.CastPassiveCommand(Skill.Input.Dir, reaction, InterruptMode.Force, defender);
    }

    public void ClearRecord()
    {
        mJudgedRecord.Clear();
        mDefendFailRecord.Clear();
    }
}

/// <summary>
/// The defender who stopped a break: it plays its reaction timed and placed to meet the breaker at the collision,
/// half a unit in front of the breaker's predicted position, facing it.
/// </summary>
public sealed class PlayerStateDefBreak : PlayerState
{
    private static readonly Number MEET_DIST = Number.Half;

    /// <summary>Steps from the window's begin to the collision the defender meets.</summary>
    public static readonly KeyEventNeed DEFEND_STEPS = KeyEventNeed.Parameter(KeyEventType.Defendable, 2,
        "the steps from the window to the collision the defender meets");

    private TargetMatchingInfo mMatchingInfo;
    private Number mPlaySpeed = Number.One;

    public PlayerStateDefBreak(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.DefendBreak, player)
    {
        RegisterRangeEventHandler(KeyEventType.OnCollision, MatchTarget, null);
    }

    public TargetMatchingInfo MatchingInfo => mMatchingInfo;
    public Number PlaySpeed => mPlaySpeed;

    /// <summary>The breaker is the ball's holder.</summary>
    public override Skill PreTrigger(Skill skill, int trigger)
    {
        skill.Target = mMatch.Balls.Count > 0 ? mMatch.Balls[0].Owner : null;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        mMatchingInfo = default;
        mPlaySpeed = Number.One;

        // Without a breaker in a running state that has a Defendable range there is nothing to meet: the reaction plays as it is.
        Player? breaker = Skill.Target;
        if (breaker?.PlayerStateMachine is not { } machine || breaker.SampleManager is not { } samples) return;
        StateInfo info = machine.SkillStateInfo;
        KeyEvent? defendable = KeyEventEx.TryGet(machine.PendingSkill.IsSet ? null : machine.SkillState?.Events, KeyEventType.Defendable);
        if (info.Data == null || defendable == null) return;

        Number colTime = DEFEND_STEPS.Of(defendable) * mMatch.Timer.DeltaTime;
        Transform predicted = samples.PrecalcTransform(info, info.NormalizedTime + colTime / info.Length);
        Vector3 dir = MatchUtils.HoriDir(predicted.Position, mMatch.Court.RimCenter);
        mMatchingInfo.Position = predicted.Position + dir * MEET_DIST;
        mMatchingInfo.Forward = -dir;
        NotifyTargetMatchingInfo(mMatchingInfo);

        KeyEvent? collision = KeyEventEx.TryGet(Events, KeyEventType.OnCollision);
        Number untilCollision = collision == null ? Number.Zero : KeyEventEx.TimeToEnd(collision, stateInfo);
        // A collision already due would give speed 0 and freeze the clip; it then plays at its own pace.
        if (untilCollision > Number.Zero) mPlaySpeed = colTime / untilCollision;
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mAnimator.SetFloat(AnimHashes.PlaySpeed, Number.One);
    }

    private void MatchTarget(StateInfo stateInfo, KeyEvent evt)
    {
        mAnimator.SetFloat(AnimHashes.PlaySpeed, mPlaySpeed);
        mAnimator.MatchTarget(TargetMatching.Source.Root, evt, mMatchingInfo, true, true);
    }
}

/// <summary>A breaker knocked down: the ball comes loose at the clip's Ball event.</summary>
public sealed class PlayerStateBreakDown : PlayerState
{
    public PlayerStateBreakDown(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.BreakDown, player)
    {
        RegisterEventHandler(KeyEventType.Ball, LoseBall);
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    /// <summary>The ball drops where it is with its current velocity; a player without one loses nothing.</summary>
    private void LoseBall(StateInfo stateInfo, KeyEvent evt)
    {
        if (mPlayer.Ball is not { } ball) return;
        Vector3 position = ball.Position;
        Vector3 velocity = ball.Velocity;
        mPlayer.ReleaseBall();
        ball.Lose(mPlayer, position, velocity, LoseReason.None, LoseType.Lose, false);
    }
}

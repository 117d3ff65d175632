using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>Skill helpers shared by the condition tasks.</summary>
internal static class SkillChecks
{
    /// <summary>The skill's main state is a shot, dunk or layup.</summary>
    public static bool IsAttack(Skill skill) =>
        skill.Data is { } data && data.PlayerStates[0] is PlayerStateType.Shoot or PlayerStateType.Dunk or PlayerStateType.Layup;
}

/// <summary>Success when the player's strongest defensive-pressure zone is one of <see cref="Zones"/>.</summary>
public sealed class CheckAOD : PlayerConditional
{
    public AODZone[] Zones = [];

    public override TaskResult OnUpdate()
    {
        if (mPlayer?.Aod is not { } aod)
            return TaskResult.Failure;
        return Array.IndexOf(Zones, aod.MaxZone) >= 0 ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the attacker stands within block range, height ignored.</summary>
public sealed class CheckBlockable : PlayerConditional
{
    public SharedInt AttackerIndex = new();
    public readonly Number BlockRange = new(3, 500000);

    public override TaskResult OnUpdate()
    {
        Player? attacker = mMatch?.Players[AttackerIndex.Value];
        if (mPlayer == null || attacker == null)
            return TaskResult.Failure;
        return MatchUtils.HoriDist(mPlayer.Movement.Position, attacker.Movement.Position) <= BlockRange
            ? TaskResult.Success
            : TaskResult.Failure;
    }
}

/// <summary>Success when the attacker's current skill is a dunk or layup that may be cast from the middle range.</summary>
public sealed class CheckBlockMove : PlayerConditional
{
    public SharedInt AttackerIndex = new();

    public override TaskResult OnUpdate()
    {
        Player? attacker = mMatch?.Players[AttackerIndex.Value];
        if (attacker == null)
            return TaskResult.Failure;
        Skill skill = attacker.Skill;
        return SkillChecks.IsAttack(skill) && skill.Data!.Areas.Contains(Court.Area.Middle)
            && skill.Data.PlayerStates[0] is PlayerStateType.Dunk or PlayerStateType.Layup
            ? TaskResult.Success
            : TaskResult.Failure;
    }
}

/// <summary>Success when the attacker is casting a shot, dunk or layup.</summary>
public sealed class CheckBlockRange : PlayerConditional
{
    public SharedInt AttackerIndex = new();

    public override TaskResult OnUpdate()
    {
        Player? attacker = mMatch?.Players[AttackerIndex.Value];
        return attacker != null && SkillChecks.IsAttack(attacker.Skill) ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>
/// Success when an opponent holds the ball and is casting an attack skill; its index then goes to
/// <see cref="OutputAttackerIndex"/>.
/// </summary>
public sealed class CheckHasAttaker : PlayerConditional
{
    public SharedInt OutputAttackerIndex = new();

    public override TaskResult OnUpdate()
    {
        Player? owner = mBall?.Owner;
        if (mPlayer == null || owner == null || owner.TeamCamp == mPlayer.TeamCamp || !SkillChecks.IsAttack(owner.Skill))
            return TaskResult.Failure;
        OutputAttackerIndex.Value = owner.Index;
        return TaskResult.Success;
    }
}

/// <summary>Success when the first ball has an owner; its index then goes to <see cref="OutputBallOwnerIndex"/>.</summary>
public sealed class CheckHasBallOwner : PlayerConditional
{
    public SharedInt OutputBallOwnerIndex = new();

    public override TaskResult OnUpdate()
    {
        Player? owner = mBall?.Owner;
        if (owner == null)
            return TaskResult.Failure;
        OutputBallOwnerIndex.Value = owner.Index;
        return TaskResult.Success;
    }
}

/// <summary>Success when <see cref="TargetID"/> names a player (0 or more).</summary>
public sealed class CheckHasDefendTarget : PlayerConditional
{
    public SharedInt TargetID = -1;

    public override TaskResult OnUpdate() => TargetID.Value >= 0 ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success while the AI's condition observer records a wide-open teammate.</summary>
public sealed class CheckHasOpenTeamMate : PlayerConditional
{
    public override TaskResult OnUpdate() =>
        Observer(mAi)?.TeammateInOpen != null ? TaskResult.Success : TaskResult.Failure;

    internal static ITeammateObserver? Observer(AIComponent? ai) => ai == null ? null : MatchTasks.Driver?.ConditionObserver(ai);
}

/// <summary>Success while the AI's condition observer records a teammate calling for the ball.</summary>
public sealed class CheckHasTeamMateCall : PlayerConditional
{
    public override TaskResult OnUpdate() =>
        CheckHasOpenTeamMate.Observer(mAi)?.TeammateCalled != null ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Never in dive range: the check is a stub that always fails.</summary>
public sealed class CheckInDiveRange : PlayerConditional
{
    public override TaskResult OnUpdate() => TaskResult.Failure;
}

/// <summary>Never in rebound range: the check is a stub that always fails; <see cref="GetBallFrame"/> is not read.</summary>
public sealed class CheckInReboundRange : PlayerConditional
{
    public SharedInt GetBallFrame = 6;

    public override TaskResult OnUpdate() => TaskResult.Failure;
}

/// <summary>Success when the match is in <see cref="MatchState"/>.</summary>
public sealed class CheckMatchState : PlayerConditional
{
    public SharedMatchState MatchState = new();

    public override TaskResult OnUpdate() =>
        mMatch != null && mMatch.StateMachine.CurState == MatchState.Value ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the player's team attacks.</summary>
public sealed class CheckOffense : PlayerConditional
{
    public override TaskResult OnUpdate() =>
        mPlayer != null && mPlayer.Team.Role == TeamRole.Offense ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the player view at <see cref="PlayerConditional.PlayerIndex"/> stands strictly inside the circle.</summary>
public sealed class CheckPlayerInPosition : PlayerConditional
{
    public SharedVector3 Position = new();
    public SharedFloat Radius = new();

    public override TaskResult OnUpdate()
    {
        Platform.GameObject? view = MatchTasks.Driver?.View?.PlayerView(PlayerIndex.Value);
        if (view == null)
            return TaskResult.Failure;
        float radius = Radius.Value;
        return System.Numerics.Vector3.DistanceSquared(Position.Value, view.Position) < radius * radius
            ? TaskResult.Success
            : TaskResult.Failure;
    }
}

/// <summary>Success when "the ball's owner is the player" is <see cref="Own"/>.</summary>
public sealed class CheckPlayerOwnsBall : PlayerConditional
{
    public SharedBool Own = new();

    public override TaskResult OnUpdate()
    {
        bool owns = mPlayer != null && mBall?.Owner == mPlayer;
        return owns == Own.Value ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the player is one of its camp's rebound detectors: the road path's, bound when the task
/// awoke, else the match view's.</summary>
public sealed class CheckRebound : PlayerConditional
{
    public override TaskResult OnUpdate()
    {
        IBallDetectorSet? detectors = (IBallDetectorSet?)mShootBallDetectors ?? MatchTasks.Driver?.View?.ShootBallDetectors;
        return mPlayer != null && detectors != null && detectors.IsBallDetector(mPlayer) ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the player is one of its camp's loose-ball detectors: the road path's, bound when the task
/// awoke, else the match view's.</summary>
public sealed class CheckTraceBall : PlayerConditional
{
    public override TaskResult OnUpdate()
    {
        IBallDetectorSet? detectors = (IBallDetectorSet?)mLoseBallDetectors ?? MatchTasks.Driver?.View?.LoseBallDetectors;
        return mPlayer != null && detectors != null && detectors.IsBallDetector(mPlayer) ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the player stands strictly nearer than <see cref="Distance"/> to the rim centre, height ignored.</summary>
public sealed class CheckRimCenterDistance : PlayerConditional
{
    public SharedFloat Distance = 1.9f;

    public override TaskResult OnUpdate()
    {
        if (mPlayer == null)
            return TaskResult.Failure;
        float distance = (float)MatchUtils.HoriDist(mPlayer.Movement.Position, mPlayer.Match.Court.RimCenter);
        return distance < Distance.Value ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the player's skill state type is <see cref="SkillType"/>.</summary>
public sealed class CheckSkillType : PlayerConditional
{
    public PlayerStateType SkillType;

    public override TaskResult OnUpdate() =>
        (mPlayer?.StateMachine?.SkillStateType ?? PlayerStateType.None) == SkillType ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the player holds a ball.</summary>
public sealed class CheckWithBall : PlayerConditional
{
    public override TaskResult OnUpdate() => mPlayer is { WithBall: true } ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>
/// Success when the match's remaining countdown is at most a limit drawn once, at the task's first awake, between
/// <see cref="Min"/> and <see cref="Max"/> from the general generator (never the match's).
/// </summary>
public sealed class CheckRemainTime : PlayerConditional
{
    public SharedFloat Min = new();
    public SharedFloat Max = new();

    private bool mLimitDrawn;
    private float mLimit;

    /// <summary>The generator the limit is drawn from.</summary>
    internal Platform.GeneralRandom Random { get; set; } = AiRandom.Shared;

    public float Limit => mLimit;

    public override void OnAwake()
    {
        base.OnAwake();
        if (mLimitDrawn)
            return;
        mLimit = Random.Range(Min.Value, Max.Value);
        mLimitDrawn = true;
    }

    public override TaskResult OnUpdate()
    {
        if (mMatch == null)
            return TaskResult.Failure;
        float remaining = (float)mMatch.Timer.RemainingCountdown;
        return remaining <= mLimit ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the player's skill system accepts a bare skill value carrying only the row of <see cref="SkillID"/>.</summary>
public sealed class CheckSkillConditon : PlayerConditional
{
    public SharedInt SkillID = new();

    private IM.Config.SkillData? mRow;

    public override void OnStart() => mRow = mMatch?.Tables.SkillData?.GetRowData(SkillID.Value);

    public override TaskResult OnUpdate()
    {
        // A row that is missing is a data error of the tree: nothing can be tested.
        if (mRow == null || mPlayer?.SkillSystem is not { } skills)
            return TaskResult.Failure;
        var skill = new Skill { Data = mRow };
        return skills.MatchCondition(skill) ? TaskResult.Success : TaskResult.Failure;
    }
}

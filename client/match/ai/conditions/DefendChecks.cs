using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>Base of the checks on the player to defend: its target is the player at <see cref="DefendTargetIndex"/>, taken at every start.</summary>
public abstract class CheckDefBase : PlayerConditional
{
    public SharedInt DefendTargetIndex = new();

    protected Player? mTarget;

    public override void OnStart() => mTarget = mMatch?.Players[DefendTargetIndex.Value];
}

/// <summary>Success when the target may be defended.</summary>
public sealed class CheckBreakDefable : CheckDefBase
{
    public override TaskResult OnUpdate() => mTarget is { Defendable: true } ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the target is at most <see cref="InDist"/> away.</summary>
public sealed class CheckDefTargetInDist : CheckDefBase
{
    public SharedFloat InDist = 3f;

    public override TaskResult OnUpdate()
    {
        if (mPlayer == null || mTarget == null)
            return TaskResult.Failure;
        float distance = (float)mPlayer.DistTo(mTarget);
        return distance <= InDist.Value ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Success when the target's simulated animator moves it.</summary>
public sealed class CheckDefTargetMove : CheckDefBase
{
    public override TaskResult OnUpdate() =>
        mTarget?.Animator is AnimatorSim animator && animator.Velocity != Vector3.Zero ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the target holds a ball and stands still.</summary>
public sealed class CheckDefTargetStandWithBall : CheckDefBase
{
    public override TaskResult OnUpdate() =>
        mTarget is { WithBall: true } target && !(target.Movement.Speed > Number.Zero) ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>Success when the target's skill state type is <see cref="PlayerState"/>.</summary>
public sealed class CheckDefTargetState : CheckDefBase
{
    public SharedPlayerState PlayerState = new();

    public override TaskResult OnUpdate() =>
        mTarget != null && (mTarget.StateMachine?.SkillStateType ?? PlayerStateType.None) == PlayerState.Value
            ? TaskResult.Success
            : TaskResult.Failure;
}

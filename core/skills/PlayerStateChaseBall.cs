namespace IM;

/// <summary>The run after a loose ball: the player steers at the ball until it is no longer loose.</summary>
public sealed class PlayerStateChaseBall : PlayerState
{
    public PlayerStateChaseBall(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.ChaseBall, player)
    {
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (!CanChaseBall())
        {
            mStateMachine.CancelSkill();
            return;
        }
        mPlayer.InputDispatcher.SkillDirection = MatchUtils.HoriDir(mPlayer.Movement.Position, mMatch.Balls[0].Position);
    }

    /// <summary>Only a ball on the loose is chased; one bouncing off the rim is for a rebound.</summary>
    public bool CanChaseBall() => mMatch.Balls.Count > 0 && mMatch.Balls[0].State == BallState.Losing;

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mPlayer.InputDispatcher.UseType = InputDispatcher.UseTypes.Input;
    }
}

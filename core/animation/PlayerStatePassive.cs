namespace IM;

/// <summary>Idle and empty states: the base behaviour only.</summary>
public sealed class PlayerStateNone : PlayerState
{
    public PlayerStateNone(PlayerStateMachine stateMachine, PlayerStateType state, Player player) : base(stateMachine, state, player)
    {
    }
}

/// <summary>Free poses such as calls: the base behaviour only.</summary>
public sealed class PlayerStateFreeMotion : PlayerState
{
    public PlayerStateFreeMotion(PlayerStateMachine stateMachine, PlayerStateType state, Player player) : base(stateMachine, state, player)
    {
    }
}

/// <summary>Reactions that only play a clip: the player may not move until the next movement state, and a held skill succeeds.</summary>
public sealed class PlayerStateSimpleMotion : PlayerState
{
    public PlayerStateSimpleMotion(PlayerStateMachine stateMachine, PlayerStateType state, Player player) : base(stateMachine, state, player)
    {
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        if (Skill.IsSet) SetSkillResult(SkillResult.Success);
    }
}

/// <summary>A debugging state: breaks into the debugger at ball events. No factory registers it.</summary>
public sealed class PlayerStateTest : PlayerState
{
    public PlayerStateTest(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Test, player)
    {
        RegisterRangeEventHandler(KeyEventType.Orient, (_, _) => { }, null);
        RegisterEventHandler(KeyEventType.Ball, (_, _) => Debugger.Instance?.Break());
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }
}

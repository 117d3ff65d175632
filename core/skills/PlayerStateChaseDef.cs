namespace IM;

public enum ChaseDefType
{
    Chase = 0,
    DefRun = 1,
}

/// <summary>
/// Chasing the opponent: each frame it aims the defender at a spot in front of the opponent, towards the basket, and
/// switches the animation between the chase run (far) and the defensive run (near). The skill's second trigger enters
/// the defensive run, its third leaves it.
/// </summary>
public sealed class PlayerStateChaseDef : PlayerState
{
    private static readonly SkillTriggerNeed DEF_RUN_TRIGGER = SkillTriggerNeed.InStates(1, "the trigger from the chase into the defensive run",
        PlayerStateType.ChaseDef);
    private static readonly SkillTriggerNeed CHASE_TRIGGER = SkillTriggerNeed.InStates(2, "the trigger from the defensive run back to the chase",
        PlayerStateType.ChaseDef);

    private ChaseDefType mChaseType;
    private bool mInitChase;

    public PlayerStateChaseDef(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.ChaseDef, player)
    {
        // Subscribed once rather than at every entry, so that entering allocates nothing; the handlers act only while active.
        // They end with the match's stream.
        _ = RxAdaptation.Subscribe<SwapOppoTempEvent>(mMatch.Subject, OnExchangeOppo);
        _ = RxAdaptation.Subscribe<SwapOppoEvent>(mMatch.Subject, OnSwapDef);
    }

    public ChaseDefType ChaseType => mChaseType;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.InputDispatcher.UseType = InputDispatcher.UseTypes.Skill;
        mInitChase = false;
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (mPlayer.Opponent is not { } opponent) return;
        if (!mInitChase)
        {
            mChaseType = CalcChaseType(opponent);
            mInitChase = true;
            if (mChaseType == ChaseDefType.DefRun && mPlayer.Skill.CancelState == SkillCancelState.None) TryEnterDef();
        }

        PlayerMovement movement = mPlayer.Movement;
        movement.DefenseTarget = opponent.Movement.Position + opponent.DirToBasket() * mMatch.Tuning.Defense.Dist2Target;
        mPlayer.InputDispatcher.SkillDirection = MatchUtils.HoriDir(movement.Position, movement.DefenseTarget);

        Number dist = mPlayer.DistTo(opponent);
        Number checkDist = mMatch.Tuning.Defense.CheckDist;
        if (dist > checkDist && mChaseType == ChaseDefType.DefRun) TryExitDef();
        else if (dist < checkDist && mChaseType == ChaseDefType.Chase) TryEnterDef();
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mPlayer.InputDispatcher.UseType = InputDispatcher.UseTypes.Input;
    }

    public ChaseDefType CalcChaseType(Player target) => mPlayer.DistTo(target) > mMatch.Tuning.Defense.CheckDist ? ChaseDefType.Chase : ChaseDefType.DefRun;

    /// <summary>Not while layer 0 blends: the chase type waits for the next try.</summary>
    public void TryEnterDef()
    {
        if (mAnimator.InTransition(0)) return;
        mChaseType = ChaseDefType.DefRun;
        if (mStateMachine.CurrentStateType(0) != PlayerStateType.DefRun && Skill.IsSet) Trigger(DEF_RUN_TRIGGER.Of(Skill.Data!));
    }

    public void TryExitDef()
    {
        if (mAnimator.InTransition(0)) return;
        mChaseType = ChaseDefType.Chase;
        if (mStateMachine.CurrentStateType(0) == PlayerStateType.DefRun && Skill.IsSet) Trigger(CHASE_TRIGGER.Of(Skill.Data!));
    }

    private void OnExchangeOppo(SwapOppoTempEvent evt) => OnOpponentSwapped(evt.Source, evt.Dest);

    private void OnSwapDef(SwapOppoEvent evt) => OnOpponentSwapped(evt.Source, evt.Dest);

    private void OnOpponentSwapped(Player source, Player dest)
    {
        if (!Active || (source != mPlayer && dest != mPlayer) || mPlayer.Opponent is not { } opponent) return;
        mChaseType = CalcChaseType(opponent);
    }
}

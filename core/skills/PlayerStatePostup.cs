/*
 * Runs the post-up duel as animation states: the ball side backs in and pushes, the defender leans
 * and gives ground, and a separate state turns away. Steering at the basket in the first state
 * fires the trigger that leads into the push. The two sides meet only through the match's
 * PostupWinnerIndex: the push writes it when its clip loops and resets it to -1 on exit, while the
 * defender reads it on each moving update. Both attacking states check the skill's allowed areas
 * on every update and cancel the skill outside them.
 */
using IM.Config;

namespace IM;

/// <summary>Backing in: steering at the basket leads into the push (the skill's second trigger) while a defender is near.</summary>
public sealed class PlayerStatePostup : PlayerStateMoveBase
{
    private static readonly SkillTriggerNeed POSTUP_ATTACK_TRIGGER = SkillTriggerNeed.InStates(1, "the trigger that presses on towards the basket",
        PlayerStateType.Postup);

    public PlayerStatePostup(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Postup, player)
    {
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(deltaTime, layer);
            CalcStride(stateInfo.Data!.Motion);
        }
        // Checked outside the Movement test, so leaving the allowed areas cancels the skill even
        // while movement is disabled.
        if (!PostupArea.Allows(Skill, mPlayer))
            CancelSkill();
    }

    public void Move(Number deltaTime, int layer)
    {
        Vector3 direction = Vector3.Zero;
        // The input is judged relative to the basket, not the player's facing; for any result but
        // Forward the direction stays zero and no trigger fires.
        if (MatchUtils.TransformInputDir(mPlayer, InputDirType.Basket, mPlayer.InputDispatcher.Direction) == Dir.Forward)
        {
            direction = mPlayer.DirToBasket();
            // Skipped once this layer's current state is already PostupAttack, so the push is not
            // requested again, and when there is no opponent to push.
            if (mStateMachine.CurrentStateType(layer) != PlayerStateType.PostupAttack && mPlayer.Team.OppoTeam.GetNearest(mPlayer) != null)
                Trigger(POSTUP_ATTACK_TRIGGER.Of(Skill.Data!));
        }
        Move(direction, deltaTime);
    }

    public override Number CalcSpeed() => Number.Zero;
}

/// <summary>The push towards the basket: the attacker holding the post (the match's post-up winner) presses on.</summary>
public sealed class PlayerStatePostupAttack : PlayerStateMoveBase
{
    private static readonly SkillTriggerNeed PRESS_ON_TRIGGER = SkillTriggerNeed.InStates(0, "the trigger of the push on the nearest opponent",
        PlayerStateType.PostupAttack);

    public PlayerStatePostupAttack(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.PostupAttack, player)
    {
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        // The target is chosen before the base entry runs, so that work already sees it. A null
        // target leaves OnUpdate without a trigger.
        SetSkillTarget(mPlayer.Team.OppoTeam.GetNearest(mPlayer));
        base.OnEnter(stateInfo, layer);
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
            Move(deltaTime);
        // Waits until the layer has finished blending, then fires on each update for as long as
        // there is a target.
        if (!mAnimator.InTransition(layer) && Skill.Target != null)
            Trigger(PRESS_ON_TRIGGER.Of(Skill.Data!));
        if (!PostupArea.Allows(Skill, mPlayer))
            CancelSkill();
    }

    /// <summary>
    /// With index 3, the player heads for the basket only while PostupWinnerIndex is 3; at -1 or
    /// any other index the direction is zero.
    /// </summary>
    public void Move(Number deltaTime) =>
        Move(mMatch.PostupWinnerIndex == mPlayer.Index ? mPlayer.DirToBasket() : Vector3.Zero, deltaTime);

    /// <summary>
    /// Completing a loop of the push is what claims the post, so the first pass gains this player
    /// no ground unless it already holds it.
    /// </summary>
    public override void OnLoopWrap(StateInfo stateInfo, int layer)
    {
        base.OnLoopWrap(stateInfo, layer);
        mMatch.PostupWinnerIndex = mPlayer.Index;
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        // -1 means nobody holds the post; the defender tests for a negative index and stops giving
        // way.
        mMatch.PostupWinnerIndex = -1;
    }

    public override Number CalcSpeed() => Number.Zero;
}

/// <summary>Turning away from the post.</summary>
public sealed class PlayerStatePostupBreak : PlayerState
{
    public PlayerStatePostupBreak(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.PostupBreak, player)
    {
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }
}

/// <summary>The defender leaning against a post-up: it gives way along the attacker's line to the basket once another player holds the post.</summary>
public sealed class PlayerStatePostupDefense : PlayerStateMoveBase
{
    private Vector3 mFixVelocity;

    public PlayerStatePostupDefense(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.PostupDefense, player)
    {
        RegisterRangeEventHandler(KeyEventType.Orient, BeginOrient, EndOrient);
    }

    public Vector3 FixVelocity => mFixVelocity;

    /// <summary>
    /// Prefers the owner of the match's first ball; with no ball in the match, or a loose one,
    /// falls back to this player's own opponent, which may be null.
    /// </summary>
    public override Player? SelectTarget(SkillData skill) =>
        (mMatch.Balls.Count > 0 ? mMatch.Balls[0].Owner : null) ?? mPlayer.Opponent;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // Bodies meet in the post: no separation.
        Movement.Collider.Enabled = false;
        mFixVelocity = Vector3.Zero;
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
            Move(deltaTime);
    }

    public void Move(Number deltaTime)
    {
        int winner = mMatch.PostupWinnerIndex;
        Player? target = Skill.Target;
        // The winner's index only decides whether to yield; the line comes from the skill's
        // target. For a defender with index 5, winner 2 yields along the target's direction to the
        // basket, while -1, 5 or a missing target gives zero.
        Vector3 direction = winner < 0 || winner == mPlayer.Index || target == null ? Vector3.Zero : target.DirToBasket();
        Move(direction + mFixVelocity, deltaTime);
    }

    public void BeginOrient(StateInfo stateInfo, KeyEvent evt)
    {
    }

    public void EndOrient(StateInfo stateInfo, KeyEvent evt) => mFixVelocity = Vector3.Zero;

    public override Number CalcSpeed() => Number.Zero;
}

internal static class PostupArea
{
    /// <summary>Where the skill may run; a skill without areas may run anywhere.</summary>
    public static bool Allows(Skill skill, Player player)
    {
        // Missing skill data counts as unrestricted, the same as an empty area list.
        if (skill.Data is not { } data || data.Areas.Count == 0)
            return true;
        IReadOnlyList<Court.Area> areas = data.Areas;
        for (int i = 0; i < areas.Count; i++)
        {
            if (areas[i] == player.Area)
                return true;
        }
        return false;
    }
}

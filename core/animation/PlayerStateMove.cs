namespace IM;

/// <summary>
/// The locomotion base: each step turns the input direction into acceleration, speed, position and facing,
/// and feeds the stride and angle parameters back to the animator.
/// </summary>
public abstract class PlayerStateMoveBase : PlayerState
{
    public readonly PlayerMovement Movement;

    protected PlayerStateMoveBase(PlayerStateMachine stateMachine, PlayerStateType stateType, Player player)
        : base(stateMachine, stateType, player)
    {
        Movement = player.Movement;
        mMoveAngleSlot = mAnimator.FloatSlot(AnimHashes.MoveAngle);
        mStrideFreqSlot = mAnimator.FloatSlot(AnimHashes.StrideFreq);
    }

    // Written every moving step: looked up once, not by hash each time.
    private readonly int mMoveAngleSlot;
    private readonly int mStrideFreqSlot;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mAnimator.SetBool(AnimHashes.DoubleDribble, false);
        mPlayer.RemoveActionRestriction(ActionRestriction.Motion);
        // Entered from a root-motion clip, the player keeps its pace.
        if (mPlayer.ActionRestriction.Movable() && !mAnimator.IsStill) Movement.Speed = mAnimator.Velocity.magnitude;
        Movement.Collider.Enabled = true;
        Movement.Collider.ResetMinDist();
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (IsFadingAway(stateInfo, layer)) return;
        Movement.MaxSpeed = SpeedLimit();
        OnUpdate(stateInfo, deltaTime, layer);
    }

    /// <summary>Every state's speed is worked out from the player's attributes alone, so it is kept while they stand.</summary>
    private Number SpeedLimit()
    {
        int version = mPlayer.AttrVersion;
        if (version == 0 || version != mSpeedVersion)
        {
            mSpeedLimit = Number.Max(CalcSpeed(), Number.Zero);
            mSpeedVersion = version;
        }
        return mSpeedLimit;
    }

    private int mSpeedVersion;
    private Number mSpeedLimit;

    public virtual void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled)
        {
            Move(mPlayer.InputDispatcher.Direction, deltaTime);
            CalcMoveStride(stateInfo.Data!.Motion);
        }
        Rotate(deltaTime);
    }

    public virtual Number ModifySpeed(Number origin) => origin;

    /// <summary>The speed limit; it may read only the player's attributes and the movement tuning.</summary>
    public virtual Number CalcSpeed()
    {
        MoveTuning t = mMatch.Tuning.Move;
        return Math.Min(t.MaxSpeedLimit, (t.BaseSpeed + mPlayer.Attr(Attr.Speed) * t.SpeedFactorA) * (Number.One + mPlayer.Attr(Attr.AddSpeedScale)))
            + mPlayer.Attr(Attr.AddSpeed);
    }

    /// <summary>Accelerates toward the input direction, or brakes without one; the facing is left to <see cref="Rotate"/>.</summary>
    public void Move(Vector3 direction, Number deltaTime)
    {
        Number acceleration;
        // No input is an exact zero: that case makes none of the three comparisons' calls.
        if (direction == Vector3.Zero || Vector3.Approximately(direction, Vector3.Zero))
        {
            acceleration = -mMatch.Tuning.Move.Acceleration;
        }
        else
        {
            if (Movement.MaxSpeed > Number.Zero) Movement.Direction = direction;
            acceleration = mMatch.Tuning.Move.Acceleration;
            if (mPlayer.WithBall) Movement.MovedWithBall = true;
        }
        Movement.Speed = Math.Clamp(ModifySpeed(Movement.Speed + acceleration * deltaTime), Number.Zero, Movement.MaxSpeed);
        Movement.Velocity = Movement.Direction * Movement.Speed;
        Movement.Position = Movement.Restrict(Movement.Position + Movement.Velocity * deltaTime);
    }

    /// <summary>Turns the facing toward the movement direction by at most the turn speed.</summary>
    public void Rotate(Number deltaTime)
    {
        if (Movement.Direction == Vector3.Zero || Movement.MaxSpeed.Raw == 0) return;
        mTurn.Turn(Movement.Forward, Movement.Direction, mMatch.Tuning.Move.TurnSpeed * deltaTime, out Vector3 forward, out Number angle);
        Movement.Forward = forward;
        Movement.MoveAngle = angle;
        mAnimator.SetFloat(mMoveAngleSlot, AnimHashes.MoveAngle, angle);
    }

    // Once the facing has reached the direction, the turn's operands repeat step after step.
    private TurnMemo mTurn;

    /// <summary>Step frequency from the clip's own travel speed.</summary>
    public void CalcMoveStride(AnimCtrlData.Motion? motion)
    {
        // A standing player's stride is 0 over any clip speed (and left alone over a still clip): once its slot holds
        // that 0, the step needs neither the override key's walk nor the clip's speed.
        if (Movement.Speed.Raw == 0 && mStrideFreqSlot >= 0 && mAnimator.FloatAt(mStrideFreqSlot).Raw == 0) return;
        // Kept by the sample manager under the override key.
        Number clipSpeed = SampleManager.GetMoveSpeed(motion, mPlayer);
        if (clipSpeed.Raw != 0)
        {
            mAnimator.SetFloat(mStrideFreqSlot, AnimHashes.StrideFreq,
                mStrideScale.Divide(mStrideSpeed.Divide(Movement.Speed, clipSpeed), Movement.Scale));
        }
    }

    // At a steady pace the stride's two divisions repeat their operands step after step.
    private DivisionMemo mStrideSpeed;
    private DivisionMemo mStrideScale;

    /// <summary>Faster than the clip: quicker steps; slower: shorter steps.</summary>
    public void CalcStride(AnimCtrlData.Motion? motion)
    {
        if (motion is AnimCtrlData.BlendTree { Children.Length: > 0 } tree) motion = tree.Children[^1].Motion;
        Number clipSpeed = SampleManager.GetMoveSpeed(motion, mPlayer);
        if (clipSpeed.Raw == 0) return;
        if (Movement.Speed >= clipSpeed)
        {
            mAnimator.SetFloat(AnimHashes.StrideFreq, Movement.Speed / clipSpeed);
            mAnimator.SetFloat(AnimHashes.StrideScale, Number.One);
        }
        else
        {
            mAnimator.SetFloat(AnimHashes.StrideFreq, Number.One);
            mAnimator.SetFloat(AnimHashes.StrideScale, Movement.Speed / clipSpeed);
        }
    }

    /// <summary>The hand away from the basket side becomes the preferred dribbling hand.</summary>
    public void CalcPreferHand()
    {
        if (mPlayer.DribbleSim is not { } dribble) return;
        dribble.PreferHand = Vector3.CrossY(mPlayer.DirToBasket(), Movement.Forward) < Number.Zero ? Hand.Left : Hand.Right;
    }
}

/// <summary>Running without the ball; also serves fancy dribbles.</summary>
public sealed class PlayerStateMove : PlayerStateMoveBase
{
    public PlayerStateMove(PlayerStateMachine stateMachine, PlayerStateType stateType, Player player)
        : base(stateMachine, stateType, player)
    {
    }
}

/// <summary>Dribbling on the move; switches hands when the preferred hand changes at speed.</summary>
public sealed class PlayerStateMoveDribble : PlayerStateMoveBase
{
    /// <summary>The speed above which the dribble hand follows the preferred hand.</summary>
    public static readonly Number SWITCH_HAND_SPEED = Number.Parse("0.2");

    public PlayerStateMoveDribble(PlayerStateMachine stateMachine, Player player)
        : base(stateMachine, PlayerStateType.MoveDribble, player)
    {
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // A DribbleLock key event fired in the previous state.
        if (Movement.DribbleLockOnEvt)
        {
            Trigger(AnimHashes.DribbleLock);
            Movement.DribbleLockOnEvt = false;
            mAnimator.SetBool(AnimHashes.DoubleDribble, true);
        }
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.OnUpdate(stateInfo, deltaTime, layer);
        CalcPreferHand();
        if (mStateMachine.HasSkill || Movement.Speed <= SWITCH_HAND_SPEED || mAnimator.GetTrigger(AnimHashes.SwitchHand)) return;
        if (mPlayer.DribbleSim is not { } dribble) return;
        Hand hand = MountPointEx.Hand(dribble.MountPoint);
        if (hand is Hand.Left or Hand.Right && hand != dribble.PreferHand) Trigger(AnimHashes.SwitchHand);
    }

    public override Number CalcSpeed()
    {
        MoveTuning t = mMatch.Tuning.Move;
        return Math.Min(t.MaxSpeedLimit,
                (t.BaseSpeedDribble + mPlayer.Attr(Attr.Speed) * t.SpeedFactorA) * (Number.One + mPlayer.Attr(Attr.AddSpeedScaleDribble)))
            + mPlayer.Attr(Attr.AddSpeedDribble);
    }
}

/// <summary>Standing with the ball: starts dribbling when moving, turns in place while the dribble is locked.</summary>
public sealed class PlayerStateHold : PlayerStateMoveBase
{
    private const int LOCK_TURN_ANGLE = 10;

    private int mFrameCount;
    private readonly int mDelayCount = 3;

    public PlayerStateHold(PlayerStateMachine stateMachine, Player player)
        : base(stateMachine, PlayerStateType.Hold, player)
    {
    }

    public int FrameCount => mFrameCount;

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        // Held after a dribble: the player may not dribble again.
        if (Movement.MovedWithBall) mPlayer.AddActionRestriction(ActionRestriction.DoubleDribble);
        if (Movement.DribbleLockOnEvt)
        {
            Movement.DribbleLockOnEvt = false;
            mAnimator.SetBool(AnimHashes.DoubleDribble, true);
        }
        mFrameCount = 0;
        CalcPreferHand();
    }

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        Vector3 input = mPlayer.InputDispatcher.Direction;
        if (Movement.Enabled)
        {
            Move(input, deltaTime);
            if (Movement.Speed > Number.Deviation && !mStateMachine.HasPendingSkill) Trigger(AnimHashes.Dribble);
            return;
        }

        if (!Vector3.Approximately(input, Vector3.Zero)) Movement.Direction = input;
        // The cheap tests first: standing locked without input is the common case.
        if (input == Vector3.Zero || mStateMachine.HasSkill || !mPlayer.IsCommandValid(Command.DribbleLockTurn, true)) return;

        Number angle = MatchUtils.CalcDribbleLockTurnAngle(Movement.Forward, input, Movement.LockLeft, out _);
        if (mStateMachine.CurrentStateType(0) != PlayerStateType.Hold) return;
        if (angle >= new Number(LOCK_TURN_ANGLE))
        {
            // The turn starts on the fourth consecutive step with a large request.
            int before = mFrameCount++;
            if (before >= mDelayCount) mPlayer.CastPassiveCommand(Dir.None, Command.DribbleLockTurn, InterruptMode.Normal, null);
        }
        else
        {
            mFrameCount = 0;
        }
    }
}

/// <summary>The hand switch while dribbling: a mirrored clip ends with the ball in the right hand, an unmirrored one in the left.</summary>
public sealed class PlayerStateSwitch : PlayerStateMoveBase
{
    public PlayerStateSwitch(PlayerStateMachine stateMachine, Player player)
        : base(stateMachine, PlayerStateType.Switch, player)
    {
    }

    private MountPoint ExpectedHand(StateInfo stateInfo) =>
        mAnimator.IsMirrored(stateInfo.Data!) ? MountPoint.RightHand : MountPoint.LeftHand;

    public override void OnUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        if (Movement.Enabled) Move(mPlayer.InputDispatcher.Direction, deltaTime);
        Rotate(deltaTime);
    }

    public override void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        base.Update(stateInfo, deltaTime, layer);
        if (!IsFadingAway(stateInfo, layer) || mPlayer.DribbleSim is not { } dribble) return;
        if (dribble.MountPoint != ExpectedHand(stateInfo) && mPlayer.WithBall && !mPlayer.Skill.IsSet
            && mStateMachine.PrimaryStateType(0) != PlayerStateType.Switch)
        {
            mPlayer.Logger.Error("Switch hand failed. State:{0} MountPoint:{1} ClipData:{2}", stateInfo.Data!.Name, dribble.MountPoint,
                SampleManager.SampleData.GetClipData(MotionNameHash));
        }
    }

    /// <summary>Repairs a switch that did not land the ball in the expected hand.</summary>
    public override void OnExit(StateInfo stateInfo, int layer)
    {
        MountPoint expected = ExpectedHand(stateInfo);
        base.OnExit(stateInfo, layer);
        if (!mPlayer.WithBall || mPlayer.Skill.IsSet || mPlayer.DribbleSim is not { } dribble) return;
        if (mAnimator.GetCurrentStateInfo(layer).TagHash != AnimHashes.Switch && dribble.MountPoint != expected)
        {
            mPlayer.Logger.Error("Switch hand failed. State:{0} MountPoint:{1}", stateInfo.Data!.Name, dribble.MountPoint);
            dribble.SwitchToMountPoint(expected);
            dribble.ResetToHand();
        }
    }
}

/// <summary>A turn in place while the dribble is locked. No factory registers it.</summary>
public sealed class PlayerStateLockTurn : PlayerState
{
    private Vector3 mTargetForward;
    private readonly int mTriggerDribbleLockTurn;
    private readonly int mTriggerShieldTurn;

    public PlayerStateLockTurn(PlayerStateMachine stateMachine, Player player)
        : base(stateMachine, PlayerStateType.LockTurn, player)
    {
        mTriggerDribbleLockTurn = HashMapper.GetHash("DribbleLockTurn");
        mTriggerShieldTurn = HashMapper.GetHash("ShieldTurn");
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        PlayerMovement movement = mPlayer.Movement;
        Number angle;
        bool turnFront;
        if (trigger == mTriggerDribbleLockTurn)
        {
            angle = MatchUtils.CalcDribbleLockTurnAngle(movement.Forward, movement.Direction, movement.LockLeft, out Number crossY);
            // A draw of the match's shared sequence decides a head-on turn.
            turnFront = Math.Abs(crossY) < Number.Parse("0.01") ? mMatch.Random.value < Number.Half : crossY < Number.Zero;
            if (movement.LockLeft) turnFront = !turnFront;
        }
        else if (trigger == mTriggerShieldTurn)
        {
            Number a = Math.WrapAngle(Vector3.FromToAngle(movement.Forward, -mPlayer.DirToBasket()));
            angle = Math.Abs(a);
            turnFront = !(movement.LockLeft ^ (a < Number.Zero));
        }
        else
        {
            return skill;
        }
        mAnimator.SetFloat(AnimHashes.LockTurnAngle, angle);
        mAnimator.SetBool(AnimHashes.LockLeft, movement.LockLeft);
        mAnimator.SetBool(AnimHashes.TurnFront, turnFront);
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        PlayerMovement movement = mPlayer.Movement;
        mTargetForward = MatchUtils.CalcDribbleLockTargetForward(mPlayer.InputDispatcher.Direction, movement.LockLeft);
        if (!movement.IsLockArea && stateInfo.Data!.Motion is AnimCtrlData.BlendTree tree)
        {
            var info = BlendTreeHelper.GetBlendInfo(tree, new Number(180));
            SampleData.Sample end = SampleManager.GetBlendTreeSample(info, mPlayer, Number.One);
            movement.LockArea(movement.Position, end.Position.magnitude / Number.Two);
        }
        if (Skill.IsSet && SkillTriggerNeed.All(Skill.Data!) is { Count: 2 } triggers) Trigger(triggers[1]);
    }

    public override void OnExit(StateInfo stateInfo, int layer)
    {
        base.OnExit(stateInfo, layer);
        mPlayer.Movement.Forward = mTargetForward;
    }
}

/// <summary>
/// Remembers the last turn of a facing toward a direction: its new facing and the angle left from it to the direction,
/// always exactly what <see cref="Vector3.Rotate"/> and <see cref="Vector3.FromToAngle"/> give for the operands.
/// </summary>
public struct TurnMemo
{
    private Vector3 mFrom;
    private Vector3 mTo;
    private Number mStep;
    private Vector3 mForward;
    private Number mAngle;
    private bool mKnown;

    public void Turn(Vector3 from, Vector3 to, Number maxStep, out Vector3 forward, out Number angle)
    {
        if (!mKnown || from != mFrom || to != mTo || maxStep != mStep)
        {
            mFrom = from;
            mTo = to;
            mStep = maxStep;
            mForward = Vector3.Rotate(from, to, maxStep);
            mAngle = Vector3.FromToAngle(mForward, to);
            mKnown = true;
        }
        forward = mForward;
        angle = mAngle;
    }
}

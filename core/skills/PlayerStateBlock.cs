namespace IM;

/// <summary>
/// A defender's jump at a shot, layup, dunk or alley-oop catch. Whether the blocker stands in range at the right
/// moment is tested before the skill is cast; one draw on entry decides the block, and at the block motion's Ball
/// event a successful block takes or knocks away the ball and sends the attacker its reaction.
/// </summary>
public sealed class PlayerStateBlock : PlayerState
{
    private static readonly KeyEventNeed BLOCK_POINT = KeyEventNeed.KeyPoints(KeyEventType.Ball, "the blocked ball flies off from it",
        PlayerStateType.Block);

    /// <summary>The shot type of the skill's ball, taken on entry.</summary>
    private ShootType mShootType;

    public PlayerStateBlock(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Block, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Block);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        if (mMatch.Balls.Count == 0)
            return skill;
        Ball ball = mMatch.Balls[0];
        Player? target;
        switch (ball.State)
        {
            case BallState.Shooting:
                target = ball.ShootCtx.Shooter;
                break;
            case BallState.Passing:
                target = ball.PassCtx.Target;
                break;
            case BallState.Losing:
                skill.Result = SkillResult.BadTiming;
                return skill;
            default:
                target = ball.Owner;
                break;
        }
        skill.Target = target;
        skill.Ball = ball;

        ShootType type = ball.ShootCtx.Type;
        mAnimator.SetInt(AnimHashes.ShootType, (int)type);
        mAnimator.SetFloat(AnimHashes.TargetDist, target != null ? mPlayer.DistTo(target) : Number.Zero);
        Number angle = Number.Zero;
        if (target != null && !(type != ShootType.Shoot && ball.ShootCtx.Area == Court.Area.Middle))
            angle = Math.WrapAngle(Vector3.FromToAngle(target.DirToBasket(), target.DirTo(mPlayer)));
        mAnimator.SetFloat(AnimHashes.AngleInTarget, angle);
        return skill;
    }

    public override Player? SelectTarget(Config.SkillData skillData)
    {
        if (mMatch.Balls.Count == 0)
            return null;
        Ball ball = mMatch.Balls[0];
        return ball.Owner ?? ball.ShootCtx.Shooter ?? ball.PassCtx.Target;
    }

    /// <summary>The one draw of the block, unless it already failed; a blocker that loses it is noted on the attacker.</summary>
    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mPlayer.AddActionRestriction(ActionRestriction.Motion);
        Ball? ball = Skill.Ball;
        mShootType = ball?.ShootCtx.Type ?? ShootType.None;
        Player? attacker = Skill.Target;
        SkillResult result = Skill.Result;
        if (!result.IsFailed() && !ValidateState(attacker, ball))
            result = SkillResult.Failed;
        if (!result.IsFailed())
        {
            // ValidateState holds, so both are there.
            if (mMatch.Random.value < CalcBlockProb(mShootType, ball!.ShootCtx.Area, attacker!))
            {
                result = SkillResult.Success;
            }
            else
            {
                attacker!.AddValidBlocker(mPlayer);
                result = SkillResult.FailedForProb;
            }
        }
        else if (result == SkillResult.FailedForProb)
        {
            attacker?.AddValidBlocker(mPlayer);
        }
        SetSkillResult(result);
        if (result == SkillResult.Success)
            ball!.PreBlock();
    }

    /// <summary>A blocked dunk draws once more, for knocking the dunker down.</summary>
    private void Block(StateInfo stateInfo, KeyEvent evt)
    {
        Player? attacker = Skill.Target;
        Ball? ball = Skill.Ball;
        if (!ValidateState(attacker, ball))
            SetSkillResult(SkillResult.AtkStateMismatch);
        if (!Skill.Result.IsSuccess() || attacker == null || ball == null)
            return;

        if (evt.Params.Count == 0)
        {
            ball.Owner?.ReleaseBall();
            mPlayer.PossessBall(ball);
        }
        else
        {
            if (!LoseParam.TryParse(evt.Params, out LoseParam param))
                mPlayer.Logger.Error("Block lose param error, motion:{0} evt:{1}", evt.Name.Name, evt.Type);
            ball.Owner?.ReleaseBall();
            ball.Lose(mPlayer, LoseReason.Block, BLOCK_POINT.KeyPosition(SampleManager, stateInfo.Data!, evt), param);
        }

        Command command = Command.Blocked;
        if (mShootType == ShootType.Dunk && mMatch.Random.value < BlockProbHelper.CalcBlockDownProb(mPlayer, attacker))
            command = Command.BlockDown;
        attacker.CastPassiveCommand(Dir.None, command, InterruptMode.Force, mPlayer);
    }

    /// <summary>The ball is held, shot or passed, and the attacker still runs an uncancelled shot, layup, dunk or catch.</summary>
    public static bool ValidateState(Player? target, Ball? ball)
    {
        if (target == null || ball == null)
            return false;
        if (ball.State is not (BallState.Possessed or BallState.Shooting or BallState.Passing))
            return false;
        if (target.Skill.CancelState == SkillCancelState.Triggered)
            return false;
        return (target.StateMachine?.SkillStateType ?? PlayerStateType.None) is PlayerStateType.Shoot or PlayerStateType.Dunk
            or PlayerStateType.Layup or PlayerStateType.Catch;
    }

    /// <summary>The block chance against where the attacker's motion stands now.</summary>
    public Number CalcBlockProb(ShootType shootType, Court.Area area, Player attacker)
    {
        StateInfo motion = attacker.AnimatorSim?.GetPrimaryStateInfo(0) ?? default;
        return BlockProbHelper.CalcProb(mPlayer, attacker, shootType, area, motion.NormalizedTime, attacker.BestBlockTime, motion.Length);
    }

    /// <summary>
    /// The skill's condition test: in range of the skill's target for the first ball's shot, stored as the skill's
    /// result. A skill without a target fails.
    /// </summary>
    public static bool MatchCondition(ref Skill skill, Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Ball? ball = player.Match.Balls.Count > 0 ? player.Match.Balls[0] : null;
        if (skill.Target == null || ball == null)
        {
            skill.Result = skill.Target == null ? SkillResult.NoTarget : SkillResult.NoBall;
            return false;
        }
        skill.Result = InRange(player, skill.Target, ball, ball.ShootCtx.Type, ball.ShootCtx.Area);
        return skill.Result.IsSuccess();
    }

    /// <summary>
    /// Whether the player stands where and when a block of the attacker's shot counts: in front within its block
    /// distance and the front angle about the attacker's way to the basket, or behind within the back distance and
    /// angle, while the attacker's block window is open. A layup or dunk from the middle area is met from the front,
    /// beyond the near radius, anywhere within the block width of the ball's way to the rim.
    /// </summary>
    public static SkillResult InRange(Player player, Player attacker, Ball ball, ShootType type, Court.Area area)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(attacker);
        ArgumentNullException.ThrowIfNull(ball);
        Vector3 toPlayer = attacker.DirTo(player);
        bool front = Vector3.Dot(attacker.Movement.Forward, toPlayer) >= Number.Zero;
        bool special = area == Court.Area.Middle && type is (ShootType.Layup or ShootType.Dunk);
        BlockTuning t = player.Match.Tuning.Block;
        Number radius = special ? t.BackBlockDist1 : player.Attr(Attr.BlockRadius);
        Number dist = player.DistTo(attacker);
        bool near = dist < radius;

        Number maxDist;
        Number angle;
        Number limit;
        if (front)
        {
            maxDist = player.Attr(Attr.BlockDist);
            angle = Vector3.Angle(attacker.DirToBasket(), toPlayer);
            limit = near ? (special ? t.FrontInnerAngle1 : t.FrontInnerAngle) : t.FrontOuterAngle;
        }
        else
        {
            maxDist = t.BackBlockDist;
            angle = Vector3.Angle(-attacker.DirToBasket(), toPlayer);
            limit = near ? (special ? t.BackInnerAngle1 : t.BackInnerAngle) : (special ? t.BackOuterAngle1 : t.BackOuterAngle);
        }

        PlayerStateMachine? machine = attacker.PlayerStateMachine;
        PlayerState? state = machine?.SkillState;
        if (machine == null || state is not { Active: true }
            || state.Skill.CancelState is not (SkillCancelState.None or SkillCancelState.Released))
            return SkillResult.AtkStateMismatch;

        PlayerStateType stateType = machine.SkillStateType;
        bool catching = stateType == PlayerStateType.Catch;
        bool matches = type switch
        {
            ShootType.Shoot => stateType == PlayerStateType.Shoot,
            ShootType.Layup => stateType == PlayerStateType.Layup,
            ShootType.Dunk => stateType == PlayerStateType.Dunk,
            ShootType.None => catching,
            _ => true,
        };
        if (!matches)
            return SkillResult.AtkStateMismatch;

        Vector3 reference = attacker.Movement.Position;
        if (!catching && KeyEventEx.TryGet(state.Events, KeyEventType.Ball) is { } ballEvent
            && t.TimeToBall > KeyEventEx.TimeToBegin(ballEvent, state.StateInfo))
            reference = ball.PrecalcPosition(t.TimeToBall);
        Vector3 toRim = MatchUtils.HoriDir(reference, player.Match.Court.RimCenter);

        if (front && special && !near)
        {
            (Number along, Number across) = Vector2.ProjectDistance(reference.xz, toRim.xz, player.Movement.Position.xz);
            if (along < Number.Zero || across > player.Attr(Attr.BlockWidth))
                return SkillResult.TooFar;
            return attacker.Blockable ? SkillResult.Success : TimingResult(machine, state);
        }
        if (dist > maxDist)
            return SkillResult.TooFar;
        if (!attacker.Blockable)
            return TimingResult(machine, state);
        return angle > limit / 2 ? SkillResult.AngleTooLarge : SkillResult.Success;
    }

    /// <summary>With the block window closed: where the attacker's motion stands against its Blockable window.</summary>
    private static SkillResult TimingResult(PlayerStateMachine machine, PlayerState state)
    {
        Number progress = machine.PendingSkill.IsSet ? Number.Zero : machine.SkillStateInfo.NormalizedTime;
        KeyEvent? window = KeyEventEx.TryGet(state.Events, KeyEventType.Blockable);
        if (window == null)
            return SkillResult.AtkStateMismatch;
        if (progress < window.BeginTime)
            return SkillResult.TooEarly;
        if (progress > window.EndTime)
            return SkillResult.TooLate;
        return SkillResult.BadTiming;
    }
}

using Core;

namespace IM;

/// <summary>How an interception was cast: by the player, or claimed automatically.</summary>
public enum InterceptType
{
    Normal = 0,
    Auto = 1,
}

/// <summary>
/// A pass: the receiver is picked when the skill is triggered; at the clip's Ball event the catch point and time
/// are forecast and the ball flies. A high pass, or an alley-oop to a closely guarded receiver, always misses.
/// </summary>
public sealed class PlayerStatePass : PlayerState
{
    internal static readonly KeyEventNeed RELEASE = KeyEventNeed.KeyPoints(KeyEventType.Ball, "the pass leaves the hand from it",
        PlayerStateType.Pass);

    public PlayerStatePass(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Pass, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Pass);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        if (skill.Target == null || skill.Target.TeamCamp != mPlayer.TeamCamp)
            skill.Target = SelectTarget(skill.Data!);
        skill.Ball = mPlayer.Ball;
        // Without a receiver there is no direction to turn the pass toward.
        if (skill.Target is { } target)
        {
            Number angle = Vector3.FromToAngle(mPlayer.Movement.Forward, mPlayer.DirTo(target));
            mAnimator.SetFloat(AnimHashes.TargetAngle, Math.WrapAngle(angle));
            mAnimator.SetInt(AnimHashes.TargetDir, (int)MatchUtils.Angle2Dir4(angle));
        }
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        if (layer == 0)
            mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    /// <summary>The valid catcher nearest in angle to the skill's reference direction; alley-oops only to catchers near the basket.</summary>
    public override Player? SelectTarget(Config.SkillData skillData)
    {
        ArgumentNullException.ThrowIfNull(skillData);
        PassType type = PassType.Middle;
        if (skillData.Parameters.TryGetValue(SkillParamType.PassType, out Number value))
            type = (PassType)(int)value;
        else
            mPlayer.Logger.Error("Skill:{0} has no pass type", skillData.Desc());
        PassTargetRefDir refDir = skillData.Parameters.TryGetValue(SkillParamType.PassTargetRefDir, out Number dir)
            ? (PassTargetRefDir)(int)dir
            : PassTargetRefDir.Input;
        StaticArray<Player> targets = type == PassType.Alley
            ? PassHelper.ValidAlleyCatchers(mPlayer, ConditionEx.GetArgument(skillData.Conditions, ParamType.AlleyCatcherReady, 0))
            : PassHelper.ValidCatchers(mPlayer);
        Ball? ball = mPlayer.Ball ?? (mMatch.Balls.Count > 0 ? mMatch.Balls[0] : null);
        return PassHelper.SelectTarget(mPlayer, ball, refDir, targets);
    }

    /// <summary>The draws, in order: the miss of a high or pressed alley-oop pass, then the flight's own.</summary>
    public void Pass(StateInfo stateInfo, KeyEvent evt)
    {
        if (!mPlayer.WithBall)
        {
            SetSkillResult(SkillResult.Failed);
            return;
        }
        Player? receiver = Skill.Target;
        if (receiver == null)
        {
            // Cast while nobody could take it: the passer keeps the ball.
            SetSkillResult(SkillResult.NoTarget);
            return;
        }

        Config.SkillData data = Skill.Data!;
        var type = (PassType)(int)data.Parameters[SkillParamType.PassType];
        Vector3 release = RELEASE.KeyPosition(SampleManager, stateInfo.Data!, evt);

        bool miss = false;
        SkillResult result = SkillResult.Success;
        if ((type == PassType.Alley && (receiver.Aod?.MaxZone ?? AODZone.WideOpen) == AODZone.Strong) || type == PassType.High)
        {
            if (mMatch.Random.value < Number.One)
            {
                miss = true;
                result = SkillResult.Miss;
            }
        }
        PassResult passResult = miss ? PassResult.Miss : PassResult.Success;
        var provider = new PassParamProvider(type, passResult);

        Vector3 catchPos;
        Number time;
        if (receiver.PlayerStateMachine?.SkillState is { StateType: PlayerStateType.Catch, Active: true } catching)
        {
            KeyEvent catchEvent = CatchHelper.CATCH.Get(catching.Events);
            SampleManager samples = receiver.SampleManager ?? throw new InvalidOperationException("The receiver has no sample manager.");
            catchPos = CatchHelper.CATCH.KeyPosition(samples, catching.StateInfo.Data!, catchEvent);
            time = KeyEventEx.TimeToBegin(catchEvent, catching.StateInfo);
        }
        else
        {
            catchPos = CatchHelper.CalcTargetPos(mPlayer.Ball, mPlayer, receiver, provider, out time);
        }

        Number speed;
        if (type == PassType.Alley)
            speed = MatchUtils.HoriDist(release, catchPos) / time;
        else
            data.Parameters.TryGetValue(SkillParamType.PassSpeed, out speed);
        if (speed <= Number.Zero)
        {
            // A flight without speed never arrives: the passer keeps the ball rather than dropping it.
            mPlayer.Logger.Error("Pass without speed, skill:{0}", data.Desc());
            SetSkillResult(SkillResult.Failed);
            return;
        }

        SetSkillResult(result);
        Number hitRatio = Number.Zero;
        if (type == PassType.HitGround)
            data.Parameters.TryGetValue(SkillParamType.PassHitRatio, out hitRatio);
        mPlayer.Pass(receiver, release, catchPos, speed, type, passResult, hitRatio);
    }
}

/// <summary>
/// A catch: when triggered it claims the pass in flight (or a team mate's ball about to be passed); at the clip's
/// Ball event the catcher takes it, unless the pass was meant to miss.
/// </summary>
public sealed class PlayerStateCatch : PlayerState
{
    public PlayerStateCatch(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Catch, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Catch);
    }

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        Ball? ball = mMatch.Balls.Count > 0 && mMatch.Balls[0].State == BallState.Passing ? mMatch.Balls[0] : null;
        ball ??= mPlayer.Team.BallHolder?.Ball;
        // Neither a pass nor a team mate's ball: there is nothing to catch, which the Ball event reports.
        skill.Ball = ball;
        if (ball != null)
        {
            ball.Picker = mPlayer;
            skill.Target = ball.PassCtx.Passer;
        }
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        if (layer == 0)
            mPlayer.AddActionRestriction(ActionRestriction.Motion);
    }

    public void Catch(StateInfo stateInfo, KeyEvent evt)
    {
        Ball? ball = Skill.Ball;
        if (ball == null)
        {
            mPlayer.Logger.Error("OnEvent: No ball to catch.");
            return;
        }
        if (ball.PassCtx.Result == PassResult.Miss)
        {
            SetSkillResult(SkillResult.Miss);
            return;
        }
        if (ball.Owner != null)
        {
            // Still held (the pass was not thrown) or taken by someone else: no catch to announce.
            SetSkillResult(SkillResult.Failed);
            return;
        }
        ball.Catch(mPlayer);
        SetSkillResult((mPlayer.Aod?.MaxZone ?? AODZone.WideOpen) > AODZone.WideOpen ? SkillResult.Success : SkillResult.OpenCatch);
    }
}

/// <summary>
/// A defender cutting a pass. Only an automatic interception succeeds; at its Ball event it knocks the ball loose,
/// never into the interceptor's hands.
/// </summary>
public sealed class PlayerStateIntercept : PlayerState
{
    private static readonly KeyEventNeed INTERCEPTION = KeyEventNeed.Event(KeyEventType.Ball,
        "the interceptor is timed to meet the pass at it", PlayerStateType.Intercept);
    private static readonly KeyEventNeed INTERCEPTION_POINT = KeyEventNeed.KeyPoints(KeyEventType.Ball,
        "the intercepted ball drops from it", PlayerStateType.Intercept);

    private InterceptType mType;

    public PlayerStateIntercept(PlayerStateMachine stateMachine, Player player) : base(stateMachine, PlayerStateType.Intercept, player)
    {
        RegisterEventHandler(KeyEventType.Ball, Intercept);
    }

    public InterceptType Type => mType;

    public override Skill PreTrigger(Skill skill, int trigger)
    {
        Ball? ball = mMatch.Balls.Count > 0 ? mMatch.Balls[0] : null;
        skill.Ball = ball;
        skill.Target = ball?.PassCtx.Passer;
        if (ball != null && TypeOf(skill) == InterceptType.Auto)
            ball.Picker = mPlayer;
        return skill;
    }

    public override void OnEnter(StateInfo stateInfo, int layer)
    {
        base.OnEnter(stateInfo, layer);
        mType = TypeOf(Skill);
        SetSkillResult(mType == InterceptType.Auto ? SkillResult.Success : SkillResult.Failed);
    }

    /// <summary>The draws, in order: the take (never), then the drop's angle, distance and speed or height.</summary>
    public void Intercept(StateInfo stateInfo, KeyEvent evt)
    {
        if (!Skill.Result.IsSuccess() || Skill.Ball is not { } ball)
            return;
        ball.Picker = null;
        _ = mMatch.Random.value < Number.Zero;
        if (!LoseParam.TryParse(evt.Params, out LoseParam param))
            mPlayer.Logger.Error("Intercept lose param error, motion:{0} evt:{1}", evt.Name.Name, evt.Type);
        ball.Owner?.ReleaseBall();
        ball.Lose(mPlayer, mType == InterceptType.Auto ? LoseReason.AutoInterception : LoseReason.Interception,
            INTERCEPTION_POINT.KeyPosition(SampleManager, stateInfo.Data!, evt), param);
    }

    /// <summary>
    /// Whether the interceptor, standing on the pass line between passer and receiver, would meet the ball at its
    /// interception clip's Ball event.
    /// </summary>
    public static SkillResult InterceptResult(Ball ball, Player interceptor, InterceptType type, Vector3 dirPassLine, Number distPass,
        IClipOverrides clipOverrides)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ArgumentNullException.ThrowIfNull(interceptor);
        Ball.PassContext ctx = ball.PassCtx;
        (Number along, Number across) = Vector2.ProjectDistance(ctx.PassPos.xz, dirPassLine.xz, interceptor.Movement.Position.xz);
        if (along <= Number.Zero || along >= distPass || across > Number.Zero)
            return SkillResult.Failed;
        if (ctx.Random >= Number.One)
            return SkillResult.FailedForProb;
        AnimCtrlData.State? state = ForecastState(interceptor, (int)ctx.Type, across, dirPassLine, ctx.PassPos);
        // No interception animation fits: there is no time to meet the ball at.
        if (state == null || interceptor.SampleManager is not { } samples)
            return SkillResult.Failed;
        Vector3 met = ball.PrecalcPosition(INTERCEPTION.EventTime(samples, state, clipOverrides));
        return MatchUtils.HoriDist(met, interceptor.Movement.Position) <= Number.Zero ? SkillResult.Success : SkillResult.TooFar;
    }

    /// <summary>The state the interception trigger would enter for the pass type, distance to the line and side of it.</summary>
    public static AnimCtrlData.State? ForecastState(Player interceptor, int passType, Number dist2PassLine, Vector3 dirPassLine, Vector3 passPos)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        AnimatorSim animator = interceptor.AnimatorSim ?? throw new InvalidOperationException("The interceptor has no animator.");
        bool mirror = Vector3.CrossY(dirPassLine, MatchUtils.HoriDir(interceptor.Movement.Position, passPos)) < Number.Zero;
        IReadOnlyList<AnimCtrlData.Transition>? transitions = animator.Data.GetTransitionsByTrigger(AnimHashes.Intercept);
        if (transitions == null)
            return null;
        var provider = new InterceptParamProvider(passType, dist2PassLine, mirror);
        for (int i = 0; i < transitions.Count; i++)
        {
            if (AnimatorEx.Validate(transitions[i].Conditions, provider))
                return transitions[i].DestState;
        }
        return null;
    }

    private static InterceptType TypeOf(Skill skill) =>
        skill.Data != null && skill.Data.Parameters.TryGetValue(SkillParamType.InterceptType, out Number value)
            ? (InterceptType)(int)value
            : InterceptType.Normal;
}

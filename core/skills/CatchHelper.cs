using IM.Config;

namespace IM;

/// <summary>
/// Where and when a receiver will take a pass: the catch animation its catch skill would lead to, and from it the
/// catch point and the time to the catch. The instance is a match's, so that the ball can re-aim its flight every
/// step without building a parameter set each time.
/// </summary>
public sealed class CatchHelper : ICatchHelper
{
    public static readonly Number DefaultCatchHeight = Number.Parse("1.5");

    private const string CATCH_TAG = nameof(PlayerStateType.Catch);

    /// <summary>Where and when the catcher's hands meet the ball, in the clip of its catch state.</summary>
    private static readonly SkillTriggerNeed CATCH_TRIGGER = SkillTriggerNeed.ForCommand(0, Command.Catch,
        "the trigger that leads the catcher into its catch state");

    internal static readonly KeyEventNeed CATCH = KeyEventNeed.EventAtKeyPoint(KeyEventType.Ball, _ => true,
        "the catcher's hands meet the ball at it", PlayerStateType.Catch);

    private readonly PassParamProvider mProvider = new(PassType.Middle, PassResult.Success);

    /// <summary>The flight's aim point from its pass context; the time is not needed.</summary>
    public Vector3 CalcTargetPos(Ball ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        Ball.PassContext ctx = ball.PassCtx;
        mProvider.Type = ctx.Type;
        mProvider.Result = ctx.Result;
        Player catcher = ctx.Target ?? throw new InvalidOperationException("The pass has no target.");
        return CalcTargetPos(ball, ctx.Passer, catcher, mProvider, out _);
    }

    public static Vector3 CalcTargetPos(Ball? ball, Player? passer, Player catcher, IParameterProvider provider, out Number catchTime)
    {
        ArgumentNullException.ThrowIfNull(catcher);
        ArgumentNullException.ThrowIfNull(provider);
        CalcMatchCatchData(catcher, provider, out AnimCtrlData.State? state, out SkillData? skillData);
        if (state == null || skillData == null)
        {
            catchTime = Number.One;
            Vector3 standing = catcher.Movement.Position;
            standing.Y = DefaultCatchHeight;
            return standing;
        }

        AnimatorSim animator = catcher.AnimatorSim ?? throw new InvalidOperationException("The catcher has no animator.");
        SampleManager samples = catcher.SampleManager ?? throw new InvalidOperationException("The catcher has no sample manager.");
        if (state.Motion is AnimCtrlData.BlendTree tree && tree.ParamNameHash == AnimHashes.TargetAngle && passer != null)
            animator.SetFloat(AnimHashes.TargetAngle, Math.WrapAngle(Vector3.FromToAngle(catcher.Movement.Forward, catcher.DirTo(passer))));

        IClipOverrides overrides = skillData.ClipOverrides;
        List<KeyEvent>? events = state.Motion == null ? null : samples.KeyEventConfig.GetRowDataByName(SampleManager.ClipName(state.Motion, overrides));
        KeyEvent? matchTarget = KeyEventEx.TryGet(events, KeyEventType.MatchTarget);
        Vector3 point;
        if (matchTarget != null)
        {
            point = TargetMatching.Param.Parse(matchTarget.Params).CalcMatchPosition(catcher, Number.Zero, animator.IsMirrored(state));
        }
        else
        {
            KeyEvent ballEvent = CATCH.Get(events);
            point = CATCH.PrecalcKeyPosition(samples, state, Number.Zero, MountPoint.RightHand, ballEvent, overrides, new SkillSubject(catcher, passer, ball));
        }

        if (!provider.TryGetParameter(ParamType.PassType, out Number type) || !provider.TryGetParameter(ParamType.PassResult, out Number result))
            throw new InvalidOperationException("A catch forecast needs the pass type and result.");
        if ((PassType)(int)type == PassType.Middle)
            point.Y = DefaultCatchHeight;
        if ((PassResult)(int)result == PassResult.Miss)
            point.Y += 2 * Ball.RADIUS;

        catchTime = CATCH.EventTime(samples, state, overrides);
        return point;
    }

    /// <summary>
    /// The catch skill (the running one when it is a catch, else the best the catcher has for the command) and the
    /// animator state its first trigger would enter from where the catcher's animator is now.
    /// </summary>
    public static void CalcMatchCatchData(Player catcher, IParameterProvider? provider, out AnimCtrlData.State? state, out SkillData? skillData)
    {
        ArgumentNullException.ThrowIfNull(catcher);
        state = null;
        skillData = null;
        PlayerStateMachine? machine = catcher.PlayerStateMachine;
        AnimatorSim? animator = catcher.AnimatorSim;
        Skill current = machine?.Skill ?? default;
        Skill skill = current.IsSet && current.Data!.PlayerStates[0] == PlayerStateType.Catch
            ? current
            : catcher.SkillSystem is SkillSystem skills
                ? skills.GetHighestPrioritySkill(new SkillInput(Command.Catch), false, provider)
                : default;
        if (!skill.IsSet || animator == null)
        {
            catcher.Logger.Error("Can't find catch skill. CurSkill:{0} Status:{1}", current, animator?.Status() ?? string.Empty);
            return;
        }

        skillData = skill.Data!;
        int trigger = CATCH_TRIGGER.Of(skillData);
        TransitionSource source = animator.GetTransitionSource(0);
        AnimCtrlData.Transition? transition =
            FilterTransition(catcher, source.First.Data?.Transitions, source.FirstCap, trigger)
            ?? FilterTransition(catcher, source.Then.Data?.Transitions, source.ThenCap, trigger)
            ?? animator.Data.GetDefaultTransitionByTrigger(trigger);
        state = transition?.DestState;
    }

    /// <summary>The first unmuted transition below the index limit into a catch state whose conditions the trigger alone would meet.</summary>
    public static AnimCtrlData.Transition? FilterTransition(Player catcher, AnimCtrlData.Transition[]? transitions, int maxIndex, int trigger)
    {
        ArgumentNullException.ThrowIfNull(catcher);
        if (transitions == null || transitions.Length == 0)
            return null;
        AnimatorSim animator = catcher.AnimatorSim ?? throw new InvalidOperationException("The catcher has no animator.");
        var provider = new CatchParamProvider(animator, trigger);
        for (int i = 0; i < transitions.Length; i++)
        {
            AnimCtrlData.Transition t = transitions[i];
            if (t.Index < maxIndex && string.Equals(t.DestState.Tag, CATCH_TAG, StringComparison.Ordinal) && !t.Mute
                && AnimatorEx.Validate(t.Conditions, provider))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Whether the player would be in time for the ball: a pass to it in flight, or one its holder is about to throw.</summary>
    public static bool CanCatch(Player player, Ball ball)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(ball);
        if (ball.Picker != null && ball.Picker != player)
            return false;
        if (ball.State == BallState.Passing && ball.PassCtx.Target == player)
        {
            Ball.PassContext ctx = ball.PassCtx;
            CalcMatchCatchData(player, null, out AnimCtrlData.State? state, out SkillData? data);
            if (state == null || data == null || player.SampleManager is not { } samples)
                return false;
            return MatchUtils.HoriDist(ball.Position, ctx.TargetPos) / ctx.HoriSpeed <= CATCH.EventTime(samples, state, data.ClipOverrides);
        }
        if (ball.State == BallState.Possessed && ball.Owner is { } owner && owner.PlayerStateMachine?.SkillState is { StateType: PlayerStateType.Pass } pass
            && pass.Skill.Target == player && pass.Skill.Data is { } passData
            && passData.Parameters.TryGetValue(SkillParamType.PassType, out Number passType) && (PassType)(int)passType != PassType.Alley)
        {
            KeyEvent? release = KeyEventEx.TryGet(pass.Events, KeyEventType.Ball);
            if (release == null || owner.SampleManager is not { } samples)
                return false;
            StateInfo info = pass.StateInfo;
            Vector3 releasePos = PlayerStatePass.RELEASE.PrecalcKeyPosition(samples, info.Data!, info.NormalizedTime, release);
            Vector3 catchPos = CalcTargetPos(ball, owner, player, new PassParamProvider((PassType)(int)passType, PassResult.Success), out Number catchTime);
            passData.Parameters.TryGetValue(SkillParamType.PassSpeed, out Number speed);
            Number t = KeyEventEx.TimeToBegin(release, info) + MatchUtils.HoriDist(releasePos, catchPos) / speed;
            return t <= catchTime;
        }
        return false;
    }

    /// <summary>Automatic interceptions are not made.</summary>
    public static bool CanAutoIntercept(Ball ball, Player player) => false;
}

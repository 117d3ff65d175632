/*
 * Decides whether skill conditions hold for one player in a running match. The constructor binds
 * the player, the match and its first ball, and Initialize then registers delegates in arrays
 * indexed by ParamType. The list overloads of Validate pass their conditions one by one to the
 * single-condition overload, which asks the optional provider first and the registered delegates
 * after it. The delegates read the game state at the moment of the call, so results follow the
 * match without any refresh. Target is shared state that the target-based parameters need, and
 * OnDestroy must be called at the end to remove the logger.
 */
using IM.Config;

namespace IM;

/// <summary>
/// Evaluates the condition parameters from one player's point of view. Every parameter has at most one
/// evaluation: a value (compared with the condition's arguments, by the angle order for angles), a test of one
/// argument, or a predicate over all arguments. Ball parameters read the match's first ball.
/// </summary>
public sealed class ConditionValidator : IConditionValidator
{
    private const int COUNT = (int)ParamType.Count;
    private static readonly AngleComparer ANGLE = new();

    private readonly Match mMatch;
    private readonly Player mPlayer;
    private readonly Ball mBall;
    /// <summary>
    /// The four arrays run parallel, with (int)ParamType as the index; a null slot means nothing of
    /// that kind is registered.
    /// </summary>
    private readonly Func<Number>?[] mValues = new Func<Number>?[COUNT];
    private readonly Func<Number, bool>?[] mTests = new Func<Number, bool>?[COUNT];
    private readonly Func<Number[], bool>?[] mPredicates = new Func<Number[], bool>?[COUNT];
    private readonly IComparer<Number>?[] mComparers = new IComparer<Number>?[COUNT];
    private readonly Logger mLogger;

    public ConditionValidator(Player player)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        mMatch = player.Match;
        // Checked before Balls[0] is read, so an empty match gives a clear error instead of an
        // indexing one.
        if (mMatch.Balls.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(player), "The match has no ball.");
        mBall = mMatch.Balls[0];
        mLogger = LogManager.CreateLogger(mMatch.LogDomain, "Condition", player.ToString(), mMatch.LogFormatter);
        // Must come after the player and ball are assigned, because Initialize copies both into
        // locals that the delegates capture.
        Initialize();
    }

    /// <summary>The target of the skill whose conditions are being tested; null outside such a test.</summary>
    public Player? Target { get; set; }

    public void Map(ParamType type, Func<Number> value) => Map(type, null, value);

    public void Map(ParamType type, IComparer<Number>? comparer, Func<Number> value)
    {
        // Value and comparer are replaced together, so mapping a type again without a comparer
        // also clears the earlier one.
        mValues[(int)type] = value;
        mComparers[(int)type] = comparer;
    }

    /// <summary>
    /// Leaves the other arrays alone: if the type also has a value, Validate uses the value and
    /// does not reach this test.
    /// </summary>
    public void Map(ParamType type, Func<Number, bool> test) => mTests[(int)type] = test;

    public void Map(ParamType type, Func<Number[], bool> predicate) => mPredicates[(int)type] = predicate;

    public bool Validate(Condition condition) => Validate(condition, null);

    public bool Validate(Condition condition, IParameterProvider? provider)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int index = (int)condition.Parameter;
        // The cast covers both bounds in one comparison: -1 turns into 4294967295, which is not
        // below COUNT.
        bool known = (uint)index < COUNT;
        // The provider wins over the registered delegate and can even serve a parameter outside
        // the arrays; the comparer is looked up only for a known index, which keeps the array
        // access in range.
        if (provider != null && provider.TryGetParameter(condition.Parameter, out Number provided))
            return condition.Validate(provided, known ? mComparers[index] : null);
        if (!known)
            return false;
        // The order value, test, predicate decides which delegate is used if several are
        // registered for one parameter.
        if (mValues[index] is { } value)
            return condition.Validate(value(), mComparers[index]);
        if (mTests[index] is { } test)
            return condition.Validate(test);
        if (mPredicates[index] is { } predicate)
            return condition.Validate(predicate);
        // A known parameter with nothing registered counts as a failed condition, not as an error.
        return false;
    }

    public bool Validate(IReadOnlyList<Condition> conditions) => Validate(conditions, (IParameterProvider?)null);

    /// <summary>Every condition holds, in order, stopping at the first that fails; an empty list holds.</summary>
    public bool Validate(IReadOnlyList<Condition> conditions, IParameterProvider? provider)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!Validate(conditions[i], provider))
                return false;
        }
        return true;
    }

    /// <summary>With <see cref="Target"/> set for the duration, also when a condition throws.</summary>
    public bool Validate(IReadOnlyList<Condition> conditions, Player? target, IParameterProvider? provider)
    {
        Target = target;
        try
        {
            return Validate(conditions, provider);
        }
        finally
        {
            // Resets to null rather than to the earlier value, so a Target assigned before this
            // call is gone afterwards.
            Target = null;
        }
    }

    /// <summary>
    /// Pairs with the CreateLogger call in the constructor.
    /// </summary>
    public void OnDestroy() => LogManager.RemoveLogger(mLogger);

    /// <summary>
    /// Turns a yes or no into 1 or 0, so that flags go through the same numeric comparison as other
    /// values.
    /// </summary>
    private static Number Flag(bool value) => value ? Number.One : Number.Zero;

    private static Number Int(int value) => new(value);

    /// <summary>
    /// Throws instead of failing the condition, so a target parameter used outside a test with a
    /// target is noticed.
    /// </summary>
    private Player RequireTarget() =>
        Target ?? throw new InvalidOperationException(string.Format("Condition needs a target: {0}", mPlayer));

    /// <summary>
    /// A missing player counts as the greatest distance, so a condition such as "less than 5" does
    /// not hold when there is nobody to measure to.
    /// </summary>
    private Number DistOrMax(Player? other) => other == null ? Number.MaxValue : mPlayer.DistTo(other);

    /// <summary>
    /// Negating the ball-to-player direction gives the direction from the player to the ball.
    /// </summary>
    private Vector3 ToBall() => -mBall.DirTo(mPlayer);

    private void Initialize()
    {
        Player p = mPlayer;
        Ball ball = mBall;

        Map(ParamType.Job, () => Int(p.JobID));
        Map(ParamType.Gender, () => Int(p.Gender));
        Map(ParamType.Area, () => Int((int)p.Area));
        Map(ParamType.AreaEx, arg => mMatch.Court.InArea(p.Movement.Position, (int)arg));
        Map(ParamType.TeamRole, () => Int((int)p.Team.Role));
        // Leaves out the player: a team of 3 gives 2.
        Map(ParamType.MateCount, () => Int(p.Team.Count - 1));
        Map(ParamType.Catchable, () => Flag(!p.Uncatchable));
        Map(ParamType.CatcherCount, () => Int(PassHelper.ValidCatchers(p).Length));
        // The Number[] parameter type selects the predicate overload of Map; the condition must
        // carry at least one argument because args[0] is read.
        Map(ParamType.AlleyCatcherReady, (Number[] args) => PassHelper.ValidAlleyCatchers(p, args[0]).Length > 0);
        Map(ParamType.IsShooter, () => Flag(ball.ShootCtx.Shooter == p));
        Map(ParamType.IsDisturber, () => Flag(ball.ShootCtx.Disturber == p));
        // The state check makes this 0 outside a pass, even if PassCtx still names this player.
        Map(ParamType.IsPasser, () => Flag(ball.State == BallState.Passing && ball.PassCtx.Passer == p));
        Map(ParamType.IsPassTarget, () => Flag(ball.State == BallState.Passing && ball.PassCtx.Target == p));
        Map(ParamType.IsLoser, () => Flag(IsLosing() && ball.LoseCtx.Loser == p));
        // Compares with the target of the loser's own skill, not with the Target property of this
        // validator.
        Map(ParamType.IsLoserTarget, () => Flag(IsLosing() && ball.LoseCtx.Loser is { } loser && loser.Skill.Target == p));
        Map(ParamType.IsBallOwnerTarget, () => Flag(ball.Owner is { } owner && owner.Skill.Target == p));
        Map(ParamType.WithBall, () => Flag(p.WithBall));
        Map(ParamType.WithBallTime, () => p.WithBallTime);
        // Bit test in which one shared bit is enough: a restriction of 6 passes for argument 2 or
        // 3, but not for 1.
        Map(ParamType.ActionRestriction, arg => ((int)p.ActionRestriction & (int)arg) != 0);
        Map(ParamType.Blockable, () => Flag(p.Blockable));
        Map(ParamType.BlockTiming, BlockTiming);
        Map(ParamType.MoveSpeed, () => p.Movement.Speed);
        Map(ParamType.AODZone, () => Int((int)(p.Aod?.MaxZone ?? AODZone.WideOpen)));
        Map(ParamType.AODZoneInBallOwner, () => Int((int)ZoneIn(ball.Owner)));
        Map(ParamType.AODZoneInOppo, () => Int((int)ZoneIn(p.Opponent)));
        Map(ParamType.DistToMate, () => DistOrMax(p.Team.GetNearest(p)));
        Map(ParamType.DistToBallOwner, () => DistOrMax(ball.Owner));
        Map(ParamType.DistToOppo, () => DistOrMax(p.Opponent));
        Map(ParamType.DistToTarget, () => p.DistTo(RequireTarget()));
        Map(ParamType.DistToDefender, () => DistOrMax(p.Team.OppoTeam.GetNearest(p)));
        Map(ParamType.DistToBasket, () => p.DistToBasket());
        // Holds when this player is the one on the owner's opposing team who is nearest to the
        // owner; 0 when nobody owns the ball.
        Map(ParamType.NearestToBallOwner, () => Flag(ball.Owner is { } owner && owner.Team.OppoTeam.GetNearest(owner) == p));
        // The negated direction points from the basket to the player, so the angle tells on which
        // side of the basket the player stands, measured from Back.
        Map(ParamType.AngleInBasket, ANGLE, () => Vector3.FromToAngle(Vector3.Back, -p.DirToBasket()));
        Map(ParamType.AngleInTarget, ANGLE, () =>
        {
            Player target = RequireTarget();
            // Measured from the way the target faces, so 0 means the player is straight ahead of
            // it.
            return Vector3.FromToAngle(target.Movement.Forward, target.DirTo(p));
        });
        Map(ParamType.AngleInTargetToBasket, ANGLE, () =>
        {
            Player target = RequireTarget();
            return Vector3.FromToAngle(target.DirToBasket(), target.DirTo(p));
        });
        Map(ParamType.BasketAngle, ANGLE, () => Vector3.FromToAngle(p.Movement.Forward, p.DirToBasket()));
        Map(ParamType.InStealAngle, () => Flag(StealProbHelper.InAngleRange(p, ball.Owner)));
        Map(ParamType.InputDir, () => Int((int)p.InputDispatcher.Dir));
        Map(ParamType.InputAngle, ANGLE, () => Vector3.FromToAngle(p.Movement.Forward, p.InputDispatcher.Direction));
        Map(ParamType.InputAngleToBasket, ANGLE, () => Vector3.FromToAngle(p.DirToBasket(), p.InputDispatcher.Direction));
        Map(ParamType.BallAngleToBasket, ANGLE, () => Vector3.FromToAngle(p.DirToBasket(), ToBall()));
        // Both directions are reversed to start at the basket, giving the angle there between
        // player and ball; BallAngleToBasket measures at the player instead.
        Map(ParamType.BallAngleFromBasket, ANGLE, () => Vector3.FromToAngle(-p.DirToBasket(), -ball.DirToBasket()));
        Map(ParamType.MateInAngleToBallOwner, MateInAngleToBallOwner);
        Map(ParamType.SkillResult, () => Int((int)p.Skill.Result));
        Map(ParamType.SkillState, () => Int((int)(p.StateMachine?.SkillStateType ?? PlayerStateType.None)));
        Map(ParamType.PrimState0, () => Int((int)(p.StateMachine?.PrimaryStateType(0) ?? PlayerStateType.None)));
        Map(ParamType.PrimState1, () => Int((int)(p.StateMachine?.PrimaryStateType(1) ?? PlayerStateType.None)));
        Map(ParamType.CurrentState0, () => Int((int)(p.PlayerStateMachine?.CurrentStateType(0) ?? PlayerStateType.None)));
        Map(ParamType.NextState0, () => Int((int)(p.PlayerStateMachine?.NextStateType(0) ?? PlayerStateType.None)));
        Map(ParamType.SkillCancelType, () => Int((int)p.Skill.CancelType));
        Map(ParamType.SkillCancelState, () => Int((int)p.Skill.CancelState));
        Map(ParamType.SkillCommand, () => Int((int)p.Skill.Input.Cmd));
        Map(ParamType.HasCommand, arg => p.SkillSystem != null && p.SkillSystem.ContainsCommand((Command)(int)arg));
        Map(ParamType.CommandValid, arg => p.IsCommandValid((Command)(int)arg, true));
        Map(ParamType.CanHitDefender, () => Flag(MatchUtils.Defender2Hit(p) != null));
        // The type pattern also covers a missing manager: null does not match, so the test fails
        // without an exception.
        Map(ParamType.BuffActive, arg => p.BuffManager is BuffManager buffs && buffs.IsActive((int)arg));
        Map(ParamType.RemainingTime, () => mMatch.Timer.RemainingTime);
        // Negative while trailing: 50 against 53 gives -3.
        Map(ParamType.ScoreDiff, () => Int(p.Team.Score - p.Team.OppoTeam.Score));
        Map(ParamType.MatchState, () => Int((int)mMatch.StateMachine.CurState));
        Map(ParamType.BallState, () => Int((int)ball.State));
        Map(ParamType.ShootType, () => Int((int)ball.ShootCtx.Type));
        Map(ParamType.ShootArea, () => Int((int)ball.ShootCtx.Area));
        Map(ParamType.DisturbType, () => Int((int)ball.ShootCtx.DisturbType));
        Map(ParamType.PassType, () => Int((int)PassTypeNow()));
        Map(ParamType.PassResult, () => Int(ball.State == BallState.Passing ? (int)ball.PassCtx.Result : 0));
        Map(ParamType.LoseReason, () => Int((int)ball.LoseCtx.Reason));
        Map(ParamType.CanAutoIntercept, () => Number.Zero);
        Map(ParamType.BallOnRim, () => Flag(ball.ShootCtx.Solution is { } solution && solution.MoveOnRim(ball.ShootCtx.Time)));
        Map(ParamType.PickerBound, () => Flag(ball.Picker != null));
        Map(ParamType.PickerBoundsToMe, () => Flag(ball.Picker == p));
        // Needs both parts, because the event index tells about the current shot only while the
        // ball is in the Shooting state.
        Map(ParamType.ShootingBeforeRim, () => Flag(ball.State == BallState.Shooting && ball.ShootCtx.EventIndex == 0));
    }

    private bool IsLosing() => mBall.State is BallState.Losing or BallState.Rebounding;

    private AODZone ZoneIn(Player? other)
    {
        if (other?.Aod is not AOD aod)
            return AODZone.WideOpen;
        IReadOnlyList<AODZone> zones = aod.Zones;
        // The other player's zones are indexed by this player's Index; with 2 zones and Index 2
        // the result falls back to WideOpen.
        return mPlayer.Index < zones.Count ? zones[mPlayer.Index] : AODZone.WideOpen;
    }

    /// <summary>Where the skill state is between its first Blockable window's begin (0) and end (1); -1 without one.</summary>
    private Number BlockTiming()
    {
        PlayerStateMachine? machine = mPlayer.PlayerStateMachine;
        PlayerState? state = machine?.SkillState;
        KeyEvent? evt = KeyEventEx.TryGet(state?.Events, KeyEventType.Blockable);
        // MinusOne lies outside the window's 0 to 1, so a missing window can be told apart from
        // its beginning. For a window from 0.2 to 0.6, a normalized time of 0.4 gives 0.5.
        if (machine == null || evt == null)
            return Number.MinusOne;
        return Math.InverseLerp(evt.BeginTime, evt.EndTime, machine.SkillStateInfo.NormalizedTime);
    }

    private bool MateInAngleToBallOwner(Number[] args)
    {
        if (mBall.Owner is not { } owner)
            return false;
        Vector3 toOwner = mPlayer.DirTo(owner);
        foreach (Player mate in mPlayer.Team)
        {
            // The team includes the player, who has no direction to himself and must not count as
            // a mate.
            if (mate == mPlayer)
                continue;
            Number angle = Vector3.FromToAngle(toOwner, mPlayer.DirTo(mate));
            // The arguments are the lower and upper bound, both included, in the order of ANGLE;
            // the condition must supply two. One mate within them is enough.
            if (ANGLE.Compare(angle, args[0]) >= 0 && ANGLE.Compare(angle, args[1]) <= 0)
                return true;
        }
        return false;
    }

    private PassType PassTypeNow()
    {
        switch (mBall.State)
        {
            case BallState.Possessed:
            {
                PlayerStateMachine? machine = mBall.Owner?.PlayerStateMachine;
                PlayerState? state = machine?.SkillState;
                // During a catch the owner already has the ball, yet the type of the pass being
                // caught still applies.
                if (state?.StateType == PlayerStateType.Catch)
                    return mBall.PassCtx.Type;
                // The pass has not left the owner's hands yet, so the type comes from the skill's
                // parameters instead of PassCtx. Skill.Data must be set in this state.
                if (state?.StateType == PlayerStateType.Pass)
                    return (PassType)(int)state.Skill.Data!.Parameters[SkillParamType.PassType];
                return PassType.Middle;
            }
            case BallState.Passing:
                return mBall.PassCtx.Type;
            default:
                return PassType.Middle;
        }
    }
}

/*
 * Checks a steal from its chance formulas in StealProbHelper up to its result in a running match.
 * Duel sets up a holder and a stealer facing each other; a test then casts the steal, steps the
 * match past the motion's ball event, and compares results, ball owner, recorded reaction and
 * number of random draws. The smaller tests call the formulas, the protection window and the steal
 * angle condition directly on a SkillMatch. All of them read the tuning in mSet, which the
 * constructor resets to simple values and single tests then override.
 */
using Core.Tests.math;
using Core.Tests.match;
using IM;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

public sealed class StealTests
{
    // Every match of a test is built over these tables, whose steal tuning the test sets.
    private readonly TableSet mSet = new();

    /// <summary>
    /// Gives the tuning object inside the shared tables, so a value set here also reaches a match
    /// that is already built. It is not the same as m.Steal, the skill that a match casts.
    /// </summary>
    private StealTuning Steal => mSet.MatchBase.Tuning.Steal;

    /// <summary>
    /// The test framework creates a new instance for each case, so overrides do not leak. With
    /// equal Steal and Dribble these values give a steal chance of 0.5 and a get-ball chance of
    /// 0.5, and the zero AttenuationFactor keeps distance out of the latter.
    /// </summary>
    public StealTests()
    {
        (Steal.BaseProb, Steal.A1, Steal.B1, Steal.C1, Steal.C2, Steal.N) =
            (Number.Half, N("0.2"), N("0.2"), Number.One, Number.Zero, Number.Half);
        (Steal.A2, Steal.GetBallFactor, Steal.LockFactor) = (Number.Half, Number.One, Number.One);
        (Steal.AttenuationFactor, Steal.BaseDist, Steal.MaxDist) = (Number.Zero, Number.Zero, new Number(3));
    }

    /// <summary>Where the holder stands, inside the court.</summary>
    private static readonly Vector3 ORIGIN = new(Number.Zero, Number.Zero, new Number(4));

    /// <summary>
    /// Takes offsets from ORIGIN, not court positions: At("0", "1") is (0, 0, 5), one unit in front
    /// of the holder.
    /// </summary>
    private static Vector3 At(string x, string z) => ORIGIN + new Vector3(N(x), Number.Zero, N(z));

    /// <summary>Home holds the ball facing +Z, stealable by the given type; away stands at z facing it.</summary>
    private ActionMatch Duel(string z, StealableType stealable, Dictionary<Attr, uint> stealer, string stealParams = "",
        int seed = 12345)
    {
        var m = new ActionMatch(stealParams: stealParams, seed: seed, away: stealer, set: mSet);
        // A new possession places the players: the duel's own places come after it.
        m.P(0).PossessBall(m.Ball);
        m.Step();
        m.Place(0, ORIGIN, Vector3.Forward);
        m.Place(1, At("0", z), Vector3.Back);
        // The stealable type travels as the number in the event's first parameter, the same form
        // that the holder's StealableType reads back.
        m.P(0).StealableEvt = new KeyEvent { Type = KeyEventType.Stealable, Params = [new Number((int)stealable)] };
        return m;
    }

    /// <summary>
    /// With a NoScale holder the defaults lift the chance above 1, so the first draw passes. A fix
    /// of 0 multiplies the whole chance to 0 in spite of exProb, and an exProb of 0 leaves the base
    /// chance of 0.5. StealDist sets the reach of 2 that the distance rows rely on.
    /// </summary>
    private static Dictionary<Attr, uint> Stealer(uint fix = 1, uint exProb = 1, uint exGetBall = 0) => new()
    {
        [Attr.StealDist] = 2, [Attr.StealProbFix] = fix, [Attr.StealExProb] = exProb, [Attr.StealGetBallExProb] = exGetBall,
    };

    /// <summary>
    /// Columns: distance, stealable type, whether the holder keeps the ball, StealProbFix,
    /// GetBallFactor, LockFactor, announced results, draws. The factors force the second draw: a
    /// GetBallFactor of 4 gives (0 + 0.5) x 4 = 2, always a get-ball; 0 with a LockFactor of 1
    /// gives a lock chance of (1 - 0) x 1 = 1; two zeros leave only the loose ball. A steal refused
    /// for reach, stealability or a missing ball announces its result once and draws nothing.
    /// </summary>
    public static TheoryData<string, StealableType, bool, uint, string, string, SkillResult[], int> Outcomes => new()
    {
        // Reach: beyond MaxDist, beyond StealDist (MaxDist itself passes the first test), StealDist itself passes.
        { "3.01", StealableType.Scale, true, 1, "0", "0", [SkillResult.TooFarAway], 0 },
        { "3", StealableType.Scale, true, 1, "0", "0", [SkillResult.TooFar], 0 },
        { "2", StealableType.None, true, 1, "0", "0", [SkillResult.TargetUnstealable], 0 },
        { "1", StealableType.Scale, false, 1, "0", "0", [SkillResult.TargetWithOutBall], 0 },
        // A chance of 0 still draws once; the result is announced twice.
        { "1", StealableType.Scale, true, 0, "0", "0", [SkillResult.FailedForProb, SkillResult.FailedForProb], 1 },
        { "1", StealableType.NoScale, true, 1, "4", "0", [SkillResult.StealGetBall, SkillResult.StealGetBall], 2 },
        { "1", StealableType.NoScale, true, 1, "0", "1", [SkillResult.StealLock, SkillResult.StealLock], 2 },
        // Knocked loose: two draws, then angle, distance and speed of the drop.
        { "1", StealableType.NoScale, true, 1, "0", "0", [SkillResult.Success, SkillResult.Success], 5 },
    };

    [Fact]
    public void TheHoldersReactionIsCastOnItsNextUpdateWithoutADraw()
    {
        (Steal.GetBallFactor, Steal.LockFactor) = (Number.Zero, Number.One);
        using ActionMatch m = Duel("1", StealableType.NoScale, Stealer(), "0|1|2|-30|30|1|2");
        // Shoot stands in as the lock reaction because its state name differs from that of the
        // steal, which makes the change of state visible.
        Player holder = m.P(0), stealer = m.P(1);
        // The holder's reaction to being locked plays in a state of its own.
        m.Others.Skills[holder].Reactions[Command.StealLock] = m.Shoot;
        var casts = new List<Skill>();
        using IDisposable listen = RxAdaptation.Subscribe<SkillCastEvent>(holder.PlayerStateMachine!.Subject, e => casts.Add(e.Skill));
        m.Cast(1, m.Steal);
        // Attached after the cast, so only draws made from here on are counted.
        var counter = new DrawCounter();
        m.Match.Random.Tracer = counter;
        // The reaction is cast on the holder's first update after the steal's ball event recorded it, which may
        // come later in that same step.
        for (int step = 0; step < 20 && casts.Count == 0; step++) m.Step();
        Skill reaction = Assert.Single(casts);
        Assert.Equal(Command.StealLock, holder.PassiveSkillCastingInfo.Cmd);
        // The reaction is aimed back at the stealer and forced, so that it interrupts whatever the
        // holder is doing.
        Assert.Equal((m.Shoot, Command.StealLock, InterruptMode.Force, stealer), (reaction.Data, reaction.Input.Cmd, reaction.InterruptMode, reaction.Target));
        m.Step();
        Assert.Equal("Shoot", m.State(0));
        // The steal's own two draws, none for the reaction.
        Assert.Equal(2, counter.Count);
        // Cast once: the record stays, but it is not cast again.
        m.Steps(3);
        Assert.Single(casts);
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void TheStealIsResolvedAtTheBallEvent(string z, StealableType stealable, bool withBall, uint fix, string getBallFactor,
        string lockFactor, SkillResult[] results, int draws)
    {
        (Steal.GetBallFactor, Steal.LockFactor) = (N(getBallFactor), N(lockFactor));
        using ActionMatch m = Duel(z, stealable, Stealer(fix), "0|1|2|-30|30|1|2");
        Player holder = m.P(0), stealer = m.P(1);
        List<SkillResult> seen = m.Results(1);
        m.Cast(1, m.Steal);
        // The cast takes effect at once: state and target are set before any step, while the
        // outcome waits for the ball event.
        Assert.Equal("Steal", m.State(1));
        Assert.Equal(holder, stealer.Skill.Target);
        // The holder may lose the ball between the cast and the reach.
        if (!withBall) holder.ReleaseBall();
        var counter = new DrawCounter();
        m.Match.Random.Tracer = counter;

        // The ball event lies between the 14th and the 20th step. The empty list after 13 steps
        // shows that nothing is decided earlier.
        m.Steps(13);
        Assert.Empty(seen);
        m.Steps(7);
        Assert.Equal(results, seen);
        Assert.Equal(draws, counter.Count);

        // Where a result is announced twice both entries are equal, so the last one stands for the
        // outcome.
        SkillResult result = results[^1];
        // Only a get-ball or a knocked loose ball changes the owner; a lock leaves the ball with
        // the holder.
        Player? owner = result switch
        {
            SkillResult.StealGetBall => stealer,
            SkillResult.Success => null,
            _ => withBall ? holder : null,
        };
        Assert.Equal(owner, m.Ball.Owner);
        // Get-ball and loose ball share one reaction and a lock has its own. A failed steal must
        // record none.
        Command expected = result switch
        {
            SkillResult.StealGetBall or SkillResult.Success => Command.StealSpasticity,
            SkillResult.StealLock => Command.StealLock,
            _ => Command.None,
        };
        Assert.Equal(expected, holder.PassiveSkillCastingInfo.Cmd);
        if (expected != Command.None)
            Assert.Equal((stealer, InterruptMode.Force, Dir.None), (holder.PassiveSkillCastingInfo.Target, holder.PassiveSkillCastingInfo.IntMode, holder.PassiveSkillCastingInfo.Dir));
        if (result == SkillResult.Success)
        {
            // The loser in the context is the stealer who caused the drop, not the holder who had
            // the ball.
            Assert.Equal((BallState.Losing, LoseReason.Steal, stealer), (m.Ball.State, m.Ball.LoseCtx.Reason, m.Ball.LoseCtx.Loser));
            Assert.Null(holder.Ball);
        }
    }

    [Fact]
    public void TheDrawsDecideChanceThenGetBallOrLock()
    {
        // A chance of 0.5, then get-ball below 0.5 and lock for the rest.
        (Steal.A2, Steal.GetBallFactor, Steal.LockFactor) = (Number.Half, Number.One, Number.One);
        var outcomes = new HashSet<SkillResult>();
        // Seeds far apart: the generator's first values of nearby seeds are alike.
        for (int k = 1; k <= 12; k++)
        {
            using ActionMatch m = Duel("1", StealableType.NoScale, Stealer(exProb: 0), seed: k * 104729);
            List<SkillResult> seen = m.Results(1);
            m.Cast(1, m.Steal);
            // Copied after the cast and before the steps, so the replay starts from exactly the
            // state that the ball event will draw from.
            var replay = new IM.Random(m.Match.Random._curState);
            m.Steps(20);

            // Each read of value is a draw, so the first is kept in a local. The second is read
            // only if the first passed, as in the steal itself; otherwise the states compared
            // below would drift apart. A draw of exactly 0.5 fails.
            Number chance = replay.value;
            SkillResult expected = chance >= Number.Half ? SkillResult.FailedForProb
                : replay.value < Number.Half ? SkillResult.StealGetBall : SkillResult.StealLock;
            Assert.Equal([expected, expected], seen);
            Assert.Equal(replay._curState, m.Match.Random._curState);
            outcomes.Add(expected);
        }
        // Makes sure the twelve seeds reached all three outcomes, so no branch goes untested.
        Assert.Equal(3, outcomes.Count);
    }

    [Fact]
    public void ALooseBallWithBadParametersDropsAtTheKeyPositionWithoutSpread()
    {
        // The appender list is global to the process, hence the finally block that removes this
        // one even when an assertion fails.
        var appender = new RecordingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            (Steal.GetBallFactor, Steal.LockFactor) = (Number.Zero, Number.Zero);
            using ActionMatch m = Duel("1", StealableType.NoScale, Stealer(), "1|2");
            m.Cast(1, m.Steal);
            var counter = new DrawCounter();
            m.Match.Random.Tracer = counter;
            m.Steps(20);

            // Both factors are 0, so the ball comes loose after the usual two draws. The three
            // draws for angle, distance and speed are left out because "1|2" has too few
            // parameters, and the ball gets no starting velocity.
            Assert.Equal(2, counter.Count);
            Assert.Equal((BallState.Losing, Vector3.Zero), (m.Ball.State, m.Ball.LoseCtx.InitVel));
            Assert.Contains(appender.Records, r => r.Level == LogLevel.Error && r.Message.Contains("Steal lose param error, motion:pl.steal evt:Ball"));
        }
        finally
        {
            LogManager.UnregisterAppender(appender);
        }
    }

    [Fact]
    public void AResultFailedBeforeTheBallEventIsKeptWithoutADraw()
    {
        using ActionMatch m = Duel("1", StealableType.NoScale, Stealer());
        m.Cast(1, m.Steal);
        m.P(1).PlayerStateMachine!.SkillState!.SetSkillResult(SkillResult.Cancelled);
        // Listening begins after Cancelled is set, so the empty list means that the ball event
        // announced nothing over it.
        List<SkillResult> seen = m.Results(1);
        int state = m.Match.Random._curState;
        m.Steps(20);
        Assert.Empty(seen);
        Assert.Equal(state, m.Match.Random._curState);
        Assert.Equal(m.P(0), m.Ball.Owner);
    }

    /// <summary>
    /// With d = (Steal - Dribble) / 100 the chance is BaseProb + (d - A1) / (d + B1) x gain, where
    /// the gain is C1 from A1 on and C2 below. It is then multiplied by StealProbFix and halved for
    /// Scale. The result is not capped at 1, as the 1.4 shows.
    /// </summary>
    public static TheoryData<uint, uint, uint, StealableType, string> Chances => new()
    {
        // Steal - Dribble = 0.3 from A1 on: 0.5 + 0.1 / 0.5 x C1.
        { 80, 50, 1, StealableType.NoScale, "0.7" },
        { 80, 50, 1, StealableType.Scale, "0.35" },
        { 80, 50, 1, StealableType.None, "0" },
        { 80, 50, 2, StealableType.NoScale, "1.4" },
        // Without a dribbling hand nobody is on its side: no scaling.
        { 80, 50, 1, StealableType.ScaleOnSameSide, "0.7" },
        // -B1 exactly: a zero divisor leaves the base chance; below it nothing.
        { 30, 50, 1, StealableType.NoScale, "0.5" },
        { 29, 50, 1, StealableType.NoScale, "0" },
        // Below A1 the gain is C2: 0.5 + (-0.1 / 0.3) x 0.3.
        { 60, 50, 1, StealableType.NoScale, "0.4" },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void TheChanceFollowsTheAttributeDifference(uint steal, uint dribble, uint fix, StealableType type, string chance)
    {
        // The constructor's C2 of 0 would leave the row below A1 at 0.5 and hide the second gain.
        Steal.C2 = N("0.3");
        MatchPlayerInfo holder = Records.Human(0), stealer = Records.Human(1);
        holder.Attributes[(uint)Attr.Dribble] = dribble;
        stealer.Attributes[(uint)Attr.Steal] = steal;
        stealer.Attributes[(uint)Attr.StealProbFix] = fix;
        using var m = new SkillMatch(set: mSet, home: [holder], away: [stealer]);
        Number p = StealProbHelper.CalcProb(m.P(1), m.P(0), type);
        // The divisions round, so the result may be off by up to 64 raw units.
        Assert.True(Number.Approximately(N(chance), p, Number.FromRaw(64)), $"{p}");
    }

    [Theory]
    [InlineData("1", "0", Hand.Right, true)]
    [InlineData("1", "0", Hand.Left, false)]
    [InlineData("-1", "0", Hand.Left, true)]
    [InlineData("0", "1", Hand.Right, false)]
    public void TheSameSideIsTheDribblingHandsAndScalesTheChance(string x, string z, Hand hand, bool same)
    {
        using ActionMatch m = Duel("1", StealableType.ScaleOnSameSide, new Dictionary<Attr, uint> { [Attr.Steal] = 80, [Attr.StealProbFix] = 1 });
        // The holder faces +Z, so a positive x is on its right. Straight ahead, as in the last
        // row, is on neither side.
        m.Place(1, At(x, z), Vector3.Back);
        // The dribbling hand is read from the animator's Hand value, so it has to be set before
        // SameSide is asked.
        m.P(0).AnimatorSim!.SetInt(H("Hand"), (int)hand);
        Assert.Equal(same, StealProbHelper.SameSide(m.P(1), m.P(0)));
        // A difference of 0.8: 0.5 + 0.6 / 1 x C1, halved on the dribbling side.
        Number expected = same ? N("0.55") : N("1.1");
        Assert.True(Number.Approximately(expected, StealProbHelper.CalcProb(m.P(1), m.P(0), StealableType.ScaleOnSameSide), Number.FromRaw(64)));
    }

    [Fact]
    public void GetBallAndLockChances()
    {
        MatchPlayerInfo holder = Records.Human(0), stealer = Records.Human(1);
        holder.Attributes[(uint)Attr.Dribble] = 50;
        stealer.Attributes[(uint)Attr.Steal] = 70;
        stealer.Attributes[(uint)Attr.StealGetBallExProb] = 1;
        using var m = new SkillMatch(set: mSet, home: [holder], away: [stealer]);
        m.P(0).Movement.Position = Vector3.Zero;
        m.P(1).Movement.Position = new Vector3(Number.Zero, Number.Zero, new Number(3));
        // Runs once both positions are set; their distance of 3 less the BaseDist of 1 gives the 2
        // in the formula below.
        m.P(0).UpdateDirAndDist();
        (Steal.A2, Steal.GetBallFactor, Steal.BaseDist, Steal.AttenuationFactor) =
            (N("0.3"), Number.Two, Number.One, N("0.25"));
        // (0.2 + 0.3) x 2 x (1 - 2 x 0.25) + 1.
        Assert.Equal(N("1.5"), StealProbHelper.CalcGetBallProb(m.P(1), m.P(0)), (a, b) => Number.Approximately(a, b, Number.FromRaw(64)));
        Steal.LockFactor = N("0.5");
        // The lock takes its share of what get-ball leaves: (1 - 0.6) x 0.5 = 0.2. A get-ball
        // chance above 1 leaves nothing, and the result stops at 0 instead of going negative.
        Assert.Equal(N("0.2"), StealProbHelper.CalcLockProb(m.P(1), N("0.6")), (a, b) => Number.Approximately(a, b, Number.FromRaw(64)));
        Assert.Equal(Number.Zero, StealProbHelper.CalcLockProb(m.P(1), N("1.5")));
    }

    [Fact]
    public void ProtectionMakesAHolderUnstealableForItsDuration()
    {
        using var m = new SkillMatch(set: mSet);
        Player holder = m.P(0);
        // Set before the protection events, because protection counts from the game time at which
        // its event is assigned.
        m.Match.Timer.GameTime = new Number(10);
        holder.StealableEvt = new KeyEvent { Type = KeyEventType.Stealable, Params = [Number.Two] };
        Assert.Equal(StealableType.Scale, holder.StealableType);
        // At the protection's very start even a length of 0 protects.
        holder.StealProtectEvt = new KeyEvent { Type = KeyEventType.StealProtect };
        Assert.Equal(StealableType.None, holder.StealableType);
        // Starts at 10 and lasts 1 with the end included: 11 is still protected, the smallest step
        // after it is not.
        holder.StealProtectEvt = new KeyEvent { Type = KeyEventType.StealProtect, Params = [Number.One] };
        m.Match.Timer.GameTime = new Number(11);
        Assert.Equal(StealableType.None, holder.StealableType);
        m.Match.Timer.GameTime = new Number(11) + Number.FromRaw(1);
        Assert.Equal(StealableType.Scale, holder.StealableType);
        // Without a stealable event a holder cannot be stolen from, protected or not.
        holder.StealableEvt = null;
        Assert.Equal(StealableType.None, holder.StealableType);
    }

    /// <summary>
    /// With a StealAngle of 60 the point at 45 degrees passes and the one at 90 does not, so the
    /// angle counts to each side of the facing direction, not as a total width.
    /// </summary>
    [Theory]
    [InlineData("0", "0.5", true)]
    [InlineData("0.5", "0.5", true)]
    [InlineData("1", "0", false)]
    [InlineData("0", "-1", false)]
    public void TheStealAngleConditionLooksFromTheOwnersFacing(string x, string z, bool inAngle)
    {
        MatchPlayerInfo stealer = Records.Human(1);
        stealer.Attributes[(uint)Attr.StealAngle] = 60;
        using var m = new SkillMatch(set: mSet, away: [stealer]);
        m.Match.Begin();
        Player holder = m.P(0);
        // Beginning the match may already have given out the ball, so it is taken from everyone
        // before the holder gets it.
        m.Match.Balls[0].Owner?.ReleaseBall();
        holder.ReleaseBall();
        m.P(1).ReleaseBall();
        holder.PossessBall(m.Match.Balls[0]);
        holder.Movement.Position = ORIGIN;
        holder.Movement.Forward = Vector3.Forward;
        m.P(1).Movement.Position = At(x, z);
        holder.UpdateDirAndDist();
        Assert.Equal(inAngle, m.Validator(1).Validate([Condition.Parse("InStealAngle=1")], holder, null));
        holder.ReleaseBall();
        // Position and facing are unchanged, so it is the missing ball alone that makes the
        // condition fail.
        Assert.False(m.Validator(1).Validate([Condition.Parse("InStealAngle=1")], holder, null));
    }
}

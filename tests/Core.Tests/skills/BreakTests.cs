/*
 * Tests the drive past a defender: how the defender's steering or position decides it, what each
 * side is made to do, and the chances behind it. Duel sets up a moving ball holder in slot 0 and a
 * defender in slot 1; Drive casts the break, steps past the end of its defendable range and notes
 * when each side first gets a passive command. Base chances of 0 or 1 make outcomes certain, while
 * a tracer counts the draws that were made. The later tests cast the follow-up states directly and
 * check their placement, animation speed and ball handling.
 */
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.skills;

public sealed class BreakTests
{
    /// <summary>
    /// Counts draws and ignores the state passed in, so a test can tell a draw that failed from one
    /// that was never made.
    /// </summary>
    private sealed class Draws : IRandomTracer
    {
        public int Count;

        public void OnRandomDraw(long state) => Count++;
    }

    private static readonly SkillData BREAK = DefenceMatch.Skill(1, [PlayerStateType.Break], "DoBreak");

    /// <summary>The breaker (slot 0) holds the ball at the centre driving towards the basket (+Z at 4 u/s); the defender stands ahead.</summary>
    private static DefenceMatch Duel(string defendable = "1|1|2", Vector3? defender = null)
    {
        // The first field of defendable lets the defender fail, the second lets it stop the drive,
        // and the third is the number of frames from the stop to the collision. Setting either of
        // the first two to 0 removes that judgement together with its draw, as the 0|1|2 and 1|0|2
        // rows show. By default the defender stands ahead but 1.5 to the side, which leaves the
        // outcome to its steering.
        var m = new DefenceMatch(defendable);
        m.Place(0, Vector3.Zero, Vector3.Forward);
        m.Place(1, defender ?? new Vector3(N("1.5"), Number.Zero, Number.Two), Vector3.Back);
        m.P(0).PossessBall(m.Match.Balls[0]);
        m.Step();
        return m;
    }

    /// <summary>Steps through the break (the range is open from step 6 to step 18), noting the step of each passive command.</summary>
    private static (int Defender, int Breaker) Drive(DefenceMatch m, int steps = 25)
    {
        // A step of -1 means that the side received no command at all; steps are counted from 0
        // after the cast.
        m.Cast(0, BREAK);
        (int defender, int breaker) = (-1, -1);
        for (int i = 0; i < steps; i++)
        {
            m.Step();
            // Only the first step is kept, since the command may still be enabled in later ones.
            if (defender < 0 && m.P(1).PassiveSkillCastingInfo.Enabled) defender = i;
            if (breaker < 0 && m.P(0).PassiveSkillCastingInfo.Enabled) breaker = i;
        }
        // Callers read the break state afterwards, so it must still be the active one although a
        // command may have been issued.
        Assert.Equal("Break", m.State(0));
        return (defender, breaker);
    }

    [Theory]
    // Following the drive (up to 45 degrees): the defender may stop it (one draw), and the collision follows (one more).
    [InlineData(Dir.Forward, "1|1|2", "1", "0", 2, CrossResult.End, Command.DefendBreak, Command.BreakKnock, SkillResult.Failed)]
    [InlineData(Dir.Forward, "1|1|2", "0", "0", 1, CrossResult.None, Command.None, Command.None, SkillResult.None)]
    [InlineData(Dir.Forward, "1|0|2", "1", "0", 0, CrossResult.None, Command.None, Command.None, SkillResult.None)]
    [InlineData(Dir.ForwardRight, "1|1|2", "1", "1", 2, CrossResult.End, Command.DefendBreak, Command.BreakKnock, SkillResult.Failed)]
    // Steering against it (from 135 degrees): the defender fails and may be left frozen.
    [InlineData(Dir.Back, "1|1|2", "0", "1", 1, CrossResult.Success, Command.BreakSpasticity, Command.None, SkillResult.BreakSpasticity)]
    [InlineData(Dir.Back, "1|1|2", "0", "0", 1, CrossResult.None, Command.None, Command.None, SkillResult.None)]
    [InlineData(Dir.Back, "0|1|2", "0", "1", 0, CrossResult.None, Command.None, Command.None, SkillResult.None)]
    [InlineData(Dir.BackRight, "1|1|2", "1", "1", 1, CrossResult.Success, Command.BreakSpasticity, Command.None, SkillResult.BreakSpasticity)]
    // Across the drive the defender is never judged; without input it fails only at the range's end.
    [InlineData(Dir.Right, "1|1|2", "1", "1", 0, CrossResult.None, Command.None, Command.None, SkillResult.None)]
    [InlineData(Dir.None, "1|1|2", "1", "1", 1, CrossResult.Success, Command.BreakSpasticity, Command.None, SkillResult.BreakSpasticity)]
    public void TheDefendersSteeringAgainstTheDriveDecidesTheBreak(Dir input, string defendable, string knock, string spasticity, int draws,
        CrossResult result, Command defenderCommand, Command breakerCommand, SkillResult skillResult)
    {
        using DefenceMatch m = Duel(defendable);
        // A chance of 0 still costs a draw, so the count separates a judgement that failed from
        // one that did not take place. A stop takes two draws, its own and the collision's.
        m.Match.Tuning.Break.BaseKnockProb = N(knock);
        m.Match.Tuning.Break.BaseSpasticityProb = N(spasticity);
        var counter = new Draws();
        m.Match.Random.Tracer = counter;
        // Set before the drive starts, so the defender steers this way through the entire range.
        m.P(1).InputDispatcher.Dir = input;

        Drive(m);
        var state = m.Active<PlayerStateBreak>(0, PlayerStateType.Break);
        Assert.Equal((draws, result), (counter.Count, state.CrossResult));
        Assert.Equal(defenderCommand, m.P(1).PassiveSkillCastingInfo.Cmd);
        Assert.Equal(breakerCommand, m.P(0).PassiveSkillCastingInfo.Cmd);
        Assert.Equal(skillResult, m.P(0).Skill.Result);
        // The range must have closed by now, whichever way the break went.
        Assert.False(state.Defendable);
        // Each side's command names the other player as its target.
        if (defenderCommand != Command.None) Assert.Same(m.P(0), m.P(1).PassiveSkillCastingInfo.Target);
        if (breakerCommand != Command.None) Assert.Same(m.P(1), m.P(0).PassiveSkillCastingInfo.Target);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheCollisionFollowsTheStopAfterTheEventsFrameCount(int frames)
    {
        using DefenceMatch m = Duel($"1|1|{frames}");
        m.Match.Tuning.Break.BaseKnockProb = Number.One;
        m.P(1).InputDispatcher.Dir = Dir.Forward;
        (int stop, int collision) = Drive(m);
        // Without this check, two missing commands would pass for 0 frames, as -1 + 0 equals -1.
        Assert.True(stop > 0);
        Assert.Equal(stop + frames, collision);
    }

    [Theory]
    [InlineData("0", Command.BreakKnock)]
    [InlineData("2", Command.BreakDown)]
    public void ADefenderInTheWayStopsTheBreakAtOnceAndTheStrongerOneKnocksTheBreakerDown(string strength, Command reaction)
    {
        // Straight ahead and without input: it would fail at the range's end, but it is run into first.
        using DefenceMatch m = Duel(defender: new Vector3(Number.Zero, Number.Zero, N("2.5")));
        (m.Match.Tuning.Break.ColDist, m.Match.Tuning.Break.ColAngle) = (Number.Two, new Number(30));
        // The knock-down chance is this factor times the defender's strength lead: 0.5 * (2 - 0) =
        // 1 is certain, 0.5 * 0 never happens. The defender starts 2.5 ahead, outside the
        // collision distance of 2, so the breaker has to drive into it.
        m.Match.Tuning.Break.FactorM = N("0.5");
        // The breaker's strength and all other attributes read as zero, so the defender's strength
        // alone decides the reaction.
        m.Others.Attrs = (slot, id) => slot == 1 && id == (int)Attr.Strength ? N(strength) : Number.Zero;
        var counter = new Draws();
        m.Match.Random.Tracer = counter;
        // Reaching the range's end would now certainly freeze the defender. A result of End
        // therefore shows that the collision came first.
        m.Match.Tuning.Break.BaseSpasticityProb = Number.One;

        (int defender, int breaker) = Drive(m);
        // Run into, the defender plays no stop of its own; the collision comes in the same step.
        Assert.Equal(-1, defender);
        Assert.True(breaker > 0);
        // The one draw is the collision's; being run into costs no draw for a stop.
        Assert.Equal((1, CrossResult.End), (counter.Count, m.Active<PlayerStateBreak>(0, PlayerStateType.Break).CrossResult));
        Assert.Equal(reaction, m.P(0).PassiveSkillCastingInfo.Cmd);
    }

    [Fact]
    public void TheChancesFollowTheAttributesOfBothSides()
    {
        using var m = new DefenceMatch();
        (m.Match.Tuning.Break.BaseKnockProb, m.Match.Tuning.Break.BaseSpasticityProb) = (N("0.2"), N("0.3"));
        (m.Match.Tuning.Break.FactorA, m.Match.Tuning.Break.FactorB, m.Match.Tuning.Break.FactorM) = (N("0.1"), N("0.1"), N("0.1"));
        var attrs = new Dictionary<(int, Attr), string>
        {
            // Knock: 0.2 + 0.1 * (3 - 1) + 0.05 - 0.02 = 0.43. Freezing: 0.3 + 0.1 * (1 - 3) + 0.1
            // - 0.05 = 0.15. A better defence raises the first and lowers the second.
            [(0, Attr.Break)] = "1", [(1, Attr.Defense)] = "3", [(1, Attr.DefSuccessProb)] = "0.05", [(0, Attr.AgainstDefProb)] = "0.02",
            [(0, Attr.BreakExSpasticityProb)] = "0.1", [(1, Attr.DefExAgainstSpasticityProb)] = "0.05",
            [(0, Attr.Strength)] = "5", [(1, Attr.Strength)] = "2",
        };
        // Attributes missing from the table count as zero, so they add nothing to the sums.
        m.Others.Attrs = (slot, id) => attrs.TryGetValue((slot, (Attr)id), out string? v) ? N(v) : Number.Zero;
        Player breaker = m.P(0), defender = m.P(1);
        Number tolerance = N("0.0001");
        Assert.True(Number.Approximately(N("0.43"), BreakProbHelper.CalcKnockProb(breaker, defender), tolerance));
        Assert.True(Number.Approximately(N("0.15"), BreakProbHelper.CalcSpasticityProb(breaker, defender), tolerance));
        // Only a stronger defender can knock the breaker down.
        Assert.Equal(Number.Zero, BreakProbHelper.CalcKnockDownProb(breaker, defender));
        // Swapping the players turns the strength lead of 2 - 5, which is cut to zero, into 5 - 2,
        // and 0.1 * 3 = 0.3.
        Assert.True(Number.Approximately(N("0.3"), BreakProbHelper.CalcKnockDownProb(defender, breaker), tolerance));
    }

    [Fact]
    public void TheStoppingDefenderIsTimedAndPlacedToMeetTheBreaker()
    {
        using DefenceMatch m = Duel();
        // The break must already be running when the defender's stop is cast, because the meeting
        // point is worked out from the breaker's movement.
        m.Cast(0, BREAK);
        m.Steps(8);
        m.Cast(1, DefenceMatch.Skill(2, [PlayerStateType.DefendBreak], "DoDefBreak"));
        m.Step();
        Assert.Equal("DefBreak", m.State(1));
        var state = m.Active<PlayerStateDefBreak>(1, PlayerStateType.DefendBreak);
        Assert.Same(m.P(0), m.P(1).Skill.Target);

        // Two frames of the drive ahead of the breaker, half a unit further towards the basket, facing back at it.
        Number colTime = Number.Two * DefenceMatch.STEP;
        // Taken in the same step as the stop begins, since the breaker keeps moving and a later
        // reading would give another point.
        Vector3 meet = m.P(0).Movement.Position + new Vector3(Number.Zero, Number.Zero, new Number(4) * colTime + Number.Half);
        Number tolerance = N("0.01");
        Assert.True(Vector3.Approximately(meet, state.MatchingInfo.Position, tolerance), state.MatchingInfo.Position.ToString());
        Assert.True(Vector3.Approximately(Vector3.Back, state.MatchingInfo.Forward, tolerance));
        Assert.True(state.MatchingInfo.MatchPosition && state.MatchingInfo.MatchForward);
        Number untilCollision = Number.Half - m.Animator(1).GetCurrentStateInfo(0).NormalizedTime;
        Assert.True(Number.Approximately(colTime / untilCollision, state.PlaySpeed, tolerance), state.PlaySpeed.ToString());

        m.Steps(16);
        // The animator still holds the speed chosen on entry; it is not worked out anew on the
        // way.
        Assert.Equal(state.PlaySpeed, m.Animator(1).GetFloat(H("PlaySpeed")));
        m.Steps(10);
        // The looser tolerance applies to where the defender really ends up, the tighter one above
        // to the planned point.
        Assert.True(Vector3.Approximately(meet, m.P(1).Movement.Position, N("0.05")), m.P(1).Movement.Position.ToString());
        m.Steps(10);
        Assert.Equal("Idle", m.State(1));
        // The speed has to return to 1 on leaving, or later animations would play at the stop's
        // pace.
        Assert.Equal(Number.One, m.Animator(1).GetFloat(H("PlaySpeed")));
    }

    [Fact]
    public void AKnockedDownBreakerLosesTheBallWhereItIsAtTheBallEvent()
    {
        using DefenceMatch m = Duel();
        Ball ball = m.Match.Balls[0];
        m.Cast(0, DefenceMatch.Skill(3, [PlayerStateType.BreakDown], "DoBreakDown"));
        m.Steps(8);
        Assert.Equal("BreakDown", m.State(0));
        // After 8 steps the ball is still held; the ball event falls within the next 3. Both sides
        // of it are checked, so a ball lost on entry would fail here.
        Assert.Same(ball, m.P(0).Ball);
        Vector3 at = m.P(0).Movement.Position;
        m.Steps(3);
        Assert.Null(m.P(0).Ball);
        Assert.Equal(BallState.Losing, ball.State);
        Assert.Same(m.P(0), ball.LoseCtx.Loser);
        // The ball starts from where the breaker stood before the event, with no velocity of its
        // own and no reason given, unlike a blocked shot, which is marked LoseReason.Block.
        Assert.Equal((at, Vector3.Zero, LoseReason.None), (ball.LoseCtx.InitPos, ball.LoseCtx.InitVel, ball.LoseCtx.Reason));
    }

    [Fact]
    public void ABreakAfterAShotLeavesTheBallPredictedWithItsHolder()
    {
        // A shot context outlives a shot that never released (a block, a refused swipe); the break that follows has
        // no release to predict from, and whoever matches the ball's position must not fail the step.
        using DefenceMatch m = Duel();
        Ball ball = m.Match.Balls[0];
        // Only the context is created and no shot is cast, which leaves the ball with shot data
        // but no release.
        ball.InitShootContext(m.P(0), null, ShootType.Shoot, ball.Position, null);
        m.Cast(0, BREAK);
        m.Steps(3);
        Assert.Equal("Break", m.State(0));
        // Half a second ahead, the prediction is simply the holder's present position, even though
        // the breaker is moving.
        Assert.Equal(m.P(0).Movement.Position, ball.PrecalcPosition(Number.Half));
    }
}

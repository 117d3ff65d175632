/*
 * Tests how a blocker interferes with a shot: the range check, the entry into the block, the ball
 * event that settles it, and the chance formulas. Duel and Shooting set up a two-player
 * ActionMatch with the attacker in slot 0 and the blocker in slot 1. A test then casts the shot,
 * steps the match to a known moment, and either asks PlayerStateBlock.InRange directly or casts
 * the block and reads the results. The match is built over the tables in mSet, so tuning written
 * through Tuning steers it. Chances of 0 and 1 and counted random draws keep the outcomes exact.
 */
using Core.Tests.math;
using Core.Tests.match;
using IM;
using IM.Config;
using static Core.Tests.animation.AnimFixtures;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

/// <summary>
/// xUnit builds a new instance for each test case, so tuning changed by one case does not reach the
/// next.
/// </summary>
public sealed class BlockTests
{
    // Every match of a test is built over these tables, whose block tuning the test sets.
    private readonly TableSet mSet = new();

    /// <summary>
    /// Reads through to the tables the match holds, so a value written after the match is built
    /// still takes effect, as the exact-angle test needs.
    /// </summary>
    private BlockTuning Tuning => mSet.MatchBase.Tuning.Block;

    /// <summary>The attacker shoots from here, facing the basket.</summary>
    private static readonly Vector3 SPOT = new(Number.Zero, Number.Zero, new Number(8));

    /// <summary>
    /// The block distance of 2 puts 1.5 ahead within range and 2.5 or 3 outside it. The strength of
    /// 80 is set against the attacker's 50 or 30 to give the knock-down chance. The dictionary is
    /// static and shared by the tests, so it must not be changed.
    /// </summary>
    private static readonly Dictionary<Attr, uint> BLOCKER = new()
    {
        [Attr.BlockDist] = 2, [Attr.BlockRadius] = 1, [Attr.BlockWidth] = 1, [Attr.Strength] = 80,
    };

    /// <summary>
    /// The angles are full widths and the range test compares against half of them. In front the
    /// limits are thus 45 degrees (outer) and 60 (inner), behind 30 and 45. Rows at 50 and 40
    /// degrees fall between the two, so they tell which limit was applied.
    /// </summary>
    public BlockTests()
    {
        (Tuning.FrontOuterAngle, Tuning.FrontInnerAngle, Tuning.BackOuterAngle, Tuning.BackInnerAngle) =
            (new Number(90), new Number(120), new Number(60), new Number(90));
        (Tuning.BackBlockDist, Tuning.TimeToBall) = (N("1.5"), Number.Zero);
    }

    /// <summary>Every group's constant term; the other terms left out.</summary>
    private void Chance(string c) =>
        (Tuning.ShootNearC, Tuning.ShootMidC, Tuning.ShootFarC, Tuning.LayupC, Tuning.DunkC,
            Tuning.AlleyC) = (N(c), N(c), N(c), N(c), N(c), N(c));

    /// <summary>Home holds the ball at the spot facing the basket; away, the blocker, stands at an offset from it.</summary>
    private ActionMatch Duel(string dx, string dz, string blockParams = "", int seed = 12345, SkillDataConfig? skills = null,
        Dictionary<Attr, uint>? attacker = null)
    {
        // Placing comes after the step, so both players stand at exactly the given offsets when
        // the caller takes over. A positive dz is on the basket's side of the attacker, a negative
        // one behind it.
        var m = new ActionMatch(blockParams: blockParams, seed: seed, home: attacker, away: BLOCKER, skills: skills, set: mSet);
        m.P(0).PossessBall(m.Ball);
        m.Step();
        m.Place(0, SPOT, Vector3.Forward);
        m.Place(1, SPOT + new Vector3(N(dx), Number.Zero, N(dz)), Vector3.Back);
        return m;
    }

    /// <summary>
    /// Leaves the match with the shot running and the blocker one unit ahead, ready for a block to
    /// be cast.
    /// </summary>
    private ActionMatch Shooting(ShootType type, string blockParams = "", int seed = 12345, Dictionary<Attr, uint>? attacker = null)
    {
        ActionMatch m = Duel("0", "1", blockParams, seed, attacker: attacker);
        m.Cast(0, m.Shoot);
        // The context is written by hand, so the block sees the wanted type while the same shot
        // skill is cast for each of them. A dunk row therefore needs no dunk skill.
        m.Ball.InitShootContext(m.P(0), null, type, SPOT, null);
        // Into the attacker's block window.
        m.Steps(8);
        return m;
    }

    /// <summary>
    /// Offsets are a distance times the sine and cosine of the angle: 1.5 at 50 degrees gives
    /// (1.149, 0.964), and 0.5 gives (0.383, 0.321). The last rows fix the order of the checks:
    /// distance is judged before timing, and timing before angle, so a blocker that is both badly
    /// angled and early gets TooEarly.
    /// </summary>
    public static TheoryData<string, string, int, SkillResult> Ranges => new()
    {
        // In front within the block distance, behind within the back distance only.
        { "0", "1.5", 12, SkillResult.Success },
        { "0", "2.5", 12, SkillResult.TooFar },
        { "0", "-1.4", 12, SkillResult.Success },
        { "0", "-1.8", 12, SkillResult.TooFar },
        // 50 degrees off the way to the basket: beyond half the outer front limit, within half the inner one.
        { "1.149", "0.964", 12, SkillResult.AngleTooLarge },
        { "0.383", "0.321", 12, SkillResult.Success },
        // 40 degrees off the way back: beyond half the outer back limit, within half the inner one.
        { "0.771", "-0.919", 12, SkillResult.AngleTooLarge },
        { "0.514", "-0.613", 12, SkillResult.Success },
        // Out of the attacker's block window the timing decides, unless the distance already failed.
        { "0", "1.5", 2, SkillResult.TooEarly },
        { "0", "1.5", 27, SkillResult.TooLate },
        { "0", "2.5", 2, SkillResult.TooFar },
        { "1.149", "0.964", 2, SkillResult.TooEarly },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void ABlockerIsInRangeByPlaceAndTime(string dx, string dz, int steps, SkillResult expected)
    {
        using ActionMatch m = Duel(dx, dz);
        // The cast counts as the first step, so a row's 12 means the cast and 11 more.
        m.Cast(0, m.Shoot);
        m.Steps(steps - 1);
        Assert.Equal(expected, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
    }

    [Fact]
    public void TheAttackerMustRunTheShotOfTheType()
    {
        using ActionMatch m = Duel("0", "1.5");
        // The blocker already stands well within reach, so only the missing shot can refuse it
        // here.
        Assert.Equal(SkillResult.AtkStateMismatch, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
        m.Cast(0, m.Shoot);
        m.Steps(11);
        // The same moment passes for ShootType.Shoot in the range rows; the mismatch comes from
        // asking for a layup while a shot runs.
        Assert.Equal(SkillResult.AtkStateMismatch, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Layup, Court.Area.Far));
        // Within the window's times but with the window closed: bad timing.
        m.P(0).Blockable = false;
        Assert.Equal(SkillResult.BadTiming, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
        // The window flag is set back to true after the cancel, so the mismatch below can only
        // come from the cancelled shot and not from a closed window.
        m.P(0).PlayerStateMachine!.SkillState!.TriggerCancel();
        m.P(0).Blockable = true;
        Assert.Equal(SkillResult.AtkStateMismatch, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
    }

    [Fact]
    public void AShotWithoutABlockWindowCannotBeBlocked()
    {
        // Built by hand because Duel offers no way to leave out the block window. Place and step
        // count would otherwise give Success, and the answer is a state mismatch, not a timing
        // result.
        using var m = new ActionMatch(away: BLOCKER, blockWindow: false, set: mSet);
        m.P(0).PossessBall(m.Ball);
        m.Step();
        m.Place(0, SPOT, Vector3.Forward);
        m.Place(1, SPOT + Vector3.Forward, Vector3.Back);
        m.Cast(0, m.Shoot);
        m.Steps(11);
        Assert.Equal(SkillResult.AtkStateMismatch, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
    }

    [Fact]
    public void AnAngleOfExactlyHalfTheLimitIsInRange()
    {
        using ActionMatch m = Duel("1.149", "0.964");
        m.Cast(0, m.Shoot);
        m.Steps(11);
        // Measured the way the limit is applied, from the attacker between the way to the basket
        // and the way to the blocker. Using the measured value avoids the rounding in the typed
        // offsets.
        Number angle = Vector3.Angle(m.P(0).DirToBasket(), m.P(0).DirTo(m.P(1)));
        Tuning.FrontOuterAngle = angle * 2;
        Assert.Equal(SkillResult.Success, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
        // Two raw units off the full limit take one raw unit off its half, the smallest step that
        // puts the measured angle outside. Together with the Success above, this shows that the
        // bound is inclusive.
        Tuning.FrontOuterAngle = angle * 2 - Number.FromRaw(2);
        Assert.Equal(SkillResult.AngleTooLarge, PlayerStateBlock.InRange(m.P(1), m.P(0), m.Ball, ShootType.Shoot, Court.Area.Far));
    }

    [Fact]
    public void ABlockSkillsConditionIsTheRangeTest()
    {
        // The two rows differ in id and state only, so a different answer from MatchCondition is
        // due to the state.
        SkillDataConfig skills = Skills(Skill(21, 1, "1", states: "Block"), Skill(22, 1, "1", states: "Shoot"));
        using ActionMatch m = Duel("0", "1.5", skills: skills);
        var system = new SkillSystem(m.P(1), [], []);
        m.Cast(0, m.Shoot);
        // MatchCondition is given only the skill, so the shot to be blocked has to be present in
        // the match and on the ball beforehand.
        m.Ball.InitShootContext(m.P(0), null, ShootType.Shoot, SPOT, null);
        m.Steps(11);
        var block = new Skill { Data = skills.GetRowData(21) };
        Assert.True(system.MatchCondition(ref block));
        Assert.Equal((SkillResult.Success, m.P(0)), (block.Result, block.Target));

        // Three units ahead is beyond the block distance of 2. A fresh Skill is used because
        // MatchCondition writes the result and target into the one passed by reference. A refusal
        // shows as the general Failed, not as TooFar.
        m.Place(1, SPOT + new Vector3(Number.Zero, Number.Zero, new Number(3)), Vector3.Back);
        block = new Skill { Data = skills.GetRowData(21) };
        Assert.False(system.MatchCondition(ref block));
        Assert.Equal(SkillResult.Failed, block.Result);
        // Other rows do not ask it.
        var shot = new Skill { Data = skills.GetRowData(22) };
        Assert.True(system.MatchCondition(ref shot));
    }

    /// <summary>
    /// Columns: shot type, block chance, knock-down factor, block parameters, the blocker's result,
    /// draws after the selection's, the command the attacker receives, and who ends with the ball.
    /// The strength lead is (80 - 50) / 100 = 0.3, so a factor of 10 gives a knock-down chance of
    /// 3, which is certain, and a factor of 0 gives none. Seven parameters add three draws to the
    /// entry's one, making 4; the lone 5 cannot be parsed and adds none.
    /// </summary>
    public static TheoryData<ShootType, string, string, string, SkillResult, int, Command, string> Blocks => new()
    {
        // Without parameters the blocker takes the ball.
        { ShootType.Shoot, "1", "0", "", SkillResult.Success, 1, Command.Blocked, "blocker" },
        // A chance of 0 still draws once.
        { ShootType.Shoot, "0", "0", "", SkillResult.FailedForProb, 1, Command.None, "attacker" },
        // Knocked away: the entry's draw, then angle, distance and speed of the drop.
        { ShootType.Shoot, "1", "0", "0|1|2|-30|30|1|2", SkillResult.Success, 4, Command.Blocked, "loose" },
        { ShootType.Shoot, "1", "0", "5", SkillResult.Success, 1, Command.Blocked, "loose" },
        // A blocked dunk draws again for the knock-down, also at a chance of 0.
        { ShootType.Dunk, "1", "10", "", SkillResult.Success, 2, Command.BlockDown, "blocker" },
        { ShootType.Dunk, "1", "0", "", SkillResult.Success, 2, Command.Blocked, "blocker" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void ABlockDecidesOnEntryAndTakesTheBallAtItsBallEvent(ShootType type, string chance, string blockDown, string blockParams,
        SkillResult expected, int draws, Command command, string ball)
    {
        Chance(chance);
        Tuning.DunkBlockDownFactor = N(blockDown);
        // Log appenders are registered globally, so the finally block must remove this one even
        // when an assertion throws, or it would keep recording other tests.
        var appender = new RecordingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            using ActionMatch m = Shooting(type, blockParams, attacker: new Dictionary<Attr, uint> { [Attr.Strength] = 50 });
            Player attacker = m.P(0), blocker = m.P(1);
            List<SkillResult> seen = m.Results(1);
            var counter = new DrawCounter();
            // Attached after the shot is set up, so only draws from the block's cast onwards are
            // counted.
            m.Match.Random.Tracer = counter;
            m.Cast(1, m.Block);
            // Target and success are already fixed right after the cast, before the ball event;
            // the steps that follow only carry the decision out.
            Assert.Equal(attacker, blocker.Skill.Target);
            Assert.Equal(expected == SkillResult.Success, m.Ball.BlockCtx.Success);
            m.Steps(12);

            Assert.Equal([expected], seen);
            // The selection's draw comes first.
            Assert.Equal(1 + draws, counter.Count);
            Assert.Equal(command, attacker.PassiveSkillCastingInfo.Cmd);
            if (command != Command.None)
                Assert.Equal((blocker, InterruptMode.Force), (attacker.PassiveSkillCastingInfo.Target, attacker.PassiveSkillCastingInfo.IntMode));
            // A blocker that was in range but lost its draw is noted on the attacker; a successful
            // block leaves the list empty.
            Assert.Equal(expected == SkillResult.FailedForProb ? new List<Player> { blocker } : new List<Player>(), attacker.ValidBlocker);
            switch (ball)
            {
                case "blocker":
                    Assert.Equal(blocker, m.Ball.Owner);
                    break;
                case "attacker":
                    Assert.Equal(attacker, m.Ball.Owner);
                    break;
                default:
                    Assert.Equal(((Player?)null, BallState.Losing, LoseReason.Block), (m.Ball.Owner, m.Ball.State, m.Ball.LoseCtx.Reason));
                    break;
            }
            // Bad parameters are reported but do not undo the block: that row still ends with a
            // loose ball.
            Assert.Equal(blockParams == "5", appender.Records.Exists(r => r.Message.Contains("Block lose param error, motion:pl.block evt:Ball")));
        }
        finally
        {
            LogManager.UnregisterAppender(appender);
        }
    }

    [Fact]
    public void ABlockWithoutAShotFailsWithoutADraw()
    {
        // With a certain chance, the refusal cannot be blamed on probability.
        Chance("1");
        using ActionMatch m = Duel("0", "1");
        List<SkillResult> seen = m.Results(1);
        m.Cast(1, m.Block);
        // Taken after the cast, so the selection's own draw is left out. An unchanged generator
        // state then proves that the block's entry drew nothing.
        int state = m.Match.Random._curState;
        m.Steps(12);
        Assert.Equal([SkillResult.Failed, SkillResult.AtkStateMismatch], seen);
        Assert.Equal(state, m.Match.Random._curState);
        Assert.Equal(m.P(0), m.Ball.Owner);
    }

    [Fact]
    public void AShotCancelledBeforeTheBallEventIsNotBlocked()
    {
        Chance("1");
        using ActionMatch m = Shooting(ShootType.Shoot);
        List<SkillResult> seen = m.Results(1);
        m.Cast(1, m.Block);
        m.P(0).PlayerStateMachine!.SkillState!.TriggerCancel();
        m.Steps(12);
        // The entry succeeded, yet the shot is checked again at the ball event. The second result
        // replaces the decision, so the attacker keeps the ball and receives no command.
        Assert.Equal([SkillResult.Success, SkillResult.AtkStateMismatch], seen);
        Assert.Equal(m.P(0), m.Ball.Owner);
        Assert.Equal(Command.None, m.P(0).PassiveSkillCastingInfo.Cmd);
    }

    [Fact]
    public void TheDrawsDecideTheBlockThenTheKnockDown()
    {
        // Both chances 0.5: the dunk group's constant, and a strength lead of 0.5.
        Chance("0.5");
        // A factor of 1 times the strength lead (80 - 30) / 100 gives the knock-down chance of
        // 0.5.
        Tuning.DunkBlockDownFactor = Number.One;
        var outcomes = new HashSet<Command>();
        // Seeds far apart: the generator's first values of nearby seeds are alike.
        for (int k = 1; k <= 12; k++)
        {
            using ActionMatch m = Shooting(ShootType.Dunk, seed: k * 104729, attacker: new Dictionary<Attr, uint> { [Attr.Strength] = 30 });
            // Starts from the match's current state, so it yields the same values the block is
            // about to draw. It has to be made before the cast.
            var replay = new IM.Random(m.Match.Random._curState);
            m.Cast(1, m.Block);
            m.Steps(12);

            // Skips the selection's draw. A draw below the chance succeeds, and the second is read
            // only if the first did: 0.7 gives None; 0.3 then 0.4 gives BlockDown; 0.3 then 0.6
            // gives Blocked. The replay thus consumes as many values as the match, which the state
            // comparison below relies on.
            _ = replay.value;
            Command expected = replay.value >= Number.Half ? Command.None : replay.value < Number.Half ? Command.BlockDown : Command.Blocked;
            Assert.Equal(expected, m.P(0).PassiveSkillCastingInfo.Cmd);
            Assert.Equal(replay._curState, m.Match.Random._curState);
            outcomes.Add(expected);
        }
        // Guards the test itself: if the seeds missed one of the three outcomes, that branch would
        // go unchecked.
        Assert.Equal(3, outcomes.Count);
    }

    /// <summary>
    /// Near: 0.1 - 0.2 + 50/100 for the block attribute + (90 - 80)/100 for height = 0.5. Far: 0.3
    /// - 0.2 + 0.5 + 0.1 = 0.7, plus 2 and minus 1 unscaled, gives 1.7, so the result is not capped
    /// at 1. Dunk: 0.5 - 0.2 + 0.5 + 0.2 for strength - 1 = 0. ShootType.None uses the alley
    /// constant of 0.6 and ends at 0.1; an Invalid area counts as near.
    /// </summary>
    public static TheoryData<ShootType, Court.Area, string> Chances => new()
    {
        // Each group's constant, less the timing error of 0.2 s, plus the block attribute and the body lead.
        { ShootType.Shoot, Court.Area.Near, "0.5" },
        { ShootType.Shoot, Court.Area.Invalid, "0.5" },
        { ShootType.Shoot, Court.Area.Middle, "0.6" },
        // The far group's own anti-block (1) and ex-block (2) attributes.
        { ShootType.Shoot, Court.Area.Far, "1.7" },
        { ShootType.Shoot, Court.Area.UltraFar, "1.7" },
        { ShootType.Layup, Court.Area.Far, "0.8" },
        // Dunk and alley-oop weigh strength and share the dunk's anti-block attribute (1).
        { ShootType.Dunk, Court.Area.Near, "0" },
        { ShootType.None, Court.Area.Near, "0.1" },
        { (ShootType)7, Court.Area.Near, "0" },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void TheChanceComesFromTheShotsGroup(ShootType type, Court.Area area, string chance)
    {
        (Tuning.ShootNearC, Tuning.ShootMidC, Tuning.ShootFarC, Tuning.LayupC, Tuning.DunkC,
            Tuning.AlleyC) = (N("0.1"), N("0.2"), N("0.3"), N("0.4"), N("0.5"), N("0.6"));
        // The slopes and factors are alike in every group, so the differing constants reveal which
        // group was picked.
        Number minusOne = Number.MinusOne, one = Number.One;
        (Tuning.ShootNearA, Tuning.ShootMidA, Tuning.ShootFarA, Tuning.LayupA, Tuning.DunkA,
            Tuning.AlleyA) = (minusOne, minusOne, minusOne, minusOne, minusOne, minusOne);
        (Tuning.ShootNearN, Tuning.ShootMidN, Tuning.ShootFarN, Tuning.LayupN, Tuning.DunkN,
            Tuning.AlleyN) = (one, one, one, one, one, one);
        (Tuning.ShootNearHeightFactor, Tuning.ShootMidHeightFactor, Tuning.ShootFarHeightFactor,
            Tuning.LayupHeightFactor, Tuning.DunkStrengthFactor, Tuning.AlleyStrengthFactor) = (one, one, one, one, one, one);
        MatchPlayerInfo attacker = Records.Human(0), blocker = Records.Human(1);
        (attacker.Attributes[(uint)Attr.Height], attacker.Attributes[(uint)Attr.Strength]) = (80, 50);
        (attacker.Attributes[(uint)Attr.ShootFarAntiBlock], attacker.Attributes[(uint)Attr.DunkAntiBlock]) = (1, 1);
        (blocker.Attributes[(uint)Attr.Height], blocker.Attributes[(uint)Attr.Strength], blocker.Attributes[(uint)Attr.Block]) = (90, 70, 50);
        blocker.Attributes[(uint)Attr.ShootFarExBlock] = 2;
        using var m = new SkillMatch(set: mSet, home: [attacker], away: [blocker]);

        Number p = BlockProbHelper.CalcProb(m.P(1), m.P(0), type, area, N("0.6"), Number.Half, Number.Two);
        // The tolerance of 64 raw units allows for rounding in the fixed-point sums.
        Assert.True(Number.Approximately(N(chance), p, Number.FromRaw(64)), $"{p}");
        Tuning.DunkBlockDownFactor = Number.Two;
        // Factor 2 times the strength lead (70 - 50) / 100 is 0.4. With the roles swapped the lead
        // is negative, and the chance stops at zero.
        Assert.True(Number.Approximately(N("0.4"), BlockProbHelper.CalcBlockDownProb(m.P(1), m.P(0)), Number.FromRaw(64)));
        Assert.Equal(Number.Zero, BlockProbHelper.CalcBlockDownProb(m.P(0), m.P(1)));
    }

    [Theory]
    [InlineData("1|2|3|90|180|4|5", true)]
    [InlineData("1|2|3|90|180|4", false)]
    [InlineData("1|2|3|90|180|4|5|6", false)]
    public void LoseParametersAreSevenNumbers(string text, bool parsed)
    {
        // The order is type, least and greatest distance, least and greatest angle, least and
        // greatest speed or height. Angles are written in degrees and stored in radians.
        List<Number> args = text.Split('|').Select(N).ToList();
        Assert.Equal(parsed, LoseParam.TryParse(args, out LoseParam param));
        // With six or eight numbers nothing is filled in: the out value stays at its default, not
        // partly parsed.
        LoseParam expected = parsed
            ? new LoseParam
            {
                Type = LoseType.Rebound, MinDropDist = Number.Two, MaxDropDist = new Number(3), MinDropAngle = IM.Math.Deg2Rad(new Number(90)),
                MaxDropAngle = IM.Math.Deg2Rad(new Number(180)), MinSpeedOrHeight = new Number(4), MaxSpeedOrHeight = new Number(5),
            }
            : default;
        Assert.Equal(expected, param);
    }
}

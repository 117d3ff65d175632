/*
 * Tests the bond between a player and the ball, the random draws of skill input, the double-score
 * run, the commands a player may cast and the attributes that float with the score. The tests
 * build a small match in a MatchScope, act on its players or ball directly, and compare events,
 * captured log errors or recorded buff reports. Anything a player is to start with, such as an
 * ability, attributes or a buff manager, is put in place before the build.
 */
using Core.Tests.math;
using Core.Tests.config;
using IM;

namespace Core.Tests.match;

public sealed class PlayerBallTests
{
    [Fact]
    public void PossessionAndReleaseRunOnceFromEitherSideAndAHeldBallCannotBeTaken()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        Ball ball = match.Balls[0];
        var seen = new List<string>();
        ball.Subject.Subscribe(e => seen.Add(e.GetType().Name));
        // Ball and player write to the same list, so the comparison fixes the order across both
        // subjects and would reveal an event raised twice.
        home.Subject.Subscribe(e => seen.Add(e.GetType().Name));

        ball.Possess(home);
        Assert.Equal(["BallOwnerChangedEvent", "BallStateChangedEvent", "PossessBallEvent"], seen);
        Assert.Equal((ball, home, BallState.Possessed), (home.Ball, ball.Owner, ball.State));
        // The capture covers this one call, which must be refused with a logged error, not an
        // exception, and leave home as owner.
        using (var log = new LogCapture())
        {
            away.PossessBall(ball);
            Assert.Equal(["[0,(1|A|1001):Player] Ball has owned by (0|H|1000)"], log.Errors);
        }
        Assert.Equal(home, ball.Owner);

        seen.Clear();
        Assert.Equal(ball, home.ReleaseBall());
        Assert.Equal(["BallOwnerChangedEvent", "BallStateChangedEvent", "ReleaseBallEvent"], seen);
        Assert.Equal((null, null, BallState.None), (home.Ball, ball.Owner, ball.State));
        // Releasing with empty hands gives null, so a caller has to expect no ball.
        Assert.Null(home.ReleaseBall());

        // A shot without a ball still counts as one of the player's shots.
        home.Shoot(Vector3.Zero, ShootType.Shoot, true, DisturbType.None, null, AODZone.WideOpen, default, 0);
        Assert.Equal(1, home.PutBallTotleTimes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReleasedBallStaysWhereItsHolderLetGoHoweverOftenItWasRead(bool readWhileHeld)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        Ball ball = match.Balls[0];
        ball.Possess(home);
        home.Movement.Position = new Vector3(1, 0, 2);
        if (readWhileHeld) Assert.Equal(new Vector3(1, 0, 2), ball.Position);
        home.Movement.Position = new Vector3(3, 0, 4);

        // The resting place is fixed at this moment: (3, 0, 4), neither the spot read earlier, (1,
        // 0, 2), nor the one the player walks to next, (5, 0, 6).
        home.ReleaseBall();
        home.Movement.Position = new Vector3(5, 0, 6);
        Assert.Equal(new Vector3(3, 0, 4), ball.Position);
    }

    [Fact]
    public void ADownDrawsTheMatchsNextValueEvenWhenItCastsNothing()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel(seed: 77);
        // A twin generator with the match's seed predicts the draws. Any additional draw during
        // the build or between the two inputs would shift the sequence and fail the test.
        var expected = new IM.Random(77);
        // The construction draws nothing without chance balls.
        Player home = match.Players[0]!;
        home.CastSkill(new ClientInput(DragInputType.Down, 5, 5), InterruptMode.Try, true, null);
        home.CastSkill(new ClientInput(DragInputType.Down, 5, 5), InterruptMode.Try, true, null);
        // Elements are evaluated from left to right and reading value advances the twin, so this
        // lists its first two values in order.
        Assert.Equal([expected.value, expected.value], ((FakeSkillSystem)home.SkillSystem!).Draws);
    }

    /// <summary>
    /// A report is "number isActive" or "Double isActive". Goals one to four count up; the fifth
    /// reaches the threshold, so the count goes back to 0 and the double score starts. In the
    /// fourth run a miss no longer ends it, and the miss and five further goals add the single
    /// report "5 True".
    /// </summary>
    public static TheoryData<string, bool, string[]> Runs => new()
    {
        // g = goal, m = miss, t = the double-score time runs out.
        { "gggg", false, ["1 False", "2 False", "3 False", "4 False"] },
        { "ggmgg", false, ["1 False", "2 False", "0 False", "1 False", "2 False"] },
        { "ggggg", true, ["1 False", "2 False", "3 False", "4 False", "0 True", "Double True"] },
        { "gggggmggggg", true, ["1 False", "2 False", "3 False", "4 False", "0 True", "Double True", "5 True"] },
        { "gggggt", false, ["1 False", "2 False", "3 False", "4 False", "0 True", "Double True", "Double False", "0 False"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheDoubleScoreRun(string run, bool on, string[] reports)
    {
        using var scope = new MatchScope();
        var record = Records.Human(0);
        record.AbilityList.Add((uint)AbilityEnum.DoubleBall);
        var buffs = new RecordingBuffs();
        // Must be set before Build, so that the player reports to this recorder.
        scope.Components.Buffs = buffs;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player player = match.Players[0]!;
        // The run strings rely on this threshold; another value would shift the expected reports.
        Assert.Equal(new Number(5), player.DoubleScoreBuffScoreNum);
        foreach (char c in run)
        {
            if (c == 'g')
                player.AddDoubleBuff(0);
            else if (c == 'm')
                player.OnNoGaolReset(false);
            else
            {
                // 300 steps of a thirtieth of a second make up the ten seconds after which the
                // double score ends.
                for (int i = 0; i < 10 * 30; i++)
                    player.Update(match.DeltaTime);
            }
        }
        Assert.Equal(reports, buffs.Reports);
        Assert.Equal(on, player.IsDoubleScoreBuff);
    }

    [Fact]
    public void APerfectBallCountWithoutTheAbilityStillResetsOnAMiss()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player player = match.Players[0]!;
        player.AddDoubleBuff(0);
        player.AddDoubleBuff(0);
        // Without the DoubleBall ability the goals still raise the perfect-ball count to 2, while
        // the double-score count stays at 0.
        Assert.Equal((new Number(2), Number.Zero), (player.CurrentPerfectBallNum, player.CurrentDoubleScoreBuffNum));
        player.OnNoGaolReset(false);
        Assert.Equal(Number.Zero, player.CurrentPerfectBallNum);
    }

    /// <summary>
    /// Records the two double-score callbacks and answers neutrally elsewhere: buff attributes are
    /// zero and there are no triggers, so it cannot influence the player under test.
    /// </summary>
    private sealed class RecordingBuffs : IBuffManager
    {
        public List<string> Reports { get; } = new();
        public IObservable<Event> Subject { get; } = new System.Reactive.Subjects.Subject<Event>();
        public Number GetAddAttr(Player player, int attrType) => Number.Zero;
        public void Add(int buffID) { }
        public IEnumerable<int> GetTriggers() => [];
        public void Update(Number deltaTime, bool matchTimePaused) { }
        public void ChanceBallChange(Player player, bool isActive) { }
        public void DoubleBuffChange(Player player, bool isActive) => Reports.Add("Double " + isActive);
        /// <summary>
        /// The duration and double time are left out of the string, so the expected reports say
        /// nothing about them.
        /// </summary>
        public void DoubleBuffUpdate(Number timeLeft, Number timeDur, Number doubleTime, bool isActive, Player player) =>
            Reports.Add(timeLeft + " " + isActive);
    }
}

/// <summary>
/// Covers both sides of casting: the rule that decides whether a command is allowed, and the way a
/// passive command is stored and logged.
/// </summary>
public sealed class CommandValidityTests
{
    /// <summary>
    /// Show1 needs two things at once, the Goal state and being the scorer; the rows drop one at a
    /// time and expect a refusal. Forward is allowed during play without either.
    /// </summary>
    [Theory]
    [InlineData(Command.Forward, false, MatchStateType.Playing, true)]
    [InlineData(Command.SwapOppoReq1, false, MatchStateType.Playing, false)]
    [InlineData(Command.Show1, true, MatchStateType.Goal, true)]
    [InlineData(Command.Show1, false, MatchStateType.Goal, false)]
    [InlineData(Command.Show1, true, MatchStateType.Playing, false)]
    [InlineData(Command.BigBang, false, MatchStateType.Playing, false)]
    [InlineData(Command.Block, false, MatchStateType.Playing, false)]
    // A skill of the command but no condition row for it.
    [InlineData(Command.Shoot, false, MatchStateType.Playing, false)]
    public void WhichCommandsAPlayerMayCast(Command cmd, bool scorer, MatchStateType state, bool valid)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        match.StateMachine.SetState(state);
        match.Show.GoalPlayer = scorer ? home : null;
        Assert.Equal(valid, home.IsCommandValid(cmd, true));
    }

    [Fact]
    public void ASecondPassiveCommandIsLoggedAndReplacesTheFirst()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        using var log = new LogCapture();
        home.CastPassiveCommand(Dir.None, Command.Forward, InterruptMode.Force, null);
        Assert.Empty(log.Errors);
        // The first command is still waiting, so the logged text describes that one, Forward with
        // Force, and not the Left being cast. The trailing space belongs to the message.
        home.CastPassiveCommand(Dir.None, Command.Left, InterruptMode.Force, null);
        Assert.Equal(["[0,(0|H|1000):Player] Passive skill info, None Forward Force "], log.Errors);
        // An invalid command records nothing and logs nothing.
        home.CastPassiveCommand(Dir.None, Command.BigBang, InterruptMode.Try, null);
        Assert.Single(log.Errors);
    }
}

/// <summary>
/// A computer player's attributes shift with the score difference. A record value of 1000 reads as
/// 10; eight points behind it becomes 11, eight points ahead 8, and level it stays 10, while
/// attribute 3 lies outside the walk and remains 300 / 100 = 3.
/// </summary>
public sealed class AttributeFloatTests
{
    [Theory]
    // The step 0.2 is a little under 0.2 in fixed point, so 10 x 1.2 is cut to 11.
    [InlineData(8, "11")]
    [InlineData(0, "10")]
    [InlineData(-8, "8")]
    public void AFloatingComputerPlayerFollowsTheScoreAndSkipsMissingIds(int behind, string attr1)
    {
        using var scope = new MatchScope();
        MatchPlayerInfo npc = Records.Npc(0);
        // Ids 1, 3 and 4: the walk covers 1 and 2, and 2 is missing.
        npc.Attributes[1] = 1000;
        npc.Attributes[3] = 300;
        npc.Attributes[4] = 200;
        Match match = scope.Build([npc], [Records.Human(1)]);
        Player player = match.Players[0]!;
        // The level case also goes through AddScore, with 0, so the three rows follow the same
        // route and differ in the score alone.
        if (behind > 0)
            player.Team.OppoTeam.AddScore(behind);
        else if (behind < 0)
            player.Team.AddScore(-behind);
        else
            player.Team.AddScore(0);
        Assert.Equal((Number.Parse(attr1), new Number(3)), (player.Attr((Attr)1), player.Attr((Attr)3)));
    }
}

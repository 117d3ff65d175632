/*
 * Checks how a match's show turns goals, entered player states and skill events into scored
 * records, and how those records lead to a replay or a kill-goal show. A test builds a match from
 * a MatchScope, sets scores, clock or match state as it needs, then drives the show through Goal,
 * RaiseState, a fired event or a direct call. Goal tests read the records back as condition names
 * through Recorded, so the order of the records counts as well as their kinds. In many tests no
 * match state is current, so goals leave the match's own score alone and scores have to be set by
 * hand.
 */
using Core;
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MatchShowTests
{
    /// <summary>
    /// RaiseState puts one of these tags in a state's TagHash, and the show knows the state by it
    /// because the static constructor registers the same number with HashMapper. They are constants
    /// because InlineData accepts only compile-time values.
    /// </summary>
    private const int SHOOT_TAG = 8301;
    private const int CATCH_TAG = 8302;
    private const int KNOCK_TAG = 8303;

    /// <summary>
    /// The runtime runs this once, before the first instance of the class exists, so the tags are
    /// registered before a test raises a state.
    /// </summary>
    static MatchShowTests()
    {
        HashMapper.Collect(PlayerStateType.Shoot, SHOOT_TAG);
        HashMapper.Collect(PlayerStateType.Catch, CATCH_TAG);
        HashMapper.Collect(PlayerStateType.BlockKnockDown, KNOCK_TAG);
    }

    /// <summary>The fixture's condition scores are 1 &lt;&lt; the type, so each record names its condition.</summary>
    private static List<ConditionScoreType> Recorded(MatchShow show) =>
        show.Records.Select(r => (ConditionScoreType)System.Numerics.BitOperations.Log2((uint)r.Score)).ToList();

    /// <summary>A two-point (or, from far, three-point) goal of a ball; the shoot context is the ball's own.</summary>
    internal static void Goal(Match match, int shooter, int ball = 0, Court.Area area = Court.Area.Near)
    {
        Player player = match.Players[shooter]!;
        // The area is set before the context is made and OnGoal runs, because it settles whether
        // the goal is recorded as Goal2Point or Goal3Point.
        player.Area = area;
        match.Balls[ball].InitShootContext(player, null, ShootType.Shoot, Vector3.Zero, null);
        match.Balls[ball].OnGoal();
    }

    private static void RaiseState(Player player, int tagHash)
    {
        // The name is the same for each raised state, so the tag alone tells them apart.
        var info = new StateInfo { Data = new AnimCtrlData.State { Name = "S", TagHash = tagHash } };
        // Fires the enter event straight on the player's fake machine, so no animation has to run.
        // The cast throws if the scope gave the player another kind of state machine.
        RxAdaptation.Fire(((FakeStateMachine)player.StateMachine!).Raise, Witness<PlayerStateEnterEvent>.Default, player, 0, info, 0,
            new StaticArray<(AnimCtrlData.Parameter, Number)>(0), Number.Zero, 0);
    }

    private static void SetScores(Match match, int home, int away)
    {
        // Writing the scores directly raises no goal, so the show gets no record from it.
        match.Team(TeamCamp.Home).Score = home;
        match.Team(TeamCamp.Away).Score = away;
    }

    /// <summary>The match clock of 90 s runs out; no state is current, so nothing reacts to it.</summary>
    private static void RunOutTheClock(Match match) => match.Timer.Update(new Number(90));

    /// <summary>
    /// Worked from the rows: home at 5-6 goes to 7-6 and earns ExceedGoal, while 4-6 only ties at
    /// 6-6 and does not. The away goal that turns 6-5 into 6-7 is expected to carry no ExceedGoal.
    /// </summary>
    [Theory]
    // Time still to play (none played yet): only the overtaking and the goal's kind.
    [InlineData(5, 6, TeamCamp.Home, false, Court.Area.Near, "Goal2Point ExceedGoal")]
    [InlineData(4, 6, TeamCamp.Home, false, Court.Area.Near, "Goal2Point")]
    [InlineData(6, 5, TeamCamp.Away, false, Court.Area.Near, "Goal2Point")]
    [InlineData(5, 6, TeamCamp.Home, false, Court.Area.Far, "Goal3Point ExceedGoal")]
    // No time left: a goal that breaks a tie or turns the lead kills the match; any other is a final goal.
    [InlineData(5, 5, TeamCamp.Home, true, Court.Area.Near, "Goal2Point KillGoal")]
    [InlineData(5, 6, TeamCamp.Home, true, Court.Area.Near, "Goal2Point ExceedGoal KillGoal")]
    [InlineData(5, 5, TeamCamp.Away, true, Court.Area.Near, "Goal2Point KillGoal")]
    [InlineData(7, 5, TeamCamp.Home, true, Court.Area.Near, "Goal2Point FinalGoal")]
    [InlineData(4, 5, TeamCamp.Away, true, Court.Area.Near, "Goal2Point FinalGoal")]
    [InlineData(5, 6, TeamCamp.Away, true, Court.Area.UltraFar, "Goal3Point FinalGoal")]
    public void AGoalIsRecordedFromTheScoresBeforeItsPoints(int home, int away, TeamCamp scorer, bool timeUp, Court.Area area, string records)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // The scores must stand before the goal, since the show judges a lead or a tie by the
        // scores it finds at that moment.
        SetScores(match, home, away);
        if (timeUp)
            RunOutTheClock(match);
        // The camp doubles as the player index, as a duel has its home player at 0 and its away
        // player at 1.
        Goal(match, (int)scorer, area: area);

        MatchShow show = match.Show;
        // Joining the names makes the order part of the check: the goal's kind comes first, then
        // ExceedGoal, then KillGoal or FinalGoal.
        Assert.Equal(records, string.Join(" ", Recorded(show)));
        Assert.Equal(records.Contains("KillGoal"), show.NeedKillGoalShow());
        Assert.Equal(match.Players[(int)scorer], show.GoalPlayer);
        // The show adds the goal itself: no state was current to score it.
        Assert.Equal((home, away), (match.HomeScore, match.AwayScore));
        // The show adds two points in the Goal3Point rows as well: a Far goal by home at 5-6 gives
        // 7-6.
        Assert.Equal(scorer == TeamCamp.Home ? (home + 2, away) : (home, away + 2), (show.HomeScore, show.AwayScore));
    }

    [Fact]
    public void ConsecutiveGoalsOfACampAndTheSecondBallsGoals()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        MatchShow show = match.Show;
        // The first goal has no predecessor, the second follows one of the same camp and earns
        // ContinuousGoal, and the third changes camp and ends the run. No goal here earns
        // ExceedGoal, because the match scores stay at 0-0 and breaking a tie is not overtaking.
        Goal(match, 0);
        Goal(match, 0);
        Goal(match, 1);
        Assert.Equal("Goal2Point Goal2Point ContinuousGoal Goal2Point", string.Join(" ", Recorded(show)));

        // The second ball is no first ball: no goal kind and no overtime mark, but its goal still counts as a goal.
        show.StartRecording();
        // With the largest Number as overtime there is time left, so neither KillGoal nor
        // FinalGoal joins the expected records.
        match.Timer.OverTime(Number.MaxValue);
        // This is the away side's second goal in a row. StartRecording emptied the records but not
        // the memory of who scored last, so ContinuousGoal is still earned.
        Goal(match, 1, ball: 1);
        Assert.Equal("ContinuousGoal", string.Join(" ", Recorded(show)));
        // The camp changes again, so the run ends. This goal is made with ball 0, which brings
        // back the goal kind and adds the overtime mark.
        Goal(match, 0, ball: 0);
        Assert.Equal("ContinuousGoal Goal2Point OverTimeGoal", string.Join(" ", Recorded(show)));
    }

    [Theory]
    [InlineData(MatchStateType.Playing, "Goal2Point KillGoal")]
    [InlineData(MatchStateType.Wait2OverTime, "")]
    [InlineData(MatchStateType.Over, "")]
    public void OnlyAGoalThatIsScoredCountsAfterTheWhistle(MatchStateType state, string records)
    {
        // A basket that drops in once play has left Playing scores nothing: no kill goal, no moment at all.
        using var scope = new MatchScope();
        Match match = scope.Duel();
        SetScores(match, 5, 5);
        // The clock runs out while no state is current, so no state can answer it by moving the
        // match on. SetState then puts the match in exactly the state under test.
        RunOutTheClock(match);
        match.StateMachine.SetState(state);
        MatchShow show = match.Show;
        // Starting afresh here keeps anything recorded during the setup out of the expected list.
        show.StartRecording();
        // The scorer is compared with what it was before the goal, so the rows that score nothing
        // prove it was left untouched.
        Player? scorerBefore = show.GoalPlayer;
        Goal(match, 0);

        Assert.Equal(records, string.Join(" ", Recorded(show)));
        Assert.Equal(records.Contains("KillGoal"), show.NeedKillGoalShow());
        Assert.Equal(state == MatchStateType.Playing ? match.Players[0] : scorerBefore, show.GoalPlayer);
    }

    [Fact]
    public void AKillGoalFlagStaysForTheMatch()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        RunOutTheClock(match);
        // At 0-0 with no time left this goal breaks the tie, so it is a KillGoal and raises the
        // flag.
        Goal(match, 0);
        // Empties the records, so the flag checked at the end cannot come from a KillGoal record
        // still in the list.
        match.Show.StartRecording();
        // Home already leads 7-5, so the next goal neither breaks a tie nor turns the lead and is
        // only a FinalGoal.
        SetScores(match, 7, 5);
        Goal(match, 0);
        Assert.Equal("Goal2Point FinalGoal ContinuousGoal", string.Join(" ", Recorded(match.Show)));
        Assert.True(match.Show.NeedKillGoalShow());
    }

    [Fact]
    public void AGoalOfAPlayerWithoutOpponentsRecordsOnlyItsKind()
    {
        using var scope = new MatchScope();
        // The away side is empty, so there are no opponents to compare with. Against an opponent,
        // the first goal at 0-0 after time would be a KillGoal and the second a ContinuousGoal.
        Match match = scope.Build([Records.Human(0)], []);
        RunOutTheClock(match);
        Goal(match, 0);
        Goal(match, 0);
        Assert.Equal("Goal2Point Goal2Point", string.Join(" ", Recorded(match.Show)));
        Assert.Equal(match.Players[0], match.Show.GoalPlayer);
    }

    [Fact]
    public void InPlayTheShowSeesTheGoalBeforeItsPointsAreAdded()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // With Playing current, each goal also adds its points to the match, unlike in the tests
        // without a state.
        match.StateMachine.SetState(MatchStateType.Playing);
        SetScores(match, 5, 6);
        // Home goes from 5-6 to 7-6 and then to 9-6. If the points were added before the show
        // looked, it would already see 7-6 at the first goal and ExceedGoal would be missing.
        Goal(match, 0);
        Goal(match, 0);
        Assert.Equal((9, 6), (match.HomeScore, match.AwayScore));
        Assert.Equal((9, 6), (match.Show.HomeScore, match.Show.AwayScore));
        // Only the first goal overtook; the second is the home side's second in a row.
        Assert.Equal("Goal2Point ExceedGoal Goal2Point ContinuousGoal", string.Join(" ", Recorded(match.Show)));
    }

    [Theory]
    // Records of 1 at 0 s and 2 at 4 s against a limit of 3 and a replay length of 6 s.
    [InlineData("4", true)]
    [InlineData("6", true)]
    // Past 6 s the records older than the replay length drop: at 7 s the first one.
    [InlineData("7", false)]
    public void AReplayIsWantedWhileTheRecentRecordsReachTheLimit(string timer, bool replay)
    {
        using var scope = new MatchScope(new TableSet { MatchShow = TableSet.ShowFile(scoreLimit: 3) });
        MatchShow show = scope.Duel().Show;
        show.AddScoreRecord(1);
        // OnRecording takes a time step, not a clock reading. The first step brings the timer to 4
        // s and the second adds the rest, such as 7 - 4 = 3.
        show.OnRecording(new Number(4));
        show.AddScoreRecord(2);
        show.OnRecording(Number.Parse(timer) - new Number(4));
        // At 6 s the window still reaches back to 0 s, so 1 + 2 = 3 meets the limit. At 7 s it
        // starts at 1 s, the record of 1 drops out and the remaining 2 falls short.
        Assert.Equal(replay, show.NeedReplay());
        Assert.Equal(replay ? 3 : 2, show.PerformanceScore);
        // The duration grows with the timer until it is capped at the replay length: 4 s gives 4,
        // and 7 s gives 6.
        Assert.Equal(Number.Min(Number.Parse(timer), new Number(6)), show.ReplayDuration);
    }

    [Fact]
    public void AForcedReplayIgnoresTheRecords()
    {
        using IDisposable debugger = Debugger.InFlow(new DummyDebugger { EnableForceReplay = true });
        // Using declarations end in reverse order, so the scope is disposed while the forcing
        // debugger is still in place.
        using var scope = new MatchScope();
        Assert.True(scope.Duel().Show.NeedReplay());
    }

    [Fact]
    public void PlayAndRoleSwapsClearTheRecords()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        MatchShow show = match.Show;
        show.AddScoreRecord(5);
        RxAdaptation.Fire(match.SubjectObserver, Witness<TeamRoleSwappedEvent>.Default);
        Assert.Empty(show.Records);

        show.AddScoreRecord(5);
        // Moves the timer off zero, so the final check shows that entering Playing resets it and
        // not that it never ran.
        show.OnRecording(Number.One);
        match.StateMachine.SetState(MatchStateType.Playing);
        Assert.Empty(show.Records);
        Assert.Equal(Number.Zero, show.ReplayTimer);
    }

    [Theory]
    [InlineData(0, "3")]
    [InlineData(9, "2.5")]
    public void AGoalShowLastsItsRowsDurationAndNoShowThreeSeconds(int id, string duration)
    {
        using var scope = new MatchScope();
        MatchShow show = scope.Duel().Show;
        // Id 0 means no show and falls back to three seconds, while 9 takes the duration of its
        // own row.
        show.GoalShowId = id;
        Assert.Equal((id, Number.Parse(duration)), (show.GoalShowId, show.GoalShowDuration));
    }

    [Theory]
    // Wide open at the shot and at the goal.
    [InlineData(true, AODZone.WideOpen, AODZone.WideOpen, "WideOpen Goal2Point")]
    // Guarded by the time of the goal.
    [InlineData(true, AODZone.WideOpen, AODZone.Weak, "Goal2Point")]
    // No shot began since play was entered.
    [InlineData(false, AODZone.WideOpen, AODZone.WideOpen, "Goal2Point")]
    public void AGoalIsWideOpenWhenItsShooterStillIsAtTheGoal(bool shot, AODZone atShot, AODZone atGoal, string records)
    {
        using var scope = new MatchScope();
        var aod = new FakeAod { MaxZone = atShot };
        // The fake is handed over before Duel builds the match, so the match works with it from
        // the start.
        scope.Components.Aod = aod;
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        // The shot is raised while the fake still reports the zone at the shot. Changing the zone
        // first would make both readings the same.
        if (shot)
            RaiseState(home, SHOOT_TAG);
        aod.MaxZone = atGoal;
        Goal(match, 0);
        Assert.Equal(records, string.Join(" ", Recorded(match.Show)));
        // Entering the shoot state is what stores the shooter. Without a stored shooter the goal
        // is not WideOpen, even with the zone wide open at the goal.
        Assert.Equal(shot, match.Show.PlayerCache!.GetPlayerBeforeGoal(0).HasValue);

        match.Show.StartRecording();
        // A new recording forgets the stored shooter too, so an earlier shot cannot make a later
        // goal WideOpen.
        Assert.Null(match.Show.PlayerCache.GetPlayerBeforeGoal(0));
    }

    /// <summary>
    /// A catch counts only when wide open, and a knock down is recorded here under a strong guard.
    /// Entering the shoot state adds no record by itself, however open the shooter is.
    /// </summary>
    [Theory]
    [InlineData(KNOCK_TAG, AODZone.Strong, "BlockKnockDown")]
    [InlineData(CATCH_TAG, AODZone.WideOpen, "WideOpenCatch")]
    [InlineData(CATCH_TAG, AODZone.None, "")]
    [InlineData(SHOOT_TAG, AODZone.WideOpen, "")]
    public void EnteredStatesRecordKnockDownsAndOpenCatches(int tag, AODZone zone, string records)
    {
        using var scope = new MatchScope();
        scope.Components.Aod = new FakeAod { MaxZone = zone };
        Match match = scope.Duel();
        RaiseState(match.Players[1]!, tag);
        Assert.Equal(records, string.Join(" ", Recorded(match.Show)));
    }

    [Theory]
    [InlineData(TeamRole.Offense, 7, true, 4)]
    [InlineData(TeamRole.Offense, 7, false, 0)]
    [InlineData(TeamRole.Offense, 8, true, 0)]
    [InlineData(TeamRole.Defense, 7, true, 0)]
    public void AnOffenceSkillRecordsItsShowScoresAtItsCastAndSuccess(TeamRole role, int instId, bool success, int successScore)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player home = match.Players[0]!;
        home.Team.Role = role;
        // Key 1 holds the score for the cast and key 2 the one for success. Key 2 is 4 even where
        // no success score is expected, so one added wrongly would show in the sum.
        var data = new SkillData { __ID = 3, __ShowScore = new() { [1] = 16, [2] = successScore == 0 ? 4 : successScore } };
        var machine = (FakeStateMachine)home.StateMachine!;
        // The pending skill has instance 7. Events for instance 8 do not match it and add nothing.
        machine.PendingSkill = new Skill { InstID = 7, Data = data };
        var cast = new Skill { InstID = instId, Data = data };
        RxAdaptation.Fire(machine.Raise, Witness<SkillCastEvent>.Default, home, cast, 0);
        RxAdaptation.Fire(machine.Raise, Witness<SkillResultChangedEvent>.Default, home, instId, success ? (SkillResult)0x20000000 : 0);
        // Offence with instance 7 gets 16 for the cast and 4 more on success, 20 in all. A failed
        // result leaves 16, and defence or another instance gives 0.
        int expected = role == TeamRole.Offense && instId == 7 ? 16 + successScore : 0;
        Assert.Equal(expected, match.Show.PerformanceScore);
    }

    [Fact]
    public void AShowOrConditionScoreMissingFromTheTableIsAnError()
    {
        using (var scope = new MatchScope(new TableSet { MatchShow = TableSet.ShowFile(killGoal: false) }))
        {
            // The missing show row is found while the match is being built, so no goal is needed
            // to bring up the error.
            var error = Assert.Throws<MatchSetupException>(() => scope.Duel());
            Assert.Contains("has no KillGoal show 1", error.Message);
        }

        // A condition score missing from the file fails it at load, not the match at its first goal.
        string noGoalScores = TableSet.ShowFile().Replace("<ConScore condition=\"Goal2Point\" score=\"512\"/>", "");
        // Proves that Replace found its text. If the fixture's wording changed, the file would
        // stay whole and the next check would fail for a misleading reason.
        Assert.NotEqual(TableSet.ShowFile(), noGoalScores);
        var missing = Assert.Throws<IM.Config.ConfigReadException>(() => new MatchShowConfig().ParseConfigure(noGoalScores));
        Assert.Equal("MatchShow: ConditionScore has no ConScore for condition Goal2Point", missing.Message);
    }
}

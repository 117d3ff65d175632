/*
 * Checks how a match is built, stepped, ended and refused, using MatchScope for the tables, fakes
 * and clean-up. RecordingState and RecordingModifier write what the match calls into a shared
 * list, so a test can compare the exact order of events. Most tests follow one path: build a
 * match, call Begin, step it with Update, with a turn or with null, then compare the log or the
 * match's properties. Several expected values are worked out here independently, such as the
 * shuffle of the chance balls and the update order, so a change in the order of random draws or in
 * the frame arithmetic shows up as a failure.
 */
using System.Reactive.Subjects;
using Core;
using Core.Tests.config;
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

/// <summary>A state that records the hooks it receives.</summary>
public sealed class RecordingState : MatchState
{
    private readonly MatchStateType mType;

    /// <summary>
    /// The state gets a subject of its own, so what is raised on it does not reach those listening
    /// to the match. The list comes from the caller, so several states can write into one sequence.
    /// </summary>
    public RecordingState(Match match, MatchStateType type, List<string> log) : base(match, new Subject<Event>())
    {
        mType = type;
        Log = log;
    }

    public List<string> Log { get; }

    public Action? OnEntered { get; set; }

    public override MatchStateType StateType => mType;

    public override void OnEnter(MatchStateType lastState)
    {
        // Logged before OnEntered runs, so whatever that callback triggers comes after the entry
        // in the log.
        Log.Add($"{mType}.Enter({lastState})");
        OnEntered?.Invoke();
    }

    public override void OnExit() => Log.Add($"{mType}.Exit");
    public override void Update(Number deltaTime) => Log.Add($"{mType}.Update");
    public override void OnCountdown() => Log.Add($"{mType}.Countdown");
    public override void OnMatchTimeUp() => Log.Add($"{mType}.MatchTimeUp");
    public override void OnTipoffMatchTimeUp() => Log.Add($"{mType}.TipoffMatchTimeUp");
    /// <summary>
    /// The team role is read while the hook runs, so the entry tells which role the team had when
    /// the state was called.
    /// </summary>
    public override void OnBallPossessed(Player player, Ball ball) => Log.Add($"{mType}.Possessed({player.Index},{ball.ID},{player.Team.Role})");
    public override void OnBallRebounded(Ball ball) => Log.Add($"{mType}.Rebounded({ball.ID})");
    public override void OnBallGrounded(Ball ball) => Log.Add($"{mType}.Grounded({ball.ID})");
    public override void OnBallNoGoal(Ball ball) => Log.Add($"{mType}.NoGoal({ball.ID})");
    public override void OnGoaled(Ball ball) => Log.Add($"{mType}.Goal({ball.ID})");
    public override void OnShoot(Ball ball) => Log.Add($"{mType}.Shoot({ball.ID})");
    public override void OnTeamRoleSwapped() => Log.Add($"{mType}.RoleSwapped");

    /// <summary>
    /// Makes the inherited check callable from a test, which cannot reach it from outside the
    /// state.
    /// </summary>
    public bool CheckSkills() => CheckPlayerSkill();
}

/// <summary>
/// Logs its name when it runs and can then queue a follow-up, which shows whether the match also
/// handles modifiers added while the queue is being worked off.
/// </summary>
public sealed class RecordingModifier : Modifier
{
    private readonly List<string> mLog;
    /// <summary>
    /// A function rather than a string, because it is called only in Execute: the text can then
    /// describe the state of the match at that moment instead of at queueing time.
    /// </summary>
    private readonly Func<string> mName;
    private readonly Modifier? mThen;

    public RecordingModifier(List<string> log, Func<string> name, Modifier? then = null)
    {
        mLog = log;
        mName = name;
        mThen = then;
    }

    public override void Execute(Match match)
    {
        mLog.Add(mName());
        if (mThen != null)
            match.ModifierQueue.Enqueue(mThen);
    }
}

public sealed class MatchTests : IDisposable
{
    // Asks whether any logger has a match's name, which other tests' matches hold meanwhile: its own log state.
    private readonly IDisposable mLog = LogManager.OpenInFlow();

    public void Dispose() => mLog.Dispose();

    /// <summary>
    /// Each slot is given with its input; calling it with the id alone makes an empty turn, which
    /// is enough to test the numbering.
    /// </summary>
    private static Turn TurnOf(int id, params (int Slot, ClientInput Input)[] inputs)
    {
        var turn = new Turn { TurnID = id };
        foreach (var (slot, input) in inputs)
            turn.AddInput(slot, input);
        return turn;
    }

    /// <summary>
    /// The home records go in as slots 1 and 0 to show that players are ordered by slot and not by
    /// their place in the list.
    /// </summary>
    [Fact]
    public void ConstructionBuildsHomeThenAwayInTheComponentOrderAndPairsOpponents()
    {
        using var scope = new MatchScope();
        Match match = scope.Build([Records.Human(1), Records.Human(0)], [Records.Npc(2)]);

        Assert.Equal([0, 1, 2], match.Players.Select(p => p.Index));
        Assert.Equal([TeamCamp.Home, TeamCamp.Home, TeamCamp.Away], match.Players.Select(p => p.TeamCamp));
        // The order in which one player's components are requested. With three players that makes
        // 33 entries, followed by the one box-out helper for the match; a reordered factory call
        // in player construction fails here.
        string[] perPlayer = ["Buff", "Sample", "Aod", "Animator", "StateMachine", "Dribble", "ShootStrength", "Skills", "Orientation", "Conditions", "Triggers"];
        var expected = new List<string>();
        foreach (string who in new[] { "(0|H|1000)", "(1|H|1001)", "(2|A|1002)" })
            expected.AddRange(perPlayer.Select(c => $"{who}:{c}"));
        expected.Add("BoxOut");
        // Cutting at the first space removes the id lists behind Skills and Triggers, so only the
        // player and the component are compared.
        Assert.Equal(expected, scope.Components.Created.Select(c => c.Split(' ')[0]));

        Assert.Equal([0, 1, 2], match.Balls.Select(b => b.ID));
        Assert.Same(match, match.Rule.Match);
        Assert.Equal((28, 29, -1, false), (match.StartPos1, match.StartPos2, match.PostupWinnerIndex, match.HasEnterTipOff));
        Assert.Equal((true, false, true, true),
            (match.CurMatchOpenPrefectTip, match.CurMatchOpenLongTimeTip, match.CurMatchOpenRimboardTip, match.CurMatchOpenRimBoardEvent));
        // Only the first of each team's order is paired; the second home player has none.
        Assert.Same(match.Players[2], match.Players[0]!.Opponent);
        Assert.Same(match.Players[0], match.Players[2]!.Opponent);
        Assert.Null(match.Players[1]!.Opponent);
        Assert.Equal(MatchStateType.None, match.StateMachine.CurState);
    }

    /// <summary>
    /// Rules hold a reference to their match, so each match needs a copy. If they shared the
    /// table's row, the second match would take over the first one's rule, and destroying the first
    /// would affect the running one.
    /// </summary>
    [Fact]
    public void MatchesBuiltFromOneSetOfTablesKeepRulesOfTheirOwn()
    {
        var set = new TableSet();
        set.Rules["Normal"] += "<ShotClockTime>24</ShotClockTime>";
        using var scope = new MatchScope(set);
        Match first = scope.Duel();
        Match second = scope.Duel();

        Assert.Same(first, first.Rule.Match);
        Assert.Same(second, second.Rule.Match);
        Assert.NotSame(first.Rule, second.Rule);
        // The row in the table must stay unbound, since later matches of the same scope start from
        // it.
        Assert.Null(scope.Tables.MatchRule.GetMatchRule(MatchType.Normal)!.Match);
        // A finished match beside a running one: the running one still reads its own teams.
        scope.Destroy(first);
        Assert.Same(second, second.Rule.Match);
        Assert.Equal(second.Team(TeamRole.Defense) is { Count: > 0 }, second.Rule.EnableShotClock);
        Assert.Equal(new Number(24), second.Rule.ShotClockTime);
    }

    /// <summary>
    /// The replay starts from the match's seed and performs the same draws. One draw too many or
    /// too few during construction, or the away side going first, would give other balls or another
    /// final state.
    /// </summary>
    [Fact]
    public void TheOnlyConstructionDrawsAreTheChanceBallsHomeFirst()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo home = Records.Human(0);
        MatchPlayerInfo away = Records.Human(1);
        home.AbilityList.Add((uint)AbilityEnum.ChanceBall);
        away.AbilityList.Add((uint)AbilityEnum.ChanceBall);
        Match match = scope.Build([home], [away], seed: 777);

        // 90 s gives b = 30: 29 draws per player, shot numbers 2 to 30, two chance balls each.
        var replay = new IM.Random(777);
        // Continues the same random sequence on each call, so the first call gives the home
        // player's balls and the second the away player's. The two must not be swapped.
        List<uint> Expected()
        {
            uint[] shots = Enumerable.Range(2, 29).Select(i => (uint)i).ToArray();
            for (int i = 0; i < 29; i++)
            {
                // The number is drawn even when it equals i and nothing is swapped. With i = 0 and
                // j = 5 the numbers 2 and 7 change places; after 29 such steps the first two,
                // sorted, are the chance balls.
                int j = replay.Range(0, 28);
                if (j != i)
                    (shots[i], shots[j]) = (shots[j], shots[i]);
            }
            return shots.Take(2).Order().ToList();
        }
        Assert.Equal(Expected(), match.Players[0]!.AllChanceBalls);
        Assert.Equal(Expected(), match.Players[1]!.AllChanceBalls);
        // Equal end states show that construction drew these 58 numbers and nothing further.
        Assert.Equal(replay._curState, match.Random._curState);
        scope.Destroy(match);

        // Without the ability no number is drawn, so the state is still the seed.
        var plain = scope.Build([Records.Human(0)], [Records.Human(1)], seed: 777, components: new FakeComponents());
        Assert.Equal(777, plain.Random._curState);
        Assert.Empty(plain.Players[0]!.AllChanceBalls);
    }

    /// <summary>
    /// The event is raised on the player as possession would raise it, and the state's entry
    /// carries the team role Offense, so the role must already be right when the state machine
    /// hears of the event.
    /// </summary>
    [Fact]
    public void TheMatchHandlesPossessionBeforeTheStateMachine()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var log = new List<string>();
        // Added before Begin, so that the match enters this state as its Begin state and the log
        // starts with the entry.
        match.StateMachine.AddState(new RecordingState(match, MatchStateType.Begin, log));
        match.Begin();
        Player home = match.Players[0]!;
        RxAdaptation.Fire(home.SubjectObserver, Witness<PossessBallEvent>.Default, home, match.Balls[0], MountPoint.RightHand);
        Assert.Equal(["Begin.Enter(None)", "Begin.Possessed(0,0,Offense)"], log);
    }

    /// <summary>
    /// UpdateSlot uses whole numbers where the rule is defined by a wrapping fixed-point function;
    /// both must agree, also where the value before wrapping is negative.
    /// </summary>
    [Fact]
    public void TheUpdateOrderInWholeNumbersMatchesTheFixedPointWrap()
    {
        for (int n = 1; n <= 8; n++)
        {
            // The order repeats after 2 * n frames, so this runs through four full cycles and the
            // first frame of the next.
            for (int frame = 0; frame <= 8 * n; frame++)
            {
                // The start moves on by one every two frames and the direction flips every frame.
                // For n = 3, frame 1 starts at 0 going down: -1, -2, -3 wrap to 2, 1, 0. Frame 2
                // starts at 1 going up: 2, 3, 4 wrap to 2, 0, 1.
                int start = frame % (2 * n) / 2;
                int d = frame % 2 == 0 ? 1 : -1;
                for (int k = 0; k < n; k++)
                    Assert.Equal((int)IM.Math.Repeat(start + d * (k + 1), n).floor, Match.UpdateSlot(frame, k, n));
            }
        }
    }

    /// <summary>
    /// The lists begin at frame 1, the number of the first step. With two players the cycle is four
    /// frames long, so the fifth order equals the first; with three it is six, so the seventh does.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1 0", "0 1", "0 1", "1 0", "1 0", "0 1", "0 1", "1 0" })]
    [InlineData(3, new[] { "2 1 0", "2 0 1", "0 2 1", "0 1 2", "1 0 2", "1 2 0", "2 1 0" })]
    public void PlayersUpdateInAnOrderThatAlternatesWithTheFrame(int players, string[] orders)
    {
        using var scope = new MatchScope();
        var home = new List<MatchPlayerInfo> { Records.Human(0) };
        var away = Enumerable.Range(1, players - 1).Select(i => Records.Human((uint)i)).ToList();
        Match match = scope.Build(home, away);
        match.Begin();
        foreach (string order in orders)
        {
            match.Update(null);
            Assert.Equal(order, string.Join(" ", match.UpdateOrder));
        }
    }

    /// <summary>
    /// A rejected turn still uses up a frame, as the prefixes 1, 2 and 3 show. Turn 1 belongs on
    /// frame (1 - 1) * 2 + 1 = 1, so when it arrives on frame 3 it is too late, although its number
    /// would now follow on. TurnID stays 0 throughout.
    /// </summary>
    [Fact]
    public void AFirstTurnThatIsNotOneIsRejectedAndSoIsEveryLaterOne()
    {
        using var log = new LogCapture();
        using var scope = new MatchScope();
        Match match = scope.Duel();
        match.Begin();
        Assert.False(match.Update(TurnOf(2)));
        Assert.False(match.Update(TurnOf(2)));
        Assert.False(match.Update(TurnOf(1)));
        Assert.Equal(0, match.TurnID);
        Assert.Equal(
        [
            "[1,Match] GameMatch.ProcessTurn, turn.turnID(2) != CurTurnID(0) + 1",
            "[2,Match] GameMatch.ProcessTurn, turn.turnID(2) != CurTurnID(0) + 1",
            "[3,Match] GameMatch.ProcessTurn, FrameID(3) != (TurnID(1) - 1) * 2 + 1",
        ], log.Errors);
    }

    /// <summary>
    /// Slot 1 gets a Down and then an Up, while slot 0 gets its Down only in the second turn, so an
    /// input handed to the wrong player would show in the draws or the stored positions.
    /// </summary>
    [Fact]
    public void ConsecutiveTurnsHandTheirInputsToThePlayersOfTheirSlots()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        match.Begin();
        Player home = match.Players[0]!;
        Player away = match.Players[1]!;
        // Players take inputs only while this is set, so the test opens it by hand instead of
        // playing on to possession.
        home.CanGetDispatcher = true;
        away.CanGetDispatcher = true;

        Assert.True(match.Update(TurnOf(1, (1, new ClientInput(DragInputType.Down, 100, 250)))));
        Assert.True(match.Update(TurnOf(2, (1, new ClientInput(DragInputType.Up, 130, 200)), (0, new ClientInput(DragInputType.Down, 5, 5)))));
        Assert.Equal(2, match.TurnID);

        var awaySkills = (FakeSkillSystem)away.SkillSystem!;
        // A single draw means that the Down asked for a skill and the Up did not ask for another.
        Assert.Single(awaySkills.Draws);
        Assert.Equal((100, 130), ((int)away.InputDispatcher.CacleDownInput.X, (int)away.InputDispatcher.CacleUpInput.X));
        // The Up came while the shot was pending: the player takes no further input until the ball is back.
        Assert.False(away.CanGetDispatcher);
        Assert.Single(((FakeSkillSystem)home.SkillSystem!).Draws);
    }

    /// <summary>
    /// The match has two players, so slots 0 and 1 exist. Slot 2 is the first one past the end and
    /// slot 6 lies further out; both are refused and logged, and the turn keeps the input it
    /// already had.
    /// </summary>
    [Fact]
    public void AnInputWordWhoseSlotIsNoPlayerIsDroppedWithAWarning()
    {
        using var log = new LogCapture();
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var turn = new Turn { TurnID = 1 };
        Assert.True(match.AddInput(turn, MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 1))));
        Assert.False(match.AddInput(turn, MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 6))));
        Assert.False(match.AddInput(turn, MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, 1, 2, 2))));
        Assert.True(turn.HasInput(1));
        Assert.Equal(2, log.Messages.Count(m => m.Contains("which is no player of the match")));
    }

    /// <summary>
    /// Three steps make the frame number 3. Begin is not needed, since the frame counts on without
    /// it.
    /// </summary>
    [Fact]
    public void TheLogFormatterPutsTheFrameBeforeTheModule()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        for (int i = 0; i < 3; i++)
            match.Update(null);
        Assert.Equal("[3,Match] x=5", match.LogFormatter("Match", "x={0}", [5]));
    }

    /// <summary>
    /// The first modifier reports the calls the home player's state machine has had by then: the
    /// single Update shows that the players were stepped before the queue was worked off.
    /// </summary>
    [Fact]
    public void ModifiersRunAtTheEndOfTheStepEachFollowedByItsEvent()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        match.Begin();
        var log = new List<string>();
        RxAdaptation.Subscribe<ModifierExecutedEvent>(match.Subject, e => log.Add("executed " + e.Modifier.GetType().Name));
        FakeStateMachine home = scope.Components.Machines[match.Players[0]!];
        var second = new RecordingModifier(log, () => "second");
        // Queued before the step; by the time it runs the players' late update has been.
        match.ModifierQueue.Enqueue(new RecordingModifier(log, () => "first after " + string.Join(",", home.Calls), then: second));

        match.Update(null);
        // The second modifier is queued while the first runs, yet it appears after the first one's
        // event and within the same step, which leaves the queue empty.
        Assert.Equal(["first after Update", "executed RecordingModifier", "second", "executed RecordingModifier"], log);
        Assert.Empty(match.ModifierQueue);
    }

    /// <summary>
    /// The second End must do nothing, because whoever listens to OnEnded may not expect a finished
    /// match to be reported twice.
    /// </summary>
    [Fact]
    public void EndInvokesOnEndedOnce()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        match.Begin();
        int ended = 0;
        match.OnEnded = () => ended++;
        Assert.True(match.Playing);
        match.End();
        match.End();
        Assert.Equal(1, ended);
        Assert.False(match.Playing);
    }

    /// <summary>
    /// The last two cases use the same Practice rule, whose first state is Opening: with an away
    /// player the match starts there, without one it goes straight to Playing.
    /// </summary>
    [Theory]
    [InlineData(MatchType.Normal, 1, MatchStateType.Begin)]
    [InlineData(MatchType.Practice, 1, MatchStateType.Opening)]
    [InlineData(MatchType.Practice, 0, MatchStateType.Playing)]
    public void TheMatchBeginsInTheRulesFirstStateOrInPlayingWithoutAnAwaySide(MatchType type, int awayPlayers, MatchStateType first)
    {
        using var scope = new MatchScope();
        var away = Enumerable.Range(1, awayPlayers).Select(i => Records.Human((uint)i)).ToList();
        Match match = scope.Build([Records.Human(0)], away, type);
        var changes = new List<(MatchStateType, MatchStateType)>();
        RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, e => changes.Add((e.LastState, e.CurState)));
        match.Begin();
        Assert.Equal([(MatchStateType.None, first)], changes);
        // One ball per player, so a lone home player has a single ball.
        Assert.Equal(1 + awayPlayers, match.Balls.Count);
        Assert.True(match.Begun);
        if (awayPlayers == 0)
            Assert.Null(match.Players[0]!.Opponent);
    }

    /// <summary>
    /// Each case changes the tables or the home record in one way and names part of the expected
    /// message. The zeros matter: a 0 in SkillList or GoalShows is passed over, so the message
    /// names 8 or 11, while a 0 in SuperSkillList is looked up and refused. Index 8 in BuffAddRatio
    /// is row 12, as the title row takes index 0.
    /// </summary>
    public static TheoryData<string, Action<TableSet, MatchPlayerInfo>, string> Refusals => new()
    {
        { "body", (t, r) => r.BodyType = 9, "table Body has no row 9" },
        { "skin", (t, r) => r.BallSkinID = 7, "table BallSkinData has no row 7" },
        { "skin 0 reads 1", (t, r) => t.BallSkin.RemoveAt(1), "table BallSkinData has no row 1" },
        { "skill study", (t, r) => r.SkillList.AddRange([0, 8]), "table SkillStudy has no row 8" },
        { "super skill 0", (t, r) => r.SuperSkillList.Add(0), "table SkillStudy has no row 0" },
        { "goal show", (t, r) => r.GoalShowData.GoalShows.AddRange([7, 0, 11]), "table GoalShow has no row 11" },
        { "random show", (t, r) => r.RandomShow.GoalShows.Add(12), "table GoalShow has no row 12" },
        { "npc", (t, r) => r.RoleID = 3UL << 35, "table NpcData has no row 3" },
        { "npc lists", (t, r) => { t.Npc.Add(TableSet.NpcRow(3, "1", "4", 0)); r.RoleID = 3UL << 35; }, "fewer than two AiNpc" },
        { "bonus row", (t, r) => t.BuffAddRatio.RemoveAt(8), "the match: table BuffAddRatio has no row 12" },
        { "rule", (t, r) => t.Rules.Remove("Normal"), "no rule row for match type Normal" },
        { "slot twice", (t, r) => r.Index = 1, "slot 1 is given twice" },
        { "slot past players", (t, r) => r.Index = 6, "slot 6 is not below the player count 2" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ASetUpTheTablesCannotServeIsRefusedBeforeConstruction(string what, Action<TableSet, MatchPlayerInfo> change, string message)
    {
        var tables = new TableSet();
        MatchPlayerInfo record = Records.Human(0);
        // Has to run before the scope is made, since the scope reads the tables in its
        // constructor.
        change(tables, record);
        using var scope = new MatchScope(tables);
        var error = Assert.Throws<MatchSetupException>(() => scope.Build([record], [Records.Human(1)]));
        Assert.True(error.Message.Contains(message), what + ": " + error.Message);
        // Shows that the refusal comes early enough that no logger named after the match is left.
        Assert.False(LogManager.AnyLogger("Match"));
    }

    /// <summary>
    /// Here the setup check passes and the second player's construction fails, after the match and
    /// the first player have been started. The scope does not hold a match whose constructor threw,
    /// so the constructor has to release the loggers itself.
    /// </summary>
    [Fact]
    public void AFailureHalfwayLeavesNoLoggerBehind()
    {
        using var scope = new MatchScope();
        MatchPlayerInfo broken = Records.Human(1);
        // The name was not collected into the hash registry, so looking it up throws while the
        // away player is being built.
        broken.SkinOverrides = "never.collected:other";
        Assert.Throws<KeyNotFoundException>(() => scope.Build([Records.Human(0)], [broken]));
        Assert.False(LogManager.AnyLogger("Match"));
        Assert.False(LogManager.AnyLogger("(0|H|1000):Player"));
        Assert.False(LogManager.AnyLogger("(1|A|1001):Player"));
        Assert.False(LogManager.AnyLogger("0:Ball"));
        // A new match in the same scope must still build, so the failure may leave nothing in the
        // shared tables or log state that blocks it.
        scope.Duel();
    }
}

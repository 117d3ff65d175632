/*
 * Steps a match through what follows a goal or a foul: recording, kill-goal show, replay or goal
 * show, and then Begin, overtime or the end. Scope builds tables whose rule starts directly in the
 * state under test, so match.Begin enters it without any play. Flow subscribes to the state
 * machine before Begin and stamps each event with the number of the update that raised it, with 0
 * for events raised by Begin itself. Most expectations are therefore step numbers, at about 30
 * steps to the second.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class GoalStatesTests
{
    /// <summary>
    /// The rule reader turns these values into a match time of 90 s and a begin countdown of 5 s.
    /// That is why Begin lasts 150 steps in the paths below, for example from 61 to 211.
    /// </summary>
    private const string BASE_RULE = "<MatchTime>45</MatchTime><BeginCountdownTime>3</BeginCountdownTime>";

    /// <summary>A duel whose rule starts in <paramref name="initial"/>; the goal holds 1 s, a foul counts down 2 s.</summary>
    private static MatchScope Scope(string initial = "Goal", int scoreLimit = 10000, string extraRule = "", List<string>? goalShows = null) =>
        new(new TableSet
        {
            Rules = { ["Normal"] = BASE_RULE + $"<InitMatchState>{initial}</InitMatchState><GoalCountdownTime>1</GoalCountdownTime>" +
                                   "<FoulCountdownTime>2</FoulCountdownTime>" + extraRule },
            MatchShow = TableSet.ShowFile(scoreLimit: scoreLimit),
            GoalShow = goalShows ?? [ShowRow(7, "1.5"), ShowRow(8, "2"), ShowRow(9, "2.5")],
        });

    /// <summary>
    /// Only the id and the duration matter to these tests; the other columns are filler that
    /// completes the row. The default rows are 7, 8 and 9, lasting 1.5, 2 and 2.5 s.
    /// </summary>
    private static string ShowRow(int id, string duration) => $"{id},Show{id},1,icon,3,desc,img,p,2,v,a,p,{duration},,";

    /// <summary>
    /// Builds the home player's record with the shows it owns; a list left out stays empty, so a
    /// show command finds nothing to pick from it.
    /// </summary>
    private static MatchPlayerInfo Home(uint[]? goalShows = null, uint[]? randomShows = null)
    {
        MatchPlayerInfo info = Records.Human(0);
        info.GoalShowData.GoalShows.AddRange(goalShows ?? []);
        info.RandomShow.GoalShows.AddRange(randomShows ?? []);
        return info;
    }

    /// <summary>
    /// Logs state changes and show notices with the step they came in. Create it before
    /// match.Begin, or the first state, logged at step 0, is missed.
    /// </summary>
    private sealed class Flow
    {
        public readonly List<(int Step, MatchStateType State)> States = new();
        public readonly List<(int Step, bool Replay, bool Kill)> ShowInfos = new();
        public int Step;

        public Flow(Match match)
        {
            RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, e => States.Add((Step, e.CurState)));
            RxAdaptation.Subscribe<NotifyShowInfoEvent>(match.StateMachine.Subject, e => ShowInfos.Add((Step, e.NeedReplay, e.NeedKillGoalShow)));
        }

        /// <summary>
        /// Step goes up before the update, so whatever the nth update raises is logged under n. The
        /// count carries on over several calls: 31 steps and then 90 end at step 121.
        /// </summary>
        public void Run(Match match, int steps, Action? each = null)
        {
            for (int i = 0; i < steps; i++)
            {
                Step++;
                match.Update(null);
                each?.Invoke();
            }
        }

        /// <summary>
        /// Writes the log as one line, such as "Goal@0 GoalShow@31", so that a single comparison
        /// checks both the order and the timing.
        /// </summary>
        public string Path => string.Join(" ", States.Select(s => $"{s.State}@{s.Step}"));
    }

    /// <summary>
    /// Raises the cast event straight on the player's own subject, which lets a test name the exact
    /// command without going through CastSkill.
    /// </summary>
    private static void Cast(Player player, Command command) =>
        RxAdaptation.Fire(player.SubjectObserver, Witness<CommandCastEvent>.Default, player, command);

    [Theory]
    // The goal records while it has held at most 1 s (30 steps, the step being a little over 1/30 s) and moves on
    // in the next step; a replay lasts what was recorded, the goal show without a choice 3 s; then Begin counts
    // down to play.
    [InlineData(0, "Goal@0 Replay@31 Begin@61 Playing@211")]
    [InlineData(10000, "Goal@0 GoalShow@31 Begin@121 Playing@271")]
    public void AGoalRecordsThenReplaysOrShowsAndPlayResumesWithBegin(int scoreLimit, string path)
    {
        using MatchScope scope = Scope(scoreLimit: scoreLimit);
        Match match = scope.Duel();
        var flow = new Flow(match);
        var paused = new List<bool>();
        match.Begin();
        // The notice is raised while Begin enters the goal, hence step 0. In these rows a score
        // limit of 0 asks for a replay and 10000 does not.
        Assert.Equal([(0, scoreLimit == 0, false)], flow.ShowInfos);
        Assert.True(match.Players[1]!.ActionRestriction.Contains(ActionRestriction.Disabled));
        // Samples the clock only in the two states that must hold it; the list is later checked
        // not to be empty, because Assert.All passes on an empty one.
        Action notePause = () =>
        {
            if (match.StateMachine.CurState is MatchStateType.Replay or MatchStateType.GoalShow)
                paused.Add(match.Timer.Paused);
        };
        flow.Run(match, 31, notePause);
        // Of the 31 steps only 30 were recorded: the last one left the goal instead of adding to
        // the recording.
        Assert.Equal(match.Timer.DeltaTime * new Number(30), match.Show.ReplayTimer);
        // Carries on to step 280 in total, past the later of the two expected entries into
        // Playing, at 271.
        flow.Run(match, 280 - 31, notePause);
        Assert.Equal(path, flow.Path);
        Assert.NotEmpty(paused);
        Assert.All(paused, Assert.True);
        Assert.Equal(0, match.Show.GoalShowId);
    }

    [Fact]
    public void TheGoalMovesOnOnlyOnceEverySkillIsCancelledAndRecordsNoFurtherMeanwhile()
    {
        using MatchScope scope = Scope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        FakeStateMachine away = scope.Components.Machines[match.Players[1]!];
        // A player still in a skill state holds the goal open after its second is over.
        away.HasSkillState = true;
        match.Begin();
        flow.Run(match, 50);
        Assert.Equal(MatchStateType.Goal, match.StateMachine.CurState);
        Assert.Equal(match.Timer.DeltaTime * new Number(30), match.Show.ReplayTimer);
        // Steps 31 to 50 each ask for the cancel again, which makes 20 calls; the 30 recording
        // steps make none.
        Assert.Equal(50 - 30, away.Calls.Count(c => c == "Cancel"));
        away.HasSkillState = false;
        flow.Run(match, 1);
        Assert.Equal("Goal@0 GoalShow@51", flow.Path);
    }

    [Theory]
    // A kill goal skips the recording; the replay after it is of nothing recorded, so it ends at its first step.
    [InlineData(0, 2, 0, "Goal@0 KillGoal@1 Replay@76 Over@77")]
    [InlineData(10000, 2, 0, "Goal@0 KillGoal@1 Over@76")]
    // Time is up: a tied score goes to overtime.
    [InlineData(10000, 2, 2, "Goal@0 KillGoal@1 Wait2OverTime@76 Tipoff@77")]
    public void AKillGoalShowRunsFirstThenTheReplayIfWantedAndTheGoalEndsRegulation(int scoreLimit, int home, int away, string path)
    {
        using MatchScope scope = Scope(scoreLimit: scoreLimit);
        Match match = scope.Duel();
        var flow = new Flow(match);
        // Uses up the whole 90 s of regulation before the match begins, so that the goal counts as
        // scored with no time left.
        match.Timer.Update(new Number(90));
        // The goal broke a tie with no time left; no state is current yet, so its points are set by hand.
        MatchShowTests.Goal(match, 0);
        Assert.True(match.Show.NeedKillGoalShow());
        match.Team(TeamCamp.Home).Score = home;
        match.Team(TeamCamp.Away).Score = away;
        match.Begin();
        // The kill-goal show fills steps 1 to 76, about 2.5 s, and the longest path needs one step
        // more.
        flow.Run(match, 77);
        Assert.Equal(path, flow.Path);
        // The goal and the kill-goal show both tell the views.
        Assert.Equal([(0, scoreLimit == 0, true), (1, scoreLimit == 0, true)], flow.ShowInfos);
    }

    [Theory]
    // In regulation with time left the match resumes; in overtime any goal that leaves a difference ends it.
    [InlineData(false, 2, 0, MatchStateType.Begin)]
    [InlineData(true, 2, 0, MatchStateType.Over)]
    [InlineData(true, 2, 2, MatchStateType.Wait2OverTime)]
    public void AfterTheShowTheMatchResumesOrEnds(bool overtime, int home, int away, MatchStateType next)
    {
        using MatchScope scope = Scope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        // The period is given the largest possible length, so it cannot run out during the test
        // and only the score decides what follows.
        if (overtime)
            match.Timer.OverTime(Number.MaxValue);
        match.Team(TeamCamp.Home).Score = home;
        match.Team(TeamCamp.Away).Score = away;
        match.Begin();
        // 31 steps of goal and 90 of the 3 s default show put the next state at step 121. It is
        // the third entry in the log, after Goal and GoalShow.
        flow.Run(match, 121);
        Assert.Equal((121, next), flow.States[2]);
    }

    /// <summary>
    /// Show commands count slots from 1, so Show2 on [7, 8] gives 8. The last cast wins: Show1
    /// followed by Random takes 9 from the random list. A lone random show is taken without a draw,
    /// and an empty list or slot leaves the choice at 0.
    /// </summary>
    public static TheoryData<Command[], uint[], uint[], int, int, bool> Choices => new()
    {
        // commands cast, goal shows, random shows, previous random show, chosen show, whether it drew
        { [], [7, 8], [7, 8], 0, 0, false },
        { [Command.Shoot], [7, 8], [], 0, 0, false },
        { [Command.Show2], [7, 8], [], 0, 8, false },
        // The third slot of a two-show list holds nothing.
        { [Command.Show3], [7, 8], [], 0, 0, false },
        { [Command.Show1, Command.Random], [8], [9], 0, 9, false },
        { [Command.Random], [7], [], 0, 0, false },
        // With several random shows the previous one is never repeated.
        { [Command.Random], [], [7, 8], 7, 8, true },
        { [Command.Random], [], [7, 8], 8, 7, true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheScorersLastShowCommandChoosesTheGoalShowWhenTheGoalEnds(Command[] casts, uint[] goalShows, uint[] randomShows,
        int previous, int chosen, bool drew)
    {
        using MatchScope scope = Scope();
        // The same flow without a show command: the generator's next value tells whether the choice drew.
        Match twin = Run(scope, goalShows, randomShows, previous, []);
        // Reading the value draws from the generator, so it is read only after the twin has
        // finished its 31 steps.
        Number twinNext = twin.Random.value;
        scope.Destroy(twin);

        Match match = Run(scope, goalShows, randomShows, previous, casts);
        Assert.Equal(MatchStateType.GoalShow, match.StateMachine.CurState);
        Assert.Equal(chosen, match.Show.GoalShowId);
        // Index 0 is the 3 s used without a choice; ids 7 to 9 map to 1 to 3. Show 8, for
        // instance, reads index 2 and lasts 2 s.
        Number[] durations = [new(3), Number.Parse("1.5"), new(2), Number.Parse("2.5")];
        Assert.Equal(durations[chosen == 0 ? 0 : chosen - 6], match.Show.GoalShowDuration);
        // The remembered show changes only when a draw was made: the lone random show 9 is chosen,
        // yet the previous value 0 stays.
        Assert.Equal(drew ? chosen : previous, match.Players[0]!.LastRandomShow);
        // Both runs use the generator alike up to the choice, so a draw moves the second one along
        // and its next value differs from the twin's.
        Assert.Equal(drew, match.Random.value != twinNext);
    }

    /// <summary>
    /// Plays one goal and returns the match in step 31, the first of the goal show. The casts come
    /// after Begin, because the choice is taken from commands cast while the goal state is current.
    /// </summary>
    private static Match Run(MatchScope scope, uint[] goalShows, uint[] randomShows, int previous, Command[] casts)
    {
        Match match = scope.Build([Home(goalShows, randomShows)], [Records.Human(1)]);
        Player scorer = match.Players[0]!;
        scorer.LastRandomShow = previous;
        MatchShowTests.Goal(match, 0);
        match.Begin();
        foreach (Command command in casts)
            Cast(scorer, command);
        for (int i = 0; i < 31; i++)
            match.Update(null);
        return match;
    }

    [Fact]
    public void AShowCommandCastAfterTheGoalIsLeftIsIgnored()
    {
        using MatchScope scope = Scope();
        Match match = scope.Build([Home([7])], [Records.Human(1)]);
        var flow = new Flow(match);
        MatchShowTests.Goal(match, 0);
        match.Begin();
        flow.Run(match, 31);
        // Step 31 has already left the goal, so the command comes too late. The default 3 s show
        // then runs its 90 steps and Begin follows, with the choice still 0.
        Cast(match.Players[0]!, Command.Show1);
        flow.Run(match, 90);
        Assert.Equal(0, match.Show.GoalShowId);
        Assert.Equal(MatchStateType.Begin, match.StateMachine.CurState);
    }

    [Fact]
    public void AFoulCountsDownWithTheClockPausedThenFreesTheFirstBallAndBegins()
    {
        using MatchScope scope = Scope("Foul", extraRule: "<LGonlyshoot enabled=\"false\"/>");
        // LGOnlyShoot reads as true when its element is absent, so the rule has to switch it off
        // explicitly. The last assertion then finds the freed ball without an owner even though
        // Begin has been entered.
        Match match = scope.Duel();
        var flow = new Flow(match);
        Player home = match.Players[0]!;
        // Given before the foul starts, so that there is an owner to take the ball from.
        home.PossessBall(match.Balls[0]);
        FakeStateMachine machine = scope.Components.Machines[home];
        machine.HasSkillState = true;
        match.Begin();
        Assert.True(match.Timer.Paused);
        Assert.True(home.ActionRestriction.Contains(ActionRestriction.Disabled));
        // The 2 s countdown is over after 60 steps; the ten further ones show that a player's
        // unfinished skill keeps the foul, and the ball's owner, in place.
        flow.Run(match, 70);
        Assert.Equal(MatchStateType.Foul, match.StateMachine.CurState);
        Assert.Equal(home, match.Balls[0].Owner);
        machine.HasSkillState = false;
        flow.Run(match, 1);
        Assert.Equal("Foul@0 Begin@71", flow.Path);
        Assert.Null(match.Balls[0].Owner);
    }

    [Fact]
    public void AFoulBeginsInTheStepItsCountdownRunsOut()
    {
        using MatchScope scope = Scope("Foul");
        Match match = scope.Duel();
        var flow = new Flow(match);
        match.Begin();
        flow.Run(match, 61);
        // Unlike the goal, which leaves in the step after its 30 recorded ones, a foul of 2 s
        // leaves in step 60 itself.
        Assert.Equal("Foul@0 Begin@60", flow.Path);
    }
}

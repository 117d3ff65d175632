/*
 * Follows whole matches from Begin through play to overtime, Over and Result, and checks in which
 * step each state is entered. Flow subscribes before match.Begin, logs each state change with its
 * step and counts the OnEnded calls; the tests then advance the match by fixed numbers of updates.
 * The arithmetic rests on 30 steps to the second, a begin countdown of 150 steps and regulation of
 * 90 * 30 steps. A change to the timing of one state therefore shifts the numbers of those after
 * it.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class MatchFlowTests
{
    private sealed class Flow
    {
        public readonly List<(int Step, MatchStateType State)> States = new();
        public int Step;
        public int Ended;

        public Flow(Match match)
        {
            RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, e => States.Add((Step, e.CurState)));
            // Counts the calls instead of setting a flag, so that a match ending twice would be
            // noticed.
            match.OnEnded += () => Ended++;
        }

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
        /// Counts entries from 1, so nth 2 is the second time the state was entered. It throws if
        /// the state was not entered that often, which fails the test at that point.
        /// </summary>
        public int StepOf(MatchStateType state, int nth = 1) => States.Where(s => s.State == state).ElementAt(nth - 1).Step;
    }

    [Fact]
    public void BeginCountsDownFiveSecondsThenPlayingRunsItsFirstUpdateInStep150()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        var playingUpdates = new List<int>();
        match.Begin();
        Assert.Equal(MatchStateType.Begin, match.StateMachine.CurState);
        // Begin hands each player its own ball and keeps them disabled.
        Assert.Equal((match.Players[0], match.Players[1]), (match.Balls[0].Owner, match.Balls[1].Owner));
        Assert.True(match.Players[0]!.ActionRestriction.Contains(ActionRestriction.Disabled));
        flow.Run(match, 150, () =>
        {
            if (match.StateMachine.CurState == MatchStateType.Playing && playingUpdates.Count == 0)
                playingUpdates.Add(flow.Step);
        });
        Assert.Equal(150, flow.StepOf(MatchStateType.Playing));
        Assert.False(match.Players[0]!.ActionRestriction.Contains(ActionRestriction.Disabled));
        Assert.False(match.Timer.Paused);
    }

    [Fact]
    public void ARimBoardPeriodStartsOnRequestOnlyDuringPlay()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        match.Begin();
        match.StateMachine.StartRimBoardState();
        Assert.False(match.IsRimBoardState);
        flow.Run(match, 151);
        Assert.Equal(MatchStateType.Playing, match.StateMachine.CurState);
        // The request made during the countdown was dropped, not kept for later: play has started
        // and still no period runs.
        Assert.False(match.IsRimBoardState);
        match.StateMachine.StartRimBoardState();
        Assert.True(match.IsRimBoardState);
    }

    [Fact]
    public void ATieGoesToRepeatedOvertimePeriodsAndALeadEndsInOverThenResult()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        match.Begin();
        // The countdown, the whole of regulation and two more steps, enough to pass through
        // Wait2OverTime and enter Tipoff.
        flow.Run(match, 150 + 90 * 30 + 2);
        Assert.Equal([MatchStateType.Playing, MatchStateType.Wait2OverTime, MatchStateType.Tipoff],
            flow.States.Select(s => s.State).Skip(1).Take(3));
        int tipoff = flow.StepOf(MatchStateType.Tipoff);
        Assert.Equal(flow.StepOf(MatchStateType.Wait2OverTime) + 1, tipoff);
        Assert.True(match.HasEnterTipOff);
        // In the tip-off the timer has far more left than the 30 s of a period; the period's own
        // time starts with play.
        Assert.True(match.Timer.RemainingTime > new Number(2000));

        // The tip-off countdown is absent from this rule; the overtime period is 30 s of play.
        flow.Run(match, 40 * 30);
        int overtime = flow.StepOf(MatchStateType.Playing, 2);
        // The period's timer starts inside the clock's update of the step Playing is entered, and counts in it.
        Assert.Equal(overtime + 30 * 30 - 1, flow.StepOf(MatchStateType.Wait2OverTime, 2));
        Assert.Equal(MatchStateType.Playing, match.StateMachine.CurState);

        // Scored inside the third stretch of play, so the lead is there when that period runs out.
        match.Team(TeamCamp.Home).AddScore(2);
        flow.Run(match, 30 * 30 + 70);
        int over = flow.StepOf(MatchStateType.Over);
        // Over holds for 60 steps, 2 s, before the result.
        Assert.Equal(over + 60, flow.StepOf(MatchStateType.Result));
        Assert.Equal(1, flow.Ended);
        Assert.All(match.Balls, ball => Assert.Null(ball.Owner));
        Assert.True(match.Ended);
    }

    [Fact]
    public void AtTimeUpTheMatchWaitsForABallInFlight()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var flow = new Flow(match);
        match.Begin();
        // Stops ten steps short of the end of regulation, so that the ball is in the air when time
        // runs out.
        flow.Run(match, 150 + 90 * 30 - 10);
        Player home = match.Players[0]!;
        Ball ball = match.Balls[0];
        home.ReleaseBall();
        ball.Lose(home, new Vector3(Number.Zero, new Number(5), new Number(6)), Vector3.Zero, LoseReason.None, LoseType.Lose, false);
        // Goes two steps past the end: the players are already disabled, but the state waits for
        // the ball.
        flow.Run(match, 12);
        Assert.Equal(MatchStateType.Playing, match.StateMachine.CurState);
        Assert.True(home.ActionRestriction.Contains(ActionRestriction.Disabled));
        flow.Run(match, 30);
        // The grounded ball went back to its player, and then play ended.
        Assert.Equal(home, ball.Owner);
        Assert.Equal(MatchStateType.Wait2OverTime, flow.States[2].State);
        // The bound is the step by which a match with no ball in flight has already reached the
        // tip-off.
        Assert.True(flow.States[2].Step > 150 + 90 * 30 + 2);
    }

    [Theory]
    [InlineData("1", 30)]
    [InlineData("0", 1)]
    public void TheOpeningShowLeadsToTheTipoffAndItsTaskStillDisablesThePlayers(string duration, int tipoffStep)
    {
        using var scope = new MatchScope(new TableSet { MatchShow = TableSet.ShowFile(duration) });
        Match match = scope.Duel(MatchType.Practice);
        var flow = new Flow(match);
        match.Begin();
        Assert.Equal(MatchStateType.Opening, match.StateMachine.CurState);
        // Long enough for both rows: the tip-off comes in step 30 after a 1 s show and in step 1
        // after one of no length.
        flow.Run(match, 40);
        Assert.Equal(tipoffStep, flow.StepOf(MatchStateType.Tipoff));
        // With a show shorter than the task's first stages, the task disables the players after the tip-off enabled them.
        Assert.Equal(duration == "0", match.Players[0]!.ActionRestriction.Contains(ActionRestriction.Disabled));
    }
}

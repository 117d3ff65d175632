/*
 * Shoots balls along prepared arcs and checks what the match makes of a goal, a miss and a ball on
 * the ground. Solutions supplies one made and one missed arc, Playing brings a match through its
 * countdown, and Shoot takes the shot with a result the test picks. The last test plays a whole
 * match twice with one seed and compares the events and the generator's state, so each random
 * choice in it has to come from match.Random.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.match;

public sealed class MatchShotTests
{
    /// <summary>
    /// Used both for the prepared arcs and for the shots, so a ball leaves from the point where its
    /// arc starts.
    /// </summary>
    private static readonly Vector3 SHOOT_POS = new(Number.Zero, new Number(2), new Number(6));

    /// <summary>Made (1) and missed (2) solutions of sector 0, half a second each.</summary>
    internal static ShootSolutionDataConfig Solutions()
    {
        var config = new ShootSolutionDataConfig();
        var group = new SolutionGroup();
        group.SuccessList.Add(Solution(1, true, BallEvent.Goal));
        group.FailList.Add(Solution(2, false, BallEvent.CollRim));
        group.CacheByShootType();
        config.Data.SolutionGroups[0] = group;
        return config;
    }

    /// <summary>
    /// The arc's own time is overwritten with half a second, and the goal or rim event is placed at
    /// that same moment. The outcome thus arrives at the end of the flight, 15 steps after the
    /// shot.
    /// </summary>
    private static ShootSolution Solution(int id, bool success, BallEvent end)
    {
        ParaCurve arc = CurveCalcTools.BuildParaCurveByPoint(SHOOT_POS, TableSet.RIM, new Number(4), new Number(0, 800000));
        arc.Time = Number.Half;
        var solution = new ShootSolution(id)
        {
            Type = ShootType.Shoot, Time = Number.Half, FinPos = TableSet.RIM, FinVel = Vector3.Down, InitPos = SHOOT_POS,
        };
        solution.InitParams.IsSuccess = success;
        solution.CurveList.Add(arc);
        solution.Events.Add(new EventInfo { StartTime = Number.Half, EndTime = Number.Half, Event = end });
        return solution;
    }

    /// <summary>
    /// 150 updates are the 5 s begin countdown; the assertion makes a change in that timing fail
    /// here and not in the middle of a shot.
    /// </summary>
    private static Match Playing(MatchScope scope, int seed = 12345)
    {
        Match match = scope.Duel(seed: seed);
        match.Begin();
        for (int i = 0; i < 150; i++)
            match.Update(null);
        Assert.Equal(MatchStateType.Playing, match.StateMachine.CurState);
        return match;
    }

    /// <summary>
    /// Only the shooter and the result vary: true leads to the made solution and false to the
    /// missed one.
    /// </summary>
    private static void Shoot(Player player, bool success) =>
        player.Shoot(SHOOT_POS, ShootType.Shoot, success, DisturbType.None, null, AODZone.WideOpen, new ShootNum(Number.Zero, 1, 2, 0), 0);

    [Fact]
    public void AGoalIsCountedAndTheGroundedBallGoesBackToItsPlayer()
    {
        using var scope = new MatchScope(new TableSet { Solutions = Solutions() });
        Match match = Playing(scope);
        Player home = match.Players[0]!;
        var scores = new List<int>();
        RxAdaptation.Subscribe<NotifyScoreEvent>(match.StateMachine.Subject, e => scores.Add(e.AddScore));
        // Cleared beforehand, so that finding it true at the end proves the goal or the ball's
        // return set it again.
        home.CanGetDispatcher = false;
        Shoot(home, true);
        using var log = new LogCapture();
        // Stops as soon as the player has the ball back, and gives up after 60 steps so that a
        // lost ball fails the test instead of hanging it.
        for (int i = 0; i < 60 && home.Ball == null; i++)
            match.Update(null);
        // These tables have no drag-area rows: the goal counts and the shot's tip id is 0.
        Assert.Contains(log.Errors, e => e.EndsWith("Shot of (0|H|1000) has no drag-area row 0"));
        // A swish with no hollow bonus in these records: 2 points.
        Assert.Equal([2], scores);
        Assert.Equal(2, home.Team.Score);
        Assert.Equal(match.Balls[0], home.Ball);
        Assert.True(home.CanGetDispatcher);
        Assert.Equal(Number.One, home.CurrentPerfectBallNum);
    }

    [Fact]
    public void AMissResetsThePerfectBallsAndAGroundedBallWithoutItsPlayerStaysLoose()
    {
        using var scope = new MatchScope(new TableSet { Solutions = Solutions() });
        Match match = Playing(scope);
        Player home = match.Players[0]!;
        home.AddDoubleBuff(0);
        Shoot(home, false);
        // One step more than the 15 of the flight, so the miss has been handled.
        for (int i = 0; i < 16; i++)
            match.Update(null);
        Assert.Equal(Number.Zero, home.CurrentPerfectBallNum);

        Ball ball = match.Balls[1];
        match.Players[1]!.ReleaseBall();
        // With this cleared and no player passed to Lose, the ball has nobody to go back to when
        // it lands.
        ball.LGonlyshootOwner = null;
        ball.Lose(null, new Vector3(Number.Zero, Number.One, new Number(5)), Vector3.Zero, LoseReason.None, LoseType.Lose, false);
        using var log = new LogCapture();
        for (int i = 0; i < 30; i++)
            match.Update(null);
        Assert.Contains(log.Errors, e => e.EndsWith("Ball(1) touched the ground with no player to return to; it stays loose"));
        Assert.Null(ball.Owner);
    }

    [Fact]
    public void AMissOffTheRimStartsAPausedShotClockThatTheNextPossessionResumes()
    {
        var tables = new TableSet { Solutions = Solutions() };
        // Appended to the existing body, because a rule without this element has a shot clock of
        // 0.
        tables.Rules["Normal"] += "<ShotClockTime>12</ShotClockTime>";
        using var scope = new MatchScope(tables);
        Match match = Playing(scope);
        Player home = match.Players[0]!;
        Assert.NotNull(match.Team(TeamRole.Defense));
        Shoot(home, false);
        // Exactly the flight: the rim event starts the clock paused, so the full 12 s are still
        // left.
        for (int i = 0; i < 15; i++)
            match.Update(null);
        Assert.True(match.Timer.HasCountdown);
        Assert.True(match.Timer.CountdownPaused);
        Assert.Equal(new Number(12), match.Timer.RemainingCountdown);
        // The clock runs again once the ball has returned to its player.
        for (int i = 0; i < 60 && home.Ball == null; i++)
            match.Update(null);
        Assert.False(match.Timer.CountdownPaused);
    }

    /// <summary>
    /// Plays one seeded match and returns everything it raised plus the generator's final state.
    /// Subscribing before Begin includes the events of the first state, and the ball's ID in front
    /// of the name tells the two balls apart.
    /// </summary>
    private static (List<string> Events, int State) Run(int seed)
    {
        using var scope = new MatchScope(new TableSet { Solutions = Solutions() });
        Match match = scope.Duel(seed: seed);
        var events = new List<string>();
        match.StateMachine.Subject.Subscribe(e => events.Add(e.GetType().Name));
        foreach (Ball ball in match.Balls)
            ball.Subject.Subscribe(e => events.Add(ball.ID + e.GetType().Name));
        match.Begin();
        // The countdown, regulation and 200 further steps, so the run also covers what follows the
        // end of regulation.
        for (int step = 1; step <= 150 + 90 * 30 + 200; step++)
        {
            match.Update(null);
            foreach (Player player in match.Players)
            {
                // Spreads the shots: index 0 may shoot in steps 40, 80 and so on, index 1 in steps
                // 20, 60 and so on, each only while holding a ball and not disabled.
                if (player.WithBall && !player.ActionRestriction.Contains(ActionRestriction.Disabled) && step % 40 == player.Index * 20)
                {
                    player.CastSkill(new ClientInput(DragInputType.Down, 5, 5), InterruptMode.Try, true, null);
                    // The result is drawn from the match's own generator, so it repeats with the
                    // seed.
                    Shoot(player, match.Random.value < Number.Half);
                }
            }
        }
        return (events, match.Random._curState);
    }

    [Fact]
    public void TwoRunsOfTheSameMatchRaiseTheSameEventsAndEndWithTheSameGenerator()
    {
        var first = Run(99);
        var second = Run(99);
        // Makes sure that the run had both a score and a miss of ball 0, so that the comparison
        // covers both outcomes.
        Assert.Contains("NotifyScoreEvent", first.Events);
        Assert.Contains("0NoGoalEvent", first.Events);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.State, second.State);
        // Another seed must end differently; otherwise equal states would say nothing about the
        // seed.
        Assert.NotEqual(first.State, Run(98).State);
    }
}

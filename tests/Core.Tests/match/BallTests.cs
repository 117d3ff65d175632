/*
 * Drives a match's balls through shots, loose falls, passes and hand-overs in fixed steps of 1/30
 * s, and checks states, events and positions after chosen step counts. Shots replay a prepared
 * solution, an arc with timed events, which Solutions builds and a TableSet passes to the
 * MatchScope. Most tests set up a duel, act on a player or ball, and advance the ball alone
 * through Steps; Record turns the published events into short strings whose order can be compared.
 * Expected step counts follow from times in the fixture, so changing a time or the step length
 * moves them.
 */
using Core.Tests.math;
using IM;
using IM.Config;
using Math = IM.Math;
using Core.Tests.config;

namespace Core.Tests.match;

public sealed class BallTests
{
    /// <summary>
    /// A ball lying on the ground has its centre at this height.
    /// </summary>
    private static readonly Number R = Ball.RADIUS;
    /// <summary>
    /// At 1/30 s a step, a solution of 0.5 s reaches its end in step 15.
    /// </summary>
    private static readonly Number STEP = Number.One / new Number(30);
    /// <summary>
    /// Serves both as the release point of the shots and as the start of the solutions' arcs, so a
    /// replay begins where the ball leaves the hands.
    /// </summary>
    private static readonly Vector3 SHOOT_POS = new(Number.Zero, new Number(2), new Number(6));

    /// <summary>One made (id 1) and one missed (id 2) solution in sector 0: a 0.5 s arc ending with its outcome.</summary>
    private static ShootSolutionDataConfig Solutions(params (BallEvent evt, Number time)[] extraMissEvents)
    {
        // The made solution touches the board at 0.2 s and scores at 0.5 s; the missed one ends on
        // the rim at 0.5 s. Extra events go in front of that last contact, so callers should pass
        // times below 0.5 s to keep the list in time order.
        var config = new ShootSolutionDataConfig();
        var group = new SolutionGroup();
        group.SuccessList.Add(Solution(1, true, [(BallEvent.CollBoard, new Number(0, 200000)), (BallEvent.Goal, Number.Half)]));
        group.FailList.Add(Solution(2, false, [.. extraMissEvents, (BallEvent.CollRim, Number.Half)]));
        // Called after both lists are filled, so that what it caches covers both solutions.
        group.CacheByShootType();
        config.Data.SolutionGroups[0] = group;
        return config;
    }

    /// <summary>
    /// Builds a solution whose events are instants, with equal start and end times. The made one
    /// also counts as a clean shot.
    /// </summary>
    private static ShootSolution Solution(int id, bool success, (BallEvent evt, Number time)[] events)
    {
        ParaCurve arc = CurveCalcTools.BuildParaCurveByPoint(SHOOT_POS, TableSet.RIM, new Number(4), new Number(0, 800000));
        var solution = new ShootSolution(id) { Type = ShootType.Shoot, Time = Number.Half, FinPos = TableSet.RIM, FinVel = Vector3.Down };
        solution.InitParams.IsSuccess = success;
        solution.InitParams.IsCleanShot = success;
        solution.InitPos = SHOOT_POS;
        // The arc gets the same 0.5 s as the solution, so the curve covers the whole flight.
        arc.Time = Number.Half;
        solution.CurveList.Add(arc);
        foreach (var (evt, time) in events)
            solution.Events.Add(new EventInfo { StartTime = time, EndTime = time, Event = evt });
        return solution;
    }

    /// <summary>
    /// Events are heard from this call on, so whatever a test does beforehand, such as giving a
    /// player the ball, stays out of the list. The state is read when the event arrives, which
    /// shows the passing None between two states. Events without an arm appear under their type
    /// name without "Event".
    /// </summary>
    private static List<string> Record(Match match)
    {
        var seen = new List<string>();
        foreach (Ball ball in match.Balls)
            ball.Subject.Subscribe(e => seen.Add(e switch
            {
                BallStateChangedEvent s => "State " + s.Ball.State,
                LoseEvent l => "Lose " + l.LoseCtx.Reason,
                GoalEvent g => "Goal " + g.ShootCtx.HasCollBoard + " " + g.ShootCtx.IsRimBoardGoal,
                NoGoalEvent n => "NoGoal " + n.ShootCtx.HasCollRim,
                _ => e.GetType().Name.Replace("Event", ""),
            }));
        return seen;
    }

    /// <summary>
    /// Steps the ball without the match, so players stay where a test puts them and queued
    /// modifiers are not applied. LateUpdate follows Update in every step.
    /// </summary>
    private static void Steps(Ball ball, int count)
    {
        for (int i = 0; i < count; i++)
        {
            ball.Update(STEP);
            ball.LateUpdate(STEP);
        }
    }

    [Theory]
    [InlineData(true, 1, "Goal True False", "State Losing|Lose Goal")]
    [InlineData(false, 2, "NoGoal True", "State Rebounding|Lose Rebound")]
    public void AShotReplaysItsSolutionThenFallsAndLands(bool success, int id, string outcome, string loss)
    {
        using var scope = new MatchScope(new TableSet { Solutions = Solutions() });
        Match match = scope.Duel();
        Player shooter = match.Players[0]!;
        Ball ball = match.Balls[0];
        shooter.PossessBall(ball);
        List<string> seen = Record(match);

        shooter.Shoot(SHOOT_POS, ShootType.Shoot, success, DisturbType.None, null, AODZone.WideOpen, new ShootNum(Number.Zero, 1, 2, 0), 0);
        // The shooter gives up the ball before the flight begins, which is why the owner change
        // and the state None come ahead of Shooting.
        Assert.Equal(["BallOwnerChanged", "State None", "State Shooting", "Shoot"], seen);
        Assert.Equal(1, shooter.PutBallTotleTimes);
        Assert.Equal(id, ball.ShootCtx.Solution!.ID);
        seen.Clear();

        // After 14 steps the flight is at about 0.47 s. The board contact at 0.2 s has passed
        // without a published event and shows up later, as the first True in "Goal True False".
        Steps(ball, 14);
        Assert.Equal(BallState.Shooting, ball.State);
        Assert.Empty(seen);
        // Step 15 reaches 0.5 s, and the outcome, the new state and the loss are published in that
        // one step, in this order.
        Steps(ball, 1);
        Assert.Equal([outcome, .. loss.Split('|')], seen);
        Assert.Null(ball.ShootCtx.Solution);
        seen.Clear();

        // Two more seconds are enough for the ball to fall from the rim and touch the ground.
        Steps(ball, 60);
        // A rebound turns into a loose ball at its first contact.
        Assert.Equal(success ? ["BallGround"] : ["State Losing", "BallGround"], seen.Take(success ? 1 : 2));
        Assert.Equal(BallState.Losing, ball.State);
    }

    [Fact]
    public void AGoalOffTheBoardDuringARimBoardPeriodEndsThePeriod()
    {
        using var scope = new MatchScope(new TableSet { Solutions = Solutions() });
        Match match = scope.Duel();
        Player shooter = match.Players[0]!;
        shooter.PossessBall(match.Balls[0]);
        // Set by hand in place of a period started by the match. The goal must then report itself
        // as a rim-board goal, the second True, and clear the flag.
        match.IsRimBoardState = true;
        List<string> seen = Record(match);
        shooter.Shoot(SHOOT_POS, ShootType.Shoot, true, DisturbType.None, null, AODZone.WideOpen, new ShootNum(Number.Zero, 1, 2, 0), 0);
        Steps(match.Balls[0], 15);
        Assert.Contains("Goal True True", seen);
        Assert.False(match.IsRimBoardState);
    }

    [Fact]
    public void AnEarlyRimContactOfAMissOnlyMarksTheRim()
    {
        // This miss touches the rim twice, at 0.1 s and at its end at 0.5 s.
        using var scope = new MatchScope(new TableSet { Solutions = Solutions((BallEvent.CollRim, new Number(0, 100000))) });
        Match match = scope.Duel();
        Player shooter = match.Players[0]!;
        Ball ball = match.Balls[0];
        shooter.PossessBall(ball);
        int rims = 0;
        ball.OnCollRim += _ => rims++;
        shooter.Shoot(SHOOT_POS, ShootType.Shoot, false, DisturbType.None, null, AODZone.WideOpen, new ShootNum(Number.Zero, 1, 2, 0), 0);
        // Four steps, about 0.13 s, are past the first contact: it is counted and noted in the
        // context, but the flight goes on.
        Steps(ball, 4);
        Assert.Equal((1, BallState.Shooting, true), (rims, ball.State, ball.ShootCtx.HasCollRim));
        // These eleven make 15 steps in all, where the closing contact raises the count to 2 and
        // ends the shot.
        Steps(ball, 11);
        Assert.Equal((2, BallState.Rebounding), (rims, ball.State));
    }

    [Fact]
    public void AShotWithoutASolutionIsAMissAtTheReleasePoint()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player shooter = match.Players[0]!;
        Ball ball = match.Balls[0];
        shooter.PossessBall(ball);
        List<string> seen = Record(match);
        // The shot is asked to succeed, yet with no solution to replay it becomes a miss in its
        // first step, without a rim contact, and the ball drops from the release point.
        shooter.Shoot(SHOOT_POS, ShootType.Shoot, true, DisturbType.None, null, AODZone.WideOpen, default, 0);
        seen.Clear();
        Steps(ball, 1);
        Assert.Equal(["NoGoal False", "State Rebounding", "Lose Rebound"], seen);
        Assert.Equal(SHOOT_POS, ball.LoseCtx.InitPos);
    }

    [Fact]
    public void AFlightThatOutlivesItsSolutionEndsByItsOutcome()
    {
        var config = Solutions();
        // Takes the Goal event away and leaves the board contact, so nothing in the list ends the
        // flight. The solution's own time of 0.5 s has to end it, and the shot still counts as
        // made.
        config.Data.SolutionGroups[0].SuccessList[0].Events.RemoveAt(1);
        using var scope = new MatchScope(new TableSet { Solutions = config });
        Match match = scope.Duel();
        Player shooter = match.Players[0]!;
        Ball ball = match.Balls[0];
        shooter.PossessBall(ball);
        List<string> seen = Record(match);
        shooter.Shoot(SHOOT_POS, ShootType.Shoot, true, DisturbType.None, null, AODZone.WideOpen, new ShootNum(Number.Zero, 1, 2, 0), 0);
        Steps(ball, 15);
        Assert.Equal(BallState.Losing, ball.State);
        Assert.Contains("Goal True False", seen);
    }

    [Fact]
    public void ABallDroppedFromTwoMetresBouncesOnceInTheStepOfItsFirstContact()
    {
        // Time of a free fall from rest, t = sqrt(2h / g). The height is 2 less the radius,
        // because contact happens when the centre is one radius up, and g is 9.8 scaled by G_FIX.
        Number contact = Math.Sqrt(2 * (new Number(2) - R) / (LoseBallSimulator.G_FIX * new Number(9, 800000)));
        // Rounds up to the step that contains the contact: a fall of 20.4 steps would land in step
        // 21.
        int contactStep = (contact / STEP).truncate + 1;
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Ball ball = match.Balls[0];
        List<string> seen = Record(match);
        ball.Lose(null, new Vector3(Number.Zero, new Number(2), new Number(5)), Vector3.Zero, LoseReason.None, LoseType.Lose, false);
        // Drops the events of the loss itself, so that the list shows just what the fall
        // publishes.
        seen.Clear();
        Steps(ball, contactStep - 1);
        Assert.Empty(seen);
        Steps(ball, 1);
        Assert.Equal(["BallGround"], seen);
        Assert.Equal(1, ball.LoseCtx.BounceCount);

        // Running one step past the contact keeps the first bounce as the latest event. Its Param
        // is the speed of impact, g times the fall time, compared with a small tolerance for
        // fixed-point rounding.
        LoseBallSimResult result = LoseBallSimulator.Simulate(new Vector3(Number.Zero, new Number(2), Number.Zero), Vector3.Zero,
            Number.Zero, contact + STEP);
        Assert.Equal(LoseBallEventType.CollGround, result.Event.Type);
        Assert.True(Math.Abs(result.Event.Time - contact) < new Number(0, 1000));
        Assert.True(Math.Abs(result.Event.Param - LoseBallSimulator.G_FIX * new Number(9, 800000) * contact) < new Number(0, 10000));
    }

    [Fact]
    public void ALooseBallComesToRestAndTwoContactsInOneStepRaiseOneEvent()
    {
        // Pins the exact raw values, since a tiny change in either constant would shift the bounce
        // times and heights.
        Assert.Equal((838861, -671089), (LoseBallSimulator.G_FIX.Raw, LoseBallSimulator.BOUNCE_ATTENUATION.Raw));
        // One long step over many bounces reports only the last contact and ends at rest on the ground.
        var start = new Vector3(Number.Zero, Number.One, Number.Zero);
        var velocity = new Vector3(Number.One, Number.Zero, Number.Zero);
        LoseBallSimResult early = LoseBallSimulator.Simulate(start, velocity, Number.Zero, Number.One);
        // Same start as the early run but ten seconds long: its event must be a later bounce than
        // the one within the first second, and the ball has stopped by then.
        LoseBallSimResult late = LoseBallSimulator.Simulate(start, velocity, Number.Zero, new Number(10));
        Assert.True(late.Event.Time > early.Event.Time);
        Assert.True(late.Stop);
        Assert.Equal(R, late.Position.Y);

        using var scope = new MatchScope();
        Match match = scope.Duel();
        Ball ball = match.Balls[0];
        List<string> seen = Record(match);
        // Puts the ball at height 0, below its resting height. The match update applies the queued
        // modifier; after one more step the ball lies stopped with its centre raised to the
        // radius, and no ground contact was published.
        match.ModifierQueue.Enqueue(new BallModifier(new Vector3(Number.One, Number.Zero, new Number(5))));
        match.Update(null);
        Steps(ball, 1);
        Assert.Equal(BallState.Losing, ball.State);
        Assert.True(ball.LoseCtx.Stop);
        Assert.Equal(new Vector3(Number.One, R, new Number(5)), ball.Position);
        Assert.DoesNotContain("BallGround", seen);
    }

    [Fact]
    public void ALooseBallsDistancesAreWhereItAndThePlayersStoodAtItsLastStep()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Ball ball = match.Balls[0];
        Player near = match.Players[0]!;
        Player far = match.Players[1]!;
        near.Movement.Position = new Vector3(Number.One, Number.Zero, new Number(3));
        far.Movement.Position = new Vector3(new Number(-4), Number.Zero, new Number(8));
        ball.Lose(null, new Vector3(Number.Zero, new Number(2), new Number(5)), new Vector3(Number.One, Number.Zero, Number.Zero),
            LoseReason.None, LoseType.Lose, false);
        // The ball has to be stepped before it is asked, because the distances belong to its last
        // step.
        Steps(ball, 3);
        Vector3 at = ball.Position;
        (Number, Number) expected = (MatchUtils.HoriDist(at, near.Movement.Position), MatchUtils.HoriDist(at, far.Movement.Position));

        // Moving after the step changes nothing until the next one, asked before or after the move.
        Assert.Equal(expected.Item1, ball.DistTo(near));
        // This player's distance was read before the move, while the other's is first read after
        // it; both must still match the positions of the last step.
        near.Movement.Position = new Vector3(new Number(6), Number.Zero, new Number(6));
        Assert.Equal(expected, (ball.DistTo(near), ball.DistTo(far)));
        far.Movement.Position = new Vector3(Number.Zero, Number.Zero, Number.One);
        Assert.Equal(expected, (ball.DistTo(near), ball.DistTo(far)));

        // The next step takes up the ball's new place and both players' moved positions.
        Steps(ball, 1);
        Assert.NotEqual(at, ball.Position);
        Assert.Equal((MatchUtils.HoriDist(ball.Position, near.Movement.Position), MatchUtils.HoriDist(ball.Position, far.Movement.Position)),
            (ball.DistTo(near), ball.DistTo(far)));
    }

    [Fact]
    public void AClaimedPassWaitsAtItsAimPointAndAnUnclaimedOneIsLostWithHalfItsSpeed()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        Player passer = match.Players[0]!;
        Player receiver = match.Players[1]!;
        Ball ball = match.Balls[0];
        var from = new Vector3(Number.Zero, Number.One, new Number(4));
        // The aim point lies 2.1 away, so at speed 10 the flight takes 0.21 s, or 6.3 steps, and
        // ends in step 7.
        var to = new Vector3(Number.Zero, Number.One, new Number(6, 100000));

        // A pass with speed zero is refused: the call returns false and the ball does not start
        // passing.
        Assert.False(ball.Pass(passer, receiver, from, to, Number.Zero, PassType.Middle, PassResult.Success, Number.Zero));
        Assert.NotEqual(BallState.Passing, ball.State);

        Assert.True(ball.Pass(passer, receiver, from, to, new Number(10), PassType.Middle, PassResult.Success, Number.Zero));
        // Naming a picker is what claims the pass. Ten steps go beyond the arrival in step 7, and
        // the ball waits at the aim point with no velocity until Catch.
        ball.Picker = receiver;
        Steps(ball, 10);
        Assert.Equal((BallState.Passing, to, Vector3.Zero), (ball.State, ball.Position, ball.Velocity));
        ball.Catch(receiver);
        Assert.Equal((BallState.Possessed, receiver), (ball.State, ball.Owner));
        Assert.Equal(passer, receiver.Assistor);

        // The receiver lets go of the ball before passing it back. This pass has no picker.
        receiver.ReleaseBall();
        Assert.True(ball.Pass(receiver, passer, to, from, new Number(10), PassType.Middle, PassResult.Success, Number.Zero));
        // After six steps the ball has flown about 2.0 of the 2.1, so it is still passing; the
        // seventh step loses it.
        Steps(ball, 6);
        Assert.Equal(BallState.Passing, ball.State);
        Steps(ball, 1);
        Assert.Equal((BallState.Losing, LoseReason.PassFail, false), (ball.State, ball.LoseCtx.Reason, ball.Pickable));
        // Half of the pass speed 10 along the way back, which runs towards negative z. The
        // vertical part is left out of the comparison.
        Assert.Equal(new Vector3(Number.Zero, Number.Zero, -new Number(5)), ball.LoseCtx.InitVel.x0z);
    }

    /// <summary>
    /// The cast value 2 stands for a type other than Lose and Rebound: it draws an angle and a
    /// distance but no speed or height.
    /// </summary>
    [Theory]
    [InlineData(LoseType.Lose, 3)]
    [InlineData(LoseType.Rebound, 3)]
    [InlineData((LoseType)2, 2)]
    public void ADropInARandomDirectionDrawsAngleDistanceAndSpeedOrHeight(LoseType type, int draws)
    {
        using var scope = new MatchScope();
        Match match = scope.Duel(seed: 31);
        // Has the same seed as the match and is advanced by the expected number of draws. Equal
        // states then prove the count, so an added or dropped draw fails here even if the ball
        // lands plausibly.
        var reference = new IM.Random(31);
        Player home = match.Players[0]!;
        var param = new LoseParam
        {
            Type = type, MinDropDist = Number.One, MaxDropDist = new Number(2), MinDropAngle = Number.Zero, MaxDropAngle = Number.One,
            MinSpeedOrHeight = Number.One, MaxSpeedOrHeight = new Number(2),
        };
        match.Balls[0].Lose(home, LoseReason.Steal, new Vector3(Number.Zero, Number.One, new Number(5)), param);
        for (int i = 0; i < draws; i++)
            _ = reference.value;
        Assert.Equal(reference._curState, match.Random._curState);
        // Any other type leaves the state as it was.
        BallState expected = type switch { LoseType.Lose => BallState.Losing, LoseType.Rebound => BallState.Rebounding, _ => BallState.None };
        Assert.Equal(expected, match.Balls[0].State);
    }

    [Fact]
    public void ABallModifierNamesItsBallAndHandsItToAPlayer()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // The first argument is the player and ballIndex the ball, crossed here so that mixing
        // them up would show. One match update applies both.
        match.ModifierQueue.Enqueue(new BallModifier(0, ballIndex: 1));
        match.ModifierQueue.Enqueue(new BallModifier(1, ballIndex: 0));
        match.Update(null);
        Assert.Equal((match.Players[0], match.Players[1]), (match.Balls[1].Owner, match.Balls[0].Owner));
        using var log = new LogCapture();
        // The duel has balls 0 and 1, so index 2 must end in a logged error and not in an
        // exception.
        match.ModifierQueue.Enqueue(new BallModifier(0, ballIndex: 2));
        match.Update(null);
        Assert.Contains(log.Errors, e => e.EndsWith("BallModifier: no ball 2"));
    }
}

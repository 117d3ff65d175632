/*
 * Plays a match with its views through ViewMatch and checks that the BallView of ball 0 shows what
 * the simulation's Ball decided. Each test waits until a player holds the ball, then starts a shot
 * or a pass and compares the view with the shot's solution, the loose-ball simulator or the
 * players' rigs. Step advances the simulation and Frame the views, so a test can keep the view one
 * update behind or let the simulation run ahead.
 */
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class BallViewTests
{
    /// <summary>
    /// Gives a press and its release to one step; the release's third argument carries the swipe
    /// length. In these tests 150 ends in a goal and 300 in a rebound.
    /// </summary>
    private static ClientInput[] Shot(short length) => [new(DragInputType.Down, 0, 0, 0), new(DragInputType.Up, 0, length, 0)];

    [Theory]
    [InlineData(150, true)]
    [InlineData(300, false)]
    public void AHeldBallFollowsItsHolderThenTheShotFliesTheSolutionFromTheReleasePointAndEndsInTheSolutionsOutcome(short swipe, bool made)
    {
        using var m = new ViewMatch();
        Ball ball = m.Match.Balls[0];
        BallView view = m.BallView(0);
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        IM.Player holder = ball.Owner!;
        Assert.Equal(BallState.Possessed, view.State);
        AssertNear(HoldPoint(holder), view.Position);
        System.Numerics.Quaternion heldRotation = view.Model!.LocalRotation;
        m.Frame();
        Assert.Equal(heldRotation, view.Model.LocalRotation);

        // Taken before the step, because the flight has to start from where the ball was last
        // shown.
        NVector3 release = view.Position;
        int rimContacts = 0, boardContacts = 0;
        view.OnRimCol += (_, _) => rimContacts++;
        view.OnBoardCol += (_, _) => boardContacts++;
        m.Step(holder.Index, Shot(swipe));
        // The swipe may take some turns to become a shot, so up to 60 more steps follow without a
        // frame; the view therefore still says Possessed afterwards.
        for (int i = 0; i < 60 && ball.State != BallState.Shooting; i++)
            m.Step();
        Assert.Equal(BallState.Shooting, ball.State);
        // The shot reaches the view at its next update.
        Assert.Equal(BallState.Possessed, view.State);
        m.View.Update(ViewMatch.FRAME);
        Assert.Equal(BallState.Shooting, view.State);
        ShootSolution solution = view.ShootCtx.Solution!;
        Assert.Same(ball.ShootCtx.Solution, solution);
        Assert.Equal(made, solution.IsSuccess);
        Assert.Equal(Converter.ToFixed(release), view.ShootCtx.ShootPos);

        Number time = Number.Zero;
        // This shows the flight at time zero. Each later frame adds FRAME in fixed point, so the
        // third pass of the loop compares at two frames.
        m.View.LateUpdate(ViewMatch.FRAME);
        for (int frame = 0; view.State == BallState.Shooting; frame++)
        {
            Assert.True(frame < 300, "the flight ends");
            Assert.True(solution.GetPosition(view.ShootCtx.ShootPos, time, out IM.Vector3 expected, out _));
            Assert.Equal(Converter.ToEngine(expected), view.Position);
            Assert.NotEqual(0, view.AngleSpeed);
            time += Converter.ToFixed(ViewMatch.FRAME);
            m.Step();
            m.Frame();
        }

        // Goal or rebound comes from the view's own flight, starting where the solution ends.
        Assert.Equal(solution.IsSuccess ? BallState.Losing : BallState.Rebounding, view.State);
        Assert.Equal(solution.IsSuccess ? LoseReason.Goal : LoseReason.Rebound, view.LoseCtx.Reason);
        Assert.Equal(solution.FinPos, view.LoseCtx.InitPos);
        Assert.Equal(solution.FinVel, view.LoseCtx.InitVel);
        // A RimGoal event counts as a rim contact too, so the expected number is the sum of both
        // kinds.
        Assert.Equal(solution.Events.Count(e => e.Event is BallEvent.CollRim or BallEvent.RimGoal), rimContacts);
        Assert.Equal(solution.Events.Count(e => e.Event == BallEvent.CollBoard), boardContacts);
    }

    [Fact]
    public void ALooseBallFollowsTheLooseBallSimulatorInViewTimeReportsGroundContactsAndIsHeldAgainWhenCaught()
    {
        using var m = new ViewMatch();
        Ball ball = m.Match.Balls[0];
        BallView view = m.BallView(0);
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        m.Step(ball.Owner!.Index, Shot(300));
        m.Frame();
        Assert.True(m.PlayUntil(() => view.State is BallState.Losing or BallState.Rebounding), "the flight ends");
        int grounds = 0;
        view.OnGroundCol += () => grounds++;

        Ball.LoseContext start = view.LoseCtx;
        // Between the two loose states the context stays.
        BallState loose = view.State;
        // Goes to the other loose state and back, for example Rebounding, Losing, Rebounding;
        // entering either must not rebuild the context.
        view.State = loose == BallState.Losing ? BallState.Rebounding : BallState.Losing;
        view.State = loose;
        Assert.Equal(start, view.LoseCtx);
        Number time = start.Time;
        for (int frame = 0; frame < 20 && view.State is BallState.Losing or BallState.Rebounding && !view.LoseCtx.Stop; frame++)
        {
            Number previous = time;
            time += Converter.ToFixed(ViewMatch.FRAME);
            m.Step();
            m.Frame();
            // The catch may fall in this frame. The context is then reset, so there is nothing
            // left to compare.
            if (view.State is not (BallState.Losing or BallState.Rebounding))
                break;
            // Each frame's result is computed from the initial position and velocity for the span
            // from previous to time, not from the last shown position.
            LoseBallSimResult expected = LoseBallSimulator.Simulate(start.InitPos, start.InitVel, previous, time);
            Assert.Equal(Converter.ToEngine(m.Match.Court.Restrict(expected.Position, null)), view.Position);
            Assert.Equal(time, view.LoseCtx.Time);
        }
        Assert.True(m.PlayUntil(() => view.State == BallState.Possessed, 300), "the ball is caught");
        Assert.True(grounds > 0, "the ball touched the ground");
        Assert.Equal(default, view.LoseCtx);
        // A held ball does not spin.
        System.Numerics.Quaternion held = view.Model!.LocalRotation;
        m.Step();
        m.Frame();
        Assert.Equal(held, view.Model.LocalRotation);
    }

    [Fact]
    public void AChestPassLeavesFromThePassersDribblingHandAndAimsAtTheCatchersChest()
    {
        using var m = new ViewMatch();
        Ball ball = m.Match.Balls[0];
        BallView view = m.BallView(0);
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        IM.Player passer = ball.Owner!;
        IM.Player catcher = m.Match.Players[1 - passer.Index]!;
        PlayerView passerView = m.PlayerView(passer.Index);
        Assert.True(passerView.Rig.HasMounts);
        MountPoint mount = passerView.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble)!.MountPoint;
        NVector3 hand = passerView.Rig.GetMountPoint(mount).Position;
        // Takes the hand from world space into the frame of Space: the position is subtracted
        // first, then the inverse rotation is applied. The reverse order would give another point
        // when Space is rotated.
        NVector3 expected = NVector3.Transform(hand - m.Space.Position, System.Numerics.Quaternion.Inverse(m.Space.Rotation));

        Assert.True(ball.Pass(passer, catcher, passer.Movement.Position, catcher.Movement.Position, new Number(5), PassType.Middle,
            PassResult.Success, Number.Zero));
        m.View.Update(ViewMatch.FRAME);
        Assert.Equal(BallState.Passing, view.State);
        // The expected point goes through fixed point and back, so it carries the same rounding as
        // PassPos.
        AssertNear(Converter.ToEngine(Converter.ToFixed(expected)), Converter.ToEngine(view.PassParam.PassPos));
        Assert.Equal(Converter.ToFixed(m.PlayerView(catcher.Index).Rig.CatchMidHeight), view.PassParam.TargetPos.Y);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(20, false)]
    public void AScoredBallTheSimulationHandsBackFinishesItsFallInTheViewForAtMostTheLimit(int turnsAhead, bool landsFirst)
    {
        using var m = new ViewMatch();
        Ball ball = m.Match.Balls[0];
        BallView view = m.BallView(0);
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        m.Step(ball.Owner!.Index, Shot(150));
        m.Frame();
        Assert.True(m.PlayUntil(() => view.State == BallState.Losing && view.LoseCtx.Reason == LoseReason.Goal), "the shot goes in");
        // The view falls behind the simulation, as a view whose release came later does.
        for (int i = 0; i < turnsAhead; i++)
            m.Step();
        // Waits until the simulation has given the ball a new owner while the view is still in its
        // goal fall. With 10 turns of lead the view reaches the floor in time; with 20 the wait
        // runs out first.
        Assert.True(m.PlayUntil(() => view.FinishingFall, 60), "the simulation hands the ball back while the view's falls");
        Assert.NotNull(ball.Owner);
        int grounds = 0;
        view.OnGroundCol += () => grounds++;
        float waited = 0;
        while (view.State == BallState.Losing)
        {
            Assert.True(view.FinishingFall);
            // The check comes before the frame that ends the wait, so one FRAME above the limit is
            // still allowed.
            Assert.True(waited <= BallView.FALL_WAIT_LIMIT + ViewMatch.FRAME, $"still falling after {waited} s");
            // The first ground contact ends the fall, so none can have been counted while the
            // state is still Losing.
            Assert.Equal(0, grounds);
            float height = view.Position.Y;
            m.Step();
            m.Frame();
            waited += ViewMatch.FRAME;
            // This frame may have put the ball in the hand, where its height says nothing about
            // the fall.
            if (view.State == BallState.Losing)
                Assert.True(view.Position.Y < height, "the ball keeps falling");
        }
        Assert.Equal(BallState.Possessed, view.State);
        Assert.False(view.FinishingFall);
        Assert.Equal(landsFirst ? 1 : 0, grounds);
        Assert.True(waited > 0, "the ball was not taken at once");
    }

    /// <summary>
    /// Computes where a held ball is shown: HOLD_HEIGHT above the holder's position and HOLD_REACH
    /// along his level forward direction. For a holder at the origin facing +Z this is (0,
    /// HOLD_HEIGHT, HOLD_REACH).
    /// </summary>
    private static NVector3 HoldPoint(IM.Player holder)
    {
        NVector3 forward = Converter.ToEngine(holder.Movement.Forward);
        // Dropping the height before normalizing keeps the full reach horizontal. The forward
        // vector needs a horizontal part, as normalizing zero gives NaN.
        forward.Y = 0;
        return Converter.ToEngine(holder.Movement.Position) + new NVector3(0, BallView.HOLD_HEIGHT, 0)
            + NVector3.Normalize(forward) * BallView.HOLD_REACH;
    }

    private static void AssertNear(NVector3 expected, NVector3 actual) =>
        Assert.True(NVector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}

using Core.Tests.math;
using Core.Tests.skills;
using IM;

namespace Core.Tests.match;

public sealed class BallPrecalcTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Approximately(expected, actual, new Number(0, 1000)), $"expected {expected}, got {actual}");

    /// <summary>A swipe, then a few steps: the shooter is in the shot's clip and the ball still in its hands.</summary>
    private static (ShotMatch Match, Ball Ball, Number ToRelease) Preparing()
    {
        var m = new ShotMatch(seed: 4242);
        m.Step(ShotMatch.Down(10, 20), ShotMatch.Up(10, 220));
        m.Steps(3);
        Ball ball = m.Match.Balls[0];
        Assert.Equal(BallState.Possessed, ball.State);
        Assert.Equal(ShootType.Shoot, ball.ShootCtx.Type);
        StateInfo info = m.Shooter.PlayerStateMachine!.SkillState!.StateInfo;
        // The clip's Ball event is at 0.5 and the state plays at speed 1.
        Number toRelease = (Number.Half - info.NormalizedTime) * info.Length;
        Assert.True(toRelease > Number.Zero);
        return (m, ball, toRelease);
    }

    [Fact]
    public void APreparedShotIsPredictedInTheHandsUntilTheReleaseThenAlongItsSolutionWithoutADraw()
    {
        (ShotMatch m, Ball ball, Number toRelease) = Preparing();
        using (m)
        {
            int random = m.Match.Random._curState;
            // The clip has no root motion: up to the release the key point stays where the shooter's transform puts it
            // (give or take the rounding of the predicted turn).
            Vector3 inHands = m.Shooter.Movement.Transform.TransformPoint(ShotMatch.RELEASE);
            Assert.NotEqual(m.Shooter.Movement.Position, inHands);
            foreach (Number t in new[] { Number.Zero, toRelease * Number.Half, toRelease })
                Near(inHands, ball.PrecalcPosition(t));

            // The fixture's tables have no block flights to preselect: without a solution there is no flight to follow.
            Assert.Null(ball.ShootCtx.Solution);
            Assert.Equal(Vector3.Zero, ball.PrecalcPosition(toRelease + new Number(0, 100000)));

            ShootSolution solution = m.Match.ShootSolutionData!.GetFixSolution(0, true, 0)!;
            ball.InitShootContext(m.Shooter, null, ShootType.Shoot, ball.ShootCtx.ShootPos, solution);
            Number flown = new(0, 200000);
            Assert.True(solution.GetPosition(ball.ShootCtx.ShootPos, flown, out Vector3 flight, out _));
            Assert.Equal(flight, ball.PrecalcPosition(toRelease + flown));
            Assert.NotEqual(flight, ball.PrecalcPosition(toRelease + flown + new Number(0, 100000)));
            Assert.Equal(Vector3.Zero, ball.PrecalcPosition(toRelease + solution.Time + Number.Half));
            Assert.Equal(random, m.Match.Random._curState);
            Assert.Equal(BallState.Possessed, ball.State);
        }
    }

    [Fact]
    public void APreparedDunkGoesToTheRimAfterTheRelease()
    {
        (ShotMatch m, Ball ball, Number toRelease) = Preparing();
        using (m)
        {
            ball.InitShootContext(m.Shooter, null, ShootType.Dunk, ball.ShootCtx.ShootPos, null);
            Assert.Equal(ball.Match.Court.RimCenter, ball.PrecalcPosition(toRelease + new Number(0, 100000)));
            Near(m.Shooter.Movement.Transform.TransformPoint(ShotMatch.RELEASE), ball.PrecalcPosition(Number.Zero));

        }
    }

    [Fact]
    public void AShotContextWithoutAShootingStateLeavesTheBallWithItsHolder()
    {
        using var m = new ShotMatch(seed: 4242);
        Ball ball = m.Match.Balls[0];
        Assert.Null(m.Shooter.PlayerStateMachine!.SkillState);
        ball.InitShootContext(m.Shooter, null, ShootType.Shoot, ShotMatch.RELEASE, null);
        Assert.Equal(m.Shooter.Movement.Position, ball.PrecalcPosition(Number.Half));
    }
}

using Platform.Camera;

namespace Platform.Tests;

public class DampingTests
{
    [Theory]
    // At the goal already, moving toward it, moving away: a step of no time (a paused frame) changes nothing.
    [InlineData(2f, 2f, 0f, 0f)]
    [InlineData(2f, 2f, 0f, -0.01f)]
    [InlineData(0f, 5f, 3f, 0f)]
    [InlineData(5f, 0f, -1.5f, 0f)]
    public void AStepOfNoTimeMovesNothingAndKeepsTheVelocity(float current, float target, float velocity, float deltaTime)
    {
        float v = velocity;
        Assert.Equal(current, Damping.SmoothDamp(current, target, ref v, 0.3f, deltaTime));
        Assert.Equal(velocity, v);
        float angular = velocity;
        Assert.Equal(current, Damping.SmoothDampAngle(current, target + 360, ref angular, 0.3f, deltaTime));
        Assert.Equal(velocity, angular);
    }

    [Fact]
    public void FramesOfNoTimeBetweenStepsLeaveTheApproachAsItWouldBe()
    {
        float steady = 0, steadyVelocity = 0;
        float paused = 0, pausedVelocity = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            steady = Damping.SmoothDamp(steady, 10, ref steadyVelocity, 0.25f, 1f / 60);
            paused = Damping.SmoothDamp(paused, 10, ref pausedVelocity, 0.25f, 1f / 60);
            if (frame % 7 == 0)
                paused = Damping.SmoothDamp(paused, 10, ref pausedVelocity, 0.25f, 0);
            Assert.Equal((steady, steadyVelocity), (paused, pausedVelocity));
            Assert.InRange(paused, 0, 10);
        }
        Assert.Equal(10, steady, 3);
    }

    [Fact]
    public void ReachingTheGoalStopsThereWithoutOvershoot()
    {
        // A long step would carry the value past the goal: it stops on it, at rest.
        float velocity = 40;
        Assert.Equal(1f, Damping.SmoothDamp(0, 1, ref velocity, 0.1f, 1));
        Assert.Equal(0f, velocity);
        // Once there it stays, with a finite velocity, however the frames fall.
        foreach (float deltaTime in (float[])[1f / 60, 0, 1f / 30, 0])
        {
            Assert.Equal(1f, Damping.SmoothDamp(1, 1, ref velocity, 0.1f, deltaTime));
            Assert.True(float.IsFinite(velocity));
        }
    }
}

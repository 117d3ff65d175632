/*
 * Checks how GameTime turns clock readings into frame deltas and fixed steps. A test frame moves
 * the fake clock; the loop then takes the delta, scales it, adds it to what was left over and runs
 * one fixed step for each whole period due, up to a cap. A StepCounter in the scene notes the
 * steps of each frame, and the tests compare its list with the steps worked out by hand.
 */
namespace Platform.Tests;

public class GameTimeTests
{
    /// <summary>
    /// Runs the first frame, whose delta is zero, and drops its entry, so index 0 of StepsPerFrame
    /// is the first frame the test itself runs. The settings are made before that frame.
    /// </summary>
    private static (TestLoop Test, StepCounter Counter) Started(double rate = 50, float scale = 1, int maxSteps = 5)
    {
        var test = new TestLoop();
        test.Time.FixedStepRate = rate;
        test.Time.TimeScale = scale;
        test.Time.MaxFixedStepsPerFrame = maxSteps;
        var counter = test.Scene.CreateObject("counter").AddComponent<StepCounter>();
        test.Frame(); // first frame: zero delta, starts the counter
        counter.StepsPerFrame.Clear();
        return (test, counter);
    }

    [Theory]
    // 16.7 ms frames at 50 Hz: steps fall due at 20, 40, 60 ... ms of accumulated scaled time.
    [InlineData(50, 1f, new[] { 0, 1, 1, 1, 1, 1, 0, 1 })]
    [InlineData(50, 2f, new[] { 1, 2, 2, 1, 2, 2, 1, 2 })]
    [InlineData(50, 0.5f, new[] { 0, 0, 1, 0, 1, 0, 0, 1 })]
    [InlineData(50, 0f, new[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(30, 1f, new[] { 0, 1, 0, 1, 0, 1, 0, 1 })]
    public void FixedStepsPerFrameCarryTheRemainder(double rate, float scale, int[] expected)
    {
        // At scale 2 a frame adds 33.4 ms: one step leaves 13.4, the next frame makes 46.8 for two
        // steps and leaves 6.8, then 40.2 gives two more. Losing the remainder would give one step
        // in every frame.
        var (test, counter) = Started(rate, scale);
        for (int i = 0; i < expected.Length; i++)
            test.Frame(0.0167);
        Assert.Equal(expected, counter.StepsPerFrame);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    [InlineData(0f, 0)]
    public void OverManyFramesFixedStepsFollowScaledTime(float scale, int expectedSteps)
    {
        // 1002 ms hold 50 whole steps of 20 ms, and at double scale 2004 ms hold 100; the few
        // milliseconds over are not yet a step.
        var (test, counter) = Started(scale: scale);
        for (int i = 0; i < 60; i++)
            test.Frame(0.0167); // 1.002 s
        Assert.Equal(expectedSteps, counter.FixedSteps);
    }

    [Fact]
    public void FramesOfExactlyOneStepGetOneStepEach()
    {
        // The clock reads i/50 each frame, so deltas wobble by rounding around 0.02.
        var (test, counter) = Started();
        for (int i = 1; i <= 1000; i++)
        {
            // Set outright rather than added to, so rounding does not build up in the clock. If a
            // delta a hair under 0.02 were not taken as a full step, one frame would get none and
            // a later one two.
            test.Clock.Now = i / 50.0;
            test.Loop.Step();
        }
        Assert.All(counter.StepsPerFrame, steps => Assert.Equal(1, steps));
    }

    [Theory]
    // A 1.01 s stall at 50 Hz owes 50 steps: 5 run, 45 are dropped, the 10 ms part-step is kept.
    [InlineData(5, 1.01, new[] { 5, 1, 1, 1, 0 })]
    [InlineData(3, 0.2, new[] { 3, 0, 1, 1, 1 })]
    public void CatchUpIsCappedAndTheRestDropped(int maxSteps, double stall, int[] expected)
    {
        // In the second case 0.2 s owes ten steps: three run, seven are dropped and nothing is
        // left over. The next 16.7 ms is therefore too short for a step, and 33.4 ms gives one.
        var (test, counter) = Started(maxSteps: maxSteps);
        test.Frame(stall);
        for (int i = 1; i < expected.Length; i++)
            test.Frame(0.0167);
        Assert.Equal(expected, counter.StepsPerFrame);
    }

    [Fact]
    public void TimeValuesFollowTheClockAndTheScale()
    {
        var test = new TestLoop();
        test.Clock.Now = 5; // the clock's origin does not matter
        test.Frame();
        Assert.Equal(1, test.Time.FrameCount);
        Assert.Equal(0, test.Time.DeltaTime);
        Assert.Equal(0, test.Time.UnscaledTotalTime);

        test.Frame(0.1);
        test.Frame(0.1);
        test.Time.TimeScale = 0.5f;
        test.Frame(0.2);
        Assert.Equal(4, test.Time.FrameCount);
        Assert.Equal(0.2f, test.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(0.1f, test.Time.DeltaTime, 1e-6f);
        // Unscaled, the deltas are 0.1 + 0.1 + 0.2 = 0.4; scaled, the last one counts half, which
        // makes 0.3.
        Assert.Equal(0.4, test.Time.UnscaledTotalTime, 9);
        Assert.Equal(0.3, test.Time.TotalTime, 9);

        // A scale of zero stops scaled time, while the unscaled total runs on from 0.4 to 0.9.
        test.Time.TimeScale = 0;
        test.Frame(0.5);
        Assert.Equal(0, test.Time.DeltaTime);
        Assert.Equal(0.3, test.Time.TotalTime, 9);
        Assert.Equal(0.9, test.Time.UnscaledTotalTime, 9);

        test.Time.FixedStepRate = 60;
        Assert.Equal(1 / 60f, test.Time.FixedDeltaTime, 1e-7f);
    }

    [Fact]
    public void TimeScaleSetDuringAFrameAppliesFromTheNextFrame()
    {
        var (test, counter) = Started();
        counter.GameObject.AddComponent(new Probe("p", [])).OnUpdate = p => p.Time.TimeScale = 0;
        test.Frame(0.04); // the probe sets scale 0 in this frame's update, after its steps were counted
        test.Frame(0.04);
        Assert.Equal([2, 0], counter.StepsPerFrame);
    }

    [Fact]
    public void AClockThatStepsBackDoesNotRunTimeBackwards()
    {
        var (test, counter) = Started();
        test.Frame(0.1);
        test.Frame(-0.05);
        Assert.Equal(0, test.Time.DeltaTime);
        Assert.Equal(0.1, test.Time.TotalTime, 9);
        // The delta is taken from the lower reading, 0.05 to 0.07, which is one step. Measured
        // from the highest reading, 0.1, it would be none until the clock had caught up.
        test.Frame(0.02);
        Assert.Equal([5, 0, 1], counter.StepsPerFrame);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadTimeScaleIsRefused(float scale)
    {
        var time = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = scale);
        // A refused value leaves the one before it in place, here the default.
        Assert.Equal(1, time.TimeScale);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-50)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void BadFixedStepRateIsRefused(double rate)
    {
        var time = new GameTime();
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedStepRate = rate);
        Assert.Equal(GameTime.DEFAULT_FIXED_STEP_RATE, time.FixedStepRate);
        // At least one step a frame must be allowed, or fixed updates would never run.
        Assert.Throws<ArgumentOutOfRangeException>(() => time.MaxFixedStepsPerFrame = 0);
    }
}

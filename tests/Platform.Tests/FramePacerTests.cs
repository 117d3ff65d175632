namespace Platform.Tests;

public sealed class FramePacerTests
{
    public static TheoryData<double[], double, double[]> Frames => new()
    {
        // how long each frame's work takes (s), the rate, the sleeps after each frame (s)
        // Early frames wait out their slot; the slots stay a period apart however long each frame took.
        { [0.004, 0.010, 0.016], 60, [1 / 60.0 - 0.004, 1 / 60.0 - 0.010, 1 / 60.0 - 0.016] },
        // A frame that ran into the next slot waits only what is left of it.
        { [0.004, 0.020, 0.004], 60, [1 / 60.0 - 0.004, 0, 1 / 60.0 - (0.020 - 1 / 60.0) - 0.004] },
        // Later than a whole period: the slots start again from now, with no burst of frames to catch up.
        { [0.050, 0.004], 60, [1 / 60.0, 1 / 60.0 - 0.004] },
        // Idle at 10 a second.
        { [0.004, 0.004], 10, [0.096, 0.096] },
        // No rate, no wait.
        { [0.004, 0.004], 0, [0, 0] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void EachFrameWaitsForItsSlot(double[] work, double rate, double[] sleeps)
    {
        var clock = new FakeClock();
        var slept = new List<double>();
        var pacer = new FramePacer(clock, wait =>
        {
            slept.Add(wait.TotalSeconds);
            clock.Now += wait.TotalSeconds;
        });

        // The first frame's slot starts where the pacer is first asked.
        pacer.EndFrame(rate);
        slept.Clear();
        foreach (double seconds in work)
        {
            int before = slept.Count;
            clock.Now += seconds;
            pacer.EndFrame(rate);
            if (slept.Count == before)
                slept.Add(0);
        }

        Assert.Equal(sleeps.Length, slept.Count);
        for (int i = 0; i < sleeps.Length; i++)
            Assert.Equal(sleeps[i], slept[i], 6);
    }
}

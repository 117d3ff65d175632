/*
 * Checks the frame statistics and, in a second class, when a camera change restarts the afterimage
 * trail. FrameTimes measures time and allocated bytes between Begin and End, and AddWork and
 * AddSceneFragments then add what that frame drew. Both summaries leave out the first
 * WARM_UP_FRAMES frames, until Mark starts them again from nothing.
 */
namespace Platform.Tests;

public sealed class FrameTimesTests
{
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.95, 95)]
    [InlineData(0.99, 99)]
    [InlineData(1.0, 100)]
    public void APercentileIsTheNearestRankOfTheSortedTimes(double q, float expected)
    {
        // With the values 1 to 100 in order, a value is its own rank: 0.95 of 100 is rank 95,
        // which holds 95.
        float[] sorted = [.. Enumerable.Range(1, 100).Select(i => (float)i)];
        Assert.Equal(expected, FrameTimes.Percentile(sorted, q));
    }

    [Fact]
    public void TheSummaryLeavesTheWarmUpOutAndCountsTheBytesOfEachFrame()
    {
        var times = new FrameTimes(256);
        for (int i = 0; i < FrameTimes.WARM_UP_FRAMES + 20; i++)
        {
            times.Begin();
            // Of the 20 frames that count, the first ten allocate nothing and the last ten one
            // array each. KeepAlive stops the array from being optimised away.
            if (i >= FrameTimes.WARM_UP_FRAMES + 10)
                GC.KeepAlive(new byte[1000]);
            times.End();
        }
        Dictionary<string, double> summary = times.Summary();
        Assert.Equal(20, summary["frames"]);
        Assert.Equal(10, summary["allocatingFrames"]);
        Assert.Equal(0.5, summary["allocatingShare"]);
        // An array of 1000 bytes takes slightly more with its header, and half the frames make
        // one, so the mean is a little over 500. The median stays 0, as rank 10 of 20 is still a
        // frame without one.
        Assert.InRange(summary["bytesPerFrame"], 500, 600);
        Assert.Equal(0, summary["p50Bytes"]);
        Assert.True(summary["p95Ms"] >= summary["p50Ms"] && summary["maxMs"] >= summary["p99Ms"]);
        Assert.True(summary.ContainsKey("processorMsPerFrame"));
    }

    [Fact]
    public void TheWorkSummaryCoversTheFramesTheTimesDoWithTheirMeansAndMaxima()
    {
        var times = new FrameTimes(256);
        for (int i = 0; i < FrameTimes.WARM_UP_FRAMES + 4; i++)
        {
            times.Begin();
            times.End();
            // The warm-up's frames draw far more (the first scene's load); none of it may count.
            bool warm = i < FrameTimes.WARM_UP_FRAMES;
            // Draw calls alternate between 10 and 30, so four frames average 20 with a maximum of
            // 30, whichever comes first.
            times.AddWork(warm ? 1000 : 10 + i % 2 * 20, warm ? 99999 : 100, warm ? 50 : 3, warm ? 1 << 30 : 1000);
            // Fragments are counted in a few frames only (-1 in the rest); they average over the counted pixels.
            times.AddSceneFragments(warm ? 1 << 30 : i % 2 == 0 ? 150 : -1, 100);
        }
        Dictionary<string, double> work = times.WorkSummary();
        Assert.Equal(times.Summary()["frames"], work["frames"]);
        Assert.Equal(20, work["drawCallsPerFrame"]);
        Assert.Equal(30, work["maxDrawCalls"]);
        Assert.Equal(100, work["trianglesPerFrame"]);
        Assert.Equal(3, work["passesPerFrame"]);
        Assert.Equal(1000, work["passPixelsPerFrame"]);
        Assert.Equal((1.5, 2), (work["sceneFragmentsPerPixel"], work["sceneFragmentFrames"]));

        // A mark starts both summaries afresh.
        times.Mark();
        times.Begin();
        times.End();
        times.AddWork(5, 6, 1, 7);
        // No warm-up is left out after a mark, so this single frame counts. With no fragments
        // counted, their key is absent, not zero.
        Assert.Equal(1, times.WorkSummary()["frames"]);
        Assert.Equal(5, times.WorkSummary()["maxDrawCalls"]);
        Assert.False(times.WorkSummary().ContainsKey("sceneFragmentsPerPixel"));
    }
}

public sealed class AfterimageCameraTests
{
    private static Raylib_cs.Camera3D At(System.Numerics.Vector3 position, System.Numerics.Vector3 target, float fov = 40) =>
        new() { Position = position, Target = target, Up = System.Numerics.Vector3.UnitY, FovY = fov };

    [Theory]
    [InlineData(0, 0, 40, false)]
    [InlineData(0.005f, 0, 40, false)]
    [InlineData(0.05f, 0, 40, true)]
    [InlineData(0, 0.02f, 40, true)]
    [InlineData(0, 0, 41, true)]
    public void OnlyACameraThatMovedOrTurnedStartsTheTrailAfresh(float move, float turn, float fov, bool moved)
    {
        var before = At(new(0, 4, -6), new(0, 1, 6));
        var now = At(new(move, 4, -6), new(turn, 1, 6), fov);
        Assert.Equal(moved, Platform.Render.GhostTextureRenderer.CameraMoved(before, now));
    }
}

using System.Diagnostics;

namespace Platform;

/// <summary>
/// The window's frames as a player sees them, from the start of the update (turn playback) to the present: the wall
/// time of each, the bytes the main thread allocated in it and the process's processor time over the run. Kept in
/// buffers made up front, so measuring allocates nothing a frame.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>Frames at the start left out of the summary: start-up and the first scene load.</summary>
    public const int WARM_UP_FRAMES = 60;

    private readonly float[] mMilliseconds;
    private readonly int[] mBytes;
    private int mCount;
    private long mStarted;
    private long mAllocatedAtStart;
    private TimeSpan mProcessorAtMark;
    private int mMarkCount = -1;

    public FrameTimes(int capacity = 1 << 16)
    {
        mMilliseconds = new float[capacity];
        mBytes = new int[capacity];
    }

    /// <summary>Frames measured (at most the capacity).</summary>
    public int Count => mCount;

    public void Begin()
    {
        if (mCount == WARM_UP_FRAMES && mMarkCount < 0)
            Mark();
        mAllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        mStarted = Stopwatch.GetTimestamp();
    }

    /// <summary>The summary covers the frames from the next one on (by default those after the warm-up).</summary>
    public void Mark()
    {
        mMarkCount = mCount;
        mWork = default;
        mMostWork = default;
        mWorkFrames = 0;
        mSceneFragments = default;
        mProcessorAtMark = Process.GetCurrentProcess().TotalProcessorTime;
    }

    public void End()
    {
        long ticks = Stopwatch.GetTimestamp() - mStarted;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mAllocatedAtStart;
        if (mCount >= mMilliseconds.Length)
            return;
        mMilliseconds[mCount] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
        mBytes[mCount] = (int)Math.Min(bytes, int.MaxValue);
        mCount++;
    }

    private (long DrawCalls, long Triangles, long Passes, long PassPixels) mWork;
    private (int DrawCalls, int Triangles, int Passes) mMostWork;
    private int mWorkFrames;

    /// <summary>What the frame just measured gave the renderer: its draw calls, triangles and passes over a whole
    /// target with the pixels they cover (counted from the warm-up's end, or the last <see cref="Mark"/>).</summary>
    public void AddWork(int drawCalls, int triangles, int passes, long passPixels)
    {
        if (mCount <= (mMarkCount < 0 ? WARM_UP_FRAMES : mMarkCount))
            return;
        mWork = (mWork.DrawCalls + drawCalls, mWork.Triangles + triangles, mWork.Passes + passes, mWork.PassPixels + passPixels);
        mMostWork = (Math.Max(mMostWork.DrawCalls, drawCalls), Math.Max(mMostWork.Triangles, triangles), Math.Max(mMostWork.Passes, passes));
        mWorkFrames++;
    }

    private (long Fragments, long Pixels, int Frames) mSceneFragments;

    /// <summary>A frame whose scene's shaded fragments were counted (none: -1), over its scene pictures' pixels.</summary>
    public void AddSceneFragments(long fragments, long pixels)
    {
        if (fragments < 0 || pixels <= 0 || mCount <= (mMarkCount < 0 ? WARM_UP_FRAMES : mMarkCount))
            return;
        mSceneFragments = (mSceneFragments.Fragments + fragments, mSceneFragments.Pixels + pixels, mSceneFragments.Frames + 1);
    }

    /// <summary>The means per frame of <see cref="AddWork"/>'s counts and their largest values, and the scene's
    /// shaded fragments a pixel over the frames <see cref="AddSceneFragments"/> counted.</summary>
    public Dictionary<string, double> WorkSummary()
    {
        var result = new Dictionary<string, double> { ["frames"] = mWorkFrames };
        if (mWorkFrames == 0)
            return result;
        double n = mWorkFrames;
        result["drawCallsPerFrame"] = Round(mWork.DrawCalls / n);
        result["trianglesPerFrame"] = Round(mWork.Triangles / n);
        result["passesPerFrame"] = Round(mWork.Passes / n);
        // In screens of the window's size would depend on the window; plain pixels read the same at any size.
        result["passPixelsPerFrame"] = Math.Round(mWork.PassPixels / n);
        result["maxDrawCalls"] = mMostWork.DrawCalls;
        result["maxTriangles"] = mMostWork.Triangles;
        result["maxPasses"] = mMostWork.Passes;
        if (mSceneFragments.Frames > 0)
        {
            result["sceneFragmentsPerPixel"] = Round(mSceneFragments.Fragments / (double)mSceneFragments.Pixels);
            result["sceneFragmentFrames"] = mSceneFragments.Frames;
        }
        return result;
    }

    /// <summary>
    /// The frames after the warm-up (or the last <see cref="Mark"/>): their count, mean, median, 95th and 99th percentile and longest time in
    /// milliseconds, the processor time per frame, the mean and the median bytes allocated a frame, and the number and the
    /// share of frames that allocated anything.
    /// </summary>
    public Dictionary<string, double> Summary()
    {
        TimeSpan processor = Process.GetCurrentProcess().TotalProcessorTime;
        int from = Math.Min(mMarkCount < 0 ? WARM_UP_FRAMES : mMarkCount, mCount);
        int n = mCount - from;
        var result = new Dictionary<string, double> { ["frames"] = n };
        if (n == 0)
            return result;
        float[] sorted = mMilliseconds[from..mCount];
        Array.Sort(sorted);
        double sum = 0, bytes = 0;
        int allocating = 0;
        for (int i = from; i < mCount; i++)
        {
            sum += mMilliseconds[i];
            bytes += mBytes[i];
            if (mBytes[i] > 0)
                allocating++;
        }
        result["meanMs"] = Round(sum / n);
        result["p50Ms"] = Round(Percentile(sorted, 0.50));
        result["p95Ms"] = Round(Percentile(sorted, 0.95));
        result["p99Ms"] = Round(Percentile(sorted, 0.99));
        result["maxMs"] = Round(sorted[^1]);
        if (mMarkCount >= 0)
            result["processorMsPerFrame"] = Round((processor - mProcessorAtMark).TotalMilliseconds / n);
        result["bytesPerFrame"] = Round(bytes / n);
        // The median frame's bytes: what a frame of steady play allocates, loads and one-off frames aside.
        int[] sortedBytes = mBytes[from..mCount];
        Array.Sort(sortedBytes);
        result["p50Bytes"] = sortedBytes[(sortedBytes.Length - 1) / 2];
        // A count and a share: the name once held the share, which read as a count next to the bytes.
        result["allocatingFrames"] = allocating;
        result["allocatingShare"] = Round((double)allocating / n);
        return result;
    }

    /// <summary>The value below which the share <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(float[] sorted, double q)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Length == 0)
            return 0;
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    private static double Round(double value) => Math.Round(value, 3);
}

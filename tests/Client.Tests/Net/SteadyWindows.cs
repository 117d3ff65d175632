namespace Client.Tests.Net;

/// <summary>What a connection's receive thread allocates over windows of steady frames, after a warm-up.</summary>
internal static class SteadyWindows
{
    private const int WARM_UP = 150;
    private const int WINDOW = 150;
    private const int COUNT = 3;

    public const int FRAMES = WARM_UP + WINDOW * COUNT;

    /// <summary>Runs <see cref="FRAMES"/> frames and returns the bytes <paramref name="allocated"/> grew by in each
    /// window. The runtime allocates on the thread once while it recompiles the socket's receive path, at no fixed
    /// frame (when its tiers settle depends on what else the process compiles); garbage the connection makes shows in
    /// every window, so a steady connection leaves at least one window at 0.</summary>
    public static long[] Measure(Func<long> allocated, Action<int> frame)
    {
        var windows = new long[COUNT];
        long mark = 0;
        for (int i = 0; i < FRAMES; i++)
        {
            if (i >= WARM_UP && (i - WARM_UP) % WINDOW == 0)
            {
                long now = allocated();
                if (i > WARM_UP)
                    windows[(i - WARM_UP) / WINDOW - 1] = now - mark;
                mark = now;
            }
            frame(i);
        }
        windows[COUNT - 1] = allocated() - mark;
        return windows;
    }
}

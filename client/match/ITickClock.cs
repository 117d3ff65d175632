using System.Diagnostics;

namespace Client.Match;

/// <summary>Clock in 100-nanosecond ticks for turn timing; tests substitute a fake one.</summary>
public interface ITickClock
{
    long Ticks { get; }
}

/// <summary>
/// Monotonic ticks since the process started. Only differences are ever used, and a monotonic source keeps a
/// system clock adjustment from jolting the play speed.
/// </summary>
public sealed class SystemTickClock : ITickClock
{
    public static readonly SystemTickClock Instance = new();

    private readonly Stopwatch mWatch = Stopwatch.StartNew();

    private SystemTickClock()
    {
    }

    public long Ticks => mWatch.Elapsed.Ticks;
}

/// <summary>
/// The frame loop's real time as ticks: what the match host plays by, so a run on a fixed frame clock paces its
/// turns by that clock (and repeats itself) while a window run still follows real time, a frame at a time.
/// </summary>
public sealed class FrameTickClock(Platform.GameTime time) : ITickClock
{
    public long Ticks => (long)(time.UnscaledTotalTime * TimeSpan.TicksPerSecond);
}

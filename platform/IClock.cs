using System.Diagnostics;

namespace Platform;

/// <summary>Monotonic time source in seconds; tests substitute a fake one.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Wall clock for the real game, started when created.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch mWatch = Stopwatch.StartNew();

    public double Now => mWatch.Elapsed.TotalSeconds;
}

namespace Tests.Shared;

/// <summary>
/// The flow of one test, for a recorder of the log. Appenders are process-wide and see the lines of every test that
/// runs at the same time; a recorder that keeps a line only while <see cref="IsCurrent"/> holds keeps its own test's:
/// those written, after the mark, on the thread that made it and in the tasks and threads that flow starts (they
/// carry the mark with them).
/// </summary>
public sealed class LogFlow
{
    private readonly AsyncLocal<bool> mMarked = new();

    public LogFlow() => mMarked.Value = true;

    public bool IsCurrent => mMarked.Value;
}

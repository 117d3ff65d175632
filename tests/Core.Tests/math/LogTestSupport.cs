using IM;
using Tests.Shared;

namespace Core.Tests.math;

/// <summary>
/// Tests that change the log manager's settings, which every logger of the process reads, or count its loggers, run
/// alone, after the others.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class LogManagerCollection
{
    public const string NAME = "LogManager";
}

/// <summary>Records the lines of the test that made it; other tests running meanwhile write to the same appenders.</summary>
public sealed class RecordingAppender : ILogAppender
{
    private readonly LogFlow mFlow = new();

    public readonly record struct Record(LogLevel Level, string Message, string StackTrace);

    public List<Record> Records { get; } = new();

    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (!mFlow.IsCurrent)
            return;
        lock (Records)
            Records.Add(new Record(level, message, stackTrace));
    }
}

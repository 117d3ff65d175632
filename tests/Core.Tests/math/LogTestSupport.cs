using IM;
using Tests.Shared;

namespace Core.Tests.math;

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

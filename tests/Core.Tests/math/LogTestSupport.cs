using IM;

namespace Core.Tests.math;

/// <summary>Tests that register appenders or touch the manager's settings run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class LogManagerCollection
{
    public const string NAME = "LogManager";
}

public sealed class RecordingAppender : ILogAppender
{
    public readonly record struct Record(LogLevel Level, string Message, string StackTrace);

    public List<Record> Records { get; } = new();

    public void Append(LogLevel level, string message, string stackTrace) =>
        Records.Add(new Record(level, message, stackTrace));
}

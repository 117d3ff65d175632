using IM;

namespace Core.Tests.math;

/// <summary>
/// Tests that record the process-wide log (appenders see every thread's lines) or change the manager's settings run
/// alone, after the others.
/// </summary>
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

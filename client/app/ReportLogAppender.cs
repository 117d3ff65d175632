using IM;
using Platform;

namespace Client.App;

/// <summary>
/// Puts the run's warnings and errors into the run report (<see cref="ERRORS"/>, <see cref="WARNINGS"/>), so a
/// scripted run's check sees a fault that only the log would show. Off without a report, like every report entry.
/// </summary>
public sealed class ReportLogAppender : ILogAppender
{
    /// <summary>Exceptions, errors and failed assertions, as their log lines without the trace.</summary>
    public const string ERRORS = "logErrors";

    public const string WARNINGS = "logWarnings";

    private static readonly object LOCK = new();
    // Once per log state: a flow with statics and a log of its own (a test's start-up) installs its own.
    private static readonly Platform.FlowStatic<bool> INSTALLED = new(false, static _ => false);

    /// <summary>Registers the appender with the core's log; later calls (another start-up in one process) do nothing.</summary>
    public static void Install()
    {
        lock (LOCK)
        {
            if (INSTALLED.Value)
                return;
            LogManager.RegisterAppender(new ReportLogAppender());
            INSTALLED.Value = true;
        }
    }

    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (!RunReport.Enabled)
            return;
        string? key = level switch
        {
            LogLevel.Exception or LogLevel.Error or LogLevel.Assert => ERRORS,
            LogLevel.Warning => WARNINGS,
            _ => null,
        };
        if (key != null)
            RunReport.Add(key, "[" + level + "]" + message);
    }
}

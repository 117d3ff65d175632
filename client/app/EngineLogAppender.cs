/*
 * Maps a core record's level to an engine log type, adds a time line below its message and hands
 * both to the engine log handler given at construction.
 */
using System.Globalization;
using IM;

namespace Client.App;

/// <summary>Shows core log records on the engine log. The stack trace stays behind; the engine makes its own.</summary>
public sealed class EngineLogAppender : ILogAppender
{
    /// <summary>
    /// Shared by all instances: the thread that last constructed an appender counts as the main
    /// one. Volatile, since Format may read it from another thread.
    /// </summary>
    private static volatile int sMainThreadID;

    private readonly IEngineLogHandler mEngineLogHandler;

    public EngineLogAppender(IEngineLogHandler engineLogHandler)
    {
        mEngineLogHandler = engineLogHandler ?? throw new ArgumentNullException(nameof(engineLogHandler));
        sMainThreadID = Environment.CurrentManagedThreadId;
    }

    public void Append(LogLevel level, string message, string stackTrace)
    {
        EngineLogType type;
        switch (level)
        {
            // Both levels arrive as Error, so the engine side cannot tell them apart by type.
            case LogLevel.Exception:
            case LogLevel.Error:
                type = EngineLogType.Error;
                break;
            case LogLevel.Assert:
                type = EngineLogType.Assert;
                break;
            case LogLevel.Warning:
                type = EngineLogType.Warning;
                break;
            case LogLevel.Info:
            case LogLevel.Debug:
                type = EngineLogType.Log;
                break;
            // A level not listed above is dropped before it is formatted.
            default:
                return;
        }
        // The text goes in as an argument, so braces in a message such as "{x}" are not taken for
        // placeholders.
        mEngineLogHandler.LogFormat(type, null, "{0}", Format(message));
    }

    /// <summary>
    /// On the main thread the second line reads like "(14:03:07.250 | 812 | 13.534)", with frame
    /// and seconds; on others just "(14:03:07.250)".
    /// </summary>
    public string Format(string message) => Environment.CurrentManagedThreadId == sMainThreadID
        ? string.Format(CultureInfo.InvariantCulture, "{0}\n({1:HH:mm:ss.fff} | {2} | {3:f3})", message, DateTime.Now,
            EngineFrames.FrameCount, EngineFrames.SecondsSinceStart)
        : string.Format(CultureInfo.InvariantCulture, "{0}\n({1})", message,
            DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
}

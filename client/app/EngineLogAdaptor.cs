using IM;

namespace Client.App;

/// <summary>
/// Passes the engine's errors, assertions and exceptions into a core logger, both those the engine reports
/// through its message callback and those handed to this object as the engine's log handler.
/// </summary>
public sealed class EngineLogAdaptor : IEngineLogHandler
{
    // With the engine appender also installed, an error would come back here through the engine and loop.
    [ThreadStatic]
    private static bool sForwarding;

    private readonly Logger mLogger;

    public EngineLogAdaptor(Logger logger)
    {
        mLogger = logger ?? throw new ArgumentNullException(nameof(logger));
        EngineLog.MessageReceived += HandleLog;
    }

    public void HandleLog(string logString, string stackTrace, EngineLogType type)
    {
        switch (type)
        {
            case EngineLogType.Error:
            case EngineLogType.Assert:
                Forward(LogLevel.Error, "{0}\n{1}", [logString, stackTrace]);
                break;
            case EngineLogType.Exception:
                Forward(LogLevel.Exception, "{0}\n{1}", [logString, stackTrace]);
                break;
        }
    }

    public void LogFormat(EngineLogType logType, object? context, string format, params object?[] args)
    {
        switch (logType)
        {
            case EngineLogType.Error:
            case EngineLogType.Assert:
                Forward(LogLevel.Error, format, args);
                break;
            case EngineLogType.Exception:
                Forward(LogLevel.Exception, format, args);
                break;
        }
    }

    public void LogException(Exception exception, object? context)
    {
        if (sForwarding)
            return;
        sForwarding = true;
        try
        {
            mLogger.Exception(exception);
        }
        finally
        {
            sForwarding = false;
        }
    }

    public void Destroy() => EngineLog.MessageReceived -= HandleLog;

    private void Forward(LogLevel level, string format, object?[] args)
    {
        if (sForwarding)
            return;
        sForwarding = true;
        try
        {
            mLogger.LogOut(level, format, args);
        }
        finally
        {
            sForwarding = false;
        }
    }
}

using System.Globalization;
using Platform;

namespace Client.App;

/// <summary>Kinds of engine log message, most severe first; <see cref="Exception"/> is last but always passes the filter.</summary>
public enum EngineLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives the engine log's messages once they have passed its filter.</summary>
public interface IEngineLogHandler
{
    void LogFormat(EngineLogType logType, object? context, string format, params object?[] args);

    void LogException(Exception exception, object? context);
}

/// <summary>
/// The engine-side log of the client: messages below the filter are dropped, the rest go to the installed
/// handler. The default handler writes to the standard error and raises <see cref="MessageReceived"/>, from
/// whichever thread logged.
/// </summary>
public static class EngineLog
{
    private static readonly FlowStatic<IEngineLogHandler> HANDLER = new(DefaultHandler.Instance);
    private static readonly FlowStatic<EngineLogType> FILTER = new(EngineLogType.Log);
    private static readonly FlowStatic<Action<string, string, EngineLogType>?> MESSAGE_RECEIVED = new(null);

    /// <summary>Raised by the default handler with the text, the stack trace (empty when none) and the type.</summary>
    public static event Action<string, string, EngineLogType>? MessageReceived
    {
        add => MESSAGE_RECEIVED.Value += value;
        remove => MESSAGE_RECEIVED.Value -= value;
    }

    public static IEngineLogHandler DefaultLogHandler => DefaultHandler.Instance;

    public static IEngineLogHandler LogHandler
    {
        get => HANDLER.Value;
        set => HANDLER.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The least severe type still passed on; exceptions always pass.</summary>
    public static EngineLogType FilterLogType
    {
        get => FILTER.Value;
        set => FILTER.Value = value;
    }

    public static bool IsLogTypeAllowed(EngineLogType logType) =>
        logType == EngineLogType.Exception || (FilterLogType != EngineLogType.Exception && logType <= FilterLogType);

    public static void Log(object message) => LogFormat(EngineLogType.Log, "{0}", message);

    public static void LogWarning(object message) => LogFormat(EngineLogType.Warning, "{0}", message);

    public static void LogError(object message) => LogFormat(EngineLogType.Error, "{0}", message);

    public static void LogFormat(EngineLogType logType, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType))
            HANDLER.Value.LogFormat(logType, null, format, args);
    }

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        HANDLER.Value.LogException(exception, null);
    }

    private sealed class DefaultHandler : IEngineLogHandler
    {
        public static readonly DefaultHandler Instance = new();

        public void LogFormat(EngineLogType logType, object? context, string format, params object?[] args)
        {
            string text = string.Format(CultureInfo.InvariantCulture, format, args);
            Write(logType, text, string.Empty);
        }

        public void LogException(Exception exception, object? context) =>
            Write(EngineLogType.Exception, exception.GetType().FullName + ": " + exception.Message,
                exception.StackTrace ?? string.Empty);

        private static void Write(EngineLogType logType, string text, string stackTrace)
        {
            Console.Error.WriteLine(stackTrace.Length == 0 ? $"[{logType}] {text}" : $"[{logType}] {text}\n{stackTrace}");
            MESSAGE_RECEIVED.Value?.Invoke(text, stackTrace, logType);
        }
    }
}

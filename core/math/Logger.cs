using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace IM;

public enum LogLevel
{
    None = 0,
    Exception = 1,
    Error = 2,
    Assert = 3,
    Warning = 4,
    Info = 5,
    Debug = 6,
    Trace = 7,
    Max = 8,
}

public enum LogStackTraceMode
{
    None = 0,
    Script = 1,
    All = 2,
}

public interface ILogAppender
{
    /// <param name="stackTrace">The empty string when no trace was made.</param>
    void Append(LogLevel level, string message, string stackTrace);
}

/// <summary>
/// One named log channel. Output routines may run on any thread; they read the logger's fields
/// and the manager's appender snapshot without locking.
/// </summary>
public sealed class Logger
{
    public delegate string Formatter(string module, string format, object?[] args);

    // Frames of the logging code itself on top of every trace: the trace builder, the output
    // routine and the level method. Only the builder is dropped in mode All.
    private const int LOGGING_FRAMES = 3;

    // The level methods must keep their own stack frame (no inlining, no tail call) so that
    // the trace of Script and None mode starts at their caller.
    private const MethodImplOptions KEEP_FRAME = MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization;

    private static readonly object?[] NO_ARGS = [];

    private readonly string mName;
    private readonly string mIdentifier;
    private readonly string mFullName;
    private volatile LogLevel mLevel;
    private volatile LogStackTraceMode mStackTraceMode;
    private volatile string mUserScriptRootPath;
    private readonly Formatter mFormatter;

    /// <summary>The domain the logger is registered in; null for a process-wide one.</summary>
    internal LogDomain? Domain { get; init; }

    internal Logger(string name, string? identifier, LogLevel level, LogStackTraceMode stackTraceMode,
        string userScriptRootPath, Formatter formatter)
    {
        mName = name;
        mIdentifier = identifier ?? string.Empty;
        mFullName = GetFullName(name, identifier);
        mLevel = level;
        mStackTraceMode = stackTraceMode;
        mUserScriptRootPath = NormalizeRootPath(userScriptRootPath);
        mFormatter = formatter;
    }

    public string Name => mName;

    public string Identifier => mIdentifier;

    public string FullName => mFullName;

    public LogLevel Level
    {
        get => mLevel;
        set => mLevel = value;
    }

    public LogStackTraceMode StackTraceMode
    {
        get => mStackTraceMode;
        set => mStackTraceMode = value;
    }

    public string UserScriptRootPath
    {
        set => mUserScriptRootPath = NormalizeRootPath(value);
    }

    public static string GetFullName(string name, string? identifier) =>
        string.IsNullOrEmpty(identifier) ? name : identifier + ":" + name;

    internal static string NormalizeRootPath(string? path) =>
        string.IsNullOrEmpty(path) ? string.Empty : path.Replace('\\', '/');

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogOut(LogLevel level, string format, params object?[]? args)
    {
        if (level > mLevel)
            return;
        var appenders = LogManager.AppenderSnapshot;
        if (appenders.Length == 0)
            return;

        string? message;
        try
        {
            message = mFormatter(mFullName, format, args ?? NO_ARGS);
        }
        catch (FormatException)
        {
            // A malformed format must not take the caller down: write the format text as it is.
            message = mFormatter(mFullName, "{0}", [format]);
        }

        string stackTrace = NeedsStackTrace(level) ? BuildStackTrace() : string.Empty;
        Dispatch(appenders, level, message, stackTrace);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogOut(LogLevel level, object message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (level > mLevel)
            return;
        var appenders = LogManager.AppenderSnapshot;
        if (appenders.Length == 0)
            return;

        // The text is an argument, never a format, so outside text with braces comes out as is.
        string? formatted = mFormatter(mFullName, "{0}", [message.ToString()]);
        string stackTrace = NeedsStackTrace(level) ? BuildStackTrace() : string.Empty;
        Dispatch(appenders, level, formatted, stackTrace);
    }

    [MethodImpl(KEEP_FRAME)]
    public void Exception(object message) => LogOut(LogLevel.Exception, message);

    [MethodImpl(KEEP_FRAME)]
    public void Exception(string format, params object?[]? args) => LogOut(LogLevel.Exception, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Error(object message) => LogOut(LogLevel.Error, message);

    [MethodImpl(KEEP_FRAME)]
    public void Error(string format, params object?[]? args) => LogOut(LogLevel.Error, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Warning(object message) => LogOut(LogLevel.Warning, message);

    [MethodImpl(KEEP_FRAME)]
    public void Warning(string format, params object?[]? args) => LogOut(LogLevel.Warning, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Info(object message) => LogOut(LogLevel.Info, message);

    [MethodImpl(KEEP_FRAME)]
    public void Info(string format, params object?[]? args) => LogOut(LogLevel.Info, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Debug(object message) => LogOut(LogLevel.Debug, message);

    [MethodImpl(KEEP_FRAME)]
    public void Debug(string format, params object?[]? args) => LogOut(LogLevel.Debug, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Trace(object message) => LogOut(LogLevel.Trace, message);

    [MethodImpl(KEEP_FRAME)]
    public void Trace(string format, params object?[]? args) => LogOut(LogLevel.Trace, format, args);

    [MethodImpl(KEEP_FRAME)]
    public void Assert(bool condition)
    {
        if (!condition)
            LogOut(LogLevel.Assert, (object)"assertion failed.");
    }

    [MethodImpl(KEEP_FRAME)]
    public void Assert(bool condition, object message)
    {
        if (!condition)
            LogOut(LogLevel.Assert, message);
    }

    [MethodImpl(KEEP_FRAME)]
    public void Assert(bool condition, string format, params object?[]? args)
    {
        if (!condition)
            LogOut(LogLevel.Assert, format, args);
    }

    // Warnings and worse only: a trace on every record made the log mostly traces.
    private bool NeedsStackTrace(LogLevel level) =>
        level < LogLevel.Warning || (level == LogLevel.Warning && mStackTraceMode != LogStackTraceMode.None);

    private static void Dispatch(ILogAppender[] appenders, LogLevel level, string? message, string stackTrace)
    {
        string text = message ?? "null";
        foreach (var appender in appenders)
            appender.Append(level, text, stackTrace);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string BuildStackTrace()
    {
        var mode = mStackTraceMode;
        string root = mUserScriptRootPath;
        var trace = new StackTrace(mode == LogStackTraceMode.All ? 1 : LOGGING_FRAMES, true);
        var text = new StringBuilder();
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            if (frame == null)
                continue;
            string path = (frame.GetFileName() ?? string.Empty).Replace('\\', '/');
            if (mode == LogStackTraceMode.Script &&
                (path.Length == 0 || (root.Length != 0 && !path.Contains(root, StringComparison.Ordinal))))
                continue;

            int at = path.IndexOf(root, StringComparison.Ordinal);
            if (at >= 0)
                path = path[(at + root.Length)..].TrimStart('/');

            var method = frame.GetMethod();
            string methodName = method == null
                ? "?"
                : method.DeclaringType == null ? method.Name : method.DeclaringType.FullName + "." + method.Name;
            text.Append(methodName).Append(" (").Append(path).Append(':')
                .Append(frame.GetFileLineNumber()).Append(")\n");
        }
        return text.ToString();
    }
}

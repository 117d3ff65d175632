using System.Collections.ObjectModel;
using System.Globalization;

namespace IM;

/// <summary>
/// Registry of loggers by full name and the list of appenders. Writers take a lock; the appender
/// list is copy-on-write so that log calls from any thread read a stable snapshot without one.
/// </summary>
public static class LogManager
{
    private static readonly Lock _lock = new();
    private static readonly Dictionary<string, Logger> _loggers = new(StringComparer.Ordinal);
    private static volatile ILogAppender[] _appenders = [];
    private static string _userScriptRootPath = string.Empty;
    private static volatile Logger _common;

    // The innermost open registration scope of this thread, if any.
    [ThreadStatic] private static LoggerScope? t_scope;

    static LogManager()
    {
        _common = CreateLogger("Common", null, null);
    }

    public static LogLevel DefaultLevel => LogLevel.Info;

    public static LogStackTraceMode DefaultStackTraceMode => LogStackTraceMode.Script;

    /// <summary>
    /// Per-module settings looked up by a logger's bare name; null when no settings table is
    /// loaded, in which case loggers keep the defaults.
    /// </summary>
    internal static Func<string, (LogLevel Level, LogStackTraceMode StackMode)?>? ModuleSettings { get; set; }

    public static Logger Common
    {
        get => _common;
        set => _common = value;
    }

    public static IReadOnlyList<ILogAppender> Appenders => new ReadOnlyCollection<ILogAppender>(_appenders);

    internal static ILogAppender[] AppenderSnapshot => _appenders;

    public static string UserScriptRootPath
    {
        get
        {
            lock (_lock)
                return _userScriptRootPath;
        }
        set
        {
            string path = Logger.NormalizeRootPath(value);
            lock (_lock)
            {
                _userScriptRootPath = path;
                foreach (var logger in _loggers.Values)
                    logger.UserScriptRootPath = path;
            }
        }
    }

    public static Logger CreateLogger(string name, string? identifier, Logger.Formatter? formatter)
    {
        ArgumentNullException.ThrowIfNull(name);
        string fullName = Logger.GetFullName(name, identifier);
        lock (_lock)
        {
            if (_loggers.ContainsKey(fullName))
                throw new Exception($"Logger:\"{fullName}\" already existed.");
            var logger = new Logger(name, identifier, DefaultLevel, DefaultStackTraceMode, _userScriptRootPath,
                formatter ?? DefaultFormatter);
            ApplyModuleSettings(logger);
            _loggers.Add(fullName, logger);
            t_scope?.Created.Add(fullName);
            return logger;
        }
    }

    public static Logger? GetLogger(string name, bool create, Logger.Formatter? formatter)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            if (_loggers.TryGetValue(name, out var logger))
                return logger;
            return create ? CreateLogger(name, null, formatter) : null;
        }
    }

    /// <summary>
    /// Records every logger this thread creates until the scope is disposed. A build that fails calls
    /// <see cref="LoggerScope.RemoveCreated"/>, so whatever its parts registered goes with it, however deep.
    /// </summary>
    public static LoggerScope BeginScope() => t_scope = new LoggerScope(t_scope);

    public sealed class LoggerScope : IDisposable
    {
        private readonly LoggerScope? mParent;
        private bool mDisposed;

        internal LoggerScope(LoggerScope? parent) => mParent = parent;

        internal List<string> Created { get; } = [];

        /// <summary>Removes every logger created while the scope was open.</summary>
        public void RemoveCreated()
        {
            lock (_lock)
            {
                foreach (string name in Created)
                    _loggers.Remove(name);
            }
            Created.Clear();
        }

        /// <summary>Closes the scope; the loggers it kept pass to the enclosing scope.</summary>
        public void Dispose()
        {
            if (mDisposed)
                return;
            mDisposed = true;
            mParent?.Created.AddRange(Created);
            t_scope = mParent;
        }
    }

    public static void RemoveLogger(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        RemoveLogger(logger.FullName);
    }

    public static void RemoveLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
            _loggers.Remove(name);
    }

    public static void RegisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (_lock)
        {
            var current = _appenders;
            if (Array.IndexOf(current, appender) >= 0)
                throw new Exception($"Appender {appender} already registered.");
            var next = new ILogAppender[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = appender;
            _appenders = next;
        }
    }

    public static void UnregisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (_lock)
        {
            var current = _appenders;
            int index = Array.IndexOf(current, appender);
            if (index < 0)
                return;
            var next = new ILogAppender[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            _appenders = next;
        }
    }

    public static void RefreshLoggerConfig()
    {
        lock (_lock)
        {
            foreach (var logger in _loggers.Values)
                ApplyModuleSettings(logger);
        }
    }

    public static string DefaultFormatter(string module, string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", module,
            string.Format(CultureInfo.InvariantCulture, format, args));

    private static void ApplyModuleSettings(Logger logger)
    {
        if (ModuleSettings?.Invoke(logger.Name) is not { } settings)
            return;
        logger.Level = settings.Level;
        logger.StackTraceMode = settings.StackMode;
    }
}

using System.Collections.ObjectModel;
using System.Globalization;

namespace IM;

/// <summary>
/// The loggers of one owner, a match: their full names need be unique only among themselves, so matches with the
/// same players can run side by side. The domain is live while it holds a logger.
/// </summary>
public sealed class LogDomain
{
    internal readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);
}

/// <summary>
/// Registry of loggers by full name, process-wide or within a <see cref="LogDomain"/>, and the list of appenders.
/// Writers take a lock; the appender list is copy-on-write so that log calls from any thread read a stable
/// snapshot without one.
/// </summary>
public static class LogManager
{
    private static readonly Lock _lock = new();
    private static readonly Dictionary<string, Logger> _loggers = new(StringComparer.Ordinal);
    // The domains that hold loggers, so that settings reach theirs too.
    private static readonly List<LogDomain> _domains = [];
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
                foreach (var logger in AllLoggers())
                    logger.UserScriptRootPath = path;
            }
        }
    }

    public static Logger CreateLogger(string name, string? identifier, Logger.Formatter? formatter) =>
        CreateLogger(null, name, identifier, formatter);

    /// <summary>A logger registered in <paramref name="domain"/>, or process-wide when it is null.</summary>
    public static Logger CreateLogger(LogDomain? domain, string name, string? identifier, Logger.Formatter? formatter)
    {
        ArgumentNullException.ThrowIfNull(name);
        string fullName = Logger.GetFullName(name, identifier);
        lock (_lock)
        {
            Dictionary<string, Logger> registry = domain?.Loggers ?? _loggers;
            if (registry.ContainsKey(fullName))
                throw new Exception($"Logger:\"{fullName}\" already existed.");
            var logger = new Logger(name, identifier, DefaultLevel, DefaultStackTraceMode, _userScriptRootPath,
                formatter ?? DefaultFormatter) { Domain = domain };
            ApplyModuleSettings(logger);
            if (domain != null && registry.Count == 0)
                _domains.Add(domain);
            registry.Add(fullName, logger);
            t_scope?.Created.Add(logger);
            return logger;
        }
    }

    internal static Logger? GetLogger(LogDomain domain, string fullName)
    {
        lock (_lock)
            return domain.Loggers.GetValueOrDefault(fullName);
    }

    /// <summary>Whether any logger of that full name is registered, process-wide or in any domain.</summary>
    internal static bool AnyLogger(string fullName)
    {
        lock (_lock)
            return _loggers.ContainsKey(fullName) || _domains.Exists(d => d.Loggers.ContainsKey(fullName));
    }

    // Under the lock.
    private static IEnumerable<Logger> AllLoggers() => _loggers.Values.Concat(_domains.SelectMany(d => d.Loggers.Values));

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

        internal List<Logger> Created { get; } = [];

        /// <summary>Removes every logger created while the scope was open.</summary>
        public void RemoveCreated()
        {
            foreach (Logger logger in Created)
                RemoveLogger(logger);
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

    /// <summary>Removes the logger from its registry; another logger that has since taken its name stays.</summary>
    public static void RemoveLogger(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        lock (_lock)
        {
            Dictionary<string, Logger> registry = logger.Domain?.Loggers ?? _loggers;
            if (!registry.TryGetValue(logger.FullName, out Logger? registered) || registered != logger)
                return;
            registry.Remove(logger.FullName);
            if (logger.Domain != null && registry.Count == 0)
                _domains.Remove(logger.Domain);
        }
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
            foreach (var logger in AllLoggers())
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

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
    private static readonly Lock LOCK = new();
    private static readonly Dictionary<string, Logger> LOGGERS = new(StringComparer.Ordinal);
    // The domains that hold loggers, so that settings reach theirs too.
    private static readonly List<LogDomain> DOMAINS = [];
    private static volatile ILogAppender[] sAppenders = [];
    private static string sUserScriptRootPath = string.Empty;
    private static volatile Logger sCommon;

    // The innermost open registration scope of this thread, if any.
    [ThreadStatic] private static LoggerScope? sScope;

    static LogManager()
    {
        sCommon = CreateLogger("Common", null, null);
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
        get => sCommon;
        set => sCommon = value;
    }

    public static IReadOnlyList<ILogAppender> Appenders => new ReadOnlyCollection<ILogAppender>(sAppenders);

    internal static ILogAppender[] AppenderSnapshot => sAppenders;

    public static string UserScriptRootPath
    {
        get
        {
            lock (LOCK)
                return sUserScriptRootPath;
        }
        set
        {
            string path = Logger.NormalizeRootPath(value);
            lock (LOCK)
            {
                sUserScriptRootPath = path;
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
        lock (LOCK)
        {
            Dictionary<string, Logger> registry = domain?.Loggers ?? LOGGERS;
            if (registry.ContainsKey(fullName))
                throw new Exception($"Logger:\"{fullName}\" already existed.");
            var logger = new Logger(name, identifier, DefaultLevel, DefaultStackTraceMode, sUserScriptRootPath,
                formatter ?? DefaultFormatter) { Domain = domain };
            ApplyModuleSettings(logger);
            if (domain != null && registry.Count == 0)
                DOMAINS.Add(domain);
            registry.Add(fullName, logger);
            sScope?.Created.Add(logger);
            return logger;
        }
    }

    internal static Logger? GetLogger(LogDomain domain, string fullName)
    {
        lock (LOCK)
            return domain.Loggers.GetValueOrDefault(fullName);
    }

    /// <summary>Whether any logger of that full name is registered, process-wide or in any domain.</summary>
    internal static bool AnyLogger(string fullName)
    {
        lock (LOCK)
            return LOGGERS.ContainsKey(fullName) || DOMAINS.Exists(d => d.Loggers.ContainsKey(fullName));
    }

    // Under the lock.
    private static IEnumerable<Logger> AllLoggers() => LOGGERS.Values.Concat(DOMAINS.SelectMany(d => d.Loggers.Values));

    public static Logger? GetLogger(string name, bool create, Logger.Formatter? formatter)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (LOCK)
        {
            if (LOGGERS.TryGetValue(name, out var logger))
                return logger;
            return create ? CreateLogger(name, null, formatter) : null;
        }
    }

    /// <summary>
    /// Records every logger this thread creates until the scope is disposed. A build that fails calls
    /// <see cref="LoggerScope.RemoveCreated"/>, so whatever its parts registered goes with it, however deep.
    /// </summary>
    public static LoggerScope BeginScope() => sScope = new LoggerScope(sScope);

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
            sScope = mParent;
        }
    }

    /// <summary>Removes the logger from its registry; another logger that has since taken its name stays.</summary>
    public static void RemoveLogger(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        lock (LOCK)
        {
            Dictionary<string, Logger> registry = logger.Domain?.Loggers ?? LOGGERS;
            if (!registry.TryGetValue(logger.FullName, out Logger? registered) || registered != logger)
                return;
            registry.Remove(logger.FullName);
            if (logger.Domain != null && registry.Count == 0)
                DOMAINS.Remove(logger.Domain);
        }
    }

    public static void RemoveLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (LOCK)
            LOGGERS.Remove(name);
    }

    public static void RegisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (LOCK)
        {
            var current = sAppenders;
            if (Array.IndexOf(current, appender) >= 0)
                throw new Exception($"Appender {appender} already registered.");
            var next = new ILogAppender[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = appender;
            sAppenders = next;
        }
    }

    public static void UnregisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (LOCK)
        {
            var current = sAppenders;
            int index = Array.IndexOf(current, appender);
            if (index < 0)
                return;
            var next = new ILogAppender[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            sAppenders = next;
        }
    }

    public static void RefreshLoggerConfig()
    {
        lock (LOCK)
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

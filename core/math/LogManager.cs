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

    // The log state the domain was first filled under, whose settings reach its loggers.
    internal LogManager.State? Owner;
}

/// <summary>
/// Registry of loggers by full name, process-wide or within a <see cref="LogDomain"/>, and the list of appenders.
/// Writers take a lock; the appender list is copy-on-write so that log calls from any thread read a stable
/// snapshot without one. A flow may open a log state of its own (<see cref="OpenInFlow"/>): its own registry,
/// appenders, settings and "Common" logger, beside the process's.
/// </summary>
public static class LogManager
{
    private static readonly Lock LOCK = new();
    private static readonly ProcessSlot<State> SLOT = new() { Process = new State() };

    // The innermost open registration scope of this thread, if any.
    [ThreadStatic] private static LoggerScope? sScope;

    /// <summary>What one log state holds: the process's, or a flow's own.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);
        // The domains that hold loggers, so that settings reach theirs too.
        public readonly List<LogDomain> Domains = [];
        public volatile ILogAppender[] Appenders = [];
        public string UserScriptRootPath = string.Empty;
        public Func<string, (LogLevel Level, LogStackTraceMode StackMode)?>? ModuleSettings;
        public volatile Logger Common;

        public State() => Common = Create(this, null, "Common", null, null);
    }

    private static State Current => SLOT.Value!;

    /// <summary>
    /// Gives the calling flow a log state of its own until the scope is disposed: loggers it registers by name, the
    /// appenders it registers, the module settings and the script root it sets stay within it; its matches' domains
    /// take its settings. Lines it writes reach its appenders only.
    /// </summary>
    public static IDisposable OpenInFlow() => SLOT.OpenInFlow(new State());

    public static LogLevel DefaultLevel => LogLevel.Info;

    public static LogStackTraceMode DefaultStackTraceMode => LogStackTraceMode.Script;

    /// <summary>
    /// Per-module settings looked up by a logger's bare name; null when no settings table is
    /// loaded, in which case loggers keep the defaults.
    /// </summary>
    internal static Func<string, (LogLevel Level, LogStackTraceMode StackMode)?>? ModuleSettings
    {
        get => Current.ModuleSettings;
        set => Current.ModuleSettings = value;
    }

    public static Logger Common
    {
        get => Current.Common;
        set => Current.Common = value;
    }

    public static IReadOnlyList<ILogAppender> Appenders => new ReadOnlyCollection<ILogAppender>(Current.Appenders);

    internal static ILogAppender[] AppenderSnapshot => Current.Appenders;

    public static string UserScriptRootPath
    {
        get
        {
            lock (LOCK)
                return Current.UserScriptRootPath;
        }
        set
        {
            string path = Logger.NormalizeRootPath(value);
            State state = Current;
            lock (LOCK)
            {
                state.UserScriptRootPath = path;
                foreach (var logger in AllLoggers(state))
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
        State state = Current;
        lock (LOCK)
        {
            Logger logger = Create(state, domain, name, identifier, formatter);
            sScope?.Created.Add(logger);
            return logger;
        }
    }

    // Under the lock, or from the state's constructor before any other thread sees it.
    private static Logger Create(State state, LogDomain? domain, string name, string? identifier, Logger.Formatter? formatter)
    {
        string fullName = Logger.GetFullName(name, identifier);
        Dictionary<string, Logger> registry = domain?.Loggers ?? state.Loggers;
        if (registry.ContainsKey(fullName))
            throw new Exception($"Logger:\"{fullName}\" already existed.");
        // A domain's loggers take the settings of the state it was first filled under.
        State owner = domain?.Owner ?? state;
        var logger = new Logger(name, identifier, DefaultLevel, DefaultStackTraceMode, owner.UserScriptRootPath,
            formatter ?? DefaultFormatter) { Domain = domain };
        ApplyModuleSettings(owner, logger);
        if (domain != null && registry.Count == 0)
        {
            domain.Owner = state;
            state.Domains.Add(domain);
        }
        registry.Add(fullName, logger);
        return logger;
    }

    internal static Logger? GetLogger(LogDomain domain, string fullName)
    {
        lock (LOCK)
            return domain.Loggers.GetValueOrDefault(fullName);
    }

    /// <summary>Whether any logger of that full name is registered in the flow's log state, by name or in any of its
    /// domains.</summary>
    internal static bool AnyLogger(string fullName)
    {
        State state = Current;
        lock (LOCK)
            return state.Loggers.ContainsKey(fullName) || state.Domains.Exists(d => d.Loggers.ContainsKey(fullName));
    }

    // Under the lock.
    private static IEnumerable<Logger> AllLoggers(State state) =>
        state.Loggers.Values.Concat(state.Domains.SelectMany(d => d.Loggers.Values));

    public static Logger? GetLogger(string name, bool create, Logger.Formatter? formatter)
    {
        ArgumentNullException.ThrowIfNull(name);
        State state = Current;
        lock (LOCK)
        {
            if (state.Loggers.TryGetValue(name, out var logger))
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
        State state = Current;
        lock (LOCK)
        {
            Dictionary<string, Logger> registry = logger.Domain?.Loggers ?? state.Loggers;
            if (!registry.TryGetValue(logger.FullName, out Logger? registered) || registered != logger)
                return;
            registry.Remove(logger.FullName);
            if (logger.Domain is { } domain && registry.Count == 0)
            {
                domain.Owner?.Domains.Remove(domain);
                domain.Owner = null;
            }
        }
    }

    public static void RemoveLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        State state = Current;
        lock (LOCK)
            state.Loggers.Remove(name);
    }

    public static void RegisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        State state = Current;
        lock (LOCK)
        {
            var current = state.Appenders;
            if (Array.IndexOf(current, appender) >= 0)
                throw new Exception($"Appender {appender} already registered.");
            var next = new ILogAppender[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = appender;
            state.Appenders = next;
        }
    }

    public static void UnregisterAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        State state = Current;
        lock (LOCK)
        {
            var current = state.Appenders;
            int index = Array.IndexOf(current, appender);
            if (index < 0)
                return;
            var next = new ILogAppender[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            state.Appenders = next;
        }
    }

    /// <summary>Applies the flow's log state's module settings to its loggers again.</summary>
    public static void RefreshLoggerConfig()
    {
        State state = Current;
        lock (LOCK)
        {
            foreach (var logger in AllLoggers(state))
                ApplyModuleSettings(state, logger);
        }
    }

    public static string DefaultFormatter(string module, string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", module,
            string.Format(CultureInfo.InvariantCulture, format, args));

    private static void ApplyModuleSettings(State state, Logger logger)
    {
        if (state.ModuleSettings?.Invoke(logger.Name) is not { } settings)
            return;
        logger.Level = settings.Level;
        logger.StackTraceMode = settings.StackMode;
    }
}

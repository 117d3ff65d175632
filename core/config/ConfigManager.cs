using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace IM.Config;

public enum ConfigGroup
{
    Pre = 0,
    Common = 1,
    Hall = 2,
    Match = 3,
    MatchPro = 4,
    PlatformSdk = 5,
    Debug = 6,

    /// <summary>Not a group: no group is being parsed.</summary>
    Count = 7,
}

/// <summary>
/// Registry of the data tables by exact class, in load groups. A group is parsed at once or step-wise
/// (one file per step, groups one after another in request order); when every requested group is parsed
/// the customiser is told. A group whose table fails to read is reported failed, never parsed, so that
/// nothing is built on partly read tables.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    /// <summary>The application's side of the manager; it also serves as every table's loader.</summary>
    public interface ICustomizer : IConfigLoader
    {
        /// <summary>Runs a routine as a frame task, one advance per frame; a yielded routine runs to its end first.</summary>
        void StartCoroutine(IEnumerator routine);

        /// <summary>Constructs the tables and registers each with <see cref="RegisterConfig"/>.</summary>
        void RegisterConfigs(ConfigManager mgr);

        /// <summary>Called each time every requested group has been parsed.</summary>
        void OnComplete();
    }

    public sealed class GroupInfo
    {
        internal readonly List<ConfigBase> Configs = [];

        // The request being served: files counted into the pending count, and files parsed since.
        internal int RequestedFiles;
        internal int ParsedFiles;
        internal bool IsParsing;

        // Raised when the group is unloaded, so that a parse still running for the old tables stops.
        internal int Generation;

        internal GroupInfo(ConfigGroup group) => this.group = group;

        public ConfigGroup group { get; }

        /// <summary>The tables in registration order, which is the parse order.</summary>
        public IReadOnlyList<ConfigBase> configs => Configs;

        public int totalFileCount { get; internal set; }

        public bool isParsed { get; internal set; }

        public bool IsFailed { get; internal set; }

        /// <summary>The failure that stopped the group; its message names the file.</summary>
        public Exception? Error { get; internal set; }
    }

    private GroupInfo[]? mGroups;
    private readonly Dictionary<Type, ConfigBase> mDicConfigs = new();
    private readonly Dictionary<ConfigBase, Action> mFileParsedHandlers = new();
    private readonly Queue<ConfigGroup> mAsyncParseQ = new();
    private ConfigGroup mAsyncGroup = ConfigGroup.Count;
    private int mRequestedGroupCount;
    // Requested groups that have ended, parsed or failed; completion needs every request ended and none failed.
    private int mFinishedGroupCount;
    private int mFailedGroupCount;
    private int mPendingFileCount;
    private bool mSettled;
    private ICustomizer? mCustomizer;
    private Logger? mLogger;

    public ConfigManager()
    {
    }

    /// <summary>Every requested group has been parsed (none failed) and the customiser was told.</summary>
    public bool completed { get; private set; }

    /// <summary>Registered entries of requested groups still to be read.</summary>
    public int pendingFileCount => Volatile.Read(ref mPendingFileCount);

    public bool initialized { get; private set; }

    /// <summary>The loader every registered table reads with (the customiser); null before initialisation.</summary>
    public IConfigLoader? Loader => mCustomizer;

    /// <summary>Set by the application when it is closing; parsing stops at the next table.</summary>
    public bool IsApplicationExit { get; set; }

    private Logger Log => mLogger ??= LogManager.GetLogger("Config", true, null)!;

    public void Initialize(ICustomizer customizer)
    {
        ArgumentNullException.ThrowIfNull(customizer);
        if (initialized || mCustomizer != null)
        {
            Log.Error("ConfigManager is initialized.");
            return;
        }
        // Tables and loaders made before this already share the "Config" logger.
        mLogger = LogManager.GetLogger("Config", true, null);
        mCustomizer = customizer;
        mGroups = new GroupInfo[(int)ConfigGroup.Count];
        for (int i = 0; i < mGroups.Length; i++) mGroups[i] = new GroupInfo((ConfigGroup)i);
        customizer.RegisterConfigs(this);
        initialized = true;
        // Loggers made from now on take their module's settings from the process manager's "Log" table.
        if (ReferenceEquals(this, Instance)) LogManager.ModuleSettings = LogModuleSettings;
    }

    public void RegisterConfig(ConfigBase config, ConfigGroup configGroup)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (mCustomizer == null || mGroups == null)
        {
            Log.Error("Set customizer before register configs.");
            return;
        }
        GroupInfo info = Group(configGroup);
        Type type = config.GetType();
        if (mDicConfigs.ContainsKey(type))
        {
            Log.Error("Config type {0} repeatedly registered.", type);
            return;
        }
        config.Loader = mCustomizer;
        info.Configs.Add(config);
        int files = config.FileCount;
        info.totalFileCount += files;
        mDicConfigs.Add(type, config);
        Action handler = () => OnFileParsed(info);
        mFileParsedHandlers.Add(config, handler);
        config.OnFileParsed += handler;
        if (info.IsParsing || IsQueued(configGroup))
        {
            // Joins a request in progress: its files are still to be read.
            info.RequestedFiles += files;
            Interlocked.Add(ref mPendingFileCount, files);
        }
    }

    /// <summary>Loads every table of the group; loader errors are not caught.</summary>
    public void LoadGroup(ConfigGroup group)
    {
        if (!RequireInitialized()) return;
        foreach (var config in Group(group).Configs) config.Load();
    }

    public void ParseGroupSync(ConfigGroup group)
    {
        if (!RequireInitialized()) return;
        GroupInfo info = Group(group);
        // Parsed, failed, being parsed or queued: a queued group is left to the queue.
        if (IsGroupRequestedParsing(group)) return;
        Request(info);
        ParseGroup(info);
        CheckCompletion();
    }

    public void QueueParseGroupAsync(ConfigGroup group)
    {
        if (mCustomizer == null || mGroups == null)
        {
            Log.Error("Set customizer before async parse.");
            return;
        }
        GroupInfo info = Group(group);
        if (IsGroupRequestedParsing(group)) return;
        lock (mAsyncParseQ) mAsyncParseQ.Enqueue(group);
        Request(info);
    }

    /// <summary>Once per frame: starts the next queued group when none is being parsed, and detects completion.</summary>
    public void Update()
    {
        if (mGroups != null && mCustomizer != null && mAsyncGroup == ConfigGroup.Count)
        {
            bool found;
            ConfigGroup next;
            lock (mAsyncParseQ) found = mAsyncParseQ.TryDequeue(out next);
            if (found)
            {
                // Marked here rather than at the routine's first advance, so that the next Update cannot
                // start a second group before the customiser has run this one.
                GroupInfo info = mGroups[(int)next];
                mAsyncGroup = next;
                info.IsParsing = true;
                mCustomizer.StartCoroutine(ParseGroupCo(info, info.Generation));
            }
        }
        CheckCompletion();
    }

    /// <summary>
    /// Parses a match's shot-solution tables. Tables of an earlier match still in the group are unloaded
    /// first, so the new ones replace them.
    /// </summary>
    public void ParseMatchProGroup(OrderedDictionary<Type, ConfigBase> matchProGroup)
    {
        ArgumentNullException.ThrowIfNull(matchProGroup);
        if (mGroups != null && mGroups[(int)ConfigGroup.MatchPro].Configs.Count > 0)
            Log.Warning("MatchPro tables still registered, replaced by the new ones.");
        UnLoadMatchProGroup();
        foreach (var pair in matchProGroup) RegisterConfig(pair.Value, ConfigGroup.MatchPro);
        QueueParseGroupAsync(ConfigGroup.MatchPro);
    }

    /// <summary>
    /// Removes the shot-solution tables. A request still queued or being parsed is withdrawn, so that the
    /// counts stay balanced and completion can still be reached.
    /// </summary>
    public void UnLoadMatchProGroup()
    {
        if (mGroups == null) return;
        GroupInfo info = mGroups[(int)ConfigGroup.MatchPro];
        bool queued = false;
        lock (mAsyncParseQ)
        {
            if (mAsyncParseQ.Contains(ConfigGroup.MatchPro))
            {
                queued = true;
                var rest = mAsyncParseQ.Where(g => g != ConfigGroup.MatchPro).ToArray();
                mAsyncParseQ.Clear();
                foreach (var g in rest) mAsyncParseQ.Enqueue(g);
            }
        }
        if (queued || info.IsParsing)
        {
            Interlocked.Add(ref mPendingFileCount, info.ParsedFiles - info.RequestedFiles);
            Interlocked.Decrement(ref mRequestedGroupCount);
            info.IsParsing = false;
            if (mAsyncGroup == ConfigGroup.MatchPro) mAsyncGroup = ConfigGroup.Count;
        }
        if (info.IsFailed) Interlocked.Decrement(ref mFailedGroupCount);
        info.Generation++;
        foreach (var config in info.Configs)
        {
            mDicConfigs.Remove(config.GetType());
            if (mFileParsedHandlers.Remove(config, out var handler)) config.OnFileParsed -= handler;
        }
        info.Configs.Clear();
        info.totalFileCount = 0;
        info.isParsed = false;
        info.IsFailed = false;
        info.Error = null;
        info.RequestedFiles = 0;
        info.ParsedFiles = 0;
    }

    public bool IsGroupParsed(ConfigGroup group) => initialized && Group(group).isParsed;

    /// <summary>The group stopped on a table that failed to read; it will not be parsed.</summary>
    public bool IsGroupFailed(ConfigGroup group) => mGroups != null && Group(group).IsFailed;

    /// <summary>The failure that stopped the group, or null.</summary>
    public Exception? GetGroupError(ConfigGroup group) => mGroups == null ? null : Group(group).Error;

    /// <summary>Parsed, failed, being parsed or queued.</summary>
    public bool IsGroupRequestedParsing(ConfigGroup group)
    {
        if (mGroups == null) return false;
        GroupInfo info = Group(group);
        return info.isParsed || info.IsFailed || info.IsParsing || IsQueued(group);
    }

    public bool IsParsing() => pendingFileCount != 0;

    /// <summary>The table registered under exactly <typeparamref name="T"/>, parsed or not; null when none.</summary>
    /// <summary>Every registered table, in registration order.</summary>
    public IEnumerable<ConfigBase> Configs => mDicConfigs.Values;

    public T? GetConfig<T>() where T : ConfigBase =>
        mDicConfigs.TryGetValue(typeof(T), out var config) ? (T)config : null;

    public bool TryGetConfig<T>([NotNullWhen(true)] out T? config) where T : ConfigBase
    {
        config = GetConfig<T>();
        return config != null;
    }

    public ConfigBase? GetConfigByType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return mDicConfigs.TryGetValue(type, out var config) ? config : null;
    }

    /// <summary>Parses every queued group at once, in request order; completion is detected by the next Update.</summary>
    public void ParseQueuedGroup()
    {
        if (mGroups == null) return;
        while (!IsApplicationExit)
        {
            ConfigGroup next;
            lock (mAsyncParseQ)
            {
                if (!mAsyncParseQ.TryDequeue(out next)) break;
            }
            ParseGroup(mGroups[(int)next]);
        }
    }

    /// <summary>The file records of every table, groups in value order, tables in registration order.</summary>
    public List<FileMD5> GetMD5Map()
    {
        var list = new List<FileMD5>();
        if (mGroups == null) return list;
        foreach (var info in mGroups)
            foreach (var config in info.Configs)
                list.AddRange(config.GetMD5Map());
        return list;
    }

    public void PrintMemoryUsage(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (mGroups == null) return;
        foreach (var info in mGroups)
            foreach (var config in info.Configs)
                writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "Memory usage by parsing. {0} | {1}",
                    config.GetType().Name, config.mMemorySize / 1024f / 1024f));
    }

    private GroupInfo Group(ConfigGroup group)
    {
        if (group < ConfigGroup.Pre || group >= ConfigGroup.Count)
            throw new ArgumentOutOfRangeException(nameof(group), group, null);
        return mGroups![(int)group];
    }

    private bool RequireInitialized()
    {
        if (mCustomizer != null && mGroups != null) return true;
        Log.Error("ConfigManager is not initialized.");
        return false;
    }

    private bool IsQueued(ConfigGroup group)
    {
        lock (mAsyncParseQ) return mAsyncParseQ.Contains(group);
    }

    private void Request(GroupInfo info)
    {
        info.RequestedFiles = info.totalFileCount;
        info.ParsedFiles = 0;
        Interlocked.Add(ref mPendingFileCount, info.totalFileCount);
        Interlocked.Increment(ref mRequestedGroupCount);
        completed = false;
        mSettled = false;
    }

    private void OnFileParsed(GroupInfo info)
    {
        // A table parsed outside its group's request is not counted.
        if (!info.IsParsing) return;
        Interlocked.Increment(ref info.ParsedFiles);
        Interlocked.Decrement(ref mPendingFileCount);
    }

    /// <summary>The one-go parse of a requested group.</summary>
    private void ParseGroup(GroupInfo info)
    {
        int generation = info.Generation;
        info.IsParsing = true;
        // The count is read again each time: a table may join the group while it is parsed.
        for (int i = 0; i < info.Configs.Count; i++)
        {
            if (IsApplicationExit) return;
            ConfigBase config = info.Configs[i];
            try
            {
                config.Parse();
            }
            catch (Exception e)
            {
                if (info.Generation == generation) Fail(info, config, e);
                return;
            }
            if (info.Generation != generation) return;
        }
        Finish(info);
    }

    /// <summary>The step-wise parse: one file per advance.</summary>
    private IEnumerator ParseGroupCo(GroupInfo info, int generation)
    {
        for (int i = 0; i < info.Configs.Count; i++)
        {
            if (info.Generation != generation || IsApplicationExit) yield break;
            ConfigBase config = info.Configs[i];
            // The table's routine is advanced here rather than by the customiser, so that its failure
            // reaches the group.
            IEnumerator routine = config.ParseCo();
            while (true)
            {
                bool more;
                try
                {
                    more = routine.MoveNext();
                }
                catch (Exception e)
                {
                    Fail(info, config, e);
                    yield break;
                }
                if (!more) break;
                yield return null;
                if (info.Generation != generation) yield break;
            }
        }
        Finish(info);
    }

    private void Finish(GroupInfo info)
    {
        info.IsParsing = false;
        info.isParsed = true;
        Interlocked.Increment(ref mFinishedGroupCount);
        if (mAsyncGroup == info.group) mAsyncGroup = ConfigGroup.Count;
    }

    private void Fail(GroupInfo info, ConfigBase config, Exception error)
    {
        Log.Error("Config {0} of group {1} failed to read: {2}", config.GetType().Name, info.group, error);
        info.IsParsing = false;
        info.IsFailed = true;
        info.Error = error;
        // The entries left unread will never be read.
        Interlocked.Add(ref mPendingFileCount, info.ParsedFiles - info.RequestedFiles);
        info.RequestedFiles = info.ParsedFiles;
        Interlocked.Increment(ref mFinishedGroupCount);
        Interlocked.Increment(ref mFailedGroupCount);
        if (mAsyncGroup == info.group) mAsyncGroup = ConfigGroup.Count;
    }

    private void CheckCompletion()
    {
        if (mSettled || mCustomizer == null) return;
        int requested = Volatile.Read(ref mRequestedGroupCount);
        if (requested <= 0 || requested != Volatile.Read(ref mFinishedGroupCount)) return;
        mSettled = true;
        mCustomizer.Clear();
        // A failed group is reported through IsGroupFailed, not as completion.
        if (Volatile.Read(ref mFailedGroupCount) != 0) return;
        mCustomizer.OnComplete();
        completed = true;
    }

    private static (LogLevel Level, LogStackTraceMode StackMode)? LogModuleSettings(string name)
    {
        var mgr = Instance;
        if (!mgr.initialized || !mgr.TryGetConfig(out LogConfig? log)) return null;
        LogConfig.Module module = log.GetModuleConfig(name);
        return (module.Level, module.StackMode);
    }
}

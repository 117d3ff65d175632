using ContentBuilder;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>
/// The default content built into a temporary folder and parsed once for the whole run, as a match would: group
/// Match step-wise through the configuration manager, then the shot solutions through the MatchPro group, with
/// every log line at warning level or worse recorded. Each class's fixture hands out the same parse, made by the
/// first that asks, so the classes run side by side; none may change it.
/// </summary>
public sealed class ContentFixture
{
    private static readonly Lazy<Parsed> SHARED = new(() => new Parsed(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Parsed mParsed = SHARED.Value;

    public string OutDir => mParsed.OutDir;

    public IReadOnlyList<string> Written => mParsed.Written;

    public ConfigManager Manager => mParsed.Manager;

    /// <summary>Log lines of level Warning or worse written while the content was parsed.</summary>
    public IReadOnlyList<string> Problems => mParsed.Problems;

    public T Table<T>() where T : ConfigBase => Manager.GetConfig<T>()!;

    public ShootSolutionData Solutions => Table<ShootSolutionDataConfig>().Data;

    /// <summary>The group Match tables in the client's registration order, as the headless duel registers them.</summary>
    public static void RegisterMatchTables(ConfigManager mgr) => Duel.DuelContent.RegisterMatchTables(mgr);

    private sealed class Parsed
    {
        public Parsed()
        {
            OutDir = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));
            Written = DefaultContent.Build(OutDir);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(OutDir);

            // The parse's own log state: matches of other tests, finding no appender of its, format none of their lines.
            using IDisposable flow = LogManager.OpenInFlow();
            var log = new Recorder();
            LogManager.RegisterAppender(log);
            try
            {
                Manager = new ConfigManager();
                var customizer = new HeadlessCustomizer(new FolderConfigLoader(OutDir), RegisterMatchTables);
                Manager.Initialize(customizer);
                Manager.QueueParseGroupAsync(ConfigGroup.Match);
                Drain(customizer);
                Manager.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = new ShootSolutionDataConfig() });
                Drain(customizer);
            }
            finally
            {
                LogManager.UnregisterAppender(log);
            }
            Problems = log.Lines;
        }

        public string OutDir { get; }

        public IReadOnlyList<string> Written { get; }

        public ConfigManager Manager { get; }

        public IReadOnlyList<string> Problems { get; }

        // The parse runs on worker threads: a fixed number of frames ends too soon on a busy machine, so wait by the
        // clock.
        private void Drain(HeadlessCustomizer customizer)
        {
            long deadline = Environment.TickCount64 + 120_000;
            while (!Manager.completed && Environment.TickCount64 < deadline)
            {
                Manager.Update();
                customizer.Update();
                if (!Manager.completed)
                    Thread.Sleep(1);
            }
        }

        private static void Remove(string dir)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    // Only the parse's own lines: other tests running meanwhile write to the same appenders.
    private sealed class Recorder : ILogAppender
    {
        public List<string> Lines { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level is not (> LogLevel.None and <= LogLevel.Warning))
                return;
            lock (Lines)
                Lines.Add(string.Format("{0}: {1}", level, message));
        }
    }
}

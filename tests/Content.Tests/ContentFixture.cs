using ContentBuilder;
using IM;
using IM.Config;

namespace Content.Tests;

[CollectionDefinition(NAME)]
public sealed class ContentCollection : ICollectionFixture<ContentFixture>
{
    // One collection: the fixture records the process-wide log while it parses.
    public const string NAME = "Content";
}

/// <summary>
/// The default content built into a temporary folder and parsed once, as a match would: group Match step-wise
/// through the configuration manager, then the shot solutions through the MatchPro group, with every log line at
/// warning level or worse recorded.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        OutDir = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));
        Written = DefaultContent.Build(OutDir);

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

    /// <summary>Log lines of level Warning or worse written while the content was parsed.</summary>
    public IReadOnlyList<string> Problems { get; }

    public T Table<T>() where T : ConfigBase => Manager.GetConfig<T>()!;

    public ShootSolutionData Solutions => Table<ShootSolutionDataConfig>().Data;

    /// <summary>The group Match tables in the client's registration order, as the headless duel registers them.</summary>
    public static void RegisterMatchTables(ConfigManager mgr) => Duel.DuelContent.RegisterMatchTables(mgr);

    // The parse runs on worker threads: a fixed number of frames ends too soon on a busy machine, so wait by the clock.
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

    public void Dispose()
    {
        try
        {
            Directory.Delete(OutDir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private sealed class Recorder : ILogAppender
    {
        public List<string> Lines { get; } = [];

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level is > LogLevel.None and <= LogLevel.Warning) Lines.Add(string.Format("{0}: {1}", level, message));
        }
    }
}

/*
 * Runs the Log table through the configuration manager and checks which level and stack mode
 * loggers end up with. A test puts XML into the memory loader, registers the table in group Pre
 * through Start, parses that group and then compares loggers made before and after. The log state
 * and the manager are both opened for the test's own flow and closed in Dispose, so the settings
 * applied here do not stay behind for other tests.
 */
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class LogConfigTests : IDisposable
{
    // The "Log" table's settings reach the loggers of the log state the manager's flow sees: both the test's own.
    private readonly IDisposable mLog = LogManager.OpenInFlow();
    private readonly IDisposable mManager = ConfigManager.InFlow();
    private readonly MemoryLoader mLoader = new();
    /// <summary>
    /// Keeps a reference to the loggers a test creates, so they cannot be collected before the
    /// parse is meant to reach them.
    /// </summary>
    private readonly List<Logger> mLoggers = [];

    /// <summary>
    /// Closes in the reverse of the order in which the field initialisers opened the two, so the
    /// manager goes while its log state is still open.
    /// </summary>
    public void Dispose()
    {
        mManager.Dispose();
        mLog.Dispose();
    }

    private Logger Create(string name, string? identifier = null)
    {
        var logger = LogManager.CreateLogger(name, identifier, null);
        mLoggers.Add(logger);
        return logger;
    }

    private static (LogLevel, LogStackTraceMode) Settings(Logger logger) => (logger.Level, logger.StackTraceMode);

    /// <summary>The process manager with the "Log" table in group Pre, not parsed yet.</summary>
    private ConfigManager Start(string logText)
    {
        // The key must be the name under which the table asks for its file, and the text has to be
        // in place before a caller parses the group.
        mLoader.Texts["Log"] = logText;
        var mgr = ConfigManager.Instance;
        mgr.Initialize(new HeadlessCustomizer(mLoader, m => m.RegisterConfig(new LogConfig(), ConfigGroup.Pre)));
        return mgr;
    }

    [Fact]
    public void ModuleSettingsReachExistingAndLaterLoggersOfThatName()
    {
        var before = Create("LcPlayer", "1");
        var other = Create("LcOther");
        var mgr = Start("<Log><LcPlayer level=\"Debug\" stackMode=\"All\"/><Default level=\"Warning\" stackMode=\"None\"/></Log>");
        // Initialising the manager changes no logger yet; the new settings arrive with the parse
        // of the group.
        Assert.Equal((LogLevel.Info, LogStackTraceMode.Script), Settings(before));

        mgr.ParseGroupSync(ConfigGroup.Pre);

        var later = Create("LcPlayer", "2");
        Assert.Equal((LogLevel.Debug, LogStackTraceMode.All), Settings(before));
        Assert.Equal((LogLevel.Debug, LogStackTraceMode.All), Settings(later));
        // A module without an element takes the default module.
        Assert.Equal((LogLevel.Warning, LogStackTraceMode.None), Settings(other));
        Assert.Equal((LogLevel.Warning, LogStackTraceMode.None), Settings(Create("LcLater")));
    }

    [Fact]
    public void MissingAttributesTakeTheDefaultModuleAtThatPointOfTheFile()
    {
        // Modules are read in file order. Early comes before Default and gets the built-in Info
        // and Script, while Late and Plain come after it and inherit Warning. Default itself sets
        // no stackMode, so Plain still has Script.
        var mgr = Start("<?xml version=\"1.0\"?><!-- levels --><Log><Early/><Default level=\"Warning\"/>" +
                        "<!-- after --><Late stackMode=\"All\"/><Plain/></Log>");
        mgr.ParseGroupSync(ConfigGroup.Pre);
        var log = mgr.GetConfig<LogConfig>()!;
        Assert.Equal(new LogConfig.Module("Early", LogLevel.Info, LogStackTraceMode.Script), log.GetModuleConfig("Early"));
        Assert.Equal(new LogConfig.Module("Late", LogLevel.Warning, LogStackTraceMode.All), log.GetModuleConfig("Late"));
        Assert.Equal(new LogConfig.Module("Plain", LogLevel.Warning, LogStackTraceMode.Script), log.GetModuleConfig("Plain"));
        // An unknown name yields the default module itself, not null.
        Assert.Equal("Default", log.GetModuleConfig("Absent").Name);
    }

    /// <summary>
    /// The four refusals are a level in the wrong case, an unknown stack mode, a module given twice
    /// and a number in place of a level name.
    /// </summary>
    [Theory]
    [InlineData("<Log><Kept level=\"Debug\"/><Bad level=\"debug\"/></Log>")]
    [InlineData("<Log><Kept level=\"Debug\"/><Bad stackMode=\"Full\"/></Log>")]
    [InlineData("<Log><Kept level=\"Debug\"/><Kept level=\"Trace\"/></Log>")]
    [InlineData("<Log><Kept level=\"Debug\"/><Bad level=\"5\"/></Log>")]
    public void ABadModuleFailsTheReadKeepsEarlierModulesAndSkipsTheRefresh(string text)
    {
        var existing = Create("Kept");
        var mgr = Start(text);
        mgr.ParseGroupSync(ConfigGroup.Pre);
        // ParseGroupSync does not throw for a bad file; the failure shows in the group's flag.
        Assert.True(mgr.IsGroupFailed(ConfigGroup.Pre));
        Assert.Equal(LogLevel.Debug, mgr.GetConfig<LogConfig>()!.GetModuleConfig("Kept").Level);
        // The refresh of existing loggers comes after a complete read, so this one keeps Info even
        // though Kept was read as Debug.
        Assert.Equal(LogLevel.Info, existing.Level);
        // Loggers made while the manager is initialised still take what was read.
        Assert.Equal(LogLevel.Debug, Create("Kept", "x").Level);
    }

    [Theory]
    [InlineData("<Other><Log><Default level=\"Debug\"/></Log></Other>", "Log: the root element is Other, not Log")]
    [InlineData("<Other><x/></Other>", "Log: the root element is Other, not Log")]
    [InlineData("<Log>Default<Kept level=\"Debug\"/></Log>", "Log: text \"Default\" where elements belong in Log")]
    public void AWrongRootOrTextAmongTheModulesFailsTheFile(string text, string message)
    {
        var existing = Create("Kept");
        var mgr = Start(text);
        mgr.ParseGroupSync(ConfigGroup.Pre);
        Assert.True(mgr.IsGroupFailed(ConfigGroup.Pre));
        Assert.Equal(LogLevel.Info, existing.Level);
        // The manager reports just that the group failed, so the same text is read again without
        // it to get at the message.
        var error = Assert.Throws<ConfigReadException>(() => new LogConfigReader().Read(text));
        Assert.Equal(message, error.Message);
    }

    /// <summary>The table's file reader, reached the way the manager reaches it.</summary>
    private sealed class LogConfigReader
    {
        public void Read(string text)
        {
            var loader = new MemoryLoader();
            loader.Texts["Log"] = text;
            var config = new LogConfig { Loader = loader };
            config.Parse();
        }
    }
}

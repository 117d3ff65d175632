using Client.App;
using Client.Tests.Net;
using ContentBuilder;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using Tests.Shared;

namespace Client.Tests.App;

/// <summary>Each developer scene of the default install opens by name and runs 60 frames without an error.</summary>
/// <summary>The default install, built once for the scenes' tests.</summary>
public sealed class DevInstall : IDisposable
{
    public const string KEY = "d3faultK";

    public string Folder { get; } = Directory.CreateTempSubdirectory("dev-install").FullName;

    public DevInstall() => Install.Build(Folder, KEY);

    public void Dispose() => Directory.Delete(Folder, true);
}

public sealed class DevSceneTests : IDisposable, ILogAppender, IClassFixture<DevInstall>
{
    private const string KEY = DevInstall.KEY;
    private const double FRAME = 0.02;
    private const int FRAMES = 60;
    private static readonly TimeSpan OPEN_LIMIT = TimeSpan.FromSeconds(60);

    // The flow's own statics first, so that everything below is read and written in them: the bundles this test
    // opens and unloads, the scene builders, the settings and hooks it sets.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly string mDir = Directory.CreateTempSubdirectory("dev-scenes").FullName;
    private readonly List<string> mErrors = [];
    private readonly List<Exception> mFailures = [];
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly string mPreviousKey = GameAssetManager.VersionFileKey;
    private readonly CoreFlow mCore = new();
    private readonly AppHost mHost;

    private readonly string mInstall;

    public DevSceneTests(DevInstall install)
    {
        mInstall = install.Folder;
        ConfigManager.Destroy();
        mHost = new AppHost();
        LogManager.RegisterAppender(this);
        GameAssetManager.VersionFileKey = KEY;
        AppPreferences.Current = new Preferences(Path.Combine(mDir, "data"));
        SettingsManager.Host = new ClientSettingsHost();
        mHost.Scene.CoroutineFailed += (_, e) => mFailures.Add(e);
        // Earlier tests may leave an update server or a start mode behind: these scenes start from the install.
        ApplicationManager.UpdateServer = "";
        ApplicationManager.StartMode = "";
        GameAssetManager.LocalizeExtension = "";
        // Loaders an earlier test installed would read its own asset manager's bundles.
        Client.UI.LocalizeAssets.SpriteLoader = null;
        Client.UI.LocalizeAssets.FontLoader = null;
    }

    void ILogAppender.Append(LogLevel level, string message, string stackTrace)
    {
        // A machine without a CJK font warns of it; only errors count here.
        if (level is not LogLevel.None and <= LogLevel.Error)
            mErrors.Add($"{level}: {message}");
    }

    public void Dispose()
    {
        LogManager.UnregisterAppender(this);
        ScriptEvents.ClearAll();
        if (LocalMatch.IsRunning)
            LocalMatch.Leave();
        if (GameAssetManager.HasInstance)
        {
            var defaults = new GameAssetManager();
            GameAssetManager assets = GameAssetManager.Instance;
            (assets.DataPath, assets.StreamingAssetsPath, assets.Resources) = (defaults.DataPath, defaults.StreamingAssetsPath, defaults.Resources);
        }
        mHost.Dispose();
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        ConfigManager.Destroy();
        LuaManager.Assets = mPreviousAssets;
        GameAssetManager.VersionFileKey = mPreviousKey;
        AppPreferences.Current = null;
        SettingsManager.Host = null;
        GameAssetManager.LocalizeExtension = "";
        Client.UI.LocalizationTables.Clear();
        Client.UI.LocalizeAssets.SpriteLoader = null;
        Client.UI.LocalizeAssets.FontLoader = null;
        Directory.Delete(mDir, true);
        mCore.Dispose();
        mStatics.Dispose();
    }

    [Theory]
    [InlineData(DevScenes.MATCH_DEBUGGER)]
    [InlineData(DevScenes.MATCH_REPLAY)]
    [InlineData(DevScenes.MATCH_TEST)]
    [InlineData(DevScenes.MODEL_PREVIEW)]
    [InlineData(DevScenes.TEST_LIMB_IK)]
    [InlineData(DevScenes.TEST_OVERRIDE_CONTROLLER)]
    [InlineData(DevScenes.TEST_PACK_TEXTURE)]
    [InlineData(DevScenes.TEST_PLAYABLE)]
    [InlineData(DevScenes.TEST_TWEEN)]
    [InlineData(DevScenes.TEST_DRIBBLE)]
    [InlineData(DevScenes.TEST_BONES)]
    [InlineData(DevScenes.EFFECTS_EDITOR)]
    [InlineData(DevScenes.TEST_LISTS)]
    [InlineData(DevScenes.APP_UPDATOR)]
    [InlineData(DevScenes.MATCH_OPENING)]
    public void TheSceneOpensAndRunsSixtyFrames(string name)
    {
        UseInstall();
        ApplicationManager.Instance.InstallProcessHooks = () => { };
        GameObject opener = mHost.Scene.CreateObject("Opener");
        Coroutine open = opener.AddComponent<Holder>().StartCoroutine(DevScenes.Open(name));

        FramesUntil(() => !open.IsRunning || mFailures.Count > 0);
        for (int i = 0; i < FRAMES; i++)
            mHost.Frame(FRAME);

        Assert.Empty(mFailures);
        Assert.True(mErrors.Count == 0, string.Join("\n", mErrors));
        Assert.False(open.IsRunning);
        Assert.Contains(SceneManager.For(mHost.Scene).OpenScenes, s => s.Name == name || name is DevScenes.MATCH_DEBUGGER or DevScenes.MATCH_TEST or DevScenes.TEST_DRIBBLE or DevScenes.MATCH_OPENING);
    }

    [Fact]
    public void TheOpeningSceneEntersOpeningAndPlaysItsShowBeforeTheTipOff()
    {
        UseInstall();
        ApplicationManager.Instance.InstallProcessHooks = () => { };
        RunReport.Clear();
        RunReport.Enabled = true;
        try
        {
            mHost.Scene.CreateObject("Opener").AddComponent<Holder>().StartCoroutine(DevScenes.Open(DevScenes.MATCH_OPENING));
            FramesUntil(() => RunReport.List("matchStates").Contains("Playing") || mFailures.Count > 0);

            Assert.Empty(mFailures);
            Assert.True(mErrors.Count == 0, string.Join("\n", mErrors));
            Assert.Equal(["None", "Opening", "Tipoff", "Playing"], RunReport.List("matchStates"));
            Assert.Equal(["open"], RunReport.List("shows"));
        }
        finally
        {
            RunReport.Enabled = false;
            RunReport.Clear();
        }
    }

    [Fact]
    public void AnUnknownSceneIsReportedWithTheNamesThereAre()
    {
        UseInstall();
        mHost.Scene.CreateObject("Opener").AddComponent<Holder>().StartCoroutine(DevScenes.Open("Nowhere"));
        FramesUntil(() => mFailures.Count > 0);
        StartupException failure = Assert.IsType<StartupException>(Assert.Single(mFailures));
        Assert.Contains("Nowhere", failure.Message, StringComparison.Ordinal);
        Assert.Contains(DevScenes.TEST_LIMB_IK, failure.Message, StringComparison.Ordinal);
    }

    // Bundles are read on the thread pool: on a busy machine a scene takes more frames to open, so the frames go on,
    // a millisecond apart, until it is done or the limit has passed, not for a fixed count.
    private void FramesUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < OPEN_LIMIT)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }
    }

    // The asset manager reads the test's install and writes into its data folder.
    private void UseInstall()
    {
        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = Path.Combine(mDir, "data");
        assets.StreamingAssetsPath = Path.Combine(mInstall, Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(mInstall, Install.RESOURCES_FOLDER));
    }

    private sealed class Holder : Component;
}

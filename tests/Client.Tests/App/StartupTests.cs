/*
 * Runs the client's start-up, update check, restart and download against a small package written
 * to a temporary folder. StartupPackage builds the bundles, lists them in an encrypted version
 * file and points the asset manager at the result. StartupTests registers the scenes, then Boot
 * attaches a package and opens the first one, and Until runs frames until a condition holds. The
 * outcome is read from four records: log lines, watched events with their parameters, coroutine
 * failures, and the trace the entry script leaves in its Lua environment.
 */
using System.Security.Cryptography;
using System.Text;
using Client.App;
using Client.Net;
using Client.Tests.Net;
using ContentBuilder;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using Tests.Shared;

namespace Client.Tests.App;

/// <summary>
/// The least a package needs to start: the version file, "script_lua" with the entry object and its script, and
/// "config_table" with the default tables. The other start-up bundles are left out on purpose.
/// </summary>
internal sealed class StartupPackage : IDisposable
{
    /// <summary>
    /// Encrypts both the packaged and the server's version file; the test constructor hands the
    /// same key to GameAssetManager before anything is booted.
    /// </summary>
    public const string KEY = "st4rtupK";
    public const string FOLDER = "bundles";

    // Every entry function notes its name, so the order of the calls can be read back.
    public const string ENTRY_SCRIPT = """
        trace = ""
        function LoadSettings() trace = trace .. "LoadSettings;" end
        function LoadTipConfig() trace = trace .. "LoadTipConfig;" end
        function Init() trace = trace .. "Init;" end
        """;

    private readonly string mDir = Directory.CreateTempSubdirectory("startup").FullName;
    /// <summary>
    /// Add appends an entry for each bundle it writes, and Write saves the whole record, so Write
    /// has to come after the last Add. The list starts empty rather than null because Add relies on
    /// it.
    /// </summary>
    private readonly VersionConfig mRecord = new() { versionNum = 3, bundleRelativePath = FOLDER, bundles = [] };

    public string Package => Path.Combine(mDir, "package");

    public string Data => Path.Combine(mDir, "data");

    public int Version => mRecord.versionNum;

    /// <summary>
    /// The flags leave parts out to provoke failures or add the UI layer. Without the scripts,
    /// withEntryObject has no effect, as the entry object lives in the script bundle.
    /// </summary>
    public static StartupPackage Minimal(bool withScripts = true, bool withEntryObject = true, bool withUi = false)
    {
        var package = new StartupPackage();
        if (withUi)
            package.Add(new AssetBundleBuilder(ApplicationManager.UI_BUNDLE)
                .AddTemplate(new ObjectTemplate(ApplicationManager.LAYER_MANAGER_ASSET).With(ApplicationManager.LAYER_MANAGER_TYPE)));
        if (withScripts)
        {
            var scripts = new AssetBundleBuilder(ApplicationManager.SCRIPT_BUNDLE).AddText("LuaInit.lua", ENTRY_SCRIPT);
            // The entry object's "script" value joins the bundle's name and the text's name with
            // '^', so both must match what is packed here.
            if (withEntryObject)
                scripts.AddTemplate(new ObjectTemplate(ApplicationManager.LUA_INIT_ASSET)
                    .With(ApplicationManager.LUA_BEHAVIOUR_TYPE, ("script", "script_lua^LuaInit.lua")));
            package.Add(scripts);
        }
        var tables = new AssetBundleBuilder(ApplicationManager.CONFIG_BUNDLE);
        // The tables are stored under their file names without the extension.
        foreach ((string name, byte[] bytes) in DefaultContent.Tables())
            tables.AddData(Path.GetFileNameWithoutExtension(name), bytes);
        package.Add(tables);
        package.Write();
        return package;
    }

    /// <summary>Points the asset manager at this package; start-up initialises it.</summary>
    public void Attach(GameAssetManager assets)
    {
        // Data is where downloaded bundles end up, StreamingAssets holds the installed ones, and
        // Resources holds the packaged version file.
        assets.DataPath = Data;
        assets.StreamingAssetsPath = Path.Combine(Package, "StreamingAssets");
        assets.Resources = new FolderTextAssetSource(Path.Combine(Package, "Resources"));
    }

    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>The server's version file: this package's bundles plus, when given, one more bundle file.</summary>
    public byte[] RemoteVersionFile(int version, byte[]? extraBundle)
    {
        // The list is copied into a new one, so adding the extra bundle does not alter this
        // package's own record.
        var record = new VersionConfig { versionNum = version, bundleRelativePath = FOLDER, bundles = [.. mRecord.bundles!] };
        if (extraBundle != null)
            record.bundles.Add(Entry(extraBundle));
        return Xxtea.Encrypt(Encoding.UTF8.GetBytes(record.ToJson()), KEY);
    }

    /// <summary>
    /// The name comes from the file's own header, and the hash and size from its bytes, so an entry
    /// cannot disagree with the file it was made from.
    /// </summary>
    public static BundleInfo Entry(byte[] file) =>
        new() { name = BundleName(file), md5 = Convert.ToHexStringLower(MD5.HashData(file)), size = (uint)file.Length };

    /// <summary>
    /// Writes the bundle under the name read from its header and enters it in the record; a bundle
    /// that was not added here is missing from the version file too.
    /// </summary>
    private void Add(AssetBundleBuilder builder)
    {
        byte[] file = builder.Build();
        BundleInfo entry = Entry(file);
        string path = Path.Combine(Package, "StreamingAssets", FOLDER, entry.name + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        mRecord.bundles!.Add(entry);
    }

    private void Write()
    {
        string path = Path.Combine(Package, "Resources", "publish", "vc.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Xxtea.Encrypt(Encoding.UTF8.GetBytes(mRecord.ToJson()), KEY));
        // The data folder exists but starts empty, so until a download every bundle is read from
        // the package.
        Directory.CreateDirectory(Data);
    }

    // The name written at the head of the file: magic, version, then the length-prefixed name.
    private static string BundleName(byte[] file)
    {
        // Skips the five bytes of magic and version. ReadString then takes the length prefix and
        // that many bytes: for "script_lua" the prefix is 10, followed by the ten letters.
        using var reader = new BinaryReader(new MemoryStream(file, 5, file.Length - 5));
        return reader.ReadString();
    }
}

public sealed class StartupTests : IDisposable, ILogAppender
{
    /// <summary>
    /// Differs from the login scene, so that finding the login scene after a restart proves the
    /// restart opened it.
    /// </summary>
    private const string FIRST_SCENE = "StartupFirst";
    private const double FRAME = 0.02;
    /// <summary>
    /// At 0.02 seconds a frame, 500 frames make 10 seconds of game time; real time has its own
    /// allowance in Until.
    /// </summary>
    private const int MAX_FRAMES = 500;

    /// <summary>
    /// Handlers are registered in this order and removed by the same index. An event outside this
    /// list is not recorded, so the exact event lists in the tests speak only of these.
    /// </summary>
    private static readonly GameEventID[] WATCHED =
    [
        GameEventID.GameWillRestart, GameEventID.OnUpdateCheckPassed, GameEventID.OnUpdateNeeded,
        GameEventID.OnUpdateProgress, GameEventID.OnUpdateFinished, GameEventID.OnUpdateFailed,
    ];

    // The flow's own statics first, so that everything below is read and written in them: the bundles this test
    // opens and unloads, the scene builders, the settings and hooks it sets.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly List<string> mLines = [];
    private readonly List<GameEvent.EventHandler> mHandlers = [];
    private readonly List<GameEventID> mEvents = [];
    /// <summary>
    /// Runs parallel to mEvents: the entry at an index is the integer parameter of the event at
    /// that index, or null when the event carried none.
    /// </summary>
    private readonly List<int?> mParams = [];
    private readonly List<Exception> mFailures = [];
    /// <summary>
    /// This and the key below are read in field initialisers, before the constructor or a boot
    /// replaces them, and Dispose puts them back.
    /// </summary>
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly string mPreviousKey = GameAssetManager.VersionFileKey;
    private readonly CoreFlow mCore = new();
    private readonly AppHost mHost;
    private StartupPackage? mPackage;
    private int mHookInstalls;

    public StartupTests()
    {
        // Tables left from before would blur the checks on when they are set up, so each test
        // begins without a ConfigManager.
        ConfigManager.Destroy();
        mHost = new AppHost();
        LogManager.RegisterAppender(this);
        GameAssetManager.VersionFileKey = StartupPackage.KEY;
        // Failures are collected instead of thrown, so a test can expect one; Until reports an
        // unexpected one on its next pass.
        mHost.Scene.CoroutineFailed += (_, e) => mFailures.Add(e);
        // Boot opens the first scene and a restart the login scene; both carry an initiator, so
        // start-up can run from either.
        foreach (string scene in (string[])[FIRST_SCENE, ApplicationManager.LOGIN_SCENE])
            SceneManager.RegisterScene(scene, root => root.AddComponent(new AppInitiator { LogicOnly = true }));
        foreach (GameEventID id in WATCHED)
        {
            // The id is a fresh variable in each pass of the loop, so each handler records its own
            // event. The delegate is kept because removal needs the same one.
            GameEvent.EventHandler handler = p =>
            {
                mEvents.Add(id);
                mParams.Add(p?.intValue);
            };
            mHandlers.Add(handler);
            EventEngine.Instance.AddEventListener(id, handler);
        }
    }

    void ILogAppender.Append(LogLevel level, string message, string stackTrace) => mLines.Add($"{level}: {message}");

    public void Dispose()
    {
        // Logging is detached first and the flow's statics go last, since the steps between still
        // read and reset them. The bundles are unloaded before the package's folder is deleted.
        LogManager.UnregisterAppender(this);
        mHost.Dispose();
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        SceneManager.UnregisterScene(FIRST_SCENE);
        SceneManager.UnregisterScene(ApplicationManager.LOGIN_SCENE);
        for (int i = 0; i < WATCHED.Length; i++)
            EventEngine.Instance.RemoveEventListener(WATCHED[i], mHandlers[i]);
        ConfigManager.Destroy();
        LuaManager.Assets = mPreviousAssets;
        GameAssetManager.VersionFileKey = mPreviousKey;
        // The localised components' loaders hold this run's asset manager; a later test's would find its bundles gone.
        Client.UI.LocalizeAssets.SpriteLoader = null;
        Client.UI.LocalizeAssets.FontLoader = null;
        mPackage?.Dispose();
        mCore.Dispose();
        mStatics.Dispose();
    }

    /// <summary>
    /// Returns once the first scene is open, which is earlier than the end of start-up; callers
    /// wait for the "Start-up done" line themselves. The package is attached before the scene
    /// opens, because start-up reads the paths it sets.
    /// </summary>
    private ApplicationManager Boot(StartupPackage package)
    {
        mPackage = package;
        package.Attach(GameAssetManager.Instance);
        ApplicationManager app = ApplicationManager.Instance;
        // A counter takes the place of the real hooks, so the test process stays untouched and the
        // tests can check that a restart does not install them again.
        app.InstallProcessHooks = () => mHookInstalls++;
        // A scene opens when its operation is polled in a later frame.
        SceneOperation first = SceneManager.For(mHost.Scene).LoadSceneAsync(FIRST_SCENE, additive: false);
        Until(() => first.IsDone, "the first scene");
        return app;
    }

    private void Until(Func<bool> condition, string what)
    {
        // Bundles are read on the thread pool, which a busy test run may keep waiting: frames and a time allowance.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the first frame, so one that already holds costs no
        // frame.
        for (int i = 0; !condition(); i++)
        {
            // Fails only when both limits are spent: frame 600 is still fine within the time
            // allowance, and so is frame 100 after it has run out. The message carries the log so
            // far.
            Assert.True(i < MAX_FRAMES || watch.Elapsed < TestWaits.ALLOWANCE, "never reached: " + what + "\n" + string.Join("\n", mLines));
            Assert.Empty(mFailures);
            mHost.Frame(FRAME);
            Thread.Sleep(1); // bundles are read on the thread pool
        }
    }

    /// <summary>
    /// Counts over the whole test, not since the last call, so a second start-up shows as 2.
    /// </summary>
    private int Count(string text) => mLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Reads the global from the current entry object's environment. It needs start-up to have
    /// created that object, and gives an empty text when the global is not a string.
    /// </summary>
    private static string Trace(ApplicationManager app) => app.LuaInitiator!.ScriptEnv!["trace"] as string ?? "";

    [Fact]
    public void StartUpLoadsTheBundlesAndCallsTheScriptsInOrderThenPassesTheCheck()
    {
        ApplicationManager app = Boot(StartupPackage.Minimal());
        Until(() => Count("Start-up done") == 1, "the end of start-up");

        // The colon matters: it leaves out the closing "Start-up done" line.
        string[] steps = [.. mLines.Where(l => l.Contains("Start-up:", StringComparison.Ordinal))];
        Assert.Equal(
        [
            "Info: [Common] Start-up: bundle \"script_lua\" loaded",
            "Info: [Common] Start-up: calling script LoadSettings",
            "Warning: [Common] Start-up: the bundle \"ui_common\" is missing; going on without it",
            "Warning: [Common] Start-up: the bundle \"font_common\" is missing; going on without it",
            "Warning: [Common] Start-up: the bundle \"font\" is missing; going on without it",
            "Warning: [Common] Start-up: no \"LanguageSource\" in the bundle \"localization_i2\"; texts stay untranslated",
            "Warning: [Common] Start-up: the bundle \"shader_common\" is missing; going on without it",
            "Info: [Common] Start-up: bundle \"config_table\" loaded",
            "Info: [Common] Start-up: calling script LoadTipConfig",
        ], steps);
        Assert.Equal("LoadSettings;LoadTipConfig;", Trace(app));
        GameAssetManager assets = GameAssetManager.Instance;
        Assert.True(assets.IsAssetBundlePersistent("script_lua"));
        Assert.True(assets.IsAssetBundlePersistent("config_table"));
        // Start-up stops short of setting up the tables and raises no watched event; both wait for
        // CheckUpdate.
        Assert.False(app.ConfigLoaded);
        Assert.Empty(mEvents);

        // The local version: nothing is fetched, the tables are set up and the scripts' Init runs.
        app.CheckUpdate(mPackage!.Version, "http://127.0.0.1:9/");
        Until(() => mEvents.Contains(GameEventID.OnUpdateCheckPassed), "the passed check");
        Assert.Equal("LoadSettings;LoadTipConfig;Init;", Trace(app));
        Assert.True(app.ConfigLoaded);
        Assert.True(ConfigManager.Instance.IsGroupParsed(ConfigGroup.Pre));
        // A missing protocol bundle is only logged, and the check passes all the same.
        Assert.Equal(1, Count("the bundle \"net_proto\" is missing"));
        Assert.Equal(1, mHookInstalls);
    }

    /// <summary>
    /// In the first case the bundle is absent from the version file; in the second it is there, but
    /// without the entry object. The reason is the text expected right after "Start-up failed: ".
    /// </summary>
    [Theory]
    [InlineData(false, true, "the version file does not list the bundle \"script_lua\"")]
    [InlineData(true, false, "the bundle \"script_lua\" has no object \"LuaInit\"")]
    public void StartUpWithoutTheScriptsFailsNamingWhatIsMissing(bool withScripts, bool withEntryObject, string reason)
    {
        ApplicationManager app = Boot(StartupPackage.Minimal(withScripts, withEntryObject));
        // The bundles are read on the thread pool, which a loaded machine keeps waiting: frames and a time allowance.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Until cannot be used here, as it fails on the very exception this test waits for. Should
        // none come, the loop gives up and Assert.Single below fails.
        for (int i = 0; (i < MAX_FRAMES || watch.Elapsed < TestWaits.ALLOWANCE) && mFailures.Count == 0; i++)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }

        StartupException failure = Assert.IsType<StartupException>(Assert.Single(mFailures));
        // The message may go on to name the file it looked in.
        Assert.StartsWith("Start-up failed: " + reason, failure.Message);
        Assert.Contains(mLines, l => l.StartsWith("Error: [Common] Start-up failed: " + reason, StringComparison.Ordinal));
        // The failure comes before any script is called, so no half-started entry object is left.
        Assert.Null(app.LuaInitiator);
        Assert.Equal(0, Count("calling script"));
    }

    [Fact]
    public void RestartDropsConnectionsAndStartsAgainWithoutInitialisingTheTablesTwice()
    {
        // The UI bundle is added so that there is a LayerManager for the restart to replace.
        ApplicationManager app = Boot(StartupPackage.Minimal(withUi: true));
        Until(() => Count("Start-up done") == 1, "the end of start-up");
        app.CheckUpdate(mPackage!.Version, "http://127.0.0.1:9/");
        Until(() => mEvents.Contains(GameEventID.OnUpdateCheckPassed), "the passed check");
        ConfigManager config = ConfigManager.Instance;
        LuaBehaviour firstEntry = app.LuaInitiator!;
        LuaManager firstHost = LuaManager.Instance;
        Assert.True(LayerManager.HasInstance);
        LayerManager firstUi = LayerManager.Instance;
        var connection = new RecordingConnection();
        // Connected and registered, so the restart can be seen to do both: close the connection
        // and take it out of the engine.
        connection.Connect("hall", 1);
        int key = NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Hall);
        // Without this the wait for the second passed check would be met at once by the first
        // one's event. The parameters stay, so the indexes no longer pair up; this test reads
        // none.
        mEvents.Clear();

        app.Restart();
        Until(() => Count("Start-up done") == 2, "the second start-up");

        Assert.Equal([GameEventID.GameWillRestart], mEvents);
        Assert.False(connection.Connected);
        Assert.Null(NetEngine.Instance.GetConnection(key));
        Assert.NotNull(SceneManager.For(mHost.Scene).GetSceneByName(ApplicationManager.LOGIN_SCENE));
        Assert.True(firstEntry.IsDestroyed);
        Assert.True(firstHost.IsDestroyed);
        Assert.True(firstUi.IsDestroyed);
        Assert.True(LayerManager.HasInstance);
        Assert.NotSame(firstEntry, app.LuaInitiator);
        // A fresh script environment: the entry functions run again from the start.
        Assert.Equal("LoadSettings;LoadTipConfig;", Trace(app));

        app.CheckUpdate(mPackage.Version, "http://127.0.0.1:9/");
        Until(() => mEvents.Contains(GameEventID.OnUpdateCheckPassed), "the second passed check");
        Assert.Equal("LoadSettings;LoadTipConfig;Init;", Trace(app));
        // The same instance outlives the restart, unlike the entry object, the Lua host and the UI
        // layer, which were all replaced.
        Assert.Same(config, ConfigManager.Instance);
        Assert.Equal(0, Count("ConfigManager is initialized."));
        // Once for each passed check, which shows the second one went through the loading again.
        Assert.Equal(2, Count("the bundle \"net_proto\" is missing"));
        Assert.Equal(1, mHookInstalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnotherVersionAsksTheServerAndRestartsOnlyAfterADownload(bool download)
    {
        ApplicationManager app = Boot(StartupPackage.Minimal());
        Until(() => Count("Start-up done") == 1, "the end of start-up");
        using var server = new UpdateServer();
        byte[] proto = new AssetBundleBuilder(ApplicationManager.NET_PROTO_BUNDLE).AddText("schema", "message A {}").Build();
        // The package is version 3, so the server offers version 4 with one more bundle, or the
        // same version 3 with nothing new.
        int remote = download ? mPackage!.Version + 1 : mPackage!.Version;
        server.Files["/publish/vc.bytes"] = mPackage.RemoteVersionFile(remote, download ? proto : null);
        server.Files["/publish/net_proto.bytes"] = proto;

        // Asking for version 4 differs from the local 3 in both cases, which sends the client to
        // the server; what follows depends on the server's record.
        app.CheckUpdate(mPackage.Version + 1, server.BaseUrl);
        if (!download)
        {
            // The server's record needs nothing: the check passes without a restart.
            Until(() => mEvents.Contains(GameEventID.OnUpdateCheckPassed), "the passed check");
            Assert.Equal([GameEventID.OnUpdateCheckPassed], mEvents);
            Assert.Equal("LoadSettings;LoadTipConfig;Init;", Trace(app));
            return;
        }

        Until(() => mEvents.Contains(GameEventID.OnUpdateNeeded), "the update offer");
        // The offer's parameter is the number of bytes to download, here just the one new bundle.
        Assert.Equal(proto.Length, mParams[mEvents.IndexOf(GameEventID.OnUpdateNeeded)]);
        Assert.False(app.Updated);
        // The offer waits for this call; the download does not start by itself.
        app.ProceedUpdate();
        Until(() => Count("Start-up done") == 2, "the start-up after the download");

        Assert.Equal(
            [GameEventID.OnUpdateNeeded, GameEventID.OnUpdateProgress, GameEventID.OnUpdateProgress,
                GameEventID.OnUpdateFinished, GameEventID.GameWillRestart],
            mEvents);
        // Index 2 is the second progress event, which reports the full size.
        Assert.Equal(proto.Length, mParams[2]);
        // After the restart the flags are back at their starting values, while the version number
        // has moved on to the server's.
        Assert.False(app.Updated);
        Assert.False(app.ConfigLoaded);
        Assert.Equal(remote, GameAssetManager.Instance.versionNumber);

        // The downloaded bundle is the one the passed check now loads.
        app.CheckUpdate(remote, server.BaseUrl);
        Until(() => mEvents.Contains(GameEventID.OnUpdateCheckPassed), "the passed check");
        Assert.Equal(1, Count("Start-up: bundle \"net_proto\" loaded"));
    }

    [Fact]
    public void ADamagedInstalledBundleIsDownloadedAgainFromTheUpdateServerAndStartUpRunsAgain()
    {
        ApplicationManager app = Boot(StartupPackage.Minimal());
        Until(() => Count("Start-up done") == 1, "the end of start-up");
        string installed = Path.Combine(mPackage!.Package, "StreamingAssets", StartupPackage.FOLDER, ApplicationManager.CONFIG_BUNDLE + ".bytes");
        // Taken before the damage: the server hands these bytes out, and the repaired copy is
        // compared with them.
        byte[] good = File.ReadAllBytes(installed);
        // Three bytes match neither the size nor the hash in the version file, which still
        // describes the good bundle. The first start-up is already over, so it is not disturbed.
        File.WriteAllBytes(installed, [1, 2, 3]);
        using var server = new UpdateServer();
        // The server holds the same version: only the repair check can find the damage.
        server.Files["/publish/vc.bytes"] = mPackage.RemoteVersionFile(mPackage.Version, null);
        server.Files["/publish/" + ApplicationManager.CONFIG_BUNDLE + ".bytes"] = good;

        app.CheckUpdate(mPackage.Version + 1, server.BaseUrl);
        Until(() => mEvents.Contains(GameEventID.OnUpdateNeeded), "the repair offer");
        Assert.Equal(good.Length, mParams[mEvents.IndexOf(GameEventID.OnUpdateNeeded)]);
        app.ProceedUpdate();
        Until(() => Count("Start-up done") == 2, "the start-up after the repair");

        // The repaired copy lands in the data folder, and the damaged file in the package is not
        // what is compared.
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(mPackage.Data, StartupPackage.FOLDER, ApplicationManager.CONFIG_BUNDLE + ".bytes")));
        Assert.Contains(GameEventID.GameWillRestart, mEvents);
        Assert.DoesNotContain(GameEventID.OnUpdateFailed, mEvents);
        // The exact list shows that only the damaged bundle is fetched; the intact script bundle
        // is not asked for.
        Assert.Equal(["/publish/vc.bytes", "/publish/vc.bytes", "/publish/" + ApplicationManager.CONFIG_BUNDLE + ".bytes"], server.Requests);
    }
}

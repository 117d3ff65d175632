/*
 * Boots the client in the test process against a private copy of a built install, then checks log
 * lines, reported screens, the problem banner and the lobby title. Preparation such as damaging a
 * file, offering an update or storing a setting comes before Boot, which loads the login scene and
 * so sets the start-up going. Until and Frame then drive the host by hand until the awaited state
 * appears. The log appender and the coroutine failure handler fill two lists that the waits and
 * assertions read. Much of the client's state is static, so the constructor sets it for each test
 * and Dispose puts it back.
 */
using System.Security.Cryptography;
using System.Text;
using Client.App;
using ContentBuilder;
using Client.Tests.Net;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using Tests.Shared;

namespace Client.Tests.App;

/// <summary>
/// Start-up from the default install the builder writes, headless: the product's own scripts, screens and tables,
/// as the app starts them.
/// </summary>
public sealed class DefaultStartupTests : IDisposable, ILogAppender, IClassFixture<DefaultStartupTests.BuiltInstall>
{
    /// <summary>The default install, built once for the class; every test damages a copy of its own.</summary>
    public sealed class BuiltInstall : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("default-install").FullName;

        /// <summary>
        /// Built with the same KEY that the tests give to GameAssetManager and use to open the
        /// version file; a different one here would leave the record unreadable to them.
        /// </summary>
        public BuiltInstall() => Install.Build(Dir, KEY);

        public void Dispose() => Directory.Delete(Dir, true);
    }

    private const string KEY = "d3faultK";
    private const double FRAME = 0.02;
    /// <summary>
    /// A floor for the waits, not a cap: a wait gives up only when 600 frames have run and
    /// TestWaits.ALLOWANCE has also passed.
    /// </summary>
    private const int MAX_FRAMES = 600;

    // The flow's own statics first, so that everything below is read and written in them: the bundles this test
    // opens and unloads, the scene builders, the settings and hooks it sets.
    private readonly IDisposable mStatics = FlowStatics.Open();
    /// <summary>
    /// Scratch folder of one test: "install" holds its copy of the built install, "data" its
    /// preferences and the asset manager's data path.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("default-startup").FullName;
    private readonly List<string> mLines = [];
    /// <summary>
    /// Exceptions thrown inside coroutines, which do not reach the test's own calls. Until fails as
    /// soon as one is listed here.
    /// </summary>
    private readonly List<Exception> mFailures = [];
    /// <summary>
    /// This and the key below are read by field initialisers, so they hold the values from before
    /// the constructor body changes them; Dispose writes them back.
    /// </summary>
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly string mPreviousKey = GameAssetManager.VersionFileKey;
    private readonly CoreFlow mCore = new();
    private readonly AppHost mHost;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a fresh copy of the
    /// install and may damage it without touching the shared build.
    /// </summary>
    public DefaultStartupTests(BuiltInstall built)
    {
        ConfigManager.Destroy();
        CopyFolder(built.Dir, Install_);
        mHost = new AppHost();
        LogManager.RegisterAppender(this);
        GameAssetManager.VersionFileKey = KEY;
        AppPreferences.Current = new Preferences(Path.Combine(mDir, "data"));
        SettingsManager.Host = new ClientSettingsHost();
        mHost.Scene.CoroutineFailed += (_, e) => mFailures.Add(e);
        // Only registers the builder. Nothing starts until Boot loads this scene and the
        // AppInitiator is added to its root.
        SceneManager.RegisterScene(ApplicationManager.LOGIN_SCENE, root => root.AddComponent(new AppInitiator { LogicOnly = true }));
        // Cleared before it is enabled, because the tests wait for exact counts: the first lobby
        // must make "screens" 1 long.
        RunReport.Clear();
        RunReport.Enabled = true;
    }

    private string Install_ => Path.Combine(mDir, "install");

    private static void CopyFolder(string from, string to)
    {
        // Folders are made first, since File.Copy does not create a missing target folder.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing; otherwise the
        // folder already exists and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The level comes first because the tests tell errors and warnings apart by how a line starts.
    /// </summary>
    void ILogAppender.Append(LogLevel level, string message, string stackTrace) => mLines.Add($"{level}: {message}");

    public void Dispose()
    {
        LogManager.UnregisterAppender(this);
        ScriptEvents.ClearAll();
        // The asset manager may outlive this host; it must not keep pointing into the folder removed below.
        if (GameAssetManager.HasInstance)
        {
            // Made only to read the default paths from, which are then copied onto the shared
            // instance.
            var defaults = new GameAssetManager();
            GameAssetManager assets = GameAssetManager.Instance;
            (assets.DataPath, assets.StreamingAssetsPath, assets.Resources) = (defaults.DataPath, defaults.StreamingAssetsPath, defaults.Resources);
        }
        mHost.Dispose();
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        SceneManager.UnregisterScene(ApplicationManager.LOGIN_SCENE);
        ConfigManager.Destroy();
        LuaManager.Assets = mPreviousAssets;
        GameAssetManager.VersionFileKey = mPreviousKey;
        ApplicationManager.UpdateServer = "";
        AppPreferences.Current = null;
        SettingsManager.Host = null;
        // The scripts' settings reach process-wide state; later tests start from none.
        GameAssetManager.LocalizeExtension = "";
        Client.UI.LocalizationTables.Clear();
        Client.UI.LocalizeAssets.SpriteLoader = null;
        Client.UI.LocalizeAssets.FontLoader = null;
        RunReport.Enabled = false;
        RunReport.Clear();
        // Comes after the host is disposed and the bundles are unloaded, as both worked from files
        // in this folder.
        Directory.Delete(mDir, true);
        // The statics were opened first and are closed last, so that the resets above still land
        // in this flow's own set.
        mCore.Dispose();
        mStatics.Dispose();
    }

    /// <summary>
    /// Covers a cold start and a restart in one run. The report is not cleared in between, so the
    /// second lobby shows as a count of 2.
    /// </summary>
    [Fact]
    public void EveryStepRunsInOrderAndTheLobbyOpensThenARestartRunsInitAgainOnly()
    {
        ApplicationManager app = Boot();
        Until(() => RunReport.List("screens").Count == 1, "the lobby");
        Frame();

        string[] steps =
        [
            "bundle \"script_lua\" loaded", "calling script LoadSettings", "bundle \"ui_common\" loaded",
            "bundle \"font_common\" loaded", "bundle \"font\" loaded", "bundle \"shader_common\" loaded",
            "bundle \"config_table\" loaded", "calling script LoadTipConfig", "bundle \"net_proto\" loaded",
            "calling script Init",
        ];
        // Step turns lines that are not start-up steps into null and they are dropped. The rest
        // must match in order and number, so an extra, missing or moved step fails.
        Assert.Equal(steps, mLines.Select(Step).Where(s => s != null));
        // A machine without a CJK font warns of it; that is the machine's, not the start-up's.
        Assert.DoesNotContain(mLines, l => l.StartsWith("Error", StringComparison.Ordinal)
            || (l.StartsWith("Warning", StringComparison.Ordinal) && !l.Contains("No installed font", StringComparison.Ordinal)));
        Assert.Equal(["Lobby"], RunReport.List("screens"));
        Assert.True(app.ConfigLoaded);
        Assert.Equal("Street Duel", LobbyTitle());
        ConfigManager config = ConfigManager.Instance;

        app.Restart();
        Until(() => RunReport.List("screens").Count == 2, "the lobby after the restart");
        Frame();
        // The same instance shows that the restart kept the loaded tables instead of building a
        // new manager.
        Assert.Same(config, ConfigManager.Instance);
        Assert.Equal(2, mLines.Count(l => l.EndsWith("calling script Init", StringComparison.Ordinal)));
        Assert.Equal("Street Duel", LobbyTitle());
    }

    /// <summary>
    /// The first pass gets as far as LoadTipConfig, downloads and restarts; the second goes through
    /// to Init. Hence two LoadTipConfig lines but a single Init.
    /// </summary>
    [Fact]
    public void TheScriptsRunAnUpdateFromTheUpdateServerAndStartAgain()
    {
        using var server = new UpdateServer();
        byte[] extra = new AssetBundleBuilder("extra").AddText("note", "downloaded").Build();
        server.Files["/publish/vc.bytes"] = RemoteVersionFile(extra);
        // The same bytes are served under both paths, so the download succeeds from either one.
        server.Files["/bundles/extra.bytes"] = extra;
        server.Files["/publish/extra.bytes"] = extra;
        ApplicationManager.UpdateServer = server.BaseUrl;

        Boot();
        Until(() => RunReport.List("screens").Count == 1, "the lobby after the update");

        Assert.Equal(Install.VERSION + 1, GameAssetManager.Instance.versionNumber);
        Assert.True(GameAssetManager.Instance.AssetBundleExists("extra"));
        // The scripts agreed to the download, the client restarted and the start-up ran again to "Init".
        Assert.Equal(2, mLines.Count(l => l.EndsWith("calling script LoadTipConfig", StringComparison.Ordinal)));
        Assert.Equal(1, mLines.Count(l => l.EndsWith("calling script Init", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first value picks the damage in the switch, where "init" takes the default branch. The
    /// second is the text that the banner and an error line must both contain.
    /// </summary>
    public static TheoryData<string, string> DamagedInstalls => new()
    {
        { "bundle", "script_lua" },
        { "version", "vc.bytes" },
        { "init", "LuaInit" },
        { "text", "localization_i2" },
    };

    [Theory]
    [MemberData(nameof(DamagedInstalls))]
    public void ADamagedInstallShowsAMessageNamingTheFile(string damage, string named)
    {
        string bundles = Install.BundleDir(Install_);
        switch (damage)
        {
            case "bundle":
                File.WriteAllBytes(Path.Combine(bundles, "script_lua.bytes"), "not a bundle"u8.ToArray());
                break;
            case "version":
                File.WriteAllBytes(Path.Combine(Install_, "Resources", "publish", "vc.bytes"), RandomNumberGenerator.GetBytes(64));
                break;
            case "text":
                Damage(Path.Combine(bundles, "localization_i2.bytes"));
                break;
            default:
                // The bundle stays well formed here and its record is updated, so the failure
                // comes from running the script, not from opening the file.
                ReplaceEntryScript(bundles, text => text.Replace("Game.Start()", "error('no lobby today')", StringComparison.Ordinal));
                break;
        }

        // Broken bundle and version files may already fail coroutines while the login scene loads,
        // so Boot drops what was collected by then.
        Boot(expectFailure: damage is "bundle" or "version");
        // Bundles are read on the thread pool: a busy machine may take longer than a fixed count of frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Calls Frame directly instead of Until, because Until would end the test on a coroutine
        // failure, which a damaged install may rightly cause.
        for (int i = 0; !(ProblemNotice.HasInstance && ProblemNotice.Instance.Lines.Any(l => l.Contains(named, StringComparison.Ordinal)))
            && (i < MAX_FRAMES || watch.Elapsed < TestWaits.ALLOWANCE); i++)
            Frame();

        Assert.True(ProblemNotice.HasInstance, string.Join("\n", mLines));
        Assert.True(ProblemNotice.Instance.Lines.Any(l => l.Contains(named, StringComparison.Ordinal)), string.Join("\n", ProblemNotice.Instance.Lines));
        Assert.Contains(mLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        // Once on the banner, whoever met it.
        Assert.Equal(ProblemNotice.Instance.Lines.Count, ProblemNotice.Instance.Lines.Distinct().Count());
    }

    // Same length, so only the contents fail: the bundle's header and its first bytes are scrambled.
    private static void Damage(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // XOR with a non-zero value changes each byte it touches, for example 0x55 becomes 0x0F. A
        // file shorter than 64 bytes is changed throughout.
        for (int i = 0; i < System.Math.Min(64, bytes.Length); i++)
            bytes[i] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// The lobby still opens with this bundle broken; the damage shows only when the court is asked
    /// for. Three requests must each return null yet leave one banner line and one log line.
    /// </summary>
    [Fact]
    public void ADamagedCourtBundleIsNamedOnTheBannerAndLoggedOnceHoweverOftenItIsAskedFor()
    {
        Damage(Path.Combine(Install.BundleDir(Install_), Client.View.ModelNames.COURT_BUNDLE + ".bytes"));
        Boot();
        Until(() => RunReport.List("screens").Count == 1, "the lobby");

        GameObject frame = mHost.Scene.CreateObject("CourtFrame");
        for (int i = 0; i < 3; i++)
            Assert.Null(Client.View.ModelAssets.Instantiate(Client.View.ModelNames.COURT_BUNDLE, Client.View.ModelNames.COURT_TEMPLATE, frame));

        // Assert.Single fails on no match as well as on two, so it checks both that the damage is
        // reported and that it is not repeated.
        string banner = Assert.Single(ProblemNotice.Instance.Lines, l => l.StartsWith("Damaged game file: ", StringComparison.Ordinal));
        Assert.Contains("scene_court.bytes (cannot be opened", banner);
        Assert.Single(mLines, l => l.StartsWith("Error: [Res] Asset bundle scene_court", StringComparison.Ordinal));
        Frame();
        Assert.Equal("Street Duel", LobbyTitle());
    }

    /// <summary>
    /// "Equals" and "Parse" are names of methods on .NET's Enum, so they would catch a lookup that
    /// accepts a member name as if it were a value.
    /// </summary>
    [Theory]
    [InlineData("FR")]
    [InlineData("zh_cn")]
    [InlineData("Equals")]
    [InlineData("Parse")]
    public void AStoredLanguageTheClientDoesNotKnowFallsBackToEnglishWithAWarning(string stored)
    {
        // Stored before Boot, so that the start-up finds it when it reads the settings.
        AppPreferences.Current!.SetString("language", stored);
        Boot();
        Until(() => RunReport.List("screens").Count == 1, "the lobby");

        Frame();
        Assert.Equal(Language.EN, SettingsManager.SelectedLanguage);
        Assert.Equal("Street Duel", LobbyTitle());
        Assert.Contains(mLines, l => l.StartsWith("Warning: [Common] Settings: the stored language \"" + stored + "\" is not a value", StringComparison.Ordinal));
        Assert.Empty(mFailures);
        // The stored value is not lost; the player's next choice replaces it.
        Assert.Equal(stored, AppPreferences.Current.GetString("language"));
    }

    [Fact]
    public void ACorruptSettingsFileStartsFromDefaults()
    {
        string data = Path.Combine(mDir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME), "{ not json");
        var warnings = new List<string>();
        // The instance from the constructor was made before the broken file existed, so a new one
        // is needed to meet it. Its callback collects the warning.
        AppPreferences.Current = new Preferences(data, warnings.Add);

        Boot();
        Until(() => RunReport.List("screens").Count == 1, "the lobby");

        Assert.Contains(Preferences.FILE_NAME + ".bad", Assert.Single(warnings));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(data, Preferences.FILE_NAME + Preferences.BAD_SUFFIX)));
        Assert.True(SettingsManager.MusicEnabled);
        Assert.Equal(0.8f, SettingsManager.MusicVolume, 3);
        Assert.Equal(Language.EN, SettingsManager.SelectedLanguage);
    }

    /// <summary>
    /// Returns once the login scene has loaded, which is before the start-up is finished; callers
    /// go on with Until or Frame to reach the lobby or the banner.
    /// </summary>
    private ApplicationManager Boot(bool expectFailure = false)
    {
        // The paths must be set before the login scene loads, because the start-up it begins reads
        // the install through them.
        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = Path.Combine(mDir, "data");
        assets.StreamingAssetsPath = Path.Combine(Install_, Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(Install_, Install.RESOURCES_FOLDER));
        ApplicationManager app = ApplicationManager.Instance;
        // An empty action, so that the app's process-wide hooks are not installed in the test
        // runner.
        app.InstallProcessHooks = () => { };
        ApplicationManager.RegisterTemplateTypes();
        SceneOperation login = SceneManager.For(mHost.Scene).LoadSceneAsync(ApplicationManager.LOGIN_SCENE, additive: false);
        for (int i = 0; !login.IsDone; i++)
            Frame();
        // Drops only failures met during the scene load; later ones are still collected.
        if (expectFailure)
            mFailures.Clear();
        return app;
    }

    private void Frame()
    {
        mHost.Frame(FRAME);
        Thread.Sleep(1); // bundles are read on the thread pool
    }

    /// <summary>
    /// Runs frames until the condition holds. It is tested first, so one that is already true
    /// returns without a frame. At frame 600 the wait goes on while the allowance lasts, and a slow
    /// frame rate may outlast the allowance as long as fewer than 600 have run. The message carries
    /// the whole log.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < MAX_FRAMES || watch.Elapsed < TestWaits.ALLOWANCE, "never reached: " + what + "\n" + string.Join("\n", mLines));
            Assert.Empty(mFailures);
            Frame();
        }
    }

    private static string? Step(string line)
    {
        // The marker is 10 characters long, so when it is found at index 6 the step's text begins
        // at 16. Whatever stands before it, such as the level, is cut off.
        int at = line.IndexOf("Start-up: ", StringComparison.Ordinal);
        return at < 0 ? null : line[(at + "Start-up: ".Length)..];
    }

    /// <summary>
    /// Searches the direct children of each layer and takes the last one named "Lobby". Gives null
    /// when there is no lobby, no title object or no text on it, so a comparison fails instead of
    /// throwing.
    /// </summary>
    private static string? LobbyTitle() =>
        LayerManager.Instance.GameObject.Children.SelectMany(l => l.Children).LastOrDefault(c => c.Name == "Lobby") is { } lobby
            ? Screen.Find(lobby, "Panel/Title")?.GetComponent<Platform.UI.Text>()?.Value
            : null;

    // The installed version file with one more bundle and the next version, as the update server offers it.
    private byte[] RemoteVersionFile(byte[] extra)
    {
        byte[] local = Xxtea.Decrypt(File.ReadAllBytes(Path.Combine(Install_, "Resources", "publish", "vc.bytes")), KEY)!;
        VersionConfig record = VersionConfig.FromJson(Encoding.UTF8.GetString(local));
        record.versionNum = Install.VERSION + 1;
        // Hash and size are taken from the very bytes the server hands out, so the record agrees
        // with the download.
        record.bundles!.Add(new BundleInfo
        {
            name = "extra", md5 = Convert.ToHexStringLower(MD5.HashData(extra)), size = (uint)extra.Length,
        });
        // Encrypted again with the same key, since the client reads the remote record the way it
        // reads the installed one.
        return Xxtea.Encrypt(Encoding.UTF8.GetBytes(record.ToJson()), KEY);
    }

    // Rewrites "script_lua" with another entry script; the package's bundles are not checked against the record.
    private void ReplaceEntryScript(string bundles, Func<string, string> edit)
    {
        string path = Path.Combine(bundles, "script_lua.bytes");
        // Boot registers these types too, but this helper runs before it and already handles a
        // template.
        ApplicationManager.RegisterTemplateTypes();
        AssetBundle original = AssetBundle.LoadFromFile(path) ?? throw new InvalidDataException(path);
        var copy = new AssetBundleBuilder("script_lua");
        // Only raw assets are carried over, and only LuaInit.lua passes through the edit. The
        // template is not among them and is added again below.
        foreach (string name in original.GetAllAssetNames())
            if (original.LoadAsset<RawAsset>(name) is { } raw)
                copy.AddData(name, name == "LuaInit.lua" ? Encoding.UTF8.GetBytes(edit(raw.Text)) : raw.Bytes);
        // Unloaded before the file is rewritten, so the old bundle is no longer open when the
        // start-up loads the new one.
        original.Unload(true);
        copy.AddTemplate(new ObjectTemplate(ApplicationManager.LUA_INIT_ASSET)
            .With(ApplicationManager.LUA_BEHAVIOUR_TYPE, ("script", "script_lua^LuaInit.lua")));
        byte[] file = copy.Build();
        File.WriteAllBytes(path, file);
        // The record lists the new size (a bundle larger than its listed size is refused as damaged).
        string versionFile = Path.Combine(Install_, "Resources", "publish", "vc.bytes");
        VersionConfig record = VersionConfig.FromJson(Encoding.UTF8.GetString(Xxtea.Decrypt(File.ReadAllBytes(versionFile), KEY)!));
        // Single throws unless the record lists the bundle exactly once, so a changed install
        // layout shows up here.
        BundleInfo entry = record.bundles!.Single(b => b.name == "script_lua");
        entry.size = (uint)file.Length;
        entry.md5 = Convert.ToHexStringLower(MD5.HashData(file));
        File.WriteAllBytes(versionFile, Xxtea.Encrypt(Encoding.UTF8.GetBytes(record.ToJson()), KEY));
    }
}

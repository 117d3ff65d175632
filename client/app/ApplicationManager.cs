using System.Collections;
using System.Net.NetworkInformation;
using System.Reflection;
using Client.Match;
using Client.Match.Debug;
using Client.Net;
using IM;
using IM.Config;
using LuaScript;
using Platform;
using Shaders = Platform.Render.ShaderSources;

namespace Client.App;

/// <summary>Start-up cannot go on: a bundle or asset it cannot do without is missing.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// Brings the client up and down again: installs the process's hooks once, opens the bundles with the local version
/// file, loads the bundles that stay for the whole run, starts the scripts and calls their entry functions in a fixed
/// order, turns the asset manager's update callbacks into game events and tears everything down for a restart.
/// Everything runs on the main thread as frame tasks.
/// <para>Missing bundles: those of <see cref="RequiredBundles"/> ("script_lua" with its "LuaInit" object, and what the
/// window host adds) are required, start-up stops with a <see cref="StartupException"/> without them; every other
/// bundle is logged as missing and start-up goes on, so the client also comes up headless with only the scripts and
/// the tables.</para>
/// </summary>
public sealed class ApplicationManager : ComponentSingleton<ApplicationManager>
{
    /// <summary>The platform the scripts are told they run on.</summary>
    public enum Platform
    {
        Unknown = 0,
        iOS = 1,
        Android = 2,
    }

    public const string SCRIPT_BUNDLE = AssetNames.SCRIPT_BUNDLE;
    public const string LUA_INIT_ASSET = AssetNames.LUA_INIT_ASSET;
    public const string LOCALIZATION_BUNDLE = AssetNames.LOCALIZATION_BUNDLE;
    public const string LANGUAGE_SOURCE_ASSET = AssetNames.LANGUAGE_SOURCE_ASSET;
    public const string UI_BUNDLE = AssetNames.UI_BUNDLE;
    public const string LAYER_MANAGER_ASSET = AssetNames.LAYER_MANAGER_ASSET;
    public const string FONT_COMMON_BUNDLE = AssetNames.FONT_COMMON_BUNDLE;
    public const string FONT_BUNDLE = AssetNames.FONT_BUNDLE;
    public const string SHADER_BUNDLE = AssetNames.SHADER_BUNDLE;
    public const string CONFIG_BUNDLE = ClientConfigCustomizer.TABLE_BUNDLE;
    public const string NET_PROTO_BUNDLE = AssetNames.NET_PROTO_BUNDLE;
    public const string LOGIN_SCENE = "Login";

    /// <summary>Template type names that bundles use for the start-up objects.</summary>
    public const string LUA_BEHAVIOUR_TYPE = "LuaBehaviour";
    public const string LAYER_MANAGER_TYPE = "LayerManager";

    private static readonly WaitForFixedUpdate FIXED_STEP = new();

    private bool mInited;
    private bool mConfigLoaded;
    private bool mUpdated;
    private LuaBehaviour? mLuaInitiator;
    private bool mSubscribed;
    private bool mRepairChecked;

    /// <summary>The first start-up has run in this process.</summary>
    public bool Inited => mInited;

    /// <summary>The configuration system is initialised and the scripts' "Init" has run at least once.</summary>
    public bool ConfigLoaded => mConfigLoaded;

    /// <summary>The scripts agreed to download an update that has not yet finished.</summary>
    public bool Updated => mUpdated;

    /// <summary>The script component of the "LuaInit" object, target of the entry calls.</summary>
    public LuaBehaviour? LuaInitiator => mLuaInitiator;

    /// <summary>
    /// What the first start-up of the process installs: the debugger, the log file, profiling and sampling. Hosts
    /// that own these hooks themselves (tests, tools) replace it.
    /// </summary>
    public Action InstallProcessHooks { get; set; } = InstallDefaultProcessHooks;

    public override void Init() => RegisterTemplateTypes();

    /// <summary>Lets bundles name the components of the start-up objects.</summary>
    public static void RegisterTemplateTypes()
    {
        // "script" is an asset reference ("bundle^asset") of the script text, read when the template is built.
        TemplateComponents.Register(LUA_BEHAVIOUR_TYPE, settings =>
        {
            var behaviour = new LuaBehaviour();
            if (settings.TryGetValue("script", out string? reference) &&
                GameAssetManager.ResolveAssetPath(reference, out string bundle, out string asset))
            {
                behaviour.Script = LuaManager.Assets.LoadAsset(bundle, asset, typeof(TextAsset)) as TextAsset;
                if (behaviour.Script == null)
                    Logs.Res.Error("LuaBehaviour: script {0} is missing", reference);
            }
            return behaviour;
        });
        TemplateComponents.Register(LAYER_MANAGER_TYPE, _ => new LayerManager());
        UiTemplateTypes.Register();
        AppInitiator.RegisterTemplateType();
        PrefabInstantiator.RegisterTemplateType();
        SpriteLoader.RegisterTemplateType();
    }

    protected override void Start()
    {
        // The engine's run-in-background and screen-sleep switches have no counterpart in the desktop host.
        if (mSubscribed)
            return;
        mSubscribed = true;
        WindowFocus.Changed += OnApplicationFocus;
        WindowFocus.BackgroundChanged += OnApplicationPause;
        GameAssetManager assets = GameAssetManager.Instance;
        assets.OnUpdateNeeded += OnUpdateNeeded;
        assets.OnOneUpdateStart += OnUpdateProgress;
        assets.OnOneUpdating += OnUpdateProgress;
        assets.OnAllUpdated += OnAllUpdated;
        assets.OnUpdateFailed += OnUpdateFailed;
        assets.OnOneUpdated += OnUpdateProgress;
    }

    protected override void OnDestroy()
    {
        if (mSubscribed)
        {
            WindowFocus.Changed -= OnApplicationFocus;
            WindowFocus.BackgroundChanged -= OnApplicationPause;
        }
        if (mSubscribed && GameAssetManager.HasInstance)
        {
            GameAssetManager assets = GameAssetManager.Instance;
            assets.OnUpdateNeeded -= OnUpdateNeeded;
            assets.OnOneUpdateStart -= OnUpdateProgress;
            assets.OnOneUpdating -= OnUpdateProgress;
            assets.OnAllUpdated -= OnAllUpdated;
            assets.OnUpdateFailed -= OnUpdateFailed;
            assets.OnOneUpdated -= OnUpdateProgress;
        }
        base.OnDestroy();
    }

    /// <summary>The start-up sequence, a frame task; after the first run it cleans up first (a restart).</summary>
    public IEnumerator Initialize()
    {
        if (mInited)
            yield return Cleanup();
        else
            InstallProcessHooks();
        mInited = true;

        GameAssetManager assets = GameAssetManager.Instance;
        try
        {
            assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);
        }
        catch (VersionFileException e)
        {
            string file = GameAssetManager.VERSION_FILE_PATH + GameAssetManager.Suffix;
            string path = assets.Resources is FolderTextAssetSource folder ? Path.Combine(folder.Root, file) : "Resources/" + file;
            Logs.Common.Error("Start-up: the version file {0} is unusable: {1}", path, e.Message);
            throw Stop(ProblemNotice.GameFile(path, File.Exists(path) ? e.Message : null));
        }
        LuaManager.Assets = new BundleScriptAssets(assets);
        // The UI font and sprites for every canvas from here on, the lobby's and the match's.
        Client.UI.UiAssets.Install(assets);

        yield return LoadBundle(SCRIPT_BUNDLE);
        GameObject template = assets.LoadAsset<GameObject>(SCRIPT_BUNDLE, LUA_INIT_ASSET)
            ?? throw Fail($"the bundle \"{SCRIPT_BUNDLE}\" has no object \"{LUA_INIT_ASSET}\"");
        GameObject luaInit = Scene.Instantiate(template, SceneParent());
        mLuaInitiator = luaInit.GetComponent<LuaBehaviour>()
            ?? throw Fail($"the object \"{LUA_INIT_ASSET}\" has no script component");
        yield return FIXED_STEP;

        assets.UnloadAssetBundle(LOCALIZATION_BUNDLE, false);
        yield return FIXED_STEP;

        CallScript("LoadSettings");

        yield return LoadBundle(UI_BUNDLE);
        if (assets.GetCachedAssetBundle(assets.GetBundleName(UI_BUNDLE)) != null)
        {
            if (assets.LoadAsset<GameObject>(UI_BUNDLE, LAYER_MANAGER_ASSET) is { } layers)
                Scene.Instantiate(layers);
            else
                Logs.Common.Error("Start-up: the bundle \"{0}\" has no object \"{1}\"; there is no UI root", UI_BUNDLE, LAYER_MANAGER_ASSET);
        }

        yield return LoadBundle(FONT_COMMON_BUNDLE);
        yield return LoadBundle(FONT_BUNDLE);
        InstallLanguageSource(assets);
        yield return LoadBundle(SHADER_BUNDLE);
        yield return LoadBundle(CONFIG_BUNDLE);

        CallScript("LoadTipConfig");
        Logs.Common.Info("Start-up done");
        StartCoroutine(WarmMatchShaders());
    }

    // The shaders a default match draws with at the default picture quality (the receiver and untextured variants
    // come with their base).
    private static readonly string[] MATCH_SHADERS =
    [
        Shaders.SHADOW_RENDER, Shaders.SHADOW_BLUR,
        Shaders.LIT, Shaders.UNLIT, Shaders.PLAYER,
        Shaders.POST_BRIGHT, Shaders.POST_BLUR,
        Shaders.Variant(Shaders.POST_EFFECTS, "PACKED"),
        // The first shot's afterimage.
        Shaders.GHOST_REPLACE, Shaders.GHOST_MIX, Shaders.Variant(Shaders.GHOST_MIX, "SAMPLE"),
        Shaders.Variant(Shaders.POST_EFFECTS, "PACKED", "GHOST"),
    ];

    private static readonly WaitForSeconds WARM_DELAY = new(0.3f);

    /// <summary>Once the lobby shows, one shader a frame is compiled and drawn off-screen, so the match's first
    /// drawn frame under the loader screen does not pay for a software GL's code generation.</summary>
    private static IEnumerator WarmMatchShaders()
    {
        yield return WARM_DELAY;
        foreach (string shader in MATCH_SHADERS)
        {
            if (!global::Platform.Render.Graphics.Warm(shader))
                yield break;
            yield return null;
        }
    }

    /// <summary>Compares the resource version with the local one; a different one asks the server's version file.</summary>
    public void CheckUpdate(int versionNumber, string downloadPath)
    {
        ArgumentNullException.ThrowIfNull(downloadPath);
        GameAssetManager assets = GameAssetManager.Instance;
        if (versionNumber == assets.versionNumber)
            PassUpdateCheck();
        else
            assets.CheckUpdate(downloadPath + GameAssetManager.VERSION_FILE_PATH);
    }

    /// <summary>The user agreed to download.</summary>
    public void ProceedUpdate()
    {
        mUpdated = true;
        GameAssetManager.Instance.StartUpdating();
    }

    public void PassUpdateCheck() => StartCoroutine(PassUpdateCheckTask());

    public void Restart() => StartCoroutine(RestartTask());

    /// <summary>True lets every engine message through, false only errors and exceptions.</summary>
    public void SetLogType(bool normal) => EngineLog.FilterLogType = normal ? EngineLogType.Log : EngineLogType.Error;

    public void GetVersionInfo(out string appVersion, out int resVersion)
    {
        Assembly app = Assembly.GetEntryAssembly() ?? typeof(ApplicationManager).Assembly;
        appVersion = app.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? app.GetName().Version?.ToString() ?? "";
        resVersion = GameAssetManager.Instance.versionNumber;
    }

    /// <summary>Asks the host to quit; a host without a handler ends the process.</summary>
    public void CloseApp()
    {
        Logs.Common.Info("Quit");
        if (QuitRequested is { } quit)
            quit();
        else
            Environment.Exit(0);
    }

    private static readonly FlowStatic<string> UPDATE_SERVER = new("");

    /// <summary>Where the scripts look for updates ("http://host/path/", ending in "/"); empty: the local version
    /// passes the check. A setting of the build, set by the host.</summary>
    public static string UpdateServer
    {
        get => UPDATE_SERVER.Value;
        set => UPDATE_SERVER.Value = value;
    }

    /// <summary>The http/https address of the local player's picture, shown on the result screen; empty (the
    /// default): the bundle's picture, nothing is fetched. A setting of the build, set by the host.</summary>
    public static string PortraitUrl
    {
        get => PORTRAIT_URL.Value;
        set => PORTRAIT_URL.Value = value;
    }

    private static readonly FlowStatic<string> PORTRAIT_URL = new("");

    private static readonly FlowStatic<string> START_MODE = new("");

    /// <summary>A match mode the lobby starts at once ("normal", "practice"); empty: the lobby waits for the player.</summary>
    public static string StartMode
    {
        get => START_MODE.Value;
        set => START_MODE.Value = value;
    }

    /// <summary>The resource version of the version file in force.</summary>
    public int ResourceVersion => GameAssetManager.Instance.versionNumber;

    /// <summary>Bundles start-up cannot go on without: "script_lua" always; the window host adds those its screens
    /// need, so a missing one stops start-up on the banner instead of leaving the scripts to fail on it.</summary>
    public static IReadOnlyCollection<string> RequiredBundles
    {
        get => REQUIRED_BUNDLES.Value;
        set => REQUIRED_BUNDLES.Value = value;
    }

    private static readonly FlowStatic<IReadOnlyCollection<string>> REQUIRED_BUNDLES = new([SCRIPT_BUNDLE]);

    /// <summary>How the host quits, set by the window host.</summary>
    public static Action? QuitRequested
    {
        get => QUIT_REQUESTED.Value;
        set => QUIT_REQUESTED.Value = value;
    }

    private static readonly FlowStatic<Action?> QUIT_REQUESTED = new(null);

    public static Platform GetPlatformInfo() => Platform.Android;

    /// <summary>0 not reachable, 1 through the mobile data network, 2 through a local network.</summary>
    public static int GetNetReachability() => NetworkInterface.GetIsNetworkAvailable() ? 2 : 0;

    public void AppLaunch() { }

    private bool mPauseScreen;
    private bool mFocusLost;
    private bool mBackground;

    /// <summary>The application went to the background (true: on the desktop its window was minimised or hidden) or
    /// came back (false). The local match server holds its turns meanwhile; online the race server is told, and its
    /// computer plays this player's slot until the player is back.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused == mBackground)
            return;
        mBackground = paused;
        ApplyPause();
        if (MatchManager.HasInstance && !MatchManager.Instance.IsLocalMode)
            MatchManager.Instance.OnApplicationPause(paused);
    }

    /// <summary>A focus notification: losing the focus holds the local match server's turns (a match against the
    /// computer waits, with "Paused" on screen); online nothing changes, since a player who looks at another window
    /// is still playing.</summary>
    public void OnApplicationFocus(bool focused)
    {
        mFocusLost = !focused;
        ApplyPause();
    }

    /// <summary>The pause screen of a match against the computer holds the local match server while it shows.</summary>
    public void HoldLocalMatch(bool hold)
    {
        mPauseScreen = hold;
        ApplyPause();
    }

    /// <summary>Whether the pause screen, a lost focus or the background holds the local match server.</summary>
    public bool IsPaused => mPauseScreen || mFocusLost || mBackground;

    /// <summary>The window is minimised or hidden.</summary>
    public bool InBackground => mBackground;

    /// <summary>The local match waits for the window: its focus or its view is gone, and no pause screen says so.</summary>
    public bool HeldByTheWindow => (mFocusLost || mBackground) && !mPauseScreen;

    /// <summary>Nothing runs that needs every frame: no scene loads and no match is in play, or the one in play is
    /// held by a pause (a local one; online the match goes on behind the pause screen). The window then draws fewer
    /// frames while the pointer is still.</summary>
    public static bool IsIdle()
    {
        if (SceneLoader.HasInstance && SceneLoader.Instance.IsLoading)
            return false;
        if (!MatchManager.HasInstance || MatchManager.Instance.ProcessState == MatchProcessState.None)
            return true;
        return MatchManager.Instance.IsLocalMode && HasInstance && Instance.IsPaused;
    }

    private void ApplyPause()
    {
        if (IsPaused)
            VirtualGameServer.Instance.Pause();
        else
            VirtualGameServer.Instance.Resume();
    }

    /// <summary>Escape: the scripts' "OnEscape" decides (pause a match, or back one screen); it never quits.</summary>
    public void OnEscape() => mLuaInitiator?.CallFunction("OnEscape");

    private static void InstallDefaultProcessHooks()
    {
        Debugger.Instance = new DebuggerEx();
        // The log file goes into the app's data folder, beside the downloaded bundles.
        Logs.Initialize(GameAssetManager.Instance.DataPath);
        Profiler.Handler = new ProfilerAdaptor();
        Sampler.SetCreator(SamplerAdaptor.Create);
        LuaScript.AnalyticsUtils.Init();
        // Before any match: the playback tuning of the data folder, written with the defaults when missing.
        TurnPlayerParams.LoadShared(GameAssetManager.Instance.DataPath);
    }

    private IEnumerator PassUpdateCheckTask()
    {
        if (!mConfigLoaded)
        {
            ConfigManager config = ConfigManager.Instance;
            config.Initialize(new ClientConfigCustomizer(this, new BundleTextAssetSource(GameAssetManager.Instance)));
            config.LoadGroup(ConfigGroup.Pre);
            config.ParseGroupSync(ConfigGroup.Pre);
            if (config.IsGroupFailed(ConfigGroup.Pre))
                ProblemNotice.Report($"Start-up: configuration group Pre failed: {config.GetGroupError(ConfigGroup.Pre)?.Message}");
            // The debug switches apply to the debugger installed with the process's hooks.
            if (Debugger.Instance != null)
            {
                config.LoadGroup(ConfigGroup.Debug);
                config.ParseGroupSync(ConfigGroup.Debug);
                if (config.IsGroupFailed(ConfigGroup.Debug))
                    Logs.Common.Warning("Start-up: the debug table failed: {0}", config.GetGroupError(ConfigGroup.Debug)?.Message);
            }
        }
        yield return LoadBundle(NET_PROTO_BUNDLE, persistent: false);
        CallScript("Init");
        mConfigLoaded = true;
        EventEngine.Instance.DispatchEvent(GameEventID.OnUpdateCheckPassed, null);
    }

    private IEnumerator RestartTask()
    {
        EventEngine.Instance.DispatchEvent(GameEventID.GameWillRestart, null);
        yield return FIXED_STEP;
        LocalMatch.Leave();
        NetEngine.Instance.DropAllConnections();
        MatchManager.Instance.CleanUp();
        VirtualGameServer.Instance.Reset();
        SceneOperation login = SceneManager.For(Scene).LoadSceneAsync(LOGIN_SCENE, additive: false);
        yield return login;
        if (login.Error != null)
            Logs.Common.Error("Restart: scene \"{0}\" cannot be loaded: {1}", LOGIN_SCENE, login.Error);
    }

    private IEnumerator Cleanup()
    {
        ScriptEvents.ClearAll();
        if (LayerManager.HasInstance)
            LayerManager.Instance.Dispose();
        if (LuaManager.HasInstance)
            LuaManager.Instance.Dispose();
        mLuaInitiator = null;
        yield return FIXED_STEP;
        GameAssetManager.Instance.UnloadAllAssetBundles(unloadAllLoadedObjects: true, includePersistent: true);
        yield return FIXED_STEP;
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            bundle.Unload(true);
        yield return AssetBundle.UnloadUnusedAssets();
        yield return FIXED_STEP;
    }

    private IEnumerator LoadBundle(string name, bool persistent = true)
    {
        GameAssetManager assets = GameAssetManager.Instance;
        LoadAssetBundleOperation load = assets.LoadAssetBundleAsync(name, persistent);
        yield return load;
        if (load.GetAssetBundle() != null)
        {
            Logs.Common.Info("Start-up: bundle \"{0}\" loaded", name);
            yield break;
        }
        // A missing or damaged file is on the banner already, with what mends it; what remains is one the version
        // file does not list.
        bool shown = assets.IsUnusable(name);
        if (RequiredBundles.Contains(name))
        {
            if (!shown)
                throw Fail($"the version file does not list the bundle \"{name}\"; reinstall the game");
            Logs.Common.Error("Start-up cannot go on without the bundle \"{0}\"", name);
            throw Stop(null);
        }
        Logs.Common.Warning("Start-up: the bundle \"{0}\" is {1}; going on without it", name, shown ? "unusable" : "missing");
    }

    /// <summary>Copies the localisation source from its bundle onto an object under this one.</summary>
    private void InstallLanguageSource(GameAssetManager assets)
    {
        if (assets.LoadAsset<TextAsset>(LOCALIZATION_BUNDLE, LANGUAGE_SOURCE_ASSET) is not { } source)
        {
            string problem = $"Start-up: no \"{LANGUAGE_SOURCE_ASSET}\" in the bundle \"{LOCALIZATION_BUNDLE}\"; texts stay untranslated";
            // An install without the bundle is one without translations; a damaged bundle has said so on the banner
            // already; one that opened without the texts would leave the screens showing their keys unexplained.
            if (assets.GetBundleInfo(assets.GetBundleName(LOCALIZATION_BUNDLE)) == null)
                Logs.Common.Warning("{0}", problem);
            else if (!assets.IsUnusable(LOCALIZATION_BUNDLE))
                ProblemNotice.Report(problem);
            return;
        }
        // A restart brings a new source; the previous run's one would otherwise stay beside it.
        foreach (GameObject child in GameObject.Children.ToArray())
            if (child.Name == LANGUAGE_SOURCE_ASSET)
                child.Destroy();
        GameObject holder = GameObject.CreateChild(LANGUAGE_SOURCE_ASSET);
        var language = holder.AddComponent(new LanguageSource(source.Bytes));
        try
        {
            language.Install();
        }
        catch (InvalidDataException e)
        {
            ProblemNotice.Report($"Start-up: \"{LANGUAGE_SOURCE_ASSET}\" of the bundle \"{LOCALIZATION_BUNDLE}\" is unusable: {e.Message}");
        }
    }

    private void CallScript(string function)
    {
        Logs.Common.Info("Start-up: calling script {0}", function);
        mLuaInitiator?.CallFunction(function);
    }

    /// <summary>Where start-up objects go: the active scene, so that a scene change takes them, as the engine does.</summary>
    private GameObject? SceneParent() => SceneManager.For(Scene).ActiveScene?.Root;

    private static StartupException Fail(string reason)
    {
        string message = "Start-up failed: " + reason;
        Logs.Common.Error("{0}", message);
        return Stop(message);
    }

    // The banner says it (the message is logged by the caller) and offers only Quit.
    private static StartupException Stop(string? message)
    {
        ProblemNotice.Stop(message);
        return new StartupException(message ?? "");
    }

    private void OnUpdateNeeded(uint totalSize) =>
        EventEngine.Instance.DispatchEvent(GameEventID.OnUpdateNeeded, GameEventParam.CreateIntParam((int)totalSize));

    private void OnUpdateProgress(UpdateInfo info) =>
        EventEngine.Instance.DispatchEvent(GameEventID.OnUpdateProgress, GameEventParam.CreateIntParam((int)info.TotalSizeUpdated));

    private void OnUpdateFailed(UpdateInfo info) => EventEngine.Instance.DispatchEvent(GameEventID.OnUpdateFailed, null);

    private void OnAllUpdated(UpdateInfo info)
    {
        if (!mUpdated)
        {
            // The server's record is known now: a damaged bundle on disk is downloaded again, once a run.
            GameAssetManager assets = GameAssetManager.Instance;
            if (!mRepairChecked && assets.remoteVersionConfig != null && assets.RemoteVersionFileUrl is { Length: > 0 } url)
            {
                mRepairChecked = true;
                if (!assets.VerifyLocalBundles())
                {
                    Logs.Res.Warning("Start-up: installed bundles differ from the update server's; downloading them again");
                    assets.CheckHotfixBundles(url);
                    return;
                }
            }
            PassUpdateCheck();
            return;
        }
        EventEngine.Instance.DispatchEvent(GameEventID.OnUpdateFinished, null);
        mUpdated = false;
        Restart();
    }
}

/// <summary>The localisation source data taken from its bundle at start-up.</summary>
public sealed class LanguageSource(byte[] data) : Component
{
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>
    /// Puts the texts into the localisation tables. The data is tab-separated UTF-8: a title line "Key" followed
    /// by the language names (after any "#" comment lines), then one line per key with its text in each language ("\n" for a line break).
    /// </summary>
    public void Install()
    {
        string[] lines = System.Text.Encoding.UTF8.GetString(Data).Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int title = 0;
        while (title < lines.Length && lines[title].StartsWith('#'))
            title++;
        string[] languages = title < lines.Length ? lines[title].Split('\t') : [];
        if (languages.Length < 2 || languages[0] != "Key")
            throw new InvalidDataException("the first line must be \"Key\" and the language names, tab-separated");
        var tables = new List<KeyValuePair<string, string>>[languages.Length];
        for (int i = 1; i < languages.Length; i++)
            tables[i] = [];
        for (int n = title + 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0 || lines[n][0] == '#')
                continue;
            string[] cells = lines[n].Split('\t');
            if (cells.Length != languages.Length)
                throw new InvalidDataException($"line {n + 1} has {cells.Length} cells instead of {languages.Length}");
            for (int i = 1; i < languages.Length; i++)
                tables[i].Add(new(cells[0], cells[i].Replace("\\n", "\n", StringComparison.Ordinal)));
        }
        for (int i = 1; i < languages.Length; i++)
            Client.UI.LocalizationTables.SetEntries(languages[i], tables[i]);
    }
}

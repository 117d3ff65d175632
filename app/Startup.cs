using System.Reflection;
using Client.App;
using Platform;

namespace App;

/// <summary>
/// What the executable sets before the client's own start-up runs: the build's settings (the version-file key,
/// the update server), the data folder with the player's preferences, the scene types the bundles name, the
/// first scene "Login" whose <see cref="AppInitiator"/> runs <see cref="ApplicationManager.Initialize"/>, the log
/// console (F1) and the problem banner for anything start-up cannot get past.
/// </summary>
public static class Startup
{
    public const string UPDATE_SERVER_VARIABLE = "GAME_UPDATE_SERVER";
    public const string PLAY_VARIABLE = "GAME_PLAY";
    public const string DATA_VARIABLE = "GAME_DATA";
    public const string PORTRAIT_VARIABLE = "GAME_PORTRAIT_URL";
    public const string RESOURCE_LIST_VARIABLE = "GAME_RESOURCE_LIST_SERVER";
    public const string SCREENSHOT_FOLDER = "Screenshots";
    public const string TITLE = "Street Duel";

    /// <summary>Software GL's rasteriser threads for a window of 1280x720 or less unless the user set
    /// <c>LP_NUM_THREADS</c>: with one per processor the same frames cost more processor time and were no faster at
    /// the 95th percentile, with 6 they were slower (docs/screen.md).</summary>
    public const int SOFTWARE_GL_THREADS = 8;

    /// <summary>The rasteriser threads for a window opening at that size: <see cref="SOFTWARE_GL_THREADS"/> up to
    /// 1280x720's pixels, and as many more as the pixels beyond them need at that rate (setting it caps it at one per
    /// processor). A larger picture gives each pass the tiles for more threads: at 1920x1080 a thread per processor
    /// made the slow frames some 3 ms shorter (docs/screen.md). Software GL takes the count once, so a window resized
    /// later keeps it.</summary>
    public static int SoftwareGlThreads(int width, int height) =>
        Math.Max(SOFTWARE_GL_THREADS, (int)Math.Ceiling((double)Math.Max(width, 0) * Math.Max(height, 0) / PIXELS_PER_THREAD));

    private const double PIXELS_PER_THREAD = 1280.0 * 720 / SOFTWARE_GL_THREADS;

    /// <summary>Mesa's GL command thread unless the user set <c>mesa_glthread</c>: the driver's work for the draws
    /// then runs beside the game's, and software GL's slow frames were shorter (docs/screen.md).</summary>
    public const bool GL_COMMAND_THREAD = true;

    /// <summary>The build's key of the version file and the encrypted bundles; an install for this build is made
    /// with it.</summary>
    public static string BuildKey => Metadata(typeof(Startup).Assembly, "VersionFileKey") ?? GameAssetManager.VersionFileKey;

    /// <summary>How the banner starts when another run holds the data folder.</summary>
    public const string SECOND_RUN_TEXT = "Another copy of the game is running with the data folder ";

    // Held until the process ends; a flow with statics of its own (a test's start-up on its own folder) holds its own.
    private static readonly FlowStatic<DataFolderLock?> DATA_LOCK = new(null, static _ => null);

    /// <summary>What "--help" prints: the options, the play modes and the variables the game reads.</summary>
    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine($"{TITLE}: a one-on-one street-basketball shooting duel.").AppendLine();
        text.AppendLine(RunOptions.USAGE).AppendLine();
        text.AppendLine(RunOptions.OPTIONS_HELP).AppendLine();
        text.AppendLine($"Play modes ({PLAY_VARIABLE}=MODE starts one at once from the lobby):");
        Row(text, "normal", $"a {LuaScript.LocalMatch.DEFAULT_MATCH_SECONDS}-second match against the computer");
        Row(text, "practice", "a match against the computer that starts at once, without the count-down");
        Row(text, "tutorial", "the guided tutorial match");
        Row(text, LuaScript.LocalMatch.ONLINE_MODE, "online play at once, as \"Play online\" does");
        text.AppendLine().AppendLine("Variables:");
        string defaultData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "StreetDuel");
        Row(text, DATA_VARIABLE, $"the data folder: logs, settings, screenshots (default {defaultData})");
        Row(text, PLAY_VARIABLE, "a play mode to start at once (above)");
        Row(text, LuaScript.GameServerAddress.VARIABLE, "the online match server, HOST:PORT");
        Row(text, UPDATE_SERVER_VARIABLE, "where to look for newer game content");
        Row(text, Platform.SoftwareGlThreads.VARIABLE, $"Mesa's software renderer's threads (the game sets {SOFTWARE_GL_THREADS} when unset, more for a window over 1280x720)");
        Row(text, GlCommandThread.VARIABLE, "Mesa's GL command thread, true or false (the game sets true when unset)");
        return text.ToString();
    }

    private static void Row(System.Text.StringBuilder text, string name, string what) =>
        text.Append("  ").Append(name.PadRight(22)).Append(' ').AppendLine(what);

    /// <summary>Why <see cref="PLAY_VARIABLE"/> cannot be used, naming the modes there are; null when it is unset or
    /// names one of <see cref="LuaScript.LocalMatch.Modes"/> or online play.</summary>
    public static string? CheckPlayMode(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string mode = environment(PLAY_VARIABLE) ?? "";
        string[] modes = [.. LuaScript.LocalMatch.Modes, LuaScript.LocalMatch.ONLINE_MODE];
        return mode.Length == 0 || modes.Contains(mode)
            ? null
            : $"{PLAY_VARIABLE} must be one of {string.Join(", ", modes)}, not '{mode}'";
    }

    /// <summary>The player's data folder: logs, preferences and downloaded bundles.</summary>
    public static string DataFolder(Func<string, string?> environment) =>
        environment(DATA_VARIABLE) is { Length: > 0 } given
            ? Path.GetFullPath(given)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "StreetDuel");

    /// <summary>Prepares the host scene and opens "Login"; start-up then runs in the frames that follow.</summary>
    public static void Begin(Scene scene, string installDir, Func<string, string?> environment, Action quit,
        string? devScene = null, bool debug = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ComponentSingleton.HostScene = scene;
        Assembly app = typeof(Startup).Assembly;
        if (Metadata(app, "VersionFileKey") is { } key)
            GameAssetManager.VersionFileKey = key;
        ApplicationManager.UpdateServer = environment(UPDATE_SERVER_VARIABLE) ?? Metadata(app, "UpdateServer") ?? "";
        ApplicationManager.StartMode = environment(PLAY_VARIABLE) ?? "";
        ApplicationManager.PortraitUrl = environment(PORTRAIT_VARIABLE) ?? Metadata(app, "PortraitUrl") ?? "";
        Client.Net.AppUpdator.Server = environment(RESOURCE_LIST_VARIABLE) ?? Metadata(app, "ResourceListServer") ?? "";

        // Start-up problems show before the font bundle is read, and whatever the bundle holds.
        InstallStartupFont();
        string data = DataFolder(environment);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Logs.Initialize below says so: the run goes on without a log file.
            Console.Error.WriteLine($"Game: the data folder \"{data}\" cannot be made: {e.Message}");
        }
        // The log first, so what start-up meets from here on (the settings file too) is in it.
        Logs.Initialize(data);
        ReportLogAppender.Install();
        LuaScript.ScreenPicture.Folder = Path.Combine(data, SCREENSHOT_FOLDER);
        var preferences = new Preferences(data, warning => Logs.Common.Warning("Settings: {0}", warning), ProblemNotice.Show);
        AppPreferences.Current = preferences;
        // Held until the process ends. A second run on the folder plays, but leaves the settings to the first.
        DataFolderLock.Outcome folder = DataFolderLock.TryTake(data, out DataFolderLock? dataLock);
        DATA_LOCK.Value = dataLock;
        if (folder == DataFolderLock.Outcome.HeldByAnother)
        {
            preferences.ReadOnly = true;
            Logs.Common.Warning("Another run uses the data folder {0}; this one does not save settings", data);
            ProblemNotice.Show(SECOND_RUN_TEXT + data + ". This one does not save your settings; close it, or give it a "
                + $"data folder of its own ({DATA_VARIABLE}).");
        }
        SettingsManager.Host = new ClientSettingsHost();
        SettingsManager.LoadFullScreen();

        GameAssetManager assets = GameAssetManager.Instance;
        assets.DataPath = data;
        assets.StreamingAssetsPath = Path.Combine(installDir, ContentBuilder.Install.STREAMING_FOLDER);
        assets.Resources = new FolderTextAssetSource(Path.Combine(installDir, ContentBuilder.Install.RESOURCES_FOLDER))
        {
            MaxFileBytes = GameAssetManager.DEFAULT_MAX_VERSION_FILE_BYTES,
        };

        // The lobby's screens, its tables and its message schemas: without one of them the scripts would fail on it.
        ApplicationManager.RequiredBundles = [ApplicationManager.SCRIPT_BUNDLE, ApplicationManager.UI_BUNDLE,
            ApplicationManager.CONFIG_BUNDLE, ApplicationManager.NET_PROTO_BUNDLE];
        ApplicationManager.RegisterTemplateTypes();
        // Leaving a match changes to this empty scene; the lobby's screens live under the UI root.
        SceneManager.RegisterScene(LuaScript.LocalMatch.LOBBY_SCENE, _ => { });
        ApplicationManager.QuitRequested = quit;
        Display.Idle = ApplicationManager.IsIdle;

        // Whatever stops start-up, a frame task or a component is shown, never a silent stop or an ended process.
        ClientFaults.Install(scene);

        GameObject console = scene.CreateObject("Console");
        console.AddComponent(new ErrorDisplay { Shown = false, SaveFolder = data });
        console.AddComponent<ConsoleToggle>();
        console.AddComponent<EscapeKey>();
        console.AddComponent<DisplayToggle>();
        console.AddComponent<Platform.UI.UiInput>();
        IM.LogManager.RegisterAppender(new ConsoleLogAppender());

        if (debug)
            console.AddComponent<DebugSwitch>();
        if (devScene != null)
        {
            console.GetComponent<ConsoleToggle>()!.StartCoroutine(DevScenes.Open(devScene));
            return;
        }

        SceneManager.RegisterScene(ApplicationManager.LOGIN_SCENE, root => root.AddComponent(new AppInitiator { LogicOnly = true }));
        SceneOperation login = SceneManager.For(scene).LoadSceneAsync(ApplicationManager.LOGIN_SCENE, additive: false);
        console.GetComponent<ConsoleToggle>()!.StartCoroutine(Wait(login));
    }

    /// <summary>The UI font the executable carries, until the font bundle's replaces it.</summary>
    private static void InstallStartupFont()
    {
        if (Platform.UI.Font.Default != null)
            return;
        try
        {
            Platform.UI.Font.Default = Platform.UI.Font.FromBytes(ContentBuilder.FontContent.InterFont("Inter-Regular.ttf"), out _, "Startup");
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            // The banner falls back on the window's own font.
            Console.Error.WriteLine($"Game: the built-in font cannot be read: {e.Message}");
        }
    }

    // A scene opens when its operation is polled.
    private static System.Collections.IEnumerator Wait(SceneOperation operation)
    {
        yield return operation;
        if (operation.Error != null)
            ProblemNotice.Report($"Start-up failed: scene \"{operation.SceneName}\": {operation.Error}");
    }

    private static string? Metadata(Assembly assembly, string key) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
}

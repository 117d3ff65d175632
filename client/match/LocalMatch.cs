using Client.App;
using Client.Match;
using Client.Match.Input;
using Client.Net;
using Client.UI;
using IM;
using IM.Config;
using Platform;
using MatchType = IM.MatchType;

namespace LuaScript;

/// <summary>
/// What the lobby scripts call to play against the computer on this client: the match is set up through
/// <see cref="MatchDataInitiator"/> against the local match server and entered through
/// <see cref="MatchManager.Enter"/>, which changes to the match scene of the scene table; the left-mouse swipe is
/// the local input. <see cref="Leave"/> ends it and changes to the empty scene "Lobby", under whose UI root the
/// lobby's screens stay.
/// </summary>
public static class LocalMatch
{
    public const string LOBBY_SCENE = "Lobby";
    public const int DEFAULT_SCENE_ID = 1;
    public const uint DEFAULT_MATCH_SECONDS = OfflineDuel.MATCH_SECONDS;

    /// <summary>The offline modes <see cref="Start"/> takes.</summary>
    public static IReadOnlyList<string> Modes { get; } = ["normal", "practice", "tutorial"];

    /// <summary>The mode of a match set up from a server's data.</summary>
    public const string ONLINE_MODE = "online";

    /// <summary>Seconds of a tutorial match: its tree ends it, the clock only stops one left alone.</summary>
    public const uint TUTORIAL_SECONDS = OfflineDuel.TUTORIAL_SECONDS;

    /// <summary>Text keys of the offline players' names.</summary>
    public const string NAME_YOU_KEY = "player_you";
    public const string NAME_COMPUTER_KEY = "player_computer";

    // The program's one local match; a flow with statics of its own (a test's host) has its own, with the
    // process's match length.
    private static readonly FlowStatic<Run> RUN = new(new(), static process => new() { MatchSeconds = process.MatchSeconds });

    /// <summary>Seconds a match lasts.</summary>
    public static uint MatchSeconds
    {
        get => RUN.Value.MatchSeconds;
        set => RUN.Value.MatchSeconds = value;
    }

    /// <summary>A match was started and not yet left.</summary>
    public static bool IsRunning
    {
        get => RUN.Value.IsRunning;
        private set => RUN.Value.IsRunning = value;
    }

    /// <summary>Why the last start failed, empty when it did not.</summary>
    public static string LastError
    {
        get => RUN.Value.LastError;
        private set => RUN.Value.LastError = value;
    }

    /// <summary>The mode of the match started last ("normal", "practice", "tutorial").</summary>
    public static string Mode
    {
        get => RUN.Value.Mode;
        private set => RUN.Value.Mode = value;
    }

    /// <summary>Starts a match of <paramref name="mode"/> ("normal" against the computer, "practice" the free rule
    /// with the computer beside you, "tutorial" the guided tutorial with the computer standing by); false, with
    /// <see cref="LastError"/> set, when it cannot start.</summary>
    public static bool Start(string mode)
    {
        LastError = "";
        if (!Modes.Contains(mode))
            return Fail($"no match mode \"{mode}\" (there are {string.Join(", ", Modes)})");
        RUN.Value.Left = null;
        if (IsRunning)
            Leave();
        MatchManager manager = MatchManager.Instance;
        manager.SceneID = DEFAULT_SCENE_ID;
        if (ConfigManager.Instance.GetConfig<SceneDataConfig>()?.GetRowData(manager.SceneID) == null)
            return Fail($"the scene table has no row {manager.SceneID}");

        var connection = new NetConnectionVirtual("Virtual");
        connection.Connect("", 0);
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);

        MatchDataInitiator.Destroy();
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        (PlayerInfo you, PlayerInfo computer) = CreatePlayers();
        builder.AddPlayer(0, you);
        builder.AddPlayer(1, computer);
        // In the tutorial the other player is no one's: it stands by while the tips lead the way.
        builder.SetAIIndexes(mode == "tutorial" ? [] : [1]);
        builder.SetupMatch(manager, mode == "tutorial" ? TUTORIAL_SECONDS : MatchSeconds);
        manager.MatchType = OfflineDuel.TypeOf(mode);
        Mode = mode;
        manager.IsLocalMode = true;
        manager.SetupConnection(connection, connection);
        Prepare(manager);
        // The tutorial's tree comes with the match scene it is made in.
        Action? loader = manager.MatchType == MatchType.Tutorial
            ? () => Client.Match.AI.DefaultTutorial.Create(manager.Scene, SceneManager.For(manager.Scene).ActiveScene?.Root)
            : null;
        // A match given up on error (refused, failed to build or failed in play) takes the player back.
        manager.OnMatchExit = onError =>
        {
            if (onError)
                Leave();
        };
        manager.Enter(loader, null);
        return true;
    }

    /// <summary>Why the last match was given up, empty when it was not; the scripts show it and return to the lobby
    /// when the match exits.</summary>
    public static string Failure() => MatchManager.HasInstance ? MatchManager.Instance.LastFailure : "";

    /// <summary>
    /// Readies this client's side of a match the scripts set up themselves from a server's data (the view, the
    /// swipe input, the tips), before they call <see cref="MatchManager.Enter"/>; <see cref="Leave"/> ends it like
    /// an offline match, dropping its connections.
    /// </summary>
    public static void PrepareOnline()
    {
        LastError = "";
        RUN.Value.Left = null;
        Mode = ONLINE_MODE;
        MatchManager manager = MatchManager.Instance;
        manager.IsLocalMode = false;
        Prepare(manager);
    }

    /// <summary>The HUD's notice line of the running match (what the connection is doing); empty hides it. Nothing
    /// before the HUD is made.</summary>
    public static void Notice(string text)
    {
        if (MatchManager.HasInstance)
            MatchManager.Instance.HUD?.ShowNotice(text ?? "");
    }

    /// <summary>A line of the scripts' own in the log and under its name in the run report.</summary>
    public static void Note(string name, string value)
    {
        Logs.MatchMgr.Info("{0}: {1}", name, value);
        RunReport.Add(name, value);
    }

    private static void Prepare(MatchManager manager)
    {
        Run run = RUN.Value;
        if (run.Input is { IsDestroyed: false })
            run.Input.Destroy();
        manager.ViewFactory = Client.View.MatchViews.Factory(null, () => manager.ControlPlayerIndex);
        // Outside the scenes, so the scene change into the match keeps it; Leave removes it.
        run.Input = CreateInput(manager);
        manager.InputObject = run.Input;
        // The tip view picks the tips of the match's race type.
        manager.EnableMatchTip = true;
        IsRunning = true;
    }

    /// <summary>Parses the match tables in the background while the lobby shows, so "play" need not wait for them;
    /// the shot solutions on a worker.</summary>
    public static void Preload()
    {
        // The match driver steps the configuration loader each frame.
        MatchManager manager = MatchManager.Instance;
        if (!ConfigManager.Instance.IsGroupParsed(ConfigGroup.Match))
            ConfigManager.Instance.QueueParseGroupAsync(ConfigGroup.Match);
        manager.PrefetchShotSolutions();
    }

    /// <summary>The player leaves the match before its end: a match against the computer or online in play counts
    /// as lost (said in the log and the run report), and its score stays for the result that says so; then
    /// <see cref="Leave"/>.</summary>
    public static void Forfeit()
    {
        if (IsRunning && Mode is "normal" or ONLINE_MODE && MatchManager.HasInstance && MatchManager.Instance.Match != null
            && MatchManager.Instance.IsGaming)
        {
            Logs.MatchMgr.Info("Match left by the player: lost, {0}:{1}", MyScore(), EnemyScore());
            RunReport.Set("forfeit", $"{MyScore()}:{EnemyScore()}");
            var stats = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
            foreach (string field in Enum.GetNames<MatchStatisticField>())
                stats[field] = (Statistic(0, field), Statistic(1, field));
            RUN.Value.Left = (MyScore(), EnemyScore(), stats);
        }
        Leave();
    }

    /// <summary>The last match was left by the player before its end (and counts as lost); its score and statistics
    /// still answer <see cref="MyScore"/>, <see cref="EnemyScore"/> and <see cref="Statistic"/> once it is gone.</summary>
    public static bool Forfeited() => RUN.Value.Left != null;

    /// <summary>Online, the opponent left for good and the computer played for them.</summary>
    public static bool OpponentLeft() => MatchManager.HasInstance && MatchManager.Instance.OpponentLeft;

    /// <summary>Ends the match, if any, and changes from its scene to the empty lobby scene.</summary>
    public static void Leave()
    {
        Run run = RUN.Value;
        if (run.Input is { IsDestroyed: false })
            run.Input.Destroy();
        run.Input = null;
        if (MatchManager.HasInstance)
            MatchManager.Instance.InputObject = null;
        if (!IsRunning)
            return;
        IsRunning = false;
        if (MatchManager.HasInstance)
        {
            MatchManager.Instance.CleanUp();
            // The next match parses its shot solutions again: ahead, while the result and the lobby show.
            MatchManager.Instance.PrefetchShotSolutions();
        }
        if (NetEngine.HasInstance)
            NetEngine.Instance.DropAllConnections();
        MatchDataInitiator.Destroy();
        if (ComponentSingleton.HostScene is { } host)
            MatchManager.Instance.StartCoroutine(ToLobbyScene(host));
    }

    /// <summary>True while the match view is on, so an ended match still plays its end show and announces its end
    /// (<c>OnExitOverShow</c>); the result screen waits for that. A tutorial, which its tree ends, plays none.</summary>
    public static bool PlaysOverShow() =>
        MatchManager.Instance.MatchView is { Enabled: true } && MatchManager.Instance.MatchType != MatchType.Tutorial;

    // The scores and statistics the result screen shows, of the local player and the opponent.
    public static int MyScore() => MatchManager.Instance.Match != null ? MatchManager.Instance.GetMyScore() : RUN.Value.Left?.Mine ?? 0;

    public static int EnemyScore() => MatchManager.Instance.Match != null ? MatchManager.Instance.GetEnemyScore() : RUN.Value.Left?.Theirs ?? 0;

    /// <summary>A statistic ("Shoot", "Score_3P"...) of your player (side 0) or the other (side 1); 0 without a
    /// match.</summary>
    public static int Statistic(int side, string field)
    {
        IM.Match? match = MatchManager.Instance.Match;
        if (match == null && RUN.Value.Left is { } left && left.Stats.TryGetValue(field, out (int Mine, int Theirs) kept))
            return side == 0 ? kept.Mine : side == 1 ? kept.Theirs : 0;
        int mine = MatchManager.Instance.ControlPlayerIndex;
        int slot = side == 0 ? mine : side == 1 && match?.Players.Count == 2 ? 1 - mine : -1;
        if (match == null || slot < 0 || slot >= match.Players.Count || match.Players[slot] is not { } player
            || !Enum.TryParse(field, out MatchStatisticField which))
            return 0;
        return (int)match.Statistics.GetRecord(player.RoleID, which);
    }

    // Replaces the match scene, then lets go of the match's bundles.
    private static System.Collections.IEnumerator ToLobbyScene(Scene host)
    {
        SceneOperation open = SceneManager.For(host).LoadSceneAsync(LOBBY_SCENE, additive: false);
        yield return open;
        if (open.Error != null)
            Logs.MatchMgr.Error("Local match: scene \"{0}\" cannot be opened: {1}", LOBBY_SCENE, open.Error);
        yield return SceneLoader.Instance.UnloadResource();
    }

    private static bool Fail(string reason)
    {
        LastError = reason;
        Logs.MatchMgr.Error("Local match: {0}", reason);
        return false;
    }

    /// <summary>The two offline players: you on side A, the computer on side B.</summary>
    internal static (PlayerInfo You, PlayerInfo Computer) CreatePlayers() =>
        (Player(OfflineDuel.HUMAN_ROLE, 0, LocalizationTables.Get(NAME_YOU_KEY)),
            Player(OfflineDuel.ComputerRole, 1, LocalizationTables.Get(NAME_COMPUTER_KEY)));

    private static PlayerInfo Player(ulong roleId, int outfit, string name)
    {
        // Each player in its own default outfit and skin tone.
        var info = new PlayerInfo { ViewInfo = { ModelInfo = Client.View.PlayerOutfits.Default(outfit) } };
        // The name tags and score plates show the name; the headless runner plays the same records.
        OfflineDuel.FillRecord(info.CoreInfo, roleId, name);
        return info;
    }

    // The swipe surface and the input reader, handing each input to the match driver.
    private static GameObject CreateInput(MatchManager manager)
    {
        var context = new MatchInputContext(() => manager.Host?.Match, () =>
        {
            IM.Match? match = manager.Host?.Match;
            int index = manager.ControlPlayerIndex;
            return match != null && index >= 0 && index < match.Players.Count ? match.Players[index] : null;
        });
        return MatchInputObject.Create(manager.Scene, manager, context);
    }

    private sealed class Run
    {
        public GameObject? Input;
        // The score and statistics of a match left before its end, for the result shown after it is gone.
        public (int Mine, int Theirs, Dictionary<string, (int Mine, int Theirs)> Stats)? Left;
        public uint MatchSeconds = DEFAULT_MATCH_SECONDS;
        public bool IsRunning;
        public string LastError = "";
        public string Mode = "";
    }
}

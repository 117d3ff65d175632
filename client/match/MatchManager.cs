using System.Collections;
using Client.App;
using Client.Match.AI;
using Client.Match.Input;
using Client.Fx;
using Client.Match.View;
using Client.Net;
using Client.UI;
using Client.View;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Match;

/// <summary>
/// The client's match driver: the lobby scripts set a match up through it, hand it the connections and enter; it
/// builds and loads the match, exchanges the race messages, numbers and sends local inputs, and reports the end
/// back. Main thread only.
/// </summary>
public sealed partial class MatchManager : ComponentSingleton<MatchManager>, IMatchDriverState, IInputLink, IMatchPlaybackHost,
    IAIMatchDriver, IMatchInputRoute
{
    public const int TURN_RATE = 30;
    public const string DEFAULT_LOADER_UI_PATH = "ui/loading/match^MatchLoadingRoot";
    public const string UI_BUNDLE = "ui_match";
    public const string HUD_ASSET = "MatchHUD";
    public const string CAMERA_OBJECT = "MatchCamera";

    /// <summary>Share of the loading progress that the creation task fills; the scene fills the rest.</summary>
    public const float LOGIC_PROGRESS_PERCENTAGE = 0.8f;

    private const float REPORT_REPEAT_SECONDS = 0.5f;
    private const ulong NPC_MASK = 0xFFFF;

    private readonly List<PlayerInfo> _sideAPlayers = [];
    private readonly List<PlayerInfo> _sideBPlayers = [];
    private Dictionary<ulong, uint>? _loadProgress;
    // Per role: the player it operates first, then the computer-controlled players it drives. Ordered: the
    // controller manager takes the entries in the order they were set up.
    private readonly OrderedDictionary<ulong, RoleControlInfo> _roleControlInfo = [];
    private bool _redundant;
    private NetConnection? _commonConnection;
    private NetConnection? _frameConnection;
    // Reused every turn: a turn message is taken in before the next is read, and a confirm is encoded as it is
    // sent (the frame connection of a redundant match frames its packets at once).
    private readonly TurnWire.TurnReader mTurnReader = new();
    private readonly MessageRaceTurnConfirm mConfirm = new();
    private MatchHost? _host;
    private InputQueue? _inputQueue;
    private InputSender? mInputSender;
    private string[]? _solutionSector2Load;
    // Every shot-solution file parsed ahead while no match loads, for the next match that loads them all.
    private ShootSolutionPrefetch? mSolutionPrefetch;
    private Action? _customLoader;
    private float mLogicProgress;
    private bool mHandlersRegistered;
    // Raised by every entry and clean-up, so that the tasks of an abandoned match stop.
    private int mEntry;
    private VirtualGameServer? mVirtualServer;
    private MatchPlayerHolders? mPlayerHolders;
    // The last slot whose input was refused, so the warning comes once.
    private int mRefusedSlot = -1;

    public int RandomSeed { get; set; }
    public int LGMatchTime { get; set; }
    public uint CurMatchGroundId { get; set; }
    public int RimBoardTime { get; set; }
    public int SceneID { get; set; }
    public string LoaderUIPath { get; set; } = DEFAULT_LOADER_UI_PATH;
    public bool EnableMatchTip { get; set; }

    /// <summary>The object of the local touch input (swipe surface and input reader) when it is made outside the
    /// HUD; the HUD draws the swipe and reads the reader through it.</summary>
    public GameObject? InputObject { get; set; }
    public bool IsWatchMode { get; set; }

    /// <summary>Last turn the server reported for a catch-up; 0 when none is pending.</summary>
    public int LatestTurnIDInServer { get; set; }

    public int RaceType { get; set; }
    public MatchType MatchType { get; set; }
    public Action<bool>? OnMatchEnd { get; set; }
    public Action<bool>? OnMatchExit { get; set; }

    /// <summary>Kept for the scripts: a match against the local match server.</summary>
    public bool IsLocalMode { get; set; }

    public ulong MainRoleID { get; set; }
    public MatchProcessState ProcessState { get; set; }

    /// <summary>Control assignment of the running match; made during creation, dropped by the clean-up.</summary>
    public MatchControllerManager? MatchControllerMgr { get; private set; }

    public bool MatchContentLoaded { get; set; }

    /// <summary>The match camera controller made during creation; null outside a match.</summary>
    public MatchVirtualCameraController? CameraController { get; private set; }

    /// <summary>The HUD made during creation; null outside a match.</summary>
    public MatchHUD? HUD => MatchView is HostedMatchView { View.HUD: MatchHUD hud } && !hud.IsDestroyed ? hud : null;

    /// <summary>Makes the root view of each match; without one a placeholder stands in.</summary>
    public MatchViewFactory? ViewFactory { get; set; }

    public IReadOnlyList<PlayerInfo> SideAPlayers => _sideAPlayers;
    public IReadOnlyList<PlayerInfo> SideBPlayers => _sideBPlayers;

    /// <summary>Per role id, the player slots it controls: the one it plays first.</summary>
    public IReadOnlyDictionary<ulong, List<uint>> RoleControlLists => _roleControlInfo.ToDictionary(p => p.Key, p => p.Value.ControlList);

    public IReadOnlyDictionary<ulong, RoleControlInfo> RoleControlInfos => _roleControlInfo;

    public NetConnection? CommonConnection => _commonConnection;
    public NetConnection? FrameConnection => _frameConnection;

    /// <summary>The frame connection is unreliable: inputs go out redundantly and every turn message is confirmed.</summary>
    public bool Redundant => _redundant;

    public InputQueue InputQueue => _inputQueue ??= new InputQueue();

    public MatchHost? Host => _host;
    public IM.Match? Match => _host?.Match;
    public TurnManager? TurnMgr => _host?.TurnMgr;
    public TurnPlayer? TurnPlayer => _host?.TurnPlayer;
    public IMatchHostView? MatchView => _host?.View;

    /// <summary>The creation task's own progress, 0 to 1.</summary>
    public float LoadingProgress => mLogicProgress;

    /// <summary>The loading screen's progress: the scene's share, then the creation task's.</summary>
    public float OverallProgress => 1 - LOGIC_PROGRESS_PERCENTAGE + LOGIC_PROGRESS_PERCENTAGE * mLogicProgress;

    public bool IsGaming => ProcessState == MatchProcessState.Gaming;

    public bool HasFrameConnection => _frameConnection != null;

    /// <summary>The match timer's time scale; 1 without a match.</summary>
    public float TimeScale
    {
        get => Match is { } match ? (float)match.Timer.TimeScale : 1;
        set
        {
            IM.Match? match = Match;
            if (match == null)
                return;
            match.Timer.TimeScale = Number.FromRaw((long)System.Math.Round((double)value * (1 << 20), MidpointRounding.ToEven));
            Time.TimeScale = value;
        }
    }

    public float MatchTimeScale => TimeScale;

    /// <summary>
    /// The slot the local role operates: the controller manager's, else the first simulation player of the main
    /// role; before the manager exists, the slot the main role's control entry operates; else 0.
    /// </summary>
    public int ControlPlayerIndex
    {
        get
        {
            if (MatchControllerMgr is { } controllers)
            {
                if (controllers.TryGetControlPlayerIndex(MainRoleID, out uint index))
                    return unchecked((int)index);
                if (Match is { } match)
                    foreach (Player player in match.Players)
                        if (player.RoleID == MainRoleID)
                            return player.Index;
                return 0;
            }
            if (_roleControlInfo.TryGetValue(MainRoleID, out RoleControlInfo? info))
                return unchecked((int)info.OperIndex);
            return 0;
        }
    }

    IEnumerable<MatchPlayerInfo> IMatchDriverState.SideAPlayers => _sideAPlayers.Select(p => p.CoreInfo);
    IEnumerable<MatchPlayerInfo> IMatchDriverState.SideBPlayers => _sideBPlayers.Select(p => p.CoreInfo);

    public override void Init()
    {
        _inputQueue ??= new InputQueue();
        mInputSender = new InputSender(_inputQueue, this);
        MatchTemplateTypes.Register();
        RegisterHandlers(NetEngine.Instance);
    }

    // ---- set-up ----

    public void SetMatchData(IEnumerable<PlayerInfo> sideA, IEnumerable<PlayerInfo> sideB, int randomSeed, uint matchtime,
        uint rimBoardTime, uint curGroundId, uint seq)
    {
        ArgumentNullException.ThrowIfNull(sideA);
        ArgumentNullException.ThrowIfNull(sideB);
        RandomSeed = randomSeed;
        AI.AiRandom.Reseed(randomSeed);
        LGMatchTime = unchecked((int)matchtime);
        CurMatchGroundId = curGroundId;
        RimBoardTime = unchecked((int)rimBoardTime);
        InputQueue.ResetSeq(seq);
        // Copied first: the caller may pass the driver's own lists.
        List<PlayerInfo> a = [.. sideA], b = [.. sideB];
        _sideAPlayers.Clear();
        _sideBPlayers.Clear();
        _roleControlInfo.Clear();
        _sideAPlayers.AddRange(a);
        _sideBPlayers.AddRange(b);
    }

    public void SetMatchData(IEnumerable<PlayerInfo> sideA, IEnumerable<PlayerInfo> sideB, IEnumerable<ControlInfo>? ctrlA,
        IEnumerable<ControlInfo>? ctrlB, uint seed, uint sceneId, uint matchtime, uint rimBoardTime, uint curGroundId, uint inputNum)
    {
        SetMatchData(sideA, sideB, unchecked((int)seed), matchtime, rimBoardTime, curGroundId, inputNum);
        SetRoleCtrlInfoList(ctrlA);
        SetRoleCtrlInfoList(ctrlB);
        SceneID = unchecked((int)sceneId);
    }

    /// <summary>Adds the entries of human roles; those of computer-controlled roles are skipped.</summary>
    public void SetRoleCtrlInfoList(IEnumerable<ControlInfo>? list)
    {
        if (list == null)
            return;
        foreach (ControlInfo info in list)
            if (info != null && !IsNpc(info.RoleId))
                SetRoleCtrlInfo(info);
    }

    /// <summary>Adds a role's control entry; a role given twice keeps its first entry.</summary>
    public void SetRoleCtrlInfo(ControlInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (_roleControlInfo.ContainsKey(info.RoleId))
        {
            Logs.MatchMgr.Error("Thier has Two Same Role  ID !!!!!!!!!!!!!!!" + info.RoleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        _roleControlInfo.Add(info.RoleId, new RoleControlInfo(info.RoleId, info.Index, info.CtrlNpcs));
    }

    public void SetupConnection(NetConnection? commonConnection, NetConnection frameConnection)
    {
        ArgumentNullException.ThrowIfNull(frameConnection);
        _commonConnection = commonConnection;
        _frameConnection = frameConnection;
        _redundant = !frameConnection.Reliable;
        // A match against the local match server: it builds its answers and paces its turns from this driver.
        if (frameConnection is NetConnectionVirtual || commonConnection is NetConnectionVirtual)
        {
            mVirtualServer = VirtualGameServer.Instance;
            mVirtualServer.MatchDriver = this;
        }
    }

    public void DropConnection()
    {
        _commonConnection = null;
        _frameConnection = null;
    }

    // ---- running a match ----

    /// <summary>
    /// Starts loading: changes to the scene of <see cref="SceneID"/> through the scene loader, which runs the
    /// creation task once the scene is in place, and starts the progress reporter. Before the start-up tables are
    /// parsed (a host without the start-up sequence) there is no scene table, and the match is made in the current
    /// scene.
    /// </summary>
    public void Enter(Action? customLoader, string[]? solutionSectors2Load)
    {
        _loadProgress = [];
        LastFailure = "";
        OpponentLeft = false;
        mRefusedSlot = -1;
        ProcessState = MatchProcessState.Loading;
        mLogicProgress = 0;
        SceneLoader loader = SceneLoader.Instance;
        loader.LogicProgressPercentage = LOGIC_PROGRESS_PERCENTAGE;
        loader.LogicProgress = 0;
        ConfigManager config = ConfigManager.Instance;
        SceneDataConfig? scenes = config.IsGroupParsed(ConfigGroup.Pre) ? config.GetConfig<SceneDataConfig>() : null;
        SceneData? row = scenes?.GetRowData(SceneID);
        _customLoader = customLoader;
        LatestTurnIDInServer = 0;
        _solutionSector2Load = solutionSectors2Load;
        // A previous match's assignment must not answer for this one while it loads.
        MatchControllerMgr = null;
        mPlayerHolders = null;
        int entry = ++mEntry;
        // A scene that does not open would leave the match to be built in the loading screen's. The refusal comes a
        // frame later, as every other, so the caller has shown the match's screen that the exit takes down.
        string? refusal = scenes != null && row == null
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "The match cannot load: the scene table has no row {0}", SceneID)
            : row != null && GameAssetManager.HasInstance && ContentAssetCheck.SceneProblem(GameAssetManager.Instance, row.Scene) is { } problem
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Match refused: table {0} row {1} names {2}", SceneDataConfig.FILE_NAME,
                    row.Id, problem)
                : null;
        if (refusal != null)
        {
            StartCoroutine(FailLater(entry, refusal));
            return;
        }
        if (row != null)
            loader.LoadSceneFromAssetBundle(row.Scene, [.. row.Res], () => CreateMatch(entry), null, LoaderUIPath);
        else
            StartCoroutine(CreateMatch(entry));
        StartCoroutine(SendLoadingProgress(entry));
    }

    // ---- presentation switches ----

    /// <summary>Shows or hides the object of the player view at that slot; nothing when there is none.</summary>
    public void SetPlayerVisible(int playerIndex, bool visible)
    {
        if (ViewTree?.PlayerView(playerIndex)?.Transform is { IsDestroyed: false } obj)
            obj.Active = visible;
    }

    /// <summary>Shows or hides the objects of both ball views.</summary>
    public void SetBallVisible(bool visible)
    {
        for (int id = 0; id < 2; id++)
            if (ViewTree?.BallView(id)?.Model is { IsDestroyed: false } obj)
                obj.Active = visible;
    }

    /// <summary>Hides every player but the MVP, side A first, and lets the show play the MVP's timeline.</summary>
    public void HideAllPlayerExceptMvp(ulong mvpRoleID)
    {
        foreach (PlayerInfo player in _sideAPlayers.Concat(_sideBPlayers))
            if (player.CoreInfo.RoleID != mvpRoleID)
                SetPlayerVisible((int)player.CoreInfo.Index, false);
        if (ViewTree?.ShowView is MatchShowView show)
            show.ShowMvpTimeLine = true;
    }

    /// <summary>Orders both sides by their players' index; nothing is sent.</summary>
    public void SendStateData(NetConnection? connection, ulong raceID, int raceType)
    {
        _sideAPlayers.Sort((a, b) => a.CoreInfo.Index.CompareTo(b.CoreInfo.Index));
        _sideBPlayers.Sort((a, b) => a.CoreInfo.Index.CompareTo(b.CoreInfo.Index));
    }

    private MatchView? ViewTree => MatchView is HostedMatchView hosted ? hosted.View : null;

    public void BeginMatch() => _host?.BeginMatch();

    public void AddInput(DragInputType drg, short x, short y) => AddInput(drg, x, y, (uint)ControlPlayerIndex);

    /// <summary>
    /// Queues and sends one input of the player slot; ignored outside the playing state, and for a slot the local
    /// role does not drive: the AI components of other roles' players run on every client, but only their own
    /// client may send their inputs.
    /// </summary>
    public void AddInput(DragInputType drg, short x, short y, uint index)
    {
        if (MatchControllerMgr is { } controllers && !controllers.Drives(MainRoleID, index))
        {
            // Expected online, where the other roles' players keep their AI running: a line, not a warning.
            if (mRefusedSlot != (int)index)
                Logs.MatchMgr.Info("input for slot {0} not sent: role {1} does not drive it", index, MainRoleID);
            mRefusedSlot = (int)index;
            return;
        }
        if (RunReport.Enabled)
            RunReport.Add(MatchRunReport.INPUTS, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{TurnMgr?.CurExecTurnID ?? 0} {index} {drg} {x},{y} {ProcessState}"));
        Sender.AddInput(drg, x, y, index);
    }

    public void SendInputs() => Sender.SendInputs();

    /// <summary>Debug switch: the main role operates its next player.</summary>
    public void SwitchControlPlayer()
    {
        if (MatchControllerMgr is not { } controllers)
            return;
        controllers.SwitchControlPlayer(MainRoleID);
        TellViewControlPlayer();
    }

    /// <summary>Debug switch: the main role's operated player goes between hand input and the AI.</summary>
    public void SwitchControlState() => MatchControllerMgr?.SwitchControlState(MainRoleID);

    /// <summary>The model object of the player view at that slot, or null.</summary>
    public GameObject? PlayerModel(int index) => mPlayerHolders?.PlayerView(index)?.Model;

    /// <summary>The match view's road path, or null while there is none.</summary>
    public RoadPath? RoadPath => ViewTree?.RoadPath as RoadPath;

    void IInputLink.SendInputMessage(MessageRaceInput message)
    {
        NetConnection? common = _commonConnection;
        if (common == null)
            return;
        // Checked first: the arguments' array and boxes would be made for every input even with the log off.
        if (EngineLog.IsLogTypeAllowed(EngineLogType.Log))
            EngineLog.LogFormat(EngineLogType.Log, "_commonConnection----SendPacket input {0},{1},{2}", common.Name, common.Type, common.Connected);
        common.SendPacket(MessageID.RaceInput, message);
    }

    /// <summary>Queues a change to run at the end of the next step; a normal match takes none.</summary>
    public void AddModifier(Modifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        if (MatchType == MatchType.Normal)
            return;
        Match?.ModifierQueue.Enqueue(modifier);
    }

    public void InvokeAfterContentLoaded(Action? callback)
    {
        if (callback == null)
            return;
        StartCoroutine(AfterContentLoaded(callback));
    }

    public void End(bool onError)
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchEnd, null);
        ProcessState = MatchProcessState.Over;
        Action<bool>? callback = OnMatchEnd;
        OnMatchEnd = null;
        callback?.Invoke(onError);
        RaceType = 0;
    }

    public void Exit(bool onError)
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchExit, null);
        // The match's debug shapes go with it.
        Client.Match.Debug.DebuggerEx.Instance?.Destroy();
        ProcessState = MatchProcessState.None;
        Action<bool>? callback = OnMatchExit;
        OnMatchEnd = null;
        OnMatchExit = null;
        callback?.Invoke(onError);
    }

    /// <summary>Why the last match was given up (refused, failed to build, or failed while it played); empty
    /// when it was not. Cleared when the next match is entered.</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>Gives up the match that is loading or playing: the reason is logged (with the stack when an
    /// exception caused it), shown on the banner, and the match exits on error, which takes the player back.</summary>
    public void Fail(string reason, Exception? cause)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (cause != null)
            Logs.MatchMgr.Error("{0}\n{1}", reason, cause);
        else
            Logs.MatchMgr.Error("{0}", reason);
        if (ProcessState == MatchProcessState.None)
            return;
        LastFailure = reason;
        ProblemNotice.Show(reason);
        Exit(onError: true);
    }

    /// <summary>Back to no match; the set-up data, callbacks and modes stay.</summary>
    public void CleanUp()
    {
        mEntry++;
        ProcessState = MatchProcessState.None;
        DropConnection();
        if (_host != null)
            _host.Manager = null;
        _host = null;
        LatestTurnIDInServer = 0;
        if (mVirtualServer != null && !mVirtualServer.IsDestroyed && ReferenceEquals(mVirtualServer.MatchDriver, this))
            mVirtualServer.MatchDriver = null;
        mVirtualServer = null;
        MatchReplayVirtualCamera.ClearCameras();
        CameraController = null;
        MatchControllerMgr = null;
        mPlayerHolders = null;
        if (ReferenceEquals(AIMatchDriver.Current, this))
            AIMatchDriver.Current = null;
        UnloadCustomConfig();
    }

    /// <summary>Forgets the sector list and unloads the shot solutions, so the next match parses them again.</summary>
    public void UnloadCustomConfig()
    {
        _solutionSector2Load = null;
        ConfigManager.Instance.UnLoadMatchProGroup();
    }

    // ---- queries ----

    public PlayerInfo? GetPlayer(int team, int index)
    {
        List<PlayerInfo> side = team == 0 ? _sideAPlayers : _sideBPlayers;
        return index >= 0 && index < side.Count ? side[index] : null;
    }

    public PlayerInfo? GetMatchPlayerInfo(int team, int index) => GetPlayer(team, index);

    public PlayerInfo? GetPlayer(ulong roleID) =>
        _sideAPlayers.Find(p => p.CoreInfo.RoleID == roleID) ?? _sideBPlayers.Find(p => p.CoreInfo.RoleID == roleID);

    public bool TryGetLoadProgress(ulong roleID, out uint progress)
    {
        progress = 0;
        return _loadProgress != null && _loadProgress.TryGetValue(roleID, out progress);
    }

    public MatchStatistics? GetStatistics() => Match?.Statistics;

    public MatchTimer? GetMatchTimer() => Match?.Timer;

    public uint GetMainRoleStatistic(MatchStatisticField field) => RequireMatch().Statistics.GetRecord(MainRoleID, field);

    public int GetShotClockTimeConfig() => (int)RequireMatch().Rule.ShotClockTime;

    public bool GetIsOverTime() => RequireMatch().HasEnterTipOff;

    /// <summary>Score of the side of the player the local role plays.</summary>
    public int GetMyScore() => ControlledTeam().Score;

    public int GetEnemyScore() => ControlledTeam().OppoTeam.Score;

    public MatchStateType GetMatchState() => Match?.StateMachine?.CurState ?? MatchStateType.None;

    public TeamCamp GetWinner()
    {
        IM.Match match = RequireMatch();
        return match.HomeScore < match.AwayScore ? TeamCamp.Away : TeamCamp.Home;
    }

    public bool IsMyTeamHome() => _sideAPlayers.Exists(p => p.CoreInfo.RoleID == MainRoleID);

    public bool PlayWithRole() => _sideAPlayers.Concat(_sideBPlayers).Count(p => !IsNpc(p.CoreInfo.RoleID)) > 1;

    public int MatchNumberOfPatterns() => _sideAPlayers.Count;

    public static bool IsNpc(ulong roleID) => (roleID & NPC_MASK) == 0;

    public static ulong BitRevert(ulong num, bool left, int bitnum) => left ? num << bitnum : num >> bitnum;

    /// <summary>An NPC role id: the npc row in bits 35 to 63, the index's bits 16 to 34 below it, low 16 bits zero.</summary>
    public static ulong GenerateDebugNpcRoleID(int npcID, int index) => OfflineDuel.NpcRoleID(npcID, index);

    private IM.Match RequireMatch() => Match ?? throw new InvalidOperationException("no match is running");

    private Team ControlledTeam()
    {
        IM.Match match = RequireMatch();
        Player? player = match.Players[ControlPlayerIndex];
        return player?.Team ?? match.Team(TeamCamp.Home);
    }

    // ---- frame ----

    protected override void Update()
    {
        ConfigManager.Instance.Update();
        CheckLoadTurnCompleted();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AIMatchDriver.Current, this))
            AIMatchDriver.Current = null;
        base.OnDestroy();
    }

    private InputSender Sender => mInputSender ??= new InputSender(InputQueue, this);

    private void SetLoadingProgress(float progress)
    {
        mLogicProgress = progress;
        if (SceneLoader.HasInstance)
            SceneLoader.Instance.LogicProgress = progress;
    }

    private IEnumerator AfterContentLoaded(Action callback)
    {
        yield return new WaitUntil(() => MatchContentLoaded);
        callback();
    }

    // ---- creation ----

    private void ParseUsualGroup()
    {
        ConfigManager config = ConfigManager.Instance;
        if (!config.IsGroupParsed(ConfigGroup.Common) && !config.IsGroupParsed(ConfigGroup.Match))
            config.QueueParseGroupAsync(ConfigGroup.Match);
    }

    private IEnumerator ParseCustomGroup(int entry)
    {
        ShootSolutionDataConfig? solutions = null;
        if (_solutionSector2Load == null && mSolutionPrefetch is { } prefetch)
        {
            mSolutionPrefetch = null;
            // Nothing may read the tables before they are whole: a match entered early waits for the parse.
            while (!prefetch.IsDone)
            {
                if (Stale(entry))
                {
                    mSolutionPrefetch ??= prefetch;
                    yield break;
                }
                yield return null;
            }
            solutions = prefetch.Result;
        }
        solutions ??= _solutionSector2Load != null
            ? new ShootSolutionDataConfig(_solutionSector2Load)
            : new ShootSolutionDataConfig();
        ConfigManager.Instance.ParseMatchProGroup(new OrderedDictionary<Type, ConfigBase> { [typeof(ShootSolutionDataConfig)] = solutions });
    }

    /// <summary>
    /// Starts parsing every shot-solution file on a worker (or through <paramref name="run"/>), so that the next
    /// match that loads them all finds them parsed; a prefetch already waiting is kept.
    /// </summary>
    public void PrefetchShotSolutions(Func<Action, Task>? run = null)
    {
        if (mSolutionPrefetch != null || ConfigManager.Instance.Loader is not { } loader)
            return;
        try
        {
            mSolutionPrefetch = ShootSolutionPrefetch.Start(loader, run);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ConfigReadException)
        {
            // The match reads the files itself and reports what is wrong with them.
            Logs.MatchMgr.Warning("shot solutions not parsed ahead: {0}", e.Message);
        }
    }

    private IEnumerator FailLater(int entry, string reason)
    {
        yield return null;
        if (!Stale(entry))
            Fail(reason, null);
    }

    private bool Stale(int entry) => entry != mEntry || ProcessState == MatchProcessState.None;

    private IEnumerator WaitForConfig(int entry, float from, float span)
    {
        ConfigManager config = ConfigManager.Instance;
        int total = config.pendingFileCount;
        while (!config.completed && !Stale(entry) && FailedGroup(config) == null)
        {
            SetLoadingProgress(total == 0 ? from : (1 - (float)config.pendingFileCount / total) * span + from);
            yield return null;
        }
        // A table that failed to load stops the match here, naming the file, instead of leaving the loader up.
        if (!Stale(entry) && FailedGroup(config) is { } failed)
            Fail("The match cannot load: " + (config.GetGroupError(failed)?.Message ?? "the " + failed + " tables failed"), null);
    }

    private static ConfigGroup? FailedGroup(ConfigManager config)
    {
        foreach (ConfigGroup group in (ConfigGroup[])[ConfigGroup.Match, ConfigGroup.MatchPro])
            if (config.IsGroupFailed(group))
                return group;
        return null;
    }

    private IEnumerator CreateMatch(int entry)
    {
        MatchContentLoaded = false;
        SetLoadingProgress(0.05f);
        GameAssetManager? assets = GameAssetManager.HasInstance ? GameAssetManager.Instance : null;
        if (assets != null)
            yield return assets.LoadAssetBundleAsync(UI_BUNDLE, false);
        else
            yield return null;
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.1f);
        assets?.StartAssetBundleRecording();
        ParseUsualGroup();
        yield return WaitForConfig(entry, 0.2f, 0.2f);
        if (Stale(entry))
            yield break;

        yield return ParseCustomGroup(entry);
        if (Stale(entry))
            yield break;
        yield return WaitForConfig(entry, 0.4f, 0.04f);
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.441f);
        // In the match scene, so that leaving the scene destroys the host.
        GameObject? sceneRoot = SceneManager.For(Scene).ActiveScene?.Root;
        // What the content names must be there before anything of the match is built: a match without its court
        // would play in a void, one without an effect, sound or show without it.
        if (assets != null && RefusedContent(assets, sceneRoot) is { } refusal)
        {
            Fail(refusal, null);
            yield break;
        }
        MatchHost host = Scene.CreateObject(MatchHost.OBJECT_NAME, sceneRoot).AddComponent<MatchHost>();
        host.Manager = this;
        host.ViewFactory = ViewFactory;
        _host = host;
        AIMatchDriver.Current = this;
        try
        {
            host.LoadMatch(TURN_RATE, MatchType, RandomSeed, [.. _sideAPlayers.Select(p => p.CoreInfo)],
                [.. _sideBPlayers.Select(p => p.CoreInfo)], new Number(LGMatchTime), new Number(RimBoardTime), CurMatchGroundId);
        }
        catch (MatchSetupException e)
        {
            Fail(e.Message, null);
            yield break;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException)
        {
            // A build that failed half-way has released what it registered; the next match can be built.
            Fail("The match could not be built: " + e.Message, e);
            yield break;
        }
        IM.Match match = host.Match!;
        host.TurnMgr!.OnOverflow += OnTurnOverflow;
        match.OnEnded = () =>
        {
            host.EndMatch();
            End(false);
        };
        InputQueue.Initialize();
        match.Statistics.OnFieldChanged += OnStatisticChanged;
        SetLoadingProgress(0.45f);

        var viewInfo = new Dictionary<int, ViewPlayerInfo>();
        foreach (PlayerInfo player in _sideAPlayers.Concat(_sideBPlayers))
            viewInfo[(int)player.CoreInfo.Index] = player.ViewInfo;
        // Many small preload steps: as many run in a frame as its share allows.
        yield return FrameBudget.Run(host.LoadView(RaceType, viewInfo, p => SetLoadingProgress(0.45f + 0.4f * p)));
        if (Stale(entry))
            yield break;

        SetLoadingProgress(0.85f);
        MatchView? view = ViewTree;
        if ((IsWatchMode || !EnableMatchTip) && view?.MatchTipView() is { } tips)
            tips.Enabled = false;
        SetLoadingProgress(0.86f);
        mPlayerHolders = new MatchPlayerHolders(host.GameObject, match);
        MatchControllerMgr = new MatchControllerManager(mPlayerHolders,
            _sideAPlayers.Concat(_sideBPlayers).Select(p => p.CoreInfo), _roleControlInfo.Values, MainRoleID);
        TellViewControlPlayer();
        SetLoadingProgress(0.87f);
        MatchContentLoaded = true;

        if (assets != null && view != null)
        {
            LoadAssetOperation<GameObject> load = assets.LoadAssetAsync<GameObject>(UI_BUNDLE, HUD_ASSET);
            yield return load;
            if (Stale(entry))
                yield break;
            if (load.GetAsset() is { } template)
                view.HUD = CreateHud(template, view, sceneRoot);
            else
                Logs.MatchMgr.Error("the HUD template {0} of bundle {1} cannot be loaded", HUD_ASSET, UI_BUNDLE);
        }
        SetLoadingProgress(0.9f);

        if (view != null)
            CreateCameras(view, sceneRoot);
        SetLoadingProgress(0.92f);

        _customLoader?.Invoke();
        // The scripts' loader may build the camera sets itself; without one the first set is shown.
        if (CameraController is { CamTypeList.Count: 0 } cameras)
        {
            cameras.ParseCamTypeConfig();
            cameras.ShowDefaultCamera();
        }
        SetLoadingProgress(0.97f);
        assets?.StopAssetBundleRecording();

        ProcessState = MatchProcessState.Waiting;
        if (_frameConnection != null && _commonConnection != null)
        {
            yield return new WaitUntil(() => Stale(entry) || _commonConnection == null || _commonConnection.IsWorking);
            if (Stale(entry))
                yield break;
            InputQueue.RedundantMessage = _redundant;
            if (_redundant)
                StartCoroutine(Sender.RedundantSendInput((float)match.Timer.DeltaTime));
            SendLoadingComplete();
        }

        yield return new WaitUntil(() => Stale(entry) || match.Begun);
        if (Stale(entry))
            yield break;
        ProcessState = MatchProcessState.Gaming;
        if (_commonConnection != null)
            SendLoadTurnRequest();

        yield return new WaitUntil(() => Stale(entry) || host.View == null || host.View.Enabled);
        if (Stale(entry))
            yield break;
        SetLoadingProgress(1);
        view?.MatchMainCamera?.Positioning();
        EventEngine.Instance.DispatchEvent(GameEventID.OnEnterMatch, null);
    }

    private static string? RefusedContent(GameAssetManager assets, GameObject? sceneRoot)
    {
        if (ModelInstance.FirstMissing(sceneRoot) is { } model)
            return "Match refused: the match scene's " + model.GameObject.Name + " shows "
                + (ContentAssetCheck.Problem(assets, model.Bundle, model.Template) ?? model.Template + " of bundle " + model.Bundle + ", which could not be made");
        try
        {
            ContentAssetCheck.Validate(ConfigManager.Instance, assets);
            return null;
        }
        catch (MatchSetupException e)
        {
            return e.Message;
        }
    }

    private MatchHUD? CreateHud(GameObject template, MatchView view, GameObject? sceneRoot)
    {
        GameObject made = Scene.Instantiate(template, sceneRoot);
        MatchHUD? hud = made.GetComponent<MatchHUD>();
        if (hud == null)
        {
            Logs.MatchMgr.Error("the HUD template {0} has no HUD", HUD_ASSET);
            made.Destroy();
            return null;
        }
        hud.Bind(new MatchHudServices
        {
            Match = view.Match,
            MainPlayer = () => view.MainPlayer,
            View = () => view,
            CurrentMatch = () => Match,
            MatchType = () => MatchType,
            SwitchControlState = SwitchControlState,
            BallSkins = ConfigManager.Instance.GetConfig<BallSkinDataConfig>(),
            LoadSprite = MatchHudBuilder.LoadSprite,
            Input = InputObject,
            CommandSets = ConfigManager.Instance.GetConfig<Client.Match.Input.CommandSetConfig>(),
            ChanceBallStrips = BallRow.Strips(hud.BallMoveNode),
            LoadTipTemplate = name => GameAssetManager.HasInstance ? GameAssetManager.Instance.LoadAsset<GameObject>(UI_BUNDLE, name) : null,
        });
        made.AddComponent<MatchLogLines>();
        made.AddComponent<PresenceNote>().Source = () => Presence;
        if (RunReport.Enabled)
            made.AddComponent<MatchRunReport>();
        return hud;
    }

    // The main camera of the match scene gets the shot-follow rig and the camera controller; the scene's 3D pass
    // draws through it.
    private void CreateCameras(MatchView view, GameObject? sceneRoot)
    {
        GameObject camera = FindInScene(CAMERA_OBJECT) ?? Scene.CreateObject(CAMERA_OBJECT, sceneRoot);
        MatchMainCamera main = camera.GetComponent<MatchMainCamera>() ?? camera.AddComponent<MatchMainCamera>();
        main.MatchView = view;
        view.MatchMainCamera = main;
        MatchVirtualCameraController controller = camera.AddComponent<MatchVirtualCameraController>();
        controller.MatchView = view;
        controller.StoredPreferences = AppPreferences.Current;
        CameraController = controller;
        view.CameraCtrl = controller;
        if (controller.Camera is { } brain && brain.Output == null)
            brain.Output = FindComponentInScene<Platform.Render.RenderPass3D>();
    }

    private GameObject? FindInScene(string name)
    {
        foreach (GameObject root in Scene.Roots)
            if (Find(root, o => o.Name == name) is { } found)
                return found;
        return null;
    }

    private T? FindComponentInScene<T>() where T : Component
    {
        foreach (GameObject root in Scene.Roots)
            if (Find(root, o => o.GetComponent<T>() != null) is { } found)
                return found.GetComponent<T>();
        return null;
    }

    private static GameObject? Find(GameObject obj, Func<GameObject, bool> match)
    {
        if (obj.IsDestroyed)
            return null;
        if (match(obj))
            return obj;
        foreach (GameObject child in obj.Children)
            if (Find(child, match) is { } found)
                return found;
        return null;
    }

    private void TellViewControlPlayer()
    {
        if (MatchView is IControlPlayerTarget view)
            view.SetControlPlayer(ControlPlayerIndex);
    }

    private void OnStatisticChanged(ulong roleId, MatchStatisticField field)
    {
        if (roleId != MainRoleID)
            return;
        uint value = Match?.Statistics.GetRecord(roleId, field) ?? 0;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchStatisticChanged, GameEventParam.CreateIntParam(unchecked((int)value)));
    }

    /// <summary>Reports this client's loading percent, then repeats 100 every half second until play begins.</summary>
    private IEnumerator SendLoadingProgress(int entry)
    {
        float reported = 0;
        var message = new MessageRaceReportSchedule();
        yield return new WaitUntil(() => Stale(entry)
            || (_commonConnection != null && _commonConnection.IsWorking && _frameConnection != null));
        while (reported < 1)
        {
            if (Stale(entry))
                yield break;
            float progress = OverallProgress;
            int percent = (int)(progress * 100);
            if (percent != (int)(reported * 100))
            {
                if (IsWatchMode)
                    EventEngine.Instance.DispatchEvent(GameEventID.OnMatchWatchLoadingProgress, GameEventParam.CreateIntParam(percent));
                NetConnection? common = _commonConnection, frame = _frameConnection;
                if (common != null && frame != null)
                {
                    message.Schedule = (uint)percent;
                    if (percent < 100)
                    {
                        if (frame.IsWorking)
                        {
                            if (!IsWatchMode)
                                frame.SendPacket(MessageID.RaceReportSchedule, message);
                            reported = progress;
                        }
                    }
                    else if (common.IsWorking)
                    {
                        common.SendPacket(MessageID.RaceReportSchedule, message);
                        reported = progress;
                    }
                }
            }
            if (reported < 1)
                yield return null;
        }
        if (_commonConnection == null || _frameConnection == null)
            yield break;
        var repeat = new WaitForSecondsRealtime(REPORT_REPEAT_SECONDS);
        while (ProcessState != MatchProcessState.Gaming && !Stale(entry))
        {
            yield return repeat;
            if (ProcessState == MatchProcessState.Gaming || Stale(entry))
                break;
            NetConnection? common = _commonConnection;
            if (common != null && common.IsWorking)
            {
                message.Schedule = 100;
                common.SendPacket(MessageID.RaceReportSchedule, message);
            }
        }
    }

    // ---- messages ----

    public void SendLoadingComplete() => _commonConnection?.SendEmpty(MessageID.RaceLoadingCompleted);

    /// <summary>Asks for the turns this client has missed; nothing without a turn manager.</summary>
    public void SendLoadTurnRequest()
    {
        TurnManager? turns = TurnMgr;
        if (turns == null)
            return;
        _commonConnection?.SendPacket(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = (uint)turns.LastRecvTurnID });
    }

    public void SendLoadTurnComplete() => _commonConnection?.SendEmpty(MessageID.RaceLoadTurnCompleted);

    public void SendAck(MessageRaceTurn turnMessage)
    {
        ArgumentNullException.ThrowIfNull(turnMessage);
        mConfirm.Seq = turnMessage.Seq;
        mConfirm.Sdate = turnMessage.Sdate;
        mConfirm.Una = (uint)(TurnMgr?.LastRecvTurnID ?? 0);
        _frameConnection?.SendPacket(MessageID.RaceTurnConfirm, mConfirm);
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        _commonConnection?.SendPacket(MessageID.RaceSwitchBackGround, new MessageRaceSwitchBackGround { BackGround = paused });
    }

    /// <summary>The opponent will not be back: the scripts learnt it from the server (the race's sides refreshed with
    /// the opponent's fighter as the computer's). Cleared by the next entry.</summary>
    public bool OpponentLeft { get; set; }

    /// <summary>Who is not at the match now, as the HUD says it: this window held offline, this player's slot played
    /// by another client's computer (or this window in the background), the opponent's slot played by this client's
    /// computer because the opponent is away or gone.</summary>
    public MatchPresence Presence
    {
        get
        {
            bool background = ApplicationManager.HasInstance && ApplicationManager.Instance.InBackground;
            if (IsLocalMode)
                return ApplicationManager.HasInstance && ApplicationManager.Instance.HeldByTheWindow ? MatchPresence.Paused : MatchPresence.AllHere;
            if (MatchControllerMgr is not { } controllers || ProcessState is not (MatchProcessState.Gaming or MatchProcessState.Waiting))
                return MatchPresence.AllHere;
            if (background)
                return MatchPresence.SelfAway;
            uint mine = (uint)ControlPlayerIndex;
            bool drivesOther = false;
            foreach (ulong role in _roleControlInfo.Keys)
            {
                if (role == MainRoleID)
                    continue;
                if (controllers.Drives(role, mine))
                    return MatchPresence.SelfAway;
                if (_roleControlInfo[role].ControlList.Count > 0 && controllers.Drives(MainRoleID, _roleControlInfo[role].OperIndex))
                    drivesOther = true;
            }
            if (OpponentLeft)
                return MatchPresence.OpponentLeft;
            return drivesOther ? MatchPresence.OpponentAway : MatchPresence.AllHere;
        }
    }

    // A paused local server holds the turns on purpose: that is no bad network.
    void IMatchPlaybackHost.OnNetworkBlocked()
    {
        if (IsLocalMode && VirtualGameServer.HasInstance && VirtualGameServer.Instance.IsPaused)
            return;
        EventEngine.Instance.DispatchEvent(GameEventID.OnNetworkBlocked, null);
    }

    void IMatchPlaybackHost.OnNetworkUnblocked() => EventEngine.Instance.DispatchEvent(GameEventID.OnNetworkUnblocked, null);

    private void RegisterHandlers(NetEngine engine)
    {
        if (mHandlersRegistered)
            return;
        mHandlersRegistered = true;
        foreach (NetEngine.Dispatcher dispatcher in new[] { NetEngine.Dispatcher.Hall, NetEngine.Dispatcher.Match })
        {
            engine.AddEventListener(MessageID.RaceBegan, OnMatchBegin, dispatcher);
            engine.AddEventListener(MessageID.RaceRefreshSchedule, OnLoadProgressRefreshed, dispatcher);
            engine.AddEventListener(MessageID.RaceTurn, OnTurnReceived, dispatcher);
        }
        engine.AddEventListener(MessageID.RaceLoadTurnResp, OnLoadTurnReceived, NetEngine.Dispatcher.Match);
        engine.AddEventListener(MessageID.RaceRefreshControlNpc, OnRefreshCtrlNpc, NetEngine.Dispatcher.Match);
    }

    private void OnMatchBegin(INetPacket packet) => BeginMatch();

    private void OnLoadProgressRefreshed(INetPacket packet)
    {
        if (_loadProgress == null)
            return;
        MessageRaceRefreshSchedule refresh = packet.Read(Wire.Discarding(MessageRaceRefreshSchedule.Parser));
        _loadProgress[refresh.Roleid] = refresh.Schedule;
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchLoadingRefreshed, null);
    }

    private void OnTurnReceived(INetPacket packet)
    {
        if (ProcessState == MatchProcessState.Over || TurnPlayer == null)
            return;
        TurnManager turns = TurnMgr!;
        MessageRaceTurn message = packet.ReadTurn(mTurnReader);
        if (message.Ack > InputQueue.SequenceAck)
            InputQueue.SequenceAck = message.Ack;
        turns.HandleNewTurns(message.Turns);
        if (_redundant)
            SendAck(message);
    }

    // A server that never fills a gap, or floods turns, is as good as gone: drop the frame connection so that
    // reconnecting asks for the turns not accepted again.
    private void OnTurnOverflow()
    {
        Logs.MatchMgr.Error("turn overflow: frame connection {0} treated as broken", _frameConnection?.Name ?? "(none)");
        _frameConnection?.Disconnect();
    }

    private void OnLoadTurnReceived(INetPacket packet)
    {
        MessageRaceLoadTurnResp response = packet.Read(Wire.Discarding(MessageRaceLoadTurnResp.Parser));
        TurnManager? turns = TurnMgr;
        if (response.Turns.Count == 0 || turns == null)
            return;
        turns.HandleNewTurns(response.Turns);
        LatestTurnIDInServer = unchecked((int)response.TotalTurnid);
    }

    private void CheckLoadTurnCompleted()
    {
        if (ProcessState != MatchProcessState.Gaming || LatestTurnIDInServer == 0)
            return;
        TurnManager? turns = TurnMgr;
        if (turns == null || turns.CurExecTurnID < LatestTurnIDInServer)
            return;
        SendLoadTurnComplete();
        LatestTurnIDInServer = 0;
    }

    private void OnRefreshCtrlNpc(INetPacket packet)
    {
        MessageRaceRefreshControlNpc refresh = packet.Read(Wire.Discarding(MessageRaceRefreshControlNpc.Parser));
        if (MatchControllerMgr is { } controllers)
        {
            controllers.OnRefreshRoleController(refresh.C);
            return;
        }
        // Still loading: the control map takes the change, and the controller manager is built from it.
        foreach (ControlNpc entry in refresh.C)
        {
            if (!_roleControlInfo.TryGetValue(entry.Roleid, out RoleControlInfo? info))
                continue;
            info.RemoveNpcs();
            info.ResetNpcs(entry.BecontrolIndexs);
        }
    }
}

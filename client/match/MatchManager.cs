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
/// builds and loads the match (MatchManager.Loading.cs), exchanges the race messages (MatchManager.Exchange.cs),
/// numbers and sends local inputs, and reports the end back. Main thread only.
/// </summary>
public sealed partial class MatchManager : ComponentSingleton<MatchManager>, IMatchDriverState, IInputLink, IMatchPlaybackHost,
    IAIMatchDriver, IMatchInputRoute
{
    public const int TURN_RATE = 30;
    public const string DEFAULT_LOADER_UI_PATH = "ui/loading/match^MatchLoadingRoot";
    public const string UI_BUNDLE = Client.Match.MatchObjectNames.UI_BUNDLE;
    public const string HUD_ASSET = Client.Match.MatchObjectNames.HUD_ASSET;
    public const string CAMERA_OBJECT = Client.Match.MatchObjectNames.CAMERA_OBJECT;

    /// <summary>Share of the loading progress that the creation task fills; the scene fills the rest.</summary>
    public const float LOGIC_PROGRESS_PERCENTAGE = 0.8f;

    private const ulong NPC_MASK = 0xFFFF;

    private readonly List<PlayerInfo> mSideAPlayers = [];
    private readonly List<PlayerInfo> mSideBPlayers = [];
    private Dictionary<ulong, uint>? mLoadProgress;
    // Per role: the player it operates first, then the computer-controlled players it drives. Ordered: the
    // controller manager takes the entries in the order they were set up.
    private readonly OrderedDictionary<ulong, RoleControlInfo> mRoleControlInfo = [];
    private bool mRedundant;
    private NetConnection? mCommonConnection;
    private NetConnection? mFrameConnection;
    private MatchHost? mHost;
    private InputQueue? mInputQueue;
    private InputSender? mInputSender;
    private string[]? mSolutionSector2Load;
    // Every shot-solution file parsed ahead while no match loads, for the next match that loads them all.
    private ShootSolutionPrefetch? mSolutionPrefetch;
    private Action? mCustomLoader;
    private float mLogicProgress;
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

    public IReadOnlyList<PlayerInfo> SideAPlayers => mSideAPlayers;
    public IReadOnlyList<PlayerInfo> SideBPlayers => mSideBPlayers;

    /// <summary>Per role id, the player slots it controls: the one it plays first.</summary>
    public IReadOnlyDictionary<ulong, List<uint>> RoleControlLists => mRoleControlInfo.ToDictionary(p => p.Key, p => p.Value.ControlList);

    public IReadOnlyDictionary<ulong, RoleControlInfo> RoleControlInfos => mRoleControlInfo;

    public NetConnection? CommonConnection => mCommonConnection;
    public NetConnection? FrameConnection => mFrameConnection;

    /// <summary>The frame connection is unreliable: inputs go out redundantly and every turn message is confirmed.</summary>
    public bool Redundant => mRedundant;

    public InputQueue InputQueue => mInputQueue ??= new InputQueue();

    public MatchHost? Host => mHost;
    public IM.Match? Match => mHost?.Match;
    public TurnManager? TurnMgr => mHost?.TurnMgr;
    public TurnPlayer? TurnPlayer => mHost?.TurnPlayer;
    public IMatchHostView? MatchView => mHost?.View;

    /// <summary>The creation task's own progress, 0 to 1.</summary>
    public float LoadingProgress => mLogicProgress;

    /// <summary>The loading screen's progress: the scene's share, then the creation task's.</summary>
    public float OverallProgress => 1 - LOGIC_PROGRESS_PERCENTAGE + LOGIC_PROGRESS_PERCENTAGE * mLogicProgress;

    public bool IsGaming => ProcessState == MatchProcessState.Gaming;

    public bool HasFrameConnection => mFrameConnection != null;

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
            if (mRoleControlInfo.TryGetValue(MainRoleID, out RoleControlInfo? info))
                return unchecked((int)info.OperIndex);
            return 0;
        }
    }

    IEnumerable<MatchPlayerInfo> IMatchDriverState.SideAPlayers => mSideAPlayers.Select(p => p.CoreInfo);
    IEnumerable<MatchPlayerInfo> IMatchDriverState.SideBPlayers => mSideBPlayers.Select(p => p.CoreInfo);

    public override void Init()
    {
        mInputQueue ??= new InputQueue();
        mInputSender = new InputSender(mInputQueue, this);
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
        mSideAPlayers.Clear();
        mSideBPlayers.Clear();
        mRoleControlInfo.Clear();
        mSideAPlayers.AddRange(a);
        mSideBPlayers.AddRange(b);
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
        if (mRoleControlInfo.ContainsKey(info.RoleId))
        {
            Logs.MatchMgr.Error("Thier has Two Same Role  ID !!!!!!!!!!!!!!!" + info.RoleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        mRoleControlInfo.Add(info.RoleId, new RoleControlInfo(info.RoleId, info.Index, info.CtrlNpcs));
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
        mLoadProgress = [];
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
        mCustomLoader = customLoader;
        LatestTurnIDInServer = 0;
        mSolutionSector2Load = solutionSectors2Load;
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
        foreach (PlayerInfo player in mSideAPlayers.Concat(mSideBPlayers))
            if (player.CoreInfo.RoleID != mvpRoleID)
                SetPlayerVisible((int)player.CoreInfo.Index, false);
        if (ViewTree?.ShowView is MatchShowView show)
            show.ShowMvpTimeLine = true;
    }

    /// <summary>Orders both sides by their players' index; nothing is sent.</summary>
    public void SendStateData(NetConnection? connection, ulong raceID, int raceType)
    {
        mSideAPlayers.Sort((a, b) => a.CoreInfo.Index.CompareTo(b.CoreInfo.Index));
        mSideBPlayers.Sort((a, b) => a.CoreInfo.Index.CompareTo(b.CoreInfo.Index));
    }

    private MatchView? ViewTree => MatchView is HostedMatchView hosted ? hosted.View : null;

    public void BeginMatch() => mHost?.BeginMatch();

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
        if (mHost != null)
            mHost.Manager = null;
        mHost = null;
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
        mSolutionSector2Load = null;
        ConfigManager.Instance.UnLoadMatchProGroup();
    }

    // ---- queries ----

    public PlayerInfo? GetPlayer(int team, int index)
    {
        List<PlayerInfo> side = team == 0 ? mSideAPlayers : mSideBPlayers;
        return index >= 0 && index < side.Count ? side[index] : null;
    }

    public PlayerInfo? GetMatchPlayerInfo(int team, int index) => GetPlayer(team, index);

    public PlayerInfo? GetPlayer(ulong roleID) =>
        mSideAPlayers.Find(p => p.CoreInfo.RoleID == roleID) ?? mSideBPlayers.Find(p => p.CoreInfo.RoleID == roleID);

    public bool TryGetLoadProgress(ulong roleID, out uint progress)
    {
        progress = 0;
        return mLoadProgress != null && mLoadProgress.TryGetValue(roleID, out progress);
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

    public bool IsMyTeamHome() => mSideAPlayers.Exists(p => p.CoreInfo.RoleID == MainRoleID);

    public bool PlayWithRole() => mSideAPlayers.Concat(mSideBPlayers).Count(p => !IsNpc(p.CoreInfo.RoleID)) > 1;

    public int MatchNumberOfPatterns() => mSideAPlayers.Count;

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
            foreach (ulong role in mRoleControlInfo.Keys)
            {
                if (role == MainRoleID)
                    continue;
                if (controllers.Drives(role, mine))
                    return MatchPresence.SelfAway;
                if (mRoleControlInfo[role].ControlList.Count > 0 && controllers.Drives(MainRoleID, mRoleControlInfo[role].OperIndex))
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
}

using System.Collections;
using System.Globalization;
using IM;
using MatchType = IM.MatchType;
using Platform;
using Platform.UI;
using Vector2 = System.Numerics.Vector2;

namespace Client.Match.Debug;

/// <summary>What recording and replaying a match need of the match driver.</summary>
public interface IMatchRecordingDriver
{
    /// <summary>The match being played; null until it is created.</summary>
    IM.Match? Match { get; }

    TurnManager? TurnMgr { get; }

    TurnPlayer? TurnPlayer { get; }

    MatchType MatchType { get; set; }

    int SceneID { get; set; }

    int RandomSeed { get; }

    ulong MainRoleID { get; set; }

    /// <summary>The set-up players of side A, both halves.</summary>
    IReadOnlyList<RecordedPlayer> SideAPlayers { get; }

    IReadOnlyList<RecordedPlayer> SideBPlayers { get; }

    /// <summary>Start-up is done: configuration group Pre has been parsed.</summary>
    bool StartupDone { get; }

    /// <summary>The match view has its head-up display.</summary>
    bool HasHud { get; }

    /// <summary>In the playing phase.</summary>
    bool IsGaming { get; }

    void SetMatchData(IReadOnlyList<RecordedPlayer> sideA, IReadOnlyList<RecordedPlayer> sideB, int randomSeed, uint matchTime,
        uint rimBoardTime, uint groundId, uint inputSeqStart);

    /// <summary>The control entry of a role that plays one player and no computer-controlled ones.</summary>
    void SetRoleCtrlInfo(ulong roleId, uint index);

    /// <summary>Creates the match with no custom loader and all shot-solution sectors.</summary>
    void Enter();

    /// <summary>Switches the head-up display's controls off, so no local input is made.</summary>
    void DisableHudControls();

    void BeginMatch();

    /// <summary>Switches the match view on.</summary>
    void EnableMatchView();
}

/// <summary>
/// Records the match being played, set-up and every accepted turn, to a recording file, by hand or on the first
/// error logged; or plays such a file back without any network, at normal speed or ten times faster. Because the
/// simulation is lockstep and deterministic, the set-up and the turns are the whole match.
/// </summary>
public sealed class MatchReplayer : Component, ILogAppender
{
    public const uint REPLAY_MATCH_TIME = 90;
    public const uint REPLAY_RIM_BOARD_TIME = 30;
    public const uint REPLAY_GROUND_ID = 1;

    public enum ReplayerMode
    {
        Record = 0,
        Replay = 1,
    }

    private MatchData? mData;
    private TurnManager? mSubscribed;
    private bool mRegistered;
    private bool mSaving;
    // Only the errors of the flow that started recording save: all of them in the running program, a test's own.
    private FlowMark mFlow = FlowStatics.Mark();

    // Errors are logged on any thread (the connections' own), and each saves; the match thread adds turns meanwhile.
    private readonly Lock mDataLock = new();
    private readonly Lock mSaveLock = new();

    public ReplayerMode Mode { get; set; }

    /// <summary>The recording's file name in <see cref="Store"/>: chosen when recording starts, given for a replay.</summary>
    public string? DataPath { get; set; }

    /// <summary>Whether the overlay is shown.</summary>
    public bool EnableHUD { get; set; }

    /// <summary>The playback speed of a replay: <see cref="PlayMode.Replay"/> or <see cref="PlayMode.Background"/>.</summary>
    public PlayMode ReplayMode { get; set; } = PlayMode.Replay;

    public MatchRecordingStore? Store { get; set; }

    public IMatchRecordingDriver? Driver { get; set; }

    /// <summary>Local time, read once when recording starts to name the file.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>The recording being made or replayed.</summary>
    public MatchData? Data => mData;

    /// <summary>Why the last save or load failed; null when none has.</summary>
    public string? LastError { get; private set; }

    protected override void Start()
    {
        // It follows the match it was started for into the match's scene.
        if (GameObject.Parent != null)
            GameObject.SetParent(null, true);
        StartCoroutine(Run());
    }

    /// <summary>The start task: in record mode waits for the match and starts recording; in replay mode loads the
    /// file, waits for start-up and replays it.</summary>
    public IEnumerator Run()
    {
        IMatchRecordingDriver driver = Driver ?? throw new InvalidOperationException("The replayer has no match driver.");
        MatchRecordingStore store = Store ?? throw new InvalidOperationException("The replayer has no recording folder.");
        if (Mode == ReplayerMode.Record)
        {
            if (!mRegistered)
            {
                mFlow = FlowStatics.Mark();
                LogManager.RegisterAppender(this);
                mRegistered = true;
            }
            DataPath = MatchRecordingStore.FileNameAt(LocalNow());
            Directory.CreateDirectory(store.Folder);
            while (driver.Match == null || driver.TurnMgr == null)
                yield return null;
            mData = new MatchData
            {
                MatchType = driver.MatchType,
                SceneID = driver.SceneID,
                SideAPlayers = [.. driver.SideAPlayers],
                SideBPlayers = [.. driver.SideBPlayers],
                RandomSeed = driver.RandomSeed,
            };
            mSubscribed = driver.TurnMgr;
            mSubscribed.OnNewTurn += OnNewTurn;
            yield break;
        }

        // A replayer given no file replays the newest recording; with none there is nothing to replay.
        if (string.IsNullOrEmpty(DataPath) && (DataPath = store.Latest()) == null)
        {
            LastError = $"no recording to replay in {store.Folder}";
            LogManager.Common.Warning("Replay: {0}", LastError);
            yield break;
        }
        mData = Load(store);
        if (mData == null)
            yield break;
        while (!driver.StartupDone)
            yield return null;
        IEnumerator replay = EnterMatch();
        while (replay.MoveNext())
            yield return replay.Current;
    }

    private MatchData? Load(MatchRecordingStore store)
    {
        try
        {
            return store.Load(DataPath ?? throw new ArgumentException("No recording file is named."));
        }
        catch (Exception e) when (e is DataResourceException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            LastError = e.Message;
            LogManager.Common.Error("Replay file not loaded: {0}", e.Message);
            return null;
        }
    }

    /// <summary>Writes the whole recording again; false, with <see cref="LastError"/>, when it could not be written.</summary>
    public bool Save()
    {
        // Saves follow each other, each writing what was recorded when it began; the turns lock is held only to
        // copy, so the match thread never waits on a file write.
        lock (mSaveLock)
        {
            // A failure logged from here reaches this sink on this thread: it must not save again.
            if (Store == null || DataPath == null || mSaving)
                return false;
            MatchData? snapshot;
            lock (mDataLock)
                snapshot = mData == null ? null : Snapshot(mData);
            if (snapshot == null)
                return false;
            mSaving = true;
            try
            {
                Store.Save(DataPath, snapshot);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                LastError = e.Message;
                LogManager.Common.Warning("Match recording not saved: {0}", e.Message);
                return false;
            }
            finally
            {
                mSaving = false;
            }
        }
    }

    // The players are fixed when recording starts and the turns are copies nobody changes: a shallow copy will do.
    private static MatchData Snapshot(MatchData data) => new()
    {
        MatchType = data.MatchType,
        SceneID = data.SceneID,
        SideAPlayers = [.. data.SideAPlayers],
        SideBPlayers = [.. data.SideBPlayers],
        RandomSeed = data.RandomSeed,
        Turns = [.. data.Turns],
    };

    /// <summary>Keeps a copy: the turn manager's turns go back to their pool once executed.</summary>
    public void OnNewTurn(Turn turn)
    {
        if (mData == null)
            return;
        Turn copy = turn.Clone();
        lock (mDataLock)
            mData.Turns.Add(copy);
    }

    /// <summary>An error, exception or assertion during recording saves the recording, so a failing match leaves
    /// its file behind.</summary>
    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (level is LogLevel.None or > LogLevel.Assert || Mode != ReplayerMode.Record || mData == null || !mFlow.IsCurrent)
            return;
        EnableHUD = true;
        Save();
    }

    /// <summary>The replay: sets the recorded match up without connections and feeds it every recorded turn.</summary>
    public IEnumerator EnterMatch()
    {
        IMatchRecordingDriver driver = Driver ?? throw new InvalidOperationException("The replayer has no match driver.");
        MatchData data = mData ?? throw new InvalidOperationException("There is no recording to replay.");
        if (data.SideAPlayers.Count == 0)
        {
            LastError = "The recording has no side A player to watch from.";
            LogManager.Common.Error(LastError);
            yield break;
        }

        ulong mainRole = data.SideAPlayers[0].CoreInfo.RoleID;
        driver.SceneID = data.SceneID;
        driver.SetMatchData(data.SideAPlayers, data.SideBPlayers, data.RandomSeed, REPLAY_MATCH_TIME, REPLAY_RIM_BOARD_TIME,
            REPLAY_GROUND_ID, 0);
        driver.SetRoleCtrlInfo(mainRole, 0);
        driver.MatchType = data.MatchType;
        driver.MainRoleID = mainRole;
        driver.Enter();

        while (driver.Match == null || driver.TurnMgr == null)
            yield return null;
        // Copies: playback returns executed turns to the pool, and the recording must stay whole.
        foreach (Turn turn in data.Turns)
            driver.TurnMgr.NewTurn(turn.Clone());

        while (driver.TurnPlayer == null)
            yield return null;
        driver.TurnPlayer.Mode = ReplayMode;

        while (!driver.HasHud)
            yield return null;
        driver.DisableHudControls();
        driver.BeginMatch();

        // Playback switches views only in normal mode.
        while (!driver.IsGaming)
            yield return null;
        driver.EnableMatchView();
    }

    /// <summary>The overlay's rows (drawing them is the debug GUI's business); a tab separates label and value.</summary>
    public IReadOnlyList<string> OverlayRows()
    {
        var rows = new List<string>
        {
            "Mode:\t" + Mode,
            "Data File:\t" + Path.GetFileName(DataPath ?? string.Empty),
        };
        IM.Match? match = Driver?.Match;
        if (match != null)
        {
            rows.Add(string.Format(CultureInfo.InvariantCulture, "Turn:\t{0,5}/{1,-5}\tFrame:{2,5}", match.TurnID,
                Driver?.TurnMgr?.LastRecvTurnID ?? 0, match.FrameID));
        }
        return rows;
    }

    /// <summary>The overlay: a quarter of the screen wide from a quarter in, a row of 3.5 % of the screen height
    /// for each line, in a font of 2 % of it; in record mode a "Save" button.</summary>
    protected override void OnGUI()
    {
        if (!EnableHUD)
            return;
        Vector2 screen = DebugGui.ScreenSize;
        IReadOnlyList<string> rows = OverlayRows();
        int rowCount = Driver?.Match != null ? 4 : 3;
        DebugGui.BeginArea(new UiRect(screen.X / 4, 0, screen.X / 4, screen.Y * 0.035f * rowCount), box: true);
        int size = DebugGui.FontSize;
        DebugGui.FontSize = System.Math.Max(1, (int)(screen.Y * 0.02f));
        foreach (string row in rows)
            DebugGui.Label(row);
        if (Mode == ReplayerMode.Record && DebugGui.Button("Save"))
            Save();
        DebugGui.FontSize = size;
        DebugGui.EndArea();
    }

    protected override void OnDestroy() => Detach();

    /// <summary>Stops listening for turns and log records.</summary>
    public void Detach()
    {
        if (mSubscribed != null)
        {
            mSubscribed.OnNewTurn -= OnNewTurn;
            mSubscribed = null;
        }
        if (mRegistered)
        {
            LogManager.UnregisterAppender(this);
            mRegistered = false;
        }
    }
}

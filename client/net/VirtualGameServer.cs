using Client.App;
using Google.Protobuf;
using IM;
using Net.Message;
using MatchType = IM.MatchType;

namespace Client.Net;

/// <summary>
/// The race server's side for offline, practice and tutorial matches, played over the in-process connection: it
/// answers the loading messages, collects inputs and, while the match is in play and not paused, emits one
/// numbered turn per <see cref="TURN_INTERVAL"/> of unscaled time. Main thread only.
/// </summary>
public sealed class VirtualGameServer : ComponentSingleton<VirtualGameServer>
{
    /// <summary>Seconds of play per turn: the single-precision value nearest 1/30.</summary>
    public const float TURN_INTERVAL = 0.033333335f;

    private const uint FULL_SCHEDULE = 100;

    /// <summary>Factor on the frame time; the scripts may read and set it. 1 again at every match start.</summary>
    public float _timeScale = 1;

    private float mTimer;
    private bool mIsPaused;
    private bool mResumePending;
    private uint mCurTurnID;
    private readonly List<RaceInput> mInputs = [];
    private readonly NetEventDispatcher mServerEventDispacher = new();
    private readonly NetConnection.PacketHandler mServePacket;
    // Turn messages come back once the client has handled them and are filled again, so play allocates none.
    private readonly Stack<MessageRaceTurn> mSpareTurns = new();
    private readonly Action<IMessage> mReleaseTurn;
    private float mTurnSendInterval;
    private double mLastTurnSendTime;

    public VirtualGameServer()
    {
        mServePacket = ServePacket;
        mReleaseTurn = message => mSpareTurns.Push((MessageRaceTurn)message);
    }

    /// <summary>Paused (and not yet resumed at a frame's end): no turns are emitted.</summary>
    public bool IsPaused => mIsPaused;

    /// <summary>While set no turns are emitted; time keeps accumulating.</summary>
    public bool IsDebugBlocked { get; set; }

    /// <summary>The connected in-process connection, or null.</summary>
    public NetConnectionVirtual? VirtualConnection { get; set; }

    /// <summary>Connection to the game server that a normal match's result is passed on to; set by the scripts.</summary>
    public NetConnection? GameConnection { get; set; }

    /// <summary>The match driver whose state and players the answers are built from; null outside a match set-up.</summary>
    public IMatchDriverState? MatchDriver { get; set; }

    /// <summary>Unscaled seconds between the last two turns.</summary>
    public float TurnSendInterval => mTurnSendInterval;

    public void StartMatch()
    {
        mCurTurnID = 1;
        mTimer = 0;
        mInputs.Clear();
        _timeScale = 1;
        mIsPaused = false;
        mResumePending = false;
    }

    /// <summary>Appends the message's inputs to those of the next turn, in order, without looking at their seq.</summary>
    public void AddInput(MessageRaceInput message)
    {
        ArgumentNullException.ThrowIfNull(message);
        mInputs.AddRange(message.Inputs);
    }

    public void Pause()
    {
        mIsPaused = true;
        // A resume still waiting for the end of its frame must not undo this pause.
        mResumePending = false;
    }

    /// <summary>
    /// Ends a pause at the end of the current frame, with one turn's worth of time held so that the next frame
    /// makes a turn at once, however long the pause was.
    /// </summary>
    public void Resume()
    {
        if (mIsPaused)
            mResumePending = true;
    }

    public void Reset()
    {
        mInputs.Clear();
        mTimer = 0;
        mCurTurnID = 0;
        VirtualConnection = null;
        GameConnection = null;
    }

    /// <summary>Queues one turn with every input collected since the last one.</summary>
    public void NewTurn()
    {
        NetConnectionVirtual? connection = VirtualConnection;
        if (connection == null)
            return;
        // A handled message is emptied only when it is filled again, so a handler may read it until the next turn.
        if (!mSpareTurns.TryPop(out MessageRaceTurn? message))
            message = new MessageRaceTurn { Turns = { new RaceTurn() } };
        RaceTurn turn = message.Turns[0];
        turn.Turnid = mCurTurnID;
        turn.Input.Clear();
        turn.Input.Add(mInputs);
        mCurTurnID++;
        mInputs.Clear();
        connection.AddPacketByServer(MessageID.RaceTurn, message, mReleaseTurn);

        double now = Time.UnscaledTotalTime;
        mTurnSendInterval = (float)(now - mLastTurnSendTime);
        mLastTurnSendTime = now;
    }

    protected override void Start()
    {
        mServerEventDispacher.AddEventListener(MessageID.RaceReportSchedule, OnReportSchedule);
        mServerEventDispacher.AddEventListener(MessageID.RaceLoadingCompleted, OnLoadingCompleted);
        mServerEventDispacher.AddEventListener(MessageID.RaceInput, OnRaceInput);
        mServerEventDispacher.AddEventListener(MessageID.RaceEnd, OnRaceEnd);
        mServerEventDispacher.AddEventListener(MessageID.RaceBroadcastShortcutVoice, OnBroadcastShortcutVoice);
    }

    protected override void Update()
    {
        NetConnectionVirtual? connection = VirtualConnection;
        if (connection == null || !connection.IsWorking)
            return;

        // Answers are queued on the client side at once and reach its handlers at the engine's next pump.
        while (connection.HandlePacketForServer(mServePacket))
        {
        }

        if (MatchDriver?.IsGaming != true || mIsPaused)
            return;
        mTimer += Time.UnscaledDeltaTime * _timeScale;
        // A long frame makes several turns; the first takes all inputs collected so far.
        while (mTimer >= TURN_INTERVAL && !IsDebugBlocked)
        {
            mTimer -= TURN_INTERVAL;
            NewTurn();
        }
    }

    protected override void LateUpdate()
    {
        if (!mResumePending)
            return;
        mResumePending = false;
        mTimer = TURN_INTERVAL;
        mIsPaused = false;
    }

    private void ServePacket(INetPacket packet)
    {
        try
        {
            mServerEventDispacher.Dispatch(packet.ID, packet);
        }
        catch (Exception e)
        {
            // One bad body must not stop the server from serving the rest or making turns.
            LogManager.Common.Error("VirtualGameServer: handling {0} failed: {1}", packet.ID, e);
        }
    }

    private void OnReportSchedule(INetPacket packet)
    {
        NetConnectionVirtual? connection = VirtualConnection;
        if (connection == null)
            return;
        uint schedule = packet.Read(Wire.Discarding(MessageRaceReportSchedule.Parser)).Schedule;
        IMatchDriverState? driver = MatchDriver;
        ulong mainRoleID = driver?.MainRoleID ?? 0;
        connection.AddPacketByServer(MessageID.RaceRefreshSchedule,
            new MessageRaceRefreshSchedule { Roleid = mainRoleID, Schedule = schedule });
        if (driver == null)
            return;
        ReportNpcSchedules(connection, driver.SideAPlayers, mainRoleID, schedule);
        ReportNpcSchedules(connection, driver.SideBPlayers, mainRoleID, schedule);
    }

    private static void ReportNpcSchedules(NetConnectionVirtual connection, IEnumerable<MatchPlayerInfo> players, ulong mainRoleID,
        uint schedule)
    {
        foreach (MatchPlayerInfo player in players)
        {
            if (player.RoleID == mainRoleID || !player.IsNpc)
                continue;
            connection.AddPacketByServer(MessageID.RaceRefreshSchedule,
                new MessageRaceRefreshSchedule { Roleid = player.RoleID, Schedule = NpcSchedule(player.Index, schedule) });
        }
    }

    /// <summary>A computer-controlled player of index k is shown loading (k + 5) / 5 times as fast, capped at 100.</summary>
    internal static uint NpcSchedule(uint index, uint schedule)
    {
        if (schedule >= FULL_SCHEDULE)
            return schedule;
        // Single precision, in this order, so the shown values match the race server's.
        float factor = (float)((index + 5) * 0.2f);
        float scaled = (float)(factor * schedule);
        // Past the cap (or beyond uint), the cap.
        return scaled >= FULL_SCHEDULE ? FULL_SCHEDULE : (uint)scaled;
    }

    private void OnLoadingCompleted(INetPacket packet)
    {
        VirtualConnection?.AddPacketByServer(MessageID.RaceBegan, new MessageRaceBegan());
        StartMatch();
    }

    private void OnRaceInput(INetPacket packet) => AddInput(packet.Read(Wire.Discarding(MessageRaceInput.Parser)));

    private void OnRaceEnd(INetPacket packet)
    {
        if (MatchDriver?.MatchType != MatchType.Normal)
            return;
        NetConnection? gameConnection = GameConnection;
        if (gameConnection == null)
        {
            LogManager.Common.Warning("VirtualGameServer: no game connection to pass the race end on to");
            return;
        }
        gameConnection.SendPacket(MessageID.RaceEnd, packet.ProtoData);
    }

    private void OnBroadcastShortcutVoice(INetPacket packet)
    {
        MessageRaceBroadcastShortcutVoice request = packet.Read(Wire.Discarding(MessageRaceBroadcastShortcutVoice.Parser));
        int roleIndex = MatchDriver?.ControlPlayerIndex ?? 0;
        VirtualConnection?.AddPacketByServer(MessageID.RaceShortcutVoice,
            new MessageRaceShortcutVoice { RoleIndex = roleIndex > 0 ? (uint)roleIndex : 0, VoiceIndex = request.VoiceIndex });
    }
}

/*
 * Runs the in-process VirtualGameServer through a NetConnectionVirtual, with no socket and no real
 * time. A test sends messages on the connection, moves the clock and the loop on with
 * SingletonHost.Frame, and reads the replies with Drain; packets are served only inside a frame,
 * so assertions follow one. FakeDriver supplies the match state the server reads, and
 * RecordingConnection keeps what the server passes on to the game server. Tests about turns call
 * StartPlaying first, because turns are made only while the driver says the match is being played.
 */
using Client.App;
using Client.Match.AI;
using Client.Net;
using Google.Protobuf;
using IM;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Tests.Net;

/// <summary>A frame loop on a manual clock hosting the singletons and the process's statics of its own.</summary>
internal sealed class SingletonHost : IDisposable
{
    /// <summary>
    /// Opened first and closed last, so the loop, the scene and the singletons live entirely within
    /// these statics.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly IDisposable mDriver = AIMatchDriver.InFlow();
    private readonly ManualClock mClock = new();
    private readonly IDisposable mHosting;

    public SingletonHost()
    {
        Loop = new GameLoop(mClock);
        // Needs the loop's scene, which is why the hosting starts here and not in a field
        // initialiser.
        mHosting = ComponentSingleton.HostInFlow(Loop.Scene);
        Loop.Step();
    }

    public GameLoop Loop { get; }

    /// <summary>
    /// The clock moves before the step, so the step sees the new time. Frame(0) still runs a whole
    /// frame: it serves queued packets without letting time pass.
    /// </summary>
    public void Frame(double seconds)
    {
        mClock.Now += seconds;
        Loop.Step();
    }

    public void Dispose()
    {
        // Taken down in the reverse order of set-up: the scene's objects go while the singletons'
        // hosting and the statics are still there.
        Loop.Scene.DestroyAll();
        mHosting.Dispose();
        mDriver.Dispose();
        mStatics.Dispose();
    }

    /// <summary>
    /// Time stands still unless Frame adds to it, which makes the number of turns in a test exact.
    /// </summary>
    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }
}

/// <summary>
/// Starts as a practice match that is not being played, so no turns come until a test sets
/// IsGaming. The player properties return the lists themselves, so players added after the server
/// got the driver are seen too.
/// </summary>
internal sealed class FakeDriver : IMatchDriverState
{
    public MatchType MatchType { get; set; } = MatchType.Practice;
    public ulong MainRoleID { get; set; }
    public int ControlPlayerIndex { get; set; }
    public bool IsGaming { get; set; }
    public List<MatchPlayerInfo> SideA { get; } = [];
    public List<MatchPlayerInfo> SideB { get; } = [];
    public IEnumerable<MatchPlayerInfo> SideAPlayers => SideA;
    public IEnumerable<MatchPlayerInfo> SideBPlayers => SideB;
}

/// <summary>Records what is sent on it.</summary>
internal sealed class RecordingConnection() : NetConnection("recording")
{
    public List<(MessageID Id, byte[] Body)> Sent { get; } = [];
    public override bool Reliable => true;
    public override NetConnectionType Type => NetConnectionType.TCP;
    public override void HandleReceivedPacket(PacketHandler handler) { }
    /// <summary>
    /// Encoded at once, so a sender that changes its message afterwards does not change the record;
    /// the overload below keeps the caller's array as it is.
    /// </summary>
    public override void SendPacket<T>(MessageID id, T message) => Sent.Add((id, message.ToByteArray()));
    public override void SendPacket(MessageID id, byte[] bytes) => Sent.Add((id, bytes));
    public override void SendEmpty(MessageID id) => Sent.Add((id, []));
    public override void Connect(string host, int port) => Connected = true;
    public override void Disconnect() => Connected = false;
}

public sealed class VirtualServerTests : IDisposable
{
    private const ulong MAIN_ROLE = 0x1_0001;
    /// <summary>
    /// The length of one turn, so Frame(FRAME) during play at normal speed makes one turn.
    /// </summary>
    private const double FRAME = VirtualGameServer.TURN_INTERVAL;

    /// <summary>
    /// Comes before the connection and the server, because the singletons they reach have to be
    /// hosted in this test's own scene.
    /// </summary>
    private readonly SingletonHost mHost = new();
    private readonly FakeDriver mDriver = new() { MainRoleID = MAIN_ROLE };
    private readonly NetConnectionVirtual mConnection = new("Virtual");
    private readonly VirtualGameServer mServer;

    public VirtualServerTests()
    {
        // Registers the connection with the server, which answers nothing without one.
        mConnection.Connect("", 0);
        mServer = VirtualGameServer.Instance;
        mServer.MatchDriver = mDriver;
        // The server starts taking packets from its first frame.
        mHost.Frame(0);
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void LoadingCompletedIsAnsweredWithBeganAndTurnsNumberFromOne()
    {
        // Messages the local server has no handler for get no answer.
        mConnection.SendPacket(MessageID.RaceLoadTurn, new MessageRaceLoadTurn { MinTurnid = 7 });
        mConnection.SendPacket(MessageID.RaceSwitchBackGround, new MessageRaceSwitchBackGround { BackGround = true });
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mHost.Frame(FRAME);

        // A full turn interval has passed, yet the only reply is RaceBegan: the two messages sent
        // before get no answer, and no turn is made before play.
        Assert.Equal([MessageID.RaceBegan], Drain().Select(p => p.Id));

        // Loading is answered in any state; turns need play.
        mHost.Frame(FRAME);
        Assert.Empty(Drain());

        mDriver.IsGaming = true;
        mHost.Frame(FRAME);
        mHost.Frame(FRAME);
        // Numbering starts at 1 even though two intervals went by before play began; that time is
        // not made up for.
        Assert.Equal([1u, 2u], TurnIds(Drain()));
    }

    /// <summary>
    /// Worked out from the reported value and capped at 100: 50 gives 50 × 6 / 5 = 60 for index 1
    /// and 50 × 7 / 5 = 70 for index 2, while 99 gives 118.8 for index 1, which becomes 100.
    /// </summary>
    public static TheoryData<uint, uint[]> Schedules => new()
    {
        // Player first, then the computer-controlled players of index 0, 1 and 2: (index + 5) / 5 times as fast.
        { 50, [50, 50, 60, 70] },
        { 40, [40, 40, 48, 56] },
        { 0, [0, 0, 0, 0] },
        { 99, [99, 99, 100, 100] },
        { 100, [100, 100, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void ReportedScheduleIsRefreshedForThePlayerAndEachComputerPlayer(uint schedule, uint[] expected)
    {
        const ulong NPC0 = 0x7_0000, NPC1 = 0x8_0000, NPC2 = 0x9_0000;
        // RoleID and Index are the only player data set here, so the server can tell the computer
        // players from the other human by nothing else.
        mDriver.SideA.Add(new MatchPlayerInfo { RoleID = MAIN_ROLE, Index = 3 });
        mDriver.SideA.Add(new MatchPlayerInfo { RoleID = NPC0, Index = 0 });
        // Another human is not reported for.
        mDriver.SideB.Add(new MatchPlayerInfo { RoleID = 0x2_0002, Index = 4 });
        mDriver.SideB.Add(new MatchPlayerInfo { RoleID = NPC1, Index = 1 });
        mDriver.SideB.Add(new MatchPlayerInfo { RoleID = NPC2, Index = 2 });

        mConnection.SendPacket(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = schedule });
        mHost.Frame(0);

        var refreshes = Drain().Select(p => (MessageRaceRefreshSchedule)p.Message).ToList();
        // The order is part of the check: the reporting player first, then the computer players of
        // side A and those of side B.
        Assert.Equal([MAIN_ROLE, NPC0, NPC1, NPC2], refreshes.Select(r => r.Roleid));
        Assert.Equal(expected, refreshes.Select(r => r.Schedule));
    }

    [Fact]
    public void InputsGoIntoTheNextTurnInArrivalOrder()
    {
        StartPlaying();
        var message = new MessageRaceInput();
        message.Inputs.Add(new RaceInput { Seq = 1, Input = 10 });
        mConnection.SendPacket(MessageID.RaceInput, message);
        // The sender reuses its message; what was queued must not change.
        message.Inputs.Clear();
        message.Inputs.Add(new RaceInput { Seq = 2, Input = 20 });
        message.Inputs.Add(new RaceInput { Seq = 3, Input = 30 });
        mConnection.SendPacket(MessageID.RaceInput, message);
        // Script-encoded inputs are decoded the same way.
        var encoded = new MessageRaceInput();
        encoded.Inputs.Add(new RaceInput { Seq = 4, Input = 40 });
        mConnection.SendPacket(MessageID.RaceInput, encoded.ToByteArray());

        mHost.Frame(FRAME);
        // The second frame shows that inputs are handed out once: its turn is still made, but
        // without any input.
        mHost.Frame(FRAME);

        var turns = Drain().Select(p => (MessageRaceTurn)p.Message).ToList();
        Assert.Equal(2, turns.Count);
        Assert.Equal([10u, 20u, 30u, 40u], turns[0].Turns.Single().Input.Select(i => i.Input));
        Assert.Equal([1u, 2u, 3u, 4u], turns[0].Turns.Single().Input.Select(i => i.Seq));
        Assert.Empty(turns[1].Turns.Single().Input);
    }

    [Fact]
    public void LongFrameMakesSeveralTurnsTheFirstTakingTheInputs()
    {
        StartPlaying();
        SendInput(1, 10);

        // 0.51 s at thirty turns per second is 15.3, so fifteen turns are made and the rest of the
        // time makes none. The fraction also keeps the result away from the edge of a whole turn,
        // where rounding could decide.
        mHost.Frame(0.51);

        var turns = Drain().Select(p => ((MessageRaceTurn)p.Message).Turns.Single()).ToList();
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (uint)i), turns.Select(t => t.Turnid));
        Assert.Single(turns[0].Input);
        Assert.All(turns.Skip(1), t => Assert.Empty(t.Input));
    }

    /// <summary>
    /// 65 frames of 1/64 s are 1.015625 s. At thirty turns per second that is 30.47 turns at scale
    /// 1, 60.94 at scale 2 and 15.23 at scale 0.5, and only whole turns are made.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 60)]
    [InlineData(0.5f, 15)]
    public void TurnsComeThirtyPerSecondOfUnscaledTimeTimesTheScale(float timeScale, int expectedTurns)
    {
        StartPlaying();
        mServer._timeScale = timeScale;
        // Sixty-five frames of 1/64 s: a little over one second, in steps the clock keeps exactly.
        for (int i = 0; i < 65; i++)
            mHost.Frame(1.0 / 64);

        List<Received> received = Drain();
        Assert.All(received, p =>
        {
            var turn = Assert.IsType<MessageRaceTurn>(p.Message);
            Assert.Single(turn.Turns);
            // Only the turn itself is filled in; the numbering and date fields of the message keep
            // their defaults.
            Assert.Equal((0u, 0u, 0ul), (turn.Ack, turn.Seq, turn.Sdate));
        });
        Assert.Equal(Enumerable.Range(1, expectedTurns).Select(i => (uint)i), TurnIds(received));
    }

    [Fact]
    public void PauseStopsTurnsAndResumeMakesOneAtOnce()
    {
        StartPlaying();
        mHost.Frame(FRAME);
        Assert.Equal([1u], TurnIds(Drain()));

        mServer.Pause();
        // These five seconds would be 150 turns. After the resume only turn 2 comes, so paused
        // time is not saved up.
        for (int i = 0; i < 10; i++)
            mHost.Frame(0.5);
        Assert.Empty(Drain());

        // A resume takes effect at the end of a frame; the next frame makes a turn without any time passing.
        mServer.Resume();
        mHost.Frame(0);
        mHost.Frame(0);
        Assert.Equal([2u], TurnIds(Drain()));

        // A pause given after a resume in the same frame holds.
        mServer.Pause();
        mServer.Resume();
        mServer.Pause();
        mHost.Frame(FRAME);
        mHost.Frame(FRAME);
        Assert.Empty(Drain());
    }

    /// <summary>
    /// Unlike a pause, a block lets time add up: the ten intervals spent blocked become turns 1 to
    /// 10 in the first frame after release, although that frame itself takes no time.
    /// </summary>
    [Fact]
    public void DebugBlockHoldsTurnsAndReleasesThemTogether()
    {
        StartPlaying();
        mServer.IsDebugBlocked = true;
        for (int i = 0; i < 10; i++)
            mHost.Frame(FRAME);
        Assert.Empty(Drain());

        mServer.IsDebugBlocked = false;
        mHost.Frame(0);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (uint)i), TurnIds(Drain()));
    }

    /// <summary>
    /// A forwarded body must arrive byte for byte as it was sent. In no case does the client get a
    /// reply.
    /// </summary>
    [Theory]
    [InlineData(MatchType.Normal, true)]
    [InlineData(MatchType.Practice, false)]
    [InlineData(MatchType.Tutorial, false)]
    public void RaceEndIsPassedOnToTheGameServerOnlyInNormalMatches(MatchType matchType, bool forwarded)
    {
        var game = new RecordingConnection();
        mServer.GameConnection = game;
        mDriver.MatchType = matchType;
        byte[] body = new MessageRaceEnd { Settlement = new RaceSettlementData() }.ToByteArray();

        mConnection.SendPacket(MessageID.RaceEnd, body);
        mHost.Frame(0);

        if (forwarded)
        {
            var (id, sent) = Assert.Single(game.Sent);
            Assert.Equal(MessageID.RaceEnd, id);
            Assert.Equal(body, sent);
        }
        else
            Assert.Empty(game.Sent);
        Assert.Empty(Drain());
    }

    /// <summary>
    /// The reply joins the driver's ControlPlayerIndex with the VoiceIndex of the request; the
    /// request's VoiceType is not passed on. Protobuf messages compare by value, so one assertion
    /// covers all fields.
    /// </summary>
    [Fact]
    public void ShortcutVoiceIsAnsweredWithTheControlledPlayersIndex()
    {
        mDriver.ControlPlayerIndex = 1;
        mConnection.SendPacket(MessageID.RaceBroadcastShortcutVoice,
            new MessageRaceBroadcastShortcutVoice { VoiceType = 2, VoiceIndex = 5 });
        mHost.Frame(0);

        Received answer = Assert.Single(Drain());
        Assert.Equal(MessageID.RaceShortcutVoice, answer.Id);
        Assert.Equal(new MessageRaceShortcutVoice { RoleIndex = 1, VoiceIndex = 5 }, answer.Message);
    }

    [Fact]
    public void BadBodyIsSkippedAndTheRestServed()
    {
        // Both bytes have the top bit set, which in protobuf means that more bytes follow, so the
        // first tag never ends and decoding fails. The next packet must still be served in the
        // same frame.
        mConnection.SendPacket(MessageID.RaceInput, [0xFF, 0xFF]);
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mHost.Frame(0);

        Assert.Equal([MessageID.RaceBegan], Drain().Select(p => p.Id));
    }

    /// <summary>
    /// The server holds one virtual connection, and the latest Connect replaces the one before.
    /// Disconnect must clear the registration only if it is the caller's own, or closing an old
    /// connection would cut off its successor.
    /// </summary>
    [Fact]
    public void ConnectionLeavesOnlyItsOwnRegistrationAndResetForgetsBoth()
    {
        var newer = new NetConnectionVirtual("Virtual2");
        bool? reported = null;
        newer.OnConnectionFinished = (succeed, _) => reported = succeed;
        newer.Connect("", 0);
        // No frame has run since Connect, so the outcome is reported from within the call; null
        // would mean that it was not reported at all.
        Assert.True(reported);
        Assert.Same(newer, mServer.VirtualConnection);

        mConnection.Disconnect();
        Assert.False(mConnection.Connected);
        Assert.Same(newer, mServer.VirtualConnection);

        newer.Disconnect();
        Assert.Null(mServer.VirtualConnection);

        // Nothing is served without a connection.
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mHost.Frame(0);
        Assert.Empty(Drain());

        mConnection.Connect("", 0);
        mServer.GameConnection = new RecordingConnection();
        mServer.Reset();
        Assert.Null(mServer.VirtualConnection);
        Assert.Null(mServer.GameConnection);
    }

    [Fact]
    public void TurnsReachTheHandlersOfTheConnectionsDispatcher()
    {
        NetEngine engine = NetEngine.Instance;
        // The connection and both listeners must use the same dispatcher, here Hall. Packets now
        // leave the connection through the engine during frames, so this test does not call Drain.
        engine.AddConnection(mConnection, NetEngine.Dispatcher.Hall);
        var began = 0;
        var turnIds = new List<uint>();
        engine.AddEventListener(MessageID.RaceBegan, _ => began++, NetEngine.Dispatcher.Hall);
        engine.AddEventListener(MessageID.RaceTurn,
            p => turnIds.AddRange(p.Read(MessageRaceTurn.Parser).Turns.Select(t => t.Turnid)), NetEngine.Dispatcher.Hall);
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mHost.Frame(0);
        mDriver.IsGaming = true;

        for (int i = 0; i < 3; i++)
            mHost.Frame(FRAME);
        // The engine may pump before or after the server within a frame; one more frame delivers everything.
        mHost.Frame(0);

        Assert.Equal(1, began);
        Assert.Equal([1u, 2u, 3u], turnIds);
    }

    /// <summary>
    /// A packet set up with a message hands back that very object when read as its own type, and is
    /// encoded only when its bytes or another type are asked for. One set up with bytes decodes
    /// them on Read.
    /// </summary>
    [Fact]
    public void PacketHoldsAMessageOrItsBytes()
    {
        var message = new MessageRaceShortcutVoice { RoleIndex = 0, VoiceIndex = 3 };
        NetPacketVirtual packet = NetPacketVirtual.GetPooled();
        packet.Setup(MessageID.RaceShortcutVoice, message, 0, 0);
        Assert.Same(message, packet.Read(MessageRaceShortcutVoice.Parser));
        // 0x10 is the protobuf tag of field 2 as a varint and 0x03 is its value, the VoiceIndex.
        // RoleIndex is 0, the default, and so is not written.
        Assert.Equal(new byte[] { 0x10, 0x03 }, packet.ProtoData);
        Assert.Null(packet.RawData);
        Assert.True(packet.IsComplete);
        // Read as another type, the message's encoding is decoded.
        Assert.Equal(3u, packet.Read(MessageRaceBroadcastShortcutVoice.Parser).VoiceIndex);
        packet.Dispose();

        packet = NetPacketVirtual.GetPooled();
        // A packet taken from the pool must show nothing of its last use, neither ID nor body.
        Assert.Equal((MessageID)0, packet.ID);
        Assert.Empty(packet.ProtoData);
        packet.Setup(MessageID.RaceShortcutVoice, new byte[] { 0x10, 0x03 }, 0, 0);
        byte[] body = packet.ProtoData;
        // Changing the array that ProtoData returned must not reach the packet: Read still gives
        // 3, not 9.
        body[1] = 0x09;
        Assert.Equal(3u, packet.Read(MessageRaceShortcutVoice.Parser).VoiceIndex);
        packet.SetupEmpty(MessageID.RaceBegan, 0, 0);
        Assert.Equal(new MessageRaceBegan(), packet.Read(MessageRaceBegan.Parser));
        packet.Dispose();
    }

    /// <summary>
    /// Goes through loading with a frame of zero length and takes RaceBegan out before play starts.
    /// The caller therefore begins with an empty queue and no time on the turn counter, and its
    /// first turn is number 1.
    /// </summary>
    private void StartPlaying()
    {
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mHost.Frame(0);
        Assert.Equal([MessageID.RaceBegan], Drain().Select(p => p.Id));
        mDriver.IsGaming = true;
    }

    private void SendInput(uint seq, uint input)
    {
        var message = new MessageRaceInput();
        message.Inputs.Add(new RaceInput { Seq = seq, Input = input });
        mConnection.SendPacket(MessageID.RaceInput, message);
    }

    private readonly record struct Received(MessageID Id, IMessage Message);

    /// <summary>
    /// One call is enough, with no polling as over UDP, because the replies are already queued when
    /// Frame returns. Packets are decoded inside the handler, so the result does not depend on them
    /// afterwards.
    /// </summary>
    private List<Received> Drain()
    {
        var received = new List<Received>();
        mConnection.HandleReceivedPacket(p => received.Add(new Received(p.ID, Decode(p))));
        return received;
    }

    /// <summary>
    /// Lists the replies these tests expect; any other ID throws, so a test for a new kind of reply
    /// needs its own case here.
    /// </summary>
    private static IMessage Decode(INetPacket packet) => packet.ID switch
    {
        MessageID.RaceTurn => packet.Read(MessageRaceTurn.Parser),
        MessageID.RaceRefreshSchedule => packet.Read(MessageRaceRefreshSchedule.Parser),
        MessageID.RaceShortcutVoice => packet.Read(MessageRaceShortcutVoice.Parser),
        MessageID.RaceBegan => packet.Read(MessageRaceBegan.Parser),
        _ => throw new InvalidOperationException($"unexpected {packet.ID}"),
    };

    /// <summary>
    /// Flattens the turns of all packets into one sequence. The cast throws on anything but a
    /// RaceTurn, so a stray reply is not passed over.
    /// </summary>
    private static IEnumerable<uint> TurnIds(List<Received> received)
        => received.SelectMany(p => ((MessageRaceTurn)p.Message).Turns.Select(t => t.Turnid));
}

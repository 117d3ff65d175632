/*
 * Runs NetEngine against in-memory connections and one loopback TCP connection, with time moved by
 * hand. The constructor opens the flow's statics, builds a loop on a manual clock and hosts the
 * component singletons in its scene, so that NetEngine.Instance lives there; Dispose closes these
 * again. A test registers connections and listeners, queues packets and calls Frame, which
 * advances the clock and steps the loop; in that step the engine drains the connections into the
 * listeners. FakeConnection records its updates and disconnects for the assertions to read.
 */
using Client.App;
using Client.Net;
using Google.Protobuf;
using Net.Message;
using Platform;

namespace Client.Tests.Net;

public sealed class NetEngineTests : IDisposable
{
    // The engine singleton is the flow's own: hosted in the process's, it would be every flow-less test's engine.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly ManualClock mClock = new();
    private readonly GameLoop mLoop;
    private readonly IDisposable mHosting;

    public NetEngineTests()
    {
        mLoop = new GameLoop(mClock);
        // Hosting needs the loop's scene, and must be in place before a test first reads
        // NetEngine.Instance.
        mHosting = ComponentSingleton.HostInFlow(mLoop.Scene);
        // The loop's first frame has no length; later ones take the clock's steps.
        mLoop.Step();
    }

    public void Dispose()
    {
        // The scene's objects go first, while the hosting and the statics they were created under
        // are still open.
        mLoop.Scene.DestroyAll();
        mHosting.Dispose();
        mStatics.Dispose();
    }

    [Fact]
    public void EngineIsCreatedOnceUnderTheSingletonRoot()
    {
        NetEngine engine = NetEngine.Instance;

        Assert.Same(engine, NetEngine.Instance);
        Assert.Equal("NetEngine", engine.GameObject.Name);
        Assert.Equal(ComponentSingleton.ROOT_NAME, engine.GameObject.Parent?.Name);
        // The engine hangs below the singleton root and is no root itself, so the scene still has
        // one.
        Assert.Single(mLoop.Scene.Roots);
    }

    [Fact]
    public void PacketsReachTheHandlersOfTheirConnectionsDispatcher()
    {
        NetEngine engine = NetEngine.Instance;
        var matchA = new FakeConnection();
        var matchB = new FakeConnection();
        var hall = new FakeConnection();
        engine.AddConnection(matchA, NetEngine.Dispatcher.Match);
        engine.AddConnection(matchB, NetEngine.Dispatcher.Match);
        engine.AddConnection(hall, NetEngine.Dispatcher.Hall);
        var matchTurns = new List<uint>();
        var hallTurns = new List<uint>();
        // Seq is read inside the handler because the connection disposes the packet as soon as the
        // handler returns; only the number may be kept.
        engine.AddEventListener(MessageID.RaceTurn, p => matchTurns.Add(p.Read(MessageRaceTurn.Parser).Seq), NetEngine.Dispatcher.Match);
        engine.AddEventListener(MessageID.RaceTurn, p => hallTurns.Add(p.Read(MessageRaceTurn.Parser).Seq), NetEngine.Dispatcher.Hall);

        matchA.Queue(MessageID.RaceTurn, new MessageRaceTurn { Seq = 1 });
        matchB.Queue(MessageID.RaceTurn, new MessageRaceTurn { Seq = 2 });
        hall.Queue(MessageID.RaceTurn, new MessageRaceTurn { Seq = 3 });
        // Nobody listens for this one.
        hall.Queue(MessageID.RaceBegan, new MessageRaceBegan());
        Frame(0.25);

        // Match connections share one listener and are drained in the order they were added, hence
        // 1 before 2; the hall's 3 stays out.
        Assert.Equal([1U, 2U], matchTurns);
        Assert.Equal([3U], hallTurns);
        // One update each, holding the frame's length. 0.25 is exact in binary, so the step from
        // double to float loses nothing and plain equality works.
        Assert.All([matchA, matchB, hall], c => Assert.Equal([0.25f], c.Updates));
    }

    [Fact]
    public void HandlerRemovedDuringDispatchFinishesTheCurrentInvocation()
    {
        var dispatcher = new NetEventDispatcher();
        var calls = new List<string>();
        NetEvent.EventHandler? once = null;
        // The handler removes itself, so its variable is declared first and captured; by the time
        // it runs, the variable holds the handler.
        once = _ => { calls.Add("once"); dispatcher.RemoveEventListener(MessageID.RaceTurn, once!); };
        dispatcher.AddEventListener(MessageID.RaceTurn, once);
        dispatcher.AddEventListener(MessageID.RaceTurn, _ => calls.Add("always"));
        using var packet = FakeConnection.Packet(MessageID.RaceTurn, new MessageRaceTurn());

        dispatcher.Dispatch(MessageID.RaceTurn, packet);
        dispatcher.Dispatch(MessageID.RaceTurn, packet);

        // The first dispatch runs both handlers although the list changed under it; the second
        // finds only the remaining one. That gives three calls.
        Assert.Equal(["once", "always", "always"], calls);
    }

    [Fact]
    public void ConnectionsAddedOrDroppedTakeEffectAtTheNextFrame()
    {
        NetEngine engine = NetEngine.Instance;
        var first = new FakeConnection();
        var late = new FakeConnection();
        engine.AddConnection(first, NetEngine.Dispatcher.Hall);
        // This adds a connection while the engine is in the middle of its pass over the
        // connections.
        engine.AddEventListener(MessageID.RaceBegan, _ => engine.AddConnection(late, NetEngine.Dispatcher.Hall), NetEngine.Dispatcher.Hall);
        first.Queue(MessageID.RaceBegan, new MessageRaceBegan());

        Frame(0.1);
        Assert.Empty(late.Updates);
        Frame(0.1);
        Assert.Single(late.Updates);

        // A drop by key disconnects at once, even though this connection was never connected, and
        // its key stops resolving before any frame runs.
        engine.DropConnection(late.Key);
        Assert.Equal(1, late.Disconnects);
        Assert.Null(engine.GetConnection(late.Key));
        Frame(0.1);
        // Still the single update from before the drop.
        Assert.Single(late.Updates);
    }

    [Fact]
    public void DropAllDisconnectsEveryConnectedOneAndKeysKeepCounting()
    {
        NetEngine engine = NetEngine.Instance;
        var working = new FakeConnection { IsConnected = true };
        var idle = new FakeConnection();
        // Keys count up from 0 in order of adding, whichever dispatcher is named.
        Assert.Equal(0, engine.AddConnection(working, NetEngine.Dispatcher.Hall));
        Assert.Equal(1, engine.AddConnection(idle, NetEngine.Dispatcher.Hall));
        Frame(0.1);
        // Added since the last frame and connected: dropped with the others.
        var fresh = new FakeConnection { IsConnected = true };
        Assert.Equal(2, engine.AddConnection(fresh, NetEngine.Dispatcher.Match));

        engine.DropAllConnections();

        // Only connected ones get a Disconnect call: the idle one stays at 0, while the one no
        // frame has seen yet is included.
        Assert.Equal((1, 0, 1), (working.Disconnects, idle.Disconnects, fresh.Disconnects));
        Assert.All([0, 1, 2], key => Assert.Null(engine.FindConnection(key)));
        // Dropped keys 0 to 2 are not handed out again, so a stale key cannot reach a newer
        // connection.
        Assert.Equal(3, engine.AddConnection(new FakeConnection(), NetEngine.Dispatcher.Hall));
        Frame(0.1);
        Assert.Single(working.Updates);
    }

    [Fact]
    public void AFailingConnectionEndsOnlyThatFramesPass()
    {
        NetEngine engine = NetEngine.Instance;
        // Added first, so that it throws before the other connection has its turn.
        var failing = new FakeConnection { FailNextDrain = true };
        var next = new FakeConnection();
        engine.AddConnection(failing, NetEngine.Dispatcher.Hall);
        engine.AddConnection(next, NetEngine.Dispatcher.Hall);

        // The exception stays inside the engine and does not leave Frame, but the rest of this
        // pass is lost.
        Frame(0.1);
        Assert.Empty(next.Updates);
        Frame(0.1);
        Assert.Single(next.Updates);
    }

    [Fact]
    public void DestroyingTheEngineDropsItsConnections()
    {
        NetEngine engine = NetEngine.Instance;
        var connection = new FakeConnection { IsConnected = true };
        engine.AddConnection(connection, NetEngine.Dispatcher.Hall);

        engine.Dispose();

        Assert.Equal(1, connection.Disconnects);
        // A disposed engine is not handed out again; the next read creates another.
        Assert.NotSame(engine, NetEngine.Instance);
    }

    [Fact]
    public void TcpMessageReachesItsHandlerOnTheFrameThread()
    {
        using var server = new LoopbackServer();
        var connection = new NetConnectionTCP("hall");
        try
        {
            NetEngine engine = NetEngine.Instance;
            int key = engine.AddConnection(connection, NetEngine.Dispatcher.Hall);
            var seen = new List<(uint Schedule, int Thread)>();
            engine.AddEventListener(MessageID.RaceReportSchedule,
                p => seen.Add((p.Read(MessageRaceReportSchedule.Parser).Schedule, Environment.CurrentManagedThreadId)),
                NetEngine.Dispatcher.Hall);

            connection.Connect("127.0.0.1", server.Port);
            LoopbackServer.Peer peer = server.Accept();
            peer.Handshake(0x0BADCAFE, (MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 77 }));
            // Frames run inside the wait, because the message arrives at an unknown moment and the
            // handler is called only from a frame.
            LoopbackServer.WaitUntil(() => seen.Count > 0, "the message", () => Frame(0.016));

            // The thread id equals the test's own, which shows that the handler ran within Frame
            // and not on a thread of the connection.
            Assert.Equal([(77U, Environment.CurrentManagedThreadId)], seen);
            engine.SendPacket(key, MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 78 });
            Assert.Equal(78U, peer.Expect(MessageID.RaceReportSchedule, MessageRaceReportSchedule.Parser).Schedule);
        }
        finally
        {
            // Runs when an assertion fails too, so the connection does not outlive its test.
            connection.Disconnect();
        }
    }

    private void Frame(double seconds)
    {
        // The clock moves before the step, since the loop takes the time passed since its last
        // step as the frame's length.
        mClock.Now += seconds;
        mLoop.Step();
    }

    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }

    /// <summary>Connection whose received packets are queued by the test.</summary>
    private sealed class FakeConnection() : NetConnection("fake")
    {
        private readonly Queue<NetPacketProto> mInbox = new();

        public bool IsConnected
        {
            get => Connected;
            init => Connected = value;
        }

        public bool FailNextDrain { get; set; }

        public List<float> Updates { get; } = [];

        public int Disconnects { get; private set; }

        public override bool Reliable => true;

        public override NetConnectionType Type => NetConnectionType.Virtual;

        /// <summary>
        /// Fills a packet from the pool. The caller owns it and must dispose it.
        /// </summary>
        public static NetPacketProto Packet<T>(MessageID id, T message) where T : IMessage<T>
        {
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.Setup(id, message, 0UL, 0U);
            return packet;
        }

        public void Queue<T>(MessageID id, T message) where T : IMessage<T> => mInbox.Enqueue(Packet(id, message));

        public override void HandleReceivedPacket(PacketHandler handler)
        {
            if (FailNextDrain)
            {
                // Cleared before the throw, so one pass fails and the next works; packets already
                // queued stay for it.
                FailNextDrain = false;
                throw new InvalidOperationException("drain failed");
            }
            while (mInbox.TryDequeue(out NetPacketProto? packet))
            {
                handler(packet);
                // The packet goes back to the pool here, so a handler must not keep it.
                packet.Dispose();
            }
        }

        public override void UpdateStatus(float deltaTime) => Updates.Add(deltaTime);

        public override void SendPacket<T>(MessageID id, T message) { }

        public override void SendPacket(MessageID id, byte[] bytes) { }

        public override void SendEmpty(MessageID id) { }

        public override void Connect(string host, int port) => Connected = true;

        public override void Disconnect()
        {
            // Counts calls even when not connected, which lets tests tell a skipped disconnect
            // from a needless one.
            Disconnects++;
            Connected = false;
        }
    }
}

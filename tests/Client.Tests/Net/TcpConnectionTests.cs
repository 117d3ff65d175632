/*
 * Tests a NetConnectionTCP over real loopback sockets, with a LoopbackServer and its Peer playing
 * the server by hand. A test in the first class takes a fresh connection from NewConnection, or
 * one past its handshake from Working, then writes frames from the peer and waits in WaitUntil
 * while HandleReceivedPacket hands received packets to Record. Outcomes that the connection
 * reports through callbacks are gathered under a lock, with Interlocked or behind an event,
 * because they can come from other threads. The second class sends turn frames one at a time and
 * uses SteadyWindows to check what the receive thread allocates.
 */
using Client.Net;
using Google.Protobuf;
using Net.Message;
using Platform;

namespace Client.Tests.Net;

/// <summary>
/// xUnit makes a new instance for each test case, so the server and both lists start fresh and
/// Dispose runs after each case.
/// </summary>
public sealed class TcpConnectionTests : IDisposable
{
    private const string HOST = "127.0.0.1";
    private const uint KEY = 0x12345678;

    private readonly LoopbackServer mServer = new();
    /// <summary>
    /// Filled by NewConnection, so that Dispose can disconnect a connection even when an assertion
    /// ended its test early.
    /// </summary>
    private readonly List<NetConnectionTCP> mConnections = [];
    /// <summary>
    /// Filled by Record and read without a lock, so HandleReceivedPacket must be pumped from the
    /// test's own thread.
    /// </summary>
    private readonly List<(MessageID Id, byte[] Body)> mReceived = [];

    public void Dispose()
    {
        // Some tests have already disconnected by now, so Disconnect has to tolerate a connection
        // that is down. Connections go before the server they talk to.
        foreach (NetConnectionTCP connection in mConnections)
            connection.Disconnect();
        mServer.Dispose();
    }

    [Fact]
    public void HandshakeSetsTheKeyAndPacketsQueuedBeforeItFollowInOrder()
    {
        var finished = new List<(bool, string)>();
        NetConnectionTCP connection = NewConnection();
        connection.Token = 0xABCDEF0123;
        connection.OnConnectionFinished = (ok, info) => { lock (finished) finished.Add((ok, info)); };

        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer peer = mServer.Accept();
        // These three are sent before the peer has answered the handshake, through three ways of
        // sending: a message, an empty packet and ready bytes. They must wait, then arrive in this
        // order.
        connection.SendPacket(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 40 });
        connection.SendEmpty(MessageID.RaceBegan);
        connection.SendPacket(MessageID.RaceShortcutVoice, new MessageRaceShortcutVoice { VoiceIndex = 3 }.ToByteArray());

        // The answer and a frame under the new key arrive in one write.
        MessageHandShake handShake = peer.Handshake(KEY,
            (MessageID.RaceRefreshSchedule, new MessageRaceRefreshSchedule { Roleid = 7, Schedule = 55 }));

        Assert.Equal(0xABCDEF0123UL, handShake.Token);
        Assert.Equal(connection.PemPublicKey(), handShake.PublicKey);
        // Both conditions are needed: IsWorking alone could end the wait before the schedule frame
        // behind the answer has been handed out.
        LoopbackServer.WaitUntil(() => connection.IsWorking && mReceived.Count == 1, "the handshake",
            () => connection.HandleReceivedPacket(Record));
        Assert.Equal(KEY, connection.Passwd);
        var refresh = MessageRaceRefreshSchedule.Parser.ParseFrom(Assert.Single(mReceived, r => r.Id == MessageID.RaceRefreshSchedule).Body);
        Assert.Equal((7UL, 55U), (refresh.Roleid, refresh.Schedule));
        // Comparing the whole list also proves that success was reported just once.
        lock (finished)
            Assert.Equal([(true, "")], finished);

        Assert.Equal(40U, peer.Expect(MessageID.RaceReportSchedule, MessageRaceReportSchedule.Parser).Schedule);
        peer.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
        Assert.Equal(3U, peer.Expect(MessageID.RaceShortcutVoice, MessageRaceShortcutVoice.Parser).VoiceIndex);
    }

    [Fact]
    public void FrameWithBadChecksumIsDroppedBetweenGoodOnes()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        byte[] first = peer.Frame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 1 });
        byte[] bad = peer.Frame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 2 });
        // The body comes last in a frame, so flipping a bit of the final byte spoils the body but
        // leaves the header readable. The receiver can still find where the next frame starts.
        bad[^1] ^= 0x40;
        byte[] last = peer.Frame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 3 });

        // One write puts the three frames back to back, so the receiver has to carry on parsing
        // right behind the one it drops.
        peer.Write([.. first, .. bad, .. last]);
        // A marker: once it is received, the frames before it have been dealt with, and a missing
        // schedule 2 means dropped rather than late.
        peer.Send(MessageID.RaceBegan, new MessageRaceBegan());

        LoopbackServer.WaitUntil(() => mReceived.Any(r => r.Id == MessageID.RaceBegan), "the frames",
            () => connection.HandleReceivedPacket(Record));
        uint[] schedules = [.. mReceived.Where(r => r.Id == MessageID.RaceReportSchedule)
            .Select(r => MessageRaceReportSchedule.Parser.ParseFrom(r.Body).Schedule)];
        Assert.Equal([1U, 3U], schedules);
        Assert.True(connection.IsWorking);
    }

    [Fact]
    public void EmptyAnswerKeepsTheDefaultKeyAndSendsNoPings()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(null);

        Assert.Equal(NetConnection.DEFAULT_PASSWD, connection.Passwd);
        // A single PING_INTERVAL is enough to bring out a ping on a connection with a key, as
        // PingsAreAnsweredBothWays shows. Four intervals in two calls therefore leave ample room
        // for an unwanted one.
        connection.UpdateStatus(NetConnectionTCP.PING_INTERVAL * 2);
        connection.UpdateStatus(NetConnectionTCP.PING_INTERVAL * 2);
        connection.SendEmpty(MessageID.RaceBegan);

        // The marker is the next frame: no ping went before it.
        peer.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
    }

    [Fact]
    public void PingsAreAnsweredBothWays()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);

        // A pong nobody asked for is not passed on; the marker behind it is.
        peer.Send(MessageID.Pong, new MessagePong());
        peer.Send(MessageID.RaceBegan, new MessageRaceBegan());
        LoopbackServer.WaitUntil(() => mReceived.Count > 0, "the marker", () => connection.HandleReceivedPacket(Record));
        // The exact list matters: a pong that was passed on would stand before the marker.
        Assert.Equal([MessageID.RaceBegan], mReceived.Select(r => r.Id));

        // The answer leaves from the drain that meets the ping.
        peer.Send(MessageID.Ping, new MessagePing());
        LoopbackServer.WaitUntil(() => peer.HasData, "the answer", () => connection.HandleReceivedPacket(Record));
        peer.Expect(MessageID.Pong, MessagePong.Parser);

        connection.UpdateStatus(NetConnectionTCP.PING_INTERVAL);
        peer.Expect(MessageID.Ping, MessagePing.Parser);
        peer.Send(MessageID.Pong, new MessagePong());
        // This pong answers a ping that is outstanding, so unlike the first one it does reach
        // Record.
        LoopbackServer.WaitUntil(() => mReceived.Any(r => r.Id == MessageID.Pong), "the pong",
            () => connection.HandleReceivedPacket(Record));
        // Runs the status check again without adding time; an answered ping must not bring the
        // connection down.
        connection.UpdateStatus(0);
        Assert.True(connection.IsWorking);
    }

    [Fact]
    public void UnansweredPingDropsTheConnection()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        int disconnects = 0;
        // The callback may run on one of the connection's threads, hence Interlocked here and
        // Volatile when the count is read.
        connection.OnDisconnected = () => Interlocked.Increment(ref disconnects);
        connection.PingTimeoutMilliseconds = 1;

        connection.UpdateStatus(NetConnectionTCP.PING_INTERVAL);
        peer.Expect(MessageID.Ping, MessagePing.Parser);
        // The time-out is noticed inside UpdateStatus, so the wait has to keep calling it. The
        // argument is 0, so the drop must rest on real elapsed time and not on the values passed
        // in.
        LoopbackServer.WaitUntil(() => !connection.Connected, "the drop", () => connection.UpdateStatus(0));

        // At least one, not exactly one: the test allows the disconnect to be reported more than
        // once.
        Assert.True(Volatile.Read(ref disconnects) >= 1);
        AssertThreadsEnded(connection);
        Assert.True(peer.SeesClose());
    }

    [Fact]
    public void ConnectToAListenerThatNeverAcceptsFailsAtItsTimeOut()
    {
        using var listener = new NeverAccepting();
        NetConnectionTCP connection = NewConnection();
        var outcomes = new List<bool>();
        connection.OnConnectionFinished = (ok, _) => { lock (outcomes) outcomes.Add(ok); };

        var watch = System.Diagnostics.Stopwatch.StartNew();
        connection.Connect(HOST, listener.Port);

        // Connect blocks until it has an outcome, so the watch measures its time-out. The lower
        // bound tells a time-out from a quick refusal; the upper one leaves slack for a slow
        // machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 4.5, 12);
        lock (outcomes)
            Assert.Equal([false], outcomes);
        Assert.False(connection.Connected);
        Assert.Null(connection.ReceiveThread);
        // Sets this failure apart from a refused connect, where
        // ConnectToAClosedPortEndsInDisconnect expects false.
        Assert.True(connection.ConnectingTimedOut);
    }

    [Fact]
    public void ADisconnectWhileConnectingIsReportedAsAFailedConnect()
    {
        using var listener = new NeverAccepting();
        NetConnectionTCP connection = NewConnection();
        var outcomes = new List<bool>();
        connection.OnConnectionFinished = (ok, _) => { lock (outcomes) outcomes.Add(ok); };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Connect blocks, so it needs a thread of its own for Disconnect to interrupt it. As a
        // background thread it cannot keep the test process alive if it hangs.
        var connecting = new Thread(() => connection.Connect(HOST, listener.Port)) { IsBackground = true };
        connecting.Start();
        // Gives the other thread time to get into Connect; a Disconnect that came first would have
        // nothing to interrupt.
        Thread.Sleep(300);

        connection.Disconnect();

        // Well before the connect's own time-out: a caller waiting for the outcome is not left waiting.
        Assert.True(connecting.Join(TimeSpan.FromSeconds(4)), "the connect did not return");
        // The watch also counts the sleep: 0.3 s plus a join of at most 4 s is about 4.3 s, still
        // below the 4.5 s that the time-out test takes as its minimum.
        Assert.True(watch.Elapsed.TotalSeconds < 4.5, "the connect ran to its time-out");
        lock (outcomes)
            Assert.Equal([false], outcomes);
        Assert.False(connection.Connected);
        Assert.Null(connection.CurrentSocket);
    }

    [Fact]
    public void AServerThatClosesBeforeItsHandshakeAnswerEndsTheConnectAsFailed()
    {
        // A relay whose server is gone accepts and closes: the socket connects, the handshake never comes back.
        NetConnectionTCP connection = NewConnection();
        var outcomes = new List<bool>();
        connection.OnConnectionFinished = (ok, _) => { lock (outcomes) outcomes.Add(ok); };

        connection.Connect(HOST, mServer.Port);
        // The peer reads the client's handshake before it closes. Closing a socket with unread
        // data can send a reset instead of an orderly end, which would be a different case.
        using (LoopbackServer.Peer peer = mServer.Accept())
            peer.ReadFrame().Dispose();

        LoopbackServer.WaitUntil(() => { lock (outcomes) return outcomes.Count > 0; }, "the connect's outcome",
            () => connection.HandleReceivedPacket(Record));
        // Leaves time for a second report to arrive; without the pause, a duplicate failure could
        // slip in after the check.
        Thread.Sleep(100);
        lock (outcomes)
            Assert.Equal([false], outcomes);
        Assert.False(connection.Connected);

        // Connected again, the next handshake reports success once, and no failure follows it.
        connection.Connect(HOST, mServer.Port);
        mServer.Accept().Handshake(KEY);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the second handshake", () => connection.HandleReceivedPacket(Record));
        // The list still holds the first attempt's failure, so exactly one true may follow it.
        lock (outcomes)
            Assert.Equal([false, true], outcomes);
    }

    [Fact]
    public void AFailureSeenByAReplacedSocketLeavesTheNewConnectionUp()
    {
        (NetConnectionTCP connection, _) = Working(KEY);
        // Taken before Disconnect, because the connection gives up its socket there and a later
        // read would not return this one.
        System.Net.Sockets.Socket first = connection.CurrentSocket!;
        connection.Disconnect();
        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer second = mServer.Accept();
        second.Handshake(KEY);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the second handshake", () => connection.HandleReceivedPacket(Record));

        // What a late receive or send thread of the first socket does on its failure.
        Assert.False(connection.DropIfCurrent(first));

        Assert.True(connection.IsWorking);
        // A frame that reaches the second peer shows that the socket still works, beyond what the
        // IsWorking flag says.
        connection.SendEmpty(MessageID.RaceBegan);
        second.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);
    }

    [Fact]
    public void ConnectToAClosedPortEndsInDisconnect()
    {
        NetConnectionTCP connection = NewConnection();
        using var done = new ManualResetEventSlim();
        (bool Ok, string Info) outcome = (true, "unset");
        int disconnects = 0;
        connection.OnDisconnected = () => Interlocked.Increment(ref disconnects);
        // The outcome is stored before the event is set, so the test thread sees it after Wait and
        // needs no lock.
        connection.OnConnectionFinished = (ok, info) => { outcome = (ok, info); done.Set(); };

        connection.Connect(HOST, LoopbackServer.ClosedPort());

        Assert.True(done.Wait(LoopbackServer.Timeout), "no outcome");
        // The variable starts as (true, "unset"), so this pair can only come from the callback.
        Assert.Equal((false, ""), outcome);
        Assert.True(Volatile.Read(ref disconnects) >= 1);
        Assert.False(connection.Connected);
        Assert.Null(connection.ReceiveThread);
        Assert.False(connection.ConnectingTimedOut);
    }

    /// <summary>
    /// A key must be a decimal number that fits a uint: 4294967296 is one above the largest, -1 is
    /// below zero, and 12ab is no number. Null picks the raw answer instead of a text.
    /// </summary>
    [Theory]
    [InlineData("4294967296")]
    [InlineData("-1")]
    [InlineData("12ab")]
    [InlineData(null)]
    public void AnswerThatIsNotAKeyDropsTheConnection(string? text)
    {
        NetConnectionTCP connection = NewConnection();
        var finished = new List<bool>();
        connection.OnConnectionFinished = (ok, _) => { lock (finished) finished.Add(ok); };
        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer peer = mServer.Accept();

        if (text != null)
            peer.Handshake(text);
        else
            peer.HandshakeRaw(Enumerable.Repeat((byte)0xFF, 64).ToArray()); // beyond the modulus

        Assert.True(peer.SeesClose());
        LoopbackServer.WaitUntil(() => !connection.Connected, "the drop", () => connection.HandleReceivedPacket(Record));
        AssertThreadsEnded(connection);
        // Rules out a reported success only; it does not require that a failure has been reported
        // by now.
        lock (finished)
            Assert.DoesNotContain(true, finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisconnectEndsEveryThread(bool localSide)
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        int disconnects = 0;
        connection.OnDisconnected = () => Interlocked.Increment(ref disconnects);

        if (localSide)
        {
            connection.Disconnect();
            Assert.True(peer.SeesClose());
        }
        else
        {
            // Closes the server's end, so the client has to notice the loss by itself.
            peer.Dispose();
        }

        // No packets are pumped during this wait: the disconnect has to complete without anyone
        // calling HandleReceivedPacket.
        LoopbackServer.WaitUntil(() => !connection.Connected && Volatile.Read(ref disconnects) > 0, "the disconnect");
        AssertThreadsEnded(connection);
        Assert.False(connection.IsWorking);
        // The session key must not outlive the connection, since the next handshake starts from
        // the default key.
        Assert.Equal(NetConnection.DEFAULT_PASSWD, connection.Passwd);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PacketAwaitingConfirmationIsSentOnceAfterReconnect(bool sentBeforeDrop)
    {
        // The id is registered on the MessageConfirmQueue type, so it can outlast the test. An id
        // for each case keeps one case from leaning on the other's registration.
        var id = (MessageID)(sentBeforeDrop ? 64001 : 64002);
        MessageConfirmQueue.RegisterBlockMessageID((int)id);
        NetConnectionTCP connection = NewConnection();
        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer first = mServer.Accept();
        // Waits for Connected, not IsWorking: the server has not answered the handshake, and the
        // packet must be sent before it does.
        LoopbackServer.WaitUntil(() => connection.Connected, "the connect");
        connection.SendPacket(id, new byte[] { 1, 2, 3 });
        // The packet is held for confirmation from the moment it is sent, before any peer has read
        // it.
        Assert.Equal(1, connection.BlockMessageQueue.Count);
        if (sentBeforeDrop)
        {
            // Here the first peer reads the packet but never confirms it, so it is still owed. In
            // the other case the handshake goes unanswered and the packet is still waiting when
            // the connection drops.
            first.Handshake(KEY);
            LoopbackServer.WaitUntil(() => connection.IsWorking, "the first handshake", () => connection.HandleReceivedPacket(Record));
            Assert.Equal([1, 2, 3], first.ReadFrame().ProtoData);
        }

        connection.Disconnect();
        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer second = mServer.Accept();
        // Gives 0x1D3B5977, a key other than the first. The second peer can read the resent packet
        // only if it was framed under the new key.
        second.Handshake(KEY ^ 0x0F0F0F0F);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the second handshake", () => connection.HandleReceivedPacket(Record));
        // Sent behind the resent packet, so a second copy would turn up where the marker is
        // expected.
        connection.SendEmpty(MessageID.RaceBegan);

        NetPacketProto resent = second.ReadFrame();
        Assert.Equal(id, resent.ID);
        Assert.Equal([1, 2, 3], resent.ProtoData);
        resent.Dispose();
        second.Expect(MessageID.RaceBegan, MessageRaceBegan.Parser);

        second.Send(MessageID.OperatorCompleted, new MessageOperatorCompleted { Messageid = (uint)id });
        LoopbackServer.WaitUntil(() => connection.BlockMessageQueue.Count == 0, "the confirmation",
            () => connection.HandleReceivedPacket(Record));
        // The confirmation is used up by the connection and not passed on to Record.
        Assert.Empty(mReceived);
    }

    /// <summary>A frame header announcing <paramref name="bodyLength"/> bytes, and none of them.</summary>
    private static byte[] Announcing(uint bodyLength, uint key)
    {
        // The header goes out as one plain length byte followed by the header bytes, which Apply
        // changes in place with the key. Three numbers encode to far less than 255 bytes, so the
        // cast loses nothing.
        byte[] header = new MessageHeader { Messagelen = bodyLength, Messageid = (uint)MessageID.RaceTurn, Crc16 = 1 }.ToByteArray();
        NetCrypt.Apply(header, key);
        return [(byte)header.Length, .. header];
    }

    /// <summary>
    /// The cases are a large length that still fits an int, the first length above the default cap,
    /// and uint.MaxValue, which would turn into -1 as an int and pass a signed comparison.
    /// </summary>
    [Theory]
    [InlineData(2_000_000_000u)]
    [InlineData(NetLimits.DEFAULT_MAX_FRAME_BODY_BYTES + 1u)]
    [InlineData(uint.MaxValue)]
    public void AFrameAnnouncingABodyPastTheCapDropsTheConnectionBeforeBufferingItAndAReconnectWorks(uint bodyLength)
    {
        using var log = new CommonLog();
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        peer.Write([.. peer.Frame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 9 }), .. Announcing(bodyLength, KEY)]);
        // The body's first bytes follow; none of them may be kept.
        peer.Write(new byte[4096]);

        Assert.True(peer.SeesClose());
        LoopbackServer.WaitUntil(() => !connection.Connected, "the drop");
        AssertThreadsEnded(connection);
        // The log line proves the reason for the drop; a connection lost in some other way would
        // pass the checks above.
        Assert.True(log.Has($"announces a body of {bodyLength} bytes, above the limit of {NetLimits.MaxFrameBodyBytes}"), log.Dump());

        // The frame before it is still handed out, and the connection comes back.
        connection.HandleReceivedPacket(Record);
        // A drop must not clear what was already queued, so the packet can still be drained after
        // the threads have ended.
        Assert.Equal(9U, MessageRaceReportSchedule.Parser.ParseFrom(Assert.Single(mReceived).Body).Schedule);
        connection.Connect(HOST, mServer.Port);
        mServer.Accept().Handshake(KEY);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the reconnect", () => connection.HandleReceivedPacket(Record));
    }

    [Fact]
    public void AMegabyteFrameIsFarBelowTheCapAndAccepted()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        // The field alone is 1,048,576 bytes. The message type does not match the id, which is
        // harmless here because Record keeps the body without parsing it.
        peer.Write(peer.Frame(MessageID.RaceShortcutVoice, new MessageHandShakeResp { Passwd = ByteString.CopyFrom(new byte[1 << 20]) }));
        LoopbackServer.WaitUntil(() => mReceived.Count == 1, "the large frame", () => connection.HandleReceivedPacket(Record));
        Assert.True(connection.IsWorking);
    }

    [Fact]
    public void AReceiveQueuePastItsBoundDropsTheConnectionKeepingWhatItHolds()
    {
        using var log = new CommonLog();
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        // Lowered after the handshake, so that a burst of 200 frames is enough to overrun the
        // queue.
        connection.ReceivedPackets.MaxPackets = 50;
        var burst = new List<byte>();
        for (uint i = 0; i < 200; i++)
            burst.AddRange(peer.Frame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = i }));
        peer.Write([.. burst]);

        Assert.True(peer.SeesClose());
        // Waits without pumping on purpose: draining meanwhile would make room in the queue, and
        // the bound might never be reached.
        LoopbackServer.WaitUntil(() => !connection.Connected, "the drop");
        Assert.True(log.Has("TCP(test): receive queue full (50 packets"), log.Dump());
        connection.HandleReceivedPacket(Record);
        // The packets kept are the first 50 of the burst, schedules 0 to 49 in order; the overflow
        // neither replaces nor reorders them.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (uint)i),
            mReceived.Select(r => MessageRaceReportSchedule.Parser.ParseFrom(r.Body).Schedule));
        Assert.Equal(0, connection.ReceivedPackets.Count);
        // The byte total has to fall along with the count, or an emptied queue would still look
        // partly full.
        Assert.Equal(0, connection.ReceivedPackets.Bytes);
    }

    /// <summary>
    /// Collects log messages from construction until Dispose. Registration is with the shared
    /// LogManager, so messages from elsewhere can land here too, and tests should look for a
    /// specific text.
    /// </summary>
    private sealed class CommonLog : IM.ILogAppender, IDisposable
    {
        public CommonLog() => IM.LogManager.RegisterAppender(this);

        public List<string> Lines { get; } = [];

        public void Append(IM.LogLevel level, string message, string stackTrace)
        {
            // Messages can come from the connection's threads while the test reads the list, so
            // every access to it takes this lock.
            lock (Lines)
                Lines.Add(message);
        }

        public bool Has(string text)
        {
            lock (Lines)
                return Lines.Any(l => l.Contains(text));
        }

        public string Dump()
        {
            // Keeps only the connections' own lines, so that a failed assertion's message stays
            // readable.
            lock (Lines)
                return string.Join("\n", Lines.Where(l => l.Contains("TCP(")));
        }

        public void Dispose() => IM.LogManager.UnregisterAppender(this);
    }

    /// <summary>A listener with a backlog of one, filled: the kernel leaves further handshakes unanswered.</summary>
    private sealed class NeverAccepting : IDisposable
    {
        private readonly System.Net.Sockets.Socket mListener = new(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        private readonly List<System.Net.Sockets.Socket> mFillers = [];

        public NeverAccepting()
        {
            // Port 0 lets the system choose a free port, which is why Port is read back from the
            // bound socket.
            mListener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            mListener.Listen(0);
            Port = ((System.Net.IPEndPoint)mListener.LocalEndPoint!).Port;
            // More fillers than the backlog needs, so that the queue is full before the connection
            // under test tries.
            for (int i = 0; i < 4; i++)
            {
                var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                mFillers.Add(filler);
                // Not awaited, because connects that find the queue full stay pending and awaiting
                // them would hang the constructor.
                filler.ConnectAsync(System.Net.IPAddress.Loopback, Port);
            }
            // The connects run in the background; the pause lets them take up the queue before a
            // test uses the port.
            Thread.Sleep(200);
        }

        public int Port { get; }

        public void Dispose()
        {
            foreach (System.Net.Sockets.Socket filler in mFillers)
                filler.Dispose();
            mListener.Dispose();
        }
    }

    private NetConnectionTCP NewConnection()
    {
        // The name shows up in log lines as TCP(test), which the queue test searches for.
        var connection = new NetConnectionTCP("test");
        mConnections.Add(connection);
        return connection;
    }

    /// <summary>
    /// Returns once the connection is past its handshake. A null key makes the peer answer without
    /// one, which leaves the default key in place. The handshake answer does not reach Record, so a
    /// test starts with mReceived empty.
    /// </summary>
    private (NetConnectionTCP, LoopbackServer.Peer) Working(uint? key)
    {
        NetConnectionTCP connection = NewConnection();
        connection.Connect(HOST, mServer.Port);
        LoopbackServer.Peer peer = mServer.Accept();
        peer.Handshake(key);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the handshake", () => connection.HandleReceivedPacket(Record));
        return (connection, peer);
    }

    private static void AssertThreadsEnded(NetConnectionTCP connection)
    {
        // Join gives false when the thread outlasts the time-out. A thread that was never started
        // is null and counts as ended.
        Assert.True(connection.ReceiveThread?.Join(LoopbackServer.Timeout) ?? true, "the receive thread still runs");
        Assert.True(connection.SendThread?.Join(LoopbackServer.Timeout) ?? true, "the send thread still runs");
    }

    private void Record(INetPacket packet) => mReceived.Add((packet.ID, packet.ProtoData));
}

public sealed class TcpSteadyReceiveTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so this is opened before the server is created;
    /// Dispose goes the opposite way and closes it last.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    private const uint KEY = 0x12345678;

    private readonly LoopbackServer mServer = new();
    /// <summary>
    /// Stays null if a test fails before Working creates the connection, so Dispose has to check.
    /// </summary>
    private NetConnectionTCP? mConnection;

    public void Dispose()
    {
        mConnection?.Disconnect();
        mServer.Dispose();
        mStatics.Dispose();
    }

    private (NetConnectionTCP, LoopbackServer.Peer) Working(uint key)
    {
        var connection = mConnection = new NetConnectionTCP("test");
        connection.Connect("127.0.0.1", mServer.Port);
        LoopbackServer.Peer peer = mServer.Accept();
        peer.Handshake(key);
        LoopbackServer.WaitUntil(() => connection.IsWorking, "the handshake", () => connection.HandleReceivedPacket(_ => { }));
        return (connection, peer);
    }

    [Fact]
    public void SteadyTurnFramesMakeNoGarbageOnTheReceiveThread()
    {
        (NetConnectionTCP connection, LoopbackServer.Peer peer) = Working(KEY);
        // All 600 frames, 150 for warm-up and three windows of 150, are built beforehand, so the
        // measured loop only writes and drains. Turn ids run from 1 to 600.
        byte[][] frames = [.. Enumerable.Range(1, SteadyWindows.FRAMES).Select(i => peer.Frame(MessageID.RaceTurn,
            new MessageRaceTurn { Seq = (uint)i, Turns = { new RaceTurn { Turnid = (uint)i } } }))];
        int handled = 0;
        long[] windows = SteadyWindows.Measure(() => connection.ReceiveThreadAllocatedBytes, i =>
        {
            peer.Write(frames[i]);
            // Waits for each frame before the next is written, so its allocations fall in its own
            // window. For example, frame 299 is handled before the reading at 300 closes the first
            // window.
            LoopbackServer.WaitUntil(() => handled == i + 1, "frame " + i, () => connection.HandleReceivedPacket(_ => handled++));
        });
        // One window at 0 is enough to pass; the message lists all of them, so a failure shows
        // whether the garbage is steady.
        Assert.True(windows.Contains(0), "bytes by window: " + string.Join(", ", windows));
    }
}

/*
 * Tests NetConnectionUDP over real loopback sockets, with a plain UdpClient in the part of the
 * server. A connect is settled by a probe: the connection sends UdpEnableTest, the test answers
 * with UdpEnableTestResp to the address the probe came from, and the outcome lands in mResults.
 * ServerFrame builds what the server sends, ParseClientFrame takes apart what the client sent, and
 * Drain pulls received packets out of the connection on the test's own thread. Sockets and
 * connection threads work beside the test, so it polls or blocks up to a deadline before it
 * asserts.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Client.Net;
using Google.Protobuf;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.Net;

public sealed class UdpConnectionTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: waits that use it end as soon as the awaited thing happens, so
    /// only a failing test spends all of it.
    /// </summary>
    private const int WAIT_MS = 5000;
    /// <summary>
    /// One key serves both directions: ServerFrame scrambles with it and ParseClientFrame
    /// unscrambles with it.
    /// </summary>
    private const uint KEY = NetConnection.DEFAULT_PASSWD;

    // Packet pools of this test's own, which its connection's threads inherit: the process's are taken from and
    // refilled by every flow-less network test beside it, and one found empty makes the receive thread allocate.
    private readonly IDisposable mStatics = FlowStatics.Open();
    /// <summary>
    /// Port 0 lets the system pick a free port, so no fixed number can clash; the Port property
    /// reads back the one chosen.
    /// </summary>
    private readonly UdpClient mServer = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Must stay below mStatics, since field initialisers run in textual order and the connection
    /// is to find those pools open. The name is also part of the log line that
    /// AServerThatIsGone_EndsTheConnection_WithOneLineAndNoTrace looks for.
    /// </summary>
    private readonly NetConnectionUDP mConnection = new("udp-test");
    /// <summary>
    /// Outcomes queue here so that Result can block for one, whichever thread reports it. Tests
    /// also check that it is empty, to show that no outcome came too early or twice.
    /// </summary>
    private readonly BlockingCollection<(bool Succeed, string Info)> mResults = new();

    public UdpConnectionTests()
    {
        // Set before any Connect, so the outcome of the first attempt cannot be missed.
        mConnection.OnConnectionFinished = (succeed, info) => mResults.Add((succeed, info));
    }

    private int Port => ((IPEndPoint)mServer.Client.LocalEndPoint!).Port;

    public void Dispose()
    {
        // The order matters: Disconnect tells the threads to end, JoinThreads waits until they
        // have, and only then are the socket and the pools they inherited closed. As this runs
        // after every test, each one also checks that its threads end.
        mConnection.Disconnect();
        Assert.True(mConnection.JoinThreads(WAIT_MS), "connection threads still running");
        mServer.Dispose();
        mStatics.Dispose();
    }

    /// <summary>A frame as the server sends it: no token, scrambled with the default key.</summary>
    private static byte[] ServerFrame<T>(MessageID id, T message) where T : IMessage<T>
    {
        var packet = NetPacketProto.GetPooled();
        try
        {
            packet.Setup(id, message, 0, 0);
            // CryptData runs first and RawDataLength is read after it; only that many bytes of the
            // buffer are the frame. They are copied out because the packet is disposed in the
            // finally block.
            return packet.CryptData(KEY).AsSpan(0, packet.RawDataLength).ToArray();
        }
        finally
        {
            packet.Dispose();
        }
    }

    /// <summary>
    /// Gives null when nothing arrives in time. The cancelled receive makes Wait throw an
    /// AggregateException around an OperationCanceledException, which is swallowed; a socket error
    /// has another inner exception and goes through to the test.
    /// </summary>
    private UdpReceiveResult? TryReceive(int timeoutMs)
    {
        using var cancel = new CancellationTokenSource(timeoutMs);
        Task<UdpReceiveResult> receive = mServer.ReceiveAsync(cancel.Token).AsTask();
        // The token ends the receive; the wait's own limit only guards against a receive that ignores it.
        try
        {
            receive.Wait(timeoutMs + 5000);
        }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException)
        {
        }
        return receive.IsCompletedSuccessfully ? Platform.Background.ResultOf(receive) : null;
    }

    private UdpReceiveResult Receive()
        => TryReceive(WAIT_MS) ?? throw new Xunit.Sdk.XunitException("no datagram reached the server");

    /// <summary>
    /// Waits up to 10 s (2 × 5000 ms) and takes the outcome out of the queue, so a later check that
    /// mResults is empty sees only further outcomes.
    /// </summary>
    private (bool Succeed, string Info) Result()
    {
        Assert.True(mResults.TryTake(out var result, WAIT_MS * 2), "no connect outcome reported");
        return result;
    }

    /// <summary>Reads the frame after the token: its header in plain form and the decoded packet.</summary>
    private static (MessageHeader Header, NetPacketProto Packet) ParseClientFrame(byte[] datagram, int tokenLength)
    {
        // A frame starts with one unscrambled byte holding the header's length. With an 8-byte
        // token that byte is at index 8 and the header begins at index 9; without a token they are
        // at 0 and 1.
        int h = datagram[tokenLength];
        // Unscrambled in a copy, because ReceiveDgram below is given the key as well and needs the
        // datagram as it was sent.
        byte[] header = datagram.AsSpan(tokenLength + 1, h).ToArray();
        NetCrypt.Decrypt(header, 0, h, KEY);
        var packet = NetPacketProto.GetPooled();
        Assert.True(packet.ReceiveDgram(KEY, datagram, datagram.Length, out int wrote, tokenLength));
        // The count leaves out the token, so equality means that exactly one frame filled the rest
        // of the datagram. The packet goes to the caller undisposed.
        Assert.Equal(datagram.Length - tokenLength, wrote);
        return (MessageHeader.Parser.ParseFrom(header), packet);
    }

    /// <summary>
    /// Brings the connection to the working state and returns the client's address, which tests
    /// need to send to it. The probe's answer is itself left in the receive queue, so a test that
    /// counts packets has to take it out first.
    /// </summary>
    private IPEndPoint ConnectAnswered()
    {
        // A second probe the last connection sent while its answer was on the way is still queued; answering that one
        // would answer a closed socket and leave this connect unanswered.
        while (mServer.Available > 0)
        {
            IPEndPoint? from = null;
            mServer.Receive(ref from);
        }
        mConnection.Connect("127.0.0.1", Port);
        var probe = Receive();
        // The client's port is known only from the probe, so the answer goes to the sender of that
        // datagram.
        mServer.Send(ServerFrame(MessageID.UdpEnableTestResp, new MessageUdpEnableTestResp()), probe.RemoteEndPoint);
        Assert.Equal((true, ""), Result());
        return probe.RemoteEndPoint;
    }

    /// <summary>
    /// Polls until the expected number is in or 5 s have passed. It may return fewer after a
    /// timeout, or more when one call hands over several packets, so callers compare the whole
    /// list.
    /// </summary>
    private List<(MessageID Id, byte[] Body)> Drain(int expected)
    {
        var received = new List<(MessageID, byte[])>();
        long deadline = Environment.TickCount64 + WAIT_MS;
        while (received.Count < expected && Environment.TickCount64 < deadline)
        {
            mConnection.HandleReceivedPacket(p => received.Add((p.ID, p.ProtoData)));
            Thread.Sleep(5);
        }
        return received;
    }

    /// <summary>
    /// The counter covers the receive thread alone, so what the test itself allocates while sending
    /// and draining does not matter. One window with zero bytes is enough to pass; a stray
    /// allocation in another window is tolerated.
    /// </summary>
    [Fact]
    public void SteadyTurnDatagramsMakeNoGarbageOnTheReceiveThread()
    {
        IPEndPoint client = ConnectAnswered();
        // Built before measuring starts. The step's index picks from this array, so datagram 0
        // carries turn 1.
        byte[][] datagrams = [.. Enumerable.Range(1, SteadyWindows.FRAMES).Select(i => ServerFrame(MessageID.RaceTurn,
            new MessageRaceTurn { Seq = (uint)i, Turns = { new RaceTurn { Turnid = (uint)i } } }))];
        long[] windows = SteadyWindows.Measure(() => mConnection.ReceiveThreadAllocatedBytes, i =>
        {
            // Loopback may still drop a datagram now and then: sent again until it is in.
            int got = 0;
            for (int attempt = 0; got == 0 && attempt < 5; attempt++)
            {
                mServer.Send(datagrams[i], client);
                long deadline = Environment.TickCount64 + 1000;
                // Watches the queue's count instead of draining in a loop; a datagram not in after
                // one second is sent again, five attempts in all.
                while (mConnection.ReceivedPackets.Count == 0 && Environment.TickCount64 < deadline)
                    Thread.Yield();
                mConnection.HandleReceivedPacket(_ => got++);
            }
            Assert.True(got > 0, "datagram " + i + " never arrived");
        });
        Assert.True(windows.Contains(0), "bytes by window: " + string.Join(", ", windows));
    }

    [Fact]
    public void AReceiveQueuePastItsBound_DropsTheConnection_KeepingWhatItHolds()
    {
        IPEndPoint client = ConnectAnswered();
        // Takes the probe's answer out, which would otherwise fill one of the twenty places set
        // below.
        mConnection.HandleReceivedPacket(_ => { });
        mConnection.ReceivedPackets.MaxPackets = 20;
        // Sends up to 60 frames against a bound of 20 and stops early once the connection has
        // closed itself.
        for (uint i = 0; i < 60 && mConnection.Connected; i++)
        {
            mServer.Send(ServerFrame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = i }), client);
            Thread.Sleep(1);
        }

        long deadline = Environment.TickCount64 + WAIT_MS;
        while (mConnection.Connected && Environment.TickCount64 < deadline)
            Thread.Sleep(5);
        Assert.False(mConnection.Connected);
        var received = new List<uint>();
        mConnection.HandleReceivedPacket(p => received.Add(MessageRaceReportSchedule.Parser.ParseFrom(p.ProtoData).Schedule));
        // The queue stays readable after the drop and holds exactly schedules 0 to 19: the oldest
        // packets are kept, in order, and the one past the bound is not added.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => (uint)i), received);
    }

    [Fact]
    public void AServerThatIsGone_EndsTheConnection_WithOneLineAndNoTrace()
    {
        ConnectAnswered();
        var log = new LogLines();
        LogManager.RegisterAppender(log);
        try
        {
            // The server's port closes; the next datagram is refused by the system, as when a server is killed.
            mServer.Client.Close();
            long deadline = Environment.TickCount64 + WAIT_MS;
            while (mConnection.Connected && Environment.TickCount64 < deadline)
            {
                // UDP has no closing handshake, so the client learns of the closed port only by
                // sending; the loop goes on until a refusal has ended the connection.
                mConnection.SendEmpty(MessageID.Pong);
                Thread.Sleep(20);
            }
        }
        finally
        {
            LogManager.UnregisterAppender(log);
        }

        Assert.False(mConnection.Connected);
        // Filtered by the connection's name, so lines logged by anything else do not count; Single
        // fails if the loss is reported twice.
        var line = Assert.Single(log.Lines, l => l.Message.Contains("UDP(udp-test)", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Info, "[Net] UDP(udp-test): connection lost (ConnectionRefused)", ""), line);
    }

    /// <summary>
    /// Lines can be appended by a connection thread while the test reads, so both sides lock the
    /// list and the reader gets a copy.
    /// </summary>
    private sealed class LogLines : ILogAppender
    {
        private readonly List<(LogLevel Level, string Message, string Trace)> mLines = [];

        public List<(LogLevel Level, string Message, string Trace)> Lines
        {
            get
            {
                lock (mLines)
                    return [.. mLines];
            }
        }

        public void Append(LogLevel level, string message, string stackTrace)
        {
            lock (mLines)
                mLines.Add((level, message, stackTrace));
        }
    }

    [Fact]
    public void BadFramesAreLoggedSparinglyAndAPeerThatKeepsSendingThemIsLetGo()
    {
        IPEndPoint client = ConnectAnswered();
        byte[] bad = ServerFrame(MessageID.RaceReportSchedule, new MessageRaceReportSchedule { Schedule = 7 });
        // Flips one bit of the last byte. The length byte and header stay intact, so the frame is
        // read to its end and fails only at the checksum, which gives the "error crc" line
        // expected below.
        bad[^1] ^= 0x40;
        var capture = new WarningCapture();
        IM.LogManager.RegisterAppender(capture);
        try
        {
            // A few now and then are dropped and the connection stays; a flood closes it.
            for (int i = 0; i < 5; i++)
                mServer.Send(bad, client);
            // Gives the five bad frames time to be handled; otherwise Connected could be true
            // merely because none had been looked at yet.
            Thread.Sleep(200);
            Assert.True(mConnection.Connected);
            for (int i = 0; i < 200 && mConnection.Connected; i++)
            {
                mServer.Send(bad, client);
                Thread.Sleep(1);
            }
            long deadline = Environment.TickCount64 + WAIT_MS;
            while (mConnection.Connected && Environment.TickCount64 < deadline)
                Thread.Sleep(5);
            Assert.False(mConnection.Connected);
        }
        finally
        {
            IM.LogManager.UnregisterAppender(capture);
        }
        string[] lines = capture.Lines();
        // Five to 205 bad frames were sent, yet at most three may be logged one by one, while the
        // closing line must appear exactly once.
        Assert.InRange(lines.Count(l => l.Contains("dropped a bad frame: error crc", StringComparison.Ordinal)), 1, 3);
        Assert.Single(lines, l => l.Contains("bad frames within 10 s, closing the connection", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the text of each line whatever its level, despite the name, and locks because
    /// appending and reading can happen on different threads.
    /// </summary>
    private sealed class WarningCapture : IM.ILogAppender
    {
        private readonly List<string> mLines = [];

        public void Append(IM.LogLevel level, string message, string stackTrace)
        {
            lock (mLines)
                mLines.Add(message);
        }

        public string[] Lines()
        {
            lock (mLines)
                return [.. mLines];
        }
    }

    /// <summary>
    /// A token other than zero goes before every datagram as eight little-endian bytes, so
    /// 0x0102030405060708 is sent as 08 07 06 05 04 03 02 01. A zero token adds nothing, and the
    /// frame starts at index 0.
    /// </summary>
    [Theory]
    [InlineData(0x0102030405060708UL)]
    [InlineData(0UL)]
    public void Probe_IsAnswered_AndEveryDatagramStartsWithTokenWithoutMessageNumber(ulong token)
    {
        // Set before Connect, because the first probe already carries it.
        mConnection.Token = token;
        mConnection.Connect("127.0.0.1", Port);

        var probe = Receive();
        int tokenLength = token == 0 ? 0 : 8;
        if (token != 0)
            Assert.Equal(token, BinaryPrimitives.ReadUInt64LittleEndian(probe.Buffer));
        var (header, packet) = ParseClientFrame(probe.Buffer, tokenLength);
        Assert.Equal((uint)MessageID.UdpEnableTest, header.Messageid);
        Assert.Equal(0u, header.Messageno);
        packet.Dispose();
        // Sending the probe alone must not count as success; the outcome may come only after the
        // answer below.
        Assert.Empty(mResults);

        mServer.Send(ServerFrame(MessageID.UdpEnableTestResp, new MessageUdpEnableTestResp()), probe.RemoteEndPoint);
        Assert.Equal((true, ""), Result());
        Assert.True(mConnection.IsWorking);
        Assert.False(mConnection.Reliable);

        var input = new MessageRaceInput { Inputs = { new RaceInput { Seq = 7, Input = 0x1234 } } };
        // Uses the three ways to send: a message object, an ID without a body, and a body that is
        // already encoded. All must give the same kind of frame, and the empty one must equal the
        // encoding of a message with no field set, which is zero bytes.
        mConnection.SendPacket(MessageID.RaceInput, input);
        mConnection.SendEmpty(MessageID.RaceLoadingCompleted);
        mConnection.SendPacket(MessageID.RaceShortcutVoice, new MessageRaceShortcutVoice { VoiceIndex = 3 }.ToByteArray());

        var expected = new (MessageID Id, IMessage Body)[]
        {
            (MessageID.RaceInput, input),
            (MessageID.RaceLoadingCompleted, new MessageRaceLoadingCompleted()),
            (MessageID.RaceShortcutVoice, new MessageRaceShortcutVoice { VoiceIndex = 3 }),
        };
        foreach (var (id, body) in expected)
        {
            byte[] datagram;
            MessageHeader sentHeader;
            NetPacketProto sent;
            // A probe resent before the answer arrived may still be on its way: it is not one of the messages.
            while (true)
            {
                datagram = Receive().Buffer;
                (sentHeader, sent) = ParseClientFrame(datagram, tokenLength);
                if (sentHeader.Messageid != (uint)MessageID.UdpEnableTest)
                    break;
                sent.Dispose();
            }
            if (token != 0)
                Assert.Equal(token, BinaryPrimitives.ReadUInt64LittleEndian(datagram));
            Assert.Equal(0u, sentHeader.Messageno);
            Assert.Equal(id, sent.ID);
            Assert.Equal(body.ToByteArray(), sent.ProtoData);
            sent.Dispose();
        }
    }

    [Fact]
    public void Probe_WithoutAnswer_FailsAfterTwentyProbes_AndCanConnectAgainWithoutDisconnect()
    {
        mConnection.Connect("127.0.0.1", Port);
        Assert.Equal((false, ""), Result());
        Assert.False(mConnection.Connected);

        int probes = 0;
        // The probes have been waiting in the server's socket since they were sent, so they can be
        // counted after the failure was reported; 500 ms of silence ends the count.
        while (TryReceive(500) is { } datagram)
        {
            Assert.Equal((uint)MessageID.UdpEnableTest, ParseClientFrame(datagram.Buffer, 0).Header.Messageid);
            probes++;
        }
        Assert.Equal(20, probes);

        // The failed probe left its socket open; a new connect must not wait on the old receive thread.
        ConnectAnswered();
        Assert.True(mConnection.IsWorking);
    }

    [Fact]
    public void Datagram_WithSeveralFrames_YieldsThemInOrder_AndAFrameThatFailsDropsTheRest()
    {
        var peer = ConnectAnswered();
        Drain(1); // the probe answer

        var first = new MessageRaceTurn { Ack = 1, Seq = 2, Turns = { new RaceTurn { Turnid = 9 } } };
        var second = new MessageRaceEnd();
        var third = new MessageRaceBegan();
        // Frames carry their own lengths, so two placed end to end in one datagram can be told
        // apart without a separator.
        byte[] both = [.. ServerFrame(MessageID.RaceTurn, first), .. ServerFrame(MessageID.RaceEnd, second)];
        mServer.Send(both, peer);
        var received = Drain(2);
        Assert.Equal([MessageID.RaceTurn, MessageID.RaceEnd], received.Select(r => r.Id));
        Assert.Equal(first, MessageRaceTurn.Parser.ParseFrom(received[0].Body));

        // A header length pointing past the end of the datagram.
        byte[] broken = [.. ServerFrame(MessageID.RaceTurn, first), 0xFF, .. ServerFrame(MessageID.RaceBegan, third)];
        mServer.Send(broken, peer);
        mServer.Send(ServerFrame(MessageID.RaceBegan, third), peer);
        received = Drain(2);
        Assert.Equal([MessageID.RaceTurn, MessageID.RaceBegan], received.Select(r => r.Id));
        Assert.True(mConnection.IsWorking);
    }

    /// <summary>
    /// Throws on the probe's answer, which ConnectAnswered left in the queue. Assert.Throws can see
    /// the exception only because handlers run on the thread that calls HandleReceivedPacket. The
    /// second call finds nothing, so a packet is not offered again after its handler has failed.
    /// </summary>
    [Fact]
    public void HandlerException_ReachesTheCaller_AndThePacketIsStillConsumed()
    {
        ConnectAnswered();
        Assert.Throws<InvalidOperationException>(() =>
        {
            long deadline = Environment.TickCount64 + WAIT_MS;
            while (Environment.TickCount64 < deadline)
            {
                mConnection.HandleReceivedPacket(_ => throw new InvalidOperationException());
                Thread.Sleep(5);
            }
        });
        int left = 0;
        mConnection.HandleReceivedPacket(_ => left++);
        Assert.Equal(0, left);
    }

    /// <summary>
    /// Connected must be false as soon as Disconnect returns, before the threads are joined. The
    /// same object then goes through a second full probe, so nothing left by the first run may
    /// block it.
    /// </summary>
    [Fact]
    public void Disconnect_WhileWorking_EndsAllThreads_AndTheConnectionCanConnectAgain()
    {
        ConnectAnswered();
        mConnection.Disconnect();
        Assert.False(mConnection.Connected);
        Assert.True(mConnection.JoinThreads(WAIT_MS), "threads still running after Disconnect");

        ConnectAnswered();
        Assert.True(mConnection.IsWorking);
    }

    [Fact]
    public void Disconnect_WhileProbing_EndsAllThreads_AndReportsFailure()
    {
        mConnection.Connect("127.0.0.1", Port);
        // Waits for the first probe, so that Disconnect falls between probing and an answer.
        Receive();
        mConnection.Disconnect();
        Assert.Equal((false, ""), Result());
        Assert.True(mConnection.JoinThreads(WAIT_MS), "threads still running after Disconnect");
        // Checked after the threads have ended, when none is left to report a second outcome.
        Assert.Empty(mResults);
    }

    /// <summary>
    /// A host that cannot be resolved does not make Connect throw; it is reported through the same
    /// callback as other failures, with a text as its info.
    /// </summary>
    [Fact]
    public void Connect_ToUnresolvableHost_ReportsInvalidHost()
    {
        mConnection.Connect("", Port);
        Assert.Equal((false, "Invalid host  !"), Result());
        Assert.False(mConnection.Connected);
    }
}

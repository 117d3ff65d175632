using Client.App;
using Client.Match;
using Client.Net;
using Client.Tests.Match;
using Google.Protobuf;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;
using Tests.Shared;

namespace Client.Tests.Net;

/// <summary>
/// An online match fed real turn datagrams: every frame one datagram of the last three turns (as a redundant
/// server sends them, with the opponent's inputs now and then) goes through the datagram parse, unscrambling and
/// checksum, the receive queue, the network engine's dispatch, the turn decode, the turn manager, paced playback
/// and the confirm, framed and scrambled; now and then the player's own input goes out, three times. Once warm,
/// none of it allocates, the steps' events included.
/// </summary>
public sealed class OnlineTurnAllocationTests : IDisposable, IClassFixture<DefaultContentBundles>
{
    private const double FRAME = 1.0 / 30;
    private const int WARM_TURNS = 300;
    // Each measured round's turns: a whole number of the 30 turns between the player's inputs.
    private const int MEASURED_TURNS = 300;
    private const int ROUNDS = 3;

    private readonly CoreFlow mCore = new();
    private readonly SingletonHost mHost = new();
    private readonly EngineLogType mLogFilter = EngineLog.FilterLogType;
    private int mInputs;

    public OnlineTurnAllocationTests(DefaultContentBundles content)
    {
        Component holder = mHost.Loop.Scene.CreateObject("Config").AddComponent<Holder>();
        ConfigManager.Instance.Initialize(new ClientConfigCustomizer(holder, new FolderTextAssetSource(content.Root)));
        MatchDataInitiator.Destroy();
        // As the app's start-up leaves it: the engine's chatty lines (one for every input sent) are off.
        EngineLog.FilterLogType = EngineLogType.Error;
    }

    public void Dispose()
    {
        EngineLog.FilterLogType = mLogFilter;
        MatchManager.Instance.CleanUp();
        mHost.Dispose();
        ConfigManager.Destroy();
        MatchDataInitiator.Destroy();
        mCore.Dispose();
    }

    [Fact]
    public void SteadyTurnsFromDatagramToConfirmAllocateNothing()
    {
        MatchManager manager = MatchManager.Instance;
        var connection = new DatagramConnection { Token = 0x1234_5678_9ABC_DEF0 };
        NetEngine.Instance.AddConnection(connection, NetEngine.Dispatcher.Match);
        MatchDataInitiator builder = MatchDataInitiator.Instance;
        builder.AddPlayer(0, Player(0x1_0001));
        builder.AddPlayer(1, Player(0x2_0001));
        builder.SetupMatch(manager, 90);
        manager.MatchType = MatchType.Normal;
        manager.SetupConnection(connection, connection);
        manager.Enter(null, null);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (manager.ProcessState != MatchProcessState.Waiting && watch.Elapsed < TestWaits.ALLOWANCE)
        {
            mHost.Frame(FRAME);
            Thread.Sleep(1);
        }
        connection.Deliver(Frame(MessageID.RaceBegan, new MessageRaceBegan()));
        while (manager.ProcessState != MatchProcessState.Gaming && watch.Elapsed < TestWaits.ALLOWANCE)
            mHost.Frame(FRAME);
        Assert.Equal(MatchProcessState.Gaming, manager.ProcessState);
        Assert.True(manager.Redundant);

        byte[][] datagrams = [.. Enumerable.Range(1, WARM_TURNS + ROUNDS * MEASURED_TURNS).Select(TurnDatagram)];
        for (int i = 0; i < WARM_TURNS; i++)
            FrameWith(connection, datagrams[i], i);

        int turn = manager.Match!.TurnID;
        int confirms = connection.Confirms;
        int records = connection.InputRecords;
        mInputs = 0;
        int played = 0;
        long total = Garbage.LeastOf(ROUNDS, round =>
        {
            for (int i = WARM_TURNS + round * MEASURED_TURNS; i < WARM_TURNS + (round + 1) * MEASURED_TURNS; i++)
                FrameWith(connection, datagrams[i], i);
            played += MEASURED_TURNS;
        });

        Assert.Equal(played, connection.Confirms - confirms);
        Assert.Equal(0, manager.InputQueue.InputCount);
        Assert.Equal(played / 30, mInputs);
        Assert.Equal(3 * mInputs, connection.InputRecords - records);
        Assert.Equal((uint)(WARM_TURNS + played), connection.LastUna);
        Assert.InRange(manager.Match.TurnID - turn, played - 10, played + 10);
        Assert.Equal(0, total);
    }

    private void FrameWith(DatagramConnection connection, byte[] datagram, int index)
    {
        connection.Deliver(datagram);
        if (index % 30 == 15)
        {
            MatchManager.Instance.AddInput(DragInputType.Down, 40, 250);
            mInputs++;
        }
        mHost.Frame(FRAME);
    }

    // Turns id-2 .. id, the opponent's swipe in every 30th.
    private static byte[] TurnDatagram(int id)
    {
        var message = new MessageRaceTurn { Ack = 0, Seq = (uint)id, Sdate = 1_700_000_000_000UL + (ulong)id * 33 };
        for (int t = System.Math.Max(1, id - 2); t <= id; t++)
        {
            var turn = new RaceTurn { Turnid = (uint)t };
            if (t % 30 == 0)
                turn.Input.Add(new RaceInput { Seq = (uint)t, Input = 1u | 1u << 2 | (2048u + 40) << 5 | 250u << 17 });
            message.Turns.Add(turn);
        }
        return Frame(MessageID.RaceTurn, message);
    }

    private static byte[] Frame<T>(MessageID id, T message) where T : IMessage
    {
        NetPacketProto packet = NetPacketProto.GetPooled();
        packet.Setup(id, message, 0UL, 0U);
        byte[] bytes = packet.CryptData(NetConnection.DEFAULT_PASSWD).AsSpan(0, packet.RawDataLength).ToArray();
        packet.Dispose();
        return bytes;
    }

    private static PlayerInfo Player(ulong roleId)
    {
        var info = new PlayerInfo();
        info.CoreInfo.RoleID = roleId;
        info.CoreInfo.PlayerID = 1000;
        info.CoreInfo.Height = 190;
        info.CoreInfo.BodyType = 1;
        info.CoreInfo.SkillList.Add(1);
        return info;
    }

    /// <summary>
    /// The datagram connection's own work without its socket and threads: a received datagram is parsed into pooled
    /// packets and queued as its receive thread does, a sent packet framed and scrambled as its send thread does.
    /// </summary>
    private sealed class DatagramConnection : NetConnection
    {
        private readonly ReceiveQueue mReceived = new();
        private readonly byte[] mBuffer = new byte[NetConnectionUDP.RECEIVE_BUFFER_SIZE];

        public DatagramConnection() : base("datagrams") => Connected = true;

        public int Confirms { get; private set; }
        public int InputRecords { get; private set; }
        public uint LastUna { get; private set; }
        public override bool Reliable => false;
        public override NetConnectionType Type => NetConnectionType.UDP;

        public void Deliver(byte[] datagram)
        {
            Buffer.BlockCopy(datagram, 0, mBuffer, 0, datagram.Length);
            for (int offset = 0; offset < datagram.Length;)
            {
                NetPacketProto packet = NetPacketProto.GetPooled();
                Assert.True(packet.ReceiveDgram(Passwd, mBuffer, datagram.Length, out int length, offset));
                Assert.True(mReceived.TryEnqueue(packet));
                offset += length;
            }
        }

        public override void HandleReceivedPacket(PacketHandler handler)
        {
            while (mReceived.TryDequeue(out NetPacketProto? packet))
            {
                try { handler(packet); }
                finally { packet.Dispose(); }
            }
        }

        public override void SendPacket<T>(MessageID id, T message)
        {
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.Setup(id, message, Token, 0);
            packet.CryptData(Passwd);
            packet.Dispose();
            if (message is MessageRaceTurnConfirm confirm)
            {
                Confirms++;
                LastUna = confirm.Una;
            }
            else if (message is MessageRaceInput input)
                InputRecords += input.Inputs.Count;
        }

        public override void SendPacket(MessageID id, byte[] bytes) => throw new NotSupportedException("only messages");

        public override void SendEmpty(MessageID id)
        {
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.SetupEmpty(id, Token, 0);
            packet.CryptData(Passwd);
            packet.Dispose();
        }

        public override void Connect(string host, int port) => Connected = true;
        public override void Disconnect() => Connected = false;
    }

    private sealed class Holder : Component;
}

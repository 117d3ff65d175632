using BenchmarkDotNet.Attributes;
using Client.Match;
using Client.Net;
using IM;
using Net.Message;
using Platform;

namespace Bench;

/// <summary>
/// The client stack's own cost per turn, from a turn datagram received to the turn applied: the frame parsed,
/// unscrambled and checked, the body decoded, the turn taken in, the confirm built and scrambled as the match driver
/// does in redundant mode (reader and confirm reused as the match driver reuses them), and the turn handed to the
/// step by paced playback. The simulation's step itself is not
/// counted (a stand-in match takes the turn). One operation is one turn, with an input every 30 turns.
/// </summary>
[MemoryDiagnoser]
public class TurnIntakeBenchmarks
{
    private const int TURNS = 1024;
    private const ulong TOKEN = 0x1234_5678_9ABC_DEF0;

    private readonly byte[][] mFrames = new byte[TURNS][];
    private readonly byte[] mBuffer = new byte[10240];
    private readonly TurnWire.TurnReader mReader = new();
    private readonly MessageRaceTurnConfirm mConfirm = new();
    private TurnManager mTurns = null!;
    private TurnPlayer mPlayer = null!;
    private StandInMatch mMatch = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < TURNS; i++)
        {
            var turn = new RaceTurn { Turnid = (uint)i + 1 };
            if (i % 30 == 0)
                turn.Input.Add(new RaceInput { Seq = (uint)i + 1, Input = 1u | (2048u + 40) << 5 | (250u << 17) });
            var message = new MessageRaceTurn { Ack = (uint)i, Seq = (uint)i + 1, Sdate = 1_700_000_000_000UL + (ulong)i * 33 };
            message.Turns.Add(turn);
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.Setup(MessageID.RaceTurn, message, 0UL, 0U);
            mFrames[i] = packet.CryptData(NetConnection.DEFAULT_PASSWD).AsSpan(0, packet.RawDataLength).ToArray();
            packet.Dispose();
        }
        mMatch = new StandInMatch();
        mTurns = new TurnManager(StillClock.Instance);
        mPlayer = new TurnPlayer(mMatch, null, mTurns, new GameTime(), StillHost.Instance, new TurnPlayerParams(), StillClock.Instance);
        // Warm the pools and the parsers.
        TakeIn();
    }

    [Benchmark(OperationsPerInvoke = TURNS)]
    public int TakeIn()
    {
        mTurns.LastRecvTurnID = 0;
        mTurns.CurExecTurnID = 0;
        mMatch.TurnID = 0;
        for (int i = 0; i < TURNS; i++)
        {
            byte[] frame = mFrames[i];
            Buffer.BlockCopy(frame, 0, mBuffer, 0, frame.Length);
            NetPacketProto packet = NetPacketProto.GetPooled();
            packet.ReceiveDgram(NetConnection.DEFAULT_PASSWD, mBuffer, frame.Length, out _, 0);
            MessageRaceTurn message = packet.ReadTurn(mReader);
            mTurns.HandleNewTurns(message.Turns);
            NetPacketProto confirm = NetPacketProto.GetPooled();
            mConfirm.Seq = message.Seq;
            mConfirm.Sdate = message.Sdate;
            mConfirm.Una = (uint)mTurns.LastRecvTurnID;
            confirm.Setup(MessageID.RaceTurnConfirm, mConfirm, TOKEN, 0U);
            confirm.CryptData(NetConnection.DEFAULT_PASSWD);
            confirm.Dispose();
            packet.Dispose();
            mPlayer.Advance(mMatch.StepSeconds);
        }
        return mMatch.TurnID;
    }

    private sealed class StandInMatch : IPlaybackMatch
    {
        public bool Playing => true;
        public int TurnID { get; set; }
        public float StepSeconds => 1 / 30f + 1e-6f;
        public float GameTime => TurnID * StepSeconds;
        public MatchStateType State => MatchStateType.Playing;
        public void Update(Turn turn) => TurnID = turn.TurnID;
    }

    private sealed class StillClock : ITickClock
    {
        public static readonly StillClock Instance = new();
        public long Ticks => 0;
    }

    private sealed class StillHost : IMatchPlaybackHost
    {
        public static readonly StillHost Instance = new();
        public float MatchTimeScale => 1;
        public void OnNetworkBlocked() { }
        public void OnNetworkUnblocked() { }
    }
}

using System.Net;
using Net.Message;

namespace RaceServer;

/// <summary>A signed-in player: its account, role and the game connection it plays through (replaced on a reconnect).</summary>
internal sealed class Session
{
    public required string Account;
    public required ulong AccountId;
    public required ulong RoleId;
    public required ulong Token;
    public TcpPeer? Game;
    public double QueuedAt = -1;
    public double LastTickSent;
    public Seat? Seat;

    public bool Queued => QueuedAt >= 0;
}

/// <summary>One human player's place in a match: its slot, its race token and what the server knows of its client.</summary>
internal sealed class Seat
{
    public required RaceMatch Match;
    public required Session Session;
    public required int Slot;
    public required uint[] ControlSlots;
    public required ulong Token;

    /// <summary>The TCP connection the client sends its race messages on (the race connection or the game one).</summary>
    public TcpPeer? Common;
    public IPEndPoint? Udp;
    public double LastHeard;

    /// <summary>Last turn the client holds without a gap, as its confirms and requests tell.</summary>
    public uint Una;

    /// <summary>Last turn written to the client's TCP frame path.</summary>
    public uint ReliableSent;
    public uint TurnMessageSeq;
    public uint MaxInputSeq;
    public readonly HashSet<uint> SeenInputs = [];
    public uint Progress;
    public bool Loaded;
    public bool Began;
    public bool Background;
    public bool Ended;

    /// <summary>When the common connection went (a cut, a closed window); -1 while it is there.</summary>
    public double CommonLostAt = -1;

    /// <summary>When a datagram last came from <see cref="Udp"/>: a dead endpoint is not sent to.</summary>
    public double UdpHeardAt;

    /// <summary>Left the match for good: the computer of another seat plays its slot to the whistle.</summary>
    public bool Left;

    /// <summary>Other seats' slots whose computer player this seat's client runs now, and the slots it gave back
    /// with when, so inputs its client had already sent for them still count for a moment.</summary>
    public readonly List<uint> Borrowed = [];
    public readonly Dictionary<uint, double> ReturnedAt = [];

    /// <summary>The shops offered at the match's start that its client has not answered.</summary>
    public readonly List<uint> WelfareOffered = [];
    public RaceSettlementData? Settlement;
    public long DatagramsSent;
    public long DatagramBytesSent;
    public long DatagramBytesReceived;

    /// <summary>Frame bytes of the race on TCP connections (the race connection or the game one while in the match).</summary>
    public long TcpBytesSent;
    public long TcpBytesReceived;

    public ulong RoleId => Session.RoleId;

    /// <summary>Its own slots, and those it drives for an absent player.</summary>
    public bool Controls(uint slot) => Array.IndexOf(ControlSlots, slot) >= 0 || Borrowed.Contains(slot);

    /// <summary>A slot it gave back less than <paramref name="grace"/> seconds ago: its client's inputs for it were on the way.</summary>
    public bool GaveBack(uint slot, double now, double grace) => ReturnedAt.TryGetValue(slot, out double at) && now - at < grace;
}

internal enum RaceState
{
    Loading,
    Running,
    Over,
}

/// <summary>A match found by matchmaking: its seats, the turns made so far and the inputs waiting for the next one.</summary>
internal sealed class RaceMatch
{
    public required ulong RaceId;
    public required ulong VerifyCode;
    public required uint Seed;
    public required double CreatedAt;
    public Seat[] Seats = [];
    public RaceFighterData[] SideA = [];
    public RaceFighterData[] SideB = [];

    /// <summary>The computer-controlled fighter of a match of one human, whose progress the server reports.</summary>
    public RaceFighterData? Npc;
    public RaceState State = RaceState.Loading;
    public double StartedAt;
    public long StartTick;
    public double OverAt;
    /// <summary>Every input of the match with the turn it went into, in turn order. A turn is its number and its
    /// inputs, and most turns have none: they take no room, so a long match does not grow the server.</summary>
    public readonly List<(uint Turn, RaceInput Input)> Inputs = [];
    public readonly List<RaceInput> Pending = [];

    /// <summary>Turns made so far; the latest turn's number.</summary>
    public uint LatestTurn;

    /// <summary>The position in <see cref="Inputs"/> of the first input of turn <paramref name="turn"/> or later.</summary>
    public int FirstInputOf(uint turn)
    {
        int low = 0, high = Inputs.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (Inputs[middle].Turn < turn)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}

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
    public RaceSettlementData? Settlement;
    public long DatagramsSent;
    public long DatagramBytesSent;
    public long DatagramBytesReceived;

    /// <summary>Frame bytes of the race on TCP connections (the race connection or the game one while in the match).</summary>
    public long TcpBytesSent;
    public long TcpBytesReceived;

    public ulong RoleId => Session.RoleId;

    public bool Controls(uint slot) => Array.IndexOf(ControlSlots, slot) >= 0;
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
    public readonly List<RaceTurn> Turns = [];
    public readonly List<RaceInput> Pending = [];

    public uint LatestTurn => (uint)Turns.Count;
}

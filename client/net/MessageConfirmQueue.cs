using System.Diagnostics;
using Net.Message;

namespace Client.Net;

/// <summary>
/// Holds the outgoing packets whose ids the scripts registered until the server confirms them, at most one per
/// id, and times how long the oldest of them has waited. A disconnect stops the clock but keeps the packets, which
/// the connection sends again after its next handshake; they are timed again from the next packet held.
/// </summary>
public sealed class MessageConfirmQueue
{
    private static readonly HashSet<int> BLOCK_MESSAGE_I_DS = [];
    private static readonly Stopwatch CLOCK = Stopwatch.StartNew();

    // Kept in holding order so that a reconnection re-sends the packets in the order they were first sent; each with
    // when it was held, so that a steady stream of requests, each confirmed in time, never adds up to a late one.
    private readonly OrderedDictionary<int, (NetPacketProto Packet, long HeldAt)> mBlockedMessages = new();
    private readonly Func<long> mMilliseconds;
    private bool mTicking;
    private long mTickingSince;

    public MessageConfirmQueue() : this(() => CLOCK.ElapsedMilliseconds)
    {
    }

    /// <summary>With the clock the waits are measured on, in milliseconds.</summary>
    internal MessageConfirmQueue(Func<long> milliseconds) => mMilliseconds = milliseconds;

    /// <summary>Raised when the first packet starts waiting.</summary>
    public event Action? OnBlocked;

    /// <summary>Raised when the last waiting packet is confirmed.</summary>
    public event Action? OnUnblocked;

    /// <summary>How long the packet waiting longest has waited (since the clock last started); 0 while none is
    /// timed.</summary>
    public long ElapsedMilliseconds => !mTicking || mBlockedMessages.Count == 0
        ? 0
        : mMilliseconds() - Math.Max(mBlockedMessages.GetAt(0).Value.HeldAt, mTickingSince);

    public int Count => mBlockedMessages.Count;

    /// <summary>Marks a message id as one that must wait for confirmation, for every connection.</summary>
    public static void RegisterBlockMessageID(int id)
    {
        // The set is process-wide and also read from the connect-completion thread.
        lock (BLOCK_MESSAGE_I_DS)
            BLOCK_MESSAGE_I_DS.Add(id);
    }

    /// <summary>Holds the packet when its id needs confirmation and none of that id waits yet; true when held.</summary>
    public bool CheckBlock(NetPacketProto packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var id = packet.ID;
        if (id == MessageID.Ping || !IsBlockMessageID((int)id) || mBlockedMessages.ContainsKey((int)id))
            return false;

        long now = mMilliseconds();
        if (!mTicking)
        {
            mTicking = true;
            mTickingSince = now;
            OnBlocked?.Invoke();
        }
        mBlockedMessages.Add((int)id, (packet, now));
        return true;
    }

    /// <summary>Releases the packet waiting for this id, or null when none waits; the caller returns it to the pool.</summary>
    public NetPacketProto? OnConfirm(int id)
    {
        if (!mBlockedMessages.Remove(id, out var held))
            return null;
        if (mBlockedMessages.Count == 0)
        {
            ResetTicking();
            OnUnblocked?.Invoke();
        }
        return held.Packet;
    }

    public void ResetTicking() => mTicking = false;

    /// <summary>The waiting packets in the order they were held.</summary>
    public NetPacketProto[] GetBlockedPackets()
    {
        var packets = new NetPacketProto[mBlockedMessages.Count];
        for (int i = 0; i < packets.Length; i++)
            packets[i] = mBlockedMessages.GetAt(i).Value.Packet;
        return packets;
    }

    private static bool IsBlockMessageID(int id)
    {
        lock (BLOCK_MESSAGE_I_DS)
            return BLOCK_MESSAGE_I_DS.Contains(id);
    }
}

using System.Collections.Concurrent;

namespace Client.Net;

/// <summary>
/// Bounds on what a server can make the client hold. Past any of them the connection counts as broken: it is
/// logged and dropped, and the usual reconnection takes over. Process-wide; set them before connecting.
/// </summary>
public static class NetLimits
{
    /// <summary>16 MiB: the largest real message, a whole match's turns on a reconnect, stays well under 1 MiB.</summary>
    public const int DEFAULT_MAX_FRAME_BODY_BYTES = 16 << 20;

    /// <summary>About two minutes of turn messages at thirty a second, should the main thread stall.</summary>
    public const int DEFAULT_MAX_RECEIVE_QUEUE_PACKETS = 4096;

    public const long DEFAULT_MAX_RECEIVE_QUEUE_BYTES = 64L << 20;

    private static volatile int sMaxFrameBodyBytes = DEFAULT_MAX_FRAME_BODY_BYTES;
    private static volatile int sMaxReceiveQueuePackets = DEFAULT_MAX_RECEIVE_QUEUE_PACKETS;
    private static long sMaxReceiveQueueBytes = DEFAULT_MAX_RECEIVE_QUEUE_BYTES;

    /// <summary>The largest frame body accepted; a header announcing more drops the connection before any body is buffered.</summary>
    public static int MaxFrameBodyBytes
    {
        get => sMaxFrameBodyBytes;
        set => sMaxFrameBodyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Received packets waiting for the main thread, per connection.</summary>
    public static int MaxReceiveQueuePackets
    {
        get => sMaxReceiveQueuePackets;
        set => sMaxReceiveQueuePackets = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Bytes of the received packets waiting for the main thread, per connection.</summary>
    public static long MaxReceiveQueueBytes
    {
        get => Interlocked.Read(ref sMaxReceiveQueueBytes);
        set => Interlocked.Exchange(ref sMaxReceiveQueueBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }
}

/// <summary>
/// The packets a network thread has received and the main thread has not yet handled, bounded by
/// <see cref="NetLimits.MaxReceiveQueuePackets"/> and <see cref="NetLimits.MaxReceiveQueueBytes"/> as they were
/// when the queue was made. Its capacity is room made up front: up to that many packets wait without the receive
/// thread allocating; past it the queue grows, up to the bounds.
/// </summary>
public sealed class ReceiveQueue
{
    /// <summary>A lock-free queue's first segment by default.</summary>
    public const int DEFAULT_CAPACITY = 32;

    private readonly ConcurrentQueue<NetPacketProto> mQueue;
    private int mCount;
    private long mBytes;

    public ReceiveQueue(int capacity = DEFAULT_CAPACITY)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        // The queue sizes its first segment to the collection it starts with; emptied, the segment stays for reuse.
        mQueue = new ConcurrentQueue<NetPacketProto>(new NetPacketProto[capacity]);
        while (mQueue.TryDequeue(out _))
        {
        }
    }

    public int Capacity { get; }

    public int MaxPackets { get; set; } = NetLimits.MaxReceiveQueuePackets;

    public long MaxBytes { get; set; } = NetLimits.MaxReceiveQueueBytes;

    public int Count => Volatile.Read(ref mCount);

    public long Bytes => Interlocked.Read(ref mBytes);

    /// <summary>Queues the packet; false, with the packet not queued, when that would pass a bound.</summary>
    public bool TryEnqueue(NetPacketProto packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        int size = packet.RawDataLength;
        if (Count >= MaxPackets || Bytes + size > MaxBytes)
            return false;
        Interlocked.Increment(ref mCount);
        Interlocked.Add(ref mBytes, size);
        mQueue.Enqueue(packet);
        return true;
    }

    public bool TryDequeue([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out NetPacketProto packet)
    {
        if (!mQueue.TryDequeue(out packet))
            return false;
        Interlocked.Decrement(ref mCount);
        Interlocked.Add(ref mBytes, -packet.RawDataLength);
        return true;
    }
}

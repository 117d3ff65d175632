using Platform;

namespace Client.Net;

/// <summary>
/// Base of objects recycled through one process-wide pool per type (a flow with its own statics, a test's host, has
/// pools of its own), so that per-packet and per-event objects are not allocated per use. Taking never waits (an empty pool makes a new instance) and the pool
/// keeps everything returned to it. Instances may be taken on one thread and returned on another.
/// </summary>
/// <typeparam name="T">The derived type itself.</typeparam>
public abstract class PooledObject<T> : IDisposable where T : PooledObject<T>, new()
{
    public const int QUEUE_SIZE = 1024;

    private static readonly FlowStatic<BlockQueue<T>> POOLS = new(new(QUEUE_SIZE), static _ => new(QUEUE_SIZE));

    private static BlockQueue<T> Pool => POOLS.Value;

    // 1 while the instance sits in the pool; guards against a second return handing it out twice.
    private int mInPool;

    public static T GetPooled()
    {
        if (Pool.TryDequeue(out var pooled))
        {
            Volatile.Write(ref pooled.mInPool, 0);
            return pooled;
        }
        return new T();
    }

    public static void ClearPool() => Pool.Clear();

    /// <summary>Puts new instances in the pool until it holds <paramref name="count"/>, so the first uses made
    /// later (a frame's) take them rather than allocate.</summary>
    public static void Prewarm(int count)
    {
        for (int i = Pool.Count; i < count; i++)
            new T().Dispose();
    }

    /// <summary>Clears the instance and returns it to its pool; the caller must not use it afterwards.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref mInPool, 1) == 1)
            return;
        Reset();
        Pool.Enqueue((T)this);
    }

    /// <summary>Clears the state of a derived type before it goes back to the pool.</summary>
    public virtual void Reset()
    {
    }
}

using System.Diagnostics.CodeAnalysis;

namespace Client.Net;

/// <summary>
/// First-in-first-out queue shared between threads, guarded by the monitor of the inner queue. A taker can
/// block until an item arrives; <see cref="Pulse"/> lets a blocked taker return empty-handed so that a
/// send thread can notice its connection went down.
/// </summary>
public sealed class BlockQueue<T>
{
    private const int WAIT_SLICE_MS = 1000;

    private readonly Queue<T> mQueue;
    private bool mIspulse;

    /// <param name="capacity">Initial capacity only; the queue grows without bound.</param>
    public BlockQueue(int capacity)
    {
        mQueue = new Queue<T>(capacity);
    }

    /// <summary>Read without the lock: exact only while no other thread changes the queue.</summary>
    public int Count => mQueue.Count;

    /// <summary>Whether the item is already queued (reference identity for reference types).</summary>
    public bool CheckDuplicated(T item)
    {
        // Enumerating while another thread enqueues would throw, so this takes the lock after all.
        lock (mQueue)
        {
            foreach (var queued in mQueue)
            {
                if (IsSame(queued, item))
                    return true;
            }
            return false;
        }
    }

    public bool TryPeek([MaybeNullWhen(false)] out T value)
    {
        lock (mQueue)
        {
            return mQueue.TryPeek(out value);
        }
    }

    public void Enqueue(T item)
    {
        lock (mQueue)
        {
            mQueue.Enqueue(item);
            Monitor.PulseAll(mQueue);
        }
    }

    /// <summary>
    /// Blocks until an item is queued and returns it, or returns the default value when <see cref="Pulse"/>
    /// wakes the call with nothing queued. A pulse given before the call is forgotten.
    /// </summary>
    public T? Dequeue()
    {
        lock (mQueue)
        {
            WaitForItemOrPulse();
            return mQueue.Count > 0 ? mQueue.Dequeue() : default;
        }
    }

    public void Clear()
    {
        lock (mQueue)
        {
            mQueue.Clear();
        }
    }

    /// <summary>Wakes every blocked taker; those that find nothing queued return empty-handed.</summary>
    public void Pulse()
    {
        lock (mQueue)
        {
            mIspulse = true;
            Monitor.PulseAll(mQueue);
        }
    }

    public bool TryDequeue([MaybeNullWhen(false)] out T value)
    {
        lock (mQueue)
        {
            return mQueue.TryDequeue(out value);
        }
    }

    /// <summary>Waits as <see cref="Dequeue"/> does, then moves every queued item, in order, to the receiver.</summary>
    public void DequeueAll(List<T> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (mQueue)
        {
            WaitForItemOrPulse();
            MoveAllTo(receiver);
        }
    }

    /// <summary>Moves every queued item, in order, to the receiver without waiting; false when there was none.</summary>
    public bool TryDequeueAll(List<T> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (mQueue)
        {
            if (mQueue.Count == 0)
                return false;
            MoveAllTo(receiver);
            return true;
        }
    }

    // Caller holds the lock.
    private void WaitForItemOrPulse()
    {
        mIspulse = false;
        // Woken by an item or a pulse; the slice only bounds each wait, the loop decides.
        while (mQueue.Count == 0 && !mIspulse)
            Monitor.Wait(mQueue, WAIT_SLICE_MS);
    }

    // Caller holds the lock.
    private void MoveAllTo(List<T> receiver)
    {
        receiver.EnsureCapacity(receiver.Count + mQueue.Count);
        while (mQueue.TryDequeue(out var item))
            receiver.Add(item);
    }

    private static bool IsSame(T a, T b)
    {
        if (typeof(T).IsValueType)
            return EqualityComparer<T>.Default.Equals(a, b);
        return ReferenceEquals(a, b);
    }
}

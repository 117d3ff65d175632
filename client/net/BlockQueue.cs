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

    private readonly Queue<T> _queue;
    private bool _ispulse;

    /// <param name="capacity">Initial capacity only; the queue grows without bound.</param>
    public BlockQueue(int capacity)
    {
        _queue = new Queue<T>(capacity);
    }

    /// <summary>Read without the lock: exact only while no other thread changes the queue.</summary>
    public int Count => _queue.Count;

    /// <summary>Whether the item is already queued (reference identity for reference types).</summary>
    public bool CheckDuplicated(T item)
    {
        // Enumerating while another thread enqueues would throw, so this takes the lock after all.
        lock (_queue)
        {
            foreach (var queued in _queue)
            {
                if (IsSame(queued, item))
                    return true;
            }
            return false;
        }
    }

    public bool TryPeek([MaybeNullWhen(false)] out T value)
    {
        lock (_queue)
        {
            return _queue.TryPeek(out value);
        }
    }

    public void Enqueue(T item)
    {
        lock (_queue)
        {
            _queue.Enqueue(item);
            Monitor.PulseAll(_queue);
        }
    }

    /// <summary>
    /// Blocks until an item is queued and returns it, or returns the default value when <see cref="Pulse"/>
    /// wakes the call with nothing queued. A pulse given before the call is forgotten.
    /// </summary>
    public T? Dequeue()
    {
        lock (_queue)
        {
            WaitForItemOrPulse();
            return _queue.Count > 0 ? _queue.Dequeue() : default;
        }
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
        }
    }

    /// <summary>Wakes every blocked taker; those that find nothing queued return empty-handed.</summary>
    public void Pulse()
    {
        lock (_queue)
        {
            _ispulse = true;
            Monitor.PulseAll(_queue);
        }
    }

    public bool TryDequeue([MaybeNullWhen(false)] out T value)
    {
        lock (_queue)
        {
            return _queue.TryDequeue(out value);
        }
    }

    /// <summary>Waits as <see cref="Dequeue"/> does, then moves every queued item, in order, to the receiver.</summary>
    public void DequeueAll(List<T> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (_queue)
        {
            WaitForItemOrPulse();
            MoveAllTo(receiver);
        }
    }

    /// <summary>Moves every queued item, in order, to the receiver without waiting; false when there was none.</summary>
    public bool TryDequeueAll(List<T> receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        lock (_queue)
        {
            if (_queue.Count == 0)
                return false;
            MoveAllTo(receiver);
            return true;
        }
    }

    // Caller holds the lock.
    private void WaitForItemOrPulse()
    {
        _ispulse = false;
        // Woken by an item or a pulse; the slice only bounds each wait, the loop decides.
        while (_queue.Count == 0 && !_ispulse)
            Monitor.Wait(_queue, WAIT_SLICE_MS);
    }

    // Caller holds the lock.
    private void MoveAllTo(List<T> receiver)
    {
        receiver.EnsureCapacity(receiver.Count + _queue.Count);
        while (_queue.TryDequeue(out var item))
            receiver.Add(item);
    }

    private static bool IsSame(T a, T b)
    {
        if (typeof(T).IsValueType)
            return EqualityComparer<T>.Default.Equals(a, b);
        return ReferenceEquals(a, b);
    }
}

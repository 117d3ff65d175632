namespace IM;

/// <summary>
/// Base of every simulation event. An event from the pool goes back to it once nothing holds it any more: the
/// raise holds it while its handlers run, and a buffer or a handler that keeps it past its call holds it with
/// <see cref="Hold"/> until it calls <see cref="Release"/>. A handler that keeps an event without holding it reads
/// whatever a later raise put in it.
/// </summary>
public class Event
{
    // Holders of an event lent by the pool; 0 for one made elsewhere, which is never given back; -1 while it is a spare.
    private int mHolds;

    public Event()
    {
    }

    /// <summary>The pool's number of the event's class, plus one; 0 until the pool has made or taken one.</summary>
    internal int PoolClass { get; set; }

    /// <summary>The next spare of its class while this one is a spare.</summary>
    internal Event? NextSpare { get; set; }

    /// <summary>Keeps the event from being reused until a matching <see cref="Release"/>.</summary>
    public void Hold()
    {
        if (mHolds > 0)
            mHolds++;
    }

    /// <summary>
    /// Gives up one hold: the raise calls it once its handlers have run, a holder once it is done. The last one
    /// gives a pooled event back to the pool of the thread it is on.
    /// </summary>
    public void Release()
    {
        if (mHolds > 0 && --mHolds == 0)
            EventPool.Return(this);
    }

    internal bool IsSpare => mHolds < 0;

    internal void Lend() => mHolds = 1;

    internal void Returned() => mHolds = -1;
}

/// <summary>
/// An event class that builds its own instances. The pool's build is generic over reference types, where
/// <c>new T()</c> goes through the runtime's activator on every raise; this call goes straight to the class's
/// constructor.
/// </summary>
public interface INewEvent<TSelf> where TSelf : Event, INewEvent<TSelf>
{
    static abstract TSelf New();
}

/// <summary>Initialiser of an event without payload.</summary>
public interface IEvent
{
}

public interface IEvent<in T1>
{
    void Initialize(T1 param1);
}

public interface IEvent<in T1, in T2>
{
    void Initialize(T1 param1, T2 param2);
}

public interface IEvent<in T1, in T2, in T3>
{
    void Initialize(T1 param1, T2 param2, T3 param3);
}

public interface IEvent<in T1, in T2, in T3, in T4>
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4);
}

public interface IEvent<in T1, in T2, in T3, in T4, in T5>
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5);
}

public interface IEvent<in T1, in T2, in T3, in T4, in T5, in T6>
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6);
}

public interface IEvent<in T1, in T2, in T3, in T4, in T5, in T6, in T7>
{
    void Initialize(T1 param1, T2 param2, T3 param3, T4 param4, T5 param5, T6 param6, T7 param7);
}

namespace IM;

/// <summary>
/// Base of every simulation event. Raised events are never handed out again, so handlers and view
/// buffers may keep them as long as they like.
/// </summary>
public class Event
{
    public Event()
    {
    }

    /// <summary>Called by every raise once its handlers have run; it keeps the event alive.</summary>
    public void Release()
    {
    }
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

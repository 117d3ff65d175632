namespace IM;

/// <summary>
/// Source of event instances. <see cref="Recycle"/> exists, but the simulation never calls it: an event
/// may outlive its raise in a handler or a view buffer, so every raise builds a fresh one.
/// </summary>
public sealed class EventPool : Singleton<EventPool>
{
    private readonly Dictionary<Type, Stack<Event>> mPool;

    public EventPool()
    {
        mPool = new Dictionary<Type, Stack<Event>>();
    }

    /// <summary>
    /// Managed bytes allocated on the calling thread while events were built and initialised: the simulation's
    /// one sanctioned per-step allocation, counted so the rest of a step can be held to none.
    /// </summary>
    public long AllocatedBytes => mAllocatedBytes;

    private long mAllocatedBytes;

    public T Get<T>() where T : Event, INewEvent<T>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        T evt = Take<T>();
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    // A spare or a new one, uncounted: the callers count it together with its initialisation.
    private T Take<T>() where T : Event, INewEvent<T>
    {
        // Nothing is recycled in a match, so the type lookup is skipped while the pool is empty.
        if (mPool.Count > 0 && mPool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 && stack.Pop() is T spare)
            return spare;
        return T.New();
    }

    public void Recycle(Event evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Type type = evt.GetType();
        if (!mPool.TryGetValue(type, out var stack))
        {
            stack = new Stack<Event>();
            mPool.Add(type, stack);
        }
        stack.Push(evt);
    }

    // The witness only selects the event class; its value is never read.

    public TEvent Get<TEvent>(TEvent? witness) where TEvent : Event, IEvent, INewEvent<TEvent> => Get<TEvent>();

    public TEvent Get<TEvent, T1>(TEvent? witness, T1 param1) where TEvent : Event, IEvent<T1>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1>)evt).Initialize(param1);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2>(TEvent? witness, T1 param1, T2 param2) where TEvent : Event, IEvent<T1, T2>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2>)evt).Initialize(param1, param2);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3>(TEvent? witness, T1 param1, T2 param2, T3 param3)
        where TEvent : Event, IEvent<T1, T2, T3>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2, T3>)evt).Initialize(param1, param2, param3);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4)
        where TEvent : Event, IEvent<T1, T2, T3, T4>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2, T3, T4>)evt).Initialize(param1, param2, param3, param4);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4, T5 param5)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2, T3, T4, T5>)evt).Initialize(param1, param2, param3, param4, param5);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5, T6>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4,
        T5 param5, T6 param6) where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2, T3, T4, T5, T6>)evt).Initialize(param1, param2, param3, param4, param5, param6);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5, T6, T7>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4,
        T5 param5, T6 param6, T7 param7) where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6, T7>, INewEvent<TEvent>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var evt = Take<TEvent>();
        ((IEvent<T1, T2, T3, T4, T5, T6, T7>)evt).Initialize(param1, param2, param3, param4, param5, param6, param7);
        mAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return evt;
    }
}

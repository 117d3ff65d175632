namespace IM;

/// <summary>
/// Source of event instances. A raised event comes back through <see cref="Event.Release"/> once nothing holds it
/// (its raise, the buffers it waits in, the handlers that hold it), and the next raise of its class takes it again,
/// so steady play builds no events. Spare events are kept per thread: a match raises on its own thread, and matches
/// on other threads (tests, servers) never share an instance.
/// </summary>
public sealed class EventPool : Singleton<EventPool>
{
    // The calling thread's spares: one object, so a raise reads one thread-local.
    [ThreadStatic] private static ThreadSpares? sThreadSpares;

    public EventPool()
    {
    }

    /// <summary>
    /// Managed bytes allocated on the calling thread while new events were built: what raising costs once the
    /// pool has no spare of a class, counted so the rest of a step can be held to none.
    /// </summary>
    public long AllocatedBytes => sThreadSpares?.AllocatedBytes ?? 0;

    /// <summary>Events handed out on the calling thread, new or spare: how many raises reached a handler.</summary>
    public long Lent => sThreadSpares?.Lent ?? 0;

    /// <summary>Spare events of exactly this class on the calling thread.</summary>
    public int Spares(Type eventClass)
    {
        ArgumentNullException.ThrowIfNull(eventClass);
        int number = EventClasses.Of(eventClass);
        ThreadSpares? spares = sThreadSpares;
        return spares != null && number < spares.Heads.Length ? spares.Heads[number].Count : 0;
    }

    public T Get<T>() where T : Event, INewEvent<T> => Take<T>(EventClass<T>.Number);

    /// <summary>A spare of the class numbered so (<see cref="EventClasses"/>) or a new one, lent to its raise.</summary>
    internal static T Take<T>(int number) where T : Event, INewEvent<T>
    {
        ThreadSpares spares = sThreadSpares ??= new ThreadSpares();
        spares.Lent++;
        Head[] heads = spares.Heads;
        T evt;
        if ((uint)number < (uint)heads.Length && heads[number].First is { } spare)
        {
            ref Head head = ref heads[number];
            head.First = spare.NextSpare;
            head.Count--;
            spare.NextSpare = null;
            evt = System.Runtime.CompilerServices.Unsafe.As<T>(spare);
        }
        else
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            evt = T.New();
            evt.PoolClass = number + 1;
            spares.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        evt.Lend();
        return evt;
    }

    /// <summary>Keeps the event as a spare of its class on the calling thread; nothing may hold it any more.</summary>
    public void Recycle(Event evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Return(evt);
    }

    internal static void Return(Event evt)
    {
        if (evt.IsSpare)
            return;
        if (evt.PoolClass == 0)
            evt.PoolClass = EventClasses.Of(evt.GetType()) + 1;
        int number = evt.PoolClass - 1;
        ThreadSpares spares = sThreadSpares ??= new ThreadSpares();
        if (number >= spares.Heads.Length)
            Array.Resize(ref spares.Heads, int.Max(number + 1, EventClasses.Count));
        ref Head head = ref spares.Heads[number];
        evt.Returned();
        evt.NextSpare = head.First;
        head.First = evt;
        head.Count++;
    }

    /// <summary>
    /// Drops the calling thread's spares. A spare still points at the players and balls of its last raise, so a
    /// match that ends lets go of them here.
    /// </summary>
    public void Clear()
    {
        if (sThreadSpares is { } spares)
            Array.Clear(spares.Heads);
    }

    // Each class's spares are a list through the events themselves, so keeping one allocates nothing.
    private struct Head
    {
        public Event? First;
        public int Count;
    }

    private sealed class ThreadSpares
    {
        public Head[] Heads = new Head[int.Max(EventClasses.Count, 64)];
        public long Lent;
        public long AllocatedBytes;
    }

    // The witness only selects the event class; its value is never read.

    public TEvent Get<TEvent>(TEvent? witness) where TEvent : Event, IEvent, INewEvent<TEvent> => Get<TEvent>();

    public TEvent Get<TEvent, T1>(TEvent? witness, T1 param1) where TEvent : Event, IEvent<T1>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1>)evt).Initialize(param1);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2>(TEvent? witness, T1 param1, T2 param2) where TEvent : Event, IEvent<T1, T2>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2>)evt).Initialize(param1, param2);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3>(TEvent? witness, T1 param1, T2 param2, T3 param3)
        where TEvent : Event, IEvent<T1, T2, T3>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2, T3>)evt).Initialize(param1, param2, param3);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4)
        where TEvent : Event, IEvent<T1, T2, T3, T4>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2, T3, T4>)evt).Initialize(param1, param2, param3, param4);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4, T5 param5)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2, T3, T4, T5>)evt).Initialize(param1, param2, param3, param4, param5);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5, T6>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4,
        T5 param5, T6 param6) where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2, T3, T4, T5, T6>)evt).Initialize(param1, param2, param3, param4, param5, param6);
        return evt;
    }

    public TEvent Get<TEvent, T1, T2, T3, T4, T5, T6, T7>(TEvent? witness, T1 param1, T2 param2, T3 param3, T4 param4,
        T5 param5, T6 param6, T7 param7) where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6, T7>, INewEvent<TEvent>
    {
        var evt = Take<TEvent>(EventClass<TEvent>.Number);
        ((IEvent<T1, T2, T3, T4, T5, T6, T7>)evt).Initialize(param1, param2, param3, param4, param5, param6, param7);
        return evt;
    }
}

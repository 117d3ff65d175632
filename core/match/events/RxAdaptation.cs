using System.Reactive.Linq;

namespace IM;

/// <summary>
/// Raising and handling simulation events. A raise runs every handler of the subject synchronously, in
/// subscription order, depth-first when a handler raises again; that order is part of the lockstep result.
/// </summary>
public static class RxAdaptation
{
    public static Event Fire(Event evt, IObserver<Event> subject)
    {
        subject.OnNext(evt);
        return evt;
    }

    /// <summary>
    /// Whether a raise on the subject reaches anyone: an event nobody hears is not built, since building it is
    /// all a raise would do.
    /// </summary>
    private static bool Heard(IObserver<Event> subject) => subject is not System.Reactive.Subjects.Subject<Event> plain || plain.HasObservers;

    // The event subject knows which classes its observers take, so an event of a class nobody handles is not built.
    private static bool Heard<TEvent>(IObserver<Event> subject) where TEvent : Event =>
        subject is EventSubject events ? events.Hears(typeof(TEvent)) : Heard(subject);

    public static void Fire<TEvent>(IObserver<Event> subject, TEvent? witness) where TEvent : Event, IEvent, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1>(IObserver<Event> subject, TEvent? witness, T1 param1)
        where TEvent : Event, IEvent<T1>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2)
        where TEvent : Event, IEvent<T1, T2>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2,
        T3 param3) where TEvent : Event, IEvent<T1, T2, T3>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2, param3);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2,
        T3 param3, T4 param4) where TEvent : Event, IEvent<T1, T2, T3, T4>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2, param3, param4);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4, T5>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5) where TEvent : Event, IEvent<T1, T2, T3, T4, T5>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2, param3, param4, param5);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4, T5, T6>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5, T6 param6)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2, param3, param4, param5, param6);
        Fire(evt, subject);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4, T5, T6, T7>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5, T6 param6, T7 param7)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6, T7>, new()
    {
        if (!Heard<TEvent>(subject))
            return;
        var evt = EventPool.Instance.Get(witness, param1, param2, param3, param4, param5, param6, param7);
        Fire(evt, subject);
        evt.Release();
    }

    /// <summary>The handler sees exactly the events of class <typeparamref name="TEvent"/> (all of them for <see cref="Event"/>).</summary>
    public static IDisposable Subscribe<TEvent>(IObservable<Event> observable, Action<TEvent> eventHandler) where TEvent : Event
    {
        return DirectObservers.SubscribeOfType(observable, eventHandler);
    }

    public static IObservable<TResult> OfType<TResult>(IObservable<Event> source) =>
        System.Reactive.Linq.Observable.OfType<TResult>(source);
}

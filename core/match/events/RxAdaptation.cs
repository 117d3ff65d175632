/*
 * Raises simulation events on a subject and subscribes handlers to them. Each generic Fire runs
 * the same steps: look up the class number, ask Targets for the observers of that class, return
 * early when nobody would hear, take an instance from EventPool, fill it through Initialize if it
 * carries values, pass it to Deliver and then call Release. The overloads differ only in how many
 * values they hand to Initialize. No state is kept here: the observer lists come from the subject
 * and the instances from the pool.
 */
using System.Reactive.Linq;

namespace IM;

/// <summary>
/// Raising and handling simulation events. A raise runs every handler of the subject synchronously, in
/// subscription order, depth-first when a handler raises again; that order is part of the lockstep result.
/// </summary>
public static class RxAdaptation
{
    /// <summary>
    /// Raises an event the caller has already built. Listeners are not checked for and Release is
    /// not called, so the instance stays with the caller, who gets the same reference back after
    /// the handlers have run.
    /// </summary>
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

    // The event subject knows which classes its observers take: an event of a class nobody handles is not built,
    // and one that is goes straight to the observers of its class. The class's number finds both its delivery list
    // and its spares.
    private static IObserver<Event>[]? Targets<TEvent>(IObserver<Event> subject, int number) where TEvent : Event =>
        subject is EventSubject events ? events.For<TEvent>(number) : null;

    /// <summary>
    /// A null array means the subject is not an EventSubject and has to route the event itself
    /// through OnNext. Otherwise the array already holds the observers for the event's class, and
    /// they are called in array order without going through the subject.
    /// </summary>
    private static void Deliver(Event evt, IObserver<Event> subject, IObserver<Event>[]? targets)
    {
        if (targets == null)
        {
            subject.OnNext(evt);
            return;
        }
        foreach (IObserver<Event> observer in targets)
            observer.OnNext(evt);
    }

    /// <summary>
    /// The witness is never read: its static type lets the compiler infer TEvent, so a null typed
    /// as the event class is enough. This overload is for events without values, hence no
    /// Initialize call.
    /// </summary>
    public static void Fire<TEvent>(IObserver<Event> subject, TEvent? witness) where TEvent : Event, IEvent, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        // An empty array means an EventSubject with no observers for this class. Null goes on to
        // Heard, which is false only for a plain Subject without observers. Returning before Take
        // means there is nothing to release.
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        Deliver(evt, subject, targets);
        // Release comes after the last observer has returned, so handlers must read what they need
        // from the event during the call.
        evt.Release();
    }

    public static void Fire<TEvent, T1>(IObserver<Event> subject, TEvent? witness, T1 param1)
        where TEvent : Event, IEvent<T1>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        // The value is set between Take and Deliver, so handlers do not see what a reused instance
        // held from an earlier raise. This relies on Initialize assigning every property, as the
        // shot events do.
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1>)evt).Initialize(param1);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2)
        where TEvent : Event, IEvent<T1, T2>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2>)evt).Initialize(param1, param2);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    /// <summary>
    /// DunkEvent fits this shape: T1 is Ball, T2 is Ball.ShootContext and T3 is the bool that
    /// becomes Goal.
    /// </summary>
    public static void Fire<TEvent, T1, T2, T3>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2,
        T3 param3) where TEvent : Event, IEvent<T1, T2, T3>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2, T3>)evt).Initialize(param1, param2, param3);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4>(IObserver<Event> subject, TEvent? witness, T1 param1, T2 param2,
        T3 param3, T4 param4) where TEvent : Event, IEvent<T1, T2, T3, T4>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2, T3, T4>)evt).Initialize(param1, param2, param3, param4);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4, T5>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5) where TEvent : Event, IEvent<T1, T2, T3, T4, T5>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2, T3, T4, T5>)evt).Initialize(param1, param2, param3, param4, param5);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    /// <summary>
    /// NotifyScoreEvent fits this shape with an int as both second and sixth value, so swapping the
    /// added score and the rim-board id would still compile.
    /// </summary>
    public static void Fire<TEvent, T1, T2, T3, T4, T5, T6>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5, T6 param6)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2, T3, T4, T5, T6>)evt).Initialize(param1, param2, param3, param4, param5, param6);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    public static void Fire<TEvent, T1, T2, T3, T4, T5, T6, T7>(IObserver<Event> subject, TEvent? witness, T1 param1,
        T2 param2, T3 param3, T4 param4, T5 param5, T6 param6, T7 param7)
        where TEvent : Event, IEvent<T1, T2, T3, T4, T5, T6, T7>, INewEvent<TEvent>
    {
        int number = EventClass<TEvent>.Number;
        IObserver<Event>[]? targets = Targets<TEvent>(subject, number);
        if (targets is { Length: 0 } || !Heard(subject))
            return;
        var evt = EventPool.Take<TEvent>(number);
        ((IEvent<T1, T2, T3, T4, T5, T6, T7>)evt).Initialize(param1, param2, param3, param4, param5, param6, param7);
        Deliver(evt, subject, targets);
        evt.Release();
    }

    /// <summary>The handler sees exactly the events of class <typeparamref name="TEvent"/> (all of them for <see cref="Event"/>).</summary>
    public static IDisposable Subscribe<TEvent>(IObservable<Event> observable, Action<TEvent> eventHandler) where TEvent : Event
    {
        return DirectObservers.SubscribeOfType(observable, eventHandler);
    }

    /// <summary>
    /// Rx filters with a type test, so instances of classes derived from TResult pass too, whereas
    /// Subscribe matches the exact class.
    /// </summary>
    public static IObservable<TResult> OfType<TResult>(IObservable<Event> source) =>
        System.Reactive.Linq.Observable.OfType<TResult>(source);
}

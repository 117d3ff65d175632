using System.Collections.Concurrent;

namespace IM;

/// <summary>
/// The subject the simulation raises its events on. Like the reactive library's subject it delivers each event
/// synchronously to its observers in subscription order, from a snapshot taken when the raise begins, and ends
/// them all on completion or error. An observer that takes only one class of event
/// (<see cref="DirectObservers.SubscribeOfType{TEvent}"/>) is asked only for events of that class: each event class
/// has its own delivery list, made on its first raise after a change of subscriptions, so a raise walks only the
/// observers that handle it, and a raise can tell before it builds an event whether anyone would take it.
/// </summary>
public sealed class EventSubject : IObservable<Event>, IObserver<Event>
{
    private readonly List<IObserver<Event>> mObservers = [];
    // Delivery lists by the event class's number (EventClasses); cleared whenever the subscriptions change.
    private IObserver<Event>[]?[] mByClass = [];
    private bool mStopped;
    private Exception? mError;

    public bool HasObservers => mObservers.Count != 0;

    /// <summary>Whether an event of exactly this class would reach any observer.</summary>
    public bool Hears(Type eventClass)
    {
        ArgumentNullException.ThrowIfNull(eventClass);
        return mObservers.Count != 0 && For(EventClasses.Of(eventClass), eventClass).Length != 0;
    }

    /// <summary>The observers an event of exactly class <typeparamref name="TEvent"/> goes to, in order; a snapshot.</summary>
    internal IObserver<Event>[] For<TEvent>(int number) where TEvent : Event
    {
        if (mObservers.Count == 0)
            return [];
        // The class's type object is only needed to make a list: in shared generic code it is a lookup.
        return number < mByClass.Length && mByClass[number] is { } known ? known : Build(number, typeof(TEvent));
    }

    public void OnNext(Event value)
    {
        if (mStopped)
            return;
        IObserver<Event>[] targets = value is null ? [.. mObservers] : For(EventClasses.Of(value.GetType()), value.GetType());
        foreach (IObserver<Event> observer in targets)
            observer.OnNext(value!);
    }

    public void OnError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (mStopped)
            return;
        mError = error;
        foreach (IObserver<Event> observer in Stop())
            observer.OnError(error);
    }

    public void OnCompleted()
    {
        if (mStopped)
            return;
        foreach (IObserver<Event> observer in Stop())
            observer.OnCompleted();
    }

    public IDisposable Subscribe(IObserver<Event> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (mStopped)
        {
            if (mError != null) observer.OnError(mError);
            else observer.OnCompleted();
            return Nothing.Instance;
        }
        mObservers.Add(observer);
        Forget(observer);
        return new Subscription(this, observer);
    }

    private IObserver<Event>[] Stop()
    {
        mStopped = true;
        IObserver<Event>[] all = [.. mObservers];
        mObservers.Clear();
        Array.Clear(mByClass);
        return all;
    }

    private void Unsubscribe(IObserver<Event> observer)
    {
        if (mObservers.Remove(observer))
            Forget(observer);
    }

    // Drops the delivery lists the observer belongs in; a typed one leaves the other classes' lists as they are, so
    // a handler that comes and goes (a match state's) does not make every class's list again.
    private void Forget(IObserver<Event> observer)
    {
        if (observer is not ITypedEventObserver typed)
        {
            Array.Clear(mByClass);
            return;
        }
        IObserver<Event>[]?[] lists = mByClass;
        for (int number = 0; number < lists.Length; number++)
        {
            if (lists[number] != null && typed.Takes(EventClasses.At(number)))
                lists[number] = null;
        }
    }

    private IObserver<Event>[] For(int number, Type eventClass) =>
        number < mByClass.Length && mByClass[number] is { } known ? known : Build(number, eventClass);

    private IObserver<Event>[] Build(int number, Type eventClass)
    {
        int count = 0;
        foreach (IObserver<Event> observer in mObservers)
        {
            if (Takes(observer, eventClass))
                count++;
        }
        IObserver<Event>[] targets = count == 0 ? [] : new IObserver<Event>[count];
        count = 0;
        foreach (IObserver<Event> observer in mObservers)
        {
            if (Takes(observer, eventClass))
                targets[count++] = observer;
        }
        if (number >= mByClass.Length)
            Array.Resize(ref mByClass, int.Max(number + 1, EventClasses.Count));
        mByClass[number] = targets;
        return targets;
    }

    private static bool Takes(IObserver<Event> observer, Type eventClass) =>
        observer is not ITypedEventObserver typed || typed.Takes(eventClass);

    private sealed class Subscription(EventSubject subject, IObserver<Event> observer) : IDisposable
    {
        private EventSubject? mSubject = subject;

        public void Dispose()
        {
            mSubject?.Unsubscribe(observer);
            mSubject = null;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();

        public void Dispose() { }
    }
}

/// <summary>An observer that handles only the events of some classes.</summary>
internal interface ITypedEventObserver
{
    /// <summary>Whether it handles events of exactly this class.</summary>
    bool Takes(Type eventClass);
}

/// <summary>A number for each event class, given on first use; it only finds a class's delivery list, never orders anything.</summary>
internal static class EventClasses
{
    private static readonly ConcurrentDictionary<Type, int> NUMBERS = new();
    private static Type[] sClasses = new Type[64];
    private static int sCount;

    public static int Count => Volatile.Read(ref sCount);

    public static int Of(Type eventClass) => NUMBERS.TryGetValue(eventClass, out int number) ? number : Add(eventClass);

    /// <summary>The class numbered so.</summary>
    public static Type At(int number) => Volatile.Read(ref sClasses)[number];

    private static int Add(Type eventClass)
    {
        lock (NUMBERS)
        {
            if (NUMBERS.TryGetValue(eventClass, out int known))
                return known;
            int number = sCount;
            Type[] classes = sClasses;
            if (number == classes.Length)
            {
                Array.Resize(ref classes, number * 2);
                Volatile.Write(ref sClasses, classes);
            }
            classes[number] = eventClass;
            NUMBERS[eventClass] = number;
            Volatile.Write(ref sCount, number + 1);
            return number;
        }
    }
}

internal static class EventClass<TEvent> where TEvent : Event
{
    public static readonly int Number = EventClasses.Of(typeof(TEvent));
}

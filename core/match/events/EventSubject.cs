namespace IM;

/// <summary>
/// The subject the simulation raises its events on. Like the reactive library's subject it delivers each event
/// synchronously to its observers in subscription order, from a snapshot taken when the raise begins, and ends
/// them all on completion or error. An observer that takes only one class of event (<see cref="DirectObservers.SubscribeOfType{TEvent}"/>)
/// is asked only for events of that class: each event class has its own delivery list, made on its first raise after a
/// change of subscriptions, so a raise walks only the observers that handle it and <see cref="Hears"/> can tell
/// before an event is built whether anyone would take it.
/// </summary>
public sealed class EventSubject : IObservable<Event>, IObserver<Event>
{
    private IObserver<Event>[] mObservers = [];
    // Delivery lists by exact event class; only looked up, never walked, so its order decides nothing.
    private readonly Dictionary<Type, IObserver<Event>[]> mByClass = new();
    private bool mStopped;
    private Exception? mError;

    public bool HasObservers => mObservers.Length != 0;

    /// <summary>Whether an event of exactly this class would reach any observer.</summary>
    public bool Hears(Type eventClass) => HasObservers && For(eventClass).Length != 0;

    public void OnNext(Event value)
    {
        if (mStopped)
            return;
        IObserver<Event>[] targets = value is null ? mObservers : For(value.GetType());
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
        mObservers = [.. mObservers, observer];
        mByClass.Clear();
        return new Subscription(this, observer);
    }

    private IObserver<Event>[] Stop()
    {
        mStopped = true;
        IObserver<Event>[] all = mObservers;
        mObservers = [];
        mByClass.Clear();
        return all;
    }

    private void Unsubscribe(IObserver<Event> observer)
    {
        int at = Array.IndexOf(mObservers, observer);
        if (at < 0)
            return;
        var left = new IObserver<Event>[mObservers.Length - 1];
        Array.Copy(mObservers, left, at);
        Array.Copy(mObservers, at + 1, left, at, left.Length - at);
        mObservers = left;
        mByClass.Clear();
    }

    private IObserver<Event>[] For(Type eventClass)
    {
        if (mByClass.TryGetValue(eventClass, out IObserver<Event>[]? targets))
            return targets;
        var taking = new List<IObserver<Event>>(mObservers.Length);
        foreach (IObserver<Event> observer in mObservers)
        {
            if (observer is not ITypedEventObserver typed || typed.EventClass.IsAssignableFrom(eventClass))
                taking.Add(observer);
        }
        targets = taking.Count == mObservers.Length ? mObservers : [.. taking];
        mByClass[eventClass] = targets;
        return targets;
    }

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

/// <summary>An observer that handles only the events of one class and its subclasses.</summary>
internal interface ITypedEventObserver
{
    Type EventClass { get; }
}

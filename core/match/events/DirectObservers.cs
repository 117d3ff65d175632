namespace IM;

/// <summary>
/// The simulation's event wiring without the reactive library's operator chain. The simulation raises on one
/// thread, so the fan-in takes no lock (the library's merge takes one per event and delivery, a quarter of a
/// step); delivery order is the library's: sources in the order given, each in its subscription order.
/// A subscription disposed while a raise is under way receives nothing more, also from that raise.
/// </summary>
public static class DirectObservers
{
    /// <summary>Every event of every source, to one observer; completes when all sources have.</summary>
    public static IObservable<T> Merge<T>(IEnumerable<IObservable<T>> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        return new MergedObservable<T>([.. sources]);
    }

    public static IObservable<T> Merge<T>(params IObservable<T>[] sources) => Merge((IEnumerable<IObservable<T>>)sources);

    /// <summary>
    /// The subject as a plain observable that cannot be cast back to it; subscriptions go straight to the subject,
    /// without the per-delivery sink and safe observer the library's AsObservable puts in between.
    /// </summary>
    public static IObservable<T> Hide<T>(System.Reactive.Subjects.Subject<T> subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        return new HiddenSubject<T>(subject);
    }

    public static IObservable<Event> Hide(EventSubject subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        return new HiddenSubject<Event>(subject);
    }

    private sealed class HiddenSubject<T>(IObservable<T> subject) : IObservable<T>
    {
        public IDisposable Subscribe(IObserver<T> observer) => subject.Subscribe(observer);
    }

    /// <summary>Runs <paramref name="handler"/> for the events of class <typeparamref name="TEvent"/>.</summary>
    public static IDisposable SubscribeOfType<TEvent>(IObservable<Event> source, Action<TEvent> handler) where TEvent : Event
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(handler);
        var observer = new TypeObserver<TEvent>(handler);
        observer.Attach(source.Subscribe(observer));
        return observer;
    }

    private sealed class TypeObserver<TEvent>(Action<TEvent> handler) : IObserver<Event>, IDisposable, ITypedEventObserver where TEvent : Event
    {
        // Most event classes are sealed: comparing the exact class is cheaper than the shared-generic type test.
        private readonly Type? mExact = typeof(TEvent).IsSealed ? typeof(TEvent) : null;
        private IDisposable? mSubscription;
        private bool mDisposed;

        public bool Takes(Type eventClass) => mExact != null ? eventClass == mExact : typeof(TEvent).IsAssignableFrom(eventClass);

        public void Attach(IDisposable subscription)
        {
            if (mDisposed) subscription.Dispose();
            else mSubscription = subscription;
        }

        public void OnNext(Event value)
        {
            if (mDisposed || value is null) return;
            if (mExact != null)
            {
                if (value.GetType() == mExact) handler(System.Runtime.CompilerServices.Unsafe.As<TEvent>(value));
            }
            else if (value is TEvent e)
            {
                handler(e);
            }
        }

        // The subjects never fail; an error ends the subscription as the library's observer would, rethrown.
        public void OnError(Exception error)
        {
            Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }

        public void OnCompleted() => Dispose();

        public void Dispose()
        {
            if (mDisposed) return;
            mDisposed = true;
            mSubscription?.Dispose();
            mSubscription = null;
        }
    }

    private sealed class MergedObservable<T>(IObservable<T>[] sources) : IObservable<T>
    {
        public IDisposable Subscribe(IObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            var sink = new MergeSink<T>(observer, sources.Length);
            var subscriptions = new IDisposable[sources.Length];
            for (int i = 0; i < sources.Length; i++)
                subscriptions[i] = sources[i].Subscribe(sink);
            sink.Attach(subscriptions);
            return sink;
        }
    }

    // A sink takes the classes its observer takes, so that an event subject asks it only for those: the state
    // machine's handlers each merge every ball and player, and were otherwise asked for every event of them all.
    private sealed class MergeSink<T>(IObserver<T> observer, int sources) : IObserver<T>, IDisposable, ITypedEventObserver
    {
        private readonly ITypedEventObserver? mTyped = observer as ITypedEventObserver;

        public bool Takes(Type eventClass) => mTyped == null || mTyped.Takes(eventClass);

        private IDisposable[]? mSubscriptions;
        private int mOpen = sources;
        private bool mDisposed;

        public void Attach(IDisposable[] subscriptions)
        {
            mSubscriptions = subscriptions;
            if (mDisposed) Dispose(true);
            else if (mOpen <= 0)
            {
                Dispose();
                observer.OnCompleted();
            }
        }

        public void OnNext(T value)
        {
            if (!mDisposed) observer.OnNext(value);
        }

        public void OnError(Exception error)
        {
            if (mDisposed) return;
            Dispose();
            observer.OnError(error);
        }

        public void OnCompleted()
        {
            if (mDisposed || --mOpen > 0 || mSubscriptions == null) return;
            Dispose();
            observer.OnCompleted();
        }

        public void Dispose() => Dispose(false);

        private void Dispose(bool pending)
        {
            if (mDisposed && !pending) return;
            mDisposed = true;
            if (mSubscriptions == null) return;
            foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
            mSubscriptions = null;
        }
    }
}

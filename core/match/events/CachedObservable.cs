using System.Reactive.Subjects;

namespace IM;

/// <summary>An event stream that holds what it receives until <see cref="Flush"/>.</summary>
public interface ICachedObservable<T> : IObservable<T>
{
    void Flush();
}

public interface IConnectableCachedObservable<T> : ICachedObservable<T>, IConnectableObservable<T>
{
}

/// <summary>
/// The buffer of a view: without a hold predicate it holds every event until the next flush; with one it
/// passes events through until the predicate matches, then holds that event and every later one until the
/// next flush. A simulation event it queues is held (<see cref="Event.Hold"/>) until its handlers here have run.
/// </summary>
public sealed class CachedObservable<T> : ISubject<T>, ICachedObservable<T>
{
    private readonly ISubject<T> mSubject;
    private readonly Queue<T> mCache;
    private readonly Func<T, bool>? mPredicate;
    private bool mIsCaching;

    public CachedObservable() : this(new Subject<T>(), null)
    {
    }

    public CachedObservable(ISubject<T> subject) : this(subject, null)
    {
    }

    public CachedObservable(Func<T, bool>? predicate) : this(new Subject<T>(), predicate)
    {
    }

    public CachedObservable(ISubject<T> subject, Func<T, bool>? predicate)
    {
        ArgumentNullException.ThrowIfNull(subject);
        mSubject = subject;
        // Room made up front: the first values held would otherwise grow the queue in a frame of play.
        mCache = new Queue<T>(8);
        mPredicate = predicate;
        mIsCaching = predicate == null;
    }

    public void OnNext(T value)
    {
        // Evaluated for every value, also while already holding.
        if (mPredicate != null && mPredicate(value))
            mIsCaching = true;
        if (mIsCaching)
        {
            (value as Event)?.Hold();
            mCache.Enqueue(value);
        }
        else
            mSubject.OnNext(value);
    }

    public void OnError(Exception error) => mSubject.OnError(error);

    public void OnCompleted()
    {
        Flush();
        mSubject.OnCompleted();
    }

    public IDisposable Subscribe(IObserver<T> observer) => mSubject.Subscribe(observer);

    public void Flush()
    {
        if (!mIsCaching)
            return;
        // Values raised by the handlers meanwhile join the queue and go out in this same flush.
        while (mCache.Count > 0)
        {
            T value = mCache.Dequeue();
            mSubject.OnNext(value);
            // A handler that throws leaves its event held: it is never reused, only collected.
            (value as Event)?.Release();
        }
        mIsCaching = mPredicate == null;
    }
}

public sealed class ConnectableCachedObservable<T> : IConnectableCachedObservable<T>
{
    private readonly IConnectableObservable<T> mConnectable;
    private readonly ICachedObservable<T> mCache;

    public ConnectableCachedObservable(IConnectableObservable<T> connectable, ICachedObservable<T> cache)
    {
        ArgumentNullException.ThrowIfNull(connectable);
        ArgumentNullException.ThrowIfNull(cache);
        mConnectable = connectable;
        mCache = cache;
    }

    /// <summary>Attaches the buffer to its source; disposing the handle detaches it without flushing or clearing.</summary>
    public IDisposable Connect() => mConnectable.Connect();

    public void Flush() => mCache.Flush();

    public IDisposable Subscribe(IObserver<T> observer) => mCache.Subscribe(observer);
}

/// <summary>Factories of the buffered streams that views put over the simulation's subjects.</summary>
public static class Observable
{
    /// <summary>A buffer attached to <paramref name="source"/> for the source's whole life.</summary>
    public static ICachedObservable<T> Cache<T>(this IObservable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = new CachedObservable<T>();
        source.Subscribe(buffer);
        return buffer;
    }

    public static ICachedObservable<T> Cache<T>(this IObservable<T> source, Func<T, bool> cacheWhile)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = new CachedObservable<T>(cacheWhile);
        source.Subscribe(buffer);
        return buffer;
    }

    /// <summary>A buffer that receives from <paramref name="source"/> only while connected.</summary>
    public static IConnectableCachedObservable<T> PublishCached<T>(this IObservable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = new CachedObservable<T>();
        return new ConnectableCachedObservable<T>(System.Reactive.Linq.Observable.Multicast(source, buffer), buffer);
    }

    public static IConnectableCachedObservable<T> PublishCached<T>(this IObservable<T> source, Func<T, bool> cacheWhile)
    {
        ArgumentNullException.ThrowIfNull(source);
        var buffer = new CachedObservable<T>(cacheWhile);
        return new ConnectableCachedObservable<T>(System.Reactive.Linq.Observable.Multicast(source, buffer), buffer);
    }
}

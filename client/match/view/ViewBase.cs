using System.Reactive.Disposables;
using Client.App;
using IM;

namespace Client.Match.View;

/// <summary>
/// A node of a match's view tree. A view counts as enabled only while it and every ancestor are enabled; while so
/// its buffered stream of simulation events is connected, and each update first hands the events queued since the
/// last update to its handlers, in raise order, before its own work and then its children's, so handlers run
/// parent before children. A disabled view misses events and must copy the simulation's state in
/// <see cref="OnEnable"/>. The view is also the staged loader of its own and its children's preloading.
/// </summary>
public abstract class ViewBase : EnumeratorLoad
{
    private bool mEnabled;
    private bool mIsListenersRegistered;
    private bool mInitialized;
    private readonly IConnectableCachedObservable<Event>? mSubject;
    private IDisposable? mConnection;
    private CompositeDisposable? mSubscriptions;
    private ViewBase?[]? mChildren;
    private ViewBase? mParent;

    protected ViewBase(int childCount) : this(childCount, true, null)
    {
    }

    protected ViewBase(int childCount, bool enabled) : this(childCount, enabled, null)
    {
    }

    protected ViewBase(int childCount, IConnectableCachedObservable<Event>? stream) : this(childCount, true, stream)
    {
    }

    protected ViewBase(int childCount, bool enabled, IConnectableCachedObservable<Event>? stream)
    {
        mSubscriptions = new CompositeDisposable();
        mChildren = new ViewBase?[childCount];
        // Derived names are constants, so reading the virtual here is safe.
        LoaderName = Name;
        mEnabled = enabled;
        mSubject = stream;
    }

    /// <summary>The view's display name: its loader name and the subject of its log lines.</summary>
    public abstract string Name { get; }

    /// <summary>Own flag on write; on read, whether the view and all its ancestors are enabled.</summary>
    public bool Enabled
    {
        get
        {
            for (ViewBase? view = this; view != null; view = view.mParent)
            {
                if (!view.mEnabled)
                    return false;
            }
            return true;
        }
        set
        {
            bool before = Enabled;
            mEnabled = value;
            if (Enabled != before)
                Transition();
        }
    }

    /// <summary>Registers the handlers on the stream; runs at most once in the view's life.</summary>
    public void Initialize()
    {
        if (mSubject != null)
        {
            mSubscriptions = new CompositeDisposable();
            Subscribe(new GuardedStream(this, mSubject), mSubscriptions);
        }
        mInitialized = true;
    }

    public void SetChild(int index, ViewBase? child)
    {
        ViewBase?[] children = mChildren ?? [];
        if (index < 0 || index >= children.Length)
        {
            Logs.MatchView.Error("{0} Illegal index:{1}", this, index);
            return;
        }
        if (child == null)
        {
            children[index] = null;
            return;
        }
        if (children[index] != null)
        {
            Logs.MatchView.Error("{0} Child at index {1} already existed.", this, index);
            return;
        }
        if (child.Total > 0)
            AddLoader(child);
        child.mParent = this;
        children[index] = child;
    }

    /// <summary>The child in the slot, or null when the slot is empty; a child of another class is an invalid cast.</summary>
    public T? GetChild<T>(int index) where T : class
    {
        ViewBase? child = (mChildren ?? [])[index];
        return child == null ? null : (T)(object)child;
    }

    public bool HasChild(int index) => (mChildren ?? [])[index] != null;

    public void Update(float deltaTime)
    {
        if (!Enabled)
            return;
        if (!mInitialized)
            Initialize();
        mSubject?.Flush();
        OnUpdate(deltaTime);
        if (mChildren == null)
            return;
        foreach (ViewBase? child in mChildren)
            child?.Update(deltaTime);
    }

    public void LateUpdate(float deltaTime)
    {
        if (!Enabled)
            return;
        OnLateUpdate(deltaTime);
        if (mChildren == null)
            return;
        foreach (ViewBase? child in mChildren)
            child?.LateUpdate(deltaTime);
    }

    public void OnLoadingComplete()
    {
        OnLoadingCompleteImpl();
        if (mChildren == null)
            return;
        foreach (ViewBase? child in mChildren)
            child?.OnLoadingComplete();
    }

    public void DrawGizmos()
    {
    }

    public void Destroy()
    {
        OnDestroy();
        if (mChildren != null)
        {
            foreach (ViewBase? child in mChildren)
                child?.Destroy();
        }
        if (mIsListenersRegistered)
        {
            UnregisterListeners();
            mConnection?.Dispose();
            mConnection = null;
            mIsListenersRegistered = false;
        }
        mSubscriptions?.Dispose();
        mEnabled = false;
        mSubscriptions = null;
        mChildren = null;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Subscribes a handler of one event class that outlives its own failures: an exception is logged and the
    /// handler stays subscribed. A handler subscribed otherwise that throws is logged by the view's stream and
    /// then dropped by its subscription.
    /// </summary>
    public static IDisposable Listen<TEvent>(ViewBase owner, IObservable<Event> stream, Action<TEvent> handler) where TEvent : Event
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        return RxAdaptation.Subscribe<TEvent>(stream, evt =>
        {
            try
            {
                handler(evt);
            }
            catch (Exception e)
            {
                LogHandlerException(owner, evt, e);
            }
        });
    }

    protected virtual void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Subscriptions to sources other than the buffered stream (game events, direct subjects).</summary>
    protected virtual void RegisterListeners()
    {
    }

    protected virtual void UnregisterListeners()
    {
    }

    protected virtual void OnDrawGizmos()
    {
    }

    protected virtual void OnUpdate(float deltaTime)
    {
    }

    protected virtual void OnLateUpdate(float deltaTime)
    {
    }

    protected virtual void OnLoadingCompleteImpl()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    private void Transition()
    {
        if (Enabled)
        {
            if (!mInitialized)
                Initialize();
            try
            {
                OnEnable();
            }
            catch (Exception e)
            {
                Logs.MatchView.Exception("Exception(OnEnable):{0}\n{1}", e.Message, e.StackTrace);
            }
            if (!mIsListenersRegistered)
            {
                if (mSubject != null)
                    mConnection = mSubject.Connect();
                RegisterListeners();
                mIsListenersRegistered = true;
            }
        }
        else
        {
            try
            {
                OnDisable();
            }
            catch (Exception e)
            {
                Logs.MatchView.Exception("Exception(OnDisable):{0}\n{1}", e.Message, e.StackTrace);
            }
            if (mIsListenersRegistered)
            {
                UnregisterListeners();
                mConnection?.Dispose();
                mConnection = null;
                mIsListenersRegistered = false;
            }
        }
        if (mChildren == null)
            return;
        // A child whose own flag is clear was off before and stays off, with its subtree.
        foreach (ViewBase? child in mChildren)
        {
            if (child is { mEnabled: true })
                child.Transition();
        }
    }

    private static void LogHandlerException(ViewBase owner, Event evt, Exception e) =>
        Logs.MatchView.Exception("{0} Exception({1}):{2}\n{3}", owner, evt.GetType().Name, e.Message, e.StackTrace);

    /// <summary>
    /// The stream as the view's handlers see it: a handler that throws is logged, and the flush goes on with the
    /// other handlers and events, and the other views with their updates.
    /// </summary>
    private sealed class GuardedStream(ViewBase owner, IObservable<Event> inner) : IObservable<Event>
    {
        public IDisposable Subscribe(IObserver<Event> observer) => inner.Subscribe(new Guard(owner, observer));

        private sealed class Guard(ViewBase owner, IObserver<Event> observer) : IObserver<Event>
        {
            public void OnNext(Event value)
            {
                try
                {
                    observer.OnNext(value);
                }
                catch (Exception e)
                {
                    LogHandlerException(owner, value, e);
                }
            }

            public void OnError(Exception error) => observer.OnError(error);

            public void OnCompleted() => observer.OnCompleted();
        }
    }
}

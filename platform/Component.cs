namespace Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, in the order a component meets them:
/// <see cref="Awake"/> once, as soon as it is attached and its object is active in the hierarchy;
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it starts or stops taking part (its own
/// <see cref="Enabled"/> flag and its object's activity); <see cref="Start"/> once, at the beginning of the first
/// frame in which it takes part, before its first update; then each frame <see cref="Update"/>,
/// <see cref="FixedUpdate"/> per fixed step, <see cref="LateUpdate"/> and <see cref="Draw"/>;
/// <see cref="OnDestroy"/> once, after its destruction, if it had woken.
/// </summary>
public abstract class Component
{
    private GameObject? mOwner;
    private bool mEnabled = true;
    private bool mAwoken;
    private bool mLive;
    private bool mDestroyed;
    private bool mFinished;
    private bool mStarted;

    internal bool Started => mStarted;

    internal bool StartQueued { get; set; }

    public GameObject GameObject => mOwner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Scene Scene => GameObject.Scene;

    public GameTime Time => GameObject.Scene.Time;

    /// <summary>Own switch; the component takes part only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
                return;
            mEnabled = value;
            if (mOwner != null)
                Refresh();
        }
    }

    /// <summary>True while the component takes part in the frame (between OnEnable and OnDisable).</summary>
    public bool IsActiveAndEnabled => mLive;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => mDestroyed || (mOwner?.IsDestroyed ?? false);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void Draw() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Detaches the component: it stops at once (OnDisable) and is removed, with OnDestroy, when the
    /// current phase ends.</summary>
    public void Destroy()
    {
        if (mOwner == null)
            throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        if (IsDestroyed)
            return;
        mDestroyed = true;
        Refresh();
        mOwner.Scene.QueueDestroy(this);
    }

    internal void Attach(GameObject owner)
    {
        if (mOwner != null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{mOwner.Name}'");
        mOwner = owner;
    }

    /// <summary>Brings the hook state in line with the flags; hooks may change the flags again, so re-entry is fine.</summary>
    internal void Refresh()
    {
        GameObject owner = GameObject;
        if (!mAwoken && !IsDestroyed && owner.ActiveInHierarchy)
        {
            mAwoken = true;
            Awake();
        }

        bool live = mAwoken && mEnabled && !IsDestroyed && owner.ActiveInHierarchy;
        if (live == mLive)
            return;
        mLive = live;
        if (live)
        {
            if (!mStarted && !StartQueued)
                owner.Scene.QueueStart(this);
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    /// <summary>Runs OnDestroy and leaves the object; called once the current phase has ended.</summary>
    internal void FinishDestroy()
    {
        if (mFinished)
            return;
        mFinished = true;
        mDestroyed = true;
        if (mLive)
            Refresh();
        if (mAwoken)
            OnDestroy();
        mOwner!.RemoveComponent(this);
    }

    /// <summary>Runs Start unless it has run or the component has stopped taking part.</summary>
    internal void RunStart()
    {
        StartQueued = false;
        // One that stopped meanwhile is queued again when it resumes.
        if (!mLive || mStarted)
            return;
        mStarted = true;
        Start();
    }

    internal void Run(Phase phase)
    {
        switch (phase)
        {
            case Phase.Update: Update(); break;
            case Phase.FixedUpdate: FixedUpdate(); break;
            case Phase.LateUpdate: LateUpdate(); break;
            case Phase.Draw: Draw(); break;
        }
    }
}

internal enum Phase
{
    Update,
    FixedUpdate,
    LateUpdate,
    Draw,
}

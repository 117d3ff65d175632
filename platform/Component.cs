using System.Collections;

namespace Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks, in the order a component meets them:
/// <see cref="Awake"/> once, as soon as it is attached and its object is active in the hierarchy;
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it starts or stops taking part (its own
/// <see cref="Enabled"/> flag and its object's activity); <see cref="Start"/> once, at the beginning of the first
/// frame in which it takes part, before its first update; then each frame <see cref="Update"/>,
/// <see cref="FixedUpdate"/> per fixed step, <see cref="LateUpdate"/> and <see cref="Draw"/>;
/// <see cref="OnDestroy"/> once, after its destruction, if it had woken.
/// Coroutines started on it run while its object is active in the hierarchy, whether or not the component is
/// enabled; they stop when the object is deactivated or the component destroyed.
/// </summary>
public abstract class Component
{
    // The per-frame hooks this type overrides, one bit per phase: a phase passes over the others, whose hooks do nothing.
    private readonly int mHooks;

    protected Component() => mHooks = PhaseHooks.Of(GetType());

    internal bool Hooks(Phase phase) => (mHooks & (1 << (int)phase)) != 0;

    private bool mDormant;

    /// <summary>
    /// While set, a phase in which every component with a hook is dormant is not walked at all; a phase walked for
    /// another component still calls this one's hook. Set it only while the component's per-frame hooks would change
    /// nothing, and clear it before anything they read changes.
    /// </summary>
    protected bool Dormant
    {
        get => mDormant;
        set
        {
            if (mDormant == value)
                return;
            mDormant = value;
            if (HooksCounted)
                mOwner!.Scene.CountDormant(this, value);
        }
    }

    internal bool IsDormant => mDormant;

    // Whether the scene counts this component's hooks: from its attachment until its removal.
    internal bool HooksCounted { get; set; }

    private GameObject? mOwner;
    private bool mEnabled = true;
    private bool mAwoken;
    private bool mLive;
    private bool mDestroyed;
    private bool mFinished;
    private bool mStarted;

    internal bool Started => mStarted;

    internal bool StartQueued { get; set; }

    internal int RunningCoroutines { get; set; }

    public GameObject GameObject => mOwner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Scene Scene => GameObject.Scene;

    public GameTime Time => GameObject.Scene.Time;

    public TouchInput Input => GameObject.Scene.Input;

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

    /// <summary>The frame's 3D drawing (camera passes); every component's runs before any <see cref="Draw"/>, so
    /// what the draw hooks paint (the UI canvas) lies over the scene.</summary>
    protected virtual void DrawScene() { }

    /// <summary>The GUI pass, after everything else is drawn: immediate-mode overlays (<see cref="UI.DebugGui"/>).</summary>
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// The component that a copy of its object gets (<see cref="Scene.Instantiate"/>). By default a copy of every
    /// field, so what they refer to (lists, other objects) is shared with the original; override to copy what must
    /// not be shared. The copy starts detached and unwoken, whatever the original has been through.
    /// </summary>
    protected virtual Component Clone() => (Component)MemberwiseClone();

    /// <summary>
    /// Runs the routine up to its first yield now, then resumes it at the coroutine points of later frames (see
    /// <see cref="GameLoop"/>) as what it yields says: null or any other value, one frame; a
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>,
    /// <see cref="WaitForEndOfFrame"/> or <see cref="CustomYieldInstruction"/> (such as a <see cref="LoadOperation"/>)
    /// as it defines; another coroutine, until that one has ended; an enumerator, run in place to its end first. A
    /// wait that is already over when yielded goes on at once. An exception from the routine ends it and is reported
    /// through <see cref="Scene.CoroutineFailed"/>, never thrown to the caller.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        GameObject owner = GameObject;
        if (IsDestroyed)
            throw new InvalidOperationException($"{GetType().Name} on '{owner.Name}' is destroyed");
        if (!owner.ActiveInHierarchy)
            throw new InvalidOperationException($"a coroutine cannot start on the inactive object '{owner.Name}'");
        return owner.Scene.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Runs <paramref name="action"/> once <paramref name="wait"/> (a yield instruction, as a routine would yield it)
    /// is over, as a coroutine that yields it once and then calls the action would. No handle is given out; it
    /// stops with the component's object or <see cref="StopAllCoroutines"/>, and reuses ended ones, so a repeated
    /// wait allocates nothing.
    /// </summary>
    public void RunAfter(object? wait, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        GameObject owner = GameObject;
        if (IsDestroyed)
            throw new InvalidOperationException($"{GetType().Name} on '{owner.Name}' is destroyed");
        if (!owner.ActiveInHierarchy)
            throw new InvalidOperationException($"a coroutine cannot start on the inactive object '{owner.Name}'");
        owner.Scene.Coroutines.StartDelayedCall(this, wait, action);
    }

    /// <summary>Stops one of this component's coroutines, disposing its routine; nothing if it has ended.</summary>
    public void StopCoroutine(Coroutine coroutine)
    {
        ArgumentNullException.ThrowIfNull(coroutine);
        if (coroutine.Owner != this)
            throw new ArgumentException($"the coroutine belongs to {coroutine.Owner.GetType().Name}, not to this component",
                nameof(coroutine));
        coroutine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (RunningCoroutines > 0)
            Scene.Coroutines.StopAll(this);
    }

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

    internal Component MakeCopy()
    {
        Component copy = Clone();
        if (ReferenceEquals(copy, this) || (copy.mOwner != null && copy.mOwner != mOwner))
            throw new InvalidOperationException($"{GetType().Name}.Clone must answer a new component");
        copy.mOwner = null;
        copy.mAwoken = false;
        copy.mLive = false;
        copy.mDestroyed = false;
        copy.mFinished = false;
        copy.mStarted = false;
        copy.StartQueued = false;
        copy.RunningCoroutines = 0;
        copy.mDormant = false;
        copy.HooksCounted = false;
        return copy;
    }

    internal void Attach(GameObject owner)
    {
        if (mOwner != null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{mOwner.Name}'");
        mOwner = owner;
        // The GUI pass walks the scene only once a component that draws in it has been added.
        if (Hooks(Phase.Gui))
            owner.Scene.HasGuiHooks = true;
    }

    /// <summary>Brings the hook state in line with the flags; hooks may change the flags again, so re-entry is fine.</summary>
    internal void Refresh()
    {
        GameObject owner = GameObject;
        // Disabling alone keeps them; leaving the active hierarchy or being destroyed does not.
        if (RunningCoroutines > 0 && (IsDestroyed || !owner.ActiveInHierarchy))
            StopAllCoroutines();
        if (!mAwoken && !IsDestroyed && owner.ActiveInHierarchy)
        {
            mAwoken = true;
            Awake();
        }

        bool live = mAwoken && mEnabled && !IsDestroyed && owner.ActiveInHierarchy;
        if (live == mLive)
            return;
        mLive = live;
        owner.Scene.RunnablesChanged();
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
        GameObject.Scene.RunnablesChanged();
        Start();
    }

    // Inlined into the phase's loop: the fixed steps call one component's hook through it at every step.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Run(Phase phase)
    {
        switch (phase)
        {
            case Phase.Update: Update(); break;
            case Phase.FixedUpdate: FixedUpdate(); break;
            case Phase.LateUpdate: LateUpdate(); break;
            case Phase.DrawScene: DrawScene(); break;
            case Phase.Draw: Draw(); break;
            case Phase.Gui: OnGUI(); break;
        }
    }
}

internal enum Phase
{
    Update,
    FixedUpdate,
    LateUpdate,
    DrawScene,
    Draw,
    Gui,
}

/// <summary>Which per-frame hooks of <see cref="Component"/> a component type overrides, found once per type.</summary>
internal static class PhaseHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> MASKS = new();

    private static readonly (string Name, Phase Phase)[] HOOKS =
    [
        ("Update", Phase.Update), ("FixedUpdate", Phase.FixedUpdate), ("LateUpdate", Phase.LateUpdate),
        ("DrawScene", Phase.DrawScene), ("Draw", Phase.Draw), ("OnGUI", Phase.Gui),
    ];

    public static int Of(Type type) => MASKS.GetOrAdd(type, Find);

    private static int Find(Type type)
    {
        int mask = 0;
        foreach ((string name, Phase phase) in HOOKS)
        {
            if (Overrides(type, typeof(Component), name))
                mask |= 1 << (int)phase;
        }
        return mask;
    }

    /// <summary>Whether <paramref name="type"/> or a base below <paramref name="root"/> overrides the parameterless
    /// virtual <paramref name="name"/> that <paramref name="root"/> declares.</summary>
    internal static bool Overrides(Type type, Type root, string name)
    {
        const System.Reflection.BindingFlags DECLARED = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != root; t = t.BaseType)
        {
            System.Reflection.MethodInfo? method = t.GetMethod(name, DECLARED, null, Type.EmptyTypes, null);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == root)
                return true;
        }
        return false;
    }
}

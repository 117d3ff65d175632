namespace Platform;

/// <summary>
/// A tree of objects run phase by phase. Each phase works on the components that were running when it began, in
/// tree order (parent before children, components in attach order), skipping any that stop or are destroyed
/// meanwhile; so objects may be added, moved or destroyed from any hook. Objects and components added during a
/// frame start at the beginning of the next one. Coroutines of the scene's components are resumed by
/// <see cref="GameLoop"/> at its coroutine points.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> mRoots = [];
    // Each phase's runnable components in tree order, kept while nothing that decides who runs has changed. Held
    // in the scene itself: every frame asks each phase, and a list behind arrays was three more objects to fetch.
    private PhaseRuns mRunnable;
    private readonly List<Component> mCollecting = [];
    private int mRunnableVersion;
    private List<Component> mPendingStart = [];
    // Whether mPendingStart has any: the frame asks every time, and the flag saves reading the list.
    private bool mHasPendingStart;
    private List<Component> mStarting = [];
    private readonly Queue<object> mPendingDestroy = new();
    // Whether mPendingDestroy has any: asked after every phase that ran, and a frame mostly destroys nothing.
    private bool mHasPendingDestroy;
    private bool mRunning;
    private bool mFlushing;

    internal Scene(string name, GameTime time, TouchInput input)
    {
        Name = name;
        Time = time;
        Input = input;
        Coroutines = new CoroutineScheduler(this);
        for (int phase = 0; phase < PHASES; phase++)
            mRunnable[phase] = new PhaseRun { Components = [], At = -1 };
    }

    /// <summary>Raised when a coroutine throws; the coroutine has ended, the others and the frame go on. Without a
    /// handler the failure is written to the standard error.</summary>
    public event Action<Coroutine, Exception>? CoroutineFailed;

    /// <summary>
    /// With a handler, a component whose update, late update, fixed update or draw throws is switched off and
    /// reported here, and the frame goes on with the others; without one the exception ends the frame as before.
    /// </summary>
    public event Action<Component, Exception>? ComponentFailed;

    public string Name { get; }

    public GameTime Time { get; }

    public TouchInput Input { get; }

    /// <summary>While false the frame skips the camera passes: a screen covers the whole window (a loading screen),
    /// so drawing the 3D picture under it would only make each frame slower.</summary>
    public bool DrawsScene { get; set; } = true;

    public IReadOnlyList<GameObject> Roots => mRoots;

    internal List<GameObject> RootList => mRoots;

    internal bool IsRunning => mRunning || mFlushing;

    internal CoroutineScheduler Coroutines { get; }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (parent == null)
            return Create(name, null);
        if (parent.Scene != this)
            throw new ArgumentException($"'{parent.Name}' belongs to another scene", nameof(parent));
        return parent.CreateChild(name);
    }

    /// <summary>
    /// Makes a copy of <paramref name="template"/> and its subtree under <paramref name="parent"/> (null: a root):
    /// names, own active flags, local placements and a copy of each component (see <see cref="Component.Clone"/>).
    /// The template may belong to any scene and is left as it is. The copy's components wake once the whole copy is
    /// built, when it is active in the hierarchy.
    /// </summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null) => GameObject.Copy(this, template, parent);

    /// <summary>Destroys every object of the scene, as <see cref="GameObject.Destroy"/> does.</summary>
    public void DestroyAll()
    {
        foreach (GameObject root in mRoots.ToArray())
            root.Destroy();
    }

    internal GameObject Create(string name, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        var created = new GameObject(this, name, parent);
        if (parent == null)
            mRoots.Add(created);
        else
            parent.AddChild(created);
        RunnablesChanged();
        return created;
    }

    internal void QueueStart(Component component)
    {
        component.StartQueued = true;
        mPendingStart.Add(component);
        mHasPendingStart = true;
    }

    internal void QueueDestroy(object target)
    {
        mPendingDestroy.Enqueue(target);
        mHasPendingDestroy = true;
        if (!IsRunning)
            FlushDestroyed();
    }

    /// <summary>Something that decides which components a phase runs, or their order, has changed: the tree, a
    /// component's attachment, its taking part, or its start.</summary>
    internal void RunnablesChanged() => mRunnableVersion++;

    /// <summary>Starts the components that began taking part since the last frame began.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void RunStarts()
    {
        // Most frames start nothing: the frame makes no call for them.
        if (mHasPendingStart)
            StartPending();
    }

    private void StartPending()
    {
        (mStarting, mPendingStart) = (mPendingStart, mStarting);
        mHasPendingStart = false;
        Enter();
        int next = 0;
        try
        {
            while (next < mStarting.Count)
                mStarting[next++].RunStart();
        }
        finally
        {
            // If a Start threw, the ones after it wait for the next frame.
            for (int i = next; i < mStarting.Count; i++)
                mPendingStart.Add(mStarting[i]);
            mHasPendingStart = mPendingStart.Count != 0;
            mStarting.Clear();
            mRunning = false;
        }
        FlushDestroyed();
    }

    private readonly List<UI.Canvas> mOverlays = [];

    /// <summary>A component that draws in the GUI pass has been added; until then the pass is skipped.</summary>
    public bool HasGuiHooks { get; internal set; }

    private const int PHASES = (int)Phase.Gui + 1;

    internal void CountHooks(Component component, int delta)
    {
        component.HooksCounted = delta > 0;
        if (!component.IsDormant)
            AddHooked(component, delta);
    }

    internal void CountDormant(Component component, bool dormant) => AddHooked(component, dormant ? -1 : 1);

    private void AddHooked(Component component, int delta)
    {
        for (int phase = 0; phase < PHASES; phase++)
        {
            if (component.Hooks((Phase)phase))
                mRunnable[phase].Hooked += delta;
        }
    }

    // Inlined into the frame, which asks every phase and mostly has nothing to run; the run is a call of its own, so
    // its protected region does not make the frame keep its locals on the stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Run(Phase phase)
    {
        if (mRunnable[(int)phase].Hooked == 0)
        {
            // Nothing would run; a hook of another phase asking for this one still learns that one is running.
            ThrowIfRunning();
            return;
        }
        RunHooked(phase);
    }

    /// <summary>
    /// <see cref="Run"/> for the frame loop, which has checked that no phase runs: every run it makes clears its flag
    /// on the way out, so between them the idle check could never throw.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void RunInFrame(Phase phase)
    {
        if (mRunnable[(int)phase].Hooked != 0)
            RunHooked(phase);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunHooked(Phase phase)
    {
        ref PhaseRun run = ref mRunnable[(int)phase];
        Enter();
        try
        {
            if (run.At != mRunnableVersion)
                Collect(ref run, phase);
            // The array is refilled only by a later run of the phase (no phase runs inside another), so hooks that
            // change the tree leave this run's components as they began.
            if (phase == Phase.Draw)
                RunDraw(run.Components, run.Count);
            else
                RunEach(run.Components, run.Count, phase);
        }
        finally
        {
            mRunning = false;
        }
        FlushDestroyed();
    }

    // Apart from the protected region above: a method with a loop in one is compiled at once without the profile
    // the runtime gathers first.
    private void RunEach(Component[] runnable, int count, Phase phase)
    {
        for (int i = 0; i < count; i++)
            if (runnable[i].IsActiveAndEnabled)
                RunGuarded(runnable[i], phase);
    }

    private void Collect(ref PhaseRun run, Phase phase)
    {
        mCollecting.Clear();
        foreach (GameObject root in mRoots)
            root.CollectRunnable(mCollecting, phase);
        if (run.Components.Length < mCollecting.Count)
            run.Components = new Component[mCollecting.Count];
        mCollecting.CopyTo(run.Components);
        // Left over from a longer run: dropped, so removed components are not kept alive.
        Array.Clear(run.Components, mCollecting.Count, run.Count > mCollecting.Count ? run.Count - mCollecting.Count : 0);
        run.Count = mCollecting.Count;
        run.At = mRunnableVersion;
        mCollecting.Clear();
    }

    // Root canvases (both kinds are screen-space here) draw over the world whatever their place in the tree, lower sorting orders first.
    private void RunDraw(Component[] runnable, int count)
    {
        mOverlays.Clear();
        for (int i = 0; i < count; i++)
        {
            Component component = runnable[i];
            if (!component.IsActiveAndEnabled)
                continue;
            if (component is UI.Canvas { IsOverlay: true } canvas)
                mOverlays.Add(canvas);
            else
                RunGuarded(component, Phase.Draw);
        }
        // An insertion sort is stable (tree order among equal orders) and allocates nothing per frame.
        for (int i = 1; i < mOverlays.Count; i++)
        {
            UI.Canvas moving = mOverlays[i];
            int order = moving.EffectiveSortingOrder, j = i - 1;
            for (; j >= 0 && mOverlays[j].EffectiveSortingOrder > order; j--)
                mOverlays[j + 1] = mOverlays[j];
            mOverlays[j + 1] = moving;
        }
        for (int i = 0; i < mOverlays.Count; i++)
            RunGuarded(mOverlays[i], Phase.Draw);
        mOverlays.Clear();
    }

    // Without a handler the hook is called straight from the phase's loop; only the handler's case has a protected region.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void RunGuarded(Component component, Phase phase)
    {
        if (ComponentFailed is not { } handler)
            component.Run(phase);
        else
            RunReporting(component, phase, handler);
    }

    private static void RunReporting(Component component, Phase phase, Action<Component, Exception> handler)
    {
        try
        {
            component.Run(phase);
        }
        catch (Exception e)
        {
            // Off, so one broken component does not fail every frame after.
            component.Enabled = false;
            handler(component, e);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ResumeCoroutines(ResumePoint point)
    {
        if (!Coroutines.HasWorkAt(point))
        {
            // No coroutine waits for this point: the pass only counts itself.
            ThrowIfRunning();
            Coroutines.CountPass(point);
            return;
        }
        ResumeWaiting(point);
    }

    /// <summary><see cref="ResumeCoroutines"/> for the frame loop, as <see cref="RunInFrame"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ResumeCoroutinesInFrame(ResumePoint point)
    {
        if (Coroutines.HasWorkAt(point))
            ResumeWaiting(point);
        else
            Coroutines.CountPass(point);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ResumeWaiting(ResumePoint point)
    {
        Enter();
        try
        {
            Coroutines.Resume(point);
        }
        finally
        {
            mRunning = false;
        }
        FlushDestroyed();
    }

    internal void ReportCoroutineFailure(Coroutine coroutine, Exception failure)
    {
        if (CoroutineFailed is { } handler)
            handler(coroutine, failure);
        else
            Console.Error.WriteLine($"coroutine of {coroutine.Owner.GetType().Name} failed: {failure}");
    }

    private void Enter()
    {
        ThrowIfRunning();
        mRunning = true;
    }

    // Asked at every phase and coroutine point of a frame, most of which have nothing to run: the check is inlined
    // and only the throw is a call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void ThrowIfRunning()
    {
        if (mRunning || mFlushing)
            ThrowRunning();
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowRunning() => throw new InvalidOperationException("a scene phase is already running");

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void FlushDestroyed()
    {
        if (mHasPendingDestroy && !mFlushing)
            FinishPendingDestroys();
    }

    private void FinishPendingDestroys()
    {
        mFlushing = true;
        try
        {
            // OnDestroy hooks may destroy more; they join this queue.
            while (mPendingDestroy.TryDequeue(out object? target))
            {
                if (target is GameObject gameObject)
                    gameObject.FinishDestroy();
                else
                    ((Component)target).FinishDestroy();
            }
        }
        finally
        {
            mFlushing = false;
            mHasPendingDestroy = mPendingDestroy.Count != 0;
        }
    }

    /// <summary>One phase's components to run and what decides whether the list still holds.</summary>
    private struct PhaseRun
    {
        public Component[] Components;
        public int Count;
        // The version of the tree the list was collected at; -1 before the first.
        public int At;
        // Attached components whose type overrides the phase's hook and that are not dormant: a phase none of them
        // has is not walked.
        public int Hooked;
    }

    [System.Runtime.CompilerServices.InlineArray(PHASES)]
    private struct PhaseRuns
    {
        private PhaseRun mFirst;
    }
}

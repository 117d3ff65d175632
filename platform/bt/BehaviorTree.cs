namespace Platform.BT;

/// <summary>Where a tree is in its run.</summary>
public enum TreeStatus
{
    /// <summary>Not started, or stopped by being disabled.</summary>
    Inactive,
    Running,
    Success,
    Failure,
}

/// <summary>
/// Runs one tree (from <see cref="ExternalBehavior"/>) on its scene object, one tick at a time, while the component is
/// enabled: ticks come from the scene's <see cref="BehaviorManager"/> or from <see cref="Tick"/>. A tick first
/// (re)starts the tree when needed, then updates the root task. A run that ends completes the tree and, with
/// <see cref="RestartWhenComplete"/>, the next tick starts it again. Disabling the component aborts the running
/// tasks and completes the tree; enabling it again starts a new run.
/// </summary>
public sealed class BehaviorTree : Component
{
    private readonly Dictionary<string, List<System.Action>> mEvents = new(StringComparer.Ordinal);
    private ExternalBehavior? mExternal;
    private TreeTask? mRoot;
    private readonly List<TreeTask> mTasks = [];
    private readonly List<TreeTask> mCompletionTasks = [];
    // Arrays, walked every tick of a tree that restarts each time.
    private TreeTask[] mCompletionHooks = [];
    private SharedVariable[] mVariables = [];
    // Whether a variable may have changed since the last reset: most restarts follow a run that wrote none.
    private bool mVariablesChanged;
    // The event check a root sequence begins with: a restart before the event fails there.
    private HasReceivedEvent? mGate;
    // The gate's answer, kept here by the gate: a restart that fails there reads no other object.
    private bool mGateReceived;
    // Whether no task has started since the tree last completed: a settling task's completion then has nothing to do.
    private bool mSettled;
    // The completion hooks a restart that fails at the gate calls while settled: those of tasks that do not settle,
    // less the gate's (it has received nothing); null when there are none.
    private TreeTask[]? mUnsettledHooks;
    private bool mTasksAwoken;
    private bool mHasRun;
    // Whether the next tick would change nothing: a tree that restarts before its event with no completion left to
    // call, or one that is not restarted. Cleared, waking the manager, by whatever could change that.
    private bool mIdle;
    private bool mRestartWhenComplete;
    private bool mResetValuesOnRestart;

    /// <summary>The tree asset; setting it stops the current tree and builds the new one's tasks.</summary>
    public ExternalBehavior? ExternalBehavior
    {
        get => mExternal;
        set
        {
            if (ReferenceEquals(mExternal, value))
                return;
            Wake();
            Stop();
            mExternal = value;
            mRoot = null;
            mTasks.Clear();
            mCompletionTasks.Clear();
            mCompletionHooks = [];
            mUnsettledHooks = null;
            mSettled = false;
            mEvents.Clear();
            mGate = null;
            mGateReceived = false;
            foreach (SharedVariable variable in mVariables)
                variable.Tree = null;
            mVariables = [];
            mVariablesChanged = false;
            mTasksAwoken = false;
            mHasRun = false;
            Status = TreeStatus.Inactive;
            if (value == null)
                return;
            (TreeTask root, IReadOnlyList<SharedVariable> variables) = value.Instantiate();
            Collect(root);
            mCompletionHooks = [.. mCompletionTasks];
            mRoot = root;
            if (root is Sequence { Children: [HasReceivedEvent gate, ..] })
                mGate = gate;
            TreeTask[] unsettled = [.. mCompletionTasks.Where(task => task != mGate && !task.SettlesOnCompletion)];
            mUnsettledHooks = unsettled.Length == 0 ? null : unsettled;
            mVariables = [.. variables];
            foreach (SharedVariable variable in variables)
            {
                variable.Tree = this;
                variable.KeepValue();
            }
        }
    }

    /// <summary>Start the tree again on the tick after a run has ended.</summary>
    public bool RestartWhenComplete
    {
        get => mRestartWhenComplete;
        set
        {
            mRestartWhenComplete = value;
            Wake();
        }
    }

    /// <summary>On every start after the first, give the shared variables back the values the tree was built with.</summary>
    public bool ResetValuesOnRestart
    {
        get => mResetValuesOnRestart;
        set
        {
            mResetValuesOnRestart = value;
            Wake();
        }
    }

    /// <summary>The manager that ticks the tree while it is enabled.</summary>
    internal BehaviorManager? Manager { get; set; }

    /// <summary>Whether the next tick would change nothing, until something wakes the tree.</summary>
    internal bool Idle => mIdle;

    public TreeStatus Status { get; private set; }

    public TreeTask? RootTask => mRoot;

    /// <summary>Every task of the tree, parents before children.</summary>
    public IReadOnlyList<TreeTask> Tasks => mTasks;

    public IReadOnlyList<SharedVariable> Variables => mVariables;

    public SharedVariable? GetVariable(string name)
    {
        foreach (SharedVariable variable in mVariables)
            if (variable.Name == name)
                return variable;
        return null;
    }

    public void SetVariableValue(string name, object? value) =>
        (GetVariable(name) ?? throw new KeyNotFoundException($"tree '{mExternal?.Name}' has no variable '{name}'")).SetValue(value);

    /// <summary>Calls the handlers of the named event, in registration order; ignored while the tree is disabled.</summary>
    public void SendEvent(string name)
    {
        if (!IsActiveAndEnabled || !mEvents.TryGetValue(name, out List<System.Action>? handlers))
            return;
        // A copy, so handlers may register or unregister; rented, since a tree hears an event every shot.
        int count = handlers.Count;
        System.Action[] copy = System.Buffers.ArrayPool<System.Action>.Shared.Rent(count);
        handlers.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
                copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<System.Action>.Shared.Return(copy);
        }
    }

    public void RegisterEvent(string name, System.Action handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!mEvents.TryGetValue(name, out List<System.Action>? handlers))
            mEvents[name] = handlers = [];
        handlers.Add(handler);
    }

    public void UnregisterEvent(string name, System.Action handler)
    {
        if (mEvents.TryGetValue(name, out List<System.Action>? handlers))
            handlers.Remove(handler);
    }

    /// <summary>One tick: nothing while disabled, without a tree, or after a run that is not restarted.</summary>
    public void Tick()
    {
        if (!IsActiveAndEnabled || mRoot == null)
        {
            // Until it is enabled or given a tree, both of which wake it.
            mIdle = true;
            return;
        }
        // A hook that throws leaves the tree awake.
        mIdle = false;
        if (Status != TreeStatus.Running)
        {
            if (Status != TreeStatus.Inactive && !mRestartWhenComplete)
            {
                mIdle = true;
                return;
            }
            BeginRun();
            // Before its event the run fails at its first check, whose update and end then change nothing; the
            // sequence's start only sets where it resumes, which its next start sets again. Left is the completion,
            // which after a completion with no start since is only that of the tasks that do not settle.
            if (mGate != null && !mGateReceived)
            {
                Status = TreeStatus.Failure;
                if (mSettled)
                    CompleteUnsettled();
                else
                    Complete();
                // The next restart fails here again and completes only the tasks that do not settle; with none, and
                // no variable to reset, it changes nothing.
                mIdle = mUnsettledHooks == null && !(mResetValuesOnRestart && mVariablesChanged);
                return;
            }
        }
        mSettled = false;
        TaskResult result = ExecuteRoot(mRoot);
        if (result == TaskResult.Running)
            return;
        Status = result == TaskResult.Success ? TreeStatus.Success : TreeStatus.Failure;
        Complete();
    }

    // A throwing hook leaves the run half done; the next tick starts over. The protected region is apart from the
    // tick, so a restart that fails at its check keeps its locals in registers.
    private TaskResult ExecuteRoot(TreeTask root)
    {
        try
        {
            return root.Execute();
        }
        catch
        {
            ResetAfterFailure();
            throw;
        }
    }

    // Apart from the handler, which then holds no loop: a method with a loop in a handler is compiled without the
    // profile the runtime gathers first.
    private void ResetAfterFailure()
    {
        foreach (TreeTask task in mTasks)
            task.ResetSilently();
        Status = TreeStatus.Inactive;
    }

    protected override void OnEnable()
    {
        mIdle = false;
        BehaviorManager.For(Scene).Add(this);
    }

    protected override void OnDisable()
    {
        Manager?.Remove(this);
        Manager = null;
        mIdle = false;
        Stop();
        Status = TreeStatus.Inactive;
    }

    // Something the next tick reads has changed: it may do something again.
    private void Wake()
    {
        mIdle = false;
        Manager?.Wake();
    }

    // Most restarts have nothing to wake or reset: the check is inlined into the tick and the work is a call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void BeginRun()
    {
        if (!mTasksAwoken || (mHasRun && mResetValuesOnRestart && mVariablesChanged))
            PrepareRun();
        mHasRun = true;
        Status = TreeStatus.Running;
    }

    private void PrepareRun()
    {
        if (!mTasksAwoken)
        {
            mTasksAwoken = true;
            foreach (TreeTask task in mTasks)
                task.OnAwake();
        }
        else
        {
            foreach (SharedVariable variable in mVariables)
                if (variable.Changed)
                    variable.ResetValue();
            // Cleared only after the resets, so one that throws leaves the rest for the next restart; a variable that
            // does not track its writes stays changed.
            mVariablesChanged = false;
            foreach (SharedVariable variable in mVariables)
                mVariablesChanged |= variable.Changed;
        }
    }

    internal void NoteVariableChanged()
    {
        mVariablesChanged = true;
        if (mIdle)
            Wake();
    }

    /// <summary>Aborts a running tree and completes it.</summary>
    private void Stop()
    {
        if (Status != TreeStatus.Running)
            return;
        Status = TreeStatus.Inactive;
        mRoot?.Abort();
        Complete();
    }

    private void Complete()
    {
        // A tree that fails at its first check completes every tick: only the tasks with a completion hook are asked.
        foreach (TreeTask task in mCompletionHooks)
            task.OnBehaviorComplete();
        // Not before: after a hook that throws, the next completion calls them all again.
        mSettled = true;
    }

    private void CompleteUnsettled()
    {
        if (mUnsettledHooks is { } hooks)
            foreach (TreeTask task in hooks)
                task.OnBehaviorComplete();
    }

    /// <summary>Called by the tree's tasks when an event check's answer changes; only the gate's is kept.</summary>
    internal void NoteReceived(HasReceivedEvent task, bool received)
    {
        if (task != mGate)
            return;
        mGateReceived = received;
        if (mIdle)
            Wake();
    }

    private void Collect(TreeTask task)
    {
        if (mTasks.Contains(task))
            throw new InvalidOperationException($"{task.GetType().Name} appears twice in tree '{mExternal?.Name}'");
        task.Bind(this);
        mTasks.Add(task);
        if (task.HasCompletionHook)
            mCompletionTasks.Add(task);
        foreach (TreeTask child in task.ChildTasks)
            Collect(child);
    }
}

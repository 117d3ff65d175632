namespace Platform.BT;

/// <summary>What one update of a task answers.</summary>
public enum TaskResult
{
    Success,
    Failure,
    Running,
}

/// <summary>Groups a task under a heading in tree tooling; carries no behaviour.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TaskCategoryAttribute(string category) : Attribute
{
    public string Category { get; } = category;
}

/// <summary>
/// Node of a behaviour tree. Hooks, as the tree calls them: <see cref="OnAwake"/> once, when its tree first runs;
/// <see cref="OnStart"/> each time the task begins to run; <see cref="OnUpdate"/> on each tick while it runs;
/// <see cref="OnEnd"/> when it stops running (finished or aborted); <see cref="OnBehaviorComplete"/> when the whole
/// tree finishes or is disabled.
/// </summary>
public abstract class TreeTask
{
    private BehaviorTree? mOwner;
    // The start and end hooks this type overrides: a tree that restarts every tick calls no empty one.
    private readonly int mHooks;

    protected TreeTask() => mHooks = HooksOf(GetType());

    /// <summary>The behaviour-tree component running this task.</summary>
    public BehaviorTree Owner => mOwner ?? throw new InvalidOperationException($"{GetType().Name} belongs to no tree");

    /// <summary>The scene object of the tree.</summary>
    public GameObject GameObject => Owner.GameObject;

    /// <summary>True between its start and its end.</summary>
    public bool IsRunning { get; private set; }

    public virtual void OnAwake() { }

    public virtual void OnStart() { }

    public virtual TaskResult OnUpdate() => TaskResult.Success;

    public virtual void OnEnd() { }

    public virtual void OnBehaviorComplete() { }

    internal virtual IReadOnlyList<TreeTask> ChildTasks => [];

    /// <summary>
    /// Whether, once its tree has completed, <see cref="OnBehaviorComplete"/> changes nothing until the task starts
    /// again: a tree that completes at every tick before its first check lets it be skipped then.
    /// </summary>
    protected internal virtual bool SettlesOnCompletion => false;

    private const int START_HOOK = 1, END_HOOK = 2, COMPLETION_HOOK = 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> HOOKS = new();

    /// <summary>Whether the task overrides <see cref="OnBehaviorComplete"/>.</summary>
    internal bool HasCompletionHook => (mHooks & COMPLETION_HOOK) != 0;

    private static int HooksOf(Type type) => HOOKS.GetOrAdd(type, static type =>
        (PhaseHooks.Overrides(type, typeof(TreeTask), nameof(OnStart)) ? START_HOOK : 0)
        | (PhaseHooks.Overrides(type, typeof(TreeTask), nameof(OnEnd)) ? END_HOOK : 0)
        | (PhaseHooks.Overrides(type, typeof(TreeTask), nameof(OnBehaviorComplete)) ? COMPLETION_HOOK : 0));

    internal void Bind(BehaviorTree owner)
    {
        if (mOwner != null && mOwner != owner)
            throw new InvalidOperationException($"{GetType().Name} already belongs to another tree");
        mOwner = owner;
    }

    /// <summary>Starts the task if it is not running, updates it once and ends it unless it is still running.</summary>
    internal TaskResult Execute()
    {
        if (!IsRunning)
        {
            IsRunning = true;
            if ((mHooks & START_HOOK) != 0)
                OnStart();
        }
        TaskResult result = OnUpdate();
        if (result != TaskResult.Running)
        {
            IsRunning = false;
            if ((mHooks & END_HOOK) != 0)
                OnEnd();
        }
        return result;
    }

    /// <summary>Stops a running task: its running children first, then its own end.</summary>
    internal void Abort()
    {
        if (!IsRunning)
            return;
        foreach (TreeTask child in ChildTasks)
            child.Abort();
        IsRunning = false;
        if ((mHooks & END_HOOK) != 0)
            OnEnd();
    }

    /// <summary>Forgets that it runs without calling any hook; used after a hook has thrown.</summary>
    internal void ResetSilently() => IsRunning = false;
}

/// <summary>Base of leaf tasks that act.</summary>
public abstract class ActionTask : TreeTask;

/// <summary>Base of leaf tasks that test a condition, answering Success or Failure.</summary>
public abstract class ConditionalTask : TreeTask;

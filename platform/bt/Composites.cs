namespace Platform.BT;

/// <summary>A task that runs its children in order, resuming at the running one on later ticks.</summary>
public abstract class CompositeTask : TreeTask
{
    private readonly TreeTask[] mChildren;

    protected CompositeTask(params TreeTask[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (TreeTask child in children)
            ArgumentNullException.ThrowIfNull(child, nameof(children));
        mChildren = children;
    }

    public IReadOnlyList<TreeTask> Children => mChildren;

    internal override IReadOnlyList<TreeTask> ChildTasks => mChildren;

    /// <summary>Index of the child that runs next.</summary>
    protected int Current { get; private set; }

    public override void OnStart() => Current = 0;

    /// <summary>Runs children from the current one until one answers <paramref name="stopOn"/> or Running.</summary>
    protected TaskResult RunChildren(TaskResult stopOn, TaskResult whenAllDone)
    {
        while (Current < mChildren.Length)
        {
            TaskResult result = mChildren[Current].Execute();
            if (result == TaskResult.Running || result == stopOn)
                return result;
            Current++;
        }
        return whenAllDone;
    }
}

/// <summary>Succeeds when every child succeeds; fails at the first child that fails.</summary>
public sealed class Sequence(params TreeTask[] children) : CompositeTask(children)
{
    public override TaskResult OnUpdate() => RunChildren(TaskResult.Failure, TaskResult.Success);
}

/// <summary>Succeeds at the first child that succeeds; fails when every child fails.</summary>
public sealed class Selector(params TreeTask[] children) : CompositeTask(children)
{
    public override TaskResult OnUpdate() => RunChildren(TaskResult.Success, TaskResult.Failure);
}

/// <summary>
/// Runs every child on each tick: succeeds as soon as one succeeds, aborting those still running; fails once every
/// child has failed.
/// </summary>
public sealed class ParallelSelector(params TreeTask[] children) : CompositeTask(children)
{
    private readonly bool[] mFailed = new bool[children.Length];

    public override void OnStart()
    {
        base.OnStart();
        Array.Clear(mFailed);
    }

    public override TaskResult OnUpdate()
    {
        IReadOnlyList<TreeTask> children = Children;
        bool running = false;
        for (int i = 0; i < children.Count; i++)
        {
            if (mFailed[i])
                continue;
            TaskResult result = children[i].Execute();
            if (result == TaskResult.Success)
            {
                for (int j = 0; j < children.Count; j++)
                    if (j != i) children[j].Abort();
                return TaskResult.Success;
            }
            if (result == TaskResult.Failure) mFailed[i] = true;
            else running = true;
        }
        return running ? TaskResult.Running : TaskResult.Failure;
    }
}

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

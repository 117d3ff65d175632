namespace Platform.BT;

/// <summary>
/// A tree asset: a named recipe that builds a fresh set of tasks and shared variables for each behaviour-tree
/// component that runs it, so the components share the asset but no task state.
/// </summary>
public sealed class ExternalBehavior
{
    private readonly Func<TreeBuilder, TreeTask> mBuild;

    public ExternalBehavior(string name, Func<TreeBuilder, TreeTask> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        mBuild = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal (TreeTask Root, IReadOnlyList<SharedVariable> Variables) Instantiate()
    {
        var builder = new TreeBuilder();
        TreeTask root = mBuild(builder) ?? throw new InvalidOperationException($"tree '{Name}' built no root task");
        return (root, builder.Variables);
    }

    public override string ToString() => Name;
}

/// <summary>Declares the shared variables of one tree instance while its tasks are built.</summary>
public sealed class TreeBuilder
{
    private readonly List<SharedVariable> mVariables = [];

    internal IReadOnlyList<SharedVariable> Variables => mVariables;

    /// <summary>The tree's variable of that name, declared on first use; its value when the build ends is the one
    /// a restart resets it to.</summary>
    public T Variable<T>(string name) where T : SharedVariable, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (SharedVariable existing in mVariables)
        {
            if (existing.Name != name)
                continue;
            return existing as T ?? throw new InvalidOperationException(
                $"variable '{name}' is a {existing.GetType().Name}, not a {typeof(T).Name}");
        }
        var created = new T { Name = name };
        mVariables.Add(created);
        return created;
    }
}

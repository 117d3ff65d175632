using System.Runtime.CompilerServices;

namespace Platform.BT;

public enum TreeUpdateMode
{
    /// <summary>Every tree ticks once per fixed step.</summary>
    FixedUpdate,

    /// <summary>Trees tick only when <see cref="BehaviorManager.Tick"/> is called.</summary>
    Manual,
}

/// <summary>
/// Ticks the enabled behaviour trees of its scene, in the order they were enabled. A scene has one; a tree that is
/// enabled before any exists creates it on an object of its own, and a manager added later takes the trees over.
/// </summary>
public sealed class BehaviorManager : Component
{
    private static readonly ConditionalWeakTable<Scene, BehaviorManager> BY_SCENE = new();

    private readonly List<BehaviorTree> mTrees = [];
    // The trees in tick order, an array replaced (never changed) when the list changes: a tick walks the one it
    // began with, whatever its trees enable or disable meanwhile, and the tick reaches the trees with one load less.
    private BehaviorTree[] mTicking = [];

    private TreeUpdateMode mUpdateMode = TreeUpdateMode.FixedUpdate;

    public TreeUpdateMode UpdateMode
    {
        get => mUpdateMode;
        set
        {
            mUpdateMode = value;
            Wake();
        }
    }

    public IReadOnlyList<BehaviorTree> Trees => mTrees;

    /// <summary>Raised when a tree's tick throws; that tree starts over on its next tick, the others go on. Without
    /// a handler the failure is written to the standard error.</summary>
    public event Action<BehaviorTree, Exception>? TickFailed;

    /// <summary>The scene's manager, created when it has none.</summary>
    public static BehaviorManager For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (BY_SCENE.TryGetValue(scene, out BehaviorManager? manager) && !manager.IsDestroyed)
            return manager;
        return scene.CreateObject(nameof(BehaviorManager)).AddComponent<BehaviorManager>();
    }

    /// <summary>One tick of every enabled tree.</summary>
    public void Tick()
    {
        BehaviorTree[] trees = mTicking;
        for (int i = 0; i < trees.Length; i++)
            TickOne(trees[i]);
    }

    private void TickOne(BehaviorTree tree)
    {
        if (!tree.IsActiveAndEnabled)
            return;
        try
        {
            tree.Tick();
        }
        catch (Exception e)
        {
            ReportFailure(tree, e);
        }
    }

    // Apart from the tick: the message's formatting buffer made every tick clear stack space for it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReportFailure(BehaviorTree tree, Exception failure)
    {
        if (TickFailed is { } handler)
            handler(tree, failure);
        else
            Console.Error.WriteLine($"behaviour tree on '{tree.GameObject.Name}' failed: {failure}");
    }

    internal void Add(BehaviorTree tree)
    {
        tree.Manager = this;
        Wake();
        if (mTrees.Contains(tree))
            return;
        mTrees.Add(tree);
        mTicking = [.. mTrees];
    }

    /// <summary>A tree's next tick may do something again: the fixed steps call the manager.</summary>
    internal void Wake() => Dormant = false;

    // Whether no tick of the fixed steps would change anything until a tree wakes.
    private bool AllIdle()
    {
        if (mUpdateMode != TreeUpdateMode.FixedUpdate)
            return true;
        BehaviorTree[] trees = mTicking;
        for (int i = 0; i < trees.Length; i++)
            if (!trees[i].Idle)
                return false;
        return true;
    }

    internal void Remove(BehaviorTree tree)
    {
        if (!mTrees.Remove(tree))
            return;
        mTicking = [.. mTrees];
    }

    protected override void Awake()
    {
        if (BY_SCENE.TryGetValue(Scene, out BehaviorManager? previous) && previous != this && !previous.IsDestroyed)
        {
            foreach (BehaviorTree tree in previous.mTrees)
            {
                tree.Manager = this;
                if (!mTrees.Contains(tree))
                    mTrees.Add(tree);
            }
            mTicking = [.. mTrees];
            previous.mTrees.Clear();
            previous.mTicking = [];
        }
        BY_SCENE.AddOrUpdate(Scene, this);
    }

    protected override void FixedUpdate()
    {
        if (mUpdateMode == TreeUpdateMode.FixedUpdate)
            Tick();
        // Most fixed steps of a computer between its shots restart a tree that fails at its event check: until a
        // tree wakes, the frame leaves the fixed-update phase out.
        Dormant = AllIdle();
    }

    protected override void OnDestroy()
    {
        if (BY_SCENE.TryGetValue(Scene, out BehaviorManager? current) && current == this)
            BY_SCENE.Remove(Scene);
    }
}

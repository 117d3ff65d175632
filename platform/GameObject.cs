using System.Buffers;
using System.Numerics;

namespace Platform;

/// <summary>Node of a scene's tree: a name, an active flag, a placement relative to its parent, children and
/// components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> mChildren = [];
    private readonly List<Component> mComponents = [];
    private GameObject? mParent;
    private bool mActive = true;
    private bool mActiveInHierarchy;
    private bool mDestroyed;
    private bool mFinished;
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        mName = name;
        mParent = parent;
        HierarchyChanged();
        mActiveInHierarchy = parent?.mActiveInHierarchy ?? true;
    }

    private string mName;

    /// <summary>Counts changes to names and to who is whose child, in every scene: a lookup by name that was
    /// cached under one count still holds while the count stands.</summary>
    internal static int HierarchyVersion => Volatile.Read(ref sHierarchyVersion);

    // Counted atomically: hosts side by side (tests) change their trees on their own threads, and a lost count would
    // leave a lookup cached across a change.
    private static int sHierarchyVersion;

    private static void HierarchyChanged() => Interlocked.Increment(ref sHierarchyVersion);

    public string Name
    {
        get => mName;
        set
        {
            mName = value;
            HierarchyChanged();
        }
    }

    /// <summary>A label that scene code finds the object by; empty for none. Copies keep it.</summary>
    public string Tag { get; set; } = string.Empty;

    public Scene Scene { get; }

    public GameObject? Parent => mParent;

    public IReadOnlyList<GameObject> Children => mChildren;

    public IReadOnlyList<Component> Components => mComponents;

    /// <summary>Own active flag; the object takes part only while it and all its ancestors are active.</summary>
    public bool Active
    {
        get => mActive;
        set
        {
            ThrowIfDestroyed();
            if (mActive == value)
                return;
            mActive = value;
            RefreshHierarchy();
        }
    }

    public bool ActiveInHierarchy => mActiveInHierarchy;

    /// <summary>Position relative to the parent, in the parent's rotated frame.</summary>
    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set => mLocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set => mLocalRotation = value;
    }

    /// <summary>Position in the scene, through every ancestor's placement.</summary>
    public Vector3 Position
    {
        get
        {
            GetWorldPlacement(out Vector3 position, out _);
            return position;
        }
        set
        {
            if (mParent == null)
            {
                mLocalPosition = value;
                return;
            }
            mParent.GetWorldPlacement(out Vector3 position, out Quaternion rotation);
            mLocalPosition = Vector3.Transform(value - position, Quaternion.Inverse(rotation));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            GetWorldPlacement(out _, out Quaternion rotation);
            return rotation;
        }
        set
        {
            if (mParent == null)
            {
                mLocalRotation = value;
                return;
            }
            mParent.GetWorldPlacement(out _, out Quaternion rotation);
            mLocalRotation = Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(rotation)));
        }
    }

    /// <summary>Position and rotation in the scene in one walk up the ancestors (each alone walks it again).</summary>
    public void GetWorldPlacement(out Vector3 position, out Quaternion rotation)
    {
        if (mParent == null)
        {
            position = mLocalPosition;
            rotation = mLocalRotation;
            return;
        }
        mParent.GetWorldPlacement(out Vector3 parentPosition, out Quaternion parentRotation);
        position = parentPosition + Vector3.Transform(mLocalPosition, parentRotation);
        rotation = Quaternion.Concatenate(mLocalRotation, parentRotation);
    }

    /// <summary>True from the call to <see cref="Destroy"/> on it or an ancestor.</summary>
    public bool IsDestroyed => mDestroyed;

    public GameObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        return Scene.Create(name, this);
    }

    /// <summary>Moves the object under another parent (null: a root), placed after its new siblings; its local
    /// placement is kept, so it moves with the new parent.</summary>
    public void SetParent(GameObject? parent) => SetParent(parent, false);

    /// <summary>As <see cref="SetParent(GameObject?)"/>; with <paramref name="keepWorldPlacement"/> the object stays
    /// where it is in the scene and its local placement is recomputed against the new parent.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPlacement)
    {
        ThrowIfDestroyed();
        if (parent == mParent)
            return;
        if (parent != null)
        {
            if (parent.Scene != Scene)
                throw new ArgumentException($"'{parent.Name}' belongs to another scene", nameof(parent));
            if (parent.IsDestroyed)
                throw new ArgumentException($"'{parent.Name}' is destroyed", nameof(parent));
            for (GameObject? p = parent; p != null; p = p.mParent)
                if (p == this)
                    throw new ArgumentException($"'{parent.Name}' is '{Name}' or one of its descendants", nameof(parent));
        }

        GetWorldPlacement(out Vector3 position, out Quaternion rotation);
        Siblings(mParent).Remove(this);
        mParent = parent;
        Siblings(parent).Add(this);
        HierarchyChanged();
        Scene.RunnablesChanged();
        if (keepWorldPlacement)
        {
            Position = position;
            Rotation = rotation;
        }
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; it wakes (Awake, OnEnable) at once if the object is active in the hierarchy.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        component.Attach(this);
        mComponents.Add(component);
        Scene.CountHooks(component, 1);
        Scene.RunnablesChanged();
        component.Refresh();
        return component;
    }

    /// <summary>First component of the given type that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component component in mComponents)
            if (component is T match && !component.IsDestroyed)
                return match;
        return null;
    }

    /// <summary>Destroys the object with its subtree: it stops at once (OnDisable) and leaves the tree, with
    /// OnDestroy, when the current phase ends.</summary>
    public void Destroy()
    {
        if (mDestroyed)
            return;
        MarkDestroyed();
        HierarchyChanged();
        RefreshHierarchy();
        Scene.QueueDestroy(this);
    }

    /// <summary>The first live descendant named <paramref name="name"/>: the children first, then each child's subtree
    /// in order; null when there is none. Index loops: a read-only list view would box an enumerator per object.</summary>
    public GameObject? FindDescendant(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<GameObject> children = mChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name && !children[i].IsDestroyed)
                return children[i];
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed && children[i].FindDescendant(name) is { } found)
                return found;
        return null;
    }

    /// <summary>This object's component of type <typeparamref name="T"/>, else the first in its subtree, depth first in
    /// child order; null when there is none.</summary>
    public T? FindComponent<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
            return own;
        List<GameObject> children = mChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i].FindComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>This object when it has the name, else <see cref="FindDescendant"/>.</summary>
    public GameObject? FindSelfOrDescendant(string name) =>
        Name == name && !IsDestroyed ? this : FindDescendant(name);

    /// <summary>The live descendant at a "/"-separated path of child names, or null.</summary>
    public GameObject? FindPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        GameObject? node = this;
        foreach (string name in path.Split('/'))
        {
            GameObject? next = null;
            foreach (GameObject child in node.mChildren)
            {
                if (child.Name == name && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            node = next;
        }
        return node;
    }

    public override string ToString() => Name;

    /// <summary>Builds a copy of <paramref name="template"/> in <paramref name="scene"/>; see
    /// <see cref="Scene.Instantiate"/>.</summary>
    internal static GameObject Copy(Scene scene, GameObject template, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException($"'{template.Name}' is destroyed", nameof(template));
        // Read the whole template first: the copy may be placed inside the template's own subtree.
        Blueprint plan = Blueprint.Of(template);
        GameObject copy = scene.CreateObject(template.Name, parent);
        copy.Tag = plan.Tag;
        // Held inactive while it is filled, so that no component wakes before the whole copy exists.
        copy.Active = false;
        copy.Fill(plan);
        copy.Active = plan.Active;
        return copy;
    }

    private void Fill(Blueprint plan)
    {
        mLocalPosition = plan.LocalPosition;
        mLocalRotation = plan.LocalRotation;
        foreach (Component component in plan.Components)
            AddComponent(component);
        foreach (Blueprint childPlan in plan.Children)
        {
            GameObject child = Scene.Create(childPlan.Name, this);
            child.Tag = childPlan.Tag;
            child.mActive = childPlan.Active;
            child.Fill(childPlan);
        }
    }

    private sealed record Blueprint(string Name, string Tag, bool Active, Vector3 LocalPosition, Quaternion LocalRotation,
        Component[] Components, Blueprint[] Children)
    {
        public static Blueprint Of(GameObject source) => new(source.Name, source.Tag, source.mActive, source.mLocalPosition,
            source.mLocalRotation,
            [.. source.mComponents.Where(c => !c.IsDestroyed).Select(c => c.MakeCopy())],
            [.. source.mChildren.Where(c => !c.IsDestroyed).Select(Of)]);
    }

    private void MarkDestroyed()
    {
        mDestroyed = true;
        foreach (GameObject child in mChildren)
            child.MarkDestroyed();
    }

    private List<GameObject> Siblings(GameObject? parent) => parent?.mChildren ?? Scene.RootList;

    private void RefreshHierarchy()
    {
        bool active = !mDestroyed && mActive && (mParent?.mActiveInHierarchy ?? true);
        if (active == mActiveInHierarchy)
            return;
        mActiveInHierarchy = active;
        Scene.RunnablesChanged();
        // Hooks may add or move objects and components; work on copies, rented, so that showing or hiding an object in
        // play (a tip whose time is up) makes no garbage.
        int count = mComponents.Count;
        Component[] components = ArrayPool<Component>.Shared.Rent(count);
        mComponents.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++)
                components[i].Refresh();
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        int childCount = mChildren.Count;
        GameObject[] children = ArrayPool<GameObject>.Shared.Rent(childCount);
        mChildren.CopyTo(children);
        try
        {
            for (int i = 0; i < childCount; i++)
                if (children[i].mParent == this)
                    children[i].RefreshHierarchy();
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(children, clearArray: true);
        }
    }

    internal void AddChild(GameObject child) => mChildren.Add(child);

    internal void RemoveComponent(Component component)
    {
        if (mComponents.Remove(component))
        {
            Scene.CountHooks(component, -1);
            Scene.RunnablesChanged();
        }
    }

    internal void CollectRunnable(List<Component> into, Phase phase)
    {
        if (!mActiveInHierarchy)
            return;
        foreach (Component component in mComponents)
            if (component.Hooks(phase) && component.IsActiveAndEnabled && component.Started)
                into.Add(component);
        foreach (GameObject child in mChildren)
            child.CollectRunnable(into, phase);
    }

    internal void FinishDestroy() => FinishDestroy(detach: true);

    // Children going with their parent are dropped from its list in one pass: removing each one by one made
    // unloading a template with many children quadratic.
    private void FinishDestroy(bool detach)
    {
        if (mFinished)
            return;
        mFinished = true;
        foreach (Component component in mComponents.ToArray())
            component.FinishDestroy();
        foreach (GameObject child in mChildren.ToArray())
            if (child.mParent == this)
                child.FinishDestroy(detach: false);
        mChildren.RemoveAll(child => child.mFinished);
        if (detach)
            Siblings(mParent).Remove(this);
        HierarchyChanged();
        Scene.RunnablesChanged();
    }

    private void ThrowIfDestroyed()
    {
        if (mDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed");
    }
}

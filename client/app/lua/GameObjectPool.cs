using Platform;

namespace Client.App;

/// <summary>
/// Whole-run pool of reusable objects keyed by name: one <see cref="GameObjectRecycler"/> per registered template,
/// on a child object of its own. An object goes back to the recycler of its name, so copies keep their template's
/// name. Main thread only.
/// </summary>
public sealed class GameObjectPool : ComponentSingleton<GameObjectPool>
{
    private readonly Dictionary<string, GameObjectRecycler> mRecyclers = new(StringComparer.Ordinal);

    /// <summary>Adds a recycler for the template's name; nothing when there is one already.</summary>
    public void RegisterPrefab(GameObject? template)
    {
        if (template == null || GetRecycler(template.Name) != null)
            return;
        GameObject holder = GameObject.CreateChild(template.Name);
        GameObjectRecycler recycler = holder.AddComponent<GameObjectRecycler>();
        recycler.Prefab = template;
        mRecyclers[template.Name] = recycler;
    }

    public GameObject? TryGetObject(GameObject template) => GetPooledObject(template.Name);

    public GameObject? GetPooledObject(GameObject template) => GetPooledObject(template.Name);

    /// <summary>A recycled or new object of that name; null when no template of that name is registered.</summary>
    public GameObject? GetPooledObject(string name) => GetRecycler(name)?.GetPooled();

    public void Recycle(GameObject obj) => TryRecycle(obj);

    /// <summary>Gives the object back to the recycler of its name; false when there is none.</summary>
    public bool TryRecycle(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (GetRecycler(obj.Name) is not { } recycler)
            return false;
        recycler.Recycle(obj);
        return true;
    }

    /// <summary>Destroys every object waiting in the recyclers.</summary>
    public void Flush()
    {
        foreach (GameObjectRecycler recycler in mRecyclers.Values)
            recycler.Flush();
    }

    /// <summary>Destroys the recyclers with what they hold and forgets every template.</summary>
    public void Clear()
    {
        Flush();
        foreach (GameObjectRecycler recycler in mRecyclers.Values)
            if (!recycler.IsDestroyed)
                recycler.GameObject.Destroy();
        mRecyclers.Clear();
    }

    public GameObjectRecycler? GetRecycler(string name)
    {
        if (!mRecyclers.TryGetValue(name, out GameObjectRecycler? recycler))
            return null;
        if (!recycler.IsDestroyed)
            return recycler;
        // Its object was destroyed from outside; the template may be registered again.
        mRecyclers.Remove(name);
        return null;
    }
}

/// <summary>Holds recycled objects of one template, inactive under its own object, and hands them out oldest
/// first.</summary>
public sealed class GameObjectRecycler : Component
{
    private readonly Queue<GameObject> mRecycledObjects = new();
    private GameObject? mPrefab;

    public GameObject? Prefab
    {
        get => mPrefab;
        set => mPrefab = value;
    }

    /// <summary>The oldest recycled object, activated, or a new copy of the template (a root of this scene, named
    /// as the template); null when there is neither.</summary>
    public GameObject? GetPooled()
    {
        while (mRecycledObjects.TryDequeue(out GameObject? recycled))
        {
            // One destroyed while it waited is skipped.
            if (recycled.IsDestroyed)
                continue;
            recycled.Active = true;
            return recycled;
        }
        if (mPrefab is not { IsDestroyed: false } template)
            return null;
        GameObject copy = Scene.Instantiate(template);
        copy.Name = template.Name;
        return copy;
    }

    /// <summary>Takes an object back: under this recycler at the template's position, inactive. An object already
    /// waiting here is not queued twice.</summary>
    public void Recycle(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed || mRecycledObjects.Contains(obj))
            return;
        obj.SetParent(GameObject, false);
        obj.LocalPosition = mPrefab?.Position ?? default;
        obj.Active = false;
        mRecycledObjects.Enqueue(obj);
    }

    /// <summary>Destroys every waiting object.</summary>
    public void Flush()
    {
        foreach (GameObject recycled in mRecycledObjects)
            if (!recycled.IsDestroyed)
                recycled.Destroy();
        mRecycledObjects.Clear();
    }

    // Copies of a recycler's object start empty rather than sharing this one's queue.
    protected override Component Clone() => new GameObjectRecycler { Prefab = mPrefab };
}

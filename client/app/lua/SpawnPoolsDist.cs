using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;
using IM;
using Platform;

namespace Client.App;

/// <summary>The process-wide registry of spawn pools.</summary>
public static class SpawnKeeper
{
    private static readonly FlowStatic<SpawnPoolsDist> POOLS = new(new(), static _ => new());

    public static SpawnPoolsDist Pools => POOLS.Value;
}

/// <summary>How the spawn pools make copies of templates, unless a pool has its own way.</summary>
public static class InstanceHandler
{
    private static readonly FlowStatic<Func<GameObject, Vector3, Quaternion, GameObject>?> INSTATIATE_DELEGATES = new(null);

    /// <summary>Replaces the copying of templates when set: (template, position, rotation) to the copy.</summary>
    public static Func<GameObject, Vector3, Quaternion, GameObject>? InstatiateDelegates
    {
        get => INSTATIATE_DELEGATES.Value;
        set => INSTATIATE_DELEGATES.Value = value;
    }

    private static readonly FlowStatic<Action<GameObject>?> DESTROY_DELEGATES = new(null);

    /// <summary>Kept for callers that register one; the pools never destroy copies.</summary>
    public static Action<GameObject>? DestroyDelegates
    {
        get => DESTROY_DELEGATES.Value;
        set => DESTROY_DELEGATES.Value = value;
    }

    /// <summary>A copy of the template at the given world placement, a root of <paramref name="scene"/> (null: the
    /// template's scene).</summary>
    public static GameObject InstantiatePrefab(GameObject template, Vector3 pos, Quaternion rot, Scene? scene = null)
    {
        if (InstatiateDelegates is { } instantiate)
            return instantiate(template, pos, rot);
        GameObject copy = (scene ?? template.Scene).Instantiate(template);
        copy.Position = pos;
        copy.Rotation = rot;
        return copy;
    }
}

/// <summary>
/// Spawn pools by name. A pool whose group object has been destroyed (a scene change, <see cref="DestroyAll"/>) is
/// gone from the registry, so its name can be used again.
/// </summary>
public sealed class SpawnPoolsDist
{
    private const string POOL_WORD = "Pool";

    private readonly Dictionary<string, Action<SpawnPool>> mOnCreatedDelegates = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, SpawnPool> mPools = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            DropDestroyed();
            return mPools.Count;
        }
    }

    /// <summary>
    /// Makes a pool on a new group object named <paramref name="poolName"/> + "Pool" under <paramref name="parent"/>
    /// (null: a root of the singletons' scene), with one template pool per entry of <paramref name="templates"/>
    /// (template, copies to preload), in their order. Null when the name is taken.
    /// </summary>
    public SpawnPool? Create(string poolName, IEnumerable<KeyValuePair<GameObject, int>> templates, bool isLimit,
        int limitAmount, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        ArgumentNullException.ThrowIfNull(templates);
        if (!AssertValiadPoolName(poolName))
            return null;
        Scene scene = parent?.Scene ?? ComponentSingleton.HostScene
            ?? throw new InvalidOperationException("no scene has been set for the pools");
        GameObject group = scene.CreateObject(poolName + POOL_WORD);
        var pool = new SpawnPool(group, 0);
        group.SetParent(parent, true);
        foreach ((GameObject template, int count) in templates)
            pool.CreatePrefabPool(new PrefabPool(template) { LoadCount = count, IsLimit = isLimit, LimitAmount = limitAmount });
        return pool;
    }

    /// <summary>Whether a pool may be made under this name: false, with an error line, when its registry name (the
    /// name without "Pool") is taken.</summary>
    public bool AssertValiadPoolName(string poolName)
    {
        string name = poolName.Replace(POOL_WORD, string.Empty, StringComparison.Ordinal);
        if (name != poolName)
            LogManager.Common.Warning("{0} has the word 'Pool' in it", poolName);
        if (ContainsKey(name))
        {
            LogManager.Common.Error("A pool with the name '{0}' already exists", name);
            return false;
        }
        return true;
    }

    /// <summary>Registers a pool under its name and calls the on-created callbacks of that name.</summary>
    public void Add(SpawnPool spawnPool)
    {
        ArgumentNullException.ThrowIfNull(spawnPool);
        if (ContainsKey(spawnPool.PoolName))
        {
            LogManager.Common.Error("A pool with the name '{0}' already exists", spawnPool.PoolName);
            return;
        }
        mPools.Add(spawnPool.PoolName, spawnPool);
        if (mOnCreatedDelegates.TryGetValue(spawnPool.PoolName, out Action<SpawnPool>? created))
            created(spawnPool);
    }

    /// <summary>Unregisters the pool; its group object and copies stay.</summary>
    public bool Remove(SpawnPool spawnPool)
    {
        ArgumentNullException.ThrowIfNull(spawnPool);
        DropDestroyed();
        // Only this very pool: another one may have taken the name since.
        if (mPools.TryGetValue(spawnPool.PoolName, out SpawnPool? registered) && registered == spawnPool)
        {
            mPools.Remove(spawnPool.PoolName);
            return true;
        }
        LogManager.Common.Error("SpawnKeeper: Unable to remove '{0}' .Pool not in Spawnkeeper", spawnPool.PoolName);
        return false;
    }

    /// <summary>Destroys the pool's group object, with every copy parked under it, and unregisters it.</summary>
    public bool Destroy(string poolName)
    {
        DropDestroyed();
        if (!mPools.Remove(poolName, out SpawnPool? pool))
        {
            LogManager.Common.Error("SpawnKeeper: Unable to destroy '{0}'. Not in SpawnKeeper", poolName);
            return false;
        }
        pool.Group.Destroy();
        return true;
    }

    /// <summary>Destroys every pool's group object and empties the registry; the on-created callbacks stay.</summary>
    public void DestroyAll()
    {
        foreach (SpawnPool pool in mPools.Values.ToArray())
            pool.Group.Destroy();
        mPools.Clear();
    }

    public bool ContainsKey(string poolName)
    {
        DropDestroyed();
        return mPools.ContainsKey(poolName);
    }

    public bool TryGetValue(string poolName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SpawnPool? pool)
    {
        DropDestroyed();
        return mPools.TryGetValue(poolName, out pool);
    }

    /// <summary>Adds a callback run with the pool of that name whenever one is registered.</summary>
    public void AddOnCreateDelegate(string poolName, Action<SpawnPool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        mOnCreatedDelegates[poolName] = mOnCreatedDelegates.TryGetValue(poolName, out Action<SpawnPool>? existing)
            ? existing + callback
            : callback;
    }

    public void RemoveOnCreatedDelegate(string poolName, Action<SpawnPool> callback)
    {
        if (!mOnCreatedDelegates.TryGetValue(poolName, out Action<SpawnPool>? existing))
        {
            LogManager.Common.Error("No OnCreatedDelegates found in {0}", poolName);
            return;
        }
        if (existing - callback is { } rest)
            mOnCreatedDelegates[poolName] = rest;
        else
            mOnCreatedDelegates.Remove(poolName);
    }

    public override string ToString()
    {
        DropDestroyed();
        return "[" + string.Join(", ", mPools.Keys) + "]";
    }

    private void DropDestroyed()
    {
        for (int i = mPools.Count - 1; i >= 0; i--)
            if (mPools.GetAt(i).Value.Group.IsDestroyed)
                mPools.RemoveAt(i);
    }
}

using System.Globalization;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// The copies of one template in a <see cref="SpawnPool"/>: spawned ones (oldest first) and parked ones (inactive,
/// under the pool's group, oldest first). Its load makes and parks <see cref="LoadCount"/> copies.
/// </summary>
public class PrefabPool : EnumeratorLoad
{
    private readonly List<GameObject> mSpawned = [];
    private readonly List<GameObject> mDespawned = [];

    public PrefabPool(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Prefab = template;
        PrefabGO = template;
        LoaderName = $"[{template.Name}]-pool";
        AddLoader(Loader());
    }

    /// <summary>The template.</summary>
    public GameObject? Prefab { get; set; }

    /// <summary>The template by which this pool is found; see <see cref="InspectorInstanceConstructor"/>.</summary>
    public GameObject? PrefabGO { get; private set; }

    /// <summary>Copies to make and park when the pool loads.</summary>
    public int LoadCount { get; set; } = 1;

    public bool IsLimit { get; set; } = true;

    /// <summary>The most copies of the template there may be, while <see cref="IsLimit"/>.</summary>
    public int LimitAmount { get; set; } = 10;

    /// <summary>The owner, set when this joins it.</summary>
    public SpawnPool? SpawnPool { get; internal set; }

    public List<GameObject> Spawned => [.. mSpawned];

    public List<GameObject> Despawned => [.. mDespawned];

    public int TotalCount => mSpawned.Count + mDespawned.Count;

    private SpawnPool Owner =>
        SpawnPool ?? throw new InvalidOperationException($"the template pool {LoaderName} belongs to no spawn pool");

    private static Logger Effect => LogManager.GetLogger("Effect", false, null) ?? LogManager.Common;

    public void InspectorInstanceConstructor() => PrefabGO = Prefab;

    public GameObject? SpawnNew() => SpawnNew(Vector3.Zero, Quaternion.Identity);

    /// <summary>A new spawned copy, at the template's placement where <paramref name="pos"/> and
    /// <paramref name="rot"/> are zero and identity; null, with an error line, at the limit.</summary>
    public GameObject? SpawnNew(Vector3 pos, Quaternion rot)
    {
        SpawnPool owner = Owner;
        GameObject template = PrefabGO ?? throw new InvalidOperationException($"the template pool {LoaderName} has no template");
        if (IsLimit && TotalCount >= LimitAmount)
        {
            Effect.Error("SpawnPool {0} ({1}) Limit Reached", owner.PoolName, template.Name);
            return null;
        }
        if (pos == Vector3.Zero)
            pos = template.Position;
        if (rot == Quaternion.Identity)
            rot = template.Rotation;
        GameObject copy = owner.InstantiatePrefab(template, pos, rot);
        NameInstance(copy);
        if (!owner.DontReparent)
            copy.SetParent(owner.Group, true);
        mSpawned.Add(copy);
        return copy;
    }

    /// <summary>
    /// Hands out the oldest parked copy, placed at <paramref name="pos"/> and <paramref name="rot"/> where they are
    /// not zero and identity and with its active flag set to <paramref name="beShow"/>; with none parked, a new copy
    /// (which keeps the template's active flag).
    /// </summary>
    public GameObject? SpawnInstance(Vector3 pos, Quaternion rot, bool beShow)
    {
        SpawnPool owner = Owner;
        if (IsLimit && mSpawned.Count > LimitAmount)
        {
            GameObject oldest = mSpawned[0];
            DespawnInstance(oldest);
            owner.Spawned.Remove(oldest);
        }
        while (mDespawned.Count > 0)
        {
            GameObject copy = mDespawned[0];
            mDespawned.RemoveAt(0);
            if (copy.IsDestroyed)
            {
                // It is dropped; the next parked copy, or a new one, takes its place.
                Effect.Error("do not delete a despawned instance directly!");
                continue;
            }
            mSpawned.Add(copy);
            if (pos != Vector3.Zero)
                copy.Position = pos;
            if (rot != Quaternion.Identity)
                copy.Rotation = rot;
            if (copy.Active != beShow)
                copy.Active = beShow;
            return copy;
        }
        return SpawnNew(pos, rot);
    }

    /// <summary>Parks a copy: under the owner's group, inactive, last of the parked ones.</summary>
    public void DespawnInstance(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        mSpawned.Remove(instance);
        // A copy destroyed from outside can only be forgotten.
        if (instance.IsDestroyed)
            return;
        instance.SetParent(Owner.Group, true);
        mDespawned.Add(instance);
        instance.Active = false;
    }

    public bool Contain(GameObject instance)
    {
        if (PrefabGO is not { IsDestroyed: false })
            Effect.Error("SpawnPool {0} PrefabPool.PrefabGO is null", SpawnPool?.PoolName);
        return mSpawned.Contains(instance) || mDespawned.Contains(instance);
    }

    /// <summary>Takes in a copy made elsewhere: parked when <paramref name="despawn"/>, else spawned.</summary>
    public void AddUnpooled(GameObject instance, bool despawn)
    {
        ArgumentNullException.ThrowIfNull(instance);
        NameInstance(instance);
        if (despawn)
        {
            instance.Active = false;
            mDespawned.Add(instance);
        }
        else
        {
            mSpawned.Add(instance);
        }
    }

    /// <summary>Appends the copy's number, at least three digits: 001, 012, 1234.</summary>
    public void NameInstance(GameObject instance) =>
        instance.Name += (TotalCount + 1).ToString("#000", CultureInfo.InvariantCulture);

    public void OnDestroy()
    {
        Prefab = null;
        PrefabGO = null;
        mSpawned.Clear();
        mDespawned.Clear();
    }

    /// <summary>The preload: one step makes and parks <see cref="LoadCount"/> copies.</summary>
    public IEnumerator<float> Loader()
    {
        for (int i = 0; i < LoadCount; i++)
            if (SpawnNew() is { } copy)
                DespawnInstance(copy);
        yield return 1;
    }

    internal bool HoldsSpawned(GameObject instance) => mSpawned.Contains(instance);

    internal bool HoldsParked(GameObject instance) => mDespawned.Contains(instance);
}

/// <summary>Template name to template; one entry per name.</summary>
public sealed class PrefabsDict
{
    private readonly OrderedDictionary<string, GameObject> mPrefabs = new(StringComparer.Ordinal);

    public int Count => mPrefabs.Count;

    public bool ContainKey(string name) => mPrefabs.ContainsKey(name);

    public bool TryGetValue(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameObject? template) =>
        mPrefabs.TryGetValue(name, out template);

    /// <summary>Adds a template; a second template of a name already held is not reachable by name and is only
    /// warned about.</summary>
    public void Add(string name, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!mPrefabs.TryAdd(name, template))
            LogManager.Common.Warning("Prefab name {0} is already taken; spawn that template by itself", name);
    }

    public bool Remove(string name) => mPrefabs.Remove(name);

    public override string ToString() => "[" + string.Join(", ", mPrefabs.Keys) + "]";
}

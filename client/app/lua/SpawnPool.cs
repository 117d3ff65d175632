using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;
using IM;
using Platform;

namespace Client.App;

/// <summary>
/// A named pool of copies of several templates, one <see cref="PrefabPool"/> each, living on its group object:
/// parked copies wait inactive under <see cref="Group"/> and go with it. Loading the pool (stepping it) preloads its
/// templates one after another. Main thread only.
/// </summary>
public sealed class SpawnPool : EnumeratorLoad
{
    private readonly List<PrefabPool> mPrefabPools = [];

    /// <summary>Every copy of this pool that is spawned now.</summary>
    internal readonly List<GameObject> Spawned = [];

    /// <summary>Makes the pool on <paramref name="group"/> and registers it under the group's name without "Pool"
    /// and "(Clone)".</summary>
    /// <param name="poolCount">Takes no part.</param>
    public SpawnPool(GameObject group, int poolCount)
    {
        ArgumentNullException.ThrowIfNull(group);
        Group = group;
        PoolName = group.Name.Replace("Pool", string.Empty, StringComparison.Ordinal)
            .Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        LoaderName = $"[{PoolName}]-SpawnPool";
        SpawnKeeper.Pools.Add(this);
    }

    public string PoolName { get; }

    /// <summary>Not read by the pool.</summary>
    public bool MatchPoolScale { get; set; }

    /// <summary>When set, copies spawned without a parent stay where they were made instead of moving under
    /// <see cref="Group"/>.</summary>
    public bool DontReparent { get; set; }

    public GameObject Group { get; }

    /// <summary>Replaces the copying of templates for this pool when set.</summary>
    public Func<GameObject, Vector3, Quaternion, GameObject>? InstantiateDelegates { get; set; }

    /// <summary>Kept for callers that register one; the pool never destroys copies.</summary>
    public Action<GameObject>? DestroyDelegates { get; set; }

    /// <summary>Template name to template.</summary>
    public PrefabsDict Prefabs { get; } = new();

    public void CreatePrefabPool(PrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        GameObject template = prefabPool.PrefabGO
            ?? throw new ArgumentException("the template pool has no template", nameof(prefabPool));
        if (GetPrefabPool(template) != null)
        {
            LogManager.Common.Error("Prefab:{0} is already in SpawnPool {1}", template.Name, PoolName);
            return;
        }
        prefabPool.SpawnPool = this;
        mPrefabPools.Add(prefabPool);
        Prefabs.Add(template.Name, template);
        AddLoader(prefabPool);
    }

    public PrefabPool? GetPrefabPool(GameObject template)
    {
        foreach (PrefabPool prefabPool in mPrefabPools)
        {
            if (prefabPool.PrefabGO is not { IsDestroyed: false } held)
                LogManager.Common.Error("SpawnPool {0} PrefabGO is null", PoolName);
            else if (held == template)
                return prefabPool;
        }
        return null;
    }

    /// <summary>
    /// Hands out a copy of the template: a parked one or a new one. With a parent, the copy goes under it at the
    /// template's placement, or at <paramref name="pos"/> and <paramref name="rot"/> taken as local values where they
    /// are not zero and identity; without one, at <paramref name="pos"/> and <paramref name="rot"/> in the scene
    /// where given. Null when the template is not pooled here or its limit is reached.
    /// </summary>
    public GameObject? Spawn(GameObject template, Vector3 pos, Quaternion rot, GameObject? parent = null, bool beShow = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (GetPrefabPool(template) is not { } prefabPool)
        {
            LogManager.Common.Error("prefab:{0} not pooled in:{1}", template.Name, PoolName);
            return null;
        }
        if (prefabPool.SpawnInstance(pos, rot, beShow) is not { } copy)
            return null;
        if (parent != null)
        {
            copy.SetParent(parent, true);
            copy.LocalPosition = template.Position;
            copy.LocalRotation = template.Rotation;
            if (pos != Vector3.Zero)
                copy.LocalPosition = pos;
            if (rot != Quaternion.Identity)
                copy.LocalRotation = rot;
        }
        else if (!DontReparent && copy.Parent != Group)
        {
            copy.SetParent(Group, true);
        }
        Spawned.Add(copy);
        return copy;
    }

    public GameObject? Spawn(GameObject template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    public GameObject? Spawn(GameObject template, GameObject? parent) =>
        Spawn(template, Vector3.Zero, Quaternion.Identity, parent);

    public GameObject? Spawn(GameObject template, GameObject? parent, Vector3 pos) =>
        Spawn(template, pos, Quaternion.Identity, parent);

    /// <summary>Hands out a copy left inactive (a new one keeps the template's own active flag).</summary>
    public GameObject? SpawnInActive(GameObject template) =>
        Spawn(template, Vector3.Zero, Quaternion.Identity, null, false);

    public GameObject? Spawn(string name, GameObject? parent) =>
        FindTemplate(name) is { } template ? Spawn(template, parent) : null;

    public GameObject? Spawn(string name, GameObject? parent, Vector3 pos) =>
        FindTemplate(name) is { } template ? Spawn(template, parent, pos) : null;

    public GameObject? Spawn(string name, Vector3 pos, Quaternion rot, GameObject? parent = null) =>
        FindTemplate(name) is { } template ? Spawn(template, pos, rot, parent) : null;

    public GameObject? SpawnInActive(string name) =>
        FindTemplate(name) is { } template ? SpawnInActive(template) : null;

    /// <summary>Parks a spawned copy inactive under <see cref="Group"/>.</summary>
    public void Despawn(GameObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        bool despawned = false;
        foreach (PrefabPool prefabPool in mPrefabPools)
        {
            if (prefabPool.HoldsSpawned(instance))
            {
                prefabPool.DespawnInstance(instance);
                despawned = true;
            }
            else if (prefabPool.HoldsParked(instance))
            {
                LogManager.Common.Error("SpawnPool {0} :{1} has already been despawned:", PoolName, instance.Name);
                return;
            }
        }
        if (despawned)
            Spawned.Remove(instance);
        else
            LogManager.Common.Error("SpawnPool {0}:{1} not find in SpawnPool", PoolName, instance.Name);
    }

    /// <summary>Moves the copy under <paramref name="parent"/> first, then despawns it.</summary>
    public void Despawn(GameObject instance, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!instance.IsDestroyed)
            instance.SetParent(parent, true);
        Despawn(instance);
    }

    public void DespawnAll()
    {
        foreach (GameObject instance in Spawned.ToArray())
            Despawn(instance);
    }

    public bool IsSpawned(GameObject instance) => Spawned.Contains(instance);

    /// <summary>A new copy of the template at the given world placement.</summary>
    public GameObject InstantiatePrefab(GameObject template, Vector3 pos, Quaternion rot) =>
        InstantiateDelegates is { } instantiate
            ? instantiate(template, pos, rot)
            : InstanceHandler.InstantiatePrefab(template, pos, rot, Group.Scene);

    private GameObject? FindTemplate(string name)
    {
        if (Prefabs.TryGetValue(name, out GameObject? template))
            return template;
        LogManager.Common.Error("can not find prefab with name:{0},in {1}", name, Prefabs);
        return null;
    }
}

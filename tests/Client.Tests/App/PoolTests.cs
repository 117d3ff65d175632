/*
 * Tests the client's object pools and its staged loader. PlainPoolTests uses ordinary classes,
 * with small private doubles that count the hooks, resets and steps they receive. PoolTests uses
 * scene objects: its constructor gives each test a host scene with one template, and the tests
 * spawn, despawn and destroy copies of it. SpawnKeeper.Pools is static and outlives a test, so
 * Dispose empties it before the scene goes. Spawn pools report misuse through log lines, which the
 * tests check straight after the call.
 */
using System.Numerics;
using Client.App;
using Platform;

namespace Client.Tests.App;

public sealed class PlainPoolTests
{
    /// <summary>
    /// Records its hooks in call order. HeapObjectPool is static per type argument, so a private
    /// type keeps the counts free of other tests' objects.
    /// </summary>
    private sealed class Hooked : IHeapObjectInterface
    {
        public readonly List<string> Calls = [];

        public void OnInit() => Calls.Add("init");
        public void OnPop() => Calls.Add("pop");
        public void OnPush() => Calls.Add("push");
    }

    private abstract class Item : IResetable
    {
        public int Resets;

        public void Reset() => Resets++;
    }

    private sealed class Spark : Item;

    private sealed class Smoke : Item;

    [Fact]
    public void HeapPoolHandsBackWhatWasGivenWithItsHooks()
    {
        Hooked made = HeapObjectPool<Hooked>.GetObject();
        Assert.Equal(["init", "pop"], made.Calls);

        HeapObjectPool<Hooked>.PutObject(made);
        Assert.Equal(1, HeapObjectPool<Hooked>.GetCount());
        Assert.Same(made, HeapObjectPool<Hooked>.GetObject());
        Assert.Equal(["init", "pop", "push", "pop"], made.Calls);
        Assert.Equal(0, HeapObjectPool<Hooked>.GetCount());
    }

    [Fact]
    public void InstancePoolResetsOnlyReusedObjectsAndKeepsOneStackPerType()
    {
        var resetByPool = new List<Item>();
        var pool = new ObjectPool<Item>(4, resetByPool.Add);

        Spark spark = pool.New<Spark>();
        Assert.Equal(0, spark.Resets);
        Assert.Empty(resetByPool);
        Assert.Equal(1, pool.ObjectCount);

        pool.Store(spark);
        // A Spark is parked here, but a request for a Smoke must not take it, so a new object is
        // built and the count rises to 2. The next Spark request gets the parked one back, reset
        // once.
        Smoke smoke = pool.New<Smoke>();
        Assert.Equal(2, pool.ObjectCount);
        Assert.Same(spark, pool.New<Spark>());
        Assert.Equal(1, spark.Resets);
        Assert.Equal([spark], resetByPool);
        Assert.Equal(0, smoke.Resets);

        // New is what sets up the stack for a type, so a pool that never made a Spark throws when
        // asked to store one.
        Assert.Throws<KeyNotFoundException>(() => new ObjectPool<Item>(1, null).Store(spark));
    }

    /// <summary>
    /// A scripted loader whose progress is the given values. Current is 0 before the first move and
    /// stays at the last value past the end. At least one value is needed, since an empty list
    /// would give index -1.
    /// </summary>
    private sealed class Steps(params float[] values) : IEnumerator<float>
    {
        private int mIndex = -1;

        public int Moves;

        public float Current => mIndex < 0 ? 0 : values[Math.Min(mIndex, values.Length - 1)];

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            Moves++;
            mIndex++;
            return mIndex < values.Length;
        }

        public void Reset() { }

        public void Dispose() { }
    }

    [Fact]
    public void StagedLoadRunsItsLoadersInTurnWithOneOverallProgress()
    {
        var first = new Steps(0.5f, 1);
        var second = new Steps(1);
        var third = new Steps(0.25f, 1);
        var load = new EnumeratorLoad();
        load.AddLoader(first);
        load.AddLoader(second);
        load.AddLoader(third);

        var progress = new List<float>();
        while (load.MoveNext())
            progress.Add(load.Current);
        progress.Add(load.Current);

        // Each of the three loaders is worth a third: with two done and the third at 0.25,
        // progress is (1 + 1 + 0.25) / 3. The step that completes the load returns false, so its 1
        // is read after the loop.
        float[] expected = [0.5f / 3, 1f / 3, 2f / 3, 2.25f / 3, 1];
        Assert.Equal(expected, progress, (a, b) => Math.Abs(a - b) < 1e-6f);
        // A loader is done once its Current reaches 1, without being asked for a final false:
        // first would return false only on its third move, yet it is moved twice.
        Assert.Equal([2, 1, 2], new[] { first.Moves, second.Moves, third.Moves });

        Assert.False(new EnumeratorLoad().MoveNext());
    }
}

public sealed class PoolTests : IDisposable
{
    private readonly HostSceneLoop mHost = new();
    private readonly GameObject mTemplate;

    public PoolTests()
    {
        // Templates wait inactive; copies take the template's own flag, so keep this one active itself.
        GameObject shelf = mHost.Scene.CreateObject("shelf");
        mTemplate = shelf.CreateChild("Fx");
        mTemplate.LocalPosition = new Vector3(0, 2, 0);
        shelf.Active = false;
    }

    /// <summary>
    /// Pools go first, while the scene that holds their objects still exists. Without this, a name
    /// such as Fx would still be taken when the next test creates its pool.
    /// </summary>
    public void Dispose()
    {
        SpawnKeeper.Pools.DestroyAll();
        mHost.Dispose();
    }

    /// <summary>
    /// Each MoveNext carries the preloading on, so running it to the end leaves loadCount inactive
    /// copies parked. The name must be free, because Create returns null for one in use and the
    /// loop would then throw.
    /// </summary>
    private SpawnPool LoadedPool(string name, int loadCount, int limit, GameObject? parent = null)
    {
        SpawnPool pool = SpawnKeeper.Pools.Create(name, [new(mTemplate, loadCount)], true, limit, parent)!;
        while (pool.MoveNext()) { }
        return pool;
    }

    private static string[] Names(IEnumerable<GameObject> objects) => objects.Select(o => o.Name).ToArray();

    /// <summary>
    /// Takes the lines the host has gathered and passes if one starts with Error and holds the
    /// text, so call it right after the action that logs.
    /// </summary>
    private void AssertLogged(string text) =>
        Assert.Contains(mHost.TakeLines(), line => line.StartsWith("Error") && line.Contains(text));

    [Fact]
    public void CreatingRegistersThePoolUnderItsNameWithoutPool()
    {
        var created = new List<SpawnPool>();
        SpawnKeeper.Pools.AddOnCreateDelegate("Fx", created.Add);

        // The word Pool is cut from the registered name, so FxPool is found under Fx and fires the
        // delegate added for Fx. The group object is named from the full argument plus Pool.
        SpawnPool pool = SpawnKeeper.Pools.Create("FxPool", [new(mTemplate, 1)], true, 5, null)!;

        Assert.Contains(mHost.TakeLines(), line => line.StartsWith("Warning") && line.Contains("FxPool has the word 'Pool' in it"));
        Assert.Equal("FxPoolPool", pool.Group.Name);
        Assert.Equal("Fx", pool.PoolName);
        Assert.Equal([pool], created);
        Assert.True(SpawnKeeper.Pools.TryGetValue("Fx", out SpawnPool? found) && found == pool);

        Assert.Null(SpawnKeeper.Pools.Create("Fx", [], true, 5, null));
        AssertLogged("A pool with the name 'Fx' already exists");

        // Each created.Add makes a new delegate, but delegates with the same target and method
        // compare equal, so the first removal succeeds. The second finds nothing and logs.
        SpawnKeeper.Pools.RemoveOnCreatedDelegate("Fx", created.Add);
        SpawnKeeper.Pools.RemoveOnCreatedDelegate("Fx", created.Add);
        AssertLogged("No OnCreatedDelegates found in Fx");

        LoadedPool("Hud", 0, 5);
        Assert.Equal("[Fx, Hud]", SpawnKeeper.Pools.ToString());
    }

    [Fact]
    public void LoadingParksNumberedInactiveCopiesThatSpawnsReuseOldestFirst()
    {
        SpawnPool pool = LoadedPool("Fx", 3, 10);

        Assert.Equal(["Fx001", "Fx002", "Fx003"], Names(pool.Group.Children));
        Assert.All(pool.Group.Children, copy => Assert.False(copy.Active));
        PrefabPool prefabPool = pool.GetPrefabPool(mTemplate)!;
        Assert.Equal(3, prefabPool.Despawned.Count);

        GameObject first = pool.Spawn(mTemplate)!;
        GameObject second = pool.Spawn("Fx", new Vector3(5, 0, 0), Quaternion.Identity)!;
        Assert.Equal(["Fx001", "Fx002"], Names([first, second]));
        Assert.True(first.Active && pool.IsSpawned(first));
        Assert.Same(pool.Group, first.Parent);
        // A reused copy stays where it was parked unless told otherwise.
        Assert.Equal(new Vector3(0, 2, 0), first.Position);
        Assert.Equal(new Vector3(5, 0, 0), second.Position);

        pool.Despawn(first);
        Assert.False(first.Active || pool.IsSpawned(first));
        // Despawned works as a queue: two spawns took Fx001 and Fx002 from the front, leaving
        // Fx003, and the returned Fx001 joins at the back.
        Assert.Equal(["Fx003", "Fx001"], Names(prefabPool.Despawned));
        Assert.Same(pool.GetPrefabPool(mTemplate)!.Spawned.Single(), second);

        pool.Despawn(first);
        AssertLogged("SpawnPool Fx :Fx001 has already been despawned:");
        pool.Despawn(mTemplate);
        AssertLogged("SpawnPool Fx:Fx not find in SpawnPool");
        Assert.Null(pool.Spawn("Nope", null));
        AssertLogged("can not find prefab with name:Nope,in [Fx]");

        pool.DespawnAll();
        Assert.Equal(3, prefabPool.Despawned.Count);
        Assert.Empty(prefabPool.Spawned);
    }

    [Fact]
    public void TheLimitStopsNewCopiesAndGrowthNamesThemOnward()
    {
        // One copy is preloaded and the limit is 2: the first spawn reuses Fx001, the second
        // builds Fx002, and the third is refused. Both copies are out by then, so the limit counts
        // spawned copies too.
        SpawnPool pool = LoadedPool("Fx", 1, 2);

        GameObject parked = pool.Spawn(mTemplate)!;
        GameObject grown = pool.Spawn(mTemplate)!;
        Assert.Equal(["Fx001", "Fx002"], Names([parked, grown]));
        // A new copy is placed as the template is.
        Assert.Equal(mTemplate.Position, grown.Position);
        mHost.TakeLines();

        Assert.Null(pool.Spawn(mTemplate));
        AssertLogged("SpawnPool Fx (Fx) Limit Reached");
        Assert.Equal(2, pool.GetPrefabPool(mTemplate)!.TotalCount);
    }

    [Fact]
    public void SpawningInactiveLeavesAReusedCopyOffButANewCopyTakesTheTemplatesFlag()
    {
        SpawnPool pool = LoadedPool("Fx", 1, 5);

        GameObject reused = pool.SpawnInActive(mTemplate)!;
        Assert.False(reused.Active);
        Assert.True(pool.IsSpawned(reused));

        // Nothing is parked now, so a new copy is made with the template's own flag, which is on
        // even though its shelf is off.
        GameObject made = pool.SpawnInActive("Fx")!;
        Assert.True(made.Active);
        Assert.Equal("Fx002", made.Name);
    }

    [Fact]
    public void WithAParentThePositionIsLocalToIt()
    {
        SpawnPool pool = LoadedPool("Fx", 2, 5);
        GameObject parent = mHost.Scene.CreateObject("hud");
        // Moving the parent off the origin makes the two readings differ: local (1, 0, 0) is (11,
        // 0, 0) in the world.
        parent.LocalPosition = new Vector3(10, 0, 0);

        GameObject placed = pool.Spawn(mTemplate, parent, new Vector3(1, 0, 0))!;
        Assert.Same(parent, placed.Parent);
        Assert.Equal(new Vector3(1, 0, 0), placed.LocalPosition);

        // Without a position it sits where the template sits, relative to the parent.
        GameObject plain = pool.Spawn(mTemplate, parent)!;
        Assert.Equal(new Vector3(0, 2, 0), plain.LocalPosition);

        pool.Despawn(placed, null);
        Assert.Same(pool.Group, placed.Parent);
        Assert.False(placed.Active);
    }

    [Fact]
    public void ACopyDestroyedWhileParkedIsSkippedWithAnError()
    {
        SpawnPool pool = LoadedPool("Fx", 2, 5);
        // The first child is Fx001, the oldest parked copy and so the next in line. The pool finds
        // it destroyed, logs, drops it from the total and goes on to Fx002.
        GameObject lost = pool.Group.Children[0];
        lost.Destroy();

        GameObject spawned = pool.Spawn(mTemplate)!;
        AssertLogged("do not delete a despawned instance directly!");
        Assert.Equal("Fx002", spawned.Name);
        Assert.Equal(1, pool.GetPrefabPool(mTemplate)!.TotalCount);
    }

    [Fact]
    public void PoolsGoWithTheirGroupObjectAndTheirNameIsFreeAgain()
    {
        GameObject holder = mHost.Scene.CreateObject("match");
        SpawnPool pool = LoadedPool("Fx", 2, 5, holder);
        GameObject spawned = pool.Spawn(mTemplate)!;
        Assert.Same(holder, pool.Group.Parent);

        // The group hangs under holder, so it and its copies are destroyed too, and the pool
        // leaves the registry without a call to Destroy.
        holder.Destroy();
        Assert.True(spawned.IsDestroyed);
        Assert.False(SpawnKeeper.Pools.ContainsKey("Fx"));
        Assert.Equal(0, SpawnKeeper.Pools.Count);

        SpawnPool again = LoadedPool("Fx", 1, 5);
        Assert.True(SpawnKeeper.Pools.Destroy("Fx"));
        Assert.True(again.Group.IsDestroyed);
        Assert.False(SpawnKeeper.Pools.Destroy("Fx"));
        AssertLogged("SpawnKeeper: Unable to destroy 'Fx'. Not in SpawnKeeper");

        SpawnPool kept = LoadedPool("Fx", 1, 5);
        // Remove only unregisters the pool and leaves its group alive, so the test destroys the
        // group itself at the end.
        Assert.True(SpawnKeeper.Pools.Remove(kept));
        Assert.False(kept.Group.IsDestroyed);
        Assert.False(SpawnKeeper.Pools.Remove(kept));
        AssertLogged("SpawnKeeper: Unable to remove 'Fx' .Pool not in Spawnkeeper");
        kept.Group.Destroy();
    }

    [Fact]
    public void PoolLoadLoadsTheTemplatesThenBuildsAndPreloadsThePool()
    {
        GameObject ring = mHost.Scene.CreateObject("Ring");
        // Keys are resource, slash, object name, while the loader below receives the object name
        // first. Missing has no entry, so its load gives null.
        var assets = new Dictionary<string, GameObject> { ["fx/Fx"] = mTemplate, ["fx/Ring"] = ring };
        var finished = new List<SpawnPool>();
        var load = new PoolLoad("Match",
            [new PoolRes("fx", "Fx", 2), new PoolRes("fx", "Missing", 1), new PoolRes("fx", "Ring", 1)],
            (obj, res) => assets.GetValueOrDefault($"{res}/{obj}"), finished.Add);

        var progress = new List<float>();
        while (load.MoveNext())
            progress.Add(load.Current);
        progress.Add(load.Current);

        // Loading the three templates fills the first half in sixths, the failed one included;
        // building and preloading the pool fills the second. The missing template is logged and
        // left out, and the pool is built from the others.
        float[] expected = [1f / 6, 2f / 6, 3f / 6, 0.5f, 0.75f, 1];
        Assert.Equal(expected, progress, (a, b) => Math.Abs(a - b) < 1e-6f);
        AssertLogged("Missing");
        SpawnPool pool = Assert.Single(finished);
        Assert.Equal("Match", pool.PoolName);
        Assert.Equal(["Fx001", "Fx002", "Ring001"], Names(pool.Group.Children));
        Assert.Equal(50, pool.GetPrefabPool(ring)!.LimitAmount);
    }

    [Fact]
    public void RecyclersHandBackOldestFirstAndCleanUpWhatTheyHold()
    {
        GameObjectPool objects = GameObjectPool.Instance;
        objects.RegisterPrefab(mTemplate);
        GameObjectRecycler recycler = objects.GetRecycler("Fx")!;
        Assert.Same(objects.GameObject, recycler.GameObject.Parent);
        Assert.Equal("Fx", recycler.GameObject.Name);

        GameObject a = objects.GetPooledObject("Fx")!;
        GameObject b = objects.GetPooledObject(mTemplate)!;
        Assert.NotSame(a, b);
        Assert.Equal(["Fx", "Fx"], Names([a, b]));

        a.LocalPosition = new Vector3(3, 3, 3);
        objects.Recycle(a);
        // Recycling a parked copy again must change nothing. If it queued a twice, the two
        // requests further down would return a and a instead of a and b.
        objects.Recycle(a);
        Assert.True(objects.TryRecycle(b));
        Assert.Same(recycler.GameObject, a.Parent);
        Assert.False(a.Active);
        Assert.Equal(mTemplate.Position, a.LocalPosition);
        Assert.False(objects.TryRecycle(mHost.Scene.CreateObject("stranger")));

        Assert.Same(a, objects.GetPooledObject("Fx"));
        Assert.True(a.Active);
        Assert.Same(b, objects.TryGetObject(mTemplate));
        Assert.NotSame(a, objects.GetPooledObject("Fx"));

        objects.Recycle(a);
        // Flush destroys the parked copies but keeps the recycler, which still takes b back. Clear
        // destroys the recycler too, after which the name yields null.
        objects.Flush();
        Assert.True(a.IsDestroyed);
        objects.Recycle(b);
        objects.Clear();
        Assert.True(b.IsDestroyed && recycler.IsDestroyed);
        Assert.Null(objects.GetPooledObject("Fx"));
    }
}

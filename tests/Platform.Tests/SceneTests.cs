/*
 * Pins down the order in which a scene calls component hooks and how objects are activated, moved,
 * copied and destroyed. Probe components write "name.Hook" entries into one shared log; a test
 * sets up a tree, drives frames through TestLoop and compares the log with the exact sequence
 * expected. TakeLog empties the log, so each comparison covers only what happened since the last
 * call. Callbacks on the probes change the scene in the middle of a phase. The dormancy tests at
 * the end use Sleeper, which counts its fixed updates and logs nothing.
 */
namespace Platform.Tests;

public class SceneTests
{
    private readonly TestLoop mTest = new();
    /// <summary>
    /// Shared by the probes of one test, so entries from different objects keep their true order.
    /// </summary>
    private readonly List<string> mLog = [];

    /// <summary>
    /// On an active object the probe's Awake and OnEnable are logged before this returns; on an
    /// inactive one they wait for activation.
    /// </summary>
    private Probe Add(GameObject target, string name) => target.AddComponent(new Probe(name, mLog));

    /// <summary>
    /// Expands a phase into its entries: "Update" with a1 and b gives "a1.Update" and "b.Update".
    /// </summary>
    private static string[] Hooks(string hook, params string[] names) => names.Select(n => $"{n}.{hook}").ToArray();

    private string[] TakeLog()
    {
        // The copy has to be made before clearing, or the caller would get an empty log.
        string[] taken = [.. mLog];
        mLog.Clear();
        return taken;
    }

    /// <summary>A(a1, a2) / B(b) / C(c) and a second root D(d), created and attached out of tree order.</summary>
    private (GameObject A, GameObject B, GameObject C, GameObject D) BuildTree()
    {
        GameObject a = mTest.Scene.CreateObject("A");
        GameObject d = mTest.Scene.CreateObject("D");
        GameObject b = a.CreateChild("B");
        GameObject c = mTest.Scene.CreateObject("C", b);
        // Attaching runs d, a1, c, b, a2, while the tree order is a1, a2, b, c, d. A phase that
        // followed creation or attachment order would therefore fail the comparison.
        Add(d, "d");
        Add(a, "a1");
        Add(c, "c");
        Add(b, "b");
        Add(a, "a2");
        return (a, b, c, d);
    }

    [Fact]
    public void AHookOverriddenInABaseTypeRuns()
    {
        // LateFromBase declares no hook itself, so its late update runs only if inherited
        // overrides are recognised.
        GameObject obj = mTest.Scene.CreateObject("X");
        obj.AddComponent(new LateFromBase(mLog));
        Frames(2);
        Assert.Equal(["base.LateUpdate", "base.LateUpdate"], TakeLog());
    }

    [Fact]
    public void APhaseRunsForTheComponentsAttachedNowWhateverWasAttachedAndDestroyedBefore()
    {
        // Only late updates at first; then a component with every hook, destroyed and replaced by a copy.
        GameObject obj = mTest.Scene.CreateObject("X");
        obj.AddComponent(new LateFromBase(mLog));
        Frames(1);
        Probe probe = Add(mTest.Scene.CreateObject("Y"), "p");
        Frames(1);
        Assert.Equal(["base.LateUpdate", "p.Awake", "p.OnEnable", "p.Start", "p.Update", "base.LateUpdate", "p.LateUpdate", "p.Draw"], TakeLog());
        // The copy wakes at once and logs under the same name "p". The original's OnDisable and
        // OnDestroy follow, so the Start after them belongs to the copy.
        GameObject copy = mTest.Scene.Instantiate(probe.GameObject);
        probe.GameObject.Destroy();
        Frames(1);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy", "p.Start", "p.Update", "base.LateUpdate", "p.LateUpdate", "p.Draw"], TakeLog());
        copy.Destroy();
        obj.Destroy();
        Frames(1);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], TakeLog());
        // With both objects gone the phases had nothing left to run; a newcomer must bring them
        // back.
        Add(mTest.Scene.CreateObject("Z"), "z");
        Frames(1);
        Assert.Equal(["z.Awake", "z.OnEnable", "z.Start", "z.Update", "z.LateUpdate", "z.Draw"], TakeLog());
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            mTest.Frame();
    }

    private abstract class LateBase(List<string> log) : Component
    {
        protected override void LateUpdate() => log.Add("base.LateUpdate");
    }

    private sealed class LateFromBase(List<string> log) : LateBase(log);

    [Fact]
    public void PhasesRunInOrderAndEachWalksTheTreeParentFirst()
    {
        BuildTree();
        // The wake-up entries are dropped here and the Start entries after the first frame, which
        // leaves only the repeating phases to compare.
        TakeLog();
        mTest.Frame();
        TakeLog();

        mTest.Frame(0.04); // two fixed steps at 50 Hz
        string[] tree = ["a1", "a2", "b", "c", "d"];
        // A phase finishes the whole tree before the next begins. Update comes ahead of the fixed
        // steps, and the first fixed step covers all the components before the second starts.
        string[] expected =
        [
            .. Hooks("Update", tree), .. Hooks("FixedUpdate", tree), .. Hooks("FixedUpdate", tree),
            .. Hooks("LateUpdate", tree), .. Hooks("Draw", tree),
        ];
        Assert.Equal(expected, TakeLog());
    }

    [Fact]
    public void EachFrameRunsWhoTakesPartNowInTheTreeOrderOfNow()
    {
        // A phase keeps its list between frames; every change to who runs or in what order must show in the next frame.
        (GameObject a, GameObject b, GameObject c, GameObject d) = BuildTree();
        mTest.Frame();
        TakeLog();
        // Runs one frame and returns the names that updated. The dot in ".Update" keeps out
        // LateUpdate and FixedUpdate entries, and the slice cuts "a1.Update" down to "a1".
        string[] Updates()
        {
            mTest.Frame();
            return [.. TakeLog().Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.')])];
        }

        Assert.Equal(["a1", "a2", "b", "c", "d"], Updates());
        // As a new root, C goes behind the existing root D.
        c.SetParent(null);
        Assert.Equal(["a1", "a2", "b", "d", "c"], Updates());
        // D becomes the last child of A, behind B. The tree has changed, but the walk happens to
        // give the same order.
        d.SetParent(a);
        Assert.Equal(["a1", "a2", "b", "d", "c"], Updates());
        // B now hangs below D, so d runs before b.
        b.SetParent(d);
        Assert.Equal(["a1", "a2", "d", "b", "c"], Updates());
        // Switching D off silences B below it too.
        d.Active = false;
        Assert.Equal(["a1", "a2", "c"], Updates());
        d.Active = true;
        // GetComponent finds the first probe, a1; a2 on the same object keeps running.
        a.GetComponent<Probe>()!.Enabled = false;
        Assert.Equal(["a2", "d", "b", "c"], Updates());
        Probe late = Add(b, "b2");
        Assert.Equal(["a2", "d", "b", "b2", "c"], Updates());
        late.Destroy();
        c.Destroy();
        Assert.Equal(["a2", "d", "b"], Updates());
    }

    [Fact]
    public void LifecycleHooksRunOnceAndInOrder()
    {
        GameObject active = mTest.Scene.CreateObject("active");
        GameObject dormant = mTest.Scene.CreateObject("dormant");
        dormant.Active = false;
        Probe p = Add(active, "p");
        Add(dormant, "q");
        Assert.Equal(["p.Awake", "p.OnEnable"], TakeLog()); // q sleeps until its object is active

        mTest.Frame();
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate", "p.Draw"], TakeLog());

        // Switching off and on again gives OnDisable and OnEnable, but no second Awake or Start.
        p.Enabled = false;
        p.Enabled = true;
        dormant.Active = true;
        Assert.Equal(["p.OnDisable", "p.OnEnable", "q.Awake", "q.OnEnable"], TakeLog());

        // 0.02 s is one fixed step at 50 Hz. The pending q.Start runs before the first Update,
        // even that of p, which stands earlier in the tree.
        mTest.Frame(0.02);
        Assert.Equal(
            ["q.Start", "p.Update", "q.Update", "p.FixedUpdate", "q.FixedUpdate", "p.LateUpdate", "q.LateUpdate",
                "p.Draw", "q.Draw"],
            TakeLog());
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void InactiveObjectsAndDisabledComponentsAreSkipped(string switchedOff)
    {
        GameObject parent = mTest.Scene.CreateObject("parent");
        GameObject child = parent.CreateChild("child");
        // The bystander proves that the frame and its fixed step really ran, so the probe's
        // silence is due to the switch.
        Add(mTest.Scene.CreateObject("bystander"), "other");
        Probe probe = Add(child, "probe");
        mTest.Frame();

        // Picks which of three switches the case turns; the last arm handles "component".
        Action<bool> set = switchedOff switch
        {
            "object" => on => child.Active = on,
            "parent" => on => parent.Active = on,
            _ => on => probe.Enabled = on,
        };
        set(false);
        // Holds in the parent case too, where neither the child nor the probe was changed.
        Assert.False(probe.IsActiveAndEnabled);
        TakeLog();

        mTest.Frame(0.02);
        string[] skipped = TakeLog();
        Assert.DoesNotContain(skipped, entry => entry.StartsWith("probe.", StringComparison.Ordinal));
        Assert.Contains("other.FixedUpdate", skipped);

        set(true);
        mTest.Frame(0.02);
        // Coming back brings OnEnable only: Awake and Start have already run and are not repeated.
        Assert.Equal(["probe.OnEnable", "probe.Update", "probe.FixedUpdate", "probe.LateUpdate", "probe.Draw"],
            TakeLog().Where(entry => entry.StartsWith("probe.", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObjectsAddedDuringAnUpdateWakeAtOnceAndRunFromTheNextFrame()
    {
        var (a, _, _, d) = BuildTree();
        mTest.Frame();
        // The callback runs again in the second frame, and without this flag it would add another
        // pair of objects.
        bool added = false;
        ((Probe)a.Components[0]).OnUpdate = _ =>
        {
            if (added)
                return;
            added = true;
            Add(mTest.Scene.CreateObject("N"), "n");
            Add(d.CreateChild("E"), "e");
        };
        TakeLog();

        // The newcomers wake inside a1's Update but join no phase of this frame, not even the
        // later ones. The slice [1..] skips a1.Update, which is already listed ahead of the
        // wake-ups.
        mTest.Frame(0.02);
        string[] tree = ["a1", "a2", "b", "c", "d"];
        Assert.Equal(
            [
                "a1.Update", "n.Awake", "n.OnEnable", "e.Awake", "e.OnEnable", .. Hooks("Update", tree)[1..],
                .. Hooks("FixedUpdate", tree), .. Hooks("LateUpdate", tree), .. Hooks("Draw", tree),
            ],
            TakeLog());

        // Starts run in the order of attachment, n before e. The phases follow the tree, where E
        // lies under D and N is the last root, so e comes before n.
        mTest.Frame(0.02);
        string[] grown = [.. tree, "e", "n"];
        Assert.Equal(
            [
                "n.Start", "e.Start", .. Hooks("Update", grown), .. Hooks("FixedUpdate", grown),
                .. Hooks("LateUpdate", grown), .. Hooks("Draw", grown),
            ],
            TakeLog());
    }

    [Fact]
    public void ObjectsDestroyedDuringAPhaseStopAtOnceAndLeaveWhenItEnds()
    {
        var (a, b, c, d) = BuildTree();
        mTest.Frame();
        ((Probe)a.Components[0]).OnUpdate = _ => b.Destroy();
        Probe dProbe = (Probe)d.Components[0];
        // Only the component is destroyed here; its object D stays in the scene.
        dProbe.OnFixedUpdate = p => p.Destroy();
        TakeLog();

        // B and its child C are disabled on the spot and miss their Update, but their OnDestroy
        // waits until the Update phase has ended. D's probe goes the same way in the fixed phase,
        // so it has no LateUpdate or Draw.
        mTest.Frame(0.02);
        Assert.Equal(
            [
                "a1.Update", "b.OnDisable", "c.OnDisable", "a2.Update", "d.Update", "b.OnDestroy", "c.OnDestroy",
                "a1.FixedUpdate", "a2.FixedUpdate", "d.FixedUpdate", "d.OnDisable", "d.OnDestroy",
                "a1.LateUpdate", "a2.LateUpdate", "a1.Draw", "a2.Draw",
            ],
            TakeLog());
        Assert.True(b.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Empty(a.Children);
        Assert.Empty(d.Components);
        Assert.Null(d.GetComponent<Probe>());
        // A destroyed object refuses new children and components, also when it went down with its
        // parent, as C did.
        Assert.Throws<InvalidOperationException>(() => b.CreateChild("late"));
        Assert.Throws<InvalidOperationException>(() => c.AddComponent(new Probe("late", mLog)));
    }

    [Fact]
    public void DestroyingOutsideAFrameFinishesAtOnceIncludingWhatOnDestroyDestroys()
    {
        GameObject first = mTest.Scene.CreateObject("first");
        GameObject second = mTest.Scene.CreateObject("second");
        // Destroying the first object triggers the destruction of the second from inside
        // OnDestroy.
        Add(first, "f").OnDestroyed = _ => second.Destroy();
        Add(second, "s");
        TakeLog();

        // No phase is running, so there is no end to wait for: both objects are gone when the call
        // returns.
        first.Destroy();
        Assert.Equal(["f.OnDisable", "f.OnDestroy", "s.OnDisable", "s.OnDestroy"], TakeLog());
        Assert.Empty(mTest.Scene.Roots);
    }

    [Fact]
    public void ShowingAndHidingAnObjectMakesNoGarbage()
    {
        GameObject tip = mTest.Scene.CreateObject("tip");
        for (int i = 0; i < 5; i++)
            tip.AddComponent<Sleeper>();
        tip.CreateChild("icon").AddComponent<Sleeper>();
        tip.CreateChild("label").CreateChild("rim").AddComponent<Sleeper>();
        mTest.Frame();
        // One round of hiding and showing before measuring keeps first-time allocations out of the
        // count.
        tip.Active = false;
        tip.Active = true;

        // The copies are rented from the shared pool, which a full collection elsewhere in the run may trim, so
        // that one round rents anew.
        long least = global::Tests.Shared.Garbage.LeastOf(3, _ =>
        {
            // A toggle that allocates would do so in every round, so even the lowest figure would
            // be above zero.
            for (int i = 0; i < 50; i++)
            {
                tip.Active = false;
                tip.Active = true;
            }
        });
        Assert.Equal(0, least);
        Assert.True(tip.Children.All(c => c.ActiveInHierarchy));
    }

    [Fact]
    public void ComponentsThatNeverWokeGetNoOnDestroy()
    {
        GameObject dormant = mTest.Scene.CreateObject("dormant");
        dormant.Active = false;
        // On an inactive object the probe never gets Awake, so destroying it logs nothing at all,
        // not even OnDisable.
        Add(dormant, "q");
        dormant.Destroy();
        Assert.Empty(mLog);
    }

    [Fact]
    public void ReparentingFollowsTheNewParentsActivityAndRefusesCycles()
    {
        GameObject off = mTest.Scene.CreateObject("off");
        off.Active = false;
        GameObject mover = mTest.Scene.CreateObject("mover");
        GameObject inner = mover.CreateChild("inner");
        Add(inner, "i");
        TakeLog();

        // Moving below an inactive parent disables the whole subtree, and moving out enables it
        // again, without any Active flag of its own being touched.
        mover.SetParent(off);
        Assert.False(inner.ActiveInHierarchy);
        mover.SetParent(null);
        Assert.Equal(["i.OnDisable", "i.OnEnable"], TakeLog());
        Assert.Equal([off, mover], mTest.Scene.Roots);

        // An object can't go below its own descendant, below itself or into another scene.
        Assert.Throws<ArgumentException>(() => mover.SetParent(inner));
        Assert.Throws<ArgumentException>(() => mover.SetParent(mover));
        Assert.Throws<ArgumentException>(() => mover.SetParent(new TestLoop().Scene.CreateObject("elsewhere")));
        // The refused moves have left the tree as it was.
        Assert.Same(mover, inner.Parent);
    }

    [Fact]
    public void MisuseIsRefused()
    {
        GameObject target = mTest.Scene.CreateObject("target");
        Probe probe = Add(target, "p");
        // A component belongs to one object at a time, and one that was never attached can't be
        // destroyed.
        Assert.Throws<InvalidOperationException>(() => mTest.Scene.CreateObject("other").AddComponent(probe));
        Assert.Throws<InvalidOperationException>(() => new Probe("loose", mLog).Destroy());

        // Calling Step or Draw from inside a frame throws. With no failure handler subscribed, the
        // exception passes through the component and out of the outer Step.
        probe.OnUpdate = _ => mTest.Loop.Step();
        Assert.Throws<InvalidOperationException>(() => mTest.Loop.Step());
        probe.OnUpdate = _ => mTest.Loop.Draw();
        Assert.Throws<InvalidOperationException>(() => mTest.Loop.Step());
        // The failed frame leaves the loop usable.
        probe.OnUpdate = null;
        mTest.Frame(0.02);
        Assert.Contains("p.FixedUpdate", mLog);
    }

    [Fact]
    public void AStartThatThrowsDoesNotLoseTheOthersStarts()
    {
        GameObject target = mTest.Scene.CreateObject("target");
        // Attached first, so its Start fails before the one of "after" has had its turn.
        target.AddComponent<ThrowingStart>();
        Add(target, "after");
        Assert.Throws<InvalidOperationException>(() => mTest.Loop.Step());
        TakeLog();

        // The missed Start is made up in the next frame, and the failed one is not tried again, or
        // this frame would throw too.
        mTest.Frame(0.02);
        Assert.Equal(["after.Start", "after.Update", "after.FixedUpdate", "after.LateUpdate", "after.Draw"], TakeLog());
    }

    [Fact]
    public void WithAHandlerAComponentThatThrowsIsSwitchedOffAndReportedAndTheFrameGoesOn()
    {
        var failures = new List<(Component, Exception)>();
        // Subscribing changes what a failure does: it is reported here and no longer thrown out of
        // the frame.
        mTest.Scene.ComponentFailed += (c, e) => failures.Add((c, e));
        GameObject target = mTest.Scene.CreateObject("target");
        Probe broken = Add(target, "broken");
        Add(target, "after");
        broken.OnUpdate = _ => throw new KeyNotFoundException("MatchShow: no condition score for WideOpen");
        mTest.Frame(0.02);

        var (who, what) = Assert.Single(failures);
        Assert.Same(broken, who);
        Assert.IsType<KeyNotFoundException>(what);
        // Being switched off is what keeps the broken component from failing again in the next
        // frame.
        Assert.False(broken.Enabled);
        Assert.Contains("after.Update", mLog);
        Assert.Contains("after.Draw", mLog);
        // Without clearing, entries from the first frame would blur the checks on the second.
        TakeLog();
        mTest.Frame(0.02);
        Assert.DoesNotContain("broken.Update", mLog);
        Assert.Contains("after.Update", mLog);
    }

    [Fact]
    public void DestroyingAnObjectWithManyChildrenTakesThemAllAndLeavesItsSiblings()
    {
        GameObject parent = mTest.Scene.CreateObject("parent");
        GameObject sibling = mTest.Scene.CreateObject("sibling");
        // Each child has a child of its own, so 40,000 objects go down with the parent.
        for (int i = 0; i < 20_000; i++)
            parent.CreateChild("c").CreateChild("g");
        // Copied beforehand, because the parent's list is empty after the destruction.
        GameObject[] children = [.. parent.Children];
        parent.Destroy();
        mTest.Frame(0.02);

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Empty(parent.Children);
        Assert.Equal([sibling], mTest.Scene.Roots);
    }

    private sealed class ThrowingStart : Component
    {
        protected override void Start() => throw new InvalidOperationException("broken start");
    }
}

/// <summary>Counts its fixed updates; dormant on request.</summary>
internal sealed class Sleeper : Component
{
    /// <summary>
    /// Copied along by Instantiate, so a copy goes on counting from its original's number.
    /// </summary>
    public int FixedUpdates;

    /// <summary>
    /// Opens the component's Dormant state to the tests.
    /// </summary>
    public bool Asleep
    {
        get => Dormant;
        set => Dormant = value;
    }

    protected override void FixedUpdate() => FixedUpdates++;
}

/// <summary>
/// Dormancy decides whether the fixed phase runs at all, not who takes part in it: one awake
/// component brings the dormant ones along, as the counts below show.
/// </summary>
public class DormantComponentTests
{
    private readonly TestLoop mTest = new();

    /// <summary>
    /// Turns steps into frame time: two steps at 50 per second are 0.04 s.
    /// </summary>
    private void FixedSteps(int steps) => mTest.Frame(steps / mTest.Time.FixedStepRate);

    [Fact]
    public void APhaseOfDormantComponentsOnlyIsLeftOutAndOneAwakeComponentRunsThemAll()
    {
        mTest.Frame();
        Sleeper first = mTest.Scene.CreateObject("a").AddComponent<Sleeper>();
        Sleeper second = mTest.Scene.CreateObject("b").AddComponent<Sleeper>();
        first.Asleep = second.Asleep = true;
        FixedSteps(2);
        Assert.Equal((0, 0), (first.FixedUpdates, second.FixedUpdates));

        second.Asleep = false;
        FixedSteps(2);
        // Only the second component is awake, yet the first, still dormant, counts both steps as
        // well.
        Assert.Equal((2, 2), (first.FixedUpdates, second.FixedUpdates));

        // A destroyed component's waking does not count: the phase is left out again.
        second.Asleep = true;
        second.GameObject.Destroy();
        second.Asleep = false;
        FixedSteps(2);
        Assert.Equal(2, first.FixedUpdates);

        // A copy starts awake, its original stays dormant.
        Sleeper copy = mTest.Scene.Instantiate(first.GameObject).GetComponent<Sleeper>()!;
        Assert.False(copy.Asleep);
        FixedSteps(1);
        // The copy began with the 2 it took over and is awake, so the single step raises both to
        // 3.
        Assert.Equal((3, 3), (first.FixedUpdates, copy.FixedUpdates));
        copy.GameObject.Destroy();
        // With the copy gone only the dormant original is left, so its count stays at 3.
        FixedSteps(1);
        Assert.Equal(3, first.FixedUpdates);
    }
}

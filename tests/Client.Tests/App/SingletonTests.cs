/*
 * Checks how ComponentSingleton creates, keeps, replaces and isolates a service. HostSceneLoop
 * opens statics for the current flow, builds a loop with its own scene and makes that scene the
 * singletons' host, so that Service.Instance has a place to create its object. xUnit constructs
 * the test class anew for each test, which gives it a fresh host. Frames run where a test calls
 * Loop.Step, and log lines are read back through TakeLines.
 */
using Client.App;
using IM;
using Platform;

namespace Client.Tests.App;

/// <summary>A loop whose scene hosts the singletons, recording the log lines written meanwhile.</summary>
internal sealed class HostSceneLoop : IDisposable, ILogAppender
{
    private sealed class StillClock : IClock
    {
        public double Now => 0;
    }

    /// <summary>
    /// Field initialisers run in the order written and before the constructor body, so the flow's
    /// statics are open before the loop and its scene are made.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    public readonly GameLoop Loop = new(new StillClock());
    public readonly List<string> Lines = [];
    private readonly IDisposable mHosting;
    // Appenders hear every test running at the time; the loop keeps its own flow's lines.
    private readonly FlowMark mFlow;

    public HostSceneLoop()
    {
        mHosting = ComponentSingleton.HostInFlow(Loop.Scene);
        // Append reads the mark and can be called from another test's thread once registered, so
        // the mark is taken first and the registration comes last.
        mFlow = FlowStatics.Mark();
        LogManager.RegisterAppender(this);
    }

    public Scene Scene => Loop.Scene;

    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (!mFlow.IsCurrent)
            return;
        lock (Lines)
            Lines.Add($"{level}: {message}");
    }

    /// <summary>The lines written since the last call.</summary>
    public string[] TakeLines()
    {
        // Copying and clearing under one lock keeps a line appended from another thread from being
        // lost between the two.
        lock (Lines)
        {
            string[] taken = [.. Lines];
            Lines.Clear();
            return taken;
        }
    }

    public void Dispose()
    {
        // Undone from the outside in: teardown lines are not recorded, and the scene's objects are
        // destroyed while the hosting and the flow's statics are still there for them.
        LogManager.UnregisterAppender(this);
        Loop.Scene.DestroyAll();
        mHosting.Dispose();
        mStatics.Dispose();
    }
}

public sealed class SingletonTests : IDisposable
{
    private readonly HostSceneLoop mHost = new();

    public void Dispose() => mHost.Dispose();

    private sealed class Service : ComponentSingleton<Service>
    {
        public int Inits;
        /// <summary>
        /// Lets a test act in the middle of a frame, while the loop is updating components.
        /// </summary>
        public Action? OnUpdate;

        public override void Init() => Inits++;

        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void FirstReadCreatesTheServiceUnderTheRootAndLaterReadsKeepIt()
    {
        Service service = Service.Instance;

        // No frame has run yet, so Init was called by the read itself.
        Assert.Equal(1, service.Inits);
        Assert.Equal("Service", service.GameObject.Name);
        GameObject root = Assert.Single(mHost.Scene.Roots);
        Assert.Equal("SingletonRoot", root.Name);
        Assert.Same(root, service.GameObject.Parent);
        Assert.Same(root, ComponentSingleton.Root);

        mHost.Loop.Step();
        Assert.Same(service, Service.Instance);
        Assert.Single(root.Children);
        Assert.Equal(1, service.Inits);
    }

    [Fact]
    public void AFlowHostingItsOwnSceneGetsItsOwnServiceAndLeavesThisFlowsAlone()
    {
        Service mine = Service.Instance;
        Service? theirs = null;
        bool theirsKept = false;

        // Another flow hands out its own last; this one must find its service again, not make a second.
        var thread = new Thread(() =>
        {
            using var other = new HostSceneLoop();
            theirs = Service.Instance;
            // Results go to captured locals and are asserted after the join, because an exception
            // on this thread would end the whole test process.
            theirsKept = ReferenceEquals(theirs, Service.Instance) && other.Scene.Roots.Single().Children.Count == 1;
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the other flow did not end");

        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
        Assert.True(theirsKept);
        // The other host was disposed before its thread ended, so this also shows that its
        // teardown left this flow's service registered.
        Assert.Same(mine, Service.Instance);
        Assert.True(Service.HasInstance);
        Assert.Single(Assert.Single(mHost.Scene.Roots).Children);
        Assert.Equal(1, mine.Inits);
    }

    [Fact]
    public void ReadsBesideAnotherFlowsHostKeepTheirServiceAndAllocateNothing()
    {
        const int ROUNDS = 20;
        Service mine = Service.Instance;
        // The two semaphores make the flows take strict turns: each measured read comes straight
        // after a read by the other flow.
        using var theirTurn = new SemaphoreSlim(0);
        using var myTurn = new SemaphoreSlim(0);
        // Started without this test's flow: a host with statics of its own, as a parallel test's is.
        var thread = new Thread(() =>
        {
            using var other = new HostSceneLoop();
            for (int i = 0; i < ROUNDS && theirTurn.Wait(TimeSpan.FromSeconds(30)); i++)
            {
                _ = Service.Instance;
                myTurn.Release();
            }
        });
        thread.UnsafeStart();

        long allocated = 0;
        for (int i = 0; i < ROUNDS; i++)
        {
            theirTurn.Release();
            Assert.True(myTurn.Wait(TimeSpan.FromSeconds(30)), "the other flow did not read");
            // The counter is per thread, and only the property read lies between its two readings,
            // so neither the other flow nor the assertions add to the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Service read = Service.Instance;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(mine, read);
        }
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the other flow did not end");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ADisposedServiceIsRecreatedAndItsLateDestructionLeavesTheNewOne()
    {
        Service first = Service.Instance;
        Service? second = null;
        // Disposed during a frame, the old one is only torn down when the phase ends, after the new one exists.
        first.OnUpdate = () =>
        {
            first.Dispose();
            second = Service.Instance;
        };
        mHost.Loop.Step();
        // The second frame gives the old service's destruction time to disturb the new one before
        // anything is checked.
        mHost.Loop.Step();

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Same(second, Service.Instance);
        Assert.Equal(1, second.Inits);
        Assert.Equal(["Service"], ComponentSingleton.Root.Children.Select(c => c.Name));

        second.Dispose();
        Service third = Service.Instance;
        Assert.NotSame(second, third);
        Assert.Same(ComponentSingleton.Root, third.GameObject.Parent);
    }

    [Fact]
    public void OnePlacedInTheSceneRegistersAndMovesUnderTheRootWhileADuplicateIsOnlyLogged()
    {
        GameObject level = mHost.Scene.CreateObject("level");
        Service placed = level.CreateChild("placed").AddComponent<Service>();

        Assert.Same(placed, Service.Instance);
        Assert.Equal(1, placed.Inits);
        Assert.Equal(ComponentSingleton.ROOT_NAME, placed.GameObject.Parent?.Name);
        // Drops the lines so far, so the search below sees only what adding the duplicate logs.
        mHost.TakeLines();

        Service duplicate = level.AddComponent<Service>();
        Assert.Contains(mHost.TakeLines(), line => line.StartsWith("Error") && line.Contains("Singleton duplicated class:Service"));
        Assert.Equal(0, duplicate.Inits);
        Assert.Same(level, duplicate.GameObject);
        Assert.False(duplicate.IsDestroyed);

        // The duplicate goes with the level; the placed service had moved out from under it and
        // must stay registered.
        level.Destroy();
        Assert.Same(placed, Service.Instance);
        Assert.False(placed.IsDestroyed);
    }
}

using Client.App;
using Client.Match.AI;
using Platform;

namespace Client.Tests.App;

/// <summary>
/// Tests whose transfers must fail on 0.3 s of silence and no sooner: beside the other tests on a loaded machine a
/// frame of theirs can stall that long, so they run alone after the rest.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class StallTimingCollection
{
    public const string NAME = "Stall timing";
}

/// <summary>A frame loop on a manual clock that also hosts the component singletons, an event bus and the process's
/// statics of its own, for the test's flow only.</summary>
internal sealed class AppHost : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly IDisposable mDriver = AIMatchDriver.InFlow();
    private readonly ManualClock mClock = new();
    private readonly IDisposable mHosting;
    private readonly IDisposable mEvents = EventEngine.OpenInFlow();

    public AppHost()
    {
        Loop = new GameLoop(mClock);
        mHosting = ComponentSingleton.HostInFlow(Loop.Scene);
        Frame(0);
    }

    public GameLoop Loop { get; }

    public Scene Scene => Loop.Scene;

    /// <summary>Runs one whole frame that lasts <paramref name="seconds"/> of real time.</summary>
    public void Frame(double seconds)
    {
        mClock.Now += seconds;
        Loop.Step();
        Loop.Draw();
    }

    public void Frames(int count, double seconds)
    {
        for (int i = 0; i < count; i++)
            Frame(seconds);
    }

    public void Dispose()
    {
        Loop.Scene.DestroyAll();
        mHosting.Dispose();
        mEvents.Dispose();
        mDriver.Dispose();
        mStatics.Dispose();
    }

    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }
}

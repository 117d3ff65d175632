using Client.App;
using Platform;

namespace Client.Tests.App;

/// <summary>Tests that touch process-wide state of the application shell never run alongside others.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AppStaticsCollection
{
    public const string NAME = "Application shell statics";
}

/// <summary>A frame loop on a manual clock that also hosts the component singletons and an event bus of its own,
/// for the test's flow only.</summary>
internal sealed class AppHost : IDisposable
{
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
    }

    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }
}

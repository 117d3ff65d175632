using IM;

namespace Core.Tests.math;

public class SingletonTests
{
    private sealed class Service : Singleton<Service>
    {
    }

    private sealed class FlowService : Singleton<FlowService>
    {
    }

    [Fact]
    public void InstanceIsLazyAndDestroyGivesAFreshOne()
    {
        // Its own flow, so that no other test of the process reads what this one destroys.
        using IDisposable flow = Service.InFlow();
        var first = Service.Instance;
        Assert.Same(first, Service.Instance);

        Service.Instance = new Service();
        Assert.Same(first, Service.Instance);

        Service.Destroy();
        Assert.NotSame(first, Service.Instance);
    }

    [Fact]
    public void AFlowsInstanceIsItsAloneAndReachesTheThreadsItStarts()
    {
        FlowService process = FlowService.Instance;
        var own = new FlowService();
        FlowService? onItsThread = null, onAnother = null;
        using (FlowService.InFlow(own))
        {
            Assert.Same(own, FlowService.Instance);
            var started = new Thread(() => onItsThread = FlowService.Instance);
            started.Start();
            Assert.True(started.Join(TimeSpan.FromSeconds(30)));
            // A thread started without the flow's context sees the process's.
            var apart = new Thread(() => onAnother = FlowService.Instance);
            apart.UnsafeStart();
            Assert.True(apart.Join(TimeSpan.FromSeconds(30)));

            // Destroying in the flow drops the flow's own; the process's stays.
            FlowService.Destroy();
            Assert.NotSame(own, FlowService.Instance);
            Assert.NotSame(process, FlowService.Instance);
        }
        Assert.Same(own, onItsThread);
        Assert.Same(process, onAnother);
        Assert.Same(process, FlowService.Instance);
    }
}

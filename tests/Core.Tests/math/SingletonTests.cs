using IM;

namespace Core.Tests.math;

public class SingletonTests
{
    private sealed class Service : Singleton<Service>
    {
    }

    [Fact]
    public void InstanceIsLazyAndDestroyGivesAFreshOne()
    {
        var first = Service.Instance;
        Assert.Same(first, Service.Instance);

        Service.Instance = new Service();
        Assert.Same(first, Service.Instance);

        Service.Destroy();
        Assert.NotSame(first, Service.Instance);
    }
}

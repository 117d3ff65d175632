namespace Platform.Tests;

public sealed class GameObjectSearchTests
{
    private readonly TestLoop mTest = new();

    [Fact]
    public void ADescendantIsFoundNearestFirstAndDestroyedObjectsAreSkipped()
    {
        GameObject root = mTest.Scene.CreateObject("Hand");
        GameObject deep = root.CreateChild("Arm").CreateChild("Hand");
        GameObject near = root.CreateChild("Hand");
        GameObject gone = root.CreateChild("Gone");
        gone.CreateChild("Inside");
        gone.Destroy();

        // A child of the name wins over a grandchild met earlier in child order; the root itself is not a descendant.
        Assert.Same(near, root.FindDescendant("Hand"));
        Assert.Same(root, root.FindSelfOrDescendant("Hand"));
        Assert.Same(deep, root.FindPath("Arm/Hand"));
        near.Destroy();
        Assert.Same(deep, root.FindDescendant("Hand"));
        Assert.Null(root.FindDescendant("Gone"));
        Assert.Null(root.FindDescendant("Inside"));
        Assert.Null(root.FindPath("Arm/Missing"));
        Assert.Null(root.FindPath("Hand"));
    }
}

/*
 * Checks that Instantiate makes independent copies of object trees, and that local and world
 * placement agree when parents move or change. Marker writes a line to a shared log when it wakes,
 * so the copy tests can tell which objects woke, in what order and how complete they were by then.
 * The placement test compares vectors through Near, with a small tolerance. The objects live in
 * the scene of one TestLoop, which xUnit creates afresh with the log for each test case.
 */
using System.Numerics;

namespace Platform.Tests;

public class CopyAndPlacementTests
{
    private readonly TestLoop mTest = new();
    private readonly List<string> mLog = [];

    /// <summary>Logs its wake-up with what its object holds by then; the log list is shared by its copies.</summary>
    private sealed class Marker : Component
    {
        public required List<string> Log;
        public required string Tag;
        public int Value;

        /// <summary>
        /// The line holds tag, object name, number of children and number of components on those
        /// children. "root:fx:2:2" thus means that both children and their two markers existed when
        /// the root woke.
        /// </summary>
        protected override void Awake() =>
            Log.Add($"{Tag}:{GameObject.Name}:{GameObject.Children.Count}:{GameObject.Children.Sum(c => c.Components.Count)}");
    }

    private static Quaternion QuarterTurnY => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// Rotating through quaternions leaves small rounding errors, so exact equality would fail on
    /// correct results.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void InstantiateCopiesTheSubtreeAndWakesItOnceBuilt()
    {
        GameObject template = mTest.Scene.CreateObject("fx");
        template.LocalPosition = new Vector3(1, 2, 3);
        template.LocalRotation = QuarterTurnY;
        template.AddComponent(new Marker { Log = mLog, Tag = "root", Value = 7 });
        GameObject spark = template.CreateChild("spark");
        spark.AddComponent(new Marker { Log = mLog, Tag = "spark" });
        spark.LocalPosition = Vector3.UnitX;
        GameObject dormant = template.CreateChild("dormant");
        // Switched off before the marker is added, so that the marker does not wake on the
        // template either.
        dormant.Active = false;
        dormant.AddComponent(new Marker { Log = mLog, Tag = "dormant" });
        GameObject parent = mTest.Scene.CreateObject("parent");
        // The template's own markers may log as they are added, so the log is emptied to leave
        // just the copy's lines.
        mLog.Clear();

        GameObject copy = mTest.Scene.Instantiate(template, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal("fx", copy.Name);
        Assert.Equal(["spark", "dormant"], copy.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(QuarterTurnY, copy.LocalRotation);
        Assert.Equal(Vector3.UnitX, copy.Children[0].LocalPosition);
        Assert.False(copy.Children[1].Active);
        Marker copied = Assert.Single(copy.Components.OfType<Marker>());
        Assert.NotSame(template.Components[0], copied);
        Assert.Equal(7, copied.Value);
        // The root woke with its children and their components in place; the inactive child did not wake.
        Assert.Equal(["root:fx:2:2", "spark:spark:0:0"], mLog);
        // Copying must leave the template as it was, with the same children and its one component.
        Assert.Equal(["spark", "dormant"], template.Children.Select(c => c.Name));
        Assert.Single(template.Components);

        // The copy runs as its own object.
        mTest.Frame();
        // Destroying the template shows that the copy does not depend on it.
        template.Destroy();
        Assert.False(copy.IsDestroyed);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void InstantiateCopiesTheTemplatesOwnActiveFlagAndMayPlaceTheCopyInsideTheTemplate()
    {
        GameObject template = mTest.Scene.CreateObject("held");
        template.Active = false;
        template.AddComponent(new Marker { Log = mLog, Tag = "t" });
        GameObject inner = template.CreateChild("inner");

        // The parent lies inside the tree being copied. The copy must reflect the template as it
        // was before, so its own "inner" has no children and does not contain the copy again.
        GameObject copy = mTest.Scene.Instantiate(template, inner);

        Assert.False(copy.Active);
        Assert.Empty(mLog);
        Assert.Equal(["inner"], copy.Children.Select(c => c.Name));
        Assert.Empty(copy.Children[0].Children);

        // The copy still hangs below the inactive template, so it has to be detached before its
        // own Active flag can wake it.
        copy.SetParent(null);
        copy.Active = true;
        Assert.Equal(["t:held:1:0"], mLog);
        // The parent must belong to the scene that makes the copy; one from another loop's scene
        // is rejected.
        Assert.Throws<ArgumentException>(() => mTest.Scene.Instantiate(template, new TestLoop().Scene.CreateObject("x")));
    }

    [Fact]
    public void CopiesKeepTheTagsOfTheirTemplateTree()
    {
        GameObject template = mTest.Scene.CreateObject("tree");
        template.Tag = "tutorial";
        template.CreateChild("line").Tag = "guide";
        template.CreateChild("plain");

        GameObject copy = mTest.Scene.Instantiate(template);

        Assert.Equal("tutorial", copy.Tag);
        Assert.Equal(["guide", ""], copy.Children.Select(c => c.Tag));
        copy.Tag = "other";
        Assert.Equal("tutorial", template.Tag);
    }

    [Fact]
    public void PlacementFollowsTheParentAndReparentingKeepsLocalOrWorldPlacement()
    {
        GameObject parent = mTest.Scene.CreateObject("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = QuarterTurnY;
        GameObject child = parent.CreateChild("child");
        child.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn about Y takes +Z to +X.
        Near(new Vector3(11, 0, 0), child.Position);
        // Subtracting the parent's (10, 0, 0) leaves (0, 5, 0). That lies on the Y axis, so the
        // parent's turn does not change it.
        child.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 5, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        // To face the identity in the world, the child's local rotation must undo its parent's.
        // The dot product of two equal unit quaternions is 1.
        Assert.True(Quaternion.Dot(Quaternion.Inverse(QuarterTurnY), child.LocalRotation) > 0.99999f);

        GameObject other = mTest.Scene.CreateObject("other");
        other.LocalPosition = new Vector3(0, 0, -4);
        // The world position (10, 5, 0) is kept, so the local one becomes (10, 5, 0) - (0, 0, -4)
        // = (10, 5, 4).
        child.SetParent(other, keepWorldPlacement: true);
        Near(new Vector3(10, 5, 0), child.Position);
        Near(new Vector3(10, 5, 4), child.LocalPosition);
        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Rotation) > 0.99999f);

        // Without the flag the local placement is kept instead, so (10, 5, 4) now becomes the
        // world position.
        child.SetParent(null);
        Near(new Vector3(10, 5, 4), child.Position);
    }
}

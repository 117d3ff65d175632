using System.Numerics;
using Platform.Timeline;

namespace Platform.Tests;

public sealed class TimelineExtensionTests
{
    private readonly TestLoop mTest = new();

    [Fact]
    public void ANodeIsFoundByNameAtAnyDepthButByPathOnlyAlongThePath()
    {
        GameObject root = mTest.Scene.CreateObject("root");
        GameObject hand = root.CreateChild("Body").CreateChild("Hand");
        Assert.Same(hand, NodeBindingClip.GetSceneObject(root, "Hand", FindMode.ByName));
        Assert.Null(NodeBindingClip.GetSceneObject(root, "Hand", FindMode.ByPath));
        Assert.Same(hand, NodeBindingClip.GetSceneObject(root, "Body/Hand", FindMode.ByPath));
        Assert.Null(NodeBindingClip.GetSceneObject(root, "Hand", (FindMode)7));
    }

    [Fact]
    public void ANodeBindingClipAttachesItsObjectWithItsOffsetsWhileItPlays()
    {
        var asset = TimelineAsset.Parse("""
            timeline show 2
            track NodeBinding prop
            clip 0.5 1.5 Hand|0,0.1,0|0,90,0
            """);
        GameObject root = mTest.Scene.CreateObject("root");
        GameObject hand = root.CreateChild("Body").CreateChild("Hand");
        GameObject prop = mTest.Scene.CreateObject("prop");
        var director = new TimelineDirector(asset);
        Assert.True(director.Bind("prop", prop));
        director.SetNodeRoot("prop", root);
        director.Play();
        director.Update(0.1f);
        Assert.False(prop.Active);
        director.Update(0.6f);
        Assert.True(prop.Active);
        Assert.Same(hand, prop.Parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), prop.LocalPosition);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, prop.LocalRotation), Vector3.UnitX) < 1e-4f);
        director.Update(1.0f);
        Assert.False(prop.Active);
    }
}

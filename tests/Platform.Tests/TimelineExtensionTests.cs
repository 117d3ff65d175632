/*
 * Tests timelines whose NodeBinding tracks hang an object on a named node of a model. The timeline
 * tests parse a short text, bind an object or a template to the track, give the root to search
 * with SetNodeRoot, then move time by Play and Update or by Sample and look at parent, offset and
 * active state. Binding and root are set before time moves, because the clip's node is looked up
 * below that root. The other tests call the node search, the behaviour and the mixer directly.
 */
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
        // A path starts at the root's children, so Hand alone fails where Body/Hand succeeds.
        Assert.Null(NodeBindingClip.GetSceneObject(root, "Hand", FindMode.ByPath));
        Assert.Same(hand, NodeBindingClip.GetSceneObject(root, "Body/Hand", FindMode.ByPath));
        // A mode outside the named ones finds nothing and does not fall back to a search by name.
        Assert.Null(NodeBindingClip.GetSceneObject(root, "Hand", (FindMode)7));
    }

    [Fact]
    public void ANodeBindingClipAttachesItsObjectWithItsOffsetsWhileItPlays()
    {
        // A clip line holds start and end, then the node, the position offset and the angles in
        // degrees, separated by bars.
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
        // Time runs 0.1, 0.7, 1.7 against a clip from 0.5 to 1.5: before, inside and after.
        director.Update(0.1f);
        Assert.False(prop.Active);
        director.Update(0.6f);
        Assert.True(prop.Active);
        Assert.Same(hand, prop.Parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), prop.LocalPosition);
        // Ninety degrees about Y turns Z into X; rotating a vector checks this without depending
        // on the quaternion's sign.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, prop.LocalRotation), Vector3.UnitX) < 1e-4f);
        director.Update(1.0f);
        Assert.False(prop.Active);
    }

    [Fact]
    public void SampledOutsideAPlayEachClipAttachesToItsOwnNode()
    {
        var asset = TimelineAsset.Parse("""
            timeline show 3
            track NodeBinding prop
            clip 0.5 1.0 Hand|0,0.1,0
            clip 1.5 2.5 Foot|0,0.2,0
            """);
        GameObject root = mTest.Scene.CreateObject("root");
        GameObject body = root.CreateChild("Body");
        GameObject hand = body.CreateChild("Hand"), foot = body.CreateChild("Foot");
        GameObject prop = mTest.Scene.CreateObject("prop");
        var director = new TimelineDirector(asset);
        Assert.True(director.Bind("prop", prop));
        director.SetNodeRoot("prop", root);
        // No Play comes first, so Sample alone has to attach the prop and, at 2 s, move it from
        // the first clip's node to the second's.
        director.Sample(0.75f);
        Assert.Same(hand, prop.Parent);
        director.Sample(2f);
        Assert.Same(foot, prop.Parent);
        Assert.Equal(new Vector3(0, 0.2f, 0), prop.LocalPosition);
    }

    [Fact]
    public void ATemplateTrackPlaysItsOwnCopyMadeAtPlayAndDestroyedAtStop()
    {
        var asset = TimelineAsset.Parse("""
            timeline show 2
            track NodeBinding prop
            clip 0.5 1.5 Hand|0,0.1,0
            """);
        GameObject root = mTest.Scene.CreateObject("root");
        GameObject hand = root.CreateChild("Body").CreateChild("Hand");
        GameObject shelf = mTest.Scene.CreateObject("shelf");
        GameObject template = shelf.CreateChild("prop");
        var director = new TimelineDirector(asset);
        Assert.True(director.BindTemplate("prop", template));
        Assert.False(director.BindTemplate("missing", template));
        director.SetNodeRoot("prop", root);

        var copies = new List<GameObject>();
        // Two plays show that a copy is not reused: each Play makes a new one, and Stop destroys
        // it and clears TemplateCopy.
        for (int play = 0; play < 2; play++)
        {
            director.Play();
            GameObject copy = director.TemplateCopy("prop")!;
            Assert.NotSame(template, copy);
            Assert.DoesNotContain(copy, copies);
            copies.Add(copy);
            director.Update(0.1f);
            Assert.False(copy.Active);
            director.Update(0.6f);
            Assert.True(copy.Active);
            Assert.Same(hand, copy.Parent);
            Assert.Equal(new Vector3(0, 0.1f, 0), copy.LocalPosition);
            director.Stop();
            Assert.True(copy.IsDestroyed);
            Assert.Null(director.TemplateCopy("prop"));
        }
        // The template itself stays where it was, as it was.
        Assert.Same(shelf, template.Parent);
        Assert.True(template.Active);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void TheBehaviourDestroysItsBoundObjectAndTheMixerHidesWhatItIsGiven()
    {
        GameObject parent = mTest.Scene.CreateObject("parent");
        GameObject bound = mTest.Scene.CreateObject("bound");
        var behaviour = new NodeBindingBehaviour(parent, Vector3.Zero, Vector3.Zero);
        // Nothing has been bound yet, so this call must pass without effect; ProcessFrame gives
        // the behaviour the object that the later call destroys.
        behaviour.DestroyTemplate();
        behaviour.ProcessFrame(bound);
        Assert.Same(parent, bound.Parent);
        behaviour.DestroyTemplate();
        Assert.True(bound.IsDestroyed);
        Assert.Null(behaviour.Template);

        GameObject other = mTest.Scene.CreateObject("other");
        new NodeBindingMixer().OnGetTemplate(other);
        Assert.False(other.Active);
        new NodeBindingMixer().OnGetTemplate(null);
    }
}

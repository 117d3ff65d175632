/*
 * Checks how a timeline blender moves an object by a weighted share of the way from an origin to a
 * target, how target texts are parsed, and how a show's blend clips drive this over time. The
 * first tests call the blender and the parser directly. The last one builds a show with a
 * one-track timeline, binds track and cast, and then steps frames, in which a driver advances the
 * show and resets the bone before the blend lifts it.
 */
using Client.Fx;
using Client.Tests.App;
using Platform;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Fx;

public sealed class BlenderTests
{
    /// <summary>
    /// A weight of 0.5 goes half way to A at x 2, giving x 1. With two targets, -0.5 goes half way
    /// to B at z 4, giving z 2, and with one target a negative weight does nothing. The tiny first
    /// weight counts as zero: the comparison is exact, so even a move of 0.000018 would fail.
    /// </summary>
    [Theory]
    [InlineData(0.000009f, false, 0f, 0f)]
    [InlineData(0.5f, false, 1f, 0f)]
    [InlineData(-0.5f, false, 0f, 0f)]
    [InlineData(-0.5f, true, 0f, 2f)]
    public void TheMovedObjectTakesItsShareOfTheWayToATarget(float weight, bool doubleTarget, float x, float z)
    {
        using var host = new AppHost();
        GameObject At(string name, Vector3 p)
        {
            GameObject o = host.Scene.CreateObject(name);
            o.Position = p;
            return o;
        }
        var blender = new TimelinePositionBlender
        {
            DoubleTarget = doubleTarget,
            Origin = At("origin", Vector3.Zero),
            TargetA = At("a", new Vector3(2, 0, 0)),
            TargetB = At("b", new Vector3(0, 0, 4)),
            MoveRoot = At("moved", Vector3.Zero),
            BlendWeight = weight,
        };
        blender.Blend();
        Assert.Equal(new Vector3(x, 0, z), blender.MoveRoot!.Position);
    }

    [Fact]
    public void ABlenderWithoutItsSecondTargetIsIncompleteOnlyWhenItNeedsOne()
    {
        using var host = new AppHost();
        GameObject o = host.Scene.CreateObject("o");
        // One object can fill all the roles, because only the presence of each is checked here.
        var blender = new TimelinePositionBlender { Origin = o, TargetA = o, MoveRoot = o };
        Assert.True(blender.CheckValid());
        blender.DoubleTarget = true;
        Assert.False(blender.CheckValid());
    }

    /// <summary>
    /// Ball stands alone, Basket needs a bone name, and Player needs a numeric index with an
    /// optional bone. Text that does not fit, the empty one included, gives None with index 0 and
    /// no bone instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Ball", TimelinePositionBlenderBinder.TargetType.Ball, 0, "")]
    [InlineData("Basket:Rim", TimelinePositionBlenderBinder.TargetType.Basket, 0, "Rim")]
    [InlineData("Player:1", TimelinePositionBlenderBinder.TargetType.Player, 1, "")]
    [InlineData("Player:0:Head", TimelinePositionBlenderBinder.TargetType.Player, 0, "Head")]
    [InlineData("Player:x", TimelinePositionBlenderBinder.TargetType.None, 0, "")]
    [InlineData("Basket", TimelinePositionBlenderBinder.TargetType.None, 0, "")]
    [InlineData("", TimelinePositionBlenderBinder.TargetType.None, 0, "")]
    public void TargetsReadFromTheirTemplateText(string text, TimelinePositionBlenderBinder.TargetType type, int index, string bone) =>
        Assert.Equal(new TimelinePositionBlenderBinder.BindInfo(type, index, bone), TimelinePositionBlenderBinder.ParseBindInfo(text));

    /// <summary>
    /// The end show's hop: the cast's first player's root bone lifted by a share of its height. The pose puts the
    /// bone back every frame, so the lift follows the blend clips' weights and is gone once they are over.
    /// </summary>
    [Fact]
    public void AShowsBlendClipsLiftTheCastsBoneAndLetItGoAfterTheClips()
    {
        using var host = new AppHost();
        GameObject model = host.Scene.CreateObject("model");
        // Off the origin in x, so the X check in the loop would notice a blend that moved the bone
        // sideways.
        model.Position = new Vector3(3, 0, 0);
        GameObject root = model.CreateChild("Root");
        // The pose holds the root at height 1, so the head is at 1.6 above the model's own origin.
        // That is the full way the blend takes its share of.
        root.CreateChild("Head").LocalPosition = new Vector3(0, 0.6f, 0);
        // The weight rises to 0.2 between 0.4 s and 0.7 s and is back at 0 at 1 s, well before the
        // timeline's end at 2 s.
        ShowSequence show = new(host.Scene.CreateObject("show"), new Platform.Timeline.TimelineDirector(Platform.Timeline.TimelineAsset.Parse("""
            timeline end 2
            track PositionBlend Hop
            clip 0.4 0.7 0>0.2
            clip 0.7 1 0.2>0
            """)));
        show.Root.AddComponent<TimelineBlendExecuter>();
        // Carries the same name as the track, and BindBlendTracks has to bind this object's
        // blender to it.
        GameObject hop = show.Root.CreateChild("Hop");
        TimelinePositionBlender blender = hop.AddComponent<TimelinePositionBlender>();
        hop.AddComponent(new TimelinePositionBlenderBinder
        {
            Origin = TimelinePositionBlenderBinder.ParseBindInfo("Player:0"),
            TargetA = TimelinePositionBlenderBinder.ParseBindInfo("Player:0:Head"),
            MoveRoot = TimelinePositionBlenderBinder.ParseBindInfo("Player:0:Root"),
        });
        MatchShows.BindBlendTracks(show);
        Assert.Same(blender, show.Director.BindingOf("Hop"));
        // The binder's texts become objects only here, once the cast is known; the empty second
        // place must not disturb the first player's binding.
        MatchShowDirectorBinder.BindPlayerList(show, [new CastView(model), null], null, 1);
        Assert.Same(root, blender.MoveRoot);
        host.Scene.CreateObject("driver").AddComponent(new Driver(show, root));

        show.Play();
        // Runs one frame and returns the height above the pose's 1, so each call moves the show on
        // by 0.05 s.
        float Lift()
        {
            host.Frame(0.05);
            return root.Position.Y - 1;
        }
        float highest = 0;
        // Twenty-four frames are 1.2 s, so the last few fall after the clips and have to show no
        // lift.
        for (int i = 0; i < 24; i++)
        {
            float lift = Lift();
            float t = show.Time;
            // The clips' weight worked out anew from the show's time: at 0.55 s it is 0.15 / 0.3 *
            // 0.2 = 0.1, a lift of 0.16.
            float weight = t < 0.4f ? 0 : t < 0.7f ? (t - 0.4f) / 0.3f * 0.2f : t < 1 ? (1 - t) / 0.3f * 0.2f : 0;
            Assert.Equal(weight * 1.6f, lift, 3);
            Assert.Equal(3, root.Position.X, 5);
            highest = Math.Max(highest, lift);
        }
        Assert.True(show.Time > 1.1f);
        // The peak is 0.2 * 1.6 = 0.32, so this shows that the samples came close to the top of
        // the hop.
        Assert.True(highest > 0.3f, highest.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Stands in for the show's clock and the pose that sets the bone each frame, before the late update.
    private sealed class Driver(ShowSequence show, GameObject bone) : Component
    {
        protected override void Update()
        {
            show.Update(Time.DeltaTime);
            // Overwrites the last frame's lift; without it the lifts would add up from frame to
            // frame.
            bone.LocalPosition = new Vector3(0, 1, 0);
        }
    }

    /// <summary>
    /// Only the model is supplied. Head is null, so the target "Player:0:Head" has to be found
    /// among the model's children.
    /// </summary>
    private sealed class CastView(GameObject model) : Client.Match.View.IPlayerView
    {
        public IM.Player Player => throw new NotSupportedException();
        public bool Enabled { get; set; } = true;
        public GameObject? Transform => model;
        public GameObject? Head => null;
        public IReadOnlyDictionary<uint, string> Announcements { get; } = new Dictionary<uint, string>();
        public void SyncMovement() { }
    }
}

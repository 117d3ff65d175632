/*
 * Checks the arm and head IK of a player and the clothing's move onto a skeleton. Most IK tests
 * put a separate IKController on a loaded PlayerView, start a ball chain or a look-at, and then
 * call OnAnimatorIK by hand, so that each call advances the weights by a known time. Setup has to
 * come first, since it gives the controller its chains and look-ats. The data-table test instead
 * reads the controller the player received on loading, and the clothing test runs its components
 * in a small scene through AppHost.
 */
using Client.Tests.App;
using Client.View;
using IM;
using IM.Conv;
using Platform;
using Platform.IK;
using Xunit;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

public sealed class BodyIkTests
{
    /// <summary>
    /// Path of an upper arm from the model's root; both {0} take the side, so Left gives a path
    /// ending in LeftShoulder/LeftArm. The names have to match the skeleton's objects.
    /// </summary>
    private const string ARM = "Root/Bip001/Hips/Spine/Spine1/Chest/{0}Shoulder/{0}Arm";

    /// <summary>
    /// The event starts at time zero and stops at the given end. The target travels in Params as
    /// its enum number, written with the invariant culture before parsing.
    /// </summary>
    private static KeyEvent LookAt(OrientTarget target, string end) =>
        new() { Type = KeyEventType.LookAt, BeginTime = Number.Zero, EndTime = Number.Parse(end), Params = [Number.Parse(((int)target).ToString(System.Globalization.CultureInfo.InvariantCulture))] };

    private static StateInfo State(string normalizedTime, string length) =>
        new(null) { NormalizedTime = Number.Parse(normalizedTime), Length = Number.Parse(length) };

    /// <summary>
    /// Lists each chain from upper arm to hand, so Bones[^1] is the hand, and puts side0 first.
    /// With the defaults index 0 is the left arm and index 1 the right, which the tests rely on.
    /// </summary>
    private static BodyIKData Arms(string side0 = "Left", string side1 = "Right")
    {
        CCDIKData Chain(string side)
        {
            string arm = string.Format(System.Globalization.CultureInfo.InvariantCulture, ARM, side);
            return new CCDIKData
            {
                Weight = 1, Tolerance = 0.001f, MaxIterations = 20,
                Bones = [(arm, 1f), (arm + "/" + side + "ForeArm", 1f), (arm + "/" + side + "ForeArm/" + side + "Hand", 1f)],
            };
        }
        return new BodyIKData { BodyType = 1, CCDIKData = [Chain(side0), Chain(side1)] };
    }

    /// <summary>
    /// Builds a controller beside the player's own, with a look-at of its own to watch. Passing
    /// null for data leaves out the arm data.
    /// </summary>
    private static (IKController Ik, LookAtIk Head) Controller(PlayerView view, BodyIKData? data)
    {
        var head = new LookAtIk { Head = view.Head };
        var ik = new IKController { PlayerView = view };
        ik.Setup(data, modelLookAts: [head]);
        return (ik, head);
    }

    [Fact]
    public void TheBuiltIKTableGivesEachLoadedPlayerHisArmChains()
    {
        // The file keeps every field of the layout.
        var config = new BodyIKConfig();
        BodyIKData written = Arms();
        written.CCDIKData[1].FixTransform = true;
        written.CCDIKData[1].Is2D = true;
        config.Parse("IK/a", ContentBuilder.BodyIKContent.Write(written));
        BodyIKData read = config.Get(1)!;
        Assert.Equivalent(written.CCDIKData, read.CCDIKData, strict: true);
        // The content holds body type 1 again, and a second entry for the same type is rejected
        // even under another file name.
        Assert.Throws<IM.Config.ConfigReadException>(() => config.Parse("IK/b", ContentBuilder.BodyIKContent.Write(written)));

        // Set inside the callback handed to ViewMatch, then taken over by the using below. Usings
        // end in reverse order, so the art source is disposed before the match.
        PlayerArtSource? art = null;
        using var m = new ViewMatch(new Dictionary<int, Client.Match.ViewPlayerInfo>
        {
            [0] = new() { ModelInfo = PlayerOutfits.Default(0) },
            [1] = new() { ModelInfo = PlayerOutfits.Default(1) },
        }, () =>
        {
            ViewMatch.UseClientTables();
            art = new PlayerArtSource();
        });
        using PlayerArtSource source = art!;
        IKController ik = m.PlayerView(0).IKController!;
        Assert.All(ik.BallChains, c => Assert.Equal(3, c.Bones.Count));
        Assert.EndsWith("RightHand", ik.BallChains[1].Bones[^1].Bone.Name);
    }

    [Fact]
    public void ChainsAreBuiltOffFromTheDataAndOnlyEnabledChainsReachTheHandTargets()
    {
        using var m = new ViewMatch();
        m.Frame();
        PlayerView view = m.PlayerView(0);
        (IKController ik, _) = Controller(view, Arms());

        Assert.Equal(2, ik.BallChains.Count);
        Assert.All(ik.BallChains, c => Assert.False(c.Enabled));
        Assert.Equal(3, ik.BallChains[0].Bones.Count);
        Assert.Same(view.Rig.GetIKTarget(Hand.Right), ik.BallChains[1].Target);
        Assert.NotNull(ik.LookAtTarget);
        Assert.Same(view.Transform, ik.LookAtTarget!.Parent);

        GameObject leftHand = ik.BallChains[0].Bones[^1].Bone;
        GameObject rightHand = ik.BallChains[1].Bones[^1].Bone;
        NVector3 leftBefore = leftHand.Position;
        GameObject target = view.Rig.GetIKTarget(Hand.Right)!;
        // Puts the goal about 0.32 from the upper arm, the square root of 0.01 + 0.09, which the
        // chain can reach to within 0.02.
        target.Position = ik.BallChains[1].Bones[0].Bone.Position + new NVector3(0, -0.1f, 0.3f);

        ik.EnableBallIK(Hand.Right, true);
        ik.OnAnimatorIK(ViewMatch.FRAME);

        Assert.True(NVector3.Distance(rightHand.Position, target.Position) < 0.02f);
        Assert.Equal(leftBefore, leftHand.Position);
    }

    [Fact]
    public void ASingleModelChainIsReplacedByTwoAndOnlyTheHandsSwitch()
    {
        var ik = new IKController();
        // Before Setup there are no chains, and enabling one must do nothing rather than fail.
        ik.EnableBallIK(Hand.Left, true);
        Assert.Empty(ik.BallChains);

        var single = new CcdChain();
        ik.Setup(null, [single]);
        Assert.Equal(2, ik.BallChains.Count);
        Assert.DoesNotContain(single, ik.BallChains);
        ik.EnableBallIK(Hand.Left, true);
        // Hold names neither arm, so it leaves the right chain off.
        ik.EnableBallIK(Hand.Hold, true);
        Assert.True(ik.BallChains[0].Enabled);
        Assert.False(ik.BallChains[1].Enabled);
    }

    [Theory]
    // (state time, length, event end, expected ease-in, frames to full weight)
    [InlineData("0", "1", "0.5", 0.1f, 3)]
    [InlineData("0.4", "1", "0.45", 0.05f, 2)]
    public void LookAtEasesInOverAtMostTheRangeAndOutAfterIt(string time, string length, string end, float easeIn, int frames)
    {
        using var m = new ViewMatch();
        m.Frame();
        (IKController ik, LookAtIk head) = Controller(m.PlayerView(0), null);
        Assert.False(head.Enabled);

        ik.StartLookAt(State(time, length), LookAt(OrientTarget.Basket, end));
        Assert.True(head.Enabled);
        // Ease-in is the time left in the range, at most 0.1: from 0 to 0.5 gives 0.1, from 0.4 to
        // 0.45 gives 0.05. At 1/30 per update the first fills in three updates, the second in 1.5,
        // so two.
        Assert.Equal(easeIn, ik.LookAtInfo.EaseInTime, 4);
        for (int i = 0; i < frames; i++)
            ik.OnAnimatorIK(1f / 30);
        Assert.Equal(1, ik.LookAtInfo.Weight, 4);
        Assert.Equal(1, head.PositionWeight, 4);
        Assert.True(NVector3.Distance(Converter.ToEngine(m.Match.Court.RimCenter), ik.LookAtTarget!.Position) < 1e-4f);

        ik.StopLookAt();
        // Easing out takes 0.1 as well: the first half leaves a weight of 0.5 with the head still
        // on, the second brings it to 0 and switches it off.
        ik.OnAnimatorIK(0.05f);
        Assert.Equal(0.5f, head.PositionWeight, 4);
        Assert.True(head.Enabled);
        ik.OnAnimatorIK(0.05f);
        Assert.Equal(0, ik.LookAtInfo.Weight);
        Assert.False(head.Enabled);
    }

    [Fact]
    public void PassedRangeDoesNotStartAndUnsupportedTargetsAreReported()
    {
        using var m = new ViewMatch();
        m.Frame();
        (IKController ik, LookAtIk head) = Controller(m.PlayerView(0), null);

        ik.StartLookAt(State("0.6", "1"), LookAt(OrientTarget.Basket, "0.5"));
        Assert.False(head.Enabled);
        Assert.Null(ik.LookAtInfo.Evt);

        var reported = new List<OrientTarget>();
        ik.UnsupportedTarget += reported.Add;
        NVector3 before = ik.LookAtTarget!.Position;
        ik.StartLookAt(State("0", "1"), LookAt(OrientTarget.Input, "1"));
        ik.OnAnimatorIK(1f / 30);
        ik.OnAnimatorIK(1f / 30);
        // An unsupported target is reported at each update, here twice, and the look-at target
        // stays where it was.
        Assert.Equal([OrientTarget.Input, OrientTarget.Input], reported);
        Assert.Equal(before, ik.LookAtTarget.Position);

        ik.StartLookAt(State("0", "1"), LookAt(OrientTarget.Ball, "1"));
        ik.OnAnimatorIK(1f / 30);
        Assert.True(NVector3.Distance(m.BallView(0).Model!.Position, ik.LookAtTarget.Position) < 1e-4f);
    }

    // The clothing's meshes are copied beside the skeleton root, each skinned to the bones of its names there (a name
    // the skeleton lacks stays unbound and is reported); the clothing object goes. The bone list of the model's mesh
    // is read once its mesh is bound.
    [Fact]
    public void BoneTestRebindsTheClothingOntoTheSkeletonAndGetMeshBoneListsTheBones()
    {
        using var host = new AppHost();
        Scene scene = host.Scene;
        GameObject model = scene.CreateObject("Model");
        GameObject root = model.CreateChild("Root");
        GameObject hips = root.CreateChild("Bip001").CreateChild("Hips");
        GameObject clothing = scene.CreateObject("Clothing");
        var mesh = new Platform.Render.Mesh { Name = "shirt", BoneNames = ["Hips", "Root", "Tail"] };
        // The clothing has a Hips of its own; the copy must use the model's bone of that name
        // instead.
        var own = clothing.CreateChild("Skeleton").CreateChild("Hips");
        var shirt = clothing.CreateChild("Shirt").AddComponent<Platform.Render.SkinnedMeshRenderer>();
        shirt.Mesh = mesh;
        shirt.Bones = [own, null, null];
        var test = scene.CreateObject("BoneTest").AddComponent<BoneTest>();
        test.ClothingName = "Clothing";
        test.SkeletonRootName = "Root";
        test.SkeletonOwnerName = "Model";
        var list = model.AddComponent<GetMeshBone>();

        // The list waits for a bound mesh under its object: the copy comes in the first frame.
        host.Frame(0.02);
        host.Frame(0.02);

        Assert.True(clothing.IsDestroyed);
        Platform.Render.SkinnedMeshRenderer copy = Assert.Single(test.Rebound);
        Assert.Same(model, copy.GameObject.Parent);
        // The order follows the mesh's BoneNames, with null for Tail, so each skin index still
        // means the same name.
        Assert.Equal([hips, root, null], copy.Bones);
        Assert.Equal(["Tail"], test.Missing);
        Assert.Equal(["Hips", "Root", "-"], list.BoneNames);
    }
}

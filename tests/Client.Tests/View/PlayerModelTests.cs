using Client.Tests.App;
using Client.View;
using ContentBuilder;
using IM;
using Platform;
using Platform.Animation;
using Platform.Render;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Client.Tests.View;

/// <summary>The default player art read back as the client reads bundles.</summary>
internal sealed class PlayerArtSource : IDisposable
{
    private readonly Dictionary<(string, string), byte[]> mAssets = [];
    private readonly Func<string, string, byte[]?> mBefore;
    private readonly Action<string> mOpenBefore;

    public PlayerArtSource()
    {
        var bundles = new ContentBundles();
        new PlayerArt().Add(bundles);
        new PlayerPoses().Add(bundles);
        foreach (var (name, builder) in bundles.All)
        {
            AssetBundle bundle = AssetBundle.LoadFromMemory(builder.Build())!;
            foreach (RawAsset asset in bundle.LoadAllAssets<RawAsset>())
                mAssets[(name, asset.Name)] = asset.Bytes;
            bundle.Unload(true);
        }
        mBefore = ModelAssets.Source;
        mOpenBefore = ModelAssets.OpenBundle;
        ModelAssets.OpenBundle = _ => { };
        ModelAssets.Clear();
        PoseClips.Clear();
        PoseClips.Source = name => mAssets.GetValueOrDefault((PlayerOutfits.POSE_BUNDLE, name));
        ModelAssets.Source = (bundle, asset) => mAssets.GetValueOrDefault((bundle, asset));
    }

    public void Add(string bundle, string asset, byte[] bytes) => mAssets[(bundle, asset)] = bytes;

    public void Dispose()
    {
        ModelAssets.Source = mBefore;
        ModelAssets.OpenBundle = mOpenBefore;
        ModelAssets.Clear();
        PoseClips.Source = null;
        PoseClips.Clear();
    }
}

internal sealed class LogRecorder : ILogAppender, IDisposable
{
    public LogRecorder() => LogManager.RegisterAppender(this);

    public List<string> Errors { get; } = [];

    public bool Logged(string text) => Errors.Any(e => e.Contains(text, StringComparison.Ordinal));

    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (level == LogLevel.Error)
            Errors.Add(message);
    }

    public void Dispose() => LogManager.UnregisterAppender(this);
}

[Collection(AppStaticsCollection.NAME)]
public sealed class PlayerModelTests
{
    private static PlayerModelLoader Load(AppHost host, int outfit, out PlayerModel model)
    {
        var loader = new PlayerModelLoader(host.Scene.CreateObject("Models"));
        loader.LoadBody(PlayerOutfits.Default(outfit), true);
        model = loader.Model!;
        return loader;
    }

    [Fact]
    public void TheDefaultCharacterIsTheBodyWithEveryPartReskinnedOrMountedAndTheCoveredPiecesHidden()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        Load(host, 1, out PlayerModel model);
        Assert.Empty(log.Errors);

        for (FashionPart slot = FashionPart.Face; slot < FashionPart.Count; slot++)
            Assert.Equal(slot.ToString(), model.Parts[(int)slot].PartModel!.Name);
        // Skinned parts sit on the body, the number plate hangs on the chest bone with its own placement.
        Assert.Same(model.Model, model.Parts[(int)FashionPart.Upper].PartModel!.Parent);
        GameObject plate = model.Parts[(int)FashionPart.Back].PartModel!;
        Assert.Same(model.GetNudeBone("Chest"), plate.Parent);
        Assert.Equal(new NVector3(0, 0.04f, -0.135f), plate.LocalPosition);
        // The part templates' own skeletons are gone: one skeleton drives the character.
        Assert.Single(model.Model.Children, c => c.Name == PlayerModel.ROOT_NAME && !c.IsDestroyed);

        foreach (int piece in PlayerOutfits.Hidden(FashionPart.Upper))
            Assert.False(model.NudePart((NakePart)piece)!.Active);
        Assert.True(model.NudePart(NakePart.LArm_M)!.Active);
        model.UnloadParts([(int)FashionPart.Upper]);
        Assert.False(model.Parts.ContainsKey((int)FashionPart.Upper));
        foreach (int piece in PlayerOutfits.Hidden(FashionPart.Upper))
            Assert.True(model.NudePart((NakePart)piece)!.Active);

        // The body pieces carry the skin texture and the outfit's tones; the parts get the tones too.
        var (dark, bright, _) = PlayerOutfits.SkinTones(1);
        Material skin = model.NudePart(NakePart.LArm_M)!.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(bright, skin.GetVector(SkinnedMeshRenderer.SKIN_TONE_BRIGHT));
        Assert.NotNull(skin.MainTexture);
        Material face = model.Parts[(int)FashionPart.Face].PartModel!.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        Assert.Equal(dark, face.GetVector(SkinnedMeshRenderer.SKIN_TONE_DARK));
    }

    [Fact]
    public void AReskinnedPartFollowsTheBodysBones()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        Load(host, 0, out PlayerModel model);
        SkinnedMeshRenderer shoes = model.Parts[(int)FashionPart.Foot].PartModel!.GetComponent<SkinnedMeshRenderer>()!;
        GameObject foot = model.GetNudeBone("LeftFoot")!;
        int footIndex = Array.IndexOf(shoes.SharedMesh!.BoneNames, "LeftFoot");
        Assert.Same(foot, shoes.Bones[footIndex]);

        NVector3[] before = shoes.BakeVertices();
        GameObject hips = model.GetNudeBone("Hips")!;
        hips.LocalPosition += new NVector3(0, 0.3f, 0);
        hips.LocalRotation = NQuaternion.CreateFromAxisAngle(NVector3.UnitY, 0.5f);
        NVector3[] after = shoes.BakeVertices();
        var bind = shoes.SharedMesh.BindPoses[footIndex];
        for (int i = 0; i < before.Length; i++)
        {
            if (shoes.SharedMesh.BoneWeights[i].Bone0 != footIndex)
                continue;
            // A vertex bound to the foot keeps its place in the foot's frame.
            NVector3 local = NVector3.Transform(shoes.SharedMesh.Vertices[i], bind);
            NVector3 expected = foot.Position + NVector3.Transform(local, foot.Rotation);
            Assert.True(NVector3.Distance(expected, after[i]) < 1e-4f, $"vertex {i}");
            Assert.NotEqual(before[i], after[i]);
        }
    }

    [Fact]
    public void ABoneTheBodyLacksIsLoggedAndLeftOutButThePartIsShown()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        var mesh = new Mesh
        {
            Name = "Tail",
            Vertices = [new(0, 1, 0), new(0.1f, 1, 0), new(0, 1.1f, 0)],
            SubMeshes = [[0, 1, 2]],
            BoneNames = ["Hips", "Tail"],
            BindPoses = [System.Numerics.Matrix4x4.Identity, System.Numerics.Matrix4x4.Identity],
            BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)],
        };
        var part = new ModelNode { Name = "TailPart" }.Add(new ModelNode { Name = "TailMesh", Mesh = mesh, Material = new ModelMaterial() });
        art.Add(PlayerOutfits.MODEL_BUNDLE, "tail", ModelAsset.ToBytes(part));
        var loader = new PlayerModelLoader(host.Scene.CreateObject("Models"));
        loader.LoadBody(PlayerOutfits.Default(0), false);
        loader.LoadPart(new PlayerPartLoadInfo { MeshPath = PlayerOutfits.MODEL_BUNDLE, MeshName = "tail", UsedPartSlots = [(int)FashionPart.Back] });

        Assert.True(log.Logged("No bone: Tail matchted on item: TailMesh"), "No bone: Tail matchted on item: TailMesh");
        GameObject shown = loader.Model!.Parts[(int)FashionPart.Back].PartModel!;
        SkinnedMeshRenderer renderer = shown.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(loader.Model.GetNudeBone("Hips"), renderer.Bones[0]);
        Assert.Null(renderer.Bones[1]);
        Assert.True(shown.ActiveInHierarchy);
    }

    [Fact]
    public void PartsAndMergesAreRefusedOnAMergedModelAndTheMergedMeshKeepsItsShape()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        Load(host, 0, out PlayerModel model);
        int before = PlayerModel.AllRenderers(model.Model).Where(r => r.GameObject.ActiveInHierarchy).Sum(r => r.SharedMesh!.TriangleCount);
        model.Merge(64, true);
        model.Merge(64, true);
        model.LoadPart(model.Model, new PlayerModel.PartInfo { UsedPartSlots = [0] }, "");
        model.UnloadParts([0]);
        Assert.True(log.Logged("Try to merge model on a merged one!"), "Try to merge model on a merged one!");
        Assert.True(log.Logged("Try to load parts on a merged player model!"), "Try to load parts on a merged player model!");
        Assert.True(log.Logged("Try to unload parts on a merged player model!"), "Try to unload parts on a merged player model!");
        host.Frame(0);
        List<SkinnedMeshRenderer> left = PlayerModel.AllRenderers(model.Model).Where(r => !r.GameObject.IsDestroyed).ToList();
        // One mesh for the body and its skinned parts, the number plate on its bone stays apart.
        Assert.Equal(2, left.Count);
        Assert.Equal(before, left.Sum(r => r.SharedMesh!.TriangleCount));
    }

    [Fact]
    public void TheShotsReleasePosePutsTheRightHandOnTheBallKeyPositionAndDiffersFromIdle()
    {
        using var host = new AppHost();
        GameObject model = host.Scene.CreateObject("Model");
        PlayerSkeleton.Build(model, 1);
        Animator animator = model.AddComponent<Animator>();
        Dictionary<string, AnimationClip> clips = PlayerPoses.Clips().ToDictionary(c => c.Name);
        GameObject hand = PlayerSkeleton.Find(model, "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm/RightForeArm/RightHand/Rightball")!;
        GameObject head = PlayerSkeleton.Find(model, "Root/Bip001/Hips/Spine/Spine1/Chest/Neck/Head")!;
        var pose = new Pose();

        clips["pl.idle"].Sample(0, false, pose);
        animator.ApplyPose(pose, 1);
        NVector3 idleHand = hand.Position, idleHead = head.Position;
        clips["pl.shoot"].Sample(PlayerPoses.RELEASE_TIME, false, pose);
        animator.ApplyPose(pose, 1);
        Assert.True(NVector3.Distance(hand.Position, PlayerPoses.RELEASE) < 0.03f, $"release at {hand.Position}");
        Assert.True(hand.Position.Y > idleHand.Y + 1, "the hand is raised above the head");
        Assert.True(head.Position.Y > idleHead.Y + 0.1f, "the body is off the ground");
        // The bones take the clip's local placements exactly.
        Assert.True(pose.TryGet("RightArm", out BonePose arm));
        GameObject rightArm = PlayerSkeleton.Find(model, "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm")!;
        Assert.Equal(arm.Position, rightArm.LocalPosition);
        Assert.True(NQuaternion.Dot(NQuaternion.Normalize(arm.Rotation), rightArm.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void PoseClipsAndModelsSurviveTheirBinaryFormsAndDamageIsReported()
    {
        AnimationClip shoot = PlayerPoses.Clips().First(c => c.Name == "pl.shoot");
        byte[] bytes = PoseClipFormat.ToBytes(shoot, shoot.Keys);
        AnimationClip back = PoseClipFormat.FromBytes(bytes, out string? error)!;
        Assert.Null(error);
        Assert.Equal(shoot.KeyCount, back.KeyCount);
        Assert.Equal(shoot.Keys[3].Pose[5], back.Keys[3].Pose[5]);
        Assert.Null(PoseClipFormat.FromBytes(bytes[..^3], out error));
        Assert.NotNull(error);

        byte[] body = ModelAsset.ToBytes(PlayerArt.Body());
        ModelNode node = ModelAsset.FromBytes(body, out error)!;
        Assert.Equal(20, node.Children.Count);
        Assert.Null(ModelAsset.FromBytes(body[..^10], out error));
        Assert.StartsWith("damaged model", error);
    }
}

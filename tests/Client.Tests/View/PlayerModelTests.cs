/*
 * Tests how a player character is put together, merged and posed. PlayerArtSource points the asset
 * manager at an install built for the test run, and LogRecorder collects the errors logged
 * meanwhile. Most model tests open an AppHost first, then the art, then load a body through
 * PlayerModelLoader or HallPlayerLoader and inspect its parts, bones, materials and meshes. The
 * pose tests need no install: they take their clips straight from PlayerPoses and either apply
 * them to a bare skeleton or send one through its binary form.
 */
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

/// <summary>
/// The default install (built once per test run) opened by the asset manager, so models, meshes, materials,
/// textures and pose clips load as in the app. Needs a host scene (an <see cref="AppHost"/>) first.
/// </summary>
internal sealed class PlayerArtSource : IDisposable
{
    private const string KEY = "test-key";
    /// <summary>
    /// Lazy runs the build once, however many tests ask for it. Dispose must leave this folder
    /// alone, because later instances open the same install.
    /// </summary>
    private static readonly Lazy<string> INSTALL = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "player-art-" + Guid.NewGuid().ToString("N"));
        Install.Build(dir, KEY);
        return dir;
    });

    /// <summary>
    /// Belongs to one instance, which creates it and deletes it again; the install folder is
    /// shared, this one is not.
    /// </summary>
    private readonly string mData = Path.Combine(Path.GetTempPath(), "player-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Repoints the asset manager's single instance, so two sources must not be in use at the same
    /// time. The static model and pose caches are emptied first, so that nothing loaded for an
    /// earlier test is handed out here, and the paths and resources are set before Init reads the
    /// version file.
    /// </summary>
    public PlayerArtSource()
    {
        Directory.CreateDirectory(mData);
        string install = INSTALL.Value;
        ModelAssets.Clear();
        PoseClips.Clear();
        Client.App.GameAssetManager assets = Client.App.GameAssetManager.Instance;
        assets.DataPath = mData;
        assets.StreamingAssetsPath = Path.Combine(install, Install.STREAMING_FOLDER);
        assets.Resources = new Client.App.FolderTextAssetSource(Path.Combine(install, Install.RESOURCES_FOLDER));
        assets.Init(Client.App.GameAssetManager.VERSION_FILE_PATH, KEY);
    }

    /// <summary>
    /// The caches are static and would outlive the test, so they are emptied here as well as in the
    /// constructor.
    /// </summary>
    public void Dispose()
    {
        ModelAssets.Clear();
        PoseClips.Clear();
        Directory.Delete(mData, true);
    }
}

/// <summary>
/// Keeps the error lines logged between its construction and its disposal. Tests use it both to
/// prove that nothing went wrong and to find an expected message.
/// </summary>
internal sealed class LogRecorder : ILogAppender, IDisposable
{
    // The log is the process's: only the lines of the flow that made the recorder count.
    private readonly global::Tests.Shared.LogFlow mFlow = new();

    /// <summary>
    /// Field initialisers run before this body, so the flow and the list exist by the time the
    /// first line can arrive.
    /// </summary>
    public LogRecorder() => LogManager.RegisterAppender(this);

    public List<string> Errors { get; } = [];

    /// <summary>
    /// Looks for a part of a message, case-sensitive, so the tests depend on the exact wording that
    /// the model code logs.
    /// </summary>
    public bool Logged(string text) => Errors.Any(e => e.Contains(text, StringComparison.Ordinal));

    public void Append(LogLevel level, string message, string stackTrace)
    {
        // Lower levels are dropped, so a warning does not fail a test that expects no errors. The
        // lock keeps concurrent appends from damaging the list.
        if (level == LogLevel.Error && mFlow.IsCurrent)
            lock (Errors)
                Errors.Add(message);
    }

    public void Dispose() => LogManager.UnregisterAppender(this);
}

public sealed class PlayerModelTests
{
    /// <summary>
    /// Reads the model right after LoadBody, so it relies on this loader finishing within the call;
    /// HallPlayerLoader, in contrast, needs frames to pass.
    /// </summary>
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
        // The host is declared first for two reasons: the art source needs its scene, and disposal
        // runs in reverse, so the art is released while the host still exists.
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        Load(host, 1, out PlayerModel model);
        Assert.Empty(log.Errors);

        // Count is the end marker and not a slot. A slot without a part fails here too, as the
        // lookup by index throws.
        for (FashionPart slot = FashionPart.Face; slot < FashionPart.Count; slot++)
            Assert.Equal(slot.ToString(), model.Parts[(int)slot].PartModel!.Name);
        // Skinned parts sit on the body, the number plate hangs on the chest bone with its own placement.
        Assert.Same(model.Model, model.Parts[(int)FashionPart.Upper].PartModel!.Parent);
        GameObject plate = model.Parts[(int)FashionPart.Back].PartModel!;
        Assert.Same(model.GetNudeBone("Chest"), plate.Parent);
        Assert.Equal(PlayerArt.PLATE_PLACE, plate.LocalPosition);
        // The part templates' own skeletons are gone: one skeleton drives the character.
        Assert.Single(model.Model.Children, c => c.Name == PlayerModel.ROOT_NAME && !c.IsDestroyed);

        // The jersey covers these body pieces, so they are switched off but stay in the model.
        // Unloading the jersey below must switch the same pieces on again.
        foreach (int piece in PlayerOutfits.Hidden(FashionPart.Upper))
            Assert.False(model.NudePart((NakePart)piece)!.Active);
        // A piece outside the hidden list: it shows that the jersey does not switch off the whole
        // body.
        Assert.True(model.NudePart(NakePart.LArm_M)!.Active);
        model.UnloadParts([(int)FashionPart.Upper]);
        Assert.False(model.Parts.ContainsKey((int)FashionPart.Upper));
        foreach (int piece in PlayerOutfits.Hidden(FashionPart.Upper))
            Assert.True(model.NudePart((NakePart)piece)!.Active);

        // The body pieces carry the skin texture and the outfit's tones; the parts get the tones too.
        var (dark, bright, _) = PlayerOutfits.SkinTones(1);
        // Outfit 1 was loaded, so the tones of index 1 are expected. The bright tone is checked on
        // a body piece and the dark one on the face, which covers both kinds of renderer.
        Material skin = model.NudePart(NakePart.LArm_M)!.GetComponent<SkinnedMeshRenderer>()!.Material!;
        Assert.Equal(bright, skin.GetVector(PlayerModel.SKIN_TONE_BRIGHT));
        Assert.NotNull(skin.MainTexture);
        Material face = model.Parts[(int)FashionPart.Face].PartModel!.GetComponent<SkinnedMeshRenderer>()!.Material!;
        Assert.Equal(dark, face.GetVector(PlayerModel.SKIN_TONE_DARK));
    }

    /// <summary>
    /// ToArray takes a snapshot, so the vertices of one pose can still be compared after Skin has
    /// run for the next.
    /// </summary>
    private static NVector3[] Baked(SkinnedMeshRenderer renderer)
    {
        renderer.Skin();
        return renderer.SkinnedVertices.ToArray();
    }

    [Fact]
    public void AReskinnedPartFollowsTheBodysBones()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        Load(host, 0, out PlayerModel model);
        SkinnedMeshRenderer shoes = model.Parts[(int)FashionPart.Foot].PartModel!.GetComponent<SkinnedMeshRenderer>()!;
        GameObject foot = model.GetNudeBone("LeftFoot")!;
        // One index serves the mesh's bone names, bind poses and weights as well as the renderer's
        // Bones, so reskinning has to keep the order of the bones.
        int footIndex = Array.IndexOf(shoes.Mesh!.BoneNames, "LeftFoot");
        Assert.Same(foot, shoes.Bones[footIndex]);

        NVector3[] before = Baked(shoes);
        GameObject hips = model.GetNudeBone("Hips")!;
        // Moves the hips and not the foot: the shoes can only follow if their bones are the body's
        // own, where the foot inherits the movement.
        hips.LocalPosition += new NVector3(0, 0.3f, 0);
        hips.LocalRotation = NQuaternion.CreateFromAxisAngle(NVector3.UnitY, 0.5f);
        NVector3[] after = Baked(shoes);
        // The bind pose takes a mesh vertex into the foot's own frame. Turning the result by the
        // foot's rotation and adding its position gives the place where skinning should put it.
        var bind = shoes.Mesh.BindPoses[footIndex];
        for (int i = 0; i < before.Length; i++)
        {
            // Vertices led by another bone are passed over. The expected place uses the foot
            // alone, so it holds for vertices that have their full weight on Bone0.
            if (shoes.Mesh.BoneWeights[i].Bone0 != footIndex)
                continue;
            // A vertex bound to the foot keeps its place in the foot's frame.
            NVector3 local = NVector3.Transform(shoes.Mesh.Vertices[i], bind);
            NVector3 expected = foot.Position + NVector3.Transform(local, foot.Rotation);
            Assert.True(NVector3.Distance(expected, after[i]) < 1e-4f, $"vertex {i}");
            // Without this the test would also pass if neither the bones nor the mesh had moved.
            Assert.NotEqual(before[i], after[i]);
        }
    }

    [Fact]
    public void ABoneTheBodyLacksIsLoggedAndLeftOutButThePartIsShown()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        // A single triangle with one corner on Hips, which the body has, and two on Tail, which it
        // lacks. One part thus shows both the matched and the unmatched case.
        var mesh = new Mesh
        {
            Name = "Tail",
            Vertices = [new(0, 1, 0), new(0.1f, 1, 0), new(0, 1.1f, 0)],
            SubMeshes = [[0, 1, 2]],
            BoneNames = ["Hips", "Tail"],
            BindPoses = [System.Numerics.Matrix4x4.Identity, System.Numerics.Matrix4x4.Identity],
            BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(1)],
        };
        GameObject template = host.Scene.CreateObject("TailPart");
        // The template is inactive, yet the part made from it must end up visible, as the last
        // assertion checks.
        template.Active = false;
        SkinnedMeshRenderer tail = template.CreateChild("TailMesh").AddComponent<SkinnedMeshRenderer>();
        tail.Mesh = mesh;
        tail.Material = new Material(ShaderSources.PLAYER);
        var loader = new PlayerModelLoader(host.Scene.CreateObject("Models"));
        loader.LoadBody(PlayerOutfits.Default(0), false);
        loader.Model!.LoadPart(template, new PlayerModel.PartInfo { UsedPartSlots = [(int)FashionPart.Back] }, "");

        Assert.True(log.Logged("No bone: Tail matchted on item: TailMesh"), "No bone: Tail matchted on item: TailMesh");
        GameObject shown = loader.Model!.Parts[(int)FashionPart.Back].PartModel!;
        SkinnedMeshRenderer renderer = shown.GetComponent<SkinnedMeshRenderer>()!;
        // The missing bone leaves a null in its place and the list is not shortened, so the bone
        // indices in the vertex weights still point at the right entries.
        Assert.Same(loader.Model.GetNudeBone("Hips"), renderer.Bones[0]);
        Assert.Null(renderer.Bones[1]);
        Assert.True(shown.ActiveInHierarchy);
    }

    [Fact]
    public void TheHallLoaderBuildsOnlyTheLastOfTwoBodyLoadsAndCallsBackOnce()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        GameObject root = host.Scene.CreateObject("ModelRoot");
        var hall = new HallPlayerLoader { ModelRoot = root };
        host.Scene.CreateObject("Hall").AddComponent(hall);
        host.Frame(0);
        var called = new List<GameObject?>();
        // Both requests are made before another frame runs, so the second arrives while the first
        // is still open. They share one callback, which lets the list show how often it was called
        // and with what.
        hall.LoadBody(PlayerOutfits.Default(0), called.Add);
        hall.LoadBody(PlayerOutfits.Default(1), called.Add);
        // The load needs an unknown number of frames, so the limit is real time: 20,000
        // milliseconds, after which the test fails instead of hanging.
        long deadline = Environment.TickCount64 + 20_000;
        while (called.Count == 0)
        {
            Assert.True(Environment.TickCount64 < deadline, "the body loads");
            host.Frame(0.05);
            Thread.Sleep(1);
        }
        // Runs on after the first callback, so that a late one from the replaced request would
        // still land in the list and fail the check for a single entry.
        host.Frames(5, 0.05);
        GameObject body = Assert.Single(called)!;
        Assert.Same(root, body.Parent);
        Assert.Single(root.Children, c => !c.IsDestroyed);
        // The second description's character: its skin tones and all six parts.
        Assert.Equal(6, hall.Loader!.Model!.Parts.Count);
        Assert.Equal(PlayerOutfits.SkinTones(1).Bright,
            hall.Loader.Model.NudePart(NakePart.Chest_M)!.GetComponent<SkinnedMeshRenderer>()!.Material!.GetVector(PlayerModel.SKIN_TONE_BRIGHT));
    }

    [Fact]
    public void ABodyWithoutItsPiecesIsRefusedAsANudeBodyAndLeavesNothingBehind()
    {
        using var host = new AppHost();
        GameObject template = host.Scene.CreateObject("Bare");
        template.Active = false;
        // The template has a skeleton root and none of the body pieces. That is enough for a plain
        // model, but not for a nude body.
        template.CreateChild(PlayerModel.ROOT_NAME);
        GameObject parent = host.Scene.CreateObject("Models");
        // The second argument asks for a nude body. The exception alone is not enough: the parent
        // must also be left without a half-built child.
        Assert.Throws<InvalidOperationException>(() => new PlayerModel(template, true, parent));
        Assert.Empty(parent.Children);
        // The same template is accepted as a plain model. A missing piece is then reported as
        // null, while bones are still found by name.
        var plain = new PlayerModel(template, false, parent);
        Assert.Null(plain.NudePart(NakePart.Chest_M));
        Assert.NotNull(plain.GetNudeBone(PlayerModel.ROOT_NAME));
    }

    [Fact]
    public void PartsAndMergesAreRefusedOnAMergedModelAndTheMergedMeshKeepsItsShape()
    {
        using var host = new AppHost();
        using var art = new PlayerArtSource();
        using var log = new LogRecorder();
        Load(host, 0, out PlayerModel model);
        // Taken before the merge, which replaces these renderers. Inactive ones are left out
        // because the covered body pieces must not come back in the merged mesh.
        List<SkinnedMeshRenderer> shown = PlayerModel.AllRenderers(model.Model).Where(r => r.GameObject.ActiveInHierarchy).ToList();
        int before = shown.Sum(r => r.Mesh!.TriangleCount);
        // Cloth is where the texture is opaque, skin where it is clear: each triangle corner must read its own
        // texture's kind (corners, not vertices: the merged mesh keeps each repeated vertex once).
        int clothCorners = shown.Where(r => r.Material!.MainTexture!.Pixels[3] == 255).Sum(r => r.Mesh!.SubMeshes.Sum(s => s.Length));
        // Adds up the colour at each triangle corner. The sum does not depend on the order of the
        // triangles or on vertices being shared, so it can be compared with the merged mesh.
        System.Numerics.Vector4 colours = shown.SelectMany(r => r.Mesh!.SubMeshes.SelectMany(s => s).Select(i => r.Mesh!.Colors[i]))
            .Aggregate(System.Numerics.Vector4.Zero, (a, b) => a + b);
        model.Merge(64, true);
        // From here on the model is already merged, so this call and the two after it must log an
        // error and change nothing. The mesh checks below therefore also prove that the refused
        // calls did no harm.
        model.Merge(64, true);
        model.LoadPart(model.Model, new PlayerModel.PartInfo { UsedPartSlots = [0] }, "");
        model.UnloadParts([0]);
        Assert.True(log.Logged("Try to merge model on a merged one!"), "Try to merge model on a merged one!");
        Assert.True(log.Logged("Try to load parts on a merged player model!"), "Try to load parts on a merged player model!");
        Assert.True(log.Logged("Try to unload parts on a merged player model!"), "Try to unload parts on a merged player model!");
        host.Frame(0);
        List<SkinnedMeshRenderer> left = PlayerModel.AllRenderers(model.Model).Where(r => !r.GameObject.IsDestroyed).ToList();
        // One mesh for the body and its skinned parts, on the atlas; the number plate on its bone stays apart.
        SkinnedMeshRenderer merged = Assert.Single(left);
        Mesh mesh = merged.Mesh!;
        Assert.Equal(before, mesh.TriangleCount);
        Texture2D atlas = merged.Material!.MainTexture!;
        int[] corners = mesh.SubMeshes[0];
        // A read that mixes a cloth tile with a skin tile falls between the two limits: half of
        // each gives 127.5 and is counted by neither line. The two expected counts add up to all
        // corners, so one such corner fails the test.
        Assert.Equal(clothCorners, corners.Count(i => AlphaAt(atlas, mesh.UV[i]) > 250));
        Assert.Equal(corners.Length - clothCorners, corners.Count(i => AlphaAt(atlas, mesh.UV[i]) < 5));
        System.Numerics.Vector4 merged4 = corners.Select(i => mesh.Colors[i]).Aggregate(System.Numerics.Vector4.Zero, (a, b) => a + b);
        Assert.True(System.Numerics.Vector4.Distance(colours, merged4) < 0.01f, $"vertex colours {merged4}, not {colours}");
        // Every part names the whole skeleton; the merged mesh skins each bone once, and still casts its shadow.
        Assert.Equal(merged.Bones.Length, merged.Bones.Distinct().Count());
        Assert.True(merged.CastShadows);
        Assert.False(model.Parts[(int)FashionPart.Back].PartModel!.IsDestroyed);
    }

    // The alpha a filtered GPU read gives at (u, v): v = 0 is the first pixel row, the texture repeats.
    private static float AlphaAt(Texture2D texture, System.Numerics.Vector2 uv)
    {
        // Pixel centres lie at half steps, hence the 0.5. With a width of 64, u = 0.5 gives 31.5:
        // pixel 31 and its neighbour 32, each with weight one half.
        float fx = uv.X * texture.Width - 0.5f, fy = uv.Y * texture.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // The remainder of a negative number is negative in C#, so the width is added and the
        // remainder taken again. At u = 0 the left pixel is -1, which becomes 63 for a width of
        // 64.
        float A(int x, int y) => texture.GetPixel(((x % texture.Width) + texture.Width) % texture.Width,
            ((y % texture.Height) + texture.Height) % texture.Height).A;
        return (A(x0, y0) * (1 - tx) + A(x0 + 1, y0) * tx) * (1 - ty) + (A(x0, y0 + 1) * (1 - tx) + A(x0 + 1, y0 + 1) * tx) * ty;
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

        // The idle pose is the yardstick for the release. The positions are value types, so they
        // keep the idle placement when the same skeleton is posed again below.
        clips["pl.idle"].Sample(0, false, pose);
        animator.ApplyPose(pose, 1);
        NVector3 idleHand = hand.Position, idleHead = head.Position;
        clips["pl.shoot"].Sample(PlayerPoses.RELEASE_TIME, false, pose);
        animator.ApplyPose(pose, 1);
        Assert.True(NVector3.Distance(hand.Position, PlayerPoses.RELEASE) < 0.03f, $"release at {hand.Position}");
        // Compares with the hand's own height in the idle pose, and the next line does the same
        // for the head. A rise of the head shows that the whole body has moved up and not just the
        // arm.
        Assert.True(hand.Position.Y > idleHand.Y + 1, "the hand is raised above the head");
        Assert.True(head.Position.Y > idleHead.Y + 0.1f, "the body is off the ground");
        // The bones take the clip's local placements exactly.
        Assert.True(pose.TryGet("RightArm", out BonePose arm));
        GameObject rightArm = PlayerSkeleton.Find(model, "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm")!;
        Assert.Equal(arm.Position, rightArm.LocalPosition);
        // The dot product of two unit quaternions is 1 when they are equal, so a value near 1
        // means the same rotation. The clip's rotation is normalised first, as the comparison
        // needs unit length.
        Assert.True(NQuaternion.Dot(NQuaternion.Normalize(arm.Rotation), rightArm.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void PoseClipsSurviveTheirBinaryFormAndDamageIsReported()
    {
        AnimationClip shoot = PlayerPoses.Clips().First(c => c.Name == "pl.shoot");
        // Writes the clip and reads it back. The key count and one bone pose inside the fourth key
        // stand for the whole content.
        byte[] bytes = PoseClipFormat.ToBytes(shoot, shoot.Keys);
        AnimationClip back = PoseClipFormat.FromBytes(bytes, out string? error)!;
        Assert.Null(error);
        Assert.Equal(shoot.KeyCount, back.KeyCount);
        Assert.Equal(shoot.Keys[3].Pose[5], back.Keys[3].Pose[5]);
        // Cutting off the last three bytes leaves a truncated clip. The reader must answer with
        // null and an error text, not with an exception or a partial clip.
        Assert.Null(PoseClipFormat.FromBytes(bytes[..^3], out error));
        Assert.NotNull(error);

    }
}

using BenchmarkDotNet.Attributes;
using Client.View;
using ContentBuilder;
using Platform;
using Platform.Animation;

namespace Bench;

/// <summary>
/// The view-side animation of one dressed player for one frame: the animation graph crossfading the dribble into
/// the shot (two clips sampled and blended), the pose applied to the skeleton's bones, and the CPU skinning of a
/// body of the default character's size bound to those bones. Per player per frame.
/// </summary>
[MemoryDiagnoser]
public class PlayerAnimationBenchmarks
{
    private const float FRAME = 1f / 30;

    private PlayableGraph mGraph = null!;
    private MixerPlayable mMixer = null!;
    private Platform.Render.SkinnedMeshRenderer mBody = null!;
    private float mTime;

    private sealed class Clock : IClock
    {
        public double Now => 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        var loop = new GameLoop(new Clock());
        GameObject model = loop.Scene.CreateObject("Player");
        PlayerSkeleton.Build(model, 1);
        Animator animator = model.AddComponent<Animator>();
        Dictionary<string, AnimationClip> clips = PlayerPoses.Clips().ToDictionary(c => c.Name);
        mGraph = new PlayableGraph("bench");
        mMixer = new MixerPlayable(mGraph);
        mMixer.AddInput(new ClipPlayable(mGraph, clips["pl.dribble"]), 0.5f);
        mMixer.AddInput(new ClipPlayable(mGraph, clips["pl.shoot"]), 0.5f);
        mGraph.CreateAnimationOutput("bench", animator).Source = mMixer;
        mGraph.Play();
        mBody = model.AddComponent<Platform.Render.SkinnedMeshRenderer>();
        mBody.Mesh = BodyMesh();
        mBody.BindBones(model);
        string arm = "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm";
        foreach (string path in new[] { arm, arm + "/RightForeArm", arm + "/RightForeArm/RightHand" })
            mArm.Bones.Add((PlayerSkeleton.Find(model, path)!, 1));
        mArm.Target = mTarget = model.CreateChild("IKTarget");
    }

    private readonly Platform.IK.CcdChain mArm = new() { MaxIterations = 4, Tolerance = 0.01f };
    private GameObject mTarget = null!;

    /// <summary>As <see cref="AnimateAndSkinOnePlayer"/>, with the right arm's IK chain reaching for a moving
    /// target between the pose and the skinning, as a player reaching for the ball does.</summary>
    [Benchmark]
    public void AnimateSolveIkAndSkinOnePlayer()
    {
        mTime += FRAME;
        float w = 0.5f + 0.5f * MathF.Sin(mTime);
        mMixer.SetInputWeight(0, w);
        mMixer.SetInputWeight(1, 1 - w);
        mGraph.Evaluate(FRAME);
        mTarget.LocalPosition = new System.Numerics.Vector3(-0.3f, 1.1f + 0.15f * MathF.Sin(mTime * 4), 0.45f);
        mArm.Solve();
        mBody.Skin();
    }

    [Benchmark]
    public void AnimateAndSkinOnePlayer()
    {
        mTime += FRAME;
        float w = 0.5f + 0.5f * MathF.Sin(mTime);
        mMixer.SetInputWeight(0, w);
        mMixer.SetInputWeight(1, 1 - w);
        mGraph.Evaluate(FRAME);
        mBody.Skin();
    }

    // About the default character's size: 2000 vertices over every bone.
    private static Platform.Render.Mesh BodyMesh()
    {
        string[] bones = [.. PlayerSkeleton.Bones.Select(b => b.Name)];
        Dictionary<string, System.Numerics.Vector3> rest = PlayerSkeleton.RestPositions();
        const int vertices = 2000;
        var mesh = new Platform.Render.Mesh
        {
            Vertices = new System.Numerics.Vector3[vertices],
            Normals = new System.Numerics.Vector3[vertices],
            BoneWeights = new Platform.Render.BoneWeight[vertices],
            BoneNames = bones,
            BindPoses = [.. bones.Select(b => System.Numerics.Matrix4x4.CreateTranslation(-rest[b]))],
            SubMeshes = [[.. Enumerable.Range(0, vertices / 3 * 3)]],
        };
        for (int i = 0; i < vertices; i++)
        {
            int bone = i % bones.Length;
            mesh.Vertices[i] = rest[bones[bone]] + new System.Numerics.Vector3(0.05f, 0, 0);
            mesh.Normals[i] = System.Numerics.Vector3.UnitX;
            mesh.BoneWeights[i] = Platform.Render.BoneWeight.Single(bone);
        }
        return mesh;
    }
}

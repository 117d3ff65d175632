using System.Numerics;
using Platform;
using Platform.Animation;

namespace Platform.Tests;

public sealed class RootMotionTests
{
    /// <summary>A looping stride: the root travels 2 m along +z over 1 s, at a height of 0.1 m, turning a quarter turn.</summary>
    private static AnimationClip Stride()
    {
        static Pose At(float z, float yaw)
        {
            var pose = new Pose();
            pose.Set("Root", new BonePose(new Vector3(0, 0.1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
            return pose;
        }
        return new AnimationClip("stride", 1, true).AddKey(0, At(0, 0)).AddKey(1, At(2, MathF.PI / 2));
    }

    private static (GameObject Body, GameObject Root, Animator Animator, PlayableGraph Graph) Rig(bool apply)
    {
        var scene = new Scene("s", new GameTime(), new TouchInput());
        GameObject body = scene.CreateObject("Body");
        GameObject root = body.CreateChild("Root");
        Animator animator = body.AddComponent<Animator>();
        animator.RootMotionPart = "Root";
        animator.ApplyRootMotion = apply;
        var graph = new PlayableGraph("g");
        graph.CreateAnimationOutput("out", animator).Source = new ClipPlayable(graph, Stride());
        graph.Play();
        return (body, root, animator, graph);
    }

    [Fact]
    public void TheRootsTravelLeavesThePoseAndMovesTheObjectOnlyWhenApplied()
    {
        var (body, root, animator, graph) = Rig(apply: true);
        for (int frame = 0; frame < 10; frame++)
        {
            graph.Evaluate(0.05f);
            // The root bone keeps its height and stays over the object, facing its way.
            Assert.True(Vector3.Distance(new Vector3(0, 0.1f, 0), root.LocalPosition) < 1e-5f, $"root at {root.LocalPosition}");
            Assert.Equal(0, Animator.Yaw(root.LocalRotation), 4);
        }
        // From the first pose on, 0.45 s of the stride: the object went where the root went, seen from where the root
        // stood at the first pose, and turned with it.
        float startYaw = MathF.PI / 2 * 0.05f;
        Vector3 expected = Vector3.Transform(new Vector3(0, 0, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -startYaw));
        Assert.True(Vector3.Distance(expected, body.LocalPosition) < 1e-3f, $"at {body.LocalPosition}, expected {expected}");
        Assert.Equal(MathF.PI / 2 * 0.45f, Animator.Yaw(body.LocalRotation), 3);

        // Without applying, the travel is reported and the object stays.
        var (still, _, stillAnimator, stillGraph) = Rig(apply: false);
        stillGraph.Evaluate(0.05f);
        stillGraph.Evaluate(0.05f);
        Assert.True(stillAnimator.DeltaPosition.Z > 0.05f);
        Assert.Equal(Vector3.Zero, still.LocalPosition);
        Assert.Equal(Quaternion.Identity, still.LocalRotation);
    }

    [Fact]
    public void AMotionStartingOverIsNoTravel()
    {
        var (body, _, animator, graph) = Rig(apply: true);
        graph.Evaluate(0.5f);
        graph.Evaluate(0.45f);
        Vector3 before = body.LocalPosition;
        // The loop wraps from 1.9 m back to the start: not a step back.
        graph.Evaluate(0.05f);
        Assert.Equal(Vector3.Zero, animator.DeltaPosition);
        Assert.Equal(before, body.LocalPosition);
        graph.Evaluate(0.05f);
        Assert.True(animator.DeltaPosition.Length() > 0.05f);
    }
}

/*
 * Checks that a hanging chain of bones swings, keeps its link lengths, returns to rest and is
 * pushed out of a ball collider. Each test builds its bones with Chain, disturbs them, advances
 * the simulation through Step and then compares bone positions. xUnit makes a new instance for
 * each test, so the scene in mTest is not shared between them.
 */
using System.Numerics;
using Platform.Spring;

namespace Platform.Tests;

public class SpringBoneTests
{
    private const float DT = 1f / 30;

    private readonly TestLoop mTest = new();

    /// <summary>
    /// The bones hang 0.1 apart straight down from the root, which is not itself in Bones; the
    /// component is added once the children exist.
    /// </summary>
    private SpringBone Chain(int bones, out GameObject root)
    {
        root = mTest.Scene.CreateObject("Root");
        GameObject node = root;
        for (int i = 0; i < bones; i++)
        {
            node = node.CreateChild("Bone" + i);
            node.LocalPosition = new Vector3(0, -0.1f, 0);
        }
        return root.AddComponent<SpringBone>();
    }

    [Fact]
    public void APushedChainSwingsKeepsItsLinkLengthsAndSettlesBackOnItsRestPoseThatFollowsTheRoot()
    {
        SpringBone spring = Chain(4, out GameObject root);
        spring.Step(DT);
        for (int i = 0; i < 4; i++)
            AssertNear(spring.RestPosition(i), spring.Bones[i].Position);

        spring.AddVelocity(new Vector3(2, 0, 0));
        spring.Step(DT);
        Assert.True(spring.Bones[3].Position.X > spring.Bones[0].Position.X, "the tip swings furthest");
        Assert.True(spring.Bones[0].Position.X > 0);
        Vector3 parent = root.Position;
        foreach (GameObject bone in spring.Bones)
        {
            Assert.Equal(0.1f, Vector3.Distance(parent, bone.Position), 4);
            parent = bone.Position;
        }

        root.Position = new Vector3(1, 2, 0);
        for (int frame = 0; frame < 120; frame++)
            spring.Step(DT);
        for (int i = 0; i < 4; i++)
            AssertNear(spring.RestPosition(i), spring.Bones[i].Position);
        // The root at y 2 less four links of 0.1 puts the tip at 1.6.
        AssertNear(new Vector3(1, 1.6f, 0), spring.Bones[3].Position);
    }

    [Fact]
    public void ABallColliderPushesTheBonesOutOfItsSphere()
    {
        SpringBone spring = Chain(3, out _);
        spring.BoneRadius = 0;
        SpringBoneCollider ball = mTest.Scene.CreateObject("Ball").AddComponent<SpringBoneCollider>();
        ball.Radius = 0.12f;
        // The middle bone rests at (0, -0.2), 0.05 from this centre and so inside the 0.12 radius;
        // with the centre to its right it must give way towards negative X.
        ball.GameObject.Position = new Vector3(0.05f, -0.2f, 0);
        spring.Colliders.Add(ball);
        for (int frame = 0; frame < 10; frame++)
        {
            spring.Step(DT);
            foreach (GameObject bone in spring.Bones)
                Assert.True(Vector3.Distance(bone.Position, ball.Center) >= ball.Radius - 0.03f, $"{bone} inside the ball");
        }
        Assert.True(spring.Bones[1].Position.X < 0, "the middle bone gives way sideways");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}

/*
 * Checks the two inverse kinematics solvers. CcdChain bends a chain of joints until its tip meets
 * a target, either on a plain array of positions or on the scene objects listed as its bones.
 * LookAtIk turns a rotation so that its forward axis, +Z, faces a target, by a weight from 0 to 1.
 */
using System.Numerics;
using Platform;
using Platform.IK;
using Xunit;

namespace Platform.Tests;

public class IkTests
{
    /// <summary>
    /// Two bones of length 1 along X, so the reach is 2. Each call makes a new array, because Solve
    /// moves the joints in place.
    /// </summary>
    private static Vector3[] Arm() => [Vector3.Zero, new(1, 0, 0), new(2, 0, 0)];

    [Theory]
    [InlineData(1.0f, 1.0f, 0f)]   // bent reach inside the arm's span
    [InlineData(0.0f, 1.5f, 0f)]
    [InlineData(-1.0f, 0.5f, 0.5f)]
    public void ReachableTargetIsReachedAndBoneLengthsKept(float x, float y, float z)
    {
        Vector3[] joints = Arm();
        var target = new Vector3(x, y, z);
        // The result is the distance still left between tip and target. The targets lie about 1.2
        // to 1.5 from the root, well inside the reach.
        float left = CcdChain.Solve(joints, [1, 1, 1], target, 0.001f, 50);

        Assert.True(left <= 0.01f, $"tip {joints[2]} missed {target}");
        Assert.Equal(Vector3.Zero, joints[0]);
        Assert.Equal(1, Vector3.Distance(joints[0], joints[1]), 3);
        Assert.Equal(1, Vector3.Distance(joints[1], joints[2]), 3);
    }

    [Fact]
    public void OutOfReachTargetStretchesTowardItAndZeroWeightKeepsPose()
    {
        Vector3[] joints = Arm();
        // The target is 5 away and the reach is 2, so the straightened arm ends at (0, 2, 0).
        CcdChain.Solve(joints, [1, 1, 1], new Vector3(0, 5, 0), 0.001f, 20);
        Assert.Equal(new Vector3(0, 2, 0).Y, joints[2].Y, 2);

        Vector3[] still = Arm();
        // With a weight of zero no joint may turn, so the pose must stay exactly equal.
        CcdChain.Solve(still, [0, 0, 0], new Vector3(0, 1, 0), 0.001f, 20);
        Assert.Equal(Arm(), still);
    }

    [Fact]
    public void ChainMovesBoneObjectsOnlyWhileEnabled()
    {
        var scene = new Scene("s", new GameTime(), new TouchInput());
        GameObject root = scene.CreateObject("Root");
        GameObject mid = root.CreateChild("Mid");
        // Local positions add up along the parents, which puts the tip at (2, 0, 0), the same arm
        // as the array's.
        mid.LocalPosition = new Vector3(1, 0, 0);
        GameObject tip = mid.CreateChild("Tip");
        tip.LocalPosition = new Vector3(1, 0, 0);
        GameObject target = scene.CreateObject("Target");
        target.Position = new Vector3(1, 1, 0);
        var chain = new CcdChain { Target = target, Tolerance = 0.001f, MaxIterations = 50, Enabled = false };
        chain.Bones.Add((root, 1));
        chain.Bones.Add((mid, 1));
        chain.Bones.Add((tip, 1));

        chain.Solve();
        Assert.Equal(new Vector3(2, 0, 0), tip.Position);

        chain.Enabled = true;
        chain.Solve();
        Assert.True(Vector3.Distance(tip.Position, target.Position) < 0.01f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.7071f)]
    [InlineData(0f, 0f)]
    public void LookAtTurnsForwardTowardTargetByWeight(float weight, float expectedX)
    {
        // The target on +X is a quarter turn from +Z. Half the weight turns 45 degrees, whose sine
        // is 0.7071.
        Quaternion aimed = LookAtIk.Aim(Quaternion.Identity, Vector3.Zero, new Vector3(5, 0, 0), weight);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, aimed);
        Assert.Equal(expectedX, forward.X, 3);
        Assert.Equal(1, forward.Length(), 3);
    }
}

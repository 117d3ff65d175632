/*
 * Checks how a blend tree turns parameter values into child weights, and how a playable applies
 * those weights to a pose and to the state's length. The trees are built from still clips, so a
 * blended position is the weighted mean of known x values. The tests of bare trees go through
 * Weights, which answers the tree's parameter lookups from its arguments. The controller test
 * instead sets parameters on the playable, calls Evaluate, and then reads the pose, the state
 * length and the weights.
 */
using System.Numerics;
using Platform.Animation;

namespace Platform.Tests;

public sealed class BlendTreeTests
{
    /// <summary>
    /// These hashes are constant patterns in the switch inside Weights, so the four values must
    /// stay distinct or that switch does not compile.
    /// </summary>
    private const int X = 31;
    private const int Y = 32;
    private const int W0 = 33;
    private const int W1 = 34;

    /// <summary>
    /// A single key at time 0 makes the pose the same wherever the clip is sampled, so play time
    /// cannot disturb the expected positions.
    /// </summary>
    private static AnimationClip Still(string name, float x, float length = 1) =>
        new AnimationClip(name, length, true).AddKey(0, Pose(x));

    private static Pose Pose(float x)
    {
        var pose = new Pose();
        pose.Set("Root", new BonePose(new Vector3(x, 0, 0), Quaternion.Identity));
        return pose;
    }

    /// <summary>
    /// The result has one slot per child in child order, and a hash outside the four known ones
    /// reads as 0.
    /// </summary>
    private static float[] Weights(BlendTree tree, float x, float y = 0, float w0 = 0, float w1 = 0)
    {
        var weights = new float[tree.Children.Count];
        tree.Weights(hash => hash switch { X => x, Y => y, W0 => w0, W1 => w1, _ => 0 }, weights);
        return weights;
    }

    /// <summary>
    /// The thresholds are 0, 1 and 3. A value of 2.5 lies 1.5 of the 2 units from b to c, so c
    /// weighs 0.75 and b 0.25. Values outside the range, -5 and 9, give the end child the full
    /// weight.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(2.5f, 0f, 0.25f, 0.75f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void AOneDimensionalTreeWeighsTheTwoChildrenAroundItsParameter(float value, float a, float b, float c)
    {
        var tree = new BlendTree("t", BlendTreeKind.Simple1D,
            [new(Still("a", 0), Threshold: 0), new(Still("b", 1), Threshold: 1), new(Still("c", 2), Threshold: 3)], X);
        Assert.Equal([a, b, c], Weights(tree, value), new FloatComparer());
    }

    // A centre and four directions: the centre alone when still, a direction alone at or past its place, and the
    // centre and one direction shared half way.
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0f, 3f, 1)]
    [InlineData(-1f, 0f, 4)]
    public void ADirectionalTreeTakesTheChildAtItsBlendPosition(float x, float y, int child)
    {
        BlendTree tree = Directional();
        float[] weights = Weights(tree, x, y);
        Assert.Equal(1f, weights[child], 4);
        // With the expected child at 1, a total of 1 leaves no net weight for the other four.
        Assert.Equal(1f, weights.Sum(), 4);
    }

    [Fact]
    public void ADirectionalTreeSharesBetweenTheCentreAndADirectionAndSumsToOne()
    {
        float[] weights = Weights(Directional(), 0, 0.5f);
        Assert.Equal(0.5f, weights[0], 4);
        Assert.Equal(0.5f, weights[1], 4);
        // The point lies between "fwd" and "right". The exact split is left open: both must be
        // positive, the two opposite directions exactly 0, and the total 1.
        float[] diagonal = Weights(Directional(), 0.5f, 0.5f);
        Assert.Equal(1f, diagonal.Sum(), 4);
        Assert.True(diagonal[1] > 0 && diagonal[2] > 0 && diagonal[3] == 0 && diagonal[4] == 0, string.Join(",", diagonal));
    }

    [Fact]
    public void ADirectTreeTakesItsWeightParametersAndScalesThemDownOnlyOverOne()
    {
        var tree = new BlendTree("d", BlendTreeKind.Direct,
            [new(Still("a", 0), WeightParameterHash: W0), new(Still("b", 1), WeightParameterHash: W1)]);
        // The sum 0.75 is not over one, so the weights pass unchanged. Below, 3 and 1 sum to 4 and
        // are divided by it, giving 0.75 and 0.25, while -2 counts as 0 and leaves the other child
        // at 1.
        Assert.Equal([0.25f, 0.5f], Weights(tree, 0, 0, 0.25f, 0.5f), new FloatComparer());
        Assert.Equal([0.75f, 0.25f], Weights(tree, 0, 0, 3, 1), new FloatComparer());
        Assert.Equal([0f, 1f], Weights(tree, 0, 0, -2, 1), new FloatComparer());
    }

    // The playable blends the children's poses by the tree's weights at its parameters, plays them in step and takes
    // the weighted length; an override controller's replacement reaches a child.
    [Fact]
    public void AControllerStateWithATreeBlendsItsChildrenAndItsLengthIsTheirWeightedMean()
    {
        AnimationClip near = Still("near", 0, 1), far = Still("far", 2, 3);
        var state = new AnimatorControllerState("Idle", 7, near)
        {
            Tree = new BlendTree("Idle", BlendTreeKind.Simple1D, [new(near, Threshold: 0), new(far, Threshold: 1)], X),
        };
        var controller = new AnimatorController("Idle").AddState(state);
        var playable = new AnimatorControllerPlayable(new PlayableGraph("g"), controller);
        Assert.True(playable.Play(7, 0, 0));
        var pose = new Pose();

        // At 0.25 the weights are 0.75 and 0.25, so x is 0.75*0 + 0.25*2 = 0.5 and the length is
        // 0.75*1 + 0.25*3 = 1.5.
        playable.SetFloat(X, 0.25f);
        playable.Evaluate(pose);
        Assert.True(pose.TryGet("Root", out BonePose root));
        Assert.Equal(0.5f, root.Position.X, 4);
        Assert.Equal(1.5f, playable.GetCurrentStateInfo(0).Length, 4);
        Assert.Equal([0.75f, 0.25f], playable.TreeWeights.ToArray(), new FloatComparer());

        // The override is keyed by the clip's name. With X at 1 the "far" child has the whole
        // weight, so x must be the replacement's 4 and not the first clip's 2.
        var overrides = new AnimatorOverrideController(controller) { ["far"] = Still("other", 4, 3) };
        var replaced = new AnimatorControllerPlayable(new PlayableGraph("g"), overrides);
        replaced.Play(7, 0, 0);
        replaced.SetFloat(X, 1);
        replaced.Evaluate(pose);
        Assert.True(pose.TryGet("Root", out root));
        Assert.Equal(4f, root.Position.X, 4);
    }

    /// <summary>
    /// The order of the children matters: the tests address weights by index, with 0 the centre, 1
    /// "fwd", 2 "right", 3 "back" and 4 "left".
    /// </summary>
    private static BlendTree Directional() => new("dir", BlendTreeKind.SimpleDirectional2D,
    [
        new(Still("centre", 0), Position: Vector2.Zero),
        new(Still("fwd", 1), Position: new Vector2(0, 1)),
        new(Still("right", 2), Position: new Vector2(1, 0)),
        new(Still("back", 3), Position: new Vector2(0, -1)),
        new(Still("left", 4), Position: new Vector2(-1, 0)),
    ], X, Y);

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        /// <summary>
        /// Values within the tolerance must share a hash code, and a constant is the simple way to
        /// keep that rule.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}

/*
 * Checks the two calculations the animator relies on: whether transition conditions hold, and how
 * a blend tree spreads weight over its children. Conditions are built by Cond and read their
 * values from the recording provider Values. Blend trees are built by Child and Tree, and Weights
 * turns the result into name and weight pairs whose order is compared too.
 */
using Core;
using IM;
using static Core.Tests.animation.AnimFixtures;
using Mode = IM.AnimCtrlData.ConditionMode;
using PType = IM.AnimCtrlData.ParamType;

namespace Core.Tests.animation;

public sealed class ConditionBlendTests
{
    /// <summary>
    /// Returns one fixed value per type whatever hash is asked for, and logs each read so that a
    /// test can see which conditions were evaluated.
    /// </summary>
    private sealed class Values : IAnimatorParameterProvider
    {
        public readonly List<string> Reads = new();
        public bool Bool;
        public int Int;
        public Number Float;
        public bool Trigger;

        public bool GetBool(int nameHash) { Reads.Add("bool"); return Bool; }
        public int GetInt(int nameHash) { Reads.Add("int"); return Int; }
        public Number GetFloat(int nameHash) { Reads.Add("float"); return Float; }
        public bool GetTrigger(int nameHash) { Reads.Add("trigger"); return Trigger; }
    }

    private static AnimCtrlData.Condition Cond(PType type, Mode mode, string threshold = "0") => new()
    {
        Mode = mode, ParamName = "p", ParamNameHash = 1, Threshold = N(threshold),
        ParamData = new AnimCtrlData.Parameter { Name = "p", NameHash = 1, Type = type },
    };

    /// <summary>
    /// Values are float 0.75, int 2, and a set bool and trigger. Greater and Less are strict: 0.75
    /// is not greater than 0.75, and 2 is not less than 2. The last row shows that a set trigger
    /// passes even under Greater, a mode that throws for a bool.
    /// </summary>
    [Theory]
    [InlineData(PType.Float, Mode.Greater, "0.5", true)]
    [InlineData(PType.Float, Mode.Greater, "0.75", false)]
    [InlineData(PType.Float, Mode.Less, "0.8", true)]
    [InlineData(PType.Int, Mode.Greater, "1.5", true)]
    [InlineData(PType.Int, Mode.Less, "2", false)]
    [InlineData(PType.Int, Mode.Equals, "2", true)]
    [InlineData(PType.Int, Mode.NotEqual, "2", false)]
    [InlineData(PType.Bool, Mode.If, "0", true)]
    [InlineData(PType.Bool, Mode.IfNot, "0", false)]
    [InlineData(PType.Trigger, Mode.Greater, "0", true)]
    public void ConditionModesByParameterType(PType type, Mode mode, string threshold, bool holds)
    {
        var values = new Values { Float = N("0.75"), Int = 2, Bool = true, Trigger = true };
        Assert.Equal(holds, AnimatorEx.Validate(Cond(type, mode, threshold), values));
    }

    /// <summary>
    /// A mode that does not fit the parameter type throws instead of counting as false, and the
    /// message names the parameter, type and mode.
    /// </summary>
    [Theory]
    [InlineData(PType.Float, Mode.Equals, "Param Name:p Type:Float Mode:Equals")]
    [InlineData(PType.Bool, Mode.Greater, "Param Name:p Type:Bool Mode:Greater")]
    [InlineData(PType.Int, Mode.If, "Param Name:p Type:Int Mode:If")]
    public void UnsupportedPairingsThrow(PType type, Mode mode, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => AnimatorEx.Validate(Cond(type, mode), new Values())).Message);

    [Fact]
    public void AListStopsAtTheFirstFailingCondition()
    {
        var values = new Values { Int = 2 };
        Assert.False(AnimatorEx.Validate([Cond(PType.Int, Mode.Equals, "3"), Cond(PType.Bool, Mode.If)], values));
        // The bool was never read: 2 is not 3, so evaluation ended at the first condition.
        Assert.Equal(["int"], values.Reads);
        // An empty list holds, so having no conditions never blocks.
        Assert.True(AnimatorEx.Validate(Array.Empty<AnimCtrlData.Condition>(), values));
    }

    /// <summary>
    /// Threshold places the child in a Simple1D tree; the parameter hash links it to a value in a
    /// Direct tree. A test sets the one its tree type uses.
    /// </summary>
    private static AnimCtrlData.ChildMotion Child(string name, string threshold = "0", int param = 0) =>
        new() { Motion = new AnimCtrlData.Clip { Name = name }, Threshold = N(threshold), ParamNameHash = param };

    private static AnimCtrlData.BlendTree Tree(AnimCtrlData.BlendTreeType type, string max, params AnimCtrlData.ChildMotion[] children) =>
        new() { Name = "tree", Type = type, MinThreshold = Number.Zero, MaxThreshold = N(max), Children = children };

    private static IEnumerable<(string, Number)> Weights(StaticArray<BlendInfo> info) =>
        info.ToArray().Select(b => (b.Child.Motion!.Name, b.Weight));

    /// <summary>
    /// Thresholds are 0, 1 and 2. A value of 0.25 lies a quarter of the way from c0 to c1, giving
    /// 0.75 and 0.25. Exactly 1 still uses the lower pair, with full weight on c1. Values outside
    /// the range act like its ends: 5 like 2, and -1 like 0.
    /// </summary>
    [Theory]
    [InlineData("1", "c0", "0", "c1", "1")]
    [InlineData("5", "c1", "0", "c2", "1")]
    [InlineData("0.25", "c0", "0.75", "c1", "0.25")]
    [InlineData("-1", "c0", "1", "c1", "0")]
    public void Simple1DPicksTheEnclosingPairLowerFirst(string value, string a, string wa, string b, string wb)
    {
        AnimCtrlData.BlendTree tree = Tree(AnimCtrlData.BlendTreeType.Simple1D, "2", Child("c0", "0"), Child("c1", "1"), Child("c2", "2"));
        Assert.Equal([(a, N(wa)), (b, N(wb))], Weights(BlendTreeHelper.GetBlendInfo(tree, N(value))));
    }

    [Fact]
    public void Simple1DEdgeShapes()
    {
        AnimCtrlData.BlendTree single = Tree(AnimCtrlData.BlendTreeType.Simple1D, "2", Child("only", "1"));
        // The result is a pair even for a lone child, which is listed twice with weights 1 and 0.
        Assert.Equal([("only", Number.One), ("only", Number.Zero)], Weights(BlendTreeHelper.GetBlendInfo(single, Number.One)));

        AnimCtrlData.BlendTree falling = Tree(AnimCtrlData.BlendTreeType.Simple1D, "2", Child("a", "2"), Child("b", "1"), Child("c", "0"));
        // With falling thresholds, 1.5 is not placed between a (2) and b (1); the last pair comes
        // back with full weight on c. A real blend therefore relies on children in ascending
        // order.
        Assert.Equal([("b", Number.Zero), ("c", Number.One)], Weights(BlendTreeHelper.GetBlendInfo(falling, N("1.5"))));

        Assert.Equal("Blend type is not Simple1D, BlendTree:tree", Assert.Throws<InvalidOperationException>(
            () => BlendTreeHelper.GetBlendInfo(Tree(AnimCtrlData.BlendTreeType.Direct, "1", Child("a")), Number.Zero)).Message);
    }

    [Fact]
    public void DirectBlendsByTheRawParameterValues()
    {
        AnimCtrlData.BlendTree tree = Tree(AnimCtrlData.BlendTreeType.Direct, "1", Child("a", param: 11), Child("b", param: 12), Child("c", param: 13));
        // The values are given out of child order and without one for b (12). The result follows
        // the order of the children and leaves b out.
        var values = new StaticArray<ParamValue>(0) { new(13, Number.Two), new(11, Number.Half) };
        StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, values);
        // Weights are the raw parameter values and are not scaled to add up to 1; here they sum to
        // 2.5.
        Assert.Equal([("a", Number.Half), ("c", Number.Two)], Weights(info));
        Assert.Equal("c", BlendTreeHelper.GetMaxWeightMotion(info).Motion!.Name);
        Assert.Equal("c", BlendTreeHelper.GetCurMotion(tree, values).Motion!.Name);
        Assert.Equal([11, 12, 13], BlendTreeHelper.GetParameters(tree));

        var zeros = new StaticArray<ParamValue>(0) { new(12, Number.Zero), new(11, Number.Zero) };
        // When all the values are zero there is no largest weight, and the first child is chosen,
        // although the value for b is listed first.
        Assert.Equal("a", BlendTreeHelper.GetCurMotion(tree, zeros).Motion!.Name);
        Assert.Throws<InvalidOperationException>(() => BlendTreeHelper.GetParameters(Tree(AnimCtrlData.BlendTreeType.Simple1D, "1")));
    }
}

using System.Globalization;
using Core;
using static IM.AnimCtrlData;
using Mode = IM.AnimCtrlData.ConditionMode;
using PType = IM.AnimCtrlData.ParamType;

namespace IM;

/// <summary>What transition conditions and blend trees read of an animator's parameters.</summary>
public interface IAnimatorParameterProvider
{
    bool GetBool(int nameHash);
    int GetInt(int nameHash);
    Number GetFloat(int nameHash);
    bool GetTrigger(int nameHash);
}

/// <summary>A blend-tree child and its weight.</summary>
public readonly struct BlendInfo
{
    public readonly ChildMotion Child;
    public readonly Number Weight;

    public BlendInfo(ChildMotion child, Number weight)
    {
        Child = child;
        Weight = weight;
    }
}

/// <summary>A parameter hash and a value, as a <see cref="BlendTreeType.Direct"/> tree is blended by.</summary>
public readonly struct ParamValue
{
    public readonly int NameHash;
    public readonly Number Value;

    public ParamValue(int nameHash, Number value)
    {
        NameHash = nameHash;
        Value = value;
    }
}

/// <summary>Transition conditions over any parameter provider.</summary>
public static class AnimatorEx
{
    /// <summary>Every condition holds, tested in order up to the first that fails; an empty list holds.</summary>
    public static bool Validate<TProvider>(AnimCtrlData.Condition[] conditions, TProvider provider)
        where TProvider : IAnimatorParameterProvider
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!Validate(conditions[i], provider)) return false;
        }
        return true;
    }

    public static bool Validate<TProvider>(AnimCtrlData.Condition condition, TProvider provider)
        where TProvider : IAnimatorParameterProvider
    {
        PType type = condition.ParamData?.Type ?? 0;
        int hash = condition.ParamNameHash;
        switch (type, condition.Mode)
        {
            case (PType.Float, Mode.Greater): return provider.GetFloat(hash) > condition.Threshold;
            case (PType.Float, Mode.Less): return provider.GetFloat(hash) < condition.Threshold;
            case (PType.Int, Mode.Greater): return new Number(provider.GetInt(hash)) > condition.Threshold;
            case (PType.Int, Mode.Less): return new Number(provider.GetInt(hash)) < condition.Threshold;
            case (PType.Int, Mode.Equals): return new Number(provider.GetInt(hash)) == condition.Threshold;
            case (PType.Int, Mode.NotEqual): return new Number(provider.GetInt(hash)) != condition.Threshold;
            case (PType.Bool, Mode.If): return provider.GetBool(hash);
            case (PType.Bool, Mode.IfNot): return !provider.GetBool(hash);
            case (PType.Trigger, _): return provider.GetTrigger(hash);
            default:
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Param Name:{0} Type:{1} Mode:{2}",
                    condition.ParamName, type, condition.Mode));
        }
    }
}

/// <summary>Weighs the children of blend trees.</summary>
public static class BlendTreeHelper
{
    /// <summary>
    /// The two children around the clamped value, lower first, weighted (1 - t, t); at an inner threshold the pair
    /// below wins. Thresholds that enclose nothing give the last two children with weights (0, 1).
    /// </summary>
    public static StaticArray<BlendInfo> GetBlendInfo(BlendTree tree, Number value)
    {
        if (tree.Type != BlendTreeType.Simple1D)
            throw new InvalidOperationException("Blend type is not Simple1D, BlendTree:" + tree.Name);
        Number v = Math.Clamp(value, tree.MinThreshold, tree.MaxThreshold);
        ChildMotion[] children = tree.Children;
        var result = new StaticArray<BlendInfo>(0);
        int n = children.Length;
        if (n == 0) throw new IndexOutOfRangeException("BlendTree has no children:" + tree.Name);
        if (n == 1)
        {
            result.Add(new BlendInfo(children[0], Number.One));
            result.Add(new BlendInfo(children[0], Number.Zero));
            return result;
        }
        for (int i = 0; i <= n - 2; i++)
        {
            Number lower = children[i].Threshold;
            Number upper = children[i + 1].Threshold;
            if (lower <= v && v <= upper)
            {
                Number t = Math.InverseLerp(lower, upper, v);
                result.Add(new BlendInfo(children[i], Number.One - t));
                result.Add(new BlendInfo(children[i + 1], t));
                return result;
            }
        }
        result.Add(new BlendInfo(children[n - 2], Number.Zero));
        result.Add(new BlendInfo(children[n - 1], Number.One));
        return result;
    }

    /// <summary>Each child with the value of its weight parameter, in child order; the weights are not normalised.</summary>
    public static StaticArray<BlendInfo> GetBlendInfo(BlendTree tree, StaticArray<ParamValue> values)
    {
        if (tree.Type != BlendTreeType.Direct)
            throw new InvalidOperationException("Blend type is not Direct, BlendTree:" + tree.Name);
        var result = new StaticArray<BlendInfo>(0);
        foreach (ChildMotion child in tree.Children)
        {
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i].NameHash == child.ParamNameHash) result.Add(new BlendInfo(child, values[i].Value));
            }
        }
        return result;
    }

    public static ChildMotion GetCurMotion(BlendTree tree, StaticArray<ParamValue> values) =>
        GetMaxWeightMotion(GetBlendInfo(tree, values));

    /// <summary>The first child of strictly greatest weight above 0, else the first child.</summary>
    public static ChildMotion GetMaxWeightMotion(StaticArray<BlendInfo> info)
    {
        if (info.Length == 0) throw new IndexOutOfRangeException("No blend children.");
        ChildMotion best = info[0].Child;
        Number weight = Number.Zero;
        for (int i = 0; i < info.Length; i++)
        {
            if (info[i].Weight > weight)
            {
                weight = info[i].Weight;
                best = info[i].Child;
            }
        }
        return best;
    }

    /// <summary>The children's weight-parameter hashes of a <see cref="BlendTreeType.Direct"/> tree, in child order.</summary>
    public static int[] GetParameters(BlendTree tree)
    {
        if (tree.Type != BlendTreeType.Direct)
            throw new InvalidOperationException("Blend type is not Direct, BlendTree:" + tree.Name);
        var result = new int[tree.Children.Length];
        for (int i = 0; i < result.Length; i++) result[i] = tree.Children[i].ParamNameHash;
        return result;
    }
}

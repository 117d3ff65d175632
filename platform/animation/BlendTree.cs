using System.Numerics;

namespace Platform.Animation;

/// <summary>How a blend tree weighs its children.</summary>
public enum BlendTreeKind
{
    /// <summary>By one float parameter between the two children whose thresholds enclose it.</summary>
    Simple1D = 0,

    /// <summary>By a 2D blend position (two float parameters) among children placed by direction.</summary>
    SimpleDirectional2D = 1,
    FreeformDirectional2D = 2,
    FreeformCartesian2D = 3,

    /// <summary>Each child by a weight parameter of its own.</summary>
    Direct = 4,
}

/// <summary>One child of a blend tree: its clip, where it sits in the tree's parameter space, and its mirroring.</summary>
public sealed record BlendTreeChild(AnimationClip? Clip, float Threshold = 0, Vector2 Position = default, bool Mirror = false,
    int WeightParameterHash = 0);

/// <summary>
/// A state's motion that blends several clips by the controller's parameters. The children play in step, by the
/// state's normalized time; the state's length is the weighted mean of the children's lengths.
/// </summary>
public sealed class BlendTree
{
    public BlendTree(string name, BlendTreeKind kind, IReadOnlyList<BlendTreeChild> children, int parameterHash = 0, int parameterYHash = 0)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgumentNullException.ThrowIfNull(children);
        if (children.Count == 0)
            throw new ArgumentException($"blend tree {name} has no children", nameof(children));
        Kind = kind;
        Children = children;
        ParameterHash = parameterHash;
        ParameterYHash = parameterYHash;
    }

    public string Name { get; }

    public BlendTreeKind Kind { get; }

    public IReadOnlyList<BlendTreeChild> Children { get; }

    /// <summary>The 1D tree's parameter, or the 2D trees' x parameter.</summary>
    public int ParameterHash { get; }

    /// <summary>The 2D trees' y parameter.</summary>
    public int ParameterYHash { get; }

    /// <summary>The same tree with each child's clip passed through <paramref name="map"/> (clip overrides).</summary>
    public BlendTree WithClips(Func<AnimationClip?, AnimationClip?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var children = new BlendTreeChild[Children.Count];
        for (int i = 0; i < children.Length; i++)
            children[i] = Children[i] with { Clip = map(Children[i].Clip) };
        return new BlendTree(Name, Kind, children, ParameterHash, ParameterYHash);
    }

    /// <summary>
    /// Each child's weight for the parameter values <paramref name="floats"/> gives, summing to 1 (a direct tree's
    /// weights as its parameters set them, scaled down only when they sum over 1).
    /// </summary>
    public void Weights(Func<int, float> floats, Span<float> weights)
    {
        ArgumentNullException.ThrowIfNull(floats);
        if (weights.Length < Children.Count)
            throw new ArgumentException("one weight a child", nameof(weights));
        weights.Clear();
        switch (Kind)
        {
            case BlendTreeKind.Simple1D:
                Weights1D(floats(ParameterHash), weights);
                break;
            case BlendTreeKind.Direct:
                float sum = 0;
                for (int i = 0; i < Children.Count; i++)
                {
                    weights[i] = Math.Max(0, floats(Children[i].WeightParameterHash));
                    sum += weights[i];
                }
                if (sum > 1)
                {
                    for (int i = 0; i < Children.Count; i++)
                        weights[i] /= sum;
                }
                break;
            default:
                Weights2D(new Vector2(floats(ParameterHash), floats(ParameterYHash)), weights);
                break;
        }
    }

    private void Weights1D(float value, Span<float> weights)
    {
        int n = Children.Count;
        if (value <= Children[0].Threshold || n == 1)
        {
            weights[0] = 1;
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            float low = Children[i].Threshold, up = Children[i + 1].Threshold;
            if (value <= up)
            {
                float t = up > low ? (value - low) / (up - low) : 1;
                weights[i] = 1 - t;
                weights[i + 1] = t;
                return;
            }
        }
        weights[n - 1] = 1;
    }

    // Gradient band interpolation: a child's weight falls off linearly toward every other child; normalized.
    private void Weights2D(Vector2 p, Span<float> weights)
    {
        int n = Children.Count;
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 pi = Children[i].Position;
            float w = 1;
            for (int j = 0; j < n && w > 0; j++)
            {
                if (j == i)
                    continue;
                Vector2 edge = Children[j].Position - pi;
                float length = edge.LengthSquared();
                if (length < 1e-8f)
                    continue;
                w = Math.Min(w, Math.Clamp(1 - Vector2.Dot(p - pi, edge) / length, 0, 1));
            }
            weights[i] = w;
            total += w;
        }
        if (total > 0)
        {
            for (int i = 0; i < n; i++)
                weights[i] /= total;
        }
        else
        {
            // Outside every band: the nearest child.
            int nearest = 0;
            for (int i = 1; i < n; i++)
            {
                if (Vector2.DistanceSquared(p, Children[i].Position) < Vector2.DistanceSquared(p, Children[nearest].Position))
                    nearest = i;
            }
            weights[nearest] = 1;
        }
    }
}

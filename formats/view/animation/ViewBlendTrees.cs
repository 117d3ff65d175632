using System.Globalization;
using System.Numerics;
using Platform.Animation;

namespace Client.View;

/// <summary>The kind of two-dimensional blend tree a crossfade smooths; the blending is the tree's, so it is not read.</summary>
public enum CrossFadeBlendType
{
    SimpleDir = 0,
    FreeDir = 1,
    FreeCart = 2,
}

/// <summary>One child of a view-side blend tree as the table gives it.</summary>
public sealed record ViewBlendChild(string Clip, float Threshold, Vector2 Position, bool Mirror, int WeightParameterHash,
    float FromAngle, float ToAngle, float ParamMin, float ParamMax)
{
    /// <summary>A direct tree's child: the name of its weight parameter.</summary>
    public string WeightParameter { get; init; } = "";
}

/// <summary>
/// A blend tree the view plays for one state in place of the state's clip, and the crossfade behaviour that smooths
/// its blend parameters. The simulation keeps sampling the state's own clip; the tree changes only the pose.
/// </summary>
public sealed class ViewBlendTree
{
    public required string State { get; init; }
    public required BlendTreeKind Kind { get; init; }
    public int ParameterHash { get; init; }
    public int ParameterYHash { get; init; }
    public string ParameterName { get; init; } = "";

    /// <summary>Floats the animation player writes into the state's controller every frame (what the crossfade reads).</summary>
    public IReadOnlyList<int> Inputs { get; init; } = [];

    /// <summary>"2D", "1D", "Direct" or none: the crossfade behaviour on the state.</summary>
    public string? CrossFade { get; init; }

    /// <summary>A direct crossfade's source: the float whose value picks the child, and whether it is an angle.</summary>
    public string SourceParameter { get; init; } = "";
    public int SourceParameterHash { get; init; }
    public bool SourceIsAngle { get; init; }
    public float TransitionTime { get; init; } = 0.1f;
    public CrossFadeBlendType BlendType { get; init; }
    public string CenterMotion { get; init; } = "";
    public IReadOnlyList<ViewBlendChild> Children { get; init; } = [];

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} children{3}", State, Kind,
        Children.Count, CrossFade == null ? "" : " CrossFadeChild" + CrossFade);
}

/// <summary>
/// The view-side blend trees of the pose bundle (asset "BlendTrees"), one item a line, '#' starting a comment:
/// <code>
/// hash NAME VALUE                                  the stored hash of a parameter name used below
/// tree STATE KIND [PARAM [PARAMY]]                 KIND: Simple1D, SimpleDirectional2D, FreeformDirectional2D,
///                                                  FreeformCartesian2D, Direct
/// inputs NAME...                                   floats pushed into the controller every frame
/// crossfade2d TIME SimpleDir|FreeDir|FreeCart CENTERCLIP
/// crossfade1d TIME
/// crossfadedirect TIME SOURCE [angle]                 a direct tree: the child whose arc (range) holds SOURCE gains weight
/// child CLIP AT [mirror] [arc FROM TO] [range MIN MAX]   AT: a threshold (1D), x,y (2D) or a weight parameter (Direct)
/// </code>
/// </summary>
public static class ViewBlendTrees
{
    public const string ASSET = "BlendTrees";

    public static IReadOnlyList<ViewBlendTree> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hashes = new Dictionary<string, int>(StringComparer.Ordinal);
        var trees = new List<ViewBlendTree>();
        ViewBlendTree? tree = null;
        List<ViewBlendChild>? children = null;
        List<int>? inputs = null;
        string? crossFade = null;
        float transition = 0.1f;
        CrossFadeBlendType blendType = default;
        string center = "";
        string source = "";
        bool sourceAngle = false;
        int lineNumber = 0;

        void Close()
        {
            if (tree == null)
                return;
            if (children!.Count == 0)
                throw new FormatException($"{ASSET}: tree {tree.State} has no children");
            trees.Add(new ViewBlendTree
            {
                State = tree.State, Kind = tree.Kind, ParameterHash = tree.ParameterHash, ParameterYHash = tree.ParameterYHash,
                ParameterName = tree.ParameterName,
                Inputs = inputs!, CrossFade = crossFade, TransitionTime = transition, BlendType = blendType,
                CenterMotion = center, Children = children,
                SourceParameter = source, SourceParameterHash = source.Length > 0 ? hashes[source] : 0, SourceIsAngle = sourceAngle,
            });
            tree = null;
        }

        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
                continue;
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            FormatException Fail(string why) => new($"{ASSET} line {lineNumber}: {why}");
            int Hash(string name) => hashes.TryGetValue(name, out int h) ? h : throw Fail($"no hash for {name}");
            float Float(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v : throw Fail($"not a number: {s}");
            switch (w[0])
            {
                case "hash":
                    if (w.Length != 3 || !int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                        throw Fail("hash NAME VALUE");
                    hashes[w[1]] = value;
                    break;
                case "tree":
                    Close();
                    if (w.Length is < 3 or > 5 || !Enum.TryParse(w[2], false, out BlendTreeKind kind) || !Enum.IsDefined(kind))
                        throw Fail("tree STATE KIND [PARAM [PARAMY]]");
                    if (trees.Any(t => t.State == w[1]))
                        throw Fail($"state {w[1]} has two trees");
                    tree = new ViewBlendTree
                    {
                        State = w[1], Kind = kind,
                        ParameterHash = w.Length > 3 ? Hash(w[3]) : 0,
                        ParameterName = w.Length > 3 ? w[3] : "",
                        ParameterYHash = w.Length > 4 ? Hash(w[4]) : 0,
                    };
                    children = [];
                    inputs = [];
                    crossFade = null;
                    transition = 0.1f;
                    blendType = default;
                    center = "";
                    source = "";
                    sourceAngle = false;
                    break;
                case "inputs" when tree != null:
                    inputs!.AddRange(w.Skip(1).Select(Hash));
                    break;
                case "crossfade2d" when tree != null:
                    if (w.Length != 4 || !Enum.TryParse(w[2], false, out blendType) || !Enum.IsDefined(blendType))
                        throw Fail("crossfade2d TIME SimpleDir|FreeDir|FreeCart CENTERCLIP");
                    crossFade = "2D";
                    transition = Float(w[1]);
                    center = w[3];
                    break;
                case "crossfade1d" when tree != null:
                    if (w.Length != 2)
                        throw Fail("crossfade1d TIME");
                    crossFade = "1D";
                    transition = Float(w[1]);
                    break;
                case "crossfadedirect" when tree != null:
                    if (tree.Kind != BlendTreeKind.Direct || w.Length is < 3 or > 4 || (w.Length == 4 && w[3] != "angle"))
                        throw Fail("crossfadedirect TIME SOURCE [angle], on a Direct tree");
                    crossFade = "Direct";
                    transition = Float(w[1]);
                    _ = Hash(w[2]);
                    source = w[2];
                    sourceAngle = w.Length == 4;
                    break;
                case "child" when tree != null:
                {
                    if (w.Length < 3)
                        throw Fail("child CLIP AT [mirror] [arc FROM TO] [range MIN MAX]");
                    float threshold = 0;
                    Vector2 position = default;
                    int weight = 0;
                    switch (tree.Kind)
                    {
                        case BlendTreeKind.Simple1D:
                            threshold = Float(w[2]);
                            break;
                        case BlendTreeKind.Direct:
                            weight = Hash(w[2]);
                            break;
                        default:
                            string[] xy = w[2].Split(',');
                            if (xy.Length != 2)
                                throw Fail("a 2D child's place is x,y");
                            position = new Vector2(Float(xy[0]), Float(xy[1]));
                            break;
                    }
                    bool mirror = false;
                    float from = 0, to = 0, min = float.NegativeInfinity, max = float.PositiveInfinity;
                    for (int i = 3; i < w.Length; i++)
                    {
                        switch (w[i])
                        {
                            case "mirror": mirror = true; break;
                            case "arc" when i + 2 < w.Length: from = Float(w[++i]); to = Float(w[++i]); break;
                            case "range" when i + 2 < w.Length: min = Float(w[++i]); max = Float(w[++i]); break;
                            default: throw Fail($"unknown word {w[i]}");
                        }
                    }
                    if (tree.Kind == BlendTreeKind.Simple1D && children!.Count > 0 && threshold < children[^1].Threshold)
                        throw Fail("a 1D tree's thresholds must rise");
                    children!.Add(new ViewBlendChild(w[1], threshold, position, mirror, weight, from, to, min, max)
                    {
                        WeightParameter = tree.Kind == BlendTreeKind.Direct ? w[2] : "",
                    });
                    break;
                }
                default:
                    throw Fail(tree == null && w[0] is "inputs" or "crossfade2d" or "crossfade1d" or "crossfadedirect" or "child"
                        ? w[0] + " before any tree" : "unknown item " + w[0]);
            }
        }
        Close();
        return trees;
    }
}

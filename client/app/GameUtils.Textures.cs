using Platform.Render;

namespace Client.App;

public static partial class GameUtils
{
    /// <summary>Each texture at its size divided by <paramref name="scale"/> (whole pixels, at least one); a texture
    /// listed twice is resized once and its result listed twice.</summary>
    public static List<Texture2D> DownSizeTextureList(IReadOnlyList<Texture2D> texs, int scale)
    {
        ArgumentNullException.ThrowIfNull(texs);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(scale);
        var done = new Dictionary<Texture2D, Texture2D>(ReferenceEqualityComparer.Instance);
        var result = new List<Texture2D>(texs.Count);
        foreach (Texture2D tex in texs)
        {
            if (!done.TryGetValue(tex, out Texture2D? small))
                done.Add(tex, small = ReSetTextureSize(tex, Math.Max(1, tex.Width / scale), Math.Max(1, tex.Height / scale)));
            result.Add(small);
        }
        return result;
    }

    /// <summary>A new texture of <paramref name="width"/> by <paramref name="height"/> with <paramref name="tex"/>
    /// stretched over it, drawn in a render pass (on the CPU without a window); kept uncompressed.</summary>
    public static Texture2D ReSetTextureSize(Texture2D tex, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return tex.ResizedInPass(width, height);
    }
}

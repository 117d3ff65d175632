using System.Numerics;
using Client.App;
using Platform;
using Platform.Render;

namespace Client.View;

/// <summary>
/// Packs textures into an atlas: each source is drawn into the target where (u × ScaleX + OffsetX,
/// v × ScaleY + OffsetY) falls inside it, leaving the rest of the target as it was.
/// </summary>
public static class MergeTexture
{
    public const string MERGE_SHADER = "Kestrum/MergeTexture";

    /// <summary>One atlas rectangle (x, y, width, height, 0 to 1) per texture; a missing texture leaves its
    /// rectangle empty in the target.</summary>
    public static List<(float X, float Y, float W, float H)> Merge(IReadOnlyList<Texture2D?> textures,
        IReadOnlyList<Vector4> parameters, Texture2D target, bool isNormal)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(target);
        Array.Clear(target.Pixels);
        var material = new Material(MERGE_SHADER);
        var rects = new List<(float, float, float, float)>(textures.Count);
        for (int i = 0; i < textures.Count; i++)
        {
            Vector4 p = parameters[i];
            SetMaterialParams(material, p.X, p.Y, p.Z, p.W);
            if (textures[i] is { } source)
                Blit(source, target, p);
            rects.Add((-p.Z / p.X, -p.W / p.Y, 1 / p.X, 1 / p.Y));
        }
        target.Apply();
        return rects;
    }

    public static void SetMaterialParams(Material material, float x, float y, float z, float w)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat("_ScaleX", x);
        material.SetFloat("_ScaleY", y);
        material.SetFloat("_OffsetX", z);
        material.SetFloat("_OffsetY", w);
    }

    // v runs with the pixel rows, as the GPU samples an uploaded texture (v = 0 is the first row). The source is
    // read as a drawn texture would be: filtered between its texels when it is drawn smooth, clamped at its edges.
    private static void Blit(Texture2D source, Texture2D target, Vector4 p)
    {
        byte[] dst = target.Pixels;
        byte[] src = source.Pixels;
        int sw = source.Width, sh = source.Height;
        for (int y = 0; y < target.Height; y++)
        {
            float v = (y + 0.5f) / target.Height;
            float sv = v * p.Y + p.W;
            if (sv < 0 || sv >= 1)
                continue;
            float fy = Math.Clamp(sv * sh - 0.5f, 0, sh - 1);
            for (int x = 0; x < target.Width; x++)
            {
                float u = (x + 0.5f) / target.Width;
                float su = u * p.X + p.Z;
                if (su < 0 || su >= 1)
                    continue;
                int to = (y * target.Width + x) * 4;
                if (!source.Bilinear)
                {
                    int sx = Math.Clamp((int)(su * sw), 0, sw - 1);
                    int sy = Math.Clamp((int)(sv * sh), 0, sh - 1);
                    Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, to, 4);
                    continue;
                }
                float fx = Math.Clamp(su * sw - 0.5f, 0, sw - 1);
                int x0 = (int)fx, y0 = (int)fy;
                int x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
                float tx = fx - x0, ty = fy - y0;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(y0 * sw + x0) * 4 + c] * (1 - tx) + src[(y0 * sw + x1) * 4 + c] * tx;
                    float bottom = src[(y1 * sw + x0) * 4 + c] * (1 - tx) + src[(y1 * sw + x1) * 4 + c] * tx;
                    dst[to + c] = (byte)(top * (1 - ty) + bottom * ty + 0.5f);
                }
            }
        }
    }
}

/// <summary>Skin texture and tones for any model; the scripts reach <see cref="SetTexture"/>.</summary>
public static class SkinColorModel
{
    /// <summary><paramref name="diffuse"/> and <paramref name="detail"/> are references "bundle^asset".</summary>
    public static void SetTexture(Platform.GameObject obj, string diffuse, string detail, Vector4 dark, Vector4 bright, Vector4 highlight)
    {
        ArgumentNullException.ThrowIfNull(obj);
        List<SkinnedMeshRenderer> renderers = PlayerModel.AllRenderers(obj);
        if (renderers.Count == 0 || renderers[0].Material is not { } first)
            return;
        Material material = first.Clone();
        material.SetTexture(Material.MAIN_TEXTURE, string.IsNullOrEmpty(diffuse) ? null : ModelAssets.LoadTexture(diffuse));
        material.SetTexture(PlayerModel.DETAIL_MAP, string.IsNullOrEmpty(detail) ? null : ModelAssets.LoadTexture(detail));
        material.SetColor(PlayerModel.SKIN_TONE_DARK, dark);
        material.SetColor(PlayerModel.SKIN_TONE_BRIGHT, bright);
        material.SetColor(PlayerModel.SKIN_TONE_HIGHLIGHT, highlight);
        foreach (SkinnedMeshRenderer renderer in renderers)
            renderer.Material = material;
    }
}

/// <summary>Spare textures by size, handed out again before new ones are made.</summary>
public sealed class RenderCache
{
    // Per flow with statics of its own (a test's host), as the models whose textures it keeps are.
    private static readonly FlowStatic<RenderCache> INSTANCE = new(new(), static _ => new());

    private readonly Dictionary<(int Width, int Height), LinkedList<Texture2D>> mCache = [];

    public static RenderCache Instance => INSTANCE.Value;

    public Texture2D GetTexture(int width, int height)
    {
        if (mCache.TryGetValue((width, height), out LinkedList<Texture2D>? list))
        {
            if (list.First is { } head)
            {
                list.RemoveFirst();
                return head.Value;
            }
        }
        return new Texture2D(width, height);
    }

    public void FreeTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        (int, int) key = (texture.Width, texture.Height);
        if (!mCache.TryGetValue(key, out LinkedList<Texture2D>? list))
            mCache.Add(key, list = new LinkedList<Texture2D>());
        list.AddLast(texture);
    }
}

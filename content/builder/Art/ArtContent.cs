using System.Numerics;
using Client.View;
using Ball = IM.Ball;

using Platform;
using Platform.Render;

namespace ContentBuilder.Art;

/// <summary>Names shared by the art generators and the views that load their output.</summary>
public static class ArtNames
{
    public const string COURT_BUNDLE = ModelNames.COURT_BUNDLE;
    public const string COURT_TEMPLATE = ModelNames.COURT_TEMPLATE;
    public const string BALL_BUNDLE = ModelNames.BALL_BUNDLE;
    public const string BALL_TEMPLATE = ModelNames.BALL_TEMPLATE;
    public const string BALL_MESH = ModelNames.BALL_MESH;
    public const string CHANCE_MATERIAL = ModelNames.CHANCE_MATERIAL;
}

/// <summary>Small helpers for writing art assets: texture and material assets, template components.</summary>
internal static class ArtAssets
{
    /// <summary>Adds a PNG texture and returns its reference.</summary>
    public static string AddTexture(AssetBundleBuilder bundle, string bundleName, string asset, int width, int height,
        Func<int, int, Vector4> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Vector4 c = Vector4.Clamp(pixel(x, y), Vector4.Zero, Vector4.One);
                int i = (y * width + x) * 4;
                rgba[i] = (byte)(c.X * 255 + 0.5f);
                rgba[i + 1] = (byte)(c.Y * 255 + 0.5f);
                rgba[i + 2] = (byte)(c.Z * 255 + 0.5f);
                rgba[i + 3] = (byte)(c.W * 255 + 0.5f);
            }
        }
        bundle.AddData(asset, PngWriter.Encode(width, height, rgba));
        return bundleName + "^" + asset;
    }

    /// <summary>Adds a grey PNG of the texture's red channel (loaded as a <see cref="Texture2D.Grey"/> texture) and
    /// returns its reference.</summary>
    public static string AddGreyTexture(AssetBundleBuilder bundle, string bundleName, string asset, Texture2D texture)
    {
        var grey = new byte[texture.Width * texture.Height];
        for (int i = 0; i < grey.Length; i++)
            grey[i] = texture.Pixels[i * 4];
        bundle.AddData(asset, PngWriter.EncodeGrey(texture.Width, texture.Height, grey));
        return bundleName + "^" + asset;
    }

    /// <summary>Adds a material asset with an optional main texture reference (read without filtering with
    /// <paramref name="pointSampled"/>); returns its reference.</summary>
    public static string AddMaterial(AssetBundleBuilder bundle, string bundleName, string asset, string shader, Vector4 color,
        string? mainTexture = null, int queue = 0, bool pointSampled = false, params (string Name, float Value)[] floats)
    {
        var material = new Material(shader) { Color = color, RenderQueue = queue };
        if (mainTexture != null)
            material.SetTexture(Material.MAIN_TEXTURE, new Texture2D(1, 1) { Name = mainTexture, Bilinear = !pointSampled });
        foreach ((string name, float value) in floats)
            material.SetFloat(name, value);
        bundle.AddText(asset, material.ToText());
        return bundleName + "^" + asset;
    }

    public static ObjectTemplate Renderer(this ObjectTemplate template, string mesh, string materials, bool castShadows = true,
        bool receiveShadows = false) => template.With("MeshRenderer", ("mesh", mesh), ("materials", materials),
        ("castShadows", castShadows ? "1" : "0"), ("receiveShadows", receiveShadows ? "1" : "0"));

    /// <summary>A small repeatable value noise in 0 to 1 from integer coordinates.</summary>
    public static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Noise smoothed over cells of <paramref name="cell"/> texels, wrapping at <paramref name="period"/>.</summary>
    public static float SmoothNoise(int x, int y, int cell, int period, int seed)
    {
        int cells = period / cell;
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float N(int a, int b) => Noise(((a % cells) + cells) % cells, ((b % cells) + cells) % cells, seed);
        float top = N(x0, y0) + (N(x0 + 1, y0) - N(x0, y0)) * tx;
        float bottom = N(x0, y0 + 1) + (N(x0 + 1, y0 + 1) - N(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }
}

/// <summary>
/// The ball model "ball_001": a sphere of the match's ball radius with its seams in the texture, the two default
/// skins (the materials the ball-skin table names) and the chance-ball look "Mat_Ball_003".
/// </summary>
public sealed class BallArt : IContentGenerator
{
    public void Add(ContentBundles bundles)
    {
        AssetBundleBuilder model = bundles[ArtNames.BALL_BUNDLE];
        float radius = (float)Ball.RADIUS;
        var mesh = new MeshBuilder();
        mesh.Sphere(Vector3.Zero, radius, 12, 20, Vector4.One);
        model.AddData(ArtNames.BALL_MESH, mesh.Build(ArtNames.BALL_MESH).ToBytes());

        string street = Skin(bundles, "ball_street", new Vector4(0.86f, 0.42f, 0.16f, 1), new Vector4(0.12f, 0.07f, 0.05f, 1), 1);
        Skin(bundles, "ball_night", new Vector4(0.1f, 0.12f, 0.22f, 1), new Vector4(0.25f, 0.95f, 1, 1), 2);
        string chanceTexture = ArtAssets.AddTexture(model, ArtNames.BALL_BUNDLE, "ball_chance_tex", 128, 64,
            (x, y) => BallPixel(x, y, 128, 64, new Vector4(1, 0.8f, 0.18f, 1), new Vector4(1, 1, 0.9f, 1), 3));
        ArtAssets.AddMaterial(model, ArtNames.BALL_BUNDLE, ArtNames.CHANCE_MATERIAL, ShaderSources.LIT, Vector4.One, chanceTexture);

        model.AddTemplate(new ObjectTemplate(ArtNames.BALL_TEMPLATE)
            .Renderer(ArtNames.BALL_BUNDLE + "^" + ArtNames.BALL_MESH, street)
            .With("SpringBoneCollider", ("radius", ((float)Ball.RADIUS).ToString("R", System.Globalization.CultureInfo.InvariantCulture))));
    }

    private static string Skin(ContentBundles bundles, string name, Vector4 leather, Vector4 seam, int seed)
    {
        AssetBundleBuilder bundle = bundles[name];
        string texture = ArtAssets.AddTexture(bundle, name, name + "_tex", 128, 64, (x, y) => BallPixel(x, y, 128, 64, leather, seam, seed));
        return ArtAssets.AddMaterial(bundle, name, name + "_mat", ShaderSources.LIT, Vector4.One, texture);
    }

    // Longitude-latitude texel to the sphere, then the eight-panel seams: the equator, one meridian circle and two
    // curved seams round the poles of the third axis; pebbled leather between them.
    private static Vector4 BallPixel(int x, int y, int width, int height, Vector4 leather, Vector4 seam, int seed)
    {
        float theta = MathF.Tau * (x + 0.5f) / width;
        float phi = MathF.PI * (y + 0.5f) / height;
        var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        float line = MathF.Min(MathF.Abs(p.Y), MathF.Abs(p.X));
        line = MathF.Min(line, MathF.Abs(MathF.Abs(p.Z) - 0.72f - 0.12f * p.Y * p.Y));
        float pebble = 0.9f + 0.1f * ArtAssets.Noise(x, y, seed);
        return line < 0.035f ? seam : new Vector4(leather.X * pebble, leather.Y * pebble, leather.Z * pebble, 1);
    }
}

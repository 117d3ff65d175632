/*
 * Checks the generated court and ball art as bytes, as loadable assets and against the match's
 * court areas. Build runs the generators into finished bundles in memory, and Load opens such
 * bytes and notes the bundle so that Dispose can unload it after the test. The first test builds
 * twice and then loads every asset, the second measures the floor's texture, and the last compares
 * CourtArt's constants with the area table from the shared fixture, without building anything.
 */
using ContentBuilder;
using ContentBuilder.Art;
using IM;
using IM.Config;
using Platform;
using Platform.Render;

namespace Content.Tests;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so mLoaded holds one test's
/// bundles while the content fixture is shared.
/// </summary>
public class ArtTests(ContentFixture content) : IClassFixture<ContentFixture>, IDisposable
{
    // Bundles are known by name process-wide: each test gives back those it loaded.
    private readonly List<AssetBundle> mLoaded = [];

    public void Dispose()
    {
        foreach (AssetBundle bundle in mLoaded)
            bundle.Unload(true);
    }

    /// <summary>
    /// Turns a failed load into an exception with the bundle's name and the loader's error. Only a
    /// loaded bundle is noted for unloading.
    /// </summary>
    private AssetBundle Load(string name, byte[] bytes)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, out string? error) ?? throw new InvalidOperationException($"{name}: {error}");
        mLoaded.Add(bundle);
        return bundle;
    }
    /// <summary>
    /// The same generator instances serve every build, so state that one kept from an earlier build
    /// would show up as differing bytes.
    /// </summary>
    private static readonly IContentGenerator[] ART = [new CourtArt(), new BallArt()];

    /// <summary>
    /// Starts from fresh bundles on each call. Ordinal order makes the key sequences of two builds
    /// comparable whatever the culture.
    /// </summary>
    private static SortedDictionary<string, byte[]> Build()
    {
        var bundles = new ContentBundles();
        foreach (IContentGenerator generator in ART)
            generator.Add(bundles);
        var built = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, builder) in bundles.All)
            built[name] = builder.Build();
        return built;
    }

    [Fact]
    public void TheArtIsTheSameBytesOnEveryBuildAndEveryAssetLoads()
    {
        SortedDictionary<string, byte[]> first = Build(), second = Build();
        Assert.Equal(first.Keys, second.Keys);
        // Only the name and not the content is reported, as the bytes of a bundle would make an
        // unreadable message.
        foreach (string name in first.Keys)
            Assert.True(first[name].AsSpan().SequenceEqual(second[name]), $"bundle {name} differs between builds");
        Assert.Contains(Client.View.ModelNames.BALL_BUNDLE, first.Keys);
        Assert.Contains(Client.View.ModelNames.COURT_BUNDLE, first.Keys);

        Client.View.ModelAssets.RegisterTemplateTypes();
        var bundles = first.ToDictionary(p => p.Key, p => Load(p.Key, p.Value));
        // Resolves a material's texture written as bundle^asset. A reference that is not in two
        // parts, an unknown bundle or an asset that is not raw gives null. All bundles are loaded
        // before this is used, so a material may refer to another bundle.
        Texture2D? Texture(string reference)
        {
            string[] parts = reference.Split('^');
            return parts.Length == 2 && bundles.TryGetValue(parts[0], out AssetBundle? b) && b.LoadAsset<RawAsset>(parts[1]) is { } raw
                ? Texture2D.FromImageBytes(raw.Bytes, out _)
                : null;
        }
        int meshes = 0, materials = 0, templates = 0;
        foreach (var (name, bundle) in bundles)
        {
            foreach (string asset in bundle.GetAllAssetNames())
            {
                if (bundle.LoadAsset<RawAsset>(asset) is { } raw)
                {
                    string error;
                    // Raw assets are told apart by their first bytes: PMSH is a mesh, 0x89
                    // followed by PNG an image, and anything else must parse as a material's text.
                    // A new kind of raw asset needs a branch of its own before the last one.
                    if (raw.Bytes.AsSpan().StartsWith("PMSH"u8))
                    {
                        Mesh? mesh = Mesh.FromBytes(raw.Bytes, out string? e);
                        error = e ?? "";
                        Assert.True(mesh is { TriangleCount: > 0 }, $"{name}^{asset}: {error}");
                        meshes++;
                    }
                    else if (raw.Bytes.Length > 8 && raw.Bytes[0] == 0x89 && raw.Bytes.AsSpan(1).StartsWith("PNG"u8))
                        Assert.NotNull(Texture2D.FromImageBytes(raw.Bytes, out _));
                    else
                    {
                        Material? material = Material.Parse(raw.Text, Texture, out string? e);
                        // Parsing alone does not show that the shader exists, so its name is
                        // looked up as well.
                        Assert.True(material != null && ShaderSources.Exists(material.Shader), $"{name}^{asset}: {e}");
                        materials++;
                    }
                }
                else
                {
                    Assert.NotNull(bundle.LoadAsset<GameObject>(asset));
                    templates++;
                }
            }
        }
        // The loop passes when there is nothing to load; these lower bounds make sure that it met
        // real assets. More art may be added without changing them.
        Assert.True(meshes >= 9 && materials >= 6 && templates >= 2, $"{meshes} meshes, {materials} materials, {templates} templates");
    }

    [Fact]
    public void TheFloorReadsItsGrainPointWiseFromAGreyTextureThatRepeatsWithoutASeam()
    {
        AssetBundle court = Load(Client.View.ModelNames.COURT_BUNDLE, Build()[Client.View.ModelNames.COURT_BUNDLE]);
        // Only the court bundle is loaded here, so the part before ^ is dropped and the asset is
        // looked for in that bundle.
        Texture2D? Texture(string reference) => court.LoadAsset<RawAsset>(reference.Split('^')[1]) is { } raw
            ? Texture2D.FromImageBytes(raw.Bytes, out _)
            : null;
        Material floor = Material.Parse(court.LoadAsset<RawAsset>("Mat_Ground")!.Text, Texture, out string? error)
            ?? throw new InvalidOperationException(error);
        Texture2D grain = floor.MainTexture!;
        // Each grain texel is spread over GROUND_MAGNIFIED pixels each way, so the side is the
        // product of the two.
        int size = CourtArt.GROUND_TEXELS * CourtArt.GROUND_MAGNIFIED;
        Assert.Equal((size, size, true, false), (grain.Width, grain.Height, grain.Grey, grain.Bilinear));

        // The floor repeats the texture: the step from its last column to its first (and row) is one of the fine
        // steps of the magnified grain, not a whole texel's of the grain it was made from.
        int Step(int x0, int y0, int x1, int y1) => System.Math.Abs(grain.GetPixel(x0, y0).R - grain.GetPixel(x1, y1).R);
        int inside = 0, across = 0;
        for (int i = 0; i < size; i++)
        {
            // Starts at 1 because each step looks back to j - 1. One pass covers row i and column
            // i, so the outer loop reaches all neighbours inside the texture.
            for (int j = 1; j < size; j++)
                inside = System.Math.Max(inside, System.Math.Max(Step(j - 1, i, j, i), Step(i, j - 1, i, j)));
            // Pairs the last column with the first and the last row with the first, the pixels
            // that meet where the floor repeats the texture.
            across = System.Math.Max(across, System.Math.Max(Step(size - 1, i, 0, i), Step(i, size - 1, i, 0)));
        }
        Assert.True(across <= inside, $"a step of {across} across the repeat, at most {inside} inside");
    }

    [Fact]
    public void TheCourtLinesLieWhereTheCourtAreasPutThem()
    {
        // The art has its own constants for the lines while the match judges by these areas, so
        // moving one without the other fails here. Values are compared to 3 decimals.
        AreaConfig areas = content.Table<AreaConfig>();
        Assert.Equal(CourtArt.THREE_POINT_RADIUS, (float)Number.Parse(areas.GetConstant("Radius3PT")!), 3);
        // The casts are part of the check: the area must be an intersection of a circle and a
        // rectangle in this order, or the test throws.
        var threePoint = (IntersectionArea)areas.GetArea((int)Court.Area.Middle)!;
        var arc = (Circle)threePoint.Area0;
        var corners = (IM.Rectangle)threePoint.Area1;
        Assert.Equal(CourtArt.THREE_POINT_RADIUS, (float)arc.Radius, 3);
        // The areas are flat, so their Y is the court's Z.
        Assert.Equal((float)new Court(areas).RimCenter.Z, (float)arc.Center.Y, 3);
        // Size is the full width, while the constant is the distance from the middle to one side,
        // hence the half.
        Assert.Equal(CourtArt.THREE_POINT_SIDE, (float)corners.Size.X / 2, 3);
        // The last area is the whole playable court: its edges are the boundary lines.
        var playable = (IM.Rectangle)areas.GetArea((int)Court.Area.UltraFar)!;
        Assert.Equal(CourtArt.HALF_WIDTH, (float)playable.Size.X / 2, 3);
        // The far edge is the centre less half the length and the baseline the centre plus half: a
        // centre of 4 and a length of 10 would give -1 and 9.
        Assert.Equal(CourtArt.FAR_Z, (float)(playable.Center.Y - playable.Size.Y / 2), 3);
        Assert.Equal(CourtArt.BASELINE_Z, (float)(playable.Center.Y + playable.Size.Y / 2), 3);
    }
}

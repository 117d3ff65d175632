using ContentBuilder;
using ContentBuilder.Art;
using IM;
using IM.Config;
using Platform;
using Platform.Render;

namespace Content.Tests;

public class ArtTests(ContentFixture content) : IClassFixture<ContentFixture>
{
    private static readonly IContentGenerator[] ART = [new CourtArt(), new BallArt()];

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
        foreach (string name in first.Keys)
            Assert.True(first[name].AsSpan().SequenceEqual(second[name]), $"bundle {name} differs between builds");
        Assert.Contains(Client.View.ModelNames.BALL_BUNDLE, first.Keys);
        Assert.Contains(Client.View.ModelNames.COURT_BUNDLE, first.Keys);

        Client.View.ModelAssets.RegisterTemplateTypes();
        var bundles = first.ToDictionary(p => p.Key, p => AssetBundle.LoadFromMemory(p.Value, out string? error)
            ?? throw new InvalidOperationException($"{p.Key}: {error}"));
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
        Assert.True(meshes >= 9 && materials >= 6 && templates >= 2, $"{meshes} meshes, {materials} materials, {templates} templates");
    }

    [Fact]
    public void TheCourtLinesLieWhereTheCourtAreasPutThem()
    {
        AreaConfig areas = content.Table<AreaConfig>();
        Assert.Equal(CourtArt.THREE_POINT_RADIUS, (float)Number.Parse(areas.GetConstant("Radius3PT")!), 3);
        var threePoint = (IntersectionArea)areas.GetArea((int)Court.Area.Middle)!;
        var arc = (Circle)threePoint.Area0;
        var corners = (IM.Rectangle)threePoint.Area1;
        Assert.Equal(CourtArt.THREE_POINT_RADIUS, (float)arc.Radius, 3);
        Assert.Equal((float)new Court(areas).RimCenter.Z, (float)arc.Center.Y, 3);
        Assert.Equal(CourtArt.THREE_POINT_SIDE, (float)corners.Size.X / 2, 3);
        // The last area is the whole playable court: its edges are the boundary lines.
        var playable = (IM.Rectangle)areas.GetArea((int)Court.Area.UltraFar)!;
        Assert.Equal(CourtArt.HALF_WIDTH, (float)playable.Size.X / 2, 3);
        Assert.Equal(CourtArt.FAR_Z, (float)(playable.Center.Y - playable.Size.Y / 2), 3);
        Assert.Equal(CourtArt.BASELINE_Z, (float)(playable.Center.Y + playable.Size.Y / 2), 3);
    }
}

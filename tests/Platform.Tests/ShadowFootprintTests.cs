using System.Numerics;
using Platform.Render;

namespace Platform.Tests;

public class ShadowFootprintTests
{
    private readonly TestLoop mTest = new();

    // Balls of radius 0.5 at those x along a map that sees x and y from -10 to 10 as texels 0 to 100.
    private TexelRect Footprint(List<TexelRect> groups, params float[] xs)
    {
        var casters = new List<MeshRenderer>();
        foreach (float x in xs)
        {
            GameObject ball = mTest.Scene.CreateObject("Ball");
            ball.Position = new Vector3(x, 0, 0);
            MeshRenderer renderer = ball.AddComponent<MeshRenderer>();
            renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, Vector3.Zero, 0.5f, 0, Vector4.One));
            casters.Add(renderer);
        }
        return ShadowFootprint.Of(casters, Matrix4x4.CreateScale(0.1f), 100, 1, groups);
    }

    [Fact]
    public void CastersApartKeepARectangleEachWithinTheirCommonOneAndOverlappingOnesOrTooManyMerge()
    {
        var groups = new List<TexelRect>();
        (float[] Xs, int Groups)[] cases =
        [
            ([], 0),
            ([-6, 6], 2),
            ([-6, -5.5f, 6], 2),
            ([-8, -4, 0, 4, 8], ShadowFootprint.MAX_GROUPS),
        ];
        foreach ((float[] xs, int count) in cases)
        {
            TexelRect all = Footprint(groups, xs);
            Assert.True(groups.Count == count, $"{string.Join(", ", xs)}: {groups.Count} groups");
            TexelRect union = default;
            for (int i = 0; i < groups.Count; i++)
            {
                union = union.Union(groups[i]);
                for (int j = i + 1; j < groups.Count; j++)
                    Assert.False(groups[i].Overlaps(groups[j]), $"{groups[i]} overlaps {groups[j]}");
            }
            Assert.Equal(all, union);
            // Each ball's texels (2.5 either side of its centre) lie in a group.
            foreach (float x in xs)
            {
                int texel = (int)((x * 0.1f * 0.5f + 0.5f) * 100);
                Assert.Contains(groups, g => g.X0 <= texel - 3 && texel + 3 < g.X1 && g.Y0 <= 47 && 53 <= g.Y1);
            }
        }
    }

    [Fact]
    public void RectanglesCloserThanTheSlackAreDrawnAsOne()
    {
        var rects = new List<TexelRect>();
        ShadowFootprint.AddMerged(rects, new TexelRect(0, 0, 10, 10));
        ShadowFootprint.AddMerged(rects, new TexelRect(12, 0, 22, 10), 20);
        Assert.Equal([new TexelRect(0, 0, 22, 10)], rects);
        ShadowFootprint.AddMerged(rects, new TexelRect(0, 30, 22, 40), 20);
        Assert.Equal(2, rects.Count);
        // One that reaches both joins them into one.
        ShadowFootprint.AddMerged(rects, new TexelRect(5, 5, 8, 35));
        Assert.Equal([new TexelRect(0, 0, 22, 40)], rects);
    }
}

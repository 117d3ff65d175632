using System.Numerics;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Platform.Tests;

/// <summary>The canvas leaves out the triangles that cannot show before they reach the GPU.</summary>
public sealed class UiDrawCullTests
{
    private static readonly UiRect SCREEN = new(0, 0, 1280, 720);

    public static TheoryData<float, float, float, float, byte, bool> Quads => new()
    {
        // quad min x, min y, max x, max y, alpha -> shown
        { 10, 10, 50, 50, 255, true },
        { 10, 10, 50, 50, 1, true },
        { 10, 10, 50, 50, 0, false },
        // Wholly off the screen on each side, or only touching its edge.
        { -50, 10, -1, 50, 255, false },
        { 1280, 10, 1300, 50, 255, false },
        { 10, -40, 50, 0, 255, false },
        { 10, 720, 50, 800, 255, false },
        // Partly on it.
        { -50, -50, 1, 1, 255, true },
        { 1270, 710, 1400, 800, 255, true },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void QuadIsDrawnOnlyWhereItCanShow(float x0, float y0, float x1, float y1, byte alpha, bool shown)
    {
        var vh = new VertexHelper();
        ImageMesh.Quad(vh, new Vector2(x0, y0), new Vector2(x1, y1), Vector2.Zero, Vector2.One, new Color((byte)255, (byte)255, (byte)255, alpha));
        Assert.Equal(shown ? 0 : -1, UiDraw.FirstShown(vh.Vertices, vh.Indices, 0, SCREEN));
    }

    [Fact]
    public void ClearAndClippedTrianglesAreSkippedAmongShownOnes()
    {
        var vh = new VertexHelper();
        var clip = new UiRect(100, 100, 100, 100);
        ImageMesh.Quad(vh, new Vector2(0, 0), new Vector2(50, 50), Vector2.Zero, Vector2.One, Color.White); // outside the clip
        ImageMesh.Quad(vh, new Vector2(120, 120), new Vector2(150, 150), Vector2.Zero, Vector2.One, Color.Blank); // clear
        ImageMesh.Quad(vh, new Vector2(150, 150), new Vector2(250, 250), Vector2.Zero, Vector2.One, Color.White); // partly in
        // One triangle of a quad may show while the other is clear.
        vh.AddVert(new Vector2(110, 110), Color.Blank, Vector2.Zero);
        vh.AddVert(new Vector2(130, 110), Color.Blank, Vector2.Zero);
        vh.AddVert(new Vector2(130, 130), Color.White, Vector2.Zero);
        vh.AddTriangle(12, 13, 14);

        var shown = new List<int>();
        for (int t = UiDraw.FirstShown(vh.Vertices, vh.Indices, 0, clip); t >= 0; t = UiDraw.FirstShown(vh.Vertices, vh.Indices, t + 3, clip))
            shown.Add(t);
        Assert.Equal([12, 15, 18], shown);
    }
}

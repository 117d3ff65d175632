/*
 * Checks the vertices ImageMesh writes for filled and sliced images, the border a Sprite reads
 * back from a PNG, and the Image that UiRaycast returns for a window point. Fill cases come from
 * Fills and are measured by Area, which reduces a mesh to its area and centroid, so they hold
 * however the shape is cut into triangles. The hit tests build a small canvas in a TestLoop scene
 * and cast at once, without running a frame. Canvas y runs up while window y and texture v run
 * down, so expected values are flipped where the two meet.
 */
using System.Numerics;
using Platform.Render;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Platform.Tests;

public sealed class UiImageTests
{
    private static readonly UiRect SQUARE = new(0, 0, 100, 100);
    private static readonly (Vector2, Vector2) FULL_UV = (Vector2.Zero, Vector2.One);

    /// <summary>
    /// Adds up triangle areas from the cross product and averages the triangle centres weighted by
    /// area. The absolute value makes winding irrelevant; overlapping triangles count twice, so a
    /// mesh that covers a spot again fails the area check. Indices must come in threes.
    /// </summary>
    private static float Area(VertexHelper vh, out Vector2 centroid)
    {
        float area = 0;
        Vector2 weighted = Vector2.Zero;
        for (int i = 0; i < vh.currentIndexCount; i += 3)
        {
            Vector2 a = vh.Vertices[vh.Indices[i]].Position, b = vh.Vertices[vh.Indices[i + 1]].Position,
                c = vh.Vertices[vh.Indices[i + 2]].Position;
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            area += t;
            weighted += (a + b + c) / 3 * t;
        }
        // A mesh without area would divide zero by zero and give NaN, so it reports the origin
        // instead.
        centroid = area > 0 ? weighted / area : Vector2.Zero;
        return area;
    }

    /// <summary>
    /// Area and centroid together fix how much is shown and on which side. Radial360 from the
    /// bottom at 0.125 clockwise is the triangle (50, 50), (50, 0), (0, 0): its area is 50 × 50 / 2
    /// = 1250, or 0.125 of the square, and its centroid is (33.3, 16.7), or 1/3 and 1/6.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float, float, float, float> Fills => new()
    {
        // method, origin, clockwise, amount -> area fraction, centroid x and y (fractions of the square)
        { FillMethod.Horizontal, 0, true, 0.3f, 0.3f, 0.15f, 0.5f },
        { FillMethod.Horizontal, 1, true, 0.3f, 0.3f, 0.85f, 0.5f },
        { FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0.5f, 0.75f },
        // From the bottom edge's middle, clockwise on the screen: first the lower left quarter, then the left half.
        { FillMethod.Radial360, 0, true, 0.25f, 0.25f, 0.25f, 0.25f },
        { FillMethod.Radial360, 0, false, 0.25f, 0.25f, 0.75f, 0.25f },
        { FillMethod.Radial360, 0, true, 0.125f, 0.125f, 1 / 3f, 1 / 6f },
        { FillMethod.Radial360, 0, true, 0.5f, 0.5f, 0.25f, 0.5f },
        { FillMethod.Radial360, 2, true, 0.5f, 0.5f, 0.75f, 0.5f },
        { FillMethod.Radial360, 0, true, 1f, 1f, 0.5f, 0.5f },
        // About the lower left corner, clockwise from the left edge: the upper left triangle.
        { FillMethod.Radial90, 0, true, 0.5f, 0.5f, 1 / 3f, 2 / 3f },
        { FillMethod.Radial90, 0, false, 0.5f, 0.5f, 2 / 3f, 1 / 3f },
        { FillMethod.Radial180, 0, true, 0.5f, 0.5f, 0.25f, 0.5f },
        { FillMethod.Radial180, 3, true, 0.5f, 0.5f, 0.5f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImagesShowTheirAmountFromTheOrigin(FillMethod method, int origin, bool clockwise, float amount,
        float area, float cx, float cy)
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SQUARE, FULL_UV, Color.White, method, origin, amount, clockwise);

        // The square's side is 100, so area fractions scale by 10000 and centroid fractions by
        // 100; one decimal place absorbs the float rounding.
        Assert.Equal(area * 10000, Area(vh, out Vector2 centroid), 1);
        Assert.Equal(cx * 100, centroid.X, 1);
        Assert.Equal(cy * 100, centroid.Y, 1);
        // Texture coordinates follow the position: u with x, v down from the top.
        foreach (UIVertex v in vh.Vertices)
            Assert.Equal(new Vector2(v.Position.X / 100, 1 - v.Position.Y / 100), v.UV);
    }

    [Fact]
    public void AnEmptyFillDrawsNothing()
    {
        var vh = new VertexHelper();
        ImageMesh.Filled(vh, SQUARE, FULL_UV, Color.White, FillMethod.Radial360, 0, 0, true);
        Assert.Equal(0, vh.currentIndexCount);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndShrinkThemInSmallRects()
    {
        // 40 × 20 texture, border left 10, bottom 4, right 6, top 2.
        Sprite sprite = Sprite.Create(new Texture2D(40, 20), new Vector4(10, 4, 6, 2));
        var vh = new VertexHelper();

        ImageMesh.Sliced(vh, new UiRect(0, 0, 200, 100), sprite, Color.White, fillCenter: true);
        // Nine quads of four vertices each, with none shared between neighbours, which is why the
        // positions below go through Distinct.
        Assert.Equal(9 * 4, vh.currentVertCount);
        float[] xs = [.. vh.Vertices.Select(v => v.Position.X).Distinct().Order()];
        float[] ys = [.. vh.Vertices.Select(v => v.Position.Y).Distinct().Order()];
        // Borders keep their pixel size at the far edges too: 200 - 6 = 194 across and 100 - 2 =
        // 98 up.
        Assert.Equal([0, 10, 194, 200], xs);
        Assert.Equal([0, 4, 98, 100], ys);
        // The slice lines sample the texture at the border.
        Assert.Equal([0, 10 / 40f, 34 / 40f, 1], vh.Vertices.Select(v => v.UV.X).Distinct().Order().ToArray());
        // v counts from the top, so the top border's 2 / 20 comes first and the bottom border's
        // (20 - 4) / 20 after it.
        Assert.Equal([0, 2 / 20f, 16 / 20f, 1], vh.Vertices.Select(v => v.UV.Y).Distinct().Order().ToArray());

        vh.Clear();
        ImageMesh.Sliced(vh, new UiRect(0, 0, 8, 100), sprite, Color.White, fillCenter: false);
        // 8 units for 16 of border: both halves shrink to half, the middle column is gone.
        Assert.Equal([0, 5, 8], vh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
        // The scale is 8 / 16, so left 10 becomes 5 and right 6 becomes 3, and both slice lines
        // meet at x = 5. The height still holds three rows, which leaves two columns of three
        // quads.
        Assert.Equal(6 * 4, vh.currentVertCount);
    }

    [Fact]
    public void SpriteBorderTravelsInThePngAndBadBordersAreRefused()
    {
        var pixels = new byte[8 * 8 * 4];
        byte[] png = PngWriter.Encode(8, 8, pixels, [new(Sprite.BORDER_KEYWORD, Sprite.FormatBorder(new Vector4(1, 2, 3, 2)))]);
        Sprite? sprite = Sprite.FromPng(png, out string? error, "box");
        Assert.True(sprite != null, error);
        Assert.Equal(new Vector4(1, 2, 3, 2), sprite.Border);
        Assert.Equal("box", sprite.Name);

        // Left 5 plus right 5 exceeds the 8 pixel width, so the whole sprite is refused, not just
        // its border.
        Assert.Null(Sprite.FromPng(PngWriter.Encode(8, 8, pixels, [new(Sprite.BORDER_KEYWORD, "5,0,5,0")]), out error));
        Assert.Contains("border", error);
        Assert.Null(Sprite.FromPng(PngWriter.Encode(8, 8, pixels, [new(Sprite.BORDER_KEYWORD, "a,b")]), out error));
        Assert.Null(Sprite.FromPng([1, 2, 3], out error));
    }

    [Fact]
    public void AlphaHitTestLetsHitsThroughTransparentPixels()
    {
        var loop = new TestLoop();
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        carrier.AddComponent<GraphicRaycaster>();
        Image under = Place(carrier.CreateChild("under").AddComponent<Image>());
        // A 4 × 2 sprite whose left half is clear and right half opaque, drawn over 100 × 50 at (0, 0).
        var texture = new Texture2D(4, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 2; x < 4; x++)
                texture.SetPixel(x, y, 255, 255, 255, 255);
        // Each pixel covers 25 × 25 units, so this one spans x 25 to 50 in the upper half, where
        // the point (37, 160) lands at canvas y 40.
        texture.SetPixel(1, 0, 255, 255, 255, 128);
        // Created after its sibling with the same rect, so it is asked first; the hits on the
        // lower image depend on this order.
        Image over = Place(carrier.CreateChild("over").AddComponent<Image>());
        over.Sprite = Sprite.Create(texture);
        over.AlphaHitTestMinimumThreshold = 1;

        // Window y is down: canvas y 25 is window y 175.
        Assert.Same(under, UiRaycast.Raycast(loop.Scene, new Vector2(10, 175)));
        Assert.Same(over, UiRaycast.Raycast(loop.Scene, new Vector2(90, 175)));
        // The half-opaque pixel of the top row: hit only with a threshold at or below its alpha.
        Assert.Same(under, UiRaycast.Raycast(loop.Scene, new Vector2(37, 160)));
        // Alpha 128 / 255 is about 0.502, just enough for 0.5.
        over.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Same(over, UiRaycast.Raycast(loop.Scene, new Vector2(37, 160)));
        // Threshold 0 lets even the clear pixels take the hit.
        over.AlphaHitTestMinimumThreshold = 0;
        Assert.Same(over, UiRaycast.Raycast(loop.Scene, new Vector2(10, 175)));

        // With both anchors and the pivot at zero, the rect starts in its parent's lower left
        // corner and SizeDelta is its full size.
        static Image Place(Image image)
        {
            RectTransform rect = image.RectTransform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(100, 50);
            return image;
        }
    }

    [Fact]
    public void RectMasksClipHitsToTheirRect()
    {
        var loop = new TestLoop();
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        carrier.AddComponent<GraphicRaycaster>();
        GameObject mask = carrier.CreateChild("mask");
        RectTransform maskRect = mask.AddComponent<RectTransform>();
        maskRect.AnchorMin = maskRect.AnchorMax = maskRect.Pivot = Vector2.Zero;
        maskRect.SizeDelta = new Vector2(50, 50);
        mask.AddComponent<RectMask2D>();
        Image content = mask.CreateChild("content").AddComponent<Image>();
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = content.RectTransform.Pivot = Vector2.Zero;
        content.RectTransform.SizeDelta = new Vector2(200, 200);

        Assert.Same(content, UiRaycast.Raycast(loop.Scene, new Vector2(25, 175)));
        // Canvas point (100, 25) lies inside the 200 wide content but outside the 50 wide mask,
        // and nothing else is there to take the hit.
        Assert.Null(UiRaycast.Raycast(loop.Scene, new Vector2(100, 175)));
    }
}

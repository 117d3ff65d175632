/*
 * Tests the UI line components and the Bézier helper. UIMeshLine is checked through the vertices
 * and indices it generates, UIPointLine through the rotation, position and size it gives its rect,
 * and UITargetLine through how often it redraws. One test runs a UIPointLine with RotatedMesh
 * through canvas layout and Image.BuildMesh, to compare the drawn quad with the points asked for.
 * Only the target line needs frames, because it notices movement while they run.
 */
using System.Numerics;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class UiLineTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private UIMeshLine MakeMeshLine()
    {
        GameObject go = mHost.Scene.CreateObject("Line");
        return go.AddComponent<UIMeshLine>();
    }

    [Fact]
    public void MeshLineWithOnePointKeepsItsMesh()
    {
        UIMeshLine line = MakeMeshLine();
        line.SetPoints(Vector2.Zero, new Vector2(10, 0));
        int vertices = line.Vertices.Count;
        // A single point makes no segment, so the call must leave the quad of the earlier two
        // points in place.
        line.SetPoints([new Vector2(3, 3)]);
        Assert.Equal(vertices, line.Vertices.Count);
        Assert.Equal(4, vertices);
    }

    [Fact]
    public void TwoPointLineWithCapsHasACapAtEachEndAndNoJoint()
    {
        UIMeshLine line = MakeMeshLine();
        line._roundEnd = true;
        line.roundEndPolygonCount = 5;
        line.SetPoints(Vector2.Zero, new Vector2(10, 0));
        // Two caps of centre + first edge + 5 arc points, and the quad.
        Assert.Equal(2 * 7 + 4, line.Vertices.Count);
        // Each cap is a fan of 5 triangles and the quad has 2, which makes 12 triangles or 36
        // indices.
        Assert.Equal(3 * (2 * 5 + 2), line.Indices.Count);
        // Cap points lie on the half disc behind each end.
        Assert.All(line.Vertices.Take(7).Skip(1), v => Assert.Equal(0.5f, v.Position.Length(), 3));
        // The line starts at the origin and runs towards positive x, so the first cap must lie at
        // x <= 0; the small tolerance covers rounding at the arc's two ends. For the same reason a
        // position's length is its distance from the cap's centre, half the line's width.
        Assert.All(line.Vertices.Take(7), v => Assert.True(v.Position.X <= 1e-5f));
    }

    [Fact]
    public void QuadSpansTheWidthAndRepeatsTheTexturePerWidth()
    {
        UIMeshLine line = MakeMeshLine();
        line.width = 2;
        line.SetPoints(Vector2.Zero, new Vector2(10, 0));
        // Width 2 puts the corners 1 to either side of the line. U is the length divided by the
        // width, 10 / 2 = 5 at the far end, while V runs from 0 to 1 across.
        Assert.Equal(new Vector3(0, -1, 0), line.Vertices[0].Position);
        Assert.Equal(new Vector3(0, 1, 0), line.Vertices[1].Position);
        Assert.Equal(new Vector2(5, 0), line.Vertices[2].Uv);
        Assert.Equal(new Vector2(5, 1), line.Vertices[3].Uv);
        Assert.Equal(10, line.lineLength);
    }

    [Fact]
    public void ZeroWidthKeepsTextureCoordinatesFinite()
    {
        UIMeshLine line = MakeMeshLine();
        line.SetPoints(Vector2.Zero, new Vector2(10, 0));
        // Zero is raised to 1e-6, because U divides the length by the width and 10 / 0 would be
        // infinite.
        line.width = 0;
        Assert.Equal(1e-6f, line.width);
        Assert.All(line.Vertices, v => Assert.True(float.IsFinite(v.Uv.X)));
    }

    [Fact]
    public void StraightPolylineAddsOneFlatJoint()
    {
        UIMeshLine line = MakeMeshLine();
        line.SetPoints([Vector2.Zero, new Vector2(5, 0), new Vector2(10, 0)]);
        // Two quads of 4 vertices and 6 indices each, plus a joint: even with no turn to fill, the
        // joint still adds one triangle of its own.
        Assert.Equal(4 + 4 + 3, line.Vertices.Count);
        Assert.Equal(6 + 6 + 3, line.Indices.Count);
        Assert.Equal(10, line.lineLength);
    }

    [Fact]
    public void BentPolylineFillsTheOuterSideOfTheJoint()
    {
        UIMeshLine line = MakeMeshLine();
        line.width = 2;
        line._fillDivideAngle = 30;
        line.SetPoints([Vector2.Zero, new Vector2(10, 0), new Vector2(10, 10)]);
        // A right-angle turn to the left: the joint lies on the right (y < 0, x > 10) and has 90 / 30 triangles.
        UiVertex[] joint = line.Vertices.Skip(8).ToArray();
        // Skipping 8 passes the two quads. The joint is a fan: its centre, a first edge point, and
        // one further point for each of the three 30 degree steps.
        Assert.Equal(2 + 3, joint.Length);
        // The outer edge turns from (10, -1) at the end of the first segment to (11, 0) at the
        // start of the second, so the arc between them stays in this quadrant around (10, 0).
        Assert.All(joint.Skip(1), v => Assert.True(v.Position.X >= 10 - 1e-4f && v.Position.Y <= 1e-4f));
    }

    /// <summary>
    /// At t = 0.5 the quadratic gives 0.5 * 2.5 + 0.25 * 1 = 1.5, and the cubic (3 * 3 + 3 * 1 + 1)
    /// / 8 = 1.625. At 0 and 1 both return the end points.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1.5f, 1.625f)]
    [InlineData(1f, 1f, 1f)]
    public void BezierCurvesFollowTheirControlPoints(float t, float quadraticY, float cubicY)
    {
        // From (0, 0) to (2, 1): quadratic through control (1, 2.5), cubic through (1, 3) then (1, 1).
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 1, 0);
        // Both end points come first in the arguments, then the control points, then t.
        Vector2 q = Curve.CalculateBezier(p0, p1, new Vector3(1, 2.5f, 0), t);
        Vector3 k = Curve.CalculateBezier(p0, p1, new Vector3(1, 3, 0), new Vector3(1, 1, 0), t);
        Assert.Equal(quadraticY, q.Y, 5);
        Assert.Equal(cubicY, k.Y, 5);
        // The control's x lies midway between the ends, so x grows evenly with t.
        Assert.Equal(2 * t, q.X, 5);
    }

    private UIPointLine MakePointLine()
    {
        GameObject go = mHost.Scene.CreateObject("Rect line");
        go.AddComponent<Image>();
        return go.AddComponent<UIPointLine>();
    }

    [Fact]
    public void PointLineTurnsMovesAndSizesItsRect()
    {
        UIPointLine line = MakePointLine();
        line._startOffset = 1;
        line._endOffset = 2;
        line.SetPoints(new Vector2(0, 0), new Vector2(0, 10));
        RectTransform rect = line.GameObject.GetComponent<RectTransform>()!;
        // The rect's own x axis runs along the line, so turning the unit x vector must give the
        // line's direction, here straight up.
        Vector3 along = Vector3.Transform(Vector3.UnitX, line.GameObject.LocalRotation);
        Assert.Equal(0, along.X, 5);
        Assert.Equal(1, along.Y, 5);
        // From (0, -1) to (0, 12).
        Assert.Equal(new Vector2(0, 5.5f), rect.AnchoredPosition);
        // The offsets lengthen the line at both ends: 1 + 10 + 2 = 13. As they differ, the centre
        // moves from 5 to 5.5.
        Assert.Equal(13, rect.SizeDelta.X, 4);
        Assert.Equal(0.6f, rect.SizeDelta.Y, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 40f)]      // straight up
    [InlineData(10f, 10f, 40f, -20f)]  // down to the right
    [InlineData(30f, 0f, -10f, 0f)]    // leftwards
    public void ARotatedMeshDrawsTheLinesRectAlongItsDirection(float sx, float sy, float ex, float ey)
    {
        GameObject root = mHost.Scene.CreateObject("Root");
        Canvas canvas = root.AddComponent<Canvas>();
        // The reference resolution equals the screen size, so the canvas does not scale and
        // distances in the mesh can be compared with the points directly.
        canvas.ReferenceResolution = new Vector2(1000, 1000);
        canvas.ScreenSize = new Vector2(1000, 1000);
        GameObject go = mHost.Scene.CreateObject("Line", root);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        Image image = go.AddComponent<Image>();
        go.AddComponent<RotatedMesh>();
        UIPointLine line = go.AddComponent<UIPointLine>();
        line.width = 4;
        line.SetPoints(new Vector2(sx, sy), new Vector2(ex, ey));
        // The layout has to run before BuildMesh, so that the rect the mesh is built from reflects
        // SetPoints.
        canvas.UpdateLayout();

        var mesh = new VertexHelper();
        image.BuildMesh(mesh);
        // The quad's ends lie at the two points (two corners each, half the width either side of the point).
        Vector2 centre = rect.Rect.Center - rect.AnchoredPosition;
        Vector2[] corners = [.. mesh.Vertices.Select(v => v.Position - centre)];
        foreach (Vector2 point in (Vector2[])[new(sx, sy), new(ex, ey)])
            Assert.Equal(2, corners.Count(c => Vector2.Distance(c, point) < 2.1f));
    }

    [Fact]
    public void PointLineBetweenEqualPointsKeepsItsRotation()
    {
        UIPointLine line = MakePointLine();
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        line.GameObject.LocalRotation = turned;
        line._startOffset = 1;
        line._endOffset = 1;
        // Equal points have no direction to turn to, so the rotation set above must survive. The
        // two offsets still apply, giving a length of 2, and being equal they leave the centre on
        // the point.
        line.SetPoints(new Vector2(3, 4), new Vector2(3, 4));
        RectTransform rect = line.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(turned, line.GameObject.LocalRotation);
        Assert.Equal(new Vector2(3, 4), rect.AnchoredPosition);
        Assert.Equal(2, rect.SizeDelta.X, 4);
    }

    [Fact]
    public void TargetLineRedrawsOnlyWhenATargetMoves()
    {
        GameObject a = mHost.Scene.CreateObject("A");
        GameObject b = mHost.Scene.CreateObject("B");
        b.Position = new Vector3(10, 0, 5);
        GameObject go = mHost.Scene.CreateObject("Line");
        go.AddComponent<Image>();
        UITargetLine line = go.AddComponent<UITargetLine>();
        line.startTarget = a;
        line.endTarget = b;
        // These frames let the first drawing happen, so that the count taken next is a steady
        // baseline.
        mHost.Frames(3, 0.1);
        int drawn = line.UpdateCount;
        mHost.Frames(3, 0.1);
        Assert.Equal(drawn, line.UpdateCount);
        b.Position = new Vector3(0, 20, 0);
        mHost.Frame(0.1);
        Assert.Equal(drawn + 1, line.UpdateCount);
        Assert.Equal(20, go.GetComponent<RectTransform>()!.SizeDelta.X, 4);
    }
}

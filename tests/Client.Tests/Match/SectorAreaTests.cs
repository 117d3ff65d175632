/*
 * Checks the geometry a SectorArea writes into a UIMeshBuilder: arc subdivision, vertex and index
 * layout per shape, and size derived from scene units. Build configures an area and runs
 * ModifyMesh once, and the tests then read the area's derived angles or the raw vertex and index
 * lists. Many expectations depend on vertex order, so reordering the output breaks them even if
 * the picture stays the same.
 */
using System.Numerics;
using Client.Match.AI;

namespace Client.Tests.Match;

public sealed class SectorAreaTests
{
    private static (SectorArea Area, UIMeshBuilder Mesh) Build(SectorAreaType type, float angle = 90f, float segment = 5f,
        Action<SectorArea>? setUp = null)
    {
        // setUp runs after these defaults and before ModifyMesh, so it can override the size or
        // ratios and still affect the mesh.
        var area = new SectorArea { AreaType = type, AngleRange = angle, MaxSegmentAngle = segment, Size = new Vector2(200, 100) };
        setUp?.Invoke(area);
        var mesh = new UIMeshBuilder();
        mesh.AddVert(default); // a rebuild replaces whatever was there
        area.ModifyMesh(mesh);
        return (area, mesh);
    }

    /// <summary>
    /// Dividing by the half axes turns the ellipse back into a unit circle, so the result is the
    /// arc's parameter, not the angle seen on the stretched 200 by 100 shape.
    /// </summary>
    private static float AngleOf(Vector3 p, SectorArea area) =>
        MathF.Atan2(p.Y / (area.Size.Y / 2), p.X / (area.Size.X / 2)) * 180f / MathF.PI;

    /// <summary>
    /// The arc is centred on 90 degrees, so it starts at 90 + angle / 2. 100 degrees at 30 needs 4
    /// segments of 25 and starts at 140; 4 degrees would fit in one segment but gets two of 2.
    /// </summary>
    [Theory]
    [InlineData(90f, 5f, 18u, 5f, 135f)]
    [InlineData(4f, 5f, 2u, 2f, 92f)]
    [InlineData(100f, 30f, 4u, 25f, 140f)]
    public void TheArcIsCutIntoSegmentsOfAtMostTheSegmentAngleButNeverFewerThanTwo(float angle, float segment, uint count,
        float actual, float first)
    {
        (SectorArea area, UIMeshBuilder mesh) = Build(SectorAreaType.CutSector, angle, segment);
        Assert.Equal((count, actual, first), (area.SegmentCount, area.SegmentAngle, area.HalfAngle));
        Assert.Equal(first, AngleOf(mesh.Vertices[0].Position, area), 3);
        Assert.Equal(180f - first, AngleOf(mesh.Vertices[^1].Position, area), 3);
    }

    /// <summary>
    /// 90 degrees at 5 gives 18 segments and 19 arc points. A full sector adds a centre, a cut one
    /// fans over the arc points alone (17 triangles), and a rim doubles the points.
    /// </summary>
    [Theory]
    [InlineData(SectorAreaType.FullSector, 20, 18)]
    [InlineData(SectorAreaType.CutSector, 19, 17)]
    [InlineData(SectorAreaType.RimSector, 38, 36)]
    [InlineData(SectorAreaType.RimSectorWithLegs, 42, 40)]
    [InlineData(SectorAreaType.Hexagon, 7, 6)]
    public void EachShapeHasItsVerticesAndTrianglesAllInsideTheMesh(SectorAreaType type, int vertices, int triangles)
    {
        (_, UIMeshBuilder mesh) = Build(type);
        Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.TriangleCount));
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Vertices, v => Assert.Equal((0f, 0xFFFFFFFFu), (v.Position.Z, v.ColorRgba)));
    }

    [Fact]
    public void ARingBandHasItsInnerEdgeAtTheHoldRatioAndLegsDownToTheBottomEdge()
    {
        (_, UIMeshBuilder band) = Build(SectorAreaType.RimSector);
        // Vertices come in pairs along the arc, inner at the even index and outer at the odd one.
        for (int i = 0; i < band.VertexCount; i += 2)
            Assert.Equal(band.Vertices[i + 1].Position * 0.2f, band.Vertices[i].Position);

        // With the whole height for the band the legs add four vertices below an unchanged band.
        (_, UIMeshBuilder legs) = Build(SectorAreaType.RimSectorWithLegs);
        Assert.Equal(band.Vertices, legs.Vertices.Take(band.VertexCount));
        Assert.Equal(band.Indices, legs.Indices.Take(band.Indices.Count));
        Assert.All(legs.Vertices.Skip(band.VertexCount), v => Assert.Equal(-50f, v.Position.Y));
        // Each leg is two triangles joining its two bottom vertices to an end pair of the band: 38
        // and 39 to 0 and 1, 40 and 41 to 36 and 37.
        Assert.Equal([38, 39, 0, 39, 1, 0, 40, 41, 36, 41, 37, 36], legs.Indices.Skip(band.Indices.Count));

        // A band of half the height is squeezed into the upper half.
        (_, UIMeshBuilder lifted) = Build(SectorAreaType.RimSectorWithLegs, setUp: a => a.RimHeighRatio = 0.5f);
        for (int i = 0; i < band.VertexCount; i++)
        {
            Assert.Equal(band.Vertices[i].Position.X, lifted.Vertices[i].Position.X, 3);
            // Height runs from -50 to 50, so halving and adding 25 maps it to 0 to 50.
            Assert.Equal(band.Vertices[i].Position.Y * 0.5f + 25f, lifted.Vertices[i].Position.Y, 3);
        }
        Assert.All(lifted.Vertices.Skip(band.VertexCount), v => Assert.Equal(-50f, v.Position.Y));
    }

    [Fact]
    public void AHexagonPullsEachCornerByItsRatio()
    {
        (_, UIMeshBuilder regular) = Build(SectorAreaType.Hexagon, setUp: a => a.Size = new Vector2(100, 100));
        Assert.All(regular.Vertices.Skip(1), v => Assert.Equal(50f, v.Position.Length(), 3));
        Assert.Equal([new Vector2(0, 0), new(1, 0), new(0, 1), new(1, 0), new(0, 1), new(1, 0), new(0, 1)],
            regular.Vertices.Select(v => v.Uv0));
        // Five triangles fill the first 15 indices; the sixth closes the fan from corner 6 back to
        // corner 1.
        Assert.Equal([0, 6, 1], regular.Indices.Skip(15));

        (_, UIMeshBuilder pulled) = Build(SectorAreaType.Hexagon, setUp: a =>
        {
            a.Size = new Vector2(100, 100);
            a.SetHexagonRatios(2, 0.5f);
        });
        // Vertex 0 is the centre, so ratio index 2 moves vertex 3. Valid indices end at 5.
        Assert.Equal(regular.Vertices[3].Position * 0.5f, pulled.Vertices[3].Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SectorArea().SetHexagonRatios(6, 1f));
    }

    [Fact]
    public void TheSceneSizeDividesOutTheParentsScale()
    {
        var area = new SectorArea { ParentLocalScale = new Vector2(0.01f, 0.02f) };
        area.SetUISectorSize(3f, 60f);
        // Radius 3 is a diameter of 6, and 6 / 0.01 = 600 while 6 / 0.02 = 300.
        Assert.Equal(new Vector2(600f, 300f), area.Size);
        Assert.Equal(60f, area.AngleRange);
        Assert.Equal(2f, area.SceneRadius);
    }
}

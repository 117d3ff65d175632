using System.Numerics;
using Platform;

namespace Client.Match.AI;

public enum SectorAreaType
{
    FullSector = 0,
    RimSector = 1,
    RimSectorWithLegs = 2,
    CutSector = 3,
    Hexagon = 4,
}

/// <summary>One vertex of a UI mesh: position in the rect's local space (origin at its pivot), colour, first UV.</summary>
public readonly record struct UIVertex(Vector3 Position, uint ColorRgba, Vector2 Uv0);

/// <summary>The vertices and triangles a UI graphic rebuilds its mesh into.</summary>
public sealed class UIMeshBuilder
{
    private readonly List<UIVertex> mVertices = [];
    private readonly List<int> mIndices = [];

    public IReadOnlyList<UIVertex> Vertices => mVertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => mIndices;

    public int VertexCount => mVertices.Count;

    public int TriangleCount => mIndices.Count / 3;

    public void Clear()
    {
        mVertices.Clear();
        mIndices.Clear();
    }

    public void AddVert(UIVertex vertex) => mVertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }
}

/// <summary>
/// A court-area marker drawn as a mesh within its rect: a pie sector, a sector with its tip cut off by the chord, a
/// ring band of a sector, a ring band with legs down to the bottom edge, or a hexagon with per-corner radii. The arc
/// runs from the left edge of the opening to the right, centred on straight up.
/// </summary>
public sealed class SectorArea : Component
{
    private const float PI = 3.1415927f;

    public SectorAreaType _areaType = SectorAreaType.FullSector;

    /// <summary>Opening angle in degrees.</summary>
    public float _angleRange = 90f;

    /// <summary>Largest angle of one arc segment, degrees.</summary>
    public float _segmentAngle = 5f;

    /// <summary>Inner radius of the ring shapes, as a fraction of the outer one.</summary>
    public float _holdRadiusRatio = 0.2f;

    /// <summary>For <see cref="SectorAreaType.RimSectorWithLegs"/>, the fraction of the height the band uses.</summary>
    public float _rimHeighRatio = 1f;

    /// <summary>A scene radius stored with the template; the graphic does not read it.</summary>
    public float SceneRadius = 2f;

    public float[] _hexagonRatios = [1f, 1f, 1f, 1f, 1f, 1f];

    private float _width;
    private float _height;
    private float _halfWidth;
    private float _halfHeight;
    private uint _segCount;
    private float _segAngleActual;
    private float _halfAngle;
    private Vector2 _v2Cache = new(1f, 1f);

    /// <summary>The rect's size.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The rect's pivot, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The parent's local scale, which <see cref="SetUISectorSize"/> divides out.</summary>
    public Vector2 ParentLocalScale { get; set; } = Vector2.One;

    /// <summary>The graphic's colour as 8-bit RGBA, red in the lowest byte.</summary>
    public uint Color { get; set; } = 0xFFFFFFFF;

    /// <summary>Segments of the last rebuild.</summary>
    public uint SegmentCount => _segCount;

    /// <summary>Angle of one segment in the last rebuild, degrees.</summary>
    public float SegmentAngle => _segAngleActual;

    /// <summary>Angle of the first arc vertex in the last rebuild, degrees.</summary>
    public float HalfAngle => _halfAngle;

    public void SetUISectorSize(float sceneRadius, float angle)
    {
        Size = new Vector2(sceneRadius / ParentLocalScale.X, sceneRadius / ParentLocalScale.Y) * 2f;
        _angleRange = angle;
    }

    public void SetHexagonRatios(int index, float value)
    {
        if ((uint)index >= (uint)_hexagonRatios.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "a hexagon has corners 0 to 5");
        _hexagonRatios[index] = value;
    }

    /// <summary>Replaces the mesh in <paramref name="builder"/> with the shape of <see cref="_areaType"/>.</summary>
    public void ModifyMesh(UIMeshBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        DrawMesh(builder);
    }

    public void DrawMesh(UIMeshBuilder builder)
    {
        builder.Clear();
        _width = Size.X;
        _height = Size.Y;
        _halfWidth = _width * 0.5f;
        _halfHeight = _height * 0.5f;
        _segCount = (uint)System.Math.Max((int)MathF.Ceiling(_angleRange / _segmentAngle), 2);
        _segAngleActual = _angleRange / _segCount;
        _halfAngle = _angleRange * 0.5f + 90f;
        switch (_areaType)
        {
            case SectorAreaType.FullSector:
                DrawFullSector(builder);
                break;
            case SectorAreaType.CutSector:
                DrawCutSector(builder);
                break;
            case SectorAreaType.RimSector:
                DrawRimSector(builder, 0f);
                break;
            case SectorAreaType.RimSectorWithLegs:
                DrawRimSectorWidthLegs(builder);
                break;
            case SectorAreaType.Hexagon:
                DrawHexagonSector(builder);
                break;
        }
    }

    public void DrawFullSector(UIMeshBuilder builder)
    {
        _v2Cache = Vector2.Zero;
        CreateVertex(builder, Vector2.Zero);
        for (uint i = 0; i <= _segCount; i++)
            CreateRimVertex(builder, ArcAngle(i), 1f, 0f);
        for (int k = 1; k <= _segCount; k++)
            builder.AddTriangle(0, k, k + 1);
    }

    public void DrawCutSector(UIMeshBuilder builder)
    {
        for (uint i = 0; i <= _segCount; i++)
            CreateRimVertex(builder, ArcAngle(i), 1f, 0f);
        for (int k = 1; k <= _segCount - 1; k++)
            builder.AddTriangle(0, k, k + 1);
    }

    public void DrawRimSector(UIMeshBuilder builder, float yOffset)
    {
        for (uint i = 0; i <= _segCount; i++)
        {
            CreateRimVertex(builder, ArcAngle(i), _holdRadiusRatio, yOffset);
            CreateRimVertex(builder, ArcAngle(i), 1f, yOffset);
        }
        for (int j = 0; j < _segCount; j++)
        {
            int p = 2 * j;
            builder.AddTriangle(p, p + 1, p + 2);
            builder.AddTriangle(p + 2, p + 1, p + 3);
        }
    }

    public void DrawRimSectorWidthLegs(UIMeshBuilder builder)
    {
        float yOffset = _halfHeight * (1f - _rimHeighRatio);
        _halfHeight *= _rimHeighRatio;
        _height *= _rimHeighRatio;
        DrawRimSector(builder, yOffset);

        int n = builder.VertexCount;
        _halfHeight = Size.Y * 0.5f;
        float yMin = -Pivot.Y * Size.Y;

        float aL = (_angleRange * 0.5f + 90f) / 180f * PI;
        _v2Cache = new Vector2(_halfWidth * MathF.Cos(aL) * _holdRadiusRatio, yMin);
        CreateVertex(builder, Vector2.Zero);
        _v2Cache = new Vector2(_halfWidth * MathF.Cos(aL), yMin);
        CreateVertex(builder, Vector2.Zero);
        builder.AddTriangle(n, n + 1, 0);
        builder.AddTriangle(n + 1, 1, 0);

        float aR = (_angleRange * -0.5f + 90f) / 180f * PI;
        _v2Cache = new Vector2(_halfWidth * MathF.Cos(aR) * _holdRadiusRatio, yMin);
        CreateVertex(builder, Vector2.Zero);
        _v2Cache = new Vector2(_halfWidth * MathF.Cos(aR), yMin);
        CreateVertex(builder, Vector2.Zero);
        builder.AddTriangle(n + 2, n + 3, n - 2);
        builder.AddTriangle(n + 3, n - 1, n - 2);
    }

    public void DrawHexagonSector(UIMeshBuilder builder)
    {
        _v2Cache = Vector2.Zero;
        CreateVertex(builder, Vector2.Zero);
        for (int k = 0; k < 6; k++)
        {
            float a = 60f * k / 180f * PI;
            _v2Cache = new Vector2(_halfWidth * MathF.Cos(a) * _hexagonRatios[k], _halfHeight * MathF.Sin(a) * _hexagonRatios[k]);
            CreateVertex(builder, k % 2 == 0 ? new Vector2(1f, 0f) : new Vector2(0f, 1f));
        }
        for (int k = 1; k <= 5; k++)
            builder.AddTriangle(0, k, k + 1);
        builder.AddTriangle(0, 6, 1);
    }

    /// <summary>Makes a vertex at the working position.</summary>
    public void CreateVertex(UIMeshBuilder builder, Vector2 uv) =>
        builder.AddVert(new UIVertex(new Vector3(_v2Cache.X, _v2Cache.Y, 0f), Color, uv));

    public void CreateRimVertex(UIMeshBuilder builder, float angle, float ratio, float yOffset)
    {
        CalculateRimPosition(angle, ratio);
        if (yOffset != 0f)
            _v2Cache.Y += yOffset;
        CreateVertex(builder, Vector2.Zero);
    }

    /// <summary>The working position on the ellipse fitted to the rect, at <paramref name="angle"/> degrees, scaled by <paramref name="ratio"/>.</summary>
    public Vector2 CalculateRimPosition(float angle, float ratio)
    {
        float a = angle / 180f * PI;
        _v2Cache = new Vector2(_halfWidth * MathF.Cos(a) * ratio, _halfHeight * MathF.Sin(a) * ratio);
        return _v2Cache;
    }

    protected override Component Clone()
    {
        var copy = (SectorArea)base.Clone();
        copy._hexagonRatios = (float[])_hexagonRatios.Clone();
        return copy;
    }

    private float ArcAngle(uint i) => _halfAngle - _segAngleActual * i;
}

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

    public SectorAreaType AreaType = SectorAreaType.FullSector;

    /// <summary>Opening angle in degrees.</summary>
    public float AngleRange = 90f;

    /// <summary>Largest angle of one arc segment, degrees.</summary>
    public float MaxSegmentAngle = 5f;

    /// <summary>Inner radius of the ring shapes, as a fraction of the outer one.</summary>
    public float HoldRadiusRatio = 0.2f;

    /// <summary>For <see cref="SectorAreaType.RimSectorWithLegs"/>, the fraction of the height the band uses.</summary>
    public float RimHeighRatio = 1f;

    /// <summary>A scene radius stored with the template; the graphic does not read it.</summary>
    public float SceneRadius = 2f;

    public float[] HexagonRatios = [1f, 1f, 1f, 1f, 1f, 1f];

    private float mWidth;
    private float mHeight;
    private float mHalfWidth;
    private float mHalfHeight;
    private uint mSegCount;
    private float mSegAngleActual;
    private float mHalfAngle;
    private Vector2 mV2Cache = new(1f, 1f);

    /// <summary>The rect's size.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The rect's pivot, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The parent's local scale, which <see cref="SetUISectorSize"/> divides out.</summary>
    public Vector2 ParentLocalScale { get; set; } = Vector2.One;

    /// <summary>The graphic's colour as 8-bit RGBA, red in the lowest byte.</summary>
    public uint Color { get; set; } = 0xFFFFFFFF;

    /// <summary>Segments of the last rebuild.</summary>
    public uint SegmentCount => mSegCount;

    /// <summary>Angle of one segment in the last rebuild, degrees.</summary>
    public float SegmentAngle => mSegAngleActual;

    /// <summary>Angle of the first arc vertex in the last rebuild, degrees.</summary>
    public float HalfAngle => mHalfAngle;

    public void SetUISectorSize(float sceneRadius, float angle)
    {
        Size = new Vector2(sceneRadius / ParentLocalScale.X, sceneRadius / ParentLocalScale.Y) * 2f;
        AngleRange = angle;
    }

    public void SetHexagonRatios(int index, float value)
    {
        if ((uint)index >= (uint)HexagonRatios.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "a hexagon has corners 0 to 5");
        HexagonRatios[index] = value;
    }

    /// <summary>Replaces the mesh in <paramref name="builder"/> with the shape of <see cref="AreaType"/>.</summary>
    public void ModifyMesh(UIMeshBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        DrawMesh(builder);
    }

    public void DrawMesh(UIMeshBuilder builder)
    {
        builder.Clear();
        mWidth = Size.X;
        mHeight = Size.Y;
        mHalfWidth = mWidth * 0.5f;
        mHalfHeight = mHeight * 0.5f;
        mSegCount = (uint)System.Math.Max((int)MathF.Ceiling(AngleRange / MaxSegmentAngle), 2);
        mSegAngleActual = AngleRange / mSegCount;
        mHalfAngle = AngleRange * 0.5f + 90f;
        switch (AreaType)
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
        mV2Cache = Vector2.Zero;
        CreateVertex(builder, Vector2.Zero);
        for (uint i = 0; i <= mSegCount; i++)
            CreateRimVertex(builder, ArcAngle(i), 1f, 0f);
        for (int k = 1; k <= mSegCount; k++)
            builder.AddTriangle(0, k, k + 1);
    }

    public void DrawCutSector(UIMeshBuilder builder)
    {
        for (uint i = 0; i <= mSegCount; i++)
            CreateRimVertex(builder, ArcAngle(i), 1f, 0f);
        for (int k = 1; k <= mSegCount - 1; k++)
            builder.AddTriangle(0, k, k + 1);
    }

    public void DrawRimSector(UIMeshBuilder builder, float yOffset)
    {
        for (uint i = 0; i <= mSegCount; i++)
        {
            CreateRimVertex(builder, ArcAngle(i), HoldRadiusRatio, yOffset);
            CreateRimVertex(builder, ArcAngle(i), 1f, yOffset);
        }
        for (int j = 0; j < mSegCount; j++)
        {
            int p = 2 * j;
            builder.AddTriangle(p, p + 1, p + 2);
            builder.AddTriangle(p + 2, p + 1, p + 3);
        }
    }

    public void DrawRimSectorWidthLegs(UIMeshBuilder builder)
    {
        float yOffset = mHalfHeight * (1f - RimHeighRatio);
        mHalfHeight *= RimHeighRatio;
        mHeight *= RimHeighRatio;
        DrawRimSector(builder, yOffset);

        int n = builder.VertexCount;
        mHalfHeight = Size.Y * 0.5f;
        float yMin = -Pivot.Y * Size.Y;

        float aL = (AngleRange * 0.5f + 90f) / 180f * PI;
        mV2Cache = new Vector2(mHalfWidth * MathF.Cos(aL) * HoldRadiusRatio, yMin);
        CreateVertex(builder, Vector2.Zero);
        mV2Cache = new Vector2(mHalfWidth * MathF.Cos(aL), yMin);
        CreateVertex(builder, Vector2.Zero);
        builder.AddTriangle(n, n + 1, 0);
        builder.AddTriangle(n + 1, 1, 0);

        float aR = (AngleRange * -0.5f + 90f) / 180f * PI;
        mV2Cache = new Vector2(mHalfWidth * MathF.Cos(aR) * HoldRadiusRatio, yMin);
        CreateVertex(builder, Vector2.Zero);
        mV2Cache = new Vector2(mHalfWidth * MathF.Cos(aR), yMin);
        CreateVertex(builder, Vector2.Zero);
        builder.AddTriangle(n + 2, n + 3, n - 2);
        builder.AddTriangle(n + 3, n - 1, n - 2);
    }

    public void DrawHexagonSector(UIMeshBuilder builder)
    {
        mV2Cache = Vector2.Zero;
        CreateVertex(builder, Vector2.Zero);
        for (int k = 0; k < 6; k++)
        {
            float a = 60f * k / 180f * PI;
            mV2Cache = new Vector2(mHalfWidth * MathF.Cos(a) * HexagonRatios[k], mHalfHeight * MathF.Sin(a) * HexagonRatios[k]);
            CreateVertex(builder, k % 2 == 0 ? new Vector2(1f, 0f) : new Vector2(0f, 1f));
        }
        for (int k = 1; k <= 5; k++)
            builder.AddTriangle(0, k, k + 1);
        builder.AddTriangle(0, 6, 1);
    }

    /// <summary>Makes a vertex at the working position.</summary>
    public void CreateVertex(UIMeshBuilder builder, Vector2 uv) =>
        builder.AddVert(new UIVertex(new Vector3(mV2Cache.X, mV2Cache.Y, 0f), Color, uv));

    public void CreateRimVertex(UIMeshBuilder builder, float angle, float ratio, float yOffset)
    {
        CalculateRimPosition(angle, ratio);
        if (yOffset != 0f)
            mV2Cache.Y += yOffset;
        CreateVertex(builder, Vector2.Zero);
    }

    /// <summary>The working position on the ellipse fitted to the rect, at <paramref name="angle"/> degrees, scaled by <paramref name="ratio"/>.</summary>
    public Vector2 CalculateRimPosition(float angle, float ratio)
    {
        float a = angle / 180f * PI;
        mV2Cache = new Vector2(mHalfWidth * MathF.Cos(a) * ratio, mHalfHeight * MathF.Sin(a) * ratio);
        return mV2Cache;
    }

    protected override Component Clone()
    {
        var copy = (SectorArea)base.Clone();
        copy.HexagonRatios = (float[])HexagonRatios.Clone();
        return copy;
    }

    private float ArcAngle(uint i) => mHalfAngle - mSegAngleActual * i;
}

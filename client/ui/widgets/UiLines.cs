using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>A line that is drawn between two points.</summary>
public interface IUILinear
{
    void SetPoints(Vector2 startPoint, Vector2 endPoint);

    float width { get; set; }

    Color color { get; set; }
}

public static class Curve
{
    public static Vector3 CalculateBezier(Vector3 p0, Vector3 p1, Vector3 cp0, Vector3 cp1, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * cp0 + 3 * u * t * t * cp1 + t * t * t * p1;
    }

    public static Vector2 CalculateBezier(Vector3 p0, Vector3 p1, Vector3 cp0, float t)
    {
        float u = 1 - t;
        Vector3 p = u * u * p0 + 2 * u * t * cp0 + t * t * p1;
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>One vertex of a UI mesh, in the graphic's local space (canvas units from its pivot).</summary>
public readonly record struct UiVertex(Vector3 Position, Color Color, Vector2 Uv);

/// <summary>
/// A polyline of any number of points, built as triangles: a quad per segment, optional half-disc caps at both
/// ends and filled joints at the bends. The texture repeats once per width of length along the line.
/// </summary>
public sealed class UIMeshLine : Graphic, IUILinear
{
    private static readonly Vector3 TOWARDS = new(0, 0, -1);

    private readonly List<UiVertex> mVertices = [];
    private readonly List<int> mIndices = [];
    private readonly Vector2[] mLinearPointsCache = new Vector2[2];
    private Vector2[] mPoints = [];
    private float mWidth = 1;
    private int mRoundEndPolygonCount = 5;
    private int mCurrentIndex;
    private float mTotalLength;

    public Platform.Render.Texture2D? _texture { get; set; }

    public bool _roundEnd { get; set; }

    public int roundEndPolygonCount
    {
        get => mRoundEndPolygonCount;
        set => mRoundEndPolygonCount = Math.Max(2, value);
    }

    public bool _fillLineJoint { get; set; } = true;

    public float _fillDivideAngle { get; set; } = 25;

    public IReadOnlyList<UiVertex> Vertices => mVertices;

    /// <summary>Triangles as vertex index triples.</summary>
    public IReadOnlyList<int> Indices => mIndices;

    public Vector2[] points => mPoints;

    public float width
    {
        get => mWidth;
        // Zero would make the texture coordinates infinite.
        set
        {
            mWidth = value == 0 ? 1e-6f : value;
            ModifyMesh();
        }
    }

    public Color color
    {
        get => Color;
        set
        {
            Color = value;
            ModifyMesh();
        }
    }

    public float lineLength
    {
        get
        {
            float length = 0;
            for (int i = 0; i + 1 < mPoints.Length; i++)
                length += Vector2.Distance(mPoints[i], mPoints[i + 1]);
            return length;
        }
    }

    public void SetPoints(Vector2[] pointList)
    {
        mPoints = pointList;
        ModifyMesh();
    }

    public void SetPoints(Vector2 startPoint, Vector2 endPoint)
    {
        mLinearPointsCache[0] = startPoint;
        mLinearPointsCache[1] = endPoint;
        SetPoints(mLinearPointsCache);
    }

    public void SetPosition(int index, Vector2 position)
    {
        mPoints[index] = position;
        ModifyMesh();
    }

    /// <summary>Rebuilds the triangles; with fewer than two points the mesh is left as it is.</summary>
    public void ModifyMesh()
    {
        if (mPoints.Length < 2)
            return;
        mVertices.Clear();
        mIndices.Clear();
        mTotalLength = 0;
        (Vector3, Vector3)? previousEnd = null;
        for (mCurrentIndex = 0; mCurrentIndex + 1 < mPoints.Length; mCurrentIndex++)
        {
            var p0 = new Vector3(mPoints[mCurrentIndex], 0);
            var p1 = new Vector3(mPoints[mCurrentIndex + 1], 0);
            previousEnd = DrawSegment(p0, p1, previousEnd);
        }
    }

    private (Vector3, Vector3) DrawSegment(Vector3 p0, Vector3 p1, (Vector3 E0, Vector3 E1)? previousEnd)
    {
        int last = mPoints.Length - 2;
        if (_roundEnd && mCurrentIndex == 0)
            DrawCap(p0, p1);
        if (_roundEnd && mCurrentIndex == last)
            DrawCap(p1, p0);
        Vector3 d = p1 - p0;
        Vector3 n = Unit(Vector3.Cross(d, Vector3.UnitZ)) * (mWidth * 0.5f);
        float l0 = mTotalLength;
        float l1 = l0 + d.Length();
        int start = mVertices.Count;
        mVertices.Add(new UiVertex(p0 + n, Color, new Vector2(l0 / mWidth, 1)));
        mVertices.Add(new UiVertex(p0 - n, Color, new Vector2(l0 / mWidth, 0)));
        mVertices.Add(new UiVertex(p1 - n, Color, new Vector2(l1 / mWidth, 0)));
        mVertices.Add(new UiVertex(p1 + n, Color, new Vector2(l1 / mWidth, 1)));
        mTotalLength = l1;
        mIndices.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        if (previousEnd is { } end && _fillLineJoint)
            DrawJoint(p0 + n, p0 - n, end.E0, end.E1);
        return (p1 + n, p1 - n);
    }

    private void DrawCap(Vector3 p0, Vector3 p1)
    {
        Vector3 away = p0 - p1;
        Vector3 a = Unit(Vector3.Cross(away, TOWARDS)) * (mWidth / 2);
        Vector3 b = Unit(away) * (mWidth / 2);
        int centre = mVertices.Count;
        mVertices.Add(new UiVertex(p0, Color, Vector2.Zero));
        mVertices.Add(new UiVertex(p0 + a, Color, Vector2.Zero));
        int n = mRoundEndPolygonCount;
        for (int i = 0; i < n; i++)
        {
            float theta = MathF.PI / (n - 1) * i;
            mVertices.Add(new UiVertex(p0 + MathF.Cos(theta) * a + MathF.Sin(theta) * b, Color, Vector2.Zero));
            mIndices.AddRange([centre, centre + i + 1, centre + i + 2]);
        }
    }

    private void DrawJoint(Vector3 s0, Vector3 s1, Vector3 e0, Vector3 e1)
    {
        Vector3 v = s1 - s0;
        Vector3 w = Vector3.Cross(e1 - e0, Vector3.UnitZ);
        Vector3 c = (s0 + s1) / 2;
        (Vector3 a, Vector3 b) = Vector3.Dot(w, v) > 0 ? (s1, e1) : (s0, e0);
        Vector3 k = c + Unit(a + b - 2 * c) * (mWidth * 0.5f);
        int m = Math.Max(1, (int)(AngleDegrees(a - c, b - c) / _fillDivideAngle));
        int centre = mVertices.Count;
        mVertices.Add(new UiVertex(c, Color, Vector2.Zero));
        mVertices.Add(new UiVertex(a, Color, Vector2.Zero));
        for (int i = 1; i <= m; i++)
        {
            Vector2 q = Curve.CalculateBezier(a, b, k, (float)i / m);
            mVertices.Add(new UiVertex(new Vector3(q, 0), Color, Vector2.Zero));
            mIndices.AddRange([centre, centre + i, centre + i + 1]);
        }
    }

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.Zero;

    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0;
        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1, 1);
        return MathF.Acos(cos) * 180 / MathF.PI;
    }

    protected override void DrawGraphic(Rectangle screenRect, float scale)
    {
        // Local space is canvas units from the pivot, y up; the window's y points down.
        Vector2 pivot = RectTransform.Pivot;
        var origin = new Vector2(screenRect.X + screenRect.Width * pivot.X,
            screenRect.Y + screenRect.Height * (1 - pivot.Y));
        for (int i = 0; i + 2 < mIndices.Count; i += 3)
        {
            Vector2 a = ToScreen(mVertices[mIndices[i]].Position, origin, scale);
            Vector2 b = ToScreen(mVertices[mIndices[i + 1]].Position, origin, scale);
            Vector2 c = ToScreen(mVertices[mIndices[i + 2]].Position, origin, scale);
            ScreenText.Triangle(a, b, c, Color);
        }
    }

    private static Vector2 ToScreen(Vector3 local, Vector2 origin, float scale)
        => new(origin.X + local.X * scale, origin.Y - local.Y * scale);
}

/// <summary>Turns the graphic on its object into a straight line by turning, moving and sizing its rect.</summary>
public abstract class UIRectLine : Component
{
    private static readonly Vector2 PIVOT = new(0.5f, 0.5f);

    private Graphic? mGraphic;
    protected float mWidth = 0.6f;

    public float _startOffset { get; set; }

    public float _endOffset { get; set; }

    public virtual float width
    {
        get => mWidth;
        set
        {
            mWidth = value;
            UpdateLine();
        }
    }

    public virtual Color color
    {
        get => Graphic?.Color ?? Color.White;
        set
        {
            if (Graphic is { } graphic)
                graphic.Color = value;
        }
    }

    private Graphic? Graphic => mGraphic ??= GameObject.GetComponent<Graphic>();

    public abstract void UpdateLine();

    public virtual void OnValidate() => UpdateLine();

    protected RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Lays the rect from <paramref name="s"/> to <paramref name="e"/>, both in the parent's space.</summary>
    protected void DrawBetween(Vector2 s, Vector2 e)
    {
        RectTransform rect = Rect;
        rect.Pivot = PIVOT;
        Vector2 d = e - s;
        float len = d.Length();
        Vector2 dir = Vector2.UnitX;
        if (len > 0)
        {
            dir = d / len;
            GameObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        }
        Vector2 start = s - dir * _startOffset;
        Vector2 end = e + dir * _endOffset;
        Vector2 middle = (start + end) / 2;
        GameObject.LocalPosition = new Vector3(middle, GameObject.LocalPosition.Z);
        rect.AnchoredPosition = middle;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, len + _startOffset + _endOffset);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, mWidth);
    }
}

public sealed class UIPointLine : UIRectLine, IUILinear
{
    private Vector2 mStartPoint;
    private Vector2 mEndPoint;

    public void SetPoints(Vector2 startPoint, Vector2 endPoint)
    {
        mStartPoint = startPoint;
        mEndPoint = endPoint;
        UpdateLine();
    }

    public override void UpdateLine() => DrawBetween(mStartPoint, mEndPoint);
}

/// <summary>A line between two scene objects, redrawn when either of them moves.</summary>
public sealed class UITargetLine : UIRectLine
{
    private GameObject? mStartTarget;
    private GameObject? mEndTarget;
    private Vector3 mStartPositionCache;
    private Vector3 mEndPositionCache;

    public GameObject? startTarget
    {
        get => mStartTarget;
        set
        {
            mStartTarget = value;
            UpdateLine();
        }
    }

    public GameObject? endTarget
    {
        get => mEndTarget;
        set
        {
            mEndTarget = value;
            UpdateLine();
        }
    }

    /// <summary>How many times the line was laid out; lets callers see whether a frame redrew it.</summary>
    public int UpdateCount { get; private set; }

    public override void UpdateLine()
    {
        if (mStartTarget == null || mEndTarget == null)
            return;
        Vector3 start = mStartTarget.Position;
        Vector3 end = mEndTarget.Position;
        Vector3 s = UiSpace.ToParentSpace(GameObject, start);
        Vector3 e = UiSpace.ToParentSpace(GameObject, end);
        DrawBetween(new Vector2(s.X, s.Y), new Vector2(e.X, e.Y));
        mStartPositionCache = start;
        mEndPositionCache = end;
        UpdateCount++;
    }

    protected override void Update()
    {
        if (mStartTarget == null || mEndTarget == null)
            return;
        if (mStartTarget.Position != mStartPositionCache || mEndTarget.Position != mEndPositionCache)
            UpdateLine();
    }
}

internal static class UiSpace
{
    /// <summary>A world point in the local space of <paramref name="self"/>'s parent; for a rect on a canvas, the
    /// anchored position that puts its pivot over the point as the scene's camera sees it.</summary>
    public static Vector3 ToParentSpace(GameObject self, Vector3 world)
        => Projected(self, world, out Vector2 anchored) ? new Vector3(anchored, 0)
        : self.Parent is { } parent
            ? Vector3.Transform(world - parent.Position, Quaternion.Inverse(parent.Rotation))
            : world;

    /// <summary>For a rect on a canvas in a scene with a camera: the anchored position that puts the rect's pivot
    /// over <paramref name="world"/> on the screen; false otherwise, or when the point lies behind the camera.</summary>
    public static bool Projected(GameObject self, Vector3 world, out Vector2 anchored)
    {
        anchored = default;
        if (self.GetComponent<RectTransform>() is not { } rect || CanvasAbove(self) is not { } canvas
            || Platform.Camera.CameraBrain.Of(self.Scene) is not { } camera)
            return false;
        Vector2 size = canvas.ResolveScreenSize();
        Vector3 screen = UIFollowFloat.ScreenPoint(camera, world, size.X, size.Y);
        float scale = rect.WorldScale;
        if (screen.Z <= 0 || scale <= 0)
            return false;
        anchored = rect.AnchoredPosition + (new Vector2(screen.X, screen.Y) - rect.WorldPosition) / scale;
        return true;
    }

    private static Canvas? CanvasAbove(GameObject self)
    {
        for (GameObject? at = self; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas;
        return null;
    }

    public static Vector3 DirectionToParentSpace(GameObject self, Vector3 direction)
        => self.Parent is { } parent ? Vector3.Transform(direction, Quaternion.Inverse(parent.Rotation)) : direction;
}

/// <summary>
/// Turns the mesh of the graphic on its object about the rect's centre by the object's own turn about the view axis,
/// which the canvas does not apply when it lays rects out: a line's rect drawn along its direction.
/// </summary>
public sealed class RotatedMesh : Component, IMeshModifier
{
    public void ModifyMesh(VertexHelper vh)
    {
        Quaternion turn = GameObject.LocalRotation;
        // The turn about z only: x and y of the rotated x axis.
        Vector3 axis = Vector3.Transform(Vector3.UnitX, turn);
        float length = MathF.Sqrt(axis.X * axis.X + axis.Y * axis.Y);
        if (length < 1e-6f)
            return;
        float cos = axis.X / length, sin = axis.Y / length;
        if (MathF.Abs(sin) < 1e-6f && cos > 0)
            return;
        Vector2 centre = (GameObject.GetComponent<RectTransform>()?.Rect ?? default).Center;
        UIVertex vertex = default;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            Vector2 p = vertex.Position - centre;
            vertex.Position = centre + new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
            vh.SetUIVertex(vertex, i);
        }
    }
}

using Color = Platform.Color;
using IM;
using IM.Conv;
using EngineQuaternion = System.Numerics.Quaternion;
using EngineVector3 = System.Numerics.Vector3;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Client.Match.Debug;

public enum DebugShapeKind
{
    /// <summary>A cube of side size at the point.</summary>
    Point = 0,
    /// <summary>A cylinder from the origin to origin + vector, the cylinder a child of the placed object.</summary>
    Vector = 1,
}

/// <summary>
/// One named debug shape, placed as its scene object would be: the object's position and orientation, and the
/// local placement of what shows it (the cube itself, or the vector's cylinder, which lies along the object's
/// forward axis, two units long at scale 1).
/// </summary>
public sealed class DebugShape(string name, DebugShapeKind kind)
{
    public string Name { get; } = name;
    public DebugShapeKind Kind { get; } = kind;
    public EngineVector3 Position { get; set; }
    public EngineQuaternion Rotation { get; set; } = EngineQuaternion.Identity;

    /// <summary>The cube's scale, or the cylinder's local scale.</summary>
    public EngineVector3 Scale { get; set; } = EngineVector3.One;

    /// <summary>The cylinder's local position within the object; zero for a point.</summary>
    public EngineVector3 LocalOffset { get; set; }

    public Color Color { get; set; }
}

/// <summary>Where curve lines are drawn (the editor's gizmo pass).</summary>
public interface IGizmoLines
{
    void DrawLine(EngineVector3 from, EngineVector3 to, Color color);
}

/// <summary>
/// The client's debug hook: named points and vectors become shapes in the scene, one per name, and named curves
/// are kept for the gizmo pass. Shapes are made only while debug messages are on; nothing drawn reaches the
/// simulation.
/// </summary>
public sealed class DebuggerEx : Debugger
{
    public const float CURVE_SAMPLE_STEP = 0.1f;

    private readonly Dictionary<string, DebugShape> mDebugShapes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (ICurve Curve, Color Color)> mDebugCurves = new(StringComparer.Ordinal);
    private readonly DummyDebugger.DummyStreamer mStreamer = new();

    /// <summary>The installed debugger: one is made and installed when none is; null when another kind is installed.</summary>
    public static new DebuggerEx? Instance
    {
        get
        {
            Debugger.Instance ??= new DebuggerEx();
            return Debugger.Instance as DebuggerEx;
        }
    }

    /// <summary>No message streamer is attached: messages are dropped.</summary>
    public override IStreamer Streamer => mStreamer;

    public IReadOnlyDictionary<string, DebugShape> Shapes => mDebugShapes;

    public IReadOnlyDictionary<string, (ICurve Curve, Color Color)> Curves => mDebugCurves;

    public void Init()
    {
    }

    public void Destroy() => Reset();

    /// <summary>Forgets every shape.</summary>
    public override void Reset() => mDebugShapes.Clear();

    public override void DrawPoint(string name, IM.Vector3 pos, PredefColor color, float weight) =>
        DrawPoint(name, Converter.ToEngine(pos), ConvertColor(color), weight);

    public override void DrawVector(string name, IM.Vector3 origin, IM.Vector3 vector, PredefColor color, float weight) =>
        DrawVector(name, Converter.ToEngine(origin), Converter.ToEngine(vector), ConvertColor(color), weight);

    public override void DrawCurve(string name, ICurve curve, PredefColor color)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curve);
        mDebugCurves[name] = (curve, ConvertColor(color));
    }

    /// <summary>Stops in an attached debugger; without one it does nothing rather than end the process.</summary>
    public override void Break()
    {
        if (System.Diagnostics.Debugger.IsAttached)
            System.Diagnostics.Debugger.Break();
    }

    public void DrawPoint(string name, EngineVector3 position, Color color, float size)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!EnableDebugMsg)
        {
            Reset();
            return;
        }
        DebugShape shape = Shape(name, DebugShapeKind.Point);
        shape.Position = position;
        shape.Scale = new EngineVector3(size);
        shape.Color = color;
    }

    public void DrawVector(string name, EngineVector3 origin, EngineVector3 vector, Color color, float width)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!EnableDebugMsg)
        {
            Reset();
            return;
        }
        DebugShape shape = Shape(name, DebugShapeKind.Vector);
        shape.Position = origin;
        float length = vector.Length();
        if (vector != EngineVector3.Zero)
        {
            shape.Rotation = LookRotation(EngineVector3.Normalize(vector));
            shape.Scale = new EngineVector3(width, length * 0.5f, width);
        }
        else
        {
            shape.Scale = new EngineVector3(width);
        }
        shape.LocalOffset = new EngineVector3(0, 0, length * 0.5f);
        shape.Color = color;
    }

    /// <summary>The shape of the name; a name first drawn as the other kind gets a new shape of this kind.</summary>
    private DebugShape Shape(string name, DebugShapeKind kind)
    {
        if (!mDebugShapes.TryGetValue(name, out DebugShape? shape) || shape.Kind != kind)
        {
            shape = new DebugShape(name, kind);
            mDebugShapes[name] = shape;
        }
        return shape;
    }

    /// <summary>The turn that takes the forward axis (+Z) to the direction, keeping up (+Y) up where it can.</summary>
    public static EngineQuaternion LookRotation(EngineVector3 forward)
    {
        EngineVector3 up = EngineVector3.UnitY;
        EngineVector3 right = EngineVector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
            right = EngineVector3.Cross(EngineVector3.UnitZ, forward) is var r && r.LengthSquared() > 1e-12f ? r : EngineVector3.UnitX;
        right = EngineVector3.Normalize(right);
        EngineVector3 trueUp = EngineVector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return EngineQuaternion.Normalize(EngineQuaternion.CreateFromRotationMatrix(basis));
    }

    public static Color ConvertColor(PredefColor color) => color switch
    {
        PredefColor.Black => Color.Black,
        PredefColor.Blue => Color.Blue,
        PredefColor.Clear => Color.Blank,
        PredefColor.Cyan => new Color(0, 255, 255, 255),
        PredefColor.Gray or PredefColor.Grey => Color.Gray,
        PredefColor.Green => Color.Green,
        PredefColor.Magenta => Color.Magenta,
        PredefColor.Red => Color.Red,
        PredefColor.White => Color.White,
        PredefColor.Yellow => Color.Yellow,
        _ => Color.Red,
    };

    /// <summary>The gizmo pass: every stored curve as line segments.</summary>
    public void OnDrawGizmos(IGizmoLines lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        foreach ((ICurve curve, Color color) in mDebugCurves.Values)
            DrawCurve(curve, color, lines);
    }

    /// <summary>Samples the curve every tenth of a second, the last sample at its end time, and joins the samples.</summary>
    public static void DrawCurve(ICurve curve, Color color, IGizmoLines lines)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(lines);
        Number end = curve.Time;
        float endTime = (float)end;
        EngineVector3 previous = Converter.ToEngine(curve.GetPosition(Number.Zero));
        float t = 0;
        do
        {
            t += CURVE_SAMPLE_STEP;
            Number sample = Converter.ToFixed(t);
            if (sample > end)
                sample = end;
            EngineVector3 next = Converter.ToEngine(curve.GetPosition(sample));
            lines.DrawLine(previous, next, color);
            previous = next;
        }
        while (t < endTime);
    }
}

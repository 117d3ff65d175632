using Color = Platform.Color;
using Platform.Render;
using EngineVector3 = System.Numerics.Vector3;

namespace Client.Match.Debug;

/// <summary>
/// The debug hook's part of the 3D pass: its named shapes (cubes, and cylinders along a vector) as the scene
/// would show them, and its curves as lines, while debug messages are on.
/// </summary>
public sealed class DebugGizmos : IGizmoDrawer, IGizmoLines
{
    public static readonly DebugGizmos Instance = new();

    public void OnDrawGizmos()
    {
        if (DebuggerEx.Instance is not { EnableDebugMsg: true } debugger)
            return;
        DrawShapes(debugger);
        debugger.OnDrawGizmos(this);
    }

    public void DrawLine(EngineVector3 from, EngineVector3 to, Color color)
    {
        Gizmos.Color = color;
        Gizmos.DrawLine(from, to);
    }

    /// <summary>A point is a cube of its size; a vector's unit cylinder (two units long, one across) lies along
    /// its object's forward axis at its local offset.</summary>
    public static void DrawShapes(DebuggerEx debugger)
    {
        foreach (DebugShape shape in debugger.Shapes.Values)
        {
            Gizmos.Color = shape.Color;
            if (shape.Kind == DebugShapeKind.Point)
            {
                Gizmos.DrawCube(shape.Position, shape.Rotation, shape.Scale);
                continue;
            }
            (EngineVector3 from, EngineVector3 to) = CylinderEnds(shape);
            Gizmos.DrawCylinder(from, to, shape.Scale.X * 0.5f);
        }
    }

    /// <summary>Where a vector shape's cylinder starts and ends in the scene.</summary>
    public static (EngineVector3 From, EngineVector3 To) CylinderEnds(DebugShape shape)
    {
        EngineVector3 forward = EngineVector3.Transform(EngineVector3.UnitZ, shape.Rotation);
        EngineVector3 center = shape.Position + forward * shape.LocalOffset.Z;
        return (center - forward * shape.Scale.Y, center + forward * shape.Scale.Y);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Platform.Render;

/// <summary>Draws developer shapes into the 3D pass through <see cref="Gizmos"/>.</summary>
public interface IGizmoDrawer
{
    void OnDrawGizmos();
}

/// <summary>
/// The gizmo pass: after the scene's renderers, inside the camera's 3D pass, every registered drawer draws lines,
/// boxes and cylinders in world units. Drawers register while they have something to show; with none the pass
/// costs nothing. Calls outside the pass (no window, tests) draw nothing.
/// </summary>
public static class Gizmos
{
    private static readonly List<IGizmoDrawer> DRAWERS = [];
    private static readonly List<IGizmoDrawer> RUNNING = [];
    private static bool sInPass;

    /// <summary>The colour of the shapes that follow.</summary>
    public static Color Color { get; set; } = Color.White;

    public static int DrawerCount => DRAWERS.Count;

    public static void Register(IGizmoDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!DRAWERS.Contains(drawer))
            DRAWERS.Add(drawer);
    }

    public static void Unregister(IGizmoDrawer drawer) => DRAWERS.Remove(drawer);

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        if (sInPass)
            Raylib.DrawLine3D(from, to, Color);
    }

    /// <summary>A solid box of that size, turned by <paramref name="rotation"/> about its centre.</summary>
    public static void DrawCube(Vector3 center, Quaternion rotation, Vector3 size)
    {
        if (!sInPass)
            return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, center.Z);
        if (rotation != Quaternion.Identity)
        {
            float angle = 2 * MathF.Acos(Math.Clamp(rotation.W, -1, 1));
            float s = MathF.Sqrt(Math.Max(1 - rotation.W * rotation.W, 0));
            if (s > 1e-6f)
                Rlgl.Rotatef(angle * 180 / MathF.PI, rotation.X / s, rotation.Y / s, rotation.Z / s);
        }
        Raylib.DrawCube(Vector3.Zero, size.X, size.Y, size.Z, Color);
        Rlgl.PopMatrix();
    }

    /// <summary>A solid cylinder of that radius from one end point to the other.</summary>
    public static void DrawCylinder(Vector3 from, Vector3 to, float radius)
    {
        if (sInPass && from != to)
            Raylib.DrawCylinderEx(from, to, radius, radius, 8, Color);
    }

    /// <summary>Runs the drawers; the camera pass calls it between its 3D begin and end.</summary>
    internal static void RunPass()
    {
        if (DRAWERS.Count == 0)
            return;
        RUNNING.Clear();
        RUNNING.AddRange(DRAWERS);
        sInPass = true;
        try
        {
            foreach (IGizmoDrawer drawer in RUNNING)
            {
                Color = Color.White;
                drawer.OnDrawGizmos();
            }
        }
        finally
        {
            sInPass = false;
            RUNNING.Clear();
        }
    }
}

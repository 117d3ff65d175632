using System.Numerics;
using Platform;
using Raylib_cs;

namespace App;

/// <summary>
/// Placeholder half court in plain shapes, drawn through the match's main camera. Metres; modelled with x across
/// the court, z from the baseline (0) to the half-court line, y up, and drawn turned into the simulation's frame
/// (basket towards +z at the rim centre), where the views and cameras are.
/// </summary>
public sealed class CourtView : Component
{
    /// <summary>The name match scenes give this component.</summary>
    public const string TEMPLATE_TYPE = "CourtView";

    public static void RegisterTemplateType() => TemplateComponents.Register(TEMPLATE_TYPE, _ => new CourtView());

    private const float HALF_WIDTH = 7.5f;
    private const float LENGTH = 14f;
    private const float LINE_WIDTH = 0.06f;
    private const float LINE_HEIGHT = 0.02f;
    private const float KEY_HALF_WIDTH = 2.45f;
    private const float KEY_LENGTH = 5.8f;
    private const float CIRCLE_RADIUS = 1.8f;
    private const float THREE_POINT_RADIUS = 6.75f;
    private const float THREE_POINT_SIDE = 6.6f;
    private const float RIM_HEIGHT = 3.05f;
    private const float RIM_RADIUS = 0.225f;
    private const float BOARD_Z = 1.2f;
    private const float RIM_Z = 1.575f;
    private const float POST_Z = -1.0f;

    private static readonly Color FLOOR = new(196, 140, 84, 255);
    private static readonly Color PAINT = new(160, 62, 48, 255);
    private static readonly Color SURROUND = new(52, 58, 70, 255);
    private static readonly Color POST = new(92, 100, 116, 255);
    private static readonly Color LINE = new(245, 245, 240, 255);
    private static readonly Color RIM = new(232, 96, 28, 255);

    private Camera3D mCamera;

    /// <summary>The camera the court is drawn through: the scene's main camera, else a fixed one.</summary>
    public Camera3D Camera => Platform.Camera.CameraBrain.Of(Scene) is { } brain ? brain.ToCamera3D() : mCamera;

    protected override void Awake()
    {
        mCamera = new Camera3D
        {
            Position = new Vector3(0, 6.5f, -6.3f),
            Target = new Vector3(0, 1.5f, 8.7f),
            Up = Vector3.UnitY,
            FovY = 50,
            Projection = CameraProjection.Perspective,
        };
    }

    protected override void Draw()
    {
        Raylib.BeginMode3D(Camera);
        // The model's baseline-based frame turned half round about the rim's vertical axis onto the simulation's.
        Vector3 rim = IM.Conv.Converter.ToEngine(IM.Court.RIM_CENTER);
        Rlgl.PushMatrix();
        Rlgl.Translatef(rim.X, 0, rim.Z);
        Rlgl.Rotatef(180, 0, 1, 0);
        Rlgl.Translatef(0, 0, -RIM_Z);
        // Flat strips are single-sided triangles; draw them whichever way they wind.
        Rlgl.DisableBackfaceCulling();

        Raylib.DrawPlane(new Vector3(0, -0.01f, LENGTH / 2), new Vector2(40, 40), SURROUND);
        Raylib.DrawPlane(new Vector3(0, 0, LENGTH / 2), new Vector2(HALF_WIDTH * 2, LENGTH), FLOOR);
        Raylib.DrawPlane(new Vector3(0, 0.01f, KEY_LENGTH / 2), new Vector2(KEY_HALF_WIDTH * 2, KEY_LENGTH), PAINT);
        DrawLines();
        Rlgl.EnableBackfaceCulling();

        DrawBasket();
        Rlgl.PopMatrix();
        Raylib.EndMode3D();
    }

    private static void DrawLines()
    {
        // Boundary.
        Line(new(-HALF_WIDTH, 0), new(HALF_WIDTH, 0));
        Line(new(-HALF_WIDTH, 0), new(-HALF_WIDTH, LENGTH));
        Line(new(HALF_WIDTH, 0), new(HALF_WIDTH, LENGTH));
        Line(new(-HALF_WIDTH, LENGTH), new(HALF_WIDTH, LENGTH));
        // Half of the centre circle.
        Arc(new(0, LENGTH), CIRCLE_RADIUS, MathF.PI, MathF.PI * 2);

        // Key and free-throw circle.
        Line(new(-KEY_HALF_WIDTH, 0), new(-KEY_HALF_WIDTH, KEY_LENGTH));
        Line(new(KEY_HALF_WIDTH, 0), new(KEY_HALF_WIDTH, KEY_LENGTH));
        Line(new(-KEY_HALF_WIDTH, KEY_LENGTH), new(KEY_HALF_WIDTH, KEY_LENGTH));
        Arc(new(0, KEY_LENGTH), CIRCLE_RADIUS, 0, MathF.PI);

        // Three-point line: straight along the sides, then an arc round the basket.
        float join = MathF.Sqrt(THREE_POINT_RADIUS * THREE_POINT_RADIUS - THREE_POINT_SIDE * THREE_POINT_SIDE);
        Line(new(-THREE_POINT_SIDE, 0), new(-THREE_POINT_SIDE, RIM_Z + join));
        Line(new(THREE_POINT_SIDE, 0), new(THREE_POINT_SIDE, RIM_Z + join));
        float edge = MathF.Atan2(join, THREE_POINT_SIDE);
        Arc(new(0, RIM_Z), THREE_POINT_RADIUS, edge, MathF.PI - edge);
    }

    private static void DrawBasket()
    {
        // Post behind the baseline, arm to the board.
        Raylib.DrawCylinder(new Vector3(0, 0, POST_Z), 0.12f, 0.12f, 3.6f, 12, POST);
        Raylib.DrawCube(new Vector3(0, 3.5f, (POST_Z + BOARD_Z) / 2), 0.15f, 0.15f, BOARD_Z - POST_Z, POST);

        var board = new Vector3(0, RIM_HEIGHT + 0.375f, BOARD_Z);
        Raylib.DrawCube(board, 1.8f, 1.05f, 0.05f, new Color(235, 240, 245, 235));
        Raylib.DrawCubeWires(board, 1.8f, 1.05f, 0.05f, Color.DarkGray);
        Raylib.DrawCubeWires(new Vector3(0, RIM_HEIGHT + 0.2f, BOARD_Z + 0.03f), 0.59f, 0.45f, 0.01f, RIM);

        Raylib.DrawCylinderEx(new Vector3(0, RIM_HEIGHT, BOARD_Z), new Vector3(0, RIM_HEIGHT, RIM_Z - RIM_RADIUS), 0.02f,
            0.02f, 6, RIM);
        const int SEGMENTS = 24;
        for (int i = 0; i < SEGMENTS; i++)
        {
            Vector3 a = RimPoint(i, SEGMENTS, RIM_RADIUS, RIM_HEIGHT);
            Vector3 b = RimPoint(i + 1, SEGMENTS, RIM_RADIUS, RIM_HEIGHT);
            Raylib.DrawCylinderEx(a, b, 0.018f, 0.018f, 6, RIM);
            Raylib.DrawLine3D(a, RimPoint(i + 1, SEGMENTS, RIM_RADIUS * 0.6f, RIM_HEIGHT - 0.4f), LINE);
            Raylib.DrawLine3D(b, RimPoint(i, SEGMENTS, RIM_RADIUS * 0.6f, RIM_HEIGHT - 0.4f), LINE);
        }
    }

    private static Vector3 RimPoint(int i, int segments, float radius, float height)
    {
        float angle = MathF.PI * 2 * i / segments;
        return new Vector3(MathF.Cos(angle) * radius, height, RIM_Z + MathF.Sin(angle) * radius);
    }

    // A court line as a flat strip just above the floor; court points are (x, z).
    private static void Line(Vector2 from, Vector2 to)
    {
        Vector2 along = Vector2.Normalize(to - from);
        Vector2 side = new Vector2(-along.Y, along.X) * (LINE_WIDTH / 2);
        Vector3 a = Ground(from - side), b = Ground(from + side), c = Ground(to + side), d = Ground(to - side);
        Raylib.DrawTriangle3D(a, b, c, LINE);
        Raylib.DrawTriangle3D(a, c, d, LINE);
    }

    private static void Arc(Vector2 centre, float radius, float fromAngle, float toAngle)
    {
        const int SEGMENTS = 48;
        Vector2 previous = centre + radius * new Vector2(MathF.Cos(fromAngle), MathF.Sin(fromAngle));
        for (int i = 1; i <= SEGMENTS; i++)
        {
            float angle = fromAngle + (toAngle - fromAngle) * i / SEGMENTS;
            Vector2 next = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Line(previous, next);
            previous = next;
        }
    }

    private static Vector3 Ground(Vector2 point) => new(point.X, LINE_HEIGHT, point.Y);
}

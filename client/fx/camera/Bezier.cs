using System.Numerics;
using Platform;
using Platform.Render;

namespace Client.Fx;

/// <summary>
/// A cubic Bezier curve through four control points, evaluated in polynomial form (a t³ + b t² + c t + d, the
/// coefficients worked out once per change of a point).
/// </summary>
public sealed class Bezier
{
    private Vector3 mP0, mP1, mP2, mP3;
    private Vector3 mA, mB, mC;

    public Bezier() { }

    public Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => Set(p0, p1, p2, p3);

    public Vector3 P0 => mP0;
    public Vector3 P1 => mP1;
    public Vector3 P2 => mP2;
    public Vector3 P3 => mP3;

    public void Set(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        (mP0, mP1, mP2, mP3) = (p0, p1, p2, p3);
        mC = 3 * (p1 - p0);
        mB = 3 * (p2 - p1) - mC;
        mA = p3 - p0 - mC - mB;
    }

    /// <summary>The point at <paramref name="t"/> (0 the first control point, 1 the last).</summary>
    public Vector3 GetPointAtTime(float t) => ((mA * t + mB) * t + mC) * t + mP0;
}

/// <summary>
/// The shot-follow rig's debug drawing of its curve: samples it at t = 0, 0.01 … 0.99 into the line renderer of the
/// goal-point marker. Draws only with the debug hook's messages on; the match itself never reads the curve.
/// </summary>
public sealed class BezierDebugDrawer
{
    public const int SAMPLES = 100;

    private readonly Vector3[] mPoints = new Vector3[SAMPLES];

    public static readonly Color CURVE_COLOR = new(255, 200, 40);

    /// <summary>Fills the marker's line renderer (adding one when it has none) with the curve's samples.</summary>
    public LineRenderer Draw(Bezier curve, GameObject marker)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(marker);
        for (int i = 0; i < SAMPLES; i++)
            mPoints[i] = curve.GetPointAtTime(i / (float)SAMPLES);
        LineRenderer line = marker.GetComponent<LineRenderer>() ?? marker.AddComponent(new LineRenderer { Color = CURVE_COLOR });
        line.SetPositions(mPoints);
        return line;
    }
}

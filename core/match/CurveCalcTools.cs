namespace IM;

/// <summary>
/// Closed-form ballistics: parabola builders, pass aiming and point predictions. Formulas are evaluated
/// exactly in the order written, since every fixed-point product and quotient rounds.
/// </summary>
public static class CurveCalcTools
{
    private static readonly Number ARC_RADIUS = new Number(0, 400000) * Number.Half;
    private static readonly Number SPEED_MARGIN = new(0, 100000);

    private static Number G => Vector3.Gravity.Y;

    public static Vector3 GetP1P2Vector(Vector3 p1, Vector3 p2) => p2 - p1;

    /// <summary>A parabola from start to end through the given apex height; gravity is the positive magnitude.</summary>
    public static ParaCurve BuildParaCurveByPoint(Vector3 startPos, Vector3 endPos, Number hightest, Number gravity)
    {
        Number vy;
        Number time;
        if (hightest - startPos.Y > Number.Zero)
        {
            vy = Math.Sqrt((hightest - startPos.Y) * 2 * gravity);
            time = vy / gravity + Math.Sqrt(2 * (hightest - endPos.Y) / gravity);
        }
        else
        {
            vy = Number.Zero;
            time = Math.Sqrt(2 * Math.Abs(startPos.Y - endPos.Y) / gravity);
        }
        return new ParaCurve
        {
            ID = 0,
            Time = time,
            EndPos = endPos,
            XA = Number.Zero,
            XB = (endPos.X - startPos.X) / time,
            XC = startPos.X,
            YA = -Number.Half * gravity,
            YB = vy,
            YC = startPos.Y,
            ZA = Number.Zero,
            ZB = (endPos.Z - startPos.Z) / time,
            ZC = startPos.Z,
        };
    }

    /// <summary>Rebuilds the parabola in place so that it ends at pEnd with the same apex height.</summary>
    public static void ResetParaCurveEndPos(Vector3 pEnd, Number gFixed, ref ParaCurve paraCurve)
    {
        Number g = -G * gFixed;
        Number apex = paraCurve.HighestPosition.Y;
        Vector3 start = paraCurve.GetPosition(Number.Zero);
        Number vy;
        Number time;
        if (apex - start.Y > Number.Zero)
        {
            vy = Math.Sqrt((apex - start.Y) * 2 * g);
            time = vy / g + Math.Sqrt(2 * (apex - pEnd.Y) / g);
        }
        else
        {
            vy = Number.Zero;
            time = Math.Sqrt(2 * Math.Abs(start.Y - pEnd.Y) / g);
        }
        paraCurve.YA = -Number.Half * g;
        paraCurve.YB = vy;
        paraCurve.YC = start.Y;
        paraCurve.XA = Number.Zero;
        paraCurve.XB = (pEnd.X - start.X) / time;
        paraCurve.XC = start.X;
        paraCurve.ZA = Number.Zero;
        paraCurve.ZB = (pEnd.Z - start.Z) / time;
        paraCurve.ZC = start.Z;
        paraCurve.Time = time;
        paraCurve.EndPos = pEnd;
    }

    /// <summary>The parabola leaving startPos with initVec under scaled gravity, up to where it reaches y = 0.</summary>
    public static ParaCurve BuildParaCurveByVec(Vector3 startPos, Vector3 initVec, Number gFixed)
    {
        Number g = Vector3.Gravity.magnitude * gFixed;
        Number time = (initVec.Y + Math.Sqrt(initVec.Y * initVec.Y + 2 * g * startPos.Y)) / g;
        return new ParaCurve
        {
            ID = 0,
            Time = time,
            EndPos = Vector3.Zero,
            XA = Number.Zero,
            XB = initVec.X,
            XC = startPos.X,
            YA = -Number.Half * g,
            YB = initVec.Y,
            YC = startPos.Y,
            ZA = Number.Zero,
            ZB = initVec.Z,
            ZC = startPos.Z,
        };
    }

    public static Number GetParaHightest(Vector3 initPos, Vector3 initVec, Number gFixed) =>
        BuildParaCurveByVec(initPos, initVec, gFixed).HighestPosition.Y;

    /// <summary>An arc around center starting at startPos with horizontal velocity Vxz; draws nothing.</summary>
    public static CircleCurve RandomCircleCarve(Vector3 center, Vector3 startPos, Vector3 Vxz, Number count, bool success,
        bool isVelReduce, bool inCircle)
    {
        Vector3 offset = startPos - center;
        var curve = new CircleCurve
        {
            IsVelReduce = isVelReduce,
            IsInCircle = success && inCircle,
            IsCircleIn = success && isVelReduce && !inCircle,
            Center = center,
            StartPos = startPos,
            Radius = ARC_RADIUS,
        };
        curve.Dir = Vector3.Cross(Vxz, offset).Y < Number.Zero ? 1 : -1;
        curve.Vec = Vxz.magnitude;
        Number w = curve.Vec / (offset.magnitude * (isVelReduce ? 1 : 2));
        curve.Time = (inCircle ? Number.One : Number.Half) * count * 2 * Math.PI / w;
        return curve;
    }

    public static Vector3 GetBallPosAtTime(Vector3 initPos, Vector3 initVec, Number time) => new(
        initPos.X + initVec.X * time,
        initPos.Y + initVec.Y * time - Number.Half * -G * time * time,
        initPos.Z + initVec.Z * time);

    /// <summary>
    /// Launch velocity from start to end under full gravity at the given speed, or just above the smallest
    /// speed that reaches the end; the flatter of the two trajectories.
    /// </summary>
    public static Vector3 CalcInitVel(Number speed, Vector3 start, Vector3 end)
    {
        Number g = G;
        Vector3 d = end - start;
        Number dy = d.Y;
        Number l = new Vector3(d.X, Number.Zero, d.Z).magnitude;
        Number vmin = Math.Sqrt(Math.Sqrt(g * g * dy * dy + g * g * l * l) + g * dy) + SPEED_MARGIN;
        Number v = Math.Max(speed, vmin);
        Number c = v * v - g * dy;
        Number dd = v * v * v * v - 2 * g * dy * v * v - g * g * l * l;
        Number f = (c + Math.Sqrt(dd)) / (2 * (dy * dy / l / l + 1));
        Number u = Math.Sqrt(f);
        Number vx;
        Number vz;
        if (d.X.Raw == 0)
        {
            vx = Number.Zero;
            vz = u * Math.Sign(d.Z);
        }
        else
        {
            Number r = Math.Abs(d.Z / d.X);
            vx = Math.Sqrt(f / (1 + r * r)) * Math.Sign(d.X);
            vz = r * Math.Abs(vx) * Math.Sign(d.Z);
        }
        Number vy = dy / l * u - g * l / 2 / u;
        return new Vector3(vx, vy, vz);
    }

    public static Vector3 CalcPosition(Vector3 startPos, Vector3 startVel, Number gravity, Number time) => new(
        startVel.X * time + startPos.X,
        -Number.Half * gravity * (time * time) + startVel.Y * time + startPos.Y,
        startVel.Z * time + startPos.Z);

    public static Vector3 CalcVelocity(Vector3 startVel, Number gravity, Number time) =>
        new(startVel.X, -gravity * time + startVel.Y, startVel.Z);
}

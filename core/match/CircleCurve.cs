namespace IM;

/// <summary>Flight segment of a ball rolling around a circle (the rim), optionally slowing or dropping in.</summary>
public sealed class CircleCurve : ICurve
{
    // Constant-speed arcs are drawn slightly inside the circle.
    private static readonly Number CONST_SCALE = new(0, 900000);
    private static readonly Number SPIRAL_INSET = new(0, 60000);

    public int ID { get; set; }
    public Number Time;
    /// <summary>Ball centre at the segment's start.</summary>
    public Vector3 StartPos;
    public Vector3 Center;
    /// <summary>Radius used for the angular speed.</summary>
    public Number Radius;
    /// <summary>Tangential speed at the start.</summary>
    public Number Vec;
    /// <summary>1 or -1: the direction of travel.</summary>
    public int Dir;
    public bool IsVelReduce;
    public bool IsCircleIn;
    public bool IsInCircle;

    Number ICurve.Time => Time;

    public CurveType CurveType =>
        IsVelReduce ? CurveType.ReduceCircle : Dir == 1 ? CurveType.ConstCwCircle : CurveType.ConstCcwCircle;

    public Vector3 GetPosition(Number t)
    {
        Number r = Ball.RADIUS;
        Number scale = Number.One;
        Number y;
        Number s;
        Number w = Vec / Radius;
        if (IsVelReduce)
        {
            y = Center.Y + r;
            s = t - t * t / (new Number(4) * Time);
        }
        else
        {
            scale = CONST_SCALE;
            y = Center.Y;
            s = t;
        }
        Number angle = w * s;
        if (IsCircleIn)
        {
            scale = Number.One - (Court.RIM_RADIUS - SPIRAL_INSET) / Court.RIM_RADIUS * t / Time;
            y = Center.Y + r - r * 3 / 2 * t * t * t / (Time * Time * Time);
        }
        else if (IsInCircle)
        {
            y = Center.Y + r / 2 - r * t / Time;
        }
        angle = new Number(Dir) * angle;
        Vector3 d = StartPos - Center;
        Number cos = Math.Cos(angle);
        Number sin = Math.Sin(angle);
        Number x = Center.X + cos * d.X * scale + sin * d.Z * scale;
        Number z = Center.Z - sin * d.X * scale + cos * d.Z * scale;
        return new Vector3(x, y, z);
    }

    /// <summary>Horizontal tangent at a point of the circle, taken about the circle's centre one ball radius lower.</summary>
    public Vector3 GetTangent(Vector3 circlePos) =>
        Vector3.Cross(Vector3.Up, circlePos - (Center - new Vector3(Number.Zero, Ball.RADIUS, Number.Zero)));

    public Vector3 GetVelocity(Number t)
    {
        Vector3 n = GetTangent(GetPosition(t)).normalized;
        Vector3 v = n * Dir * Vec * (Number.One - t / (2 * Time));
        if (t == Time && IsVelReduce && IsCircleIn)
            v = v + Vector3.Down * Ball.RADIUS * 2 * t / (Time * Time);
        return v;
    }

    public Vector3 FinalVelocity => GetVelocity(Time);

    public Vector3 HighestPosition => Vector3.Zero;

    /// <summary>Arcs keep no end point; nothing asks one for it.</summary>
    public Vector3 EndPosition => throw new NotImplementedException("CircleCurve has no stored end position.");

    /// <summary>A copy of every field; like a parabola's copy it gets ID 0.</summary>
    public ICurve Clone() => new CircleCurve
    {
        Time = Time,
        StartPos = StartPos,
        Center = Center,
        Radius = Radius,
        Vec = Vec,
        Dir = Dir,
        IsVelReduce = IsVelReduce,
        IsCircleIn = IsCircleIn,
        IsInCircle = IsInCircle,
    };
}

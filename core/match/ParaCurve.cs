namespace IM;

/// <summary>
/// Parabolic flight segment: per axis, position(t) = A·t² + B·t + C. Every product rounds, so the
/// evaluation order below is part of the lockstep contract.
/// </summary>
public struct ParaCurve : ICurve
{
    public int ID;
    public Number Time;
    /// <summary>The end point as the builder set it; not recomputed from the coefficients.</summary>
    public Vector3 EndPos;
    public Number XA;
    public Number XB;
    public Number XC;
    public Number YA;
    public Number YB;
    public Number YC;
    public Number ZA;
    public Number ZB;
    public Number ZC;

    int ICurve.ID
    {
        readonly get => ID;
        set => ID = value;
    }

    readonly Number ICurve.Time => Time;

    public readonly CurveType CurveType => CurveType.Parabola;

    public readonly Vector3 GetPosition(Number t)
    {
        Number tt = t * t;
        return new Vector3(XA * tt + XB * t + XC, YA * tt + YB * t + YC, ZA * tt + ZB * t + ZC);
    }

    public readonly Vector3 GetVelocity(Number t)
    {
        Number t2 = t * Number.Two;
        return new Vector3(XA * t2 + XB, YA * t2 + YB, ZA * t2 + ZB);
    }

    /// <summary>Apex time of the vertical polynomial, kept inside the segment.</summary>
    public readonly Number HighestTime => Math.Clamp(-Number.Half * YB / YA, Number.Zero, Time);

    public readonly Vector3 HighestPosition => GetPosition(HighestTime);

    public readonly Vector3 FinalVelocity => GetVelocity(Time);

    public readonly Vector3 EndPosition => EndPos;

    /// <summary>Moves the start point only: the coefficients of t, the time and the stored end stay.</summary>
    public void ResetStartPos(Vector3 pos)
    {
        XC = pos.X;
        YC = pos.Y;
        ZC = pos.Z;
    }

    public readonly ICurve Clone()
    {
        ParaCurve copy = this;
        copy.ID = 0;
        return copy;
    }
}

using IM;

namespace ContentBuilder;

/// <summary>
/// Assembles one shot solution piece by piece in fixed point. Each piece starts exactly where the replay of the
/// previous one ends, so the model's later pieces are computed from what the match will show.
/// </summary>
internal sealed class FlightBuilder
{
    private static readonly Number HALF_GRAVITY = Fixed.Of(-0.5 * Hoop.Gravity);

    private readonly Vector3 mInitPos;
    private readonly List<ICurve> mCurves = [];
    private Vector3 mEnd;
    private Vector3 mEndVelocity;

    public FlightBuilder(D3 release)
    {
        mInitPos = release.ToVector3();
        mEnd = mInitPos;
    }

    /// <summary>Where the flight so far ends, as replayed.</summary>
    public D3 End => D3.Of(mEnd);

    public D3 EndVelocity => D3.Of(mEndVelocity);

    /// <summary>A parabola from the current end with the given start velocity.</summary>
    public void Fly(D3 velocity, double duration)
    {
        Number time = Fixed.Of(duration);
        var curve = new ParaCurve
        {
            ID = mCurves.Count,
            Time = time,
            XA = Number.Zero, XB = Fixed.Of(velocity.X), XC = mEnd.X,
            YA = HALF_GRAVITY, YB = Fixed.Of(velocity.Y), YC = mEnd.Y,
            ZA = Number.Zero, ZB = Fixed.Of(velocity.Z), ZC = mEnd.Z,
        };
        curve.EndPos = curve.GetPosition(time);
        Append(curve);
    }

    /// <summary>A slowing roll round the rim from the current end, spiralling in and down when dropIn is set.</summary>
    public CircleCurve Roll(double speed, int dir, bool dropIn, double duration)
    {
        Vector3 offset = mEnd - Hoop.RIM_CENTER;
        offset.Y = Number.Zero;
        var roll = new CircleCurve
        {
            ID = mCurves.Count,
            Time = Fixed.Of(duration),
            StartPos = mEnd,
            Center = Hoop.RIM_CENTER,
            Radius = offset.magnitude,
            Vec = Fixed.Of(speed),
            Dir = dir,
            IsVelReduce = true,
            IsCircleIn = dropIn,
        };
        Append(roll);
        return roll;
    }

    private void Append(ICurve curve)
    {
        mCurves.Add(curve);
        mEnd = curve.GetPosition(curve.Time);
        mEndVelocity = curve.GetVelocity(curve.Time);
    }

    /// <summary>
    /// The solution with its outcome flags and the events derived from its pieces: a contact at every joint (the
    /// first one on the board when hitBoard is set), a roll window along every arc, the outcome at the end. Null
    /// when two events come within a step of each other, or the replay could miss its end.
    /// </summary>
    public ShootSolution? Finish(Shot shot, bool made, bool clean, bool bounceIn, bool hitBoard, D3 finVel)
    {
        Number time = Number.Zero;
        Number maxHeight = Number.Zero;
        foreach (ICurve c in mCurves)
        {
            time += c.Time;
            Number top = c is ParaCurve p ? p.HighestPosition.Y : c.GetPosition(Number.Zero).Y;
            if (top > maxHeight) maxHeight = top;
        }

        var s = new ShootSolution((int)shot) { Type = ShootType.Shoot, InitPos = mInitPos };
        s.AddCurveList(mCurves);
        s.InitParams.IsBounceIn = bounceIn;
        s.SetProperties(made, clean, hitBoard, time, maxHeight, mCurves[0].GetVelocity(Number.Zero), mEnd, finVel.ToVector3());
        s.CalculateEvent();
        if (!s.CheckEvtValid() || s.CheckFlightEnds(ShootSolution.STEP_TIME) != null) return null;

        (int weightId, _) = Weights.Of(shot);
        s.CollectionsIDs.Add(Weights.COLLECTION);
        s.WeightIDs.Add(weightId);

        // The files hold the pieces by kind; the loader merges them again by ID.
        foreach (ICurve c in mCurves)
        {
            if (c is ParaCurve p) s.ParaCurveList.Add(p);
            else s.CircleCurveList.Add((CircleCurve)c);
        }
        return s;
    }
}

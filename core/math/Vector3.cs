/*
 * Does 3D vector arithmetic, angles and turning on fixed-point Numbers, whose Raw counts steps of
 * 2^-20. Products of raws are in steps of 2^-40, so dot and cross products shift right by 20,
 * while magnitude takes the root of the unshifted sum. Rotate measures the angle with AngleRad and
 * hands Slerp a fraction, and Slerp sorts out nearly parallel and opposite directions before
 * _Slerp blends the two vectors. RotateTowards takes another path, turning about an axis through
 * Quaternion and changing the length separately. Methods with Rad in their name return radians and
 * their counterparts convert to degrees.
 */
namespace IM;

/// <summary>A world position, direction or velocity (Y up).</summary>
public struct Vector3
{
    public Number X;
    public Number Y;
    public Number Z;

    public static readonly Vector3 Zero = new(Number.Zero, Number.Zero, Number.Zero);
    public static readonly Vector3 One = new(Number.One, Number.One, Number.One);
    public static readonly Vector3 Up = new(Number.Zero, Number.One, Number.Zero);
    public static readonly Vector3 Down = new(Number.Zero, Number.MinusOne, Number.Zero);
    public static readonly Vector3 Left = new(Number.MinusOne, Number.Zero, Number.Zero);
    public static readonly Vector3 Right = new(Number.One, Number.Zero, Number.Zero);
    public static readonly Vector3 Forward = new(Number.Zero, Number.Zero, Number.One);
    public static readonly Vector3 Back = new(Number.Zero, Number.Zero, Number.MinusOne);
    public static readonly Vector3 Gravity = new(Number.Zero, -new Number(9, 800000), Number.Zero);

    // Slerp treats directions whose dot product is within 1/64 of ±1 as parallel or opposite.
    private const long PARALLEL_TOLERANCE = 16384;
    // Below 1/128 of horizontal cross product the turning side is taken from the start direction instead.
    private const long SIDE_TOLERANCE = 8192;

    public Vector3(Number x, Number y, Number z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(Number x, Number y)
    {
        X = x;
        Y = y;
        Z = Number.Zero;
    }

    public Vector3(Number x)
    {
        X = x;
        Y = x;
        Z = x;
    }

    public readonly Vector2 xz => new(X, Z);

    public readonly Vector2 xy => new(X, Y);

    public readonly Vector3 x0z => new(X, Number.Zero, Z);

    public static Vector3 operator +(Vector3 a, Vector3 b) =>
        new(Number.FromRaw(a.X.Raw + b.X.Raw), Number.FromRaw(a.Y.Raw + b.Y.Raw), Number.FromRaw(a.Z.Raw + b.Z.Raw));

    public static Vector3 operator -(Vector3 a, Vector3 b) =>
        new(Number.FromRaw(a.X.Raw - b.X.Raw), Number.FromRaw(a.Y.Raw - b.Y.Raw), Number.FromRaw(a.Z.Raw - b.Z.Raw));

    public static Vector3 operator -(Vector3 a) =>
        new(Number.FromRaw(-a.X.Raw), Number.FromRaw(-a.Y.Raw), Number.FromRaw(-a.Z.Raw));

    public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 operator *(Vector3 a, Number n) => new(a.X * n, a.Y * n, a.Z * n);

    public static Vector3 operator *(Number n, Vector3 a) => new(a.X * n, a.Y * n, a.Z * n);

    /// <summary>
    /// Scales by a whole number, as Slerp does to flip a vector with -1.
    /// </summary>
    public static Vector3 operator *(Vector3 a, int i)
    {
        var n = new Number(i);
        return new(a.X * n, a.Y * n, a.Z * n);
    }

    public static Vector3 operator /(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    public static Vector3 operator /(Vector3 a, Number n) => new(a.X / n, a.Y / n, a.Z / n);

    public static bool operator ==(Vector3 a, Vector3 b) =>
        a.X.Raw == b.X.Raw && a.Y.Raw == b.Y.Raw && a.Z.Raw == b.Z.Raw;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Keeps all 64 bits for magnitude and AngleRad, which would get wrong lengths from the
    /// narrowed sqrMagnitude.
    /// </summary>
    private readonly long RawSqrSum => X.Raw * X.Raw + Y.Raw * Y.Raw + Z.Raw * Z.Raw;

    /// <summary>Low 32 bits of the sum of squared raw components.</summary>
    public readonly int sqrMagnitude => (int)RawSqrSum;

    public readonly Number magnitude => Number.FromRaw(Math.Sqrt(RawSqrSum));

    public readonly Vector3 normalized
    {
        get
        {
            Number m = magnitude;
            // Zero stays zero here, and RotateTowards relies on that to recognise a missing
            // rotation axis.
            return m.Raw == 0 ? this : new Vector3(X / m, Y / m, Z / m);
        }
    }

    public void Normalize() => this = normalized;

    /// <summary>Unshifted dot product of the raw components, in units of 2^-40.</summary>
    public static long _Dot(Vector3 lhs, Vector3 rhs) =>
        lhs.X.Raw * rhs.X.Raw + lhs.Y.Raw * rhs.Y.Raw + lhs.Z.Raw * rhs.Z.Raw;

    /// <summary>Dot product; only the low 32 bits of the shifted raw sum are kept.</summary>
    public static Number Dot(Vector3 lhs, Vector3 rhs) => Number.FromRaw((long)(int)(_Dot(lhs, rhs) >> 20));

    /// <summary>
    /// The order of the arguments sets the sign: Up with Forward gives Right, Forward with Up gives
    /// Left. Each difference is shifted once, after the subtraction, and the shift rounds toward
    /// negative infinity, so a raw difference of 1 gives 0 but -1 gives -1.
    /// </summary>
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new(
        Number.FromRaw((lhs.Y.Raw * rhs.Z.Raw - lhs.Z.Raw * rhs.Y.Raw) >> 20),
        Number.FromRaw((lhs.Z.Raw * rhs.X.Raw - lhs.X.Raw * rhs.Z.Raw) >> 20),
        Number.FromRaw((lhs.X.Raw * rhs.Y.Raw - lhs.Y.Raw * rhs.X.Raw) >> 20));

    /// <summary>
    /// Parallel or opposite inputs give the zero vector, not a unit one.
    /// </summary>
    public static Vector3 CrossAndNormalize(Vector3 lhs, Vector3 rhs) => Cross(lhs, rhs).normalized;

    /// <summary>Y of the cross product: its sign tells on which side of lhs the vector rhs turns.</summary>
    public static Number CrossY(Vector3 lhs, Vector3 rhs) =>
        Number.FromRaw((lhs.Z.Raw * rhs.X.Raw - rhs.Z.Raw * lhs.X.Raw) >> 20);

    public static Number Distance(Vector3 lhs, Vector3 rhs) => (lhs - rhs).magnitude;

    public static Vector3 Lerp(Vector3 from, Vector3 to, Number t)
    {
        t = Math.Clamp01(t);
        return from * (Number.One - t) + to * t;
    }

    /// <summary>
    /// Compares axis by axis rather than by distance, so every component must be close on its own.
    /// </summary>
    public static bool Approximately(Vector3 lhs, Vector3 rhs) =>
        Number.Approximately(lhs.X, rhs.X) && Number.Approximately(lhs.Y, rhs.Y) && Number.Approximately(lhs.Z, rhs.Z);

    public static bool Approximately(Vector3 lhs, Vector3 rhs, Number dev) =>
        Number.Approximately(lhs.X, rhs.X, dev) && Number.Approximately(lhs.Y, rhs.Y, dev)
                                                && Number.Approximately(lhs.Z, rhs.Z, dev);

    public static Number AngleRad(Vector3 lhs, Vector3 rhs)
    {
        // Shifting before the root leaves each length in steps of 1/1024 (a length of 5 gives
        // 5120), so the product of the two is in steps of 2^-20. Unlike the Vector2 version, the
        // roots are taken before multiplying, so low bits of the two results can differ.
        long ll = Math.Sqrt(lhs.RawSqrSum >> 20);
        long lr = Math.Sqrt(rhs.RawSqrSum >> 20);
        long a = ll * lr;
        // A vector shorter than 1/1024 has no usable direction and counts as perpendicular to the
        // other.
        if (a == 0)
            return Math.HALF_PI;
        long c = Number.IntDiv(_Dot(lhs, rhs), a);
        // Rounded lengths can push the quotient slightly beyond ±1, outside the range of an arc
        // cosine.
        return Math.Acos(Math.Clamp(Number.FromRaw(c), Number.MinusOne, Number.One));
    }

    public static Number Angle(Vector3 lhs, Vector3 rhs) => Math.Rad2Deg(AngleRad(lhs, rhs));

    /// <summary>Angle between two unit vectors, radians.</summary>
    public static Number AngleRadNormalized(Vector3 lhs, Vector3 rhs) =>
        Math.Acos(Math.Clamp(Number.FromRaw(_Dot(lhs, rhs) >> 20), Number.MinusOne, Number.One));

    /// <summary>
    /// Takes no lengths into account, so both inputs must already be unit vectors.
    /// </summary>
    public static Number AngleNormalized(Vector3 lhs, Vector3 rhs) => Math.Rad2Deg(AngleRadNormalized(lhs, rhs));

    /// <summary>Angle turned clockwise seen from above (from +Z toward +X) to get from one vector to the other, in [0, 2π).</summary>
    public static Number FromToAngleRad(Vector3 from, Vector3 to)
    {
        Number r = AngleRad(from, to);
        // The sign is that of CrossY, left unshifted so that small values are not rounded. Forward
        // to Left gives -1 and so 2π - π/2, or 270 degrees; exactly opposite directions give 0 and
        // keep π. Only the side ignores height, as r is the full 3D angle.
        return from.Z.Raw * to.X.Raw - to.Z.Raw * from.X.Raw < 0 ? Math.TWO_PI - r : r;
    }

    public static Number FromToAngle(Vector3 from, Vector3 to) => Math.Rad2Deg(FromToAngleRad(from, to));

    /// <summary>Spherical interpolation between two unit vectors.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, Number t)
    {
        Number d = Math.Clamp(Dot(from, to), Number.MinusOne, Number.One);
        if (Math.Abs(d - Number.MinusOne).Raw <= PARALLEL_TOLERANCE)
        {
            // Opposite directions span no plane: pass through the horizontal perpendicular instead.
            Number cy = CrossY(from, to);
            // Unflipped, m lies on the negative CrossY side of from, so a positive cy flips it to
            // the side where to lies. When cy is too small to trust, from alone decides: Forward
            // to Back and Back to Forward both pass through Left.
            bool flip = Math.Abs(cy).Raw <= SIDE_TOLERANCE ? from.X > from.Z : cy.Raw > 0;
            Vector3 m = new Vector3(-from.Z, Number.Zero, from.X) * (flip ? -1 : 1);
            // Each half of t covers one quarter turn, hence the doubled t and a cosine of zero: t
            // = 0.25 is halfway from from to m, and t = 0.75 halfway from m to to.
            if (t <= Number.Half)
                return _Slerp(from, m, t << 1, Number.Zero);
            if (t <= Number.One)
                return _Slerp(m, to, (t << 1) - Number.One, Number.Zero);
            return to;
        }
        // The sine that _Slerp divides by is close to zero here, so the result jumps to the target
        // whatever t is. The tolerance corresponds to about 10 degrees, so Rotate also finishes
        // its turn at once inside that angle.
        if (Math.Abs(d - Number.One).Raw <= PARALLEL_TOLERANCE)
            return to;
        return _Slerp(from, to, t, d);
    }

    /// <summary>
    /// Weights both vectors by sines so that the result moves at an even angular rate. The caller
    /// supplies cosDeta, the cosine of the angle between them; with 0 and f = 0.5 both weights are
    /// sin 45°, about 0.707.
    /// </summary>
    public static Vector3 _Slerp(Vector3 from, Vector3 to, Number f, Number cosDeta)
    {
        // Fractions above 1 stop at the target, which is how Rotate avoids overshooting when its
        // limit exceeds the angle.
        if (f > Number.One)
            return to;
        Number theta = Math.Acos(cosDeta);
        Number s = Math.Sin(theta);
        // A zero sine cannot be divided by.
        if (s.Raw == 0)
            return from;
        Number wa = Math.Sin((Number.One - f) * theta) / s;
        Number wb = Math.Sin(f * theta) / s;
        return from * wa + to * wb;
    }

    /// <summary>Turns from toward to by at most maxDeltaAngle radians (as a fraction of the angle between them).</summary>
    public static Vector3 Rotate(Vector3 from, Vector3 to, Number maxDeltaAngle)
    {
        Number a = AngleRad(from, to);
        // With 90 degrees between the vectors and a limit of 30, t is a third. A zero angle would
        // divide by zero, so it counts as a finished turn.
        Number t = a.Raw == 0 ? Number.One : maxDeltaAngle / a;
        return Slerp(from, to, t);
    }

    /// <summary>
    /// Turns the direction and changes the length independently, each by at most its own limit,
    /// then multiplies them together.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, Number maxRadiansDelta, Number maxMagnitudeDelta)
    {
        Number mc = current.magnitude;
        Number mt = target.magnitude;
        Vector3 c = current.normalized;
        Vector3 g = target.normalized;
        // In degrees, so the test below snaps to the target within one degree, and the radian
        // limit is converted before the two are compared.
        Number theta = Angle(c, g);

        Vector3 dir;
        if (c == g || Math.Abs(theta) <= Number.One)
        {
            dir = g;
        }
        else
        {
            Vector3 axis = CrossAndNormalize(c, g);
            // Aligned directions were handled above, so a zero axis here means opposite ones,
            // which span no plane; a fixed perpendicular axis keeps the turn deterministic.
            if (axis == Zero)
                axis = c == Up ? Left : g == Up ? Right : OppositeAxis(current);
            dir = Quaternion.AngleAxis(Math.Min(theta, Math.Rad2Deg(maxRadiansDelta)), axis) * c;
        }

        Number x = mt - mc;
        // The sign moves the length toward the target from either side: from 2 to 5 with a limit
        // of 1 gives 3, from 5 to 2 gives 4.
        Number length = mc + new Number(Math.Sign(x)) * Math.Min(Math.Abs(x), maxMagnitudeDelta);
        return dir * length;
    }

    // An axis perpendicular to v, for turning v to its opposite direction.
    private static Vector3 OppositeAxis(Vector3 v)
    {
        // Dropping the smaller of X and Z keeps n from being zero for any nonzero v. The axis has
        // no part along the dropped component, so it is still perpendicular to all of v.
        if (Math.Abs(v.X) < Math.Abs(v.Z))
        {
            Vector3 n = new Vector3(Number.Zero, v.Y, v.Z).normalized;
            // Both results are perpendicular and differ only in sign, which decides the way round.
            // Forward has Y = 0 and Z = 1, so the signs differ and the axis is Up.
            return Math.Sign(v.Y) == Math.Sign(v.Z)
                ? new Vector3(Number.Zero, -n.Z, n.Y)
                : new Vector3(Number.Zero, n.Z, -n.Y);
        }
        else
        {
            Vector3 n = new Vector3(v.X, v.Y, Number.Zero).normalized;
            return Math.Sign(v.X) == Math.Sign(v.Y)
                ? new Vector3(n.Y, -n.X, Number.Zero)
                : new Vector3(-n.Y, n.X, Number.Zero);
        }
    }

    /// <summary>Turns the horizontal part of vec about the Y axis; a positive angle turns forward toward right.</summary>
    public static Vector3 RotateAroundY(Vector3 vec, Number horiAngle)
    {
        Vector3 h = new(vec.X, Number.Zero, vec.Z);
        Number m = h.magnitude;
        // A vertical or zero vector has no horizontal direction to turn, and dividing by m would
        // fail to give one.
        if (m.Raw == 0)
            return vec;
        Vector3 n = h / m;
        // Up crossed with n is n turned a quarter to the right, so the two form the basis of the
        // horizontal turn: Forward at π/2 radians becomes Right. Length and height are put back
        // afterwards.
        Vector3 r = n * Math.Cos(horiAngle) + Cross(Up, n) * Math.Sin(horiAngle);
        return r * m + new Vector3(Number.Zero, vec.Y, Number.Zero);
    }

    public static Vector3 Parse(string text)
    {
        Number[] e = VectorText.Split(text, 3);
        return new Vector3(e[0], e[1], e[2]);
    }

    /// <summary>
    /// The type has no typed Equals for comparers to use, so generic lookups come through here and
    /// box the vector.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector3 other && this == other;

    public override readonly int GetHashCode() => X.GetHashCode() ^ Y.GetHashCode() ^ Z.GetHashCode();

    public override readonly string ToString() => $"({X.ToString()}, {Y.ToString()}, {Z.ToString()})";

    public readonly string ToString(string format) =>
        $"({X.ToString(format)}, {Y.ToString(format)}, {Z.ToString(format)})";
}

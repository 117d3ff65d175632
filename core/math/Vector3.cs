namespace IM;

/// <summary>A world position, direction or velocity (Y up).</summary>
public struct Vector3
{
    public Number X;
    public Number Y;
    public Number Z;

    public static readonly Vector3 zero = new(Number.zero, Number.zero, Number.zero);
    public static readonly Vector3 one = new(Number.one, Number.one, Number.one);
    public static readonly Vector3 up = new(Number.zero, Number.one, Number.zero);
    public static readonly Vector3 down = new(Number.zero, Number.minus_one, Number.zero);
    public static readonly Vector3 left = new(Number.minus_one, Number.zero, Number.zero);
    public static readonly Vector3 right = new(Number.one, Number.zero, Number.zero);
    public static readonly Vector3 forward = new(Number.zero, Number.zero, Number.one);
    public static readonly Vector3 back = new(Number.zero, Number.zero, Number.minus_one);
    public static readonly Vector3 gravity = new(Number.zero, -new Number(9, 800000), Number.zero);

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
        Z = Number.zero;
    }

    public Vector3(Number x)
    {
        X = x;
        Y = x;
        Z = x;
    }

    public readonly Vector2 xz => new(X, Z);

    public readonly Vector2 xy => new(X, Y);

    public readonly Vector3 x0z => new(X, Number.zero, Z);

    public static Vector3 operator +(Vector3 a, Vector3 b) =>
        new(Number.FromRaw(a.X.Raw + b.X.Raw), Number.FromRaw(a.Y.Raw + b.Y.Raw), Number.FromRaw(a.Z.Raw + b.Z.Raw));

    public static Vector3 operator -(Vector3 a, Vector3 b) =>
        new(Number.FromRaw(a.X.Raw - b.X.Raw), Number.FromRaw(a.Y.Raw - b.Y.Raw), Number.FromRaw(a.Z.Raw - b.Z.Raw));

    public static Vector3 operator -(Vector3 a) =>
        new(Number.FromRaw(-a.X.Raw), Number.FromRaw(-a.Y.Raw), Number.FromRaw(-a.Z.Raw));

    public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 operator *(Vector3 a, Number n) => new(a.X * n, a.Y * n, a.Z * n);

    public static Vector3 operator *(Number n, Vector3 a) => new(a.X * n, a.Y * n, a.Z * n);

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

    private readonly long RawSqrSum => X.Raw * X.Raw + Y.Raw * Y.Raw + Z.Raw * Z.Raw;

    /// <summary>Low 32 bits of the sum of squared raw components.</summary>
    public readonly int sqrMagnitude => (int)RawSqrSum;

    public readonly Number magnitude => Number.FromRaw(Math.Sqrt(RawSqrSum));

    public readonly Vector3 normalized
    {
        get
        {
            Number m = magnitude;
            return m.Raw == 0 ? this : new Vector3(X / m, Y / m, Z / m);
        }
    }

    public void Normalize() => this = normalized;

    /// <summary>Unshifted dot product of the raw components, in units of 2^-40.</summary>
    public static long _Dot(Vector3 lhs, Vector3 rhs) =>
        lhs.X.Raw * rhs.X.Raw + lhs.Y.Raw * rhs.Y.Raw + lhs.Z.Raw * rhs.Z.Raw;

    /// <summary>Dot product; only the low 32 bits of the shifted raw sum are kept.</summary>
    public static Number Dot(Vector3 lhs, Vector3 rhs) => Number.FromRaw((long)(int)(_Dot(lhs, rhs) >> 20));

    public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new(
        Number.FromRaw((lhs.Y.Raw * rhs.Z.Raw - lhs.Z.Raw * rhs.Y.Raw) >> 20),
        Number.FromRaw((lhs.Z.Raw * rhs.X.Raw - lhs.X.Raw * rhs.Z.Raw) >> 20),
        Number.FromRaw((lhs.X.Raw * rhs.Y.Raw - lhs.Y.Raw * rhs.X.Raw) >> 20));

    public static Vector3 CrossAndNormalize(Vector3 lhs, Vector3 rhs) => Cross(lhs, rhs).normalized;

    /// <summary>Y of the cross product: its sign tells on which side of lhs the vector rhs turns.</summary>
    public static Number CrossY(Vector3 lhs, Vector3 rhs) =>
        Number.FromRaw((lhs.Z.Raw * rhs.X.Raw - rhs.Z.Raw * lhs.X.Raw) >> 20);

    public static Number Distance(Vector3 lhs, Vector3 rhs) => (lhs - rhs).magnitude;

    public static Vector3 Lerp(Vector3 from, Vector3 to, Number t)
    {
        t = Math.Clamp01(t);
        return from * (Number.one - t) + to * t;
    }

    public static bool Approximately(Vector3 lhs, Vector3 rhs) =>
        Number.Approximately(lhs.X, rhs.X) && Number.Approximately(lhs.Y, rhs.Y) && Number.Approximately(lhs.Z, rhs.Z);

    public static bool Approximately(Vector3 lhs, Vector3 rhs, Number dev) =>
        Number.Approximately(lhs.X, rhs.X, dev) && Number.Approximately(lhs.Y, rhs.Y, dev)
                                                && Number.Approximately(lhs.Z, rhs.Z, dev);

    public static Number AngleRad(Vector3 lhs, Vector3 rhs)
    {
        long ll = Math.Sqrt(lhs.RawSqrSum >> 20);
        long lr = Math.Sqrt(rhs.RawSqrSum >> 20);
        long a = ll * lr;
        if (a == 0)
            return Math.HALF_PI;
        long c = Number.IntDiv(_Dot(lhs, rhs), a);
        return Math.Acos(Math.Clamp(Number.FromRaw(c), Number.minus_one, Number.one));
    }

    public static Number Angle(Vector3 lhs, Vector3 rhs) => Math.Rad2Deg(AngleRad(lhs, rhs));

    /// <summary>Angle between two unit vectors, radians.</summary>
    public static Number AngleRadNormalized(Vector3 lhs, Vector3 rhs) =>
        Math.Acos(Math.Clamp(Number.FromRaw(_Dot(lhs, rhs) >> 20), Number.minus_one, Number.one));

    public static Number AngleNormalized(Vector3 lhs, Vector3 rhs) => Math.Rad2Deg(AngleRadNormalized(lhs, rhs));

    /// <summary>Angle turned clockwise seen from above (from +Z toward +X) to get from one vector to the other, in [0, 2π).</summary>
    public static Number FromToAngleRad(Vector3 from, Vector3 to)
    {
        Number r = AngleRad(from, to);
        return from.Z.Raw * to.X.Raw - to.Z.Raw * from.X.Raw < 0 ? Math.TWO_PI - r : r;
    }

    public static Number FromToAngle(Vector3 from, Vector3 to) => Math.Rad2Deg(FromToAngleRad(from, to));

    /// <summary>Spherical interpolation between two unit vectors.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, Number t)
    {
        Number d = Math.Clamp(Dot(from, to), Number.minus_one, Number.one);
        if (Math.Abs(d - Number.minus_one).Raw <= PARALLEL_TOLERANCE)
        {
            // Opposite directions span no plane: pass through the horizontal perpendicular instead.
            Number cy = CrossY(from, to);
            bool flip = Math.Abs(cy).Raw <= SIDE_TOLERANCE ? from.X > from.Z : cy.Raw > 0;
            Vector3 m = new Vector3(-from.Z, Number.zero, from.X) * (flip ? -1 : 1);
            if (t <= Number.half)
                return _Slerp(from, m, t << 1, Number.zero);
            if (t <= Number.one)
                return _Slerp(m, to, (t << 1) - Number.one, Number.zero);
            return to;
        }
        if (Math.Abs(d - Number.one).Raw <= PARALLEL_TOLERANCE)
            return to;
        return _Slerp(from, to, t, d);
    }

    public static Vector3 _Slerp(Vector3 from, Vector3 to, Number f, Number cosDeta)
    {
        if (f > Number.one)
            return to;
        Number theta = Math.Acos(cosDeta);
        Number s = Math.Sin(theta);
        if (s.Raw == 0)
            return from;
        Number wa = Math.Sin((Number.one - f) * theta) / s;
        Number wb = Math.Sin(f * theta) / s;
        return from * wa + to * wb;
    }

    /// <summary>Turns from toward to by at most maxDeltaAngle radians (as a fraction of the angle between them).</summary>
    public static Vector3 Rotate(Vector3 from, Vector3 to, Number maxDeltaAngle)
    {
        Number a = AngleRad(from, to);
        Number t = a.Raw == 0 ? Number.one : maxDeltaAngle / a;
        return Slerp(from, to, t);
    }

    public static Vector3 RotateTowards(Vector3 current, Vector3 target, Number maxRadiansDelta, Number maxMagnitudeDelta)
    {
        Number mc = current.magnitude;
        Number mt = target.magnitude;
        Vector3 c = current.normalized;
        Vector3 g = target.normalized;
        Number theta = Angle(c, g);

        Vector3 dir;
        if (c == g || Math.Abs(theta) <= Number.one)
        {
            dir = g;
        }
        else
        {
            Vector3 axis = CrossAndNormalize(c, g);
            if (axis == zero)
                axis = c == up ? left : g == up ? right : OppositeAxis(current);
            dir = Quaternion.AngleAxis(Math.Min(theta, Math.Rad2Deg(maxRadiansDelta)), axis) * c;
        }

        Number x = mt - mc;
        Number length = mc + new Number(Math.Sign(x)) * Math.Min(Math.Abs(x), maxMagnitudeDelta);
        return dir * length;
    }

    // An axis perpendicular to v, for turning v to its opposite direction.
    private static Vector3 OppositeAxis(Vector3 v)
    {
        if (Math.Abs(v.X) < Math.Abs(v.Z))
        {
            Vector3 n = new Vector3(Number.zero, v.Y, v.Z).normalized;
            return Math.Sign(v.Y) == Math.Sign(v.Z)
                ? new Vector3(Number.zero, -n.Z, n.Y)
                : new Vector3(Number.zero, n.Z, -n.Y);
        }
        else
        {
            Vector3 n = new Vector3(v.X, v.Y, Number.zero).normalized;
            return Math.Sign(v.X) == Math.Sign(v.Y)
                ? new Vector3(n.Y, -n.X, Number.zero)
                : new Vector3(-n.Y, n.X, Number.zero);
        }
    }

    /// <summary>Turns the horizontal part of vec about the Y axis; a positive angle turns forward toward right.</summary>
    public static Vector3 RotateAroundY(Vector3 vec, Number horiAngle)
    {
        Vector3 h = new(vec.X, Number.zero, vec.Z);
        Number m = h.magnitude;
        if (m.Raw == 0)
            return vec;
        Vector3 n = h / m;
        Vector3 r = n * Math.Cos(horiAngle) + Cross(up, n) * Math.Sin(horiAngle);
        return r * m + new Vector3(Number.zero, vec.Y, Number.zero);
    }

    public static Vector3 Parse(string text)
    {
        Number[] e = VectorText.Split(text, 3);
        return new Vector3(e[0], e[1], e[2]);
    }

    public override readonly bool Equals(object? obj) => obj is Vector3 other && this == other;

    public override readonly int GetHashCode() => X.GetHashCode() ^ Y.GetHashCode() ^ Z.GetHashCode();

    public override readonly string ToString() => $"({X.ToString()}, {Y.ToString()}, {Z.ToString()})";

    public readonly string ToString(string format) =>
        $"({X.ToString(format)}, {Y.ToString(format)}, {Z.ToString(format)})";
}

/*
 * Does 2D vector arithmetic on Number, a fixed-point type whose Raw integer counts steps of 2^-20.
 * Sums and comparisons use Raw directly, while a product of two raws is in steps of 2^-40 and must
 * be shifted right by 20 or put through a square root to become a Raw again. Lengths run from
 * sqrMagnitude through magnitude into normalized, Distance and ProjectDistance, and angles run
 * through AngleRad, which Angle converts to degrees. Normalize overwrites the vector it is called
 * on; the operators and static methods return new values.
 */
namespace IM;

/// <summary>A point or direction on the court floor: world X and Z carried as X and Y.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public Number X;
    public Number Y;

    public static readonly Vector2 Zero = new(Number.Zero, Number.Zero);
    public static readonly Vector2 One = new(Number.One, Number.One);
    public static readonly Vector2 Up = new(Number.Zero, Number.One);
    public static readonly Vector2 Down = new(Number.Zero, Number.MinusOne);
    public static readonly Vector2 Left = new(Number.MinusOne, Number.Zero);
    public static readonly Vector2 Right = new(Number.One, Number.Zero);

    public Vector2(Number x, Number y)
    {
        X = x;
        Y = y;
    }

    public Vector2(Number x)
    {
        X = x;
        Y = x;
    }

    public readonly Vector3 x0z => new(X, Number.Zero, Y);

    public readonly Vector3 xy0 => new(X, Y, Number.Zero);

    public static Vector2 operator +(Vector2 a, Vector2 b) =>
        new(Number.FromRaw(a.X.Raw + b.X.Raw), Number.FromRaw(a.Y.Raw + b.Y.Raw));

    public static Vector2 operator -(Vector2 a, Vector2 b) =>
        new(Number.FromRaw(a.X.Raw - b.X.Raw), Number.FromRaw(a.Y.Raw - b.Y.Raw));

    public static Vector2 operator -(Vector2 a) => new(Number.FromRaw(-a.X.Raw), Number.FromRaw(-a.Y.Raw));

    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator *(Vector2 a, Number n) => new(a.X * n, a.Y * n);

    public static Vector2 operator *(Number n, Vector2 a) => new(a.X * n, a.Y * n);

    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);

    public static Vector2 operator /(Vector2 a, Number n) => new(a.X / n, a.Y / n);

    public static bool operator ==(Vector2 a, Vector2 b) => a.X.Raw == b.X.Raw && a.Y.Raw == b.Y.Raw;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>Sum of squared raw components, in units of 2^-40.</summary>
    public readonly long sqrMagnitude => X.Raw * X.Raw + Y.Raw * Y.Raw;

    /// <summary>
    /// The root of a value in 2^-40 steps is already in 2^-20 steps, so no shift follows: (3, 4)
    /// sums to 25 * 2^40, whose root 5 * 2^20 is the Raw of 5. The sum fits a long only for lengths
    /// below about 2896.
    /// </summary>
    public readonly Number magnitude => Number.FromRaw(Math.Sqrt(sqrMagnitude));

    public readonly Vector2 normalized
    {
        get
        {
            Number m = magnitude;
            // A zero vector comes back as it is, which avoids dividing by its length, so a caller
            // may not assume a unit result.
            return m.Raw == 0 ? this : new Vector2(X / m, Y / m);
        }
    }

    public void Normalize() => this = normalized;

    /// <summary>Unshifted dot product of the raw components, in units of 2^-40.</summary>
    public static long _Dot(Vector2 lhs, Vector2 rhs) => lhs.X.Raw * rhs.X.Raw + lhs.Y.Raw * rhs.Y.Raw;

    /// <summary>Dot product; only the low 32 bits of the shifted raw sum are kept.</summary>
    public static Number Dot(Vector2 lhs, Vector2 rhs) => Number.FromRaw((long)(int)(_Dot(lhs, rhs) >> 20));

    public static Number Distance(Vector2 lhs, Vector2 rhs) => (lhs - rhs).magnitude;

    public static Vector2 Lerp(Vector2 from, Vector2 to, Number t)
    {
        t = Math.Clamp01(t);
        return from * (Number.One - t) + to * t;
    }

    public static Number AngleRad(Vector2 lhs, Vector2 rhs)
    {
        // Shifting both squared lengths first leaves their product in 2^-40 steps, so its root is
        // the product of the lengths as a Raw.
        long a = Math.Sqrt(((rhs.X.Raw * rhs.X.Raw + rhs.Y.Raw * rhs.Y.Raw) >> 20)
                           * ((lhs.X.Raw * lhs.X.Raw + lhs.Y.Raw * lhs.Y.Raw) >> 20));
        // Vectors shorter than 1/1024 land here too, as their squared length shifts down to 0;
        // without a usable direction the pair counts as perpendicular.
        if (a == 0)
            return Math.HALF_PI;
        // Steps of 2^-40 divided by steps of 2^-20 leave the cosine as a Raw: (1, 0) and (1, 1)
        // give 2^40 / 1482910, about 741455 or 0.707, hence 45 degrees.
        int c = (int)Number.IntDiv(lhs.X.Raw * rhs.X.Raw + lhs.Y.Raw * rhs.Y.Raw, a);
        return Math.Acos(Math.Clamp(Number.FromRaw((long)c), Number.MinusOne, Number.One));
    }

    public static Number Angle(Vector2 lhs, Vector2 rhs) => Math.Rad2Deg(AngleRad(lhs, rhs));

    /// <summary>
    /// Splits the offset from origin to point into its distance along the unit normal and its distance across it.
    /// </summary>
    public static (Number along, Number across) ProjectDistance(Vector2 origin, Vector2 normal, Vector2 point)
    {
        Vector2 v = point - origin;
        Number m = v.magnitude;
        if (m.Raw == 0)
            return (Number.Zero, Number.Zero);
        Vector2 u = v / m;
        // Rounding can carry the cosine slightly past 1, which would make the root below take a
        // negative number.
        Number c = Math.Clamp(Dot(u, normal), Number.MinusOne, Number.One);
        // The root drops the sign, so across does not tell the side, while along is negative
        // behind the origin. Normal (1, 0) and offset (3, 4) give c = 0.6 and s = 0.8, so about
        // (3, 4).
        Number s = Math.Sqrt(Number.One - c * c);
        return (m * c, m * s);
    }

    public static Vector2 Parse(string text)
    {
        Number[] e = VectorText.Split(text, 2);
        return new Vector2(e[0], e[1]);
    }

    /// <summary>
    /// Default equality comparers pick this overload, so lookups in generic collections do not box
    /// the vector.
    /// </summary>
    public readonly bool Equals(Vector2 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2 other && this == other;

    public override readonly int GetHashCode() => X.GetHashCode() ^ Y.GetHashCode();

    public override readonly string ToString() => $"({X.ToString()}, {Y.ToString()})";
}

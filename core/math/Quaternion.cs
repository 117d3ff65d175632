/*
 * Builds, combines and reads back rotations held as four Number components. Several methods drop
 * to the raw integers and shift back to 20 fraction bits only after a whole sum is formed, so they
 * round once, downwards, and not at each product. Turning a vector relies on unit length, which
 * products do not restore; that is left to normalized. Angles are degrees at the surface and
 * radians inside the trigonometry.
 */
namespace IM;

/// <summary>An orientation; w is the scalar part.</summary>
public struct Quaternion
{
    public Number X;
    public Number Y;
    public Number Z;
    public Number W;

    /// <summary>
    /// Differs from default(Quaternion), whose W is zero as well.
    /// </summary>
    public static readonly Quaternion Identity = new(Number.Zero, Number.Zero, Number.Zero, Number.One);

    // The degree-to-radian multiplier of Math.Deg2Rad; Euler shifts one bit further to get half angles.
    private const long DEG2RAD_FACTOR = 74961319;

    public Quaternion(Number x, Number y, Number z, Number w)
    {
        this.X = x;
        this.Y = y;
        this.Z = z;
        this.W = w;
    }

    public static Quaternion operator *(Quaternion q, Number n) => new(q.X * n, q.Y * n, q.Z * n, q.W * n);

    /// <summary>
    /// A zero divisor gives all zeros, as Number division does.
    /// </summary>
    public static Quaternion operator /(Quaternion q, Number n) => new(q.X / n, q.Y / n, q.Z / n, q.W / n);

    /// <summary>
    /// The product turns by b first, then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b)
    {
        long ax = a.X.Raw, ay = a.Y.Raw, az = a.Z.Raw, aw = a.W.Raw;
        long bx = b.X.Raw, by = b.Y.Raw, bz = b.Z.Raw, bw = b.W.Raw;
        // Each sum has 40 fraction bits and is floored by a single shift. Rewriting it with
        // Number's own operators, which round every product, would change low bits.
        return new Quaternion(
            Number.FromRaw((aw * bx + ax * bw + ay * bz - az * by) >> 20),
            Number.FromRaw((aw * by + ay * bw + az * bx - ax * bz) >> 20),
            Number.FromRaw((aw * bz + az * bw + ax * by - ay * bx) >> 20),
            Number.FromRaw((aw * bw - ax * bx - ay * by - az * bz) >> 20));
    }

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Works out q * v * inverse(q) as v + 2 * (w * t + u x t) with t = u x v. This holds for a
        // unit q, since nothing divides by its length.
        var u = new Vector3(q.X, q.Y, q.Z);
        Vector3 t = Vector3.Cross(u, v);
        Vector3 s = t * q.W + Vector3.Cross(u, t);
        return v + s * Number.Two;
    }

    /// <summary>Rotation from angles in degrees: about Z, then X, then Y.</summary>
    public static Quaternion Euler(Number x, Number y, Number z)
    {
        // For 90 degrees HalfRad gives 94371840 * 74961319 >> 33 = 823549, a quarter of pi in raw
        // units.
        long cx = Math.Cos(HalfRad(x)).Raw, sx = Math.Sin(HalfRad(x)).Raw;
        long cy = Math.Cos(HalfRad(y)).Raw, sy = Math.Sin(HalfRad(y)).Raw;
        long cz = Math.Cos(HalfRad(z)).Raw, sz = Math.Sin(HalfRad(z)).Raw;
        // Three factors of 20 fraction bits make 60, so 40 are shifted off. Each product is at
        // most about 2^60, which leaves room for the sum of two.
        return new Quaternion(
            Number.FromRaw((cy * sx * cz + cx * sy * sz) >> 40),
            Number.FromRaw((cx * sy * cz - cy * sx * sz) >> 40),
            Number.FromRaw((cx * cy * sz - sx * sy * cz) >> 40),
            Number.FromRaw((cx * cy * cz + sx * sy * sz) >> 40));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    // Half of the angle in radians, floored.
    private static Number HalfRad(Number degrees) => Number.FromRaw((degrees.Raw * DEG2RAD_FACTOR) >> 33);

    /// <summary>Rotation by angle degrees about axis.</summary>
    public static Quaternion AngleAxis(Number angle, Vector3 axis)
    {
        // This halving rounds where HalfRad floors, so Euler and AngleAxis can differ in the last
        // bits for the same turn.
        Number h = Math.Deg2Rad(angle) / Number.Two;
        Number s = Math.Sin(h);
        // The axis may have any length, as only its direction is used.
        Vector3 n = axis.normalized;
        Number c = Math.Cos(h);
        return new Quaternion(s * n.X, s * n.Y, s * n.Z, c);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward == Vector3.Zero)
            throw new ArgumentException("Direction is zero.", nameof(forward));

        Vector3 f = forward.normalized;
        // The up vector need not be at right angles to forward. Since f and r are perpendicular
        // unit vectors, u needs no normalizing.
        Vector3 r = Vector3.Cross(up, f).normalized;
        Vector3 u = Vector3.Cross(f, r);

        // The matrix columns are right, up and forward.
        Number m00 = r.X, m01 = u.X, m02 = f.X;
        Number m10 = r.Y, m11 = u.Y, m12 = f.Y;
        Number m20 = r.Z, m21 = u.Z, m22 = f.Z;
        Number one = Number.One, half = Number.Half;

        Number trace = m00 + m11 + m22;
        // The trace plus one is 4w², so k is 2w and p is 1 / (4w). With no rotation the trace is
        // 3, k is 2 and W comes out as 1.
        if (trace.Raw > 0)
        {
            Number k = Math.Sqrt(trace + one);
            Number p = half / k;
            return new Quaternion((m21 - m12) * p, (m02 - m20) * p, (m10 - m01) * p, k * half);
        }
        // Here W may be zero or too small to divide by, so the largest diagonal entry picks the
        // component to solve for first.
        if (m00 >= m11 && m00 >= m22)
        {
            Number k = Math.Sqrt(one + m00 - m22 - m11);
            Number p = half / k;
            return new Quaternion(k * half, (m10 + m01) * p, (m20 + m02) * p, (m21 - m12) * p);
        }
        // A half turn about Y has the diagonal -1, 1, -1: k is 2, p is a quarter and Y becomes 1.
        if (m22 < m11)
        {
            Number k = Math.Sqrt(one + m11 - m22 - m00);
            Number p = half / k;
            return new Quaternion((m01 + m10) * p, k * half, (m12 + m21) * p, (m02 - m20) * p);
        }
        {
            Number k = Math.Sqrt(one + m22 - m00 - m11);
            Number p = half / k;
            return new Quaternion((m20 + m02) * p, (m12 + m21) * p, k * half, (m10 - m01) * p);
        }
    }

    public readonly Number sqrMagnitude => X * X + Y * Y + Z * Z + W * W;

    public readonly Number magnitude => Math.Sqrt(sqrMagnitude);

    public readonly Quaternion normalized
    {
        get
        {
            Number m = magnitude;
            // A zero quaternion stays zero here and does not throw.
            return new Quaternion(X / m, Y / m, Z / m, W / m);
        }
    }

    /// <summary>Rotation about X in degrees, [0, 360).</summary>
    public readonly Number pitch
    {
        get
        {
            long qx = X.Raw, qy = Y.Raw, qz = Z.Raw, qw = W.Raw;
            // Both arguments keep 40 fraction bits: the angle depends on their ratio alone, so
            // shifting would only lose precision.
            Number a = Math.Atan2(Number.FromRaw(2 * (qy * qz + qx * qw)),
                                  Number.FromRaw(qz * qz + qw * qw - qy * qy - qx * qx));
            return ToDegrees(a);
        }
    }

    /// <summary>Rotation about Y in degrees, [0, 360).</summary>
    public readonly Number yaw
    {
        get
        {
            long qx = X.Raw, qy = Y.Raw, qz = Z.Raw, qw = W.Raw;
            Number s = Number.FromRaw((2 * (qy * qw - qx * qz)) >> 20);
            // The arcsine needs the true value, hence the shift above, and rounding can carry it
            // just past 1, hence the clamp. The angle spans a quarter turn either way, so yaw
            // falls in 0 to 90 or 270 to 360.
            Number a = Math.Asin(Math.Clamp(s, Number.MinusOne, Number.One));
            return ToDegrees(a);
        }
    }

    /// <summary>Rotation about Z in degrees, [0, 360).</summary>
    public readonly Number roll
    {
        get
        {
            long qx = X.Raw, qy = Y.Raw, qz = Z.Raw, qw = W.Raw;
            Number a = Math.Atan2(Number.FromRaw(2 * (qx * qy + qz * qw)),
                                  Number.FromRaw(qx * qx + qw * qw - qy * qy - qz * qz));
            return ToDegrees(a);
        }
    }

    public readonly Vector3 eulerAngles => new(pitch, yaw, roll);

    private static Number ToDegrees(Number radians)
    {
        // Negative angles move up a full turn: minus a quarter turn reads as 270.
        if (radians.Raw < 0)
            radians += Math.TWO_PI;
        return Math.Rad2Deg(radians);
    }

    /// <summary>
    /// Takes the components in the order x, y, z, w and does not normalize them.
    /// </summary>
    public static Quaternion Parse(string text)
    {
        Number[] e = VectorText.Split(text, 4);
        return new Quaternion(e[0], e[1], e[2], e[3]);
    }

    public override readonly string ToString() =>
        $"({X.ToString()}, {Y.ToString()}, {Z.ToString()}, {W.ToString()})";
}

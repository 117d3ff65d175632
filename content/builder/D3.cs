using IM;

namespace ContentBuilder;

/// <summary>
/// A point or velocity of the generator's model. The model computes in doubles with nothing but the four
/// operations and square roots, which IEEE 754 rounds the same way everywhere, and rounds each result to a
/// fixed-point raw value once (<see cref="Fixed"/>), so every build writes the same bytes.
/// </summary>
internal readonly record struct D3(double X, double Y, double Z)
{
    public static readonly D3 Up = new(0, 1, 0);

    public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static D3 operator -(D3 a) => new(-a.X, -a.Y, -a.Z);

    public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static D3 operator *(double s, D3 a) => a * s;

    public double Dot(D3 b) => X * b.X + Y * b.Y + Z * b.Z;

    public double Length => System.Math.Sqrt(Dot(this));

    public D3 Normalized => this * (1 / Length);

    /// <summary>The horizontal part.</summary>
    public D3 Flat => new(X, 0, Z);

    public static D3 Of(Vector3 v) => new((double)v.X, (double)v.Y, (double)v.Z);

    public Vector3 ToVector3() => new(Fixed.Of(X), Fixed.Of(Y), Fixed.Of(Z));

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3})", X, Y, Z);
}

internal static class Fixed
{
    /// <summary>The nearest fixed-point value.</summary>
    public static Number Of(double value) => Number.FromRaw((long)System.Math.Round(value * Number.FRACTION_RANGE));
}

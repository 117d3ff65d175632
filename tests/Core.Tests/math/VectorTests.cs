/*
 * Pins the fixed-point results of Vector2 and Vector3, often to the last raw bit, where one is raw
 * 1048576 (2^20). Tests build inputs with the short helpers at the top. They compare raw
 * components where rounding, shifting or wrapping is the point, and go through Near with a
 * tolerance where sine tables and square roots leave small errors. Several tests share one
 * residue: sin(0) and cos(π/2) come out as raw -123, so turned vectors land slightly off an axis.
 * Right is +x, up is +y and forward is +z.
 */
using IM;
using FMath = IM.Math;

namespace Core.Tests.math;

public class VectorTests
{
    /// <summary>
    /// R takes the stored integer, N whole units: R(1048576) equals N(1).
    /// </summary>
    private static Number R(long raw) => Number.FromRaw(raw);
    private static Number N(int v) => new(v);

    // A value given in millionths, e.g. 1000001 is 1.000001.
    internal static Number M(long micro) =>
        micro < 0 ? -M(-micro) : new Number((int)(micro / 1000000), (int)(micro % 1000000));

    private static Vector3 V(int x, int y, int z) => new(N(x), N(y), N(z));
    private static Vector3 VR(long x, long y, long z) => new(R(x), R(y), R(z));
    /// <summary>
    /// Raw triples make a comparison exact and show the stored integers when it fails.
    /// </summary>
    private static (long, long, long) Raws(Vector3 v) => (v.X.Raw, v.Y.Raw, v.Z.Raw);

    /// <summary>
    /// The tolerance is in raw units, so 1500 allows about 0.0014.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, long rawTolerance) =>
        Assert.True(Vector3.Approximately(expected, actual, R(rawTolerance)), $"expected {expected}, got {actual}");

    [Fact]
    public void StaticsAndProjections()
    {
        // 9.8 × 2^20 is 10276044.8, stored as the nearest raw value.
        Assert.Equal(-10276045L, Vector3.Gravity.Y.Raw);
        Assert.Equal((0L, -1048576L, 0L), Raws(Vector3.Down));
        Assert.Equal((-1048576L, 0L, 0L), Raws(Vector3.Left));
        Assert.Equal((0L, 0L, -1048576L), Raws(Vector3.Back));
        Assert.Equal(new Vector2(N(-1), N(0)), Vector2.Left);
        Assert.Equal(new Vector2(N(0), N(-1)), Vector2.Down);

        var v = V(1, 2, 3);
        // xz moves z into the second component, and x0z on a Vector2 puts it back: (4, 5) becomes
        // (4, 0, 5).
        Assert.Equal(new Vector2(N(1), N(3)), v.xz);
        Assert.Equal(new Vector2(N(1), N(2)), v.xy);
        Assert.True(v.x0z == V(1, 0, 3));
        Assert.True(new Vector2(N(4), N(5)).x0z == V(4, 0, 5));
        Assert.True(new Vector2(N(4), N(5)).xy0 == V(4, 5, 0));
        Assert.True(new Vector3(N(7)) == V(7, 7, 7));
        Assert.True(new Vector3(N(7), N(8)) == V(7, 8, 0));
        Assert.Equal(new Vector2(N(6), N(6)), new Vector2(N(6)));
    }

    [Fact]
    public void MagnitudeAndNormalized()
    {
        Assert.Equal(N(5), V(3, 4, 0).magnitude);
        Assert.Equal(N(5), new Vector2(N(3), N(4)).magnitude);
        // 0.6 and 0.8 are 629145.6 and 838860.8 in raw units, so both round up.
        Assert.Equal((629146L, 838861L, 0L), Raws(V(3, 4, 0).normalized));
        // A zero vector has no direction and comes back as zero instead of failing on its length.
        Assert.True(Vector3.Zero.normalized == Vector3.Zero);
        Assert.Equal(Vector2.Zero, Vector2.Zero.normalized);

        var v = V(0, 0, 7);
        v.Normalize();
        Assert.True(v == Vector3.Forward);

        // 2^64 wraps to a zero squared sum: a zero length returns the vector itself, not zero.
        var wrapped = VR(1L << 32, 0, 0);
        Assert.True(wrapped.normalized == wrapped);
    }

    [Fact]
    public void SquaredMagnitudes()
    {
        // Vector2 returns the whole 64-bit sum of raw squares without shifting back: 3 and 4 are 3
        // × 2^20 and 4 × 2^20, whose squares add up to 25 × 2^40.
        Assert.Equal(25L << 40, new Vector2(N(3), N(4)).sqrMagnitude);
        Assert.Equal(25, VR(3, 4, 0).sqrMagnitude);
        Assert.Equal(0, VR(1L << 16, 0, 0).sqrMagnitude); // only the low 32 bits of 2^32
    }

    [Fact]
    public void DotKeepsLow32BitsAfterShift()
    {
        // Raw products carry 40 fractional bits, so Dot shifts their sum right by 20 before the
        // cut to 32 bits.
        Assert.Equal(N(3), Vector3.Dot(Vector3.One, Vector3.One));
        // True dot product 2048 is raw 2^31, which wraps to int.MinValue.
        Assert.Equal((long)int.MinValue, Vector3.Dot(V(1024, 0, 0), V(2, 0, 0)).Raw);
        // _Dot gives the sum before shift and cut, so 2048 stays whole with its 40 fractional
        // bits.
        Assert.Equal(2048L << 40, Vector3._Dot(V(1024, 0, 0), V(2, 0, 0)));
        Assert.Equal((long)int.MinValue, Vector2.Dot(new Vector2(N(1024), N(0)), new Vector2(N(2), N(0))).Raw);
        Assert.Equal(N(11), Vector2.Dot(new Vector2(N(1), N(2)), new Vector2(N(3), N(4))));
    }

    [Fact]
    public void CrossShiftsWithoutRounding()
    {
        // The order of the operands fixes the sign: y is z1 × x2 - x1 × z2, so right × forward
        // gives 0 - 1 = -1, which is down.
        Assert.True(Vector3.Cross(Vector3.Right, Vector3.Forward) == Vector3.Down);
        Assert.True(Vector3.Cross(Vector3.Up, Vector3.Forward) == Vector3.Right);
        Assert.True(Vector3.Cross(V(1, 2, 3), V(4, 5, 6)) == V(-3, 6, -3));
        // raw 1 × raw -1 is -2^-40, which the arithmetic shift floors to raw -1 (a rounded product gives 0).
        Assert.Equal((0L, 0L, -1L), Raws(Vector3.Cross(VR(1, 0, 0), VR(0, -1, 0))));
        // CrossY is that y component alone: positive when the turn from the first vector to the
        // second is clockwise seen from above.
        Assert.Equal(N(1), Vector3.CrossY(Vector3.Forward, Vector3.Right));
        Assert.Equal(N(-1), Vector3.CrossY(Vector3.Right, Vector3.Forward));
        // The product is (0, -6, 0) before it is normalized.
        Assert.True(Vector3.CrossAndNormalize(V(2, 0, 0), V(0, 0, 3)) == Vector3.Down);
    }

    [Fact]
    public void ComponentOperators()
    {
        Assert.True(V(1, 2, 3) / V(2, 4, 6) == new Vector3(Number.Half));
        // A zero divisor yields zero for its component instead of throwing; the other components
        // divide as usual.
        Assert.True(V(1, 2, 3) / V(0, 1, 0) == V(0, 2, 0));
        Assert.True(V(1, 2, 3) / N(0) == Vector3.Zero);
        Assert.True(V(1, 2, 3) * V(2, 3, 4) == V(2, 6, 12));
        Assert.True(V(1, 2, 3) * 2 == V(2, 4, 6));
        Assert.True(N(2) * V(1, 2, 3) == V(2, 4, 6));
        // Each product rounds half up: raw 3 × 0.5 is raw 2, raw 1 × 0.5 raw 1, raw -1 × 0.5 raw 0.
        Assert.Equal((2L, 1L, 0L), Raws(VR(3, 1, -1) * Number.Half));
        Assert.True(-V(1, -2, 3) == V(-1, 2, -3));
        Assert.True(V(1, 2, 3) - V(3, 2, 1) + V(1, 1, 1) == V(-1, 1, 3));

        var a = new Vector2(N(1), N(2));
        Assert.Equal(new Vector2(Number.Half, Number.Half), a / new Vector2(N(2), N(4)));
        Assert.Equal(new Vector2(N(3), N(6)), a * N(3));
        Assert.Equal(new Vector2(N(-1), N(-2)), -a);
        Assert.Equal(new Vector2(Number.Half, N(1)), a / N(2));
    }

    [Fact]
    public void LerpClampsT()
    {
        // A t outside 0 to 1 is clamped: 2 gives the end and -1 the start, not a point beyond
        // them.
        Assert.True(Vector3.Lerp(Vector3.Zero, V(10, 10, 10), N(2)) == V(10, 10, 10));
        Assert.True(Vector3.Lerp(V(2, 2, 2), V(10, 10, 10), N(-1)) == V(2, 2, 2));
        Assert.True(Vector3.Lerp(Vector3.Zero, V(10, -4, 2), Number.Half) == V(5, -2, 1));
        Assert.Equal(new Vector2(N(5), N(1)), Vector2.Lerp(Vector2.Zero, new Vector2(N(10), N(2)), Number.Half));
    }

    [Fact]
    public void DistanceAndEquality()
    {
        Assert.Equal(N(5), Vector3.Distance(V(1, 1, 1), V(4, 5, 1)));
        Assert.Equal(N(5), Vector2.Distance(new Vector2(N(1), N(1)), new Vector2(N(4), N(5))));
        // The default tolerance is one raw unit and inclusive: off by 1 in two components passes,
        // off by 2 in one fails until R(2) is given.
        Assert.True(Vector3.Approximately(VR(10, 10, 10), VR(11, 9, 10)));
        Assert.False(Vector3.Approximately(VR(10, 10, 10), VR(10, 10, 12)));
        Assert.True(Vector3.Approximately(VR(10, 10, 10), VR(10, 10, 12), R(2)));
        Assert.True(V(1, 2, 3).Equals((object)V(1, 2, 3)));
        Assert.False(V(1, 2, 3).Equals((object)new Vector2(N(1), N(2))));
        Assert.True(V(1, 2, 3) != V(1, 2, 4));
        Assert.True(new Vector2(N(1), N(2)).Equals(new Vector2(N(1), N(2))));
        // The hash is the XOR of the component hashes.
        Assert.Equal(0, V(5, 5, 0).GetHashCode());
        // XOR ignores order, so (9, 4) hashes the same as (4, 9).
        Assert.Equal(N(4).GetHashCode() ^ N(9).GetHashCode(), new Vector2(N(4), N(9)).GetHashCode());
    }

    /// <summary>
    /// Raw 1647099 is π/2 and 3294198 is π. A vector too short to have a direction counts as
    /// perpendicular to the other one: raw 100 squared is 10000, which a shift by 20 turns into 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, long> AngleRadCases => new()
    {
        { Vector3.Zero, Vector3.Right, 1647099 },
        { V(5, -2, 7), Vector3.Zero, 1647099 },
        { VR(100, 0, 0), Vector3.Up, 1647099 }, // squared length below one raw unit after the shift
        { V(2, 0, 0), V(0, 0, 3), 1647099 },
        { V(2, 0, 0), V(3, 0, 0), 0 },
        { Vector3.Right, V(-4, 0, 0), 3294198 },
    };

    /// <summary>
    /// The inputs need not be unit vectors: lengths 2 and 3 still give a right angle.
    /// </summary>
    [Theory]
    [MemberData(nameof(AngleRadCases))]
    public void AngleRad(Vector3 lhs, Vector3 rhs, long raw) => Assert.Equal(raw, Vector3.AngleRad(lhs, rhs).Raw);

    [Fact]
    public void AnglesInDegrees()
    {
        // 180 degrees would be raw 188743680; the result lies 35 raw units below it, about 0.00003
        // degrees.
        Assert.Equal(188743645L, Vector3.Angle(Vector3.Right, Vector3.Left).Raw);
        // The Normalized variants do no scaling of their own, so callers pass unit vectors.
        Assert.Equal(FMath.HALF_PI, Vector3.AngleRadNormalized(Vector3.Right, Vector3.Forward));
        Assert.Equal(FMath.PI, Vector3.AngleRadNormalized(Vector3.Up, Vector3.Down));
        // No 32-bit cut: a shifted sum of 2^31 clamps to one rather than wrapping negative.
        Assert.Equal(Number.Zero, Vector3.AngleRadNormalized(V(2048, 0, 0), Vector3.Right));
        Assert.Equal(FMath.Rad2Deg(FMath.HALF_PI), Vector3.AngleNormalized(Vector3.Right, Vector3.Back));

        // Vector2 follows the same zero-length rule and reports a right angle.
        Assert.Equal(FMath.HALF_PI, Vector2.AngleRad(Vector2.Zero, Vector2.Up));
        Assert.Equal(FMath.HALF_PI, Vector2.AngleRad(Vector2.Right, Vector2.Up));
        Assert.Equal(FMath.PI, Vector2.AngleRad(new Vector2(N(3), N(0)), Vector2.Left));
        Assert.Equal(Number.Zero, Vector2.AngleRad(new Vector2(N(0), N(2)), new Vector2(N(0), N(7))));
        Assert.Equal(188743645L, Vector2.Angle(Vector2.Up, Vector2.Down).Raw);
    }

    /// <summary>
    /// The angle from the first direction to the second can exceed a half turn, so swapping the
    /// arguments gives the rest of the circle: π/2 becomes 2π - π/2.
    /// </summary>
    [Fact]
    public void FromToAngleIsClockwiseFromAbove()
    {
        Assert.Equal(FMath.HALF_PI, Vector3.FromToAngleRad(Vector3.Forward, Vector3.Right));
        Assert.Equal(FMath.TWO_PI - FMath.HALF_PI, Vector3.FromToAngleRad(Vector3.Right, Vector3.Forward));
        Assert.Equal(FMath.PI, Vector3.FromToAngleRad(Vector3.Forward, Vector3.Back));

        Number quarter = Vector3.FromToAngle(Vector3.Forward, Vector3.Right);
        Number threeQuarters = Vector3.FromToAngle(Vector3.Right, Vector3.Forward);
        // Degrees are compared within 0.001, since converting from rounded radians adds error.
        Assert.True(Number.Approximately(N(90), quarter, M(1000)), quarter.ToString());
        Assert.True(Number.Approximately(N(270), threeQuarters, M(1000)), threeQuarters.ToString());
    }

    /// <summary>
    /// With c and s for cosine and sine, x becomes x × c + z × s and z becomes z × c - x × s. For
    /// (1, 5, 0) at π/2 that leaves x at c, raw -123, and z at -s, which is -1.
    /// </summary>
    [Fact]
    public void RotateAroundY()
    {
        // cos(π/2) is raw -123 in the table, so the horizontal part lands just off the axis.
        Assert.Equal((-123L, 5L << 20, -1L << 20), Raws(Vector3.RotateAroundY(V(1, 5, 0), FMath.HALF_PI)));
        // A positive angle turns forward toward right.
        Assert.Equal((2L << 20, 0L, -246L), Raws(Vector3.RotateAroundY(V(0, 0, 2), FMath.HALF_PI)));
        // Height passes through: a vector on the axis has no horizontal part to turn.
        Assert.True(Vector3.RotateAroundY(V(0, 3, 0), FMath.HALF_PI) == V(0, 3, 0));
        Near(V(-3, 1, -4), Vector3.RotateAroundY(V(3, 1, 4), FMath.PI), 600);
    }

    /// <summary>
    /// A toZ of 0 or 5000 stays under the threshold and takes the same default side, z = -1; 10000
    /// crosses it and flips the side to +1, while -10000 lands on -1 by its own sign.
    /// </summary>
    public static TheoryData<long, long> OppositeSideCases => new()
    {
        // to = (-1, 0, z): the horizontal cross product decides the side once it exceeds 1/128 (raw 8192).
        { 0, -1048576 },
        { 5000, -1048576 },
        { 10000, 1048576 },
        { -10000, -1048576 },
    };

    /// <summary>
    /// Opposite directions have no single shortest arc, so Slerp goes through a perpendicular unit
    /// vector m: the first half of t runs from the start to m, the second from m to the end. At one
    /// half the result is m itself, apart from the residue.
    /// </summary>
    [Theory]
    [MemberData(nameof(OppositeSideCases))]
    public void SlerpOppositePassesThroughPerpendicular(long toZ, long midZ)
    {
        Vector3 mid = Vector3.Slerp(Vector3.Right, VR(-1048576, 0, toZ), Number.Half);
        // m plus from × sin(0), and sin(0) is raw -123.
        Assert.Equal((-123L, 0L, midZ), Raws(mid));
    }

    [Fact]
    public void SlerpCases()
    {
        // Here m is left, and the residue is forward × raw -123.
        Assert.Equal((-1048576L, 0L, -123L), Raws(Vector3.Slerp(Vector3.Forward, Vector3.Back, Number.Half)));
        // Second half of the opposite case: from m = (0, 0, -1) to left, moved by m × raw -123.
        Assert.Equal((-1048576L, 0L, 123L), Raws(Vector3.Slerp(Vector3.Right, Vector3.Left, Number.One)));
        // Past one the target itself is returned, without the residue that t = 1 leaves.
        Assert.True(Vector3.Slerp(Vector3.Right, Vector3.Left, N(2)) == Vector3.Left);
        // 1.000001 is raw 1048577, the smallest value over one, and already counts as past the
        // end.
        Assert.True(Vector3.Slerp(Vector3.Right, Vector3.Forward, M(1000001)) == Vector3.Forward);

        // Within 1/64 of parallel the target is returned as it is.
        var nearRight = VR(1048576, 0, 100);
        // Interpolating a quarter of the way would give a raw z near 25, not 100.
        Assert.True(Vector3.Slerp(Vector3.Right, nearRight, M(250000)) == nearRight);

        Near(new Vector3(M(707107), Number.Zero, M(707107)),
             Vector3.Slerp(Vector3.Right, Vector3.Forward, Number.Half), 1500);
        // A third of the quarter turn is 30 degrees: cosine 0.866025 and sine 0.5.
        Near(new Vector3(M(866025), Number.Zero, Number.Half),
             Vector3.Slerp(Vector3.Right, Vector3.Forward, M(333333)), 1500);
    }

    [Fact]
    public void RotateStepsByAngleFraction()
    {
        // The whole way: weights sin(0) = raw -123 and sin(π/2) = one.
        Assert.Equal((-123L, 0L, 1048576L), Raws(Vector3.Rotate(Vector3.Right, Vector3.Forward, FMath.HALF_PI)));
        // An angle beyond the π/2 between the two stops at the target instead of overshooting.
        Assert.True(Vector3.Rotate(Vector3.Right, Vector3.Forward, FMath.PI) == Vector3.Forward);
        // Equal directions have no angle between them, so there is no fraction of it to take; the
        // vector must come back unchanged.
        Assert.True(Vector3.Rotate(Vector3.Right, Vector3.Right, Number.Zero) == Vector3.Right);
        Near(new Vector3(M(707107), Number.Zero, M(707107)),
             Vector3.Rotate(Vector3.Right, Vector3.Forward, FMath.HALF_PI / Number.Two), 1500);
    }

    /// <summary>
    /// The third argument caps the turn in radians and the fourth caps the change in length, each
    /// on its own. Length 1 toward 3 with a cap of 1 gives 2; a cap of 5 stops at 3, not 6.
    /// </summary>
    [Fact]
    public void RotateTowardsStepsDirectionAndLength()
    {
        Assert.True(Vector3.RotateTowards(V(1, 0, 0), V(3, 0, 0), FMath.PI, Number.One) == V(2, 0, 0));
        Assert.True(Vector3.RotateTowards(V(1, 0, 0), V(3, 0, 0), FMath.PI, N(5)) == V(3, 0, 0));
        Assert.True(Vector3.RotateTowards(V(0, 0, 4), V(0, 0, 1), FMath.PI, Number.One) == V(0, 0, 3));

        // A zero length cap keeps length 1 though the target has length 2; only the direction
        // moves, by 45 degrees.
        Vector3 turned = Vector3.RotateTowards(Vector3.Right, V(0, 0, 2), FMath.HALF_PI / Number.Two, Number.Zero);
        Near(new Vector3(M(707107), Number.Zero, M(707107)), turned, 2000);
    }

    /// <summary>
    /// Unit vectors (0.6² + 0.8² = 1), on an axis and tilted, so that zero, positive and negative
    /// components meet the choice of a turning axis.
    /// </summary>
    public static TheoryData<Vector3> OppositeDirectionCases => new()
    {
        Vector3.Up,
        Vector3.Forward,
        new Vector3(Number.Zero, M(-600000), M(-800000)),
        new Vector3(Number.Zero, M(600000), M(-800000)),
        new Vector3(M(800000), M(600000), Number.Zero),
        new Vector3(M(800000), M(-600000), Number.Zero),
        new Vector3(M(-800000), M(600000), Number.Zero),
    };

    /// <summary>
    /// A vector and its negative have a zero cross product, which gives no axis to turn about.
    /// RotateTowards must choose a perpendicular one, and the test accepts whichever it picks.
    /// </summary>
    [Theory]
    [MemberData(nameof(OppositeDirectionCases))]
    public void RotateTowardsOppositeTurnsAboutPerpendicularAxis(Vector3 current)
    {
        // A quarter turn toward the opposite direction must leave the vector perpendicular to where it started.
        Vector3 turned = Vector3.RotateTowards(current, -current, FMath.HALF_PI, Number.Zero);
        // Both vectors have a length near one, so the dot product is the cosine of the angle
        // turned: 0 at a quarter turn.
        Number cos = Vector3.Dot(turned, current);
        Assert.True(FMath.Abs(cos) < M(5000), $"{turned} against {current}: {cos}");
        Assert.True(Number.Approximately(Number.One, turned.magnitude, M(5000)), turned.ToString());
    }

    /// <summary>
    /// Takes an origin, a direction and a point, and splits the point's offset into the part along
    /// the direction and the part across it. A point on the origin gives zero for both.
    /// </summary>
    [Fact]
    public void ProjectDistance()
    {
        Assert.Equal((Number.Zero, Number.Zero),
                     Vector2.ProjectDistance(new Vector2(N(2), N(3)), Vector2.Up, new Vector2(N(2), N(3))));
        // u = (0.6, 0.8) rounded to raw (629146, 838861); the across part goes through the coarse Number square root.
        (Number along, Number across) = Vector2.ProjectDistance(Vector2.Zero, Vector2.Up, new Vector2(N(3), N(4)));
        // Distance 5 × raw 838861 is 4194305, one raw unit above an exact 4.
        Assert.Equal(4194305L, along.Raw);
        // An exact 3 would be raw 3145728; the result is 2048 lower, about 0.002.
        Assert.Equal(3143680L, across.Raw);
        // Behind the origin the dot product is clamped and the along part is negative.
        (along, across) = Vector2.ProjectDistance(Vector2.Zero, Vector2.Up, new Vector2(N(0), N(-2)));
        Assert.Equal(N(-2), along);
        Assert.Equal(Number.Zero, across);
    }

    /// <summary>
    /// Without a format the stored value is written, not the literal it came from: 9.8 is held as
    /// 10276045 / 2^20 and printed to 19 decimals. R writes the raw integers and F3 three decimals.
    /// </summary>
    [Fact]
    public void Text()
    {
        Assert.Equal("(1.5, -2)", new Vector2(M(1500000), N(-2)).ToString());
        Assert.Equal("(0, -9.8000001907348632812, 0)", Vector3.Gravity.ToString());
        Assert.Equal("(0, -10276045, 0)", Vector3.Gravity.ToString("R"));
        Assert.Equal("(0.000, -9.800, 0.000)", Vector3.Gravity.ToString("F3"));
    }

    /// <summary>
    /// A comma, a space or both together separate the components, and the brackets are optional.
    /// </summary>
    public static TheoryData<string, Vector3> Vector3ParseCases => new()
    {
        { "(1.5, 0, -2)", new Vector3(M(1500000), N(0), N(-2)) },
        { "1.5 0 -2", new Vector3(M(1500000), N(0), N(-2)) },
        { "1,2,3", V(1, 2, 3) },
        { "(1 2 3)", V(1, 2, 3) },
        // Each bracket is stripped only when present.
        { "(1.5, 0, -2", new Vector3(M(1500000), N(0), N(-2)) },
        { "1.5, 0, -2)", new Vector3(M(1500000), N(0), N(-2)) },
        { "(0, -9.8000001907348632812, 0)", Vector3.Gravity },
    };

    [Theory]
    [MemberData(nameof(Vector3ParseCases))]
    public void Vector3Parse(string text, Vector3 expected) => Assert.Equal(Raws(expected), Raws(Vector3.Parse(text)));

    [Theory]
    [InlineData("(1, 2)", 1, 2)]
    [InlineData("3 -4", 3, -4)]
    [InlineData("(1, 2", 1, 2)]
    [InlineData("1, 2)", 1, 2)]
    public void Vector2Parse(string text, int x, int y) => Assert.Equal(new Vector2(N(x), N(y)), Vector2.Parse(text));

    /// <summary>
    /// The count is checked before the numbers are read, and empty pieces count: the double space
    /// in "1  2 3" makes four pieces, while "(1,, 3)" has three and fails only when the empty one
    /// is parsed.
    /// </summary>
    [Theory]
    [InlineData("(1, 2, 3)", 2, "The input text must contains 2 elements.")]
    [InlineData("", 2, "The input text must contains 2 elements.")]
    [InlineData("()", 3, "The input text must contains 3 elements.")]
    [InlineData("(1, 2)", 3, "The input text must contains 3 elements.")]
    [InlineData("1  2 3", 3, "The input text must contains 3 elements.")]
    [InlineData("(1, x)", 2, "Number.Parse: Illegal format")]
    [InlineData("(1,, 3)", 3, "Number.Parse: Illegal format")]
    public void ParseRejects(string text, int count, string message)
    {
        Action parse = count == 2 ? () => Vector2.Parse(text) : () => Vector3.Parse(text);
        var error = Assert.Throws<FormatException>(parse);
        // Only the fixed start of the message is compared, so detail may follow it.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// The text must carry enough digits to restore each raw value, down to raw -1, which is about
    /// -0.00000095.
    /// </summary>
    [Fact]
    public void TextRoundTrips()
    {
        var v = VR(-1, 10276045, 3294198);
        Assert.Equal(Raws(v), Raws(Vector3.Parse(v.ToString())));
        var w = new Vector2(R(104858), R(-7));
        Assert.Equal(w, Vector2.Parse(w.ToString()));
    }
}

/*
 * Checks rotations built from directions, axes and Euler angles by turning known vectors with
 * them, and checks Transform, which applies such a rotation to points. Two kinds of comparison are
 * used. Raws exposes the raw components for results that must match to the last bit, while Near
 * allows a small tolerance where trigonometry or square roots bring in rounding. Angles are in
 * degrees, and a quaternion's components are given in the order X, Y, Z, W. The direction cases
 * also fix the handedness, so a flipped sign in a product shows up as a vector pointing the
 * opposite way.
 */
using IM;
using FMath = IM.Math;

namespace Core.Tests.math;

public class QuaternionTests
{
    private static Number R(long raw) => Number.FromRaw(raw);
    private static Number N(int v) => new(v);
    /// <summary>
    /// The argument is in millionths, so 1500000 stands for 1.5.
    /// </summary>
    private static Number M(long micro) => VectorTests.M(micro);
    private static Vector3 V(int x, int y, int z) => new(N(x), N(y), N(z));
    private static Quaternion Q(int x, int y, int z, int w) => new(N(x), N(y), N(z), N(w));
    /// <summary>
    /// Comparing raw tuples avoids depending on how the types themselves define equality.
    /// </summary>
    private static (long, long, long, long) Raws(Quaternion q) => (q.X.Raw, q.Y.Raw, q.Z.Raw, q.W.Raw);
    private static (long, long, long) Raws(Vector3 v) => (v.X.Raw, v.Y.Raw, v.Z.Raw);

    /// <summary>
    /// The tolerance is in raw units: 2000 is about 0.0019.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, long rawTolerance) =>
        Assert.True(Vector3.Approximately(expected, actual, R(rawTolerance)), $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles read back through the trigonometry may be off by up to 0.1 degree.
    /// </summary>
    private static void Near(int degrees, Number actual) =>
        Assert.True(Number.Approximately(N(degrees), actual, M(100000)), $"expected {degrees}, got {actual}");

    [Fact]
    public void LookRotation()
    {
        Assert.Equal(Raws(Quaternion.Identity), Raws(Quaternion.LookRotation(Vector3.Forward)));
        // The direction need not have unit length; five units forward still gives the exact
        // identity.
        Assert.Equal(Raws(Quaternion.Identity), Raws(Quaternion.LookRotation(V(0, 0, 5), Vector3.Up)));
        // Forward parallel to up leaves a zero right vector and falls to the second branch.
        Assert.Equal((524288L, 0L, 0L, -524288L), Raws(Quaternion.LookRotation(Vector3.Up, Vector3.Up)));

        Near(Vector3.Right, Quaternion.LookRotation(Vector3.Right) * Vector3.Forward, 2000);
        Near(Vector3.Back, Quaternion.LookRotation(Vector3.Back) * Vector3.Forward, 2000);
        Near(Vector3.Left, Quaternion.LookRotation(V(-3, 0, 0)) * Vector3.Forward, 2000);
        // Turning to the side must leave Up in place, which shows that no roll is added.
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Left) * Vector3.Up, 2000);
        // Looking straight down needs another up vector, and the turned Up then points along it.
        Near(Vector3.Forward, Quaternion.LookRotation(Vector3.Down, Vector3.Forward) * Vector3.Up, 2000);
    }

    [Fact]
    public void LookRotationOfZeroDirectionThrows()
    {
        var error = Assert.Throws<ArgumentException>(() => Quaternion.LookRotation(Vector3.Zero));
        // The parameter name is checked as well, so the error must name the direction argument.
        Assert.Equal("forward", error.ParamName);
        Assert.StartsWith("Direction is zero.", error.Message);
    }

    [Fact]
    public void EulerOfZeroCarriesTableSine()
    {
        // sin(0) is raw -123 in the table, and the three-factor products floor after the shift by 40.
        Assert.Equal((-123L, -124L, -124L, 1048575L), Raws(Quaternion.Euler(Number.Zero, Number.Zero, Number.Zero)));
        Assert.Equal(Raws(Quaternion.Euler(N(10), N(20), N(30))), Raws(Quaternion.Euler(V(10, 20, 30))));
    }

    [Fact]
    public void RotationsTurnVectors()
    {
        // A positive quarter turn about Up takes Forward to Right, and one about Right takes
        // Forward to Down. These signs define the handedness that the Euler cases below must
        // share.
        Near(Vector3.Right, Quaternion.AngleAxis(N(90), Vector3.Up) * Vector3.Forward, 2000);
        // The axis is three units long, so AngleAxis has to normalise it for the turn to come out
        // right.
        Near(Vector3.Back, Quaternion.AngleAxis(N(90), V(0, 3, 0)) * Vector3.Right, 2000);
        Near(Vector3.Down, Quaternion.AngleAxis(N(90), Vector3.Right) * Vector3.Forward, 2000);
        Near(Vector3.Left, Quaternion.AngleAxis(N(180), Vector3.Up) * Vector3.Right, 2000);
        Near(Vector3.Right, Quaternion.Euler(N(0), N(90), N(0)) * Vector3.Forward, 2000);
        Near(Vector3.Down, Quaternion.Euler(N(90), N(0), N(0)) * Vector3.Forward, 2000);
        Near(Vector3.Up, Quaternion.Euler(N(0), N(0), N(90)) * Vector3.Right, 2000);
    }

    /// <summary>
    /// Components of 0 and 1 need neither table nor root, so these products can be held to exact
    /// equality, unlike the same half turn made by AngleAxis.
    /// </summary>
    public static TheoryData<Vector3, Vector3> HalfTurnAboutYCases => new()
    {
        { Vector3.Forward, Vector3.Back },
        { Vector3.Right, Vector3.Left },
        { Vector3.Up, Vector3.Up },
        { V(2, 3, -4), V(-2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(HalfTurnAboutYCases))]
    public void HalfTurnAboutYIsExact(Vector3 v, Vector3 expected) =>
        Assert.Equal(Raws(expected), Raws(Q(0, 1, 0, 0) * v));

    [Fact]
    public void IdentityLeavesValuesExact()
    {
        // Raw -1 is the most sensitive input here: a product that lost or gained a fraction of a
        // unit would change it.
        var v = new Vector3(R(-1), R(10276045), R(3294198));
        Assert.Equal(Raws(v), Raws(Quaternion.Identity * v));
        Assert.Equal(Raws(Quaternion.Identity), Raws(Quaternion.Identity * Quaternion.Identity));
        var q = new Quaternion(R(1), R(-2), R(3), R(4));
        Assert.Equal(Raws(q), Raws(Quaternion.Identity * q));
        Assert.Equal(Raws(q), Raws(q * Quaternion.Identity));
    }

    [Fact]
    public void HamiltonProduct()
    {
        // These are the unit rules i·j = k, j·i = -k, j·k = i and k·k = -1; the first two fail if
        // the operands are swapped.
        Assert.Equal(Raws(Q(0, 0, 1, 0)), Raws(Q(1, 0, 0, 0) * Q(0, 1, 0, 0)));
        Assert.Equal(Raws(Q(0, 0, -1, 0)), Raws(Q(0, 1, 0, 0) * Q(1, 0, 0, 0)));
        Assert.Equal(Raws(Q(1, 0, 0, 0)), Raws(Q(0, 1, 0, 0) * Q(0, 0, 1, 0)));
        Assert.Equal(Raws(Q(0, 0, 0, -1)), Raws(Q(0, 0, 1, 0) * Q(0, 0, 1, 0)));
        // One shift of the whole 64-bit sum, flooring: raw 1 × raw -1 is raw -1, not a rounded 0.
        Assert.Equal(-1L, (new Quaternion(R(0), R(0), R(0), R(1)) * new Quaternion(R(0), R(0), R(0), R(-1))).W.Raw);

        Quaternion quarter = Quaternion.AngleAxis(N(90), Vector3.Up);
        // The two quarters combine first and then turn the vector. The tolerance is doubled
        // because two rounded rotations are multiplied.
        Near(Vector3.Back, quarter * quarter * Vector3.Forward, 4000);
    }

    [Fact]
    public void ScalingAndMagnitude()
    {
        Assert.Equal(Raws(new Quaternion(Number.Half, N(1), M(1500000), N(2))), Raws(Q(1, 2, 3, 4) * Number.Half));
        Assert.Equal(Raws(new Quaternion(Number.Half, N(1), M(1500000), N(2))), Raws(Q(1, 2, 3, 4) / N(2)));
        // 1 + 4 + 9 + 16 = 30. The next line uses four ones because their sum of 4 has an exact
        // root, which keeps the normalised halves exact too.
        Assert.Equal(N(30), Q(1, 2, 3, 4).sqrMagnitude);
        Assert.Equal(N(2), Q(1, 1, 1, 1).magnitude);
        Assert.Equal(Raws(new Quaternion(Number.Half, Number.Half, Number.Half, Number.Half)), Raws(Q(1, 1, 1, 1).normalized));
        Assert.Equal(Raws(Quaternion.Identity), Raws(Q(0, 0, 0, 3).normalized));
    }

    [Fact]
    public void EulerAnglesInDegrees()
    {
        Assert.True(Quaternion.Identity.eulerAngles == Vector3.Zero);
        // Yaw is read about Up, pitch about Right and roll about Forward.
        Near(90, Quaternion.AngleAxis(N(90), Vector3.Up).yaw);
        Near(270, Quaternion.AngleAxis(N(-90), Vector3.Up).yaw); // negative angles wrap into [0, 360)
        Near(90, Quaternion.AngleAxis(N(90), Vector3.Right).pitch);
        Near(270, Quaternion.AngleAxis(N(-90), Vector3.Right).pitch);
        Near(90, Quaternion.AngleAxis(N(90), Vector3.Forward).roll);

        Vector3 e = Quaternion.Euler(N(30), N(0), N(0)).eulerAngles;
        Near(30, e.X);
        // An angle that should be zero may come out slightly negative and wrap to just below 360,
        // so both ends are accepted.
        Assert.True(FMath.Abs(e.Y) < M(100000) || FMath.Abs(e.Y - N(360)) < M(100000), e.ToString());
    }

    /// <summary>
    /// Each parenthesis is optional by itself, and the numbers may be parted by commas or by
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("(0, 0, 0, 1)")]
    [InlineData("0 0 0 1")]
    [InlineData("(0, 0, 0, 1")]
    [InlineData("0,0,0,1)")]
    public void Parse(string text) => Assert.Equal(Raws(Quaternion.Identity), Raws(Quaternion.Parse(text)));

    /// <summary>
    /// A wrong count has its own message, while a bad number reports the error of Number.Parse.
    /// StartsWith is needed there because the offending text follows.
    /// </summary>
    [Theory]
    [InlineData("(0, 0, 1)", "The input text must contains 4 elements.")]
    [InlineData("(0, 0, 0, 1, 0)", "The input text must contains 4 elements.")]
    [InlineData("(0, 0, 0, one)", "Number.Parse: Illegal format")]
    public void ParseRejects(string text, string message) =>
        Assert.StartsWith(message, Assert.Throws<FormatException>(() => Quaternion.Parse(text)).Message);

    [Fact]
    public void Text()
    {
        Assert.Equal("(0, 0, 0, 1)", Quaternion.Identity.ToString());
        // The mix of smallest negative, half, whole and rounded values shows that components print
        // precisely enough for Parse to restore each raw value.
        var q = new Quaternion(R(-1), Number.Half, N(-3), R(104858));
        Assert.Equal("(-0.0000009536743164062, 0.5, -3, 0.1000003814697265625)", q.ToString());
        Assert.Equal(Raws(q), Raws(Quaternion.Parse(q.ToString())));
    }
}

public class TransformTests
{
    private static Number N(int v) => new(v);
    private static Vector3 V(int x, int y, int z) => new(N(x), N(y), N(z));

    [Fact]
    public void TransformPoint()
    {
        // The point is scaled, turned to face Forward and then moved: (0, 0, 1) becomes (0, 0, 2),
        // then (2, 0, 0), then (3, 2, 3).
        var t = new Transform { Position = V(1, 2, 3), Forward = Vector3.Right, Scale = N(2) };
        Assert.True(t.TransformPoint(Vector3.Zero) == t.Position);
        Vector3 p = t.TransformPoint(Vector3.Forward);
        Assert.True(Vector3.Approximately(V(3, 2, 3), p, Number.FromRaw(4000)), p.ToString());

        // Looking along forward is the exact identity, so unit scale just offsets the point.
        var straight = new Transform { Position = V(1, 2, 3), Forward = Vector3.Forward, Scale = Number.One };
        Assert.True(straight.TransformPoint(V(4, -5, 6)) == V(5, -3, 9));
        // The with expression makes a changed copy. Halving (4, -6, 2) gives (2, -3, 1), and
        // adding the position gives (3, -1, 4).
        var scaled = straight with { Scale = Number.Half };
        Assert.True(scaled.TransformPoint(V(4, -6, 2)) == V(3, -1, 4));
    }

    [Fact]
    public void Text()
    {
        var t = new Transform { Position = V(1, 2, 3), Forward = Vector3.Forward, Scale = Number.Half };
        Assert.Equal("P:(1, 2, 3) F:(0, 0, 1) S:0.5", t.ToString());
    }
}

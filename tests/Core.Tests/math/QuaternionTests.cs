using IM;
using FMath = IM.Math;

namespace Core.Tests.math;

public class QuaternionTests
{
    private static Number R(long raw) => Number.FromRaw(raw);
    private static Number N(int v) => new(v);
    private static Number M(long micro) => VectorTests.M(micro);
    private static Vector3 V(int x, int y, int z) => new(N(x), N(y), N(z));
    private static Quaternion Q(int x, int y, int z, int w) => new(N(x), N(y), N(z), N(w));
    private static (long, long, long, long) Raws(Quaternion q) => (q.x.Raw, q.y.Raw, q.z.Raw, q.w.Raw);
    private static (long, long, long) Raws(Vector3 v) => (v.X.Raw, v.Y.Raw, v.Z.Raw);

    private static void Near(Vector3 expected, Vector3 actual, long rawTolerance) =>
        Assert.True(Vector3.Approximately(expected, actual, R(rawTolerance)), $"expected {expected}, got {actual}");

    private static void Near(int degrees, Number actual) =>
        Assert.True(Number.Approximately(N(degrees), actual, M(100000)), $"expected {degrees}, got {actual}");

    [Fact]
    public void LookRotation()
    {
        Assert.Equal(Raws(Quaternion.identity), Raws(Quaternion.LookRotation(Vector3.forward)));
        Assert.Equal(Raws(Quaternion.identity), Raws(Quaternion.LookRotation(V(0, 0, 5), Vector3.up)));
        // Forward parallel to up leaves a zero right vector and falls to the second branch.
        Assert.Equal((524288L, 0L, 0L, -524288L), Raws(Quaternion.LookRotation(Vector3.up, Vector3.up)));

        Near(Vector3.right, Quaternion.LookRotation(Vector3.right) * Vector3.forward, 2000);
        Near(Vector3.back, Quaternion.LookRotation(Vector3.back) * Vector3.forward, 2000);
        Near(Vector3.left, Quaternion.LookRotation(V(-3, 0, 0)) * Vector3.forward, 2000);
        Near(Vector3.up, Quaternion.LookRotation(Vector3.left) * Vector3.up, 2000);
        Near(Vector3.forward, Quaternion.LookRotation(Vector3.down, Vector3.forward) * Vector3.up, 2000);
    }

    [Fact]
    public void LookRotationOfZeroDirectionThrows()
    {
        var error = Assert.Throws<ArgumentException>(() => Quaternion.LookRotation(Vector3.zero));
        Assert.Equal("forward", error.ParamName);
        Assert.StartsWith("Direction is zero.", error.Message);
    }

    [Fact]
    public void EulerOfZeroCarriesTableSine()
    {
        // sin(0) is raw -123 in the table, and the three-factor products floor after the shift by 40.
        Assert.Equal((-123L, -124L, -124L, 1048575L), Raws(Quaternion.Euler(Number.zero, Number.zero, Number.zero)));
        Assert.Equal(Raws(Quaternion.Euler(N(10), N(20), N(30))), Raws(Quaternion.Euler(V(10, 20, 30))));
    }

    [Fact]
    public void RotationsTurnVectors()
    {
        Near(Vector3.right, Quaternion.AngleAxis(N(90), Vector3.up) * Vector3.forward, 2000);
        Near(Vector3.back, Quaternion.AngleAxis(N(90), V(0, 3, 0)) * Vector3.right, 2000);
        Near(Vector3.down, Quaternion.AngleAxis(N(90), Vector3.right) * Vector3.forward, 2000);
        Near(Vector3.left, Quaternion.AngleAxis(N(180), Vector3.up) * Vector3.right, 2000);
        Near(Vector3.right, Quaternion.Euler(N(0), N(90), N(0)) * Vector3.forward, 2000);
        Near(Vector3.down, Quaternion.Euler(N(90), N(0), N(0)) * Vector3.forward, 2000);
        Near(Vector3.up, Quaternion.Euler(N(0), N(0), N(90)) * Vector3.right, 2000);
    }

    public static TheoryData<Vector3, Vector3> HalfTurnAboutYCases => new()
    {
        { Vector3.forward, Vector3.back },
        { Vector3.right, Vector3.left },
        { Vector3.up, Vector3.up },
        { V(2, 3, -4), V(-2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(HalfTurnAboutYCases))]
    public void HalfTurnAboutYIsExact(Vector3 v, Vector3 expected) =>
        Assert.Equal(Raws(expected), Raws(Q(0, 1, 0, 0) * v));

    [Fact]
    public void IdentityLeavesValuesExact()
    {
        var v = new Vector3(R(-1), R(10276045), R(3294198));
        Assert.Equal(Raws(v), Raws(Quaternion.identity * v));
        Assert.Equal(Raws(Quaternion.identity), Raws(Quaternion.identity * Quaternion.identity));
        var q = new Quaternion(R(1), R(-2), R(3), R(4));
        Assert.Equal(Raws(q), Raws(Quaternion.identity * q));
        Assert.Equal(Raws(q), Raws(q * Quaternion.identity));
    }

    [Fact]
    public void HamiltonProduct()
    {
        Assert.Equal(Raws(Q(0, 0, 1, 0)), Raws(Q(1, 0, 0, 0) * Q(0, 1, 0, 0)));
        Assert.Equal(Raws(Q(0, 0, -1, 0)), Raws(Q(0, 1, 0, 0) * Q(1, 0, 0, 0)));
        Assert.Equal(Raws(Q(1, 0, 0, 0)), Raws(Q(0, 1, 0, 0) * Q(0, 0, 1, 0)));
        Assert.Equal(Raws(Q(0, 0, 0, -1)), Raws(Q(0, 0, 1, 0) * Q(0, 0, 1, 0)));
        // One shift of the whole 64-bit sum, flooring: raw 1 × raw -1 is raw -1, not a rounded 0.
        Assert.Equal(-1L, (new Quaternion(R(0), R(0), R(0), R(1)) * new Quaternion(R(0), R(0), R(0), R(-1))).w.Raw);

        Quaternion quarter = Quaternion.AngleAxis(N(90), Vector3.up);
        Near(Vector3.back, quarter * quarter * Vector3.forward, 4000);
    }

    [Fact]
    public void ScalingAndMagnitude()
    {
        Assert.Equal(Raws(new Quaternion(Number.half, N(1), M(1500000), N(2))), Raws(Q(1, 2, 3, 4) * Number.half));
        Assert.Equal(Raws(new Quaternion(Number.half, N(1), M(1500000), N(2))), Raws(Q(1, 2, 3, 4) / N(2)));
        Assert.Equal(N(30), Q(1, 2, 3, 4).sqrMagnitude);
        Assert.Equal(N(2), Q(1, 1, 1, 1).magnitude);
        Assert.Equal(Raws(new Quaternion(Number.half, Number.half, Number.half, Number.half)), Raws(Q(1, 1, 1, 1).normalized));
        Assert.Equal(Raws(Quaternion.identity), Raws(Q(0, 0, 0, 3).normalized));
    }

    [Fact]
    public void EulerAnglesInDegrees()
    {
        Assert.True(Quaternion.identity.eulerAngles == Vector3.zero);
        Near(90, Quaternion.AngleAxis(N(90), Vector3.up).yaw);
        Near(270, Quaternion.AngleAxis(N(-90), Vector3.up).yaw); // negative angles wrap into [0, 360)
        Near(90, Quaternion.AngleAxis(N(90), Vector3.right).pitch);
        Near(270, Quaternion.AngleAxis(N(-90), Vector3.right).pitch);
        Near(90, Quaternion.AngleAxis(N(90), Vector3.forward).roll);

        Vector3 e = Quaternion.Euler(N(30), N(0), N(0)).eulerAngles;
        Near(30, e.X);
        Assert.True(FMath.Abs(e.Y) < M(100000) || FMath.Abs(e.Y - N(360)) < M(100000), e.ToString());
    }

    [Theory]
    [InlineData("(0, 0, 0, 1)")]
    [InlineData("0 0 0 1")]
    [InlineData("(0, 0, 0, 1")]
    [InlineData("0,0,0,1)")]
    public void Parse(string text) => Assert.Equal(Raws(Quaternion.identity), Raws(Quaternion.Parse(text)));

    [Theory]
    [InlineData("(0, 0, 1)", "The input text must contains 4 elements.")]
    [InlineData("(0, 0, 0, 1, 0)", "The input text must contains 4 elements.")]
    [InlineData("(0, 0, 0, one)", "Number.Parse: Illegal format")]
    public void ParseRejects(string text, string message) =>
        Assert.StartsWith(message, Assert.Throws<FormatException>(() => Quaternion.Parse(text)).Message);

    [Fact]
    public void Text()
    {
        Assert.Equal("(0, 0, 0, 1)", Quaternion.identity.ToString());
        var q = new Quaternion(R(-1), Number.half, N(-3), R(104858));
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
        var t = new Transform { Position = V(1, 2, 3), Forward = Vector3.right, Scale = N(2) };
        Assert.True(t.TransformPoint(Vector3.zero) == t.Position);
        Vector3 p = t.TransformPoint(Vector3.forward);
        Assert.True(Vector3.Approximately(V(3, 2, 3), p, Number.FromRaw(4000)), p.ToString());

        // Looking along forward is the exact identity, so unit scale just offsets the point.
        var straight = new Transform { Position = V(1, 2, 3), Forward = Vector3.forward, Scale = Number.one };
        Assert.True(straight.TransformPoint(V(4, -5, 6)) == V(5, -3, 9));
        var scaled = straight with { Scale = Number.half };
        Assert.True(scaled.TransformPoint(V(4, -6, 2)) == V(3, -1, 4));
    }

    [Fact]
    public void Text()
    {
        var t = new Transform { Position = V(1, 2, 3), Forward = Vector3.forward, Scale = Number.half };
        Assert.Equal("P:(1, 2, 3) F:(0, 0, 1) S:0.5", t.ToString());
    }
}

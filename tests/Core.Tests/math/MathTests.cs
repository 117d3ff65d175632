/*
 * Pins the fixed-point maths to exact results, where a Number holds its value times 2^20, so 1.0
 * is raw 1048576. A drift of one raw unit counts as a failure, which is why the expected values
 * are integers rather than rounded decimals. The helpers R and N turn raw values and whole numbers
 * into the operands that the tests pass to the static functions. TriTableTests then pins the
 * lookup tables, whose end rows reappear in the trigonometry results. A changed table row can
 * therefore fail tests in both classes.
 */
using IM;
using FMath = IM.Math;

namespace Core.Tests.math;

public class MathTests
{
    private static Number R(long raw) => Number.FromRaw(raw);
    private static Number N(int v) => new(v);

    [Fact]
    public void Constants()
    {
        // PI is raw 3294198, so these two are exactly twice and half of it. The angle limits are
        // 256 times PI (3294198 × 256 = 843314688), MAX_RAD is ten times PI and MAX_LENGTH is 1448
        // whole units.
        Assert.Equal(6588396L, FMath.TWO_PI.Raw);
        Assert.Equal(1647099L, FMath.HALF_PI.Raw);
        Assert.Equal(-843314688L, FMath.MIN_ANGLE.Raw);
        Assert.Equal(843314688L, FMath.MAX_ANGLE.Raw);
        Assert.Equal(32941980L, FMath.MAX_RAD.Raw);
        Assert.Equal(1518338048L, FMath.MAX_LENGTH.Raw);
        long[] head = [0, 16, 22, 27, 32, 35];
        Assert.Equal(head, FMath.SqrtTable[..6]);
        Assert.Equal(254, FMath.SqrtTable[254]);
        Assert.Equal(255, FMath.SqrtTable[255]);
    }

    /// <summary>
    /// Rounding goes down, not towards zero: -90 gives one raw unit below -HALF_PI. The result for
    /// 360 is also one unit above TWO_PI, so the two are not interchangeable in exact comparisons.
    /// </summary>
    [Theory]
    [InlineData(180, 3294198)]
    [InlineData(90, 1647099)]
    [InlineData(360, 6588397)]
    [InlineData(-90, -1647100)]
    public void Deg2Rad(int degrees, long raw) => Assert.Equal(raw, FMath.Deg2Rad(N(degrees)).Raw);

    /// <summary>
    /// Exactly 180 degrees would be raw 188743680; the result falls 35 units short, so a round trip
    /// through radians is not exact.
    /// </summary>
    [Fact]
    public void Rad2Deg() => Assert.Equal(188743645L, FMath.Rad2Deg(FMath.PI).Raw);

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive, so both ends of the half turn map to +180.
    /// </summary>
    [Theory]
    [InlineData(180, 180)]
    [InlineData(-180, 180)]
    [InlineData(540, 180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(0, 0)]
    public void WrapAngle(int degrees, int wrapped) => Assert.Equal(N(wrapped), FMath.WrapAngle(N(degrees)));

    [Fact]
    public void RepeatAndInterpolation()
    {
        // The Number overload wraps a negative value round to 4, while the long overload below
        // gives 0 for the same input.
        Assert.Equal(N(4), FMath.Repeat(N(-1), N(5)));
        Assert.Equal(0L, FMath.Repeat(-1L, 5L));
        Assert.Equal(3L, FMath.Repeat(13L, 5L));
        Assert.Equal(Number.Zero, FMath.Repeat(N(7), Number.Zero));
        // The factor 2 is limited to 1, so Lerp stops at the end value; InverseLerp below has no
        // such limit and returns 3.
        Assert.Equal(N(10), FMath.Lerp(Number.Zero, N(10), N(2)));
        // An empty range gives zero instead of dividing by its zero width.
        Assert.Equal(Number.Zero, FMath.InverseLerp(Number.One, Number.One, N(5)));
        Assert.Equal(N(3), FMath.InverseLerp(Number.One, N(2), N(4)));
        // The shorter way from 10 to 340 is -30, half of that is -15, and 10 - 15 = -5. The result
        // is not wrapped back to 355.
        Assert.Equal(N(-5), FMath.LerpAngle(N(10), N(340), Number.Half));
        Assert.Equal(N(-10), FMath.DeltaAngle(N(350), N(340)));
    }

    /// <summary>
    /// Halves round away from zero whichever operand is negative: 3.5 gives 4 and -3.5 gives -4.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 4)]
    [InlineData(-7, 2, -4)]
    [InlineData(5, 3, 2)]
    [InlineData(7, -2, -4)]
    [InlineData(6, 4, 2)]
    public void RndDiv(int x, int y, int q)
    {
        Assert.Equal(q, FMath.RndDiv(x, y));
        Assert.Equal(q, FMath.RndDiv((long)x, y));
    }

    /// <summary>
    /// An inexact quotient moves away from zero for a negative dividend too, so -3.5 gives -4.
    /// </summary>
    [Theory]
    [InlineData(-7, 2, -4)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 2, 4)]
    [InlineData(0, 5, 0)]
    public void CeilDiv(long x, long y, long q) => Assert.Equal(q, FMath.CeilDiv(x, y));

    [Theory]
    [InlineData(-7, 2, -4)]
    [InlineData(-6, 2, -3)]
    [InlineData(7, -2, -4)]
    [InlineData(-7, -2, 3)]
    [InlineData(7, 2, 3)]
    [InlineData(0, -3, 0)]
    public void FloorDivRoundsDownForEverySign(long x, long y, long q) => Assert.Equal(q, FMath.FloorDiv(x, y));

    /// <summary>
    /// Integer helpers raise on a zero divisor, unlike Number's own division operator, which
    /// returns zero.
    /// </summary>
    [Fact]
    public void IntegerDivisionByZeroRaises()
    {
        Assert.Throws<DivideByZeroException>(() => FMath.RndDiv(1, 0));
        Assert.Throws<DivideByZeroException>(() => FMath.CeilDiv(1, 0));
        Assert.Throws<DivideByZeroException>(() => FMath.FloorDiv(1, 0));
    }

    /// <summary>
    /// A negative input gives -1 instead of an exception. The two largest cases guard against lost
    /// precision, as a double cannot hold every long of that size.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(255, 15)]
    [InlineData(256, 16)]
    [InlineData(4611686018427387904, 2147483648)]
    [InlineData(long.MaxValue, 3037000499)]
    [InlineData(-5, -1)]
    [InlineData(1000000, 1000)]
    [InlineData(999999, 999)]
    public void SqrtLong(long n, long root) => Assert.Equal(root, FMath.Sqrt(n));

    [Fact]
    public void SqrtIsTheExactFloorRoot()
    {
        // The bound keeps r * r within a long. Since (r + 1)² is r² + 2r + 1, adding r to the
        // square must leave the root unchanged, while taking 1 away must lower it.
        for (long r = 1; r < 3037000499; r = r * 3 + 1)
        {
            long sq = r * r;
            Assert.Equal(r, FMath.Sqrt(sq));
            Assert.Equal(r - 1, FMath.Sqrt(sq - 1));
            Assert.Equal(r, FMath.Sqrt(sq + r));
        }
        for (long n = 0; n < 70000; n++)
        {
            long r = FMath.Sqrt(n);
            Assert.True(r * r <= n && (r + 1) * (r + 1) > n);
        }
    }

    [Fact]
    public void SqrtNumber()
    {
        Assert.Equal(Number.Two, FMath.Sqrt(N(4)));
        Assert.Equal(Number.One, FMath.Sqrt(Number.One));
        // This matches the integer root's -1 scaled by 1024, the square root of 2^20.
        Assert.Equal(-1024L, FMath.Sqrt(N(-4)).Raw);
    }

    [Fact]
    public void SignAbsMinMaxClamp()
    {
        // Zero counts as positive, so Sign never serves as a test for zero here.
        Assert.Equal(1, FMath.Sign(Number.Zero));
        Assert.Equal(-1, FMath.Sign(-1L));
        // The positive counterpart does not fit in a long, so the value comes back unchanged and
        // still negative.
        Assert.Equal(long.MinValue, FMath.Abs(long.MinValue));
        Assert.Equal(N(2), FMath.Max(N(2), N(-3)));
        Assert.Equal(N(-3), FMath.Min(N(2), N(-3)));
        Assert.Equal(Number.One, FMath.Clamp01(N(3)));
        Assert.Equal(5, FMath.Clamp(9, 0, 5));
    }

    [Fact]
    public void TableTrigonometry()
    {
        // The small error has the same magnitude as the last cosTable row, 123, and callers such
        // as Quaternion.Euler carry it on.
        Assert.Equal(-123L, FMath.Sin(Number.Zero).Raw);
        Assert.Equal(-123L, FMath.Cos(FMath.HALF_PI).Raw);
        Assert.Equal(1048576L, FMath.Cos(Number.Zero).Raw);
        Assert.Equal(1048576L, FMath.Sin(FMath.HALF_PI).Raw);
        Assert.Equal(-1048576L, FMath.Cos(FMath.PI).Raw);
        Assert.Equal(FMath.Cos(R(777777)), FMath.Cos(R(-777777)));
        Assert.Equal(FMath.Cos(R(777777)), FMath.Cos(R(777777) + FMath.TWO_PI));
        // Arguments outside -1 to 1 are treated as the nearest end instead of failing.
        Assert.Equal(FMath.HALF_PI, FMath.Asin(N(3)));
        Assert.Equal(-FMath.HALF_PI, FMath.Asin(N(-2)));
        Assert.Equal(Number.Zero, FMath.Acos(Number.One));
        Assert.Equal(823549L, FMath.Atan(Number.One).Raw);
        // Above 1 the result follows from the reciprocal: a quarter turn less the arctangent of
        // 1/2.
        Assert.Equal(FMath.HALF_PI - FMath.Atan(Number.Half), FMath.Atan(N(2)));
    }

    /// <summary>
    /// The diagonal gives 823550, one more than Atan(1), because it equals HALF_PI - 823549. The
    /// other diagonals add or subtract PI from that: 3294198 - 823550 = 2470648.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, -1048576, 3294198)]
    [InlineData(1048576, 0, 1647099)]
    [InlineData(-1048576, 0, -1647099)]
    [InlineData(1048576, 1048576, 823550)]
    [InlineData(-1048576, -1048576, -2470648)]
    [InlineData(1048576, -1048576, 2470648)]
    public void Atan2(long y, long x, long raw) => Assert.Equal(raw, FMath.Atan2(R(y), R(x)).Raw);

    /// <summary>
    /// Order follows the shorter way round: from 10 to 200 is -170 after wrapping, so 10 sorts
    /// after 200, while 370 equals 10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, -1)]
    [InlineData(10, 370, 0)]
    [InlineData(10, 200, 1)]
    [InlineData(350, 10, -1)]
    public void AngleComparer(int x, int y, int order) => Assert.Equal(order, FMath.AngleComparer.Compare(N(x), N(y)));

    [Fact]
    public void RangeChecks()
    {
        FMath.CheckRange(5L, 0L, 10L, "v");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FMath.CheckRange(11L, 0L, 10L, "v{0}", 3));
        // StartsWith leaves room for the parameter text that .NET appends to argument exceptions.
        // The extra argument 3 fills the {0} of the name.
        Assert.StartsWith("Number v3:11 out of range:(0, 10)", e.Message);
        Assert.StartsWith("Number n:1 equals 1", Assert.Throws<ArgumentException>(() => FMath.CheckNotEqual(Number.One, Number.One, "n")).Message);
    }
}

public class TriTableTests
{
    /// <summary>
    /// The sum needs a long, as the cosine total of 8590452761 exceeds the int range.
    /// </summary>
    private static long Sum(int[] t) { long s = 0; foreach (int v in t) s += v; return s; }

    // The tables are generated once by tools/TriTableGen and shipped as data; these sums pin them.
    [Fact]
    public void TablesArePinned()
    {
        Assert.Equal(8193, TriTable.asinTable.Length);
        Assert.Equal(12868, TriTable.cosTable.Length);
        Assert.Equal(8193, TriTable.atanTable.Length);
        Assert.Equal(4903926239L, Sum(TriTable.asinTable));
        Assert.Equal(8590452761L, Sum(TriTable.cosTable));
        Assert.Equal(3769882242L, Sum(TriTable.atanTable));
    }

    /// <summary>
    /// Sums cannot notice two swapped rows, so these cases fix single positions, including the last
    /// row of each table.
    /// </summary>
    [Theory]
    [InlineData("cos", 0, 1048576)]
    [InlineData("cos", 1, 1048576)]
    [InlineData("cos", 2, 1048576)]
    [InlineData("cos", 3, 1048575)]
    [InlineData("cos", 8192, 566548)]
    [InlineData("cos", 12867, 123)]
    [InlineData("asin", 1, 128)]
    [InlineData("asin", 570, 73019)]
    [InlineData("asin", 8191, 1630715)]
    [InlineData("asin", 8192, 1647099)]
    [InlineData("atan", 475, 60732)]
    [InlineData("atan", 8192, 823549)]
    public void TellingRows(string table, int k, int entry)
    {
        // Any name other than cos or asin selects atanTable, so a misspelt name would read the
        // wrong table.
        int[] t = table switch { "cos" => TriTable.cosTable, "asin" => TriTable.asinTable, _ => TriTable.atanTable };
        Assert.Equal(entry, t[k]);
    }
}

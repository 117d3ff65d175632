/*
 * Pins Number, a fixed-point type with 20 fraction bits in a long, down to the last raw unit.
 * Operands are mostly built from raw values through R, so that rounding in a constructor or parser
 * cannot hide an error in the operation under test. Rounding differs between operations: the
 * millionths constructor and multiplication round to nearest, while division and parsing truncate.
 * The text tests tie printing and parsing together, since what ToString writes must parse back to
 * the same raw value.
 */
using IM;

namespace Core.Tests.math;

public class NumberTests
{
    private static Number R(long raw) => Number.FromRaw(raw);

    [Fact]
    public void StaticValues()
    {
        // Entry k is 10^19 / 2^(k+1), the decimal weight of one fraction bit in 19 digits. Entry
        // 19 would be 9536743164062.5 and is cut to a whole number.
        Assert.Equal(5000000000000000000UL, Number.TransTable[0]);
        Assert.Equal(2500000000000000000UL, Number.TransTable[1]);
        Assert.Equal(19073486328125UL, Number.TransTable[18]);
        Assert.Equal(9536743164062UL, Number.TransTable[19]);
        // These limits are the int range taken as raw, just under 2048 and -2048. They do not
        // bound what a Number can hold, as the parsing cases reach beyond 8 million.
        Assert.Equal(2147483647L, Number.MaxValue.Raw);
        Assert.Equal(-2147483648L, Number.MinValue.Raw);
        Assert.Equal(1L, Number.Deviation.Raw);
        Assert.Equal(524288L, Number.Half.Raw);
    }

    /// <summary>
    /// The fraction takes the sign of a negative whole part, so (-1, 500000) is -1.5; with a whole
    /// part of 0 the fraction carries its own sign. Rounding is to nearest: 0.1 is 104857.6 raw and
    /// becomes 104858.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 100000, 104858)]
    [InlineData(1, 500000, 1572864)]
    [InlineData(-1, 500000, -1572864)]
    [InlineData(0, -500000, -524288)]
    [InlineData(9, 800000, 10276045)]
    public void MillionthsConstructor(int i, int f, long raw) => Assert.Equal(raw, new Number(i, f).Raw);

    /// <summary>
    /// Half a unit is added before the shift, so ties go up: 0.5 raw becomes 1 and -0.5 raw becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1048576, 1048576, 1048576)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 524288, 1)]
    [InlineData(-1, 524288, 0)]
    public void Multiply(long a, long b, long expected) => Assert.Equal(expected, (R(a) * R(b)).Raw);

    /// <summary>
    /// A zero divisor yields zero instead of raising, and inexact quotients are cut: 349525.33
    /// becomes 349525.
    /// </summary>
    [Theory]
    [InlineData(1048576, 3145728, 349525)]
    [InlineData(1048576, 0, 0)]
    [InlineData(-1048576, 0, 0)]
    [InlineData(3, -1, -3145728)]
    public void Divide(long a, long b, long expected) => Assert.Equal(expected, (R(a) / R(b)).Raw);

    [Theory]
    [InlineData(7, 2, 1)]
    [InlineData(-7, 2, -1)]
    public void RemainderTakesDividendSign(int a, int b, int expected) => Assert.Equal(new Number(expected), new Number(a) % new Number(b));

    [Fact]
    public void RemainderByZeroAndMinusOneRaw()
    {
        // A zero divisor returns the dividend unchanged.
        Assert.Equal(R(12345), R(12345) % Number.Zero);
        // In plain C#, long.MinValue % -1 may throw an overflow, so this pair must give zero
        // without reaching that operation.
        Assert.Equal(Number.Zero, R(long.MinValue) % R(-1));
    }

    /// <summary>
    /// Ties round upwards, not away from zero: 1.5 gives 2 but -1.5 gives -1. The int cast
    /// truncates and so differs from floor for negative fractions.
    /// </summary>
    [Theory]
    // raw, floor, ceiling, round, truncate
    [InlineData(-1572864, -2, -1, -1, -1)]
    [InlineData(-1048576, -1, -1, -1, -1)]
    [InlineData(-524288, -1, 0, 0, 0)]
    [InlineData(524288, 0, 1, 1, 0)]
    [InlineData(1572864, 1, 2, 2, 1)]
    [InlineData(-1, -1, 0, 0, 0)]
    public void Rounding(long raw, int floor, int ceiling, int round, int truncate)
    {
        Number n = R(raw);
        Assert.Equal(floor, n.floor);
        Assert.Equal(ceiling, n.ceiling);
        Assert.Equal(round, n.round);
        Assert.Equal(truncate, n.truncate);
        Assert.Equal(truncate, (int)n);
    }

    [Fact]
    public void Conversions()
    {
        Number fromUnsigned = 3000000000u;
        Assert.True(fromUnsigned < Number.Zero);
        // The unsigned value is reinterpreted as an int first: 3000000000 - 2^32 = -1294967296.
        Assert.Equal(-1294967296L << 20, fromUnsigned.Raw);
        Assert.Equal(1.5, (double)R(1572864));
        // Between 8 and 16 a float also has 20 fraction bits, so this comparison can be exact.
        Assert.Equal(-9.8f, (float)-new Number(9, 800000));
        Assert.Equal(-0.5, (double)R(-524288));
    }

    [Fact]
    public void EqualityAndComparison()
    {
        // Raw 4096 << 20 is 2^32, whose low 32 bits are zero; a comparison cut to 32 bits would
        // take it for Zero.
        Assert.False(Number.Zero.Equals(4096));
        Assert.True(new Number(4096).Equals(4096));
        // The tolerance is inclusive and defaults to one raw unit.
        Assert.True(Number.Approximately(R(10), R(11)));
        Assert.False(Number.Approximately(R(10), R(12)));
        Assert.True(Number.Approximately(R(10), R(14), R(4)));
        // A boxed long never equals a Number, even when it matches the raw value.
        Assert.False(Number.One.Equals((object)1048576L));
        Assert.True(Number.One.Equals((object)Number.One));
        Assert.Equal(-1, Number.Comparer.Compare(Number.Zero, Number.One));
        Assert.Equal(1, Number.One.CompareTo(Number.Zero));
        // The hash is the high 32 bits XORed with the low 32 bits.
        Assert.Equal(unchecked((int)0x12345678 ^ 0x1), R(0x1_12345678).GetHashCode());
    }

    /// <summary>
    /// Raw 1 prints as TransTable[19] padded to 19 digits. That entry is already cut, so an odd raw
    /// value loses its last half digit, yet the text still parses back.
    /// </summary>
    [Theory]
    [InlineData(1, "0.0000009536743164062")]
    [InlineData(-1, "-0.0000009536743164062")]
    [InlineData(0, "0")]
    [InlineData(104858, "0.1000003814697265625")]
    [InlineData(10276045, "9.8000001907348632812")]
    [InlineData(3294198, "3.1415920257568359375")]
    [InlineData(2147483647, "2047.9999990463256835937")]
    [InlineData(-2147483648, "-2048")]
    [InlineData(5242880, "5")]
    public void ToStringIsExactDecimal(long raw, string text)
    {
        Assert.Equal(text, R(raw).ToString());
        Assert.Equal(raw, Number.Parse(text).Raw);
    }

    [Fact]
    public void FormattedText()
    {
        // The R format writes the raw integer, not the decimal value.
        Assert.Equal("524288", Number.Half.ToString("R"));
        Assert.Equal("1.50000", R(1572864).ToString("F5"));
        Assert.Equal("-9.800", (-new Number(9, 800000)).ToString("F3"));
        Assert.Equal("x 0.5 y", string.Format("x {0} y", Number.Half));
    }

    /// <summary>
    /// Parsing truncates, so "0.1" gives 104857 where the millionths constructor gives 104858. Each
    /// leading minus flips the sign, which makes "--5" positive.
    /// </summary>
    [Theory]
    [InlineData("  -1.5 ", -1572864)]
    [InlineData("5.", 5242880)]
    [InlineData("7", 7340032)]
    [InlineData("--5", 5242880)]
    [InlineData("0.1", 104857)]
    [InlineData("9.8", 10276044)]
    [InlineData("0.2", 209715)]
    [InlineData("-0.0000009536743164062", -1)]
    [InlineData("0.9999999999999999999", 1048575)]
    // Whole parts of 2^23 and more keep their sign and value.
    [InlineData("8388608", 8796093022208)]
    [InlineData("-8388608", -8796093022208)]
    [InlineData("-10000000.5", -10485760524288)]
    public void TryParseAccepts(string text, long raw)
    {
        Assert.True(Number.TryParse(text, out Number n));
        Assert.Equal(raw, n.Raw);
    }

    /// <summary>
    /// A digit must come before the point, a sign may not follow it, and the fraction may not
    /// outgrow the 19 digits of TransTable. Null fails quietly like other bad text, leaving zero in
    /// the out value.
    /// </summary>
    [Theory]
    [InlineData(".5")]
    [InlineData("1.2.3")]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.x")]
    [InlineData("1.-5")]
    [InlineData("1.00000000000000000001")]
    [InlineData(null)]
    public void TryParseRejects(string? text)
    {
        Assert.False(Number.TryParse(text, out Number n));
        Assert.Equal(Number.Zero, n);
    }

    [Fact]
    public void ParseErrorCarriesText()
    {
        Assert.Equal("Number.Parse: Illegal format ", Assert.Throws<FormatException>(() => Number.Parse("")).Message);
        Assert.Equal("Number.Parse: Illegal format 1.x", Assert.Throws<FormatException>(() => Number.Parse("1.x")).Message);
    }

    [Fact]
    public void EveryPrintedFractionParsesBack()
    {
        // The strides, 7 × 131 = 917 here and 997 below, are odd, so the low bits vary from sample
        // to sample.
        for (long raw = -70000; raw <= 70000; raw += 7)
            Assert.Equal(raw * 131 + 3, Number.Parse(R(raw * 131 + 3).ToString()).Raw);
        for (long raw = -3000000; raw <= 3000000; raw += 997)
            Assert.Equal(raw, Number.Parse(R(raw).ToString()).Raw);
    }

    [Fact]
    public void ShiftsMaskTheCount()
    {
        // C# uses the low six bits of a long's shift count, so 65 shifts by 1.
        Assert.Equal(2L, (Number.One << 65).Raw >> 20);
        Assert.Equal(-1L, (R(-1) >> 10).Raw);
    }

    [Fact]
    public void ADivisionMemoAlwaysGivesTheQuotientOfItsOperands()
    {
        // Repeats, a changed dividend or divisor alone, zero divisors and the empty memo's own 0 / 0.
        (long A, long B)[] calls = [(0, 0), (5, 0), (0, 0), (3 << 20, 7 << 20), (3 << 20, 7 << 20), (4 << 20, 7 << 20), (4 << 20, 9 << 20),
            (4 << 20, 9 << 20), (-1, 3), (0, 3), (0, 0), (1 << 40, -1)];
        // One memo serves the whole sequence, because a stale result from the previous call is
        // what the test looks for; a new memo per pair would prove nothing.
        var memo = new DivisionMemo();
        foreach (var (a, b) in calls) Assert.Equal((R(a) / R(b)).Raw, memo.Divide(R(a), R(b)).Raw);
    }
}

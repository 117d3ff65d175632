/*
 * Checks the conversion between the fixed-point types and the System.Numerics float types in both
 * directions. A raw value counts steps of 1/1048576, and the expected numbers are raw values, so
 * rounding is tested to the last bit. The cases cover ties, saturation, component order and the
 * point where single precision starts to lose digits.
 */
using IM;
using IM.Conv;
using EngineQuaternion = System.Numerics.Quaternion;
using EngineVector2 = System.Numerics.Vector2;
using EngineVector3 = System.Numerics.Vector3;

namespace Core.Tests.math;

// Core.Converter (the shot-solution converter) would shadow the engine converter inside namespace Core.
using Converter = IM.Conv.Converter;

public class ConverterTests
{
    private static Number R(long raw) => Number.FromRaw(raw);
    /// <summary>
    /// One raw step. It is a power of two, so float holds it and its small multiples exactly, and
    /// the half-step cases below are true ties.
    /// </summary>
    private const float UNIT = 1f / 1048576f;

    [Theory]
    [InlineData(0.5f, 524288)]
    [InlineData(1.0f, 1048576)]
    [InlineData(-9.8f, -10276045)]
    [InlineData(0f, 0)]
    // Halves of a raw unit go to the even raw value, on both sides of zero.
    [InlineData(0.5f * UNIT, 0)]
    [InlineData(1.5f * UNIT, 2)]
    [InlineData(2.5f * UNIT, 2)]
    [InlineData(3.5f * UNIT, 4)]
    [InlineData(-1.5f * UNIT, -2)]
    [InlineData(-2.5f * UNIT, -2)]
    [InlineData(1.25f * UNIT, 1)]
    [InlineData(-1.75f * UNIT, -2)]
    // Beyond the 32-bit raw range (about ±2048) the result saturates.
    [InlineData(2047.5f, 2146959360)]
    [InlineData(2048f, 2147483647)]
    [InlineData(4096f, 2147483647)]
    [InlineData(-2048f, -2147483648)]
    [InlineData(-1e30f, -2147483648)]
    [InlineData(float.PositiveInfinity, 2147483647)]
    [InlineData(float.NegativeInfinity, -2147483648)]
    [InlineData(float.NaN, 0)]
    public void ToFixedRoundsHalfToEvenAndSaturates(float f, long raw) => Assert.Equal(raw, Converter.ToFixed(f).Raw);

    [Fact]
    public void ToEngineOfGravity()
    {
        EngineVector3 g = Converter.ToEngine(Vector3.Gravity);
        Assert.Equal(0f, g.X);
        Assert.Equal(-9.800000190734863, (double)g.Y, 15);
        // Exact equality can be asked for because 10276045 is below 2^24, so the float holds the
        // quotient without loss.
        Assert.Equal(-10276045 / 1048576.0, (double)g.Y);
        Assert.Equal(0f, g.Z);
    }

    [Fact]
    public void ComponentOrder()
    {
        // The components all differ, so a swapped pair would show.
        Assert.Equal(new EngineVector2(1.5f, -2f), Converter.ToEngine(new Vector2(R(1572864), R(-2097152))));
        Assert.Equal(new EngineQuaternion(1f, 2f, 3f, 4f),
                     Converter.ToEngine(new Quaternion(new Number(1), new Number(2), new Number(3), new Number(4))));

        Vector3 v = Converter.ToFixed(new EngineVector3(1f, -2f, 0.5f));
        Assert.Equal((1048576L, -2097152L, 524288L), (v.X.Raw, v.Y.Raw, v.Z.Raw));
        Vector2 w = Converter.ToFixed(new EngineVector2(-0.5f, 3f));
        Assert.Equal(new Vector2(R(-524288), R(3145728)), w);
        Quaternion q = Converter.ToFixed(new EngineQuaternion(0f, 0.5f, -1f, 2f));
        Assert.Equal((0L, 524288L, -1048576L, 2097152L), (q.X.Raw, q.Y.Raw, q.Z.Raw, q.W.Raw));
    }

    [Fact]
    public void RoundTripKeeps24SignificantBits()
    {
        // 16777215 is 2^24 - 1, the largest value that fills exactly 24 bits.
        var v = new Vector3(R(16777215), R(-16777215), R(1));
        Vector3 back = Converter.ToFixed(Converter.ToEngine(v));
        Assert.True(back == v, back.ToString("R"));

        var q = new Quaternion(R(-1), R(10276045), R(-3294198), R(16777216));
        Quaternion qBack = Converter.ToFixed(Converter.ToEngine(q));
        Assert.Equal((q.X.Raw, q.Y.Raw, q.Z.Raw, q.W.Raw), (qBack.X.Raw, qBack.Y.Raw, qBack.Z.Raw, qBack.W.Raw));

        var p = new Vector2(R(12345), R(-8388607));
        Assert.Equal(p, Converter.ToFixed(Converter.ToEngine(p)));

        // Beyond 24 significant bits single precision drops the low bits, ties to even.
        Vector3 lossy = Converter.ToFixed(Converter.ToEngine(new Vector3(R(16777217), R(16777219), R(-33554435))));
        // 16777217 and 16777219 lie halfway between floats two apart and go to the even neighbour.
        // Above 2^25 the floats are four apart, so 33554435 simply goes to the nearer 33554436.
        Assert.Equal((16777216L, 16777220L, -33554436L), (lossy.X.Raw, lossy.Y.Raw, lossy.Z.Raw));
    }
}

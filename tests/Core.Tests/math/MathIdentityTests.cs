using IM;
using FMath = IM.Math;
using Xunit;

namespace Core.Tests.math;

/// <summary>
/// Pins the results of the hot math to what every client has computed so far: a faster version must give the
/// same bits for every input, since one differing bit changes the rest of a lockstep match.
/// </summary>
public class MathIdentityTests
{
    private const int COUNT = 400_000;

    // Values around the quadrant and period boundaries, the limits of the types, and a spread of magnitudes.
    private static IEnumerable<long> Raws()
    {
        long[] edges = [0, 1, -1, FMath.HALF_PI.Raw, FMath.PI.Raw, FMath.TWO_PI.Raw, 3 * FMath.HALF_PI.Raw,
            long.MaxValue, long.MinValue, long.MaxValue >> 21, int.MaxValue, int.MinValue, 1L << 40, 1L << 62];
        foreach (long e in edges)
            for (long d = -3; d <= 3; d++)
                yield return unchecked(e + d);
        var r = new System.Random(20261228);
        for (int i = 0; i < COUNT; i++)
        {
            int shift = r.Next(0, 64);
            long v = unchecked((long)r.NextInt64() >> shift);
            yield return v;
        }
    }

    private static ulong Mix(ulong h, long v) => unchecked((h ^ (ulong)v) * 0x100000001b3UL);

    [Fact]
    public void SinCosAndTheirFastFormsKeepTheirResults()
    {
        ulong h = 0xcbf29ce484222325UL;
        foreach (long raw in Raws())
        {
            var x = Number.FromRaw(raw);
            h = Mix(h, FMath.Sin(x).Raw);
            h = Mix(h, FMath.Cos(x).Raw);
            h = Mix(h, FMath.fastCos(raw));
        }
        Assert.Equal(0xc3f6f6c1b2a0f518UL, h);
    }

    [Fact]
    public void RepeatKeepsItsResultsForTheUnitLoopAndOtherLengths()
    {
        ulong h = 0xcbf29ce484222325UL;
        long previous = 0;
        // Also around where the unit loop's shift by 21 bits overflows.
        long[] shiftLimits = [.. Enumerable.Range(-3, 7).SelectMany(d => new[] { (1L << 42) + d, -(1L << 42) + d })];
        foreach (long raw in Raws().Concat(shiftLimits))
        {
            var x = Number.FromRaw(raw);
            h = Mix(h, FMath.Repeat(x, Number.One).Raw);
            h = Mix(h, FMath.Repeat(x, Number.FromRaw(previous >> 20)).Raw);
            previous = raw;
        }
        Assert.Equal(0x486d66cdaec8a4b0UL, h);
    }

    // Repeat's general steps: the quotient's floor, the multiple taken off, the clamp into [0, length].
    private static long RepeatByQuotient(long t, long length)
    {
        Number l = Number.FromRaw(length);
        Number r = Number.FromRaw(t) - l * new Number((Number.FromRaw(t) / l).floor);
        return FMath.Clamp(r, Number.Zero, l).Raw;
    }

    [Fact]
    public void RepeatWithinOneLengthOfZeroGivesTheGeneralStepsResult()
    {
        // Around zero, the length either side, where the quotient rounds up to one and where a small negative
        // time clamps to zero; lengths of the angle wraps, tiny ones and the largest the comparisons take.
        long[] lengths = [FMath.CIRCLE.Raw, FMath.TWO_PI.Raw, FMath.HALF_CIRCLE.Raw, 1, 2, 3, 359, 360, 361,
            (1L << 21) - 1, 1L << 21, (1L << 41) - 1, 1L << 41, 123_456_789];
        var r = new System.Random(20261229);
        var cases = new List<(long T, long Length)>();
        foreach (long l in lengths)
        {
            long[] around = [0, l, -l, l - (l >> 21), l - (l >> 21) - 1, -(l >> 20), -(l >> 20) - 1, l >> 1, -(l >> 1)];
            foreach (long c in around)
                for (long d = -3; d <= 3; d++)
                    cases.Add((c + d, l));
        }
        for (int i = 0; i < 20_000; i++)
        {
            long l = r.NextInt64(1, 1L << r.Next(1, 43));
            cases.Add((r.NextInt64(-l - 2, l + 3), l));
        }
        foreach ((long t, long l) in cases)
            Assert.True(RepeatByQuotient(t, l) == FMath.Repeat(Number.FromRaw(t), Number.FromRaw(l)).Raw, $"Repeat({t}, {l})");
    }

    [Fact]
    public void SquareRootsAndNormalisedVectorsKeepTheirResults()
    {
        ulong h = 0xcbf29ce484222325UL;
        long previous = 0;
        foreach (long raw in Raws())
        {
            h = Mix(h, FMath.Sqrt(raw));
            // Components small enough that the sum of squares stays within 64 bits, as the simulation keeps them.
            long a = raw >> 34, b = previous >> 34, c = (raw ^ previous) >> 35;
            Vector3 n = new Vector3(Number.FromRaw(a), Number.FromRaw(b), Number.FromRaw(c)).normalized;
            h = Mix(Mix(Mix(h, n.X.Raw), n.Y.Raw), n.Z.Raw);
            h = Mix(h, new Vector3(Number.FromRaw(a), Number.FromRaw(b), Number.FromRaw(c)).magnitude.Raw);
            previous = raw;
        }
        Assert.Equal(0xdde295af88989780UL, h);
    }
}

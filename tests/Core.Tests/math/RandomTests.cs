/*
 * Pins the random sequence, because code that replays a seed relies on the same numbers and on the
 * same count of draws. A draw advances _curState, and value, Range and ConvertState derive their
 * results from that state. The tests therefore check the state after a call as well as the value
 * returned.
 */
using IM;
using Random = IM.Random;

namespace Core.Tests.math;

public class RandomTests
{
    [Fact]
    public void SeedOneIsTheMinimalStandardSequence()
    {
        var r = new Random(1);
        // The next state is state × 48271 mod 2147483647, so seed 1 yields the multiplier itself.
        Assert.Equal(48271L, r.RandomInt());
        Assert.Equal(182605794L, r.RandomInt());
        Assert.Equal(1291394886L, r.RandomInt());
        // Three draws came before and the loop makes 9996, so the assertion below sees the
        // 10000th.
        for (int i = 4; i < 10000; i++) r.RandomInt();
        Assert.Equal(399268537L, r.RandomInt());
    }

    [Fact]
    public void Seeds()
    {
        // A negative seed is raised by the modulus: 2147483647 - 5 = 2147483642.
        var neg = new Random(-5);
        Assert.Equal(2147483642, neg._curState);
        Assert.Equal(2147483642, neg.seed);
        var a = new Random(0);
        var b = new Random(2147483647);
        for (int i = 0; i < 5; i++) Assert.Equal(a.RandomInt(), b.RandomInt());
        // Seed 0 is stored as the modulus, which the recurrence maps to itself, so five draws
        // leave it unchanged.
        Assert.Equal(2147483647, a._curState);
        a.seed = 9;
        // Assigning seed later does not restart the sequence.
        Assert.Equal(2147483647, a._curState);
    }

    [Fact]
    public void EmptyRangesDoNotDraw()
    {
        var r = new Random(1);
        Assert.Equal(3, r.Range(3, 3));
        Assert.Equal(5, r.Range(5, 2));
        Assert.Equal(Number.Zero, r.Range(Number.Zero, Number.Zero));
        Assert.Equal(7L, r.Range(7L, 7L));
        Assert.Equal(1, r._curState);
        // A range with one possible value still draws, unlike the empty ranges above, which return
        // their lower bound.
        Assert.Equal(0, r.Range(0, 1));
        Assert.Equal(48271, r._curState);
    }

    [Fact]
    public void ValuesAndWideRanges()
    {
        var r = new Random(1);
        Assert.Equal(48271L, r.value.Raw);
        for (int i = 0; i < 2000; i++)
        {
            Number v = r.value;
            Assert.InRange(v.Raw, 0, 1048575);
            Number s = r.Range(Number.MinusOne, Number.One);
            Assert.InRange(s.Raw, -1048576, 1048575);
            // This span is 2^32 - 1 and does not fit in an int, so the width must be computed in a
            // wider type.
            int full = r.Range(int.MinValue, int.MaxValue);
            Assert.True(full < int.MaxValue);
        }
        // The next state, 182605794, leaves 4 when divided by 5, so the result is 6.
        Assert.Equal(2L + 182605794 % 5, new Random(48271).Range(2L, 7L));
        Assert.Equal(Number.FromRaw(100 + 48271 % 50), Random.ConvertState(48271, Number.FromRaw(100), Number.FromRaw(150)));
        Assert.Equal(3L, Random.ConvertState(48271, 3L, 3L));
    }

    private sealed class Recorder : IRandomTracer
    {
        public readonly List<long> States = [];
        public void OnRandomDraw(long state) => States.Add(state);
    }

    [Fact]
    public void TracerSeesEveryDraw()
    {
        var rec = new Recorder();
        var r = new Random(1) { Tracer = rec };
        r.RandomInt();
        r.Range(0, 0);
        _ = r.value;
        // The empty range reports nothing, and the tracer receives the state after the step.
        Assert.Equal([48271L, 182605794L], rec.States);
    }
}

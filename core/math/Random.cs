namespace IM;

/// <summary>Receives every generator state as it is drawn (the match tracer records them).</summary>
public interface IRandomTracer
{
    void OnRandomDraw(long state);
}

/// <summary>
/// Park–Miller minimal standard generator (multiplier 48271, modulus 2^31 - 1) by Schrage's method, so every
/// intermediate fits 32 bits. The match's only source of chance: one extra or missing draw desynchronises it.
/// </summary>
public sealed class Random
{
    public const int A = 48271;
    public const int M = 2147483647;
    public const int Q = 44488;
    public const int R = 3399;

    [Sync(0)] private int mState;
    [NotSynced] private int mSeed;
    [NotSynced] public IRandomTracer? Tracer;

    public Random(int initVal)
    {
        if (initVal < 0) initVal += M;
        mState = initVal;
        mSeed = initVal;
    }

    /// <summary>The starting state; writing it does not move the generator.</summary>
    public int seed
    {
        get => mSeed;
        set => mSeed = value;
    }

    public int _curState => mState;

    public long RandomInt()
    {
        int hi = mState / Q;
        int lo = mState - hi * Q;
        int t = unchecked(A * lo - R * hi);
        if (t < 1) t = unchecked(t + M);
        mState = t;
        Tracer?.OnRandomDraw(t);
        return t;
    }

    public int Range(int min, int max)
    {
        long width = (long)max - min;
        if (width < 1) return min;
        return (int)(min + RandomInt() % width);
    }

    public long Range(long min, long max)
    {
        long width = unchecked(max - min);
        if (width < 1) return min;
        return unchecked(min + RandomInt() % width);
    }

    public long RandomInt(long min, long max) => Range(min, max);

    public Number Range(Number min, Number max)
    {
        long width = unchecked(max.Raw - min.Raw);
        if (width < 1) return min;
        return Number.FromRaw(unchecked(min.Raw + RandomInt() % width));
    }

    /// <summary>One draw in [0, 1).</summary>
    public Number value => Range(Number.Zero, Number.One);

    public static long ConvertState(int state, long min, long max)
    {
        long width = unchecked(max - min);
        if (width < 1) return min;
        return unchecked(min + state % width);
    }

    public static Number ConvertState(int state, Number min, Number max)
    {
        long width = unchecked(max.Raw - min.Raw);
        if (width < 1) return min;
        return Number.FromRaw(unchecked(min.Raw + state % width));
    }
}

namespace Platform;

/// <summary>
/// The engine's general-purpose random source (xorshift128), for presentation and computer-controlled players; the
/// match simulation keeps its own generator. <see cref="Shared"/> is the process-wide one; it is seedable so runs
/// can be repeated.
/// </summary>
public sealed class GeneralRandom
{
    private readonly Lock mLock = new();
    private uint mX, mY, mZ, mW;

    public GeneralRandom(int seed) => InitState(seed);

    // A flow with its own statics draws from generators of its own, so another flow's draws never move its sequence.
    private static readonly FlowStatic<GeneralRandom> SHARED = new(new(Environment.TickCount), static _ => new(Environment.TickCount));
    private static readonly FlowStatic<GeneralRandom> SEEDS = new(new(Environment.TickCount ^ 0x5eed), static _ => new(Environment.TickCount ^ 0x5eed));

    public static GeneralRandom Shared => SHARED.Value;

    /// <summary>Only for the seeds of offline matches, so nothing else that draws numbers moves them.</summary>
    public static GeneralRandom Seeds => SEEDS.Value;

    public void InitState(int seed)
    {
        lock (mLock)
        {
            // SplitMix64 spreads any seed, 0 included, over a state that is never all zero.
            ulong s = unchecked((ulong)seed);
            mX = Mix(ref s);
            mY = Mix(ref s);
            mZ = Mix(ref s);
            mW = Mix(ref s) | 1;
        }
    }

    /// <summary>A value from 0 to 1, both included.</summary>
    public float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="max"/> excluded; min when the
    /// range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong width = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % width));
    }

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    private uint Next()
    {
        lock (mLock)
        {
            uint t = mX ^ (mX << 11);
            mX = mY;
            mY = mZ;
            mZ = mW;
            mW = mW ^ (mW >> 19) ^ t ^ (t >> 8);
            return mW;
        }
    }

    private static uint Mix(ref ulong s)
    {
        ulong z = unchecked(s += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (uint)((z ^ (z >> 31)) >> 16);
    }
}

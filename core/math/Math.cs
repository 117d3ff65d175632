namespace IM;

/// <summary>
/// Fixed-point function library. Every function is a pure function of its raw inputs; trigonometry reads the
/// shipped tables with no interpolation. Angles are radians unless the name says degrees.
/// </summary>
public static partial class Math
{
    public const int MUTI_FACTOR = 1048576;
    public const int TRI_IGNORE_BITS = 7;

    public static readonly Number PI = Number.FromRaw(3294198L);
    public static readonly Number TWO_PI = Number.FromRaw(6588396L);
    public static readonly Number HALF_PI = Number.FromRaw(1647099L);
    public static readonly Number QTR_CIRCLE = new(90);
    public static readonly Number HALF_CIRCLE = new(180);
    public static readonly Number CIRCLE = new(360);
    public static readonly Number MIN_LENGTH = new(-1448);
    public static readonly Number MAX_LENGTH = new(1448);
    public static readonly Number MIN_ANGLE = new Number(-128) * TWO_PI;
    public static readonly Number MAX_ANGLE = new Number(128) * TWO_PI;
    public static readonly Number MIN_RAD = new Number(-5) * TWO_PI;
    public static readonly Number MAX_RAD = new Number(5) * TWO_PI;
    public static readonly AngleComparer AngleComparer = new();

    // Entry k = floor(16 * sqrt(k)): the seed of the integer square root.
    internal static readonly long[] SqrtTable = BuildSqrtTable();

    private const long DEG2RAD_FACTOR = 74961319;
    private const long RAD2DEG_FACTOR = 246083503405;

    private static long[] BuildSqrtTable()
    {
        var table = new long[256];
        for (long k = 0, r = 0; k < 256; k++)
        {
            while ((r + 1) * (r + 1) <= 256 * k) r++;
            table[k] = r;
        }
        return table;
    }

    public static int Sign(Number x) => x.Raw < 0 ? -1 : 1;
    public static int Sign(long x) => x < 0 ? -1 : 1;
    public static int Sign(int x) => x < 0 ? -1 : 1;

    public static Number Abs(Number x) => x.Raw < 0 ? -x : x;
    public static long Abs(long x) => x < 0 ? unchecked(-x) : x;
    public static int Abs(int x) => x < 0 ? unchecked(-x) : x;

    public static Number Min(Number x, Number y) => y < x ? y : x;
    public static long Min(long x, long y) => y < x ? y : x;
    public static Number Max(Number x, Number y) => x < y ? y : x;
    public static long Max(long x, long y) => x < y ? y : x;

    public static int Clamp(int x, int min, int max) => x < min ? min : (x > max ? max : x);
    public static long Clamp(long x, long min, long max) => x < min ? min : (x > max ? max : x);
    public static Number Clamp(Number x, Number min, Number max) => x < min ? min : (x > max ? max : x);
    public static Number Clamp01(Number x) => Clamp(x, Number.Zero, Number.One);
    public static Number Clamp(Number x) => Clamp(x, Number.Zero, Number.One);

    // The factors are part of the lockstep contract; they are not the nearest integers to pi/180 and 180/pi scaled by 2^32.
    public static Number Deg2Rad(Number degrees) => Number.FromRaw(unchecked(degrees.Raw * DEG2RAD_FACTOR) >> 32);
    public static Number Rad2Deg(Number radians) => Number.FromRaw(unchecked(radians.Raw * RAD2DEG_FACTOR) >> 32);

    public static Number Repeat(Number t, Number length)
    {
        // The unit loop of normalized times: the general steps come to the fraction bits exactly while t << 21 fits.
        if (length.Raw == Number.One.Raw && t.Raw > -(1L << 42) && t.Raw < 1L << 42)
            return Number.FromRaw(t.Raw & (Number.One.Raw - 1));
        // Within one length either side of zero the quotient's floor is 0 or -1 and the general steps' rounding can
        // be told by comparisons (the angles' wrap every root-motion step, most of them of an unchanged angle).
        long l = length.Raw;
        if (l > 0 && l < 1L << 41 && t.Raw > -l && t.Raw < l)
        {
            if (t.Raw >= 0) return (t.Raw << 21) < ((1L << 21) - 1) * l ? t : Number.Zero;
            return (-t.Raw << 20) < l ? Number.Zero : Number.FromRaw(t.Raw + l);
        }
        Number q = t / length;
        int k = q.floor;
        Number r = t - length * new Number(k);
        return Clamp(r, Number.Zero, length);
    }

    public static Number Repeat(int t, int length) => Repeat(new Number(t), new Number(length));

    public static long Repeat(long t, long length)
    {
        long r = length == 0 ? t : unchecked(t - Number.IntDiv(t, length) * length);
        if (r > length) return length;
        if (r < 0) return 0;
        return r;
    }

    /// <summary>Degrees in (-180, 180].</summary>
    public static Number WrapAngle(Number angle)
    {
        Number r = Repeat(angle, CIRCLE);
        return r > HALF_CIRCLE ? r - CIRCLE : r;
    }

    public static Number WrapAngleRad(Number angle)
    {
        Number r = Repeat(angle, TWO_PI);
        return r > PI ? r - TWO_PI : r;
    }

    public static Number DeltaAngle(Number current, Number target) => WrapAngle(target - current);
    public static Number DeltaAngleRad(Number current, Number target) => WrapAngleRad(target - current);

    public static Number Lerp(Number from, Number to, Number t) => from + Clamp01(t) * (to - from);

    public static Number InverseLerp(Number from, Number to, Number value)
    {
        Number d = to - from;
        return d.Raw == 0 ? Number.Zero : (value - from) / d;
    }

    public static Number LerpAngle(Number from, Number to, Number t) => from + Clamp01(t) * DeltaAngle(from, to);
    public static Number LerpAngleRad(Number from, Number to, Number t) => from + Clamp01(t) * DeltaAngleRad(from, to);

    /// <summary>Quotient rounded to nearest, halves away from zero.</summary>
    public static int RndDiv(int x, int y)
    {
        if (y == 0) throw new DivideByZeroException();
        return (int)RndDiv((long)x, y);
    }

    public static long RndDiv(long x, long y)
    {
        if (y == 0) throw new DivideByZeroException();
        return Number.IntDiv(unchecked(x + Sign(x ^ y) * (y >> 1)), y);
    }

    /// <summary>Magnitudes divided rounding up, then signed.</summary>
    public static long CeilDiv(long x, long y)
    {
        if (y == 0) throw new DivideByZeroException();
        long ax = Abs(x), ay = Abs(y);
        long q = Number.IntDiv(ax, ay);
        if (q * ay != ax) q++;
        return Sign(x) * Sign(y) * q;
    }

    /// <summary>Floor division (rounds toward minus infinity) for every sign combination.</summary>
    public static long FloorDiv(long x, long y)
    {
        if (y == 0) throw new DivideByZeroException();
        long q = Number.IntDiv(x, y);
        if (unchecked(q * y) != x && ((x < 0) != (y < 0))) q--;
        return q;
    }

    /// <summary>Exact floor square root; -1 for a negative argument.</summary>
    public static long Sqrt(long n)
    {
        if (n < 0) return -1;
        if (n < 256) return SqrtTable[n] >> 4;
        // The hardware root is only a guess within a step or two of the answer; the integer steps below make it
        // the exact floor root whatever the guess, so every machine gets the same bits.
#pragma warning disable RS0030 // a guess only: the integer steps below decide the result
        long r = (long)double.Sqrt(n);
#pragma warning restore RS0030
        while ((ulong)r * (ulong)r > (ulong)n) r--;
        while ((ulong)(r + 1) * (ulong)(r + 1) <= (ulong)n) r++;
        return r;
    }

    public static Number Sqrt(Number n) => Number.FromRaw(Sqrt(n.Raw) << 10);

    public static void CheckLengthRange(Number x, string name) { }
    public static void CheckAngleRange(Number x, string name) { }
    public static void CheckRadRange(Number x, string name) { }
    public static void CheckRange(Number x, Number min, Number max, string name) { }
    public static void CheckRange(Vector3 v) { }
    public static void CheckRange(Vector2 v) { }

    public static void CheckRange(long x, long min, long max, string name)
    {
        if (x < min || x > max)
            throw new ArgumentOutOfRangeException(name, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Number {0}:{1} out of range:({2}, {3})", name, x, min, max));
    }

    public static void CheckRange(long x, long min, long max, string nameFmt, params object[] args) =>
        CheckRange(x, min, max, string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFmt, args));

    public static void CheckNotEqual(Number x, Number r, string name)
    {
        if (x == r)
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Number {0}:{1} equals {2}", name, x, r));
    }
}

/// <summary>Orders angles in degrees: x before y when y lies less than half a turn ahead of x.</summary>
public sealed class AngleComparer : IComparer<Number>
{
    public int Compare(Number x, Number y)
    {
        Number d = Math.DeltaAngle(x, y);
        return d.Raw == 0 ? 0 : -Math.Sign(d);
    }
}

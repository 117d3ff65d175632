/*
 * Computes trigonometric functions on fixed-point numbers by table lookup, dropping the low bits
 * of the raw value to form the index. Symmetry first folds each argument into its table's range.
 * Sine is read through the cosine and arc cosine through the arcsine.
 */
namespace IM;

public static partial class Math
{
    /// <summary>Table cosine of raw radians; at a quadrant boundary the higher quadrant applies.</summary>
    public static int fastCos(long radians)
    {
        long HALF = HALF_PI.Raw, FULL = TWO_PI.Raw;
        long a = Abs(radians);
        // The period and quadrant divisions only matter outside one turn; inside it compares give the same index.
        if ((ulong)a >= (ulong)FULL) a = Repeat(a, TWO_PI.Raw);
        if (a < HALF) return TriTable.cosTable[a >> TRI_IGNORE_BITS];
        // Mirrored about half a turn: raw 3000000 reads entry (3294198 - 3000000) >> 7 = 2298,
        // negated.
        if (a < 2 * HALF) return -TriTable.cosTable[(2 * HALF - a) >> TRI_IGNORE_BITS];
        if (a < 3 * HALF) return -TriTable.cosTable[(a - 2 * HALF) >> TRI_IGNORE_BITS];
        return TriTable.cosTable[(FULL - a) >> TRI_IGNORE_BITS];
    }

    public static int fastCos(Number radians) => fastCos(radians.Raw);
    public static Number Cos(Number x) => Number.FromRaw(fastCos(x.Raw));
    public static Number Sin(Number x) => Number.FromRaw(fastCos((HALF_PI - x).Raw));
    public static Number fastSin(Number x) => Sin(x);

    public static int fastAsin(long x)
    {
        // Magnitudes above one are clamped, so they read the entry for one.
        int entry = TriTable.asinTable[Clamp(Abs(x), 0L, Number.One.Raw) >> TRI_IGNORE_BITS];
        return x < 0 ? -entry : entry;
    }

    public static int fastAsin(Number x) => fastAsin(x.Raw);
    public static Number Asin(Number x) => Number.FromRaw(fastAsin(x.Raw));
    public static Number Acos(Number x) => HALF_PI - Number.FromRaw(fastAsin(x.Raw));

    public static Number Atan(Number x)
    {
        Number a = Abs(x);
        // Above one, atan(a) = pi/2 - atan(1/a) keeps the index within the table.
        Number c = a > Number.One
            ? HALF_PI - Number.FromRaw(TriTable.atanTable[(Number.One / a).Raw >> TRI_IGNORE_BITS])
            : Number.FromRaw(TriTable.atanTable[a.Raw >> TRI_IGNORE_BITS]);
        return x.Raw < 0 ? -c : c;
    }

    public static Number Atan2(Number y, Number x)
    {
        // Neither half-turn correction below runs for y = 0, so a negative x needs PI here; (0, 0)
        // gives zero.
        if (y.Raw == 0) return x.Raw >= 0 ? Number.Zero : PI;
        if (x.Raw == 0) return HALF_PI * new Number(Sign(y));
        Number ax = Abs(x), ay = Abs(y);
        var s = new Number(Sign(y) * Sign(x));
        Number f = ay < ax ? Atan(ay / ax) : HALF_PI - Atan(ax / ay);
        Number e = s * f;
        if (y.Raw < 0 && x.Raw < 0) return e - PI;
        // For y = 1, x = -1, e is about -pi/4, and adding PI gives 3pi/4.
        if (y.Raw > 0 && x.Raw < 0) return e + PI;
        return e;
    }
}

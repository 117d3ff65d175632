/*
 * Does arithmetic on 64-bit integers that count units of 2^-20, so 1.5 is held as 1572864.
 * Constructors and parsing scale values up to that raw form, operators work on it and rebuild
 * through FromRaw, and conversions and ToString scale back. Text in both directions relies on one
 * table of decimal bit weights, built when the type is initialized. DivisionMemo sits on top and
 * keeps one quotient, which works because division depends on nothing but the two raw operands.
 */
using System.Globalization;

namespace IM;

/// <summary>
/// Fixed-point value: signed 64-bit raw with 20 fraction bits. Every operation is defined on the raw
/// integer with its exact rounding and wrap-around, because all clients must compute identical bits.
/// </summary>
public struct Number : IEquatable<Number>, IComparable<Number>, IFormattable
{
    public const int FRACTION_BITS = 20;
    public const int INTEGER_BITS = 44;
    public const long FRACTION_MASK = 0xFFFFF;
    public const long INTEGER_MASK = -1048576;
    public const long FRACTION_RANGE = 1048576;
    public const long MIN_INTEGER = -8796093022208;
    public const long MAX_INTEGER = 8796093022207;
    public const int TRANS_BITS = 19;

    private const long HALF_RAW = 524288;

    // Entry k: decimal weight of fraction bit 19 - k, scaled by 10^19 and truncated.
    public static readonly ulong[] TransTable = BuildTransTable();
    /// <summary>
    /// The raw values are the int limits, giving just under 2048 here and exactly -2048 below. They
    /// do not bound Raw, whose whole part can run from MIN_INTEGER to MAX_INTEGER.
    /// </summary>
    public static readonly Number MaxValue = FromRaw(2147483647L);
    public static readonly Number MinValue = FromRaw(-2147483648L);
    public static readonly Number Zero = FromRaw(0L);
    public static readonly Number One = FromRaw(1048576L);
    public static readonly Number MinusOne = FromRaw(-1048576L);
    public static readonly Number Epsilon = FromRaw(1L);
    public static readonly Number Two = FromRaw(2097152L);
    public static readonly Number Half = FromRaw(524288L);
    /// <summary>
    /// One millionth rounds to one raw unit, (1048576 + 500000) / 1000000 = 1, so the default
    /// tolerance equals Epsilon.
    /// </summary>
    public static readonly Number Deviation = new(0, 1);
    public static readonly NumberComparer Comparer = new();

    public long Raw;

    /// <summary>
    /// Values outside MIN_INTEGER to MAX_INTEGER lose their top bits and wrap; the int overload
    /// cannot overflow.
    /// </summary>
    public Number(long i) { Raw = unchecked(i << FRACTION_BITS); }

    public Number(int i) { Raw = (long)i << FRACTION_BITS; }

    /// <summary>i whole units plus f millionths; the millionths round to the nearest raw unit.</summary>
    public Number(int i, int f)
    {
        // Negative when just one of the arguments is: (-1, 500000) is -1.5 and (0, -500000) is
        // -0.5.
        long sign = (i ^ f) < 0 ? -1 : 1;
        // Widening before the negation keeps int.MinValue right.
        long absI = i < 0 ? -(long)i : i;
        long absF = f < 0 ? -(long)f : f;
        // Adding half the divisor makes the integer division round. 500000 gives 524288, and a
        // million or more carries into the whole part.
        long frac = (absF * FRACTION_RANGE + 500000) / 1000000;
        Raw = unchecked(sign * (absI * FRACTION_RANGE + frac));
    }

    /// <summary>
    /// Entries run 5 * 10^18, 2.5 * 10^18 and so on. 10^19 has nineteen factors of two, so only the
    /// last entry, shifted by twenty, loses anything: one half.
    /// </summary>
    private static ulong[] BuildTransTable()
    {
        var table = new ulong[20];
        ulong ten19 = 10000000000000000000UL;
        for (int k = 0; k < 20; k++) table[k] = ten19 >> (k + 1);
        return table;
    }

    public static Number FromRaw(long x) => new() { Raw = x };
    public static Number FromRaw(int x) => new() { Raw = x };

    public static implicit operator Number(int i) => new(i);
    public static implicit operator Number(long i) => new(i);
    /// <summary>
    /// Passes through int, so values from 2^31 up turn negative: 4294967295 gives -1.
    /// </summary>
    public static implicit operator Number(uint i) => new(unchecked((int)i));

    public static explicit operator int(Number n) => n.truncate;

    /// <summary>
    /// The masked fraction is not negative and the shift floors, so -1.5 is put together as 0.5 +
    /// -2.
    /// </summary>
    public static explicit operator double(Number n) =>
        (double)(n.Raw & FRACTION_MASK) * (1.0 / FRACTION_RANGE) + (double)(n.Raw >> FRACTION_BITS);

    public static explicit operator float(Number n) => (float)(double)n;

    /// <summary>
    /// The arithmetic shift rounds down, also below zero: -1.5 gives -2.
    /// </summary>
    public readonly int floor => unchecked((int)(Raw >> FRACTION_BITS));
    public readonly int ceiling => unchecked((int)((Raw + FRACTION_MASK) >> FRACTION_BITS));
    /// <summary>
    /// Halves go up: 1.5 gives 2 and -1.5 gives -1.
    /// </summary>
    public readonly int round => unchecked((int)((Raw + HALF_RAW) >> FRACTION_BITS));
    /// <summary>
    /// Adding the mask turns the floor into a ceiling for negative values, so both signs are cut
    /// towards zero: -1.5 gives -1.
    /// </summary>
    public readonly int truncate => unchecked((int)((Raw > 0 ? Raw : Raw + FRACTION_MASK) >> FRACTION_BITS));

    public static Number operator +(Number a) => a;
    public static Number operator -(Number a) => FromRaw(unchecked(-a.Raw));
    public static Number operator +(Number a, Number b) => FromRaw(unchecked(a.Raw + b.Raw));
    public static Number operator -(Number a, Number b) => FromRaw(unchecked(a.Raw - b.Raw));
    /// <summary>
    /// The raw product has 40 fraction bits, so half a unit is added and 20 bits are shifted off.
    /// Only 64 bits are kept: the result wraps once the true product reaches 2^23, as in 4096 *
    /// 2048.
    /// </summary>
    public static Number operator *(Number a, Number b) => FromRaw(unchecked((a.Raw * b.Raw + HALF_RAW) >> FRACTION_BITS));

    public static Number operator /(Number a, Number b)
    {
        if (b.Raw == 0) return Zero;
        // The quotient is taken with one extra bit, which then rounds it. For 2 / 3 it is 1398101,
        // and (1398101 + 1) >> 1 is 699051. The shifted dividend wraps once a reaches 2^22.
        return FromRaw((IntDiv(unchecked(a.Raw << 21), b.Raw) + 1) >> 1);
    }

    public static Number operator %(Number a, Number b)
    {
        if (b.Raw == 0) return a;
        // The processor's remainder overflows for long.MinValue and -1, and .NET raises an
        // exception; the answer is 0 for every dividend.
        if (b.Raw == -1) return Zero;
        return FromRaw(a.Raw % b.Raw);
    }

    public static Number operator <<(Number a, int n) => FromRaw(a.Raw << n);
    public static Number operator >>(Number a, int n) => FromRaw(a.Raw >> n);

    public static bool operator <(Number a, Number b) => a.Raw < b.Raw;
    public static bool operator <=(Number a, Number b) => a.Raw <= b.Raw;
    public static bool operator >(Number a, Number b) => a.Raw > b.Raw;
    public static bool operator >=(Number a, Number b) => a.Raw >= b.Raw;
    public static bool operator ==(Number a, Number b) => a.Raw == b.Raw;
    public static bool operator !=(Number a, Number b) => a.Raw != b.Raw;

    /// <summary>Truncating signed division that never traps: x / 0 is 0 and the most negative value / -1 is itself.</summary>
    internal static long IntDiv(long x, long y)
    {
        if (y == 0) return 0;
        if (y == -1) return unchecked(-x);
        return x / y;
    }

    public readonly bool Equals(Number other) => Raw == other.Raw;
    public readonly bool Equals(int other) => Raw == (long)other << FRACTION_BITS;
    public override readonly bool Equals(object? obj) => obj is Number n && n.Raw == Raw;
    public override readonly int GetHashCode() => unchecked((int)Raw ^ (int)(Raw >> 32));
    public readonly int CompareTo(Number rhs) => Raw < rhs.Raw ? -1 : (Raw > rhs.Raw ? 1 : 0);

    public static Number Max(Number a, Number b) => a <= b ? b : a;
    public static Number Min(Number a, Number b) => a >= b ? b : a;

    public static bool Approximately(Number lhs, Number rhs, Number dev)
    {
        long d = unchecked(lhs.Raw - rhs.Raw);
        if (d < 0) d = unchecked(-d);
        // The bound is included: a difference of exactly dev passes.
        return d <= dev.Raw;
    }

    public static bool Approximately(Number lhs, Number rhs) => Approximately(lhs, rhs, Deviation);

    /// <summary>Exact decimal text, up to 19 fraction digits.</summary>
    public override readonly string ToString()
    {
        // For long.MinValue the negation wraps to itself, and the cast then reads it as 2^63, the
        // right magnitude.
        ulong mag = Raw < 0 ? unchecked((ulong)(-Raw)) : (ulong)Raw;
        ulong whole = mag >> FRACTION_BITS;
        ulong frac = mag & FRACTION_MASK;
        string text;
        if (frac == 0)
        {
            text = whole.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            ulong sum = 0;
            for (int b = 19; b >= 0; b--)
                if ((frac & (1UL << b)) != 0) sum += TransTable[19 - b];
            // The padding keeps leading zeros: 0.0625 sums to an 18-digit number starting with
            // 625, which would otherwise read as 0.625.
            string digits = sum.ToString(CultureInfo.InvariantCulture).PadLeft(19, '0').TrimEnd('0');
            text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", whole, digits);
        }
        return Raw < 0 ? string.Format(CultureInfo.InvariantCulture, "-{0}", text) : text;
    }

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>"R" gives the raw integer; any other format goes through single precision, as debug and file texts expect.</summary>
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        if (string.IsNullOrEmpty(format)) return ToString();
        if (format == "R") return Raw.ToString(CultureInfo.InvariantCulture);
#pragma warning disable RS0030 // text for people and debug files, never read back into the simulation
        return ((float)this).ToString(format, provider ?? CultureInfo.InvariantCulture);
#pragma warning restore RS0030
    }

    public static bool TryParse(string? text, out Number result)
    {
        result = Zero;
        return text != null && TryParse(text.AsSpan(), out result);
    }

    /// <summary>The same rules as the string form, without allocating: the simulation parses table texts mid-step.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Number result)
    {
        result = Zero;
        text = text.Trim();
        bool negative = false;
        // The sign is taken off first because the whole part of "-0.5" parses to 0, which cannot
        // carry it.
        if (text.StartsWith('-'))
        {
            negative = true;
            text = text[1..];
        }
        int dot = text.IndexOf('.');
        long raw;
        if (dot >= 0)
        {
            ReadOnlySpan<char> fraction = text[(dot + 1)..];
            if (fraction.Contains('.')) return false;
            if (!long.TryParse(text[..dot], NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole)) return false;
            // The weights are scaled to 19 digits; a longer fraction is rejected, not cut.
            if (fraction.Length > 19) return false;
            // Zeros on the right bring the digits to that scale: "25" becomes 25 and seventeen
            // zeros. "5." therefore has a fraction of 0, while ".5" has already failed on its
            // empty whole part.
            Span<char> padded = stackalloc char[19];
            padded.Fill('0');
            fraction.CopyTo(padded);
            if (!ulong.TryParse(padded, NumberStyles.None, CultureInfo.InvariantCulture, out ulong dec)) return false;
            // The OR acts as an addition, since the shifted whole part has 20 clear low bits and
            // the fraction stays below 2^20.
            raw = unchecked((whole << FRACTION_BITS) | (long)ParseFracPart(dec));
        }
        else
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole)) return false;
            raw = unchecked(whole << FRACTION_BITS);
        }
        // The sign is applied by negation: multiplying by minus one in fixed point would wrap whole parts of 2^23 and more.
        result = FromRaw(negative ? unchecked(-raw) : raw);
        return true;
    }

    public static Number Parse(string? text)
    {
        // Null ends up here too, so it gives a FormatException.
        if (!TryParse(text, out Number result))
            throw new FormatException("Number.Parse: Illegal format " + text);
        return result;
    }

    /// <summary>19 decimal digits to 20 fraction bits, truncating.</summary>
    internal static int ParseFracPart(ulong dec)
    {
        int bits = 0;
        // Takes the weights from one half downwards and keeps the remainder. For .25 the first is
        // too large and the second fits exactly, setting bit 18: 262144. Truncation makes "0.1"
        // 104857, one less than new Number(0, 100000).
        for (int k = 0; k < 20; k++)
        {
            if (dec >= TransTable[k]) bits |= 1 << (19 - k);
            dec %= TransTable[k];
        }
        return bits;
    }
}

public sealed class NumberComparer : IComparer<Number>
{
    public int Compare(Number x, Number y) => x.Raw < y.Raw ? -1 : (x.Raw > y.Raw ? 1 : 0);
}

/// <summary>
/// Remembers the last quotient, for a division repeated with the same operands step after step; the result is
/// always exactly <c>a / b</c> (the empty memo holds 0 / 0, which is 0).
/// </summary>
public struct DivisionMemo
{
    private Number mA;
    private Number mB;
    private Number mQuotient;

    /// <summary>
    /// Updates the struct itself, so keep it in a writable field: on a copy or through a readonly
    /// field the new quotient is lost.
    /// </summary>
    public Number Divide(Number a, Number b)
    {
        if (a.Raw != mA.Raw || b.Raw != mB.Raw)
        {
            mA = a;
            mB = b;
            mQuotient = a / b;
        }
        return mQuotient;
    }
}

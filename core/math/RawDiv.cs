namespace IM;

/// <summary>64-bit raw quotient that never traps.</summary>
internal static class RawDiv
{
    /// <summary>Truncating quotient; a zero divisor gives 0 and long.MinValue / -1 wraps to itself.</summary>
    public static long Quotient(long a, long b) => b switch
    {
        0 => 0,
        -1 => unchecked(-a),
        _ => a / b,
    };
}

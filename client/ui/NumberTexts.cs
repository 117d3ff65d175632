using System.Globalization;

namespace Client.UI;

/// <summary>
/// Texts of the small numbers the HUD shows every frame (a count-down in tenths, two-digit seconds), made once per
/// value and kept: a value that changes each frame then allocates nothing, and the same value is the same string,
/// so its text is not laid out again.
/// </summary>
public static class NumberTexts
{
    /// <summary>Values kept per kind; larger ones are formatted each time.</summary>
    public const int CACHED = 1000;

    private static readonly string?[] TENTHS = new string?[CACHED];
    private static readonly string?[] TWO_DIGITS = new string?[CACHED];

    /// <summary>The value in tenths as "0.0" text ("12.3" for 123); negative counts as 0.</summary>
    public static string Tenths(int tenths)
    {
        tenths = Math.Max(0, tenths);
        if (tenths >= CACHED)
            return MakeTenths(tenths);
        return TENTHS[tenths] ??= MakeTenths(tenths);
    }

    /// <summary>Seconds rounded to the nearest tenth, the same as formatting with "F1".</summary>
    public static int ToTenths(float seconds) =>
        float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Round(seconds * 10, MidpointRounding.AwayFromZero), 0, int.MaxValue) : 0;

    /// <summary>The whole value with at least two digits ("07"); negative counts as 0.</summary>
    public static string TwoDigits(int value)
    {
        value = Math.Max(0, value);
        if (value >= CACHED)
            return value.ToString("00", CultureInfo.InvariantCulture);
        return TWO_DIGITS[value] ??= value.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the tenths texts from 0 up to <paramref name="tenths"/> now, so a count-down from there allocates nothing.</summary>
    public static void PrepareTenths(int tenths)
    {
        for (int i = Math.Min(Math.Max(0, tenths), CACHED - 1); i >= 0; i--)
            TENTHS[i] ??= MakeTenths(i);
    }

    private static string MakeTenths(int tenths) =>
        string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}");
}

using Raylib_cs;

namespace Client.UI;

/// <summary>Glyph measures of the font that <see cref="Platform.UI.Text"/> draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Whole pixels the pen moves after the character at <paramref name="fontSize"/>.</summary>
    int Advance(char c, int fontSize);

    /// <summary>The width the text takes on one line at <paramref name="fontSize"/>.</summary>
    float Width(string text, int fontSize);
}

/// <summary>Where the text widgets take their measures; tests and headless runs may install their own.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new DefaultFontMeasurer();
}

/// <summary>
/// Raylib's default font while a window is open. Without one the font is not loaded, so an estimate of the same
/// proportions is used instead (half the size per glyph, plus the font's spacing of a tenth of the size).
/// </summary>
public sealed class DefaultFontMeasurer : ITextMeasurer
{
    private bool mNoNativeLibrary;

    public int Advance(char c, int fontSize)
    {
        int spacing = Math.Max(1, fontSize / 10);
        if (!WindowReady())
            return fontSize / 2 + spacing;
        return Raylib.MeasureText(c.ToString(), fontSize) + spacing;
    }

    public float Width(string text, int fontSize)
    {
        if (text.Length == 0)
            return 0;
        if (!WindowReady())
        {
            int sum = 0;
            foreach (char c in text)
                sum += Advance(c, fontSize);
            return sum - Math.Max(1, fontSize / 10); // no spacing after the last glyph
        }
        return Raylib.MeasureText(text, fontSize);
    }

    private bool WindowReady()
    {
        if (mNoNativeLibrary)
            return false;
        try
        {
            return Raylib.IsWindowReady();
        }
        catch (DllNotFoundException)
        {
            mNoNativeLibrary = true;
            return false;
        }
    }
}

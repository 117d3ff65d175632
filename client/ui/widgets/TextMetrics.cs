using Platform;
using Platform.UI;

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
    private static readonly FlowStatic<ITextMeasurer> MEASURER = new(new DefaultFontMeasurer());

    public static ITextMeasurer Measurer
    {
        get => MEASURER.Value;
        set => MEASURER.Value = value;
    }
}

/// <summary>
/// The measures of <see cref="Font.Default"/>, the font texts draw with; the font is rasterised on the CPU, so
/// they hold with or without a window. Before a default font is set, an estimate of half the size a glyph.
/// </summary>
public sealed class DefaultFontMeasurer : ITextMeasurer
{
    public int Advance(char c, int fontSize)
        => Font.Default is { } font ? font.GetFace(fontSize).Advance(c) : Math.Max(1, fontSize / 2);

    public float Width(string text, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Font.Default is { } font)
            return font.GetFace(fontSize).Measure(text);
        return text.Length * Math.Max(1, fontSize / 2);
    }
}

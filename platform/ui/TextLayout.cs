using Raylib_cs;

namespace Platform.UI;

/// <summary>One placed character: its pen position in pixels from the start of its line, and its style; it is drawn
/// from the face of its font at <see cref="Size"/> em pixels.</summary>
public readonly record struct LaidGlyph(int Codepoint, int X, int Advance, int Line, Color? Tint, bool Bold, int Size = 0,
    bool Italic = false);

/// <summary>A line of a layout: its glyphs, its width in pixels without trailing spaces, and where it sits: its top
/// from the top of the layout, its baseline below that top, and its height (the tallest size on it).</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, int Width, int Top = 0, int Ascent = 0, int Height = 0);

/// <summary>
/// Breaks a text into lines for a face: at line feeds, and with a wrap width between words (a word wider than the
/// whole width is broken between characters). With rich text, the tags &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; (N in the units of the text's font size) and their closing tags are read
/// and not shown: a sized run measures with the face of its size, and a line is as high as its tallest run. Other
/// text in angle brackets stays as it is. The lists are reused, so laying out again allocates nothing once they
/// have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<LaidGlyph> mGlyphs = [];
    private readonly List<TextLine> mLines = [];
    private readonly List<Color> mColors = [];
    private readonly List<int> mSizeTags = []; // em pixels of the open size tags
    private readonly List<int> mSizes = [];
    private readonly List<FontFace> mPrepared = [];
    private FontFace? mFace;
    private float mSpacing = 1;

    public IReadOnlyList<LaidGlyph> Glyphs => mGlyphs;

    public IReadOnlyList<TextLine> Lines => mLines;

    /// <summary>The distance between lines of the text's own size.</summary>
    public int LineHeight { get; private set; }

    /// <summary>The widest line, in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>All lines, in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>The em sizes the glyphs are drawn at, the text's own first; one unless size tags change it.</summary>
    public IReadOnlyList<int> Sizes => mSizes;

    /// <summary>Lays out <paramref name="text"/> in <paramref name="face"/> (sized runs in other faces of its font);
    /// <paramref name="wrapWidth"/> of 0 or less keeps each line whole. <paramref name="sizeScale"/> turns a size
    /// tag's units into pixels.</summary>
    public void Build(ReadOnlySpan<char> text, FontFace face, int wrapWidth, bool richText, float lineSpacing = 1,
        float sizeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(face);
        PrepareGlyphs(text, face, richText, sizeScale);
        mGlyphs.Clear();
        mLines.Clear();
        mColors.Clear();
        mSizeTags.Clear();
        mSizes.Clear();
        mSizes.Add(face.EmPixels);
        mFace = face;
        mSpacing = lineSpacing;
        LineHeight = Math.Max(1, (int)MathF.Round(face.LineHeight * lineSpacing));
        Width = Height = 0;
        FontFace current = face;
        int bold = 0, italic = 0;
        int lineStart = 0, pen = 0, inkEnd = 0;
        int breakAt = -1; // first glyph after the last space of the line
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, ref bold, ref italic, sizeScale, out int tagLength))
            {
                i += tagLength - 1;
                current = mSizeTags.Count > 0 ? face.Font.GetFace(mSizeTags[^1]) : face;
                if (!mSizes.Contains(current.EmPixels))
                    mSizes.Add(current.EmPixels);
                continue;
            }
            int c = FontFace.CodepointAt(text, ref i);
            if (c == '\r')
                continue;
            if (c == '\n')
            {
                EndLine(lineStart, mGlyphs.Count, inkEnd);
                lineStart = mGlyphs.Count;
                pen = inkEnd = 0;
                breakAt = -1;
                continue;
            }
            int advance = current.Advance(c);
            if (wrapWidth > 0 && c != ' ' && pen + advance > wrapWidth && mGlyphs.Count > lineStart)
            {
                int from = breakAt > lineStart && breakAt < mGlyphs.Count ? breakAt : mGlyphs.Count;
                EndLine(lineStart, from, InkEnd(lineStart, from));
                lineStart = from;
                // The carried word starts the new line.
                int shift = from < mGlyphs.Count ? mGlyphs[from].X : pen;
                for (int g = from; g < mGlyphs.Count; g++)
                    mGlyphs[g] = mGlyphs[g] with { X = mGlyphs[g].X - shift, Line = mLines.Count };
                pen -= shift;
                inkEnd = pen;
                breakAt = -1;
            }
            if (c == ' ' && pen == 0 && mLines.Count > 0 && lineStart == mGlyphs.Count && !AfterLineFeed(text, i))
                continue; // a wrapped line does not start with the space it broke at
            mGlyphs.Add(new LaidGlyph(c, pen, advance, mLines.Count, mColors.Count > 0 ? mColors[^1] : null, bold > 0,
                current.EmPixels, italic > 0));
            pen += advance;
            if (c == ' ')
                breakAt = mGlyphs.Count;
            else
                inkEnd = pen;
        }
        EndLine(lineStart, mGlyphs.Count, inkEnd);
    }

    // The new characters of each face the text uses are rasterised together before the layout asks for them one by
    // one; the tags are read as the layout reads them, so their own characters are not rasterised.
    private void PrepareGlyphs(ReadOnlySpan<char> text, FontFace face, bool richText, float sizeScale)
    {
        mPrepared.Clear();
        mPrepared.Add(face);
        mSizeTags.Clear();
        mColors.Clear();
        FontFace current = face;
        int bold = 0, italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (richText && text[i] == '<' && TryTag(text, i, ref bold, ref italic, sizeScale, out int tagLength))
            {
                i += tagLength - 1;
                current = mSizeTags.Count > 0 ? face.Font.GetFace(mSizeTags[^1]) : face;
                if (!mPrepared.Contains(current))
                    mPrepared.Add(current);
                continue;
            }
            int c = FontFace.CodepointAt(text, ref i);
            if (c is not ('\r' or '\n'))
                current.Want(c);
        }
        foreach (FontFace prepared in mPrepared)
            prepared.RasteriseWanted();
        mPrepared.Clear();
    }

    private static bool AfterLineFeed(ReadOnlySpan<char> text, int i)
    {
        for (int j = i - 1; j >= 0; j--)
            if (text[j] != ' ')
                return text[j] == '\n';
        return true;
    }

    private int InkEnd(int from, int to)
    {
        for (int g = to - 1; g >= from; g--)
            if (mGlyphs[g].Codepoint != ' ')
                return mGlyphs[g].X + mGlyphs[g].Advance;
        return 0;
    }

    private void EndLine(int first, int end, int width)
    {
        FontFace face = mFace!;
        int ascent = face.Ascent, height = face.LineHeight;
        if (mSizes.Count > 1 && end > first)
        {
            // A line is as high as its tallest run, with the baseline under the highest ascent.
            ascent = height = 0;
            for (int g = first; g < end; g++)
            {
                FontFace run = mGlyphs[g].Size == face.EmPixels ? face : face.Font.GetFace(mGlyphs[g].Size);
                ascent = Math.Max(ascent, run.Ascent);
                height = Math.Max(height, run.LineHeight);
            }
        }
        height = Math.Max(1, (int)MathF.Round(height * mSpacing));
        mLines.Add(new TextLine(first, end - first, width, Height, ascent, height));
        Width = Math.Max(Width, width);
        Height += height;
    }

    private bool TryTag(ReadOnlySpan<char> text, int at, ref int bold, ref int italic, float sizeScale, out int length)
    {
        length = 0;
        int close = text[at..].IndexOf('>');
        if (close < 0)
            return false;
        ReadOnlySpan<char> tag = text.Slice(at + 1, close - 1);
        length = close + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            bold++;
        else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            bold = Math.Max(0, bold - 1);
        else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
            italic++;
        else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
            italic = Math.Max(0, italic - 1);
        else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (mSizeTags.Count > 0)
                mSizeTags.RemoveAt(mSizeTags.Count - 1);
        }
        else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.None, null, out int size) || size <= 0)
                return false;
            mSizeTags.Add(Math.Clamp((int)MathF.Round(size * sizeScale), 1, 512));
        }
        else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (mColors.Count > 0)
                mColors.RemoveAt(mColors.Count - 1);
        }
        else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"'), out Color color))
            mColors.Add(color);
        else
            return false;
        return true;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of the usual colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint rgba))
                return false;
            if (hex.Length == 6)
                rgba = (rgba << 8) | 0xFF;
            color = new Color((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            return true;
        }
        Color? named = value switch
        {
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => new Color(255, 0, 0, 255),
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color(0, 128, 0, 255),
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => new Color(0, 0, 255, 255),
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new Color(255, 255, 0, 255),
            _ when value.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(255, 165, 0, 255),
            _ when value.Equals("grey", StringComparison.OrdinalIgnoreCase)
                   || value.Equals("gray", StringComparison.OrdinalIgnoreCase) => new Color(128, 128, 128, 255),
            _ when value.Equals("cyan", StringComparison.OrdinalIgnoreCase) => new Color(0, 255, 255, 255),
            _ when value.Equals("purple", StringComparison.OrdinalIgnoreCase) => new Color(128, 0, 128, 255),
            _ => null,
        };
        if (named is not { } found)
            return false;
        color = found;
        return true;
    }
}

using System.Buffers.Binary;
using Raylib_cs;
using Texture2D = Platform.Render.Texture2D;

namespace Platform.UI;

/// <summary>
/// A TrueType font from its file bytes. Text is drawn from a <see cref="FontFace"/> per pixel size, each with its own
/// glyph atlas; faces are made on first use and kept, so drawing the same texts again allocates nothing.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, FontFace> mFaces = [];

    private Font(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        Name = name;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>What texts without a font of their own draw with; the client sets it from its font bundle.</summary>
    public static Font? Default { get; set; }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>Design units of the font's em square, and its vertical metrics in them (descender below zero).</summary>
    public int UnitsPerEm { get; }

    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Parses the header tables; null with an error when the bytes are not a TrueType or OpenType font.</summary>
    public static Font? FromBytes(byte[] data, out string? error, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        error = null;
        ReadOnlySpan<byte> span = data;
        if (span.Length < 12)
        {
            error = "too short for a font file";
            return null;
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            error = "not a TrueType or OpenType font";
            return null;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > span.Length)
                break;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span[record..]);
            int offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]), int.MaxValue);
            if (tag == 0x68656164) // head
                head = offset;
            else if (tag == 0x68686561) // hhea
                hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 54 > span.Length || hhea + 36 > span.Length)
        {
            error = "font has no readable head and hhea tables";
            return null;
        }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        if (unitsPerEm <= 0 || ascender <= descender)
        {
            error = "font metrics out of range";
            return null;
        }
        return new Font(name, data, unitsPerEm, ascender, descender, lineGap);
    }

    /// <summary>The face whose em square is <paramref name="emPixels"/> pixels high (at least 1, at most 512).</summary>
    public FontFace GetFace(int emPixels)
    {
        emPixels = Math.Clamp(emPixels, 1, 512);
        if (!mFaces.TryGetValue(emPixels, out FontFace? face))
            mFaces.Add(emPixels, face = new FontFace(this, emPixels));
        return face;
    }
}

/// <summary>One glyph of a face: where it lies in the atlas and how it sits on the pen (pixels, y down).</summary>
public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>What layout needs of a face: advances and line metrics in pixels.</summary>
public interface IGlyphMetrics
{
    int Advance(int codepoint);

    /// <summary>Distance between the baselines of two lines.</summary>
    int LineHeight { get; }

    /// <summary>From the top of a line to its baseline.</summary>
    int Ascent { get; }
}

/// <summary>
/// A font at one pixel size: glyphs rasterised on the CPU into an RGBA atlas (white, coverage in alpha) that the UI
/// draws from. Latin-1 is rasterised at once; any other character when first asked for, so a new character costs
/// one rasterisation and later ones nothing.
/// </summary>
public sealed class FontFace : IGlyphMetrics
{
    private const int FIRST_ATLAS_SIZE = 256;
    private const int MAX_ATLAS_SIZE = 4096;
    private const int PADDING = 1;

    private readonly Font mFont;
    private readonly Dictionary<int, Glyph> mGlyphs = [];
    private readonly int mRasterSize;
    private int mShelfX = PADDING, mShelfY = PADDING, mShelfHeight;

    internal FontFace(Font font, int emPixels)
    {
        mFont = font;
        EmPixels = emPixels;
        float scale = (float)emPixels / font.UnitsPerEm;
        // The rasteriser sizes a font by ascender minus descender.
        mRasterSize = Math.Max(1, (int)MathF.Round((font.Ascender - font.Descender) * scale));
        Ascent = (int)MathF.Round(font.Ascender * scale);
        LineHeight = Math.Max(1, (int)MathF.Round((font.Ascender - font.Descender + font.LineGap) * scale));
        Atlas = new Texture2D(FIRST_ATLAS_SIZE, FIRST_ATLAS_SIZE) { Name = $"{font.Name}@{emPixels}" };
        Span<int> latin = stackalloc int[95 + 96];
        int n = 0;
        for (int c = 32; c < 127; c++)
            latin[n++] = c;
        for (int c = 160; c < 256; c++)
            latin[n++] = c;
        Rasterise(latin);
    }

    public int EmPixels { get; }

    public int LineHeight { get; }

    public int Ascent { get; }

    /// <summary>Replaced by a larger texture when the glyphs outgrow it.</summary>
    public Texture2D Atlas { get; private set; }

    public Glyph GetGlyph(int codepoint)
    {
        if (mGlyphs.TryGetValue(codepoint, out Glyph glyph))
            return glyph;
        Span<int> one = [codepoint];
        Rasterise(one);
        return mGlyphs[codepoint];
    }

    public int Advance(int codepoint) => GetGlyph(codepoint).Advance;

    /// <summary>The width of one line of plain text, in pixels.</summary>
    public int Measure(ReadOnlySpan<char> text)
    {
        int width = 0;
        for (int i = 0; i < text.Length; i++)
            width += Advance(CodepointAt(text, ref i));
        return width;
    }

    /// <summary>The character at <paramref name="i"/>, joining a surrogate pair (and moving past its second half).</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    private unsafe void Rasterise(ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* infos;
        // The rasteriser warns of every glyph taller than the size asked for (accents, bars), which is normal.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = mFont.Data)
            fixed (int* points = codepoints)
                infos = Raylib.LoadFontData(data, mFont.Data.Length, mRasterSize, points, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the level the window host runs at
        }
        if (infos == null)
        {
            // A font the rasteriser cannot read still measures: every glyph empty, half an em wide.
            foreach (int c in codepoints)
                mGlyphs[c] = new Glyph(0, 0, 0, 0, 0, 0, EmPixels / 2);
            return;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
                Place(codepoints[i], infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        Atlas.Apply();
    }

    private unsafe void Place(int codepoint, GlyphInfo info)
    {
        int width = info.Image.Width, height = info.Image.Height;
        if (info.Image.Data == null || width <= 0 || height <= 0 || codepoint == ' ')
        {
            mGlyphs[codepoint] = new Glyph(0, 0, 0, 0, info.OffsetX, info.OffsetY, info.AdvanceX);
            return;
        }
        if (mShelfX + width + PADDING > Atlas.Width)
        {
            mShelfX = PADDING;
            mShelfY += mShelfHeight + PADDING;
            mShelfHeight = 0;
        }
        while (mShelfY + height + PADDING > Atlas.Height || width + 2 * PADDING > Atlas.Width)
            Grow();
        byte* coverage = (byte*)info.Image.Data;
        byte[] pixels = Atlas.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int at = ((mShelfY + y) * Atlas.Width + mShelfX + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = coverage[y * width + x];
            }
        mGlyphs[codepoint] = new Glyph(mShelfX, mShelfY, width, height, info.OffsetX, info.OffsetY, info.AdvanceX);
        mShelfX += width + PADDING;
        mShelfHeight = Math.Max(mShelfHeight, height);
    }

    // Wider first, then taller; the old rows keep their place, so glyphs already laid out stay valid.
    private void Grow()
    {
        Texture2D old = Atlas;
        int width = old.Width, height = old.Height;
        if (width < MAX_ATLAS_SIZE && width <= height)
            width *= 2;
        else if (height < MAX_ATLAS_SIZE)
            height *= 2;
        else
            throw new InvalidOperationException($"glyph atlas of {mFont.Name} at {EmPixels} px is full");
        var grown = new Texture2D(width, height) { Name = old.Name };
        for (int y = 0; y < old.Height; y++)
            Array.Copy(old.Pixels, y * old.Width * 4, grown.Pixels, y * width * 4, old.Width * 4);
        if (width != old.Width)
        {
            // Rows were packed against the old width: start a fresh shelf below them.
            mShelfX = PADDING;
            mShelfY += mShelfHeight + PADDING;
            mShelfHeight = 0;
        }
        Atlas = grown;
        old.Dispose();
    }
}

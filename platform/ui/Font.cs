using System.Buffers.Binary;
using Raylib_cs;
using Texture2D = Platform.Render.Texture2D;

namespace Platform.UI;

/// <summary>
/// A TrueType font from its file bytes (a collection gives its first font). Text is drawn from a
/// <see cref="FontFace"/> per pixel size, all packing their glyphs into the font's one atlas; faces are made on
/// first use and kept, so drawing the same texts again allocates nothing.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, FontFace> mFaces = [];
    private readonly int mCmap; // the character map subtable in use, or -1
    private GlyphAtlas? mAtlas;
    private static readonly FlowStatic<Font?> DEFAULT = new(null);
    private static readonly FlowStatic<Font?> FALLBACK = new(null);

    private Font(string name, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int cmap)
    {
        Name = name;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        mCmap = cmap;
    }

    /// <summary>What texts without a font of their own draw with; the client sets it from its font bundle.</summary>
    public static Font? Default
    {
        get => DEFAULT.Value;
        set => DEFAULT.Value = value;
    }

    /// <summary>Where every font takes the characters it has no glyph for (a system font with CJK glyphs); their
    /// glyphs go into the atlas of the face asking, so a text still draws from one texture. Null: none.</summary>
    public static Font? Fallback
    {
        get => FALLBACK.Value;
        set
        {
            if (ReferenceEquals(FALLBACK.Value, value))
                return;
            FALLBACK.Value = value;
            FallbackRevision++;
        }
    }

    /// <summary>Changes with <see cref="Fallback"/>, so faces drop the stand-ins they drew for missing glyphs.</summary>
    internal static int FallbackRevision { get; private set; }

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
        if (version == 0x74746366) // ttcf: a collection, of which the first font is taken
        {
            if (FirstOfCollection(span, out error) is not { } single)
                return null;
            data = single;
            span = data;
            version = BinaryPrimitives.ReadUInt32BigEndian(span);
        }
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            error = "not a TrueType or OpenType font";
            return null;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, cmap = -1;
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
            else if (tag == 0x636D6170) // cmap
                cmap = offset;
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
        return new Font(name, data, unitsPerEm, ascender, descender, lineGap, FindCharacterMap(span, cmap));
    }

    /// <summary>Whether the font maps the character to a glyph of its own; a font without a readable character map
    /// is taken to have every one.</summary>
    public bool HasGlyph(int codepoint)
    {
        if (mCmap < 0)
            return true;
        ReadOnlySpan<byte> span = Data;
        int format = BinaryPrimitives.ReadUInt16BigEndian(span[mCmap..]);
        if (format == 12)
        {
            // Sorted groups of (first, last, glyph): binary search.
            long groups = BinaryPrimitives.ReadUInt32BigEndian(span[(mCmap + 12)..]);
            long lo = 0, hi = Math.Min(groups, (span.Length - mCmap - 16) / 12) - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                int at = (int)(mCmap + 16 + mid * 12);
                uint first = BinaryPrimitives.ReadUInt32BigEndian(span[at..]), last = BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
                if ((uint)codepoint < first)
                    hi = mid - 1;
                else if ((uint)codepoint > last)
                    lo = mid + 1;
                else
                    return BinaryPrimitives.ReadUInt32BigEndian(span[(at + 8)..]) + ((uint)codepoint - first) != 0;
            }
            return false;
        }
        // Format 4: segments of the basic plane.
        if (codepoint > 0xFFFF)
            return false;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(span[(mCmap + 6)..]) / 2;
        int ends = mCmap + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        if (ranges + segments * 2 > span.Length)
            return false;
        int low = 0, high = segments - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + mid * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + mid * 2)..]);
            if (codepoint > end)
                low = mid + 1;
            else if (codepoint < start)
                high = mid - 1;
            else
            {
                int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + mid * 2)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + mid * 2)..]);
                if (range == 0)
                    return ((codepoint + delta) & 0xFFFF) != 0;
                int glyphAt = ranges + mid * 2 + range + (codepoint - start) * 2;
                if (glyphAt + 2 > span.Length)
                    return false;
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(span[glyphAt..]);
                return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
            }
        }
        return false;
    }

    // The Unicode subtable a rasteriser would use: full repertoire (format 12) before the basic plane (format 4).
    private static int FindCharacterMap(ReadOnlySpan<byte> span, int cmap)
    {
        if (cmap < 0 || cmap + 4 > span.Length)
            return -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count && cmap + 4 + i * 8 + 8 <= span.Length; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(record + 2)..]);
            long offset = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 4)..]);
            if (offset + 16 > span.Length)
                continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[(int)offset..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = (int)offset;
                bestRank = rank;
            }
        }
        return best;
    }

    // The rasteriser reads one font from the start of its bytes: copy the first font of a collection out, its
    // tables laid end to end after a table directory of its own.
    private static byte[]? FirstOfCollection(ReadOnlySpan<byte> span, out string? error)
    {
        error = "unreadable font collection";
        if (span.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(span[8..]) == 0)
            return null;
        long font = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        if (font + 12 > span.Length)
            return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[(int)(font + 4)..]);
        long directory = 12 + tables * 16L;
        if (font + directory > span.Length)
            return null;
        long size = directory;
        for (int i = 0; i < tables; i++)
        {
            int record = (int)(font + 12 + i * 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]);
            if (offset + length > span.Length)
                return null;
            size += (length + 3) & ~3L;
        }
        if (size > int.MaxValue)
            return null;
        var single = new byte[size];
        span.Slice((int)font, (int)directory).CopyTo(single);
        int at = (int)directory;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(single.AsSpan(record + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(single.AsSpan(record + 12));
            span.Slice(offset, length).CopyTo(single.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(single.AsSpan(record + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        error = null;
        return single;
    }

    /// <summary>The face whose em square is <paramref name="emPixels"/> pixels high (at least 1, at most 512).</summary>
    internal GlyphAtlas Atlas => mAtlas ??= new GlyphAtlas(Name);

    /// <summary>How many faces have been made: one for each em size asked for.</summary>
    public int FaceCount => mFaces.Count;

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
/// A font at one pixel size: glyphs rasterised on the CPU into the font's RGBA atlas (white, coverage in alpha) that
/// the UI draws from. A character is rasterised when first laid out or asked for, so a face costs only the characters
/// its texts use, and later uses nothing; a text's new characters are rasterised together. A character the font lacks
/// is taken from <see cref="Font.Fallback"/> into the same atlas, at the same em size and on the same baseline.
/// </summary>
public sealed class FontFace : IGlyphMetrics
{
    private readonly Font mFont;
    private readonly Dictionary<int, Glyph> mGlyphs = [];
    private readonly List<int> mMissing = [];
    private readonly List<int> mWanted = []; // characters to rasterise in the next batch
    private readonly int mRasterSize;
    private int mFallbackRevision = Font.FallbackRevision, mRevision;

    internal FontFace(Font font, int emPixels)
    {
        mFont = font;
        EmPixels = emPixels;
        float scale = (float)emPixels / font.UnitsPerEm;
        // The rasteriser sizes a font by ascender minus descender.
        mRasterSize = Math.Max(1, (int)MathF.Round((font.Ascender - font.Descender) * scale));
        Ascent = (int)MathF.Round(font.Ascender * scale);
        LineHeight = Math.Max(1, (int)MathF.Round((font.Ascender - font.Descender + font.LineGap) * scale));
    }

    public int EmPixels { get; }

    public int LineHeight { get; }

    public int Ascent { get; }

    /// <summary>The font's glyph atlas, which all its faces share (so texts in several sizes draw from one
    /// texture); replaced by a larger texture when the glyphs outgrow it.</summary>
    public Texture2D Atlas => mFont.Atlas.Texture;

    public Font Font => mFont;

    /// <summary>Changes when glyphs already handed out may have changed (a fallback font came or went), so a
    /// layout made before is stale.</summary>
    public int Revision => mRevision + (mFallbackRevision == Font.FallbackRevision ? 0 : 1);

    public Glyph GetGlyph(int codepoint)
    {
        if (mFallbackRevision != Font.FallbackRevision)
            ForgetMissing();
        if (mGlyphs.TryGetValue(codepoint, out Glyph glyph))
            return glyph;
        Span<int> one = [codepoint];
        Rasterise(one);
        return mGlyphs[codepoint];
    }

    /// <summary>How many characters have a glyph in this face (rasterised, or stood in for).</summary>
    public int GlyphCount => mGlyphs.Count;

    /// <summary>Rasterises the characters of <paramref name="text"/> not yet in the atlas, together: one call to
    /// the rasteriser for a text of new characters rather than one each.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
            Want(CodepointAt(text, ref i));
        RasteriseWanted();
    }

    /// <summary>Notes a character for the next <see cref="RasteriseWanted"/> unless it has its glyph already.</summary>
    internal void Want(int codepoint)
    {
        if (mFallbackRevision != Font.FallbackRevision)
            ForgetMissing();
        if (!mGlyphs.ContainsKey(codepoint) && !mWanted.Contains(codepoint))
            mWanted.Add(codepoint);
    }

    /// <summary>Rasterises the characters noted by <see cref="Want"/>, in batches.</summary>
    internal void RasteriseWanted()
    {
        const int BATCH = 128;
        ReadOnlySpan<int> wanted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mWanted);
        for (int from = 0; from < wanted.Length; from += BATCH)
            Rasterise(wanted.Slice(from, Math.Min(BATCH, wanted.Length - from)));
        mWanted.Clear();
    }

    public int Advance(int codepoint) => GetGlyph(codepoint).Advance;

    /// <summary>The width of one line of plain text, in pixels.</summary>
    public int Measure(ReadOnlySpan<char> text)
    {
        Prepare(text);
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

    // The stand-ins drawn for characters neither font had are asked again of the new fallback.
    private void ForgetMissing()
    {
        foreach (int c in mMissing)
            mGlyphs.Remove(c);
        mMissing.Clear();
        mFallbackRevision = Font.FallbackRevision;
        mRevision++;
    }

    // Splits the characters between the font and the fallback, each rasterised from the font that has it.
    private void Rasterise(ReadOnlySpan<int> codepoints)
    {
        Font? fallback = Font.Fallback is { } f && !ReferenceEquals(f, mFont) ? f : null;
        Span<int> own = stackalloc int[codepoints.Length];
        Span<int> borrowed = stackalloc int[codepoints.Length];
        int nOwn = 0, nBorrowed = 0;
        foreach (int c in codepoints)
        {
            if (mFont.HasGlyph(c) || c < 32)
                own[nOwn++] = c;
            else if (fallback != null && fallback.HasGlyph(c))
                borrowed[nBorrowed++] = c;
            else
            {
                own[nOwn++] = c;
                mMissing.Add(c);
            }
        }
        if (nOwn > 0)
            Rasterise(mFont, mRasterSize, 0, own[..nOwn]);
        if (nBorrowed > 0 && fallback != null)
        {
            // Same em size; the fallback's glyphs sit on this face's baseline.
            float scale = (float)EmPixels / fallback.UnitsPerEm;
            int size = Math.Max(1, (int)MathF.Round((fallback.Ascender - fallback.Descender) * scale));
            int shift = Ascent - (int)MathF.Round(fallback.Ascender * scale);
            Rasterise(fallback, size, shift, borrowed[..nBorrowed]);
        }
    }

    private unsafe void Rasterise(Font font, int rasterSize, int shiftY, ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* infos;
        // The rasteriser warns of every glyph taller than the size asked for (accents, bars), which is normal.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = font.Data)
            fixed (int* points = codepoints)
                infos = Raylib.LoadFontData(data, font.Data.Length, rasterSize, points, codepoints.Length, FontType.Default);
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
        int top = int.MaxValue, bottom = 0;
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                Glyph glyph = Place(codepoints[i], infos[i], shiftY);
                if (glyph.Height > 0)
                {
                    top = Math.Min(top, glyph.AtlasY);
                    bottom = Math.Max(bottom, glyph.AtlasY + glyph.Height);
                }
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        // Only the rows the new glyphs went into are sent to the GPU, once, when the atlas is next drawn.
        if (bottom > top)
            mFont.Atlas.Texture.Apply(top, bottom - top);
    }

    private unsafe Glyph Place(int codepoint, GlyphInfo info, int shiftY)
    {
        info.OffsetY += shiftY;
        int width = info.Image.Width, height = info.Image.Height;
        if (info.Image.Data == null || width <= 0 || height <= 0 || codepoint == ' ')
            return mGlyphs[codepoint] = new Glyph(0, 0, 0, 0, info.OffsetX, info.OffsetY, info.AdvanceX);
        (int atX, int atY) = mFont.Atlas.Reserve(width, height);
        Texture2D atlas = mFont.Atlas.Texture;
        byte* coverage = (byte*)info.Image.Data;
        byte[] pixels = atlas.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int at = ((atY + y) * atlas.Width + atX + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = coverage[y * width + x];
            }
        return mGlyphs[codepoint] = new Glyph(atX, atY, width, height, info.OffsetX, info.OffsetY, info.AdvanceX);
    }
}

/// <summary>The RGBA texture a font's glyphs are packed into, shelf by shelf, growing as they come.</summary>
internal sealed class GlyphAtlas(string name)
{
    private const int FIRST_SIZE = 256;
    private const int MAX_SIZE = 4096;
    private const int PADDING = 1;

    private int mShelfX = PADDING, mShelfY = PADDING, mShelfHeight;

    public Texture2D Texture { get; private set; } = new(FIRST_SIZE, FIRST_SIZE) { Name = name };

    /// <summary>Where a glyph of this size goes; the texture may have been replaced by a larger one.</summary>
    public (int X, int Y) Reserve(int width, int height)
    {
        if (mShelfX + width + PADDING > Texture.Width)
        {
            mShelfX = PADDING;
            mShelfY += mShelfHeight + PADDING;
            mShelfHeight = 0;
        }
        while (mShelfY + height + PADDING > Texture.Height || width + 2 * PADDING > Texture.Width)
            Grow();
        (int X, int Y) at = (mShelfX, mShelfY);
        mShelfX += width + PADDING;
        mShelfHeight = Math.Max(mShelfHeight, height);
        return at;
    }

    // Wider first, then taller; the old rows keep their place, so glyphs already laid out stay valid.
    private void Grow()
    {
        Texture2D old = Texture;
        int width = old.Width, height = old.Height;
        if (width < MAX_SIZE && width <= height)
            width *= 2;
        else if (height < MAX_SIZE)
            height *= 2;
        else
            throw new InvalidOperationException($"glyph atlas {old.Name} is full");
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
        Texture = grown;
        // Texts drawn earlier this frame may still wait in the batch with the old texture.
        if (UiScreen.IsWindowReady)
            Rlgl.DrawRenderBatchActive();
        old.Dispose();
    }
}

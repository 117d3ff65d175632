/*
 * Checks how characters missing from the UI font are found in another font: reading font files and
 * collections, choosing among installed files, mixing fallback glyphs into a face, and starting
 * the search when a language is set. Font.Default, Font.Fallback, FontFallback and
 * LocalizationTables are static, so the constructor clears an earlier search and Dispose puts
 * everything back. AsCollection and the byte arrays supply test files without needing an installed
 * font, and Recorder captures the log lines the search writes.
 */
using System.Buffers.Binary;
using Client.App;
using IM;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

/// <summary>The fallback for the characters the UI font lacks. Those that need real CJK glyphs use a font installed
/// on the machine (CI installs one) and skip without one.</summary>
public sealed class FontFallbackTests : IDisposable
{
    private readonly IDisposable mStatics = FlowStatics.Open();
    private const int HAN = 0x5BF9; // 对

    /// <summary>
    /// Lazy, so the installed fonts are searched only if a test asks, and once for the whole class.
    /// Null means that no installed font has these characters.
    /// </summary>
    private static readonly Lazy<Font?> SYSTEM_CJK = new(() => SystemFonts.FindCovering([HAN, 0x6218], "zh-cn", out _));

    /// <summary>
    /// Read before the constructor body runs, so Dispose can restore the font that was there before
    /// the test.
    /// </summary>
    private readonly Font? mDefault = Font.Default;

    public FontFallbackTests()
    {
        // Start-up tests elsewhere may have looked for (and found) a fallback already.
        Font.Fallback = null;
        FontFallback.Reset();
    }

    public void Dispose()
    {
        Font.Default = mDefault;
        Font.Fallback = null;
        // One test swaps the finder for its own, so the search of installed fonts is put back
        // here; Reset then drops what was remembered from the swapped one.
        FontFallback.Finder = (needed, language) => (SystemFonts.FindCovering(needed, language, out string? path), path);
        FontFallback.Reset();
        LocalizationTables.Clear();
        mStatics.Dispose();
    }

    // Inter wrapped as the only font of a collection: the table offsets count from the start of the file.
    private static byte[] AsCollection(byte[] font)
    {
        // The collection header takes 16 bytes: tag, version, number of fonts and the offset of
        // the single font, four bytes each and big-endian. The font therefore starts at 16.
        var file = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), 16);
        font.CopyTo(file, 16);
        // The font's table count is at byte 4. Its directory follows a 12-byte header with 16
        // bytes a table, the offset at byte 8 of each, so the first one lies at 16 + 12 + 8 = 36
        // in the new file. Each offset grows by 16 because the font has moved that far.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            Span<byte> offset = file.AsSpan(16 + 12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + 16);
        }
        return file;
    }

    [Fact]
    public void FontsOfACollectionLoadAndKnowWhichCharactersTheyHave()
    {
        byte[] inter = ContentBuilder.FontContent.InterFont("Inter-Regular.ttf");
        Font? collected = Font.FromBytes(AsCollection(inter), out string? error, "collected");
        Assert.True(collected != null, error);
        Assert.Equal(InterFont.Regular.GetFace(20).Measure("Wave 12"), collected.GetFace(20).Measure("Wave 12"));

        // Format 12 in Inter reaches beyond the basic plane; format 4 and 12 must agree on what it has.
        foreach ((int c, bool has) in new[] { ('a', true), ('€', true), ('é', true), (HAN, false), (0x3001, false), (0x1F600, false) })
        {
            Assert.Equal(has, InterFont.Regular.HasGlyph(c));
            Assert.Equal(has, collected.HasGlyph(c));
        }
        // A header that claims nine fonts and then ends after one offset must give null and an
        // error text, not an exception.
        Assert.Null(Font.FromBytes([.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 9, 0, 0, 0, 0], out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void TheInstalledFontWithMostOfTheCharactersWinsAndBrokenFilesArePassedOver()
    {
        string dir = Directory.CreateTempSubdirectory("fonts").FullName;
        try
        {
            string broken = Path.Combine(dir, "broken.ttf"), inter = Path.Combine(dir, "inter.ttf");
            File.WriteAllBytes(broken, [1, 2, 3]);
            File.WriteAllBytes(inter, ContentBuilder.FontContent.InterFont("Inter-Regular.ttf"));
            // The missing and the broken file come first, so the search has to get past both to
            // reach the good one.
            string[] files = [Path.Combine(dir, "missing.ttf"), broken, inter];

            // Covering part of the characters is enough: Inter has the a but not the ideograph.
            // When it covers none, as in the next call, both font and path are null.
            Assert.NotNull(SystemFonts.FindCovering(['a', HAN], files, out string? path));
            Assert.Equal(inter, path);
            Assert.Null(SystemFonts.FindCovering([HAN], files, out path));
            Assert.Null(path);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void MissingGlyphsComeFromTheFallbackIntoTheSameAtlasOnTheSameBaseline()
    {
        Skip.If(SYSTEM_CJK.Value is null, "no CJK font installed (fonts-wqy-microhei or fonts-noto-cjk)");
        // A font loaded afresh has its own faces, so the shared Inter used by other tests gets no
        // fallback glyphs in its atlas.
        Font inter = Font.FromBytes(ContentBuilder.FontContent.InterFont("Inter-Regular.ttf"), out _, "fresh")!;
        FontFace face = inter.GetFace(24);
        var layout = new TextLayout();
        layout.Build("a对", face, 0, richText: false);
        int before = layout.Lines[0].Width;
        int revision = face.Revision;

        Font.Fallback = SYSTEM_CJK.Value;
        // Setting a fallback must change the revision of a face that already exists, since widths
        // measured before it are out of date.
        Assert.NotEqual(revision, face.Revision);
        Glyph han = face.GetGlyph(HAN), h = face.GetGlyph('H');
        Assert.True(han.Width > 10 && han.Height > 10, $"{han}");
        // The ideograph stands about as high as a capital above the baseline, within the same texture.
        Assert.InRange(han.OffsetY - h.OffsetY, -6, 6);
        // An ideograph is about as wide as the font size, so at 24 its advance should lie near 24.
        Assert.InRange(han.Advance, 20, 28);
        Assert.InRange(han.AtlasX + han.Width, 0, face.Atlas.Width);
        // Characters that Inter has itself must keep their own advance when a fallback is present.
        Assert.Equal(InterFont.Regular.GetFace(24).Advance('a'), face.Advance('a'));
        layout.Build("a对", face, 0, richText: false);
        Assert.NotEqual(before, layout.Lines[0].Width);
    }

    [Fact]
    public void TheLanguageTextsLookForAFallbackOnceAndOnlyWhenTheFontLacksCharacters()
    {
        Font.Default = InterFont.Regular;
        var asked = new List<(int[] Needed, string Language)>();
        Font? answer = null;
        // The needed characters are copied for the later comparison. The answer variable is read
        // at each call, so assigning it further down changes what the next search finds.
        FontFallback.Finder = (needed, language) =>
        {
            asked.Add(([.. needed], language));
            return (answer, answer == null ? null : "/fonts/cjk.ttc");
        };
        var log = new Recorder();
        LogManager.RegisterAppender(log);
        try
        {
            // Inter has the é, so setting English must not start a search.
            LocalizationTables.SetEntries("English", [new("play", "Play"), new("cafe", "Café")]);
            LocalizationTables.SetLanguage("English");
            Assert.Empty(asked);

            // Six characters are missing once repeats are dropped; the space and OK are in Inter.
            // The entries added after the language is set only repeat characters already looked
            // for, so they start no second search.
            LocalizationTables.SetEntries("Chinese (Simplified)", [new("play", "对战 电脑"), new("quit", "退出 OK")]);
            LocalizationTables.SetLanguage("Chinese (Simplified)");
            LocalizationTables.SetEntries("Chinese (Simplified)", [new("more", "对战")]);
            (int[] needed, string language) = Assert.Single(asked);
            // The finder receives the characters in code point order, so the expected ones are
            // sorted too.
            Assert.Equal("对战电脑退出".Select(c => (int)c).Order(), needed);
            Assert.Equal("zh-cn", language);
            Assert.Null(Font.Fallback);
            // A search that finds nothing leaves the fallback null and warns once, with the number
            // of characters.
            Assert.Single(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("6 characters", StringComparison.Ordinal));

            // A new install of content looks again, and a font found becomes the fallback.
            FontFallback.Reset();
            answer = InterFont.Regular;
            // English again asks for nothing, so the count rises only from 1 to 2 over both
            // switches.
            LocalizationTables.SetLanguage("English");
            LocalizationTables.SetLanguage("Chinese (Simplified)");
            Assert.Equal(2, asked.Count);
            Assert.Same(InterFont.Regular, Font.Fallback);
            Assert.Contains(log.Lines, l => l.Contains("/fonts/cjk.ttc", StringComparison.Ordinal));
        }
        finally
        {
            // Appenders are registered for the whole process, so this one must go even when an
            // assert fails.
            LogManager.UnregisterAppender(log);
        }
    }

    private sealed class Recorder : ILogAppender
    {
        private readonly List<string> mLines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Returns a copy made under the lock, so a test can go through the lines while
                // another thread appends.
                lock (mLines)
                    return [.. mLines];
            }
        }

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            // Tests running at the same time write to the same log; their lines would upset the
            // Assert.Single on warnings.
            if (!mLogFlow.IsCurrent)
                return;
            lock (mLines)
                mLines.Add(level + ": " + message);
        }
    }
}

/*
 * Checks text from the font face up to the mesh: advances and on-demand rasterising, line layout
 * with wrapping and rich-text tags, and the quads a Text component builds on a canvas. Most
 * expected values come from the face itself, through Measure, Advance, Ascent and LineHeight, so
 * the tests state relations more than pixel constants. Layout tests drive TextLayout directly;
 * component tests build a scene with a Canvas and a Text child, and call UpdateLayout before they
 * build or measure. The shared font keeps the faces and glyphs that earlier tests asked for, so a
 * test that counts either loads a font of its own.
 */
using System.Numerics;
using Client.UI;
using ContentBuilder;
using Platform;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Client.Tests.UI;

/// <summary>The UI font as the content ships it, rasterised on the CPU; shared, as faces are cached per font.</summary>
internal static class InterFont
{
    /// <summary>
    /// Loaded once, on first use. If the load gives null, the throw happens in a static
    /// initialiser, so each test that touches the font fails with a TypeInitializationException
    /// wrapping this one.
    /// </summary>
    public static readonly Font Regular = Font.FromBytes(FontContent.InterFont("Inter-Regular.ttf"), out _, "Inter")
        ?? throw new InvalidOperationException("Inter does not load");
}

public sealed class CanvasTextTests
{
    private static readonly FontFace FACE = InterFont.Regular.GetFace(20);

    /// <summary>
    /// Spaces left at the end of a wrapped line are glyphs too, so they show up in the strings;
    /// newlines and tags that were read do not.
    /// </summary>
    private static string[] Lines(TextLayout layout)
    {
        // The layout keeps characters, not indexes into the text, so rebuild each line from its glyphs.
        return [.. layout.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstGlyph, l.GlyphCount)
            .Select(g => char.ConvertFromUtf32(layout.Glyphs[g].Codepoint))))];
    }

    [Fact]
    public void FaceMeasuresAsTheSumOfAdvancesAndGrowsWithSize()
    {
        int width = FACE.Measure("frame 90");
        // Equality with the plain sum means no kerning between pairs, so the widths of adjoining
        // runs can be added up, as the tests below do.
        Assert.Equal("frame 90".Sum(c => FACE.Advance(c)), width);
        Assert.InRange(width, 60, 110);
        Assert.True(FACE.Advance('W') > FACE.Advance('i'));
        // Double the size should give about double the width; 1.8 leaves room for rounding.
        Assert.True(InterFont.Regular.GetFace(40).Measure("frame 90") > width * 1.8);
        Assert.Same(FACE, InterFont.Regular.GetFace(20));
        Assert.InRange(FACE.LineHeight, 20, 28);
        // A glyph outside Latin-1 is rasterised when first asked for.
        Assert.True(FACE.GetGlyph('€').Width > 0);
    }

    /// <summary>
    /// Copies the alpha of one glyph's rectangle out of its atlas, row by row, so glyphs placed at
    /// different spots in two atlases can be compared. In a glyph 3 wide, the pixel at x 1, y 2
    /// lands at index 7.
    /// </summary>
    private static byte[] Coverage(FontFace face, Glyph glyph)
    {
        var alpha = new byte[glyph.Width * glyph.Height];
        for (int y = 0; y < glyph.Height; y++)
            for (int x = 0; x < glyph.Width; x++)
                alpha[y * glyph.Width + x] = face.Atlas.GetPixel(glyph.AtlasX + x, glyph.AtlasY + y).A;
        return alpha;
    }

    [Fact]
    public void AFaceRasterisesOnlyTheCharactersLaidOutAndLaterOnesLandWhereTheyDraw()
    {
        // A fresh font, because the glyph counts below must start from nothing; the shared one may
        // already hold these characters.
        Font font = Font.FromBytes(FontContent.InterFont("Inter-Regular.ttf"), out _, "lazy")!;
        // Big enough that the later characters outgrow the first atlas.
        FontFace face = font.GetFace(128), reference = InterFont.Regular.GetFace(128);
        var layout = new TextLayout();
        layout.Build("Go go", face, 0, richText: true);
        Assert.Equal(4, face.GlyphCount); // G, o, space, g
        Assert.Equal(256, face.Atlas.Width);

        // Tags are read, not rasterised; a sized run rasterises into its own face of the same atlas.
        const string LATER = "<color=red>Wave</color> <b>12</b> <size=48>Ü€</size>";
        layout.Build(LATER, face, 0, richText: true);
        // Six new characters; the spaces were rasterised by the first layout, and letters that
        // occur only inside tags add nothing.
        Assert.Equal(4 + "Wave12".Length, face.GlyphCount);
        Assert.Equal(2, font.GetFace(48).GlyphCount);
        Assert.True(face.Atlas.Width > 256, "the atlas grew");
        // The bold 12 is measured here as plain text, so bold must not change an advance. Both
        // spaces outside the tags count.
        Assert.Equal(face.Measure("Wave 12 ") + font.GetFace(48).Measure("Ü€"), layout.Lines[0].Width);
        // Covers glyphs from before and after the atlas grew: growing must keep the old pixels and
        // leave each glyph pointing at its own.
        foreach (char c in "Go Wave12")
        {
            Glyph glyph = face.GetGlyph(c), expected = reference.GetGlyph(c);
            // The atlas position depends on the order in which glyphs were asked for, so it is
            // blanked out; everything else must match.
            Assert.Equal(expected with { AtlasX = 0, AtlasY = 0 }, glyph with { AtlasX = 0, AtlasY = 0 });
            Assert.Equal(Coverage(reference, expected), Coverage(face, glyph));
        }
        Assert.Equal(4 + "Wave12".Length, face.GlyphCount);
    }

    [Fact]
    public void LayoutWrapsBetweenWordsAndBreaksWordsWiderThanTheLine()
    {
        var layout = new TextLayout();
        const string TEXT = "the quick brown fox jumps over the lazy dog";
        // Exactly the width of three words. The space after "brown" still belongs to the first
        // line, which fits only because trailing spaces are not counted.
        int wrap = FACE.Measure("the quick brown");
        layout.Build(TEXT, FACE, wrap, richText: false);

        string[] lines = Lines(layout);
        Assert.Equal("the quick brown ", lines[0]);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= wrap, $"line of {l.Width} over {wrap}"));
        // Joining the lines and splitting at spaces must give back the same words, so wrapping may
        // neither drop a separating space nor lose a character.
        Assert.Equal(TEXT.Split(' '), string.Concat(lines).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height);
        // Trailing spaces take no width, and each line starts at the left.
        Assert.Equal(FACE.Measure("the quick brown"), layout.Lines[0].Width);
        Assert.All(layout.Lines, l => Assert.Equal(0, layout.Glyphs[l.FirstGlyph].X));

        // One word with no space to break at is cut where the width runs out: ten letters at four
        // a line give 4, 4 and 2.
        layout.Build("mmmmmmmmmm", FACE, FACE.Measure("mmmm"), richText: false);
        Assert.Equal(["mmmm", "mmmm", "mm"], Lines(layout));

        // A wrap width of 0 means no wrapping, so only the newline breaks, and the double space is
        // kept.
        layout.Build("one\ntwo  three", FACE, 0, richText: false);
        Assert.Equal(["one", "two  three"], Lines(layout));
    }

    [Fact]
    public void RichTextTagsStyleTheGlyphsAndUnknownTagsStayAsText()
    {
        var layout = new TextLayout();
        // Glyph indexes follow the visible letters, a = 0 to f = 5. The c sits in both tags, so it
        // is bold and keeps the outer tint; d comes after both have closed and is plain again. The
        // last two hex digits of the colour are alpha, 80 being 128.
        layout.Build("a<color=#FF000080>b<b>c</b></color>d<size=30>e</size><i>f</i>", FACE, 0, richText: true);
        Assert.Equal(["abcdef"], Lines(layout));
        LaidGlyph[] g = [.. layout.Glyphs];
        Assert.Null(g[0].Tint);
        Assert.Equal(new Color(255, 0, 0, 128), g[1].Tint);
        Assert.True(g[2].Bold);
        Assert.Equal(new Color(255, 0, 0, 128), g[2].Tint);
        Assert.False(g[3].Bold);
        Assert.Null(g[3].Tint);
        Assert.Equal([20, 20, 20, 20, 30, 20], g.Select(x => x.Size));
        Assert.Equal([false, false, false, false, false, true], g.Select(x => x.Italic));
        Assert.Equal(InterFont.Regular.GetFace(30).Advance('e'), g[4].Advance);

        // A bare "<", an unknown name, an unreadable colour, a zero size and a size that is no
        // number all stay visible as typed.
        layout.Build("1 < 2 <foo> <color=nope>x <size=0>y<size=big>", FACE, 0, richText: true);
        Assert.Equal(["1 < 2 <foo> <color=nope>x <size=0>y<size=big>"], Lines(layout));
        layout.Build("<b>x</b>", FACE, 0, richText: false);
        Assert.Equal(["<b>x</b>"], Lines(layout));
    }

    [Fact]
    public void SizedRunsMeasureWrapAndRaiseTheirLineInTheirOwnFace()
    {
        FontFace big = InterFont.Regular.GetFace(40);
        var layout = new TextLayout();
        // Size tags are in the text's units: at 2 pixels a unit, <size=20> is a 40-pixel run.
        layout.Build("ab <size=20>CD</size>", FACE, 0, richText: true, sizeScale: 2);
        Assert.Equal(FACE.Measure("ab ") + big.Measure("CD"), layout.Lines[0].Width);

        layout.Build("ab <size=40>CD</size> ef\nplain", FACE, 0, richText: true);
        TextLine first = layout.Lines[0], second = layout.Lines[1];
        Assert.Equal(FACE.Measure("ab ") + big.Measure("CD") + FACE.Measure(" ef"), first.Width);
        // The tallest run on the line sets its ascent and height, even with smaller text on both
        // sides.
        Assert.Equal((big.Ascent, big.LineHeight), (first.Ascent, first.Height));
        Assert.Equal((FACE.Ascent, FACE.LineHeight, first.Height), (second.Ascent, second.Height, second.Top));
        Assert.Equal(first.Height + second.Height, layout.Height);
        // Each size is listed once, although the text returns to 20 after the big run.
        Assert.Equal([20, 40], layout.Sizes);

        // Wrapping counts the big run's width: "CD" no longer fits after "ab " on a line as wide as "ab CD" at 20.
        layout.Build("ab <size=40>CD</size>", FACE, FACE.Measure("ab CD"), richText: true);
        Assert.Equal(["ab ", "CD"], Lines(layout));
        // Once "CD" has moved down, the first line holds only small glyphs and must not keep the
        // big run's height.
        Assert.Equal(FACE.LineHeight, layout.Lines[0].Height);
        Assert.Equal(big.LineHeight, layout.Lines[1].Height);
    }

    [Fact]
    public void SizedAndItalicGlyphsShareTheBaselineAndTheAtlas()
    {
        var loop = new GameLoop(new Still());
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        Text text = carrier.CreateChild("label").AddComponent<Text>();
        text.Font = InterFont.Regular;
        text.Value = "x<size=40>x</size><i>l</i>";
        // With anchors and pivot at zero the rect starts at the origin, so vertex positions read
        // directly as offsets within it.
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = text.RectTransform.Pivot = Vector2.Zero;
        text.RectTransform.SizeDelta = new Vector2(300, 80);
        canvas.UpdateLayout();
        var vh = new VertexHelper();
        text.BuildMesh(vh);

        // Four vertices a glyph and none for tags, so the small x starts at 0, the big x at 4 and
        // the italic l at 8.
        Assert.Equal(3 * 4, vh.currentVertCount);
        UIVertex[] v = [.. vh.Vertices];
        // Quads run bottom left, top left, top right, bottom right; an x sits on the baseline at either size.
        Assert.InRange(v[4].Position.Y - v[0].Position.Y, -1, 1);
        Assert.InRange(v[5].Position.Y - v[4].Position.Y, 1.8f * (v[1].Position.Y - v[0].Position.Y), 2.2f * (v[1].Position.Y - v[0].Position.Y));
        // The italic l leans right: its top edge is shifted by the slant times its height above the baseline.
        float lean = v[9].Position.X - v[8].Position.X;
        Assert.InRange(lean, (v[9].Position.Y - v[8].Position.Y) * Text.ITALIC_SLANT - 0.5f, (v[9].Position.Y - v[8].Position.Y) * Text.ITALIC_SLANT + 0.5f);
        // The upright x has a vertical left edge, so the slant is confined to the italic run.
        Assert.Equal(v[0].Position.X, v[1].Position.X);
        // One texture for both sizes, so the text stays one draw.
        Assert.Same(InterFont.Regular.GetFace(40).Atlas, text.MainTexture);
        Assert.All(v, x => Assert.InRange(x.UV.X, 0, 1));

        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // build above has already done the first-time work and filled vh.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            text.BuildMesh(vh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TextMeshFollowsAlignmentAndIsBuiltWithoutAllocatingOnceWarm()
    {
        var loop = new GameLoop(new Still());
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        Text text = carrier.CreateChild("label").AddComponent<Text>();
        text.Font = InterFont.Regular;
        text.Value = "Score 12";
        text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = text.RectTransform.Pivot = Vector2.Zero;
        text.RectTransform.SizeDelta = new Vector2(300, 40);
        canvas.UpdateLayout();
        var vh = new VertexHelper();

        text.Alignment = TextAlignment.Left;
        text.BuildMesh(vh);
        // Read now, because the next BuildMesh replaces the vertices in vh.
        float left = vh.Vertices.Min(v => v.Position.X);
        Assert.Equal(7 * 4, vh.currentVertCount); // a quad per glyph but the space
        text.Alignment = TextAlignment.Right;
        text.BuildMesh(vh);
        // The rect ends at 300; the ink of the last digit may stop a little short of its advance,
        // hence the wider margin on the inside.
        Assert.InRange(vh.Vertices.Max(v => v.Position.X), 295, 300.5f);
        Assert.InRange(left, 0, 3);
        // Centred vertically: the ink sits around the middle of the 40-unit rect.
        float middle = (vh.Vertices.Min(v => v.Position.Y) + vh.Vertices.Max(v => v.Position.Y)) / 2;
        Assert.InRange(middle, 14, 26);

        // One more build outside the measured stretch, so that first-time work is not counted.
        text.BuildMesh(vh);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            text.BuildMesh(vh);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WrappedTextPrefersTheHeightOfItsLines()
    {
        var loop = new GameLoop(new Still());
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        Text text = carrier.CreateChild("label").AddComponent<Text>();
        text.Font = InterFont.Regular;
        text.FontSize = 20;
        text.Value = "a long line of words that needs three lines";
        // Room for the first five words plus one unit; the other four do not fit on a single
        // further line, which makes three.
        text.RectTransform.SizeDelta = new Vector2(FACE.Measure("a long line of words") + 1, 100);
        canvas.UpdateLayout();

        // Without wrapping the text prefers one line, however narrow the rect is.
        Assert.Equal(FACE.LineHeight, text.PreferredSize().Y);
        text.Wrap = true;
        Assert.Equal(3 * FACE.LineHeight, text.PreferredSize().Y);
        Assert.True(text.PreferredSize().X <= text.RectTransform.Rect.Width);
    }

    /// <summary>
    /// A corner, the centre, and a pivot with unequal X and Y, which would show the axes being
    /// swapped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void TextScaledThroughATweenKeepsItsFaceAndLayoutAndScalesItsQuadsAboutThePivot(float pivotX, float pivotY)
    {
        // A font of its own, so no other test's faces count.
        Font font = Font.FromBytes(FontContent.InterFont("Inter-Regular.ttf"), out _, "Inter")!;
        const float CANVAS_SCALE = 1.5f;
        var loop = new GameLoop(new Still());
        GameObject carrier = loop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(600, 300) });
        Text text = carrier.CreateChild("tip").AddComponent<Text>();
        text.Font = font;
        text.FontSize = 48;
        text.Wrap = true;
        text.Value = "PERFECT SHOT!";
        text.RectTransform.Pivot = new Vector2(pivotX, pivotY);
        text.RectTransform.AnchoredPosition = new Vector2(30, -20);
        text.RectTransform.SizeDelta = new Vector2(260, 120);
        canvas.UpdateLayout();
        var vh = new VertexHelper();
        text.BuildMesh(vh, CANVAS_SCALE);
        // A copy of the unscaled quads, taken before any UiScale is set, since vh is refilled on
        // every frame below.
        UIVertex[] rest = [.. vh.Vertices];
        int faces = font.FaceCount;
        Vector2 preferred = text.PreferredSize(CANVAS_SCALE);
        UiRect rect = text.RectTransform.Rect;
        // The pivot is a fraction of the rect: in a 260 by 120 rect, (1, 0.25) lies 260 across and
        // 30 up from Min.
        Vector2 pivot = rect.Min + rect.Size * text.RectTransform.Pivot;

        UiScale scale = UiScale.Of(text.GameObject);
        // Runs from 0.3 to 1.2, and OutBack overshoots its end, so sizes below, above and beyond
        // the final one are drawn. At 1/60 a step, 0.25 seconds takes about 15 steps.
        var pop = new Tween(0.25f, t => scale.Scale = 0.3f + 0.9f * t, Ease.OutBack);
        pop.Restart();
        var seen = new HashSet<float>();
        while (!pop.IsComplete)
        {
            pop.Advance(1 / 60f);
            seen.Add(scale.Scale);
            // Layout runs on every frame as it would in play, so a scale that leaked into the rect
            // or the wrapping would show up here.
            canvas.UpdateLayout();
            text.BuildMesh(vh, CANVAS_SCALE);
            Assert.Equal(rest.Length, vh.currentVertCount);
            for (int i = 0; i < rest.Length; i++)
            {
                // Each corner moves along its line to the pivot: with the pivot at 100 and a scale
                // of 0.5, a corner at 140 is drawn at 120.
                Vector2 expected = pivot + (rest[i].Position - pivot) * scale.Scale;
                Assert.InRange(Vector2.Distance(expected, vh.Vertices[i].Position), 0, 1e-3f);
                // Unchanged UVs mean the same glyph images are stretched, not rasterised again at
                // each size.
                Assert.Equal(rest[i].UV, vh.Vertices[i].UV);
            }
        }

        // Guards the loop itself: with a scale that hardly moved, the checks above would prove
        // little.
        Assert.True(seen.Count > 10, "the tween passed through many sizes");
        Assert.Equal(faces, font.FaceCount);
        Assert.Equal(rect, text.RectTransform.Rect);
        Assert.Equal(preferred, text.PreferredSize(CANVAS_SCALE));
        Assert.Equal(2, text.Layout(CANVAS_SCALE)!.Lines.Count); // wrapped in the unscaled rect
    }

    /// <summary>
    /// Time stands still: the loops here only supply a scene, and the tween is advanced by hand.
    /// </summary>
    private sealed class Still : IClock
    {
        public double Now => 0;
    }
}

using System.Numerics;
using ContentBuilder;
using Platform;
using Platform.UI;
using Color = Raylib_cs.Color;

namespace Client.Tests.UI;

/// <summary>The UI font as the content ships it, rasterised on the CPU; shared, as faces are cached per font.</summary>
internal static class InterFont
{
    public static readonly Font Regular = Font.FromBytes(FontContent.InterFont("Inter-Regular.ttf"), out _, "Inter")
        ?? throw new InvalidOperationException("Inter does not load");
}

public sealed class CanvasTextTests
{
    private static readonly FontFace FACE = InterFont.Regular.GetFace(20);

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
        Assert.Equal("frame 90".Sum(c => FACE.Advance(c)), width);
        Assert.InRange(width, 60, 110);
        Assert.True(FACE.Advance('W') > FACE.Advance('i'));
        Assert.True(InterFont.Regular.GetFace(40).Measure("frame 90") > width * 1.8);
        Assert.Same(FACE, InterFont.Regular.GetFace(20));
        Assert.InRange(FACE.LineHeight, 20, 28);
        // A glyph outside Latin-1 is rasterised when first asked for.
        Assert.True(FACE.GetGlyph('€').Width > 0);
    }

    [Fact]
    public void LayoutWrapsBetweenWordsAndBreaksWordsWiderThanTheLine()
    {
        var layout = new TextLayout();
        const string TEXT = "the quick brown fox jumps over the lazy dog";
        int wrap = FACE.Measure("the quick brown");
        layout.Build(TEXT, FACE, wrap, richText: false);

        string[] lines = Lines(layout);
        Assert.Equal("the quick brown ", lines[0]);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= wrap, $"line of {l.Width} over {wrap}"));
        Assert.Equal(TEXT.Split(' '), string.Concat(lines).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Height);
        // Trailing spaces take no width, and each line starts at the left.
        Assert.Equal(FACE.Measure("the quick brown"), layout.Lines[0].Width);
        Assert.All(layout.Lines, l => Assert.Equal(0, layout.Glyphs[l.FirstGlyph].X));

        layout.Build("mmmmmmmmmm", FACE, FACE.Measure("mmmm"), richText: false);
        Assert.Equal(["mmmm", "mmmm", "mm"], Lines(layout));

        layout.Build("one\ntwo  three", FACE, 0, richText: false);
        Assert.Equal(["one", "two  three"], Lines(layout));
    }

    [Fact]
    public void RichTextTagsStyleTheGlyphsAndUnknownTagsStayAsText()
    {
        var layout = new TextLayout();
        layout.Build("a<color=#FF000080>b<b>c</b></color>d<size=30>e</size><i>f</i>", FACE, 0, richText: true);
        Assert.Equal(["abcdef"], Lines(layout));
        LaidGlyph[] g = [.. layout.Glyphs];
        Assert.Null(g[0].Tint);
        Assert.Equal(new Color(255, 0, 0, 128), g[1].Tint);
        Assert.True(g[2].Bold);
        Assert.Equal(new Color(255, 0, 0, 128), g[2].Tint);
        Assert.False(g[3].Bold);
        Assert.Null(g[3].Tint);

        layout.Build("1 < 2 <foo> <color=nope>x", FACE, 0, richText: true);
        Assert.Equal(["1 < 2 <foo> <color=nope>x"], Lines(layout));
        layout.Build("<b>x</b>", FACE, 0, richText: false);
        Assert.Equal(["<b>x</b>"], Lines(layout));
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
        float left = vh.Vertices.Min(v => v.Position.X);
        Assert.Equal(7 * 4, vh.currentVertCount); // a quad per glyph but the space
        text.Alignment = TextAlignment.Right;
        text.BuildMesh(vh);
        Assert.InRange(vh.Vertices.Max(v => v.Position.X), 295, 300.5f);
        Assert.InRange(left, 0, 3);
        // Centred vertically: the ink sits around the middle of the 40-unit rect.
        float middle = (vh.Vertices.Min(v => v.Position.Y) + vh.Vertices.Max(v => v.Position.Y)) / 2;
        Assert.InRange(middle, 14, 26);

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
        text.RectTransform.SizeDelta = new Vector2(FACE.Measure("a long line of words") + 1, 100);
        canvas.UpdateLayout();

        Assert.Equal(FACE.LineHeight, text.PreferredSize().Y);
        text.Wrap = true;
        Assert.Equal(3 * FACE.LineHeight, text.PreferredSize().Y);
        Assert.True(text.PreferredSize().X <= text.RectTransform.Rect.Width);
    }

    private sealed class Still : IClock
    {
        public double Now => 0;
    }
}

/*
 * Checks that two copies of an inactive text template, laid out once while still empty, each lay
 * out the string given to them afterwards and not a result carried over from the template or the
 * other copy.
 */
using ContentBuilder;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class TextCopyTests
{
    private sealed class StillClock : IClock
    {
        public double Now => 0;
    }

    [Fact]
    public void CopiesOfATextTemplateLayTheirOwnTextsOut()
    {
        Font font = Font.FromBytes(FontContent.InterFont("Inter-Bold.ttf"), out string? error, "Inter-Bold")
            ?? throw new InvalidOperationException(error);
        var loop = new GameLoop(new StillClock());
        GameObject template = loop.Scene.CreateObject("label");
        template.Active = false;
        template.AddComponent(new Text { Font = font, Value = "" });
        // The template laid out once before it is copied.
        Assert.NotNull(template.GetComponent<Text>()!.Layout());

        Text a = loop.Scene.Instantiate(template, null).GetComponent<Text>()!;
        Text b = loop.Scene.Instantiate(template, null).GetComponent<Text>()!;
        a.Value = "a";
        b.Value = "bbb";
        Assert.Single(a.Layout()!.Glyphs);
        Assert.Equal(3, b.Layout()!.Glyphs.Count);
        // Copy a is laid out again after b, so a result shared between the copies would give three
        // glyphs here.
        Assert.Single(a.Layout()!.Glyphs);
    }
}

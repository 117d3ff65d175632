/*
 * Checks that AttrConversion.Parse reads source, destination and rate from colon-separated text,
 * ignores further fields, and rejects malformed text.
 */
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class AttrConversionTests
{
    [Theory]
    [InlineData("3:5:0.5", 3, 5, "0.5")]
    [InlineData("1:01:2", 1, 1, "2")]          // different texts, though the same id
    [InlineData("3:5:0.5:9", 3, 5, "0.5")]
    [InlineData("-1:1001:-0.25", -1, 1001, "-0.25")]
    public void ReadsSourceDestinationAndRate(string text, int src, int dest, string rate)
    {
        Assert.Equal(new AttrConversion(src, dest, Number.Parse(rate)), AttrConversion.Parse(text));
    }

    /// <summary>
    /// 3:3 fails because both ids have the same text. An id too large for an int also has to
    /// surface as FormatException, not OverflowException.
    /// </summary>
    [Theory]
    [InlineData("3:3:0.5")]
    [InlineData("3:5")]
    [InlineData("")]
    [InlineData("a:5:1")]
    [InlineData("3:5:x")]
    [InlineData("3:99999999999:1")]
    public void MalformedTextsFailWithTheText(string text)
    {
        var e = Assert.Throws<FormatException>(() => AttrConversion.Parse(text));
        Assert.Equal("AttrConversion, illegal format:" + text, e.Message);
    }
}

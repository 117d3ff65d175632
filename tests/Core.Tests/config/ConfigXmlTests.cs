/*
 * Checks that config XML loads to its document element without comments, and that DTDs and
 * malformed text are refused with an error naming the file.
 */
using IM.Config;

namespace Core.Tests.config;

public sealed class ConfigXmlTests
{
    [Theory]
    [InlineData("<Root><A/><B/></Root>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Root><A/><B/></Root>")]
    [InlineData("<!-- header --><Root>\n  <!-- inside --><A/>\n  <B/></Root>")]
    public void TheRootIsTheDocumentElementAndOnlyElementsRemain(string text)
    {
        var root = ConfigXml.LoadRoot(text, "F");
        Assert.Equal("Root", root.Name);
        // The cast takes in child nodes of every kind, so a comment left in the tree would appear
        // here by its node name.
        Assert.Equal(["A", "B"], root.ChildNodes.Cast<System.Xml.XmlNode>().Select(n => n.Name));
    }

    [Theory]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"x\">]><r>&e;</r>")]
    [InlineData("<!DOCTYPE r SYSTEM \"file:///etc/passwd\"><r/>")]
    [InlineData("<r><a></r>")]
    [InlineData("")]
    public void DtdsAndMalformedTextFailNamingTheFile(string text)
    {
        var error = Assert.Throws<ConfigReadException>(() => ConfigXml.Load(text, "MatchBase"));
        // The parser's own exception must not escape: callers rely on the file name passed in.
        Assert.Equal("MatchBase", error.FileName);
        Assert.StartsWith("MatchBase: ", error.Message);
    }
}

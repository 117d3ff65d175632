using System.Xml;

namespace IM.Config;

/// <summary>
/// Reads the XML table files. Table files are data from downloaded bundles, so no DTD is processed and
/// nothing outside the text is ever fetched. Comments, processing instructions and insignificant white
/// space are dropped, so readers see elements (and text) only, and the root is the document element
/// whether or not the file starts with a declaration or a comment.
/// </summary>
public static class ConfigXml
{
    private static readonly XmlReaderSettings SETTINGS = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>The parsed document; malformed XML fails with a <see cref="ConfigReadException"/> naming the file.</summary>
    public static XmlDocument Load(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), SETTINGS);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw ConfigReadException.ForFile(fileName, e);
        }
        return doc;
    }

    /// <summary>The document element of the file.</summary>
    public static XmlElement LoadRoot(string text, string fileName) =>
        Load(text, fileName).DocumentElement
        ?? throw ConfigReadException.ForFile(fileName, string.Format("{0}: no root element", fileName));

    /// <summary>The child elements of a node in document order.</summary>
    public static IEnumerable<XmlElement> Elements(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement element) yield return element;
    }
}

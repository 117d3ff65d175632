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

    /// <summary>
    /// The child elements of a node in document order; text or character data among them fails the file, since a
    /// reader that skipped it would load a table that silently lacks what the text stood in for.
    /// </summary>
    public static IEnumerable<XmlElement> Elements(XmlNode node, string fileName)
    {
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is XmlElement element)
                yield return element;
            else if (child is XmlText or XmlCDataSection or XmlSignificantWhitespace && child.Value!.Trim().Length > 0)
                throw ConfigReadException.ForFile(fileName, string.Format("{0}: text \"{1}\" where elements belong in {2}",
                    fileName, Clip(child.Value!.Trim()), node.Name));
        }
    }

    /// <summary>
    /// The root, which must hold at least one element of the given names unless it is empty: a file whose root is
    /// some other element would otherwise load as an empty table.
    /// </summary>
    public static XmlElement RequireRootOf(XmlElement root, string fileName, params string[] childNames)
    {
        bool found = false, any = false;
        foreach (XmlElement element in Elements(root, fileName))
        {
            any = true;
            found |= Array.IndexOf(childNames, element.Name) >= 0;
        }
        // An empty root is an empty table.
        if (found || !any)
            return root;
        throw ConfigReadException.ForFile(fileName, string.Format("{0}: the root element {1} holds no {2} element",
            fileName, root.Name, string.Join(" or ", childNames)));
    }

    /// <summary>The document element, which must be named <paramref name="rootName"/>: a file of another table
    /// (or another root) would otherwise load as this one, empty or with switches read from a stranger's elements.</summary>
    public static XmlElement LoadRoot(string text, string fileName, string rootName)
    {
        XmlElement root = LoadRoot(text, fileName);
        if (root.Name != rootName)
            throw ConfigReadException.ForFile(fileName, string.Format("{0}: the root element is {1}, not {2}", fileName, root.Name, rootName));
        return root;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

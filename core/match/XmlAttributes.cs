using System.Globalization;
using System.Xml;
using IM.Config;

namespace IM;

/// <summary>Attribute readers for the records that the match-show file builds from its elements.</summary>
internal static class XmlAttributes
{
    internal static string? Optional(XmlNode node, string name) => node.Attributes?[name]?.Value;

    internal static string Required(XmlNode node, string name) =>
        Optional(node, name) ?? throw new FormatException(string.Format("{0} lacks attribute {1}", node.Name, name));

    internal static int Int(XmlNode node, string name) =>
        int.Parse(Required(node, name), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>A member name or a member's decimal value; unlike a table cell, an empty text is not the default.</summary>
    internal static T Enum<T>(XmlNode node, string name) where T : struct, System.Enum => EnumText<T>(node, name, Required(node, name));

    internal static T EnumText<T>(XmlNode node, string name, string text) where T : struct, System.Enum
    {
        if (text.Length == 0) throw new FormatException(string.Format("{0}: attribute {1} is empty", node.Name, name));
        return TextTable.ParseEnum<T>(text);
    }
}

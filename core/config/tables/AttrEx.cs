using System.Globalization;
using Google.Protobuf.Reflection;

namespace IM.Config;

/// <summary>
/// Relations between attribute ids and the two ways configuration files name them. Ids travel as plain
/// integers, so every helper that takes a number accepts ids that name no member.
/// </summary>
public static class AttrEx
{
    /// <summary>An id up to <see cref="MAX_SCALED_ID"/> has its scale companion at id + SCALE_OFFSET.</summary>
    public const int SCALE_OFFSET = 1000;
    public const int MAX_SCALED_ID = 999;

    /// <summary>Effective values of ids in this range never drop below zero.</summary>
    public const int FLOORED_MIN = 50;
    public const int FLOORED_MAX = 99;

    public const string SCHEMA_PREFIX = "Attr_";

    private static readonly Dictionary<string, Attr> BY_MEMBER_NAME = BuildNames();
    private static readonly EnumDescriptor DESCRIPTOR = AttributeReflection.Descriptor.EnumTypes[0];

    private static Dictionary<string, Attr> BuildNames()
    {
        var map = new Dictionary<string, Attr>(StringComparer.Ordinal);
        foreach (Attr attr in Enum.GetValues<Attr>()) map.Add(attr.ToString(), attr);
        return map;
    }

    /// <summary>The scale attribute of <paramref name="id"/>; false above <see cref="MAX_SCALED_ID"/>.</summary>
    public static bool TryGetScaleId(int id, out int scaleId)
    {
        if (id > MAX_SCALED_ID)
        {
            scaleId = 0;
            return false;
        }
        scaleId = id + SCALE_OFFSET;
        return true;
    }

    public static bool IsFloored(int id) => id >= FLOORED_MIN && id <= FLOORED_MAX;

    /// <summary>The name configuration files use (ShootNear); null for a number that names no member.</summary>
    public static string? MemberName(this Attr attr) => DESCRIPTOR.FindValueByNumber((int)attr) == null ? null : attr.ToString();

    /// <summary>The schema name (Attr_ShootNear); null for a number that names no member.</summary>
    public static string? SchemaName(this Attr attr) => DESCRIPTOR.FindValueByNumber((int)attr)?.Name;

    /// <summary>Exact, case-sensitive member name; neither the schema name nor a number is accepted.</summary>
    public static bool TryParseName(string name, out Attr attr) => BY_MEMBER_NAME.TryGetValue(name, out attr);

    public static Attr ParseName(string name) =>
        TryParseName(name, out Attr attr) ? attr : throw new FormatException(string.Format("No attribute named:\"{0}\"", name));

    /// <summary>An attribute id written as a number: any 32-bit integer, member or not.</summary>
    public static int ParseId(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            throw new FormatException(string.Format("Not an attribute id:\"{0}\"", text));
        return id;
    }
}

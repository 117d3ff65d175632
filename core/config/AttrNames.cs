namespace IM.Config;

/// <summary>
/// Attribute names of the configuration files: exactly the member names of <c>IM.Attr</c>, without the
/// schema's "Attr_" prefix. The enumeration is generated from its schema file; it is found by name so that
/// this library reads its tables whichever way that code is built in.
/// </summary>
internal static class AttrNames
{
    internal const string ENUM_TYPE = "IM.Attr";

    private static readonly Dictionary<string, long> sByName = Build();

    internal static bool Available { get; private set; }

    internal static bool TryGetId(string name, out int id)
    {
        if (sByName.TryGetValue(name, out long value))
        {
            id = (int)value;
            return true;
        }
        id = 0;
        return false;
    }

    private static Dictionary<string, long> Build()
    {
        Type? type = typeof(AttrNames).Assembly.GetType(ENUM_TYPE);
        if (type == null || !type.IsEnum) return new Dictionary<string, long>(StringComparer.Ordinal);
        Available = true;
        return EnumMembers.ByName(type);
    }
}

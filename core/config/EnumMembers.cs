using System.Globalization;

namespace IM.Config;

/// <summary>Member names of an enumeration chosen at run time, for table texts that name members.</summary>
internal static class EnumMembers
{
    /// <summary>Every member's exact name with its integer value.</summary>
    internal static Dictionary<string, long> ByName(Type enumType)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (string name in Enum.GetNames(enumType))
            map.Add(name, Convert.ToInt64(Enum.Parse(enumType, name), CultureInfo.InvariantCulture));
        return map;
    }
}

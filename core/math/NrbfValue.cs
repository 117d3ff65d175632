using System.Globalization;

namespace IM;

/// <summary>The value kinds the writer knows and their MS-NRBF type codes.</summary>
internal static class NrbfValue
{
    internal const byte BINARY_PRIMITIVE = 0;
    internal const byte BINARY_STRING = 1;
    internal const byte BINARY_OBJECT = 2;
    internal const byte BINARY_SYSTEM_CLASS = 3;
    internal const byte BINARY_CLASS = 4;
    internal const byte BINARY_OBJECT_ARRAY = 5;
    internal const byte BINARY_STRING_ARRAY = 6;
    internal const byte BINARY_PRIMITIVE_ARRAY = 7;

    internal static object? Normalize(object? value, string paramName)
    {
        if (value is Enum)
            value = Convert.ChangeType(value, Enum.GetUnderlyingType(value.GetType()), CultureInfo.InvariantCulture);
        if (value is null or string or NrbfObject or NrbfArray or string[]
            || PrimitiveCode(value) != 0 || PrimitiveArrayCode(value) != 0)
        {
            return value;
        }
        throw new ArgumentException($"A value of type {value.GetType()} cannot be written.", paramName);
    }

    /// <summary>PrimitiveTypeEnumeration code of a primitive value; 0 when it is none.</summary>
    internal static byte PrimitiveCode(object value) => value switch
    {
        bool => 1,
        byte => 2,
        char => 3,
        double => 6,
        short => 7,
        int => 8,
        long => 9,
        sbyte => 10,
        float => 11,
        ushort => 14,
        uint => 15,
        ulong => 16,
        _ => 0,
    };

    /// <summary>PrimitiveTypeEnumeration code of the items of a primitive array; 0 when it is none.</summary>
    /// <remarks>Matched on the exact type: the runtime lets a uint[] pass as an int[] (and sbyte[], ushort[],
    /// ulong[] likewise), so a type pattern would give the signed code.</remarks>
#pragma warning disable RS0030 // the format's float and double arrays are written as they are, never computed with
    internal static byte PrimitiveArrayCode(object value) => value.GetType() switch
    {
        var t when t == typeof(bool[]) => 1,
        var t when t == typeof(byte[]) => 2,
        var t when t == typeof(char[]) => 3,
        var t when t == typeof(double[]) => 6,
        var t when t == typeof(short[]) => 7,
        var t when t == typeof(int[]) => 8,
        var t when t == typeof(long[]) => 9,
        var t when t == typeof(sbyte[]) => 10,
        var t when t == typeof(float[]) => 11,
        var t when t == typeof(ushort[]) => 14,
        var t when t == typeof(uint[]) => 15,
        var t when t == typeof(ulong[]) => 16,
        _ => 0,
    };
#pragma warning restore RS0030
}

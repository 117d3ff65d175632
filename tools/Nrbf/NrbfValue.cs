/*
 * Decides which values can be written and which type codes they carry. Normalize is the gate: it
 * reduces an enum to its underlying integer, passes null, strings, NrbfObject, NrbfArray and
 * whatever PrimitiveCode or PrimitiveArrayCode has a code for, and throws on the rest. In those
 * two lookups 0 means no match, while among the BINARY_ constants 0 is a real code, so the two
 * numberings must not be mixed.
 */
using System.Globalization;

namespace Tools.Nrbf;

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
        // Unwrapped first because a boxed enum matches none of the type patterns below: an enum
        // over int holding 5 becomes a boxed int 5, which has code 8.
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
    internal static byte PrimitiveArrayCode(object value) => value switch
    {
        bool[] => 1,
        byte[] => 2,
        char[] => 3,
        double[] => 6,
        short[] => 7,
        int[] => 8,
        long[] => 9,
        sbyte[] => 10,
        float[] => 11,
        ushort[] => 14,
        uint[] => 15,
        ulong[] => 16,
        _ => 0,
    };
}

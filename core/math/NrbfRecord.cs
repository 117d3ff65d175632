using System.Formats.Nrbf;

namespace IM;

/// <summary>
/// One class record of a data resource file as its registered build function sees it: members are read by name
/// with the expected type, nested objects and arrays are built through the same <see cref="DataResourceTypes"/>.
/// A member that is missing or of another type fails the load with a <see cref="DataResourceException"/>.
/// </summary>
public sealed class NrbfRecord
{
    private readonly NrbfGraphReader mReader;
    private readonly ClassRecord mRecord;
    private readonly DataResourceTypes.Entry mEntry;
    private readonly int mDepth;

    // Listed member name -> name in the record, which may carry a base-class qualification ("Motion+Name").
    private readonly Dictionary<string, string> mMembers = new(StringComparer.Ordinal);

    internal NrbfRecord(NrbfGraphReader reader, ClassRecord record, DataResourceTypes.Entry entry, int depth)
    {
        mReader = reader;
        mRecord = record;
        mEntry = entry;
        mDepth = depth;

        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in NrbfGraphReader.SortedMemberNames(record))
        {
            int plus = name.LastIndexOf('+');
            string plain = plus < 0 ? name : name[(plus + 1)..];
            if (!entry.Members.Contains(plain))
                throw reader.Error($"member \"{name}\" of class \"{ClassName}\" is not allowed.");

            if (plus < 0)
            {
                // A field of the class itself hides a base-class field of the same name.
                mMembers[plain] = name;
                ambiguous.Remove(plain);
            }
            else if (!mMembers.TryAdd(plain, name) && mMembers[plain].Contains('+'))
            {
                ambiguous.Add(plain);
            }
        }
        if (ambiguous.Count > 0)
        {
            string[] names = ambiguous.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            throw reader.Error($"member \"{names[0]}\" of class \"{ClassName}\" is inherited more than once.");
        }
    }

    /// <summary>The class name as the file writes it.</summary>
    public string ClassName => mEntry.ClassName;

    /// <summary>The name of the file being read, as given by the caller.</summary>
    public string FileName => mReader.FileName;

    /// <summary>Whether the record carries the member (listed members may be absent in older files).</summary>
    public bool Has(string member) => mMembers.ContainsKey(Listed(member));

    /// <summary>Whether the member is present and null.</summary>
    public bool IsNull(string member) => Raw(member) is null;

    public bool GetBoolean(string member) => Primitive<bool>(member, "a boolean");
    public byte GetByte(string member) => Primitive<byte>(member, "an unsigned 8-bit integer");
    public sbyte GetSByte(string member) => Primitive<sbyte>(member, "a signed 8-bit integer");
    public short GetInt16(string member) => Primitive<short>(member, "a signed 16-bit integer");
    public ushort GetUInt16(string member) => Primitive<ushort>(member, "an unsigned 16-bit integer");
    public int GetInt32(string member) => Primitive<int>(member, "a signed 32-bit integer");
    public uint GetUInt32(string member) => Primitive<uint>(member, "an unsigned 32-bit integer");
    public long GetInt64(string member) => Primitive<long>(member, "a signed 64-bit integer");
    public ulong GetUInt64(string member) => Primitive<ulong>(member, "an unsigned 64-bit integer");
    public char GetChar(string member) => Primitive<char>(member, "a character");
    public float GetSingle(string member) => Primitive<float>(member, "a 32-bit floating-point number");

    /// <summary>An enumeration stored as its 32-bit signed value.</summary>
    public TEnum GetEnum<TEnum>(string member) where TEnum : struct, Enum
        => (TEnum)Enum.ToObject(typeof(TEnum), GetInt32(member));

    public string? GetString(string member) => Raw(member) switch
    {
        null => null,
        string text => text,
        var other => throw Mismatch(member, other, "a string"),
    };

    /// <summary>A nested object of a registered class, or null.</summary>
    public T? GetObject<T>(string member) where T : class => Raw(member) switch
    {
        null => null,
        ClassRecord record => Cast<T>(member, record),
        var other => throw Mismatch(member, other, "an object"),
    };

    /// <summary>A nested object of a registered class whose build function returns a value type; null is refused.</summary>
    public T GetValue<T>(string member) where T : struct => Raw(member) switch
    {
        ClassRecord record => Cast<T>(member, record),
        var other => throw Mismatch(member, other, "an object"),
    };

    /// <summary>An array (or list) of a primitive type, or null.</summary>
    public T[]? GetPrimitiveArray<T>(string member) where T : unmanaged
    {
        if (Sequence(member, out ArrayRecord? array, out int count) is false)
            return null;
        if (array is not SZArrayRecord<T> typed)
            throw Mismatch(member, array, $"an array of {typeof(T).Name}");
        return Guard(member, () => typed.GetArray()).AsSpan(0, count).ToArray();
    }

    /// <summary>An array (or list) of strings, or null; items may be null.</summary>
    public string?[]? GetStringArray(string member)
    {
        if (Sequence(member, out ArrayRecord? array, out int count) is false)
            return null;
        if (array is not SZArrayRecord<string> typed)
            throw Mismatch(member, array, "an array of strings");
        return Guard(member, () => typed.GetArray()).AsSpan(0, count).ToArray();
    }

    /// <summary>An array (or list) of objects of registered classes, or null; items may be null.</summary>
    public T?[]? GetObjectArray<T>(string member) where T : class
    {
        if (Sequence(member, out ArrayRecord? array, out int count) is false)
            return null;
        SerializationRecord?[] items = Items(member, array);
        var result = new T?[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = items[i] switch
            {
                null => null,
                ClassRecord record => Cast<T>(member, record, mDepth + 2),
                var other => throw Mismatch(member, other, "an array of objects"),
            };
        }
        return result;
    }

    /// <summary>An array (or list) of objects whose build functions return a value type, or null; null items are refused.</summary>
    public T[]? GetValueArray<T>(string member) where T : struct
    {
        if (Sequence(member, out ArrayRecord? array, out int count) is false)
            return null;
        SerializationRecord?[] items = Items(member, array);
        var result = new T[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = items[i] is ClassRecord record
                ? Cast<T>(member, record, mDepth + 2)
                : throw Mismatch(member, items[i], "an array of non-null objects");
        }
        return result;
    }

    /// <summary>
    /// A pair (a KeyValuePair record) as a view whose members "key" and "value" are read with the getters above,
    /// or null.
    /// </summary>
    public NrbfRecord? GetPair(string member) => Raw(member) switch
    {
        null => null,
        ClassRecord record => Pair(member, record, mDepth + 1),
        var other => throw Mismatch(member, other, "a pair"),
    };

    /// <summary>An array (or list) of pairs as views, or null; null items are refused.</summary>
    public NrbfRecord[]? GetPairArray(string member)
    {
        if (Sequence(member, out ArrayRecord? array, out int count) is false)
            return null;
        return Pairs(member, Items(member, array), count, mDepth + 2);
    }

    /// <summary>
    /// A map (a Dictionary record: version, comparer, hash size and its pairs) as its pairs in stored order, or
    /// null. Only the default equality comparers are accepted; keys are not checked for repeats here.
    /// </summary>
    public NrbfRecord[]? GetMap(string member)
    {
        object? raw = Raw(member);
        if (raw is null)
            return null;
        if (raw is not ClassRecord map || !NrbfGraphReader.IsGeneric(map, NrbfGraphReader.MAP_TYPE))
            throw Mismatch(member, raw, "a map");
        mReader.CheckDepth(mDepth + 1);
        mReader.CheckMapMembers(map);
        if (!map.HasMember(NrbfGraphReader.MAP_PAIRS))
            return [];
        object? pairs = Guard(member, () => map.GetRawValue(NrbfGraphReader.MAP_PAIRS));
        if (pairs is null)
            return [];
        if (pairs is not ArrayRecord array || array.Rank != 1)
            throw Mismatch(member, pairs, "a map's pair array");
        mReader.CheckDepth(mDepth + 2);
        int length = array.Lengths[0];
        mReader.CheckLength(length);
        return Pairs(member, Items(member, array), length, mDepth + 3);
    }

    private NrbfRecord[] Pairs(string member, SerializationRecord?[] items, int count, int depth)
    {
        var result = new NrbfRecord[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = items[i] is ClassRecord record
                ? Pair(member, record, depth)
                : throw Mismatch(member, items[i], "an array of non-null pairs");
        }
        return result;
    }

    private NrbfRecord Pair(string member, ClassRecord record, int depth)
    {
        if (!NrbfGraphReader.IsGeneric(record, NrbfGraphReader.PAIR_TYPE))
            throw Mismatch(member, record, "a pair");
        mReader.CheckDepth(depth);
        return new NrbfRecord(mReader, record, NrbfGraphReader.PairEntry(record), depth);
    }

    /// <summary>A load error naming the file, for faults a build function finds in the values themselves.</summary>
    public DataResourceException Error(string message) => mReader.Error($"class \"{ClassName}\": {message}");

    private string Listed(string member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (!mEntry.Members.Contains(member))
            throw new InvalidOperationException($"Member \"{member}\" is not registered for class \"{ClassName}\".");
        return member;
    }

    private object? Raw(string member)
    {
        if (!mMembers.TryGetValue(Listed(member), out string? name))
            throw mReader.Error($"class \"{ClassName}\" has no member \"{member}\".");
        return Guard(member, () => mRecord.GetRawValue(name));
    }

    /// <summary>Decoder failures surfacing late, such as a member reference to a missing record.</summary>
    private T Guard<T>(string member, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or DataResourceException))
        {
            throw mReader.Error($"member \"{member}\" of class \"{ClassName}\" cannot be read: {ex.Message}", ex);
        }
    }

    private T Primitive<T>(string member, string expected) where T : struct
    {
        object? raw = Raw(member);
        return raw is T value ? value : throw Mismatch(member, raw, expected);
    }

    private T Cast<T>(string member, ClassRecord record, int depth = -1)
    {
        object built = mReader.Build(record, depth < 0 ? mDepth + 1 : depth);
        return built is T typed
            ? typed
            : throw mReader.Error(
                $"member \"{member}\" of class \"{ClassName}\" holds class \"{record.TypeName.FullName}\", not a {typeof(T).Name}.");
    }

    /// <summary>Resolves an array or list member to its single-dimensional item array; false for null.</summary>
    private bool Sequence(string member, out ArrayRecord array, out int count)
    {
        array = null!;
        count = 0;
        object? raw = Raw(member);
        switch (raw)
        {
            case null:
                return false;
            case ArrayRecord direct:
                array = direct;
                break;
            case ClassRecord list when NrbfGraphReader.IsList(list):
                (array, count) = mReader.ReadList(list);
                break;
            default:
                throw Mismatch(member, raw, "an array or a list");
        }

        // The array (or list) is one level below this record, its items one more.
        mReader.CheckDepth(mDepth + 1);
        if (array.Rank != 1)
            throw Mismatch(member, array, "a single-dimensional array");
        int length = array.Lengths[0];
        mReader.CheckLength(length);
        if (raw is ArrayRecord)
            count = length;
        return true;
    }

    private SerializationRecord?[] Items(string member, ArrayRecord array)
        => array is SZArrayRecord<SerializationRecord> records
            ? Guard(member, () => records.GetArray())
            : throw Mismatch(member, array, "an array of objects");

    private DataResourceException Mismatch(string member, object? actual, string expected)
    {
        string found = actual switch
        {
            null => "null",
            string => "a string",
            ClassRecord record => $"an object of class \"{record.TypeName.FullName}\"",
            ArrayRecord record => $"an array \"{record.TypeName.FullName}\"",
            SerializationRecord record => $"a {record.RecordType} record",
            _ => $"a {actual.GetType().Name}",
        };
        return mReader.Error($"member \"{member}\" of class \"{ClassName}\" is {found}, expected {expected}.");
    }
}

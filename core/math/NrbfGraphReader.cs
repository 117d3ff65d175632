using System.Formats.Nrbf;

namespace IM;

/// <summary>
/// Reads one MS-NRBF object graph and builds our objects from it through a <see cref="DataResourceTypes"/> list.
/// The decoder only parses records; no type named by the file is ever looked up or instantiated.
/// </summary>
internal sealed class NrbfGraphReader
{
    private const string LIST_TYPE = "System.Collections.Generic.List`1";
    private const string LIST_ITEMS = "_items";
    private const string LIST_SIZE = "_size";
    private const string LIST_VERSION = "_version";
    internal const string PAIR_TYPE = "System.Collections.Generic.KeyValuePair`2";
    internal const string PAIR_KEY = "key";
    internal const string PAIR_VALUE = "value";
    internal const string MAP_TYPE = "System.Collections.Generic.Dictionary`2";
    internal const string MAP_VERSION = "Version";
    internal const string MAP_COMPARER = "Comparer";
    internal const string MAP_HASH_SIZE = "HashSize";
    internal const string MAP_PAIRS = "KeyValuePairs";

    // The comparers a map of integer or enumeration keys is written with; none of them carries members.
    private static readonly string[] MAP_COMPARERS =
    [
        "System.Collections.Generic.GenericEqualityComparer`1",
        "System.Collections.Generic.ObjectEqualityComparer`1",
        "System.Collections.Generic.EnumEqualityComparer`1",
    ];

    private static readonly HashSet<string> PAIR_MEMBERS = new(StringComparer.Ordinal) { PAIR_KEY, PAIR_VALUE };

    // Shared records come back from the decoder as the same instance, so identity keys give shared objects.
    private readonly Dictionary<ClassRecord, object> mBuilt = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ClassRecord> mBuilding = new(ReferenceEqualityComparer.Instance);

    private NrbfGraphReader(string fileName, DataResourceTypes types, DataResourceLimits limits)
    {
        FileName = fileName;
        Types = types;
        Limits = limits;
    }

    internal string FileName { get; }
    internal DataResourceTypes Types { get; }
    internal DataResourceLimits Limits { get; }

    /// <summary>Builds the root object; null when the root is not a class record (a string, a primitive, an array).</summary>
    internal static object? ReadRoot(byte[] bytes, string fileName, DataResourceTypes types, DataResourceLimits limits)
    {
        SerializationRecord root = Decode(bytes, fileName, limits);
        if (root is not ClassRecord rootClass)
            return null;
        return new NrbfGraphReader(fileName, types, limits).Build(rootClass, 1);
    }

    private static SerializationRecord Decode(byte[] bytes, string fileName, DataResourceLimits limits)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new DataResourceException(fileName, "not an MS-NRBF object graph (no serialization header).");

        SerializationRecord root;
        int recordCount;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records);
            recordCount = records.Count;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new DataResourceException(fileName, $"malformed MS-NRBF stream: {ex.Message}", ex);
        }

        // The decoder's work is bounded by the byte count; this bounds what we go on to build.
        if (recordCount > limits.MaxRecords)
            throw new DataResourceException(fileName, $"{recordCount} records exceed the limit of {limits.MaxRecords}.");
        return root;
    }

    internal object Build(ClassRecord record, int depth)
    {
        if (mBuilt.TryGetValue(record, out object? built))
            return built;

        CheckDepth(depth);
        string className = record.TypeName.FullName;
        DataResourceTypes.Entry entry = Types.Find(className)
            ?? throw Error($"class \"{className}\" is not allowed.");
        if (!mBuilding.Add(record))
            throw Error($"cyclic reference through class \"{className}\".");

        var view = new NrbfRecord(this, record, entry, depth);
        object? result;
        try
        {
            result = entry.Build(view);
        }
        catch (DataResourceException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw Error($"class \"{className}\" could not be built: {ex.Message}", ex);
        }
        mBuilding.Remove(record);

        if (result is null)
            throw Error($"class \"{className}\" was built as null.");
        mBuilt.Add(record, result);
        return result;
    }

    internal void CheckDepth(int depth)
    {
        if (depth > Limits.MaxDepth)
            throw Error($"objects nest deeper than the limit of {Limits.MaxDepth} levels.");
    }

    internal void CheckLength(int length)
    {
        if (length > Limits.MaxArrayLength)
            throw Error($"an array of {length} items exceeds the limit of {Limits.MaxArrayLength}.");
    }

    /// <summary>Member names in ordinal order, so that the first fault reported does not depend on the decoder.</summary>
    internal static string[] SortedMemberNames(ClassRecord record)
    {
        string[] names = record.MemberNames.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    internal DataResourceException Error(string message, Exception? inner = null) => new(FileName, message, inner);

    /// <summary>Whether the record is a generic list, stored as its item array and count.</summary>
    internal static bool IsList(ClassRecord record) => IsGeneric(record, LIST_TYPE);

    /// <summary>Whether the record is of the given generic type definition.</summary>
    internal static bool IsGeneric(ClassRecord record, string definition)
    {
        var typeName = record.TypeName;
        return typeName.IsConstructedGenericType
            && string.Equals(typeName.GetGenericTypeDefinition().FullName, definition, StringComparison.Ordinal);
    }

    /// <summary>A pair is read through the member getters of its record: only "key" and "value" are allowed.</summary>
    internal static DataResourceTypes.Entry PairEntry(ClassRecord record) =>
        new(record.TypeName.FullName, PAIR_MEMBERS, _ => throw new InvalidOperationException("Pairs are read as views."));

    internal void CheckMapMembers(ClassRecord map)
    {
        string name = map.TypeName.FullName;
        foreach (string member in SortedMemberNames(map))
        {
            if (member is not (MAP_VERSION or MAP_COMPARER or MAP_HASH_SIZE or MAP_PAIRS))
                throw Error($"member \"{member}\" of map \"{name}\" is not allowed.");
        }
        if (!map.HasMember(MAP_COMPARER))
            return;
        object? comparer = map.GetRawValue(MAP_COMPARER);
        if (comparer is null)
            return;
        if (comparer is not ClassRecord record || record.MemberNames.Any()
            || !Array.Exists(MAP_COMPARERS, c => IsGeneric(record, c)))
        {
            string found = comparer is ClassRecord r ? r.TypeName.FullName : comparer.GetType().Name;
            throw Error($"comparer \"{found}\" of map \"{name}\" is not allowed.");
        }
    }

    /// <summary>The item array and the count of a list record.</summary>
    internal (ArrayRecord Items, int Count) ReadList(ClassRecord list)
    {
        string name = list.TypeName.FullName;
        foreach (string member in SortedMemberNames(list))
        {
            if (member is not (LIST_ITEMS or LIST_SIZE or LIST_VERSION))
                throw Error($"member \"{member}\" of list \"{name}\" is not allowed.");
        }
        if (!list.HasMember(LIST_ITEMS) || !list.HasMember(LIST_SIZE))
            throw Error($"list \"{name}\" lacks its items or size.");

        object? items = list.GetRawValue(LIST_ITEMS);
        object? size = list.GetRawValue(LIST_SIZE);
        if (items is not ArrayRecord array || array.Rank != 1 || size is not int count)
            throw Error($"list \"{name}\" is not an item array with an integer size.");
        int length = array.Lengths[0];
        if (count < 0 || count > length)
            throw Error($"list \"{name}\" has size {count} outside its {length} items.");
        return (array, count);
    }
}

namespace IM;

/// <summary>
/// An object written as one class record: its class name and library as the reader will see them, and its members
/// in order. Member values may be null, a primitive (bool, byte, sbyte, char, short, ushort, int, uint, long, ulong,
/// float, double; an enumeration is written as its underlying value), a string, a one-dimensional array of one of
/// those primitives, a string array, another <see cref="NrbfObject"/> or an <see cref="NrbfArray"/>. An object or
/// array that appears more than once is written once and referenced after that.
/// </summary>
public sealed class NrbfObject
{
    private readonly List<KeyValuePair<string, object?>> mMembers = [];

    /// <param name="className">Full class name, nested classes joined with '+' ("IM.AnimCtrlData+State").</param>
    /// <param name="libraryName">Assembly name of the class; null for a system class (written without a library).</param>
    public NrbfObject(string className, string? libraryName)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (libraryName is { Length: 0 })
            throw new ArgumentException("A library name may not be empty; use null for a system class.", nameof(libraryName));
        ClassName = className;
        LibraryName = libraryName;
    }

    public string ClassName { get; }
    public string? LibraryName { get; }
    public IReadOnlyList<KeyValuePair<string, object?>> Members => mMembers;

    /// <summary>Appends a member; names must be unique within the object.</summary>
    public NrbfObject Add(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var member in mMembers)
        {
            if (member.Key == name)
                throw new ArgumentException($"Member \"{name}\" is already in \"{ClassName}\".", nameof(name));
        }
        mMembers.Add(new(name, NrbfValue.Normalize(value, nameof(value))));
        return this;
    }
}

/// <summary>An array of objects: either object[] or an array typed by the class of its items.</summary>
public sealed class NrbfArray
{
    private NrbfArray(string? elementClassName, string? elementLibraryName, object?[] items)
    {
        ElementClassName = elementClassName;
        ElementLibraryName = elementLibraryName;
        Items = items;
    }

    /// <summary>Item class of a typed array; null for object[].</summary>
    public string? ElementClassName { get; }
    public string? ElementLibraryName { get; }
    public IReadOnlyList<object?> Items { get; }

    /// <summary>An object[]: items may be any value a member may hold.</summary>
    public static NrbfArray OfObjects(params object?[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var copy = new object?[items.Length];
        for (int i = 0; i < items.Length; i++)
            copy[i] = NrbfValue.Normalize(items[i], nameof(items));
        return new NrbfArray(null, null, copy);
    }

    /// <summary>An array of one class (Foo[] for the reader), its items objects or null.</summary>
    public static NrbfArray OfClass(string elementClassName, string? elementLibraryName, params NrbfObject?[] items)
    {
        ArgumentException.ThrowIfNullOrEmpty(elementClassName);
        ArgumentNullException.ThrowIfNull(items);
        if (elementLibraryName is { Length: 0 })
            throw new ArgumentException("A library name may not be empty; use null for a system class.", nameof(elementLibraryName));
        return new NrbfArray(elementClassName, elementLibraryName, (object?[])items.Clone());
    }
}

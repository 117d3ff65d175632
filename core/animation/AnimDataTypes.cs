namespace IM;

/// <summary>
/// Shared pieces of the animation data files' allow-lists: the math records every file uses, and reading helpers
/// that turn absent arrays into empty ones and refuse null items with a load error naming the file.
/// </summary>
internal static class AnimDataTypes
{
    public const string NUMBER = "IM.Number";
    public const string VECTOR2 = "IM.Vector2";
    public const string VECTOR3 = "IM.Vector3";
    public const string PATH = "Path";
    public const string DIRTY = "Dirty";

    public static DataResourceTypes AddMath(DataResourceTypes types) => types
        .Register(NUMBER, ["Raw"], r => Number.FromRaw(r.GetInt64("Raw")))
        .Register(VECTOR2, ["X", "Y"], r => new Vector2(r.GetValue<Number>("X"), r.GetValue<Number>("Y")))
        .Register(VECTOR3, ["X", "Y", "Z"],
            r => new Vector3(r.GetValue<Number>("X"), r.GetValue<Number>("Y"), r.GetValue<Number>("Z")));

    /// <summary>An array of objects; absent or null gives an empty array, a null item fails the load.</summary>
    public static T[] Items<T>(NrbfRecord r, string member) where T : class
    {
        if (!r.Has(member)) return Array.Empty<T>();
        T?[]? items = r.GetObjectArray<T>(member);
        if (items == null) return Array.Empty<T>();
        var result = new T[items.Length];
        for (int i = 0; i < items.Length; i++)
            result[i] = items[i] ?? throw r.Error(string.Format("member \"{0}\" holds a null item at {1}.", member, i));
        return result;
    }

    public static string? OptionalString(NrbfRecord r, string member) => r.Has(member) ? r.GetString(member) : null;

    public static bool OptionalBoolean(NrbfRecord r, string member) => r.Has(member) && r.GetBoolean(member);
}

namespace IM;

/// <summary>Bounds on what one data resource file may hold; exceeding any of them fails the load.</summary>
public sealed class DataResourceLimits
{
    public static DataResourceLimits Default { get; } = new();

    private readonly int mMaxRecords = 1_000_000;
    private readonly int mMaxArrayLength = 1_000_000;
    private readonly int mMaxDepth = 64;

    /// <summary>Most records with an object id (objects, arrays, strings, libraries) in one file.</summary>
    public int MaxRecords { get => mMaxRecords; init => mMaxRecords = Positive(value); }

    /// <summary>Longest array (or list) accepted.</summary>
    public int MaxArrayLength { get => mMaxArrayLength; init => mMaxArrayLength = Positive(value); }

    /// <summary>Deepest nesting of objects and arrays below the root (the root is level 1).</summary>
    public int MaxDepth { get => mMaxDepth; init => mMaxDepth = Positive(value); }

    private static int Positive(int value)
        => value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Limits must be positive.");
}

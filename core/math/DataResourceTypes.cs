namespace IM;

/// <summary>
/// The allow-list of classes a data resource file may hold. Each entry is a class name exactly as the file writes it
/// (for example "IM.AnimCtrlData+State"), the member names that class may carry, and the function that builds our
/// object from the record. Nothing outside the list is ever built.
/// </summary>
public sealed class DataResourceTypes
{
    /// <summary>Process-wide registry used when a load names none; owners register their classes once.</summary>
    public static DataResourceTypes Global { get; } = new();

    private readonly object mLock = new();

    // Replaced, never changed in place, so lookups during a load need no lock.
    private volatile Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);

    /// <summary>Registers a class. Member names are field names without a base-class qualification:
    /// a record member "Motion+Name" is matched by "Name".</summary>
    public DataResourceTypes Register(string className, IEnumerable<string> memberNames, Func<NrbfRecord, object> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(memberNames);
        ArgumentNullException.ThrowIfNull(build);

        var members = new HashSet<string>(StringComparer.Ordinal);
        foreach (string member in memberNames)
        {
            ArgumentException.ThrowIfNullOrEmpty(member, nameof(memberNames));
            if (!members.Add(member))
                throw new ArgumentException($"Member \"{member}\" is listed twice for class \"{className}\".", nameof(memberNames));
        }

        lock (mLock)
        {
            if (mEntries.ContainsKey(className))
                throw new InvalidOperationException($"Class \"{className}\" is already registered.");
            var next = new Dictionary<string, Entry>(mEntries, StringComparer.Ordinal)
            {
                [className] = new Entry(className, members, build),
            };
            mEntries = next;
        }
        return this;
    }

    public bool IsRegistered(string className) => mEntries.ContainsKey(className);

    internal Entry? Find(string className) => mEntries.TryGetValue(className, out Entry? entry) ? entry : null;

    internal sealed class Entry(string className, HashSet<string> members, Func<NrbfRecord, object> build)
    {
        public string ClassName { get; } = className;
        public HashSet<string> Members { get; } = members;
        public Func<NrbfRecord, object> Build { get; } = build;
    }
}

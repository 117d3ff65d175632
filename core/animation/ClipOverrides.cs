namespace IM;

/// <summary>Replaces the clip the shared controller names with the clip a player really plays.</summary>
public interface IClipOverrides
{
    NameHash OverrideClip(NameHash nameHash);
}

/// <summary>Shared reading of the override text "a:b|c:d": the first of each pair is replaced by the second.</summary>
internal static class ClipOverrideText
{
    private const string FORMAT_ERROR = "ClipOverrides格式不正确：{0}";
    private const string REPEATED_ERROR = "ClipOverrides条目重复：{0}";

    /// <summary>
    /// Calls <paramref name="add"/> for each pair in order; a malformed piece is logged and ends the reading,
    /// keeping what was added before it. <paramref name="add"/> returns false for a replaced name already present.
    /// </summary>
    internal static void Read(string? text, Func<string, string, bool> add)
    {
        if (string.IsNullOrEmpty(text)) return;
        Logger logger = LogManager.GetLogger("Config", true, null)!;
        foreach (string piece in text.Split('|'))
        {
            string[] names = piece.Split(':');
            if (names.Length != 2)
            {
                logger.Error(FORMAT_ERROR, text);
                return;
            }
            if (!add(names[0], names[1])) logger.Error(REPEATED_ERROR, text);
        }
    }
}

/// <summary>Clip replacements by name hash, as the simulation samples them.</summary>
public sealed class ClipOverrides : IClipOverrides
{
    private readonly Dictionary<NameHash, NameHash> mMap = new();
    private readonly List<(NameHash Base, NameHash Replacement)> mPairs = [];

    // The pairs' count in the table itself: the player's override key asks whether a skill's table is empty several
    // times a step, and the list's own count is one more object to load.
    private int mCount;

    public int Count => mCount;

    /// <summary>The (base, replacement) pairs in the order they were read.</summary>
    public IReadOnlyList<(NameHash Base, NameHash Replacement)> Pairs => mPairs;

    /// <summary>Adds a pair; false, and nothing changes, when the base already has a replacement.</summary>
    public bool Add(NameHash source, NameHash target)
    {
        if (!mMap.TryAdd(source, target)) return false;
        mPairs.Add((source, target));
        mCount++;
        return true;
    }

    /// <summary>Both names must have been collected from the loaded animation data, else this fails.</summary>
    public static ClipOverrides Parse(string? text)
    {
        var overrides = new ClipOverrides();
        ClipOverrideText.Read(text, (from, to) =>
        {
            NameHash source = NameHash.Parse(from);
            NameHash target = NameHash.Parse(to);
            return overrides.Add(source, target);
        });
        return overrides;
    }

    public NameHash OverrideClip(NameHash nameHash) => mMap.TryGetValue(nameHash, out NameHash target) ? target : nameHash;
}

/// <summary>Clip replacements by plain name, used by shows in the presentation.</summary>
public sealed class ShowClipOverrides
{
    private readonly Dictionary<string, string> mMap = new(StringComparer.Ordinal);

    public int Count => mMap.Count;

    public static ShowClipOverrides Parse(string? text)
    {
        var overrides = new ShowClipOverrides();
        ClipOverrideText.Read(text, overrides.mMap.TryAdd);
        return overrides;
    }

    public string OverrideClip(string clipName) => mMap.TryGetValue(clipName, out string? target) ? target : clipName;
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>
/// What a scripted run saw, for tests of the window: parts of the game record facts under keys while it is
/// <see cref="Enabled"/> (the "--report" run option turns it on), and the host writes them as one JSON object at exit.
/// Off, every call returns at once, so normal play pays nothing.
/// </summary>
public static class RunReport
{
    /// <summary>Entries kept per list key; later ones are counted but dropped, so a long run stays bounded.</summary>
    public const int MAX_ENTRIES = 2000;

    private static readonly object LOCK = new();
    private static readonly SortedDictionary<string, JsonNode?> VALUES = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<string, List<string>> LISTS = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<string, int> DROPPED = new(StringComparer.Ordinal);

    public static bool Enabled { get; set; }

    /// <summary>Sets a single value (a number, text, bool or any JSON-serialisable value), replacing the last one.</summary>
    public static void Set(string key, object? value)
    {
        if (!Enabled)
            return;
        lock (LOCK)
            VALUES[key] = JsonSerializer.SerializeToNode(value);
    }

    /// <summary>Appends to the list under <paramref name="key"/> (sounds started, effects played, screens shown...).</summary>
    public static void Add(string key, string entry)
    {
        if (!Enabled)
            return;
        lock (LOCK)
        {
            if (!LISTS.TryGetValue(key, out List<string>? list))
                LISTS[key] = list = [];
            if (list.Count < MAX_ENTRIES)
                list.Add(entry);
            else
                DROPPED[key] = DROPPED.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Appends unless the list's last entry is the same (for states that are reported every frame).</summary>
    public static void AddChange(string key, string entry)
    {
        if (!Enabled)
            return;
        lock (LOCK)
        {
            if (LISTS.TryGetValue(key, out List<string>? list) && list.Count > 0 && list[^1] == entry)
                return;
        }
        Add(key, entry);
    }

    public static IReadOnlyList<string> List(string key)
    {
        lock (LOCK)
            return LISTS.TryGetValue(key, out List<string>? list) ? [.. list] : [];
    }

    public static void Clear()
    {
        lock (LOCK)
        {
            VALUES.Clear();
            LISTS.Clear();
            DROPPED.Clear();
        }
    }

    public static string ToJson()
    {
        var root = new JsonObject();
        lock (LOCK)
        {
            foreach (var (key, value) in VALUES)
                root[key] = value?.DeepClone();
            foreach (var (key, list) in LISTS)
                root[key] = new JsonArray([.. list.Select(e => (JsonNode?)JsonValue.Create(e))]);
            if (DROPPED.Count > 0)
                root["dropped"] = JsonSerializer.SerializeToNode(DROPPED);
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes <see cref="ToJson"/> through a side file, so a reader never sees half a report.</summary>
    /// <summary>Raised before the report is written, for values kept up to date only then.</summary>
    public static event Action? Writing;

    public static void Write(string path)
    {
        Writing?.Invoke();
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }
}

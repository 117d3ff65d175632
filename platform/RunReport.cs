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

    // The process's one report; a flow with its own statics (a test's host) records into one of its own.
    private static readonly FlowStatic<Report> REPORT = new(new Report(), static _ => new Report());

    private sealed class Report
    {
        public readonly Lock Lock = new();
        public readonly SortedDictionary<string, JsonNode?> Values = new(StringComparer.Ordinal);
        public readonly SortedDictionary<string, List<string>> Lists = new(StringComparer.Ordinal);
        public readonly SortedDictionary<string, int> Dropped = new(StringComparer.Ordinal);
        public bool Enabled;
        public Action? Writing;
    }

    public static bool Enabled
    {
        get => REPORT.Value.Enabled;
        set => REPORT.Value.Enabled = value;
    }

    /// <summary>Sets a single value (a number, text, bool or any JSON-serialisable value), replacing the last one.</summary>
    public static void Set(string key, object? value)
    {
        Report r = REPORT.Value;
        if (!r.Enabled)
            return;
        lock (r.Lock)
            r.Values[key] = JsonSerializer.SerializeToNode(value);
    }

    /// <summary>Appends to the list under <paramref name="key"/> (sounds started, effects played, screens shown...).</summary>
    public static void Add(string key, string entry)
    {
        Report r = REPORT.Value;
        if (!r.Enabled)
            return;
        lock (r.Lock)
        {
            if (!r.Lists.TryGetValue(key, out List<string>? list))
                r.Lists[key] = list = [];
            if (list.Count < MAX_ENTRIES)
                list.Add(entry);
            else
                r.Dropped[key] = r.Dropped.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Appends unless the list's last entry is the same (for states that are reported every frame).</summary>
    public static void AddChange(string key, string entry)
    {
        Report r = REPORT.Value;
        if (!r.Enabled)
            return;
        lock (r.Lock)
        {
            if (r.Lists.TryGetValue(key, out List<string>? list) && list.Count > 0 && list[^1] == entry)
                return;
        }
        Add(key, entry);
    }

    public static IReadOnlyList<string> List(string key)
    {
        Report r = REPORT.Value;
        lock (r.Lock)
            return r.Lists.TryGetValue(key, out List<string>? list) ? [.. list] : [];
    }

    public static void Clear()
    {
        Report r = REPORT.Value;
        lock (r.Lock)
        {
            r.Values.Clear();
            r.Lists.Clear();
            r.Dropped.Clear();
        }
    }

    public static string ToJson()
    {
        var root = new JsonObject();
        Report r = REPORT.Value;
        lock (r.Lock)
        {
            foreach (var (key, value) in r.Values)
                root[key] = value?.DeepClone();
            foreach (var (key, list) in r.Lists)
                root[key] = new JsonArray([.. list.Select(e => (JsonNode?)JsonValue.Create(e))]);
            if (r.Dropped.Count > 0)
                root["dropped"] = JsonSerializer.SerializeToNode(r.Dropped);
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes <see cref="ToJson"/> through a side file, so a reader never sees half a report.</summary>
    /// <summary>Raised before the report is written, for values kept up to date only then.</summary>
    public static event Action? Writing
    {
        add => REPORT.Value.Writing += value;
        remove => REPORT.Value.Writing -= value;
    }

    public static void Write(string path)
    {
        REPORT.Value.Writing?.Invoke();
        string temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }
}

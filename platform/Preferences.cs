using System.Text.Json;

namespace Platform;

/// <summary>
/// Small player preferences (numbers and texts by key), kept as one JSON file in a folder. Every change is written
/// through at once, replacing the file whole, so a crash never leaves half a file. A file that cannot be read
/// is reported through the warning callback and the store starts empty; it is replaced at the next change.
/// Main thread only.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "prefs.json";

    private readonly Dictionary<string, JsonElement> mValues = new(StringComparer.Ordinal);
    private readonly Action<string>? mWarn;

    /// <param name="folder">Where the file lives; created at the first change when missing.</param>
    /// <param name="warn">Told when the stored file is unusable or cannot be written.</param>
    public Preferences(string folder, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Path.Combine(folder, FILE_NAME);
        mWarn = warn;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => mValues.ContainsKey(key);

    /// <summary>The stored number, or <paramref name="defaultValue"/> when there is none under the key.</summary>
    public float GetFloat(string key, float defaultValue = 0)
        => mValues.TryGetValue(key, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)
            ? (float)d
            : defaultValue;

    /// <summary>The stored whole number, or <paramref name="defaultValue"/> when there is none under the key.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => mValues.TryGetValue(key, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)
            ? i
            : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => mValues.TryGetValue(key, out JsonElement e) && e.ValueKind == JsonValueKind.String
            ? e.GetString()!
            : defaultValue;

    /// <summary>Stores a finite number; infinities and NaN cannot be written and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "only finite numbers can be stored");
        Set(key, JsonSerializer.SerializeToElement(value));
    }

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonSerializer.SerializeToElement(value));
    }

    public void DeleteKey(string key)
    {
        if (mValues.Remove(key))
            Save();
    }

    private void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mValues[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            // Only numbers and texts are ever written; anything else is left out.
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
                if (property.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                    mValues[property.Name] = property.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or ArgumentException)
        {
            mValues.Clear();
            mWarn?.Invoke($"preferences file '{FilePath}' is unusable, starting from defaults: {e.Message}");
        }
    }

    private void Save()
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (FileStream stream = File.Create(temp))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                // Sorted so that the file does not depend on the order of changes.
                foreach (string key in mValues.Keys.Order(StringComparer.Ordinal))
                {
                    writer.WritePropertyName(key);
                    mValues[key].WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mWarn?.Invoke($"preferences could not be written to '{FilePath}': {e.Message}");
        }
    }
}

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

    /// <summary>Where an unusable file is kept, beside it, before defaults replace it.</summary>
    public const string BAD_SUFFIX = ".bad";

    /// <summary>A file larger than this is not read (a handful of settings take a few hundred bytes).</summary>
    public const long MAX_FILE_BYTES = 1 << 20;

    /// <summary>A stored text longer than this is left out when the file is read; its key takes its default.</summary>
    public const int MAX_TEXT_LENGTH = 4096;

    private readonly Dictionary<string, JsonElement> mValues = new(StringComparer.Ordinal);
    private readonly Action<string>? mWarn;
    private readonly Action<string>? mTell;
    private bool mToldUnsaved;

    /// <param name="folder">Where the file lives; created at the first change when missing.</param>
    /// <param name="warn">Told when the stored file is unusable or cannot be written, with the details, for the log.</param>
    /// <param name="tell">Told the same in plain words for the player: that settings were reset, and where the old
    /// file went; that they cannot be saved (once).</param>
    public Preferences(string folder, Action<string>? warn = null, Action<string>? tell = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Path.Combine(folder, FILE_NAME);
        mWarn = warn;
        mTell = tell;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Changes are kept for this run only and never written (another run owns the file).</summary>
    public bool ReadOnly { get; set; }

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
        var tooLong = new List<string>();
        try
        {
            using (FileStream file = File.OpenRead(FilePath))
            {
                if (file.Length > MAX_FILE_BYTES)
                    throw new InvalidDataException($"it holds {file.Length} bytes, more than the {MAX_FILE_BYTES} a settings file may");
            }
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            // Only numbers and texts are ever written; anything else is left out.
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String && property.Value.GetString()!.Length > MAX_TEXT_LENGTH)
                    tooLong.Add(property.Name);
                else if (property.Value.ValueKind is JsonValueKind.Number or JsonValueKind.String)
                    mValues[property.Name] = property.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            mValues.Clear();
            tooLong.Clear();
            string bad = FilePath + BAD_SUFFIX;
            string? notKept = KeepBad(bad);
            mWarn?.Invoke($"'{FilePath}' is unusable ({e.Message}); starting from defaults"
                + (notKept == null ? $" (the file is kept as '{bad}')" : $" (it could not be kept as '{bad}': {notKept})"));
            mTell?.Invoke("Your settings could not be read, so they were reset to the defaults. "
                + (notKept == null ? $"The old settings file was kept as {bad}." : $"The old settings file could not be kept ({notKept})."));
        }
        foreach (string key in tooLong)
            mWarn?.Invoke($"preferences file '{FilePath}': the value of '{Clip(key)}' is longer than {MAX_TEXT_LENGTH} characters; it takes its default");
        if (tooLong.Count > 0)
            mTell?.Invoke($"Some of your settings could not be read and were reset to their defaults (in {FilePath}).");
    }

    // The unusable file stays beside, so what the player had is not lost when the defaults are written. Null when it
    // was kept, else why not.
    private string? KeepBad(string bad)
    {
        try
        {
            File.Copy(FilePath, bad, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private void Save()
    {
        if (ReadOnly)
            return;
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
            if (!mToldUnsaved)
                mTell?.Invoke($"Your settings cannot be saved to {FilePath}: {e.Message}");
            mToldUnsaved = true;
        }
    }
}

using System.Globalization;
using System.Text;
using IM;

namespace Client.Match;

/// <summary>
/// Tuning of turn playback. One process-wide set (<see cref="Shared"/>) is read once from "TurnPlayerParams.txt"
/// in the persistent data folder, which is written with the defaults when it is missing.
/// </summary>
public sealed class TurnPlayerParams
{
    public const string FILE_NAME = "TurnPlayerParams.txt";

    /// <summary>Ten short lines take about 200 bytes; a larger file is not read.</summary>
    public const long MAX_FILE_BYTES = 64 << 10;

    private static readonly object SHARED_LOCK = new();
    private static TurnPlayerParams? sShared;

    /// <summary>Seconds of server lead that add 1 to the play speed.</summary>
    public float PURSUE_TIME = 0.2f;
    /// <summary>Seconds of view lag that add 1 to the view catch-up factor.</summary>
    public float VIEW_PURSUE_TIME = 0.5f;
    /// <summary>Lead below which the play speed stays 1.</summary>
    public float MAX_DELAY_TIME = 0.02f;
    /// <summary>View-to-match time difference that is tolerated.</summary>
    public float MAX_VIEW_DELAY_TIME = 0.034f;
    /// <summary>Kept in the file; nothing reads it.</summary>
    public float MAX_AHEAD_TIME = 0.1f;
    /// <summary>Backlog at or below which the view comes on.</summary>
    public int TURN_BEHIND_VIEW_ON = 6;
    /// <summary>Backlog at or above which the view goes off.</summary>
    public int TURN_BEHIND_VIEW_OFF = 30;
    public float MIN_PLAY_SPEED = 0.05f;
    public float MAX_PLAY_SPEED = 15f;
    /// <summary>Time scale at or below which the network counts as blocked.</summary>
    public float TIP_PLAY_SPEED = 0.5f;

    /// <summary>The process-wide set: the one loaded by <see cref="LoadShared"/>, else the defaults.</summary>
    public static TurnPlayerParams Shared
    {
        get
        {
            lock (SHARED_LOCK)
                return sShared ??= new TurnPlayerParams();
        }
    }

    /// <summary>
    /// Loads the process-wide set from the folder once; later calls return it unchanged. Call at start-up, before
    /// the first match. Problems with the file are logged on the "Turn" logger.
    /// </summary>
    public static TurnPlayerParams LoadShared(string persistentDataFolder)
    {
        ArgumentNullException.ThrowIfNull(persistentDataFolder);
        lock (SHARED_LOCK)
        {
            if (sShared != null)
                return sShared;
            var problems = new List<string>();
            sShared = LoadOrCreate(persistentDataFolder + "/" + FILE_NAME, problems);
            if (problems.Count > 0)
            {
                Logger logger = LogManager.GetLogger("Turn", true, null)!;
                foreach (string problem in problems)
                    logger.Error(problem);
            }
            return sShared;
        }
    }

    /// <summary>Reads the file, or writes it with the defaults when it is missing. Failures end in the defaults.</summary>
    public static TurnPlayerParams LoadOrCreate(string path, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(problems);
        var defaults = new TurnPlayerParams();
        try
        {
            if (!File.Exists(path))
            {
                File.WriteAllText(path, defaults.Format(), new UTF8Encoding(false));
                return defaults;
            }
            if (new FileInfo(path).Length > MAX_FILE_BYTES)
            {
                problems.Add($"{path}: larger than {MAX_FILE_BYTES} bytes; using the defaults");
                return defaults;
            }
            return Parse(File.ReadLines(path), path, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: {e.Message}; using the defaults");
            return defaults;
        }
    }

    /// <summary>
    /// Reads "NAME:value" lines over the defaults; a later line wins. A line with an unknown name, a missing value
    /// or a value that does not parse or is out of range is reported and skipped.
    /// </summary>
    public static TurnPlayerParams Parse(IEnumerable<string> lines, string source, ICollection<string> problems)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(problems);
        var result = new TurnPlayerParams();
        int number = 0;
        foreach (string line in lines)
        {
            number++;
            if (string.IsNullOrWhiteSpace(line))
                continue;
            string[] pieces = line.Split(':');
            string name = pieces[0].Trim();
            string value = pieces.Length > 1 ? pieces[1].Trim() : "";
            string? error = result.Set(name, value);
            if (error != null)
                problems.Add($"{source}:{number}: {error}");
        }
        // The clamps need min <= max; a file that breaks that would stop playback every frame.
        if (result.MIN_PLAY_SPEED > result.MAX_PLAY_SPEED)
        {
            problems.Add($"{source}: MIN_PLAY_SPEED {Show(result.MIN_PLAY_SPEED)} is above MAX_PLAY_SPEED " +
                $"{Show(result.MAX_PLAY_SPEED)}; both keep their defaults");
            var defaults = new TurnPlayerParams();
            result.MIN_PLAY_SPEED = defaults.MIN_PLAY_SPEED;
            result.MAX_PLAY_SPEED = defaults.MAX_PLAY_SPEED;
        }
        return result;
    }

    /// <summary>The file text: one "NAME:value" line per value, each ended by a line feed.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        Line(text, "PURSUE_TIME:{0}", Show(PURSUE_TIME));
        Line(text, "VIEW_PURSUE_TIME:{0}", Show(VIEW_PURSUE_TIME));
        Line(text, "MAX_DELAY_TIME:{0}", Show(MAX_DELAY_TIME));
        Line(text, "MAX_VIEW_DELAY_TIME:{0}", Show(MAX_VIEW_DELAY_TIME));
        Line(text, "MAX_AHEAD_TIME:{0}", Show(MAX_AHEAD_TIME));
        Line(text, "TURN_BEHIND_VIEW_ON:{0}", TURN_BEHIND_VIEW_ON.ToString(CultureInfo.InvariantCulture));
        Line(text, "TURN_BEHIND_VIEW_OFF:{0}", TURN_BEHIND_VIEW_OFF.ToString(CultureInfo.InvariantCulture));
        Line(text, "MIN_PLAY_SPEED:{0}", Show(MIN_PLAY_SPEED));
        Line(text, "MAX_PLAY_SPEED:{0}", Show(MAX_PLAY_SPEED));
        Line(text, "TIP_PLAY_SPEED:{0}", Show(TIP_PLAY_SPEED));
        return text.ToString();
    }

    private static void Line(StringBuilder text, string format, string value) =>
        text.Append(string.Format(CultureInfo.InvariantCulture, format, value)).Append('\n');

    private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets one value; returns what is wrong with the line, or null.</summary>
    private string? Set(string name, string value)
    {
        switch (name)
        {
            case "PURSUE_TIME":
                return ReadFloat(name, value, true, ref PURSUE_TIME);
            case "VIEW_PURSUE_TIME":
                return ReadFloat(name, value, true, ref VIEW_PURSUE_TIME);
            case "MAX_DELAY_TIME":
                return ReadFloat(name, value, false, ref MAX_DELAY_TIME);
            case "MAX_VIEW_DELAY_TIME":
                return ReadFloat(name, value, false, ref MAX_VIEW_DELAY_TIME);
            case "MAX_AHEAD_TIME":
                return ReadFloat(name, value, false, ref MAX_AHEAD_TIME);
            case "TURN_BEHIND_VIEW_ON":
                return ReadInt(name, value, ref TURN_BEHIND_VIEW_ON);
            case "TURN_BEHIND_VIEW_OFF":
                return ReadInt(name, value, ref TURN_BEHIND_VIEW_OFF);
            case "MIN_PLAY_SPEED":
                return ReadFloat(name, value, true, ref MIN_PLAY_SPEED);
            case "MAX_PLAY_SPEED":
                return ReadFloat(name, value, true, ref MAX_PLAY_SPEED);
            case "TIP_PLAY_SPEED":
                return ReadFloat(name, value, false, ref TIP_PLAY_SPEED);
            default:
                return $"unknown name \"{name}\"; line skipped";
        }
    }

    // Divisors and clamp bounds must be positive; the others must not be negative.
    private static string? ReadFloat(string name, string value, bool positive, ref float target)
    {
        if (value.Length == 0)
            return $"{name} has no value; line skipped";
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) || !float.IsFinite(parsed))
            return $"{name} value \"{value}\" is not a number; line skipped";
        if (positive ? parsed <= 0 : parsed < 0)
            return $"{name} value {value} must be {(positive ? "above 0" : "0 or more")}; line skipped";
        target = parsed;
        return null;
    }

    private static string? ReadInt(string name, string value, ref int target)
    {
        if (value.Length == 0)
            return $"{name} has no value; line skipped";
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
            return $"{name} value \"{value}\" is not a whole number; line skipped";
        if (parsed < 0)
            return $"{name} value {value} must be 0 or more; line skipped";
        target = parsed;
        return null;
    }
}

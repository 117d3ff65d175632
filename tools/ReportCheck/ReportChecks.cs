using System.Globalization;
using System.Text.Json.Nodes;

namespace ReportCheck;

/// <summary>
/// What the smoke test asks of the run report of a scripted match: the score board's texts followed the score, the
/// match was seen through more than one camera, a goal was replayed (or had its goal show), the end show played, it
/// ended with the result on screen, and the lists of the parts that report them (sounds, effects) are not empty when
/// present.
/// </summary>
public static class ReportChecks
{
    /// <summary>What two runs of one script on the fixed frame clock must share: the scores as they changed and at
    /// the end, the last turn, and the turns the local inputs landed on with their values.</summary>
    public static readonly string[] REPEATED = ["scores", "score", "turn", "inputs"];

    /// <summary>The differences of <paramref name="other"/> from <paramref name="report"/> in <see cref="REPEATED"/>.</summary>
    public static IReadOnlyList<string> CompareRuns(JsonObject report, JsonObject other)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(other);
        var failures = new List<string>();
        foreach (string key in REPEATED)
        {
            string a = report[key]?.ToJsonString() ?? "null", b = other[key]?.ToJsonString() ?? "null";
            if (a != b)
                failures.Add($"the runs differ in {key}: {a} against {b}");
        }
        return failures;
    }

    public static IReadOnlyList<string> Check(JsonObject report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var failures = new List<string>();
        List<string> scores = Strings(report, "scores");
        List<string> texts = Strings(report, "scoreTexts");

        if (scores.Count < 2)
            failures.Add($"the score never changed ({scores.Count} score entries)");
        if (texts.Distinct().Count() < 2)
            failures.Add("the score board's texts never changed");
        // The board writes the controlled player's score first, each in two digits; the home player is controlled.
        var expected = scores.Select(Board).ToList();
        if (scores.Count > 0 && !expected.SequenceEqual(texts))
            failures.Add($"the score board showed [{string.Join(", ", texts)}] for the scores [{string.Join(", ", scores)}]");

        if (Strings(report, "liveCameras").Distinct().Count() < 2)
            failures.Add("fewer than two different live cameras");

        if (!Strings(report, "matchStates").Contains("Result"))
            failures.Add("the match never reached its result");
        List<string> tips = Strings(report, "endTips");
        if (tips.Count == 0 || !(tips[^1].Contains("WIN", StringComparison.Ordinal) || tips[^1].Contains("LOSE", StringComparison.Ordinal)))
            failures.Add("no win or lose tip was shown at the end");
        if (scores.Count > 0)
        {
            string[] last = scores[^1].Split(':');
            string result = last[0] + " : " + last[^1];
            if (!Strings(report, "canvasTexts").Contains(result))
                failures.Add($"the last frame does not show the result \"{result}\"");
        }

        // A replay starts at a score the match reached by a goal ("start H:A ..."), and ends; a goal show counts too.
        List<string> replays = Strings(report, "replays");
        int start = replays.FindIndex(r => r.StartsWith("start ", StringComparison.Ordinal));
        bool goalShow = Strings(report, "shows").Any(s => s.StartsWith("goal", StringComparison.OrdinalIgnoreCase));
        if (start < 0 && !goalShow)
            failures.Add("no replay or goal show after a goal");
        else if (start >= 0)
        {
            string at = replays[start].Split(' ')[1];
            if (scores.IndexOf(at) < 1)
                failures.Add($"the replay started at the score {at}, which no goal reached");
            if (!replays.Skip(start + 1).Any(r => r.StartsWith("end", StringComparison.Ordinal)))
                failures.Add("the replay never ended");
        }
        if (!Strings(report, "shows").Contains("end"))
            failures.Add("the end show never played");

        foreach (string key in (string[])["sounds", "effects"])
            if (report.ContainsKey(key) && Strings(report, key).Count == 0)
                failures.Add($"\"{key}\" is reported but empty");
        return failures;
    }

    private static string Board(string score)
    {
        string[] parts = score.Split(':');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int home)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int away)
            ? home.ToString("00", CultureInfo.InvariantCulture) + ":" + away.ToString("00", CultureInfo.InvariantCulture)
            : score;
    }

    private static List<string> Strings(JsonObject report, string key) =>
        report[key] is JsonArray list ? [.. list.Select(n => n?.ToString() ?? "")] : [];
}

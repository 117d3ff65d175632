using System.Globalization;
using System.Text.Json.Nodes;

namespace ReportCheck;

/// <summary>
/// What the smoke test asks of the run report of a scripted match: the score board's texts followed the score, the
/// match was seen through more than one camera, a goal was replayed (or had its goal show), the end show played, it
/// ended with the result on screen, the duel's moments (a perfect release, a chance ball, the double score and the
/// kill goal) each came at least once, the lists of the parts that report them (sounds, effects) are not empty
/// when present, every frame of live play kept the players, the balls, the rim and the tags in the picture (the HUD's
/// picture check), and the run logged no error.
/// </summary>
public static class ReportChecks
{
    /// <summary>The report's list of the run's logged errors (written by the client's report log appender).</summary>
    public const string LOG_ERRORS = "logErrors";

    /// <summary>Errors listed in full before the rest are only counted.</summary>
    private const int LISTED_ERRORS = 5;

    /// <summary>What two runs of one script on the fixed frame clock must share: the scores as they changed and at
    /// the end, the last turn, the turns the local inputs landed on with their values, and the simulation's state
    /// hashes.</summary>
    public static readonly string[] REPEATED = ["scores", "score", "turn", "inputs", "duelEvents", "stateHashes"];

    /// <summary>The duel's moments a scripted match must show at least once (the run report's "duelEvents").</summary>
    public static readonly string[] DUEL_MOMENTS = ["grade Perfect", "chance ball", "double score", "kill goal"];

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

        JsonObject? moments = report["duelEvents"] as JsonObject;
        foreach (string moment in DUEL_MOMENTS)
            if (moments?[moment] is not JsonValue count || count.GetValue<int>() < 1)
                failures.Add($"no {moment} in the duel's moments {moments?.ToJsonString() ?? "(none reported)"}");

        foreach (string key in (string[])["sounds", "effects"])
            if (report.ContainsKey(key) && Strings(report, key).Count == 0)
                failures.Add($"\"{key}\" is reported but empty");
        if (report[PICTURE_FRAMES] is not JsonValue framesChecked || framesChecked.GetValue<int>() < 1)
            failures.Add("no frame of live play had its picture checked");
        Listed(report, OUT_OF_PICTURE, "", "the picture lost the play in {0}", "the picture lost the play in {0} frames in all", failures);
        LogErrors(report, "", failures);
        return failures;
    }

    /// <summary>The picture check's frames checked and what left the picture, a line a frame.</summary>
    public const string PICTURE_FRAMES = "pictureFrames";
    public const string OUT_OF_PICTURE = "outOfPicture";

    /// <summary>A failure per logged error (the first few, then their count), prefixed with <paramref name="who"/>.</summary>
    private static void LogErrors(JsonObject report, string who, List<string> failures) =>
        Listed(report, LOG_ERRORS, who, "the run logged an error: {0}", "the run logged {0} errors in all", failures);

    // A failure per entry of a list (the first few, then their count, the report's dropped ones included).
    private static void Listed(JsonObject report, string key, string who, string each, string all, List<string> failures)
    {
        List<string> entries = Strings(report, key);
        int dropped = report["dropped"]?[key]?.GetValue<int>() ?? 0;
        foreach (string entry in entries.Take(LISTED_ERRORS))
            failures.Add(who + string.Format(CultureInfo.InvariantCulture, each, entry));
        if (entries.Count + dropped > LISTED_ERRORS)
            failures.Add(who + string.Format(CultureInfo.InvariantCulture, all, entries.Count + dropped));
    }

    /// <summary>
    /// What the online smoke test asks of the two windows' reports of one match: each went through the online wait
    /// into the match, saw its result and went back to the lobby without an error; each names its own player "You"
    /// and they are different players; both saw the same scores, ending at the same final score, and the same
    /// simulation state at the same turns.
    /// </summary>
    public static IReadOnlyList<string> CheckOnline(JsonObject first, JsonObject second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        var failures = new List<string>();
        var you = new List<int>();
        foreach ((string name, JsonObject report) in (ReadOnlySpan<(string, JsonObject)>)[("client 1", first), ("client 2", second)])
        {
            List<string> screens = Strings(report, "screens");
            int online = screens.IndexOf("Online"), match = screens.IndexOf("Match"), result = screens.IndexOf("Result");
            if (online < 0 || match < online || result < match || screens.LastIndexOf("Lobby") < result)
                failures.Add($"{name}: the screens [{string.Join(", ", screens)}] are not the lobby, the online wait, the match, its result and the lobby again");
            foreach (string error in Strings(report, "onlineError"))
                failures.Add($"{name}: online play stopped: {error}");
            if (!Strings(report, "matchStates").Contains("Result"))
                failures.Add($"{name}: the match never reached its result");
            LogErrors(report, name + ": ", failures);
            string[] players = Strings(report, "onlinePlayers").LastOrDefault()?.Split(" v ") ?? [];
            if (players.Count(p => p == "You") != 1)
                failures.Add($"{name}: the players [{string.Join(", ", players)}] do not name exactly one \"You\"");
            you.Add(Array.IndexOf(players, "You"));
        }
        if (you[0] >= 0 && you[0] == you[1])
            failures.Add($"both windows call the player of slot {you[0]} \"You\"");
        List<string> scoresA = Strings(first, "scores"), scoresB = Strings(second, "scores");
        if (scoresA.Count == 0)
            failures.Add("client 1 reported no score");
        if (!scoresA.SequenceEqual(scoresB))
            failures.Add($"the scores differ: [{string.Join(", ", scoresA)}] and [{string.Join(", ", scoresB)}]");
        string? finalA = first["score"]?.ToJsonString(), finalB = second["score"]?.ToJsonString();
        if (finalA == null || finalA != finalB)
            failures.Add($"the final scores differ: {finalA ?? "none"} and {finalB ?? "none"}");
        // Lockstep: the state itself, not only the score, at the same turns.
        List<string> hashesA = Strings(first, "stateHashes"), hashesB = Strings(second, "stateHashes");
        if (hashesA.Count == 0 || hashesB.Count == 0)
            failures.Add($"a window reported no state hash (client 1: {hashesA.Count}, client 2: {hashesB.Count})");
        else if (!hashesA.SequenceEqual(hashesB))
        {
            int at = hashesA.Zip(hashesB).TakeWhile(p => p.First == p.Second).Count();
            failures.Add(at < Math.Min(hashesA.Count, hashesB.Count)
                ? $"the match states differ: \"{hashesA[at]}\" against \"{hashesB[at]}\""
                : $"the windows hashed {hashesA.Count} and {hashesB.Count} states");
        }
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

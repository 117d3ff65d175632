using System.Globalization;
using System.Text.Json;
using IM;

namespace Duel;

/// <summary>
/// A scripted window run's report (`--report` of the app) read for the runner: the match's seed, your inputs in the
/// turns that carried them, the score and the state hashes. The runner plays the seed with those inputs and its own
/// computer, and must end as the window did.
/// </summary>
public sealed class WindowReport
{
    private readonly Dictionary<int, TurnInput[]> mInputs;

    private WindowReport(int seed, Dictionary<int, TurnInput[]> inputs, (int Home, int Away) score, IReadOnlyList<(int Turn, ulong Hash)> hashes)
    {
        Seed = seed;
        mInputs = inputs;
        Score = score;
        Hashes = hashes;
    }

    public int Seed { get; }

    /// <summary>Your (slot 0's) inputs in the turn they went into.</summary>
    public IReadOnlyList<TurnInput> Inputs(int turn) => mInputs.TryGetValue(turn, out TurnInput[]? inputs) ? inputs : [];

    /// <summary>The turns that carried an input of yours, in order.</summary>
    public IEnumerable<int> InputTurns => mInputs.Keys.Order();

    public (int Home, int Away) Score { get; }

    /// <summary>The window's "turn hash" lines, in turn order.</summary>
    public IReadOnlyList<(int Turn, ulong Hash)> Hashes { get; }

    public static WindowReport Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads the report's text; a missing or malformed part is a <see cref="FormatException"/> naming it.</summary>
    public static WindowReport Parse(string json, string source = "report")
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(json).RootElement;
        }
        catch (JsonException e)
        {
            throw new FormatException(source + ": not JSON: " + e.Message, e);
        }
        Exception Bad(string what) => new FormatException(source + ": " + what);
        int seed = root.TryGetProperty("seed", out JsonElement s) && s.TryGetInt32(out int n) ? n : throw Bad("no seed");
        if (!root.TryGetProperty("score", out JsonElement score) || !score.TryGetProperty("home", out JsonElement home)
            || !score.TryGetProperty("away", out JsonElement away))
            throw Bad("no score");

        var hashes = new List<(int, ulong)>();
        if (root.TryGetProperty("stateHashes", out JsonElement list))
            foreach (JsonElement line in list.EnumerateArray())
            {
                string[] parts = (line.GetString() ?? "").Split(' ');
                if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int turn)
                    || !ulong.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong hash))
                    throw Bad("bad state hash \"" + line + "\"");
                hashes.Add((turn, hash));
            }
        return new WindowReport(seed, InputsOf(root, source), (home.GetInt32(), away.GetInt32()), hashes);
    }

    // "turn slot kind x,y" of each input a played turn carried; only yours (slot 0) are kept: the computer's are the
    // runner's own to make.
    private static Dictionary<int, TurnInput[]> InputsOf(JsonElement root, string source)
    {
        if (!root.TryGetProperty("playedInputs", out JsonElement played))
            throw new FormatException(source + ": no playedInputs");
        var turns = new Dictionary<int, List<TurnInput>>();
        foreach (JsonElement entry in played.EnumerateArray())
        {
            string text = entry.GetString() ?? "";
            string[] parts = text.Split(' ');
            string[] point = parts.Length == 4 ? parts[3].Split(',') : [];
            if (parts.Length != 4 || point.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int turn) || turn < 1
                || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int slot)
                || !Enum.TryParse(parts[2], out DragInputType kind) || !Enum.IsDefined(kind)
                || !short.TryParse(point[0], CultureInfo.InvariantCulture, out short x) || !short.TryParse(point[1], CultureInfo.InvariantCulture, out short y))
                throw new FormatException(source + ": bad played input \"" + text + "\"");
            if (slot != 0)
                continue;
            if (!turns.TryGetValue(turn, out List<TurnInput>? list))
                turns[turn] = list = [];
            list.Add(new TurnInput(slot, kind, x, y));
        }
        return turns.ToDictionary(t => t.Key, t => t.Value.ToArray());
    }

    /// <summary>
    /// Plays the report's seed with its swipes against the runner's computer and lists what differs from the window:
    /// each hash the report lists (by turn), then the score; empty when they agree.
    /// </summary>
    public IReadOnlyList<string> Replay(DuelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var differences = new List<string>();
        var wanted = new Dictionary<int, ulong>();
        foreach ((int turn, ulong hash) in Hashes) wanted[turn] = hash;
        using var match = new DuelMatch(content, Seed);
        while (!match.Match.Ended && match.Turn < DuelMatch.MAX_TURNS)
        {
            match.Step(Inputs(match.Turn + 1));
            if (wanted.Remove(match.Turn, out ulong theirs) && IM.StateHash.Of(match.Match) is var ours && ours != theirs)
                differences.Add(string.Format(CultureInfo.InvariantCulture, "turn {0}: hash {1:x16}, the window's {2:x16}", match.Turn, ours, theirs));
        }
        foreach (int turn in wanted.Keys.Order())
            differences.Add(string.Format(CultureInfo.InvariantCulture, "turn {0}: the match ended at turn {1}, the window hashed it", turn, match.Turn));
        if ((match.Match.HomeScore, match.Match.AwayScore) != Score)
            differences.Add(string.Format(CultureInfo.InvariantCulture, "score {0}:{1}, the window's {2}:{3}",
                match.Match.HomeScore, match.Match.AwayScore, Score.Home, Score.Away));
        return differences;
    }
}

using System.Globalization;
using System.Text;
using IM;

namespace Duel;

/// <summary>
/// The per-turn state of a match as one line of named parts, written by each client of a match, and the comparison
/// of two such files that names the first turn and the parts that differ there:
/// <code>
/// turn=31 rng=1180247 clock=1048576,1048576 state=Playing score=0:2 p0.pos=0,0,5242880 p0.anim=1234567@524288 ...
/// </code>
/// Parts: the generator (rng), the clock (match time and game time, raw fixed point), the match state, the scores,
/// each player's position and animator state (name hash at normalised time), each ball's state, owner and position.
/// </summary>
public static class StateDump
{
    public static string Line(Match match)
    {
        var line = new StringBuilder(256);
        Part(line, "turn", match.TurnID.ToString(CultureInfo.InvariantCulture));
        Part(line, "rng", match.Random._curState.ToString(CultureInfo.InvariantCulture));
        Part(line, "clock", string.Create(CultureInfo.InvariantCulture, $"{match.Timer.MatchTime.Raw},{match.Timer.GameTime.Raw}"));
        Part(line, "state", match.StateMachine.CurState.ToString());
        Part(line, "score", string.Create(CultureInfo.InvariantCulture, $"{match.HomeScore}:{match.AwayScore}"));
        foreach (Player player in (IEnumerable<Player>)match.Players)
        {
            string p = "p" + player.Index.ToString(CultureInfo.InvariantCulture);
            Part(line, p + ".pos", Vector(player.Movement.Position));
            if (player.AnimatorSim is AnimatorSim animator)
            {
                StateInfo state = animator.GetCurrentStateInfo(0);
                Part(line, p + ".anim", string.Create(CultureInfo.InvariantCulture, $"{state.Data?.NameHash ?? 0}@{state.NormalizedTime.Raw}"));
            }
        }
        int b = 0;
        foreach (Ball ball in match.Balls)
        {
            Part(line, "b" + b.ToString(CultureInfo.InvariantCulture), string.Create(CultureInfo.InvariantCulture,
                $"{ball.State}/{ball.Owner?.Index ?? -1}/{Vector(ball.Position)}"));
            b++;
        }
        return line.ToString();
    }

    private static void Part(StringBuilder line, string name, string value)
    {
        if (line.Length > 0)
            line.Append(' ');
        line.Append(name).Append('=').Append(value);
    }

    private static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X.Raw},{v.Y.Raw},{v.Z.Raw}");

    /// <summary>The parts of a dump line by name, in order.</summary>
    public static List<KeyValuePair<string, string>> Parse(string line)
    {
        var parts = new List<KeyValuePair<string, string>>();
        foreach (string field in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = field.IndexOf('=');
            parts.Add(eq < 0 ? new(field, "") : new(field[..eq], field[(eq + 1)..]));
        }
        return parts;
    }

    /// <summary>
    /// Compares two dumps turn by turn: null when every turn both hold is the same, else a text naming the first turn
    /// that differs and each part that differs there with both values.
    /// </summary>
    public static string? Diff(IReadOnlyList<string> a, IReadOnlyList<string> b, string nameA = "A", string nameB = "B")
    {
        Dictionary<string, string> byTurnB = ByTurn(b);
        foreach (string lineA in a)
        {
            List<KeyValuePair<string, string>> partsA = Parse(lineA);
            string turn = partsA.Count > 0 && partsA[0].Key == "turn" ? partsA[0].Value : "";
            if (!byTurnB.TryGetValue(turn, out string? lineB))
                continue;
            if (lineA == lineB)
                continue;
            Dictionary<string, string> partsB = Parse(lineB).GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.First().Value);
            var text = new StringBuilder("first difference at turn " + turn + ":");
            var seen = new HashSet<string>();
            foreach ((string key, string valueA) in partsA)
            {
                seen.Add(key);
                string valueB = partsB.GetValueOrDefault(key, "(none)");
                if (valueA != valueB)
                    text.Append('\n').Append("  ").Append(Describe(key)).Append(": ").Append(nameA).Append(' ').Append(valueA)
                        .Append(", ").Append(nameB).Append(' ').Append(valueB);
            }
            foreach ((string key, string valueB) in partsB)
                if (!seen.Contains(key))
                    text.Append('\n').Append("  ").Append(Describe(key)).Append(": ").Append(nameA).Append(" (none), ").Append(nameB).Append(' ').Append(valueB);
            return text.ToString();
        }
        return null;
    }

    private static Dictionary<string, string> ByTurn(IReadOnlyList<string> lines)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines)
        {
            List<KeyValuePair<string, string>> parts = Parse(line);
            if (parts.Count > 0 && parts[0].Key == "turn")
                map.TryAdd(parts[0].Value, line);
        }
        return map;
    }

    private static string Describe(string key) => key switch
    {
        "rng" => "generator",
        "clock" => "clock (match time, game time)",
        "state" => "match state",
        "score" => "scores",
        _ when key.StartsWith('p') && key.EndsWith(".pos") => "player " + key[1..^4] + " position",
        _ when key.StartsWith('p') && key.EndsWith(".anim") => "player " + key[1..^5] + " animator state",
        _ when key.StartsWith('b') => "ball " + key[1..] + " (state/owner/position)",
        _ => key,
    };
}

using System.Globalization;
using System.Text;

namespace Duel;

/// <summary>One scripted player's matches against the computer: how they ended.</summary>
public sealed record BalanceRow(HandStyle Style, int Matches, int Wins, int Losses, int Ties, int Overtime, int Unfinished,
    double MeanOwn, double MeanComputer)
{
    public double WinRate => Matches == 0 ? 0 : (double)Wins / Matches;
}

/// <summary>
/// The balance of the default duel: a scripted player (slot 0) against the computer (slot 1) over seeds 1 to N, each
/// match the runner's default match of that seed with that player.
/// </summary>
public static class Balance
{
    public static BalanceRow Measure(DuelContent content, HandStyle style, int seeds, int firstSeed = 1)
    {
        ArgumentNullException.ThrowIfNull(content);
        int wins = 0, losses = 0, ties = 0, overtime = 0, unfinished = 0;
        long own = 0, computer = 0;
        for (int seed = firstSeed; seed < firstSeed + seeds; seed++)
        {
            using var match = new DuelMatch(content, seed, hands: new Dictionary<int, HandStyle> { [0] = style });
            DuelResult result = match.Play(TurnFile.Empty(DuelMatch.MAX_TURNS));
            own += result.HomeScore;
            computer += result.AwayScore;
            if (!result.Ended) unfinished++;
            if (result.Overtime) overtime++;
            if (result.HomeScore > result.AwayScore) wins++;
            else if (result.HomeScore < result.AwayScore) losses++;
            else ties++;
        }
        return new BalanceRow(style, seeds, wins, losses, ties, overtime, unfinished, (double)own / seeds, (double)computer / seeds);
    }

    /// <summary>The rows as a Markdown table.</summary>
    public static string Table(IEnumerable<BalanceRow> rows)
    {
        var text = new StringBuilder();
        text.Append("| player | matches | won | lost | tied | overtime | not ended | win rate | mean score |\n");
        text.Append("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |\n");
        foreach (BalanceRow row in rows)
            text.Append(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7:0} % | {8:0.0}:{9:0.0} |\n",
                row.Style.ToString().ToLowerInvariant(), row.Matches, row.Wins, row.Losses, row.Ties, row.Overtime, row.Unfinished,
                row.WinRate * 100, row.MeanOwn, row.MeanComputer));
        return text.ToString();
    }
}

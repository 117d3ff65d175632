using Duel;

namespace Content.Tests;

/// <summary>What a fixed set of seeds of each content set reaches, as the coverage run counts it.</summary>
[Collection(ContentCollection.NAME)]
public sealed class CoverageTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    private static readonly int[] SEEDS = [1, 2, 3];

    private (MatchCoverage Coverage, DuelResult Result) Run(int seed)
    {
        var coverage = new MatchCoverage();
        using var match = new DuelMatch(fixture.Content, seed, coverage);
        DuelResult result = match.Play(TurnFile.Script(seed, DuelMatch.MAX_TURNS));
        coverage.Dispose();
        return (coverage, result);
    }

    [Fact]
    public void WatchingAMatchLeavesItsOutcomeAlone()
    {
        (MatchCoverage coverage, DuelResult watched) = Run(1);
        using var plain = new DuelMatch(fixture.Content, 1);
        DuelResult unwatched = plain.Play(TurnFile.Script(1, DuelMatch.MAX_TURNS));
        Assert.Equal(unwatched.FinalHash, watched.FinalHash);

        // The counts agree with what the runner counts itself.
        Assert.Equal(watched.ShotsTaken.Sum(), coverage[MatchCoverage.EVENTS, nameof(IM.ShootEvent)]);
        Assert.Equal(watched.ShotsMade.Sum(), coverage[MatchCoverage.EVENTS, nameof(IM.GoalEvent)]);
        Assert.Equal(watched.HomeScore + watched.AwayScore, coverage.In(MatchCoverage.STATISTICS)["Score"]);
        string[] lines = coverage.Format().TrimEnd('\n').Split('\n');
        Assert.Equal(MatchCoverage.Categories, lines.Select(l => l[..l.IndexOf(':')]));
    }

    [Fact]
    public void TheDefaultDuelReachesItsStates()
    {
        var reached = new Dictionary<string, HashSet<string>>();
        foreach (int seed in SEEDS)
        {
            (MatchCoverage coverage, DuelResult result) = Run(seed);
            Assert.True(result.Ended, $"seed {seed} ended");
            foreach (string category in MatchCoverage.Categories)
            {
                if (!reached.TryGetValue(category, out HashSet<string>? names)) reached[category] = names = [];
                names.UnionWith(coverage.In(category).Keys);
            }
        }
        Assert.Superset(new HashSet<string> { "Begin", "Playing", "Over", "Result" }, reached[MatchCoverage.MATCH_STATES]);
        Assert.Superset(new HashSet<string> { "Move", "Hold", "Shoot" }, reached[MatchCoverage.PLAYER_STATES]);
        Assert.Superset(new HashSet<string> { "1 Jump shot", "2 Fadeaway" }, reached[MatchCoverage.SKILLS]);
        Assert.Contains("rim and board", reached[MatchCoverage.BONUSES]);
    }
}

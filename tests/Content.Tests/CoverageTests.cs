using Duel;

namespace Content.Tests;

/// <summary>The lab content set, loaded once for its coverage runs.</summary>
public sealed class LabFixture
{
    public DuelContent Content { get; } = DuelContent.BuildAndLoad(ContentBuilder.LabContent.NAME);
}

/// <summary>What a fixed set of seeds of each content set reaches, as the coverage run counts it.</summary>
public sealed class CoverageTests(DuelFixture fixture, LabFixture lab) : IClassFixture<DuelFixture>, IClassFixture<LabFixture>
{
    private static readonly int[] SEEDS = [1, 2, 3];
    private static readonly int[] LAB_SEEDS = [1, 2, 3, 4];
    private static readonly IM.MatchType[] LAB_MODES = [IM.MatchType.Normal, IM.MatchType.Free, IM.MatchType.Practice, IM.MatchType.Tutorial];

    private static (MatchCoverage Coverage, DuelResult Result) Run(DuelContent content, int seed, IM.MatchType type = IM.MatchType.Normal,
        Platform.BT.ExternalBehavior? tutorial = null, bool computerPlays = true)
    {
        var coverage = new MatchCoverage();
        using var match = new DuelMatch(content, seed, type, coverage, computerPlays, tutorial: tutorial);
        DuelResult result = match.Play(TurnFile.Script(seed, DuelMatch.MAX_TURNS));
        coverage.Dispose();
        return (coverage, result);
    }

    /// <summary>The names each category reached over the runs, every run ended.</summary>
    private static Dictionary<string, HashSet<string>> Reached(IEnumerable<(MatchCoverage Coverage, DuelResult Result)> runs)
    {
        var reached = MatchCoverage.Categories.ToDictionary(c => c, _ => new HashSet<string>());
        foreach (var (coverage, result) in runs)
        {
            Assert.True(result.Ended && result.Rejected.Count == 0, $"every run ends: {result.Turns} turns, {string.Join(", ", result.Rejected)}");
            foreach (string category in MatchCoverage.Categories) reached[category].UnionWith(coverage.In(category).Keys);
        }
        return reached;
    }

    private static void Covers(Dictionary<string, HashSet<string>> reached, string category, params string[] names)
    {
        string[] missing = names.Where(n => !reached[category].Contains(n)).ToArray();
        Assert.True(missing.Length == 0, $"{category} never reached: {string.Join(", ", missing)}; reached: {string.Join(", ", reached[category].Order())}");
    }

    [Fact]
    public void WatchingAMatchLeavesItsOutcomeAlone()
    {
        (MatchCoverage coverage, DuelResult watched) = Run(fixture.Content, 1);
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
        Dictionary<string, HashSet<string>> reached = Reached(SEEDS.Select(s => Run(fixture.Content, s)));
        Covers(reached, MatchCoverage.MATCH_STATES, "Begin", "Playing", "Over", "Result");
        Covers(reached, MatchCoverage.PLAYER_STATES, "Move", "Hold", "Shoot");
        Covers(reached, MatchCoverage.SKILLS, "1 Jump shot", "2 Fadeaway");
        Covers(reached, MatchCoverage.TRIGGERS, "1 Shot timing", "2 Hot hand");
        Covers(reached, MatchCoverage.BUFFS, "1 On fire");
        Covers(reached, MatchCoverage.GRADES, "Perfect", "Normal");
        Covers(reached, MatchCoverage.BONUSES, "chance ball", "double score", "hollow", "punch", "rim and board");
        Covers(reached, MatchCoverage.KEY_EVENTS, "Ball", "BeginShoot", "TakeOff", "Ground", "Orient", "LookAt");
    }

    [Theory]
    [InlineData(2800, 1)] // released in play, scored after the clock ran out: breaks the tie at the buzzer
    [InlineData(2844, 0)] // released after the whistle: the tie goes to overtime, and its goal is no kill
    public void ABuzzerBeaterThatBreaksTheTieCountsAsTheKillGoal(int swipeTurn, int kills)
    {
        var turns = new TurnFile();
        for (int t = 1; t <= DuelMatch.MAX_TURNS; t++) turns.Add(t, t == swipeTurn ? [new Swipe(0, 0, 150, 10)] : []);
        var coverage = new MatchCoverage();
        using var match = new DuelMatch(fixture.Content, 1, coverage: coverage, computerPlays: false);
        DuelResult result = match.Play(turns);
        coverage.Dispose();
        Assert.True(result.Ended);
        Assert.Equal((2, 0), (result.HomeScore, result.AwayScore));
        Assert.Equal(kills, coverage[MatchCoverage.SHOWS, "kill goal"]);
    }

    [Fact]
    public void TheLabReachesWhatTheDuelCannot()
    {
        Dictionary<string, HashSet<string>> reached = Reached(LAB_MODES.SelectMany(m => LAB_SEEDS.Select(s =>
            // The lab's tutorial matches run its tutorial, as the runner does.
            Run(lab.Content, s, m, m == IM.MatchType.Tutorial ? LabTutorial.Tree : null))));
        Covers(reached, MatchCoverage.MATCH_STATES, "Opening", "Tipoff", "Goal", "GoalShow", "Foul", "Begin", "Playing", "Wait2OverTime", "Over", "Result");
        // Every action state with a factory, the dribble and its crossover, the reactions that a match can send,
        // and the passive and empty states.
        Covers(reached, MatchCoverage.PLAYER_STATES, "Move", "Hold", "MoveDribble", "Switch", "Shoot", "Steal", "Block", "Break",
            "Defense", "DefRun", "ChaseDef", "DefManual", "Screen", "FancyDribble (PlayerStateMove)", "Call (PlayerStateFreeMotion)",
            "CallAlley (PlayerStateNone)", "Shield (PlayerStateSimpleMotion)", "RunTurn (PlayerStateSimpleMotion)",
            "BoxOutPush (PlayerStateSimpleMotion)", "GetUp (PlayerStateSimpleMotion)", "Disturb (PlayerStateSimpleMotion)",
            "RunKnock (PlayerStateSimpleMotion)", "Cover (PlayerStateSimpleMotion)", "Impacted (PlayerStateSimpleMotion)");
        Covers(reached, MatchCoverage.MIRRORED_STATES, "MoveDribble", "Steal", "Impacted");
        Covers(reached, MatchCoverage.SKILLS, "118 Lab dribble", "119 Lab crossover", "210 Lab Impacted");
        Covers(reached, MatchCoverage.TRIGGERS, "1 Shot timing", "2 Hot hand", "3 Lab reach");
        Covers(reached, MatchCoverage.BUFFS, "1 Hot hand", "2 Lab reach");
        Covers(reached, MatchCoverage.KEY_EVENTS, "MatchTarget", "Impact", "Stealable");
        // The lab's tutorial changes the match through the modifier queue.
        Covers(reached, MatchCoverage.MODIFIERS, "DisablePlayerActionModifier", "PlayerMovementModifier", "BallModifier",
            "PlayerAttributeModifier", "EnablePlayersActionModifier");
    }

    [Fact]
    public void TheLabsDrillStealsAndBlocksAndTheHolderReacts()
    {
        // The drill keeps the other player a step from the holder; the turns play it, as a second player would.
        Dictionary<string, HashSet<string>> reached = Reached(LAB_SEEDS.Select(s =>
            Run(lab.Content, s, IM.MatchType.Tutorial, LabTutorial.Tree, computerPlays: false)));
        Covers(reached, MatchCoverage.SKILLS, "120 Lab drill steal", "121 Lab drill block", "200 Lab StealSpasticity", "201 Lab Blocked");
        // A steal that locks the holder or knocks its ball loose, a block that knocks the shot away.
        Covers(reached, MatchCoverage.RESULTS, "StealLock", "Success");
        Covers(reached, MatchCoverage.EVENTS, "PreBlockEvent", "LoseEvent");
        Covers(reached, MatchCoverage.PLAYER_STATES, "StealSpasticity (PlayerStateSimpleMotion)", "Blocked (PlayerStateSimpleMotion)");
    }

    [Fact]
    public void TheLabsDrillHolderDrivesPastTheOtherPlayerAndFreezesIt()
    {
        // The break is judged only while it drives, and the holder's guard is close only on the drill's spots.
        Dictionary<string, HashSet<string>> reached = Reached(LAB_SEEDS.Select(s =>
            Run(lab.Content, s, IM.MatchType.Tutorial, LabTutorial.Tree, computerPlays: false)));
        Covers(reached, MatchCoverage.SKILLS, "123 Lab drill drive", "204 Lab BreakSpasticity");
        Covers(reached, MatchCoverage.RESULTS, "BreakSpasticity");
        Covers(reached, MatchCoverage.KEY_EVENTS, "Defendable");
        Covers(reached, MatchCoverage.PLAYER_STATES, "BreakSpasticity (PlayerStateSimpleMotion)");
    }
}

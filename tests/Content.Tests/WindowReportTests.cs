/*
 * Tests that WindowReport can parse a JSON match report and replay it to the same match.
 * ReportOfARunnerMatch plays a DuelMatch and serializes its seed, score, inputs and state hashes;
 * the main test replays that text expecting no differences, then alters one hash and the score and
 * expects exactly those two back. The theory feeds malformed texts to Parse. The match and its
 * replays take their content from the same DuelFixture.
 */
using System.Globalization;
using System.Text.Json;
using Duel;
using IM;

namespace Content.Tests;

/// <summary>A scripted window run's report replayed by the runner: the same seed and swipes, the same match.</summary>
public sealed class WindowReportTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    private const int SEED = 6;

    /// <summary>
    /// A report as a window run writes it, of a runner match in which a steady hand played you: the inputs each played
    /// turn carried, the computer's too, and a hash every 300 turns.
    /// </summary>
    private string ReportOfARunnerMatch()
    {
        // Slot 0 gets a scripted hand in place of a person, and inputs are recorded because the
        // loop below reads them back.
        using var match = new DuelMatch(fixture.Content, SEED, hands: new Dictionary<int, HandStyle> { [0] = HandStyle.Steady }) { RecordInputs = true };
        DuelResult result = match.Play(TurnFile.Empty(DuelMatch.MAX_TURNS), hashEvery: 300);
        Assert.True(result.Ended);
        var played = new List<string>();
        // Turns count from 1 but PlayedInputs from 0, so the entry at index 0 is written as turn
        // 1.
        for (int turn = 1; turn <= match.PlayedInputs.Count; turn++)
            foreach (uint word in match.PlayedInputs[turn - 1])
            {
                ClientInput input = MatchUtils.ConvertInput(word);
                // Gives lines such as "10 0 Down 5,6": turn, slot, direction, position.
                played.Add(string.Create(CultureInfo.InvariantCulture, $"{turn} {input.ConctrlPlayerIndex} {input.Dirs} {input.X},{input.Y}"));
            }
        // The report must hold inputs of slot 1, or the later check that parsing leaves only slot
        // 0 would prove nothing.
        Assert.Contains(played, p => p.Contains(" 1 Down ", StringComparison.Ordinal));
        return JsonSerializer.Serialize(new
        {
            seed = SEED,
            score = new { home = result.HomeScore, away = result.AwayScore },
            playedInputs = played,
            stateHashes = result.Trace.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Turn} {t.Hash:x16}")),
        });
    }

    [Fact]
    public void TheReportsSwipesAndTheRunnersComputerPlayTheReportsMatchAndAChangeShows()
    {
        string json = ReportOfARunnerMatch();
        WindowReport report = WindowReport.Parse(json);
        Assert.True(report.Hashes.Count >= 9);
        Assert.All(report.InputTurns, t => Assert.All(report.Inputs(t), i => Assert.Equal(0, i.Slot)));
        Assert.True(report.InputTurns.Count() >= 30, "your Downs and Ups");
        Assert.Empty(report.Replay(fixture.Content));

        // Another hash at a turn, another score: each named.
        (int turn, ulong hash) = report.Hashes[4];
        // Flipping the lowest bit is sure to change the hash, and putting a 1 before the home
        // score turns 2 into 12, so the text stays valid JSON.
        string changed = json.Replace($"{turn} {hash:x16}", $"{turn} {hash ^ 1:x16}").Replace("\"home\":", "\"home\":1");
        IReadOnlyList<string> differences = WindowReport.Parse(changed).Replay(fixture.Content);
        Assert.Equal(2, differences.Count);
        // The replay's own hash comes first and the report's second; hash differences are listed
        // before the score.
        Assert.StartsWith($"turn {turn}: hash {hash:x16}, the window's {hash ^ 1:x16}", differences[0]);
        Assert.StartsWith("score ", differences[1]);
    }

    /// <summary>
    /// The first row lacks playedInputs as well as the seed, yet must name the seed, so the order
    /// of the checks in Parse matters.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":{\"home\":1,\"away\":2}}", "no seed")]
    [InlineData("{\"seed\":1}", "no score")]
    [InlineData("{\"seed\":1,\"score\":{\"home\":1,\"away\":2}}", "no playedInputs")]
    [InlineData("{\"seed\":1,\"score\":{\"home\":1,\"away\":2},\"playedInputs\":[\"10 0 Down 5\"]}", "bad played input \"10 0 Down 5\"")]
    [InlineData("{\"seed\":1,\"score\":{\"home\":1,\"away\":2},\"playedInputs\":[\"10 0 Sideways 5,6\"]}", "bad played input")]
    [InlineData("{\"seed\":1,\"score\":{\"home\":1,\"away\":2},\"playedInputs\":[],\"stateHashes\":[\"300 xyz\"]}", "bad state hash")]
    [InlineData("not json", "not JSON")]
    public void AMalformedReportIsRefusedNamingWhatIsWrong(string json, string message)
    {
        var error = Assert.Throws<FormatException>(() => WindowReport.Parse(json, "match.json"));
        // The name given to Parse as second argument leads the message.
        Assert.StartsWith("match.json: ", error.Message);
        Assert.Contains(message, error.Message);
    }
}

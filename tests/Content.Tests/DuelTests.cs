/*
 * Plays whole seeded duels, in this process and through the Duel tool in a child process, and
 * compares scores, per-turn state hashes and messages with pinned values, a golden file or a
 * second run. The tests share one loaded content through the fixture, while each in-process run
 * makes and disposes its own DuelMatch. Loops that step a match by hand ask the turn file for
 * match.Turn + 1, the turn about to be played. Format defines the text of the golden file,
 * GoldenPath finds it, and RunTool starts the tool for the tests of its options and refusals. The
 * rest covers the turn file's parser and the steady steps' allocations.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Duel;
using Tests.Shared;

namespace Content.Tests;

/// <summary>The default content loaded once for the whole-match tests.</summary>
public sealed class DuelFixture
{
    /// <summary>
    /// xUnit makes one class fixture for each test class, so a class builds the content once and
    /// its tests all read the same object.
    /// </summary>
    public DuelContent Content { get; } = DuelContent.BuildAndLoad();
}

/// <summary>Whole duels on the default content: pinned outcomes, a golden trace of per-turn hashes, rejected turns.</summary>
public sealed class DuelTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    /// <summary>
    /// The golden file and the pinned scores belong to this seed, so changing it means renewing
    /// both.
    /// </summary>
    private const int SEED = 1;
    private const string GOLDEN = "duel-seed1.txt";

    /// <summary>Set to 1 to rewrite the golden trace from the current simulation, on purpose only.</summary>
    private const string REGENERATE = "DUEL_REGENERATE_GOLDEN";

    /// <summary>
    /// Hashes each turn, so that two results can be compared turn by turn and not only by their
    /// final state.
    /// </summary>
    private DuelResult Play(TurnFile turns, int seed = SEED)
    {
        using var match = new DuelMatch(fixture.Content, seed);
        return match.Play(turns, hashEvery: 1);
    }

    [Fact]
    public void TheContentLoadsForTheDuelWithoutProblems() => Assert.Empty(fixture.Content.Problems);

    /// <summary>The runner's default match of a seed: a steady scripted player against the computer.</summary>
    internal static DuelResult PlayDefault(DuelContent content, int seed, int hashEvery = 0)
    {
        // The turn file holds no swipes. Slot 0 is played by its steady hand style, and slot 1 is
        // left to the computer.
        using var match = new DuelMatch(content, seed, hands: new Dictionary<int, HandStyle> { [0] = HandStyle.Steady });
        return match.Play(TurnFile.Empty(DuelMatch.MAX_TURNS), hashEvery);
    }

    [Fact]
    public void ASeededMatchEndsWithItsPinnedScoreAndGoldenTrace()
    {
        DuelResult result = PlayDefault(fixture.Content, SEED, hashEvery: 1);
        Assert.True(result.Ended);
        Assert.Empty(result.Rejected);

        string path = GoldenPath();
        string actual = Format(result);
        // Writing comes before reading, so a rewritten trace is compared with itself, but the run
        // must still meet the pinned scores below.
        if (Environment.GetEnvironmentVariable(REGENERATE) == "1") File.WriteAllText(path, actual);
        string[] expected = File.ReadAllLines(path);
        // Format ends each line with a newline. Without the trim, Split would add an empty last
        // entry that ReadAllLines doesn't give.
        string[] lines = actual.TrimEnd('\n').Split('\n');
        // The shared lines are compared before the counts, so a failure names the first line that
        // differs and not just a length.
        for (int i = 0; i < System.Math.Min(expected.Length, lines.Length); i++)
            Assert.True(expected[i] == lines[i], $"first difference at line {i + 1}: expected \"{expected[i]}\", got \"{lines[i]}\"");
        Assert.Equal(expected.Length, lines.Length);

        Assert.Equal((52, 75), (result.HomeScore, result.AwayScore));
        Assert.Equal([28, 24], result.ShotsTaken);
        Assert.Equal([13, 16], result.ShotsMade);
        // The dribble's tag is known by its hash, and the trace above is the same with it.
        Assert.NotEqual(0, IM.AnimHashes.MoveDribble);
    }

    [Fact]
    public void EveryShotReleasesTurnsAfterTheLatestUpOfItsSwipe()
    {
        // A swipe's Up comes at most this long after its Down (the human's automatic release, the computer's delay);
        // a shot released before it, or on its very turn, would take the previous swipe's aim on any one-turn jitter.
        int upTurns = (int)System.MathF.Round(Client.Match.AI.AIInputReader.POINT_UP_DELAY * DuelMatch.TURN_RATE);
        // Ties the computer's delay to the human's drag time, so the one upTurns value holds for
        // both kinds of player.
        Assert.Equal(Client.Match.AI.AIInputReader.POINT_UP_DELAY, new Client.Match.Input.DragInput().DragTime);
        // The comparison below is strict, so the closest shot must come at least four turns after
        // the latest possible Up.
        const int MARGIN = 3;

        TurnFile turns = TurnFile.Script(SEED, DuelMatch.MAX_TURNS);
        // With the computer off, both slots swipe only as the script says, so lastSwipe sees every
        // swipe that can lead to a shot.
        using var match = new DuelMatch(fixture.Content, SEED, computerPlays: false);
        var gaps = new List<int>();
        var lastSwipe = new int[TurnFile.SLOT_COUNT];
        var subscriptions = match.Match.Balls.Select(b => IM.RxAdaptation.Subscribe<IM.ShootEvent>(b.Subject,
            e => gaps.Add(match.Turn - lastSwipe[e.ShootCtx.Shooter!.Index]))).ToList();
        try
        {
            while (!match.Match.Ended && match.Turn < DuelMatch.MAX_TURNS)
            {
                // Recorded before the step, so a shot raised while this turn is played is already
                // measured against this turn's swipe.
                foreach (Swipe swipe in turns.Swipes(match.Turn + 1)) lastSwipe[swipe.Slot] = match.Turn + 1;
                match.Step(turns.Inputs(match.Turn + 1));
            }
        }
        finally
        {
            subscriptions.ForEach(s => s.Dispose());
        }

        // Min throws on an empty list, and a match without shots would prove nothing.
        Assert.NotEmpty(gaps);
        Assert.True(gaps.Min() > upTurns + MARGIN, $"a shot released {gaps.Min()} turns after its Down, the Up may come {upTurns} after");
    }

    [Fact]
    public void TwoRunsInOneProcessGiveTheSameTrace()
    {
        TurnFile turns = TurnFile.Script(5, DuelMatch.MAX_TURNS);
        DuelResult first = Play(turns, 5);
        DuelResult second = Play(turns, 5);
        // Counts the equal turns at the start. If the traces part at the fourth entry this is 3,
        // and the message names turn 4.
        int differs = first.Trace.Zip(second.Trace).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(differs == first.Trace.Count, $"first differing turn: {differs + 1}");
        // Zip stops at the shorter trace, so extra turns at the end of the second one show only
        // here.
        Assert.Equal(first.Trace.Count, second.Trace.Count);
        Assert.Equal(first.FinalHash, second.FinalHash);

        // Hashing every turn only observes: the run without it ends in the same state.
        using var unobserved = new DuelMatch(fixture.Content, 5);
        Assert.Equal(first.FinalHash, unobserved.Play(turns).FinalHash);
    }

    /// <summary>
    /// The runtime reads these settings when it starts, so they can't be switched for the running
    /// test process and need a child of their own.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_TieredCompilation")]
    [InlineData("DOTNET_TieredPGO")]
    public async Task ARunInAnotherProcessWithoutTheJitTierGivesTheGoldenTrace(string variable)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host. Otherwise dotnet is looked up on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Duel.dll"), "--seed", SEED.ToString(CultureInfo.InvariantCulture), "--hash-every", "1"])
            start.ArgumentList.Add(arg);
        // Changes only the child's environment, so tests running beside this one keep their
        // settings.
        start.Environment[variable] = "0";
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read from the start. If one were left until after the exit, a full pipe
        // would block the child and the wait would run out.
        Task<string> read = process.StandardOutput.ReadToEndAsync(), readErrors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Assert.Fail throws, so the child has to be killed first or it would outlive the
            // test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the tool did not end within two minutes");
        }
        string output = await read, errors = await readErrors;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}");

        // "turn N hash X" lines against the golden "N X" lines after its header.
        string[] trace = output.Split('\n').Where(l => l.StartsWith("turn ", StringComparison.Ordinal) && l.Contains(" hash "))
            .Select(l => l["turn ".Length..].Replace(" hash ", " ")).ToArray();
        // Skips the score header. Only turn lines were kept from the tool's output, so entry i is
        // turn i + 1 on both sides.
        string[] golden = File.ReadAllLines(GoldenPath()).Skip(1).ToArray();
        for (int i = 0; i < System.Math.Min(golden.Length, trace.Length); i++)
            Assert.True(golden[i] == trace[i], $"{variable}=0: first differing turn {i + 1}: expected \"{golden[i]}\", got \"{trace[i]}\"");
        Assert.Equal(golden.Length, trace.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterWarmUpSteadyStepsAllocateNothingEventsIncluded(bool computer)
    {
        // The countdown and both players' first shots and rim-and-board period grow every list and pool once.
        const int WARM_UP = 1200;
        // The steps of one measured pass. Passes are not reset: each goes on from the turn where
        // the one before it stopped.
        const int STEPS = 500;
        // The simulation's lists grow at the first of some moments (a loose ball, a rebound of each ball), so the
        // seed is one whose firsts of them fall within the warm-up.
        const int WARM_SEED = 7;
        TurnFile turns = TurnFile.Script(WARM_SEED, DuelMatch.MAX_TURNS);
        // With the computer: its frames too (its trees, waits, detectors and areas); without: the simulation alone.
        using var match = new DuelMatch(fixture.Content, WARM_SEED, computerPlays: computer);
        while (match.Turn < WARM_UP) Assert.True(match.Step(turns.Inputs(match.Turn + 1)));

        // Keeps the smallest number of events raised in any pass, so the check below holds for
        // each pass and not just for their sum.
        long fewestRaised = long.MaxValue;
        long least = Garbage.LeastOf(3, _ =>
        {
            // Lent is read before and after the steps, and the difference is what this pass took
            // from the pool.
            long lent = IM.EventPool.Instance.Lent;
            for (int i = 0; i < STEPS; i++) match.Step(turns.Inputs(match.Turn + 1));
            fewestRaised = System.Math.Min(fewestRaised, IM.EventPool.Instance.Lent - lent);
        });

        // The measurement means something only if the match was still being played at the last
        // measured step.
        Assert.False(match.Match.Ended);
        Assert.True(fewestRaised > 100, "the measured steps raise events: " + fewestRaised);
        // Nothing keeps a headless match's events, so each one raised is a spare of the warm-up's.
        Assert.Equal(0, least);
    }

    [Fact]
    public void ATurnMissingFromTheFileIsRejectedWithItsId()
    {
        // Turn 41 is missing between two ranges. The match stops there, with the 40 turns before
        // it counted as played.
        var turns = TurnFile.Parse("1-40\n42-100\n");
        DuelResult result = Play(turns);
        Assert.Equal(["turn 41 rejected: missing from the turn file"], result.Rejected);
        Assert.Equal(40, result.Turns);

        // Running out of turns has a message of its own, apart from a gap: here turn 11 lies past
        // the last line.
        DuelResult shortFile = Play(TurnFile.Parse("1-10\n"));
        Assert.Equal(["turn 11 rejected: the turn file ends before the match does"], shortFile.Rejected);
    }

    [Fact]
    public void ATurnFileReadsBackWhatWasWritten()
    {
        TurnFile script = TurnFile.Script(3, 400);
        TurnFile read = TurnFile.Parse(script.Write());
        // Compares the written text of both, so a lost or changed swipe shows without comparing
        // the objects themselves.
        Assert.Equal(script.Write(), read.Write());
        Assert.Equal(400, read.LastTurn);
        // A script without swipes would make the round trip trivial.
        Assert.Contains(Enumerable.Range(1, 400), t => read.Swipes(t).Count > 0);
    }

    [Theory]
    [InlineData("x", "line 1: not a turn number")]
    [InlineData("# c\n0", "line 2: turns count from 1")]
    [InlineData("5-3", "line 1: turns count from 1 and a range runs upwards")]
    [InlineData("1\n1", "line 2: turn 1 is not after turn 1")]
    [InlineData("1-4 0:1,2", "line 1: a range of turns takes no swipes")]
    [InlineData("1 0:1", "line 1: a swipe is SLOT:DX,DY or SLOT:DX,DY/HOLD")]
    [InlineData("1 0:1,2/31", "line 1: a hold is 0 to 30 turns")]
    [InlineData("1 0:1,2/x", "line 1: a hold is 0 to 30 turns")]
    [InlineData("1 2:1,2", "line 1: slot 2 is not 0 or 1")]
    [InlineData("1 0:1,2 0:3,4", "line 1: slot 0 swipes twice")]
    [InlineData("1 0:1,99999", "line 1: not a swipe offset")]
    [InlineData("2147483647", "line 1: turn 2147483647 is past the longest match (6000 turns)")]
    [InlineData("1-2000000000", "line 1: turn 2000000000 is past the longest match (6000 turns)")]
    [InlineData("1-6000\n6001 0:1,2", "line 2: turn 6001 is past the longest match (6000 turns)")]
    [InlineData("1-2147483647", "line 1: turn 2147483647 is past the longest match (6000 turns)")]
    [InlineData("99999999999", "line 1: not a turn number")]
    public void ABadTurnLineIsReportedWithItsLine(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => TurnFile.Parse(text, "t.txt"));
        Assert.Contains("t.txt " + message, error.Message);
    }

    [Fact]
    public void TheToolRefusesATurnPastTheLongestMatchWithItsLine()
    {
        // The random name keeps test runs at the same time from writing to or deleting each
        // other's file.
        string path = Path.Combine(Path.GetTempPath(), "turns-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "1-10\n2147483647\n");
        try
        {
            (int exit, _, string errors) = RunTool("--turns", path);
            // The tool exits with 2 when it refuses its input, as it also does for a match type
            // without a rule.
            Assert.Equal(2, exit);
            Assert.Contains(path + " line 2: turn 2147483647 is past the longest match (6000 turns)", errors);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("1", "--mode", "tutorial")]
    [InlineData("2", "--type", "tutorial")]
    [InlineData("1", "--mode", "practice")]
    [InlineData("2", "--type", "free")]
    public void TheToolPlaysPracticeAndTheTutorialToTheirEnds(string seed, string option, string value)
    {
        (int exit, string output, string errors) = RunTool("--seed", seed, option, value);
        // Shows both streams on failure, since the reason may be in either.
        Assert.True(exit == 0, output + errors);
        Assert.Matches(@"(?m)^turns \d+, ended$", output);
        Assert.Matches(@"(?m)^score \d+:\d+$", output);
        if (value != "tutorial")
            return;
        // Both waiting tips were tapped, each holding the match a second; the other player stood by while the
        // player made the tutorial's two baskets.
        Assert.Contains($"tutorial tips tapped 2, {2 * TipTapper.DELAY_FRAMES} frames held", output);
        // Slot 1 must not shoot at all, so the baskets counted for slot 0 below are the player's
        // own.
        Assert.Contains("slot 1: shots 0, made 0", output);
        Assert.Matches(@"(?m)^slot 0: shots \d+, made [2-9]", output);
    }

    [Fact]
    public void TheToolRefusesAMatchTypeTheContentHasNoRuleFor()
    {
        (int exit, _, string errors) = RunTool("--type", "practice");
        // Practice is played through --mode. As a --type it has no rule row, so the tool refuses
        // it and its message points to the other option.
        Assert.Equal(2, exit);
        Assert.Contains("no rule row for match type Practice", errors);
        Assert.Contains("--mode practice", errors);
    }

    private static (int Exit, string Output, string Errors) RunTool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Duel.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Errors are read in the background while the output is read here. Reading them one after
        // the other could block both processes once the pipe left waiting is full.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the tool did not end within two minutes");
        }
        // The error stream can end slightly after the process does, so its reader gets ten more
        // seconds before its result is taken.
        Assert.True(errors.Wait(TimeSpan.FromSeconds(10)), "the tool's errors did not end");
        return (process.ExitCode, output, Platform.Background.ResultOf(errors));
    }

    private static string Format(DuelResult result)
    {
        var text = new StringBuilder();
        // The header puts the outcome on the first line. Invariant culture and a plain newline
        // keep the text the same on each machine.
        text.Append(CultureInfo.InvariantCulture, $"score {result.HomeScore}:{result.AwayScore} turns {result.Turns} final {result.FinalHash:x16}\n");
        // Hashes are padded to sixteen lowercase hex digits, so turn 1 with hash 255 reads "1
        // 00000000000000ff". The tool's turn lines are compared with this form, so a change here
        // breaks that test too.
        foreach (var (turn, hash) in result.Trace) text.Append(CultureInfo.InvariantCulture, $"{turn} {hash:x16}\n");
        return text.ToString();
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// golden file is read and rewritten in the source tree and not in the build output. The tests
    /// therefore need the sources at the path they were built from.
    /// </summary>
    private static string GoldenPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "golden", GOLDEN);
}

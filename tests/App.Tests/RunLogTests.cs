using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>What a run of the built game writes to its log and its console: the start of a match against the
/// computer, on a machine that may have no sound card (CI has none). Skipped without a display.</summary>
public sealed class RunLogTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("run-log").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    [SkippableFact]
    public void AnEnglishRunLogsEachBundleOnceInEnglishAndTheSoundLibraryInOneLine()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        string input = Path.Combine(mDir, "input.txt"), data = Path.Combine(mDir, "data");
        // A shot, so the ball row and the sounds of play open what the match's building closed.
        File.WriteAllText(input, "400 swipe 640 600 640 445 6\n");

        GameProcess.Result run = GameProcess.Run(["--frames", "700", "--input", input],
            new Dictionary<string, string> { [Startup.DATA_VARIABLE] = data, [Startup.PLAY_VARIABLE] = "normal" });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        string log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "Logs"))));
        string[] records = log.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(records, r => r.Contains("[Info][MatchMgr] Match start", StringComparison.Ordinal));
        Assert.DoesNotMatch(new Regex(@"\p{IsCJKUnifiedIdeographs}"), log);
        Assert.Contains(records, r => Regex.IsMatch(r, @"\[Loading\] Scene \S+ loaded in \d+\.\d{3} s"));
        string[] bundles = [.. Regex.Matches(log, @"^\(.*\) \[Info\]\[Res\] Cache bundle (\S+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value)];
        Assert.Contains("ui_ball", bundles);
        Assert.Equal(bundles.Distinct(), bundles);
        // The sound device's outcome is one record, without a trace, and the console has none of the library's lines.
        string audio = Assert.Single(records, r => r.Contains("][Audio] ", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', audio.Trim());
        Assert.DoesNotContain("ALSA lib", run.Errors + run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", run.Errors + run.Output, StringComparison.Ordinal);
    }
}

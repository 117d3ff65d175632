/*
 * Runs the built game as a child process in a window and judges the problem banner by the texts in
 * its JSON report and by the lines in its log files. Run does the common work: it writes the input
 * script, starts the game through GameProcess on a data folder, demands exit code 0 and returns
 * report and log. Tests that need a broken install let CopyInstall duplicate the built one into
 * the temp folder and damage one bundle there, so the build output shared with other tests stays
 * whole. The second-copy test also keeps a first game alive around its call to Run.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Client.App;

namespace App.Tests;

/// <summary>
/// The problem banner as a player meets it: the built game in its window from a copy of its install with one file
/// missing or damaged, or with settings it cannot read, or a second copy on one data folder. Skipped without a
/// display (CI runs them under a virtual one).
/// </summary>
public sealed class BannerWindowTests : IDisposable
{
    private const string LOBBY_BUTTON = "Play vs computer";
    private const string DETAILS_HEADING = "Something went wrong (details in the log):";
    private const string FATAL_HEADING = "The game cannot go on (details in the log):";

    /// <summary>
    /// xUnit makes a new instance for each case, so fixed names below this folder ("game", "data",
    /// "report.json") do not collide between cases.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("banner-window").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    public static TheoryData<string, string, string, bool> Files => new()
    {
        // bundle, damage, the line's start, the game goes on behind the banner
        { "ui_common", "missing", "Missing game file: ", false },
        { "config_table", "damaged", "Damaged game file: ", false },
        { "net_proto", "missing", "Missing game file: ", false },
        { "font", "missing", "Missing game file: ", true },
        { "shader_common", "damaged", "Damaged game file: ", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void AMissingOrDamagedFileIsNamedOnceWithWhatMendsItAndTheBannerOffersQuit(string bundle, string damage,
        string start, bool goesOn)
    {
        string install = CopyInstall();
        string file = Path.Combine(install, "StreamingAssets", "bundles", bundle + ".bytes");
        if (damage == "missing")
            File.Delete(file);
        else
            Scramble(file);

        (JsonObject report, string log) = Run(install, "", frames: 90);

        string[] texts = Texts(report);
        string heading = goesOn ? DETAILS_HEADING : FATAL_HEADING;
        // Single fails on a second matching text as well as on none, which is what proves the
        // problem is named once.
        string line = Assert.Single(texts, t => t.StartsWith(start, StringComparison.Ordinal));
        Assert.StartsWith(start + file, line, StringComparison.Ordinal);
        // The line quotes both the file's path and the install folder, so this checks that the
        // bundle's file name is not repeated in the advice.
        Assert.Equal(1, Occurrences(line, bundle + ".bytes"));
        Assert.EndsWith($"Reinstall the game, or rebuild its files from the source folder: dotnet run --project content/builder -- --install \"{install}\"", line, StringComparison.Ordinal);
        // The heading, the file's line and the buttons, and no follow-on of the same cause.
        int at = Array.IndexOf(texts, heading);
        // IndexOf gives -1 for a missing heading, so this must come before the slice below; the
        // failure message lists the texts that were there.
        Assert.True(at >= 0, string.Join(" | ", texts));
        // The slice runs to the end of the list, so order counts and an extra text after the
        // file's line fails too. The close button is expected just when there is a game to go back
        // to.
        Assert.Equal(goesOn ? [heading, ProblemNotice.QUIT_TEXT, ProblemNotice.CLOSE_TEXT, line] : [heading, ProblemNotice.QUIT_TEXT, line],
            texts[at..]);
        Assert.Equal(goesOn, texts.Contains(LOBBY_BUTTON));
        Assert.DoesNotContain(texts, t => t.StartsWith("Script error", StringComparison.Ordinal));
        // The space after the bundle's name keeps a longer name with the same beginning from
        // matching.
        Assert.Single(log.Split('\n'), l => l.Contains($"Asset bundle {bundle} ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A press alone does not quit: with "60 down" and "61 up" the run ends at 61, the frame of the
    /// release, while Escape ends it at 60. The click positions depend on the banner's layout, x
    /// 1208 hitting quit and x 1076 hitting close, so moving the buttons means changing these rows.
    /// </summary>
    public static TheoryData<bool, string, int> Ways => new()
    {
        // the game goes on behind the banner, input, the frame the run ends at (0: it runs all its frames)
        { false, "60 key Escape", 60 },
        { false, "60 down 1208 24\n61 up", 61 },
        { true, "60 key Escape", 0 },
        { true, "60 down 1076 24\n61 up", 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public void EscapeAndTheButtonsCloseTheBannerOrQuitWhenNothingIsLeftBehindIt(bool goesOn, string input, int endsAt)
    {
        string install = CopyInstall();
        // Both bundles are rows of Files above: without "font" the game goes on, without
        // "ui_common" it cannot.
        File.Delete(Path.Combine(install, "StreamingAssets", "bundles", (goesOn ? "font" : "ui_common") + ".bytes"));

        (JsonObject report, string log) = Run(install, input, frames: 120);

        // A run that is not ended by input reaches the full 120 frames asked for.
        Assert.Equal(endsAt == 0 ? 120 : endsAt, (int)report["frames"]!);
        // Checked both ways: a run that merely uses up its frames must not log a quit.
        Assert.Equal(endsAt != 0, log.Contains("[Info][Common] Quit", StringComparison.Ordinal));
        if (goesOn)
        {
            // Closed: the lobby is left as it was, and Escape did not reach it.
            Assert.DoesNotContain(DETAILS_HEADING, Texts(report));
            Assert.Contains(LOBBY_BUTTON, Texts(report));
            // Escape reaching the lobby could have opened another screen, which would add a second
            // entry here.
            Assert.Equal(["Lobby"], Strings(report, "screens"));
        }
    }

    [SkippableFact]
    public void UnreadableSettingsAreResetAndTheBannerSaysWhereTheOldFileWentInPlainWords()
    {
        string data = Path.Combine(mDir, "data");
        Directory.CreateDirectory(data);
        // Starts as valid JSON and breaks after the first property, so the parser fails partway
        // through the file.
        File.WriteAllText(Path.Combine(data, Platform.Preferences.FILE_NAME), "{ \"musicValue\": 0.5, oops");

        (JsonObject report, _) = Run(GameProcess.InstallDir(), "", frames: 60, data);

        string bad = Path.Combine(data, Platform.Preferences.FILE_NAME + Platform.Preferences.BAD_SUFFIX);
        Assert.Contains($"Your settings could not be read, so they were reset to the defaults. The old settings file was kept as {bad}.", Texts(report));
        // The parser's own words stay in the log.
        Assert.DoesNotContain(Texts(report), t => t.Contains("invalid", StringComparison.OrdinalIgnoreCase) || t.Contains("LineNumber", StringComparison.Ordinal));
        // The kept file must hold the player's text unchanged, not a rewritten or emptied version.
        Assert.Equal("{ \"musicValue\": 0.5, oops", File.ReadAllText(bad));
    }

    [SkippableFact]
    public void WithoutALogFileTheBannerDoesNotPointToOne()
    {
        // An existing folder nothing can be made in.
        (JsonObject report, _) = Run(GameProcess.InstallDir(), "", frames: 60, "/proc/self");

        string[] texts = Texts(report);
        // Compares whole texts, so the longer heading that points to the log would not satisfy it.
        Assert.Contains("Something went wrong:", texts);
        Assert.DoesNotContain(texts, t => t.Contains("details in the log", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("No log file: \"/proc/self/Logs\"", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ASecondCopyOnTheSameDataFolderIsToldSoAndKeepsOffTheFirstOnesSettingsAndLog()
    {
        // Run has the same check, but the first copy starts before Run is called, so the skip has
        // to happen here.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        string data = Path.Combine(mDir, "data");
        string logs = Path.Combine(data, "Logs");
        // A file apart from the "input.txt" that Run writes while the first copy is still running.
        string empty = Path.Combine(mDir, "first.txt");
        File.WriteAllText(empty, "");
        // The first copy plays on (it is stopped below); the second starts once the first holds the folder, in the
        // same second or not, and switches fullscreen, which is stored at once.
        using Process first = GameProcess.Start(["--frames", "1000000", "--input", empty], new Dictionary<string, string> { [Startup.DATA_VARIABLE] = data });
        try
        {
            var waited = Stopwatch.StartNew();
            // One log file plus the lock file is the sign that the first copy holds the folder.
            // Starting the second any earlier could let it take the folder instead.
            while (!(Directory.Exists(logs) && Directory.GetFiles(logs).Length == 1 && File.Exists(Path.Combine(data, Platform.DataFolderLock.FILE_NAME))))
            {
                // Ends the wait with a failure when the first copy has exited or the limit has
                // passed, so the loop cannot spin forever.
                Assert.True(waited.Elapsed < GameProcess.RUN_LIMIT && !first.HasExited, "the first copy did not start");
                Thread.Sleep(50);
            }
            string prefs = Path.Combine(data, Platform.Preferences.FILE_NAME);
            // Null means no settings file yet; the comparison after the run then also proves that
            // the second copy did not create one.
            string? before = File.Exists(prefs) ? File.ReadAllText(prefs) : null;

            (JsonObject report, string log) = Run(GameProcess.InstallDir(), "30 key F11", frames: 60, data);

            Assert.Contains(Texts(report), t => t.StartsWith(Startup.SECOND_RUN_TEXT + data + ".", StringComparison.Ordinal));
            Assert.Contains(LOBBY_BUTTON, Texts(report));
            Assert.Equal(before, File.Exists(prefs) ? File.ReadAllText(prefs) : null);
            // Each copy writes a log of its own.
            Assert.Equal(2, Directory.GetFiles(logs, "*.log").Length);
            // The log text can include the first copy's file too, because Run joins every log
            // written to since it began.
            Assert.Contains("this one does not save settings", log, StringComparison.Ordinal);
        }
        finally
        {
            // The first copy has to be gone before Dispose deletes the folder it writes in; the
            // finally block does this when an assertion fails as well.
            first.Kill(entireProcessTree: true);
            first.WaitForExit(TimeSpan.FromSeconds(30));
        }
    }

    /// <summary>
    /// Returns the parsed report and the joined text of the logs this run wrote to. Without a data
    /// folder given, it uses "data" in the temp folder.
    /// </summary>
    private (JsonObject Report, string Log) Run(string install, string input, int frames, string? data = null)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        data ??= Path.Combine(mDir, "data");
        string script = Path.Combine(mDir, "input.txt"), report = Path.Combine(mDir, "report.json");
        File.WriteAllText(script, input + "\n");
        // With an old report removed, a run that writes none fails at the read below instead of
        // passing on stale results. Deleting a missing file does nothing.
        File.Delete(report);
        // One second of slack, so a log whose time stamp is rounded down still counts as this
        // run's.
        DateTime started = DateTime.Now.AddSeconds(-1);
        GameProcess.Result run = GameProcess.Run(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", script, "--report", report], new Dictionary<string, string> { [Startup.DATA_VARIABLE] = data }, install: install);
        // Comes before the report is read, so a crash shows the game's own output rather than a
        // missing file.
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Errors}\n{run.Output}");
        string logs = Path.Combine(data, "Logs");
        // A data folder in which no Logs folder could be made gives an empty log, not an
        // exception.
        string log = Directory.Exists(logs)
            ? string.Join("\n", Directory.GetFiles(logs).Where(f => File.GetLastWriteTime(f) >= started).Select(File.ReadAllText))
            : "";
        return (JsonNode.Parse(File.ReadAllText(report))!.AsObject(), log);
    }

    private string CopyInstall()
    {
        string from = GameProcess.InstallDir(), to = Path.Combine(mDir, "game");
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so a test can call this once.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    // Same length, so only the contents fail.
    private static void Scramble(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // XOR with a nonzero value changes each byte it touches, so the contents are certain to
        // differ; a file of 10 bytes has just those 10 changed. A second call would restore the
        // file.
        for (int i = 0; i < Math.Min(64, bytes.Length); i++)
            bytes[i] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Counts by how much the text shrinks when the part is removed: a 10-character part found
    /// twice shortens it by 20, and 20 / 10 = 2. The part must not be empty.
    /// </summary>
    private static int Occurrences(string text, string part) =>
        (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    private static string[] Texts(JsonObject report) => [.. Strings(report, "canvasTexts")];

    /// <summary>
    /// A key that is missing or not an array gives an empty list, and a null entry becomes an empty
    /// string.
    /// </summary>
    private static List<string> Strings(JsonObject report, string key) =>
        report[key] is JsonArray list ? [.. list.Select(n => n?.GetValue<string>() ?? "")] : [];
}

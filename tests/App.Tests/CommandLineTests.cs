/*
 * Checks what start-up decides before a window exists, at two levels. Help and a refused play mode
 * run the built game as a child process without a display; the mode check, the thread count and
 * the lobby's match start are called directly in the test's process. The child runs are given a
 * data folder that does not exist yet, so its absence afterwards shows that they stopped before
 * making it.
 */
using LuaScript;
using Platform;

namespace App.Tests;

/// <summary>What the command line and the play variable tell a player before any window opens.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("command-line").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    private Dictionary<string, string> Environment(string play = "") =>
        new() { [Startup.DATA_VARIABLE] = Path.Combine(mDir, "data"), [Startup.PLAY_VARIABLE] = play };

    /// <summary>
    /// The last row puts another option first: help must still win.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "0", "--help")]
    public void HelpPrintsEveryOptionAndPlayModeAndExitsWithoutAWindow(params string[] args)
    {
        GameProcess.Result run = GameProcess.Run(args, Environment(), display: false);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // The line break and two spaces tie the option to the start of a line, so a mention inside
        // another option's description does not count.
        foreach (string option in (string[])["--frames", "--screenshot", "--input", "--report", "--scene", "--debug", "--help"])
            Assert.Contains("\n  " + option, run.Output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        foreach (string mode in (string[])[.. LocalMatch.Modes, LocalMatch.ONLINE_MODE])
            Assert.Contains("  " + mode + " ", run.Output, StringComparison.Ordinal);
        Assert.Contains(Startup.DATA_VARIABLE, run.Output, StringComparison.Ordinal);
        Assert.Equal("", run.Errors);
        // Help reads nothing and makes nothing.
        Assert.False(Directory.Exists(Path.Combine(mDir, "data")));
    }

    [Theory]
    [InlineData("bogus")]
    [InlineData("Normal")]
    [InlineData("Online")]
    public void AnUnknownPlayModeIsRefusedNamingTheModesThereAre(string mode)
    {
        GameProcess.Result run = GameProcess.Run([], Environment(mode), display: false);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"GAME_PLAY must be one of normal, practice, tutorial, online, not '{mode}'", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(mDir, "data")));
    }

    /// <summary>
    /// Null from the lookup is an unset variable; null from the check means the mode is accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("normal")]
    [InlineData("practice")]
    [InlineData("tutorial")]
    [InlineData("online")]
    public void TheKnownPlayModesAndNonePass(string? mode) =>
        Assert.Null(Startup.CheckPlayMode(name => name == Startup.PLAY_VARIABLE ? mode : null));

    /// <summary>
    /// The rows work out to 1280 * 720 / 8 = 115200 pixels a thread, rounded up: 1281x720 is 8.006
    /// and gives 9, 1920x1080 gives exactly 18. Smaller, zero and negative sizes stay at 8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 8)]
    [InlineData(960, 540, 8)]
    [InlineData(0, 0, 8)]
    [InlineData(-5, 720, 8)]
    // Beyond 1280x720 in proportion to the pixels (capped at one per processor when set).
    [InlineData(1281, 720, 9)]
    [InlineData(1920, 1080, 18)]
    [InlineData(3840, 2160, 72)]
    public void SoftwareGlGetsItsThreadsForTheOpeningWindowsPixels(int width, int height, int expected) =>
        Assert.Equal(expected, Startup.SoftwareGlThreads(width, height));

    [Fact]
    public void TheLobbysOwnStartRefusesAModeTheVariableRefuses()
    {
        // A script cannot start a mode the help does not name either.
        Assert.False(LocalMatch.Start("bogus"));
        // The refusal is a false result with its reason left in LastError, not an exception.
        Assert.Contains("no match mode \"bogus\"", LocalMatch.LastError, StringComparison.Ordinal);
    }
}

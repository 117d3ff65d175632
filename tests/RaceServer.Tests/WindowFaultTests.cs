using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace RaceServer.Tests;

/// <summary>
/// The game's window through the relay (skipped without a display, but not in CI, which runs the tests under a
/// virtual one): it plays online at once against a headless client, swiping every three seconds, and mid-match every
/// TCP connection is cut and the network stays down for two seconds. The window must say on its HUD that it is reconnecting and that it is
/// back, play the match to its result, and agree with its opponent on every state hash it took.
/// </summary>
public sealed partial class WindowFaultTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("window-fault").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(mDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void AWindowWhoseConnectionIsCutMidMatchPlaysItToTheEndInStepWithItsOpponent()
    {
        // CI has both: there a missing one is a fault, not a reason to skip.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Assert.False(ci && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "CI runs this test under a virtual display");
        Assert.False(ci && !File.Exists(Tools.Game), "the game is not built: " + Tools.Game);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        Skip.IfNot(File.Exists(Tools.Game), "the game is not built: " + Tools.Game);
        using var relay = new Relay(Faults.None);
        using Child server = Child.Start("RaceServer", "--port", "0", "--seed", "11", "--match-seconds", "20",
            "--key-file", Path.Combine(mDir, "key.pem"), "--exit-after", "1", "--idle-seconds", "30",
            "--advertise", "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture));
        relay.Upstream = int.Parse(PortOf().Match(server.FirstLine(TimeSpan.FromSeconds(30))).Groups[1].Value, CultureInfo.InvariantCulture);
        string address = "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture);
        string input = Path.Combine(mDir, "input.txt"), reportPath = Path.Combine(mDir, "window.json");
        File.WriteAllText(input, Swipes());

        using Child headless = Child.Start("Duel", "--server", address, "--account", "headless", "--hash-every", "1",
            "--install", Tools.Install, "--timeout", "300");
        using Child window = Child.Run(Tools.Game, new Dictionary<string, string>
        {
            ["GAME_DATA"] = Path.Combine(mDir, "window"), ["GAME_SERVER"] = address, ["GAME_PLAY"] = "online",
        }, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--input", input, "--report", reportPath);

        Assert.True(server.WaitForError(" began (", TimeSpan.FromMinutes(3)), "the match did not begin:\n" + server.Stderr + "\nwindow:\n" + window.Stderr);
        // Past the count-down, well before the clock's end.
        Thread.Sleep(TimeSpan.FromSeconds(8));
        relay.DropTcp(TimeSpan.FromSeconds(2));

        Assert.True(headless.WaitForExit(TimeSpan.FromMinutes(4)), "the headless client did not end:\n" + headless.Stderr);
        Assert.True(headless.ExitCode == 0, $"headless exit code {headless.ExitCode}:\n{headless.Stderr}\nserver:\n{server.Stderr}");
        Assert.True(window.WaitForExit(TimeSpan.FromMinutes(8)), "the window did not end:\n" + window.Stderr);
        Assert.True(window.ExitCode == 0, $"window exit code {window.ExitCode}:\n{window.Stderr}");

        var report = (JsonObject)JsonNode.Parse(File.ReadAllText(reportPath))!;
        string context = "\nwindow report:\n" + report.ToJsonString() + "\nheadless:\n" + headless.Stderr + "\nserver:\n" + server.Stderr;
        Assert.True(Strings(report, "onlineError").Count == 0, "online play stopped" + context);
        List<string> screens = Strings(report, "screens");
        Assert.True(screens.IndexOf("Result") > screens.IndexOf("Match"), "the window did not reach the result" + context);
        Assert.True(Strings(report, "onlineRaceBack").Count >= 1, "the window's race connection did not come back" + context);
        List<string> notices = Strings(report, "hudNotices");
        Assert.True(notices.Any(n => n.StartsWith("Connection lost. Reconnecting", StringComparison.Ordinal)), "no reconnecting notice" + context);
        Assert.True(notices.Contains("Connection back. The match goes on."), "no notice that the connection is back" + context);

        // Every hash the window took (every 300 turns and at the result) is its opponent's at that turn.
        Dictionary<int, string> theirs = TurnHash().Matches(headless.Stdout)
            .ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        List<string> mine = Strings(report, "stateHashes");
        Assert.True(mine.Count >= 2, "the window took too few hashes" + context);
        foreach (string entry in mine)
        {
            string[] parts = entry.Split(' ');
            int turn = int.Parse(parts[0], CultureInfo.InvariantCulture);
            Assert.True(theirs.TryGetValue(turn, out string? hash) && hash == parts[1],
                $"turn {turn}: the window's hash {parts[1]}, its opponent's {hash ?? "none"}" + context);
        }
        Assert.Contains("every player ended it", server.Stderr);
    }

    // 60 frames a second of the fixed frame clock: sign-in, matchmaking, loading, the count-down, 20 s of play, the
    // end show and the result, with room for a loaded machine and for overtime periods (a short clock and few
    // swipes tie now and then).
    private const int FRAMES = 9000;

    // A small window draws faster under the virtual display; a straight swipe up every three seconds (half the
    // full window's 155 pixels).
    private static string Swipes()
    {
        var script = new StringBuilder("1 resize 640 360\n");
        for (int frame = 300; frame < FRAMES - 60; frame += 180)
            script.Append(CultureInfo.InvariantCulture, $"{frame} swipe 320 300 320 222 6\n");
        return script.ToString();
    }

    private static List<string> Strings(JsonObject report, string key) =>
        report[key] is JsonArray list ? [.. list.Select(n => n!.GetValue<string>())] : [];

    [GeneratedRegex(@"^listening [0-9.]+:(\d+)$")]
    private static partial Regex PortOf();

    [GeneratedRegex(@"^turn (\d+) hash ([0-9a-f]{16})$", RegexOptions.Multiline)]
    private static partial Regex TurnHash();
}

using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// The built game in its window on the fixed frame clock, played by scripted input (skipped without a display; CI
/// runs them under a virtual one). Each run is a few seconds of frames. The classes run side by side, each game in a
/// process and a data folder of its own.
/// </summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly WindowRun mRun = new();

    public void Dispose() => mRun.Dispose();

    // Down at 600, up to 445: moved over three frames and released within the fourth, or pressed, moved and
    // released all within one frame, as a slow machine's window hands a quick flick over.
    [SkippableTheory]
    [InlineData("400 down 640 600|401 move 640 580|402 move 640 540|403 up 640 445")]
    [InlineData("400 down 640 600|400 move 640 580|400 move 640 520|400 up 640 445")]
    public void AFlickIsReadFromWhereItWentDownToWhereItWasLetGo(string script)
    {
        JsonObject report = mRun.Run("flick", script.Replace('|', '\n'), frames: 430, play: "normal");
        var mine = WindowRun.Strings(report, "inputs").Where(i => i.Split(' ')[1] == "0").ToList();
        Assert.Equal(2, mine.Count);
        int down = WindowRun.Y(mine[0]), up = WindowRun.Y(mine[1]);
        Assert.Contains(" Down ", mine[0], StringComparison.Ordinal);
        Assert.Contains(" Up ", mine[1], StringComparison.Ordinal);
        // Input units are the window's pixels scaled to the reference height: 155 pixels of swipe, all of it.
        float scale = (up - down) / 155f;
        Assert.InRange(scale, 0.98f, 1.1f);
    }

    [SkippableFact]
    public void AClickPressedAndReleasedWithinOneFrameOpensSettings()
    {
        JsonObject report = mRun.Run("click", """
            60 down 640 538
            60 up
            """, frames: 90);
        Assert.Equal(["Lobby", "Settings"], WindowRun.Strings(report, "screens"));
    }

}

public sealed class WindowReplayRunTests : IDisposable
{
    private readonly WindowRun mRun = new();

    public void Dispose() => mRun.Dispose();

    [SkippableFact]
    public void TheSameScriptOnTheFixedFrameClockPlaysTheSameMatch()
    {
        const string SCRIPT = """
            400 swipe 640 600 640 445 6
            520 swipe 640 600 640 445 6
            """;
        JsonObject first = mRun.Run("first", SCRIPT, frames: 560, play: "normal");
        JsonObject second = mRun.Run("second", SCRIPT, frames: 560, play: "normal");
        Assert.NotEmpty(WindowRun.Strings(first, "inputs"));
        Assert.Empty(ReportCheck.ReportChecks.CompareRuns(first, second));
    }

}

public sealed class WindowTutorialRunTests : IDisposable
{
    private readonly WindowRun mRun = new();

    public void Dispose() => mRun.Dispose();

    [SkippableFact]
    public void TheTutorialWaitsOnItsTipsEndsOnItsResultThenTheLobby()
    {
        // The first tip waits for "Go on": the match clock waits with it.
        JsonObject waiting = mRun.Run("tip", "1 key F12\n", frames: 400, play: "tutorial");
        Assert.Contains("10:00", WindowRun.Strings(waiting, "canvasTexts"));
        Assert.Contains("Go on", WindowRun.Strings(waiting, "canvasTexts"));

        // "Go on", two baskets, "Go on" at the closing tip, then back from the result.
        var script = new List<string> { "420 down 1085 680", "420 up" };
        for (int i = 0; i < 5; i++)
            script.Add($"{520 + i * 160} swipe 640 600 640 445 6");
        script.AddRange(["1400 down 1085 680", "1400 up", "1460 down 810 620", "1460 up"]);
        JsonObject report = mRun.Run("tutorial", string.Join('\n', script), frames: 1500, play: "tutorial");
        Assert.Equal(["Lobby", "Match", "Result", "Lobby"], WindowRun.Strings(report, "screens").Where(s => s != "TutorialTip"));
        Assert.Contains("Over", WindowRun.Strings(report, "processStates"));
        Assert.Contains("Play vs computer", WindowRun.Strings(report, "canvasTexts"));
    }

}

/// <summary>Runs the built game in its window with a script of input and reads its report.</summary>
internal sealed class WindowRun : IDisposable
{
    private static readonly TimeSpan RUN_LIMIT = TimeSpan.FromMinutes(5);

    private readonly string mDir = Directory.CreateTempSubdirectory("window-run").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    public JsonObject Run(string name, string script, int frames, string? play = null)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        string input = Path.Combine(mDir, name + ".txt"), report = Path.Combine(mDir, name + ".json");
        File.WriteAllText(input, script);
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { GameDll(), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--input", input, "--report", report },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment[Startup.DATA_VARIABLE] = Path.Combine(mDir, name + "-data");
        start.Environment[Startup.PLAY_VARIABLE] = play ?? "";
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RUN_LIMIT))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {RUN_LIMIT}");
        }
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)), "the game's output did not end");
        Assert.True(process.ExitCode == 0, $"the game exited with {process.ExitCode}: {Platform.Background.ResultOf(output)}\n{Platform.Background.ResultOf(errors)}");
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    // The game as built beside its default install, in this test's configuration.
    private static string GameDll() => GameProcess.GameDll();

    public static int Y(string input) => int.Parse(input.Split(' ')[3].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);

    public static List<string> Strings(JsonObject report, string key) =>
        report[key] is JsonArray list ? [.. list.Select(n => n?.GetValue<string>() ?? "")] : [];
}

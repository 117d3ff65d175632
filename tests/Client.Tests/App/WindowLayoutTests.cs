using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Platform;

namespace Client.Tests.App;

/// <summary>
/// The built game in a window (under a display, e.g. xvfb-run), on a scripted run that enters a match at 4:3 and
/// then resizes the window through 16:10, 21:9 and 16:9: at every shape the HUD's score board, clock, command
/// buttons and joystick lie inside the window, and the run report gives the frames' times; F11 and Alt+Enter switch
/// fullscreen, and the choice is stored.
/// </summary>
public sealed class WindowLayoutTests : IDisposable
{
    // Each shape the window takes, in turn, and the frame it takes it at; the match is entered at the first.
    private static readonly (int Frame, int Width, int Height)[] SHAPES =
    [
        (1, 800, 600), (400, 1152, 720), (430, 1260, 540), (460, 1280, 720),
    ];

    private const int FRAMES = 495;

    private readonly string mFolder = Directory.CreateTempSubdirectory("window-layout").FullName;

    public void Dispose() => Directory.Delete(mFolder, true);

    [SkippableFact]
    public void TheHudLiesInsideTheWindowAtEveryShapeAndAfterEveryResize()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        string? game = GamePath();
        Skip.If(game == null, "the game is not built");

        string script = Path.Combine(mFolder, "input.txt");
        File.WriteAllLines(script, [.. SHAPES.Select(s => string.Format(CultureInfo.InvariantCulture, "{0} resize {1} {2}", s.Frame, s.Width, s.Height)),
            // Fullscreen and back, each stored.
            "475 key F11", "480 key LeftAlt+Enter", "485 key F11"]);
        string report = Path.Combine(mFolder, "report.json");
        Run(game!, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--input", script, "--report", report);

        JsonNode root = JsonNode.Parse(File.ReadAllText(report))!;
        string[] layouts = [.. root["hudLayout"]!.AsArray().Select(n => n!.GetValue<string>())];
        foreach ((_, int width, int height) in SHAPES)
        {
            string? layout = layouts.LastOrDefault(l => l.StartsWith($"{width}x{height} ", StringComparison.Ordinal));
            Assert.True(layout != null, $"no layout at {width}x{height}: {string.Join(" | ", layouts)}");
            Dictionary<string, float[]> rects = Rects(layout!);
            Assert.Contains("board", rects.Keys);
            Assert.Contains("clock", rects.Keys);
            foreach ((string name, float[] r) in rects)
            {
                Assert.True(r[2] > 0 && r[3] > 0, $"{name} is empty at {width}x{height}: {layout}");
                Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= width + 0.5f && r[1] + r[3] <= height + 0.5f,
                    $"{name} leaves the {width}x{height} window: {layout}");
            }
        }
        JsonNode prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(mFolder, "data", Platform.Preferences.FILE_NAME)))!;
        Assert.Equal(1, prefs["fullScreen"]?.GetValue<int>());
        JsonNode frameTime = root["frameTime"]!;
        Assert.True(frameTime["frames"]!.GetValue<double>() > 0);
        Assert.True(frameTime["p95Ms"]!.GetValue<double>() > 0);
    }

    private static Dictionary<string, float[]> Rects(string layout) => layout.Split(' ').Skip(1)
        .Select(part => part.Split('='))
        .ToDictionary(p => p[0], p => p[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());

    private void Run(string game, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["GAME_DATA"] = Path.Combine(mFolder, "data");
        start.Environment["GAME_PLAY"] = "normal";
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its frames in time");
        }
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)), "the game's output did not end");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {Background.ResultOf(output)}\n{Background.ResultOf(errors)}");
    }

    // The game built beside these tests, in the same configuration.
    private static string? GamePath()
    {
        string here = AppContext.BaseDirectory;
        string configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
            ? "Release" : "Debug";
        for (DirectoryInfo? dir = new(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                continue;
            string game = Path.Combine(dir.FullName, "app", "bin", configuration, "net10.0", "Game.dll");
            return File.Exists(game) ? game : null;
        }
        return null;
    }
}

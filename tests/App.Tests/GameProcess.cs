/*
 * Finds the built game from the test's own output folder and runs it as a child process with both
 * output streams captured. Run is Start followed by Finish; a caller that needs the game alive
 * during other work uses Start alone and must then stop and dispose the process itself.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The built game (beside its default install, in this test's configuration) run as its own process, as a
/// player starts it.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan RUN_LIMIT = TimeSpan.FromMinutes(3);

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The game's folder: the executable beside its default install.</summary>
    public static string InstallDir() => Path.GetDirectoryName(GameDll())!;

    public static string GameDll()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs until a folder holds the solution file; above the root the path becomes null,
        // which ends the loop and fails the assertion.
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // The parent of the framework folder names the configuration: bin/Debug/net10.0 gives
        // "Debug".
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        return Path.Combine(dir, "app", "bin", configuration, "net10.0", "Game.dll");
    }

    /// <summary>Starts the game; the caller waits with <see cref="Finish"/>.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, bool display = true,
        string? install = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A copied install runs its own Game.dll, so the game starts from the copy and not from
        // the build output.
        start.ArgumentList.Add(install == null ? GameDll() : Path.Combine(install, Path.GetFileName(GameDll())));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;
        if (!display)
        {
            // A child inherits the test's environment, so the display variables have to be taken
            // out explicitly.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(start)!;
    }

    public static Result Finish(Process process)
    {
        // Both reads start before the wait: a full pipe would block the game, and it would never
        // exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RUN_LIMIT))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {RUN_LIMIT}");
        }
        // The streams can stay open after the exit if a process the game started still holds them,
        // so this wait has a limit too.
        Assert.True(Task.WaitAll([output, errors], TimeSpan.FromSeconds(10)), "the game's output did not end");
        return new Result(process.ExitCode, Platform.Background.ResultOf(output), Platform.Background.ResultOf(errors));
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, bool display = true,
        string? install = null)
    {
        using Process process = Start(args, environment, display, install);
        return Finish(process);
    }
}

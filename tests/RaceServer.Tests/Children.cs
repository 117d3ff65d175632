/*
 * Runs the built tools as child processes and lets tests watch their output while they run. Tools
 * finds the assemblies from the test's own build folder and prepares one shared install on first
 * use, itself through a Child. Child starts the process and collects both streams through events
 * on other threads, so readers take the same locks as the handlers. Tests poll that text, wait for
 * the exit, and read ExitCode only after it; disposing ends whatever still runs.
 */
using System.Diagnostics;
using System.Text;

namespace RaceServer.Tests;

/// <summary>The built tools of this checkout, run as child processes.</summary>
internal static class Tools
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Game.slnx; GetDirectoryName gives
    /// null above the root, which ends the loop.
    /// </summary>
    private static readonly Lazy<string> ROOT = new(() =>
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Game.slnx")))
                return dir;
        throw new InvalidOperationException("no Game.slnx above " + AppContext.BaseDirectory);
    });

    // The configuration this test assembly was built in: bin/CONFIG/net10.0/.
    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>
    /// Takes the tool from the same configuration as the tests, so a Debug test run needs a Debug
    /// build of the tool.
    /// </summary>
    public static string Dll(string tool) => Path.Combine(ROOT.Value, "tools", tool, "bin", Configuration, "net10.0", tool + ".dll");

    /// <summary>The game itself, as built with its default install beside it.</summary>
    public static string Game => Path.Combine(ROOT.Value, "app", "bin", Configuration, "net10.0", "Game.dll");

    /// <summary>
    /// Lazy runs this once even when test classes ask for it in parallel; the others wait for the
    /// first. A failure is kept as well, and is thrown again to each later caller.
    /// </summary>
    private static readonly Lazy<string> INSTALL = new(() =>
    {
        // The process id keeps test runs that overlap on one machine out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "race-tests-install-" + Environment.ProcessId);
        using var prepare = Child.Start("Duel", "--prepare-install", dir);
        // ExitCode is read only if the wait succeeded, since it throws while the process still
        // runs.
        Assert.True(prepare.WaitForExit(TimeSpan.FromMinutes(3)) && prepare.ExitCode == 0, "the install was not built: " + prepare.Stderr);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    });

    /// <summary>One default install for every headless client of this test run.</summary>
    public static string Install => INSTALL.Value;
}

/// <summary>A tool run as a child process with its output collected; killed, with its children, when disposed.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process mProcess;
    private readonly StringBuilder mOut = new();
    private readonly StringBuilder mErr = new();
    /// <summary>
    /// Same lines as mOut, kept apart for FirstLine; guarded by the lock on mOut.
    /// </summary>
    private readonly List<string> mOutLines = [];

    private Child(Process process)
    {
        mProcess = process;
    }

    public static Child Start(string tool, params string[] args) => Run(Tools.Dll(tool), null, args);

    /// <summary>An assembly run with these variables added to the environment.</summary>
    public static Child Run(string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the same host is
        // used; otherwise the one on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        // Added on top of the inherited environment; a name already there gets the new value.
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        var process = new Process { StartInfo = info };
        var child = new Child(process);
        // Attached before the start so that no line is missed. A null Data marks the end of the
        // stream, not an empty line.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (child.mOut)
            {
                child.mOut.AppendLine(e.Data);
                child.mOutLines.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (child.mErr)
                child.mErr.AppendLine(e.Data);
        };
        process.Start();
        // Allowed only after Start. Both streams are read at once, because a child blocks when a
        // pipe that nobody reads fills up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public string Stdout
    {
        get
        {
            lock (mOut)
                return mOut.ToString();
        }
    }

    public string Stderr
    {
        get
        {
            lock (mErr)
                return mErr.ToString();
        }
    }

    public int ExitCode => mProcess.ExitCode;

    /// <summary>Waits for the first line of standard output.</summary>
    public string FirstLine(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            lock (mOut)
                if (mOutLines.Count > 0)
                    return mOutLines[0];
            if (mProcess.HasExited)
                break;
            Thread.Sleep(10);
        }
        throw new TimeoutException("no first line; stderr: " + Stderr);
    }

    /// <summary>Waits until standard error holds the text.</summary>
    public bool WaitForError(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Stderr.Contains(text, StringComparison.Ordinal))
                return true;
            // Looks once more after the exit, as the text may have come in between the check above
            // and the end of the process.
            if (mProcess.HasExited)
                return Stderr.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(10);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        // The timed wait returns at the exit and may leave output unread, hence the second wait.
        // Each gets the full timeout, so a call can take up to twice as long as asked.
        if (!mProcess.WaitForExit(timeout))
            return false;
        // Drains the redirected streams.
        return mProcess.WaitForExitAsync().Wait(timeout);
    }

    /// <summary>Ends the process and its children at once, as a crash or a closed window would.</summary>
    public void Kill()
    {
        if (!mProcess.HasExited)
            mProcess.Kill(entireProcessTree: true);
        // The process object stays open, so output and exit code can still be read after a kill.
        mProcess.WaitForExit(5000);
    }

    public void Dispose()
    {
        // HasExited throws InvalidOperationException once the process object is released, so a
        // second Dispose passes quietly.
        try
        {
            if (!mProcess.HasExited)
                mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        mProcess.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// "--probe race-server-duel [matches] [seconds]": the race server (the Release build of tools/RaceServer) as a child
/// process with that many matches at once (20 by default) of two real headless clients each (the Release build of
/// <c>Duel --server</c>: the app's own online path, the computer playing each client's slot). Once every match is in
/// play and warm, prints the server's processor time per match-second over the measured seconds (60 by default) and
/// its managed heap as it logs it every 30 s. The clients need cores of their own (about a quarter of one each).
/// </summary>
public static class RaceServerDuelProbe
{
    public static void Run(string[] args)
    {
        int matches = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        double seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 60;
        string dir = Path.Combine(Path.GetTempPath(), "probe-duel-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string install = Path.Combine(dir, "install");
        Duel.OnlineRun.PrepareInstall(install);
        // Long enough for the start of every client, the warm-up and the measure.
        string clock = ((int)seconds + 120).ToString(CultureInfo.InvariantCulture);
        string room = (matches * 4 + 8).ToString(CultureInfo.InvariantCulture);
        var lines = new List<string>();
        using Process server = Start(RaceServerProbe.ToolDll("RaceServer"), lines,
            "--port", "0", "--matches", matches.ToString(CultureInfo.InvariantCulture), "--match-seconds", clock,
            "--key-file", Path.Combine(dir, "key.pem"), "--idle-seconds", "60", "--per-address", room, "--handshakes", room,
            "--handshakes-per-address", room);
        var clients = new List<Process>();
        try
        {
            string first = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start");
            string address = first["listening ".Length..];
            for (int i = 0; i < matches * 2; i++)
                clients.Add(Start(RaceServerProbe.ToolDll("Duel"), null, "--server", address, "--account", "duel" + i.ToString(CultureInfo.InvariantCulture),
                    "--install", install, "--timeout", (seconds + 300).ToString(CultureInfo.InvariantCulture)));
            var begin = Stopwatch.StartNew();
            while (Count(lines, " began (") < matches)
            {
                if (begin.Elapsed > TimeSpan.FromMinutes(5) || server.HasExited)
                    throw new InvalidOperationException(Count(lines, " began (") + " of " + matches + " matches began");
                Thread.Sleep(200);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{matches} matches of {matches * 2} clients in play after {begin.Elapsed.TotalSeconds:F0} s"));
            // Past the count-down and the compiler's second pass over the hot code.
            Thread.Sleep(10000);
            int loads = Count(lines, " load: ");
            server.Refresh();
            TimeSpan cpu0 = server.TotalProcessorTime;
            long memory0 = server.PrivateMemorySize64;
            var watch = Stopwatch.StartNew();
            // The process's memory every 15 s: flat once its heap has grown to its working size.
            var samples = new List<string>();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(15, Math.Max(0.1, seconds - watch.Elapsed.TotalSeconds))));
                server.Refresh();
                samples.Add(string.Create(CultureInfo.InvariantCulture, $"{server.PrivateMemorySize64 / 1048576.0:F1}"));
            }
            server.Refresh();
            TimeSpan cpu1 = server.TotalProcessorTime;
            long memory1 = server.PrivateMemorySize64;
            double wall = watch.Elapsed.TotalSeconds;
            int ended = Count(lines, " over after ");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{matches} matches for {wall:F1} s: server processor time {(cpu1 - cpu0).TotalMilliseconds:F0} ms, {(cpu1 - cpu0).TotalMilliseconds / (matches * wall):F3} ms per match-second ({100 * (cpu1 - cpu0).TotalSeconds / wall:F1} % of a core); {ended} matches over meanwhile"));
            lock (lines)
                foreach (string line in lines.Where(l => l.Contains(" load: ", StringComparison.Ordinal)).Skip(loads > 0 ? loads - 1 : 0))
                    Console.WriteLine("server " + line.Trim());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server memory: {memory0 / 1048576.0:F1} MB, then {memory1 / 1048576.0:F1} MB ({(memory1 - memory0) / 1048576.0 * 60 / wall:+0.0;-0.0} MB a minute)"));
            Console.WriteLine("server private memory every 15 s: " + string.Join(", ", samples) + " MB");
            Console.WriteLine("connections dropped during the run: " + Count(lines, " dropped"));
        }
        finally
        {
            foreach (Process client in clients)
            {
                if (!client.HasExited)
                    client.Kill(entireProcessTree: true);
                client.Dispose();
            }
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Count(List<string> lines, string text)
    {
        lock (lines)
            return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    // A tool's assembly with its standard error collected into lines (or dropped).
    private static Process Start(string dll, List<string>? lines, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, line) =>
        {
            if (lines != null && line.Data != null)
                lock (lines)
                    lines.Add(line.Data);
        };
        process.BeginErrorReadLine();
        // A client's standard output is read and dropped; the server's first line is read by the caller.
        if (lines == null)
        {
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }
        return process;
    }
}

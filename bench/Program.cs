using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

if (args is ["--probe", "race-server-duel", ..])
{
    Bench.RaceServerDuelProbe.Run(args);
    return 0;
}
if (args is ["--probe", "race-server", ..])
{
    Bench.RaceServerProbe.Run(args);
    return 0;
}
if (args.Length > 0 && args[0] == "--probe")
{
    Bench.FrameProbe.Run(args);
    return 0;
}
if (args.Length > 0 && args[0] == "--app-probe")
{
    // The app's own frames without BenchmarkDotNet: N frames of play, then the run report's figures.
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    using Bench.AppRun run = Bench.AppRun.Start();
    // "steady": nothing happens any more (no swipes, the computer stopped) while play goes on.
    if (args.Length > 2 && args[2] == "steady")
        run.StopPlayers();
    var times = run.Window.FrameTimes;
    times.Mark();
    double mainStart = Bench.ThreadClock.Milliseconds();
    for (int i = 0; i < frames; i++)
        run.Frame();
    double mainMs = (Bench.ThreadClock.Milliseconds() - mainStart) / frames;
    foreach (var (name, value) in times.Summary())
        Console.WriteLine($"{name}: {value}");
    // The calling thread's own processor time: the figure a loaded machine disturbs least.
    Console.WriteLine($"mainThreadMsPerFrame: {mainMs.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)}");
    // "stages": as many frames again, each stage waiting for the GPU, the median time of each and its mean
    // processor time over all threads; "rest" is the frame less its stages (the update, the window's clear, the
    // present).
    if (args.Contains("stages"))
        Bench.FrameProbe.PrintAppStages(run, frames);
    return 0;
}
if (args.Length > 0 && args[0] == "--alloc-report")
{
    Bench.AllocReport.Run(args);
    return 0;
}
if (args.Length > 0 && args[0] == "--cache-report")
{
    Bench.CacheReport.Run(args);
    return 0;
}
if (args.Length > 0 && args[0] == "--sim-probe")
{
    Bench.SimProbe.Run(args);
    return 0;
}
if (args.Length > 0 && args[0] == "--duel-probe")
{
    // Whole default duels back to back without BenchmarkDotNet: the median and best match time and steps per second.
    int matches = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
    var content = Duel.DuelContent.BuildAndLoad();
    var turns = Duel.TurnFile.Script(1, Duel.DuelMatch.MAX_TURNS);
    var times = new double[matches];
    var cpu = new double[matches];
    int steps = 0;
    long allocated = 0;
    for (int i = -20; i < matches; i++)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        double cpuStart = Bench.ThreadClock.Milliseconds();
        long allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        using (var match = new Duel.DuelMatch(content, 1))
            steps = match.Play(turns).Turns;
        if (i < 0) continue;
        times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu[i] = Bench.ThreadClock.Milliseconds() - cpuStart;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedStart;
    }
    Array.Sort(times);
    Array.Sort(cpu);
    double median = times[matches / 2], best = times[0], cpuMedian = cpu[matches / 2];
    // On a loaded machine the thread's own processor time is steadier than the wall clock.
    Console.WriteLine(System.FormattableString.Invariant(
        $"{steps} steps: wall median {median:F3} ms ({median * 1000 / steps:F3} us/step), best {best:F3} ms ({best * 1000 / steps:F3} us/step); thread cpu median {cpuMedian:F3} ms ({cpuMedian * 1000 / steps:F3} us/step, {steps / cpuMedian * 1000 / 30:F0}x real time); {allocated / 1024.0:F1} KB allocated a match"));
    return 0;
}
// The smoke run: every case once (the dry job, the classes' own counts left out); it fails as the suite does.
if (args.Contains("--smoke"))
{
    Environment.SetEnvironmentVariable(Bench.SuiteCountsAttribute.SMOKE_VARIABLE, "1");
    args = [.. args.Where(a => a != "--smoke"), "--job", "dry"];
}
IEnumerable<Summary> summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
// A case that could not run prints NA in its table; the suite must not pass it as a result.
var failed = new List<string>();
foreach (Summary summary in summaries)
{
    if (summary.HasCriticalValidationErrors)
        failed.Add(summary.Title + ": validation failed");
    foreach (BenchmarkReport report in summary.Reports)
    {
        if (!report.Success || report.ResultStatistics == null)
            failed.Add(report.BenchmarkCase.DisplayInfo);
    }
    foreach (var benchmark in summary.BenchmarksCases)
    {
        if (!summary.Reports.Any(r => r.BenchmarkCase == benchmark))
            failed.Add(benchmark.DisplayInfo + ": no report");
    }
}
foreach (string name in failed.Distinct())
    Console.Error.WriteLine("benchmark did not run: " + name);
return failed.Count == 0 ? 0 : 1;

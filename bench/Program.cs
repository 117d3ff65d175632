using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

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
    // The app's own frames without BenchmarkDotNet: N frames in steady play, then the run report's figures.
    int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    using Bench.AppRun run = Bench.AppRun.Start();
    var times = run.Window.FrameTimes;
    times.Mark();
    for (int i = 0; i < frames; i++)
        run.Frame();
    foreach (var (name, value) in times.Summary())
        Console.WriteLine($"{name}: {value}");
    return 0;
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

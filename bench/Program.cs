using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--probe")
{
    Bench.FrameProbe.Run(args);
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

using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// How many times faster than real time a case whose operation is one simulation step runs: a step is 1/30 s of
/// match time, so the multiple is (1/30 s) / mean. Given to classes whose cases step a match (OperationsPerInvoke = steps); a case named "Build" shows "-".
/// </summary>
public sealed class RealTimeColumn : IColumn
{
    private const double STEP_NS = 1e9 / 30;

    public string Id => nameof(RealTimeColumn);

    public string ColumnName => "x real time";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Match time played per unit of run time (a step is 1/30 s of match)";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (benchmarkCase.Descriptor.WorkloadMethod.Name == "Build") return "-";
        double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        return mean is > 0 ? (STEP_NS / mean.Value).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "NA";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>
/// A step case's cost a player: its fastest iteration's step divided by its <c>Players</c> parameter. The minimum,
/// as one slow stretch of a busy host in a few milliseconds' iteration moves a mean by several times.
/// </summary>
public sealed class PerPlayerColumn : IColumn
{
    public string Id => nameof(PerPlayerColumn);

    public string ColumnName => "min a player";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "The fastest iteration's step divided by the number of players";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        double? min = summary[benchmarkCase]?.ResultStatistics?.Min;
        return min is > 0 && benchmarkCase.Parameters["Players"] is int players and > 0
            ? (min.Value / players).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " ns"
            : "NA";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>The step config with the cost a player.</summary>
public sealed class PlayersConfig : ManualConfig
{
    public PlayersConfig() => AddColumn(new RealTimeColumn(), StatisticColumn.Min, StatisticColumn.Median, new PerPlayerColumn());
}

/// <summary>
/// The simulation benchmarks' config: the multiple of real time beside the mean, and the fastest and middle
/// iterations. A busy host runs a process in stretches of a fast and a 1.6 to 1.8 times slower pace, minutes each;
/// the mean says which stretches the case met, the minimum what the step costs in a fast one.
/// </summary>
public sealed class StepConfig : ManualConfig
{
    public StepConfig() => AddColumn(new RealTimeColumn(), StatisticColumn.Min, StatisticColumn.Median);
}

/// <summary>
/// Runs a step benchmark's work before its first iteration until the runtime has compiled it at its final tier:
/// a case that plays one match per iteration would otherwise time its first iterations in unoptimised code. The
/// framework's precompiled code reaches its final tier in stages, over seconds of play with the computer, so a
/// fixed warm-up left the first iterations partly tiered; this one plays on until rounds stop getting faster and
/// the runtime has stopped compiling: a round can fail to beat the best while the background compiler still has
/// the hot methods queued, and three such rounds once ended a warm-up at 8 ms a call of a 2 ms match.
/// </summary>
public static class TierWarmUp
{
    private const int ROUND_MS = 500;
    private const int MIN_MS = 3000;
    private const int MAX_MS = 30000;
    // A round counts as faster when its median call beats the best round's by this share.
    private const double GAIN = 0.01;
    private const int CALM_ROUNDS = 3;

    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var total = System.Diagnostics.Stopwatch.StartNew();
        var times = new List<double>();
        double best = double.MaxValue;
        int calm = 0, rounds = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (total.ElapsedMilliseconds < MAX_MS)
        {
            times.Clear();
            var round = System.Diagnostics.Stopwatch.StartNew();
            do
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                work();
                times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            while (round.ElapsedMilliseconds < ROUND_MS);
            rounds++;
            times.Sort();
            double median = times[times.Count / 2];
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            calm = median < best * (1 - GAIN) || now != compiled ? 0 : calm + 1;
            compiled = now;
            best = Math.Min(best, median);
            if (calm >= CALM_ROUNDS && total.ElapsedMilliseconds >= MIN_MS)
                break;
            // Room for the background compiler, which promotes hot methods once calls stop coming in new.
            Thread.Sleep(100);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"// warm-up: {rounds} rounds in {total.Elapsed.TotalSeconds:F1} s, best round median {best:F3} ms a call"));
    }
}

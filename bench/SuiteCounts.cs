using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Bench;

/// <summary>
/// Counts a class needs in the suite (its iterations are long, or few of them would meet one slow stretch of a busy
/// host), shaping whichever job runs. The smoke run (<c>--smoke</c>) leaves them out, so every case there runs once.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class SuiteCountsAttribute : Attribute, IConfigSource
{
    /// <summary>Set by the smoke run before the benchmarks are read; the runs it starts inherit it.</summary>
    public const string SMOKE_VARIABLE = "BENCH_SMOKE";

    /// <param name="warmups">0 keeps the job's.</param>
    /// <param name="iterations">0 keeps the job's.</param>
    /// <param name="invocations">0 keeps the job's.</param>
    public SuiteCountsAttribute(int warmups, int iterations, int invocations)
    {
        Config = ManualConfig.CreateEmpty();
        if (Smoke)
            return;
        var job = new Job();
        if (warmups > 0)
            job = job.WithWarmupCount(warmups);
        if (iterations > 0)
            job = job.WithIterationCount(iterations);
        // As BenchmarkDotNet's own invocation-count attribute: each invocation unrolled once, so any count is valid.
        if (invocations > 0)
            job = job.WithInvocationCount(invocations).WithUnrollFactor(1);
        Config = ManualConfig.CreateEmpty().AddJob(job.AsMutator());
    }

    public static bool Smoke => Environment.GetEnvironmentVariable(SMOKE_VARIABLE) == "1";

    public IConfig Config { get; }
}

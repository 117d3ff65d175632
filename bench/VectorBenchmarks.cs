/*
 * Times normalising and dot products over the same 1000 vectors, in fixed point and in float.
 * Setup fills both arrays before the measured methods run, and those only read them. Each method
 * returns its running sum, so the loop's work cannot be dropped as unused.
 */
using BenchmarkDotNet.Attributes;
using IM;

namespace Bench;

/// <summary>Fixed-point vectors against System.Numerics floats, the baseline of each operation's group.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class VectorBenchmarks
{
    private const int N = 1000;
    private readonly Vector3[] mV = new Vector3[N];
    private readonly System.Numerics.Vector3[] mF = new System.Numerics.Vector3[N];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed repeats the same inputs in each run, which keeps results comparable.
        var r = new IM.Random(7);
        for (int i = 0; i < N; i++)
        {
            mV[i] = new Vector3(r.Range(-new Number(20), new Number(20)), r.Range(Number.Zero, new Number(5)), r.Range(-new Number(20), new Number(20)));
            // Converted from the fixed-point vector, so both sides work on the same values up to
            // float rounding.
            mF[i] = new System.Numerics.Vector3((float)mV[i].X, (float)mV[i].Y, (float)mV[i].Z);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Normalize")]
    public Vector3 Normalize()
    {
        Vector3 s = Vector3.Zero;
        for (int i = 0; i < N; i++) s += mV[i].normalized;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Normalize")]
    public System.Numerics.Vector3 NormalizeFloat()
    {
        var s = System.Numerics.Vector3.Zero;
        for (int i = 0; i < N; i++) s += System.Numerics.Vector3.Normalize(mF[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Dot")]
    public Number Dot()
    {
        Number s = Number.Zero;
        // Starts at 1 because each step pairs a vector with its predecessor: i = 1 takes elements
        // 0 and 1.
        for (int i = 1; i < N; i++) s += Vector3.Dot(mV[i - 1], mV[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Dot")]
    public float DotFloat()
    {
        float s = 0;
        for (int i = 1; i < N; i++) s += System.Numerics.Vector3.Dot(mF[i - 1], mF[i]);
        return s;
    }
}

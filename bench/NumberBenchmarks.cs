using BenchmarkDotNet.Attributes;
using IM;
using FMath = IM.Math;

namespace Bench;

/// <summary>
/// Fixed-point arithmetic against double, the baseline of each operation's group, so the table prints the ratio;
/// every fixed-point operation must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class NumberBenchmarks
{
    private const int N = 1000;
    private readonly Number[] _a = new Number[N];
    private readonly Number[] _b = new Number[N];
    private readonly double[] _da = new double[N];
    private readonly double[] _db = new double[N];

    [GlobalSetup]
    public void Setup()
    {
        var r = new IM.Random(12345);
        for (int i = 0; i < N; i++)
        {
            _a[i] = r.Range(Number.one, new Number(1000));
            _b[i] = r.Range(Number.one, new Number(1000));
            _da[i] = (double)_a[i];
            _db[i] = (double)_b[i];
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public Number Multiply()
    {
        Number s = Number.zero;
        for (int i = 0; i < N; i++) s += _a[i] * _b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Multiply")]
    public double MultiplyDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += _da[i] * _db[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public Number Divide()
    {
        Number s = Number.zero;
        for (int i = 0; i < N; i++) s += _a[i] / _b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Divide")]
    public double DivideDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += _da[i] / _db[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public Number Sqrt()
    {
        Number s = Number.zero;
        for (int i = 0; i < N; i++) s += FMath.Sqrt(_a[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Sqrt")]
    public double SqrtDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += System.Math.Sqrt(_da[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public Number Sin()
    {
        Number s = Number.zero;
        for (int i = 0; i < N; i++) s += FMath.Sin(_a[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Sin")]
    public double SinDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += System.Math.Sin(_da[i]);
        return s;
    }
}

[MemoryDiagnoser]
public class RandomBenchmarks
{
    private readonly IM.Random _random = new(1);

    [Benchmark]
    public long TenThousandDraws()
    {
        long s = 0;
        for (int i = 0; i < 10000; i++) s += _random.RandomInt();
        return s;
    }

    [Benchmark]
    public Number TenThousandValues()
    {
        Number s = Number.zero;
        for (int i = 0; i < 10000; i++) s += _random.value;
        return s;
    }
}

/*
 * Times the fixed-point `Number` at multiplying, dividing, square roots and sines against the same
 * loops over `double`, and the random generator on its own. `Setup` runs once before the timing
 * and fills the operand arrays that the arithmetic cases only read. Each `double` is converted
 * from the fixed-point value at the same index, so both halves of a category work on equal
 * operands. Every case returns its running sum, which keeps the compiler from dropping the loop as
 * unused work.
 */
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
    private readonly Number[] mA = new Number[N];
    private readonly Number[] mB = new Number[N];
    private readonly double[] mDa = new double[N];
    private readonly double[] mDb = new double[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same operands on every run, so that tables of different runs
        // can be compared.
        var r = new IM.Random(12345);
        for (int i = 0; i < N; i++)
        {
            // The lower bound of one keeps zero out of the divisors in `mB`.
            mA[i] = r.Range(Number.One, new Number(1000));
            mB[i] = r.Range(Number.One, new Number(1000));
            mDa[i] = (double)mA[i];
            mDb[i] = (double)mB[i];
        }
    }

    /// <summary>
    /// `OperationsPerInvoke` must equal the loop's count: the printed time is the whole loop
    /// divided by N.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Multiply")]
    public Number Multiply()
    {
        Number s = Number.Zero;
        // The addition is timed along with the product, here and in the baseline alike.
        for (int i = 0; i < N; i++) s += mA[i] * mB[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Multiply")]
    public double MultiplyDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += mDa[i] * mDb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Divide")]
    public Number Divide()
    {
        Number s = Number.Zero;
        for (int i = 0; i < N; i++) s += mA[i] / mB[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Divide")]
    public double DivideDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += mDa[i] / mDb[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sqrt")]
    public Number Sqrt()
    {
        Number s = Number.Zero;
        for (int i = 0; i < N; i++) s += FMath.Sqrt(mA[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Sqrt")]
    public double SqrtDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += System.Math.Sqrt(mDa[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Sin")]
    public Number Sin()
    {
        Number s = Number.Zero;
        for (int i = 0; i < N; i++) s += FMath.Sin(mA[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Sin")]
    public double SinDouble()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += System.Math.Sin(mDa[i]);
        return s;
    }
}

[MemoryDiagnoser]
public class RandomBenchmarks
{
    /// <summary>
    /// Seeded once and never reset, so successive invocations go on along one sequence.
    /// </summary>
    private readonly IM.Random mRandom = new(1);

    /// <summary>
    /// With no `OperationsPerInvoke`, the printed time is for all 10000 draws together.
    /// </summary>
    [Benchmark]
    public long TenThousandDraws()
    {
        long s = 0;
        for (int i = 0; i < 10000; i++) s += mRandom.RandomInt();
        return s;
    }

    [Benchmark]
    public Number TenThousandValues()
    {
        Number s = Number.Zero;
        for (int i = 0; i < 10000; i++) s += mRandom.value;
        return s;
    }
}

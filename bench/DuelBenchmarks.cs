using BenchmarkDotNet.Attributes;
using Duel;

namespace Bench;

/// <summary>
/// One whole duel on the default content from the seed-1 script: the countdown, 90 s of play and the end states at
/// 30 turns per second. Steps per second and the multiple of real time follow from the mean and the turn count.
/// </summary>
[MemoryDiagnoser]
public class DuelBenchmarks
{
    private DuelContent mContent = null!;
    private TurnFile mTurns = null!;

    [GlobalSetup]
    public void Setup()
    {
        mContent = DuelContent.BuildAndLoad();
        mTurns = TurnFile.Script(1, DuelMatch.MAX_TURNS);
    }

    [Benchmark]
    public int WholeMatch()
    {
        using var match = new DuelMatch(mContent, 1);
        return match.Play(mTurns).Turns;
    }
}

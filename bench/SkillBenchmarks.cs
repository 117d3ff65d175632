using BenchmarkDotNet.Attributes;
using IM;
using IM.Config;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>Tables for the skill benchmarks: the default tables with the benchmark's own skill rows.</summary>
internal static class SkillTables
{
    public const string SKILL_TITLES =
        "%ID,Name,Type,SkillOverrides,Priority,Weight,PlayerStates,Areas,Parameters,Conditions,StaminaCost,Attributes,PreCommand," +
        "Inputs,Interruptions,Triggers,ClipOverrides,EffectsSelf,EffectsOuter,ShowScore";

    public static MatchTables Build(params string[] skills) => BenchContent.WithSkills(BenchContent.ReadTable<SkillDataConfig>([SKILL_TITLES, .. skills]));
}

/// <summary>Selecting a skill among five rows in three priority groups: one draw, no allocation.</summary>
[MemoryDiagnoser]
public class SkillSelectionBenchmarks : IDisposable
{
    private const int CALLS = 1000;
    private Match mMatch = null!;
    private ISkillSystem mSkills = null!;

    [GlobalSetup]
    public void Setup()
    {
        MatchTables tables = SkillTables.Build(
            "1,A,Basic,,5,0.3,Shoot,,,,0,,None,None&Shoot,,,,,,", "2,B,Basic,,5,0.2,Shoot,,,,0,,None,None&Shoot,,,,,,",
            "3,C,Basic,,3,1,Shoot,,,,0,,None,None&Shoot,,,,,,", "4,D,Basic,,3,1,Shoot,,,,0,,None,None&Shoot,,,,,,",
            "5,E,Basic,,1,1,Shoot,,,,0,,None,None&Shoot,,,,,,");
        mMatch = new Match(30, MatchType.Free, 12345, [Duel.DuelMatch.Human(0)], [Duel.DuelMatch.Human(1)], new Number(90), new Number(20), 1,
            tables, new SkillComponents());
        mSkills = mMatch.Players[0]!.SkillSystem!;
    }

    [GlobalCleanup]
    public void Dispose() => mMatch.Dispose();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public int GetSkill()
    {
        var input = new ClientInput(DragInputType.Down, 10, 20);
        int sum = 0;
        for (int i = 0; i < CALLS; i++) sum += mSkills.GetSkill(input, false).Data?.ID ?? 0;
        return sum;
    }
}

/// <summary>
/// One whole shot of the default duel: a Down and, nine turns later, an Up, the shoot state, the release, the
/// flight and the landing, until the ball is back in the shooter's hands. The match is built once, with a clock
/// long enough for every call, and each call plays one shot on it.
/// </summary>
[MemoryDiagnoser]
public class ShotBenchmarks : IDisposable
{
    private Match mMatch = null!;

    [GlobalSetup]
    public void Setup()
    {
        mMatch = new Match(30, MatchType.Free, 12345, [Duel.DuelMatch.Human(0)], [Duel.DuelMatch.Human(1)], new Number(1_000_000),
            new Number(20), 1, BenchContent.Tables(), BenchContent.Components());
        mMatch.Begin();
        // Until the shooter holds its ball.
        while (!mMatch.Players[0]!.WithBall) Step(mMatch);
    }

    [GlobalCleanup]
    public void Dispose() => mMatch.Dispose();

    /// <summary>Turns follow each other, one a step.</summary>
    private static void Step(Match match, params ClientInput[] inputs)
    {
        Turn turn = Turn.GetPooled();
        turn.TurnID = match.TurnID + 1;
        foreach (ClientInput input in inputs) turn.AddInput(0, input);
        match.Update(turn);
        turn.Dispose();
    }

    [Benchmark]
    public int DownToBallLanded()
    {
        Match match = mMatch;
        Player shooter = match.Players[0]!;
        Step(match, new ClientInput(DragInputType.Down, 0, 0));
        int steps = 1;
        bool released = false;
        while (steps < 300)
        {
            if (steps == 9) Step(match, new ClientInput(DragInputType.Up, 0, 150));
            else Step(match);
            steps++;
            released |= !shooter.WithBall;
            if (released && shooter.WithBall && shooter.CanGetDispatcher) return steps;
        }
        throw new InvalidOperationException("The shot did not come back");
    }
}

using BenchmarkDotNet.Attributes;
using IM;
using IM.Config;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>
/// A two-player duel on the default tables stepped for a whole 90 s match (5400 steps at 30 per second) with a
/// swipe every second, over the components that exist without animation: clock, flow machine, input dispatch,
/// movement, distances and modifiers; no animator, skills or computer. Each iteration builds its match before the
/// clock starts; the call plays it whole; the mean is per step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
public class MatchBenchmarks : IDisposable
{
    private const int STEPS = 5400;

    private MatchTables mTables = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        mTables = BenchContent.Tables();
        TierWarmUp.Run(() =>
        {
            Build();
            Play();
            Cleanup();
        });
    }

    [IterationSetup]
    public void Build()
    {
        (List<MatchPlayerInfo> home, List<MatchPlayerInfo> away) = BenchContent.Sides(2);
        mMatch = new Match(30, MatchType.Normal, 12345, home, away, new Number(90), new Number(20), 1, mTables,
            NoSimulationComponents.Instance);
        mMatch.Begin();
        foreach (Player player in mMatch.Players)
            player.CanGetDispatcher = true;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        mMatch?.OnDestroy();
        mMatch = null;
    }

    [GlobalCleanup]
    public void Dispose() => Cleanup();

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int StepDuel() => Play();

    private int Play()
    {
        Match match = mMatch!;
        for (int id = 1; id <= STEPS; id++)
        {
            Turn turn = Turn.GetPooled();
            turn.TurnID = id;
            if (id % 30 == 0)
            {
                turn.AddInput(0, new ClientInput(DragInputType.Down, 100, 250));
                turn.AddInput(1, new ClientInput(DragInputType.Up, 130, 200));
            }
            match.Update(turn);
            turn.Dispose();
        }
        return match.FrameID;
    }
}

/// <summary>
/// A whole shooting duel on the default tables and shot solutions: Begin, 90 s of play in which each player shoots
/// its ball whenever it holds it (home scores, away misses), the flights, goals and returns, then Over and Result.
/// Each iteration builds its match before the clock starts; the call plays it whole; the mean is per step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
public class MatchShootingBenchmarks : IDisposable
{
    // 3 s of Begin, 90 s of play, a ball still in flight, 2 s of Over: Result comes before this.
    private const int STEPS = 3000;

    private static readonly Vector3 SHOOT_POS = new(Number.Zero, new Number(2), new Number(6));

    private MatchTables mTables = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        mTables = BenchContent.Tables();
        TierWarmUp.Run(() =>
        {
            Build();
            Play();
            Cleanup();
        });
    }

    [IterationSetup]
    public void Build()
    {
        (List<MatchPlayerInfo> home, List<MatchPlayerInfo> away) = BenchContent.Sides(2);
        mMatch = new Match(30, MatchType.Normal, 12345, home, away, new Number(90), new Number(20), 1, mTables,
            NoSimulationComponents.Instance);
        mMatch.Begin();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        mMatch?.OnDestroy();
        mMatch = null;
    }

    [GlobalCleanup]
    public void Dispose() => Cleanup();

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int PlayDuel() => Play();

    private int Play()
    {
        Match match = mMatch!;
        {
            int sector = match.ShootSolutionData!.CalcSectorIndex(SHOOT_POS, match.Court.RimCenter);
            var stm = new ShootNum(Number.Zero, ShootProbHelper.DEFAULT_SUCCESS_SOLUTION_ID, ShootProbHelper.DEFAULT_FAIL_SOLUTION_ID, sector);
            for (int id = 1; id <= STEPS; id++)
            {
                match.Update(null);
                if (match.StateMachine.CurState != MatchStateType.Playing)
                    continue;
                foreach (Player player in match.Players)
                {
                    if (player.WithBall && !player.ActionRestriction.Contains(ActionRestriction.Disabled) && id % 20 == player.Index * 10)
                        player.Shoot(SHOOT_POS, ShootType.Shoot, player.Index == 0, DisturbType.None, null, AODZone.WideOpen, stm, 1);
                }
            }
            if (!match.Ended)
                throw new InvalidOperationException("The duel did not reach its result");
            return match.Team(TeamCamp.Home).Score;
        }
    }
}

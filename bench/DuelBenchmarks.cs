using BenchmarkDotNet.Attributes;
using Duel;
using IM;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>
/// The default duel as the client plays it offline: the match with its animation and skill components, the
/// computer's player (slot 1: its behaviour tree, AI, road path and frame loop, one frame a turn) and the seed-1
/// script's swipes for slot 0. Each iteration builds its match before the clock starts (<see cref="Build"/> times
/// that alone); the measured call plays steps 1 to N, the 3 s countdown and the clock's 90 s (or 360 s), and the
/// mean is per step. <see cref="Computer"/> false plays slot 1 from the script too, which leaves the computer out.
/// <see cref="DoubleSteps90"/>, the baseline the ratio column divides by, plays the same turns through a plain
/// double-precision step of the same per-step work (<see cref="DoubleDuel"/>).
/// An iteration is one match of 2 to 12 ms, and only one match can live at a time, so the cases take 25
/// iterations where the short job's three land on whichever stretch of a busy host they meet.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
[SuiteCounts(warmups: 0, iterations: 25, invocations: 0)]
public class DuelBenchmarks : IDisposable
{
    /// <summary>The countdown and 90 s of play; the match ends some 180 turns later.</summary>
    public const int STEPS_90 = (3 + 90) * DuelMatch.TURN_RATE;

    public const int STEPS_360 = (3 + 360) * DuelMatch.TURN_RATE;

    [Params(true, false)]
    public bool Computer = true;

    private DuelContent mContent = null!;
    private TurnFile mTurns = null!;
    private DuelMatch? mMatch;
    private DoubleDuel? mDouble;

    [GlobalSetup(Targets = [nameof(Steps90), nameof(Steps360)])]
    public void Setup()
    {
        mContent = BenchContent.Content;
        mTurns = TurnFile.Script(1, STEPS_360 + 1);
        TierWarmUp.Run(() =>
        {
            using var match = new DuelMatch(mContent, 1, computerPlays: Computer, seconds: 90);
            Play(match, mTurns, STEPS_90);
        });
    }

    // Each case runs in a process of its own, so the baseline warms up only its own step.
    [GlobalSetup(Target = nameof(DoubleSteps90))]
    public void SetupDouble()
    {
        mTurns = TurnFile.Script(1, STEPS_360 + 1);
        TierWarmUp.Run(() => Play(new DoubleDuel(1, 90), mTurns, STEPS_90));
    }

    [IterationSetup(Target = nameof(DoubleSteps90))]
    public void BuildDouble() => mDouble = new DoubleDuel(1, 90);

    [IterationSetup(Target = nameof(Steps90))]
    public void Build90() => mMatch = new DuelMatch(mContent, 1, computerPlays: Computer, seconds: 90);

    [IterationSetup(Target = nameof(Steps360))]
    public void Build360() => mMatch = new DuelMatch(mContent, 1, computerPlays: Computer, seconds: 360);

    [IterationCleanup(Targets = [nameof(Steps90), nameof(Steps360)])]
    public void Cleanup()
    {
        mMatch?.Dispose();
        mMatch = null;
    }

    [GlobalCleanup]
    public void Dispose() => Cleanup();

    /// <summary>The same turns through the plain double-precision step: the yardstick of the ratio column.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = STEPS_90)]
    public double DoubleSteps90() => Play(mDouble!, mTurns, STEPS_90);

    [Benchmark(OperationsPerInvoke = STEPS_90)]
    public int Steps90() => Play(mMatch!, mTurns, STEPS_90);

    [Benchmark(OperationsPerInvoke = STEPS_360)]
    public int Steps360() => Play(mMatch!, mTurns, STEPS_360);


    internal static int Play(DuelMatch match, TurnFile turns, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            if (match.Match.Ended) throw new InvalidOperationException("the match ended at turn " + match.Turn + " before its " + steps + " steps");
            match.Step(turns.Inputs(match.Turn + 1));
        }
        return match.Match.HomeScore;
    }

    internal static double Play(DoubleDuel duel, TurnFile turns, int steps)
    {
        for (int i = 1; i <= steps; i++)
            duel.Step(turns.Inputs(i));
        return duel.Checksum();
    }
}

/// <summary>
/// The one-time cost of the default duel: the match, its players, animators, computer and subscriptions, built and
/// torn down (apart from the step cases, whose ratio column is per step).
/// </summary>
[MemoryDiagnoser]
public class DuelBuildBenchmarks
{
    [Params(true, false)]
    public bool Computer = true;

    private DuelContent mContent = null!;

    [GlobalSetup]
    public void Setup() => mContent = BenchContent.Content;

    [Benchmark]
    public int Build()
    {
        using var match = new DuelMatch(mContent, 1, computerPlays: Computer);
        return match.Match.Players.Count;
    }
}

/// <summary>The lab content set's match with its computer, to its end (its rules end a 90 s clock early).</summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
public class DuelLabBenchmarks : IDisposable
{
    private DuelContent mContent = null!;
    private TurnFile mTurns = null!;
    private DuelMatch? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        mContent = DuelContent.BuildAndLoad(ContentBuilder.LabContent.NAME);
        mTurns = TurnFile.Script(1, STEPS + 1);
        TierWarmUp.Run(() =>
        {
            using var match = new DuelMatch(mContent, 1, seconds: 90);
            DuelBenchmarks.Play(match, mTurns, STEPS);
        });
    }

    private const int STEPS = 1800;

    [IterationSetup]
    public void Build() => mMatch = new DuelMatch(mContent, 1, seconds: 90);

    [IterationCleanup]
    public void Cleanup()
    {
        mMatch?.Dispose();
        mMatch = null;
    }

    [GlobalCleanup]
    public void Dispose() => Cleanup();

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int Steps() => DuelBenchmarks.Play(mMatch!, mTurns, STEPS);
}

/// <summary>
/// A whole match of the default content's rules with 2, 4 and 6 animated players, each swiping a held shot every
/// 50 turns: the cost per step against the number of players, and a player's share of it ("min a player"). The
/// rules hand a ball to two players only, so beyond two the others stand, animated, their swipes refused. Each
/// iteration builds its match before the clock starts; the call plays it for 2900 steps (the countdown, the 90 s
/// and the ball in flight at the whistle); the mean is per step. No computer plays. An iteration is one match of 1.5
/// to 3 ms, so, as the duel's cases, 25 of them: in three, one slow stretch of a busy host made the mean several
/// times the step and hid the players' part.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PlayersConfig))]
[SuiteCounts(warmups: 0, iterations: 25, invocations: 0)]
public class DuelPlayersBenchmarks
{
    public const int STEPS = 2900;

    [Params(2, 4, 6)]
    public int Players;

    private ClientInput[][] mInputs = null!;
    private Match? mMatch;

    [GlobalSetup]
    public void Setup()
    {
        _ = BenchContent.Content;
        mInputs = new ClientInput[STEPS + 1][];
        for (int t = 1; t <= STEPS; t++)
        {
            var inputs = new List<ClientInput>();
            for (int s = 0; s < Players; s++)
            {
                if ((t + s * 7) % 50 == 0) inputs.Add(new ClientInput(DragInputType.Down, 0, 0, (uint)s));
                if ((t + s * 7) % 50 == 10) inputs.Add(new ClientInput(DragInputType.Up, (short)(s * 3 - 6), 150, (uint)s));
            }
            mInputs[t] = [.. inputs];
        }
        TierWarmUp.Run(() =>
        {
            Build();
            StepsOfAMatch();
            Cleanup();
        });
    }

    [IterationSetup]
    public void Build()
    {
        (List<MatchPlayerInfo> home, List<MatchPlayerInfo> away) = BenchContent.Sides(Players);
        mMatch = MatchFactory.Create(BenchContent.Content.Manager, OfflineDuel.TURN_RATE, MatchType.Normal, 1, home, away,
            new Number(OfflineDuel.MATCH_SECONDS), new Number(OfflineDuel.RIM_BOARD_TIME), OfflineDuel.GROUND);
        mMatch.Begin();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        mMatch?.OnDestroy();
        mMatch = null;
    }

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int StepsOfAMatch()
    {
        Match match = mMatch!;
        for (int t = 1; t <= STEPS; t++)
        {
            using Turn turn = Turn.GetPooled();
            turn.TurnID = t;
            ClientInput[] inputs = mInputs[t];
            for (int i = 0; i < inputs.Length; i++) turn.AddInput((int)inputs[i].ConctrlPlayerIndex, inputs[i]);
            match.Update(turn);
        }
        return match.HomeScore + match.AwayScore;
    }
}

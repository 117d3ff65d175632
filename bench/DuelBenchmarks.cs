using BenchmarkDotNet.Attributes;
using Duel;
using IM;
using MatchType = IM.MatchType;

namespace Bench;

/// <summary>
/// One whole duel from the seed-1 script, the match the client plays offline (the computer playing slot 1), on
/// the default content and on the lab set: the countdown, the play and the end states at 30 turns per second.
/// Steps per second and the multiple of real time follow from the mean and the turn count the call returns.
/// </summary>
[MemoryDiagnoser]
public class DuelBenchmarks
{
    [Params(DuelContent.DEFAULT_SET, ContentBuilder.LabContent.NAME)]
    public string Content = DuelContent.DEFAULT_SET;

    private DuelContent mContent = null!;
    private TurnFile mTurns = null!;

    [GlobalSetup]
    public void Setup()
    {
        mContent = Content == DuelContent.DEFAULT_SET ? BenchContent.Content : DuelContent.BuildAndLoad(Content);
        mTurns = TurnFile.Script(1, DuelMatch.MAX_TURNS);
    }

    [Benchmark]
    public int WholeMatch()
    {
        using var match = new DuelMatch(mContent, 1);
        return match.Play(mTurns).Turns;
    }
}

/// <summary>
/// A whole match of the default content's rules with 2, 4 and 6 animated players, each swiping a held shot every
/// 50 turns: the cost per step against the number of players. The rules hand a ball to two players only, so
/// beyond two the others stand, animated, their swipes refused. Each call builds its match and plays it for 2900
/// steps (the countdown, the 90 s and the ball in flight at the whistle); the mean is per step.
/// </summary>
[MemoryDiagnoser]
public class DuelPlayersBenchmarks
{
    private const int STEPS = 2900;

    [Params(2, 4, 6)]
    public int Players;

    private ClientInput[][] mInputs = null!;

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
    }

    [Benchmark(OperationsPerInvoke = STEPS)]
    public int WholeMatch()
    {
        (List<MatchPlayerInfo> home, List<MatchPlayerInfo> away) = BenchContent.Sides(Players);
        Match match = MatchFactory.Create(BenchContent.Content.Manager, OfflineDuel.TURN_RATE, MatchType.Normal, 1, home, away,
            new Number(OfflineDuel.MATCH_SECONDS), new Number(OfflineDuel.RIM_BOARD_TIME), OfflineDuel.GROUND);
        try
        {
            match.Begin();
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
        finally
        {
            match.OnDestroy();
        }
    }
}

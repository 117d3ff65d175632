using Client.Match.AI;
using Duel;

namespace Content.Tests;

/// <summary>The computer's player in the headless duel: its tree, judge and road path at work, off the match's generator.</summary>
public sealed class DuelComputerTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    [Fact]
    public void TheComputerReachesTheMatchOnlyThroughItsInputs()
    {
        const int SEED = 4;
        TurnFile turns = TurnFile.Script(SEED, DuelMatch.MAX_TURNS);
        var played = new DuelMatch(fixture.Content, SEED) { RecordInputs = true };
        var actions = new HashSet<ActionType>();
        var rebounders = 0;
        var chasers = 0;
        DuelResult result;
        using (played)
        {
            AIComponent ai = played.Computer!.Computers[DuelMatch.COMPUTER_SLOT];
            IM.Player npc = played.Match.Players[DuelMatch.COMPUTER_SLOT]!;
            while (!played.Match.Ended && played.Turn < DuelMatch.MAX_TURNS)
            {
                Assert.True(played.Step(turns.Inputs(played.Turn + 1)));
                actions.Add(ai.ActionJudge!.TargetAction);
                if (played.Computer.RoadPath.ShootBallDetectors.IsBallDetector(npc)) rebounders++;
                // A camp of one: while the ball is in a detector's state, the camp's one player is its detector.
                foreach (BallDetectors detectors in (BallDetectors[])[played.Computer.RoadPath.ShootBallDetectors, played.Computer.RoadPath.LoseBallDetectors])
                {
                    if (!detectors.OnBallDetectState) continue;
                    Assert.True(detectors.IsBallDetector(npc));
                    if (detectors is LoseBallDetectors) chasers++;
                }
            }
            result = new DuelResult(played.Match.HomeScore, played.Match.AwayScore, [], [], IM.StateHash.Of(played.Match), played.Match.Ended,
                played.Turn, [], []);
            Assert.True(result.Ended);
            Assert.True(played.Match.Players[DuelMatch.COMPUTER_SLOT]!.PutBallTotleTimes > 10, "the computer shoots all match");
            Assert.Contains(ai.Tree.Tasks.OfType<ThinkWait>(), t => t.WaitTime > 0);
            // The tree read the road path's rebound detectors and, one of them, watched the other's ball a while.
            Assert.Single(ai.Tree.Tasks.OfType<CheckRebound>());
            Assert.Contains(ai.Tree.Tasks.OfType<WaitAction>(), t => t is not ThinkWait && t.MinTime == 0.1f && t.WaitTime > 0);
        }
        // The judge chose among its actions, and the road path's rebound detectors followed the shots.
        Assert.Equal([ActionType.Shoot, ActionType.Move], actions.Order());
        Assert.True(rebounders > 0);
        Assert.True(chasers > 0);

        // The same turns replayed without the computer end in the same state: the computer's choices drew nothing
        // from the match's generator and changed nothing but the inputs.
        using var replay = new DuelMatch(fixture.Content, SEED, computerPlays: false);
        foreach (uint[] words in played.PlayedInputs) Assert.True(replay.StepWords(words));
        Assert.True(replay.Match.Ended);
        Assert.Equal(result.FinalHash, IM.StateHash.Of(replay.Match));
        Assert.Equal((result.HomeScore, result.AwayScore), (replay.Match.HomeScore, replay.Match.AwayScore));
    }

    /// <summary>Every turn's state hash of the runner's default match, stepping in time with <paramref name="barrier"/>'s
    /// other participant when there is one.</summary>
    private static readonly TimeSpan PARTNER = TimeSpan.FromMinutes(2);

    private static List<ulong> PlayTrace(DuelContent content, int seed, Barrier? barrier)
    {
        var trace = new List<ulong>();
        try
        {
            using var match = new DuelMatch(content, seed, hands: new Dictionary<int, HandStyle> { [0] = HandStyle.Steady });
            TurnFile turns = TurnFile.Empty(DuelMatch.MAX_TURNS);
            Wait(barrier);
            while (!match.Match.Ended && match.Turn < DuelMatch.MAX_TURNS)
            {
                Assert.True(match.Step(turns.Inputs(match.Turn + 1)));
                trace.Add(IM.StateHash.Of(match.Match));
                Wait(barrier);
            }
        }
        finally
        {
            barrier?.RemoveParticipant();
        }
        return trace;
    }

    private static void Wait(Barrier? barrier)
    {
        if (barrier != null && !barrier.SignalAndWait(PARTNER)) throw new TimeoutException("the other match stopped stepping");
    }

    [Fact]
    public void TwoMatchesSideBySideEachPlayAsTheyDoAlone()
    {
        // Two seeds: two computer generators, two drivers, two configuration managers, stepped turn by turn together.
        const int FIRST = 1, SECOND = 2;
        List<ulong> firstAlone = PlayTrace(fixture.Content, FIRST, null);
        List<ulong> secondAlone = PlayTrace(fixture.Content, SECOND, null);
        Assert.NotEqual(firstAlone, secondAlone);

        using var barrier = new Barrier(2);
        var traces = new List<ulong>?[2];
        var faults = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Thread[] threads = [.. new[] { FIRST, SECOND }.Select((seed, i) => new Thread(() =>
        {
            try { traces[i] = PlayTrace(fixture.Content, seed, barrier); }
            catch (Exception e) { faults.Enqueue(e); }
        }))];
        foreach (Thread thread in threads) thread.Start();
        foreach (Thread thread in threads) Assert.True(thread.Join(TimeSpan.FromMinutes(5)), "a match did not end");

        Assert.Empty(faults);
        (List<ulong>? first, List<ulong>? second) = (traces[0], traces[1]);

        Assert.Equal(firstAlone, first);
        Assert.Equal(secondAlone, second);
    }

    [Theory]
    [InlineData(1, ThinkWait.SLOWEST)]
    [InlineData(3, (ThinkWait.SLOWEST + ThinkWait.QUICKEST) / 2)]
    [InlineData(5, ThinkWait.QUICKEST)]
    [InlineData(9, ThinkWait.QUICKEST)]
    public void TheComputerThinksQuickerAtAHigherNpcLevel(int level, float longest) =>
        Assert.Equal(longest, ThinkWait.LongestAt(level), 4);
}

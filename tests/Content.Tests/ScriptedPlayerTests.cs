using Duel;
using IM;

namespace Content.Tests;

/// <summary>The runner's scripted players against the computer: the balance they meet, and how they swipe.</summary>
public sealed class ScriptedPlayerTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    private const int SEEDS = 10;

    [Fact]
    public void ASteadyPlayerMeetsAnEvenMatchAndACarelessOneLoses()
    {
        BalanceRow steady = Balance.Measure(fixture.Content, HandStyle.Steady, SEEDS);
        BalanceRow careless = Balance.Measure(fixture.Content, HandStyle.Careless, SEEDS);

        Assert.Equal(0, steady.Unfinished + careless.Unfinished);
        // Won some and lost some, by scores near the computer's.
        Assert.InRange(steady.Wins, 1, SEEDS - 1);
        Assert.InRange(steady.MeanOwn / steady.MeanComputer, 0.75, 1.33);
        // A careless swipe rarely scores: far behind, a win at most now and then.
        Assert.InRange(careless.Wins, 0, 2);
        Assert.True(careless.MeanOwn < careless.MeanComputer / 2, $"careless {careless.MeanOwn} to {careless.MeanComputer}");
    }

    [Fact]
    public void ASteadyHandSwipesThroughTheWindowsSurfaceToTheGreenBand()
    {
        const int SEED = 3;
        using var match = new DuelMatch(fixture.Content, SEED, hands: new Dictionary<int, HandStyle> { [0] = HandStyle.Steady }) { RecordInputs = true };
        Player you = match.Match.Players[0]!;
        // Each shot's timing grade: the meter's first stop after the shot began.
        var grades = new List<ShootOpportunity>();
        bool graded = true;
        using var entered = RxAdaptation.Subscribe<PlayerStateEnterEvent>(you.StateMachine!.Subject, e =>
        {
            if (e.StateInfo.UserData is PlayerState { StateType: PlayerStateType.Shoot }) graded = false;
        });
        using var stopped = RxAdaptation.Subscribe<ShootStrengthStoppedEvent>(((ShootStrength)you.ShootStrength!).Subject, e =>
        {
            if (!graded) grades.Add(e.Opportunity);
            graded = true;
        });
        int playFrom = 0;
        while (!match.Match.Ended && match.Turn < DuelMatch.MAX_TURNS)
        {
            if (match.Match.StateMachine.CurState == MatchStateType.Playing && playFrom == 0) playFrom = match.Turn;
            Assert.True(match.Step([]));
        }

        var downs = new List<(int Turn, ClientInput Input)>();
        var offsets = new List<(int X, int Y)>();
        for (int turn = 0; turn < match.PlayedInputs.Count; turn++)
            foreach (uint word in match.PlayedInputs[turn])
            {
                ClientInput input = MatchUtils.ConvertInput(word);
                if (input.ConctrlPlayerIndex != 0) continue;
                if (input.Dirs == DragInputType.Down) downs.Add((turn + 1, input));
                else if (input.Dirs == DragInputType.Up) offsets.Add((input.X - downs[^1].Input.X, input.Y - downs[^1].Input.Y));
            }

        // The surface's Down carries where the finger went down, in hundredths of an inch from the screen's foot.
        Assert.All(downs, d => Assert.Equal((640, 100), (d.Input.X, (int)d.Input.Y)));
        Assert.True(downs.Count >= 15, $"{downs.Count} swipes");
        // Not before the player's pace, then never quicker than it.
        Assert.True(downs[0].Turn - playFrom >= 45, $"first swipe {downs[0].Turn - playFrom} turns into play");
        Assert.All(downs.Zip(downs.Skip(1)), pair => Assert.True(pair.Second.Turn - pair.First.Turn >= 45));
        // Straight up to a band's middle (1.0 to 1.6 inches), a hand's spread off.
        Assert.InRange(offsets.Average(o => o.X), -15, 15);
        Assert.InRange(offsets.Average(o => o.Y), 100, 160);
        Assert.All(offsets, o => Assert.InRange(o.Y, 100 - 80, 160 + 80));
        // A perfect release about half the time, the others early or late but graded.
        // (A swipe at the whistle may start no shot.)
        Assert.InRange(grades.Count, downs.Count - 1, downs.Count);
        Assert.InRange(grades.Count(g => g == ShootOpportunity.Perfect), grades.Count / 4, grades.Count * 3 / 4);
        Assert.DoesNotContain(ShootOpportunity.None, grades);
    }
}

using Duel;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>
/// The duel's bonuses on the default content: what each kind of goal is worth, that played goals are worth what
/// their kind says and that every kind comes up in normal matches, and where the timing meter grades a release.
/// </summary>
public sealed class DuelBonusTests(DuelFixture fixture) : IClassFixture<DuelFixture>
{
    /// <summary>
    /// Base 2, a chance ball 4; a clean shot (neither rim nor board) +1; a rim-and-board goal adds its period's row
    /// (+1, +2 or +3 by the score margin) and the punch bonus +1; the double score doubles the sum.
    /// </summary>
    [Theory]
    [InlineData("off the rim", false, true, false, false, false, 0, 2)]
    [InlineData("off the board", false, false, true, false, false, 0, 2)]
    [InlineData("clean", false, false, false, false, false, 0, 3)]
    [InlineData("chance ball off the rim", true, true, false, false, false, 0, 4)]
    [InlineData("chance ball clean", true, false, false, false, false, 0, 5)]
    [InlineData("double score clean", false, false, false, false, true, 0, 6)]
    [InlineData("rim and board, close game", false, false, true, true, false, 0, 4)]
    [InlineData("rim and board, catching up", false, false, true, true, false, 1, 5)]
    [InlineData("rim and board, far behind", false, true, true, true, false, 2, 6)]
    [InlineData("chance ball, rim and board, double score", true, false, true, true, true, 1, 14)]
    [InlineData("chance ball, clean, double score", true, false, false, false, true, 0, 10)]
    public void AGoalIsWorthItsBonuses(string kind, bool chance, bool rim, bool board, bool rimBoard, bool doubled, int row, int points)
    {
        using var duel = new DuelMatch(fixture.Content, 1);
        Player shooter = duel.Match.Players[0]!;
        shooter.NextGoalIsChanceBall = chance;
        duel.Match.CurRimBoardID = row;
        var context = new Ball.ShootContext
        {
            Shooter = shooter, HasCollRim = rim, HasCollBoard = board, IsRimBoardGoal = rimBoard, IsShooterDoubleBuff = doubled,
        };
        Assert.True(points == duel.Match.Rule.GetScore(context, shooter), kind);
    }

    /// <summary>What a goal is worth by its kind, from the default content's bonus values.</summary>
    private static int Expected(bool chance, bool clean, int? periodAdd, bool doubled)
    {
        int points = chance ? 4 : 2;
        if (clean) points += 1;
        if (periodAdd is { } add) points += add + 1;
        return doubled ? points * 2 : points;
    }

    [Fact]
    public void PlayedGoalsScoreByTheirKindAndEveryKindComesUpInNormalMatches()
    {
        var kinds = new SortedDictionary<string, int>();
        void Count(string kind) => kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        var rims = fixture.Content.Table<MatchRimBoardDataConfig>()!;
        for (int seed = 1; seed <= 10; seed++)
        {
            using var duel = new DuelMatch(fixture.Content, seed);
            Match match = duel.Match;
            var wrong = new List<string>();
            using IDisposable scores = RxAdaptation.Subscribe<NotifyScoreEvent>(match.StateMachine.Subject, e =>
            {
                Ball.ShootContext context = e.shootContext;
                bool chance = e.Shooter.NextGoalIsChanceBall;
                bool clean = !context.HasCollRim && !context.HasCollBoard;
                int? add = e.IsRimBoardGoal ? rims.GetRowData(e.CurRimBoardID)!.Addscore : null;
                int expected = Expected(chance, clean, add, context.IsShooterDoubleBuff);
                if (e.AddScore != expected) wrong.Add($"seed {seed} turn {match.TurnID}: {e.AddScore} points, expected {expected}");
                if (chance) Count("chance ball");
                if (clean) Count("clean");
                if (e.IsRimBoardGoal) Count("rim and board");
                if (context.IsShooterDoubleBuff) Count("double score");
                if ((chance ? 1 : 0) + (clean ? 1 : 0) + (e.IsRimBoardGoal ? 1 : 0) + (context.IsShooterDoubleBuff ? 1 : 0) >= 2)
                    Count("combined");
            });
            var buffs = match.Players.Select(p => RxAdaptation.Subscribe<BuffAddedEvent>(p!.BuffManager!.Subject, _ => Count("buff"))).ToList();
            DuelResult result = duel.Play(TurnFile.Script(seed, DuelMatch.MAX_TURNS));
            buffs.ForEach(b => b.Dispose());
            Assert.True(result.Ended);
            Assert.Empty(wrong);
        }
        Assert.Equal(["buff", "chance ball", "clean", "combined", "double score", "rim and board"], kinds.Keys);
    }

    /// <summary>
    /// The meter fills over the 0.65 s from the shot's start to the ball's release; the finger's release grades
    /// it, perfect from 0.4 to 0.65 of the fill: a swipe held 9 to 13 turns. The grade is each player's own.
    /// </summary>
    [Theory]
    [InlineData(2, ShootOpportunity.Normal)]
    [InlineData(8, ShootOpportunity.Normal)]
    [InlineData(9, ShootOpportunity.Perfect)]
    [InlineData(13, ShootOpportunity.Perfect)]
    [InlineData(14, ShootOpportunity.Normal)]
    [InlineData(15, ShootOpportunity.Normal)]
    public void TheMeterGradesTheReleaseOfASwipe(int hold, ShootOpportunity grade)
    {
        const int SWIPE = 200;
        var turns = new TurnFile();
        for (int t = 1; t <= 300; t++)
            turns.Add(t, t == SWIPE ? [new Swipe(0, 0, 100, hold), new Swipe(1, 0, 100, 22 - hold)] : []);
        // Both swipes from the turns: the computer's player swipes as scripted.
        using var duel = new DuelMatch(fixture.Content, 1, computerPlays: false);
        var first = new ShootOpportunity?[2];
        var subscriptions = duel.Match.Players.Select(p => RxAdaptation.Subscribe<ShootStrengthStoppedEvent>(
            ((ShootStrength)p!.ShootStrength!).Subject, e => first[p.Index] ??= e.Opportunity)).ToList();
        for (int t = 1; t <= 300; t++)
            Assert.True(duel.Step(turns.Inputs(t)));
        subscriptions.ForEach(s => s.Dispose());

        Assert.Equal(grade, first[0]);
        // The computer's swipe, held the mirrored time (22 - hold: perfect exactly when this one is), is graded by
        // its own release.
        Assert.Equal(grade, first[1]);
    }

    [Fact]
    public void ATieAtTheWhistleGoesToOvertimeAndAGoalThereDecidesIt()
    {
        // Nobody shoots in regulation; in overtime slot 0 keeps swiping a held, aimed shot.
        var turns = new TurnFile();
        var random = new IM.Random(3);
        for (int t = 1; t <= DuelMatch.MAX_TURNS; t++)
            turns.Add(t, t > 2800 && t % 45 == 0 ? [new Swipe(0, (short)random.Range(-20, 21), (short)random.Range(130, 170), 10)] : []);
        // The turns play both players: the computer's stays still too.
        using var duel = new DuelMatch(fixture.Content, 1, computerPlays: false);
        var states = new List<MatchStateType>();
        using IDisposable changes = RxAdaptation.Subscribe<MatchStateChangedEvent>(duel.Match.StateMachine.Subject, e => states.Add(e.CurState));
        DuelResult result = duel.Play(turns);

        Assert.True(result.Ended);
        Assert.True(duel.Match.HasEnterTipOff);
        Assert.Equal([MatchStateType.Playing, MatchStateType.Wait2OverTime, MatchStateType.Tipoff, MatchStateType.Playing, MatchStateType.Over,
            MatchStateType.Result], states);
        Assert.True(result.HomeScore > 0 && result.AwayScore == 0);
    }

    [Fact]
    public void APracticeMatchPlaysToItsEnd()
    {
        using var duel = new DuelMatch(fixture.Content, 4, IM.MatchType.Free);
        DuelResult result = duel.Play(TurnFile.Script(4, DuelMatch.MAX_TURNS));
        Assert.True(result.Ended);
        Assert.Empty(result.Rejected);
        Assert.True(result.ShotsTaken.All(n => n > 10));
        Assert.True(result.HomeScore + result.AwayScore > 0);
    }
}

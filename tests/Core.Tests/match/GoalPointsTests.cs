/*
 * Works out the points of one goal per row by calling GetScore in a one-against-one match whose
 * bonuses are all small, known numbers, so each expected total can be added up by hand.
 */
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class GoalPointsTests
{
    [Theory]
    [InlineData(true, false, false, false, false, 2)]
    [InlineData(false, false, false, false, false, 3)]
    [InlineData(false, false, false, true, false, 6)]
    [InlineData(true, false, true, false, false, 4)]
    [InlineData(false, true, false, false, true, 5)]
    [InlineData(false, true, false, true, true, 10)]
    public void ThePointsOfAGoal(bool rim, bool board, bool chanceBall, bool doubled, bool rimBoardGoal, int points)
    {
        using var scope = new MatchScope();
        MatchPlayerInfo record = Records.Human(0);
        // Conversion rows are 1:1 here: hollow bonus 1, chance-ball value 0 (+2), punch bonus 1.
        record.HollowBallExtarGetScore = 1;
        record.PunchBallExtarGetScore = 1;
        Match match = scope.Build([record], [Records.Human(1)]);
        Player shooter = match.Players[0]!;
        shooter.NextGoalIsChanceBall = chanceBall;
        // Row 1 of the rim-and-board table adds 2.
        match.CurRimBoardID = 1;
        // Bonuses are summed before the doubling: a shot touching nothing is 2 + 1 = 3, doubled 6;
        // a board goal in the rim-and-board period is 2 + 1 + 2 = 5, doubled 10.
        var context = new Ball.ShootContext
        {
            Shooter = shooter, HasCollRim = rim, HasCollBoard = board, IsShooterDoubleBuff = doubled, IsRimBoardGoal = rimBoardGoal,
        };
        Assert.Equal(points, match.Rule.GetScore(context, shooter));
    }
}

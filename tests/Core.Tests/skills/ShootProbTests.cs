/*
 * Checks how a swipe is turned into a shot chance: which drag row its offset selects, how the
 * score scales a computer shooter's accuracy, and what CalcProb and CalcProbMid return. The band
 * cases share the BANDS table, so its row IDs are the expected answers. Where flights are picked
 * at random, a second generator with the match's seed runs beside the match's own, which makes the
 * number and order of draws part of what is checked.
 */
using Core.Tests.config;
using Core.Tests.match;
using Core.Tests.math;
using IM;
using IM.Config;
using static Core.Tests.skills.SkillTables;

namespace Core.Tests.skills;

public sealed class ShootProbTests
{
    /// <summary>Plain bands 0-100 in three columns, a centre band 100-200 (mark 1), 200-300, a blue band 300-400 (mark 2), 400-500.</summary>
    public static readonly string[] BANDS =
    [
        "1,1,0,100,0,0,10,1,2,1", "2,1,0,100,1,0,20,1,2,1", "3,1,0,100,2,0,30,1,2,1",
        "4,1,100,200,1,1,60,5|6|7,8|9,1", "5,1,200,300,1,0,40,1,2,1", "6,1,300,400,1,2,80,1,2,1", "7,1,400,500,1,0,5,1,2,1",
    ];

    /// <summary>
    /// Expected values are row IDs. The middle column runs from x -50 to 50 with both ends
    /// included: 51 gives row 3, -51 row 1. With 30 added, the centre band reaches 230, so 220 is
    /// still row 4; 30 added to the blue band takes 420 into row 6, while 460 lies past 430.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0, 0, 2)]
    [InlineData(50, 50, 0, 0, 2)]
    [InlineData(-50, 50, 0, 0, 2)]
    [InlineData(51, 50, 0, 0, 3)]
    [InlineData(-51, 50, 0, 0, 1)]
    [InlineData(0, 150, 0, 0, 4)]
    [InlineData(0, 220, 30, 0, 4)]
    // At the widened band's end it is outside and the widening comes off the length.
    [InlineData(0, 230, 30, 0, 5)]
    [InlineData(0, 350, 0, 0, 6)]
    [InlineData(0, 450, 0, 0, 7)]
    [InlineData(0, 420, 0, 30, 6)]
    [InlineData(0, 460, 0, 30, 7)]
    // Beyond or below every band: the last row.
    [InlineData(0, 600, 0, 0, 7)]
    [InlineData(0, -10, 0, 0, 7)]
    // The centre band has no left row: its column entry is 0, the first row.
    [InlineData(-51, 150, 0, 0, 1)]
    public void ASwipeFallsIntoItsBandAndColumn(int x, int y, int centerAdd, int blueAdd, int row)
    {
        IReadOnlyList<InputDragArea> rows = Bands(BANDS).GetRowDataByAreaID(1)!;
        InputDragArea? found = ShootProbHelper.SelectRow(rows, new DragOffset((short)x, (short)y), new Number(centerAdd), new Number(blueAdd));
        Assert.Equal(row, found!.ID);
    }

    /// <summary>
    /// The factor comes from the highest threshold not above the score gap, read from the ahead
    /// list when level or leading. A lead of 4 passes 3 but not 6 and gives 0.8; trailing by 4 uses
    /// the behind list and gives 0.9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1")]
    [InlineData(2, 0, "1")]
    [InlineData(3, 0, "0.8")]
    [InlineData(4, 0, "0.8")]
    [InlineData(6, 0, "0.5")]
    [InlineData(9, 0, "0.5")]
    [InlineData(0, 4, "0.9")]
    public void AComputerShootersFactorStepsWithTheScore(int own, int opp, string factor)
    {
        AIAccuracy ai = Ai(behind: "1:0.9", ahead: "0:1|3:0.8|6:0.5");
        Assert.Equal(Number.Parse(factor), ShootProbHelper.AIFactor(own, opp, ai));
    }

    private static TableSet WithFallbackSpot()
    {
        // The default set's spot for sector 27.
        return new TableSet();
    }

    [Fact]
    public void TheChanceIsTheRowsShootPlusTheBuffInPercentAndTwoDrawsPickTheFlights()
    {
        using var m = new SkillMatch(bands: Bands(BANDS), set: WithFallbackSpot(), seed: 5);
        Player player = m.P(0);
        player.ShootBuffAdd = new Number(10);
        // A twin generator with the match's seed predicts both picks. It must draw in the same
        // order: the success flight out of three first, then the failure flight out of two.
        var expected = new IM.Random(5);
        ShootNum stm = ShootProbHelper.CalcProb(player, Court.Area.Invalid, new DragOffset(0, 150), 28, m.Match.Random,
            out Number disturb, out Player? disturber, out int finalseletid);
        Assert.Equal(new Number(70) / new Number(100), stm.Prob);
        Assert.Equal(Number.Parse("0.7"), stm.Prob, (a, b) => Number.Approximately(a, b));
        Assert.Equal(new[] { 5, 6, 7 }[expected.Range(0, 3)], stm.SuccSolutionID);
        Assert.Equal(new[] { 8, 9 }[expected.Range(0, 2)], stm.FailedSolutionID);
        // Equal states show that CalcProb took no draw beyond those two.
        Assert.Equal(expected._curState, m.Match.Random._curState);
        Assert.Equal((28, 4, Number.Zero, (Player?)null), (stm.SectorIndex, finalseletid, disturb, disturber));
    }

    [Fact]
    public void ASectorWithoutDragRowFallsBackToSector27()
    {
        using var m = new SkillMatch(bands: Bands(BANDS), set: WithFallbackSpot());
        using var log = new LogCapture();
        ShootNum stm = ShootProbHelper.CalcProb(m.P(0), Court.Area.Invalid, new DragOffset(0, 50), 99, m.Match.Random, out _, out _, out int id);
        // Sector 99 has no rows, so the result carries sector 27, and the offset picks row 2
        // there.
        Assert.Equal((27, 2), (stm.SectorIndex, id));
        Assert.Single(log.Errors, line => line.Contains("未找到操作对应的投篮区域的99配置文件InputDragConfig"));
    }

    [Fact]
    public void AnEmptyRowEntryGivesTheDefaultFlightsWithoutADraw()
    {
        using var m = new SkillMatch();
        int before = m.Match.Random._curState;
        ShootNum stm = ShootProbHelper.CalcProbMid(m.P(0), new InputDragArea?[] { null }, new DragOffset(0, 50), 3, m.Match.Random, out int id);
        // A null row yields chance 0 with flights 11 and 10 and row ID 0, but keeps the caller's
        // sector 3.
        Assert.Equal((Number.Zero, 11, 10, 3, 0), (stm.Prob, stm.SuccSolutionID, stm.FailedSolutionID, stm.SectorIndex, id));
        Assert.Equal(before, m.Match.Random._curState);
    }
}

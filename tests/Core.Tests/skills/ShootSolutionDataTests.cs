/*
 * Checks how ShootSolutionData maps a shooter's position to a sector around the rim and how it
 * hands out fixed solutions by sector. Grid supplies the bounds and At places a shooter at a known
 * distance and angle, so the expected sector can be worked out by hand. The last test listens
 * through the shared LogManager to see what a failed lookup writes.
 */
using IM;
using static Core.Tests.skills.Flights;

namespace Core.Tests.skills;

public class ShootSolutionDataTests
{
    /// <summary>
    /// Two distance bounds and two angle bounds make three rings of three wedges, so sectors run
    /// from 0 to 8 as ring times 3 plus wedge: distance 4 at 30 degrees is ring 1, wedge 0, sector
    /// 3.
    /// </summary>
    private static ShootSolutionData Grid() => new()
    {
        SolutionSet = new SolutionSet { DistanceList = [new Number(3), new Number(6)], AngleList = [new Number(60), new Number(120)] },
    };

    private static readonly Vector3 RIM = new(Number.Zero, Court.RIM_HEIGHT, N("12.17"));

    // Horizontal offset from the position to the rim centre at an angle from the right vector.
    private static Vector3 At(Vector3 rim, Number dist, int degrees)
    {
        Number a = IM.Math.Deg2Rad(new Number(degrees));
        return rim - new Vector3(dist * IM.Math.Cos(a), Number.Zero, dist * IM.Math.Sin(a));
    }

    // The same cases round a rim moved off the default court: a sector is measured from the rim the caller gives.
    [Theory]
    [InlineData(2, 90, 1)]
    [InlineData(4, 30, 3)]
    [InlineData(7, 150, 8)]
    [InlineData(1, 10, 0)]
    [InlineData(9, 170, 8)]
    public void SectorsGoWedgeByWedgeWithinEachRing(int dist, int degrees, int sector)
    {
        foreach (Vector3 rim in (Vector3[])[RIM, new Vector3(new Number(4), RIM.Y, new Number(9))])
            Assert.Equal(sector, Grid().CalcSectorIndex(At(rim, new Number(dist), degrees), rim));
    }

    [Fact]
    public void BoundsBelongToTheInnerRingAndLowerWedge()
    {
        // Exactly 3 units away, direction cosine exactly 0.5 (60 degrees from the right vector).
        var d = new Vector3(N("1.5"), Number.Zero, Number.FromRaw(2724281));
        Vector3 pos = RIM - d;
        Assert.Equal(new Number(3), (RIM - pos).magnitude);
        Assert.Equal(0, Grid().CalcSectorIndex(pos, RIM));
        // Raising the position by 2 leaves the sector alone: only the horizontal distance counts.
        Assert.Equal(0, Grid().CalcSectorIndex(pos + new Vector3(Number.Zero, new Number(2), Number.Zero), RIM));
    }

    [Fact]
    public void WithoutAGridTheCourtIsOneSector()
    {
        var data = new ShootSolutionData();
        Assert.Equal(0, data.CalcSectorIndex(At(RIM, new Number(7), 150), RIM));
        Assert.Equal(0, new ShootSolutionData { SolutionSet = new SolutionSet() }.CalcSectorIndex(At(RIM, new Number(7), 150), RIM));
        Assert.Empty(data.DistanceList);
    }

    [Fact]
    public void FixedSolutionsLogAMissingSector()
    {
        var appender = new Core.Tests.math.RecordingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            var data = new ShootSolutionData();
            var g = new SolutionGroup();
            g.SuccessList.Add(Made(4));
            data.SolutionGroups.Add(2, g);
            Assert.Equal(4, data.GetFixSolution(2, true, 0)!.ID);
            // The sector exists but its fail list is empty, so the index throws instead of
            // logging; the single record below comes from sector 5.
            Assert.Throws<ArgumentOutOfRangeException>(() => data.GetFixSolution(2, false, 0));
            Assert.Null(data.GetFixSolution(5, true, 0));
            var record = Assert.Single(appender.Records);
            Assert.Equal(LogLevel.Error, record.Level);
            Assert.EndsWith("not contain sector:5", record.Message);
            Assert.Equal("Sector:2 Success count:1 Fail count:0\n", data.ToString());
        }
        finally
        {
            // The appender is registered globally, so it must come off even after a failed
            // assertion, or later tests would still write into it.
            LogManager.UnregisterAppender(appender);
        }
    }
}

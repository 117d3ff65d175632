/*
 * Covers the MatchUtils functions that work on plain values, without a match: packing input into a
 * word, converting between angles, vectors and directions, turning vectors, solving quadratics,
 * and searching intervals. The cases sit mainly on boundaries, because that is where rounding and
 * inclusive limits show. Results that pass through trigonometry are compared with a small
 * tolerance to absorb fixed-point error.
 */
using IM;
using Math = IM.Math;

namespace Core.Tests.match;

public sealed class MatchUtilsTests
{
    private static Number N(string text) => Number.Parse(text);

    /// <summary>
    /// The word holds dirs in bits 0 to 4, X + 2048 in bits 5 to 16, Y in bits 17 to 28, and the
    /// slot in bits 29 to 31. For Up, 0, 0, 1 that is 2 + (2048 &lt;&lt; 5) + (1 &lt;&lt; 29) =
    /// 536936450.
    /// </summary>
    [Theory]
    [InlineData(DragInputType.Up, 0, 0, 1u, 536936450u)]
    [InlineData(DragInputType.Down, -2048, 0, 0u, 1u)]
    [InlineData(DragInputType.None, 2047, 4095, 5u, (4095u << 5) | (4095u << 17) | (5u << 29))]
    public void TheInputWordPacksAndUnpacks(DragInputType dirs, int x, int y, uint slot, uint word)
    {
        var input = new ClientInput(dirs, (short)x, (short)y, slot);
        Assert.Equal(word, MatchUtils.ConvertInput(input));
        ClientInput back = MatchUtils.ConvertInput(word);
        Assert.Equal((dirs, (short)x, (short)y, slot), (back.Dirs, back.X, back.Y, back.ConctrlPlayerIndex));
        Assert.Equal((int)slot, MatchUtils.GetInputIndex(word));
    }

    [Theory]
    [InlineData(-3000, 0, -2048, 0)]
    [InlineData(2047, 0, 2047, 0)]
    [InlineData(30000, 0, 2047, 0)]
    [InlineData(0, -1, 0, 0)]
    [InlineData(0, 5000, 0, 4095)]
    public void TheInputWordClampsItsFields(int x, int y, int unpackedX, int unpackedY)
    {
        uint word = MatchUtils.ConvertInput(new ClientInput(DragInputType.Down, (short)x, (short)y, 3));
        ClientInput back = MatchUtils.ConvertInput(word);
        Assert.Equal(((short)unpackedX, (short)unpackedY), (back.X, back.Y));
        // The slot lies above Y, so a Y of 5000 that was not cut to its 12 bits would spill into
        // it. Reading 3 back shows that it did not.
        Assert.Equal(3, MatchUtils.GetInputIndex(word));
    }

    /// <summary>
    /// Sectors are 22.5 degrees wide and centred on their direction, with the lower edge included:
    /// 11.25 already belongs to the next one. 348.75 starts the Forward sector, which wraps through
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("11.25", Dir.ForwardForwardRight)]
    [InlineData("11.24", Dir.Forward)]
    [InlineData("-10", Dir.Forward)]
    [InlineData("90", Dir.Right)]
    [InlineData("348.75", Dir.Forward)]
    [InlineData("348.74", Dir.ForwardForwardLeft)]
    [InlineData("180", Dir.Back)]
    public void Angle2DirTakesTheNearestOfSixteen(string angle, Dir expected) =>
        Assert.Equal(expected, MatchUtils.Angle2Dir(N(angle)));

    /// <summary>
    /// Here the sectors are 90 degrees wide. 45 starts Right, and -46 is the same as 314, just
    /// short of the 315 where Forward begins.
    /// </summary>
    [Theory]
    [InlineData("44.99", Dir.Forward)]
    [InlineData("45", Dir.Right)]
    [InlineData("-46", Dir.Left)]
    [InlineData("200", Dir.Back)]
    public void Angle2Dir4TakesTheNearestMainDirection(string angle, Dir expected) =>
        Assert.Equal(expected, MatchUtils.Angle2Dir4(N(angle)));

    [Fact]
    public void TheSixteenDirectionsAreUnitVectorsClockwiseFromForward()
    {
        Assert.Equal(Vector3.Zero, MatchUtils.Dir2Direction(Dir.None));
        for (Dir dir = Dir.Forward; dir < Dir.Count; dir++)
        {
            Vector3 v = MatchUtils.Dir2Direction(dir);
            Assert.True(Number.Approximately(v.magnitude, Number.One, new Number(0, 1000)), dir.ToString());
            // Dir values count from Forward = 1, hence the minus one: Right is 5, and 4 x 22.5
            // gives 90 degrees.
            Assert.Equal(dir, MatchUtils.Angle2Dir(new Number((int)dir - 1) * MatchConst.ANGLE_PER_DIR));
        }
        Assert.True(Vector3.Approximately(MatchUtils.Dir2Direction(Dir.Right), Vector3.Right, new Number(0, 1000)));
        Assert.Throws<IndexOutOfRangeException>(() => MatchUtils.Dir2Direction(Dir.Count));
    }

    /// <summary>
    /// Direction2Dir rounds the angle down to a whole sector, unlike Angle2Dir. 20 degrees is still
    /// Forward, and -20, taken as 340, falls in the last sector because 340 / 22.5 is about 15.1.
    /// </summary>
    [Theory]
    [InlineData(20, Dir.Forward)]
    [InlineData(30, Dir.ForwardForwardRight)]
    [InlineData(-20, Dir.ForwardForwardLeft)]
    [InlineData(95, Dir.Right)]
    public void Direction2DirHasNoHalfSectorOffset(int degrees, Dir expected)
    {
        Vector3 direction = Vector3.RotateAroundY(Vector3.Forward, Math.Deg2Rad(new Number(degrees)));
        Assert.Equal(expected, MatchUtils.Direction2Dir(direction));
    }

    [Theory]
    [InlineData(1, 0, 0, Dir.Right)]
    [InlineData(-1, 0, 0, Dir.Left)]
    [InlineData(0, 0, -1, Dir.Back)]
    [InlineData(0, 0, 1, Dir.Forward)]
    [InlineData(0, 1, 0, Dir.None)]
    public void CalcDirSeenFromForward(int x, int y, int z, Dir expected) =>
        Assert.Equal(expected, MatchUtils.CalcDir(Vector3.Forward, new Vector3(x, y, z)));

    [Theory]
    [InlineData(Dir.None)]
    [InlineData(Dir.ForwardRight)]
    public void TurningByAnythingButAMainDirectionFails(Dir dir)
    {
        var error = Assert.Throws<ArgumentException>(() => MatchUtils.TurnDirection(Vector3.Forward, dir));
        Assert.Equal("Illegal dir:" + dir, error.Message);
        Assert.Throws<ArgumentException>(() => MatchUtils.InverseTurnDirection(Vector3.Forward, dir));
    }

    [Fact]
    public void TurningRightThenInverselyRightComesBack()
    {
        Vector3 right = MatchUtils.TurnDirection(Vector3.Forward, Dir.Right);
        Assert.True(Vector3.Approximately(right, Vector3.Right, new Number(0, 1000)));
        Assert.True(Vector3.Approximately(MatchUtils.TurnDirection(Vector3.Forward, Dir.Left), Vector3.Left, new Number(0, 1000)));
        // The half turn is compared exactly, whereas the quarter turns above need the tolerance.
        Assert.Equal(Vector3.Back, MatchUtils.TurnDirection(Vector3.Forward, Dir.Back));
        Assert.True(Vector3.Approximately(MatchUtils.InverseTurnDirection(right, Dir.Right), Vector3.Forward, new Number(0, 1000)));
    }

    /// <summary>
    /// With a = 0 the equation is linear: 2x - 4 = 0 puts 2 in both outputs. Without a real
    /// solution both are 0. The last case has a negative a and still returns the smaller root
    /// first.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "5", false, "0", "0")]
    [InlineData("0", "2", "-4", true, "2", "2")]
    [InlineData("1", "0", "1", false, "0", "0")]
    [InlineData("1", "-3", "2", true, "1", "2")]
    [InlineData("-1", "3", "-2", true, "1", "2")]
    public void QuadraticRootsAscending(string a, string b, string c, bool found, string x1, string x2)
    {
        Assert.Equal(found, MatchUtils.CalcSolutionQuadraticFunc(out Number r1, out Number r2, N(a), N(b), N(c)));
        Assert.Equal((N(x1), N(x2)), (r1, r2));
    }

    /// <summary>
    /// A value equal to a bound belongs to that bound's sector. A value above the last bound yields
    /// the number of bounds, here 2, which is no valid index into them.
    /// </summary>
    [Theory]
    [InlineData("3", 0)]
    [InlineData("4", 1)]
    [InlineData("6", 1)]
    [InlineData("7", 2)]
    public void SectorSearchIndexIsTheFirstBoundNotExceeded(string item, int index) =>
        Assert.Equal(index, MatchUtils.SectorSearchIndex([new Number(3), new Number(6)], N(item)));

    /// <summary>
    /// The test is prev &lt; time &lt;= cur. When prev is greater than cur the clock has wrapped:
    /// from 9 to 2, time 1 is inside, while 5 and 9 are not.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 5, true)]
    [InlineData(4, 4, 5, false)]
    [InlineData(1, 9, 2, true)]
    [InlineData(5, 9, 2, false)]
    [InlineData(9, 9, 2, false)]
    public void IsAcrossTimeIsOpenAtTheStartAndWraps(int time, int prev, int cur, bool across) =>
        Assert.Equal(across, MatchUtils.IsAcrossTime(time, prev, cur));

    /// <summary>
    /// Null counts as a skill state although the empty string does not, so callers cannot treat the
    /// two alike.
    /// </summary>
    [Theory]
    [InlineData("Move", false)]
    [InlineData("Hold", false)]
    [InlineData("None", false)]
    [InlineData("", false)]
    [InlineData(null, true)]
    [InlineData("Shoot", true)]
    public void MovementAndHoldingTagsAreNotSkillStates(string? tag, bool skill) =>
        Assert.Equal(skill, MatchUtils.IsSkillState(tag));

    [Fact]
    public void TheDribbleLockTurnsTheInputAQuarterAndSnapsIt()
    {
        // A right input with a left lock turns a quarter to the left of it: forward.
        Vector3 target = MatchUtils.CalcDribbleLockTargetForward(Vector3.Right, true);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Forward), target);
        Assert.Equal(MatchUtils.Dir2Direction(Dir.Back), MatchUtils.CalcDribbleLockTargetForward(Vector3.Right, false));
        Number angle = MatchUtils.CalcDribbleLockTurnAngle(Vector3.Back, Vector3.Right, true, out Number crossY);
        // The facing is Back and the locked target Forward, so the turn is a half circle. Rounding
        // removes the fixed-point error of the angle.
        Assert.Equal(new Number(180), angle.round);
        // CrossY takes the target first; swapping the arguments would flip the sign.
        Assert.Equal(Vector3.CrossY(target, Vector3.Back), crossY);
    }
}

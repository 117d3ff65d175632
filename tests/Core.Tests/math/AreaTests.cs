/*
 * Checks whether IArea.In counts a point as inside for rectangles, circles, ellipses, fans and
 * their combinations, mostly at and just beyond the border. Points are given in millionths, so a
 * case can miss a border by the smallest written step. The rectangle, circle and quarter fan cases
 * run twice, at the origin and with shape and point moved together, which shows that the centre is
 * subtracted.
 */
using IM;
using FMath = IM.Math;

namespace Core.Tests.math;

public class AreaTests
{
    private static Number N(int v) => new(v);
    private static Number M(long micro) => VectorTests.M(micro);
    /// <summary>
    /// Takes coordinates in millionths of a unit: P(1500000, 0) is the point (1.5, 0).
    /// </summary>
    private static Vector2 P(long xMicro, long yMicro) => new(M(xMicro), M(yMicro));

    [Theory]
    [InlineData(1000000, 2000000, true)]
    [InlineData(-1000000, -2000000, true)]
    [InlineData(0, 0, true)]
    [InlineData(1000001, 0, false)]
    [InlineData(0, -2000001, false)]
    [InlineData(-1000001, 2000001, false)]
    public void Rectangle(long x, long y, bool inside)
    {
        var area = new Rectangle { Center = Vector2.Zero, Size = new Vector2(N(2), N(4)) };
        Assert.Equal(inside, area.In(P(x, y)));
        var moved = new Rectangle { Center = new Vector2(N(10), N(-5)), Size = new Vector2(N(2), N(4)) };
        Assert.Equal(inside, moved.In(P(x + 10000000, y - 5000000)));
    }

    [Theory]
    [InlineData(600000, 800000, true)] // length exactly one after rounding
    [InlineData(600000, 800001, false)]
    [InlineData(-1000000, 0, true)]
    [InlineData(0, -1000001, false)]
    [InlineData(0, 0, true)]
    public void Circle(long x, long y, bool inside)
    {
        var area = new Circle { Center = Vector2.Zero, Radius = Number.One };
        Assert.Equal(inside, area.In(P(x, y)));
        var moved = new Circle { Center = new Vector2(N(-3), N(2)), Radius = Number.One };
        Assert.Equal(inside, moved.In(P(x - 3000000, y + 2000000)));
    }

    [Theory]
    [InlineData(1000000, 0, false)] // the border is outside
    [InlineData(0, -1000000, false)]
    [InlineData(999000, 0, true)]
    [InlineData(0, 999000, true)]
    public void EllipseWithCoincidentFoci(long x, long y, bool inside)
    {
        var area = new Ellipse { Focus0 = Vector2.Zero, Focus1 = Vector2.Zero, DistanceSum = N(2) };
        Assert.Equal(inside, area.In(P(x, y)));
    }

    [Theory]
    [InlineData(2000000, 0, false)] // 3 + 1 is not below 4
    [InlineData(1999000, 0, true)]
    [InlineData(0, 1700000, true)]
    [InlineData(0, 1800000, false)]
    [InlineData(-1000000, 1000000, true)]
    public void Ellipse(long x, long y, bool inside)
    {
        var area = new Ellipse { Focus0 = new Vector2(N(-1), N(0)), Focus1 = new Vector2(N(1), N(0)), DistanceSum = N(4) };
        Assert.Equal(inside, area.In(P(x, y)));
    }

    [Theory]
    [InlineData(0, 4000000, true)]
    [InlineData(2000000, 2100000, true)]
    [InlineData(-2000000, 2100000, true)]
    [InlineData(2000000, 1900000, false)]
    [InlineData(0, -1000000, false)]
    [InlineData(0, 5000000, true)] // the arc is inside
    [InlineData(0, 5000001, false)]
    [InlineData(0, 0, false)]
    public void QuarterFan(long x, long y, bool inside)
    {
        var area = new Fan { Center = Vector2.Zero, Normal = Vector2.Up, Radius = N(5), Angle = FMath.HALF_PI };
        Assert.Equal(inside, area.In(P(x, y)));
        var moved = new Fan { Center = new Vector2(N(1), N(1)), Normal = Vector2.Up, Radius = N(5), Angle = FMath.HALF_PI };
        Assert.Equal(inside, moved.In(P(x + 1000000, y + 1000000)));
    }

    [Fact]
    public void FanCentreNeedsHalfOpeningOfRightAngle()
    {
        var centre = new Vector2(N(2), N(3));
        // The centre has no direction from itself, and it is treated like a point at a right angle
        // to the normal. It is inside from an opening of PI upwards, and four raw units less
        // already exclude it.
        Fan Opening(Number angle) => new() { Center = centre, Normal = Vector2.Right, Radius = N(1), Angle = angle };
        Assert.True(Opening(FMath.PI).In(centre));
        Assert.True(Opening(FMath.TWO_PI).In(centre));
        Assert.False(Opening(FMath.PI - Number.FromRaw(4)).In(centre));
        Assert.False(Opening(FMath.HALF_PI).In(centre));
    }

    /// <summary>
    /// Ignores the point and gives a fixed answer, but logs its name first, so the log shows which
    /// areas were asked and in what order.
    /// </summary>
    private sealed class Probe(string name, bool result, List<string> log) : IArea
    {
        public bool In(Vector2 point)
        {
            log.Add(name);
            return result;
        }
    }

    [Theory]
    [InlineData(false, true, true, true, "a c")]
    [InlineData(true, true, false, true, "a b")]
    [InlineData(true, false, false, false, "a b c")]
    [InlineData(false, false, false, false, "a c")]
    public void UnionOfIntersectionShortCircuits(bool a, bool b, bool c, bool inside, string asked)
    {
        var log = new List<string>();
        var area = new UnionArea
        {
            Area0 = new IntersectionArea { Area0 = new Probe("a", a, log), Area1 = new Probe("b", b, log) },
            Area1 = new Probe("c", c, log),
        };
        Assert.Equal(inside, area.In(Vector2.Zero));
        Assert.Equal(asked, string.Join(' ', log));
    }

    [Fact]
    public void CompositesOfShapes()
    {
        var circle = new Circle { Center = Vector2.Zero, Radius = N(2) };
        // Spans x from 1 to 3 and y from -1 to 1, so it overlaps the circle only between x = 1 and
        // 2. The point 1.5 is in both, 3 in the rectangle alone, -1 in the circle alone, and (0,
        // 3) in neither.
        var rectangle = new Rectangle { Center = new Vector2(N(2), N(0)), Size = new Vector2(N(2), N(2)) };
        var both = new IntersectionArea { Area0 = circle, Area1 = rectangle };
        var either = new UnionArea { Area0 = circle, Area1 = rectangle };

        Assert.True(both.In(new Vector2(M(1500000), N(0))));
        Assert.False(both.In(new Vector2(N(3), N(0))));
        Assert.False(both.In(new Vector2(N(-1), N(0))));
        Assert.True(either.In(new Vector2(N(3), N(0))));
        Assert.True(either.In(new Vector2(N(-1), N(0))));
        Assert.False(either.In(new Vector2(N(0), N(3))));
    }
}

/*
 * Checks the curves a ball follows and the helpers that build them, using the fixed-point Number
 * type throughout. A test builds a curve from known coefficients, flags or end points, samples it
 * at a chosen time, and compares position, velocity or type. Comparisons are exact where the
 * arithmetic comes out even, and take a small tolerance where decimals, trigonometry or division
 * round. ParaCurve is a value type and CircleCurve a reference type, so copying, boxing and
 * passing by ref matter for the first and object identity for the second.
 */
using IM;

namespace Core.Tests.match;

public class ParaCurveTests
{
    private static Number N(string s) => Number.Parse(s);

    /// <summary>
    /// Takes YB before YA. Each axis is A * t * t + B * t + C, so the C values are the start.
    /// EndPos is set independently and does not lie on the curve: with a time of 1.2, X ends at
    /// 0.25 * 1.44 + 1.5 * 1.2 - 2 = 0.16, not 1.
    /// </summary>
    private static ParaCurve Curve(string yb, string ya, string time) => new()
    {
        ID = 7,
        Time = N(time),
        EndPos = new Vector3(1, 2, 3),
        XA = N("0.25"), XB = N("1.5"), XC = N("-2"),
        YA = N(ya), YB = N(yb), YC = N("2.5"),
        ZA = N("-0.5"), ZB = N("3"), ZC = N("4"),
    };

    [Fact]
    public void PositionAndVelocityFollowTheQuadratics()
    {
        ParaCurve c = Curve("6", "-4.9", "1.2");
        // At time zero only the C terms are left in the position and only the B terms in the
        // velocity, so both compare exactly.
        Assert.Equal(new Vector3(N("-2"), N("2.5"), N("4")), c.GetPosition(Number.Zero));
        Assert.Equal(new Vector3(N("1.5"), N("6"), N("3")), c.GetVelocity(Number.Zero));
        Number t = N("0.5");
        // 0.25 * 0.25 + 1.5 * 0.5 - 2 = -1.1875. These coefficients are sums of powers of two, so
        // nothing rounds and equality can be exact.
        Assert.Equal(N("-1.1875"), c.GetPosition(t).X);
        Assert.Equal(N("5.375"), c.GetPosition(t).Z);
        Assert.Equal(N("1.75"), c.GetVelocity(t).X);
        // 2 * -4.9 * 0.5 + 6 = 1.1, but -4.9 has no exact binary form, hence the tolerance of ten
        // millionths.
        Assert.True(Number.Approximately(N("1.1"), c.GetVelocity(t).Y, new Number(0, 10)));
        Assert.Equal(c.GetVelocity(c.Time), c.FinalVelocity);
        // EndPosition returns the stored EndPos; evaluating the quadratics at Time would give a
        // different point.
        Assert.Equal(new Vector3(1, 2, 3), c.EndPosition);
        Assert.Equal(CurveType.Parabola, c.CurveType);
    }

    [Theory]
    [InlineData("6", "-5", "2", "0.6")]    // apex inside the segment: -YB / (2 YA)
    [InlineData("-1", "-5", "2", "0")]     // only falls: apex at the start
    [InlineData("6", "-0.5", "2", "2")]    // apex after the end: clamped to Time
    [InlineData("6", "0", "2", "0")]       // YA = 0 divides to 0
    public void HighestTimeStaysInsideTheSegment(string yb, string ya, string time, string expected)
    {
        // Without the limits the second row would give -1 / 10 = -0.1, before the start, and the
        // third 6 / 1 = 6, past the end at 2.
        ParaCurve c = Curve(yb, ya, time);
        Assert.True(Number.Approximately(N(expected), c.HighestTime, new Number(0, 2)), c.HighestTime.ToString());
        Assert.Equal(c.GetPosition(c.HighestTime), c.HighestPosition);
    }

    [Fact]
    public void CloneGetsIdZeroAndIsIndependent()
    {
        ParaCurve c = Curve("6", "-4.9", "1.2");
        var copy = (ParaCurve)c.Clone();
        Assert.Equal(0, copy.ID);
        // Equality covers the ID as well, so it has to match again before the two curves can
        // compare equal.
        copy.ID = 7;
        Assert.Equal(c, copy);
        copy.XB = Number.One;
        Assert.Equal(N("1.5"), c.XB);
    }

    [Fact]
    public void ResetStartPosShiftsOnlyTheStart()
    {
        ParaCurve c = Curve("6", "-4.9", "1.2");
        // Only the C terms change. The B terms and EndPos stay as they were, so a caller that
        // moves the start does not get a curve re-aimed at its end.
        c.ResetStartPos(new Vector3(9, 8, 7));
        Assert.Equal(new Vector3(9, 8, 7), c.GetPosition(Number.Zero));
        Assert.Equal(N("1.5"), c.XB);
        Assert.Equal(new Vector3(1, 2, 3), c.EndPos);
    }

    [Fact]
    public void IdThroughTheInterfaceWritesTheBoxedCopy()
    {
        // Assigning to the interface boxes the struct. Both the write and the reads below go
        // through that one box, so the new ID is kept.
        ICurve boxed = Curve("6", "-4.9", "1.2");
        boxed.ID = 3;
        Assert.Equal(3, boxed.ID);
        Assert.Equal(N("1.2"), boxed.Time);
    }
}

public class CircleCurveTests
{
    private static readonly Number R = Ball.RADIUS;

    /// <summary>
    /// The start is offset from the centre by (0.3, 0.15, 0), so the horizontal offset lies wholly
    /// along X. The flags choose the kind of motion, and dir is 1 or -1 for the sense of turning.
    /// </summary>
    private static CircleCurve Arc(bool reduce, bool circleIn, bool inCircle, int dir = 1) => new()
    {
        ID = 4,
        Time = Number.Parse("0.8"),
        StartPos = new Vector3(Number.Parse("0.3"), Number.Parse("3.2"), Number.Parse("12.17")),
        Center = new Vector3(Number.Zero, Number.Parse("3.05"), Number.Parse("12.17")),
        Radius = Number.Parse("0.236"),
        Vec = Number.Parse("2.5"),
        Dir = dir,
        IsVelReduce = reduce,
        IsCircleIn = circleIn,
        IsInCircle = inCircle,
    };

    // Scale at time 0 and the height above the centre, per flag combination.
    public static TheoryData<bool, bool, bool, string, int> StartCases => new()
    {
        { false, false, false, "0.9", 0 },  // constant speed: drawn inside, at the centre's height
        { true, false, false, "1", 2 },     // slowing: one radius up
        { true, true, false, "1", 2 },      // spiralling in
        { false, false, true, "0.9", 1 },   // sinking: half a radius up
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void StartPositionDependsOnTheMotionFlags(bool reduce, bool circleIn, bool inCircle, string scale, int halfRadii)
    {
        CircleCurve c = Arc(reduce, circleIn, inCircle);
        Vector3 p = c.GetPosition(Number.Zero);
        // Any text other than "1" selects 0.9; the string is not parsed. The second constructor
        // argument counts millionths.
        Number s = scale == "1" ? Number.One : new Number(0, 900000);
        Vector3 d = c.StartPos - c.Center;
        // Table trigonometry: sin 0 and cos 0 are within a hair of 0 and 1.
        Number hair = new(0, 100);
        Assert.True(Number.Approximately(c.Center.X + d.X * s, p.X, hair), p.ToString());
        Assert.True(Number.Approximately(c.Center.Z + d.Z * s, p.Z, hair), p.ToString());
        // The expected height is built from the centre alone, so the 0.15 by which StartPos sits
        // above it must not show up in the result.
        Number expectedY = halfRadii switch { 0 => c.Center.Y, 1 => c.Center.Y + R / 2, _ => c.Center.Y + R };
        Assert.Equal(expectedY, p.Y);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void EndVelocityIsTangentialAtHalfTheSpeed(bool reduce, bool circleIn, bool inCircle)
    {
        CircleCurve c = Arc(reduce, circleIn, inCircle);
        Vector3 v = c.FinalVelocity;
        // The vertical part is dropped first because the spiralling case adds a fall at the end,
        // which would spoil the speed check. Vec is 2.5, so 1.25 is expected.
        Vector3 horizontal = new(v.X, Number.Zero, v.Z);
        Assert.True(Number.Approximately(horizontal.magnitude, c.Vec / 2, Number.Parse("0.002")));
        // A tangent is perpendicular to the radius, so the dot product of the two horizontal
        // vectors must be close to zero.
        Vector3 radial = c.GetPosition(c.Time) - c.Center;
        Number dot = Vector3.Dot(new Vector3(radial.X, Number.Zero, radial.Z), horizontal);
        Assert.True(Number.Approximately(dot, Number.Zero, Number.Parse("0.002")));
        // The drop term appears only at exactly Time, and only when slowing and spiralling in.
        Assert.Equal(reduce && circleIn, v.Y != Number.Zero);
        // One Epsilon before the end the vertical velocity is still exactly zero in all four
        // cases, so the fall must not be blended in earlier.
        Assert.Equal(Number.Zero, c.GetVelocity(c.Time - Number.Epsilon).Y);
    }

    [Fact]
    public void TypeFollowsTheFlagsAndDirection()
    {
        // The slowing flag decides the type here even with a direction of -1; at constant speed
        // the direction picks between the two types.
        Assert.Equal(CurveType.ReduceCircle, Arc(true, false, false, -1).CurveType);
        Assert.Equal(CurveType.ConstCwCircle, Arc(false, false, false, 1).CurveType);
        Assert.Equal(CurveType.ConstCcwCircle, Arc(false, false, false, -1).CurveType);
        Assert.Equal(Vector3.Zero, Arc(false, false, false).HighestPosition);
        // HighestPosition yields a plain zero vector for a circle, while EndPosition throws, so
        // code working on any ICurve cannot read EndPosition blindly.
        Assert.Throws<NotImplementedException>(() => Arc(false, false, false).EndPosition);
    }

    [Fact]
    public void DirectionMirrorsTheAngleTravelled()
    {
        Number t = Number.Parse("0.3");
        Vector3 cw = Arc(false, false, false, 1).GetPosition(t);
        Vector3 ccw = Arc(false, false, false, -1).GetPosition(t);
        // The start offset has no Z part, so reversing the direction mirrors the path across the
        // line through the centre: X agrees and the two Z values add up to twice 12.17.
        Assert.Equal(cw.X, ccw.X);
        Assert.Equal(Number.Parse("12.17") * 2 - cw.Z, ccw.Z);
    }

    [Fact]
    public void CloneCopiesEveryFieldButTheId()
    {
        CircleCurve c = Arc(true, true, false, -1);
        var copy = (CircleCurve)c.Clone();
        Assert.NotSame(c, copy);
        Assert.Equal(0, copy.ID);
        // Comparing a sampled position also covers the centre, the start and the motion flags,
        // which the tuple below leaves out.
        Assert.Equal(c.GetPosition(Number.Parse("0.4")), copy.GetPosition(Number.Parse("0.4")));
        Assert.Equal((c.Time, c.Radius, c.Vec, c.Dir), (copy.Time, copy.Radius, copy.Vec, copy.Dir));
    }
}

public class CurveCalcToolsTests
{
    [Fact]
    public void InitVelocityBelowTheMinimumStillReachesTheEnd()
    {
        var start = new Vector3(Number.Zero, Number.One, Number.Zero);
        var end = new Vector3(new Number(3), new Number(2), new Number(4));
        // A speed of 1 cannot cover 5 across and 1 up: under a gravity of 9.8 that takes about
        // 7.7. The helper has to return a faster launch instead of failing.
        Vector3 v = CurveCalcTools.CalcInitVel(Number.One, start, end);
        Number u = new Vector3(v.X, Number.Zero, v.Z).magnitude;
        // The horizontal distance is the 3-4-5 triangle's 5, and horizontal speed is constant, so
        // this is the moment the ball should be at the end point.
        Number flight = new Number(5) / u;
        Vector3 p = CurveCalcTools.CalcPosition(start, v, new Number(9, 800000), flight);
        Assert.True(Vector3.Approximately(p, end, Number.Parse("0.05")), p.ToString());
        Assert.True(v.magnitude > new Number(5));
    }

    [Fact]
    public void InitVelocityStraightAheadHasNoSideways()
    {
        Vector3 v = CurveCalcTools.CalcInitVel(new Number(8), Vector3.Zero, new Vector3(Number.Zero, Number.One, new Number(6)));
        Assert.Equal(Number.Zero, v.X);
        Assert.True(v.Z > Number.Zero);
    }

    [Fact]
    public void ParabolaByPointBelowTheStartLaunchesHorizontally()
    {
        var start = new Vector3(Number.Zero, new Number(3), Number.Zero);
        var end = new Vector3(Number.One, Number.Zero, new Number(2));
        // The requested height of 1 is below the start at 3, so the start itself becomes the apex
        // and the vertical launch speed is exactly zero.
        ParaCurve c = CurveCalcTools.BuildParaCurveByPoint(start, end, Number.One, new Number(9, 800000));
        Assert.Equal(Number.Zero, c.YB);
        Assert.Equal(start, c.GetPosition(Number.Zero));
        Assert.True(Vector3.Approximately(c.GetPosition(c.Time), end, Number.Parse("0.01")));
    }

    [Fact]
    public void ResetEndKeepsTheApexHeight()
    {
        // The build is given the full gravity, 9.8 * 0.8, whereas the reset below is given only
        // the factor 0.8.
        var c = CurveCalcTools.BuildParaCurveByPoint(Vector3.Zero, new Vector3(Number.One, Number.Zero, Number.One), new Number(3), new Number(9, 800000) * new Number(0, 800000));
        Number apex = c.HighestPosition.Y;
        var end = new Vector3(new Number(2), Number.One, new Number(3));
        // The curve goes by ref because it is a struct; the helper has to rewrite this variable,
        // not a copy. The new end at height 1 stays below the apex near 3, so that apex can be
        // kept.
        CurveCalcTools.ResetParaCurveEndPos(end, new Number(0, 800000), ref c);
        Assert.Equal(end, c.EndPos);
        Assert.True(Number.Approximately(apex, c.HighestPosition.Y, Number.Parse("0.01")));
        Assert.True(Vector3.Approximately(c.GetPosition(c.Time), end, Number.Parse("0.01")));
    }

    [Fact]
    public void CircleCarveDrawsNothingAndUsesTheFixedRadius()
    {
        CircleCurve c = CurveCalcTools.RandomCircleCarve(TableSet.RIM, TableSet.RIM + new Vector3(Number.Parse("0.2"), Number.Zero, Number.Zero),
            new Vector3(Number.Zero, Number.Zero, new Number(2)), Number.One, true, true, false);
        // The radius is compared by its raw value, so a rounding difference of a single unit fails
        // the test.
        Assert.Equal(209715, c.Radius.Raw);
        Assert.True(c.IsCircleIn);
        Assert.False(c.IsInCircle);
        Assert.Equal(-1, c.Dir);
        // The velocity (0, 0, 2) has length 2, which becomes the speed along the circle.
        Assert.Equal(new Number(2), c.Vec);
        Assert.True(c.Time > Number.Zero);
    }

    [Fact]
    public void BulletTimeReadsItsTwoFloats()
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml("<BulletTime><Duration>0.75</Duration><Speed>0.25</Speed></BulletTime>");
        var bullet = new Bullet(doc.DocumentElement!);
        // 0.75 and 0.25 are exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal((0.75f, 0.25f), (bullet.Duration, bullet.Speed));
        // A missing element surfaces as a FormatException and not as a default speed, so both
        // elements are required.
        doc.DocumentElement!.RemoveChild(doc.DocumentElement["Speed"]!);
        Assert.Throws<FormatException>(() => new Bullet(doc.DocumentElement));
    }

    [Fact]
    public void CourtConstantsHaveTheirRawValues()
    {
        // Raw values are compared because a constant rebuilt by another route could differ in the
        // last bit and still print the same.
        Assert.Equal(247464, Court.RIM_RADIUS.Raw);
        Assert.Equal(3198156, Court.RIM_HEIGHT.Raw);
        Assert.Equal(154769, Ball.RADIUS.Raw);
    }
}

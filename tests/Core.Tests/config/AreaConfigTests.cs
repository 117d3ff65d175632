/*
 * Checks how AreaConfig reads court areas from XML and answers point queries. Most tests pass a
 * text through Tables.Read and look the area up by id; those for broken texts use
 * Tables.ReadFailing, which also hands back the error and whatever had been read by then. COURT is
 * shared by the tests of valid shapes and deliberately holds duplicates and a surplus part, so
 * changing an entry can affect several tests.
 */
using IM;
using IM.Config;
using Core.Tests.math;
using FMath = IM.Math;

namespace Core.Tests.config;

public sealed class AreaConfigTests
{
    private static Number N(string text) => Number.Parse(text);
    private static Vector2 P(string x, string y) => new(N(x), N(y));

    /// <summary>
    /// The first area uses Radius3PT before the line that defines it, so reading needs a pass over
    /// the constants first. Radius3PT and area 1 each occur twice, with a different second value,
    /// to show which one wins.
    /// </summary>
    private static readonly string[] COURT =
    [
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>",
        "<!-- court areas -->",
        "<Areas>",
        "  <Area id=\"0\" type=\"Circle\" center=\"0,12\" radius=\"{Radius3PT}\"/>",
        "  <Constant name=\"Radius3PT\" value=\"6.75\"/>",
        "  <Constant name=\"Basket\" value=\"(0, 12.17)\"/>",
        "  <Constant name=\"Radius3PT\" value=\"1\"/>",
        "  <Area id=\"1\" type=\"Rectangle\" center=\"{Basket}\" size=\"2,4\"/>",
        "  <Area id=\"2\" type=\"Fan\" direction=\"90\" center=\"0,0\" radius=\"5\" angle=\"60\"/>",
        "  <Area id=\"3\" type=\"Union\">",
        "    <!-- either part -->",
        "    <Part type=\"Circle\" center=\"0,0\" radius=\"1\"/>",
        "    <Part type=\"Rectangle\" center=\"5,0\" size=\"2,2\"/>",
        "    <Part type=\"Circle\" center=\"-9,0\" radius=\"1\"/>",
        "  </Area>",
        "  <Area id=\"1\" type=\"Circle\" center=\"0,0\" radius=\"1\"/>",
        "  <Area id=\"4\" type=\"Intersection\">",
        "    <Part type=\"Circle\" center=\"0,0\" radius=\"2\"/>",
        "    <Part type=\"Fan\" direction=\"0\" center=\"0,0\" radius=\"3\" angle=\"90\"/>",
        "  </Area>",
        "</Areas>",
    ];

    [Fact]
    public void ReadsConstantsBeforeAreasAndKeepsTheFirstOfDuplicates()
    {
        using var log = new LogCapture();
        var areas = Tables.Read<AreaConfig>("Area", COURT);

        Assert.Equal("6.75", areas.GetConstant("Radius3PT"));
        Assert.Equal("(0, 12.17)", areas.GetConstant("Basket"));
        var circle = Assert.IsType<Circle>(areas.GetArea(0));
        // The radius is 6.75, from the first definition; the later value 1 was logged and dropped.
        Assert.Equal((P("0", "12"), N("6.75")), (circle.Center, circle.Radius));
        var rect = Assert.IsType<Rectangle>(areas.GetArea(1));
        Assert.Equal((P("0", "12.17"), P("2", "4")), (rect.Center, rect.Size));
        // The order of the errors shows the two passes: the duplicate constant is reported before
        // the duplicate area.
        Assert.Equal(["[Config] Constant:Radius3PT already existed.", "[Config] Area ID:1 already existed."], log.Errors);
        Assert.Null(areas.GetArea(9));
        Assert.Null(areas.GetConstant("Nope"));
    }

    [Theory]
    [InlineData("90", "1", "0")]
    [InlineData("0", "0", "1")]
    [InlineData("180", "0", "-1")]
    [InlineData("-90", "-1", "0")]
    public void FanNormalPointsAlongYAtZeroDegrees(string direction, string x, string y)
    {
        var areas = Tables.Read<AreaConfig>("Area",
            $"<A><Area id=\"2\" type=\"Fan\" direction=\"{direction}\" center=\"1,2\" radius=\"5\" angle=\"60\"/></A>");
        var fan = Assert.IsType<Fan>(areas.GetArea(2));
        Number d = FMath.Deg2Rad(N(direction));
        // Directions work like a compass: 0 degrees is +Y and angles grow towards +X, so the
        // normal is (sin, cos) and 90 gives (1, 0). This comparison is exact because both sides
        // use the same functions; the one below needs a tolerance for their rounding.
        Assert.Equal(new Vector2(FMath.Sin(d), FMath.Cos(d)), fan.Normal);
        Assert.True(FMath.Abs(fan.Normal.X - N(x)) < N("0.001") && FMath.Abs(fan.Normal.Y - N(y)) < N("0.001"), fan.Normal.ToString());
        // The file gives the angle in degrees, but the area keeps radians.
        Assert.Equal((P("1", "2"), new Number(5), FMath.Deg2Rad(new Number(60))), (fan.Center, fan.Radius, fan.Angle));
    }

    [Theory]
    [InlineData("0", "0", true)] // circle
    [InlineData("0.9", "0", true)]
    [InlineData("5.5", "0.5", true)] // rectangle
    [InlineData("2.5", "0", false)]
    [InlineData("-9", "0", false)] // a third part is ignored
    public void UnionHoldsEveryPointOfEitherPart(string x, string y, bool inside)
    {
        var areas = Tables.Read<AreaConfig>("Area", COURT);
        var union = Assert.IsType<UnionArea>(areas.GetArea(3));
        Assert.IsType<Circle>(union.Area0);
        Assert.IsType<Rectangle>(union.Area1);
        // The circle reaches to X = 1 and the rectangle covers X from 4 to 6 and Y from -1 to 1.
        // So 2.5 falls in the gap, and (-9, 0), the centre of the third circle, is outside.
        Assert.Equal(inside, union.In(P(x, y)));
    }

    [Theory]
    [InlineData("0", "1.5", true)]
    [InlineData("0", "2.5", false)] // in the fan only
    [InlineData("1.5", "0", false)] // in the circle only
    public void IntersectionHoldsPointsOfBothParts(string x, string y, bool inside)
    {
        var areas = Tables.Read<AreaConfig>("Area", COURT);
        // The fan opens 45 degrees to each side of +Y with radius 3, the circle has radius 2. (0,
        // 1.5) is in both, (0, 2.5) is beyond the circle, and (1.5, 0) lies 90 degrees off the
        // fan's direction.
        Assert.Equal(inside, Assert.IsType<IntersectionArea>(areas.GetArea(4)).In(P(x, y)));
    }

    [Fact]
    public void UndefinedConstantIsLoggedAndFailsTheFile()
    {
        using var log = new LogCapture();
        var (areas, error) = Tables.ReadFailing<AreaConfig>("Area",
            "<A><Area id=\"0\" type=\"Circle\" center=\"0,0\" radius=\"1\"/><Area id=\"1\" type=\"Circle\" center=\"0,0\" radius=\"{Nope}\"/></A>");
        Assert.IsType<ConfigReadException>(error);
        Assert.Equal(["[Config] No constant:Nope Node:Area"], log.Errors);
        // Areas are stored one by one, so the area read before the failure stays available, while
        // the failing one is not stored.
        Assert.NotNull(areas.GetArea(0));
        Assert.Null(areas.GetArea(1));
    }

    [Fact]
    public void UnknownShapeTypeFails()
    {
        var (_, error) = Tables.ReadFailing<AreaConfig>("Area", "<A><Area id=\"0\" type=\"Ellipse\" center=\"0,0\"/></A>");
        // The message is compared in full: it names the type only, without the file name that
        // malformed files get.
        Assert.Equal("Illegal area type Ellipse", error.Message);
    }

    /// <summary>
    /// Each text breaks one rule: a missing or non-numeric id, three coordinates, a bad number, no
    /// radius, a union of a single part, a cut-off file, and a document type with an entity. All
    /// have to end in the same exception type, whichever parser raised the cause.
    /// </summary>
    [Theory]
    [InlineData("<A><Area type=\"Circle\" center=\"0,0\" radius=\"1\"/></A>")] // no id
    [InlineData("<A><Area id=\"x\" type=\"Circle\" center=\"0,0\" radius=\"1\"/></A>")]
    [InlineData("<A><Area id=\"0\" type=\"Circle\" center=\"0,0,0\" radius=\"1\"/></A>")]
    [InlineData("<A><Area id=\"0\" type=\"Circle\" center=\"0,0\" radius=\"1.x\"/></A>")]
    [InlineData("<A><Area id=\"0\" type=\"Circle\" center=\"0,0\"/></A>")]
    [InlineData("<A><Area id=\"0\" type=\"Union\"><P type=\"Circle\" center=\"0,0\" radius=\"1\"/></Area></A>")]
    [InlineData("<A><Area id=\"0\" type=\"Circle\"")] // not well formed
    [InlineData("<!DOCTYPE A [<!ENTITY e \"1\">]><A><Constant name=\"r\" value=\"&e;\"/></A>")]
    public void MalformedFileFailsNamingIt(string xml)
    {
        var (_, error) = Tables.ReadFailing<AreaConfig>("Area", xml);
        Assert.IsType<ConfigReadException>(error);
        Assert.StartsWith("Area", error.Message);
    }
}

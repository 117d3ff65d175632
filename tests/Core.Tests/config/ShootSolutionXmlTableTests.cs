/*
 * Checks that ShootSolutionXmlDataConfig fills the same table from XML texts as the protobuf form
 * does from bytes. GRID, Solution and Group assemble the file texts, and Load parses them through
 * a SolutionDirLoader. Some tests skip the loader and pass a text straight to LoadSolutionSet or
 * LoadShootSolutionGroup.
 */
using IM;
using IM.Config;
using Core.Tests.math;

namespace Core.Tests.config;

public class ShootSolutionXmlTableTests
{
    private const string GRID = """
        <?xml version="1.0" encoding="utf-8"?>
        <!-- sector grid -->
        <root>
          <distance_range><distance>3</distance><distance>6</distance></distance_range>
          <angle_range><angle>60</angle><angle>120</angle></angle_range>
        </root>
        """;

    /// <summary>
    /// The flight lasts 1 and its only event, named by last, falls at that same time. A flight
    /// under success therefore needs "Goal" there. The curve carries the same coefficients as the
    /// parabola in SolutionFiles.Flight.
    /// </summary>
    private static string Solution(int id, string para, string last) => $"""
        <solution ID="{id}" ShootType="Shoot">
          <init><Para>{para}</Para><Position>(0, 2, 5)</Position><Vel>(0, 5, 7)</Vel></init>
          <time>1</time><MaxHeight>3.5</MaxHeight>
          <fin><Position>(0, 3, 12)</Position><Vel>(0, -1, 1)</Vel></fin>
          <event>1/1/{last}/Parabola</event>
          <curve>Parabola/1/(0, 3, 12)/0/0/0/-3.92/5/2/0/7/5</curve>
          <weightID>1</weightID><collectionsIDs>0</collectionsIDs>
        </solution>
        """;

    private const string PARA = "False/False/False/False/0.8/4.5/0.5/0/0/1/1/3/3/False/(1, 1, 1)";

    /// <summary>
    /// Key 1 in the default weights matches the weightID written by Solution; a text without it
    /// would leave those flights without a weight. An empty made or missed gives an empty section,
    /// which is accepted.
    /// </summary>
    private static string Group(string made, string missed, string weights = "1:10") => $"""
        <root>
          <success>{made}</success>
          <fail>{missed}</fail>
          <Weight><Success><Shoot>{weights}</Shoot><LayUp/></Success><Fail><Shoot>{weights}</Shoot><LayUp/></Fail></Weight>
        </root>
        """;

    private static ShootSolutionXmlDataConfig Load(SolutionDirLoader loader, string[]? selection = null)
    {
        var table = selection == null ? new ShootSolutionXmlDataConfig() : new ShootSolutionXmlDataConfig(selection);
        table.Loader = loader;
        table.Parse();
        return table;
    }

    [Fact]
    public void XmlFilesLoadTheSameTable()
    {
        var loader = new SolutionDirLoader()
            .AddText("SolutionSet", GRID)
            .AddText("Sector_4_x", Group(Solution(1, PARA, "Goal"), Solution(2, PARA, "CollRim")));
        ShootSolutionData data = Load(loader).Data;

        Assert.Equal([new Number(3), new Number(6)], data.DistanceList);
        Assert.Equal([new Number(60), new Number(120)], data.AngleList);
        SolutionGroup g = data.SolutionGroups[4];
        // The group's ID is the sector from the file name, as the XML carries none; the protobuf
        // form keeps the ID of its message.
        Assert.Equal(4, g.ID);
        // Both solutions use the same PARA, so the difference in IsSuccess cannot come from that
        // text.
        Assert.True(g.SuccessList[0].IsSuccess);
        Assert.False(g.FailList[0].IsSuccess);
        Assert.Equal(Number.One, g.SuccessList[0].InitParams.HitBoardFactor);
        Assert.Equal(2, data.GetSolution(4, false, ShootType.Shoot, 0, new IM.Random(9))!.ID);
    }

    [Fact]
    public void GridTextsAppendToTheGrid()
    {
        // A new table already owns an empty grid, and loading does not clear it: two distances
        // read twice make 4.
        var table = new ShootSolutionXmlDataConfig();
        Assert.NotNull(table.Data.SolutionSet);
        table.LoadSolutionSet(GRID);
        table.LoadSolutionSet(GRID);
        Assert.Equal(4, table.Data.DistanceList.Count);
    }

    [Fact]
    public void DocumentTypeDefinitionsAreRefused()
    {
        // The entity would expand to the ordinary distance 3, so the XmlException points to the
        // document type and not to a bad number.
        const string entity = "<?xml version=\"1.0\"?><!DOCTYPE root [<!ENTITY e \"3\">]><root><distance_range><distance>&e;</distance></distance_range></root>";
        Assert.Throws<System.Xml.XmlException>(() => new ShootSolutionXmlDataConfig().LoadSolutionSet(entity));
    }

    /// <summary>
    /// Each text leaves out one of success, fail and Weight. An empty element is fine, a missing
    /// one is not. ThrowsAny leaves the exception type open.
    /// </summary>
    [Theory]
    [InlineData("<root><fail/><Weight/></root>")]
    [InlineData("<root><success/><Weight/></root>")]
    [InlineData("<root><success/><fail/></root>")]
    public void MissingSectionsFail(string text) =>
        Assert.ThrowsAny<Exception>(() => new ShootSolutionXmlDataConfig().LoadShootSolutionGroup(1, text));

    [Fact]
    public void EndlessXmlFlightsAreRejectedToo()
    {
        // A rim contact as the last event of a flight listed under success means the goal never
        // comes.
        var loader = new SolutionDirLoader().AddText("Sector_2", Group(Solution(31, PARA, "CollRim"), ""));
        var error = Assert.Throws<ConfigReadException>(() => Load(loader));
        Assert.Contains("Sector_2", error.Message);
        Assert.Contains("solution 31", error.Message);
    }

    [Fact]
    public void SelectionKeepsAnEmptyGridWhenTheFileIsMissing()
    {
        var loader = new SolutionDirLoader().AddText("Sector_2", Group(Solution(1, PARA, "Goal"), ""));
        // The path-like name is dropped before the request, while the grid is requested although
        // nobody selected it. Its file is missing, yet the grid stays empty and not null, unlike
        // in the protobuf form.
        ShootSolutionXmlDataConfig table = Load(loader, ["Sector_2", "../x_1"]);
        Assert.Equal(["SolutionSet", "Sector_2"], Assert.Single(loader.Requests));
        Assert.NotNull(table.Data.SolutionSet);
        Assert.Equal([2], table.Data.SolutionGroups.Keys);
    }
}

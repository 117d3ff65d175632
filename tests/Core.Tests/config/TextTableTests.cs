/*
 * Checks how comma-separated config text becomes typed rows, using small row and config classes
 * declared for the purpose. ParseConfigure reads the text line by line and hands the cells to a
 * config's ReadRow, which fills a row and returns its key; the tests then examine keys, cells,
 * exceptions and log records. Two kinds of table are covered: a titled one that finds its columns
 * through the title line, and a fixed one that gets its column names in the constructor. A
 * recording appender, registered for the length of one test, supplies the log records.
 */
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

/// <summary>
/// Distant shares the value 2 with Far, so the two compare equal and a cell may use either name.
/// </summary>
public enum FixtureKind
{
    None = 0,
    Near = 1,
    Far = 2,
    Distant = 2,
}

public sealed class ShotRow
{
    public int Id;
    public Number ShootArea;
    public int Weight;
}

/// <summary>
/// ReadRow asks for normalised titles, so a column headed shoot_area is read as ShootArea. The Id
/// it returns is the key that GetRowData takes, and a repeated one fails the reading.
/// </summary>
public sealed class ShotConfig : TitledDataConfig<ShotRow>
{
    public ShotConfig() : base("Shot") { }

    protected override int ReadRow(ShotRow row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.ShootArea = cells.Number("ShootArea");
        row.Weight = cells.Int("Weight");
        return row.Id;
    }
}

public sealed class CellRow
{
    public int Id;
    public List<int> Tags = [];
    public OrderedDictionary<string, int> Map = new();
    public FixtureKind Kind;
}

public sealed class CellConfig : TitledDataConfig<CellRow>
{
    public CellConfig() : base("Cells") { }

    protected override int ReadRow(CellRow row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Tags = cells.IntList("Tags");
        // Keys stay text and values go through ParseInt, so a:1 gives the entry a = 1 while a:x
        // fails.
        row.Map = cells.Map("Map", k => k, TextTable.ParseInt);
        row.Kind = cells.Enum<FixtureKind>("Kind");
        return row.Id;
    }
}

public sealed class BodyRow
{
    public int Id;
    public string Model = "";
    public int Clip;
}

/// <summary>
/// The base gets the column names by position, so the text needs no title line: 1,a,1 is Id 1,
/// Model a, Clip 1.
/// </summary>
public sealed class BodyFixture : FixedDataConfig<BodyRow>
{
    public BodyFixture() : base("Body", ["Id", "Model", "Clip"]) { }

    protected override int ReadRow(BodyRow row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Model = cells.Text("Model");
        row.Clip = cells.Int("Clip");
        return row.Id;
    }
}

public sealed class TextTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose bracket a single
    /// test and the shared LogManager does not keep the appender.
    /// </summary>
    private readonly RecordingAppender mAppender = new();

    public TextTableTests() => LogManager.RegisterAppender(mAppender);

    public void Dispose() => LogManager.UnregisterAppender(mAppender);

    /// <summary>
    /// Keeps the order of Rows, which is what lets the tests check file order. A row type without
    /// an arm yields -1, so a new fixture row needs its own arm here.
    /// </summary>
    private static int[] Keys<TRow>(DataConfig<TRow> table) where TRow : class, new() =>
        table.Rows.Select(r => r switch { ShotRow s => s.Id, BodyRow b => b.Id, CellRow c => c.Id, _ => -1 }).ToArray();

    /// <summary>
    /// Underscores split the title and the first letter of each piece is raised. Other letters keep
    /// their case, so Shootarea does not become ShootArea.
    /// </summary>
    [Theory]
    [InlineData("shoot_area", "ShootArea")]
    [InlineData("Shoot_area", "ShootArea")]
    [InlineData("ID", "ID")]
    [InlineData("Shootarea", "Shootarea")]
    [InlineData("race_types", "RaceTypes")]
    public void TitlesAreNormalisedPieceByPiece(string title, string expected) =>
        Assert.Equal(expected, ConfigBase.NormalizeFieldName(title));

    /// <summary>
    /// An underscore at either end, or two in a row, leaves a piece with no letter to raise; the
    /// empty title is itself such a piece.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("_a")]
    [InlineData("a_")]
    [InlineData("a__b")]
    public void TitlesWithAnEmptyPieceAreRefused(string title) =>
        Assert.Throws<ConfigReadException>(() => ConfigBase.NormalizeFieldName(title));

    [Fact]
    public void TitleRowFindsColumnsByNormalisedTitleWithBlanksRemoved()
    {
        var table = new ShotConfig();
        // The columns stand as weight 0, shoot_area 1, id 2, hence the expected 2, 1, 0 below, and
        // the key of the data line is its last cell, 7.
        table.ParseConfigure("% weight , shoot_area ,id\n5,1.5,7\n");
        Assert.Equal([2, 1, 0], new[] { table.GetTitleCol("Id"), table.GetTitleCol("ShootArea"), table.GetTitleCol("Weight") });
        var row = table.GetRowData(7)!;
        Assert.Equal((5, Number.Parse("1.5")), (row.Weight, row.ShootArea));
    }

    [Fact]
    public void CommentEmptyAndNulLinesAreSkippedAndRowsKeepFileOrder()
    {
        var plain = new ShotConfig();
        plain.ParseConfigure("%id,shoot_area,weight\n9,1,1\n2,2,2\n5,3,3");
        var noisy = new ShotConfig();
        // Holds the same three rows as the plain text, between blank lines, mixed line endings and
        // lines that start with #, $ or NUL.
        noisy.ParseConfigure("%id,shoot_area,weight\r\n#note\r\n9,1,1\r\n\r\n$skip\n\0junk\n2,2,2\n\n5,3,3\n");
        Assert.Equal([9, 2, 5], Keys(plain));
        Assert.Equal(Keys(plain), Keys(noisy));
    }

    /// <summary>
    /// The row with key 0 is complete before the failing line that a case appends, so one row must
    /// survive. The duplicate case repeats this key.
    /// </summary>
    private const string HEAD = "%id,shoot_area,weight\n0,0,0\n";

    /// <summary>
    /// Holds the text, the rows left after the failure, and the end of an expected error record; an
    /// empty third value skips the log check. Cases with 0 fail before a first row is complete.
    /// </summary>
    public static TheoryData<string, int, string> TitledFailures => new()
    {
        { "%id,shoot_area\n1,2\n", 0, "Can't get col by title:Weight Config:Shot" },
        { HEAD + "1,2\n", 1, "" },
        { HEAD + "0,4,5\n", 1, "" },
        { HEAD + "%id\n", 1, "" },
        { HEAD + "1,x,3\n", 1, "" },
        { HEAD + "1,2,3.5\n", 1, "" },
        { "%id,shoot_area,weight,\n", 0, "" },
        { "%id,shoot__area,weight\n", 0, "" },
    };

    [Theory]
    [MemberData(nameof(TitledFailures))]
    public void TitledReadingFailuresThrowAndKeepEarlierRows(string text, int kept, string logged)
    {
        var table = new ShotConfig();
        var error = Assert.Throws<ConfigReadException>(() => table.ParseConfigure(text));
        Assert.Contains("Shot", error.Message);
        Assert.Equal(kept, table.GetRowCount());
        if (logged.Length > 0)
            Assert.Contains(mAppender.Records, r => r.Level == LogLevel.Error && r.Message.EndsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void MissingRowAndTitleLookupsLogAndReturnNothing()
    {
        var table = new ShotConfig();
        table.ParseConfigure("%id,shoot_area,weight\n1,1,1\n");
        Assert.Null(table.GetRowData(99));
        Assert.Equal(-1, table.GetTitleCol("Nope"));
        Assert.Equal(1, table.GetRowCount());
        var messages = mAppender.Records.Where(r => r.Level == LogLevel.Error).Select(r => r.Message).ToList();
        Assert.Contains("[Config] Can't get row data by key:99 Config:Shot", messages);
        Assert.Contains("[Config] Can't get col by title:Nope Config:Shot", messages);
    }

    [Fact]
    public void ListMapAndEnumCells()
    {
        var table = new CellConfig();
        // Row 1 shows that empty list pieces are dropped, and that map pieces without exactly one
        // colon (b and c:2:3) are passed over rather than refused. Row 2 leaves its cells empty,
        // and row 3 gives the enum by number.
        table.ParseConfigure("%id,tags,map,kind\n1,1||2|,a:1|b|c:2:3,Far\n2,,,\n3,,,1\n4,,,Distant\n");
        var full = table.GetRowData(1)!;
        Assert.Equal([1, 2], full.Tags);
        Assert.Equal([new("a", 1)], full.Map.ToArray());
        Assert.Equal(FixtureKind.Far, full.Kind);
        var empty = table.GetRowData(2)!;
        Assert.Equal((0, 0, FixtureKind.None), (empty.Tags.Count, empty.Map.Count, empty.Kind));
        Assert.Equal(FixtureKind.Near, table.GetRowData(3)!.Kind);
        // An alias is found by its own name.
        Assert.Equal(FixtureKind.Distant, table.GetRowData(4)!.Kind);
    }

    /// <summary>
    /// In order: an enum name in the wrong case, a number without a member, text in an int list, a
    /// repeated map key, and text as a map value.
    /// </summary>
    [Theory]
    [InlineData("%id,tags,map,kind\n1,,,far\n")]
    [InlineData("%id,tags,map,kind\n1,,,7\n")]
    [InlineData("%id,tags,map,kind\n1,1|x,,\n")]
    [InlineData("%id,tags,map,kind\n1,,a:1|a:2,\n")]
    [InlineData("%id,tags,map,kind\n1,,a:x,\n")]
    public void MalformedCellsFailTheReading(string text) =>
        Assert.Throws<ConfigReadException>(() => new CellConfig().ParseConfigure(text));

    [Fact]
    public void FixedColumnCountMismatchEndsTheReadingQuietly()
    {
        var table = new BodyFixture();
        table.ParseConfigure("%Id,Model,Clip\n1,m1,10\n# note\n2,m2,20\n3,m3,30,extra\n4,m4,40\n");
        Assert.Equal([1, 2], Keys(table));
        var record = Assert.Single(mAppender.Records, r => r.Message.Contains("列数与原配置不符"));
        Assert.Equal(LogLevel.Warning, record.Level);
        Assert.StartsWith("[Config] Body列数与原配置不符", record.Message);
        Assert.Contains("Line:5", record.Message);
    }

    [Fact]
    public void FixedDuplicateKeyFails()
    {
        var table = new BodyFixture();
        var error = Assert.Throws<ConfigReadException>(() => table.ParseConfigure("1,a,1\n,b,2\n,c,3\n"));
        Assert.Contains("Body line 3", error.Message);
        // The empty key cell is key 0.
        Assert.Equal([1, 0], Keys(table));
    }
}

/*
 * Parses tables from in-memory text and checks what they register, how wide they are and how they
 * read cells. The registration theory builds a table from a factory, hands it a recording loader,
 * parses it and compares the names asked for. A private probe table then runs its own rows through
 * the enum and map cell readers, so those rules are tested apart from the columns of a real table.
 */
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class GeneratedTableTests
{
    /// <summary>
    /// Factories rather than instances, so a theory case parses a table that nothing else has
    /// touched.
    /// </summary>
    public static TheoryData<Func<ConfigBase>, string> Registrations => new()
    {
        { () => new AIAccuracyConfig(), AIAccuracyConfig.__config_file_name },
        { () => new BallLevelDataConfig(), "BallLevelData" },
        { () => new BallSkinDataConfig(), "BallSkinData" },
        { () => new BodyConfig(), "Body" },
        { () => new NpcDataConfig(), "NpcData" },
        { () => new TalentLevelDataConfig(), "TalentLevelData" },
        { () => new MatchGroundDataConfig(), "MatchGroundData" },
        { () => new MatchRimBoardDataConfig(), "MatchRimBoardData" },
        { () => new InputDragConfig(), "InputDrag" },
        { () => new InputDragAreaConfig(), "InputDragArea" },
        { () => new GoalShowConfig(), "GoalShow" },
        { () => new GoalShowThemeConfig(), "GoalShowTheme" },
        { () => new AreaConfig(), "Area" },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void EachTableRegistersOneFileUnderItsName(Func<ConfigBase> create, string file)
    {
        ConfigBase table = create();
        Assert.Equal(1, table.FileCount);
        // Area needs a root element to parse, while an empty text is enough for the other tables
        // to become ready.
        var loader = new TextLoader().Add(file, file == "Area" ? "<Areas/>" : string.Empty);
        table.Loader = loader;
        table.Parse();
        Assert.Equal([file], loader.Asked);
        Assert.True(table.IsReady);
    }

    [Fact]
    public void FixedTablesHaveTheirColumnCounts()
    {
        Assert.Equal((3, 15, 5), (BodyConfig.__col_count, GoalShowConfig.__col_count, GoalShowThemeConfig.__col_count));
        Assert.Equal((3, 15, 5), (new BodyConfig().ColCount, new GoalShowConfig().ColCount, new GoalShowThemeConfig().ColCount));
    }

    private sealed class Probe
    {
        internal int __ID;
        internal Attr __Kind;
        internal OrderedDictionary<int, Number> __Weights = new();
    }

    private sealed class ProbeConfig : TitledDataConfig<Probe>
    {
        public ProbeConfig() : base("Probe") { }

        /// <summary>
        /// The returned ID becomes the row's key: the line "2,187," is found again with
        /// GetRowData(2).
        /// </summary>
        protected override int ReadRow(Probe row, CellReader cells)
        {
            row.__ID = cells.Int("ID");
            row.__Kind = cells.Enum<Attr>("Kind");
            row.__Weights = cells.Map("Weights", TextTable.ParseInt, Number.Parse);
            return row.__ID;
        }
    }

    [Fact]
    public void EnumCellsTakeNamesOrDecimalValuesAndMapCellsSkipMalformedItems()
    {
        // Row 1 keeps 3:1.5 and 4:2 and drops x, which has no colon; row 3 drops 5:1:2, which has
        // one too many. The number 187 and the name Pt2ExScore give the same member, and an empty
        // Kind gives None.
        var table = Tables.Read<ProbeConfig>("Probe", "%ID,Kind,Weights",
            "1,Pt2ExScore,3:1.5|x|4:2", "2,187,", "3,,5:1:2");

        Assert.Equal(Attr.Pt2ExScore, table.GetRowData(1)!.__Kind);
        Assert.Equal(Attr.Pt2ExScore, table.GetRowData(2)!.__Kind);
        Assert.Equal(Attr.None, table.GetRowData(3)!.__Kind);
        Assert.Equal([new(3, Number.Parse("1.5")), new(4, new Number(2))], table.GetRowData(1)!.__Weights);
        Assert.Empty(table.GetRowData(2)!.__Weights);
        Assert.Empty(table.GetRowData(3)!.__Weights);
    }

    [Theory]
    [InlineData("1,Pt2ExScore,3:1|3:2")] // repeated key
    [InlineData("1,pt2exscore,")] // names are case-sensitive
    [InlineData("1,Attr_Pt2ExScore,")] // the schema name is not a member name
    [InlineData("1,1187,")] // a number that names no member
    public void BadEnumOrMapCellFailsTheFile(string line)
    {
        // A malformed map item is merely skipped, but a repeated key or an unknown enum text ends
        // the read with an exception.
        var (_, error) = Tables.ReadFailing<ProbeConfig>("Probe", "%ID,Kind,Weights", line);
        Assert.IsType<ConfigReadException>(error);
    }
}

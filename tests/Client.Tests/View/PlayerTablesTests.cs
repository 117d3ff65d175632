/*
 * Parses small comma-separated tables, built as strings, through PlayerDataConfig and
 * PlayerSkinDataConfig and checks the rows that come back. Row fills a player line in the column
 * order of TITLES, so a change to one needs the same change in the other. The first test reads
 * typed cells, lists and empty values, the theory breaks one thing at a time and checks the
 * reported line and the rows kept, and the last covers skin rows and clip replacements. Each test
 * parses into configs of its own.
 */
using Client.View;
using IM.Config;

namespace Client.Tests.View;

public sealed class PlayerTablesTests
{
    private const string TITLES =
        "% Id, Name, Gender, Weight, Face, Default_Fashion, Head_Id, Quality, Skill, Bbt_Skill, Nationality, Specialty, Desc, " +
        "Job, Skin_Id, Fixed_Attr, Price_Gold, Price_Diamond, Price_Coupon, Modlerate, Recommend_Job, Localize, Convert2";

    /// <summary>
    /// The default lists carry items the parser has to drop: the gap in 1|2||3 still yields [1, 2,
    /// 3], and the 6 in 5:10|6 has no colon, so just the pair 5, 10 remains. Face and Price_Coupon
    /// are left empty and read as 0.
    /// </summary>
    private static string Row(int id, string job = "1|2||3", string fixedAttr = "5:10|6", string weight = "80") =>
        $"{id},Rook,1,{weight},,suit_01,head_01,3,1001,1002,1,Shooting,Steady,{job},11|12,{fixedAttr},100,20,,1.25,2,en:1|fr:2|x,old";

    [Fact]
    public void RowsAreReadByTheirTitlesAroundCommentLines()
    {
        var config = new PlayerDataConfig();
        // Comment lines before, between and after the titles, a blank line and CRLF endings must
        // not count as rows, so two rows are expected.
        config.ParseConfigure(string.Join("\r\n", "# characters", "$ generated", TITLES, "# first", Row(1), "", "$ end", Row(2, job: "", fixedAttr: "")));

        Assert.Equal(2, config.GetRowCount());
        PlayerData row = config.GetRowData(1)!;
        Assert.Equal((1, "Rook", 1, 80, 0), (row.Id, row.Name, row.Gender, row.Weight, row.Face));
        Assert.Equal(("suit_01", "head_01", 3, 1001, 1002), (row.DefaultFashion, row.HeadId, row.Quality, row.Skill, row.BbtSkill));
        Assert.Equal((1, "Shooting", "Steady"), (row.Nationality, row.Specialty, row.Desc));
        Assert.Equal([1, 2, 3], row.Job);
        Assert.Equal([11, 12], row.SkinId);
        Assert.Equal([new KeyValuePair<int, int>(5, 10)], row.FixedAttr);
        Assert.Equal((100, 20, 0, 1.25f), (row.PriceGold, row.PriceDiamond, row.PriceCoupon, row.Modlerate));
        Assert.Equal([2], row.RecommendJob);
        Assert.Equal([new KeyValuePair<string, int>("en", 1), new("fr", 2)], row.Localize);
        Assert.Equal("old", row.Convert2);
        Assert.Empty(config.GetRowData(2)!.Job);
        Assert.Empty(config.GetRowData(2)!.FixedAttr);

        Assert.Equal(13, config.GetTitleCol("Job"));
        Assert.Equal(-1, config.GetTitleCol("Missing"));
        Assert.Null(config.GetRowData(3));
    }

    [Theory]
    [InlineData("weight", 3, "Not an integer:\"heavy\"")]
    [InlineData("repeat", 4, "repeated key 1")]
    [InlineData("short", 3, "column Name needs 2")]
    [InlineData("no column", 2, "Missing column:Convert2")]
    public void ABadRowFailsTheParseNamingFileAndLineAndKeepsTheRowsBefore(string fault, int line, string message)
    {
        string titles = fault == "no column" ? TITLES[..TITLES.LastIndexOf(',')] : TITLES;
        // The short row is a lone Id cell, so reading fails at Name, which needs a second cell.
        string bad = fault switch
        {
            "weight" => Row(2, weight: "heavy"),
            "repeat" => Row(1),
            "short" => "2",
            _ => Row(2)[..Row(2).LastIndexOf(',')],
        };
        // Without the Convert2 title the last cell is cut from the row too, so titles and cells
        // still match in number and the missing column is what gets reported.
        string first = fault == "no column" ? Row(1)[..Row(1).LastIndexOf(',')] : Row(1);
        string text = fault == "repeat" ? string.Join("\n", titles, first, Row(2), bad) : string.Join("\n", titles, first, bad);
        var config = new PlayerDataConfig();

        var e = Assert.Throws<ConfigReadException>(() => config.ParseConfigure(text));

        Assert.StartsWith($"PlayerData line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // In the missing-column case the first row already needs the column.
        Assert.Equal(fault switch { "repeat" => 2, "no column" => 0, _ => 1 }, config.GetRowCount());
    }

    [Fact]
    public void SkinRowsReadTheirListsAndClipReplacements()
    {
        const string titles = "%Id,Name,Low_Model,High_Model,Halfbody_Id,Poster,Icon,Quality,Desc,Time_Line,Mvp_Show,Skin_Color,Body_Type,Height," +
            "Clip_Overrides,Show_Clip_Overrides,Show_Action,Produce_Price,Special_Skill_Id,Goal_Show,Get_Way,Get_Way_Desc,Attr,Convert2";
        var config = new PlayerSkinDataConfig();
        config.ParseConfigure(string.Join("\n", titles,
            "7,Night,m_low,m_high,hb,poster,icon,2,Dark,tl,mvp,1,2,198,,idle:idle_night|win:win_night,wave,1:50|2:5,301||302,gs^a|gs^b,3,Shop,4,"));

        PlayerSkinData skin = config.GetRowData(7)!;
        Assert.Equal(("m_low", "m_high", 198, 2), (skin.LowModel, skin.HighModel, skin.Height, skin.BodyType));
        Assert.Equal(0, skin.ClipOverrides.Count);
        Assert.Equal("idle_night", skin.ShowClipOverrides.OverrideClip("idle"));
        // A clip with no replacement comes back under its own name.
        Assert.Equal("run", skin.ShowClipOverrides.OverrideClip("run"));
        Assert.Equal([new KeyValuePair<int, int>(1, 50), new(2, 5)], skin.ProducePrice);
        Assert.Equal([301, 302], skin.SpecialSkillId);
        // The list splits at the bar alone; the caret stays part of the text.
        Assert.Equal(["gs^a", "gs^b"], skin.GoalShow);
        Assert.Equal((3, "Shop", 4, string.Empty), (skin.GetWay, skin.GetWayDesc, skin.Attr, skin.Convert2));

        // A clip the animation data never named is a bad cell of its row.
        var e = Assert.Throws<ConfigReadException>(() => new PlayerSkinDataConfig().ParseConfigure(string.Join("\n", titles,
            "8,X,,,,,,0,,,,0,0,0,pltest.nowhere:pltest.never,,,,,,0,,0,")));
        Assert.StartsWith("PlayerSkinData line 2: ", e.Message, StringComparison.Ordinal);
    }
}

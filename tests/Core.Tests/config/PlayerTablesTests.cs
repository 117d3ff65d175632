/*
 * Reads the player, NPC, ball, body and talent tables from short texts and checks how their rows,
 * keys and cells come out. Most tests use the AIAccuracy table, whose title line and sample row
 * are shared helpers that a test alters by replacing a piece of text. Tables.Read serves the texts
 * that must parse, and Tables.ReadFailing returns both the table and the error, so a test can also
 * see which rows survived. The step-factor tests cover text that is kept as written in the row and
 * parsed when a factor is asked for.
 */
using IM;
using IM.Config;
using Core.Tests.math;

namespace Core.Tests.config;

public sealed class PlayerTablesTests
{
    private const string AI_TITLES =
        "%Id,Shootarea,Shootweight,Doubletimearea,DoubleTimeWeight,ChanceBallArea,ChanceBallWeight,LeftBoardArea," +
        "LeftBoardWeight,RightBoardArea,RightBoardWeight,AIShootattr,AIShootcut,AIWaitShoot,WaitTime";

    /// <summary>
    /// The fifteen cells follow the order of AI_TITLES, so the two must be changed together. Lists
    /// inside a cell use other separators, because a comma would start a new cell.
    /// </summary>
    private static string AiRow(string id, string waitTime = "2") =>
        $"{id},30^60|100^200,5,10^20|1^2,6,0^1|2^3,7,4^5|6^7,8,8^9|10^11,9,0:1|3:0.8,0:1,1,{waitTime}";

    [Fact]
    public void AIAccuracyFindsColumnsByNormalisedTitleInAnyOrderAndIgnoresExtras()
    {
        // The titles stand in reverse order and in another spelling: wait_time with spaces around
        // it still finds WaitTime, so case, underscores and outer spaces do not count. The note
        // column matches nothing and is passed over.
        var table = Tables.Read<AIAccuracyConfig>("AIAccuracy",
            "% wait_time , note, a_i_wait_shoot, a_i_shootcut, a_i_shootattr, right_board_weight, right_board_area, " +
            "left_board_weight, left_board_area, chance_ball_weight, chance_ball_area, double_time_weight, doubletimearea, " +
            "shootweight, shootarea, id",
            "1.5,ignored,1,0:1,0:1|3:0.8,9,8^9|10^11,8,4^5|6^7,7,0^1|2^3,6,10^20|1^2,5,30^60|100^200,4");

        AIAccuracy row = table.GetRowData(4)!;
        Assert.Equal(4, row.Id);
        Assert.Equal("30^60|100^200", row.Shootarea);
        Assert.Equal(5, row.Shootweight);
        Assert.Equal("10^20|1^2", row.Doubletimearea);
        Assert.Equal(6, row.DoubleTimeWeight);
        Assert.Equal("0^1|2^3", row.ChanceBallArea);
        Assert.Equal(7, row.ChanceBallWeight);
        Assert.Equal("4^5|6^7", row.LeftBoardArea);
        Assert.Equal(8, row.LeftBoardWeight);
        Assert.Equal("8^9|10^11", row.RightBoardArea);
        Assert.Equal(9, row.RightBoardWeight);
        Assert.Equal("0:1|3:0.8", row.AIShootattr);
        Assert.Equal("0:1", row.AIShootcut);
        Assert.Equal(1, row.AIWaitShoot);
        Assert.Equal(Number.Parse("1.5"), row.WaitTime);
        // The first title after the percent sign has index 0.
        Assert.Equal(0, table.GetTitleCol("WaitTime"));
    }

    [Fact]
    public void MissingKeyLogsTheLookupAndGivesNull()
    {
        var table = Tables.Read<AIAccuracyConfig>("AIAccuracy", AI_TITLES, AiRow("1"));
        // The capture starts after the table is read, so the exact list below holds nothing but
        // the error of the lookup.
        using var log = new LogCapture();
        Assert.Null(table.GetRowData(99));
        Assert.Equal(["[Config] Can't get row data by key:99 Config:AIAccuracy"], log.Errors);
    }

    [Fact]
    public void MissingTitleIsLoggedAndFailsTheFile()
    {
        using var log = new LogCapture();
        // Removes the title and also its cell, the one place in the row where ",2" occurs. Titles
        // and cells still agree in number, which leaves the missing title as the sole defect.
        var (table, error) = Tables.ReadFailing<AIAccuracyConfig>("AIAccuracy",
            AI_TITLES.Replace(",WaitTime", string.Empty), AiRow("1").Replace(",2", string.Empty));
        Assert.IsType<ConfigReadException>(error);
        Assert.Contains("[Config] Can't get col by title:WaitTime Config:AIAccuracy", log.Errors);
        Assert.Equal(0, table.GetRowCount());
    }

    [Fact]
    public void EmptyKeyCellIsKeyZeroAndASecondOneFailsKeepingTheRowsAbove()
    {
        // An empty key cell reads as 0, so the third row repeats the key of the second. Reading
        // ends there and row 8 is not reached, while 7 and 0 stay in the table.
        var (table, error) = Tables.ReadFailing<AIAccuracyConfig>("AIAccuracy", AI_TITLES, AiRow("7"), AiRow(""), AiRow(""), AiRow("8"));
        Assert.IsType<ConfigReadException>(error);
        Assert.Equal([7, 0], table.Rows.Select(r => r.Id));
        Assert.NotNull(table.GetRowData(0));
    }

    [Fact]
    public void RequiredNumberFailsOnAnEmptyCell()
    {
        // An empty WaitTime is an error and not zero. Row 1, read before it, remains.
        var (table, error) = Tables.ReadFailing<AIAccuracyConfig>("AIAccuracy", AI_TITLES, AiRow("1"), AiRow("2", waitTime: ""));
        Assert.Contains("Number.Parse: Illegal format ", error.Message);
        Assert.Equal(1, table.GetRowCount());
    }

    [Fact]
    public void RowsWalkInFileOrderWhateverTheirKeys()
    {
        // Blank lines and those starting with # or $ give no row, and the others keep file order
        // instead of being sorted by key.
        var table = Tables.Read<AIAccuracyConfig>("AIAccuracy", AI_TITLES, AiRow("9"), "# comment", "", AiRow("2"), "$x", AiRow("5"));
        Assert.Equal([9, 2, 5], table.Rows.Select(r => r.Id));
    }

    /// <summary>
    /// A step is threshold:factor, and the factor is 1 until a threshold is reached. For
    /// "0:1|3:0.8|6:0.5" and margin 5, the walk passes 0 and 3 and stops at 6, giving 0.8. For
    /// "2:0.5" and margin 1 it stops at once and gives 1.
    /// </summary>
    [Theory]
    [InlineData("0:1|3:0.8|6:0.5", 0, "1")]
    [InlineData("0:1|3:0.8|6:0.5", 2, "1")]
    [InlineData("0:1|3:0.8|6:0.5", 3, "0.8")]
    [InlineData("0:1|3:0.8|6:0.5", 5, "0.8")]
    [InlineData("0:1|3:0.8|6:0.5", 6, "0.5")]
    [InlineData("0:1|3:0.8|6:0.5", 40, "0.5")]
    [InlineData("2:0.5", 0, "1")]
    [InlineData("2:0.5", 1, "1")]
    [InlineData("2:0.5", 2, "0.5")]
    [InlineData("", 3, "1")]
    [InlineData("0:0.9|5", 3, "0.9")] // a malformed step the walk never reaches is harmless
    public void StepFactorUsesTheLastThresholdTheMarginReaches(string steps, int margin, string factor)
    {
        Assert.Equal(Number.Parse(factor), AIAccuracy.StepFactor(steps, margin));
    }

    [Theory]
    [InlineData("x:1")]
    [InlineData("0:1|5")]
    [InlineData("0:y")]
    public void MalformedStepFailsWhereItIsUsed(string steps)
    {
        // A margin of 9 lies beyond the valid thresholds here, so the walk gets to the broken
        // part: a threshold x, a step without a factor, or a factor y.
        Assert.Throws<FormatException>(() => AIAccuracy.StepFactor(steps, 9));
    }

    /// <summary>
    /// A threshold is parsed to compare it, but its factor matters once it is reached. So "4:x" is
    /// harmless at margin 3 and fails at 4, and "y:1" fails even at -5 because it comes first. In
    /// "2:0.5|y:1" margin 1 stops at the 2 and does not get to y.
    /// </summary>
    [Theory]
    [InlineData("0:0.9|4:x", 3, "0.9")]
    [InlineData("0:0.9|4:x", 4, null)]
    [InlineData("2:0.5|y:1", 2, null)] // a threshold that is no integer fails whenever the walk reaches it
    [InlineData("2:0.5|y:1", 1, "1")]
    [InlineData("y:1", -5, null)]
    public void ARowsFactorStepsAreReadWithItAndFailOnlyWhereTheWalkReachesThem(string steps, int margin, string? factor)
    {
        // Puts the same steps into AIShootattr and AIShootcut, so both walks below must agree.
        // Reading the row has to succeed even when a step is malformed.
        string row = AiRow("1").Replace(",0:1|3:0.8,0:1,", $",{steps},{steps},");
        AIAccuracy ai = Tables.Read<AIAccuracyConfig>("AIAccuracy", AI_TITLES, row).GetRowData(1)!;
        foreach (Func<Number> walk in new Func<Number>[] { () => ai.BehindFactor(margin), () => ai.AheadFactor(margin) })
        {
            if (factor == null) Assert.Throws<FormatException>(() => walk());
            else Assert.Equal(Number.Parse(factor), walk());
        }
    }

    [Fact]
    public void BodyReadsItsClipOverrides()
    {
        // The clip names must be collected before the table is read, because the cell is turned
        // into hashes then; the next test shows the failure without this.
        HashMapper.Collect("body.idle", 7101);
        HashMapper.Collect("body.idle_big", 7102);
        // The titles match no column, yet the row reads correctly, so Body goes by position.
        var table = Tables.Read<BodyConfig>("Body", "%ignored,title,row", "1,Model_A,body.idle:body.idle_big", "2,Model_B,");

        Body big = table.GetRowData(1)!;
        Assert.Equal("Model_A", big.Model);
        Assert.Equal(new NameHash(7102, null), big.ClipOverrides.OverrideClip(new NameHash(7101, null)));
        Assert.Equal(0, table.GetRowData(2)!.ClipOverrides.Count);
        Assert.Equal(BodyConfig.__col_count, table.ColCount);
    }

    [Fact]
    public void BodyWithAnUncollectedClipNameFails()
    {
        var (table, error) = Tables.ReadFailing<BodyConfig>("Body", "1,M,body.never_collected:body.other");
        // The message must contain the unknown clip name, and the row it stood in is not added.
        Assert.Contains("body.never_collected", error.Message);
        Assert.Equal(0, table.GetRowCount());
    }

    [Fact]
    public void NpcDataListsAndSwitch()
    {
        string[] titles =
        [
            "Id", "JobId", "PlayerId", "PlayerLevel", "SkinId", "Name", "Attr", "AttrRatio", "Level", "SkillLibId", "MatchSkillC",
            "AiRole", "AiNpc", "VoiceTypeId", "HeadFrame", "Head", "RankScore", "RankScoreRange", "AILibrary", "AIBuffAttr",
            "Countryid", "AgainDesire", "BallskinId", "EquipmentId", "FashionId",
        ];
        // The cells line up with the titles by index, 25 of each; inserting one without the other
        // shifts the values after it.
        string[] cells =
        [
            "5", "2", "3", "4", "6", "Bot", "1|2||3|", "1", "9", "", "11",
            "100", "7|3", "12", "13", "head", "1500", "200", "14", "1:2", "86", "15", "4|5", "e1", "f1",
        ];
        var table = Tables.Read<NpcDataConfig>("NpcData", "%" + string.Join(",", titles), string.Join(",", cells));

        NpcData row = table.GetRowData(5)!;
        // Empty items between or after the separators are dropped, so "1|2||3|" gives three
        // numbers.
        Assert.Equal([1, 2, 3], row.Attr);
        Assert.Equal(1, row.AttrRatio);
        // An empty cell becomes an empty list, not null.
        Assert.Empty(row.SkillLibId);
        Assert.Equal([100], row.AiRole);
        Assert.Equal([7, 3], row.AiNpc);
        Assert.Equal([4, 5], row.BallskinId);
        Assert.Equal("Bot", row.Name);
        Assert.Equal("1:2", row.AIBuffAttr);
        Assert.Equal(86, row.Countryid);
        Assert.Equal("f1", row.FashionId);
    }

    [Fact]
    public void BallTablesRead()
    {
        // The second row has spaces around its 3, which the number reader must accept, and an
        // empty SkinPath, which stays an empty string.
        var skins = Tables.Read<BallSkinDataConfig>("BallSkinData",
            "%Id,UnlockCondition,UnlockNeed,Name,SkinPath,Model,Des",
            "1,0,,Basic,ui^ball_1,balls^mat_basic,first",
            "2, 3 ,x,Fire,,balls^mat_fire,");
        Assert.Equal("balls^mat_basic", skins.GetRowData(1)!.Model);
        Assert.Equal("ui^ball_1", skins.GetRowData(1)!.SkinPath);
        Assert.Equal(3, skins.GetRowData(2)!.UnlockCondition);
        Assert.Equal(string.Empty, skins.GetRowData(2)!.SkinPath);

        var levels = Tables.Read<BallLevelDataConfig>("BallLevelData",
            "%Id,NeedScrap,CurrencyType,CurrencyCount,Property,PropertyExtra", "3,10,2,500,1:5,");
        BallLevelData level = levels.GetRowData(3)!;
        Assert.Equal((10, 2, 500, "1:5", ""), (level.NeedScrap, level.CurrencyType, level.CurrencyCount, level.Property, level.PropertyExtra));
    }

    [Fact]
    public void TalentLevelNumbersAreRequired()
    {
        const string titles = "%Id,Type,Level,Currency,RankScore,Odds,Ratio";
        // The last cell shows that a ratio may be negative.
        var table = Tables.Read<TalentLevelDataConfig>("TalentLevelData", titles, "1,2,3,gold,100,0.25,-1.5");
        TalentLevelData row = table.GetRowData(1)!;
        Assert.Equal((2, 3, "gold", 100), (row.Type, row.Level, row.Currency, row.RankScore));
        Assert.Equal((Number.Parse("0.25"), Number.Parse("-1.5")), (row.Odds, row.Ratio));

        // First Odds and then Ratio is left empty; neither falls back to zero, and the file fails.
        Assert.IsType<ConfigReadException>(Tables.ReadFailing<TalentLevelDataConfig>("TalentLevelData", titles, "1,2,3,gold,100,,1").Error);
        Assert.IsType<ConfigReadException>(Tables.ReadFailing<TalentLevelDataConfig>("TalentLevelData", titles, "1,2,3,gold,100,1,").Error);
    }
}

/*
 * Feeds comma-separated lines to the GoalShow and GoalShowTheme tables and checks reading by
 * position, the team-size rule of a show and the effect of a line of the wrong width.
 */
using IM;
using IM.Config;
using Core.Tests.math;

namespace Core.Tests.config;

public sealed class GoalShowTablesTests
{
    /// <summary>
    /// Gives fifteen cells, the number in GoalShowConfig.__col_count; one more or one fewer would
    /// make the row count as a wrong-width line.
    /// </summary>
    private static string Show(int id, string duration, string self, string oppo) =>
        $"{id},Show{id},1,icon,3,desc,img,shows:dunk_show,2,video,act,path,{duration},{self},{oppo}";

    [Fact]
    public void GoalShowColumnsByPosition()
    {
        // The title line names just two columns for fifteen cells, so the values must be found by
        // position. Show 5 leaves its duration empty, which reads as zero.
        var table = Tables.Read<GoalShowConfig>("GoalShow", "%Id,Name", Show(4, "2.5", "1|0", "2"), Show(5, "", "", ""));
        GoalShow show = table.GetRowData(4)!;
        Assert.Equal(("Show4", 1, "icon", 3, "desc", "img", "shows:dunk_show", 2), (show.Name, show.Group, show.IconRes, show.Quality, show.Desc, show.ImgRes, show.Prefab, show.GetPath));
        Assert.Equal(("video", "act", "path"), (show.VideoRes, show.ActionExplain, show.GetPathExplain));
        Assert.Equal(Number.Parse("2.5"), show.Duration);
        Assert.Equal([1, 0], show.Self);
        Assert.Equal([2], show.Oppo);
        Assert.Equal(Number.Zero, table.GetRowData(5)!.Duration);
        Assert.Equal(GoalShowConfig.__col_count, table.ColCount);
    }

    /// <summary>
    /// The cases fit a count of nonzero entries that stays below the team size in self and at most
    /// equals it in oppo. With a team of 2, "0|2|0" needs one and "1|1" needs two, so the show is
    /// usable; "1|2" in self needs two and is not.
    /// </summary>
    [Theory]
    [InlineData("0", "1", 1, true)]
    [InlineData("1", "", 1, false)]
    [InlineData("1", "", 2, true)]
    [InlineData("0|2|0", "1|1", 2, true)]
    [InlineData("1|2", "", 2, false)]
    [InlineData("", "3|3", 1, false)]
    public void UsableWhenTheTeamCanFillEveryNonzeroSlot(string self, string oppo, int teamSize, bool usable)
    {
        var table = Tables.Read<GoalShowConfig>("GoalShow", Show(1, "3", self, oppo));
        Assert.Equal(usable, table.GetRowData(1)!.IsUsable(teamSize));
    }

    [Fact]
    public void WrongCellCountEndsTheReadingQuietlyKeepingTheRowsAbove()
    {
        using var log = new LogCapture();
        // The second row has sixteen cells. Reading stops there without an exception, so row 3 is
        // lost although it is well formed.
        var table = Tables.Read<GoalShowConfig>("GoalShow", Show(1, "3", "", ""), Show(2, "3", "", "") + ",extra", Show(3, "3", "", ""));
        Assert.Equal([1], table.Rows.Select(r => r.Id));
        Assert.Contains(log.Messages, m => m.StartsWith("[Config] GoalShow列数与原配置不符", StringComparison.Ordinal));
    }

    [Fact]
    public void GoalShowThemeReads()
    {
        var table = Tables.Read<GoalShowThemeConfig>("GoalShowTheme", "2,Neon,4,shine,1|2");
        GoalShowTheme theme = table.GetRowData(2)!;
        Assert.Equal(("Neon", 4, "shine", "1|2"), (theme.Name, theme.Quality, theme.Word, theme.DefaultEdit));
        Assert.Equal(GoalShowThemeConfig.__col_count, table.ColCount);
    }
}

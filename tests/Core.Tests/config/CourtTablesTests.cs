/*
 * Checks how the court tables turn comma-separated rows into typed rows, using small tables
 * written inline. Tables.Read parses a title line and its rows and returns the table, while
 * Tables.ReadFailing returns the partly filled table together with the error. The tests then look
 * at file order, lookup by ID or area, list cells, and which empty cells are accepted.
 */
using IM;
using IM.Config;
using Core.Tests.math;

namespace Core.Tests.config;

public sealed class CourtTablesTests
{
    /// <summary>
    /// The leading % marks the title line. Spot has to supply its 13 cells in exactly this order.
    /// </summary>
    private const string DRAG_TITLES =
        "%ID,PointID,AreaID,CenterArea,DragArea,Player1x,Player1y,Postype,Startdraglength,Startdraglength2," +
        "Startdraglength3,Startdraglength4,HidePupurarea";

    /// <summary>
    /// Only the cells that the tests vary are parameters, and x is a string so that it can be left
    /// empty.
    /// </summary>
    private static string Spot(int id, int point, int ground, int posType, string x = "1.5") =>
        $"{id},{point},{ground},120,3,{x},-2.25,{posType},80,40,20,150:30,0";

    [Fact]
    public void InputDragRowsKeepFileOrderForTheResetPools()
    {
        var table = Tables.Read<InputDragConfig>("InputDrag", DRAG_TITLES,
            Spot(1, 5, 1, 1), Spot(2, 3, 1, 1), Spot(3, 7, 2, 1), Spot(4, 28, 1, 1), Spot(5, 9, 1, 1), Spot(6, 12, 1, 2));

        // The match's two-point pool: its ground's Postype 1 spots in file order, start spots 28 and 29 left out.
        var pool = table.Rows.Where(r => r.AreaID == 1 && r.Postype == 1 && r.PointID != 28 && r.PointID != 29).Select(r => r.PointID);
        // Row 3 is on ground 2, row 4 is start spot 28 and row 6 has Postype 2, which leaves rows
        // 1, 2 and 5. Their points 5, 3, 9 are unsorted, so any reordering by the table would
        // show.
        Assert.Equal([5, 3, 9], pool);

        InputDrag spot = table.GetRowData(1)!;
        Assert.Equal((120, 3, 80, 40, 20, "150:30", 0),
            (spot.CenterArea, spot.DragArea, spot.Startdraglength, spot.Startdraglength2, spot.Startdraglength3, spot.Startdraglength4, spot.HidePupurarea));
        Assert.Equal((Number.Parse("1.5"), Number.Parse("-2.25")), (spot.Player1x, spot.Player1y));
    }

    [Fact]
    public void InputDragPositionIsRequired()
    {
        // The second row has an empty Player1x, which fails the read. The count of 1 shows that
        // the row before it stays in the table.
        var (table, error) = Tables.ReadFailing<InputDragConfig>("InputDrag", DRAG_TITLES, Spot(1, 5, 1, 1), Spot(2, 6, 1, 1, x: ""));
        Assert.IsType<ConfigReadException>(error);
        Assert.Equal(1, table.GetRowCount());
    }

    private const string BAND_TITLES = "%ID,AreaID,Distance,Distancef,Aug,Augf,Shoot,SucSulo,FiledSulo,TipId";

    [Fact]
    public void InputDragAreaGroupsListTheirRowsInFileOrder()
    {
        // The IDs are out of order on purpose: area 1 must list 30, 20, 5 as in the file, where
        // sorting by ID would give 5, 20, 30.
        var table = Tables.Read<InputDragAreaConfig>("InputDragArea", BAND_TITLES,
            "30,1,0,50,1,0,45.5,3|4,7,1",
            "10,2,-10,20,0,1,80,5,6|8,2",
            "20,1,50,90,1,1,90,9,,1",
            "5,1,90,200,2,2,30,1|2|3,4,3");

        Assert.Equal([30, 20, 5], table.GetRowDataByAreaID(1)!.Select(r => r.ID));
        Assert.Equal([10], table.GetRowDataByAreaID(2)!.Select(r => r.ID));

        InputDragArea band = table.GetRowData(30)!;
        Assert.Equal([3, 4], band.SucSulo);
        Assert.Equal([7], band.FiledSulo);
        Assert.Equal((Number.Zero, new Number(50), Number.Parse("45.5")), (band.Distance, band.Distancef, band.Shoot));
        Assert.Equal((1, 0, 1), (band.Aug, band.Augf, band.TipId));
        // Row 20 has a wholly empty cell, which reads as an empty list. An empty piece beside a
        // separator is an error instead, as SolutionIdsDoNotSkipEmptyPieces shows.
        Assert.Empty(table.GetRowData(20)!.FiledSulo);
        Assert.Equal(new Number(-10), table.GetRowData(10)!.Distance);
    }

    [Fact]
    public void UnknownGroupIsNullWithoutAMessage()
    {
        var table = Tables.Read<InputDragAreaConfig>("InputDragArea", BAND_TITLES, "30,1,0,50,1,0,45,3,4,1");
        // Opened after the table is read, so only messages from the lookup can be caught.
        using var log = new LogCapture();
        Assert.Null(table.GetRowDataByAreaID(9));
        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData("3|")]
    [InlineData("|3")]
    [InlineData("3||4")]
    [InlineData("3|x")]
    public void SolutionIdsDoNotSkipEmptyPieces(string ids)
    {
        // The bad value lands in the SucSulo cell and all other cells are valid. "3|" splits into
        // "3" and an empty piece, and that piece fails the row, so the table stays empty.
        var (table, error) = Tables.ReadFailing<InputDragAreaConfig>("InputDragArea", BAND_TITLES, $"30,1,0,50,1,0,45,{ids},4,1");
        Assert.IsType<ConfigReadException>(error);
        Assert.Equal(0, table.GetRowCount());
    }

    [Fact]
    public void RimBoardRowsAndGroundSwitches()
    {
        var rim = Tables.Read<MatchRimBoardDataConfig>("MatchRimBoardData",
            "%Id,Name,Bufftype,Path,Cond,Prob,Award,Addscore,Libground",
            "0,low,0,basket^rim_,2,0:49,0,1,3",
            "1,high,2,basket^rim_,99,50:99,1:2:5,2,3");
        MatchRimBoardData high = rim.GetRowData(1)!;
        // Cells such as "50:99" and "1:2:5" come back as plain text; the table does not split
        // them.
        Assert.Equal((2, "basket^rim_", 99, "50:99", "1:2:5", 2, 3),
            (high.Bufftype, high.Path, high.Cond, high.Prob, high.Award, high.Addscore, high.Libground));

        string[] titles =
        [
            "Id", "Name", "Image", "Cost", "Time", "Rimboardtime", "Winexp", "Failedexp", "Winextra", "Failedextra", "MaxMatchTick",
            "MatchNpcTick", "NpcLibraryId", "WinLibraries", "LossLibraries", "Limittip", "Needrankscore", "WinVirtualItemid",
            "LossVirtualItemid", "PunchLimitCount", "WinIncScore", "LossDecScore", "MaxScore", "Cutshootcenterarea", "ScoreRewards",
            "FreeCount", "PrefectTipopen", "LongtimeTip", "CanRimBoardEvent", "RimboardTipOpen",
        ];
        // Matches the 30 titles one to one, and the last cell, RimboardTipOpen, is left empty.
        string[] cells =
        [
            "3", "Street", "img", "10", "180", "60", "5", "2", "1.5", "0.25", "5400", "900", "4", "1|2", "3", "tip", "100", "7", "8",
            "2:3", "12", "6", "21", "1", "a:1", "2", "1", "0", "1", "",
        ];
        var grounds = Tables.Read<MatchGroundDataConfig>("MatchGroundData", "%" + string.Join(",", titles), string.Join(",", cells));
        MatchGroundData ground = grounds.GetRowData(3)!;
        // The empty RimboardTipOpen cell reads as 0, unlike the empty Player1x, which fails its
        // row.
        Assert.Equal((1, 0, 1, 0), (ground.PrefectTipopen, ground.LongtimeTip, ground.CanRimBoardEvent, ground.RimboardTipOpen));
        // Both values are exact in binary, so they can be compared without a tolerance.
        Assert.Equal((1.5f, 0.25f), (ground.Winextra, ground.Failedextra));
        Assert.Equal(("Street", 180, 5400, "1|2", "2:3", 21), (ground.Name, ground.Time, ground.MaxMatchTick, ground.WinLibraries, ground.PunchLimitCount, ground.MaxScore));
    }
}

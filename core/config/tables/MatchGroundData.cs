/*
 * Holds the per-ground settings of a match, loaded from the MatchGroundData table.
 * MatchGroundDataConfig gives the base reader only the table name; ReadRow fills one
 * MatchGroundData by asking for cells by column name and returns the row's id. The row type does
 * no work of its own: it exposes the stored values through get-only properties, with compound
 * cells left as text for whoever uses them.
 */
namespace IM.Config;

/// <summary>A ground (court kind) with its match switches; each switch is on when its cell holds 1.</summary>
public sealed class MatchGroundData
{
    /// <summary>
    /// The fields are internal so that ReadRow, in another class of the same assembly, can fill
    /// them, while code outside the assembly sees only the get-only properties.
    /// </summary>
    internal int __Id;
    internal string __Name = string.Empty;
    internal string __Image = string.Empty;
    internal int __Cost;
    internal int __Time;
    internal int __Rimboardtime;
    internal int __Winexp;
    internal int __Failedexp;
    /// <summary>
    /// The two extras are binary floats, unlike the fractional cells of InputDrag, which are held
    /// as Number. A decimal such as 0.1 is therefore stored only approximately, which matters if
    /// the value is compared for equality.
    /// </summary>
    internal float __Winextra;
    internal float __Failedextra;
    internal int __MaxMatchTick;
    internal int __MatchNpcTick;
    internal int __NpcLibraryId;
    /// <summary>
    /// Stored as the cell's text without splitting or conversion, so ReadRow does not check its
    /// layout and a consumer that needs the parts has to parse them.
    /// </summary>
    internal string __WinLibraries = string.Empty;
    internal string __LossLibraries = string.Empty;
    internal string __Limittip = string.Empty;
    internal string __Needrankscore = string.Empty;
    internal int __WinVirtualItemid;
    internal int __LossVirtualItemid;
    internal string __PunchLimitCount = string.Empty;
    internal int __WinIncScore;
    internal int __LossDecScore;
    internal int __MaxScore;
    internal int __Cutshootcenterarea;
    internal string __ScoreRewards = string.Empty;
    internal int __FreeCount;
    internal int __PrefectTipopen;
    internal int __LongtimeTip;
    internal int __CanRimBoardEvent;
    internal int __RimboardTipOpen;

    /// <summary>
    /// InputDrag.AreaID and MatchRimBoardData.Libground refer to a ground by this id, so
    /// renumbering a ground means changing those rows as well.
    /// </summary>
    public int Id => __Id;
    public string Name => __Name;
    public string Image => __Image;
    public int Cost => __Cost;
    public int Time => __Time;
    public int Rimboardtime => __Rimboardtime;
    public int Winexp => __Winexp;
    public int Failedexp => __Failedexp;
    public float Winextra => __Winextra;
    public float Failedextra => __Failedextra;
    public int MaxMatchTick => __MaxMatchTick;
    public int MatchNpcTick => __MatchNpcTick;
    public int NpcLibraryId => __NpcLibraryId;
    public string WinLibraries => __WinLibraries;
    public string LossLibraries => __LossLibraries;
    public string Limittip => __Limittip;
    public string Needrankscore => __Needrankscore;
    public int WinVirtualItemid => __WinVirtualItemid;
    public int LossVirtualItemid => __LossVirtualItemid;
    public string PunchLimitCount => __PunchLimitCount;
    public int WinIncScore => __WinIncScore;
    public int LossDecScore => __LossDecScore;
    public int MaxScore => __MaxScore;
    public int Cutshootcenterarea => __Cutshootcenterarea;
    public string ScoreRewards => __ScoreRewards;
    public int FreeCount => __FreeCount;
    /// <summary>
    /// Switch values stay plain integers and are not normalised on reading: a cell of 2 arrives as
    /// 2, which is not on. Compare with 1 rather than testing for nonzero.
    /// </summary>
    public int PrefectTipopen => __PrefectTipopen;
    public int LongtimeTip => __LongtimeTip;
    public int CanRimBoardEvent => __CanRimBoardEvent;
    public int RimboardTipOpen => __RimboardTipOpen;
}

public sealed class MatchGroundDataConfig : TitledDataConfig<MatchGroundData>
{
    public const string __config_file_name = "MatchGroundData";

    public MatchGroundDataConfig() : base(__config_file_name) { }

    /// <summary>
    /// Pairs each column name with its field by hand. Many columns share the type int, so swapping
    /// two names still compiles and silently exchanges the values; check name and field together
    /// when editing.
    /// </summary>
    protected override int ReadRow(MatchGroundData row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Name = cells.Text("Name");
        row.__Image = cells.Text("Image");
        row.__Cost = cells.Int("Cost");
        row.__Time = cells.Int("Time");
        row.__Rimboardtime = cells.Int("Rimboardtime");
        row.__Winexp = cells.Int("Winexp");
        row.__Failedexp = cells.Int("Failedexp");
        row.__Winextra = cells.Float("Winextra");
        row.__Failedextra = cells.Float("Failedextra");
        row.__MaxMatchTick = cells.Int("MaxMatchTick");
        row.__MatchNpcTick = cells.Int("MatchNpcTick");
        row.__NpcLibraryId = cells.Int("NpcLibraryId");
        row.__WinLibraries = cells.Text("WinLibraries");
        row.__LossLibraries = cells.Text("LossLibraries");
        row.__Limittip = cells.Text("Limittip");
        row.__Needrankscore = cells.Text("Needrankscore");
        row.__WinVirtualItemid = cells.Int("WinVirtualItemid");
        row.__LossVirtualItemid = cells.Int("LossVirtualItemid");
        row.__PunchLimitCount = cells.Text("PunchLimitCount");
        row.__WinIncScore = cells.Int("WinIncScore");
        row.__LossDecScore = cells.Int("LossDecScore");
        row.__MaxScore = cells.Int("MaxScore");
        row.__Cutshootcenterarea = cells.Int("Cutshootcenterarea");
        row.__ScoreRewards = cells.Text("ScoreRewards");
        row.__FreeCount = cells.Int("FreeCount");
        row.__PrefectTipopen = cells.Int("PrefectTipopen");
        row.__LongtimeTip = cells.Int("LongtimeTip");
        row.__CanRimBoardEvent = cells.Int("CanRimBoardEvent");
        row.__RimboardTipOpen = cells.Int("RimboardTipOpen");
        // The id goes back to the base class as the result for this row, in addition to being
        // stored in it.
        return row.__Id;
    }
}

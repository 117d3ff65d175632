namespace IM.Config;

/// <summary>
/// A rim-and-board period row. Ids run from 0 without gaps: the match looks up every key in that range.
/// </summary>
public sealed class MatchRimBoardData
{
    internal int __Id;
    internal string __Name = string.Empty;
    internal int __Bufftype;
    internal string __Path = string.Empty;
    internal int __Cond;
    internal string __Prob = string.Empty;
    internal string __Award = string.Empty;
    internal int __Addscore;
    internal int __Libground;

    public int Id => __Id;
    public string Name => __Name;
    /// <summary>Lowest absolute score difference (included) for which the row applies.</summary>
    public int Bufftype => __Bufftype;
    /// <summary>Bundle name and sprite-name prefix joined by "^".</summary>
    public string Path => __Path;
    /// <summary>Highest absolute score difference (excluded).</summary>
    public int Cond => __Cond;
    /// <summary>
    /// Low and high bound (both included) of the 0-99 draw that chooses the row, joined by ":"; converted where it is
    /// used.
    /// </summary>
    public string Prob => __Prob;
    /// <summary>"0" for no award.</summary>
    public string Award => __Award;
    /// <summary>Extra points for a goal scored during the period.</summary>
    public int Addscore => __Addscore;
    /// <summary>The ground the row belongs to.</summary>
    public int Libground => __Libground;
}

public sealed class MatchRimBoardDataConfig : TitledDataConfig<MatchRimBoardData>
{
    public const string __config_file_name = "MatchRimBoardData";

    public MatchRimBoardDataConfig() : base(__config_file_name) { }

    protected override int ReadRow(MatchRimBoardData row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Name = cells.Text("Name");
        row.__Bufftype = cells.Int("Bufftype");
        row.__Path = cells.Text("Path");
        row.__Cond = cells.Int("Cond");
        row.__Prob = cells.Text("Prob");
        row.__Award = cells.Text("Award");
        row.__Addscore = cells.Int("Addscore");
        row.__Libground = cells.Int("Libground");
        return row.__Id;
    }
}

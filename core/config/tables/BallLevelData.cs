/*
 * Reads ball level rows: ReadRow fills the internal fields from cells picked by column name and
 * returns the Id to the base class, and the public getters expose the result read-only.
 */
namespace IM.Config;

/// <summary>A ball level; loaded so that the file reads, not used by the match.</summary>
public sealed class BallLevelData
{
    internal int __Id;
    internal int __NeedScrap;
    internal int __CurrencyType;
    internal int __CurrencyCount;
    /// <summary>
    /// Both property texts stay raw strings; no format is checked while the row is read.
    /// </summary>
    internal string __Property = string.Empty;
    internal string __PropertyExtra = string.Empty;

    public int Id => __Id;
    public int NeedScrap => __NeedScrap;
    public int CurrencyType => __CurrencyType;
    public int CurrencyCount => __CurrencyCount;
    public string Property => __Property;
    public string PropertyExtra => __PropertyExtra;
}

public sealed class BallLevelDataConfig : TitledDataConfig<BallLevelData>
{
    public const string __config_file_name = "BallLevelData";

    public BallLevelDataConfig() : base(__config_file_name) { }

    protected override int ReadRow(BallLevelData row, CellReader cells)
    {
        // The names passed to cells must match the table's column titles, not the field names.
        row.__Id = cells.Int("Id");
        row.__NeedScrap = cells.Int("NeedScrap");
        row.__CurrencyType = cells.Int("CurrencyType");
        row.__CurrencyCount = cells.Int("CurrencyCount");
        row.__Property = cells.Text("Property");
        row.__PropertyExtra = cells.Text("PropertyExtra");
        return row.__Id;
    }
}

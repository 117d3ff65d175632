/*
 * Reads rows of the "TalentLevelData" table: the config class passes the file name to its base,
 * and its ReadRow override fills a row's fields from cells looked up by column name and returns
 * the row's id.
 */
namespace IM.Config;

/// <summary>A talent level; the match holds the table without reading its rows.</summary>
public sealed class TalentLevelData
{
    /// <summary>
    /// The fields are internal so that ReadRow can fill them, while the public properties below
    /// give other assemblies a read-only view.
    /// </summary>
    internal int __Id;
    internal int __Type;
    internal int __Level;
    internal string __Currency = string.Empty;
    internal int __RankScore;
    internal Number __Odds;
    internal Number __Ratio;

    public int Id => __Id;
    public int Type => __Type;
    public int Level => __Level;
    public string Currency => __Currency;
    public int RankScore => __RankScore;
    public Number Odds => __Odds;
    public Number Ratio => __Ratio;
}

public sealed class TalentLevelDataConfig : TitledDataConfig<TalentLevelData>
{
    public const string __config_file_name = "TalentLevelData";

    public TalentLevelDataConfig() : base(__config_file_name) { }

    protected override int ReadRow(TalentLevelData row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Type = cells.Int("Type");
        row.__Level = cells.Int("Level");
        row.__Currency = cells.Text("Currency");
        row.__RankScore = cells.Int("RankScore");
        row.__Odds = cells.NumberRequired("Odds");
        row.__Ratio = cells.NumberRequired("Ratio");
        return row.__Id;
    }
}

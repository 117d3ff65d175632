/*
 * Reads the default goal show table into rows; MatchShowView loads every row's show once per
 * player id, and NamedAssets lists the same references, dropping rows that yield none.
 */
using IM;
using IM.Config;

namespace Client.Fx;

public sealed class DefaultGoalShow
{
    public int Id { get; set; }

    /// <summary>
    /// Split at ':' into bundle and asset: "a:b" loads b from a, while any other number of parts
    /// loads no show.
    /// </summary>
    public string Res { get; set; } = string.Empty;

    public Number Duration { get; set; }

    public int Gender { get; set; }
}

/// <summary>The default goal shows, from the four-column file "DefaultGoalShow", keyed by id.</summary>
public sealed class DefaultGoalShowConfig : FixedDataConfig<DefaultGoalShow>, INamesAssets
{
    public const string __config_file_name = "DefaultGoalShow";

    /// <summary>
    /// ReadRow asks for its cells by these names, so rename a column in both places.
    /// </summary>
    public DefaultGoalShowConfig() : base(__config_file_name, ["Id", "Res", "Duration", "Gender"]) { }

    /// <summary>The shows' timelines ("bundle:asset").</summary>
    public IEnumerable<NamedAsset> NamedAssets =>
        Rows.Select(row => NamedAsset.Split(row.Res, ':', "table " + __config_file_name + " row " + row.Id)).OfType<NamedAsset>();

    protected override int ReadRow(DefaultGoalShow row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Res = cells.Text("Res");
        row.Duration = cells.Number("Duration");
        row.Gender = cells.Int("Gender");
        return row.Id;
    }
}

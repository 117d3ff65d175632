/*
 * Holds the table of match tips. ReadRow fills a MatchTip from the row's named cells and returns
 * its Id, by which the table is keyed.
 */
using IM;
using IM.Config;
using RaceType = Net.Message.RaceType;

namespace Client.UI;

public sealed class MatchTip
{
    public int Id { get; set; }
    public string Message { get; set; } = string.Empty;
    public int Type { get; set; }
    /// <summary>
    /// An event whose Type is null puts the tip among those checked on updates.
    /// </summary>
    public ParametricEvent Event { get; set; }
    public List<Condition> Conditions { get; set; } = [];
    /// <summary>
    /// An empty list blocks nothing; one whose conditions hold suppresses the tip.
    /// </summary>
    public List<Condition> DisableConditions { get; set; } = [];
    /// <summary>
    /// A random draw must fall below this for the tip to show.
    /// </summary>
    public float Probability { get; set; }
    /// <summary>
    /// Empty admits every race type.
    /// </summary>
    public List<RaceType> RaceTypes { get; set; } = [];
}

/// <summary>The match tips, from the titled file "MatchTip", keyed by Id.</summary>
public sealed class MatchTipConfig : TitledDataConfig<MatchTip>
{
    public const string __config_file_name = "MatchTip";

    public MatchTipConfig() : base(__config_file_name) { }

    protected override int ReadRow(MatchTip row, CellReader cells)
    {
        row.Id = cells.Int("Id");
        row.Message = cells.Text("Message");
        row.Type = cells.Int("Type");
        row.Event = ParametricEvent.Parse(cells.Text("Event"));
        row.Conditions = cells.List("Conditions", Condition.Parse);
        row.DisableConditions = cells.List("DisableConditions", Condition.Parse);
        row.Probability = cells.Float("Probability");
        row.RaceTypes = cells.List("RaceTypes", TextTable.ParseEnum<RaceType>);
        return row.Id;
    }
}

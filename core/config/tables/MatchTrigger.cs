/*
 * Holds the rules that turn match events into buffs, loaded from the MatchTrigger table.
 * MatchTriggerConfig declares the columns, and ReadRow converts the structured cells through the
 * parsers of EventTrigger, TargetSelector and TargetCondition, so a loaded row carries typed
 * objects instead of text. Nothing is fired here; the row only describes when a rule applies and
 * whom it affects.
 */
namespace IM.Config;

/// <summary>An event-driven rule that grants buffs to the players it targets.</summary>
public sealed class MatchTrigger
{
    internal int __ID;
    internal string __Name = string.Empty;
    internal EventTrigger __Event;
    /// <summary>
    /// The empty selector keeps the property non-null until ReadRow replaces it with the parsed
    /// one; each row gets its own instance.
    /// </summary>
    internal TargetSelector __Source = new();
    internal List<TargetCondition> __Conditions = new();
    internal TargetSelector __Target = new();
    internal Number __Probability;
    internal Number __CD;
    internal List<int> __AddBuffs = new();
    internal int __AdditionalParam;

    public int ID => __ID;
    public string Name => __Name;
    public EventTrigger Event => __Event;
    /// <summary>Whose events may fire the trigger.</summary>
    public TargetSelector Source => __Source;
    public IReadOnlyList<TargetCondition> Conditions => __Conditions;
    /// <summary>The players that receive the buffs.</summary>
    public TargetSelector Target => __Target;
    public Number Probability => __Probability;
    /// <summary>Cooldown in seconds after firing.</summary>
    public Number CD => __CD;
    public IReadOnlyList<int> AddBuffs => __AddBuffs;
    /// <summary>1: also switches the targets' shot-timing meter on; 2: also announces that dunks are enabled.</summary>
    public int AdditionalParam => __AdditionalParam;
}

public sealed class MatchTriggerConfig : FixedDataConfig<MatchTrigger>
{
    public const string __config_file_name = "MatchTrigger";
    public const int __col_count = 10;

    /// <summary>
    /// Must agree with the names used in ReadRow and with __col_count, here ten entries.
    /// </summary>
    private static readonly string[] COLUMNS =
        ["ID", "Name", "Event", "Source", "Conditions", "Target", "Probability", "CD", "AddBuffs", "AdditionalParam"];

    public MatchTriggerConfig() : base(__config_file_name, COLUMNS) { }

    protected override int ReadRow(MatchTrigger row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__Name = cells.Text("Name");
        row.__Event = cells.Parse("Event", EventTrigger.Parse);
        // Source and Target go through the same parser, so both cells follow one syntax although
        // they answer different questions.
        row.__Source = cells.Parse("Source", TargetSelector.Parse);
        // The parser is applied per list element, not to the whole cell.
        row.__Conditions = cells.List("Conditions", TargetCondition.Parse);
        row.__Target = cells.Parse("Target", TargetSelector.Parse);
        row.__Probability = cells.Number("Probability");
        row.__CD = cells.Number("CD");
        row.__AddBuffs = cells.IntList("AddBuffs");
        row.__AdditionalParam = cells.Int("AdditionalParam");
        return row.__ID;
    }
}

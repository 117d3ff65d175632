namespace IM.Config;

/// <summary>A skill the skill system can select.</summary>
public sealed class SkillData
{
    internal int __ID;
    internal string __Name = string.Empty;
    internal SkillType __Type;
    internal List<int> __SkillOverrides = new();
    internal int __Priority;
    internal Number __Weight;
    internal List<PlayerStateType> __PlayerStates = new();
    internal List<Court.Area> __Areas = new();
    internal OrderedDictionary<SkillParamType, Number> __Parameters = new();
    internal SkillConditions __Conditions = new();
    internal StaminaCost __StaminaCost;
    internal OrderedDictionary<int, Number> __Attributes = new();
    internal Command __PreCommand;
    internal List<SkillInput> __Inputs = new();
    internal List<Number> __Interruptions = new();
    internal List<NameHash> __Triggers = new();
    internal ClipOverrides __ClipOverrides = new();
    internal List<int> __EffectsSelf = new();
    internal List<int> __EffectsOuter = new();
    internal OrderedDictionary<int, int> __ShowScore = new();

    public int ID => __ID;
    public string Name => __Name;
    /// <summary>Every player starts with all Basic skills, in file order.</summary>
    public SkillType Type => __Type;
    /// <summary>Skill ids this skill removes from the player's skill set.</summary>
    public IReadOnlyList<int> SkillOverrides => __SkillOverrides;
    public int Priority => __Priority;
    public Number Weight => __Weight;
    /// <summary>The skill's player states in order; entry 0 is its main state.</summary>
    public IReadOnlyList<PlayerStateType> PlayerStates => __PlayerStates;
    /// <summary>Court areas the skill may be cast in; empty allows every area.</summary>
    public IReadOnlyList<Court.Area> Areas => __Areas;
    public OrderedDictionary<SkillParamType, Number> Parameters => __Parameters;
    /// <summary>Group i belongs to player state i.</summary>
    public SkillConditions Conditions => __Conditions;
    public StaminaCost StaminaCost => __StaminaCost;
    /// <summary>Attribute bonuses by attribute id while the skill runs.</summary>
    public IReadOnlyDictionary<int, Number> Attributes => __Attributes;
    /// <summary>The command this skill follows up; None for none.</summary>
    public Command PreCommand => __PreCommand;
    public IReadOnlyList<SkillInput> Inputs => __Inputs;
    public IReadOnlyList<Number> Interruptions => __Interruptions;
    /// <summary>Animator triggers set at the cast; the first is the skill's own.</summary>
    public IReadOnlyList<NameHash> Triggers => __Triggers;
    public ClipOverrides ClipOverrides => __ClipOverrides;
    public IReadOnlyList<int> EffectsSelf => __EffectsSelf;
    public IReadOnlyList<int> EffectsOuter => __EffectsOuter;
    /// <summary>Key 1: recorded at an offence player's cast; key 2: when the result changes for an offence player.</summary>
    public IReadOnlyDictionary<int, int> ShowScore => __ShowScore;
}

public sealed class SkillDataConfig : TitledDataConfig<SkillData>
{
    public const string __config_file_name = "SkillData";

    public SkillDataConfig() : base(__config_file_name) { }

    protected override int ReadRow(SkillData row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__Name = cells.Text("Name");
        row.__Type = cells.Enum<SkillType>("Type");
        row.__SkillOverrides = cells.IntList("SkillOverrides");
        row.__Priority = cells.Int("Priority");
        row.__Weight = cells.NumberRequired("Weight");
        row.__PlayerStates = cells.List("PlayerStates", TextTable.ParseEnum<PlayerStateType>);
        row.__Areas = cells.List("Areas", TextTable.ParseEnum<Court.Area>);
        row.__Parameters = cells.Map("Parameters", TextTable.ParseEnum<SkillParamType>, Number.Parse);
        row.__Conditions = cells.Parse("Conditions", SkillConditions.Parse);
        row.__StaminaCost = cells.Parse("StaminaCost", StaminaCost.Parse);
        row.__Attributes = cells.Map("Attributes", AttrEx.ParseId, Number.Parse);
        row.__PreCommand = cells.Enum<Command>("PreCommand");
        row.__Inputs = cells.List("Inputs", SkillInput.Parse);
        row.__Interruptions = cells.NumberList("Interruptions");
        row.__Triggers = cells.List("Triggers", NameHash.Parse);
        row.__ClipOverrides = cells.Parse("ClipOverrides", ClipOverrides.Parse);
        row.__EffectsSelf = cells.IntList("EffectsSelf");
        row.__EffectsOuter = cells.IntList("EffectsOuter");
        row.__ShowScore = cells.Map("ShowScore", TextTable.ParseInt, TextTable.ParseInt);
        return row.__ID;
    }

    private readonly OrderedDictionary<SkillType, List<SkillData>> __KeyType = new();

    /// <summary>The rows of one type in file order; null when there are none.</summary>
    public IReadOnlyList<SkillData>? GetRowDataByType(SkillType type) => __KeyType.TryGetValue(type, out var rows) ? rows : null;

    protected override void OnRowsRead()
    {
        __KeyType.Clear();
        foreach (SkillData row in Rows)
        {
            if (!__KeyType.TryGetValue(row.__Type, out var rows))
            {
                rows = [];
                __KeyType.Add(row.__Type, rows);
            }
            rows.Add(row);
        }
    }
}

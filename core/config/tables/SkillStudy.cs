/*
 * Holds learnable skills, loaded from the SkillStudy table, and links each to what it grants.
 * SkillStudyConfig declares the columns; ReadRow fills one SkillStudy and returns its id. The
 * grants are stored only as ids: active ones point into SkillData and passive ones into
 * MatchTrigger, so applying a learned skill takes a further lookup in those tables.
 */
namespace IM.Config;

/// <summary>A learnable skill: the skills and passive triggers that learning it grants.</summary>
public sealed class SkillStudy
{
    internal int __Id;
    internal string __Name = string.Empty;
    internal int __Type;
    internal int __FilterType;
    internal string __Icon = string.Empty;
    internal string __Desc = string.Empty;
    internal string __UseDesc = string.Empty;
    internal string __Video = string.Empty;
    /// <summary>
    /// Active and passive ids belong to different tables, so the same number in both lists names
    /// two unrelated rows; keep the lists apart.
    /// </summary>
    internal List<int> __ActiveSkills = new();
    internal List<int> __PassiveSkills = new();
    internal string __StudyLimit = string.Empty;
    internal List<int> __PracticeBaseSkills = new();
    internal string __PracticeAi = string.Empty;
    internal List<int> __PracticeNpcHome = new();
    internal List<int> __PracticeNpcAway = new();
    internal string __Localize = string.Empty;

    public int Id => __Id;
    public string Name => __Name;
    public int Type => __Type;
    public int FilterType => __FilterType;
    public string Icon => __Icon;
    public string Desc => __Desc;
    public string UseDesc => __UseDesc;
    public string Video => __Video;
    /// <summary><see cref="SkillData"/> ids added to the player's skill set.</summary>
    public IReadOnlyList<int> ActiveSkills => __ActiveSkills;
    /// <summary>Match trigger ids given to the player.</summary>
    public IReadOnlyList<int> PassiveSkills => __PassiveSkills;
    public string StudyLimit => __StudyLimit;
    public IReadOnlyList<int> PracticeBaseSkills => __PracticeBaseSkills;
    public string PracticeAi => __PracticeAi;
    public IReadOnlyList<int> PracticeNpcHome => __PracticeNpcHome;
    public IReadOnlyList<int> PracticeNpcAway => __PracticeNpcAway;
    public string Localize => __Localize;
}

public sealed class SkillStudyConfig : FixedDataConfig<SkillStudy>
{
    public const string __config_file_name = "SkillStudy";
    public const int __col_count = 16;

    /// <summary>
    /// Sixteen names, equal to __col_count. A new column needs an entry here, a raised count, a
    /// field with its property, and a line in ReadRow using the identical spelling.
    /// </summary>
    private static readonly string[] COLUMNS =
    [
        "Id", "Name", "Type", "FilterType", "Icon", "Desc", "UseDesc", "Video", "ActiveSkills", "PassiveSkills",
        "StudyLimit", "PracticeBaseSkills", "PracticeAi", "PracticeNpcHome", "PracticeNpcAway", "Localize",
    ];

    public SkillStudyConfig() : base(__config_file_name, COLUMNS) { }

    protected override int ReadRow(SkillStudy row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Name = cells.Text("Name");
        row.__Type = cells.Int("Type");
        row.__FilterType = cells.Int("FilterType");
        row.__Icon = cells.Text("Icon");
        row.__Desc = cells.Text("Desc");
        row.__UseDesc = cells.Text("UseDesc");
        row.__Video = cells.Text("Video");
        // Only the cell is converted here; whether the ids exist in their tables is not checked,
        // so a mistyped id passes this step.
        row.__ActiveSkills = cells.IntList("ActiveSkills");
        row.__PassiveSkills = cells.IntList("PassiveSkills");
        // Kept as text, in contrast to the id lists around it; so is PracticeAi.
        row.__StudyLimit = cells.Text("StudyLimit");
        row.__PracticeBaseSkills = cells.IntList("PracticeBaseSkills");
        row.__PracticeAi = cells.Text("PracticeAi");
        // Home and away lists are read separately and may differ in length, as nothing here ties
        // them together.
        row.__PracticeNpcHome = cells.IntList("PracticeNpcHome");
        row.__PracticeNpcAway = cells.IntList("PracticeNpcAway");
        row.__Localize = cells.Text("Localize");
        return row.__Id;
    }
}

/*
 * Holds goal show themes loaded from the GoalShowTheme table. GoalShowThemeConfig hands its column
 * names to the base reader; ReadRow then copies one row's cells into a GoalShowTheme and returns
 * its id, after which callers read the get-only properties.
 */
namespace IM.Config;

/// <summary>A goal show theme; no configuration group registers this table.</summary>
public sealed class GoalShowTheme
{
    internal int __Id;
    internal string __Name = string.Empty;
    internal int __Quality;
    internal string __Word = string.Empty;
    internal string __DefaultEdit = string.Empty;

    public int Id => __Id;
    public string Name => __Name;
    public int Quality => __Quality;
    public string Word => __Word;
    public string DefaultEdit => __DefaultEdit;
}

public sealed class GoalShowThemeConfig : FixedDataConfig<GoalShowTheme>
{
    public const string __config_file_name = "GoalShowTheme";
    public const int __col_count = 5;

    /// <summary>
    /// These names have to match the strings ReadRow asks for. __col_count is a separate constant,
    /// so changing the columns means updating all three.
    /// </summary>
    private static readonly string[] COLUMNS =
    [
        "Id", "Name", "Quality", "Word", "DefaultEdit",
    ];

    public GoalShowThemeConfig() : base(__config_file_name, COLUMNS) { }

    protected override int ReadRow(GoalShowTheme row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Name = cells.Text("Name");
        row.__Quality = cells.Int("Quality");
        row.__Word = cells.Text("Word");
        row.__DefaultEdit = cells.Text("DefaultEdit");
        return row.__Id;
    }
}

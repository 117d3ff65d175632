namespace IM.Config;

/// <summary>A body type and the clip replacements it applies after the current skill's.</summary>
public sealed class Body
{
    internal int __Id;
    internal string __Model = string.Empty;
    internal ClipOverrides __ClipOverrides = new();

    public int Id => __Id;
    public string Model => __Model;
    /// <summary>Parsed after the animation data, whose names it must resolve.</summary>
    public ClipOverrides ClipOverrides => __ClipOverrides;
}

public sealed class BodyConfig : FixedDataConfig<Body>
{
    public const string __config_file_name = "Body";
    public const int __col_count = 3;

    private static readonly string[] COLUMNS =
    [
        "Id", "Model", "ClipOverrides",
    ];

    public BodyConfig() : base(__config_file_name, COLUMNS) { }

    protected override int ReadRow(Body row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Model = cells.Text("Model");
        row.__ClipOverrides = cells.Parse("ClipOverrides", ClipOverrides.Parse);
        return row.__Id;
    }
}

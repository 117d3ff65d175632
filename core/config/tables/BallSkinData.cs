namespace IM.Config;

/// <summary>A ball skin; a player without a skin is given skin 1.</summary>
public sealed class BallSkinData
{
    internal int __Id;
    internal int __UnlockCondition;
    internal string __UnlockNeed = string.Empty;
    internal string __Name = string.Empty;
    internal string __SkinPath = string.Empty;
    internal string __Model = string.Empty;
    internal string __Des = string.Empty;

    public int Id => __Id;
    public int UnlockCondition => __UnlockCondition;
    public string UnlockNeed => __UnlockNeed;
    public string Name => __Name;
    public string SkinPath => __SkinPath;
    /// <summary>Asset reference of the ball's material: bundle and asset name joined by "^".</summary>
    public string Model => __Model;
    public string Des => __Des;
}

public sealed class BallSkinDataConfig : TitledDataConfig<BallSkinData>, INamesAssets
{
    public const string __config_file_name = "BallSkinData";

    public BallSkinDataConfig() : base(__config_file_name) { }

    /// <summary>The skins' HUD images and ball materials ("bundle^asset").</summary>
    public IEnumerable<NamedAsset> NamedAssets => Rows.SelectMany(row => (NamedAsset?[])
        [NamedAsset.Split(row.SkinPath, '^', "table " + __config_file_name + " row " + row.Id), NamedAsset.Split(row.Model, '^', "table " + __config_file_name + " row " + row.Id)])
        .OfType<NamedAsset>();

    protected override int ReadRow(BallSkinData row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__UnlockCondition = cells.Int("UnlockCondition");
        row.__UnlockNeed = cells.Text("UnlockNeed");
        row.__Name = cells.Text("Name");
        row.__SkinPath = cells.Text("SkinPath");
        row.__Model = cells.Text("Model");
        row.__Des = cells.Text("Des");
        return row.__Id;
    }
}

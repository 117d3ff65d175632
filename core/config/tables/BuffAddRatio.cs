namespace IM.Config;

/// <summary>How a raw bonus value of a player's set-up record becomes a match value: (value / AttrNeedNum) x AttrIncrease.</summary>
public sealed class BuffAddRatio
{
    internal int __ID;
    internal string __Name = string.Empty;
    internal Number __Ratio;
    internal int __AttrNeedNum;
    internal int __AttrIncrease;

    public int ID => __ID;
    public string Name => __Name;
    public Number Ratio => __Ratio;
    /// <summary>Divisor of the raw value; 0 turns every value into 0.</summary>
    public int AttrNeedNum => __AttrNeedNum;
    public int AttrIncrease => __AttrIncrease;

    /// <summary>Integer division truncating toward zero, 0 for a zero divisor, then the multiplier.</summary>
    public int Scale(int value) => __AttrNeedNum switch
    {
        0 => 0,
        // Division by -1 would trap on the smallest integer.
        -1 => unchecked(-value * __AttrIncrease),
        _ => unchecked(value / __AttrNeedNum * __AttrIncrease),
    };
}

public sealed class BuffAddRatioConfig : TitledDataConfig<BuffAddRatio>
{
    public const string __config_file_name = "BuffAddRatio";

    public BuffAddRatioConfig() : base(__config_file_name) { }

    protected override int ReadRow(BuffAddRatio row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__Name = cells.Text("Name");
        row.__Ratio = cells.NumberRequired("Ratio");
        row.__AttrNeedNum = cells.Int("AttrNeedNum");
        row.__AttrIncrease = cells.Int("AttrIncrease");
        return row.__ID;
    }
}

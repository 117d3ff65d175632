namespace IM.Config;

/// <summary>
/// A drag band: the vertical offsets [Distance, Distancef) of one horizontal section, with its base chance and shot
/// solutions.
/// </summary>
public sealed class InputDragArea
{
    internal int __ID;
    internal int __AreaID;
    internal Number __Distance;
    internal Number __Distancef;
    internal int __Aug;
    internal int __Augf;
    internal Number __Shoot;
    internal int[] __SucSulo = [];
    internal int[] __FiledSulo = [];
    internal int __TipId;

    public int ID => __ID;
    public int AreaID => __AreaID;
    public Number Distance => __Distance;
    public Number Distancef => __Distancef;
    /// <summary>Horizontal section: 0 below -50, 1 from -50 to 50, 2 from 51.</summary>
    public int Aug => __Aug;
    /// <summary>1: perfect (centre) band; 2: rim-and-board band; 0: ordinary row.</summary>
    public int Augf => __Augf;
    /// <summary>Base success chance in percent.</summary>
    public Number Shoot => __Shoot;
    /// <summary>Shot-solution ids for a made shot.</summary>
    public IReadOnlyList<int> SucSulo => __SucSulo;
    /// <summary>Shot-solution ids for a missed shot.</summary>
    public IReadOnlyList<int> FiledSulo => __FiledSulo;
    /// <summary>Tip shown for a shot through this row; 1 is no tip.</summary>
    public int TipId => __TipId;
}

public sealed class InputDragAreaConfig : TitledDataConfig<InputDragArea>
{
    public const string __config_file_name = "InputDragArea";

    public InputDragAreaConfig() : base(__config_file_name) { }

    protected override int ReadRow(InputDragArea row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__AreaID = cells.Int("AreaID");
        row.__Distance = cells.NumberRequired("Distance");
        row.__Distancef = cells.NumberRequired("Distancef");
        row.__Aug = cells.Int("Aug");
        row.__Augf = cells.Int("Augf");
        row.__Shoot = cells.NumberRequired("Shoot");
        row.__SucSulo = cells.Parse("SucSulo", TableCells.IdArray);
        row.__FiledSulo = cells.Parse("FiledSulo", TableCells.IdArray);
        row.__TipId = cells.Int("TipId");
        return row.__ID;
    }

    private readonly OrderedDictionary<int, List<InputDragArea>> __KeyAreaID = new();

    /// <summary>
    /// The rows of one group in file order, which is the order the shooting rules scan them in; null when there are
    /// none.
    /// </summary>
    public IReadOnlyList<InputDragArea>? GetRowDataByAreaID(int key) => __KeyAreaID.TryGetValue(key, out var rows) ? rows : null;

    protected override void OnRowsRead()
    {
        __KeyAreaID.Clear();
        foreach (InputDragArea row in Rows)
        {
            if (!__KeyAreaID.TryGetValue(row.__AreaID, out var rows))
            {
                rows = [];
                __KeyAreaID.Add(row.__AreaID, rows);
            }
            rows.Add(row);
        }
    }
}

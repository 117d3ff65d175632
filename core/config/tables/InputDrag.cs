namespace IM.Config;

/// <summary>
/// A shooting spot of a ground. A ground's rows are walked in file order into the match's reset pools, which the match
/// draws from, so that order is part of the match.
/// </summary>
public sealed class InputDrag
{
    internal int __ID;
    internal int __PointID;
    internal int __AreaID;
    internal int __CenterArea;
    internal int __DragArea;
    internal Number __Player1x;
    internal Number __Player1y;
    internal int __Postype;
    internal int __Startdraglength;
    internal int __Startdraglength2;
    internal int __Startdraglength3;
    internal string __Startdraglength4 = string.Empty;
    internal int __HidePupurarea;

    public int ID => __ID;
    /// <summary>The spot's number within its ground: the shot-solution sector index of its own position.</summary>
    public int PointID => __PointID;
    /// <summary>The ground the spot belongs to.</summary>
    public int AreaID => __AreaID;
    public int CenterArea => __CenterArea;
    /// <summary>The <see cref="InputDragArea"/> group used for shots from this spot.</summary>
    public int DragArea => __DragArea;
    public Number Player1x => __Player1x;
    /// <summary>Court z of the spot.</summary>
    public Number Player1y => __Player1y;
    /// <summary>1: two-point spot; 2: three-point spot; other values enter no reset pool.</summary>
    public int Postype => __Postype;
    public int Startdraglength => __Startdraglength;
    public int Startdraglength2 => __Startdraglength2;
    public int Startdraglength3 => __Startdraglength3;
    /// <summary>
    /// Rim-and-board band of the drag meter, position and length joined by ":"; converted where it is used.
    /// </summary>
    public string Startdraglength4 => __Startdraglength4;
    public int HidePupurarea => __HidePupurarea;
}

public sealed class InputDragConfig : TitledDataConfig<InputDrag>
{
    public const string __config_file_name = "InputDrag";

    public InputDragConfig() : base(__config_file_name) { }

    protected override int ReadRow(InputDrag row, CellReader cells)
    {
        row.__ID = cells.Int("ID");
        row.__PointID = cells.Int("PointID");
        row.__AreaID = cells.Int("AreaID");
        row.__CenterArea = cells.Int("CenterArea");
        row.__DragArea = cells.Int("DragArea");
        row.__Player1x = cells.NumberRequired("Player1x");
        row.__Player1y = cells.NumberRequired("Player1y");
        row.__Postype = cells.Int("Postype");
        row.__Startdraglength = cells.Int("Startdraglength");
        row.__Startdraglength2 = cells.Int("Startdraglength2");
        row.__Startdraglength3 = cells.Int("Startdraglength3");
        row.__Startdraglength4 = cells.Text("Startdraglength4");
        row.__HidePupurarea = cells.Int("HidePupurarea");
        return row.__ID;
    }
}

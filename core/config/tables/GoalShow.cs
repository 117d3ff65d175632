namespace IM.Config;

/// <summary>A goal show: the performers it needs, its staging asset and its length.</summary>
public sealed class GoalShow
{
    internal int __Id;
    internal string __Name = string.Empty;
    internal int __Group;
    internal string __IconRes = string.Empty;
    internal int __Quality;
    internal string __Desc = string.Empty;
    internal string __ImgRes = string.Empty;
    internal string __Prefab = string.Empty;
    internal int __GetPath;
    internal string __VideoRes = string.Empty;
    internal string __ActionExplain = string.Empty;
    internal string __GetPathExplain = string.Empty;
    internal Number __Duration;
    internal List<int> __Self = new();
    internal List<int> __Oppo = new();

    public int Id => __Id;
    public string Name => __Name;
    public int Group => __Group;
    public string IconRes => __IconRes;
    public int Quality => __Quality;
    public string Desc => __Desc;
    public string ImgRes => __ImgRes;
    /// <summary>Staging asset: bundle name and asset name joined by ":".</summary>
    public string Prefab => __Prefab;
    public int GetPath => __GetPath;
    public string VideoRes => __VideoRes;
    public string ActionExplain => __ActionExplain;
    public string GetPathExplain => __GetPathExplain;
    /// <summary>Length of the show in seconds.</summary>
    public Number Duration => __Duration;
    /// <summary>
    /// One entry per performer from the scorer's team besides the scorer; only nonzero entries are needed.
    /// </summary>
    public IReadOnlyList<int> Self => __Self;
    /// <summary>One entry per performer from the opposing team; only nonzero entries are needed.</summary>
    public IReadOnlyList<int> Oppo => __Oppo;

    /// <summary>Whether a team of <paramref name="teamSize"/> can stage the show: the scorer and its nonzero
    /// <see cref="Self"/> slots from its own team, the nonzero <see cref="Oppo"/> slots from the other.</summary>
    public bool IsUsable(int teamSize) => teamSize >= Needed(__Self) + 1 && teamSize >= Needed(__Oppo);

    private static int Needed(List<int> slots)
    {
        int n = 0;
        foreach (int slot in slots)
            if (slot != 0) n++;
        return n;
    }
}

public sealed class GoalShowConfig : FixedDataConfig<GoalShow>, INamesAssets
{
    public const string __config_file_name = "GoalShow";
    public const int __col_count = 15;

    private static readonly string[] COLUMNS =
    [
        "Id", "Name", "Group", "IconRes", "Quality", "Desc", "ImgRes", "Prefab", "GetPath", "VideoRes", "ActionExplain",
        "GetPathExplain", "Duration", "Self", "Oppo",
    ];

    public GoalShowConfig() : base(__config_file_name, COLUMNS) { }

    /// <summary>The shows' staging timelines ("bundle:asset").</summary>
    public IEnumerable<NamedAsset> NamedAssets =>
        Rows.Select(row => NamedAsset.Split(row.Prefab, ':', "table " + __config_file_name + " row " + row.Id)).OfType<NamedAsset>();

    protected override int ReadRow(GoalShow row, CellReader cells)
    {
        row.__Id = cells.Int("Id");
        row.__Name = cells.Text("Name");
        row.__Group = cells.Int("Group");
        row.__IconRes = cells.Text("IconRes");
        row.__Quality = cells.Int("Quality");
        row.__Desc = cells.Text("Desc");
        row.__ImgRes = cells.Text("ImgRes");
        row.__Prefab = cells.Text("Prefab");
        row.__GetPath = cells.Int("GetPath");
        row.__VideoRes = cells.Text("VideoRes");
        row.__ActionExplain = cells.Text("ActionExplain");
        row.__GetPathExplain = cells.Text("GetPathExplain");
        row.__Duration = cells.Number("Duration");
        row.__Self = cells.IntList("Self");
        row.__Oppo = cells.IntList("Oppo");
        return row.__Id;
    }
}

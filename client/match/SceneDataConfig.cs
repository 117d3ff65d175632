using IM.Config;

namespace Client.Match;

/// <summary>One row of the scene table: the scene a match is played in and the bundles it needs.</summary>
public sealed class SceneData
{
    public int Id { get; set; }
    public string Name { get; set; } = string.Empty;

    /// <summary>Asset bundles the scene depends on.</summary>
    public List<string> Res { get; } = [];

    /// <summary>Asset reference of the scene: bundle and asset joined by "^".</summary>
    public string Scene { get; set; } = string.Empty;

    /// <summary>Background music references.</summary>
    public List<string> Bgm { get; } = [];

    public int Show { get; set; }
}

/// <summary>The scene table "SceneData": six comma-separated columns per row, keyed by id.</summary>
public sealed class SceneDataConfig : ConfigBase, INamesAssets
{
    public const string FILE_NAME = "SceneData";
    public const int COLUMN_COUNT = 6;

    private readonly Dictionary<int, SceneData> mRows = [];

    public SceneDataConfig() => RegisterFile(FILE_NAME, ParseText);

    public IReadOnlyDictionary<int, SceneData> Rows => mRows;

    public void ParseText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        mRows.Clear();
        foreach (var (_, line) in TextTable.Lines(text, skipTitles: true))
        {
            string[] cells = TextTable.Cells(line);
            if (cells.Length != COLUMN_COUNT)
            {
                // The rows read so far stay usable.
                mLogger.Error("{0}: a line has {1} pieces instead of {2}: {3}", FILE_NAME, cells.Length, COLUMN_COUNT, line);
                return;
            }
            var row = new SceneData
            {
                Id = TextTable.ParseInt(cells[0]),
                Name = cells[1],
                Scene = cells[3],
                Show = TextTable.ParseInt(cells[5]),
            };
            row.Res.AddRange(TextTable.Items(cells[2]));
            row.Bgm.AddRange(TextTable.Items(cells[4]));
            if (!mRows.TryAdd(row.Id, row))
                throw new FormatException(string.Format("{0}: id {1} is given twice", FILE_NAME, row.Id));
        }
    }

    /// <summary>The scenes' music and ambience loops ("bundle^asset").</summary>
    public IEnumerable<NamedAsset> NamedAssets => mRows.Values.SelectMany(row =>
        row.Bgm.Select(music => NamedAsset.Split(music, '^', "table " + FILE_NAME + " row " + row.Id))).OfType<NamedAsset>();

    public SceneData? GetRowData(int key)
    {
        if (mRows.TryGetValue(key, out SceneData? row))
            return row;
        mLogger.Error("Can't get row data by key:{0} Config:{1}", key, FILE_NAME);
        return null;
    }
}

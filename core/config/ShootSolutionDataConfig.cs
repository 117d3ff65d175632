using Raw = ConfigPbRawData;

namespace IM.Config;

/// <summary>
/// The match's shot solutions from the protobuf files of "ShootSolution": the grid from "SolutionSet" and one
/// solution group per sector file, whose name carries the sector number as its second "_" piece.
/// </summary>
public sealed class ShootSolutionDataConfig : ConfigBase
{
    public ShootSolutionDataConfig()
    {
        RegisterBytesDir(ShootSolutionFiles.DIRECTORY, LoadSolutionFromPb);
        Data = new ShootSolutionData();
    }

    /// <summary>
    /// Only the named files. The names come from match set-up data, so only plain names are asked for, and
    /// "SolutionSet" is always among them.
    /// </summary>
    public ShootSolutionDataConfig(string[] selection)
    {
        string[] names = ShootSolutionFiles.SelectNames(selection, mLogger);
        mFileInfos.Add(new SelectedSolutionFiles<byte[]>(names, LoadSelected, LoadSolutionFromPb, mLogger));
        Data = new ShootSolutionData();
    }

    public ShootSolutionData Data { get; }

    private static (string?, byte[]?, string?)[]? LoadSelected(IConfigLoader loader, string[] names) =>
        loader.LoadSelectedBytesData(names).Files?.Select(f => (f.Filename, f.Bytes, f.MD5)).ToArray();

    public void LoadSolutionFromPb(string filename, byte[] data)
    {
        if (filename == ShootSolutionFiles.SOLUTION_SET)
        {
            LoadSolutionSetFromPb(data);
            return;
        }
        LoadGroup(ShootSolutionFiles.ParseSector(filename), data, filename);
    }

    public void LoadSolutionSetFromPb(byte[] data) =>
        Data.SolutionSet = Core.Converter.ToCore(ProtoParser<Raw.SolutionSet>.Decode(data));

    public void LoadShootSolutionGroupFromPb(int sector, byte[] data) =>
        LoadGroup(sector, data, string.Format("sector {0}", sector));

    private void LoadGroup(int sector, byte[] data, string file)
    {
        SolutionGroup group = Core.Converter.ToCore(ProtoParser<Raw.SolutionGroup>.Decode(data))!;

        group.SolutionWeight[false][ShootType.Shoot] = WeightMap(group.FailWeight.Shoot, file);
        group.SolutionWeight[false][ShootType.Layup] = WeightMap(group.FailWeight.Layup, file);
        group.SolutionWeight[true][ShootType.Shoot] = WeightMap(group.SuccessWeight.Shoot, file);
        group.SolutionWeight[true][ShootType.Layup] = WeightMap(group.SuccessWeight.Layup, file);
        // Each weight is held once, in the lookup table.
        group.SuccessWeight.Shoot.Clear();
        group.SuccessWeight.Layup.Clear();
        group.FailWeight.Shoot.Clear();
        group.FailWeight.Layup.Clear();

        foreach (ShootSolution s in group.SuccessList)
            InitCurveList(s, file);
        foreach (ShootSolution s in group.FailList)
            InitCurveList(s, file);

        ShootSolutionFiles.CheckFlights(group, file);
        group.CacheByShootType();
        group.InitializeWeightInfo();
        group.CacheByTypeAndWeight();
        ShootSolutionFiles.AddGroup(Data, sector, group, file);
    }

    private static OrderedDictionary<int, int> WeightMap(List<Pair> pairs, string file)
    {
        var map = new OrderedDictionary<int, int>(pairs.Count);
        foreach (Pair p in pairs)
        {
            if (!map.TryAdd(p.Key, p.Value))
                throw new ConfigReadException(string.Format("Shot-solution file {0}: weight ID {1} is listed twice.", file, p.Key));
        }
        return map;
    }

    /// <summary>Both segment lists merged into one flight in ascending piece ID; the separate lists are dropped.</summary>
    private static void InitCurveList(ShootSolution s, string file)
    {
        // A flight has a handful of pieces: an insertion sort into the final list beats a sorted map per flight.
        var pieces = new List<ICurve>(s.ParaCurveList.Count + s.CircleCurveList.Count);
        foreach (ParaCurve c in s.ParaCurveList)
            Insert(pieces, c, s, file);
        foreach (CircleCurve c in s.CircleCurveList)
            Insert(pieces, c, s, file);
        s.CurveList = pieces;
        s.ParaCurveList = [];
        s.CircleCurveList = [];
    }

    private static void Insert(List<ICurve> pieces, ICurve curve, ShootSolution s, string file)
    {
        int id = curve.ID;
        int at = pieces.Count;
        while (at > 0 && pieces[at - 1].ID >= id)
        {
            if (pieces[at - 1].ID == id)
                throw new ConfigReadException(string.Format("Shot-solution file {0}: solution {1} has two pieces with ID {2}.", file, s.ID, id));
            at--;
        }
        pieces.Insert(at, curve);
    }
}

using Google.Protobuf;
using IM;

namespace ContentBuilder;

/// <summary>The shot-solution directory: the sector grid and one group of flights per sector.</summary>
internal static class Solutions
{
    public const string DIRECTORY = "ShootSolution";
    public const string EXTENSION = ".bytes";
    public const string SOLUTION_SET = "SolutionSet";

    // Rings in metres from the rim centre and wedges in degrees from the -x baseline: 5 × 8 sectors.
    private static readonly string[] DISTANCES = ["2", "4", "5.5", "7"];
    private static readonly string[] ANGLES = ["22.5", "45", "67.5", "90", "112.5", "135", "157.5"];

    public static SolutionSet Grid()
    {
        var set = new SolutionSet();
        foreach (string d in DISTANCES) set.DistanceList.Add(Number.Parse(d));
        foreach (string a in ANGLES) set.AngleList.Add(Number.Parse(a));
        return set;
    }

    public static int SectorCount => (DISTANCES.Length + 1) * (ANGLES.Length + 1);

    public static string SectorFile(int sector) => string.Format("Sector_{0}", sector);

    public static byte[] GridBytes() => Core.Converter.ToOrigin(Grid())!.ToByteArray();

    /// <summary>The flights from the sector's spot, made and missed, with the weights of collection 0.</summary>
    public static byte[] GroupBytes(int sector, Vector3 spot)
    {
        var shots = new SectorShots(sector, D3.Of(spot));
        var group = new SolutionGroup { ID = sector };
        foreach (Shot shot in SectorShots.MADE) group.SuccessList.Add(shots.Flight(shot));
        foreach (Shot shot in SectorShots.MISSED) group.FailList.Add(shots.Flight(shot));
        AddWeights(group.SuccessList, group.SuccessWeight.Shoot);
        AddWeights(group.FailList, group.FailWeight.Shoot);
        return Core.Converter.ToOrigin(group)!.ToByteArray();
    }

    private static void AddWeights(List<ShootSolution> solutions, List<Pair> weights)
    {
        foreach (ShootSolution s in solutions)
        {
            (int id, int weight) = Weights.Of((Shot)s.ID);
            if (!weights.Exists(p => p.Key == id)) weights.Add(new Pair(id, weight));
        }
    }
}

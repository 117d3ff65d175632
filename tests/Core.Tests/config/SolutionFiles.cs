/*
 * Builds shot-solution files as protobuf messages and serves them from memory in place of a disk.
 * Flight makes one sound solution, Group collects flights with their weights, and Sector
 * serialises a small ready-made group. Group returns the message itself, so a test can damage it
 * before calling ToByteArray. SolutionDirLoader then hands the stored bytes to a table, either as
 * a whole directory or by selected names, as bytes or as text.
 */
using Google.Protobuf;
using IM;
using IM.Config;
using Raw = ConfigPbRawData;

namespace Core.Tests.config;

/// <summary>Shot-solution files built with the generated classes, and a loader that serves them from memory.</summary>
internal static class SolutionFiles
{
    /// <summary>
    /// Takes the Raw value from the runtime Number, so a loaded value can be compared exactly with
    /// Number.Parse of the same text.
    /// </summary>
    public static Raw.Number N(string text) => new() { Raw = Number.Parse(text).Raw };

    public static Raw.Vector3 V(string x, string y, string z) => new() { X = N(x), Y = N(y), Z = N(z) };

    public static byte[] Grid(string[] distances, string[] angles)
    {
        var set = new Raw.SolutionSet();
        set.DistanceList.AddRange(distances.Select(N));
        set.AngleList.AddRange(angles.Select(N));
        return set.ToByteArray();
    }

    /// <summary>A one-second flight on a single parabola, ending in a goal or a rim contact at its time.</summary>
    public static Raw.ShootSolution Flight(int id, bool made, params (int Collection, int WeightId)[] memberships)
    {
        // The parts depend on each other: the curve time, the flight time and the event all stand
        // at 1, and YC 2 and ZC 5 repeat the y and z of InitPos. Change one and the others must
        // follow.
        var s = new Raw.ShootSolution
        {
            ID = id,
            Type = Raw.ShootType.Shoot,
            InitParams = new Raw.InitParameters { IsSuccess = made },
            InitPos = V("0", "2", "5"),
            Time = N("1"),
            ParaCurveList =
            {
                new Raw.ParaCurve { ID = 0, Time = N("1"), YA = N("-3.92"), YB = N("5"), YC = N("2"), ZB = N("7"), ZC = N("5") },
            },
            Events =
            {
                new Raw.EventInfo { StartTime = N("1"), EndTime = N("1"), Event = made ? Raw.BallEvent.Goal : Raw.BallEvent.CollRim, CType = Raw.CurveType.Parabola },
            },
        };
        // The two lists are parallel, matched by index: (0, 4), (1, 4) gives collections 0, 1 and
        // weight IDs 4, 4.
        s.CollectionsIDs.AddRange(memberships.Select(m => m.Collection));
        s.WeightIDs.AddRange(memberships.Select(m => m.WeightId));
        return s;
    }

    public static Raw.SolutionGroup Group(int id, Raw.ShootSolution[] made, Raw.ShootSolution[] missed, params (int Id, int Weight)[] shootWeights)
    {
        var g = new Raw.SolutionGroup { ID = id, SuccessWeight = new Raw.SolutionWeight(), FailWeight = new Raw.SolutionWeight() };
        g.SuccessList.AddRange(made);
        g.FailList.AddRange(missed);
        foreach (var (key, weight) in shootWeights)
        {
            // Each side gets its own Pair, so a test can change the made weights without touching
            // the missed ones. Layup stays empty on both.
            g.SuccessWeight.Shoot.Add(new Raw.Pair { Key = key, Value = weight });
            g.FailWeight.Shoot.Add(new Raw.Pair { Key = key, Value = weight });
        }
        return g;
    }

    /// <summary>A sector with one made and one missed flight in collection 0 under weight ID 1.</summary>
    public static byte[] Sector(int id = 0) =>
        Group(id, [Flight(1, true, (0, 1))], [Flight(2, false, (0, 1))], (1, 10)).ToByteArray();
}

internal sealed class SolutionDirLoader : IConfigLoader
{
    /// <summary>
    /// A list keeps the order of the Add calls, which is the order a directory load delivers; tests
    /// on repeated sectors rely on it.
    /// </summary>
    private readonly List<(string Name, byte[] Bytes)> mFiles = [];

    /// <summary>
    /// Filled by the two selection methods only, one entry per call, so Assert.Single on it also
    /// proves that the table asked just once.
    /// </summary>
    public List<string[]> Requests { get; } = [];

    public SolutionDirLoader Add(string name, byte[] bytes)
    {
        mFiles.Add((name, bytes));
        return this;
    }

    public SolutionDirLoader AddText(string name, string text) => Add(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// An unknown directory yields a null file array, whereas the known one without files yields an
    /// empty array.
    /// </summary>
    public BytesDirData LoadAllBytes(string dir) =>
        new(dir, dir == "ShootSolution" ? mFiles.Select(f => new BytesFileData(f.Name, f.Bytes, "md5")).ToArray() : null);

    public TextDirData LoadAllText(string dir) =>
        new(dir, dir == "ShootSolution" ? mFiles.Select(f => new TextFileData(f.Name, System.Text.Encoding.UTF8.GetString(f.Bytes), "md5")).ToArray() : null);

    public SelectBytesData LoadSelectedBytesData(string[] names)
    {
        Requests.Add(names);
        // For an unknown name FirstOrDefault returns the default tuple, whose Bytes is null. A
        // missing file thus still gets an entry, and the answer has the length and order of the
        // request.
        return new(names.Select(n => new BytesFileData(n, mFiles.FirstOrDefault(f => f.Name == n).Bytes, null)).ToArray());
    }

    public SelectTextData LoadSelectedTextData(string[] names)
    {
        Requests.Add(names);
        return new(names.Select(n =>
        {
            // The null must be checked before decoding, because GetString throws on null.
            byte[]? bytes = mFiles.FirstOrDefault(f => f.Name == n).Bytes;
            return new TextFileData(n, bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes), null);
        }).ToArray());
    }

    /// <summary>
    /// Throws so that a table which starts reading single files fails its test at once.
    /// </summary>
    public TextFileData LoadText(string file) => throw new NotSupportedException();

    public BytesFileData LoadBytes(string file) => throw new NotSupportedException();

    public void Clear() { }
}

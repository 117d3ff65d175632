/*
 * Builds shot flights in memory as protobuf messages, serialises them to bytes and times two
 * things on them: decoding the whole set through ShootSolutionDataConfig, and stepping through one
 * decoded flight. Setup must run first: it fills the loader that LoadAll reads from and takes from
 * that same load the flight that ReplayStep plays. Because the bytes are made once in Setup and
 * served from a list, neither disk access nor encoding enters the measured times. Both benchmarks
 * return a value computed from their work, so it cannot be dropped as dead code.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using IM;
using IM.Config;
using Raw = ConfigPbRawData;

namespace Bench;

/// <summary>Replaying a shot flight step by step, and loading a match's shot-solution files.</summary>
[MemoryDiagnoser]
public class ShootSolutionBenchmarks
{
    /// <summary>
    /// With 16 made and 16 missed flights in each sector, a load decodes 50 * 32 = 1600 flights.
    /// The name and summary of LoadFiftySectors repeat these counts.
    /// </summary>
    private const int SECTORS = 50;
    private const int FLIGHTS_PER_LIST = 16;
    // 1.4 s of flight at 30 steps a second, up to the step that reaches the goal.
    private const int STEPS = 42;

    private ShootSolution mFlight = null!;
    private int mSteps;
    private MemoryLoader mLoader = null!;

    /// <summary>
    /// Goes through Number.Parse, so the message holds the same raw value the simulation's own
    /// number type gives for that text.
    /// </summary>
    private static Raw.Number N(string text) => new() { Raw = Number.Parse(text).Raw };

    private static Raw.Vector3 V(string x, string y, string z) => new() { X = N(x), Y = N(y), Z = N(z) };

    // Rise to the rim, roll around it, drop through: 1.4 s with four events.
    private static Raw.ShootSolution Flight(int id, bool made)
    {
        // The three curves run in ID order: parabola 0 to 0.6 s, circle 1 to 1.1 s, parabola 2 to
        // 1.4 s. Time adds up their parsed raw values, so the total equals the sum of the parts
        // without a separate rounding of 1.4.
        var s = new Raw.ShootSolution
        {
            ID = id,
            Type = Raw.ShootType.Shoot,
            InitParams = new Raw.InitParameters { IsSuccess = made },
            InitPos = V("0", "2", "5"),
            Time = new Raw.Number { Raw = Number.Parse("0.6").Raw + Number.Parse("0.5").Raw + Number.Parse("0.3").Raw },
            ParaCurveList =
            {
                new Raw.ParaCurve { ID = 0, Time = N("0.6"), YA = N("-3.92"), YB = N("4"), YC = N("2"), ZB = N("11"), ZC = N("5") },
                new Raw.ParaCurve { ID = 2, Time = N("0.3"), XB = N("0.3"), YA = N("-3.92"), YB = N("-0.5"), YC = N("3.1"), ZB = N("0.1"), ZC = N("12.17") },
            },
            CircleCurveList =
            {
                new Raw.CircleCurve { ID = 1, Time = N("0.5"), StartPos = V("0", "3.2", "11.95"), Center = V("0", "3.05", "12.17"),
                    Radius = N("0.236"), Vec = N("2"), Dir = 1, IsVelReduce = true },
            },
            WeightIDs = { 1 },
            CollectionsIDs = { 0 },
        };
        // Events are added in time order and placed against the curves: 0.6 and 1.1 are the joins,
        // and 0.65 to 1.05 lies inside the circle.
        s.Events.Add(new Raw.EventInfo { StartTime = N("0.6"), EndTime = N("0.6"), Event = Raw.BallEvent.CollRim, CType = Raw.CurveType.ReduceCircle });
        s.Events.Add(new Raw.EventInfo { StartTime = N("0.65"), EndTime = N("1.05"), Event = Raw.BallEvent.CircleRim, CType = Raw.CurveType.ReduceCircle });
        s.Events.Add(new Raw.EventInfo { StartTime = N("1.1"), EndTime = N("1.1"), Event = Raw.BallEvent.CollRim, CType = Raw.CurveType.Parabola });
        // Reusing s.Time puts the last event exactly on the flight's end. Its kind and IsSuccess
        // are all that made changes; the path is the same.
        s.Events.Add(new Raw.EventInfo { StartTime = s.Time, EndTime = s.Time, Event = made ? Raw.BallEvent.Goal : Raw.BallEvent.CollRim, CType = Raw.CurveType.Parabola });
        return s;
    }

    [GlobalSetup]
    public void Setup()
    {
        mLoader = new MemoryLoader();
        var grid = new Raw.SolutionSet();
        for (int i = 1; i <= 4; i++)
            grid.DistanceList.Add(new Raw.Number { Raw = new Number(i * 2).Raw });
        for (int i = 1; i <= 9; i++)
            grid.AngleList.Add(new Raw.Number { Raw = new Number(i * 18).Raw });
        mLoader.Add("SolutionSet", grid.ToByteArray());
        for (int sector = 0; sector < SECTORS; sector++)
        {
            var group = new Raw.SolutionGroup { ID = sector, SuccessWeight = new Raw.SolutionWeight(), FailWeight = new Raw.SolutionWeight() };
            for (int i = 0; i < FLIGHTS_PER_LIST; i++)
            {
                // Missed flights start at ID 100, so the two lists of a group (0 to 15 and 100 to
                // 115) share no ID.
                group.SuccessList.Add(Flight(i, true));
                group.FailList.Add(Flight(100 + i, false));
            }
            // Key 1 is the number Flight puts in WeightIDs.
            group.SuccessWeight.Shoot.Add(new Raw.Pair { Key = 1, Value = 1 });
            group.FailWeight.Shoot.Add(new Raw.Pair { Key = 1, Value = 1 });
            mLoader.Add(string.Format("Sector_{0}", sector), group.ToByteArray());
        }

        mFlight = LoadAll().SolutionGroups[0].SuccessList[0];
        mSteps = 0;
        // Adds up time just as ReplayStep does, so rounding in STEP_TIME affects both alike. STEPS
        // has to be a constant for the attribute, and a different real count would make the
        // reported time per step wrong, hence the exception.
        for (Number t = Number.Zero; t < mFlight.Time; t += ShootSolution.STEP_TIME)
            mSteps++;
        if (mSteps != STEPS)
            throw new InvalidOperationException(string.Format("The flight takes {0} steps.", mSteps));
    }

    private ShootSolutionData LoadAll()
    {
        var table = new ShootSolutionDataConfig { Loader = mLoader };
        table.Parse();
        return table.Data;
    }

    /// <summary>One shot's flight at 30 steps a second: the position and every event of each step.</summary>
    [Benchmark(OperationsPerInvoke = STEPS)]
    public long ReplayStep()
    {
        ShootSolution s = mFlight;
        Vector3 start = s.InitPos + new Vector3(Number.Half, Number.Zero, Number.Zero);
        // The event index lives across steps, while iter restarts at 0 for each step's interval
        // from the previous time to the new one.
        byte index = 0;
        Number time = Number.Zero;
        long sum = 0;
        for (int step = 0; step < mSteps; step++)
        {
            Number from = time;
            time += ShootSolution.STEP_TIME;
            s.GetPosition(start, time, out Vector3 p, out _);
            sum += p.Y.Raw;
            int iter = 0;
            while (s.GetEvent(ref index, ref iter, out BallEvent e, out _, out _, from, time))
                sum += (int)e;
        }
        return sum;
    }

    /// <summary>The grid and 50 sector files of 32 flights each, decoded, merged, checked and cached.</summary>
    [Benchmark]
    public int LoadFiftySectors() => LoadAll().SolutionGroups.Count;

    private sealed class MemoryLoader : IConfigLoader
    {
        private readonly List<BytesFileData> mFiles = [];

        public void Add(string name, byte[] bytes) => mFiles.Add(new BytesFileData(name, bytes, null));

        /// <summary>
        /// Ignores dir and hands out the same file objects in a new array on each call.
        /// </summary>
        public BytesDirData LoadAllBytes(string dir) => new(dir, [.. mFiles]);

        public TextDirData LoadAllText(string dir) => throw new NotSupportedException();

        public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();

        public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();

        public TextFileData LoadText(string file) => throw new NotSupportedException();

        public BytesFileData LoadBytes(string file) => throw new NotSupportedException();

        /// <summary>
        /// Keeps the files, since later loads need them again.
        /// </summary>
        public void Clear() { }
    }
}

/*
 * Exercises the protobuf form of the shot-solution table, ShootSolutionDataConfig, on files that
 * exist only in memory. A test builds messages with the SolutionFiles helpers, often damages one,
 * and serialises them into a SolutionDirLoader. Load then attaches that loader to a table, parses
 * it and returns the data. Without a selection the table reads the whole directory; with one it
 * asks for named files, which the loader records in Requests. Tests that need the table after a
 * failure build it themselves, because Load returns nothing once Parse throws.
 */
using Google.Protobuf;
using IM;
using IM.Config;
using Core.Tests.math;
using Raw = ConfigPbRawData;
using static Core.Tests.config.SolutionFiles;

namespace Core.Tests.config;

public sealed class ShootSolutionTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the records start empty and
    /// the counts below cover one case. Dispose has to unregister the appender, or it would go on
    /// receiving the log lines of later tests.
    /// </summary>
    private readonly RecordingAppender mAppender = new();

    public ShootSolutionTableTests() => LogManager.RegisterAppender(mAppender);

    public void Dispose() => LogManager.UnregisterAppender(mAppender);

    private static ShootSolutionData Load(SolutionDirLoader loader, string[]? selection = null)
    {
        // Null means no selection at all, which is a different constructor from passing an array.
        // The loader must be set before Parse, which reads through it.
        var table = selection == null ? new ShootSolutionDataConfig() : new ShootSolutionDataConfig(selection);
        table.Loader = loader;
        table.Parse();
        Assert.True(table.IsReady);
        return table.Data;
    }

    [Fact]
    public void DirectoryLoadsTheGridAndAGroupPerSectorFile()
    {
        // The sector is the second piece of the name when split at underscores: "zone_ 4 _extra_9"
        // gives 4, with the blanks tolerated and the rest ignored, and "s_-2" gives -2.
        var loader = new SolutionDirLoader()
            .Add("SolutionSet", Grid(["3", "6"], ["60", "120"]))
            .Add("Sector_1", Sector(77))
            .Add("zone_ 4 _extra_9", Sector(5))
            .Add("s_-2", Sector());
        ShootSolutionData data = Load(loader);

        Assert.Equal([new Number(3), new Number(6)], data.DistanceList);
        Assert.Equal([new Number(60), new Number(120)], data.AngleList);
        Assert.Equal([1, 4, -2], data.SolutionGroups.Keys);
        Assert.Equal(77, data.SolutionGroups[1].ID);   // the message's ID, not the sector
        // Sector numbers its made flight 1 and its missed flight 2, so with both IDs passed the
        // flag alone decides which one comes back.
        Assert.Equal(1, data.GetSolutionByIDAndGoal(4, true, 1, 2)!.ID);
        Assert.Equal(2, data.GetSolutionByIDAndGoal(4, false, 1, 2)!.ID);
        Assert.True(data.GetSolutionByIDAndGoal(4, true, 1, 2)!.IsSuccess);
        // Collection 0 holds a single made flight, so the random seed cannot change the result.
        Assert.Equal(1, data.GetSolution(1, true, ShootType.Shoot, 0, new IM.Random(3))!.ID);
    }

    [Fact]
    public void EmptyFilesAreEmptyMessages()
    {
        ShootSolutionData onlyGrid = Load(new SolutionDirLoader().Add("SolutionSet", Grid(["2"], [])));
        Assert.Empty(onlyGrid.SolutionGroups);
        Assert.Equal([new Number(2)], onlyGrid.DistanceList);

        // Zero bytes are a valid protobuf message with default fields. The grid therefore exists
        // with empty lists, and A_3 becomes a group without solutions.
        ShootSolutionData empty = Load(new SolutionDirLoader().Add("SolutionSet", []).Add("A_3", []));
        Assert.NotNull(empty.SolutionSet);
        Assert.Empty(empty.AngleList);
        Assert.Equal("Success count:0 Fail count:0", empty.SolutionGroups[3].ToString());

        // A missing grid file leaves SolutionSet null, unlike the empty file above.
        Assert.Null(Load(new SolutionDirLoader().Add("A_3", Sector())).SolutionSet);
    }

    /// <summary>
    /// The content is a valid sector each time, so only the name can cause the failure.
    /// "solutionset" shows that the grid's name is matched by case: in lower case it counts as a
    /// sector file without a number.
    /// </summary>
    [Theory]
    [InlineData("NoUnderscore")]
    [InlineData("Sector_x")]
    [InlineData("Sector_")]
    [InlineData("solutionset")]
    public void NamesWithoutASectorNumberFail(string name) =>
        Assert.Throws<ConfigReadException>(() => Load(new SolutionDirLoader().Add(name, Sector())));

    [Fact]
    public void ARepeatedSectorFailsAndKeepsTheFirstGroup()
    {
        // The IDs 10, 20 and 30 only mark which file a group came from. B_1 repeats sector 1 and
        // stops the parse, so group 10 stays and C_2 is not loaded.
        var table = new ShootSolutionDataConfig { Loader = new SolutionDirLoader().Add("A_1", Sector(10)).Add("B_1", Sector(20)).Add("C_2", Sector(30)) };
        var error = Assert.Throws<ConfigReadException>(table.Parse);
        Assert.Contains("B_1", error.Message);
        Assert.Equal(10, Assert.Single(table.Data.SolutionGroups).Value.ID);
    }

    [Fact]
    public void UndecodableBytesFailWithTheLibraryError() =>
        AssertFailsWith<InvalidProtocolBufferException>(() => Load(new SolutionDirLoader().Add("A_1", [0x0A, 0x05, 0x01])));

    /// <summary>
    /// The file name has to begin with A_, because AssertFailsWith checks that prefix.
    /// </summary>
    [Fact]
    public void SegmentListsMergeByIdIntoOneFlight()
    {
        Raw.ShootSolution s = Flight(1, true, (0, 1));
        Raw.ParaCurve first = s.ParaCurveList[0];
        // The change to 2 comes before the copy, so the copy needs its own ID 0. The parabolas now
        // stand in the order 2, 0, and the circle takes ID 1, so a correct result must be sorted
        // by ID.
        first.ID = 2;
        s.ParaCurveList.Add(new Raw.ParaCurve(first) { ID = 0, Time = N("0.4") });
        s.CircleCurveList.Add(new Raw.CircleCurve { ID = 1, Time = N("0.5"), Dir = -1 });
        // The segments last 0.4 + 0.5 + 1 = 1.9, so the flight time and the goal move there too;
        // otherwise the goal would fall before the end of the flight.
        s.Time = N("1.9");
        s.Events[0].StartTime = s.Events[0].EndTime = N("1.9");
        ShootSolutionData data = Load(new SolutionDirLoader().Add("A_0", Group(0, [s], [], (1, 1)).ToByteArray()));

        ShootSolution loaded = data.SolutionGroups[0].SuccessList[0];
        Assert.Equal([(0, CurveType.Parabola), (1, CurveType.ConstCcwCircle), (2, CurveType.Parabola)], loaded.CurveList.Select(c => (c.ID, c.CurveType)));
        Assert.Equal(N("0.4").Raw, loaded.CurveList[0].Time.Raw);
        Assert.Empty(loaded.ParaCurveList);
        Assert.Empty(loaded.CircleCurveList);

        // The circle now shares ID 2 with a parabola, which is rejected. The first load is
        // unaffected, since it read bytes serialised earlier.
        s.CircleCurveList[0].ID = 2;
        var error = Assert.Throws<ConfigReadException>(() => Load(new SolutionDirLoader().Add("A_0", Group(0, [s], [], (1, 1)).ToByteArray())));
        Assert.Contains("solution 1", error.Message);
    }

    [Fact]
    public void WeightListsBecomeLookupMapsAndAreDropped()
    {
        // Each pair is a collection and a weight ID; the trailing pairs give ID 4 the weight 1 and
        // ID 5 the weight 3, for made and missed shots alike.
        Raw.SolutionGroup g = Group(0, [Flight(1, true, (0, 4), (1, 4)), Flight(2, true, (0, 5))], [Flight(3, false, (0, 4))], (4, 1), (5, 3));
        g.SuccessList[1].WeightIDs.Add(99);  // no collection to pair with: ignored
        // Key 4 may appear under both Shoot and Layup because each shot type has its own map. Only
        // a repeat within one list, like key 5 below, fails.
        g.SuccessWeight.Layup.Add(new Raw.Pair { Key = 4, Value = 7 });
        SolutionGroup group = Load(new SolutionDirLoader().Add("A_0", g.ToByteArray())).SolutionGroups[0];

        Assert.Equal(7, group.GetSolutionWeight(ShootType.Layup, 4, true));
        Assert.Equal(3, group.GetSolutionWeight(ShootType.Shoot, 5, true));
        Assert.Equal(1, group.GetSolutionWeight(ShootType.Shoot, 4, false));
        Assert.Empty(group.SuccessWeight.Shoot);
        Assert.Empty(group.SuccessWeight.Layup);
        Assert.Empty(group.FailWeight.Shoot);

        g.SuccessWeight.Shoot.Add(new Raw.Pair { Key = 5, Value = 1 });
        Assert.Throws<ConfigReadException>(() => Load(new SolutionDirLoader().Add("A_0", g.ToByteArray())));
    }

    [Theory]
    [InlineData(3)]   // neither Shoot nor Layup
    [InlineData(0)]
    public void SolutionsOfOtherTypesFail(int type)
    {
        Raw.SolutionGroup g = Group(0, [Flight(1, true, (0, 1))], [], (1, 1));
        g.SuccessList[0].Type = (Raw.ShootType)type;
        AssertFailsWith<InvalidOperationException>(() => Load(new SolutionDirLoader().Add("A_0", g.ToByteArray())));
    }

    [Fact]
    public void AWeightIdWithoutWeightFails()
    {
        // The flight refers to weight ID 6 while only ID 1 is defined, so the gap shows up at load
        // time and not when a shot is picked.
        Raw.SolutionGroup g = Group(0, [Flight(1, true, (0, 6))], [], (1, 1));
        AssertFailsWith<KeyNotFoundException>(() => Load(new SolutionDirLoader().Add("A_0", g.ToByteArray())));
    }

    /// <summary>
    /// Each action spoils one thing in a sound one-second flight whose goal comes at time 1. The
    /// rim window, for example, ends at 0.99, only 0.01 before the goal, and the arc's ID -1 sorts
    /// it ahead of parabola 0.
    /// </summary>
    public static TheoryData<string, Action<Raw.ShootSolution>> EndlessFlights => new()
    {
        { "made shot without a goal", s => s.Events[0].Event = Raw.BallEvent.CollRim },
        { "missed shot ending early", s => { s.InitParams.IsSuccess = false; s.Events[0].Event = Raw.BallEvent.CollRim; s.Events[0].StartTime = N("0.9"); } },
        { "event at time 0", s => s.Events.Insert(0, new Raw.EventInfo { Event = Raw.BallEvent.CollBoard }) },
        { "rim window too close", s => s.Events.Insert(0, new Raw.EventInfo { StartTime = N("0.5"), EndTime = N("0.99"), Event = Raw.BallEvent.CircleRim }) },
        { "arc first", s => s.CircleCurveList.Add(new Raw.CircleCurve { ID = -1, Time = N("0.1") }) },
    };

    [Theory]
    [MemberData(nameof(EndlessFlights))]
    public void FlightsThatCouldNeverEndAreRejectedWithFileAndSolution(string why, Action<Raw.ShootSolution> breakIt)
    {
        Raw.ShootSolution s = Flight(42, true, (0, 1));
        breakIt(s);
        // The list is chosen after breakIt has run, since that may turn the flight into a miss.
        // The sound flight 1 is there so that the error has to single out 42.
        Raw.SolutionGroup g = s.InitParams.IsSuccess
            ? Group(0, [Flight(1, true, (0, 1)), s], [], (1, 1))
            : Group(0, [Flight(1, true, (0, 1))], [s], (1, 1));
        var table = new ShootSolutionDataConfig { Loader = new SolutionDirLoader().Add("Court_7", g.ToByteArray()) };
        var error = Assert.Throws<ConfigReadException>(table.Parse);
        Assert.Contains("Court_7", error.Message);
        Assert.True(error.Message.Contains("solution 42"), why);
        Assert.Empty(table.Data.SolutionGroups);
    }

    [Fact]
    public void SelectionAsksOnlyForPlainNamesAndAlwaysForTheGrid()
    {
        var loader = new SolutionDirLoader()
            .Add("SolutionSet", Grid(["3"], ["90"]))
            .Add("Sector_1", Sector())
            .Add("Sector_2", Sector());
        // Six entries are refused: three with path parts, the empty one, the null and the one with
        // a line break. The repeated Sector_1 is merged without an error. Sector_2 exists in the
        // loader, so its absence from the result comes from the refusal.
        string[] selection = ["Sector_1", "../Sector_2", "dir/Sector_2", "C:\\Sector_2", "Sector_1", "", null!, "Sector_9", "x\ny_3"];
        ShootSolutionData data = Load(loader, selection);

        Assert.Equal(["SolutionSet", "Sector_1", "Sector_9"], Assert.Single(loader.Requests));
        Assert.Equal([1], data.SolutionGroups.Keys);
        Assert.Equal([new Number(3)], data.DistanceList);
        Assert.Equal(6, mAppender.Records.Count(r => r.Level == LogLevel.Error && r.Message.Contains("not a plain file name")));
        Assert.Single(mAppender.Records, r => r.Message.Contains("Sector_9") && r.Message.Contains("no such file"));
        // The line break is logged as a question mark, which keeps the message on one line.
        Assert.Single(mAppender.Records, r => r.Message.Contains("\"x?y_3\""));
    }

    [Fact]
    public void SelectionWithoutTheGridOnDiskLeavesItAbsent()
    {
        var loader = new SolutionDirLoader().Add("Sector_1", Sector());
        ShootSolutionData data = Load(loader, ["Sector_1"]);
        Assert.Null(data.SolutionSet);
        // Without a grid the sector index falls back to 0 instead of throwing.
        Assert.Equal(0, data.CalcSectorIndex(new Vector3(5, 0, 5), new Vector3(0, 3, 12)));
        Assert.Single(mAppender.Records, r => r.Message.Contains("SolutionSet") && r.Message.Contains("no such file"));
    }

    // A reading failure names its file; the cause is kept inside.
    private static void AssertFailsWith<TInner>(Action load) where TInner : Exception
    {
        var e = Assert.Throws<ConfigReadException>(load);
        // IsType accepts the exact type only, so a subclass of TInner would fail here.
        Assert.IsType<TInner>(e.InnerException);
        Assert.StartsWith("ShootSolution/A_", e.FileName);
    }
}

/*
 * Drives a ConfigManager through parsing, failure, replacement and unloading of table groups, with
 * files held in memory and frames stepped by hand. A test calls Init to seed the loader and
 * register stub tables, requests groups, and then either parses them in one call or steps Frame
 * until the queued work is done. Outcomes are read from the stubs' Read lists, the completion and
 * clear counters and the captured error log. xUnit creates a new instance for each test, so the
 * manager, loader and customizer start fresh.
 */
using Core.Tests.math;
using IM;
using IM.Config;

namespace Core.Tests.config;

public sealed class ConfigManagerTests : IDisposable
{
    private readonly RecordingAppender mAppender = new();
    private readonly MemoryLoader mLoader = new();
    private readonly ConfigManager mMgr = new();
    /// <summary>
    /// Stays null until Init has run, so Frame and the completion counter can only be used after
    /// it.
    /// </summary>
    private HeadlessCustomizer mCustomizer = null!;

    public ConfigManagerTests() => LogManager.RegisterAppender(mAppender);

    public void Dispose() => LogManager.UnregisterAppender(mAppender);

    /// <summary>
    /// Overwrites each listed file with "x", so a test that wants a listed file to fail must write
    /// "fail" into mLoader.Texts after this call and before the file is parsed.
    /// </summary>
    private void Init(Action<ConfigManager> register, params string[] files)
    {
        foreach (string file in files) mLoader.Texts[file] = "x";
        mCustomizer = new HeadlessCustomizer(mLoader, register);
        mMgr.Initialize(mCustomizer);
    }

    /// <summary>
    /// The manager updates before the routines advance, so what a routine does in this frame
    /// reaches the manager's Update only in the next one. The frame counts expected below depend on
    /// this order.
    /// </summary>
    private void Frame()
    {
        mMgr.Update();
        mCustomizer.Update();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Keys the table by its runtime class, since the parameter's static type is only ConfigBase
    /// and lookups go by exact class.
    /// </summary>
    private static OrderedDictionary<Type, ConfigBase> Pro(ConfigBase table) => new() { [table.GetType()] = table };

    /// <summary>
    /// Evaluated lazily, so each enumeration sees the records logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => mAppender.Records.Where(r => r.Level == LogLevel.Error).Select(r => r.Message);

    [Fact]
    public void OneGoParseReadsTheGroupAndCompletes()
    {
        var a = new StubA("a1", "a2");
        var b = new StubB("b1");
        Init(m =>
        {
            m.RegisterConfig(a, ConfigGroup.Pre);
            m.RegisterConfig(b, ConfigGroup.Pre);
        }, "a1", "a2", "b1");

        // Lookups are by exact class and find tables before they are parsed.
        Assert.Same(a, mMgr.GetConfig<StubA>());
        Assert.Same(b, mMgr.GetConfigByType(typeof(StubB)));
        Assert.Null(mMgr.GetConfig<StubC>());
        Assert.Null(mMgr.GetConfig<StubTable>());
        // False only if the call returns false and also leaves the out value null, so one
        // assertion covers both.
        Assert.False(mMgr.TryGetConfig(out StubC? none) || none != null);
        Assert.Empty(a.Read);

        mMgr.ParseGroupSync(ConfigGroup.Pre);
        // The repeated call must change nothing: a second read would put every name into Read
        // twice, and a second completion would raise the counters checked below.
        mMgr.ParseGroupSync(ConfigGroup.Pre);

        Assert.Equal(["a1", "a2", "b1"], a.Read.Concat(b.Read));
        Assert.True(mMgr.IsGroupParsed(ConfigGroup.Pre));
        Assert.True(mMgr.completed);
        // No frame has run here, so the one-go parse itself reports completion and clears the
        // loader.
        Assert.Equal((1, 1, 0), (mCustomizer.CompleteCount, mLoader.ClearCount, mMgr.pendingFileCount));
        Assert.False(mMgr.IsParsing());
    }

    [Fact]
    public void StepwiseParseReadsOneFilePerFrameGroupsInRequestOrderAndCompletesOnce()
    {
        var a = new StubA("m1", "m2");
        var b = new StubB("m3");
        var pro = new StubPro("p1");
        Init(m =>
        {
            m.RegisterConfig(a, ConfigGroup.Match);
            m.RegisterConfig(b, ConfigGroup.Match);
        }, "m1", "m2", "m3", "p1");

        mMgr.QueueParseGroupAsync(ConfigGroup.Match);
        // Asking again for a queued group adds nothing: the count below is 2 files of StubA, 1 of
        // StubB and 1 of StubPro, which is 4 and not 7.
        mMgr.QueueParseGroupAsync(ConfigGroup.Match);
        mMgr.ParseMatchProGroup(Pro(pro));
        Assert.Equal(4, mMgr.pendingFileCount);
        // Queued groups are left to the queue.
        mMgr.ParseGroupSync(ConfigGroup.Match);
        Assert.Empty(a.Read);

        // Per frame: files read, Match parsed, MatchPro parsed, completions, pending files.
        (int, bool, bool, int, int)[] expected =
        [
            (1, false, false, 0, 3),
            (2, false, false, 0, 2),
            (3, false, false, 0, 1),
            (3, true, false, 0, 1),
            (4, true, false, 0, 0),
            (4, true, true, 0, 0),
            (4, true, true, 1, 0),
            (4, true, true, 1, 0),
        ];
        // Frames 1 to 3 read m1, m2 and m3, and frame 4 reads nothing but marks Match parsed.
        // Frame 5 reads p1, frame 6 marks MatchPro, and frame 7 reports completion. Frame 8 shows
        // that completion is not reported again.
        foreach (var step in expected)
        {
            Frame();
            Assert.Equal(step, (a.Read.Count + b.Read.Count + pro.Read.Count, mMgr.IsGroupParsed(ConfigGroup.Match),
                mMgr.IsGroupParsed(ConfigGroup.MatchPro), mCustomizer.CompleteCount, mMgr.pendingFileCount));
        }
        Assert.Equal(["m1", "m2", "m3", "p1"], a.Read.Concat(b.Read).Concat(pro.Read));
        // Two groups were parsed, yet the loader is cleared once, with the completion and not per
        // group.
        Assert.Equal(1, mLoader.ClearCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingTableStopsItsGroupAndReportsTheGroupFailed(bool stepwise)
    {
        var a = new StubA("f1");
        // The failing file comes first of two, so f2b shows that the rest of the same table is
        // skipped, while f3 shows the same for the table after it.
        var b = new StubB("f2", "f2b");
        var c = new StubC("f3");
        Init(m =>
        {
            m.RegisterConfig(a, ConfigGroup.Match);
            m.RegisterConfig(b, ConfigGroup.Match);
            m.RegisterConfig(c, ConfigGroup.Match);
        }, "f1", "f2b", "f3");
        mLoader.Texts["f2"] = "fail";

        if (stepwise)
        {
            mMgr.QueueParseGroupAsync(ConfigGroup.Match);
            // Four files at one per frame plus a frame to mark the group fit into six, so f2b and
            // f3 would show up in Read if the failure did not stop the group.
            Frames(6);
        }
        else
        {
            mMgr.ParseGroupSync(ConfigGroup.Match);
            Frame();
        }

        Assert.Equal(["f1"], a.Read.Concat(b.Read).Concat(c.Read));
        Assert.True(mMgr.IsGroupFailed(ConfigGroup.Match));
        Assert.False(mMgr.IsGroupParsed(ConfigGroup.Match));
        // The stub throws a FormatException, and the group keeps it as a ConfigReadException that
        // adds the file name.
        Assert.Equal("f2", Assert.IsType<ConfigReadException>(mMgr.GetGroupError(ConfigGroup.Match)).FileName);
        Assert.Contains(Errors, e => e.Contains("StubB") && e.Contains("f2: bad cell"));
        Assert.False(mMgr.completed);
        // Nothing is pending although f2b and f3 were never read, so a failure drops the rest of
        // its group from the count. The loader is cleared even though no completion is reported.
        Assert.Equal((0, 0, 1), (mCustomizer.CompleteCount, mMgr.pendingFileCount, mLoader.ClearCount));

        // A failed group is not read again.
        mMgr.QueueParseGroupAsync(ConfigGroup.Match);
        mMgr.ParseGroupSync(ConfigGroup.Match);
        Frames(3);
        Assert.Empty(c.Read);
        Assert.Equal(0, mCustomizer.CompleteCount);
    }

    [Fact]
    public void MatchProUnloadsAndReloadsWithANewTable()
    {
        var first = new StubPro("p1");
        var second = new StubPro("p2");
        // Registers nothing up front, because MatchPro tables arrive with the ParseMatchProGroup
        // call.
        Init(_ => { }, "p1", "p2");

        mMgr.ParseMatchProGroup(Pro(first));
        // At the pace of the stepwise test, one file takes a frame to read, one to mark the group
        // and one to complete, which leaves a frame spare.
        Frames(4);
        Assert.Same(first, mMgr.GetConfig<StubPro>());
        Assert.Equal(1, mCustomizer.CompleteCount);

        mMgr.UnLoadMatchProGroup();
        Assert.Null(mMgr.GetConfig<StubPro>());
        Assert.False(mMgr.IsGroupParsed(ConfigGroup.MatchPro));

        mMgr.ParseMatchProGroup(Pro(second));
        Frames(4);
        Assert.Same(second, mMgr.GetConfig<StubPro>());
        Assert.Equal(["p2"], second.Read);
        // The counter adds up over the manager's life: the reload is a second completion of its
        // own.
        Assert.Equal(2, mCustomizer.CompleteCount);
    }

    /// <summary>
    /// Each row holds the state the old table is in when replaced, the files it has read by then,
    /// and the completions counted at the end. Only "parsed" reaches 2, since in the other states
    /// the old table never completes and only the new one counts.
    /// </summary>
    public static TheoryData<string, string[], int> ReplacedStates => new()
    {
        { "parsed", ["o1", "o2"], 2 },
        { "queued", [], 1 },
        { "parsing", ["o1"], 1 },
        { "failed", [], 1 },
    };

    [Theory]
    [MemberData(nameof(ReplacedStates))]
    public void ANewMatchProTableReplacesOneStillRegistered(string state, string[] oldRead, int completions)
    {
        var old = new StubPro("o1", "o2");
        var next = new StubPro("n1");
        Init(_ => { }, "o1", "o2", "n1");
        if (state == "failed") mLoader.Texts["o1"] = "fail";

        mMgr.ParseMatchProGroup(Pro(old));
        // No frame leaves the old table queued, and one frame reads o1 but not o2. Five frames are
        // enough to read both files, mark the group and complete, or to fail at o1.
        Frames(state switch { "queued" => 0, "parsing" => 1, _ => 5 });
        // Called without UnLoadMatchProGroup in between, so the manager itself has to give up the
        // old table in whatever state it is.
        mMgr.ParseMatchProGroup(Pro(next));
        Frames(5);

        Assert.Same(next, mMgr.GetConfig<StubPro>());
        Assert.Equal(["n1"], next.Read);
        // Checked after five more frames, so in the "parsing" case it also proves that o2 is not
        // read once the table has been replaced.
        Assert.Equal(oldRead, old.Read);
        Assert.True(mMgr.IsGroupParsed(ConfigGroup.MatchPro));
        Assert.False(mMgr.IsGroupFailed(ConfigGroup.MatchPro));
        Assert.True(mMgr.completed);
        Assert.Equal((completions, 0), (mCustomizer.CompleteCount, mMgr.pendingFileCount));
        // Both tables are of class StubPro, and a plain second registration of a class logs this
        // error, as ErrorTexts shows.
        Assert.DoesNotContain(Errors, e => e.Contains("repeatedly registered"));
    }

    [Fact]
    public void ErrorTexts()
    {
        // Has no customizer, so registering, queueing and parsing each log one error and change
        // nothing: the lookup finds no table and the group does not count as requested.
        var bare = new ConfigManager();
        bare.RegisterConfig(new StubA(), ConfigGroup.Match);
        bare.QueueParseGroupAsync(ConfigGroup.Match);
        bare.ParseGroupSync(ConfigGroup.Match);
        Assert.Null(bare.GetConfig<StubA>());
        Assert.False(bare.IsGroupRequestedParsing(ConfigGroup.Match));

        var first = new StubA("r1", "r2");
        int registrations = 0;
        Init(m =>
        {
            registrations++;
            m.RegisterConfig(first, ConfigGroup.Match);
            // Has three files where the first has two, so the pending count of 2 further down
            // tells which of them was kept.
            m.RegisterConfig(new StubA("r3", "r4", "r5"), ConfigGroup.Match);
        }, "r1", "r2");
        // A second Initialize only logs: the register callback does not run again, and
        // registrations stays at 1.
        mMgr.Initialize(mCustomizer);

        Assert.Equal(1, registrations);
        Assert.Same(first, mMgr.GetConfig<StubA>());
        mMgr.QueueParseGroupAsync(ConfigGroup.Match);
        Assert.Equal(2, mMgr.pendingFileCount);
        // The whole list is compared in order, so the failed lookup on the bare manager must not
        // log an error either.
        Assert.Equal(
            [
                "[Config] Set customizer before register configs.",
                "[Config] Set customizer before async parse.",
                "[Config] ConfigManager is not initialized.",
                "[Config] Config type Core.Tests.config.StubA repeatedly registered.",
                "[Config] ConfigManager is initialized.",
            ],
            Errors);
    }

    [Fact]
    public void ApplicationExitStopsParsingAtTheNextTable()
    {
        var b = new StubB("e2");
        Init(m =>
        {
            m.RegisterConfig(new ExitTable(m), ConfigGroup.Match);
            m.RegisterConfig(b, ConfigGroup.Match);
        }, "e1", "e2");
        mMgr.ParseGroupSync(ConfigGroup.Match);
        Assert.Empty(b.Read);
        Assert.False(mMgr.IsGroupParsed(ConfigGroup.Match));
        // The stopped group is left requested but unparsed.
        Assert.True(mMgr.IsGroupRequestedParsing(ConfigGroup.Match));
    }

    private sealed class ExitTable : ConfigBase
    {
        /// <summary>
        /// Sets the exit flag from inside the reading of e1, so it changes while the group is being
        /// parsed and not before.
        /// </summary>
        public ExitTable(ConfigManager mgr) => RegisterFile("e1", (string _) => mgr.IsApplicationExit = true);
    }

    [Fact]
    public void QueuedGroupsCanBeDrainedAtOnce()
    {
        var a = new StubA("q1");
        var pro = new StubPro("q2");
        Init(m => m.RegisterConfig(a, ConfigGroup.Match), "q1", "q2");
        mMgr.QueueParseGroupAsync(ConfigGroup.Match);
        mMgr.ParseMatchProGroup(Pro(pro));
        // Reads both queued groups in one call without a frame, but leaves the completion to the
        // next Update, whereas ParseGroupSync reports it within the call.
        mMgr.ParseQueuedGroup();
        Assert.Equal((1, 1), (a.Read.Count, pro.Read.Count));
        Assert.Equal(0, mCustomizer.CompleteCount);
        mMgr.Update();
        Assert.Equal(1, mCustomizer.CompleteCount);
    }

    [Fact]
    public void LoadGroupMD5MapAndMemoryUsageFollowGroupThenRegistrationOrder()
    {
        var debug = new StubA("d1");
        var pre = new StubB("b1");
        var pre2 = new StubC("c1");
        Init(m =>
        {
            // The Debug table is registered first yet expected last below: group order decides
            // first, and registration order only within a group, as with b1 before c1.
            m.RegisterConfig(debug, ConfigGroup.Debug);
            m.RegisterConfig(pre, ConfigGroup.Pre);
            m.RegisterConfig(pre2, ConfigGroup.Pre);
        }, "d1", "b1", "c1");
        mMgr.LoadGroup(ConfigGroup.Pre);
        // Loading fetches the data without parsing it, so the state moves to Loaded while Read
        // stays empty. Groups that were not named stay Initial.
        Assert.Equal((ConfigBase.State.Loaded, ConfigBase.State.Initial), (pre.CurrentState, debug.CurrentState));
        Assert.Empty(pre.Read);

        // d1 is in the map although its group was not loaded beforehand.
        Assert.Equal(["b1", "c1", "d1"], mMgr.GetMD5Map().Select(m => m.File!));
        var writer = new StringWriter();
        mMgr.PrintMemoryUsage(writer);
        Assert.Equal(["Memory usage by parsing. StubB | 0", "Memory usage by parsing. StubC | 0", "Memory usage by parsing. StubA | 0"],
            writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void HeadlessRoutinesAdvanceOnceAFrameAndWaitForTheRoutinesTheyYield()
    {
        var log = new List<string>();
        var runner = new HeadlessCustomizer(mLoader);
        // Starting a routine does not run its first step, otherwise "o0" would share the first
        // frame's entry with "i0".
        runner.StartCoroutine(Outer(log));
        // Throws at its second step. The loop below ends only if the runner drops the failed
        // routine, and the order of the log shows that the other routine goes on undisturbed.
        runner.StartCoroutine(Failing());
        var frames = new List<string>();
        while (runner.RunningCount > 0)
        {
            runner.Update();
            frames.Add(string.Join(" ", log));
            log.Clear();
        }
        // The inner routine runs to its end one step a frame; the outer one resumes in the frame it ends.
        Assert.Equal(["o0", "i0", "i1", "o1", "o2", ""], frames);
    }

    private static System.Collections.IEnumerator Outer(List<string> log)
    {
        log.Add("o0");
        yield return Inner(log);
        log.Add("o1");
        yield return null;
        log.Add("o2");
        yield return null;
    }

    private static System.Collections.IEnumerator Inner(List<string> log)
    {
        log.Add("i0");
        yield return null;
        log.Add("i1");
        yield return null;
    }

    private static System.Collections.IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine fails");
    }
}

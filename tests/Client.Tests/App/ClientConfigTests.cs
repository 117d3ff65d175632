/*
 * Tests how configuration tables are found, read and parsed, using a temporary folder in which
 * each subfolder stands for a bundle and each file for an asset. A test writes its files with
 * Write, gets a customizer from Customizer, and checks the returned data or the lines the recorder
 * caught from the log. Two tests go further and run a ConfigManager on that customizer, one of
 * them by stepping the game loop until a group is parsed. xUnit makes a new instance per test, so
 * folder, loop and recorder are not shared, and Dispose undoes the set-up in reverse order.
 */
using Client.App;
using ContentBuilder;
using IM;
using IM.Config;
using Platform;

namespace Client.Tests.App;

public sealed class ClientConfigTests : IDisposable
{
    // The tables read (the effect settings among them) are this test's flow's: read into the process's, every host
    // opened after would start with them.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "cfg-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The clock stands still at 0, so calls to Step move the loop on by frames while the time it
    /// reads does not change.
    /// </summary>
    private readonly GameLoop mLoop = new(new StopClock());
    private readonly Holder mHolder;
    private readonly LogRecorder mLog = new();

    public ClientConfigTests()
    {
        Directory.CreateDirectory(mDir);
        mHolder = mLoop.Scene.CreateObject("Application").AddComponent<Holder>();
        LogManager.RegisterAppender(mLog);
    }

    public void Dispose()
    {
        LogManager.UnregisterAppender(mLog);
        mLoop.Scene.DestroyAll();
        Directory.Delete(mDir, recursive: true);
        mStatics.Dispose();
    }

    [Fact]
    public void TableFilesComeFromTheTableBundleBeforeTheDataBundle()
    {
        // The two copies of Both differ in content, so the text that comes back tells which bundle
        // was asked first.
        Write("config_table/Both.txt", "table");
        Write("config_data/Both.txt", "data");
        Write("config_data/DataOnly.csv", "only data");
        ClientConfigCustomizer customizer = Customizer();

        Assert.Equal(new TextFileData("Both", "table", null), customizer.LoadText("Both"));
        Assert.Equal("only data", customizer.LoadText("DataOnly").Text);
        Assert.Equal("only data"u8.ToArray(), customizer.LoadBytes("DataOnly").Bytes);
        // The random name ties the log line expected below to this one request. A missing file
        // still gives a result with its name, but with null text.
        string missing = "Missing" + Guid.NewGuid().ToString("N");
        Assert.Equal(new TextFileData(missing, null, null), customizer.LoadText(missing));
        Assert.Contains(mLog.Lines, line => line.EndsWith("file is not exist:" + missing, StringComparison.Ordinal));

        // DataOnly is asked for first although it lies in the fallback bundle: the result follows
        // the request, not the bundle order, so index 1 is Both with the table bundle's bytes.
        SelectBytesData selected = customizer.LoadSelectedBytesData(["DataOnly", "Both"]);
        Assert.Equal(["DataOnly", "Both"], selected.Files!.Select(f => f.Filename));
        Assert.Equal("table"u8.ToArray(), selected.Files![1].Bytes);
    }

    [Fact]
    public void DirectoriesAreWholeBundlesNamedInLowerCase()
    {
        // Written in the order b, a, so the a, b expected below cannot come from the order of
        // creation.
        Write("config_sample/b.bytes", "2");
        Write("config_sample/a.bytes", "1");
        ClientConfigCustomizer customizer = Customizer();

        TextDirData texts = customizer.LoadAllText("Sample");
        BytesDirData bytes = customizer.LoadAllBytes("Sample");

        // The bundle name is "config_" plus the lower-cased directory, here config_sample, while
        // the result keeps the spelling of the request.
        Assert.Equal("Sample", texts.Directory);
        Assert.Equal([("a", "1"), ("b", "2")], texts.Texts!.Select(t => (t.Filename, t.Text)));
        Assert.Equal(["a", "b"], bytes.Files!.Select(f => f.Filename));
        string dir = "Gone" + Guid.NewGuid().ToString("N");
        // A bundle that does not exist gives null, not an empty list, and logs the bundle name it
        // looked for.
        Assert.Null(customizer.LoadAllText(dir).Texts);
        Assert.Contains(mLog.Lines, line => line.EndsWith("bundle is not exist:config_" + dir.ToLowerInvariant(), StringComparison.Ordinal));
    }

    [Fact]
    public void SelectedTextsComeFromTheSolutionBundleInTheGivenOrder()
    {
        Write("config_shootsolution/Sector_2.xml", "two");
        Write("config_shootsolution/Sector_1.xml", "one");
        Write("config_table/Sector_3.xml", "not a solution");
        ClientConfigCustomizer customizer = Customizer();

        // Sector_3 exists only in config_table, and this lookup does not fall back to it. Its
        // entry stays in place with null text, so the results still line up with the names asked
        // for.
        SelectTextData selected = customizer.LoadSelectedTextData(["Sector_2", "Sector_1", "Sector_3"]);

        Assert.Equal([("Sector_2", "two"), ("Sector_1", "one"), ("Sector_3", null)], selected.Texts!.Select(t => (t.Filename, t.Text)));
        Assert.Contains(mLog.Lines, line => line.EndsWith("config_shootsolution file is not exist:Sector_3", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMatchGroupParsesFromTheDefaultContentOnTheHoldersFrames()
    {
        // The default content as bundles: most tables in "config_table", two in "config_data", the clips in "config_sample".
        string table = Path.Combine(mDir, "config_table");
        DefaultContent.Build(table);
        ClientConfigCustomizer.MoveDirectoriesToBundles(mDir);
        Directory.CreateDirectory(Path.Combine(mDir, "config_data"));
        // Once moved, these two tables can be reached only through the fallback bundle. The checks
        // on BodyConfig rows and KeyEventConfig names below therefore cover that path too.
        foreach (string name in new[] { "KeyEvent.csv", "Body.csv" })
            File.Move(Path.Combine(table, name), Path.Combine(mDir, "config_data", name));
        var manager = new ConfigManager();
        manager.Initialize(Customizer());
        mLoop.Step();

        manager.QueueParseGroupAsync(ConfigGroup.Match);
        // The loop ends on success, on failure or after 200 frames, so a parse that gets stuck
        // fails the checks below instead of hanging the run.
        for (int frame = 0; frame < 200 && !manager.completed && !manager.IsGroupFailed(ConfigGroup.Match); frame++)
        {
            manager.Update();
            mLoop.Step();
        }

        // Checked first because a failure here prints the error itself, where the flags below
        // would only print true or false.
        Assert.Null(manager.GetGroupError(ConfigGroup.Match));
        Assert.True(manager.completed);
        Assert.True(manager.IsGroupParsed(ConfigGroup.Match));
        Assert.False(manager.IsGroupParsed(ConfigGroup.Pre));
        Assert.NotNull(manager.GetConfig<LogConfig>());
        Assert.NotNull(manager.GetConfig<DebugConfig>());
        Assert.NotEmpty(manager.GetConfig<InputDragConfig>()!.Rows);
        Assert.NotEmpty(manager.GetConfig<BodyConfig>()!.Rows);
        Assert.NotEmpty(manager.GetConfig<Client.UI.MatchEventConfig>()!.Rows);
        Assert.NotEmpty(manager.GetConfig<Client.UI.MatchTipConfig>()!.Rows);
        Assert.NotEmpty(manager.GetConfig<Client.View.PlayerDataConfig>()!.Rows);
        Assert.All(ContentBuilder.BodyIKContent.BODY_TYPES, b => Assert.Equal(2, manager.GetConfig<Client.View.BodyIKConfig>()!.Get(b)!.CCDIKData.Count));
        Client.Fx.PlayerEffectDataConfig motionEffects = manager.GetConfig<Client.Fx.PlayerEffectDataConfig>()!;
        Assert.NotEmpty(motionEffects.GetEffects(HashMapper.GetHash("pl.shoot"))!.RoleEffects);
        // A skill's clip in place of one with effects has effects of its own: the effects follow the clip played.
        foreach ((NameHash from, NameHash to) in manager.GetConfig<SkillDataConfig>()!.Rows.SelectMany(s => s.ClipOverrides.Pairs))
        {
            // A pair is checked only when the replaced clip has effects; a clip without them asks
            // nothing of its replacement.
            if (motionEffects.GetEffects(from.Hash) != null)
                Assert.True(motionEffects.GetEffects(to.Hash) != null, $"{to.Name} plays for {from.Name} without its effects");
        }
        KeyEventConfig keyEvents = manager.GetConfig<KeyEventConfig>()!;
        Assert.NotEmpty(keyEvents.KeyName);
        foreach (List<KeyEvent> list in keyEvents.KeyName.Values)
            Assert.Equal(list.Select(e => e.BeginTime).Order(), list.Select(e => e.BeginTime));
    }

    [Fact]
    public void CompletionOrdersKeyEventsByBeginKeepingTheFileOrderOfEqualBegins()
    {
        var manager = new ConfigManager();
        ClientConfigCustomizer customizer = Customizer();
        manager.Initialize(customizer);
        KeyEvent a = Event(1, "0.5"), b = Event(2, "0.1"), c = Event(3, "0.3"), d = Event(4, "0.1");
        NameHash clip = 7;
        // The list is put in by hand and nothing is parsed, so the order found below is the work
        // of OnComplete.
        manager.GetConfig<KeyEventConfig>()!.KeyName[clip] = [a, b, c, d];

        customizer.OnComplete();

        // Begins are a 0.5, b 0.1, c 0.3 and d 0.1. Events b and d tie and must stay in that
        // order, which an unstable sort could swap.
        Assert.Equal([b, d, c, a], manager.GetConfig<KeyEventConfig>()!.KeyName[clip]);
    }

    private ClientConfigCustomizer Customizer() => new(mHolder, new FolderTextAssetSource(mDir));

    private static KeyEvent Event(int id, string begin) => new() { ID = id, BeginTime = Number.Parse(begin) };

    private void Write(string relative, string text)
    {
        // The relative path is bundle folder, then asset file. Creating a folder that already
        // exists does nothing, so several files can go into one bundle.
        string path = Path.Combine(mDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private sealed class Holder : Component { }

    private sealed class StopClock : IClock
    {
        public double Now => 0;
    }

    private sealed class LogRecorder : ILogAppender
    {
        private readonly List<string> mLines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Returns a copy made under the lock that Append takes, so a test can walk the
                // lines while another thread is still logging.
                lock (mLines) return mLines.ToArray();
            }
        }

        public void Append(LogLevel level, string message, string stackTrace)
        {
            lock (mLines) mLines.Add(message);
        }
    }
}

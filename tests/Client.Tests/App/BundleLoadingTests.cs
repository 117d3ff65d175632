/*
 * Tests the asset manager and what is built on it: the budgeted bundle cache, staged loads,
 * frame-budgeted routines, and the prefab, sprite and scene loaders. BundleSetup writes bundles to
 * a temporary package folder and lists them in Record; Start then saves that record as the version
 * file and initialises the manager from it, so a test adds its bundles first. Loads advance as
 * Until runs frames on the AppHost, and the outcome is read from the manager's cache, the recorded
 * log lines or the event counters. Statics that a test changes are put back afterwards.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Client.App;
using IM;
using Platform;

namespace Client.Tests.App;

/// <summary>A package folder, a data folder and the asset manager over them, on a frame loop; records the log.</summary>
internal sealed class BundleSetup : IDisposable, ILogAppender
{
    /// <summary>
    /// Used for the version file as well as for encrypted bundles, and handed to the manager in
    /// Init, so all three places must agree.
    /// </summary>
    public const string KEY = "b4nd1e5k";
    /// <summary>
    /// Names the folder on disk and is also the record's bundleRelativePath; the manager finds the
    /// files through the latter.
    /// </summary>
    public const string FOLDER = "bundles";
    // Waits for background work, which a loaded machine running the suite in parallel can hold for seconds.
    private static readonly long WAIT_MS = (long)TestWaits.ALLOWANCE.TotalMilliseconds;

    private readonly string mDir = Directory.CreateTempSubdirectory("bundle-setup").FullName;
    private readonly string mTag = Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> mLines = [];

    /// <summary>
    /// The host comes first, since it opens the statics and singletons of this test's flow that
    /// later calls such as Assets rely on.
    /// </summary>
    public BundleSetup()
    {
        Host = new AppHost();
        LogManager.RegisterAppender(this);
        Directory.CreateDirectory(Path.Combine(Package, "Resources", "publish"));
        Directory.CreateDirectory(Path.Combine(Package, "StreamingAssets", FOLDER));
        Directory.CreateDirectory(Data);
    }

    public AppHost Host { get; }

    public string Package => Path.Combine(mDir, "package");

    public string Data => Path.Combine(mDir, "data");

    /// <summary>
    /// Grows with AddBundle and AddRawBundle. Start writes it out as it is at that moment, so a
    /// bundle added later is not in the version file.
    /// </summary>
    public VersionConfig Record { get; } = new() { versionNum = 1, bundleRelativePath = FOLDER, bundles = [] };

    public GameAssetManager Assets => GameAssetManager.Instance;

    // The log is the process's: only the lines of this test's flow count.
    private readonly global::Tests.Shared.LogFlow mLogFlow = new();

    /// <summary>
    /// Lines from other tests' flows are dropped, and the list is locked because log lines may
    /// arrive from background threads while a test reads them.
    /// </summary>
    public void Append(LogLevel level, string message, string stackTrace)
    {
        if (!mLogFlow.IsCurrent)
            return;
        lock (mLines)
            mLines.Add($"{level}: {message}");
    }

    /// <summary>
    /// Hands out a copy taken under the lock, so a test can search it while more lines arrive.
    /// </summary>
    public string[] Lines
    {
        get
        {
            lock (mLines)
                return [.. mLines];
        }
    }

    /// <summary>The bundle's name inside its file, unique to this run: the engine opens one name once.</summary>
    public string Inner(string name) => mTag + ":" + name;

    /// <summary>Writes a bundle into the package and lists it; <paramref name="size"/> is the listed size.</summary>
    public byte[] AddBundle(string name, Action<AssetBundleBuilder> fill, bool encrypted = false, uint? size = null)
    {
        var builder = new AssetBundleBuilder(Inner(name));
        fill(builder);
        byte[] plain = builder.Build();
        // The hash and the default size below are taken from these bytes, so for an encrypted
        // bundle they describe the encrypted file and not the plain one.
        byte[] file = encrypted ? Xxtea.Encrypt(plain, KEY) : plain;
        string path = Path.Combine(Package, "StreamingAssets", FOLDER, name + ".bytes");
        // A name may hold folders, as in "ui/loading/match", so the parent folder is made for each
        // bundle.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        Record.bundles!.Add(new BundleInfo { name = name, md5 = Md5(file), encrypted = encrypted, size = size ?? (uint)file.Length });
        return file;
    }

    /// <summary>Writes bytes as they stand as a listed bundle of the package.</summary>
    public void AddRawBundle(string name, byte[] file)
    {
        // Creates no folder, so the name must be a plain one without a slash.
        File.WriteAllBytes(Path.Combine(Package, "StreamingAssets", FOLDER, name + ".bytes"), file);
        Record.bundles!.Add(new BundleInfo { name = name, md5 = Md5(file), size = (uint)file.Length });
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Writes the package's version file and starts the manager on it.</summary>
    public GameAssetManager Start()
    {
        // The version file has to exist before Init reads it, and the manager's paths and resource
        // source have to be set before Init too.
        File.WriteAllBytes(Path.Combine(Package, "Resources", "publish", "vc.bytes"),
            Xxtea.Encrypt(Encoding.UTF8.GetBytes(Record.ToJson()), KEY));
        GameAssetManager assets = Assets;
        assets.DataPath = Data;
        assets.StreamingAssetsPath = Path.Combine(Package, "StreamingAssets");
        assets.Resources = new FolderTextAssetSource(Path.Combine(Package, "Resources"));
        assets.Init(GameAssetManager.VERSION_FILE_PATH, KEY);
        return assets;
    }

    /// <summary>Runs frames of <paramref name="seconds"/> until the condition holds; fails after a bounded wait.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 0.05)
    {
        // Two clocks are at work: the deadline counts real time, while each frame moves game time
        // by the given seconds. The condition is tested before the first frame, so one that
        // already holds costs no frame, which the tests that count frames depend on. The short
        // sleep leaves background work some time between frames.
        long deadline = Environment.TickCount64 + WAIT_MS;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting for " + what);
            Host.Frame(seconds);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The appender goes first, so nothing logged while the host shuts down is recorded, and
        // the folder goes last, after the scene objects that may use its files.
        LogManager.UnregisterAppender(this);
        Host.Dispose();
        Directory.Delete(mDir, true);
    }
}

public sealed class BundleLoadingTests : IDisposable
{
    private readonly BundleSetup mSetup = new();
    /// <summary>
    /// The extension is a static; it is saved here before a test sets it and restored in Dispose.
    /// </summary>
    private readonly string mOldExtension = GameAssetManager.LocalizeExtension;

    public BundleLoadingTests()
    {
        // The type has to be registered before templates such as Panel and Spark can be loaded as
        // game objects.
        PrefabInstantiator.RegisterTemplateType();
        mSetup.AddBundle("ui_common", b => b.AddText("strings", "hi").AddTemplate(new ObjectTemplate("Panel")));
        mSetup.AddBundle("font", b => b.AddText("glyphs", "abc"));
        mSetup.AddBundle("secret", b => b.AddText("key", "s3"), encrypted: true);
        mSetup.AddBundle("lang.en", b => b.AddText("hello", "hello"));
        mSetup.AddBundle("lang.zh_cn", b => b.AddText("hello", "ni hao"));
        mSetup.AddBundle("fx", b => b.AddTemplate(new ObjectTemplate("Spark").Add(new ObjectTemplate("Glow"))));
    }

    public void Dispose()
    {
        GameAssetManager.LocalizeExtension = mOldExtension;
        mSetup.Dispose();
    }

    /// <summary>
    /// Returns the operation it was given once it is done, which includes ending without a bundle.
    /// </summary>
    private static LoadAssetBundleOperation Wait(BundleSetup setup, LoadAssetBundleOperation operation)
    {
        setup.Until(() => operation.IsDone, "bundle " + operation.bundleName);
        return operation;
    }

    [Fact]
    public void SynchronousLoadsCacheOnceAndOnlyPersistentBundlesSurviveAnUnloadAll()
    {
        // With this extension a request for "lang" opens "lang.zh_cn", which is why the text below
        // is "ni hao" and not "hello".
        GameAssetManager.LocalizeExtension = "zh_cn";
        GameAssetManager assets = mSetup.Start();

        AssetBundle ui = assets.LoadAssetBundle("ui_common", false)!;
        // The second request gets the cached bundle, and its persistent flag changes nothing: the
        // flag of the first load stands.
        Assert.Same(ui, assets.LoadAssetBundle("ui_common", true));
        Assert.False(assets.IsAssetBundlePersistent("ui_common"));
        AssetBundle font = assets.LoadAssetBundle("font", true)!;
        Assert.Equal("ni hao", assets.LoadAsset<TextAsset>("lang", "hello")!.Text);
        // Panel is in the same bundle but is a template, so the list of text assets leaves it out.
        Assert.Equal(["strings"], assets.LoadAllAssets<TextAsset>("ui_common")!.Select(t => t.Name));
        Assert.Same(ui.LoadAsset<GameObject>("Panel"), assets.LoadAssetWithSubAssets<GameObject>("ui_common", "Panel")!.Single());
        Assert.Null(assets.LoadAsset<TextAsset>("ui_common", "missing"));

        // The exception is compared with the cache keys unlocalised.
        assets.UnloadAllAssetBundlesExcept("lang", true);
        // The font bundle stays because it was loaded as persistent. The language bundle goes
        // although "lang" was excepted, as its key is "lang.zh_cn".
        Assert.Equal(["font"], assets.CachedBundleNames);
        Assert.False(ui.IsLoaded);
        Assert.True(font.IsLoaded);

        // Three failing requests, each with its own log line: an encrypted bundle inside the
        // package, an unlisted name, and a request for the assets of an unlisted bundle.
        Assert.Null(assets.LoadAssetBundle("secret", false));
        Assert.Null(assets.LoadAssetBundle("nothing", false));
        Assert.Null(assets.LoadAllAssets<TextAsset>("nothing"));
        string[] lines = mSetup.Lines;
        Assert.Contains("Error: [Res] In package asset bundle cannot be loaded synchronously. Bundle name: secret", lines);
        Assert.Contains("Error: [Res] Asset bundle loading error! Bundle info not found for name:nothing", lines);
        Assert.Contains("Error: [Res] Asset bundle not exist with name nothing", lines);

        assets.UnloadAllAssetBundles(true, includePersistent: true);
        Assert.Empty(assets.CachedBundleNames);
        Assert.False(font.IsLoaded);
    }

    /// <summary>
    /// Writes by hand a bundle with one template entry named T, so that the JSON can be malformed
    /// in ways AssetBundleBuilder is not asked to produce. The name is new on each call because the
    /// engine opens one name once.
    /// </summary>
    private static byte[] Template(byte[] json)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            // A span of bytes is written without a length, unlike the strings further down, which
            // BinaryWriter prefixes with theirs.
            writer.Write("PBDL"u8);
            writer.Write((byte)1);
            writer.Write("bad-" + Guid.NewGuid().ToString("N"));
            writer.Write(1);
            writer.Write((byte)2);
            writer.Write("T");
            writer.Write(json.Length);
            writer.Write(json);
        }
        // The writer is disposed by now, which flushes it and closes the stream; ToArray still
        // works on a closed MemoryStream.
        return stream.ToArray();
    }

    [Theory]
    [InlineData("long_name")]
    [InlineData("component")]
    [InlineData("utf8")]
    [InlineData("endless")]
    [InlineData("longer_than_listed")]
    public void ADamagedBundleIsReportedAsFailedOnBothPathsAndTheOthersStillLoad(string name)
    {
        // The last two named cases start from a well-formed template, and their files are spoilt
        // only after listing. In the utf8 case 0xC3 opens a two-byte sequence that 0x28 cannot
        // continue, and in the component case the list holds a number.
        mSetup.AddRawBundle(name, name switch
        {
            "long_name" => Convert.FromHexString("5042444C01FFFFFFFFFF01"),
            "component" => Template("{\"name\":\"x\",\"components\":[1]}"u8.ToArray()),
            "endless" or "longer_than_listed" => Template("{\"name\":\"x\"}"u8.ToArray()),
            _ => Template([.. "{\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8]),
        });
        string file = Path.Combine(mSetup.Package, "StreamingAssets", BundleSetup.FOLDER, name + ".bytes");
        if (name == "endless")
        {
            // An endless file in its place is read only up to the size its record lists.
            File.Delete(file);
            // The old file had to be deleted first, since a link cannot be made over an existing
            // path. The record still lists the size of the small template. This case needs a
            // system that has /dev/zero.
            File.CreateSymbolicLink(file, "/dev/zero");
        }
        else if (name == "longer_than_listed")
            File.AppendAllText(file, "more");
        // Appending after AddRawBundle leaves the listed size four bytes short of the file, which
        // is what the last case is about.
        GameAssetManager assets = mSetup.Start();

        // The synchronous path fails first and the asynchronous one second, so the single log line
        // checked below covers both, and a third request must not add another.
        Assert.Null(assets.LoadAssetBundle(name, false));
        LoadAssetBundleOperation load = Wait(mSetup, assets.LoadAssetBundleAsync(name, false));
        Assert.Null(load.GetAssetBundle());
        // Logged once, and named on the banner once, however often it is asked for.
        string[] failures = [.. mSetup.Lines.Where(l => l.StartsWith($"Error: [Res] Asset bundle {name} cannot be "))];
        Assert.True(failures.Length == 1, string.Join("\n", mSetup.Lines));
        Assert.Null(assets.LoadAssetBundle(name, false));
        Assert.Single(mSetup.Lines, l => l.StartsWith($"Error: [Res] Asset bundle {name} cannot be "));
        // Damaged, not missing, with the file once and what mends it.
        string banner = Assert.Single(ProblemNotice.Instance.Lines, l => l.StartsWith($"Damaged game file: {file} (cannot be ", StringComparison.Ordinal));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(banner, name + ".bytes"));
        Assert.Contains("Reinstall the game", banner, StringComparison.Ordinal);
        // A bundle that is in order still opens after the failures.
        Assert.Equal("hi", assets.LoadAsset<TextAsset>("ui_common", "strings")!.Text);
    }

    [Fact]
    public void AsynchronousLoadsShareOneOpeningAndEndEvenWhenNothingIsThere()
    {
        GameAssetManager assets = mSetup.Start();

        // Both requests are made before any frame runs, so the second arrives while the first is
        // still under way. It joins that opening, and its persistent flag is not taken over.
        LoadAssetBundleOperation first = assets.LoadAssetBundleAsync("fx", false);
        LoadAssetBundleOperation second = assets.LoadAssetBundleAsync("fx", true);
        Wait(mSetup, first);
        Wait(mSetup, second);
        Assert.Same(first.GetAssetBundle(), second.GetAssetBundle());
        Assert.False(assets.IsAssetBundlePersistent("fx"));
        Assert.DoesNotContain(mSetup.Lines, l => l.Contains("duplicated"));

        // Only the asynchronous path reads an encrypted bundle inside the package.
        Assert.Equal("s3", Wait(mSetup, assets.LoadAssetBundleAsync("secret", false)).GetAssetBundle()!.LoadAsset<RawAsset>("key")!.Text);

        LoadAssetOperation<GameObject> spark = assets.LoadAssetAsync<GameObject>("fx", "Spark");
        // The bundle exists but holds no such asset; the operation must still reach IsDone, with
        // null as its result.
        LoadAssetOperation<GameObject> none = assets.LoadAssetAsync<GameObject>("fx", "None");
        // Nothing has opened ui_common in this test, so the asset request has to open the bundle
        // itself.
        LoadAssetOperation<TextAsset> text = assets.LoadAssetAsync<TextAsset>("ui_common", "strings");
        mSetup.Until(() => spark.IsDone && none.IsDone && text.IsDone, "asset loads");
        Assert.Equal("Glow", spark.GetAsset()!.Children.Single().Name);
        Assert.Null(none.GetAsset());
        Assert.Equal("hi", text.GetAsset()!.Text);

        LoadAssetBundleOperation missing = Wait(mSetup, assets.LoadAssetBundleAsync("nothing", false));
        Assert.Null(missing.GetAssetBundle());
        // Asking again for an unlisted name gives an operation that is done on return, without a
        // frame in between.
        Assert.True(assets.LoadAssetBundleAsync("nothing", false).IsDone);
        Assert.Contains("Error: [Res] Asset bundle loading asynchronous error! Bundle info not found for name:nothing", mSetup.Lines);
    }

    [Fact]
    public void RecordingUnloadsWhatItsScopeOpenedAndKeepsTheRest()
    {
        GameAssetManager assets = mSetup.Start();
        // Opened before the recording starts, so it is outside the scope and must outlive it.
        AssetBundle before = assets.LoadAssetBundle("font", false)!;

        assets.StartAssetBundleRecording();
        AssetBundle ui = assets.LoadAssetBundle("ui_common", false)!;
        GameObject panel = assets.LoadAsset<GameObject>("ui_common", "Panel")!;
        AssetBundle fx = Wait(mSetup, assets.LoadAssetBundleAsync("fx", false)).GetAssetBundle()!;
        // Closing and reopening fx inside the scope checks that the recording also closes the
        // second opening, not just the first.
        assets.UnloadAssetBundle("fx", false);
        AssetBundle fxAgain = assets.LoadAssetBundle("fx", false)!;
        assets.StopAssetBundleRecording();

        Assert.False(assets.IsRecording);
        Assert.False(ui.IsLoaded);
        Assert.False(fx.IsLoaded);
        Assert.False(fxAgain.IsLoaded);
        // The bundle is closed but the object loaded from it lives on: ending a recording does not
        // destroy assets already handed out.
        Assert.False(panel.IsDestroyed);
        Assert.True(before.IsLoaded);
        Assert.Equal(["font"], assets.CachedBundleNames);

        // What the scope closed opens again when asked for, and the log names each bundle once a run.
        Assert.NotNull(assets.LoadAssetBundle("ui_common", false));
        // The part after the last colon is taken, which drops the run's tag if the line carries
        // it. ui_common and fx were each opened twice but appear once.
        Assert.Equal(["font", "ui_common", "fx"], mSetup.Lines.Where(l => l.StartsWith("Info: [Res] Cache bundle ", StringComparison.Ordinal))
            .Select(l => l["Info: [Res] Cache bundle ".Length..].Split(':')[^1]));
    }

    [Fact]
    public void BudgetedSetEvictsTheLeastRecentlyUsedOnePerFixedStep()
    {
        const uint MB = 1024 * 1024;
        // The files are tiny; the sizes of 8, 8, 6 and 30 MB exist in the record alone, and the
        // cache counts by those.
        foreach ((string name, uint mb) in new[] { ("m1", 8u), ("m2", 8u), ("m3", 6u), ("huge", 30u) })
            mSetup.AddBundle(name, b => b.AddText("x", name), size: mb * MB);
        GameAssetManager assets = mSetup.Start();
        // The limit is given in megabytes, while SizeTotal and SizeLimit are in bytes.
        var cache = new AssetBundleCache(20, releaseRes: true);

        void Load(string name)
        {
            Coroutine task = assets.StartCoroutine(cache.LoadAssetBundle(name));
            mSetup.Until(() => !task.IsRunning, "cache load of " + name, seconds: 0.01);
        }

        Load("m1");
        Load("m2");
        // Loading m1 again makes it the most recently used, so m2 is now first in line to be
        // evicted.
        Load("m1");
        Assert.Equal(["m2", "m1"], cache.Names);
        // 8 + 8 + 6 = 22 MB would pass the limit of 20, so m2 goes and 8 + 6 = 14 MB remain.
        Load("m3");
        Assert.Equal(["m1", "m3"], cache.Names);
        Assert.Equal(14 * MB, cache.SizeTotal);
        Assert.DoesNotContain("m2", assets.CachedBundleNames);

        // Larger than the whole budget: it empties the set and is still opened, but not held.
        Load("huge");
        Assert.Empty(cache.Names);
        Assert.Contains("huge", assets.CachedBundleNames);
        // A name missing from the record must still let the coroutine end, or Until would time
        // out, and it adds nothing to the set.
        Load("not listed");
        Assert.Empty(cache.Names);

        Load("m3");
        cache.ClearAll();
        Assert.DoesNotContain("m3", assets.CachedBundleNames);
        Assert.Equal(0u, cache.SizeTotal);

        // A negative limit is not taken over: the cache logs an error and uses 1 MB.
        Assert.Equal(MB, new AssetBundleCache(-5, false).SizeLimit);
        Assert.Contains("Error: [Res] Invalid size limit param while creating AssetBundleCache", mSetup.Lines);
    }

    /// <summary>
    /// A scripted loader whose Current is its progress. Steps(0.5f, 1) answers true at 0.5 and
    /// false at 1, and Steps(1) answers false on its first move. Moves counts the calls, so a test
    /// can tell whether a loader was stepped.
    /// </summary>
    private sealed class Steps(params float[] values) : IEnumerator<float>
    {
        private int mIndex = -1;

        public int Moves { get; private set; }

        /// <summary>
        /// The value is 0 before the first move. Afterwards the index is capped at the last value,
        /// since a loader that is stuck is moved on past its end.
        /// </summary>
        public float Current => mIndex < 0 ? 0 : values[System.Math.Min(mIndex, values.Length - 1)];

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            Moves++;
            mIndex++;
            return mIndex < values.Length - 1;
        }

        public void Reset() { }

        public void Dispose() { }
    }

    [Fact]
    public void StagedLoadCountsNestedAndAlreadyFinishedLoadersAndWaitsForAStuckOne()
    {
        var inner = new EnumeratorLoad();
        inner.AddLoader(new Steps(0.5f, 1));
        var done = new Steps(1);
        // Brings this loader to 1 before it is added, so the staged load receives one that is
        // already finished.
        done.MoveNext();
        var outer = new EnumeratorLoad();
        outer.AddLoader(inner);
        outer.AddLoader(done);

        var seen = new List<float>();
        while (outer.MoveNext())
            seen.Add(outer.Current);
        seen.Add(outer.Current);
        // The nested load reports its own progress; the one already at 1 counts as it leaves.
        Assert.Equal([0.75f, 1f], seen);
        // The one move is the test's own: the staged load does not step a loader that has already
        // finished.
        Assert.Equal(1, done.Moves);
        Assert.Equal(2, outer.LoadedCount);

        var stuck = new EnumeratorLoad();
        // Its MoveNext returns false from the first call, yet its progress stays at 0.999. The
        // staged load goes by the progress, so it keeps stepping this loader and never ends.
        var slow = new Steps(0.999f);
        stuck.AddLoader(slow);
        for (int i = 0; i < 20; i++)
            Assert.True(stuck.MoveNext());
        Assert.Equal(20, slow.Moves);
    }

    [Fact]
    public void LoaderProcessStepsOncePerFrameAndReportsEachStep()
    {
        var load = new EnumeratorLoad();
        load.AddLoader(new Steps(0.5f, 1));
        load.AddLoader(new Steps(1));
        var reported = new List<float>();
        // The manager serves here as the owner of the coroutine; no version file is loaded, so
        // Start is not called.
        Coroutine wait = mSetup.Assets.StartCoroutine(Waiting(new AsyncLoaderProcess(load, reported.Add)));
        long framesBefore = mSetup.Host.Loop.Time.FrameCount;

        mSetup.Until(() => !wait.IsRunning, "the staged load");

        // Two loaders share the range evenly and run in turn: 0.5 / 2 = 0.25, 1 / 2 = 0.5, then (1
        // + 1) / 2 = 1.
        Assert.Equal([0.25f, 0.5f, 1f], reported);
        // Three steps take two frames, because the first runs as the coroutine starts and the
        // count is read after that.
        Assert.Equal(2, mSetup.Host.Loop.Time.FrameCount - framesBefore);

        static IEnumerator Waiting(AsyncLoaderProcess process)
        {
            yield return process;
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(10_000, 2)]
    public void FrameBudgetRunsPlainStepsTogetherAndPassesWaitsOn(int budgetMs, int frames)
    {
        // The budget is a static, so the finally block restores it even when an assertion fails.
        TimeSpan before = FrameBudget.Interactive;
        FrameBudget.Interactive = TimeSpan.FromMilliseconds(budgetMs);
        try
        {
            var steps = new List<long>();
            // Three plain steps and one real wait. With a budget of 0 they note four different
            // frames; with 10 s the three plain steps share the starting frame and the wait moves
            // the last note to the next, giving two.
            IEnumerator Routine()
            {
                for (int i = 0; i < 3; i++)
                {
                    steps.Add(mSetup.Host.Loop.Time.FrameCount);
                    yield return null;
                }
                yield return new WaitForEndOfFrame();
                steps.Add(mSetup.Host.Loop.Time.FrameCount);
            }
            Coroutine run = mSetup.Assets.StartCoroutine(FrameBudget.Run(Routine()));
            long start = mSetup.Host.Loop.Time.FrameCount;

            mSetup.Until(() => !run.IsRunning, "the routine");

            // Without a budget each plain step takes its frame; with one they run at once, and the wait still waits.
            Assert.Equal(4, steps.Count);
            Assert.Equal(frames, steps.Distinct().Count());
            // The first step runs inside StartCoroutine, before the frame count is read into
            // start.
            Assert.Equal(start, steps[0]);
        }
        finally
        {
            FrameBudget.Interactive = before;
        }
    }

    [Fact]
    public void PrefabInstantiatorPutsTheCopyBesideItselfOrUnderItsRoot()
    {
        GameAssetManager assets = mSetup.Start();
        GameObject parent = mSetup.Host.Scene.CreateObject("parent");
        GameObject root = mSetup.Host.Scene.CreateObject("root");
        int finished = 0;
        // Without a Root the copy becomes a sibling of the holder, under the holder's own parent.
        PrefabInstantiator beside = parent.CreateChild("holder").AddComponent(new PrefabInstantiator
        {
            BundleName = "fx", AssetName = "Spark", UnloadAfterFinish = true, OnFinish = () => finished++,
        });
        mSetup.Until(() => finished == 1, "the first copy");
        // The bundle is already closed when the wait for OnFinish returns, and the copy with its
        // child Glow remains usable afterwards.
        Assert.DoesNotContain("fx", assets.CachedBundleNames);

        // Here UnloadAfterFinish is not set, so fx stays in the cache, and with no OnFinish the
        // counter stays at 1.
        PrefabInstantiator under = parent.CreateChild("holder2").AddComponent(new PrefabInstantiator
        {
            BundleName = "fx", AssetName = "Spark", Root = root,
        });
        mSetup.Until(() => under.Instance != null, "the second copy");

        Assert.Same(parent, beside.Instance!.Parent);
        Assert.Same(root, under.Instance!.Parent);
        Assert.Equal(1, finished);
        Assert.Equal("Glow", beside.Instance.Children.Single().Name);
        Assert.Contains("fx", assets.CachedBundleNames);
    }
}

public sealed class SpriteLoaderTests : IDisposable
{
    private readonly BundleSetup mSetup = new();

    /// <summary>
    /// The star is a picture of 3 by 2 pixels at four bytes each, 24 bytes in all; the odd
    /// proportions would show width and height being swapped.
    /// </summary>
    public SpriteLoaderTests()
        => mSetup.AddBundle("icons", b => b.AddData("star", Platform.Render.PngWriter.Encode(3, 2, new byte[3 * 2 * 4]))
            .AddText("broken", "not a picture"));

    public void Dispose() => mSetup.Dispose();

    [Fact]
    public void SpriteLoaderPutsTheBundlesSpriteOnItsImage()
    {
        GameAssetManager assets = mSetup.Start();
        Platform.UI.Image image = mSetup.Host.Scene.CreateObject("icon").AddComponent<Platform.UI.Image>();
        image.GameObject.AddComponent(new SpriteLoader { BundleName = "icons", AssetName = "star", UnloadAfterFinish = true });
        mSetup.Until(() => image.Sprite != null, "the sprite");

        Assert.Equal((3, 2), (image.Sprite!.Rect.Width, image.Sprite.Rect.Height));
        // A wait of its own, because the bundle may close some frames after the sprite appears.
        mSetup.Until(() => !assets.CachedBundleNames.Contains("icons"), "the bundle to close");

        // Data that is no picture leaves the image without a sprite.
        Platform.UI.Image other = mSetup.Host.Scene.CreateObject("other").AddComponent<Platform.UI.Image>();
        // The image starts with a sprite, since otherwise the wait for null would hold at once and
        // prove nothing.
        other.Sprite = image.Sprite;
        other.GameObject.AddComponent(new SpriteLoader { BundleName = "icons", AssetName = "broken" });
        mSetup.Until(() => other.Sprite == null, "the image to be cleared");
    }
}

/// <summary>
/// Follows SceneLoader through whole loads by way of its three events and the scene manager's list
/// of open scenes. The constructor registers the loading scene and a hall scene, packs two screens,
/// two dependencies and two scenes as bundles, and starts the manager before the first use of the
/// loader.
/// </summary>
public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// The part before the caret is the bundle and the part after it the asset; scene names are
    /// written the same way.
    /// </summary>
    private const string SCREEN = "ui/loading/match^MatchLoadingRoot";
    private const string OTHER_SCREEN = "ui/loading/hall^HallLoadingRoot";

    private readonly BundleSetup mSetup = new();
    /// <summary>
    /// Scenes are registered by name through a static call, so the hall gets a name unique to this
    /// test and is unregistered in Dispose.
    /// </summary>
    private readonly string mHall = "Hall-" + Guid.NewGuid().ToString("N");
    private readonly List<float> mProgress = [];
    private int mStarted;
    private int mClosed;
    private readonly SceneLoader mLoader;
    private readonly SceneManager mScenes;

    public SceneLoaderTests()
    {
        SceneManager.RegisterScene(SceneLoader.LOADING_SCENE, root => root.CreateChild("Backdrop"));
        SceneManager.RegisterScene(mHall, root => root.CreateChild("Lobby"));
        mSetup.AddBundle("ui/loading/match", b => b.AddTemplate(new ObjectTemplate("MatchLoadingRoot")));
        mSetup.AddBundle("ui/loading/hall", b => b.AddTemplate(new ObjectTemplate("HallLoadingRoot")));
        mSetup.AddBundle("dep1", b => b.AddText("a", "1"));
        mSetup.AddBundle("dep2", b => b.AddText("b", "2"));
        mSetup.AddBundle("scene_court", b => b.AddScene("Court", new ObjectTemplate("c").Add(new ObjectTemplate("Floor"))));
        mSetup.AddBundle("scene_stands", b => b.AddScene("Stands", new ObjectTemplate("s")));
        mSetup.Start();
        EventEngine.Instance.AddEventListener(GameEventID.LoadingProgressChanged, OnProgress);
        EventEngine.Instance.AddEventListener(GameEventID.SceneLoadStarted, OnStarted);
        EventEngine.Instance.AddEventListener(GameEventID.SceneLoadClosed, OnClosed);
        mLoader = SceneLoader.Instance;
        mScenes = SceneManager.For(mSetup.Host.Scene);
    }

    public void Dispose()
    {
        EventEngine.Instance.RemoveEventListener(GameEventID.LoadingProgressChanged, OnProgress);
        EventEngine.Instance.RemoveEventListener(GameEventID.SceneLoadStarted, OnStarted);
        EventEngine.Instance.RemoveEventListener(GameEventID.SceneLoadClosed, OnClosed);
        SceneManager.UnregisterScene(mHall);
        mSetup.Dispose();
    }

    /// <summary>
    /// Rounding to four places lets the tests compare progress with literals such as 0.05 exactly.
    /// </summary>
    private void OnProgress(GameEventParam? param) => mProgress.Add(MathF.Round(param!.floatValue, 4));

    private void OnStarted(GameEventParam? param) => mStarted++;

    private void OnClosed(GameEventParam? param) => mClosed++;

    private string[] OpenScenes => [.. mScenes.OpenScenes.Select(s => s.Name)];

    [Fact]
    public void BundleSceneLoadReportsOneProgressThroughItsLogicPhaseAndClosesLoading()
    {
        mLoader.LogicProgressPercentage = 0.8f;
        bool release = false;
        bool loadingOpenAtFinish = false;
        // Stands for a game's own loading work. It stops at one half until the test sets release,
        // so the state in the middle of the logic phase can be examined.
        IEnumerator Logic()
        {
            mLoader.LogicProgress = 0.5f;
            while (!release)
                yield return null;
            mLoader.LogicProgress = 1;
        }

        // The finish callback notes whether the loading scene is still open when it runs; it has
        // to be, as the loader closes that scene afterwards.
        mLoader.LoadSceneFromAssetBundle("scene_court^Court", ["dep1", "dep2"], Logic,
            () => loadingOpenAtFinish = SceneLoader.IsSceneWorking(SceneLoader.LOADING_SCENE), SCREEN);
        Assert.Equal(1, mStarted);
        mSetup.Until(() => mLoader.LogicProgress == 0.5f, "the logic phase");
        // Extra frames while the routine is held, to show that the load does not move on by
        // itself.
        mSetup.Host.Frames(3, 0.05);

        Assert.Equal([SceneLoader.LOADING_SCENE, "Court"], OpenScenes);
        Assert.Equal("Court", mScenes.ActiveScene!.Name);
        Assert.Same(mScenes.GetSceneByName(SceneLoader.LOADING_SCENE)!.Root, mLoader.LoaderRoot!.Parent);
        // The bundles of the screen, the dependencies and the scene are all closed by the time the
        // logic phase runs.
        Assert.Empty(mSetup.Assets.CachedBundleNames);
        // The scene part is complete and the logic half done: 0.2 + 0.8 * 0.5 = 0.6.
        Assert.Equal(0.6f, mLoader.Progress, 4);
        Assert.Equal(0, mClosed);
        // The loader screen covers the window: the scene under it is not drawn until its logic phase is done.
        Assert.False(mSetup.Host.Scene.DrawsScene);

        release = true;
        mSetup.Until(() => mClosed == 1, "the end of the load");
        Assert.True(mSetup.Host.Scene.DrawsScene);

        Assert.True(loadingOpenAtFinish);
        Assert.Equal(["Court"], OpenScenes);
        Assert.Null(mLoader.LoaderRoot);
        Assert.Equal(1, mStarted);
        // The scene part weighs 0.2: a quarter per dependency up to 0.5, then the scene; the logic phase the rest.
        Assert.All(mProgress, p => Assert.Contains(p, new[] { 0f, 0.05f, 0.1f, 0.2f, 0.6f, 1f }));
        // Sorting changes nothing, so the reported progress never went back.
        Assert.Equal(mProgress.Order(), mProgress);
        Assert.Contains(0.1f, mProgress);
        Assert.Contains(0.6f, mProgress);
        Assert.Equal(1f, mProgress[^1]);
        int events = mProgress.Count;
        mSetup.Host.Frames(3, 0.05);
        // Once the load has closed, further frames report no more progress.
        Assert.Equal(events, mProgress.Count);
    }

    [Fact]
    public void ALoadOverTheSameScreenKeepsLoadingAndAnotherScreenReplacesEveryScene()
    {
        mLoader.LogicProgressPercentage = 0.8f;
        mLoader.LoadSceneFromAssetBundle("scene_court^Court", null, null, null, SCREEN);
        mSetup.Until(() => SceneLoader.IsSceneWorking("Court"), "the first scene");
        GameObject loadingRoot = mScenes.GetSceneByName(SceneLoader.LOADING_SCENE)!.Root;
        GameObject screen = mLoader.LoaderRoot!;

        // Waits for logic progress that never comes; a new request stops it.
        mLoader.LogicProgressPercentage = 0;
        GameObject? loadingAtFinish = null;
        // LoadScene takes the name after the caret; "any" is not a listed bundle, and the scene
        // comes from the registration in the constructor.
        mLoader.LoadScene("any^" + mHall, null, () => loadingAtFinish = mScenes.GetSceneByName(SceneLoader.LOADING_SCENE)?.Root, SCREEN);
        Assert.Same(screen, mLoader.LoaderRoot);
        // The first load was stopped and never closed, so this one event belongs to the second
        // load, while two starts have been counted.
        mSetup.Until(() => mClosed == 1, "the second load");

        // The loading scene is the very object the first load created: with the same screen it is
        // kept and not built again.
        Assert.Same(loadingRoot, loadingAtFinish);
        Assert.Equal(["Court", mHall], OpenScenes);
        Assert.Equal(mHall, mScenes.ActiveScene!.Name);
        Assert.Equal(2, mStarted);

        mLoader.LoadScene(mHall, null, null, OTHER_SCREEN);
        mSetup.Until(() => mClosed == 2, "the third load");
        // With another screen the open scenes are replaced: Court and the earlier hall are gone,
        // and the old screen object is destroyed.
        Assert.Equal([mHall], OpenScenes);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void MultiSceneLoadMakesTheFirstActiveAndWaitsForHold()
    {
        mLoader.LogicProgressPercentage = 0;
        mLoader.Hold = true;
        mLoader.LoadMultiSceneFromAssetBundle(["scene_court^Court", "scene_stands^Stands"], ["dep1"], null, null, SCREEN);
        // Cleared once "Loading" shows, before the dependencies open.
        mSetup.Until(() => mSetup.Assets.CachedBundleNames.Contains("dep1"), "the dependency");
        Assert.False(mLoader.Hold);
        // Set again after the loader has cleared it, and this time it counts: both scenes open,
        // but the load may not close.
        mLoader.Hold = true;
        mSetup.Until(() => SceneLoader.IsSceneWorking("Stands"), "both scenes");
        mSetup.Host.Frames(3, 0.05);
        Assert.Equal(0, mClosed);
        // The first scene of the list is the active one, even though Stands was opened as well.
        Assert.Equal("Court", mScenes.ActiveScene!.Name);
        // With a logic share of 0 the scene part is the whole range, so these values are not
        // scaled down as they are with a share of 0.8.
        Assert.All(mProgress, p => Assert.Contains(p, new[] { 0f, 0.25f, 0.5f, 1f }));

        mLoader.Hold = false;
        mSetup.Until(() => mClosed == 1, "the end of the load");
        Assert.Equal(["Court", "Stands"], OpenScenes);
        Assert.Empty(mSetup.Assets.CachedBundleNames);
    }
}

/*
 * Checks asset bundles from building to unloading: reading assets by name and kind, refusing
 * damaged data, and opening bundled scenes through SceneManager. Sample builds the bundle that
 * most tests share, Open loads one and records it, and Dispose unloads the recorded ones and
 * deletes the temporary directory. Loaded bundles and scene builders sit in registries that
 * outlast a single test, so tests use unique names for them or unload what they opened, and
 * unregister scenes in finally blocks. A failed open is expected to give null and an error text,
 * not an exception.
 */
namespace Platform.Tests;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// Label shows that a template's settings reached the component, and Woke tells a sleeping
    /// template from a copy placed in a scene.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Label = "";
        public bool Woke;

        protected override void Awake() => Woke = true;
    }

    private readonly string mDir = Directory.CreateTempSubdirectory("bundle-tests").FullName;
    /// <summary>
    /// xUnit creates a new instance per test case, so this list and the directory above belong to
    /// one case.
    /// </summary>
    private readonly List<AssetBundle> mOpened = [];

    /// <summary>
    /// This runs before the test body, as a bundle whose template names an unregistered component
    /// does not open. It also repeats for each test case, so registering the same name again has to
    /// be accepted.
    /// </summary>
    public BundleTests() =>
        TemplateComponents.Register("Marker", settings => new Marker { Label = settings.GetValueOrDefault("label", "") });

    public void Dispose()
    {
        // Some tests have already unloaded bundles that are in this list, so a second Unload must
        // be harmless.
        foreach (AssetBundle bundle in mOpened)
            bundle.Unload(true);
        Directory.Delete(mDir, true);
    }

    /// <summary>
    /// A name can be open just once in a registry, so the GUID keeps one test's bundle from
    /// blocking another's.
    /// </summary>
    private static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// The tests count on this content and its order. The scene's outer template does not appear as
    /// a child when opened: "Court" sits directly under the scene's root.
    /// </summary>
    private static AssetBundleBuilder Sample(string name) => new AssetBundleBuilder(name)
        .AddText("greeting", "hello")
        .AddTemplate(new ObjectTemplate("Panel")
            .With("Marker", ("label", "top"))
            .Add(new ObjectTemplate("Hidden", active: false))
            .Add(new ObjectTemplate("Button").With("Marker")))
        .AddData("blob", [1, 2, 3])
        .AddScene("Arena", new ObjectTemplate("ignored").Add(new ObjectTemplate("Court").With("Marker", ("label", "court"))));

    private AssetBundle Open(byte[] data)
    {
        // IsType also fails on null, so a refused open ends the test here and nothing null reaches
        // the list that Dispose walks.
        AssetBundle bundle = Assert.IsType<AssetBundle>(AssetBundle.LoadFromMemory(data));
        mOpened.Add(bundle);
        return bundle;
    }

    [Fact]
    public void AssetsComeBackByNameAndKindAndTemplatesWaitUnwoken()
    {
        string name = Unique("ui");
        AssetBundle bundle = Open(Sample(name).Build());

        Assert.Equal(name, bundle.Name);
        // Assets are listed in the order they were added, and the scene is listed apart from them.
        Assert.Equal(["greeting", "Panel", "blob"], bundle.GetAllAssetNames());
        Assert.Equal(["Arena"], bundle.GetAllScenePaths());
        Assert.Equal("hello", bundle.LoadAsset<RawAsset>("greeting")!.Text);
        // A name that exists but holds another kind gives null, just as a missing name does.
        Assert.Null(bundle.LoadAsset<GameObject>("greeting"));
        Assert.Null(bundle.LoadAsset<RawAsset>("missing"));
        Assert.Equal(["greeting", "blob"], bundle.LoadAllAssets<RawAsset>().Select(a => a.Name));
        // Both ways of loading must hand out the same object, not two equal ones.
        Assert.Same(bundle.LoadAsset<object>("greeting"), bundle.LoadAssetAsync<RawAsset>("greeting").asset);

        GameObject template = bundle.LoadAsset<GameObject>("Panel")!;
        Assert.Same(template, bundle.LoadAsset<GameObject>("Panel"));
        // Loading builds the template but does not wake it; Awake runs when Instantiate puts a
        // copy into a scene, as checked below.
        Assert.False(template.GetComponent<Marker>()!.Woke);

        var loop = new TestLoop();
        GameObject copy = loop.Scene.Instantiate(template);
        Assert.Equal(["Hidden", "Button"], copy.Children.Select(c => c.Name));
        Assert.False(copy.Children[0].Active);
        Assert.True(copy.GetComponent<Marker>()!.Woke);
        Assert.Equal("top", copy.GetComponent<Marker>()!.Label);
    }

    [Fact]
    public void DataAssetsReadAsPicturesOnceAndDamagedOnesAsNone()
    {
        // The eight bytes are two RGBA pixels: opaque red at x 0 and blue with alpha 128 at x 1.
        // Reading (1, 0) therefore checks both the pixel order and that alpha survives.
        AssetBundle bundle = Open(new AssetBundleBuilder(Unique("art"))
            .AddData("dot", Render.PngWriter.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }))
            .AddText("note", "not a picture")
            .Build());

        Render.Sprite sprite = bundle.LoadAsset<Render.Sprite>("dot")!;
        // The sprite is cached, and asking for the texture gives the one the sprite already holds,
        // so the picture is not decoded into separate objects.
        Assert.Same(sprite, bundle.LoadAsset<Render.Sprite>("dot"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Render.Texture2D>("dot"));
        Assert.Equal((0, 0, 255, 128), sprite.Texture.GetPixel(1, 0));
        Assert.Equal("dot", sprite.Name);
        Assert.Null(bundle.LoadAsset<Render.Sprite>("note"));
        Assert.Null(bundle.LoadAsset<UI.Font>("note"));
        // Asking for everything still gives the data itself.
        Assert.IsType<RawAsset>(bundle.LoadAsset<object>("dot"));
    }

    [Fact]
    public void OneNameOpensOnceAndUnloadingDecidesTheTemplatesFate()
    {
        string name = Unique("fx");
        byte[] data = Sample(name).Build();
        AssetBundle first = Open(data);
        // The same bytes carry the same name, so the second open is refused while the first is
        // still loaded.
        Assert.Null(AssetBundle.LoadFromMemory(data, out string? error));
        Assert.Contains("already loaded", error);
        Assert.Contains(first, AssetBundle.GetAllLoadedAssetBundles());

        GameObject kept = first.LoadAsset<GameObject>("Panel")!;
        // Unload(false) closes the bundle and stops it from serving assets, but leaves templates
        // already handed out alive.
        first.Unload(false);
        Assert.False(first.IsLoaded);
        Assert.Null(first.LoadAsset<RawAsset>("greeting"));
        Assert.False(kept.IsDestroyed);

        // The name is free again after the unload, so the same data opens a second time.
        AssetBundle second = Open(data);
        GameObject dropped = second.LoadAsset<GameObject>("Panel")!;
        var loop = new TestLoop();
        GameObject copy = loop.Scene.Instantiate(dropped);
        second.Unload(true);
        Assert.True(dropped.IsDestroyed);
        // Unload(true) destroys the bundle's own template; the copy belongs to the scene and must
        // outlive it.
        Assert.False(copy.IsDestroyed);
        Assert.DoesNotContain(second, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public async Task AFlowWithStaticsOfItsOwnOpensRefusesAndBuildsScenesInItsOwnRegistry()
    {
        string name = Unique("own");
        byte[] data = Sample(name).Build();
        string hall = Unique("Hall");
        AssetBundle process = Open(data);
        // Registered before the flow opens its statics, because the flow is expected to start from
        // the builders the process has by then.
        SceneManager.RegisterScene(hall, root => root.CreateChild("Process's"));
        try
        {
            // The flow's statics are opened and disposed inside the task, so the assertions after
            // the await see the process's registries again.
            await Task.Run(() =>
            {
                using IDisposable statics = FlowStatics.Open();
                // The process's bundle of that name neither refuses the flow's nor is listed in it.
                AssetBundle own = AssetBundle.LoadFromMemory(data, out string? error) ?? throw new InvalidOperationException(error);
                Assert.Equal([own], AssetBundle.GetAllLoadedAssetBundles());
                Assert.Null(AssetBundle.LoadFromMemory(data, out error));
                Assert.Contains("already loaded", error);
                // Unloaded on a flow without the flow's statics, it still leaves the flow's registry it was opened in.
                var outside = new Thread(() => own.Unload(false));
                // UnsafeStart does not pass the caller's execution context to the new thread,
                // while Start would, so the unload really runs outside the flow.
                outside.UnsafeStart();
                // The time limit turns a hanging unload into a failure instead of a stuck test
                // run.
                Assert.True(outside.Join(TimeSpan.FromSeconds(10)), "the unload did not end");
                Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
                AssetBundle again = AssetBundle.LoadFromMemory(data) ?? throw new InvalidOperationException("refused after unload");
                again.Unload(true);

                // The flow starts from the process's scene builders; one it replaces is replaced for it only.
                var loop = new TestLoop();
                loop.Frame();
                SceneManager scenes = SceneManager.For(loop.Scene);
                SceneOperation first = scenes.LoadSceneAsync(hall, additive: false);
                loop.Frame();
                Assert.True(first.IsDone);
                Assert.Equal("Process's", first.Scene!.Root.Children.Single().Name);
                // This uses the same name as the process's builder. The second load must now find
                // the flow's own, and the check after the task must still find the process's.
                SceneManager.RegisterScene(hall, root => root.CreateChild("Flow's"));
                SceneOperation second = scenes.LoadSceneAsync(hall, additive: false);
                loop.Frame();
                Assert.True(second.IsDone);
                Assert.Equal("Flow's", second.Scene!.Root.Children.Single().Name);
            });

            Assert.Contains(process, AssetBundle.GetAllLoadedAssetBundles());
            // The refusal shows that the unloads inside the flow, under the same bundle name, left
            // the process's entry in place.
            Assert.Null(AssetBundle.LoadFromMemory(data));
            var processLoop = new TestLoop();
            processLoop.Frame();
            SceneOperation opened = SceneManager.For(processLoop.Scene).LoadSceneAsync(hall, additive: false);
            processLoop.Frame();
            Assert.True(opened.IsDone);
            Assert.Equal("Process's", opened.Scene!.Root.Children.Single().Name);
        }
        finally
        {
            SceneManager.UnregisterScene(hall);
        }
    }

    /// <summary>
    /// Pairs a label, which is printed when an assertion fails, with bytes that must not open. The
    /// bundles built by name are called "damaged", so the test can search the registry for one left
    /// behind.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        byte[] good = Sample("damaged").Build();
        // One extra byte after a complete bundle is enough for it to be refused.
        byte[] trailing = [.. good, 0];
        byte[] badMagic = [.. good];
        badMagic[0] = (byte)'X';
        // An unknown component passes the builder and is caught on opening. The duplicate entry
        // shows that names are shared between kinds: a text and a template may not both be "a". In
        // the UTF-8 entries, 0xC3 needs a continuation byte, which 0x28 is not, and 0xFF cannot
        // occur in UTF-8 at all.
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..^3] },
            { "trailing", trailing },
            { "magic", badMagic },
            { "empty", [] },
            { "unknown component", new AssetBundleBuilder("damaged").AddTemplate(new ObjectTemplate("A").With("Nope")).Build() },
            { "duplicate", new AssetBundleBuilder("damaged").AddText("a", "1").AddTemplate(new ObjectTemplate("a")).Build() },
            { "over-long name length", Convert.FromHexString("5042444C01FFFFFFFFFF01") },
            { "name length past the end", Convert.FromHexString("5042444C01FFFFFFFF07") },
            { "component not an object", RawTemplate("{\"name\":\"x\",\"components\":[1]}"u8.ToArray()) },
            { "settings not an object", RawTemplate("{\"name\":\"x\",\"components\":[{\"type\":\"Marker\",\"settings\":[]}]}"u8.ToArray()) },
            { "children not a list", RawTemplate("{\"name\":\"x\",\"children\":{}}"u8.ToArray()) },
            { "invalid UTF-8 in a name", RawTemplate([.. "{\"name\":\""u8, 0xC3, 0x28, .. "\"}"u8]) },
            { "invalid UTF-8 in a setting", RawTemplate([.. "{\"name\":\"x\",\"components\":[{\"type\":\"Marker\",\"settings\":{\"label\":\""u8, 0xFF, .. "\"}}]}"u8]) },
            { "not JSON", RawTemplate("{\"name\":"u8.ToArray()) },
        };
    }

    /// <summary>A bundle "damaged" of one template entry whose payload is given as it stands.</summary>
    private static byte[] RawTemplate(byte[] payload)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, which flushes it. That also closes
        // the stream, but MemoryStream.ToArray still works afterwards.
        using (var writer = new BinaryWriter(stream))
        {
            // The span overload writes the bytes bare, while the string calls below put a length
            // prefix first. The argument types set the layout: a cast to byte writes one byte, a
            // plain int writes four.
            writer.Write("PBDL"u8);
            writer.Write((byte)1);
            writer.Write("damaged");
            writer.Write(1);
            writer.Write((byte)2);
            writer.Write("T");
            writer.Write(payload.Length);
            writer.Write(payload);
        }
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFilesDoNotOpen(string what, byte[] data)
    {
        // The same bytes go through memory, file and asynchronous loading, and each way must
        // report failure by null and a non-empty error.
        Assert.Null(AssetBundle.LoadFromMemory(data, out string? error));
        Assert.False(string.IsNullOrEmpty(error), what);

        string path = Path.Combine(mDir, "damaged.bytes");
        File.WriteAllBytes(path, data);
        Assert.Null(AssetBundle.LoadFromFile(path, out error));
        Assert.False(string.IsNullOrEmpty(error), what);

        AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(data);
        // Waits up to five seconds for the background open.
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.Null(request.assetBundle);
        Assert.False(string.IsNullOrEmpty(request.Error), what);
        // A refused bundle must not stay registered, or its name would be blocked for later opens.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "damaged");

        // The next, sound bundle still opens.
        Open(Sample(Unique("after")).Build()).Unload(true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedBundlesNeverThrowAndWhatOpensServesItsAssets(int seed)
    {
        // The seeds differ in shape so that mutations can hit scenes, nested templates and plain
        // text entries. They share the name "fuzz", which is why an opened bundle has to be
        // unloaded before the next round.
        byte[][] seeds =
        [
            Sample("fuzz").Build(),
            new AssetBundleBuilder("fuzz").AddTemplate(new ObjectTemplate("Deep").Add(new ObjectTemplate("A").Add(new ObjectTemplate("B").With("Marker")))).Build(),
            new AssetBundleBuilder("fuzz").AddText("a", "x").AddText("b", "y").Build(),
        ];
        int opened = 0;
        global::Tests.Shared.Fuzz.Run(seed, 3000, seeds, bytes =>
        {
            AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes, out string? error);
            if (bundle == null)
            {
                Assert.False(string.IsNullOrEmpty(error));
                return;
            }
            opened++;
            try
            {
                // Opening is not enough: the assets must also load without throwing. An exception
                // here still passes through the finally block, then fails the test.
                bundle.LoadAllAssets<RawAsset>();
                bundle.LoadAllAssets<GameObject>();
            }
            finally
            {
                bundle.Unload(true);
            }
        });
        // With 3000 rounds, this range demands at least one input that opened and at least one
        // that was refused, so the test cannot pass by exercising a single branch.
        Assert.InRange(opened, 1, 2999);
    }

    [Fact]
    public void AsynchronousOpenFinishesWhenPolled()
    {
        string name = Unique("async");
        string path = Path.Combine(mDir, "a.bytes");
        Sample(name).Save(path);

        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        // One deadline of five seconds covers both waits below. TickCount64 counts milliseconds
        // since system start, so changes to the clock do not affect it.
        long deadline = Environment.TickCount64 + 5000;
        while (!request.IsDone)
        {
            Assert.True(Environment.TickCount64 < deadline, "the open did not finish");
            Thread.Sleep(1);
        }
        // This bundle did not come through Open, so it is recorded by hand for Dispose to unload.
        mOpened.Add(request.assetBundle!);
        Assert.Equal(name, request.assetBundle!.Name);
        Assert.Equal(1, request.Progress);

        // A missing file does not throw: the request finishes with no bundle and an error.
        AssetBundleCreateRequest missing = AssetBundle.LoadFromFileAsync(Path.Combine(mDir, "none.bytes"));
        while (!missing.IsDone)
        {
            Assert.True(Environment.TickCount64 < deadline, "the failed open did not finish");
            Thread.Sleep(1);
        }
        Assert.Null(missing.assetBundle);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void ScenesOpenInALaterFrameFromBuildersOrBundlesAndReplaceOrAdd()
    {
        string menu = Unique("Menu");
        SceneManager.RegisterScene(menu, root => root.CreateChild("Title"));
        try
        {
            var loop = new TestLoop();
            loop.Frame();
            GameObject keeper = loop.Scene.CreateObject("keeper");
            SceneManager scenes = SceneManager.For(loop.Scene);
            // There is one manager per scene, so repeated calls to For share the same list of open
            // scenes.
            Assert.Same(scenes, SceneManager.For(loop.Scene));

            SceneOperation first = scenes.LoadSceneAsync(menu, additive: false);
            // The request does no visible work until the next frame, so callers cannot use the
            // scene right after asking for it.
            Assert.False(first.IsDone);
            Assert.Equal(0, first.Progress);
            loop.Frame();
            Assert.True(first.IsDone);
            Assert.Same(scenes.ActiveScene, first.Scene);
            Assert.Equal("Title", first.Scene!.Root.Children.Single().Name);

            // "Arena" is a fixed name inside Sample, so this step needs no other bundle with that
            // scene to be loaded. The failed request still becomes done, carries an error and
            // leaves the open scenes as they were.
            SceneOperation notThere = scenes.LoadSceneAsync("Arena", additive: true);
            loop.Frame();
            Assert.True(notThere.IsDone);
            Assert.NotNull(notThere.Error);
            Assert.Single(scenes.OpenScenes);

            // Opening the bundle is enough to make its scene loadable; no builder is registered
            // for it.
            Open(Sample(Unique("arena")).Build());
            SceneOperation arena = scenes.LoadSceneAsync("Arena", additive: true);
            loop.Frame();
            Assert.True(arena.IsDone);
            Assert.Equal([menu, "Arena"], scenes.OpenScenes.Select(s => s.Name));
            // An additive load does not change the active scene; that takes the SetActiveScene
            // call below.
            Assert.Same(first.Scene, scenes.ActiveScene);
            Assert.Equal("court", arena.Scene!.Root.Children.Single().GetComponent<Marker>()!.Label);
            Assert.True(scenes.SetActiveScene(arena.Scene));

            // A load that is not additive closes both open scenes, including the earlier one of
            // the same name, and its own scene becomes active.
            SceneOperation replace = scenes.LoadSceneAsync(menu, additive: false);
            loop.Frame();
            Assert.True(replace.IsDone);
            Assert.False(arena.Scene.IsLoaded);
            Assert.True(arena.Scene.Root.IsDestroyed);
            Assert.Equal([menu], scenes.OpenScenes.Select(s => s.Name));
            Assert.Same(replace.Scene, scenes.ActiveScene);
            // The keeper was created directly in the loop's scene, not under a loaded scene's
            // root, so replacing scenes leaves it alone.
            Assert.False(keeper.IsDestroyed);

            SceneOperation close = scenes.UnloadSceneAsync(menu);
            // Both requests are made before the frame runs. The first closes the scene, and the
            // second then finds nothing to close and ends with an error.
            SceneOperation closeAgain = scenes.UnloadSceneAsync(menu);
            loop.Frame();
            Assert.True(close.IsDone && closeAgain.IsDone);
            Assert.Null(close.Error);
            Assert.NotNull(closeAgain.Error);
            Assert.Empty(scenes.OpenScenes);
            Assert.Null(scenes.ActiveScene);
        }
        finally
        {
            // The builder registry outlasts the test, so the entry is removed even when an
            // assertion fails.
            SceneManager.UnregisterScene(menu);
        }
    }
}

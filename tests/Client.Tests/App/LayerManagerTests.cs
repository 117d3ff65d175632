/*
 * Runs the layer manager, its stack controller and the Lua dialog and box components inside an app
 * host, and checks parenting, sorting order, stack callbacks and what a raycast at the screen
 * centre hits. A test creates numbered layers, builds content with the helpers at the bottom,
 * passes it to LoadContent and works with the object that call returns. Time moves just when a
 * test calls the host's Frame, so order and hit results are read after a frame where they depend
 * on one. The asset source, the dialogs' back handler and the boxes' closer are static, so the
 * constructor and Dispose bracket the tests by setting and resetting them.
 */
using System.Numerics;
using System.Text;
using Client.App;
using Client.Tests.Net;
using LuaScript;
using NLua;
using Platform;
using Platform.UI;

namespace Client.Tests.App;

public sealed class LayerManagerTests : IDisposable
{
    private static readonly Vector2 SCREEN = new(720, 1280);
    /// <summary>
    /// Half the screen size, (360, 640). Content stretched over its layer covers this point, so one
    /// position serves the raycasts and the taps.
    /// </summary>
    private static readonly Vector2 CENTRE = SCREEN / 2;

    private readonly AppHost mHost = new();
    private readonly Templates mAssets = new();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the static, so
    /// Dispose can put the earlier source back.
    /// </summary>
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly LayerManager mLayers;

    public LayerManagerTests()
    {
        LuaManager.Assets = mAssets;
        mLayers = LayerManager.Instance;
        mLayers.RootCanvas.ScreenSize = SCREEN;
        // The frame comes after the size is set, so a test body starts with a root canvas that has
        // been through a frame at 720 by 1280.
        mHost.Frame(0.1);
    }

    public void Dispose()
    {
        // The handlers are static and hold delegates over the stack of the finished test; left in
        // place, a dialog in a later test would pop that old stack. The host goes last, once the
        // statics no longer point at this test.
        LuaDialog.DefaultBackHandler = null;
        LuaBox.Closer = null;
        LuaManager.Assets = mPreviousAssets;
        mHost.Dispose();
    }

    [Fact]
    public void RootStandsAloneAndARecreatedLayerKeepsItsObjectAndSortsByItsNumber()
    {
        Assert.Null(mLayers.GameObject.Parent);
        Assert.Equal("LayerManager", mLayers.GameObject.Name);
        Assert.Equal(RenderMode.ScreenSpaceCamera, mLayers.RootCanvas.RenderMode);

        var first = new StackLayerController();
        var second = new StackLayerController();
        mLayers.CreateLayer(3, first);
        GameObject layer = mLayers.GetLayer(3).Root!;
        Canvas canvas = layer.GetComponent<Canvas>()!;
        // CreateLayer alone leaves the effective order at 0; the layer's number shows up after the
        // next frame.
        Assert.Equal(0, canvas.EffectiveSortingOrder);
        mHost.Frame(0.1);
        Assert.Equal(3, canvas.EffectiveSortingOrder);

        // Spoils the order on purpose, so the 3 expected below proves that creating the layer
        // again restores it on the existing canvas.
        canvas.SortingOrder = 0;
        mLayers.CreateLayer(3, second);
        mHost.Frame(0.1);

        Assert.Same(layer, mLayers.GetLayer(3).Root);
        Assert.Same(second, mLayers.GetLayer(3).Controller);
        Assert.Single(mLayers.GameObject.Children, c => c.Name == "Layer:3");
        Assert.Equal(3, canvas.EffectiveSortingOrder);
        Assert.NotNull(layer.GetComponent<GraphicRaycaster>());
        Assert.Equal(mLayers.RootCanvas.RectTransform.Rect, layer.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void HigherLayersLieAboveLowerOnesWhateverTheirCreationOrder()
    {
        // The higher number is created first, so an order that followed creation would put the
        // contents the wrong way round. A null controller is accepted: the content is attached to
        // its layer without being stacked.
        mLayers.CreateLayer(20, null);
        mLayers.CreateLayer(10, null);
        GameObject high = mLayers.LoadContent(20, FullScreen("High"));
        GameObject low = mLayers.LoadContent(10, FullScreen("Low"));
        Assert.Same(mLayers.GetLayer(20).Root, high.Parent);
        mHost.Frame(0.1);

        // The raycast lists the frontmost hit first, and both images cover the centre, so layer 20
        // must come before layer 10.
        Assert.Equal([high, low], UiRaycast.RaycastAll(mHost.Scene, CENTRE).Select(g => g.GameObject));
    }

    [Fact]
    public void StackShowsTheNewestHidesTheOneBelowAndPopAllGoesTopDown()
    {
        var log = new List<string>();
        var stack = new StackLayerController();
        // The two events mark the stack as a whole becoming occupied or empty. The show event
        // follows the first push and not the second or third; the hide event follows the last pop.
        stack.onContentShow += () => log.Add("show event");
        stack.onContentHide += () => log.Add("hide event");
        mLayers.CreateLayer(1, stack);
        GameObject a = mLayers.LoadContent(1, Recorded("A", log));
        GameObject b = mLayers.LoadContent(1, Recorded("B", log));
        GameObject c = mLayers.LoadContent(1, Recorded("C", log));
        Assert.Equal(["A shown", "show event", "A hidden", "B shown", "B hidden", "C shown"], log);
        Assert.Equal(3, stack.Count);
        Assert.Same(c, stack.CurrentGameObject);

        log.Clear();
        stack.Pop();
        // Popping C uncovers B, which is shown again. No hide event is logged because two entries
        // remain.
        Assert.Equal(["C popped", "B shown"], log);

        log.Clear();
        // PopAll takes B and then A without showing A in between. The second PopAll and the Pop
        // then meet an empty stack and must add nothing to the log, not even another hide event.
        stack.PopAll();
        stack.PopAll();
        stack.Pop();
        Assert.Equal(["B popped", "A popped", "hide event"], log);
        Assert.Equal(0, stack.Count);
        Assert.Null(stack.CurrentContent);
        Assert.Null(stack.CurrentGameObject);

        // An object that is no stack content is not stacked.
        mLayers.AddContent(1, mLayers.GetLayer(1).Root!.CreateChild("Plain"));
        Assert.Equal(0, stack.Count);
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    /// <summary>
    /// The flag picks the component type and doubles as the expected Active value of the covered
    /// object: a dialog (false) is switched off, a box (true) stays on. Both kinds get the same
    /// script calls.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CoveredDialogIsDeactivatedAndACoveredBoxStaysVisible(bool boxes)
    {
        var stack = new StackLayerController();
        mLayers.CreateLayer(1, stack);
        GameObject a = mLayers.LoadContent(1, Scripted("A", boxes, "log = {} function OnHide() log[#log + 1] = 'hide' end function OnShown() log[#log + 1] = 'shown' end"));
        GameObject b = mLayers.LoadContent(1, Scripted("B", boxes, ""));

        Assert.Equal(boxes, a.Active);
        Assert.True(b.Active);
        Assert.Same(b, UiRaycast.Raycast(mHost.Scene, CENTRE)?.GameObject);

        stack.Pop();
        Assert.True(b.IsDestroyed);
        Assert.True(a.Active);
        Assert.Same(a, UiRaycast.Raycast(mHost.Scene, CENTRE)?.GameObject);
        // A is shown when pushed, hidden when B covers it and shown again when B is popped, which
        // gives three entries for both component types.
        Assert.Equal(["shown", "hide", "shown"], Strings(ScriptEnv(a)["log"]));
    }

    [Fact]
    public void BackClosesTheTopDialogUnlessItsScriptHandlesBackOrClose()
    {
        var stack = new StackLayerController();
        mLayers.CreateLayer(1, stack);
        // Dialogs whose script has no Back function fall through to this handler, so Back on them
        // amounts to a pop of this stack.
        LuaDialog.DefaultBackHandler = stack.Pop;
        GameObject keeps = mLayers.LoadContent(1, Scripted("Keeps", false, "closed = 0 function OnClose() closed = closed + 1 end"));
        GameObject own = mLayers.LoadContent(1, Scripted("Own", false, "backs = 0 function Back() backs = backs + 1 end"));
        GameObject plain = mLayers.LoadContent(1, Scripted("Plain", false, ""));

        ((LuaDialog)stack.CurrentContent!).Back();
        Assert.True(plain.IsDestroyed);
        Assert.Same(own, stack.CurrentGameObject);

        ((LuaDialog)stack.CurrentContent!).Back();
        // Own defines Back, so its function runs once in place of the default handler and the
        // dialog stays on top.
        Assert.Equal(1L, ScriptEnv(own)["backs"]);
        Assert.Same(own, stack.CurrentGameObject);

        // Back did not remove Own, so it is popped directly to bring Keeps to the top.
        stack.Pop();
        ((LuaDialog)stack.CurrentContent!).Back();
        // Keeps has no Back, so the default handler pops it. Its OnClose then runs in place of the
        // destruction: the stack entry is gone while the object lives on.
        Assert.Equal(1L, ScriptEnv(keeps)["closed"]);
        Assert.False(keeps.IsDestroyed);
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void DialogsDestroyedByClearingTheirLayerArePoppedWithoutComingBack()
    {
        var stack = new StackLayerController();
        mLayers.CreateLayer(1, stack);
        GameObject a = mLayers.LoadContent(1, Scripted("A", false, "shown = 0 function OnShown() shown = shown + 1 end"));
        mLayers.LoadContent(1, Scripted("B", false, ""));
        // Held from before the clearing, so the script's counter can still be read once A's object
        // is destroyed.
        LuaTable env = ScriptEnv(a);

        mLayers.ClearLayer(1);
        stack.Pop();
        stack.Pop();

        Assert.True(a.IsDestroyed);
        // The first count is from the push. The second comes from popping B's entry, which
        // uncovers A: its script still gets OnShown, yet the object stays destroyed and the next
        // Pop removes its entry.
        Assert.Equal(2L, env["shown"]);
        Assert.Equal(0, stack.Count);
    }

    [Fact]
    public void ClickReachesTheButtonOfTheTopDialogAndTheBoxCloser()
    {
        var stack = new StackLayerController();
        mLayers.CreateLayer(1, stack);
        var clicks = new List<string>();
        GameObject below = mLayers.LoadContent(1, Scripted("Below", false, ""));
        below.AddComponent<Button>().Clicked += () => clicks.Add("below");
        GameObject box = Scripted("Box", true, "");
        box.AddComponent<Button>();
        box.AddComponent<LuaBoxCloser>();
        // The variable is switched to the object LoadContent returns, since that is the one lying
        // in the layer and the one whose destruction is checked at the end.
        box = mLayers.LoadContent(1, box);
        LuaBox.Closer = () => { clicks.Add("closer"); stack.Pop(); };
        mHost.Frame(0.1);
        var events = new UiEventSystem(mHost.Scene);

        // Both taps hit the same point. The first lands on the box, whose closer pops it; with the
        // box gone the second reaches the button below. A tap that went through the box would log
        // "below" too early.
        Tap(events);
        Tap(events);

        Assert.Equal(["closer", "below"], clicks);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void OnTopOnlyWithSevenLayersAndNoStackedContentAbove()
    {
        var stacks = new Dictionary<int, StackLayerController>();
        // Six layers are created and 40 is left out. With this number UIOnTop answers false
        // although no stack holds content, and adding the seventh layer turns the answer to true.
        foreach (int number in new[] { 0, 10, 20, 30, 50, 60 })
            mLayers.CreateLayer(number, stacks[number] = new StackLayerController());
        Canvas in20 = CanvasIn(20);
        Canvas outside = mHost.Scene.CreateObject("Other").AddComponent<Canvas>();
        mHost.Frame(0.1);
        Assert.False(mLayers.UIOnTop(in20));

        mLayers.SetLayerController(40, stacks[40] = new StackLayerController());
        mLayers.CreateLayer(40, stacks[40]);
        Canvas in40 = CanvasIn(40);
        mHost.Frame(0.1);
        Assert.True(mLayers.UIOnTop(in20));
        Assert.True(mLayers.UIOnTop(outside));

        var lines = new List<string>();
        // The event is static, so the finally block must detach the handler; otherwise later log
        // lines would keep going into this test's list.
        EngineLog.MessageReceived += OnLine;
        try
        {
            mLayers.LoadContent(40, Recorded("Dialog", []));
            // With one dialog in layer 40, a canvas in that same layer still counts as on top,
            // while the one in layer 20 and the one outside the layers do not. A second dialog in
            // 40 turns the answer for its own layer to false too.
            Assert.True(mLayers.UIOnTop(in40));
            Assert.False(mLayers.UIOnTop(in20));
            Assert.False(mLayers.UIOnTop(outside));
            mLayers.LoadContent(40, Recorded("Second", []));
            Assert.False(mLayers.UIOnTop(in40));
        }
        finally
        {
            EngineLog.MessageReceived -= OnLine;
        }
        // Two loads and four queries leave just two lines, both naming 40, the layer that holds
        // the stacked dialogs.
        Assert.Equal(["哪一层有问题：40", "哪一层有问题：40"], lines);

        void OnLine(string text, string trace, EngineLogType type) => lines.Add(text);
    }

    [Fact]
    public void ContentIsLoadedByNameAttachedOrAddedOnlyToExistingLayers()
    {
        var stack = new StackLayerController();
        // Setting a controller is enough to bring layer 4 into being; the loads below use it with
        // no CreateLayer call.
        mLayers.SetLayerController(4, stack);
        GameObject template = Recorded("Panel", []);
        template.LocalPosition = new Vector3(5, 6, 0);
        mAssets.Items[("ui_main", "Panel")] = template;

        // An asset that is not found gives null even though layer 7 does not exist either.
        // GetLayer still throws afterwards, so the failed load did not create the layer.
        Assert.Null(mLayers.LoadContent(7, "ui_main", "Missing"));
        Assert.Throws<ArgumentException>(() => mLayers.GetLayer(7));
        GameObject? loaded = mLayers.LoadContent(4, "ui_main", "Panel");
        Assert.Equal(new Vector3(5, 6, 0), loaded!.LocalPosition);
        Assert.Same(mLayers.GetLayer(4).Root, loaded.Parent);
        Assert.Equal(1, stack.Count);

        var results = new List<GameObject?>();
        mLayers.LoadContentAsync(4, "ui_main", "Panel", results.Add);
        mLayers.LoadContentAsync(4, "ui_main", "Missing", results.Add);
        // The callbacks are counted after this frame. A failed load must also report, with null,
        // or a caller waiting for its callback would hang.
        mHost.Frame(0.1);
        Assert.Equal(2, results.Count);
        Assert.Same(stack.CurrentGameObject, results[0]);
        Assert.Null(results[1]);

        GameObject stray = mHost.Scene.CreateObject("Stray");
        Assert.Throws<ArgumentException>(() => mLayers.AttackContent(9, stray));
        Assert.Throws<ArgumentException>(() => mLayers.AddContent(9, stray));
        stray.AddComponent(new RecordedContent("Stray", []));
        mLayers.AttackContent(4, stray);
        Assert.Same(mLayers.GetLayer(4).Root, stray.Parent);
        // One entry from the load by name, one from the asynchronous load and one from the
        // attached stray, which counts because it was given stack content first.
        Assert.Equal(3, stack.Count);

        // Clearing destroys the objects but leaves their stack entries.
        mLayers.ClearLayer(4);
        Assert.True(stray.IsDestroyed);
        Assert.Equal(3, stack.Count);
    }

    /// <summary>
    /// Press and release use the same pointer number and the same point, so the event system takes
    /// the pair as one click.
    /// </summary>
    private static void Tap(UiEventSystem events)
    {
        events.PointerDown(0, CENTRE);
        events.PointerUp(0, CENTRE);
    }

    /// <summary>
    /// The child is created straight under the layer's root and not through LoadContent, so the
    /// canvas lies in the layer without adding a stack entry.
    /// </summary>
    private Canvas CanvasIn(int layer)
    {
        GameObject obj = mLayers.GetLayer(layer).Root!.CreateChild("Screen");
        return obj.AddComponent<Canvas>();
    }

    /// <summary>A template kept out of the UI: inactive roots take part in no layout, drawing or hit test.</summary>
    private GameObject Template(string name)
    {
        GameObject obj = mHost.Scene.CreateObject(name);
        obj.Active = false;
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// The object's own Active flag is set to true but its parent is inactive, so it stays out of
    /// the UI until it is moved under a layer. Left inactive itself, it would remain invisible
    /// after loading too.
    /// </summary>
    private GameObject FullScreen(string name)
    {
        GameObject obj = Template(name);
        obj.Active = true;
        obj.SetParent(mHost.Scene.CreateObject("Templates"));
        obj.Parent!.Active = false;
        return obj;
    }

    private GameObject Recorded(string name, List<string> log)
    {
        GameObject obj = FullScreen(name);
        obj.AddComponent(new RecordedContent(name, log));
        return obj;
    }

    /// <summary>
    /// The component is added under its base type LuaBehaviour, which lets one expression choose
    /// between box and dialog. The script is set beforehand, in the initializer, so it is there
    /// when the component is attached.
    /// </summary>
    private GameObject Scripted(string name, bool box, string script)
    {
        GameObject obj = FullScreen(name);
        var text = new TextAsset(name, Encoding.UTF8.GetBytes(script));
        obj.AddComponent<LuaBehaviour>(box ? new LuaBox { Script = text } : new LuaDialog { Script = text });
        return obj;
    }

    private static LuaTable ScriptEnv(GameObject obj) => obj.GetComponent<LuaBehaviour>()!.ScriptEnv!;

    /// <summary>
    /// Takes the values in the order the Lua table enumerates them, and the cast throws if a script
    /// stored anything but a string.
    /// </summary>
    private static List<string> Strings(object table)
        => [.. ((LuaTable)table).Values.Cast<object>().Select(v => (string)v)];

    /// <summary>
    /// Writes its callbacks into a list the caller passes in; contents that share one list show the
    /// order of calls between them.
    /// </summary>
    private sealed class RecordedContent(string name, List<string> log) : Component, StackLayerController.IStackLayerContent
    {
        public void OnShown() => log.Add(name + " shown");
        public void OnHide() => log.Add(name + " hidden");
        public void OnPop() => log.Add(name + " popped");
    }

    private sealed class Templates : IScriptAssets
    {
        public Dictionary<(string, string), GameObject> Items { get; } = [];

        /// <summary>
        /// The requested type is ignored and an unknown pair of names gives null, which is how a
        /// test stages an asset that is not there.
        /// </summary>
        public object? LoadAsset(string bundleName, string assetName, Type type) => Items.GetValueOrDefault((bundleName, assetName));
        public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type) => new Done(LoadAsset(bundleName, assetName, type));
        public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent) => new Done(null);
        public void UnloadAssetBundle(string bundleName, bool includeObjects) { }
        public LoadOperation UnloadUnusedAssetsAsync() => new Done(null);
        public void StartAssetBundleRecording() { }
        public void StopAssetBundleRecording() { }
        public void UnloadRecordedAssetBundles() { }
        /// <summary>
        /// Throws, so the layer manager has to produce its content without asking the asset source
        /// for an instance.
        /// </summary>
        public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace) => throw new NotSupportedException();

        /// <summary>
        /// Finished from the moment it is created, so a load's callback waits on the code under
        /// test and not on the asset.
        /// </summary>
        private sealed class Done(object? asset) : AssetLoadOperation
        {
            public override object? Asset => asset;
            public override bool IsDone => true;
        }
    }
}

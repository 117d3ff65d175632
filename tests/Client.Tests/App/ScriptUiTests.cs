/*
 * Tests the components that tie Lua scripts to the user interface: list controllers, item setters,
 * displays, tips, guidance, touch and long press, and the layout and movement helpers of UIUtil. A
 * test usually builds objects under a shared canvas, attaches a component with its script through
 * Add, drives it by direct calls, pointer events or whole frames, and reads the script's globals
 * from ScriptEnv. Fake widgets and a fake pointer backend stand in for the other side of each
 * contract. Errors from LogManager and lines from EngineLog are gathered separately, and many
 * tests end by checking that no error was logged.
 */
using System.Numerics;
using System.Text;
using Client.App;
using Client.Tests.Net;
using IM;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using LuaScript;
using NLua;
using Platform;
using Platform.UI;

namespace Client.Tests.App;

public sealed class ScriptUiTests : IDisposable
{
    /// <summary>
    /// In pixels. Pointer positions count y from the top and layout counts it from the bottom, so
    /// the tests pass SCREEN.Y - 50 to hit a point 50 above the lower edge.
    /// </summary>
    private static readonly Vector2 SCREEN = new(1080, 1920);

    private readonly AppHost mHost = new();
    private readonly ErrorLog mErrors = new();
    private readonly List<string> mEngineLines = [];
    private readonly Canvas mCanvas;

    public ScriptUiTests()
    {
        LogManager.RegisterAppender(mErrors);
        // Subscribed before the canvas is built, so lines logged during set-up are caught as well.
        EngineLog.MessageReceived += OnEngineLine;
        GameObject carrier = mHost.Scene.CreateObject("Canvas");
        mCanvas = carrier.AddComponent(new Canvas { ScreenSize = SCREEN });
        carrier.AddComponent<GraphicRaycaster>();
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on adding lines
        // to it.
        EngineLog.MessageReceived -= OnEngineLine;
        LogManager.UnregisterAppender(mErrors);
        LuaTip.Closer = null;
        LuaShowTip.DefaultCloser = null;
        // The input belongs to the host's loop, so the backend is detached before the host is
        // disposed.
        mHost.Loop.Input.Backend = null;
        mHost.Dispose();
    }

    /// <summary>
    /// The same script serves three kinds of widget. The widgets count items from zero, and the
    /// script must receive the item first and its index plus one second.
    /// </summary>
    [Fact]
    public void ListControllersFeedTheirWidgetsAndHandTheScriptOneBasedIndices()
    {
        GameObject template = mHost.Scene.CreateObject("Cell");
        const string SCRIPT = """
            shown = {}
            function GetItemTemplate() return template end
            function GetItemCount() return 3 end
            function OnItemShown(a, b) shown[#shown + 1] = a.Name .. " " .. tostring(b) end
            function GetItemSize(item, index, axis) return index * 10 + 0.5 end
            """;
        FakeGrid grid = Widget<FakeGrid>("Grid");
        LuaGridViewController gridController = Add<LuaGridViewController>(grid.GameObject, SCRIPT, template);
        FakePanel panel = Widget<FakePanel>("Panel");
        Add<LuaPageScrollPanelController>(panel.GameObject, SCRIPT, template);
        FakeList list = Widget<FakeList>("List");
        LuaComplexListViewController listController = Add<LuaComplexListViewController>(list.GameObject, SCRIPT, template);
        // This controller sits on the canvas object itself, which has no matching widget, and its
        // script defines none of the functions.
        LuaGridViewController empty = Add<LuaGridViewController>(mCanvas.GameObject, "local x = 1");

        // Adding a controller does not yet connect it to its widget; that happens in the frame
        // that follows.
        Assert.Null(grid.Controller);
        mHost.Frame(0.1);

        Assert.Same(gridController, grid.Controller);
        Assert.Same(template, grid.Template);
        Assert.Equal(["Cell(Item) 1", "Cell(Item) 2", "Cell(Item) 3"], Strings(gridController.ScriptEnv!["shown"]));
        Assert.Same(template, panel.Template);
        // The panel passes the index before the item, yet the script logs the same text as for the
        // grid, so its controller swaps the two.
        Assert.Equal(["Cell(Item) 1", "Cell(Item) 2", "Cell(Item) 3"], Strings(((LuaBehaviour)panel.Controller!).ScriptEnv!["shown"]));
        Assert.Same(listController, list.Controller);
        Assert.Equal(["Cell(Item) 1", "Cell(Item) 2"], Strings(listController.ScriptEnv!["shown"]));
        // GetItemSize also gets the index plus one: 1 * 10 + 0.5 = 10.5 and 2 * 10 + 0.5 = 20.5.
        Assert.Equal([10.5f, 20.5f], list.Sizes);

        // A script without the functions answers nothing and is told nothing.
        Assert.Null(empty.GetItemTemplate());
        Assert.Equal(0, empty.GetItemCount());
        empty.OnItemShown(template, 0);
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// The first name that finds a script function fixes the function for that setter; names passed
    /// later are ignored. A name that finds nothing is not kept, so the next call may still choose.
    /// </summary>
    [Fact]
    public void SettersNamedByTheCallerKeepTheFirstFunctionFound()
    {
        const string SCRIPT = """
            log = {}
            local function note(name) return function(...) log[#log + 1] = name .. ":" .. table.concat({ ... }, ",") end end
            A, B, C, D = note("A"), note("B"), note("C"), note("D")
            OnSelect, UpdateContent = note("select"), note("update")
            """;
        LuaListItem item = Add<LuaListItem>(mCanvas.GameObject, SCRIPT);
        var raised = new List<int>();
        item.OnOneIndexSet += raised.Add;
        // No function has this name, so nothing reaches the log, but the event is still raised
        // with 4.
        item.SetIndex(4, "Missing");
        item.SetIndex(5, "A");
        // The call with "A" has already fixed the function, so this one logs "A:6" and not "B:6".
        item.SetIndex(6, "B");
        // Each overload remembers its own function, so "C" is looked up afresh here. The value
        // exceeds a 32-bit integer and must arrive whole.
        item.SetIndex(1, 9000000000L, "C");
        item.SetIndex(2, 3L, "A");
        item.SetIndex(1, 2L, 3, "D");
        item.OnSelect();
        item.UpdateContent();

        LuaShowVisible visible = Add<LuaShowVisible>(mCanvas.GameObject, SCRIPT);
        visible.Show("B");
        visible.Show("A");
        visible.Normal("");
        visible.Normal("C");
        LuaShowTipTool tool = Add<LuaShowTipTool>(mCanvas.GameObject, SCRIPT);
        tool.SetIndex(7, 8, "max", "D");
        tool.SetIndex(1, 2, "min", "A");

        Assert.Equal(["A:5", "A:6", "C:1,9000000000", "C:2,3", "D:1,2,3", "select:", "update:"], Strings(item.ScriptEnv!["log"]));
        // Only the overload with a single index raises the event; the calls with two or three
        // numbers add nothing.
        Assert.Equal([4, 5, 6], raised);
        Assert.Equal(["B:", "B:", "C:"], Strings(visible.ScriptEnv!["log"]));
        Assert.Equal(["D:7,8,max", "D:1,2,min"], Strings(tool.ScriptEnv!["log"]));
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// Values set on the component must be visible to the script under their Lua names, and calls
    /// on the component must reach the script function with their arguments unchanged.
    /// </summary>
    [Fact]
    public void DisplaysSeeTheirInjectedValuesAndForwardToTheirScripts()
    {
        var icon = new Image();
        mCanvas.GameObject.AddComponent(icon);
        LuaCurrency currency = Add<LuaCurrency>(mCanvas.GameObject, """
            seen = { icon = CurrencyIcon, number = CurrencyNumber, check = CheckEnough, native = SetNativeSize }
            function SetCurrency(id, count) set = id * 100 + count end
            function CheckCurrencyEnough() return set == 1205 end
            """, configure: c => { c.Icon = icon; c.CheckEnough = false; c.SetNativeSize = true; });
        LuaCurrencyText bare = Add<LuaCurrencyText>(mCanvas.GameObject, "local x = 1");
        LuaReward reward = Add<LuaReward>(mCanvas.GameObject, """
            seen = { icon = RewardIcon, bg = RewardIconBg, extra = Extra }
            function SetReward(type, id, count, extra) set = { type, id, count, extra } end
            """, configure: r => { r.Icon = icon; r.Extra = true; });
        LuaRedDot dot = Add<LuaRedDot>(mCanvas.GameObject, """
            duringText = MonitorFields
            function Awake() count = MonitorFields.Length end
            """, configure: d => d.MonitorFields = ["mail", "task"]);
        LuaRewardGroup group = Add<LuaRewardGroup>(mCanvas.GameObject, """
            function SetRewards(ids, excluded, clear) got = ids.Count + excluded.Count end
            function SetSingleLibRewards(id, excluded, clear) single = clear and id or -id end
            """);
        LuaFloatingTip floating = Add<LuaFloatingTip>(mCanvas.GameObject, "function SetFloatingTip(s) tip = s end");
        LuaPortrait portrait = Add<LuaPortrait>(mCanvas.GameObject, "function SetPortraitFrame(f, r) frame = f .. r end");

        // The script has no value in set yet, so its comparison with 1205 gives false.
        Assert.True(currency.IsCurrencyEnough() is false);
        // The script computes 12 * 100 + 5 = 1205, the number its own check looks for.
        currency.SetCurrency(12, 5);
        Assert.True(currency.IsCurrencyEnough());
        var seen = (LuaTable)currency.ScriptEnv!["seen"];
        Assert.Same(icon, seen["icon"]);
        Assert.Null(seen["number"]);
        Assert.Equal(false, seen["check"]);
        Assert.Equal(true, seen["native"]);
        // This script has no such functions: the call does nothing and the question is answered
        // with false.
        bare.SetCurrency(1, 1);
        Assert.False(bare.IsCurrencyEnough());

        reward.SetReward(1, 2, 3, true);
        Assert.Equal(["1", "2", "3", "True"], Strings(reward.ScriptEnv!["set"]));
        var rewardSeen = (LuaTable)reward.ScriptEnv["seen"];
        Assert.Same(icon, rewardSeen["icon"]);
        Assert.Null(rewardSeen["bg"]);
        Assert.Equal(true, rewardSeen["extra"]);

        // The red dot's fields reach the script after its text has run but before Awake, so the
        // text sees nil and Awake counts both entries. The currency and reward values are there
        // while the text runs.
        Assert.Null(dot.ScriptEnv!["duringText"]);
        Assert.Equal(2L, dot.ScriptEnv["count"]);

        group.SetRewards([1, 2], [3], true);
        group.SetSingleLibRewards(7, [], false);
        // Both lists arrive as C# collections with a Count: 2 + 1 = 3.
        Assert.Equal(3L, group.ScriptEnv!["got"]);
        // The script negates the id when clear is false, so -7 shows that the flag came through.
        Assert.Equal(-7L, group.ScriptEnv["single"]);

        floating.SetTipStr("hello");
        Assert.Equal("hello", floating.ScriptEnv!["tip"]);
        portrait.SetPortraitFrame("gold", 42L);
        Assert.Equal("gold42", portrait.ScriptEnv!["frame"]);
        // This overload also writes a line to the engine log, which is kept apart from the errors
        // in mErrors.
        Assert.Contains("SetPortraitFrame1 cs", mEngineLines);
        Assert.Empty(mErrors.Lines);
    }

    [Fact]
    public void TipsTabPagesAndTheGuidanceTriggerCallTheirHooksInOrder()
    {
        const string SCRIPT = """
            log = {}
            local function note(name) return function() log[#log + 1] = name end end
            OnShown, OnConfirm, OnCancel, OnClose = note("shown"), note("confirm"), note("cancel"), note("close")
            OnPageShow, OnPageHide, OnDestroy, ShowGuidance = note("show"), note("hide"), note("destroy"), note("guide")
            """;
        var closes = new List<string>();
        // The closer is replaced by a recorder, so no tip is really closed and the script's
        // "close" comes from the direct OnClose call.
        LuaTip.Closer = () => closes.Add("closer");
        LuaTip tip = Add<LuaTip>(mCanvas.GameObject, SCRIPT);
        tip.OnShown();
        tip.Confirm();
        tip.Cancel();
        tip.OnClose();
        // A tip whose script defines no hooks still has to accept Confirm without an error.
        Add<LuaTip>(mCanvas.GameObject, "local x = 1").Confirm();

        LuaTabPage page = Add<LuaTabPage>(mCanvas.GameObject, SCRIPT);
        page.OnPageShow();
        page.Enabled = false;
        page.Destroy();
        mHost.Frame(0.1);

        GameObject guided = mCanvas.GameObject.CreateChild("Guided");
        LuaGuidanceTrigger trigger = Add<LuaGuidanceTrigger>(guided, "seen = GuideId .. '/' .. Delay",
            configure: t => { t.GuideID = "g7"; t.Delay = 0.5f; });
        LuaGuidanceTrigger stray = Add<LuaGuidanceTrigger>(mHost.Scene.CreateObject("Stray"), SCRIPT);
        stray.ShowGuidance();

        Assert.Equal(["shown", "confirm", "cancel", "close"], Strings(tip.ScriptEnv!["log"]));
        Assert.Equal(["closer", "closer", "closer"], closes);
        // Disabling and then destroying the page gives a single "hide", and the script's OnDestroy
        // is not called although it is defined.
        Assert.Equal(["show", "hide"], Strings(page.ScriptEnv!["log"]));
        Assert.Equal("g7/0.5", trigger.ScriptEnv!["seen"]);
        // The trigger finds the canvas among the parents of its object; the stray one has none
        // above it, so its Canvas stays null and a line goes to the engine log.
        Assert.Same(mCanvas, trigger.Canvas);
        Assert.True(trigger.SelfEnabled);
        Assert.True(trigger.IsWorking());
        // Deactivating the object is enough to stop the trigger, with its own Enabled flag left
        // alone.
        guided.Active = false;
        Assert.False(trigger.SelfEnabled);
        Assert.False(trigger.IsWorking());
        Assert.Null(stray.Canvas);
        Assert.Equal(["guide"], Strings(stray.ScriptEnv!["log"]));
        Assert.Contains("SystemGudianceError\uFF1Aobject Stray is not the child of any Canvas", mEngineLines);
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// With a button, the tap must count once and not again through the graphic. The second
    /// expected click is the direct call before the achiever is destroyed. With Slide, clicks count
    /// for nothing.
    /// </summary>
    [Theory]
    [InlineData(CompleteAction.Click, true, new[] { "click", "click" })]
    [InlineData(CompleteAction.Click, false, new[] { "click" })]
    [InlineData(CompleteAction.Slide, true, new string[0])]
    [InlineData(CompleteAction.Slide, false, new string[0])]
    public void GuidanceAchieverCountsClicksOfItsButtonOrElseOfItsGraphic(CompleteAction action, bool withButton, string[] expected)
    {
        GameObject target = Box(mCanvas.GameObject, "Target", new(0, 0), new(100, 100)).GameObject;
        Button? button = withButton ? target.AddComponent<Button>() : null;
        LuaGuidanceAchiever achiever = Add<LuaGuidanceAchiever>(target, """
            log = {}
            seen = AchieverID
            function Awake() seen = AchieverID .. "/" .. tostring(IsListItem) .. "/" .. ListTargetIndex end
            function OnClick() log[#log + 1] = "click" end
            """, configure: a => { a.Action = action; a.AchieverID = "a1"; a.IsListItem = true; a.ListTargetIndex = 3; });
        var events = new UiEventSystem(mHost.Scene);

        // The target covers 100 by 100 units in the lower left corner, so this point is its
        // centre.
        Tap(events, new Vector2(50, SCREEN.Y - 50));
        if (button != null)
        {
            // The button drives it alone; once the achiever is gone the button no longer reaches it.
            button.OnPointerClick(new PointerEventData(0, Vector2.Zero));
            achiever.Destroy();
            button.OnPointerClick(new PointerEventData(0, Vector2.Zero));
        }

        Assert.Equal(expected, Strings(achiever.ScriptEnv!["log"]));
        // Awake overwrites the value from the script text, so this shows all three fields present
        // by the time Awake runs.
        Assert.Equal("a1/true/3", achiever.ScriptEnv["seen"]);
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// The drag flag must be set before the script's OnBeginDrag and cleared before its OnEndDrag.
    /// Release and click come ahead of the drag's end, so they still see true.
    /// </summary>
    [Fact]
    public void TouchListenerForwardsPointerEventsWithItsDragFlagAndNoUpdate()
    {
        GameObject pad = Box(mCanvas.GameObject, "Pad", new(0, 0), new(500, 500)).GameObject;
        LuaTouchListener listener = Add<LuaTouchListener>(pad, """
            log = {}
            local function note(name) return function(e) log[#log + 1] = name .. ":" .. tostring(self.Draging) end end
            OnPointerDown, OnPointerUp, OnPointerClick = note("down"), note("up"), note("click")
            OnBeginDrag, OnDrag, OnEndDrag = note("begin"), note("drag"), note("end")
            OnPointerEnter, OnPointerExit = note("enter"), note("exit")
            function Update() log[#log + 1] = "update" end
            """);
        var events = new UiEventSystem(mHost.Scene);

        events.PointerDown(1, new Vector2(100, SCREEN.Y - 100));
        events.PointerMove(1, new Vector2(200, SCREEN.Y - 100));
        // A full frame passes with the finger down, yet "update" never enters the log: this
        // component does not call the script's Update.
        mHost.Frame(0.1);
        events.PointerUp(1, new Vector2(200, SCREEN.Y - 100));

        Assert.Equal(["enter:false", "down:false", "begin:true", "drag:true", "up:true", "click:true", "end:false", "exit:false"],
            Strings(listener.ScriptEnv!["log"]));
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// Zooming is measured from the distance at which the fingers last rested, not from the frame
    /// before. A frame with no change in distance makes the current distance the new resting one.
    /// </summary>
    [Fact]
    public void PinchCallsZoomWhileBeyondTheRestingDistanceAndRestRenewsIt()
    {
        var pointers = new FakePointers();
        mHost.Loop.Input.Backend = pointers;
        LuaTouchListener listener = Add<LuaTouchListener>(mCanvas.GameObject, """
            zooms = {}
            function OnZoom(out) zooms[#zooms + 1] = tostring(out) end
            """);
        var marks = new List<int>();

        // Two fingers 200 apart rest, then the second moves away 50 a frame, rests, and moves back 110 at once.
        float[] second = [300, 300, 350, 400, 450, 500, 500, 390, 390];
        foreach (float x in second)
        {
            pointers.Held = [new(0, new Vector2(100, 500)), new(1, new Vector2(x, 500))];
            mHost.Frame(0.1);
            marks.Add(((LuaTable)listener.ScriptEnv!["zooms"]).Values.Count);
        }
        // With one finger left there is no distance to measure, so the list of zooms must stay as
        // it is.
        pointers.Held = [new(0, new Vector2(100, 500))];
        mHost.Frame(0.1);

        Assert.Equal([0, 0, 0, 0, 1, 2, 2, 3, 3], marks);
        // The script receives true while the fingers move apart and false when they come together.
        Assert.Equal(["true", "true", "false"], Strings(listener.ScriptEnv!["zooms"]));
    }

    [Fact]
    public void LongPressFiresEachFrameFromItsTimeUntilReleasedAndShowTipClosesOnTheFirstTouchEnding()
    {
        var listener = mCanvas.GameObject.AddComponent(new LuaLongPressListener());
        var calls = new List<int>();
        int frame = 0;
        // Records the frame number at the time of the call, as the lambda reads the same variable
        // that the loops below count with.
        listener.OnLongPress = () => calls.Add(frame);
        var data = new PointerEventData(0, Vector2.Zero);

        listener.OnPointerDown(data);
        // Four frames of 0.125 s make exactly 0.5 s, the point at which calls begin; they then
        // repeat every frame up to the tenth.
        for (frame = 1; frame <= 10; frame++)
            mHost.Frame(0.125);
        listener.OnPointerUp(data);
        mHost.Frame(0.125);
        listener.OnPointerDown(data);
        // The second press lasts 0.375 s. It would fire at once if the time of the first press
        // were carried over.
        for (frame = 1; frame <= 3; frame++)
            mHost.Frame(0.125);
        // Checked before the tip part, because the second press is still held and further frames
        // would add calls.
        Assert.Equal([4, 5, 6, 7, 8, 9, 10], calls);

        var pointers = new FakePointers();
        mHost.Loop.Input.Backend = pointers;
        int closes = 0;
        LuaShowTip.DefaultCloser = () => closes++;
        LuaShowTip tip = Add<LuaShowTip>(mCanvas.GameObject, "function Update() updated = true end");
        // The order of the contacts matters: finger 3 is first, so lifting it is what closes the
        // tip.
        pointers.Held = [new(3, Vector2.One), new(4, Vector2.One)];
        mHost.Frame(0.1);
        pointers.Held = [new(4, Vector2.One)];
        mHost.Frame(0.1);
        // Finger 4 is still held in this frame, so nothing may close.
        mHost.Frame(0.1);
        pointers.Held = [];
        mHost.Frame(0.1);
        mHost.Frame(0.1);

        // Only the first touch ending counts: once for finger 3, once for finger 4 after it became first.
        Assert.Equal(2, closes);
        Assert.Null(tip.ScriptEnv!["updated"]);
    }

    /// <summary>
    /// The bubble opens toward the middle of the screen: a target on the left sends it right, and
    /// one low down sends it up.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 250, 30)]
    [InlineData(100, 1500, 250, -30)]
    [InlineData(900, 100, -250, 30)]
    [InlineData(900, 1500, -250, -30)]
    public void BubbleOpensAwayFromTheScreenQuarterOfItsTargetAtTheEndOfTheFrame(float x, float y, float dx, float dy)
    {
        // Places the box so that its centre, not its corner, lies at (x, y).
        RectTransform target = Box(mCanvas.GameObject, "Target", new(x - 50, y - 20), new(100, 40));
        RectTransform bubbleRect = Box(mCanvas.GameObject, "Bubble", new(0, 0), new(10, 10));
        bubbleRect.GameObject.AddComponent(new FixedContent(new Vector2(600, 60), 400));
        LuaBubbleTip bubble = Add<LuaBubbleTip>(bubbleRect.GameObject, "local x = 1");
        mHost.Frame(0.1);

        // The given position does not show in the result; the target's place decides. Nothing
        // moves until the frame runs, hence the zero checked next.
        bubble.SetPositon(target, new Vector3(999, 999, 0));
        Assert.Equal(Vector2.Zero, bubbleRect.WorldPosition);
        mHost.Frame(0.1);

        // The content is capped at 400 wide: half of 100 + 400 sideways, half of 60 up or down.
        Assert.Equal(new Vector2(x + dx, y + dy), bubbleRect.WorldPosition);
    }

    /// <summary>
    /// The ratios 0.5 and 0.6 put the dividing lines at 1080 * 0.5 = 540 and 1920 * 0.6 = 1152. A
    /// point exactly on a line counts as left or bottom.
    /// </summary>
    [Theory]
    [InlineData(540, 1152, DirInScreen.LeftBottom)]
    [InlineData(541, 1153, DirInScreen.RightTop)]
    [InlineData(540, 1153, DirInScreen.LeftTop)]
    [InlineData(541, 1152, DirInScreen.RightBottom)]
    public void ScreenQuarterSplitsAtTheRatiosWithTheLinesCountingLeftAndBottom(float x, float y, DirInScreen expected)
    {
        LayerManager.Instance.RootCanvas.ScreenSize = SCREEN;
        Assert.Equal(expected, UIUtil.GetDirInScreen(new Vector3(x, y, 0), null, 0.5f, 0.6f));
    }

    /// <summary>
    /// Sideways the offset is half of both widths, (100 + 200) / 2 = 150, and upward half the
    /// second size's height, 60 / 2 = 30. A side outside the enum gives no offset.
    /// </summary>
    [Theory]
    [InlineData(Side.TopRight, 150, 30)]
    [InlineData(Side.TopLeft, -150, 30)]
    [InlineData(Side.BottomRight, 150, -30)]
    [InlineData(Side.BottomLeft, -150, -30)]
    [InlineData((Side)9, 0, 0)]
    public void OffsetBesideATargetUsesTheCombinedWidthAndTheOwnHeight(Side side, float x, float y)
        => Assert.Equal(new Vector3(x, y, 0), UIUtil.GetOffSet(side, new Vector2(100, 40), new Vector2(200, 60)));

    [Fact]
    public void RectUtilitiesWorkOnALaidOutScaledCanvas()
    {
        // Half the screen as reference makes the canvas 540 by 960 units, at two pixels per unit.
        mCanvas.ReferenceResolution = SCREEN / 2;
        GameObject panel = Box(mCanvas.GameObject, "Panel", new(100, 100), new(300, 300)).GameObject;
        RectTransform target = Box(panel, "Target", new(20, 30), new(80, 40));
        target.AnchorMin = new Vector2(0.5f, 0.5f);
        target.AnchorMax = new Vector2(1, 0.5f);
        target.Pivot = new Vector2(0.25f, 0.5f);
        // The anchors span half of the 300 wide panel, so the width is 150 - 70 = 80.
        target.SizeDelta = new Vector2(-70, 40);
        RectTransform origin = Box(mCanvas.GameObject, "Origin", new(0, 0), new(10, 10));
        mHost.Frame(0.1);

        // The two rects have different parents. On the 540 wide canvas the same anchors span 270
        // units, so a plain copy of the -70 would give a width of 200; the copy has to allow for
        // that.
        UIUtil.CopyRectTransform(origin, target);
        mHost.Frame(0.1);

        Assert.Equal((target.AnchorMin, target.AnchorMax, target.Pivot), (origin.AnchorMin, origin.AnchorMax, origin.Pivot));
        // The pivot lies at x = 250 + 0.25 * 150 + 20 = 307.5. A quarter of the 80 width to its
        // left gives the edge, 287.5.
        Assert.Equal(new UiRect(287.5f, 260, 80, 40), target.Rect);
        Assert.Equal(target.Rect, origin.Rect);
        // The pivot (307.5, 280) at two pixels per unit, and the offset scaled as the canvas is.
        Assert.Equal(new Vector3(625, 556, 7), UIUtil.GetPositionWithOffset(target, new Vector3(5, -2, 7)));

        foreach (string name in new[] { "A", "B", "C" })
            panel.CreateChild(name);
        UIUtil.DestroyAllChildren(panel);
        // A null parent must be accepted without an exception.
        UIUtil.DestroyAllChildren(null);
        Assert.Empty(panel.Children);
    }

    [Fact]
    public void MovesRunOverTheirDurationAndAPathCallsBackOnArrival()
    {
        RectTransform rect = Box(mCanvas.GameObject, "Moving", new(100, 100), new(10, 10));
        mHost.Frame(0.1);
        LuaBehaviour holder = Add<LuaBehaviour>(mCanvas.GameObject, "arrived = 0 function Arrive() arrived = arrived + 1 end");

        UIUtil.TweenMoveXEveryTimeUI(rect, new Vector2(0, 50), 0.5f);
        // The x value is a distance from the current place, 100 + 40 = 140, and the y value of 50
        // has no effect on the row.
        UIUtil.TweenMoveXEveryTimeUI(rect, new Vector2(40, 50), 0.5f);
        mHost.Frames(2, 0.125);
        // After 0.25 s of 0.5 s the rect is halfway, 20 of 40 units along.
        Assert.Equal(new Vector2(120, 100), rect.AnchoredPosition);
        mHost.Frames(3, 0.125);
        Assert.Equal(new Vector2(140, 100), rect.AnchoredPosition);

        // The rect starts at (140, 100), 300 units from the first point, and the second point lies
        // another 300 away. After half of the one second it stands at the first point.
        UIUtil.DoPath(rect, new Vector3(140, 400, 0), new Vector3(440, 400, 0), 1, (LuaFunction)holder.ScriptEnv!["Arrive"]);
        mHost.Frames(4, 0.125);
        Assert.Equal(new Vector2(140, 400), rect.WorldPosition);
        Assert.Equal(0L, holder.ScriptEnv["arrived"]);
        // Nine frames make 1.125 s, past the end of the path, and the callback must still run just
        // once.
        mHost.Frames(5, 0.125);
        Assert.Equal(new Vector2(440, 400), rect.WorldPosition);
        Assert.Equal(1L, holder.ScriptEnv["arrived"]);
    }

    /// <summary>
    /// Runs in the global environment with no component involved. Several Lua return values come
    /// back as one array, and the dictionary is indexed with its own C# keys, starting at 0.
    /// </summary>
    [Fact]
    public void ScriptsReachTheFixedAnswersOfTheUtilities()
    {
        object[] answers = LuaManager.GlobalEnv.DoString("""
            local dic = UIUtil.GetDic()
            return UIUtil.GetLocalizeText("anything"), UIUtil.IsIphoneX(), dic[0], dic[1], dic[2], dic.Count
            """);
        Assert.Equal(["-------", false, "aaaaaa", "ddddd", "sssss", 3L], answers);
    }

    private T Widget<T>(string name) where T : Component, new() => mCanvas.GameObject.CreateChild(name).AddComponent<T>();

    private static T Add<T>(GameObject parent, string script, GameObject? template = null, Action<T>? configure = null)
        where T : LuaBehaviour, new()
    {
        // The script text runs when the component is added, so the script, the injections and the
        // configured values must all be in place first. The injected object appears in the script
        // as the global template.
        var behaviour = new T
        {
            Script = new TextAsset("script", Encoding.UTF8.GetBytes(script)),
            Injections = template == null ? [] : [new("template", template)],
        };
        configure?.Invoke(behaviour);
        return parent.AddComponent(behaviour);
    }

    private static RectTransform Box(GameObject parent, string name, Vector2 min, Vector2 size)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        // With anchors and pivot at zero, the anchored position is the lower left corner in the
        // parent and SizeDelta is the plain size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        // The image gives the raycaster a graphic to hit; without one, pointer events would pass
        // the box by.
        rect.GameObject.AddComponent<Image>();
        return rect;
    }

    private static void Tap(UiEventSystem events, Vector2 at)
    {
        events.PointerDown(0, at);
        events.PointerUp(0, at);
    }

    private void OnEngineLine(string text, string trace, EngineLogType type) => mEngineLines.Add(text);

    private static List<string> Strings(object table)
    {
        var list = new List<string>();
        var lua = (LuaTable)table;
        // Reads from index 1 up to the first nil, which keeps the list's order; an entry behind a
        // gap would be left out.
        for (long i = 1; lua[i] is { } value; i++)
            list.Add(value.ToString()!);
        return list;
    }

    /// <summary>Fills its items as a grid view does: the template at once, then every item by count.</summary>
    private sealed class FakeGrid : Component, IControlledWidget<UIGridViewController>
    {
        private UIGridViewController? mController;

        public GameObject? Template { get; private set; }

        public UIGridViewController? Controller
        {
            get => mController;
            set
            {
                // Stored before the controller is questioned. A null controller clears the
                // template and shows no items.
                mController = value;
                Template = value?.GetItemTemplate();
                for (int i = 0; value != null && i < value.GetItemCount(); i++)
                    value.OnItemShown(Item(this, Template), i);
            }
        }
    }

    private sealed class FakePanel : Component, IControlledWidget<IPageScrollPanelDataSource>
    {
        public GameObject? Template { get; private set; }

        public IPageScrollPanelDataSource? Controller
        {
            get => field;
            set
            {
                field = value;
                Template = value?.GetItemTemplate();
                for (int i = 0; value != null && i < value.GetItemCount(); i++)
                    value.OnItemShown(i, Item(this, Template));
            }
        }
    }

    /// <summary>Shows two items and measures each along its vertical axis.</summary>
    private sealed class FakeList : Component, IControlledWidget<UIComplexListViewController>
    {
        public List<float> Sizes { get; } = [];

        public UIComplexListViewController? Controller
        {
            get => field;
            set
            {
                field = value;
                GameObject? template = value?.GetItemTemplate();
                // Shows a fixed two items without asking for a count, so the script's answer of 3
                // plays no part here.
                for (int i = 0; value != null && i < 2; i++)
                {
                    GameObject item = Item(this, template);
                    value.OnItemShown(item, i);
                    Sizes.Add(value.GetItemSize(item, i, UIListAxis.Vertical));
                }
            }
        }
    }

    /// <summary>
    /// Makes a new empty child and borrows only the template's name, which is how the script's log
    /// can show "Cell(Item)".
    /// </summary>
    private static GameObject Item(Component view, GameObject? template)
        => view.GameObject.CreateChild((template?.Name ?? "none") + "(Item)");

    /// <summary>
    /// Reports a wanted size and a separate width limit, so a test can ask for more width than is
    /// allowed.
    /// </summary>
    private sealed class FixedContent(Vector2 size, float max) : Component, IContentSizeGetter, IContentSizeLimit
    {
        public float HorizontalMax => max;

        public Vector2 GetContentSize() => size;
    }

    private sealed class FakePointers : IPointerBackend
    {
        /// <summary>
        /// The contacts the loop will see in the next frame. A finger is lifted by leaving it out
        /// of the list.
        /// </summary>
        public List<PointerContact> Held { get; set; } = [];

        public float Dpi => 0;

        public Vector2 ScreenSize => SCREEN;

        public void ReadContacts(List<PointerContact> contacts) => contacts.AddRange(Held);
    }

    private sealed class ErrorLog : ILogAppender
    {
        private readonly Lock mLock = new();
        private readonly List<string> mLines = [];

        public List<string> Lines
        {
            get
            {
                // Hands out a copy made under the lock, so the caller's list does not change as
                // further lines arrive.
                lock (mLock)
                    return [.. mLines];
            }
        }

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            // Warnings and lower levels are ignored, so an empty list means that no errors were
            // logged, not that nothing was.
            if (level < LogLevel.Error)
                return;
            lock (mLock)
                mLines.Add(message);
        }
    }
}

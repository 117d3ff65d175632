/*
 * Drives small UI components through a real game loop whose clock moves only when a test moves it,
 * so delays and throttles are checked without waiting. The test framework builds a new instance
 * for each test, giving each its own clock, loop and scene, and disposal destroys what the scene
 * still holds. A test usually builds objects, steps once with no time passed, then alternates time
 * advances with direct calls to pointer handlers. Pointer routing is checked separately, by
 * raycasting into a canvas laid out in known coordinates.
 */
using System.Numerics;
using Client.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class SmallBehaviourTests : IDisposable
{
    private readonly ManualClock mClock = new();
    private readonly GameLoop mLoop;

    public SmallBehaviourTests() => mLoop = new GameLoop(mClock);

    public void Dispose() => mLoop.Scene.DestroyAll();

    /// <summary>
    /// The clock moves before the step, so that step already sees the elapsed time. With the order
    /// reversed, each wait would take effect one call late.
    /// </summary>
    private void Advance(double seconds)
    {
        mClock.Now += seconds;
        mLoop.Step();
    }

    private static PointerEventData Pointer() => new(0, Vector2.Zero);

    /// <summary>
    /// With a delay of 0.5 s, the target is still hidden at 0.3 s and shown at 0.6 s. Hiding is
    /// checked straight after the activator is switched off, with no step between, so it cannot
    /// wait for the next frame.
    /// </summary>
    [Fact]
    public void TheActivatorShowsItsTargetLateAndHidesItAtOnce()
    {
        GameObject target = mLoop.Scene.CreateObject("target");
        target.Active = false;
        GameObject obj = mLoop.Scene.CreateObject("activator");
        obj.AddComponent(new UIActivator { Delay = 0.5f, Target = target });
        mLoop.Step();
        Advance(0.3);
        Assert.False(target.Active);
        Advance(0.3);
        Assert.True(target.Active);

        obj.Active = false;
        Assert.False(target.Active);
        obj.Active = true;
        Advance(0.3);
        // Switching off and on restarts the wait. The second advance ends 0.6 s after the first
        // activation but 0.3 s after the latest one, so the target must still be hidden.
        obj.Active = false;
        obj.Active = true;
        Advance(0.3);
        Assert.False(target.Active);
    }

    /// <summary>
    /// The throttle lasts 1 s: the click at 0.5 s is dropped, and at 1.1 s the button is
    /// interactable again and takes the second counted click.
    /// </summary>
    [Fact]
    public void AThrottledButtonIgnoresASecondClickUntilItRecovers()
    {
        GameObject obj = mLoop.Scene.CreateObject("button");
        Button button = obj.AddComponent<Button>();
        obj.AddComponent(new UIBtnEnable { Button = button, Time = 1 });
        int clicks = 0;
        button.Clicked += () => clicks++;
        mLoop.Step();

        button.OnPointerClick(Pointer());
        Advance(0.5);
        button.OnPointerClick(Pointer());
        Assert.Equal(1, clicks);
        Advance(0.6);
        Assert.True(button.Interactable);
        button.OnPointerClick(Pointer());
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DestroyingTheThrottleCancelsTheRecovery()
    {
        GameObject obj = mLoop.Scene.CreateObject("button");
        Button button = obj.AddComponent<Button>();
        UIBtnEnable throttle = obj.AddComponent(new UIBtnEnable { Button = button, Time = 1 });
        mLoop.Step();
        button.OnPointerClick(Pointer());
        throttle.Destroy();
        // Two seconds is twice the recovery time, so a recovery still pending after the throttle's
        // destruction would have made the button interactable by now.
        Advance(2);
        Assert.False(button.Interactable);
    }

    /// <summary>
    /// The cases bracket the long-press threshold between 1.0 and 1.6 s. Leaving before release
    /// cancels the click, and holding for 3.0 s, almost twice as long as the 1.6 s case, still
    /// gives a single long press and no click on release.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, "click")]
    [InlineData(1.0, true, "")]
    [InlineData(1.6, false, "long")]
    [InlineData(3.0, false, "long")]
    public void ALongPressFiresOnceAndReplacesTheClick(double held, bool leave, string expected)
    {
        GameObject obj = mLoop.Scene.CreateObject("press");
        var press = obj.AddComponent<UILongPressButton>();
        var fired = new List<string>();
        press.OnClick += () => fired.Add("click");
        press.OnLongPress += () => fired.Add("long");
        mLoop.Step();

        press.OnPointerDown(Pointer());
        // Adding 0.1 ten times gives slightly less than 1.0, so a plain comparison with 1.0 would
        // run an eleventh step. The small margin keeps it at ten.
        for (double t = 0; t < held - 1e-9; t += 0.1)
            Advance(0.1);
        if (leave)
            press.OnPointerExit(Pointer());
        press.OnPointerUp(Pointer());

        // An empty expectation stands for no event at all, and the list comparison also catches an
        // event that fired twice.
        Assert.Equal(expected.Length == 0 ? [] : [expected], fired);
    }

    /// <summary>
    /// Keeps show and hide notifications in arrival order, so a test can detect a repeated call as
    /// well as a missing one.
    /// </summary>
    private sealed class RecordingPage : Component, ITabPageDelegate
    {
        public List<string> Calls { get; } = [];

        public void OnPageShow() => Calls.Add("show");

        public void OnPageHide() => Calls.Add("hide");
    }

    /// <summary>
    /// Builds a group whose tabs are its children, while the pages are separate scene objects
    /// linked through TargetPage. An index of -1 matches no tab, so none begins switched on.
    /// Nothing is stepped here, which leaves the caller room to act before the tabs start.
    /// </summary>
    private (UITabGroup Group, UITab[] Tabs, RecordingPage[] Pages, GameObject[] Backs) Tabs(int on, int count = 3)
    {
        GameObject root = mLoop.Scene.CreateObject("tabs");
        UITabGroup group = root.AddComponent<UITabGroup>();
        var tabs = new UITab[count];
        var pages = new RecordingPage[count];
        var backs = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            GameObject page = mLoop.Scene.CreateObject("page" + i);
            pages[i] = page.AddComponent<RecordingPage>();
            GameObject tabObj = root.CreateChild("tab" + i);
            backs[i] = tabObj.CreateChild("back");
            tabs[i] = tabObj.AddComponent(new UITab
            {
                IsOn = i == on, TargetPage = page, TabPageGroup = group, SelectBackground = backs[i],
            });
        }
        return (group, tabs, pages, backs);
    }

    [Fact]
    public void ReleasingOnATabSwitchesPagesAndTheCurrentTabAgainDoesNothing()
    {
        var (group, tabs, pages, backs) = Tabs(on: 0);
        mLoop.Step();
        Assert.Same(tabs[0], group.CurrentSelectTab);
        Assert.Equal([true, false, false], pages.Select(p => p.GameObject.Active));
        Assert.Equal([true, false, false], backs.Select(b => b.Active));
        // The page shown at the start is notified too, not just pages reached by a later switch.
        Assert.Equal(["show"], pages[0].Calls);

        tabs[2].OnPointerUp(Pointer());
        Assert.Same(tabs[2], group.CurrentSelectTab);
        Assert.Same(pages[2].GameObject, group.CurrentDisplayPage);
        Assert.Equal([false, false, true], tabs.Select(t => t.IsOn));
        Assert.Equal([false, false, true], pages.Select(p => p.GameObject.Active));
        Assert.Equal([false, false, true], backs.Select(b => b.Active));
        Assert.Equal(["show", "hide"], pages[0].Calls);
        Assert.Equal(["show"], pages[2].Calls);

        // Releasing on the current tab must neither hide its page nor notify it again, so the call
        // list keeps its single entry.
        tabs[2].OnPointerUp(Pointer());
        Assert.Equal(["show"], pages[2].Calls);
        Assert.True(pages[2].GameObject.Active);
    }

    /// <summary>
    /// An index set before the first step decides the tab shown at start, even though no tab was
    /// marked on. The same call after the start leaves the selection and the visible page
    /// unchanged.
    /// </summary>
    [Fact]
    public void SetTabIndexBeforeStartPicksTheShownTab()
    {
        var (group, tabs, pages, _) = Tabs(on: -1);
        group.SetTabIndex(1);
        mLoop.Step();
        Assert.Same(tabs[1], group.CurrentSelectTab);
        Assert.Equal([false, true, false], pages.Select(p => p.GameObject.Active));

        // Started tabs keep what they show.
        group.SetTabIndex(2);
        Assert.Same(tabs[1], group.CurrentSelectTab);
        Assert.True(pages[1].GameObject.Active);
    }

    /// <summary>
    /// A value of 1 colours label 1 and a value of 0 colours label 0. At 1.5 the slider lies
    /// between steps, so the expected index is -1, which equals no label index and requires the
    /// plain colour on all three.
    /// </summary>
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, -1)]
    public void SliderLabelsColourOnlyTheExactStep(float value, int chosen)
    {
        GameObject obj = mLoop.Scene.CreateObject("slider");
        var labels = Enumerable.Range(0, 3).Select(i => obj.CreateChild("t" + i).AddComponent<Text>()).ToArray();
        var slider = obj.AddComponent(new UISlider { Texts = labels });
        slider.SliderTextState(value);
        for (int i = 0; i < labels.Length; i++)
            Assert.Equal(i == chosen ? slider.ChooseColor : slider.NoChooseColor, labels[i].Color);
    }

    /// <summary>
    /// The instance is held statically, outside any one scene. The later root replaces the earlier
    /// one, and destroying it must at once stop it being returned; what the property holds
    /// afterwards is left open.
    /// </summary>
    [Fact]
    public void TheLastHallRootWokenIsTheInstance()
    {
        var first = mLoop.Scene.CreateObject("a").AddComponent<UIHallRoot>();
        var second = mLoop.Scene.CreateObject("b").AddComponent<UIHallRoot>();
        Assert.Same(second, UIHallRoot.Instance);
        second.GameObject.Destroy();
        Assert.NotSame(second, UIHallRoot.Instance);
        Assert.NotNull(first);
    }

    /// <summary>
    /// Zero anchors and pivot place the lower left corner at min, measured from the parent's lower
    /// left corner. Because the anchors coincide, the size delta is the full size, so min and max
    /// read directly as canvas coordinates with y up.
    /// </summary>
    private T Box<T>(GameObject parent, string name, Vector2 min, Vector2 max) where T : Graphic, new()
    {
        GameObject obj = parent.CreateChild(name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = max - min;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The boxes are created from back to front: the full-size image, the small target, then the
    /// mask covering everything. The mask must block hits except inside its hole, where the raycast
    /// continues to what lies below.
    /// </summary>
    [Fact]
    public void APointerOnTheHoleReachesTheButtonBeneathAndKeepsTellingUntilItLeaves()
    {
        GameObject root = mLoop.Scene.CreateObject("canvas");
        root.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200) });
        root.AddComponent<GraphicRaycaster>();
        Image beneath = Box<Image>(root, "beneath", Vector2.Zero, new Vector2(400, 200));
        // The invisible target marks the hole and, drawing nothing, still takes the hits that pass the mask.
        Graphic target = Box<UIRaycastTarget>(root, "highlight", Vector2.Zero, new Vector2(100, 100));
        UIRaycastRectHole mask = Box<UIRaycastRectHole>(root, "mask", Vector2.Zero, new Vector2(400, 200));
        mask.TargetGraphic = target;
        int told = 0;
        mask.OnHoleInteracted += () => told++;
        mLoop.Step();

        // Window y is down: canvas (50, 50) is window (50, 150).
        Assert.Same(target, UiRaycast.Raycast(mLoop.Scene, new Vector2(50, 150)));
        // After a hit inside the hole, two steps bring the count to two without another raycast. A
        // later hit on the mask itself ends this, so the following step adds nothing.
        Advance(0.1);
        Advance(0.1);
        Assert.Equal(2, told);
        Assert.Same(mask, UiRaycast.Raycast(mLoop.Scene, new Vector2(300, 50)));
        Advance(0.1);
        Assert.Equal(2, told);

        // Assigning a screen rectangle also switches the hole type. The rectangle is in window
        // coordinates, so (300, 50) now falls inside it and reaches the image, while (50, 150),
        // inside the former hole over the target, is blocked.
        mask.ScreenRect = new Raylib_cs.Rectangle(250, 0, 100, 100);
        Assert.Equal(HoleType.ScreenRect, mask.HoleType);
        Assert.Same(beneath, UiRaycast.Raycast(mLoop.Scene, new Vector2(300, 50)));
        Assert.Same(mask, UiRaycast.Raycast(mLoop.Scene, new Vector2(50, 150)));
    }

    /// <summary>
    /// Time starts at zero and changes only by assignment, which makes the elapsed time of each
    /// step exact and repeatable.
    /// </summary>
    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }
}

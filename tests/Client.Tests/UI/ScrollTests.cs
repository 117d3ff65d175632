/*
 * Checks the page scroll panel, the scroll view under it, the rolling list and the edge hints.
 * MakePanel and MakeRoll build the objects; tests then set positions or send drag events and run
 * frames, since loading, coasting, snapping and gliding happen over frames. Source stands behind
 * the panel and logs the elements shown, while callbacks and selection events are counted to catch
 * repeats. Most figures follow from elements 100 wide in a viewport of the same size.
 */
using System.Numerics;
using Client.App;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;

namespace Client.Tests.UI;

public sealed class ScrollTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    private sealed class Source(Scene scene, int count) : IPageScrollPanelDataSource
    {
        /// <summary>
        /// Built with the source and left inactive, so it is ready before the panel first asks for
        /// it.
        /// </summary>
        private readonly GameObject mTemplate = MakeTemplate(scene);

        /// <summary>
        /// Indexes in the order they were shown; a test clears it to look at one step alone.
        /// </summary>
        public List<int> Shown { get; } = [];

        public int GetItemCount() => count;

        public GameObject? GetItemTemplate() => mTemplate;

        public void OnItemShown(int index, GameObject element) => Shown.Add(index);

        private static GameObject MakeTemplate(Scene scene)
        {
            GameObject template = scene.CreateObject("Page");
            template.AddComponent<RectTransform>();
            template.Active = false;
            return template;
        }
    }

    /// <summary>
    /// One element fills the viewport, so seven elements leave 600 to scroll and element i sits at
    /// i / 6. The content hangs from its top left corner, so moving on to later elements makes its
    /// x negative.
    /// </summary>
    private (PageScrollPanel Panel, ScrollView View) MakePanel(float selectedSize = 0)
    {
        GameObject root = mHost.Scene.CreateObject("Panel");
        RectTransform port = root.AddComponent<RectTransform>();
        port.SizeDelta = new Vector2(100, 100);
        RectTransform content = root.CreateChild("Content").AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        var view = root.AddComponent(new ScrollView { Viewport = port, Content = content });
        var panel = root.AddComponent(new PageScrollPanel
        {
            Direction = PageScrollPanel.ScrollDirection.Horizontal, ElementSize = new Vector2(100, 100),
            ElementOriginSize = 1, ElementSelectedSize = selectedSize,
        });
        return (panel, view);
    }

    /// <summary>
    /// GetElement gives null for an index outside the loaded window, which makes this the list of
    /// loaded indexes.
    /// </summary>
    private static int[] Loaded(PageScrollPanel panel)
        => Enumerable.Range(0, panel.elementCount).Where(i => panel.GetElement(i) != null).ToArray();

    private static PointerEventData Pointer() => new(0, Vector2.Zero);

    [Fact]
    public void APanelLoadsAtTheRememberedIndexOnceItsViewportIsKnownAndKeepsAWindow()
    {
        var (panel, _) = MakePanel();
        var source = new Source(mHost.Scene, 7);
        var selected = new List<int>();
        panel.onElementSelected += selected.Add;
        // Called before there is a controller: the index must be remembered until a load is
        // possible.
        panel.ReloadContent(3, false);
        panel.Controller = source;
        Assert.Empty(source.Shown);

        // The first frame makes the viewport known. Element 3 of 0 to 6 then sits at 3 / 6 = 0.5,
        // loaded with one neighbour on either side.
        mHost.Frame(0.02);
        Assert.Equal(3, panel.selectedIndex);
        Assert.Equal([2, 3, 4], Loaded(panel));
        Assert.Equal(0.5f, panel.scrollViewPosition, 4);

        source.Shown.Clear();
        // Going to the element already selected must neither show elements again nor raise the
        // selection event.
        panel.ScrollTo(3, false);
        Assert.Empty(source.Shown);

        panel.ScrollTo(6, false);
        Assert.Equal([5, 6], Loaded(panel));
        // The target is shown before its neighbour, and the window is cut at the last index, as
        // there is no 7.
        Assert.Equal([6, 5], source.Shown);
        Assert.Equal([3, 6], selected);

        panel.ScrollTo(1, false);
        Assert.Equal([0, 1, 2], Loaded(panel));
    }

    [Theory]
    // Window pixels run down: a drag up the window moves the content up, showing what lies below.
    [InlineData(0, -30, 0, 30)]
    [InlineData(0, 30, 0, -30)]
    [InlineData(-20, 0, -20, 0)]
    public void ADragMovesTheContentWithThePointer(float dx, float dy, float x, float y)
    {
        // The panel gets no controller here, so the movement comes from the scroll view alone.
        var (_, view) = MakePanel();
        view.Horizontal = view.Vertical = true;
        mHost.Frame(0.02);

        view.OnBeginDrag(Pointer());
        view.OnDrag(new PointerEventData(0, Vector2.Zero) { Delta = new Vector2(dx, dy) });
        view.OnEndDrag(Pointer());

        Assert.Equal(new Vector2(x, y), view.ContentPosition);
    }

    [Fact]
    public void AReleasedFlingCoastsThenSnapsToTheElementSelectedWhenItSlowed()
    {
        var (panel, view) = MakePanel();
        panel.Controller = new Source(mHost.Scene, 7);
        mHost.Frame(0.02);

        view.OnBeginDrag(Pointer());
        // 0.45 x 6 = 2.7, so element 3 is the nearest at release. Ending on 3 would mean that the
        // fling was ignored.
        panel.scrollViewPosition = 0.45f;
        view.OnEndDrag(Pointer());
        // Set after the release, so the coast starts from a known speed; negative moves the
        // content left, towards higher indexes.
        panel.scrollViewVelocity = -300;

        int snapTo = -1;
        // Runs until a snap has begun and ended, with a cap of 500 frames so that a panel that
        // does not settle fails instead of hanging.
        for (int i = 0; i < 500 && (snapTo < 0 || panel.IsBouncingBack); i++)
        {
            mHost.Frame(0.02);
            if (snapTo < 0 && panel.IsBouncingBack)
                snapTo = panel.selectedIndex;
        }
        Assert.True(snapTo > 3);
        Assert.False(panel.IsBouncingBack);
        Assert.Equal(snapTo, panel.selectedIndex);
        Assert.Equal(panel.GetElementNormalizedPosition(snapTo), panel.scrollViewPosition, 4);
        Assert.Equal(0, panel.scrollViewVelocity);
    }

    [Fact]
    public void AnAnimatedScrollFromOverscrollClampsThenArrives()
    {
        var (panel, _) = MakePanel();
        panel.Controller = new Source(mHost.Scene, 4);
        mHost.Frame(0.02);
        // Beyond the end, whose normalized position is 1.
        panel.scrollViewPosition = 1.2f;

        panel.ScrollTo(0, true);
        // The clamp happens within the ScrollTo call, before a frame has run; the glide to 0
        // starts from there.
        Assert.Equal(0.99f, panel.scrollViewPosition, 4);
        for (int i = 0; i < 200; i++)
            mHost.Frame(0.02);
        Assert.Equal(0, panel.scrollViewPosition, 4);
        Assert.Equal(0, panel.selectedIndex);
    }

    /// <summary>
    /// At rest the scale is 1 + 0.5. A pull of 50 is half the element's width and leaves half the
    /// extra, 1.25; 150 is more than a full width and stops at 1 instead of going below.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(-50f, 1.25f)]
    [InlineData(-150f, 1f)]
    public void AOneElementPanelScalesItsElementByHowFarItWasPulled(float pulled, float scale)
    {
        var (panel, view) = MakePanel(selectedSize: 0.5f);
        panel.Controller = new Source(mHost.Scene, 1);
        mHost.Frame(0.02);
        view.ContentPosition = new Vector2(pulled, 0);
        Assert.Equal(scale, panel.GetElementScale(0), 4);
    }

    /// <summary>
    /// The children must exist before SetPos, which places the first at 100 and the others 100
    /// lower in turn.
    /// </summary>
    private UnlimitScroll MakeRoll(int items)
    {
        GameObject root = mHost.Scene.CreateObject("Roll");
        root.AddComponent<RectTransform>();
        for (int i = 0; i < items; i++)
            root.CreateChild(i == 0 ? "head" : "Item" + i).AddComponent<RectTransform>();
        var roll = root.AddComponent(new UnlimitScroll { itemHeight = 100 });
        roll.SetPos();
        return roll;
    }

    private static float[] Heights(UnlimitScroll roll) => roll.ScrollItems.Select(i => i.AnchoredPosition.Y).ToArray();

    [Fact]
    public void ARollMovesDownEachFrameAndWrapsToTheTop()
    {
        UnlimitScroll roll = MakeRoll(4);
        Assert.Equal([100f, 0f, -100f, -200f], Heights(roll));
        roll.StartRun();
        mHost.Frames(5, 0.016);
        // Five frames lower the first three items by 150. The fourth would be at -350, but has
        // wrapped to the top at 100.
        Assert.Equal([-50f, -150f, -250f, 100f], Heights(roll));
        roll.StopAndReset();
        mHost.Frames(3, 0.016);
        // Despite its name, StopAndReset leaves the items where they stopped.
        Assert.Equal([-50f, -150f, -250f, 100f], Heights(roll));
    }

    [Fact]
    public void AnAddedTargetGlidesOntoTheLineOnceAndCallsBack()
    {
        UnlimitScroll roll = MakeRoll(4);
        int called = 0;
        roll.callback = () => called++;
        GameObject target = mHost.Scene.CreateObject("Target");
        target.AddComponent<RectTransform>();
        roll.StartRun();

        // Adding a target halts the roll at once; the glide onto the line at height 0 then takes
        // place over the following frames.
        roll.AddObjAndSeleteIt(target);
        Assert.False(roll.runing);
        mHost.Frames(100, 0.01);

        Assert.Equal(1, called);
        Assert.Same(roll.GameObject, target.Parent);
        Assert.True(target.Active);
        Assert.Equal(0, target.GetComponent<RectTransform>()!.AnchoredPosition.Y, 3);
        Assert.Equal(5, roll.ScrollItems.Count);

        roll.StartRun();
        // A second object still stops the roll, but is not added to the items and does not trigger
        // the callback again.
        roll.AddObjAndSeleteIt(mHost.Scene.CreateObject("Other"));
        mHost.Frames(100, 0.01);
        Assert.False(roll.runing);
        Assert.Equal(1, called);
        Assert.Equal(5, roll.ScrollItems.Count);
    }

    [Fact]
    public void SlowingDownStopsTheRollAndGlidesTheLastItemOntoTheLine()
    {
        UnlimitScroll roll = MakeRoll(3);
        int called = 0;
        roll.callback = () => called++;
        // A low speed lets the roll slow to zero and finish its glide within the 200 frames.
        roll.ScrollSpeed = 3;
        roll.StartRun();
        roll.stopMove();
        mHost.Frames(200, 0.01);
        Assert.Equal(0, roll.ScrollSpeed);
        Assert.Equal(1, called);
        // The last item may rest up to 1 off the line, a looser bound than for an added target.
        Assert.True(MathF.Abs(roll.ScrollItems[^1].AnchoredPosition.Y) <= 1);
    }

    /// <summary>
    /// Content of 300 in a viewport of 100 can move from 0 to -200, where one side has nothing
    /// left. At -40, less than the item size of 60, the left hint already shows.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(-40f, true, true)]
    [InlineData(-200f, true, false)]
    public void HintsShowWhileContentLiesBeyondAnEdge(float x, bool left, bool right)
    {
        GameObject root = mHost.Scene.CreateObject("Strip");
        RectTransform port = root.AddComponent<RectTransform>();
        port.SizeDelta = new Vector2(100, 50);
        RectTransform content = root.CreateChild("Content").AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(300, 50);
        var view = root.AddComponent(new ScrollView { Viewport = port, Content = content, Vertical = false });
        GameObject leftHint = mHost.Scene.CreateObject("Left");
        GameObject rightHint = mHost.Scene.CreateObject("Right");
        root.AddComponent(new ScrollViewDragableHinter
        {
            leftHinter = leftHint, rightHinter = rightHint, contentRectTrans = content, scrollView = view, itemSize = 60,
        });
        mHost.Frame(0.02);
        // No frame follows, so the hints must react to the position change itself.
        view.ContentPosition = new Vector2(x, 0);
        Assert.Equal((left, right), (leftHint.Active, rightHint.Active));
    }
}

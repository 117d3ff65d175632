/*
 * Tests the canvas UI from layout to input: where rects land, how a canvas scales to its window,
 * which graphic a point hits and which object gets a pointer event. Root and Box build a small
 * scene of a canvas with a raycaster and images placed in canvas units. A rect's layout result is
 * read after UpdateLayout or a frame has run. Pointer tests send window points through UiRaycast
 * or a UiEventSystem and check the hit, the click count, the colours or a log. Canvas y runs up
 * while window y runs down, so those points are written in canvas terms and flipped by At.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests;

public sealed class UiCanvasTests
{
    private readonly TestLoop mLoop = new();

    /// <summary>A root canvas of 400 × 200 pixels at one unit per pixel that receives pointer events.</summary>
    private Canvas Root(int sortingOrder = 0, string name = "Canvas")
    {
        GameObject carrier = mLoop.Scene.CreateObject(name);
        Canvas canvas = carrier.AddComponent(new Canvas { ScreenSize = new Vector2(400, 200), SortingOrder = sortingOrder });
        carrier.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Anchors and pivot at the lower left make min and max plain distances from the parent's lower
    /// left corner, so the box covers min to max. The image gives the pointer something to hit.
    /// </summary>
    private static Image Box(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        GameObject obj = parent.CreateChild(name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = max - min;
        return obj.AddComponent<Image>();
    }

    // Window points are y down; a canvas of height 200 turns canvas y into 200 - y.
    private static Vector2 At(float x, float canvasY) => new(x, 200 - canvasY);

    /// <summary>
    /// The anchors pick a span of the parent, the size delta is added to it, and the pivot is the
    /// point of the rect that sits at the anchor plus the position. First row: the anchor is (100 +
    /// 0.5 * 200, 50 + 0.5 * 100) = (200, 100), and half of 40 × 20 back from it gives (180, 90).
    /// Last row: the width spans the parent's 200, and the height is 0 + 30 from y 100 + 10 = 110.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect inside a parent at (100, 50) of 200 × 100
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(40, 20), new(180, 90, 40, 20) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(40, 20), new(110, 55, 40, 20) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -5), new(40, 20), new(250, 125, 40, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(110, 55, 180, 90) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 10), new(0, 30), new(100, 110, 200, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RectIsPlacedByAnchorsPivotPositionAndSize(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size, UiRect expected)
    {
        var rect = new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size };
        Assert.Equal(expected, rect.Place(new UiRect(100, 50, 200, 100)));
    }

    [Fact]
    public void OffsetsMoveTheCornersAndLayoutReachesNestedRects()
    {
        Canvas canvas = Root();
        GameObject panel = canvas.GameObject.CreateChild("Panel");
        RectTransform panelRect = panel.AddComponent<RectTransform>();
        // A pivot off the centre makes the check stricter: setting one offset must move its own
        // corner and leave the other, whatever the pivot.
        panelRect.Pivot = new Vector2(0.25f, 0.75f);
        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = Vector2.One;
        panelRect.OffsetMin = new Vector2(10, 20);
        panelRect.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), panelRect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panelRect.OffsetMax);

        // A plain object in between passes its parent's rect through.
        GameObject group = panel.CreateChild("Group");
        RectTransform inner = group.CreateChild("Inner").AddComponent<RectTransform>();
        inner.Stretch();

        canvas.UpdateLayout();

        Assert.Equal(new UiRect(0, 0, 400, 200), canvas.RectTransform.Rect);
        // 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140 high. Rects are in canvas units and not
        // relative to the parent, which is why the inner one equals the panel.
        Assert.Equal(new UiRect(10, 20, 360, 140), panelRect.Rect);
        Assert.Equal(panelRect.Rect, inner.Rect);
    }

    [Theory]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1152, 720, 0.9f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1680, 720, 1f)]
    [InlineData(1280, 400, 0.5556f)]
    public void ExpandFitsTheReferenceLayoutWholeInsideAWindowOfAnyShape(float width, float height, float expected)
    {
        Canvas canvas = mLoop.Scene.CreateObject("Canvas").AddComponent(new Canvas
        {
            ScreenSize = new Vector2(width, height),
            ReferenceResolution = new Vector2(1280, 720),
            ScaleMode = CanvasScaleMode.Expand,
        });
        // Expand takes the smaller of the two ratios: 800 / 1280 = 0.625 and 600 / 720 = 0.833
        // give 0.625, so the canvas measures 1280 × 960 units and the reference fits. The half
        // unit below allows for rounding.
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        canvas.UpdateLayout();
        Vector2 size = canvas.RectTransform.Rect.Size;
        Assert.True(size.X >= 1280 - 0.5f && size.Y >= 720 - 0.5f, $"{size}");
    }

    [Theory]
    [InlineData(1440, 2560, 0f, 2f)]
    [InlineData(360, 640, 1f, 0.5f)]
    [InlineData(1440, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 1f, 1f)]
    [InlineData(1440, 640, 0.5f, 1f)]
    public void ScaleFollowsTheReferenceResolution(float width, float height, float match, float expected)
    {
        GameObject carrier = mLoop.Scene.CreateObject("Canvas");
        Canvas canvas = carrier.AddComponent(new Canvas
        {
            ScreenSize = new Vector2(width, height),
            ReferenceResolution = new Vector2(720, 1280),
            MatchWidthOrHeight = match,
        });
        // Match 0 follows the width and 1 the height. Between them the ratios blend on a
        // logarithmic scale: 1440 / 720 = 2 and 640 / 1280 = 0.5 at match 0.5 give 1, where a
        // plain average would give 1.25.
        Assert.Equal(expected, canvas.ScaleFactor, 4);

        canvas.UpdateLayout();
        Assert.Equal(new Vector2(width, height) / expected, canvas.RectTransform.Rect.Size);
        // The window's top left corner is the canvas's upper left.
        Assert.Equal(new Vector2(0, height / expected), canvas.ScreenToCanvas(Vector2.Zero));
    }

    [Fact]
    public void TopmostTargetIsHitByTreeOrderAndOverrideSorting()
    {
        Canvas canvas = Root();
        Image back = Box(canvas.GameObject, "Back", new(0, 0), new(200, 200));
        Image front = Box(canvas.GameObject, "Front", new(100, 0), new(300, 200));
        Image ghost = Box(canvas.GameObject, "Ghost", new(0, 0), new(400, 200));
        ghost.RaycastTarget = false;
        Image hidden = Box(canvas.GameObject, "Hidden", new(0, 0), new(400, 200));
        hidden.GameObject.Active = false;

        // At x 50 Back is the hit, at 150 Front covers it, and at 350 just Ghost, which is no
        // raycast target, and the inactive Hidden remain, so the result is null.
        Assert.Same(back, UiRaycast.Raycast(mLoop.Scene, At(50, 100)));
        Assert.Equal([front, back], UiRaycast.RaycastAll(mLoop.Scene, At(150, 100)));
        Assert.Null(UiRaycast.Raycast(mLoop.Scene, At(350, 100)));

        // A nested canvas with its own sorting order lifts the earlier sibling above the later one.
        Canvas lifted = back.GameObject.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 5 });
        Assert.Equal(5, lifted.EffectiveSortingOrder);
        Assert.Same(back, UiRaycast.Raycast(mLoop.Scene, At(150, 100)));
        lifted.OverrideSorting = false;
        Assert.Same(front, UiRaycast.Raycast(mLoop.Scene, At(150, 100)));
    }

    [Fact]
    public void RootCanvasesCompeteBySortingOrderAndNeedARaycaster()
    {
        Canvas high = Root(sortingOrder: 3, name: "High");
        Canvas low = Root(sortingOrder: 1, name: "Low");
        Image above = Box(high.GameObject, "Above", new(0, 0), new(100, 100));
        Image below = Box(low.GameObject, "Below", new(0, 0), new(100, 100));

        Assert.Equal([above, below], UiRaycast.RaycastAll(mLoop.Scene, At(50, 50)));

        high.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Same(below, UiRaycast.Raycast(mLoop.Scene, At(50, 50)));
    }

    [Fact]
    public void AHeldPointersMovesAllocateNothing()
    {
        Canvas canvas = Root();
        GameObject pad = Box(canvas.GameObject, "Pad", new(0, 0), new(400, 400)).GameObject;
        pad.AddComponent<Button>();
        var events = new UiEventSystem(mLoop.Scene);
        events.PointerDown(1, At(20, 20));
        // The press and a first move happen before the count starts, so what they allocate is left
        // out. The 50 moves then stay on the pad, from 30 to 79.
        events.PointerMove(1, At(30, 30));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            events.PointerMove(1, At(30 + i, 30 + i));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        events.PointerUp(1, At(80, 80));
    }

    [Fact]
    public void ClickReachesTheButtonUnderBothDownAndUpUnlessCovered()
    {
        Canvas canvas = Root();
        GameObject buttonObj = Box(canvas.GameObject, "Button", new(0, 0), new(100, 100)).GameObject;
        Button button = buttonObj.AddComponent<Button>();
        // The label is what the pointer lands on; the click goes up to the button.
        Text label = Box(buttonObj, "Label", new(0, 0), new(50, 50)).GameObject.AddComponent<Text>();
        // Box added an image; removing it leaves the text as the label's graphic.
        label.GameObject.GetComponent<Image>()!.Destroy();
        int clicks = 0;
        button.Clicked += () => clicks++;
        var events = new UiEventSystem(mLoop.Scene);

        // The press lands on the label and the release on the bare button beside it; both lead up
        // to the same button, so it is a click.
        events.PointerDown(1, At(20, 20));
        events.PointerMove(1, At(60, 60));
        events.PointerUp(1, At(60, 60));
        Assert.Equal(1, clicks);

        // Three near misses: pressed on the button but released off it, pressed elsewhere and
        // released on it, and released by a pointer that never went down.
        events.PointerDown(1, At(20, 20));
        events.PointerUp(1, At(300, 20));
        events.PointerDown(2, At(300, 20));
        events.PointerUp(2, At(20, 20));
        events.PointerUp(3, At(20, 20));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        events.PointerDown(1, At(20, 20));
        events.PointerUp(1, At(20, 20));
        button.Interactable = true;
        Assert.Equal(1, clicks);

        // The cover is a later sibling with no click handler, yet it takes the hit, and the press
        // does not fall through to the button.
        Box(canvas.GameObject, "Cover", new(0, 0), new(400, 200));
        events.PointerDown(1, At(20, 20));
        events.PointerUp(1, At(20, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonLooksHoveredPressedAndDisabledAndKeepsAColourAScriptGaveIt()
    {
        Canvas canvas = Root();
        Image image = Box(canvas.GameObject, "Button", new(0, 0), new(100, 100));
        image.Color = new Color(100, 100, 100, 255);
        Button button = image.GameObject.AddComponent<Button>();
        var events = new UiEventSystem(mLoop.Scene);
        var seen = new List<(ButtonState, Color)>();
        void Look()
        {
            mLoop.Frame(0.016);
            seen.Add((button.State, image.Color));
        }

        Look();
        events.Hover(At(20, 20));
        Look();
        events.PointerDown(1, At(20, 20));
        Look();
        events.PointerUp(1, At(20, 20));
        // The pointer moves off after the release, so the next look finds Normal and not
        // Highlighted.
        events.Hover(At(300, 20));
        Look();
        button.Interactable = false;
        Look();
        button.Interactable = true;
        // Set while the image still carries the disabled tint; the button must take this as its
        // new normal colour and not restore the old grey.
        image.Color = new Color(200, 40, 40, 255);
        Look();

        var normal = new Color(100, 100, 100, 255);
        // Each tint is computed from the normal colour, not from the one shown before, so tints do
        // not pile up from hover to press.
        Assert.Equal([
            (ButtonState.Normal, normal),
            (ButtonState.Highlighted, Button.Tint(normal, ButtonState.Highlighted)),
            (ButtonState.Pressed, Button.Tint(normal, ButtonState.Pressed)),
            (ButtonState.Normal, normal),
            (ButtonState.Disabled, Button.Tint(normal, ButtonState.Disabled)),
            (ButtonState.Normal, new Color(200, 40, 40, 255)),
        ], seen);
        Assert.True(Button.Tint(normal, ButtonState.Highlighted).R > normal.R);
        Assert.True(Button.Tint(normal, ButtonState.Pressed).R < normal.R);
        Assert.True(Button.Tint(normal, ButtonState.Disabled).A < normal.A);
    }

    [Fact]
    public void DownAndUpGoToTheObjectThatWasPressed()
    {
        Canvas canvas = Root();
        Image target = Box(canvas.GameObject, "Target", new(0, 0), new(100, 100));
        var log = new List<string>();
        target.GameObject.AddComponent(new PointerLog(log));
        var events = new UiEventSystem(mLoop.Scene);

        events.PointerDown(7, At(10, 10));
        // The release is off the target, which still gets it. The position is in window pixels, so
        // canvas y 10 arrives as 200 - 10 = 190.
        events.PointerUp(7, At(300, 10));

        Assert.Equal(["down 7", "up 7 (300, 190)"], log);
    }

    [Fact]
    public void CopiesGetTheirOwnListenersAndLayoutRunsInTheFrame()
    {
        Canvas canvas = Root();
        Image image = Box(canvas.GameObject, "Image", new(10, 10), new(20, 20));
        Button button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;

        GameObject copy = mLoop.Scene.Instantiate(image.GameObject, canvas.GameObject);
        // Calls the handler directly, without a pointer; the listener added to the original must
        // not run for the copy.
        copy.GetComponent<Button>()!.OnPointerClick(new PointerEventData(0, Vector2.Zero));
        Assert.Equal(0, clicks);

        mLoop.Frame(0.1);
        Assert.Equal(new UiRect(10, 10, 10, 10), copy.GetComponent<RectTransform>()!.Rect);
    }

    private sealed class PointerLog(List<string> log) : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData eventData) => log.Add($"down {eventData.PointerId}");

        public void OnPointerUp(PointerEventData eventData) => log.Add($"up {eventData.PointerId} ({eventData.Position.X}, {eventData.Position.Y})");
    }
}

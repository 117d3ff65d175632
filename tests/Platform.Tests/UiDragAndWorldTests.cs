/*
 * Tests drags, hovering and the placement of rects in screen pixels. The pointer tests put the
 * logging components Presses, Hovers and Drags on boxes under a canvas, give them one shared list
 * and send down, move and up to a UiEventSystem; the order of the list is what they check. The
 * placement test uses no pointer: it sets a rect through world values on a canvas of two pixels
 * per unit and reads the result in units.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests;

public sealed class UiDragAndWorldTests
{
    private readonly TestLoop mLoop = new();

    /// <summary>A root canvas of 400 × 200 pixels, at <paramref name="scale"/> pixels per unit, receiving pointers.</summary>
    private Canvas Root(float scale = 1)
    {
        GameObject carrier = mLoop.Scene.CreateObject("Canvas");
        // Dividing the reference by the scale makes the factor come out as asked: at scale 2 the
        // reference is 200 × 100, so 400 / 200 = 2 pixels per unit.
        Canvas canvas = carrier.AddComponent(new Canvas
        {
            ScreenSize = new Vector2(400, 200),
            ReferenceResolution = new Vector2(400, 200) / scale,
        });
        carrier.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static RectTransform Box(GameObject parent, string name, Vector2 min, Vector2 size)
    {
        RectTransform rect = parent.CreateChild(name).AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        rect.GameObject.AddComponent<Image>();
        return rect;
    }

    /// <summary>
    /// Turns a canvas point into a window point with y down; this holds at one pixel per unit, the
    /// scale of the pointer tests.
    /// </summary>
    private static Vector2 At(float x, float canvasY) => new(x, 200 - canvasY);

    [Fact]
    public void DragStartsPastTheThresholdAndEndsAtTheUpAfterTheClick()
    {
        Canvas canvas = Root();
        var log = new List<string>();
        GameObject pad = Box(canvas.GameObject, "Pad", new(0, 0), new(200, 200)).GameObject;
        pad.AddComponent(new Presses("pad", log));
        pad.AddComponent(new Hovers("pad", log));
        pad.AddComponent(new Drags("pad", log));
        var events = new UiEventSystem(mLoop.Scene);

        events.PointerDown(1, At(50, 50));
        // 8 pixels from the press is still no drag; at 65 the distance is 15 and it begins. The
        // begin and the first drag carry the 7 since the last move, not the 15 since the press.
        events.PointerMove(1, At(58, 50));
        events.PointerMove(1, At(65, 50));
        events.PointerMove(1, At(70, 50));
        events.PointerUp(1, At(70, 50));

        // A drag on the pressed object itself keeps the click. The end comes after the click, with
        // IsDragging already false.
        Assert.Equal(["pad enter", "pad down", "pad begin 7", "pad drag 7", "pad drag 5", "pad up", "pad click", "pad end False", "pad exit"], log);
    }

    [Fact]
    public void DragOfAnotherObjectGivesUpThePressAndEnterExitFollowThePointer()
    {
        Canvas canvas = Root();
        var log = new List<string>();
        RectTransform scroller = Box(canvas.GameObject, "Scroller", new(0, 0), new(400, 200));
        scroller.GameObject.AddComponent(new Drags("scroll", log));
        scroller.GameObject.AddComponent(new Hovers("scroll", log));
        RectTransform item = Box(scroller.GameObject, "Item", new(0, 0), new(100, 100));
        item.GameObject.AddComponent(new Presses("item", log));
        item.GameObject.AddComponent(new Hovers("item", log));
        var events = new UiEventSystem(mLoop.Scene);

        events.PointerDown(1, At(50, 50));
        // The item has no drag handler, so the drag goes to the scroller above it. The item gets
        // its up before the drag begins, and neither a click nor a second up at the release.
        events.PointerMove(1, At(150, 50));
        events.PointerUp(1, At(150, 50));

        Assert.Equal(["item enter", "item down", "item exit", "scroll enter", "item up", "scroll begin 100", "scroll drag 100",
            "scroll end False", "scroll exit"], log);
    }

    [Fact]
    public void WorldPlacementIsInScreenPixelsAndFollowsChangesBeforeTheNextLayout()
    {
        Canvas canvas = Root(scale: 2);
        RectTransform panel = Box(canvas.GameObject, "Panel", new(10, 20), new(60, 40));
        panel.Pivot = new Vector2(0.5f, 0.5f);
        canvas.UpdateLayout();

        Assert.Equal(2, panel.WorldScale);
        // Pivot moved to the centre since the layout: the rect now centres on (10, 20) units.
        Assert.Equal(new Vector2(20, 40), panel.WorldPosition);
        Assert.Equal(new Vector2(120, 80), panel.WorldSize);

        // Setting takes pixels and stores units: 100 / 2 = 50. The centre is right at once, with
        // no layout in between.
        panel.WorldPosition = new Vector2(100, 100);
        Assert.Equal(new Vector2(50, 50), panel.AnchoredPosition);
        Assert.Equal(new Vector2(100, 100), panel.WorldCenter);

        // Stretched across half the parent's width, 80 units wide means 280 more than the span.
        panel.AnchorMax = new Vector2(0.5f, 0);
        // The anchors span half of the 200 unit parent, so a width of 80 needs 80 - 100 = -20;
        // vertically they coincide and the size delta is the full 10.
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 80);
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 10);
        Assert.Equal(new Vector2(-20, 10), panel.SizeDelta);
        canvas.UpdateLayout();
        // The pivot lies at the middle of the anchor span plus the position, 50 + 50 = 100, so the
        // left edge is 100 - 40 = 60.
        Assert.Equal(new UiRect(60, 45, 80, 10), panel.Rect);

        // The root canvas stays where the screen is.
        canvas.RectTransform.WorldPosition = new Vector2(5, 5);
        Assert.Equal(new Vector2(200, 100), canvas.RectTransform.WorldPosition);
    }

    private sealed class Presses(string name, List<string> log) : Component, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => log.Add($"{name} down");

        public void OnPointerUp(PointerEventData eventData) => log.Add($"{name} up");

        public void OnPointerClick(PointerEventData eventData) => log.Add($"{name} click");
    }

    private sealed class Hovers(string name, List<string> log) : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnPointerEnter(PointerEventData eventData) => log.Add($"{name} enter");

        public void OnPointerExit(PointerEventData eventData) => log.Add($"{name} exit");
    }

    private sealed class Drags(string name, List<string> log) : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => log.Add($"{name} begin {eventData.Delta.X}");

        public void OnDrag(PointerEventData eventData) => log.Add($"{name} drag {eventData.Delta.X}");

        public void OnEndDrag(PointerEventData eventData) => log.Add($"{name} end {eventData.IsDragging}");
    }
}

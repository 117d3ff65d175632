using System.Numerics;

namespace Platform.UI;

/// <summary>The layout pass and the ordered list of graphics that drawing and hit tests share.</summary>
internal static class UiTree
{
    /// <summary>A graphic with its canvas, the sorting order it draws at, its place in tree order and the rect of the
    /// masks above it (canvas units), or null when none clips it; <see cref="AlphaMask"/> is the image of the
    /// nearest <see cref="Mask"/> above that has a sprite, whose alpha it is also cut by.</summary>
    public readonly record struct Entry(Graphic Graphic, Canvas Canvas, int Order, int Sequence, UiRect? Clip = null,
        Image? AlphaMask = null);

    public static Canvas? CanvasAbove(GameObject? from)
    {
        for (GameObject? at = from; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas;
        return null;
    }

    /// <summary>Lays out the tree of a root canvas; collects its live graphics into <paramref name="into"/> when given.</summary>
    public static void Walk(Canvas root, List<Entry>? into)
    {
        Vector2 screen = root.ResolveScreenSize();
        float scale = root.ScaleFactor;
        var rect = new UiRect(0, 0, screen.X / scale, screen.Y / scale);
        root.RectTransform.Rect = rect;
        root.RectTransform.ParentRect = rect;
        root.RectTransform.IsLayoutRoot = true;
        int sequence = into?.Count ?? 0;
        Visit(root.GameObject, rect, root, root.SortingOrder, null, null, into, ref sequence, true);
    }

    /// <summary>Back to front: by sorting order, then tree order.</summary>
    public static void SortForDrawing(List<Entry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // An insertion sort: the walk leaves the entries in order within each canvas, so it is nearly linear, and
        // unlike the list's own sort it makes no comparison delegate each time.
        for (int i = 1; i < entries.Count; i++)
        {
            Entry moving = entries[i];
            int j = i - 1;
            for (; j >= 0 && Before(moving, entries[j]); j--)
                entries[j + 1] = entries[j];
            entries[j + 1] = moving;
        }
    }

    private static bool Before(in Entry a, in Entry b) => a.Order != b.Order ? a.Order < b.Order : a.Sequence < b.Sequence;

    private static void Visit(GameObject node, UiRect parentRect, Canvas canvas, int order, UiRect? clip, Image? alphaMask,
        List<Entry>? into, ref int sequence, bool isRoot)
    {
        if (!node.ActiveInHierarchy)
            return;
        UiRect rect = parentRect;
        if (!isRoot)
        {
            if (node.GetComponent<RectTransform>() is { } placed)
            {
                rect = placed.Place(parentRect);
                placed.Rect = rect;
                placed.ParentRect = parentRect;
                placed.IsLayoutRoot = false;
            }
            if (node.GetComponent<Canvas>() is { Enabled: true } nested)
            {
                canvas = nested;
                if (nested.OverrideSorting)
                    order = nested.SortingOrder;
            }
        }
        // By index: the lists are seen as interfaces, whose enumerators would be boxed on every walk.
        if (into != null)
        {
            IReadOnlyList<Component> components = node.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                    into.Add(new Entry(graphic, canvas, order, sequence++, clip, alphaMask));
        }
        bool mask = node.GetComponent<Mask>() is { IsActiveAndEnabled: true };
        if (mask || node.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true })
            clip = clip is { } outer ? Intersect(outer, rect) : rect;
        // A mask without a sprite clips to its rect alone, the cheap way.
        if (mask && node.GetComponent<Image>() is { IsActiveAndEnabled: true, Sprite: not null } image)
            alphaMask = image;
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], rect, canvas, order, clip, alphaMask, into, ref sequence, false);
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Hit tests against the canvases of a scene.</summary>
public static class UiRaycast
{
    /// <summary>
    /// The graphics under a window point (pixels, y down from the top), topmost first: those that are raycast
    /// targets on a canvas that carries a <see cref="GraphicRaycaster"/> or lies below one that does, in reverse
    /// drawing order.
    /// Lays the canvases out first.
    /// </summary>
    public static List<Graphic> RaycastAll(Scene scene, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var entries = new List<UiTree.Entry>();
        foreach (GameObject root in scene.Roots)
            CollectRoots(root, entries);
        UiTree.SortForDrawing(entries);
        var hits = new List<Graphic>();
        for (int i = entries.Count - 1; i >= 0; i--)
            if (Hits(entries[i], screenPoint))
                hits.Add(entries[i].Graphic);
        return hits;
    }

    // The draw list a pointer's raycast walks, kept per thread: the pointer's frames allocate nothing.
    [ThreadStatic]
    private static List<UiTree.Entry>? sEntries;

    /// <summary>The topmost graphic under the point, or null.</summary>
    public static Graphic? Raycast(Scene scene, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // A hit test inside a hit test (a graphic that asks where it is) walks a list of its own.
        if (sRaycasting)
        {
            List<Graphic> hits = RaycastAll(scene, screenPoint);
            return hits.Count > 0 ? hits[0] : null;
        }
        sRaycasting = true;
        List<UiTree.Entry> entries = sEntries ??= [];
        entries.Clear();
        try
        {
            // Indexed loops: an interface's enumerator is an allocation each walk.
            IReadOnlyList<GameObject> roots = scene.Roots;
            for (int r = 0; r < roots.Count; r++)
                CollectRoots(roots[r], entries);
            UiTree.SortForDrawing(entries);
            for (int i = entries.Count - 1; i >= 0; i--)
                if (Hits(entries[i], screenPoint))
                    return entries[i].Graphic;
            return null;
        }
        finally
        {
            entries.Clear();
            sRaycasting = false;
        }
    }

    [ThreadStatic]
    private static bool sRaycasting;

    private static bool Hits(UiTree.Entry entry, Vector2 screenPoint)
    {
        if (!entry.Graphic.RaycastTarget || !HasRaycaster(entry.Canvas))
            return false;
        Vector2 point = entry.Canvas.RootCanvas.ScreenToCanvas(screenPoint);
        if (entry.Clip is { } clip && !clip.Contains(point))
            return false;
        return entry.Graphic.RectTransform.Rect.Contains(point) && entry.Graphic.IsRaycastLocationValid(screenPoint);
    }

    /// <summary>The nearest object from <paramref name="from"/> up with a live component of type
    /// <typeparamref name="T"/>, or null.</summary>
    public static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (GameObject? at = from; at != null; at = at.Parent)
        {
            IReadOnlyList<Component> components = at.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return at;
        }
        return null;
    }

    // A graphic is hit through the raycaster of its own canvas, or of the nearest canvas above that has one.
    private static bool HasRaycaster(Canvas canvas)
    {
        for (Canvas? at = canvas; at != null; at = at.ParentCanvas)
            if (at.GameObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true })
                return true;
        return false;
    }

    private static void CollectRoots(GameObject node, List<UiTree.Entry> into)
    {
        if (!node.ActiveInHierarchy)
            return;
        if (node.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            UiTree.Walk(canvas, into);
            return;
        }
        IReadOnlyList<GameObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
            CollectRoots(children[i], into);
    }
}

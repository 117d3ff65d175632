using System.Numerics;
using Raylib_cs;

namespace Platform.UI;

/// <summary>How a canvas is placed; both screen-space modes cover the screen and draw over the scene.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>How a root canvas with a reference resolution scales its content to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>By the width, the height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>By the smaller ratio: the canvas is at least the reference size, so a layout made for it fits
    /// whole at any aspect ratio, with room to spare along the longer side.</summary>
    Expand,
    /// <summary>By the larger ratio: the canvas is at most the reference size.</summary>
    Shrink,
}

/// <summary>
/// Surface of a UI tree. A canvas with no canvas above it is a root: it covers the screen, scales its content from
/// <see cref="ReferenceResolution"/>, lays out the rects below it (in <see cref="Component.LateUpdate"/> and before
/// every draw and hit test) and draws its graphics in its draw hook, when a window is open. A canvas below another is
/// nested: it draws with its root, at its own <see cref="SortingOrder"/> when <see cref="OverrideSorting"/> is set,
/// else at its parent canvas's.
/// </summary>
public sealed class Canvas : Component
{
    private List<UiTree.Entry> mDrawList = [];

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: draw at its own sorting order rather than its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The screen size the content was designed for; null keeps one canvas unit per pixel.</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>With a reference resolution: 0 scales by the width ratio, 1 by the height ratio, between them a
    /// geometric blend of the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    public CanvasScaleMode ScaleMode { get; set; }

    /// <summary>Screen size in pixels; null reads the window's, or, with no window, the headless host's
    /// (<see cref="Screen.HeadlessSize"/>) when set, else the reference resolution.</summary>
    public Vector2? ScreenSize { get; set; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsRoot => ParentCanvas == null;

    /// <summary>A root canvas, drawn over the world: both render modes are screen-space in this renderer.</summary>
    internal bool IsOverlay => IsRoot;

    /// <summary>The nearest enabled canvas above this one, or null for a root.</summary>
    public Canvas? ParentCanvas => UiTree.CanvasAbove(GameObject.Parent);

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            while (root.ParentCanvas is { } above)
                root = above;
            return root;
        }
    }

    /// <summary>The sorting order this canvas draws at.</summary>
    public int EffectiveSortingOrder => !OverrideSorting && ParentCanvas is { } above ? above.EffectiveSortingOrder : SortingOrder;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot)
                return RootCanvas.ScaleFactor;
            if (ReferenceResolution is not { } reference || reference.X <= 0 || reference.Y <= 0)
                return 1;
            Vector2 screen = ResolveScreenSize();
            if (screen.X <= 0 || screen.Y <= 0)
                return 1;
            float byWidth = MathF.Log2(screen.X / reference.X);
            float byHeight = MathF.Log2(screen.Y / reference.Y);
            if (ScaleMode == CanvasScaleMode.Expand)
                return MathF.Pow(2, MathF.Min(byWidth, byHeight));
            if (ScaleMode == CanvasScaleMode.Shrink)
                return MathF.Pow(2, MathF.Max(byWidth, byHeight));
            float match = Math.Clamp(MatchWidthOrHeight, 0, 1);
            return MathF.Pow(2, byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>The screen size the root canvas covers, in pixels.</summary>
    public Vector2 ResolveScreenSize()
    {
        if (!IsRoot)
            return RootCanvas.ResolveScreenSize();
        if (ScreenSize is { } given)
            return given;
        if (UiScreen.IsWindowReady)
            return new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Screen.HeadlessSize is { Width: > 0, Height: > 0 } headless)
            return new Vector2(headless.Width, headless.Height);
        return ReferenceResolution ?? Vector2.Zero;
    }

    /// <summary>A window point (pixels, y down from the top) in this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        float scale = ScaleFactor;
        return new Vector2(screenPoint.X / scale, (ResolveScreenSize().Y - screenPoint.Y) / scale);
    }

    /// <summary>A rect in canvas units as a window rectangle in pixels (y down from the top).</summary>
    public Rectangle CanvasToScreen(UiRect rect)
    {
        float scale = ScaleFactor;
        return new Rectangle(rect.X * scale, ResolveScreenSize().Y - (rect.Y + rect.Height) * scale,
            rect.Width * scale, rect.Height * scale);
    }

    /// <summary>Places every rect below the root of this canvas now.</summary>
    public void UpdateLayout()
    {
        Canvas root = RootCanvas;
        UiTree.Walk(root, null);
    }

    protected override void Awake() => _ = RectTransform;

    protected override Component Clone()
    {
        var copy = (Canvas)base.Clone();
        copy.mDrawList = [];
        return copy;
    }

    protected override void LateUpdate()
    {
        if (IsRoot)
            UiTree.Walk(this, null);
    }

    protected override void Draw() => Render();

    /// <summary>Draws the canvas's tree now into the current target (the window, or an open render texture).</summary>
    public void Render()
    {
        if (!IsRoot || !UiScreen.IsWindowReady)
            return;
        UiTree.Walk(this, mDrawList);
        UiTree.SortForDrawing(mDrawList);
        float scale = ScaleFactor;
        Vector2 screen = ResolveScreenSize();
        UiDraw.BeginCanvas(scale, screen.Y, screen.X);
        try
        {
            foreach (UiTree.Entry entry in mDrawList)
            {
                if (entry.Graphic.GameObject.GetComponent<Mask>() is { ShowMaskGraphic: false, IsActiveAndEnabled: true })
                    continue;
                UiDraw.SetClip(entry.Clip);
                UiDraw.SetAlphaMask(entry.AlphaMask);
                entry.Graphic.DrawGraphic(CanvasToScreen(entry.Graphic.RectTransform.Rect), scale);
                if (entry.Graphic is Text text)
                    DrawnTexts.Add(text.Value);
            }
        }
        finally
        {
            UiDraw.EndCanvas();
            mDrawList.Clear();
        }
        Platform.Render.RenderStats.Stage("ui");
    }
}

/// <summary>Clips the graphics below its object to its rect, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Component;

/// <summary>Clips the graphics below its object to its rect, like <see cref="RectMask2D"/>, and, when the object's
/// image has a sprite, to where that sprite is opaque (its alpha multiplies theirs: a round portrait frame), laid
/// over the image's rect as the image draws it (stretched, or nine-sliced for a sliced image). Below nested masks,
/// the nearest one with a sprite cuts, and all of them clip to their rects. The
/// graphic on its own object is drawn only with <see cref="ShowMaskGraphic"/>. Pointer hits are clipped to the rect.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Lets the graphics of the canvas on its object receive pointer events; without one they are not hit.</summary>
public sealed class GraphicRaycaster : Component;

/// <summary>Whether Raylib has a window to draw in; headless runs without the native library count as no window.</summary>
internal static class UiScreen
{
    private static bool sUnavailable;

    public static bool IsWindowReady
    {
        get
        {
            if (sUnavailable)
                return false;
            try
            {
                return Raylib.IsWindowReady();
            }
            catch (DllNotFoundException)
            {
                sUnavailable = true;
                return false;
            }
        }
    }
}

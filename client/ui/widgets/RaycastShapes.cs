using System.Numerics;
using Platform;
using Platform.UI;
using Rectangle = Platform.Rectangle;

namespace Client.UI;

/// <summary>An invisible hit target: it draws nothing yet takes pointer hits in its rect.</summary>
public sealed class UIRaycastTarget : Graphic
{
    protected override void DrawGraphic(Rectangle screenRect, float scale) { }
}

public enum HoleType
{
    Graphic = 0,
    ScreenRect = 1,
}

/// <summary>
/// An invisible mask that takes pointer hits except in a hole, through which they reach what lies below. The hole is
/// a target graphic's rect (and that graphic's own hit test) or a rectangle of window pixels (y down). While the last
/// hit test found the pointer on the hole, <see cref="OnHoleInteracted"/> is raised every late update.
/// </summary>
public sealed class UIRaycastRectHole : Graphic
{
    private HoleType mHoleType;
    private Graphic? mTargetGraphic;
    private Rectangle mScreenRect;
    private bool mPointerOnHole;

    public event Action? OnHoleInteracted;

    public HoleType HoleType => mHoleType;

    public Graphic? TargetGraphic
    {
        get => mTargetGraphic;
        set
        {
            mTargetGraphic = value;
            if (value != null)
                mHoleType = HoleType.Graphic;
        }
    }

    public Rectangle ScreenRect
    {
        get => mScreenRect;
        set
        {
            mScreenRect = value;
            mHoleType = HoleType.ScreenRect;
        }
    }

    public bool PointerOnHole => mPointerOnHole;

    protected override void DrawGraphic(Rectangle screenRect, float scale) { }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        mPointerOnHole = false;
        if (!InHole(screenPoint))
            return true;
        mPointerOnHole = true;
        return false;
    }

    private bool InHole(Vector2 screenPoint)
    {
        if (mHoleType == HoleType.ScreenRect || mTargetGraphic == null || mTargetGraphic.IsDestroyed)
            return screenPoint.X >= mScreenRect.X && screenPoint.X <= mScreenRect.X + mScreenRect.Width
                && screenPoint.Y >= mScreenRect.Y && screenPoint.Y <= mScreenRect.Y + mScreenRect.Height;
        if (CanvasOf(mTargetGraphic.GameObject) is not { } canvas)
            return false;
        Vector2 point = canvas.RootCanvas.ScreenToCanvas(screenPoint);
        return mTargetGraphic.RectTransform.Rect.Contains(point) && mTargetGraphic.IsRaycastLocationValid(screenPoint);
    }

    private static Canvas? CanvasOf(GameObject? from)
    {
        for (GameObject? at = from; at != null; at = at.Parent)
            if (at.GetComponent<Canvas>() is { Enabled: true } canvas)
                return canvas;
        return null;
    }

    protected override void LateUpdate()
    {
        if (mPointerOnHole)
            OnHoleInteracted?.Invoke();
    }

    protected override Component Clone()
    {
        var copy = (UIRaycastRectHole)base.Clone();
        copy.OnHoleInteracted = null;
        copy.mPointerOnHole = false;
        return copy;
    }
}

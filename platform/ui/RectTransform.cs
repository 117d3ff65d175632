using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Placement of a UI object inside its parent's rect. The anchors are fractions of the parent rect (0, 0 its lower
/// left corner, 1, 1 its upper right); <see cref="SizeDelta"/> is how much larger the rect is than the span between
/// its anchors, and <see cref="AnchoredPosition"/> where its pivot sits relative to the pivot's place in that span.
/// <see cref="Rect"/> is the result of the last layout pass (see <see cref="Canvas.UpdateLayout"/>).
/// <para>World space of the UI is the screen in pixels with y up from its lower edge: canvas units times the root
/// canvas's scale factor. The world members read the rect's current settings against the parent rect of the last
/// layout pass, so they see changes made since then.</para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower left corner of the rect relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper right corner of the rect relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The rect in canvas units, as the last layout pass placed it.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rect the last layout pass placed this one in; a root canvas's rect is its own.</summary>
    internal UiRect ParentRect { get; set; }

    internal bool IsLayoutRoot { get; set; }

    /// <summary>Pixels per canvas unit of the canvas the rect lies on; 1 on none.</summary>
    public float WorldScale => UiTree.CanvasAbove(GameObject) is { } canvas ? canvas.ScaleFactor : 1;

    /// <summary>The pivot in world space. Setting it moves the rect by its anchored position.</summary>
    public Vector2 WorldPosition
    {
        get => ToWorld(PivotPoint(CurrentRect));
        set
        {
            if (IsLayoutRoot)
                return;
            float scale = WorldScale;
            AnchoredPosition += value / scale - PivotPoint(CurrentRect);
        }
    }

    /// <summary>The centre of the rect in world space.</summary>
    public Vector2 WorldCenter => ToWorld(CurrentRect.Center);

    /// <summary>The rect's size in world space.</summary>
    public Vector2 WorldSize => CurrentRect.Size * WorldScale;

    /// <summary>Makes the rect <paramref name="size"/> canvas units wide or high with its anchors as they are; the
    /// pivot stays where it is.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 span = ParentRect.Size * (AnchorMax - AnchorMin);
        Vector2 delta = SizeDelta;
        if (axis == Axis.Horizontal)
            delta.X = size - span.X;
        else
            delta.Y = size - span.Y;
        SizeDelta = delta;
    }

    private UiRect CurrentRect => IsLayoutRoot ? Rect : Place(ParentRect);

    private Vector2 PivotPoint(UiRect rect) => rect.Min + rect.Size * Pivot;

    private Vector2 ToWorld(Vector2 canvasPoint) => canvasPoint * WorldScale;

    /// <summary>Makes the rect cover its parent's exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Where the rect lies inside <paramref name="parent"/>.</summary>
    public UiRect Place(UiRect parent)
    {
        Vector2 anchorLow = parent.Min + parent.Size * AnchorMin;
        Vector2 anchorHigh = parent.Min + parent.Size * AnchorMax;
        Vector2 size = anchorHigh - anchorLow + SizeDelta;
        Vector2 pivotAt = anchorLow + (anchorHigh - anchorLow) * Pivot + AnchoredPosition;
        Vector2 min = pivotAt - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}

using System.Numerics;
using Platform;
using Platform.UI;

namespace Client.UI;

/// <summary>
/// A content rectangle moved inside a viewport rectangle. The content is expected to be a direct child of the
/// viewport anchored and pivoted at the viewport's top-left, so the content's anchored position is exactly how far it
/// has been moved. Dragging moves it; after a release it coasts at its velocity, slowing by
/// <see cref="DecelerationRate"/> per second. <see cref="ValueChanged"/> fires on every movement.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool mDragging;

    public RectTransform? Viewport { get; set; }

    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content movement in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position after every movement of the content.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>Told when a drag of this view begins and ends.</summary>
    public event Action? DragBegan;

    public event Action? DragEnded;

    public const string VIEWPORT_NAME = "Viewport";
    public const string CONTENT_NAME = "Content";

    protected override void Awake() => FindParts();

    /// <summary>A view made from a template has its parts as children: "Viewport" and its child "Content".</summary>
    protected void FindParts()
    {
        GameObject? viewport = null;
        foreach (GameObject child in GameObject.Children)
            if (child.Name == VIEWPORT_NAME)
                viewport = child;
        Viewport ??= viewport?.GetComponent<RectTransform>();
        if (Content == null && viewport != null)
            foreach (GameObject child in viewport.Children)
                if (child.Name == CONTENT_NAME)
                    Content = child.GetComponent<RectTransform>();
    }

    public Vector2 ViewportSize => Viewport == null ? Vector2.Zero : SizeOf(Viewport);

    public Vector2 ContentSize => Content == null ? Vector2.Zero : SizeOf(Content);

    /// <summary>The content's anchored position; setting it reports the movement.</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content == null)
                return;
            Content.AnchoredPosition = value;
            ValueChanged?.Invoke(NormalizedPosition);
        }
    }

    /// <summary>0 at the left edge, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = ContentSize.X - ViewportSize.X;
            return range == 0 ? 0 : -ContentPosition.X / range;
        }
        set
        {
            float range = ContentSize.X - ViewportSize.X;
            ContentPosition = new Vector2(-value * range, ContentPosition.Y);
        }
    }

    /// <summary>0 at the bottom edge, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ContentSize.Y - ViewportSize.Y;
            return range == 0 ? 1 : 1 - ContentPosition.Y / range;
        }
        set
        {
            float range = ContentSize.Y - ViewportSize.Y;
            ContentPosition = new Vector2(ContentPosition.X, (1 - value) * range);
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The viewport's rectangle, in the content's local space (y up, origin at the content's pivot).</summary>
    public UiRect ViewportInContent()
    {
        Vector2 size = ViewportSize;
        Vector2 offset = ContentPosition;
        return new UiRect(-offset.X, -offset.Y - size.Y, size.X, size.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        mDragging = true;
        StopMovement();
        DragBegan?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content == null)
            return;
        // The pointer's pixels run down the window, the content's positions up the canvas.
        Vector2 delta = new Vector2(eventData.Delta.X, -eventData.Delta.Y) / (Content.WorldScale == 0 ? 1 : Content.WorldScale);
        delta = Allowed(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0)
            Velocity = delta / dt;
        ContentPosition += delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        mDragging = false;
        DragEnded?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (mDragging || Velocity == Vector2.Zero)
            return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0)
            return;
        Velocity = Allowed(Velocity);
        ContentPosition += Velocity * dt;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.LengthSquared() < 1)
            Velocity = Vector2.Zero;
    }

    private Vector2 Allowed(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private static Vector2 SizeOf(RectTransform rect)
        => rect.AnchorMin == rect.AnchorMax ? rect.SizeDelta : rect.Rect.Size;
}

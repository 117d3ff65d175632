using System.Numerics;

namespace Platform.UI;

/// <summary>What the input service reports of each pointer (touch or mouse button), in window pixels, y down from
/// the top. A pointer is identified by its id from its down to its up.</summary>
public interface IPointerSink
{
    void PointerDown(int pointerId, Vector2 screenPosition);

    void PointerMove(int pointerId, Vector2 screenPosition);

    void PointerUp(int pointerId, Vector2 screenPosition);
}

/// <summary>One pointer's state as the handlers see it.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId, Vector2 pressPosition)
    {
        PointerId = pointerId;
        PressPosition = pressPosition;
        Position = pressPosition;
    }

    public int PointerId { get; }

    /// <summary>Window pixels, y down from the top.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; }

    /// <summary>The topmost graphic's object under the pointer when it went down.</summary>
    public GameObject? PressRaycast { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Told when a pointer goes down and up again over the same handler object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// Turns pointer reports into handler calls on the UI of a scene. Each event goes to the topmost graphic under the
/// pointer (see <see cref="UiRaycast"/>), or rather to the nearest object from it up that handles that kind of event,
/// so a graphic covering a button keeps the button from being pressed. The up goes to the object that took the down;
/// a click to the click handler found both at the down and at the up.
/// </summary>
public sealed class UiEventSystem(Scene scene) : IPointerSink
{
    private readonly Scene mScene = scene ?? throw new ArgumentNullException(nameof(scene));
    private readonly Dictionary<int, Press> mPresses = [];

    public void PointerDown(int pointerId, Vector2 screenPosition)
    {
        // A down without an up in between (a lost release) starts over.
        mPresses.Remove(pointerId);
        GameObject? hit = UiRaycast.Raycast(mScene, screenPosition)?.GameObject;
        var data = new PointerEventData(pointerId, screenPosition) { PressRaycast = hit };
        var press = new Press(data, UiRaycast.FindHandler<IPointerUpHandler>(hit), UiRaycast.FindHandler<IPointerClickHandler>(hit));
        mPresses[pointerId] = press;
        Send<IPointerDownHandler>(UiRaycast.FindHandler<IPointerDownHandler>(hit), h => h.OnPointerDown(data));
    }

    public void PointerMove(int pointerId, Vector2 screenPosition)
    {
        if (mPresses.TryGetValue(pointerId, out Press? press))
            press.Data.Position = screenPosition;
    }

    public void PointerUp(int pointerId, Vector2 screenPosition)
    {
        if (!mPresses.Remove(pointerId, out Press? press))
            return;
        press.Data.Position = screenPosition;
        Send<IPointerUpHandler>(press.UpTarget, h => h.OnPointerUp(press.Data));
        if (press.ClickTarget == null)
            return;
        GameObject? hit = UiRaycast.Raycast(mScene, screenPosition)?.GameObject;
        if (UiRaycast.FindHandler<IPointerClickHandler>(hit) == press.ClickTarget)
            Send<IPointerClickHandler>(press.ClickTarget, h => h.OnPointerClick(press.Data));
    }

    private static void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed)
            return;
        // Handlers may add or remove components.
        foreach (Component component in target.Components.ToArray())
            if (component is T handler && component.IsActiveAndEnabled)
                call(handler);
    }

    private sealed record Press(PointerEventData Data, GameObject? UpTarget, GameObject? ClickTarget);
}

/// <summary>Raises <see cref="Clicked"/> when clicked while <see cref="Interactable"/>. It is hit through a graphic
/// on its object or below it.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
            Clicked?.Invoke();
    }

    // Listeners belong to the button they were added to, not to its copies.
    protected override Component Clone()
    {
        var copy = (Button)base.Clone();
        copy.Clicked = null;
        return copy;
    }
}

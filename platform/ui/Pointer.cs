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

    /// <summary>Window pixels moved since the previous report of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True from the begin-drag to the end-drag of this press.</summary>
    public bool IsDragging { get; internal set; }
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

/// <summary>Told when a pointer comes over the handler object (at its down, or moving onto it while held).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Told when a pointer leaves the handler object (moving off it, or at its up).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Told once a pressed pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Told of every move of a pointer that drags the handler object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a pointer that dragged the handler object goes up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// Turns pointer reports into handler calls on the UI of a scene. Each event goes to the topmost graphic under the
/// pointer (see <see cref="UiRaycast"/>), or rather to the nearest object from it up that handles that kind of event,
/// so a graphic covering a button keeps the button from being pressed. The up goes to the object that took the down;
/// a click to the click handler found both at the down and at the up. A press that moves more than
/// <see cref="DragThreshold"/> from where it went down starts a drag of the drag handler found at the down; when
/// that is another object than the pressed one, the press is given up (its up is sent at once and no click follows),
/// so a scroll area under a button scrolls without clicking it. Enter and exit follow the object under a held pointer.
/// </summary>
public sealed class UiEventSystem(Scene scene) : IPointerSink
{
    private readonly Scene mScene = scene ?? throw new ArgumentNullException(nameof(scene));
    private readonly Dictionary<int, Press> mPresses = [];
    private GameObject? mHovered;

    /// <summary>The pointer id hover events carry.</summary>
    public const int HOVER_POINTER_ID = -1;

    /// <summary>A pointer that is not held points at <paramref name="screenPosition"/> (null: at nothing): the object
    /// under it is entered, the one it left exited.</summary>
    public void Hover(Vector2? screenPosition)
    {
        GameObject? over = null;
        if (screenPosition is { } at && mPresses.Count == 0)
        {
            GameObject? hit = UiRaycast.Raycast(mScene, at)?.GameObject;
            over = UiRaycast.FindHandler<IPointerEnterHandler>(hit) ?? UiRaycast.FindHandler<IPointerExitHandler>(hit);
        }
        if (over == mHovered || (over == null && mHovered is { IsDestroyed: true }))
        {
            mHovered = over;
            return;
        }
        var data = new PointerEventData(HOVER_POINTER_ID, screenPosition ?? default);
        Send<IPointerExitHandler, PointerEventData>(mHovered, data, static (h, d) => h.OnPointerExit(d));
        mHovered = over;
        Send<IPointerEnterHandler, PointerEventData>(over, data, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>Window pixels a press must move from where it went down before it drags.</summary>
    public float DragThreshold { get; set; } = 10;

    public void PointerDown(int pointerId, Vector2 screenPosition)
    {
        // A down without an up in between (a lost release) starts over.
        if (mPresses.Remove(pointerId, out Press? lost))
            Send<IPointerExitHandler, PointerEventData>(lost.Over, lost.Data, static (h, d) => h.OnPointerExit(d));
        GameObject? hit = UiRaycast.Raycast(mScene, screenPosition)?.GameObject;
        var data = new PointerEventData(pointerId, screenPosition) { PressRaycast = hit };
        var press = new Press(data)
        {
            UpTarget = UiRaycast.FindHandler<IPointerUpHandler>(hit),
            ClickTarget = UiRaycast.FindHandler<IPointerClickHandler>(hit),
            DragTarget = UiRaycast.FindHandler<IDragHandler>(hit),
            PressTarget = UiRaycast.FindHandler<IPointerDownHandler>(hit) ?? UiRaycast.FindHandler<IPointerClickHandler>(hit),
            Over = UiRaycast.FindHandler<IPointerEnterHandler>(hit) ?? UiRaycast.FindHandler<IPointerExitHandler>(hit),
        };
        mPresses[pointerId] = press;
        Send<IPointerEnterHandler, PointerEventData>(press.Over, data, static (h, d) => h.OnPointerEnter(d));
        Send<IPointerDownHandler, PointerEventData>(UiRaycast.FindHandler<IPointerDownHandler>(hit), data, static (h, d) => h.OnPointerDown(d));
    }

    public void PointerMove(int pointerId, Vector2 screenPosition)
    {
        if (!mPresses.TryGetValue(pointerId, out Press? press))
            return;
        PointerEventData data = press.Data;
        data.Delta = screenPosition - data.Position;
        data.Position = screenPosition;
        GameObject? hit = UiRaycast.Raycast(mScene, screenPosition)?.GameObject;
        GameObject? over = UiRaycast.FindHandler<IPointerEnterHandler>(hit) ?? UiRaycast.FindHandler<IPointerExitHandler>(hit);
        if (over != press.Over)
        {
            Send<IPointerExitHandler, PointerEventData>(press.Over, data, static (h, d) => h.OnPointerExit(d));
            press.Over = over;
            Send<IPointerEnterHandler, PointerEventData>(over, data, static (h, d) => h.OnPointerEnter(d));
        }
        if (press.DragTarget == null)
            return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(screenPosition, data.PressPosition) <= DragThreshold)
                return;
            if (press.PressTarget != null && press.PressTarget != press.DragTarget)
                GiveUpPress(press);
            data.IsDragging = true;
            Send<IBeginDragHandler, PointerEventData>(press.DragTarget, data, static (h, d) => h.OnBeginDrag(d));
        }
        Send<IDragHandler, PointerEventData>(press.DragTarget, data, static (h, d) => h.OnDrag(d));
    }

    public void PointerUp(int pointerId, Vector2 screenPosition)
    {
        if (!mPresses.Remove(pointerId, out Press? press))
            return;
        PointerEventData data = press.Data;
        data.Delta = screenPosition - data.Position;
        data.Position = screenPosition;
        Send<IPointerUpHandler, PointerEventData>(press.UpTarget, data, static (h, d) => h.OnPointerUp(d));
        if (press.ClickTarget != null)
        {
            GameObject? hit = UiRaycast.Raycast(mScene, screenPosition)?.GameObject;
            if (UiRaycast.FindHandler<IPointerClickHandler>(hit) == press.ClickTarget)
                Send<IPointerClickHandler, PointerEventData>(press.ClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.IsDragging)
        {
            data.IsDragging = false;
            Send<IEndDragHandler, PointerEventData>(press.DragTarget, data, static (h, d) => h.OnEndDrag(d));
        }
        Send<IPointerExitHandler, PointerEventData>(press.Over, data, static (h, d) => h.OnPointerExit(d));
    }

    private static void GiveUpPress(Press press)
    {
        GameObject? upTarget = press.UpTarget;
        press.UpTarget = null;
        press.ClickTarget = null;
        Send<IPointerUpHandler, PointerEventData>(upTarget, press.Data, static (h, d) => h.OnPointerUp(d));
    }

    // Buffers of the components a send walks, one per nesting level, kept per thread: a press allocates nothing.
    [ThreadStatic]
    private static List<List<Component>>? sSendBuffers;
    [ThreadStatic]
    private static int sSendDepth;

    private static void Send<T, TState>(GameObject? target, TState state, Action<T, TState> call) where T : class
    {
        if (target == null || target.IsDestroyed)
            return;
        List<List<Component>> buffers = sSendBuffers ??= [];
        if (sSendDepth == buffers.Count)
            buffers.Add([]);
        // Handlers may add or remove components, so the walk goes over a copy.
        List<Component> components = buffers[sSendDepth++];
        try
        {
            components.AddRange(target.Components);
            foreach (Component component in components)
                if (component is T handler && component.IsActiveAndEnabled)
                    call(handler, state);
        }
        finally
        {
            components.Clear();
            sSendDepth--;
        }
    }

    private sealed class Press(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;
        public GameObject? UpTarget { get; set; }
        public GameObject? ClickTarget { get; set; }
        public GameObject? PressTarget { get; init; }
        public GameObject? DragTarget { get; init; }
        public GameObject? Over { get; set; }
    }
}

/// <summary>Raises <see cref="Clicked"/> when clicked while <see cref="Interactable"/>. It is hit through a graphic
/// on its object or below it.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler
{
    private int mPressing;
    private bool mOver;
    private Color? mApplied;
    private Color mBase;

    public bool Interactable { get; set; } = true;

    /// <summary>Tints the graphic of its object by its state: brighter under the pointer, darker while pressed, grey
    /// and faint when not interactable.</summary>
    public bool Transition { get; set; } = true;

    public event Action? Clicked;

    /// <summary>The look the button shows now.</summary>
    public ButtonState State => !Interactable ? ButtonState.Disabled
        : mPressing > 0 && mOver ? ButtonState.Pressed
        : mOver ? ButtonState.Highlighted
        : ButtonState.Normal;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
            Clicked?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        mPressing++;
        mOver = true;
    }

    public void OnPointerUp(PointerEventData eventData) => mPressing = Math.Max(0, mPressing - 1);

    public void OnPointerEnter(PointerEventData eventData) => mOver = true;

    public void OnPointerExit(PointerEventData eventData) => mOver = false;

    /// <summary>The colour <paramref name="state"/> gives a graphic of colour <paramref name="normal"/>.</summary>
    public static Color Tint(Color normal, ButtonState state) => state switch
    {
        ButtonState.Highlighted => new Color(Toward(normal.R, 255, 0.22f), Toward(normal.G, 255, 0.22f), Toward(normal.B, 255, 0.22f), normal.A),
        ButtonState.Pressed => new Color(Toward(normal.R, 0, 0.3f), Toward(normal.G, 0, 0.3f), Toward(normal.B, 0, 0.3f), normal.A),
        ButtonState.Disabled => new Color(Grey(normal), Grey(normal), Grey(normal), (byte)(normal.A / 2)),
        _ => normal,
    };

    protected override void Update()
    {
        if (!Transition || GameObject.GetComponent<Graphic>() is not { } graphic)
            return;
        // A colour set by someone else (a script showing a state) is the new normal one.
        if (mApplied != graphic.Color)
            mBase = graphic.Color;
        Color shown = Tint(mBase, State);
        graphic.Color = shown;
        mApplied = shown;
    }

    protected override void OnDisable()
    {
        mPressing = 0;
        mOver = false;
        if (mApplied is { } applied && GameObject.GetComponent<Graphic>() is { } graphic && graphic.Color == applied)
            graphic.Color = mBase;
        mApplied = null;
    }

    private static byte Toward(byte from, byte to, float amount) => (byte)Math.Round(from + (to - from) * amount);

    private static byte Grey(Color c) => (byte)((c.R * 3 + c.G * 6 + c.B) / 10 * 0.7f);

    // Listeners belong to the button they were added to, not to its copies.
    protected override Component Clone()
    {
        var copy = (Button)base.Clone();
        copy.Clicked = null;
        copy.mPressing = 0;
        copy.mOver = false;
        copy.mApplied = null;
        return copy;
    }
}

/// <summary>What a <see cref="Button"/> looks like: as drawn, under the pointer, held down, not interactable.</summary>
public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

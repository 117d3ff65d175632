using System.Numerics;

namespace Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch as seen in the current frame; positions in window pixels, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition)
{
    /// <summary>Still held after this frame (neither ended nor cancelled).</summary>
    public bool IsHeld => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>A pointer held down now. <paramref name="Canceled"/>: the system took it away (focus lost, for
/// instance); the backend reports it so once and then no more. <paramref name="Released"/>: it went up within the
/// frame at <paramref name="Position"/>, reported once, so the touch ends where it was let go.</summary>
public readonly record struct PointerContact(int Id, Vector2 Position, bool Canceled = false, bool Released = false);

/// <summary>What happened to a pointer: it went down, moved while down, went up, or the system took it away.</summary>
public enum PointerEventKind
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>One pointer event where it happened (window pixels, y down), in the order the platform delivered it.</summary>
public readonly record struct PointerEvent(int Id, PointerEventKind Kind, Vector2 Position);

/// <summary>A backend that hands over every pointer event in order, so a press, its moves and its release that
/// fall inside one frame are all seen, each with its own position.</summary>
public interface IPointerEventSource
{
    /// <summary>Adds the events delivered since the last call, oldest first.</summary>
    void ReadEvents(List<PointerEvent> events);
}

/// <summary>Where <see cref="TouchInput"/> reads the raw pointer state each frame; tests substitute their own.</summary>
public interface IPointerBackend
{
    /// <summary>Adds the pointers held down now; an id stays the same while its pointer stays down.</summary>
    void ReadContacts(List<PointerContact> contacts);

    /// <summary>Screen dots per inch; 0 or less when the system does not tell.</summary>
    float Dpi { get; }

    /// <summary>Size of the drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }
}

/// <summary>A pointer that can point without being held (a mouse): where it is while no button is down.</summary>
public interface IHoverSource
{
    /// <summary>The pointer's window position while it is up and over the window; null otherwise.</summary>
    Vector2? Hover { get; }
}

/// <summary>
/// The frame's touches, derived once per frame (at the start of <see cref="GameLoop.Step"/>) from the pointers the
/// backend reports: a new pointer begins, a held one has moved or stayed, one no longer reported has ended. Beside
/// them, <see cref="Events"/> is the frame's batch of pointer events in order: the backend's own when it is an
/// <see cref="IPointerEventSource"/>, else one event per touch that began, moved, ended or was cancelled. Without
/// a backend there are no touches and no events.
/// </summary>
public sealed class TouchInput
{
    public const float DEFAULT_DPI = 96;

    private readonly List<PointerContact> mContacts = [];
    private readonly List<PointerEvent> mEvents = [];
    private List<Touch> mTouches = [];
    private List<Touch> mNext = [];
    // No touch and no contact left from the last update (only the update changes them): kept as a flag, so an
    // idle headless frame reads no list.
    private bool mIdle = true;
    private float mDefaultDpi = DEFAULT_DPI;

    public TouchInput(IPointerBackend? backend = null) => Backend = backend;

    public IPointerBackend? Backend { get; set; }

    /// <summary>Dots per inch assumed when the backend does not know them.</summary>
    public float DefaultDpi
    {
        get => mDefaultDpi;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "dots per inch must be finite and positive");
            mDefaultDpi = value;
        }
    }

    /// <summary>The screen's dots per inch: the backend's when it knows them, else <see cref="DefaultDpi"/>.</summary>
    public float Dpi => Backend?.Dpi is float dpi && float.IsFinite(dpi) && dpi > 0 ? dpi : mDefaultDpi;

    public Vector2 ScreenSize => Backend?.ScreenSize ?? Vector2.Zero;

    /// <summary>This frame's touches: those still held from the last frame in their order, then the new ones.</summary>
    public IReadOnlyList<Touch> Touches => mTouches;

    public int TouchCount => mTouches.Count;

    /// <summary>Where a pointer that is not held points this frame (the mouse over the window), or null.</summary>
    public Vector2? Hover { get; private set; }

    public Touch GetTouch(int index) => mTouches[index];

    /// <summary>This frame's pointer events, oldest first: what the pointers did since the last frame.</summary>
    public IReadOnlyList<PointerEvent> Events => mEvents;

    /// <summary>Reads the backend and derives this frame's touches.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Update()
    {
        // Without a backend and with no touch left over nothing can change; a headless loop asks every frame, and
        // the check is inlined there.
        if (Backend == null && mIdle)
            Hover = null;
        else
            ReadBackend();
    }

    private void ReadBackend()
    {
        mContacts.Clear();
        Backend?.ReadContacts(mContacts);
        mNext.Clear();

        foreach (Touch previous in mTouches)
        {
            if (!previous.IsHeld)
                continue;
            int found = IndexOf(previous.FingerId);
            if (found < 0)
            {
                mNext.Add(previous with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
                continue;
            }
            PointerContact contact = mContacts[found];
            Vector2 delta = contact.Position - previous.Position;
            TouchPhase phase = contact.Canceled ? TouchPhase.Canceled
                : contact.Released ? TouchPhase.Ended
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            mNext.Add(new Touch(contact.Id, phase, contact.Position, delta));
        }

        foreach (PointerContact contact in mContacts)
        {
            // A pointer cancelled or released before it was ever seen never becomes a touch.
            if (contact.Canceled || contact.Released || HasFinger(mNext, contact.Id))
                continue;
            mNext.Add(new Touch(contact.Id, TouchPhase.Began, contact.Position, Vector2.Zero));
        }

        (mTouches, mNext) = (mNext, mTouches);
        ReadEvents();
        mIdle = mTouches.Count == 0 && mContacts.Count == 0 && mEvents.Count == 0;
        Hover = mTouches.Count == 0 ? (Backend as IHoverSource)?.Hover : null;
    }

    private void ReadEvents()
    {
        mEvents.Clear();
        if (Backend is IPointerEventSource source)
        {
            source.ReadEvents(mEvents);
            return;
        }
        // A backend that only tells the frame's state: its touches' changes are the events.
        foreach (Touch touch in mTouches)
        {
            PointerEventKind? kind = touch.Phase switch
            {
                TouchPhase.Began => PointerEventKind.Down,
                TouchPhase.Moved => PointerEventKind.Move,
                TouchPhase.Ended => PointerEventKind.Up,
                TouchPhase.Canceled => PointerEventKind.Cancel,
                _ => null,
            };
            if (kind is { } k)
                mEvents.Add(new PointerEvent(touch.FingerId, k, touch.Position));
        }
    }

    // First report of an id wins; a backend that repeats one does not make two touches of it.
    private int IndexOf(int id)
    {
        for (int i = 0; i < mContacts.Count; i++)
            if (mContacts[i].Id == id)
                return i;
        return -1;
    }

    private static bool HasFinger(List<Touch> touches, int id)
    {
        foreach (Touch touch in touches)
            if (touch.FingerId == id)
                return true;
        return false;
    }
}

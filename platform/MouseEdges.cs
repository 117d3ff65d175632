using System.Numerics;

namespace Platform;

/// <summary>
/// The left button's presses and releases in the order the window system reported them, turned into one touch a
/// frame. A press and release seen together still show the touch held for one frame and released in the next; the
/// edges after a finished click wait for the following frames, so two clicks inside one poll are two clicks.
/// Beside the touch it keeps every press, move while held and release as a pointer event, in order, for
/// <see cref="ReadEvents"/>: a swipe that one frame hands over whole is read as it was made.
/// </summary>
internal sealed class MouseEdges
{
    // A player clicks far slower than the frames drain the queue; the cap only matters while nothing reads it.
    private const int MAX_EDGES = 64;
    // A fast mouse reports a thousand moves a second; past this many unread events a move replaces the last move,
    // so the pointer still ends where it is and no press or release is lost.
    internal const int MAX_EVENTS = 1024;

    private readonly List<(bool Down, Vector2 Position)> mEdges = [];
    private readonly List<PointerEvent> mEvents = [];
    private bool mEventHeld;
    private Vector2 mEventAt;
    private bool mHeld;
    private bool mCanceled;
    private Vector2? mPendingUp;

    public bool Held => mHeld;

    /// <summary>The button went down in the last frame read.</summary>
    public bool LeftPressed { get; private set; }

    public int Pending => mEdges.Count;

    public void Add(bool down, Vector2 position)
    {
        if (mEdges.Count < MAX_EDGES)
            mEdges.Add((down, position));
        // As for the touch, a press while held and a release with no press before it are no events.
        if (down == mEventHeld)
            return;
        mEventHeld = down;
        mEventAt = position;
        if (mEvents.Count < MAX_EVENTS + MAX_EDGES)
            mEvents.Add(new PointerEvent(RaylibPointerBackend.MOUSE_TOUCH_ID, down ? PointerEventKind.Down : PointerEventKind.Up, position));
    }

    /// <summary>The cursor moved to <paramref name="position"/>; only a move while the button is held is an event.</summary>
    public void Move(Vector2 position)
    {
        if (!mEventHeld || position == mEventAt)
            return;
        mEventAt = position;
        var move = new PointerEvent(RaylibPointerBackend.MOUSE_TOUCH_ID, PointerEventKind.Move, position);
        if (mEvents.Count < MAX_EVENTS)
            mEvents.Add(move);
        else if (mEvents[^1].Kind == PointerEventKind.Move)
            mEvents[^1] = move;
    }

    /// <summary>Adds the events since the last call, oldest first. A window that lost the focus with the button
    /// held cancels the press where the cursor is (<paramref name="position"/>).</summary>
    public void ReadEvents(List<PointerEvent> events, bool focused, Vector2 position)
    {
        events.AddRange(mEvents);
        mEvents.Clear();
        if (focused || !mEventHeld)
            return;
        mEventHeld = false;
        events.Add(new PointerEvent(RaylibPointerBackend.MOUSE_TOUCH_ID, PointerEventKind.Cancel, position));
    }

    /// <summary>Adds this frame's contact, if any. <paramref name="focused"/> and <paramref name="position"/> are the
    /// window's focus and the cursor now: a held touch follows the cursor and is canceled when the focus is lost.</summary>
    public void Read(List<PointerContact> contacts, bool focused, Vector2 position)
    {
        LeftPressed = false;
        if (mPendingUp is { } up)
        {
            // The click of the last frame ends where it went up.
            mPendingUp = null;
            End(contacts, up);
            return;
        }
        Vector2? downAt = null, upAt = null;
        int used = 0;
        while (used < mEdges.Count && upAt == null)
        {
            (bool isDown, Vector2 at) = mEdges[used++];
            if (isDown && !mHeld && downAt == null)
                downAt = at;
            else if (!isDown && (mHeld || downAt != null))
                upAt = at;
            // A press while held and a release with no press before it change nothing.
        }
        mEdges.RemoveRange(0, used);

        if (!mHeld && downAt is { } began)
        {
            // Shown held for this frame; a release already seen ends it in the next.
            mHeld = true;
            mCanceled = false;
            mPendingUp = upAt;
            LeftPressed = true;
            contacts.Add(new PointerContact(RaylibPointerBackend.MOUSE_TOUCH_ID, began));
            return;
        }
        if (!mHeld)
            return;
        if (upAt is { } ended)
        {
            End(contacts, ended);
            return;
        }
        if (mCanceled)
            return;
        contacts.Add(new PointerContact(RaylibPointerBackend.MOUSE_TOUCH_ID, position, !focused));
        mCanceled = !focused;
    }

    private void End(List<PointerContact> contacts, Vector2 at)
    {
        mHeld = false;
        if (!mCanceled)
            contacts.Add(new PointerContact(RaylibPointerBackend.MOUSE_TOUCH_ID, at, Released: true));
        mCanceled = false;
    }
}

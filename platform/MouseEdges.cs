using System.Numerics;

namespace Platform;

/// <summary>
/// The left button's presses and releases in the order the window system reported them, turned into one touch a
/// frame. A press and release seen together still show the touch held for one frame and released in the next; the
/// edges after a finished click wait for the following frames, so two clicks inside one poll are two clicks.
/// </summary>
internal sealed class MouseEdges
{
    // A player clicks far slower than the frames drain the queue; the cap only matters while nothing reads it.
    private const int MAX_EDGES = 64;

    private readonly List<(bool Down, Vector2 Position)> mEdges = [];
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

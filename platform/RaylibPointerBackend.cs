using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The desktop's mouse and keyboard: the left button is one touch (id 0) while it is held. The window system's
/// events are sampled after each poll of them, twice a frame, so a press carries the position where the button was
/// seen going down and a release where it was seen going up, and a click pressed and released within one frame still
/// makes one frame of touch (Raylib keeps no trace of a press and release that one poll hands over together). Losing the window focus with the button held cancels that touch. Raylib has no dependable
/// screen DPI, so it reports none.
/// </summary>
internal sealed class RaylibPointerBackend : IPointerBackend, IKeySource, IHoverSource
{
    public const int MOUSE_TOUCH_ID = 0;

    private readonly List<(bool Down, Vector2 Position)> mEvents = [];
    private readonly HashSet<Key> mKeysSampled = [];
    private readonly HashSet<Key> mKeys = [];
    private readonly Queue<int> mTypedSampled = new();
    private readonly Queue<int> mTyped = new();
    private bool mButton;
    private bool mHeld;
    private bool mCanceled;
    private Vector2? mPendingUp;
    private bool mLeftPressed;

    /// <summary>The open window's input, for overlays that read the mouse outside the touches.</summary>
    public static RaylibPointerBackend? Current { get; set; }

    public float Dpi => 0;

    public Vector2? Hover => !mHeld && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The left button went down in this frame.</summary>
    public bool LeftPressed => mLeftPressed;

    /// <summary>Reads what the last poll of the window system's events changed.</summary>
    public void Sample()
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != mButton)
        {
            mEvents.Add((down, Raylib.GetMousePosition()));
            mButton = down;
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            mKeysSampled.Add((Key)key);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            mTypedSampled.Enqueue(c);
    }

    /// <summary>Starts a frame: the keys sampled since the last frame are this frame's presses.</summary>
    public void BeginFrame()
    {
        Sample();
        mKeys.Clear();
        mKeys.UnionWith(mKeysSampled);
        mKeysSampled.Clear();
        mTyped.Clear();
        while (mTypedSampled.TryDequeue(out int c))
            mTyped.Enqueue(c);
    }

    public bool IsKeyPressed(Key key) => mKeys.Contains(key);

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)(int)key);

    public int NextTypedChar() => mTyped.TryDequeue(out int c) ? c : 0;

    public void ReadContacts(List<PointerContact> contacts)
    {
        mLeftPressed = false;
        if (mPendingUp is { } up)
        {
            // The click of the last frame ends where it went up.
            mPendingUp = null;
            mHeld = false;
            if (!mCanceled)
                contacts.Add(new PointerContact(MOUSE_TOUCH_ID, up, Released: true));
            mCanceled = false;
            mEvents.Clear();
            return;
        }
        Vector2? downAt = null, upAt = null;
        foreach ((bool isDown, Vector2 position) in mEvents)
        {
            if (isDown && !mHeld && downAt == null)
            {
                downAt = position;
                mLeftPressed = true;
            }
            else if (!isDown && (mHeld || downAt != null) && upAt == null)
                upAt = position;
        }
        mEvents.Clear();

        if (!mHeld && downAt is { } began)
        {
            // Shown held for this frame; a release already seen ends it in the next.
            mHeld = true;
            mCanceled = false;
            mPendingUp = upAt;
            contacts.Add(new PointerContact(MOUSE_TOUCH_ID, began));
            return;
        }
        if (!mHeld)
            return;
        if (upAt is { } ended)
        {
            mHeld = false;
            if (!mCanceled)
                contacts.Add(new PointerContact(MOUSE_TOUCH_ID, ended, Released: true));
            mCanceled = false;
            return;
        }
        if (mCanceled)
            return;
        bool cancel = !Raylib.IsWindowFocused();
        contacts.Add(new PointerContact(MOUSE_TOUCH_ID, Raylib.GetMousePosition(), cancel));
        mCanceled = cancel;
    }
}

using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The desktop's mouse and keyboard: the left button is one touch (id 0) while it is held. Where the window system's
/// mouse callbacks can be installed (<see cref="NativeMouseButtons"/>), every press, move and release arrives in
/// order with the cursor where it happened, so a press and release handed over in one poll is still a click and a
/// whole swipe in one poll is still that swipe (<see cref="ReadEvents"/>); elsewhere the button and the cursor are
/// sampled after each poll of the events, twice a frame (Raylib keeps only the button's state, so such a click
/// leaves no trace there). A click within one frame still makes one frame of touch. Losing the window focus with
/// the button held cancels that touch. Raylib has no dependable screen DPI, so it reports none.
/// <para>Keys: a key counts as held in a frame when it was held at any moment of that frame's events, so a chord
/// pressed all at once (Alt+Enter down and up between two frames) is still a chord.</para>
/// </summary>
internal sealed class RaylibPointerBackend : IPointerBackend, IPointerEventSource, IKeySource, IHoverSource
{
    public const int MOUSE_TOUCH_ID = 0;

    private readonly MouseEdges mEdges = new();
    private readonly KeyFrames mKeys = new();
    private readonly Queue<int> mTypedSampled = new();
    private readonly Queue<int> mTyped = new();
    private bool mButton;
    private bool mHadFocus;

    /// <summary>The open window's input, for overlays that read the mouse outside the touches.</summary>
    public static RaylibPointerBackend? Current { get; set; }

    /// <summary>Whether the window system hands every edge over; otherwise the button is sampled.</summary>
    public bool EdgesFromCallback { get; private set; }

    /// <summary>What <see cref="InstallCallback"/> found, for the log.</summary>
    public string InputNote { get; private set; } = "";

    public float Dpi => 0;

    public Vector2? Hover => !mEdges.Held && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen() ? Raylib.GetMousePosition() : null;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The left button went down in this frame.</summary>
    public bool LeftPressed => mEdges.LeftPressed;

    /// <summary>Chains the edge callback in front of Raylib's; call on the main thread once the window is open.</summary>
    public void InstallCallback()
    {
        EdgesFromCallback = NativeMouseButtons.TryInstall(mEdges, out string note);
        InputNote = note;
    }

    /// <summary>The window is closing: nothing calls into it any more.</summary>
    public void Detach()
    {
        if (EdgesFromCallback)
            NativeMouseButtons.Detach();
        EdgesFromCallback = false;
    }

    /// <summary>Reads what the last poll of the window system's events changed.</summary>
    public void Sample()
    {
        if (!EdgesFromCallback)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            Vector2 at = Raylib.GetMousePosition();
            if (down != mButton)
            {
                mEdges.Add(down, at);
                mButton = down;
            }
            else if (down)
            {
                mEdges.Move(at);
            }
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            mKeys.Press((Key)key);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            mTypedSampled.Enqueue(c);
    }

    /// <summary>Starts a frame: the keys sampled since the last frame are this frame's presses.</summary>
    public void BeginFrame()
    {
        Sample();
        mKeys.BeginFrame(IsHeldNow);
        mTyped.Clear();
        while (mTypedSampled.TryDequeue(out int c))
            mTyped.Enqueue(c);
    }

    public bool IsKeyPressed(Key key) => mKeys.IsPressed(key);

    public bool IsKeyDown(Key key) => mKeys.IsDown(key, IsHeldNow);

    public int NextTypedChar() => mTyped.TryDequeue(out int c) ? c : 0;

    // A window that never had the focus (two windows on one desktop, a virtual display without a window manager)
    // still gets the clicks: only a focus it had and lost cancels a held touch.
    private bool TakesTouches()
    {
        bool focused = Raylib.IsWindowFocused();
        mHadFocus |= focused;
        return focused || !mHadFocus;
    }

    public void ReadContacts(List<PointerContact> contacts) =>
        mEdges.Read(contacts, TakesTouches(), Raylib.GetMousePosition());

    public void ReadEvents(List<PointerEvent> events) =>
        mEdges.ReadEvents(events, TakesTouches(), Raylib.GetMousePosition());

    private static bool IsHeldNow(Key key) => Raylib.IsKeyDown((KeyboardKey)(int)key);
}

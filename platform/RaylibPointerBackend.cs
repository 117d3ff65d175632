using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The desktop pointer: the mouse's left button is one touch (id 0) while it is held. Losing the window focus with
/// the button held cancels that touch. Raylib has no dependable screen DPI, so it reports none.
/// </summary>
internal sealed class RaylibPointerBackend : IPointerBackend
{
    public const int MOUSE_TOUCH_ID = 0;

    private bool mHeld;
    private bool mCanceled;

    public float Dpi => 0;

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void ReadContacts(List<PointerContact> contacts)
    {
        // A click that went down and up between two frames still counts as one frame of touch.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (!down)
        {
            mHeld = false;
            mCanceled = false;
            return;
        }
        if (mCanceled)
            return;
        bool cancel = mHeld && !Raylib.IsWindowFocused();
        contacts.Add(new PointerContact(MOUSE_TOUCH_ID, Raylib.GetMousePosition(), cancel));
        mHeld = true;
        mCanceled = cancel;
    }
}

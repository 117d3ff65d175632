using Raylib_cs;

namespace Platform;

/// <summary>The keys the development aids listen to.</summary>
public enum Key
{
    F1 = KeyboardKey.F1,
    F2 = KeyboardKey.F2,
    F3 = KeyboardKey.F3,
    F4 = KeyboardKey.F4,
    PageUp = KeyboardKey.PageUp,
    PageDown = KeyboardKey.PageDown,
}

/// <summary>The window's keyboard; without a window no key is ever pressed.</summary>
public static class Keyboard
{
    /// <summary>True in the frame the key went down.</summary>
    public static bool WasPressed(Key key) => UI.UiScreen.IsWindowReady && Raylib.IsKeyPressed((KeyboardKey)key);
}

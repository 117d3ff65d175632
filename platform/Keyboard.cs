using Raylib_cs;

namespace Platform;

/// <summary>The keyboard of the window; without a window no key is ever pressed.</summary>
public static class Keyboard
{
    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool WasPressed(KeyboardKey key)
    {
        try
        {
            return Raylib.IsWindowReady() && Raylib.IsKeyPressed(key);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}

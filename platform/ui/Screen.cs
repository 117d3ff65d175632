namespace Platform.UI;

/// <summary>The window's size in pixels; 0 by 0 without a window.</summary>
public static class Screen
{
    public static int Width => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenWidth() : 0;

    public static int Height => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    /// <summary>Whether a window is open (false where the native library is missing, as in headless tests).</summary>
    public static bool IsWindowReady => UiScreen.IsWindowReady;
}

/// <summary>The window's mouse for overlays outside the touch input (the log console); nothing without a window.</summary>
public static class Mouse
{
    public static System.Numerics.Vector2 Position
        => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetMousePosition() : default;

    /// <summary>The left button went down this frame.</summary>
    public static bool LeftPressed => RaylibPointerBackend.Current is { LeftPressed: true };
}

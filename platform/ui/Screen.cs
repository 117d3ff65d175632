namespace Platform.UI;

/// <summary>The window's size in pixels; 0 by 0 without a window.</summary>
public static class Screen
{
    public static int Width => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenWidth() : 0;

    public static int Height => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenHeight() : 0;
}

namespace Platform.UI;

/// <summary>The window's size in pixels; without a window, the size a headless host shows (0 by 0 unless set).</summary>
public static class Screen
{
    private static readonly FlowStatic<(int Width, int Height)> HEADLESS_SIZE = new(default);

    /// <summary>The picture a host without a window lays out and projects for, so a headless run can play at any
    /// window size; ignored while a window is open.</summary>
    public static (int Width, int Height) HeadlessSize
    {
        get => HEADLESS_SIZE.Value;
        set => HEADLESS_SIZE.Value = value;
    }

    public static int Width => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenWidth() : HeadlessSize.Width;

    public static int Height => UiScreen.IsWindowReady ? Raylib_cs.Raylib.GetScreenHeight() : HeadlessSize.Height;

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

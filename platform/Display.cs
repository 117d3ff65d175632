namespace Platform;

/// <summary>
/// What the game asks of the window between frames: fullscreen or not. The window applies a change at the start of
/// its next frame, so any code may ask from any phase.
/// </summary>
public static class Display
{
    /// <summary>The window covers the monitor, without borders.</summary>
    public static bool FullScreen { get; set; }
}

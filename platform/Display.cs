namespace Platform;

/// <summary>
/// What the game asks of the window between frames: fullscreen or not. The window applies a change at the start of
/// its next frame, so any code may ask from any phase.
/// </summary>
public static class Display
{
    private static readonly FlowStatic<bool> FULL_SCREEN = new(default);

    /// <summary>The window covers the monitor, without borders.</summary>
    public static bool FullScreen
    {
        get => FULL_SCREEN.Value;
        set => FULL_SCREEN.Value = value;
    }

    private static readonly FlowStatic<int> FRAME_RATE = new(-1);

    /// <summary>The rate the window holds its frames to, in frames a second: 0 or less (the default) is the
    /// display's refresh rate. A scripted run on the fixed frame clock is never held.</summary>
    public static int FrameRate
    {
        get => FRAME_RATE.Value;
        set => FRAME_RATE.Value = value;
    }

    /// <summary>The rate when the display does not tell its own.</summary>
    public const int DEFAULT_REFRESH_RATE = 60;

    /// <summary>The rate while the game is idle (<see cref="Idle"/>) and the pointer has been still for
    /// <see cref="IDLE_AFTER_SECONDS"/>: a still screen drawn over and over costs a software renderer a core or
    /// more at the display's rate. The pointer moving or pressed brings the full rate back from the next frame.</summary>
    public const int IDLE_FRAME_RATE = 10;

    public const double IDLE_AFTER_SECONDS = 1;

    private static readonly FlowStatic<Func<bool>?> IDLE = new(null);

    /// <summary>Whether nothing runs that needs every frame (no match in play, or one that is paused); null never.
    /// Set by the game.</summary>
    public static Func<bool>? Idle
    {
        get => IDLE.Value;
        set => IDLE.Value = value;
    }
}

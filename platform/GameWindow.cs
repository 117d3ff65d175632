using Raylib_cs;

namespace Platform;

/// <param name="SoftwareGlThreads">Software GL's rasteriser threads when the user set none
/// (<see cref="Platform.SoftwareGlThreads"/>); null leaves the driver's default.</param>
/// <param name="GlCommandThread">Mesa's GL command thread on when the user said nothing of it
/// (<see cref="Platform.GlCommandThread"/>).</param>
public sealed record WindowSettings(string Title = "Game", int Width = 1280, int Height = 720, bool Resizable = true,
    bool VSync = true, bool Hidden = false, int? X = null, int? Y = null, int? SoftwareGlThreads = null,
    bool GlCommandThread = false);

/// <summary>
/// The only place that drives Raylib: opens the window, runs the <see cref="GameLoop"/> once per displayed frame
/// inside Raylib's drawing block, and saves a frame on request.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>A run with a report counts the scene's shaded fragments in every frame of this many.</summary>
    public const int FRAGMENT_COUNT_GAP = 150;

    private bool mOpen;
    private readonly RaylibPointerBackend mDesktop;
    private readonly FramePacer mPacer;
    private bool mPaced;
    private int mRefreshRate;
    private double mRefreshCheckedAt = double.NegativeInfinity;
    private double mActiveAt;
    private System.Numerics.Vector2? mHover;

    public GameWindow(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Raylib crashes inside InitWindow when the windowing system cannot start, so catch the usual cause first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on (DISPLAY is not set; try xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, Raylib would otherwise wait for the next window event before every frame: the connections of an
        // online match would go unserved and the server would count this player as gone.
        ConfigFlags flags = ConfigFlags.AlwaysRunWindow;
        if (settings.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Platform.SoftwareGlThreads.Apply(settings.SoftwareGlThreads);
        Platform.GlCommandThread.Apply(settings.GlCommandThread);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open the window (is a display available?)");
        if (settings.X is int x && settings.Y is int y)
            Raylib.SetWindowPosition(x, y);
        // Escape belongs to the game (pause, back); only closing the window ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        mOpen = true;
        var clock = new StopwatchClock();
        Loop = new GameLoop(clock);
        mPacer = new FramePacer(clock, Thread.Sleep);
        mDesktop = new RaylibPointerBackend();
        mDesktop.InstallCallback();
        Loop.Input.Backend = mDesktop;
    }

    public GameLoop Loop { get; }

    /// <summary>How the mouse buttons are read (through the window system's callback or sampled), for the log.</summary>
    public string MouseButtonsNote => mDesktop.InputNote;

    /// <summary>The frames' times and allocations, for the run report.</summary>
    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Sets the window's icon from a PNG file; a missing or unreadable file leaves the default icon.</summary>
    /// <returns>Whether the icon was set.</returns>
    public bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath))
            return false;
        Image image = Raylib.LoadImage(pngPath);
        try
        {
            if (!Raylib.IsImageValid(image))
                return false;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Ends <see cref="Run"/> after the current frame, as closing the window does.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>The player closed the window (rather than the game asking or the frames running out).</summary>
    public bool ClosedByPlayer { get; private set; }

    /// <summary>Runs frames until the window is closed or <see cref="RunOptions.Frames"/> have run; then writes the
    /// last frame to <see cref="RunOptions.ScreenshotPath"/> if given.</summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Run(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!mOpen)
            throw new ObjectDisposedException(nameof(GameWindow));
        // A stale file from an earlier run must not pass for this run's picture.
        if (options.ScreenshotPath != null)
            File.Delete(options.ScreenshotPath);

        if (options.ReportPath != null)
            RunReport.Enabled = true;
        ScriptedInput? scripted = null;
        if (options.Input is { } script)
        {
            scripted = new ScriptedInput(script, new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            {
                Resize = (width, height) => Raylib.SetWindowSize(width, height),
            };
            Loop.Input.Backend = scripted;
            Keys.Source = scripted;
        }
        else
        {
            Loop.Input.Backend = mDesktop;
            Keys.Source = mDesktop;
            RaylibPointerBackend.Current = mDesktop;
        }
        // On the fixed frame clock as fast as the machine goes: the frames' times are the clock's, not the wall's.
        mPaced = !options.FixedFrameClock;
        if (options.FixedFrameClock)
        {
            // The same frames every run: loads finish in the frame they start, the engine's random numbers repeat.
            Loop.UseClock(new FrameClock(RunOptions.FIXED_FRAME_SECONDS));
            Background.Inline = true;
            GeneralRandom.Shared.InitState(RunOptions.FIXED_RANDOM_SEED);
            GeneralRandom.Seeds.InitState(RunOptions.FIXED_RANDOM_SEED);
        }
        try
        {
            RunFrames(options, scripted);
        }
        finally
        {
            Keys.Source = null;
            RaylibPointerBackend.Current = null;
            if (options.ReportPath is string report)
            {
                RunReport.Set("frames", Loop.Time.FrameCount);
                RunReport.Set("frameTime", FrameTimes.Summary());
                RunReport.Set("frameWork", FrameTimes.WorkSummary());
                RunReport.Set("framePasses", mLastPasses);
                RunReport.Set("canvasTexts", UI.DrawnTexts.LastFrame);
                RunReport.Write(report);
            }
        }
    }

    private void RunFrames(RunOptions options, ScriptedInput? scripted)
    {
        bool saved = false;
        while (!CloseRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                ClosedByPlayer = true;
                return;
            }
            RunFrame(scripted, options);
            // The player's loop only: a benchmark steps frames itself, as fast as they go.
            if (mPaced)
                mPacer.EndFrame(FramesPerSecond());
            bool last = mLastFrame;
            saved |= mSaved;

            if (last)
            {
                if (options.ScreenshotPath is string failed && !saved)
                    throw new IOException($"could not write the screenshot '{failed}'");
                return;
            }
        }
    }

    /// <summary>One whole frame as the player sees it: the update (turn playback, the scene's hooks), the draw of
    /// the scene and the UI, and the present; measured into <see cref="FrameTimes"/>.</summary>
    public void RunFrame(ScriptedInput? scripted = null) => RunFrame(scripted, null);

    private bool mLastFrame;
    private IReadOnlyList<string> mLastPasses = [];
    private bool mSaved;
    private bool? mFocused;
    private bool mBackground;

    private void RunFrame(ScriptedInput? scripted, RunOptions? options)
    {
        FrameTimes.Begin();
        ApplyDisplay();
        scripted?.Advance(Loop.Time.FrameCount + 1);
        // A scripted run plays the same whatever the desktop does with its window.
        bool desktop = scripted == null && ReferenceEquals(Keys.Source, mDesktop);
        if (desktop)
        {
            mDesktop.BeginFrame();
            WindowFocus.Track(ref mFocused, Raylib.IsWindowFocused());
            WindowFocus.TrackBackground(ref mBackground, Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
        }
        Loop.Step();
        if (desktop)
        {
            // One more look at the window system's events between the frame's work and its drawing, so a click
            // shorter than a frame is seen and a release is placed where it happened.
            Raylib.PollInputEvents();
            mDesktop.Sample();
        }
        mLastFrame = options?.Frames is int frames && Loop.Time.FrameCount >= frames;
        mSaved = false;
        Render.RenderStats.BeginWindowFrame();
        // The scene's shaded fragments are counted now and then only: reading them back waits for the GPU.
        Render.RenderStats.CountSceneFragments = RunReport.Enabled && Loop.Time.FrameCount % FRAGMENT_COUNT_GAP == 0;
        Raylib.BeginDrawing();
        Render.Graphics.DeferWindowClear(ClearColor);
        UI.DrawnTexts.BeginFrame();
        Loop.Draw();
        if (mLastFrame && options?.ScreenshotPath is string path)
            mSaved = SaveFrame(path);
        else if (options is { ScreenshotPath: string shotPath, ScreenshotFrames.Count: > 0 }
            && options.ScreenshotFrames.Contains((int)Loop.Time.FrameCount))
            SaveFrame(Path.ChangeExtension(shotPath, null) + "-" + Loop.Time.FrameCount + ".png");
        Raylib.EndDrawing();
        Render.RenderStats.EndWindowFrame();
        FrameTimes.End();
        FrameTimes.AddWork(Render.RenderStats.DrawCalls, Render.RenderStats.Triangles, Render.RenderStats.Passes,
            Render.RenderStats.PassPixels);
        FrameTimes.AddSceneFragments(Render.RenderStats.SceneFragments, Render.RenderStats.ScenePixels);
        Render.RenderStats.CountSceneFragments = false;
        if (mLastFrame && RunReport.Enabled)
            mLastPasses = Render.RenderStats.PassList();
    }

    /// <summary>The rate the frames are held to now: <see cref="Display.FrameRate"/>, else the refresh rate of the
    /// monitor the window is on (looked at again every second, as the window may move); at most
    /// <see cref="Display.IDLE_FRAME_RATE"/> while the game is idle and the pointer still.</summary>
    private int FramesPerSecond()
    {
        int full = FullFramesPerSecond();
        double now = Loop.Time.UnscaledTotalTime;
        if (Loop.Input.TouchCount > 0 || Loop.Input.Hover != mHover)
            mActiveAt = now;
        mHover = Loop.Input.Hover;
        bool idle = now - mActiveAt >= Display.IDLE_AFTER_SECONDS && Display.Idle?.Invoke() == true;
        return idle ? Math.Min(full, Display.IDLE_FRAME_RATE) : full;
    }

    private int FullFramesPerSecond()
    {
        if (Display.FrameRate > 0)
            return Display.FrameRate;
        double now = Loop.Time.UnscaledTotalTime;
        if (now - mRefreshCheckedAt >= 1)
        {
            mRefreshCheckedAt = now;
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            mRefreshRate = rate > 0 ? rate : Display.DEFAULT_REFRESH_RATE;
        }
        return mRefreshRate;
    }

    private bool mFullScreen;

    // Borderless: the desktop's mode stays, so leaving fullscreen restores the window as it was.
    private void ApplyDisplay()
    {
        if (Display.FullScreen == mFullScreen)
            return;
        mFullScreen = Display.FullScreen;
        Raylib.ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (!mOpen)
            return;
        // Components may hold GPU resources; let them release them while the context still exists.
        Loop.Scene.DestroyAll();
        Render.Graphics.ReleaseContext();
        mDesktop.Detach();
        Raylib.CloseWindow();
        mOpen = false;
    }

    // Reads the back buffer before it is presented; TakeScreenshot would write relative to the working folder.
    private static bool SaveFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>The window's focus as the game sees it: <see cref="Changed"/> tells a loss and a regain once each, from
/// the first frame the window had the focus (a window that never had it, as under a virtual display, tells none).
/// <see cref="BackgroundChanged"/> tells the window minimised or hidden (true) and shown again (false): what the
/// desktop has of an application sent to the background, where a window without the focus is still in view.</summary>
public static class WindowFocus
{
    // Per flow with statics of its own (a test's host): a host hears only the focus its own flow tells.
    private static readonly FlowStatic<Action<bool>?> CHANGED = new(null, static _ => null);
    private static readonly FlowStatic<Action<bool>?> BACKGROUND_CHANGED = new(null, static _ => null);

    public static event Action<bool>? Changed
    {
        add => CHANGED.Value += value;
        remove => CHANGED.Value -= value;
    }

    public static event Action<bool>? BackgroundChanged
    {
        add => BACKGROUND_CHANGED.Value += value;
        remove => BACKGROUND_CHANGED.Value -= value;
    }

    internal static void TrackBackground(ref bool last, bool now)
    {
        if (now == last)
            return;
        last = now;
        BACKGROUND_CHANGED.Value?.Invoke(now);
    }

    internal static void Track(ref bool? last, bool now)
    {
        if (last == null)
        {
            if (now)
                last = true;
            return;
        }
        if (now == last)
            return;
        last = now;
        CHANGED.Value?.Invoke(now);
    }
}

namespace Platform;

/// <summary>
/// Engine-independent frame driver: <see cref="Step"/> advances time, reads the touches, starts new components and
/// runs the per-frame update, the fixed steps and the late update, in that order; <see cref="Draw"/> runs the draw
/// hooks, so a host can wrap them in its own frame begin and end. An exception from a hook ends that phase and the call there; the
/// loop stays usable for the next frame.
/// <para>Coroutines resume at three points: once per frame right after the update hooks (every wait but the two
/// below), after the fixed-update hooks of each fixed step (<see cref="WaitForFixedUpdate"/>) and after the draw
/// hooks (<see cref="WaitForEndOfFrame"/>). A frame is thus: starts, Update, coroutines, per fixed step FixedUpdate
/// and fixed-step coroutines, LateUpdate, Draw, end-of-frame coroutines.</para>
/// </summary>
public sealed class GameLoop
{
    private IClock mClock;
    private double mLastNow;
    private bool mHasLastNow;

    public GameLoop(IClock clock, string sceneName = "Main")
    {
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
        Time = new GameTime();
        Input = new TouchInput();
        Scene = new Scene(sceneName, Time, Input);
    }

    public GameTime Time { get; }

    /// <summary>Swaps the time source; the next frame's delta is measured from the new clock's first reading.</summary>
    public void UseClock(IClock clock)
    {
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
        mHasLastNow = false;
    }

    /// <summary>The frame's touches; without a backend (the default) there are none.</summary>
    public TouchInput Input { get; }

    public Scene Scene { get; }

    /// <summary>Runs the update part of one frame; the first frame has a zero delta.</summary>
    public void Step()
    {
        if (Scene.IsRunning)
            throw new InvalidOperationException("a frame cannot be stepped from inside a scene hook");

        double now = mClock.Now;
        double delta = mHasLastNow ? now - mLastNow : 0;
        mLastNow = now;
        mHasLastNow = true;

        int fixedSteps = Time.BeginFrame(delta);
        Input.Update();
        // Checked above that no phase runs; each run below clears its flag on the way out, whatever its hooks do.
        Scene.RunStarts();
        Scene.RunInFrame(Phase.Update);
        Scene.ResumeCoroutinesInFrame(ResumePoint.Frame);
        for (int i = 0; i < fixedSteps; i++)
        {
            Scene.Coroutines.BeginFixedStep();
            Scene.RunInFrame(Phase.FixedUpdate);
            Scene.ResumeCoroutinesInFrame(ResumePoint.FixedStep);
        }
        Scene.RunInFrame(Phase.LateUpdate);
    }

    /// <summary>Runs the draw hooks of the current frame, then the GUI pass, then the coroutines waiting for its end.</summary>
    public void Draw()
    {
        try
        {
            if (Scene.DrawsScene)
                Scene.Run(Phase.DrawScene);
            Render.Graphics.FlushWindowClear();
            Scene.Run(Phase.Draw);
            if (Scene.HasGuiHooks)
            {
                UI.DebugGui.BeginPass(Input.ScreenSize, Input);
                try
                {
                    Scene.Run(Phase.Gui);
                }
                finally
                {
                    UI.DebugGui.EndPass();
                }
            }
        }
        finally
        {
            // The window holds the whole frame before anything waiting for its end looks at it.
            Render.Graphics.PresentHeld();
        }
        Scene.ResumeCoroutines(ResumePoint.EndOfFrame);
    }
}

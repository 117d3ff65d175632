using System.Diagnostics;
using Platform;
using Platform.Audio;

namespace Client.App;

/// <summary>
/// The client without a window: its frame loop on the fixed frame clock of scripted runs (1/60 s a frame), the
/// silent sound device, no pointer or keys, and nothing drawn (the renderer's passes draw nothing without a
/// window, the draw hooks still run). Start-up, the scripts, the match and its views are the window's own; the
/// host only takes the window's place. Realtime, each frame waits for its slot of the wall clock, so a server's
/// turns and the client's timers keep the same pace as in the window; a frame that comes late is not made up for
/// (the frame clock then runs behind the wall clock, as on a slow machine). Not realtime, frames run as fast as
/// they can.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch mWatch = Stopwatch.StartNew();
    private readonly bool mOwnData;
    private readonly Func<OpenedDevice?> mOpener = AudioDevice.Opener;
    private double mNextFrame;
    private bool mDisposed;

    /// <param name="realtime">Frames keep to the wall clock.</param>
    /// <param name="dataFolder">The client's data folder; without one a temporary folder, removed on dispose.</param>
    public HeadlessHost(bool realtime, string? dataFolder = null)
    {
        Realtime = realtime;
        mOwnData = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Loop = new GameLoop(new FrameClock(RunOptions.FIXED_FRAME_SECONDS));
        // No device is asked for: a machine without sound runs the same code, and a headless run plays nothing.
        AudioDevice.Opener = () => null;
        Keys.Source = null;
    }

    public GameLoop Loop { get; }

    public Scene Scene => Loop.Scene;

    public bool Realtime { get; }

    public string DataFolder { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames => Loop.Time.FrameCount;

    /// <summary>Raised after each frame, outside the scene's hooks: what a frame's code must not do (wait, stop
    /// the thread, step another loop) can be done here.</summary>
    public event Action? AfterFrame;

    /// <summary>One whole frame: the update (turn playback, the scene's hooks) and the draw hooks; realtime, then
    /// the wait for the next frame's slot.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        Loop.Step();
        Loop.Draw();
        AfterFrame?.Invoke();
        if (!Realtime)
            return;
        mNextFrame += RunOptions.FIXED_FRAME_SECONDS;
        double now = mWatch.Elapsed.TotalSeconds;
        if (mNextFrame <= now)
            mNextFrame = now;
        else
            Thread.Sleep(TimeSpan.FromSeconds(mNextFrame - now));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame) or
    /// <paramref name="limit"/> of wall-clock time has passed; whether it held.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(done);
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed >= limit)
                return false;
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        Loop.Scene.DestroyAll();
        if (ReferenceEquals(ComponentSingleton.HostScene, Loop.Scene))
            ComponentSingleton.HostScene = null;
        AudioDevice.Close();
        AudioDevice.Opener = mOpener;
        if (!mOwnData)
            return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log file may still be open; a temporary folder left behind is the system's to clear.
        }
    }
}

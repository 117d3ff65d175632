using System.Globalization;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Client.App;
using Platform;

namespace Bench;

/// <summary>
/// The frame the player sees, of the app itself: the product's start-up from a default install in a hidden
/// 1280x720 window, a normal match against the computer entered from the lobby, the home player swiping every three
/// seconds on the fixed 1/60 s frame clock; each call runs one whole frame in steady play (turn playback, the scene's
/// hooks, the 3D passes, the HUD, the present) at the settings' default quality. Needs a display (xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
// Counts that shape whichever job runs (the default, or the one given on the command line) instead of a job of
// its own: a job of its own ran beside `--job short`, so the suite played every case twice.
[SuiteCounts(warmups: 3, iterations: 10, invocations: 120)]
public class AppFrameBenchmarks
{
    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95);
    }

    /// <summary>Frames the match gets after play starts before any is measured: the first shots' one-off work.</summary>
    public const int WARM_FRAMES = 600;

    private AppRun? mRun;

    [GlobalSetup(Target = nameof(AppFrame))]
    public void Setup() => mRun = AppRun.Start();

    /// <summary>The same match once nothing happens in it: no swipes, the computer stopped, play going on (the
    /// clock, the players, the camera, the replay's recording, the HUD). Its allocated column is the steady frame's.</summary>
    [GlobalSetup(Target = nameof(SteadyAppFrame))]
    public void SetupSteady()
    {
        mRun = AppRun.Start();
        mRun.StopPlayers();
    }

    [Benchmark]
    public void AppFrame() => mRun!.Frame();

    [Benchmark]
    public void SteadyAppFrame() => mRun!.Frame();

    [GlobalCleanup]
    public void Cleanup() => mRun?.Dispose();
}

/// <summary>The app started as <c>dotnet run --project app</c> starts it, in a match in play.</summary>
public sealed class AppRun : IDisposable
{
    private const string PLAY = "normal";
    private const int MAX_LOAD_FRAMES = 3000;

    private readonly string mFolder;
    private readonly GameWindow mWindow;
    private readonly ScriptedInput mInput;

    private AppRun(string folder, GameWindow window, ScriptedInput input) => (mFolder, mWindow, mInput) = (folder, window, input);

    public GameWindow Window => mWindow;

    public static AppRun Start(int warmFrames = AppFrameBenchmarks.WARM_FRAMES)
    {
        string folder = Path.Combine(Path.GetTempPath(), "bench-app-" + Guid.NewGuid().ToString("N"));
        string install = Path.Combine(folder, "install");
        Assembly app = typeof(App.Startup).Assembly;
        string key = app.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "VersionFileKey")?.Value
            ?? GameAssetManager.VersionFileKey;
        ContentBuilder.Install.Build(install, key);
        var window = new GameWindow(new WindowSettings(App.Startup.TITLE, 1280, 720, Resizable: false, VSync: false, Hidden: true,
            SoftwareGlThreads: App.Startup.SoftwareGlThreads(1280, 720),
            GlCommandThread: App.Startup.GL_COMMAND_THREAD));
        string data = Path.Combine(folder, "data");
        App.Startup.Begin(window.Loop.Scene, install, name => name switch
        {
            App.Startup.PLAY_VARIABLE => PLAY,
            App.Startup.DATA_VARIABLE => data,
            _ => null,
        }, () => { });
        var swipes = new StringBuilder();
        for (int frame = 60; frame < 20000; frame += 180)
            swipes.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0} swipe 640 600 640 445 6", frame));
        var input = new ScriptedInput(InputScript.Parse(swipes.ToString()), new System.Numerics.Vector2(1280, 720));
        window.Loop.Input.Backend = input;
        Keys.Source = input;
        window.Loop.UseClock(new FrameClock(RunOptions.FIXED_FRAME_SECONDS));
        var run = new AppRun(folder, window, input);
        for (int i = 0; i < MAX_LOAD_FRAMES && !InPlay(); i++)
            run.Frame();
        if (!InPlay())
            throw new InvalidOperationException("the match did not reach play");
        for (int i = 0; i < warmFrames; i++)
            run.Frame();
        FrameBenchmarks.RequireDrawn("the app's frame");
        return run;
    }

    private static bool InPlay() => Client.Match.MatchManager.HasInstance
        && Client.Match.MatchManager.Instance.Match?.StateMachine.CurState == IM.MatchStateType.Playing;

    public void Frame() => mWindow.RunFrame(mInput);

    /// <summary>No more swipes, the computer chooses no more shots, and the frames run until the ball has been held
    /// for three seconds.</summary>
    public void StopPlayers()
    {
        Keys.Source = null;
        mWindow.Loop.Input.Backend = null;
        foreach (GameObject root in mWindow.Loop.Scene.Roots)
            StopComputer(root);
        Client.Match.AI.AIMatchDriver.Current = null;
        int held = 0;
        for (int i = 0; i < MAX_LOAD_FRAMES && held < 180; i++)
        {
            Frame();
            bool possessed = Client.Match.MatchManager.Instance.Match?.Balls[0].State == IM.BallState.Possessed;
            held = possessed ? held + 1 : 0;
        }
    }

    private static void StopComputer(GameObject node)
    {
        if (node.GetComponent<Client.Match.AI.AIComponent>() is { } ai)
        {
            ai.Tree.Enabled = false;
            ai.Enabled = false;
        }
        foreach (GameObject child in node.Children)
            StopComputer(child);
    }

    public void Dispose()
    {
        Keys.Source = null;
        mWindow.Dispose();
        try
        {
            Directory.Delete(mFolder, true);
        }
        catch (IOException)
        {
            // A log file still open on a slow file system; the temporary folder goes with the machine's.
        }
    }
}

using System.Reflection;
using Client.App;
using Client.Net;
using LuaScript;
using Platform;
using Platform.Audio;

namespace App.Tests;

/// <summary>
/// The executable's own start-up (<see cref="Startup.Begin"/>) from the default install, headless, with a fake sound
/// device and scripted keys.
/// </summary>
// Starts the game in this process as the executable does, in a flow of its own: its host scene, bundles, settings
// and log are the flow's, so start-ups run side by side.
public sealed class AppStartupTests : IDisposable, IM.ILogAppender
{
    private readonly HeadlessStart.Flow mFlow = HeadlessStart.OpenFlow();
    private readonly List<string> mLines = [];
    private const double FRAME = 1.0 / 60;
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(60);

    private readonly string mDir = Directory.CreateTempSubdirectory("app-startup").FullName;
    private readonly Dictionary<string, string> mEnvironment = [];
    private readonly List<Exception> mFailures = [];
    private readonly ManualClock mClock = new();
    private readonly GameLoop mLoop;
    private readonly PressedKeys mKeys = new();
    private int mDeviceOpens;

    public AppStartupTests()
    {
        HeadlessStart.Install(mDir);
        mEnvironment[Startup.DATA_VARIABLE] = Path.Combine(mDir, "data");
        AudioDevice.Opener = () =>
        {
            mDeviceOpens++;
            return new OpenedDevice(NullAudioBackend.Instance, "the test's device", () => { });
        };
        mLoop = new GameLoop(mClock);
        mFlow.Host(mLoop.Scene);
        mLoop.Scene.CoroutineFailed += (_, e) => mFailures.Add(e);
        Keys.Source = mKeys;
        IM.LogManager.RegisterAppender(this);
    }

    void IM.ILogAppender.Append(IM.LogLevel level, string message, string stackTrace)
    {
        lock (mLines)
            mLines.Add($"{level}: {message}");
    }

    public void Dispose()
    {
        IM.LogManager.UnregisterAppender(this);
        HeadlessStart.CleanUp(mLoop.Scene, mDir);
        mFlow.Dispose();
    }

    [Fact]
    public void StartUpOpensTheSoundDeviceAndTheLogSaysWhich()
    {
        Begin();
        Until(() => Screens().Contains("Lobby"), "the lobby");
        Until(() => AudioDevice.IsOpen, "the sound device");

        Assert.Equal(1, mDeviceOpens);
        Assert.Equal("the test's device", AudioDevice.DeviceName);
        Assert.True(Client.Fx.AudioManager.IsOpened);
        Assert.Contains(LogLines(), l => l.Contains("Audio device opened: the test's device", StringComparison.Ordinal));

        // Start-up to the lobby logs no error; an error from here on is in the run report for the scripted runs' check.
        Assert.Empty(RunReport.List(ReportLogAppender.ERRORS));
        Logs.Effect.Error("buff:{0} effect not played", 7);
        Logs.Audio.Warning("a warning");
        Assert.Equal(["[Error][Effect] buff:7 effect not played"], RunReport.List(ReportLogAppender.ERRORS));
        Assert.Contains("[Warning][Audio] a warning", RunReport.List(ReportLogAppender.WARNINGS));
    }

    [Fact]
    public void EscapePausesTheMatchResumesItAndLeavesItForTheLobbyButNeverQuits()
    {
        bool quit = false;
        mEnvironment[Startup.PLAY_VARIABLE] = "normal";
        Begin(() => quit = true);
        Until(() => Client.Match.MatchManager.HasInstance && Client.Match.MatchManager.Instance.IsGaming, "the match in play");
        Frames(30);
        Assert.True(Turn() > 0, "turns come before the pause");

        Press(Key.Escape);
        Assert.Equal("Pause", Screens()[^1]);
        Assert.True(ApplicationManager.Instance.IsPaused);
        int turn = Turn();
        Frames(30);
        Assert.Equal(turn, Turn());

        // Focus lost and back while paused: still paused.
        ApplicationManager.Instance.OnApplicationFocus(false);
        ApplicationManager.Instance.OnApplicationFocus(true);
        Frames(10);
        Assert.Equal(turn, Turn());

        Press(Key.Escape);
        Assert.Equal("Match", Screens()[^1]);
        Frames(30);
        Assert.True(Turn() > turn, "turns go on after resuming");

        // Focus loss alone pauses an offline match too.
        ApplicationManager.Instance.OnApplicationFocus(false);
        Frames(2);
        turn = Turn();
        Frames(20);
        Assert.Equal(turn, Turn());
        ApplicationManager.Instance.OnApplicationFocus(true);
        Frames(20);
        Assert.True(Turn() > turn, "turns go on with the focus back");

        // Leaving asks once; staying goes back to the three choices, leaving ends on a result that says it is lost.
        Press(Key.Escape);
        LuaBehaviour pause = ScreenScript("PauseScreen.lua");
        pause.CallFunction("OnLeave");
        Assert.True(Child(pause.GameObject, "Panel/Confirm").Active);
        Assert.False(Child(pause.GameObject, "Panel/Resume").Active);
        pause.CallFunction("OnLeaveCancelled");
        Assert.True(Child(pause.GameObject, "Panel/Resume").Active);
        pause.CallFunction("OnLeave");
        pause.CallFunction("OnLeaveConfirmed");
        Until(() => Screens()[^1] == "Result", "the result after leaving");
        Frames(5);
        Assert.False(ApplicationManager.Instance.IsPaused);
        Assert.False(LocalMatch.IsRunning);
        Assert.Contains(LogLines(), l => l.Contains("Match left by the player: lost", StringComparison.Ordinal));
        GameObject result = ScreenScript("Result.lua").GameObject;
        Assert.Equal(Client.UI.LocalizationTables.Get("result_forfeit"), Child(result, "Verdict").GetComponent<Platform.UI.Text>()!.Value);
        Press(Key.Escape);
        Until(() => Screens()[^1] == "Lobby", "the lobby after the result");

        // In the lobby's screens Escape goes back one screen, and on the lobby it does nothing.
        ScreenScript("Lobby.lua").CallFunction("OnSettings");
        Press(Key.Escape);
        Assert.Equal(["Lobby", "Match", "Pause", "Match", "Pause", "Result", "Lobby", "Settings"], Screens());
        Press(Key.Escape);
        Press(Key.Escape);
        Frames(5);
        Assert.False(quit);
        Assert.Empty(mFailures);
    }

    [Fact]
    public void TheLobbyPlaysItsMusicWhichTheMatchReplacesAndWhichComesBackWithTheLobby()
    {
        Begin();
        Until(() => PlayingMusic().SequenceEqual(["bgm_lobby"]), "the lobby's music");
        // On the music channel, which the music setting mutes.
        SettingsManager.MusicEnabled = false;
        Assert.True(Client.Fx.AudioManager.Instance.BGMChannel.Mute);
        SettingsManager.MusicEnabled = true;
        Assert.False(Client.Fx.AudioManager.Instance.BGMChannel.Mute);

        ScreenScript("Lobby.lua").CallFunction("OnPlay");
        Until(() => Client.Match.MatchManager.HasInstance && Client.Match.MatchManager.Instance.IsGaming, "the match in play");
        Until(() => PlayingMusic().Contains("bgm_match"), "the match's music");
        Assert.DoesNotContain("bgm_lobby", PlayingMusic());

        Press(Key.Escape);
        LuaBehaviour pause = ScreenScript("PauseScreen.lua");
        pause.CallFunction("OnLeave");
        pause.CallFunction("OnLeaveConfirmed");
        Until(() => Screens()[^1] == "Result", "the result after leaving");
        Press(Key.Escape);
        Until(() => Screens()[^1] == "Lobby", "the lobby after leaving");
        // Only the lobby's: what the match left playing or loading stops.
        Until(() => PlayingMusic().SequenceEqual(["bgm_lobby"]), "the lobby's music alone again");
        Frames(120);
        Assert.Equal(["bgm_lobby"], PlayingMusic());
        Assert.Empty(mFailures);
    }

    private static List<string?> PlayingMusic() => Client.Fx.AudioManager.HasInstance
        ? [.. Client.Fx.AudioManager.Instance.BGMChannel.mSources.Where(s => s.isPlaying).Select(s => s.clip?.Name)]
        : [];

    [Fact]
    public void SteadyFramesOfPlayAllocateNothing()
    {
        mEnvironment[Startup.PLAY_VARIABLE] = "normal";
        Begin();
        Until(() => Client.Match.MatchManager.HasInstance && Client.Match.MatchManager.Instance.IsGaming, "the match in play");
        // Past the count-down and the first shots, with every list and pool grown.
        Frames(600);
        // The computer stops choosing shots, so play goes on with nothing happening: both players on the court, the
        // clock running, the camera, the replay's recording, the HUD and the draw hooks.
        foreach (GameObject root in mLoop.Scene.Roots)
            StopComputer(root);
        // An input it had already timed goes nowhere.
        Client.Match.AI.IAIMatchDriver? driver = Client.Match.AI.AIMatchDriver.Current;
        Client.Match.AI.AIMatchDriver.Current = null;
        IM.Match match = Client.Match.MatchManager.Instance.Match!;
        // Until the last shot's ball, effects and answers are over: four seconds without a simulation event.
        int calm = 0;
        for (int i = 0; i < 3000 && calm < 240; i++)
        {
            long raised = IM.EventPool.Instance.Lent;
            Frame();
            calm = IM.EventPool.Instance.Lent == raised && match.Balls[0].State == IM.BallState.Possessed ? calm + 1 : 0;
        }
        Assert.Equal(240, calm);

        // The simulation still raises an event now and then (a buff's update once a second); those frames and the
        // two after, where the views answer it, may allocate. Every other frame allocates nothing, the turns the run
        // report hashes the state at included (the frames span two hashes) and the frames where a tip shown at an
        // event goes when its time is up.
        const int FRAMES = 4 * Client.Match.MatchRunReport.HASH_EVERY + 20;
        int sinceEvent = 3;
        (int Turns, int Quiet, List<string> Allocating) measured = QuietFrames();
        // The thread's count of bytes now and then reads a chunk high in one frame; while the clock leaves room the
        // frames are measured once more, where an allocation of the frames themselves shows again.
        if (measured.Allocating.Count > 0 && match.Timer.RemainingTime > FRAMES / 60 + 10)
            measured = QuietFrames();
        Client.Match.AI.AIMatchDriver.Current = driver;

        Assert.Equal(IM.MatchStateType.Playing, match.StateMachine.CurState);
        Assert.InRange(measured.Turns, 2 * Client.Match.MatchRunReport.HASH_EVERY + 1, FRAMES / 2 + 10);
        Assert.True(measured.Quiet >= FRAMES * 4 / 5, $"only {measured.Quiet} frames without an event");
        Assert.Empty(measured.Allocating);
        Assert.Empty(mFailures);

        (int Turns, int Quiet, List<string> Allocating) QuietFrames()
        {
            int turn = Turn(), quiet = 0;
            var allocating = new List<string>();
            for (int i = 0; i < FRAMES; i++)
            {
                long raised = IM.EventPool.Instance.Lent;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sinceEvent = IM.EventPool.Instance.Lent != raised ? 0 : sinceEvent + 1;
                if (sinceEvent <= 2)
                    continue;
                quiet++;
                if (bytes != 0)
                    allocating.Add($"frame {i}: {bytes} B");
            }
            return (Turn() - turn, quiet, allocating);
        }

        static void StopComputer(GameObject node)
        {
            if (node.GetComponent<Client.Match.AI.AIComponent>() is { } ai)
            {
                ai.Tree.Enabled = false;
                ai.Enabled = false;
            }
            foreach (GameObject child in node.Children)
                StopComputer(child);
        }
    }

    private void Begin(Action? quit = null)
    {
        Startup.Begin(mLoop.Scene, Path.Combine(mDir, "install"), name => mEnvironment.GetValueOrDefault(name), quit ?? (() => { }));
    }

    private static int Turn() => Client.Match.MatchManager.Instance.TurnMgr?.CurExecTurnID ?? 0;

    private static List<string> Screens() => [.. RunReport.List("screens")];

    private static GameObject Child(GameObject root, string path) =>
        LuaScript.Screen.Find(root, path) ?? throw new InvalidOperationException("no " + path + " under " + root.Name);

    private List<string> LogLines()
    {
        lock (mLines)
            return [.. mLines];
    }

    private LuaBehaviour ScreenScript(string script)
    {
        foreach (GameObject root in mLoop.Scene.Roots)
            if (Find(root) is { } found)
                return found;
        throw new InvalidOperationException("no screen of " + script);

        LuaBehaviour? Find(GameObject at)
        {
            if (at.GetComponent<LuaBehaviour>() is { } lua && lua.Script?.Name.EndsWith(script, StringComparison.Ordinal) == true && !at.IsDestroyed)
                return lua;
            foreach (GameObject child in at.Children)
                if (Find(child) is { } found)
                    return found;
            return null;
        }
    }

    private void Press(Key key)
    {
        mKeys.Pressed = key;
        Frame();
        mKeys.Pressed = null;
        Frame();
    }

    private void Frame()
    {
        mClock.Now += FRAME;
        mLoop.Step();
        mLoop.Draw();
        Thread.Sleep(1); // bundles are read on the thread pool
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < WAIT, "never reached: " + what);
            Assert.Empty(mFailures);
            Frame();
        }
    }

    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }

    private sealed class PressedKeys : IKeySource
    {
        public Key? Pressed { get; set; }

        public bool IsKeyPressed(Key key) => Pressed == key;
    }
}

using Client.App;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace App.Tests;

/// <summary>
/// The smoke test's scripted match (<c>.ci/match-input.txt</c>) played by the product's own start-up without a window,
/// on the fixed frame clock a scripted window run uses, at three window shapes; the HUD's picture check
/// (<see cref="Client.UI.PictureCheck"/>) projects the players' bones, the balls, the rim and the tags through the
/// camera's drawn pose every frame of live play.
/// </summary>
// Starts the game in this process as the executable does, in a flow of its own (see AppStartupTests).
public sealed class PictureTests : IDisposable
{
    private readonly HeadlessStart.Flow mFlow = HeadlessStart.OpenFlow();
    private static readonly TimeSpan LIMIT = TimeSpan.FromMinutes(4);

    // Past the whistle, the kill goal and the end show.
    private const int MAX_FRAMES = 7000;

    private readonly string mDir = Directory.CreateTempSubdirectory("picture").FullName;
    private readonly List<Exception> mFailures = [];
    private readonly string mInstall;
    private GameLoop? mLoop;

    public PictureTests()
    {
        mInstall = HeadlessStart.Install(mDir);
        AudioDevice.Opener = () => new OpenedDevice(NullAudioBackend.Instance, "none", () => { });
    }

    public void Dispose()
    {
        Screen.HeadlessSize = default;
        Background.Inline = false;
        HeadlessStart.CleanUp((mLoop ?? new GameLoop(new FrameClock(1))).Scene, mDir);
        mFlow.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void EveryFrameOfLivePlayShowsBothPlayersTheBallsTheRimAndTheTags(int width, int height)
    {
        GameLoop loop = Play(width, height, () => RunReport.List(Client.Match.MatchRunReport.MATCH_STATES).Contains("Result"));
        // The check's count is written as its HUD goes.
        loop.Scene.DestroyAll();
        Assert.Empty(mFailures);
        Assert.Contains("Result", RunReport.List(Client.Match.MatchRunReport.MATCH_STATES));
        // Every frame from the count-down to the whistle: about 97 seconds of them.
        int checkedFrames = System.Text.Json.Nodes.JsonNode.Parse(RunReport.ToJson())![Client.UI.PictureCheck.FRAMES]!.GetValue<int>();
        Assert.InRange(checkedFrames, 5000, MAX_FRAMES);
        List<string> lost = [.. RunReport.List(Client.UI.PictureCheck.OUT_OF_PICTURE)];
        Assert.True(lost.Count == 0, $"{lost.Count} frames lost something:\n{string.Join('\n', lost.Take(30))}");
    }

    // The check itself: a picture turned up from the play names the frame and everything it lost (the tags, placed
    // on screen, stay).
    [Fact]
    public void AFrameThatLosesThePlayIsReportedWithWhatLeftThePicture()
    {
        GameLoop loop = Play(1024, 768, () => false, frames: 600);
        Assert.Empty(RunReport.List(Client.UI.PictureCheck.OUT_OF_PICTURE));
        Platform.Camera.CameraBrain camera = Platform.Camera.CameraBrain.Of(loop.Scene)!;
        camera.Held = true;
        camera.Rotation = Platform.Camera.CameraMath.Euler(new System.Numerics.Vector3(-35, 0, 0));
        long frame = loop.Time.FrameCount + 1;
        loop.Step();
        loop.Draw();
        string lost = Assert.Single(RunReport.List(Client.UI.PictureCheck.OUT_OF_PICTURE));
        Assert.StartsWith($"frame {frame} 1024x768: ", lost, StringComparison.Ordinal);
        foreach (string what in (string[])["You below", "Computer below", "rim below"])
            Assert.Contains(what, lost, StringComparison.Ordinal);
    }

    // As the window runs a script with a frame count: one frame per 1/60 s, loads in the frame they start, the
    // engine's generators seeded.
    private GameLoop Play(int width, int height, Func<bool> done, int frames = MAX_FRAMES)
    {
        Screen.HeadlessSize = (width, height);
        var loop = new GameLoop(new FrameClock(RunOptions.FIXED_FRAME_SECONDS));
        mLoop = loop;
        mFlow.Host(loop.Scene);
        loop.Scene.CoroutineFailed += (_, e) => mFailures.Add(e);
        Background.Inline = true;
        GeneralRandom.Shared.InitState(RunOptions.FIXED_RANDOM_SEED);
        GeneralRandom.Seeds.InitState(RunOptions.FIXED_RANDOM_SEED);
        var input = new ScriptedInput(InputScript.Load(Path.Combine(RepositoryRoot(), ".ci", "match-input.txt")),
            new System.Numerics.Vector2(width, height));
        loop.Input.Backend = input;
        Keys.Source = input;
        var environment = new Dictionary<string, string>
        {
            [Startup.DATA_VARIABLE] = Path.Combine(mDir, "data"),
            [Startup.PLAY_VARIABLE] = "normal",
        };
        Startup.Begin(loop.Scene, mInstall, name => environment.GetValueOrDefault(name), () => { });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (loop.Time.FrameCount < frames && !done())
        {
            Assert.True(watch.Elapsed < LIMIT, $"the match did not end within {LIMIT} (frame {loop.Time.FrameCount})");
            input.Advance(loop.Time.FrameCount + 1);
            loop.Step();
            loop.Draw();
            if (mFailures.Count > 0)
                break;
        }
        return loop;
    }

    private static string RepositoryRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        return dir;
    }
}

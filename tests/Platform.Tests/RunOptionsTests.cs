/*
 * Checks how RunOptions.TryParse turns command-line arguments and environment variables into
 * options, or refuses them with a reason. The environment is passed in as a lookup function, so
 * the tests use a fake one and leave the process's own variables alone. Accepted input is compared
 * with an expected options value; refused input must return false and name the problem in the
 * error text. A real temporary folder backs the screenshot paths, since the parser checks that the
 * target folder exists.
 */
namespace Platform.Tests;

public sealed class RunOptionsTests : IDisposable
{
    /// <summary>
    /// Created together with the test instance, so paths inside it pass the folder check and
    /// Dispose can delete it without testing for it.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("runoptions").FullName;

    public void Dispose() => Directory.Delete(mFolder, true);

    /// <summary>
    /// Builds the fake lookup. A variable left out answers null, as an unset one does, and so does
    /// any name not listed here.
    /// </summary>
    private static Func<string, string?> Environment(string? frames = null, string? screenshot = null, string? window = null,
        string? shotFrames = null) =>
        name => name switch
        {
            RunOptions.FRAMES_VARIABLE => frames,
            RunOptions.SCREENSHOT_VARIABLE => screenshot,
            RunOptions.WINDOW_VARIABLE => window,
            RunOptions.SCREENSHOT_FRAMES_VARIABLE => shotFrames,
            _ => null,
        };

    [Fact]
    public void ReadsArgumentsAndEnvironmentArgumentsWinning()
    {
        string shot = Path.Combine(mFolder, "shot.png");
        // The upper-case extension shows that the .png check ignores case.
        string other = Path.Combine(mFolder, "other.PNG");

        Assert.True(RunOptions.TryParse([], Environment(), out RunOptions none, out _));
        Assert.Equal(new RunOptions(), none);

        Assert.True(RunOptions.TryParse(["--frames", "90", "--screenshot", shot], Environment(), out RunOptions cli, out _));
        Assert.Equal(new RunOptions(90, shot), cli);

        Assert.True(RunOptions.TryParse([], Environment("12", other), out RunOptions env, out _));
        Assert.Equal(new RunOptions(12, other), env);

        // The sources are merged setting by setting: the frame count comes from the arguments, and
        // the screenshot they don't mention still comes from the environment.
        Assert.True(RunOptions.TryParse(["--frames", "3"], Environment("12", other), out RunOptions mixed, out _));
        Assert.Equal(new RunOptions(3, other), mixed);

        // Empty variables count as unset.
        Assert.True(RunOptions.TryParse([], Environment("", ""), out RunOptions empty, out _));
        Assert.Equal(new RunOptions(), empty);
    }

    [Fact]
    public void ListedScreenshotFramesNeedAPictureNameAndWholeFrameNumbers()
    {
        string shot = Path.Combine(mFolder, "shot.png");
        // A space after a comma is accepted in this list, whereas --frames refuses " 7".
        Assert.True(RunOptions.TryParse(["--frames", "90", "--screenshot", shot], Environment(shotFrames: "40, 50,60"),
            out RunOptions options, out string error), error);
        Assert.Equal([40, 50, 60], options.ScreenshotFrames);
        // One bad entry refuses the whole list, and frame numbers start at 1.
        foreach (string bad in (string[])["40,x", "0", "-5"])
            Assert.False(RunOptions.TryParse(["--frames", "90", "--screenshot", shot], Environment(shotFrames: bad), out _, out _), bad);
        // Listed frames without a picture name are an error and are not silently ignored.
        Assert.False(RunOptions.TryParse(["--frames", "90"], Environment(shotFrames: "40"), out _, out error));
        Assert.Contains("--screenshot", error);
    }

    [Fact]
    public void ScreenshotPathIsMadeAbsolute()
    {
        // A relative name is resolved against the current directory, which exists and so passes
        // the folder check.
        Assert.True(RunOptions.TryParse(["--frames", "1", "--screenshot", "relative.png"], Environment(),
            out RunOptions options, out _));
        Assert.True(Path.IsPathFullyQualified(options.ScreenshotPath!));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "relative.png"), options.ScreenshotPath);
    }

    /// <summary>
    /// The cases cover a missing value, zero, a negative, a fraction, a leading space and
    /// 99999999999, which is beyond the int maximum of 2,147,483,647. The rest cover a bad
    /// variable, reported under its own name, and screenshots that lack a frame count, the right
    /// extension or an existing folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, null, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, null, "--frames must be a whole number")]
    [InlineData(new[] { "--frames", "-3" }, null, "--frames must be a whole number")]
    [InlineData(new[] { "--frames", "1.5" }, null, "--frames must be a whole number")]
    [InlineData(new[] { "--frames", " 7" }, null, "--frames must be a whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, null, "--frames must be a whole number")]
    [InlineData(new string[0], "ten", "GAME_FRAMES must be a whole number")]
    [InlineData(new[] { "--screenshot", "{dir}/a.png" }, null, "needs a frame count")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "{dir}/a.jpg" }, null, "must name a .png file")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "{dir}/missing/a.png" }, null, "does not exist")]
    [InlineData(new[] { "--frames", "5", "--fullscreen" }, null, "unknown argument '--fullscreen'")]
    public void BadValuesAreRefusedWithAReason(string[] args, string? framesVariable, string expectedError)
    {
        // Attribute arguments must be constants, so the folder, known only at run time, is filled
        // in here.
        string[] resolved = args.Select(arg => arg.Replace("{dir}", mFolder)).ToArray();
        Assert.False(RunOptions.TryParse(resolved, Environment(framesVariable), out _, out string error));
        Assert.Contains(expectedError, error);
    }

    /// <summary>
    /// A negative X is valid, as on a screen left of the main one, and 320 by 180 is still large
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("960,40,960,540", 960, 40, 960, 540)]
    [InlineData("-1280,0,1280,720", -1280, 0, 1280, 720)]
    [InlineData("0,0,320,180", 0, 0, 320, 180)]
    public void TheWindowsPlaceComesFromTheEnvironment(string value, int x, int y, int width, int height)
    {
        Assert.True(RunOptions.TryParse([], Environment(window: value), out RunOptions options, out string error), error);
        Assert.Equal(new WindowPlacement(x, y, width, height), options.Window);
    }

    /// <summary>
    /// In order: too few numbers, too many, a letter, a width one below the accepted 320, a height
    /// under 180, a width that is too large, and a space, which this format doesn't allow.
    /// </summary>
    [Theory]
    [InlineData("960,40,960")]
    [InlineData("960,40,960,540,1")]
    [InlineData("a,40,960,540")]
    [InlineData("0,0,319,540")]
    [InlineData("0,0,960,100")]
    [InlineData("0,0,99999,540")]
    [InlineData("0, 0,960,540")]
    public void ABadWindowPlaceIsRefusedWithAReason(string value)
    {
        Assert.False(RunOptions.TryParse([], Environment(window: value), out _, out string error));
        Assert.Contains("GAME_WINDOW must be X,Y,WIDTH,HEIGHT", error);
        // The refused text is repeated in the message so that the user can recognise it.
        Assert.Contains(value, error);
    }
}

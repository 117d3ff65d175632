using System.Globalization;

namespace Platform;

/// <summary>
/// How long the game runs: until the window closes, or for a number of frames, optionally saving the last one as a
/// PNG. Read from "--frames N" and "--screenshot FILE", else from GAME_FRAMES and GAME_SCREENSHOT.
/// </summary>
public sealed record RunOptions(int? Frames = null, string? ScreenshotPath = null)
{
    public const string FRAMES_VARIABLE = "GAME_FRAMES";
    public const string SCREENSHOT_VARIABLE = "GAME_SCREENSHOT";
    public const string USAGE = "usage: Game [--frames N] [--screenshot FILE.png]  (or GAME_FRAMES, GAME_SCREENSHOT)";

    /// <summary>Parses and checks the options; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out RunOptions options,
        out string error)
    {
        options = new RunOptions();
        string? frames = null, framesSource = null, screenshot = null, screenshotSource = null;

        if (environment(FRAMES_VARIABLE) is { Length: > 0 } framesVariable)
            (frames, framesSource) = (framesVariable, FRAMES_VARIABLE);
        if (environment(SCREENSHOT_VARIABLE) is { Length: > 0 } screenshotVariable)
            (screenshot, screenshotSource) = (screenshotVariable, SCREENSHOT_VARIABLE);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is not ("--frames" or "--screenshot"))
            {
                error = $"unknown argument '{arg}'";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value";
                return false;
            }
            if (arg == "--frames")
                (frames, framesSource) = (args[++i], arg);
            else
                (screenshot, screenshotSource) = (args[++i], arg);
        }

        int? frameCount = null;
        if (frames != null)
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
            {
                error = $"{framesSource} must be a whole number of frames, at least 1, not '{frames}'";
                return false;
            }
            frameCount = count;
        }

        string? screenshotPath = null;
        if (screenshot != null)
        {
            if (frameCount == null)
            {
                error = $"{screenshotSource} needs a frame count (--frames or {FRAMES_VARIABLE})";
                return false;
            }
            if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"{screenshotSource} must name a .png file, not '{screenshot}'";
                return false;
            }
            try
            {
                screenshotPath = Path.GetFullPath(screenshot);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                error = $"{screenshotSource} is not a usable path: '{screenshot}'";
                return false;
            }
            string? directory = Path.GetDirectoryName(screenshotPath);
            if (directory == null || !Directory.Exists(directory))
            {
                error = $"{screenshotSource}: folder '{directory}' does not exist";
                return false;
            }
        }

        options = new RunOptions(frameCount, screenshotPath);
        error = "";
        return true;
    }
}

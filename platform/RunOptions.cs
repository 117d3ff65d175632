using System.Globalization;

namespace Platform;

/// <summary>
/// How long the game runs: until the window closes, or for a number of frames, optionally saving the last one as a
/// PNG. Read from "--frames N" and "--screenshot FILE", else from GAME_FRAMES and GAME_SCREENSHOT. "--input FILE"
/// plays a script of pointer and key events (<see cref="InputScript"/>); "--report FILE" writes the
/// <see cref="RunReport"/> there at exit. "--scene NAME" opens a developer scene instead of the first scene;
/// "--debug" switches the debug overlays and drawings on.
/// </summary>
public sealed record RunOptions(int? Frames = null, string? ScreenshotPath = null, string? InputPath = null,
    string? ReportPath = null)
{
    /// <summary>A developer scene to open instead of the first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Frames, besides the last, saved beside <see cref="ScreenshotPath"/> as "NAME-FRAME.png", from
    /// GAME_SCREENSHOT_FRAMES ("400,410,..."), so one run shows a moment frame by frame.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = Array.Empty<int>();

    public const string SCREENSHOT_FRAMES_VARIABLE = "GAME_SCREENSHOT_FRAMES";

    /// <summary>The debug switch: overlays, debug shapes and keys.</summary>
    public bool Debug { get; init; }

    /// <summary>Where the window opens and its size, from GAME_WINDOW ("X,Y,WIDTH,HEIGHT" in screen pixels), so
    /// two windows on one screen can sit side by side; null: the default size where the desktop puts it.</summary>
    public WindowPlacement? Window { get; init; }

    public const string WINDOW_VARIABLE = "GAME_WINDOW";

    /// <summary>"--help" (or "-h"): print <see cref="OPTIONS_HELP"/> and run nothing.</summary>
    public bool Help { get; init; }

    public const string FRAMES_VARIABLE = "GAME_FRAMES";
    public const string SCREENSHOT_VARIABLE = "GAME_SCREENSHOT";
    public const string USAGE =
        "usage: Game [--frames N] [--screenshot FILE.png] [--input FILE] [--report FILE.json] [--scene NAME] [--debug] [--help]  (or GAME_FRAMES, GAME_SCREENSHOT)";

    /// <summary>What each option does, for "--help".</summary>
    public const string OPTIONS_HELP = """
        Options:
          --frames N             run N frames, then exit (GAME_FRAMES)
          --screenshot FILE.png  save the last frame as a picture; needs --frames (GAME_SCREENSHOT)
          --input FILE           play the pointer and key events of FILE; with --frames the frames run on a fixed
                                 clock of 1/60 s, so a run repeats exactly
          --report FILE.json     write what the run showed and logged to FILE.json at exit
          --scene NAME           open the developer scene NAME instead of the lobby
          --debug                switch the debug overlays, shapes and keys on
          --help, -h             print this and exit
        """;

    /// <summary>A scripted run with a frame count runs on this fixed frame clock.</summary>
    public const double FIXED_FRAME_SECONDS = 1.0 / 60;

    /// <summary>The engine's random seed on the fixed frame clock, so computer players and cameras repeat.</summary>
    public const int FIXED_RANDOM_SEED = 1;

    /// <summary>The events of <see cref="InputPath"/>, read when the options were parsed.</summary>
    public InputScript? Input { get; init; }

    /// <summary>The window runs on <see cref="FIXED_FRAME_SECONDS"/> rather than the wall clock.</summary>
    public bool FixedFrameClock => InputPath != null && Frames != null;

    /// <summary>Parses and checks the options; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, Func<string, string?> environment, out RunOptions options,
        out string error)
    {
        options = new RunOptions();
        string? frames = null, framesSource = null, screenshot = null, screenshotSource = null, input = null, report = null,
            scene = null;
        bool debug = false;

        if (environment(FRAMES_VARIABLE) is { Length: > 0 } framesVariable)
            (frames, framesSource) = (framesVariable, FRAMES_VARIABLE);
        if (environment(SCREENSHOT_VARIABLE) is { Length: > 0 } screenshotVariable)
            (screenshot, screenshotSource) = (screenshotVariable, SCREENSHOT_VARIABLE);

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--debug")
            {
                debug = true;
                continue;
            }
            if (arg is "--help" or "-h")
            {
                // Asked for help, a player gets it whatever else the line holds.
                options = new RunOptions { Help = true };
                error = "";
                return true;
            }
            if (arg is not ("--frames" or "--screenshot" or "--input" or "--report" or "--scene"))
            {
                error = $"unknown argument '{arg}'";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value";
                return false;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--frames":
                    (frames, framesSource) = (value, arg);
                    break;
                case "--screenshot":
                    (screenshot, screenshotSource) = (value, arg);
                    break;
                case "--input":
                    input = value;
                    break;
                case "--scene":
                    scene = value;
                    break;
                default:
                    report = value;
                    break;
            }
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

        string? inputPath = null;
        InputScript? script = null;
        if (input != null)
        {
            if (!TryFullPath(input, out inputPath) || !File.Exists(inputPath))
            {
                error = $"--input: file '{input}' does not exist";
                return false;
            }
            try
            {
                script = InputScript.Load(inputPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error = $"--input: {e.Message}";
                return false;
            }
        }
        string? reportPath = null;
        if (report != null)
        {
            if (!TryFullPath(report, out reportPath) || Path.GetDirectoryName(reportPath) is not { } folder || !Directory.Exists(folder)
                || Directory.Exists(reportPath))
            {
                error = $"--report: '{report}' is not a file in an existing folder";
                return false;
            }
            // Checked now, not at exit after the whole run: the report is written beside, then moved over.
            if (CannotWrite(reportPath + ".tmp") is { } why)
            {
                error = $"--report: '{report}' cannot be written: {why}";
                return false;
            }
        }

        if (scene != null && (scene.Length == 0 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')))
        {
            error = $"--scene must name a scene (letters, digits, '_'), not '{scene}'";
            return false;
        }

        WindowPlacement? window = null;
        if (environment(WINDOW_VARIABLE) is { Length: > 0 } placement)
        {
            window = WindowPlacement.Parse(placement);
            if (window == null)
            {
                error = $"{WINDOW_VARIABLE} must be X,Y,WIDTH,HEIGHT in whole pixels (a size of at least {WindowPlacement.MIN_WIDTH}x{WindowPlacement.MIN_HEIGHT}), not '{placement}'";
                return false;
            }
        }

        List<int> screenshotFrames = [];
        if (environment(SCREENSHOT_FRAMES_VARIABLE) is { Length: > 0 } list)
        {
            foreach (string item in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                {
                    error = $"{SCREENSHOT_FRAMES_VARIABLE} must list frame numbers (\"400,410\"), not '{list}'";
                    return false;
                }
                screenshotFrames.Add(frame);
            }
            if (screenshotPath == null)
            {
                error = $"{SCREENSHOT_FRAMES_VARIABLE} needs --screenshot for the pictures' name and folder";
                return false;
            }
        }

        options = new RunOptions(frameCount, screenshotPath, inputPath, reportPath)
        {
            Input = script, Scene = scene, Debug = debug, Window = window,
            ScreenshotFrames = screenshotFrames.Count == 0 ? Array.Empty<int>() : [.. screenshotFrames],
        };
        error = "";
        return true;
    }

    private static string? CannotWrite(string path)
    {
        try
        {
            using (File.Open(path, FileMode.Create, FileAccess.Write))
            {
            }
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool TryFullPath(string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return false;
        }
    }
}

/// <summary>A window's place on the screen and its size, in pixels.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int MIN_WIDTH = 320;
    public const int MIN_HEIGHT = 180;
    private const int MOST = 16384;

    /// <summary>"X,Y,WIDTH,HEIGHT"; null when it is not that or the size is out of range.</summary>
    public static WindowPlacement? Parse(string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length != 4)
            return null;
        var values = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]))
                return null;
        if (values[2] is < MIN_WIDTH or > MOST || values[3] is < MIN_HEIGHT or > MOST || Math.Abs(values[0]) > MOST || Math.Abs(values[1]) > MOST)
            return null;
        return new WindowPlacement(values[0], values[1], values[2], values[3]);
    }
}

/*
 * Checks the options and the play mode before any window exists, so bad input costs only a console
 * message and exit code 2. The window is then made first, because Startup.Begin needs its scene,
 * and window.Run drives the frames. Exit code 1 reports a caught failure from that stage; 0 covers
 * a finished run or printed help.
 */
using App;
using Platform;

if (!RunOptions.TryParse(args, Environment.GetEnvironmentVariable, out RunOptions options, out string error))
{
    Console.Error.WriteLine($"Game: {error}");
    Console.Error.WriteLine(RunOptions.USAGE);
    return 2;
}
// Comes before the play-mode check, so help prints even when that variable is invalid.
if (options.Help)
{
    Console.WriteLine(Startup.Help());
    return 0;
}
if (Startup.CheckPlayMode(Environment.GetEnvironmentVariable) is { } playError)
{
    Console.Error.WriteLine($"Game: {playError}");
    return 2;
}

try
{
    WindowPlacement? place = options.Window;
    int width = place?.Width ?? 1280, height = place?.Height ?? 720;
    // The thread count follows the opening size: 1920x1080 at 115,200 pixels per thread gives 18,
    // and 1280x720 gives 8.
    using var window = new GameWindow(new WindowSettings(Title: Startup.TITLE, Width: width, Height: height,
        X: place?.X, Y: place?.Y, SoftwareGlThreads: Startup.SoftwareGlThreads(width, height),
        GlCommandThread: Startup.GL_COMMAND_THREAD));
    window.ClearColor = new Color(24, 26, 32, 255);
    window.SetIcon(Path.Combine(AppContext.BaseDirectory, ContentBuilder.Install.RESOURCES_FOLDER, ContentBuilder.Install.ICON_FILE));
    // The client's own start-up: the first scene's initiator loads the bundles and the scripts, which show the lobby.
    Startup.Begin(window.Loop.Scene, AppContext.BaseDirectory, Environment.GetEnvironmentVariable,
        () => window.CloseRequested = true, options.Scene, options.Debug);
    Client.App.Logs.Common.Info(window.MouseButtonsNote);
    window.Run(options);
    if (window.ClosedByPlayer)
        Client.App.Logs.Common.Info("Quit");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"Game: {e.Message}");
    return 1;
}

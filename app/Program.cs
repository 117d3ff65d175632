using App;
using Platform;
using Raylib_cs;

if (!RunOptions.TryParse(args, Environment.GetEnvironmentVariable, out RunOptions options, out string error))
{
    Console.Error.WriteLine($"Game: {error}");
    Console.Error.WriteLine(RunOptions.USAGE);
    return 2;
}

try
{
    using var window = new GameWindow(new WindowSettings());
    window.ClearColor = new Color(24, 26, 32, 255);
    Scene scene = window.Loop.Scene;
    using var match = new OfflineMatch(scene);
    Client.UI.UiAssets.Install(Client.App.GameAssetManager.Instance);
    scene.CreateObject("Hud").AddComponent<FrameCounter>();
    window.Run(options);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"Game: {e.Message}");
    return 1;
}

using App;
using Platform;
using Platform.Render;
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
    // The match's camera pass: the court scene, players, balls and basket, their shadows and afterimages, then
    // the post effects; the UI canvas draws over it.
    GameObject render = scene.CreateObject("MatchRender");
    RenderPass3D pass = render.AddComponent<RenderPass3D>();
    pass.Camera = new Camera3D
    {
        Position = new System.Numerics.Vector3(0, 6.5f, 20.5f),
        Target = new System.Numerics.Vector3(0, 1.5f, 5.5f),
        Up = System.Numerics.Vector3.UnitY,
        FovY = 50,
        Projection = CameraProjection.Perspective,
    };
    render.AddComponent(new PostEffectPass { BloomThreshold = 0.8f, BloomIntensity = 0.6f, FXAAEnabled = true });
    using var match = new OfflineMatch(scene);
    scene.CreateObject("Hud").AddComponent<FrameCounter>();
    window.Run(options);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"Game: {e.Message}");
    return 1;
}

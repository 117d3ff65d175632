using Client.App;
using Platform;
using Raylib_cs;

namespace App;

/// <summary>F1 shows or hides the on-screen log console; it collects messages while hidden.</summary>
public sealed class ConsoleToggle : Component
{
    public const KeyboardKey KEY = KeyboardKey.F1;

    protected override void Update()
    {
        if (Keyboard.WasPressed(KEY) && ErrorDisplay.Instance is { } console)
            console.Shown = !console.Shown;
    }
}

/// <summary>The match scene's 3D pass, drawing through the camera of the court beside it.</summary>
public sealed class CourtRender : Component
{
    protected override void Start()
    {
        CourtView? court = GameObject.Parent?.Children.Select(c => c.GetComponent<CourtView>()).FirstOrDefault(c => c != null);
        var pass = GameObject.AddComponent<Platform.Render.RenderPass3D>();
        if (court != null)
            pass.Camera = court.Camera;
    }
}

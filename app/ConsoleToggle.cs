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
        if (Keys.IsPressed(KEY) && ErrorDisplay.Instance is { } console)
            console.Shown = !console.Shown;
    }
}

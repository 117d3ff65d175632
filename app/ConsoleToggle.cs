using Client.App;
using Platform;

namespace App;

/// <summary>F1 shows or hides the on-screen log console; it collects messages while hidden.</summary>
public sealed class ConsoleToggle : Component
{
    public const Key KEY = Key.F1;

    protected override void Update()
    {
        if (Keys.IsPressed(KEY) && ErrorDisplay.Instance is { } console)
            console.Shown = !console.Shown;
    }
}

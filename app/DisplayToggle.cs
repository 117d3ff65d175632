using Client.App;
using Platform;
using Raylib_cs;

namespace App;

/// <summary>F11 or Alt+Enter switches between the window and fullscreen; the choice is stored.</summary>
public sealed class DisplayToggle : Component
{
    protected override void Update()
    {
        if (Pressed())
            SettingsManager.FullScreen = !SettingsManager.FullScreen;
    }

    /// <summary>The frame's keys ask for the switch.</summary>
    public static bool Pressed() => Keys.IsPressed(KeyboardKey.F11) ||
        (Keys.IsPressed(KeyboardKey.Enter) || Keys.IsPressed(KeyboardKey.KpEnter)) &&
        (Keys.IsDown(KeyboardKey.LeftAlt) || Keys.IsDown(KeyboardKey.RightAlt));
}

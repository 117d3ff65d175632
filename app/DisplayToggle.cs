using Client.App;
using Platform;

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
    public static bool Pressed() => Keys.IsPressed(Key.F11) ||
        (Keys.IsPressed(Key.Enter) || Keys.IsPressed(Key.KpEnter)) &&
        (Keys.IsDown(Key.LeftAlt) || Keys.IsDown(Key.RightAlt));
}

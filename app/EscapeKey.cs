using Client.App;
using Platform;

namespace App;

/// <summary>Escape goes to the scripts (pause a match, back one screen); the window never closes on it.</summary>
public sealed class EscapeKey : Component
{
    protected override void Update()
    {
        if (Keys.IsPressed(Key.Escape) && ApplicationManager.HasInstance)
            ApplicationManager.Instance.OnEscape();
    }
}

using Client.App;
using Platform;

namespace App;

/// <summary>Escape closes the problem banner when one shows (and quits when the game cannot go on); otherwise it goes
/// to the scripts (pause a match, back one screen). The window never closes on it.</summary>
public sealed class EscapeKey : Component
{
    protected override void Update()
    {
        if (!Keys.IsPressed(Key.Escape))
            return;
        if (ProblemNotice.HasInstance && ProblemNotice.Instance.Escape())
            return;
        if (ApplicationManager.HasInstance)
            ApplicationManager.Instance.OnEscape();
    }
}

using IM;
using Platform;

namespace Client.Match.Input;

/// <summary>The developer's switches of the controlled player and its control state.</summary>
public interface IDebugControlRoute
{
    void SwitchControlPlayer();

    void SwitchControlState();
}

public sealed partial class InputReader
{
    public const Key SWITCH_PLAYER_KEY = Key.T;
    public const Key SWITCH_PLAYER_CONFIRM_KEY = Key.Space;
    public const Key SWITCH_STATE_KEY = Key.F1;

    /// <summary>While the debug flag is on: T with Space in one frame (and the switch allowed) hands control to the
    /// next player; F1 switches the control state between the user and the computer.</summary>
    private void DebugKeys()
    {
        if (Debugger.Instance is not { EnableDebugMsg: true } debugger || Route is not IDebugControlRoute route)
            return;
        if (Keys.IsPressed(SWITCH_PLAYER_KEY) && Keys.IsPressed(SWITCH_PLAYER_CONFIRM_KEY) && debugger.EnableSwitchPlayer)
            route.SwitchControlPlayer();
        if (Keys.IsPressed(SWITCH_STATE_KEY))
            route.SwitchControlState();
    }
}

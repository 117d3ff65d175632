namespace Client.Match;

// The input reader's debug keys reach the control assignment through the driver.
public sealed partial class MatchManager : Input.IDebugControlRoute
{
}

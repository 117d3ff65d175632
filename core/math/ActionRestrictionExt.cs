namespace IM;

public static class ActionRestrictionExt
{
    public const ActionRestriction UNMOVABLE =
        ActionRestriction.Disabled | ActionRestriction.Motion | ActionRestriction.DoubleDribble |
        ActionRestriction.WaitCountdown;

    private static readonly Command[] _enabledOnDisabled = [];
    private static readonly Command[] _disabledCheckingBall = [Command.Shoot];
    private static readonly Command[] _disabledDoubleDribble = [Command.Break];

    public static readonly IReadOnlyList<Command> ENABLED_COMMANDS_ONDISABLED = Array.AsReadOnly(_enabledOnDisabled);
    public static readonly IReadOnlyList<Command> DISABLED_COMMANDS_CHECKINGBALL = Array.AsReadOnly(_disabledCheckingBall);
    public static readonly IReadOnlyList<Command> DISABLED_COMMANDS_DOUBLEDRIBBLE = Array.AsReadOnly(_disabledDoubleDribble);

    /// <summary>BoxedOut and CheckingBall alone leave a player movable.</summary>
    public static bool Movable(this ActionRestriction restriction) => (restriction & UNMOVABLE) == 0;

    public static bool Contains(this ActionRestriction restriction, ActionRestriction flag) => (restriction & flag) != 0;

    public static bool IsCommandValid(this ActionRestriction restriction, Command cmd)
    {
        if (restriction.Contains(ActionRestriction.WaitCountdown) && !Listed(_enabledOnDisabled, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.Disabled) && !Listed(_enabledOnDisabled, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.DoubleDribble) && Listed(_disabledDoubleDribble, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.CheckingBall) && Listed(_disabledCheckingBall, cmd))
            return false;
        return true;
    }

    private static bool Listed(Command[] commands, Command cmd) => Array.IndexOf(commands, cmd) >= 0;
}

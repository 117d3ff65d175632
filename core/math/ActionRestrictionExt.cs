/*
 * Decides from a player's restriction flags whether the player can move and whether a command is
 * accepted. Movable tests one fixed mask, while IsCommandValid checks flags in turn against
 * private command lists, which the public read-only lists wrap.
 */
namespace IM;

public static class ActionRestrictionExt
{
    public const ActionRestriction UNMOVABLE =
        ActionRestriction.Disabled | ActionRestriction.Motion | ActionRestriction.DoubleDribble |
        ActionRestriction.WaitCountdown;

    /// <summary>
    /// Being empty, it makes Disabled and WaitCountdown refuse every command; an entry here would
    /// be exempt from both.
    /// </summary>
    private static readonly Command[] ENABLED_ON_DISABLED = [];
    private static readonly Command[] DISABLED_CHECKING_BALL = [Command.Shoot];
    private static readonly Command[] DISABLED_DOUBLE_DRIBBLE = [Command.Break];

    public static readonly IReadOnlyList<Command> ENABLED_COMMANDS_ONDISABLED = Array.AsReadOnly(ENABLED_ON_DISABLED);
    public static readonly IReadOnlyList<Command> DISABLED_COMMANDS_CHECKINGBALL = Array.AsReadOnly(DISABLED_CHECKING_BALL);
    public static readonly IReadOnlyList<Command> DISABLED_COMMANDS_DOUBLEDRIBBLE = Array.AsReadOnly(DISABLED_DOUBLE_DRIBBLE);

    /// <summary>BoxedOut and CheckingBall alone leave a player movable.</summary>
    public static bool Movable(this ActionRestriction restriction) => (restriction & UNMOVABLE) == 0;

    /// <summary>
    /// One shared bit is enough, so a combined flag matches on any of its parts and a zero flag
    /// never does.
    /// </summary>
    public static bool Contains(this ActionRestriction restriction, ActionRestriction flag) => (restriction & flag) != 0;

    /// <summary>
    /// With DoubleDribble alone, Break is refused and Shoot passes, although Movable is false.
    /// Motion is not consulted here.
    /// </summary>
    public static bool IsCommandValid(this ActionRestriction restriction, Command cmd)
    {
        if (restriction.Contains(ActionRestriction.WaitCountdown) && !Listed(ENABLED_ON_DISABLED, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.Disabled) && !Listed(ENABLED_ON_DISABLED, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.DoubleDribble) && Listed(DISABLED_DOUBLE_DRIBBLE, cmd))
            return false;
        if (restriction.Contains(ActionRestriction.CheckingBall) && Listed(DISABLED_CHECKING_BALL, cmd))
            return false;
        return true;
    }

    private static bool Listed(Command[] commands, Command cmd) => Array.IndexOf(commands, cmd) >= 0;
}

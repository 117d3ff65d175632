namespace IM;

public static class CommandEx
{
    private static readonly Command[] CONTINUOUS = [];
    private static readonly Command[] MANDATORY = [Command.Block];

    public static IReadOnlyList<Command> ContinuousCommands { get; } = Array.AsReadOnly(CONTINUOUS);

    public static IReadOnlyList<Command> MandatoryCommands { get; } = Array.AsReadOnly(MANDATORY);

    public static bool IsContinuous(this Command cmd) => Array.IndexOf(CONTINUOUS, cmd) >= 0;

    public static bool IsMandatory(this Command cmd) => Array.IndexOf(MANDATORY, cmd) >= 0;

    /// <summary>The goal-show choices Show1, Show2, Show3 and Random.</summary>
    public static bool IsShow(this Command cmd) => cmd >= Command.Show1 && cmd <= Command.Random;

    public static bool IsSwapOppo(this Command cmd) => cmd >= Command.SwapOppoReq1 && cmd <= Command.SwapOppoConfirm;

    /// <summary>
    /// The direction of a direction command (Forward, Right, Back, Left map to the directions of
    /// the same names, 4 × cmd − 399); None for every other command.
    /// </summary>
    public static IM.Dir Dir(this Command cmd) =>
        cmd >= Command.Forward && cmd <= Command.Left ? (IM.Dir)(4 * (int)cmd - 399) : IM.Dir.None;
}

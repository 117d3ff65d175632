namespace IM.Config;

/// <summary>
/// Per command, the conditions under which a player may cast it, and separately those under which the
/// client shows its control as active. Read from a line file:
/// <code>
/// Shoot
/// {
///     WithBall=1      // one condition per line
/// }
/// ViewCondition       // the blocks from here on are the view's
/// </code>
/// </summary>
public sealed class CommandConditionConfig : ConfigBase
{
    public const string FILE_NAME = "CommandCondition";
    private const string VIEW_SWITCH = "ViewCondition";

    private readonly List<Condition>?[] mConditions = new List<Condition>?[(int)Command.Count];
    private readonly List<Condition>?[] mViewConditions = new List<Condition>?[(int)Command.Count];

    public CommandConditionConfig()
    {
        RegisterFile(FILE_NAME, ParseConfigure);
    }

    /// <summary>The simulation's list for the command; null when the file gives none, which refuses the command.</summary>
    public IReadOnlyList<Condition>? GetConditions(Command cmd) => Slot(mConditions, cmd);

    public IReadOnlyList<Condition>? GetViewConditions(Command cmd) => Slot(mViewConditions, cmd);

    private static List<Condition>? Slot(List<Condition>?[] slots, Command cmd) =>
        (uint)cmd < (uint)slots.Length ? slots[(int)cmd] : null;

    /// <summary>Blocks stored before a failing line stay.</summary>
    public void ParseConfigure(string text)
    {
        List<Condition>?[] target = mConditions;
        Command command = Command.None;
        List<Condition>? open = null;

        using var reader = new StringReader(text);
        int lineNo = 0;
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNo++;
            int comment = raw.IndexOf("//", StringComparison.Ordinal);
            string line = (comment >= 0 ? raw.Substring(0, comment) : raw).Trim();
            if (line.Length == 0) continue;

            try
            {
                if (line == VIEW_SWITCH)
                {
                    target = mViewConditions;
                }
                else if (IsWord(line))
                {
                    command = ParseCommand(line);
                }
                else if (line == "{")
                {
                    open = new List<Condition>();
                }
                else if (line == "}")
                {
                    target[(int)command] = open;
                    open = null;
                    command = Command.None;
                }
                else
                {
                    if (open == null) throw new FormatException("Condition outside a block:" + line);
                    open.Add(Condition.Parse(line));
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or TimeoutException)
            {
                throw new ConfigReadException(string.Format("{0} line {1}: {2}", FILE_NAME, lineNo, e.Message), e);
            }
        }
    }

    private static bool IsWord(string line)
    {
        foreach (char c in line)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static Command ParseCommand(string word)
    {
        var command = TextTable.ParseEnum<Command>(word);
        if (command < Command.None || command >= Command.Count)
            throw new FormatException(string.Format("Command out of range:{0}", word));
        return command;
    }
}

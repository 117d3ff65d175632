using System.Globalization;
using System.Xml;
using IM;
using IM.Config;

namespace Client.Match.Input;

/// <summary>
/// The "CommandSet" table: for every job, the <see cref="InputReader.MAX_COMMAND_NUM"/> command sets its command
/// widgets offer. A set the file leaves out is null.
/// </summary>
public sealed class CommandSetConfig : ConfigBase
{
    public const string FILE_NAME = "CommandSet";

    private readonly Dictionary<int, List<Command[]?>> mConfigs = [];

    public CommandSetConfig() => RegisterFile(FILE_NAME, ReadConfig);

    /// <summary>The job's sets; a job the table lacks throws <see cref="KeyNotFoundException"/>.</summary>
    public List<Command[]?> GetCommandSet(int jobID) => mConfigs[jobID];

    public void ReadConfig(string text)
    {
        // Filled only once the whole file has read, so a failing file leaves the table empty rather than half read.
        mConfigs.Clear();
        XmlElement root = ConfigXml.RequireRootOf(ConfigXml.LoadRoot(text, FILE_NAME), FILE_NAME, "Job");
        var parsed = new Dictionary<int, List<Command[]?>>();
        foreach (XmlElement job in ConfigXml.Elements(root, FILE_NAME))
        {
            if (job.Name != "Job") continue;
            var sets = new List<Command[]?>(new Command[]?[InputReader.MAX_COMMAND_NUM]);
            parsed[Decimal(job, "id")] = sets;
            foreach (XmlElement set in ConfigXml.Elements(job, FILE_NAME))
            {
                if (set.Name != "Set") continue;
                int index = Decimal(set, "index");
                if (index < 0 || index >= InputReader.MAX_COMMAND_NUM)
                    throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: Set index {1} is out of 0..{2}", FILE_NAME, index, InputReader.MAX_COMMAND_NUM - 1));
                XmlElement[] commands = [.. ConfigXml.Elements(set, FILE_NAME).Where(e => e.Name == "Command")];
                var array = new Command[commands.Length];
                for (int i = 0; i < commands.Length; i++)
                    array[i] = ParseCommand(commands[i].InnerText.Trim());
                sets[index] = array;
            }
        }
        foreach (KeyValuePair<int, List<Command[]?>> pair in parsed) mConfigs[pair.Key] = pair.Value;
    }

    /// <summary>An exact-case command name or a defined command number; anything else is None.</summary>
    public static Command ParseCommand(string text)
    {
        if (text.Length == 0 || text.Contains(',')) return Command.None;
        if (Enum.TryParse(text, ignoreCase: false, out Command cmd) && Enum.IsDefined(cmd)) return cmd;
        return Command.None;
    }

    private static int Decimal(XmlElement element, string attr)
    {
        string value = element.GetAttributeNode(attr)?.Value
            ?? throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: {1} has no {2}", FILE_NAME, element.Name, attr));
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int result))
            throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: {1} {2} \"{3}\" is not a decimal", FILE_NAME, element.Name, attr, value));
        return result;
    }
}

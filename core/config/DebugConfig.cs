using System.Globalization;
using System.Xml;

namespace IM.Config;

/// <summary>The debugging set-up: switches and probability overrides of <see cref="Debugger.Instance"/>.</summary>
public sealed class DebugConfig : ConfigBase
{
    public const string FILE_NAME = "Debug";

    public DebugConfig()
    {
        RegisterFile(FILE_NAME, ReadDebug);
    }

    private void ReadDebug(string text)
    {
        Debugger debugger = Debugger.Instance ?? throw new InvalidOperationException("Debugger.Instance is not set.");
        XmlElement root = ConfigXml.LoadRoot(text, FILE_NAME, FILE_NAME);
        // Text among the switches fails the file; unknown switch elements are another build's and pass.
        _ = ConfigXml.Elements(root, FILE_NAME).Count();
        if (root["SwitchPlayer"] is { } switchPlayer) debugger.EnableSwitchPlayer = ReadBool(switchPlayer, "enabled");
        if (root["ForceReplay"] is { } forceReplay) debugger.EnableForceReplay = ReadBool(forceReplay, "enabled");
        if (root["DebugMsg"] is { } debugMsg) debugger.EnableDebugMsg = ReadBool(debugMsg, "enabled");
        if (root["AI"] is { } ai) debugger.EnableAI = ReadBool(ai, "enabled");
        if (root["Probability"] is { } probability) ReadProbability(debugger, probability);
    }

#if DEBUG
    private static void ReadProbability(Debugger debugger, XmlElement probability)
    {
        foreach (XmlElement element in ConfigXml.Elements(probability, FILE_NAME))
        {
            if (!TextTable.TryParseEnumName(element.Name, out PlayerStateType state))
                throw Fail("{0} is not a PlayerStateType member", element.Name);
            var prob = new Debugger.Prob(ReadBool(element, "enabled"), ReadNumber(element, "home"), ReadNumber(element, "away"));
            if (!debugger.Probs.TryAdd(state, prob))
                throw Fail("probability of {0} repeated", state);
        }
    }
#else
    // Overrides change match results; release builds never take them.
    private void ReadProbability(Debugger debugger, XmlElement probability)
    {
        mLogger.Warning("Probability overrides of {0} ignored: release build.", FILE_NAME);
    }
#endif

    /// <summary>A debug player from a player element; attribute names are members of <see cref="IM.Attr"/>.</summary>
    public Debugger.Member ParsePlayer(XmlNode playerNode) => ParsePlayer<IM.Attr>(playerNode);

    /// <summary>A debug player from a player element; attribute names are members of <typeparamref name="TAttr"/>.</summary>
    public Debugger.Member ParsePlayer<TAttr>(XmlNode playerNode) where TAttr : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(playerNode);
        var member = new Debugger.Member
        {
            Id = ReadUInt(playerNode, "id", 0),
            Stage = ReadUInt(playerNode, "stage", 0),
            JobID = ReadUInt(playerNode, "job_id", 0),
            SkinID = ReadUInt(playerNode, "skin_id", 0),
            NpcId = ReadInt(playerNode, "npc_id"),
            VoiceTypeID = ReadUInt(playerNode, "voice_type_id", 1),
            Name = Attr(playerNode, "name") ?? string.Empty,
            LowRes = Attr(playerNode, "low_res") ?? string.Empty,
            HeadFrameID = 1,
            HeadIconUrl = string.Empty,
        };
        foreach (string item in (Attr(playerNode, "skills") ?? string.Empty).Split(','))
            if (uint.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out uint skill)) member.Skills.Add(skill);
        foreach (XmlElement attributes in ConfigXml.Elements(playerNode))
        {
            if (attributes.Name != "Attributes") continue;
            foreach (XmlAttribute attr in attributes.Attributes)
            {
                if (!TextTable.TryParseEnumName(attr.Name, out TAttr id))
                    throw Fail("{0} is not an attribute", attr.Name);
                member.Attributes[Convert.ToUInt32(id, CultureInfo.InvariantCulture)] = ParseUInt(attr.Value, attr.Name);
            }
        }
        return member;
    }

    private static string? Attr(XmlNode node, string name) => node.Attributes?[name]?.Value;

    private static bool ReadBool(XmlNode node, string name)
    {
        string? text = Attr(node, name) ?? throw Fail("{0} lacks the attribute {1}", node.Name, name);
        return bool.TryParse(text, out bool value) ? value : throw Fail("{0}: \"{1}\" is not a boolean", node.Name, text);
    }

    private static Number ReadNumber(XmlNode node, string name)
    {
        string? text = Attr(node, name) ?? throw Fail("{0} lacks the attribute {1}", node.Name, name);
        return Number.TryParse(text, out Number value) ? value : throw Fail("{0}: \"{1}\" is not a number", node.Name, text);
    }

    private static uint ReadUInt(XmlNode node, string name, uint absent)
    {
        string? text = Attr(node, name);
        return text == null ? absent : ParseUInt(text, name);
    }

    private static int ReadInt(XmlNode node, string name)
    {
        string? text = Attr(node, name);
        if (text == null) return 0;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw Fail("{0}: \"{1}\" is not an integer", name, text);
    }

    private static uint ParseUInt(string text, string name) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value)
            ? value
            : throw Fail("{0}: \"{1}\" is not an unsigned integer", name, text);

    private static ConfigReadException Fail(string format, params object[] args) =>
        ConfigReadException.ForFile(FILE_NAME, FILE_NAME + ": " + string.Format(CultureInfo.InvariantCulture, format, args));
}

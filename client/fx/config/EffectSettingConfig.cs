using System.Xml;
using IM.Config;
using Platform;

namespace Client.Fx;

/// <summary>Ball-collision thresholds of the ball effects and the net-blend range of the ball view.</summary>
public sealed record EffectSettings
{
    /// <summary>Least bounce speed that shows a ground-hit effect.</summary>
    public float MinBounceVec { get; init; }
    public float MinCollRimVec { get; init; }
    public float MinCollRimScale { get; init; }
    public float MaxCollRimVec { get; init; }
    public float MaxCollRimScale { get; init; }
    public float MinCollBoardVec { get; init; }
    public float MinCollBoardScale { get; init; }
    public float MaxCollBoardVec { get; init; }
    public float MaxCollBoardScale { get; init; }

    /// <summary>Net-blend speed range and net height of the ball view.</summary>
    public float MinVec { get; init; }
    public float MaxVec { get; init; }
    public float NetHeight { get; init; }
}

/// <summary>
/// The effect settings file "EffectSetting". The values are process-wide (a flow with statics of its own, a test's
/// host, has its own); reading the file replaces all of them at once, and a file that fails leaves the earlier values
/// in place.
/// </summary>
public sealed class EffectSettingConfig : ConfigBase
{
    public const string FILE_NAME = "EffectSetting";

    private static readonly FlowStatic<EffectSettings> CURRENT = new(new());

    public EffectSettingConfig() => RegisterFile(FILE_NAME, ReadConfig);

    /// <summary>The settings last read.</summary>
    public static EffectSettings Current => CURRENT.Value;

    public static float MinBounceVec => CURRENT.Value.MinBounceVec;
    public static float MinCollRimVec => CURRENT.Value.MinCollRimVec;
    public static float MinCollRimScale => CURRENT.Value.MinCollRimScale;
    public static float MaxCollRimVec => CURRENT.Value.MaxCollRimVec;
    public static float MaxCollRimScale => CURRENT.Value.MaxCollRimScale;
    public static float MinCollBoardVec => CURRENT.Value.MinCollBoardVec;
    public static float MinCollBoardScale => CURRENT.Value.MinCollBoardScale;
    public static float MaxCollBoardVec => CURRENT.Value.MaxCollBoardVec;
    public static float MaxCollBoardScale => CURRENT.Value.MaxCollBoardScale;
    public static float MinVec => CURRENT.Value.MinVec;
    public static float MaxVec => CURRENT.Value.MaxVec;
    public static float NetHeight => CURRENT.Value.NetHeight;

    public void ReadConfig(string text) => CURRENT.Value = Parse(text);

    /// <summary>
    /// The settings of a file's text. The settings element is the document element, whatever its name; a
    /// declaration or comment before it is skipped.
    /// </summary>
    public static EffectSettings Parse(string text)
    {
        XmlElement settings = ConfigXml.LoadRoot(text, FILE_NAME);
        XmlElement rim = Child(settings, "CollRim");
        XmlElement board = Child(settings, "CollBoard");
        XmlElement blend = Child(settings, "OpenBlend");
        return new EffectSettings
        {
            MinBounceVec = Value(Child(settings, "MinBounceVec").InnerText, "MinBounceVec"),
            MinCollRimVec = Attr(rim, "minVec"),
            MinCollRimScale = Attr(rim, "minScale"),
            MaxCollRimVec = Attr(rim, "maxVec"),
            MaxCollRimScale = Attr(rim, "maxScale"),
            MinCollBoardVec = Attr(board, "minVec"),
            MinCollBoardScale = Attr(board, "minScale"),
            MaxCollBoardVec = Attr(board, "maxVec"),
            MaxCollBoardScale = Attr(board, "maxScale"),
            MinVec = Attr(blend, "Min"),
            MaxVec = Attr(blend, "Max"),
            NetHeight = Attr(blend, "NetHeight"),
        };
    }

    private static XmlElement Child(XmlElement settings, string name) =>
        settings[name] ?? throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: no {1}", FILE_NAME, name));

    private static float Attr(XmlElement element, string name) =>
        Value(element.GetAttributeNode(name)?.Value
            ?? throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: {1} has no {2}", FILE_NAME, element.Name, name)),
            element.Name + "." + name);

    private static float Value(string text, string what)
    {
        try
        {
            return EffectAttr.ParseFloat(text.Trim());
        }
        catch (FormatException e)
        {
            throw ConfigReadException.ForFile(FILE_NAME, string.Format("{0}: {1}: {2}", FILE_NAME, what, e.Message));
        }
    }
}

using System.Xml;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// The effect settings file "EffectSetting": ball-collision thresholds of the ball effects and the net-blend
/// range of the ball view. The values are process-wide; reading the file replaces all of them at once.
/// </summary>
public sealed class EffectSettingConfig : ConfigBase
{
    public const string FILE_NAME = "EffectSetting";

    public EffectSettingConfig() => RegisterFile(FILE_NAME, ReadConfig);

    /// <summary>Least bounce speed that shows a ground-hit effect.</summary>
    public static float MinBounceVec { get; private set; }
    public static float MinCollRimVec { get; private set; }
    public static float MinCollRimScale { get; private set; }
    public static float MaxCollRimVec { get; private set; }
    public static float MaxCollRimScale { get; private set; }
    public static float MinCollBoardVec { get; private set; }
    public static float MinCollBoardScale { get; private set; }
    public static float MaxCollBoardVec { get; private set; }
    public static float MaxCollBoardScale { get; private set; }

    /// <summary>Net-blend speed range and net height of the ball view.</summary>
    public static float MinVec { get; private set; }
    public static float MaxVec { get; private set; }
    public static float NetHeight { get; private set; }

    public void ReadConfig(string text)
    {
        // The settings element is the document element, whatever its name; a declaration or comment before it is skipped.
        XmlElement settings = ConfigXml.LoadRoot(text, FILE_NAME);
        float minBounce = Value(Child(settings, "MinBounceVec").InnerText, "MinBounceVec");
        XmlElement rim = Child(settings, "CollRim");
        XmlElement board = Child(settings, "CollBoard");
        XmlElement blend = Child(settings, "OpenBlend");
        float[] values =
        [
            Attr(rim, "minVec"), Attr(rim, "minScale"), Attr(rim, "maxVec"), Attr(rim, "maxScale"),
            Attr(board, "minVec"), Attr(board, "minScale"), Attr(board, "maxVec"), Attr(board, "maxScale"),
            Attr(blend, "Min"), Attr(blend, "Max"), Attr(blend, "NetHeight"),
        ];
        MinBounceVec = minBounce;
        (MinCollRimVec, MinCollRimScale, MaxCollRimVec, MaxCollRimScale) = (values[0], values[1], values[2], values[3]);
        (MinCollBoardVec, MinCollBoardScale, MaxCollBoardVec, MaxCollBoardScale) = (values[4], values[5], values[6], values[7]);
        (MinVec, MaxVec, NetHeight) = (values[8], values[9], values[10]);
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

using System.Xml;
using Client.App;
using IM;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// Reads the three item lists of an effect node: "EventList" (non-visual items), "EffectList" (visual items)
/// and "SoundList" (sounds), in that order. A bad item is logged and skipped; a missing list is logged and
/// ends the node's reading, keeping the items read before it.
/// </summary>
public static class EffectConfigParser
{
    public const string LOAD_ERROR = "加载配置出错：";
    public const string ITEM_ERROR = "Error:{0}\n{1}\n{2}";

    public static void ParseConfig(XmlElement node, Action<EffectData> effectList, Action<AudioData> audioList, Action<BaseData> eventList)
    {
        ArgumentNullException.ThrowIfNull(node);
        try
        {
            ParseConfig(node, EffectXmlStr.EVENT_LIST, eventList);
            ParseConfig(node, EffectXmlStr.EFFECT_LIST, effectList);
            ParseConfig(node, EffectXmlStr.SOUND_LIST, audioList);
        }
        catch (FormatException e)
        {
            EngineLog.LogError(LOAD_ERROR + e.Message);
        }
    }

    /// <summary>All three lists of the node into one list, in the order of the lists.</summary>
    public static void ParseConfig(XmlElement node, ICollection<BaseData> all) => ParseConfig(node, all.Add, all.Add, all.Add);

    /// <summary>Reads the named list element of the node; a missing list throws.</summary>
    public static void ParseConfig<T>(XmlElement node, string listName, Action<T> add) where T : BaseData, new()
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(add);
        XmlElement list = node[listName]
            ?? throw new FormatException(string.Format("{0} has no {1}", Describe(node), listName));
        foreach (XmlElement item in ConfigXml.Elements(list))
        {
            if (item.Name != EffectXmlStr.ITEM) continue;
            T record;
            try
            {
                SourceType kind = EffectAttr.Kind(EffectAttr.Optional(item, EffectXmlStr.SOURCE_TYPE));
                record = new T();
                record.Parse(item, kind);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                LogManager.Common.Error(ITEM_ERROR, e.Message, node.OuterXml, item.OuterXml);
                continue;
            }
            add(record);
        }
    }

    private static string Describe(XmlElement node)
    {
        string? key = node.GetAttributeNode(EffectXmlStr.EVENT_ENUM)?.Value
            ?? node.GetAttributeNode(EffectXmlStr.ID)?.Value
            ?? node.GetAttributeNode(EffectXmlStr.ACTION_NAME)?.Value;
        return key == null ? node.Name : string.Format("{0} {1}", node.Name, key);
    }

    /// <summary>The named element: the document element itself, or one of its children.</summary>
    internal static XmlElement FindRoot(XmlElement documentElement, string name, string fileName)
    {
        if (documentElement.Name == name) return documentElement;
        return documentElement[name]
            ?? throw ConfigReadException.ForFile(fileName, string.Format("{0}: no element {1}", fileName, name));
    }

    internal static string Attribute(XmlElement element, string name, string fileName) =>
        element.GetAttributeNode(name)?.Value
        ?? throw ConfigReadException.ForFile(fileName, string.Format("{0}: an {1} has no {2}", fileName, element.Name, name));
}

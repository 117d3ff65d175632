using System.Xml;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// The event-effect table: every file of "EvtEffect" holds, under "root", one section per event type
/// ("root_BallEvtEffect", "root_MoveEvtEffect"), each mapping an event name to its items. The foot-step section
/// has the single event "NoneEvent". Each type is defined once, so the directory holds one file.
/// </summary>
public sealed class EvtEffectConfig : ConfigBase, INamesAssets
{
    public const string DIRECTORY = "EvtEffect";

    private static readonly EvtEffectType[] TYPES = [EvtEffectType.BallEvtEffect, EvtEffectType.MoveEvtEffect];

    private readonly Dictionary<EvtEffectType, OrderedDictionary<string, IReadOnlyList<BaseData>>> mConfigs = [];

    public EvtEffectConfig() => RegisterTextsDir(DIRECTORY, LoadBallEvtEffect, REQUIRED_FILE);

    /// <summary>The file every install holds; without it no match event shows an effect.</summary>
    public const string REQUIRED_FILE = "EvtEffect";

    /// <summary>The section's items by event name, or null when no file defined it.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<BaseData>>? GetConfigData(EvtEffectType type) =>
        mConfigs.TryGetValue(type, out var map) ? map : null;

    public IEnumerable<NamedAsset> NamedAssets => mConfigs.SelectMany(section => section.Value.SelectMany(evt =>
        EffectAssets.Named(evt.Value, "table " + DIRECTORY + " " + section.Key + " event " + evt.Key)));

    public void LoadBallEvtEffect(string fileName, string text)
    {
        XmlElement root = ConfigXml.LoadRoot(text, fileName);
        if (root.Name != EffectXmlStr.ROOT)
            throw ConfigReadException.ForFile(fileName, string.Format("{0}: the root element is {1}, not {2}", fileName, root.Name, EffectXmlStr.ROOT));

        // Every section is read before any is stored, so a bad file leaves the table as it was.
        var sections = new List<(EvtEffectType, OrderedDictionary<string, IReadOnlyList<BaseData>>)>();
        foreach (EvtEffectType type in TYPES)
        {
            if (mConfigs.ContainsKey(type))
                throw ConfigReadException.ForFile(fileName, string.Format("{0}: {1} is defined by an earlier file", fileName, type));
            string sectionName = EffectXmlStr.SECTION_PREFIX + type;
            XmlElement section = root[sectionName]
                ?? throw ConfigReadException.ForFile(fileName, string.Format("{0}: no section {1}", fileName, sectionName));
            sections.Add((type, ReadSection(section, type, fileName)));
        }
        foreach (var (type, map) in sections) mConfigs.Add(type, map);
    }

    private static OrderedDictionary<string, IReadOnlyList<BaseData>> ReadSection(XmlElement section, EvtEffectType type, string fileName)
    {
        var map = new OrderedDictionary<string, IReadOnlyList<BaseData>>(StringComparer.Ordinal);
        foreach (XmlElement node in ConfigXml.Elements(section))
        {
            if (node.Name != EffectXmlStr.EFFECT_NODE) continue;
            string name = EffectConfigParser.Attribute(node, EffectXmlStr.EVENT_ENUM, fileName);
            if (type == EvtEffectType.MoveEvtEffect && name != EffectXmlStr.NONE_EVENT) continue;
            var items = new List<BaseData>();
            EffectConfigParser.ParseConfig(node, items);
            if (!map.TryAdd(name, items))
                throw ConfigReadException.ForFile(fileName, string.Format("{0}: event {1} is given twice in {2}", fileName, name, section.Name));
        }
        return map;
    }
}

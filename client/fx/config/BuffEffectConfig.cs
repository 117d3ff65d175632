using System.Globalization;
using System.Xml;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// The buff-effect table: every file of "BuffEffect" holds "root_BuffEffect" with one effect node per buff
/// effect id; the ids of all files share one map.
/// </summary>
public sealed class BuffEffectConfig : ConfigBase, INamesAssets
{
    public const string DIRECTORY = "BuffEffect";

    private readonly Dictionary<int, BuffEffectData> mEffects = [];

    public BuffEffectConfig() => RegisterTextsDir(DIRECTORY, LoadBuffEffect, REQUIRED_FILE);

    /// <summary>The file every install holds; without it no buff shows an effect.</summary>
    public const string REQUIRED_FILE = "BuffEffect";

    public int Count => mEffects.Count;

    public BuffEffectData? GetEffects(int id) => mEffects.TryGetValue(id, out BuffEffectData? data) ? data : null;

    public IEnumerable<NamedAsset> NamedAssets => mEffects.Values.SelectMany(data =>
        EffectAssets.Named(data.BuffEffects.Concat<BaseData>(data.BuffAudios), string.Format(CultureInfo.InvariantCulture,
            "table {0} effect {1}", DIRECTORY, data.ID)));

    public void LoadBuffEffect(string fileName, string text)
    {
        XmlElement root = EffectConfigParser.FindRoot(ConfigXml.LoadRoot(text, fileName), EffectXmlStr.BUFF_ROOT, fileName);
        foreach (XmlElement node in ConfigXml.Elements(root, fileName))
        {
            if (node.Name != EffectXmlStr.EFFECT_NODE) continue;
            string idText = EffectConfigParser.Attribute(node, EffectXmlStr.ID, fileName);
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw ConfigReadException.ForFile(fileName, string.Format("{0}: buff effect id \"{1}\" is not an integer", fileName, idText));
            var data = new BuffEffectData { ID = id };
            EffectConfigParser.ParseConfig(node, data.BuffEffects.Add, data.BuffAudios.Add, data.BuffEvents.Add);
            if (!mEffects.TryAdd(id, data))
                throw ConfigReadException.ForFile(fileName, string.Format("{0}: buff effect {1} is given twice", fileName, id));
        }
    }
}

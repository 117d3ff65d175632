using System.Xml;
using Client.App;
using IM;
using IM.Config;

namespace Client.Fx;

/// <summary>
/// The motion-effect table: every file of "RoleEffect" describes one motion, keyed by the name hash of its
/// clip ("actionName"), with the effects of the motion and those of the basket at the motion's shot result.
/// </summary>
public sealed class PlayerEffectDataConfig : ConfigBase, INamesAssets
{
    public const string DIRECTORY = "RoleEffect";

    private readonly Dictionary<int, PlayerEffectsData> mEffects = [];

    // The file and motion of each entry, for the content check's refusal.
    private readonly Dictionary<int, string> mRows = [];

    // An empty directory is an install that lost its files: no motion would show an effect.
    public PlayerEffectDataConfig() => RegisterTextsDir(DIRECTORY, LoadRoleEffect, "");

    public int Count => mEffects.Count;

    /// <summary>The motions that have effects, in ascending hash order.</summary>
    public IEnumerable<int> MotionHashes => mEffects.Keys.Order();

    public PlayerEffectsData? GetEffects(int nameHash) => mEffects.TryGetValue(nameHash, out PlayerEffectsData? data) ? data : null;

    public IEnumerable<NamedAsset> NamedAssets => MotionHashes.SelectMany(hash =>
    {
        PlayerEffectsData data = mEffects[hash];
        IEnumerable<BaseData> items = data.RoleEffects.Concat(data.RoleAudios.Values.SelectMany(g => g))
            .Concat(data.BasketEffects).Concat(data.BasketAudios.Values.SelectMany(g => g));
        return EffectAssets.Named(items, mRows[hash]);
    });

    public void LoadRoleEffect(string fileName, string text)
    {
        XmlElement root = EffectConfigParser.FindRoot(ConfigXml.LoadRoot(text, fileName), EffectXmlStr.ROLE_ROOT, fileName);
        XmlElement role = root[EffectXmlStr.ROLE_EFFECT_DATA]
            ?? throw ConfigReadException.ForFile(fileName, string.Format("{0}: no {1}", fileName, EffectXmlStr.ROLE_EFFECT_DATA));
        string action = EffectConfigParser.Attribute(role, EffectXmlStr.ACTION_NAME, fileName);
        int hash;
        try
        {
            hash = HashMapper.GetHash(action);
        }
        catch (KeyNotFoundException e)
        {
            throw ConfigReadException.ForFile(fileName, e);
        }
        var data = new PlayerEffectsData();
        ParseEffect(data, role, root[EffectXmlStr.BASKET_DATA]);
        if (!mEffects.TryAdd(hash, data))
            throw ConfigReadException.ForFile(fileName, string.Format("{0}: motion {1} has effects in an earlier file", fileName, action));
        mRows[hash] = string.Format("table {0} file {1} (motion {2})", DIRECTORY, fileName, action);
    }

    /// <summary>Events and visuals in that order into the effect lists, sounds grouped by sound id.</summary>
    public static void ParseEffect(PlayerEffectsData data, XmlElement role, XmlElement? basket)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(role);
        EffectConfigParser.ParseConfig(role, data.RoleEffects.Add, a => AddAudio(data.RoleAudios, a), data.RoleEffects.Add);
        if (basket == null)
        {
            EngineLogError(string.Format("{0} has no {1}", role.GetAttribute(EffectXmlStr.ACTION_NAME), EffectXmlStr.BASKET_DATA));
            return;
        }
        EffectConfigParser.ParseConfig(basket, data.BasketEffects.Add, a => AddAudio(data.BasketAudios, a), data.BasketEffects.Add);
    }

    private static void EngineLogError(string message) => EngineLog.LogError(EffectConfigParser.LOAD_ERROR + message);

    private static void AddAudio(OrderedDictionary<int, List<AudioData>> map, AudioData audio)
    {
        if (!map.TryGetValue(audio.Id, out List<AudioData>? group))
        {
            group = [];
            map.Add(audio.Id, group);
        }
        group.Add(audio);
    }
}

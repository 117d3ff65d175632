using System.Globalization;
using System.Numerics;
using System.Xml;
using IM;
using IM.Config;
using Vector3 = System.Numerics.Vector3;

namespace Client.Fx;

/// <summary>One configured effect item. Read-only once parsed: every player of the effect shares it.</summary>
public class BaseData
{
    /// <summary>Opaque black, the colour of a glow that names none.</summary>
    public static readonly Vector4 DEFAULT_COLOR = new(0f, 0f, 0f, 1f);

    public SourceType SourceType { get; private set; }

    /// <summary>Seconds into the motion's current loop at which a motion item starts.</summary>
    public float StartTime { get; private set; }

    /// <summary>Lifetime in seconds of a time-controlled item, from its start.</summary>
    public float EndTime { get; private set; }

    /// <summary>Seconds an item lives on after its end condition; a camera shake's duration.</summary>
    public float DelayTime { get; private set; }

    /// <summary>Shake force, basket animation number or glow period, by kind.</summary>
    public float Param { get; private set; }

    /// <summary>Glow colours as red, green, blue, alpha.</summary>
    public Vector4 Color1 { get; private set; } = DEFAULT_COLOR;

    public Vector4 Color2 { get; private set; } = DEFAULT_COLOR;

    /// <summary>The result the player's current skill must carry for the item to play; None plays always.</summary>
    public SkillResult Condition { get; private set; }

    /// <summary>Sets the fields from the item's attributes; a missing or malformed attribute throws.</summary>
    public virtual void Parse(XmlElement element, SourceType sourceType)
    {
        ArgumentNullException.ThrowIfNull(element);
        SourceType = sourceType;
        StartTime = EffectAttr.Float(element, EffectXmlStr.START_TIME);
        EndTime = EffectAttr.Float(element, EffectXmlStr.END_TIME);
        DelayTime = EffectAttr.Float(element, EffectXmlStr.DELAY_TIME);
        Param = EffectAttr.Float(element, EffectXmlStr.PARAMS);
        string? trigger = EffectAttr.Optional(element, EffectXmlStr.PLAY_TRIGGER);
        Condition = trigger == null ? SkillResult.None : TextTable.ParseEnum<SkillResult>(trigger);
        Color1 = EffectAttr.Color(EffectAttr.Optional(element, EffectXmlStr.COLOR1));
        Color2 = EffectAttr.Color(EffectAttr.Optional(element, EffectXmlStr.COLOR2));
    }
}

/// <summary>An item that shows an object template at a mount point.</summary>
public sealed class EffectData : BaseData
{
    public const string EMPTY_NAME_ERROR = "SourceName or AssetName is empty.";

    /// <summary>Name of the object template in its bundle.</summary>
    public string SourceName { get; private set; } = string.Empty;

    /// <summary>The bundle that holds the template.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Offset from the mount point, in the player's frame when the item has a player.</summary>
    public Vector3 OffsetPos { get; private set; }

    /// <summary>Extra rotation in degrees.</summary>
    public Vector3 RotateEuler { get; private set; }

    public MountPoint MountPoint { get; private set; }

    /// <summary>The object follows its mount point every frame.</summary>
    public bool IsBind { get; private set; }

    public override void Parse(XmlElement element, SourceType sourceType)
    {
        base.Parse(element, sourceType);
        SourceName = EffectAttr.Required(element, EffectXmlStr.SOURCE_NAME);
        AssetName = EffectAttr.Required(element, EffectXmlStr.ASSET_BUNDLE_NAME);
        if (SourceName.Length == 0 || AssetName.Length == 0) throw new FormatException(EMPTY_NAME_ERROR);
        OffsetPos = EffectAttr.Vector(EffectAttr.Required(element, EffectXmlStr.OFFSET_POS));
        string? euler = EffectAttr.Optional(element, EffectXmlStr.ROTATE_EULER);
        RotateEuler = euler == null ? Vector3.Zero : EffectAttr.Vector(euler);
        MountPoint = EffectAttr.Mount(EffectAttr.Required(element, EffectXmlStr.BODY_TYPE));
        IsBind = EffectAttr.Bool(EffectAttr.Required(element, EffectXmlStr.IS_BIND));
    }
}

/// <summary>An item that plays a sound clip; the clips of one sound group are alternatives.</summary>
public sealed class AudioData : BaseData
{
    public string SourceName { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Sound group.</summary>
    public int Id { get; private set; }

    public override void Parse(XmlElement element, SourceType sourceType)
    {
        base.Parse(element, sourceType);
        SourceName = EffectAttr.Required(element, EffectXmlStr.SOURCE_NAME);
        AssetName = EffectAttr.Required(element, EffectXmlStr.ASSET_BUNDLE_NAME);
        Id = TextTable.ParseInt(EffectAttr.NonEmpty(element, EffectXmlStr.SOUND_ID));
    }
}

/// <summary>The effects of one buff effect id; every list is present, possibly empty.</summary>
public sealed class BuffEffectData
{
    public int ID { get; init; }

    public List<EffectData> BuffEffects { get; } = [];

    public List<AudioData> BuffAudios { get; } = [];

    /// <summary>The items without a visual object.</summary>
    public List<BaseData> BuffEvents { get; } = [];
}

/// <summary>The effects of one motion, and those the basket plays when the motion's shot comes to its result.</summary>
public sealed class PlayerEffectsData
{
    /// <summary>The motion's event items, then its visual items.</summary>
    public List<BaseData> RoleEffects { get; } = [];

    /// <summary>Sounds by sound group, each group in file order.</summary>
    public OrderedDictionary<int, List<AudioData>> RoleAudios { get; } = [];

    public List<BaseData> BasketEffects { get; } = [];

    public OrderedDictionary<int, List<AudioData>> BasketAudios { get; } = [];
}

/// <summary>What an effect item loads by name: a particle its template, a sound its clip; other kinds load nothing.</summary>
public static class EffectAssets
{
    public static (string Bundle, string Name, bool Template)? Of(BaseData item) => item switch
    {
        EffectData { SourceType: SourceType.Particle } effect => (effect.AssetName, effect.SourceName, true),
        AudioData { SourceType: SourceType.Audio } audio => (audio.AssetName, audio.SourceName, false),
        _ => null,
    };

    /// <summary>The assets the items load, each named by <paramref name="row"/>.</summary>
    public static IEnumerable<NamedAsset> Named(IEnumerable<BaseData> items, string row)
    {
        foreach (BaseData item in items)
            if (Of(item) is { } asset)
                yield return new NamedAsset(asset.Bundle, asset.Name, row);
    }
}

/// <summary>Attribute forms of the effect files.</summary>
internal static class EffectAttr
{
    internal static string? Optional(XmlElement element, string name) =>
        element.GetAttributeNode(name)?.Value;

    internal static string Required(XmlElement element, string name) =>
        Optional(element, name) ?? throw new FormatException(string.Format("Missing attribute:{0}", name));

    internal static string NonEmpty(XmlElement element, string name)
    {
        string text = Required(element, name);
        if (text.Trim().Length == 0) throw new FormatException(string.Format("Empty attribute:{0}", name));
        return text;
    }

    internal static float Float(XmlElement element, string name) => ParseFloat(Required(element, name));

    internal static float ParseFloat(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            throw new FormatException(string.Format("Not a number:\"{0}\"", text));
        return v;
    }

    /// <summary>"(x,y,z)": the brackets are dropped; missing parts are 0, parts after the third ignored.</summary>
    internal static Vector3 Vector(string text)
    {
        if (text.Length < 2) throw new FormatException(string.Format("Not a vector:\"{0}\"", text));
        string inner = text.Substring(1, text.Length - 2);
        if (inner.Trim().Length == 0) return Vector3.Zero;
        string[] parts = inner.Split(',');
        float x = ParseFloat(parts[0]);
        float y = parts.Length > 1 ? ParseFloat(parts[1]) : 0f;
        float z = parts.Length > 2 ? ParseFloat(parts[2]) : 0f;
        return new Vector3(x, y, z);
    }

    /// <summary>Four comma-separated parts are red, green, blue, alpha; any other form is opaque black.</summary>
    internal static Vector4 Color(string? text)
    {
        if (string.IsNullOrEmpty(text)) return BaseData.DEFAULT_COLOR;
        string[] parts = text.Split(',');
        if (parts.Length != 4) return BaseData.DEFAULT_COLOR;
        return new Vector4(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]), ParseFloat(parts[3]));
    }

    /// <summary>A body point by name; the count member is no mount point.</summary>
    internal static MountPoint Mount(string text)
    {
        if (TextTable.TryParseEnumName(text, out MountPoint mount) && mount != MountPoint.Count) return mount;
        throw new FormatException(string.Format("{0} is not a mount point", text));
    }

    internal static bool Bool(string text)
    {
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException(string.Format("Not true or false:\"{0}\"", text));
    }

    /// <summary>A kind by name or number; anything else is a particle.</summary>
    internal static SourceType Kind(string? text)
    {
        if (text == null) throw new FormatException(string.Format("Missing attribute:{0}", EffectXmlStr.SOURCE_TYPE));
        if (TextTable.TryParseEnumName(text, out SourceType byName)) return byName;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && Enum.IsDefined((SourceType)value))
            return (SourceType)value;
        return SourceType.Particle;
    }
}

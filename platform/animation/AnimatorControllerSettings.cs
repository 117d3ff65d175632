using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Animation;

/// <summary>One parameter a controller's players keep a value of; <see cref="Sync"/> is for the tools only.</summary>
public sealed class ParamSetting
{
    public string Param { get; set; } = string.Empty;

    public bool Sync { get; set; }
}

/// <summary>
/// The parameters the players of a controller keep, as a data asset ("All.settings"), stored as JSON:
/// <code>{ "ControllerPath": "All.controller", "ParamSettings": [ { "Param": "Speed", "Sync": false } ] }</code>
/// <see cref="ControllerPath"/> names the controller for the tools and is not read at run time. The lookup by name
/// hash is built by <see cref="Enable"/>; a name listed twice is an error of the asset.
/// </summary>
public sealed class AnimatorControllerSettings
{
    private static readonly JsonSerializerOptions OPTIONS = new()
    {
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private readonly Dictionary<int, ParamSetting> mParamSettingsMap = [];

    public string ControllerPath { get; set; } = string.Empty;

    public ParamSetting[] ParamSettings { get; set; } = [];

    /// <summary>Builds the lookup with the hashes of the names.</summary>
    public void Enable(Func<string, int> nameHash)
    {
        ArgumentNullException.ThrowIfNull(nameHash);
        mParamSettingsMap.Clear();
        foreach (ParamSetting setting in ParamSettings)
        {
            if (setting == null || string.IsNullOrEmpty(setting.Param))
                throw new InvalidDataException("a parameter setting needs a Param name");
            if (!mParamSettingsMap.TryAdd(nameHash(setting.Param), setting))
                throw new InvalidDataException($"parameter {setting.Param} is listed twice");
        }
    }

    /// <summary>The setting of the parameter of that hash, or none.</summary>
    public ParamSetting? Param(int paramHash) => mParamSettingsMap.GetValueOrDefault(paramHash);

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, OPTIONS);

    /// <summary>The asset read from its bytes; bad JSON fails with the asset's name.</summary>
    public static AnimatorControllerSettings FromBytes(byte[] bytes, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return JsonSerializer.Deserialize<AnimatorControllerSettings>(bytes, OPTIONS)
                ?? throw new InvalidDataException($"{assetName}: empty settings");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{assetName}: {e.Message}", e);
        }
    }
}

using Client.App;
using Client.View;
using IM;
using Platform.Animation;

namespace ContentBuilder;

/// <summary>
/// "All.settings" of the general animation bundle: every parameter of the default controller that holds a value
/// (triggers hold none), in declaration order, with its sync flag. Presentation only: the simulation never reads it.
/// </summary>
public sealed class AnimSettings : IContentGenerator
{
    public void Add(ContentBundles bundles) =>
        bundles[AssetNames.ANIM_GENERAL_BUNDLE].AddData(AssetNames.ANIM_SETTINGS_ASSET, Settings().ToBytes());

    public static AnimatorControllerSettings Settings() => new()
    {
        ControllerPath = AnimCtrlData.FILE_NAME,
        ParamSettings = [.. DefaultContent.Controller().Parameters
            .Where(p => p.Type != AnimCtrlData.ParamType.Trigger)
            .Select(p => new ParamSetting { Param = p.Name, Sync = p.Sync })],
    };
}

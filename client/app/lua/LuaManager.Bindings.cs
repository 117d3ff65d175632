using Client.Match;
using Client.UI;

namespace Client.App;

public sealed partial class LuaManager
{
    // The shell's classes that the scripts drive directly, besides the script namespace.
    private static readonly Type[] SHELL_TYPES =
    [
        typeof(ApplicationManager), typeof(LayerManager), typeof(StackLayerController), typeof(SettingsManager),
        typeof(Language), typeof(GameEventID), typeof(MatchManager), typeof(LocalizationTables), typeof(ShadowTextureSize),
        typeof(ShadowRenderMode), typeof(PostEffectType),
    ];
}

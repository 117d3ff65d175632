using Client.Match;
using Client.Net;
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
        // A match set up from the server's data: the engine's dispatchers, the players and their control.
        typeof(NetEngine), typeof(NetConnection), typeof(PlayerInfo), typeof(ControlInfo), typeof(MatchDataInitiator),
        typeof(MatchProcessState), typeof(IM.MatchType), typeof(Client.View.PlayerOutfits), typeof(TimeManager),
        // The rest of the shell the scripts reach: events, timers, scenes, the local match server, confirmations,
        // addresses, the device and the dialogs' statics.
        typeof(EventEngine), typeof(GameEvent), typeof(GameEventParam), typeof(Timer), typeof(SceneLoader),
        typeof(VirtualGameServer), typeof(MessageConfirmQueue), typeof(ServerAddressGetter), typeof(ScreenAdapterHelper),
        typeof(SystemInfoTool), typeof(LuaDialog), typeof(LuaBox),
        // Sound: the lobby's music on the music channel.
        typeof(Client.Fx.AudioManager), typeof(Client.Fx.AudioChannelDef), typeof(Client.Fx.ChannelLinkingMode),
    ];

    // The lists the match set-up takes, under names a script can say.
    private static readonly (string Name, Type Type)[] SHELL_ALIASES =
    [
        ("PlayerInfoList", typeof(List<PlayerInfo>)), ("ControlInfoList", typeof(List<ControlInfo>)), ("UIntList", typeof(List<uint>)),
    ];
}

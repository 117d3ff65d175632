// Written by the naming sweep: fields that keep a name the naming rules reject, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.Timer.isOnce",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.Timer.refreshSpace",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.Timer.timeFormat",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.Fx.CameraPosConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.Fx.DefaultGoalShowConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.Fx.MatchSoundConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.Net.VirtualGameServer._timeScale",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.UI.MatchEventConfig.__col_count",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.UI.MatchEventConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.UI.MatchTipConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.View.AnimatorControllerManager.BodyPath",
    Justification = "the scripts know the bundle path formats by these names")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.View.AnimatorControllerManager.SkinPath",
    Justification = "the scripts know the bundle path formats by these names")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.View.PlayerDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.View.PlayerSkinDataConfig.__config_file_name",
    Justification = "the table loader and the content builder find a table's file by this constant")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.AdsUtils.channel",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.Authorizer._resultCallback",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.SDKTools.log_action",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.SDKTools.user_id",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.SdkLoginUtils.applecal",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.UIUtil.delay",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.UIUtil.dur",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.UIUtil.ela",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.UIUtil.punch",
    Justification = "its type is bound to the scripts")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:LuaScript.UIUtil.vib",
    Justification = "its type is bound to the scripts")]

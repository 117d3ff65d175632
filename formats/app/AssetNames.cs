namespace Client.App;

/// <summary>Bundle and asset names of the install: the client opens them, the content builder writes them.</summary>
public static class AssetNames
{
    public const string SCRIPT_BUNDLE = "script_lua";
    public const string LUA_INIT_ASSET = "LuaInit";
    public const string LOCALIZATION_BUNDLE = "localization_i2";
    public const string LANGUAGE_SOURCE_ASSET = "LanguageSource";
    public const string UI_BUNDLE = "ui_common";
    public const string LAYER_MANAGER_ASSET = "LayerManager";
    public const string FONT_COMMON_BUNDLE = "font_common";
    public const string FONT_BUNDLE = "font";
    public const string SHADER_BUNDLE = "shader_common";
    public const string NET_PROTO_BUNDLE = "net_proto";

    /// <summary>The bundle of the configuration tables, and the prefix of one bundle per configuration directory.</summary>
    public const string CONFIG_TABLE_BUNDLE = "config_table";
    public const string CONFIG_DIRECTORY_BUNDLE_PREFIX = "config_";

    /// <summary>The version file below the resources folder, without <see cref="BUNDLE_SUFFIX"/>.</summary>
    public const string VERSION_FILE_PATH = "publish/vc";

    /// <summary>Between a bundle and an asset in one path: "bundle^asset".</summary>
    public const char ASSET_SEPERATOR = '^';

    /// <summary>The file suffix of the bundles and of the version file.</summary>
    public const string BUNDLE_SUFFIX = ".bytes";

    /// <summary>The version file's key when the build stamps none.</summary>
    public const string DEFAULT_VERSION_FILE_KEY = "Dk7q2Vx9";

    public const string LOADING_SCENE = "Loading";

    /// <summary>The bundle of the animation controllers, and its asset of animation settings.</summary>
    public const string ANIM_GENERAL_BUNDLE = "anim_general";
    public const string ANIM_SETTINGS_ASSET = "All.settings";
}

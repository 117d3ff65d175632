using System.Collections;
using Client.Match;
using LuaScript;
using Platform;

namespace Client.App;

/// <summary>
/// The developer scenes of the default bundles, opened by name instead of the first scene "Login": the version
/// file is read so the bundles can be found, then the scene of bundle "scene/dev" replaces whatever is open. The
/// scenes' own boot components run the start-up where they need it.
/// </summary>
public static class DevScenes
{
    public const string BUNDLE = DevSceneNames.BUNDLE;

    public const string MATCH_DEBUGGER = DevSceneNames.MATCH_DEBUGGER;
    public const string MATCH_REPLAY = DevSceneNames.MATCH_REPLAY;
    public const string MATCH_TEST = DevSceneNames.MATCH_TEST;
    public const string MODEL_PREVIEW = DevSceneNames.MODEL_PREVIEW;
    public const string TEST_LIMB_IK = DevSceneNames.TEST_LIMB_IK;
    public const string TEST_OVERRIDE_CONTROLLER = DevSceneNames.TEST_OVERRIDE_CONTROLLER;
    public const string TEST_PACK_TEXTURE = DevSceneNames.TEST_PACK_TEXTURE;
    public const string TEST_PLAYABLE = DevSceneNames.TEST_PLAYABLE;
    public const string TEST_TWEEN = DevSceneNames.TEST_TWEEN;
    public const string EFFECTS_EDITOR = DevSceneNames.EFFECTS_EDITOR;
    public const string TEST_DRIBBLE = DevSceneNames.TEST_DRIBBLE;
    public const string TEST_BONES = DevSceneNames.TEST_BONES;
    public const string TEST_LISTS = DevSceneNames.TEST_LISTS;
    public const string APP_UPDATOR = DevSceneNames.APP_UPDATOR;
    public const string MATCH_OPENING = DevSceneNames.MATCH_OPENING;

    public static readonly IReadOnlyList<string> Names =
        [MATCH_DEBUGGER, MATCH_REPLAY, MATCH_TEST, MODEL_PREVIEW, TEST_LIMB_IK, TEST_OVERRIDE_CONTROLLER, TEST_PACK_TEXTURE, TEST_PLAYABLE, TEST_TWEEN, EFFECTS_EDITOR,
        TEST_DRIBBLE, TEST_BONES, TEST_LISTS, APP_UPDATOR, MATCH_OPENING];

    /// <summary>Opens the scene; a name the bundle does not hold, or a bundle that will not open, is reported.</summary>
    public static IEnumerator Open(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ApplicationManager.RegisterTemplateTypes();
        DevTemplateTypes.Register();
        MatchTemplateTypes.Register();
        Client.View.ModelAssets.RegisterTemplateTypes();
        GameAssetManager assets = GameAssetManager.Instance;
        try
        {
            assets.Init(GameAssetManager.VERSION_FILE_PATH, GameAssetManager.VersionFileKey);
        }
        catch (VersionFileException e)
        {
            throw new StartupException($"Developer scene \"{name}\": the version file is unusable: {e.Message}");
        }
        // Scripts named by the scene are read from its bundle as it is built.
        LuaManager.Assets = new BundleScriptAssets(assets);
        Client.UI.UiAssets.Install(assets);
        LoadLevelOperation open = assets.LoadLevelAsync(BUNDLE, name, additive: false);
        yield return open;
        if (open.Error != null || assets.GetCachedAssetBundle(assets.GetBundleName(BUNDLE)) == null)
            throw new StartupException($"Developer scene \"{name}\" cannot be opened: {open.Error ?? "the bundle " + BUNDLE + " did not open"}"
                + $" (the developer scenes are {string.Join(", ", Names)})");
        Logs.Common.Info("Developer scene {0} opened", name);
    }
}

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
    public const string BUNDLE = "scene/dev";

    public const string MATCH_DEBUGGER = "MatchDebugger";
    public const string MATCH_REPLAY = "MatchReplay";
    public const string MATCH_TEST = "MatchTest";
    public const string MODEL_PREVIEW = "ModelPreview";
    public const string TEST_LIMB_IK = "TestLimbIK";
    public const string TEST_OVERRIDE_CONTROLLER = "TestOverrideController";
    public const string TEST_PACK_TEXTURE = "TestPackTexture";
    public const string TEST_PLAYABLE = "TestPlayable";
    public const string TEST_TWEEN = "TestTween";
    public const string EFFECTS_EDITOR = "EffectsEditor";
    public const string TEST_DRIBBLE = "TestDribble";
    public const string TEST_BONES = "TestBones";
    public const string TEST_LISTS = "TestLists";
    public const string APP_UPDATOR = "AppUpdator";
    public const string MATCH_OPENING = "MatchOpening";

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

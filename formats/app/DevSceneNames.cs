/*
 * Gathers string constants alone, with no state or logic, so that code dealing with the developer
 * scenes shares one spelling of the bundle and of the scene names.
 */
namespace Client.App;

/// <summary>The developer scenes of bundle "scene/dev" and the bundle itself.</summary>
public static class DevSceneNames
{
    /// <summary>
    /// Being const, these values are copied into the assemblies that use them, so a changed name
    /// needs those rebuilt too.
    /// </summary>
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
    /// <summary>
    /// The spelling belongs to the value.
    /// </summary>
    public const string APP_UPDATOR = "AppUpdator";
    public const string MATCH_OPENING = "MatchOpening";
}

/*
 * Holds the names by which templates attach components through ObjectTemplate.With. They are plain
 * text, so a misspelt value still compiles; each must equal the registered name character for
 * character, while the constant's own name is free to differ. DevSceneContent mixes them with
 * literals such as "Canvas" and "AnimatorIK", which have no constant here.
 */
namespace ContentBuilder;

/// <summary>
/// The component types the templates name, as the client registers them (a test checks every name a bundle gives
/// against the registrations).
/// </summary>
internal static class ComponentTypes
{
    public const string APP_UPDATOR = "AppUpdator";
    public const string BONE_TEST = "BoneTest";
    /// <summary>
    /// Not to be confused with CAMERA_SHAKER: this value is "ActionCameraShake", the other
    /// "CameraShaker", and the effects editor scene uses this one.
    /// </summary>
    public const string CAMERA_SHAKE = "ActionCameraShake";
    public const string DEV_CAMERA = "DevCamera";
    public const string DEV_MODEL = "DevModel";
    public const string EFFECTS_EDITOR = "EffectsEditorPanel";
    public const string GET_MESH_BONE = "GetMeshBone";
    public const string MATCH_DEBUGGER = "MatchDebugger";
    public const string MATCH_REPLAYER = "MatchReplayer";
    public const string MATCH_TEST = "MatchTest";
    public const string MODEL_PREVIEW = "ModelPreviewInitiator";
    public const string TEST_DRIBBLE = "TestDribble";
    public const string TEST_LIMB_IK = "TestLimbIK";
    public const string TEST_OVERRIDE_CONTROLLER = "TestOverrideController";
    public const string TEST_PACK_TEXTURE = "TestPackTexture";
    public const string TEST_PLAYABLE = "TestPlayable";
    public const string TEST_PUSH = "TestPush";
    public const string TEST_TWEEN = "TestTween";
    /// <summary>
    /// The value carries a "UI" prefix that the constant lacks.
    /// </summary>
    public const string TIME_SCALE_BAR = "UITimeScaleBar";
    public const string TWEEN_PANEL = "TweenTestPanel";
    public const string ANCHOR_TRANSPOSER = "AnchorTransposer";
    public const string CAMERA_BRAIN = "CameraBrain";
    public const string CAMERA_SHAKER = "CameraShaker";
    public const string HUD_LAYOUT = "MatchHudLayout";
    public const string MATCH_RENDER = "MatchRender";
    public const string MODEL_INSTANCE = "ModelInstance";
    public const string NORMAL_CAMERA = "MatchVirtualCamNormal";
    public const string REPLAY_CAMERA = "MatchReplayVirtualCamera";
    public const string VIRTUAL_CAMERA = "VirtualCamera";
    public const string ZOOM_CAMERA = "MatchVirtualCamZoom";
    public const string APP_INITIATOR = "AppInitiator";
    public const string CAMERA_EXT_MATCH_ROTATER = "CameraExtMatchRotater";
    public const string CAMERA_EXT_MATCH_ZOOMER = "CameraExtMatchZoomer";
    public const string MATCH_IN_SCENE = "MatchInScene";
    public const string MATCH_LOADING_SCREEN = "MatchLoadingScreen";
    public const string PLAYER_TIP = "PlayerTip";
    public const string PROCESS_BAR = "ProcessBar";
    public const string SCENE_SETTINGS = "SceneSettings";
    /// <summary>
    /// The developer scenes give it a "bundle" and an "asset" field to pick the sprite.
    /// </summary>
    public const string SPRITE_LOADER = "SpriteLoader";
    public const string STRENGTH_BAR = "StrengthBar";
    public const string TIMED_TIP = "TimedTip";
    /// <summary>
    /// Takes its script as "bundle^script", the form DevSceneContent.Script builds.
    /// </summary>
    public const string LUA_BEHAVIOUR = "LuaBehaviour";
    public const string LAYER_MANAGER = "LayerManager";
}

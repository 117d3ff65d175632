using System.Globalization;
using System.Numerics;

namespace Client.Match;

/// <summary>Names of the match's objects, templates and settings: the client finds them, the content builder makes them.</summary>
public static class MatchObjectNames
{
    /// <summary>The match's UI bundle: the HUD, its tips and the camera templates.</summary>
    public const string UI_BUNDLE = "ui_match";
    public const string HUD_ASSET = "MatchHUD";
    public const string CAMERA_OBJECT = "MatchCamera";

    public const string CONTROL_CIRCLE = "ControlPlayerCircle";
    public const string BALL_OWNER = "BallOwnerTip";
    public const string PASS_INDICATOR = "PassIndicator";
    public const string BOX_OUT = "BoxOutSector";
    public const string AOD_TIP = "AOD";
    public const string THREE_POINT_TIP = "pre_3pt";
    public const string PLAYER_TIP = "PlayerTip";
    public const string IN_SCENE_CANVAS = "MatchInSceneCanvas";
    public const string PLAYER_TAG = "MatchPlayerTag";
    public const string GUIDE_LINE = "MatchGuideLine";

    /// <summary>The main camera's look-at objects: in play and during a ball's flight.</summary>
    public const string LOOK_AT = "CamareLookAtObj";
    public const string FLIGHT_LOOK_AT = "CamareLookAtObj2";

    /// <summary>The virtual camera a goal show cuts to.</summary>
    public const string DEFAULT_GOAL_SHOW_CAM = "DefaultGoalShowCam";

    /// <summary>A show's template of objects is its name with this suffix.</summary>
    public const string SHOW_OBJECTS_SUFFIX = "_objects";

    /// <summary>A player model's root bone, its detail-map texture slot and its strength meter's child.</summary>
    public const string PLAYER_ROOT = "Root";
    public const string DETAIL_MAP = "_DetailMap";
    public const string STRENGTH = "Strength";

    /// <summary>Where the effects editor's shaken camera rests.</summary>
    public static readonly Vector3 CAMERA_SHAKE_REST_POSITION = new(7, 5, 7);
    public static readonly Vector3 CAMERA_SHAKE_REST_ANGLES = new(27, -68, 0);

    /// <summary>The setting of one zoom kind's parameter: "Speed0" is the play zoom's speed, "Stay1" the goal zoom's hold.</summary>
    public static string ZoomSetting(int type, string parameter) => parameter + type.ToString(CultureInfo.InvariantCulture);
}

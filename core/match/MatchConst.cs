/*
 * Holds shared numbers and model paths that never change at run time; Match takes its turn rate
 * and player lists as constructor arguments, so its step length and capacity come from those.
 */
namespace IM;

/// <summary>Fixed constants of the match core.</summary>
public static class MatchConst
{
    public const int DIR_NUM = 16;
    public const int TURN_RATE = 30;
    /// <summary>
    /// Match.Update takes at most one turn per step and rejects a turn whose id differs from the
    /// step number, so that loop fits only 1 here.
    /// </summary>
    public const int FRAMES_PER_TURN = 1;
    public const int FRAME_RATE = 30;
    public const int MAX_TEAM_PLAYER_NUM = 1;
    /// <summary>
    /// Two sides of MAX_TEAM_PLAYER_NUM, 2 * 1 = 2; written as a literal, so change both together.
    /// </summary>
    public const int MAX_PLAYER_NUM = 2;
    public const int STD_BODY = 0;

    /// <summary>
    /// Follows DIR_NUM: 360 / 16 = 22.5 degrees.
    /// </summary>
    public static readonly Number ANGLE_PER_DIR = new Number(360) / new Number(DIR_NUM);

    /// <summary>Metres; a player of this height has movement scale 1.</summary>
    public static readonly Number STD_HEIGHT = Number.Parse("1.9");

    // Bones of the player models that the presentation attaches balls and effects to.
    public const string NODE_PATH_LEFT_BALL = "Root/Bip001/Hips/Spine/Spine1/Chest/LeftShoulder/LeftArm/LeftForeArm/LeftHand/Leftball";
    public const string NODE_PATH_RIGHT_BALL = "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm/RightForeArm/RightHand/Rightball";
    public const string NODE_PATH_LEFT_FOOT = "Root/Bip001/Hips/LeftUpLeg/LeftLeg/LeftFoot";
    public const string NODE_PATH_RIGHT_FOOT = "Root/Bip001/Hips/RightUpLeg/RightLeg/RightFoot";
    public const string NODE_PATH_LEFT_FOOT_BALL = "Root/Bip001/Hips/LeftUpLeg/LeftLeg/LeftFoot/LeftFootball";
    public const string NODE_PATH_RIGHT_FOOT_BALL = "Root/Bip001/Hips/RightUpLeg/RightLeg/RightFoot/RightFootball";
    /// <summary>
    /// Hangs from the upper leg, not from LeftLeg as the foot paths do.
    /// </summary>
    public const string NODE_PATH_LEFT_KNEE = "Root/Bip001/Hips/LeftUpLeg/LeftUpLegball";
    public const string NODE_PATH_RIGHT_KNEE = "Root/Bip001/Hips/RightUpLeg/RightUpLegball";
    public const string NODE_PATH_BODY = "Root/Bip001/Hips";
    /// <summary>
    /// Ends at HeadNub, a child of the bone in NODE_PATH_HEAD_BONE.
    /// </summary>
    public const string NODE_PATH_HEAD = "Root/Bip001/Hips/Spine/Spine1/Chest/Neck/Head/HeadNub";
    public const string NODE_PATH_ROOT = "Root";
    public const string NODE_PATH_BALL = "Root/Ball";
    public const string NODE_PATH_SPINE1 = "Root/Bip001/Hips/Spine/Spine1";
    public const string NODE_PATH_HEAD_BONE = "Root/Bip001/Hips/Spine/Spine1/Chest/Neck/Head";
}

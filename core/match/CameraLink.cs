using System.Xml;

namespace IM;

/// <summary>The replay camera to switch to when a player goes from one state to the next.</summary>
public sealed class CameraLink
{
    public PlayerStateType PlayerState1;
    public int CurCameraId;
    public PlayerStateType PlayerState2;
    public int NextCameraId;

    /// <summary>The goal kind the link applies to; None when not restricted.</summary>
    public GoalType NextGoalType;

    /// <param name="playerState">The state of the enclosing link group, which the link leaves.</param>
    public CameraLink(PlayerStateType playerState, XmlNode node)
    {
        PlayerState1 = playerState;
        CurCameraId = XmlAttributes.Int(node, "curCameraId");
        PlayerState2 = XmlAttributes.Enum<PlayerStateType>(node, "nextSkill");
        NextCameraId = XmlAttributes.Int(node, "nextCameraId");
        string? goalType = XmlAttributes.Optional(node, "goalType");
        NextGoalType = goalType == null ? GoalType.None : XmlAttributes.EnumText<GoalType>(node, "goalType", goalType);
    }
}

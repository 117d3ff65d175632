using System.Xml;

namespace IM;

/// <summary>The replay camera to switch to when a player goes from one state to the next.</summary>
public sealed class CameraLink
{
    public PlayerStateType playerState1;
    public int curCameraId;
    public PlayerStateType playerState2;
    public int nextCameraId;

    /// <summary>The goal kind the link applies to; None when not restricted.</summary>
    public GoalType nextGoalType;

    /// <param name="playerState">The state of the enclosing link group, which the link leaves.</param>
    public CameraLink(PlayerStateType playerState, XmlNode node)
    {
        playerState1 = playerState;
        curCameraId = XmlAttributes.Int(node, "curCameraId");
        playerState2 = XmlAttributes.Enum<PlayerStateType>(node, "nextSkill");
        nextCameraId = XmlAttributes.Int(node, "nextCameraId");
        string? goalType = XmlAttributes.Optional(node, "goalType");
        nextGoalType = goalType == null ? GoalType.None : XmlAttributes.EnumText<GoalType>(node, "goalType", goalType);
    }
}

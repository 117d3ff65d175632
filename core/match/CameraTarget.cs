using System.Xml;

namespace IM;

/// <summary>A replay camera with what it follows and what it looks at.</summary>
public readonly struct CameraTarget
{
    public CameraTarget(int camera, CameraTargetType follow, CameraTargetType aim, bool followEnable)
    {
        Camera = camera;
        Follow = follow;
        Aim = aim;
        FollowEnable = followEnable;
    }

    /// <summary>Reads the attributes "id", "follow", "aim" and the optional "followEnable" (true when absent).</summary>
    public CameraTarget(XmlNode node)
    {
        Camera = XmlAttributes.Int(node, "id");
        Follow = XmlAttributes.Enum<CameraTargetType>(node, "follow");
        Aim = XmlAttributes.Enum<CameraTargetType>(node, "aim");
        string? followEnable = XmlAttributes.Optional(node, "followEnable");
        FollowEnable = followEnable == null || bool.Parse(followEnable);
    }

    public int Camera { get; }
    public CameraTargetType Follow { get; }
    public CameraTargetType Aim { get; }
    public bool FollowEnable { get; }
}

using IM.Config;

namespace IM;

/// <summary>The table that owns "All.controller", the animator controller data of all players.</summary>
public sealed class AnimCtrlDataConfig : ConfigBase
{
    public AnimCtrlDataConfig()
    {
        RegisterFile(AnimCtrlData.FILE_NAME, ParseConfigure);
    }

    /// <summary>Empty until the file is read.</summary>
    public AnimCtrlData? Data { get; set; }

    /// <summary>A malformed graph, a class or member outside the list, or a root that is not controller data fails.</summary>
    public void ParseConfigure(byte[] bytes) => Data = AnimCtrlData.Read(bytes, AnimCtrlData.FILE_NAME);
}

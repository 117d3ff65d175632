using IM;

namespace Client.Match;

/// <summary>The match driver's phase.</summary>
public enum MatchProcessState
{
    None = 0,
    Loading = 1,
    Waiting = 2,
    Gaming = 3,
    Over = 4,
}

/// <summary>One match player as the lobby scripts describe it: the simulation's half and the presentation's half.</summary>
public sealed class PlayerInfo
{
    /// <summary>Everything the simulation needs of the player; its index is the player's slot, side A first.</summary>
    public MatchPlayerInfo CoreInfo { get; set; } = new();

    public ViewPlayerInfo ViewInfo { get; set; } = new();
}

/// <summary>Presentation data of one match player.</summary>
public sealed class ViewPlayerInfo
{
    /// <summary>Body, skin and fashion parts of the player's model; none for the stand-in body.</summary>
    public Client.View.PlayerModelLoadInfo? ModelInfo { get; set; }

    public uint SkinID { get; set; }
    public uint VoiceTypeID { get; set; }
    public string HeadIconUrl { get; set; } = string.Empty;
    public int CountryId { get; set; }
    public uint HeadFrameID { get; set; }
    public uint Stage { get; set; }
    public uint Rank { get; set; }
    public uint ServerID { get; set; }

    /// <summary>Announcement texts by key.</summary>
    public Dictionary<uint, string> AnnounceMent { get; } = [];

    public List<string> DefaultGoalShow { get; } = [];
}

/// <summary>One role's control entry: the player it plays and the computer-controlled players it also drives.</summary>
public sealed class ControlInfo
{
    public ulong RoleId;
    public uint Index;
    public List<uint>? CtrlNpcs;
}

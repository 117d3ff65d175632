using IM;
using MatchType = IM.MatchType;

namespace Client.Match.Debug;

/// <summary>
/// A whole match as the lockstep simulation needs it to run again: its set-up and every turn accepted in order.
/// </summary>
public sealed class MatchData
{
    public MatchType MatchType;
    public int SceneID;
    public List<RecordedPlayer> SideAPlayers = [];
    public List<RecordedPlayer> SideBPlayers = [];
    public int RandomSeed;

    /// <summary>Deep copies of the accepted turns, consecutive from 1.</summary>
    public List<Turn> Turns = [];
}

/// <summary>One match player with both halves: the simulation's and the presentation's.</summary>
public sealed class RecordedPlayer
{
    public MatchPlayerInfo CoreInfo { get; set; } = new();

    public RecordedViewInfo ViewInfo { get; set; } = new();
}

/// <summary>The presentation half of a recorded player.</summary>
public sealed class RecordedViewInfo
{
    public uint SkinID { get; set; }
    public uint VoiceTypeID { get; set; }
    public string HeadIconUrl { get; set; } = string.Empty;
    public int CountryId { get; set; }
    public uint HeadFrameID { get; set; }
    public uint Stage { get; set; }
    public uint Rank { get; set; }
    public uint ServerID { get; set; }
    public Dictionary<uint, string> AnnounceMent { get; } = [];
    public List<string> DefaultGoalShow { get; } = [];
}

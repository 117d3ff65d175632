using IM;
using MatchType = IM.MatchType;

namespace Client.Net;

/// <summary>What the local match server reads of the match driver.</summary>
public interface IMatchDriverState
{
    MatchType MatchType { get; }

    /// <summary>Role id of the local user.</summary>
    ulong MainRoleID { get; }

    /// <summary>Index of the player the local role controls; 0 when none is known.</summary>
    int ControlPlayerIndex { get; }

    /// <summary>The match is in play (the driver's Gaming state).</summary>
    bool IsGaming { get; }

    /// <summary>Simulation records of side A's players, in the driver's order.</summary>
    IEnumerable<MatchPlayerInfo> SideAPlayers { get; }

    /// <summary>Simulation records of side B's players, in the driver's order.</summary>
    IEnumerable<MatchPlayerInfo> SideBPlayers { get; }
}

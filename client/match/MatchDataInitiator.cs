using IM;

namespace Client.Match;

/// <summary>
/// Assembles the teams and the control entry of a match the client sets up itself (offline and debug matches)
/// and hands them to the match driver.
/// </summary>
public sealed class MatchDataInitiator : Singleton<MatchDataInitiator>
{
    public const uint RIM_BOARD_TIME = OfflineDuel.RIM_BOARD_TIME;
    public const uint GROUND_ID = OfflineDuel.GROUND;
    public const uint DEBUG_MATCH_TIME = 900;

    private readonly List<PlayerInfo> _teamA = [];
    private readonly List<PlayerInfo> _teamB = [];
    private readonly List<uint> _aiIndexes = [];

    public int MainPlayerIndex { get; set; }

    public IReadOnlyList<PlayerInfo> TeamA => _teamA;
    public IReadOnlyList<PlayerInfo> TeamB => _teamB;
    public IReadOnlyList<uint> AIIndexes => _aiIndexes;

    /// <summary>The first player of team A, or null when team A is empty; setting replaces it or appends.</summary>
    public PlayerInfo? MainPlayer
    {
        get => _teamA.Count > 0 ? _teamA[0] : null;
        set => SetMainPlayer(value!);
    }

    public void SetMainPlayer(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (_teamA.Count > 0)
            _teamA[0] = info;
        else
            _teamA.Add(info);
    }

    public void SetAIIndexes(uint[]? indexes)
    {
        _aiIndexes.Clear();
        if (indexes is { Length: > 0 })
            _aiIndexes.AddRange(indexes);
    }

    /// <summary>Appends to team A (team 0) or team B (any other team).</summary>
    public void AddPlayer(int team, PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        (team == 0 ? _teamA : _teamB).Add(info);
    }

    /// <summary>Empties both teams; the AI list and the main index stay.</summary>
    public void ResetData()
    {
        _teamA.Clear();
        _teamB.Clear();
    }

    /// <summary>Numbers the players, side A first, and sets the match up with the local role playing slot 0.</summary>
    public void SetupMatch(uint matchTime) => SetupMatch(MatchManager.Instance, matchTime);

    public void SetupMatch(MatchManager manager, uint matchTime)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (_teamA.Count == 0)
            throw new InvalidOperationException("an offline match needs the local player in team A");
        uint index = 0;
        foreach (PlayerInfo player in _teamA.Concat(_teamB))
            player.CoreInfo.Index = index++;
        manager.SetMatchData(_teamA, _teamB, NewSeed(), matchTime, RIM_BOARD_TIME, GROUND_ID, 0);
        manager.MainRoleID = _teamA[0].CoreInfo.RoleID;
        manager.SetRoleCtrlInfo(new ControlInfo { RoleId = manager.MainRoleID, Index = 0, CtrlNpcs = [.. _aiIndexes] });
    }

    /// <summary>A match of the given players, whose indexes are kept, with every player but the main one computer-controlled.</summary>
    public void SetupDebugMatch(IReadOnlyList<PlayerInfo> debugTeamA, IReadOnlyList<PlayerInfo> debugTeamB) =>
        SetupDebugMatch(MatchManager.Instance, debugTeamA, debugTeamB);

    public void SetupDebugMatch(MatchManager manager, IReadOnlyList<PlayerInfo> debugTeamA, IReadOnlyList<PlayerInfo> debugTeamB)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(debugTeamA);
        ArgumentNullException.ThrowIfNull(debugTeamB);
        if (debugTeamA.Count == 0)
            return;
        int total = debugTeamA.Count + debugTeamB.Count;
        _aiIndexes.Clear();
        for (int i = 0; i < total; i++)
            if (i != MainPlayerIndex)
                _aiIndexes.Add((uint)i);

        List<PlayerInfo> a = [.. debugTeamA], b = [.. debugTeamB];
        PlayerInfo? main = MainPlayer;
        if (main != null)
        {
            if (MainPlayerIndex >= 0 && MainPlayerIndex < a.Count)
                a[MainPlayerIndex] = main;
            else if (MainPlayerIndex >= a.Count && MainPlayerIndex - a.Count < b.Count)
                b[MainPlayerIndex - a.Count] = main;
        }
        manager.SetMatchData(a, b, NewSeed(), DEBUG_MATCH_TIME, RIM_BOARD_TIME, GROUND_ID, 0);
        PlayerInfo mainPlayer = MainPlayerIndex >= 0 && MainPlayerIndex < a.Count ? a[MainPlayerIndex]
            : MainPlayerIndex >= a.Count && MainPlayerIndex - a.Count < b.Count ? b[MainPlayerIndex - a.Count]
            : a[0];
        manager.MainRoleID = mainPlayer.CoreInfo.RoleID;
        manager.SetRoleCtrlInfo(new ControlInfo { RoleId = manager.MainRoleID, Index = (uint)MainPlayerIndex, CtrlNpcs = [.. _aiIndexes] });
    }

    // The engine's generator, not the match's: the seed then drives the simulation.
    // From the engine's shared generator, which a repeatable run seeds.
    private static int NewSeed() => Platform.GeneralRandom.Seeds.Range(int.MinValue, int.MaxValue);
}

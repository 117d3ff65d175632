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

    private readonly List<PlayerInfo> mTeamA = [];
    private readonly List<PlayerInfo> mTeamB = [];
    private readonly List<uint> mAiIndexes = [];

    public int MainPlayerIndex { get; set; }

    public IReadOnlyList<PlayerInfo> TeamA => mTeamA;
    public IReadOnlyList<PlayerInfo> TeamB => mTeamB;
    public IReadOnlyList<uint> AIIndexes => mAiIndexes;

    /// <summary>The first player of team A, or null when team A is empty; setting replaces it or appends.</summary>
    public PlayerInfo? MainPlayer
    {
        get => mTeamA.Count > 0 ? mTeamA[0] : null;
        set => SetMainPlayer(value!);
    }

    public void SetMainPlayer(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (mTeamA.Count > 0)
            mTeamA[0] = info;
        else
            mTeamA.Add(info);
    }

    public void SetAIIndexes(uint[]? indexes)
    {
        mAiIndexes.Clear();
        if (indexes is { Length: > 0 })
            mAiIndexes.AddRange(indexes);
    }

    /// <summary>Appends to team A (team 0) or team B (any other team).</summary>
    public void AddPlayer(int team, PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        (team == 0 ? mTeamA : mTeamB).Add(info);
    }

    /// <summary>Empties both teams; the AI list and the main index stay.</summary>
    public void ResetData()
    {
        mTeamA.Clear();
        mTeamB.Clear();
    }

    /// <summary>Numbers the players, side A first, and sets the match up with the local role playing slot 0.</summary>
    public void SetupMatch(uint matchTime) => SetupMatch(MatchManager.Instance, matchTime);

    public void SetupMatch(MatchManager manager, uint matchTime)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (mTeamA.Count == 0)
            throw new InvalidOperationException("an offline match needs the local player in team A");
        uint index = 0;
        foreach (PlayerInfo player in mTeamA.Concat(mTeamB))
            player.CoreInfo.Index = index++;
        manager.SetMatchData(mTeamA, mTeamB, NewSeed(), matchTime, RIM_BOARD_TIME, GROUND_ID, 0);
        manager.MainRoleID = mTeamA[0].CoreInfo.RoleID;
        manager.SetRoleCtrlInfo(new ControlInfo { RoleId = manager.MainRoleID, Index = 0, CtrlNpcs = [.. mAiIndexes] });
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
        mAiIndexes.Clear();
        for (int i = 0; i < total; i++)
            if (i != MainPlayerIndex)
                mAiIndexes.Add((uint)i);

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
        manager.SetRoleCtrlInfo(new ControlInfo { RoleId = manager.MainRoleID, Index = (uint)MainPlayerIndex, CtrlNpcs = [.. mAiIndexes] });
    }

    // The engine's generator, not the match's: the seed then drives the simulation.
    // From the engine's shared generator, which a repeatable run seeds.
    private static int NewSeed() => Platform.GeneralRandom.Seeds.Range(int.MinValue, int.MaxValue);
}

/*
 * Forwards calls to one MatchManager, while the main player index and the start-up check go to
 * singletons instead. State is read from the manager at the moment of each call and not cached
 * here. Players are the part that needs conversion: ToRecorded turns the manager's players into
 * recordable ones, and SetMatchData passes recorded ones through ToPlayerInfo before handing them
 * over. The HUD and the match view may be absent, and the methods that switch them then do
 * nothing.
 */
using IM.Config;
using Client.Net;
using MatchType = IM.MatchType;

namespace Client.Match.Debug;

/// <summary>
/// The developer tools' view of the client's own match driver: the debug match's set-up and the recorder's and
/// replayer's reads and steps, all through <see cref="MatchManager"/> and the local match builder.
/// </summary>
public sealed class MatchDriverAdapter(MatchManager manager) : IDebugMatchDriver, IMatchRecordingDriver
{
    private readonly MatchManager mManager = manager ?? throw new ArgumentNullException(nameof(manager));

    public void SetupConnection(NetConnection? commonConnection, NetConnection frameConnection) =>
        mManager.SetupConnection(commonConnection, frameConnection);

    public int SceneID
    {
        get => mManager.SceneID;
        set => mManager.SceneID = value;
    }

    public MatchType MatchType
    {
        get => mManager.MatchType;
        set => mManager.MatchType = value;
    }

    public int MainPlayerIndex
    {
        // Stored on the match builder's singleton, not on the wrapped manager, so the value is
        // shared by every adapter in the process.
        set => MatchDataInitiator.Instance.MainPlayerIndex = value;
    }

    public IM.Match? Match => mManager.Match;

    public TurnManager? TurnMgr => mManager.TurnMgr;

    public TurnPlayer? TurnPlayer => mManager.TurnPlayer;

    public int RandomSeed => mManager.RandomSeed;

    public ulong MainRoleID
    {
        get => mManager.MainRoleID;
        set => mManager.MainRoleID = value;
    }

    /// <summary>
    /// Each read converts the whole side again into a new list, so callers that need the players
    /// repeatedly should keep the result.
    /// </summary>
    public IReadOnlyList<RecordedPlayer> SideAPlayers => [.. mManager.SideAPlayers.Select(ToRecorded)];

    public IReadOnlyList<RecordedPlayer> SideBPlayers => [.. mManager.SideBPlayers.Select(ToRecorded)];

    public bool StartupDone => ConfigManager.Instance.IsGroupParsed(ConfigGroup.Pre);

    public bool HasHud => mManager.HUD != null;

    public bool IsGaming => mManager.IsGaming;

    public void SetMatchData(IReadOnlyList<RecordedPlayer> sideA, IReadOnlyList<RecordedPlayer> sideB, int randomSeed,
        uint matchTime, uint rimBoardTime, uint groundId, uint inputSeqStart)
    {
        // One counter runs across both sides, so slots are unique in the match: with three players
        // a side, side A gets 0 to 2 and side B gets 3 to 5. The collection expressions run their
        // queries at once, which is why side A must be built first.
        int slot = 0;
        List<PlayerInfo> a = [.. sideA.Select(p => ToPlayerInfo(p, slot++))];
        List<PlayerInfo> b = [.. sideB.Select(p => ToPlayerInfo(p, slot++))];
        mManager.SetMatchData(a, b, randomSeed, matchTime, rimBoardTime, groundId, inputSeqStart);
    }

    public void SetRoleCtrlInfo(ulong roleId, uint index) =>
        mManager.SetRoleCtrlInfo(new ControlInfo { RoleId = roleId, Index = index });

    /// <summary>Enters without connections, so the creation skips every network step; the views are the
    /// client's own, watched from the first player.</summary>
    public void Enter()
    {
        // The factory is in place before Enter is called. The lambda looks up ControlPlayerIndex
        // whenever it is invoked, so a later change of the controlled player is seen.
        mManager.ViewFactory = Client.View.MatchViews.Factory(null, () => mManager.ControlPlayerIndex);
        mManager.Enter(null, null);
    }

    public void DisableHudControls()
    {
        if (mManager.HUD is { } hud)
            hud.EnableController = false;
    }

    public void BeginMatch() => mManager.BeginMatch();

    public void EnableMatchView()
    {
        if (mManager.MatchView is { } view)
            view.Enabled = true;
    }

    /// <summary>Both halves of a set-up player; the recording keeps the simulation's half as it is.</summary>
    public static RecordedPlayer ToRecorded(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        ViewPlayerInfo view = info.ViewInfo;
        var recorded = new RecordedPlayer
        {
            CoreInfo = info.CoreInfo,
            ViewInfo = new RecordedViewInfo
            {
                SkinID = view.SkinID, VoiceTypeID = view.VoiceTypeID, HeadIconUrl = view.HeadIconUrl, CountryId = view.CountryId,
                HeadFrameID = view.HeadFrameID, Stage = view.Stage, Rank = view.Rank, ServerID = view.ServerID,
            },
        };
        // AnnounceMent has no setter, so its entries are copied one by one; the recorded player
        // gets its own map and list, while CoreInfo above is assigned as it stands.
        foreach (KeyValuePair<uint, string> pair in view.AnnounceMent)
            recorded.ViewInfo.AnnounceMent[pair.Key] = pair.Value;
        recorded.ViewInfo.DefaultGoalShow.AddRange(view.DefaultGoalShow);
        return recorded;
    }

    /// <summary>A recorded player set up again; the recording holds no model, so each slot wears its default outfit.</summary>
    public static PlayerInfo ToPlayerInfo(RecordedPlayer recorded, int slot)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        RecordedViewInfo source = recorded.ViewInfo;
        // The nested ViewInfo initializer has no "new", so it sets members on the view object
        // PlayerInfo already holds. ModelInfo comes from the slot alone, which means an outfit
        // worn in the recorded match does not survive the round trip.
        var info = new PlayerInfo
        {
            CoreInfo = recorded.CoreInfo,
            ViewInfo =
            {
                ModelInfo = Client.View.PlayerOutfits.Default(slot),
                SkinID = source.SkinID, VoiceTypeID = source.VoiceTypeID, HeadIconUrl = source.HeadIconUrl,
                CountryId = source.CountryId, HeadFrameID = source.HeadFrameID, Stage = source.Stage, Rank = source.Rank,
                ServerID = source.ServerID,
            },
        };
        foreach (KeyValuePair<uint, string> pair in source.AnnounceMent)
            info.ViewInfo.AnnounceMent[pair.Key] = pair.Value;
        info.ViewInfo.DefaultGoalShow.AddRange(source.DefaultGoalShow);
        return info;
    }
}

using System.Reactive.Disposables;

namespace IM;

/// <summary>A player's counter of the match statistics; the value is the counter's index.</summary>
public enum MatchStatisticField : short
{
    Score = 0,
    Score_2P = 1,
    Score_3P = 2,
    Shoot = 3,
    Shoot_2P = 4,
    Shoot_3P = 5,
    Rebound = 6,
    Assist = 7,
    Block = 8,
    Steal = 9,
    FloorPick = 10,
    Screen = 11,
    Dunk = 12,
    OpenInGoal = 13,
    ChanceBallGoal = 14,
    CollRimGoal = 15,
    DoubleGoal = 16,
    Total = 17,
}

/// <summary>
/// Counts each player's goals, points and notable actions, by role id, and announces every change. It subscribes
/// after the flow state machine, so a goal is counted after the playing state has scored it.
/// </summary>
public sealed class MatchStatistics : IDisposable
{
    private readonly Dictionary<ulong, uint[]> mRecords;
    private Match? mMatch;
    private readonly Dictionary<ulong, Dictionary<int, int>> mRimBoardCache;
    private Logger? mLogger;
    private readonly CompositeDisposable mSubscriptions;

    public MatchStatistics()
    {
        mRecords = new Dictionary<ulong, uint[]>();
        mRimBoardCache = new Dictionary<ulong, Dictionary<int, int>>();
        mSubscriptions = new CompositeDisposable();
    }

    /// <summary>A counter changed: the player's role id and the field.</summary>
    public event Action<ulong, MatchStatisticField>? OnFieldChanged;

    public void Init(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mRecords.Clear();
        mRimBoardCache.Clear();
        mMatch = match;
        mLogger = LogManager.CreateLogger(match.LogDomain, "MatchStatistics", null, match.LogFormatter);
        // Room for every row, so that a period's first rim-and-board goal does not grow the map in a step.
        int rimRows = match.Tables.RimBoard.GetRowCount();
        for (int i = 0; i < match.Players.Count; i++)
        {
            Player? player = match.Players[i];
            if (player == null)
                continue;
            // Players sharing a role id share the arrays made last.
            mRecords[player.RoleID] = new uint[(int)MatchStatisticField.Total];
            mRimBoardCache[player.RoleID] = new Dictionary<int, int>(rimRows);
            IPlayerStateMachine? machine = player.StateMachine;
            if (machine == null)
                continue;
            mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, OnStateEnter));
            mSubscriptions.Add(RxAdaptation.Subscribe<PlayerKeyEvent>(machine.Subject, OnEvent));
            mSubscriptions.Add(RxAdaptation.Subscribe<SkillResultChangedEvent>(machine.Subject, OnSkillResultChanged));
        }
        foreach (Ball ball in match.Balls)
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnGoal));
        mSubscriptions.Add(RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, OnStateChanged));
    }

    /// <summary>Ends the counting with the match.</summary>
    public void Dispose()
    {
        mSubscriptions.Dispose();
        if (mLogger != null)
        {
            LogManager.RemoveLogger(mLogger);
            mLogger = null;
        }
    }

    /// <summary>0 for a role id that is not in the match.</summary>
    public uint GetRecord(ulong playerID, MatchStatisticField field)
    {
        if (field < 0 || field >= MatchStatisticField.Total || !mRecords.TryGetValue(playerID, out uint[]? counters))
            return 0;
        return counters[(int)field];
    }

    /// <summary>Rim-and-board goals by the period's row; null for a role id that is not in the match.</summary>
    public IReadOnlyDictionary<int, int>? GetRimBoardInfo(ulong playerID) =>
        mRimBoardCache.TryGetValue(playerID, out Dictionary<int, int>? rims) ? rims : null;

    /// <summary>
    /// Action counters change only in play. From the first tip-off on the points no longer add up, while the
    /// change is still announced.
    /// </summary>
    public void IncreaseField(ulong playerID, MatchStatisticField field, uint value)
    {
        if (mMatch!.StateMachine.CurState != MatchStateType.Playing && IsPlayOnly(field))
            return;
        if (!mRecords.TryGetValue(playerID, out uint[]? counters))
        {
            mLogger?.Error("MatchStatistics: no player with role {0}", playerID);
            return;
        }
        if (field != MatchStatisticField.Score || !mMatch.HasEnterTipOff)
            counters[(int)field] += value;
        OnFieldChanged?.Invoke(playerID, field);
    }

    public void IncreaseRimCache(ulong playerID, int RimId)
    {
        if (!mRimBoardCache.TryGetValue(playerID, out Dictionary<int, int>? rims))
            return;
        rims.TryGetValue(RimId, out int count);
        rims[RimId] = count + 1;
    }

    private static bool IsPlayOnly(MatchStatisticField field) => field is MatchStatisticField.Shoot or MatchStatisticField.Shoot_2P
        or MatchStatisticField.Shoot_3P or MatchStatisticField.Rebound or MatchStatisticField.Block or MatchStatisticField.Steal
        or MatchStatisticField.FloorPick;

    public void OnStateEnter(PlayerStateEnterEvent evt)
    {
    }

    public void OnStateChanged(MatchStateChangedEvent evt)
    {
    }

    public void OnCommandCast(CommandCastEvent evt)
    {
    }

    public void OnGoal(GoalEvent evt)
    {
        Match match = mMatch!;
        MatchStateType state = match.StateMachine.CurState;
        if (state != MatchStateType.Playing && state != MatchStateType.Goal)
            return;
        Ball.ShootContext context = evt.ShootCtx;
        Player? shooter = context.Shooter;
        if (shooter == null)
            return;
        ulong id = shooter.RoleID;
        MatchStatisticField field = context.ScoreType == ScoreType.P3 ? MatchStatisticField.Score_3P : MatchStatisticField.Score_2P;
        IncreaseField(id, MatchStatisticField.Score, unchecked((uint)match.Rule.GetScore(context, shooter)));
        IncreaseField(id, field, 1);
        if (!context.HasCollRim && !context.HasCollBoard)
            IncreaseField(id, MatchStatisticField.OpenInGoal, 1);
        if (context.IsShooterDoubleBuff)
            IncreaseField(id, MatchStatisticField.DoubleGoal, 1);
        if (shooter.NextGoalIsChanceBall)
            IncreaseField(id, MatchStatisticField.ChanceBallGoal, 1);
        if (context.IsRimBoardGoal)
        {
            IncreaseField(id, MatchStatisticField.CollRimGoal, 1);
            IncreaseRimCache(id, match.CurRimBoardID);
        }
        if (context.Assistor != null)
            IncreaseField(context.Assistor.RoleID, MatchStatisticField.Assist, 1);
    }

    /// <summary>The ball key event of a successful steal, rebound or pick-up.</summary>
    public void OnEvent(PlayerKeyEvent evt)
    {
        if (evt.Event.Type != KeyEventType.Ball)
            return;
        PlayerStateType? state = HashMapper.GetPlayerState(evt.StateInfo.TagHash);
        Player player = evt.Player;
        Skill skill = player.Skill;
        if (state == null || evt.SkillInstID != skill.InstID)
            return;
        bool success = skill.Result.IsSuccess();
        switch (state.Value)
        {
            case PlayerStateType.Steal:
            case PlayerStateType.Intercept:
                // A steal needs a target to have taken the ball from.
                if (success && skill.Target is { WithBall: false })
                    IncreaseField(player.RoleID, MatchStatisticField.Steal, 1);
                break;
            case PlayerStateType.Rebound:
                if (success && player.WithBall && skill.Ball is { } ball
                    && ball.LoseCtx.Reason is LoseReason.Rebound or LoseReason.Divide)
                    IncreaseField(player.RoleID, MatchStatisticField.Rebound, 1);
                break;
            case PlayerStateType.Pick:
                if (success)
                    IncreaseField(player.RoleID, MatchStatisticField.FloorPick, 1);
                break;
        }
    }

    public void OnSkillResultChanged(SkillResultChangedEvent evt)
    {
        Player player = evt.Player;
        Skill skill = player.Skill;
        if (skill.Data == null || skill.InstID != evt.SkillInstID)
            return;
        IReadOnlyList<PlayerStateType> states = skill.Data.PlayerStates;
        if (states.Count > 0 && states[0] == PlayerStateType.Screen && evt.Result.IsSuccess())
            IncreaseField(player.RoleID, MatchStatisticField.Screen, 1);
    }
}

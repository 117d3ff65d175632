using IM.Config;

namespace IM;

/// <summary>A notable moment's show score, stamped with the replay timer when it was added.</summary>
public struct ScoreRecord
{
    public Number TimeStamp;
    public int Score;

    public ScoreRecord(Number timeStamp, int score)
    {
        this.TimeStamp = timeStamp;
        this.Score = score;
    }
}

/// <summary>
/// The match's presentation bookkeeping: the opening, ending and kill-goal shows, the last scorer and the goal show
/// chosen for it, and the score records whose recent sum decides whether a goal earns a replay. It subscribes to
/// the balls before the flow state machine does, so it sees every goal before the goal's points are added.
/// </summary>
public sealed class MatchShow
{
    /// <summary>The goal show length when no show was chosen.</summary>
    private static readonly Number NO_SHOW_DURATION = new(3);

    /// <summary>No goal scored yet.</summary>
    private const TeamCamp NO_CAMP = (TeamCamp)2;

    // Records are cleared only when play is entered or the roles swap: enough room for a whole period's goals
    // and skills, so adding one in a step does not grow the list.
    private const int RECORD_CAPACITY = 256;

    private readonly int mOpenId;
    private readonly int mEndId;
    private readonly int mKillGoalId;
    private readonly MatchShowConfig mConfig;
    private readonly ShowInfo mOpenInfo;
    private readonly ShowInfo mEndInfo;
    private readonly ShowInfo mKillGoalInfo;
    private Number mReplayTimer;
    private bool mKillGoal;
    private Match? mMatch;
    private MatchPlayerDataCache? mPlayerCache;
    private int mHomeScore;
    private int mAwayScore;
    private TeamCamp mLastGoalTeam;
    private int mGoalShowId;
    private Number mGoalShowDuration;
    private readonly List<ScoreRecord> mRecords;

    /// <summary>A show of id 1 missing from the configuration fails the lookup, and with it the match.</summary>
    public MatchShow(MatchShowConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        mOpenId = 1;
        mEndId = 1;
        mKillGoalId = 1;
        mConfig = config;
        mOpenInfo = Require(config, ShowType.Opening, mOpenId);
        mEndInfo = Require(config, ShowType.Ending, mEndId);
        mKillGoalInfo = Require(config, ShowType.KillGoal, mKillGoalId);
        mKillGoal = false;
        mLastGoalTeam = NO_CAMP;
        mRecords = new List<ScoreRecord>(RECORD_CAPACITY);
    }

    public ShowInfo OpenInfo => mOpenInfo;

    public ShowInfo EndInfo => mEndInfo;

    public ShowInfo KillGoalInfo => mKillGoalInfo;

    public Action? ReplayEndCallback { get; set; }

    public Action? KillGoalEndCallback { get; set; }

    public Action? GoalShowEndCallback { get; set; }

    /// <summary>Null before <see cref="Init"/>.</summary>
    public MatchPlayerDataCache? PlayerCache => mPlayerCache;

    /// <summary>The last scorer.</summary>
    public Player? GoalPlayer { get; set; }

    /// <summary>The team scores as they stand after the goal last handled.</summary>
    public int HomeScore => mHomeScore;

    public int AwayScore => mAwayScore;

    public IReadOnlyList<ScoreRecord> Records => mRecords;

    /// <summary>The goal show chosen for the last goal, 0 for none; setting it sets <see cref="GoalShowDuration"/>.</summary>
    public int GoalShowId
    {
        get => mGoalShowId;
        set
        {
            mGoalShowId = value;
            if (value == 0)
            {
                mGoalShowDuration = NO_SHOW_DURATION;
                return;
            }
            GoalShow? row = mMatch?.Tables.GoalShow.GetRowData(value);
            if (row == null)
            {
                // The players' show lists were checked against the table when the match was built.
                mMatch?.Logger.Error("MatchShow: goal show {0} has no row; it lasts {1} s", value, NO_SHOW_DURATION);
                mGoalShowDuration = NO_SHOW_DURATION;
                return;
            }
            mGoalShowDuration = row.Duration;
        }
    }

    public Number GoalShowDuration => mGoalShowDuration;

    /// <summary>The length of the recording to replay: the time recorded, at most the configured replay length.</summary>
    public Number ReplayDuration => Number.Min(mReplayTimer, mConfig.ReplayDuration);

    public Number ReplayTimer => mReplayTimer;

    /// <summary>The sum of the current records' scores.</summary>
    public int PerformanceScore
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < mRecords.Count; i++)
                sum += mRecords[i].Score;
            return sum;
        }
    }

    /// <summary>Subscribes in an order the goal handling relies on: cache, first ball's goal, every ball's goal.</summary>
    public void Init(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mPlayerCache = new MatchPlayerDataCache(match) { OnGoalDataComplete = GoalCondition };
        RxAdaptation.Subscribe<TeamRoleSwappedEvent>(match.Subject, OnTeamRoleSwapped);
        mLastGoalTeam = NO_CAMP;
        for (int i = 0; i < match.Players.Count; i++)
        {
            IPlayerStateMachine? machine = match.Players[i]?.StateMachine;
            if (machine == null)
                continue;
            RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, OnStateEnter);
            RxAdaptation.Subscribe<SkillResultChangedEvent>(machine.Subject, OnSkillResultChanged);
            RxAdaptation.Subscribe<SkillCastEvent>(machine.Subject, OnSkillCasted);
        }
        if (match.Balls.Count > 0)
            RxAdaptation.Subscribe<GoalEvent>(match.Balls[0].Subject, OnGoalEvent);
        foreach (Ball ball in match.Balls)
            RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnGoal);
    }

    /// <summary>Play begins again: a fresh recording.</summary>
    public void StartRecording()
    {
        mReplayTimer = Number.Zero;
        mRecords.Clear();
        mPlayerCache?.Clear();
    }

    public void OnRecording(Number deltaTime) => mReplayTimer += deltaTime;

    /// <summary>Drops the records older than the replay length, then compares the rest's sum with the score limit.</summary>
    public bool NeedReplay()
    {
        if (Debugger.Instance is { EnableForceReplay: true })
            return true;
        Number duration = mConfig.ReplayDuration;
        if (mReplayTimer > duration)
        {
            Number oldest = mReplayTimer - duration;
            int drop = 0;
            while (drop < mRecords.Count && mRecords[drop].TimeStamp < oldest)
                drop++;
            mRecords.RemoveRange(0, drop);
        }
        return PerformanceScore >= mConfig.ScoreLimit;
    }

    public bool NeedKillGoalShow() => mKillGoal;

    public void AddScoreRecord(int socre) => mRecords.Add(new ScoreRecord(mReplayTimer, socre));

    public static bool CheckWideOpen(PlayerBeforeData data) => data.Aod is { MaxZone: AODZone.WideOpen };

    private void Record(ConditionScoreType type)
    {
        if (!mConfig.ConditionScoDic.TryGetValue(type, out int score))
            throw new KeyNotFoundException(string.Format("{0}: no condition score for {1}", MatchShowConfig.FILE_NAME, type));
        AddScoreRecord(score);
    }

    public void OnTeamRoleSwapped(TeamRoleSwappedEvent evt) => mRecords.Clear();

    public void OnStateEnter(PlayerStateEnterEvent evt)
    {
        PlayerStateType? state = HashMapper.GetPlayerState(evt.StateInfo.TagHash);
        if (state == PlayerStateType.BlockKnockDown)
            Record(ConditionScoreType.BlockKnockDown);
        else if (state == PlayerStateType.Catch && evt.Player.Aod is { MaxZone: AODZone.WideOpen })
            Record(ConditionScoreType.WideOpenCatch);
    }

    public void OnSkillCasted(SkillCastEvent evt)
    {
        Player player = evt.Player;
        Skill current = player.Skill;
        if (current.Data != null && current.InstID == evt.Skill.InstID && current.Data.ShowScore.TryGetValue(1, out int score)
            && player.Team.Role == TeamRole.Offense)
            AddScoreRecord(score);
    }

    public void OnSkillResultChanged(SkillResultChangedEvent evt)
    {
        Player player = evt.Player;
        Skill current = player.Skill;
        if (current.Data != null && current.InstID == evt.SkillInstID && player.Team.Role == TeamRole.Offense
            && evt.Result.IsSuccess() && current.Data.ShowScore.TryGetValue(2, out int score))
            AddScoreRecord(score);
    }

    /// <summary>The first ball's goals: its points' kind, and overtime.</summary>
    public void OnGoalEvent(GoalEvent evt)
    {
        if (!Counts())
            return;
        Record(evt.ShootCtx.ScoreType == ScoreType.P3 ? ConditionScoreType.Goal3Point : ConditionScoreType.Goal2Point);
        if (mMatch!.Timer.EnterOverTime)
            Record(ConditionScoreType.OverTimeGoal);
    }

    /// <summary>
    /// Only Playing scores a goal. A ball that drops in after the whistle, once play has left Playing, scores
    /// nothing, so it must not count as a kill goal, a final goal or any other moment either. (None: the states do
    /// not run, and the show is driven alone.)
    /// </summary>
    private bool Counts() => mMatch!.StateMachine.CurState is MatchStateType.Playing or MatchStateType.None;

    /// <summary>Runs before the goal's points are added: it adds them to the scores itself.</summary>
    public void OnGoal(GoalEvent evt)
    {
        Match match = mMatch!;
        if (!Counts())
            return;
        Ball.ShootContext context = evt.ShootCtx;
        Player? shooter = context.Shooter;
        GoalPlayer = shooter;
        if (shooter == null || shooter.Team.OppoTeam.Count == 0)
            return;
        int points = match.Rule.GetScore(context, shooter);
        int h0 = match.HomeScore;
        int a0 = match.AwayScore;
        int h1 = h0;
        int a1 = a0;
        if (shooter.TeamCamp == TeamCamp.Away)
            a1 += points;
        else
            h1 += points;
        mHomeScore = h1;
        mAwayScore = a1;

        // Only the home side overtaking counts.
        if (h0 < a0 && h1 > a1)
            Record(ConditionScoreType.ExceedGoal);

        MatchTimer timer = match.Timer;
        bool timePlayed = timer.MatchTime != Number.Zero;
        if (h1 != a1 && (long)(h1 - a1) * (h0 - a0) <= 0 && timer.RemainingTime == Number.Zero && timePlayed)
        {
            Record(ConditionScoreType.KillGoal);
            mKillGoal = true;
        }
        else if (timer.RemainingCountdown == Number.Zero && timePlayed)
        {
            Record(ConditionScoreType.FinalGoal);
        }

        if (mLastGoalTeam == shooter.TeamCamp)
            Record(ConditionScoreType.ContinuousGoal);
        mLastGoalTeam = shooter.TeamCamp;
    }

    /// <summary>The shooter's goal came from a shot begun while wide open, and it is still wide open now.</summary>
    public void GoalCondition(int playerIndex)
    {
        PlayerBeforeData? data = mPlayerCache?.GetPlayerBeforeGoal(playerIndex);
        if (data.HasValue && CheckWideOpen(data.Value))
            Record(ConditionScoreType.WideOpen);
    }

    private static ShowInfo Require(MatchShowConfig config, ShowType type, int id) =>
        config.GetShowInfo(type, id) ?? throw new KeyNotFoundException(string.Format("{0}: no {1} show {2}", MatchShowConfig.FILE_NAME, type, id));
}

/// <summary>
/// What was known of a player when it began its last shot. The defence zones are the live object, so a check at
/// the goal reads them as they are then.
/// </summary>
public readonly struct PlayerBeforeData
{
    public readonly Player RealPlayer;
    public readonly int Index;
    public readonly IAod? Aod;
    public readonly PlayerStateType PlayerState;
    public readonly Team Team;

    public PlayerBeforeData(Player player, PlayerStateType state)
    {
        RealPlayer = player;
        Index = player.Index;
        Aod = player.Aod;
        PlayerState = state;
        Team = player.Team;
    }
}

/// <summary>Remembers which players have begun a shot, so that their goals can be judged as scored wide open.</summary>
public sealed class MatchPlayerDataCache
{
    private readonly List<PlayerStateType> mGoalStates;
    private readonly Match mMatch;
    // By player slot: slots are 0 .. count - 1, so arrays serve as the maps without allocating per shot.
    private readonly PlayerBeforeData?[] mCacheGoalStatePlayerDic;
    private readonly PlayerBeforeData?[] mBeforeGoalPlayerDic;

    public MatchPlayerDataCache(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mGoalStates = new List<PlayerStateType> { PlayerStateType.Shoot };
        mCacheGoalStatePlayerDic = new PlayerBeforeData?[match.PlayerCapacity];
        mBeforeGoalPlayerDic = new PlayerBeforeData?[match.PlayerCapacity];
        for (int i = 0; i < match.Players.Count; i++)
        {
            IPlayerStateMachine? machine = match.Players[i]?.StateMachine;
            if (machine != null)
                RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, OnStateEnter);
        }
        foreach (Ball ball in match.Balls)
            RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnGoal);
    }

    public Match Match => mMatch;

    /// <summary>Called with the shooter's slot when a goal follows a cached shot.</summary>
    public Action<int>? OnGoalDataComplete { get; set; }

    public PlayerBeforeData? GetPlayerBeforeGoal(int playerIndex) =>
        playerIndex >= 0 && playerIndex < mBeforeGoalPlayerDic.Length ? mBeforeGoalPlayerDic[playerIndex] : null;

    public void Clear()
    {
        Array.Clear(mCacheGoalStatePlayerDic);
        Array.Clear(mBeforeGoalPlayerDic);
    }

    private void OnStateEnter(PlayerStateEnterEvent evt)
    {
        PlayerStateType? state = HashMapper.GetPlayerState(evt.StateInfo.TagHash);
        if (state == null || !mGoalStates.Contains(state.Value))
            return;
        Player player = evt.Player;
        if (player.Index >= 0 && player.Index < mCacheGoalStatePlayerDic.Length)
            mCacheGoalStatePlayerDic[player.Index] = new PlayerBeforeData(player, state.Value);
    }

    private void OnGoal(GoalEvent evt)
    {
        Player? shooter = evt.ShootCtx.Shooter;
        if (shooter == null || shooter.Index < 0 || shooter.Index >= mCacheGoalStatePlayerDic.Length)
            return;
        PlayerBeforeData? data = mCacheGoalStatePlayerDic[shooter.Index];
        if (!data.HasValue)
            return;
        mBeforeGoalPlayerDic[shooter.Index] = data;
        OnGoalDataComplete?.Invoke(shooter.Index);
    }
}

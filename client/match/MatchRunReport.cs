using System.Globalization;
using Client.UI;
using Platform;
using Platform.Camera;

namespace Client.Match;

/// <summary>
/// Records what a scripted run of the match showed into the <see cref="RunReport"/>, once a frame after the views
/// have moved: the match and process state, the turn, the score and the score board's texts, the count-down digit,
/// the end tips on show and the live camera. It sits on the HUD and is added only while the report is on.
/// </summary>
public sealed class MatchRunReport : Component
{
    public const string MATCH_STATE = "matchState";
    public const string MATCH_STATES = "matchStates";
    public const string PROCESS_STATES = "processStates";
    public const string TURN = "turn";

    /// <summary>The match's seed: the headless runner plays the same match with it (`tools/Duel --seed`).</summary>
    public const string SEED = "seed";
    public const string SCORE = "score";
    public const string SCORES = "scores";
    public const string SCORE_TEXTS = "scoreTexts";
    public const string COUNT_DOWN = "countDown";
    public const string END_TIPS = "endTips";
    public const string LIVE_CAMERA = "liveCamera";
    public const string LIVE_CAMERAS = "liveCameras";

    /// <summary>
    /// "turn hash" of the simulation state (<see cref="IM.StateHash"/>, hex) every <see cref="HASH_EVERY"/> turns and
    /// at the turn the match reaches its result: two lockstep peers, or two runs of one script, list the same.
    /// </summary>
    public const string STATE_HASHES = "stateHashes";

    /// <summary>Turns between two state hashes: ten seconds of match.</summary>
    public const int HASH_EVERY = 300;

    /// <summary>The local inputs handed to the match driver: turn, slot, kind, point and process state.</summary>
    public const string INPUTS = "inputs";

    /// <summary>The inputs each played turn carried: turn, slot, kind and point (the headless runner replays your
    /// swipes from them, `tools/Duel --same-as-window`).</summary>
    public const string PLAYED_INPUTS = "playedInputs";

    /// <summary>
    /// Counts of the duel's moments: your timing grades ("grade Perfect", "grade Normal", "grade None"), chance balls
    /// and double-score periods that began for anyone ("chance ball", "double score") and kill-goal shows played.
    /// </summary>
    public const string DUEL_EVENTS = "duelEvents";

    public const string GRADE = "grade ";
    public const string CHANCE_BALL = "chance ball";
    public const string DOUBLE_SCORE = "double score";
    public const string KILL_GOAL = "kill goal";

    // What was reported last: the report is written only on a change, so a scripted run's frames cost what play's do.
    // Kept as their types: a comparison through object would box both states every frame.
    private MatchProcessState? mProcessState;
    private IM.MatchStateType? mState;
    private int mHome = -1, mAway = -1, mCountDown;
    private string? mScoreHome, mScoreAway;
    private GameObject? mLive;
    private IM.Match? mWatched;
    private readonly List<IDisposable> mWatching = [];
    private readonly SortedDictionary<string, int> mDuelEvents = new(StringComparer.Ordinal);
    private readonly Client.App.GameEvent.EventHandler mOnKillGoal;

    private TurnPlayer? mTurns;
    private readonly Action<int> mOnTurn;
    private readonly Action<IM.Turn> mOnPlayed;
    private bool mResultHashed;
    // Kept as numbers and written with the report: play's frames allocate nothing, and a turn's hash is no exception.
    private readonly List<(int Turn, ulong Hash)> mHashes = new(128);

    public MatchRunReport()
    {
        mOnKillGoal = _ => CountDuelEvent(KILL_GOAL);
        mOnTurn = HashTurn;
        mOnPlayed = ListInputs;
    }

    private static void ListInputs(IM.Turn turn)
    {
        if (!RunReport.Enabled || !turn.HasAnyInput)
            return;
        for (int slot = 0; slot < IM.Turn.SLOT_COUNT; slot++)
            foreach (IM.ClientInput input in turn.GetInputs(slot))
                RunReport.Add(PLAYED_INPUTS, string.Create(CultureInfo.InvariantCulture, $"{turn.TurnID} {slot} {input.Dirs} {input.X},{input.Y}"));
    }

    // Heard after each turn the player executes, so each hash is of the state between two turns, whatever frame
    // the turn fell in.
    private void HashTurn(int turn)
    {
        if (!RunReport.Enabled || mWatched is not { } match)
            return;
        bool result = !mResultHashed && match.StateMachine.CurState == IM.MatchStateType.Result;
        if (turn % HASH_EVERY != 0 && !result)
            return;
        mResultHashed |= result;
        mHashes.Add((turn, IM.StateHash.Of(match)));
    }

    private void ReportHashes()
    {
        if (mHashes.Count > 0)
            RunReport.Set(STATE_HASHES, mHashes.ConvertAll(h => string.Create(CultureInfo.InvariantCulture, $"{h.Turn} {h.Hash:x16}")));
    }

    private void ListenTo(TurnPlayer? turns)
    {
        if (ReferenceEquals(turns, mTurns))
            return;
        if (mTurns != null)
        {
            mTurns.TurnExecuted -= mOnTurn;
            mTurns.TurnPlayed -= mOnPlayed;
        }
        mTurns = turns;
        if (turns != null)
        {
            turns.TurnExecuted += mOnTurn;
            turns.TurnPlayed += mOnPlayed;
        }
    }

    protected override void LateUpdate()
    {
        if (!RunReport.Enabled || !MatchManager.HasInstance)
            return;
        MatchManager manager = MatchManager.Instance;
        if (mProcessState != manager.ProcessState)
        {
            mProcessState = manager.ProcessState;
            RunReport.AddChange(PROCESS_STATES, manager.ProcessState.ToString());
        }
        if (manager.Match is not { } match)
            return;
        if (!ReferenceEquals(match, mWatched))
            Watch(match, manager.MainRoleID);
        ListenTo(manager.TurnPlayer);
        // The turn moves every other frame; it is reported when the state or score changes and when the match goes.
        if (mState != manager.GetMatchState())
        {
            mState = manager.GetMatchState();
            string state = mState.Value.ToString();
            RunReport.Set(MATCH_STATE, state);
            RunReport.AddChange(MATCH_STATES, state);
            ReportTurn();
        }
        if (match.HomeScore != mHome || match.AwayScore != mAway)
        {
            (mHome, mAway) = (match.HomeScore, match.AwayScore);
            RunReport.Set(SCORE, new Dictionary<string, int> { ["home"] = match.HomeScore, ["away"] = match.AwayScore });
            RunReport.AddChange(SCORES, Pair(match.HomeScore, match.AwayScore));
            ReportTurn();
        }

        if (GameObject.GetComponent<MatchHUD>() is { } hud)
        {
            if (hud.ScoreBoard is { } board && (!ReferenceEquals(board.ScoreHome.Value, mScoreHome) || !ReferenceEquals(board.ScoreAway.Value, mScoreAway)))
            {
                (mScoreHome, mScoreAway) = (board.ScoreHome.Value, board.ScoreAway.Value);
                RunReport.AddChange(SCORE_TEXTS, board.ScoreHome.Value + ":" + board.ScoreAway.Value);
            }
            if (hud.CountDownDigit != 0 && hud.CountDownDigit != mCountDown)
                RunReport.AddChange(COUNT_DOWN, hud.CountDownDigit.ToString(CultureInfo.InvariantCulture));
            mCountDown = hud.CountDownDigit;
            string shown = "";
            shown = Shown(Shown(Shown(shown, hud.OverTip), hud.WinTip), hud.LoseTip);
            if (shown.Length > 0)
                RunReport.AddChange(END_TIPS, shown);
        }

        if (CameraBrain.Of(Scene)?.LiveCamera is { IsDestroyed: false } live && !ReferenceEquals(live.GameObject, mLive))
        {
            mLive = live.GameObject;
            RunReport.Set(LIVE_CAMERA, live.GameObject.Name);
            RunReport.AddChange(LIVE_CAMERAS, live.GameObject.Name);
        }
    }

    protected override void OnEnable()
    {
        RunReport.Writing += ReportTurn;
        RunReport.Writing += ReportHashes;
        Client.App.EventEngine.Instance.AddEventListener(Client.App.GameEventID.OnKillGoal, mOnKillGoal);
    }

    protected override void OnDisable()
    {
        RunReport.Writing -= ReportTurn;
        RunReport.Writing -= ReportHashes;
        Client.App.EventEngine.Instance.RemoveEventListener(Client.App.GameEventID.OnKillGoal, mOnKillGoal);
        ReportTurn();
        ReportHashes();
    }

    protected override void OnDestroy() => Unwatch();

    // The moments come as the simulation's events, heard as they are raised; only counting, nothing answers them.
    private void Watch(IM.Match match, ulong mainRoleID)
    {
        Unwatch();
        mWatched = match;
        RunReport.Set(SEED, MatchManager.Instance.RandomSeed);
        foreach (IM.Player player in (IEnumerable<IM.Player>)match.Players)
        {
            if (player.ShootStrength is IM.ShootStrength strength && player.StateMachine != null && player.RoleID == mainRoleID)
            {
                // The meter raises its stop at every call, so a shot's grade is the first stop after it began.
                bool graded = true;
                mWatching.Add(IM.RxAdaptation.Subscribe<IM.PlayerStateEnterEvent>(player.StateMachine.Subject, e =>
                {
                    if (e.StateInfo.UserData is IM.PlayerState { StateType: IM.PlayerStateType.Shoot }) graded = false;
                }));
                mWatching.Add(IM.RxAdaptation.Subscribe<IM.ShootStrengthStoppedEvent>(strength.Subject, e =>
                {
                    if (graded) return;
                    graded = true;
                    CountDuelEvent(GRADE + e.Opportunity);
                }));
            }
            if (player.BuffManager is IM.BuffManager buffs)
            {
                mWatching.Add(IM.RxAdaptation.Subscribe<IM.ChanceBallChangeEvent>(buffs.Subject, e =>
                {
                    if (e.IsActive) CountDuelEvent(CHANCE_BALL);
                }));
                mWatching.Add(IM.RxAdaptation.Subscribe<IM.DoubleBuffChangeEvent>(buffs.Subject, e =>
                {
                    if (e.IsActive) CountDuelEvent(DOUBLE_SCORE);
                }));
            }
        }
    }

    private void Unwatch()
    {
        foreach (IDisposable subscription in mWatching)
            subscription.Dispose();
        mWatching.Clear();
        mWatched = null;
        mResultHashed = false;
        ListenTo(null);
    }

    private void CountDuelEvent(string name)
    {
        mDuelEvents[name] = (mDuelEvents.TryGetValue(name, out int n) ? n : 0) + 1;
        RunReport.Set(DUEL_EVENTS, new SortedDictionary<string, int>(mDuelEvents, StringComparer.Ordinal));
    }

    private void ReportTurn()
    {
        if (MatchManager.HasInstance && MatchManager.Instance.Match != null)
            RunReport.Set(TURN, MatchManager.Instance.TurnMgr?.CurExecTurnID ?? 0);
    }

    private static string Shown(string shown, GameObject tip) =>
        tip.ActiveInHierarchy && tip.GetComponent<Platform.UI.Text>() is { } text
            ? shown.Length == 0 ? text.Value : shown + "|" + text.Value
            : shown;

    private static string Pair(int home, int away) =>
        home.ToString(CultureInfo.InvariantCulture) + ":" + away.ToString(CultureInfo.InvariantCulture);
}

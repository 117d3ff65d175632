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
    public const string SCORE = "score";
    public const string SCORES = "scores";
    public const string SCORE_TEXTS = "scoreTexts";
    public const string COUNT_DOWN = "countDown";
    public const string END_TIPS = "endTips";
    public const string LIVE_CAMERA = "liveCamera";
    public const string LIVE_CAMERAS = "liveCameras";

    /// <summary>The local inputs handed to the match driver: turn, slot, kind, point and process state.</summary>
    public const string INPUTS = "inputs";

    // What was reported last: the report is written only on a change, so a scripted run's frames cost what play's do.
    // Kept as their types: a comparison through object would box both states every frame.
    private MatchProcessState? mProcessState;
    private IM.MatchStateType? mState;
    private int mHome = -1, mAway = -1, mCountDown;
    private string? mScoreHome, mScoreAway;
    private GameObject? mLive;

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

    protected override void OnEnable() => RunReport.Writing += ReportTurn;

    protected override void OnDisable()
    {
        RunReport.Writing -= ReportTurn;
        ReportTurn();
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

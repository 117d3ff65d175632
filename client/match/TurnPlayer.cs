using IM;
using Platform;
using Math = System.Math;

namespace Client.Match;

public enum PlayMode
{
    /// <summary>Live match: adaptive speed and view switching.</summary>
    Normal = 0,
    /// <summary>Fixed speed 1.</summary>
    Replay = 1,
    /// <summary>Fixed speed 10.</summary>
    Background = 2,
}

/// <summary>Debug figures of playback, recorded while debug messages are on.</summary>
public struct ViewData
{
    public int RecvTurn;
    public int ExecTurn;
    public float DelayedTime;
    public float TimeServerInTurn;
    public float TimeClientInTurn;
}

/// <summary>
/// Executes received turns, one simulation step each, at a play speed that catches up with the server, and sets
/// the engine's time scale so that view time follows simulation time. There is no rollback: a client behind the
/// server plays faster, one that has run dry waits. Main thread only.
/// </summary>
public sealed partial class TurnPlayer
{
    private const double TICKS_PER_SECOND = 10_000_000.0;

    private IPlaybackMatch? mMatch;
    private IPlaybackView? mMatchView;
    private readonly TurnManager mTurnMgr;
    private readonly GameTime mTime;
    private readonly IMatchPlaybackHost mHost;
    private readonly TurnPlayerParams mParams;
    private readonly ITickClock mClock;
    private ViewData mViewData;
    private readonly float mTurnInterval;
    private readonly float mFrameInterval;
    private float mAccumulatedTime;
    private float mPlaySpeed = 1;
    private long mExecInterval;
    private long mCurTurnExecTime;
    private bool mRunning;
    private bool mNetworkBlocking;

    public TurnPlayer(IM.Match match, IPlaybackView? matchView, TurnManager turnMgr, GameTime time, IMatchPlaybackHost host)
        : this(new MatchPlayback(match), matchView, turnMgr, time, host)
    {
    }

    public TurnPlayer(IPlaybackMatch match, IPlaybackView? matchView, TurnManager turnMgr, GameTime time,
        IMatchPlaybackHost host, TurnPlayerParams? tuning = null, ITickClock? clock = null)
    {
        mMatch = match ?? throw new ArgumentNullException(nameof(match));
        mMatchView = matchView;
        mTurnMgr = turnMgr ?? throw new ArgumentNullException(nameof(turnMgr));
        mTime = time ?? throw new ArgumentNullException(nameof(time));
        mHost = host ?? throw new ArgumentNullException(nameof(host));
        mParams = tuning ?? TurnPlayerParams.Shared;
        mClock = clock ?? SystemTickClock.Instance;
        mTurnInterval = match.StepSeconds;
        mFrameInterval = mTurnInterval;
    }

    public PlayMode Mode { get; set; } = PlayMode.Normal;

    /// <summary>Whether the view may be switched on; the debug overlay's toggle.</summary>
    public bool MatchViewEnabled { get; set; } = true;

    /// <summary>Freezes playback; the debug overlay's toggle.</summary>
    public bool DebugBlocked { get; set; }

    public float PlaySpeed => mPlaySpeed;

    /// <summary>Raised after each executed step with its turn id (the headless runner's hashes and dumps).</summary>
    public event Action<int>? TurnExecuted;

    /// <summary>Raised after each executed step with its turn, before the turn goes back to its pool: a scripted run's
    /// report lists the inputs each turn carried.</summary>
    public event Action<Turn>? TurnPlayed;

    public bool Running => mRunning;

    public bool NetworkBlocking => mNetworkBlocking;

    /// <summary>Ticks between the last two executed turns.</summary>
    public long ExecInterval => mExecInterval;

    public ViewData Figures => mViewData;

    public static float Ticks2Seconds(long ticks) => (float)(ticks / TICKS_PER_SECOND);

    /// <summary>Once per frame while the match has begun: starts playback, then plays with unscaled frame time.</summary>
    public void Update()
    {
        if (!mRunning)
        {
            if (mMatch == null || !mMatch.Playing || mTurnMgr.LastRecvTurnID < 1)
                return;
            // Playback starts in the frame the first turn arrives and plays from the next one, so the first frame's
            // time (often a long loading frame) is not spent on a burst of steps.
            mRunning = true;
            mCurTurnExecTime = mClock.Ticks;
            return;
        }
        Advance(mTime.UnscaledDeltaTime);
    }

    /// <summary>One frame of playback with unscaled seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (DebugBlocked || mMatch == null)
            return;

        if (Mode == PlayMode.Normal && mMatchView != null)
        {
            int backlog = mTurnMgr.LastRecvTurnID - mTurnMgr.CurExecTurnID;
            MatchStateType state = mMatch.State;
            if (backlog <= mParams.TURN_BEHIND_VIEW_ON && mMatchView.PreloadProgress >= 1
                && state != MatchStateType.Replay && state != MatchStateType.GoalShow)
                mMatchView.Enabled = MatchViewEnabled;
            else if (backlog >= mParams.TURN_BEHIND_VIEW_OFF)
                mMatchView.Enabled = false;
        }

        AdjustPlaySpeed();

        float step = mFrameInterval / mPlaySpeed;
        mAccumulatedTime += deltaTime;
        while (mMatch != null && mMatch.Playing && mAccumulatedTime >= step)
        {
            // A step without a turn is spent all the same, so waiting for turns does not end in a burst.
            mAccumulatedTime -= step;
            Turn? turn = mTurnMgr.NextTurn();
            if (turn == null)
                break;
            long now = mClock.Ticks;
            mExecInterval = now - mCurTurnExecTime;
            mCurTurnExecTime = now;
            // A step that ends the match closes this player from within.
            int id = turn.TurnID;
            mMatch.Update(turn);
            TurnPlayed?.Invoke(turn);
            turn.Dispose();
            TurnExecuted?.Invoke(id);
        }
    }

    public float CalcPlaySpeed()
    {
        if (Mode == PlayMode.Replay)
            return 1;
        if (Mode == PlayMode.Background)
            return 10;
        if (mMatch == null)
            return mPlaySpeed;

        long now = mClock.Ticks;
        float sinceReceive = Ticks2Seconds(now - mTurnMgr.LastTurnRecvTime);
        // The server is taken to be at most one turn past its last delivered turn.
        float serverTime = mTurnInterval * mTurnMgr.LastRecvTurnID + Math.Min(sinceReceive, mTurnInterval);
        float sinceExecute = Ticks2Seconds(now - mCurTurnExecTime);
        float clientTime = mTurnInterval * mMatch.TurnID + sinceExecute;
        float lead = serverTime - clientTime;
        float speed = lead > mParams.MAX_DELAY_TIME ? lead / mParams.PURSUE_TIME + 1 : 1;

        if (Debugger.Instance?.EnableDebugMsg == true)
        {
            mViewData.RecvTurn = mTurnMgr.LastRecvTurnID;
            mViewData.ExecTurn = mMatch.TurnID;
            mViewData.DelayedTime = lead;
            mViewData.TimeServerInTurn = sinceReceive;
            mViewData.TimeClientInTurn = sinceExecute;
        }
        return Math.Clamp(speed, mParams.MIN_PLAY_SPEED, mParams.MAX_PLAY_SPEED);
    }

    /// <summary>Play speed, engine time scale and the blocked state.</summary>
    public void AdjustPlaySpeed()
    {
        if (mMatch == null || mMatch.TurnID == 0)
            return;
        mPlaySpeed = CalcPlaySpeed();

        float matchTimeScale = mHost.MatchTimeScale;
        if (matchTimeScale != 1 || mMatchView == null || !mMatchView.Enabled)
        {
            mTime.TimeScale = matchTimeScale;
            return;
        }

        // A view behind the simulation is sped up, one ahead of it (the simulation waits for turns) slowed down.
        float diff = mMatch.GameTime - mMatchView.GameTime;
        float excess = Math.Max(Math.Abs(diff) - mParams.MAX_VIEW_DELAY_TIME, 0);
        float sign = diff >= 0 ? 1 : -1;
        float timeScale = mPlaySpeed * (1 + sign * excess / mParams.VIEW_PURSUE_TIME);
        timeScale = Math.Clamp(timeScale, mParams.MIN_PLAY_SPEED, mParams.MAX_PLAY_SPEED);

        if (!mNetworkBlocking && timeScale <= mParams.TIP_PLAY_SPEED)
        {
            if (mMatch.State != MatchStateType.Opening)
                mHost.OnNetworkBlocked();
            mNetworkBlocking = true;
        }
        else if (mNetworkBlocking && timeScale >= mParams.TIP_PLAY_SPEED)
        {
            mHost.OnNetworkUnblocked();
            mNetworkBlocking = false;
        }
        mTime.TimeScale = timeScale;
    }

    /// <summary>Stops playback for good and gives the engine its normal time scale back.</summary>
    public void Close()
    {
        mRunning = false;
        mMatch = null;
        mMatchView = null;
        mTime.TimeScale = 1;
    }
}

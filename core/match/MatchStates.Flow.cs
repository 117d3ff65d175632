/*
 * Carries a match from its opening to its result through state objects that prepare the situation
 * in OnEnter and move on by calling SetState from a timer hook or from Update. What they share
 * sits on Match: the clock's pause and countdown, the balls, the scores and the tip-off and
 * rim-board flags, so an entering state sets again whatever it relies on. During play the timer
 * hooks only raise flags, ball hooks score goals and return balls, and Update decides when the
 * period is really over. A tie then passes through Wait2OverTime back to Tipoff.
 */
using Core;
using IM.Config;
namespace IM;

// The flow of a shooting duel: Begin's countdown, Playing with its scoring and time-up, ties into overtime
// periods opened by a tip-off countdown, then Over and Result.

public partial class MatchState
{
    /// <summary>Each player onto its start spot with its own ball, which it also owns under the duel's rules.</summary>
    protected void GiveEachPlayerItsBall()
    {
        Player?[] players = Match.ResetPlayerBeginMovement(Match.Players.ToList());
        IReadOnlyList<Ball> balls = Match.Balls;
        // Players and balls pair by index up to the shorter of the two lists: with 3 balls and 2
        // players, the third ball is left untouched, as is the ball of a null slot.
        for (int i = 0; i < balls.Count && i < players.Length; i++)
        {
            Player? player = players[i];
            if (player == null)
                continue;
            Ball ball = balls[i];
            ball.Pickable = true;
            // The former holder lets go before the new player takes the ball, because possession
            // is moved here in two separate steps.
            ball.Owner?.ReleaseBall();
            player.PossessBall(ball);
            // Both directions of the link are set together. OnBallGrounded reads the ball's side
            // to find whom to return it to; without it a landed ball would stay loose.
            ball.LGonlyshootOwner = player;
            player.LGonlyShootOwnBall = ball;
        }
    }

    protected bool ScoresTied => Match.Team(TeamCamp.Home).Score == Match.Team(TeamCamp.Away).Score;
}

public partial class MatchStateTipoff
{
    public override void OnEnter(MatchStateType lastState)
    {
        GiveEachPlayerItsBall();
        Match.Timer.Paused = true;
        Match.Timer.Countdown(Match.Rule.TipOffCountdownTime, false);
        // MatchStatistics.IncreaseField reads this flag: once it is set, Score counters stop
        // growing, while team scores still do.
        Match.HasEnterTipOff = true;
        // Players may act while the tip-off countdown runs and the clock stands still, unlike in
        // Begin, which disables them.
        EnablePlayersAction();
    }

    public override void OnCountdown() => Match.StateMachine.SetState(MatchStateType.Playing);

    public override void OnMatchTimeUp() =>
        Match.StateMachine.SetState(ScoresTied ? MatchStateType.Wait2OverTime : MatchStateType.Over);
}

public partial class MatchStateBegin
{
    public override void OnEnter(MatchStateType lastState)
    {
        // Playing hands out nothing when entered from Begin, so under this rule the balls must be
        // given here.
        if (Match.Rule.LGOnlyShoot)
            GiveEachPlayerItsBall();
        DisablePlayersAction();
        Match.Timer.Paused = true;
        Match.Timer.Countdown(Match.Rule.BeginCountdownTime, false);
    }

    public override void OnCountdown() => Match.StateMachine.SetState(MatchStateType.Playing);
}

public partial class MatchStateWait2OverTime
{
    private Number mAccTime;

    public override void OnEnter(MatchStateType lastState)
    {
        mAccTime = Number.Zero;
        Match.Timer.OverTime(Number.MaxValue);
        Match.Timer.Paused = true;
        DisablePlayersAction();
    }

    /// <summary>
    /// Leaves on the first Update after entry, so a tie goes on to the tip-off countdown without a
    /// wait of its own.
    /// </summary>
    public override void Update(Number deltaTime)
    {
        mAccTime += deltaTime;
        Match.StateMachine.SetState(MatchStateType.Tipoff);
    }
}

public partial class MatchStatePlaying
{
    /// <summary>
    /// The answer Update acts on after time-up: Normal lets the period end, FinalHit makes it ask
    /// again on the next step.
    /// </summary>
    public enum PlayingState
    {
        None = 0,
        Normal = 1,
        FinalHit = 2,
    }

    /// <summary>Far enough ahead that no period ever starts.</summary>
    private static readonly Number NEVER = new(9999999);

    private bool mTimeUp;
    private bool mTipOffTimeEnd;
    /// <summary>
    /// Match time at which the rim-board state next turns on, or NEVER while the match has that
    /// event closed.
    /// </summary>
    public Number RimBoardStateStartTime;

    public override void OnEnter(MatchStateType lastState)
    {
        mTimeUp = false;
        mTipOffTimeEnd = false;
        Match.IsRimBoardState = false;
        // After Tipoff the balls are already handed out and only the tip-off clock has to start;
        // after Begin there is nothing to prepare. Entry from another state places the players and
        // balls here.
        if (lastState == MatchStateType.Tipoff)
        {
            Match.Timer.StartTipoffCountdown(Match.Rule);
            Match.HasEnterTipOff = true;
        }
        else if (lastState != MatchStateType.Begin)
        {
            if (Match.Rule.LGOnlyShoot)
                GiveEachPlayerItsBall();
            else
                StartWithTheOffence();
        }
        ResetRimBoardStateTime(false);
        EnablePlayersAction();
        // Tipoff and Begin leave the clock paused, so it has to be released here or match time
        // would not advance.
        Match.Timer.Paused = false;
        Match.Show.StartRecording();
    }

    private void StartWithTheOffence()
    {
        // While a role is unassigned the camp stands in for it: Home attacks and Away defends.
        Team offense = Match.Team(TeamRole.Offense) ?? Match.Team(TeamCamp.Home);
        Team defense = Match.Team(TeamRole.Defense) ?? Match.Team(TeamCamp.Away);
        Player? starter = Match.ResetPlayerBeginMovement(offense, defense, 0);
        // The players have already been placed by now; without a ball or a starter, play just
        // begins with nobody given the ball.
        if (Match.Balls.Count == 0 || starter == null)
            return;
        Ball ball = Match.Balls[0];
        ball.Pickable = true;
        ball.Owner?.ReleaseBall();
        starter.PossessBall(ball);
    }

    public void ResetRimBoardStateTime(bool isState)
    {
        if (!Match.CurMatchOpenRimBoardEvent)
        {
            RimBoardStateStartTime = NEVER;
            Match.IsRimBoardState = false;
            return;
        }
        Match.IsRimBoardState = isState;
        // The next mark counts from the current match time. With a RimBoardStartTime of 20, entry
        // at 0 sets it to 20; when Update reaches 20 the state turns on and the mark moves to 40.
        RimBoardStateStartTime = Match.Timer.MatchTime + Match.RimBoardStartTime;
    }

    public void UpdateMatchRimBoardTime(Number time) => Match.Timer.RimBoardTimeLast = time;

    public override void Update(Number deltaTime)
    {
        if (!mTimeUp && !mTipOffTimeEnd)
        {
            Number matchTime = Match.Timer.MatchTime;
            if (matchTime >= RimBoardStateStartTime)
                ResetRimBoardStateTime(true);
            else
                UpdateMatchRimBoardTime(RimBoardStateStartTime - matchTime);
            return;
        }
        DisablePlayersAction();
        // The scores are compared only once no ball can still change them. At 10 to 12 with a shot
        // in the air the state stays; if that shot adds 2, the next Normal answer finds 12 to 12
        // and goes to overtime.
        if (GetPlayingStateOnTimeUp() != PlayingState.FinalHit)
            Match.StateMachine.SetState(ScoresTied ? MatchStateType.Wait2OverTime : MatchStateType.Over);
    }

    /// <summary>A ball still shot, rebounding or loose holds the end of play; a held or passed one does not.</summary>
    public PlayingState GetPlayingStateOnTimeUp()
    {
        // Asked every step until the last ball lands: an index loop, since the list's interface enumerator allocates.
        IReadOnlyList<Ball> balls = Match.Balls;
        for (int i = 0; i < balls.Count; i++)
        {
            if (balls[i].State is BallState.Shooting or BallState.Rebounding or BallState.Losing)
                return PlayingState.FinalHit;
        }
        return PlayingState.Normal;
    }

    /// <summary>
    /// Only raises a flag, where Tipoff switches state at once, because a shot in flight may still
    /// score through OnGoaled.
    /// </summary>
    public override void OnMatchTimeUp() => mTimeUp = true;

    public override void OnTipoffMatchTimeUp() => mTipOffTimeEnd = true;

    public override void OnGoaled(Ball ball)
    {
        Ball.ShootContext context = ball.ShootCtx;
        Player? shooter = context.Shooter;
        if (shooter == null)
        {
            Match.Logger.Error("Goal of {0} without a shooter", ball);
            return;
        }
        int score = Match.Rule.GetScore(context, shooter);
        // The points are added before the event fires, so a subscriber that reads the team's score
        // finds this goal included.
        shooter.Team.AddScore(score);
        bool rimBoard = context.IsRimBoardGoal;
        RxAdaptation.Fire(Subject, Witness<NotifyScoreEvent>.Default, shooter, score, context, context.Type, rimBoard,
            rimBoard ? Match.CurRimBoardID : 0);
        InputDragArea? area = Match.InputDragAreaConfig?.GetRowData(context.FinalSeletDragId);
        if (area == null)
            Match.Logger.Error("Shot of {0} has no drag-area row {1}", shooter, context.FinalSeletDragId);
        // A missing row costs a log entry and the tip: the points stand and the buff call receives
        // 0.
        shooter.AddDoubleBuff(area?.TipId ?? 0);
    }

    /// <summary>The ball goes back to the player it belongs to, on its next spot.</summary>
    public override void OnBallGrounded(Ball ball)
    {
        Player? owner = ball.LGonlyshootOwner;
        if (owner == null)
        {
            Match.Logger.Error("{0} touched the ground with no player to return to; it stays loose", ball);
            return;
        }
        Player player = Match.ResetPlayerMovement(owner);
        // The flag is cleared before the check and takes its result only after possession, so
        // neither step runs with the value left from the previous shot. MatchStatistics.OnGoal
        // reads it to count chance-ball goals.
        player.NextGoalIsChanceBall = false;
        bool next = player.NextBallIsChanceBallCheck();
        ball.Owner?.ReleaseBall();
        player.PossessBall(ball);
        player.NextGoalIsChanceBall = next;
        player.CanGetDispatcher = true;
    }

    public override void OnBallNoGoal(Ball ball) => ball.ShootCtx.Shooter?.OnNoGaolReset(false);

    public override void OnBallCollRim(Ball ball)
    {
        MatchRule rule = Match.Rule;
        // A null Solution does not match this pattern, so only a shot already known to miss
        // restarts the shot clock.
        if (rule.EnableShotClock && ball.ShootCtx.Solution is { IsSuccess: false })
        {
            Match.Timer.Countdown(rule.ShotClockTime, Match.Timer.RemainingTime > Number.Zero);
            // The new countdown stays frozen while the rebound is open; OnBallPossessed releases
            // it once a player holds the ball.
            Match.Timer.CountdownPaused = true;
        }
    }

    public override void OnBallPossessed(Player player, Ball ball)
    {
        if (Match.Timer.HasCountdown)
            Match.Timer.CountdownPaused = false;
    }

    public override void OnTeamRoleSwapped()
    {
        MatchRule rule = Match.Rule;
        // A rule with a shot clock time of zero starts no countdown when the roles swap.
        if (rule.ShotClockTime > Number.Zero)
            Match.Timer.Countdown(rule.ShotClockTime, Match.Timer.RemainingTime > Number.Zero);
    }
}

public partial class MatchStateOver
{
    public override void OnEnter(MatchStateType lastState)
    {
        DisablePlayersAction();
        Match.Timer.Countdown(Number.Two, false);
    }

    public override void OnCountdown() => Match.StateMachine.SetState(MatchStateType.Result);
}

public partial class MatchStateResult
{
    public override void OnEnter(MatchStateType lastState)
    {
        foreach (Ball ball in Match.Balls)
        {
            // Pickable is turned off before the holder lets go, so the ball is already barred from
            // pick-up when it comes free.
            ball.Pickable = false;
            ball.Owner?.ReleaseBall();
        }
        DisablePlayersAction();
        Match.End();
    }
}

public partial class MatchStateOpening
{
    private Number mDuration;
    private Number mFtime;

    /// <summary>Lasts as long as the match's opening show.</summary>
    public override void OnEnter(MatchStateType lastState)
    {
        mDuration = Match.Show.OpenInfo.Duration;
        mFtime = Number.Zero;
        Match.Timer.Paused = true;
        Match.StartCoroutine(OpeningTask());
    }

    public override void Update(Number deltaTime)
    {
        mFtime += deltaTime;
        // A show duration of zero ends the state on its first Update. The coroutine started on
        // entry is not waited for.
        if (mFtime >= mDuration)
            Match.StateMachine.SetState(MatchStateType.Tipoff);
    }

    /// <summary>Runs to its end even after the state has been left.</summary>
    private System.Collections.IEnumerator OpeningTask()
    {
        if (Match.Balls.Count > 0)
            Match.Balls[0].Lose(null, new Vector3(Number.Zero, Number.Zero, new Number(10)), Vector3.Zero, LoseReason.None, LoseType.Lose, false);
        yield return null;
        // Together with the yield above, a match of 2 players yields 3 times before actions are
        // disabled; the skill check is then polled once per resume until it passes.
        for (int i = 0; i < Match.Players.Count; i++)
            yield return null;
        DisablePlayersAction();
        while (!CheckPlayerSkill())
            yield return null;
    }
}

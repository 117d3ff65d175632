using Core;

namespace IM;

// The pauses after a goal or a foul. A goal holds play while it is recorded, then runs the kill-goal show, the
// replay or the goal show; each show leaves through the continuation the goal state stored on the match show.
// Shooting play scores inside Playing and never enters these states; a rule may still start a match in Goal or
// Foul.

public partial class MatchStateGoal : MatchState
{
    private Number mCurrentTime;
    private IDisposable? mSubscription;
    private bool mNeedReplay;
    private bool mNeedKill;
    private Command mChoiceCommand;

    // Made once, so that storing a continuation on the match show allocates nothing.
    private readonly Action mAfterKillGoal;
    private readonly Action mSwitchToStateBegin;

    public MatchStateGoal(Match match, IObserver<Event> subject) : base(match, subject)
    {
        mCurrentTime = Number.Zero;
        mChoiceCommand = Command.None;
        mAfterKillGoal = AfterKillGoal;
        mSwitchToStateBegin = SwitchToStateBegin;
    }

    public override MatchStateType StateType => MatchStateType.Goal;

    public override void OnEnter(MatchStateType lastState)
    {
        var sources = new List<IObservable<Event>>(Match.Players.Count);
        foreach (Player player in Match.Players)
            sources.Add(player.Subject);
        mSubscription?.Dispose();
        mSubscription = RxAdaptation.Subscribe<CommandCastEvent>(DirectObservers.Merge(sources), OnCastShowCommand);
        mCurrentTime = Number.Zero;
        mNeedReplay = Match.Show.NeedReplay();
        mNeedKill = Match.Show.NeedKillGoalShow();
        DisablePlayersAction();
        mChoiceCommand = Command.None;
        RxAdaptation.Fire(Subject, Witness<NotifyShowInfoEvent>.Default, mNeedReplay, mNeedKill);
    }

    /// <summary>A later show command replaces an earlier one.</summary>
    private void OnCastShowCommand(CommandCastEvent evt)
    {
        if (evt.Command.IsShow())
            mChoiceCommand = evt.Command;
    }

    public override void Update(Number deltaTime)
    {
        MatchShow show = Match.Show;
        if (mNeedKill)
        {
            show.KillGoalEndCallback = mAfterKillGoal;
            Match.StateMachine.SetState(MatchStateType.KillGoal);
            return;
        }
        if (mCurrentTime <= Match.Rule.GoalCountdownTime)
        {
            show.OnRecording(deltaTime);
            mCurrentTime += deltaTime;
            return;
        }
        // A skill that cannot be cancelled yet holds the goal, without recording further.
        if (!CheckPlayerSkill())
            return;
        if (mNeedReplay)
        {
            show.ReplayEndCallback = mSwitchToStateBegin;
            Match.StateMachine.SetState(MatchStateType.Replay);
        }
        else
        {
            show.GoalShowEndCallback = mSwitchToStateBegin;
            Match.StateMachine.SetState(MatchStateType.GoalShow);
        }
    }

    public override void OnExit()
    {
        mSubscription?.Dispose();
        mSubscription = null;
        SetChoiceGShow();
    }

    private void AfterKillGoal()
    {
        if (!mNeedReplay)
        {
            SwitchToStateBegin();
            return;
        }
        Match.Show.ReplayEndCallback = mSwitchToStateBegin;
        Match.StateMachine.SetState(MatchStateType.Replay);
    }

    /// <summary>Play resumes while regulation time remains; otherwise the goal decided the period.</summary>
    public void SwitchToStateBegin()
    {
        MatchTimer timer = Match.Timer;
        if ((timer.RemainingTime > Number.Zero || timer.MatchTime == Number.Zero) && !timer.EnterOverTime)
            Match.StateMachine.SetState(MatchStateType.Begin);
        else
            Match.StateMachine.SetState(ScoresTied ? MatchStateType.Wait2OverTime : MatchStateType.Over);
    }

    /// <summary>The goal show for the scorer's choice: none (3 s) unless the scorer's lists hold the one asked for.</summary>
    public void SetChoiceGShow()
    {
        MatchShow show = Match.Show;
        show.GoalShowId = 0;
        Player? scorer = show.GoalPlayer;
        if (scorer == null)
            return;
        if (mChoiceCommand == Command.Random && scorer.RandomShows.Count > 0)
        {
            show.GoalShowId = scorer.RandomShows.Count == 1 ? scorer.RandomShows[0] : RandomShow(scorer);
            return;
        }
        if (mChoiceCommand is Command.Show1 or Command.Show2 or Command.Show3)
        {
            int index = mChoiceCommand - Command.Show1;
            IReadOnlyList<int> shows = scorer.GoalShows;
            // A list shorter than the chosen slot has nothing there: no show.
            if (index < shows.Count)
                show.GoalShowId = shows[index];
        }
    }

    /// <summary>
    /// Draws from the match's generator until the show differs from the scorer's previous random show. Every
    /// client draws the same number of times. When no entry differs, the first draw stands.
    /// </summary>
    private int RandomShow(Player scorer)
    {
        IReadOnlyList<int> shows = scorer.RandomShows;
        int last = scorer.LastRandomShow;
        bool anotherExists = false;
        for (int i = 0; i < shows.Count; i++)
        {
            if (shows[i] != last)
            {
                anotherExists = true;
                break;
            }
        }
        int result;
        do
            result = shows[Match.Random.Range(0, shows.Count)];
        while (anotherExists && result == last);
        scorer.LastRandomShow = result;
        return result;
    }
}

public partial class MatchStateKillGoal : MatchState
{
    private Number mDuration;
    private Number mTimer;

    public MatchStateKillGoal(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.KillGoal;

    /// <summary>The match clock keeps running through the kill-goal show.</summary>
    public override void OnEnter(MatchStateType lastState)
    {
        mDuration = Match.Show.KillGoalInfo.Duration;
        mTimer = Number.Zero;
        DisablePlayersAction();
        RxAdaptation.Fire(Subject, Witness<NotifyShowInfoEvent>.Default, Match.Show.NeedReplay(), Match.Show.NeedKillGoalShow());
    }

    /// <summary>Without a stored continuation the state stays current.</summary>
    public override void Update(Number deltaTime)
    {
        mTimer += deltaTime;
        if (mTimer >= mDuration)
            Match.Show.KillGoalEndCallback?.Invoke();
    }
}

/// <summary>
/// A show that holds the match clock for its duration and then leaves through the continuation the goal state
/// stored on the match show; without one the state stays current.
/// </summary>
public abstract class MatchStatePausingShow : MatchState
{
    private Number mDuration;
    private Number mTimer;

    protected MatchStatePausingShow(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    /// <summary>Read on entry.</summary>
    protected abstract Number Duration { get; }

    protected abstract Action? EndCallback { get; }

    public override void OnEnter(MatchStateType lastState)
    {
        mDuration = Duration;
        mTimer = Number.Zero;
        Match.Timer.Paused = true;
        DisablePlayersAction();
    }

    public override void Update(Number deltaTime)
    {
        mTimer += deltaTime;
        if (mTimer >= mDuration)
            EndCallback?.Invoke();
    }
}

public partial class MatchStateReplay : MatchStatePausingShow
{
    public MatchStateReplay(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Replay;

    protected override Number Duration => Match.Show.ReplayDuration;

    protected override Action? EndCallback => Match.Show.ReplayEndCallback;
}

public partial class MatchStateGoalShow : MatchStatePausingShow
{
    public MatchStateGoalShow(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.GoalShow;

    protected override Number Duration => Match.Show.GoalShowDuration;

    protected override Action? EndCallback => Match.Show.GoalShowEndCallback;
}

public partial class MatchStateFoul : MatchState
{
    private bool mCountEnd;

    public MatchStateFoul(Match match, IObserver<Event> subject) : base(match, subject)
    {
    }

    public override MatchStateType StateType => MatchStateType.Foul;

    public override void OnEnter(MatchStateType lastState)
    {
        DisablePlayersAction();
        Match.Timer.Paused = true;
        mCountEnd = false;
        Match.Timer.Countdown(Match.Rule.FoulCountdownTime, false);
    }

    public override void OnCountdown() => mCountEnd = true;

    public override void Update(Number deltaTime)
    {
        if (!mCountEnd || !CheckPlayerSkill())
            return;
        if (Match.Balls.Count > 0)
            Match.Balls[0].Owner?.ReleaseBall();
        Match.StateMachine.SetState(MatchStateType.Begin);
    }
}

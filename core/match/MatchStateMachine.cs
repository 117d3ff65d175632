using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;

namespace IM;

/// <summary>
/// The match flow: one state object per <see cref="MatchStateType"/>, one of them current. Ball, player, team
/// and clock events go to the current state's hooks; every change is announced on the machine's subject.
/// </summary>
public sealed class MatchStateMachine
{
    [NotSynced] private readonly Match mMatch;
    [NotSynced] private readonly EventSubject mSubject;
    [NotSynced] private readonly IObservable<Event> mStream;
    [NotSynced] private MatchState?[] mStates;
    [NotSynced] private MatchState? mCurState;
    // The current state's type, set with mCurState: the clock, players and triggers ask for it several times a
    // step, and a state's type never changes.
    [Sync(0)] private MatchStateType mCurType = MatchStateType.None;

    public MatchStateMachine(Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        mMatch = match;
        mSubject = new EventSubject();
        mStream = DirectObservers.Hide(mSubject);
        mStates = new MatchState?[(int)MatchStateType.Count];
    }

    public IObservable<Event> Subject => mStream;

    public MatchStateType CurState => mCurType;

    /// <summary>The current state object; null before the first <see cref="SetState"/>.</summary>
    public MatchState? Current => mCurState;

    /// <summary>Starts a rim-and-board period at once when play is on; otherwise does nothing.</summary>
    public void StartRimBoardState()
    {
        if (mCurState is MatchStatePlaying playing)
            playing.ResetRimBoardStateTime(true);
    }

    /// <summary>Subscribes to the match, its balls and players and its clock, then creates the states. The subscription order is part of the result.</summary>
    public void Init()
    {
        var sources = new List<IObservable<Event>>(1 + mMatch.Balls.Count + mMatch.Players.Count) { mMatch.Subject };
        foreach (Ball ball in mMatch.Balls)
            sources.Add(ball.Subject);
        foreach (Player player in mMatch.Players)
            sources.Add(player.Subject);
        IObservable<Event> merged = DirectObservers.Merge(sources);
        RxAdaptation.Subscribe<TeamRoleSwappedEvent>(merged, OnTeamRoleSwapped);
        RxAdaptation.Subscribe<PossessBallEvent>(merged, OnBallPossessed);
        RxAdaptation.Subscribe<LoseEvent>(merged, OnBallLose);
        RxAdaptation.Subscribe<GoalEvent>(merged, OnGoal);
        RxAdaptation.Subscribe<BallGroundEvent>(merged, OnBallGrounded);
        RxAdaptation.Subscribe<NoGoalEvent>(merged, OnBallNoGoal);
        RxAdaptation.Subscribe<ShootEvent>(merged, OnShoot);

        foreach (Ball ball in mMatch.Balls)
            ball.OnCollRim += OnColRim;

        mMatch.Timer.CountdownTimeUp += OnCountdown;
        mMatch.Timer.MatchTimeUp += OnMatchTimeUp;
        mMatch.Timer.TipoffMatchTimeUp += OnTipoffMatchTimeUp;

        mStates = new MatchState?[(int)MatchStateType.Count];
        AddState(new MatchStateOpening(mMatch, mSubject));
        AddState(new MatchStateTipoff(mMatch, mSubject));
        AddState(new MatchStateBegin(mMatch, mSubject));
        AddState(new MatchStatePlaying(mMatch, mSubject));
        AddState(new MatchStateGoal(mMatch, mSubject));
        AddState(new MatchStateOver(mMatch, mSubject));
        AddState(new MatchStateFoul(mMatch, mSubject));
        AddState(new MatchStateResult(mMatch, mSubject));
        AddState(new MatchStateReplay(mMatch, mSubject));
        AddState(new MatchStateKillGoal(mMatch, mSubject));
        AddState(new MatchStateWait2OverTime(mMatch, mSubject));
        AddState(new MatchStateGoalShow(mMatch, mSubject));
    }

    /// <summary>Stores a state in the slot of its type, replacing what was there.</summary>
    public void AddState(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        mStates[(int)state.StateType] = state;
    }

    /// <summary>
    /// Exits the current state, makes the new one current, enters it with the previous type, then announces the
    /// change. A SetState from inside an enter completes, and announces, before the outer one does.
    /// </summary>
    public void SetState(MatchStateType stateType)
    {
        int slot = (int)stateType;
        MatchState next = (slot >= 0 && slot < mStates.Length ? mStates[slot] : null)
            ?? throw new ArgumentException(string.Format("No match state for {0}", stateType), nameof(stateType));
        MatchState? last = mCurState;
        last?.OnExit();
        mCurState = next;
        mCurType = next.StateType;
        MatchStateType lastType = last?.StateType ?? MatchStateType.None;
        next.OnEnter(lastType);
        RxAdaptation.Fire(mSubject, Witness<MatchStateChangedEvent>.Default, lastType, CurState);
    }

    public void Update(Number deltaTime) => mCurState?.Update(deltaTime);

    /// <summary>Announces the match's rim-and-board flag and the period's row.</summary>
    public void OnRimboardStateChange(bool bol, int id) =>
        RxAdaptation.Fire(mSubject, Witness<BallRimBoradStateEvent>.Default, bol, id);

    private void OnTeamRoleSwapped(TeamRoleSwappedEvent evt) => mCurState?.OnTeamRoleSwapped();

    private void OnBallPossessed(PossessBallEvent evt) => mCurState?.OnBallPossessed(evt.Player, evt.Ball);

    private void OnBallLose(LoseEvent evt)
    {
        if (evt.Type == LoseType.Rebound)
            mCurState?.OnBallRebounded(evt.Ball);
    }

    private void OnGoal(GoalEvent evt) => mCurState?.OnGoaled(evt.Ball);

    private void OnBallGrounded(BallGroundEvent evt) => mCurState?.OnBallGrounded(evt.Ball);

    private void OnBallNoGoal(NoGoalEvent evt) => mCurState?.OnBallNoGoal(evt.Ball);

    private void OnShoot(ShootEvent evt) => mCurState?.OnShoot(evt.Ball);

    private void OnColRim(Ball ball) => mCurState?.OnBallCollRim(ball);

    private void OnCountdown() => mCurState?.OnCountdown();

    private void OnMatchTimeUp() => mCurState?.OnMatchTimeUp();

    private void OnTipoffMatchTimeUp() => mCurState?.OnTipoffMatchTimeUp();
}

/*
 * Checks the order in which the match state machine exits, enters and announces states, and which
 * events it passes to the current one. WithRecordingStates puts recorders in chosen slots of a
 * fresh duel and writes their calls and the machine's change events into one shared log, so a test
 * can compare the whole sequence. Events are then fired on the ball, the player or the match, or
 * the match is stepped once with Update. The remaining tests cover the skill check, the built-in
 * states and the rim board event.
 */
using Core;
using Core.Tests.math;
using IM;

namespace Core.Tests.match;

public sealed class MatchStateMachineTests
{
    /// <summary>
    /// AddState puts each recorder in the slot of its type, in place of the state already there.
    /// The subscription adds the change events to the same list, which is what makes their order
    /// against Enter and Exit visible.
    /// </summary>
    private static (Match Match, List<string> Log) WithRecordingStates(MatchScope scope, params MatchStateType[] types)
    {
        Match match = scope.Duel();
        var log = new List<string>();
        foreach (MatchStateType type in types)
            match.StateMachine.AddState(new RecordingState(match, type, log));
        RxAdaptation.Subscribe<MatchStateChangedEvent>(match.StateMachine.Subject, e => log.Add($"Changed({e.LastState},{e.CurState})"));
        return (match, log);
    }

    [Fact]
    public void SetStateExitsEntersThenAnnouncesAndTheFirstComesFromNone()
    {
        using var scope = new MatchScope();
        var (match, log) = WithRecordingStates(scope, MatchStateType.Begin, MatchStateType.Playing);
        match.StateMachine.SetState(MatchStateType.Begin);
        match.StateMachine.SetState(MatchStateType.Playing);
        // Setting the current state again is not skipped: it exits, enters and announces like any
        // other change.
        match.StateMachine.SetState(MatchStateType.Playing);
        Assert.Equal(
        [
            "Begin.Enter(None)", "Changed(None,Begin)",
            "Begin.Exit", "Playing.Enter(Begin)", "Changed(Begin,Playing)",
            "Playing.Exit", "Playing.Enter(Playing)", "Changed(Playing,Playing)",
        ], log);
    }

    [Fact]
    public void ASetStateInsideAnEnterCompletesAndAnnouncesFirst()
    {
        using var scope = new MatchScope();
        var (match, log) = WithRecordingStates(scope, MatchStateType.Wait2OverTime, MatchStateType.Tipoff);
        // Takes the slot of the recorder added above, so that entering this state at once sets
        // another one.
        match.StateMachine.AddState(new RecordingState(match, MatchStateType.Wait2OverTime, log)
        {
            OnEntered = () => match.StateMachine.SetState(MatchStateType.Tipoff),
        });
        // The inner change runs whole inside the outer Enter, so its announcement comes first. The
        // outer call then announces the state that is current by that time, giving
        // Changed(None,Tipoff) and not Changed(None,Wait2OverTime).
        match.StateMachine.SetState(MatchStateType.Wait2OverTime);
        Assert.Equal(
        [
            "Wait2OverTime.Enter(None)", "Wait2OverTime.Exit", "Tipoff.Enter(Wait2OverTime)",
            "Changed(Wait2OverTime,Tipoff)", "Changed(None,Tipoff)",
        ], log);
    }

    [Fact]
    public void BallPlayerAndMatchEventsReachTheCurrentStatesHooks()
    {
        using var scope = new MatchScope();
        var (match, log) = WithRecordingStates(scope, MatchStateType.Playing);
        // Ball 1 and player 0 are used, so the numbers in the log show which ball and player were
        // passed on.
        Ball ball = match.Balls[1];
        Player player = match.Players[0]!;
        // Nothing is current yet: routed events are dropped.
        RxAdaptation.Fire(ball.SubjectObserver, Witness<BallGroundEvent>.Default, ball);
        match.StateMachine.SetState(MatchStateType.Playing);
        // Drops the Enter and Changed entries of the state just set, leaving only what the events
        // below cause.
        log.Clear();

        // A plain loss leaves no entry; of the two loss events only the one of type Rebound
        // reaches the log.
        RxAdaptation.Fire(ball.SubjectObserver, Witness<LoseEvent>.Default, ball, new Ball.LoseContext(), LoseType.Lose);
        RxAdaptation.Fire(ball.SubjectObserver, Witness<LoseEvent>.Default, ball, new Ball.LoseContext(), LoseType.Rebound);
        RxAdaptation.Fire(ball.SubjectObserver, Witness<ShootEvent>.Default, ball, new Ball.ShootContext());
        RxAdaptation.Fire(ball.SubjectObserver, Witness<GoalEvent>.Default, ball, new Ball.ShootContext());
        RxAdaptation.Fire(ball.SubjectObserver, Witness<NoGoalEvent>.Default, ball, new Ball.ShootContext());
        RxAdaptation.Fire(ball.SubjectObserver, Witness<BallGroundEvent>.Default, ball);
        // The rim collision leaves no entry in the expected list either.
        ball.RaiseCollRim();
        RxAdaptation.Fire(match.SubjectObserver, Witness<TeamRoleSwappedEvent>.Default);
        RxAdaptation.Fire(player.SubjectObserver, Witness<PossessBallEvent>.Default, player, ball, MountPoint.Hold);
        Assert.Equal(
        [
            "Playing.Rebounded(1)", "Playing.Shoot(1)", "Playing.Goal(1)", "Playing.NoGoal(1)", "Playing.Grounded(1)",
            "Playing.RoleSwapped", "Playing.Possessed(0,1,Offense)",
        ], log);
    }

    [Fact]
    public void AStateEnteredFromAClockCallbackIsUpdatedInTheSameStep()
    {
        using var scope = new MatchScope();
        var (match, log) = WithRecordingStates(scope, MatchStateType.Begin, MatchStateType.Playing);
        var begin = new RecordingState(match, MatchStateType.Begin, log);
        match.StateMachine.AddState(begin);
        match.Begin();
        // A countdown of zero is over at once, so the first Update already reaches OnCountdown.
        match.Timer.Countdown(Number.Zero, false);
        // Replaces the Begin recorder, and must do so before SetState, which enters whatever state
        // is in the slot.
        match.StateMachine.AddState(new CountdownState(match, log));
        match.StateMachine.SetState(MatchStateType.Begin);
        log.Clear();
        // One step runs the countdown callback, which switches to Playing, and then updates the
        // state that is current by then. That is why Playing.Update ends the list and Begin gets
        // no update.
        match.Update(null);
        Assert.Equal(["Begin.Countdown", "Begin.Exit", "Playing.Enter(Begin)", "Changed(Begin,Playing)", "Playing.Update"], log);
    }

    /// <summary>
    /// Stands in the Begin slot and leaves it from within the clock's callback. It logs under the
    /// same Begin prefix as a recorder, so both kinds of entries read as one sequence.
    /// </summary>
    private sealed class CountdownState : MatchState
    {
        private readonly List<string> mLog;

        public CountdownState(Match match, List<string> log) : base(match, new System.Reactive.Subjects.Subject<Event>()) => mLog = log;

        public override MatchStateType StateType => MatchStateType.Begin;

        public override void OnCountdown()
        {
            // Logged before SetState, which calls this state's OnExit before it returns.
            mLog.Add("Begin.Countdown");
            Match.StateMachine.SetState(MatchStateType.Playing);
        }

        public override void OnExit() => mLog.Add("Begin.Exit");
    }

    [Fact]
    public void CheckPlayerSkillStopsAtTheFirstPlayerWhoseSkillStateSurvives()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // This state is never added to the machine; the test calls its skill check directly and
        // gives it a log nobody reads.
        var state = new RecordingState(match, MatchStateType.Goal, []);
        FakeStateMachine home = scope.Components.Machines[match.Players[0]!];
        FakeStateMachine away = scope.Components.Machines[match.Players[1]!];

        // Keeps the home player's skill state alive after the cancel. The check then returns false
        // before it comes to the away player.
        home.HasSkillState = true;
        Assert.False(state.CheckSkills());
        Assert.Equal(["Cancel"], home.Calls);
        Assert.Empty(away.Calls);

        home.HasSkillState = false;
        Assert.True(state.CheckSkills());
        Assert.Equal(["Cancel"], away.Calls);
    }

    [Fact]
    public void TheBuiltInStatesFillEverySlotButNone()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        // None lies outside the loop's range and Count is its exclusive end, and setting either
        // one throws.
        for (MatchStateType type = MatchStateType.Opening; type < MatchStateType.Count; type++)
        {
            match.StateMachine.SetState(type);
            Assert.Equal(type, match.StateMachine.CurState);
            // The class name is built from the enum member, so renaming a state class or its
            // member alone breaks this check.
            Assert.Equal("MatchState" + type, match.StateMachine.Current!.GetType().Name);
        }
        Assert.Throws<ArgumentException>(() => match.StateMachine.SetState(MatchStateType.None));
        Assert.Throws<ArgumentException>(() => match.StateMachine.SetState(MatchStateType.Count));
    }

    [Fact]
    public void TheRimBoardChangeIsAnnouncedOnTheMachine()
    {
        using var scope = new MatchScope();
        Match match = scope.Duel();
        var seen = new List<(bool, int)>();
        RxAdaptation.Subscribe<BallRimBoradStateEvent>(match.StateMachine.Subject, e => seen.Add((e.isRimstate, e.evtid)));
        match.StateMachine.OnRimboardStateChange(true, 4);
        // The list is read straight after the call, so the event must have been delivered within
        // it.
        Assert.Equal([(true, 4)], seen);
    }
}

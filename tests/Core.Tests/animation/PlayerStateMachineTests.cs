/*
 * Checks the player state machine against the animator it drives: casting skills, entering and
 * leaving their states, key event windows, cancelling and interrupting. A test usually sets the
 * Next skill of a player's TestSkills, and a Down input in Step casts it. The cast sets an
 * animator trigger, the transition enters the state, and the machine raises events that Record
 * collects in order. Name turns those events into short texts, so a test can compare a whole
 * sequence. Window times are fractions of a clip of length 1, and one step advances it by about
 * 1/30, so the step counts follow from the event table.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class PlayerStateMachineTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so no skill, window or instance
    /// number carries over from another test.
    /// </summary>
    private readonly AnimatedMatch mM = new();
    private readonly SkillData mShield;
    private readonly SkillData mCover;

    public PlayerStateMachineTests()
    {
        // The trigger name selects the controller's transition, and the state type is the one the
        // machine expects that transition to enter.
        mShield = AnimatedMatch.Skill(5, "DoShield", Command.Forward, PlayerStateType.Shield);
        mCover = AnimatedMatch.Skill(6, "DoCover", Command.Right, PlayerStateType.Cover);
    }

    public void Dispose() => mM.Dispose();

    /// <summary>
    /// The number after a state's name is the skill instance it runs for, 0 for none. Key is a
    /// momentary event, while Begin and End frame a range. A cast shows its own instance first and
    /// then the one it interrupts. An event without a case here appears under its type name.
    /// </summary>
    private static string Name(Event e) => e switch
    {
        PlayerStateEnterEvent x => $"Enter {x.StateInfo.Data!.Name} {x.SkillInstID}",
        PlayerStateExitEvent x => $"Exit {x.StateInfo.Data!.Name} {x.SkillInstID}",
        PlayerKeyEvent x => $"Key {x.Event.ID}",
        PlayerBeginKeyEvent x => $"Begin {x.Event.ID}",
        PlayerEndKeyEvent x => $"End {x.Event.ID}",
        SkillCastEvent x => $"Cast {x.Skill.InstID} {x.InterruptedSkillInstID}",
        SkillExitEvent x => $"SkillExit {x.Skill.InstID}",
        SkillCancelStateChangedEvent x => $"Cancel {x.CancelType} {x.CancelState}",
        SkillResultChangedEvent x => $"Result {x.Result}",
        _ => e.GetType().Name,
    };

    [Fact]
    public void ASkillCastInAStepEntersItsStateInThatStep()
    {
        List<Event> events = mM.Record(0);
        mM.Others.Skills[mM.P(0)].Next = mShield;
        int frame = mM.Match.FrameID + 1;
        mM.Step(0);

        Assert.Equal(frame, mM.Match.FrameID);
        // The transition from Idle to Shield has no blend time given, so Idle exits before Shield
        // enters. Event 105 has neither begin nor end time and fires on entry.
        Assert.Equal(["Cast 1 0", "Exit Idle 0", "Result Success", "Enter Shield 1", "Key 105"], events.Select(Name));
        PlayerStateMachine machine = mM.Machine(0);
        // Entering the state turns the pending skill into the running one. The state type is also
        // written to the animator's integers, which the next checks read back.
        Assert.False(machine.PendingSkill.IsSet);
        Assert.Equal(PlayerStateType.Shield, machine.SkillStateType);
        Assert.Same(machine.SkillState, machine.PrimaryState(0));
        Assert.Equal((int)PlayerStateType.Shield, mM.Animator(0).GetInt(H("SkillState")));
        Assert.Equal((int)PlayerStateType.Shield, mM.Animator(0).GetInt(H("CurrentState0")));
        Assert.Same(mM.P(0).StealProtectEvt, mM.KeyEvents.GetRowData(105));

        var enter = events.OfType<PlayerStateEnterEvent>().Single();
        // Shield lists WithBall and Speed, but of these the controller marks only WithBall as
        // synced, so the enter event carries just that one.
        Assert.Equal(["WithBall"], enter.ParameterValues.ToArray().Select(p => p.Parameter.Name));
        Assert.Equal(H("pl.shield"), enter.MotionNameHash);
        Assert.Equal("Idle", mM.State(1));
    }

    [Fact]
    public void StateAndSkillEventsFollowTheClipAndTheSkillEndsWithItsState()
    {
        List<Event> events = mM.Record(0);
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        // Drops the events of the entry, so the list below holds just what the running clip
        // raises.
        events.Clear();
        mM.Steps(40);

        // Follows the windows in clip time: 106 opens at 0.1, 101 at 0.2, 103 at 0.3 and 104 at
        // 0.4, then 102 fires at 0.5 and the ends come from 0.6 to 0.9. At 1.0 the transition to
        // Idle blends over 0.1, so Idle enters before Shield exits, and the skill ends with that
        // exit, not with the start of the blend.
        Assert.Equal(
        [
            "Begin 106", "Begin 101", "Cancel Delayed None", "Begin 103", "Begin 104", "Key 102", "End 101", "Cancel None None", "End 103",
            "End 104", "End 106", "Enter Idle 0", "Exit Shield 1", "SkillExit 1",
        ], events.Select(Name));
        Assert.False(mM.P(0).Defendable);
        Assert.Null(mM.P(0).StealableEvt);
        Assert.False(mM.Machine(0).Skill.IsSet);
        Assert.Equal(PlayerStateType.None, mM.Machine(0).SkillStateType);
        Assert.Null(mM.Machine(0).SkillState);
    }

    [Fact]
    public void LeavingARangeEarlyStillEndsIt()
    {
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        // Ten steps reach about 0.33, where 106, 101 and 103 are open but 104, which begins at
        // 0.4, is not. That is why no End 104 appears below.
        mM.Steps(10);
        Assert.True(mM.P(0).Defendable);
        List<Event> events = mM.Record(0);
        mM.Others.Skills[mM.P(0)].Next = mCover;
        mM.Step(0);

        Assert.Equal("Cover", mM.State(0));
        Assert.False(mM.P(0).Defendable);
        // The old skill's cancel state closes before the new cast is reported. The open ranges
        // then end before Shield exits, so the player's flags are cleared before Cover enters.
        Assert.Equal(["Cancel Closed None", "Cast 2 1", "End 106", "End 101", "End 103", "Exit Shield 1", "SkillExit 1", "Result Success", "Enter Cover 2"],
            events.Select(Name));
    }

    [Fact]
    public void ACancelRequestedBeforeTheWindowWaitsAndFiresAtTheWindowsEnd()
    {
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        List<Event> events = mM.Record(0);
        // Asked for at the start of the clip, before window 103 opens at 0.3, so the request can
        // only be noted as Released for now.
        mM.Machine(0).CancelSkill();
        Assert.Equal(SkillCancelState.Released, mM.Machine(0).Skill.CancelState);

        int steps = 0;
        // During a transition the primary state is the one being entered, so the loop stops as
        // soon as the blend to Idle begins.
        while (mM.Animator(0).GetPrimaryStateInfo(0).Data!.Name == "Shield")
        {
            mM.Step();
            steps++;
        }
        // The delayed window 0.3-0.7 moves the request to WaitEnd, its end triggers the cancel transition.
        Assert.Equal(["Cancel None Released", "Cancel Delayed WaitEnd", "Cancel Delayed Triggered", "Cancel None Triggered"],
            events.Select(Name).Where(n => n.StartsWith("Cancel")).Take(4));
        // Window 103 ends at 0.7, and 0.7 times 30 steps gives 21.
        Assert.Equal(21, steps);
        // The cancel transition blends over 0.1, so Shield is still the current state and Idle the
        // next one.
        Assert.Equal(("Shield", "Idle"), (mM.State(0), mM.Animator(0).GetNextStateInfo(0).Data!.Name));
    }

    /// <summary>
    /// A skill whose command is not valid is cancelled by the machine's update, pending (Shoot has no row in the fixture's
    /// command table) or running (the Disabled restriction leaves no command valid); the cancel is requested once and
    /// carried out at the delayed window's end, as a request from outside is.
    /// </summary>
    [Theory]
    [InlineData(Command.Shoot, false)]
    [InlineData(Command.DribbleLockTurn, true)]
    public void ASkillWhoseCommandIsNotValidIsCancelledAtItsWindowsEnd(Command command, bool disableAfterEntry)
    {
        SkillData shield = AnimatedMatch.Skill(7, "DoShield", command, PlayerStateType.Shield);
        mM.Others.Skills[mM.P(0)].Next = shield;
        List<Event> events = mM.Record(0);
        mM.Step(0);
        Assert.Equal("Shield", mM.State(0));
        // The Shoot skill is already released within the step that casts it, while the other one
        // has a valid command and runs undisturbed until the restriction below.
        Assert.Equal(disableAfterEntry ? SkillCancelState.None : SkillCancelState.Released, mM.Machine(0).Skill.CancelState);
        if (disableAfterEntry)
        {
            mM.P(0).AddActionRestriction(ActionRestriction.Disabled);
            mM.Step();
            Assert.Equal(SkillCancelState.Released, mM.Machine(0).Skill.CancelState);
        }

        // The step that applied the restriction has already advanced the clip by one, so it is
        // counted to make both cases reach the same 21.
        int steps = disableAfterEntry ? 1 : 0;
        while (mM.Animator(0).GetPrimaryStateInfo(0).Data!.Name == "Shield")
        {
            mM.Step();
            steps++;
        }
        Assert.Equal(21, steps);
        // The command stays invalid on the later steps too, yet the running skill's request must
        // be reported once and not again on each of them.
        Assert.Equal(disableAfterEntry ? 1 : 0, events.Select(Name).Count(n => n == "Cancel None Released"));
        Assert.Contains("Cancel Delayed Triggered", events.Select(Name));
    }

    [Fact]
    public void InterruptionWindowsAnswerByTheirIdWhileOpen()
    {
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        PlayerStateMachine machine = mM.Machine(0);
        // At the start of the clip window 104 is not open yet, so the machine has no IDs to offer
        // and answers null rather than an empty list.
        Assert.False(machine.Interruptable(new Number(7), out _));
        Assert.Null(machine.GetInterruptionIDs());
        // Thirteen steps reach about 0.43, just inside window 104, which runs from 0.4 to 0.8.
        mM.Steps(13);
        Assert.True(machine.Interruptable(new Number(7), out InterruptableKeyEvent window));
        Assert.Equal(104, window.EventID);
        // The event's parameters are 0, 0, 7 and 8, but only the third serves as an ID, so asking
        // for 8 finds nothing.
        Assert.False(machine.Interruptable(new Number(8), out _));
        Assert.Equal([new Number(7)], machine.GetInterruptionIDs()!);
        Assert.True(machine.HasInterruptable());

        // Closing takes effect at once, although the clip is still within the window's times.
        machine.CloseInterruption();
        Assert.False(machine.Interruptable(new Number(7), out _));
        Assert.True(machine.Interruptable(Number.Zero, out _) == false);
    }

    [Fact]
    public void APendingSkillThatIsNotEnteredIsForcedOneStepLater()
    {
        Player player = mM.P(0);
        // With a ball the player goes to Hold, which has no transition on DoShield, so the cast
        // below sets a trigger that nothing there can take.
        player.Ball = mM.Match.Balls[0];
        mM.Step();
        Assert.Equal("Hold", mM.State(0));
        using var log = new LogCapture();
        List<Event> events = mM.Record(0);

        mM.Others.Skills[player].Next = mShield;
        mM.Step(0);
        Assert.Equal("Hold", mM.State(0));
        Assert.True(mM.Machine(0).PendingSkill.IsSet);
        // The machine already reports the type of the pending skill, but there is no state info
        // for it until its state is entered.
        Assert.Equal(PlayerStateType.Shield, mM.Machine(0).SkillStateType);
        Assert.Equal(default, mM.Machine(0).SkillStateInfo);

        mM.Step();
        Assert.Equal("Shield", mM.State(0));
        Assert.False(mM.Machine(0).PendingSkill.IsSet);
        Assert.Contains(log.Errors, e => e.Contains("Pending skill:(1 5 S5) can't enter. Status:Hold["));
        // Hold offers no way to Shield, so the machine uses the transition found on Idle. The
        // trigger is cleared with it, since it was not consumed by a normal transition.
        Assert.Contains(log.Errors, e => e.EndsWith("Force transition:Idle->Shield clear trigger:DoShield"));
        Assert.Equal(["Cast 1 0", "Exit Hold 0", "Result Success", "Enter Shield 1"], events.Select(Name).Take(4));
    }

    [Fact]
    public void ACastWhileASkillRunsResetsThePendingTriggersAndReportsTheInterruptedSkill()
    {
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        PlayerStateMachine machine = mM.Machine(0);
        List<Event> events = mM.Record(0);
        // Both casts are made directly, with no step between them, so the first is still pending
        // when the second arrives.
        machine.CastSkill(new Skill { Data = mCover, Input = mCover.Inputs[0] });
        machine.CastSkill(new Skill { Data = mShield, Input = mShield.Inputs[0] });
        // Both casts name instance 1 as interrupted, because Shield is still the running skill and
        // instance 2 was replaced before it could enter.
        Assert.Equal(["Cancel Closed None", "Cast 2 1", "Cast 3 1"], events.Select(Name));
        Assert.False(mM.Animator(0).GetTrigger(H("DoCover")));
        Assert.True(mM.Animator(0).GetTrigger(H("DoShield")));
        Assert.Equal(3, machine.PendingSkill.InstID);
    }

    [Fact]
    public void ADelayedInterruptionSkillWaitsForItsWindowsEnd()
    {
        mM.Others.Skills[mM.P(0)].Next = mShield;
        mM.Step(0);
        mM.Steps(13);
        PlayerStateMachine machine = mM.Machine(0);
        Assert.True(machine.Interruptable(new Number(7), out _));
        // Same ID and times as row 104 of the table, but with 1 instead of 0 as the first
        // parameter, which makes the interruption wait for the window's end.
        KeyEvent delayed = new() { ID = 104, Type = KeyEventType.Interruptable, BeginTime = N("0.4"), EndTime = N("0.8"), Params = [Number.One, Number.Zero, new Number(7), new Number(8)], Name = new NameHash(H("pl.shield"), null) };
        List<Event> events = mM.Record(0);
        machine.CastSkill(new Skill { Data = mCover, IntEvt = InterruptableKeyEvent.From(delayed) });
        // The skill is held back in CachedIntSkill, and no cast event is raised until the window
        // ends.
        Assert.True(machine.CachedIntSkill.IsSet);
        Assert.DoesNotContain(events, e => e is SkillCastEvent);

        while (!events.Any(e => e is SkillCastEvent)) mM.Step();
        // Cover may already be current or still be the target of a transition out of Shield, so
        // either place counts.
        Assert.Equal("Cover", mM.State(0) == "Shield" ? mM.Animator(0).GetNextStateInfo(0).Data!.Name : mM.State(0));
        Assert.False(machine.CachedIntSkill.IsSet);
        Assert.Equal(N("0.8"), events.OfType<PlayerEndKeyEvent>().Single(e => e.Event.ID == 104).Event.EndTime);
    }

    [Fact]
    public void ASelfTransitionGetsTheSecondInstance()
    {
        PlayerStateMachine machine = mM.Machine(0);
        PlayerState first = machine.CurrentState(0)!;
        // Idle has a transition to itself on Cancel that blends over half a second, so for that
        // time the same state type is both leaving and entering.
        mM.Animator(0).SetTrigger(H("Cancel"));
        mM.Step();
        Assert.Same(first, machine.CurrentState(0));
        // One object cannot hold the data of both sides of the blend, so the machine takes another
        // instance of the same type.
        PlayerState second = machine.NextState(0)!;
        Assert.NotSame(first, second);
        Assert.Equal(PlayerStateType.Move, second.StateType);
        // Both Move instances are taken by the blend, so the lookup has none to give.
        Assert.Null(machine.GetState(PlayerStateType.Move, false));
        // Twenty steps last longer than the half-second blend, after which the second instance is
        // the current one and the first is inactive.
        mM.Steps(20);
        Assert.Same(second, machine.CurrentState(0));
        Assert.False(first.Active);
    }

    [Fact]
    public void OnlyTypesNamedByTheControllerAreRegistered()
    {
        Assert.Equal(PlayerStateType.Shield, HashMapper.GetPlayerState(H("Shield")));
        // Cover is found although nobody has entered it: being named by a tag in the controller is
        // enough. Shoot and Impacted tag no state there, so they have none.
        Assert.NotNull(mM.Machine(0).GetState(PlayerStateType.Cover, false));
        Assert.Null(mM.Machine(0).GetState(PlayerStateType.Shoot, false));
        Assert.Null(mM.Machine(0).GetState(PlayerStateType.Impacted, false));
    }

    [Fact]
    public void AStateTaggedWithAnUnregisteredTypeFailsToEnter()
    {
        ControllerDef def = AnimatedMatch.Locomotion();
        def.Trigger("DoShoot");
        // A tag no test registers a type for: the registry is process-wide, and other tests register "Shoot".
        def.Layers[0].Machine.State("Shoot", "Unregistered", new ClipMotionDef { Name = "pl.cover" });
        // States[0] is Idle, the first state the layer adds and the one an empty-handed player is
        // in, so the trigger can be taken from there.
        def.Layers[0].Machine.States[0].To("Shoot").If("DoShoot");
        // The replacement match is built after the first is destroyed. The class's own Dispose
        // runs on mM again when the test ends.
        mM.Dispose();
        using var other = new AnimatedMatch(def);
        // The error comes out of CastSkill itself, without a match step.
        var error = Assert.Throws<InvalidOperationException>(() =>
            other.Machine(0).CastSkill(new Skill { Data = AnimatedMatch.Skill(9, "DoShoot", Command.Back, PlayerStateType.Shoot) }));
        Assert.Equal("No player state for tag:Unregistered", error.Message);
    }

    [Fact]
    public void ASimpleMotionStateRestrictsMotionAndSucceedsItsSkill()
    {
        List<Event> events = mM.Record(0);
        // Sets the trigger by hand, so Cover is entered without a skill. The motion restriction
        // must apply all the same, but there is no skill whose result could change.
        mM.Animator(0).SetTrigger(H("DoCover"));
        mM.Step();
        Assert.Equal("Cover", mM.State(0));
        Assert.True(mM.P(0).ActionRestriction.Contains(ActionRestriction.Motion));
        Assert.DoesNotContain(events, e => e is SkillResultChangedEvent);

        // Cover leaves at the end of its clip, about 30 steps in, so 35 are enough to be back in
        // Idle and have the restriction lifted.
        mM.Steps(35);
        Assert.Equal("Idle", mM.State(0));
        Assert.False(mM.P(0).ActionRestriction.Contains(ActionRestriction.Motion));

        mM.Others.Skills[mM.P(0)].Next = mCover;
        mM.Step(0);
        Assert.Contains("Result Success", events.Select(Name));
        Assert.NotSame(mM.Machine(0).GetState(PlayerStateType.Cover, true), mM.Machine(0).GetState(PlayerStateType.Shield, false));
    }

    [Fact]
    public void ATwoPlayerMatchStepsTheAnimatorsInThePlayerUpdateOrder()
    {
        // Holds player indexes in the order their states are entered, to be compared with the
        // match's own update order.
        var entered = new List<int>();
        foreach (int i in (int[])[0, 1])
        {
            int index = i;
            mM.Machine(i).Subject.Subscribe(e =>
            {
                if (e is PlayerStateEnterEvent { StateInfo.Data.Name: "Shield" }) entered.Add(index);
            });
            mM.Others.Skills[mM.P(i)].Next = mShield;
        }
        mM.Step(0, 1);
        Assert.Equal(mM.Match.UpdateOrder, entered);
        Assert.Equal(("Shield", "Shield"), (mM.State(0), mM.State(1)));

        // Repeats the check for an interrupting cast. The handlers subscribed above react to
        // Shield alone, so they add nothing while both players go to Cover.
        foreach (int i in (int[])[0, 1]) mM.Others.Skills[mM.P(i)].Next = mCover;
        entered.Clear();
        mM.Machine(0).Subject.Subscribe(e =>
        {
            if (e is PlayerStateEnterEvent { StateInfo.Data.Name: "Cover" }) entered.Add(0);
        });
        mM.Machine(1).Subject.Subscribe(e =>
        {
            if (e is PlayerStateEnterEvent { StateInfo.Data.Name: "Cover" }) entered.Add(1);
        });
        mM.Step(0, 1);
        Assert.Equal(mM.Match.UpdateOrder, entered);
    }

    [Fact]
    public void BaseReactionsOpenAndCloseThePlayersWindows()
    {
        string[] events =
        [
            .. AnimatedMatch.LOCOMOTION_EVENTS,
            "301,pl.cover,TakeOff,0.1,,", "302,pl.cover,Ground,0.2,0.4,", "303,pl.cover,Still,0.1,0.3,",
            "304,pl.cover,Uncatchable,0.1,0.3,", "305,pl.cover,Blockable,0.1,0.3,0.25", "306,pl.cover,DribbleLock,0.5,,",
            "307,pl.cover,Trigger,0.6,,0",
        ];
        // The key events are read when a match is built, so other events need another match.
        mM.Dispose();
        using var other = new AnimatedMatch(keyEvents: events);
        Player player = other.P(0);
        other.Others.Skills[player].Next = AnimatedMatch.Skill(6, "DoCover", Command.Right, PlayerStateType.Cover);
        other.Step(0);
        Assert.False(player.Breakable);
        // Five steps reach about 0.17: the take-off at 0.1 has left the ground, the landing at 0.2
        // is still to come, and the windows from 0.1 to 0.3 are open. The best block time is the
        // parameter of event 305.
        other.Steps(5);
        Assert.Equal((false, true, true, N("0.25")), (player.OnGround, player.Uncatchable, player.Blockable, player.BestBlockTime));
        Assert.True(other.Animator(0).IsStill);
        // Thirteen steps in all reach about 0.43, past the end of the Ground range at 0.4 and of
        // the windows at 0.3, so the player is on the ground and breakable again.
        other.Steps(8);
        Assert.Equal((true, true, false, false), (player.OnGround, player.Breakable, player.Uncatchable, player.Blockable));
        Assert.False(other.Animator(0).IsStill);
        // Sixteen steps pass 0.5, where the DribbleLock event sets the movement's flag and the
        // animator's DoubleDribble together.
        other.Steps(3);
        Assert.True(player.Movement.DribbleLockOnEvt);
        Assert.True(other.Animator(0).GetBool(H("DoubleDribble")));
        // The skill's trigger at index 0 fires again: Cover's own trigger, which Cover has no transition for.
        other.Steps(3);
        // Entering Cover used up the trigger of the cast, so finding it set again after 19 steps,
        // past 0.6, shows that event 307 fired it.
        Assert.True(other.Animator(0).GetTrigger(H("DoCover")));
    }
}

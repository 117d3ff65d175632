/*
 * Steps the AnimatorSim through small hand-built controllers and checks which state plays, at what
 * time, and which callbacks and triggers a step leaves behind. A test mostly takes its controller
 * from Machine, adds transitions to the returned layer, and only then builds a TestAnimator from
 * the finished definition and the clips. It sets parameters or triggers, calls Update, and reads
 * the outcome through Current, Next, the state info or the recorded behaviour calls. Transitions
 * are taken during Update, so the order of setting inputs, updating and asserting is part of what
 * each test checks.
 */
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;
using Source = IM.AnimCtrlData.TransitionInterruptionSource;

namespace Core.Tests.animation;

public sealed class AnimatorSimTests
{
    /// <summary>
    /// The step counts below depend on this interval: 23 of these steps are the first to reach 0.75
    /// on a one-second clip, so a different interval may change that count.
    /// </summary>
    private static readonly Number STEP = SampleData.SampleInterval;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the hash lookup is in place before the
    /// case builds its controller.
    /// </summary>
    public AnimatorSimTests() => AnimHashes.Initialize(NameHashes.Of);

    /// <summary>One-second clips for every state name used here; "sim.walk" moves 3 per second.</summary>
    private static SampleData Clips() => AnimFixtures.Clips(
        Clip("sim.a", "1"), Clip("sim.b", "1"), Clip("sim.c", "1"), Clip("sim.d", "1"), Moving("sim.walk", "1", "3"));

    private static ClipMotionDef C(string name, bool loop = false) => new() { Name = name, Loop = loop };

    /// <summary>Idle (looping) and states A, B, C of one skill tag (a trigger's states share a tag); the caller adds the transitions.</summary>
    private static (ControllerDef Def, MachineDef Layer) Machine(params string[] triggers)
    {
        // Both bools start false, so a transition guarded by one of them stays shut until a test
        // sets it. That lets a test run past an exit time without leaving the state.
        var def = new ControllerDef().Bool("Go").Bool("Open");
        foreach (string trigger in triggers) def.Trigger(trigger);
        MachineDef layer = def.Layer("Base");
        // The order of these four calls is relied on: tests reach Idle, A, B and C as States[0] to
        // States[3]. The clips are shifted by one letter against the states, so A plays "sim.b".
        layer.State("Idle", "Move", C("sim.a", loop: true));
        layer.State("A", "Shield", C("sim.b"));
        layer.State("B", "Shield", C("sim.c"));
        layer.State("C", "Shield", C("sim.d"));
        return (def, layer);
    }

    /// <summary>
    /// Runs Idle until its exit time of 0.75 is passed, counting steps and summing time alongside
    /// the animator. The clips last one second, so seconds and normalized time are the same number
    /// and the sums can be compared directly.
    /// </summary>
    [Fact]
    public void ExitTimeFiresInTheStepThatPassesItAndTheDestinationStartsAtOffsetPlusExceed()
    {
        var (def, layer) = Machine();
        TransitionDef exit = layer.States[0].To("A", exitTime: N("0.75"));
        exit.Offset = N("0.1");
        using var sim = new TestAnimator(def, Clips());

        Number time = Number.Zero;
        int steps = 0;
        while (sim.Current() == "Idle")
        {
            sim.Animator.Update(STEP);
            time += STEP;
            steps++;
        }
        Assert.Equal(23, steps);
        // Pins the firing step from both sides: the step before ended short of 0.75 and this one
        // reached it.
        Assert.True(time - STEP < N("0.75") && N("0.75") <= time);
        // A starts at its offset plus the time by which the step overshot the exit time. A step
        // ending 0.01 past 0.75 would put A at 0.1 + 0.01 = 0.11.
        Assert.Equal(N("0.1") + (time - N("0.75")), sim.Animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Reads the length of a state that keeps playing while its clip, override key or speed
    /// changes. Each read follows one Update, because the new length is expected after the next
    /// step and not at the moment of the change.
    /// </summary>
    [Fact]
    public void APlayingSlotsLengthFollowsANewOverrideKeyAndItsSpeedParameterUnderOneKey()
    {
        // The class name is needed here: this class has its own parameterless Clips, which hides
        // the statically imported one.
        SampleData clips = AnimFixtures.Clips(Clip("sim.a", "1"), Clip("sim.long", "2"));
        Number Length(TestAnimator sim)
        {
            sim.Animator.Update(STEP);
            return sim.Animator.GetCurrentStateInfo(0).Length;
        }

        var plain = new ControllerDef();
        plain.Layer("Base").State("Idle", "Move", C("sim.a", loop: true));
        using (var sim = new TestAnimator(plain, clips))
        {
            object skin = new();
            sim.Owner.Env.ClipOverrideKey = skin;
            Assert.Equal(Number.One, Length(sim));
            // A skill's table replaces the clip, and the key changes with it.
            sim.Owner.Env.Overrides[H("sim.a")] = H("sim.long");
            sim.Owner.Env.ClipOverrideKey = new object();
            Assert.Equal(new Number(2), Length(sim));
            sim.Owner.Env.Overrides.Clear();
            // This key object was in use while the clip lasted one second. Returning to it must
            // give 1 again, not the 2 measured under the key in between.
            sim.Owner.Env.ClipOverrideKey = skin;
            Assert.Equal(Number.One, Length(sim));
        }

        var paced = new ControllerDef().Float("Play", Number.One);
        paced.Layer("Base").State("Idle", "Move", C("sim.a", loop: true)).SpeedParameter = "Play";
        using (var sim = new TestAnimator(paced, clips))
        {
            // The key is set once and then left alone, so the later change can come only from the
            // speed parameter: a one-second clip at speed 2 lasts 0.5.
            sim.Owner.Env.ClipOverrideKey = new object();
            Assert.Equal(Number.One, Length(sim));
            sim.Animator.SetFloat(H("Play"), new Number(2));
            Assert.Equal(Number.Half, Length(sim));
        }
    }

    /// <summary>
    /// The two updates carry the looping Idle from 0.987 to 1.020. Exit time 0.995 is passed before
    /// the loop end, leaving 1.020 - 0.995 = 0.025; exit time 0.01 is passed at 1.01 in the second
    /// loop, leaving 0.01; exit time 0.5 next comes at 1.5 and does not fire.
    /// </summary>
    [Theory]
    [InlineData("0.995", true, "0.025")]
    [InlineData("0.01", true, "0.01")]
    [InlineData("0.5", false, "0")]
    public void ExitTimesAcrossTheLoopEnd(string exitTime, bool fires, string exceed)
    {
        var (def, layer) = Machine();
        layer.States[0].To("A", exitTime: N(exitTime)).If("Go");
        using var sim = new TestAnimator(def, Clips());
        // Go is still false during this long update, so exit times 0.01 and 0.5 go by without
        // firing in the first loop.
        sim.Animator.Update(N("0.987"));
        sim.Animator.SetBool(H("Go"), true);
        sim.Animator.Update(N("0.033"));

        Assert.Equal(fires ? "A" : "Idle", sim.Current());
        if (fires) Assert.True(Number.Approximately(N(exceed), sim.Animator.GetCurrentStateInfo(0).NormalizedTime, N("0.00001")));
    }

    /// <summary>
    /// A quiet looping state (its conditions unchanged) against the same state searched in full every step (a
    /// condition input toggled each step): both fire their exit time in the same step at the same time, whatever the
    /// play speed (forwards, backwards, stopped) and step size do in between, also after the state restarts itself.
    /// </summary>
    [Theory]
    [InlineData("0.25", new[] { "1" }, new[] { "1" }, false)]
    [InlineData("0.7", new[] { "1", "3", "0.5" }, new[] { "1", "0", "2" }, false)]
    [InlineData("0.25", new[] { "2", "-1", "-3", "1", "0", "4" }, new[] { "1", "2" }, false)]
    [InlineData("0", new[] { "1", "-2", "5" }, new[] { "3", "1", "0", "1" }, false)]
    [InlineData("1", new[] { "0.7", "9", "-0.4" }, new[] { "2", "1" }, false)]
    [InlineData("0.51", new[] { "-1", "1", "1", "2" }, new[] { "1" }, false)]
    [InlineData("0.25", new[] { "-1", "-1", "-1", "-1", "-1", "-1", "-1", "1", "1", "1", "1", "1", "1", "1", "1", "1" }, new[] { "1" }, false)]
    [InlineData("0.45", new[] { "1" }, new[] { "1", "-1" }, false)]
    [InlineData("0.3", new[] { "-1", "2" }, new[] { "1", "-1", "2", "0" }, false)]
    [InlineData("0.25", new[] { "1" }, new[] { "1" }, true)]
    public void AQuietStateFiresItsExitTimeWhereAFullSearchWould(string exitTime, string[] speeds, string[] steps, bool restart)
    {
        (TestAnimator Sim, int Fired, Number Time) Run(bool toggled)
        {
            // Builds a fresh controller per run, so the two runs share no state and differ only in
            // whether Noise is toggled. The returned animator is not disposed here; the caller
            // does that after comparing.
            var (def, layer) = Machine();
            def.Float("Play", Number.One).Bool("Noise");
            layer.States[0].SpeedParameter = "Play";
            // Another exit time in the loop, and a condition input that no transition can fire on.
            layer.States[0].To("B", exitTime: N("0.5")).If("Open");
            layer.States[0].To("C").If("Noise").If("Open");
            layer.States[0].To("A", exitTime: N(exitTime)).If("Go");
            if (restart) layer.States[0].To("Idle", exitTime: N("0.6"));
            var sim = new TestAnimator(def, Clips());
            // Moves to 0.4 before Go is set. An exit time of 0.25 has then already gone by unfired
            // and has to be met again, in a later loop, when playing backwards or after a restart.
            sim.Animator.Update(N("0.4"));
            sim.Animator.SetBool(H("Go"), true);
            for (int i = 0; i < 400; i++)
            {
                // Taken before the update, since afterwards the state info may already describe A.
                // It is therefore the time in Idle from which the firing step began.
                Number time = sim.Animator.GetCurrentStateInfo(0).NormalizedTime;
                if (toggled) sim.Animator.SetBool(H("Noise"), i % 2 == 0);
                // Speeds and step factors repeat independently, each by its own length. With three
                // speeds and two steps the same pairing returns after six updates.
                sim.Animator.SetFloat(H("Play"), N(speeds[i % speeds.Length]));
                sim.Animator.Update(STEP * N(steps[i % steps.Length]));
                if (sim.Current() != "Idle") return (sim, i, time);
            }
            // The index -1 marks a run that never left Idle within 400 updates; the caller's check
            // for a positive index rejects it.
            return (sim, -1, Number.Zero);
        }

        var quiet = Run(false);
        var full = Run(true);
        using (quiet.Sim)
        using (full.Sim)
        {
            // Guards against an empty comparison: two runs that never fire would otherwise agree
            // with each other. It also requires that firing did not happen in the very first step
            // of the loop.
            Assert.True(full.Fired > 0);
            // With restart on, the Idle to Idle transition at 0.6 must really have run, giving a
            // second "Enter:Idle"; without it there may be no more than one.
            Assert.Equal(restart, full.Sim.Behaviour.Calls.Count(c => c == "Enter:Idle") > 1);
            Assert.Equal("A", full.Sim.Current());
            Assert.Equal((full.Fired, full.Time), (quiet.Fired, quiet.Time));
            Assert.Equal(full.Sim.Current(), quiet.Sim.Current());
            Assert.Equal(full.Sim.Animator.GetCurrentStateInfo(0).NormalizedTime, quiet.Sim.Animator.GetCurrentStateInfo(0).NormalizedTime);
        }
    }

    /// <summary>
    /// Idle gets nine transitions, and the first one, to A, already holds because Open is set. With
    /// only T set, the ninth, to B, still wins, as the transitions for that trigger are looked at
    /// first. With U and T both set, plain list order decides and A wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "T" }, "B")]
    [InlineData(new[] { "U", "T" }, "A")]
    public void NineTransitionsConsiderTheSetTriggersListFirstOnlyWhenOneTriggerIsSet(string[] set, string expected)
    {
        var (def, layer) = Machine("T", "U");
        StateDef idle = layer.States[0];
        idle.To("A").If("Open");
        for (int i = 1; i < 8; i++) idle.To("C").If("Go");
        idle.To("B").If("T");
        // Gives U a transition that starts from C, so setting U cannot itself move the machine out
        // of Idle.
        layer.States[3].To("A").If("U");
        using var sim = new TestAnimator(def, Clips());
        sim.Animator.SetBool(H("Open"), true);
        foreach (string trigger in set) sim.Animator.SetTrigger(H(trigger));
        sim.Animator.Update(STEP);
        Assert.Equal(expected, sim.Current());
    }

    /// <summary>
    /// Both layers wait for the same trigger. Layer 0 firing must not use it up before layer 1 is
    /// searched, and after the step it must be gone from both the lookup and the set list.
    /// </summary>
    [Fact]
    public void LayersFireOnTheSameTriggerInOneStepAndItIsResetOnce()
    {
        var (def, layer) = Machine("T");
        layer.States[0].To("A").If("T");
        MachineDef upper = def.Layer("Upper");
        upper.State("UpIdle", "None", C("sim.c", loop: true)).To("UpAct").If("T");
        upper.State("UpAct", "Shield", C("sim.d"));
        using var sim = new TestAnimator(def, Clips());
        // Drops the calls recorded while the animator was being built, so the exact list below
        // covers this step only.
        sim.Behaviour.Calls.Clear();

        sim.Animator.SetTrigger(H("T"));
        sim.Animator.Update(STEP);

        Assert.Equal(("A", "UpAct"), (sim.Current(0), sim.Current(1)));
        Assert.False(sim.Animator.GetTrigger(H("T")));
        Assert.Empty(sim.Animator.Triggers);
        // Layer 1 reports its primary state as empty, so its entry carries no state.
        Assert.Equal(["Pre:A", "Exit:Idle", "Enter:A", "Pre:UpAct", "Exit:UpIdle@1", "Enter:@1"], sim.Behaviour.Calls);
    }

    /// <summary>
    /// T is set, so Idle to A would be the normal pick, while U is not set, so the conditions of
    /// Idle to B do not hold. The forced transition still wins, T is cleared by the step all the
    /// same, and the force request is used up.
    /// </summary>
    [Fact]
    public void AForcedTransitionReplacesTheStepsPicksWithoutTestingItsConditions()
    {
        var (def, layer) = Machine("T", "U");
        layer.States[0].To("A").If("T");
        layer.States[0].To("B").If("U");
        using var sim = new TestAnimator(def, Clips());
        sim.Animator.SetTrigger(H("T"));
        sim.Animator.ForceStartTransition(sim.Data.GetTransitionByHash(H("Idle->B"))!);
        sim.Animator.Update(STEP);
        Assert.Equal("B", sim.Current());
        Assert.False(sim.Animator.GetTrigger(H("T")));
        Assert.Null(sim.Animator.ForceTransition);
    }

    /// <summary>
    /// Starts a one-second transition from Idle to A, then tries to get past it in two ways. A
    /// trigger that fits a transition from either end is ignored; a forced transition cuts in.
    /// </summary>
    [Fact]
    public void ARunningTransitionWithoutInterruptionSourceCanOnlyBeForcedAside()
    {
        var (def, layer) = Machine("T", "U");
        layer.States[0].To("A", duration: Number.One, fixedDuration: true).If("T");
        layer.States[0].To("B").If("U");
        layer.States[1].To("C").If("U");
        using var sim = new TestAnimator(def, Clips());
        sim.Animator.SetTrigger(H("T"));
        sim.Animator.Update(STEP);
        Assert.Equal(("Idle", "A"), (sim.Current(), sim.Next()));
        // The step that starts the transition does not advance it as well.
        Assert.Equal(Number.Zero, sim.Animator.GetTransitionInfo(0).NormalizedTime);

        sim.Animator.SetTrigger(H("U"));
        sim.Animator.Update(STEP);
        Assert.Equal(("Idle", "A"), (sim.Current(), sim.Next()));
        // A trigger that fired nothing stays set, so it could still fire in a later step.
        Assert.True(sim.Animator.GetTrigger(H("U")));

        sim.Behaviour.Calls.Clear();
        sim.Animator.ForceStartTransition(sim.Data.GetTransitionByHash(H("A->C"))!);
        sim.Animator.Update(STEP);
        Assert.Equal("C", sim.Current());
        // Both ends of the interrupted transition are exited, the incoming A before Idle, and only
        // then is C entered. This transition has no duration, so C is current within the same
        // step.
        Assert.Equal(["Pre:C", "Exit:A", "Exit:Idle", "Enter:C"], sim.Behaviour.Calls);
    }

    /// <summary>
    /// While Idle to A runs, Idle's own transitions may interrupt it, but with Ordered set only
    /// those listed before it. B is declared before A and takes over on U; C is declared after A,
    /// so W leaves A as the next state. Reordering the declarations changes the result.
    /// </summary>
    [Theory]
    [InlineData("U", "B")]
    [InlineData("W", "A")]
    public void OrderedInterruptionOnlyLetsEarlierSourceTransitionsInterrupt(string trigger, string next)
    {
        var (def, layer) = Machine("T", "U", "W");
        StateDef idle = layer.States[0];
        idle.To("B", duration: Number.One, fixedDuration: true).If("U");
        TransitionDef running = idle.To("A", duration: Number.One, fixedDuration: true).If("T");
        running.Interruption = Source.Source;
        running.Ordered = true;
        idle.To("C").If("W");
        layer.States[3].To("Idle").If("W");
        using var sim = new TestAnimator(def, Clips());
        sim.Animator.SetTrigger(H("T"));
        sim.Animator.Update(STEP);

        sim.Animator.SetTrigger(H(trigger));
        sim.Animator.Update(STEP);
        Assert.Equal(("Idle", next), (sim.Current(), sim.Next()));
    }

    /// <summary>
    /// Follows the trigger through one step: it fires Idle to A, is already reset when A is
    /// entered, and is set again from inside that callback. The second setting must outlive the
    /// step without also firing A to Idle in it.
    /// </summary>
    [Fact]
    public void AZeroDurationCompletesInsideItsStartAndATriggerSetAfterTheResetLasts()
    {
        var (def, layer) = Machine("T");
        layer.States[0].To("A").If("T");
        layer.States[1].To("Idle").If("T");
        using var sim = new TestAnimator(def, Clips());
        // Starts true so that the check below fails if the callback never runs.
        bool seenInStep = true;
        sim.Behaviour.OnCall = call =>
        {
            if (call != "Enter:A") return;
            seenInStep = sim.Animator.GetTrigger(H("T"));
            sim.Animator.SetTrigger(H("T"));
        };
        sim.Behaviour.Calls.Clear();
        sim.Animator.SetTrigger(H("T"));
        sim.Animator.Update(STEP);

        Assert.Equal(["Pre:A", "Exit:Idle", "Enter:A"], sim.Behaviour.Calls);
        Assert.False(seenInStep);
        Assert.True(sim.Animator.GetTrigger(H("T")));
        sim.Behaviour.OnCall = null;
        // The trigger set during the last step fires now, taking A back to Idle.
        sim.Animator.Update(STEP);
        Assert.Equal("Idle", sim.Current());
    }

    /// <summary>
    /// Walk carries a skill tag and a clip moving 3 per second; Idle carries the "Move" tag. The
    /// owner moves during Walk, then holds its position in Idle while the animator goes on
    /// reporting its last velocity.
    /// </summary>
    [Fact]
    public void RootMotionMovesOnlyInSkillStatesAndTheVelocityStaysAfterwards()
    {
        var def = new ControllerDef();
        MachineDef layer = def.Layer("Base");
        layer.State("Walk", "Shield", C("sim.walk")).To("Idle", exitTime: Number.One);
        layer.State("Idle", "Move", C("sim.a", loop: true));
        using var sim = new TestAnimator(def, Clips());

        for (int i = 0; i < 10; i++) sim.Animator.Update(STEP);
        // Ten steps at 3 per second cover 10 * STEP * 3, hence STEP * 30.
        Assert.True(Number.Approximately(STEP * 30, sim.Owner.Position.Z, N("0.001")), sim.Owner.Position.ToString());
        Assert.True(Number.Approximately(new Number(3), sim.Animator.Velocity.Z, N("0.01")), sim.Animator.Velocity.ToString());

        while (sim.Current() == "Walk") sim.Animator.Update(STEP);
        // Read after the step that left Walk, so any movement made in that step is already
        // included.
        Vector3 stopped = sim.Owner.Position;
        Vector3 velocity = sim.Animator.Velocity;
        for (int i = 0; i < 5; i++) sim.Animator.Update(STEP);
        Assert.Equal(stopped, sim.Owner.Position);
        Assert.Equal(velocity, sim.Animator.Velocity);
    }

    [Fact]
    public void ParametersAndQueries()
    {
        var (def, layer) = Machine("T");
        def.Float("Blend", N("0.5")).Int("Count", 4);
        layer.States[0].Mirror = true;
        layer.States[1].MirrorParameter = "Go";
        layer.States[0].To("A").If("T");
        using var sim = new TestAnimator(def, Clips());
        using var log = new Core.Tests.config.LogCapture();
        AnimatorSim a = sim.Animator;

        Assert.Equal((N("0.5"), 4, false), (a.GetFloat(H("Blend")), a.GetInt(H("Count")), a.GetBool(H("Go"))));
        // No parameter has hash 77: reading it gives 0 and logs an error instead of throwing.
        // Setting it afterwards stores the value, so the next read returns 5.
        Assert.Equal(0, a.GetInt(77));
        Assert.Contains(log.Errors, e => e.EndsWith("Can't find int parameter: 77"));
        a.SetInt(77, 5);
        Assert.Equal(5, a.GetInt(77));

        Assert.True(a.IsMirrored(sim.Data.GetState(H("Idle"))!));
        Assert.False(a.IsMirrored(sim.Data.GetState(H("A"))!));
        a.SetBool(H("Go"), true);
        Assert.True(a.IsMirrored(sim.Data.GetState(H("A"))!));

        Assert.Equal("Idle", a.GetStateInfo(H("Idle"), 0).Data!.Name);
        // State A exists in the controller but is not playing, so asking the layer for it gives
        // info without data.
        Assert.Null(a.GetStateInfo(H("A"), 0).Data);
        Assert.Equal("Idle[0.00]->[0.00]", a.Status());
        Assert.Equal("([1.00])", a.TransitionStatus());
        // With no transition running, the transition counts as finished and reads 1, not 0.
        Assert.Equal(Number.One, a.GetTransitionInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Checks conditions through a provider that pretends T is set. T is not set on the animator
    /// yet passes, Go is read from the animator, and U is reported as not set although the animator
    /// has it set.
    /// </summary>
    [Fact]
    public void ACatchPredictionSeesOnlyItsOwnTriggerAndTheAnimatorsValues()
    {
        var (def, layer) = Machine("T", "U");
        layer.States[0].To("A").If("T").If("Go");
        layer.States[0].To("B").If("U");
        using var sim = new TestAnimator(def, Clips());
        sim.Animator.SetBool(H("Go"), true);
        sim.Animator.SetTrigger(H("U"));
        AnimCtrlData.State idle = sim.Data.GetState(H("Idle"))!;
        var catchT = new CatchParamProvider(sim.Animator, H("T"));
        Assert.True(AnimatorEx.Validate(idle.Transitions[0].Conditions, catchT));
        Assert.False(AnimatorEx.Validate(idle.Transitions[1].Conditions, catchT));
        // Only conditions were evaluated and no update ran, so the animator is still in Idle.
        Assert.Equal("Idle", sim.Current());
    }
}

/*
 * Tests AnimatorSim's parameters: finding them by hash, keeping a value for each type, evaluating
 * transition conditions on them, and noticing changes after steps in which nothing fired. Params
 * declares one parameter of each type and serves the tests of values and conditions. Quiet makes a
 * looping Idle with several ways out and serves the tests that step time. Each sim is disposed by
 * the test that made it.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;
using Mode = IM.AnimCtrlData.ConditionMode;
using PType = IM.AnimCtrlData.ParamType;

namespace Core.Tests.animation;

public sealed class AnimatorParameterTests
{
    /// <summary>
    /// xUnit makes an instance per test, so the static AnimHashes are set before a test here
    /// creates an animator.
    /// </summary>
    public AnimatorParameterTests() => AnimHashes.Initialize(NameHashes.Of);

    private static ControllerDef Params()
    {
        // The start values 1.5, 3 and true differ from the type defaults, so reading them back
        // shows that the declared defaults were applied.
        var def = new ControllerDef().Float("ap.F", N("1.5")).Int("ap.I", 3).Bool("ap.B", true).Trigger("ap.T");
        MachineDef layer = def.Layer("Base");
        // The trigger needs a transition, since an unused one fails the load, and that transition
        // must end in a state not tagged Move to count as its default.
        layer.State("Idle", "Move", new ClipMotionDef { Name = "ap.idle", Loop = true }).To("Shield").If("ap.T");
        layer.State("Shield", "Shield", new ClipMotionDef { Name = "ap.idle" });
        return def;
    }

    private static TestAnimator Animator() => new(Params(), Clips(Clip("ap.idle", "1")));

    [Fact]
    public void SlotsFindEveryHashAmongCollisionsAndKeepTheLaterOfTwins()
    {
        // 44 hashes in a 128-slot table share many home slots; 0 and the extremes are ordinary hashes.
        int[] hashes = [.. Enumerable.Range(0, 40).Select(i => i * 977), int.MinValue, int.MaxValue, -1, 123_456_789];
        // The extra parameter repeats hash 977, already at index 1, and comes last at index 44.
        // Looking up 977 must therefore give 44, while the other hashes give their own position.
        AnimCtrlData.Parameter[] parameters =
            [.. hashes.Select(h => new AnimCtrlData.Parameter { NameHash = h }), new AnimCtrlData.Parameter { NameHash = 977 }];
        var slots = new ParameterSlots(parameters);

        for (int i = 0; i < hashes.Length; i++) Assert.Equal(hashes[i] == 977 ? parameters.Length - 1 : i, slots.IndexOf(hashes[i]));
        // Hashes close to real ones: 40 * 977 is the next multiple after the last one stored, and
        // int.MinValue + 1 is next to a stored extreme. The search has to end with -1 even where
        // it starts among filled slots.
        foreach (int absent in (int[])[5, -977, 40 * 977, int.MinValue + 1]) Assert.Equal(-1, slots.IndexOf(absent));
        // 0 is a stored hash above and absent here, so an unfilled slot must not pass for a
        // parameter whose hash is 0.
        Assert.Equal(-1, new ParameterSlots([]).IndexOf(0));
    }

    [Fact]
    public void ParametersByHashKeepTheirTypesApartAndHoldUndeclaredNames()
    {
        using var sim = Animator();
        AnimatorSim animator = sim.Animator;
        int f = H("ap.F"), i = H("ap.I"), b = H("ap.B"), t = H("ap.T"), undeclared = H("ap.none");
        Assert.Equal((N("1.5"), 3, true), (animator.GetFloat(f), animator.GetInt(i), animator.GetBool(b)));

        // A declared int asked as a float is another value under the same name, as an undeclared name is.
        animator.SetFloat(i, N("2.5"));
        // The trigger's name now holds a float of 4, and the trigger itself must still read as not
        // set.
        animator.SetFloat(t, new Number(4));
        animator.SetInt(undeclared, 9);
        animator.SetBool(f, true);
        Assert.Equal((N("2.5"), 3, new Number(4), false, 9), (animator.GetFloat(i), animator.GetInt(i), animator.GetFloat(t), animator.GetTrigger(t), animator.GetInt(undeclared)));
        // A bool stored under the float's name leaves the float at 1.5, so a value is identified
        // by name and type together.
        Assert.Equal((N("1.5"), true), (animator.GetFloat(f), animator.GetBool(f)));

        // Capture starts only now, so the two errors come from the next two reads: the undeclared
        // name holds just an int, and the int's name holds an int and a float but no bool. Each
        // read gives the type's zero value and logs once.
        using var log = new LogCapture();
        Assert.Equal((Number.Zero, false), (animator.GetFloat(undeclared), animator.GetBool(i)));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("Can't find")));

        // A float's slot looked up once writes what its hash would: a declared float in place, an int's name or an
        // undeclared one beside it.
        int other = H("ap.other");
        // -1 means that no float is declared under the hash. SetFloat takes the hash beside the
        // slot for this reason: with -1 it has to store the value by name.
        Assert.Equal((-1, -1), (animator.FloatSlot(i), animator.FloatSlot(other)));
        animator.SetFloat(animator.FloatSlot(f), f, N("0.5"));
        animator.SetFloat(animator.FloatSlot(i), i, N("3.5"));
        animator.SetFloat(animator.FloatSlot(other), other, new Number(7));
        // The declared int still reads 3 after two float writes under its name.
        Assert.Equal((N("0.5"), N("3.5"), 3, new Number(7)), (animator.GetFloat(f), animator.GetFloat(i), animator.GetInt(i), animator.GetFloat(other)));
    }

    /// <summary>
    /// Ignores the name asked for and answers by type alone. That is enough because the conditions
    /// use just one parameter name per type; a second float name would need a real lookup.
    /// </summary>
    private sealed class Values(Number f, int i, bool b, bool t) : IAnimatorParameterProvider
    {
        public bool GetBool(int nameHash) => b;
        public int GetInt(int nameHash) => i;
        public Number GetFloat(int nameHash) => f;
        public bool GetTrigger(int nameHash) => t;
    }

    /// <summary>
    /// Fills in ParamData by hand, which loading a controller otherwise does, so a condition can
    /// also point to a parameter object from elsewhere.
    /// </summary>
    private static AnimCtrlData.Condition Cond(AnimCtrlData.Parameter parameter, Mode mode, string threshold) => new()
    {
        Mode = mode, ParamName = parameter.Name, ParamNameHash = parameter.NameHash, Threshold = N(threshold), ParamData = parameter,
    };

    [Fact]
    public void ConditionsReadTheAnimatorsValuesAsAProviderByNameDoes()
    {
        using var sim = Animator();
        AnimatorSim animator = sim.Animator;
        AnimCtrlData data = sim.Data;
        AnimCtrlData.Parameter F = data.GetParameter(H("ap.F"))!, I = data.GetParameter(H("ap.I"))!;
        AnimCtrlData.Parameter B = data.GetParameter(H("ap.B"))!, T = data.GetParameter(H("ap.T"))!;
        // A parameter object the controller does not own, with the name of one it does.
        var foreign = new AnimCtrlData.Parameter { Name = "ap.F", NameHash = H("ap.F"), Type = PType.Float };
        (AnimCtrlData.Parameter, Mode, string)[] conditions =
        [
            (F, Mode.Greater, "0.5"), (F, Mode.Greater, "1.5"), (F, Mode.Less, "-0.25"), (F, Mode.Less, "2"),
            (I, Mode.Greater, "2.5"), (I, Mode.Less, "3"), (I, Mode.Equals, "3"), (I, Mode.Equals, "-1"), (I, Mode.NotEqual, "3"),
            (B, Mode.If, "0"), (B, Mode.IfNot, "0"), (T, Mode.If, "0"), (foreign, Mode.Greater, "1"),
        ];
        (string F, int I, bool B, bool T)[] states = [("1.5", 3, true, false), ("-0.5", -1, false, true), ("2", 4, true, true)];

        // No outcome is written down: the animator's answer is compared with AnimatorEx.Validate
        // on the same values. The first state sits right on several thresholds, such as 1.5
        // against Greater 1.5 and 3 against Less 3, where a strict and a loose comparison would
        // part.
        foreach (var (f, i, b, t) in states)
        {
            animator.SetFloat(F.NameHash, N(f));
            animator.SetInt(I.NameHash, i);
            animator.SetBool(B.NameHash, b);
            // SetTrigger takes no value, so a state without the trigger must reset it, or it would
            // stay set from the round before.
            if (t) animator.SetTrigger(T.NameHash);
            else animator.ResetTrigger(T.NameHash);
            var byName = new Values(N(f), i, b, t);
            foreach (var (parameter, mode, threshold) in conditions)
            {
                AnimCtrlData.Condition condition = Cond(parameter, mode, threshold);
                Assert.True(AnimatorEx.Validate(condition, byName) == animator.ConditionsHold([condition]),
                    $"{parameter.Name} {mode} {threshold} with {(f, i, b, t)}");
            }
            // After one condition at a time, the whole list goes in as one array, so the way
            // conditions are combined is compared as well.
            AnimCtrlData.Condition[] all = [.. conditions.Select(c => Cond(c.Item1, c.Item2, c.Item3))];
            Assert.Equal(AnimatorEx.Validate(all, byName), animator.ConditionsHold(all));
        }

        // Equals is not defined for a float and throws, naming parameter, type and mode, instead
        // of counting as false.
        Assert.Equal("Param Name:ap.F Type:Float Mode:Equals",
            Assert.Throws<InvalidOperationException>(() => animator.ConditionsHold([Cond(F, Mode.Equals, "0")])).Message);
    }

    /// <summary>
    /// Idle loops with an exit-time transition to A (while "ap.Open") listed before condition-only ones to B; the
    /// searches that find nothing are the ones later steps skip until a condition's parameter changes.
    /// </summary>
    private static TestAnimator Quiet(bool exitTime = true)
    {
        // All parameters start at their type's default, so no condition holds at first. No
        // transition reads ap.Free, which lets a test write to it without effect.
        var def = new ControllerDef().Bool("ap.Open").Bool("ap.Go").Int("ap.Area").Float("ap.Dist").Float("ap.Free").Trigger("ap.T");
        MachineDef layer = def.Layer("Base");
        StateDef idle = layer.State("Idle", "Move", new ClipMotionDef { Name = "ap.idle", Loop = true });
        // Leads to A while all others lead to B, so the state reached tells which kind of
        // transition fired.
        if (exitTime) idle.To("A", exitTime: N("0.5")).If("ap.Open");
        // From here on one transition for each kind of parameter, so a single change is enough to
        // leave Idle.
        idle.To("B").If("ap.Go");
        idle.To("B").When(Mode.Equals, "ap.Area", new Number(2));
        idle.To("B").When(Mode.Greater, "ap.Dist", N("1.5"));
        idle.To("B").If("ap.T");
        layer.State("A", "Shield", new ClipMotionDef { Name = "ap.a" });
        layer.State("B", "Shield", new ClipMotionDef { Name = "ap.a" });
        return new TestAnimator(def, Clips(Clip("ap.idle", "4"), Clip("ap.a", "1")));
    }

    // Each change with and without an exit-time transition in the quiet state: without one its search is skipped outright.
    public static TheoryData<string, bool> Changes => new()
    {
        { "bool", true }, { "int", true }, { "float", true }, { "trigger", true }, { "trigger after a reset", true }, { "undeclared then bool", true },
        { "bool", false }, { "float", false }, { "trigger after a reset", false }, { "undeclared then bool", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AConditionThatComesTrueAfterQuietStepsFiresInTheNextStep(string change, bool exitTime)
    {
        using var sim = Quiet(exitTime);
        AnimatorSim animator = sim.Animator;
        // Five steps with nothing to fire, so the searches have already come up empty when the
        // change arrives.
        for (int i = 0; i < 5; i++) animator.Update(TestAnimator.Step);
        // Parameters no condition reads, and values written unchanged, leave the searches quiet.
        animator.SetFloat(H("ap.Free"), N("3"));
        // ap.Area is already 0, so this writes the same value again.
        animator.SetInt(H("ap.Area"), 0);
        animator.Update(TestAnimator.Step);
        Assert.Equal("Idle", sim.Current());

        switch (change)
        {
            case "bool": animator.SetBool(H("ap.Go"), true); break;
            case "int": animator.SetInt(H("ap.Area"), 2); break;
            case "float": animator.SetFloat(H("ap.Dist"), N("1.75")); break;
            case "trigger": animator.SetTrigger(H("ap.T")); break;
            case "trigger after a reset":
                // Set and reset between two updates, the trigger must not fire. Setting it again
                // must still count as a change, though its value has been true before.
                animator.SetTrigger(H("ap.T"));
                animator.ResetTrigger(H("ap.T"));
                animator.Update(TestAnimator.Step);
                Assert.Equal("Idle", sim.Current());
                animator.SetTrigger(H("ap.T"));
                break;
            case "undeclared then bool":
                // A write to a name the controller lacks fires nothing, and must not keep the
                // later change of ap.Go from being noticed.
                animator.SetBool(H("ap.none"), true);
                animator.Update(TestAnimator.Step);
                animator.SetBool(H("ap.Go"), true);
                break;
        }
        // One step has to be enough: a change noticed a step late would leave Idle current. Next
        // must be null too, so the move to B is complete within that step.
        animator.Update(TestAnimator.Step);
        Assert.Equal(("B", (string?)null), (sim.Current(), sim.Next()));
    }

    [Fact]
    public void AnExitTimeIsStillWatchedWhileTheConditionsStayQuiet()
    {
        using var sim = Quiet();
        AnimatorSim animator = sim.Animator;
        // Holds from the first step on, so only the exit time keeps Idle from leaving, and no
        // later parameter change prompts a new search.
        animator.SetBool(H("ap.Open"), true);
        int steps = 0;
        // The cap ends the loop if the transition never fires; the final comparison then fails
        // with Idle as the state.
        while (sim.Current() == "Idle" && steps < 200)
        {
            animator.Update(TestAnimator.Step);
            steps++;
        }
        // Idle lasts 4 s: the step whose normalized time passes a half.
        int expected = 0;
        // Adds up a quarter of a step at a time in the Number type, so rounding is part of the
        // expected count. Dividing 2 s by the step could be off by one.
        for (Number time = Number.Zero; time < Number.Half; expected++) time += TestAnimator.Step / new Number(4);
        Assert.Equal(("A", expected), (sim.Current(), steps));
    }
}

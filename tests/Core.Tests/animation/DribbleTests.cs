/*
 * Drives a DribbleCore by hand: each test feeds it state infos at chosen normalized times and
 * checks its state, its phase and the calls it makes on a recording environment. The constructor
 * builds a small controller, clips with dribble periods and the core, then gives the core the
 * ball. xUnit makes a new instance for each test, so the recorded calls and the ball's state start
 * afresh. Within a test the order of steps matters, because the core compares each time and state
 * with what it processed before.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class DribbleTests
{
    /// <summary>
    /// Stands in for the animator and the ball: it answers the core's questions from plain fields
    /// and writes the core's commands to Calls as text, so one list comparison checks both their
    /// content and their order.
    /// </summary>
    private sealed class Env : DribbleCore.IEnvironment
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, Number> Floats = new();
        /// <summary>
        /// Assigning this field directly moves the ball without a "Mount" entry in Calls; only the
        /// MountPoint property logs.
        /// </summary>
        public MountPoint Point = MountPoint.RightHand;

        public Logger Logger => LogManager.Common;

        public MountPoint MountPoint
        {
            get => Point;
            set
            {
                Point = value;
                Calls.Add("Mount " + value);
            }
        }

        /// <summary>
        /// A parameter that a test hasn't set reads as the default Number instead of failing.
        /// </summary>
        public Number GetFloat(int paramNameHash) => Floats.GetValueOrDefault(paramNameHash);
        public bool IsMirrored(AnimCtrlData.State stateData) => stateData.Mirror;
        public void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget) => Calls.Add($"Out {periodIndex} {outPoint} {bounceTarget}");
        public void Bounce(StateInfo stateInfo, int periodIndex) => Calls.Add($"Bounce {periodIndex}");
        public void In() => Calls.Add("In");

        /// <summary>
        /// Kept apart from Calls, so the exact call lists in the tests don't have to include cycle
        /// changes.
        /// </summary>
        public readonly List<bool> Cycle = new();
        void DribbleCore.IEnvironment.OnCycleChanged(bool running) => Cycle.Add(running);

        /// <summary>Clip overrides by name; <see cref="Key"/> must change whenever they do.</summary>
        public readonly Dictionary<int, NameHash> Overrides = new();
        public object? Key;
        object? DribbleCore.IEnvironment.ClipOverrideKey => Key;
        /// <summary>
        /// A clip without an override keeps its own name, so an empty dictionary means no
        /// replacement.
        /// </summary>
        public NameHash OverrideClip(NameHash nameHash) => Overrides.GetValueOrDefault(nameHash.Hash, nameHash);
    }

    private readonly AnimCtrlData mData;
    private readonly Env mEnv = new();
    private readonly DribbleCore mCore;

    /// <summary>
    /// PossessBall comes last and already starts the cycle, so Cycle holds one true before a test's
    /// first line runs.
    /// </summary>
    public DribbleTests()
    {
        var def = new ControllerDef().Float("Blend");
        MachineDef layer = def.Layer("Base");
        layer.State("Bounce", "MoveDribble", new ClipMotionDef { Name = "dr.bounce", Loop = true });
        // Same clip as Bounce, so only the Mirror flag can make the two states differ: the
        // period's RightHand out point becomes LeftHand.
        layer.State("Mirrored", "MoveDribble", new ClipMotionDef { Name = "dr.bounce", Loop = true }).Mirror = true;
        // One child has a dribble period and the other, dr.plain, has none; this is the mix that
        // must process nothing.
        layer.State("Tree", "MoveDribble", new BlendTreeDef
        {
            Name = "dr.tree", Param = "Blend", Max = Number.One,
            Children = { new ChildDef { Motion = new ClipMotionDef { Name = "dr.bounce" } }, new ChildDef { Motion = new ClipMotionDef { Name = "dr.plain" }, Threshold = Number.One } },
        });
        // Both children have a period, but with different out times (0.1 and 0.3), so the blend
        // value decides whether the ball is out at 0.2.
        layer.State("Blend", "MoveDribble", new BlendTreeDef
        {
            Name = "dr.blend", Param = "Blend", Max = Number.One,
            Children = { new ChildDef { Motion = new ClipMotionDef { Name = "dr.bounce" } }, new ChildDef { Motion = new ClipMotionDef { Name = "dr.late" }, Threshold = Number.One } },
        });
        mData = Controller(def);
        var period = new DribbleDef
        {
            OutTime = N("0.1"), OutPoint = MountPoint.RightHand, BounceTime = N("0.3"), BounceTarget = BounceTarget.Ground,
            InTime = N("0.5"), InPoint = MountPoint.LeftHand,
        };
        // The same cycle, the ball going out at 0.3 instead of 0.1.
        var late = new DribbleDef
        {
            OutTime = N("0.3"), OutPoint = MountPoint.RightHand, BounceTime = N("0.4"), BounceTarget = BounceTarget.Ground,
            InTime = N("0.5"), InPoint = MountPoint.LeftHand,
        };
        SampleData clips = Clips(new ClipDef { Name = "dr.bounce", Length = Number.One, DribblePeriods = [period] }, Clip("dr.plain", "1"),
            new ClipDef { Name = "dr.late", Length = Number.One, DribblePeriods = [late] });
        mCore = new DribbleCore(mEnv, clips);
        mCore.PossessBall();
    }

    /// <summary>
    /// The time is in loops and isn't wrapped: "1.15" means 0.15 into the second loop.
    /// </summary>
    private StateInfo At(string state, string time) => new(null) { Data = mData.GetState(H(state)), NormalizedTime = N(time), Length = Number.One };

    [Fact]
    public void TheBallGoesOutBouncesAndComesBackOncePerLoop()
    {
        mCore.ProcessStateInfo(At("Bounce", "0.05"));
        Assert.Equal(DribbleState.InHand, mCore.State);
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        Assert.Equal((DribbleState.InAir, DribblePhase.Out, 0), (mCore.State, mCore.Phase, mCore.CurPeriodIndex));
        // 0.35 is past the bounce at 0.3 but before the catch at 0.5, so the ball is on its way in
        // and already mounted to the period's InPoint.
        mCore.ProcessStateInfo(At("Bounce", "0.35"));
        Assert.Equal((DribbleState.InAir, DribblePhase.In, MountPoint.LeftHand), (mCore.State, mCore.Phase, mEnv.Point));
        mCore.ProcessStateInfo(At("Bounce", "0.55"));
        Assert.Equal((DribbleState.InHand, DribblePhase.None, -1), (mCore.State, mCore.Phase, mCore.CurPeriodIndex));
        // LeftHand is mounted twice: once with the bounce and again with the catch, just before
        // In.
        Assert.Equal(["Out 0 RightHand Ground", "Mount LeftHand", "Bounce 0", "Mount LeftHand", "In"], mEnv.Calls);

        // The next loop goes out again; the unwrapped time only resets a restarted state.
        mEnv.Calls.Clear();
        // The catch left the ball in the left hand, while the period goes out from the right.
        // Setting the field puts it back without adding a Mount entry to the list checked below.
        mEnv.Point = MountPoint.RightHand;
        mCore.ProcessStateInfo(At("Bounce", "1.15"));
        Assert.Equal(["Out 0 RightHand Ground"], mEnv.Calls);
        // The out time is given within the loop: 0.1, not 1.1, although the processed time is
        // 1.15.
        Assert.Equal(N("0.1"), mCore.CurOutTime);
    }

    [Fact]
    public void TheCycleIsToldOnlyWhenItStartsOrStops()
    {
        // This true comes from PossessBall in the constructor.
        Assert.Equal([true], mEnv.Cycle);
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        // A reset, a catch and a second PossessBall all happen while the cycle is running, so none
        // of them reports a change.
        mCore.ResetToHand();
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        mCore.ProcessStateInfo(At("Bounce", "0.55"));
        mCore.PossessBall();
        Assert.Equal([true], mEnv.Cycle);
        // Released in the air, released again, then a reset to the hand without the ball.
        mCore.ProcessStateInfo(At("Bounce", "1.15"));
        // The first release reports false, the second finds the cycle stopped and stays silent,
        // and the reset reports true again.
        mCore.ReleaseBall();
        mCore.ReleaseBall();
        mCore.ResetToHand();
        Assert.Equal([true, false, true], mEnv.Cycle);
    }

    [Fact]
    public void BounceAndCatchPassedInOneStepBothHappenThen()
    {
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        mEnv.Calls.Clear();
        // The step from 0.15 to 0.6 passes both the bounce at 0.3 and the catch at 0.5; neither
        // may be lost, and the bounce must come first.
        mCore.ProcessStateInfo(At("Bounce", "0.6"));
        Assert.Equal(["Mount LeftHand", "Bounce 0", "Mount LeftHand", "In"], mEnv.Calls);
        Assert.Equal(DribbleState.InHand, mCore.State);
    }

    [Fact]
    public void ARestartedOrChangedStatePutsTheBallBackInHand()
    {
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        // In the same state, a time that runs backwards (0.15 to 0.05) counts as a restart.
        mCore.ProcessStateInfo(At("Bounce", "0.05"));
        Assert.Equal(DribbleState.InHand, mCore.State);
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        // 0.2 is later than 0.15, so the time alone wouldn't reset the ball; the new state does.
        mCore.ProcessStateInfo(At("Mirrored", "0.2"));
        // Reset by the state change, then out again from the mirrored clip with the mirrored hand.
        Assert.Equal("Out 0 LeftHand Ground", mEnv.Calls[^1]);
    }

    [Fact]
    public void GoingOutFromBothHandsNeverLogsAnIllegalOutPoint()
    {
        using var log = new LogCapture();
        // A ball held at the Hold point may go out through RightHand without an error, whereas one
        // in the left hand, tried below, is logged.
        mEnv.Point = MountPoint.Hold;
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        Assert.Empty(log.Errors);

        mCore.ResetToHand();
        mEnv.Point = MountPoint.LeftHand;
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        Assert.Contains(log.Errors, e => e.Contains("Illegal out point:RightHand cur point:LeftHand State:Bounce Mirror:False Clip:\ndr.bounce False"));
    }

    [Fact]
    public void ABlendWhoseChildHasNoPeriodsProcessesNothing()
    {
        // Halfway, both children take part, and the one without periods is enough to leave the
        // collected blend empty.
        mEnv.Floats[H("Blend")] = Number.Half;
        mCore.ProcessStateInfo(At("Tree", "0.15"));
        Assert.Equal(DribbleState.InHand, mCore.State);
        Assert.Empty(mEnv.Calls);
        Assert.Equal(0, mCore.CurBlendInfo.Length);
    }

    /// <summary>Under an override key the collected blend is kept between steps; it must still follow each input.</summary>
    [Fact]
    public void UnderAnOverrideKeyTheCycleFollowsTheBlendValueAndTheOverrides()
    {
        // (state, blend value, override of dr.bounce): at 0.2 the ball is out from dr.bounce, still in hand in dr.late.
        (string State, string Blend, string? Override, DribbleState Expected)[] steps =
        [
            ("Blend", "0", null, DribbleState.InAir),
            ("Blend", "1", null, DribbleState.InHand),
            ("Blend", "0", null, DribbleState.InAir),
            ("Bounce", "0", null, DribbleState.InAir),
            ("Bounce", "0", "dr.late", DribbleState.InHand),
            ("Bounce", "0", null, DribbleState.InAir),
        ];
        // The rows share one core, so each also checks the change from the row before it; the
        // order is part of the test.
        foreach (var (state, blend, replacement, expected) in steps)
        {
            mEnv.Floats[H("Blend")] = N(blend);
            mEnv.Overrides.Clear();
            if (replacement != null) mEnv.Overrides[NameHash.Parse("dr.bounce").Hash] = NameHash.Parse(replacement);
            // The key changes with the override and isn't null even without one, so the kept blend
            // is used in each row and must be dropped when the key changes.
            mEnv.Key = replacement ?? "none";
            // The time stays at 0.2, so without this reset a ball sent out by the previous row
            // could still be in the air where InHand is expected.
            mCore.ResetToHand();
            mCore.ProcessStateInfo(At(state, "0.2"));
            Assert.True(expected == mCore.State, $"{state} blend {blend} override {replacement}: {mCore.State}");
        }
    }

    [Fact]
    public void HoldEventsMoveTheBallToTheirPoint()
    {
        var range = new KeyEvent { ID = 1, Type = KeyEventType.Hold, BeginTime = N("0.2"), EndTime = N("0.4"), Params = [Number.One] };
        var instant = new KeyEvent { ID = 2, Type = KeyEventType.Hold, BeginTime = N("0.6"), Params = [Number.MinusOne] };
        mCore.ProcessStateInfo(At("Bounce", "0.15"));
        // The ball is in the air since 0.15; beginning the hold takes it to the Hold point and
        // ends the flight.
        mCore.OnHoldBegin(range);
        Assert.Equal((MountPoint.Hold, DribbleState.InHand), (mEnv.Point, mCore.State));
        // Ending with the instant event, not the range that began the hold, leaves the ball where
        // it is.
        mCore.OnHoldEnd(mData.GetState(H("Bounce"))!, instant, Hand.Left);
        Assert.Equal(MountPoint.Hold, mEnv.Point);
        mCore.OnHoldEnd(mData.GetState(H("Mirrored"))!, range, Hand.Left);
        Assert.Equal(MountPoint.LeftHand, mEnv.Point);
        mCore.OnHoldEvent(mData.GetState(H("Bounce"))!, instant, Hand.Left);
        Assert.Equal(MountPoint.LeftHand, mEnv.Point);
        Assert.Null(mCore.HoldEvent);
        // Releasing gives None, which is distinct from InHand: the core no longer has a ball.
        mCore.ReleaseBall();
        Assert.Equal(DribbleState.None, mCore.State);
    }

    [Fact]
    public void PredictionProvidersAnswerOnlyWhatTheyKnow()
    {
        // Must run before the AnimHashes fields are read below.
        AnimHashes.Initialize(NameHashes.Of);
        var intercept = new InterceptParamProvider(3, N("1.5"), true);
        Assert.True(intercept.GetBool(AnimHashes.MirrorDir));
        Assert.Equal(N("1.5"), intercept.GetFloat(AnimHashes.BallDist));
        Assert.True(intercept.GetTrigger(12345));
        // The hash has to be collected for the error message to show the name.
        HashMapper.Collect("dr.other", H("dr.other"));
        Assert.Equal("InterceptParamProvider, Param:dr.other",
            Assert.Throws<InvalidOperationException>(() => intercept.GetFloat(H("dr.other"))).Message);
        var condition = new AnimCtrlData.Condition
        {
            Mode = AnimCtrlData.ConditionMode.Greater, ParamName = "dr.other", ParamNameHash = H("dr.other"),
            ParamData = new AnimCtrlData.Parameter { Name = "dr.other", NameHash = H("dr.other"), Type = AnimCtrlData.ParamType.Float },
        };
        // Validating a Greater condition on a float reads that float from the provider, so the
        // provider's exception for an unknown parameter comes through.
        Assert.Throws<InvalidOperationException>(() => AnimatorEx.Validate(condition, intercept));
    }
}

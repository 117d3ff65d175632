/*
 * Checks how clip samples become movement: root motion as the difference between successive
 * samples, and target matching as a velocity that corrects the path towards a target. The
 * constructor builds one controller and one sampler, which the tests read through S and mSampler.
 * RootMotion is driven by Initialize at entry and then Update with a normalized time and a weight.
 * TargetMatching is driven by Start and then Update with a time step, and its velocity is read
 * after each call.
 */
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class RootMotionTests
{
    /// <summary>
    /// Taken from the sampler's own grid, about 1/30 s, so stepping a matching by it lines up with
    /// the sampled frames.
    /// </summary>
    private static readonly Number STEP = SampleData.SampleInterval;
    private readonly AnimCtrlData mData;
    /// <summary>
    /// Field initializers run before the constructor body, so this exists by the time the sampler
    /// is built with it.
    /// </summary>
    private readonly TestEnv mEnv = new();
    private readonly SampleManager mSampler;

    /// <summary>
    /// The framework creates a new instance for each test, so the sampler and its state start
    /// afresh every time. Clip names must agree between the states, the clip definitions and the
    /// key event row, and id 71 must be the same in the key positions and in that row.
    /// </summary>
    public RootMotionTests()
    {
        var def = new ControllerDef();
        MachineDef layer = def.Layer("Base");
        layer.State("Walk", "Shield", new ClipMotionDef { Name = "rm.walk" });
        // Plays the same clip as Walk, so only the Loop flag can account for a different result.
        layer.State("Loop", "Shield", new ClipMotionDef { Name = "rm.walk", Loop = true });
        layer.State("Still", "Shield", new ClipMotionDef { Name = "rm.still" });
        mData = Controller(def);
        mSampler = new SampleManager(Clips(
            new ClipDef { Name = "rm.still", Length = Number.One }.Sampled(_ => (Vector3.Zero, Number.Zero)),
            new ClipDef
            {
                Name = "rm.walk", Length = Number.One,
                // A hand point one unit to the right and one up at the key event.
                KeyPositions = [(71, MountPoint.RightHand, [new Vector3(1, 1, 0)])],
            }.Sampled(t => (new Vector3(Number.Zero, Number.Zero, t * 2), t * 90))),
            KeyEvents("71,rm.walk,MatchTarget,0.2,0.7,0|0|0|0|1|1|0|0|0"), mEnv);
    }

    /// <summary>
    /// States are looked up by the hash of their name. The null-forgiving mark means a name not
    /// declared in the constructor yields null and fails in the caller.
    /// </summary>
    private AnimCtrlData.State S(string name) => mData.GetState(H(name))!;

    [Fact]
    public void LoopingMotionsMoveNothingAndTheEntrySampleOnlyRecords()
    {
        var root = new RootMotion(mSampler, LogManager.Common);
        root.Initialize(S("Loop"), Number.Zero, Quaternion.Identity);
        // For Walk, this same interval from 0 to 0.5 would move one unit forward.
        root.Update(S("Loop"), N("0.5"), Number.One);
        Assert.Equal((Vector3.Zero, Number.Zero), (root.DeltaPosition, root.DeltaAngle));

        root.Initialize(S("Walk"), N("0.25"), Quaternion.Identity);
        // The time equals the entry time, so there is no difference to apply yet. The entry sample
        // must not be taken as movement from the clip's start.
        root.Update(S("Walk"), N("0.25"), Number.One);
        Assert.Equal((Vector3.Zero, Number.Zero), (root.DeltaPosition, root.DeltaAngle));

        // From 0.25 to 0.5 the clip moves 0.5 along Z and turns 22.5 more degrees than at entry,
        // 45 against 22.5. Half weight leaves 0.25 of position and, of the 22.5 degree turn, only
        // what the weight keeps.
        root.Update(S("Walk"), N("0.5"), Number.Half);
        Assert.True(Number.Approximately(N("0.25"), root.DeltaPosition.Z, N("0.001")), root.ToString());
        Assert.True(Number.Approximately(N("22.5"), root.DeltaAngle, N("0.01")), root.ToString());
    }

    [Fact]
    public void AStillClipMovesNothingAndTheNextClipIsAskedAgain()
    {
        var root = new RootMotion(mSampler, LogManager.Common);
        var walked = new RootMotion(mSampler, LogManager.Common);
        walked.Initialize(S("Walk"), Number.Zero, Quaternion.Identity);
        walked.Update(S("Walk"), N("0.5"), Number.One);
        // One RootMotion goes through all three states, so an answer remembered for a still clip
        // would show up as missing movement in Walk. The separate instance that only walked gives
        // the expected values.
        foreach (string state in new[] { "Still", "Walk", "Still" })
        {
            root.Initialize(S(state), Number.Zero, Quaternion.Identity);
            root.Update(S(state), N("0.5"), Number.One);
            Assert.Equal(state == "Still", mSampler.SamplesZero(S(state)));
            Assert.Equal(state == "Still" ? (Vector3.Zero, Number.Zero) : (walked.DeltaPosition, walked.DeltaAngle), (root.DeltaPosition, root.DeltaAngle));
        }
        // Without this, a Walk that moved nothing would pass the loop above unnoticed.
        Assert.NotEqual(Vector3.Zero, walked.DeltaPosition);
    }

    [Fact]
    public void TheRotationFixedAtEntryTurnsTheClipIntoTheWorld()
    {
        var root = new RootMotion(mSampler, LogManager.Common);
        // Facing right at entry maps the clip's forward axis to world X, so the one unit walked
        // along Z by time 0.5 appears as (1, 0, 0).
        root.Initialize(S("Walk"), Number.Zero, Quaternion.LookRotation(Vector3.Right));
        root.Update(S("Walk"), N("0.5"), Number.One);
        Assert.True(Vector3.Approximately(new Vector3(1, 0, 0), root.DeltaPosition, N("0.001")), root.ToString());
    }

    private TargetMatching Matching() => new(mSampler, LogManager.Common);

    /// <summary>
    /// Fixes everything but the times, the target and the two back-match flags. Both flags default
    /// to true, so a test turns off only the one it is about.
    /// </summary>
    private void Start(TargetMatching matching, Number current, Number matchTime, Vector3 target, bool hori = true, bool vert = true) =>
        matching.Start(S("Walk"), mSampler.KeyEventConfig.GetRowData(71)!, TargetMatching.Source.RightBall, current, matchTime, target,
            Vector3.Forward, Vector3.Zero, Vector3.Forward, Vector3.One, Number.Zero, hori, vert);

    [Fact]
    public void AMatchTimeNotAfterTheCurrentTimeLeavesARunningMatching()
    {
        TargetMatching matching = Matching();
        Start(matching, Number.Zero, N("0.5"), new Vector3(0, 0, 3));
        Vector3 velocity = matching.Velocity;
        // Current and match time are both 0.5, leaving no time to correct in. The call must be
        // ignored, so the far target (9, 9, 9) may not alter the velocity.
        Start(matching, N("0.5"), N("0.5"), new Vector3(9, 9, 9));
        Assert.True(matching.InMatching);
        Assert.Equal(velocity, matching.Velocity);
    }

    [Fact]
    public void WithoutHorizontalBackMatchATargetBehindGetsOnlyTheVerticalCorrection()
    {
        TargetMatching matching = Matching();
        // The point the hand would reach without any correction. Targets are written as this plus
        // an offset, so the offset alone is what the matching has to make up.
        Vector3 key = mSampler.PrecalcKeyPosition(S("Walk"), Number.Zero, mSampler.KeyEventConfig.GetRowData(71)!);
        Start(matching, Number.Zero, N("0.5"), key + new Vector3(0, 1, -2), hori: false);
        Assert.Equal((Number.Zero, Number.Zero), (matching.Velocity.X, matching.Velocity.Z));
        Assert.True(matching.Velocity.Y > Number.Zero);

        // This start has time left, so it replaces the running one. The target is one unit below
        // the key point and nothing else differs, so refusing the downward correction leaves no
        // velocity at all.
        Start(matching, Number.Zero, N("0.5"), key + new Vector3(0, -1, 0), vert: false);
        Assert.Equal(Vector3.Zero, matching.Velocity);
    }

    [Fact]
    public void AMatchingEndsInTheStepThatReachesItsDurationWithThatStepScaled()
    {
        TargetMatching matching = Matching();
        Vector3 key = mSampler.PrecalcKeyPosition(S("Walk"), Number.Zero, mSampler.KeyEventConfig.GetRowData(71)!);
        Start(matching, Number.Zero, N("0.5"), key + new Vector3(0, 0, 1));
        Number duration = matching.Duration;
        // The duration stops short of the match time by Deviation, which decides the step in which
        // the matching ends.
        Assert.Equal(N("0.5") - TargetMatching.Deviation, duration);
        Vector3 velocity = matching.Velocity;

        int steps = 0;
        Number time = Number.Zero;
        while (true)
        {
            matching.Update(STEP);
            steps++;
            time += STEP;
            // Leaves before the comparison below, because the final step's velocity is scaled and
            // no longer equals the starting one.
            if (!matching.InMatching) break;
            Assert.Equal(velocity, matching.Velocity);
        }
        Assert.Equal(15, steps);
        // Part of the last step lies beyond the duration. Only the share inside it, (STEP - over)
        // / STEP, may move the root, or the correction would overshoot. The comparison is exact,
        // so the order of operations matters for rounding.
        Number over = time - duration;
        Assert.Equal(velocity * ((STEP - over) / STEP), matching.Velocity);
        // The scaled velocity has to survive the step that ends the matching so that it can be
        // applied; the following update clears it.
        matching.Update(STEP);
        Assert.Equal(Vector3.Zero, matching.Velocity);
    }

    [Fact]
    public void ParametersAndSources()
    {
        // Read in order, 1, 1, 0, 2 give Ball, true, false, true, so a flag of 2 counts as set.
        // The next two numbers are the weights and the last three the offset.
        TargetMatching.Param p = TargetMatching.Param.Parse([Number.One, Number.One, Number.Zero, N("2"), N("0.5"), N("0.25"), N("1"), N("2"), N("3")]);
        Assert.Equal((TargetMatching.Target.Ball, true, false, true), (p.Target, p.SuccessOnly, p.HoriBackMatch, p.VertBackMatch));
        Assert.Equal((new Vector2(N("0.5"), N("0.25")), new Vector3(1, 2, 3)), (p.Weights, p.Offset));
        Assert.Throws<ArgumentOutOfRangeException>(() => TargetMatching.Param.Parse([Number.One]));
        Assert.Equal(TargetMatching.Source.HoldBall, TargetMatching.HandToSource(Hand.Hold));
        // The two conversions are not mirror images: a value that is no hand falls back to Root,
        // while Root has no hand and throws with its name as the message.
        Assert.Equal(TargetMatching.Source.Root, TargetMatching.HandToSource(Hand.Count));
        Assert.Equal(Hand.Right, TargetMatching.SourceToHand(TargetMatching.Source.RightBall));
        Assert.Equal("Root", Assert.Throws<ArgumentException>(() => TargetMatching.SourceToHand(TargetMatching.Source.Root)).Message);

        // Setting Position alone switches on position matching and leaves forward matching off.
        var info = new TargetMatchingInfo { Position = Vector3.One };
        Assert.Equal((true, false), (info.MatchPosition, info.MatchForward));
        Assert.Equal(default, TargetMatchingInfo.Empty);
    }

    [Fact]
    public void MatchingAPositionThroughTheAnimatorLeavesTheHeightAlone()
    {
        var def = new ControllerDef();
        def.Layer("Base").State("Walk", "Shield", new ClipMotionDef { Name = "rm.walk" });
        // Shares the fixture's samples and key events, so the new controller's clip name and row
        // 71 resolve to the same data.
        using var sim = new TestAnimator(def, mSampler.SampleData, mSampler.KeyEventConfig);
        sim.Animator.MatchTarget(TargetMatching.Source.RightBall, mSampler.KeyEventConfig.GetRowData(71)!,
            new TargetMatchingInfo { Position = new Vector3(5, 5, 5) }, true, true);
        Assert.True(sim.Animator.TargetMatching.InMatching);
        Assert.Equal(Number.Zero, sim.Animator.TargetMatching.Velocity.Y);
        // The info carries a position but no forward, so no turning is expected.
        Assert.Equal(Number.Zero, sim.Animator.TargetMatching.AngularSpeed);
        Assert.NotEqual(Number.Zero, sim.Animator.TargetMatching.Velocity.X);
        sim.Animator.InterruptTargetMatching();
        Assert.False(sim.Animator.TargetMatching.InMatching);
    }
}

/*
 * Checks how SampleManager turns controller states and clips into poses, lengths, event times,
 * move speeds and ball mount points. The constructor builds one small controller, four clips and
 * two key events, and joins them to mEnv, which supplies the float parameters, clip overrides,
 * body type and current transform. Tests steer the sampler by changing mEnv between queries; xUnit
 * constructs the class anew for each test case, so such changes don't leak. The later tests call
 * the static mount point and dribble helpers directly, and the last one replaces mEnv by a real
 * match player.
 */
using Core.Tests.config;
using Core.Tests.math;
using IM;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;

namespace Core.Tests.animation;

public sealed class SampleManagerTests
{
    private readonly AnimCtrlData mData;
    private readonly TestEnv mEnv = new();
    private readonly SampleManager mSampler;

    public SampleManagerTests()
    {
        var def = new ControllerDef().Float("Blend").Float("PlaySpeed", Number.One);
        MachineDef layer = def.Layer("Base");
        layer.State("Plain", "Move", new ClipMotionDef { Name = "sm.side" });
        layer.State("Mirrored", "Move", new ClipMotionDef { Name = "sm.side" }).Mirror = true;
        layer.State("Double", "Move", new ClipMotionDef { Name = "sm.side" }).Speed = Number.Two;
        var tree = new BlendTreeDef
        {
            Name = "sm.tree", Param = "Blend", Max = Number.One,
            Children = { new ChildDef { Motion = new ClipMotionDef { Name = "sm.a" } }, new ChildDef { Motion = new ClipMotionDef { Name = "sm.b" }, Threshold = Number.One } },
        };
        layer.State("Blend", "Move", tree);
        // Mirror is set on both children here and on the state below, so two flips have to cancel
        // out. With a single flip the sampled X would come out as -1.
        var mirroredTree = new BlendTreeDef
        {
            Name = "sm.mtree", Param = "Blend", Max = Number.One,
            Children = { new ChildDef { Motion = new ClipMotionDef { Name = "sm.side" }, Mirror = true }, new ChildDef { Motion = new ClipMotionDef { Name = "sm.side" }, Threshold = Number.One, Mirror = true } },
        };
        layer.State("MirroredTree", "Move", mirroredTree).Mirror = true;
        // Two factors set the pace of this state: the fixed Speed of 2 and the PlaySpeed
        // parameter. The tests can therefore tell which of them a query takes into account.
        StateDef fast = layer.State("Fast", "Shoot", new ClipMotionDef { Name = "sm.key" });
        fast.Speed = Number.Two;
        fast.SpeedParameter = "PlaySpeed";
        layer.State("Key", "Shoot", new ClipMotionDef { Name = "sm.key" });
        layer.State("KeyMirrored", "Shoot", new ClipMotionDef { Name = "sm.key" }).Mirror = true;
        mData = Controller(def);

        // The clip values are chosen so that a result shows where it came from. The angles 10 and
        // 30 and the lengths 1, 2 and 4 tell sm.side, sm.a and sm.b apart, and X = 1 makes a
        // mirror flip visible. The bracketed speeds are indexed by body type, from 0.
        SampleData clips = Clips(
            Clip("sm.side", "1", [N("0.5"), N("1.5")]).Sampled(t => (new Vector3(Number.One, Number.Zero, t), new Number(10))),
            Clip("sm.a", "2", [Number.One]).Sampled(_ => (new Vector3(2, 0, 0), new Number(10))),
            Clip("sm.b", "4", [new Number(3)]).Sampled(_ => (new Vector3(4, 0, 0), new Number(30))),
            new ClipDef
            {
                Name = "sm.key", Length = Number.One, Speed = [new Number(2)],
                KeyPositions = [(41, MountPoint.RightHand, [new Vector3(1, 0, 2)]), (61, MountPoint.Hold, [new Vector3(0, 1, 0)])],
            }.Sampled(t => (new Vector3(Number.Zero, Number.Zero, t * 2), Number.Zero)));
        // Both events belong to sm.key: the ball event 61 at 0.5, and the hold 62 from 0.2 to 0.6,
        // which spans it. Moving either time changes the mount point expected for event 61.
        KeyEventConfig events = KeyEvents("61,sm.key,Ball,0.5,,", "62,sm.key,Hold,0.2,0.6,0");
        mSampler = new SampleManager(clips, events, mEnv);
    }

    /// <summary>
    /// The lookup goes by the hash of the name. The null-forgiving operator means that a misspelt
    /// state name only shows up when the result is used.
    /// </summary>
    private AnimCtrlData.State S(string name) => mData.GetState(H(name))!;

    [Fact]
    public void MirroredStatesNegateXAndAngleAndMirroredChildrenFlipBack()
    {
        SampleData.Sample plain = mSampler.GetSample(S("Plain"), N("0.5"));
        SampleData.Sample mirrored = mSampler.GetSample(S("Mirrored"), N("0.5"));
        Assert.Equal(plain.Position.Z, mirrored.Position.Z);
        Assert.Equal((Number.One, new Number(10)), (plain.Position.X, plain.HoriAngle));
        Assert.Equal((Number.MinusOne, new Number(-10)), (mirrored.Position.X, mirrored.HoriAngle));

        // At 0.5, halfway between the thresholds 0 and 1, both children weigh 0.5. Each gives X =
        // -1 through its own mirror, the blend is -1, and the state's mirror turns it back to 1.
        mEnv.Floats[H("Blend")] = Number.Half;
        SampleData.Sample twice = mSampler.GetSample(S("MirroredTree"), N("0.5"));
        Assert.Equal(Number.One, twice.Position.X);
    }

    [Fact]
    public void BlendedAnglesChainInterpolationsFromZero()
    {
        mEnv.Floats[H("Blend")] = Number.Half;
        SampleData.Sample s = mSampler.GetSample(S("Blend"), N("0.5"));
        // Angles are not a weighted sum, which would be 20. Each child is interpolated from the
        // result so far: from 0 to 10 by 0.5 gives 5, then from 5 to 30 by 0.5 gives 17.5. The
        // order of the children therefore matters.
        Assert.Equal(N("17.5"), s.HoriAngle);
        Assert.Equal(new Vector3(3, 0, 0), s.Position);
        // Lengths and move speeds are plain weighted sums, as positions are: 2 * 0.5 + 4 * 0.5 = 3
        // for the length, and 1 * 0.5 + 3 * 0.5 = 2 for the speed.
        Assert.Equal(new Number(3), mSampler.GetLength(S("Blend")));
        Assert.Equal(Number.Two, mSampler.GetMoveSpeed(S("Blend").Motion));
    }

    [Fact]
    public void LengthsAndEventTimesFollowTheStateSpeed()
    {
        mEnv.Floats[H("PlaySpeed")] = Number.Half;
        // The speed is 2 * 0.5 = 1, so the clip keeps its length of 1.
        Assert.Equal(Number.One, mSampler.GetLength(S("Fast")));
        // The expected 0.25 is the event's 0.5 divided by the fixed Speed of 2. Dividing by the
        // product with PlaySpeed, which is 1, would leave 0.5. The overload that takes a motion
        // knows no state and gives the clip's own time.
        Assert.Equal(N("0.25"), mSampler.GetEventTime(S("Fast"), KeyEventType.Ball, mEnv));
        Assert.Equal(N("0.5"), mSampler.GetEventTime(S("Fast").Motion, KeyEventType.Ball));

        mEnv.Floats[H("PlaySpeed")] = Number.Zero;
        // A speed of zero has to give a length of zero instead of a division by zero.
        Assert.Equal(Number.Zero, mSampler.GetLength(S("Fast")));
        Assert.Equal(N("0.5"), mSampler.GetLength(S("Plain").Motion, mEnv) / Number.Two);

        // Body type 1 picks the second speed of sm.side, 1.5 instead of 0.5.
        mEnv.BodyType = 1;
        Assert.Equal(N("1.5"), mSampler.GetMoveSpeed(S("Plain").Motion));
    }

    [Fact]
    public void OverridesReplaceTheSampledClip()
    {
        mEnv.Overrides[H("sm.side")] = H("sm.b");
        Assert.Equal(new Number(30), mSampler.GetSample(S("Plain"), Number.Half).HoriAngle);
        Assert.Equal(new Number(4), mSampler.GetLength(S("Plain")));
    }

    private sealed class NoOverrides : IClipOverrides
    {
        /// <summary>
        /// Maps each clip to itself, so a query that takes this object sees the clip named in the
        /// controller whatever mEnv overrides.
        /// </summary>
        public NameHash OverrideClip(NameHash nameHash) => nameHash;
    }

    [Fact]
    public void ClipsResolvedUnderAnOverrideKeyFollowANewKeyAndNeverServeOtherOverrides()
    {
        AnimCtrlData.State plain = S("Plain");
        // The key stands for one state of the override mapping, and a new object is a new key.
        // Whoever changes the overrides while a key is set has to replace the key too, as each
        // step below does, because results may be kept under it.
        mEnv.ClipOverrideKey = new object();
        Assert.Equal(Number.One, mSampler.GetLength(plain));
        // States of one clip at other speeds keep their own lengths under the same key.
        Assert.Equal((Number.Half, Number.One, Number.Half), (mSampler.GetLength(S("Double")), mSampler.GetLength(plain), mSampler.GetLength(S("Double"))));

        // The skill changed: a new key with another mapping.
        mEnv.Overrides[H("sm.side")] = H("sm.b");
        mEnv.ClipOverrideKey = new object();
        Assert.Equal((new Number(4), new Number(3), new Number(30)),
            (mSampler.GetLength(plain), mSampler.GetMoveSpeed(plain.Motion), mSampler.GetSample(plain, Number.Half).HoriAngle));

        // Overrides other than the environment's own resolve by themselves.
        Assert.Equal(Number.One, mSampler.GetLength(plain, new NoOverrides()));
        Assert.Equal(N("0.5"), mSampler.GetMoveSpeed(plain.Motion, new NoOverrides()));

        // Back to the plain mapping under a third key: the values kept for sm.b must not survive
        // the change.
        mEnv.Overrides.Clear();
        mEnv.ClipOverrideKey = new object();
        Assert.Equal((Number.One, N("0.5")), (mSampler.GetLength(plain), mSampler.GetMoveSpeed(plain.Motion)));

        // Without a key every query follows the overrides as they are now.
        mEnv.ClipOverrideKey = null;
        mEnv.Overrides[H("sm.side")] = H("sm.a");
        Assert.Equal(new Number(2), mSampler.GetLength(plain));
        mEnv.Overrides[H("sm.side")] = H("sm.b");
        Assert.Equal(new Number(4), mSampler.GetLength(plain));
    }

    [Fact]
    public void KeyPositionsMirrorTheirMountPointAndLogAMismatch()
    {
        using var log = new LogCapture();
        // The stored point is RightHand at (1, 0, 2). Mirroring swaps the hand and negates X, so
        // asking for LeftHand matches and nothing is logged.
        Assert.Equal(new Vector3(-1, 0, 2), mSampler.GetLocalKeyPosition(S("KeyMirrored"), 41, MountPoint.LeftHand));
        Assert.Empty(log.Errors);

        // The plain state is asked for the wrong hand. The mismatch is only logged; the stored
        // position still comes back, unflipped.
        Assert.Equal(new Vector3(1, 0, 2), mSampler.GetLocalKeyPosition(S("Key"), 41, MountPoint.LeftHand));
        Assert.Equal(["[Common] GetKeyPosition, sm.key LeftHand(Cur) != RightHand(Sample)"], log.Errors);

        // Facing along +X, the local Z axis points to world +X and the local X axis to world -Z.
        // The local point (1, 0, 2) thus lands at 10 + 2 = 12 on X and at -1 on Z. The tolerance
        // absorbs rounding in the rotation.
        mEnv.CurrentTransform = new Transform { Position = new Vector3(10, 0, 0), Forward = Vector3.Right, Scale = Number.One };
        Vector3 world = mSampler.GetKeyPosition(S("Key"), 41);
        Assert.True(Vector3.Approximately(new Vector3(12, 0, -1), world, N("0.001")), world.ToString());
    }

    [Fact]
    public void PredictedTransformsFollowTheCurrentFacing()
    {
        mEnv.CurrentTransform = new Transform { Position = new Vector3(1, 0, 1), Forward = Vector3.Right, Scale = Number.One };
        // The clip's root is at Z = 2t, so from 0.25 to 0.75 it moves from 0.5 to 1.5, one unit
        // forward. Facing +X, that takes the start (1, 0, 1) to (2, 0, 1).
        Transform t = mSampler.PrecalcTransform(S("Key"), N("0.25"), N("0.75"), mEnv, null, Vector3.Zero);
        Assert.True(Vector3.Approximately(new Vector3(2, 0, 1), t.Position, N("0.001")), t.Position.ToString());
        Assert.True(Vector3.Approximately(Vector3.Right, t.Forward, N("0.001")));

        KeyEvent ball = mSampler.KeyEventConfig.GetRowData(61)!;
        // At the ball event (0.5) the hold range 0.2-0.6 is on, so the ball is held, as the clip stored it.
        using var log = new LogCapture();
        // From 0 to 0.5 the root moves one unit along +X to (2, 0, 1), and the stored key position
        // adds its height of 1. An empty log proves that the predicted mount point was the stored
        // Hold, since a mismatch would be logged.
        Assert.True(Vector3.Approximately(new Vector3(2, 1, 1), mSampler.PrecalcKeyPosition(S("Key"), Number.Zero, ball), N("0.001")));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(10, 20, MountPoint.Hold)]     // the hold at the event's time with a lower ID has started
    [InlineData(30, 20, MountPoint.RightHand)] // with a higher ID it has not
    public void HoldsAtTheKeyEventTimeCountByID(int holdID, int keyID, MountPoint expected)
    {
        // Key and hold begin at the same 0.4, so time alone can't order them and the lower ID
        // counts as the earlier event.
        var key = new KeyEvent { ID = keyID, Type = KeyEventType.Ball, BeginTime = N("0.4") };
        var hold = new KeyEvent { ID = holdID, Type = KeyEventType.Hold, BeginTime = N("0.4"), EndTime = N("0.8"), Params = [Number.Zero] };
        Assert.Equal(expected, SampleManager.PrecalcMountPoint(MountPoint.RightHand, key, hold, false));
    }

    [Fact]
    public void MountPointsAfterHoldsAndDribbles()
    {
        var key = new KeyEvent { ID = 5, Type = KeyEventType.Ball, BeginTime = N("0.9") };
        var hold = new KeyEvent { ID = 6, Type = KeyEventType.Hold, BeginTime = N("0.2"), EndTime = N("0.5"), Params = [Number.Zero], Name = new NameHash(1, "h") };
        // The hold ended at 0.5, well before the key at 0.9, so the ball is no longer held. The
        // first parameter of the hold says where it went, which is why 13, not a supported mount
        // point, throws below.
        Assert.Equal(MountPoint.RightHand, SampleManager.PrecalcMountPoint(MountPoint.Hold, key, hold, true));
        hold.Params = [new Number(13)];
        Assert.Equal("HoldEvent:h, unsupported mount point:13",
            Assert.Throws<InvalidOperationException>(() => SampleManager.PrecalcMountPoint(MountPoint.Hold, key, hold, false)).Message);

        var period = new DribblePeriod { OutTime = N("0.1"), InTime = N("0.3"), OutPoint = MountPoint.RightHand, InPoint = MountPoint.LeftHand };
        // The key at 0.9 comes after the dribble came in at 0.3, so the InPoint replaces the mount
        // point passed in.
        Assert.Equal(MountPoint.LeftHand, SampleManager.PrecalcMountPoint(MountPoint.RightHand, key, null, period, false));
        // At 0.2 the ball is between OutTime 0.1 and InTime 0.3, in no hand at all, so there is no
        // mount point to return. The message says that the sample time falls inside the dribble
        // range.
        var early = new KeyEvent { ID = 5, Type = KeyEventType.Ball, BeginTime = N("0.2"), Name = new NameHash(2, "k") };
        Assert.StartsWith("k, 采样点时间落在运球帧段内\nDribble:", Assert.Throws<InvalidOperationException>(
            () => SampleManager.PrecalcMountPoint(MountPoint.RightHand, early, null, period, false)).Message);
        // This hold covers 0.25 to 0.5 and so contains the dribble's InTime of 0.3. The two would
        // both claim the ball, and the call throws instead of choosing one.
        var overlapping = new KeyEvent { ID = 7, Type = KeyEventType.Hold, BeginTime = N("0.25"), EndTime = N("0.5"), Params = [Number.Zero] };
        Assert.Contains("Hold帧段与运球帧段入手点重叠", Assert.Throws<InvalidOperationException>(
            () => SampleManager.PrecalcMountPoint(MountPoint.RightHand, key, overlapping, period, false)).Message);
    }

    [Fact]
    public void LastDribblePeriodIsTheFirstThatWentOut()
    {
        List<DribblePeriod> periods = [new() { OutTime = N("0.1") }, new() { OutTime = N("0.6") }];
        Assert.Same(periods[0], DribblePeriodEx.TryGetLast(periods, N("0.3")));
        // At 0.7 both periods have gone out, yet the first in the list is returned, so the order
        // of the list decides. Before the first OutTime, or without a list, the result is null.
        Assert.Same(periods[0], DribblePeriodEx.TryGetLast(periods, N("0.7")));
        Assert.Null(DribblePeriodEx.TryGetLast(periods, N("0.05")));
        Assert.Null(DribblePeriodEx.TryGetLast(null, N("0.5")));
    }

    /// <summary>A match player's clip speeds are kept, and still follow the overrides of the skill it casts and ends.</summary>
    [Fact]
    public void AMatchPlayersMoveSpeedFollowsItsSkillsOverrides()
    {
        foreach (string name in new[] { "sm.run_a", "sm.run_b" }) HashMapper.Collect(name, H(name));
        var def = new ControllerDef();
        def.Layer("Base").State("Run", "Move", new ClipMotionDef { Name = "sm.run_a" });
        AnimCtrlData.Motion motion = Controller(def).GetState(H("Run"))!.Motion!;
        // Eight speeds in a row, one for each body type from 0 to 7. The runs 1 to 8 and 20 to 27
        // don't overlap, so a speed tells which clip it was read from.
        Number[] Speeds(int first) => Enumerable.Range(first, 8).Select(i => new Number(i)).ToArray();

        using var scope = new Core.Tests.match.MatchScope();
        Player player = scope.Duel().Players[0]!;
        var sampler = new SampleManager(Clips(Clip("sm.run_a", "1", Speeds(1)), Clip("sm.run_b", "1", Speeds(20))), KeyEvents(), player);
        Number a = new(1 + player.BodyType);
        Number b = new(20 + player.BodyType);

        Assert.Equal(a, sampler.GetMoveSpeed(motion));
        // The repeated query covers the kept value as well as the first resolution; the same holds
        // for the pair below.
        Assert.Equal(a, sampler.GetMoveSpeed(motion));
        var overriding = new IM.Config.SkillData { __ID = 3, __PlayerStates = [PlayerStateType.Shoot], __ClipOverrides = ClipOverrides.Parse("sm.run_a:sm.run_b") };
        // The sampler is not told about the skill. It must notice through the player that the
        // overrides have changed, and again when the skill is reset to default.
        scope.Components.Machines[player].PendingSkill = new Skill { Data = overriding };
        Assert.Equal(b, sampler.GetMoveSpeed(motion));
        Assert.Equal(b, sampler.GetMoveSpeed(motion));
        scope.Components.Machines[player].PendingSkill = default;
        Assert.Equal(a, sampler.GetMoveSpeed(motion));
        // Other overrides than the player's own resolve every time.
        Assert.Equal(b, sampler.GetMoveSpeed(motion, overriding.ClipOverrides));
        Assert.Equal(a, sampler.GetMoveSpeed(motion));
    }
}

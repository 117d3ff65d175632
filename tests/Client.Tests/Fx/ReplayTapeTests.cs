/*
 * Tests replay recording and playback, the event log beside them, and the choice of replay
 * cameras. The first class drives a game loop by hand: its constructor builds a manager with a
 * tape, Frame moves the clock and steps the loop, Record fills the tape, and the tests compare raw
 * snapshot bytes or the poses seen during playback. The second class needs no manager: it stamps
 * log records from a settable time, dequeues them and feeds them to the camera classes, which are
 * configured from XML and switch fake cameras. In both classes the time has to be set before the
 * call that reads it.
 */
using System.Collections;
using Client.Fx;
using Client.Tests.Net;
using IM;
using IM.Config;
using Platform;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;

namespace Client.Tests.Fx;

/// <summary>Recording and playback on a frame loop with a manual clock, with the flow's own current manager.</summary>
public sealed class ReplayTapeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the statics are open before the loop
    /// and the manager exist, and the manager becomes the current one of this flow alone.
    /// </summary>
    private readonly IDisposable mStatics = FlowStatics.Open();
    // Binary fractions keep every clock sum exact.
    private const float FRAME = 1f / 64;
    /// <summary>
    /// The capture interval for the constructor's FrameRate of 32, which is exactly two FRAMEs.
    /// Record and the expected frame counts rely on that ratio, so change the three together.
    /// </summary>
    private const float CAPTURE = 1f / 32;

    private readonly ManualClock mClock = new();
    private readonly GameLoop mLoop;
    private readonly ReplayManager mManager;
    private readonly ReplayTape mTape = new();

    public ReplayTapeTests()
    {
        mLoop = new GameLoop(mClock);
        mManager = mLoop.Scene.CreateObject("Replay").AddComponent<ReplayManager>();
        mManager.FrameRate = 32;
        mManager.Tape = mTape;
        // A first step with the clock still at 0, so that the manager has been through a frame
        // before a test records anything.
        mLoop.Step();
    }

    /// <summary>
    /// Order matters: destruction takes effect in the step that follows it, and the statics close
    /// last so that this step still runs against the flow's own manager.
    /// </summary>
    public void Dispose()
    {
        mTape.Clear();
        mLoop.Scene.DestroyAll();
        mLoop.Step();
        mStatics.Dispose();
    }

    /// <summary>
    /// The clock moves first because the step reads it. The other order would make each frame see
    /// the time of the one before.
    /// </summary>
    private void Frame(float seconds = FRAME)
    {
        mClock.Now += seconds;
        mLoop.Step();
    }

    /// <summary>
    /// The behaviours are attached before LoadComponents, which collects them into the replay
    /// object's Behaviours. One added later would not be in that list, nor in the records. Tests
    /// that need the component's type or other siblings repeat these steps themselves.
    /// </summary>
    private ReplayObject Add(string name, params ReplayBehaviour[] behaviours)
    {
        GameObject target = mLoop.Scene.CreateObject(name);
        foreach (ReplayBehaviour behaviour in behaviours)
            target.AddComponent(behaviour);
        var replayObject = target.AddComponent<ReplayObject>();
        replayObject.LoadComponents();
        mManager.RegisterReplayObject(replayObject);
        return replayObject;
    }

    /// <summary>Records <paramref name="captures"/> snapshots after the first, calling <paramref name="before"/> with
    /// each capture's index just before the frame that takes it.</summary>
    private void Record(int captures, Action<int>? before = null)
    {
        // Must precede StartRecord, which takes snapshot 0 at once. Record(4) therefore leaves
        // five snapshots, stamped 0 to 4/32.
        before?.Invoke(0);
        mManager.StartRecord();
        for (int k = 1; k <= captures; k++)
        {
            // The first of two frames reaches only half the capture interval, so nothing is
            // captured here. The callback then sets the pose, and the second frame completes the
            // interval and records it.
            Frame();
            before?.Invoke(k);
            Frame();
        }
        // With recording stopped, a test can move the model or step frames without adding
        // snapshots.
        mManager.StopRecord();
    }

    /// <summary>
    /// Returns what was written to a snapshot, for comparison as hex. Several tests replay the same
    /// tape afterwards, so reading it this way must leave the snapshots usable for playback.
    /// </summary>
    private static byte[] Bytes(ReplaySnapshot snapshot)
    {
        // After recording, the position equals the number of bytes written. It has to be read
        // before PrepareReplay, which sets the snapshot up for reading from its start.
        int count = (int)snapshot.Position;
        snapshot.PrepareReplay();
        var bytes = new byte[count];
        for (int i = 0; i < count; i++)
            bytes[i] = snapshot.ReadByte();
        return bytes;
    }

    [Fact]
    public async Task AFlowWithStaticsOfItsOwnCountsItsOwnIdentitiesAndHasItsOwnManager()
    {
        // Started outside this test's flow, each task is a flow of its own.
        Task<ushort[]>[] flows;
        // Without suppression each task would inherit this test's execution context, and with it
        // the statics opened by mStatics, so Instance would not be null in the tasks.
        using (ExecutionContext.SuppressFlow())
        {
            // The collection expression runs the lazy Select here, so all four tasks start while
            // the flow is suppressed. The await stays outside the block because suppression has to
            // be undone on the thread that began it.
            flows = [.. Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            {
                using IDisposable statics = FlowStatics.Open();
                Assert.Null(ReplayManager.Instance);
                var ids = new ushort[500];
                for (int i = 0; i < ids.Length; i++)
                    ids[i] = new ReplayIdentity().Identity;
                return ids;
            }))];
        }
        ushort[][] drawn = await Task.WhenAll(flows);
        // Each flow must draw 1 to 500 without gaps. A counter shared by the four tasks would
        // interleave them and leave holes in each list.
        ushort[] counted = [.. Enumerable.Range(1, 500).Select(i => (ushort)i)];
        Assert.All(drawn, ids => Assert.Equal(counted, ids));
        Assert.Same(mManager, ReplayManager.Instance);
    }

    [Fact]
    public void ManagerIsCurrentUntilDestroyedAndCopiesRecordUnderTheirOwnIdentities()
    {
        Assert.Same(mManager, ReplayManager.Instance);
        ReplayObject original = Add("Ball", new ReplayTransform());
        GameObject copy = mLoop.Scene.Instantiate(original.GameObject);
        var copied = copy.GetComponent<ReplayObject>()!;
        // Loading again on the copy binds it to its own components. The last assertion of this
        // group checks that its behaviour is the copy's transform and not the original's.
        copied.LoadComponents();
        Assert.NotEqual(original.Identity, copied.Identity);
        Assert.NotEqual(original.Behaviours[0].Identity, copied.Behaviours[0].Identity);
        Assert.Same(copy.GetComponent<ReplayTransform>(), copied.Behaviours[0]);

        mManager.GameObject.Destroy();
        // Destroy alone is not enough: the manager gives up its place as current when the loop
        // processes the destruction.
        mLoop.Step();
        Assert.Null(ReplayManager.Instance);
    }

    /// <summary>
    /// Stamps are frame times. In the first case 8 frames of 1/64 last 4/32 seconds, giving the
    /// starting snapshot and four more. A rate of 0 keeps the starting snapshot and captures
    /// nothing after it.
    /// </summary>
    [Theory]
    [InlineData(32, 1f / 64, 8, new[] { 0f, 1f / 32, 2f / 32, 3f / 32, 4f / 32 })]
    // Frames slower than the rate: one capture per frame, stamped with the true clock.
    [InlineData(32, 1f / 16, 3, new[] { 0f, 1f / 16, 2f / 16, 3f / 16 })]
    [InlineData(0, 1f / 16, 3, new[] { 0f })]
    public void CapturesFollowTheFrameRate(int frameRate, float frame, int frames, float[] stamps)
    {
        mManager.FrameRate = frameRate;
        Add("Ball", new ReplayTransform());
        mManager.StartRecord();
        for (int i = 0; i < frames; i++)
            Frame(frame);
        Assert.Equal(stamps, Enumerable.Range(0, mTape.FrameCount).Select(i => mTape.GetSnapshot(i).TimeStamp));
    }

    [Fact]
    public void TapeDropsItsOldestSnapshotsBeyondItsLength()
    {
        var kept = new ReplayTape();
        var rolling = new ReplayTape { MaxLength = 1 };
        rolling.NewSnapshot(0);
        kept.NewSnapshot(0);
        ReplaySnapshot dropped = rolling.GetSnapshot(0);
        for (int i = 1; i < 100; i++)
        {
            // Read before the append, so after the loop this holds the snapshot that the last
            // append pushed out, the one stamped 66/32.
            dropped = rolling.GetSnapshot(0);
            kept.NewSnapshot(i * CAPTURE);
            rolling.NewSnapshot(i * CAPTURE);
            // Captures 0 to 32 span exactly 1 second, which is still allowed. Capture 33 is the
            // first to go over, and from there each append has to drop the oldest.
            if (i > 32)
                Assert.True(rolling.RecordedLength <= 1, $"span {rolling.RecordedLength} after capture {i}");
        }

        Assert.Equal(100, kept.FrameCount);
        Assert.Equal(99 * CAPTURE, kept.RecordedLength);
        // 33 snapshots have 32 intervals of 1/32 between them, a span of exactly 1. With the
        // newest at 99/32, the oldest one kept is at 67/32.
        Assert.Equal(33, rolling.FrameCount);
        Assert.Equal(67 * CAPTURE, rolling.GetSnapshot(0).TimeStamp);
        // A dropped snapshot went back to its pool, cleared.
        Assert.Equal(ReplayState.None, dropped.State);

        rolling.Clear();
        Assert.Equal((0, 0f), (rolling.FrameCount, rolling.RecordedLength));
        kept.Clear();
    }

    [Fact]
    public void PlaybackBlendsBetweenAppliedSnapshotsAndEndsOnTheLast()
    {
        ReplayObject ball = Add("Ball", new ReplayTransform());
        GameObject model = ball.GameObject;
        Record(4, k => model.Position = new Vector3(k, 0, 0));
        // A start pose far from the recorded ones makes an unwanted blend visible: halfway from -9
        // to 1 the first frame would show -4 and not 1.
        model.Position = new Vector3(-9, 0, 0);
        var ticks = new List<float>();
        mManager.OnReplayTick = ticks.Add;

        mManager.StartReplay();
        var seen = new List<float>();
        while (mManager.IsReplaying)
        {
            Frame();
            seen.Add(model.Position.X);
        }

        // The first applied snapshot (1) is shown without a blend from the start pose; then half-frames blend.
        Assert.Equal([1f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f], seen);
        // Eight frames are played but seven ticks arrive: the frame that reaches the tape's end at
        // 4/32 stops the replay without reporting a tick.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => i * FRAME), ticks);
        Assert.Equal(ReplayState.None, mManager.State);
    }

    [Fact]
    public void PlaybackStartsADelayAfterTheOldestSnapshotOrAtItWhenTheTapeIsShorter()
    {
        Add("Ball", new ReplayTransform());
        Record(4);
        mManager.DelayTime = 2 * CAPTURE;
        mManager.StartReplay();
        // The tape is 4/32 long, so a delay of 2/32 fits and the timer starts there instead of at
        // 0.
        Assert.Equal(2 * CAPTURE, mManager.Timer);
        Frame();
        // Already replaying: the clock is not started again.
        mManager.StartReplay();
        Assert.Equal(2 * CAPTURE + FRAME, mManager.Timer);

        mManager.StopReplay();
        // Ten seconds is more than the tape holds, so the delay is dropped and playback starts
        // from the oldest snapshot, at 0.
        mManager.DelayTime = 10;
        mManager.StartReplay();
        Assert.Equal(0f, mManager.Timer);
    }

    [Fact]
    public void StartingARecordingTwiceKeepsTheTape()
    {
        Add("Ball", new ReplayTransform());
        mManager.StartRecord();
        Frame();
        Frame();
        mManager.StartRecord();
        // The starting snapshot and the one taken after two frames. Had the second StartRecord
        // begun again, there would be one snapshot and a timer of 0.
        Assert.Equal(2, mTape.FrameCount);
        Assert.Equal(CAPTURE, mManager.Timer);
    }

    [Fact]
    public void ObjectRecordsCarryBehavioursOnlyWhileActiveOrJustDeactivated()
    {
        ReplayObject ball = Add("Ball", new ReplayTransform());
        GameObject model = ball.GameObject;
        model.Position = new Vector3(1, 0, 0);
        // Captures 0 and 1 see the object active, capture 2 is the first after it was switched
        // off, and captures 3 and 4 find it still off.
        Record(4, k => model.Active = k < 2);

        byte[][] records = [.. Enumerable.Range(0, 5).Select(i => Bytes(mTape.GetSnapshot(i)))];
        // A full record is 2 flag bytes, 3 position floats and 4 rotation floats: 2 + 12 + 16 =
        // 30. Without behaviours only the flags remain.
        Assert.Equal([30, 30, 30, 2, 2], records.Select(r => r.Length));
        // The first byte tells whether the object is active, the second whether behaviour data
        // follows. Capture 2 has 00 then 01: already inactive, but its last pose is still written.
        Assert.Equal(["0101", "0101", "0001", "0000", "0000"], records.Select(r => Convert.ToHexString(r, 0, 2)));
        // World position then world rotation.
        Assert.Equal("3F80000000000000000000000000000000000000000000003F800000", Convert.ToHexString(records[0], 2, 28));

        // Visibility follows one applied snapshot late; the pre-replay flag comes back at the end.
        model.Active = true;
        mManager.StartReplay();
        var shown = new List<bool>();
        while (mManager.IsReplaying)
        {
            Frame();
            shown.Add(model.Active);
        }
        // Snapshot 2, the first recorded inactive, is applied at frame 2 and hides the object at frame 4 (snapshot 3).
        Assert.Equal([true, true, true, false, false, false, false, true], shown);
    }

    [Fact]
    public void ObjectWithoutARecordIsHiddenDuringPlayback()
    {
        Add("Ball", new ReplayTransform());
        Record(2);
        // Registered after the recording, so no snapshot on the tape holds anything for it. Its
        // active flag must return to true once playback ends.
        ReplayObject late = Add("Late", new ReplayTransform());
        mManager.StartReplay();
        Frame();
        Assert.False(late.GameObject.Active);
        while (mManager.IsReplaying)
            Frame();
        Assert.True(late.GameObject.Active);
    }

    [Fact]
    public void TimerSpeedChangeLastsItsDurationOfFrameTime()
    {
        var timer = new ReplayTimer { Interval = 1 };
        timer.Reset(2);
        // Half speed for 2 seconds measured in ticked time, not in the timer's own. Four ticks of
        // 0.5 use it up and move the timer by 1, from 2 to 3; the fifth tick then adds its full
        // 0.5.
        timer.SetSpeed(0.5f, 2);
        var clock = new List<(float, int)>();
        for (int i = 0; i < 5; i++)
        {
            timer.Tick(0.5f);
            clock.Add((timer.Timer, timer.Frame));
        }
        // The second number counts whole intervals since the Reset value: it turns to 1 at 3, one
        // interval after 2, and is still 1 at 3.5.
        Assert.Equal([(2.25f, 0), (2.5f, 0), (2.75f, 0), (3f, 1), (3.5f, 1)], clock);
        Assert.True(timer.IsNormalSpeed);
    }

    [Fact]
    public void RigRecordsEveryRendererBoneInOrderAndHoldsTheAnimatorOffDuringPlayback()
    {
        GameObject model = mLoop.Scene.CreateObject("Player");
        var animator = model.AddComponent<FakeAnimator>();
        // Two renderers with 20 and 15 bones, numbered on from each other, so a bone's x position
        // gives its expected place in the joined list of 35.
        var renderers = new List<ISkinnedBones> { new Renderer(model, 0, 20), new Renderer(model, 20, 15) };
        var rig = model.AddComponent(new ReplayRig { MeshRenderers = renderers });
        var replayObject = model.AddComponent<ReplayObject>();
        replayObject.LoadComponents();
        mManager.RegisterReplayObject(replayObject);
        // Sets the y of all bones to the capture index, so any height seen in playback tells which
        // two snapshots it was blended from.
        Record(2, k => rig.Bones.ToList().ForEach(b => b.LocalPosition = b.LocalPosition with { Y = k }));

        byte[] record = Bytes(mTape.GetSnapshot(0));
        // Two flag bytes, then 28 bytes for each of the 35 bones (3 position and 4 rotation
        // floats), 982 in total. Bone n therefore begins at 2 + n * 28.
        Assert.Equal(2 + 35 * 28, record.Length);
        // Bone 20 is the second renderer's first bone, at x = 20.
        Assert.Equal("41A00000", Convert.ToHexString(record, 2 + 20 * 28, 4));

        mManager.StartReplay();
        // The animator is off as soon as StartReplay returns, before any frame, so that it cannot
        // overwrite the replayed bones. It comes back on when playback ends.
        Assert.False(animator.Enabled);
        Frame();
        // The first interval blends from the pose shown before the replay: rotations stay rotations.
        Assert.All(rig.Bones, b => Assert.Equal(1f, b.LocalRotation.Length(), 3));
        Frame();
        Frame();
        // Three frames are 1.5 capture intervals, halfway between snapshots 1 and 2, so y is 1.5
        // while x keeps the bone's number.
        Assert.Equal(new Vector3(7, 1.5f, 0), rig.Bones[7].LocalPosition);
        while (mManager.IsReplaying)
            Frame();
        Assert.True(animator.Enabled);
        Assert.Equal(2f, rig.Bones[34].LocalPosition.Y);
    }

    [Fact]
    public void AnimatorLayerBlendsWithinAStateAndJumpsAcrossStates()
    {
        GameObject model = mLoop.Scene.CreateObject("Player");
        var animator = model.AddComponent<FakeAnimator>();
        model.AddComponent<ReplayAnimator>();
        var replayObject = model.AddComponent<ReplayObject>();
        replayObject.LoadComponents();
        mManager.RegisterReplayObject(replayObject);
        (int Hash, float Time)[] states = [(0x0A0B0C0D, 0.125f), (0x0A0B0C0D, 0.25f), (0x0A0B0C0D, 0.5f), (77, 0.75f)];
        Record(3, k => (animator.StateHash, animator.StateTime) = states[k]);

        // After the two flag bytes come the layer count, then for each layer its state hash and
        // its normalized time: 2 + 4 + 4 + 4 = 14 bytes. 3E000000 is 0.125 as a float.
        Assert.Equal("0101" + "00000001" + "0A0B0C0D" + "3E000000", Convert.ToHexString(Bytes(mTape.GetSnapshot(0))));
        Assert.Equal(14, Bytes(mTape.GetSnapshot(1)).Length);

        mManager.StartReplay();
        while (mManager.IsReplaying)
            Frame();
        // Frame 3 lies halfway between 0.25 and 0.5 in the same state and plays 0.375. Frame 4
        // opens the interval that leads to state 77. Since times of different states cannot be
        // blended, the target is played at once, so 0.5 never appears.
        Assert.Equal([(0x0A0B0C0D, 0.25f), (0x0A0B0C0D, 0.25f), (0x0A0B0C0D, 0.375f), (77, 0.75f), (77, 0.75f), (77, 0.75f)],
            animator.Plays.Select(p => (p.Hash, p.Time)));
    }

    [Fact]
    public void ParticlesRecordTheirTimeAndStopAgainWhenTheyWereStopped()
    {
        // The playing system records its current time, 0.25. The idle one, whose time is 0,
        // records its duration, 2, which stands for a finished effect.
        var playing = new FakeParticles { IsPlaying = true, Time = 0.25f, Duration = 5 };
        var idle = new FakeParticles { Duration = 2, IsStopped = true };
        Add("Spark", new ReplayParticle { Particles = [playing, idle] });
        Record(1);

        Assert.Equal("0101" + "3E800000" + "40000000", Convert.ToHexString(Bytes(mTape.GetSnapshot(0))));
        mManager.StartReplay();
        Frame();
        Frame();
        // Blending from the zeroed start toward the first applied snapshot.
        Assert.Equal([0.125f, 0.25f], playing.Simulated);
        Assert.Equal([1f, 2f], idle.Simulated);
        Assert.False(mManager.IsReplaying);
        // The system that was stopped before the replay is stopped again at its end, because
        // simulating it has disturbed that state. The one that was playing is left alone.
        Assert.Equal((0, 1), (playing.Stops, idle.Stops));
    }

    /// <summary>
    /// Time moves only when a test assigns Now, which makes each frame's length exact and
    /// repeatable.
    /// </summary>
    private sealed class ManualClock : IClock
    {
        public double Now { get; set; }
    }

    /// <summary>
    /// Creates its bones as children of the model and sets each one's x to its running number, so
    /// the order of recording can be read back from the bytes.
    /// </summary>
    private sealed class Renderer : ISkinnedBones
    {
        public Renderer(GameObject parent, int first, int count)
        {
            var bones = new List<GameObject>();
            for (int i = 0; i < count; i++)
            {
                GameObject bone = parent.CreateChild("Bone" + (first + i));
                bone.LocalPosition = new Vector3(first + i, 0, 0);
                bones.Add(bone);
            }
            Bones = bones;
        }

        public IReadOnlyList<GameObject> Bones { get; }
    }

    /// <summary>
    /// Reports whatever state a test assigns. Play only notes its arguments and leaves StateHash
    /// and StateTime alone, so playback cannot alter the values being recorded.
    /// </summary>
    private sealed class FakeAnimator : Component, IReplayAnimator
    {
        public int StateHash { get; set; }
        public float StateTime { get; set; }
        public List<(int Hash, int Layer, float Time)> Plays { get; } = [];
        public int LayerCount => 1;
        public int GetCurrentStateHash(int layer) => StateHash;
        public float GetCurrentNormalizedTime(int layer) => StateTime;
        public void Play(int stateHash, int layer, float normalizedTime) => Plays.Add((stateHash, layer, normalizedTime));
    }

    /// <summary>
    /// Neither simulating nor stopping changes the flags or the time. The calls are only collected,
    /// so a test sees exactly what playback asked for.
    /// </summary>
    private sealed class FakeParticles : IReplayParticleSystem
    {
        public bool IsPlaying { get; set; }
        public bool IsStopped { get; set; }
        public float Time { get; set; }
        public float Duration { get; set; }
        public List<float> Simulated { get; } = [];
        public int Stops { get; private set; }
        public void SimulateFromRestart(float time) => Simulated.Add(time);
        public void Stop() => Stops++;
    }
}

/// <summary>
/// Covers the log of player and match events and the camera choice built on it. Player indices
/// double as TeamCamp values through a cast, so HOME is also TeamCamp.Home.
/// </summary>
public sealed class ReplayEventLogTests
{
    private const int HOME = 0;
    private const int AWAY = 1;

    private float mNow;
    private readonly RecordUtils mLog;

    /// <summary>
    /// Assigned here because a field initializer cannot refer to instance members. The lambda reads
    /// mNow at each call, so setting the field is enough to move the log's time.
    /// </summary>
    public ReplayEventLogTests() => mLog = new RecordUtils(() => mNow, index => index * 10f);

    /// <summary>
    /// Sets the time before recording, since the log takes its stamp from there. The last argument
    /// comes back as StateEnterAngle, 0 for HOME and 10 for AWAY.
    /// </summary>
    private RecordUtils.PlayerEventRecord Enter(int player, PlayerStateType state, float at)
    {
        mNow = at;
        return mLog.RecordPlayerState(player, (TeamCamp)player, state, player * 10f);
    }

    /// <summary>
    /// Returns null when the player has no state record to attach the key event to. Otherwise the
    /// event shares the StateRecordData object of that state, so later marks on it show in both.
    /// </summary>
    private RecordUtils.PlayerEventRecord? Key(int player, KeyEventType type, float at)
    {
        mNow = at;
        return mLog.RecordPlayerKeyEvent(player, (TeamCamp)player, PlayerStateType.Shoot, type);
    }

    // Exits are heard but not logged: the entry's record stays the player's current one and nothing is queued.
    [Fact]
    public void AStateExitLeavesTheLogAsItWas()
    {
        using var m = new Client.Tests.View.ViewMatch();
        IM.Player player = m.Match.Players[HOME]!;
        mNow = 1;
        mLog.OnPlayerStateEnter(player, PlayerStateType.Shoot);
        RecordUtils.StateRecordData shoot = mLog.GetPlayerCurStateRecordData(player.Index)!;
        mNow = 2;
        mLog.OnPlayerStateExit(player, PlayerStateType.Shoot);
        Assert.Equal(1, mLog.QueuedRecords);
        Assert.Same(shoot, mLog.GetPlayerCurStateRecordData(player.Index));
        Assert.Equal(PlayerStateType.Shoot, Assert.IsType<RecordUtils.PlayerEventRecord>(Assert.Single(mLog.DequeueRecord(3))).PlayerState);
        Assert.Throws<ArgumentNullException>(() => mLog.OnPlayerStateExit(null!, PlayerStateType.Shoot));
    }

    [Fact]
    public void EventsQueueInTimeOrderAndKeyEventsNeedAStateRecord()
    {
        // Refused for want of a state record, so nothing is queued and BallTime stays 0 despite
        // the event's time of 0.5.
        Assert.Null(Key(HOME, KeyEventType.Ball, 0.5f));
        Assert.Equal((0, 0f), (mLog.QueuedRecords, mLog.BallTime));

        RecordUtils.PlayerEventRecord shoot = Enter(HOME, PlayerStateType.Shoot, 1);
        RecordUtils.PlayerEventRecord ball = Key(HOME, KeyEventType.Ball, 1.5f)!;
        mNow = 2;
        mLog.OnMatchStateChange(MatchStateType.Playing, MatchStateType.Goal);

        // A plain state entry carries KeyEventType.Count as its event type, which sets it apart
        // from real key events such as Ball.
        Assert.Equal((KeyEventType.Count, PlayerStateType.Shoot, TeamCamp.Home), (shoot.EventType, shoot.PlayerState, shoot.Camp));
        Assert.Same(shoot.StateRecordData, ball.StateRecordData);
        Assert.Equal(1.5f, mLog.BallTime);

        // A record made at the asked time stays queued.
        Assert.Equal([shoot], mLog.DequeueRecord(1.5f));
        List<RecordUtils.EventRecordBase> rest = mLog.DequeueRecord(3);
        Assert.Equal(ball, rest[0]);
        Assert.Equal(MatchStateType.Goal, Assert.IsType<RecordUtils.MatchEventRecord>(rest[1]).MatchState);
        Assert.Empty(mLog.DequeueRecord(10));

        // Bullet time once, for a later time only.
        Assert.False(mLog.GetBulletTimeEnable(1.5f));
        Assert.True(mLog.GetBulletTimeEnable(1.6f));
        Assert.False(mLog.GetBulletTimeEnable(2));

        mLog.StartRecord();
        Assert.Equal((0, 0f), (mLog.QueuedRecords, mLog.BallTime));
        // Starting a recording keeps the players' state records. ClearStateRecordData is the call
        // that drops them.
        Assert.NotNull(mLog.GetPlayerCurStateRecordData(HOME));
    }

    [Fact]
    public void GoalsAndSuccessesMarkThePlayersLatestMatchingRecord()
    {
        Enter(HOME, PlayerStateType.Dunk, 0);
        RecordUtils.StateRecordData layup = Enter(HOME, PlayerStateType.Layup, 1).StateRecordData!;
        RecordUtils.StateRecordData breakRecord = Enter(HOME, PlayerStateType.Break, 2).StateRecordData!;
        Enter(AWAY, PlayerStateType.Rebound, 2);

        // Searches back for the player's latest shot: Break at 2 is passed over, Layup at 1 is
        // marked, and Dunk at 0 is not reached. AWAY has just a rebound, so its call finds nothing
        // and returns false.
        Assert.True(mLog.RecordGoalState(HOME, RecordUtils.ToGoalType(Court.Area.Near)));
        Assert.False(mLog.RecordGoalState(AWAY, GoalType.Far));
        Assert.Equal((true, GoalType.Near), (layup.Goal, layup.GoalType));
        Assert.Equal((false, GoalType.None), (breakRecord.Goal, breakRecord.GoalType));
        Assert.Equal(layup, mLog.GetPlayerGoalRecordData(HOME));
        Assert.Equal(breakRecord, mLog.GetPlayerBreakRecordData(HOME));
        Assert.Equal(10f, mLog.GetPlayerReboundRecordData(AWAY)!.StateEnterAngle);
        Assert.Null(mLog.GetPlayerRecordData(5, _ => true));

        // A shot, break or rebound gets a camera if it succeeded. A state with no notion of
        // success, such as Pass, is accepted as it is, and so is a missing record.
        Assert.True(mLog.GetApplyReplayCameraEnable(layup));
        Assert.False(mLog.GetApplyReplayCameraEnable(breakRecord));
        Assert.False(mLog.GetApplyReplayCameraEnable(mLog.GetPlayerReboundRecordData(AWAY)));
        Assert.True(mLog.GetApplyReplayCameraEnable(null));
        Assert.True(mLog.GetApplyReplayCameraEnable(new RecordUtils.StateRecordData { PlayerState = PlayerStateType.Pass }));

        mLog.ClearStateRecordData();
        Assert.Null(mLog.GetPlayerCurStateRecordData(HOME));
        Assert.Null(Key(HOME, KeyEventType.Ball, 3));
    }

    [Theory]
    [InlineData(Court.Area.Invalid, GoalType.Invalid)]
    [InlineData(Court.Area.Special, GoalType.Special)]
    [InlineData(Court.Area.SpecialUnder, GoalType.SpecialUnder)]
    [InlineData(Court.Area.Near, GoalType.Near)]
    [InlineData(Court.Area.Middle, GoalType.Middle)]
    [InlineData(Court.Area.Far, GoalType.Far)]
    [InlineData(Court.Area.UltraFar, GoalType.UltraFar)]
    public void GoalTypeIsTheCourtAreaOfTheSameName(Court.Area area, GoalType goalType) =>
        Assert.Equal(goalType, RecordUtils.ToGoalType(area));

    /// <summary>
    /// The second point is at z = -5. Positions level with it to either side give 90 degrees,
    /// negative for x = 5 and positive for x = -5. With x = 0 the result is 0 both in front of it
    /// and behind it.
    /// </summary>
    [Theory]
    [InlineData(5, -5, -90)]
    [InlineData(-5, -5, 90)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -10, 0)]
    public void EntryAngleIsSignedAroundTheVerticalAxis(float x, float z, float degrees) =>
        Assert.Equal(degrees, RecordUtils.StateEnterAngle(new Vector3(x, 0, z), new Vector3(0, 0, -5)), 3);

    /// <summary>
    /// Tests rely on the order of these settings. Shoot holds cameras 1, 2, 3, 4 and 7 at indices 0
    /// to 4, of which 4 has an angle range and 7 turns bullet time off. Rebound holds 6, without a
    /// goal type, then 8 for Near.
    /// </summary>
    private static MatchShowConfig Config()
    {
        var config = new MatchShowConfig();
        config.ParseConfigure(
            "<MatchShow><Replay><Duration>6</Duration><ScoreLimit>40</ScoreLimit>" +
            "<CamGroup><Cam id=\"1\">Main</Cam></CamGroup>" +
            "<ReplayCams>" +
            "<CamUsage skill=\"Main\"><DefaultCam id=\"9\" follow=\"Player\" aim=\"Basket\"/></CamUsage>" +
            "<CamUsage skill=\"Shoot\" goalType=\"Near\"><DefaultCam id=\"1\" follow=\"Ball\" aim=\"Basket\"/>" +
            "<SpecificCam event=\"Ball\" id=\"5\" follow=\"Ball\" aim=\"Ball\"/></CamUsage>" +
            "<CamUsage skill=\"Shoot\" goalType=\"Near\"><DefaultCam id=\"2\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
            "<CamUsage skill=\"Shoot\" goalType=\"Near\"><DefaultCam id=\"3\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
            "<CamUsage skill=\"Shoot\" goalType=\"Near\" angle=\"-10|10\"><DefaultCam id=\"4\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
            "<CamUsage skill=\"Shoot\" goalType=\"Far\" bullet=\"false\"><DefaultCam id=\"7\" follow=\"Ball\" aim=\"Basket\"/></CamUsage>" +
            "<CamUsage skill=\"Rebound\"><DefaultCam id=\"6\" follow=\"Player\" aim=\"Ball\" followEnable=\"false\"/></CamUsage>" +
            "<CamUsage skill=\"Rebound\" goalType=\"Near\"><DefaultCam id=\"8\" follow=\"Player\" aim=\"Ball\"/></CamUsage>" +
            "</ReplayCams>" +
            "<ReplayCamsLinkUp><CamLink curSkillCam=\"Shoot\">" +
            "<Link curCameraId=\"1\" nextSkill=\"Rebound\" nextCameraId=\"6\"/>" +
            "<Link curCameraId=\"1\" nextSkill=\"Rebound\" nextCameraId=\"8\"/>" +
            "<Link curCameraId=\"1\" nextSkill=\"Rebound\" nextCameraId=\"8\" goalType=\"Near\"/>" +
            "<Link curCameraId=\"2\" nextSkill=\"Rebound\" nextCameraId=\"6\"/>" +
            "</CamLink></ReplayCamsLinkUp>" +
            "<BulletTime><Duration>0.5</Duration><Speed>0.25</Speed></BulletTime>" +
            "<ConditionScore>" + string.Concat(Enum.GetNames<ConditionScoreType>().Select(c => "<ConScore condition=\"" + c + "\" score=\"5\"/>")) +
            "</ConditionScore></Replay></MatchShow>");
        return config;
    }

    [Fact]
    public void CameraIsDrawnAmongMatchingSettingsUnlessALinkedOneMatches()
    {
        MatchShowConfig config = Config();
        var draws = new List<int>();
        // Takes the place of the random draw: notes how many settings were on offer and picks the
        // last, so the camera returned also proves where the list of matches ends.
        var cameras = new ReplayCameraUtils(config, count => { draws.Add(count); return count - 1; });

        // Three settings match by state, goal type and angle; the fourth's range leaves out 45 degrees.
        Assert.Equal(3, cameras.GetCamera(PlayerStateType.Shoot, GoalType.Near, 45)!.DefaultCamera.Camera);
        Assert.Equal(4, cameras.GetCamera(PlayerStateType.Shoot, GoalType.Near, 0)!.DefaultCamera.Camera);
        Assert.Equal([3, 4], draws);
        Assert.Null(cameras.GetCamera(PlayerStateType.Dunk, GoalType.Near, 0));
        Assert.Null(cameras.GetCamera(PlayerStateType.Shoot, GoalType.Middle, 0));

        ReplayCameraSetting first = config.ReplayCameraSettings[PlayerStateType.Shoot][0];
        // Camera 1 has three links but yields two settings: camera 8 is linked both with and
        // without a goal type and appears once.
        Assert.Equal([6, 8], cameras.GetNextCameraSetting(first).Select(s => s.DefaultCamera.Camera));
        cameras.SetNextCamerasCache(first);
        // Emptied so that the check below proves the linked settings were returned without a draw.
        // Goal type Near picks 8 from the cache and None picks 6.
        draws.Clear();
        Assert.Equal(8, cameras.GetCamera(PlayerStateType.Rebound, GoalType.Near, 0)!.DefaultCamera.Camera);
        Assert.Equal(6, cameras.GetCamera(PlayerStateType.Rebound, GoalType.None, 0)!.DefaultCamera.Camera);
        Assert.Empty(draws);
        cameras.ClearNextCamerasCache();
        Assert.Empty(cameras.NextCamerasCache);

        Assert.Equal(2, cameras.GetReplayCameraSetting(config.ReplayCameraSettings[PlayerStateType.Shoot], 2)!.DefaultCamera.Camera);
        Assert.Null(cameras.GetReplayCameraSetting(config.ReplayCameraSettings[PlayerStateType.Shoot], 6));
        Assert.Null(cameras.GetReplayCameraSetting([], -1));

        Assert.False(cameras.BulletEnable);
        cameras.CurApplyReplayCameraSetting = first;
        Assert.True(cameras.BulletEnable);
        // Index 4 is camera 7, the setting with bullet set to false. With no current setting,
        // bullet time is off as well.
        cameras.CurApplyReplayCameraSetting = config.ReplayCameraSettings[PlayerStateType.Shoot][4];
        Assert.False(cameras.BulletEnable);
    }

    [Fact]
    public void ShowCamerasFollowTheLoggedRecords()
    {
        MatchShowConfig config = Config();
        var scene = new FakeTargets();
        var switcher = new FakeSwitch();
        // The draw always picks index 0, so a Near shot gets camera 1, the setting that also has a
        // ball camera with id 5.
        var show = new ReplayShowCameras(config, new ReplayCameraUtils(config, _ => 0), switcher, scene);
        mNow = 1;
        RecordUtils.PlayerEventRecord shoot = mLog.RecordPlayerState(HOME, TeamCamp.Home, PlayerStateType.Shoot, 0);
        // The mark goes to the data object held by the queued record, so it must be made before
        // the record is replayed. The Near settings match through this goal type.
        mLog.RecordGoalState(HOME, GoalType.Near);
        mLog.OnMatchStateChange(MatchStateType.Playing, MatchStateType.Goal);

        // The goal before any camera setting is held changes nothing.
        show.ReplayRecord(new RecordUtils.MatchEventRecord { MatchState = MatchStateType.Goal });
        Assert.Empty(switcher.Live);

        foreach (RecordUtils.EventRecordBase record in mLog.DequeueRecord(2))
            show.ReplayRecord(record);
        // The setting of camera 1 is held, but the one camera made live is 5, its event camera,
        // and ReplayRecord gives it no follow or look-at target.
        Assert.Equal(1, show.ReplayCameraSetting!.DefaultCamera.Camera);
        Assert.Equal(KeyEventType.Count, show.ReplayEvent);
        FakeCamera eventCamera = Assert.Single(switcher.Live);
        Assert.Equal(5, eventCamera.Id);
        Assert.Equal((null, null), (eventCamera.Follow, eventCamera.LookAt));
        Assert.Equal(shoot.StateRecordData!.GoalType, show.ReplayCameraSetting.GoalType);

        IReplayVirtualCamera main = show.ApplyMainCamera(AWAY)!;
        Assert.Equal(9, switcher.Live[^1].Id);
        Assert.Equal((scene.Players[AWAY], scene.Basket), (main.Follow, main.LookAt));
        Assert.Equal(scene.BallModel, show.GetTarget(CameraTargetType.Ball, HOME));
        // A value outside the declared targets gives null and does not throw.
        Assert.Null(show.GetTarget((CameraTargetType)7, HOME));

        // Following stops at the end of the frame when the target does not allow it.
        ReplayCameraSetting rebound = config.ReplayCameraSettings[PlayerStateType.Rebound][0];
        // Rebound setting 0 has followEnable set to false. The routine is stepped by hand: the
        // first MoveNext waits with the target still in place, the second clears it and ends.
        IEnumerator task = ReplayShowCameras.ApplyFollowEnable(main, rebound.DefaultCamera);
        Assert.True(task.MoveNext());
        Assert.IsType<WaitForEndOfFrame>(task.Current);
        Assert.NotNull(main.Follow);
        Assert.False(task.MoveNext());
        Assert.Null(main.Follow);
    }

    [Fact]
    public void TheReplayCutsToTheScorersShotWhenItScoredAndToTheEventCameraAtRelease()
    {
        MatchShowConfig config = Config();
        var scene = new FakeTargets();
        var switcher = new FakeSwitch();
        var utils = new ReplayCameraUtils(config, _ => 0);
        var show = new ReplayShowCameras(config, utils, switcher, scene);
        var tasks = new List<IEnumerator>();

        // A missed shot of the scorer, the other player's shot, then the scorer's goal from near the basket.
        Enter(HOME, PlayerStateType.Shoot, 1);
        Enter(AWAY, PlayerStateType.Shoot, 1.5f);
        Enter(HOME, PlayerStateType.Shoot, 2);
        // Marks the scorer's latest shot, the one at 2. The shot at 1 stays without a goal and so
        // must not get a camera.
        mLog.RecordGoalState(HOME, GoalType.Near);
        Key(HOME, KeyEventType.Ball, 2.5f);
        // Without this flag the rebound counts as unsuccessful and would be refused a camera.
        Enter(HOME, PlayerStateType.Rebound, 3).StateRecordData!.Rebound = true;

        // Takes the three shots at 1, 1.5 and 2 and leaves the release at 2.5 queued. One camera
        // goes live, for the scorer's shot that went in.
        foreach (RecordUtils.EventRecordBase record in mLog.DequeueRecord(2.1f))
            show.Direct(record, HOME, mLog, tasks.Add);
        FakeCamera shot = Assert.Single(switcher.Live);
        Assert.Equal(1, shot.Id);
        Assert.Equal((scene.BallModel, scene.Basket), (shot.Follow, shot.LookAt));
        Assert.Same(show.ReplayCameraSetting, utils.CurApplyReplayCameraSetting);
        Assert.Equal([6, 8], utils.NextCamerasCache.Select(c => c.DefaultCamera.Camera));

        foreach (RecordUtils.EventRecordBase record in mLog.DequeueRecord(4))
            show.Direct(record, HOME, mLog, tasks.Add);
        // The release cuts to the setting's ball camera; the rebound takes the linked camera, which stops following.
        Assert.Equal([1, 5, 6], switcher.Live.Select(c => c.Id));
        Assert.Equal(KeyEventType.Count, show.ReplayEvent);
        // Of the cameras used, only 6 forbids following, so one routine is handed over. It is
        // collected here and not run.
        Assert.Single(tasks);

        show.Reset();
        Assert.Null(utils.CurApplyReplayCameraSetting);
        Assert.Empty(utils.NextCamerasCache);
    }

    /// <summary>
    /// Stands in for the scene's targets. Ball knows id 0 only, and Player returns null for an
    /// index outside the two players.
    /// </summary>
    private sealed class FakeTargets : IReplayTargets
    {
        private readonly GameLoop mLoop = new(new StopwatchClock());

        public FakeTargets()
        {
            BallModel = mLoop.Scene.CreateObject("Ball");
            Players = [mLoop.Scene.CreateObject("P0"), mLoop.Scene.CreateObject("P1")];
            Basket = mLoop.Scene.CreateObject("Basket");
        }

        public GameObject BallModel { get; }
        public GameObject[] Players { get; }
        public GameObject? Basket { get; }
        public GameObject? Ball(int id) => id == 0 ? BallModel : null;
        public GameObject? Player(int playerIndex) => playerIndex >= 0 && playerIndex < Players.Length ? Players[playerIndex] : null;
    }

    private sealed class FakeCamera(int id) : IReplayVirtualCamera
    {
        public int Id { get; } = id;
        public GameObject? Follow { get; set; }
        public GameObject? LookAt { get; set; }
    }

    /// <summary>
    /// Makes a new camera for each request, even for a repeated id, and keeps them in order, so
    /// Live is the full history of cuts and not just the current camera.
    /// </summary>
    private sealed class FakeSwitch : IReplayCameraSwitch
    {
        public List<FakeCamera> Live { get; } = [];

        public IReplayVirtualCamera? ActiveCamera(int id)
        {
            var camera = new FakeCamera(id);
            Live.Add(camera);
            return camera;
        }
    }
}

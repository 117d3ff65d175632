/*
 * Checks the default content's clips in three ways. The dribble tests feed a DribbleCore one state
 * info per time step and compare the calls that Cycle logs with the times stored in the clips. The
 * key point test compares stored ball positions with the posed skeleton, and the last test plays a
 * whole duel and gathers the states and skills it enters. The clip tables come from the content
 * fixture and the match from the duel fixture. In the dribble tests the clock in Cycle must be set
 * before each ProcessStateInfo call, because the log entries read it.
 */
using ContentBuilder;
using Duel;
using IM;
using IM.Config;

namespace Content.Tests;

/// <summary>The default clips as the match plays them: dribble cycles from their periods, key points on the poses,
/// and every state a duel enters with a posed clip.</summary>
public sealed class DefaultAnimationTests(ContentFixture content, DuelFixture duel) : IClassFixture<ContentFixture>, IClassFixture<DuelFixture>
{
    /// <summary>
    /// Slightly under 1/60, so 120 steps reach 1.992 and the second loop never runs over into a
    /// third.
    /// </summary>
    private static readonly Number STEP = Number.Parse("0.0166");

    private AnimCtrlData Controller => content.Table<AnimCtrlDataConfig>().Data!;

    /// <summary>
    /// Single throws when the first layer has no state of this name or has two, so a renamed state
    /// fails the test that asks for it.
    /// </summary>
    private AnimCtrlData.State State(string name) => Controller.Layers[0].StateMachine.States.Single(s => s.Name == name);

    [Theory]
    [InlineData(false, MountPoint.RightHand)]
    [InlineData(true, MountPoint.LeftHand)]
    public void TheDribbleClipsPeriodsDriveTheCycleInTheHandTheStateMirrorsTo(bool leftHand, MountPoint hand)
    {
        // Cycle answers IsMirrored from this flag alone. That the real state mirrors by the
        // LeftHand parameter is asserted separately below.
        var env = new Cycle { MountPoint = hand, Mirrored = leftHand };
        var core = new DribbleCore(env, content.Table<SampleData>());
        core.PossessBall();
        AnimCtrlData.State dribble = State("Dribble");
        Assert.True(dribble.MirrorParameterActive);
        Assert.Equal(HashMapper.GetHash("LeftHand"), dribble.MirrorParameterHash);

        // Two loops of the looping one-second clip, a step every 1/60 of a second.
        for (int step = 0; step <= 120; step++)
        {
            // The time keeps growing past 1 instead of wrapping, as a looping state's normalized
            // time does. With a length of one it also equals seconds.
            env.Time = STEP * new Number(step);
            core.ProcessStateInfo(new StateInfo(null) { Data = dribble, NormalizedTime = env.Time, Length = Number.One });
        }
        List<DribblePeriod> periods = content.Table<SampleData>().GetClipData(dribble.Motion!.NameHash)!.DribblePeriods!;
        Assert.Equal(2, periods.Count);
        var expected = new List<(string, MountPoint, Number)>();
        for (int loop = 0; loop < 2; loop++)
        {
            // Two periods of three calls over two loops make twelve entries. The times repeat
            // unchanged in the second loop because the log holds wrapped times.
            foreach (DribblePeriod period in periods)
                expected.AddRange([("out", hand, period.OutTime), ("bounce", hand, period.BounceTime), ("in", hand, period.InTime)]);
        }
        Assert.Equal(expected.Count, env.Log.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            // Each call comes at the first step at or past its time in the clip.
            (string what, MountPoint point, Number time) = env.Log[i];
            Assert.Equal((expected[i].Item1, expected[i].Item2), (what, point));
            // For a clip time of 0.5 in the second loop, step 90 is at 1.494 and step 91 at
            // 1.5106, so the call is logged at 0.5106, inside the range from 0.5 up to 0.5166.
            Assert.True(time >= expected[i].Item3 && time < expected[i].Item3 + STEP, $"{what} at {time}, the clip says {expected[i].Item3}");
        }
        Assert.Equal(DribbleState.InHand, core.State);
    }

    [Fact]
    public void TheCrossoverHandsTheBallToTheOtherHandAndItsMirroredStateBack()
    {
        foreach ((string name, MountPoint from, MountPoint to) in (ReadOnlySpan<(string, MountPoint, MountPoint)>)
                 [("Switch", MountPoint.RightHand, MountPoint.LeftHand), ("SwitchLeft", MountPoint.LeftHand, MountPoint.RightHand)])
        {
            AnimCtrlData.State state = State(name);
            // These two states mirror by their own fixed flag, not by a parameter as the dribble
            // does.
            var env = new Cycle { MountPoint = from, Mirrored = state.Mirror };
            var core = new DribbleCore(env, content.Table<SampleData>());
            core.PossessBall();
            // The last step is 59 * 0.0166 = 0.9794, short of one full pass, so a single out,
            // bounce and in are expected.
            for (int step = 0; step < 60; step++)
                core.ProcessStateInfo(new StateInfo(null) { Data = state, NormalizedTime = env.Time = STEP * new Number(step), Length = Number.Parse("0.5") });
            // Cycle never changes its own MountPoint, so the new hand can only have been set by
            // the core.
            Assert.Equal(to, env.MountPoint);
            Assert.Equal(3, env.Log.Count);
            // Out logs the hand it is passed, while bounce and in log the current MountPoint. A
            // bounce in the new hand therefore shows that the core switches hands before it calls
            // Bounce.
            Assert.Equal([("out", from), ("bounce", to), ("in", to)], env.Log.Select(l => (l.What, l.Point)));
        }
    }

    [Fact]
    public void KeyPositionsAndCatchPositionsStandWhereTheClipsPosesPutTheBallOnEachBodysSkeleton()
    {
        SampleData clips = content.Table<SampleData>();
        KeyEventConfig events = content.Table<KeyEventConfig>();
        // Misses are gathered and asserted once at the end, so one run lists each point that is
        // off.
        var misses = new List<string>();
        int checkedPoints = 0;
        // The body type is used directly as an index into the stored positions, so each array
        // needs entries 0 to 2.
        foreach (int bodyType in (ReadOnlySpan<int>)[1, 2])
        {
            foreach (SampleData.Clip clip in clips.Clips)
            {
                foreach ((int id, KeyValuePair<MountPoint, Vector3[]> key) in clip.KeyPosition ?? [])
                {
                    KeyEvent evt = events.GetRowData(id)!;
                    Assert.Equal(clip.NameHash, evt.Name.Hash);
                    Near(clip.ClipName, (float)evt.BeginTime, key.Key, bodyType, key.Value[bodyType], $"key event {id}");
                    // Index 0, no body of the body table, repeats body type 1.
                    Assert.Equal(key.Value[1], key.Value[0]);
                    checkedPoints++;
                }
                foreach (DribblePeriod period in clip.DribblePeriods ?? [])
                {
                    Near(clip.ClipName, (float)period.InTime, period.InPoint, bodyType, period.InPos[bodyType], $"{clip.ClipName} dribble in at {period.InTime}");
                    checkedPoints++;
                }
            }
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        // Keeps the test from passing on clips without points. Each point counts once per body
        // type, so 12 means at least six different points.
        Assert.True(checkedPoints >= 12, $"{checkedPoints} points checked");

        void Near(string clip, float time, MountPoint mount, int bodyType, Vector3 stored, string what)
        {
            string bone = mount == MountPoint.LeftHand ? PlayerPoses.LEFT_BALL : PlayerPoses.RIGHT_BALL;
            System.Numerics.Vector3 posed = PlayerPoses.MountAt(clip, time, bone, bodyType);
            var at = new System.Numerics.Vector3((float)stored.X, (float)stored.Y, (float)stored.Z);
            // A point may stand up to 0.03 from its pose. The stored fixed-point vector is turned
            // into floats first, so an exact match can't be expected.
            if (System.Numerics.Vector3.Distance(posed, at) >= 0.03f)
                misses.Add($"{what}, body type {bodyType}: stored {at}, the pose puts it at {posed.X:F3},{posed.Y:F3},{posed.Z:F3}");
        }
    }

    [Fact]
    public void ADuelCatchesEachBallThatComesBackPlaysBothShotsAndEntersOnlyPosedClips()
    {
        using var match = new DuelMatch(duel.Content, 1);
        var entered = new HashSet<string>();
        var skills = new HashSet<int>();
        var subscriptions = new List<IDisposable>();
        // Subscribing before Play catches the entries from the first turn on.
        foreach (Player player in (IEnumerable<Player>)match.Match.Players)
        {
            subscriptions.Add(RxAdaptation.Subscribe<PlayerStateEnterEvent>(player.StateMachine!.Subject, e => entered.Add(e.StateInfo.Data!.Name)));
            subscriptions.Add(RxAdaptation.Subscribe<SkillCastEvent>(player.StateMachine!.Subject, e => skills.Add(e.Skill.Data!.ID)));
        }
        try
        {
            match.Play(TurnFile.Script(1, DuelMatch.MAX_TURNS));
        }
        finally
        {
            subscriptions.ForEach(s => s.Dispose());
        }

        Assert.Contains("Catch", entered);
        // The set must be exactly these two, so a third skill cast in the match fails as well.
        Assert.Equal([1, 2], skills.Order());
        AnimCtrlData.State caught = State("Catch");
        Assert.Equal("pl.catch", caught.Motion!.Name);
        Assert.Contains(State("Idle").Transitions, t => t.DestState == caught);
        var posed = PlayerPoses.Clips().Select(c => c.Name).ToHashSet();
        // A skill can replace the clip a state plays, so the replacements need poses as much as
        // the states' own clips.
        var overridden = content.Table<SkillDataConfig>().Rows.SelectMany(s => s.ClipOverrides.Pairs).Select(p => p.Replacement.Name!);
        foreach (string name in entered)
            Assert.True(posed.Contains(State(name).Motion!.Name), $"state {name} plays {State(name).Motion!.Name}, which has no poses");
        foreach (string clip in overridden)
            Assert.Contains(clip, posed);
    }

    /// <summary>Records the cycle's calls; the state it is handed mirrors as <see cref="Mirrored"/> says.</summary>
    private sealed class Cycle : DribbleCore.IEnvironment
    {
        public List<(string What, MountPoint Point, Number Time)> Log { get; } = [];

        public Number Time;

        public bool Mirrored;

        public Logger Logger { get; } = LogManager.GetLogger("DribbleCycleTest", true, null)!;

        public MountPoint MountPoint { get; set; }

        public Number GetFloat(int paramNameHash) => Number.Zero;

        public bool IsMirrored(AnimCtrlData.State stateData) => Mirrored;

        public NameHash OverrideClip(NameHash clip) => clip;

        /// <summary>
        /// Keeps only the fraction, so 1.5106 becomes 0.5106 and compares directly with a period's
        /// time in the clip.
        /// </summary>
        private Number Wrapped => Time - new Number(Time.floor);

        public void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget) =>
            Log.Add(("out", outPoint, Wrapped));

        // The bounce has already named the hand that will catch the ball.
        public void Bounce(StateInfo stateInfo, int periodIndex) => Log.Add(("bounce", MountPoint, Wrapped));

        public void In() => Log.Add(("in", MountPoint, Wrapped));
    }
}

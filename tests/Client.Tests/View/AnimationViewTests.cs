/*
 * Checks how the view side of a match plays animation: crossfades on a player's layer, blend-tree
 * crossfades, controller lookup across bundles, clip overrides, and error reports for bad tables,
 * unknown parameters and failed overrides. Tests that need loaded controllers go through
 * LoadedMatch, then move simulation and view on separately with Step, Update, LateUpdate and
 * Frame, so a check can fall between two phases. Others drive a hand-built player or crossfade
 * behaviour with chosen time steps. Pose sources and settings loaders are static, so they must be
 * set before the match opens and put back afterwards. The private classes at the end stand in for
 * the log, state behaviours and bundles.
 */
using Client.Tests.App;
using Client.View;
using Core;
using IM;
using IM.Config;
using Platform.Animation;
using Converter = IM.Conv.Converter;
using TransitionInfo = Client.View.TransitionInfo;

namespace Client.Tests.View;

/// <summary>
/// xUnit builds a new instance for every test case, so the field initializer opens a fresh static
/// scope before the test body runs and Dispose closes it afterwards, whether the test passed or
/// failed.
/// </summary>
public sealed class AnimationViewTests : IDisposable
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so over a 0.25 s transition each step adds
    /// exactly 0.0625 / 0.25 = 0.25 of weight. That lets the tests compare weights for equality,
    /// without a tolerance.
    /// </summary>
    private const float STEP = 0.0625f;

    // The pose source and settings loader a test sets before its match are its flow's, which the match's host then
    // shares: set in the process's, every host opened meanwhile would start with them.
    private readonly IDisposable mStatics = Platform.FlowStatics.Open();

    public void Dispose() => mStatics.Dispose();

    /// <summary>A view match whose views have loaded (controllers ready), then re-entered the simulated states.</summary>
    private static ViewMatch LoadedMatch()
    {
        // The caller owns the returned match and disposes it with using. A pose source or settings
        // loader has to be in place before this call, because the loading happens here.
        var m = new ViewMatch();
        // Loading is an enumerator that works as it is advanced, so the loop has no body and ends
        // when nothing is left to load.
        while (m.View.MoveNext())
        {
        }
        m.View.Enabled = false;
        m.View.Enabled = true;
        return m;
    }

    private static AnimationPlayer Anim(PlayerView view) => view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;

    /// <summary>
    /// Sums the layer's weights twice: over the player's entries, then over the mixer's connected
    /// ports. The second sum catches a port that stayed connected with some weight after its entry
    /// was gone, which the first cannot see. The layer must have at least one entry, since an empty
    /// one sums to 0 and fails.
    /// </summary>
    private static void AssertWeightsSumToOne(AnimationPlayer anim, int layer)
    {
        float sum = 0;
        MixerPlayable mixer = anim.Mixer(layer)!;
        foreach (PlayableInfo entry in anim.Entries(layer))
        {
            sum += entry.Weight;
            // The mixer shows exactly the entry's share.
            Assert.Same(entry.Playable, mixer.GetInput(entry.Port));
            Assert.Equal(entry.Weight, mixer.GetInputWeight(entry.Port));
        }
        Assert.Equal(1f, sum, 4);
        float connected = 0;
        for (int port = 0; port < mixer.InputCount; port++)
        {
            if (mixer.GetInput(port) != null)
                connected += mixer.GetInputWeight(port);
        }
        Assert.Equal(1f, connected, 4);
    }

    [Fact]
    public void ASimulatedStateEntryStartsItsPlayWithTheTransitionTimeAndTheCrossfadeKeepsTheLayerWhole()
    {
        using ViewMatch m = LoadedMatch();
        IM.Player player = m.Match.Players[0]!;
        PlayerView view = m.PlayerView(0);
        AnimationPlayer anim = Anim(view);
        var entries = new List<PlayerStateEnterEvent>();
        using IDisposable counting = RxAdaptation.Subscribe<PlayerStateEnterEvent>(player.StateMachine!.Subject, e =>
        {
            // The events are read after the step that raised them has returned, so each one is
            // held before it goes into the list.
            e.Hold();
            entries.Add(e);
        });

        PlayerStateEnterEvent? entered = null;
        // Looks for a step whose last state entry is on layer 0 and which the view takes up in the
        // same Update. The list is cleared before each step so that it holds that step's events
        // alone. On a hit LateUpdate is skipped, leaving the new play just as Update made it for
        // the checks below; the call after those checks makes up for it. The limit of 1800 steps
        // turns a missing entry into a failure at the NotNull check.
        for (int i = 0; i < 30 * 60 && entered == null; i++)
        {
            entries.Clear();
            m.Step();
            int before = view.EnteredStates;
            m.View.Update(ViewMatch.FRAME);
            if (view.EnteredStates > before && entries.Count > 0 && entries[^1].Layer == 0)
                entered = entries[^1];
            else
                m.View.LateUpdate(ViewMatch.FRAME);
        }
        Assert.NotNull(entered);

        // The play is the entered state on the newest entry, over the simulation's transition time.
        StateInfo primary = anim.GetPrimaryStateInfo(0);
        Assert.Equal(entered.StateInfo.NameHash, primary.NameHash);
        Assert.Equal(entered.StateInfo.Data!.Name, ((ControllerInfo)primary.UserData!).Controller.Name);
        Assert.Equal((float)entered.TransitionTime, anim.GetTransitionInfo(0).Duration);
        // Entries run from newest to oldest, so First is the play just started; its playable must
        // show the same state as the player reports.
        Assert.Equal(entered.StateInfo.NameHash, anim.Entries(0).First().Playable!.GetCurrentStateInfo(0).NameHash);
        m.View.LateUpdate(ViewMatch.FRAME);

        // An entry with a crossfade: one frame in, the layer blends toward it.
        AnimCtrlData.State other = player.AnimatorSim!.Data.Layers[0].StateMachine.States.First(s => s.NameHash != primary.NameHash);
        // The state chosen differs from the primary one by hash, so the checks can tell the two
        // sides of the blend apart. While it lasts, the current state is still the old one and the
        // next state is the new one.
        view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, other, default, 0.25f, 0, 0);
        m.Frame();
        TransitionInfo transition = anim.GetTransitionInfo(0);
        Assert.Equal(0.25f, transition.Duration);
        Assert.Equal(ViewMatch.FRAME, transition.Time, 5);
        Assert.True(anim.InTransition(0));
        Assert.Equal(other.NameHash, anim.GetNextStateInfo(0).NameHash);
        Assert.Equal(primary.NameHash, anim.GetCurrentStateInfo(0).NameHash);

        // Through the blend (the simulation held still) the weights always sum to 1, the new state gaining.
        m.View.LateUpdate(ViewMatch.FRAME);
        // The newest entry's weight is the baseline for the loop, which demands that it never
        // falls from one frame to the next.
        float gained = anim.Entries(0).First().Weight;
        int frames = 0;
        while (anim.InTransition(0))
        {
            AssertWeightsSumToOne(anim, 0);
            m.Frame();
            float weight = anim.Entries(0).First().Weight;
            Assert.True(weight >= gained, $"{weight} after {gained}");
            gained = weight;
            // Stops a blend that never finishes from hanging the run.
            Assert.True(++frames < 1000);
        }
        // Single also proves that the faded-out entry was removed when the blend ended, not kept
        // at weight zero.
        Assert.Equal(other.NameHash, anim.Entries(0).Single().State.NameHash);
        Assert.Equal(1f, anim.Entries(0).Single().Weight);
        AssertWeightsSumToOne(anim, 0);
    }

    [Fact]
    public void AViewEnabledAgainReentersTheSimulatedStatesAtTheirCurrentTimeWithoutCrossfade()
    {
        using ViewMatch m = LoadedMatch();
        Assert.True(m.PlayUntil(() => m.Match.StateMachine.CurState == MatchStateType.Playing), "play starts");
        for (int i = 0; i < 20; i++)
        {
            // One press is fed in on the fourth step, and the others carry no input. Step and
            // Frame alternate here, so the view keeps up with the simulation until it is disabled.
            m.Step(0, i == 3 ? [new ClientInput(DragInputType.Down, 200, 0, 0)] : []);
            m.Frame();
        }
        IM.Player player = m.Match.Players[0]!;
        PlayerView view = m.PlayerView(0);
        AnimationPlayer anim = Anim(view);

        // Disabling the view empties the layer at once. The ten steps that follow move only the
        // simulation, so its state time runs ahead of anything the view last showed, and the time
        // checks below can fail if the view restarts the state or resumes at its old time.
        view.Enabled = false;
        Assert.Empty(anim.Entries(0));
        for (int i = 0; i < 10; i++)
            m.Step();
        view.Enabled = true;

        StateInfo simulated = player.AnimatorSim!.GetPrimaryStateInfo(0);
        Assert.Equal(simulated.NameHash, anim.GetPrimaryStateInfo(0).NameHash);
        Assert.Equal(simulated.NameHash, anim.GetCurrentStateInfo(0).NameHash);
        Assert.False(anim.InTransition(0));
        // A re-entry that crossfaded would leave the new entry below full weight, so a lone entry
        // at weight 1 shows the state was put on directly. The time is then checked on both the
        // entry and its playable, to four decimals because the simulated value is converted to
        // float.
        PlayableInfo entry = anim.Entries(0).Single();
        Assert.Equal(1f, entry.Weight);
        Assert.Equal((float)simulated.NormalizedTime, entry.NormalizedTime, 4);
        Assert.Equal((float)simulated.NormalizedTime, entry.Playable!.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void CrossfadesRunByFrameShareTheLossInProportionAndReuseFreedPortsOldestFirst()
    {
        using var m = new ViewMatch();
        PlayerView view = m.PlayerView(0);
        AnimCtrlData data = view.Player.AnimatorSim!.Data;
        SampleManager samples = view.Player.SampleManager!;
        // The test builds its own player over the match's data, so nothing but its own Play and
        // Update calls moves the layer. It therefore also destroys the player at the end.
        var anim = new AnimationPlayer(view, data, samples.SampleData, samples.KeyEventConfig);
        AnimCtrlData.State[] states = data.Layers[0].StateMachine.States.Take(4).ToArray();
        var log = new List<string>();
        // Pairs each of four states with a controller holding that one state and a Recorder, so
        // the log shows the order in which states are entered and left.
        ControllerInfo[] controllers = states.Select(s => new ControllerInfo(
            new AnimatorController(s.Name).AddState(new AnimatorControllerState(s.Name, s.NameHash, null)),
            [new Recorder(s.Name, log)])).ToArray();
        float[] Weights() => anim.Entries(0).Select(e => e.Weight).ToArray();

        anim.Play(states[0], controllers[0], 0, 0, 0);
        Assert.Equal([1f], Weights());
        Assert.False(anim.InTransition(0));

        anim.Play(states[1], controllers[1], 0.25f, 0, 0);
        var seen = new List<float>();
        // Each update gives the new entry 0.0625 / 0.25 = 0.25 more. On the fourth it reaches 1
        // and the old entry is dropped, which is why one weight remains and the exit of the first
        // state is logged after the enter of the second.
        for (int i = 0; i < 4; i++)
        {
            anim.Update(STEP);
            seen.Add(Weights()[0]);
        }
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
        Assert.Single(Weights());
        Assert.Equal(["enter A0", "enter A1", "exit A0"], log.Select(l => l.Replace(states[0].Name, "A0").Replace(states[1].Name, "A1")));

        // Two older entries at 0.75 and 0.25 under a new one that gains 0.5.
        anim.Play(states[2], controllers[2], 0.5f, 0, 0);
        // 0.375 of a 0.5 s transition gives the new entry 0.75 and leaves 0.25 to the one before
        // it.
        anim.Update(0.375f);
        Assert.Equal([0.75f, 0.25f], Weights());
        anim.Play(states[3], controllers[3], 1f, 0, 0);
        // Half of a 1 s transition gives the newest entry 0.5. The older two share the other half
        // in their former proportion: 0.75 * 0.5 = 0.375 and 0.25 * 0.5 = 0.125.
        anim.Update(0.5f);
        Assert.Equal([0.5f, 0.375f, 0.125f], Weights());
        AssertWeightsSumToOne(anim, 0);

        // A controller still fading out comes back to the front with its weight, on the oldest freed port; a zero
        // transition then leaves it alone, its old entry exiting before it enters again.
        int mixerPorts = anim.Mixer(0)!.InputCount;
        log.Clear();
        anim.Play(states[1], controllers[1], 1f, 0, 0);
        // The controller was the oldest entry at 0.125 and moves to the front with that same
        // weight, so the picture does not jump when a fading state is asked for again. The port
        // count is unchanged because a freed port is reused.
        Assert.Equal(0.125f, Weights()[0]);
        Assert.Equal(mixerPorts, anim.Mixer(0)!.InputCount);
        AssertWeightsSumToOne(anim, 0);
        log.Clear();
        anim.Play(states[0], controllers[1], 0, 0, 0);
        Assert.Equal([1f], Weights());
        Assert.False(anim.InTransition(0));
        Assert.Equal(states[0].NameHash, anim.GetCurrentStateInfo(0).NameHash);
        // The new state's enter must be the last line of the log, so every exit caused by the zero
        // transition came before it. The same controller plays both the old and the new state
        // here, and would otherwise be entered before it had been left.
        Assert.Equal(log.Count - 1, log.IndexOf("enter " + states[0].Name));
        Assert.Contains("exit " + states[1].Name, log);
        Assert.Equal(mixerPorts, anim.Mixer(0)!.InputCount);
        // With no transition running, the next state has hash 0, and so has the primary state of a
        // layer on which nothing was played.
        Assert.Equal(0, anim.GetNextStateInfo(0).NameHash);
        Assert.Equal(0, anim.GetPrimaryStateInfo(1).NameHash);
        anim.Destroy();
    }

    /// <summary>
    /// The cases separate truncation from its neighbours: flooring would turn -1.5 into -2 and
    /// -0.25 into -1, and rounding would turn 1.75 into 2.
    /// </summary>
    [Theory]
    [InlineData(-1.5, -1)]
    [InlineData(1.75, 1)]
    [InlineData(-0.25, 0)]
    public void AnIntegerEntryValueIsCutTowardZero(double value, int expected) =>
        Assert.Equal(expected, AnimationView.TruncateToInt(Converter.ToFixed((float)value)));

    [Fact]
    public void ControllersComeFromTheSkinThenTheBodyThenTheSkillThenTheGeneralBundles()
    {
        using var m = new ViewMatch();
        IM.Player player = m.Match.Players[0]!;
        int skill = ((SkillSystem)player.SkillSystem!).AllSkills.First().ID;
        AnimCtrlData.State state = player.AnimatorSim!.Data.Layers[0].StateMachine.States[0];
        string[] order =
        [
            $"anim_skin/skin_0/{skill}", $"anim_body/body_{player.BodyType}/{skill}", $"anim_skill/{skill}",
            "anim_skin/skin_0/0", $"anim_body/body_{player.BodyType}/0", "anim_general",
        ];
        // Each round drops one more bundle from the front of the list, so the best remaining one
        // must win. With first = 2, for example, both skin and body bundles for the skill are
        // absent and the controller has to come from the skill's own bundle, ahead of the three
        // more general ones.
        for (int first = 0; first < order.Length; first++)
        {
            var bundles = new FakeBundles(state.Name, order[first..]);
            var manager = new AnimatorControllerManager(m.View, bundles, _ => 0);
            IEnumerator<float> preload = manager.Preload();
            while (preload.MoveNext())
            {
            }
            ControllerInfo? info = manager.Get(player.Index, player.BodyType, 0, skill, state.NameHash);
            Assert.Same(bundles.Controllers[order[first]], info!.Controller);
            // Each player has its own copies of the behaviours of the one shared controller.
            ControllerInfo other = manager.Get(1 - player.Index, player.BodyType, 0, skill, state.NameHash)!;
            Assert.Same(info.Controller, other.Controller);
            Assert.NotSame(info.Behaviours[0], other.Behaviours[0]);
            // Flipping bits of the hash gives one that no controller in the fake bundles has, and
            // the lookup must answer null, not fall back to some other controller.
            Assert.Null(manager.Get(player.Index, player.BodyType, 0, skill, state.NameHash ^ 0x5a5a5a));
        }
    }

    [Fact]
    public void ASkillsClipOverridesSwapTheClipItsStatePlaysForThatSkillOnly()
    {
        Dictionary<string, AnimationClip> poses = ContentBuilder.PlayerPoses.Clips().ToDictionary(c => c.Name);
        // The source is set before the match loads, so the clips it plays are the content
        // builder's. A name the builder does not make yields null.
        PoseClips.Clear();
        PoseClips.Source = name => poses.TryGetValue(name, out AnimationClip? clip) ? PoseClipFormat.ToBytes(clip, clip.Keys) : null;
        try
        {
            using ViewMatch m = LoadedMatch();
            PlayerView view = m.PlayerView(0);
            AnimationPlayer anim = Anim(view);
            var manager = (AnimatorControllerManager)m.View.AcMgr!;
            // Single makes the test depend on the content having exactly one skill with clip
            // overrides; adding a second such skill breaks it here.
            SkillData skill = m.Match.Tables.SkillData!.Rows.Single(s => s.ClipOverrides.Count > 0);
            AnimCtrlData.State shoot = view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Tag == "Shoot");
            var motion = new NameHash(shoot.Motion!.NameHash, shoot.Motion.Name);
            string replacement = skill.ClipOverrides.OverrideClip(motion).Name!;
            // If the replacement were the same clip, the pose comparisons below would prove
            // nothing.
            Assert.NotEqual(shoot.Motion.Name, replacement);

            var played = new Pose();
            var expected = new Pose();
            var shown = new List<Pose>();
            // Plays the same state without a skill, with the overriding skill, and without it
            // again. The third round shows that the override does not stick to the shared
            // controller once the skill is over.
            foreach ((int skillID, string clipName) in (ReadOnlySpan<(int, string)>)[(0, shoot.Motion.Name), (skill.ID, replacement), (0, shoot.Motion.Name)])
            {
                view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(skillID, shoot, default, 0, 0.5f, 0);
                PlayableInfo entry = anim.Entries(0).First();
                Assert.Same(manager.Get(view.Player.Index, view.Player.BodyType, 0, skillID, shoot.NameHash), entry.ControllerInfo);
                entry.Playable!.Evaluate(played);
                AnimationClip clip = manager.Bundles.LoadClip(AnimatorControllerManager.GENERAL, clipName)!;
                // The state was entered at normalized time 0.5 with no transition, so the matching
                // sample of the clip lies at half its length.
                clip.Sample(0.5f * clip.Length, false, expected);
                Assert.True(played.TryGet("LeftUpLeg", out BonePose leg));
                Assert.True(expected.TryGet("LeftUpLeg", out BonePose wanted));
                Assert.Equal(wanted, leg);
                shown.Add(played);
                // The pose just stored in the list must not be written again, so the next round
                // gets a new one. The expected pose can be reused because it is compared at once.
                played = new Pose();
            }
            // The fadeaway's raised knee is not the jump shot's.
            Assert.True(shown[0].TryGet("LeftUpLeg", out BonePose jump));
            Assert.True(shown[1].TryGet("LeftUpLeg", out BonePose fade));
            Assert.NotEqual(jump.Rotation, fade.Rotation);
        }
        finally
        {
            PoseClips.Source = null;
            PoseClips.Clear();
        }
    }

    private static AnimatorControllerPlayable Playable() => new(new PlayableGraph("t"), new AnimatorController("c"));

    /// <summary>
    /// A source value in parameter 903 from 0 to 10 picks the child weighted by parameter 901, and
    /// from 10 to 20 the one weighted by 902.
    /// </summary>
    private static CrossFadeChildDirect Direct(PlayerView view) => new()
    {
        SourceParamHash = 903,
        ChildMotions = [new() { From = 0, To = 10, ParamHash = 901 }, new() { From = 10, To = 20, ParamHash = 902 }],
        TransitionTime = 0.25f,
        PlayerView = view,
    };

    /// <summary>
    /// The value 10 lies on the border of both ranges and goes to the second child, so a range
    /// includes its start and not its end; 9.5 still belongs to the first. Values outside, -3 and
    /// 25, take the nearest child.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0)]
    [InlineData(25f, 1)]
    [InlineData(10f, 1)]
    [InlineData(9.5f, 0)]
    public void ADirectTreesSourceValueSelectsItsChildAndOutsideValuesTheNearEnd(float value, int child)
    {
        using var m = new ViewMatch();
        Anim(m.PlayerView(0)).SetFloat(903, value);
        Assert.Equal(child, Direct(m.PlayerView(0)).CalcIndex());
    }

    [Fact]
    public void ADirectTreesNewChildGainsItsWeightByFramesAsTheOldOneGivesItUp()
    {
        using var m = new ViewMatch();
        PlayerView view = m.PlayerView(0);
        AnimationPlayer anim = Anim(view);
        CrossFadeChildDirect direct = Direct(view);
        // The leftover 0.6 shows that entering writes the weights of both children, not just the
        // chosen one: with source value 5 they become 1 and 0.
        anim.SetFloat(902, 0.6f);
        anim.SetFloat(903, 5);
        direct.OnEnter(default, Playable(), 0);
        Assert.Equal((1f, 0f), (anim.GetFloat(901), anim.GetFloat(902)));

        anim.SetFloat(903, 15);
        // OnUpdate is given no time, so the step it moves by is the one the player got here. Each
        // of the four calls then shifts 0.0625 / 0.25 = 0.25 from the old child to the new.
        anim.LateUpdate(STEP);
        var seen = new List<(float, float)>();
        for (int i = 0; i < 4; i++)
        {
            direct.OnUpdate(default, Playable(), 0);
            seen.Add((anim.GetFloat(902), anim.GetFloat(901)));
        }
        Assert.Equal([(0.25f, 0.75f), (0.5f, 0.5f), (0.75f, 0.25f), (1f, 0f)], seen);
        Assert.Equal(1, direct.Index);
        Assert.Equal(2, direct.Stack.Count);
    }

    /// <summary>
    /// An arc includes its start and not its end: from 350 to 10 it holds 350 and 0 but not 10.
    /// Equal ends make an empty arc, not a full circle. Negative angles are wrapped first, so -90
    /// counts as 270 and lies between 180 and 359.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, 10f, true)]
    [InlineData(10f, 350f, 10f, false)]
    [InlineData(350f, 350f, 10f, true)]
    [InlineData(180f, 350f, 10f, false)]
    [InlineData(5f, 5f, 5f, false)]
    [InlineData(-90f, 180f, 359f, true)]
    public void AnAngleLiesOnTheArcFromItsStartThePositiveWayToItsEnd(float angle, float from, float to, bool on) =>
        Assert.Equal(on, CrossFade2DAngle(angle, from, to));

    private static bool CrossFade2DAngle(float angle, float from, float to) => CrossFadeChild2D.AngleBetween(angle, from, to);

    [Fact]
    public void AOneDimensionalBlendSwingsToANewSegmentByAngleSmoothingAndThenFollowsTheParameter()
    {
        const int PARAM = 911;
        // Four segments begin at 0, 90, 180 and 270, and each lets the parameter rest between 10
        // and 80 above its begin, so segment 3 covers 280 to 350.
        var blend = new CrossFadeChild1D
        {
            ParamHash = PARAM,
            TransitionTime = 0.1f,
            ChildMotions = [.. new[] { 0f, 90f, 180f, 270f }.Select(b => new CrossFadeChild1D.ChildMotionInfo { Begin = b, ParamMin = b + 10, ParamMax = b + 80 })],
        };
        AnimatorControllerPlayable playable = Playable();
        float Settle(float value)
        {
            for (int i = 0; i < 5000; i++)
            {
                // Step reads its target from this parameter and writes the blended value back to
                // the same one, so the target has to be set again before each step.
                playable.SetFloat(PARAM, value);
                blend.Step(playable, 1f / 30);
                if (!blend.InTransition)
                    return playable.GetFloat(PARAM);
            }
            throw new Xunit.Sdk.XunitException("the blend did not settle");
        }

        Assert.Equal(300f, Settle(300), 3);
        Assert.Equal(3, blend.Index);

        playable.SetFloat(PARAM, 45);
        blend.Step(playable, 1f / 30);
        Assert.True(blend.InTransition);
        float first = playable.GetFloat(PARAM);
        // It leaves segment 3's edge (280) the short way, up through 360.
        Assert.True(first > 280 && first < 360, first.ToString());
        Assert.Equal(45f, Settle(45), 3);
        Assert.Equal(0, blend.Index);
        // 60 is in the segment the blend already rests in, so the value is passed through at once
        // without smoothing.
        playable.SetFloat(PARAM, 60);
        blend.Step(playable, 1f / 30);
        Assert.Equal(60f, playable.GetFloat(PARAM));
        playable.SetFloat(PARAM, -5);
        blend.Step(playable, 1f / 30);
        Assert.True(blend.InTransition, "-5 lies in the last segment, which wraps below the first begin");
    }

    [Fact]
    public void ADirectionalBlendFollowsTheMoveDirectionAndRelaxesToTheCentreWhenStill()
    {
        var blend = new CrossFadeChild2D
        {
            ParamXHash = 921,
            ParamYHash = 922,
            DirectionalMotion =
            [
                new() { FromAngle = 315, ToAngle = 45, Normal = new System.Numerics.Vector2(0, 1) },
                new() { FromAngle = 45, ToAngle = 135, Normal = new System.Numerics.Vector2(1, 0) },
            ],
        };
        AnimatorControllerPlayable playable = Playable();
        // 90 degrees lies in the arc from 45 to 135, whose normal is (1, 0). Scaled by the speed
        // of 2, the parameters settle at X = 2 and Y = 0.
        playable.SetFloat(IM.AnimHashes.MoveAngle, 90);
        playable.SetFloat(IM.AnimHashes.Speed, 2);
        for (int i = 0; i < 120; i++)
            blend.Step(playable, 1f / 30);
        Assert.Equal(2f, playable.GetFloat(921), 2);
        Assert.Equal(0f, playable.GetFloat(922), 2);

        playable.SetFloat(IM.AnimHashes.Speed, 0);
        blend.Step(playable, 1f / 30);
        // After one still step the value lies strictly between its two ends, so stopping eases
        // back to the centre and does not snap there.
        Assert.InRange(playable.GetFloat(921), 0.01f, 1.99f);
        for (int i = 0; i < 120; i++)
            blend.Step(playable, 1f / 30);
        Assert.Equal(0f, blend.Normal.X, 3);
        Assert.Equal(0f, blend.Normal.Y, 3);
    }

    // The pose bundle's clips and blend trees as the content builder makes them, for the default trees' states.
    private static IDisposable DefaultPoseBundle()
    {
        // The bundle must be opened before the match loads and disposed after it. The source
        // answers the blend tree asset with the tree text and a known clip name with that clip's
        // bytes; anything else gets null.
        Dictionary<string, AnimationClip> poses = ContentBuilder.PlayerPoses.Clips().ToDictionary(c => c.Name);
        byte[] trees = System.Text.Encoding.UTF8.GetBytes(ContentBuilder.PlayerPoses.BlendTreeText());
        PoseClips.Clear();
        PoseClips.Source = name => name == ViewBlendTrees.ASSET ? trees
            : poses.TryGetValue(name, out AnimationClip? clip) ? PoseClipFormat.ToBytes(clip, clip.Keys) : null;
        return new Reset();
    }

    private sealed class Reset : IDisposable
    {
        public void Dispose()
        {
            PoseClips.Source = null;
            PoseClips.Clear();
        }
    }

    // The default content's idle is a directional tree: its state plays the leaning children by the blend position
    // that its crossfade smooths from the simulated move direction and speed, which the player pushes every frame.
    [Fact]
    public void TheIdlesBlendTreeLeansTheWayThePlayerMovesThroughItsCrossfade()
    {
        using (DefaultPoseBundle())
        {
            using ViewMatch m = LoadedMatch();
            PlayerView view = m.PlayerView(0);
            AnimCtrlData.State idle = view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Name == "Idle");
            view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!.EnterState(0, idle, default, 0, 0, 0);
            PlayableInfo entry = Anim(view).Entries(0).First();
            CrossFadeChild2D crossFade = entry.ControllerInfo.Behaviours.OfType<CrossFadeChild2D>().Single();
            Assert.Equal((CrossFadeBlendType.SimpleDir, "pl.idle"), (crossFade.Type, crossFade.CenterMotion));
            BlendTree tree = entry.ControllerInfo.Controller.FindState(idle.NameHash)!.Tree!;
            // The child is found by its clip's name, so the test does not depend on the order of
            // children in the tree.
            int forward = tree.Children.ToList().FindIndex(c => c.Clip?.Name == "pl.idle_fwd");

            view.Player.Movement.MoveAngle = Number.Zero;
            view.Player.Movement.Speed = Number.One;
            for (int i = 0; i < 30; i++)
                m.Frame();
            // Moving at angle zero with speed one must bring the forward lean above 0.9 within 30
            // frames. Once the speed is zero, the weight has to return to child 0 in the same
            // time.
            Assert.True(entry.Playable!.TreeWeights[forward] > 0.9f, string.Join(",", entry.Playable.TreeWeights.ToArray()));

            view.Player.Movement.Speed = Number.Zero;
            for (int i = 0; i < 30; i++)
                m.Frame();
            Assert.True(entry.Playable.TreeWeights[0] > 0.9f, string.Join(",", entry.Playable.TreeWeights.ToArray()));
        }
    }

    // The hold's speed tree settles on one child at a time through its 1D crossfade; the catch's direct tree gives the
    // weight to the child whose arc holds the move angle, through the direct crossfade, in the default content.
    [Fact]
    public void TheHoldsSpeedTreeAndTheCatchsDirectTreeFollowTheMoveThroughTheirCrossfades()
    {
        using (DefaultPoseBundle())
        {
            using ViewMatch m = LoadedMatch();
            PlayerView view = m.PlayerView(0);
            AnimationView animation = view.GetChild<AnimationView>((int)PlayerView.ViewType.AnimationView)!;
            AnimCtrlData.State State(string name) => view.Player.AnimatorSim!.Data.Layers[0].StateMachine.States.Single(s => s.Name == name);
            string Weights(PlayableInfo e) => string.Join(",", e.Playable!.TreeWeights.ToArray());

            view.Player.Movement.MoveAngle = Number.Zero;
            view.Player.Movement.Speed = Number.Zero;
            animation.EnterState(0, State("Hold"), default, 0, 0, 0);
            PlayableInfo hold = Anim(view).Entries(0).First();
            Assert.Single(hold.ControllerInfo.Behaviours.OfType<CrossFadeChild1D>());
            for (int i = 0; i < 10; i++)
                m.Frame();
            Assert.True(hold.Playable!.TreeWeights[0] > 0.99f, Weights(hold));
            // A little speed stays on the standing child; past the jog's threshold the pose swings over and settles.
            view.Player.Movement.Speed = Number.One;
            m.Frame();
            Assert.True(hold.Playable.TreeWeights[0] > 0.99f, Weights(hold));
            // One frame after the speed passes the threshold, child 1 must have part of the weight
            // but not the whole, which tells a swing from a jump.
            view.Player.Movement.Speed = Number.Two;
            m.Frame();
            Assert.InRange(hold.Playable.TreeWeights[1], 0.01f, 0.99f);
            for (int i = 0; i < 30; i++)
                m.Frame();
            Assert.True(hold.Playable.TreeWeights[1] > 0.99f, Weights(hold));

            // The angle is set before the state is entered, so the direct crossfade picks its
            // child on entry. Its Index is also the position in the tree's children, which is how
            // the clip name and the weight are looked up below.
            view.Player.Movement.MoveAngle = 90;
            animation.EnterState(0, State("Catch"), default, 0, 0, 0);
            PlayableInfo caught = Anim(view).Entries(0).First();
            CrossFadeChildDirect direct = caught.ControllerInfo.Behaviours.OfType<CrossFadeChildDirect>().Single();
            for (int i = 0; i < 10; i++)
                m.Frame();
            Assert.Equal("pl.catch_right", caught.ControllerInfo.Controller.FindState(State("Catch").NameHash)!.Tree!.Children[direct.Index].Clip?.Name);
            Assert.True(caught.Playable!.TreeWeights[direct.Index] > 0.99f, Weights(caught));
            // Turning to the left hands the weight over in the crossfade's time, the two weights summing to one.
            view.Player.Movement.MoveAngle = 270;
            m.Frame();
            m.Frame();
            Assert.InRange(caught.Playable.TreeWeights[2], 0.01f, 0.99f);
            Assert.Equal(1f, caught.Playable.TreeWeights[1] + caught.Playable.TreeWeights[2], 3);
            for (int i = 0; i < 8; i++)
                m.Frame();
            Assert.True(caught.Playable.TreeWeights[2] > 0.99f, Weights(caught));
        }
    }

    [Theory]
    [InlineData("child a 0,0", "line 1: child before any tree")]
    [InlineData("tree Idle Radial2D", "line 1: tree STATE KIND")]
    [InlineData("tree Idle Simple1D Speed", "line 1: no hash for Speed")]
    [InlineData("hash Speed 5\ntree Idle Simple1D Speed\nchild a 1\nchild b 0", "line 4: a 1D tree's thresholds must rise")]
    [InlineData("hash X 1\nhash Y 2\ntree Idle SimpleDirectional2D X Y\nchild a 0", "line 4: a 2D child's place is x,y")]
    [InlineData("tree Idle Direct", "tree Idle has no children")]
    [InlineData("hash S 1\ntree Idle Simple1D S\ncrossfadedirect 0.1 S", "line 3: crossfadedirect TIME SOURCE [angle], on a Direct tree")]
    [InlineData("tree Idle Direct\ncrossfadedirect 0.1 S", "line 2: no hash for S")]
    public void ABadBlendTreeTableSaysWhatIsWrongWhere(string text, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => ViewBlendTrees.Parse(text)).Message);

    [Fact]
    public void ThePlayerKeepsTheParametersTheSettingsListAndReportsOthersAsMissing()
    {
        var errors = new Errors();
        Func<AnimatorControllerSettings?> previous = AnimationPlayer.SettingsLoader;
        LogManager.RegisterAppender(errors);
        try
        {
            // The loader is replaced before the match opens, because the player takes its
            // parameter list from it. Hand is not in that list, so reading it gives 0 and logs an
            // error with the parameter's name, not its hash.
            AnimationPlayer.SettingsLoader = () => new AnimatorControllerSettings
            {
                ParamSettings = [new ParamSetting { Param = "PlaySpeed" }, new ParamSetting { Param = "NotAParameter" }],
            };
            using ViewMatch m = LoadedMatch();
            AnimationPlayer anim = Anim(m.PlayerView(0));
            Assert.Equal(1f, anim.GetFloat(AnimHashes.PlaySpeed));
            Assert.Equal(0, anim.GetInteger(HashMapper.GetHash("Hand")));
            Assert.Contains(errors.Lines, l => l.Contains("No integer parameter:Hand"));
        }
        finally
        {
            AnimationPlayer.SettingsLoader = previous;
            LogManager.UnregisterAppender(errors);
        }
    }

    [Fact]
    public void ClipOverridesTakeReplacementsByBaseNameFromTheBundleAndLogWhatTheyCannotDo()
    {
        var errors = new Errors();
        LogManager.RegisterAppender(errors);
        try
        {
            var walk = new AnimationClip("walk", 1, true);
            var jog = new AnimationClip("jog", 1, true);
            var pairs = new LuaScript.AnimationClipOverrides(2) { new(walk, null) };
            // Setting an override for a clip that has no pair logs an error and neither throws nor
            // changes the pair for walk.
            pairs["missing"] = jog;
            Assert.Null(pairs["walk"]);
            Assert.Contains(errors.Lines, l => l.Contains("Can't override, missing -> jog."));

            var overrides = new ClipOverrides();
            // The three overrides end differently. run is not in the bundle, so walk keeps its
            // null; walk2 has a pair, added below, and gets jog; for walk3 the clip loads but
            // there is no pair to put it in. A failed entry does not stop the later ones.
            overrides.Add(new NameHash(1, "walk"), new NameHash(2, "run"));
            overrides.Add(new NameHash(3, "walk2"), new NameHash(4, "jog"));
            overrides.Add(new NameHash(5, "walk3"), new NameHash(6, "jog"));
            var bundles = new FakeBundles("Move", ["anim_general"]) { Clips = { ["jog"] = jog } };
            pairs.Add(new(new AnimationClip("walk2", 1, true), null));
            pairs.Override(overrides, "anim_general", bundles);
            Assert.Null(pairs["walk"]);
            Assert.Same(jog, pairs["walk2"]);
            Assert.Contains(errors.Lines, l => l.Contains("Can't load anim clip:run"));
            Assert.Contains(errors.Lines, l => l.Contains("Can't override, walk3 -> jog."));
        }
        finally
        {
            LogManager.UnregisterAppender(errors);
        }
    }

    private sealed class Errors : ILogAppender
    {
        public List<string> Lines { get; } = [];

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        /// <summary>
        /// Keeps error messages alone and drops the stack trace. The lock is there because log
        /// calls may arrive from more than one thread.
        /// </summary>
        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            if (level is LogLevel.Error)
                lock (Lines) Lines.Add(message);
        }
    }

    /// <summary>
    /// Logs the name of the state being entered or left, not its own, so one recorder can report
    /// several states played by the same controller. Copies write to the same list, so what a
    /// player's private copy does still reaches the test.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : AnimStateBehaviour
    {
        public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) => log.Add("enter " + stateInfo.Data!.Name);

        public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) => log.Add("exit " + stateInfo.Data!.Name);

        public override AnimStateBehaviour Copy() => new Recorder(name, log);
    }

    /// <summary>
    /// Holds one controller per bundle name, all called after the same state. Since the names do
    /// not differ, a test tells which bundle answered by comparing references.
    /// </summary>
    private sealed class FakeBundles : IAnimationBundles
    {
        private readonly string mState;

        public FakeBundles(string state, IEnumerable<string> bundles)
        {
            mState = state;
            foreach (string bundle in bundles)
                Controllers[bundle] = new AnimatorController(state);
        }

        public Dictionary<string, AnimatorController> Controllers { get; } = [];

        public bool Exists(string bundleName) => Controllers.ContainsKey(bundleName);

        /// <summary>
        /// Throws for a bundle that was not given to the constructor, so callers have to ask Exists
        /// first.
        /// </summary>
        public IReadOnlyList<AnimatorController> LoadAllControllers(string bundleName) => [Controllers[bundleName]];

        public AnimatorController? LoadController(string bundleName, string controllerName) =>
            controllerName == mState ? Controllers.GetValueOrDefault(bundleName) : null;

        /// <summary>
        /// Every call makes a new recorder with a list of its own that no test reads; it gives the
        /// manager one behaviour to copy for each player.
        /// </summary>
        public IReadOnlyList<AnimStateBehaviour> LoadBehaviours(string bundleName, string controllerName) => [new Recorder(controllerName, [])];

        public Dictionary<string, AnimationClip> Clips { get; } = [];

        /// <summary>
        /// The bundle name is ignored, and an unknown clip gives null, which is what brings out the
        /// load error in the override test.
        /// </summary>
        public AnimationClip? LoadClip(string bundleName, string clipName) => Clips.GetValueOrDefault(clipName);
    }
}

/*
 * Tests animation from a single clip sample up to a graph that moves the parts of a scene. The
 * helpers build one-bone poses whose X carries the answer: a slide's X equals its time in the
 * clip, so the X read back tells which moment was shown and at what weight. Some tests evaluate a
 * playable straight into a pose of their own, which leaves its time alone; others call the graph's
 * Evaluate with a step, which advances the playables and writes through an output. Later
 * assertions in a test build on the time and weights that earlier ones left.
 */
using System.Numerics;
using Platform;
using Platform.Animation;

namespace Platform.Tests;

public sealed class AnimationPlayableTests
{
    /// <summary>
    /// The three keys need only differ from each other; 99 is used below as a key that no state
    /// has.
    /// </summary>
    private const int STATE = 11;
    private const int SPEED = 21;
    private const int MIRROR = 22;

    private static Pose At(float x, string name = "Root")
    {
        var pose = new Pose();
        pose.Set(name, new BonePose(new Vector3(x, 0, 0), Quaternion.Identity));
        return pose;
    }

    /// <summary>
    /// Keys at 0 and at length hold X 0 and X length, so blending between them gives X equal to the
    /// time: Slide(4, false) sampled at 1 gives 1.
    /// </summary>
    private static AnimationClip Slide(float length, bool loop, string name = "Root") =>
        new AnimationClip("slide", length, loop).AddKey(0, At(0, name)).AddKey(length, At(length, name));

    /// <summary>
    /// Checks for the bone first, since a missing one could otherwise pass where an X of 0 is
    /// expected.
    /// </summary>
    private static float X(Pose pose, string name = "Root")
    {
        Assert.True(pose.TryGet(name, out BonePose bone), name);
        return bone.Position.X;
    }

    /// <summary>
    /// The clip is 2 long. Without looping, time is held at the ends: 3 shows the last key (2) and
    /// -1 the first (0). With looping it wraps both ways: 2.5 becomes 0.5, and -0.5 becomes 1.5,
    /// counted back from the end.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(false, 3f, 2f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(true, -0.5f, 1.5f)]
    public void AClipBlendsBetweenItsKeysAndWrapsOnlyWhenLooping(bool loop, float time, float x)
    {
        var pose = new Pose();
        Slide(2, loop).Sample(time, false, pose);
        Assert.Equal(x, X(pose), 4);
    }

    [Fact]
    public void AMirroredSampleReflectsPlacementsAndExchangesLeftAndRight()
    {
        var key = new Pose();
        key.Set("LeftHand", new BonePose(new Vector3(0.3f, 1, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)));
        key.Set("Head", new BonePose(new Vector3(0.1f, 1.7f, 0), Quaternion.Identity));
        var clip = new AnimationClip("wave", 1, false).AddKey(0, key);
        var pose = new Pose();
        clip.Sample(0, true, pose);

        // The bone changes its name along with its side, so the sample holds a RightHand although
        // the key has a LeftHand alone.
        Assert.False(pose.TryGet("LeftHand", out _));
        Assert.True(pose.TryGet("RightHand", out BonePose hand));
        Assert.Equal(new Vector3(-0.3f, 1, 0.2f), hand.Position);
        // Rotations are compared by where they send the Z axis, because a quaternion and its
        // negation are the same rotation. The key's half radian about Y sends Z to about (0.479,
        // 0, 0.878); its mirror image must give -0.479 and the same Z.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, hand.Rotation);
        Vector3 original = Vector3.Transform(Vector3.UnitZ, key[0].Rotation);
        Assert.Equal(-original.X, forward.X, 4);
        Assert.Equal(original.Z, forward.Z, 4);
        // A name without a side is kept, and just the placement is reflected: 0.1 becomes -0.1.
        Assert.Equal(-0.1f, X(pose, "Head"), 4);
    }

    [Fact]
    public void AMixerTakesEachInputByItsShareAndSkipsEmptyOrUnweightedPorts()
    {
        var graph = new PlayableGraph("g");
        var mixer = new MixerPlayable(graph);
        var a = new ClipPlayable(graph, new AnimationClip("a", 1, false).AddKey(0, At(0)));
        var b = new ClipPlayable(graph, new AnimationClip("b", 1, false).AddKey(0, At(2)));
        var c = new ClipPlayable(graph, new AnimationClip("c", 1, false).AddKey(0, At(100)));
        mixer.AddInput(a, 0.25f);
        // An empty port still takes an index, so the next AddInput answers 2. Its weight of 1 must
        // not count: it would raise the total to 2 and halve the result.
        mixer.AddInput(null, 1);
        int port = mixer.AddInput(b, 0.75f);
        mixer.AddInput(c, 0);
        var pose = new Pose();
        mixer.Evaluate(pose);
        // 0.25 of X 0 and 0.75 of X 2 give 1.5; the clip at 100 has no weight and adds nothing.
        Assert.Equal(1.5f, X(pose), 4);

        // Weights are shares: doubling all of them shows the same.
        mixer.SetInputWeight(0, 0.5f);
        mixer.SetInputWeight(port, 1.5f);
        // The same pose is filled again, so an evaluation has to replace what is there instead of
        // adding to it. The sum is now 0.5 * 0 + 1.5 * 2 = 3, over a total weight of 2.
        mixer.Evaluate(pose);
        Assert.Equal(1.5f, X(pose), 4);

        // Disconnecting clears the link on both sides but leaves the port its weight; with the
        // port empty, the first clip has the whole share and X is 0.
        mixer.DisconnectInput(port);
        Assert.Null(b.Output);
        Assert.Equal(1.5f, mixer.GetInputWeight(port));
        mixer.Evaluate(pose);
        Assert.Equal(0f, X(pose), 4);
    }

    [Fact]
    public void APlayableFeedsOnePortAndAPortTakesOnePlayable()
    {
        var graph = new PlayableGraph("g");
        var mixer = new MixerPlayable(graph, 2);
        var clip = new ClipPlayable(graph, Slide(1, false));
        mixer.ConnectInput(0, clip, 1);
        Assert.Throws<InvalidOperationException>(() => mixer.ConnectInput(1, clip, 1));
        Assert.Throws<InvalidOperationException>(() => mixer.ConnectInput(0, new ClipPlayable(graph, Slide(1, false)), 1));
        // Port 1 is still free after the failed connection above and this clip is new, so the
        // foreign graph is the one thing left to refuse.
        Assert.Throws<ArgumentException>(() => mixer.ConnectInput(1, new ClipPlayable(new PlayableGraph("other"), Slide(1, false)), 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetInputWeight(2, 1));
    }

    [Fact]
    public void AControllerPlayableAdvancesItsStateByTheEffectiveSpeedAndMirrorsByItsParameter()
    {
        // The effective speed is the state's speed times its parameter: 0.5 * 2 = 1 at the
        // parameter's default.
        var controller = new AnimatorController("Run")
            .AddState(new AnimatorControllerState("Run", STATE, Slide(2, true)) { Speed = 0.5f, SpeedParameterHash = SPEED, MirrorParameterHash = MIRROR })
            .AddParameter(new AnimatorParameter(SPEED, AnimatorParameterType.Float, DefaultFloat: 2))
            .AddParameter(new AnimatorParameter(MIRROR, AnimatorParameterType.Bool));
        var graph = new PlayableGraph("g");
        var playable = new AnimatorControllerPlayable(graph, controller);
        Assert.False(playable.GetCurrentStateInfo(0).IsValid);
        Assert.False(playable.Play(99, 0, 0));
        // The start is a fraction of the state: 0.25 of a clip 2 long is 0.5 in. The step of 0.5
        // below then adds another quarter.
        Assert.True(playable.Play(STATE, 0, 0.25f));
        // An output without a target still makes the graph advance what feeds it.
        graph.CreateAnimationOutput("out", null).Source = playable;
        graph.Play();

        graph.Evaluate(0.5f);
        AnimatorStateInfo info = playable.GetCurrentStateInfo(0);
        Assert.Equal(STATE, info.NameHash);
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length, 4);

        // The speed parameter doubles it: the state's length halves and its time runs twice as fast.
        playable.SetFloat(SPEED, 4);
        graph.Evaluate(0.5f);
        info = playable.GetCurrentStateInfo(0);
        Assert.Equal(1f, info.Length, 4);
        Assert.Equal(1f, info.NormalizedTime, 4);

        var pose = new Pose();
        // A normalized time of 1 on a looping clip is the start of the next round, so X is 0 and
        // not 2.
        playable.Evaluate(pose);
        Assert.Equal(0f, X(pose), 4);
        playable.Play(STATE, 0, 0.5f);
        playable.Evaluate(pose);
        Assert.Equal(1f, X(pose), 4);
        playable.SetBool(MIRROR, true);
        playable.Evaluate(pose);
        Assert.Equal(-1f, X(pose), 4);
        Assert.True(playable.GetCurrentStateInfo(0).Mirrored);
        Assert.Throws<ArgumentOutOfRangeException>(() => playable.GetCurrentStateInfo(1));
    }

    [Fact]
    public void AGraphAdvancesWhatIsPlayingUnderItsOutputsAndShowsItOnTheBoundAnimatorsParts()
    {
        var scene = new Scene("s", new GameTime(), new TouchInput());
        GameObject body = scene.CreateObject("Body");
        GameObject root = body.CreateChild("Hips").CreateChild("Root");
        Animator animator = body.AddComponent<Animator>();

        var graph = new PlayableGraph("g");
        var layers = new LayerMixerPlayable(graph, 2);
        var mixer = new MixerPlayable(graph);
        // Three equal clips differ in one thing each: this one plays, the next is paused, and the
        // last is connected to nothing, so a step may advance this one alone.
        var moving = new ClipPlayable(graph, Slide(4, false));
        var paused = new ClipPlayable(graph, Slide(4, false));
        var loose = new ClipPlayable(graph, Slide(4, false));
        mixer.AddInput(moving, 1);
        mixer.AddInput(paused, 0);
        paused.Pause();
        layers.ConnectInput(0, mixer, 1);
        AnimationOutput output = graph.CreateAnimationOutput("out", animator);
        output.Source = layers;

        // Before Play a step changes neither the time nor the scene.
        graph.Evaluate(1);
        Assert.Equal(0, moving.Time);
        Assert.Equal(Vector3.Zero, root.LocalPosition);

        graph.Play();
        graph.Evaluate(1);
        Assert.Equal(1, moving.Time);
        Assert.Equal(0, paused.Time);
        Assert.Equal(0, loose.Time);
        Assert.Equal(1f, root.LocalPosition.X, 4);
        Assert.Equal(1f, X(animator.CurrentPose), 4);

        // Layer 0 at half weight lies halfway between the rest pose and the layer's pose.
        layers.SetInputWeight(0, 0.5f);
        // The clip is now at 2, and half way from the rest position 0 to 2 is 1.
        graph.Evaluate(1);
        Assert.Equal(1f, root.LocalPosition.X, 4);

        // Without a target the graph goes on to time 3, but the part keeps the X of 1 from the
        // last step that reached it.
        output.Target = null;
        layers.SetInputWeight(0, 1);
        graph.Evaluate(1);
        Assert.Equal(1f, root.LocalPosition.X, 4);
        Assert.Equal(3, moving.Time);

        graph.Destroy();
        Assert.False(moving.IsValid);
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate(1));
    }

    [Fact]
    public void AnAnimatorFollowsTheTreeAsItChangesBetweenPoses()
    {
        var scene = new Scene("s", new GameTime(), new TouchInput());
        GameObject body = scene.CreateObject("Body");
        GameObject hips = body.CreateChild("Hips");
        Animator animator = body.AddComponent<Animator>();
        // With no Hand below the body there is nothing to move, yet the pose is still kept as the
        // current one.
        animator.ApplyPose(At(1, "Hand"), 1);
        Assert.Equal("Hand", Assert.Single(animator.CurrentPose.Names));

        // A part that was missing, then made; then moved away; then renamed; then replaced by a nearer namesake.
        GameObject hand = hips.CreateChild("Hand");
        animator.ApplyPose(At(2, "Hand"), 1);
        Assert.Equal(2, hand.LocalPosition.X);
        GameObject elsewhere = scene.CreateObject("Elsewhere");
        hand.SetParent(elsewhere);
        animator.ApplyPose(At(3, "Hand"), 1);
        Assert.Equal(2, hand.LocalPosition.X);
        hand.SetParent(hips);
        hand.Name = "Palm";
        animator.ApplyPose(At(4, "Hand"), 1);
        Assert.Equal(2, hand.LocalPosition.X);
        hand.Name = "Hand";
        // The new part is a direct child of the body, while the old one lies below Hips, which was
        // made earlier. Depth therefore decides between namesakes, not the order in which the
        // branches were added.
        GameObject nearer = body.CreateChild("Hand");
        animator.ApplyPose(At(5, "Hand"), 1);
        Assert.Equal(5, nearer.LocalPosition.X);
        Assert.Equal(2, hand.LocalPosition.X);
    }
}

/*
 * Checks when MoveView announces a foot touching the ground, given an animation state and a frame
 * length. Build makes one controller and one set of clips with known contact times, and FIXTURE
 * shares them between the cases. A test puts a state at a chosen time into the Animation stub; Run
 * then sets the blend parameters, makes a new MoveView and calls LateUpdate once. The feet raised
 * through OnHitGround are the result. Clips and states have length one, so frame times and
 * normalized times can be compared directly.
 */
using Client.Tests.App;
using Client.View;
using IM;
using Tools.AnimData;
using BlendTreeType = IM.AnimCtrlData.BlendTreeType;

namespace Client.Tests.View;

public sealed class FootStepTests
{
    /// <summary>
    /// Built on first use and then shared by the cases, so a test must not change the controller or
    /// the clips.
    /// </summary>
    private static readonly Lazy<(AnimCtrlData Controller, SampleData Clips)> FIXTURE = new(Build);

    private static Number N(string text) => Number.Parse(text);

    private static ClipMotionDef Clip(string name) => new() { Name = name, Loop = true };

    /// <summary>
    /// Both halves are written out from definitions and read back by AnimCtrlData and SampleData,
    /// so the view works on parsed data. The motion names used by the states must match the clip
    /// names further down.
    /// </summary>
    private static (AnimCtrlData, SampleData) Build()
    {
        var def = new ControllerDef().Float("Speed").Float("W1").Float("W2");
        MachineDef layer = def.Layer("Base");
        // The thresholds sit at 0 and 1, so Speed is itself the weight of the upper clip: 0.3
        // means 70% lower and 30% upper.
        BlendTreeDef Blend(string name, string lower, string upper) => new()
        {
            Name = name, Type = BlendTreeType.Simple1D, Param = "Speed", Min = Number.Zero, Max = Number.One,
            Children = { new ChildDef { Motion = Clip(lower), Threshold = Number.Zero }, new ChildDef { Motion = Clip(upper), Threshold = Number.One } },
        };
        layer.State("Blend", "Move", Blend("fs.blend", "fs.walk", "fs.run"));
        layer.State("Lerped", "Move", Blend("fs.lerped", "fs.walk2", "fs.run"));
        layer.State("Direct", "DefRun", new BlendTreeDef
        {
            Name = "fs.direct", Type = BlendTreeType.Direct,
            Children = { new ChildDef { Motion = Clip("fs.walk2"), Param = "W1" }, new ChildDef { Motion = Clip("fs.run"), Param = "W2" } },
        });
        layer.State("Clip", "MoveDribble", Clip("fs.run"));
        layer.State("Mirrored", "Move", Clip("fs.run")).Mirror = true;
        layer.State("Late", "Move", Clip("fs.late"));
        // Plays the same clip as the state named Clip, so the silence expected of it comes from
        // the second argument and not from missing contacts.
        layer.State("Shot", "Shoot", Clip("fs.run"));
        AnimCtrlData controller = AnimCtrlData.Read(def.Write(), AnimCtrlData.FILE_NAME);

        // A clip without contacts gets a null HitGround, not an empty list.
        ClipDef Def(string name, params (string Time, Foot Foot)[] contacts) => new()
        {
            Name = name, Length = Number.One, HitGround = contacts.Length == 0 ? null : [.. contacts.Select(c => (N(c.Time), c.Foot))],
        };
        var clips = new SampleData();
        foreach (ClipDef clip in new[]
        {
            Def("fs.walk"), Def("fs.run", ("0.25", Foot.Left), ("0.75", Foot.Right)),
            Def("fs.walk2", ("0.15", Foot.Left), ("0.65", Foot.Right)), Def("fs.late", ("0.48", Foot.Left), ("0.98", Foot.Right)),
        })
            clips.ParseFile("Sample/" + clip.Name, clip.Write());
        return (controller, clips);
    }

    /// <summary>
    /// Stands in for the animation view: the test writes Current, Next and Floats directly. A Next
    /// without Data means that no transition is running, and then Current is the primary state.
    /// </summary>
    private sealed class Animation : IAnimationStates
    {
        public StateInfo Current;
        public StateInfo Next;
        public readonly Dictionary<int, float> Floats = [];

        public StateInfo GetCurrentStateInfo(int layer) => Current;

        public StateInfo GetNextStateInfo(int layer) => Next;

        public StateInfo GetPrimaryStateInfo(int layer) => Next.Data != null ? Next : Current;

        public bool InTransition(int layer) => Next.Data != null;

        public bool IsMirrored(AnimCtrlData.State state) => state.Mirror;

        public float GetFloat(int paramHash) => Floats.GetValueOrDefault(paramHash);
    }

    private sealed class NoOverrides : IClipOverrides
    {
        public NameHash OverrideClip(NameHash nameHash) => nameHash;
    }

    private static StateInfo State(string name, string normalizedTime) =>
        new(null) { Data = FIXTURE.Value.Controller.GetState(NameHashes.Of(name)), NormalizedTime = N(normalizedTime), Length = Number.One };

    /// <summary>
    /// Runs one frame on a fresh MoveView, so nothing carries over from an earlier call. W1 and W2
    /// add up to 1: speed 0.8 makes fs.run the heavier child with its contact at 0.25, speed 0.1
    /// makes it fs.walk2 with 0.15.
    /// </summary>
    private static List<Foot> Run(ViewMatch m, Animation animation, float deltaTime, float speed = 0)
    {
        animation.Floats[NameHashes.Of("Speed")] = speed;
        animation.Floats[NameHashes.Of("W1")] = 1 - speed;
        animation.Floats[NameHashes.Of("W2")] = speed;
        var view = new MoveView(m.PlayerView(0), animation, new NoOverrides(), FIXTURE.Value.Clips);
        var feet = new List<Foot>();
        view.OnHitGround += feet.Add;
        view.LateUpdate(deltaTime);
        return feet;
    }

    /// <summary>
    /// A row covers the times after time - deltaTime up to and including time. For Clip at 0.8 with
    /// a frame of 0.6 that is 0.2 to 0.8, which holds both 0.25 and 0.75; at 1.3 with 0.1 it is 0.2
    /// to 0.3 of the second cycle.
    /// </summary>
    [Theory]
    // A walk without contacts blended with a run: the run's contacts count from the middle up, not below it.
    [InlineData("Blend", 0.5f, "0.3", 0.1f, "Left")]
    [InlineData("Blend", 0.3f, "0.3", 0.1f, "")]
    [InlineData("Blend", 0.8f, "0.8", 0.1f, "Right")]
    // Both clips with contacts: halfway between 0.15 and 0.25.
    [InlineData("Lerped", 0.5f, "0.21", 0.02f, "Left")]
    [InlineData("Lerped", 0.5f, "0.3", 0.09f, "")]
    // A direct tree counts its heaviest child only.
    [InlineData("Direct", 0.8f, "0.3", 0.1f, "Left")]
    [InlineData("Direct", 0.1f, "0.3", 0.1f, "")]
    [InlineData("Mirrored", 0f, "0.3", 0.1f, "Right")]
    // A contact at the frame's time fires, one at the previous frame's does not.
    [InlineData("Clip", 0f, "0.25", 0.05f, "Left")]
    [InlineData("Clip", 0f, "0.375", 0.125f, "")]
    [InlineData("Clip", 0f, "1.3", 0.1f, "Left")]
    [InlineData("Clip", 0f, "0.8", 0.6f, "Left,Right")]
    // The frame that wraps the cycle misses the contact at its end.
    [InlineData("Late", 0f, "1.05", 0.1f, "")]
    [InlineData("Shot", 0f, "0.3", 0.1f, "")]
    public void AFootStepIsAnnouncedWhenTheShownTimeCrossesTheBlendedContact(string state, float speed, string time, float deltaTime, string expected)
    {
        using var m = new ViewMatch();
        var animation = new Animation { Current = State(state, time) };
        Assert.Equal(expected, string.Join(",", Run(m, animation, deltaTime, speed)));
    }

    [Fact]
    public void DuringATransitionOnlyTheIncomingStatesContactsAreAnnouncedAndNothingWhileAShowHasTheScene()
    {
        using var m = new ViewMatch();
        // Both states have a contact within this frame: Clip passes 0.25 between 0.2 and 0.3, Late
        // passes 0.98 between 0.89 and 0.99. Getting Right alone proves that the outgoing state
        // was left out.
        var animation = new Animation { Current = State("Clip", "0.3"), Next = State("Late", "0.99") };
        Assert.Equal([Foot.Right], Run(m, animation, 0.1f));
        // The animation is the one that has just given a step, so the empty result can only come
        // from this flag.
        m.View.Independent = true;
        Assert.Empty(Run(m, animation, 0.1f));
    }
}

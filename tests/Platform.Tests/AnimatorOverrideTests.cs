/*
 * Tests how an override controller swaps the clips of a base controller, and how controller
 * settings survive being written and read. The override test plays the same state through the base
 * and through the override, then compares the poses, so a change leaking into the base would show.
 * The settings test goes through bytes first, then calls Enable, which must come before a
 * parameter is looked up by hash.
 */
using System.Numerics;
using System.Text;
using Platform.Animation;

namespace Platform.Tests;

public sealed class AnimatorOverrideTests
{
    /// <summary>
    /// X runs from 0 to the given end over the length, so half way through walk is 0.5 and half way
    /// through jog is 5.
    /// </summary>
    private static AnimationClip Slide(string name, float length, float to) => new AnimationClip(name, length, false)
        .AddKey(0, At(0)).AddKey(length, At(to));

    private static Pose At(float x)
    {
        var pose = new Pose();
        pose.Set("Root", new BonePose(new Vector3(x, 0, 0), Quaternion.Identity));
        return pose;
    }

    [Fact]
    public void AnOverrideReplacesItsBaseClipInEveryPlayableAtTheNextEvaluationAndLeavesTheBaseAlone()
    {
        AnimationClip walk = Slide("walk", 1, 1);
        AnimationClip jog = Slide("jog", 2, 10);
        var baseController = new AnimatorController("Move")
            .AddState(new AnimatorControllerState("Walk", 1, walk))
            .AddState(new AnimatorControllerState("Back", 2, walk))
            .AddState(new AnimatorControllerState("Idle", 3, null));
        var overrides = new AnimatorOverrideController(baseController);
        // A clip used by two states is one pair; a state without a clip has none.
        Assert.Equal(1, overrides.OverridesCount);

        var graph = new PlayableGraph("g");
        var plain = new AnimatorControllerPlayable(graph, baseController);
        var replaced = new AnimatorControllerPlayable(graph, overrides);
        // Both states are started before the override is set, so the change has to reach a state
        // that is already playing.
        plain.Play(1, 0, 0.5f);
        replaced.Play(1, 0, 0.5f);
        overrides["walk"] = jog;
        // A name the base has no clip for is passed over without an exception and adds no pair, as
        // the filled list below shows.
        overrides["missing"] = jog;

        var pose = new Pose();
        replaced.Evaluate(pose);
        Assert.True(pose.TryGet("Root", out BonePose bone));
        Assert.Equal(5f, bone.Position.X, 4);
        Assert.Equal(2f, replaced.GetCurrentStateInfo(0).Length, 4);
        plain.Evaluate(pose);
        Assert.True(pose.TryGet("Root", out bone));
        Assert.Equal(0.5f, bone.Position.X, 4);

        // The list starts with a wrong pair to show that FillOverrides replaces the contents
        // instead of appending.
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>> { new(jog, walk) };
        overrides.FillOverrides(pairs);
        Assert.Equal([new KeyValuePair<AnimationClip, AnimationClip?>(walk, jog)], pairs);
        // A null replacement takes the override away, and a pair whose key is not a clip of the
        // base is ignored, so the state falls back to walk.
        overrides.ApplyOverrides([new(walk, null), new(jog, walk)]);
        Assert.Null(overrides["walk"]);
        Assert.Same(walk, overrides.ClipOf(baseController.States[0]));
    }

    [Fact]
    public void SettingsRoundTripAndFindTheirParametersByHashButRefuseDuplicatesAndUnknownFields()
    {
        var settings = new AnimatorControllerSettings
        {
            ControllerPath = "All.controller",
            ParamSettings = [new ParamSetting { Param = "Speed" }, new ParamSetting { Param = "Hand", Sync = true }],
        };
        AnimatorControllerSettings read = AnimatorControllerSettings.FromBytes(settings.ToBytes(), "All.settings");
        // The hash is the name's length here, which makes the keys easy to read: Hand is 4, Speed
        // is 5, and nothing answers to 6.
        read.Enable(name => name.Length);
        Assert.Equal("All.controller", read.ControllerPath);
        Assert.True(read.Param(4)!.Sync);
        Assert.Equal("Speed", read.Param(5)!.Param);
        Assert.Null(read.Param(6));

        // A constant hash gives both parameters the same key, which Enable refuses.
        Assert.Throws<InvalidDataException>(() => read.Enable(_ => 1));
        InvalidDataException bad = Assert.Throws<InvalidDataException>(() =>
            AnimatorControllerSettings.FromBytes(Encoding.UTF8.GetBytes("""{ "Params": [] }"""), "All.settings"));
        Assert.StartsWith("All.settings:", bad.Message);
        // Broken JSON comes out as the same exception type as an unknown field, so a caller has
        // one type to catch.
        Assert.Throws<InvalidDataException>(() => AnimatorControllerSettings.FromBytes("{"u8.ToArray(), "All.settings"));
    }
}

/*
 * Tests how AnimCtrlData reads a controller file, which lookups it builds and which graphs it
 * refuses. Most tests take the graph from Basic, alter it, and pass it to Controller, which writes
 * the definition to bytes and reads those back; they then check the lookups by hash or the text of
 * the DataResourceException. A definition can be edited and read again, since each read makes new
 * data. The last test leaves the helper aside to read bytes of the wrong kind and to load through
 * AnimCtrlDataConfig.
 */
using Core.Tests.math;
using IM;
using IM.Config;
using Tools.AnimData;
using static Core.Tests.animation.AnimFixtures;
using Mode = IM.AnimCtrlData.ConditionMode;
using PType = IM.AnimCtrlData.ParamType;

namespace Core.Tests.animation;

public sealed class AnimCtrlDataTests
{
    /// <summary>Idle (Move) and Run (Move) lead by triggers into Shoot and Pass; Shoot returns to Idle at its end.</summary>
    private static ControllerDef Basic()
    {
        var def = new ControllerDef().Trigger("Shoot").Trigger("Pass").Float("Speed").Bool("WithBall", true, sync: true).Int("Area", 3);
        MachineDef layer = def.Layer("Base");
        layer.State("Idle", "Move", new ClipMotionDef { Name = "idle", Loop = true });
        // "Missing" is declared nowhere: the loaded state keeps a null in its place instead of
        // failing, so "Speed" stays at index 0.
        layer.State("Run", "Move", new ClipMotionDef { Name = "run", Loop = true }).Parameters.AddRange(["Speed", "Missing"]);
        layer.State("Shoot", "Shoot", new ClipMotionDef { Name = "shoot" });
        layer.State("Pass", "Pass", new ClipMotionDef { Name = "pass" });
        // States are indexed in the order added: 0 Idle, 1 Run, 2 Shoot, 3 Pass. Other tests edit
        // the graph by these numbers, so a state inserted earlier would shift them. Idle->Shoot
        // gets two conditions and Run->Shoot one, which decides the default transition for the
        // trigger.
        layer.States[0].To("Shoot").If("Shoot").If("WithBall");
        layer.States[1].To("Shoot").If("Shoot");
        layer.States[0].To("Pass").If("Pass");
        // Has an exit time and no condition, so it is listed under no trigger.
        layer.States[2].To("Idle", exitTime: Number.One);
        // A skill state back into a locomotion state by a trigger is never the trigger's default.
        layer.States[3].To("Idle").If("Shoot");
        return def;
    }

    [Fact]
    public void ReadsTheGraphRegistersTheNamesAndBuildsTheLookups()
    {
        AnimCtrlData data = Controller(Basic());

        Assert.Equal("All", data.Name);
        AnimCtrlData.State run = data.GetState(H("Run"))!;
        Assert.Equal(("Run", "Move", 0), (run.Name, run.Tag, run.LayerIndex));
        Assert.Equal("run", run.Motion!.Name);
        Assert.True(run.Motion.IsLooping);
        // Same, not Equal: parameters, source and destination states must be the very objects the
        // lookups return, not copies with equal content.
        Assert.Same(data.GetParameter(H("Speed")), run.Parameters[0]);
        Assert.Null(run.Parameters[1]);
        // Basic names no default state, and the first state added takes that role.
        Assert.Same(data.Layers[0].StateMachine.States[0], data.Layers[0].StateMachine.DefaultState);

        AnimCtrlData.Transition shootFromIdle = data.GetTransitionByHash(H("Idle->Shoot"))!;
        Assert.Same(data.GetState(H("Shoot")), shootFromIdle.DestState);
        Assert.Same(data.GetState(H("Idle")), shootFromIdle.SrcState);
        Assert.Same(data.GetParameter(H("WithBall")), shootFromIdle.Conditions[1].ParamData);
        // The list by trigger holds each transition that the trigger conditions, in state order,
        // including Pass->Idle, which can never be the default.
        Assert.Equal(["Idle->Shoot", "Run->Shoot", "Pass->Idle"], data.GetTransitionsByTrigger(H("Shoot"))!.Select(t => t.Name));

        AnimCtrlData.Parameter area = data.GetParameter(H("Area"))!;
        Assert.Equal((PType.Int, 3), (area.Type, area.DefaultInt));
        Assert.True(data.GetParameter(H("WithBall"))!.DefaultBool);
        // Reading a controller also registers its names with the static HashMapper: states,
        // transitions under their "Source->Dest" names, and clips.
        Assert.Equal(H("Shoot"), HashMapper.GetHash("Shoot"));
        Assert.Equal(H("Idle->Shoot"), HashMapper.GetHash("Idle->Shoot"));
        Assert.Equal(H("shoot"), HashMapper.GetHash("shoot"));
        Assert.Null(data.GetState(H("Nowhere")));
        // One entry per clip, in state order; the overrides used here change no hash.
        Assert.Equal([H("idle"), H("run"), H("shoot"), H("pass")], data.AllMotions(new IdentityOverrides()).Select(m => m.Hash));
    }

    [Fact]
    public void ATagLeadsToItselfOnlyByATransitionBetweenTwoOfItsStates()
    {
        ControllerDef def = Basic();
        MachineDef layer = def.Layers[0].Machine;
        // Shoot to a Shoot state of a nested machine, Pass to itself; Idle and Run share Move but never lead to each other.
        var nested = new MachineDef { Name = "Finishes" };
        // A nested state may lead to a state of the outer machine, here Idle, and be led to from
        // there.
        nested.State("Dunk", "Shoot", new ClipMotionDef { Name = "dunk" }).To("Idle", exitTime: Number.One);
        layer.Machines.Add(nested);
        layer.States[2].To("Dunk").If("WithBall");
        layer.States[3].To("Pass").If("WithBall");
        AnimCtrlData data = Controller(def);

        // Shoot follows itself through Shoot->Dunk, as both states carry that tag, and Pass
        // through Pass->Pass. Move has two states but no transition between them. "Dunk" is a
        // state's name and not a tag, so it gives false.
        Assert.Equal([true, true, false, false], new[] { "Shoot", "Pass", "Move", "Dunk" }.Select(tag => data.TagFollowsItself(H(tag))));
    }

    [Fact]
    public void DefaultTransitionIsTheOneWithFewestConditionsLeadingToSkillStates()
    {
        AnimCtrlData data = Controller(Basic());
        // Run->Shoot wins with one condition over Idle->Shoot with two. Pass->Idle also has just
        // one, but leads into a Move state and is passed over.
        Assert.Equal("Run->Shoot", data.GetDefaultTransitionByTrigger(H("Shoot"))!.Name);
        Assert.Equal("Idle->Pass", data.GetDefaultTransitionByTrigger(H("Pass"))!.Name);
        // Speed is a float, so no trigger entry exists and the lookup throws instead of returning
        // null.
        Assert.Equal("No default transition for trigger:Speed",
            Assert.Throws<KeyNotFoundException>(() => data.GetDefaultTransitionByTrigger(H("Speed"))).Message);
        Assert.Contains("  Shoot: Run->Shoot\n", data.ToString());
    }

    [Fact]
    public void CancelTriggersNeedNoTransition()
    {
        ControllerDef def = Basic().Trigger("Cancel");
        AnimCtrlData data = Controller(def);
        // Other triggers without a transition fail the load as unused. Cancel is let through as a
        // special trigger, and asking for its default gives null where an unknown one throws.
        Assert.True(data.IsSpecialTrigger(H("Cancel")));
        Assert.Null(data.GetDefaultTransitionByTrigger(H("Cancel")));
    }

    [Fact]
    public void TriggersWithoutAConsistentDefaultFailTheLoad()
    {
        ControllerDef def = Basic();
        // Run now leads by the one trigger to Shoot and to Pass, each with a single condition, so
        // the fewest conditions no longer pick one destination. The message lists the candidates,
        // Idle->Shoot among them, but not Pass->Idle.
        def.Layers[0].Machine.States[1].To("Pass").If("Shoot");
        var error = Assert.Throws<DataResourceException>(() => Controller(def));
        Assert.Equal(AnimCtrlData.FILE_NAME, error.FileName);
        Assert.Contains("Inconsistent destination state. Trigger:Shoot\n Transitions:\nIdle->Shoot (Shoot)\nRun->Shoot (Shoot)\nRun->Pass (Pass)\n",
            error.Message);

        ControllerDef backOnly = new ControllerDef().Trigger("Back");
        MachineDef layer = backOnly.Layer("Base");
        layer.State("Idle", "Move");
        layer.State("Shoot", "Shoot").To("Idle").If("Back");
        // The only transition on Back ends in a Move state, so no candidate is left and the
        // message stops after its heading.
        Assert.EndsWith("Inconsistent destination state. Trigger:Back\n Transitions:\n",
            Assert.Throws<DataResourceException>(() => Controller(backOnly)).Message);

        ControllerDef unused = Basic().Trigger("Dunk").Trigger("Steal");
        // Unused triggers are gathered into one message instead of stopping at the first.
        Assert.EndsWith("Unused trigger:\nDunk\nSteal\n", Assert.Throws<DataResourceException>(() => Controller(unused)).Message);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void OnlyStatesWithMoreThanEightTransitionsGetATriggerMap(int count, bool mapped)
    {
        // All transitions run from Idle to Shoot. Those at 1, 4 and 7 are conditioned on the
        // trigger and the others on Speed, so a map, if built, must have two groups.
        var def = new ControllerDef().Trigger("Go").Float("Speed");
        MachineDef layer = def.Layer("Base");
        StateDef idle = layer.State("Idle", "Move");
        layer.State("Shoot", "Shoot");
        for (int i = 0; i < count; i++)
        {
            TransitionDef t = idle.To("Shoot");
            if (i % 3 == 1) t.If("Go");
            else t.When(Mode.Greater, "Speed", new Number(i));
        }

        AnimCtrlData.State state = Controller(def).GetState(H("Idle"))!;
        if (!mapped)
        {
            Assert.Null(state.TriggerTransitionMap);
            return;
        }
        // Key 0 collects the transitions that no trigger conditions. Within each group the
        // transitions keep their order in the state, which Index records.
        Assert.Equal([0, 2, 3, 5, 6, 8], state.TriggerTransitionMap![0].Select(t => t.Index));
        Assert.Equal([1, 4, 7], state.TriggerTransitionMap[H("Go")].Select(t => t.Index));
    }

    [Fact]
    public void MutedTransitionsAreNeitherCachedNorCheckedForUniqueNames()
    {
        ControllerDef def = Basic();
        // Takes the name of an existing transition on purpose: while muted it must neither replace
        // Idle's entry in the lookup nor count as a duplicate.
        def.Layers[0].Machine.States[1].Transitions.Add(new TransitionDef { Name = "Idle->Shoot", Dest = "Shoot", Mute = true });
        AnimCtrlData data = Controller(def);
        Assert.Equal("Idle", data.GetTransitionByHash(H("Idle->Shoot"))!.SrcState.Name);

        // The same definition with only the mute lifted now fails, which shows that the mute alone
        // let it load.
        def.Layers[0].Machine.States[1].Transitions[^1].Mute = false;
        Assert.Contains("Transition:Idle->Shoot existed. Specify a unique name explicitly, please.",
            Assert.Throws<DataResourceException>(() => Controller(def)).Message);
    }

    [Fact]
    public void RepeatedStatesAndSharedBlendTreesFailTheLoad()
    {
        ControllerDef twice = Basic();
        // State names must be unique across nested machines too: this Run sits in a submachine and
        // still clashes with the outer one.
        twice.Layers[0].Machine.Machines.Add(new MachineDef { Name = "Sub", States = { new StateDef { Name = "Run", Tag = "Move" } } });
        Assert.Contains("State名字重复:Run", Assert.Throws<DataResourceException>(() => Controller(twice)).Message);

        ControllerDef shared = Basic();
        // One tree object serves two states. Clips may be named by several states, but a blend
        // tree's name may occur only once.
        var tree = new BlendTreeDef { Name = "locomotion", Param = "Speed", Children = { new ChildDef { Motion = new ClipMotionDef { Name = "walk" } } } };
        shared.Layers[0].Machine.State("Walk", "Move", tree);
        shared.Layers[0].Machine.State("Jog", "Move", tree);
        Assert.Contains("Motion名字重复:locomotion", Assert.Throws<DataResourceException>(() => Controller(shared)).Message);
    }

    [Fact]
    public void BrokenReferencesFailTheLoadNamingWhatIsMissing()
    {
        ControllerDef noDest = Basic();
        // The message names the transition "Run->Nowhere", a name formed from both ends even
        // though the second does not exist.
        noDest.Layers[0].Machine.States[1].To("Nowhere").If("Shoot");
        Assert.Contains("Transition:Run->Nowhere destination state", Assert.Throws<DataResourceException>(() => Controller(noDest)).Message);

        ControllerDef noParam = Basic();
        noParam.Layers[0].Machine.States[1].To("Shoot").If("Ghost");
        Assert.Contains("condition parameter Ghost", Assert.Throws<DataResourceException>(() => Controller(noParam)).Message);

        ControllerDef noDefault = Basic();
        // A default state given by name must be found; the first state does not step in for a
        // wrong name.
        noDefault.Layers[0].Machine.DefaultState = "Nowhere";
        Assert.Contains("has no default state", Assert.Throws<DataResourceException>(() => Controller(noDefault)).Message);
    }

    [Fact]
    public void OnlyControllerDataIsAccepted()
    {
        // A graph of allowed classes whose root is not the controller itself.
        NrbfObject condition = new NrbfObject(AnimCtrlData.ClassNames.CONDITION, "Core")
            .Add("Mode", 1).Add("ParamName", "Shoot").Add("ParamNameHash", H("Shoot")).Add("Threshold", ControllerDef.WriteNumber(Number.Zero));
        var notData = Assert.Throws<DataResourceException>(() => AnimCtrlData.Read(NrbfWriter.Write(condition), "All.controller"));
        Assert.Equal("Data resource \"All.controller\": the root object is not animator controller data.", notData.Message);

        var clip = new ClipDef { Name = "c", Length = Number.One };
        // A clip file is refused for the class it contains, with another message than the one for
        // a wrong root object.
        Assert.Contains("IM.SampleData+Clip\" is not allowed",
            Assert.Throws<DataResourceException>(() => AnimCtrlData.Read(clip.Write(), "All.controller")).Message);

        var table = new AnimCtrlDataConfig { Loader = new BytesLoader().File(AnimCtrlData.FILE_NAME, Basic().Write()) };
        table.Parse();
        Assert.NotNull(table.Data!.GetState(H("Shoot")));
        // Three bytes are no readable file. Parse wraps the DataResourceException in a
        // ConfigReadException, and Data stays null instead of holding a partial graph.
        var broken = new AnimCtrlDataConfig { Loader = new BytesLoader().File(AnimCtrlData.FILE_NAME, [0, 1, 2]) };
        Assert.IsType<DataResourceException>(Assert.Throws<ConfigReadException>(broken.Parse).InnerException);
        Assert.Null(broken.Data);
    }

    /// <summary>
    /// Returns each hash as it came, so AllMotions reports the clips the controller itself names.
    /// </summary>
    private sealed class IdentityOverrides : IClipOverrides
    {
        public NameHash OverrideClip(NameHash nameHash) => nameHash;
    }
}

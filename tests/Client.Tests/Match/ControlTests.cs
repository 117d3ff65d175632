/*
 * Checks how MatchControllerManager divides three players among roles, and which of them gets hand
 * input and which an AI. ControlRig stands up the match, game loop and player holders and puts a
 * debugger in the flow; its Build then makes a manager over them from the role entries a test
 * gives. The tests move control with the debug switches or a refresh, then read back the control
 * states, the slots each role holds and whether each AI is enabled. The rig must outlive the
 * managers built from it, as disposing it destroys the scene's objects, the match and the debugger
 * slot.
 */
using Client.Match;
using Client.Match.AI;
using Client.Tests.Net;
using Duel;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using MatchType = IM.MatchType;

namespace Client.Tests.Match;

/// <summary>
/// Three players on the default content, each with a holder object: the local role in slot 0, a computer player
/// in slot 1 and another human in slot 2.
/// </summary>
internal sealed class ControlRig : IDisposable
{
    public const ulong MAIN = 0x1_0001;
    public const ulong OTHER = 0x1_0003;
    public const ulong NPC = 1UL << 35;

    private readonly IDisposable mDebugger;

    /// <summary>
    /// The role ids are set before the match is made from the same info objects, so the match and
    /// the manager agree on who is who. The computer player is built like a human one, and only its
    /// RoleID sets it apart. It shares a side with the local role, while the other human stands
    /// alone on the opposite side.
    /// </summary>
    public ControlRig(DuelContent content, bool enableAI = true)
    {
        MatchPlayerInfo main = DuelMatch.Human(0), npc = DuelMatch.Human(1), other = DuelMatch.Human(2);
        main.RoleID = MAIN;
        npc.RoleID = NPC;
        other.RoleID = OTHER;
        Infos = [main, npc, other];
        var components = new AnimationComponents(content.Table<AnimCtrlDataConfig>()!.Data!, content.Table<SampleData>()!,
            content.Table<KeyEventConfig>()!, new SkillComponents(), SkillComponents.ActionStates);
        Match = new IM.Match(DuelMatch.TURN_RATE, MatchType.Normal, 1, [main, npc], [other], new Number(90), new Number(30),
            DuelMatch.GROUND, content.Tables(), components);
        // The clock stands still, so the loop measures no passing time, and what a test sees comes
        // from its own calls alone.
        Loop = new GameLoop(new StillClock());
        Holders = new MatchPlayerHolders(Loop.Scene.CreateObject("Host"), Match);
        // The debugger has to be in the flow before Build is called, because the starting states
        // depend on EnableAI: with it false, slot 1 starts as None instead of NPC.
        mDebugger = Debugger.InFlow(new DummyDebugger { EnableAI = enableAI });
    }

    public IM.Match Match { get; }

    public GameLoop Loop { get; }

    public MatchPlayerHolders Holders { get; }

    /// <summary>
    /// The players in slot order, so that the list index equals the slot number.
    /// </summary>
    public List<MatchPlayerInfo> Infos { get; }

    /// <summary>
    /// MAIN is passed as the local role, so SelfCtrl is true just for the slots that role holds.
    /// </summary>
    public MatchControllerManager Build(params RoleControlInfo[] controls) => new(Holders, Infos, controls, MAIN);

    /// <summary>
    /// Works only for a slot that some control entry lists; a slot without a control state would
    /// end in a null reference.
    /// </summary>
    public bool AIOn(MatchControllerManager controllers, uint slot) => controllers.GetControlState(slot)!.AIController.Enabled;

    /// <summary>
    /// The objects in the scene go first, while the match their holders were made for still stands.
    /// The debugger slot is released last, so both teardowns still run with the rig's debugger in
    /// place.
    /// </summary>
    public void Dispose()
    {
        Loop.Scene.DestroyAll();
        Match.OnDestroy();
        mDebugger.Dispose();
    }

    private sealed class StillClock : IClock
    {
        public double Now => 0;
    }
}

/// <summary>
/// The content fixture is shared by the tests of this class, but each test makes its own rig, so
/// switches and refreshes in one don't carry over to another.
/// </summary>
public sealed class ControlTests(AIContentFixture fixture) : IClassFixture<AIContentFixture>
{
    /// <summary>
    /// Passes the slots on as given, duplicates and unknown numbers included. With no slots the
    /// entry has an empty list, which a refresh takes to mean that the role keeps no computer
    /// player.
    /// </summary>
    private static ControlNpc Npcs(ulong role, params uint[] slots)
    {
        var entry = new ControlNpc { Roleid = role };
        entry.BecontrolIndexs.AddRange(slots);
        return entry;
    }

    /// <summary>
    /// MAIN operates slot 0 and also holds slot 1, and OTHER operates slot 2. EnableAI changes the
    /// state reported for slot 1, but not whether its AI component runs.
    /// </summary>
    [Theory]
    [InlineData(true, ControlState.NPC)]
    [InlineData(false, ControlState.None)]
    public void TheOperatedSlotTakesHandInputAndTheLocalNpcGetsItsAI(bool enableAI, ControlState npcState)
    {
        using var rig = new ControlRig(fixture.Content, enableAI);

        MatchControllerManager controllers = rig.Build(new RoleControlInfo(ControlRig.MAIN, 0, [1]), new RoleControlInfo(ControlRig.OTHER, 2));

        Assert.Equal([ControlState.Input, npcState, ControlState.Input], new[] { 0, 1, 2 }.Select(controllers.GetPlayerControlState));
        // None is not hand input: the local AI drives the player either way. The other role's player keeps its
        // AI as created; its own client decides.
        Assert.Equal([false, true, true], new uint[] { 0, 1, 2 }.Select(s => rig.AIOn(controllers, s)));
        // No player has slot 5, and the lookup answers None instead of throwing.
        Assert.Equal(ControlState.None, controllers.GetPlayerControlState(5));
        // Only the computer player's object got its hand before any AI component, bound to its slot.
        Assert.Equal(1u, rig.Holders.PlayerView(1)!.Model.GetComponent<AIInputReader>()!.PlayerIndex);
        Assert.Same(rig.Holders.PlayerView(1), controllers.GetControlState(1)!.AIController.PlayerView);
        Assert.True(controllers.TryGetControlPlayerIndex(ControlRig.MAIN, out uint index));
        Assert.Equal(0u, index);
        // For an unknown role the index comes out as 0, which is also a real slot, so a caller
        // must go by the returned bool and not by the index.
        Assert.False(controllers.TryGetControlPlayerIndex(0x9_0009, out index));
        Assert.Equal(0u, index);
        Assert.Equal(ControlState.None, controllers.GetRoleControlState(0x9_0009));
    }

    /// <summary>
    /// The role holds slots 0 and 1. SwitchControlPlayer moves the hand to the other slot and swaps
    /// the two states, while SwitchControlState leaves the hand where it is and flips that slot
    /// between Input and NPC. At each step checked here, a player's AI is on exactly when it isn't
    /// on hand input.
    /// </summary>
    [Fact]
    public void DebugSwitchesMoveTheHandBetweenTheRolesPlayersAndToggleTheAI()
    {
        using var rig = new ControlRig(fixture.Content);
        MatchControllerManager controllers = rig.Build(new RoleControlInfo(ControlRig.MAIN, 0, [1]));

        controllers.SwitchControlPlayer(ControlRig.MAIN);
        Assert.True(controllers.TryGetControlPlayerIndex(ControlRig.MAIN, out uint index));
        Assert.Equal(1u, index);
        Assert.Equal((ControlState.NPC, ControlState.Input), (controllers.GetPlayerControlState(0), controllers.GetPlayerControlState(1)));
        Assert.Equal((true, false), (rig.AIOn(controllers, 0), rig.AIOn(controllers, 1)));

        // The hand is on slot 1 by now, so the toggle acts there: its AI comes on with NPC and
        // goes off again with Input.
        controllers.SwitchControlState(ControlRig.MAIN);
        Assert.Equal(ControlState.NPC, controllers.GetRoleControlState(ControlRig.MAIN));
        Assert.True(rig.AIOn(controllers, 1));
        controllers.SwitchControlState(ControlRig.MAIN);
        Assert.Equal(ControlState.Input, controllers.GetRoleControlState(ControlRig.MAIN));
        Assert.False(rig.AIOn(controllers, 1));

        // With only two players, a second switch wraps round from slot 1 to slot 0.
        controllers.SwitchControlPlayer(ControlRig.MAIN);
        controllers.TryGetControlPlayerIndex(ControlRig.MAIN, out index);
        Assert.Equal(0u, index);
        Assert.Equal((ControlState.Input, ControlState.NPC), (controllers.GetPlayerControlState(0), controllers.GetPlayerControlState(1)));

        // With the AI switched off, a reset leaves the unoperated player to nobody.
        Debugger.Instance!.EnableAI = false;
        controllers.ResetControlState();
        Assert.Equal((ControlState.Input, ControlState.None), (controllers.GetPlayerControlState(0), controllers.GetPlayerControlState(1)));
    }

    /// <summary>
    /// Both entries list slot 1. The later one takes it out of the earlier role's list, so MAIN is
    /// left with 0 and OTHER holds 2 and then 1, its operated slot first.
    /// </summary>
    [Fact]
    public void ASlotInTwoControlEntriesGoesToTheLaterRole()
    {
        using var rig = new ControlRig(fixture.Content);

        MatchControllerManager controllers = rig.Build(new RoleControlInfo(ControlRig.MAIN, 0, [1]), new RoleControlInfo(ControlRig.OTHER, 2, [1]));

        Assert.Same(controllers.GetRoleController(ControlRig.OTHER), controllers.GetOriginRoleController(1));
        Assert.Equal([0u], controllers.GetRoleController(ControlRig.MAIN)!.ControlStates.Select(s => s.PlayerIndex));
        Assert.Equal([2u, 1u], controllers.GetRoleController(ControlRig.OTHER)!.ControlStates.Select(s => s.PlayerIndex));
        // Now another role's: its AI is left as it was.
        Assert.False(controllers.GetControlState(1)!.SelfCtrl);
        Assert.True(rig.AIOn(controllers, 1));
    }

    /// <summary>
    /// A refresh deals out the computer players anew from the listed entries, while each role keeps
    /// the slot it operates. It is run once with slot 1 staying with the local role and once with
    /// it passing to OTHER.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefreshHandsTheNpcToTheListedRole(bool staysLocal)
    {
        using var rig = new ControlRig(fixture.Content);
        MatchControllerManager controllers = rig.Build(new RoleControlInfo(ControlRig.MAIN, 0, [1]), new RoleControlInfo(ControlRig.OTHER, 2));
        // The local hand is on the NPC when the refresh comes.
        controllers.SwitchControlPlayer(ControlRig.MAIN);

        // The local case carries entries that must do no harm: slot 1 twice counts once, slot 7
        // has no player and is dropped, and the last entry names a role without a controller, so
        // it can't take slot 1 from MAIN. The result is 0 and 1 for MAIN and 2 for OTHER.
        controllers.OnRefreshRoleController(staysLocal
            ? [Npcs(ControlRig.MAIN, 1, 1, 7), Npcs(ControlRig.OTHER), Npcs(0x9_0009, 1)]
            : [Npcs(ControlRig.MAIN), Npcs(ControlRig.OTHER, 1)]);

        ulong owner = staysLocal ? ControlRig.MAIN : ControlRig.OTHER;
        Assert.Equal(staysLocal ? [0u, 1u] : [0u], controllers.GetRoleController(ControlRig.MAIN)!.ControlStates.Select(s => s.PlayerIndex));
        Assert.Equal(staysLocal ? [2u] : [2u, 1u], controllers.GetRoleController(ControlRig.OTHER)!.ControlStates.Select(s => s.PlayerIndex));
        // The state is NPC whoever holds the slot; SelfCtrl tells whether that is the local role.
        Assert.Equal(ControlState.NPC, controllers.GetPlayerControlState(1));
        Assert.Equal(owner == ControlRig.MAIN, controllers.GetControlState(1)!.SelfCtrl);
        // Handed away, the NPC's AI was switched off with the local players and stays off; kept, it is on again.
        Assert.Equal(staysLocal, rig.AIOn(controllers, 1));
        // The hand goes back to the role's own player, which the refresh left on hand input.
        Assert.True(controllers.TryGetControlPlayerIndex(ControlRig.MAIN, out uint index));
        Assert.Equal(0u, index);
        Assert.Equal(ControlState.Input, controllers.GetPlayerControlState(0));
        Assert.False(rig.AIOn(controllers, 0));
        // The slots stay with the controllers they were set up with.
        Assert.Same(controllers.GetRoleController(ControlRig.MAIN), controllers.GetOriginRoleController(1));
    }
}

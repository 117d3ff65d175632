using Client.App;
using Client.Match.AI;
using IM;
using Net.Message;
using Platform;

namespace Client.Match;

/// <summary>Who drives a player on this client.</summary>
public enum ControlState
{
    None = 0,

    /// <summary>Local hand input.</summary>
    Input = 1,

    /// <summary>The local AI.</summary>
    NPC = 2,
}

/// <summary>A role's control entry as the match driver keeps it: the slot it operates first, then the NPC slots it drives.</summary>
public sealed class RoleControlInfo
{
    public RoleControlInfo(ulong roleId, uint operIndex, IEnumerable<uint>? npcs = null)
    {
        RoleId = roleId;
        OperIndex = operIndex;
        ControlList.Add(operIndex);
        if (npcs != null)
            ControlList.AddRange(npcs);
    }

    public ulong RoleId { get; }

    public uint OperIndex { get; }

    public List<uint> ControlList { get; } = [];

    /// <summary>Keeps only the operated slot.</summary>
    public void RemoveNpcs()
    {
        if (ControlList.Count > 1)
            ControlList.RemoveRange(1, ControlList.Count - 1);
    }

    /// <summary>Appends each slot not yet in the list, in order.</summary>
    public void ResetNpcs(IEnumerable<uint> npcs)
    {
        ArgumentNullException.ThrowIfNull(npcs);
        foreach (uint npc in npcs)
            if (!ControlList.Contains(npc))
                ControlList.Add(npc);
    }
}

/// <summary>A player view as control assignment needs it: the simulated player and the object its AI lives on.</summary>
public interface IControlPlayerView : IAIPlayerView
{
    /// <summary>The player's model object; the AI components go on it.</summary>
    GameObject Model { get; }
}

/// <summary>The match's player views by slot.</summary>
public interface IControlPlayerViews
{
    /// <summary>The view of the player slot, or null when there is none.</summary>
    IControlPlayerView? PlayerView(int index);
}

/// <summary>A match view that shows which slot the local role operates.</summary>
public interface IControlPlayerTarget
{
    void SetControlPlayer(int playerIndex);
}

/// <summary>One controlled player: its control state and the AI component on its model.</summary>
public sealed class PlayerControlState
{
    private readonly IControlPlayerView mPlayerView;
    private readonly AIComponent mAIController;
    private ControlState mState;
    private bool mSelfCtrl;

    public PlayerControlState(IControlPlayerView playerView, bool selfCtrl, ControlState state)
    {
        ArgumentNullException.ThrowIfNull(playerView);
        mPlayerView = playerView;
        mAIController = playerView.Model.AddComponent<AIComponent>();
        mAIController.Initialize(playerView);
        mAIController.Enabled = true;
        mSelfCtrl = selfCtrl;
        State = state;
    }

    public IControlPlayerView PlayerView => mPlayerView;

    public AIComponent AIController => mAIController;

    /// <summary>The player belongs to the local role.</summary>
    public bool SelfCtrl => mSelfCtrl;

    /// <summary>
    /// Only a player of the local role has its AI switched: off for hand input, on otherwise. Players of other
    /// roles keep their AI as created, whatever their state (the match driver sends no input for a slot the local
    /// role does not drive).
    /// </summary>
    public ControlState State
    {
        get => mState;
        set
        {
            if (mSelfCtrl && value != AICtrlState)
                mAIController.Enabled = value != ControlState.Input;
            mState = value;
        }
    }

    /// <summary>NPC while the AI component is enabled, Input while it is not.</summary>
    public ControlState AICtrlState => mAIController.Enabled ? ControlState.NPC : ControlState.Input;

    public uint PlayerIndex => unchecked((uint)mPlayerView.Player.Index);

    public PlayerControlState RefreshControlState(bool selfCtrl, ControlState state)
    {
        mSelfCtrl = selfCtrl;
        State = state;
        return this;
    }

    public void RefreshStateInput() => State = ControlState.Input;

    /// <summary>Starts the AI afresh, as when it is switched on: another role's player whose AI ran on here without
    /// being heard (its inputs not this client's to send) needs a new start to plan a shot now that they are.</summary>
    public void RestartAI()
    {
        mAIController.Enabled = false;
        mAIController.Enabled = true;
    }
}

/// <summary>The players of one role: the one it operates by hand at <see cref="OperateIndex"/>, the rest NPCs.</summary>
public sealed class RoleController
{
    private readonly List<PlayerControlState> mControlStates = [];

    public IReadOnlyList<PlayerControlState> ControlStates => mControlStates;

    public int OperateIndex { get; private set; }

    public void Add(PlayerControlState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        mControlStates.Add(state);
    }

    public void Remove(PlayerControlState state)
    {
        mControlStates.Remove(state);
        KeepOperateIndexInRange();
    }

    /// <summary>The operated player gets Input, the others NPC while the AI switch is on, else None.</summary>
    public void ResetControlStates()
    {
        ControlState others = MatchControllerManager.AIEnabled ? ControlState.NPC : ControlState.None;
        for (int i = 0; i < mControlStates.Count; i++)
            mControlStates[i].State = i == OperateIndex ? ControlState.Input : others;
    }

    public void RefreshStateInput()
    {
        foreach (PlayerControlState state in mControlStates)
            state.RefreshStateInput();
    }

    /// <summary>Keeps only the first player; it becomes the operated one again.</summary>
    public void RemoveNpcs()
    {
        if (mControlStates.Count > 1)
            mControlStates.RemoveRange(1, mControlStates.Count - 1);
        KeepOperateIndexInRange();
    }

    public void SwitchOperIndex()
    {
        if (mControlStates.Count == 0)
            return;
        OperateIndex = (OperateIndex + 1) % mControlStates.Count;
        ResetControlStates();
    }

    public bool TryGetControlPlayerIndex(out uint index)
    {
        if (mControlStates.Count == 0)
        {
            index = 0;
            return false;
        }
        index = mControlStates[OperateIndex].PlayerIndex;
        return true;
    }

    public ControlState GetOperState() =>
        mControlStates.Count == 0 ? ControlState.None : mControlStates[OperateIndex].State;

    /// <summary>The operated player goes from NPC to hand input, or from anything else to NPC.</summary>
    public void SwitchOperState()
    {
        if (mControlStates.Count == 0)
            return;
        PlayerControlState state = mControlStates[OperateIndex];
        state.State = state.State == ControlState.NPC ? ControlState.Input : ControlState.NPC;
    }

    // A shortened list must not leave the operated position past its end.
    private void KeepOperateIndexInRange()
    {
        if (OperateIndex >= mControlStates.Count)
            OperateIndex = 0;
    }
}

/// <summary>
/// Control assignment of the running match on this client: which role drives which player slots, which of a
/// role's players is operated by hand, and whether each is driven by hand, by the local AI or by nothing. Built
/// once per match after the player views exist; changed by the server's NPC refreshes and the debug switches.
/// </summary>
public sealed class MatchControllerManager
{
    // Ordered: a reset visits the roles in the order they were set up.
    private readonly OrderedDictionary<ulong, RoleController> mRoleControllers = [];
    private readonly Dictionary<uint, PlayerControlState> mPlayerControlStates = [];
    private readonly Dictionary<uint, RoleController> mRoleControllerOfIndex = [];
    private readonly ulong mMainRoleId;

    public MatchControllerManager(IControlPlayerViews matchView, IEnumerable<MatchPlayerInfo> playerInfoList,
        IEnumerable<RoleControlInfo> controlInfoList, ulong mainRoleId)
    {
        ArgumentNullException.ThrowIfNull(matchView);
        ArgumentNullException.ThrowIfNull(playerInfoList);
        ArgumentNullException.ThrowIfNull(controlInfoList);
        mMainRoleId = mainRoleId;

        // The hands of computer players come first, so every AI component finds its reader already bound.
        foreach (MatchPlayerInfo info in playerInfoList)
        {
            if (!info.IsNpc)
                continue;
            IControlPlayerView? view = matchView.PlayerView(unchecked((int)info.Index));
            if (view == null)
                continue;
            AIInputReader reader = view.Model.GetComponent<AIInputReader>() ?? view.Model.AddComponent<AIInputReader>();
            reader.PlayerIndex = info.Index;
        }

        bool aiEnabled = AIEnabled;
        foreach (RoleControlInfo info in controlInfoList)
        {
            bool selfCtrl = info.RoleId == mMainRoleId;
            foreach (uint slot in info.ControlList)
            {
                ControlState state = slot == info.OperIndex ? ControlState.Input
                    : aiEnabled ? ControlState.NPC : ControlState.None;
                if (mPlayerControlStates.TryGetValue(slot, out PlayerControlState? controlState))
                {
                    controlState.RefreshControlState(selfCtrl, state);
                    if (mRoleControllerOfIndex.TryGetValue(slot, out RoleController? previous))
                        previous.Remove(controlState);
                }
                else
                {
                    IControlPlayerView? view = matchView.PlayerView(unchecked((int)slot));
                    if (view == null)
                    {
                        Logs.MatchMgr.Error("control entry of role {0} names slot {1}, which has no player", info.RoleId, slot);
                        continue;
                    }
                    controlState = new PlayerControlState(view, selfCtrl, state);
                    mPlayerControlStates.Add(slot, controlState);
                }
                RoleController controller = Controller(info.RoleId);
                controller.Add(controlState);
                mRoleControllerOfIndex[slot] = controller;
            }
        }
    }

    /// <summary>The debugger's AI switch; on unless a debugger turned it off.</summary>
    public static bool AIEnabled => Debugger.Instance?.EnableAI ?? true;

    /// <summary>
    /// The server's new NPC assignment. First every listed role's players go to hand input (the local role's AI
    /// goes off), then each listed role keeps only its own player and takes the listed slots as NPCs.
    /// </summary>
    public void OnRefreshRoleController(IEnumerable<ControlNpc> controlNpcs)
    {
        ArgumentNullException.ThrowIfNull(controlNpcs);
        List<ControlNpc> entries = [.. controlNpcs];
        foreach (ControlNpc entry in entries)
            if (mRoleControllers.TryGetValue(entry.Roleid, out RoleController? controller))
                controller.RefreshStateInput();

        foreach (ControlNpc entry in entries)
        {
            // Both come from the set-up data; a refresh naming anything else is left out rather than trusted.
            if (!mRoleControllers.TryGetValue(entry.Roleid, out RoleController? controller))
            {
                Logs.MatchMgr.Error("NPC refresh for role {0}, which controls nothing", entry.Roleid);
                continue;
            }
            controller.RemoveNpcs();
            bool selfCtrl = entry.Roleid == mMainRoleId;
            foreach (uint slot in entry.BecontrolIndexs)
            {
                if (!mPlayerControlStates.TryGetValue(slot, out PlayerControlState? state))
                {
                    Logs.MatchMgr.Error("NPC refresh for role {0} names slot {1}, which nobody controls", entry.Roleid, slot);
                    continue;
                }
                if (controller.ControlStates.Contains(state))
                    continue;
                bool wasLocal = state.SelfCtrl;
                controller.Add(state.RefreshControlState(selfCtrl, ControlState.NPC));
                // Another role's player now the local computer's (its player is away or gone): its AI, running
                // unheard all along, may be waiting for a cue that has passed.
                if (selfCtrl && !wasLocal)
                    state.RestartAI();
            }
        }
    }

    public ControlState GetPlayerControlState(int playerIndex) =>
        playerIndex >= 0 && mPlayerControlStates.TryGetValue((uint)playerIndex, out PlayerControlState? state)
            ? state.State
            : ControlState.None;

    public ControlState GetRoleControlState(ulong roleID) =>
        mRoleControllers.TryGetValue(roleID, out RoleController? controller) ? controller.GetOperState() : ControlState.None;

    public void SwitchControlPlayer(ulong roleId)
    {
        if (mRoleControllers.TryGetValue(roleId, out RoleController? controller))
            controller.SwitchOperIndex();
    }

    public void SwitchControlState(ulong roleId)
    {
        if (mRoleControllers.TryGetValue(roleId, out RoleController? controller))
            controller.SwitchOperState();
    }

    /// <summary>Whether the role drives the slot now, by hand or by its AI.</summary>
    public bool Drives(ulong roleId, uint slot)
    {
        if (!mRoleControllers.TryGetValue(roleId, out RoleController? controller))
            return false;
        // Indexed: a foreach over the read-only list would box its enumerator for every input sent.
        IReadOnlyList<PlayerControlState> states = controller.ControlStates;
        for (int i = 0; i < states.Count; i++)
            if (states[i].PlayerIndex == slot)
                return true;
        return false;
    }

    public bool TryGetControlPlayerIndex(ulong roleId, out uint index)
    {
        if (mRoleControllers.TryGetValue(roleId, out RoleController? controller))
            return controller.TryGetControlPlayerIndex(out index);
        index = 0;
        return false;
    }

    /// <summary>Every role back to its operated player on hand input and the rest as the AI switch says.</summary>
    public void ResetControlState()
    {
        foreach (RoleController controller in mRoleControllers.Values)
            controller.ResetControlStates();
    }

    /// <summary>The controller the slot was given to when the match was set up.</summary>
    public RoleController? GetOriginRoleController(uint index) =>
        mRoleControllerOfIndex.TryGetValue(index, out RoleController? controller) ? controller : null;

    public RoleController? GetRoleController(ulong roleId) =>
        mRoleControllers.TryGetValue(roleId, out RoleController? controller) ? controller : null;

    public PlayerControlState? GetControlState(uint index) =>
        mPlayerControlStates.TryGetValue(index, out PlayerControlState? state) ? state : null;

    private RoleController Controller(ulong roleId)
    {
        if (!mRoleControllers.TryGetValue(roleId, out RoleController? controller))
            mRoleControllers.Add(roleId, controller = new RoleController());
        return controller;
    }
}

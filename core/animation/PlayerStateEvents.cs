using Core;

namespace IM;

// Events of the player state machine; in the catalogue's style: one parameterless constructor, read-only
// payload properties, one initialiser filling them in field order. Value payloads are copies taken at the raise.

/// <summary>
/// A player state was entered on an animator layer, after its own entry and before its key events are first
/// run. SkillInstID is the state's skill (0 for none); ParameterValues the entered state's synchronised
/// parameters; TransitionTime the transition's length in seconds (0 without one).
/// </summary>
public sealed class PlayerStateEnterEvent : Event,
    IEvent<Player, int, StateInfo, int, StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)>, Number, int>,
    INewEvent<PlayerStateEnterEvent>
{
    static PlayerStateEnterEvent INewEvent<PlayerStateEnterEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public StateInfo StateInfo { get; private set; }
    public int MotionNameHash { get; private set; }
    public StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)> ParameterValues { get; private set; }
    public Number TransitionTime { get; private set; }
    public int Layer { get; private set; }

    void IEvent<Player, int, StateInfo, int, StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)>, Number, int>.Initialize(
        Player player, int skillInstID, StateInfo stateInfo, int motionNameHash,
        StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)> parameterValues, Number transitionTime, int layer)
    {
        Player = player;
        SkillInstID = skillInstID;
        StateInfo = stateInfo;
        MotionNameHash = motionNameHash;
        ParameterValues = parameterValues;
        TransitionTime = transitionTime;
        Layer = layer;
    }
}

/// <summary>A player state was left, after its own exit and before its skill is handed on or ended.</summary>
public sealed class PlayerStateExitEvent : Event, IEvent<Player, int, StateInfo, int, int>, INewEvent<PlayerStateExitEvent>
{
    static PlayerStateExitEvent INewEvent<PlayerStateExitEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public StateInfo StateInfo { get; private set; }
    public int MotionNameHash { get; private set; }
    public int Layer { get; private set; }

    void IEvent<Player, int, StateInfo, int, int>.Initialize(Player player, int skillInstID, StateInfo stateInfo, int motionNameHash, int layer)
    {
        Player = player;
        SkillInstID = skillInstID;
        StateInfo = stateInfo;
        MotionNameHash = motionNameHash;
        Layer = layer;
    }
}

/// <summary>
/// What a key event of the current state's clip carries; each kind of moment is a type of its own, as streams are
/// subscribed by type.
/// </summary>
public abstract class PlayerKeyEventBase : Event, IEvent<Player, int, StateInfo, int, KeyEvent>
{
    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public StateInfo StateInfo { get; private set; }
    public int Layer { get; private set; }
    public KeyEvent Event { get; private set; } = null!;

    void IEvent<Player, int, StateInfo, int, KeyEvent>.Initialize(Player player, int skillInstID, StateInfo stateInfo, int layer, KeyEvent evt)
    {
        Player = player;
        SkillInstID = skillInstID;
        StateInfo = stateInfo;
        Layer = layer;
        Event = evt;
    }
}

/// <summary>An instant key event of the current state's clip fired.</summary>
public sealed class PlayerKeyEvent : PlayerKeyEventBase, INewEvent<PlayerKeyEvent>
{
    static PlayerKeyEvent INewEvent<PlayerKeyEvent>.New() => new();
}

/// <summary>The time range of a key event began.</summary>
public sealed class PlayerBeginKeyEvent : PlayerKeyEventBase, INewEvent<PlayerBeginKeyEvent>
{
    static PlayerBeginKeyEvent INewEvent<PlayerBeginKeyEvent>.New() => new();
}

/// <summary>The time range of a key event ended, also when its state was left before the range's end.</summary>
public sealed class PlayerEndKeyEvent : PlayerKeyEventBase, INewEvent<PlayerEndKeyEvent>
{
    static PlayerEndKeyEvent INewEvent<PlayerEndKeyEvent>.New() => new();
}

/// <summary>A state reported target-matching data for its skill.</summary>
public sealed class SkillMatchingInfoChangedEvent : Event, IEvent<Player, int, TargetMatchingInfo>, INewEvent<SkillMatchingInfoChangedEvent>
{
    static SkillMatchingInfoChangedEvent INewEvent<SkillMatchingInfoChangedEvent>.New() => new();

    public Player Player { get; private set; } = null!;
    public int SkillInstID { get; private set; }
    public TargetMatchingInfo MatchingInfo { get; private set; }

    void IEvent<Player, int, TargetMatchingInfo>.Initialize(Player player, int skillInstID, TargetMatchingInfo matchingInfo)
    {
        Player = player;
        SkillInstID = skillInstID;
        MatchingInfo = matchingInfo;
    }
}

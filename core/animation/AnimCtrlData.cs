/*
 * Holds an animator graph as plain data and turns it into a linked, indexed form in one pass.
 * Initialize numbers the parameters first, then walks each layer's state machines to register
 * names, link transitions to their source and destination states and fill the lookup tables. Only
 * when the layers are linked does it choose one default transition per trigger and mark which
 * parameters conditions read. The getters then answer from those tables by name hash. Bad data,
 * such as a duplicate state or a missing destination, stops Initialize with an exception, so the
 * getters should be used only after it has returned.
 */
using System.Globalization;
using System.Text;

namespace IM;

/// <summary>
/// The players' animator controller as exported to "All.controller": layers of state machines whose states play
/// clips or blend trees and are linked by conditional transitions. <see cref="Initialize"/> checks the data,
/// registers every name with <see cref="HashMapper"/> and builds the lookups; after that the graph is read-only
/// and shared by every player of every match.
/// </summary>
public sealed partial class AnimCtrlData : IDataResource
{
    public enum ParamType
    {
        Float = 1,
        Int = 3,
        Bool = 4,
        Trigger = 9,
    }

    /// <summary>
    /// The values index CondModeString, so renumbering a mode means moving its text too; 0 and 5
    /// have no mode and hold empty strings there.
    /// </summary>
    public enum ConditionMode
    {
        If = 1,
        IfNot = 2,
        Greater = 3,
        Less = 4,
        Equals = 6,
        NotEqual = 7,
    }

    public enum TransitionInterruptionSource
    {
        None = 0,
        Source = 1,
        Destination = 2,
        SourceThenDestination = 3,
        DestinationThenSource = 4,
    }

    public enum BlendTreeType
    {
        Simple1D = 0,
        SimpleDirectional2D = 1,
        FreeformDirectional2D = 2,
        FreeformCartesian2D = 3,
        Direct = 4,
    }

    /// <summary>Texts of the condition modes, indexed by value.</summary>
    public static readonly string[] CondModeString = ["", "if", "if !", ">", "<", "", "==", "!="];

    /// <summary>States with more than this many transitions get a per-trigger map.</summary>
    public const int TRIGGER_MAP_THRESHOLD = 8;

    /// <summary>
    /// A parameter with either of these two names is a special trigger: it gets no default
    /// transition, and it may go without any transition using it.
    /// </summary>
    private const string CANCEL = "Cancel";
    private const string CANCEL_DEF_RUN = "CancelDefRun";

    public string? Name { get; init; }
    public Layer[] Layers { get; init; } = [];
    public Parameter[] Parameters { get; init; } = [];
    public string? Path { get; set; }
    public bool Dirty { get; set; }

    private Dictionary<int, BlendTree> mBlendTreeCacheByState = new();
    private Dictionary<int, BlendTree> mBlendTreeCacheByMotion = new();
    /// <summary>
    /// Shared by all layers, so a state's name hash must be unique in the whole controller, not
    /// just within its layer.
    /// </summary>
    private Dictionary<int, State> mStateCache = new();
    private Dictionary<int, Parameter> mParameterCache = new();
    /// <summary>
    /// Ordered, so that defaults are chosen, and listed by ToString, in the order in which triggers
    /// were first met while loading.
    /// </summary>
    private OrderedDictionary<int, List<Transition>> mTransitionCacheByTrigger = new();
    private OrderedDictionary<int, Transition> mDefaultTransitionByTrigger = new();
    /// <summary>
    /// Muted transitions are not entered here.
    /// </summary>
    private Dictionary<int, Transition> mTransitionCacheByHash = new();
    /// <summary>
    /// Hashes of the cancel names, as far as HashMapper knew them when Initialize ran.
    /// </summary>
    private HashSet<int> mSpecialTriggers = new();
    /// <summary>
    /// Initialize replaces whatever the Slots getter may have built earlier, so slots fetched
    /// before initialization are a different object from those used afterwards.
    /// </summary>
    private ParameterSlots? mSlots;
    private int mMotionCount;

    /// <summary>The parameters' indices by hash, built on first use.</summary>
    public ParameterSlots Slots => mSlots ??= new ParameterSlots(Parameters);

    /// <summary>How many motions carry an <see cref="Motion.Index"/>.</summary>
    public int MotionCount => mMotionCount;

    /// <summary>
    /// Assigned near the end of Initialize, once the layers are linked; a first run that throws
    /// earlier leaves it null.
    /// </summary>
    private bool[]? mConditionParameters;

    /// <summary>By parameter index, whether some transition condition reads it; null before the controller is initialized.</summary>
    internal bool[]? ConditionParameters() => mConditionParameters;

    private HashSet<int> mSelfFollowingTags = new();

    /// <summary>Whether some transition leads from a state with the tag to another (or the same) state with it.</summary>
    public bool TagFollowsItself(int tagHash) => mSelfFollowingTags.Contains(tagHash);

    public sealed class Parameter
    {
        public string Name { get; init; } = string.Empty;
        public int NameHash { get; init; }

        /// <summary>The value is copied into state-enter events and driven by the simulation in the views.</summary>
        public bool Sync { get; init; }

        public ParamType Type { get; init; }
        public bool DefaultBool { get; init; }
        public Number DefaultFloat { get; init; }
        public int DefaultInt { get; init; }

        /// <summary>The position in the controller's parameter list, set when the controller is initialized; -1 before.</summary>
        public int Index { get; internal set; } = -1;

        /// <summary>
        /// A trigger has no default value to show, so its text ends with an empty default.
        /// </summary>
        public override string ToString()
        {
            string value = Type switch
            {
                ParamType.Float => DefaultFloat.ToString(),
                ParamType.Int => DefaultInt.ToString(CultureInfo.InvariantCulture),
                ParamType.Bool => DefaultBool.ToString(),
                _ => string.Empty,
            };
            return string.Format(CultureInfo.InvariantCulture, "  {0}({1}) Type:{2} Default:{3}", Name, NameHash, Type, value);
        }
    }

    /// <summary>
    /// One test on one parameter. CacheTransition treats a condition whose parameter is a trigger
    /// specially: the first such condition decides which trigger the transition is filed under.
    /// </summary>
    public sealed class Condition
    {
        public ConditionMode Mode { get; init; }
        public string ParamName { get; init; } = string.Empty;
        public int ParamNameHash { get; init; }

        /// <summary>The controller's parameter of that hash; none when the controller has none.</summary>
        public Parameter? ParamData { get; internal set; }

        public Number Threshold { get; init; }

        public override string ToString()
        {
            int mode = (int)Mode;
            // The cast to uint turns a negative mode into a huge number, so a single comparison
            // rejects both ends of the range. Mode 3 gives ">", while 8 or -1 falls back to the
            // enum's own text.
            string text = (uint)mode < (uint)CondModeString.Length ? CondModeString[mode] : Mode.ToString();
            return string.Format(CultureInfo.InvariantCulture, "{0} ({1}) {2}", ParamName, text, Threshold);
        }
    }

    public sealed class Layer
    {
        public string Name { get; init; } = string.Empty;
        public StateMachine StateMachine { get; init; } = null!;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} StateMachine:{1}", Name, StateMachine);
    }

    public sealed class StateMachine
    {
        public string Name { get; init; } = string.Empty;
        public int NameHash { get; init; }
        public int DefaultStateNameHash { get; init; }
        /// <summary>
        /// Looked up among this machine's states and those nested below it. It may stay null on a
        /// nested machine, but Initialize rejects a layer whose top machine has none.
        /// </summary>
        public State? DefaultState { get; internal set; }
        public State[] States { get; init; } = [];
        public StateMachine[] StateMachines { get; init; } = [];

        /// <summary>The machine's own states in order first, then each nested machine depth first.</summary>
        public State? FindState(int nameHash)
        {
            foreach (State state in States)
            {
                if (state.NameHash == nameHash) return state;
            }
            foreach (StateMachine machine in StateMachines)
            {
                State? found = machine.FindState(nameHash);
                if (found != null) return found;
            }
            return null;
        }

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append(Name).AppendFormat(CultureInfo.InvariantCulture, "({0})(Def:{1}){{\n", NameHash, DefaultState?.Name);
            foreach (State state in States) text.Append("  State:").Append(state).Append('\n');
            foreach (StateMachine machine in StateMachines) text.Append("  StateMachine:").Append(machine).Append('\n');
            // Trimming puts the closing brace directly after the last entry. A machine named Base
            // with hash 5 and no content gives "Base(5)(Def:){}".
            return TrimLineEnd(text.ToString()) + "}";
        }
    }

    public sealed class State
    {
        public string Name { get; init; } = string.Empty;
        public int NameHash { get; init; }
        public int LayerIndex { get; init; }
        public Motion? Motion { get; init; }

        /// <summary>Outgoing transitions in priority order.</summary>
        public Transition[] Transitions { get; init; } = [];

        /// <summary>The transitions with an exit time, in priority order; set when the controller is initialized.</summary>
        public Transition[] ExitTimeTransitions { get; internal set; } = [];

        /// <summary>Only for states with more than eight transitions; key 0 holds those without a trigger.</summary>
        public Dictionary<int, List<Transition>>? TriggerTransitionMap { get; internal set; }

        public Number Speed { get; init; }
        public bool SpeedParameterActive { get; init; }
        public string? SpeedParameter { get; init; }
        public int SpeedParameterHash { get; init; }
        public bool Mirror { get; init; }
        public bool MirrorParameterActive { get; init; }
        public string? MirrorParameter { get; init; }
        public int MirrorParameterHash { get; init; }

        /// <summary>Parameters that belong to the state (synchronised to state-enter events and views).</summary>
        public int[] ParameterHashes { get; init; } = [];

        /// <summary><see cref="ParameterHashes"/> resolved; none where no parameter has the hash.</summary>
        public Parameter?[] Parameters { get; internal set; } = [];

        /// <summary>
        /// May be empty but not null: CollectNames throws on a null tag.
        /// </summary>
        public string Tag { get; init; } = string.Empty;
        public int TagHash { get; init; }

        public override string ToString()
        {
            var text = new StringBuilder();
            // Placeholder 6, the mirror setting, is printed before placeholder 5, the motion,
            // because a blend tree's text spans several lines and has to come last. Keep the
            // argument order in step with the numbers when adding a field.
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}({1}) S:{2}{3} T:{4} MR:{6} M:{5}", Name, NameHash, Speed,
                SpeedParameterActive ? " * " + SpeedParameter : string.Empty, Tag, Motion,
                MirrorParameterActive ? MirrorParameter : Mirror.ToString());
            if (Transitions.Length > 0)
            {
                text.Append("\n    Transitions:{");
                foreach (Transition transition in Transitions) text.Append('\n').Append(transition);
                text.Append("\n    }");
            }
            return text.ToString();
        }
    }

    /// <summary>
    /// SrcState and DestState are filled in by InitializeMachine. Until then just the destination's
    /// hash is known, and both properties are null despite their non-nullable types.
    /// </summary>
    public sealed class Transition
    {
        /// <summary>Priority within the source state; the ordered-interruption cap compares it.</summary>
        public int Index { get; init; }

        public string Name { get; init; } = string.Empty;
        public int NameHash { get; init; }
        public State SrcState { get; internal set; } = null!;
        public int DestStateNameHash { get; init; }

        /// <summary>Searched in the whole layer.</summary>
        public State DestState { get; internal set; } = null!;

        public bool Mute { get; init; }
        public bool HasExitTime { get; init; }

        /// <summary>In units of the source state's normalized time.</summary>
        public Number ExitTime { get; init; }

        /// <summary><see cref="Duration"/> in seconds; otherwise in source-state normalized time.</summary>
        public bool HasFixedDuration { get; init; }

        public Number Duration { get; init; }

        /// <summary>Normalized time at which the destination starts.</summary>
        public Number Offset { get; init; }

        public TransitionInterruptionSource InterruptionSource { get; init; }
        public bool OrderedInterruption { get; init; }
        public Condition[] Conditions { get; init; } = [];

        public override string ToString()
        {
            var text = new StringBuilder("      ");
            // Prints the destination's name and not the state itself: State.ToString prints its
            // transitions, so two states linked to each other would recurse without end.
            text.Append(Name).Append(" Dest:").Append(DestState?.Name);
            if (HasExitTime) text.Append(" Exit:").Append((float)ExitTime);
            text.Append(" Duration:").Append((float)Duration).Append(" Off:").Append((float)Offset);
            if (InterruptionSource != TransitionInterruptionSource.None) text.Append(" Int:").Append(InterruptionSource);
            foreach (Condition condition in Conditions) text.Append(" [").Append(condition).Append(']');
            return text.ToString();
        }
    }

    public abstract class Motion
    {
        public string Name { get; init; } = string.Empty;
        public int NameHash { get; init; }
        public bool IsLooping { get; init; }

        /// <summary>Unique among the controller's motions (blend-tree children included) once it is initialized; -1 before.</summary>
        public int Index { get; internal set; } = -1;
    }

    /// <summary>A clip; its name is the clip whose samples are read.</summary>
    public sealed class Clip : Motion
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}(C) Loop:{1}", Name, IsLooping);
    }

    /// <summary>
    /// Children may be blend trees themselves. A tree played directly by a state can be found by
    /// state or motion hash; a nested one is reachable just through its parent's children.
    /// </summary>
    public sealed class BlendTree : Motion
    {
        public BlendTreeType Type { get; init; }
        public string? ParamName { get; init; }

        /// <summary>The blend parameter of a <see cref="BlendTreeType.Simple1D"/> tree.</summary>
        public int ParamNameHash { get; init; }

        public Number MinThreshold { get; init; }
        public Number MaxThreshold { get; init; }
        public ChildMotion[] Children { get; init; } = [];

        public override string ToString()
        {
            var text = new StringBuilder();
            text.AppendFormat(CultureInfo.InvariantCulture, "\n    {0}(BT) P:{1} Min:{2} Max:{3} Loop:{4} {{\n", Name, ParamName,
                MinThreshold, MaxThreshold, IsLooping);
            foreach (ChildMotion child in Children) text.Append("      ").Append(child).Append('\n');
            return text.Append("    }").ToString();
        }
    }

    public sealed class ChildMotion
    {
        /// <summary>
        /// May be null; numbering skips such a child.
        /// </summary>
        public Motion? Motion { get; init; }

        /// <summary>For <see cref="BlendTreeType.Simple1D"/>.</summary>
        public Number Threshold { get; init; }

        /// <summary>For the 2D types; not used by the simulation.</summary>
        public Vector2 Position { get; init; }

        public bool Mirror { get; init; }
        public string? ParamName { get; init; }

        /// <summary>The child's weight parameter in a <see cref="BlendTreeType.Direct"/> tree.</summary>
        public int ParamNameHash { get; init; }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "M:{0} Threshold:{1} Pos:{2} Mirror:{3} Param:{4}", Motion, Threshold, Position, Mirror, ParamName);
    }

    /// <summary>
    /// Like the other hash getters below, it returns null for an unknown hash, and for any hash
    /// before Initialize has filled the tables.
    /// </summary>
    public Parameter? GetParameter(int nameHash) => mParameterCache.GetValueOrDefault(nameHash);

    public State? GetState(int nameHash) => mStateCache.GetValueOrDefault(nameHash);

    /// <summary>
    /// Also null when the state exists but plays a clip or has no motion.
    /// </summary>
    public BlendTree? GetBlendTreeByState(int stateHash) => mBlendTreeCacheByState.GetValueOrDefault(stateHash);

    public BlendTree? GetBlendTreeByMotion(int motionHash) => mBlendTreeCacheByMotion.GetValueOrDefault(motionHash);

    /// <summary>
    /// A muted transition is not found, even if its hash is right.
    /// </summary>
    public Transition? GetTransitionByHash(int nameHash) => mTransitionCacheByHash.GetValueOrDefault(nameHash);

    /// <summary>The unmuted transitions whose first trigger condition uses the trigger, in load order, or none.</summary>
    public IReadOnlyList<Transition>? GetTransitionsByTrigger(int triggerHash) =>
        mTransitionCacheByTrigger.TryGetValue(triggerHash, out List<Transition>? list) ? list : null;

    /// <summary>None for the cancel triggers; a trigger without a default fails.</summary>
    public Transition? GetDefaultTransitionByTrigger(int triggerHash)
    {
        // Must come before the lookup: special triggers never receive a default, so the lookup
        // would end in the exception below.
        if (mSpecialTriggers.Contains(triggerHash)) return null;
        if (mDefaultTransitionByTrigger.TryGetValue(triggerHash, out Transition? transition)) return transition;
        // Initialize fails if an ordinary trigger parameter ends up without a default, so after a
        // successful load this is reached for hashes that are not such triggers.
        throw new KeyNotFoundException("No default transition for trigger:" + HashMapper.GetString(triggerHash));
    }

    public bool IsSpecialTrigger(int triggerHash) => mSpecialTriggers.Contains(triggerHash);

    /// <summary>
    /// The distinct motion names of every state, each through the overrides: per layer, a machine's own states
    /// before its nested machines, depth first. A blend tree contributes its own name.
    /// </summary>
    public List<NameHash> AllMotions(IClipOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        var result = new List<NameHash>();
        foreach (Layer layer in Layers) CollectMotions(layer.StateMachine, overrides, result);
        return result;
    }

    private static void CollectMotions(StateMachine machine, IClipOverrides overrides, List<NameHash> result)
    {
        foreach (State state in machine.States)
        {
            if (state.Motion == null) continue;
            // The override is applied before the duplicate check, so two different motions
            // replaced by the same clip are listed once. The list keeps the order of first
            // appearance.
            NameHash motion = overrides.OverrideClip(new NameHash(state.Motion.NameHash, state.Motion.Name));
            if (!result.Contains(motion)) result.Add(motion);
        }
        foreach (StateMachine nested in machine.StateMachines) CollectMotions(nested, overrides, result);
    }

    /// <summary>
    /// The order of the steps matters: parameters come before states, because conditions and state
    /// parameters resolve against them; the layers come before the defaults and marks, which read
    /// resolved destinations and tags. An exception leaves the tables partly filled, so the
    /// controller must not be used after one.
    /// </summary>
    public void Initialize()
    {
        mBlendTreeCacheByState = new();
        mBlendTreeCacheByMotion = new();
        mStateCache = new();
        mParameterCache = new();
        mTransitionCacheByTrigger = new();
        mTransitionCacheByHash = new();
        mSpecialTriggers = new();

        for (int i = 0; i < Parameters.Length; i++)
        {
            Parameter parameter = Parameters[i];
            // Add throws on a repeated key, so two parameters with the same name hash stop the
            // load here.
            mParameterCache.Add(parameter.NameHash, parameter);
            HashMapper.Collect(parameter.Name, parameter.NameHash);
            // The index equals the array position, which is also how the array of parameters read
            // by conditions is addressed.
            parameter.Index = i;
        }
        mSlots = new ParameterSlots(Parameters);
        mMotionCount = 0;

        foreach (string special in (ReadOnlySpan<string>)[CANCEL, CANCEL_DEF_RUN])
        {
            // Runs after the parameter names were collected, so a cancel parameter of this
            // controller can be found. If the name is unknown the set simply lacks it, and
            // IsSpecialTrigger answers false.
            int? hash = HashMapper.TryGetHash(special);
            if (hash.HasValue) mSpecialTriggers.Add(hash.Value);
        }

        for (int i = 0; i < Layers.Length; i++)
        {
            StateMachine top = Layers[i].StateMachine
                ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Layer:{0} has no state machine", Layers[i].Name));
            CollectNames(top);
            // The top machine is passed twice: once as the machine to process and once as the root
            // for destination searches, which stays the same while the recursion descends.
            InitializeMachine(top, top);
            if (top.DefaultState == null)
            {
                // Every layer starts in its default state; without one no animator could be built.
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "Layer:{0} has no default state (hash {1})", Layers[i].Name, top.DefaultStateNameHash));
            }
        }

        // Has to wait for all layers, since one trigger may be used by transitions in several of
        // them and its default is chosen from the whole list.
        BuildDefaultTransitions();
        mConditionParameters = new bool[Parameters.Length];
        mSelfFollowingTags = new();
        foreach (Layer layer in Layers) MarkConditionParameters(layer.StateMachine);
    }

    private void MarkConditionParameters(StateMachine machine)
    {
        foreach (State state in machine.States)
        {
            // FindAll keeps the array order, so the priority order carries over. Muted transitions
            // with an exit time are included.
            state.ExitTimeTransitions = Array.FindAll(state.Transitions, t => t.HasExitTime);
            foreach (Transition transition in state.Transitions)
            {
                // Compares tag hashes, not states: a link between two different states both tagged
                // Hold records Hold, and so does a state that leads to itself.
                if (transition.DestState is { } dest && dest.TagHash == state.TagHash) mSelfFollowingTags.Add(state.TagHash);
                foreach (Condition condition in transition.Conditions)
                {
                    int index = mSlots!.IndexOf(condition.ParamNameHash);
                    // An unknown parameter is skipped here without an error. That can happen for a
                    // muted transition, because CacheTransition returns before checking its
                    // conditions.
                    if (index >= 0) mConditionParameters![index] = true;
                    if (condition.ParamData is { Index: >= 0 } parameter) mConditionParameters![parameter.Index] = true;
                }
            }
        }
        foreach (StateMachine nested in machine.StateMachines) MarkConditionParameters(nested);
    }

    /// <summary>
    /// Checks tags and registers names for a whole layer before InitializeMachine links it. For a
    /// blend tree just the tree's own name is registered, not those of its children.
    /// </summary>
    private static void CollectNames(StateMachine machine)
    {
        foreach (State state in machine.States)
        {
            HashMapper.Collect(state.Name, state.NameHash);
            if (state.Tag == null)
                throw new InvalidDataException("State has no tag:" + state.Name);
            HashMapper.Collect(state.Tag, state.TagHash);
            if (state.Motion != null) HashMapper.Collect(state.Motion.Name, state.Motion.NameHash);
            foreach (Transition transition in state.Transitions) HashMapper.Collect(transition.Name, transition.NameHash);
        }
        foreach (StateMachine nested in machine.StateMachines) CollectNames(nested);
    }

    private void InitializeMachine(StateMachine machine, StateMachine top)
    {
        // The search starts at this machine, not at the top, so a default state outside its own
        // subtree is not found and the property becomes null.
        machine.DefaultState = machine.FindState(machine.DefaultStateNameHash);
        foreach (State state in machine.States)
        {
            // The message says that the state name is a duplicate; what is compared is the name
            // hash, across all layers loaded so far.
            if (!mStateCache.TryAdd(state.NameHash, state))
                throw new InvalidDataException("State名字重复:" + state.Name);
            // Numbered in the order the states are walked, so the indices depend on the order of
            // layers, machines and states in the data.
            NumberMotion(state.Motion);
            if (state.Motion is BlendTree tree)
            {
                if (!mBlendTreeCacheByState.TryAdd(state.NameHash, tree))
                    throw new InvalidDataException("State名字重复:" + state.Name);
                // Two states cannot each play a blend tree with the same name hash, even if it is
                // the same tree object; the message reports a duplicate motion name. Clips are not
                // checked and may be shared.
                if (!mBlendTreeCacheByMotion.TryAdd(tree.NameHash, tree))
                    throw new InvalidDataException("Motion名字重复:" + tree.Name);
            }

            var parameters = new Parameter?[state.ParameterHashes.Length];
            // Unknown hashes leave null at their position, so entry i always belongs to
            // ParameterHashes[i].
            for (int i = 0; i < parameters.Length; i++) parameters[i] = FirstParameter(state.ParameterHashes[i]);
            state.Parameters = parameters;

            foreach (Transition transition in state.Transitions)
            {
                // A missing destination would otherwise surface as a crash in the first step that takes it.
                transition.DestState = top.FindState(transition.DestStateNameHash)
                    ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                        "Transition:{0} destination state {1} not found", transition.Name, transition.DestStateNameHash));
                // Must be set before CacheTransition is called, which reads the source state from
                // the transition.
                transition.SrcState = state;
                foreach (Condition condition in transition.Conditions) condition.ParamData = FirstParameter(condition.ParamNameHash);
                CacheTransition(transition);
            }
        }
        foreach (StateMachine nested in machine.StateMachines) InitializeMachine(nested, top);
    }

    private void NumberMotion(Motion? motion)
    {
        // A motion object reached a second time keeps its first number, so indices stay unique and
        // without gaps.
        if (motion == null || motion.Index >= 0) return;
        // The parent takes its number before its children. If the first state plays a clip and the
        // second a tree of two new clips, the clip gets 0, the tree 1 and its children 2 and 3.
        motion.Index = mMotionCount++;
        if (motion is BlendTree tree)
        {
            foreach (ChildMotion child in tree.Children) NumberMotion(child.Motion);
        }
    }

    /// <summary>
    /// A linear scan that returns the first match, or null. The parameter table has already refused
    /// duplicate hashes by the time this runs, so at most one parameter can match.
    /// </summary>
    private Parameter? FirstParameter(int hash)
    {
        foreach (Parameter parameter in Parameters)
        {
            if (parameter.NameHash == hash) return parameter;
        }
        return null;
    }

    /// <summary>
    /// Files one transition under its trigger, in its source state's map and under its own hash.
    /// InitializeMachine calls it in array order, so the lists keep each state's priority order.
    /// </summary>
    private void CacheTransition(Transition transition)
    {
        // A muted transition enters no lookup, so its name need not be unique and its condition
        // parameters need not exist.
        if (transition.Mute) return;

        // Zero means that no condition uses a trigger. Such a transition is left out of the
        // trigger table but goes under key 0 in the state's map.
        int trigger = 0;
        foreach (Condition condition in transition.Conditions)
        {
            if (!mParameterCache.TryGetValue(condition.ParamNameHash, out Parameter? parameter))
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "Transition:{0} condition parameter {1}({2}) not found", transition.Name, condition.ParamName, condition.ParamNameHash));
            }
            if (parameter.Type == ParamType.Trigger)
            {
                trigger = condition.ParamNameHash;
                // The first trigger wins: with conditions on a float, then trigger A, then trigger
                // B, the transition is filed under A alone.
                break;
            }
        }
        if (trigger != 0) Append(mTransitionCacheByTrigger, trigger, transition);

        State source = transition.SrcState;
        // The length counts muted transitions too, although they are not put in the map. A state
        // with 8 transitions gets no map; one with 9 does.
        if (source.Transitions.Length > TRIGGER_MAP_THRESHOLD)
        {
            source.TriggerTransitionMap ??= new Dictionary<int, List<Transition>>();
            if (!source.TriggerTransitionMap.TryGetValue(trigger, out List<Transition>? list))
            {
                list = new List<Transition>();
                source.TriggerTransitionMap.Add(trigger, list);
            }
            list.Add(transition);
        }

        // Name hashes must be unique among the unmuted transitions of all layers, because
        // GetTransitionByHash takes no state or layer.
        if (!mTransitionCacheByHash.TryAdd(transition.NameHash, transition))
            throw new InvalidDataException("Transition:" + transition.Name + " existed. Specify a unique name explicitly, please.");
    }

    private static void Append(OrderedDictionary<int, List<Transition>> map, int key, Transition transition)
    {
        if (!map.TryGetValue(key, out List<Transition>? list))
        {
            list = new List<Transition>();
            map.Add(key, list);
        }
        list.Add(transition);
    }

    /// <summary>
    /// For each ordinary trigger, narrows its transitions to the candidates, requires them to agree
    /// on the destination's tag and picks the simplest one. It then checks that no trigger
    /// parameter was left without a default.
    /// </summary>
    private void BuildDefaultTransitions()
    {
        mDefaultTransitionByTrigger = new();
        foreach (var (trigger, transitions) in mTransitionCacheByTrigger)
        {
            if (mSpecialTriggers.Contains(trigger)) continue;

            // A transition from a skill state back into a non-skill state is never a default.
            var kept = new List<Transition>();
            foreach (Transition t in transitions)
            {
                // Keeps a transition if it enters a skill state or starts outside one. Move to a
                // skill, skill to skill and Move to Hold stay; skill to Move is dropped.
                if (IsSkillTag(t.DestState.Tag) || !IsSkillTag(t.SrcState.Tag)) kept.Add(t);
            }

            // An empty list counts as inconsistent, so a trigger used just for leaving skill
            // states into non-skill ones stops the load. Past this check kept[0] is known to
            // exist.
            bool consistent = kept.Count > 0;
            for (int i = 1; i < kept.Count && consistent; i++) consistent = kept[i].DestState.Tag == kept[0].DestState.Tag;
            if (!consistent)
            {
                var text = new StringBuilder("Inconsistent destination state. Trigger:");
                text.Append(HashMapper.GetString(trigger)).Append('\n').Append(" Transitions:").Append('\n');
                foreach (Transition t in kept) text.AppendFormat(CultureInfo.InvariantCulture, "{0} ({1})\n", t.Name, t.DestState.Tag);
                throw new InvalidDataException(text.ToString());
            }

            Transition best = kept[0];
            for (int i = 1; i < kept.Count; i++)
            {
                // Fewest conditions wins, and the strict comparison leaves ties to the earlier
                // transition: with 3, 2 and 2 conditions the second is chosen.
                if (kept[i].Conditions.Length < best.Conditions.Length) best = kept[i];
            }
            mDefaultTransitionByTrigger.Add(trigger, best);
        }

        var unused = new StringBuilder();
        foreach (Parameter parameter in Parameters)
        {
            if (parameter.Type != ParamType.Trigger || mSpecialTriggers.Contains(parameter.NameHash)) continue;
            // A trigger also lands here if it appears only in muted transitions or only behind
            // another trigger in the conditions, since neither files a transition under it.
            if (!mDefaultTransitionByTrigger.ContainsKey(parameter.NameHash)) unused.Append(parameter.Name).Append('\n');
        }
        // Names are gathered first so that one exception reports all the affected triggers.
        if (unused.Length > 0) throw new InvalidDataException("Unused trigger:\n" + unused);
    }

    /// <summary>Locomotion and idle tags are not skill states; an absent tag counts as one.</summary>
    internal static bool IsSkillTag(string? tag) => tag switch
    {
        "Move" or "MoveDribble" or "Switch" or "Hold" or "None" or "" => false,
        _ => true,
    };

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(Name).Append("Default Transition:{");
        // Empty until Initialize has chosen the defaults; the trigger names come from HashMapper,
        // not from the parameter list.
        foreach (var (trigger, transition) in mDefaultTransitionByTrigger)
            text.AppendFormat(CultureInfo.InvariantCulture, "  {0}: {1}\n", HashMapper.GetString(trigger), transition.Name);
        text.Append('}').Append("Parameters:{");
        foreach (Parameter parameter in Parameters) text.Append(parameter).Append('\n');
        text.Append('}');
        foreach (Layer layer in Layers) text.Append("Layer:").Append(layer).Append('\n');
        return TrimLineEnd(text.ToString());
    }

    /// <summary>
    /// Removes line ends at the end of the text only; breaks between entries and trailing spaces
    /// stay.
    /// </summary>
    private static string TrimLineEnd(string text) => text.TrimEnd('\r', '\n');
}

/*
 * Turns an animator controller described with names and object references into an NRBF object
 * graph and then into bytes. Callers build a ControllerDef through chained calls: parameter
 * methods return the controller, Layer a machine, State a state, To a transition, and When or If
 * that same transition. Names are hashed only when ToGraph walks the layers, machines, states and
 * motions, so definitions can be edited until then. One dictionary of finished motions goes along
 * on that walk, so a motion used in several places becomes one graph object. Transitions name
 * their target by hash alone.
 */
using IM;

namespace Tools.AnimData;

/// <summary>An animator parameter as authored. Only the default matching <see cref="Type"/> is used.</summary>
public sealed class ParamDef
{
    public string Name = string.Empty;
    public AnimCtrlData.ParamType Type;
    public bool Sync;
    public bool DefaultBool;
    public Number DefaultFloat;
    public int DefaultInt;
}

public sealed class ConditionDef
{
    public AnimCtrlData.ConditionMode Mode;
    public string Param = string.Empty;
    public Number Threshold;
}

public sealed class TransitionDef
{
    /// <summary>Null: "Src->Dest" with a running number when that is taken.</summary>
    public string? Name;

    /// <summary>
    /// Only the hash of this name is written. It is not looked up among the states, so a misspelt
    /// name gives no error here.
    /// </summary>
    public string Dest = string.Empty;

    /// <summary>Null: the transition's position in its state's list.</summary>
    public int? Index;

    public bool Mute;

    /// <summary>Null: no exit time.</summary>
    public Number? ExitTime;

    public bool FixedDuration;
    public Number Duration;
    public Number Offset;
    public AnimCtrlData.TransitionInterruptionSource Interruption;
    public bool Ordered;
    public List<ConditionDef> Conditions = new();

    public TransitionDef When(AnimCtrlData.ConditionMode mode, string param, Number threshold = default)
    {
        Conditions.Add(new ConditionDef { Mode = mode, Param = param, Threshold = threshold });
        return this;
    }

    /// <summary>A trigger or bool condition.</summary>
    public TransitionDef If(string param) => When(AnimCtrlData.ConditionMode.If, param);
}

/// <summary>
/// Identity matters: WriteMotion recognises a motion it has already written by reference, so
/// reusing one instance shares the graph object, while two instances with equal fields give two.
/// </summary>
public abstract class MotionDef
{
    public string Name = string.Empty;
    public bool Loop;
}

/// <summary>
/// Adds no fields of its own. WriteMotion writes as a clip whatever is not a BlendTreeDef, so
/// another kind of motion would need its own branch there.
/// </summary>
public sealed class ClipMotionDef : MotionDef
{
}

public sealed class ChildDef
{
    public MotionDef? Motion;
    public Number Threshold;
    public bool Mirror;
    public string? Param;
}

public sealed class BlendTreeDef : MotionDef
{
    public AnimCtrlData.BlendTreeType Type;
    public string? Param;
    /// <summary>
    /// Min and Max are written as given; they are not derived from the children's thresholds, so
    /// changing the children does not move them.
    /// </summary>
    public Number Min;
    public Number Max;
    public List<ChildDef> Children = new();
}

public sealed class StateDef
{
    public string Name = string.Empty;
    public string Tag = string.Empty;
    public MotionDef? Motion;
    /// <summary>
    /// Without this initialiser a state would start at the default Number instead of one.
    /// </summary>
    public Number Speed = Number.One;
    /// <summary>
    /// Null switches the parameter off: the active flag is written as false and the hash as 0.
    /// MirrorParameter works the same way.
    /// </summary>
    public string? SpeedParameter;
    public bool Mirror;
    public string? MirrorParameter;
    public List<string> Parameters = new();
    public List<TransitionDef> Transitions = new();

    /// <summary>Adds a transition to <paramref name="dest"/> and returns it for its conditions.</summary>
    public TransitionDef To(string dest, Number? exitTime = null, Number duration = default, bool fixedDuration = false)
    {
        var transition = new TransitionDef { Dest = dest, ExitTime = exitTime, Duration = duration, FixedDuration = fixedDuration };
        Transitions.Add(transition);
        return transition;
    }
}

public sealed class MachineDef
{
    public string Name = string.Empty;

    /// <summary>Null: the first state.</summary>
    public string? DefaultState;

    public List<StateDef> States = new();
    /// <summary>
    /// Nested machines are written recursively, and their states get the layer index of the
    /// outermost machine.
    /// </summary>
    public List<MachineDef> Machines = new();

    public StateDef State(string name, string tag, MotionDef? motion = null)
    {
        var state = new StateDef { Name = name, Tag = tag, Motion = motion };
        States.Add(state);
        return state;
    }
}

/// <summary>
/// An animator controller described in names, written as the MS-NRBF graph the game reads from "All.controller".
/// Every hash stored beside a name is <see cref="NameHashes.Of"/> of it.
/// </summary>
public sealed class ControllerDef
{
    public const string LIBRARY = "Core";

    public string Name = "All";
    public List<ParamDef> Parameters = new();
    /// <summary>
    /// The position in this list is the layer index stored in the states below that layer, so
    /// reordering layers changes the states' data too.
    /// </summary>
    public List<(string Name, MachineDef Machine)> Layers = new();

    public ControllerDef Param(string name, AnimCtrlData.ParamType type, bool sync = false)
    {
        Parameters.Add(new ParamDef { Name = name, Type = type, Sync = sync });
        return this;
    }

    public ControllerDef Float(string name, Number value = default, bool sync = false)
    {
        Parameters.Add(new ParamDef { Name = name, Type = AnimCtrlData.ParamType.Float, DefaultFloat = value, Sync = sync });
        return this;
    }

    public ControllerDef Int(string name, int value = 0, bool sync = false)
    {
        Parameters.Add(new ParamDef { Name = name, Type = AnimCtrlData.ParamType.Int, DefaultInt = value, Sync = sync });
        return this;
    }

    public ControllerDef Bool(string name, bool value = false, bool sync = false)
    {
        Parameters.Add(new ParamDef { Name = name, Type = AnimCtrlData.ParamType.Bool, DefaultBool = value, Sync = sync });
        return this;
    }

    public ControllerDef Trigger(string name) => Param(name, AnimCtrlData.ParamType.Trigger);

    /// <summary>
    /// The machine takes the layer's name and is returned still empty. States added to it later are
    /// included, since the layer keeps the same object.
    /// </summary>
    public MachineDef Layer(string name)
    {
        var machine = new MachineDef { Name = name };
        Layers.Add((name, machine));
        return machine;
    }

    public byte[] Write() => NrbfWriter.Write(ToGraph());

    public NrbfObject ToGraph()
    {
        var parameters = Parameters.Select(WriteParameter).ToArray();
        var layers = new NrbfObject[Layers.Count];
        // Shared by all layers, so a motion used in two layers is also built once. The comparer
        // makes the key the instance itself, whatever equality a motion class might define.
        var motions = new Dictionary<MotionDef, NrbfObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Layers.Count; i++)
        {
            layers[i] = new NrbfObject(AnimCtrlData.ClassNames.LAYER, LIBRARY)
                .Add("Name", Layers[i].Name)
                .Add("StateMachine", WriteMachine(Layers[i].Machine, i, motions));
        }
        return new NrbfObject(AnimCtrlData.ClassNames.ROOT, LIBRARY)
            .Add("Name", Name)
            .Add("Layers", NrbfArray.OfClass(AnimCtrlData.ClassNames.LAYER, LIBRARY, layers))
            .Add("Parameters", NrbfArray.OfClass(AnimCtrlData.ClassNames.PARAMETER, LIBRARY, parameters))
            .Add("Path", "Config/" + AnimCtrlData.FILE_NAME)
            .Add("Dirty", false);
    }

    /// <summary>
    /// The Raw value goes into a record of its own with no conversion on the way, so no precision
    /// is lost.
    /// </summary>
    public static NrbfObject WriteNumber(Number value) => new NrbfObject(AnimDataNames.NUMBER, LIBRARY).Add("Raw", value.Raw);

    public static NrbfObject WriteVector2(Vector2 value) =>
        new NrbfObject(AnimDataNames.VECTOR2, LIBRARY).Add("X", WriteNumber(value.X)).Add("Y", WriteNumber(value.Y));

    public static NrbfObject WriteVector3(Vector3 value) => new NrbfObject(AnimDataNames.VECTOR3, LIBRARY)
        .Add("X", WriteNumber(value.X)).Add("Y", WriteNumber(value.Y)).Add("Z", WriteNumber(value.Z));

    /// <summary>
    /// All three defaults are written whatever the type, the unused ones with what they happen to
    /// hold, so parameter records have the same members for each type.
    /// </summary>
    private static NrbfObject WriteParameter(ParamDef p) => new NrbfObject(AnimCtrlData.ClassNames.PARAMETER, LIBRARY)
        .Add("Name", p.Name)
        .Add("NameHash", NameHashes.Of(p.Name))
        .Add("Sync", p.Sync)
        .Add("Type", (int)p.Type)
        .Add("DefaultBool", p.DefaultBool)
        .Add("DefaultFloat", WriteNumber(p.DefaultFloat))
        .Add("DefaultInt", p.DefaultInt);

    private NrbfObject WriteMachine(MachineDef machine, int layer, Dictionary<MotionDef, NrbfObject> motions)
    {
        // A machine without states and without a named default gives null here, which hashes to 0.
        // Only the machine's own states are considered, not those of nested machines.
        string? defaultState = machine.DefaultState ?? (machine.States.Count > 0 ? machine.States[0].Name : null);
        return new NrbfObject(AnimCtrlData.ClassNames.STATE_MACHINE, LIBRARY)
            .Add("Name", machine.Name)
            .Add("NameHash", NameHashes.Of(machine.Name))
            .Add("DefaultStateNameHash", NameHashes.Of(defaultState))
            .Add("States", NrbfArray.OfClass(AnimCtrlData.ClassNames.STATE, LIBRARY,
                machine.States.Select(s => WriteState(s, layer, motions)).ToArray()))
            .Add("StateMachines", NrbfArray.OfClass(AnimCtrlData.ClassNames.STATE_MACHINE, LIBRARY,
                machine.Machines.Select(m => WriteMachine(m, layer, motions)).ToArray()));
    }

    private static NrbfObject WriteState(StateDef s, int layer, Dictionary<MotionDef, NrbfObject> motions)
    {
        // Holds the generated names of this one state, so numbering starts afresh for each state.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var transitions = new NrbfObject[s.Transitions.Count];
        for (int i = 0; i < transitions.Length; i++)
        {
            TransitionDef t = s.Transitions[i];
            string name = t.Name ?? s.Name + "->" + t.Dest;
            // Add returns false for a name already in the set, which moves on to the next number.
            // Three unnamed transitions from A to B become "A->B", "A->B#2" and "A->B#3". A given
            // name skips the loop.
            for (int k = 2; t.Name == null && !names.Add(name); k++) name = s.Name + "->" + t.Dest + "#" + k;
            // An explicit Index replaces the list position for this transition only; the others
            // are still numbered by where they stand, and the array order does not change.
            transitions[i] = WriteTransition(t, name, t.Index ?? i);
        }
        return new NrbfObject(AnimCtrlData.ClassNames.STATE, LIBRARY)
            .Add("Name", s.Name)
            .Add("NameHash", NameHashes.Of(s.Name))
            .Add("LayerIndex", layer)
            .Add("Motion", s.Motion == null ? null : WriteMotion(s.Motion, motions))
            .Add("Transitions", NrbfArray.OfClass(AnimCtrlData.ClassNames.TRANSITION, LIBRARY, transitions))
            .Add("Speed", WriteNumber(s.Speed))
            .Add("SpeedParameterActive", s.SpeedParameter != null)
            .Add("SpeedParameter", s.SpeedParameter)
            .Add("SpeedParameterHash", NameHashes.Of(s.SpeedParameter))
            .Add("Mirror", s.Mirror)
            .Add("MirrorParameterActive", s.MirrorParameter != null)
            .Add("MirrorParameter", s.MirrorParameter)
            .Add("MirrorParameterHash", NameHashes.Of(s.MirrorParameter))
            .Add("ParameterHashes", s.Parameters.Select(NameHashes.Of).ToArray())
            .Add("Tag", s.Tag)
            .Add("TagHash", NameHashes.Of(s.Tag));
    }

    /// <summary>
    /// A null exit time is written as false plus zero, an exit time of zero as true plus zero, so
    /// the flag alone tells them apart.
    /// </summary>
    private static NrbfObject WriteTransition(TransitionDef t, string name, int index) =>
        new NrbfObject(AnimCtrlData.ClassNames.TRANSITION, LIBRARY)
            .Add("Index", index)
            .Add("Name", name)
            .Add("NameHash", NameHashes.Of(name))
            .Add("DestStateNameHash", NameHashes.Of(t.Dest))
            .Add("Mute", t.Mute)
            .Add("HasExitTime", t.ExitTime.HasValue)
            .Add("ExitTime", WriteNumber(t.ExitTime ?? Number.Zero))
            .Add("HasFixedDuration", t.FixedDuration)
            .Add("Duration", WriteNumber(t.Duration))
            .Add("Offset", WriteNumber(t.Offset))
            .Add("InterruptionSource", (int)t.Interruption)
            .Add("OrderedInterruption", t.Ordered)
            .Add("Conditions", NrbfArray.OfClass(AnimCtrlData.ClassNames.CONDITION, LIBRARY, t.Conditions.Select(c =>
                new NrbfObject(AnimCtrlData.ClassNames.CONDITION, LIBRARY)
                    .Add("Mode", (int)c.Mode)
                    .Add("ParamName", c.Param)
                    .Add("ParamNameHash", NameHashes.Of(c.Param))
                    .Add("Threshold", WriteNumber(c.Threshold))).ToArray()));

    /// <summary>
    /// Returns the graph object of a motion, building it on first sight and handing out the same
    /// instance afterwards. A tree is entered into the dictionary only after its children are
    /// built, so it must not contain itself, directly or through a child: the recursion would not
    /// end.
    /// </summary>
    private static NrbfObject WriteMotion(MotionDef motion, Dictionary<MotionDef, NrbfObject> motions)
    {
        if (motions.TryGetValue(motion, out NrbfObject? written)) return written;
        NrbfObject result;
        if (motion is BlendTreeDef tree)
        {
            // The "Motion+" prefix is the form the .NET binary formatter uses for private fields
            // inherited from a base class; the clip below carries the same three. ChildDef has no
            // position, so a zero vector is written for each child.
            result = new NrbfObject(AnimCtrlData.ClassNames.BLEND_TREE, LIBRARY)
                .Add("Motion+Name", tree.Name)
                .Add("Motion+NameHash", NameHashes.Of(tree.Name))
                .Add("Motion+IsLooping", tree.Loop)
                .Add("Type", (int)tree.Type)
                .Add("ParamName", tree.Param)
                .Add("ParamNameHash", NameHashes.Of(tree.Param))
                .Add("MinThreshold", WriteNumber(tree.Min))
                .Add("MaxThreshold", WriteNumber(tree.Max))
                .Add("Children", NrbfArray.OfClass(AnimCtrlData.ClassNames.CHILD_MOTION, LIBRARY, tree.Children.Select(c =>
                    new NrbfObject(AnimCtrlData.ClassNames.CHILD_MOTION, LIBRARY)
                        .Add("Motion", c.Motion == null ? null : WriteMotion(c.Motion, motions))
                        .Add("Threshold", WriteNumber(c.Threshold))
                        .Add("Position", WriteVector2(Vector2.Zero))
                        .Add("Mirror", c.Mirror)
                        .Add("ParamName", c.Param)
                        .Add("ParamNameHash", NameHashes.Of(c.Param))).ToArray()));
        }
        else
        {
            result = new NrbfObject(AnimCtrlData.ClassNames.CLIP, LIBRARY)
                .Add("Motion+Name", motion.Name)
                .Add("Motion+NameHash", NameHashes.Of(motion.Name))
                .Add("Motion+IsLooping", motion.Loop);
        }
        motions.Add(motion, result);
        return result;
    }
}

/// <summary>Class names of the math records the animation files hold.</summary>
public static class AnimDataNames
{
    public const string NUMBER = "IM.Number";
    public const string VECTOR2 = "IM.Vector2";
    public const string VECTOR3 = "IM.Vector3";
}

/*
 * Turns the bytes of a serialized animator controller file into an AnimCtrlData object graph. Read
 * hands the bytes to Utils.CreateDataResource together with the DataTypes table, which pairs each
 * class name in the file with its member names and a factory that builds the C# object from a
 * record. The graph runs from the root to layers and parameters, from a layer to its state
 * machine, and from there to states, nested state machines, transitions, conditions and motions.
 * The factories copy stored values and refuse some nulls, while members derived from them are left
 * to Initialize. The table is built once, when the class is initialised, and is shared by later
 * reads.
 */
namespace IM;

public sealed partial class AnimCtrlData
{
    public const string FILE_NAME = "All.controller";

    /// <summary>Class names as the controller file writes them.</summary>
    public static class ClassNames
    {
        /// <summary>
        /// The namespace-qualified name of the outer class, and the prefix of the other constants.
        /// These are plain strings matched against file content, so a rename of the C# class
        /// doesn't update them, and changing one stops existing files from matching.
        /// </summary>
        public const string ROOT = "IM.AnimCtrlData";
        /// <summary>
        /// The plus sign is how .NET writes a nested type in a full type name, where C# source has
        /// a dot. This constant therefore comes to "IM.AnimCtrlData+Parameter".
        /// </summary>
        public const string PARAMETER = ROOT + "+Parameter";
        public const string CONDITION = ROOT + "+Condition";
        public const string LAYER = ROOT + "+Layer";
        public const string STATE_MACHINE = ROOT + "+StateMachine";
        public const string STATE = ROOT + "+State";
        public const string TRANSITION = ROOT + "+Transition";
        /// <summary>
        /// States and child motions ask for their motion as the general Motion type, so the class
        /// name stored in the record, this one or BLEND_TREE, decides which factory builds it.
        /// </summary>
        public const string CLIP = ROOT + "+Clip";
        public const string BLEND_TREE = ROOT + "+BlendTree";
        public const string CHILD_MOTION = ROOT + "+ChildMotion";
    }

    /// <summary>
    /// The allow-list of the controller file: its own classes and the math records, nothing else. Members that
    /// <see cref="Initialize"/> builds are not on it.
    /// </summary>
    public static DataResourceTypes DataTypes { get; } = BuildTypes();

    /// <summary>Reads and initialises a controller file; a root that is not controller data fails, naming the file.</summary>
    public static AnimCtrlData Read(byte[] bytes, string fileName, DataResourceLimits? limits = null)
    {
        AnimCtrlData? data;
        // The filter below lets a DataResourceException through unchanged, since wrapping it would
        // only bury its own message, and lets OutOfMemoryException through because it says nothing
        // about the file's content. Other exceptions, such as an InvalidOperationException, come
        // out as a DataResourceException with the file name, the same message and the first
        // exception as its inner one.
        try
        {
            data = Utils.CreateDataResource<AnimCtrlData>(bytes, fileName, DataTypes, limits);
        }
        catch (Exception e) when (e is not (DataResourceException or OutOfMemoryException))
        {
            // Faults found by Initialize: the data was read but is not a usable controller.
            throw new DataResourceException(fileName, e.Message, e);
        }
        // Callers get either a controller or an exception, so they need no null check of their
        // own.
        return data ?? throw new DataResourceException(fileName, "the root object is not animator controller data.");
    }

    /// <summary>
    /// Each Register call takes a class name, the member names of that class and a factory. A new
    /// stored member has to be added both to the name list and to the factory's initialiser, under
    /// the same spelling, because nothing at compile time ties the two together.
    /// </summary>
    private static DataResourceTypes BuildTypes()
    {
        // Names shared by the two motion classes. Clip uses the array as it is; BlendTree spreads
        // it ahead of its six own names, giving nine. Only the names are shared: each factory
        // reads the three members itself, so adding one here means editing both factories.
        string[] motion = ["Name", "NameHash", "IsLooping"];
        // Factories run per record, not while the table is built, so Layer may read a StateMachine
        // that is registered after it. Null handling differs by member. RequiredString rejects a
        // null name on parameters, states, transitions, clips and blend trees, and a null state
        // Tag. Layer and state machine names and a condition's ParamName fall back to an empty
        // string, and null ParameterHashes to an empty array. A layer without a state machine is
        // an error, whereas the Motion of a state or child motion is stored as read, with no null
        // check here.
        return AnimDataTypes.AddMath(new DataResourceTypes())
            .Register(ClassNames.ROOT, ["Name", "Layers", "Parameters", AnimDataTypes.PATH, AnimDataTypes.DIRTY], r => new AnimCtrlData
            {
                Name = r.GetString("Name"),
                Layers = AnimDataTypes.Items<Layer>(r, "Layers"),
                Parameters = AnimDataTypes.Items<Parameter>(r, "Parameters"),
                Path = AnimDataTypes.OptionalString(r, AnimDataTypes.PATH),
                Dirty = AnimDataTypes.OptionalBoolean(r, AnimDataTypes.DIRTY),
            })
            .Register(ClassNames.PARAMETER, ["Name", "NameHash", "Sync", "Type", "DefaultBool", "DefaultFloat", "DefaultInt"],
                r => new Parameter
                {
                    Name = RequiredString(r, "Name"),
                    NameHash = r.GetInt32("NameHash"),
                    Sync = r.GetBoolean("Sync"),
                    Type = r.GetEnum<ParamType>("Type"),
                    DefaultBool = r.GetBoolean("DefaultBool"),
                    DefaultFloat = r.GetValue<Number>("DefaultFloat"),
                    DefaultInt = r.GetInt32("DefaultInt"),
                })
            .Register(ClassNames.CONDITION, ["Mode", "ParamName", "ParamNameHash", "Threshold"], r => new Condition
            {
                Mode = r.GetEnum<ConditionMode>("Mode"),
                ParamName = r.GetString("ParamName") ?? string.Empty,
                ParamNameHash = r.GetInt32("ParamNameHash"),
                Threshold = r.GetValue<Number>("Threshold"),
            })
            .Register(ClassNames.LAYER, ["Name", "StateMachine"], r => new Layer
            {
                Name = r.GetString("Name") ?? string.Empty,
                StateMachine = r.GetObject<StateMachine>("StateMachine") ?? throw r.Error("a layer has no state machine."),
            })
            .Register(ClassNames.STATE_MACHINE, ["Name", "NameHash", "DefaultStateNameHash", "States", "StateMachines"],
                r => new StateMachine
                {
                    Name = r.GetString("Name") ?? string.Empty,
                    NameHash = r.GetInt32("NameHash"),
                    DefaultStateNameHash = r.GetInt32("DefaultStateNameHash"),
                    States = AnimDataTypes.Items<State>(r, "States"),
                    StateMachines = AnimDataTypes.Items<StateMachine>(r, "StateMachines"),
                })
            .Register(ClassNames.STATE,
                [
                    "Name", "NameHash", "LayerIndex", "Motion", "Transitions", "Speed", "SpeedParameterActive", "SpeedParameter",
                    "SpeedParameterHash", "Mirror", "MirrorParameterActive", "MirrorParameter", "MirrorParameterHash",
                    "ParameterHashes", "Tag", "TagHash",
                ],
                r => new State
                {
                    Name = RequiredString(r, "Name"),
                    NameHash = r.GetInt32("NameHash"),
                    LayerIndex = r.GetInt32("LayerIndex"),
                    Motion = r.GetObject<Motion>("Motion"),
                    Transitions = AnimDataTypes.Items<Transition>(r, "Transitions"),
                    Speed = r.GetValue<Number>("Speed"),
                    SpeedParameterActive = r.GetBoolean("SpeedParameterActive"),
                    SpeedParameter = r.GetString("SpeedParameter"),
                    SpeedParameterHash = r.GetInt32("SpeedParameterHash"),
                    Mirror = r.GetBoolean("Mirror"),
                    MirrorParameterActive = r.GetBoolean("MirrorParameterActive"),
                    MirrorParameter = r.GetString("MirrorParameter"),
                    MirrorParameterHash = r.GetInt32("MirrorParameterHash"),
                    ParameterHashes = r.GetPrimitiveArray<int>("ParameterHashes") ?? [],
                    Tag = RequiredString(r, "Tag"),
                    TagHash = r.GetInt32("TagHash"),
                })
            .Register(ClassNames.TRANSITION,
                [
                    "Index", "Name", "NameHash", "DestStateNameHash", "Mute", "HasExitTime", "ExitTime", "HasFixedDuration",
                    "Duration", "Offset", "InterruptionSource", "OrderedInterruption", "Conditions",
                ],
                r => new Transition
                {
                    Index = r.GetInt32("Index"),
                    Name = RequiredString(r, "Name"),
                    NameHash = r.GetInt32("NameHash"),
                    DestStateNameHash = r.GetInt32("DestStateNameHash"),
                    Mute = r.GetBoolean("Mute"),
                    HasExitTime = r.GetBoolean("HasExitTime"),
                    ExitTime = r.GetValue<Number>("ExitTime"),
                    HasFixedDuration = r.GetBoolean("HasFixedDuration"),
                    Duration = r.GetValue<Number>("Duration"),
                    Offset = r.GetValue<Number>("Offset"),
                    InterruptionSource = r.GetEnum<TransitionInterruptionSource>("InterruptionSource"),
                    OrderedInterruption = r.GetBoolean("OrderedInterruption"),
                    Conditions = AnimDataTypes.Items<Condition>(r, "Conditions"),
                })
            .Register(ClassNames.CLIP, motion, r => new Clip
            {
                Name = RequiredString(r, "Name"),
                NameHash = r.GetInt32("NameHash"),
                IsLooping = r.GetBoolean("IsLooping"),
            })
            .Register(ClassNames.BLEND_TREE, [.. motion, "Type", "ParamName", "ParamNameHash", "MinThreshold", "MaxThreshold", "Children"],
                r => new BlendTree
                {
                    Name = RequiredString(r, "Name"),
                    NameHash = r.GetInt32("NameHash"),
                    IsLooping = r.GetBoolean("IsLooping"),
                    Type = r.GetEnum<BlendTreeType>("Type"),
                    ParamName = r.GetString("ParamName"),
                    ParamNameHash = r.GetInt32("ParamNameHash"),
                    MinThreshold = r.GetValue<Number>("MinThreshold"),
                    MaxThreshold = r.GetValue<Number>("MaxThreshold"),
                    Children = AnimDataTypes.Items<ChildMotion>(r, "Children"),
                })
            .Register(ClassNames.CHILD_MOTION, ["Motion", "Threshold", "Position", "Mirror", "ParamName", "ParamNameHash"],
                r => new ChildMotion
                {
                    Motion = r.GetObject<Motion>("Motion"),
                    Threshold = r.GetValue<Number>("Threshold"),
                    Position = r.GetValue<Vector2>("Position"),
                    Mirror = r.GetBoolean("Mirror"),
                    ParamName = r.GetString("ParamName"),
                    ParamNameHash = r.GetInt32("ParamNameHash"),
                });
    }

    /// <summary>Names are collected into the hash registry, so a null one is refused at the file.</summary>
    private static string RequiredString(NrbfRecord r, string member) =>
        r.GetString(member) ?? throw r.Error(string.Format("member \"{0}\" is null.", member));
}

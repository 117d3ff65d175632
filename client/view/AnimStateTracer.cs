using System.Globalization;
using Client.App;
using IM;
using Platform;
using Platform.Animation;

namespace Client.View;

/// <summary>
/// Development aid: traces entry, updates and exit of the state it is attached to in the log, marking states
/// that run inside a controller playable. The default animation bundle attaches it, while <see cref="Attached"/>
/// holds, to the states of the traced kinds.
/// </summary>
public sealed class AnimStateTracer : AnimStateBehaviour
{
    private static readonly string[] TRACED = ["MoveDribble", "Move", "Shoot"];
    private static Dictionary<int, string>? sNames;

    private static readonly FlowStatic<Func<bool>> ATTACHED_SWITCH = new(() => Debugger.Instance?.EnableDebugMsg == true);

    /// <summary>
    /// Whether the animation bundles give their states the tracers, read as a match's controllers load: the debug
    /// table's debug-message switch (off for players), unless set here.
    /// </summary>
    public static Func<bool> AttachedSwitch
    {
        get => ATTACHED_SWITCH.Value;
        set => ATTACHED_SWITCH.Value = value;
    }

    public static bool Attached => AttachedSwitch();

    /// <summary>Whether states of that name or tag are traced.</summary>
    public static bool Traces(string name) => Array.IndexOf(TRACED, name) >= 0;

    /// <summary>Frame and time stamps for the lines; the player's scene clock when left unset.</summary>
    public GameTime? Clock { get; set; }

    /// <summary>
    /// The traced name of a state hash; a state outside the table (one of a traced tag under its own name) traces
    /// under the name the hash registry knows, or as its hash.
    /// </summary>
    public static string NameOf(int nameHash)
    {
        if (sNames == null && TRACED.All(n => HashMapper.TryGetHash(n) != null))
            sNames = TRACED.ToDictionary(HashMapper.GetHash, n => n);
        if (sNames != null && sNames.TryGetValue(nameHash, out string? name))
            return name;
        string known = HashMapper.GetString(nameHash);
        return known.StartsWith("hash:", StringComparison.Ordinal) ? nameHash.ToString(CultureInfo.InvariantCulture) : known;
    }

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        (long frame, double time) = Stamp();
        if (playable != null)
            EngineLog.LogFormat(EngineLogType.Error, "{0} {1} Enter(Playable) {2}", frame, time, NameOf(stateInfo.NameHash));
        else
            EngineLog.LogFormat(EngineLogType.Warning, "{0} {1} Enter {2}", frame, time, NameOf(stateInfo.NameHash));
    }

    public override void OnUpdate(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        (long frame, double time) = Stamp();
        float normalized = (float)stateInfo.NormalizedTime;
        float length = (float)stateInfo.Length;
        string format = playable != null
            ? "{0} {1} Update(Playable) {2} NTime:{3} Length:{4} Time:{5}"
            : "{0} {1} Update {2} NTime:{3} Length:{4} Time:{5}";
        EngineLog.LogFormat(EngineLogType.Log, format, frame, time, NameOf(stateInfo.NameHash), normalized, length, normalized * length);
    }

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer)
    {
        (long frame, double time) = Stamp();
        if (playable != null)
            EngineLog.LogFormat(EngineLogType.Error, "{0} {1} Exit(Playable) {2}", frame, time, NameOf(stateInfo.NameHash));
        else
            EngineLog.LogFormat(EngineLogType.Warning, "{0} {1} Exit {2}", frame, time, NameOf(stateInfo.NameHash));
    }

    public override AnimStateBehaviour Copy() => new AnimStateTracer { Clock = Clock };

    private (long Frame, double Time) Stamp()
    {
        GameTime? clock = Clock ?? PlayerView?.Transform?.Scene.Time;
        return clock == null ? (0, 0) : (clock.FrameCount, clock.TotalTime);
    }
}

/// <summary>Development aid: logs its name and instance number as its state is entered and left.</summary>
public sealed class TestAnimStateTracer : AnimStateBehaviour
{
    public TestAnimStateTracer()
    {
        InstID = InstCount;
        InstCount++;
    }

    private static readonly FlowStatic<int> INST_COUNT = new(default);

    /// <summary>Instances made so far in this process.</summary>
    public static int InstCount
    {
        get => INST_COUNT.Value;
        private set => INST_COUNT.Value = value;
    }

    public int InstID { get; }

    public string Name { get; set; } = string.Empty;

    public override void OnEnter(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        EngineLog.LogFormat(EngineLogType.Log, "{0} {1} Enter", Name, InstID);

    public override void OnExit(StateInfo stateInfo, AnimatorControllerPlayable playable, int layer) =>
        EngineLog.LogFormat(EngineLogType.Log, "{0} {1} Exit", Name, InstID);

    /// <summary>Entry of the state machine the tracer sits on.</summary>
    public void OnMachineEnter() => EngineLog.LogFormat(EngineLogType.Log, "{0} Machine Enter", Name);

    public void OnMachineExit() => EngineLog.LogFormat(EngineLogType.Log, "{0} Machine Exit", Name);

    public override AnimStateBehaviour Copy() => new TestAnimStateTracer { Name = Name };
}

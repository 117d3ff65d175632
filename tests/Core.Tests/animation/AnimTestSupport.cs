/*
 * Supplies what the animation tests run on: controllers, clips and key events passed through their
 * file formats, and an AnimatorSim wired to simple surroundings. TestAnimator ties it together: it
 * reads the controller, makes a TestOwner with its TestEnv and SampleManager, attaches a
 * RecordingBehaviour and gives the animator to the environment before initializing it. From then
 * on the environment answers for floats and mirroring from the animator and ignores its own
 * values. BytesLoader stands apart and feeds in-memory files to config tables.
 */
using Core.Tests.config;
using IM;
using IM.Config;
using Tools.AnimData;

namespace Core.Tests.animation;

/// <summary>Controller, clip and key-event fixtures written and read back through the real file formats.</summary>
public static class AnimFixtures
{
    /// <summary>
    /// Shared by all owners in the process and raised with Interlocked, so owners made on parallel
    /// threads get different identifiers: "(t1)", "(t2)" and so on.
    /// </summary>
    private static int sOwnerCount;

    public static Number N(string text) => Number.Parse(text);

    public static int H(string name) => NameHashes.Of(name);

    /// <summary>
    /// Each call writes and reads anew, so a bad definition throws here just as a bad file would,
    /// and two calls share no data.
    /// </summary>
    public static AnimCtrlData Controller(ControllerDef def) => AnimCtrlData.Read(def.Write(), AnimCtrlData.FILE_NAME);

    public static SampleData Clips(params ClipDef[] clips)
    {
        var data = new SampleData();
        // Each clip is parsed under "Sample/" and its name, all into one SampleData.
        foreach (ClipDef clip in clips) data.ParseFile("Sample/" + clip.Name, clip.Write());
        return data;
    }

    public static ClipDef Clip(string name, string length, Number[]? speed = null) =>
        new() { Name = name, Length = N(length), Speed = speed };

    /// <summary>A clip moving straight ahead at <paramref name="speed"/> per second, turning <paramref name="degPerSec"/>.</summary>
    public static ClipDef Moving(string name, string length, string speed, string degPerSec = "0") =>
        Clip(name, length).Sampled(t => (new Vector3(Number.Zero, Number.Zero, t * N(speed)), t * N(degPerSec)));

    /// <summary>The clip names must have been collected before, as the table parses them.</summary>
    public static KeyEventConfig KeyEvents(params string[] lines) => Tables.Read<KeyEventConfig>(KeyEventConfig.FILE_NAME, lines);

    public static string NextIdentifier() => string.Format("(t{0})", Interlocked.Increment(ref sOwnerCount));
}

/// <summary>A sampling environment with settable values; floats and mirroring come from an animator when one is attached.</summary>
public sealed class TestEnv : SampleManager.IEnvironment
{
    /// <summary>
    /// Read only while no animator is attached; a name not set here gives the default Number.
    /// </summary>
    public readonly Dictionary<int, Number> Floats = new();
    /// <summary>
    /// From a clip's name hash to the hash of the clip to play in its place. A clip not listed
    /// keeps its own.
    /// </summary>
    public readonly Dictionary<int, int> Overrides = new();
    /// <summary>
    /// Set after construction, because the animator needs the owner, and through it this
    /// environment, to exist first.
    /// </summary>
    public AnimatorSim? Animator;

    public int BodyType { get; set; }
    public MountPoint MountPoint { get; set; } = MountPoint.RightHand;
    public Logger Logger => LogManager.Common;
    public KeyEvent? OrientEvent { get; set; }
    public Vector3 OrientDir { get; set; }
    public Transform CurrentTransform { get; set; } = new() { Position = Vector3.Zero, Forward = Vector3.Forward, Scale = Number.One };

    public Number GetFloat(int nameHash) =>
        Animator != null ? Animator.GetFloat(nameHash) : Floats.GetValueOrDefault(nameHash);

    public bool IsMirrored(AnimCtrlData.State state) => Animator != null ? Animator.IsMirrored(state) : state.Mirror;

    /// <summary>
    /// A replaced clip comes back with its hash only and null for the name.
    /// </summary>
    public NameHash OverrideClip(NameHash nameHash) =>
        Overrides.TryGetValue(nameHash.Hash, out int target) ? new NameHash(target, null) : nameHash;

    /// <summary>Null (the default): resolved clips are never kept. A test that sets one changes it with the overrides.</summary>
    public object? ClipOverrideKey { get; set; }
}

/// <summary>An animator owner standing in for a player: a transform, no court restriction.</summary>
public sealed class TestOwner : AnimatorSim.IOwner
{
    /// <summary>
    /// Env has to exist before the SampleManager that samples through it. Without key events an
    /// empty table is used.
    /// </summary>
    public TestOwner(SampleData clips, KeyEventConfig? keyEvents = null)
    {
        Env = new TestEnv();
        SampleManager = new SampleManager(clips, keyEvents ?? new KeyEventConfig(), Env);
    }

    public TestEnv Env { get; }
    public string LogIdentifier { get; } = AnimFixtures.NextIdentifier();
    public Logger.Formatter? LogFormatter => null;
    public LogDomain? LogDomain { get; } = new();
    public SampleManager SampleManager { get; }
    public Vector3 Position { get; set; }
    public Vector3 Forward { get; set; } = Vector3.Forward;
    public Vector3 MatchingForward => Forward;
    /// <summary>
    /// The same object serves the sampler and the animator, so one entry in Env.Overrides reaches
    /// both.
    /// </summary>
    public IClipOverrides ClipOverrides => Env;

    public Vector3 Restrict(Vector3 position) => position;

    /// <summary>
    /// Setting Position or Forward does not touch the environment; until this is called, sampling
    /// sees the earlier transform.
    /// </summary>
    public void SyncTransform() =>
        Env.CurrentTransform = new Transform { Position = Position, Forward = Forward, Scale = Number.One };
}

/// <summary>Writes every callback as "Kind:State" (with the layer when not 0) and hands out the state names as user data.</summary>
public sealed class RecordingBehaviour : AnimatorSim.IBehaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Runs inside the callback, after the call is in the list, so a test can act on the animator
    /// in the middle of a state change.
    /// </summary>
    public Action<string>? OnCall;

    /// <summary>
    /// This callback is given no layer, so its entry never has a layer suffix, even for a state on
    /// an upper layer.
    /// </summary>
    public object? PreStateEnter(AnimCtrlData.State stateData) => Record("Pre", stateData.Name, 0, stateData.Name);

    public void OnStateEnter(in StateInfo stateInfo, int layer) => Record("Enter", stateInfo.Data?.Name, layer, null);

    /// <summary>
    /// Left out of the list, which would otherwise gain an entry per step and hide the order of
    /// enters and exits.
    /// </summary>
    public void OnStateUpdate(in StateInfo stateInfo, int layer, Number deltaTime) { }

    public void OnStateExit(in StateInfo stateInfo, int layer) => Record("Exit", stateInfo.Data?.Name, layer, null);

    /// <summary>
    /// Entering Run gives "Enter:Run" on layer 0 and "Enter:Run@1" on layer 1; a state info without
    /// data leaves the name empty.
    /// </summary>
    private object? Record(string kind, string? state, int layer, object? result)
    {
        string call = layer == 0 ? $"{kind}:{state}" : $"{kind}:{state}@{layer}";
        Calls.Add(call);
        OnCall?.Invoke(call);
        return result;
    }
}

/// <summary>An animator over a fixture controller and clips, with a fresh owner; destroy it to free its loggers.</summary>
public sealed class TestAnimator : IDisposable
{
    /// <summary>
    /// The environment must know the animator before Initialize, or floats read during it would
    /// come from the environment's own dictionary. Pass false for initialize to prepare something
    /// first and call Initialize in the test.
    /// </summary>
    public TestAnimator(ControllerDef controller, SampleData clips, KeyEventConfig? keyEvents = null, bool initialize = true)
    {
        Data = AnimFixtures.Controller(controller);
        Owner = new TestOwner(clips, keyEvents);
        Animator = new AnimatorSim(Owner, Data) { Behaviour = Behaviour };
        Owner.Env.Animator = Animator;
        if (initialize) Animator.Initialize();
    }

    public AnimCtrlData Data { get; }
    public TestOwner Owner { get; }
    public AnimatorSim Animator { get; }
    public RecordingBehaviour Behaviour { get; } = new();

    /// <summary>
    /// One sample interval, so an update by Step advances time by one sample.
    /// </summary>
    public static readonly Number Step = SampleData.SampleInterval;

    /// <summary>
    /// Gives an empty string when the layer has no state, while Next gives null, which tests
    /// compare to see that no transition is under way.
    /// </summary>
    public string Current(int layer = 0) => Animator.GetCurrentStateInfo(layer).Data?.Name ?? "";

    public string? Next(int layer = 0) => Animator.GetNextStateInfo(layer).Data?.Name;

    public void Dispose() => Animator.OnDestroy();
}

/// <summary>Serves byte files and directories by name.</summary>
public sealed class BytesLoader : IConfigLoader
{
    private readonly Dictionary<string, byte[]> mFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(string, byte[])>> mDirs = new(StringComparer.Ordinal);

    /// <summary>
    /// Adding a name again replaces its bytes, whereas DirFile keeps both entries, in the order
    /// added.
    /// </summary>
    public BytesLoader File(string name, byte[] bytes)
    {
        mFiles[name] = bytes;
        return this;
    }

    public BytesLoader DirFile(string dir, string name, byte[] bytes)
    {
        if (!mDirs.TryGetValue(dir, out var list)) mDirs[dir] = list = new();
        list.Add((name, bytes));
        return this;
    }

    /// <summary>
    /// Text and selected loads throw, so a table that needs them fails at once instead of reading
    /// nothing.
    /// </summary>
    public TextFileData LoadText(string file) => throw new NotSupportedException();
    /// <summary>
    /// An unknown name gives data with null bytes and does not throw; what follows is up to the
    /// table that asked.
    /// </summary>
    public BytesFileData LoadBytes(string file) => new(file, mFiles.GetValueOrDefault(file), null);

    public BytesDirData LoadAllBytes(string dir) =>
        new(dir, mDirs.TryGetValue(dir, out var list) ? list.Select(f => new BytesFileData(f.Item1, f.Item2, null)).ToArray() : null);

    public TextDirData LoadAllText(string dir) => throw new NotSupportedException();
    public SelectBytesData LoadSelectedBytesData(string[] names) => throw new NotSupportedException();
    public SelectTextData LoadSelectedTextData(string[] names) => throw new NotSupportedException();
    public void Clear() { }
}

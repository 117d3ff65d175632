/*
 * Repeats the simulated animator's states on a playable graph, keeping a stack of weighted states
 * per layer. Play puts a state in front, connects its controller's playable to the layer's mixer
 * and runs the behaviours' exits and entries; OnUpdate then shifts the weights and drops the
 * states left behind, and OnLateUpdate evaluates the graph, reads the times back and pushes
 * parameters. Stack entries, mixer ports and mixer weights describe the same connections and must
 * change together. Build has to run before the graph is used, so both Preload and Play call it.
 */
using System.Globalization;
using System.Text;
using Client.Match.View;
using IM;
using IM.Conv;
using LuaScript;
using Platform;
using Platform.Animation;
using Math = System.Math;

namespace Client.View;

/// <summary>The crossfade running on one layer.</summary>
public struct TransitionInfo
{
    /// <summary>Seconds elapsed.</summary>
    public float Time;

    /// <summary>Seconds in all.</summary>
    public float Duration;

    public TransitionInfo(float time, float duration)
    {
        Time = time;
        Duration = duration;
    }

    /// <summary>
    /// Strict, so the default value (0 of 0 seconds) and a zero duration both count as no
    /// crossfade.
    /// </summary>
    public readonly bool InTransition => Time < Duration;

    /// <summary>
    /// A zero duration counts as finished, which also avoids dividing by zero. 0.05 of 0.2 seconds
    /// gives 0.25.
    /// </summary>
    public readonly float NormalizedTime => AnimationPlayer.Approximately(Duration, 0) ? 1 : Math.Clamp(Time / Duration, 0, 1);
}

/// <summary>One state on a layer's stack: what plays it, where it is connected and its share of the layer.</summary>
public struct PlayableInfo
{
    public AnimCtrlData.State State;
    public AnimatorControllerPlayable? Playable;
    public ControllerInfo ControllerInfo;
    /// <summary>
    /// Input index on the layer's mixer; Free hands it to the layer's queue of free ports for a
    /// later play.
    /// </summary>
    public int Port;
    /// <summary>
    /// Share within the layer, 0..1. Whoever changes it must set the same weight on the mixer's
    /// input once the entry is connected.
    /// </summary>
    public float Weight;
    /// <summary>
    /// Starts as the value given to Play; after each graph evaluation it is overwritten with the
    /// engine's own time.
    /// </summary>
    public float NormalizedTime;
    public float Length;

    /// <summary>
    /// Converts the graph's floats to the fixed-point numbers StateInfo holds, so callers can
    /// compare with the simulation. The result is a snapshot and does not follow the entry.
    /// </summary>
    public readonly StateInfo ToStateInfo() => new(ControllerInfo)
    {
        Data = State,
        NormalizedTime = Converter.ToFixed(NormalizedTime),
        Length = Converter.ToFixed(Length),
    };
}

/// <summary>
/// Plays on the animation graph the states the simulated animator entered. Each layer mixes controller playables,
/// one per controller used there; a play puts its state at the front of the layer's stack and the layer crossfades
/// toward it over the simulation's transition time, the older states giving up weight in proportion to theirs.
/// The graph advances the states itself in game time; the player keeps the parameter values, pushes them into the
/// playing controllers and drives the controllers' behaviours. Nodes, ports and playables are recycled, so steady
/// play allocates nothing.
/// </summary>
public sealed class AnimationPlayer : ViewBase, IAnimationStates
{
    public const string PLAY_SPEED = "PlaySpeed";
    public const string SETTINGS_ASSET = Client.App.AssetNames.ANIM_SETTINGS_ASSET;

    private static readonly FlowStatic<Func<AnimatorControllerSettings?>> SETTINGS_LOADER = new(LoadSettingsAsset);

    /// <summary>Where players take the parameter settings from (tests replace it); none: every parameter of the data.</summary>
    public static Func<AnimatorControllerSettings?> SettingsLoader
    {
        get => SETTINGS_LOADER.Value;
        set => SETTINGS_LOADER.Value = value;
    }

    /// <summary>The name hash of the empty state "None".</summary>
    public static readonly int NameHashNone = HashMapper.TryGetHash("None") ?? 0;

    private readonly PlayerView mPlayerView;
    private readonly AnimCtrlData mData;
    private readonly string mName;
    private readonly int mLayerCount;
    private readonly TransitionInfo[] mTransitionInfo;
    /// <summary>
    /// Newest state first. A layer holds at most one entry per ControllerInfo, because Play frees
    /// the earlier one before adding its own.
    /// </summary>
    private readonly LinkedList<PlayableInfo>[] mPlayableStack;
    /// <summary>
    /// Ports whose input was disconnected, per layer since each layer has its own mixer. Reusing
    /// them keeps the mixers from growing with every play.
    /// </summary>
    private readonly Queue<int>[] mRecycledPort;
    /// <summary>
    /// Shared by the layers: a node in here belongs to no list and holds a default value.
    /// </summary>
    private readonly Queue<LinkedListNode<PlayableInfo>> mRecycledNode = new();
    /// <summary>
    /// Each layer has its own playable per controller, as a playable is connected to that layer's
    /// mixer. Entries stay after their state ends, so playing the controller again creates nothing.
    /// </summary>
    private readonly Dictionary<ControllerInfo, AnimatorControllerPlayable>[] mControllerPlayableMap;
    /// <summary>
    /// The three maps hold the values by name hash, filled with defaults in Build and by the
    /// setters. Playables get their values from here, not from the simulation.
    /// </summary>
    private readonly Dictionary<int, bool> mBoolParamValues = [];
    private readonly Dictionary<int, int> mIntParamValues = [];
    private readonly Dictionary<int, float> mFloatParamValues = [];
    private readonly Logger mLogger;
    private readonly SampleManager mSampleManager;
    private Animator? mAnimator;
    private PlayableGraph? mGraph;
    private AnimationOutput? mOutput;
    private LayerMixerPlayable? mLayerMixer;
    /// <summary>
    /// Empty until Build makes one mixer per layer, so indexing it earlier would throw.
    /// </summary>
    private MixerPlayable[] mMixer = [];

    public AnimationPlayer(PlayerView playerView, AnimCtrlData data, SampleData samples, KeyEventConfig keyEvents)
        : base(0)
    {
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mData = data ?? throw new ArgumentNullException(nameof(data));
        mName = "AnimPlayer(" + playerView.Player + ")";
        LoaderName = mName;
        mLayerCount = data.Layers.Length;
        mLogger = LogManager.GetLogger(Logger.GetFullName("AnimationPlayer", playerView.Player.ToString()), true, null)!;
        mTransitionInfo = new TransitionInfo[mLayerCount];
        mPlayableStack = new LinkedList<PlayableInfo>[mLayerCount];
        mRecycledPort = new Queue<int>[mLayerCount];
        mControllerPlayableMap = new Dictionary<ControllerInfo, AnimatorControllerPlayable>[mLayerCount];
        for (int i = 0; i < mLayerCount; i++)
        {
            mPlayableStack[i] = new LinkedList<PlayableInfo>();
            mRecycledPort[i] = new Queue<int>();
            mControllerPlayableMap[i] = [];
        }
        // The view's own sampling when it has one: lengths through the shown parameters and the view's overrides.
        mSampleManager = playerView.SampleMgr is { } own && ReferenceEquals(own.SampleData, samples)
            ? own
            : new SampleManager(samples, keyEvents, new Environment(this));
        // Lets loading build the graph ahead of the first play. Play builds it too, so either may
        // come first.
        AddLoader(Preload());
    }

    public override string Name => mName;

    public PlayerView PlayerView => mPlayerView;

    public int LayerCount => mLayerCount;

    public Logger Logger => mLogger;

    /// <summary>The game time of the frame the graph last advanced by, for behaviours that smooth over frames.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The graph once built (by the preload, or by the first play when that comes first).</summary>
    public PlayableGraph? Graph => mGraph;

    public LayerMixerPlayable? LayerMixer => mLayerMixer;

    /// <summary>
    /// Null before the graph is built, when the array has no elements to index.
    /// </summary>
    public MixerPlayable? Mixer(int layer) => mGraph == null ? null : mMixer[layer];

    /// <summary>The layer's stack, newest first.</summary>
    public IEnumerable<PlayableInfo> Entries(int layer) => mPlayableStack[layer];

    /// <summary>How many states the layer holds (without enumerating them).</summary>
    public int EntryCount(int layer) => mPlayableStack[layer].Count;

    public IEnumerator<float> Preload()
    {
        Build();
        yield return 1.0f;
    }

    /// <summary>
    /// Starts a state on a layer. If the same controller already plays there, its entry is replaced
    /// and hands on its weight, since one playable cannot show two states of it. The steps are
    /// ordered: free the old entry, settle the weights, connect, play, push parameters, then call
    /// the behaviours.
    /// </summary>
    public void Play(AnimCtrlData.State state, ControllerInfo controllerInfo, float transitionTime, float normalizedTime, int layer)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(controllerInfo);
        Build();
        mTransitionInfo[layer] = new TransitionInfo(0, transitionTime);
        float length = LengthOf(state);

        LinkedList<PlayableInfo> stack = mPlayableStack[layer];
        float w0 = 0;
        PlayableInfo? old = null;
        // Finds the entry of this controller, which may be the front one or one still fading out.
        for (LinkedListNode<PlayableInfo>? node = stack.First; node != null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value.ControllerInfo, controllerInfo))
                continue;
            // Carrying the weight over avoids a jump. Taken up again at 0.3 with a 0.2 second
            // crossfade, the state needs only 0.7 / 0.2 of the rate, so it is at full weight after
            // 0.14 seconds.
            w0 = node.Value.Weight;
            // Copied before Free, which resets the node's value; the exit callbacks below still
            // need the entry.
            old = node.Value;
            Free(node, layer);
            if (stack.Count == 0)
            {
                // The controller was alone on the layer, so there is nothing to fade from. The
                // crossfade is cancelled and the new state takes the full weight at once;
                // otherwise the layer would be under-weighted.
                mTransitionInfo[layer] = default;
                w0 = 1;
            }
            break;
        }

        LinkedListNode<PlayableInfo> head = TakeNode(new PlayableInfo
        {
            State = state,
            ControllerInfo = controllerInfo,
            Weight = w0,
            NormalizedTime = normalizedTime,
            Length = length,
        });
        stack.AddFirst(head);
        // With no time elapsed this changes weights only for a zero duration, where the new state
        // jumps to 1 and the older ones drop to 0. The entry has no playable yet, so its weight
        // reaches the mixer with the connection below.
        mTransitionInfo[layer] = UpdateTransition(layer, 0);
        if (!mTransitionInfo[layer].InTransition)
            Recycle(layer);

        // A playable is made at the controller's first play on this layer and reused afterwards.
        if (!mControllerPlayableMap[layer].TryGetValue(controllerInfo, out AnimatorControllerPlayable? playable))
        {
            playable = CreatePlayable(controllerInfo);
            mControllerPlayableMap[layer].Add(controllerInfo, playable);
        }
        MixerPlayable mixer = mMixer[layer];
        int port;
        // AddInput creates a new port; a freed one is connected again if there is any.
        if (mRecycledPort[layer].Count == 0)
        {
            port = mixer.AddInput(playable, head.Value.Weight);
        }
        else
        {
            port = mRecycledPort[layer].Dequeue();
            mixer.ConnectInput(port, playable, head.Value.Weight);
        }
        // The entry is a struct inside the node, so it is written by reference; changes to a copy
        // would be lost.
        ref PlayableInfo entry = ref head.ValueRef;
        entry.Port = port;
        entry.Playable = playable;
        // Free paused the playable when its last entry ended, so it has to be resumed before the
        // state is chosen.
        playable.Play();
        if (!playable.Play(state.NameHash, 0, normalizedTime))
            mLogger.Error("Controller {0} has no state {1}", controllerInfo, state.Name);
        // Every parameter goes in now, because synchronised ones other than the play speed are not
        // pushed again while the state plays.
        SyncParameter(playable, state.Parameters, true);
        PushInputs(playable, controllerInfo, state.NameHash);

        // Exits must come before the entries: old and new share the same ControllerInfo and so the
        // same behaviour objects, and the other order would leave Active false on a state that is
        // playing.
        if (old is PlayableInfo left)
        {
            StateInfo leftInfo = left.ToStateInfo();
            foreach (AnimStateBehaviour behaviour in left.ControllerInfo.Behaviours)
            {
                behaviour.OnExit(leftInfo, left.Playable!, layer);
                behaviour.Active = false;
            }
        }
        StateInfo info = head.Value.ToStateInfo();
        foreach (AnimStateBehaviour behaviour in controllerInfo.Behaviours)
        {
            behaviour.Active = true;
            // Set before OnEnter, which may already read the view.
            behaviour.PlayerView = mPlayerView;
            behaviour.OnEnter(info, playable, layer);
        }
    }

    /// <summary>
    /// The setters only store. A playing state gets the value at the next late update if its
    /// parameter is unsynchronised or the play speed; other synchronised ones wait for the next
    /// entry.
    /// </summary>
    public void SetBool(int paramHash, bool value) => mBoolParamValues[paramHash] = value;

    public void SetInteger(int paramHash, int value) => mIntParamValues[paramHash] = value;

    public void SetFloat(int paramHash, float value) => mFloatParamValues[paramHash] = value;

    /// <summary>
    /// The getters log an error and return false or 0 for a parameter that has neither a loaded
    /// default nor a set value.
    /// </summary>
    public bool GetBool(int paramHash)
    {
        if (mBoolParamValues.TryGetValue(paramHash, out bool value))
            return value;
        mLogger.Error("No bool parameter:{0}", HashMapper.GetString(paramHash));
        return false;
    }

    public int GetInteger(int paramHash)
    {
        if (mIntParamValues.TryGetValue(paramHash, out int value))
            return value;
        mLogger.Error("No integer parameter:{0}", HashMapper.GetString(paramHash));
        return 0;
    }

    public float GetFloat(int paramHash)
    {
        if (mFloatParamValues.TryGetValue(paramHash, out float value))
            return value;
        mLogger.Error("No float parameter:{0}", HashMapper.GetString(paramHash));
        return 0;
    }

    public bool IsMirrored(AnimCtrlData.State stateData)
    {
        ArgumentNullException.ThrowIfNull(stateData);
        // An active mirror parameter takes the place of the state's fixed flag; the two are not
        // combined.
        return stateData.MirrorParameterActive ? GetBool(stateData.MirrorParameterHash) : stateData.Mirror;
    }

    public bool InTransition(int layer) => mTransitionInfo[layer].InTransition;

    public TransitionInfo GetTransitionInfo(int layer) => mTransitionInfo[layer];

    /// <summary>The oldest state of the layer: the one being left in a crossfade, the only one otherwise.</summary>
    public StateInfo GetCurrentStateInfo(int layer)
    {
        LinkedListNode<PlayableInfo> last = mPlayableStack[layer].Last
            ?? throw new InvalidOperationException($"layer {layer} plays nothing");
        return last.Value.ToStateInfo();
    }

    /// <summary>
    /// Empty outside a crossfade. When a fade starts on an empty layer, this and
    /// GetCurrentStateInfo both give the single entry.
    /// </summary>
    public StateInfo GetNextStateInfo(int layer) =>
        InTransition(layer) && mPlayableStack[layer].First is { } first ? first.Value.ToStateInfo() : new StateInfo(null);

    /// <summary>
    /// The newest state whether or not a crossfade runs, unlike GetNextStateInfo. Layer 1 and an
    /// empty layer give an empty info.
    /// </summary>
    public StateInfo GetPrimaryStateInfo(int layer) =>
        layer != 1 && mPlayableStack[layer].First is { } first ? first.Value.ToStateInfo() : new StateInfo(null);

    public string Status() => Status(0);

    public string Status(int layer)
    {
        // The count is checked first because GetCurrentStateInfo throws on an empty layer.
        StateInfo current = mPlayableStack[layer].Count > 0 ? GetCurrentStateInfo(layer) : new StateInfo(null);
        StateInfo next = GetNextStateInfo(layer);
        return string.Format(CultureInfo.InvariantCulture, "{0}[{1}]->", current.Data?.Name, current.NormalizedTime.ToString("F2"))
            + string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", next.Data?.Name, next.NormalizedTime.ToString("F2"));
    }

    /// <summary>Logs every layer whose connected inputs do not add up to 1.</summary>
    public void CheckTotalWeight()
    {
        if (mGraph == null)
            return;
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            MixerPlayable mixer = mMixer[layer];
            float sum = 0;
            for (int port = 0; port < mixer.InputCount; port++)
            {
                // A freed port still counts in InputCount, so only ports with an input are added
                // up.
                if (mixer.GetInput(port) != null)
                    sum += mixer.GetInputWeight(port);
            }
            // Inputs of 0.3 and 0.6 add up to 0.9 and are logged, while 0.995 passes. A layer with
            // nothing connected sums to 0 and is logged as well.
            if (Math.Abs(sum - 1) <= 0.01f)
                continue;
            var text = new StringBuilder();
            text.AppendFormat(CultureInfo.InvariantCulture, "Layer:{0} Weight:{1} TotalWeight:{2}\n", layer, mLayerMixer!.GetInputWeight(layer), sum);
            for (int port = 0; port < mixer.InputCount; port++)
            {
                if (mixer.GetInput(port) is AnimatorControllerPlayable input)
                {
                    text.AppendFormat(CultureInfo.InvariantCulture, "    {0} Weight:{1} Controller:{2}\n", port, mixer.GetInputWeight(port),
                        HashMapper.GetString(input.GetCurrentStateInfo(0).NameHash));
                }
            }
            mLogger.Error(text.ToString());
        }
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, with a tiny floor near zero. Compared
    /// with 0, only zero itself or a few of the smallest floats pass, so a crossfade of 0.001
    /// seconds still counts as one.
    /// </summary>
    internal static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);

    protected override void OnEnable()
    {
        // Before Build there is no output; Build then picks the target itself from Enabled.
        if (mOutput is { IsValid: true })
            mOutput.Target = AnimatorOfView();
    }

    /// <summary>
    /// Ends every state with its exit callbacks and leaves the stacks empty, so after enabling
    /// again a layer stays without a state until the next Play. The graph and the playables are
    /// kept for reuse.
    /// </summary>
    protected override void OnDisable()
    {
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            LinkedList<PlayableInfo> stack = mPlayableStack[layer];
            while (stack.First is { } head)
            {
                PlayableInfo entry = head.Value;
                StateInfo info = entry.ToStateInfo();
                foreach (AnimStateBehaviour behaviour in entry.ControllerInfo.Behaviours)
                {
                    behaviour.OnExit(info, entry.Playable!, layer);
                    behaviour.Active = false;
                }
                Free(head, layer);
            }
            // Without the reset, InTransition would go on reporting a crossfade between states
            // that are gone.
            mTransitionInfo[layer] = default;
        }
        // With no target the output no longer drives the model's animator.
        if (mOutput is { IsValid: true })
            mOutput.Target = null;
    }

    /// <summary>
    /// Weights move here, ahead of the evaluation in OnLateUpdate, so the pose of a frame is mixed
    /// with that frame's weights.
    /// </summary>
    protected override void OnUpdate(float deltaTime)
    {
        if (mGraph == null)
            return;
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            if (InTransition(layer))
                mTransitionInfo[layer] = UpdateTransition(layer, deltaTime);
            // Tested again after the step, so the older states go in the same frame the crossfade
            // ends.
            if (!InTransition(layer))
                Recycle(layer);
        }
        if (mLayerCount > 0 && mPlayableStack[0].First is { } newest)
        {
            float weight = newest.Value.Weight;
            // Fading into the empty state lowers the whole layer: with "None" at 0.25 the layer
            // has 0.75, and at 1 it has 0. For other states the layer takes the newest state's
            // weight.
            mLayerMixer!.SetInputWeight(0, newest.Value.State.NameHash == NameHashNone ? 1 - weight : weight);
        }
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        // Stored before the behaviours run, since they may read it in their callbacks.
        DeltaTime = deltaTime;
        if (mGraph == null)
            return;
        // The graph advances between the update and the late update, in the frame's game time.
        mGraph.Evaluate(deltaTime);
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            LinkedListNode<PlayableInfo>? node = mPlayableStack[layer].First;
            while (node != null)
            {
                LinkedListNode<PlayableInfo>? next = node.Next;
                // By reference, so that the length and time read from the engine land in the
                // stack's entry.
                ref PlayableInfo entry = ref node.ValueRef;
                AnimatorControllerPlayable playable = entry.Playable!;
                AnimatorStateInfo engine = playable.GetCurrentStateInfo(0);
                entry.Length = engine.Length;
                entry.NormalizedTime = engine.NormalizedTime;
                StateInfo info = entry.ToStateInfo();
                AnimCtrlData.State state = entry.State;
                AnimStateBehaviour[] behaviours = entry.ControllerInfo.Behaviours;
                foreach (AnimStateBehaviour behaviour in behaviours)
                    behaviour.OnUpdate(info, playable, layer);
                // Placed after OnUpdate, so values a behaviour stores there are pushed in the same
                // frame; the graph evaluates with them in the next one.
                SyncParameter(playable, state.Parameters, false);
                PushInputs(playable, entry.ControllerInfo, state.NameHash);
                // Gets the same snapshot as OnUpdate, taken before the parameters were pushed.
                foreach (AnimStateBehaviour behaviour in behaviours)
                    behaviour.OnMove(info, playable, layer);
                node = next;
            }
        }
    }

    protected override void OnDestroy() => LogManager.RemoveLogger(mLogger);

    /// <summary>
    /// Finds the model's animator or adds one; null while the view has no model.
    /// </summary>
    private Animator? AnimatorOfView()
    {
        Platform.GameObject? model = mPlayerView.Transform;
        if (model == null)
            return null;
        Animator animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        // The root's travel is the view's to apply (or a show's, through the animator's own root motion).
        animator.RootMotionPart = PlayerModel.ROOT_NAME;
        return animator;
    }

    /// <summary>
    /// The parameters kept start from their defaults in the controller data: those the settings asset lists, or,
    /// without the asset, every one of the data.
    /// </summary>
    private void LoadParameters()
    {
        // Runs once, from Build, and writes over values set before it, so a setter's value for a
        // listed parameter lasts only when set after the graph is built.
        AnimatorControllerSettings? settings = SettingsLoader();
        if (settings == null)
        {
            foreach (AnimCtrlData.Parameter parameter in mData.Parameters)
                StoreDefault(parameter);
            return;
        }
        foreach (ParamSetting setting in settings.ParamSettings)
        {
            // A setting the data lacks is skipped.
            if (HashMapper.TryGetHash(setting.Param) is int hash && mData.GetParameter(hash) is AnimCtrlData.Parameter parameter)
                StoreDefault(parameter);
        }
    }

    private void StoreDefault(AnimCtrlData.Parameter parameter)
    {
        // Parameters of other types are not kept, and SyncParameter does not push them either.
        switch (parameter.Type)
        {
            case AnimCtrlData.ParamType.Float: mFloatParamValues[parameter.NameHash] = (float)parameter.DefaultFloat; break;
            case AnimCtrlData.ParamType.Int: mIntParamValues[parameter.NameHash] = parameter.DefaultInt; break;
            case AnimCtrlData.ParamType.Bool: mBoolParamValues[parameter.NameHash] = parameter.DefaultBool; break;
        }
    }

    /// <summary>"All.settings" of the general animation bundle, or none when the bundle or the asset is absent.</summary>
    public static AnimatorControllerSettings? LoadSettingsAsset()
    {
        if (!Client.App.GameAssetManager.HasInstance)
            return null;
        Client.App.GameAssetManager assets = Client.App.GameAssetManager.Instance;
        if (!assets.AssetBundleExists(AnimatorControllerManager.GENERAL))
            return null;
        if (assets.LoadAsset<Platform.RawAsset>(AnimatorControllerManager.GENERAL, SETTINGS_ASSET) is not { } raw)
            return null;
        var settings = AnimatorControllerSettings.FromBytes(raw.Bytes, SETTINGS_ASSET);
        settings.Enable(HashMapper.GetHash);
        return settings;
    }

    /// <summary>The controller playable of a controller, through the player's body and skin clip overrides.</summary>
    private AnimatorControllerPlayable CreatePlayable(ControllerInfo controllerInfo)
    {
        var overrides = new AnimatorOverrideController(controllerInfo.Controller);
        IAnimationBundles? bundles = (mPlayerView.MatchView.AcMgr as AnimatorControllerManager)?.Bundles;
        if (overrides.OverridesCount > 0 && bundles != null)
        {
            // The body's overrides go in first, so the skin's are applied to a controller that
            // already carries them. Both are skipped when the match view's manager offers no
            // bundles.
            ApplyClipOverrides(overrides, mPlayerView.Player.Body?.ClipOverrides, bundles);
            ApplyClipOverrides(overrides, mPlayerView.Player.SkinOverrides, bundles);
        }
        return new AnimatorControllerPlayable(mGraph!, overrides);
    }

    private static void ApplyClipOverrides(AnimatorOverrideController controller, ClipOverrides? clipOverrides, IAnimationBundles bundles)
    {
        if (clipOverrides == null || clipOverrides.Count == 0)
            return;
        // Each controller holds only some clips: overrides of other controllers' clips are not this one's concern.
        var mine = new ClipOverrides();
        string[] names = controller.GetClipNames();
        AnimationClipOverrides pairs = controller.GetOverrides();
        foreach ((NameHash from, NameHash to) in clipOverrides.Pairs)
        {
            if (Array.IndexOf(names, from.Name) >= 0)
                mine.Add(from, to);
        }
        // The replacement clips are looked up in the general bundle, whichever controller is being
        // overridden.
        pairs.Override(mine, AnimatorControllerManager.GENERAL, bundles);
        controller.ApplyOverrides(pairs);
    }

    /// <summary>The parameter defaults, and the graph: per layer a mixer under one layer mixer, output to the animator.</summary>
    private void Build()
    {
        // Makes repeated calls harmless: a second graph would orphan the connected playables.
        if (mGraph != null)
            return;
        LoadParameters();
        mAnimator = AnimatorOfView();
        string name = mPlayerView.Transform?.Name ?? mName;
        mGraph = new PlayableGraph(name) { TimeUpdateMode = TimeUpdateMode.GameTime };
        mLayerMixer = new LayerMixerPlayable(mGraph, mLayerCount);
        // Layer 0 starts at full weight; OnUpdate adjusts it once a state is playing.
        if (mLayerCount > 0)
            mLayerMixer.SetInputWeight(0, 1);
        mMixer = new MixerPlayable[mLayerCount];
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            mMixer[layer] = new MixerPlayable(mGraph);
            // Passes the weight the input already has, so connecting does not undo the 1 set for
            // layer 0.
            mLayerMixer.ConnectInput(layer, mMixer[layer], mLayerMixer.GetInputWeight(layer));
        }
        // A player that is still disabled starts without a target; OnEnable supplies it later.
        mOutput = mGraph.CreateAnimationOutput(name, Enabled ? mAnimator : null);
        mOutput.Source = mLayerMixer;
        mGraph.Play();
    }

    /// <summary>
    /// Serves the entry callbacks and queries up to the first late update, which replaces it with
    /// the engine's length.
    /// </summary>
    private float LengthOf(AnimCtrlData.State state)
    {
        try
        {
            return (float)mSampleManager.GetLength(state);
        }
        catch (Exception e) when (e is KeyNotFoundException or DivideByZeroException or NotImplementedException or IndexOutOfRangeException)
        {
            // A state without sampled data still plays; it just has no known length.
            mLogger.Error("No length for state {0}: {1}", state.Name, e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Reuses a freed node where there is one, so a new node is allocated only when the queue is
    /// empty.
    /// </summary>
    private LinkedListNode<PlayableInfo> TakeNode(PlayableInfo value)
    {
        if (mRecycledNode.TryDequeue(out LinkedListNode<PlayableInfo>? node))
        {
            node.Value = value;
            return node;
        }
        return new LinkedListNode<PlayableInfo>(value);
    }

    /// <summary>Gives the entry's port back, pauses and disconnects its playable and recycles its node.</summary>
    private void Free(LinkedListNode<PlayableInfo> node, int layer)
    {
        // Neither runs exit callbacks nor returns the entry, so callers that need it must copy it
        // before the call.
        PlayableInfo entry = node.Value;
        if (entry.Playable != null)
        {
            mRecycledPort[layer].Enqueue(entry.Port);
            entry.Playable.Pause();
            mMixer[layer].DisconnectInput(entry.Port);
        }
        mPlayableStack[layer].Remove(node);
        // Clears the references, so a waiting node does not keep a state or controller alive.
        node.Value = default;
        mRecycledNode.Enqueue(node);
    }

    /// <summary>
    /// Advances the crossfade and moves weight from the older states to the newest. Example: the
    /// newest at 0, older ones at 0.6 and 0.4, 0.05 of 0.2 seconds: the newest gains 0.25, the
    /// others fall to 0.45 and 0.3, and the sum stays 1. The result is a copy that the caller must
    /// store.
    /// </summary>
    private TransitionInfo UpdateTransition(int layer, float deltaTime)
    {
        TransitionInfo transition = mTransitionInfo[layer];
        // The upper bound is held at 0 or more because Math.Clamp throws when the maximum is below
        // the minimum.
        transition.Time = Math.Clamp(transition.Time + deltaTime, 0, Math.Max(transition.Duration, 0));
        float delta = Approximately(transition.Duration, 0) ? 1 : deltaTime / transition.Duration;
        LinkedListNode<PlayableInfo>? head = mPlayableStack[layer].First;
        if (head == null)
            return transition;
        MixerPlayable mixer = mMixer[layer];
        ref PlayableInfo newest = ref head.ValueRef;
        float before = newest.Weight;
        newest.Weight = Math.Clamp(newest.Weight + delta, 0, 1);
        // The gain after clamping, not the raw step: from 0.9 a step of 0.25 gains only 0.1, and
        // the older states must give up exactly that much.
        float gain = newest.Weight - before;
        if (newest.Playable != null)
            mixer.SetInputWeight(newest.Port, newest.Weight);

        // Summed in a pass of its own, because the next loop changes the weights it divides by.
        float sum = 0;
        for (LinkedListNode<PlayableInfo>? node = head.Next; node != null; node = node.Next)
            sum += node.Value.Weight;
        // Nothing is left to take when the newest is alone or the others are at 0; the test also
        // prevents a division by zero.
        if (sum > 0)
        {
            for (LinkedListNode<PlayableInfo>? node = head.Next; node != null; node = node.Next)
            {
                ref PlayableInfo entry = ref node.ValueRef;
                entry.Weight = Math.Clamp(entry.Weight - entry.Weight / sum * gain, 0, 1);
                if (entry.Playable != null)
                    mixer.SetInputWeight(entry.Port, entry.Weight);
            }
        }
        return transition;
    }

    /// <summary>Drops every entry but the newest, oldest first, their behaviours exiting.</summary>
    private void Recycle(int layer)
    {
        LinkedList<PlayableInfo> stack = mPlayableStack[layer];
        while (stack.Count > 1)
        {
            LinkedListNode<PlayableInfo> oldest = stack.Last!;
            // Copied first, since Free resets the node and the exit callbacks need its values.
            // They therefore run with the playable already paused and disconnected.
            PlayableInfo entry = oldest.Value;
            Free(oldest, layer);
            StateInfo info = entry.ToStateInfo();
            foreach (AnimStateBehaviour behaviour in entry.ControllerInfo.Behaviours)
            {
                behaviour.OnExit(info, entry.Playable!, layer);
                behaviour.Active = false;
            }
        }
    }

    /// <summary>
    /// Pushes the state's parameters: all of them on entry; afterwards only those the view drives, the synchronised
    /// ones keeping their entry values, except the play speed, which may change while a state plays.
    /// </summary>
    private void SyncParameter(AnimatorControllerPlayable playable, AnimCtrlData.Parameter?[] parameters, bool firstTime)
    {
        foreach (AnimCtrlData.Parameter? parameter in parameters)
        {
            // The array may have empty slots.
            if (parameter == null)
                continue;
            // The view's later changes to a synchronised parameter are held back here, so the
            // state keeps playing with what it was entered with.
            if (!firstTime && parameter.Sync && parameter.NameHash != AnimHashes.PlaySpeed)
                continue;
            switch (parameter.Type)
            {
                case AnimCtrlData.ParamType.Float: playable.SetFloat(parameter.NameHash, GetFloat(parameter.NameHash)); break;
                case AnimCtrlData.ParamType.Int: playable.SetInteger(parameter.NameHash, GetInteger(parameter.NameHash)); break;
                case AnimCtrlData.ParamType.Bool: playable.SetBool(parameter.NameHash, GetBool(parameter.NameHash)); break;
            }
        }
    }

    /// <summary>The floats the engine state's blend tree is driven by, which its state data need not name.</summary>
    private void PushInputs(AnimatorControllerPlayable playable, ControllerInfo controllerInfo, int stateHash)
    {
        if (controllerInfo.Controller.FindState(stateHash) is not { Inputs.Count: > 0 } engine)
            return;
        IReadOnlyList<int> inputs = engine.Inputs;
        // By index: an interface enumerator would be made every frame.
        for (int i = 0; i < inputs.Count; i++)
            playable.SetFloat(inputs[i], mFloatParamValues.GetValueOrDefault(inputs[i]));
    }

    /// <summary>What the view's own sampling reads: this player's parameters and mirroring, the simulated body.</summary>
    private sealed class Environment(AnimationPlayer owner) : SampleManager.IEnvironment
    {
        public int BodyType => owner.mPlayerView.Player.BodyType;

        /// <summary>
        /// Falls back to the right hand when the player has no dribble.
        /// </summary>
        public MountPoint MountPoint => owner.mPlayerView.Player.Dribble?.MountPoint ?? MountPoint.RightHand;

        public Logger Logger => owner.mLogger;

        /// <summary>
        /// No orient event and a zero direction: lengths are computed here without any turning
        /// toward a target.
        /// </summary>
        public KeyEvent? OrientEvent => null;

        public IM.Vector3 OrientDir => IM.Vector3.Zero;

        public Transform CurrentTransform => owner.mPlayerView.Player.Movement.Transform;

        /// <summary>
        /// Reads the player's stored value, so a blended length follows the parameters shown and
        /// not the simulated ones.
        /// </summary>
        public Number GetFloat(int nameHash) => Converter.ToFixed(owner.GetFloat(nameHash));

        public bool IsMirrored(AnimCtrlData.State state) => owner.IsMirrored(state);

        public NameHash OverrideClip(NameHash clip) => owner.mPlayerView.OverrideClip(clip);
    }
}

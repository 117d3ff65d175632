using IM;
using LuaScript;
using Platform;
using Platform.Animation;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>The animation bundles as the controller manager reads them.</summary>
public interface IAnimationBundles
{
    /// <summary>Whether the bundle is listed (and may be loaded).</summary>
    bool Exists(string bundleName);

    /// <summary>Every controller of the bundle.</summary>
    IReadOnlyList<AnimatorController> LoadAllControllers(string bundleName);

    /// <summary>The controller of that name, or none.</summary>
    AnimatorController? LoadController(string bundleName, string controllerName);

    /// <summary>The state behaviours stored with the controller, in storage order.</summary>
    IReadOnlyList<AnimStateBehaviour> LoadBehaviours(string bundleName, string controllerName);

    /// <summary>The clip of that name, or none.</summary>
    AnimationClip? LoadClip(string bundleName, string clipName) => null;
}

/// <summary>
/// The general bundle made from the simulation's own animation data: one controller per state, named after it, whose
/// only state plays the state's motion, at the state's speed and speed parameter, mirrored like the state. A clip's
/// poses are its bone poses (from <paramref name="poses"/>, by clip name) with the sampled clip's root poses
/// ("Root") over them. A skill whose clip overrides replace clips of the general controllers has its skill bundle:
/// those controllers again, each an override of the general one with the skill's clips. No other bundle exists.
/// </summary>
public sealed class SampledAnimationBundles : IAnimationBundles
{
    public const string GENERAL = "anim_general";
    public const string ROOT = "Root";

    private readonly Dictionary<string, Bundle> mBundles = new(StringComparer.Ordinal);
    private readonly Bundle mGeneral = new();
    private readonly Dictionary<string, string> mTags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> mClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SampleData.Clip> mSampled = new(StringComparer.Ordinal);

    private readonly Func<string, AnimationClip?> mPoses;
    private readonly Dictionary<string, ViewBlendTree> mTrees = new(StringComparer.Ordinal);

    /// <param name="skillOverrides">Each skill's clip overrides (the skill table's), in skill order.</param>
    /// <param name="trees">Blend trees the view plays for some states in place of their clips.</param>
    public SampledAnimationBundles(AnimCtrlData data, SampleData samples, Func<string, AnimationClip?>? poses = null,
        IEnumerable<(int SkillID, ClipOverrides Overrides)>? skillOverrides = null, IEnumerable<ViewBlendTree>? trees = null)
    {
        mPoses = poses ?? (_ => null);
        foreach (ViewBlendTree tree in trees ?? [])
            mTrees[tree.State] = tree;
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(samples);
        var clips = new Dictionary<int, AnimationClip>();
        var sampled = new Dictionary<int, SampleData.Clip>();
        foreach (SampleData.Clip clip in samples.Clips)
        {
            sampled[clip.NameHash] = clip;
            mSampled.TryAdd(clip.ClipName, clip);
        }
        mBundles.Add(GENERAL, mGeneral);
        foreach (AnimCtrlData.Layer layer in data.Layers)
            Collect(layer.StateMachine, data, sampled, clips);
        foreach ((int skill, ClipOverrides overrides) in skillOverrides ?? [])
            AddSkillBundle(skill, overrides);
    }

    public bool Exists(string bundleName) => mBundles.ContainsKey(bundleName);

    public IReadOnlyList<AnimatorController> LoadAllControllers(string bundleName) =>
        mBundles.TryGetValue(bundleName, out Bundle? bundle) ? bundle.Order : [];

    public AnimatorController? LoadController(string bundleName, string controllerName) =>
        mBundles.TryGetValue(bundleName, out Bundle? bundle) ? bundle.Controllers.GetValueOrDefault(controllerName) : null;

    /// <summary>The general bundle's clips: those its states play and every other sampled clip (played by
    /// overrides, not looping).</summary>
    public AnimationClip? LoadClip(string bundleName, string clipName)
    {
        if (bundleName != GENERAL)
            return null;
        if (mClips.TryGetValue(clipName, out AnimationClip? clip))
            return clip;
        if (!mSampled.TryGetValue(clipName, out SampleData.Clip? data))
            return null;
        clip = Merge(clipName, (float)data.Length, false, data, mPoses(clipName));
        mClips.Add(clipName, clip);
        return clip;
    }

    /// <summary>The view behaviours of the controller's state, by its tag: the locomotion view for movement, the
    /// crossover view for a switch, the shot view (which releases the ball at the Ball event) for a shot, the key
    /// event view for the rest. With the state tracers on (<see cref="AnimStateTracer.Attached"/>), the traced
    /// states also carry an <see cref="AnimStateTracer"/> and every state a <see cref="TestAnimStateTracer"/>.</summary>
    public IReadOnlyList<AnimStateBehaviour> LoadBehaviours(string bundleName, string controllerName)
    {
        if (!mBundles.TryGetValue(bundleName, out Bundle? bundle) || !bundle.Controllers.ContainsKey(controllerName)
            || !mTags.TryGetValue(controllerName, out string? tag))
            return [];
        // States without root motion of their own follow the simulated movement through the locomotion view.
        AnimStateBehaviour[] views = tag switch
        {
            "Move" => [new PlayerStateViewMove()],
            "Switch" => [new PlayerStateViewSwitch(), new PlayerStateViewMove()],
            "Shoot" => [new PlayerStateViewShoot()],
            "Layup" => [new PlayerStateViewLayup()],
            "Rebound" => [new PlayerStateViewRebound()],
            "DefendBreak" => [new PlayerStateViewDefBreak()],
            _ when !MatchUtils.IsSkillState(tag) => [new PlayerStateViewEventBase(), new PlayerStateViewMove()],
            _ => [new PlayerStateViewEventBase()],
        };
        if (mTrees.TryGetValue(controllerName, out ViewBlendTree? tree) && tree.CreateCrossFade() is { } crossFade)
            views = [.. views, crossFade];
        if (!AnimStateTracer.Attached)
            return views;
        var behaviours = new List<AnimStateBehaviour>(views) { new TestAnimStateTracer { Name = bundleName + "^" + controllerName } };
        if (AnimStateTracer.Traces(tag))
            behaviours.Add(new AnimStateTracer());
        return behaviours;
    }

    private sealed class Bundle
    {
        public readonly Dictionary<string, AnimatorController> Controllers = new(StringComparer.Ordinal);
        public readonly List<AnimatorController> Order = [];

        public void Add(AnimatorController controller)
        {
            Controllers.Add(controller.Name, controller);
            Order.Add(controller);
        }
    }

    /// <summary>
    /// The skill's bundle: every general controller one of whose clips the skill overrides, played through an
    /// override controller with the skill's replacements (from this bundle's clips) and baked into a controller of the
    /// same name, so that the skill's states are looked up like any bundle's.
    /// </summary>
    private void AddSkillBundle(int skill, ClipOverrides overrides)
    {
        if (skill == 0 || overrides.Count == 0)
            return;
        var bundle = new Bundle();
        foreach (AnimatorController general in mGeneral.Order)
        {
            var over = new AnimatorOverrideController(general);
            string[] names = over.GetClipNames();
            var mine = new ClipOverrides();
            foreach ((NameHash from, NameHash to) in overrides.Pairs)
            {
                if (Array.IndexOf(names, from.Name) >= 0)
                    mine.Add(from, to);
            }
            if (mine.Count == 0)
                continue;
            AnimationClipOverrides pairs = over.GetOverrides();
            pairs.Override(mine, GENERAL, this);
            over.ApplyOverrides(pairs);
            var controller = new AnimatorController(general.Name);
            foreach (AnimatorControllerState state in general.States)
            {
                controller.AddState(new AnimatorControllerState(state.Name, state.NameHash, over.ClipOf(state))
                {
                    Tree = over.TreeOf(state),
                    Inputs = state.Inputs,
                    Speed = state.Speed,
                    SpeedParameterHash = state.SpeedParameterHash,
                    Mirror = state.Mirror,
                    MirrorParameterHash = state.MirrorParameterHash,
                });
            }
            foreach (AnimatorParameter parameter in general.Parameters)
                controller.AddParameter(parameter);
            bundle.Add(controller);
        }
        if (bundle.Order.Count > 0)
            mBundles[AnimatorControllerManager.SKILL_PATH + skill.ToString(System.Globalization.CultureInfo.InvariantCulture)] = bundle;
    }

    private void Collect(AnimCtrlData.StateMachine machine, AnimCtrlData data, Dictionary<int, SampleData.Clip> samples, Dictionary<int, AnimationClip> clips)
    {
        foreach (AnimCtrlData.State state in machine.States)
        {
            if (mGeneral.Controllers.ContainsKey(state.Name))
                continue;
            var controller = new AnimatorController(state.Name);
            AnimationClip? own = ClipOf(state.Motion, samples, clips);
            ViewBlendTree? view = mTrees.GetValueOrDefault(state.Name);
            controller.AddState(new AnimatorControllerState(state.Name, state.NameHash, own)
            {
                Tree = view == null ? null : TreeOf(view, state, own, samples),
                Inputs = view?.Inputs ?? [],
                Speed = (float)state.Speed,
                SpeedParameterHash = state.SpeedParameterActive ? state.SpeedParameterHash : 0,
                Mirror = state.Mirror,
                MirrorParameterHash = state.MirrorParameterActive ? state.MirrorParameterHash : 0,
            });
            foreach (AnimCtrlData.Parameter parameter in data.Parameters)
            {
                AnimatorParameter? engine = parameter.Type switch
                {
                    AnimCtrlData.ParamType.Float => new AnimatorParameter(parameter.NameHash, AnimatorParameterType.Float, DefaultFloat: (float)parameter.DefaultFloat),
                    AnimCtrlData.ParamType.Int => new AnimatorParameter(parameter.NameHash, AnimatorParameterType.Int, DefaultInt: parameter.DefaultInt),
                    AnimCtrlData.ParamType.Bool => new AnimatorParameter(parameter.NameHash, AnimatorParameterType.Bool, DefaultBool: parameter.DefaultBool),
                    _ => null,
                };
                if (engine != null)
                    controller.AddParameter(engine);
            }
            mGeneral.Add(controller);
            mTags[state.Name] = state.Tag;
        }
        foreach (AnimCtrlData.StateMachine nested in machine.StateMachines)
            Collect(nested, data, samples, clips);
    }

    /// <summary>
    /// The engine tree of a view-side tree: each child the bone poses of its clip over the root samples of the state's
    /// own clip, so the root's travel stays what the simulation samples.
    /// </summary>
    private BlendTree TreeOf(ViewBlendTree view, AnimCtrlData.State state, AnimationClip? own, Dictionary<int, SampleData.Clip> samples)
    {
        SampleData.Clip? root = state.Motion is AnimCtrlData.Clip clip ? samples.GetValueOrDefault(clip.NameHash) : null;
        bool loop = state.Motion?.IsLooping ?? own?.IsLooping ?? false;
        var children = new BlendTreeChild[view.Children.Count];
        for (int i = 0; i < children.Length; i++)
        {
            ViewBlendChild child = view.Children[i];
            AnimationClip? made = own != null && child.Clip == own.Name ? own : mClips.GetValueOrDefault(child.Clip);
            if (made == null && mPoses(child.Clip) is { } poses)
            {
                made = root != null ? Merge(child.Clip, poses.Length, loop, root, poses) : Relooped(poses, loop);
                mClips.Add(child.Clip, made);
            }
            children[i] = new BlendTreeChild(made, child.Threshold, child.Position, child.Mirror, child.WeightParameterHash);
        }
        Client.App.Logs.Res.Info("Blend tree {0}", view);
        return new BlendTree(state.Name, view.Kind, children, view.ParameterHash, view.ParameterYHash);
    }

    /// <summary>A clip's root samples, or a blend tree's first clip; none without sampled data.</summary>
    private AnimationClip? ClipOf(AnimCtrlData.Motion? motion, Dictionary<int, SampleData.Clip> samples, Dictionary<int, AnimationClip> clips)
    {
        switch (motion)
        {
            case AnimCtrlData.Clip clip:
                if (clips.TryGetValue(clip.NameHash, out AnimationClip? made))
                    return made;
                if (!samples.TryGetValue(clip.NameHash, out SampleData.Clip? data))
                    return null;
                made = Merge(clip.Name, (float)data.Length, clip.IsLooping, data, mPoses(clip.Name));
                clips.Add(clip.NameHash, made);
                mClips.TryAdd(made.Name, made);
                return made;
            case AnimCtrlData.BlendTree tree:
                foreach (AnimCtrlData.ChildMotion child in tree.Children)
                {
                    AnimationClip? first = ClipOf(child.Motion, samples, clips);
                    if (first != null)
                        return first;
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>Keys at every time either source has a key: the bone pose there, the root pose over it.</summary>
    private static AnimationClip Merge(string name, float length, bool loop, SampleData.Clip data, AnimationClip? bones)
    {
        var root = new AnimationClip(name, length, false);
        foreach (KeyValuePair<Number, SampleData.Sample> frame in data.Frames ?? [])
        {
            var pose = new Pose();
            pose.Set(ROOT, new BonePose(IM.Conv.Converter.ToEngine(frame.Value.Position),
                NQuaternion.CreateFromAxisAngle(NVector3.UnitY, (float)frame.Value.HoriAngle * (MathF.PI / 180))));
            root.AddKey((float)frame.Key, pose);
        }
        if (bones == null || bones.KeyCount == 0)
            return root.KeyCount == 0 ? new AnimationClip(name, length, loop) : Relooped(root, loop);
        var times = new SortedSet<float>(root.Keys.Select(k => k.Time).Concat(bones.Keys.Select(k => k.Time)));
        var made = new AnimationClip(name, length, loop);
        var bonePose = new Pose();
        var rootPose = new Pose();
        foreach (float time in times)
        {
            bones.Sample(time, false, bonePose);
            var pose = new Pose();
            pose.CopyFrom(bonePose);
            if (root.KeyCount > 0)
            {
                root.Sample(time, false, rootPose);
                pose.BlendToward(rootPose, 1);
            }
            made.AddKey(time, pose);
        }
        return made;
    }

    private static AnimationClip Relooped(AnimationClip clip, bool loop)
    {
        var made = new AnimationClip(clip.Name, clip.Length, loop);
        foreach ((float time, Pose pose) in clip.Keys)
            made.AddKey(time, pose);
        return made;
    }
}

/// <summary>The default clips' bone poses from the pose bundle, each read once; none when the bundle is absent.</summary>
public static class PoseClips
{
    // Read clips, per flow with its own statics (a test's host) as its source is.
    private static readonly FlowStatic<Dictionary<string, AnimationClip?>> LOADED_CLIPS =
        new(new(StringComparer.Ordinal), static _ => new(StringComparer.Ordinal));

    private static Dictionary<string, AnimationClip?> Loaded => LOADED_CLIPS.Value;

    private static readonly FlowStatic<Func<string, byte[]?>?> SOURCE = new(null);

    /// <summary>Replaces the bundle as the source of a clip's bytes (tests); null: the pose bundle.</summary>
    public static Func<string, byte[]?>? Source
    {
        get => SOURCE.Value;
        set => SOURCE.Value = value;
    }

    public static AnimationClip? Load(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        if (Loaded.TryGetValue(clipName, out AnimationClip? cached))
            return cached;
        AnimationClip? clip = null;
        byte[]? bytes = Source != null ? Source(clipName)
            : Client.App.GameAssetManager.HasInstance && Client.App.GameAssetManager.Instance.AssetBundleExists(PlayerOutfits.POSE_BUNDLE)
                ? Client.App.GameAssetManager.Instance.LoadAsset<Platform.RawAsset>(PlayerOutfits.POSE_BUNDLE, clipName)?.Bytes
                : null;
        if (bytes != null)
        {
            clip = PoseClipFormat.FromBytes(bytes, out string? error);
            if (clip == null)
                Client.App.Logs.Res.Error("Pose clip {0}: {1}", clipName, error);
        }
        Loaded[clipName] = clip;
        return clip;
    }

    /// <summary>The pose bundle's view-side blend trees; none without the bundle or the asset, and none (logged) when
    /// the asset cannot be read, so the states play their own clips.</summary>
    public static IReadOnlyList<ViewBlendTree> BlendTrees()
    {
        byte[]? bytes = Source != null ? Source(ViewBlendTrees.ASSET)
            : Client.App.GameAssetManager.HasInstance && Client.App.GameAssetManager.Instance.AssetBundleExists(PlayerOutfits.POSE_BUNDLE)
                ? Client.App.GameAssetManager.Instance.LoadAsset<Platform.RawAsset>(PlayerOutfits.POSE_BUNDLE, ViewBlendTrees.ASSET)?.Bytes
                : null;
        if (bytes == null)
            return [];
        try
        {
            return ViewBlendTrees.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (FormatException e)
        {
            Client.App.Logs.Res.Error("Blend trees: {0}", e.Message);
            return [];
        }
    }

    public static void Clear() => Loaded.Clear();
}

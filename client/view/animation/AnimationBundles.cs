using IM;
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
}

/// <summary>
/// The general bundle made from the simulation's own animation data: one controller per state, named after it, whose
/// only state plays the state's motion as root poses ("Root") from the sampled clips, at the state's speed and
/// speed parameter, mirrored like the state. Bundles other than the general one do not exist.
/// </summary>
public sealed class SampledAnimationBundles : IAnimationBundles
{
    public const string GENERAL = "anim_general";
    public const string ROOT = "Root";

    private readonly Dictionary<string, AnimatorController> mControllers = new(StringComparer.Ordinal);
    private readonly List<AnimatorController> mOrder = [];

    public SampledAnimationBundles(AnimCtrlData data, SampleData samples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(samples);
        var clips = new Dictionary<int, AnimationClip>();
        var sampled = new Dictionary<int, SampleData.Clip>();
        foreach (SampleData.Clip clip in samples.Clips)
            sampled[clip.NameHash] = clip;
        foreach (AnimCtrlData.Layer layer in data.Layers)
            Collect(layer.StateMachine, data, sampled, clips);
    }

    public bool Exists(string bundleName) => bundleName == GENERAL;

    public IReadOnlyList<AnimatorController> LoadAllControllers(string bundleName) => bundleName == GENERAL ? mOrder : [];

    public AnimatorController? LoadController(string bundleName, string controllerName) =>
        bundleName == GENERAL ? mControllers.GetValueOrDefault(controllerName) : null;

    public IReadOnlyList<AnimStateBehaviour> LoadBehaviours(string bundleName, string controllerName) => [];

    private void Collect(AnimCtrlData.StateMachine machine, AnimCtrlData data, Dictionary<int, SampleData.Clip> samples, Dictionary<int, AnimationClip> clips)
    {
        foreach (AnimCtrlData.State state in machine.States)
        {
            if (mControllers.ContainsKey(state.Name))
                continue;
            var controller = new AnimatorController(state.Name);
            controller.AddState(new AnimatorControllerState(state.Name, state.NameHash, ClipOf(state.Motion, samples, clips))
            {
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
            mControllers.Add(state.Name, controller);
            mOrder.Add(controller);
        }
        foreach (AnimCtrlData.StateMachine nested in machine.StateMachines)
            Collect(nested, data, samples, clips);
    }

    /// <summary>A clip's root samples, or a blend tree's first clip; none without sampled data.</summary>
    private static AnimationClip? ClipOf(AnimCtrlData.Motion? motion, Dictionary<int, SampleData.Clip> samples, Dictionary<int, AnimationClip> clips)
    {
        switch (motion)
        {
            case AnimCtrlData.Clip clip:
                if (clips.TryGetValue(clip.NameHash, out AnimationClip? made))
                    return made;
                if (!samples.TryGetValue(clip.NameHash, out SampleData.Clip? data))
                    return null;
                made = new AnimationClip(clip.Name, (float)data.Length, clip.IsLooping);
                foreach (KeyValuePair<Number, SampleData.Sample> frame in data.Frames ?? [])
                {
                    var pose = new Pose();
                    pose.Set(ROOT, new BonePose(IM.Conv.Converter.ToEngine(frame.Value.Position),
                        NQuaternion.CreateFromAxisAngle(NVector3.UnitY, (float)frame.Value.HoriAngle * (MathF.PI / 180))));
                    made.AddKey((float)frame.Key, pose);
                }
                clips.Add(clip.NameHash, made);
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
}

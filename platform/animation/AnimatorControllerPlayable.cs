namespace Platform.Animation;

/// <summary>
/// Runs one controller for one body: its parameter values, and the state it plays, advanced in normalized time by
/// its effective speed over the clip's length. It starts in no state; <see cref="Play"/> jumps to a state at once.
/// </summary>
public sealed class AnimatorControllerPlayable : Playable
{
    public const float EMPTY_CLIP_LENGTH = 1;

    private readonly Dictionary<int, float> mFloats = [];
    private readonly Dictionary<int, int> mInts = [];
    private readonly Dictionary<int, bool> mBools = [];
    private AnimatorControllerState? mState;
    private float mNormalizedTime;

    public AnimatorControllerPlayable(PlayableGraph graph, AnimatorController controller) : base(graph)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        foreach (AnimatorParameter parameter in controller.Parameters)
        {
            switch (parameter.Type)
            {
                case AnimatorParameterType.Float: mFloats[parameter.NameHash] = parameter.DefaultFloat; break;
                case AnimatorParameterType.Int: mInts[parameter.NameHash] = parameter.DefaultInt; break;
                case AnimatorParameterType.Bool: mBools[parameter.NameHash] = parameter.DefaultBool; break;
            }
        }
    }

    /// <summary>Plays the base controller's states with the override controller's clips.</summary>
    public AnimatorControllerPlayable(PlayableGraph graph, AnimatorOverrideController overrides)
        : this(graph, (overrides ?? throw new ArgumentNullException(nameof(overrides))).BaseController) =>
        Overrides = overrides;

    public AnimatorController Controller { get; }

    /// <summary>The clip replacements played, or none.</summary>
    public AnimatorOverrideController? Overrides { get; }

    public int LayerCount => 1;

    // Values of parameters the controller does not declare are kept too, so a body may carry its own.
    public void SetFloat(int nameHash, float value) => mFloats[nameHash] = value;

    public void SetInteger(int nameHash, int value) => mInts[nameHash] = value;

    public void SetBool(int nameHash, bool value) => mBools[nameHash] = value;

    public float GetFloat(int nameHash) => mFloats.GetValueOrDefault(nameHash);

    public int GetInteger(int nameHash) => mInts.GetValueOrDefault(nameHash);

    public bool GetBool(int nameHash) => mBools.GetValueOrDefault(nameHash);

    /// <summary>Jumps to the state at the normalized time; false, and nothing changes, for a state the controller lacks.</summary>
    public bool Play(int stateNameHash, int layer, float normalizedTime)
    {
        CheckLayer(layer);
        AnimatorControllerState? state = Controller.FindState(stateNameHash);
        if (state == null)
            return false;
        mState = state;
        mNormalizedTime = normalizedTime;
        return true;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        if (mState == null)
            return default;
        float speed = EffectiveSpeed(mState);
        float clipLength = ClipLength(mState);
        float length = speed == 0 ? clipLength : clipLength / Math.Abs(speed);
        return new AnimatorStateInfo(mState.NameHash, length, mNormalizedTime, speed, IsMirrored(mState));
    }

    public override void Evaluate(Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        AnimationClip? clip = mState == null ? null : ClipOf(mState);
        if (clip == null)
        {
            target.Clear();
            return;
        }
        clip.Sample(mNormalizedTime * clip.Length, IsMirrored(mState!), target);
    }

    protected override void OnAdvance(float deltaTime)
    {
        if (mState == null)
            return;
        float clipLength = ClipLength(mState);
        if (clipLength > 0)
            mNormalizedTime += deltaTime * EffectiveSpeed(mState) / clipLength;
    }

    private float EffectiveSpeed(AnimatorControllerState state) =>
        state.SpeedParameterHash != 0 ? state.Speed * GetFloat(state.SpeedParameterHash) : state.Speed;

    private bool IsMirrored(AnimatorControllerState state) =>
        state.MirrorParameterHash != 0 ? GetBool(state.MirrorParameterHash) : state.Mirror;

    private AnimationClip? ClipOf(AnimatorControllerState state) => Overrides != null ? Overrides.ClipOf(state) : state.Clip;

    private float ClipLength(AnimatorControllerState state) => ClipOf(state)?.Length ?? EMPTY_CLIP_LENGTH;

    private static void CheckLayer(int layer)
    {
        if (layer != 0)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a controller has one layer");
    }
}

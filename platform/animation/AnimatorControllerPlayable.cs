/*
 * Parameter values steer a single current state, which turns elapsed time into a pose. Play picks
 * the state, OnAdvance moves its normalized time on, and Evaluate samples the state's clip or
 * mixes its blend tree at that time. Until Play succeeds, advancing does nothing and evaluating
 * clears the target. Speed, mirroring and tree weights are worked out from the parameters whenever
 * they are needed, so a changed value takes effect at the next call. Tree paths share one weight
 * buffer, refilled before each use.
 */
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
    /// <summary>
    /// Counted in clip lengths and never wrapped here: it grows past 1, and falls below 0 at
    /// negative speed. AnimationClip.Sample does the wrapping or holding.
    /// </summary>
    private float mNormalizedTime;
    /// <summary>
    /// Scratch that only grows, so it can be longer than the current tree's child list; entries
    /// past that count are stale.
    /// </summary>
    private float[] mWeights = [];
    private Pose? mChildPose;
    /// <summary>
    /// Keeps the GetFloat delegate, so that working out weights does not allocate one each time.
    /// </summary>
    private Func<int, float>? mFloatOf;

    public AnimatorControllerPlayable(PlayableGraph graph, AnimatorController controller) : base(graph)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        foreach (AnimatorParameter parameter in controller.Parameters)
        {
            switch (parameter.Type)
            {
                // Assigning by key lets a later parameter of the same hash and type replace an
                // earlier default, where Add would throw.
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

    /// <summary>
    /// A hash never set or declared reads as 0.
    /// </summary>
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
        // A 2 s clip at speed -0.5 reports 4 s. At speed 0 the division would give infinity, so
        // the unscaled length is reported.
        float length = speed == 0 ? clipLength : clipLength / Math.Abs(speed);
        return new AnimatorStateInfo(mState.NameHash, length, mNormalizedTime, speed, IsMirrored(mState));
    }

    /// <summary>The weights of the playing state's blend-tree children at the current parameters (empty without a tree).</summary>
    public ReadOnlySpan<float> TreeWeights
    {
        get
        {
            if (mState?.Tree is not { } tree)
                return [];
            UpdateWeights(tree);
            // A view of the shared buffer, not a copy: the next weight update overwrites it, so
            // read it before evaluating or advancing.
            return mWeights.AsSpan(0, tree.Children.Count);
        }
    }

    public override void Evaluate(Pose target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (mState?.Tree is { } tree)
        {
            EvaluateTree(tree, target);
            return;
        }
        AnimationClip? clip = mState == null ? null : ClipOf(mState);
        if (clip == null)
        {
            target.Clear();
            return;
        }
        // Normalized time 1.25 on a 2 s clip asks for 2.5 s, which a looping clip wraps to 0.5 s.
        clip.Sample(mNormalizedTime * clip.Length, IsMirrored(mState!), target);
    }

    protected override void OnAdvance(float deltaTime)
    {
        if (mState == null)
            return;
        float clipLength = ClipLength(mState);
        // A 0.1 s step at speed 2 on a 4 s clip adds 0.05. The guard keeps a zero-length clip from
        // dividing by zero.
        if (clipLength > 0)
            mNormalizedTime += deltaTime * EffectiveSpeed(mState) / clipLength;
    }

    // Children sampled at the state's normalized time, each folded in by its share of the weight so far.
    private void EvaluateTree(BlendTree tree, Pose target)
    {
        UpdateWeights(tree);
        bool mirrored = IsMirrored(mState!);
        float total = 0;
        target.Clear();
        Pose child = mChildPose ??= new Pose();
        for (int i = 0; i < tree.Children.Count; i++)
        {
            float w = mWeights[i];
            BlendTreeChild node = tree.Children[i];
            AnimationClip? clip = Overrides != null ? Overrides.ClipOf(node.Clip) : node.Clip;
            if (w <= 0 || clip == null)
                continue;
            total += w;
            // True for the first contributing child, which is sampled straight into the target
            // because there is nothing yet to blend with.
            if (total == w)
            {
                // Mirroring on both the state and the child cancels out.
                clip.Sample(mNormalizedTime * clip.Length, mirrored != node.Mirror, target);
                continue;
            }
            clip.Sample(mNormalizedTime * clip.Length, mirrored != node.Mirror, child);
            // Weights 0.5, 0.3 and 0.2 blend the second child by 0.3 / 0.8 = 0.375 and the third
            // by 0.2, which leaves linearly blended values with shares 0.5, 0.3 and 0.2.
            target.BlendToward(child, w / total);
        }
    }

    private void UpdateWeights(BlendTree tree)
    {
        if (mWeights.Length < tree.Children.Count)
            mWeights = new float[tree.Children.Count];
        mFloatOf ??= GetFloat;
        tree.Weights(mFloatOf, mWeights);
    }

    /// <summary>
    /// The parameter scales the fixed speed, so a named parameter left at 0 halts the state.
    /// </summary>
    private float EffectiveSpeed(AnimatorControllerState state) =>
        state.SpeedParameterHash != 0 ? state.Speed * GetFloat(state.SpeedParameterHash) : state.Speed;

    /// <summary>
    /// Unlike speed, a named parameter replaces the fixed flag instead of combining with it.
    /// </summary>
    private bool IsMirrored(AnimatorControllerState state) =>
        state.MirrorParameterHash != 0 ? GetBool(state.MirrorParameterHash) : state.Mirror;

    private AnimationClip? ClipOf(AnimatorControllerState state) => Overrides != null ? Overrides.ClipOf(state) : state.Clip;

    private float ClipLength(AnimatorControllerState state)
    {
        if (state.Tree is not { } tree)
            return ClipOf(state)?.Length ?? EMPTY_CLIP_LENGTH;
        UpdateWeights(tree);
        float length = 0, weight = 0;
        for (int i = 0; i < tree.Children.Count; i++)
        {
            AnimationClip? clip = Overrides != null ? Overrides.ClipOf(tree.Children[i].Clip) : tree.Children[i].Clip;
            if (clip == null || mWeights[i] <= 0)
                continue;
            length += mWeights[i] * clip.Length;
            weight += mWeights[i];
        }
        // Weights 0.75 and 0.25 on clips of 1 s and 2 s give 1.25 s. Dividing by the counted
        // weight keeps children without a clip from shortening the result.
        return weight > 0 ? length / weight : EMPTY_CLIP_LENGTH;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a controller has one layer");
    }
}

namespace Platform.Animation;

/// <summary>
/// A controller that plays the states of a base controller with some of its clips replaced. The overrides are the
/// base controller's distinct clips, in state order, each paired with its replacement (none: the base clip plays).
/// Playables made from it read the replacement at every evaluation, so a change shows on the next frame.
/// </summary>
public sealed class AnimatorOverrideController
{
    private readonly List<AnimationClip> mClips = [];
    private readonly Dictionary<AnimationClip, AnimationClip?> mOverrides = new(ReferenceEqualityComparer.Instance);

    public AnimatorOverrideController(AnimatorController baseController)
    {
        BaseController = baseController ?? throw new ArgumentNullException(nameof(baseController));
        foreach (AnimatorControllerState state in baseController.States)
        {
            if (state.Clip != null && mOverrides.TryAdd(state.Clip, null))
                mClips.Add(state.Clip);
            foreach (BlendTreeChild child in state.Tree?.Children ?? [])
            {
                if (child.Clip != null && mOverrides.TryAdd(child.Clip, null))
                    mClips.Add(child.Clip);
            }
        }
    }

    public AnimatorController BaseController { get; }

    public string Name => BaseController.Name;

    public int OverridesCount => mClips.Count;

    /// <summary>The replacement of the base clip of that name, or none (also for a name the controller lacks).</summary>
    public AnimationClip? this[string baseClipName]
    {
        get => Find(baseClipName) is AnimationClip clip ? mOverrides[clip] : null;
        set
        {
            if (Find(baseClipName) is AnimationClip clip)
                mOverrides[clip] = value;
        }
    }

    /// <summary>Clears <paramref name="overrides"/> and fills it with the (base, replacement) pairs.</summary>
    public void FillOverrides(ICollection<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (AnimationClip clip in mClips)
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, mOverrides[clip]));
    }

    /// <summary>Takes the replacements of the pairs whose base clip is one of this controller's; others are ignored.</summary>
    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (KeyValuePair<AnimationClip, AnimationClip?> pair in overrides)
        {
            if (pair.Key != null && mOverrides.ContainsKey(pair.Key))
                mOverrides[pair.Key] = pair.Value;
        }
    }

    /// <summary>The clip the state plays here: its replacement, else its own.</summary>
    public AnimationClip? ClipOf(AnimatorControllerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return ClipOf(state.Clip);
    }

    /// <summary>A base clip's replacement, else the clip itself.</summary>
    public AnimationClip? ClipOf(AnimationClip? clip) =>
        clip != null && mOverrides.TryGetValue(clip, out AnimationClip? replacement) && replacement != null ? replacement : clip;

    /// <summary>The state's blend tree with its children's replacements, or none without a tree.</summary>
    public BlendTree? TreeOf(AnimatorControllerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state.Tree?.WithClips(ClipOf);
    }

    private AnimationClip? Find(string name)
    {
        foreach (AnimationClip clip in mClips)
        {
            if (clip.Name == name)
                return clip;
        }
        return null;
    }

    public override string ToString() => Name;
}

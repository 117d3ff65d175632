using Platform;

namespace Client.UI;

/// <summary>A named animation of a UI object: <c>sample</c> poses the object at a normalized time from 0 to 1.</summary>
public sealed class UiClip(string name, float duration, Action<GameObject, float> sample, Ease ease = Ease.Linear)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public float Duration { get; } = duration;

    public Ease Ease { get; } = ease;

    public void Sample(GameObject target, float t) => sample(target, t);
}

/// <summary>
/// Plays the clips of its object, one at a time, in scaled frame time. Playing starts the current clip from its
/// beginning, cutting off the one that was playing; a clip poses the object at its first frame at once. The clip
/// runs only while the object is active, so a hidden object freezes where it was.
/// </summary>
public sealed class UiAnimation : Component
{
    private Dictionary<string, UiClip> mClips = new(StringComparer.Ordinal);
    private Tween? mPlaying;

    /// <summary>The clip <see cref="Play()"/> starts.</summary>
    public UiClip? Clip { get; set; }

    /// <summary>The clip being played; null when none is playing.</summary>
    public UiClip? Playing { get; private set; }

    public bool IsPlaying => Playing != null;

    public IReadOnlyDictionary<string, UiClip> Clips => mClips;

    /// <summary>Told with the clip when a clip plays to its end; not when it is cut off.</summary>
    public event Action<UiClip>? Completed;

    public void AddClip(UiClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        mClips[clip.Name] = clip;
        Clip ??= clip;
    }

    /// <summary>The clip of that name; null, with nothing changed, when there is none.</summary>
    public UiClip? GetClip(string name) => mClips.GetValueOrDefault(name);

    public void Play()
    {
        if (Clip is { } clip)
            Start(clip);
    }

    /// <summary>Plays the clip of that name; an unknown name plays nothing.</summary>
    public void Play(string name)
    {
        if (GetClip(name) is { } clip)
            Start(clip);
    }

    /// <summary>Stops the clip of that name where it is, without completing it; nothing when another plays.</summary>
    public void Stop(string name)
    {
        if (Playing?.Name != name)
            return;
        mPlaying = null;
        Playing = null;
    }

    /// <summary>Jumps the playing clip to its end.</summary>
    public void Finish() => mPlaying?.Complete();

    /// <summary>Moves the playing clip on; the scene's update does this with the frame time.</summary>
    public void Advance(float deltaTime) => mPlaying?.Advance(deltaTime);

    protected override void Update() => Advance(Time.DeltaTime);

    protected override Component Clone()
    {
        var copy = (UiAnimation)base.Clone();
        copy.mClips = new Dictionary<string, UiClip>(mClips, StringComparer.Ordinal);
        copy.mPlaying = null;
        copy.Playing = null;
        copy.Completed = null;
        return copy;
    }

    private void Start(UiClip clip)
    {
        GameObject target = GameObject;
        var tween = new Tween(clip.Duration, t => clip.Sample(target, t), clip.Ease);
        tween.Completed = () =>
        {
            if (mPlaying != tween)
                return;
            mPlaying = null;
            Playing = null;
            Completed?.Invoke(clip);
        };
        mPlaying = tween;
        Playing = clip;
        tween.Restart();
    }
}

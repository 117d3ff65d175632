using Client.App;
using Platform;
using Platform.Audio;

namespace Client.Fx;

/// <summary>
/// One pooled audio source of a channel. It is alive, and so not handed to another sound, while it plays; one
/// lent out to a timeline track (alive by itself) stays alive until its holder clears <see cref="AlivingEnable"/>.
/// </summary>
public sealed class AudioSourcer : IResetable
{
    private AudioSource? mSource;
    private bool mAliveBySelf;

    public bool AlivingEnable { get; set; }

    public AudioSource? Source
    {
        get => mSource;
        set => mSource = value;
    }

    public bool AliveBySelf => mAliveBySelf;

    public float pitch
    {
        get => mSource?.Pitch ?? 1;
        set { if (mSource != null) mSource.Pitch = value; }
    }

    public float volume
    {
        get => mSource?.Volume ?? 0;
        set { if (mSource != null) mSource.Volume = value; }
    }

    public bool mute
    {
        get => mSource?.Mute ?? false;
        set { if (mSource != null) mSource.Mute = value; }
    }

    public bool loop
    {
        get => mSource?.Loop ?? false;
        set { if (mSource != null) mSource.Loop = value; }
    }

    public AudioClip? clip
    {
        get => mSource?.Clip;
        set { if (mSource != null) mSource.Clip = value; }
    }

    public bool isPlaying => mSource is { IsDestroyed: false } source && source.IsPlaying;

    public bool Aliveing => isPlaying || (mAliveBySelf && AlivingEnable);

    /// <summary>Gives the wrapper a new audio source on <paramref name="root"/>.</summary>
    public void Initialize(GameObject root, bool aliveBySelf)
    {
        mSource = root.AddComponent<AudioSource>();
        SetAliveRule(aliveBySelf);
    }

    internal void SetAliveRule(bool aliveBySelf)
    {
        mAliveBySelf = aliveBySelf;
        AlivingEnable = true;
    }

    public void Play() => mSource?.Play();

    public void Stop() => mSource?.Stop();

    /// <summary>Destroys the audio source; the wrapper can be initialised again.</summary>
    public void Destroy()
    {
        if (mSource is { IsDestroyed: false } source)
            source.Destroy();
        mSource = null;
    }

    public void Reset() { }
}

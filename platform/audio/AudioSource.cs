namespace Platform.Audio;

/// <summary>
/// Plays one clip at a time on its object. Settings may be changed while it plays; a looping source starts its clip
/// again when it ends. It goes quiet when its object is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? mClip;
    private IAudioVoice? mVoice;
    private float mVolume = 1;
    private float mPitch = 1;
    private bool mMute;
    private State mState;

    public AudioClip? Clip
    {
        get => mClip;
        set
        {
            if (ReferenceEquals(mClip, value))
                return;
            ReleaseVoice();
            mClip = value;
            mState = State.Stopped;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => mVolume;
        set
        {
            mVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            ApplyVolume();
        }
    }

    public float Pitch
    {
        get => mPitch;
        set
        {
            mPitch = float.IsFinite(value) && value > 0 ? value : 1;
            mVoice?.SetPitch(mPitch);
        }
    }

    /// <summary>Silences the source without changing <see cref="Volume"/>.</summary>
    public bool Mute
    {
        get => mMute;
        set
        {
            mMute = value;
            ApplyVolume();
        }
    }

    public bool Loop { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip has ended (never, when looping) or the source is
    /// stopped; false while paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (mState != State.Playing)
                return false;
            if (Loop || (mVoice?.IsPlaying ?? false))
                return true;
            mState = State.Stopped;
            return false;
        }
    }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (mClip == null || mClip.IsDisposed || IsDestroyed)
            return;
        mVoice ??= mClip.Backend.CreateVoice(mClip.Data);
        ApplyVolume();
        mVoice.SetPitch(mPitch);
        mVoice.Play();
        mState = State.Playing;
    }

    public void Stop()
    {
        mVoice?.Stop();
        mState = State.Stopped;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        mVoice?.Pause();
        mState = State.Paused;
    }

    public void UnPause()
    {
        if (mState != State.Paused)
            return;
        mVoice?.Resume();
        mState = State.Playing;
    }

    protected override void Update()
    {
        // The voice of a looping clip ends like any other; it is started again in the frame it ends.
        if (mState == State.Playing && Loop && mVoice is { IsPlaying: false } voice && !(mClip?.IsDisposed ?? true))
            voice.Play();
    }

    protected override void OnDestroy() => ReleaseVoice();

    private void ApplyVolume() => mVoice?.SetVolume(mMute ? 0 : mVolume);

    private void ReleaseVoice()
    {
        mVoice?.Dispose();
        mVoice = null;
        mState = State.Stopped;
    }

    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }
}

/// <summary>Where a scene is heard from. The device mixes every source into its one output, so it holds no
/// settings; it marks the object that listens.</summary>
public sealed class AudioListener : Component;

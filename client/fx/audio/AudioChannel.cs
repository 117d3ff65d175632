using System.Collections;
using Client.App;
using Platform;
using Platform.Audio;

namespace Client.Fx;

/// <summary>Channel ids of the audio manager.</summary>
public enum AudioChannelDef
{
    /// <summary>Background music; the music setting.</summary>
    BGM = 0,

    /// <summary>General sound effects such as interface clicks; the default channel.</summary>
    SFX = 1,

    /// <summary>Timeline sound tracks.</summary>
    TimeLineSFX = 2,

    /// <summary>Match timer cues.</summary>
    MATCH_FX = 3,

    /// <summary>Announcer narration and effect audio items.</summary>
    MATCH_NARRATE = 4,

    MATCH_SHORT_VOICE = 5,
    Count = 6,
}

/// <summary>How a new sound meets what its channel is playing. NoOverLap is the one that lets sounds overlap.</summary>
public enum ChannelLinkingMode
{
    /// <summary>Play alongside.</summary>
    NoOverLap = 0,

    /// <summary>Stop the channel at once, then play.</summary>
    OverLap = 1,

    /// <summary>Fade the channel out, then fade the new sound in.</summary>
    OverLapAndFade = 2,
}

public enum FadeState
{
    Null = 0,
    FadeIn = 1,
    FadeOut = 2,
}

/// <summary>
/// A group of audio sources with one volume and one mute switch. Finished sources are reused; fades move the
/// sources' level by <see cref="FADE_RATE"/> per second of scaled time, so a fade between silence and full volume
/// takes five seconds.
/// </summary>
public sealed class AudioChannel
{
    /// <summary>Volume units per second of scaled time.</summary>
    public const float FADE_RATE = 0.2f;

    private const int POOL_CAPACITY = 10;

    private readonly uint mId;
    private List<AudioSourcer> mSourcesList = [];
    private readonly ObjectPool<AudioSourcer> mSourcesPool = new(POOL_CAPACITY, null);
    private float mVolume = 1;
    private bool mMute;
    private readonly AudioManager mAudioMgr;
    private readonly FadeInfo mFadeInfo = new();
    private FadeState mCurFadeState;
    private float mFadeVolume;

    internal AudioChannel(uint id, AudioManager owner)
    {
        mId = id;
        mAudioMgr = owner;
    }

    public uint Id => mId;

    public FadeState CurrentFadeState => mCurFadeState;

    public List<AudioSourcer> mSources
    {
        get => mSourcesList;
        set => mSourcesList = value ?? [];
    }

    public float Volume
    {
        get => mVolume;
        set
        {
            foreach (AudioSourcer source in mSourcesList)
                source.volume = value;
            mVolume = value;
        }
    }

    public bool Mute
    {
        get => mMute;
        set
        {
            foreach (AudioSourcer source in mSourcesList)
                source.mute = value;
            mMute = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            foreach (AudioSourcer source in mSourcesList)
                if (source.isPlaying)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// The first source that is not alive, or a new one at the channel's volume and mute. A timeline track asks for
    /// one alive by itself, which a reused source then becomes too, so that no other sound takes it while the track
    /// is between clips.
    /// </summary>
    public AudioSourcer GetSource(bool aliveBySelf = false)
    {
        foreach (AudioSourcer source in mSourcesList)
            if (!source.Aliveing)
            {
                if (aliveBySelf)
                    source.SetAliveRule(true);
                return source;
            }
        AudioSourcer created = mSourcesPool.New<AudioSourcer>();
        created.Initialize(mAudioMgr.GameObject, aliveBySelf);
        mSourcesList.Add(created);
        created.volume = mVolume;
        created.mute = mMute;
        return created;
    }

    public void Play(AudioClip clip, float pitch, bool loop)
    {
        switch (mCurFadeState)
        {
            case FadeState.FadeIn:
                StopFade(true);
                InitSourceAndPlay(clip, pitch, loop);
                break;
            case FadeState.FadeOut:
                PlayWhenFadeOutEnd(clip, pitch, loop, () => InitSourceAndPlay(clip, pitch, loop));
                break;
            default:
                InitSourceAndPlay(clip, pitch, loop);
                break;
        }
    }

    public void PlayWithFade(AudioClip clip, float pitch, bool loop)
    {
        if (mCurFadeState == FadeState.FadeIn)
            StopFade(true);
        PlayWhenFadeOutEnd(clip, pitch, loop, () =>
        {
            InitSourceAndPlay(clip, pitch, loop);
            mFadeInfo.OnFadeOutComplete = null;
            StartFade(true);
        });
        if (mFadeInfo.FadeOutTask == null)
            StartFade(false);
    }

    public void Stop(bool fadeOut = false)
    {
        if (!fadeOut)
        {
            StopPlayingSources();
            return;
        }
        switch (mCurFadeState)
        {
            case FadeState.FadeIn:
                StopFade(true);
                StopPlayingSources();
                break;
            case FadeState.FadeOut:
                mFadeInfo.OnFadeOutComplete = FadedStopComplete;
                break;
            default:
                mFadeInfo.OnFadeOutComplete = FadedStopComplete;
                StartFade(false);
                break;
        }
    }

    /// <summary>Destroys the sources that are not alive, from the last to the first.</summary>
    public void CleanUnusedAudioSrc()
    {
        for (int i = mSourcesList.Count - 1; i >= 0; i--)
        {
            AudioSourcer source = mSourcesList[i];
            if (source.Aliveing)
                continue;
            Recycle(source);
            mSourcesList.RemoveAt(i);
        }
    }

    internal void InitSourceAndPlay(AudioClip clip, float pitch, bool loop)
    {
        AudioSourcer source = GetSource(false);
        source.pitch = pitch;
        source.loop = loop;
        source.clip = clip;
        source.Play();
        RunReport.Add("sounds", clip.Name);
    }

    internal void PlayWhenFadeOutEnd(AudioClip clip, float pitch, bool loop, Action onFadeOut)
    {
        mFadeInfo.OnFadeOutComplete = () =>
        {
            mFadeInfo.FadeOutTask = null;
            Stop(false);
            SetFadeVolume(mVolume);
            onFadeOut();
        };
    }

    internal void StopFade(bool fadeIn)
    {
        Coroutine? task = fadeIn ? mFadeInfo.FadeInTask : mFadeInfo.FadeOutTask;
        if (task != null)
            mAudioMgr.StopTask(task);
        if (fadeIn)
            mFadeInfo.FadeInTask = null;
        else
            mFadeInfo.FadeOutTask = null;
        mCurFadeState = FadeState.Null;
        SetFadeVolume(mVolume);
    }

    internal void SetFadeVolume(float volume)
    {
        foreach (AudioSourcer source in mSourcesList)
            source.volume = volume;
        mFadeVolume = volume;
    }

    internal IEnumerator Fade(bool fadeIn)
    {
        if (!IsPlaying)
        {
            mCurFadeState = FadeState.Null;
            FadeEnded(fadeIn);
            mFadeInfo.OnFadeOutComplete?.Invoke();
            yield break;
        }
        mCurFadeState = fadeIn ? FadeState.FadeIn : FadeState.FadeOut;
        float target = 0;
        if (fadeIn)
        {
            SetFadeVolume(0);
            target = mVolume;
        }
        while (mFadeVolume != target)
        {
            SetFadeVolume(MoveTowards(mFadeVolume, target, FADE_RATE * mAudioMgr.FrameDeltaTime));
            yield return null;
        }
        mCurFadeState = FadeState.Null;
        FadeEnded(fadeIn);
        mFadeInfo.OnFadeOutComplete?.Invoke();
    }

    internal void Destroy()
    {
        foreach (AudioSourcer source in mSourcesList)
            source.Destroy();
        mSourcesList.Clear();
    }

    private void StartFade(bool fadeIn)
    {
        // A fade with nothing to fade ends inside the start, before the task could be remembered.
        Coroutine task = mAudioMgr.StartTask(Fade(fadeIn));
        Coroutine? running = task.IsRunning ? task : null;
        if (fadeIn)
            mFadeInfo.FadeInTask = running;
        else if (running != null)
            mFadeInfo.FadeOutTask = running;
    }

    // The task forgets itself when it ends, so that a later fade-out is started rather than waited for.
    private void FadeEnded(bool fadeIn)
    {
        if (fadeIn)
            mFadeInfo.FadeInTask = null;
        else
            mFadeInfo.FadeOutTask = null;
    }

    private void FadedStopComplete()
    {
        StopPlayingSources();
        // Later sounds on reused sources are heard at the channel volume, not at the faded level.
        SetFadeVolume(mVolume);
    }

    private void StopPlayingSources()
    {
        foreach (AudioSourcer source in mSourcesList)
            if (source.isPlaying)
                source.Stop();
    }

    private void Recycle(AudioSourcer source)
    {
        source.Destroy();
        mSourcesPool.Store(source);
    }

    private static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private sealed class FadeInfo
    {
        public Action? OnFadeOutComplete;
        public Coroutine? FadeInTask;
        public Coroutine? FadeOutTask;
    }
}

using System.Collections;
using Client.App;
using Platform;
using Platform.Audio;

namespace Client.Fx;

/// <summary>
/// The app-wide sound service: six channels (<see cref="AudioChannelDef"/>), background music from asset bundles,
/// play lists, volume ramps, the periodic clean-up of finished sources and the music and sound-effect settings.
/// Its tasks run on its own object, so they outlive scene changes.
/// </summary>
public sealed class AudioManager : ComponentSingleton<AudioManager>
{
    public const string MUSIC_STATE_KEY = "musicState";
    public const string MUSIC_VALUE_KEY = "musicValue";
    public const string SOUND_EFFECT_STATE_KEY = "soundEffectState";
    public const string SOUND_EFFECT_VALUE_KEY = "soundEffectValue";

    private const float RAMP_DURATION = 1f;

    // The sound-effect setting covers these, in this order; channels 0 and 5 are left alone.
    private static readonly AudioChannelDef[] SOUND_EFFECT_CHANNELS =
        [AudioChannelDef.MATCH_NARRATE, AudioChannelDef.MATCH_FX, AudioChannelDef.SFX, AudioChannelDef.TimeLineSFX];

    private bool mBgmMute;
    private float mBgmVolume = 1;
    private bool mSoundEffectMute;
    private float mSoundEffectVolume = 1;
    private readonly Dictionary<uint, AudioChannel> mChannels = [];
    private readonly Dictionary<uint, Coroutine> mVolumeRamps = [];
    private float mTime;
    private readonly float mCleanTime = 10;
    private string mBgmAssetBundle = "";
    private Coroutine? mPlayListTask;

    private static readonly FlowStatic<Preferences?> STORED_PREFERENCES = new(null);

    /// <summary>The stored player preferences; set by the host before the manager is first used. Without one the
    /// stored values read as absent.</summary>
    public static Preferences? StoredPreferences
    {
        get => STORED_PREFERENCES.Value;
        set => STORED_PREFERENCES.Value = value;
    }

    /// <summary>Where music is loaded from; the scripts' asset manager unless set.</summary>
    public IScriptAssets Assets
    {
        // Read at each load: the host may set the scripts' asset access after the manager is made.
        get => mAssets ?? LuaManager.Assets;
        set => mAssets = value;
    }

    private IScriptAssets? mAssets;

    public AudioChannel BGMChannel => GetChannel(AudioChannelDef.BGM);

    public AudioChannel MatchFXChannel => GetChannel(AudioChannelDef.MATCH_FX);

    public AudioChannel mNarratorChannel => GetChannel(AudioChannelDef.MATCH_NARRATE);

    public bool BgmMute
    {
        get => mBgmMute;
        set
        {
            BGMChannel.Mute = value;
            mBgmMute = value;
        }
    }

    public float BgmVolume
    {
        get => mBgmVolume;
        set
        {
            BGMChannel.Volume = value;
            mBgmVolume = value;
        }
    }

    public bool SoundEffectMute
    {
        get => mSoundEffectMute;
        set
        {
            foreach (AudioChannelDef id in SOUND_EFFECT_CHANNELS)
                GetChannel(id).Mute = value;
            mSoundEffectMute = value;
        }
    }

    public float SoundEffectVolume
    {
        get => mSoundEffectVolume;
        set
        {
            foreach (AudioChannelDef id in SOUND_EFFECT_CHANNELS)
                GetChannel(id).Volume = value;
            mSoundEffectVolume = value;
        }
    }

    internal float FrameDeltaTime => Time.DeltaTime;

    // Per flow with statics of its own (a test's start-up): another host's opening is not this one's.
    private static readonly FlowStatic<bool> OPENED = new(false, static _ => false);

    /// <summary>True once a host has run <see cref="Open"/>.</summary>
    public static bool IsOpened => OPENED.Value && HasInstance;

    /// <summary>
    /// What a host runs at start-up, whichever host comes first: opens the sound device (the silent backend where
    /// there is none, said once in the log), makes the manager with <paramref name="preferences"/> (the app's
    /// stored ones when null) and applies the stored music and sound-effect settings. Later calls return the same
    /// manager and change nothing.
    /// </summary>
    public static AudioManager Open(Preferences? preferences = null)
    {
        if (IsOpened)
            return Instance;
        OPENED.Value = true;
        if (!AudioDevice.IsOpen && AudioDevice.Backend == NullAudioBackend.Instance)
        {
            string line = AudioDevice.Open()
                ? $"Audio device opened: {AudioDevice.DeviceName}"
                : "no audio device: the game runs without sound";
            if (AudioDevice.LibraryMessages is { } said)
                line += "; " + said;
            // Expected on a machine without a sound card: one line, without a trace.
            if (AudioDevice.IsOpen)
                Logs.Audio.Info("{0}", line);
            else
                Logs.UntracedWarning(Logs.Audio, line);
        }
        StoredPreferences ??= preferences ?? AppPreferences.Current;
        AudioManager manager = Instance;
        // Every sound ends with the scene it belongs to: the lobby's music when a match loads.
        SceneLoader.StopAllSounds = () =>
        {
            if (HasInstance)
                Instance.StopAll();
        };
        // A stored choice is the player's; the defaults (unmuted, full volume) are what the channels hold already.
        manager.BgmMute = manager.mBgmMute;
        manager.BgmVolume = manager.mBgmVolume;
        manager.SoundEffectMute = manager.mSoundEffectMute;
        manager.SoundEffectVolume = manager.mSoundEffectVolume;
        return manager;
    }

    public override void Init()
    {
        // Read only: they take effect when the settings service runs the setters.
        mBgmMute = HasAudioPrefes(MUSIC_STATE_KEY) && GetAudioPrefes(MUSIC_STATE_KEY, 1) != 1;
        mBgmVolume = GetAudioPrefes(MUSIC_VALUE_KEY, 1);
        mSoundEffectMute = HasAudioPrefes(SOUND_EFFECT_STATE_KEY) && GetAudioPrefes(SOUND_EFFECT_STATE_KEY, 1) != 1;
        mSoundEffectVolume = GetAudioPrefes(SOUND_EFFECT_VALUE_KEY, 1);
        GameObject.AddComponent<AudioListener>();
        for (uint id = 0; id < (uint)AudioChannelDef.Count; id++)
            mChannels.Add(id, new AudioChannel(id, this));
    }

    /// <summary>The channel of that id; an id outside 0 to 5 throws <see cref="KeyNotFoundException"/>.</summary>
    public AudioChannel GetChannel(AudioChannelDef id) => GetChannel((int)id);

    public AudioChannel GetChannel(int id)
    {
        if (id < 0 || !mChannels.TryGetValue((uint)id, out AudioChannel? channel))
            throw new KeyNotFoundException($"no audio channel {id}");
        return channel;
    }

    public float GetAudioPrefes(string key, float initValue) => StoredPreferences?.GetFloat(key, initValue) ?? initValue;

    public void PlaySound(AudioClip? clip, int channel = (int)AudioChannelDef.SFX,
        ChannelLinkingMode linkingMode = ChannelLinkingMode.NoOverLap, float pitch = 1, bool loop = false)
    {
        if (clip == null)
            return;
        AudioChannel target = GetChannel(channel);
        switch (linkingMode)
        {
            case ChannelLinkingMode.OverLap:
                target.Stop(false);
                target.Play(clip, pitch, loop);
                break;
            case ChannelLinkingMode.OverLapAndFade:
                target.PlayWithFade(clip, pitch, loop);
                break;
            default:
                target.Play(clip, pitch, loop);
                break;
        }
    }

    /// <summary>Plays the clips one after another, each for its length in unscaled time, then calls
    /// <paramref name="overCallBack"/>. A running list is stopped first; its current sound keeps playing.</summary>
    public void PlaySoundList(IReadOnlyList<AudioClip?> clips, Action? overCallBack = null,
        int channel = (int)AudioChannelDef.SFX, ChannelLinkingMode linkingMode = ChannelLinkingMode.NoOverLap,
        float pitch = 1, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clips);
        StopPlayListTask();
        mPlayListTask = StartTask(PlayList([.. clips], overCallBack, channel, linkingMode, pitch, loop));
    }

    public void StopPlayList(bool stopCurSound = true, int channel = (int)AudioChannelDef.SFX)
    {
        StopPlayListTask();
        if (stopCurSound)
            GetChannel(channel).Stop(false);
    }

    /// <summary>Loads the music clip from its bundle and plays it looping on channel 0. An earlier call still
    /// loading goes on.</summary>
    public void PlayBGM(string bundleName, string assetName, ChannelLinkingMode linkingMode = ChannelLinkingMode.NoOverLap)
        => StartTask(LoadAndPlayBgm(bundleName, assetName, linkingMode));

    /// <summary>Moves the channel's volume to <paramref name="volume"/> over one second of scaled time, replacing a
    /// ramp running on it.</summary>
    public void GraduallyChangeVolume(int channel, float volume)
    {
        uint id = GetChannel(channel).Id;
        if (mVolumeRamps.Remove(id, out Coroutine? running))
            StopTask(running);
        Coroutine ramp = StartTask(Ramp(id, volume));
        if (ramp.IsRunning)
            mVolumeRamps[id] = ramp;
    }

    public void Stop(int channel, bool fadeOut = false) => GetChannel(channel).Stop(fadeOut);

    public void StopAll(bool fadeOut = false)
    {
        for (uint id = 0; id < (uint)AudioChannelDef.Count; id++)
            mChannels[id].Stop(fadeOut);
    }

    /// <summary>The clean-up step: every channel drops its finished sources once more than 10 s of unscaled
    /// time have passed since the last clean-up. Runs every frame; the scripts may run it too.</summary>
    public void CleanUpStep()
    {
        mTime += Time.UnscaledDeltaTime;
        if (!(mTime > mCleanTime))
            return;
        mTime = 0;
        for (uint id = 0; id < (uint)AudioChannelDef.Count; id++)
            mChannels[id].CleanUnusedAudioSrc();
    }

    internal Coroutine StartTask(IEnumerator routine) => StartCoroutine(routine);

    internal void StopTask(Coroutine task) => StopCoroutine(task);

    protected override void Update() => CleanUpStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A host that makes the manager again opens it again.
        OPENED.Value = false;
        foreach (AudioChannel channel in mChannels.Values)
            channel.Destroy();
        mChannels.Clear();
    }

    private bool HasAudioPrefes(string key) => StoredPreferences?.HasKey(key) ?? false;

    private void StopPlayListTask()
    {
        if (mPlayListTask != null)
            StopTask(mPlayListTask);
        mPlayListTask = null;
    }

    private IEnumerator PlayList(AudioClip?[] clips, Action? overCallBack, int channel, ChannelLinkingMode linkingMode,
        float pitch, bool loop)
    {
        foreach (AudioClip? clip in clips)
        {
            PlaySound(clip, channel, linkingMode, pitch, loop);
            if (clip != null)
                yield return new WaitForSecondsRealtime(clip.Length);
        }
        mPlayListTask = null;
        overCallBack?.Invoke();
    }

    private IEnumerator LoadAndPlayBgm(string bundleName, string assetName, ChannelLinkingMode linkingMode)
    {
        if (bundleName != mBgmAssetBundle)
        {
            string previous = mBgmAssetBundle;
            mBgmAssetBundle = bundleName;
            yield return Assets.LoadAssetBundleAsync(bundleName, false);
            if (previous.Length > 0)
                Assets.UnloadAssetBundle(previous, false);
        }
        AssetLoadOperation load = Assets.LoadAssetAsync(bundleName, assetName, typeof(AudioClip));
        yield return load;
        if (load.Asset is AudioClip clip)
            PlaySound(clip, (int)AudioChannelDef.BGM, linkingMode, 1, true);
        else
            Logs.Audio.Warning("music {0}^{1} did not load", bundleName, assetName);
    }

    private IEnumerator Ramp(uint id, float volume)
    {
        AudioChannel channel = mChannels[id];
        float start = channel.Volume;
        float progress = 0;
        yield return new WaitForEndOfFrame();
        while (true)
        {
            progress += Time.DeltaTime;
            channel.Volume = start + (volume - start) * Math.Min(progress / RAMP_DURATION, 1);
            if (progress >= RAMP_DURATION)
                break;
            yield return new WaitForEndOfFrame();
        }
        mVolumeRamps.Remove(id);
    }
}

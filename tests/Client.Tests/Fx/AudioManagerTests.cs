/*
 * Checks the audio manager and its channels without a sound device: a fake backend hands out
 * voices that only raise and lower a playing flag. The constructor creates the host first and then
 * installs the backend, and a test reaches the manager only after both. Tests start sounds through
 * the manager or a channel, step time with the host's frames, and read the channel's sources for
 * what plays and how loud. Fades, play lists and clean-up go by those frames, while a voice plays
 * on until it is stopped or its clip is ended by hand.
 */
using Client.App;
using Client.Fx;
using Client.Tests.App;
using Platform;
using Platform.Audio;

namespace Client.Tests.Fx;

/// <summary>Voices that play until a test ends their clip; nothing reaches a device.</summary>
internal sealed class FakeAudioBackend : IAudioBackend
{
    /// <summary>
    /// Voices stay listed once stopped; stopping one again in End changes nothing.
    /// </summary>
    public readonly List<Voice> Voices = [];

    public IAudioClipData? LoadClip(string fileType, byte[] data) => new ClipData(data.Length);

    /// <summary>
    /// The clip must come from LoadClip, since the cast throws on other clip data.
    /// </summary>
    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        var voice = new Voice((ClipData)clip);
        Voices.Add(voice);
        return voice;
    }

    /// <summary>Ends every playback of the clip, as if it had run out.</summary>
    public void End(AudioClip clip)
    {
        // Clip data is matched by reference and LoadClip makes a new object per call, so ending
        // one clip leaves the voices of another alone even if the names are equal.
        foreach (Voice voice in Voices)
            if (voice.Clip == clip.Data)
                voice.Stop();
    }

    public sealed class ClipData(float length) : IAudioClipData
    {
        public float Length { get; } = length;
        public void Dispose() { }
    }

    /// <summary>
    /// The clip's length is not consulted here, so a one-second clip still counts as playing after
    /// many seconds of frames. Whatever moves on by itself in a test therefore goes by elapsed time
    /// and not by this flag.
    /// </summary>
    public sealed class Voice(ClipData clip) : IAudioVoice
    {
        public ClipData Clip { get; } = clip;
        public bool IsPlaying { get; private set; }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        /// <summary>
        /// Pausing lowers the same flag as stopping, so a paused voice looks just like a finished
        /// one.
        /// </summary>
        public void Pause() => IsPlaying = false;
        public void Resume() => IsPlaying = true;
        /// <summary>
        /// Volume is dropped here; the tests read it from the channel or its sources instead.
        /// </summary>
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Dispose() => IsPlaying = false;
    }
}

public sealed class AudioManagerTests : IDisposable
{
    private readonly string mPrefsFolder = Path.Combine(Path.GetTempPath(), "audio-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly FakeAudioBackend mBackend = new();
    private readonly AppHost mHost;

    public AudioManagerTests()
    {
        // Set in the host's own statics: the process's value is every parallel test's.
        mHost = new AppHost();
        AudioDevice.Backend = mBackend;
    }

    public void Dispose()
    {
        // The stored preferences a test sets are the host's flow's and go with it.
        mHost.Dispose();
        // The folder exists only if a test stored preferences, and deleting a missing directory
        // throws.
        if (Directory.Exists(mPrefsFolder))
            Directory.Delete(mPrefsFolder, true);
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so that a test can set StoredPreferences
    /// before the first use creates the manager.
    /// </summary>
    private static AudioManager Manager => AudioManager.Instance;

    // Length in seconds is the byte count of the fake clip.
    private static AudioClip Clip(string name, int seconds = 1) => AudioClip.Load(name, ".wav", new byte[seconds])!;

    private static AudioChannel Channel(AudioChannelDef id) => Manager.GetChannel(id);

    /// <summary>
    /// Names come in the order of the channel's sources, which the expected arrays rely on.
    /// </summary>
    private static string[] Playing(AudioChannelDef id)
        => [.. Channel(id).mSources.Where(s => s.isPlaying).Select(s => s.clip!.Name)];

    /// <summary>
    /// Single throws unless exactly one playing source has this clip name, so a test that reads a
    /// volume also proves that the clip plays once.
    /// </summary>
    private static float VolumeOf(AudioChannelDef id, string clip)
        => Channel(id).mSources.Single(s => s.isPlaying && s.clip!.Name == clip).volume;

    /// <summary>
    /// Nothing stored means unmuted at full volume. A stored state of 1 is unmuted too, while 0 and
    /// 2 both mute; a missing value gives volume 1 whatever the state is.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 1f)]
    [InlineData(0f, 0.3f, true, 0.3f)]
    [InlineData(1f, 0.6f, false, 0.6f)]
    [InlineData(2f, null, true, 1f)]
    public void Stored_music_preferences_are_read_at_creation(float? state, float? value, bool mute, float volume)
    {
        // One object writes and another reads the same folder, so the values have to travel
        // through the stored file.
        var stored = new Preferences(mPrefsFolder);
        if (state is { } s) stored.SetFloat("musicState", s);
        if (value is { } v) stored.SetFloat("musicValue", v);
        AudioManager.StoredPreferences = new Preferences(mPrefsFolder);

        Assert.Equal((mute, volume), (Manager.BgmMute, Manager.BgmVolume));
        Assert.False(Manager.SoundEffectMute);
        Assert.Equal(1f, Manager.SoundEffectVolume);
        // Read, not applied: the channels wait for the settings service.
        Assert.Equal((false, 1f), (Manager.BGMChannel.Mute, Manager.BGMChannel.Volume));
    }

    [Fact]
    public void Sound_effect_settings_cover_channels_one_to_four_and_music_settings_only_channel_zero()
    {
        Manager.SoundEffectMute = true;
        Manager.SoundEffectVolume = 0.5f;
        Manager.BgmVolume = 0.25f;

        // Indexes 0 to 5 are the whole range. Channel 0 takes the music volume 0.25, channels 1 to
        // 4 take 0.5, and channel 5 follows neither setting and stays at 1.
        float[] volumes = [.. Enumerable.Range(0, 6).Select(i => Manager.GetChannel(i).Volume)];
        bool[] mutes = [.. Enumerable.Range(0, 6).Select(i => Manager.GetChannel(i).Mute)];
        Assert.Equal([0.25f, 0.5f, 0.5f, 0.5f, 0.5f, 1f], volumes);
        Assert.Equal([false, true, true, true, true, false], mutes);
        // Both sides of the range throw; an unknown index does not fall back to some channel.
        Assert.Throws<KeyNotFoundException>(() => Manager.GetChannel(6));
        Assert.Throws<KeyNotFoundException>(() => Manager.GetChannel(-1));
    }

    [Fact]
    public void Settings_service_reaches_the_channels_through_its_host()
    {
        SettingsManager.Host = new SettingsHost();
        try
        {
            // The sense flips on the way: music disabled arrives at the host as mute true, and
            // from there goes through the manager to channel 0.
            SettingsManager.MusicEnabled = false;
            SettingsManager.SFXVolume = 0.4f;
            Assert.True(Manager.BGMChannel.Mute);
            Assert.Equal(0.4f, Channel(AudioChannelDef.SFX).Volume);
        }
        finally
        {
            // The host is a static property, so it is cleared even when an assertion fails.
            SettingsManager.Host = null;
        }
    }

    [Fact]
    public void OverLap_cuts_the_channel_and_NoOverLap_plays_alongside_reusing_a_finished_source()
    {
        AudioClip a = Clip("a"), b = Clip("b"), c = Clip("c"), d = Clip("d");
        // Without a linking mode a sound joins those already playing on the SFX channel.
        Manager.PlaySound(a);
        Manager.PlaySound(b);
        Assert.Equal(["a", "b"], Playing(AudioChannelDef.SFX));

        Manager.PlaySound(c, linkingMode: ChannelLinkingMode.OverLap);
        Assert.Equal(["c"], Playing(AudioChannelDef.SFX));

        // Without this c would still be playing and would be listed beside d.
        mBackend.End(c);
        Manager.PlaySound(d);
        Assert.Equal(["d"], Playing(AudioChannelDef.SFX));
        Assert.Equal(2, Channel(AudioChannelDef.SFX).mSources.Count); // d took a's finished source
        Manager.PlaySound(null);
        Assert.Empty(Playing(AudioChannelDef.BGM));
    }

    [Fact]
    public void Fading_in_on_a_silent_channel_starts_at_once_and_rises_by_a_fifth_per_second()
    {
        // The channel has nothing to fade out, so the clip is already playing at volume 0 before a
        // frame has run.
        Manager.PlaySound(Clip("a"), linkingMode: ChannelLinkingMode.OverLapAndFade);
        Assert.Equal(0f, VolumeOf(AudioChannelDef.SFX, "a"));
        Assert.Equal(FadeState.FadeIn, Channel(AudioChannelDef.SFX).CurrentFadeState);

        // Five frames of 0.5 s are 2.5 s, and at 0.2 per second the volume is 0.5. Six more would
        // give 1.1, which is held at the channel volume 1 and ends the fade.
        mHost.Frames(5, 0.5);
        Assert.Equal(0.5f, VolumeOf(AudioChannelDef.SFX, "a"), 3);
        mHost.Frames(6, 0.5);
        Assert.Equal(1f, VolumeOf(AudioChannelDef.SFX, "a"));
        Assert.Equal(FadeState.Null, Channel(AudioChannelDef.SFX).CurrentFadeState);
    }

    [Fact]
    public void The_first_fade_out_of_a_channel_ends_at_once_and_the_new_clip_fades_in()
    {
        Manager.PlaySound(Clip("a"));
        // No frame runs after this call, so cutting a and starting b at volume 0 both have to
        // happen inside it.
        Manager.PlaySound(Clip("b"), linkingMode: ChannelLinkingMode.OverLapAndFade);

        Assert.Equal(["b"], Playing(AudioChannelDef.SFX));
        Assert.Equal(0f, VolumeOf(AudioChannelDef.SFX, "b"));
        Assert.Equal(FadeState.FadeIn, Channel(AudioChannelDef.SFX).CurrentFadeState);
    }

    [Fact]
    public void Play_during_a_fade_out_waits_for_its_end_and_is_heard_at_the_channel_volume()
    {
        AudioChannel channel = Channel(AudioChannelDef.SFX);
        channel.Volume = 0.8f;
        // The fade-in aims at the channel volume: 5 s at 0.2 per second would reach 1, but it
        // stops at 0.8.
        channel.PlayWithFade(Clip("a"), 1, true);
        mHost.Frames(10, 0.5); // faded in to 0.8
        // The immediate step takes 0.8 to 0.7, and the two frames that follow take 0.1 each, which
        // leaves 0.5.
        channel.Stop(true);
        mHost.Frames(2, 0.5); // its first step is taken at once, with the last frame's time
        Assert.Equal(FadeState.FadeOut, channel.CurrentFadeState);
        Assert.Equal(0.5f, VolumeOf(AudioChannelDef.SFX, "a"), 3);

        // The new clip is held back while a fades, so a is still the only one playing after this
        // call.
        channel.Play(Clip("b"), 1, false);
        Assert.Equal(["a"], Playing(AudioChannelDef.SFX));
        // The remaining 0.5 needs five frames at 0.1 each; the other two leave room for the change
        // of clip. Then b starts at the full 0.8 and does not fade in.
        mHost.Frames(7, 0.5);

        Assert.Equal(["b"], Playing(AudioChannelDef.SFX));
        Assert.Equal(0.8f, VolumeOf(AudioChannelDef.SFX, "b"));
    }

    [Fact]
    public void Play_during_a_fade_in_cancels_it_and_puts_the_sources_back_to_the_channel_volume()
    {
        AudioChannel channel = Channel(AudioChannelDef.SFX);
        channel.PlayWithFade(Clip("a"), 1, true);
        // Two frames bring a to only 0.2, so finding it at 1 after the next Play shows that the
        // volume was put back and not merely left where it was.
        mHost.Frames(2, 0.5);

        channel.Play(Clip("b"), 1, false);
        Assert.Equal(FadeState.Null, channel.CurrentFadeState);
        Assert.Equal(["a", "b"], Playing(AudioChannelDef.SFX));
        Assert.Equal((1f, 1f), (VolumeOf(AudioChannelDef.SFX, "a"), VolumeOf(AudioChannelDef.SFX, "b")));
        // More frames show that the cancelled fade does not go on and pull a down again.
        mHost.Frames(2, 0.5);
        Assert.Equal(1f, VolumeOf(AudioChannelDef.SFX, "a"));
    }

    [Fact]
    public void After_a_faded_stop_a_later_sound_on_a_reused_source_is_heard_at_the_channel_volume()
    {
        AudioChannel channel = Channel(AudioChannelDef.SFX);
        channel.PlayWithFade(Clip("a"), 1, true);
        // A full fade takes 5 s and eleven frames are 5.5 s, so both the fade-in here and the
        // fade-out below are over before the next step.
        mHost.Frames(11, 0.5);
        Manager.Stop(1, fadeOut: true);
        mHost.Frames(11, 0.5);
        Assert.Empty(Playing(AudioChannelDef.SFX));

        Manager.PlaySound(Clip("b"));
        // One source in all means that b took the one that had been faded to silence, and this is
        // what gives the volume check its point: a leftover 0 would make b inaudible.
        Assert.Single(channel.mSources);
        Assert.Equal(1f, VolumeOf(AudioChannelDef.SFX, "b"));
    }

    [Fact]
    public void A_second_play_list_replaces_the_first_whose_sound_keeps_playing_but_which_goes_no_further()
    {
        var told = new List<string>();
        Manager.PlaySoundList([Clip("a1", 2), Clip("a2")], () => told.Add("first"));
        // One second is half of a1's two, so the first list is still on its first clip when the
        // second replaces it.
        mHost.Frame(1);
        Manager.PlaySoundList([Clip("b1"), Clip("b2")], () => told.Add("second"), linkingMode: ChannelLinkingMode.NoOverLap);
        Assert.Equal(["a1", "b1"], Playing(AudioChannelDef.SFX));

        // Four seconds cover b1 and b2 at one second each, and also the rest of a1, after which a2
        // would have started had the first list lived on.
        mHost.Frames(4, 1);
        // Taken from all sources, playing or not, so a clip that started and was stopped since is
        // seen too.
        string[] played = [.. Channel(AudioChannelDef.SFX).mSources.Select(s => s.clip!.Name)];
        Assert.DoesNotContain("a2", played);
        Assert.Contains("b2", played);
        Assert.Equal(["second"], told);
    }

    [Fact]
    public void Stopping_a_play_list_can_leave_or_cut_its_current_sound()
    {
        Manager.PlaySoundList([Clip("a1"), Clip("a2")], channel: 3);
        Manager.StopPlayList(stopCurSound: false, channel: 3);
        Assert.Equal(["a1"], Playing(AudioChannelDef.MATCH_FX));

        Manager.PlaySoundList([Clip("b1"), Clip("b2")], channel: 3);
        Manager.StopPlayList(channel: 3);
        // Three seconds outlast both one-second clips, so a list that was still alive would have
        // moved on to b2. The a1 left playing above has to be gone as well.
        mHost.Frames(3, 1);
        Assert.Empty(Playing(AudioChannelDef.MATCH_FX));
    }

    [Fact]
    public void Clean_up_runs_after_more_than_ten_seconds_and_spares_sources_held_by_a_track()
    {
        AudioChannel channel = Channel(AudioChannelDef.TimeLineSFX);
        AudioClip a = Clip("a"), b = Clip("b");
        Manager.PlaySound(a, 2);
        Manager.PlaySound(b, 2);
        // Taken while a and b still play, so it has to be a third source and not a reused one.
        AudioSourcer held = channel.GetSource(aliveBySelf: true);
        mBackend.End(a);
        mBackend.End(b);

        // Exactly ten seconds is not enough and all three sources remain; the next half second
        // passes the limit and removes the two finished ones.
        mHost.Frames(10, 1);
        Assert.Equal(3, channel.mSources.Count);
        mHost.Frame(0.5);
        Assert.Equal([held], channel.mSources);

        // Once released, the source is removed like any other by the next clean-up, again after
        // more than ten seconds.
        held.AlivingEnable = false;
        mHost.Frames(11, 1);
        Assert.Empty(channel.mSources);
    }

    [Fact]
    public void A_finished_source_lent_to_a_track_is_not_handed_to_another_sound()
    {
        AudioChannel channel = Channel(AudioChannelDef.TimeLineSFX);
        AudioClip a = Clip("a");
        Manager.PlaySound(a, 2);
        mBackend.End(a);

        // Here a has already ended, so its source is lent out again and the count stays at one. It
        // is silent, and only the hold keeps b from taking it, which is why b adds a second
        // source.
        AudioSourcer held = channel.GetSource(aliveBySelf: true);
        Assert.Single(channel.mSources);
        Manager.PlaySound(Clip("b"), 2);
        Assert.Equal(2, channel.mSources.Count);
        Assert.Equal("a", held.clip!.Name);
    }

    [Fact]
    public void Gradual_volume_change_takes_a_second_and_restarts_from_the_current_level()
    {
        mHost.Frame(0.25);
        // The change from 1 to 0 takes one second, so two frames of 0.25 s reach 0.5.
        Manager.GraduallyChangeVolume(1, 0);
        mHost.Frames(2, 0.25);
        Assert.Equal(0.5f, Channel(AudioChannelDef.SFX).Volume, 3);

        // The new change also takes a whole second, however short the way: from 0.5 to 1 the
        // half-way level is 0.75, whereas the earlier speed would already have reached 1.
        Manager.GraduallyChangeVolume(1, 1);
        mHost.Frames(2, 0.25);
        Assert.Equal(0.75f, Channel(AudioChannelDef.SFX).Volume, 3);
        mHost.Frames(3, 0.25);
        Assert.Equal(1f, Channel(AudioChannelDef.SFX).Volume);

        Manager.GraduallyChangeVolume(1, 0);
        mHost.Frames(5, 0.25);
        Assert.Equal(0f, Channel(AudioChannelDef.SFX).Volume);
    }

    [Fact]
    public void Music_loads_its_bundle_unloads_the_previous_one_and_loops_on_channel_zero()
    {
        var assets = new MusicAssets();
        Manager.Assets = assets;
        Manager.PlayBGM("music_a", "theme");
        mHost.Frame(0.1);
        // The new bundle is loaded before the old one is unloaded, as the order of the recorded
        // calls shows.
        Manager.PlayBGM("music_b", "battle", ChannelLinkingMode.OverLap);
        mHost.Frame(0.1);
        // The bundle is the current one, so no load or unload is recorded, and an asset that is
        // not found leaves the battle theme playing.
        Manager.PlayBGM("music_b", "missing");
        mHost.Frame(0.1);

        Assert.Equal(["load music_a", "load music_b", "unload music_a"], assets.Calls);
        Assert.Equal(["battle"], Playing(AudioChannelDef.BGM));
        Assert.True(Manager.BGMChannel.mSources.Single(s => s.isPlaying).loop);
    }

    [Fact]
    public void Stop_all_cuts_every_channel()
    {
        for (int i = 0; i < 6; i++)
            Manager.PlaySound(Clip("c" + i), i);
        Manager.StopAll();
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(Manager.GetChannel(i).IsPlaying));
    }

    /// <summary>
    /// Passes the audio settings on to the manager, which applies them to its channels; the other
    /// settings have no effect on sound and are ignored.
    /// </summary>
    private sealed class SettingsHost : ISettingsHost
    {
        public void SetBgmMute(bool mute) => AudioManager.Instance.BgmMute = mute;
        public void SetBgmVolume(float volume) => AudioManager.Instance.BgmVolume = volume;
        public void SetSoundEffectMute(bool mute) => AudioManager.Instance.SoundEffectMute = mute;
        public void SetSoundEffectVolume(float volume) => AudioManager.Instance.SoundEffectVolume = volume;
        public void SetLocalizeExtension(string extension) { }
        public void SetLocalizationLanguage(string languageName) { }
        public void RelocalizeScenes() { }
        public int TextureLimit { get; set; }
        public int FrameRate { get; set; }
    }

    private sealed class MusicAssets : IScriptAssets
    {
        /// <summary>
        /// Records bundle loads and unloads only, in the order they are made.
        /// </summary>
        public readonly List<string> Calls = [];

        public object? LoadAsset(string bundleName, string assetName, Type type) => null;

        /// <summary>
        /// The clip is named after the asset, so Playing shows which music was loaded; the name
        /// "missing" stands for an asset that is not found.
        /// </summary>
        public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type)
            => new Done(assetName == "missing" ? null : Clip(assetName));

        public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent)
        {
            Calls.Add("load " + bundleName);
            return new Done(null);
        }

        public void UnloadAssetBundle(string bundleName, bool includeObjects) => Calls.Add("unload " + bundleName);
        public LoadOperation UnloadUnusedAssetsAsync() => new Done(null);
        public void StartAssetBundleRecording() { }
        public void StopAssetBundleRecording() { }
        public void UnloadRecordedAssetBundles() { }
        public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace)
            => throw new NotSupportedException();

        /// <summary>
        /// Finished from the start, so a waiting caller is never held up by the load itself.
        /// </summary>
        private sealed class Done(object? asset) : AssetLoadOperation
        {
            public override object? Asset { get; } = asset;
            public override bool IsDone => true;
        }
    }
}

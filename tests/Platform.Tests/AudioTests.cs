/*
 * Tests audio clips and sources against a fake backend that plays no sound but records what it is
 * asked. The constructor installs the fake as the device's backend; a source's Play then creates a
 * voice there, and the test reads the newest entry of the backend's list to see what reached it. A
 * clip running out is acted by calling End on the voice, after which a frame of the loop lets the
 * source react.
 */
using Platform.Audio;

namespace Platform.Tests;

/// <summary>Records what the sources ask of their voices; a test ends a voice's clip with <see cref="FakeVoice.End"/>.</summary>
internal sealed class FakeAudioBackend : IAudioBackend
{
    /// <summary>
    /// In order of creation, so the last entry belongs to the latest Play that needed a new voice.
    /// </summary>
    public readonly List<FakeVoice> Voices = [];

    /// <summary>
    /// Empty data stands for a file that cannot be decoded. Otherwise the byte count serves as the
    /// clip's length, so two bytes give a length of 2.
    /// </summary>
    public IAudioClipData? LoadClip(string fileType, byte[] data)
        => data.Length == 0 ? null : new FakeClip(fileType, data.Length);

    public IAudioVoice CreateVoice(IAudioClipData clip)
    {
        var voice = new FakeVoice();
        Voices.Add(voice);
        return voice;
    }

    public sealed class FakeClip(string fileType, float length) : IAudioClipData
    {
        public string FileType { get; } = fileType;
        public bool Disposed { get; private set; }
        public float Length { get; } = length;
        public void Dispose() => Disposed = true;
    }

    public sealed class FakeVoice : IAudioVoice
    {
        public bool IsPlaying { get; private set; }
        /// <summary>
        /// Counts Play but not Resume, which lets a test tell a restarted voice from an unpaused
        /// one.
        /// </summary>
        public int Plays { get; private set; }
        public float Volume { get; private set; } = 1;
        public float Pitch { get; private set; } = 1;
        public bool Disposed { get; private set; }

        public void End() => IsPlaying = false;
        public void Play() { IsPlaying = true; Plays++; }
        public void Stop() => IsPlaying = false;
        /// <summary>
        /// A paused voice looks just like one whose clip has ended, so the source has to remember
        /// the pause itself or it would restart a paused loop.
        /// </summary>
        public void Pause() => IsPlaying = false;
        public void Resume() => IsPlaying = true;
        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Dispose() { Disposed = true; IsPlaying = false; }
    }
}

public sealed class AudioTests : IDisposable
{
    // The fake device is this test's flow's: the process's device is every other test's.
    private readonly IDisposable mStatics = FlowStatics.Open();
    private readonly TestLoop mLoop = new();
    private readonly FakeAudioBackend mBackend = new();

    public AudioTests()
    {
        // The field initializers have run by now, so the statics are already opened and this
        // assignment stays within the test's own flow.
        AudioDevice.Backend = mBackend;
        mLoop.Frame();
    }

    /// <summary>
    /// The test framework makes an instance for each test and disposes it afterwards, which ends
    /// the flow's statics.
    /// </summary>
    public void Dispose() => mStatics.Dispose();

    private AudioSource NewSource(out FakeAudioBackend.FakeVoice voice, bool loop = false)
    {
        AudioSource source = mLoop.Scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Load("hit", "wav", [1, 2, 3]);
        source.Loop = loop;
        source.Play();
        // Read after Play, because that is what creates the voice.
        voice = mBackend.Voices[^1];
        return source;
    }

    [Fact]
    public void Without_a_device_clips_load_and_sources_stay_silent()
    {
        // Takes the place of the fake that the constructor installed.
        AudioDevice.Backend = NullAudioBackend.Instance;
        AudioClip clip = AudioClip.Load("hit", ".wav", [1, 2, 3])!;
        AudioSource source = mLoop.Scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        mLoop.Frame(0.1);

        Assert.Equal(0, clip.Length);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loading_normalises_the_file_type_and_answers_null_for_undecodable_or_missing_data()
    {
        AudioClip clip = AudioClip.Load("hit", "WAV", [1, 2])!;
        // The type is given a leading dot and lower case before the backend sees it.
        Assert.Equal(".wav", ((FakeAudioBackend.FakeClip)clip.Data).FileType);
        Assert.Equal(2, clip.Length);
        Assert.Null(AudioClip.Load("empty", ".wav", []));
        // A fresh GUID makes a name that no file has; a missing file answers null instead of
        // throwing.
        Assert.Null(AudioClip.LoadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".wav")));
    }

    [Fact]
    public void Volume_mute_and_pitch_reach_the_voice_whether_set_before_or_during_play()
    {
        // Built by hand because NewSource plays at once, and here the volume and pitch have to be
        // set before that.
        AudioSource source = mLoop.Scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Load("hit", "wav", [1]);
        source.Volume = 0.4f;
        source.Pitch = 1.5f;
        source.Play();
        FakeAudioBackend.FakeVoice voice = mBackend.Voices[^1];
        Assert.Equal((0.4f, 1.5f), (voice.Volume, voice.Pitch));

        source.Mute = true;
        Assert.Equal(0, voice.Volume);
        // Set while muted, the volume is held to 1 and kept by the source; the voice gets it when
        // the mute is lifted.
        source.Volume = 2;
        source.Mute = false;
        Assert.Equal((1f, 1f), (source.Volume, voice.Volume));
    }

    [Fact]
    public void A_clip_that_ends_stops_the_source_but_a_looping_one_starts_again()
    {
        AudioSource once = NewSource(out FakeAudioBackend.FakeVoice onceVoice);
        AudioSource looping = NewSource(out FakeAudioBackend.FakeVoice loopVoice, loop: true);

        onceVoice.End();
        loopVoice.End();
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying); // never free between two rounds of its clip
        // The loop is started again by the frame, not by End, so the second play is counted after
        // it.
        mLoop.Frame(0.1);

        Assert.Equal((1, 2), (onceVoice.Plays, loopVoice.Plays));
        Assert.True(loopVoice.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_voice_until_unpaused_and_stop_ends_it()
    {
        AudioSource source = NewSource(out FakeAudioBackend.FakeVoice voice, loop: true);

        source.Pause();
        mLoop.Frame(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, voice.Plays); // a paused loop is not restarted

        source.UnPause();
        Assert.True(source.IsPlaying && voice.IsPlaying);

        source.Stop();
        mLoop.Frame(0.1);
        Assert.False(source.IsPlaying || voice.IsPlaying);
        // A stop is not a pause, so there is nothing left for UnPause to resume.
        source.UnPause();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_or_a_destroyed_object_releases_the_voice()
    {
        AudioSource source = NewSource(out FakeAudioBackend.FakeVoice first);
        // A voice belongs to the clip it was made for, so a change of clip disposes it and stops
        // the source, and the next Play makes another.
        source.Clip = AudioClip.Load("other", "ogg", [1]);
        Assert.True(first.Disposed);
        Assert.False(source.IsPlaying);

        source.Play();
        FakeAudioBackend.FakeVoice second = mBackend.Voices[^1];
        source.GameObject.Destroy();
        // The release is checked after a frame has passed, since destroying may take effect no
        // sooner than that.
        mLoop.Frame(0.1);
        Assert.True(second.Disposed);
    }
}

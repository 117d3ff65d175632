namespace Platform.Audio;

/// <summary>Decoded sound data held by a backend.</summary>
public interface IAudioClipData : IDisposable
{
    /// <summary>Seconds at pitch 1.</summary>
    float Length { get; }
}

/// <summary>One independent playback of a clip's data, with its own volume and pitch.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True from <see cref="Play"/> until the data has run out or the voice is stopped or paused.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();

    void SetVolume(float volume);

    void SetPitch(float pitch);
}

/// <summary>What plays sound: the device through Raylib, nothing at all, or a fake in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Decodes a file's bytes; <paramref name="fileType"/> is its extension with the dot (".wav",
    /// ".ogg"). Null when the bytes do not decode.</summary>
    IAudioClipData? LoadClip(string fileType, byte[] data);

    IAudioVoice CreateVoice(IAudioClipData clip);
}

/// <summary>Used when there is no audio device: clips load as silent data of no length and never play.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    private NullAudioBackend() { }

    public IAudioClipData? LoadClip(string fileType, byte[] data) => new SilentClip();

    public IAudioVoice CreateVoice(IAudioClipData clip) => new SilentVoice();

    private sealed class SilentClip : IAudioClipData
    {
        public float Length => 0;

        public void Dispose() { }
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public bool IsPlaying => false;

        public void Play() { }

        public void Stop() { }

        public void Pause() { }

        public void Resume() { }

        public void SetVolume(float volume) { }

        public void SetPitch(float pitch) { }

        public void Dispose() { }
    }
}

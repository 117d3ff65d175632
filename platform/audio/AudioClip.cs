namespace Platform.Audio;

/// <summary>A decoded sound, loaded through <see cref="AudioDevice.Backend"/>. Release it when no source needs it.</summary>
public sealed class AudioClip : IDisposable
{
    private readonly IAudioClipData mData;
    private bool mDisposed;

    private AudioClip(string name, IAudioBackend backend, IAudioClipData data)
    {
        Name = name;
        Backend = backend;
        mData = data;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1; 0 without a device.</summary>
    public float Length => mData.Length;

    public bool IsDisposed => mDisposed;

    internal IAudioBackend Backend { get; }

    /// <summary>The backend's decoded data.</summary>
    public IAudioClipData Data => mData;

    /// <summary>Decodes a sound file's bytes; <paramref name="fileType"/> is the file's extension (".wav", ".ogg",
    /// ".mp3"). Null when they do not decode.</summary>
    public static AudioClip? Load(string name, string fileType, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fileType);
        ArgumentNullException.ThrowIfNull(data);
        IAudioBackend backend = AudioDevice.Backend;
        string type = fileType.StartsWith('.') ? fileType : "." + fileType;
        return backend.LoadClip(type.ToLowerInvariant(), data) is { } clipData ? new AudioClip(name, backend, clipData) : null;
    }

    /// <summary>Loads a sound file, named after the file without its extension; null when it is missing or does not
    /// decode.</summary>
    public static AudioClip? LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            return null;
        return Load(Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), File.ReadAllBytes(path));
    }

    public void Dispose()
    {
        if (mDisposed)
            return;
        mDisposed = true;
        mData.Dispose();
    }

    public override string ToString() => Name;
}

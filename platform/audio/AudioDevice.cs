using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The backend every clip and source uses. It is the silent one until <see cref="Open"/> finds a device, so a
/// machine without sound (a build server) runs the game unchanged; tests install a fake one.
/// </summary>
public static class AudioDevice
{
    private static bool _opened;

    public static IAudioBackend Backend { get; set; } = NullAudioBackend.Instance;

    /// <summary>True while the Raylib device is open and in use.</summary>
    public static bool IsOpen => _opened;

    /// <summary>Opens the default device and uses it; keeps the silent backend when there is none or the native
    /// library cannot start it. Answers whether a device is in use.</summary>
    public static bool Open()
    {
        if (_opened)
            return true;
        try
        {
            Raylib.InitAudioDevice();
            // A device that failed to start is not open, so there is nothing to close.
            if (!Raylib.IsAudioDeviceReady())
                return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
        _opened = true;
        Backend = new RaylibAudioBackend();
        return true;
    }

    /// <summary>Closes the device opened by <see cref="Open"/> and goes back to the silent backend; clips and sources
    /// made on the device must have been released first.</summary>
    public static void Close()
    {
        if (!_opened)
            return;
        _opened = false;
        Backend = NullAudioBackend.Instance;
        Raylib.CloseAudioDevice();
    }
}

using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The backend every clip and source uses. It is the silent one until <see cref="Open"/> finds a device, so a
/// machine without sound (a build server) runs the game unchanged; tests install a fake one.
/// </summary>
public static class AudioDevice
{
    private static OpenedDevice? _opened;

    public static IAudioBackend Backend { get; set; } = NullAudioBackend.Instance;

    /// <summary>What <see cref="Open"/> asks for a device: the system's default output through Raylib unless a test
    /// puts a fake here. Null when there is none.</summary>
    public static Func<OpenedDevice?> Opener { get; set; } = OpenRaylibDevice;

    /// <summary>True while a device is open and in use.</summary>
    public static bool IsOpen => _opened != null;

    /// <summary>The open device's name for the log, or null.</summary>
    public static string? DeviceName => _opened?.Name;

    /// <summary>Opens the default device and uses it; keeps the silent backend when there is none or the native
    /// library cannot start it. Answers whether a device is in use.</summary>
    public static bool Open()
    {
        if (_opened != null)
            return true;
        if (Opener() is not { } device)
            return false;
        _opened = device;
        Backend = device.Backend;
        return true;
    }

    /// <summary>Closes the device opened by <see cref="Open"/> and goes back to the silent backend; clips and sources
    /// made on the device must have been released first.</summary>
    public static void Close()
    {
        if (_opened is not { } device)
            return;
        _opened = null;
        Backend = NullAudioBackend.Instance;
        device.Close();
    }

    private static OpenedDevice? OpenRaylibDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            // A device that failed to start is not open, so there is nothing to close.
            if (!Raylib.IsAudioDeviceReady())
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
        return new OpenedDevice(new RaylibAudioBackend(), "the system's default output", Raylib.CloseAudioDevice);
    }
}

/// <summary>A device <see cref="AudioDevice.Opener"/> opened: what plays on it, its name, how it closes.</summary>
public sealed record OpenedDevice(IAudioBackend Backend, string Name, Action Close);

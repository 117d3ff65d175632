using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>
/// The backend every clip and source uses. It is the silent one until <see cref="Open"/> finds a device, so a
/// machine without sound (a build server) runs the game unchanged; tests install a fake one.
/// </summary>
public static class AudioDevice
{
    private static readonly FlowStatic<OpenedDevice?> OPENED = new(null);
    private static readonly FlowStatic<IAudioBackend> BACKEND = new(NullAudioBackend.Instance);
    private static readonly FlowStatic<Func<OpenedDevice?>> OPENER = new(OpenRaylibDevice);

    private static OpenedDevice? Opened
    {
        get => OPENED.Value;
        set => OPENED.Value = value;
    }

    public static IAudioBackend Backend
    {
        get => BACKEND.Value;
        set => BACKEND.Value = value;
    }

    /// <summary>What <see cref="Open"/> asks for a device: the system's default output through Raylib unless a test
    /// puts a fake here. Null when there is none.</summary>
    public static Func<OpenedDevice?> Opener
    {
        get => OPENER.Value;
        set => OPENER.Value = value;
    }

    /// <summary>True while a device is open and in use.</summary>
    public static bool IsOpen => Opened != null;

    /// <summary>The open device's name for the log, or null.</summary>
    public static string? DeviceName => Opened?.Name;

    /// <summary>What the system's sound library said while the device was being opened, folded into one line for
    /// the log (its first message and how many there were); null when it said nothing.</summary>
    public static string? LibraryMessages { get; private set; }

    /// <summary>Opens the default device and uses it; keeps the silent backend when there is none or the native
    /// library cannot start it. Answers whether a device is in use.</summary>
    public static bool Open()
    {
        if (Opened != null)
            return true;
        if (Opener() is not { } device)
            return false;
        Opened = device;
        Backend = device.Backend;
        return true;
    }

    /// <summary>Closes the device opened by <see cref="Open"/> and goes back to the silent backend; clips and sources
    /// made on the device must have been released first.</summary>
    public static void Close()
    {
        if (Opened is not { } device)
            return;
        Opened = null;
        Backend = NullAudioBackend.Instance;
        device.Close();
    }

    private static OpenedDevice? OpenRaylibDevice()
    {
        bool alsa = AlsaMessages.Catch();
        try
        {
            // The game logs the outcome once; Raylib's own line would say it again on the console.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            // A device that failed to start is not open, so there is nothing to close.
            if (!Raylib.IsAudioDeviceReady())
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsa)
                LibraryMessages = AlsaMessages.Release();
        }
        return new OpenedDevice(new RaylibAudioBackend(), "the system's default output", Raylib.CloseAudioDevice);
    }

    /// <summary>
    /// The messages Linux's sound library (ALSA) writes to the console while a device is looked for: on a machine
    /// without a sound card some thirty lines on every start. While <see cref="Catch"/> holds, they are counted
    /// instead, and the first is kept for the log.
    /// </summary>
    private static class AlsaMessages
    {
        private const string LIBRARY = "libasound.so.2";

        // The handler's fixed arguments (file, line, function, error, format); the format's own arguments follow
        // and are left alone, which a C variadic call allows.
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void Handler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

        // Held for as long as the library may call it.
        private static readonly Handler HANDLER = OnMessage;
        private static int sCount;
        private static string? sFirst;

        [DllImport(LIBRARY, EntryPoint = "snd_lib_error_set_handler")]
        private static extern int SetHandler(Handler? handler);

        [DllImport(LIBRARY, EntryPoint = "snd_strerror")]
        private static extern IntPtr ErrorText(int error);

        /// <summary>Starts counting; false where the library is not there (nothing to catch).</summary>
        public static bool Catch()
        {
            if (!OperatingSystem.IsLinux())
                return false;
            try
            {
                sCount = 0;
                sFirst = null;
                return SetHandler(HANDLER) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        /// <summary>Gives the library its own handler back; the line for the log, or null when it said nothing.</summary>
        public static string? Release()
        {
            SetHandler(null);
            return sCount == 0 ? null
                : sCount == 1 ? $"the sound library said: {sFirst}"
                : $"the sound library said: {sFirst}, and {sCount - 1} more messages";
        }

        private static void OnMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
        {
            if (sCount++ > 0)
                return;
            try
            {
                // The format's arguments are not at hand: its conversions are left out ("cannot find card '%s'").
                string text = Regex.Replace(Marshal.PtrToStringUTF8(format) ?? "", @"\s*'?%[-+ #0-9.*]*[a-zA-Z]'?", "").Trim();
                string where = Marshal.PtrToStringUTF8(function) ?? "";
                string reason = error != 0 ? Marshal.PtrToStringUTF8(ErrorText(error)) ?? "" : "";
                sFirst = string.Join(": ", new[] { where, text, reason }.Where(part => part.Length > 0));
            }
            catch (Exception e) when (e is ArgumentException or DllNotFoundException or EntryPointNotFoundException)
            {
                sFirst = "a message that could not be read";
            }
        }
    }
}

/// <summary>A device <see cref="AudioDevice.Opener"/> opened: what plays on it, its name, how it closes.</summary>
public sealed record OpenedDevice(IAudioBackend Backend, string Name, Action Close);

using Client.Tests.App;

namespace Client.Tests;

/// <summary>The test runner never calls this; tests that must survive a process abort start this assembly again as a
/// child process with a flag.</summary>
internal static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [ScriptCaseChild.FLAG] => ScriptCaseChild.Run(),
        [ScriptCaseChild.NATIVE_FLAG] => ScriptCaseChild.RunNative(),
        _ => 0,
    };
}

internal static class SilentAudio
{
    // Start-up opens the sound device; tests stay silent unless they put in a fake one.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Platform.Audio.AudioDevice.Opener =
        () => new Platform.Audio.OpenedDevice(Platform.Audio.NullAudioBackend.Instance, "silent (tests)", () => { });
}

internal static class ProcessLoggers
{
    // The module loggers register with the log state their first use runs under; the running program makes them
    // outside any flow, and so must the tests, whose flows open log states of their own.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Make() => _ = Client.App.Logs.Net;
}

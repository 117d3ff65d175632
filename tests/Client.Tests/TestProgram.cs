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

using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Settings GL drivers read from the environment once, when the window's GL context opens.</summary>
internal static class DriverEnvironment
{
    /// <summary>Sets <paramref name="name"/> where the driver reads it.</summary>
    /// <returns>False when the C library could not take it: the driver's default then stands.</returns>
    public static bool Set(string name, string value)
    {
        // The runtime keeps its own copy of the environment on Unix; the driver reads the C library's.
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (SetEnv(name, value, 0) != 0)
                    return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library by that name: the window opens all the same.
                return false;
            }
        }
        Environment.SetEnvironmentVariable(name, value);
        return true;
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnv(string name, string value, int overwrite);
}

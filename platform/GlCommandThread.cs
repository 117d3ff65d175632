namespace Platform;

/// <summary>
/// Mesa's GL command thread: the game's GL calls are queued for a thread of the driver, which does the driver's own
/// work for them (software GL's vertex shading and binning) while the game goes on to the frame's next calls and
/// draws. A call that must answer (a read of pixels, a finish) waits for the queue, and the window's swap does. The
/// driver reads <see cref="VARIABLE"/> once, when the window's GL context opens; a value the user set there, true
/// or false, is kept. Other drivers ignore it.
/// </summary>
public static class GlCommandThread
{
    public const string VARIABLE = "mesa_glthread";

    /// <summary>The value to set, or null to leave the environment as it is (not wanted, or the user set one).</summary>
    public static string? ToSet(bool wanted, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return wanted && string.IsNullOrWhiteSpace(environment(VARIABLE)) ? "true" : null;
    }

    /// <summary>Turns the thread on for the GL context opened next, unless the user said otherwise.</summary>
    /// <returns>Whether it was set.</returns>
    public static bool Apply(bool wanted) =>
        ToSet(wanted, Environment.GetEnvironmentVariable) is string value && DriverEnvironment.Set(VARIABLE, value);
}

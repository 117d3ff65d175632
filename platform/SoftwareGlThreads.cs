using System.Globalization;

namespace Platform;

/// <summary>
/// How many threads software GL (Mesa's llvmpipe) rasterises on. By default it takes one per processor, and every
/// pass that reads the one before makes all of them finish, park and wake again; on the shared development machine
/// fewer threads did the same frames for less processor time. The driver reads the count once, when the window's GL
/// context opens, from <see cref="VARIABLE"/>; a count the user set there is kept. Hardware drivers ignore it.
/// </summary>
public static class SoftwareGlThreads
{
    public const string VARIABLE = "LP_NUM_THREADS";

    /// <summary>The count to set, or null to leave the environment as it is: the user set one (even 0, which
    /// rasterises on the calling thread), none is wanted, or the wanted one is not a count.</summary>
    public static int? ToSet(int? wanted, int processors, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (wanted is not > 0 || !string.IsNullOrWhiteSpace(environment(VARIABLE)))
            return null;
        return Math.Clamp(wanted.Value, 1, Math.Max(1, processors));
    }

    /// <summary>Sets the count for the GL context opened next, unless the user set one.</summary>
    /// <returns>The count set, or null.</returns>
    public static int? Apply(int? wanted)
    {
        if (ToSet(wanted, Environment.ProcessorCount, Environment.GetEnvironmentVariable) is not int count)
            return null;
        return DriverEnvironment.Set(VARIABLE, count.ToString(CultureInfo.InvariantCulture)) ? count : null;
    }
}

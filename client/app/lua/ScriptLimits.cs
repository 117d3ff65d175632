namespace Client.App;

/// <summary>
/// Bounds on what one call into the scripts may use. A call is one entry from the client into the scripts (a
/// life-cycle function, a callback, a script text being run) with everything it calls in turn; other entries are
/// bounded per frame. Exceeding either bound raises a script error in the script that exceeded it; the frame goes on.
/// </summary>
/// <param name="InstructionBudget">Lua instructions one call may run (counted in steps of
/// <see cref="HOOK_INTERVAL"/>); at about 10^8 instructions a second this default is about a second of work.</param>
/// <param name="MemoryCap">Bytes the whole Lua state may hold while scripts run; a larger request fails with
/// "not enough memory".</param>
public sealed record ScriptLimits(long InstructionBudget = 100_000_000, long MemoryCap = 512L << 20)
{
    /// <summary>Instructions between two checks of the bounds.</summary>
    public const int HOOK_INTERVAL = 1000;

    public static ScriptLimits Default { get; } = new();
}

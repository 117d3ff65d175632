/*
 * Keeps two on/off switches, both false until set, in FlowStatic fields, so a flow with its own
 * statics has its own values.
 */
using Platform;

namespace LuaScript;

/// <summary>Game-master switch for the scripts.</summary>
public static class GMFlag
{
    private static readonly FlowStatic<bool> ACTIVE = new(default);

    public static bool Active
    {
        get => ACTIVE.Value;
        set => ACTIVE.Value = value;
    }
}

/// <summary>Debug-mode switch for the scripts.</summary>
public static class DebugModeFlag
{
    /// <summary>
    /// Independent of GMFlag's field of the same name: setting one leaves the other unchanged.
    /// </summary>
    private static readonly FlowStatic<bool> ACTIVE = new(default);

    public static bool Active
    {
        get => ACTIVE.Value;
        set => ACTIVE.Value = value;
    }
}

namespace LuaScript;

/// <summary>Game-master switch for the scripts.</summary>
public static class GMFlag
{
    public static bool Active { get; set; }
}

/// <summary>Debug-mode switch for the scripts.</summary>
public static class DebugModeFlag
{
    public static bool Active { get; set; }
}

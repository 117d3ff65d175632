using Platform;

namespace Client.App;

/// <summary>The player's stored preferences for the shell's services; the host sets them once it knows the data
/// folder. Without them the services keep their defaults and store nothing.</summary>
public static class AppPreferences
{
    private static readonly FlowStatic<Preferences?> CURRENT = new(null);

    public static Preferences? Current
    {
        get => CURRENT.Value;
        set => CURRENT.Value = value;
    }
}

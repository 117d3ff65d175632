namespace Client.App;

/// <summary>
/// The one Lua environment's host. Script-facing helpers run their frame tasks on it, so it exists before the
/// scripting runtime itself does.
/// </summary>
public sealed partial class LuaManager : ComponentSingleton<LuaManager>
{
}

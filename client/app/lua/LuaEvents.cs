using Platform;

namespace LuaScript;

/// <summary>A named script function of a component, called on demand.</summary>
public sealed record LuaEvent(LuaBehaviour? Behaviour, string? Method)
{
    public void Invoke()
    {
        if (Behaviour != null && !string.IsNullOrEmpty(Method))
            Behaviour.CallFunction(Method);
    }
}

/// <summary>Calls script functions, in order, when its object's button is clicked.</summary>
public sealed class LuaButton : Component
{
    public LuaEvent[] Events { get; set; } = [];

    public void OnClick()
    {
        foreach (LuaEvent entry in Events)
            entry.Invoke();
    }
}

/// <summary>Lets animation events of its object call a script function by name.</summary>
public sealed class LuaAniEvent : Component
{
    public LuaBehaviour? Behaviour { get; set; }

    public void OnAniEventCall(string? sLuaFun)
    {
        if (Behaviour != null && !string.IsNullOrEmpty(sLuaFun))
            Behaviour.CallFunction(sLuaFun);
    }
}

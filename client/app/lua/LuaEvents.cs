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
    private Platform.UI.Button? mButton;

    public LuaEvent[] Events { get; set; } = [];

    // Its click is the button's on the same object, made when there is none.
    protected override void Start()
    {
        mButton = GameObject.GetComponent<Platform.UI.Button>() ?? GameObject.AddComponent<Platform.UI.Button>();
        mButton.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (mButton != null)
            mButton.Clicked -= OnClick;
        mButton = null;
    }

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

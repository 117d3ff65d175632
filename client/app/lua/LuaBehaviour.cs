using System.Globalization;
using Client.App;
using NLua;
using NLua.Exceptions;
using Platform;

namespace LuaScript;

/// <summary>A scene object or component put into a script's environment under a name.</summary>
public sealed record LuaInjection(string Name, object? Value);

/// <summary>A typed value, written as text, put into a script's environment under a name.</summary>
public sealed record LuaValueInjection(string Name, string Value, LuaValueInjection.TypeEnum ValueType = LuaValueInjection.TypeEnum.String)
{
    public enum TypeEnum
    {
        String = 1,
        Integer = 2,
        Decimal = 3,
    }
}

/// <summary>
/// Runs one script text in an environment of its own (reads fall through to the globals, writes stay here) with
/// <c>self</c> and the injections set, and forwards its life-cycle to the script's functions. The functions are
/// bound once, when the component wakes, after the text has run; a function the script lacks is skipped.
/// Set the script and injections before attaching the component.
/// </summary>
public class LuaBehaviour : Component
{
    private Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private LuaTable? _scriptEnv;
    private LuaFunction? _update;
    private LuaFunction? _start;
    private LuaFunction? _onEnable;
    private LuaFunction? _onDisable;
    private LuaFunction? _onDestroy;
    private string _chunkName = "";

    public TextAsset? Script { get; set; }

    public LuaInjection[] Injections { get; set; } = [];

    public LuaValueInjection[] ValueInjections { get; set; } = [];

    /// <summary>The component's own environment; null before it has woken.</summary>
    public LuaTable? ScriptEnv => _scriptEnv;

    /// <summary>Calls the parameterless script function <paramref name="name"/>, found once and then kept; nothing when
    /// the script has no such function (yet).</summary>
    public void CallFunction(string name)
    {
        if (!_functionCache.TryGetValue(name, out LuaFunction? function))
        {
            function = GetFunction(name);
            if (function == null)
                return;
            _functionCache.Add(name, function);
        }
        LuaManager.SafeCall(function, Describe(name));
    }

    public void SetNumber(string name, float value)
    {
        if (_scriptEnv != null)
            _scriptEnv[name] = (double)value;
    }

    public void SetString(string name, string value)
    {
        if (_scriptEnv != null)
            _scriptEnv[name] = value;
    }

    /// <summary>The script function <paramref name="name"/> as a typed callback; null when the script does not define
    /// it. A script error inside the callback is reported and it answers the default value.</summary>
    public TDelegate? BindFunction<TDelegate>(string name) where TDelegate : Delegate
    {
        LuaFunction? function = GetFunction(name);
        return function == null ? null : ScriptFunctions.ToDelegate<TDelegate>(function, Describe(name));
    }

    /// <summary>Runs after the script text, before the script's "Awake"; derived classes bind their functions here.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Runs after the injections, before the script text; derived classes put their own values in here.</summary>
    protected virtual void OnInjected() { }

    /// <summary>Runs when the component starts, before the script's "Start".</summary>
    protected virtual void OnStart() { }

    // Each copy of a template binds its own environment's functions.
    protected override Component Clone()
    {
        var copy = (LuaBehaviour)base.Clone();
        copy._functionCache = new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
        copy._scriptEnv = null;
        return copy;
    }

    protected sealed override void Awake()
    {
        LuaManager host = LuaManager.Instance;
        _scriptEnv = host.NewScriptEnv();
        _scriptEnv["self"] = this;
        _chunkName = GameObject.Name + "|" + (Script?.Name ?? "");
        try
        {
            foreach (LuaInjection injection in Injections)
                _scriptEnv[injection.Name] = injection.Value;
            foreach (LuaValueInjection injection in ValueInjections)
                Inject(injection);
            OnInjected();
            if (Script != null)
                host.RunText(Script.Text, _chunkName, _scriptEnv);
        }
        catch (Exception e) when (e is LuaException or FormatException or OverflowException)
        {
            // The component stays inert: nothing is bound, so every forwarding call is skipped.
            LuaManager.Log.Error("{0}: set-up failed: {1}", _chunkName, e is LuaException lua ? LuaManager.Describe(lua) : e.Message);
            ProblemNotice.Show($"Script error in {_chunkName}: {(e is LuaException shown ? LuaManager.Describe(shown) : e.Message)}");
            return;
        }
        _start = GetFunction("Start");
        _update = GetFunction("Update");
        _onEnable = GetFunction("OnEnable");
        _onDisable = GetFunction("OnDisable");
        _onDestroy = GetFunction("OnDestroy");
        OnAwake();
        if (GetFunction("Awake") is { } awake)
            LuaManager.SafeCall(awake, Describe("Awake"));
    }

    protected override void OnEnable() => Forward(_onEnable, "OnEnable");

    protected sealed override void Start()
    {
        OnStart();
        Forward(_start, "Start");
    }

    protected override void Update() => Forward(_update, "Update");

    protected override void OnDisable() => Forward(_onDisable, "OnDisable");

    protected override void OnDestroy() => Forward(_onDestroy, "OnDestroy");

    /// <summary>The field <paramref name="name"/> of the environment when it is a function.</summary>
    protected LuaFunction? GetFunction(string name) => _scriptEnv?[name] as LuaFunction;

    private void Inject(LuaValueInjection injection)
    {
        switch (injection.ValueType)
        {
            case LuaValueInjection.TypeEnum.Decimal:
                _scriptEnv![injection.Name] = (double)float.Parse(injection.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case LuaValueInjection.TypeEnum.Integer:
                _scriptEnv![injection.Name] = int.Parse(injection.Value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case LuaValueInjection.TypeEnum.String:
                _scriptEnv![injection.Name] = injection.Value;
                break;
        }
    }

    private void Forward(LuaFunction? function, string name)
    {
        if (function != null)
            LuaManager.SafeCall(function, Describe(name));
    }

    private string Describe(string function) => _chunkName + " " + function;
}

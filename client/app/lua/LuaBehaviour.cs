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
    private Dictionary<string, LuaFunction> mFunctionCache = new(StringComparer.Ordinal);
    private LuaTable? mScriptEnv;
    private LuaFunction? mUpdate;
    private LuaFunction? mStart;
    private LuaFunction? mOnEnable;
    private LuaFunction? mOnDisable;
    private LuaFunction? mOnDestroy;
    private string mChunkName = "";

    public TextAsset? Script { get; set; }

    public LuaInjection[] Injections { get; set; } = [];

    public LuaValueInjection[] ValueInjections { get; set; } = [];

    /// <summary>The component's own environment; null before it has woken.</summary>
    public LuaTable? ScriptEnv => mScriptEnv;

    /// <summary>Calls the parameterless script function <paramref name="name"/>, found once and then kept; nothing when
    /// the script has no such function (yet).</summary>
    public void CallFunction(string name)
    {
        if (!mFunctionCache.TryGetValue(name, out LuaFunction? function))
        {
            function = GetFunction(name);
            if (function == null)
                return;
            mFunctionCache.Add(name, function);
        }
        LuaManager.SafeCall(function, Describe(name));
    }

    public void SetNumber(string name, float value)
    {
        if (mScriptEnv != null)
            mScriptEnv[name] = (double)value;
    }

    public void SetString(string name, string value)
    {
        if (mScriptEnv != null)
            mScriptEnv[name] = value;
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
        copy.mFunctionCache = new Dictionary<string, LuaFunction>(StringComparer.Ordinal);
        copy.mScriptEnv = null;
        return copy;
    }

    protected sealed override void Awake()
    {
        LuaManager host = LuaManager.Instance;
        mScriptEnv = host.NewScriptEnv();
        mScriptEnv["self"] = this;
        mChunkName = GameObject.Name + "|" + (Script?.Name ?? "");
        try
        {
            foreach (LuaInjection injection in Injections)
                mScriptEnv[injection.Name] = injection.Value;
            foreach (LuaValueInjection injection in ValueInjections)
                Inject(injection);
            OnInjected();
            if (Script != null)
                host.RunText(Script.Text, mChunkName, mScriptEnv);
        }
        catch (Exception e) when (e is LuaException or FormatException or OverflowException)
        {
            // The component stays inert: nothing is bound, so every forwarding call is skipped.
            LuaManager.Log.Error("{0}: set-up failed: {1}", mChunkName, e is LuaException lua ? LuaManager.Describe(lua) : e.Message);
            ProblemNotice.Show($"Script error in {mChunkName}: {(e is LuaException shown ? LuaManager.Describe(shown) : e.Message)}");
            return;
        }
        mStart = GetFunction("Start");
        mUpdate = GetFunction("Update");
        mOnEnable = GetFunction("OnEnable");
        mOnDisable = GetFunction("OnDisable");
        mOnDestroy = GetFunction("OnDestroy");
        OnAwake();
        if (GetFunction("Awake") is { } awake)
            LuaManager.SafeCall(awake, Describe("Awake"));
    }

    protected override void OnEnable() => Forward(mOnEnable, "OnEnable");

    protected sealed override void Start()
    {
        OnStart();
        Forward(mStart, "Start");
    }

    protected override void Update() => Forward(mUpdate, "Update");

    protected override void OnDisable() => Forward(mOnDisable, "OnDisable");

    protected override void OnDestroy() => Forward(mOnDestroy, "OnDestroy");

    /// <summary>The field <paramref name="name"/> of the environment when it is a function.</summary>
    protected LuaFunction? GetFunction(string name) => mScriptEnv?[name] as LuaFunction;

    private void Inject(LuaValueInjection injection)
    {
        switch (injection.ValueType)
        {
            case LuaValueInjection.TypeEnum.Decimal:
                mScriptEnv![injection.Name] = (double)float.Parse(injection.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case LuaValueInjection.TypeEnum.Integer:
                mScriptEnv![injection.Name] = int.Parse(injection.Value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case LuaValueInjection.TypeEnum.String:
                mScriptEnv![injection.Name] = injection.Value;
                break;
        }
    }

    private void Forward(LuaFunction? function, string name)
    {
        if (function != null)
            LuaManager.SafeCall(function, Describe(name));
    }

    private string Describe(string function) => mChunkName + " " + function;
}

using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using NLua;
using LuaState = KeraLua.Lua;
using LuaNative = KeraLua.LuaFunction;

namespace Client.App;

/// <summary>
/// What keeps one Lua state's scripts from harming the process:
/// <list type="bullet">
/// <item>every native entry point of the binding layer is replaced by a guarded one that catches what the binding
/// layer throws or reports and hands it back as a failure value, which a small Lua wrapper raises as a Lua error (an
/// exception that reached the interpreter's native frames ends the process, and so does a managed exception after a
/// Lua error has unwound a managed frame, so no native of ours raises errors itself);</item>
/// <item>the binding layer's metatables, also those it makes later for each new type, are patched to the wrapped
/// entry points and protected against <c>getmetatable</c>;</item>
/// <item>a count hook enforces the instruction budget of a call, and an allocator of our own the memory cap, which
/// holds only while Lua code runs (a refusal inside a native would unwind managed frames).</item>
/// </list>
/// Main thread only, like the state.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The state it makes is the Lua environment's, which closes it")]
internal sealed class ScriptSafety
{
    /// <summary>The registry key of the binding layer's table of live objects; every object push reads it.</summary>
    private const string OBJECTS = "luaNet_objects";

    /// <summary>Registry key of the marker a failed native answers first, before its message.</summary>
    public const string FAIL = "host.fail";

    /// <summary>Registry key of the table from each binding-layer native to its guarded replacement; the sandbox
    /// wraps the replacements in Lua before the metatables are patched.</summary>
    public const string GUARDS = "host.guards";

    /// <summary>Registry key whose reading tells the host that the sandbox has wrapped the guards.</summary>
    public const string READY = "host.ready";

    /// <summary>Registry key of the binding layer's collector, which is guarded but never wrapped.</summary>
    public const string COLLECTOR = "host.collector";

    /// <summary>The marker's pointer; a script cannot make a light userdata.</summary>
    public static readonly IntPtr FAILURE = Marshal.AllocHGlobal(1);

    private static readonly Func<LuaState, ObjectTranslator> TRANSLATOR_OF = BindingMember<Func<LuaState, ObjectTranslator>>(
        "NLua.ObjectTranslatorPool", "Find", static pool => pool.GetProperty("Instance")!.GetValue(null));

    private static readonly Func<ObjectTranslator, LuaState, int, object?> OBJECT_AT =
        BindingMember<Func<ObjectTranslator, LuaState, int, object?>>("NLua.ObjectTranslator", "GetObject", null);

    private static readonly Func<ObjectTranslator, LuaState, int, object?> RAW_OBJECT_AT =
        BindingMember<Func<ObjectTranslator, LuaState, int, object?>>("NLua.ObjectTranslator", "GetRawNetObject", null);

    /// <summary>Each entry point: the binding layer's native, and the work it does before it would raise an error.</summary>
    private static readonly (LuaNative Native, Func<IntPtr, LuaState, ObjectTranslator, int> Work)[] BINDING =
    [
        (MetaFunctions.GcFunction, Static("CollectObject")),
        (MetaFunctions.IndexFunction, Instance("GetMethodInternal")),
        (MetaFunctions.NewIndexFunction, Instance("SetFieldOrPropertyInternal")),
        (MetaFunctions.BaseIndexFunction, Instance("GetBaseMethodInternal")),
        (MetaFunctions.ClassIndexFunction, Instance("GetClassMethodInternal")),
        (MetaFunctions.ClassNewIndexFunction, Instance("SetClassFieldOrPropertyInternal")),
        (MetaFunctions.ExecuteDelegateFunction, RunFunction),
        (MetaFunctions.CallConstructorFunction, Instance("CallConstructorInternal")),
        (MetaFunctions.ToStringFunction, Static("ToStringLua")),
        (MetaFunctions.CallDelegateFunction, Instance("CallDelegateInternal")),
        (MetaFunctions.AddFunction, Operator("op_Addition")),
        (MetaFunctions.SubtractFunction, Operator("op_Subtraction")),
        (MetaFunctions.MultiplyFunction, Operator("op_Multiply")),
        (MetaFunctions.DivisionFunction, Operator("op_Division")),
        (MetaFunctions.ModulosFunction, Operator("op_Modulus")),
        (MetaFunctions.UnaryNegationFunction, Static("UnaryNegationLua")),
        (MetaFunctions.EqualFunction, Operator("op_Equality")),
        (MetaFunctions.LessThanFunction, Operator("op_LessThan")),
        (MetaFunctions.LessThanOrEqualFunction, Operator("op_LessThanOrEqual")),
    ];

    /// <summary>The slots of the collector and of the member lookup in <see cref="BINDING"/>.</summary>
    private const int COLLECT = 0;
    private const int MEMBER_LOOKUP = 1;
    private const int CLASS_LOOKUP = 4;

    private static readonly string FAILURE_TYPE = typeof(NLua.Exceptions.LuaScriptException).FullName + ",";

    private static readonly LuaNative[] GUARDED = [.. BINDING.Select((_, i) => (LuaNative)(state => Guard(i, state)))];

    /// <summary>Natives of ours running now on this thread; the memory cap holds only at zero. Per thread: the
    /// natives run on the thread that called into the scripts, and states on other threads (side by side in the
    /// tests) must not lift or impose each other's cap.</summary>
    [ThreadStatic]
    internal static int NativeDepth;

    private static readonly LuaAlloc ALLOCATOR = Allocate;

    private readonly MemoryAccount mMemory = new();
    private readonly LuaHookFunction mHook;
    private readonly LuaNative mEnable;
    private readonly LuaNative mRegistryIndex;
    private readonly LuaNative mRegistryNewIndex;
    private readonly LuaNative mGlobalsNewIndex;
    private readonly LuaNative mCharge;
    private readonly LuaNative mPatternWork;
    private readonly HashSet<string> mBoundNames = new(StringComparer.Ordinal);
    private LuaState mState = null!;
    private int mDepth;
    private long mTicks;
    private double mCharged;
    private bool mExhausted;
    private bool mReady;

    public ScriptSafety()
    {
        mHook = OnHook;
        mEnable = Enable;
        mRegistryIndex = RegistryIndex;
        mRegistryNewIndex = RegistryNewIndex;
        mGlobalsNewIndex = GlobalsNewIndex;
        mCharge = Charge;
        mPatternWork = ChargePattern;
    }

    /// <summary>Registry key of the native that counts work a library function does inside C against the call's
    /// budget: (instructions) answers nothing, or the failure marker once the budget is spent.</summary>
    public const string CHARGE = "host.charge";

    /// <summary>Registry key of the native that counts a pattern search's steps before the library runs it:
    /// (all, subject, pattern, init, max matches).</summary>
    public const string PATTERN = "host.pattern";

    /// <summary>Bytes the state holds now.</summary>
    public long Allocated => mMemory.Allocated;

    /// <summary>True when the memory cap refused a request since the outermost call began.</summary>
    public bool CapReached => mMemory.Refused;

    /// <summary>Makes a state whose allocations go through the memory account, with the standard libraries.</summary>
    public LuaState CreateState()
    {
        // The account lives as long as the process, as the state does (the host keeps every state).
        IntPtr account = GCHandle.ToIntPtr(GCHandle.Alloc(mMemory));
        mState = new LuaState(ALLOCATOR, account);
        mState.OpenLibs();
        // The binding layer makes this table itself only in states it creates.
        mState.NewTable();
        mState.SetGlobal("luanet");
        return mState;
    }

    /// <summary>
    /// Once the binding layer exists and the classes are bound: guards its entry points, protects its metatables
    /// (now and as it makes more), and gives the globals a metatable that serves the bound classes read-only.
    /// </summary>
    public void Install(LuaTable bound)
    {
        LuaState lua = mState;
        int top = lua.GetTop();
        foreach (string name in BoundNames(bound))
            mBoundNames.Add(name);

        // guards: original native -> guarded native
        lua.NewTable();
        int guards = lua.GetTop();
        for (int i = 0; i < BINDING.Length; i++)
        {
            lua.PushCFunction(BINDING[i].Native);
            lua.PushCFunction(GUARDED[i]);
            lua.RawSet(guards);
        }
        lua.PushString(GUARDS);
        lua.PushCopy(guards);
        lua.RawSet((int)LuaRegistry.Index);
        lua.PushString(COLLECTOR);
        lua.PushCFunction(BINDING[COLLECT].Native);
        lua.RawSet((int)LuaRegistry.Index);
        lua.PushString(FAIL);
        lua.PushLightUserData(FAILURE);
        lua.RawSet((int)LuaRegistry.Index);

        lua.NewTable();
        int pending = lua.GetTop();
        // Every metatable the binding layer made so far.
        long count = 0;
        lua.PushNil();
        while (lua.Next((int)LuaRegistry.Index))
        {
            if (lua.Type(-2) == LuaType.String && IsNamedMetatable(lua, -1))
            {
                lua.PushCopy(-1);
                lua.RawSetInteger(pending, ++count);
            }
            lua.Pop(1);
        }

        // Move the live-object table behind the registry's __index, so that each push runs the flush first.
        lua.PushString(OBJECTS);
        lua.RawGet((int)LuaRegistry.Index);
        int objects = lua.GetTop();
        lua.PushString(OBJECTS);
        lua.PushNil();
        lua.RawSet((int)LuaRegistry.Index);

        lua.NewTable();
        lua.PushString("__index");
        lua.PushCopy(objects);
        lua.PushCopy(pending);
        lua.PushCopy(guards);
        lua.PushCClosure(mRegistryIndex, 3);
        lua.RawSet(-3);
        lua.PushString("__newindex");
        lua.PushCopy(pending);
        lua.PushCClosure(mRegistryNewIndex, 1);
        lua.RawSet(-3);
        lua.PushCopy((int)LuaRegistry.Index);
        lua.Insert(-2);
        lua.SetMetaTable(-2);
        lua.Pop(1);

        // Plain natives for the sandbox to pick up (a bound delegate would be a userdata, no metamethod).
        lua.PushString(GLOBALS_NEWINDEX);
        lua.PushCFunction(mGlobalsNewIndex);
        lua.RawSet((int)LuaRegistry.Index);
        lua.PushString(ENABLE);
        lua.PushCFunction(mEnable);
        lua.RawSet((int)LuaRegistry.Index);
        lua.PushString(CHARGE);
        lua.PushCFunction(mCharge);
        lua.RawSet((int)LuaRegistry.Index);
        lua.PushString(PATTERN);
        lua.PushCFunction(mPatternWork);
        lua.RawSet((int)LuaRegistry.Index);
        lua.SetTop(top);
        lua.SetHook(mHook, LuaHookMask.Count, ScriptLimits.HOOK_INTERVAL);
    }

    /// <summary>Registry key of the native that the globals' metatable skips writes of bound names with.</summary>
    public const string GLOBALS_NEWINDEX = "host.globalsNewIndex";

    /// <summary>Registry key of the native the host's call helpers run first inside the protected call: from there on
    /// the memory cap holds (before it, the arguments are pushed where a refused allocation could not be caught).</summary>
    public const string ENABLE = "host.enable";

    /// <summary>Starts a call into the scripts; the outermost one starts the budget afresh. Hand what it answers
    /// to <see cref="End"/>.</summary>
    public (bool Enforced, int Natives) Begin()
    {
        if (mDepth++ == 0)
        {
            mTicks = 0;
            mMemory.Refused = false;
            mMemory.Cap = LuaManager.Limits.MemoryCap;
            Rearm();
        }
        return (mMemory.Enforced, NativeDepth);
    }

    /// <summary>Ends a call begun with <see cref="Begin"/>, given what it answered.</summary>
    public void End((bool Enforced, int Natives) saved)
    {
        mMemory.Enforced = saved.Enforced;
        NativeDepth = saved.Natives;
        if (--mDepth == 0)
        {
            mTicks = 0;
            Rearm();
        }
    }

    /// <summary>Entries the host does not track (callbacks that the binding layer calls directly) share a budget
    /// per frame.</summary>
    public void NextFrame()
    {
        if (mDepth != 0)
            return;
        mTicks = 0;
        Rearm();
    }

    private void Rearm()
    {
        if (!mExhausted)
            return;
        mExhausted = false;
        mState.SetHook(mHook, LuaHookMask.Count, ScriptLimits.HOOK_INTERVAL);
    }

    private void OnHook(IntPtr state, IntPtr ar)
    {
        LuaState lua = LuaState.FromIntPtr(state);
        if (!mExhausted && lua.HookCount == 1)
        {
            // A coroutine still in the stop mode of an earlier call: back to counting.
            lua.SetHook(mHook, LuaHookMask.Count, ScriptLimits.HOOK_INTERVAL);
            return;
        }
        mTicks++;
        ScriptLimits limits = LuaManager.Limits;
        string problem;
        if (mTicks * ScriptLimits.HOOK_INTERVAL > limits.InstructionBudget)
            problem = "script stopped: it ran past its budget of " + limits.InstructionBudget + " instructions per call";
        else if (mMemory.Allocated > limits.MemoryCap && Collected(lua) > limits.MemoryCap)
        {
            mMemory.Refused = true;
            problem = "not enough memory: scripts hold more than their cap of " + limits.MemoryCap + " bytes";
        }
        else
            return;
        if (!mExhausted)
        {
            // From here every instruction fails, so a pcall inside the script cannot swallow the stop and go on (and
            // no bound call, whose exception after this unwinding would end the process, can run before the call
            // is over). Coroutines reach the mode through the thread that resumes them, or here.
            mExhausted = true;
            mState.SetHook(mHook, LuaHookMask.Count, 1);
        }
        if (lua.HookCount != 1)
            lua.SetHook(mHook, LuaHookMask.Count, 1);
        lua.Where(0);
        string where = lua.ToString(-1, false) ?? "";
        lua.Pop(1);
        lua.PushString(where + problem);
        lua.Error();
    }

    /// <summary>What the state holds after a full collection (the count includes garbage not yet collected).</summary>
    private long Collected(LuaState lua)
    {
        lua.GarbageCollector(LuaGC.Collect, 0);
        return mMemory.Allocated;
    }

    private int Charge(IntPtr state)
    {
        NativeDepth++;
        try
        {
            LuaState lua = LuaState.FromIntPtr(state);
            // With a size given: a result past the memory cap fails in its allocation at once, before any work.
            if (lua.Type(2) == LuaType.Number && lua.ToNumber(2) > LuaManager.Limits.MemoryCap)
                return 0;
            return Spend(lua, lua.ToNumber(1));
        }
        catch (Exception)
        {
            return 0;
        }
        finally
        {
            NativeDepth--;
        }
    }

    private int ChargePattern(IntPtr state)
    {
        NativeDepth++;
        try
        {
            LuaState lua = LuaState.FromIntPtr(state);
            // Anything but strings (and numbers, which the library converts) the library refuses itself.
            if (!IsText(lua, 2) || !IsText(lua, 3))
                return 0;
            bool all = lua.ToBoolean(1);
            byte[] subject = lua.ToBuffer(2, false) ?? [];
            byte[] pattern = lua.ToBuffer(3, false) ?? [];
            long init = lua.IsInteger(4) ? lua.ToInteger(4) : 1;
            long max = lua.IsInteger(5) ? lua.ToInteger(5) : long.MaxValue;
            long left = LuaManager.Limits.InstructionBudget - mTicks * ScriptLimits.HOOK_INTERVAL;
            long steps = PatternWork.Count(subject, pattern, init, all ? PatternWork.Mode.All : PatternWork.Mode.First, Math.Max(0, left), max);
            return Spend(lua, steps < 0 ? double.PositiveInfinity : steps);
        }
        catch (Exception)
        {
            return 0;
        }
        finally
        {
            NativeDepth--;
        }
    }

    private static bool IsText(LuaState lua, int index) => lua.Type(index) is LuaType.String or LuaType.Number;

    /// <summary>Counts <paramref name="instructions"/> against the call's budget; past it, the call stops as the
    /// count hook stops it (the marker for the wrapper to raise, and every instruction after failing).</summary>
    private int Spend(LuaState lua, double instructions)
    {
        if (!(instructions > 0))
            return 0;
        ScriptLimits limits = LuaManager.Limits;
        double used = (double)mTicks * ScriptLimits.HOOK_INTERVAL + instructions;
        if (used <= limits.InstructionBudget)
        {
            // Small charges add up; only whole hook intervals join the count.
            mCharged += instructions;
            long whole = (long)(mCharged / ScriptLimits.HOOK_INTERVAL);
            mTicks += whole;
            mCharged -= (double)whole * ScriptLimits.HOOK_INTERVAL;
            return 0;
        }
        mTicks = limits.InstructionBudget / ScriptLimits.HOOK_INTERVAL + 1;
        if (!mExhausted)
        {
            mExhausted = true;
            mState.SetHook(mHook, LuaHookMask.Count, 1);
        }
        if (lua.HookCount != 1)
            lua.SetHook(mHook, LuaHookMask.Count, 1);
        return Failure(lua, 2, "script stopped: it ran past its budget of " + limits.InstructionBudget + " instructions per call");
    }

    private int Enable(IntPtr state)
    {
        mMemory.Enforced = true;
        NativeDepth = 0;
        return 0;
    }

    private int RegistryIndex(IntPtr state)
    {
        LuaState lua = LuaState.FromIntPtr(state);
        if (lua.Type(2) != LuaType.String)
            return 0;
        string? key = lua.ToString(2, false);
        if (key == READY)
        {
            // The sandbox has wrapped the guards; from now on metatables are patched as they appear.
            mReady = true;
            Flush(lua, LuaState.UpValueIndex(2), LuaState.UpValueIndex(3));
            return 0;
        }
        if (key != OBJECTS)
            return 0;
        if (mReady)
            Flush(lua, LuaState.UpValueIndex(2), LuaState.UpValueIndex(3));
        lua.PushCopy(LuaState.UpValueIndex(1));
        return 1;
    }

    private int RegistryNewIndex(IntPtr state)
    {
        LuaState lua = LuaState.FromIntPtr(state);
        lua.SetTop(3);
        lua.PushCopy(2);
        lua.PushCopy(3);
        lua.RawSet(1);
        // The binding layer's new metatable of a type; its fields are filled in after this returns.
        if (IsNamedMetatable(lua, 3))
        {
            int pending = LuaState.UpValueIndex(1);
            lua.PushCopy(3);
            lua.RawSetInteger(pending, lua.RawLen(pending) + 1);
        }
        return 0;
    }

    private int GlobalsNewIndex(IntPtr state)
    {
        LuaState lua = LuaState.FromIntPtr(state);
        lua.SetTop(3);
        if (lua.Type(2) == LuaType.String && lua.ToString(2, false) is { } name && mBoundNames.Contains(name))
        {
            // Skipped and logged rather than raised: this native may run under the client's own writes.
            lua.Where(1);
            string where = lua.ToString(-1, false) ?? "";
            lua.Pop(1);
            try
            {
                LuaManager.Log.Error("{0}'{1}' is a bound class and cannot be replaced; the assignment is skipped", where, name);
            }
            catch (Exception)
            {
                // Nothing may unwind through the interpreter; the write is skipped either way.
            }
            return 0;
        }
        lua.RawSet(1);
        return 0;
    }

    /// <summary>Patches every pending metatable: guarded natives, and getmetatable answers false.</summary>
    private static void Flush(LuaState lua, int pending, int guards)
    {
        pending = lua.AbsIndex(pending);
        guards = lua.AbsIndex(guards);
        long count = lua.RawLen(pending);
        if (count == 0)
            return;
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetInteger(pending, i);
            int table = lua.GetTop();
            lua.PushNil();
            while (lua.Next(table))
            {
                lua.PushCopy(-1);
                if (lua.RawGet(guards) != LuaType.Nil)
                {
                    lua.PushCopy(-3);
                    lua.PushCopy(-2);
                    lua.RawSet(table);
                }
                lua.Pop(2);
            }
            lua.PushString("__metatable");
            lua.PushBoolean(false);
            lua.RawSet(table);
            lua.Pop(1);
            lua.PushNil();
            lua.RawSetInteger(pending, i);
        }
    }

    /// <summary>
    /// True when a member lookup left an exception below its results: the binding layer answers a getter that threw
    /// with nil and leaves the exception it made on the stack.
    /// </summary>
    private static bool LeftAFailure(LuaState lua, int results)
    {
        for (int i = 3; i <= lua.GetTop() - results; i++)
        {
            if (lua.Type(i) != LuaType.UserData || !lua.GetMetaTable(i))
                continue;
            lua.PushString("__name");
            lua.RawGet(-2);
            bool failed = lua.ToString(-1, false)?.StartsWith(FAILURE_TYPE, StringComparison.Ordinal) == true;
            lua.Pop(2);
            if (failed)
                return true;
        }
        return false;
    }

    private static bool IsNamedMetatable(LuaState lua, int index)
    {
        if (lua.Type(index) != LuaType.Table)
            return false;
        index = lua.AbsIndex(index);
        lua.PushString("__name");
        bool named = lua.RawGet(index) == LuaType.String;
        lua.Pop(1);
        return named;
    }

    private static IEnumerable<string> BoundNames(LuaTable bound)
    {
        foreach (object key in bound.Keys)
            if (key is string name)
                yield return name;
    }

    private static int Guard(int which, IntPtr state)
    {
        NativeDepth++;
        try
        {
            LuaState lua;
            string failure;
            try
            {
                lua = LuaState.FromIntPtr(state);
            }
            catch (Exception)
            {
                // Only while a state closes: nothing left to report to.
                return 0;
            }
            try
            {
                ObjectTranslator translator = TRANSLATOR_OF(lua);
                if (which == CLASS_LOOKUP && NotAnEnumMember(translator, lua))
                {
                    // A stored or typed name that is no member answers nil, as a table would, and not one of the
                    // enum type's methods either.
                    lua.PushNil();
                    return 1;
                }
                int results = BINDING[which].Work(state, lua, translator);
                // A failure is the one result the binding pushed. With no result the top is still an argument: for the
                // collector the very object it has just let go, which can no longer be looked up.
                if (results > 0 && OBJECT_AT(translator, lua, -1) is NLua.Exceptions.LuaScriptException reported)
                    failure = Describe(reported);
                else if (which == MEMBER_LOOKUP && LeftAFailure(lua, results))
                    failure = "bound member '" + (lua.ToString(2, false) ?? "?") + "' failed";
                else
                    return results;
            }
            catch (Exception e)
            {
                Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                failure = cause.GetType().Name + " in a bound call: " + cause.Message;
            }
            if (which == COLLECT)
            {
                // A collector may not raise an error; say what went wrong instead.
                Logs.Common.Warning("A script object could not be let go: {0}", failure);
                return 0;
            }
            // The wrapper raises it. A member lookup runs under the host's and the binding layer's index functions
            // and the wrapper, so the script is three levels further up than the wrapper's caller.
            return Failure(lua, which == MEMBER_LOOKUP ? 4 : 2, failure);
        }
        finally
        {
            NativeDepth--;
        }
    }

    /// <summary>A lookup by name on a bound enum type whose name is none of its members.</summary>
    private static bool NotAnEnumMember(ObjectTranslator translator, LuaState lua)
    {
        if (lua.Type(2) != LuaType.String || RAW_OBJECT_AT(translator, lua, 1) is not ProxyType { UnderlyingSystemType: { IsEnum: true } type })
            return false;
        string? name = lua.ToString(2, false);
        return name == null || Array.IndexOf(Enum.GetNames(type), name) < 0;
    }

    /// <summary>Answers the failure marker and the message, placed at the script's line <paramref name="level"/>
    /// levels up; the Lua wrapper around the native raises it.</summary>
    internal static int Failure(LuaState lua, int level, string message)
    {
        lua.Where(level);
        string where = lua.ToString(-1, false) ?? "";
        lua.Pop(1);
        lua.PushLightUserData(FAILURE);
        lua.PushString(where + message);
        return 2;
    }

    private static string Describe(NLua.Exceptions.LuaScriptException e)
        => e is { IsNetException: true, InnerException: { } inner }
            ? inner.GetType().Name + " in a bound call: " + inner.Message
            : e.Message;

    private static int RunFunction(IntPtr state, LuaState lua, ObjectTranslator translator)
    {
        if (RAW_OBJECT_AT(translator, lua, 1) is not LuaNative function)
            throw new InvalidOperationException("not a bound function");
        lua.Remove(1);
        return function(state);
    }

    private static Func<IntPtr, LuaState, ObjectTranslator, int> Static(string name)
    {
        var work = BindingMember<Func<LuaState, ObjectTranslator, int>>("NLua.MetaFunctions", name, null);
        return (_, lua, translator) => work(lua, translator);
    }

    private static Func<IntPtr, LuaState, ObjectTranslator, int> Instance(string name)
    {
        var work = BindingMember<Func<MetaFunctions, LuaState, int>>("NLua.MetaFunctions", name, null);
        return (_, lua, translator) => work(translator.MetaFunctionsInstance, lua);
    }

    private static Func<IntPtr, LuaState, ObjectTranslator, int> Operator(string operation)
    {
        var work = BindingMember<Func<LuaState, string, ObjectTranslator, int>>("NLua.MetaFunctions", "MatchOperator", null);
        return (_, lua, translator) => work(lua, operation, translator);
    }

    /// <summary>A delegate to a member of the binding layer that it does not make public; the version is pinned, and
    /// a member that moved fails here, when the host is first made, not in a script call.</summary>
    private static T BindingMember<T>(string typeName, string method, Func<Type, object?>? target) where T : Delegate
    {
        Type type = typeof(MetaFunctions).Assembly.GetType(typeName, throwOnError: true)!;
        MethodInfo invoke = typeof(T).GetMethod("Invoke")!;
        Type[] parameters = [.. invoke.GetParameters().Select(p => p.ParameterType)];
        bool open = target == null && parameters.Length > 0 && parameters[0] == type;
        MethodInfo member = type.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static,
                open ? parameters[1..] : parameters)
            ?? throw new InvalidOperationException("the binding layer has no " + typeName + "." + method);
        return target == null ? member.CreateDelegate<T>() : member.CreateDelegate<T>(target(type));
    }

    private static IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
        => ((MemoryAccount)GCHandle.FromIntPtr(ud).Target!).Allocate(block, (long)(ulong)oldSize, (long)(ulong)newSize);

    private sealed class MemoryAccount
    {
        public long Allocated;
        public long Cap = long.MaxValue;
        public bool Enforced;
        public bool Refused;

        public IntPtr Allocate(IntPtr block, long oldSize, long newSize)
        {
            // With no block the old size is a type tag, not a size.
            long held = block == IntPtr.Zero ? 0 : oldSize;
            if (newSize == 0)
            {
                if (block != IntPtr.Zero)
                    Marshal.FreeHGlobal(block);
                Allocated -= held;
                return IntPtr.Zero;
            }
            long growth = newSize - held;
            if (growth > 0 && Enforced && NativeDepth == 0 && Allocated + growth > Cap)
            {
                // Lua collects garbage and asks once more before it raises "not enough memory".
                Refused = true;
                return IntPtr.Zero;
            }
            try
            {
                IntPtr result = block == IntPtr.Zero ? Marshal.AllocHGlobal((nint)newSize) : Marshal.ReAllocHGlobal(block, (nint)newSize);
                Allocated += growth;
                return result;
            }
            catch (OutOfMemoryException)
            {
                return IntPtr.Zero;
            }
        }
    }
}

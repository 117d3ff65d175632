using System.Reflection;
using IM;
using LuaScript;
using NLua;
using NLua.Exceptions;
using Platform;

namespace Client.App;

/// <summary>
/// The one Lua environment's host. Script-facing helpers run their frame tasks on it, so it exists before the
/// scripting runtime itself does.
/// </summary>
public sealed partial class LuaManager : ComponentSingleton<LuaManager>
{
    public const float GC_INTERVAL = 0.5f;
    public const string LUA_SCRIPT_AB = Client.App.AssetNames.SCRIPT_BUNDLE;

    // Scripts are downloaded content: they get the language, strings, tables, maths, coroutines, a clock and the
    // client's script classes, but nothing that reaches files, processes, native libraries or the binding layer's
    // reflection entry points; the bound classes and every metatable the host or the binding layer made are
    // read-only to them.
    private const string SANDBOX = """
        local fetch, bundle, bound = ...
        local load, error, select, type, rawget, rawset, setmetatable, tostring = load, error, select, type, rawget, rawset, setmetatable, tostring
        local rawmeta = debug.getmetatable
        local find = string.find

        local registry = debug.getregistry()
        local enable, globalsNewIndex = registry["host.enable"], registry["host.globalsNewIndex"]
        local charge, patternWork = registry["host.charge"], registry["host.pattern"]

        -- The client's natives answer a failure as the marker and a message instead of raising it; raised here.
        local FAIL = registry["host.fail"]
        local function check(first, ...)
            if first == FAIL then error((...), 0) end
            return first, ...
        end
        local function wrap(native)
            return function(...) return check(native(...)) end
        end
        local guards, collector = registry["host.guards"], registry["host.collector"]
        local originals = {}
        for original in next, guards do originals[#originals + 1] = original end
        for _, original in ipairs(originals) do
            if original ~= collector then guards[original] = wrap(guards[original]) end
        end
        luanet.get_object_member = guards[luanet.get_object_member]
        -- One module table for every script, so it is read-only.
        local protobuf = setmetatable({}, {
            __index = { load = wrap(registry["host.pb.load"]), encode = wrap(registry["host.pb.encode"]), decode = wrap(registry["host.pb.decode"]) },
            __newindex = function() error("protobuf.c is read-only", 2) end,
            __metatable = false,
        })
        package.preload["protobuf.c"] = function() return protobuf end
        for _, key in ipairs({ "host.fail", "host.guards", "host.collector", "host.enable", "host.globalsNewIndex", "host.pb.load", "host.pb.encode", "host.pb.decode", "host.charge", "host.pattern" }) do
            registry[key] = nil
        end
        -- Patches every metatable the binding layer made so far, and from now on each new one.
        local _ = registry["host.ready"]

        -- Every bound object's member lookup goes through this function; it keeps the way into reflection shut.
        local index = registry.luaNet_indexfunction
        local function reflective(value)
            if type(value) ~= "userdata" then return false end
            local meta = rawmeta(value)
            local name = type(meta) == "table" and rawget(meta, "__name")
            return type(name) == "string"
                and (find(name, "^System%.Reflection%.") or find(name, "^System%.RuntimeType,") or find(name, "^System%.Type,")) ~= nil
        end
        registry.luaNet_indexfunction = function(target, key)
            if key == "GetType" then return nil end
            local value = index(target, key)
            if reflective(value) then return nil end
            return value
        end
        -- The binding layer's own lookup reads the metatables that getmetatable no longer hands out.
        luanet.getmetatable = rawmeta
        rawmeta("").__metatable = false

        -- Library functions that loop inside C, where the count hook cannot stop them: their work is counted
        -- against the call's budget first (the allocator's cap already bounds what they allocate).
        local rep, sfind, smatch, gmatch, gsub = string.rep, string.find, string.match, string.gmatch, string.gsub
        local tmove, tconcat, tsort = table.move, table.concat, table.sort
        local tointeger, rawlen, log = math.tointeger, rawlen, math.log
        local function length(v) return type(v) == "string" and #v or type(v) == "number" and #tostring(v) or 0 end
        string.rep = function(s, n, sep)
            local times = tointeger(n)
            if times and times > 0 then
                local piece = length(s) + length(sep)
                if piece == 0 then
                    -- Nothing to copy: the library would still loop the count through.
                    check(charge(times))
                    return ""
                end
                -- Each repetition copies at least a byte, so the cap bounds the loop; a result past it fails at once.
                check(charge(times / 64, times * piece))
            end
            return rep(s, n, sep)
        end
        string.find = function(s, p, init, plain, ...)
            if plain then check(charge(length(s) * length(p)))
            else check(patternWork(false, s, p, tointeger(init) or 1)) end
            return sfind(s, p, init, plain, ...)
        end
        string.match = function(s, p, init, ...)
            check(patternWork(false, s, p, tointeger(init) or 1))
            return smatch(s, p, init, ...)
        end
        string.gmatch = function(s, p, init, ...)
            check(patternWork(true, s, p, tointeger(init) or 1))
            return gmatch(s, p, init, ...)
        end
        string.gsub = function(s, p, repl, n, ...)
            check(patternWork(true, s, p, 1, tointeger(n)))
            return gsub(s, p, repl, n, ...)
        end
        table.move = function(a1, f, e, t, a2)
            local from, to = tointeger(f), tointeger(e)
            if from and to and to >= from then check(charge((to + 0.0) - from + 1)) end
            return tmove(a1, f, e, t, a2)
        end
        table.concat = function(list, sep, i, j)
            local from, to = tointeger(i) or 1, tointeger(j) or (type(list) == "table" and #list or 0)
            if to >= from then check(charge((to + 0.0) - from + 1)) end
            return tconcat(list, sep, i, j)
        end
        table.sort = function(list, comp)
            local n = type(list) == "table" and rawlen(list) or 0
            if n > 1 then check(charge(n * log(n, 2))) end
            return tsort(list, comp)
        end
        -- A finaliser runs inside the collector, where neither the budget nor the cap can stop it: scripts get none.
        _G.setmetatable = function(t, mt)
            if type(mt) == "table" and rawget(mt, "__gc") ~= nil then error("__gc finalisers are not available to scripts", 2) end
            return setmetatable(t, mt)
        end

        luanet = nil
        io, dofile, loadfile = nil, nil, nil
        local os_lib = os
        os = { time = os_lib.time, clock = os_lib.clock, date = os_lib.date, difftime = os_lib.difftime }
        debug = { traceback = debug.traceback }
        -- Precompiled chunks can corrupt the interpreter; only source text is loaded.
        _G.load = function(chunk, name, mode, ...)
            if select('#', ...) > 0 then return load(chunk, name, "t", ...) end
            return load(chunk, name, "t")
        end

        package.loadlib, package.path, package.cpath = nil, "", ""
        package.loaded.io, package.loaded.os, package.loaded.debug = nil, os, debug
        local preload = package.searchers[1]
        package.searchers = {
            preload,
            function(name)
                local text = fetch(name)
                if text == nil then return "\n\tno asset '" .. name .. ".lua' in bundle '" .. bundle .. "'" end
                local chunk, err = load(text, name, "t")
                if not chunk then error(err, 0) end
                return chunk, name
            end,
        }

        -- The bound classes are served from behind the globals, so no script can replace one for all the others.
        local G = _G
        G.rawset = function(t, k, v)
            if t == G and rawget(bound, k) ~= nil then error("'" .. tostring(k) .. "' is a bound class and cannot be replaced", 2) end
            return rawset(t, k, v)
        end
        setmetatable(G, { __index = bound, __newindex = globalsNewIndex, __metatable = false })

        return {
            newEnv = function(globals) return setmetatable({}, { __index = globals, __metatable = false }) end,
            -- The host enters scripts through these two; enable() starts the memory cap inside the protected call.
            call = function(f, ...)
                enable()
                return f(...)
            end,
            run = function(text, name, env)
                enable()
                local chunk, err = load(text, name, "t", env)
                if not chunk then error(err, 0) end
                chunk()
            end,
        }
        """;

    private static readonly FieldInfo OWNER = typeof(LuaBase).GetField("_lua", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the binding layer's functions no longer name their environment");

    /// <summary>Every host by its environment, so a function is always called through the host it belongs to.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Lua, LuaManager> HOSTS = [];

    /// <summary>
    /// Every environment ever made, kept for the life of the process: one is never closed (a component destroyed in
    /// the same frame as its host may still call it), and one that a finaliser closed would run its collectors with
    /// the binding layer and the guards half collected, which ends the process. A state holds about 50 KB when made.
    /// </summary>
    private static readonly List<object> KEPT = [];

    private static readonly FlowStatic<IScriptAssets?> ASSETS = new(null);
    private static readonly FlowStatic<ScriptLimits> LIMITS = new(ScriptLimits.Default);

    private readonly Lua mEnv;
    private readonly LuaTable mGlobals;
    private readonly KeraLua.LuaFunction mFetchScript;
    private readonly ScriptSafety mSafety = new();
    private LuaFunction mNewEnv = null!;
    private LuaFunction mRunText = null!;
    private LuaFunction mCall = null!;
    private ProtobufModule mProtobuf = null!;
    private float mGcTimer;

    public LuaManager()
    {
        mFetchScript = FetchScript;
        mEnv = CreateEnv();
        mGlobals = (LuaTable)mEnv["_G"];
        HOSTS.AddOrUpdate(mEnv, this);
        lock (KEPT)
            KEPT.Add((mEnv, mSafety, mProtobuf));
    }

    /// <summary>The instruction budget and memory cap of script calls; read at every check, so a change holds from
    /// the next call on.</summary>
    public static ScriptLimits Limits
    {
        get => LIMITS.Value;
        set => LIMITS.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The scripts' protobuf codec ("protobuf.c"), for loading descriptor sets from the client side.</summary>
    internal ProtobufModule Protobuf => mProtobuf;

    /// <summary>Bytes the Lua state holds now.</summary>
    internal long ScriptMemory => mSafety.Allocated;

    /// <summary>Where scripts and their assets come from; a folder "bundles" beside the program unless set.</summary>
    public static IScriptAssets Assets
    {
        get => ASSETS.Value ??= new FolderScriptAssets(Path.Combine(AppContext.BaseDirectory, "bundles"));
        set => ASSETS.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Lua GlobalEnv => Instance.Env;

    public static LuaTable GlobalTable => Instance.mGlobals;

    public Lua Env => mEnv;

    /// <summary>Where script errors are reported.</summary>
    internal static Logger Log => LogManager.GetLogger("Lua", true, null)!;

    /// <summary>Maintenance steps run so far.</summary>
    internal int MaintenanceCount { get; private set; }

    /// <summary>The module loader behind require: the text of "name.lua" in the script bundle, the name taken as it is.</summary>
    public byte[]? LoadScriptFromAB(string scriptName)
        => Assets.LoadAsset(LUA_SCRIPT_AB, scriptName + ".lua", typeof(TextAsset)) is TextAsset asset
            ? System.Text.Encoding.UTF8.GetBytes(asset.Text)
            : null;

    /// <summary>A new table whose missing names read through to the globals; writes stay in it.</summary>
    internal LuaTable NewScriptEnv() => (LuaTable)mNewEnv.Call(mGlobals)[0];

    /// <summary>Runs a script text in the given environment under the chunk name, as one bounded call; a failure
    /// throws.</summary>
    internal void RunText(string text, string chunkName, LuaTable env)
    {
        var saved = mSafety.Begin();
        try
        {
            mRunText.Call(text, chunkName, env);
        }
        catch (LuaException e) when (mSafety.CapReached)
        {
            throw new LuaScriptException(e.Message + MemoryNote(), chunkName);
        }
        finally
        {
            mSafety.End(saved);
        }
    }

    /// <summary>Calls a script function as one bounded call, reporting a script error (a stop at the instruction
    /// budget or the memory cap among them) instead of letting it end the frame.</summary>
    internal static object[]? SafeCall(LuaFunction function, string what, params object?[] args)
    {
        LuaManager? host = OWNER.GetValue(function) is Lua owner && HOSTS.TryGetValue(owner, out LuaManager? found) ? found : null;
        var saved = host?.mSafety.Begin() ?? default;
        try
        {
            return host == null ? function.Call(args) : host.mCall.Call([function, .. args]);
        }
        catch (LuaException e)
        {
            Log.Error("{0}: {1}{2}", what, Describe(e), host != null && host.mSafety.CapReached ? MemoryNote() : "");
            ProblemNotice.Show($"Script error in {what}: {Describe(e)}");
            return null;
        }
        finally
        {
            host?.mSafety.End(saved);
        }
    }

    /// <summary>The message of a script error; one wrapping a client exception names that exception too.</summary>
    internal static string Describe(LuaException e)
        => e is LuaScriptException { IsNetException: true, InnerException: { } inner }
            ? e.Message + ": " + inner.GetType().Name + ": " + inner.Message
            : e.Message;

    private static string MemoryNote() => " (scripts may hold " + Limits.MemoryCap + " bytes)";

    protected override void Update()
    {
        mSafety.NextFrame();
        mGcTimer += Time.DeltaTime;
        if (mGcTimer < GC_INTERVAL)
            return;
        mGcTimer -= GC_INTERVAL;
        MaintenanceCount++;
        // One incremental collection step: drops the references scripts let go of and, with their handles, the
        // objects bound to them.
        mEnv.State.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The environment stays open: components destroyed in the same frame may still call into it.
        LuaNetEvent.ClearAllListeners();
    }

    private Lua CreateEnv()
    {
        var env = new Lua(mSafety.CreateState());
        // Script texts and the strings passed both ways are UTF-8; the binding layer defaults to ASCII.
        env.State.Encoding = System.Text.Encoding.UTF8;
        mGcTimer = 0;
        LuaTable bound = BindScriptClasses(env);
        mSafety.Install(bound);
        mProtobuf = new ProtobufModule(env) { Allocated = () => mSafety.Allocated };
        mProtobuf.Register();
        using LuaFunction sandbox = env.LoadString(SANDBOX, "host");
        var fetch = new LuaFunction(mFetchScript, env);
        var helpers = (LuaTable)sandbox.Call(fetch, LUA_SCRIPT_AB, bound)[0];
        mNewEnv = (LuaFunction)helpers["newEnv"];
        mRunText = (LuaFunction)helpers["run"];
        mCall = (LuaFunction)helpers["call"];
        return env;
    }

    /// <summary>A table of every public class of the script namespace under its own name.</summary>
    private static LuaTable BindScriptClasses(Lua env)
    {
        Assembly assembly = typeof(LuaManager).Assembly;
        var bind = new System.Text.StringBuilder("local bound = {}\n");
        foreach (Assembly from in SHELL_TYPES.Select(t => t.Assembly).Prepend(assembly).Distinct())
            bind.Append("luanet.load_assembly('").Append(from.GetName().Name).Append("')\n");
        foreach (Type type in assembly.GetExportedTypes())
            if (type.Namespace == nameof(LuaScript) && !type.IsNested)
                bind.Append("bound.").Append(type.Name).Append(" = luanet.import_type('").Append(type.FullName).Append("')\n");
        foreach (Type type in SHELL_TYPES)
            bind.Append("bound.").Append(type.Name).Append(" = luanet.import_type('").Append(type.FullName).Append("')\n");
        foreach ((string name, Type type) in SHELL_ALIASES)
            bind.Append("bound.").Append(name).Append(" = luanet.import_type('").Append(type.FullName).Append("')\n");
        bind.Append("return bound");
        return (LuaTable)env.DoString(bind.ToString(), "bind")[0];
    }

    private int FetchScript(IntPtr state)
    {
        KeraLua.Lua lua = KeraLua.Lua.FromIntPtr(state);
        ScriptSafety.NativeDepth++;
        try
        {
            string? name = lua.ToString(1, false);
            byte[]? bytes = name == null ? null : LoadScriptFromAB(name);
            if (bytes == null)
                lua.PushNil();
            else
                lua.PushBuffer(bytes);
        }
        catch (Exception e)
        {
            // Nothing may unwind through the interpreter's native frames.
            Log.Error("script module lookup failed: {0}", e.Message);
            lua.PushNil();
        }
        finally
        {
            ScriptSafety.NativeDepth--;
        }
        return 1;
    }
}

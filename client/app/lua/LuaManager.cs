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
    public const string LUA_SCRIPT_AB = "script_lua";

    // Scripts are downloaded content: they get the language, strings, tables, maths, coroutines, a clock and the
    // client's script classes, but nothing that reaches files, processes, native libraries or the binding layer's
    // reflection entry points.
    private const string SANDBOX = """
        local fetch, bundle = ...
        local load, error, select, type, getmetatable, rawget, setmetatable = load, error, select, type, getmetatable, rawget, setmetatable
        local find = string.find

        -- Every bound object's member lookup goes through this function; it keeps the way into reflection shut.
        local registry = debug.getregistry()
        local index = registry.luaNet_indexfunction
        local function reflective(value)
            if type(value) ~= "userdata" then return false end
            local meta = getmetatable(value)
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

        return {
            newEnv = function(globals) return setmetatable({}, { __index = globals }) end,
            run = function(text, name, env)
                local chunk, err = load(text, name, "t", env)
                if not chunk then error(err, 0) end
                chunk()
            end,
        }
        """;

    private static IScriptAssets? _assets;

    private readonly Lua _env;
    private readonly LuaTable _globals;
    private readonly KeraLua.LuaFunction _fetchScript;
    private LuaFunction _newEnv = null!;
    private LuaFunction _runText = null!;
    private float _gcTimer;

    public LuaManager()
    {
        _fetchScript = FetchScript;
        _env = CreateEnv();
        _globals = (LuaTable)_env["_G"];
    }

    /// <summary>Where scripts and their assets come from; a folder "bundles" beside the program unless set.</summary>
    public static IScriptAssets Assets
    {
        get => _assets ??= new FolderScriptAssets(Path.Combine(AppContext.BaseDirectory, "bundles"));
        set => _assets = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Lua GlobalEnv => Instance.Env;

    public static LuaTable GlobalTable => Instance._globals;

    public Lua Env => _env;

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
    internal LuaTable NewScriptEnv() => (LuaTable)_newEnv.Call(_globals)[0];

    /// <summary>Runs a script text in the given environment under the chunk name; a failure throws.</summary>
    internal void RunText(string text, string chunkName, LuaTable env) => _runText.Call(text, chunkName, env);

    /// <summary>Calls a script function, reporting a script error instead of letting it end the frame.</summary>
    internal static object[]? SafeCall(LuaFunction function, string what, params object?[] args)
    {
        try
        {
            return function.Call(args);
        }
        catch (LuaException e)
        {
            Log.Error("{0}: {1}", what, e.Message);
            ProblemNotice.Show($"Script error in {what}: {e.Message}");
            return null;
        }
    }

    protected override void Update()
    {
        _gcTimer += Time.DeltaTime;
        if (_gcTimer < GC_INTERVAL)
            return;
        _gcTimer -= GC_INTERVAL;
        MaintenanceCount++;
        // One incremental collection step: drops the references scripts let go of and, with their handles, the
        // objects bound to them.
        _env.State.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The environment stays open: components destroyed in the same frame may still call into it.
        LuaNetEvent.ClearAllListeners();
    }

    private Lua CreateEnv()
    {
        var env = new Lua();
        // Script texts and the strings passed both ways are UTF-8; the binding layer defaults to ASCII.
        env.State.Encoding = System.Text.Encoding.UTF8;
        _gcTimer = 0;
        // The protobuf codec "protobuf.c" is a native module; until one is bundled, requiring it reports it missing.
        BindScriptClasses(env);
        using LuaFunction sandbox = env.LoadString(SANDBOX, "host");
        var fetch = new LuaFunction(_fetchScript, env);
        var helpers = (LuaTable)sandbox.Call(fetch, LUA_SCRIPT_AB)[0];
        _newEnv = (LuaFunction)helpers["newEnv"];
        _runText = (LuaFunction)helpers["run"];
        return env;
    }

    /// <summary>Puts every public class of the script namespace into the globals under its own name.</summary>
    private static void BindScriptClasses(Lua env)
    {
        Assembly assembly = typeof(LuaManager).Assembly;
        env.DoString($"luanet.load_assembly('{assembly.GetName().Name}')", "bind");
        foreach (Type type in assembly.GetExportedTypes())
            if (type.Namespace == nameof(LuaScript) && !type.IsNested)
                env.DoString($"{type.Name} = luanet.import_type('{type.FullName}')", "bind");
        foreach (Type type in SHELL_TYPES)
            env.DoString($"{type.Name} = luanet.import_type('{type.FullName}')", "bind");
    }

    private int FetchScript(IntPtr state)
    {
        KeraLua.Lua lua = KeraLua.Lua.FromIntPtr(state);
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
        return 1;
    }
}

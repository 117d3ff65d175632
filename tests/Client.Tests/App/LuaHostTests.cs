/*
 * Exercises the host that runs Lua scripts on components: script environments and injected values,
 * calls from C# into script functions, life cycle forwarding, module loading, periodic maintenance
 * and asset access from scripts. Most tests call Add, which attaches a component whose script runs
 * at once, then step frames and read the results back from the script's environment table. Scripts
 * get their assets from FakeAssets through the static LuaManager.Assets, which is replaced for a
 * test and restored after it. Errors are collected by an appender, since a failing script is
 * logged and not thrown.
 */
using System.Text;
using Client.App;
using Client.Tests.Net;
using IM;
using LuaScript;
using NLua;
using Platform;

namespace Client.Tests.App;

public sealed class LuaHostTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly FakeAssets mAssets = new();
    /// <summary>
    /// Taken before the constructor body installs the fake source, so Dispose has the earlier one
    /// to restore.
    /// </summary>
    private readonly IScriptAssets mPreviousAssets = LuaManager.Assets;
    private readonly ErrorLog mErrors = new();

    public LuaHostTests()
    {
        LuaManager.Assets = mAssets;
        LogManager.RegisterAppender(mErrors);
    }

    /// <summary>
    /// Undoes the set-up before the host is torn down, so neither the appender nor the fake assets
    /// outlast the test in static state.
    /// </summary>
    public void Dispose()
    {
        LogManager.UnregisterAppender(mErrors);
        LuaManager.Assets = mPreviousAssets;
        mHost.Dispose();
    }

    [Fact]
    public void ScriptRunsInItsOwnEnvironmentWithSelfAndInjections()
    {
        var marker = new object();
        // Gives both scripts the same starting point. The first reads 5 from the globals and
        // stores 6; the second, which runs later, must still read 5.
        LuaManager.GlobalTable["shared"] = 5;
        LuaBehaviour first = Add("A", "B", """
            shared = shared + 1
            seen = { self = self, int = count, intType = math.type(count), dec = half, str = text, marker = marker }
            """,
            [new("marker", marker)],
            [new("count", "12", LuaValueInjection.TypeEnum.Integer), new("half", "0.5", LuaValueInjection.TypeEnum.Decimal),
             new("text", "12")]);
        LuaBehaviour second = Add("C", "D", "value = shared");

        var seen = (LuaTable)first.ScriptEnv!["seen"];
        Assert.Same(first, seen["self"]);
        // A value injection is written as text and converted by its type: "12" as Integer arrives
        // as a Lua integer, which C# sees as a long. The same "12" without a type stays a string.
        Assert.Equal(12L, seen["int"]);
        Assert.Equal("integer", seen["intType"]);
        Assert.Equal(0.5, seen["dec"]);
        Assert.Equal("12", seen["str"]);
        Assert.Same(marker, seen["marker"]);
        // The unqualified assignment stayed in the first component's environment.
        Assert.Equal(6L, first.ScriptEnv["shared"]);
        Assert.Equal(5L, second.ScriptEnv!["value"]);
        Assert.Equal(5L, LuaManager.GlobalTable["shared"]);
    }

    [Fact]
    public void FunctionsAreCalledByNameAndCachedOnceFound()
    {
        LuaBehaviour behaviour = Add("Init", "init", """
            calls = 0
            function Define() function Late() calls = calls + 1 end end
            function Add(a, b) return a + b end
            function Greet(name) return "hi " .. name end
            function LabelBytes() return #label end
            """);

        // Late does not exist yet, so this call does nothing. The miss must not be remembered,
        // because the same name has to work once Define has run.
        behaviour.CallFunction("Late");
        Assert.Equal(0L, behaviour.ScriptEnv!["calls"]);
        behaviour.CallFunction("Define");
        behaviour.CallFunction("Late");
        // Replaces the function after it has been called once. The next call must still run the
        // one found earlier, which takes the counter from 1 to 2 and not up by 100.
        behaviour.ScriptEnv["Late"] = LuaManager.GlobalEnv.DoString("return function() calls = calls + 100 end")[0];
        behaviour.CallFunction("Late");
        Assert.Equal(2L, behaviour.ScriptEnv["calls"]);

        behaviour.SetNumber("factor", 1.5f);
        behaviour.SetString("label", "é");
        Assert.Equal(1.5, behaviour.ScriptEnv["factor"]);
        Assert.Equal("é", behaviour.ScriptEnv["label"]);
        // Lua's length operator counts bytes, and é takes two in UTF-8, so this shows the encoding
        // in which the string reached the script.
        Assert.Equal(2L, behaviour.BindFunction<Func<long>>("LabelBytes")!());

        Assert.Equal(7, behaviour.BindFunction<Func<int, int, int>>("Add")!(3, 4));
        Assert.Equal("hi you", behaviour.BindFunction<Func<string, string>>("Greet")!("you"));
        Assert.Null(behaviour.BindFunction<Action>("Missing"));
        // The name exists but holds a number. Binding gives null for it, as it does for an unknown
        // name, so callers have one case to check.
        Assert.Null(behaviour.BindFunction<Action>("calls"));
    }

    [Fact]
    public void ButtonsAndAnimationEventsCallScriptFunctionsByName()
    {
        LuaBehaviour behaviour = Add("Panel", "panel", """
            log = {}
            function First() log[#log + 1] = "First" end
            function Second() log[#log + 1] = "Second" end
            """);
        GameObject carrier = behaviour.GameObject;
        // The events run in list order, which is deliberately not the order of definition, and the
        // unknown name in the middle must not stop the one after it.
        LuaButton button = carrier.AddComponent(new LuaButton { Events = [new(behaviour, "Second"), new(behaviour, "Missing"), new(behaviour, "First")] });
        LuaAniEvent animation = carrier.AddComponent(new LuaAniEvent { Behaviour = behaviour });

        button.OnClick();
        // An empty or null function name is ignored without an error; just the named call that
        // follows adds to the log.
        animation.OnAniEventCall("");
        animation.OnAniEventCall(null);
        animation.OnAniEventCall("Second");
        // Once started, a click on its object's button (made when there was none) is its click.
        mHost.Frame(0.1);
        carrier.GetComponent<Platform.UI.Button>()!.OnPointerClick(new Platform.UI.PointerEventData(0, System.Numerics.Vector2.Zero));

        // Second and First come from the direct click, the next Second from the animation event,
        // and the last pair from the pointer click, which runs the button's list again.
        Assert.Equal(["Second", "First", "Second", "Second", "First"], Strings(behaviour.ScriptEnv!["log"]));
        Assert.Empty(mErrors.Lines);
    }

    [Fact]
    public void LifeCycleIsForwardedToFunctionsBoundOnceAndMissingOnesAreSkipped()
    {
        // Update overwrites its own global during its first run. The log shows "Update" twice and
        // "Replaced" not at all, so the function bound at the start is the one that keeps being
        // called.
        LuaBehaviour behaviour = Add("Obj", "life", """
            log = {}
            local function note(name) return function() log[#log + 1] = name end end
            Awake, OnEnable, Start, OnDisable, OnDestroy = note("Awake"), note("OnEnable"), note("Start"), note("OnDisable"), note("OnDestroy")
            function Update() log[#log + 1] = "Update"; Update = note("Replaced") end
            """);
        LuaBehaviour empty = Add("Empty", "none", "local x = 1");
        Assert.NotNull(empty.ScriptEnv);

        mHost.Frame(0.1);
        mHost.Frame(0.1);
        // Disabling first and then destroying must give one OnDisable and one OnDestroy; the
        // destruction may not report the disabling again.
        behaviour.Enabled = false;
        behaviour.GameObject.Destroy();

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy"], Strings(behaviour.ScriptEnv!["log"]));
        empty.GameObject.Destroy();
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>
    /// Steps of 0.25 s reach half a second on every second frame. Steps of 0.75 s add up to 4.5 s,
    /// enough for nine runs, but the limit of one per frame leaves six. A scale of 2 makes 0.25 s
    /// count as 0.5, and a scale of 0 stops the maintenance.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1f, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(0.75, 1f, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(0.25, 2f, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(0.5, 0f, new[] { 0, 0, 0, 0, 0, 0 })]
    public void MaintenanceRunsPerHalfSecondOfScaledTimeAtMostOncePerFrame(double frame, float timeScale, int[] expected)
    {
        // Fetched before the first frame, so the manager is there for the whole of the time being
        // counted.
        LuaManager host = LuaManager.Instance;
        mHost.Loop.Time.TimeScale = timeScale;
        var counts = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            mHost.Frame(frame);
            counts.Add(host.MaintenanceCount);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void ScriptErrorsAreReportedWithTheChunkNameAndTheFrameGoesOn()
    {
        LuaBehaviour broken = Add("A", "B", "function Update() error('bad update') end");
        // This script does not compile, and the next component has an Integer value that is no
        // number. In both cases Add returns normally and the error goes to the log.
        Add("C", "D", "local x = ");
        Add("E", "F", "local x = 1", values: [new("n", "twelve", LuaValueInjection.TypeEnum.Integer)]);
        LuaBehaviour healthy = Add("G", "H", "ticks = 0 function Update() ticks = ticks + 1 end");

        mHost.Frame(0.1);
        mHost.Frame(0.1);

        Assert.Equal(2L, healthy.ScriptEnv!["ticks"]);
        // Two frames give two reports, so a component whose Update fails is still called on the
        // next frame. The chunk name is the object's name and the script's name joined by a bar.
        Assert.Equal(2, mErrors.Lines.Count(l => l.Contains("A|B") && l.Contains("bad update")));
        Assert.Contains(mErrors.Lines, l => l.Contains("C|D"));
        Assert.Contains(mErrors.Lines, l => l.Contains("E|F"));
        Assert.NotNull(broken.ScriptEnv);
    }

    [Fact]
    public void ScriptsBuildClipOverridesAndCallTheOverrideOperationsAsTheControllersOwnMethods()
    {
        var walk = new Platform.Animation.AnimationClip("walk", 1, true);
        var jog = new Platform.Animation.AnimationClip("jog", 1, true);
        var controller = new Platform.Animation.AnimatorOverrideController(new Platform.Animation.AnimatorController("Move")
            .AddState(new Platform.Animation.AnimatorControllerState("Move", 1, walk)));
        // The script reaches the override operations with a colon, as if they were the
        // controller's own methods, while the class that holds them is also visible under its bare
        // name. The 4 passed to AnimationClipOverrides adds no entries, so Count stays 0.
        LuaBehaviour behaviour = Add("A", "B", """
            bare = type(OverrideControllerEx)
            local made = AnimationClipOverrides(4)
            madeCount = made.Count
            names = controller:GetClipNames()
            controller:SetOverride("walk", jog)
            local pairs = controller:GetOverrides()
            before = pairs["walk"]
            pairs["walk"] = nil
            after = pairs["walk"] == nil
            """, [new("controller", controller), new("jog", jog)]);
        LuaTable env = behaviour.ScriptEnv!;
        Assert.Equal(0L, env["madeCount"]);
        Assert.Equal(["walk"], (string[])env["names"]);
        Assert.Same(jog, env["before"]);
        Assert.Equal(true, env["after"]);
        // The script cleared "walk" in the table of overrides it was given, yet the controller
        // still plays jog there: changing that result does not write back.
        Assert.Same(jog, controller["walk"]);
        Assert.Equal("userdata", env["bare"]);
    }

    [Fact]
    public void ModulesComeFromTheScriptBundleByExactNameAndDangerousFunctionsAreAbsent()
    {
        // The module name becomes the asset name unchanged apart from the added .lua; the dot is
        // not turned into a folder. Requiring it with a slash therefore fails below.
        mAssets.Texts[("script_lua", "ui.main.lua")] = "return { name = 'main' }";
        Lua env = LuaManager.GlobalEnv;
        Assert.Equal("Lua 5.4", env.DoString("return _VERSION")[0]);

        Assert.Equal("main", env.DoString("return require('ui.main').name")[0]);
        Assert.Equal(false, env.DoString("return (pcall(require, 'ui/main'))")[0]);
        // No asset of this name was registered, so the module has to come from the host itself and
        // not from the script bundle.
        Assert.Equal(true, env.DoString("return (pcall(require, 'protobuf.c'))")[0]);

        // The extra brackets cut a call down to its first result, so the list keeps one value per
        // entry. The "or nil" turns the false of a failed pcall into nil, letting one check cover
        // the whole list.
        object[] reachable = env.DoString("""
            return io, dofile, loadfile, luanet, import, os.execute, os.exit, os.remove, os.getenv, package.loadlib,
                debug.getregistry, debug.sethook, (pcall(require, 'io')) or nil, (load(string.dump(function() end)))
            """);
        Assert.All(reachable, Assert.Null);
        // Proves that the check above really saw 14 values; it would also pass on an empty array.
        Assert.Equal(14, reachable.Length);
        // The os table is reduced, not removed: its clock still works.
        Assert.Equal("integer", env.DoString("return math.type(os.time())")[0]);

        // Bound objects keep their members but give no way into reflection.
        LuaBehaviour behaviour = Add("A", "B", """
            enabled = self.Enabled
            local ok, t = pcall(function() return self:GetType() end)
            reflected = ok and t or nil
            method = callback.Method
            """, [new("callback", (Action)(() => { }))]);
        Assert.Equal(true, behaviour.ScriptEnv!["enabled"]);
        // Whether GetType raises an error or yields nothing, the script ends up with nil here,
        // because the call is wrapped in pcall. Method is read without that wrapping, so it must
        // give nil and not raise an error.
        Assert.Null(behaviour.ScriptEnv["reflected"]);
        Assert.Null(behaviour.ScriptEnv["method"]);
    }

    [Fact]
    public void ScriptsRunAssetRoutinesThroughFrameTasks()
    {
        mAssets.Texts[("config", "tips.txt")] = "tips";
        GameObject holder = ComponentSingleton.Root.CreateChild("holder");
        LuaCoroutine runner = holder.AddComponent<LuaCoroutine>();
        LuaBehaviour behaviour = Add("A", "B", """
            text = LuaAssetOperator.ReadTextAsset("config", "tips.txt")
            missing = LuaAssetOperator.ReadTextAsset("config", "none.txt")
            done = {}
            runner:YieldAndCallback(nil, function() done[#done + 1] = "next frame" end)
            runner:YieldAndCallback(LuaAssetOperator.LoadAssetBundleAsync("ui", false), function() done[#done + 1] = "loaded" end)
            runner:YieldAndCallback(LuaAssetOperator.InstantiatePrefabAsync("ui", "Absent", function(made) done[#done + 1] = tostring(made) end), function() end)
            """, [new("runner", runner)]);
        LuaTable env = behaviour.ScriptEnv!;

        // Text assets reach the script as the raw UTF-8 bytes, not as a decoded string.
        Assert.Equal("tips"u8.ToArray(), env["text"]);
        Assert.Null(env["missing"]);
        // The template load was already done, so the copy is made at once.
        Assert.Equal(["nil"], Strings(env["done"]));
        // The routine that yields nil just needs frames to pass. The one waiting on the bundle
        // stays pending however many go by, because its operation has not been marked done.
        mHost.Frame(0.1);
        mHost.Frame(0.1);
        Assert.Equal(["nil", "next frame"], Strings(env["done"]));
        Assert.Equal(["ui"], mAssets.BundleLoads);
        // Finishing the load by hand shows that the callback depends on the operation and not on
        // the number of frames.
        mAssets.BundleLoad.Done = true;
        mHost.Frame(0.1);
        mHost.Frame(0.1);
        Assert.Equal(["nil", "next frame", "loaded"], Strings(env["done"]));
        Assert.Empty(mErrors.Lines);
    }

    [Fact]
    public void TemplatesAreInstantiatedWhereTheCallerAsks()
    {
        GameObject template = ComponentSingleton.Root.CreateChild("template");
        GameObject parent = ComponentSingleton.Root.CreateChild("parent");
        mAssets.Templates[("ui", "Panel")] = template;
        GameObject? made = null;
        int calls = 0;

        // The parent and the false flag must arrive at the asset source as given; the recorded
        // instantiations below check this.
        Assert.NotNull(LuaAssetOperator.InstantiatePrefab("ui", "Panel", parent, false));
        Assert.Null(LuaAssetOperator.InstantiatePrefab("ui", "Absent"));
        // No parent is named here, so the source must be handed null. The callback runs once, with
        // the new object.
        holderStart(LuaAssetOperator.InstantiatePrefabAsync("ui", "Panel", m => { made = m; calls++; }));
        mHost.Frame(0.1);

        // Two entries for three requests: the absent template gave null without asking the source
        // for an instance.
        Assert.Equal([(template, parent, false), (template, null, false)], mAssets.Instantiations.Select(i => (i.Template, i.Parent, i.WorldSpace)));
        Assert.Equal(1, calls);
        Assert.Equal("template(Clone)", made!.Name);

        // Runs the routine on a runner of its own. The end callback is empty because the test gets
        // its result through the function passed to the routine.
        void holderStart(System.Collections.IEnumerator routine)
        {
            LuaCoroutine runner = ComponentSingleton.Root.CreateChild("runner").AddComponent<LuaCoroutine>();
            runner.YieldAndCallback(routine, () => { });
        }
    }

    [Fact]
    public void FolderAssetsServeTextsByExactNameAndStayInsideTheirRoot()
    {
        string root = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "script_lua"));
            // The three leading bytes are a UTF-8 byte order mark. The loader has to strip it, as
            // the text compared below begins with "return".
            File.WriteAllBytes(Path.Combine(root, "script_lua", "ui.main.lua"), [0xEF, 0xBB, 0xBF, .. "return 'é'"u8]);
            File.WriteAllText(Path.Combine(root, "secret.lua"), "return 1");
            // Replaces the fake source that the constructor installed; Dispose still restores the
            // one from before the test.
            LuaManager.Assets = new FolderScriptAssets(root);

            Assert.Equal("return 'é'", Encoding.UTF8.GetString(LuaManager.Instance.LoadScriptFromAB("ui.main")!));
            Assert.Equal("é", LuaManager.GlobalEnv.DoString("return require('ui.main')")[0]);
            // From the script_lua folder this name would lead to secret.lua in the root, a file
            // that does exist, so the null shows the name is refused and not merely unknown.
            Assert.Null(LuaManager.Instance.LoadScriptFromAB("../secret"));
            Assert.Null(LuaAssetOperator.ReadTextAsset("..", "secret.lua"));
            // The file is there, but it is text and no template, so the request for an object
            // gives null.
            Assert.Null(LuaAssetOperator.InstantiatePrefab("script_lua", "ui.main.lua"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Script and injections are set before the component is attached, because attaching already
    /// runs the script: callers read ScriptEnv without a frame in between. Omitted injections
    /// become empty arrays.
    /// </summary>
    private static LuaBehaviour Add(string objectName, string scriptName, string text, LuaInjection[]? injections = null,
        LuaValueInjection[]? values = null)
    {
        var behaviour = new LuaBehaviour
        {
            Script = new TextAsset(scriptName, Encoding.UTF8.GetBytes(text)),
            Injections = injections ?? [],
            ValueInjections = values ?? [],
        };
        return ComponentSingleton.Root.CreateChild(objectName).AddComponent(behaviour);
    }

    /// <summary>The sequence part of a script table, in order.</summary>
    private static List<string> Strings(object table)
    {
        var list = new List<string>();
        var lua = (LuaTable)table;
        // Lua sequences start at 1 and the loop ends at the first nil, so entries behind a gap
        // would be left out. The index is a long to match Lua's integers.
        for (long i = 1; lua[i] is { } value; i++)
            list.Add(value.ToString()!);
        return list;
    }

    private sealed class ErrorLog : ILogAppender
    {
        private readonly Lock mLock = new();
        private readonly List<string> mLines = [];

        /// <summary>
        /// Hands out a copy made under the lock, so a test can go through the lines while other
        /// threads still append.
        /// </summary>
        public List<string> Lines
        {
            get
            {
                lock (mLock)
                    return [.. mLines];
            }
        }

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            // Relies on the order of the levels: those that compare lower than Error are ignored.
            if (level < LogLevel.Error)
                return;
            lock (mLock)
                mLines.Add(message);
        }
    }

    /// <summary>
    /// Asset stays null until Done is set, so a result that was prepared in advance cannot be seen
    /// too early.
    /// </summary>
    private sealed class Operation : AssetLoadOperation
    {
        public bool Done { get; set; }
        public object? Result { get; init; }
        public override object? Asset => Done ? Result : null;
        public override bool IsDone => Done;
    }

    private sealed class FakeAssets : IScriptAssets
    {
        public Dictionary<(string, string), string> Texts { get; } = [];
        public Dictionary<(string, string), GameObject> Templates { get; } = [];
        public List<string> BundleLoads { get; } = [];
        /// <summary>
        /// The same operation is returned for each bundle request, so setting its Done flag
        /// completes every load that is waiting on it.
        /// </summary>
        public Operation BundleLoad { get; } = new();
        public List<(GameObject Template, GameObject? Parent, bool WorldSpace)> Instantiations { get; } = [];

        /// <summary>
        /// A request for GameObject looks among the templates; any other type looks among the texts
        /// and gets a TextAsset made anew from the stored string. Unknown names give null in both
        /// cases.
        /// </summary>
        public object? LoadAsset(string bundleName, string assetName, Type type)
        {
            if (type == typeof(GameObject))
                return Templates.GetValueOrDefault((bundleName, assetName));
            return Texts.TryGetValue((bundleName, assetName), out string? text) ? new TextAsset(assetName, Encoding.UTF8.GetBytes(text)) : null;
        }

        /// <summary>
        /// The lookup happens at the call and the operation is already done, so code waiting on it
        /// need not lose a frame.
        /// </summary>
        public AssetLoadOperation LoadAssetAsync(string bundleName, string assetName, Type type)
            => new Operation { Done = true, Result = LoadAsset(bundleName, assetName, type) };

        public LoadOperation LoadAssetBundleAsync(string bundleName, bool persistent)
        {
            BundleLoads.Add(bundleName);
            return BundleLoad;
        }

        /// <summary>
        /// Notes the arguments as received, before a null parent is replaced by the singleton root.
        /// The result is a bare child with the template's name plus "(Clone)"; the template's
        /// components are not carried over.
        /// </summary>
        public GameObject Instantiate(GameObject template, GameObject? parent, bool instantiateInWorldSpace)
        {
            Instantiations.Add((template, parent, instantiateInWorldSpace));
            return (parent ?? ComponentSingleton.Root).CreateChild(template.Name + "(Clone)");
        }

        public void UnloadAssetBundle(string bundleName, bool includeObjects) { }
        public LoadOperation UnloadUnusedAssetsAsync() => new Operation { Done = true };
        public void StartAssetBundleRecording() { }
        public void StopAssetBundleRecording() { }
        public void UnloadRecordedAssetBundles() { }
    }
}

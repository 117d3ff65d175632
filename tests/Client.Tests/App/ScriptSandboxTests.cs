/*
 * Checks that faulty, runaway or meddling Lua scripts end in a logged script error while the host
 * and the other scripts carry on. Most tests add scripts as components through Add, run frames on
 * the host and read the result from a script's environment, the captured error lines or the
 * recorded links. Log appender, URL opener and script limits are process-wide, so the fixture
 * swaps them in its constructor and puts them back in Dispose. Cases that could abort or hang the
 * process are run by ScriptCaseChild in a child process, whose printed lines the parent test
 * compares with the same case tables.
 */
using System.Diagnostics;
using System.Text;
using Client.App;
using Client.Tests.Net;
using IM;
using LuaScript;
using NLua;
using NLua.Exceptions;
using Platform;

namespace Client.Tests.App;

/// <summary>Scripts tried as an attacker would: each case ends in a clear error, the frame and the process go on.</summary>
public sealed class ScriptSandboxTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly ErrorLines mErrors = new();
    /// <summary>
    /// The opener and the limits are saved by field initialisers, which run before the constructor
    /// body replaces them.
    /// </summary>
    private readonly IUrlOpener mPreviousOpener = PlatformServices.UrlOpener;
    private readonly ScriptLimits mPreviousLimits = LuaManager.Limits;
    private readonly List<string> mOpened = [];

    public ScriptSandboxTests()
    {
        LogManager.RegisterAppender(mErrors);
        // The opener writes into the same list the tests read, so no link a script opens reaches
        // the desktop.
        PlatformServices.UrlOpener = new RecordingOpener(mOpened);
        // Small bounds keep the runaway cases fast; the defaults are far larger.
        LuaManager.Limits = new ScriptLimits(InstructionBudget: 2_000_000, MemoryCap: 64L << 20);
    }

    public void Dispose()
    {
        LuaManager.Limits = mPreviousLimits;
        PlatformServices.UrlOpener = mPreviousOpener;
        LogManager.UnregisterAppender(mErrors);
        mHost.Dispose();
    }

    public static TheoryData<string, string?> Links => new()
    {
        { "https://example.com/news?id=3#top", "https://example.com/news?id=3#top" },
        { "HTTP://Example.com", "http://example.com/" },
        { "file:///etc/passwd", null },
        { "/usr/bin/xterm", null },
        { "C:\\Windows\\System32\\calc.exe", null },
        { "calc.exe", null },
        { "../../bin/sh", null },
        { "javascript:alert(1)", null },
        { "mailto:someone@example.com", null },
        { "ftp://example.com/file", null },
        { "steam://run/1", null },
        { "https://example.com/a b", null },
        { "https://example.com/\n/bin/sh", null },
        { "https:///no-host", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OpenUrlOpensOnlyAbsoluteWebLinks(string text, string? opened)
    {
        // The link goes in as a value and not as part of the script text, so backslashes and line
        // breaks reach OpenUrl without Lua reading them as escapes.
        LuaBehaviour script = Add("Page", "open", "SDKTools.OpenUrl(link)", values: [new("link", text)]);

        // A refusal must not undo the set-up of the script that asked.
        Assert.NotNull(script.ScriptEnv);
        Assert.Equal(opened == null ? [] : [opened], mOpened);
        if (opened == null)
            Assert.Contains(mErrors.Lines, l => l.Contains("OpenUrl refused"));
        else
            Assert.Empty(mErrors.Lines);
    }

    [Fact]
    public void BoundObjectsTheScriptsDropAreCollectedWithoutAFailureInTheCollector()
    {
        int missing = 0;
        // The handler hears every thread of the process: only this test's flow counts (other tests throw these too).
        FlowMark flow = FlowStatics.Mark();
        Assert.True(FlowStatics.IsOpen);
        // A first-chance event fires at the throw, before any catch is looked for, so a lookup
        // failure that is swallowed further up is counted too.
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // The handler runs on the thread that throws, hence the interlocked count.
            if (e.Exception is KeyNotFoundException && flow.IsCurrent)
                Interlocked.Increment(ref missing);
        }
        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            // Each update fetches the object 200 times, keeps none and forces a collection; five
            // frames make 1000 fetches whose wrappers the collector may let go.
            Add("Dropper", "drop", "function Update() for i = 1, 200 do local o = self.GameObject end collectgarbage() end");
            for (int i = 0; i < 5; i++)
                mHost.Frame(0.1);
        }
        finally
        {
            // The event belongs to the process: without this the handler would go on running
            // during later tests.
            AppDomain.CurrentDomain.FirstChanceException -= Count;
        }
        Assert.Equal(0, missing);
        Assert.DoesNotContain(mErrors.Lines, l => l.Contains("could not be let go"));
    }

    [Fact]
    public void TheDesktopOpenerItselfRefusesAnythingButWebLinks()
    {
        // This goes to the desktop opener directly and bypasses the recording one, so only targets
        // it must refuse belong here.
        ShellUrlOpener.Instance.Open("file:///bin/sh");
        ShellUrlOpener.Instance.Open("/bin/sh");

        Assert.Equal(2, mErrors.Lines.Count(l => l.Contains("not opening")));
    }

    /// <summary>Script errors raised inside the binding layer, each of which used to end the process. Run in a child
    /// process, so that an abort fails this test instead of the whole run.</summary>
    public static readonly (string Script, string Error)[] BINDING_FAULTS =
    [
        ("return IBallSlideAnimation.x", "NullReferenceException in a bound call"),
        ("return thrower.Broken", "fault|1\"]:1: bound member 'Broken' failed"),
        ("thrower.Settable = 1", "Error setting property"),
        ("return tostring(thrower)", "in a bound call: broken text"),
        ("return thrower + thrower", "in a bound call: broken sum"),
        ("return numbers[7]", "fault|5\"]:1: IndexOutOfRangeException in a bound call"),
        ("failing()", "InvalidOperationException in a bound call: broken callback"),
    ];

    [Fact]
    public async Task ErrorsInsideTheBindingLayerAreScriptErrorsInAChildProcess()
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; without it, dotnet
        // is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The child is this same test assembly, started with a flag that asks for the cases
        // instead of the tests.
        start.ArgumentList.Add(typeof(ScriptSandboxTests).Assembly.Location);
        start.ArgumentList.Add(ScriptCaseChild.FLAG);
        using var process = Process.Start(start)!;
        // Both streams are read from the start. If nobody emptied them, a child with much to print
        // would block on a full pipe and never exit.
        Task<string> read = process.StandardOutput.ReadToEndAsync(), readErrors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait leaves the child running, so it has to be ended here, together
            // with anything it started.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the child did not end within two minutes");
        }
        string output = await read, errors = await readErrors;

        // The exit code comes first: after an abort the line checks below would fail too, but
        // without showing what the child wrote to its error stream.
        Assert.True(process.ExitCode == 0, $"the child ended with {process.ExitCode}: {errors}\n{output}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each fault and a last one for the healthy script: 7 + 1 = 8.
        Assert.Equal(BINDING_FAULTS.Length + 1, lines.Length);
        for (int i = 0; i < BINDING_FAULTS.Length; i++)
        {
            Assert.StartsWith("case " + i + " error: ", lines[i]);
            // Scripts are logged as object name, bar, script name, and the child uses the index as
            // script name. Some expected texts in the table contain that index too, so moving an
            // entry means changing its text.
            Assert.Contains("fault|" + i, lines[i]);
            Assert.Contains(BINDING_FAULTS[i].Error, lines[i]);
        }
        // The child runs one frame for each of the 7 faults, and the healthy script must have
        // counted in all of them, although another script failed in the same frame.
        Assert.Equal("healthy 7", lines[^1]);
    }

    /// <summary>Work inside the library's C functions, finalisers and the protobuf codec, where the count hook does
    /// not reach: each used to run for ever or past the memory cap. Run in a child process, so that one that still
    /// does fails this test (by its time-out) instead of hanging the whole run.</summary>
    public static readonly (string Script, string Error)[] NATIVE_RUNAWAYS =
    [
        ("return #string.rep('', 1e15 // 1)", "ran past its budget"),
        ("return #table.move({}, 1, 1e15 // 1, 1)", "ran past its budget"),
        ("return string.find(string.rep('a', 5000), string.rep('.-', 10) .. 'b')", "ran past its budget"),
        ("return ('a'):rep(5000):match(string.rep('(.-)', 10) .. 'b')", "ran past its budget"),
        ("for w in string.gmatch(string.rep('a', 5000), string.rep('.-', 10) .. 'b') do end", "ran past its budget"),
        ("return string.gsub(string.rep('a', 5000), string.rep('.-', 10) .. 'b', '')", "ran past its budget"),
        ("setmetatable({}, {__gc = function() while true do end end}) collectgarbage()", "__gc finalisers are not available to scripts"),
        ("setmetatable({}, {__gc = function() _G.big = string.rep('x', (1 << 31) - 1) end}) collectgarbage()", "__gc finalisers are not available to scripts"),
        ("local t = {} t.__gc = false setmetatable({}, t) t.__gc = function() while true do end end collectgarbage()", "__gc finalisers are not available to scripts"),
        ("return pb.decode('net.message.RaceScoreRecord', packed)", "passed its budget of 40000 values"),
        ("local l = {level = 1} local ls = {} for i = 1, 20000 do ls[i] = l end local a = {id = 1, levels = ls} local as = {} for i = 1, 20000 do as[i] = a end return pb.encode('net.message.RoleServerData', {achievements = as})", "passed its budget of 40000 values"),
        ("while true do pcall(string.rep, '', 1e15 // 1) end", "ran past its budget"),
    ];

    /// <summary>What a bounded script may still do with the same functions.</summary>
    public const string NATIVE_HEALTHY = "n = #string.rep('ab', 1000, ',') + #table.move({1, 2, 3}, 1, 3, 2) + select(2, string.gsub('  trim me  ', '^%s*(.-)%s*$', '%1'))";

    [Fact]
    public async Task WorkInsideLibraryFunctionsFinalisersAndTheCodecStopsWithinTheBudgetInAChildProcess()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(ScriptSandboxTests).Assembly.Location);
        // This flag picks the run with small limits; the time-out below is what turns a case that
        // never stops into a failure.
        start.ArgumentList.Add(ScriptCaseChild.NATIVE_FLAG);
        using var process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // Killing the child closes its output, so this await ends. The last case line printed
            // tells where it hung: after case 4, it was case 5.
            Assert.Fail("a case ran on past its budget:\n" + await output);
        }

        string printed = await output;
        Assert.True(process.ExitCode == 0, $"the child ended with {process.ExitCode}: {await errors}\n{printed}");
        string[] lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line for each case, then the healthy count and the bounded result: 12 + 2 = 14.
        Assert.Equal(NATIVE_RUNAWAYS.Length + 2, lines.Length);
        for (int i = 0; i < NATIVE_RUNAWAYS.Length; i++)
        {
            Assert.StartsWith("case " + i + " error: ", lines[i]);
            // The error names the script that ran away.
            Assert.Contains("native|" + i, lines[i]);
            // The codec cases are small to write down and huge to carry out. The encode case
            // shares one table 20000 times on two levels, which makes 20000 x 20000 = 400 million
            // entries against a budget of 40000. In the last case pcall catches the error inside
            // an endless loop, and the script must stop all the same.
            Assert.Contains(NATIVE_RUNAWAYS[i].Error, lines[i]);
        }
        Assert.Equal("healthy " + NATIVE_RUNAWAYS.Length, lines[^2]);
        // 2999 + 4 + 1: a thousand 'ab' with 999 commas are 2999 characters, moving three items up
        // by one leaves four, and the anchored pattern replaces once. An error would be printed
        // right behind the number and break the match.
        Assert.Equal("bounded 3004", lines[^1]);
    }

    /// <summary>
    /// Equals and Parse are methods every enum type has, so a lookup that accepted any member name
    /// would find them; zh_cn tries a lower-case name.
    /// </summary>
    [Theory]
    [InlineData("FR")]
    [InlineData("zh_cn")]
    [InlineData("Equals")]
    [InlineData("Parse")]
    [InlineData("\xff\xfe")]
    public void ABoundEnumLookedUpByANameThatIsNoMemberAnswersNil(string name)
    {
        // The comparison with Language.EN shows that lookup by name does work, so the nil is not
        // just the answer to everything.
        LuaBehaviour script = Add("Enum", "lookup", "missing = Language[name] == nil known = Language['EN'] == Language.EN",
            values: [new("name", name)]);

        Assert.Equal(true, script.ScriptEnv!["missing"]);
        Assert.Equal(true, script.ScriptEnv!["known"]);
        Assert.Empty(mErrors.Lines);
    }

    [Fact]
    public void ErrorsInsideTheBindingLayerAreScriptErrorsInProcessToo()
    {
        // Added before the faults, so that it has to live through each of them.
        LuaBehaviour healthy = Add("Healthy", "ticks", "ticks = 0 function Update() ticks = ticks + 1 end");
        for (int i = 0; i < BINDING_FAULTS.Length; i++)
        {
            // The index becomes the script name. The captured lines are not cleared between
            // rounds, so the check below needs the name and the error in one and the same line.
            LuaBehaviour faulty = Add("fault", i.ToString(), "function Update() " + BINDING_FAULTS[i].Script + " end",
                ScriptCaseChild.Injections());
            mHost.Frame(0.1);
            Assert.Contains(mErrors.Lines, l => l.Contains("fault|" + i) && l.Contains(BINDING_FAULTS[i].Error));
            // Without this the script would fail again in each later frame.
            faulty.GameObject.Destroy();
        }
        // pcall catches them like any other script error.
        LuaBehaviour caught = Add("Caught", "pcall", "ok = pcall(function() return IBallSlideAnimation.x end)");

        // One frame was run for each fault and none after them, which makes 7.
        Assert.Equal((long)BINDING_FAULTS.Length, healthy.ScriptEnv!["ticks"]);
        Assert.Equal(false, caught.ScriptEnv!["ok"]);
    }

    /// <summary>
    /// Two bounds are tried. Loops that allocate little must hit the instruction budget, even when
    /// pcall or a coroutine catches the error inside them, or when tail calls keep the stack from
    /// growing. The memory cases need few instructions: one request for 1 GiB is 16 times the 64
    /// MiB cap, doubling a string gets there in 26 steps, and strings of 4096 bytes in about 16384.
    /// The 2000000 in the first text is the budget set in the constructor.
    /// </summary>
    public static TheoryData<string, string> Runaways => new()
    {
        { "while true do end", "ran past its budget of 2000000 instructions" },
        { "while true do pcall(function() while true do end end) end", "ran past its budget" },
        { "while true do coroutine.resume(coroutine.create(function() while true do end end)) end", "ran past its budget" },
        { "local function f() return f() end f()", "ran past its budget" },
        {
            "coroutine.wrap(function() while true do pcall(function() while true do end end) local _ = IBallSlideAnimation.x end end)()",
            "ran past its budget"
        },
        { "local s = string.rep('x', 1 << 30)", "not enough memory" },
        { "local s = 'x' while true do s = s .. s end", "not enough memory" },
        { "local t = {} for i = 1, 1e9 do t[i] = string.rep('y', 4096) .. i end", "not enough memory" },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void RunawayScriptsStopWithAnErrorNamingThemAndTheFrameGoesOn(string body, string error)
    {
        LuaManager host = LuaManager.Instance;
        LuaBehaviour healthy = Add("Healthy", "ticks", "ticks = 0 function Update() ticks = ticks + 1 end");
        LuaBehaviour runaway = Add("Runaway", "loop", "function Update() " + body + " end");

        // Two frames show that the runaway is stopped anew each time and not switched off after
        // its first error.
        mHost.Frame(0.1);
        mHost.Frame(0.1);

        Assert.Equal(2L, healthy.ScriptEnv!["ticks"]);
        // The error names the object, the script and the function that ran, once for each frame.
        Assert.Equal(2, mErrors.Lines.Count(l => l.Contains("Runaway|loop Update") && l.Contains(error)));
        // What the memory cases had piled up must be released again, or later scripts would start
        // at the cap.
        Assert.True(host.ScriptMemory < LuaManager.Limits.MemoryCap, $"{host.ScriptMemory} bytes held");
        // A bounded script after the runaway still has its whole budget.
        LuaBehaviour later = Add("Later", "count", "n = 0 for i = 1, 100000 do n = n + 1 end");
        Assert.Equal(100000L, later.ScriptEnv!["n"]);
        Assert.NotNull(runaway.ScriptEnv);
    }

    [Fact]
    public void ARunawayScriptTextStopsItsOwnSetUpOnly()
    {
        // Here the loop is in the text itself, so it runs and is stopped while the component is
        // added, with no frame involved. The error therefore names no function.
        Add("Stuck", "text", "while true do end");
        LuaBehaviour after = Add("After", "text", "done = true");

        Assert.Contains(mErrors.Lines, l => l.Contains("Stuck|text") && l.Contains("ran past its budget"));
        Assert.Equal(true, after.ScriptEnv!["done"]);
    }

    /// <summary>
    /// A metatable with a __metatable field hides itself: getmetatable returns that field, here a
    /// boolean, so indexing the answer fails, and setmetatable raises its protected error. Bound
    /// class names in _G are guarded against plain assignment and against rawset, each with its own
    /// message.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "getmetatable(SDKTools).__index = function() return 1 end", "attempt to index a boolean value" },
        { "getmetatable(self).__index = nil", "attempt to index a boolean value" },
        { "getmetatable(IBallSlideAnimation).__newindex = nil", "attempt to index a boolean value" },
        { "getmetatable('').__index = { upper = function() return 'owned' end }", "attempt to index a boolean value" },
        { "getmetatable(_ENV).__index = { SDKTools = {} }", "attempt to index a boolean value" },
        { "setmetatable(_G, nil)", "cannot change a protected metatable" },
        { "setmetatable(_ENV, {})", "cannot change a protected metatable" },
        { "_G.SDKTools = { BUILDER_ID = 99 }", "'SDKTools' is a bound class and cannot be replaced; the assignment is skipped" },
        { "rawset(_G, 'SDKTools', { BUILDER_ID = 99 })", "'SDKTools' is a bound class and cannot be replaced" },
        { "require('protobuf.c').decode = function() end", "protobuf.c is read-only" },
        { "_G.NetEngine = { Instance = {} }", "'NetEngine' is a bound class and cannot be replaced; the assignment is skipped" },
        { "rawset(_G, 'PlayerInfoList', {})", "'PlayerInfoList' is a bound class and cannot be replaced" },
        { "getmetatable(EventEngine).__index = nil", "attempt to index a boolean value" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void BoundClassesAndSharedMetatablesAreReadOnly(string attack, string error)
    {
        // The order matters: the second script is set up after the tampering and shares the same
        // Lua state, so a change that got through would show in what it reads.
        LuaBehaviour attacker = Add("Attacker", "tamper", attack);
        LuaBehaviour victim = Add("Victim", "reads", """
            id = SDKTools.BUILDER_ID
            upper = ("x"):upper()
            enabled = self.Enabled
            """);

        Assert.Contains(mErrors.Lines, l => l.Contains("Attacker|tamper") && l.Contains(error));
        // A replaced class would give 99 here, and a changed string metatable would give owned in
        // the next line.
        Assert.Equal(0L, victim.ScriptEnv!["id"]);
        Assert.Equal("X", victim.ScriptEnv["upper"]);
        Assert.Equal(true, victim.ScriptEnv["enabled"]);
        Assert.NotNull(attacker.ScriptEnv);
    }

    [Fact]
    public void ScriptsStillShareGlobalsAndShadowNamesInTheirOwnEnvironment()
    {
        // A plain assignment writes to the script's own environment and only hides the bound class
        // there; writing through _G is what shares a value.
        Add("A", "share", "_G.shared = 'a' SDKTools = 'mine' mine = SDKTools");
        LuaBehaviour reader = Add("B", "read", "seen = shared kind = type(SDKTools)");

        Assert.Equal("a", reader.ScriptEnv!["seen"]);
        // The second script still sees the bound object, which Lua calls userdata; the first
        // script's string would give string.
        Assert.Equal("userdata", reader.ScriptEnv["kind"]);
        Assert.Empty(mErrors.Lines);
    }

    /// <summary>Seeded random and mutated script texts; only script errors may come out, and the host still works.</summary>
    [Fact]
    public void MutatedScriptsRaiseOnlyScriptErrors()
    {
        // Tighter than the fixture's limits, since any of the 3000 texts may run to the end of its
        // budget. Dispose brings back the limits saved before the constructor.
        LuaManager.Limits = new ScriptLimits(InstructionBudget: 200_000, MemoryCap: 32L << 20);
        LuaManager host = LuaManager.Instance;
        string[] corpus =
        [
            "local t = {} for i = 1, 10 do t[i] = i * 2 end return #t",
            "return IBallSlideAnimation.x",
            "return SDKTools.BUILDER_ID + 1",
            "SDKTools.OpenUrl('https://example.com/' .. tostring(1))",
            "getmetatable(SDKTools).__index = nil",
            "local s = string.rep('ab', 100) return s:sub(2, 5):upper()",
            "while true do end",
            "local co = coroutine.wrap(function() coroutine.yield(1) end) return co()",
            "return pcall(error, { code = 1 })",
            "return ('%d'):format(3), select('#', 1, 2), next({})",
            "return thrower.Broken, numbers[2], tostring(thrower)",
            "failing()",
            "return string.format('%s', setmetatable({}, { __tostring = function() error('x') end }))",
            "local a = {} a.__index = a setmetatable(a, a) return a.missing",
            "return load('return 1 +')",
            "_G.SDKTools = nil",
            "return (1 << 62) * 4, 1 // 0.0, math.huge, -0.0",
            "local pb = require('protobuf.c') return pb.decode('net.message.MessagePong', '\\8\\1'), pb.encode('x', {})",
            "local pb = require('protobuf.c') return pb.load('\\10\\3abc')",
        ];
        const string ALPHABET = "()[]{}.,:;=+-*/%^#~<>'\"\\ \n0123456789abcdefghijklmnopqrstuvwxyzSDK_";
        // The fixed seed gives the same texts on every run, so a failure can be repeated. A new
        // corpus entry or another draw changes all the texts that follow.
        var random = new System.Random(20261227);
        int scriptErrors = 0;
        for (int run = 0; run < 3000; run++)
        {
            var text = new StringBuilder(corpus[random.Next(corpus.Length)]);
            int edits = random.Next(1, 4);
            // From one to three edits. The length check matters because a deletion can empty the
            // text, and there is then no character left to remove or replace.
            for (int e = 0; e < edits && text.Length > 0; e++)
            {
                int at = random.Next(text.Length);
                switch (random.Next(4))
                {
                    case 0:
                        text.Insert(at, ALPHABET[random.Next(ALPHABET.Length)]);
                        break;
                    case 1:
                        text.Remove(at, 1);
                        break;
                    case 2:
                        text[at] = ALPHABET[random.Next(ALPHABET.Length)];
                        break;
                    default:
                        string other = corpus[random.Next(corpus.Length)];
                        int from = random.Next(other.Length);
                        // Splices in 1 to 11 characters of a corpus text, cut off at its end: from
                        // position 7 of failing(), which has 9 characters, a length of 5 gives
                        // just the two brackets.
                        text.Insert(at, other[from..System.Math.Min(other.Length, from + random.Next(1, 12))]);
                        break;
                }
            }
            // A fresh environment for each text keeps its plain globals from the next one; what it
            // writes through _G stays shared.
            LuaTable env = host.NewScriptEnv();
            foreach (LuaInjection injection in ScriptCaseChild.Injections())
                env[injection.Name] = injection.Value;
            try
            {
                // Only LuaException is caught, so an exception of another type ends the test. The
                // chunk name holds the number of the run.
                host.RunText(text.ToString(), "fuzz" + run, env);
            }
            catch (LuaException)
            {
                scriptErrors++;
            }
            // Frames run after texts 0, 100, 200 and so on, 30 in all, so the host is also
            // exercised between the scripts.
            if (run % 100 == 0)
                mHost.Frame(0.1);
        }

        // At least one text must fail and at least one must succeed. If all ended the same way,
        // the edits or the set-up would not be testing anything.
        Assert.InRange(scriptErrors, 1, 2999);
        Assert.True(host.ScriptMemory < LuaManager.Limits.MemoryCap);
        // An edited link may still be a valid one, so the check is on the scheme and not on one
        // address.
        Assert.All(mOpened, link => Assert.Matches("^https?://", link));
        LuaBehaviour after = Add("After", "fuzz", "ok = SDKTools.BUILDER_ID == 0 and ('x'):upper() == 'X'");
        Assert.Equal(true, after.ScriptEnv!["ok"]);
    }

    /// <summary>
    /// Adding the component runs the script text at once, which is why callers read ScriptEnv
    /// without a frame; an Update function waits for the next frame. The two names appear in log
    /// lines as objectName|scriptName, which the tests search for.
    /// </summary>
    private static LuaBehaviour Add(string objectName, string scriptName, string text, LuaInjection[]? injections = null,
        LuaValueInjection[]? values = null)
        => ComponentSingleton.Root.CreateChild(objectName).AddComponent(new LuaBehaviour
        {
            Script = new TextAsset(scriptName, Encoding.UTF8.GetBytes(text)),
            Injections = injections ?? [],
            ValueInjections = values ?? [],
        });

    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    private sealed class ErrorLines : ILogAppender
    {
        private readonly Lock mLock = new();
        private readonly List<string> mLines = [];

        public List<string> Lines
        {
            get
            {
                // Returns a copy made under the lock, so a test can go through the lines while
                // another thread logs.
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
            // The levels are ordered by severity, so this drops everything below Error; warnings
            // cannot make a test fail.
            if (level < LogLevel.Error)
                return;
            lock (mLock)
                mLines.Add(message);
        }
    }
}

/// <summary>A bound object whose every member fails.</summary>
public sealed class Thrower
{
    /// <summary>
    /// The messages thrown in this class are partly repeated in the expected texts of
    /// BINDING_FAULTS, such as broken sum and broken text; change both together.
    /// </summary>
    public int Broken => throw new InvalidOperationException("broken getter");

    public int Settable
    {
        // Reading works, so a failure of this property can only come from the assignment.
        get => 0;
        set => throw new InvalidOperationException("broken setter");
    }

    /// <summary>
    /// Reached from Lua by thrower + thrower, which the binding maps to the C# operator.
    /// </summary>
    public static Thrower operator +(Thrower a, Thrower b) => throw new InvalidOperationException("broken sum");

    public override string ToString() => throw new InvalidOperationException("broken text");
}

/// <summary>The child-process side of <see cref="ScriptSandboxTests.ErrorsInsideTheBindingLayerAreScriptErrorsInAChildProcess"/>:
/// runs each binding fault in a script's Update, prints the error logged for it, then a healthy script's count.</summary>
internal static class ScriptCaseChild
{
    /// <summary>
    /// The parent test passes one of the two flags as the only argument after the assembly path.
    /// </summary>
    public const string FLAG = "--script-binding-faults";
    public const string NATIVE_FLAG = "--script-native-runaways";

    /// <summary>The native runaways under small bounds; prints each case's errors, then the healthy script's ticks
    /// and what a bounded use of the same functions gave.</summary>
    public static int RunNative()
    {
        var errors = new List<string>();
        var appender = new Collector(errors);
        LogManager.RegisterAppender(appender);
        LuaManager.Limits = new ScriptLimits(InstructionBudget: 2_000_000, MemoryCap: 64L << 20);
        using var host = new SingletonHost();
        // Set before any case is added, since each case's text loads it during set-up.
        LuaManager.GlobalEnv["descriptors"] = global::Net.Message.ProtocolDescriptors.ToFileDescriptorSet();
        // A packed field of a million numbers: 2 MB that would become a million table entries.
        var packed = new byte[2 + 3 + 1_000_000];
        // In the protobuf wire format 0x12 means field 2 with a length in front: (2 << 3) | 2.
        packed[0] = 0x12;
        int at = 1;
        // Writes the length as a varint, seven bits at a time with the lowest first; the high bit
        // says that more follow. 1000000 gives C0 84 3D, so at ends as 4.
        for (int length = 1_000_000; ; length >>= 7)
        {
            packed[at++] = (byte)(length >= 0x80 ? (length & 0x7F) | 0x80 : length);
            if (length < 0x80)
                break;
        }
        // Trims the array to header plus payload, 4 + 1000000 bytes. The payload stays zero, and
        // each zero byte is a complete varint, so it holds a million values.
        Array.Resize(ref packed, at + 1_000_000);
        LuaBehaviour healthy = ComponentSingleton.Root.CreateChild("Healthy").AddComponent(new LuaBehaviour
        {
            Script = new TextAsset("ticks", "ticks = 0 function Update() ticks = ticks + 1 end"u8.ToArray()),
        });
        for (int i = 0; i < ScriptSandboxTests.NATIVE_RUNAWAYS.Length; i++)
        {
            // Each printed line must hold only the errors of its own case.
            errors.Clear();
            // The codec is loaded in the text, while the component is added, so that Update does
            // nothing but the runaway work.
            LuaBehaviour faulty = ComponentSingleton.Root.CreateChild("native").AddComponent(new LuaBehaviour
            {
                Script = new TextAsset(i.ToString(), Encoding.UTF8.GetBytes("pb = require 'protobuf.c' pb.load(descriptors) function Update() "
                    + ScriptSandboxTests.NATIVE_RUNAWAYS[i].Script + " end")),
                Injections = [new("packed", packed)],
            });
            host.Frame(0.1);
            // The parent splits the output at line breaks and counts the lines, so several errors,
            // or one of several lines, are folded into one.
            Console.WriteLine("case " + i + " error: " + string.Join(" / ", errors).Replace('\n', ' '));
            faulty.GameObject.Destroy();
        }
        Console.WriteLine("healthy " + healthy.ScriptEnv!["ticks"]);
        errors.Clear();
        // Runs when it is added, after all the runaways, which also shows that they left the
        // library functions usable.
        LuaBehaviour bounded = ComponentSingleton.Root.CreateChild("Bounded").AddComponent(new LuaBehaviour
        {
            Script = new TextAsset("bounded", Encoding.UTF8.GetBytes(ScriptSandboxTests.NATIVE_HEALTHY)),
        });
        Console.WriteLine("bounded " + bounded.ScriptEnv!["n"] + string.Join(" / ", errors));
        LogManager.UnregisterAppender(appender);
        return 0;
    }

    /// <summary>
    /// Each call makes new objects, so one script's set is not shared with another's. The array has
    /// three elements, which puts numbers[7] out of range, and failing is a delegate that Lua calls
    /// like a function.
    /// </summary>
    public static LuaInjection[] Injections() =>
    [
        new("thrower", new Thrower()),
        new("numbers", new[] { 1, 2, 3 }),
        new("failing", (Action)(() => throw new InvalidOperationException("broken callback"))),
    ];

    /// <summary>
    /// Unlike RunNative this keeps the limits in force, since each fault fails at once and needs no
    /// small budget.
    /// </summary>
    public static int Run()
    {
        var errors = new List<string>();
        var appender = new Collector(errors);
        LogManager.RegisterAppender(appender);
        using var host = new SingletonHost();
        LuaBehaviour healthy = ComponentSingleton.Root.CreateChild("Healthy").AddComponent(new LuaBehaviour
        {
            Script = new TextAsset("ticks", "ticks = 0 function Update() ticks = ticks + 1 end"u8.ToArray()),
        });
        for (int i = 0; i < ScriptSandboxTests.BINDING_FAULTS.Length; i++)
        {
            errors.Clear();
            LuaBehaviour faulty = ComponentSingleton.Root.CreateChild("fault").AddComponent(new LuaBehaviour
            {
                Script = new TextAsset(i.ToString(), Encoding.UTF8.GetBytes("function Update() " + ScriptSandboxTests.BINDING_FAULTS[i].Script + " end")),
                Injections = Injections(),
            });
            // One frame for each fault, so the healthy count printed at the end equals the number
            // of faults.
            host.Frame(0.1);
            Console.WriteLine("case " + i + " error: " + string.Join(" / ", errors).Replace('\n', ' '));
            faulty.GameObject.Destroy();
        }
        Console.WriteLine("healthy " + healthy.ScriptEnv!["ticks"]);
        LogManager.UnregisterAppender(appender);
        // Reaching this line is part of the result: the parent reads a non-zero exit code as a
        // process that was brought down.
        return 0;
    }

    /// <summary>
    /// Writes into the caller's own list, which lets the loops above empty it between cases.
    /// </summary>
    private sealed class Collector(List<string> lines) : ILogAppender
    {
        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            if (level >= LogLevel.Error)
                lines.Add(message);
        }
    }
}

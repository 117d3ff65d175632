/*
 * Checks what Lua scripts can reach of the client's C# classes: events, timers, scene loading, the
 * local server, the server address, screen facts and dialog hooks. Each test passes script text to
 * Run, which executes it in the one script environment of the test, and the script leaves its
 * results in globals that the test reads back from mEnv. Several scripts write to static members
 * that outlive the test, so Dispose resets these before it tears the host down. ErrorLog gathers
 * the errors logged meanwhile, which is how a failing listener is counted.
 */
using Client.App;
using Client.Net;
using Client.Tests.Net;
using IM;
using LuaScript;
using NLua;
using Platform;

namespace Client.Tests.App;

/// <summary>The shell's classes bound for the scripts, each driven from Lua through its main members.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly SingletonHost mHost = new();
    private readonly ErrorLog mErrors = new();
    private readonly LuaTable mEnv;
    /// <summary>
    /// Read while the fields are initialized, before a script can change the address, so Dispose
    /// has the earlier value to put back.
    /// </summary>
    private readonly string mAddress = ServerAddressGetter.Address;

    public ScriptSurfaceTests()
    {
        LogManager.RegisterAppender(mErrors);
        mEnv = LuaManager.Instance.NewScriptEnv();
    }

    public void Dispose()
    {
        // Static members keep their value across tests, and a Lua function left in one would still
        // lead into this test's environment.
        ServerAddressGetter.Address = mAddress;
        LuaDialog.DefaultBackHandler = null;
        LuaBox.Closer = null;
        ScreenAdapterHelper.ChangeBangHeight(0);
        ScreenAdapter.StrAction = null;
        ScriptEvents.ClearAll();
        LogManager.UnregisterAppender(mErrors);
        mHost.Dispose();
    }

    [Fact]
    public void ScriptsRaiseAndListenToAnyEventWithItsParameter()
    {
        Run("""
            got = {}
            local engine = EventEngine.Instance
            local function note(p) got[#got + 1] = p == nil and "nil" or (p.stringValue ~= "" and p.stringValue or p.intValue) end
            engine:AddEventListener(GameEventID.OnMatchStatisticChanged, note)
            -- A listener that fails is reported; the ones after it still run.
            engine:AddEventListener(GameEventID.OnMatchStatisticChanged, function() error("broken listener") end)
            engine:AddEventListener(GameEventID.OnMatchStatisticChanged, function(p) got[#got + 1] = "second" end)
            engine:DispatchEvent(GameEventID.OnMatchStatisticChanged, GameEventParam.CreateIntParam(7))
            engine:DispatchEvent(GameEventID.OnMatchStatisticChanged, GameEventParam.CreateStringParam("text"))
            engine:DispatchEvent(GameEventID.OnMatchStatisticChanged, nil)
            engine:RemoveEventListener(GameEventID.OnMatchStatisticChanged, note)
            engine:GetEvent(GameEventID.OnMatchStatisticChanged):Invoke(GameEventParam.CreateBoolParam(true))
            flag = GameEventParam.CreateFloatParam(0.5).floatValue
            """);

        // There are four raises, and the "second" listener hears them all. The last one comes
        // after note is removed, so it adds a lone "second".
        Assert.Equal(["7", "second", "text", "second", "nil", "second", "second"], Strings(mEnv["got"]));
        Assert.Equal(0.5, mEnv["flag"]);
        // The broken listener fails once per raise: three times through DispatchEvent and once
        // through Invoke on the event itself.
        Assert.Equal(4, mErrors.Lines.Count(l => l.Contains("broken listener")));
    }

    [Fact]
    public void CompiledEventsReachScriptListenersWithTheirParameter()
    {
        Run("EventEngine.Instance:AddEventListener(GameEventID.OnMatchEnd, function(p) ended = p.boolValue end)");

        // Raised from C# this time, to show that both languages share the same listeners.
        EventEngine.Instance.DispatchEvent(GameEventID.OnMatchEnd, GameEventParam.CreateBoolParam(true));

        Assert.Equal(true, mEnv["ended"]);
    }

    [Fact]
    public void DelayedActionsAndTimersRunOnTheirTime()
    {
        GameObject carrier = mHost.Loop.Scene.CreateObject("Timer");
        var timer = carrier.AddComponent(new Client.App.Timer());
        mEnv["timer"] = timer;
        Run("""
            fired = {}
            local time = TimeManager.Instance
            time:SetupAlert(0.05, function() fired[#fired + 1] = "soon" end)
            local late = time:SetupAlert(0.05, function() fired[#fired + 1] = "cancelled" end)
            time:CancelAlert(late)
            utc = TimeManager.GetUTC(2020, 1, 1, 0, 0, 0)
            timer:StartTime(10)
            text = timer:GetTimerText(3725, 1)
            short = timer:GetTimerText(65, 2)
            """);
        // Five frames of 0.05 s add up to 0.25 s, well past both alerts, so a cancelled alert that
        // still ran would show up in fired.
        for (int i = 0; i < 5; i++)
            mHost.Frame(0.05);
        // CurrentTime is read between the pause and the close, while the timer still holds its
        // paused value.
        Run("timer:PauseTime() paused = timer.CurrentTime timer:CloseTimer()");

        Assert.Equal(["soon"], Strings(mEnv["fired"]));
        Assert.Equal(1577836800L, mEnv["utc"]);
        // 3725 s is 1 h, 2 min and 5 s; 65 s is 1 min and 5 s, which the second format writes
        // without hours.
        Assert.Equal(("01:02:05", "01:05"), ((string)mEnv["text"], (string)mEnv["short"]));
        Assert.InRange((double)mEnv["paused"], 0.0, 10.0);
        Assert.False(timer.Enabled);
    }

    [Fact]
    public void SceneLoaderLocalServerAndConfirmationsAnswerTheScripts()
    {
        Run("""
            local loader = SceneLoader.Instance
            loader.LogicProgressPercentage = 0.8
            loader.LogicProgress = 0.5
            progress = loader.Progress
            loading = loader.IsLoading
            working = SceneLoader.IsSceneWorking("NoSuchScene")
            local server = VirtualGameServer.Instance
            server:Pause()
            server:Resume()
            interval = server.TurnSendInterval
            MessageConfirmQueue.RegisterBlockMessageID(60123)
            queue = MessageConfirmQueue()
            held = queue.Count
            """);

        // Progress is the product of the two values set by the script: 0.8 * 0.5 = 0.4. Five
        // decimals leave room for float rounding.
        Assert.Equal(0.4, (double)mEnv["progress"], 5);
        Assert.Equal((false, false), ((bool)mEnv["loading"], (bool)mEnv["working"]));
        Assert.Equal(VirtualGameServer.Instance.TurnSendInterval, (double)mEnv["interval"], 5);
        // Lua integers arrive in C# as long, hence 0L; an int 0 would not compare equal to the
        // boxed value.
        Assert.Equal(0L, mEnv["held"]);
    }

    [Fact]
    public void AddressesDeviceFactsAndDialogStaticsAreTheScripts()
    {
        Run("""
            ServerAddressGetter.Address = "https://directory.example.com/"
            cores = SystemInfoTool.GetSysInfo("ProcessorCount")
            unknown = SystemInfoTool.GetSysInfo("no such key")
            ScreenAdapterHelper.ChangeBangHeight(30)
            ScreenAdapterHelper.GetPhoneInfo(function(text) phone = text end)
            LuaDialog.DefaultBackHandler = function() back = true end
            LuaBox.Closer = function() closed = true end
            """);
        // Calling StrAction delivers the text to the function the script gave to GetPhoneInfo,
        // which stores it in phone.
        ScreenAdapter.StrAction!("info");
        LuaDialog.DefaultBackHandler!();
        LuaBox.Closer!();

        Assert.Equal("https://directory.example.com/", ServerAddressGetter.Address);
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), mEnv["cores"]);
        Assert.Equal("", mEnv["unknown"]);
        Assert.Equal(30, ScreenAdapter.DefaultBangHeight);
        Assert.Equal(("info", true, true), ((string)mEnv["phone"], (bool)mEnv["back"], (bool)mEnv["closed"]));
    }

    /// <summary>
    /// Globals set by one call remain in mEnv for the next, so a test can run its script in several
    /// steps.
    /// </summary>
    private void Run(string text) => LuaManager.Instance.RunText(text, "test", mEnv);

    /// <summary>
    /// Numbers and strings alike become text, in the invariant culture, so a mixed Lua list can be
    /// compared with one array.
    /// </summary>
    private static string[] Strings(object table) =>
        [.. ((LuaTable)table).Values.Cast<object>().Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!)];

    private sealed class ErrorLog : ILogAppender
    {
        private readonly Lock mLock = new();
        private readonly List<string> mLines = [];

        public List<string> Lines
        {
            get
            {
                // Returns a copy taken under the lock, so a test can go through the lines while
                // Append adds more.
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
            // Lines below Error are dropped, so the count covers failures alone.
            if (level < LogLevel.Error)
                return;
            lock (mLock)
                mLines.Add(message);
        }
    }
}

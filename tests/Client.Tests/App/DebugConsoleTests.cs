/*
 * Tests the in-game log console, ErrorDisplay, and the component that shows, hides or removes
 * objects by debug mode. Create puts a console into the host's scene; messages then enter through
 * the static HandleLog or a log appender and are read back through Records, CountOf or RunPass.
 * Console switches, filters and script history are kept in AppPreferences.Current, which the
 * constructor points at a folder of the test's own, so this happens before a console is created.
 * Only one console can live at a time, and a test that needs a second one has to destroy the
 * first.
 */
using Client.App;
using Client.Tests.Net;
using LuaScript;
using Platform;

namespace Client.Tests.App;

// Other tests may log through the engine log meanwhile; the console collects those too, so these tests look only at
// their own, uniquely marked lines or at invariants.
public sealed class DebugConsoleTests : IDisposable
{
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "console-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so the host is already there when the
    /// constructor sets the preferences that belong to its flow.
    /// </summary>
    private readonly AppHost mHost = new();

    public DebugConsoleTests() => AppPreferences.Current = new Preferences(mDir);

    public void Dispose()
    {
        // The preferences and the debug flag set here were the host's flow's, and went with it.
        mHost.Dispose();
        // The test class does not create this folder itself, so after a test that saved nothing
        // there may be none to delete.
        if (Directory.Exists(mDir))
            Directory.Delete(mDir, true);
    }

    private ErrorDisplay Create(int maxCount = 1000)
    {
        GameObject holder = mHost.Scene.CreateObject("console");
        // The settings are given in the initializer, so they are in place before the component
        // joins the scene.
        return holder.AddComponent(new ErrorDisplay { MaxCount = maxCount, SaveFolder = mDir, ScreenWidth = 800, Dpi = 96 });
    }

    /// <summary>
    /// Returns what follows the first occurrence of the mark in each matching record, which also
    /// cuts off the prefix the console puts before a message: with the mark "#", a line ending in
    /// ") #kept" gives "kept".
    /// </summary>
    private static string[] Mine(ErrorDisplay console, string mark) =>
        [.. console.Records().Where(r => r.Line.Contains(mark, StringComparison.Ordinal)).Select(r => r.Line[(r.Line.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..])];

    [Fact]
    public void The_runs_log_records_reach_the_console_by_their_level()
    {
        ErrorDisplay console = Create();
        var appender = new ConsoleLogAppender();
        IM.LogManager.RegisterAppender(appender);
        try
        {
            IM.Logger log = IM.LogManager.GetLogger("ConsoleTest", true, null)!;
            // The folder path holds a fresh GUID, so it serves as the mark that separates these
            // records from those of other tests.
            log.Info("#info-" + mDir);
            log.Warning("#warn-" + mDir);
            log.Error("#error-" + mDir);
        }
        finally
        {
            // Done in a finally block so that a failing log call does not leave the appender
            // registered for later tests.
            IM.LogManager.UnregisterAppender(appender);
        }
        Assert.Equal([EngineLogType.Log, EngineLogType.Warning, EngineLogType.Error],
            console.Records().Where(r => r.Line.Contains(mDir, StringComparison.Ordinal)).Select(r => r.Type));
    }

    [Fact]
    public void Oldest_records_go_past_the_limit_and_the_counters_follow()
    {
        // With a limit of 2, three of the four messages stay: #a is dropped and #b, #c and #d
        // remain, so the list may hold one more than MaxCount.
        ErrorDisplay console = Create(maxCount: 2);
        ErrorDisplay.HandleLog("#a", "", EngineLogType.Log);
        ErrorDisplay.HandleLog("#b", "", EngineLogType.Warning);
        ErrorDisplay.HandleLog("#c", "", EngineLogType.Error);
        ErrorDisplay.HandleLog("#d", "trace\r\n", EngineLogType.Log);

        IReadOnlyList<LogConsoleModel.Log> records = console.Records();
        Assert.Equal(3, records.Count);
        Assert.DoesNotContain(records, r => r.Line.EndsWith("#a", StringComparison.Ordinal));
        Assert.EndsWith(") #d", records[^1].Line);
        Assert.Equal("trace", records[^1].StackTrace);
        // The counters are compared with a fresh count of the records. The dropped #a was a Log,
        // so its counter has to go down as well as up.
        foreach (EngineLogType type in Enum.GetValues<EngineLogType>())
            Assert.Equal(records.Count(r => r.Type == type), console.CountOf(type));
    }

    [Fact]
    public void Frozen_or_disabled_console_loses_messages()
    {
        ErrorDisplay console = Create();
        // Messages that arrive while the console is frozen or disabled are dropped, not held back:
        // neither #frozen nor #disabled turns up once it takes messages again.
        console.Frozen = true;
        ErrorDisplay.HandleLog("#frozen", "", EngineLogType.Log);
        console.Frozen = false;
        ErrorDisplay.IsEnabled = false;
        Assert.False(ErrorDisplay.IsEnabled);
        ErrorDisplay.HandleLog("#disabled", "", EngineLogType.Log);
        ErrorDisplay.IsEnabled = true;
        ErrorDisplay.HandleLog("#kept", "", EngineLogType.Log);

        Assert.Equal(["kept"], Mine(console, "#"));
    }

    /// <summary>
    /// A line is shown if it contains any one of the plain filters and none of those marked with
    /// "~". Exclusion wins: "foo bad" matches foo but is hidden by "~bad". With only exclusions,
    /// every other line is shown, and an empty filter or a bare "~" counts for nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "anything", true)]
    [InlineData(new[] { "foo", "bar" }, "x bar y", true)]
    [InlineData(new[] { "foo", "bar" }, "x baz y", false)]
    [InlineData(new[] { "foo", "~bad" }, "foo bad", false)]
    [InlineData(new[] { "~bad" }, "fine", true)]
    [InlineData(new[] { "~", "", "foo" }, "foo", true)]
    public void Filters_include_and_exclude(string[] filters, string line, bool shown)
    {
        ErrorDisplay console = Create();
        for (int i = 0; i < filters.Length; i++)
        {
            // AddFilter appends an entry and SetFilter fills it by index, so each index must be
            // added before it is set.
            console.AddFilter();
            console.SetFilter(i, filters[i]);
        }
        Assert.Equal(shown, console.Filter(line));
        console.EnableFilter = false;
        Assert.True(console.Filter(line));
    }

    [Fact]
    public void Errors_pass_the_filters_that_hide_warnings_and_logs()
    {
        ErrorDisplay console = Create();
        console.AddFilter();
        // This filter matches all four messages below, so the two that are still shown passed
        // because of their type alone.
        console.SetFilter(0, "~#hid");
        ErrorDisplay.HandleLog("#hid log", "", EngineLogType.Log);
        ErrorDisplay.HandleLog("#hid warning", "", EngineLogType.Warning);
        ErrorDisplay.HandleLog("#hid error", "", EngineLogType.Error);
        ErrorDisplay.HandleLog("#hid exception", "", EngineLogType.Exception);

        string[] shown = [.. console.RunPass().Shown.Select(r => r.Line).Where(l => l.Contains("#hid", StringComparison.Ordinal))];
        Assert.Equal(2, shown.Length);
        Assert.EndsWith("error", shown[0]);
        Assert.EndsWith("exception", shown[1]);
    }

    [Fact]
    public void Switches_filters_and_history_survive_a_new_console()
    {
        ErrorDisplay console = Create();
        console.AddFilter();
        console.SetFilter(0, "gone");
        console.AddFilter();
        console.SetFilter(1, "~noise");
        console.AddFilter();
        console.SetFilter(2, "kept");
        // Removing the first filter moves the others down: "~noise" goes from 1 to 0 and "kept"
        // from 2 to 1. The stored key LogFilter2 must then disappear, or a later console could
        // read a stale third filter.
        console.RemoveFilter(0);
        console.SetShowWarning(false);
        console.SetErrorPause(true);
        console.AddScriptHistory("first()");
        console.AddScriptHistory("second()");
        console.GameObject.Destroy();
        // The old console has to be gone before the next Create, since a second console removes
        // itself while the first one lives.
        mHost.Frame(0.02);

        // A fresh store from the same file, as after a restart.
        AppPreferences.Current = new Preferences(mDir);
        Assert.Equal("~noise", AppPreferences.Current.GetString("LogFilter0"));
        Assert.False(AppPreferences.Current.HasKey("LogFilter2"));
        ErrorDisplay again = Create();
        Assert.Equal(["~noise", "kept"], again.Filters);
        Assert.Equal((true, false, true, true), (again.ShowLog, again.ShowWarning, again.ShowError, again.ErrorPause));
        Assert.Equal(["second()", "first()"], again.ScriptHistory);
    }

    [Fact]
    public void History_moves_repeats_to_the_front_and_keeps_ten()
    {
        ErrorDisplay console = Create();
        for (int i = 1; i <= 10; i++)
            console.AddScriptHistory("s" + i);
        // Running s3 again moves it to the front without growing the list, and the empty script is
        // ignored, so ten entries remain with s1 the oldest. Adding s11 then pushes out s1.
        console.AddScriptHistory("s3");
        console.AddScriptHistory("");
        Assert.Equal(10, console.ScriptHistory.Count);
        Assert.Equal("s3", console.ScriptHistory.First());

        console.AddScriptHistory("s11");
        Assert.Equal(["s11", "s3", "s10"], console.ScriptHistory.Take(3));
        Assert.DoesNotContain("s1", console.ScriptHistory);
    }

    [Fact]
    public void Next_past_the_last_hit_comes_back_to_the_first()
    {
        ErrorDisplay console = Create();
        for (int i = 0; i < 3; i++)
        {
            ErrorDisplay.HandleLog("#needle " + i, "", EngineLogType.Log);
            ErrorDisplay.HandleLog("#hay " + i, "", EngineLogType.Log);
        }
        console.SetSearchText("#needle");
        // SearchHitIndex counts hits from 1, whereas SelectedIndex is a position in the shown
        // records, where the #hay lines lie between the hits.
        Assert.Equal(1, console.SearchHitIndex);
        LogConsoleModel.Pass pass = console.RunPass();
        Assert.Equal(3, pass.HitCount);
        Assert.EndsWith("#needle 0", pass.Shown[pass.SelectedIndex].Line);

        // Three steps from the first hit lead past the third and last. The next pass selects
        // nothing and gives -1, and the one after it is back at hit 1.
        for (int i = 0; i < 3; i++)
            console.NextHit();
        Assert.Equal(-1, console.RunPass().SelectedIndex);
        pass = console.RunPass();
        Assert.Equal(1, console.SearchHitIndex);
        Assert.EndsWith("#needle 0", pass.Shown[pass.SelectedIndex].Line);

        console.SetSearchText("#absent");
        console.RunPass();
        // After a pass without hits the index is 0, which sets "nothing found" apart from the
        // first hit.
        Assert.Equal(0, console.SearchHitIndex);
    }

    [Fact]
    public void Saving_writes_the_filters_and_the_shown_records_and_reports_the_file()
    {
        ErrorDisplay console = Create();
        Assert.Equal("", console.PendingSavedFile);
        console.AddFilter();
        console.SetFilter(0, "#save");
        ErrorDisplay.HandleLog("#save one", "at A\n", EngineLogType.Log);
        ErrorDisplay.HandleLog("#other", "", EngineLogType.Log);

        string path = console.SaveLog();
        Assert.Equal(path, console.PendingSavedFile);
        Assert.Matches(@"\d{4}-\d{2}-\d{2}\(\d{2}\.\d{2}\.\d{2}\)\.log$", path);
        string text = File.ReadAllText(path);
        // Each filter in the header is followed by a comma and a space, the last one included.
        Assert.StartsWith("Filters: #save, ", text);
        Assert.Contains("#save one\nat A\n", text);
        Assert.DoesNotContain("#other", text);

        // The saved path is reported only until the next frame, so it has to be read before then.
        mHost.Frame(0.02);
        Assert.Equal("", console.PendingSavedFile);
    }

    [Fact]
    public void A_second_console_removes_itself()
    {
        ErrorDisplay first = Create();
        ErrorDisplay second = Create();
        // No frame is run in between: the second console is already destroyed when Create returns
        // it, and Instance still points to the first.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ErrorDisplay.Instance);
    }

    /// <summary>
    /// With ActiveInDebug the object lives on and its active state follows debug mode. With
    /// AliveInDebug it is removed when debug mode is off, and otherwise stays active. In the third
    /// case the object is gone, so its expected active state is not checked.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, false, true, true, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(false, true, true, true, true)]
    public void Debug_mode_shows_hides_or_removes_objects(bool activeInDebug, bool aliveInDebug, bool debug,
        bool expectActive, bool expectAlive)
    {
        // Set before the component is added, so the activator finds the wanted mode whenever it
        // first looks at it.
        DebugModeFlag.Active = debug;
        GameObject target = mHost.Scene.CreateObject("debug only");
        target.AddComponent(new DebugModeActivator { ActiveInDebug = activeInDebug, AliveInDebug = aliveInDebug });
        mHost.Frame(0.02);
        Assert.Equal(expectAlive, !target.IsDestroyed);
        if (expectAlive)
            Assert.Equal(expectActive, target.Active);
    }
}

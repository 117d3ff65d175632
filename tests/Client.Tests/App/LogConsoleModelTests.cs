using Client.App;
using LuaScript;

namespace Client.Tests.App;

// The console's model on its own: no component, no engine log, so every record is the test's.
public sealed class LogConsoleModelTests
{
    private static LogConsoleModel With(params (EngineLogType Type, string Line)[] records)
    {
        var model = new LogConsoleModel();
        foreach ((EngineLogType type, string line) in records)
            model.Add(type, line, "");
        return model;
    }

    private static string[] Shown(LogConsoleModel model) => [.. model.RunPass().Shown.Select(r => r.Line)];

    [Theory]
    // filters, whether the filter is on, the lines shown of "a x", "b y", "a y" (all logs)
    [InlineData(new string[0], true, "a x|b y|a y")]
    [InlineData(new[] { "a" }, true, "a x|a y")]
    [InlineData(new[] { "a", "b" }, true, "a x|b y|a y")]
    [InlineData(new[] { "~y" }, true, "a x")]
    [InlineData(new[] { "a", "~y" }, true, "a x")]
    [InlineData(new[] { "~", "" }, true, "a x|b y|a y")]
    [InlineData(new[] { "a", "~y" }, false, "a x|b y|a y")]
    public void Filters_choose_the_lines_of_a_pass(string[] filters, bool enabled, string expected)
    {
        LogConsoleModel model = With((EngineLogType.Log, "a x"), (EngineLogType.Log, "b y"), (EngineLogType.Log, "a y"));
        model.SetFilters(filters);
        model.EnableFilter = enabled;
        Assert.Equal(expected.Split('|'), Shown(model));
    }

    [Fact]
    public void Type_switches_hide_their_records_and_errors_ignore_the_filters()
    {
        LogConsoleModel model = With((EngineLogType.Log, "log"), (EngineLogType.Warning, "warning"), (EngineLogType.Error, "error"),
            (EngineLogType.Assert, "assert"), (EngineLogType.Exception, "exception"));
        model.SetFilters(["nothing matches"]);
        Assert.Equal(["error", "assert", "exception"], Shown(model));

        model.SetFilters([]);
        model.ShowWarning = false;
        Assert.Equal(["log", "error", "assert", "exception"], Shown(model));
        model.ShowError = false;
        model.ShowLog = false;
        Assert.Empty(Shown(model));
    }

    [Fact]
    public void Only_shown_records_are_search_hits()
    {
        LogConsoleModel model = With((EngineLogType.Log, "hit hidden"), (EngineLogType.Log, "hit one"), (EngineLogType.Warning, "hit two"));
        model.SetFilters(["~hidden"]);
        model.SetSearchText("hit");
        LogConsoleModel.Pass pass = model.RunPass();
        Assert.Equal((2, 0), (pass.HitCount, pass.SelectedIndex));
        Assert.Equal("hit one", pass.Shown[pass.SelectedIndex].Line);

        // Hiding the selected hit's type moves the selection to what is now the first hit.
        model.NextHit();
        Assert.Equal(1, model.RunPass().SelectedIndex);
        model.ShowWarning = false;
        pass = model.RunPass();
        Assert.Equal((1, -1), (pass.HitCount, pass.SelectedIndex));
        pass = model.RunPass();
        Assert.Equal((1, 0), (model.SearchHitIndex, pass.SelectedIndex));
    }

    [Fact]
    public void Hits_step_forward_wrap_to_the_first_and_stop_at_none_going_back()
    {
        LogConsoleModel model = With((EngineLogType.Log, "n0"), (EngineLogType.Log, "hay"), (EngineLogType.Log, "n1"), (EngineLogType.Log, "n2"));
        model.SetSearchText("n");
        int[] selected = new int[5];
        for (int i = 0; i < selected.Length; i++)
        {
            selected[i] = model.RunPass().SelectedIndex;
            model.NextHit();
        }
        // n0, n1, n2, past the last (nothing selected for a pass), n0 again.
        Assert.Equal([0, 2, 3, -1, 0], selected);

        model.ClearSearch();
        model.PrevHit();
        Assert.Equal(0, model.SearchHitIndex);
        Assert.Equal((0, -1), (model.RunPass().HitCount, model.RunPass().SelectedIndex));

        // The same text again keeps the selected hit; a new text starts from its first.
        model.SetSearchText("n");
        model.NextHit();
        model.SetSearchText("n");
        Assert.Equal(2, model.SearchHitIndex);
        model.SetSearchText("hay");
        Assert.Equal(1, model.SearchHitIndex);
        model.SetSearchText("absent");
        model.RunPass();
        Assert.Equal(0, model.SearchHitIndex);
    }

    [Fact]
    public void A_selected_hit_asks_for_one_scroll()
    {
        LogConsoleModel model = With((EngineLogType.Log, "n"));
        Assert.False(model.TakeScrollRequest());
        model.SetSearchText("n");
        Assert.True(model.TakeScrollRequest());
        Assert.False(model.TakeScrollRequest());
        model.NextHit();
        model.RunPass();
        model.TakeScrollRequest();
        // The pass that wraps past the last hit selects the first again, and scrolls to it.
        model.RunPass();
        Assert.True(model.TakeScrollRequest());
    }

    [Fact]
    public void The_limit_drops_the_oldest_and_the_counts_follow_across_threads()
    {
        var model = new LogConsoleModel { MaxCount = 50 };
        EngineLogType[] types = Enum.GetValues<EngineLogType>();
        Parallel.For(0, 400, i => model.Add(types[i % types.Length], "line " + i, i % 7 == 0 ? "trace\r\n" : null));
        model.SupplementLastStackTrace(" more");

        IReadOnlyList<LogConsoleModel.Log> records = model.Records();
        // The oldest go on the add after the limit is passed.
        Assert.Equal(model.MaxCount + 1, records.Count);
        foreach (EngineLogType type in types)
            Assert.Equal(records.Count(r => r.Type == type), model.CountOf(type));
        Assert.DoesNotContain(records, r => r.StackTrace.StartsWith("trace\r", StringComparison.Ordinal));
        Assert.EndsWith(" more", records[^1].StackTrace);

        model.Clear();
        Assert.Empty(model.Records());
        Assert.All(types, t => Assert.Equal(0, model.CountOf(t)));
    }
}

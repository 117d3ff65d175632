/*
 * These tests check how match events turn into tips, audience actions and spoken clips. A small
 * table is parsed into a MatchEventConfig and given to a MatchEventView; events then reach the
 * view through the subject or the event engine, and what it sends out lands in the lists of the
 * test instance. Events pushed on the subject are handled when the view is updated, while those
 * dispatched on the engine act without an update. NewView must run before an event is sent, since
 * it completes loading and switches the view on.
 */
using System.Reactive.Subjects;
using Client.App;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.UI;
using IM;
using IM.Config;
using Net.Message;
using Platform;
using Platform.Audio;

namespace Client.Tests.UI;

public sealed class AnnouncerTests : IDisposable
{
    /// <summary>
    /// In the audio cells "|" separates groups that are spoken one after another and "&amp;"
    /// separates alternatives, one of which is chosen. A clip is split at its last slash into
    /// bundle and name. The row for 20 ends in a group of two empty alternatives, which must parse
    /// without asking for a load.
    /// </summary>
    private const string TABLE =
        "# id,type,priority,conditions,audios,tips,tip,show,icon,visible,audience,match types\n" +
        "13,13,5,ScoreDiff:(3~+),b/golden1&b/golden2|c/crowd,Golden!,ScoreTipText,1,,1,Cheer,Normal|2\n" +
        "14,14,1,,,Win by {ScoreDiff}!,WinTip,1,,1,,\n" +
        "15,15,1,,,Lost,LoseTip,1,,1,,\n" +
        "17,17,4,,,,BangTip,2,ui_icons/bang,1,,\n" +
        "20,20,1,,a/b/over|&,,,0,,1,,\n";

    private readonly AppHost mHost = new();
    private readonly IM.Match mMatch = HeadlessMatch.Create();
    private readonly Subject<Event> mStream = new();
    private readonly EventEngine mEvents = new();
    private readonly List<TipRecord> mShown = [];
    private readonly List<string> mAudience = [];
    private readonly List<int> mScoreConditions = [];
    private readonly List<(string Bundle, string Name)> mLoaded = [];
    private readonly List<string> mNarrated = [];

    public AnnouncerTests()
    {
        // The listeners are attached before a view exists, so nothing it sends is missed. They
        // expect a payload and would throw on an event dispatched without one.
        mEvents.AddEventListener(GameEventID.OnMatchEvent, p => mShown.Add(p!.GetObjectValue<TipRecord>()!));
        mEvents.AddEventListener(GameEventID.OnAudienceAction, p => mAudience.Add(p!.stringValue));
        mEvents.AddEventListener(GameEventID.OnScoreCondition, p => mScoreConditions.Add(p!.intValue));
    }

    public void Dispose()
    {
        mHost.Dispose();
        mMatch.OnDestroy();
    }

    private static MatchEventConfig Table(string text = TABLE)
    {
        var config = new MatchEventConfig();
        config.ParseConfigure(text);
        return config;
    }

    private MatchEventView NewView(MatchEventConfig? config = null)
    {
        Holder holder = mHost.Scene.CreateObject("MatchHost").AddComponent<Holder>();
        var matchView = new MatchView(mMatch, RaceType.None, holder);
        // The loader records what is asked for and returns null, so no sound data is needed;
        // narration is recorded by name and still happens with a null clip.
        var view = new MatchEventView(mMatch, matchView, config ?? Table(), (bundle, name) =>
        {
            mLoaded.Add((bundle, name));
            return null;
        }, mEvents, mStream)
        {
            Narrate = (name, _) => mNarrated.Add(name),
        };
        // Loading is written as an iterator, and running it to its end stands in for the frames a
        // real load would take. Switching off and on afterwards makes the view become enabled with
        // its loading done.
        while (view.MoveNext()) { }
        view.Enabled = false;
        view.Enabled = true;
        return view;
    }

    private void Goal(int shooterIndex, int add)
    {
        IM.Player shooter = mMatch.Players[shooterIndex]!;
        // The score goes up before the event is sent, because the score condition is expected to
        // carry the new total.
        shooter.Team.Score += add;
        var context = new Ball.ShootContext { Shooter = shooter };
        mStream.OnNext(EventPool.Instance.Get<NotifyScoreEvent, IM.Player, int, Ball.ShootContext, ShootType, bool, int>(null, shooter,
            add, context, default, false, 0));
    }

    [Fact]
    public void CellsParseIntoConditionsClipsAndFormatTips()
    {
        MatchEvent golden = Table().GetRowData(13)!;
        Assert.Equal(3, golden.Conditions.Single().Min);
        Assert.Equal([IM.MatchType.Normal, (IM.MatchType)2], golden.MatchTypes);
        Assert.Equal(2, golden.Audios.Count);
        Assert.Equal(["golden1", "golden2"], golden.Audios[0].Clips.Select(c => c.ObjName));

        EffectName deep = Table().GetRowData(20)!.Audios[0].Clips[0];
        Assert.Equal(("a/b", "over", "a/b/over"), (deep.ResName, deep.ObjName, deep.ToString()));
        // An empty alternative is kept as a clip without a name rather than dropped, so the
        // positions in a group stay as written.
        Assert.Null(Table().GetRowData(20)!.Audios[1].Clips[1].ObjName);

        EventTip tip = new("{ScoreDiff} points ahead");
        Assert.Equal("{0} points ahead", tip.Text);
        Assert.Equal([TipParamType.ScoreDiff], tip.ParamTypes);
    }

    /// <summary>
    /// One range is kept as bounds, with a maximum of 0 standing for no upper limit. Several ranges
    /// are spread into single values, so (1~2)(5~5) gives 1, 2 and 5. In (1~2)(2~3) the repeated 2
    /// is the fault: parsing stops there, and 3 is not added. An unknown name leaves the type None.
    /// </summary>
    [Theory]
    [InlineData("ScoreDiff:(3~+)", ConditionParamType.ScoreDiff, 3, 0, "")]
    [InlineData("RemainTime:(0~10)", ConditionParamType.RemainTime, 0, 10, "")]
    [InlineData("ScoreDiff:(1~2)(5~5)", ConditionParamType.ScoreDiff, 0, 0, "1,2,5")]
    [InlineData("Distance:(1~2)", ConditionParamType.None, 0, 0, "")]
    [InlineData("ScoreDiff:(1~2)(2~3)", ConditionParamType.ScoreDiff, 0, 0, "1,2")]
    public void ConditionCellsKeepWhatParsedBeforeAFault(string cell, ConditionParamType type, int min, int max, string values)
    {
        EventCondition condition = EventCondition.Parse(cell)!;
        Assert.Equal((type, min, max), (condition.Type, condition.Min, condition.Max));
        Assert.Equal(values, string.Join(",", condition.Values.Order()));
    }

    /// <summary>
    /// Bounds include their ends, so 3 meets (3~+) while 11 fails (0~10). A condition whose type
    /// was not recognised holds for the value given, so it does not block its event.
    /// </summary>
    [Theory]
    [InlineData("Distance:(1~2)", 5, true)]
    [InlineData("ScoreDiff:(3~+)", 2, false)]
    [InlineData("ScoreDiff:(3~+)", 3, true)]
    [InlineData("RemainTime:(0~10)", 11, false)]
    [InlineData("ScoreDiff:(1~2)(5~5)", 5, true)]
    [InlineData("ScoreDiff:(1~2)(5~5)", 3, false)]
    public void ConditionsTestTheirBoundOrTheirValues(string cell, int value, bool holds) =>
        Assert.Equal(holds, EventCondition.Parse(cell)!.MatchCondition(value));

    [Fact]
    public void AShortRowStopsTheParseButAClipWithoutSlashFailsIt()
    {
        MatchEventConfig config = Table("13,13,5,,,,,0,,0,,\n14,14\n15,15,1,,,,,0,,0,,\n");
        // The second row has two cells and ends the parse, so the complete row after it is not
        // read either.
        Assert.Equal(1, config.GetRowCount());
        Assert.Throws<ConfigReadException>(() => Table("13,13,5,,noslash,,,0,,0,,\n"));
    }

    [Theory]
    [InlineData(0, 7, false)]
    [InlineData(0, 8, true)]
    [InlineData(1, 12, false)]
    public void OnlyABigGoalOfTheMainPlayerIsAGoldenGoal(int shooter, int add, bool golden)
    {
        MatchEventView view = NewView();
        Goal(shooter, add);
        view.Update(0);

        Assert.Equal(golden ? ["ScoreTipText"] : [], mShown.Select(t => t.TipName));
        Assert.Equal(golden ? ["Cheer"] : [], mAudience);
        Assert.Equal(golden ? 2 : 0, mNarrated.Count);
        if (golden)
        {
            Assert.Contains(mNarrated[0], new[] { "golden1", "golden2" });
            Assert.Equal("crowd", mNarrated[1]);
        }
        // One score condition goes out per goal, golden or not, and it carries the total of player
        // 0's team even when player 1 scores.
        Assert.Equal([mMatch.Players[0]!.Team.Score], mScoreConditions);
    }

    [Fact]
    public void EveryClipOfTheTableLoadsOnceWhileTheMatchLoads()
    {
        NewView();
        Assert.Equal([("b", "golden1"), ("b", "golden2"), ("c", "crowd"), ("a/b", "over")], mLoaded);
    }

    /// <summary>
    /// A higher priority clears lower tips already waiting, a lower one is refused, and equal ones
    /// queue in order of arrival. Playing sends out what is left and empties the queue.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 5 })]
    [InlineData(5, 5, new[] { 5, 5 })]
    [InlineData(5, 2, new[] { 5 })]
    public void OnlyTheHighestPriorityTipsStay(int first, int second, int[] left)
    {
        MatchEventView view = NewView();
        view.AddTip(first, 1, "A", "", "first");
        view.AddTip(second, 1, "B", "", "second");
        Assert.Equal(left, view.QueuedTips.Select(t => t.Priority));

        view.PlayEvtTip();
        Assert.Equal(left, mShown.Select(t => t.Priority));
        Assert.Empty(view.QueuedTips);
    }

    /// <summary>
    /// A draw counts as a loss, so 3 to 3 gives the losing tip and a lead of one is enough for the
    /// winning one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "LoseTip", "Lost")]
    [InlineData(4, 3, "WinTip", "Win by 0!")]
    public void TheResultIsALossUnlessTheControlledTeamLeads(int mine, int theirs, string tip, string label)
    {
        NewView();
        mMatch.Players[0]!.Team.Score = mine;
        mMatch.Players[0]!.Team.OppoTeam.Score = theirs;
        mEvents.DispatchEvent(GameEventID.OnEnterOverShow, null);

        Assert.Equal([(tip, label)], mShown.Select(t => (t.TipName, t.Label)));
    }

    [Fact]
    public void AnIconTipNeedsNoTextAndARowWithoutTipOnlyNarrates()
    {
        MatchEventView view = NewView();
        mStream.OnNext(EventPool.Instance.Get<CommandCastEvent, IM.Player, Command>(null, mMatch.Players[1]!, Command.BigBang));
        view.Update(0);
        // The records compare by value, so the missing text must arrive as an empty string. The
        // match-over event that follows has no tip name in its row and adds only a narrated clip;
        // once the view is disabled, the same event does nothing.
        Assert.Equal([new TipRecord(4, "BangTip", 2, "ui_icons/bang", "")], mShown);

        mEvents.DispatchEvent(GameEventID.OnMatchOver, null);
        Assert.Single(mShown);
        Assert.Equal(["over"], mNarrated);

        view.Enabled = false;
        mEvents.DispatchEvent(GameEventID.OnMatchOver, null);
        Assert.Single(mNarrated);
    }

    private sealed class Holder : Component;
}

/*
 * Checks which tips MatchTipView selects from a table of rows. Table parses the rows, and NewView
 * builds a view on a headless match and writes the id of every selected tip to mSelected. Tips
 * with an event type react to what StateEnter pushes into mStream; tips without one are judged by
 * their conditions when a test calls Update. Tests therefore change the score or send events
 * first, call Update, and then read mSelected.
 */
using System.Reactive.Subjects;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.UI;
using Core;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.UI;

public sealed class ConditionTipTests : IDisposable
{
    private readonly AppHost mHost = new();
    private readonly IM.Match mMatch = HeadlessMatch.Create();
    private readonly Subject<Event> mStream = new();
    private readonly List<int> mSelected = [];

    public void Dispose()
    {
        mHost.Dispose();
        mMatch.OnDestroy();
    }

    /// <summary>
    /// Cells follow the fixed header in order, and an empty cell leaves that column unset. A row
    /// that does not parse throws here, before a view exists.
    /// </summary>
    private static MatchTipConfig Table(params string[] rows)
    {
        var config = new MatchTipConfig();
        config.ParseConfigure("%Id,Message,Type,Event,Conditions,Disable_Conditions,Probability,race_types\n" + string.Join("\n", rows));
        return config;
    }

    private MatchTipView NewView(MatchTipConfig config, RaceType raceType = RaceType.RankedEx)
    {
        Holder holder = mHost.Scene.CreateObject("MatchHost").AddComponent<Holder>();
        var matchView = new MatchView(mMatch, raceType, holder);
        var view = new MatchTipView(matchView, config, mStream);
        view.TipSelected += tip => mSelected.Add(tip.Id);
        // Off and on again forces an enabling after TipSelected has its listener, so nothing
        // selected from then on is missed.
        view.Enabled = false;
        view.Enabled = true;
        return view;
    }

    private void StateEnter(int playerIndex) =>
        mStream.OnNext(EventPool.Instance.Get<PlayerStateEnterEvent, IM.Player, int, StateInfo, int,
            StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)>, Number, int>(null, mMatch.Players[playerIndex]!, 0,
            default, 0, default, Number.Zero, 0));

    [Fact]
    public void RowsOfOtherRaceTypesAreLeftOutAndTitlesAreNormalised()
    {
        MatchTipConfig config = Table("1,a,1,,,,1,RankedEx|Promotion", "2,b,1,,,,1,Promotion", "3,c,1,PlayerStateEnterEvent,,,1,");
        // The header says race_types, yet the column is found as RaceTypes; counted from 0 it is
        // the eighth, hence 7.
        Assert.Equal(7, config.GetTitleCol("RaceTypes"));
        MatchTipView view = NewView(config);

        // Row 1 lists RankedEx among its race types and row 3 lists none, so both stay; row 2 is
        // for Promotion only and drops out. A row without an event is filed under Dummy.
        Assert.Equal([1], view.TipsOf(typeof(MatchTipView.Dummy)).Select(t => t.Id));
        Assert.Equal([3], view.TipsOf(typeof(PlayerStateEnterEvent)).Select(t => t.Id));
    }

    [Theory]
    [InlineData("0", 0, false)]
    [InlineData("1", 0, true)]
    [InlineData("1", 1, false)]
    public void AnEventTipNeedsItsDrawAndTheMainPlayer(string probability, int playerIndex, bool selected)
    {
        MatchTipView view = NewView(Table($"5,e,1,PlayerStateEnterEvent,,,{probability},"));
        // Each event makes its own draw: probability 1 selects three times, 0 never does. Player 1
        // is not the main player, so even probability 1 selects nothing.
        for (int i = 0; i < 3; i++) StateEnter(playerIndex);
        view.Update(0);

        Assert.Equal(selected ? [5, 5, 5] : [], mSelected);
    }

    [Fact]
    public void DisableConditionsThatAllHoldSkipTheTip()
    {
        // No one has scored, so ScoreDiff = 0 holds and blocks a tip that probability 1 would
        // otherwise select.
        MatchTipView view = NewView(Table("5,e,1,PlayerStateEnterEvent,,ScoreDiff = 0,1,"));
        StateEnter(0);
        view.Update(0);
        Assert.Empty(mSelected);
    }

    [Fact]
    public void AConditionTipShowsOncePerStretchOfItsConditionsHolding()
    {
        // Tip 7 fires when the difference turns positive and stays quiet on the second update at
        // 2. Falling back to 0 ends the stretch, so a score of 3 fires it again. Row 8 has no
        // conditions, but its probability of 0 keeps it out throughout.
        MatchTipView view = NewView(Table("7,c,1,,ScoreDiff > 0,,1,", "8,never,1,,,,0,"));
        IM.Team team = mMatch.Players[0]!.Team;

        view.Update(0);
        Assert.Empty(mSelected);
        team.Score = 2;
        view.Update(0);
        view.Update(0);
        Assert.Equal([7], mSelected);

        team.Score = 0;
        view.Update(0);
        team.Score = 3;
        view.Update(0);
        Assert.Equal([7, 7], mSelected);
    }

    [Fact]
    public void ABadEventTextFailsTheParse() =>
        Assert.Throws<IM.Config.ConfigReadException>(() => Table("1,a,1,NoSuchEvent,,,1,"));

    private sealed class Holder : Component;
}

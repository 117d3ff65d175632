/*
 * Drives MatchUITip with game events and checks which tips are active afterwards. Make builds an
 * inactive template for each name in PRELOAD and passes MatchUITip a lookup over them; Raise sends
 * events through the shared EventEngine, and Shown reads the active tips back. Since that engine
 * outlives a test, each MatchUITip is kept in mTips until it is destroyed. The last test checks
 * the digit sprites of PrefactTip without any scene.
 */
using Client.App;
using Client.Tests.App;
using Client.UI;
using Platform;
using Platform.UI;
using MatchType = IM.MatchType;

namespace Client.Tests.UI;

public sealed class TipsTests : IDisposable
{
    private readonly AppHost mHost = new();
    private readonly List<MatchUITip> mTips = [];

    /// <summary>
    /// The tips go first: they listen on the static event engine, and one left subscribed would
    /// react to the events of later tests with objects from a host that is gone.
    /// </summary>
    public void Dispose()
    {
        foreach (MatchUITip tips in mTips)
            tips.OnDestroy();
        mHost.Dispose();
    }

    /// <summary>
    /// Without placeAt, or where it returns null, a template gets no TimedTip and so no place to
    /// compete for; tests that do not care about places can then have several tips up at once.
    /// </summary>
    private MatchUITip Make(MatchType type = MatchType.Normal, bool openPrefect = false, Func<string, float?>? placeAt = null)
    {
        GameObject root = mHost.Scene.CreateObject("TipRoot");
        var templates = new Dictionary<string, GameObject>();
        foreach (string name in MatchUITip.PRELOAD)
        {
            GameObject template = mHost.Scene.CreateObject(name);
            template.Active = false;
            template.AddComponent<FinishEvent>();
            // Only the ChanceBall label has a placeholder. The others show their own name, so a
            // test can tell whether a label was rewritten.
            template.CreateChild("Label").AddComponent<Text>().Value = name == "ChanceBall" ? "+{0}" : name;
            if (placeAt?.Invoke(name) is float y)
                template.AddComponent(new TimedTip { Y = y, FontSize = 40, Seconds = 0 });
            templates[name] = template;
        }
        // GetValueOrDefault makes the lookup return null, not throw, for a name without a
        // template.
        var tips = new MatchUITip(root, openPrefect, type, n => templates.GetValueOrDefault(n));
        mTips.Add(tips);
        return tips;
    }

    private static void Raise(GameEventID id, GameEventParam? param = null) => EventEngine.Instance.DispatchEvent(id, param);

    /// <summary>
    /// The result follows the order of PRELOAD, not the order in which tips appeared, so expected
    /// arrays must be written in that order. Tip returns null once the tips are destroyed, so this
    /// must be called before OnDestroy.
    /// </summary>
    private static string[] Shown(MatchUITip tips) =>
        MatchUITip.PRELOAD.Where(n => tips.Tip(n)!.Active).ToArray();

    [Theory]
    [InlineData(0, null)]
    [InlineData(2, "Good")]
    [InlineData(5, "RimBoradTip")]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    public void AShotGradeShowsItsTipUntilTheTipFinishes(int grade, string? expected)
    {
        MatchUITip tips = Make();
        Raise(GameEventID.OnShootAndShowTip, GameEventParam.CreateIntParam(grade));
        Assert.Equal(expected == null ? [] : [expected], Shown(tips));
        if (expected == null)
            return;
        // Finishing the tip's FinishEvent stands for the end of its animation and must make it
        // inactive again.
        tips.Tip(expected)!.GetComponent<FinishEvent>()!.Finish();
        Assert.Empty(Shown(tips));
    }

    [Fact]
    public void ASkillMatchShowsNoCommonTipsButStillTheAreaAndIdleHints()
    {
        MatchUITip tips = Make(MatchType.Skill);
        Raise(GameEventID.OnMatchBegin);
        Raise(GameEventID.OnEnterOverTime);
        Raise(GameEventID.OnShootAndShowTip, GameEventParam.CreateIntParam(2));
        Raise(GameEventID.OnMeGetBuffDoubleTime, GameEventParam.CreateIntParam(0));
        Raise(GameEventID.OnMeGetBuffChanceBall, GameEventParam.CreateIntParam(3));
        Raise(GameEventID.OnShootPrefact, GameEventParam.CreateIntParam(4));
        // None of the five events above may show a tip in a skill match, though grade 2, for one,
        // shows Good in a normal match.
        Assert.Empty(Shown(tips));

        Raise(GameEventID.OnNeedShowPrefetTip);
        Raise(GameEventID.OnNeedShowLongTimeTip, GameEventParam.CreateBoolParam(true));
        Assert.Equal(["GreenAreaTip", "RHand_UpTip"], Shown(tips));
    }

    [Fact]
    public void TheRimBoardPeriodSwapsTheAreaTipsAndOvertimeClearsTheRest()
    {
        // With openPrefect set, the green area tip is up from construction, before any event is
        // raised.
        MatchUITip tips = Make(openPrefect: true);
        Assert.Equal(["GreenAreaTip"], Shown(tips));
        Raise(GameEventID.OnNeedShowRimboardTip, GameEventParam.CreateBoolParam(true));
        Assert.Equal(["BoardAreaTip"], Shown(tips));
        Raise(GameEventID.OnNeedShowRimboardTip, GameEventParam.CreateBoolParam(false));
        Assert.Equal(["GreenAreaTip"], Shown(tips));
        Raise(GameEventID.OnEnterOverTime);
        Assert.Equal(["OverTimeTip"], Shown(tips));
    }

    [Fact]
    public void AfterAReplayTheAnnouncerTipIsPreparedButNotShown()
    {
        MatchUITip tips = Make();
        Raise(GameEventID.OnMeGetBuffDoubleTime, GameEventParam.CreateIntParam(0));
        Raise(GameEventID.OnExitReplay);
        Assert.False(tips.ShowTipEnable);
        Assert.Empty(Shown(tips));

        // While ShowTipEnable is false the event still writes its text into the label, but the tip
        // stays inactive. Children[0] is the Label child that Make gave the template.
        Raise(GameEventID.OnMatchEvent, new GameEventParam { objectValue = new TipRecord(1, "ScoreTipText", 1, "", "nice") });
        GameObject tip = tips.Tip("ScoreTipText")!;
        Assert.False(tip.Active);
        Assert.Equal("nice", tip.Children[0].GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheChanceBallTipFormatsItsOwnTextAndAMissingTipShowsNothing()
    {
        MatchUITip tips = Make();
        Raise(GameEventID.OnMeGetBuffChanceBall, GameEventParam.CreateIntParam(3));
        Assert.Equal("+3", tips.Tip("ChanceBall")!.Children[0].GetComponent<Text>()!.Value);

        // This label has no placeholder, so the 9 has nowhere to go and the text stays as it was.
        tips.ShowCommonTipWithString("DoubleTime", "9");
        Assert.Equal("DoubleTime", tips.Tip("DoubleTime")!.Children[0].GetComponent<Text>()!.Value);

        Raise(GameEventID.OnCustomSaying, new GameEventParam { stringValue = "hello" });
        Assert.Null(tips.SetTip(MatchUITip.ANNOUNCE_TIP, true));
    }

    [Fact]
    public void DestroyedTipsStopListening()
    {
        MatchUITip tips = Make();
        // The reference is taken before OnDestroy, because Tip answers null afterwards and the
        // object could no longer be checked.
        GameObject good = tips.Tip("Good")!;
        tips.OnDestroy();
        // Taken off the list so that Dispose does not destroy the same tips a second time.
        mTips.Remove(tips);
        Raise(GameEventID.OnShootAndShowTip, GameEventParam.CreateIntParam(2));
        Assert.True(good.IsDestroyed);
        Assert.Null(tips.Tip("Good"));
    }

    [Fact]
    public void ATipTakesThePlaceOfOneWhereItStandsAndAnAnnouncedTipGoesWhenItFinishes()
    {
        // The grades and the announcer's line share one place; the guidance lines stand lower.
        MatchUITip tips = Make(placeAt: name => name is "GreenAreaTip" or "RHand_UpTip" ? -290 : -225);
        Raise(GameEventID.OnNeedShowLongTimeTip, GameEventParam.CreateBoolParam(true));
        // Good stands at -225 and the hint at -290, so both stay up. The announcer's line below
        // shares -225 and replaces Good, while the green area tip shares -290 and replaces the
        // hint.
        Raise(GameEventID.OnShootAndShowTip, GameEventParam.CreateIntParam(2));
        Assert.Equal(["Good", "RHand_UpTip"], Shown(tips));

        Raise(GameEventID.OnMatchEvent, new GameEventParam { objectValue = new TipRecord(1, "ScoreTipText", 1, "", "Rim and board!") });
        Assert.Equal(["ScoreTipText", "RHand_UpTip"], Shown(tips));
        Raise(GameEventID.OnNeedShowPrefetTip);
        Assert.Equal(["ScoreTipText", "GreenAreaTip"], Shown(tips));

        tips.Tip("ScoreTipText")!.GetComponent<FinishEvent>()!.Finish();
        Assert.Equal(["GreenAreaTip"], Shown(tips));
    }

    /// <summary>
    /// 42 splits into units 2 and tens 4. A single digit has null for tens, so no leading zero is
    /// drawn, and 250 is held to 99.
    /// </summary>
    [Theory]
    [InlineData(7, "prefact7", null)]
    [InlineData(42, "prefact2", "prefact4")]
    [InlineData(99, "prefact9", "prefact9")]
    [InlineData(250, "prefact9", "prefact9")]
    public void ThePerfectCounterShowsTwoDigitsAtMost(int n, string units, string? tens) =>
        Assert.Equal((units, tens), PrefactTip.SpritesOf(n));
}

/*
 * Checks the double buff bar, the bonus text and the shot strength bar by calling Advance directly
 * and reading the widgets after it. Buff events go through a subject that the bar is bound to, and
 * take effect at its next Advance. The strength bar instead reads a live ShootStrength, which the
 * test starts, updates and stops between calls. The host supplies the scene and is disposed after
 * each test.
 */
using System.Reactive.Subjects;
using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using Core;
using IM;
using Converter = IM.Conv.Converter;
using Platform;
using Platform.UI;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.UI;

public sealed class MetersTests : IDisposable
{
    private readonly AppHost mHost = new();
    private readonly Subject<Event> mEvents = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Wires a bar with one view for each buff state, then binds it to the subject, so that events
    /// sent by Fire reach a complete bar.
    /// </summary>
    private MatchDoubleBuffBar Bar()
    {
        GameObject node = mHost.Scene.CreateObject("DoubleBuff");
        MatchDoubleBuffBar bar = node.AddComponent<MatchDoubleBuffBar>();
        bar.DoubleBuff = node.CreateChild("Slider").AddComponent<UiSlider>();
        bar.TimeLimit = node.CreateChild("Time").AddComponent<Text>();
        bar.OnFireViews.Add(node.CreateChild("Fire"));
        bar.NoFireViews.Add(node.CreateChild("NoFire"));
        bar.Bind(mEvents);
        return bar;
    }

    /// <summary>
    /// Numbers pass through float into fixed point. The player argument is null, so a handler used
    /// here must cope without one.
    /// </summary>
    private void Fire(double timeleft, double timeDur, double doubleTime, bool active) =>
        RxAdaptation.Fire(mEvents, Witness<DoubleBuffUpdateEvent>.Default, Converter.ToFixed((float)timeleft),
            Converter.ToFixed((float)timeDur), Converter.ToFixed((float)doubleTime), active, (IM.Player)null!);

    [Fact]
    public void ASixSecondBuffCountsDownWithOneDecimalAndSwitchesOffAtZero()
    {
        MatchDoubleBuffBar bar = Bar();
        Fire(3, 5, 6, true);
        Assert.False(bar.IsBuffState);  // queued until the next frame
        // A zero step takes in the queued event without using up time, so the text still reads the
        // full 6.0.
        bar.Advance(0);
        Assert.True(bar.IsBuffState);
        Assert.Equal("6.0", bar.TimeLimit.Value);
        Assert.True(bar.OnFireViews[0].Active);
        Assert.False(bar.NoFireViews[0].Active);

        // 6 - 1.5 leaves 4.5, and 4.5 / 6 puts the slider at 0.75.
        bar.Advance(1.5f);
        Assert.Equal("4.5", bar.TimeLimit.Value);
        Assert.Equal(0.75f, bar.DoubleBuff.Value, 4);

        // The remaining 4.5 seconds land exactly on zero, which must already count as finished.
        bar.Advance(4.5f);
        Assert.False(bar.IsBuffState);
        Assert.Equal(0, bar.DoubleBuff.Value);
        Assert.False(bar.OnFireViews[0].Active);
        Assert.True(bar.NoFireViews[0].Active);
        Assert.False(bar.TimeLimit.GameObject.Active);
    }

    [Fact]
    public void AnUpdateWithoutDurationKeepsTheCountAndAZeroTotalEmptiesTheSlider()
    {
        MatchDoubleBuffBar bar = Bar();
        Fire(1, 2, 6, true);
        bar.Advance(0);
        bar.Advance(2);
        // Still active but with a double time of 0: the 4 seconds left of 6 must survive instead
        // of being overwritten.
        Fire(1, 2, 0, true);
        bar.Advance(0);
        Assert.Equal((4f, 6f), (bar.CurValue, bar.SumValue));
        Assert.True(bar.IsBuffState);

        // An inactive update with zero times ends the buff at once. The text becomes "0", without
        // the decimal used while counting.
        Fire(1, 0, 0, false);
        bar.Advance(0);
        Assert.Equal(0, bar.DoubleBuff.Value);
        Assert.Equal("0", bar.TimeLimit.Value);
        Assert.False(bar.IsBuffState);
    }

    /// <summary>
    /// 1.251 is a bonus of 25.1 percent and gives 26. The float 1.2 lies slightly above 1.2, yet
    /// must give 20, so conversion residue must not push the result to 21.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "+20%")]
    [InlineData(1f, "+0%")]
    [InlineData(1.251f, "+26%")]
    public void TheBonusTextRoundsTheGreenScaleUp(float scale, string expected) =>
        Assert.Equal(expected, UIStrengthBar.BonusText(Converter.ToFixed(scale)));

    [Fact]
    public void TheTimingMarkerFollowsTheMeterOnlyForTheMainPlayer()
    {
        using var match = new ViewMatch();
        IM.Player player = match.Match.Players[0]!;
        var strength = new ShootStrength(player);
        strength.Initialize();
        // Captured by the delegate given to Init, so changing it later changes what the bar sees
        // at its next Advance.
        bool main = true;

        GameObject node = match.Space.CreateChild("Strength");
        GameObject grid = node.CreateChild("Grid");
        // The test assigns neither Grid nor Bar; the component gets them itself, so keep this
        // hierarchy and its names.
        grid.CreateChild("BAR").AddComponent<RectTransform>();
        UIStrengthBar bar = node.AddComponent<UIStrengthBar>();
        bar.TotalSec = grid.CreateChild("Total").AddComponent<Image>();
        // A height of 206 gives the usable length of 200 asserted below.
        bar.TotalSec.RectTransform.SizeDelta = new Vector2(20, 206);
        bar.GreenSec = grid.CreateChild("Green").AddComponent<Image>();
        bar.ProbText = grid.CreateChild("Prob").AddComponent<Text>();
        bar.Init(player, strength, () => main);

        bar.Advance();
        Assert.False(bar.Grid.Active);

        strength.Enabled = true;
        strength.Begin(Number.One);
        // Half a unit of time at rate one brings the meter to 0.5, so the marker stands at 0.5 x
        // 200 = 100.
        strength.Update(Converter.ToFixed(0.5f));
        bar.Advance();
        Assert.True(bar.BarInitialized);
        Assert.Equal(200, bar.Length);
        Assert.True(bar.Grid.Active);
        Assert.Equal(new Vector2(0, 100), bar.Bar.AnchoredPosition);
        float low = (float)strength.Sections[0], up = (float)strength.Sections[1];
        // The green part covers the span between the two section bounds, scaled to the same length
        // of 200.
        Assert.Equal(200 * (up - low), bar.GreenSec.RectTransform.SizeDelta.Y, 3);

        main = false;
        bar.Advance();
        Assert.False(bar.Grid.Active);

        main = true;
        // Hidden by hand, so that its return can be put down to the Perfect stop and not to an
        // earlier state.
        bar.ProbText.GameObject.Active = false;
        strength.Opportunity = ShootOpportunity.Normal;
        strength.Stop();
        bar.Advance();
        Assert.False(bar.ProbText.GameObject.Active);
        strength.Opportunity = ShootOpportunity.Perfect;
        strength.Stop();
        bar.Advance();
        Assert.True(bar.ProbText.GameObject.Active);

        // Shutting down must hide the text that the Perfect stop has just shown and return the
        // marker to its start.
        strength.ShutDown();
        bar.Advance();
        Assert.False(bar.ProbText.GameObject.Active);
        Assert.Equal(Vector2.Zero, bar.Bar.AnchoredPosition);
    }
}

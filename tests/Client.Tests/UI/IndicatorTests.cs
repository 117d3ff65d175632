/*
 * Tests the markers that follow players on the court, namely the controlled player's circle and
 * the pass and ball owner markers, and the pool that hands out tips. The view under test is built
 * beside the match view's own indicators and is not in its tree, so the constructor enables it and
 * Frame updates it by hand. Replay and player changes reach it through the shared event engine,
 * and those tests assert straight after dispatching. Dispose destroys the view before the match it
 * was built on.
 */
using Client.App;
using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using IM;
using Platform;

namespace Client.Tests.UI;

public sealed class IndicatorTests : IDisposable
{
    private readonly ViewMatch mMatch = new();
    private readonly MatchIndicatorView mView;

    public IndicatorTests()
    {
        mView = new MatchIndicatorView(mMatch.View, mMatch.Space);
        // Not in the match view's tree: switch it on as the tree would.
        mView.Enabled = false;
        mView.Enabled = true;
    }

    public void Dispose()
    {
        mView.Destroy();
        mMatch.Dispose();
    }

    private IM.Player Main => mMatch.View.MainPlayer!;

    /// <summary>
    /// Steps the match first, so the indicators see the new positions and state, then runs Update
    /// and LateUpdate in the order the engine would.
    /// </summary>
    private void Frame()
    {
        mMatch.Frame();
        mView.Update(ViewMatch.FRAME);
        mView.LateUpdate(ViewMatch.FRAME);
    }

    [Fact]
    public void TheCircleMarksTheControlledPlayerAndAOneOnOneHasNoPassTarget()
    {
        GameObject? model = mMatch.PlayerView(0).RootTransform ?? mMatch.View.MainPlayerView!.Transform;
        Assert.NotNull(model);
        Assert.True(mView.ControlledPlayerCircle.Active);
        Assert.Same(mView.ControlledPlayerCircle, mView.SceneTip(MatchIndicatorView.Tip.CtrlIndicator));
        Assert.Same(model, mView.CircleFollow.Target);
        Assert.Null(MatchIndicatorView.GetCurrentPassTarget(Main));
        Assert.Null(mView.SceneTip(MatchIndicatorView.Tip.PassIndicator));
        Assert.False(mView.PassMarker.Active);

        // Even with the ball in hand, a one-on-one has no teammate to pass to, so updating the
        // pass indicator must leave the marker hidden.
        mMatch.PlayUntil(() => Main.WithBall, 30 * 20);
        mView.UpdatePassIndicator();
        Assert.False(mView.PassMarker.Active);
    }

    [Fact]
    public void TheMatchViewBuildsItsIndicatorsThatMarkTheControlledPlayer()
    {
        var built = Assert.IsType<MatchIndicatorView>(mMatch.View.MatchIndicatorView());
        mMatch.Frame();
        Assert.True(built.ControlledPlayerCircle.Active);
        Assert.Same(mMatch.PlayerView(0).RootTransform ?? mMatch.View.MainPlayerView!.Transform, built.CircleFollow.Target);
    }

    [Theory]
    [InlineData(Court.Area.Middle, false)]
    [InlineData(Court.Area.Far, true)]
    [InlineData(Court.Area.UltraFar, true)]
    [InlineData(Court.Area.Near, false)]
    public void TheCircleColourTellsWhetherThePlayerIsBeyondTheArc(Court.Area area, bool outside)
    {
        // The area is overwritten after a full frame, and then LateUpdate runs alone, because
        // another match step could set the area again. LateUpdate is where the colour is chosen.
        Frame();
        Main.Area = area;
        mView.LateUpdate(ViewMatch.FRAME);
        Assert.Equal(outside ? MatchIndicatorView.OUTSIDE_COLOR : MatchIndicatorView.INSIDE_COLOR, mView.CircleImage.Color);
    }

    [Fact]
    public void HidingAndShowingAllBringsBackOnlyRegisteredMarkers()
    {
        mView.SetActive(false);
        Assert.False(mView.ControlledPlayerCircle.Active);
        // Showing all goes through the registered scene tips. The circle is one of them; the pass
        // and ball owner markers are not, so they stay hidden.
        mView.SetActive(true);
        Assert.True(mView.ControlledPlayerCircle.Active);
        Assert.False(mView.PassMarker.Active);
        Assert.False(mView.BallOwner.Active);
    }

    [Fact]
    public void AReplayHidesTheCircleAndItsEndShowsItEvenAfterARelease()
    {
        EventEngine.Instance.DispatchEvent(GameEventID.OnEnterReplay, null);
        Assert.False(mView.ControlledPlayerCircle.Active);
        // Releasing drops the circle's registration, so leaving the replay has to register it
        // again and not merely reactivate it.
        mView.ReleaseSceneTip(MatchIndicatorView.Tip.CtrlIndicator);
        Assert.Null(mView.SceneTip(MatchIndicatorView.Tip.CtrlIndicator));
        EventEngine.Instance.DispatchEvent(GameEventID.OnExitReplay, null);
        Assert.True(mView.ControlledPlayerCircle.Active);
    }

    [Fact]
    public void StoppedIndicatorsHideAndNoLongerListen()
    {
        mView.Stop();
        Assert.False(mView.Enabled);
        Assert.False(mView.ControlledPlayerCircle.Active);
        // Leaving a replay shows the circle while the view is listening, as the replay test
        // checks; here the circle staying hidden shows that the handlers are gone.
        EventEngine.Instance.DispatchEvent(GameEventID.OperatingPlayerChanged, null);
        EventEngine.Instance.DispatchEvent(GameEventID.OnExitReplay, null);
        Assert.False(mView.ControlledPlayerCircle.Active);
    }

    [Fact]
    public void WhileTheViewIsIndependentAStateChangeReleasesTheCircle()
    {
        mMatch.View.Independent = true;
        MatchStateType before = mMatch.Match.StateMachine.CurState;
        // Any change of state will do, so the match runs for up to 900 steps until the state
        // differs from the one noted.
        Assert.True(mMatch.PlayUntil(() => mMatch.Match.StateMachine.CurState != before, 30 * 30));
        Frame();
        Assert.False(mView.ControlledPlayerCircle.Active);
        Assert.Null(mView.SceneTip(MatchIndicatorView.Tip.CtrlIndicator));

        mMatch.View.Independent = false;
        // Picks a state other than the current one, so that SetState makes a real change. With
        // Independent off again, that change brings the circle back.
        mMatch.Match.StateMachine.SetState(MatchStateType.Playing == mMatch.Match.StateMachine.CurState
            ? MatchStateType.Begin : MatchStateType.Playing);
        Frame();
        Assert.True(mView.ControlledPlayerCircle.Active);
    }

    [Fact]
    public void ThePoolHoldsTheTipsAndPlayerTipsThatHideThemselvesGoBack()
    {
        // The loader is static and shared by all indicator views, so it is saved here and restored
        // in the finally block, even if an assertion fails.
        Func<string, string, GameObject?> saved = MatchIndicatorView.LoadPoolTemplate;
        SpawnKeeper_Remove(MatchIndicatorView.POOL_NAME);
        GameObject templates = mMatch.Space.CreateChild("templates");
        // The inactive parent keeps the templates from being active in the scene.
        templates.Active = false;
        MatchIndicatorView.LoadPoolTemplate = (asset, _) => templates.CreateChild(asset);
        var view = new MatchIndicatorView(mMatch.View, mMatch.Space);
        try
        {
            // The view loads its pool in steps: each MoveNext does one, with a match frame
            // between, until it returns false. The limit of 100 stops a load that never ends.
            for (int i = 0; i < 100 && view.MoveNext(); i++)
                mMatch.Frame();
            Assert.NotNull(view.Pool);
            GameObject tip = view.GetTip(MatchIndicatorView.PLAYER_TIP, mMatch.Space)!;
            Assert.True(MatchIndicatorView.IsPlayerTipAlive(tip));
            view.AddPlayerTip(tip);
            // An active tip counts as alive and stays spawned; once it has deactivated itself, the
            // next update returns it to the pool.
            view.UpdatePlayerTip();
            Assert.True(view.Pool!.IsSpawned(tip));
            tip.Active = false;
            view.UpdatePlayerTip();
            Assert.False(view.Pool.IsSpawned(tip));
            Assert.NotNull(view.GetTipInActive(MatchIndicatorView.AOD_TIP));
        }
        finally
        {
            MatchIndicatorView.LoadPoolTemplate = saved;
            view.Destroy();
        }
        // Checked after the finally block because destroying the view is what removes the pool.
        Assert.False(SpawnKeeper.Pools.TryGetValue(MatchIndicatorView.POOL_NAME, out _));
    }

    // The view of the test's match made the pool first; this test makes its own.
    private static void SpawnKeeper_Remove(string name)
    {
        if (SpawnKeeper.Pools.TryGetValue(name, out SpawnPool? pool))
            SpawnKeeper.Pools.Remove(pool);
    }
}

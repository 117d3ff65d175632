using Client.App;
using Client.Tests.App;
using Client.Tests.View;
using Client.UI;
using IM;
using Platform;

namespace Client.Tests.UI;

[Collection(AppStaticsCollection.NAME)]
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
        EventEngine.Instance.DispatchEvent(GameEventID.OperatingPlayerChanged, null);
        EventEngine.Instance.DispatchEvent(GameEventID.OnExitReplay, null);
        Assert.False(mView.ControlledPlayerCircle.Active);
    }

    [Fact]
    public void WhileTheViewIsIndependentAStateChangeReleasesTheCircle()
    {
        mMatch.View.Independent = true;
        MatchStateType before = mMatch.Match.StateMachine.CurState;
        Assert.True(mMatch.PlayUntil(() => mMatch.Match.StateMachine.CurState != before, 30 * 30));
        Frame();
        Assert.False(mView.ControlledPlayerCircle.Active);
        Assert.Null(mView.SceneTip(MatchIndicatorView.Tip.CtrlIndicator));

        mMatch.View.Independent = false;
        mMatch.Match.StateMachine.SetState(MatchStateType.Playing == mMatch.Match.StateMachine.CurState
            ? MatchStateType.Begin : MatchStateType.Playing);
        Frame();
        Assert.True(mView.ControlledPlayerCircle.Active);
    }
}

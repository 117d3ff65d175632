/*
 * Checks how the basket's view answers the ball and the match: contact animation, the rim-board
 * sign, effects kept for a shot's result, and the net's springs. Some tests call the view's event
 * methods directly, others play a real shot with PlayShot, which returns once the flight is over
 * and a few frames have passed. What happens during the flight is therefore recorded by handlers
 * attached beforehand, while the end state is read afterwards from the basket and its animator.
 */
using System.Xml;
using Client.Fx;
using Client.Match.View;
using Client.Tests.App;
using Client.View;
using IM;
using Platform.Spring;

namespace Client.Tests.View;

public sealed class BasketViewTests
{
    /// <summary>
    /// Press and release reach the same step, and the swipe length picks the result: 150 scores,
    /// 300 misses off the rim and 170 goes in off the board.
    /// </summary>
    private static ClientInput[] Shot(short length) => [new(DragInputType.Down, 0, 0, 0), new(DragInputType.Up, 0, length, 0)];

    private static BasketView Basket(ViewMatch m) => (BasketView)m.View.BasketView()!;

    /// <summary>
    /// Fills the item through Parse from an element built in memory, so the condition travels as
    /// the text of its enum name. The other attributes are the same for each item.
    /// </summary>
    private static BaseData Item(SkillResult condition)
    {
        var document = new XmlDocument();
        XmlElement element = document.CreateElement("Item");
        element.SetAttribute("startTime", "0");
        element.SetAttribute("endTime", "1");
        element.SetAttribute("delayTime", "0");
        element.SetAttribute("params", "0");
        element.SetAttribute("playTrigger", condition.ToString());
        var item = new BaseData();
        item.Parse(element, SourceType.Particle);
        return item;
    }

    /// <summary>Plays a shot of the given swipe to its end.</summary>
    private static void PlayShot(ViewMatch m, short swipe, Action? beforeShot = null)
    {
        Ball ball = m.Match.Balls[0];
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        // Runs when the ball is held and before the swipe is sent, so what it sets is in place
        // when the shot starts.
        beforeShot?.Invoke();
        m.Step(ball.Owner!.Index, Shot(swipe));
        m.Frame();
        BallView view = m.BallView(0);
        Assert.True(m.PlayUntil(() => view.State == BallState.Shooting, 90), "the shot flies");
        Assert.True(m.PlayUntil(() => view.State != BallState.Shooting, 300), "the flight ends");
        // Gives the view five more turns to react to the result, such as playing kept effects and
        // hiding the glow.
        for (int i = 0; i < 5; i++)
        {
            m.Step();
            m.Frame();
        }
    }

    [Fact]
    public void TheBasketIsBuiltWithItsNetHiddenSignAndTheBallsColliderOnEveryNetBone()
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        Assert.Equal("Basket", basket.Transform!.Name);
        Assert.Same(basket.Transform.Children[2], basket.UiObj);
        Assert.False(basket.UiObj!.Active);
        Assert.False(basket.EffectAddscore!.Active);
        Assert.NotNull(basket.NumAddScoreSpr);
        Assert.NotNull(basket.NumDimonSpr);
        // Each ball's collider once on every chain of the net.
        SpringBoneCollider[] balls = [.. m.Match.Balls.Select(b => m.BallView(b.ID).Model!.GetComponent<SpringBoneCollider>()!)];
        Assert.Equal(2, balls.Length);
        // Assert.All passes on an empty list, so the net must have chains for the next check to
        // mean anything.
        Assert.NotEmpty(basket.Animator!.Net);
        Assert.All(basket.Animator.Net, spring => Assert.Equal(balls, spring.Colliders));
    }

    [Theory]
    [InlineData(0, "bonus_1", false)]
    [InlineData(2, "bonus_3", true)]
    public void ARimBoardRowShowsItsFigureAndTheDiamondOnlyWithAnAward(int row, string sprite, bool diamond)
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        basket.OnBallRimBoradStateGetInEvent(true, row);
        Assert.True(basket.UiObj!.Active);
        Assert.Equal("ui_rimboard", basket.NumAddScoreSpr!.Bundle);
        Assert.Equal(sprite, basket.NumAddScoreSpr.Sprite);
        Assert.Equal(diamond, basket.AddDimonSpr!.GameObject.Active);
        basket.OnBallRimBoradStateGetInEvent(false, row);
        Assert.False(basket.UiObj.Active);
    }

    [Fact]
    public void TheSignFollowsTheMatchsRimBoardPeriodsAtTheNextUpdateAndAReenabledViewShowsItAtOnce()
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        m.Match.IsRimBoardState = true;
        Assert.False(basket.UiObj!.Active);
        m.Frame();
        Assert.True(basket.IsRimBoradState);
        Assert.True(basket.UiObj.Active);
        Assert.Equal("bonus_" + m.Match.RimBoradDataConfig.GetRowData(m.Match.CurRimBoardID)!.Addscore, basket.NumAddScoreSpr!.Sprite);

        // The sign is hidden by hand while the view is off and the match's period still runs;
        // switching on has to read the match again rather than keep the hidden state.
        basket.Enabled = false;
        basket.OnBallRimBoradStateGetInEvent(false, 0);
        basket.Enabled = true;
        Assert.True(basket.UiObj.Active);

        m.Match.IsRimBoardState = false;
        m.Frame();
        Assert.False(basket.UiObj.Active);
    }

    [Fact]
    public void EveryRimContactOfAFlightShakesTheRimOnceAlsoAfterTheViewWasSwitchedOffAndOn()
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        // Switching off and on before the shot exposes a handler that is lost or added twice: the
        // trigger count would be zero or double the contacts.
        basket.Enabled = false;
        basket.Enabled = true;
        BallView ball = m.BallView(0);
        int contacts = 0;
        ball.OnRimCol += (_, _) => contacts++;
        ball.OnRimBounce += () => contacts++;
        PlayShot(m, 300);
        // Without a contact the comparison below would pass as 0 equals 0.
        Assert.True(contacts > 0, "the missed shot touched the rim");
        Assert.Equal(contacts, basket.Animator!.Triggers.Count(t => t == BasketAnimator.ON_RIM_COL));
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(300, false)]
    public void AShotsResultPlaysOnlyTheKeptItemsOfItsConditionOnceAndAGoalPlaysTheGoalState(short swipe, bool made)
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        var played = new List<BaseData>();
        basket.EffectPlayed += (item, mount) =>
        {
            played.Add(item);
            Assert.Same(basket.Transform, mount);
        };
        // None is the condition that plays with either result, so a goal gives onGoal and always,
        // and a miss gives onMiss and always, in list order.
        BaseData onGoal = Item(SkillResult.Goal), onMiss = Item(SkillResult.NoGoal), always = Item(SkillResult.None);
        basket.OnBuildEffect([onGoal, onMiss, always], []);
        PlayShot(m, swipe);
        Assert.Equal(made ? [onGoal, always] : [onMiss, always], played);
        Assert.Empty(basket.KeptEffects);
        Assert.Equal(made ? 1 : 0, basket.Animator!.StatePlays);
        Assert.Equal(made ? BasketAnimator.SHOOT_GOAL : string.Empty, basket.Animator.State);
        Assert.False(basket.EffectAddscore!.Active);

        // Cleared items never play.
        basket.OnBuildEffect([onGoal, onMiss], []);
        basket.OnClearEffect();
        // The handler is still attached; emptying its list leaves just what the second shot plays.
        played.Clear();
        PlayShot(m, swipe);
        Assert.Empty(played);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBallThroughTheNetSendsTheNetDownAndItSettlesBack(bool clean)
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        SpringBone chain = basket.Animator!.Net[0];
        // The balls' colliders could push the chain as well; without them its movement comes from
        // the hit.
        chain.Colliders.Clear();
        basket.OnBallHitNet(clean, 0.5f);
        Assert.Equal(clean ? BasketAnimator.OPEN_SHOT : BasketAnimator.GOAL, basket.Animator.Triggers[^1]);
        if (clean)
            Assert.Equal(0.5f, basket.Animator.GetFloat(BasketAnimator.OPEN_BLEND));
        // The last bone is the net's bottom. It has to drop below its rest height after one step
        // and return there within 150 further steps, to three decimals.
        float rest = chain.RestPosition(chain.Bones.Count - 1).Y;
        chain.Step(ViewMatch.FRAME);
        Assert.True(chain.Bones[^1].Position.Y < rest - 1e-3f, "the net's bottom is pulled down");
        for (int i = 0; i < 150; i++)
            chain.Step(ViewMatch.FRAME);
        Assert.Equal(rest, chain.Bones[^1].Position.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoardContactGlowsOnlyInARimBoardPeriodAndTheResultHidesTheGlow(bool period)
    {
        using var m = new ViewMatch();
        BasketView basket = Basket(m);
        int glows = 0, boards = 0;
        // Captured inside the handler, because the shot's result has hidden the glow again by the
        // time PlayShot returns.
        bool shownAtContact = false;
        basket.AddScoreEffectPlayed += () => glows++;
        // Registered after the basket's own handler, so it sees the basket's answer.
        m.BallView(0).OnBoardCol += (_, _) =>
        {
            boards++;
            shownAtContact = basket.EffectAddscore!.Active;
        };
        // This swipe banks the shot in off the board.
        PlayShot(m, 170, () =>
        {
            // Starts the period on the basket itself, without touching the match's flag.
            if (period)
                basket.OnBallRimBoradStateGetInEvent(true, 0);
        });
        Assert.Equal(1, boards);
        Assert.Equal(period, shownAtContact);
        Assert.Equal(period ? 1 : 0, glows);
        Assert.False(basket.EffectAddscore!.Active);
    }
}

using Client.Tests.Net;
using LuaScript;
using Platform;
using Platform.UI;
using Sprite = Platform.Render.Sprite;

namespace Client.Tests.App;

public sealed class BallRowTests : IDisposable
{
    /// <summary>
    /// Plays nothing by itself: it keeps the clip time a ball writes, so a test can read back where
    /// the ball placed itself.
    /// </summary>
    private sealed class FakeSlide : IBallSlideAnimation
    {
        public float ClipTime { get; set; }
        public float Speed { get; set; }
        public int Plays;
        public void Play() => Plays++;
    }

    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the two delegates
    /// below are saved before the constructor replaces them.
    /// </summary>
    private readonly AppHost mHost = new();
    private readonly Func<string, string, Sprite?> mLoader = LuaBallMove.SpriteLoader;
    private readonly Func<int?> mPutCount = LuaBallMove.PutCountSource;
    private int? mPut;

    public BallRowTests()
    {
        // No picture is loaded; the tests read the bundle and asset pair in Icon instead of a
        // sprite.
        LuaBallMove.SpriteLoader = (_, _) => null;
        // The lambda reads mPut at the time of the call, so a test changes the count the balls see
        // by setting the field. It is null until then.
        LuaBallMove.PutCountSource = () => mPut;
    }

    public void Dispose()
    {
        LuaBallMove.SpriteLoader = mLoader;
        LuaBallMove.PutCountSource = mPutCount;
        mHost.Dispose();
    }

    /// <summary>
    /// Place 0 to 5 becomes mAniIdx. The frame at the end lets the new component run before the
    /// test looks at it.
    /// </summary>
    private LuaBallMove Ball(int place, FakeSlide? slide = null)
    {
        GameObject holder = mHost.Scene.CreateObject("ball" + place);
        var ball = holder.AddComponent(new LuaBallMove
        {
            mAni = slide ?? new FakeSlide(), mAniTime = 1f, mAniMax = 5, mAniIdx = place, mIconImg = new Image(),
        });
        mHost.Frame(0.02);
        return ball;
    }

    [Fact]
    public void A_ball_starts_at_its_place_along_the_slide()
    {
        var slide = new FakeSlide();
        LuaBallMove ball = Ball(2, slide);
        // Place 2 of 5 on a clip of 1 s gives 2 / 5 = 0.4, and PosIdx counts from the other end: 5
        // - 2 = 3.
        Assert.Equal(0.4f, slide.ClipTime, 5);
        Assert.Equal(3, ball.PosIdx);
    }

    [Theory]
    [InlineData("skins^ball_red", 3, "ui_match", "jht_icon")]
    [InlineData("skins^ball_red", 2, "skins", "ball_red")]
    [InlineData(null, 2, "ui_match", "jht_icon")]
    [InlineData("no separator", 2, "ui_match", "jht_icon")]
    public void Chance_balls_and_players_without_a_skin_show_the_standard_icon(string? skin, int posIdx, string bundle,
        string asset)
    {
        // PosIdx is 5 minus the place, so posIdx 3 asks for place 2. With no balls put, that ball
        // is number 0 + 3 + 1 = 4, the one in the chance list; posIdx 2 is number 3 and shows the
        // skin if the skin text can be split.
        LuaBallMove ball = Ball(5 - posIdx);
        ball.InitChanceList([4], skin);
        Assert.Equal((bundle, asset), ball.Icon);
    }

    [Fact]
    public void The_last_ball_goes_round_and_stands_for_the_ball_a_row_further()
    {
        LuaBallMove ball = Ball(5);
        ball.InitChanceList([8], "skins^ball_red");
        Assert.Equal(("skins", "ball_red"), ball.Icon);

        ball.OnRePlayAni(1);
        ball.OnStopAni();
        // One replay leaves the ball at place 5; the second round brings it to place 0, where its
        // PosIdx is 5.
        Assert.Equal(5, ball.mAniIdx);
        ball.OnRePlayAni(2);
        ball.OnStopAni();
        Assert.Equal(0, ball.mAniIdx);
        // 5 places on from two balls put: the eighth ball.
        Assert.Equal(("ui_match", "jht_icon"), ball.Icon);
    }

    [Fact]
    public void A_second_chance_list_is_ignored_and_the_put_count_is_watched_until_a_replay()
    {
        LuaBallMove ball = Ball(2);
        ball.InitChanceList([5], "skins^ball_red");
        // If this list replaced the first, the ball, which is number 4, would turn to the standard
        // icon.
        ball.InitChanceList([4], "other^x");
        Assert.Equal(("skins", "ball_red"), ball.Icon);

        // One ball put makes this ball number 1 + 3 + 1 = 5, which is in the first list, without
        // any replay.
        mPut = 1;
        mHost.Frame(0.02);
        Assert.Equal(("ui_match", "jht_icon"), ball.Icon);

        ball.OnRePlayAni(0);
        Assert.Equal(("skins", "ball_red"), ball.Icon);
        // The same count that changed the icon before the replay must now leave it alone.
        mPut = 1;
        mHost.Frame(0.02);
        Assert.Equal(("skins", "ball_red"), ball.Icon);
    }

    [Fact]
    public void The_row_on_the_strip_moves_every_ball_a_place_a_shot_and_the_front_one_round_to_the_back()
    {
        GameObject node = mHost.Scene.CreateObject("BallMoveNode");
        node.AddComponent<RectTransform>();
        IReadOnlyList<LuaBallMove> balls = Client.UI.BallRow.Build(node);
        mHost.Frame(0.02);
        float X(int place) => balls[place].GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X;
        float[] before = [.. Enumerable.Range(0, balls.Count).Select(X)];
        Assert.Equal(Client.UI.BallRow.SPACING, before[1] - before[0], 3);

        IReadOnlyList<Client.UI.IChanceBallStrip?> strips = Client.UI.BallRow.Strips(node);
        Assert.Equal(6, strips.Count);
        foreach (Client.UI.IChanceBallStrip? strip in strips)
        {
            strip!.InitChanceList([4], "skins^ball_red");
            strip.OnRePlayAni(1);
        }
        // 40 frames of 0.05 s are 2 s, enough for the slide to end before the places are compared.
        for (int i = 0; i < 40; i++)
            mHost.Frame(0.05);
        for (int place = 0; place < 5; place++)
            Assert.Equal(before[place + 1], X(place), 3);
        Assert.Equal(before[0], X(5), 3);
    }
}

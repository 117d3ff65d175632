/*
 * Drives the player state views by hand against a headless match, passing them key events or clip
 * times and checking the ball or the hooks that follow. The ball tests load the view tree through
 * LoadedMatch, play turns through Held until a player has the ball, and then build a state view on
 * the owner's player view or the other player's. The key event test swaps one clip's rows in the
 * player's config and puts them back. The last two theories check plain arithmetic and need no
 * match.
 */
using Client.Tests.App;
using Client.View;
using IM;

namespace Client.Tests.View;

public sealed class StateViewTests
{
    /// <summary>
    /// The parameterless constructor gets no view infos and so skips the preload; it is run to its
    /// end here instead. The caller owns the match and must dispose it.
    /// </summary>
    private static ViewMatch LoadedMatch()
    {
        var m = new ViewMatch();
        while (m.View.MoveNext())
        {
        }
        // The constructor already set Enabled to true, so setting it to true alone would change
        // nothing.
        m.View.Enabled = false;
        m.View.Enabled = true;
        return m;
    }

    /// <summary>
    /// Plays until ball 0 is held and fails the test when that takes more than PlayUntil's limit of
    /// 1800 turns. No turn follows, so callers can read Owner at once.
    /// </summary>
    private static Ball Held(ViewMatch m)
    {
        Ball ball = m.Match.Balls[0];
        // The state is tested first, so Owner is read only while the ball is possessed.
        Assert.True(m.PlayUntil(() => ball.State == BallState.Possessed && ball.Owner!.CanGetDispatcher), "a player takes the ball");
        return ball;
    }

    private static AnimationPlayer Anim(PlayerView view) => view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer)!;

    private static KeyEvent Event(KeyEventType type, string begin, string end, params int[] parameters) => new()
    {
        Type = type, BeginTime = Number.Parse(begin), EndTime = Number.Parse(end), Params = parameters.Select(p => new Number(p)).ToList(),
    };

    /// <summary>
    /// Notes each hook's name with the event's type in call order, so that one list comparison
    /// checks both what ran and in which sequence.
    /// </summary>
    private sealed class Recorder : PlayerStateViewEventBase
    {
        public readonly List<string> Calls = new();

        public override void OnEvent(StateInfo stateInfo, int layer, KeyEvent evt) => Calls.Add("Event " + evt.Type);

        public override void OnBeginRange(StateInfo stateInfo, int layer, KeyEvent evt) => Calls.Add("Begin " + evt.Type);

        public override void OnEndRange(StateInfo stateInfo, int layer, KeyEvent evt) => Calls.Add("End " + evt.Type);
    }

    /// <summary>
    /// The third row changes just the event's type and the fourth just the player; either is enough
    /// to leave the ball possessed.
    /// </summary>
    [Theory]
    [InlineData(false, KeyEventType.Ball, true, BallState.Shooting)]
    [InlineData(true, KeyEventType.Ball, true, BallState.Shooting)]
    [InlineData(false, KeyEventType.Orient, true, BallState.Possessed)]
    [InlineData(false, KeyEventType.Ball, false, BallState.Possessed)]
    public void TheShotStateReleasesTheBallAtItsBallMomentOnlyFromItsOwner(bool layup, KeyEventType type, bool byOwner, BallState expected)
    {
        using ViewMatch m = LoadedMatch();
        Ball ball = Held(m);
        // With two players, 1 - Index is the other one: 0 gives 1 and 1 gives 0.
        PlayerView view = m.PlayerView(byOwner ? ball.Owner!.Index : 1 - ball.Owner!.Index);
        view.Skill = new Skill { Ball = ball };
        PlayerStateViewShoot shoot = layup ? new PlayerStateViewLayup() : new PlayerStateViewShoot();
        shoot.PlayerView = view;
        // The hook is called directly, so the event's time of 0.5 is not waited for, and no turn
        // or frame runs before the check.
        shoot.OnEvent(Anim(view).GetCurrentStateInfo(0), 0, Event(type, "0.5", "0.5"));
        Assert.Equal(expected, m.BallView(0).State);
    }

    /// <summary>
    /// Only a success without parameters takes the ball: the second row lacks the success, the
    /// third adds a parameter.
    /// </summary>
    [Theory]
    [InlineData(SkillResult.Success, new int[0], true)]
    [InlineData(SkillResult.None, new int[0], false)]
    [InlineData(SkillResult.Success, new[] { 1 }, false)]
    public void ASuccessfulReboundPutsTheBallInTheHandAtItsBallMoment(SkillResult result, int[] parameters, bool taken)
    {
        using ViewMatch m = LoadedMatch();
        Ball ball = Held(m);
        PlayerView catcher = m.PlayerView(1 - ball.Owner!.Index);
        DribbleView dribble = catcher.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble)!;
        // Each player has a ball of his own; the catcher's goes out of the view's hand first.
        dribble.ReleaseBall();
        catcher.Skill = new Skill { Ball = ball, Result = result };
        var rebound = new PlayerStateViewRebound { PlayerView = catcher };
        rebound.OnEvent(Anim(catcher).GetCurrentStateInfo(0), 0, Event(KeyEventType.Ball, "0.5", "0.5", parameters));
        // Taken at once, before any buffered simulation event.
        Assert.Equal(taken ? DribbleState.InHand : DribbleState.None, dribble.State);
        // The state alone would not tell which ball is in the hand, as the catcher had one of his
        // own.
        Assert.Equal(taken, ReferenceEquals(dribble.BallView, m.BallView(0)));
    }

    [Fact]
    public void KeyEventsReachTheirHooksAndRangesStillOpenEndAtTheExit()
    {
        using ViewMatch m = LoadedMatch();
        PlayerView view = m.PlayerView(0);
        StateInfo primary = Anim(view).GetPrimaryStateInfo(0);
        AnimCtrlData.Motion motion = primary.Data!.Motion!;
        var clip = new NameHash(motion.NameHash, motion.Name);
        KeyEventConfig config = view.Player.SampleManager!.KeyEventConfig;
        bool had = config.KeyName.TryGetValue(clip, out List<KeyEvent>? saved);
        // The step from 0.1 to 0.5 must pass the Ball moment, open Hold and leave it open until
        // 0.9, and both open and close LookAt.
        config.KeyName[clip] = [Event(KeyEventType.Ball, "0.2", "0.2"), Event(KeyEventType.Hold, "0.3", "0.9"), Event(KeyEventType.LookAt, "0.35", "0.4")];
        try
        {
            var recorder = new Recorder { PlayerView = view };
            StateInfo At(string time)
            {
                StateInfo info = primary;
                info.NormalizedTime = Number.Parse(time);
                return info;
            }
            recorder.OnEnter(At("0.1"), null!, 0);
            Assert.Empty(recorder.Calls);
            recorder.OnUpdate(At("0.5"), null!, 0);
            Assert.Equal(["Event Ball", "Begin Hold", "Begin LookAt", "End LookAt"], recorder.Calls);
            recorder.Calls.Clear();
            // 0.6 lies before Hold's end at 0.9, so its end comes from leaving the state and not
            // from the time reached.
            recorder.OnExit(At("0.6"), null!, 0);
            Assert.Equal(["End Hold"], recorder.Calls);

            // A state that is not the layer's primary one starts nothing.
            var fading = new Recorder { PlayerView = view };
            // Data and times match the first recorder's run; only the object given to the
            // constructor differs, so the silence comes from the state not being primary.
            StateInfo other = new(new object()) { Data = primary.Data, NormalizedTime = Number.Parse("0.1") };
            fading.OnEnter(other, null!, 0);
            other.NormalizedTime = Number.Parse("0.5");
            fading.OnUpdate(other, null!, 0);
            Assert.Empty(fading.Calls);
        }
        finally
        {
            // A clip that had no rows must lose its key again; restoring a null list would leave
            // an entry behind.
            if (had)
                config.KeyName[clip] = saved!;
            else
                config.KeyName.Remove(clip);
        }
    }

    /// <summary>
    /// 6 over 4 gives 1.5, 2 over 4 would give 0.5 but is held at 1, and a sampled speed of 0 gives
    /// 1 as well.
    /// </summary>
    [Theory]
    [InlineData(6f, 4f, 1.5f)]
    [InlineData(2f, 4f, 1f)]
    [InlineData(3f, 0f, 1f)]
    public void StrideFrequencyRisesOnlyAboveTheSampledSpeed(float v, float c, float expected) =>
        Assert.Equal(expected, PlayerStateViewMove.StrideFactor(v, c));

    /// <summary>
    /// Equal phases give 1. A lead of 0.8 is held at 2 and a lag of 0.8 at 0.5, which a lag of 0.4
    /// already reaches.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.9f, 0.1f, 2f)]
    [InlineData(0.1f, 0.9f, 0.5f)]
    [InlineData(0.2f, 0.6f, 0.5f)]
    public void TheCycleCorrectionStaysWithinHalfAndDouble(float sim, float view, float expected) =>
        Assert.Equal(expected, PlayerStateViewMove.CycleCorrection(sim, view), 4);
}

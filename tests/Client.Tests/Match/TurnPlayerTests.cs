/*
 * Drives TurnPlayer with fakes for the clock, match, view and host around a TurnManager. Receive
 * feeds turns, Update starts playback, Advance runs the steps a frame holds and switches the view,
 * and AdjustPlaySpeed sets the play speed and time scale. Tests of speed skip the turn queue:
 * StartAt writes the turn ids and times directly. Tests that queue turns finish with DrainPool.
 */
using Client.Match;
using IM;
using Platform;

namespace Client.Tests.Match;

public sealed class TurnPlayerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no fake carries state over. The turn
    /// manager and the player share this clock, which puts receive and execute times on one time
    /// line.
    /// </summary>
    private readonly FakeTickClock mClock = new();
    private readonly FakeMatch mMatch = new();
    private readonly FakeView mView = new();
    private readonly FakeHost mHost = new();
    private readonly GameTime mTime = new();
    private readonly TurnManager mTurns;

    public TurnPlayerTests()
    {
        mTurns = new TurnManager(mClock);
    }

    private TurnPlayer Make(TurnPlayerParams? tuning = null) =>
        new(mMatch, mView, mTurns, mTime, mHost, tuning ?? new TurnPlayerParams(), mClock);

    /// <summary>
    /// Continues from the last received id, so repeated calls give an unbroken sequence: Receive(5)
    /// then Receive(1) brings turns 1 to 5, then 6.
    /// </summary>
    private void Receive(int count)
    {
        uint first = (uint)mTurns.LastRecvTurnID + 1;
        mTurns.HandleNewTurns(Turns.Batch([.. Enumerable.Range((int)first, count).Select(i => (uint)i)]));
    }

    /// <summary>
    /// The play speed rows further down work out to 1/30 s per turn. 0.12 s holds three turns and a
    /// remainder; 0.1 s sits on the edge of the third and must give two.
    /// </summary>
    [Theory]
    [InlineData(0.12f, 3)]
    [InlineData(0.1f, 2)]
    public void A_frame_runs_the_whole_steps_it_holds(float frame, int steps)
    {
        var player = Make();
        var handedOut = new List<Turn>();
        mTurns.OnNewTurn += handedOut.Add;
        Receive(6);

        player.Advance(frame);

        Assert.Equal(Enumerable.Range(1, steps), mMatch.Executed);
        Assert.Equal(steps, mTurns.CurExecTurnID);
        // Executed turns went back to the pool cleared; the rest still wait.
        Assert.All(handedOut.Take(steps), t => Assert.Equal(0, t.TurnID));
        Assert.All(handedOut.Skip(steps), t => Assert.NotEqual(0, t.TurnID));
        DrainPool();
    }

    [Fact]
    public void Time_spent_waiting_for_turns_is_not_played_in_a_burst()
    {
        var player = Make();
        player.Advance(0.1f);
        Receive(3);

        // The 0.1 s passed before a turn was there. One turn's worth of it is kept, so a frame of
        // zero length runs turn 1 and leaves 2 and 3 waiting.
        player.Advance(0);

        Assert.Equal([1], mMatch.Executed);
        DrainPool();
    }

    [Fact]
    public void A_step_that_ends_the_match_stops_the_loop()
    {
        var player = Make();
        mTime.TimeScale = 3;
        mMatch.OnStep = id =>
        {
            if (id == 2)
                player.Close();
        };
        Receive(5);

        // One second holds all five turns, but closing during turn 2 must leave 3 to 5 unexecuted
        // and put the time scale back from 3 to 1.
        player.Advance(1);

        Assert.Equal([1, 2], mMatch.Executed);
        Assert.Equal(1, mTime.TimeScale);
        Receive(1);
        player.Update();
        player.Advance(1);
        Assert.Equal([1, 2], mMatch.Executed);
        DrainPool();
    }

    [Fact]
    public void Playback_starts_with_the_first_turn_of_a_playing_match()
    {
        var player = Make();
        player.Update();
        Assert.False(player.Running);
        Receive(1);
        mMatch.Playing = false;
        player.Update();
        Assert.False(player.Running);

        mMatch.Playing = true;
        player.Update();

        // Update needs both a received turn and a playing match. It starts playback without
        // executing the turn; that is left to Advance.
        Assert.True(player.Running);
        Assert.Empty(mMatch.Executed);
        DrainPool();
    }

    // Lead = server position (last received turn plus up to one interval since it came) minus client position
    // (last executed turn plus the time since it ran).
    [Theory]
    [InlineData(5, 5, 0.01, 0.0, 1f)]
    [InlineData(5, 5, 0.03, 0.0, 1.15f)]
    [InlineData(5, 5, 0.5, 0.0, 1.16667f)]
    [InlineData(8, 5, 0.0, 0.05, 1.25f)]
    [InlineData(15, 5, 0.0, 0.0, 2.66667f)]
    [InlineData(5, 5, 0.0, 0.1, 1f)]
    [InlineData(200, 5, 0.0, 0.0, 15f)]
    public void Play_speed_follows_the_server_lead(int received, int executed, double sinceReceive, double sinceExecute, float expected)
    {
        // With 1/30 s turns, speed is 1 + lead / PURSUE_TIME (0.2). For received 8, executed 5 and
        // 0.05 s since, the lead is 0.1 - 0.05 = 0.05, giving 1.25. A lead of 0.01 is within
        // MAX_DELAY_TIME and stays at 1; 195 turns ask for 33.5 and are cut to 15.
        var player = Make();
        StartAt(player, received, executed, sinceReceive, sinceExecute);

        Assert.Equal(expected, player.CalcPlaySpeed(), 3);
    }

    [Theory]
    [InlineData(PlayMode.Replay, 1f)]
    [InlineData(PlayMode.Background, 10f)]
    public void Fixed_modes_ignore_the_lead(PlayMode mode, float expected)
    {
        var player = Make();
        StartAt(player, 200, 5, 0, 0);
        player.Mode = mode;

        Assert.Equal(expected, player.CalcPlaySpeed());
    }

    [Fact]
    public void A_tuned_top_speed_caps_play_speed_and_time_scale()
    {
        var player = Make(new TurnPlayerParams { MAX_PLAY_SPEED = 8 });
        StartAt(player, 200, 5, 0, 0);
        mView.Enabled = true;
        mMatch.GameTime = 20;

        player.AdjustPlaySpeed();

        Assert.Equal(8, player.PlaySpeed);
        Assert.Equal(8, mTime.TimeScale);
    }

    // The view is sped up when it lags the match and slowed when ahead, beyond 0.034 s, by 1 per 0.5 s.
    [Theory]
    [InlineData(0, 1f, true, 10f, 10f, 1f)]
    [InlineData(0, 1f, true, 10.534f, 10f, 2f)]
    [InlineData(0, 1f, true, 10f, 10.284f, 0.5f)]
    [InlineData(0, 1f, true, 10f, 11f, 0.05f)]
    [InlineData(30, 1f, true, 10.534f, 10f, 12f)]
    [InlineData(90, 1f, true, 10.534f, 10f, 15f)]
    [InlineData(30, 0.25f, true, 10.534f, 10f, 0.25f)]
    [InlineData(30, 1f, false, 10.534f, 10f, 1f)]
    public void Time_scale_lets_view_time_follow_match_time(int leadTurns, float matchTimeScale, bool viewOn,
        float matchTime, float viewTime, float expected)
    {
        // The scale is play speed times 1 + (lag beyond 0.034) / 0.5, so a lag of 0.534 doubles
        // it. With 30 turns of lead the speed is 6, giving 12; with 90 the product is cut to 15. A
        // match time scale of 0.25 replaces the result, and a disabled view leaves 1.
        var player = Make();
        StartAt(player, 5 + leadTurns, 5, 0, 0);
        mHost.MatchTimeScale = matchTimeScale;
        mView.Enabled = viewOn;
        mMatch.GameTime = matchTime;
        mView.GameTime = viewTime;

        player.AdjustPlaySpeed();

        Assert.Equal(expected, mTime.TimeScale, 2);
    }

    [Fact]
    public void Nothing_is_touched_before_the_first_executed_turn()
    {
        var player = Make();
        // Executed turn 0 means that nothing has run yet, so even a backlog of 50 must change
        // neither value.
        StartAt(player, 50, 0, 0, 0);
        mTime.TimeScale = 3;
        mView.Enabled = true;

        player.AdjustPlaySpeed();

        Assert.Equal(1, player.PlaySpeed);
        Assert.Equal(3, mTime.TimeScale);
    }

    // Values chosen so the time scale lands exactly on the blocked threshold of 0.5.
    [Theory]
    [InlineData(MatchStateType.Playing, "10.5:blocked 10.625: 10.5:unblocked 10:")]
    [InlineData(MatchStateType.Opening, "10.625: 10.5:unblocked 10:")]
    public void Blocked_and_unblocked_notices_at_the_threshold(MatchStateType state, string script)
    {
        // With a tolerance of 0.25, a view at 10.5 is 0.25 too far ahead, so the scale is 1 - 0.25
        // / 0.5 = 0.5; 10.625 gives 0.25. Reaching 0.5 from above blocks, and reaching it from
        // below unblocks.
        var player = Make(new TurnPlayerParams { MAX_VIEW_DELAY_TIME = 0.25f });
        StartAt(player, 5, 5, 0, 0);
        mMatch.State = state;
        mView.Enabled = true;
        mMatch.GameTime = 10;

        foreach (string entry in script.Split(' '))
        {
            string[] parts = entry.Split(':');
            mHost.Events.Clear();
            mView.GameTime = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);

            player.AdjustPlaySpeed();

            Assert.Equal(parts[1].Length == 0 ? [] : new[] { parts[1] }, mHost.Events);
        }
        Assert.False(player.NetworkBlocking);
    }

    [Fact]
    public void Entering_the_blocked_state_in_the_opening_raises_nothing()
    {
        var player = Make();
        StartAt(player, 5, 5, 0, 0);
        mMatch.State = MatchStateType.Opening;
        mView.Enabled = true;
        mMatch.GameTime = 10;
        mView.GameTime = 11;

        player.AdjustPlaySpeed();

        Assert.True(player.NetworkBlocking);
        Assert.Empty(mHost.Events);
    }

    [Fact]
    public void View_goes_off_at_30_behind_and_on_again_at_6()
    {
        // Between the two limits the view stays as it was: 29 keeps it on, while 10 and 7 keep it
        // off. The order of the script therefore matters.
        var player = Make();
        (int backlog, bool enabled)[] script = [(10, false), (6, true), (29, true), (30, false), (7, false), (6, true)];
        foreach ((int backlog, bool enabled) in script)
        {
            mTurns.LastRecvTurnID = 100 + backlog;
            mTurns.CurExecTurnID = 100;

            player.Advance(0);

            Assert.Equal(enabled, mView.Enabled);
        }
    }

    public enum Hold
    {
        Preloading,
        Replay,
        GoalShow,
        ToggledOff,
    }

    [Theory]
    [InlineData(Hold.Preloading)]
    [InlineData(Hold.Replay)]
    [InlineData(Hold.GoalShow)]
    [InlineData(Hold.ToggledOff)]
    public void View_stays_off_while_held(Hold hold)
    {
        var player = Make();
        switch (hold)
        {
            case Hold.Preloading: mView.PreloadProgress = 0.99f; break;
            case Hold.Replay: mMatch.State = MatchStateType.Replay; break;
            case Hold.GoalShow: mMatch.State = MatchStateType.GoalShow; break;
            case Hold.ToggledOff: player.MatchViewEnabled = false; break;
        }
        // A backlog of 3 would switch the view on, so it is the hold that keeps it off.
        mTurns.LastRecvTurnID = 3;

        player.Advance(0);

        Assert.False(mView.Enabled);
    }

    [Theory]
    [InlineData(PlayMode.Replay)]
    [InlineData(PlayMode.Background)]
    public void Fixed_modes_never_switch_the_view(PlayMode mode)
    {
        var player = Make();
        player.Mode = mode;
        mView.Enabled = true;
        mTurns.LastRecvTurnID = 40;
        player.Advance(0);
        Assert.True(mView.Enabled);

        mView.Enabled = false;
        mTurns.CurExecTurnID = 40;
        player.Advance(0);
        Assert.False(mView.Enabled);
    }

    private void StartAt(TurnPlayer player, int received, int executed, double sinceReceive, double sinceExecute)
    {
        mTurns.LastRecvTurnID = received;
        mTurns.CurExecTurnID = executed;
        mMatch.TurnID = executed;
        // Ticks are 100 ns, hence the factor. The receive time is taken before the clock moves
        // back, so it is relative to the final time. Update then runs with the clock set back, so
        // playback starts sinceExecute seconds before the moment the test measures.
        mTurns.LastTurnRecvTime = mClock.Ticks - (long)System.Math.Round(sinceReceive * 10_000_000);
        mClock.AddSeconds(-sinceExecute);
        player.Update();
        Assert.True(player.Running);
        mClock.AddSeconds(sinceExecute);
    }

    /// <summary>
    /// Disposes the turns still waiting in the manager, which hands them back to the pool; executed
    /// ones have been returned already.
    /// </summary>
    private void DrainPool()
    {
        while (mTurns.NextTurn() is { } turn)
            turn.Dispose();
    }
}

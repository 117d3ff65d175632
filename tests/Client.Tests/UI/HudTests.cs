/*
 * Tests the match HUD and its score board, along with tweens, slot moves, score tips and buff
 * pips, by stepping a headless match and a UI scene by hand. Matches come from NewMatch or
 * HeadlessMatch.Create, HUDs from Build, MatchHudLayout.Create or NewView, and time passes when a
 * test calls match.Update and mHost.Frame. Goals in the board tests are not played: Goal writes
 * the team scores and pushes an event into mScores, the subject carried by the HUD services.
 * Dispose tears down the host and then the matches listed in mMatches.
 */
using System.Reactive.Subjects;
using Client.App;
using Client.Match.View;
using Client.Tests.App;
using Client.Tests.Match;
using Client.UI;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.UI;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Seconds per HUD frame. Loops that count frames use the same rate, so 30 * 50 frames are 50
    /// seconds of frame time.
    /// </summary>
    private const double FRAME = 1.0 / 30;

    private readonly AppHost mHost = new();
    /// <summary>
    /// Matches to destroy after the test. NewMatch adds its own; a test that calls
    /// HeadlessMatch.Create directly has to add the result itself.
    /// </summary>
    private readonly List<IM.Match> mMatches = [];
    /// <summary>
    /// Takes the place of the simulation's score stream. A subject calls its subscribers inside
    /// OnNext, so the board has already reacted when Goal returns.
    /// </summary>
    private readonly Subject<Event> mScores = new();

    public void Dispose()
    {
        // The host goes first because the HUDs in its scene read from the matches destroyed below.
        mHost.Dispose();
        foreach (IM.Match match in mMatches)
            match.OnDestroy();
    }

    /// <summary>
    /// The tween lasts 1 second after a delay of 0.5. Steps of 0.4 and 0.6 add up to 1.0, which is
    /// 0.5 into the tween, where OutQuad gives 0.75.
    /// </summary>
    [Fact]
    public void ATweenWaitsOutItsDelayEndsOnExactlyOneAndCompletesOnce()
    {
        var applied = new List<float>();
        int completed = 0;
        var tween = new Tween(1, applied.Add, Ease.OutQuad) { Delay = 0.5f, Completed = () => completed++ };

        tween.Advance(0.4f);
        Assert.Empty(applied);
        tween.Advance(0.6f);
        Assert.Equal(Tween.Evaluate(Ease.OutQuad, 0.5f), applied[^1], 5);
        // A negative step does not rewind, but it still applies the current value, hence the
        // second 0.75 in the list. The step of 2 overshoots and is clamped to 1, and the step
        // after completion applies nothing.
        tween.Advance(-3);
        tween.Advance(2);
        tween.Advance(1);
        Assert.Equal([0.75f, 0.75f, 1f], applied);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completed);

        // Restart clears the completed state, so finishing again raises Completed a second time.
        tween.Restart();
        Assert.False(tween.IsComplete);
        tween.Complete();
        Assert.Equal(2, completed);
    }

    /// <summary>
    /// Columns are the timer state, the match time, the seconds left and the expected digit, where
    /// 0 means no digit. Exactly 3.0 still rounds to 3, while 3.01 rounds up to 4 and falls outside
    /// the range. A match time of 0, or a state other than CountDown, gives 0 even with 2 seconds
    /// left.
    /// </summary>
    [Theory]
    [InlineData(BallTimerState.CountDown, 10, 2.3, 3)]
    [InlineData(BallTimerState.CountDown, 10, 3.0, 3)]
    [InlineData(BallTimerState.CountDown, 10, 3.01, 0)]
    [InlineData(BallTimerState.CountDown, 10, 0.2, 1)]
    [InlineData(BallTimerState.CountDown, 10, 0, 0)]
    [InlineData(BallTimerState.CountDown, 0, 2, 0)]
    [InlineData(BallTimerState.CountStart, 10, 2, 0)]
    [InlineData(BallTimerState.CountStop, 10, 2, 0)]
    public void TheCountDownDigitIsTheWholeSecondsLeftRoundedUpInTheLastThreeOfARunningCount(BallTimerState state, int matchTime,
        double remaining, int digit) =>
        Assert.Equal(digit, MatchHUD.CountDownDigitOf(state, new Number(matchTime), IM.Conv.Converter.ToFixed((float)remaining)));

    [Fact]
    public void TheCountDownDigitFollowsTheMatchClockDownToItsEnd()
    {
        IM.Match match = NewMatch();
        match.Begin();
        // The digit stays 0 while the match time is 0, so the match has to be in play with its
        // clock started before the countdown is set.
        Assert.True(HeadlessMatch.StepUntil(match, () => match.StateMachine.CurState == MatchStateType.Playing && match.Timer.MatchTime > 0));
        MatchHUD hud = Build(match);
        // Starting at 4, above the last three seconds, makes the sequence begin with no digit.
        match.Timer.Countdown(new Number(4), true);

        var shown = new List<int>();
        while (match.Timer.RemainingCountdown > Number.Zero && match.StateMachine.CurState == MatchStateType.Playing)
        {
            match.Update(null);
            mHost.Frame(FRAME);
            // Recomputed from the timer after this step's update, so the HUD is compared with the
            // same instant it has just drawn.
            int expected = match.Timer.RemainingCountdown.ceiling is >= 1 and <= 3 and var n ? n : 0;
            Assert.Equal(expected, hud.CountDownDigit);
            Assert.Equal(expected != 0, hud.RemainTime.GameObject.Active && hud.RemainWarning.Active);
            if (expected != 0)
                Assert.Equal("Tex_CountDown" + expected, hud.CountDownSprite);
            // Records changes only, so a digit held for many frames leaves one entry. The closing
            // 0 comes from the last pass, in which the update brings the countdown to zero.
            if (shown.Count == 0 || shown[^1] != expected)
                shown.Add(expected);
        }
        Assert.Equal([0, 3, 2, 1, 0], shown);
        mHost.Frame(FRAME);
        Assert.False(hud.RemainTimeEnabled);
    }

    [Fact]
    public void InOvertimeTheClockShowsThePeriodLeftCountingDownNotTheEndlessClock()
    {
        // Nobody shoots: 0:0 at the whistle, so the match goes to overtime.
        IM.Match match = HeadlessMatch.Create(seconds: 3);
        mMatches.Add(match);
        match.Begin();
        MatchHUD hud = Build(match);
        Platform.UI.Text clock = hud.ScoreBoard!.GameObject.Children.First(c => c.Name == "Clock").GetComponent<MatchClock>()!.Label!;
        var shown = new List<string>();
        // The frame limit stops the loop if the match never ends. It has to cover the 3 seconds of
        // normal play, the 30 seconds of overtime and the states around them.
        for (int i = 0; i < 30 * 50 && match.StateMachine.CurState != MatchStateType.Over; i++)
        {
            match.Update(null);
            mHost.Frame(FRAME);
            // Keeps one entry per run of equal texts, so the list is the sequence of different
            // clock readings.
            if (shown.Count == 0 || shown[^1] != clock.Value)
                shown.Add(clock.Value);
        }
        Assert.True(match.Timer.EnterOverTime);
        Assert.Contains("0:01", shown);
        int first = shown.FindIndex(t => t.StartsWith("OT ", StringComparison.Ordinal));
        // An index above 0 means that an overtime text was found and that a normal clock text came
        // before it; FindIndex gives -1 when there is none. The joined readings are the failure
        // message.
        Assert.True(first > 0, string.Join(" ", shown));
        // From the period's whole length down, a second at a time, and nothing else once overtime has begun.
        Assert.Equal("OT 0:30", shown[first]);
        Assert.All(shown.Skip(first), t => Assert.Matches(@"^OT 0:[0-3]\d$", t));
        Assert.Contains("OT 0:15", shown);
        string[] overtime = [.. shown.Skip(first)];
        // The texts share one fixed-width form, so ordinal descending order is also the order of
        // time running down. Distinct keeps first appearances, which compares the order in which
        // readings first came up.
        Assert.Equal(overtime.OrderByDescending(t => t, StringComparer.Ordinal).Distinct(), overtime.Distinct());
    }

    [Theory]
    [InlineData(IM.MatchType.Practice)]
    [InlineData(IM.MatchType.Skill)]
    public void PracticeAndSkillMatchesNeverShowTheDigit(IM.MatchType type)
    {
        IM.Match match = NewMatch();
        match.Begin();
        Assert.True(HeadlessMatch.StepUntil(match, () => match.StateMachine.CurState == MatchStateType.Playing && match.Timer.MatchTime > 0));
        // The HUD asks its services for the match type, so an ordinary match can stand in for
        // either type by replacing that one delegate.
        MatchHUD hud = MatchHudLayout.Create(mHost.Scene, null, Services(match) with { MatchType = () => type });
        // Two seconds left would show a digit in an ordinary match, as the countdown cases above
        // expect, which leaves the match type as the reason for hiding it.
        match.Timer.Countdown(new Number(2), true);
        for (int i = 0; i < 10; i++)
        {
            match.Update(null);
            mHost.Frame(FRAME);
            Assert.False(hud.RemainTimeEnabled);
        }
    }

    /// <summary>
    /// Scores are padded to at least two digits, so 3 becomes 03 and 0 becomes 00, while 105 keeps
    /// its three digits.
    /// </summary>
    [Theory]
    [InlineData(3, 12, "03", "12")]
    [InlineData(105, 0, "105", "00")]
    public void TheScoreTextsShowTheTeamsScoresAsSoonAsTheGoalIsNotified(int my, int his, string home, string away)
    {
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        Assert.Equal(("00", "00"), (board.ScoreHome.Value, board.ScoreAway.Value));

        // The shooter is taken from the side that has points. No frame follows, so the new texts
        // have to come from the notification itself.
        Goal(match, shooterIndex: his > 0 ? 1 : 0, my, his, add: 3);
        Assert.Equal((home, away), (board.ScoreHome.Value, board.ScoreAway.Value));
        Assert.Equal(match.Players[0]!.Name, board.MyName!.Value);
        Assert.Equal(match.Players[1]!.Name, board.HisName!.Value);
    }

    /// <summary>
    /// Both cases end at 4 to 6, with the other side ahead. From 4 to 2 the lead changes hands in
    /// one goal and the swap animates; from 4 to 4 it starts at a tie and the plates change places
    /// without animation.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(4, 4, false)]
    public void ALeadChangingSidesSwapsThePlatesAndAnimatesOnlyWithoutATieBetween(int lastMy, int lastHis, bool animates)
    {
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        board.UpdatePlayerPos(lastMy, lastHis);
        // Ends any swap started by setting the earlier scores, so that IsPlaying below reflects
        // the goal alone.
        board.PlateSwapAnimation!.Finish();

        Goal(match, shooterIndex: 1, 4, 6, add: 2);
        // Rank1 is the leader's slot and Rank2 the other's, so at 4 to 6 the main player's plate
        // belongs in Rank2.
        Assert.Same(board.Rank2, board.MeRoot.Parent);
        Assert.Same(board.Rank1, board.TheirRoot.Parent);
        Assert.Equal(animates, board.PlateSwapAnimation.IsPlaying);
        Assert.Equal((4, 6), (board.LastMyScore, board.LastHisScore));
    }

    // Whichever slot a plate takes, its team's score, added points and name are drawn on the same side of the board.
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 4)]
    public void EachScoreIsDrawnOnItsOwnTeamsPlateWhereverTheLeadPutsIt(int shooterIndex, int my, int his)
    {
        // In the first case the main player scores and leads 2 to 0; in the second the opponent
        // scores and leads 4 to 2, which puts the main player's plate on the right.
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        Goal(match, shooterIndex, my, his, add: 2);
        mHost.Frame(FRAME);

        // Between the two slots: the leader's on the left, the other's on the right.
        float middle = (board.Rank1.GetComponent<Platform.UI.RectTransform>()!.WorldCenter.X
            + board.Rank2.GetComponent<Platform.UI.RectTransform>()!.WorldCenter.X) / 2;
        // Gives -1 for a text left of the middle and 1 for one to the right. Negating one team's
        // side therefore gives the side expected for the other.
        float Side(Platform.UI.Text text) => MathF.Sign(text.RectTransform.WorldCenter.X - middle);
        Assert.Equal(my > his ? -1 : 1, Side(board.MyName!));
        Assert.Equal(Side(board.MyName!), Side(board.ScoreHome));
        Assert.Equal(-Side(board.MyName!), Side(board.HisName!));
        Assert.Equal(Side(board.HisName!), Side(board.ScoreAway));
        // Only the scorer's added points are showing.
        Assert.Equal(shooterIndex == 0 ? Side(board.MyName!) : Side(board.HisName!),
            Side(shooterIndex == 0 ? board.MeScoreAdd : board.TheirScoreAdd));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AHomeScoreChangeIsReportedOnlyBeforeAnyTipOff(bool overtime, int reports)
    {
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        // Set before either goal, because the board consults it when a goal arrives; with it true,
        // no home score change is reported.
        match.HasEnterTipOff = overtime;
        var seen = new List<int>();
        GameEvent.EventHandler onChange = p => seen.Add(p!.intValue);
        EventEngine.Instance.AddEventListener(GameEventID.OnHomeScoreChange, onChange);
        try
        {
            Goal(match, shooterIndex: 0, 2, 0, add: 2);
            // The away goal leaves the home score at 2, so it must add no second report to the
            // list.
            Goal(match, shooterIndex: 1, 2, 3, add: 3);
        }
        finally
        {
            // The event engine is a shared instance that outlives the test, so the handler is
            // removed even when a goal throws.
            EventEngine.Instance.RemoveEventListener(GameEventID.OnHomeScoreChange, onChange);
        }
        Assert.Equal(Enumerable.Repeat(2, reports), seen);
        Assert.Equal(("02", "03"), (board.ScoreHome.Value, board.ScoreAway.Value));
    }

    [Fact]
    public void AnOpponentsChanceBallGoalColoursOnlyTheirAddedPointsBlue()
    {
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        Goal(match, shooterIndex: 0, 2, 0, add: 2);
        Assert.Equal(MatchScoreBoard.PLAIN_GREEN, board.MeScoreAdd.Color);

        // The flag belongs to the shooter and must be set before the goal is notified, since the
        // colour is chosen at that moment. The earlier home goal gives a green text that must stay
        // green.
        match.Players[1]!.NextGoalIsChanceBall = true;
        Goal(match, shooterIndex: 1, 2, 3, add: 3);
        Assert.Equal("+3", board.TheirScoreAdd.Value);
        Assert.Equal(MatchScoreBoard.CHANCE_BALL_BLUE, board.TheirScoreAdd.Color);
        Assert.True(board.TheirScoreAdd.GameObject.Active);
        Assert.Equal(MatchScoreBoard.PLAIN_GREEN, board.MeScoreAdd.Color);
    }

    [Fact]
    public void TheAddedPointsAnimationRunsToItsEndInFrameTime()
    {
        IM.Match match = NewMatch();
        MatchScoreBoard board = Build(match).ScoreBoard!;
        mHost.Frame(FRAME);
        Goal(match, shooterIndex: 0, 3, 0, add: 3);
        UiAnimation animation = board.HomeAddAnimation!;
        Assert.True(board.MeScore.Active);
        Assert.Equal("+3", board.MeScoreAdd.Value);
        Assert.Equal(MatchScoreBoard.DOUBLE_SCORE_CLIP, animation.Playing?.Name);
        float duration = animation.Playing!.Duration;

        // Each frame is a twentieth of the clip, so five frames reach a quarter of it. The text is
        // still opaque and part of the way up its rise of 40.
        mHost.Frames(5, duration / 20);
        Assert.True(animation.IsPlaying);
        Assert.Equal(255, board.MeScoreAdd.Color.A);
        float halfway = board.MeScoreAdd.RectTransform.AnchoredPosition.Y;
        Assert.InRange(halfway, 1, 39);

        // Sixteen more frames make 21 twentieths, one step past the end, so rounding in the summed
        // time cannot leave the clip playing.
        mHost.Frames(16, duration / 20);
        Assert.False(animation.IsPlaying);
        Assert.Equal(0, board.MeScoreAdd.Color.A);
        Assert.Equal(40, board.MeScoreAdd.RectTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ARimBoardGoalOpensThePanelForItsAlertAndShowsOnlyARealAward()
    {
        IM.Match match = NewMatch();
        var alerts = new List<(float Seconds, Action Close)>();
        // Replaces the alert timer with a recorder, so the test decides when a close action runs.
        // The returned ids are 1 and 2.
        MatchHUD hud = MatchHudLayout.Create(mHost.Scene, null, Services(match) with
        {
            SetupAlert = (seconds, close) =>
            {
                alerts.Add((seconds, close));
                return alerts.Count;
            },
        });
        MatchScoreBoard board = hud.ScoreBoard!;
        mHost.Frame(FRAME);
        var raised = new List<string>();
        GameEvent.EventHandler onRimBoard = p => raised.Add(p!.stringValue);
        EventEngine.Instance.AddEventListener(GameEventID.RimBoardGoal, onRimBoard);
        try
        {
            // Row 0 has no award; row 2's award has a single field, so the award shows its previous text.
            board.AddDiamondNum.Value = "+7";
            Goal(match, shooterIndex: 0, 3, 0, add: 3, rimBoardRow: 0);
            Assert.False(board.AddDiamond.Active);
            Assert.Equal(MatchScoreBoard.RIM_BOARD_YELLOW, board.MeScoreAdd.Color);
            Goal(match, shooterIndex: 0, 6, 0, add: 3, rimBoardRow: 2);
            Assert.True(board.AddDiamond.Active);
            Assert.Equal("+7", board.AddDiamondNum.Value);
        }
        finally
        {
            EventEngine.Instance.RemoveEventListener(GameEventID.RimBoardGoal, onRimBoard);
        }
        // The number after the colon is one above the row passed to Goal: rows 0 and 2 give 1 and
        // 3.
        Assert.Equal(["P0:1", "P0:3"], raised);
        Assert.True(hud.RimBoardGoal.Active);
        Assert.Equal([3f, 3f], alerts.Select(a => a.Seconds));
        // The first alert closes the panel, though the second goal came later.
        alerts[0].Close();
        Assert.False(hud.RimBoardGoal.Active);

        // The award hides by itself within these 1.2 seconds; closing the panel is a separate
        // matter.
        mHost.Frames(12, 0.1);
        Assert.False(board.AddDiamond.Active);
    }

    /// <summary>
    /// Each row holds a state view's type name, whether the play root should be active, and the
    /// alphas expected of the play and replay roots.
    /// </summary>
    public static TheoryData<string, bool, float, float> StateViews => new()
    {
        { nameof(MatchStateViewOpening), false, 0, 0 },
        { nameof(MatchStateViewTipoff), true, 1, 0 },
        { nameof(MatchStateViewBegin), true, 1, 0 },
        { nameof(MatchStateViewPlaying), true, 1, 0 },
        { nameof(MatchStateViewResult), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StateViews))]
    public void TheMatchStatesSwitchTheHudRoots(string stateView, bool playActive, float playAlpha, float replayAlpha)
    {
        IM.Match match = NewMatch();
        MatchView view = NewView(match);
        var hud = (MatchHUD)view.HUD!;
        // Both roots start opposite to what is expected: the replay root on and the play root
        // inverted. A state view that did nothing would fail.
        hud.EnableReplayRoot = true;
        hud.EnablePlayRoot = !playActive;

        // The state views are created by name through reflection, so each needs a public
        // parameterless constructor and must stay in the Client.Match.View namespace of that
        // assembly.
        IMatchStateView state = (IMatchStateView)Activator.CreateInstance(typeof(MatchView).Assembly
            .GetType("Client.Match.View." + stateView)!)!;
        state.MatchView = view;
        state.OnEnter();
        state.Update(0.02f);
        Assert.Equal((playActive, playAlpha, replayAlpha), (hud.PlayRoot.GameObject.Active, hud.PlayRoot.Alpha, hud.ReplayRoot.Alpha));
        Assert.Equal(playAlpha != 0, hud.PlayRoot.BlocksRaycasts);
        Assert.Equal(replayAlpha != 0, hud.ReplayRoot.BlocksRaycasts);
        // The match is tied: the end show brings the lose tip.
        Assert.Equal(stateView == nameof(MatchStateViewResult), hud.LoseTip.Active);
        Assert.False(hud.WinTip.Active);

        view.Destroy();
        // The view is destroyed first and one more frame is run before the HUD is expected to be
        // gone.
        mHost.Frame(FRAME);
        Assert.True(hud.IsDestroyed);
    }

    [Fact]
    public void TheTipRootAloneAndTheReplayRootKeepTheReplayFlag()
    {
        IM.Match match = NewMatch();
        MatchHUD hud = Build(match);
        mHost.Frame(FRAME);

        // Switching off first makes the next line a real change whatever the starting value was,
        // and the change is what plays the transition.
        hud.EnableReplayRoot = false;
        hud.EnableReplayRoot = true;
        Assert.True(hud.ReplayTransit.IsPlaying);
        hud.ReplayTransit.Finish();
        // Setting the value it already has must not start the transition again.
        hud.EnableReplayRoot = true;
        Assert.False(hud.ReplayTransit.IsPlaying);

        hud.OnlyTipRoot = true;
        Assert.Equal((0f, 0f), (hud.PlayRoot.Alpha, hud.ReplayRoot.Alpha));
        Assert.False(hud.PlayRoot.BlocksRaycasts);
        // Leaving tip-only mode restores the roots from their remembered flags: here the replay
        // root returns because it was on, and below it stays at 0 because it was switched off
        // beforehand.
        hud.OnlyTipRoot = false;
        Assert.Equal((1f, 1f), (hud.PlayRoot.Alpha, hud.ReplayRoot.Alpha));

        hud.EnableReplayRoot = false;
        hud.OnlyTipRoot = true;
        hud.OnlyTipRoot = false;
        Assert.Equal((1f, 0f), (hud.PlayRoot.Alpha, hud.ReplayRoot.Alpha));
        Assert.False(hud.ReplayRoot.BlocksRaycasts);
        // A hidden group's graphics are neither drawn nor hit; shown again, they are both.
        Platform.UI.Image banner = hud.ReplayTransit.GameObject.GetComponent<Platform.UI.Image>()!;
        Assert.False(banner.Enabled || banner.RaycastTarget);
        hud.EnableReplayRoot = true;
        Assert.True(banner.Enabled && banner.RaycastTarget);
    }

    /// <summary>
    /// Slot numbers start at 1, while the array starts at 0. Slot 1 is element 0 at height 100 and
    /// slot 6 is element 5 at height 150, which is 90 + 10 * idx.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void AMoveToASlotPopsMovesToTheSlotsHeightShrinksAndHides(int idx)
    {
        GameObject canvas = mHost.Scene.CreateObject("Canvas");
        canvas.AddComponent<Platform.UI.Canvas>();
        var slots = new Platform.UI.RectTransform?[TweenMoveEx.SLOT_COUNT];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = canvas.CreateChild("slot" + i).AddComponent<Platform.UI.RectTransform>();
            slots[i]!.AnchoredPosition = new System.Numerics.Vector2(0, 100 + 10 * i);
        }
        GameObject mover = canvas.CreateChild("mover");
        Platform.UI.RectTransform rect = mover.AddComponent<Platform.UI.RectTransform>();
        rect.SizeDelta = new System.Numerics.Vector2(50, 20);
        TweenMoveEx move = mover.AddComponent<TweenMoveEx>();
        move.Slots = slots;
        mHost.Frame(FRAME);

        move.Play(idx);
        // After 0.3 seconds the pop is at its 1.2 scale, so the 50 by 20 rectangle measures 60 by
        // 24.
        mHost.Frames(3, 0.1);
        Assert.Equal(1.2f, UiScale.Of(mover).Scale, 3);
        Assert.Equal((60f, 24f), (MathF.Round(rect.SizeDelta.X, 3), MathF.Round(rect.SizeDelta.Y, 3)));
        // At 0.9 seconds the mover is at the slot's height and still active. By 1.1 seconds it is
        // hidden, with its scale and size restored for another run.
        mHost.Frames(6, 0.1);
        Assert.Equal(90 + 10 * idx, rect.AnchoredPosition.Y, 3);
        Assert.True(mover.Active);
        mHost.Frames(2, 0.1);
        Assert.False(mover.Active);
        Assert.Equal(1f, UiScale.Of(mover).Scale, 3);
        Assert.Equal((50f, 20f), (MathF.Round(rect.SizeDelta.X, 3), MathF.Round(rect.SizeDelta.Y, 3)));
    }

    [Fact]
    public void ScoreTipsHideWhenTheirTimeOrTheirAnimationEnds()
    {
        GameObject canvas = mHost.Scene.CreateObject("Canvas");
        canvas.AddComponent<Platform.UI.Canvas>();
        GameObject timed = canvas.CreateChild("timed");
        timed.AddComponent<ScoreTip>().Duration = 0.5f;
        GameObject animated = canvas.CreateChild("animated");
        Platform.UI.RectTransform rect = animated.AddComponent<Platform.UI.RectTransform>();
        rect.AnchoredPosition = new System.Numerics.Vector2(5, 5);
        animated.AddComponent<UiAnimation>().AddClip(new UiClip("rise", 0.3f,
            (o, t) => o.GetComponent<Platform.UI.RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(5, 5 + 30 * t)));
        animated.AddComponent<ScoreTipPro>();

        // At 0.2 seconds the 0.3 second clip is two thirds through, so the height is 5 + 30 * 2/3
        // = 25.
        mHost.Frames(2, 0.1);
        Assert.True(animated.Active && timed.Active);
        Assert.Equal(25, rect.AnchoredPosition.Y, 3);
        // At 0.4 seconds the clip is over: its tip is hidden and put back at its starting
        // position. The timed tip needs the next three frames to pass its 0.5 seconds.
        mHost.Frames(2, 0.1);
        Assert.False(animated.Active);
        Assert.Equal(new System.Numerics.Vector2(5, 5), rect.AnchoredPosition);
        mHost.Frames(3, 0.1);
        Assert.False(timed.Active);

        // Shown again, it plays from the start.
        animated.Active = true;
        // One frame of 0.1 is a third of the clip, giving 5 + 10 = 15.
        mHost.Frame(0.1);
        Assert.Equal(15, rect.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The number of active pips is the count of whole quarters in the rate, filled from the first
    /// pip: 0.2 gives none, 0.5 two, 0.75 three and 1 all four.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "1100")]
    [InlineData(0.2f, "0000")]
    [InlineData(0.75f, "1110")]
    [InlineData(1f, "1111")]
    public void TheBuffTimePipsShowTheWholeQuartersLessOne(float rate, string shown)
    {
        GameObject node = mHost.Scene.CreateObject("bbt");
        BBTInfo info = node.AddComponent<BBTInfo>();
        info.Progresss = [.. Enumerable.Range(0, BBTInfo.PIP_COUNT).Select(i => node.CreateChild("pip" + i))];
        info.ShowProgress(rate);
        Assert.Equal(shown, string.Concat(info.Progresss.Select(p => p!.Active ? "1" : "0")));
    }

    /// <summary>
    /// Returns a match that has not begun; tests that need play call Begin and step it themselves.
    /// </summary>
    private IM.Match NewMatch()
    {
        IM.Match match = HeadlessMatch.Create();
        mMatches.Add(match);
        return match;
    }

    /// <summary>
    /// Player 0 is the main player, so "my" and "home" mean that player's team throughout.
    /// SetupAlert drops the close action, so a panel opened through these services is not closed by
    /// its alert.
    /// </summary>
    private MatchHudServices Services(IM.Match match) => new()
    {
        Match = match, MainPlayer = () => match.Players[0], Scores = mScores, SetupAlert = (_, _) => 0,
    };

    private MatchHUD Build(IM.Match match) => MatchHudLayout.Create(mHost.Scene, null, Services(match));

    /// <summary>
    /// Builds the HUD through the view's own maker and replaces only the score stream, leaving the
    /// other services as the view supplies them.
    /// </summary>
    private MatchView NewView(IM.Match match)
    {
        Holder holder = mHost.Scene.CreateObject("MatchHost").AddComponent<Holder>();
        var view = new MatchView(match, RaceType.None, holder,
            new MatchViewParts { Hud = MatchHudLayout.Maker(mHost.Scene, null, (_, services) => services with { Scores = mScores }) });
        Assert.IsType<MatchHUD>(view.HUD);
        return view;
    }

    /// <summary>Sets both teams' scores as the simulation would and notifies the goal.</summary>
    private void Goal(IM.Match match, int shooterIndex, int my, int his, int add, int rimBoardRow = -1)
    {
        IM.Player main = match.Players[0]!;
        // The board reads the scores from the teams, so both have to be written before the event
        // is sent.
        main.Team.Score = my;
        main.Team.OppoTeam.Score = his;
        IM.Player shooter = match.Players[shooterIndex]!;
        // Row 0 is a real row, so -1 is the mark for an ordinary goal; the event then carries row
        // 0 with the rim board flag off.
        bool rimBoard = rimBoardRow >= 0;
        var context = new Ball.ShootContext { Shooter = shooter, HasCollBoard = rimBoard, IsRimBoardGoal = rimBoard };
        mScores.OnNext(EventPool.Instance.Get<NotifyScoreEvent, IM.Player, int, Ball.ShootContext, ShootType, bool, int>(null, shooter,
            add, context, default, rimBoard, rimBoard ? rimBoardRow : 0));
    }

    /// <summary>
    /// An empty component that gives MatchView a host in the scene.
    /// </summary>
    private sealed class Holder : Component;
}

/*
 * Checks how a tree of views receives match events: when queued events are delivered, in what
 * order, and what is lost, held or logged. The first tests build small trees of RecordingView and
 * push tagged events through Rx subjects, while the later ones run MatchView and its state views
 * against a headless match. Fake players, basket and HUD stand in for the visible parts. Handlers
 * and fakes append short strings to one shared list, so comparing that list proves both content
 * and order. The log appender and event listeners are registered with process-wide objects and
 * have to be removed again when a test ends.
 */
using System.Reactive.Disposables;
using System.Reactive.Subjects;
using Client.App;
using Client.Match.View;
using Client.Tests.App;
using IM;
using Net.Message;
using Platform;

namespace Client.Tests.Match;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the log, the
/// recorder and the match list start empty each time.
/// </summary>
public sealed class ViewTreeTests : IDisposable
{
    private readonly List<string> mLog = [];
    private readonly LogRecorder mRecords = new();
    private readonly List<IM.Match> mMatches = [];

    public ViewTreeTests() => LogManager.RegisterAppender(mRecords);

    public void Dispose()
    {
        // The appender list outlives this instance; without this call the recorder would stay
        // registered while later tests run.
        LogManager.UnregisterAppender(mRecords);
        foreach (IM.Match match in mMatches)
            match.OnDestroy();
    }

    /// <summary>
    /// Matches created here are destroyed in Dispose, even when an assertion fails halfway through
    /// a test.
    /// </summary>
    private IM.Match NewMatch()
    {
        IM.Match match = HeadlessMatch.Create();
        mMatches.Add(match);
        return match;
    }

    /// <summary>
    /// Delivery follows the tree and not the global raise order. Tags raised as 1, 2, 3, 4, 5
    /// arrive as 2, 5 (root), 4 (a), 3 (g), 1 (b): a view drains its own queue in raise order, runs
    /// its own update, then its children follow in slot order.
    /// </summary>
    [Fact]
    public void QueuedEventsReachHandlersAtTheNextUpdateInRaiseOrderParentFirst()
    {
        var rootSource = new Subject<Event>();
        var aSource = new Subject<Event>();
        var bSource = new Subject<Event>();
        var grandSource = new Subject<Event>();
        var root = new RecordingView("root", 2, mLog, rootSource, enabled: false);
        var a = new RecordingView("a", 1, mLog, aSource);
        var b = new RecordingView("b", 0, mLog, bSource);
        var grand = new RecordingView("g", 0, mLog, grandSource);
        a.SetChild(0, grand);
        root.SetChild(0, a);
        root.SetChild(1, b);

        // The view b is enabled itself, but its root is still off, so nothing is connected and
        // this event is dropped instead of queued.
        bSource.OnNext(new Tagged("lost"));
        root.Enabled = true;
        bSource.OnNext(new Tagged("1"));
        rootSource.OnNext(new Tagged("2"));
        grandSource.OnNext(new Tagged("3"));
        aSource.OnNext(new Tagged("4"));
        rootSource.OnNext(new Tagged("5"));
        // Raising only queues: no handler has run before the update below.
        Assert.Empty(mLog);

        root.Update(0.1f);
        Assert.Equal(["root 2", "root 2+", "root 5", "root 5+", "root update", "a 4", "a 4+", "a update", "g 3", "g 3+", "g update",
            "b 1", "b 1+", "b update"], mLog);

        // Each event is delivered once; a disabled parent stops the whole subtree, events raised meanwhile are lost.
        mLog.Clear();
        root.Enabled = false;
        aSource.OnNext(new Tagged("6"));
        // Called directly on the child, whose own flag was not touched. It logs nothing, because
        // the final list holds a single "a update", the one that comes from root.Update.
        a.Update(0.1f);
        root.Enabled = true;
        root.Update(0.1f);
        Assert.Equal(["root update", "a update", "g update", "b update"], mLog);
    }

    /// <summary>
    /// With a predicate the stream is direct at first: "before" is handled inside OnNext. The
    /// matching "hold" is itself held, and so is "after" although it does not match. The update
    /// releases both in order ahead of the view's own update, and then "again" passes straight
    /// through.
    /// </summary>
    [Fact]
    public void AHoldPredicatePassesEventsUntilOneMatchesThenHoldsThemUntilTheNextUpdate()
    {
        var source = new Subject<Event>();
        var view = new RecordingView("v", 0, mLog, source, enabled: false, hold: e => e is Tagged { Tag: "hold" });
        view.Enabled = true;

        source.OnNext(new Tagged("before"));
        Assert.Equal(["v before", "v before+"], mLog);
        source.OnNext(new Tagged("hold"));
        source.OnNext(new Tagged("after"));
        Assert.Equal(["v before", "v before+"], mLog);

        view.Update(0.1f);
        source.OnNext(new Tagged("again"));
        Assert.Equal(["v before", "v before+", "v hold", "v hold+", "v after", "v after+", "v update", "v again", "v again+"], mLog);
    }

    /// <summary>
    /// Covers a guarded handler in the root and an unguarded one in the child a. The failing
    /// handler logs its tag before it throws, so "root bad" followed by "root bad+" shows that the
    /// second handler ran after the failure.
    /// </summary>
    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherHandlersAndViewsGoOn()
    {
        var rootSource = new Subject<Event>();
        var aSource = new Subject<Event>();
        var bSource = new Subject<Event>();
        var root = new RecordingView("root", 2, mLog, rootSource, enabled: false, throwOn: "bad");
        // Subscribed without the guard: its stream still logs and goes on.
        root.SetChild(0, new RecordingView("a", 0, mLog, aSource, throwOn: "bad", guarded: false));
        root.SetChild(1, new RecordingView("b", 0, mLog, bSource));
        root.Enabled = true;

        rootSource.OnNext(new Tagged("bad"));
        rootSource.OnNext(new Tagged("good"));
        aSource.OnNext(new Tagged("bad"));
        bSource.OnNext(new Tagged("c"));
        root.Update(0.1f);
        // The same failure a second time shows that the earlier exception did not end the root's
        // subscription.
        rootSource.OnNext(new Tagged("bad"));
        root.Update(0.1f);

        Assert.Equal(["root bad", "root bad+", "root good", "root good+", "root update", "a bad", "a bad+", "a update", "b c", "b c+",
            "b update", "root bad", "root bad+", "root update", "a update", "b update"], mLog);
        // The view's name is the third word of the log line: "Exception: [MatchView] root
        // Exception(Tagged):bad" splits into "Exception:", "[MatchView]", "root" and the rest.
        // Three throws give three names, in delivery order.
        Assert.Equal(["root", "a", "root"], mRecords.Lines
            .Where(line => line.StartsWith("Exception: [MatchView] ", StringComparison.Ordinal) && line.Contains(" Exception(Tagged):bad\n"))
            .Select(line => line.Split(' ')[2]));
    }

    [Fact]
    public void AnOnEnableThatThrowsIsLoggedAndTheViewAndItsChildrenStillConnect()
    {
        var rootSource = new Subject<Event>();
        var childSource = new Subject<Event>();
        var root = new RecordingView("root", 1, mLog, rootSource, enabled: false, failEnable: true);
        root.SetChild(0, new RecordingView("child", 0, mLog, childSource));
        // OnEnable throws inside this assignment. The setter must not pass the exception on, and
        // the streams of root and child must be connected afterwards.
        root.Enabled = true;

        rootSource.OnNext(new Tagged("r"));
        childSource.OnNext(new Tagged("c"));
        root.Update(0.1f);

        Assert.Equal(["root r", "root r+", "root update", "child c", "child c+", "child update"], mLog);
        Assert.Contains(mRecords.Lines, line => line.StartsWith("Exception: [MatchView] Exception(OnEnable):enable\n", StringComparison.Ordinal));
    }

    [Fact]
    public void MatchEventsOfAStepReachTheMatchViewAtItsNextUpdateBeforeItsChildren()
    {
        IM.Match match = NewMatch();
        match.Begin();
        var view = new MatchView(match, RaceType.None, new Holder(), Parts(mLog));
        var hud = new FakeHud();
        view.HUD = hud;
        view.Enabled = true;
        Assert.Equal(MatchStateType.Begin, view.CurrentStateView?.State);
        Assert.True(hud.PlayRoot);
        // Enabling has set the view's clock; the value is kept so that the check at the end
        // measures only what Update adds.
        float enabledAt = view.GameTime;

        // Begin turns into Playing in a step that also raises two rim-board state events.
        mLog.Clear();
        Assert.True(HeadlessMatch.StepUntil(match, () => match.StateMachine.CurState == MatchStateType.Playing));
        // The simulation is already in Playing, but the view stays in Begin until its own update
        // takes the queued state change.
        Assert.Equal(MatchStateType.Begin, view.CurrentStateView?.State);
        Assert.Empty(mLog);

        view.Update(0.5f);
        Assert.Equal(MatchStateType.Playing, view.CurrentStateView?.State);
        // The events reach the basket first, then both players are synced, and only then do the
        // children update. Interleaving sync and update per player would break this list.
        Assert.Equal(["rim", "rim", "sync 0", "sync 1", "update 0", "update 1"], mLog);
        // The clock moves by the delta passed to Update, not by the time the match was stepped;
        // the comparison is to three decimals.
        Assert.Equal(enabledAt + 0.5f, view.GameTime, 3);
        view.Destroy();
    }

    [Fact]
    public void TheTipsStayHiddenWhileTheOpeningShowPlaysAndShowOnceItEnds()
    {
        IM.Match match = NewMatch();
        MatchStateType initial = match.Rule.InitialState;
        match.Rule.InitialState = MatchStateType.Opening;
        // The changed initial state is needed only while Begin picks its first state, so it is put
        // back at once, even if Begin throws.
        try
        {
            match.Begin();
        }
        finally
        {
            match.Rule.InitialState = initial;
        }
        var view = new MatchView(match, RaceType.None, new Holder(), Parts(mLog));
        var hud = new FakeHud();
        view.HUD = hud;
        view.Enabled = true;
        Assert.Equal(MatchStateType.Opening, view.CurrentStateView?.State);
        // FakeHud starts with TipRoot true, so false here means the view switched it off.
        Assert.False(hud.TipRoot);
        Assert.True(HeadlessMatch.StepUntil(match, () => match.StateMachine.CurState != MatchStateType.Opening));
        view.Update(0.1f);
        Assert.NotEqual(MatchStateType.Opening, view.CurrentStateView?.State);
        Assert.True(hud.TipRoot);
        view.Destroy();
    }

    [Fact]
    public void ADisabledMatchViewMissesEventsAndCopiesTheSimulationWhenEnabledAgain()
    {
        IM.Match match = NewMatch();
        match.Begin();
        var view = new MatchView(match, RaceType.None, new Holder(), Parts(mLog));
        int begins = 0;
        GameEvent.EventHandler onBegin = _ => begins++;
        // Added after match.Begin and before the view is first enabled, so the count covers both
        // times the view is switched on and the state change between them.
        EventEngine.Instance.AddEventListener(GameEventID.OnMatchBegin, onBegin);
        try
        {
            view.Enabled = true;
            view.Enabled = false;
            Assert.True(HeadlessMatch.StepUntil(match, () => match.StateMachine.CurState == MatchStateType.Playing));
            // An update on a disabled view changes nothing: the state below is still Begin
            // although the match is in Playing.
            view.Update(0.5f);
            Assert.Equal(MatchStateType.Begin, view.CurrentStateView?.State);

            mLog.Clear();
            view.Enabled = true;
            Assert.Equal(MatchStateType.Playing, view.CurrentStateView?.State);
            // Compared without tolerance, because enabling copies the match timer instead of
            // adding up deltas.
            Assert.Equal((float)match.Timer.GameTime, view.GameTime);
            view.Update(0.5f);
            // The rim-board events of the change were raised while the view was off.
            Assert.Equal(["sync 0", "sync 1", "update 0", "update 1"], mLog);
            Assert.Equal(1, begins);
        }
        finally
        {
            // The event engine is a shared instance; a listener left behind would keep this test's
            // closure alive and be called by later tests.
            EventEngine.Instance.RemoveEventListener(GameEventID.OnMatchBegin, onBegin);
            view.Destroy();
        }
    }

    [Fact]
    public void TheMatchViewFillsItsSlotsInTheirFixedOrder()
    {
        IM.Match match = NewMatch();
        var view = new MatchView(match, RaceType.None, new Holder(), Parts(mLog));
        view.Enabled = true;

        Assert.Same(match.Players[0], view.PlayerView(0)?.Player);
        Assert.Same(match.Players[1], view.PlayerView(1)?.Player);
        Assert.Same(view.PlayerView(1), view.PlayerViewByRoleID(match.Players[1]!.RoleID));
        Assert.Same(match.Balls[1], view.BallView(1)?.Ball);
        // A third player or ball has no slot: the neighbouring slots are not mistaken for one.
        Assert.Null(view.PlayerView(2));
        Assert.Null(view.BallView(2));
        Assert.NotNull(view.BasketView());
        Assert.False(view.HasChild(MatchView.SLOT_TUTORIAL));
        // An empty slot yields null and does not throw.
        Assert.Null(view.GetChild<ViewBase>(MatchView.SLOT_TUTORIAL));

        // Independent switches the player and ball views off while the match view itself stays in
        // use, and clearing it brings them back.
        view.Independent = true;
        Assert.False(view.PlayerView(0)!.Enabled);
        Assert.False(view.BallView(1)!.Enabled);
        view.Independent = false;
        Assert.True(view.PlayerView(0)!.Enabled && view.BallView(1)!.Enabled);
    }

    /// <summary>
    /// The last argument is the number of the update that shows the replay root, with 0 for never.
    /// It appears only when a replay is wanted and no kill goal is flagged. After three steps 1.95
    /// s remain, after four 1.6 s.
    /// </summary>
    [Theory]
    [InlineData(true, false, 4)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void TheGoalViewShowsTheReplayRootOnceWhenAtMostItsLeadOfTheCountdownRemains(bool needReplay, bool needKillGoal, int atUpdate)
    {
        IM.Match match = NewMatch();
        match.Rule.GoalCountdownTime = new Number(3);
        var view = new MatchView(match, RaceType.None, new Holder(), Parts(mLog)) { HUD = new FakeHud() };
        var hud = (FakeHud)view.HUD!;
        var goal = new MatchStateViewGoal { MatchView = view };
        var stream = new Subject<Event>();
        goal.Subscribe(stream, new CompositeDisposable());
        // A Subject delivers inside OnNext, so the goal view already has both flags when OnEnter
        // runs.
        stream.OnNext(EventPool.Instance.Get<NotifyShowInfoEvent, bool, bool>(null, needReplay, needKillGoal));

        goal.OnEnter();
        int shownAt = 0;
        // Eight steps make 2.8 s, so the loop ends before the 3 s countdown does.
        for (int update = 1; update <= 8; update++)
        {
            // Both flags are reset before each update, so a true ReplayRoot afterwards was set by
            // that very update.
            hud.EnablePlayRoot = true;
            hud.EnableReplayRoot = false;
            // 3 s of countdown in steps of 0.35 s: the fourth update is the first with 1.6 s or less to go.
            goal.Update(0.35f);
            if (hud.ReplayRoot)
            {
                // Fails on a second showing, because shownAt is then no longer 0.
                Assert.Equal(0, shownAt);
                Assert.False(hud.PlayRoot);
                shownAt = update;
            }
        }
        goal.OnExit();
        Assert.Equal(atUpdate, shownAt);
    }

    /// <summary>
    /// The result view is created and driven by the test itself, not reached through the match's
    /// own state changes. The component on a scene object of the host lets the timed part run when
    /// host.Frame advances.
    /// </summary>
    [Fact]
    public void TheResultViewSwitchesTheMatchViewOffAfterTheEndingShowThenReportsIt()
    {
        using var host = new AppHost();
        Holder holder = host.Scene.CreateObject("MatchHost").AddComponent<Holder>();
        IM.Match match = NewMatch();
        match.Begin();
        var view = new MatchView(match, RaceType.None, holder, Parts(mLog));
        view.Enabled = true;
        var result = new MatchStateViewResult { MatchView = view };
        var events = new List<string>();
        GameEvent.EventHandler onEnter = p => events.Add("enter " + p!.floatValue);
        // Reads Enabled at the moment of the event, so "exit False" proves the view was switched
        // off before the report went out.
        GameEvent.EventHandler onExit = _ => events.Add("exit " + view.Enabled);
        EventEngine.Instance.AddEventListener(GameEventID.OnEnterOverShow, onEnter);
        EventEngine.Instance.AddEventListener(GameEventID.OnExitOverShow, onExit);
        try
        {
            float duration = (float)match.Show.EndInfo.Duration;
            result.OnEnter();
            result.Update(0.02f);
            Assert.False(view.PlayerView(0)!.Enabled);
            Assert.Equal(["enter " + duration], events);

            // 0.9 of the duration is too short to end the show; the next 0.2 brings the total to
            // 1.1 and passes the end.
            host.Frame(duration * 0.9);
            Assert.True(view.Enabled);
            Assert.Single(events);
            // The frame's fixed steps follow its coroutine resumption, so the report comes within the same frame.
            host.Frame(duration * 0.2);
            Assert.False(view.Enabled);
            Assert.Equal(["enter " + duration, "exit False"], events);
        }
        finally
        {
            EventEngine.Instance.RemoveEventListener(GameEventID.OnEnterOverShow, onEnter);
            EventEngine.Instance.RemoveEventListener(GameEventID.OnExitOverShow, onExit);
        }
    }

    /// <summary>
    /// Basket and player fakes write to the given log. The ball fake gets none, so ball updates do
    /// not show up in the expected lists.
    /// </summary>
    private static MatchViewParts Parts(List<string> log) => new()
    {
        Basket = (_, _, _) => new FakeBasket(log),
        Player = (_, player) => new FakePlayerView(player, log),
        Ball = (_, ball) => new FakeBallView(ball),
    };

    private sealed class Tagged(string tag) : Event
    {
        public string Tag { get; } = tag;
    }

    private sealed class RecordingView : ViewBase
    {
        private readonly string mName;
        private readonly List<string> mLog;
        private readonly string? mThrowOn;

        private readonly bool mGuarded;
        private readonly bool mFailEnable;

        /// <summary>
        /// The fields are set only after the base constructor returns, so an override called from
        /// there would see null and false. Parentless views in these tests are therefore created
        /// with enabled: false and switched on afterwards.
        /// </summary>
        public RecordingView(string name, int childCount, List<string> log, IObservable<Event> source, bool enabled = true,
            Func<Event, bool>? hold = null, string? throwOn = null, bool guarded = true, bool failEnable = false)
            : base(childCount, enabled, hold == null ? source.PublishCached() : source.PublishCached(hold))
        {
            mName = name;
            mLog = log;
            mThrowOn = throwOn;
            mGuarded = guarded;
            mFailEnable = failEnable;
        }

        protected override void OnEnable()
        {
            if (mFailEnable)
                throw new InvalidOperationException("enable");
        }

        /// <summary>
        /// The fallback covers a read from the base constructor, before mName is assigned.
        /// </summary>
        public override string Name => mName ?? "recording";

        protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
        {
            Action<Tagged> first = e =>
            {
                // Logged before the throw, so a failing event still leaves its trace in the list.
                mLog.Add(mName + " " + e.Tag);
                if (e.Tag == mThrowOn)
                    throw new InvalidOperationException(e.Tag);
            };
            // Both ways subscribe the same handler; only the guarded one passes the view to
            // Listen.
            subscriptions.Add(mGuarded ? Listen(this, stream, first) : RxAdaptation.Subscribe(stream, first));
            // A second handler of the same events runs after the first, failed or not.
            subscriptions.Add(RxAdaptation.Subscribe<Tagged>(stream, e => mLog.Add(mName + " " + e.Tag + "+")));
        }

        protected override void OnUpdate(float deltaTime) => mLog.Add(mName + " update");
    }

    private sealed class FakePlayerView(IM.Player player, List<string> log) : ViewBase(0), IPlayerView
    {
        public override string Name => "PlayerView";
        public IM.Player Player => player;
        public GameObject? Transform => null;
        public GameObject? Head => null;
        public IReadOnlyDictionary<uint, string> Announcements { get; } = new Dictionary<uint, string>();
        /// <summary>
        /// Logs apart from OnUpdate, so a test can tell the sync pass from the update pass.
        /// </summary>
        public void SyncMovement() => log.Add("sync " + player.Index);
        protected override void OnUpdate(float deltaTime) => log.Add("update " + player.Index);
    }

    private sealed class FakeBallView(Ball ball) : ViewBase(0), IBallView
    {
        public override string Name => "BallView";
        public Ball Ball => ball;
        public GameObject? Model => null;
    }

    private sealed class FakeBasket(List<string> log) : ViewBase(0), IBasketView
    {
        public override string Name => "BasketView";
        public void InitDynamicBones(IBallView ballView) { }
        public void OnBallRimBoradStateGetInEvent(bool act, int evtid) => log.Add("rim");
    }

    /// <summary>
    /// Keeps what the views write through the Enable setters and exposes it through readable
    /// properties. PlayRoot and ReplayRoot start false and TipRoot starts true, so a test can see a
    /// change in the direction it expects.
    /// </summary>
    private sealed class FakeHud : IMatchHud
    {
        public GameObject? GameObject => null;
        public bool PlayRoot { get; private set; }
        public bool ReplayRoot { get; private set; }
        public bool EnablePlayRoot { get => PlayRoot; set => PlayRoot = value; }
        public bool EnableReplayRoot { set => ReplayRoot = value; }
        /// <summary>
        /// Writes are ignored and leave PlayRoot and TipRoot as they were.
        /// </summary>
        public bool OnlyTipRoot { set { } }
        public bool TipRoot { get; private set; } = true;
        public bool EnableTipRoot { set => TipRoot = value; }
    }

    private sealed class Holder : Component;

    private sealed class LogRecorder : ILogAppender
    {
        public List<string> Lines { get; } = [];

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            // The level becomes the prefix the tests search for, as in "Exception: [MatchView]
            // ..."; the stack trace is dropped.
            if (mLogFlow.IsCurrent)
                Lines.Add(level + ": " + message);
        }
    }
}

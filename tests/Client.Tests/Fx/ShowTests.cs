/*
 * Tests the shows around a match: the config table they read, the view that loads, casts, plays
 * and stops them, the replay at the whistle, camera framing, clip-driven acting, event clips and
 * role binding. The view tests build a MatchShowView on a ViewMatch with a loader that makes small
 * sequences, so bindings and play state can be read back directly. The replay tests instead step
 * and draw a match with scripted swipes until a replay starts. Time moves only through explicit
 * Update, Step and Frame calls, so their order and sizes decide what each assertion sees. Log
 * appenders and listeners put on shared engines are taken off in finally blocks.
 */
using Client.Match.View;
using Platform;
using Client.Fx;
using IM;

namespace Client.Tests.Fx;

public sealed class DefaultGoalShowConfigTests
{
    [Fact]
    public void SkipsCommentsAndBlanksAndReadsEmptyNumbersAsZero()
    {
        var config = new DefaultGoalShowConfig();
        // Skipped here are the lines opening with #, $, % or a NUL character, and the empty line.
        // That leaves three rows, keyed 3, 4 and, from the empty Id, 0.
        config.ParseConfigure("# comment\r\n$ note\n%Id,Res,Duration,Gender\n\n\0x\n3,a:b,1.5,2\n4,c:d,,1\n,e:f,2,\n");

        Assert.Equal(3, config.GetRowCount());
        DefaultGoalShow first = config.GetRowData(3)!;
        Assert.Equal(("a:b", Number.Parse("1.5"), 2), (first.Res, first.Duration, first.Gender));
        Assert.Equal(Number.Zero, config.GetRowData(4)!.Duration);
        DefaultGoalShow noId = config.GetRowData(0)!;
        Assert.Equal(("e:f", 0), (noId.Res, noId.Gender));
    }

    [Fact]
    public void AWrongColumnCountEndsTheReadAndKeepsTheRowsAbove()
    {
        var config = new DefaultGoalShowConfig();
        // Row 3 has five columns instead of four, so parsing stops there: rows 1 and 2 stay, and
        // row 4 is not reached although it is well formed.
        config.ParseConfigure("1,a,1,1\n2,b,1,1\n3,c,1,1,extra\n4,d,1,1");

        Assert.Equal(2, config.GetRowCount());
        Assert.Null(config.GetRowData(4));
    }

    [Fact]
    public void AReparseReplacesTheRows()
    {
        var config = new DefaultGoalShowConfig();
        config.ParseConfigure("1,a,1,1\n2,b,1,1");
        config.ParseConfigure("7,z,1,1");

        Assert.Equal(1, config.GetRowCount());
        Assert.Equal("z", config.GetRowData(7)!.Res);
    }

    [Fact]
    public void AnAbsentKeyIsLoggedWithTheFileName()
    {
        var log = new LogRecorder();
        // The appender list is shared by the process, so the recorder is removed in a finally
        // block; otherwise a failed assertion would leave it listening during later tests.
        LogManager.RegisterAppender(log);
        try
        {
            Assert.Null(new DefaultGoalShowConfig().GetRowData(12345));
        }
        finally
        {
            LogManager.UnregisterAppender(log);
        }
        Assert.Contains(log.Lines, line => line.Contains("Can't get row data by key:12345 Config:DefaultGoalShow", StringComparison.Ordinal));
    }

    private sealed class LogRecorder : ILogAppender
    {
        private readonly List<string> mLines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Hands out a copy taken under the lock that Append uses, so an assertion can
                // enumerate the lines while another thread is still logging.
                lock (mLines) return mLines.ToArray();
            }
        }

        // The log is the process's: only the lines of this test's flow count.
        private readonly global::Tests.Shared.LogFlow mLogFlow = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (!mLogFlow.IsCurrent)
                return;
            lock (mLines) mLines.Add(level + ": " + message);
        }
    }
}

public sealed class MatchShowViewTests : IDisposable
{
    /// <summary>
    /// Track names given to every sequence the loader makes. Tracks 1 and 5 take the end show's two
    /// players, 2 stays unbound there, and CM1 and CM2 compete for the camera.
    /// </summary>
    private static readonly string[] TRACKS = ["1", "5", "2", "CM1", "CM2", "BasketAnim", MatchShowView.KILL_CAMERA];

    private readonly Client.Tests.View.ViewMatch mMatch = new();
    private readonly Client.App.EventEngine mEvents = new();
    private readonly MatchShowView mShow;
    private readonly List<string> mLoads = [];

    public MatchShowViewTests()
    {
        // The view calls the loader while it is being constructed, so mLoads must already exist;
        // its field initializer runs before this body. Each sequence gets its own root in the
        // match's scene and lasts 2 seconds.
        mShow = new MatchShowView(mMatch.View, mMatch.Match.Show, (bundle, asset) =>
        {
            mLoads.Add(bundle + "|" + asset);
            return new ShowSequence(mMatch.Space.Scene.CreateObject(asset), TRACKS, 2f);
        }, mEvents);
    }

    public void Dispose()
    {
        // The show is destroyed first because it was built on the match's view and scene.
        mShow.Destroy();
        mMatch.Dispose();
    }

    private IM.Player Control => mMatch.View.MainPlayer!;

    [Theory]
    [InlineData(0, 3, false)]   // lost: the winner leads the show, the camera takes the trailing track
    [InlineData(3, 0, true)]
    [InlineData(2, 2, false)]   // a tie is not a lead, but the controlled team still goes first
    public void TheEndShowCastsTheLeaderFirst(int mine, int theirs, bool lead)
    {
        // Scores are set before PlayShow, which picks the cast and the camera track from them. At
        // 0:3 the opponent leads the cast and the camera goes to CM2; at 3:0 the controlled player
        // leads and it goes to CM1; at 2:2 the controlled player leads but the camera still goes
        // to CM2.
        Control.Team.Score = mine;
        Control.Team.OppoTeam.Score = theirs;
        var control = mMatch.View.PlayerView(Control.Index)!;
        var oppo = mMatch.View.PlayerView(Control.Opponent!.Index)!;
        bool lost = mine < theirs;

        mShow.PlayShow(IM.ShowType.Ending);

        ShowSequence show = mShow.EndShow!;
        Assert.True(show.Root.Active);
        Assert.True(show.Playing);
        Assert.Same(lost ? oppo : control, mShow.EndShowPlayers[0]);
        Assert.Same(lost ? control : oppo, mShow.EndShowPlayers[1]);
        // The cast order decides the track: the first player rides track 1 and the second track 5,
        // whichever team each comes from.
        Assert.Same(mShow.EndShowPlayers[0]!.Transform, show.BindingOf("1"));
        Assert.Same(mShow.EndShowPlayers[1]!.Transform, show.BindingOf("5"));
        Assert.NotNull(show.BindingOf("1"));
        Assert.Null(show.BindingOf("2"));
        object? camera = mMatch.View.CameraCtrl?.GameObject;
        // One camera track gets the camera and the other must stay null, so a camera bound to both
        // would fail here.
        Assert.Equal(lead ? camera : null, show.BindingOf("CM1"));
        Assert.Equal(lead ? null : camera, show.BindingOf("CM2"));
    }

    [Fact]
    public void ShowsLoadHiddenPlayHideTheBallsAndStopOnTheirOwn()
    {
        // Construction alone has loaded three shows; nothing has been played yet, and the end
        // show's root is still inactive.
        Assert.Equal(3, mLoads.Count);
        Assert.All(mLoads, l => Assert.Contains("|", l));
        Assert.False(mShow.EndShow!.Root.Active);

        mShow.PlayShow(IM.ShowType.Ending);
        // A ball without a view or model counts as hidden, hence the fallback to false.
        Assert.All(new[] { 0, 1 }, id => Assert.False(mMatch.View.BallView(id)?.Model?.Active ?? false));
        // The sequence lasts 2 seconds: after the first update it stands at 1 and still plays, and
        // the second takes it to its end, where it stops without a StopShow call.
        mShow.Update(1f);
        Assert.True(mShow.EndShow.Playing);
        mShow.Update(1f);
        Assert.False(mShow.EndShow.Playing);

        // Hides the player models so that the check below proves StopShow brings them back, rather
        // than finding them active all along.
        mShow.SetPlayerViewActive(false);
        mShow.StopShow();
        Assert.False(mShow.EndShow.Root.Active);
        Assert.All(mMatch.Match.Players, p => Assert.True(mMatch.View.PlayerView(p.Index)!.Transform?.Active ?? true));
    }

    [Fact]
    public void StopWithoutAnEndShowHidesTheFirstBallAndAnMvpShowKeepsModelsAsTheyAre()
    {
        GameObject? ball = mMatch.View.BallView(0)?.Model;
        // The ball is switched on first so that finding it inactive afterwards can only come from
        // StopShow, which is called here without any show having been played.
        if (ball != null) ball.Active = true;
        mShow.StopShow();
        Assert.NotNull(ball);
        Assert.False(ball?.Active ?? false);

        GameObject? model = mMatch.View.PlayerView(0)?.Transform;
        // With this flag set, SetPlayerViewActive(false) leaves the models alone; without it the
        // same call hides them.
        mShow.ShowMvpTimeLine = true;
        mShow.SetPlayerViewActive(false);
        Assert.True(model?.Active ?? true);
    }

    // The opening show takes the camera for its first camera track and leaves the players to the match; the end of
    // the Opening state stops it.
    [Fact]
    public void TheOpeningShowPlaysOnTheCameraAndStopsWithTheOpening()
    {
        Assert.Contains("shows|open", mLoads);
        ShowSequence open = mShow.OpenShow!;
        Assert.False(open.Root.Active);
        mShow.PlayOpenShow();
        Assert.True(open.Playing);
        Assert.True(open.Root.Active);
        Assert.Same(mMatch.View.CameraCtrl?.GameObject, open.BindingOf("CM1"));
        // The player track exists but stays empty, because the opening show binds the camera and
        // no players.
        Assert.Null(open.BindingOf("1"));
        mShow.StopShow();
        Assert.False(open.Playing);
        Assert.False(open.Root.Active);
    }

    // The end show's roles stand by the players of their camps, the one without a player hidden.
    [Fact]
    public void TheEndShowsRolesStandByTheirCampsPlayers()
    {
        GameObject root = mShow.EndShow!.Root;
        GameObject home = root.CreateChild("HomeRole"), away = root.CreateChild("AwayRole"), spare = root.CreateChild("AwayRole2");
        // The role names are matched to the root's children, so the children are created first,
        // and the component is in place before PlayShow binds the roles.
        TrackInfo roles = root.AddComponent(new TrackInfo { HomeRoleNames = ["HomeRole"], AwayRoleNames = ["AwayRole", "AwayRole2"] });
        mShow.PlayShow(IM.ShowType.Ending);

        GameObject homePlayer = mMatch.View.PlayerView(mMatch.Match.Team(IM.TeamCamp.Home).First().Index)!.Transform!;
        GameObject awayPlayer = mMatch.View.PlayerView(mMatch.Match.Team(IM.TeamCamp.Away).First().Index)!.Transform!;
        // AwayRoles holds each role object found, in the order of the names, including the one
        // that gets no player. Bound holds just the pairs that were made, so the spare role is
        // missing from it and is switched off.
        Assert.Equal([away, spare], roles.AwayRoles);
        Assert.Equal([(home, homePlayer), (away, awayPlayer)], roles.Bound);
        Assert.Equal(homePlayer.Position, home.Position);
        Assert.Equal(awayPlayer.Position, away.Position);
        Assert.False(spare.Active);
    }

    [Fact]
    public void KillGoalShowPlaysOnTheScorerAndStops()
    {
        // The scorer has to be set before KillGoalShow, which binds that player's model to the
        // kill show's track.
        mShow.GoalPlayer = Control;
        mShow.KillGoalShow();
        Assert.True(mShow.KillGoalShowSequence!.Root.Active);
        Assert.Same(mMatch.View.PlayerView(Control.Index)!.Transform, mShow.KillGoalShowSequence.BindingOf("CM vcam2"));
        mShow.StopKillGoalShow();
        Assert.False(mShow.KillGoalShowSequence.Root.Active);
    }

    [Fact]
    public void CastsFillFromTheScorerThenTheCodes()
    {
        mShow.GoalPlayer = Control;
        var self = mMatch.View.PlayerView(Control.Index);
        var oppo = mMatch.View.PlayerView(Control.Opponent!.Index);

        // Each result here has three slots, with null in the unfilled ones. Asked to start from
        // the scorer, codes 1 and 3 give the scorer alone; without that, codes 3 and 2 give the
        // scorer's opponent alone.
        Assert.Equal(new[] { self, null, null }, mShow.GetPlayerOfShow([1, 3], true));
        // The single candidate is taken without a draw; code 0 takes nothing.
        Assert.Equal(new[] { oppo, null, null }, mShow.GetPlayerOfShow([3, 2], false));
        Assert.Equal(new IPlayerView?[] { null, null, null }, mShow.GetPlayerOfShow([0], false));
    }

    [Fact]
    public void ReplaysAreAnnounced()
    {
        int heard = 0;
        // Listens on the engine that was passed to the view's constructor, which is where the view
        // announces its replays.
        mEvents.AddEventListener(Client.App.GameEventID.OnEnterReplay, _ => heard++);
        mShow.StartReplay();
        Assert.Equal(1, heard);
    }
}

public sealed class MatchEndShowTests
{
    /// <summary>
    /// Turns between two swipes of the same slot. Slot 0 swipes on turns 90, 180 and so on, slot 1
    /// half a period later on 45, 135 and so on, so the two never swipe on the same turn.
    /// </summary>
    private const int SWIPE_EVERY = 90;

    [Fact]
    public void AfterTheWhistleTheLatestGoalIsReplayedBeforeTheEndShowEnds()
    {
        using var m = new Client.Tests.View.ViewMatch();
        var show = (MatchShowView)m.View.ShowView!;
        Assert.NotNull(show.ReplayCameras);
        MatchReplay replay = show.Replay!;
        var heard = new List<string>();
        var handlers = new List<(Client.App.GameEventID, Client.App.GameEvent.EventHandler)>();
        foreach (Client.App.GameEventID id in (Client.App.GameEventID[])[Client.App.GameEventID.OnEnterReplay,
                     Client.App.GameEventID.OnExitReplay, Client.App.GameEventID.OnExitOverShow])
        {
            // Records the event together with the match state at the moment it fires, which is
            // what lets the final assertion check when each event came and not only that it came.
            Client.App.GameEvent.EventHandler handler = _ => heard.Add(id + " " + m.Match.StateMachine.CurState);
            Client.App.EventEngine.Instance.AddEventListener(id, handler);
            // The delegates are kept because removal needs the same instances that were added, and
            // the shared engine outlives this match.
            handlers.Add((id, handler));
        }
        int turn;
        bool shotCamera = false;
        // Shooter index plus one of the latest goal that asked for a replay, so that 0 can mean
        // none did. A goal by player 0 is stored as 1 and turned back by the subtraction below.
        int lastWanted = 0;
        using IDisposable goals = RxAdaptation.Subscribe<NotifyScoreEvent>(m.Match.StateMachine.Subject, e =>
        {
            // NeedReplay is asked while the score event is being handled, so the answer belongs to
            // that goal; a later goal that wants a replay overwrites the earlier one.
            if (m.Match.Show.NeedReplay())
                lastWanted = e.Shooter!.Index + 1;
        });
        try
        {
            // Starts at 1 because turn 0 would count as a swipe turn. The cap of 4500 turns keeps
            // a match that fails to reach Result from looping forever.
            for (turn = 1; turn < 30 * 150 && m.Match.StateMachine.CurState != MatchStateType.Result; turn++)
            {
                if (turn % SWIPE_EVERY == 0 || turn % SWIPE_EVERY == SWIPE_EVERY / 2)
                {
                    int slot = turn % SWIPE_EVERY == 0 ? 0 : 1;
                    // A press and its release 160 further along are given to one step, so the
                    // whole swipe lands in a single turn.
                    m.Step(slot, new ClientInput(DragInputType.Down, 0, 0, (uint)slot), new ClientInput(DragInputType.Up, 0, 160, (uint)slot));
                }
                else
                {
                    m.Step();
                }
                m.Frame();
                m.Host.Frame(Client.Tests.View.ViewMatch.FRAME);
                // Nothing replays while the match is played.
                Assert.False(replay.IsPlaying && m.Match.StateMachine.CurState == MatchStateType.Playing);
            }
            // Some goals of the match asked for a replay; the latest of them is played at the whistle, before the
            // end show.
            Assert.True(lastWanted > 0);
            // The loop above ended on Result, and the replay that began during Over must still be
            // running at this point.
            Assert.True(replay.IsPlaying);
            Assert.True(show.Busy);
            Assert.Equal(lastWanted - 1, replay.GoalScorer!.Index);
            // From here only frames are drawn and the match is not stepped any more. The loop ends
            // when the over show exits, or after 600 frames, in which case the event list below
            // fails the test.
            for (int frame = 0; frame < 30 * 20 && !heard.Any(h => h.StartsWith("OnExitOverShow", StringComparison.Ordinal)); frame++)
            {
                m.Frame();
                m.Host.Frame(Client.Tests.View.ViewMatch.FRAME);
                // The shot setting is current for only part of the replay, so any frame that shows
                // it is remembered.
                shotCamera |= show.CameraUtils!.CurApplyReplayCameraSetting is { State: PlayerStateType.Shoot };
            }
        }
        finally
        {
            foreach ((Client.App.GameEventID id, Client.App.GameEvent.EventHandler handler) in handlers)
                Client.App.EventEngine.Instance.RemoveEventListener(id, handler);
        }

        // The exact list also proves that each event fired once. The replay is entered in Over but
        // left in Result, and the end show exits only after the replay has.
        Assert.Equal(["OnEnterReplay Over", "OnExitReplay Result", "OnExitOverShow Result"], heard);
        // The replay's log put the scorer's scoring shot on its camera setting.
        Assert.True(shotCamera);
        Assert.False(show.Busy);
        Assert.False(m.View.Independent && replay.IsPlaying);
    }
}

public sealed class MatchReplayTeardownTests
{
    [Fact]
    public void AMatchLeftDuringItsReplayTearsDownCleanly()
    {
        // Not a using declaration, because disposing the match in the middle of a replay is the
        // act under test.
        var m = new Client.Tests.View.ViewMatch();
        var show = (MatchShowView)m.View.ShowView!;
        // Plays until a replay is running. The assertion after the loop rules out a pass by
        // tearing down a match that had none.
        for (int turn = 1; turn < 30 * 150 && !show.Replay!.IsPlaying; turn++)
        {
            if (turn % 90 == 0)
                m.Step(0, new ClientInput(DragInputType.Down, 0, 0, 0), new ClientInput(DragInputType.Up, 0, 160, 0));
            else
                m.Step();
            m.Frame();
            m.Host.Frame(Client.Tests.View.ViewMatch.FRAME);
        }
        Assert.True(show.Replay!.IsPlaying);
        // The scene's objects may go before the match view does, as when the window closes.
        m.BallView(0).Model!.Destroy();
        // There is nothing to assert afterwards: the test passes if disposing does not throw
        // although the ball's model is already gone.
        m.Dispose();
    }
}

public sealed class TimelineUtilsTests
{
    [Fact]
    public void TracksAndClipsAreFoundByNameAndKind()
    {
        var loop = new GameLoop(new StopwatchClock());
        // The camera track has two clips named close, starting at 0 and 1, to test which one a
        // lookup returns. Its own name contains a space, so the parser has to take the rest of the
        // line as the name.
        var asset = Platform.Timeline.TimelineAsset.Parse("""
            timeline t 3
            track Camera CM vcam2
            clip 0 1 close
            clip 1 2 close
            clip 2 3 wide
            track Event Events
            clip 1 1 OnCheer
            """);
        var show = new ShowSequence(loop.Scene.CreateObject("show"), new Platform.Timeline.TimelineDirector(asset));
        var index = new TimelineUtils(show);

        Assert.NotNull(index.GetTrack("CM vcam2", Platform.Timeline.TrackKind.Camera));
        Assert.Null(index.GetTrack("CM vcam2", Platform.Timeline.TrackKind.Event));
        Assert.Null(index.GetTrack("none", Platform.Timeline.TrackKind.Camera));
        // The first clip of a name wins; a clip of another kind than asked is none.
        Assert.Equal(0, index.GetClip("CM vcam2", "close", Platform.Timeline.TrackKind.Camera)!.Start);
        // A missing track or a clip of another kind gives null, while a clip name absent from a
        // track of the right kind throws, as the last case shows. Callers have to allow for both
        // outcomes.
        Assert.Null(index.GetClip("Events", "OnCheer", Platform.Timeline.TrackKind.Camera));
        Assert.Null(index.GetClip("none", "close", Platform.Timeline.TrackKind.Camera));
        Assert.Throws<KeyNotFoundException>(() => index.GetClip("Events", "none", Platform.Timeline.TrackKind.Event));

        GameObject target = loop.Scene.CreateObject("target");
        // Bindings go through to the sequence itself, so they can be read back from the show.
        // Binding a name with no track throws instead of being ignored.
        index.SetBinding("CM vcam2", target);
        Assert.Same(target, show.BindingOf("CM vcam2"));
        Assert.Throws<KeyNotFoundException>(() => index.SetBinding("none", target));
    }
}

public sealed class ReplayedModelTests
{
    [Fact]
    public void ReplayedModelsReadTheirOwnRecords()
    {
        Client.Tests.View.PlayerArtSource? art = null;
        // The callback runs while the match is being constructed: it loads the client tables and
        // creates the art source, which is why art can be taken as set straight afterwards.
        using var m = new Client.Tests.View.ViewMatch(new Dictionary<int, Client.Match.ViewPlayerInfo>
        {
            [0] = new() { ModelInfo = Client.View.PlayerOutfits.Default(0) },
            [1] = new() { ModelInfo = Client.View.PlayerOutfits.Default(1) },
        }, () =>
        {
            Client.Tests.View.ViewMatch.UseClientTables();
            art = new Client.Tests.View.PlayerArtSource();
        });
        using Client.Tests.View.PlayerArtSource source = art!;
        var show = (MatchShowView)m.View.ShowView!;
        MatchReplay replay = show.Replay!;
        GameObject model = m.View.PlayerView(0)!.Transform!;
        ModelBones bones = ModelBones.Of(model)!;
        int replayed = 0;
        // Stops after 200 replayed frames or 4500 turns, whichever comes first. The count is
        // checked at the end, so a run without any replay fails.
        for (int turn = 1; turn < 30 * 150 && replayed < 200; turn++)
        {
            if (turn % 90 == 0 || turn % 90 == 45)
            {
                int slot = turn % 90 == 0 ? 0 : 1;
                m.Step(slot, new ClientInput(DragInputType.Down, 0, 0, (uint)slot), new ClientInput(DragInputType.Up, 0, 160, (uint)slot));
            }
            else
            {
                m.Step();
            }
            m.Frame();
            m.Host.Frame(Client.Tests.View.ViewMatch.FRAME);
            if (!replay.IsPlaying)
                continue;
            replayed++;
            // Bytes read at a wrong offset often turn into NaN or infinite floats, so finite bone
            // values are a cheap sign that each model found its own record.
            Assert.All(bones.Bones, b => Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.LocalRotation.W), b.Name + " at " + replayed));
            // The ball reads its own record: a place on the court, not another object's bytes.
            System.Numerics.Vector3 ball = m.View.BallView(0)!.Model!.Position;
            Assert.True(MathF.Abs(ball.X) < 20 && ball.Y > -1 && ball.Y < 20 && ball.Z > -5 && ball.Z < 25, $"ball at {ball}");
        }
        Assert.True(replayed > 0);
    }
}

public sealed class ShowActingTests
{
    /// <summary>
    /// Time stands still here, so the model moves only by the seconds passed to the actor's Step.
    /// </summary>
    private sealed class StillClock : IClock
    {
        public double Now => 0;
    }

    private static readonly System.Numerics.Vector3 START = new(2, 0, 5);

    /// <summary>Over 1 s the root steps 1 m back and turns a quarter turn while the hips bow.</summary>
    private static Platform.Animation.AnimationClip StepBack()
    {
        // Builds one key: the root moved back along Z and turned about Y, the hips kept 1 up and
        // bent about X. Both angles are in radians.
        static Platform.Animation.Pose At(float back, float turn, float bow)
        {
            var pose = new Platform.Animation.Pose();
            pose.Set("Root", new Platform.Animation.BonePose(new System.Numerics.Vector3(0, 0, -back),
                System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn)));
            pose.Set("Hips", new Platform.Animation.BonePose(new System.Numerics.Vector3(0, 1, 0),
                System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, bow)));
            return pose;
        }
        return new Platform.Animation.AnimationClip("pl.step_back", 1, false).AddKey(0, At(0, 0, 0)).AddKey(1, At(1, MathF.PI / 2, 0.5f));
    }

    [Fact]
    public void AShowClipPosesTheModelMovesItByItsRootAndTheShowsEndPutsItBack()
    {
        Scene scene = new GameLoop(new StillClock()).Scene;
        GameObject model = scene.CreateObject("Model");
        // The bone names must match those set in the pose, or the clip would have nothing to move.
        GameObject hips = model.CreateChild("Root").CreateChild("Hips");
        model.LocalPosition = START;
        var animator = model.AddComponent<Platform.Animation.Animator>();
        // Names the bone whose movement is applied to the whole model instead of staying on the
        // bone.
        animator.RootMotionPart = "Root";
        var actor = new ShowActor(model, name => name == "pl.step_back" ? StepBack() : null);

        actor.PlayAnimation("pl.step_back");
        Assert.True(animator.ApplyRootMotion);
        // Twenty steps of 0.05 add up to the clip's full second. From (2, 0, 5) the model should
        // then stand at (2, 0, 4), within a small tolerance for rounding.
        for (int i = 0; i < 20; i++) actor.Step(0.05f);

        // The clip's path: a metre straight back from where it stood, turning a quarter turn on the way.
        Assert.True(System.Numerics.Vector3.Distance(START - System.Numerics.Vector3.UnitZ, model.LocalPosition) < 0.02f, $"at {model.LocalPosition}");
        Assert.Equal(MathF.PI / 2, Platform.Animation.Animator.Yaw(model.LocalRotation), 2);
        // A bow of 0.5 radians gives a quaternion dot with identity of cos(0.25), about 0.969, so
        // anything under 0.99 shows that the hips were really posed.
        Assert.True(System.Numerics.Quaternion.Dot(hips.LocalRotation, System.Numerics.Quaternion.Identity) < 0.99f);

        // Restore puts back the position and rotation from before the clip and switches root
        // motion off again.
        actor.Restore();
        Assert.Equal(START, model.LocalPosition);
        Assert.Equal(System.Numerics.Quaternion.Identity, model.LocalRotation);
        Assert.False(animator.ApplyRootMotion);

        // A clip the content lacks holds the model where it stands.
        actor.PlayAnimation("pl.missing");
        actor.Step(0.5f);
        Assert.Equal(START, model.LocalPosition);
    }

    [Theory]
    [InlineData(-2f, 6f, 2f, 6f, true)]      // side by side in front of the basket
    [InlineData(6.44f, 7.86f, -1.51f, 4.57f, false)] // far apart across the key: seen from the side
    [InlineData(-4f, 3f, 3f, 9f, true)]      // far apart, one near the basket
    [InlineData(0f, 10.5f, 0f, 10.5f, false)] // one player under the basket: seen from the side
    public void AShowShotFramesTheCastFromTheBasketsSide(float ax, float az, float bx, float bz, bool basketBehind)
    {
        System.Numerics.Vector3 basket = new(0, 3.05f, 12.17f);
        // Equal coordinates stand for a single player, so that row frames one pair of feet rather
        // than the same spot twice.
        System.Numerics.Vector3[] feet = ax == bx && az == bz ? [new(ax, 0, az)] : [new(ax, 0, az), new(bx, 0, bz)];
        const float FOV = 55, ASPECT = 16f / 9;

        (System.Numerics.Vector3 target, System.Numerics.Vector3 camera) = ShowFraming.Frame(feet, basket, FOV, ASPECT);

        // In front of the board, never past its plane, and with the basket out of the picture when there is room.
        Assert.True(camera.Z <= basket.Z - ShowFraming.BASKET_GAP + 1e-3f, $"camera at {camera}");
        System.Numerics.Vector3 forward = System.Numerics.Vector3.Normalize(target - camera);
        var right = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, forward));
        var up = System.Numerics.Vector3.Cross(forward, right);
        // Multiplying by pi/360 halves the angle and turns it into radians in one go. For 55
        // degrees, tanY is about 0.521 and tanX, widened by 16/9, about 0.925.
        float tanY = MathF.Tan(FOV * MathF.PI / 360), tanX = tanY * ASPECT;
        bool InPicture(System.Numerics.Vector3 point)
        {
            System.Numerics.Vector3 d = point - camera;
            float depth = System.Numerics.Vector3.Dot(d, forward);
            // Dividing by depth projects the point onto the picture. Depth has to be checked
            // first, since a point behind the camera could otherwise pass the other two tests.
            return depth > 0.5f && MathF.Abs(System.Numerics.Vector3.Dot(d, right)) / depth < tanX
                && MathF.Abs(System.Numerics.Vector3.Dot(d, up)) / depth < tanY;
        }
        if (basketBehind)
            Assert.False(InPicture(basket), "the basket is in the shot");
        // Every player's feet and head are in the picture.
        foreach (System.Numerics.Vector3 foot in feet)
        {
            Assert.True(InPicture(foot), $"feet at {foot} out of the shot");
            Assert.True(InPicture(foot + new System.Numerics.Vector3(0, 1.9f, 0)), $"head over {foot} out of the shot");
        }
    }

    [Theory]
    [InlineData(40, 0f, 6f)]
    [InlineData(50, -4.5f, 8f)]
    [InlineData(60, 5f, 2f)]
    public void TheEndShowsWinnerStandsWhollyUnderItsTextsAndScorePlate(float fov, float x, float z)
    {
        // What a winner lifts into the shot: the ball held up at the top of the hop, and the confetti over the head.
        const float REACH = 2.5f, ASPECT = 16f / 9;
        System.Numerics.Vector3 basket = new(0, 3.05f, 12.17f);
        System.Numerics.Vector3 feet = new(x, 0, z);
        (System.Numerics.Vector3 target, System.Numerics.Vector3 camera) = ShowFraming.Frame([feet], basket, fov, ASPECT);
        System.Numerics.Vector3 forward = System.Numerics.Vector3.Normalize(target - camera);
        var right = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, forward));
        var up = System.Numerics.Vector3.Cross(forward, right);
        float tanY = MathF.Tan(fov * MathF.PI / 360);
        // Height in the 720-unit layout, from the middle of the picture.
        float LayoutY(System.Numerics.Vector3 point)
        {
            System.Numerics.Vector3 d = point - camera;
            // The division by tanY puts the picture's upper edge at 1, and 360 is half of the 720
            // units, so the edges lie at +360 and -360.
            return System.Numerics.Vector3.Dot(d, up) / System.Numerics.Vector3.Dot(d, forward) / tanY * 360;
        }
        float top = LayoutY(feet + new System.Numerics.Vector3(0, REACH, 0));
        // The plate's position is its middle, so half its height is taken off to get the lower
        // edge.
        float plateBottom = Client.UI.MatchHudLayout.END_PLATE_Y - Client.UI.MatchHudLayout.END_PLATE_HEIGHT / 2;
        Assert.True(top < plateBottom - 10, $"the winner reaches {top}, the plate's lower edge is at {plateBottom}");
        // The lower edge of the picture is at -360, so the feet keep at least 10 units clear of
        // it.
        Assert.True(LayoutY(feet) > -350, $"the feet at {LayoutY(feet)} leave the picture");
    }
}

/// <summary>A show's event clips fire the events of its object's event table, whose content listeners play the
/// show object's effect; that object rides a node-binding track onto the winner.</summary>
public sealed class ShowEventTests : IDisposable
{
    private readonly Client.Tests.View.ViewMatch mMatch = new();
    private readonly MatchShowView mShow;
    private EffectParticlesProbe? mProbe;

    public ShowEventTests()
    {
        mShow = new MatchShowView(mMatch.View, mMatch.Match.Show, (bundle, asset) =>
        {
            // Made the way the show's own objects are: an instance of a template, woken in the match's scene.
            GameObject template = mMatch.Space.Scene.CreateObject(asset + "_objects");
            // Switched off before the components are added, so the template itself does not wake;
            // the instance made from it does.
            template.Active = false;
            // Only the first entry is complete. The blank one and the one without an equals sign
            // must not keep the cheer entry from being read.
            template.AddComponent(new Client.App.EventTable { PlayEffects = Client.App.EventTable.ParsePlayEffects("cheer=Confetti, ,broken") });
            template.CreateChild("Confetti").AddComponent(new Platform.Effects.EffectParticles { Count = 4, Lifetime = 0.5f });
            GameObject root = mMatch.Space.Scene.Instantiate(template, mMatch.Space);
            // The confetti track and the cheer clip both start at 0.7, so the object is shown just
            // when its effect is fired. The second event clip, at 1, names an event the table does
            // not have.
            var show = new ShowSequence(root, new Platform.Timeline.TimelineDirector(Platform.Timeline.TimelineAsset.Parse("""
                timeline end 2
                track NodeBinding Confetti
                clip 0.7 2 NoSuchNode
                track Event Events
                clip 0.7 0.9 cheer
                clip 1 1.2 unknown
                """)));
            MatchShows.BindEventTracks(show);
            return show;
        }, new Client.App.EventEngine());
    }

    public void Dispose()
    {
        mShow.Destroy();
        mMatch.Dispose();
    }

    [Fact]
    public void TheCheerClipPlaysTheConfettiOnceItsClipStarts()
    {
        ShowSequence show = mShow.EndShow!;
        // Every show comes from the loader above; this one's own burst is the one to watch.
        mProbe = new EffectParticlesProbe(show.Root.Children.Single(c => c.Name == "Confetti"));
        Assert.IsType<Client.App.EventTable>(show.Director.BindingOf("Events"));

        mShow.PlayShow(IM.ShowType.Ending);
        Assert.Same(mProbe!.Confetti, show.Director.BindingOf("Confetti"));
        // At 0.5 the show has not reached 0.7, so the confetti is still hidden. The next update
        // takes it to 0.8, past the start of the cheer clip, and the 4 particles of the burst are
        // alive.
        mShow.Update(0.5f);
        Assert.False(mProbe.Confetti.Active);
        Assert.False(mProbe.Effect.IsPlaying);

        mShow.Update(0.3f);
        Assert.True(mProbe.Confetti.Active);
        Assert.True(mProbe.Effect.IsPlaying);
        Assert.Equal(4, mProbe.Effect.LiveParticles);

        // A clip whose name the table lacks fires nothing: the burst is not started again.
        mProbe.Effect.Clear();
        // Moves from 0.8 to 1.3, across the unknown clip at 1. With the effect just cleared, any
        // playing here would mean that the burst had been fired a second time.
        mShow.Update(0.5f);
        Assert.False(mProbe.Effect.IsPlaying);
    }

    private sealed class EffectParticlesProbe(GameObject confetti)
    {
        public GameObject Confetti { get; } = confetti;

        public Platform.Effects.EffectParticles Effect { get; } = confetti.GetComponent<Platform.Effects.EffectParticles>()!;
    }
}

public sealed class TrackInfoTests
{
    private sealed class Clock : IClock
    {
        public double Now { get; set; }
    }

    // Roles bound before their show's object wakes still find their objects, and keep to their players as they move.
    [Fact]
    public void ABoundRoleFollowsItsPlayer()
    {
        var clock = new Clock();
        var loop = new GameLoop(clock);
        GameObject show = loop.Scene.CreateObject("show");
        // Keeps the component from waking when it is added, so the binding below happens before
        // the wake.
        show.Active = false;
        GameObject role = show.CreateChild("HomeRole");
        TrackInfo info = show.AddComponent(new TrackInfo { HomeRoleNames = ["HomeRole"] });
        GameObject player = loop.Scene.CreateObject("player");
        player.Position = new System.Numerics.Vector3(1, 0, 2);

        info.BindRoles([player], []);
        // Waking places the role at once, before the loop has taken a single step.
        show.Active = true;
        Assert.Equal(player.Position, role.Position);
        player.Position = new System.Numerics.Vector3(-3, 0, 4);
        clock.Now += 1.0 / 30;
        loop.Step();
        Assert.Equal(player.Position, role.Position);
        Assert.Single(info.HomeRoles);

        // A model's root carried off by a clip, and lifted by a hop: the role keeps under it, on the floor.
        GameObject root = player.CreateChild(Client.View.PlayerModel.ROOT_NAME);
        // Bound again now that the player has a root child, so that the role can follow the root
        // instead of the player object.
        info.BindRoles([player], []);
        root.LocalPosition = new System.Numerics.Vector3(0.5f, 0.8f, -0.4f);
        clock.Now += 1.0 / 30;
        loop.Step();
        // Player (-3, 0, 4) plus root offset (0.5, 0.8, -0.4) gives X -2.5 and Z 3.6, while the
        // 0.8 of lift is dropped to keep the role on the floor.
        Assert.Equal(new System.Numerics.Vector3(-2.5f, 0, 3.6f), role.Position);
    }
}

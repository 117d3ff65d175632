/*
 * Turns the simulation's match states into what is seen: HUD roots, indicators, camera zoom, shows
 * and game events, with one view class per state. The base class holds the shared match view and
 * supplies empty steps, so a state overrides just what it needs. The match view must be assigned
 * before Subscribe or OnEnter runs. Show information reaches the goal and kill goal views through
 * the buffered stream as flags, which their later steps consume and OnExit clears. Some switches
 * outlast their state: a root, path or indicator left on or off stays so until another state's
 * view changes it.
 */
using System.Collections;
using System.Reactive.Disposables;
using Client.App;
using IM;
using Platform;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Client.Match.View;

/// <summary>
/// The presentation of one match state: entered when the simulation enters the state (or the match view is
/// enabled in it), updated each frame of the match view while it lasts, exited when it ends (or the match view is
/// disabled). So a state can be entered more than once; entering starts timers and flags afresh.
/// </summary>
public interface IMatchStateView
{
    MatchStateType State { get; }

    MatchView MatchView { set; }

    /// <summary>Handlers on the match view's buffered stream; called once, from the match view's own subscription.</summary>
    void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions);

    void OnEnter();

    void Update(float deltaTime);

    void OnExit();
}

public abstract class MatchStateViewBase : IMatchStateView
{
    /// <summary>
    /// Starts as null in spite of its type, so using it before the MatchView setter has run fails.
    /// </summary>
    protected MatchView mMatchView = null!;

    public abstract MatchStateType State { get; }

    public MatchView MatchView
    {
        set => mMatchView = value;
    }

    public virtual void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
    }

    public virtual void OnEnter()
    {
    }

    public virtual void Update(float deltaTime)
    {
    }

    public virtual void OnExit()
    {
    }

    /// <summary>
    /// Sets both roots in one call, so one cannot be left over from an earlier state. Without a HUD
    /// it does nothing, and callers need not check.
    /// </summary>
    protected void SetRoots(bool play, bool replay)
    {
        if (mMatchView.HUD is not { } hud)
            return;
        hud.EnablePlayRoot = play;
        hud.EnableReplayRoot = replay;
    }

    protected static void Dispatch(GameEventID id, GameEventParam? param = null) => EventEngine.Instance.DispatchEvent(id, param);

    /// <summary>
    /// Converts each component on its own, with no axis flip or scaling. The result is a float for
    /// display and should not be fed back into the simulation.
    /// </summary>
    protected static NVector3 ToScene(IM.Vector3 position) => new((float)position.X, (float)position.Y, (float)position.Z);
}

public sealed class MatchStateViewOpening : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Opening;

    public override void OnEnter()
    {
        mMatchView.MatchIndicatorView()?.SetActive(false);
        mMatchView.Independent = true;
        if (mMatchView.HUD is { } hud)
        {
            hud.EnableReplayRoot = false;
            hud.EnablePlayRoot = false;
            // The swipe hints are for live play, not for a show nobody plays in.
            hud.EnableTipRoot = false;
        }
        mMatchView.ShowView?.PlayOpenShow();
    }

    /// <summary>
    /// Undoes the entry except for the play and replay roots. Those stay off until tip-off, begin
    /// or playing turns the play root on.
    /// </summary>
    public override void OnExit()
    {
        if (mMatchView.HUD is { } hud)
            hud.EnableTipRoot = true;
        mMatchView.ShowView?.StopShow();
        mMatchView.Independent = false;
        mMatchView.MatchIndicatorView()?.SetActive(true);
    }
}

public sealed class MatchStateViewTipoff : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Tipoff;

    public override void OnEnter()
    {
        mMatchView.SyncAllPlayerView();
        // Indexing an empty ball list would throw, hence the count check. Only the first ball's
        // model is placed.
        if (mMatchView.Match.Balls.Count > 0)
        {
            Ball ball = mMatchView.Match.Balls[0];
            if (mMatchView.BallView(ball.ID)?.Model is { } model)
                model.Position = ToScene(ball.Position);
        }
        mMatchView.MatchMainCamera?.Positioning();
        SetRoots(play: true, replay: false);
        // Tip-off has no exit step, so the path stays enabled into the next state; the exit of the
        // playing state is what disables it. Playing enables it again because the view can be
        // entered there without a tip-off.
        mMatchView.RoadPath?.Enable();
    }
}

public sealed class MatchStateViewBegin : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Begin;

    public override void OnEnter()
    {
        mMatchView.SyncAllPlayerView();
        Dispatch(GameEventID.OnMatchBegin);
        SetRoots(play: true, replay: false);
    }
}

public sealed class MatchStateViewPlaying : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Playing;

    public override void OnEnter()
    {
        mMatchView.SyncAllPlayerView();
        SetRoots(play: true, replay: false);
        mMatchView.RoadPath?.Enable();
    }

    public override void OnExit() => mMatchView.RoadPath?.Disable();
}

public sealed class MatchStateViewGoal : MatchStateViewBase
{
    // The replay root takes over this long before the countdown ends.
    private const float REPLAY_LEAD = 1.6f;

    private float mTimer;
    private float mDuration;
    /// <summary>
    /// Set from the stream and cleared as soon as the replay root is shown, so the switch happens
    /// once per request.
    /// </summary>
    private bool mNeedReplay;
    /// <summary>
    /// While set, this state offers no show selection and leaves the replay root to the kill goal
    /// view, which runs its own countdown.
    /// </summary>
    private bool mNeedKillGoalShow;
    /// <summary>
    /// Assigned on both paths of OnEnter, so OnExit can rely on it to tell whether OnEnterSelect
    /// was dispatched and needs its counterpart.
    /// </summary>
    private bool mNeedSelectShow;
    private IDisposable? mSubscription;

    public override MatchStateType State => MatchStateType.Goal;

    // The simulation raises the show information while entering the state, before the state change, so both
    // arrive in the same flush and the flags are set when OnEnter runs.
    public override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions) =>
        subscriptions.Add(ViewBase.Listen<NotifyShowInfoEvent>(mMatchView, stream, evt =>
        {
            mNeedReplay = evt.NeedReplay;
            mNeedKillGoalShow = evt.NeedKillGoalShow;
        }));

    /// <summary>
    /// Resets the timer but not the show flags: they arrived just before this call, and clearing
    /// them here would lose the request.
    /// </summary>
    public override void OnEnter()
    {
        mTimer = 0;
        mDuration = (float)mMatchView.Match.Rule.GoalCountdownTime;
        IM.Player? main = mMatchView.MainPlayer;
        // A selection is offered only if the main player scored and neither a replay nor a kill
        // goal show is due. The null test matters: with no main player and no scorer, the
        // comparison alone would be true and GoalShows would be read on null.
        if (!mNeedKillGoalShow && !mNeedReplay && main != null && main == mMatchView.Match.Show.GoalPlayer)
        {
            mNeedSelectShow = main.GoalShows.Count > 0;
            if (mNeedSelectShow)
            {
                // Direct, not buffered: the choice is confirmed within the step that casts it, whoever casts it.
                // Guarded, since a failure here would otherwise break the simulation's step.
                var streams = ((IEnumerable<IM.Player>)mMatchView.Match.Players).Select(p => p.Subject);
                // Drops a subscription left from an earlier entry; two live ones would dispatch
                // each confirmation twice.
                mSubscription?.Dispose();
                mSubscription = ViewBase.Listen<CommandCastEvent>(mMatchView, System.Reactive.Linq.Observable.Merge(streams), OnCommandCast);
                Dispatch(GameEventID.OnEnterSelect);
            }
        }
        else
        {
            mNeedSelectShow = false;
        }
    }

    public override void Update(float deltaTime)
    {
        mTimer += deltaTime;
        // With a countdown of 5 the replay root appears once the timer reaches 3.4. A countdown of
        // 1.6 or less switches on the first update.
        if (mTimer >= mDuration - REPLAY_LEAD && !mNeedKillGoalShow && mNeedReplay)
        {
            SetRoots(play: false, replay: true);
            mNeedReplay = false;
        }
    }

    public override void OnExit()
    {
        if (mNeedSelectShow)
        {
            Dispatch(GameEventID.OnExitSelect);
            mSubscription?.Dispose();
            mSubscription = null;
        }
        // Cleared so that a later goal does not inherit this one's requests.
        mNeedReplay = false;
        mNeedKillGoalShow = false;
    }

    private static void OnCommandCast(CommandCastEvent evt)
    {
        // The parameter is the command's numeric value less 122, so renumbering the Command enum
        // changes what listeners receive.
        if (evt.Command is Command.Show1 or Command.Show2 or Command.Show3 or Command.Random)
            Dispatch(GameEventID.OnShowConfirm, GameEventParam.CreateIntParam((int)evt.Command - 122));
    }
}

public sealed class MatchStateViewOver : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Over;

    /// <summary>
    /// Nothing here is undone on exit. The indicators stay inactive until a view activates them
    /// again, as the opening's exit does.
    /// </summary>
    public override void OnEnter()
    {
        mMatchView.MatchIndicatorView()?.SetActive(false);
        Dispatch(GameEventID.OnMatchOver);
        mMatchView.ShowView?.PlayAfterMatch();
    }
}

public sealed class MatchStateViewFoul : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Foul;

    /// <summary>
    /// Leaves the HUD roots, camera and indicators as the previous state set them.
    /// </summary>
    public override void OnEnter() => Dispatch(GameEventID.OnMatchFoul);
}

public sealed class MatchStateViewResult : MatchStateViewBase
{
    private bool mShow;

    public override MatchStateType State => MatchStateType.Result;

    public override void OnEnter()
    {
        mShow = false;
        mMatchView.SyncAllPlayerView();
        mMatchView.MatchIndicatorView()?.Stop();
        Dispatch(GameEventID.OnEnterOverShow, GameEventParam.CreateFloatParam(EndDuration));
        SetRoots(play: false, replay: false);
    }

    public override void Update(float deltaTime)
    {
        // The shows after the whistle (kill goal, replay) come first.
        if (mMatchView.ShowView is { Busy: true })
            return;
        // Checked each frame once no show is busy, even after the ending show has started, because
        // the play root may have been turned on again since OnEnter.
        if (mMatchView.HUD is { EnablePlayRoot: true })
            SetRoots(play: false, replay: false);
        if (mShow)
            return;
        mMatchView.Independent = true;
        mMatchView.ShowView?.PlayShow(ShowType.Ending);
        mMatchView.StartCoroutine(EndShow(EndDuration));
        // Without this latch each further frame would restart the ending show and start another
        // EndShow coroutine.
        mShow = true;
    }

    private float EndDuration => (float)mMatchView.Match.Show.EndInfo.Duration;

    // Runs on past the state's end: it switches the whole match view off when the ending show is over.
    private IEnumerator EndShow(float duration)
    {
        // The wait counts from the start of the ending show, not from entry into the state, which
        // may come earlier while other shows are busy.
        yield return new WaitForSeconds(duration);
        mMatchView.ShowView?.StopShow();
        // The match view also hosts this coroutine, so the final event depends on the coroutine
        // running on after its host is disabled.
        mMatchView.Enabled = false;
        yield return new WaitForFixedUpdate();
        Dispatch(GameEventID.OnExitOverShow);
    }
}

public sealed class MatchStateViewReplay : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Replay;

    /// <summary>
    /// Does not touch the HUD: the goal or kill goal view has already switched to the replay root
    /// ahead of its countdown's end.
    /// </summary>
    public override void OnEnter()
    {
        mMatchView.Independent = true;
        mMatchView.ShowView?.StartReplay();
    }

    public override void OnExit() => mMatchView.Independent = false;
}

public sealed class MatchStateViewKillGoal : MatchStateViewBase
{
    private const float REPLAY_LEAD = 1.6f;

    private bool mShown;
    private float mTimer;
    private float mDuration;
    private bool mNeedReplay;

    public override MatchStateType State => MatchStateType.KillGoal;

    /// <summary>
    /// Listens to the same event as the goal view but keeps its own copy, so the goal view clearing
    /// its flag does not cancel the replay here. OnEnter leaves the flag alone, as it may already
    /// have been set.
    /// </summary>
    public override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions) =>
        subscriptions.Add(ViewBase.Listen<NotifyShowInfoEvent>(mMatchView, stream, evt => mNeedReplay = evt.NeedReplay));

    public override void OnEnter()
    {
        mShown = false;
        mMatchView.MatchIndicatorView()?.Stop();
        mTimer = 0;
        mDuration = (float)mMatchView.Match.Show.KillGoalInfo.Duration;
    }

    public override void Update(float deltaTime)
    {
        // The show starts on the first update rather than on entry. A state left before any update
        // therefore never starts it, yet OnExit still calls StopKillGoalShow.
        if (!mShown)
        {
            mMatchView.ShowView?.KillGoalShow();
            Dispatch(GameEventID.OnKillGoal);
            mShown = true;
        }
        mTimer += deltaTime;
        // With a duration of 4 the replay root appears on the first update that takes the timer
        // past 2.4; clearing the flag keeps it to one switch.
        if (mTimer > mDuration - REPLAY_LEAD && mNeedReplay)
        {
            SetRoots(play: false, replay: true);
            mNeedReplay = false;
        }
    }

    public override void OnExit()
    {
        mMatchView.ShowView?.StopKillGoalShow();
        mNeedReplay = false;
    }
}

public sealed class MatchStateViewGoalShow : MatchStateViewBase
{
    // Forward (0, 0, -1): half a turn about the vertical.
    private static readonly NQuaternion FACING_BACK = new(0, 1, 0, 0);

    private bool mChosen;

    public override MatchStateType State => MatchStateType.GoalShow;

    public override void OnEnter()
    {
        IM.Player? goalPlayer = mMatchView.Match.Show.GoalPlayer;
        IPlayerView? view = goalPlayer == null ? null : mMatchView.PlayerView(goalPlayer.Index);
        int showId = mMatchView.Match.Show.GoalShowId;
        // Decided once, so the exit undoes what the entry did.
        mChosen = showId != 0;
        if (!mChosen)
        {
            if (view != null)
            {
                // The scorer's view stays disabled for the whole default show; OnExit enables it
                // again.
                view.Enabled = false;
                if (view.Transform is { } model)
                    model.Rotation = FACING_BACK;
                if (view.Head is { } head)
                    mMatchView.CameraCtrl?.SetZoom(head.Position, MatchViewParts.ZOOM_GOAL);
            }
            mMatchView.ShowView?.PlayGoalShowDefault();
            return;
        }
        mMatchView.Independent = true;
        if (mMatchView.HUD is { } hud)
            hud.OnlyTipRoot = true;
        // The id is reinterpreted as unsigned to match the keys, so -1 looks up 4294967295 instead
        // of throwing in a checked build. A missing or empty text dispatches nothing.
        if (view != null && view.Announcements.TryGetValue(unchecked((uint)showId), out string? text) && !string.IsNullOrEmpty(text))
            Dispatch(GameEventID.OnCustomSaying, GameEventParam.CreateStringParam(text));
    }

    public override void OnExit()
    {
        if (mChosen)
        {
            mMatchView.ShowView?.StopShow();
            if (mMatchView.HUD is { } hud)
                hud.OnlyTipRoot = false;
            mMatchView.Independent = false;
            return;
        }
        // Runs even if no head was found to zoom on, so releasing must be harmless without a zoom.
        mMatchView.CameraCtrl?.ReleaseZoom();
        // Looks the scorer up afresh, so GoalPlayer must still be the player whose view the entry
        // disabled.
        IM.Player? goalPlayer = mMatchView.Match.Show.GoalPlayer;
        IPlayerView? view = goalPlayer == null ? null : mMatchView.PlayerView(goalPlayer.Index);
        if (view != null)
            view.Enabled = true;
    }
}

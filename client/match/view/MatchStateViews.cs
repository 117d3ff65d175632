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
    protected MatchView _matchView = null!;

    public abstract MatchStateType State { get; }

    public MatchView MatchView
    {
        set => _matchView = value;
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

    protected void SetRoots(bool play, bool replay)
    {
        if (_matchView.HUD is not { } hud)
            return;
        hud.EnablePlayRoot = play;
        hud.EnableReplayRoot = replay;
    }

    protected static void Dispatch(GameEventID id, GameEventParam? param = null) => EventEngine.Instance.DispatchEvent(id, param);

    protected static NVector3 ToScene(IM.Vector3 position) => new((float)position.X, (float)position.Y, (float)position.Z);
}

public sealed class MatchStateViewOpening : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Opening;

    public override void OnEnter()
    {
        _matchView.MatchIndicatorView()?.SetActive(false);
        _matchView.Independent = true;
        if (_matchView.HUD is { } hud)
        {
            hud.EnableReplayRoot = false;
            hud.EnablePlayRoot = false;
            // The swipe hints are for live play, not for a show nobody plays in.
            hud.EnableTipRoot = false;
        }
        _matchView.ShowView?.PlayOpenShow();
    }

    public override void OnExit()
    {
        if (_matchView.HUD is { } hud)
            hud.EnableTipRoot = true;
        _matchView.ShowView?.StopShow();
        _matchView.Independent = false;
        _matchView.MatchIndicatorView()?.SetActive(true);
    }
}

public sealed class MatchStateViewTipoff : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Tipoff;

    public override void OnEnter()
    {
        _matchView.SyncAllPlayerView();
        if (_matchView.Match.Balls.Count > 0)
        {
            Ball ball = _matchView.Match.Balls[0];
            if (_matchView.BallView(ball.ID)?.Model is { } model)
                model.Position = ToScene(ball.Position);
        }
        _matchView.MatchMainCamera?.Positioning();
        SetRoots(play: true, replay: false);
        _matchView.RoadPath?.Enable();
    }
}

public sealed class MatchStateViewBegin : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Begin;

    public override void OnEnter()
    {
        _matchView.SyncAllPlayerView();
        Dispatch(GameEventID.OnMatchBegin);
        SetRoots(play: true, replay: false);
    }
}

public sealed class MatchStateViewPlaying : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Playing;

    public override void OnEnter()
    {
        _matchView.SyncAllPlayerView();
        SetRoots(play: true, replay: false);
        _matchView.RoadPath?.Enable();
    }

    public override void OnExit() => _matchView.RoadPath?.Disable();
}

public sealed class MatchStateViewGoal : MatchStateViewBase
{
    // The replay root takes over this long before the countdown ends.
    private const float REPLAY_LEAD = 1.6f;

    private float _timer;
    private float _duration;
    private bool _needReplay;
    private bool _needKillGoalShow;
    private bool _needSelectShow;
    private IDisposable? _subscription;

    public override MatchStateType State => MatchStateType.Goal;

    // The simulation raises the show information while entering the state, before the state change, so both
    // arrive in the same flush and the flags are set when OnEnter runs.
    public override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions) =>
        subscriptions.Add(ViewBase.Listen<NotifyShowInfoEvent>(_matchView, stream, evt =>
        {
            _needReplay = evt.NeedReplay;
            _needKillGoalShow = evt.NeedKillGoalShow;
        }));

    public override void OnEnter()
    {
        _timer = 0;
        _duration = (float)_matchView.Match.Rule.GoalCountdownTime;
        IM.Player? main = _matchView.MainPlayer;
        if (!_needKillGoalShow && !_needReplay && main != null && main == _matchView.Match.Show.GoalPlayer)
        {
            _needSelectShow = main.GoalShows.Count > 0;
            if (_needSelectShow)
            {
                // Direct, not buffered: the choice is confirmed within the step that casts it, whoever casts it.
                // Guarded, since a failure here would otherwise break the simulation's step.
                var streams = ((IEnumerable<IM.Player>)_matchView.Match.Players).Select(p => p.Subject);
                _subscription?.Dispose();
                _subscription = ViewBase.Listen<CommandCastEvent>(_matchView, System.Reactive.Linq.Observable.Merge(streams), OnCommandCast);
                Dispatch(GameEventID.OnEnterSelect);
            }
        }
        else
        {
            _needSelectShow = false;
        }
    }

    public override void Update(float deltaTime)
    {
        _timer += deltaTime;
        if (_timer >= _duration - REPLAY_LEAD && !_needKillGoalShow && _needReplay)
        {
            SetRoots(play: false, replay: true);
            _needReplay = false;
        }
    }

    public override void OnExit()
    {
        if (_needSelectShow)
        {
            Dispatch(GameEventID.OnExitSelect);
            _subscription?.Dispose();
            _subscription = null;
        }
        _needReplay = false;
        _needKillGoalShow = false;
    }

    private static void OnCommandCast(CommandCastEvent evt)
    {
        if (evt.Command is Command.Show1 or Command.Show2 or Command.Show3 or Command.Random)
            Dispatch(GameEventID.OnShowConfirm, GameEventParam.CreateIntParam((int)evt.Command - 122));
    }
}

public sealed class MatchStateViewOver : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Over;

    public override void OnEnter()
    {
        _matchView.MatchIndicatorView()?.SetActive(false);
        Dispatch(GameEventID.OnMatchOver);
        _matchView.ShowView?.PlayAfterMatch();
    }
}

public sealed class MatchStateViewFoul : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Foul;

    public override void OnEnter() => Dispatch(GameEventID.OnMatchFoul);
}

public sealed class MatchStateViewResult : MatchStateViewBase
{
    private bool mShow;

    public override MatchStateType State => MatchStateType.Result;

    public override void OnEnter()
    {
        mShow = false;
        _matchView.SyncAllPlayerView();
        _matchView.MatchIndicatorView()?.Stop();
        Dispatch(GameEventID.OnEnterOverShow, GameEventParam.CreateFloatParam(EndDuration));
        SetRoots(play: false, replay: false);
    }

    public override void Update(float deltaTime)
    {
        // The shows after the whistle (kill goal, replay) come first.
        if (_matchView.ShowView is { Busy: true })
            return;
        if (_matchView.HUD is { EnablePlayRoot: true })
            SetRoots(play: false, replay: false);
        if (mShow)
            return;
        _matchView.Independent = true;
        _matchView.ShowView?.PlayShow(ShowType.Ending);
        _matchView.StartCoroutine(EndShow(EndDuration));
        mShow = true;
    }

    private float EndDuration => (float)_matchView.Match.Show.EndInfo.Duration;

    // Runs on past the state's end: it switches the whole match view off when the ending show is over.
    private IEnumerator EndShow(float duration)
    {
        yield return new WaitForSeconds(duration);
        _matchView.ShowView?.StopShow();
        _matchView.Enabled = false;
        yield return new WaitForFixedUpdate();
        Dispatch(GameEventID.OnExitOverShow);
    }
}

public sealed class MatchStateViewReplay : MatchStateViewBase
{
    public override MatchStateType State => MatchStateType.Replay;

    public override void OnEnter()
    {
        _matchView.Independent = true;
        _matchView.ShowView?.StartReplay();
    }

    public override void OnExit() => _matchView.Independent = false;
}

public sealed class MatchStateViewKillGoal : MatchStateViewBase
{
    private const float REPLAY_LEAD = 1.6f;

    private bool _shown;
    private float _timer;
    private float _duration;
    private bool _needReplay;

    public override MatchStateType State => MatchStateType.KillGoal;

    public override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions) =>
        subscriptions.Add(ViewBase.Listen<NotifyShowInfoEvent>(_matchView, stream, evt => _needReplay = evt.NeedReplay));

    public override void OnEnter()
    {
        _shown = false;
        _matchView.MatchIndicatorView()?.Stop();
        _timer = 0;
        _duration = (float)_matchView.Match.Show.KillGoalInfo.Duration;
    }

    public override void Update(float deltaTime)
    {
        if (!_shown)
        {
            _matchView.ShowView?.KillGoalShow();
            Dispatch(GameEventID.OnKillGoal);
            _shown = true;
        }
        _timer += deltaTime;
        if (_timer > _duration - REPLAY_LEAD && _needReplay)
        {
            SetRoots(play: false, replay: true);
            _needReplay = false;
        }
    }

    public override void OnExit()
    {
        _matchView.ShowView?.StopKillGoalShow();
        _needReplay = false;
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
        IM.Player? goalPlayer = _matchView.Match.Show.GoalPlayer;
        IPlayerView? view = goalPlayer == null ? null : _matchView.PlayerView(goalPlayer.Index);
        int showId = _matchView.Match.Show.GoalShowId;
        // Decided once, so the exit undoes what the entry did.
        mChosen = showId != 0;
        if (!mChosen)
        {
            if (view != null)
            {
                view.Enabled = false;
                if (view.Transform is { } model)
                    model.Rotation = FACING_BACK;
                if (view.Head is { } head)
                    _matchView.CameraCtrl?.SetZoom(head.Position, MatchViewParts.ZOOM_GOAL);
            }
            _matchView.ShowView?.PlayGoalShowDefault();
            return;
        }
        _matchView.Independent = true;
        if (_matchView.HUD is { } hud)
            hud.OnlyTipRoot = true;
        if (view != null && view.Announcements.TryGetValue(unchecked((uint)showId), out string? text) && !string.IsNullOrEmpty(text))
            Dispatch(GameEventID.OnCustomSaying, GameEventParam.CreateStringParam(text));
    }

    public override void OnExit()
    {
        if (mChosen)
        {
            _matchView.ShowView?.StopShow();
            if (_matchView.HUD is { } hud)
                hud.OnlyTipRoot = false;
            _matchView.Independent = false;
            return;
        }
        _matchView.CameraCtrl?.ReleaseZoom();
        IM.Player? goalPlayer = _matchView.Match.Show.GoalPlayer;
        IPlayerView? view = goalPlayer == null ? null : _matchView.PlayerView(goalPlayer.Index);
        if (view != null)
            view.Enabled = true;
    }
}

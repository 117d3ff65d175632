using Client.App;
using Client.Match.View;
using IM;
using IM.Config;
using Platform;

namespace Client.Fx;

/// <summary>
/// Plays a match's shows on the view side: the end-of-match show, the kill-goal show and the default goal show,
/// and announces replays. Shows are <see cref="ShowSequence"/>s loaded by their "bundle^asset" reference.
/// </summary>
public sealed class MatchShowView : IMatchShowView
{
    private readonly MatchView mMatchView;
    private readonly MatchShow mMatchShow;
    private readonly EventEngine mEvents;
    private readonly ShowSequence? _endDirector;
    private readonly ShowSequence? _killDirector;
    private readonly Dictionary<uint, List<string>> _goalShowCtrls = [];
    private readonly List<IDisposable> _subscriptions = [];
    private readonly IPlayerView?[] _playerViews = new IPlayerView?[6];

    /// <param name="loadShow">Loads a show by bundle and asset; null when it cannot.</param>
    public MatchShowView(MatchView matchView, MatchShow matchShow, Func<string, string, ShowSequence?> loadShow,
        EventEngine? events = null)
    {
        ArgumentNullException.ThrowIfNull(matchView);
        ArgumentNullException.ThrowIfNull(matchShow);
        ArgumentNullException.ThrowIfNull(loadShow);
        mMatchView = matchView;
        mMatchShow = matchShow;
        mEvents = events ?? EventEngine.Instance;
        GoalShowConfig = ConfigManager.Instance.GetConfig<GoalShowConfig>();
        DefaultShowConfig = ConfigManager.Instance.GetConfig<DefaultGoalShowConfig>();
        _endDirector = Load(matchShow.EndInfo.Track, loadShow);
        _killDirector = Load(matchShow.KillGoalInfo.Track, loadShow);
        // Goals reach the view as they happen, so the scorer is known before the goal-show states start.
        foreach (Ball ball in matchView.Match.Balls)
            _subscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => GoalPlayer = e.ShootCtx.Shooter));
    }

    public GoalShowConfig? GoalShowConfig { get; }

    public DefaultGoalShowConfig? DefaultShowConfig { get; }

    public IM.Player? GoalPlayer { get; set; }

    /// <summary>While true, player models keep their visibility.</summary>
    public bool ShowMvpTimeLine { get; set; }

    public ShowSequence? EndShow => _endDirector;

    public ShowSequence? KillGoalShowSequence => _killDirector;

    public IReadOnlyList<IPlayerView?> EndShowPlayers => _playerViews;

    private static ShowSequence? Load(string reference, Func<string, string, ShowSequence?> loadShow)
    {
        string[] parts = reference.Split('^');
        if (parts.Length != 2) return null;
        ShowSequence? show = loadShow(parts[0], parts[1]);
        if (show != null) show.Root.Active = false;
        return show;
    }

    public void PlayShow(ShowType type)
    {
        IPlayerView? control = mMatchView.PlayerView(mMatchView.ControlPlayerIndex);
        if (control == null || _endDirector == null) return;
        Team mine = control.Player.Team;
        Team oppo = mine.OppoTeam;
        IPlayerView? own = FirstView(mine), other = FirstView(oppo);
        bool lost = type == ShowType.Ending && mine.Score < oppo.Score;
        _playerViews[0] = lost ? other : own;
        _playerViews[1] = lost ? own : other;
        // The show carries no ball of its own while it is still hidden: both balls stay out of it.
        for (int id = 0; id < 2; id++)
            if (mMatchView.BallView(id)?.Model is { } model) model.Active = false;
        MatchShowDirectorBinder.BindPlayerList(_endDirector, _playerViews, mMatchView.CameraCtrl?.GameObject,
            mine.Score > oppo.Score ? 1 : 2, mMatchView.BasketView());
        _endDirector.Root.Active = true;
        _endDirector.Play();
    }

    private IPlayerView? FirstView(Team team)
    {
        foreach (IM.Player p in team)
            return mMatchView.PlayerView(p.Index);
        return null;
    }

    public void StopShow()
    {
        if (_endDirector != null && _endDirector.Root.Active)
        {
            _endDirector.Stop();
            _endDirector.Root.Active = false;
        }
        else if (mMatchView.BallView(0)?.Model is { } model)
        {
            model.Active = false;
        }
        SetPlayerViewActive(true);
    }

    public void SetPlayerViewActive(bool show)
    {
        if (ShowMvpTimeLine) return;
        foreach (IM.Player p in mMatchView.Match.Players)
            if (mMatchView.PlayerView(p.Index)?.Transform is { } model) model.Active = show;
    }

    public void KillGoalShow()
    {
        if (_killDirector == null) return;
        _killDirector.Root.Active = true;
        _killDirector.Bind("CM vcam2", GoalPlayer == null ? null : mMatchView.PlayerView(GoalPlayer.Index)?.Transform);
        _killDirector.Play();
    }

    public void StopKillGoalShow()
    {
        if (_killDirector == null || !_killDirector.Root.Active) return;
        _killDirector.Stop();
        _killDirector.Root.Active = false;
    }

    /// <summary>Default goal shows are prepared per player id; without one the scorer is only logged.</summary>
    public void PlayGoalShowDefault()
    {
        if (GoalPlayer == null) return;
        if (!_goalShowCtrls.ContainsKey(GoalPlayer.ID))
            Logs.MatchView.Error("Can not find default Show of playerID:{0}", GoalPlayer.ID);
    }

    /// <summary>Up to 3 views for a goal show's cast; see the codes 1 (nearest team mate), 2 (opponent), 3 (random end).</summary>
    public IPlayerView?[] GetPlayerOfShow(IReadOnlyList<int> defs, bool beSelf)
    {
        ArgumentNullException.ThrowIfNull(defs);
        var cast = new IPlayerView?[3];
        var taken = new IM.Player?[3];
        if (GoalPlayer == null) return cast;
        Team team = GoalPlayer.Team;
        int next = 0;
        if (beSelf)
        {
            taken[0] = GoalPlayer;
            next = 1;
        }
        else
        {
            team = team.OppoTeam;
        }
        foreach (int code in defs)
        {
            if (next >= 3) break;
            var candidates = new List<IM.Player>();
            foreach (IM.Player p in team)
                if (Array.IndexOf(taken, p) < 0) candidates.Add(p);
            if (candidates.Count == 0) continue;
            IM.Player? pick;
            if (candidates.Count == 1 && code != 0) pick = candidates[0];
            else
            {
                pick = code switch
                {
                    1 => GoalPlayer.Team.GetNearest(GoalPlayer),
                    2 => GoalPlayer.Opponent,
                    3 => mMatchView.Random.value > Number.half ? candidates[0] : candidates[^1],
                    _ => null,
                };
            }
            if (pick == null) continue;
            taken[next++] = pick;
        }
        for (int i = 0; i < 3; i++)
            if (taken[i] != null) cast[i] = mMatchView.PlayerView(taken[i]!.Index);
        return cast;
    }

    public void StartReplay() => mEvents.DispatchEvent(GameEventID.OnEnterReplay, null);

    /// <summary>Runs the playing shows' clocks.</summary>
    public void Update(float deltaTime)
    {
        _endDirector?.Update(deltaTime);
        _killDirector?.Update(deltaTime);
    }

    public void Destroy()
    {
        foreach (IDisposable s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}

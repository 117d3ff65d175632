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
    private readonly Func<string, string, ShowSequence?> mLoadShow;
    private readonly Dictionary<uint, List<ShowSequence>> _goalShowCtrls = [];
    private readonly Dictionary<int, ShowSequence> _gsDirectors = [];
    private readonly List<ShowSequence> mShows = [];
    private readonly List<IDisposable> _subscriptions = [];
    private readonly IPlayerView?[] _playerViews = new IPlayerView?[6];
    private readonly List<AudioDirectorBinder> mAudioBinders = [];
    private ShowSequence? mDefaultShow;
    private GameObject? mFocus;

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
        mLoadShow = loadShow;
        GoalShowConfig = ConfigManager.Instance.GetConfig<GoalShowConfig>();
        DefaultShowConfig = ConfigManager.Instance.GetConfig<DefaultGoalShowConfig>();
        _endDirector = Load(matchShow.EndInfo.Track, '^');
        _killDirector = Load(matchShow.KillGoalInfo.Track, '^');
        MatchShowConfig? showConfig = ConfigManager.Instance.GetConfig<MatchShowConfig>();
        Tape = new ReplayTape { MaxLength = showConfig == null ? 0 : (float)showConfig.ReplayDuration };
        InitGoalShow();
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

    /// <summary>The match's replay tape, as long as the configured replay.</summary>
    public ReplayTape Tape { get; }

    /// <summary>The replay recorder and player of the match view, when it has one.</summary>
    public MatchReplay? Replay { get; set; }

    /// <summary>The default goal show playing now, if any.</summary>
    public ShowSequence? DefaultGoalShow => mDefaultShow;

    public IReadOnlyDictionary<int, ShowSequence> GoalShows => _gsDirectors;

    // "bundle" + separator + "asset"; anything else names no show. Shows load hidden and take the match's camera
    // for their camera tracks.
    private ShowSequence? Load(string reference, char separator)
    {
        string[] parts = reference.Split(separator);
        if (parts.Length != 2) return null;
        ShowSequence? show = mLoadShow(parts[0], parts[1]);
        if (show == null) return null;
        show.Root.Active = false;
        show.Adapt = AdaptBinding;
        show.Director.ClipResolver ??= ResolveClip;
        // Timeline sounds go through the timeline channel, so the sound settings cover them.
        if (AudioManager.HasInstance)
            mAudioBinders.Add(new AudioDirectorBinder(show, AudioManager.Instance, [new AudioDirectorInjection("Sfx", AudioChannelDef.TimeLineSFX)]));
        mShows.Add(show);
        return show;
    }

    private static Platform.Audio.AudioClip? ResolveClip(string reference)
    {
        string[] parts = reference.Split('^');
        return parts.Length == 2 && GameAssetManager.HasInstance
            ? GameAssetManager.Instance.LoadAsset<Platform.Audio.AudioClip>(parts[0], parts[1])
            : null;
    }

    private object? AdaptBinding(Platform.Timeline.TrackKind kind, object target) =>
        kind == Platform.Timeline.TrackKind.Camera && mMatchView.CameraCtrl is { } camera
            ? new ShowCamera(camera, () => mFocus)
            : null;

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
        mFocus = _playerViews[0]?.Head ?? _playerViews[0]?.Transform;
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
        IPlayerView? scorer = GoalPlayer == null ? null : mMatchView.PlayerView(GoalPlayer.Index);
        mFocus = scorer?.Head ?? scorer?.Transform;
        _killDirector.Bind("CM vcam2", scorer?.Transform);
        _killDirector.Play();
    }

    public void StopKillGoalShow()
    {
        if (_killDirector == null || !_killDirector.Root.Active) return;
        _killDirector.Stop();
        _killDirector.Root.Active = false;
    }

    /// <summary>
    /// Loads the goal shows the players may choose (each id once) and, per player id, the default goal shows of the
    /// "DefaultGoalShow" table; the match view runs it while the match loads.
    /// </summary>
    public void InitGoalShow()
    {
        foreach (IM.Player player in mMatchView.Match.Players)
        {
            foreach (IReadOnlyList<int> list in (IReadOnlyList<int>[])[player.GoalShows, player.RandomShows])
                foreach (int id in list)
                {
                    if (id == 0 || _gsDirectors.ContainsKey(id)) continue;
                    if (GoalShowConfig?.GetRowData(id) is not { } row) continue;
                    if (Load(row.Prefab, ':') is { } show) _gsDirectors[id] = show;
                }
            if (_goalShowCtrls.ContainsKey(player.ID)) continue;
            var defaults = new List<ShowSequence>();
            _goalShowCtrls[player.ID] = defaults;
            if (DefaultShowConfig == null) continue;
            foreach (DefaultGoalShow row in DefaultShowConfig.Rows)
                if (Load(row.Res, ':') is { } show) defaults.Add(show);
        }
    }

    /// <summary>Plays the goal show the match chose, cast from the scorer's side and the other.</summary>
    public void PlayeGoalShow()
    {
        SetPlayerViewActive(false);
        int id = mMatchShow.GoalShowId;
        if (GoalShowConfig?.GetRowData(id) is not { } row || !_gsDirectors.TryGetValue(id, out ShowSequence? show)) return;
        var cast = new List<IPlayerView?>(6);
        foreach (IPlayerView? v in GetPlayerOfShow(row.Self, true)) if (v != null) cast.Add(v);
        foreach (IPlayerView? v in GetPlayerOfShow(row.Oppo, false)) if (v != null) cast.Add(v);
        foreach (IPlayerView? v in cast) if (v?.Transform is { } model) model.Active = true;
        mFocus = cast.Count > 0 ? cast[0]?.Head ?? cast[0]?.Transform : null;
        MatchShowDirectorBinder.BindPlayerList(show, cast, mMatchView.CameraCtrl?.GameObject, 1, mMatchView.BasketView());
        show.Root.Active = true;
        show.Play();
    }

    /// <summary>One of the scorer's default goal shows, chosen by the view's generator, played on the scorer's model.</summary>
    public void PlayGoalShowDefault()
    {
        if (GoalPlayer == null) return;
        if (!_goalShowCtrls.TryGetValue(GoalPlayer.ID, out List<ShowSequence>? shows) || shows.Count == 0)
        {
            Logs.MatchView.Error("Can not find default Show of playerID:{0}", GoalPlayer.ID);
            return;
        }
        mDefaultShow?.Stop();
        ShowSequence show = shows[mMatchView.Random.Range(0, shows.Count)];
        IPlayerView? scorer = mMatchView.PlayerView(GoalPlayer.Index);
        mFocus = scorer?.Head ?? scorer?.Transform;
        MatchShowDirectorBinder.BindPlayer(show, scorer);
        show.Root.Active = true;
        show.Play();
        mDefaultShow = show;
    }

    /// <summary>Bullet time of the replays; nothing here drives it.</summary>
    public void ApplyBullet() { }

    /// <summary>How an opening show casts a player: 2 the local player, 1 its side, -1 the other side, 0 none.</summary>
    public static int OpenShowBind(IPlayerView? view, IPlayerView? mainView, bool isMyTeam) =>
        view == null ? 0 : ReferenceEquals(view, mainView) ? 2 : isMyTeam ? 1 : -1;

    /// <summary>An end show after a win: 2 the local player among the winners, 1 another winner, -1 a loser, -2 none.</summary>
    public static int EndShowBindWhenWin(IPlayerView? view, IPlayerView? mainView, bool isWinner) =>
        view == null ? -2 : isWinner ? (ReferenceEquals(view, mainView) ? 2 : 1) : -1;

    /// <summary>An end show after a loss: 1 a winner, -1 a loser, 0 none.</summary>
    public static int EndShowBindWhenFail(IPlayerView? view, bool isWinner) => view == null ? 0 : isWinner ? 1 : -1;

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

    public void StartReplay()
    {
        RunReport.Add("replays", "start");
        mEvents.DispatchEvent(GameEventID.OnEnterReplay, null);
        Replay?.Play();
    }

    /// <summary>Runs the playing shows' clocks; a default goal show that has run out is hidden again.</summary>
    public void Update(float deltaTime)
    {
        foreach (ShowSequence show in mShows) show.Update(deltaTime);
        if (mDefaultShow is { Playing: false } done)
        {
            done.Stop();
            done.Root.Active = false;
            mDefaultShow = null;
        }
        Replay?.Update(deltaTime);
    }

    public void Destroy()
    {
        foreach (ShowSequence show in mShows) show.Stop();
        foreach (AudioDirectorBinder binder in mAudioBinders) binder.Release();
        mAudioBinders.Clear();
        Replay?.Destroy();
        foreach (IDisposable s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}

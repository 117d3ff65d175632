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
    /// <summary>The kill-goal show's camera track, aimed at the scorer.</summary>
    public const string KILL_CAMERA = "CM vcam2";

    /// <summary>The end show's node-binding track that carries the ball.</summary>
    public const string BALL_TRACK = "Ball";

    private enum FinalPhase
    {
        None,
        KillGoal,
        Replay,
    }

    private readonly MatchView mMatchView;
    private readonly MatchShow mMatchShow;
    private readonly EventEngine mEvents;
    private readonly ShowSequence? mOpenDirector;
    private readonly ShowSequence? mEndDirector;
    private readonly ShowSequence? mKillDirector;
    private readonly Func<string, string, ShowSequence?> mLoadShow;
    private readonly Dictionary<uint, List<ShowSequence>> mGoalShowCtrls = [];
    private readonly Dictionary<int, ShowSequence> mGsDirectors = [];
    private readonly List<ShowSequence> mShows = [];
    private readonly List<IDisposable> mSubscriptions = [];
    private readonly IPlayerView?[] mPlayerViews = new IPlayerView?[6];
    private readonly List<AudioDirectorBinder> mAudioBinders = [];
    private readonly Dictionary<ShowSequence, TimelineUtils> mIndexes = [];
    private readonly MatchShowConfig? mShowConfig;
    private ShowSequence? mDefaultShow;
    private readonly List<GameObject?> mCast = [];
    private MatchReplay? mReplay;
    private FinalPhase mFinalPhase;
    private float mFinalTimer;
    private bool mFinalReplay;
    private bool mFinalPlayed;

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
        mOpenDirector = Load(matchShow.OpenInfo.Track, '^');
        mEndDirector = Load(matchShow.EndInfo.Track, '^');
        mKillDirector = Load(matchShow.KillGoalInfo.Track, '^');
        // The table the match takes its show decisions from.
        MatchShowConfig? showConfig = matchView.Match.Tables?.MatchShow;
        mShowConfig = showConfig;
        Tape = new ReplayTape { MaxLength = showConfig == null ? 0 : (float)showConfig.ReplayDuration };
        if (showConfig != null)
            CameraUtils = new ReplayCameraUtils(showConfig);
        InitGoalShow();
        // Goals reach the view as they happen, so the scorer is known before the goal-show states start.
        foreach (Ball ball in matchView.Match.Balls)
            mSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, e => GoalPlayer = e.ShootCtx.Shooter));
    }

    public GoalShowConfig? GoalShowConfig { get; }

    public DefaultGoalShowConfig? DefaultShowConfig { get; }

    public IM.Player? GoalPlayer { get; set; }

    /// <summary>While true, player models keep their visibility.</summary>
    public bool ShowMvpTimeLine { get; set; }

    public ShowSequence? OpenShow => mOpenDirector;

    public ShowSequence? EndShow => mEndDirector;

    public ShowSequence? KillGoalShowSequence => mKillDirector;

    public IReadOnlyList<IPlayerView?> EndShowPlayers => mPlayerViews;

    /// <summary>The match's replay tape, as long as the configured replay.</summary>
    public ReplayTape Tape { get; }

    /// <summary>The replay camera chooser of the show configuration; null without one.</summary>
    public ReplayCameraUtils? CameraUtils { get; }

    /// <summary>The cuts of the replay cameras; set with <see cref="Replay"/> when the show configuration exists.</summary>
    public ReplayShowCameras? ReplayCameras { get; private set; }

    /// <summary>The replay recorder and player of the match view, when it has one; its log drives the replay cameras.</summary>
    public MatchReplay? Replay
    {
        get => mReplay;
        set
        {
            if (mReplay != null)
            {
                mReplay.OnRecord = null;
                mReplay.Finished -= OnReplayFinished;
            }
            mReplay = value;
            ReplayCameras = null;
            if (value == null) return;
            value.Finished += OnReplayFinished;
            if (mShowConfig == null || CameraUtils == null) return;
            ReplayCameras = new ReplayShowCameras(mShowConfig, CameraUtils, RegisteredReplayCameras.Instance, ReplayTargets ?? new MatchViewReplayTargets(mMatchView, null));
            value.OnRecord = record =>
            {
                ReplayCameras.Direct(record, ReplayFocus, value.Records, task => mMatchView.StartCoroutine(task));
                SlowAtRelease(record);
            };
        }
    }

    /// <summary>What the replay cameras follow and aim at (the basket among them); set before <see cref="Replay"/>.</summary>
    public IReplayTargets? ReplayTargets { get; set; }

    /// <summary>True while the shows after the final whistle (kill goal, replay) run, before the end show may start.</summary>
    public bool Busy => mFinalPhase != FinalPhase.None;

    // The replay is about the scorer of the goal it holds.
    private int ReplayFocus => (mReplay?.GoalScorer ?? GoalPlayer)?.Index ?? 0;

    /// <summary>The default goal show playing now, if any.</summary>
    public ShowSequence? DefaultGoalShow => mDefaultShow;

    public IReadOnlyDictionary<int, ShowSequence> GoalShows => mGsDirectors;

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
        mIndexes[show] = new TimelineUtils(show);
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
            ? new ShowCamera(camera, () => mCast)
            : null;

    public void PlayShow(ShowType type)
    {
        IPlayerView? control = mMatchView.PlayerView(mMatchView.ControlPlayerIndex);
        if (control == null || mEndDirector == null) return;
        Team mine = control.Player.Team;
        Team oppo = mine.OppoTeam;
        IPlayerView? own = FirstView(mine), other = FirstView(oppo);
        bool lost = type == ShowType.Ending && mine.Score < oppo.Score;
        mPlayerViews[0] = lost ? other : own;
        mPlayerViews[1] = lost ? own : other;
        // The show carries no ball of its own while it is still hidden: both balls stay out of it.
        for (int id = 0; id < 2; id++)
            if (mMatchView.BallView(id)?.Model is { } model) model.Active = false;
        // The winner leads the shot; the other player shares it when standing close enough to be seen well.
        Cast(mPlayerViews[0], Near(mPlayerViews[0], mPlayerViews[1]) ? mPlayerViews[1] : null);
        MatchShowDirectorBinder.BindPlayerList(mEndDirector, mPlayerViews, mMatchView.CameraCtrl?.GameObject,
            mine.Score > oppo.Score ? 1 : 2, mMatchView.BasketView(), mMatchView);
        // A ball track puts a copy of the first ball in the winner's hands, at the nodes its clips name on the winner's
        // model; the copy goes when the show stops, and the match's own ball stays where it is.
        if (mEndDirector.KindOf(BALL_TRACK) == Platform.Timeline.TrackKind.NodeBinding && mPlayerViews[0]?.Transform is { } winner)
        {
            DirectorBinder.BindClipsModel(mEndDirector, BALL_TRACK, winner);
            mEndDirector.Director.BindTemplate(BALL_TRACK, mMatchView.BallView(0)?.Model);
        }
        if (mPlayerViews[0]?.Transform is { } star)
            MatchShows.BindShowObjectsTo(mEndDirector, star, BALL_TRACK);
        // The show's roles stand by the players of their camps.
        if (mEndDirector.Root.GetComponent<TrackInfo>() is { } roles)
            roles.BindRoles(CampModels(TeamCamp.Home), CampModels(TeamCamp.Away));
        mEndDirector.Root.Active = true;
        mEndDirector.Play();
    }

    /// <summary>Metres within which a show's camera frames a second player with the first.</summary>
    public const float SHARED_SHOT_DISTANCE = 4.5f;

    private static bool Near(IPlayerView? a, IPlayerView? b) =>
        a?.Transform is { } first && b?.Transform is { } second
        && System.Numerics.Vector3.Distance(first.Position, second.Position) <= SHARED_SHOT_DISTANCE;

    // Who the show's camera frames.
    private void Cast(params IPlayerView?[] views)
    {
        mCast.Clear();
        foreach (IPlayerView? view in views)
            if (view?.Transform != null) mCast.Add(view.Transform);
    }

    private List<GameObject?> CampModels(TeamCamp camp)
    {
        var models = new List<GameObject?>();
        foreach (IM.Player p in mMatchView.Match.Team(camp))
            models.Add(mMatchView.PlayerView(p.Index)?.Transform);
        return models;
    }

    private IPlayerView? FirstView(Team team)
    {
        foreach (IM.Player p in team)
            return mMatchView.PlayerView(p.Index);
        return null;
    }

    /// <summary>The opening show: its camera track "CM1" frames the first players of both camps. The players keep
    /// the match's own animation (the show poses no one), so only the camera and sound tracks are bound.</summary>
    public void PlayOpenShow()
    {
        if (mOpenDirector == null) return;
        Cast(FirstView(mMatchView.Match.Team(TeamCamp.Home)), FirstView(mMatchView.Match.Team(TeamCamp.Away)));
        foreach (string track in mOpenDirector.Tracks)
            if (track == "CM1") mOpenDirector.Bind(track, mMatchView.CameraCtrl?.GameObject);
        mOpenDirector.Root.Active = true;
        mOpenDirector.Play();
    }

    public void StopShow()
    {
        if (mOpenDirector != null && mOpenDirector.Root.Active)
        {
            mOpenDirector.Stop();
            mOpenDirector.Root.Active = false;
        }
        if (mEndDirector != null && mEndDirector.Root.Active)
        {
            mEndDirector.Stop();
            mEndDirector.Root.Active = false;
        }
        else if (mMatchView.BallView(0)?.Model is { } model)
        {
            model.Active = false;
        }
        foreach (IPlayerView? view in mPlayerViews) view?.RetakeBaseController();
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
        if (mKillDirector == null) return;
        mKillDirector.Root.Active = true;
        IPlayerView? scorer = GoalPlayer == null ? null : mMatchView.PlayerView(GoalPlayer.Index);
        Cast(scorer);
        if (mKillDirector.KindOf(KILL_CAMERA) != null)
            mIndexes[mKillDirector].SetBinding(KILL_CAMERA, scorer?.Transform);
        mKillDirector.Play();
    }

    public void StopKillGoalShow()
    {
        if (mKillDirector == null || !mKillDirector.Root.Active) return;
        mKillDirector.Stop();
        mKillDirector.Root.Active = false;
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
                    if (id == 0 || mGsDirectors.ContainsKey(id)) continue;
                    if (GoalShowConfig?.GetRowData(id) is not { } row) continue;
                    if (Load(row.Prefab, ':') is { } show) mGsDirectors[id] = show;
                }
            if (mGoalShowCtrls.ContainsKey(player.ID)) continue;
            var defaults = new List<ShowSequence>();
            mGoalShowCtrls[player.ID] = defaults;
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
        if (GoalShowConfig?.GetRowData(id) is not { } row || !mGsDirectors.TryGetValue(id, out ShowSequence? show)) return;
        var cast = new List<IPlayerView?>(6);
        foreach (IPlayerView? v in GetPlayerOfShow(row.Self, true)) if (v != null) cast.Add(v);
        foreach (IPlayerView? v in GetPlayerOfShow(row.Oppo, false)) if (v != null) cast.Add(v);
        foreach (IPlayerView? v in cast) if (v?.Transform is { } model) model.Active = true;
        Cast([.. cast]);
        MatchShowDirectorBinder.BindPlayerList(show, cast, mMatchView.CameraCtrl?.GameObject, 1, mMatchView.BasketView(), mMatchView);
        show.Root.Active = true;
        show.Play();
    }

    /// <summary>One of the scorer's default goal shows, chosen by the view's generator, played on the scorer's model.</summary>
    public void PlayGoalShowDefault()
    {
        if (GoalPlayer == null) return;
        if (!mGoalShowCtrls.TryGetValue(GoalPlayer.ID, out List<ShowSequence>? shows) || shows.Count == 0)
        {
            Logs.MatchView.Error("Can not find default Show of playerID:{0}", GoalPlayer.ID);
            return;
        }
        mDefaultShow?.Stop();
        ShowSequence show = shows[mMatchView.Random.Range(0, shows.Count)];
        IPlayerView? scorer = mMatchView.PlayerView(GoalPlayer.Index);
        Cast(scorer);
        MatchShowDirectorBinder.BindPlayer(show, scorer);
        show.Root.Active = true;
        show.Play();
        mDefaultShow = show;
    }

    /// <summary>Bullet time of the replays comes with the replay's records (<see cref="SlowAtRelease"/>).</summary>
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
                    3 => mMatchView.Random.value > Number.Half ? candidates[0] : candidates[^1],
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

    /// <summary>Announces the replay and plays the latest goal's take, opening on the configuration's main camera.</summary>
    public void StartReplay()
    {
        RunReport.Add("replays", "start " + mMatchView.Match.Team(TeamCamp.Home).Score + ":" + mMatchView.Match.Team(TeamCamp.Away).Score
            + (mReplay != null ? " frame " + mReplay.Manager.Time.FrameCount : ""));
        mEvents.DispatchEvent(GameEventID.OnEnterReplay, null);
        if (mReplay == null) return;
        ReplayCameras?.Reset();
        mReplay.Play();
        if (mReplay.IsPlaying) ReplayCameras?.ApplyMainCamera(ReplayFocus);
    }

    private void OnReplayFinished()
    {
        MatchReplayVirtualCamera.DeactiveCamera();
        ReplayCameras?.Reset();
        mEvents.DispatchEvent(GameEventID.OnExitReplay, null);
    }

    /// <summary>
    /// The whistle has gone: shooting play never pauses for a goal, so the decisions the match took on its goals are
    /// shown now, before the end show. A kill goal gets the kill-goal show; then the latest goal that the match's
    /// replay decision picked when it was scored is replayed. <see cref="Busy"/> holds the end show back until both
    /// are over.
    /// </summary>
    public void PlayAfterMatch()
    {
        // Once a match: the view may enter the state again after being switched off and on.
        if (mFinalPlayed) return;
        mFinalPlayed = true;
        mFinalReplay = mReplay is { HasGoalTake: true };
        if (mMatchShow.NeedKillGoalShow() && mKillDirector != null)
        {
            mFinalPhase = FinalPhase.KillGoal;
            mFinalTimer = (float)mMatchShow.KillGoalInfo.Duration;
            mMatchView.MatchIndicatorView()?.Stop();
            // A show: the play controls and the board give it the screen.
            SetRoots(play: false, replay: false);
            KillGoalShow();
            mEvents.DispatchEvent(GameEventID.OnKillGoal, null);
            return;
        }
        NextFinalShow();
    }

    private void NextFinalShow()
    {
        if (mFinalPhase == FinalPhase.KillGoal) StopKillGoalShow();
        if (mFinalPhase != FinalPhase.Replay && mFinalReplay)
        {
            mFinalPhase = FinalPhase.Replay;
            mMatchView.Independent = true;
            SetRoots(play: false, replay: true);
            StartReplay();
            if (mReplay is { IsPlaying: true }) return;
        }
        if (mFinalPhase == FinalPhase.Replay)
        {
            SetRoots(play: false, replay: false);
            mMatchView.Independent = false;
        }
        mFinalPhase = FinalPhase.None;
    }

    private void SetRoots(bool play, bool replay)
    {
        if (mMatchView.HUD is not { } hud) return;
        hud.EnablePlayRoot = play;
        hud.EnableReplayRoot = replay;
    }

    private void UpdateFinalShows(float deltaTime)
    {
        switch (mFinalPhase)
        {
            case FinalPhase.KillGoal:
                mFinalTimer -= deltaTime;
                if (mFinalTimer <= 0) NextFinalShow();
                break;
            case FinalPhase.Replay when mReplay is not { IsPlaying: true }:
                NextFinalShow();
                break;
            case FinalPhase.Replay:
                // The result state switches the HUD's roots off on entering; the replay keeps its own.
                SetRoots(play: false, replay: true);
                break;
        }
    }

    // Slow motion as the replayed scorer's shot leaves the hand, when the applied camera setting asks for it.
    private void SlowAtRelease(RecordUtils.EventRecordBase record)
    {
        if (record is not RecordUtils.PlayerEventRecord { EventType: KeyEventType.Ball } release || release.PlayerIndex != ReplayFocus
            || mReplay is not { IsPlaying: true } replay || mShowConfig?.Bullet is not { } bullet || CameraUtils is not { BulletEnable: true })
            return;
        replay.Manager.SetSpeed(bullet.Speed, bullet.Duration);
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
            if (GoalPlayer != null) mMatchView.PlayerView(GoalPlayer.Index)?.RetakeBaseController();
        }
        mReplay?.Update(deltaTime);
        UpdateFinalShows(deltaTime);
    }

    public void Destroy()
    {
        foreach (ShowSequence show in mShows) show.Stop();
        foreach (AudioDirectorBinder binder in mAudioBinders) binder.Release();
        mAudioBinders.Clear();
        mReplay?.Destroy();
        foreach (IDisposable s in mSubscriptions) s.Dispose();
        mSubscriptions.Clear();
    }
}

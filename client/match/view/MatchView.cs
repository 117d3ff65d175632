using System.Collections;
using System.Reactive.Disposables;
using Client.App;
using IM;
using Net.Message;
using Platform;

namespace Client.Match.View;

/// <summary>
/// Root of a match's view tree. Its children sit in fixed slots, which are also their update order: effect pool,
/// basket, player 0, player 1, ball 0, ball 1, sound, indicators, match events, tips, tutorial. It switches one
/// state view per match state as the state machine's events are flushed, and turns a few simulation events into
/// game events. It only reads the simulation; presentation choices draw from its own generator.
/// </summary>
public sealed class MatchView : ViewBase, IPlaybackView
{
    public const int SLOT_EFFECT_POOL = 0;
    public const int SLOT_BASKET = 1;
    public const int SLOT_PLAYER_0 = 2;
    public const int SLOT_BALL_0 = 4;
    public const int SLOT_SOUND = 6;
    public const int SLOT_INDICATORS = 7;
    public const int SLOT_MATCH_EVENTS = 8;
    public const int SLOT_TIPS = 9;
    public const int SLOT_TUTORIAL = 10;
    public const int CHILD_COUNT = 11;

    private readonly Dictionary<ulong, IPlayerView> mPlayerViewRef;
    private readonly IMatchStateView?[] mStateViews;
    private IMatchStateView? mCurStateView;
    private IMatchCameraController? mCameraCtrl;
    private readonly Component mCoroutineHolder;
    private readonly MatchViewParts mParts;
    private bool mIndependent;

    public MatchView(IM.Match match, RaceType raceType, Component holder, MatchViewParts? parts = null)
        : base(CHILD_COUNT, false, IM.Observable.PublishCached(
            System.Reactive.Linq.Observable.Merge((match ?? throw new ArgumentNullException(nameof(match))).Subject,
                match.StateMachine.Subject)))
    {
        ArgumentNullException.ThrowIfNull(holder);
        mPlayerViewRef = [];
        mStateViews = new IMatchStateView?[(int)MatchStateType.Count];
        Match = match;
        RaceType = raceType;
        mCoroutineHolder = holder;
        mParts = parts ?? MatchViewParts.NONE;

        MatchSoundPlayer = mParts.SoundPlayer?.Invoke();
        RoadPath = mParts.RoadPath?.Invoke(this);
        // From the engine's shared generator, which a repeatable run seeds.
        Random = new IM.Random(Platform.GeneralRandom.Shared.Range(int.MinValue, int.MaxValue));
        InSceneCanvas = mParts.InSceneCanvas?.Invoke();
        IEnumerator<float>? animatorPreload = mParts.AnimatorPreload?.Invoke(this);
        if (animatorPreload != null)
            AddLoader(animatorPreload);

        CreateChildren();

        IMatchStateView[] stateViews =
        [
            new MatchStateViewOpening(), new MatchStateViewTipoff(), new MatchStateViewBegin(), new MatchStateViewPlaying(),
            new MatchStateViewOver(), new MatchStateViewResult(), new MatchStateViewKillGoal(), new MatchStateViewFoul(),
            new MatchStateViewGoal(), new MatchStateViewReplay(), new MatchStateViewGoalShow(),
        ];
        foreach (IMatchStateView stateView in stateViews)
        {
            stateView.MatchView = this;
            mStateViews[(int)stateView.State] = stateView;
        }

        ShowView = mParts.Show?.Invoke(this);
        HUD = mParts.Hud?.Invoke(this);

        IBasketView? basket = BasketView();
        IBallView? ball0 = BallView(0);
        if (basket != null && ball0 != null)
        {
            basket.InitDynamicBones(ball0);
            IBallView? ball1 = BallView(1);
            if (ball1 != null)
                basket.InitDynamicBones(ball1);
        }
    }

    public override string Name => "MatchView";

    public IM.Match Match { get; }

    public RaceType RaceType { get; }

    /// <summary>The player slot the local client controls.</summary>
    public int ControlPlayerIndex { get; private set; }

    public IMatchSoundPlayer? MatchSoundPlayer { get; }

    /// <summary>The views' own generator; never the match's.</summary>
    public IM.Random Random { get; }

    public IRoadPath? RoadPath { get; }

    public IMatchShowView? ShowView { get; }

    public GameObject? InSceneCanvas { get; }

    public IMatchHud? HUD { get; set; }

    public IMatchMainCamera? MatchMainCamera { get; set; }

    /// <summary>The renderers of every player model, filled by the player views as they load.</summary>
    public List<Platform.Render.MeshRenderer> AllPlayerRenderers { get; } = new(20);

    /// <summary>The cache of every player's animator controllers, set by the animation set-up.</summary>
    public object? AcMgr { get; set; }

    private readonly Dictionary<int, Platform.Render.MeshRenderer[]> mGhostTrails = [];

    /// <summary>The renderers showing an afterimage, by id.</summary>
    public IReadOnlyDictionary<int, Platform.Render.MeshRenderer[]> GhostTrails => mGhostTrails;

    /// <summary>Renderers given: they leave an afterimage under the id (replacing earlier ones); none: the id's stop.</summary>
    public void ShowGhostTrail(int id, IEnumerable<Platform.Render.MeshRenderer>? renderers)
    {
        if (mGhostTrails.Remove(id, out Platform.Render.MeshRenderer[]? before))
        {
            foreach (Platform.Render.MeshRenderer renderer in before)
                renderer.DrawsGhost = false;
        }
        if (renderers == null)
            return;
        Platform.Render.MeshRenderer[] shown = [.. renderers];
        foreach (Platform.Render.MeshRenderer renderer in shown)
            renderer.DrawsGhost = true;
        mGhostTrails[id] = shown;
    }

    /// <summary>Greys the opposing team's models by <paramref name="grey"/>; the controlled team and ball 0 stay in colour.</summary>
    public void ResetOppoTeamMat(float grey)
    {
        IM.Player? controlled = ControlPlayerIndex >= 0 && ControlPlayerIndex < Match.Players.Count ? Match.Players[ControlPlayerIndex] : null;
        for (int i = 0; i < Match.Players.Count; i++)
        {
            if (Match.Players[i] is not { } player || PlayerView(i)?.Transform is not { } model)
                continue;
            SetGrey(model, controlled != null && player.TeamCamp != controlled.TeamCamp ? grey : 0);
        }
        if (BallView(0)?.Model is { } ballModel)
            SetGrey(ballModel, 0);
    }

    private static void SetGrey(GameObject model, float grey)
    {
        foreach (Component component in model.Components)
        {
            if (component is Platform.Render.MeshRenderer renderer)
                foreach (Platform.Render.Material material in renderer.Materials)
                    material.SetFloat("_Grayscale", grey);
        }
        foreach (GameObject child in model.Children)
            SetGrey(child, grey);
    }

    /// <summary>The presentation clock: copied from the match timer on enabling, advanced by each update.</summary>
    public float GameTime { get; set; }

    /// <summary>Progress of the tree's preload, 0 to 1.</summary>
    public float PreloadProgress => Current;

    public IMatchCameraController? CameraCtrl
    {
        get => mCameraCtrl;
        set
        {
            mCameraCtrl = value;
            if (value != null)
                value.Match = Match;
        }
    }

    /// <summary>The state view of the current match state, as far as the flushed events tell.</summary>
    public IMatchStateView? CurrentStateView => mCurStateView;

    /// <summary>While set, player and ball views are off, so a show or a replay can move the models freely.</summary>
    public bool Independent
    {
        get => mIndependent;
        set
        {
            mIndependent = value;
            foreach (IM.Player player in (IEnumerable<IM.Player>)Match.Players)
            {
                IPlayerView? view = PlayerView(player.Index);
                if (view != null)
                    view.Enabled = !value;
            }
            foreach (Ball ball in Match.Balls)
            {
                IBallView? view = BallView(ball.ID);
                if (view != null)
                    view.Enabled = !value;
            }
        }
    }

    /// <summary>The view of player slot 0 or 1; null for an empty slot and for any other index, which has no slot.</summary>
    public IPlayerView? PlayerView(int index) =>
        index >= 0 && index + SLOT_PLAYER_0 < SLOT_BALL_0 ? GetChild<IPlayerView>(index + SLOT_PLAYER_0) : null;

    public IPlayerView? MainPlayerView => PlayerView(ControlPlayerIndex);

    public IPlayerView? MainPlayerOppoView
    {
        get
        {
            IM.Player? opponent = MainPlayer?.Opponent;
            return opponent == null ? null : PlayerView(opponent.Index);
        }
    }

    /// <summary>The simulated player the local client controls, null when the slot names none.</summary>
    public IM.Player? MainPlayer => PlayerAt(ControlPlayerIndex);

    /// <summary>The view registered for the role id; an id without a view is an error.</summary>
    public IPlayerView PlayerViewByRoleID(ulong roleID) => mPlayerViewRef[roleID];

    /// <summary>The view of ball 0 or 1; null for an empty slot and for any other id, which has no slot.</summary>
    public IBallView? BallView(int id) => id >= 0 && id + SLOT_BALL_0 < SLOT_SOUND ? GetChild<IBallView>(id + SLOT_BALL_0) : null;

    public IBasketView? BasketView() => GetChild<IBasketView>(SLOT_BASKET);

    public ViewBase? EffectPool() => GetChild<ViewBase>(SLOT_EFFECT_POOL);

    public IMatchIndicatorView? MatchIndicatorView() => GetChild<IMatchIndicatorView>(SLOT_INDICATORS);

    public ViewBase? MatchTipView() => GetChild<ViewBase>(SLOT_TIPS);

    public void SetControlPlayer(int playerIndex)
    {
        ControlPlayerIndex = playerIndex;
        EventEngine.Instance.DispatchEvent(GameEventID.OperatingPlayerChanged, null);
    }

    public void SyncAllPlayerView()
    {
        foreach (IM.Player player in (IEnumerable<IM.Player>)Match.Players)
            PlayerView(player.Index)?.SyncMovement();
    }

    /// <summary>Runs a frame task of a view on the match host.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => mCoroutineHolder.StartCoroutine(routine);

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<CheckBallEvent>(this, stream, OnCheckBall));
        subscriptions.Add(Listen<CheckBallEndedEvent>(this, stream, OnCheckBallEnded));
        subscriptions.Add(Listen<TeamRoleSwappedEvent>(this, stream, OnTeamRoleSwapped));
        subscriptions.Add(Listen<ModifierExecutedEvent>(this, stream, OnModifierExecuted));
        subscriptions.Add(Listen<MatchStateChangedEvent>(this, stream, OnMatchStateChanged));
        subscriptions.Add(Listen<BallRimBoradStateEvent>(this, stream, OnBallRimBoradState));
        foreach (IMatchStateView? stateView in mStateViews)
            stateView?.Subscribe(stream, subscriptions);
    }

    protected override void OnEnable()
    {
        // Events missed while off are not replayed: start from the simulation's present state.
        GameTime = (float)Match.Timer.GameTime;
        mCurStateView = mStateViews[(int)Match.StateMachine.CurState];
        mCurStateView?.OnEnter();
    }

    protected override void OnDisable()
    {
        mCurStateView?.OnExit();
        mCameraCtrl?.ReleaseZoom();
    }

    protected override void OnUpdate(float deltaTime)
    {
        GameTime += deltaTime;
        MatchSoundPlayer?.Update(deltaTime);
        RoadPath?.Update();
        mCurStateView?.Update(deltaTime);
        ShowView?.Update(deltaTime);
    }

    protected override void OnDestroy()
    {
        ShowView?.Destroy();
        mCameraCtrl?.GameObject?.Destroy();
        HUD?.GameObject?.Destroy();
        InSceneCanvas?.Destroy();
        RoadPath?.Dispose();
        mParts.UnloadUnusedAssets?.Invoke();
    }

    private void CreateChildren()
    {
        ViewBase? effectPool = mParts.EffectPool?.Invoke(this);
        SetChild(SLOT_EFFECT_POOL, effectPool);
        SetChild(SLOT_SOUND, mParts.Sound?.Invoke(this, Match.Timer));
        // A match without balls has no basket to hang the net on: an error.
        Ball ball0 = Match.Balls[0];
        SetChild(SLOT_BASKET, mParts.Basket?.Invoke(this, effectPool, ball0));
        foreach (Ball ball in Match.Balls)
            SetChild(ball.ID + SLOT_BALL_0, mParts.Ball?.Invoke(this, ball));
        foreach (IM.Player player in (IEnumerable<IM.Player>)Match.Players)
        {
            ViewBase? view = mParts.Player?.Invoke(this, player);
            SetChild(player.Index + SLOT_PLAYER_0, view);
            if (view != null)
                mPlayerViewRef[player.RoleID] = (IPlayerView)view;
        }
        SetChild(SLOT_INDICATORS, mParts.Indicators?.Invoke(this));
        SetChild(SLOT_MATCH_EVENTS, mParts.MatchEvents?.Invoke(this));
        SetChild(SLOT_TIPS, mParts.Tips?.Invoke(this));
        if (Match.Type == IM.MatchType.Tutorial)
            SetChild(SLOT_TUTORIAL, mParts.Tutorial?.Invoke(this));
    }

    private IM.Player? PlayerAt(int index) =>
        index >= 0 && index < Match.Players.Count ? ((IReadOnlyList<IM.Player>)Match.Players)[index] : null;

    private void OnMatchStateChanged(MatchStateChangedEvent evt)
    {
        if (evt.LastState != MatchStateType.None)
            StateView(evt.LastState)?.OnExit();
        mCurStateView = StateView(evt.CurState);
        mCurStateView?.OnEnter();
        if (evt.CurState == MatchStateType.Wait2OverTime)
        {
            MatchIndicatorView()?.SetActive(false);
            EventEngine.Instance.DispatchEvent(GameEventID.OnEnterOverTime, null);
        }
    }

    private void OnCheckBall(CheckBallEvent evt)
    {
        if (MainPlayer is { } main && evt.TeamCamp == main.TeamCamp
            && mCurStateView is { State: MatchStateType.Playing or MatchStateType.Wait2OverTime })
            EventEngine.Instance.DispatchEvent(GameEventID.OnCheckBallStart, null);
    }

    private void OnCheckBallEnded(CheckBallEndedEvent evt) =>
        EventEngine.Instance.DispatchEvent(GameEventID.OnCheckBallEnd, null);

    private void OnTeamRoleSwapped(TeamRoleSwappedEvent evt)
    {
        if (Match.StateMachine.CurState != MatchStateType.Playing)
            return;
        bool offense = MainPlayer?.Team.Role == TeamRole.Offense;
        EventEngine.Instance.DispatchEvent(GameEventID.OnSwitchRole, GameEventParam.CreateBoolParam(offense));
    }

    private void OnModifierExecuted(ModifierExecutedEvent evt)
    {
        // The simulation moved the player outside the animated motion.
        if (evt.Modifier.GetType() == typeof(PlayerMovementModifier))
        {
            PlayerView(((PlayerMovementModifier)evt.Modifier).PlayerIndex)?.SyncMovement();
        }
    }

    private void OnBallRimBoradState(BallRimBoradStateEvent evt) =>
        BasketView()?.OnBallRimBoradStateGetInEvent(evt.isRimstate, evt.evtid);

    private IMatchStateView? StateView(MatchStateType state) =>
        state >= 0 && state < MatchStateType.Count ? mStateViews[(int)state] : null;
}

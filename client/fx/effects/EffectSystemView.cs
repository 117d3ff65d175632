/*
 * Drives one player's effects from animator states and from buff notices. Entering a state borrows
 * a controller from a cache and maps it by the state's hash; leaving it removes the mapping, but
 * the controller runs on until LateUpdate finds it inactive and returns it. Buff notices arrive
 * through a cached stream that LateUpdate flushes first. Their items are filed twice, by buff ID
 * for stopping and by item ID for updating and recycling. Attach builds the object for a player
 * view, and OnDestroy ends its subscriptions.
 */
using Client.App;
using Client.Match.View;
using Client.View;
using IM;
using IM.Config;
using Platform;

namespace Client.Fx;

/// <summary>
/// The effect driver of one player: one pooled state controller per entered animator state plays the motion
/// effects, and the buff manager's events start and stop the buff, double-score and chance-ball effects.
/// A plain object run by the player view, not a view of the tree.
/// </summary>
public sealed class EffectSystemView
{
    /// <summary>
    /// This buff and the chance ball are switched by change events carrying an on/off flag, so
    /// their row IDs are fixed here instead of being read from a buff instance.
    /// </summary>
    public const int DOUBLE_SCORE_BUFF = 400100;
    public const int CHANCE_BALL_BUFF = 400200;
    public const string REENTER_ERROR = "{0} state:{1} reenter.";
    public const string NOT_ENTERED_ERROR = "{0} state:{1} not entered.";
    public const string NOT_PLAYED_ERROR = "buff:{0} effect not played";
    public const string NO_EFFECT_DATA_ERROR = "buff:{0} has no buff row or effect data; its state shows no effects";

    private readonly IM.Player mPlayer;
    private readonly PlayerView mPlayerView;
    private readonly IM.Ball? mBall;
    private readonly EffectPool mEffectPool;
    private readonly BasketView? mBasketView;
    private readonly Func<BallView?> mBallViewSource;
    private BallView? mBallView;
    private readonly PlayerEffectDataConfig? mEffectConfig;
    private readonly BuffEffectConfig? mBuffEffectConfig;
    private readonly BuffConfig? mBuffConfig;
    /// <summary>
    /// Holds the states entered and not yet left. A controller that has left its state is gone from
    /// here but may still be in mUpdateStateEffect.
    /// </summary>
    private readonly Dictionary<int, StateEffectCtrl> mStateEffectCtrlDic;
    private readonly List<StateEffectCtrl> mUpdateStateEffect = new(10);
    private readonly List<StateEffectCtrl> mRecycleStateEffect = new(10);
    /// <summary>
    /// Idle controllers, taken from the front and returned at the back.
    /// </summary>
    private readonly LinkedList<StateEffectCtrl> mStateEffectCtrlCache = new();
    /// <summary>
    /// Remembers null results as well, so a buff that shows nothing is looked up once.
    /// </summary>
    private readonly Dictionary<int, List<BaseData>?> mBuffEffects = [];
    /// <summary>
    /// The items each buff started, kept until the buff is stopped.
    /// </summary>
    private readonly Dictionary<int, List<EffectItem>> mBuffPlayList = [];
    /// <summary>
    /// The same items by their own ID, kept until they die or are cleared.
    /// </summary>
    private readonly Dictionary<int, EffectItem> mUpdateBuffEffect = new(5);
    /// <summary>
    /// Fixed buffs found to have no row or effect data: reported once, then skipped when turned on
    /// or off.
    /// </summary>
    private readonly HashSet<int> mUnconfiguredFixedBuffs = [];
    private readonly List<int> mRecycleBuffEffect = new(5);
    private readonly IConnectableCachedObservable<Event>? mSubject;
    private readonly List<IDisposable> mSubscriptions = [];
    private IDisposable? mConnection;

    /// <summary>
    /// Wraps a ball view that is already known, so both constructors share the deferred lookup.
    /// </summary>
    public EffectSystemView(EffectPool effectPool, int layerCount, IM.Ball? ball, PlayerView playerView, BallView? ballView,
        BasketView? basketView, PlayerEffectDataConfig? effectConfig = null, BuffEffectConfig? buffEffectConfig = null, BuffConfig? buffConfig = null)
        : this(effectPool, layerCount, ball, playerView, () => ballView, basketView, effectConfig, buffEffectConfig, buffConfig)
    {
    }

    /// <param name="ballView">Read at first use: the match view builds the ball views after the player views.</param>
    public EffectSystemView(EffectPool effectPool, int layerCount, IM.Ball? ball, PlayerView playerView, Func<BallView?> ballView,
        BasketView? basketView, PlayerEffectDataConfig? effectConfig = null, BuffEffectConfig? buffEffectConfig = null,
        BuffConfig? buffConfig = null)
    {
        mEffectPool = effectPool ?? throw new ArgumentNullException(nameof(effectPool));
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mPlayer = playerView.Player;
        mBall = ball;
        mBallViewSource = ballView ?? throw new ArgumentNullException(nameof(ballView));
        mBasketView = basketView;
        if (layerCount < 1) layerCount = 1;
        mEffectConfig = effectConfig ?? ConfigManager.Instance.GetConfig<PlayerEffectDataConfig>();
        mBuffEffectConfig = buffEffectConfig ?? ConfigManager.Instance.GetConfig<BuffEffectConfig>();
        mBuffConfig = buffConfig ?? mPlayer.Match.Tables.Buff;
        mStateEffectCtrlDic = new Dictionary<int, StateEffectCtrl>(2 * layerCount);
        // Two layers give 8 controllers; a count of 0 is raised to 1 and gives 4. NewCtrl passes
        // on the pool, config, views and ball, so those fields must be assigned before this loop.
        for (int i = 0; i < 4 * layerCount; i++) mStateEffectCtrlCache.AddLast(NewCtrl());

        if (mPlayer.BuffManager != null)
        {
            mSubject = IM.Observable.PublishCached(mPlayer.BuffManager.Subject);
            mSubscriptions.Add(RxAdaptation.Subscribe<BuffAddedEvent>(mSubject, OnBuffAdded));
            mSubscriptions.Add(RxAdaptation.Subscribe<BuffRemovedEvent>(mSubject, OnBuffRemoved));
            mSubscriptions.Add(RxAdaptation.Subscribe<DoubleBuffChangeEvent>(mSubject, e => OnFixedBuffChange(e.player, e.IsActive, DOUBLE_SCORE_BUFF)));
            mSubscriptions.Add(RxAdaptation.Subscribe<ChanceBallChangeEvent>(mSubject, e => OnFixedBuffChange(e.player, e.IsActive, CHANCE_BALL_BUFF)));
            // Connected after the four handlers have subscribed, so that they are in place before
            // notices start to flow.
            mConnection = mSubject.Connect();
        }
    }

    /// <summary>Idle controllers waiting to be lent.</summary>
    public int IdleControllers => mStateEffectCtrlCache.Count;

    /// <summary>
    /// Includes controllers that have left their state and are still finishing.
    /// </summary>
    public IReadOnlyList<StateEffectCtrl> RunningControllers => mUpdateStateEffect;

    public IReadOnlyCollection<EffectItem> RunningBuffItems => mUpdateBuffEffect.Values;

    /// <summary>
    /// Tells that the buff was started and not yet stopped, not that one of its items is still
    /// alive.
    /// </summary>
    public bool IsBuffPlaying(int buffId) => mBuffPlayList.ContainsKey(buffId);

    public StateEffectCtrl? GetController(StateInfo stateInfo) => mStateEffectCtrlDic.GetValueOrDefault(Key(stateInfo));

    /// <summary>
    /// A second entry with the same key is reported and ignored, and the first controller keeps the
    /// state. Entering does not wait for the pool to finish loading, unlike updating.
    /// </summary>
    public void OnStateEnter(StateInfo stateInfo)
    {
        int key = Key(stateInfo);
        if (mStateEffectCtrlDic.ContainsKey(key))
        {
            Logs.Effect.Error(REENTER_ERROR, mPlayerView, stateInfo.Data?.Name);
            return;
        }
        // The cache never runs empty: its last controller is kept by making a new one first.
        if (mStateEffectCtrlCache.Count <= 1) mStateEffectCtrlCache.AddLast(NewCtrl());
        // With one controller left, the line above makes it two and this takes the older, leaving
        // one.
        StateEffectCtrl ctrl = mStateEffectCtrlCache.First!.Value;
        mStateEffectCtrlCache.RemoveFirst();
        ctrl.OnGet();
        ctrl.OnStateEnter(stateInfo);
        mStateEffectCtrlDic.Add(key, ctrl);
        mUpdateStateEffect.Add(ctrl);
    }

    /// <summary>
    /// An unmapped state is passed over silently here, while OnStateExit reports it.
    /// </summary>
    public void OnStateUpdate(StateInfo stateInfo)
    {
        if (!mEffectPool.LoadFinish) return;
        if (mStateEffectCtrlDic.TryGetValue(Key(stateInfo), out StateEffectCtrl? ctrl)) ctrl.OnStateUpdate(stateInfo);
    }

    /// <summary>
    /// The mapping goes at once, so the same state can be entered again with another controller
    /// while this one finishes.
    /// </summary>
    public void OnStateExit(StateInfo stateInfo)
    {
        int key = Key(stateInfo);
        if (!mStateEffectCtrlDic.Remove(key, out StateEffectCtrl? ctrl))
        {
            Logs.Effect.Error(NOT_ENTERED_ERROR, mPlayerView, stateInfo.Data?.Name);
            return;
        }
        ctrl.OnStateExit();
    }

    /// <summary>
    /// Ends the states as OnStateExit would; LateUpdate still has to run for the controllers to
    /// return to the cache.
    /// </summary>
    public void OnControllerRelease()
    {
        foreach (StateEffectCtrl ctrl in mStateEffectCtrlDic.Values) ctrl.OnStateExit();
        mStateEffectCtrlDic.Clear();
    }

    public void LateUpdate(float deltaTime)
    {
        // Comes before the loops so that items started or stopped by notices handled here are seen
        // in this same pass, and so that handlers do not add to the table while it is being
        // enumerated.
        mSubject?.Flush();
        foreach (StateEffectCtrl ctrl in mUpdateStateEffect)
        {
            if (ctrl.Active) ctrl.LateUpdate(deltaTime);
            else mRecycleStateEffect.Add(ctrl);
        }
        // A separate loop, because Release removes from mUpdateStateEffect and changing a list
        // during its enumeration throws.
        foreach (StateEffectCtrl ctrl in mRecycleStateEffect) Release(ctrl);
        mRecycleStateEffect.Clear();

        foreach (EffectItem item in mUpdateBuffEffect.Values)
        {
            if (item.Alive) item.Update(deltaTime);
            else
            {
                mEffectPool.Recycle(item);
                // The ID is read after Recycle, so Recycle must leave it unchanged or the entry
                // would stay in the table.
                mRecycleBuffEffect.Add(item.ID);
            }
        }
        foreach (int id in mRecycleBuffEffect) mUpdateBuffEffect.Remove(id);
        mRecycleBuffEffect.Clear();
    }

    public void ClearAllEffect()
    {
        // Works on a copy, since Release shortens the list.
        foreach (StateEffectCtrl ctrl in mUpdateStateEffect.ToList())
        {
            ctrl.RecycleAllEffect();
            // A controller still in its state stays mapped and running; the others go back to the cache.
            if (!ctrl.InState) Release(ctrl);
        }
        foreach (EffectItem item in mUpdateBuffEffect.Values) mEffectPool.Recycle(item);
        mUpdateBuffEffect.Clear();
    }

    /// <summary>
    /// The connection goes first, ahead of the handlers it feeds. A second call finds nothing left
    /// to do.
    /// </summary>
    public void OnDestroy()
    {
        mConnection?.Dispose();
        mConnection = null;
        foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
        mSubscriptions.Clear();
        foreach (StateEffectCtrl ctrl in mStateEffectCtrlCache) ctrl.OnDestroy();
        mStateEffectCtrlCache.Clear();
    }

    /// <summary>
    /// Takes the player object before the mount, the reverse of GetEffectItem, and both have the
    /// same type, so a swap would compile. SetCtrlBuff takes the place of the normal control setup.
    /// </summary>
    public EffectItem PlayBuffEffect(BaseData data, GameObject? playerTran, GameObject? mount, bool isMirror)
    {
        EffectItem item = mEffectPool.GetEffectItem(data, mount, mBall, playerTran, isMirror, false, 1f);
        EffectCtrlFactory.SetCtrlBuff(item);
        item.Play();
        mUpdateBuffEffect[item.ID] = item;
        return item;
    }

    /// <summary>Gives the player view its effect system, fed by the view's ball and the match's basket.</summary>
    public static PlayerView Attach(PlayerView playerView)
    {
        ArgumentNullException.ThrowIfNull(playerView);
        MatchView matchView = playerView.MatchView;
        // Without an effect pool the player view is returned unchanged, with neither an effect
        // system nor a foot-step view.
        if (matchView.EffectPool() is not EffectPool pool) return playerView;
        IM.Player player = playerView.Player;
        // A player without an animator is treated as having one layer.
        int layers = player.AnimatorSim?.Data.Layers.Length ?? 1;
        IM.Ball? ball = matchView.Match.Balls.Count > 0 ? matchView.Match.Balls[0] : null;
        // The function looks for the ball view at the player's index, then for view 0, and runs at
        // first use. The ball itself is the first of the match, or null when there is none.
        playerView.EffectSystem = new EffectSystemView(pool, layers, ball, playerView,
            () => (matchView.BallView(player.Index) ?? matchView.BallView(0)) as BallView, matchView.BasketView() as BasketView);
        playerView.SetChild((int)PlayerView.ViewType.MoveEffect,
            new MoveEvtEffect(pool, playerView) { Mount = playerView.Rig.GetMountPoint, FootSteps = playerView.MoveView });
        return playerView;
    }

    /// <summary>
    /// Judged by the current state of layer 0; false without an animator or state data.
    /// </summary>
    public bool IsMirror()
    {
        AnimatorSim? animator = mPlayer.AnimatorSim;
        if (animator == null) return false;
        StateInfo info = animator.GetCurrentStateInfo(0);
        return info.Data != null && animator.IsMirrored(info.Data);
    }

    /// <summary>
    /// The hash is the state's whole identity here: it must be the same at enter, update and exit,
    /// and two states with equal hashes cannot be entered at once.
    /// </summary>
    private static int Key(StateInfo stateInfo) => stateInfo.GetHashCode();

    /// <summary>
    /// BallView is passed as a method, not called, so the ball view is still looked up late.
    /// </summary>
    private StateEffectCtrl NewCtrl() => new(mEffectPool, mEffectConfig, mPlayerView, mBall, BallView, mBasketView);

    /// <summary>
    /// A view once found is kept; a null result is asked for again at the next call.
    /// </summary>
    private BallView? BallView() => mBallView ??= mBallViewSource();

    /// <summary>
    /// Does not touch the state map, so the caller must be sure that no state still maps to this
    /// controller; otherwise it could be lent to a second state.
    /// </summary>
    private void Release(StateEffectCtrl ctrl)
    {
        mUpdateStateEffect.Remove(ctrl);
        ctrl.OnRelease();
        mStateEffectCtrlCache.AddLast(ctrl);
    }

    /// <summary>The effects of a buff row: visuals, sounds, events; null when it shows nothing.</summary>
    private List<BaseData>? BuffEffects(int buffId)
    {
        if (mBuffEffects.TryGetValue(buffId, out List<BaseData>? list)) return list;
        BuffEffectData? data = mBuffConfig?.GetRowData(buffId) is { } row ? mBuffEffectConfig?.GetEffects(row.BuffEffectID) : null;
        // The first visual must have a source name: a row with sounds alone leaves the list null,
        // and that null is what gets stored.
        if (data != null && data.BuffEffects.Count > 0 && !string.IsNullOrEmpty(data.BuffEffects[0].SourceName))
            list = [.. data.BuffEffects, .. data.BuffAudios, .. data.BuffEvents];
        mBuffEffects[buffId] = list;
        return list;
    }

    private void OnBuffAdded(BuffAddedEvent evt)
    {
        int id = evt.Instance.Data.ID;
        // Adding a buff that is already playing does not restart its effects.
        if (mBuffPlayList.ContainsKey(id) || BuffEffects(id) is not { } list) return;
        PlayList(id, list, true);
    }

    private void OnBuffRemoved(BuffRemovedEvent evt)
    {
        int id = evt.Instance.Data.ID;
        // A buff that shows nothing was not started, and stopping it would log a false error.
        if (BuffEffects(id) == null) return;
        StopBuff(id);
    }

    /// <summary>
    /// Runs for any player the notice names: the ball material changes in every case, while the
    /// game event and the sounds are kept for the controlled player. The material is set before the
    /// data is looked up, so it changes even when the buff has no effects.
    /// </summary>
    private void OnFixedBuffChange(IM.Player player, bool on, int buffId)
    {
        bool controlled = player.Index == mPlayerView.MatchView.ControlPlayerIndex;
        if (!on)
        {
            if (buffId == CHANCE_BALL_BUFF) BallView()?.ChangeBallMat(0);
            if (!mUnconfiguredFixedBuffs.Contains(buffId)) StopBuff(buffId);
            return;
        }
        if (controlled)
        {
            if (buffId == DOUBLE_SCORE_BUFF)
                EventEngine.Instance.DispatchEvent(GameEventID.OnMeGetBuffDoubleTime, GameEventParam.CreateIntParam(0));
            else EventEngine.Instance.DispatchEvent(GameEventID.OnMeGetBuffChanceBall, GameEventParam.CreateIntParam(player.ChanceBallExtarGetScore));
        }
        if (buffId == CHANCE_BALL_BUFF) BallView()?.ChangeBallMat(1);
        // A missing row or effect data for the fixed buffs only leaves them without effects: said once, and their
        // turning off is then no fault of its own.
        if (mUnconfiguredFixedBuffs.Contains(buffId)) return;
        // Bypasses BuffEffects, which would reject a row without visuals; here such a row still
        // plays its sounds and events.
        BuffEffectData? data = mBuffConfig?.GetRowData(buffId) is { } row ? mBuffEffectConfig?.GetEffects(row.BuffEffectID) : null;
        if (data == null)
        {
            mUnconfiguredFixedBuffs.Add(buffId);
            Logs.Effect.Error(NO_EFFECT_DATA_ERROR, buffId);
            return;
        }
        PlayList(buffId, [.. data.BuffAudios, .. data.BuffEvents, .. data.BuffEffects], controlled);
    }

    private void PlayList(int buffId, List<BaseData> list, bool withSounds)
    {
        // Read once, so that the effects of one list agree on their side even if the animator
        // changes state later.
        bool mirror = IsMirror();
        // An earlier play list of the fixed buffs is stopped rather than orphaned.
        if (mBuffPlayList.ContainsKey(buffId)) StopBuff(buffId);
        var played = new List<EffectItem>(list.Count);
        mBuffPlayList[buffId] = played;
        foreach (BaseData data in list)
        {
            if (data is EffectData effect)
            {
                // A basket effect gets no player object, and its mount is null when there is no
                // basket view.
                if (effect.MountPoint == MountPoint.Basket)
                    played.Add(PlayBuffEffect(data, null, mBasketView?.Transform, mirror));
                else played.Add(PlayBuffEffect(data, mPlayerView.Transform,
                    StateEffectCtrl.GetPlayerMount(mPlayerView, effect.MountPoint, mirror), mirror));
            }
            else if (withSounds) played.Add(PlayBuffEffect(data, null, null, false));
        }
    }

    /// <summary>
    /// Takes the buff off the play list and only asks its externally controlled items to stop; the
    /// others run to their own end. LateUpdate recycles both kinds once they are no longer alive.
    /// </summary>
    private void StopBuff(int buffId)
    {
        if (!mBuffPlayList.Remove(buffId, out List<EffectItem>? played))
        {
            Logs.Effect.Error(NOT_PLAYED_ERROR, buffId);
            return;
        }
        foreach (EffectItem item in played)
            if (item.Ctrltype == CtrlType.ExternalCtrl) item.ToStop = true;
    }
}

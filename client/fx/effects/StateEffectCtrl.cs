/*
 * Turns the configured effects and sounds of an animator state into pooled running items. Entering
 * a state sorts its entries into lists and marks each as waiting; each state update starts the
 * entries that are due and marks them as started. LateUpdate then advances the running items and
 * returns dead ones to the pool. Leaving the state drops the entries but not the items already
 * started, which run on until they die. Entering does not clear the lists, so OnStateExit must
 * come between two entries.
 */
using Client.App;
using Client.View;
using IM;
using IM.Config;
using Platform;

namespace Client.Fx;

/// <summary>
/// Plays the effects of one animator state of one player while it runs: each configured item starts once per
/// loop when the state's time reaches it and the shown skill's result has its condition bits. Lent by the
/// player's effect system; its event stream is connected only while lent.
/// </summary>
public sealed class StateEffectCtrl
{
    private readonly EffectPool mEffectPool;
    private readonly PlayerEffectDataConfig? mEffectConfig;
    private readonly PlayerView mPlayerView;
    private readonly IM.Ball? mBall;
    private readonly Func<BallView?> mBallView;
    private readonly BasketView? mBasketView;
    private readonly List<BaseData> mActionDriveDatas = new(3);
    private readonly List<BaseData> mActionBallDatas = new(1);
    private readonly List<AudioData> mActionDriveAudios = new(3);
    /// <summary>
    /// 0 means waiting and 1 means started in this loop; an entry with no key here cannot start.
    /// </summary>
    private readonly Dictionary<BaseData, int> mADDatasState = new(6);
    private readonly Dictionary<int, EffectItem> mEffectUpdateList = new(10);
    /// <summary>
    /// Scratch list for RecycleDead, which gathers the ids first and removes them in a second pass;
    /// empty between calls.
    /// </summary>
    private readonly List<int> mEffectRecycleList = new(10);
    private readonly IConnectableCachedObservable<Event> mSubject;
    private readonly List<IDisposable> mSubscriptions = [];
    private IDisposable? mConnection;
    private StateInfo mStateInfo;
    private int mStateHash;
    private string mStateName = string.Empty;
    private bool mIsLoop;
    private bool mIsMirror;
    private bool mInState;
    private int mLoopIndex;

    public StateEffectCtrl(EffectPool effectPool, PlayerEffectDataConfig? config, PlayerView playerView, IM.Ball? ball,
        BallView? ballView, BasketView? basketView)
        : this(effectPool, config, playerView, ball, () => ballView, basketView)
    {
    }

    /// <param name="ballView">Read when a ball item starts: ball views are built after the player views.</param>
    public StateEffectCtrl(EffectPool effectPool, PlayerEffectDataConfig? config, PlayerView playerView, IM.Ball? ball,
        Func<BallView?> ballView, BasketView? basketView)
    {
        mEffectPool = effectPool ?? throw new ArgumentNullException(nameof(effectPool));
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mEffectConfig = config;
        mBall = ball;
        mBallView = ballView ?? throw new ArgumentNullException(nameof(ballView));
        mBasketView = basketView;
        var streams = new List<IObservable<Event>>(2);
        if (ball != null) streams.Add(ball.Subject);
        if (playerView.Player.StateMachine != null) streams.Add(playerView.Player.StateMachine.Subject);
        // The ball and the state machine may each be absent, so only the streams that exist are
        // merged. The handlers below are attached once, here, and OnGet and OnRelease only open
        // and close the connection behind them.
        mSubject = IM.Observable.PublishCached(System.Reactive.Linq.Observable.Merge(streams));
        mSubscriptions.Add(RxAdaptation.Subscribe<LoseEvent>(mSubject, OnLose));
        mSubscriptions.Add(RxAdaptation.Subscribe<BallStateChangedEvent>(mSubject, OnBallStateChanged));
        mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateEnterEvent>(mSubject, OnPlayerStateEnter));
    }

    public int StateHash => mStateHash;

    public string StateName => mStateName;

    public bool InState => mInState;

    /// <summary>
    /// Stays true after the state is left, until the last running item has been recycled.
    /// </summary>
    public bool Active => mInState || mEffectUpdateList.Count > 0;

    /// <summary>The items started and still running.</summary>
    public IReadOnlyCollection<EffectItem> RunningItems => mEffectUpdateList.Values;

    /// <summary>
    /// A second call while connected keeps the existing connection.
    /// </summary>
    public void OnGet() => mConnection ??= mSubject.Connect();

    public void OnRelease()
    {
        mConnection?.Dispose();
        mConnection = null;
    }

    public void OnStateEnter(StateInfo stateInfo)
    {
        mInState = true;
        mStateInfo = stateInfo;
        mStateHash = stateInfo.NameHash;
        mStateName = stateInfo.Data?.Name ?? string.Empty;
        AnimCtrlData.Motion? motion = stateInfo.Data?.Motion;
        // A blend tree is judged by its first child's motion; an empty tree is judged by itself.
        AnimCtrlData.Motion? loopMotion = motion is AnimCtrlData.BlendTree tree && tree.Children.Length > 0 ? tree.Children[0].Motion : motion;
        mIsLoop = loopMotion?.IsLooping ?? false;
        // The simulated animator's answer wins when there is one; otherwise the state's own mirror
        // flag counts.
        mIsMirror = stateInfo.Data != null && (mPlayerView.Player.AnimatorSim?.IsMirrored(stateInfo.Data) ?? stateInfo.Data.Mirror);
        int clip = motion != null ? (int)mPlayerView.Player.OverrideClip(motion.NameHash) : 0;
        PlayerEffectsData? data = mEffectConfig?.GetEffects(clip);
        // A state without configured effects still counts as entered, with empty lists.
        if (data == null) return;
        foreach (BaseData item in data.RoleEffects)
        {
            // Ball-mounted particles get their own list so that OnLose can cancel them without
            // touching the rest.
            if (item is EffectData { SourceType: SourceType.Particle, MountPoint: MountPoint.Ball })
                mActionBallDatas.Add(item);
            else mActionDriveDatas.Add(item);
            mADDatasState[item] = 0;
        }
        foreach (List<AudioData> group in data.RoleAudios.Values)
        {
            if (group.Count == 0) continue;
            // One sound per group is drawn at entry, so each loop of this stay repeats the same
            // choice.
            AudioData chosen = group[mPlayerView.MatchView.Random.Range(0, group.Count)];
            mActionDriveAudios.Add(chosen);
            mADDatasState[chosen] = 0;
        }
        // Basket entries go straight to the basket view and take no part in the timing below.
        if (data.BasketEffects.Count > 0 || data.BasketAudios.Count > 0)
            mBasketView?.OnBuildEffect(data.BasketEffects, data.BasketAudios);
    }

    public void OnStateUpdate(StateInfo stateInfo)
    {
        if (!mInState) return;
        mStateInfo = stateInfo;
        // With no skill set the result has no bits, so only entries without a condition can start.
        SkillResult result = mPlayerView.Skill.IsSet ? mPlayerView.Skill.Result : default;
        float normalized = (float)stateInfo.NormalizedTime;
        float length = (float)stateInfo.Length;
        if (mIsLoop)
        {
            // A new loop starts every entry again.
            int loop = (int)MathF.Ceiling(normalized);
            // With mLoopIndex at 1, a normalized time of 1.2 rounds up to 2 and resets the marks.
            // This precedes the matching below, so entries can start again in this same update.
            if (loop - mLoopIndex >= 1)
            {
                mLoopIndex = loop;
                // Through the lists that hold every key that still plays: no copy of the keys each loop.
                foreach (BaseData key in mActionDriveDatas) mADDatasState[key] = 0;
                foreach (BaseData key in mActionBallDatas) mADDatasState[key] = 0;
                foreach (AudioData key in mActionDriveAudios) mADDatasState[key] = 0;
            }
        }
        // Seconds into the current loop: normalized 2.25 with length 2 gives 0.25 * 2 = 0.5.
        float t = (normalized - MathF.Floor(normalized)) * length;
        // A finished one-shot state is held at its end; otherwise 1.3 would wrap to 0.3 and
        // entries with a late start time could be missed.
        if (!mIsLoop && normalized >= 1) t = length;

        foreach (BaseData data in mActionDriveDatas)
        {
            if (!Matches(data, t, result)) continue;
            // Sounds and non-particle effects get no mount, basket particles get the basket
            // without the player, and the others get a rig mount, side-swapped when mirrored.
            if (data is not EffectData effect || data.SourceType != SourceType.Particle)
                Start(data, null, mPlayerView.Transform);
            else if (effect.MountPoint == MountPoint.Basket)
                Start(data, mBasketView?.Transform, null);
            else Start(data, GetPlayerMount(mPlayerView, effect.MountPoint, mIsMirror), mPlayerView.Transform);
            mADDatasState[data] = 1;
        }
        foreach (BaseData data in mActionBallDatas)
        {
            if (!Matches(data, t, result)) continue;
            Start(data, mBallView()?.Model, null);
            mADDatasState[data] = 1;
        }
        // Sounds start only for the main player, so this return must stay after both effect loops.
        if (!mPlayerView.IsMainPlayer) return;
        foreach (AudioData data in mActionDriveAudios)
        {
            if (!Matches(data, t, result)) continue;
            Start(data, null, null);
            mADDatasState[data] = 1;
        }
    }

    public void OnStateExit()
    {
        mInState = false;
        mIsMirror = false;
        mIsLoop = false;
        mLoopIndex = 0;
        mActionDriveDatas.Clear();
        mActionBallDatas.Clear();
        mActionDriveAudios.Clear();
        mADDatasState.Clear();
        // Returns only items that are already dead; live ones are left to LateUpdate.
        RecycleDead();
    }

    public void LateUpdate(float deltaTime)
    {
        mSubject.Flush();
        foreach (EffectItem item in mEffectUpdateList.Values)
            if (item.Alive) item.Update(deltaTime);
        RecycleDead();
    }

    /// <summary>
    /// Takes back live items too. The marks stay, so an entry already started does not start again
    /// in the same loop.
    /// </summary>
    public void RecycleAllEffect()
    {
        foreach (EffectItem item in mEffectUpdateList.Values) mEffectPool.Recycle(item);
        mEffectUpdateList.Clear();
    }

    public void OnDestroy()
    {
        OnRelease();
        foreach (IDisposable subscription in mSubscriptions) subscription.Dispose();
        mSubscriptions.Clear();
    }

    /// <summary>The transform of a mount point of the player's rig; left and right exchanged for a mirrored state.</summary>
    public static GameObject? GetPlayerMount(PlayerView playerView, MountPoint mountPoint, bool isMirror)
    {
        ArgumentNullException.ThrowIfNull(playerView);
        if (isMirror) mountPoint = MountPointEx.Mirror(mountPoint);
        if (playerView.Transform == null) return null;
        return playerView.Rig.GetMountPoint(mountPoint);
    }

    /// <summary>
    /// The start time is a lower bound, so an entry passed over by a long frame, or whose result
    /// bits arrive late, still starts on a later update of that loop. Every condition bit is
    /// required: condition 6 passes with result 7 but not with 2.
    /// </summary>
    private bool Matches(BaseData data, float t, SkillResult result) =>
        mADDatasState.TryGetValue(data, out int mark) && mark == 0 && data.StartTime <= t
        && (data.Condition == 0 || (result & data.Condition) == data.Condition);

    private void Start(BaseData data, GameObject? mount, GameObject? player)
    {
        EffectItem item = mEffectPool.GetEffectItem(data, mount, mBall, player, false, false, 1f);
        EffectCtrlFactory.SetNormalCtrl(item);
        item.Play();
        // Keyed by the item's ID, which RecycleDead uses to find it again.
        mEffectUpdateList[item.ID] = item;
    }

    private void RecycleDead()
    {
        foreach (EffectItem item in mEffectUpdateList.Values)
            if (!item.Alive) mEffectRecycleList.Add(item.ID);
        foreach (int id in mEffectRecycleList)
        {
            mEffectPool.Recycle(mEffectUpdateList[id]);
            mEffectUpdateList.Remove(id);
        }
        mEffectRecycleList.Clear();
    }

    private void OnPlayerStateEnter(PlayerStateEnterEvent evt)
    {
        // Basket effects are cleared only when this controller's own player enters a blocked
        // state.
        if (evt.Player == mPlayerView.Player && HashMapper.GetPlayerState(evt.StateInfo.TagHash) == PlayerStateType.Blocked)
            mBasketView?.OnClearEffect();
    }

    private void OnLose(LoseEvent evt)
    {
        // When this player loses the ball to a block, ball effects not yet started are dropped;
        // those already running continue.
        if (evt.LoseCtx.Reason == LoseReason.Block && evt.LoseCtx.Loser == mPlayerView.Player)
            mActionBallDatas.Clear();
    }

    private void OnBallStateChanged(BallStateChangedEvent evt)
    {
        foreach (EffectItem item in mEffectUpdateList.Values) item.UpdateBallState(evt.Ball.State);
    }
}

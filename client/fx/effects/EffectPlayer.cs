/*
 * Runs effect items lent by the effect pool, for ball events and for foot steps. A handler picks a
 * configured list, borrows one item per entry, gives it its control type, plays it and files it by
 * ID in a table of running items. RunEffects then goes through that table each update, advancing
 * the living and handing the dead back to the pool. BallEvtEffect inherits the table from
 * EffectPlayer, while MoveEvtEffect keeps its own and calls the same static pass. A recycled item
 * has to leave the table, because the pool may lend the same object again.
 */
using System.Numerics;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;
using Quaternion = System.Numerics.Quaternion;
using Client.App;
using Client.Match.View;
using Client.View;
using IM;
using Platform;

namespace Client.Fx;

/// <summary>A view that lends effect items from the pool, runs them and gives the dead ones back.</summary>
public class EffectPlayer : ViewBase
{
    /// <summary>
    /// Takes the item's ID and its control type; MoveEvtEffect reports with it too.
    /// </summary>
    public const string CTRL_TYPE_ERROR = "ball effect:{0} ctrlType error:{1}";

    protected readonly EffectPool mEffectPool;
    protected readonly IM.Ball? mBall;
    /// <summary>
    /// Keyed by item ID, which must be unique among running items: an equal ID would replace the
    /// entry, and the replaced item would no longer be updated or recycled here.
    /// </summary>
    protected readonly Dictionary<int, EffectItem> mEffectUpdateList = new(10);
    /// <summary>
    /// Scratch space of RunEffects, empty between passes and reused so that no list is allocated
    /// per update.
    /// </summary>
    protected readonly List<EffectItem> mEffectRecycleList = new(10);

    /// <summary>
    /// Only the pool is required; a null ball is passed on to the items as it is, and the stream
    /// goes to the base view.
    /// </summary>
    public EffectPlayer(EffectPool effectPool, IM.Ball? ball, IConnectableCachedObservable<Event>? stream) : base(0, stream)
    {
        mEffectPool = effectPool ?? throw new ArgumentNullException(nameof(effectPool));
        mBall = ball;
    }

    public override string Name => "EffectPlayer";

    /// <summary>The items running now, in start order.</summary>
    public IReadOnlyCollection<EffectItem> RunningEffects => mEffectUpdateList.Values;

    /// <summary>
    /// Must not be reached from an item's Update inside RunEffects: adding a key while the table is
    /// being enumerated makes the enumeration throw. The item is returned so that the caller can
    /// check the control type it was given.
    /// </summary>
    public EffectItem PlayEffect(BaseData data, GameObject? mount, GameObject? player, bool isMirror, bool onFloor, float scale)
    {
        EffectItem item = mEffectPool.GetEffectItem(data, mount, mBall, player, isMirror, onFloor, scale);
        EffectCtrlFactory.SetNormalCtrl(item);
        item.Play();
        mEffectUpdateList[item.ID] = item;
        return item;
    }

    /// <summary>
    /// The parameter is unused and is there to fit the listener signature. Items go back whether or
    /// not they are still alive.
    /// </summary>
    public void ClearAllEffect(GameEventParam? param)
    {
        foreach (EffectItem item in mEffectUpdateList.Values) mEffectPool.Recycle(item);
        mEffectUpdateList.Clear();
    }

    protected override void RegisterListeners() => EventEngine.Instance.AddEventListener(GameEventID.OnEnterReplay, ClearAllEffect);

    /// <summary>
    /// Has to name the same event and method as RegisterListeners, or the listener stays
    /// registered.
    /// </summary>
    protected override void UnregisterListeners() => EventEngine.Instance.RemoveEventListener(GameEventID.OnEnterReplay, ClearAllEffect);

    protected override void OnUpdate(float deltaTime) => RunEffects(mEffectPool, mEffectUpdateList, mEffectRecycleList, deltaTime);

    /// <summary>
    /// Expects an empty dead list and leaves it empty. With items 3, 4 and 5 running and 4 dead,
    /// the first loop updates 3 and 5 and collects 4; the second takes 4 out of the table and
    /// recycles it. A dead item gets no further update.
    /// </summary>
    internal static void RunEffects(EffectPool pool, Dictionary<int, EffectItem> running, List<EffectItem> dead, float deltaTime)
    {
        foreach (EffectItem item in running.Values)
        {
            if (item.IsAlive()) item.Update(deltaTime);
            else dead.Add(item);
        }
        foreach (EffectItem item in dead)
        {
            // The entry goes while the item is still ours, so its ID is read before the pool takes
            // it back.
            running.Remove(item.ID);
            pool.Recycle(item);
        }
        dead.Clear();
    }
}

/// <summary>Plays the effects of one ball's events: shots, goals, rim and board hits and hard bounces.</summary>
public sealed class BallEvtEffect : EffectPlayer
{
    private readonly BallView mBallView;
    /// <summary>
    /// An event without a configured node has no entry here, and PlayList then plays nothing for
    /// it.
    /// </summary>
    private readonly Dictionary<BallEvent, IReadOnlyList<BaseData>> mEvtEffect = [];

    /// <summary>
    /// Merges the ball's events with those of the match state machine into one stream. The null
    /// checks sit inside the base call because its arguments are evaluated before the constructor
    /// body runs.
    /// </summary>
    public BallEvtEffect(EffectPool effectPool, IM.Ball ball, BallView ballView)
        : base(effectPool, ball, IM.Observable.PublishCached(System.Reactive.Linq.Observable.Merge(
            (ball ?? throw new ArgumentNullException(nameof(ball))).Subject,
            (ballView ?? throw new ArgumentNullException(nameof(ballView))).MatchView.Match.StateMachine.Subject)))
    {
        mBallView = ballView;
        // Without a config or a ball section the table stays empty. Enum.TryParse also accepts a
        // numeral that belongs to no member, hence the IsDefined test; names are matched with
        // case, so "goal" does not stand for Goal.
        if (effectPool.EvtEffectConfig?.GetConfigData(EvtEffectType.BallEvtEffect) is { } section)
            foreach (var (name, items) in section)
            {
                // A node that names no ball event cannot be played; it is reported and left out.
                if (Enum.TryParse(name, false, out BallEvent evt) && Enum.IsDefined(evt)) mEvtEffect[evt] = items;
                else Logs.Effect.Error("ball effect node {0} names no ball event", name);
            }
    }

    public override string Name => "BallEvtEffect";

    /// <summary>Puts a ball effect player into the ball view's effect slot, when the match has an effect pool.</summary>
    public static BallView Attach(BallView ballView)
    {
        if (ballView.MatchView.EffectPool() is EffectPool pool)
            ballView.SetChild((int)BallView.ViewType.Effect, new BallEvtEffect(pool, ballView.Ball, ballView));
        // Returned with or without a pool, so that the call can be chained.
        return ballView;
    }

    public IReadOnlyList<BaseData>? Effects(BallEvent evt) => mEvtEffect.GetValueOrDefault(evt);

    /// <summary>
    /// The subscriptions join the caller's composite, and disposing that ends all three.
    /// </summary>
    protected override void Subscribe(IObservable<Event> stream, System.Reactive.Disposables.CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<ShootEvent>(this, stream, OnShoot));
        subscriptions.Add(Listen<GoalEvent>(this, stream, OnGoal));
        subscriptions.Add(Listen<BallStateChangedEvent>(this, stream, OnBallStateChanged));
    }

    /// <summary>
    /// Rim and board hits come from the ball view and bounces from the global event engine, none of
    /// them through the merged stream, so they need their own registration.
    /// </summary>
    protected override void RegisterListeners()
    {
        mBallView.OnRimCol += OnRimCol;
        mBallView.OnBoardCol += OnBoardCol;
        EventEngine.Instance.AddEventListener(GameEventID.OnBounce, OnBounce);
    }

    protected override void UnregisterListeners()
    {
        mBallView.OnRimCol -= OnRimCol;
        mBallView.OnBoardCol -= OnBoardCol;
        EventEngine.Instance.RemoveEventListener(GameEventID.OnBounce, OnBounce);
    }

    /// <summary>
    /// A bounce exactly at the minimum plays nothing. Above it the strength no longer matters: the
    /// scale is fixed at 1.
    /// </summary>
    public void OnBounce(GameEventParam? param)
    {
        if (param != null && param.floatValue > EffectSettingConfig.MinBounceVec) PlayList(BallEvent.HiGround, true, 1);
    }

    /// <summary>
    /// Only the length of the velocity counts, not its direction; Scale turns it into the effect's
    /// size.
    /// </summary>
    public void OnRimCol(IM.Ball ball, Vector3 velocity) => PlayList(BallEvent.CollRim, false,
        Scale(velocity.Length(), EffectSettingConfig.MinCollRimVec, EffectSettingConfig.MaxCollRimVec,
            EffectSettingConfig.MinCollRimScale, EffectSettingConfig.MaxCollRimScale));

    /// <summary>
    /// The match's rim-board state changes which list is played, while the scale comes from the
    /// same board range in both cases.
    /// </summary>
    public void OnBoardCol(IM.Ball ball, Vector3 velocity) => PlayList(
        mBallView.MatchView.Match.IsRimBoardState ? BallEvent.BoardEvtHit : BallEvent.CollBoard, false,
        Scale(velocity.Length(), EffectSettingConfig.MinCollBoardVec, EffectSettingConfig.MaxCollBoardVec,
            EffectSettingConfig.MinCollBoardScale, EffectSettingConfig.MaxCollBoardScale));

    /// <summary>The effect scale of a hit at <paramref name="speed"/>, linear between the two ends of the range.</summary>
    public static float Scale(float speed, float minVec, float maxVec, float minScale, float maxScale)
    {
        // An empty range would divide by zero; any speed past its single point takes the upper scale.
        float t = maxVec > minVec ? System.Math.Clamp((speed - minVec) / (maxVec - minVec), 0, 1) : speed > minVec ? 1 : 0;
        // With speeds 2 to 6 and scales 0.5 to 1.5, a speed of 3 gives t = 0.25 and a scale of
        // 0.75; a speed of 9 is clamped to t = 1 and gives 1.5.
        return minScale + t * (maxScale - minScale);
    }

    /// <summary>
    /// List and ball material are chosen separately: a double-score shot by a shooter whose next
    /// goal is a chance ball plays DoubleTimeShoot, yet the ball still gets material 1. Without a
    /// shooter the material is 0.
    /// </summary>
    private void OnShoot(ShootEvent e)
    {
        PlayList(ShotEffect(e.ShootCtx), false, 1);
        mBallView.ChangeBallMat(e.ShootCtx.Shooter?.NextGoalIsChanceBall ?? false ? 1 : 0);
    }

    private void OnGoal(GoalEvent e)
    {
        IM.Player? owner = e.Ball.LGonlyshootOwner;
        // The null test keeps a ball without an owner from matching a match view without a main
        // player.
        BallEvent? evt = GoalEffect(e.ShootCtx, owner != null && owner == mBallView.MatchView.MainPlayer);
        if (evt == null) return;
        if (evt is BallEvent.BoardEvtGoal or BallEvent.ChanceBallGoal or BallEvent.ChanceBallOpenIn)
            EngineLog.Log(evt + " effect of " + e.ShootCtx.Shooter);
        PlayList(evt.Value, false, 1);
    }

    /// <summary>The list a shot plays: the double-score shot before the chance ball before the plain shot.</summary>
    public static BallEvent ShotEffect(in IM.Ball.ShootContext ctx) =>
        ctx.IsShooterDoubleBuff ? BallEvent.DoubleTimeShoot
        : ctx.Shooter?.NextGoalIsChanceBall ?? false ? BallEvent.GetChanceBall
        : BallEvent.OnShoot;

    /// <summary>
    /// The list a goal plays, or none: a goal without a solution plays nothing, and a rim-and-board goal plays only
    /// at the controlled player's own ball.
    /// </summary>
    public static BallEvent? GoalEffect(in IM.Ball.ShootContext ctx, bool ownerIsControlled)
    {
        if (ctx.Solution is not { } solution) return null;
        // Decided before the chance ball, so another player's rim-and-board goal plays nothing at
        // all instead of falling through to a chance-ball or plain list.
        if (ctx.IsRimBoardGoal) return ownerIsControlled ? BallEvent.BoardEvtGoal : null;
        bool clean = solution.IsCleanShot;
        if (ctx.Shooter?.NextGoalIsChanceBall ?? false) return clean ? BallEvent.ChanceBallOpenIn : BallEvent.ChanceBallGoal;
        return clean ? BallEvent.OpenIn : BallEvent.Goal;
    }

    /// <summary>
    /// Reaches the items running at this moment; the state is read from the ball when the notice is
    /// handled.
    /// </summary>
    private void OnBallStateChanged(BallStateChangedEvent e)
    {
        foreach (EffectItem item in mEffectUpdateList.Values) item.UpdateBallState(e.Ball.State);
    }

    /// <summary>
    /// Mounts each item on the ball's model, without a player object and unmirrored. An item with
    /// an unexpected control type is reported but stays in the running table until it dies.
    /// </summary>
    private void PlayList(BallEvent evt, bool onFloor, float scale)
    {
        if (!mEvtEffect.TryGetValue(evt, out IReadOnlyList<BaseData>? items)) return;
        foreach (BaseData data in items)
        {
            EffectItem item = PlayEffect(data, mBallView.Model, null, false, onFloor, scale);
            if (item.Ctrltype is not (CtrlType.Self or CtrlType.Ball))
                Logs.Effect.Error(CTRL_TYPE_ERROR, item.ID, item.Ctrltype);
        }
    }
}

/// <summary>Where a player's foot-step notices come from (the move view).</summary>
public interface IFootSteps
{
    event Action<IM.Foot>? OnHitGround;
}

/// <summary>Plays the foot-step effects of one player; the sounds only for the controlled player.</summary>
public sealed class MoveEvtEffect : ViewBase
{
    /// <summary>
    /// Separate from IM.Foot, which the notices carry; OnFootStep translates between the two.
    /// </summary>
    public enum Foot
    {
        Left = 0,
        Right = 1,
    }

    private readonly IPlayerView mPlayerView;
    private readonly EffectPool mEffectPool;
    /// <summary>
    /// Read once at construction and shared by both feet; empty when the config has no such list,
    /// so that a step plays nothing.
    /// </summary>
    private readonly IReadOnlyList<BaseData> mHitGroundEffect;
    private readonly Dictionary<int, EffectItem> mEffectUpdateList = new(10);
    private readonly List<EffectItem> mEffectRecycleList = new(10);

    public MoveEvtEffect(EffectPool effectPool, IPlayerView playerView) : base(0)
    {
        mEffectPool = effectPool ?? throw new ArgumentNullException(nameof(effectPool));
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mHitGroundEffect = effectPool.EvtEffectConfig?.GetConfigData(EvtEffectType.MoveEvtEffect) is { } section
            && section.TryGetValue(EffectXmlStr.NONE_EVENT, out IReadOnlyList<BaseData>? items) ? items : [];
    }

    public override string Name => "MoveEvtEffect";

    /// <summary>Finds a foot's mount point on the model; the model's own object when not given.</summary>
    public Func<MountPoint, GameObject?>? Mount { get; init; }

    public IReadOnlyCollection<EffectItem> RunningEffects => mEffectUpdateList.Values;

    /// <summary>The foot-step notices heard while the view is enabled.</summary>
    public IFootSteps? FootSteps { get; init; }

    /// <summary>
    /// Items are placed on the floor at scale 1. Without a match view the player does not count as
    /// controlled, and the sounds are left out.
    /// </summary>
    public void OnHitGround(Foot foot)
    {
        bool controlled = mEffectPool.MatchView?.MainPlayer == mPlayerView.Player;
        // Falls back to the player's own object both when no finder is given and when the finder
        // returns null for that foot.
        GameObject? mount = Mount?.Invoke(foot == Foot.Left ? MountPoint.LeftFoot : MountPoint.RightFoot) ?? mPlayerView.Transform;
        foreach (BaseData data in mHitGroundEffect)
        {
            // Skipped before borrowing, so there is no item to give back.
            if (data.SourceType == SourceType.Audio && !controlled) continue;
            EffectItem item = mEffectPool.GetEffectItem(data, mount, null, mPlayerView.Transform, false, true, 1);
            EffectCtrlFactory.SetNormalCtrl(item);
            if (item.Ctrltype == CtrlType.Self)
            {
                item.Play();
                mEffectUpdateList[item.ID] = item;
            }
            else
            {
                Logs.Effect.Error(EffectPlayer.CTRL_TYPE_ERROR, item.ID, item.Ctrltype);
                // This item was neither played nor filed, so RunEffects would not see it; it has
                // to be returned here.
                mEffectPool.Recycle(item);
            }
        }
    }

    public void ClearAllEffect(GameEventParam? param)
    {
        foreach (EffectItem item in mEffectUpdateList.Values) mEffectPool.Recycle(item);
        mEffectUpdateList.Clear();
    }

    /// <summary>
    /// FootSteps can be set only at initialisation, so the source subscribed to here is the one
    /// UnregisterListeners leaves.
    /// </summary>
    protected override void RegisterListeners()
    {
        EventEngine.Instance.AddEventListener(GameEventID.OnEnterReplay, ClearAllEffect);
        if (FootSteps != null) FootSteps.OnHitGround += OnFootStep;
    }

    protected override void UnregisterListeners()
    {
        EventEngine.Instance.RemoveEventListener(GameEventID.OnEnterReplay, ClearAllEffect);
        if (FootSteps != null) FootSteps.OnHitGround -= OnFootStep;
    }

    /// <summary>
    /// Any value other than IM.Foot.Left counts as the right foot.
    /// </summary>
    private void OnFootStep(IM.Foot foot) => OnHitGround(foot == IM.Foot.Left ? Foot.Left : Foot.Right);

    protected override void OnLateUpdate(float deltaTime) =>
        EffectPlayer.RunEffects(mEffectPool, mEffectUpdateList, mEffectRecycleList, deltaTime);
}

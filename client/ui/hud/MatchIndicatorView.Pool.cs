using System.Collections;
using System.Reactive.Disposables;
using Client.App;
using Client.Match.View;
using IM;
using LuaScript;
using Platform;

namespace Client.UI;

// The view's pooled tips and the shot tracking. Nothing of this client spawns a tip: the pool is filled and kept
// ready, and the shot tracking ends without showing anything.
public sealed partial class MatchIndicatorView
{
    public const string POOL_NAME = "MatchIndicator";
    public const string AOD_TIP = Client.Match.MatchObjectNames.AOD_TIP;
    public const string THREE_POINT_TIP = Client.Match.MatchObjectNames.THREE_POINT_TIP;
    public const string PLAYER_TIP = Client.Match.MatchObjectNames.PLAYER_TIP;

    private readonly List<PoolRes> mResToPool = [];
    private readonly Dictionary<Tip, GameObject?> mTipObj = new() { [Tip.Aod] = null, [Tip.ThreePtTip] = null };
    private readonly List<GameObject> mPlayerTips = [];
    private readonly List<GameObject> mDieTips = [];
    private SpawnPool? mSpawnPool;
    private IEnumerator? mCoShowDisturbTip;
    private IM.Player? mTrackedPlayer;

    /// <summary>The filled pool of tips; null until its loader has run.</summary>
    public SpawnPool? Pool => mSpawnPool;

    /// <summary>The last shot context the tracking read: shot type, court area, defensive zone, disturb type (the
    /// simulation keeps no block outcome in it).</summary>
    public (ShootType Type, Court.Area Area, AODZone Zone, DisturbType Disturb)? LastTrackedShot { get; private set; }

    private static readonly FlowStatic<Func<string, string, GameObject?>> LOAD_POOL_TEMPLATE = new((asset, bundle) =>
        GameAssetManager.HasInstance && GameAssetManager.Instance.AssetBundleExists(bundle)
            ? GameAssetManager.Instance.LoadAsset<GameObject>(bundle, asset) : null);

    /// <summary>Loads a pool template (asset, bundle); the asset manager's unless set before the view is made.</summary>
    public static Func<string, string, GameObject?> LoadPoolTemplate
    {
        get => LOAD_POOL_TEMPLATE.Value;
        set => LOAD_POOL_TEMPLATE.Value = value;
    }

    private static IObservable<Event> Stream(IM.Match match)
    {
        var sources = new List<IObservable<Event>> { match.Subject, match.StateMachine.Subject };
        foreach (IM.Player player in match.Players)
            if (player.StateMachine is { } states)
                sources.Add(states.Subject);
        foreach (Ball ball in match.Balls)
            sources.Add(ball.Subject);
        return System.Reactive.Linq.Observable.Merge(sources);
    }

    private void InitPool()
    {
        mResToPool.Add(new PoolRes(BUNDLE, AOD_TIP, 1));
        mResToPool.Add(new PoolRes(BUNDLE, THREE_POINT_TIP, 1));
        mResToPool.Add(new PoolRes(BUNDLE, PLAYER_TIP, 3));
        AddLoader(new PoolLoad(POOL_NAME, mResToPool, LoadPoolTemplate, pool => mSpawnPool = pool));
    }

    public GameObject? GetTipInActive(string name) => mSpawnPool?.SpawnInActive(name);

    public GameObject? GetTip(string name, GameObject? parent) => mSpawnPool?.Spawn(name, parent);

    public GameObject? GetTip(string name, System.Numerics.Vector3 position) =>
        mSpawnPool?.Spawn(name, position, System.Numerics.Quaternion.Identity);

    public GameObject? GetTip(string name, GameObject? parent, System.Numerics.Vector3 position) => mSpawnPool?.Spawn(name, parent, position);

    /// <summary>Returns a spawned tip to the pool.</summary>
    public void Release(GameObject tip)
    {
        ArgumentNullException.ThrowIfNull(tip);
        if (mSpawnPool != null && mSpawnPool.IsSpawned(tip))
            mSpawnPool.Despawn(tip);
    }

    public static bool IsPlayerTipAlive(GameObject tip) => tip is { IsDestroyed: false, Active: true };

    /// <summary>A player tip of that type over the view's player: no operation of this client shows one.</summary>
    public void ShowPlayerTip(IPlayerView view, PlayerTip.TipType tipType)
    {
    }

    public void OnPlayersOppoChanged()
    {
    }

    /// <summary>Player tips that have hidden themselves go back to the pool.</summary>
    public void UpdatePlayerTip()
    {
        foreach (GameObject tip in mPlayerTips)
            if (!IsPlayerTipAlive(tip))
                mDieTips.Add(tip);
        foreach (GameObject tip in mDieTips)
        {
            mPlayerTips.Remove(tip);
            Release(tip);
        }
        mDieTips.Clear();
    }

    /// <summary>Keeps a spawned player tip until it hides itself.</summary>
    public void AddPlayerTip(GameObject tip)
    {
        ArgumentNullException.ThrowIfNull(tip);
        mPlayerTips.Add(tip);
    }

    private static bool IsShotState(StateInfo state) =>
        state.Data is { } data && HashMapper.GetPlayerState(data.TagHash) is PlayerStateType.Shoot or PlayerStateType.Dunk or PlayerStateType.Layup;

    private void SubscribeShotTracking(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<PlayerStateEnterEvent>(this, stream, e =>
        {
            if (!IsShotState(e.StateInfo))
                return;
            mTrackedPlayer = e.Player;
            mCoShowDisturbTip = ShowDisturbTip(e.Player.Ball);
            mCoShowDisturbTip.MoveNext();
        }));
        subscriptions.Add(Listen<PlayerKeyEvent>(this, stream, e =>
        {
            if (e.Event.Type == KeyEventType.Ball && e.Player == mTrackedPlayer && IsShotState(e.StateInfo))
                mCoShowDisturbTip?.MoveNext();
        }));
        subscriptions.Add(Listen<PlayerEndKeyEvent>(this, stream, e =>
        {
            if (e.Event.Type == KeyEventType.Blockable && e.Player == mTrackedPlayer && IsShotState(e.StateInfo))
                mCoShowDisturbTip?.MoveNext();
        }));
        subscriptions.Add(Listen<PlayerStateExitEvent>(this, stream, e =>
        {
            if (e.Player == mTrackedPlayer && IsShotState(e.StateInfo))
            {
                mCoShowDisturbTip = null;
                mTrackedPlayer = null;
            }
        }));
    }

    // Three steps: the shot begins, the ball leaves (or the block window closes), then the shot's context is read.
    private IEnumerator ShowDisturbTip(Ball? ball)
    {
        yield return null;
        yield return null;
        if (ball != null)
        {
            Ball.ShootContext context = ball.ShootCtx;
            LastTrackedShot = (context.Type, context.Area, context.AODZone, context.DisturbType);
        }
        mCoShowDisturbTip = null;
    }

    protected override void OnDestroy()
    {
        if (mSpawnPool != null)
            SpawnKeeper.Pools.Remove(mSpawnPool);
        mSpawnPool = null;
    }
}

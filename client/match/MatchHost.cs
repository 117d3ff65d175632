using System.Collections;
using IM;
using IM.Config;
using Platform;
using Platform.BT;
using MatchType = IM.MatchType;

namespace Client.Match;

/// <summary>Makes the root view of a match once the simulation exists.</summary>
public delegate IMatchHostView MatchViewFactory(MatchHost host, int raceType, IReadOnlyDictionary<int, ViewPlayerInfo> playerViewInfo);

/// <summary>
/// Owns one match on the client: the simulation, its received turns, its root view and the turn player. Per frame
/// it plays turns and then updates the views, per fixed step it ticks the behaviour trees, late in the frame it runs
/// the views' late update; nothing runs before the match has begun. Its destruction tears the match down and
/// resets the match driver.
/// </summary>
public sealed class MatchHost : Component
{
    public const string OBJECT_NAME = "MatchHost";

    private MatchManager? mManager;
    private BehaviorManager? mBehaviors;

    public MatchType MatchType { get; set; }

    public IM.Match? Match { get; set; }

    public IMatchHostView? View { get; set; }

    public TurnManager? TurnMgr { get; set; }

    public TurnPlayer? TurnPlayer { get; set; }

    /// <summary>Makes the root view; without one a placeholder stands in.</summary>
    public MatchViewFactory? ViewFactory { get; set; }

    /// <summary>The manual tick of the behaviour-tree runtime, run once per fixed step while the match has begun.</summary>
    public event Action? BehaviourTick;

    /// <summary>The driver the host reports to: its playback host, and the one reset when the host goes.</summary>
    internal MatchManager? Manager
    {
        get => mManager;
        set => mManager = value;
    }

    /// <summary>Builds the simulation from the configuration manager's tables, with the animation and skill components.</summary>
    public void LoadMatch(int turnRate, MatchType matchType, int randomSeed, List<MatchPlayerInfo> sideA, List<MatchPlayerInfo> sideB,
        Number matchtime, Number rimBoardTime, uint curGroundId)
    {
        MatchType = matchType;
        Match = MatchFactory.Create(ConfigManager.Instance, turnRate, matchType, randomSeed, sideA, sideB, matchtime, rimBoardTime,
            curGroundId);
        TurnMgr = new TurnManager(new FrameTickClock(Time)) { SlotCount = Match.PlayerCapacity };
    }

    /// <summary>Makes the root view and the turn player, then preloads the view a step per frame.</summary>
    public IEnumerator LoadView(int raceType, IReadOnlyDictionary<int, ViewPlayerInfo> playerViewInfo, Action<float>? progressCallback)
    {
        IM.Match match = Match ?? throw new InvalidOperationException("the match must be loaded before its view");
        IMatchHostView view = ViewFactory?.Invoke(this, raceType, playerViewInfo) ?? new PlaceholderMatchView();
        View = view;
        TurnPlayer = new TurnPlayer(new MatchPlayback(match), view, TurnMgr!, Time,
            (IMatchPlaybackHost?)mManager ?? NeutralPlaybackHost.Instance, null, new FrameTickClock(Time));
        while (view.PreloadStep())
        {
            progressCallback?.Invoke(view.PreloadProgress);
            yield return null;
        }
        progressCallback?.Invoke(view.PreloadProgress);
    }

    /// <summary>Begins the match once.</summary>
    public void BeginMatch()
    {
        if (Match != null && !Match.Begun)
            Match.Begin();
    }

    public void EndMatch() => TurnPlayer?.Close();

    protected override void Awake()
    {
        // The trees tick from the match's fixed step, so they never run before the match has begun. The mode
        // stays manual afterwards: a host that comes up before this one goes would otherwise tick its trees twice.
        mBehaviors = BehaviorManager.For(Scene);
        mBehaviors.UpdateMode = TreeUpdateMode.Manual;
        BehaviourTick += TickBehaviours;
        // The debug hook's shapes and curves join the 3D pass while a match is hosted.
        if (Debugger.Instance?.EnableDebugMsg == true)
            Platform.Render.Gizmos.Register(Debug.DebugGizmos.Instance);
    }

    /// <summary>The GUI pass: the turn player's debug overlay.</summary>
    protected override void OnGUI() => TurnPlayer?.OnGUI();

    private void TickBehaviours()
    {
        if (mBehaviors == null || mBehaviors.IsDestroyed)
        {
            mBehaviors = BehaviorManager.For(Scene);
            mBehaviors.UpdateMode = TreeUpdateMode.Manual;
        }
        mBehaviors.Tick();
    }

    protected override void Update()
    {
        if (Match == null || !Match.Begun)
            return;
        TurnPlayer?.Update();
        View?.Update(Time.DeltaTime);
        // A time scale of 0 (a tutorial's pause) stops the fixed steps; the trees still tick, so the pause can end.
        if (Time.TimeScale == 0)
            BehaviourTick?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (Match != null && Match.Begun)
            BehaviourTick?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (Match != null && Match.Begun)
            View?.LateUpdate(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        BehaviourTick -= TickBehaviours;
        Platform.Render.Gizmos.Unregister(Debug.DebugGizmos.Instance);
        mBehaviors = null;
        TurnPlayer?.Close();
        TurnPlayer = null;
        View?.Destroy();
        View = null;
        Match?.OnDestroy();
        Match = null;
        MatchManager? manager = mManager;
        mManager = null;
        // A host the driver has already let go of leaves the driver's next match alone.
        if (manager != null && !manager.IsDestroyed && ReferenceEquals(manager.Host, this))
            manager.CleanUp();
    }

    private sealed class NeutralPlaybackHost : IMatchPlaybackHost
    {
        public static readonly NeutralPlaybackHost Instance = new();

        public float MatchTimeScale => 1;

        public void OnNetworkBlocked() { }

        public void OnNetworkUnblocked() { }
    }
}

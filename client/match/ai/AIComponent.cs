using System.Collections;
using IM;
using IM.Config;
using Platform;
using Platform.BT;
using BehaviorTreeComponent = Platform.BT.BehaviorTree;

namespace Client.Match.AI;

/// <summary>
/// The brain of a computer-controlled player: binds the behaviour tree on its object to one simulated player and
/// tells the tree when to act, by the tree event "EnterAIonlyshoot" sent a moment after it is enabled, after the
/// match enters Playing and after each reset of the player's position. It only reads the simulation; what the tree
/// decides leaves through the <see cref="AIInputReader"/>.
/// </summary>
public sealed class AIComponent : Component
{
    public const string AI_ONLY_SHOOT_EVENT = "EnterAIonlyshoot";
    public const string INTERRUPTION_EVENT = "EnterInterruption";
    public const string TREE_BUNDLE = "behavior";
    public const string TREE_ASSET = "AIonlyshoot";
    public const float ENABLE_EVENT_DELAY = 1f;
    public const float SHOOT_EVENT_DELAY = 0.25f;
    public const float RIM_BALL_NOW_DELAY = 0.1f;

    private static ExternalBehavior? _behavior;
    private readonly StepWaits _waits = new();
    private Action? _sendEventNow;

    private IAIPlayerView? _playerView;
    private Player? _player;
    private IM.Match? _match;
    private int _playerIndex;
    private BehaviorTreeComponent _behaviorTree = null!;
    private AIInputReader _inputReader = null!;
    private AIAccuracy? _mAiAccuracy;
    private IDisposable? _keyEventListener;
    private IDisposable? _playerResetPosEventListener;

    /// <summary>The tree every AI component runs, shared by all of them.</summary>
    public static ExternalBehavior BehaviorTree => _behavior ??= AITrees.AIonlyshoot;

    /// <summary>The shot sector of the player's position, as last computed.</summary>
    public int playerAreaindex { get; private set; }

    public IAIPlayerView? PlayerView => _playerView;

    public Player? Player => _player;

    public BehaviorTreeComponent Tree => _behaviorTree;

    public AIInputReader InputReader => _inputReader;

    /// <summary>Samples the player's situation for <see cref="ActionJudge"/>; made by <see cref="Initialize"/>.</summary>
    public ConditionObserver? ConditionObserver { get; set; }

    /// <summary>Weighs and draws the player's actions and interruptions; made by <see cref="Initialize"/>.</summary>
    public ActionJudge? ActionJudge { get; set; }

    /// <summary>Binds the component to a player view; called right after the component is added.</summary>
    public void Initialize(IAIPlayerView playerView)
    {
        ArgumentNullException.ThrowIfNull(playerView);
        _playerView = playerView;
        playerView.AIComponent = this;
        _player = playerView.Player;
        _match = _player.Match;
        _playerIndex = _player.Index;
        _inputReader.PlayerIndex = unchecked((uint)_playerIndex);
        _behaviorTree.ExternalBehavior = BehaviorTree;
        _mAiAccuracy = LookUpAccuracy(_player);
        ConditionObserver = new ConditionObserver(_player);
        ActionJudge = new ActionJudge(_player, ConditionObserver);
        _playerResetPosEventListener?.Dispose();
        _playerResetPosEventListener = _player.StateMachine == null
            ? null
            : RxAdaptation.Subscribe<ResetPlayerMovement>(_player.StateMachine.Subject, OnResetPlayerMovement);
    }

    /// <summary>The match has entered Playing: plan the first shot.</summary>
    public void StartAI()
    {
        UpdateAreaIndex();
        SendEvent(SHOOT_EVENT_DELAY);
    }

    /// <summary>
    /// After <paramref name="t"/> seconds of the match's steps (<see cref="AIClock"/>), sends "EnterAIonlyshoot" if the
    /// match is then in Playing.
    /// </summary>
    public void SendEvent(float t)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            return;
        // Enabled as it is added, before Initialize: the wait then counts the driver's match.
        _waits.RunAfter(this, _match ?? AIMatchDriver.Current?.Match, t, _sendEventNow ??= SendEventNow);
    }

    /// <summary>
    /// The player was moved to its next shooting spot: plans the next shot, holding it for a coming rim-and-board
    /// period when the accuracy row asks for that.
    /// </summary>
    public void OnResetPlayerMovement(ResetPlayerMovement evt)
    {
        if (_match == null)
            return;
        UpdateAreaIndex();
        AIAccuracy? row = _mAiAccuracy;
        if (row != null && !_match.IsRimBoardState && row.AIWaitShoot == 1)
        {
            Number last = _match.Timer.RimBoardTimeLast;
            Number wait = row.WaitTime;
            if (wait <= last && last <= wait + Number.two)
            {
                LogManager.Common.Warning("打板球还剩{0}秒刷新 AI要等{1}秒后在投篮", last, last - wait);
                _inputReader.AIWaitRimBall = true;
                SendEvent((float)(last - wait));
                return;
            }
            if (last < wait)
            {
                LogManager.Common.Warning("打板球还剩{0}秒刷新 AI要投篮", last);
                _inputReader.AIWaitRimBall = true;
                SendEvent(RIM_BALL_NOW_DELAY);
                return;
            }
        }
        _inputReader.AIWaitRimBall = false;
        SendEvent(SHOOT_EVENT_DELAY);
    }

    /// <summary>
    /// A key event of a player began: when it opens an interruptable window of the current skill state, the judge
    /// takes the ids that window allows and the tree hears "EnterInterruption".
    /// </summary>
    public void OnKeyEventEntered(PlayerBeginKeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Event.Type != KeyEventType.Interruptable || _player?.StateMachine is not PlayerStateMachine machine
            || !machine.HasInterruptable())
            return;
        ActionJudge?.SetInterruptionIDs(machine.GetInterruptionIDs());
        _behaviorTree.SendEvent(INTERRUPTION_EVENT);
    }

    internal static AIAccuracy? LookUpAccuracy(Player player) =>
        ConfigManager.Instance.GetConfig<AIAccuracyConfig>()?.GetRowData(player.AIAccuracyID);

    protected override void Awake()
    {
        _behaviorTree = GameObject.GetComponent<BehaviorTreeComponent>() ?? GameObject.AddComponent<BehaviorTreeComponent>();
        _inputReader = GameObject.GetComponent<AIInputReader>() ?? GameObject.AddComponent<AIInputReader>();
        _behaviorTree.Enabled = false;
        _behaviorTree.RestartWhenComplete = true;
        _behaviorTree.ResetValuesOnRestart = true;
        _inputReader.Enabled = true;
    }

    protected override void OnEnable()
    {
        _inputReader.Enabled = true;
        _behaviorTree.Enabled = true;
        SendEvent(ENABLE_EVENT_DELAY);
    }

    protected override void OnDisable()
    {
        _behaviorTree.Enabled = false;
        _inputReader.Enabled = false;
    }

    protected override void OnDestroy()
    {
        _keyEventListener?.Dispose();
        _keyEventListener = null;
        _playerResetPosEventListener?.Dispose();
        _playerResetPosEventListener = null;
    }

    private void UpdateAreaIndex()
    {
        if (_match == null || _player == null)
            return;
        playerAreaindex = _match.ShootSolutionData?.CalcSectorIndex(_player.Movement.Position) ?? 0;
        _inputReader.PlayerAreaIndex = playerAreaindex;
    }

    private void SendEventNow()
    {
        if (_match != null && _match.StateMachine.CurState == MatchStateType.Playing)
            _behaviorTree.SendEvent(AI_ONLY_SHOOT_EVENT);
    }
}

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

    private static ExternalBehavior? sBehavior;
    private readonly StepWaits mWaits = new();
    private Action? mSendEventNow;

    private IAIPlayerView? mPlayerView;
    private Player? mPlayer;
    private IM.Match? mMatch;
    private int mPlayerIndex;
    private BehaviorTreeComponent mBehaviorTree = null!;
    private AIInputReader mInputReader = null!;
    private AIAccuracy? mAiAccuracy;
    private IDisposable? mKeyEventListener;
    private IDisposable? mPlayerResetPosEventListener;

    /// <summary>The tree every AI component runs, shared by all of them.</summary>
    public static ExternalBehavior BehaviorTree => sBehavior ??= AITrees.AIonlyshoot;

    /// <summary>The shot sector of the player's position, as last computed.</summary>
    public int playerAreaindex { get; private set; }

    public IAIPlayerView? PlayerView => mPlayerView;

    public Player? Player => mPlayer;

    public BehaviorTreeComponent Tree => mBehaviorTree;

    public AIInputReader InputReader => mInputReader;

    /// <summary>Samples the player's situation for <see cref="ActionJudge"/>; made by <see cref="Initialize"/>.</summary>
    public ConditionObserver? ConditionObserver { get; set; }

    /// <summary>Weighs and draws the player's actions and interruptions; made by <see cref="Initialize"/>.</summary>
    public ActionJudge? ActionJudge { get; set; }

    /// <summary>Binds the component to a player view; called right after the component is added.</summary>
    public void Initialize(IAIPlayerView playerView)
    {
        ArgumentNullException.ThrowIfNull(playerView);
        mPlayerView = playerView;
        playerView.AIComponent = this;
        mPlayer = playerView.Player;
        mMatch = mPlayer.Match;
        mPlayerIndex = mPlayer.Index;
        mInputReader.PlayerIndex = unchecked((uint)mPlayerIndex);
        mBehaviorTree.ExternalBehavior = BehaviorTree;
        mAiAccuracy = LookUpAccuracy(mPlayer);
        ConditionObserver = new ConditionObserver(mPlayer);
        ActionJudge = new ActionJudge(mPlayer, ConditionObserver);
        mPlayerResetPosEventListener?.Dispose();
        mPlayerResetPosEventListener = mPlayer.StateMachine == null
            ? null
            : RxAdaptation.Subscribe<ResetPlayerMovement>(mPlayer.StateMachine.Subject, OnResetPlayerMovement);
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
        mWaits.RunAfter(this, mMatch ?? AIMatchDriver.Current?.Match, t, mSendEventNow ??= SendEventNow);
    }

    /// <summary>
    /// The player was moved to its next shooting spot: plans the next shot, holding it for a coming rim-and-board
    /// period when the accuracy row asks for that.
    /// </summary>
    public void OnResetPlayerMovement(ResetPlayerMovement evt)
    {
        if (mMatch == null)
            return;
        UpdateAreaIndex();
        AIAccuracy? row = mAiAccuracy;
        if (row != null && !mMatch.IsRimBoardState && row.AIWaitShoot == 1)
        {
            Number last = mMatch.Timer.RimBoardTimeLast;
            Number wait = row.WaitTime;
            if (wait <= last && last <= wait + Number.Two)
            {
                LogManager.Common.Warning("打板球还剩{0}秒刷新 AI要等{1}秒后在投篮", last, last - wait);
                mInputReader.AIWaitRimBall = true;
                SendEvent((float)(last - wait));
                return;
            }
            if (last < wait)
            {
                LogManager.Common.Warning("打板球还剩{0}秒刷新 AI要投篮", last);
                mInputReader.AIWaitRimBall = true;
                SendEvent(RIM_BALL_NOW_DELAY);
                return;
            }
        }
        mInputReader.AIWaitRimBall = false;
        SendEvent(SHOOT_EVENT_DELAY);
    }

    /// <summary>
    /// A key event of a player began: when it opens an interruptable window of the current skill state, the judge
    /// takes the ids that window allows and the tree hears "EnterInterruption".
    /// </summary>
    public void OnKeyEventEntered(PlayerBeginKeyEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Event.Type != KeyEventType.Interruptable || mPlayer?.StateMachine is not PlayerStateMachine machine
            || !machine.HasInterruptable())
            return;
        ActionJudge?.SetInterruptionIDs(machine.GetInterruptionIDs());
        mBehaviorTree.SendEvent(INTERRUPTION_EVENT);
    }

    internal static AIAccuracy? LookUpAccuracy(Player player) =>
        ConfigManager.Instance.GetConfig<AIAccuracyConfig>()?.GetRowData(player.AIAccuracyID);

    protected override void Awake()
    {
        mBehaviorTree = GameObject.GetComponent<BehaviorTreeComponent>() ?? GameObject.AddComponent<BehaviorTreeComponent>();
        mInputReader = GameObject.GetComponent<AIInputReader>() ?? GameObject.AddComponent<AIInputReader>();
        mBehaviorTree.Enabled = false;
        mBehaviorTree.RestartWhenComplete = true;
        mBehaviorTree.ResetValuesOnRestart = true;
        mInputReader.Enabled = true;
    }

    protected override void OnEnable()
    {
        mInputReader.Enabled = true;
        mBehaviorTree.Enabled = true;
        SendEvent(ENABLE_EVENT_DELAY);
    }

    protected override void OnDisable()
    {
        mBehaviorTree.Enabled = false;
        mInputReader.Enabled = false;
    }

    protected override void OnDestroy()
    {
        mKeyEventListener?.Dispose();
        mKeyEventListener = null;
        mPlayerResetPosEventListener?.Dispose();
        mPlayerResetPosEventListener = null;
    }

    private void UpdateAreaIndex()
    {
        if (mMatch == null || mPlayer == null)
            return;
        playerAreaindex = mMatch.ShootSolutionData?.CalcSectorIndex(mPlayer.Movement.Position, mMatch.Court.RimCenter) ?? 0;
        mInputReader.PlayerAreaIndex = playerAreaindex;
    }

    private void SendEventNow()
    {
        if (mMatch != null && mMatch.StateMachine.CurState == MatchStateType.Playing)
            mBehaviorTree.SendEvent(AI_ONLY_SHOOT_EVENT);
    }
}

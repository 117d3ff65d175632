using Client.App;
using IM;
using Platform;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>Keeps the tree waiting for a time drawn between <see cref="MinTime"/> and <see cref="MaxTime"/> at each start.</summary>
[TaskCategory("AI")]
public class WaitAction : PlayerAction
{
    /// <summary>Seconds.</summary>
    public float MinTime;

    /// <summary>Seconds.</summary>
    public float MaxTime;

    /// <summary>Time waited so far in this run.</summary>
    public float Ftime;

    /// <summary>Time to wait in this run.</summary>
    public float WaitTime;

    /// <summary>The general generator the wait is drawn from; never the match's.</summary>
    internal GeneralRandom Random { get; set; } = AiRandom.Shared;

    // The step before the one the wait began in: the time waited is the match's steps since (AIClock), the step of
    // the start counting as a tick's fixed step does.
    private int mStartStep;

    public override void OnStart()
    {
        base.OnStart();
        UpdateWaitTime();
        Ftime = 0f;
        WaitTime = Random.Range(MinTime, MaxTime);
        mStartStep = (mMatch?.FrameID ?? 0) - 1;
    }

    /// <summary>
    /// Running while the waited time has not passed the wait time. With a match the time waited is its steps since
    /// the start (<see cref="AIClock"/>); without one (a tree outside a match) one fixed step of scaled time a tick.
    /// </summary>
    public override TaskResult OnUpdate()
    {
        Ftime = mMatch != null ? AIClock.SecondsSince(mMatch, mStartStep) : Ftime + GameObject.Scene.Time.FixedDeltaTime;
        return WaitTime >= Ftime ? TaskResult.Running : TaskResult.Success;
    }

    /// <summary>Called at every start before the wait is drawn, so that a derived task can set the bounds first.</summary>
    protected virtual void UpdateWaitTime() { }
}

/// <summary>Keeps the tree waiting until the current match is in the given state.</summary>
public sealed class WaitUntilMatchState : ActionTask
{
    public MatchStateType State;

    public override TaskResult OnUpdate() =>
        AIMatchDriver.Current?.Match?.StateMachine.CurState == State ? TaskResult.Success : TaskResult.Running;
}

/// <summary>Keeps the tree waiting while any player of the match casts a skill.</summary>
public sealed class WaitUntileSkillCancle : PlayerConditional
{
    public override TaskResult OnUpdate()
    {
        if (mMatch != null)
            foreach (Player player in mMatch.Players)
                if (player.Skill.IsSet)
                    return TaskResult.Running;
        return TaskResult.Success;
    }
}

/// <summary>Keeps the tree waiting until the attacker at <see cref="AttackerIndex"/> can be blocked.</summary>
[TaskCategory("AI")]
public sealed class WaitUtileBlockAble : PlayerAction
{
    public SharedInt AttackerIndex = new();

    public override TaskResult OnUpdate()
    {
        Player? attacker = mMatch == null || AttackerIndex.Value < 0 || AttackerIndex.Value >= mMatch.Players.Count
            ? null
            : mMatch.Players[AttackerIndex.Value];
        return attacker is { Blockable: true } ? TaskResult.Success : TaskResult.Running;
    }
}

/// <summary>
/// Success when the last goal delivered since its previous update was shot by the player at the task's player
/// index. It listens from its first start until it ends with a goal or its tree completes; goals raised meanwhile
/// wait for its next update.
/// </summary>
[TaskCategory("AI")]
public sealed class HasScored : PlayerConditional
{
    private bool mScored;
    private bool mRegistered;
    // Goals' shooters wait here until the next update (a goal event is reused once raised). The balls' subscriptions
    // outlive a run (the tree completes after every shot) and are renewed only for another match, so listening again
    // allocates nothing; unregistered, goals are dropped.
    private readonly Queue<Player?> mGoals = new();
    private readonly List<IDisposable> mBallSubscriptions = [];
    private IM.Match? mListenedMatch;

    public override void OnStart() => Register();

    public override TaskResult OnUpdate()
    {
        while (mGoals.Count > 0)
            OnGoal(mGoals.Dequeue());
        return mScored ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnEnd()
    {
        if (mScored)
            Unregister();
        mScored = false;
    }

    public override void OnBehaviorComplete()
    {
        Unregister();
        mScored = false;
    }

    // Only a start registers it, and unregistered it drops goals: a second completion finds nothing to clear.
    protected override bool SettlesOnCompletion => true;

    private void Register()
    {
        if (mRegistered)
            return;
        IM.Match? match = AIMatchDriver.Current?.Match ?? mMatch;
        if (match == null)
            return;
        if (!ReferenceEquals(match, mListenedMatch))
        {
            DropSubscriptions();
            foreach (Ball ball in match.Balls)
                mBallSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnBallGoal));
            mListenedMatch = match;
        }
        mGoals.Clear();
        mRegistered = true;
    }

    private void Unregister()
    {
        if (!mRegistered)
            return;
        mGoals.Clear();
        mRegistered = false;
    }

    private void DropSubscriptions()
    {
        foreach (IDisposable subscription in mBallSubscriptions)
            subscription.Dispose();
        mBallSubscriptions.Clear();
        mListenedMatch = null;
    }

    private void OnBallGoal(GoalEvent evt)
    {
        if (mRegistered)
            mGoals.Enqueue(evt.ShootCtx.Shooter);
    }

    // Each goal overwrites the flag: of several delivered together the last decides.
    private void OnGoal(Player? shooter) => mScored = shooter?.Index == PlayerIndex.Value;
}

/// <summary>The tree variable holding a ball state.</summary>
public sealed class SharedBallState : SharedVariable<BallState>
{
    public static implicit operator SharedBallState(BallState value) => new() { Value = value };
}

/// <summary>Success when the match's first ball is in the given state.</summary>
public sealed class BallStateCompare : PlayerConditional
{
    public SharedBallState BallState = new();

    public override TaskResult OnUpdate() => mBall != null && mBall.State == BallState.Value ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>
/// Shows an area marker in the scene while it runs: the template "bundle/asset" of <see cref="AreaPrefabPath"/>,
/// made once under the match view's in-scene canvas and kept until the tree completes.
/// </summary>
[TaskCategory("AI")]
public sealed class ShowArea : ActionTask
{
    public SharedString AreaPrefabPath = new();

    private GameObject? mArea;

    /// <summary>The marker shown, once made.</summary>
    public GameObject? Area => mArea;

    public override void OnStart()
    {
        if (mArea == null || mArea.IsDestroyed)
            mArea = MakeArea();
        if (mArea != null)
            mArea.Active = true;
    }

    public override TaskResult OnUpdate() => TaskResult.Running;

    public override void OnEnd()
    {
        if (mArea is { IsDestroyed: false })
            mArea.Active = false;
    }

    public override void OnBehaviorComplete()
    {
        if (mArea is { IsDestroyed: false })
            mArea.Destroy();
        mArea = null;
    }

    private GameObject? MakeArea()
    {
        string path = AreaPrefabPath.Value ?? string.Empty;
        string[] parts = path.Split('/');
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            Logs.AI.Error("ShowArea: \"{0}\" is not bundle/asset", path);
            return null;
        }
        IAIMatchDriver? driver = AIMatchDriver.Current;
        GameObject? template = driver?.LoadTemplate(parts[0], parts[1]);
        if (template == null)
        {
            Logs.AI.Error("ShowArea: no template {0} in bundle {1}", parts[1], parts[0]);
            return null;
        }
        GameObject? canvas = driver?.InSceneCanvas;
        return (canvas?.Scene ?? GameObject.Scene).Instantiate(template, canvas);
    }
}

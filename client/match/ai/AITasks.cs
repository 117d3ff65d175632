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
    public float mFtime;

    /// <summary>Time to wait in this run.</summary>
    public float mWaitTime;

    /// <summary>The general generator the wait is drawn from; never the match's.</summary>
    internal GeneralRandom Random { get; set; } = AiRandom.Shared;

    // The step before the one the wait began in: the time waited is the match's steps since (AIClock), the step of
    // the start counting as a tick's fixed step does.
    private int _startStep;

    public override void OnStart()
    {
        base.OnStart();
        UpdateWaitTime();
        mFtime = 0f;
        mWaitTime = Random.Range(MinTime, MaxTime);
        _startStep = (_match?.FrameID ?? 0) - 1;
    }

    /// <summary>
    /// Running while the waited time has not passed the wait time. With a match the time waited is its steps since
    /// the start (<see cref="AIClock"/>); without one (a tree outside a match) one fixed step of scaled time a tick.
    /// </summary>
    public override TaskResult OnUpdate()
    {
        mFtime = _match != null ? AIClock.SecondsSince(_match, _startStep) : mFtime + GameObject.Scene.Time.FixedDeltaTime;
        return mWaitTime >= mFtime ? TaskResult.Running : TaskResult.Success;
    }

    /// <summary>Called at every start before the wait is drawn, so that a derived task can set the bounds first.</summary>
    protected virtual void UpdateWaitTime() { }
}

/// <summary>Keeps the tree waiting until the current match is in the given state.</summary>
public sealed class WaitUntilMatchState : ActionTask
{
    public MatchStateType _state;

    public override TaskResult OnUpdate() =>
        AIMatchDriver.Current?.Match?.StateMachine.CurState == _state ? TaskResult.Success : TaskResult.Running;
}

/// <summary>Keeps the tree waiting while any player of the match casts a skill.</summary>
public sealed class WaitUntileSkillCancle : PlayerConditional
{
    public override TaskResult OnUpdate()
    {
        if (_match != null)
            foreach (Player player in _match.Players)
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
        Player? attacker = _match == null || AttackerIndex.Value < 0 || AttackerIndex.Value >= _match.Players.Count
            ? null
            : _match.Players[AttackerIndex.Value];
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
    private bool _scored;
    private bool _registered;
    // Goals' shooters wait here until the next update (a goal event is reused once raised). The balls' subscriptions
    // outlive a run (the tree completes after every shot) and are renewed only for another match, so listening again
    // allocates nothing; unregistered, goals are dropped.
    private readonly Queue<Player?> _goals = new();
    private readonly List<IDisposable> _ballSubscriptions = [];
    private IM.Match? _listenedMatch;

    public override void OnStart() => Register();

    public override TaskResult OnUpdate()
    {
        while (_goals.Count > 0)
            OnGoal(_goals.Dequeue());
        return _scored ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnEnd()
    {
        if (_scored)
            Unregister();
        _scored = false;
    }

    public override void OnBehaviorComplete()
    {
        Unregister();
        _scored = false;
    }

    // Only a start registers it, and unregistered it drops goals: a second completion finds nothing to clear.
    protected override bool SettlesOnCompletion => true;

    private void Register()
    {
        if (_registered)
            return;
        IM.Match? match = AIMatchDriver.Current?.Match ?? _match;
        if (match == null)
            return;
        if (!ReferenceEquals(match, _listenedMatch))
        {
            DropSubscriptions();
            foreach (Ball ball in match.Balls)
                _ballSubscriptions.Add(RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnBallGoal));
            _listenedMatch = match;
        }
        _goals.Clear();
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered)
            return;
        _goals.Clear();
        _registered = false;
    }

    private void DropSubscriptions()
    {
        foreach (IDisposable subscription in _ballSubscriptions)
            subscription.Dispose();
        _ballSubscriptions.Clear();
        _listenedMatch = null;
    }

    private void OnBallGoal(GoalEvent evt)
    {
        if (_registered)
            _goals.Enqueue(evt.ShootCtx.Shooter);
    }

    // Each goal overwrites the flag: of several delivered together the last decides.
    private void OnGoal(Player? shooter) => _scored = shooter?.Index == _playerIndex.Value;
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

    public override TaskResult OnUpdate() => _ball != null && _ball.State == BallState.Value ? TaskResult.Success : TaskResult.Failure;
}

/// <summary>
/// Shows an area marker in the scene while it runs: the template "bundle/asset" of <see cref="_areaPrefabPath"/>,
/// made once under the match view's in-scene canvas and kept until the tree completes.
/// </summary>
[TaskCategory("AI")]
public sealed class ShowArea : ActionTask
{
    public SharedString _areaPrefabPath = new();

    private GameObject? _area;

    /// <summary>The marker shown, once made.</summary>
    public GameObject? Area => _area;

    public override void OnStart()
    {
        if (_area == null || _area.IsDestroyed)
            _area = MakeArea();
        if (_area != null)
            _area.Active = true;
    }

    public override TaskResult OnUpdate() => TaskResult.Running;

    public override void OnEnd()
    {
        if (_area is { IsDestroyed: false })
            _area.Active = false;
    }

    public override void OnBehaviorComplete()
    {
        if (_area is { IsDestroyed: false })
            _area.Destroy();
        _area = null;
    }

    private GameObject? MakeArea()
    {
        string path = _areaPrefabPath.Value ?? string.Empty;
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

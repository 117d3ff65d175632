using System.Reactive.Disposables;
using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Watches one player's skill and buff events and succeeds once the watched id was cast (<see cref="_onEnterSuccess"/>),
/// reached the cancel state Triggered (<see cref="_onCancelSuccess"/>), ended with a success result (neither flag),
/// or was triggered as a buff (any mode). Events are held until the task's update, so it sees those of the steps
/// played since its last tick. It watches from its tree's first run until the tree completes: a tree that waits
/// on it must keep running (retry the check) rather than complete and restart.
/// </summary>
[TaskCategory("AI")]
public sealed class CheckSkillResult : ConditionalTask
{
    public SharedInt _playerIndex = new();
    public SharedInt _skillStudyID = new();
    public SharedInt _skillID = new();
    public SharedInt _buffID = new();
    public bool _onEnterSuccess;
    public bool _onCancelSuccess;

    private int _skillStudyIDCache = -1;
    private int _checkSkillID = -1;
    private bool _skillSucceeded;
    private IConnectableCachedObservable<Event>? _subject;
    private readonly CompositeDisposable _subscriptions = [];
    private IDisposable? mConnection;
    private IM.Match? mMatch;

    /// <summary>The id being watched; −1 before the first start chose one.</summary>
    public int WatchedID => _checkSkillID;

    public override void OnAwake()
    {
        mMatch = MatchTasks.Match;
        Player? player = mMatch?.Players[_playerIndex.Value];
        _skillSucceeded = false;
        if (player == null)
            return;
        IObservable<Event> buffs = player.BuffManager?.Subject ?? System.Reactive.Linq.Observable.Empty<Event>();
        IObservable<Event> states = player.StateMachine?.Subject ?? System.Reactive.Linq.Observable.Empty<Event>();
        _subject = System.Reactive.Linq.Observable.Merge(buffs, states).PublishCached();
        _subscriptions.Add(RxAdaptation.Subscribe<PlayerStateExitEvent>(_subject, _ => { }));
        _subscriptions.Add(RxAdaptation.Subscribe<SkillCastEvent>(_subject, OnSkillCast));
        _subscriptions.Add(RxAdaptation.Subscribe<SkillCancelStateChangedEvent>(_subject, OnCancelStateChanged));
        _subscriptions.Add(RxAdaptation.Subscribe<SkillResultChangedEvent>(_subject, OnResultChanged));
        _subscriptions.Add(RxAdaptation.Subscribe<BuffTriggeredEvent>(_subject, OnBuffTriggered));
        mConnection = _subject.Connect();
    }

    public override void OnStart()
    {
        int buffID = _buffID.Value, skillID = _skillID.Value, studyID = _skillStudyID.Value;
        if (buffID >= 1 && buffID != _checkSkillID)
        {
            _checkSkillID = buffID;
        }
        else if (skillID >= 1 && skillID != _checkSkillID)
        {
            _checkSkillID = skillID;
        }
        else if (studyID >= 1 && studyID != _skillStudyIDCache)
        {
            IReadOnlyList<int>? active = mMatch?.Tables.SkillStudy.GetRowData(studyID)?.ActiveSkills;
            if (active is { Count: > 0 })
            {
                _checkSkillID = active[^1];
                _skillStudyIDCache = studyID;
            }
        }
    }

    public override TaskResult OnUpdate()
    {
        _subject?.Flush();
        return _skillSucceeded ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnEnd() => _skillSucceeded = false;

    public override void OnBehaviorComplete()
    {
        mConnection?.Dispose();
        mConnection = null;
        _subscriptions.Dispose();
    }

    private void OnSkillCast(SkillCastEvent evt)
    {
        if (_onEnterSuccess && evt.Skill.Data?.ID == _checkSkillID)
            _skillSucceeded = true;
    }

    private void OnCancelStateChanged(SkillCancelStateChangedEvent evt)
    {
        if (_onCancelSuccess && evt.CancelState == SkillCancelState.Triggered && evt.Player.Skill.Data?.ID == _checkSkillID)
            _skillSucceeded = true;
    }

    private void OnResultChanged(SkillResultChangedEvent evt)
    {
        if (_onEnterSuccess || _onCancelSuccess || !evt.Result.IsSuccess())
            return;
        Skill current = evt.Player.Skill;
        if (evt.SkillInstID == current.InstID && current.Data?.ID == _checkSkillID)
            _skillSucceeded = true;
    }

    private void OnBuffTriggered(BuffTriggeredEvent evt)
    {
        if (evt.Instance.Data?.ID == _checkSkillID)
            _skillSucceeded = true;
    }
}

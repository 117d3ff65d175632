using System.Reactive.Disposables;
using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Watches one player's skill and buff events and succeeds once the watched id was cast (<see cref="OnEnterSuccess"/>),
/// reached the cancel state Triggered (<see cref="OnCancelSuccess"/>), ended with a success result (neither flag),
/// or was triggered as a buff (any mode). Events are held until the task's update, so it sees those of the steps
/// played since its last tick. It watches from its tree's first run until the tree completes: a tree that waits
/// on it must keep running (retry the check) rather than complete and restart.
/// </summary>
[TaskCategory("AI")]
public sealed class CheckSkillResult : ConditionalTask
{
    public SharedInt PlayerIndex = new();
    public SharedInt SkillStudyID = new();
    public SharedInt SkillID = new();
    public SharedInt BuffID = new();
    public bool OnEnterSuccess;
    public bool OnCancelSuccess;

    private int mSkillStudyIDCache = -1;
    private int mCheckSkillID = -1;
    private bool mSkillSucceeded;
    private IConnectableCachedObservable<Event>? mSubject;
    private readonly CompositeDisposable mSubscriptions = [];
    private IDisposable? mConnection;
    private IM.Match? mMatch;

    /// <summary>The id being watched; −1 before the first start chose one.</summary>
    public int WatchedID => mCheckSkillID;

    public override void OnAwake()
    {
        mMatch = MatchTasks.Match;
        Player? player = mMatch?.Players[PlayerIndex.Value];
        mSkillSucceeded = false;
        if (player == null)
            return;
        IObservable<Event> buffs = player.BuffManager?.Subject ?? System.Reactive.Linq.Observable.Empty<Event>();
        IObservable<Event> states = player.StateMachine?.Subject ?? System.Reactive.Linq.Observable.Empty<Event>();
        mSubject = System.Reactive.Linq.Observable.Merge(buffs, states).PublishCached();
        mSubscriptions.Add(RxAdaptation.Subscribe<PlayerStateExitEvent>(mSubject, _ => { }));
        mSubscriptions.Add(RxAdaptation.Subscribe<SkillCastEvent>(mSubject, OnSkillCast));
        mSubscriptions.Add(RxAdaptation.Subscribe<SkillCancelStateChangedEvent>(mSubject, OnCancelStateChanged));
        mSubscriptions.Add(RxAdaptation.Subscribe<SkillResultChangedEvent>(mSubject, OnResultChanged));
        mSubscriptions.Add(RxAdaptation.Subscribe<BuffTriggeredEvent>(mSubject, OnBuffTriggered));
        mConnection = mSubject.Connect();
    }

    public override void OnStart()
    {
        int buffID = BuffID.Value, skillID = SkillID.Value, studyID = SkillStudyID.Value;
        if (buffID >= 1 && buffID != mCheckSkillID)
        {
            mCheckSkillID = buffID;
        }
        else if (skillID >= 1 && skillID != mCheckSkillID)
        {
            mCheckSkillID = skillID;
        }
        else if (studyID >= 1 && studyID != mSkillStudyIDCache)
        {
            IReadOnlyList<int>? active = mMatch?.Tables.SkillStudy.GetRowData(studyID)?.ActiveSkills;
            if (active is { Count: > 0 })
            {
                mCheckSkillID = active[^1];
                mSkillStudyIDCache = studyID;
            }
        }
    }

    public override TaskResult OnUpdate()
    {
        mSubject?.Flush();
        return mSkillSucceeded ? TaskResult.Success : TaskResult.Failure;
    }

    public override void OnEnd() => mSkillSucceeded = false;

    public override void OnBehaviorComplete()
    {
        mConnection?.Dispose();
        mConnection = null;
        mSubscriptions.Dispose();
    }

    private void OnSkillCast(SkillCastEvent evt)
    {
        if (OnEnterSuccess && evt.Skill.Data?.ID == mCheckSkillID)
            mSkillSucceeded = true;
    }

    private void OnCancelStateChanged(SkillCancelStateChangedEvent evt)
    {
        if (OnCancelSuccess && evt.CancelState == SkillCancelState.Triggered && evt.Player.Skill.Data?.ID == mCheckSkillID)
            mSkillSucceeded = true;
    }

    private void OnResultChanged(SkillResultChangedEvent evt)
    {
        if (OnEnterSuccess || OnCancelSuccess || !evt.Result.IsSuccess())
            return;
        Skill current = evt.Player.Skill;
        if (evt.SkillInstID == current.InstID && current.Data?.ID == mCheckSkillID)
            mSkillSucceeded = true;
    }

    private void OnBuffTriggered(BuffTriggeredEvent evt)
    {
        if (evt.Instance.Data?.ID == mCheckSkillID)
            mSkillSucceeded = true;
    }
}

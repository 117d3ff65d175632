using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;
using IM.Config;

namespace IM;

/// <summary>One trigger of a player: its row, cooldown, periodic countdown and toggle.</summary>
public sealed class TriggerInstance
{
    public TriggerInstance(MatchTrigger data) => Data = data;

    public MatchTrigger Data { get; }

    public Number CD;

    public Number CycleCD;

    /// <summary>A condition trigger that fired and waits for its conditions to stop holding.</summary>
    public bool IsToggledOff;

    public Number Cycle =>
        Data.Event.Type == TriggerEventType.CycleTrigger && Data.Event.Arguments is { Length: > 0 } args ? args[0] : Number.Zero;
}

/// <summary>
/// A player's triggers: it hears every player's and ball's events, checks sources, conditions and cooldowns, and
/// draws each try's probability from the match's generator. Triggers granted by buffs take part as well.
/// </summary>
public sealed class TriggerManager : ITriggerManager
{
    private readonly EventSubject mSubject = new();
    private readonly IObservable<Event> mStream;
    private readonly Player mPlayer;
    // A player's own triggers by event type; the lists never change once built.
    private readonly List<TriggerInstance>?[] mTriggers = new List<TriggerInstance>?[(int)TriggerEventType.Count];
    private readonly Dictionary<TriggerEventType, List<TriggerInstance>> mOtherTriggers = new();
    private readonly Dictionary<int, TriggerInstance> mDynTriggers = new();
    // Room up front in the lists play fills: grown in the first shots, they would allocate once in every match.
    private readonly List<TriggerInstance> mPoolToggledOff = new(4);
    private readonly List<TriggerInstance> mPoolCoolingDown = new(4);
    private readonly MatchTriggerConfig? mConfig;
    private readonly List<int> mTriggerBuffs = new();

    /// <summary>Ids the table lacks are logged by the lookup and skipped.</summary>
    public TriggerManager(Player player, IEnumerable<int> triggerIDs)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(triggerIDs);
        mStream = DirectObservers.Hide(mSubject);
        mPlayer = player;
        mConfig = player.Match.Tables.MatchTrigger;
        foreach (int id in triggerIDs)
        {
            MatchTrigger? row = mConfig?.GetRowData(id);
            if (row == null)
            {
                if (mConfig == null)
                    player.Logger.Error("No trigger table for trigger {0}", id);
                continue;
            }
            foreach (int buff in row.AddBuffs)
            {
                if (!mTriggerBuffs.Contains(buff))
                    mTriggerBuffs.Add(buff);
            }
            List<TriggerInstance>? group = Own(row.Event.Type);
            if (group == null)
            {
                group = new List<TriggerInstance>();
                if ((uint)row.Event.Type < (uint)mTriggers.Length)
                    mTriggers[(int)row.Event.Type] = group;
                else
                    mOtherTriggers[row.Event.Type] = group;
            }
            group.Add(new TriggerInstance(row));
        }
    }

    public IObservable<Event> Subject => mStream;

    public IReadOnlyList<int> TriggerBuffs => mTriggerBuffs;

    public void Initialize()
    {
        Match match = mPlayer.Match;
        foreach (Player player in match.Players)
        {
            RxAdaptation.Subscribe<CommandCastEvent>(player.Subject, OnCastCommand);
            RxAdaptation.Subscribe<CommandCancelEvent>(player.Subject, OnCancelCommand);
            if (player.StateMachine is IPlayerStateMachine machine)
            {
                RxAdaptation.Subscribe<PlayerStateEnterEvent>(machine.Subject, OnStateEnter);
                RxAdaptation.Subscribe<PlayerStateExitEvent>(machine.Subject, OnStateExit);
                RxAdaptation.Subscribe<SkillCastEvent>(machine.Subject, OnCastSkill);
                RxAdaptation.Subscribe<SkillExitEvent>(machine.Subject, OnExitSkill);
                RxAdaptation.Subscribe<SkillResultChangedEvent>(machine.Subject, OnSkillResultChanged);
                RxAdaptation.Subscribe<SkillCancelStateChangedEvent>(machine.Subject, OnSkillCancelStateChanged);
            }
        }
        foreach (Ball ball in match.Balls)
        {
            RxAdaptation.Subscribe<GoalEvent>(ball.Subject, OnGoal);
            RxAdaptation.Subscribe<NoGoalEvent>(ball.Subject, OnNoGoal);
            RxAdaptation.Subscribe<CatchEvent>(ball.Subject, OnCatch);
            RxAdaptation.Subscribe<LoseEvent>(ball.Subject, OnLose);
            RxAdaptation.Subscribe<BallGroundEvent>(ball.Subject, OnBallGrounded);
        }
    }

    /// <summary>
    /// A fresh list each call: a handler that fires re-entrantly on this manager gets its own list instead of
    /// rebuilding the one a running loop walks.
    /// </summary>
    public IReadOnlyList<TriggerInstance> Instances(TriggerEventType evtType)
    {
        var result = new List<TriggerInstance>();
        CollectInstances(evtType, result);
        return result;
    }

    // The loops of this manager walk snapshots kept per nesting depth: a handler that fires re-entrantly takes
    // the next depth's list, so no running loop's list is rebuilt and steady play allocates none.
    private readonly List<List<TriggerInstance>> mSnapshots = [new(4)];
    private int mSnapshotDepth;

    private List<TriggerInstance> TakeSnapshot(TriggerEventType evtType)
    {
        if (mSnapshotDepth == mSnapshots.Count)
            mSnapshots.Add([]);
        List<TriggerInstance> snapshot = mSnapshots[mSnapshotDepth++];
        CollectInstances(evtType, snapshot);
        return snapshot;
    }

    private void ReleaseSnapshot(List<TriggerInstance> snapshot)
    {
        snapshot.Clear();
        mSnapshotDepth--;
    }

    private List<TriggerInstance>? Own(TriggerEventType evtType) =>
        (uint)evtType < (uint)mTriggers.Length ? mTriggers[(int)evtType] : mOtherTriggers.GetValueOrDefault(evtType);

    private void CollectInstances(TriggerEventType evtType, List<TriggerInstance> into)
    {
        if (Own(evtType) is { } own)
        {
            for (int i = 0; i < own.Count; i++)
                into.Add(own[i]);
        }
        IBuffManager? buffs = mPlayer.BuffManager;
        if (buffs is BuffManager)
        {
            List<TriggerInstance> granted = BuffInstances();
            for (int i = 0; i < granted.Count; i++)
            {
                if (granted[i].Data.Event.Type == evtType)
                    into.Add(granted[i]);
            }
        }
        else if (buffs != null)
        {
            foreach (int id in buffs.GetTriggers())
                AddDynInstance(id, evtType, into);
        }
    }

    /// <summary>
    /// Whether a walk of that event type's triggers could try any: the own ones, or ones the buffs grant. Every
    /// player's state changes and every step ask, and most types have none.
    /// </summary>
    private bool MayHave(TriggerEventType evtType)
    {
        if (Own(evtType) is { Count: > 0 })
            return true;
        IBuffManager? buffs = mPlayer.BuffManager;
        if (buffs is not BuffManager)
            return buffs != null;
        List<TriggerInstance> granted = BuffInstances();
        for (int i = 0; i < granted.Count; i++)
        {
            if (granted[i].Data.Event.Type == evtType)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the condition triggers' walk could try one: a trigger switched off is passed over, and only this
    /// update's earlier loop switches one on again, so a walk over switched-off ones does nothing.
    /// </summary>
    private bool MayTryAlways()
    {
        if (Own(TriggerEventType.None) is { } own)
        {
            for (int i = 0; i < own.Count; i++)
            {
                if (!own[i].IsToggledOff)
                    return true;
            }
        }
        IBuffManager? buffs = mPlayer.BuffManager;
        if (buffs is not BuffManager)
            return buffs != null;
        List<TriggerInstance> granted = BuffInstances();
        for (int i = 0; i < granted.Count; i++)
        {
            if (granted[i].Data.Event.Type == TriggerEventType.None && !granted[i].IsToggledOff)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The triggers the buffs grant, in buff order, resolved again only when the buffs change (a trigger granted
    /// twice is there twice); ids the table lacks are left out.
    /// </summary>
    private List<TriggerInstance> BuffInstances()
    {
        var manager = (BuffManager)mPlayer.BuffManager!;
        if (manager.Buffs.Count == 0)
        {
            mBuffInstances.Clear();
            mBuffVersion = manager.Version;
            return mBuffInstances;
        }
        if (manager.Version == mBuffVersion)
            return mBuffInstances;
        mBuffTriggers.Clear();
        manager.CollectTriggers(mBuffTriggers);
        mBuffInstances.Clear();
        for (int i = 0; i < mBuffTriggers.Count; i++)
        {
            if (GetDynInstance(mBuffTriggers[i]) is { } dyn)
                mBuffInstances.Add(dyn);
        }
        mBuffVersion = manager.Version;
        return mBuffInstances;
    }

    private readonly List<int> mBuffTriggers = [];
    private readonly List<TriggerInstance> mBuffInstances = [];
    private int mBuffVersion = -1;

    private void AddDynInstance(int id, TriggerEventType evtType, List<TriggerInstance> into)
    {
        TriggerInstance? dyn = GetDynInstance(id);
        if (dyn != null && dyn.Data.Event.Type == evtType)
            into.Add(dyn);
    }

    public TriggerInstance? GetDynInstance(int id)
    {
        if (mDynTriggers.TryGetValue(id, out TriggerInstance? inst))
            return inst;
        MatchTrigger? row = mConfig?.GetRowData(id);
        if (row == null)
            return null;
        inst = new TriggerInstance(row);
        mDynTriggers[id] = inst;
        return inst;
    }

    private bool ConditionsHold(TriggerInstance trigger)
    {
        // Asked every step for the toggled-off triggers: indexed, so no enumerator is boxed.
        IReadOnlyList<TargetCondition> conditions = trigger.Data.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!conditions[i].Validate(mPlayer))
                return false;
        }
        return true;
    }

    /// <summary>One draw whenever the conditions hold and no cooldown runs, whatever the probability.</summary>
    public void TryTrigger(TriggerInstance trigger)
    {
        if (trigger.IsToggledOff || !ConditionsHold(trigger))
            return;
        if (trigger.CD == Number.Zero)
        {
            Number r = mPlayer.Match.Random.value;
            if (r < trigger.Data.Probability)
            {
                Trigger(trigger);
                trigger.CD = trigger.Data.CD;
                if (trigger.CD > Number.Zero)
                {
                    mPoolCoolingDown.Add(trigger);
                    mPlayer.NoteTriggersBusy(this);
                }
            }
        }
        if (trigger.Data.Event.Type == TriggerEventType.None)
        {
            trigger.IsToggledOff = true;
            // Without conditions it stays off for good: the check that would switch it on again always holds.
            if (trigger.Data.Conditions.Count > 0)
            {
                mPoolToggledOff.Add(trigger);
                mPlayer.NoteTriggersBusy(this);
            }
        }
    }

    /// <summary>Told of every trigger that fires, before its buffs are added; for tools that watch a match.</summary>
    public event Action<Player, MatchTrigger>? Fired;

    public void Trigger(TriggerInstance trigger)
    {
        MatchTrigger data = trigger.Data;
        Fired?.Invoke(mPlayer, data);
        // Taken first (the buffs added may change what a selector sees), into a list kept per nesting depth.
        if (mTargetDepth == mTargetLists.Count)
            mTargetLists.Add([]);
        List<Player> targets = mTargetLists[mTargetDepth++];
        targets.Clear();
        data.Target.SelectInto(mPlayer, targets);
        try
        {
            FireOn(data, targets);
        }
        finally
        {
            targets.Clear();
            mTargetDepth--;
        }
    }

    private readonly List<List<Player>> mTargetLists = [new(4)];
    private int mTargetDepth;

    private void FireOn(MatchTrigger data, List<Player> targets)
    {
        IReadOnlyList<int> buffs = data.AddBuffs;
        foreach (Player target in targets)
        {
            for (int i = 0; i < buffs.Count; i++)
                target.BuffManager?.Add(buffs[i]);
            if (data.AdditionalParam == 1 && target.ShootStrength != null)
                target.ShootStrength.Enabled = true;
            if (data.AdditionalParam == 2)
                RxAdaptation.Fire(mSubject, Witness<DunkEnableEvent>.Default);
        }
    }

    public void OnEvent(TriggerEventType evtType, Player? source)
    {
        if (!MayHave(evtType))
            return;
        List<TriggerInstance> snapshot = TakeSnapshot(evtType);
        try
        {
            foreach (TriggerInstance trigger in snapshot)
            {
                if (trigger.Data.Source.Validate(mPlayer, source))
                    TryTrigger(trigger);
            }
        }
        finally
        {
            ReleaseSnapshot(snapshot);
        }
    }

    public void OnEvent(TriggerEventType evtType, Number argument, Player? source)
    {
        if (!MayHave(evtType))
            return;
        List<TriggerInstance> snapshot = TakeSnapshot(evtType);
        try
        {
            foreach (TriggerInstance trigger in snapshot)
            {
                Number[]? args = trigger.Data.Event.Arguments;
                if (args is { Length: > 0 } && args[0] != argument)
                    continue;
                if (trigger.Data.Source.Validate(mPlayer, source))
                    TryTrigger(trigger);
            }
        }
        finally
        {
            ReleaseSnapshot(snapshot);
        }
    }

    // The buff manager and its version when an update last found nothing it could try: no cycle trigger, every
    // condition trigger switched off for good. Until the buffs change or a trigger waits to switch on again,
    // later updates would find the same; cooldowns run out either way.
    private BuffManager? mIdleBuffs;
    private int mIdleVersion = -1;

    private bool StillIdle() =>
        mIdleVersion >= 0 && mPoolToggledOff.Count == 0 &&
        ReferenceEquals(mPlayer.BuffManager, mIdleBuffs) && (mIdleBuffs?.Version ?? 0) == mIdleVersion;

    private void NoteIdle()
    {
        IBuffManager? buffs = mPlayer.BuffManager;
        if (buffs != null && buffs is not BuffManager)
            return;
        mIdleBuffs = (BuffManager?)buffs;
        mIdleVersion = mIdleBuffs?.Version ?? 0;
    }

    // An idle manager with no cooldown running is most steps: the check alone is small enough to go into the caller.
    public void Update(Number deltaTime)
    {
        if (mPoolCoolingDown.Count != 0 || !StillIdle())
        {
            UpdateTriggers(deltaTime);
            // Quiet from here on: until a cooldown starts, a trigger waits to switch on (both take the note back)
            // or the buffs' version moves (the player compares it), updates would do nothing.
            if (mPoolCoolingDown.Count == 0 && StillIdle())
                mPlayer.NoteTriggersQuiet(this, mIdleVersion);
        }
    }

    private void UpdateTriggers(Number deltaTime)
    {
        for (int i = 0; i < mPoolCoolingDown.Count;)
        {
            TriggerInstance trigger = mPoolCoolingDown[i];
            if (trigger.CD > Number.Zero)
                trigger.CD = Math.Max(trigger.CD - deltaTime, Number.Zero);
            if (trigger.CD == Number.Zero)
                mPoolCoolingDown.RemoveAt(i);
            else
                i++;
        }
        if (StillIdle())
            return;
        mIdleVersion = -1;
        for (int i = 0; i < mPoolToggledOff.Count;)
        {
            TriggerInstance trigger = mPoolToggledOff[i];
            if (!ConditionsHold(trigger))
            {
                trigger.IsToggledOff = false;
                mPoolToggledOff.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        bool cycles = MayHave(TriggerEventType.CycleTrigger);
        if (cycles && mPlayer.Match.StateMachine.CurState == MatchStateType.Playing)
        {
            List<TriggerInstance> cycle = TakeSnapshot(TriggerEventType.CycleTrigger);
            try
            {
                foreach (TriggerInstance trigger in cycle)
                {
                    if (trigger.CycleCD <= Number.Zero)
                    {
                        TryTrigger(trigger);
                        trigger.CycleCD = trigger.Cycle;
                    }
                    else
                    {
                        trigger.CycleCD -= deltaTime;
                    }
                }
            }
            finally
            {
                ReleaseSnapshot(cycle);
            }
        }
        if (!MayTryAlways())
        {
            if (!cycles && mPoolToggledOff.Count == 0)
                NoteIdle();
            return;
        }
        List<TriggerInstance> always = TakeSnapshot(TriggerEventType.None);
        try
        {
            foreach (TriggerInstance trigger in always)
                TryTrigger(trigger);
        }
        finally
        {
            ReleaseSnapshot(always);
        }
    }

    /// <summary>The player state of a state's tag; 0 when the tag has none or the state has no data.</summary>
    private static Number StateOf(StateInfo info) =>
        new((int)(info.Data == null ? PlayerStateType.None : HashMapper.GetPlayerState(info.Data.TagHash) ?? PlayerStateType.None));

    // Every state change of every player reaches these, and most players have no such triggers: the state's tag is
    // looked up only for a walk.
    private void OnStateEnter(PlayerStateEnterEvent evt)
    {
        if (MayHave(TriggerEventType.StateEnter)) OnEvent(TriggerEventType.StateEnter, StateOf(evt.StateInfo), evt.Player);
    }

    private void OnStateExit(PlayerStateExitEvent evt)
    {
        if (MayHave(TriggerEventType.StateExit)) OnEvent(TriggerEventType.StateExit, StateOf(evt.StateInfo), evt.Player);
    }

    private void OnCastSkill(SkillCastEvent evt) =>
        OnEvent(TriggerEventType.SkillCast, new Number(evt.Skill.Data?.ID ?? 0), evt.Player);

    private void OnSkillCancelStateChanged(SkillCancelStateChangedEvent evt)
    {
        Skill current = evt.Player.Skill;
        if (evt.CancelState == SkillCancelState.Triggered && current.IsSet && evt.SkillInstID == current.InstID)
            OnEvent(TriggerEventType.SkillCancel, new Number(current.Data!.ID), evt.Player);
    }

    private void OnSkillResultChanged(SkillResultChangedEvent evt)
    {
        Player source = evt.Player;
        if (evt.SkillInstID != source.Skill.InstID)
            return;
        Number stateType = new((int)(source.StateMachine?.SkillStateType ?? PlayerStateType.None));
        if (evt.Result == SkillResult.BreakSpasticity)
            OnEvent(TriggerEventType.BreakSpasticity, stateType, source);
        SkillResult result = source.Skill.Result;
        if (SkillResultExt.IsSuccess(result))
            OnEvent(TriggerEventType.StateSuccess, stateType, source);
        else if (SkillResultExt.IsFailed2(result))
            OnEvent(TriggerEventType.StateFailed, stateType, source);
    }

    private void OnExitSkill(SkillExitEvent evt) =>
        OnEvent(TriggerEventType.SkillExit, new Number(evt.Skill.Data?.ID ?? 0), evt.Player);

    private void OnBallGrounded(BallGroundEvent evt) => OnEvent(TriggerEventType.BallGrounded, null);

    private void OnGoal(GoalEvent evt)
    {
        Ball.ShootContext ctx = evt.Ball.ShootCtx;
        OnEvent(TriggerEventType.Goal, new Number((int)ctx.Type), ctx.Shooter);
    }

    private void OnNoGoal(NoGoalEvent evt)
    {
        Ball.ShootContext ctx = evt.Ball.ShootCtx;
        OnEvent(TriggerEventType.NoGoal, new Number((int)ctx.Type), ctx.Shooter);
    }

    private void OnCatch(CatchEvent evt)
    {
        Player? passer = evt.Ball.PassCtx.Passer;
        OnEvent(TriggerEventType.PassSuccess, passer);
        Player? target = evt.Ball.PassCtx.Target;
        if (passer == mPlayer && target?.Aod is IAod aod && aod.MaxZone is AODZone.WideOpen or AODZone.None)
            OnEvent(TriggerEventType.NicePass, passer);
    }

    private void OnLose(LoseEvent evt)
    {
        if (evt.LoseCtx.Reason is LoseReason.Interception or LoseReason.AutoInterception or LoseReason.PassFail)
            OnEvent(TriggerEventType.PassFailed, evt.Ball.PassCtx.Passer);
    }

    private void OnCastCommand(CommandCastEvent evt) => OnEvent(TriggerEventType.Command, new Number((int)evt.Command), evt.Player);

    private void OnCancelCommand(CommandCancelEvent evt) => OnEvent(TriggerEventType.CommandCancel, evt.Player);
}

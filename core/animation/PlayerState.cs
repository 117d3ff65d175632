using Core;

namespace IM;

/// <summary>
/// The base of every player state: it holds the skill the state executes, follows the animator state it is bound
/// to, runs that state's key events and applies what all states share: dribble holds, cancel and interruption
/// windows, block, defend, steal and catch windows, orientation, target matching and impacts.
/// </summary>
public abstract class PlayerState
{
    private static readonly KeyEventNeed TRIGGER_INDEX = KeyEventNeed.Parameter(KeyEventType.Trigger, 0,
        "which of the casting skill's animator triggers it sets");
    private static readonly KeyEventNeed BEST_BLOCK_TIME = KeyEventNeed.Parameter(KeyEventType.Blockable, 0,
        "the best time to block the move");
    private static readonly KeyEventNeed IMPACT_TARGET = KeyEventNeed.Parameter(KeyEventType.Impact, 0, "where the impact aims");
    private static readonly KeyEventNeed IMPACT_ANGLE = KeyEventNeed.Parameter(KeyEventType.Impact, 1, "the impact's widest angle");
    private static readonly KeyEventNeed IMPACT_REACH = KeyEventNeed.Parameter(KeyEventType.Impact, 2, "the impact's reach");

    public readonly PlayerStateType StateType;

    /// <summary>The clip played in the current visit, after clip overrides.</summary>
    public NameHash MotionNameHash;

    protected readonly Player mPlayer;
    protected readonly Match mMatch;
    protected readonly PlayerStateMachine mStateMachine;
    protected readonly AnimatorSim mAnimator;

    /// <summary>The skill this state executes; empty when none.</summary>
    public Skill Skill;

    /// <summary>The animator state info of the current visit; empty outside a visit.</summary>
    public StateInfo StateInfo;

    /// <summary>Between entry and exit.</summary>
    public bool Active;

    public event Action<int, Player?>? SkillTargetChanged;
    public event Action<int, SkillResult>? SkillResultChanged;
    public event Action<int, SkillCancelType, SkillCancelState>? SkillCancelTypeChanged;
    public event Action<int, SkillCancelType, SkillCancelState>? SkillCancelStateChanged;
    public event Action<int, TargetMatchingInfo>? SkillMatchingInfoChanged;
    public event Action<int, StateInfo, int, KeyEvent>? EventTriggered;
    public event Action<int, StateInfo, int, KeyEvent>? EventBegun;
    public event Action<int, StateInfo, int, KeyEvent>? EventEnded;

    private Dictionary<KeyEventType, Action<StateInfo, KeyEvent>>? mEventHandlers;
    private Dictionary<KeyEventType, Action<StateInfo, KeyEvent>>? mEventEndHandlers;
    private readonly List<InterruptableKeyEvent> mActiveInterruptable = new();

    /// <summary>Seconds of clip time at which a reversed cancel fires.</summary>
    protected Number mReverseCancelTime;

    protected Number mPrevNormalizedTime;
    private EventDriver? mEventDriver;

    protected PlayerState(PlayerStateMachine stateMachine, PlayerStateType stateType, Player player)
    {
        mStateMachine = stateMachine ?? throw new ArgumentNullException(nameof(stateMachine));
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        StateType = stateType;
        mMatch = player.Match;
        mAnimator = stateMachine.Animator;
    }

    /// <summary>The key events of the current visit, null without any.</summary>
    public IReadOnlyList<KeyEvent>? Events => mEventDriver?.Events;

    public IReadOnlyList<InterruptableKeyEvent> ActiveInterruptables => mActiveInterruptable;

    public Number ReverseCancelTime => mReverseCancelTime;

    protected SampleManager SampleManager => mStateMachine.SampleManager;

    public virtual Skill PreTrigger(Skill skill, int trigger) => skill;

    public virtual void OnEnter(StateInfo stateInfo, int layer)
    {
        Active = true;
        StateInfo = stateInfo;
        AnimCtrlData.State data = stateInfo.Data!;
        if (!mPlayer.WithBall && stateInfo.TagHash != AnimHashes.None)
            mPlayer.DribbleSim?.SwitchToMountPoint(mAnimator.IsMirrored(data) ? MountPoint.LeftHand : MountPoint.RightHand);

        MotionNameHash = mPlayer.OverrideClip(data.Motion != null
            ? new NameHash(data.Motion.NameHash, data.Motion.Name)
            : new NameHash(data.NameHash, data.Name));

        List<KeyEvent>? rows = SampleManager.KeyEventConfig.GetRowDataByName(MotionNameHash);
        if (rows is { Count: > 0 })
        {
            mEventDriver = mStateMachine.EventDriverPool.Acquire();
            mEventDriver.Initialize(rows, stateInfo.NormalizedTime, data.Name);
        }
        mPlayer.Breakable = KeyEventEx.TryGet(rows, KeyEventType.TakeOff) == null;

        OnLoopWrap(stateInfo, layer);
        mPrevNormalizedTime = stateInfo.NormalizedTime;
    }

    public virtual void Update(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        // Step after step the same animator state: only its times move, and storing its two references again would
        // cost two write barriers.
        if (ReferenceEquals(StateInfo.Data, stateInfo.Data) && ReferenceEquals(StateInfo.UserData, stateInfo.UserData))
        {
            StateInfo.NormalizedTime = stateInfo.NormalizedTime;
            StateInfo.Length = stateInfo.Length;
        }
        else
        {
            StateInfo = stateInfo;
        }
        // Without an event and with its times reset the orientation's update would return the facing as it is; the
        // player keeps that state, so such a step reads nothing of the orientation.
        if (layer == 0 && !mPlayer.OrientationIdle && mPlayer.OrientationSim is { } orientation && !IsFadingAway(stateInfo, layer))
        {
            mPlayer.Movement.Forward = orientation.Update(deltaTime, mPlayer.Movement.Forward);
        }
        if (stateInfo.NormalizedTime.floor > mPrevNormalizedTime.floor) OnLoopWrap(stateInfo, layer);
        mPrevNormalizedTime = stateInfo.NormalizedTime;
    }

    public virtual void OnLoopWrap(StateInfo stateInfo, int layer)
    {
    }

    /// <summary>Cancel timing: a reversed cancel fires when the clip is back at the cancel transition; a blended one after the blend.</summary>
    public void PostUpdate(in StateInfo stateInfo, Number deltaTime, int layer)
    {
        // Not virtual (no state overrides it), so the step's common case, no skill, costs no call.
        if (!Skill.IsSet) return;
        switch (Skill.CancelState)
        {
            case SkillCancelState.WaitReverse:
            {
                // The one comparison the simulation makes in 32-bit floating point.
                float length = (float)stateInfo.Length;
                if (length < 0f) length = -length;
                if ((float)mReverseCancelTime >= (float)stateInfo.NormalizedTime * length) TriggerCancel();
                break;
            }
            case SkillCancelState.WaitBlend:
                if (!mAnimator.InTransition(0)) TriggerCancel();
                break;
        }
    }

    public virtual void OnExit(StateInfo stateInfo, int layer)
    {
        Active = false;
        StateInfo = stateInfo;
        mActiveInterruptable.Clear();
        if (mEventDriver != null)
        {
            // Every begun range gets its end, also when the state is left early.
            StaticArray<KeyEvent> open = mEventDriver.End(stateInfo.NormalizedTime);
            for (int i = 0; i < open.Length; i++)
            {
                OnEndRange(stateInfo, open[i]);
                EventEnded?.Invoke(Skill.InstID, stateInfo, layer, open[i]);
            }
            mStateMachine.EventDriverPool.Recycle(mEventDriver);
            mEventDriver = null;
        }
        StateInfo = default;
    }

    public virtual Player? SelectTarget(Config.SkillData skill) => null;

    /// <summary>Another state is taking over the layer.</summary>
    public bool IsFadingAway(in StateInfo stateInfo, int layer) => !mAnimator.IsPrimary(stateInfo, layer);

    /// <summary>Runs the key events due at the state's time; range ends are never skipped.</summary>
    public void UpdateEvents(in StateInfo stateInfo, int layer)
    {
        // Most steps reach no event, begun or not: they neither ask for the player's skill nor build the occurrences,
        // and they do not pay the frame of the events' work either (it clears some 300 bytes of locals on entry).
        if (mEventDriver == null || !mEventDriver.HasDue(stateInfo.NormalizedTime, true)) return;
        RunDueEvents(stateInfo, layer);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunDueEvents(in StateInfo stateInfo, int layer)
    {
        bool triggerNew = stateInfo.NormalizedTime >= Number.Zero
            && ((mPlayer.Skill == Skill && Skill.CancelState < SkillCancelState.Triggered) || !IsFadingAway(stateInfo, layer));
        StaticArray<EventTriggerInfo> occurrences = mEventDriver!.Update(stateInfo.NormalizedTime, triggerNew);

        // Once an interruption window's end lets another skill take over, this state starts nothing more in the step.
        bool skip = false;
        for (int i = 0; i < occurrences.Length; i++)
        {
            KeyEvent evt = occurrences[i].Event;
            if (evt.IsInstant)
            {
                if (skip) continue;
                OnEvent(stateInfo, evt);
                EventTriggered?.Invoke(Skill.InstID, stateInfo, layer, evt);
            }
            else if (occurrences[i].Time == evt.EndTime)
            {
                OnEndRange(stateInfo, evt);
                EventEnded?.Invoke(Skill.InstID, stateInfo, layer, evt);
                if (evt.Type == KeyEventType.Interruptable && !(mStateMachine.Skill == Skill)) skip = true;
            }
            else
            {
                if (skip) continue;
                OnBeginRange(stateInfo, evt);
                EventBegun?.Invoke(Skill.InstID, stateInfo, layer, evt);
            }
        }
    }

    /// <summary>A handler for instant events and range begins of the type; one per type.</summary>
    public void RegisterEventHandler(KeyEventType type, Action<StateInfo, KeyEvent> handler)
    {
        mEventHandlers ??= new Dictionary<KeyEventType, Action<StateInfo, KeyEvent>>();
        mEventHandlers.Add(type, handler);
    }

    public void RegisterRangeEventHandler(KeyEventType type, Action<StateInfo, KeyEvent> beginHandler, Action<StateInfo, KeyEvent>? endHandler)
    {
        RegisterEventHandler(type, beginHandler);
        if (endHandler == null) return;
        mEventEndHandlers ??= new Dictionary<KeyEventType, Action<StateInfo, KeyEvent>>();
        mEventEndHandlers.Add(type, endHandler);
    }

    private void OnEvent(StateInfo stateInfo, KeyEvent evt)
    {
        switch (evt.Type)
        {
            case KeyEventType.Hold:
                mPlayer.DribbleSim?.OnHoldEvent(stateInfo.Data!, evt);
                break;
            case KeyEventType.Cancellable:
                if (Skill.CancelType != SkillCancelType.Closed) SetSkillCancelType(SkillCancelType.Immediately);
                break;
            case KeyEventType.TakeOff:
                mPlayer.OnGround = false;
                break;
            case KeyEventType.Orient:
                StartOrientation(stateInfo, evt);
                break;
            case KeyEventType.Interruptable:
                mActiveInterruptable.Add(InterruptableKeyEvent.From(evt));
                break;
            case KeyEventType.DribbleLock:
                mPlayer.Movement.MovedWithBall = true;
                mPlayer.Movement.DribbleLockOnEvt = true;
                mAnimator.SetBool(AnimHashes.DoubleDribble, true);
                break;
            case KeyEventType.CastCommand:
                mPlayer.Logger.Error("KeyEventType.CastCommand------------------playerstate   307");
                break;
            case KeyEventType.Trigger:
                // A state the animator entered without a cast runs no skill whose trigger the event could set.
                if (Skill.Data is { } skill)
                    Trigger(SkillTriggerNeed.At(skill, (int)TRIGGER_INDEX.Of(evt)));
                else
                    mPlayer.Logger.Warning("{0} in state {1}, which runs no skill: no trigger set", KeyEventEx.Desc(evt), StateType);
                break;
            case KeyEventType.UnLockDribbleRestrict:
                mPlayer.Movement.UnLockArea();
                break;
            case KeyEventType.StealProtect:
                mPlayer.StealProtectEvt = evt;
                break;
            case KeyEventType.Impact:
                ImpactSweep(evt);
                break;
        }
        if (mEventHandlers != null && mEventHandlers.TryGetValue(evt.Type, out var handler)) handler(stateInfo, evt);
    }

    private void OnBeginRange(StateInfo stateInfo, KeyEvent evt)
    {
        switch (evt.Type)
        {
            case KeyEventType.Hold:
                mPlayer.DribbleSim?.OnHoldBegin(evt);
                break;
            case KeyEventType.Cancellable:
                if (Skill.CancelType != SkillCancelType.Closed)
                    SetSkillCancelType(evt.Params.Count > 0 ? (SkillCancelType)(int)evt.Params[0] : SkillCancelType.Delayed);
                break;
            case KeyEventType.Blockable:
                mPlayer.Blockable = true;
                mPlayer.BestBlockTime = BEST_BLOCK_TIME.Of(evt);
                mPlayer.ClearValidBlockers();
                break;
            case KeyEventType.Defendable:
                mPlayer.Defendable = true;
                break;
            case KeyEventType.Orient:
                StartOrientation(stateInfo, evt);
                break;
            case KeyEventType.Interruptable:
                mActiveInterruptable.Add(InterruptableKeyEvent.From(evt));
                break;
            case KeyEventType.MatchTarget:
                MatchTarget(stateInfo, evt);
                break;
            case KeyEventType.Stealable:
                mPlayer.StealableEvt = evt;
                break;
            case KeyEventType.Still:
                mAnimator.IsStill = true;
                break;
            case KeyEventType.Uncatchable:
                mPlayer.Uncatchable = true;
                break;
        }
        if (mEventHandlers != null && mEventHandlers.TryGetValue(evt.Type, out var handler)) handler(stateInfo, evt);
    }

    private void OnEndRange(StateInfo stateInfo, KeyEvent evt)
    {
        switch (evt.Type)
        {
            case KeyEventType.Hold:
                mPlayer.DribbleSim?.OnHoldEnd(stateInfo.Data!, evt);
                break;
            case KeyEventType.Cancellable:
                if (Skill.CancelType != SkillCancelType.Closed) SetSkillCancelType(SkillCancelType.None);
                break;
            case KeyEventType.Blockable:
                mPlayer.Blockable = false;
                mPlayer.BestBlockTime = Number.Zero;
                break;
            case KeyEventType.Defendable:
                mPlayer.Defendable = false;
                break;
            case KeyEventType.Ground:
                mPlayer.OnGround = true;
                mPlayer.Breakable = true;
                break;
            case KeyEventType.Interruptable:
                for (int i = 0; i < mActiveInterruptable.Count; i++)
                {
                    if (ReferenceEquals(mActiveInterruptable[i].Event, evt))
                    {
                        mActiveInterruptable.RemoveAt(i);
                        break;
                    }
                }
                break;
            case KeyEventType.Stealable:
                if (mPlayer.StealableEvt == evt) mPlayer.StealableEvt = null;
                break;
            case KeyEventType.Still:
                mAnimator.IsStill = false;
                break;
            case KeyEventType.Uncatchable:
                mPlayer.Uncatchable = false;
                break;
        }
        if (mEventEndHandlers != null && mEventEndHandlers.TryGetValue(evt.Type, out var handler)) handler(stateInfo, evt);
    }

    private void StartOrientation(StateInfo stateInfo, KeyEvent evt) =>
        mPlayer.OrientationSim?.Start(new SkillSubject(mPlayer, Skill.Target, Skill.Ball), stateInfo.Data!, stateInfo.NormalizedTime, evt,
            mAnimator.IsMirrored(stateInfo.Data!), mPlayer.Movement.Forward);

    /// <summary>Opponents within reach (parameter 2) and angle (parameter 1) of the impact get the passive Impacted command.</summary>
    private void ImpactSweep(KeyEvent evt)
    {
        Number reach = IMPACT_REACH.Of(evt);
        foreach (Player other in mPlayer.Team.OppoTeam)
        {
            if (mPlayer.DistTo(other) > reach) continue;
            Vector3 dir = MatchUtils.CalcOrientDir(new SkillSubject(mPlayer, other, Skill.Ball), evt.Name.Name ?? string.Empty,
                (OrientTarget)(int)IMPACT_TARGET.Of(evt), Number.Zero);
            if (Vector3.Angle(dir, mPlayer.DirTo(other)) <= IMPACT_ANGLE.Of(evt))
                other.CastPassiveCommand(Dir.None, Command.Impacted, InterruptMode.Force, mPlayer);
        }
    }

    /// <summary>At a match-target range's begin, only while this state holds the current skill.</summary>
    private void MatchTarget(StateInfo stateInfo, KeyEvent evt)
    {
        if (!(mStateMachine.Skill == Skill)) return;
        TargetMatching.Param param = TargetMatching.Param.Parse(evt.Params);
        if (param.SuccessOnly && !Skill.Result.IsSuccess()) return;
        Number time = (evt.EndTime - stateInfo.NormalizedTime) * stateInfo.Length;
        TargetMatching.Source source = TargetMatching.HandToSource(MountPointEx.Hand(PrecalcMountPoint(stateInfo, evt)));
        Vector3 position = param.CalcMatchPosition(mPlayer, time, mAnimator.IsMirrored(stateInfo.Data!));
        mAnimator.MatchTarget(source, evt, position, new Vector3(param.Weights.X, Number.Zero, param.Weights.X), Vector3.Forward,
            Number.Zero, param.HoriBackMatch, param.VertBackMatch);
    }

    public void Trigger(int trigger) => Skill = mStateMachine.Trigger(Skill, trigger);

    public void Trigger(Dir dir, int trigger)
    {
        Skill skill = Skill;
        skill.Input = new SkillInput(dir, skill.Input.Cmd);
        Skill = mStateMachine.Trigger(skill, trigger);
    }

    public void SetSkillResult(SkillResult result)
    {
        if (Skill.Result != result) Skill.Result = result;
        SkillResultChanged?.Invoke(Skill.InstID, result);
    }

    public void SetSkillTarget(Player? target)
    {
        Skill.Target = target;
        SkillTargetChanged?.Invoke(Skill.InstID, target);
    }

    public void NotifyTargetMatchingInfo(TargetMatchingInfo info) => SkillMatchingInfoChanged?.Invoke(Skill.InstID, info);

    /// <summary>Outside a window the request waits (Released); inside one it waits for the window's way of cancelling.</summary>
    public void CancelSkill()
    {
        if (Skill.CancelState != SkillCancelState.None) return;
        switch (Skill.CancelType)
        {
            case SkillCancelType.None: SetSkillCancelState(SkillCancelState.Released); break;
            case SkillCancelType.Delayed:
            case SkillCancelType.Reversed: SetSkillCancelState(SkillCancelState.WaitEnd); break;
            case SkillCancelType.Immediately: SetSkillCancelState(SkillCancelState.WaitBlend); break;
        }
    }

    /// <summary>A window opens (a type) or closes (None); a waiting request is carried out by the window's way.</summary>
    public void SetSkillCancelType(SkillCancelType type)
    {
        if (type != SkillCancelType.None)
        {
            Skill.CancelType = type;
            if (Skill.CancelState == SkillCancelState.Released)
            {
                if (type is SkillCancelType.Delayed or SkillCancelType.Reversed) Skill.CancelState = SkillCancelState.WaitEnd;
                else if (type == SkillCancelType.Immediately) Skill.CancelState = SkillCancelState.WaitBlend;
            }
        }
        else
        {
            if (Skill.CancelState == SkillCancelState.WaitEnd)
            {
                switch (Skill.CancelType)
                {
                    case SkillCancelType.Reversed:
                        mAnimator.SetFloat(AnimHashes.PlaySpeed, Number.MinusOne);
                        mReverseCancelTime = CalcReverseCancelTime();
                        Skill.CancelState = SkillCancelState.WaitReverse;
                        break;
                    case SkillCancelType.Immediately:
                        break;
                    case SkillCancelType.Delayed:
                        TriggerCancel();
                        break;
                    default:
                        mPlayer.Logger.Error("Illegal cancel type:{0}", type);
                        break;
                }
            }
            Skill.CancelType = SkillCancelType.None;
        }
        SkillCancelTypeChanged?.Invoke(Skill.InstID, type, Skill.CancelState);
    }

    public void SetSkillCancelState(SkillCancelState state)
    {
        Skill.CancelState = state;
        SkillCancelStateChanged?.Invoke(Skill.InstID, Skill.CancelType, state);
    }

    /// <summary>Fires the animator's Cancel trigger, which the controller's cancel transitions react to.</summary>
    public void TriggerCancel()
    {
        mAnimator.SetTrigger(AnimHashes.Cancel);
        SetSkillCancelState(SkillCancelState.Triggered);
    }

    /// <summary>Closes the window (for good unless <paramref name="temporarily"/>); a running request goes back to waiting.</summary>
    public void CloseCancellation(bool temporarily)
    {
        if (Skill.CancelType == SkillCancelType.Closed) return;
        if (Skill.CancelState == SkillCancelState.Triggered) mAnimator.ResetTrigger(AnimHashes.Cancel);
        SetSkillCancelType(temporarily ? SkillCancelType.None : SkillCancelType.Closed);
        if (Skill.CancelState != SkillCancelState.None) SetSkillCancelState(SkillCancelState.Released);
    }

    /// <summary>The duration of the current state's first transition with a condition on Cancel; 0 without one.</summary>
    public Number CalcReverseCancelTime()
    {
        AnimCtrlData.State? state = StateInfo.Data;
        if (state == null) return Number.Zero;
        foreach (AnimCtrlData.Transition transition in state.Transitions)
        {
            foreach (AnimCtrlData.Condition condition in transition.Conditions)
            {
                if (condition.ParamNameHash == AnimHashes.Cancel) return transition.Duration;
            }
        }
        return Number.Zero;
    }

    /// <summary>An open window for the interruption ID; OnCancelling windows count only once the cancel was triggered.</summary>
    public bool Interruptable(Number interruptionID, out InterruptableKeyEvent evt)
    {
        evt = default;
        if (interruptionID.Raw != 0 && Skill.InterruptionClosed) return false;
        bool mirrored = StateInfo.Data != null && mAnimator.IsMirrored(StateInfo.Data);
        for (int i = 0; i < mActiveInterruptable.Count; i++)
        {
            InterruptableKeyEvent window = mActiveInterruptable[i];
            if (window.Mode == InterruptableMode.OnCancelling && !(Skill.IsSet && Skill.CancelState == SkillCancelState.Triggered)) continue;
            if (window.ID(mirrored) == interruptionID)
            {
                evt = window;
                return true;
            }
        }
        return false;
    }

    public Number[]? GetInterruptionIDs()
    {
        if (mActiveInterruptable.Count == 0) return null;
        bool mirrored = StateInfo.Data != null && mAnimator.IsMirrored(StateInfo.Data);
        var ids = new Number[mActiveInterruptable.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = mActiveInterruptable[i].ID(mirrored);
        return ids;
    }

    public bool HasInterruptable() => mActiveInterruptable.Count > 0;

    /// <summary>Where the ball will be at the key event: after the dribble in progress then and the last hold before it.</summary>
    public MountPoint PrecalcMountPoint(StateInfo stateInfo, KeyEvent keyEvent)
    {
        Number t = SampleManager.EventTime(keyEvent);
        DribblePeriod? period = null;
        if (stateInfo.Data!.Motion is AnimCtrlData.Clip)
        {
            SampleData.Clip? clip = SampleManager.SampleData.GetClipData(MotionNameHash);
            if (clip?.DribblePeriods is { Count: > 0 } periods) period = DribblePeriodEx.TryGetLast(periods, t);
        }
        KeyEvent? hold = KeyEventEx.TryGetLast(Events, KeyEventType.Hold, Number.Zero, t);
        MountPoint current = mPlayer.Dribble?.MountPoint ?? MountPoint.RightHand;
        return SampleManager.PrecalcMountPoint(current, keyEvent, hold, period, mAnimator.IsMirrored(stateInfo.Data));
    }

    public override string ToString() => string.Format("{0}{1}", StateType, Skill.IsSet ? " " + Skill : string.Empty);
}

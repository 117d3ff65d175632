using System.Globalization;
using System.Runtime.CompilerServices;
using Core;
using static IM.AnimCtrlData;
using AnimCondition = IM.AnimCtrlData.Condition;
using PType = IM.AnimCtrlData.ParamType;

namespace IM;

/// <summary>The last started transition of a layer and its elapsed time in the transition's own unit.</summary>
public struct TransitionInfo
{
    public Number Time;
    public Transition? Data;

    public TransitionInfo(Number time, Transition? data)
    {
        Time = time;
        Data = data;
    }

    /// <summary>1 without a transition or for a zero duration, else the elapsed part clamped to [0, 1].</summary>
    public readonly Number NormalizedTime =>
        Data == null || Data.Duration.Raw == 0 ? Number.One : Math.Clamp01(Time / Data.Duration);
}

/// <summary>The states a layer's next transition may come from, each with the highest transition index it may use (exclusive).</summary>
public readonly struct TransitionSource
{
    public readonly StateInfo First;
    public readonly int FirstCap;
    public readonly StateInfo Then;
    public readonly int ThenCap;

    public TransitionSource(StateInfo first, int firstCap, StateInfo then, int thenCap)
    {
        First = first;
        FirstCap = firstCap;
        Then = then;
        ThenCap = thenCap;
    }
}

/// <summary>
/// One player's animator controller run in fixed point, so that every peer computes the same states, times and
/// root motion bit for bit: parameters, the current and next state of every layer, running and forced
/// transitions, root motion and target matching. State changes are reported to an <see cref="IBehaviour"/>.
/// </summary>
public sealed partial class AnimatorSim : IAnimatorParameterProvider, IAnimatorSim
{
    public const int NO_CAP = int.MaxValue;

    /// <summary>Receives the animator's state callbacks; the player state machine.</summary>
    public interface IBehaviour
    {
        /// <summary>The user-data object to keep in the entering state's <see cref="StateInfo"/>.</summary>
        object? PreStateEnter(State stateData);

        // By reference: a slot is 32 bytes, and a copy read right after the step wrote its time stalls the load.
        void OnStateEnter(in StateInfo stateInfo, int layer);
        void OnStateUpdate(in StateInfo stateInfo, int layer, Number deltaTime);
        void OnStateExit(in StateInfo stateInfo, int layer);
    }

    /// <summary>What the animator needs of the player that owns it.</summary>
    public interface IOwner
    {
        /// <summary>The identifier of the owner's loggers (the player's text).</summary>
        string LogIdentifier { get; }

        /// <summary>Where the owner's loggers are registered (its match's domain); null for process-wide.</summary>
        LogDomain? LogDomain { get; }

        Logger.Formatter? LogFormatter { get; }
        SampleManager SampleManager { get; }
        Vector3 Position { get; set; }
        Vector3 Forward { get; set; }

        /// <summary>The position kept inside the court's restricted areas.</summary>
        Vector3 Restrict(Vector3 position);

        /// <summary>The facing target matching starts from: the orientation's direction while it turns, else the forward.</summary>
        Vector3 MatchingForward { get; }

        IClipOverrides ClipOverrides { get; }
    }

    [NotSynced] public readonly IOwner Owner;

    [NotSynced] private IBehaviour? mBehaviour;

    // The match's behaviour, called directly: interface calls from here go through the runtime's dispatch stubs.
    [NotSynced] private PlayerStateMachine? mMachine;

    public IBehaviour? Behaviour
    {
        get => mBehaviour;
        set
        {
            mBehaviour = value;
            mMachine = value as PlayerStateMachine;
        }
    }

    /// <summary>Root-motion velocity of the last step in which layer 0's primary state was a skill state.</summary>
    [NotSynced] public Vector3 Velocity;

    /// <summary>Kept for the player states; the animator itself never reads it.</summary>
    [NotSynced] public bool IsStill;

    [NotSynced] private readonly AnimCtrlData mData;
    [NotSynced] private readonly int mLayerCount;
    [NotSynced] private readonly StateInfo[] mCurrentStateInfo;
    [NotSynced] private readonly StateInfo[] mNextStateInfo;
    [NotSynced] private readonly TransitionInfo[] mTransitionInfo;
    [NotSynced] private readonly bool[] mInTransition;
    [NotSynced] private Transition? mForceTransition;
    [NotSynced] private readonly TargetMatching mTargetMatching;
    [NotSynced] private readonly RootMotion mRootMotion;
    // The controller's parameters by index; a hash it lacks, or asked as another type, lives in the spill maps.
    [NotSynced] private readonly ParameterSlots mSlots;
    [NotSynced] private readonly Parameter[] mParameters;
    [NotSynced] private readonly PType[] mParamTypes;
    [NotSynced] private readonly bool[] mOwnSlot;
    [NotSynced] private readonly Number[] mFloatValues;
    [NotSynced] private readonly int[] mIntValues;
    [NotSynced] private readonly bool[] mBoolValues;
    [NotSynced] private Dictionary<int, int>? mIntSpill;
    [NotSynced] private Dictionary<int, Number>? mFloatSpill;
    [NotSynced] private Dictionary<int, bool>? mBoolSpill;

    // Raised by every change a transition condition could see: a condition parameter's value, the spill maps, the set triggers.
    [NotSynced] private long mConditionVersion;
    [NotSynced] private readonly bool[] mConditionParam;

    /// <summary>A search of a state (under a cap) that found nothing, at a condition version.</summary>
    private struct QuietSearch
    {
        public State? State;
        public int Cap;
        public long Version;

        // Raw normalized times: no exit time of the state lies in the loop between From and Until (exclusive).
        public long From;
        public long Until;

        // The state has no exit time at all (its exit-time list, another object, is empty).
        public bool NoExitTime;
    }

    // The states' exit-time lists are built with the controller's initialization.
    [NotSynced] private readonly bool mExitTimeLists;

    // Two a layer: the current slot's search and the next slot's.
    [NotSynced] private readonly QuietSearch[] mQuiet;

    // The step's picks, at most one a layer, in layer order.
    [NotSynced] private readonly (Transition Transition, Number Exceed)[] mPicked;
    [NotSynced] private readonly List<int> mTriggerParams = new();
    [NotSynced] private readonly List<int> mConsumedTrigger = new();
    [NotSynced] private readonly Logger mLogger;
    [NotSynced] private readonly SampleManager mSampleManager;

    // The step over the state's length: the same two numbers step after step while a state plays.
    [NotSynced] private DivisionMemo mAdvance;

    /// <summary>A slot state's length under the override key it was worked out with.</summary>
    private struct KeptLength
    {
        public State? State;
        public object? Key;
        public Number Length;
    }

    // Two a layer, as the quiet searches: the slot asks for its length every step, and while the key stands a state
    // whose length follows it needs neither its clip nor the sample manager's table.
    [NotSynced] private readonly KeptLength[] mKeptLengths;

    public AnimatorSim(IOwner owner, AnimCtrlData data)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        mData = data ?? throw new ArgumentNullException(nameof(data));
        mLayerCount = data.Layers.Length;
        mCurrentStateInfo = new StateInfo[mLayerCount];
        mNextStateInfo = new StateInfo[mLayerCount];
        mTransitionInfo = new TransitionInfo[mLayerCount];
        mInTransition = new bool[mLayerCount];

        Logger rootMotionLogger = LogManager.CreateLogger(owner.LogDomain, "RootMotion", owner.LogIdentifier, owner.LogFormatter);
        Logger matchTargetLogger = LogManager.CreateLogger(owner.LogDomain, "MatchTarget", owner.LogIdentifier, owner.LogFormatter);
        mLogger = LogManager.CreateLogger(owner.LogDomain, "AnimatorSim", owner.LogIdentifier, owner.LogFormatter);
        mSampleManager = owner.SampleManager;
        mRootMotion = new RootMotion(mSampleManager, rootMotionLogger);
        mTargetMatching = new TargetMatching(mSampleManager, matchTargetLogger);

        mQuiet = new QuietSearch[2 * mLayerCount];
        mKeptLengths = new KeptLength[2 * mLayerCount];
        mPicked = new (Transition, Number)[mLayerCount];
        mSlots = data.Slots;
        mParameters = data.Parameters;
        int count = mParameters.Length;
        mParamTypes = new PType[count];
        mOwnSlot = new bool[count];
        mFloatValues = new Number[count];
        mIntValues = new int[count];
        mBoolValues = new bool[count];
        mConditionParam = data.ConditionParameters() ?? Enumerable.Repeat(true, count).ToArray();
        mExitTimeLists = data.ConditionParameters() != null;
        for (int i = 0; i < count; i++)
        {
            Parameter parameter = mParameters[i];
            mParamTypes[i] = parameter.Type;
            bool own = mSlots.IndexOf(parameter.NameHash) == i;
            mOwnSlot[i] = own;
            switch (parameter.Type)
            {
                case PType.Float:
                    if (own) mFloatValues[i] = parameter.DefaultFloat;
                    else (mFloatSpill ??= new())[parameter.NameHash] = parameter.DefaultFloat;
                    break;
                case PType.Bool:
                    if (own) mBoolValues[i] = parameter.DefaultBool;
                    else (mBoolSpill ??= new())[parameter.NameHash] = parameter.DefaultBool;
                    break;
                case PType.Int:
                    if (own) mIntValues[i] = parameter.DefaultInt;
                    else (mIntSpill ??= new())[parameter.NameHash] = parameter.DefaultInt;
                    break;
            }
        }
    }

    /// <summary>The index of the hash's parameter when it has that type, else -1.</summary>
    private int Slot(int nameHash, PType type)
    {
        int index = mSlots.IndexOf(nameHash);
        return index >= 0 && mParamTypes[index] == type ? index : -1;
    }

    public AnimCtrlData Data => mData;
    public int LayerCount => mLayerCount;
    public Logger Logger => mLogger;
    public TargetMatching TargetMatching => mTargetMatching;
    public RootMotion RootMotion => mRootMotion;

    /// <summary>The transition that starts at the next step regardless of conditions, or none.</summary>
    public Transition? ForceTransition => mForceTransition;

    /// <summary>The set triggers in the order they were set.</summary>
    public IReadOnlyList<int> Triggers => mTriggerParams;

    /// <summary>Enters each layer's default state.</summary>
    public void Initialize()
    {
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            State state = mData.Layers[layer].StateMachine.DefaultState!;
            object? userData = PreStateEnter(state);
            mCurrentStateInfo[layer] = new StateInfo(userData)
            {
                Data = state,
                NormalizedTime = Number.Zero,
                Length = mSampleManager.GetLength(state),
            };
            mNextStateInfo[layer] = default;
            NotifyEnter(mCurrentStateInfo[layer], layer);
        }
    }

    /// <summary>One step: state times, running transitions, picks, consumed triggers, starts, root motion, matching.</summary>
    public void Update(Number deltaTime)
    {
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            UpdateSlot(ref mCurrentStateInfo[layer], layer, 2 * layer, deltaTime);
            if (mNextStateInfo[layer].Data != null) UpdateNextSlot(layer, deltaTime);
        }

        for (int layer = 0; layer < mLayerCount; layer++)
        {
            if (InTransition(layer)) AdvanceTransition(deltaTime, layer);
        }

        int picked = 0;
        for (int layer = 0; layer < mLayerCount; layer++)
        {
            if (PickTransition(layer, deltaTime, out Transition? transition, out Number exceed)) mPicked[picked++] = (transition!, exceed);
        }

        for (int i = 0; i < mConsumedTrigger.Count; i++) ResetTrigger(mConsumedTrigger[i]);
        mConsumedTrigger.Clear();

        if (mForceTransition != null)
        {
            // Cleared first: a transition forced from inside the start's callbacks waits for the next step.
            Transition forced = mForceTransition;
            mForceTransition = null;
            StartTransition(forced, Number.Zero);
        }
        else
        {
            for (int i = 0; i < picked; i++) StartTransition(mPicked[i].Transition, mPicked[i].Exceed);
        }

        if (deltaTime > Number.Zero)
        {
            // Only skill states move by their root; tested here, so that the other steps make no call.
            ref StateInfo primary = ref InTransition(0) ? ref mNextStateInfo[0] : ref mCurrentStateInfo[0];
            if (IsSkillStateTag(primary.TagHash)) ApplyRootMotion(primary.Data, primary.NormalizedTime, deltaTime);
        }

        // Idle matching with nothing left to clear changes nothing: most steps skip the call.
        if (!mTargetMatching.InMatching && mTargetMatching.Velocity == Vector3.Zero && mTargetMatching.AngularSpeed.Raw == 0) return;
        mTargetMatching.Update(deltaTime);
        if (mTargetMatching.Velocity != Vector3.Zero)
            Owner.Position = Owner.Restrict(Owner.Position + mTargetMatching.Velocity * deltaTime);
        if (mTargetMatching.AngularSpeed.Raw != 0)
            Owner.Forward = Vector3.RotateAroundY(Owner.Forward, mTargetMatching.AngularSpeed * deltaTime);
    }

    public void OnDestroy()
    {
        mRootMotion.OnDestroy();
        mTargetMatching.OnDestroy();
        LogManager.RemoveLogger(mLogger);
    }

    private object? PreStateEnter(State state) => mMachine != null ? mMachine.PreStateEnter(state) : mBehaviour?.PreStateEnter(state);

    private void NotifyEnter(in StateInfo stateInfo, int layer)
    {
        if (mMachine != null) mMachine.OnStateEnter(stateInfo, layer);
        else mBehaviour?.OnStateEnter(stateInfo, layer);
    }

    private void NotifyUpdate(in StateInfo stateInfo, int layer, Number deltaTime)
    {
        if (mMachine != null) mMachine.OnStateUpdate(stateInfo, layer, deltaTime);
        else mBehaviour?.OnStateUpdate(stateInfo, layer, deltaTime);
    }

    private void NotifyExit(in StateInfo stateInfo, int layer)
    {
        if (mMachine != null) mMachine.OnStateExit(stateInfo, layer);
        else mBehaviour?.OnStateExit(stateInfo, layer);
    }

    // Out of line: the next slot plays only during transitions, and a second inlined copy of the state callbacks
    // doubled the step's frame, which is cleared on every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UpdateNextSlot(int layer, Number deltaTime) => UpdateSlot(ref mNextStateInfo[layer], layer, 2 * layer + 1, deltaTime);

    private void UpdateSlot(ref StateInfo slot, int layer, int kept, Number deltaTime)
    {
        State? state = slot.Data;
        if (state == null) return;
        // The time first, at the length the slot has and almost always keeps: the callbacks copy the slot whole, and
        // a wide load of a slot just written waits until the narrow stores have left. Working out the length in
        // between gives them the time.
        Number start = slot.NormalizedTime;
        slot.NormalizedTime = start + mAdvance.Divide(deltaTime, slot.Length);
        Number length = SlotLength(state, ref mKeptLengths[kept]);
        if (length.Raw != slot.Length.Raw)
        {
            slot.Length = length;
            slot.NormalizedTime = start + mAdvance.Divide(deltaTime, length);
        }
        // The slot itself: no callback of the update changes a slot (transitions start only in this step's own pass).
        NotifyUpdate(in slot, layer, deltaTime);
    }

    private Number SlotLength(State state, ref KeptLength kept)
    {
        object? key = mSampleManager.OverrideKey;
        if (key != null && ReferenceEquals(kept.State, state) && ReferenceEquals(kept.Key, key)) return kept.Length;
        Number length = mSampleManager.GetLength(state);
        if (key != null && SampleManager.LengthFollowsKey(state)) kept = new KeptLength { State = state, Key = key, Length = length };
        return length;
    }

    private void AdvanceTransition(Number deltaTime, int layer)
    {
        ref TransitionInfo info = ref mTransitionInfo[layer];
        Transition transition = info.Data!;
        info.Time += transition.HasFixedDuration ? deltaTime : deltaTime / mCurrentStateInfo[layer].Length;
        if (info.Time < transition.Duration) return;

        StateInfo left = mCurrentStateInfo[layer];
        mCurrentStateInfo[layer] = mNextStateInfo[layer];
        mNextStateInfo[layer] = default;
        mInTransition[layer] = false;
        NotifyExit(left, layer);
    }

    /// <summary>
    /// Where the layer's next transition may come from: the current state when idle, else by the running
    /// transition's interruption source. The flag is read directly, so layer 1 may be interrupted by its rules.
    /// </summary>
    public TransitionSource GetTransitionSource(int layer)
    {
        if (!mInTransition[layer]) return new TransitionSource(mCurrentStateInfo[layer], NO_CAP, default, NO_CAP);
        Transition running = mTransitionInfo[layer].Data!;
        int orderedCap = running.OrderedInterruption ? running.Index : NO_CAP;
        StateInfo current = mCurrentStateInfo[layer];
        StateInfo next = mNextStateInfo[layer];
        return running.InterruptionSource switch
        {
            TransitionInterruptionSource.Source => new TransitionSource(current, orderedCap, default, NO_CAP),
            TransitionInterruptionSource.Destination => new TransitionSource(next, NO_CAP, default, NO_CAP),
            TransitionInterruptionSource.SourceThenDestination => new TransitionSource(current, orderedCap, next, NO_CAP),
            TransitionInterruptionSource.DestinationThenSource => new TransitionSource(next, NO_CAP, current, orderedCap),
            _ => default,
        };
    }

    // The sources of GetTransitionSource, searched in place rather than copied out.
    private bool PickTransition(int layer, Number deltaTime, out Transition? transition, out Number exceed)
    {
        transition = null;
        exceed = Number.Zero;
        if (!mInTransition[layer]) return SearchSlot(ref mCurrentStateInfo[layer], 2 * layer, NO_CAP, deltaTime, ref transition, ref exceed);
        Transition running = mTransitionInfo[layer].Data!;
        int orderedCap = running.OrderedInterruption ? running.Index : NO_CAP;
        switch (running.InterruptionSource)
        {
            case TransitionInterruptionSource.Source:
                return SearchSlot(ref mCurrentStateInfo[layer], 2 * layer, orderedCap, deltaTime, ref transition, ref exceed);
            case TransitionInterruptionSource.Destination:
                return SearchSlot(ref mNextStateInfo[layer], 2 * layer + 1, NO_CAP, deltaTime, ref transition, ref exceed);
            case TransitionInterruptionSource.SourceThenDestination:
                return SearchSlot(ref mCurrentStateInfo[layer], 2 * layer, orderedCap, deltaTime, ref transition, ref exceed)
                    || SearchSlot(ref mNextStateInfo[layer], 2 * layer + 1, NO_CAP, deltaTime, ref transition, ref exceed);
            case TransitionInterruptionSource.DestinationThenSource:
                return SearchSlot(ref mNextStateInfo[layer], 2 * layer + 1, NO_CAP, deltaTime, ref transition, ref exceed)
                    || SearchSlot(ref mCurrentStateInfo[layer], 2 * layer, orderedCap, deltaTime, ref transition, ref exceed);
            default:
                return false;
        }
    }

    private bool SearchSlot(ref StateInfo slot, int memo, int cap, Number deltaTime, ref Transition? transition, ref Number exceed)
    {
        if (slot.Data == null) return false;
        ref QuietSearch quiet = ref mQuiet[memo];
        bool exitOnly = ReferenceEquals(quiet.State, slot.Data) && quiet.Cap == cap && quiet.Version == mConditionVersion;
        if (exitOnly && mExitTimeLists)
        {
            // A quiet state without exit times stays quiet until a condition's input changes.
            if (quiet.NoExitTime) return false;
            // Nor does one whose step goes forwards from and to times inside a span with no exit time in it.
            Number advance = mAdvance.Divide(deltaTime, slot.Length);
            if (advance.Raw >= 0 && slot.NormalizedTime.Raw < quiet.Until && (slot.NormalizedTime - advance).Raw >= quiet.From) return false;
        }
        if (SearchState(slot, cap, deltaTime, exitOnly, out transition, out exceed)) return true;
        quiet = new QuietSearch
        {
            State = slot.Data, Cap = cap, Version = mConditionVersion, From = slot.NormalizedTime.Raw,
            Until = QuietUntil(slot.Data, slot.NormalizedTime), NoExitTime = slot.Data.ExitTimeTransitions.Length == 0,
        };
        return false;
    }

    /// <summary>
    /// The end of the span from <paramref name="from"/> in which no exit time of the state lies: the next exit time in
    /// from's loop, or the loop's end. A step inside it crosses none, whatever the slot's length.
    /// </summary>
    private static long QuietUntil(State state, Number from)
    {
        // Within this range a loop's fraction is its low bits, as in the search's own wrap.
        if (from.Raw <= -(1L << 41) || from.Raw >= 1L << 41) return long.MinValue;
        long fraction = from.Raw & Number.FRACTION_MASK;
        long next = Number.One.Raw;
        foreach (Transition t in state.ExitTimeTransitions)
        {
            long exitTime = t.ExitTime.Raw;
            if (exitTime > fraction && exitTime < next) next = exitTime;
        }
        return from.Raw - fraction + next;
    }

    private bool SearchState(in StateInfo slot, int cap, Number deltaTime, bool exitOnly, out Transition? transition, out Number exceed)
    {
        Dictionary<int, List<Transition>>? map = slot.Data!.TriggerTransitionMap;
        if (map != null && mTriggerParams.Count == 1)
        {
            if (map.TryGetValue(mTriggerParams[0], out List<Transition>? byTrigger)
                && SearchList(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(byTrigger), slot, cap, deltaTime, exitOnly, out transition, out exceed))
            {
                return true;
            }
            if (map.TryGetValue(0, out List<Transition>? untriggered))
                return SearchList(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(untriggered), slot, cap, deltaTime, exitOnly, out transition, out exceed);
            transition = null;
            exceed = Number.Zero;
            return false;
        }
        // Only the exit-time transitions can fire in a quiet search; their own list keeps their order.
        Transition[] list = exitOnly && mExitTimeLists ? slot.Data.ExitTimeTransitions : slot.Data.Transitions;
        return SearchList(list, slot, cap, deltaTime, exitOnly, out transition, out exceed);
    }

    // A span: the lists are built with the controller and never change, and a read-only list's calls cost a step.
    // With exitOnly every transition without an exit time is known to fail: the last search of this state and cap
    // found nothing, and no parameter a condition reads has changed since.
    private bool SearchList(ReadOnlySpan<Transition> list, in StateInfo slot, int cap, Number deltaTime, bool exitOnly,
        out Transition? transition, out Number exceed)
    {
        // The slot's time inside its loop before and after the step, the same for every exit time; worked out once.
        bool looped = false;
        Number prev = Number.Zero;
        Number cur = Number.Zero;
        for (int i = 0; i < list.Length; i++)
        {
            Transition t = list[i];
            if (t.Mute || t.Index >= cap || (exitOnly && !t.HasExitTime)) continue;
            if (t.HasExitTime && t.Conditions.Length == 0 && InTransition(t.DestState.LayerIndex)) continue;

            Number over = Number.Zero;
            if (t.HasExitTime)
            {
                if (slot.Length < Number.Zero) continue;
                if (!looped)
                {
                    prev = Math.Repeat(slot.NormalizedTime - mAdvance.Divide(deltaTime, slot.Length), Number.One);
                    cur = Math.Repeat(slot.NormalizedTime, Number.One);
                    looped = true;
                }
                bool crossed = cur < prev
                    ? cur >= t.ExitTime || prev < t.ExitTime
                    : prev < t.ExitTime && t.ExitTime <= cur;
                if (!crossed) continue;
                over = Math.Repeat(cur - t.ExitTime, Number.One);
            }

            if (!ConditionsHold(t.Conditions)) continue;

            foreach (AnimCondition condition in t.Conditions)
            {
                if (condition.ParamData?.Type == PType.Trigger) mConsumedTrigger.Add(condition.ParamNameHash);
            }
            transition = t;
            exceed = over;
            return true;
        }
        transition = null;
        exceed = Number.Zero;
        return false;
    }

    private void StartTransition(Transition transition, Number exceed)
    {
        State destination = transition.DestState;
        int layer = destination.LayerIndex;
        StateInfo interrupted = mNextStateInfo[layer];

        object? userData = PreStateEnter(destination);
        mNextStateInfo[layer] = new StateInfo(userData)
        {
            Data = destination,
            NormalizedTime = transition.Offset + exceed,
            Length = mSampleManager.GetLength(destination),
        };
        mTransitionInfo[layer] = new TransitionInfo(Number.Zero, transition);
        mInTransition[layer] = true;

        if (interrupted.Data != null) NotifyExit(interrupted, layer);

        // The exceed, an amount of source-state normalized time, covers the duration of a transition that completes at once.
        AdvanceTransition(exceed, layer);

        NotifyEnter(GetPrimaryStateInfo(layer), layer);
    }

    // Layer 0's primary state, a skill state, and its time.
    private void ApplyRootMotion(State? state, Number normalizedTime, Number deltaTime)
    {
        // The fade-in ratio divides; most steps are in states without root motion and never need it.
        Number ratio = mTransitionInfo.Length > 0 ? mTransitionInfo[0].NormalizedTime : Number.One;
        mRootMotion.Update(state, normalizedTime, ratio);
        Vector3 delta = mRootMotion.DeltaPosition;
        if (delta != Vector3.Zero) Owner.Position = Owner.Restrict(Owner.Position + delta);
        if (mRootMotion.DeltaAngle.Raw != 0) Owner.Forward = Vector3.RotateAroundY(Owner.Forward, Math.Deg2Rad(mRootMotion.DeltaAngle));
        // Most root-motion steps move nothing, and zero over any step is zero: no three divisions for it.
        Velocity = delta == Vector3.Zero ? Vector3.Zero : delta / deltaTime;
    }

    /// <summary>Locomotion, hold and untagged states are not skill states.</summary>
    public static bool IsSkillStateTag(int tagHash) =>
        tagHash != 0 && tagHash != AnimHashes.Move && tagHash != AnimHashes.MoveDribble && tagHash != AnimHashes.Switch
        && tagHash != AnimHashes.Hold && tagHash != AnimHashes.None;

    public void SetInt(int nameHash, int value)
    {
        int slot = Slot(nameHash, PType.Int);
        if (slot < 0)
        {
            (mIntSpill ??= new())[nameHash] = value;
            mConditionVersion++;
        }
        else if (mIntValues[slot] != value)
        {
            mIntValues[slot] = value;
            if (mConditionParam[slot]) mConditionVersion++;
        }
    }

    public void SetBool(int nameHash, bool value)
    {
        int slot = Slot(nameHash, PType.Bool);
        if (slot < 0)
        {
            (mBoolSpill ??= new())[nameHash] = value;
            mConditionVersion++;
        }
        else if (mBoolValues[slot] != value)
        {
            mBoolValues[slot] = value;
            if (mConditionParam[slot]) mConditionVersion++;
        }
    }

    public void SetFloat(int nameHash, Number value) => SetFloat(FloatSlot(nameHash), nameHash, value);

    /// <summary>
    /// The slot of a float parameter for <see cref="SetFloat(int, int, Number)"/>, or -1 when the controller has none;
    /// fixed for the animator, so a state writing a parameter every step looks it up once.
    /// </summary>
    public int FloatSlot(int nameHash) => Slot(nameHash, PType.Float);

    /// <summary>Sets the float at its slot from <see cref="FloatSlot"/> of this animator (-1 keeps it by its hash).</summary>
    public void SetFloat(int slot, int nameHash, Number value)
    {
        if (slot < 0)
        {
            (mFloatSpill ??= new())[nameHash] = value;
            mConditionVersion++;
        }
        else if (mFloatValues[slot].Raw != value.Raw)
        {
            mFloatValues[slot] = value;
            if (mConditionParam[slot]) mConditionVersion++;
        }
    }

    /// <summary>The float at a slot of <see cref="FloatSlot"/> (0 or more).</summary>
    public Number FloatAt(int slot) => mFloatValues[slot];

    public int GetInt(int nameHash)
    {
        int slot = Slot(nameHash, PType.Int);
        if (slot >= 0) return mIntValues[slot];
        if (mIntSpill != null && mIntSpill.TryGetValue(nameHash, out int value)) return value;
        mLogger.Error("Can't find int parameter: {0}", nameHash);
        return 0;
    }

    public bool GetBool(int nameHash)
    {
        int slot = Slot(nameHash, PType.Bool);
        if (slot >= 0) return mBoolValues[slot];
        if (mBoolSpill != null && mBoolSpill.TryGetValue(nameHash, out bool value)) return value;
        mLogger.Error("Can't find bool parameter: {0}", nameHash);
        return false;
    }

    public Number GetFloat(int nameHash)
    {
        int slot = Slot(nameHash, PType.Float);
        if (slot >= 0) return mFloatValues[slot];
        if (mFloatSpill != null && mFloatSpill.TryGetValue(nameHash, out Number value)) return value;
        mLogger.Error("Can't find float parameter: {0}", nameHash);
        return Number.Zero;
    }

    /// <summary>
    /// Every condition holds, tested in order up to the first that fails, read straight from the parameter arrays;
    /// the same answers as <see cref="AnimatorEx.Validate{TProvider}(Condition[], TProvider)"/> over this animator.
    /// </summary>
    internal bool ConditionsHold(AnimCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimCondition condition = conditions[i];
            Parameter? parameter = condition.ParamData;
            int index = parameter?.Index ?? -1;
            // A condition of another controller's parameter goes the way of any provider.
            if ((uint)index >= (uint)mParameters.Length || !ReferenceEquals(mParameters[index], parameter) || !mOwnSlot[index])
            {
                if (!AnimatorEx.Validate(condition, this)) return false;
                continue;
            }
            bool holds = (parameter.Type, condition.Mode) switch
            {
                (PType.Float, AnimCtrlData.ConditionMode.Greater) => mFloatValues[index] > condition.Threshold,
                (PType.Float, AnimCtrlData.ConditionMode.Less) => mFloatValues[index] < condition.Threshold,
                (PType.Int, AnimCtrlData.ConditionMode.Greater) => new Number(mIntValues[index]) > condition.Threshold,
                (PType.Int, AnimCtrlData.ConditionMode.Less) => new Number(mIntValues[index]) < condition.Threshold,
                (PType.Int, AnimCtrlData.ConditionMode.Equals) => new Number(mIntValues[index]) == condition.Threshold,
                (PType.Int, AnimCtrlData.ConditionMode.NotEqual) => new Number(mIntValues[index]) != condition.Threshold,
                (PType.Bool, AnimCtrlData.ConditionMode.If) => mBoolValues[index],
                (PType.Bool, AnimCtrlData.ConditionMode.IfNot) => !mBoolValues[index],
                (PType.Trigger, _) => mTriggerParams.Contains(condition.ParamNameHash),
                _ => AnimatorEx.Validate(condition, this),
            };
            if (!holds) return false;
        }
        return true;
    }

    public void SetTrigger(int nameHash)
    {
        if (mTriggerParams.Contains(nameHash)) return;
        mTriggerParams.Add(nameHash);
        mConditionVersion++;
    }

    public void ResetTrigger(int nameHash)
    {
        if (mTriggerParams.Remove(nameHash)) mConditionVersion++;
    }

    /// <summary>Set and not consumed by a transition picked in the current step.</summary>
    public bool GetTrigger(int nameHash) => mTriggerParams.Contains(nameHash) && !mConsumedTrigger.Contains(nameHash);

    /// <summary>Conditions see a trigger while it is set, consumed or not, so later layers of a step still fire on it.</summary>
    bool IAnimatorParameterProvider.GetTrigger(int nameHash) => mTriggerParams.Contains(nameHash);

    public StateInfo GetCurrentStateInfo(int layer) => mCurrentStateInfo[layer];

    // What the state hash reads of the animator: the base layer's state and how far it has played.
    [Sync(0)] private int BaseStateHash => mCurrentStateInfo[0].Data?.NameHash ?? 0;
    [Sync(1)] private Number BaseNormalizedTime => mCurrentStateInfo[0].NormalizedTime;

    public StateInfo GetNextStateInfo(int layer) => mNextStateInfo[layer];

    // The slots in place, for readers right after the step: a copy of a slot whose time the step has just written
    // waits for those stores. Valid until the next step or transition.
    internal ref readonly StateInfo CurrentSlot(int layer) => ref mCurrentStateInfo[layer];
    internal ref readonly StateInfo NextSlot(int layer) => ref mNextStateInfo[layer];

    /// <summary>Always false for layer 1.</summary>
    public bool InTransition(int layer) => layer != 1 && mInTransition[layer];

    /// <summary>The next state while the layer is in transition, else the current one; always empty for layer 1.</summary>
    public StateInfo GetPrimaryStateInfo(int layer)
    {
        if (layer == 1) return default;
        return InTransition(layer) ? mNextStateInfo[layer] : mCurrentStateInfo[layer];
    }

    /// <summary>Whether the slot equals <see cref="GetPrimaryStateInfo"/>, compared in place.</summary>
    public bool IsPrimary(in StateInfo stateInfo, int layer)
    {
        if (layer == 1) return stateInfo.NameHash == 0 && stateInfo.UserData == null;
        ref StateInfo primary = ref InTransition(layer) ? ref mNextStateInfo[layer] : ref mCurrentStateInfo[layer];
        return primary.NameHash == stateInfo.NameHash && ReferenceEquals(primary.UserData, stateInfo.UserData);
    }

    public StateInfo GetStateInfo(int nameHash, int layer)
    {
        if (mCurrentStateInfo[layer].NameHash == nameHash && mCurrentStateInfo[layer].Data != null) return mCurrentStateInfo[layer];
        if (mNextStateInfo[layer].NameHash == nameHash && mNextStateInfo[layer].Data != null) return mNextStateInfo[layer];
        return default;
    }

    public TransitionInfo GetTransitionInfo(int layer) => mTransitionInfo[layer];

    public bool IsMirrored(State state) => state.MirrorParameterActive ? GetBool(state.MirrorParameterHash) : state.Mirror;

    /// <summary>Starts at the next step regardless of conditions, replacing that step's picks.</summary>
    public void ForceStartTransition(Transition transition) => mForceTransition = transition;

    public string Status(int layer) =>
        string.Format(CultureInfo.InvariantCulture, "{0}[{1}]->", mCurrentStateInfo[layer].Data?.Name, mCurrentStateInfo[layer].NormalizedTime.ToString("F2"))
        + string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", mNextStateInfo[layer].Data?.Name, mNextStateInfo[layer].NormalizedTime.ToString("F2"));

    public string Status() => Status(0);

    public string TransitionStatus(int layer) => string.Format(CultureInfo.InvariantCulture, "{0}[{1}]",
        mTransitionInfo[layer].Data?.Name, mTransitionInfo[layer].NormalizedTime.ToString("F2"));

    public string TransitionStatus() => "(" + TransitionStatus(0) + ")";

    /// <summary>Matches X and Z when the info asks for a position, the facing when it asks for one.</summary>
    public void MatchTarget(TargetMatching.Source source, KeyEvent keyEvent, TargetMatchingInfo info, bool horiBackMatch, bool vertBackMatch) =>
        MatchTarget(source, keyEvent, info.Position, info.MatchPosition ? new Vector3(Number.One, Number.Zero, Number.One) : Vector3.Zero,
            info.Forward, info.MatchForward ? Number.One : Number.Zero, horiBackMatch, vertBackMatch);

    /// <summary>Matches the key point at the key event's end, from layer 0's current state (also during a transition, which is logged).</summary>
    public void MatchTarget(TargetMatching.Source source, KeyEvent keyEvent, Vector3 matchPosition, Vector3 positionWeight,
        Vector3 matchForward, Number rotationWeight, bool horiBackMatch, bool vertBackMatch)
    {
        if (InTransition(0))
        {
            Motion? motion = mNextStateInfo[0].Data?.Motion;
            mLogger.Error("Start target matching when transition. Trans:{0} Motion:{1}", TransitionStatus(0),
                motion == null ? null : SampleManager.ClipName(motion, Owner.ClipOverrides).Name);
        }
        StateInfo current = mCurrentStateInfo[0];
        mTargetMatching.Start(current.Data!, keyEvent, source, current.NormalizedTime, keyEvent.EndTime, matchPosition, matchForward,
            Owner.Position, Owner.MatchingForward, positionWeight, rotationWeight, horiBackMatch, vertBackMatch);
    }

    public void InterruptTargetMatching() => mTargetMatching.Clear();

    public void InitRootMotion(State state, Number normalizedTime, Quaternion rotation) =>
        mRootMotion.Initialize(state, normalizedTime, rotation);
}

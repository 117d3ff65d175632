using System.Reactive.Linq;
using System.Reactive.Subjects;
using Core;
using IM.Config;

namespace IM;

/// <summary>Creates a player state of one type for one player's machine.</summary>
public delegate PlayerState PlayerStateFactory(PlayerStateMachine machine, PlayerStateType type, Player player);

/// <summary>
/// A player's state machine. It does not choose states: the player's animator picks them from the controller
/// data, and the machine, as the animator's behaviour, maps each animator state's tag to a <see cref="PlayerState"/>
/// and drives it. A cast skill becomes an animator trigger plus a pending skill, which the state it leads to takes
/// over in the animator step of the same match step. Skill and state events are raised on its subject.
/// </summary>
public sealed class PlayerStateMachine : AnimatorSim.IBehaviour, IPlayerStateMachine
{
    public const int STATE_TYPE_COUNT = (int)PlayerStateType.Count;

    private static readonly SkillTriggerNeed CAST_TRIGGER = SkillTriggerNeed.OfEverySkill(0, "casting the skill sets it");

    private readonly Player mPlayer;
    private readonly AnimatorSim mAnimator;
    private readonly PlayerStateFactory?[] mStateFactories = new PlayerStateFactory?[STATE_TYPE_COUNT];
    private readonly (PlayerState? First, PlayerState? Second)[] mStates = new (PlayerState?, PlayerState?)[STATE_TYPE_COUNT];
    private readonly EventSubject mSubject = new();
    private readonly IObservable<Event> mStream;
    private Skill mPendingSkill;
    private int mPendingSkillFrame;
    private Skill mCachedIntSkill;
    private PlayerState? mSkillState;
    private int mSkillInstID;
    private readonly IDisposable mMatchStateSubscription;

    public EventDriverPool EventDriverPool { get; }

    /// <param name="actionStates">Factories of the action states (shoot, block, steal ...) that the skill layer provides;
    /// a type without one is not registered.</param>
    public PlayerStateMachine(Player player, AnimatorSim animator, IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? actionStates = null)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        mAnimator = animator ?? throw new ArgumentNullException(nameof(animator));
        SampleManager = player.SampleManager ?? throw new InvalidOperationException("The player state machine needs the player's sample manager.");
        mStream = DirectObservers.Hide(mSubject);
        animator.Behaviour = this;
        // Two drivers cover a state and the one it blends into, which is all a duel's play holds at once; a third is
        // still made on demand.
        EventDriverPool = new EventDriverPool(4, player.Logger, ready: 2);

        mMatchStateSubscription = RxAdaptation.Subscribe<MatchStateChangedEvent>(player.Match.StateMachine.Subject,
            evt => mAnimator.SetInt(AnimHashes.MatchState, (int)evt.CurState));
        foreach (var (type, factory) in Registrations(actionStates)) AddState(type, factory);
    }

    /// <summary>The registration table in its fixed order; action states come from the skill layer.</summary>
    private static IEnumerable<(PlayerStateType, PlayerStateFactory?)> Registrations(IReadOnlyDictionary<PlayerStateType, PlayerStateFactory>? actions)
    {
        PlayerStateFactory? Action(PlayerStateType type) => actions != null && actions.TryGetValue(type, out var f) ? f : null;
        PlayerStateFactory none = (m, t, p) => new PlayerStateNone(m, t, p);
        PlayerStateFactory simple = (m, t, p) => new PlayerStateSimpleMotion(m, t, p);
        PlayerStateFactory move = (m, t, p) => new PlayerStateMove(m, t, p);
        yield return (PlayerStateType.None, none);
        yield return (PlayerStateType.CallAlley, none);
        yield return (PlayerStateType.MoveDribble, (m, _, p) => new PlayerStateMoveDribble(m, p));
        yield return (PlayerStateType.Move, move);
        yield return (PlayerStateType.Switch, (m, _, p) => new PlayerStateSwitch(m, p));
        yield return (PlayerStateType.Hold, (m, _, p) => new PlayerStateHold(m, p));
        foreach (PlayerStateType type in (PlayerStateType[])
            [PlayerStateType.Shoot, PlayerStateType.Break, PlayerStateType.Block, PlayerStateType.Steal, PlayerStateType.Defense,
             PlayerStateType.DefRun, PlayerStateType.Screen, PlayerStateType.DefendBreak, PlayerStateType.BreakDown])
        {
            yield return (type, Action(type));
        }
        yield return (PlayerStateType.FancyDribble, move);
        yield return (PlayerStateType.Shield, simple);
        yield return (PlayerStateType.RunTurn, simple);
        yield return (PlayerStateType.Call, (m, t, p) => new PlayerStateFreeMotion(m, t, p));
        foreach (PlayerStateType type in (PlayerStateType[])
            [PlayerStateType.BoxOutPush, PlayerStateType.BoxOutKnocked, PlayerStateType.BoxOutPushed, PlayerStateType.BoxOutTurn,
             PlayerStateType.GetUp, PlayerStateType.Disturb, PlayerStateType.BreakSpasticity, PlayerStateType.StealSpasticity,
             PlayerStateType.BreakKnock, PlayerStateType.RunKnock, PlayerStateType.Blocked, PlayerStateType.BlockKnockDown,
             PlayerStateType.Cover, PlayerStateType.Impacted])
        {
            yield return (type, simple);
        }
        yield return (PlayerStateType.ChaseDef, Action(PlayerStateType.ChaseDef));
        yield return (PlayerStateType.DefManual, Action(PlayerStateType.DefManual));
    }

    /// <summary>Registers the type only when the controller data carries its name as a tag.</summary>
    private void AddState(PlayerStateType type, PlayerStateFactory? factory)
    {
        if (factory == null) return;
        PlayerState state = factory(this, type, mPlayer);
        int? tagHash = HashMapper.TryGetHash(state.StateType.ToString());
        if (tagHash == null) return;
        int slot = (int)state.StateType;
        mStateFactories[slot] = factory;
        HashMapper.Collect(state.StateType, tagHash.Value);
        OnCreateState(state);
        // A type whose animator states lead to each other enters while still active and takes a second instance:
        // made here rather than in the first shots of a match.
        PlayerState? second = null;
        if (mAnimator.Data.TagFollowsItself(tagHash.Value))
        {
            second = factory(this, type, mPlayer);
            OnCreateState(second);
        }
        mStates[slot] = (state, second);
    }

    private void OnCreateState(PlayerState state)
    {
        Relays relays = mRelays ??= new Relays(this);
        state.SkillTargetChanged += relays.SkillTargetChanged;
        state.SkillMatchingInfoChanged += relays.SkillMatchingInfoChanged;
        state.SkillCancelTypeChanged += relays.SkillCancelStateChanged;
        state.SkillCancelStateChanged += relays.SkillCancelStateChanged;
        state.SkillResultChanged += relays.SkillResultChanged;
        state.EventTriggered += relays.EventTriggered;
        state.EventBegun += relays.EventBegun;
        state.EventEnded += relays.EventEnded;
    }

    private Relays? mRelays;

    // What every state's notices raise on the machine's subject; one set for all its states, as the handlers read only
    // the machine, so a state made in play (a second instance) allocates none.
    private sealed class Relays(PlayerStateMachine machine)
    {
        public readonly Action<int, Player?> SkillTargetChanged = (id, target) =>
            RxAdaptation.Fire(machine.mSubject, Witness<SkillTargetChangedEvent>.Default, machine.mPlayer, id, target);
        public readonly Action<int, TargetMatchingInfo> SkillMatchingInfoChanged = (id, info) =>
            RxAdaptation.Fire(machine.mSubject, Witness<SkillMatchingInfoChangedEvent>.Default, machine.mPlayer, id, info);
        public readonly Action<int, SkillCancelType, SkillCancelState> SkillCancelStateChanged = (id, type, cancelState) =>
            RxAdaptation.Fire(machine.mSubject, Witness<SkillCancelStateChangedEvent>.Default, machine.mPlayer, id, type, cancelState);
        public readonly Action<int, SkillResult> SkillResultChanged = (id, result) =>
            RxAdaptation.Fire(machine.mSubject, Witness<SkillResultChangedEvent>.Default, machine.mPlayer, id, result);
        public readonly Action<int, StateInfo, int, KeyEvent> EventTriggered = (id, info, layer, evt) =>
            RxAdaptation.Fire(machine.mSubject, Witness<PlayerKeyEvent>.Default, machine.mPlayer, id, info, layer, evt);
        public readonly Action<int, StateInfo, int, KeyEvent> EventBegun = (id, info, layer, evt) =>
            RxAdaptation.Fire(machine.mSubject, Witness<PlayerBeginKeyEvent>.Default, machine.mPlayer, id, info, layer, evt);
        // One handler, not two: a range's end is the most frequent key event, and two make a multicast call.
        public readonly Action<int, StateInfo, int, KeyEvent> EventEnded = (id, info, layer, evt) =>
        {
            RxAdaptation.Fire(machine.mSubject, Witness<PlayerEndKeyEvent>.Default, machine.mPlayer, id, info, layer, evt);
            if (evt.Type == KeyEventType.Interruptable) machine.OnInterruptableEnd(evt);
        };
    }

    public Player Player => mPlayer;
    public AnimatorSim Animator => mAnimator;
    public SampleManager SampleManager { get; }
    public IObservable<Event> Subject => mStream;
    public Skill PendingSkill => mPendingSkill;

    /// <summary>Whether <see cref="PendingSkill"/> is set, without copying it.</summary>
    public bool HasPendingSkill => mPendingSkill.IsSet;
    public int PendingSkillFrame => mPendingSkillFrame;
    public Skill CachedIntSkill => mCachedIntSkill;
    public PlayerState? SkillState => mSkillState;
    public int SkillInstID => mSkillInstID;

    public Skill RunningSkill => mSkillState?.Skill ?? default;

    /// <summary>The data of <see cref="Skill"/>, read without copying the skill.</summary>
    public SkillData? SkillData => mPendingSkill.Data ?? mSkillState?.Skill.Data;

    public bool HasSkillState => mSkillState != null;

    /// <summary>The pending skill, else the skill state's, else empty.</summary>
    public Skill Skill => SkillRef;

    /// <summary>Whether <see cref="Skill"/> is set, without copying it.</summary>
    public bool HasSkill => SkillRef.IsSet;

    private static readonly Skill NO_SKILL;

    /// <summary><see cref="Skill"/> in place, for the checks of every step.</summary>
    private ref readonly Skill SkillRef
    {
        get
        {
            if (mPendingSkill.IsSet) return ref mPendingSkill;
            if (mSkillState != null) return ref mSkillState.Skill;
            return ref NO_SKILL;
        }
    }

    /// <summary>The pending skill's first state before the animator entered it, else the skill state's type.</summary>
    public PlayerStateType SkillStateType =>
        mPendingSkill.IsSet ? mPendingSkill.Data!.PlayerStates[0] : mSkillState?.StateType ?? PlayerStateType.None;

    public StateInfo SkillStateInfo => mPendingSkill.IsSet || mSkillState == null ? default : mSkillState.StateInfo;

    private void SetSkillState(PlayerState? state)
    {
        mSkillState = state;
        mAnimator.SetInt(AnimHashes.SkillState, (int)(state?.StateType ?? PlayerStateType.None));
    }

    /// <summary>
    /// The instance of the type whose activity matches: the first, else the second (created on first need). A
    /// state entering while its type is still active so gets the second instance.
    /// </summary>
    public PlayerState? GetState(PlayerStateType type, bool active)
    {
        int slot = (int)type;
        var (first, second) = mStates[slot];
        if (first != null && first.Active == active) return first;
        if (second == null)
        {
            PlayerStateFactory? factory = mStateFactories[slot];
            if (factory == null) return null;
            second = factory(this, type, mPlayer);
            OnCreateState(second);
            mStates[slot] = (first, second);
        }
        return second.Active == active ? second : null;
    }

    public PlayerState? CurrentState(int layer) => mAnimator.CurrentSlot(layer).UserData as PlayerState;

    public PlayerState? NextState(int layer) => mAnimator.NextSlot(layer).UserData as PlayerState;

    public PlayerState? PrimaryState(int layer) => mAnimator.InTransition(layer) ? NextState(layer) : CurrentState(layer);

    public PlayerStateType CurrentStateType(int layer) => CurrentState(layer)?.StateType ?? PlayerStateType.None;

    public PlayerStateType NextStateType(int layer) => NextState(layer)?.StateType ?? PlayerStateType.None;

    public PlayerStateType PrimaryStateType(int layer) => PrimaryState(layer)?.StateType ?? PlayerStateType.None;

    public Player? SelectTarget(PlayerStateType type, SkillData skill) => mStates[(int)type].First?.SelectTarget(skill);

    public Number[]? GetInterruptionIDs() => mSkillState?.GetInterruptionIDs();

    public bool Interruptable(Number interruptionID, out InterruptableKeyEvent evt)
    {
        evt = default;
        if (mPendingSkill.IsSet || mSkillState == null) return false;
        return mSkillState.Interruptable(interruptionID, out evt);
    }

    public bool HasInterruptable() => !mPendingSkill.IsSet && mSkillState != null && mSkillState.HasInterruptable();

    public bool VerifySkill(Skill skill) =>
        (skill.Input.Cmd == Command.None || mPlayer.IsCommandValid(skill.Input.Cmd, true))
        && (mPlayer.SkillSystem?.MatchCondition(skill) ?? true);

    /// <summary>
    /// A selected skill: cached when it comes through a delayed interruption window, otherwise turned into its
    /// first trigger and kept pending until the state it leads to takes it over.
    /// </summary>
    public void CastSkill(Skill skill)
    {
        if (mSkillState != null)
        {
            if (skill.IntEvt && skill.IntEvt.Mode == InterruptableMode.Delayed)
            {
                mCachedIntSkill = skill;
                if (skill.IntEvt.LinkID == 0) mSkillState.CloseCancellation(false);
                return;
            }
            mSkillState.CloseCancellation(false);
            mCachedIntSkill = default;
            mAnimator.InterruptTargetMatching();
            mPlayer.OrientationSim?.Stop();
            if (mPendingSkill.IsSet)
            {
                foreach (NameHash trigger in SkillTriggerNeed.All(mPendingSkill.Data!)) mAnimator.ResetTrigger(trigger);
            }
        }

        skill.InstID = ++mSkillInstID;
        skill.Target ??= mPlayer.TempOpponent ?? mPlayer.Opponent;
        if (mPlayer.WithBall && mPlayer.DribbleSim is { State: DribbleState.InAir } dribble) dribble.ResetToHand();

        mPendingSkill = skill;
        mPendingSkill = Trigger(skill, CAST_TRIGGER.Of(skill.Data!));
        mPendingSkillFrame = mPlayer.Match.FrameID;
        RxAdaptation.Fire(mSubject, Witness<SkillCastEvent>.Default, mPlayer, mPendingSkill, mSkillState?.Skill.InstID ?? 0);
        mAnimator.SetFloat(AnimHashes.PlaySpeed, Number.One + mPlayer.Attr(Attr.MotionExSpeed));
    }

    /// <summary>Prepares the animator parameters a skill's transitions read, then sets the trigger.</summary>
    public Skill Trigger(Skill skill, int trigger)
    {
        AnimCtrlData.Transition? transition = mAnimator.Data.GetDefaultTransitionByTrigger(trigger);
        if (transition != null)
        {
            AnimCtrlData.State destination = transition.DestState;
            PlayerStateType type = HashMapper.GetPlayerState(destination.TagHash)
                ?? throw new InvalidOperationException("No player state for tag:" + destination.Tag);
            PlayerState? state = GetState(type, false);
            if (state != null) skill = state.PreTrigger(skill, trigger);
        }

        mAnimator.SetInt(AnimHashes.Area, (int)mPlayer.Area);
        mAnimator.SetInt(AnimHashes.VertArea, (int)mPlayer.VertArea);
        Dir skillDir = skill.Input.SkillDir;
        mAnimator.SetInt(AnimHashes.SkillDir, (int)skillDir);
        mAnimator.SetBool(AnimHashes.MirrorDir, skillDir == Dir.Left);
        DribbleSim? dribble = mPlayer.DribbleSim;
        mAnimator.SetBool(AnimHashes.MirrorHand, dribble != null && dribble.Side == Hand.Left);
        mAnimator.SetBool(AnimHashes.MirrorPreferHand, dribble != null && dribble.PreferHand == Hand.Left);
        mAnimator.SetBool(AnimHashes.MirrorVertArea, mPlayer.VertArea == Court.VertArea.Right);

        Ball? ball = skill.Ball ?? (mPlayer.Match.Balls.Count > 0 ? mPlayer.Match.Balls[0] : null);
        if (ball != null)
        {
            Vector3 toBall = -ball.DirTo(mPlayer);
            mAnimator.SetBool(AnimHashes.MirrorBallDirInPlayerToBasket, Vector3.CrossY(mPlayer.DirToBasket(), toBall) < Number.Zero);
            mAnimator.SetBool(AnimHashes.MirrorBallDirInPlayer, Vector3.CrossY(mPlayer.Movement.Forward, toBall) < Number.Zero);
        }

        mAnimator.ResetTrigger(AnimHashes.Cancel);
        mAnimator.ResetTrigger(AnimHashes.SwitchHand);
        mAnimator.SetTrigger(trigger);
        return skill;
    }

    /// <summary>Casts a passive command's skill with its source as target; without a skill for it nothing happens.</summary>
    private void CastPassive(Player.SkillCastingInfo passive)
    {
        if (mPlayer.SkillSystem == null) return;
        Skill skill = mPlayer.SkillSystem.GetPassiveSkill(passive.Dir, passive.Cmd);
        if (!skill.IsSet) return;
        skill.Target = passive.Target;
        skill.InterruptMode = passive.IntMode;
        skill.IsUserInput = false;
        CastSkill(skill);
    }

    public void CancelSkill()
    {
        if (mPendingSkill.IsSet) mPendingSkill.CancelState = SkillCancelState.Released;
        else mSkillState?.CancelSkill();
    }

    /// <summary>Whether <see cref="CancelSkill"/> would change <paramref name="current"/> (<see cref="Skill"/>): a pending skill
    /// not yet released, a running one with no cancel under way.</summary>
    private bool CancelWouldChange(in Skill current) =>
        mPendingSkill.IsSet ? current.CancelState != SkillCancelState.Released : current.CancelState == SkillCancelState.None;

    public void CancelCachedIntSkill()
    {
        if (mCachedIntSkill.IsSet) mCachedIntSkill.CancelState = SkillCancelState.Released;
    }

    public void CloseInterruption()
    {
        if (mSkillState != null) mSkillState.Skill.InterruptionClosed = true;
    }

    /// <summary>Once per step before the animator: cancels a skill whose command became invalid, forces a stuck pending skill.</summary>
    public void Update()
    {
        // A reaction another player's action sent during the last step.
        if (mPlayer.TakePassiveCommand(out Player.SkillCastingInfo passive)) CastPassive(passive);

        // The command is checked only while a cancel would still change the skill: after a shot's release its
        // cancel is under way, and the condition walk would be repeated for nothing every step the shot plays on.
        // Without a skill no skill is read: the empty one is a static, which most steps would load only for its test.
        if (mPendingSkill.IsSet || mSkillState != null)
        {
            ref readonly Skill current = ref SkillRef;
            if (current.IsSet && current.Input.Cmd != Command.None && CancelWouldChange(current)
                && !mPlayer.IsCommandValid(current.Input.Cmd, current.InterruptMode != InterruptMode.Force))
            {
                CancelSkill();
            }
        }

        if (mPendingSkill.IsSet && mPlayer.Match.FrameID > mPendingSkillFrame)
        {
            mPlayer.Logger.Error("Pending skill:{0} can't enter. Status:{1}", mPendingSkill, mAnimator.Status());
            int trigger = CAST_TRIGGER.Of(mPendingSkill.Data!);
            AnimCtrlData.Transition? forced = mAnimator.Data.GetDefaultTransitionByTrigger(trigger);
            if (forced != null) mAnimator.ForceStartTransition(forced);
            mAnimator.ResetTrigger(trigger);
            mPlayer.Logger.Error("Force transition:{0} clear trigger:{1}", forced?.Name, HashMapper.GetString(trigger));
        }
    }

    public void OnPlayerPosChange(Player player) => RxAdaptation.Fire(mSubject, Witness<ResetPlayerMovement>.Default, player);

    public object? PreStateEnter(AnimCtrlData.State stateData)
    {
        PlayerStateType type = HashMapper.GetPlayerState(stateData.TagHash)
            ?? throw new InvalidOperationException("No player state for tag:" + stateData.Tag);
        return GetState(type, false);
    }

    public void OnStateEnter(in StateInfo stateInfo, int layer)
    {
        // A layer-1 transition reports its entry with an empty slot; there is no state to enter then.
        if (stateInfo.UserData is not PlayerState state) return;
        EnterState(state, stateInfo, layer);
    }

    private void EnterState(PlayerState state, StateInfo stateInfo, int layer)
    {
        if (mPendingSkill.IsSet)
        {
            if (Contains(mPendingSkill, state.StateType))
            {
                state.Skill = mPendingSkill;
                mPendingSkill = default;
                SetSkillState(state);
            }
        }
        else if (mSkillState != null)
        {
            if (Contains(mSkillState.Skill, state.StateType))
            {
                state.Skill = mSkillState.Skill;
                SetSkillState(state);
            }
        }
        else if (state.Skill.IsSet)
        {
            SetSkillState(state);
        }

        SetStateParameters(layer);
        state.OnEnter(stateInfo, layer);

        Number transitionTime = Number.Zero;
        if (mAnimator.InTransition(layer))
        {
            AnimCtrlData.Transition running = mAnimator.GetTransitionInfo(layer).Data!;
            transitionTime = running.HasFixedDuration ? running.Duration : running.Duration * mAnimator.GetCurrentStateInfo(layer).Length;
        }
        RxAdaptation.Fire(mSubject, Witness<PlayerStateEnterEvent>.Default, mPlayer, state.Skill.InstID, stateInfo, state.MotionNameHash.Hash,
            PrepareParamValues(stateInfo.Data!.Parameters), transitionTime, layer);

        state.UpdateEvents(stateInfo, layer);

        AnimCtrlData.State data = stateInfo.Data;
        if (MatchUtils.IsSkillState(data.TagHash) && MatchUtils.IsRootMotionCompatible(data.Motion))
        {
            Vector3 forward = mPlayer.Movement.Forward;
            KeyEvent? orient = KeyEventEx.TryGet(state.Events, KeyEventType.Orient);
            if (orient != null)
            {
                forward = MatchUtils.CalcOrientDir(new SkillSubject(mPlayer, state.Skill.Target, state.Skill.Ball), orient,
                    mAnimator.IsMirrored(data), (orient.EndTime - stateInfo.NormalizedTime) * stateInfo.Length);
            }
            mAnimator.InitRootMotion(data, stateInfo.NormalizedTime, Quaternion.LookRotation(forward));
        }
    }

    public void OnStateUpdate(in StateInfo stateInfo, int layer, Number deltaTime)
    {
        // The same state object step after step: a reference compare spares the type test's walk up the class chain.
        PlayerState? state;
        if (ReferenceEquals(stateInfo.UserData, mUpdatedData))
        {
            state = mUpdatedState;
        }
        else
        {
            state = stateInfo.UserData as PlayerState;
            mUpdatedData = stateInfo.UserData;
            mUpdatedState = state;
        }
        if (state == null) return;
        state.Update(stateInfo, deltaTime, layer);
        state.UpdateEvents(stateInfo, layer);
        state.PostUpdate(stateInfo, deltaTime, layer);
    }

    // The last user data a state update was asked for, and it as a player state (null when it is none).
    private object? mUpdatedData;
    private PlayerState? mUpdatedState;

    public void OnStateExit(in StateInfo stateInfo, int layer)
    {
        SetStateParameters(layer);
        if (stateInfo.UserData is not PlayerState state) return;
        state.OnExit(stateInfo, layer);
        RxAdaptation.Fire(mSubject, Witness<PlayerStateExitEvent>.Default, mPlayer, state.Skill.InstID, stateInfo, state.MotionNameHash.Hash, layer);
        if (!state.Skill.IsSet) return;

        StateInfo current = mAnimator.GetCurrentStateInfo(layer);
        if (current != stateInfo && TransferSkill(state, current)) return;
        StateInfo next = mAnimator.GetNextStateInfo(layer);
        if (next != stateInfo && TransferSkill(state, next)) return;

        RxAdaptation.Fire(mSubject, Witness<SkillExitEvent>.Default, mPlayer, state.Skill);
        state.Skill = default;
        if (mSkillState == state) SetSkillState(null);
    }

    /// <summary>Hands the skill on to a state its list names, so it lives on across such a chain without an exit.</summary>
    private bool TransferSkill(PlayerState source, StateInfo target)
    {
        if (target.TagHash == 0 || target.UserData is not PlayerState state) return false;
        if (state == source) return true;
        if (!Contains(source.Skill, state.StateType)) return false;
        if (mPendingSkill.IsSet && Contains(mPendingSkill, state.StateType)) return false;
        if (state.Skill.IsSet && !(state.Skill == source.Skill)) return false;
        state.Skill = source.Skill;
        if (mSkillState != null && mSkillState.Skill == source.Skill) SetSkillState(state);
        source.Skill = default;
        return true;
    }

    private static bool Contains(Skill skill, PlayerStateType type)
    {
        IReadOnlyList<PlayerStateType> states = skill.Data!.PlayerStates;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i] == type) return true;
        }
        return false;
    }

    private void SetStateParameters(int layer)
    {
        int index = layer == 0 ? 0 : 1;
        mAnimator.SetInt(AnimHashes.PrimaryState[index], (int)PrimaryStateType(layer));
        mAnimator.SetInt(AnimHashes.CurrentState[index], (int)CurrentStateType(layer));
        mAnimator.SetInt(AnimHashes.NextState[index], (int)NextStateType(layer));
    }

    /// <summary>The synchronised parameters with their animator values: floats as they are, ints as numbers, bools as 1 or 0.</summary>
    public StaticArray<(AnimCtrlData.Parameter Parameter, Number Value)> PrepareParamValues(AnimCtrlData.Parameter?[] parameters)
    {
        var values = new StaticArray<(AnimCtrlData.Parameter, Number)>(0);
        foreach (AnimCtrlData.Parameter? parameter in parameters)
        {
            if (parameter == null || !parameter.Sync) continue;
            Number value = parameter.Type switch
            {
                AnimCtrlData.ParamType.Float => mAnimator.GetFloat(parameter.NameHash),
                AnimCtrlData.ParamType.Int => new Number(mAnimator.GetInt(parameter.NameHash)),
                AnimCtrlData.ParamType.Bool => mAnimator.GetBool(parameter.NameHash) ? Number.One : Number.Zero,
                _ => Number.Zero,
            };
            values.Add((parameter, value));
        }
        return values;
    }

    /// <summary>At the end of the interruption window a cached skill waits for, the skill is cast, failed or dropped.</summary>
    private void OnInterruptableEnd(KeyEvent evt)
    {
        if (!mCachedIntSkill.IsSet || mCachedIntSkill.IntEvt.EndEventID != evt.ID) return;
        Skill cached = mCachedIntSkill;
        cached.IntEvt = default;
        mCachedIntSkill = cached;
        if (!VerifySkill(cached))
        {
            IReadOnlyList<Number> interruptions = cached.Data!.Interruptions;
            if (interruptions.Count == 1 && interruptions[0].Raw != 0)
            {
                mCachedIntSkill = default;
                return;
            }
            cached.Result = SkillResult.Failed;
        }
        mCachedIntSkill = default;
        CastSkill(cached);
    }

    /// <summary>Diagnostics: triggers of the skill still set although no pending skill needs them.</summary>
    public void CheckTriggerResidual(SkillData data)
    {
        foreach (NameHash trigger in SkillTriggerNeed.All(data))
        {
            bool pending = mPendingSkill.IsSet && SkillTriggerNeed.All(mPendingSkill.Data!).Contains(trigger);
            if (mAnimator.GetTrigger(trigger) && !pending)
                mPlayer.Logger.Error("Trigger residual, Skill:{0} Trigger:{1}", data.Desc(), HashMapper.GetString(trigger));
        }
        if (mSkillState != null && mSkillState.Skill.Data == data && mAnimator.GetTrigger(AnimHashes.Cancel))
            mPlayer.Logger.Error("Trigger residual, Skill:{0} Trigger:Cancel", data.Desc());
    }

    public bool CheckTransitions(SkillData data) => SkillTriggerNeed.All(data).Count > 0;

    /// <summary>Whether a transition the layer may take now has a condition on the trigger.</summary>
    public bool CheckTransitions(int layer, int trigger)
    {
        TransitionSource source = mAnimator.GetTransitionSource(layer);
        return Allows(source.First, source.FirstCap, trigger) || Allows(source.Then, source.ThenCap, trigger);
    }

    private static bool Allows(StateInfo slot, int cap, int trigger)
    {
        if (slot.Data == null) return false;
        if (slot.TagHash == AnimHashes.Switch) return true;
        foreach (AnimCtrlData.Transition transition in slot.Data.Transitions)
        {
            if (transition.Mute || transition.Index >= cap) continue;
            foreach (AnimCtrlData.Condition condition in transition.Conditions)
            {
                if (condition.ParamNameHash == trigger) return true;
            }
        }
        return false;
    }

    public void OnDestroy() => mMatchStateSubscription.Dispose();
}

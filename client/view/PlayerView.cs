using System.Reactive.Disposables;
using System.Reactive.Subjects;
using Client.App;
using Client.Match;
using Client.Match.AI;
using Client.Match.View;
using IM;
using IM.Conv;
using Platform;
using Platform.Render;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;

namespace Client.View;

/// <summary>
/// The view of one simulated player. It keeps the player's model in the scene, placed in its parent's frame (the
/// court's, which is the simulation's): the character its model description names, loaded while the view
/// preloads, or a stand-in body without one. The model moves by what its animation shows: in skill states by the
/// shown state's own root motion, orientation and target matching (the view's own sampling over the shown
/// animation, not the simulation's), pulled toward the simulated position in proportion to the root travel; in
/// other states its locomotion view moves it by the simulated velocity with a pull in proportion to the speed and
/// turns it toward the simulated facing. A gap beyond <see cref="SNAP_DISTANCE"/> (a reset the view missed) is
/// closed at once. It also keeps a view-side copy of the skill it shows, which ends with the skill's states on
/// the shown layer 0. The skill's state entries and changes are held back while an earlier skill is still shown,
/// so they arrive in raise order once it has ended. It only reads the simulation.
/// </summary>
public sealed class PlayerView : ViewBase, IPlayerView, IAIPlayerView, IClipOverrides, SampleManager.IEnvironment
{
    /// <summary>The child slots; the animation and effect children are not made yet, so the slots stay empty.</summary>
    public enum ViewType
    {
        AnimationPlayer = 0,
        AnimationView = 1,
        Rig = 2,
        Dribble = 3,
        Move = 4,
        MoveEffect = 5,
        Count = 6,
    }

    public const float BODY_HEIGHT = 1.55f;
    public const float BODY_RADIUS = 0.3f;
    public const float HEAD_HEIGHT = 1.72f;
    public const float HEAD_RADIUS = 0.16f;

    /// <summary>A gap to the simulated position this large is a teleport, not motion, and is closed at once.</summary>
    public const float SNAP_DISTANCE = 1.5f;

    /// <summary>Root travel that closes the whole gap to the simulated position in skill states, metres.</summary>
    public const float ROOT_MOTION_FULL_PULL = 2.5f;

    /// <summary>The locomotion pull's gain.</summary>
    public const float POSITION_FIX_SPEED = 1f;

    /// <summary>Radians to degrees, for turns given in radians per second.</summary>
    public const float RAD_TO_DEG = 57.29578f;

    /// <summary>Seconds a shown skill may outlast the simulated one before the view lets it go.</summary>
    public const float SKILL_OVERRUN = 1f;

    /// <summary>Event drivers the state views of one player share at most at a time.</summary>
    public const int EVENT_DRIVER_POOL_CAPACITY = 4;

    private static readonly NVector4 HOME_COLOR = new(0.16f, 0.36f, 0.85f, 1);
    private static readonly NVector4 AWAY_COLOR = new(0.82f, 0.2f, 0.18f, 1);

    /// <summary>A side's colour as light: its jersey's, brightened, for glows that add over the court.</summary>
    public static NVector3 GlowColor(TeamCamp camp) => camp == TeamCamp.Home ? new(0.35f, 0.6f, 1) : new(1, 0.42f, 0.25f);

    private readonly string mName;
    private readonly Dictionary<uint, string> mAnnouncements;
    private readonly Subject<Event> mSubject = new();
    private ICachedObservable<Event>? mHeldStream;
    private GameObject? mModel;
    private GameObject? mHead;
    private GameObject? mRoot;
    private PlayerModelLoader? mModelLoader;
    private NVector3 mLastSimPosition;
    private bool mPlaced;
    private Skill mSkill;
    private long mFrame;
    private long mCastFrame;
    private float mSkillOverrun;
    private readonly string mDebugName;
    private readonly SampleManager? mSampleMgr;
    private readonly TargetMatching? mTargetMatching;
    private readonly RootMotion? mRootMotion;
    private readonly Orientation? mOrientation;

    public PlayerView(IM.Player player, MatchView matchView, GameObject? parent, ViewPlayerInfo? viewInfo = null)
        : base((int)ViewType.Count, IM.Observable.PublishCached(System.Reactive.Linq.Observable.Merge(
            (player ?? throw new ArgumentNullException(nameof(player))).Subject,
            (player.StateMachine ?? throw new ArgumentException("the player has no state machine", nameof(player))).Subject,
            player.Match.StateMachine.Subject)))
    {
        ArgumentNullException.ThrowIfNull(matchView);
        Player = player;
        MatchView = matchView;
        ViewPlayerInfo = viewInfo;
        mName = "PlayerView" + player;
        Logger = LogManager.GetLogger(Logger.GetFullName("PlayerView", player.ToString()), true, null)!;
        EventDriverPool = new EventDriverPool(EVENT_DRIVER_POOL_CAPACITY, Logger);
        mDebugName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "View orientation {0}", player);
        // The view samples the animation it shows: its own parameters, mirroring, mount point and placement.
        if (player.SampleManager is { } samples)
        {
            mSampleMgr = new SampleManager(samples.SampleData, samples.KeyEventConfig, this);
            mTargetMatching = new TargetMatching(mSampleMgr, LogManager.GetLogger(Logger.GetFullName("MatchTargetView", player.ToString()), true, null)!);
            mRootMotion = new RootMotion(mSampleMgr, LogManager.GetLogger(Logger.GetFullName("RootMotionView", player.ToString()), true, null)!);
            mOrientation = new Orientation(mSampleMgr, Logger);
        }
        // The model loads before the children's loaders run, so the animation graph finds its bones.
        if (parent != null && viewInfo?.ModelInfo != null)
            AddLoader(Preload(parent, viewInfo.ModelInfo));
        mAnnouncements = viewInfo == null ? [] : new Dictionary<uint, string>(viewInfo.AnnounceMent);
        Rig = new PlayerRig(this);
        SetChild((int)ViewType.Rig, Rig);
        // Steps follow the animation shown, once the animation set-up has given the view its player.
        MoveView = new MoveView(this, () => GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer) is { } anim && anim.EntryCount(0) > 0 ? anim : null,
            this, player.SampleManager?.SampleData);
        SetChild((int)ViewType.Move, MoveView);
        SetChild((int)ViewType.Dribble, new DribbleView(this));
        if (parent != null && viewInfo?.ModelInfo == null)
            CreateModel(parent);
    }

    public Logger Logger { get; }

    /// <summary>The view's sampling of the clips it shows; none for a player without sampled clips.</summary>
    public SampleManager? SampleMgr => mSampleMgr;

    /// <summary>The view-side turn of Orient key events.</summary>
    public Orientation? Orientation => mOrientation;

    public TargetMatching? TargetMatching => mTargetMatching;

    public RootMotion? RootMotion => mRootMotion;

    /// <summary>The drivers of the key events of this player's state views, taken at entry and given back at exit.</summary>
    public EventDriverPool EventDriverPool { get; }

    public bool InMatching => mTargetMatching?.InMatching ?? false;

    public NVector3 MatchingVelocity => mTargetMatching == null ? NVector3.Zero : Converter.ToEngine(mTargetMatching.Velocity);

    private AnimationPlayer? AnimPlayer => GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer);

    /// <summary>The view that turns the simulated animator's states into plays (child 1).</summary>
    public AnimationView? AnimView => GetChild<AnimationView>((int)ViewType.AnimationView);

    /// <summary>The animation player once it plays something on layer 0.</summary>
    private AnimationPlayer? PlayingAnim => AnimPlayer is { LayerCount: > 0 } anim && anim.EntryCount(0) > 0 ? anim : null;

    /// <summary>The model's child "Root", top of its skeleton.</summary>
    public GameObject? RootTransform => mRoot;

    /// <summary>The model's mesh renderers once the character is loaded.</summary>
    public List<SkinnedMeshRenderer> MeshRenderers { get; set; } = [];

    /// <summary>The body IK, made once the character is loaded.</summary>
    public IKController? IKController { get; set; }

    /// <summary>The player's buff progress bar on the in-scene canvas, kept hidden; null without the template.</summary>
    public GameObject? BuffProcess { get; private set; }

    /// <summary>This player's shot-timing meter (shown only while this is the main player's view), or none.</summary>
    public Client.UI.UIStrengthBar? StrengthBar { get; private set; }

    /// <summary>Binds a copy of the "Strength" template to this player's meter, following the model.</summary>
    public void AttachStrengthBar(Client.UI.UIStrengthBar bar)
    {
        ArgumentNullException.ThrowIfNull(bar);
        StrengthBar = bar;
        if (Player.ShootStrength is IM.ShootStrength strength)
            bar.Init(this, strength);
        if (bar.Follow is Client.UI.UIFollowFloat follow)
        {
            follow.Offset = new NVector3(0, Client.UI.MatchHudLayout.METER_HEIGHT, 0);
            follow.Target = RootTransform ?? Transform;
        }
    }

    private static GameObject RootOf(GameObject node)
    {
        GameObject at = node;
        while (at.Parent != null)
            at = at.Parent;
        return at;
    }

    /// <summary>The clip overrides of the shown skill, or none without a skill.</summary>
    public IClipOverrides? SkillClipOverrides => mSkill.IsSet ? mSkill.Data?.ClipOverrides : null;

    /// <summary>A clip through the shown skill's overrides, then the player's body's, then its skin's.</summary>
    public NameHash OverrideClip(NameHash clip)
    {
        if (mSkill.IsSet && mSkill.Data != null)
            clip = mSkill.Data.ClipOverrides.OverrideClip(clip);
        if (Player.Body != null)
            clip = Player.Body.ClipOverrides.OverrideClip(clip);
        return Player.SkinOverrides.OverrideClip(clip);
    }

    /// <summary>The view's renderers leave an afterimage (true) or stop (false).</summary>
    public void SetGhostTrailVisible(bool visible) =>
        MatchView.ShowGhostTrail(Player.Index, visible ? MeshRenderers : null);

    /// <summary>Hands the model to a show: the animation graph lets go of it and the effects hear of it.</summary>
    public void ReleaseBaseController()
    {
        AnimPlayer?.Graph?.Stop();
        EffectSystem?.OnControllerRelease();
    }

    public void RetakeBaseController()
    {
        if (AnimPlayer?.Graph is { IsDestroyed: false } graph) graph.Play();
    }

    /// <summary>The assembled character, when one was loaded.</summary>
    public PlayerModel? PlayerModel => mModelLoader?.Model;

    public override string Name => mName;

    public IM.Player Player { get; }

    public MatchView MatchView { get; }

    public ViewPlayerInfo? ViewPlayerInfo { get; }

    /// <summary>The stand-in body; null when the view was made without a scene.</summary>
    public GameObject? Transform => mModel;

    public GameObject? Head => mHead;

    public PlayerRig Rig { get; }

    public MoveView MoveView { get; }

    public Client.Fx.EffectSystemView? EffectSystem { get; set; }

    public MeshRenderer? Renderer { get; private set; }

    public IReadOnlyDictionary<uint, string> Announcements => mAnnouncements;

    /// <summary>The computer's control of this player, when it has one; the component links itself.</summary>
    public AIComponent? AIComponent { get; set; }

    /// <summary>View-side events of this player (possessions shown by the motion); heard without buffering.</summary>
    public ISubject<Event> Subject => mSubject;

    /// <summary>The skill the view shows; empty while none.</summary>
    public Skill Skill
    {
        get => mSkill;
        set
        {
            mSkill = value;
            mSkillOverrun = 0;
        }
    }

    public TargetMatchingInfo MatchingInfo { get; set; }

    /// <summary>The last simulated state entry the view took over, and how many it took over.</summary>
    public StateInfo LastEnteredState { get; private set; }

    public int EnteredStates { get; private set; }

    public bool IsMainPlayer => ReferenceEquals(MatchView.MainPlayerView, this);

    /// <summary>Places the body at the simulated position and facing.</summary>
    public void SyncMovement()
    {
        if (mModel == null)
            return;
        mModel.LocalPosition = Converter.ToEngine(Player.Movement.Position);
        mLastSimPosition = mModel.LocalPosition;
        mPlaced = true;
        NVector3 forward = Converter.ToEngine(Player.Movement.Forward);
        if (forward.X != 0 || forward.Z != 0)
            mModel.LocalRotation = LookRotation(forward);
    }

    /// <summary>The rotation about the vertical axis that turns +z to the horizontal part of the direction.</summary>
    public static NQuaternion LookRotation(NVector3 forward) =>
        NQuaternion.CreateFromAxisAngle(NVector3.UnitY, MathF.Atan2(forward.X, forward.Z));

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<SkillCastEvent>(this, stream, OnSkillCastPreview));
        subscriptions.Add(Listen<DoubleDribbledEvent>(this, stream, _ => DispatchForMain(GameEventID.OnDoubleLockStart)));
        subscriptions.Add(Listen<DoubleDribbleReleasedEvent>(this, stream, _ => DispatchForMain(GameEventID.OnDoubleLockEnd)));
        subscriptions.Add(Listen<ResetPlayerMovement>(this, stream, OnResetPlayerMovement));
        subscriptions.Add(Listen<MatchStateChangedEvent>(this, stream, evt =>
        {
            if (evt.CurState == MatchStateType.Playing)
                AIComponent?.StartAI();
            if (evt.CurState is MatchStateType.Result or MatchStateType.Replay) EffectSystem?.ClearAllEffect();
        }));

        // From a cast on, the skill's own events wait until the view is done with the skill it shows.
        ICachedObservable<Event> held = stream.Cache(evt => evt is SkillCastEvent);
        mHeldStream = held;
        subscriptions.Add(Listen<PlayerStateEnterEvent>(this, held, OnStateEnter));
        subscriptions.Add(Listen<SkillCastEvent>(this, held, OnSkillCast));
        subscriptions.Add(Listen<SkillCancelStateChangedEvent>(this, held, OnCancelStateChanged));
        subscriptions.Add(Listen<SkillResultChangedEvent>(this, held, evt =>
        {
            if (ShowsSkill(evt.SkillInstID))
                mSkill.Result = evt.Result;
        }));
        subscriptions.Add(Listen<SkillTargetChangedEvent>(this, held, evt =>
        {
            if (ShowsSkill(evt.SkillInstID))
                mSkill.Target = evt.Target;
        }));
        subscriptions.Add(Listen<SkillMatchingInfoChangedEvent>(this, held, evt =>
        {
            if (ShowsSkill(evt.SkillInstID))
                MatchingInfo = evt.MatchingInfo;
        }));
    }

    protected override void OnEnable()
    {
        // Shows move the models by their animations' root motion; the match moves them here.
        if (mModel?.GetComponent<Platform.Animation.Animator>() is { } animator)
            animator.ApplyRootMotion = MatchView.Independent;
        if (!mSkill.IsSet && Player.Skill.IsSet)
            Skill = Player.Skill;
    }

    protected override void OnDisable()
    {
        if (mModel?.GetComponent<Platform.Animation.Animator>() is { } animator)
            animator.ApplyRootMotion = MatchView.Independent;
        mSkill = default;
        IKController?.EnableBallIK(Hand.Left, false);
        IKController?.EnableBallIK(Hand.Right, false);
    }

    protected override void OnUpdate(float deltaTime)
    {
        mFrame++;
        if (!mSkill.IsSet)
            mHeldStream?.Flush();
        // The cancel window opens once the shown blend into the skill's state is over.
        if (mSkill.IsSet && mSkill.CancelState == SkillCancelState.WaitBlend && AnimPlayer?.InTransition(0) != true)
            mSkill.CancelState = SkillCancelState.Triggered;
        EffectSystem?.LateUpdate(deltaTime);
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        // The view's facing, red on offence, yellow otherwise; only with debug drawing on.
        if (mModel != null && Debugger.Instance is { EnableDebugMsg: true } debugger)
        {
            NVector3 origin = mModel.LocalPosition with { Y = 0 };
            debugger.DrawVector(mDebugName, Converter.ToFixed(origin), Converter.ToFixed(ModelForward),
                Player.Team?.Role == TeamRole.Offense ? PredefColor.Red : PredefColor.Yellow, 0.1f);
        }
        EndShownSkill(deltaTime);
        FollowSimulation(deltaTime);
    }

    /// <summary>
    /// The shown skill lasts while layer 0 shows one of its states (the current one, else the one blended to); a
    /// skill just cast gets a frame for its first state to arrive. Without animation the simulated skill stands in.
    /// </summary>
    private void EndShownSkill(float deltaTime)
    {
        if (!mSkill.IsSet)
            return;
        if (PlayingAnim is not { } anim)
        {
            if (Player.Skill.InstID != mSkill.InstID)
                mSkill = default;
            return;
        }
        if (mFrame <= mCastFrame)
            return;
        if (!BelongsToSkill(anim.GetCurrentStateInfo(0)) && !BelongsToSkill(anim.GetNextStateInfo(0)))
        {
            mSkill = default;
            return;
        }
        // A shown state that never ends on its own (a looping one) would hold the next skill back for good.
        mSkillOverrun = Player.Skill.InstID == mSkill.InstID ? 0 : mSkillOverrun + deltaTime;
        if (mSkillOverrun > SKILL_OVERRUN)
        {
            Logger.Warning("Skill {0} still shown {1:F2} s after the simulation ended it; the next skill goes on", mSkill.Data?.ID, mSkillOverrun);
            mSkill = default;
        }
    }

    private bool BelongsToSkill(StateInfo info) =>
        mSkill.Data != null && info.Data is { TagHash: not 0 } data
        && HashMapper.GetPlayerState(data.TagHash) is PlayerStateType type && mSkill.Data.PlayerStates.Contains(type);

    /// <summary>
    /// Keeps the model with the simulation where the animation does not: a gap beyond the snap distance is closed at
    /// once, and without a playing animation the locomotion pull moves it. The animation's own state views move it
    /// otherwise (<see cref="OnStateMove"/> and the locomotion view).
    /// </summary>
    public void FollowSimulation(float deltaTime)
    {
        if (mModel == null)
            return;
        NVector3 target = Converter.ToEngine(Player.Movement.Position);
        if (!mPlaced || NVector3.Distance(mModel.LocalPosition, target) > SNAP_DISTANCE)
        {
            SyncMovement();
            return;
        }
        if (PlayingAnim == null)
            FollowMovement(deltaTime, POSITION_FIX_SPEED);
    }

    /// <summary>
    /// Locomotion: the model moves by the simulated velocity, pulled toward the simulated position by at most the
    /// gap times the speed's share of the maximum, the gain and the frame; then it turns toward the simulated facing
    /// at the turn speed.
    /// </summary>
    public void FollowMovement(float deltaTime, float positionFixSpeed)
    {
        if (mModel == null)
            return;
        PlayerMovement movement = Player.Movement;
        float maxSpeed = (float)movement.MaxSpeed;
        if (movement.Enabled && maxSpeed > 0)
        {
            NVector3 position = Restrict(mModel.LocalPosition + Converter.ToEngine(movement.Velocity) * deltaTime);
            NVector3 target = Converter.ToEngine(movement.Position);
            float pull = NVector3.Distance(position, target) * ((float)movement.Speed / maxSpeed) * positionFixSpeed * deltaTime;
            mModel.LocalPosition = MoveTowards(position, target, pull);
        }
        NVector3 forward = Converter.ToEngine(movement.Forward);
        if (forward.X != 0 || forward.Z != 0)
            mModel.LocalRotation = RotateTowards(mModel.LocalRotation, LookRotation(forward), (float)Player.Match.Tuning.Move.TurnSpeed * deltaTime);
    }

    /// <summary>
    /// Moves the model by a frame's root travel, pulled toward the simulated position by the gap times the travel
    /// over <see cref="ROOT_MOTION_FULL_PULL"/>: a still motion never drifts, a long stride closes the gap.
    /// </summary>
    public void MoveByRootMotion(NVector3 delta)
    {
        if (mModel == null || delta == NVector3.Zero)
            return;
        NVector3 position = Restrict(mModel.LocalPosition + delta);
        NVector3 target = Converter.ToEngine(Player.Movement.Position);
        mModel.LocalPosition = MoveTowards(position, target, NVector3.Distance(position, target) * delta.Length() / ROOT_MOTION_FULL_PULL);
    }

    /// <summary>The model's facing, on the ground plane.</summary>
    public NVector3 ModelForward => mModel == null ? NVector3.UnitZ : NVector3.Transform(NVector3.UnitZ, mModel.LocalRotation);

    private void SetModelForward(IM.Vector3 forward)
    {
        NVector3 f = Converter.ToEngine(forward);
        if (mModel != null && (f.X != 0 || f.Z != 0))
            mModel.LocalRotation = LookRotation(f);
    }

    /// <summary>Turns the model about the vertical axis the way the simulation turns a player.</summary>
    private void TurnModel(Number radians) =>
        SetModelForward(IM.Vector3.RotateAroundY(Converter.ToFixed(ModelForward), radians));

    private NVector3 Restrict(NVector3 position) =>
        Converter.ToEngine(Player.Match.Court.Restrict(Converter.ToFixed(position), Player));

    /// <summary>
    /// A playing state view moved (each late update): on layer 0's shown state only, the model takes the
    /// orientation's turn, the target matching's velocity and turn and, in skill states, the root motion of the
    /// shown state with the pull toward the simulation.
    /// </summary>
    public void OnStateMove(StateInfo stateInfo, int layer)
    {
        if (layer != 0 || mModel == null || AnimPlayer is not { } anim || anim.EntryCount(0) == 0
            || anim.GetPrimaryStateInfo(0) != stateInfo || stateInfo.Data is not { } data)
            return;
        float frame = anim.DeltaTime;
        Number dt = Converter.ToFixed(frame);
        if (mOrientation != null)
        {
            IM.Vector3 before = Converter.ToFixed(ModelForward);
            IM.Vector3 after = mOrientation.Update(dt, before);
            if (after != before)
                SetModelForward(after);
        }
        if (mTargetMatching != null)
        {
            mTargetMatching.Update(dt);
            if (mTargetMatching.Velocity != IM.Vector3.Zero)
                mModel.LocalPosition = Restrict(mModel.LocalPosition + Converter.ToEngine(mTargetMatching.Velocity) * frame);
            if (mTargetMatching.AngularSpeed.Raw != 0)
                TurnModel(IM.Math.Deg2Rad(Converter.ToFixed((float)mTargetMatching.AngularSpeed * frame * RAD_TO_DEG)));
        }
        if (mRootMotion == null || !MatchUtils.IsSkillState(data.TagHash))
            return;
        try
        {
            mRootMotion.Update(data, stateInfo.NormalizedTime, Converter.ToFixed(anim.GetTransitionInfo(0).NormalizedTime));
        }
        catch (Exception e) when (e is NotImplementedException or InvalidOperationException or IndexOutOfRangeException
            or KeyNotFoundException or NullReferenceException)
        {
            Logger.Error("Root motion of {0}: {1}", data.Name, e.Message);
            return;
        }
        MoveByRootMotion(Converter.ToEngine(mRootMotion.DeltaPosition));
        if (mRootMotion.DeltaAngle.Raw != 0)
            TurnModel(IM.Math.Deg2Rad(mRootMotion.DeltaAngle));
    }

    /// <summary>
    /// A state view entered its state: a skill state with root motion the view can follow starts it along the
    /// simulated facing, or along the facing its Orient event asks for.
    /// </summary>
    public void OnStateEnter(PlayerStateViewEventBase view, StateInfo stateInfo)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (mRootMotion != null && stateInfo.Data is { } data && MatchUtils.IsSkillState(data.TagHash)
            && MatchUtils.IsRootMotionCompatible(data.Motion))
        {
            IM.Vector3 direction = Player.Movement.Forward;
            if (KeyEventEx.TryGet(view.Events, KeyEventType.Orient) is { } orient)
            {
                try
                {
                    bool mirrored = Player.AnimatorSim?.IsMirrored(data) ?? data.Mirror;
                    direction = MatchUtils.CalcOrientDir(new SkillSubject(Player, mSkill.Target, mSkill.Ball), orient, mirrored,
                        (orient.EndTime - stateInfo.NormalizedTime) * stateInfo.Length);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
                {
                    Logger.Error("CalcOrientDir error:{0} Motion:{1}", e.Message, orient.Name);
                    direction = Player.Movement.Forward;
                }
            }
            try
            {
                mRootMotion.Initialize(data, stateInfo.NormalizedTime, IM.Quaternion.LookRotation(direction));
            }
            catch (Exception e) when (e is NotImplementedException or InvalidOperationException or IndexOutOfRangeException
                or KeyNotFoundException or NullReferenceException)
            {
                Logger.Error("Root motion of {0}: {1}", data.Name, e.Message);
            }
        }
        EffectSystem?.OnStateEnter(stateInfo);
    }

    public void OnStateUpdate(StateInfo stateInfo) => EffectSystem?.OnStateUpdate(stateInfo);

    /// <summary>A skill state left: the shown skill ends unless the layer still shows or blends to one of its states.</summary>
    public void OnStateExit(StateInfo stateInfo, int layer)
    {
        if (mSkill.IsSet && stateInfo.Data is { } data && MatchUtils.IsSkillState(data.TagHash) && BelongsToSkill(stateInfo)
            && AnimPlayer is { } anim && layer < anim.LayerCount)
        {
            bool current = anim.EntryCount(layer) > 0 && BelongsToSkill(anim.GetCurrentStateInfo(layer));
            StateInfo next = anim.GetNextStateInfo(layer);
            if (!current && !(next.Data is { TagHash: not 0 } && BelongsToSkill(next)))
                mSkill = default;
        }
        EffectSystem?.OnStateExit(stateInfo);
    }

    /// <summary>Starts matching with a skill's matching request: its position on the ground plane, its facing.</summary>
    public void MatchTarget(TargetMatching.Source source, KeyEvent evt, TargetMatchingInfo info, bool horiBackMatch, bool vertBackMatch) =>
        MatchTarget(source, evt, info.Position, info.MatchPosition ? IM.Vector3.One : IM.Vector3.Zero, info.Forward,
            info.MatchForward ? Number.One : Number.Zero, horiBackMatch, vertBackMatch);

    /// <summary>
    /// Starts matching the source point of the shown layer-0 state to the position and facing by the event's time;
    /// nothing during a layer-0 blend (logged).
    /// </summary>
    public void MatchTarget(TargetMatching.Source source, KeyEvent evt, IM.Vector3 matchPosition, IM.Vector3 positionWeight,
        IM.Vector3 matchForward, Number rotationWeight, bool horiBackMatch, bool vertBackMatch)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (mTargetMatching == null || mModel == null || PlayingAnim is not { } anim)
            return;
        if (anim.InTransition(0))
        {
            Logger.Error("Start target matching when transition. Trans:{0} {1}", anim.Status(0), anim.GetTransitionInfo(0).NormalizedTime);
            return;
        }
        StateInfo current = anim.GetCurrentStateInfo(0);
        IM.Vector3 forward = mOrientation is { Enabled: true } orientation ? orientation.OrientDir : Converter.ToFixed(ModelForward);
        try
        {
            mTargetMatching.Start(current.Data!, evt, source, current.NormalizedTime, SampleManager.EventTime(evt), matchPosition,
                matchForward, Converter.ToFixed(mModel.LocalPosition), forward, positionWeight, rotationWeight, horiBackMatch, vertBackMatch);
        }
        catch (Exception e) when (e is NotImplementedException or InvalidOperationException or IndexOutOfRangeException
            or KeyNotFoundException or NullReferenceException)
        {
            Logger.Error("Target matching of {0}: {1}", current.Data!.Name, e.Message);
        }
    }

    /// <summary>Brings the root's height to the ground by the event's time.</summary>
    public void MatchGround(KeyEvent evt) =>
        MatchTarget(TargetMatching.Source.Root, evt, IM.Vector3.Zero, new IM.Vector3(Number.Zero, Number.One, Number.Zero),
            IM.Vector3.Zero, Number.Zero, true, true);

    /// <summary>Starts the view's turn of an Orient event from the model's facing.</summary>
    public void StartOrientation(StateInfo stateInfo, KeyEvent evt, bool mirrored)
    {
        if (mOrientation == null || stateInfo.Data is not { } data)
            return;
        try
        {
            mOrientation.Start(new SkillSubject(Player, mSkill.Target, mSkill.Ball), data, stateInfo.NormalizedTime, evt, mirrored,
                Converter.ToFixed(ModelForward));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
        {
            // An event without its target, or a target that is not there: the model keeps its facing.
            mOrientation.Stop();
            Logger.Error("Orient {0}: {1}", evt, e.Message);
        }
    }

    int SampleManager.IEnvironment.BodyType => Player.BodyType;

    MountPoint SampleManager.IEnvironment.MountPoint =>
        GetChild<DribbleView>((int)ViewType.Dribble)?.MountPoint ?? Player.Dribble?.MountPoint ?? MountPoint.RightHand;

    Logger SampleManager.IEnvironment.Logger => Logger;

    Number SampleManager.IEnvironment.GetFloat(int nameHash) =>
        AnimPlayer is { } anim ? Converter.ToFixed(anim.GetFloat(nameHash)) : Player.Animator?.GetFloat(nameHash) ?? Number.Zero;

    bool SampleManager.IEnvironment.IsMirrored(AnimCtrlData.State state) => AnimPlayer?.IsMirrored(state) ?? state.Mirror;

    KeyEvent? SampleManager.IEnvironment.OrientEvent => mOrientation?.Event;

    IM.Vector3 SampleManager.IEnvironment.OrientDir => mOrientation?.OrientDir ?? IM.Vector3.Zero;

    IM.Transform SampleManager.IEnvironment.CurrentTransform => mModel == null
        ? Player.Movement.Transform
        : new IM.Transform
        {
            Position = Converter.ToFixed(mModel.LocalPosition),
            Forward = Converter.ToFixed(ModelForward),
            Scale = Player.Movement.Scale,
        };

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/>.</summary>
    public static NVector3 MoveTowards(NVector3 from, NVector3 to, float maxStep)
    {
        NVector3 gap = to - from;
        float length = gap.Length();
        return length <= maxStep || length < 1e-6f ? to : from + gap / length * MathF.Max(0, maxStep);
    }

    /// <summary>From one rotation toward another by at most <paramref name="maxRadians"/>.</summary>
    public static NQuaternion RotateTowards(NQuaternion from, NQuaternion to, float maxRadians)
    {
        float dot = MathF.Min(1, MathF.Abs(NQuaternion.Dot(NQuaternion.Normalize(from), NQuaternion.Normalize(to))));
        float angle = 2 * MathF.Acos(dot);
        return angle <= maxRadians || angle < 1e-5f ? to : NQuaternion.Slerp(from, to, maxRadians / angle);
    }

    /// <summary>
    /// Loads the character: the body, then each part, then takes the body as the view's model under
    /// <paramref name="parent"/> with its rig and animator. A body that cannot be loaded leaves the stand-in.
    /// </summary>
    public IEnumerator<float> Preload(GameObject parent, PlayerModelLoadInfo info)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(info);
        mModelLoader = new PlayerModelLoader(null, parent.Scene);
        mModelLoader.LoadBody(info, false);
        int parts = info.PartList.Length;
        yield return parts > 0 ? 0.2f : 0.6f;
        for (int i = 0; i < parts; i++)
        {
            mModelLoader.LoadPart(info.PartList[i]);
            yield return 0.3f + 0.3f * (i + 1) / parts;
        }
        if (parts > 0)
            yield return 0.6f;
        // The character is fixed for the match: fold it into one draw per render queue.
        mModelLoader.Model?.Merge(PlayerModel.MATCH_ATLAS_SIZE, true);
        GameObject? body = mModelLoader.Model?.Model;
        if (body == null)
        {
            Logger.Error("No model {0} in {1}; the stand-in body is shown", info.ModelName, info.ModelPath);
            CreateModel(parent);
        }
        else
        {
            body.SetParent(parent, false);
            body.Name += string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}]", Player.Index);
            mModel = body;
            mRoot = PlayerSkeleton.Find(body, PlayerModel.ROOT_NAME);
            mHead = mRoot == null ? null : PlayerSkeleton.Find(body, "Root/Bip001/Hips/Spine/Spine1/Chest/Neck/Head");
            mModelLoader.EnableSpringBones(Client.App.SettingsManager.EnableSpringBones);
            Rig.InitializeMounts();
            if (body.GetComponent<Platform.Animation.Animator>() == null)
                body.AddComponent<Platform.Animation.Animator>();
            MeshRenderers = PlayerModel.AllRenderers(body);
            MatchView.AllPlayerRenderers.AddRange(MeshRenderers);
            SyncMovement();
        }
        if (mModel != null && mHead != null)
        {
            IKController = new IKController { PlayerView = this };
            BodyIKData? ik = IM.Config.ConfigManager.Instance.GetConfig<BodyIKConfig>()?.Get(Player.BodyType);
            // Without a layout the hands keep their animated pose; the head still looks.
            if (ik == null || ik.CCDIKData.Count < 2)
                Logger.Warning("No body IK with two hand chains for body type {0}; the hands do not reach", Player.BodyType);
            IKController.Setup(ik, null, [new Platform.IK.LookAtIk { Head = mHead }]);
        }
        yield return 0.8f;
        if (PlayerViewParts.CreateStrength(parent.Scene) is { } strength)
            AttachStrengthBar(strength);
        yield return 0.9f;
        BuffProcess = PlayerViewParts.CreateBuffProcess(MatchView);
        yield return 1.0f;
    }

    protected override void OnDestroy()
    {
        mTargetMatching?.OnDestroy();
        mRootMotion?.OnDestroy();
        mSubject.OnCompleted();
        EffectSystem?.OnDestroy();
        LogManager.RemoveLogger(Logger);
        mModel?.Destroy();
        if (BuffProcess is { IsDestroyed: false } buff)
            buff.Destroy();
        if (StrengthBar is { GameObject: var bar } && !bar.IsDestroyed)
            RootOf(bar).Destroy();
        mModel = null;
        mHead = null;
    }

    private void CreateModel(GameObject parent)
    {
        float scale = (float)Player.Movement.Scale;
        if (scale <= 0)
            scale = 1;
        NVector4 color = Player.TeamCamp == TeamCamp.Home ? HOME_COLOR : AWAY_COLOR;
        mModel = parent.CreateChild(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Player[{0}]", Player.Index));
        Renderer = mModel.AddComponent<MeshRenderer>();
        Renderer.Scale = scale;
        Renderer.Parts.Add(new MeshPart(PrimitiveShape.Capsule, NVector3.Zero, BODY_RADIUS, BODY_HEIGHT, color));
        mHead = mModel.CreateChild("Head");
        mHead.LocalPosition = new NVector3(0, HEAD_HEIGHT * scale, 0);
        MeshRenderer head = mHead.AddComponent<MeshRenderer>();
        head.Scale = scale;
        head.Parts.Add(new MeshPart(PrimitiveShape.Sphere, NVector3.Zero, HEAD_RADIUS, 0, new NVector4(0.93f, 0.78f, 0.64f, 1)));
        PlayerSkeleton.Build(mModel, scale);
        mRoot = PlayerSkeleton.Find(mModel, PlayerModel.ROOT_NAME);
        Rig.InitializeMounts();
        SyncMovement();
    }

    private bool ShowsSkill(int instId) => mSkill.IsSet && mSkill.InstID == instId;

    private void OnSkillCastPreview(SkillCastEvent evt)
    {
        if (mSkill.IsSet && mSkill.InstID == evt.InterruptedSkillInstID)
        {
            mTargetMatching?.Clear();
            mOrientation?.Stop();
            mSkill = default;
        }
    }

    private void OnSkillCast(SkillCastEvent evt)
    {
        if (Player.Ball != null && GetChild<DribbleView>((int)ViewType.Dribble) is { State: DribbleState.InAir } dribble)
        {
            dribble.SwitchToMountPoint(Player.Dribble?.MountPoint ?? dribble.MountPoint);
            dribble.ResetToHand(false);
        }
        mSkill = evt.Skill;
        mCastFrame = mFrame;
        mSkillOverrun = 0;
    }

    private void OnStateEnter(PlayerStateEnterEvent evt)
    {
        GetChild<AnimationView>((int)ViewType.AnimationView)?.EnterState(evt.SkillInstID != 0 && ShowsSkill(evt.SkillInstID) ? mSkill.Data!.ID : 0, evt);
        LastEnteredState = evt.StateInfo;
        EnteredStates++;
    }

    private void OnCancelStateChanged(SkillCancelStateChangedEvent evt)
    {
        if (!ShowsSkill(evt.SkillInstID) || evt.CancelState == SkillCancelState.Triggered)
            return;
        mSkill.CancelType = evt.CancelType;
        mSkill.CancelState = evt.CancelState;
    }

    private void OnResetPlayerMovement(ResetPlayerMovement evt)
    {
        SyncMovement();
        if (Player.Index != MatchView.ControlPlayerIndex)
            return;
        IM.Match match = MatchView.Match;
        if (match.CurMatchOpenPrefectTip
            && match.StateMachine.CurState is MatchStateType.Playing or MatchStateType.Begin or MatchStateType.Tipoff)
        {
            if (match.IsRimBoardState && match.CurMatchOpenRimboardTip)
                EventEngine.Instance.DispatchEvent(GameEventID.OnNeedShowRimboardTip, GameEventParam.CreateBoolParam(true));
            else
                EventEngine.Instance.DispatchEvent(GameEventID.OnNeedShowPrefetTip, null);
        }
        if (MatchView.MatchMainCamera is { } camera)
        {
            camera.Positioning();
            camera.CanMove = false;
        }
    }

    private void DispatchForMain(GameEventID id)
    {
        if (IsMainPlayer)
            EventEngine.Instance.DispatchEvent(id, null);
    }
}

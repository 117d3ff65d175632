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
/// preloads, or a stand-in body without one. The model follows the simulated position: in skill states it moves by
/// the frame's root travel and is pulled toward the simulation in proportion to it, in locomotion by the simulated
/// velocity with a pull in proportion to the speed, and it turns toward the simulated facing at the turn speed; a
/// gap beyond <see cref="SNAP_DISTANCE"/> (a reset) is closed at once. It also keeps a view-side copy of the skill
/// it shows. The skill's state entries and changes are held back while an earlier
/// skill is still shown, so they arrive in raise order once it has ended. It only reads the simulation.
/// </summary>
public sealed class PlayerView : ViewBase, IPlayerView, IAIPlayerView, IClipOverrides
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

    private static readonly NVector4 HOME_COLOR = new(0.16f, 0.36f, 0.85f, 1);
    private static readonly NVector4 AWAY_COLOR = new(0.82f, 0.2f, 0.18f, 1);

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
        // The model loads before the children's loaders run, so the animation graph finds its bones.
        if (parent != null && viewInfo?.ModelInfo != null)
            AddLoader(Preload(parent, viewInfo.ModelInfo));
        mAnnouncements = viewInfo == null ? [] : new Dictionary<uint, string>(viewInfo.AnnounceMent);
        Rig = new PlayerRig(this);
        SetChild((int)ViewType.Rig, Rig);
        // Steps follow the animation shown, once the animation set-up has given the view its player.
        MoveView = new MoveView(this, () => GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer) is { } anim && anim.Entries(0).Any() ? anim : null,
            this, player.SampleManager?.SampleData);
        SetChild((int)ViewType.Move, MoveView);
        SetChild((int)ViewType.Dribble, new DribbleView(this));
        if (parent != null && viewInfo?.ModelInfo == null)
            CreateModel(parent);
    }

    public Logger Logger { get; }

    /// <summary>The model's child "Root", top of its skeleton.</summary>
    public GameObject? RootTransform => mRoot;

    /// <summary>The model's mesh renderers once the character is loaded.</summary>
    public List<SkinnedMeshRenderer> MeshRenderers { get; set; } = [];

    /// <summary>The body IK, made once the character is loaded.</summary>
    public IKController? IKController { get; set; }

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
        GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer)?.Graph?.Stop();
        EffectSystem?.OnControllerRelease();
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
        set => mSkill = value;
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
        if (!mSkill.IsSet && Player.Skill.IsSet)
            mSkill = Player.Skill;
    }

    protected override void OnDisable()
    {
        mSkill = default;
        IKController?.EnableBallIK(Hand.Left, false);
        IKController?.EnableBallIK(Hand.Right, false);
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!mSkill.IsSet)
            mHeldStream?.Flush();
        // The cancel window opens once the shown blend into the skill's state is over.
        if (mSkill.IsSet && mSkill.CancelState == SkillCancelState.WaitBlend
            && GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer)?.InTransition(0) != true)
            mSkill.CancelState = SkillCancelState.Triggered;
        EffectSystem?.LateUpdate(deltaTime);
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        // The simulated skill stands in for the animated one: the view's skill ends when the player's has.
        if (mSkill.IsSet && Player.Skill.InstID != mSkill.InstID)
            mSkill = default;
        FollowSimulation(deltaTime);
    }

    /// <summary>Moves the model one frame toward the simulated placement (see the class summary).</summary>
    public void FollowSimulation(float deltaTime)
    {
        if (mModel == null)
            return;
        PlayerMovement movement = Player.Movement;
        NVector3 target = Converter.ToEngine(movement.Position);
        if (!mPlaced || NVector3.Distance(mModel.LocalPosition, target) > SNAP_DISTANCE)
        {
            SyncMovement();
            return;
        }
        NVector3 position = mModel.LocalPosition;
        float pull;
        int tag = GetChild<AnimationPlayer>((int)ViewType.AnimationPlayer) is { } anim && anim.Entries(0).Any()
            ? anim.GetPrimaryStateInfo(0).Data?.TagHash ?? 0
            : 0;
        if (MatchUtils.IsSkillState(tag))
        {
            // The simulation's root travel stands for the animation's: both sample the same clip.
            NVector3 delta = target - mLastSimPosition;
            position += delta;
            pull = NVector3.Distance(position, target) * delta.Length() / ROOT_MOTION_FULL_PULL;
        }
        else
        {
            float maxSpeed = (float)movement.MaxSpeed;
            float ratio = movement.Enabled && maxSpeed > 0 ? System.Math.Clamp((float)movement.Speed / maxSpeed, 0, 1) : 0;
            position += Converter.ToEngine(movement.Velocity) * deltaTime;
            pull = NVector3.Distance(position, target) * ratio * POSITION_FIX_SPEED * deltaTime;
        }
        mModel.LocalPosition = MoveTowards(position, target, pull);
        mLastSimPosition = target;
        NVector3 forward = Converter.ToEngine(movement.Forward);
        if (forward.X != 0 || forward.Z != 0)
            mModel.LocalRotation = RotateTowards(mModel.LocalRotation, LookRotation(forward), (float)PlayerMovement.TURN_SPEED * deltaTime);
    }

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
            mModelLoader.EnableSpringBones(true);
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
        yield return 0.9f;
        yield return 1.0f;
    }

    protected override void OnDestroy()
    {
        mSubject.OnCompleted();
        EffectSystem?.OnDestroy();
        LogManager.RemoveLogger(Logger);
        mModel?.Destroy();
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
            mSkill = default;
    }

    private void OnSkillCast(SkillCastEvent evt) => mSkill = evt.Skill;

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

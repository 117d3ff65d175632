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
/// The view of one simulated player. It keeps a stand-in body in the scene, placed in its parent's frame (the
/// court's, which is the simulation's), snapped to the simulated position and facing each late update, and a
/// view-side copy of the skill it shows. The skill's state entries and changes are held back while an earlier
/// skill is still shown, so they arrive in raise order once it has ended. It only reads the simulation.
/// </summary>
public sealed class PlayerView : ViewBase, IPlayerView, IAIPlayerView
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

    private static readonly NVector4 HOME_COLOR = new(0.16f, 0.36f, 0.85f, 1);
    private static readonly NVector4 AWAY_COLOR = new(0.82f, 0.2f, 0.18f, 1);

    private readonly string mName;
    private readonly Dictionary<uint, string> mAnnouncements;
    private readonly Subject<Event> mSubject = new();
    private ICachedObservable<Event>? mHeldStream;
    private GameObject? mModel;
    private GameObject? mHead;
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
        mAnnouncements = viewInfo == null ? [] : new Dictionary<uint, string>(viewInfo.AnnounceMent);
        Rig = new PlayerRig(this);
        SetChild((int)ViewType.Rig, Rig);
        MoveView = new MoveView(this, new SimulatedAnimationStates(player, () => matchView.GameTime), player, player.SampleManager?.SampleData);
        SetChild((int)ViewType.Move, MoveView);
        SetChild((int)ViewType.Dribble, new DribbleView(this));
        if (parent != null)
            CreateModel(parent);
    }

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

    protected override void OnDisable() => mSkill = default;

    protected override void OnUpdate(float deltaTime)
    {
        if (!mSkill.IsSet)
            mHeldStream?.Flush();
        // Without an animated blend the cancel window opens at once.
        if (mSkill.IsSet && mSkill.CancelState == SkillCancelState.WaitBlend)
            mSkill.CancelState = SkillCancelState.Triggered;
        EffectSystem?.LateUpdate(deltaTime);
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        // The simulated skill stands in for the animated one: the view's skill ends when the player's has.
        if (mSkill.IsSet && Player.Skill.InstID != mSkill.InstID)
            mSkill = default;
        SyncMovement();
    }

    protected override void OnDestroy()
    {
        mSubject.OnCompleted();
        EffectSystem?.OnDestroy();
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

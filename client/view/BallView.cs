using System.Reactive.Disposables;
using Client.App;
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
/// The view of one simulated ball. It does not copy the ball's position each frame: it keeps a state of its own
/// and replays the motion in view time, a shot along the simulation's chosen solution from the view's own
/// release point, a loose ball through the loose-ball simulator, a pass through the pass simulator, so the ball
/// moves at the frame rate while the simulation steps in turns. A held ball sits in front of its holder. It spins
/// the model and raises notices at rim, board and ground contacts. It only reads the simulation and draws random
/// numbers only from the match view's generator.
/// </summary>
public sealed class BallView : ViewBase, IBallView
{
    public enum ViewType
    {
        Effect = 0,
        Count = 1,
    }

    /// <summary>Where a held ball sits: this high above the holder's feet and this far in front.</summary>
    public const float HOLD_HEIGHT = 1.0f;
    public const float HOLD_REACH = 0.4f;

    private const float SPIN_DEGREES = 150f;

    private static readonly NVector4 BALL_COLOR = new(0.84f, 0.41f, 0.15f, 1);
    private static readonly NVector4 CHANCE_BALL_COLOR = new(0.98f, 0.82f, 0.2f, 1);

    private readonly string mName;
    private readonly List<NVector4> mLooks = [BALL_COLOR, CHANCE_BALL_COLOR];
    private readonly List<Material> mMaterials = [];
    private GameObject? mModel;
    private BallState mState;
    private Ball.ShootContext mShootCtx;
    private Ball.LoseContext mLoseCtx;
    private PassBallSimulator.PassState mPassState;
    private PassBallSimulator.PassParam mPassParam;
    private bool mHitGround;
    private float mAngleSpeed;
    private NVector3 mRotateAxis = NVector3.UnitY;

    public BallView(Ball ball, MatchView matchView, GameObject? parent)
        : base((int)ViewType.Count, IM.Observable.PublishCached((ball ?? throw new ArgumentNullException(nameof(ball))).Subject))
    {
        ArgumentNullException.ThrowIfNull(matchView);
        Ball = ball;
        MatchView = matchView;
        mName = "BallView(" + ball.ID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        if (parent != null)
        {
            string name = "Ball[" + ball.ID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            mModel = ModelAssets.Instantiate(ModelNames.BALL_BUNDLE, ModelNames.BALL_TEMPLATE, parent);
            if (mModel?.GetComponent<MeshRenderer>() is { } model)
            {
                mModel.Name = name;
                Renderer = model;
                // Look 0: the skin of the player whose index is the ball's; look 1: the chance ball.
                IM.Player? owner = ball.ID >= 0 && ball.ID < matchView.Match.Players.Count ? matchView.Match.Players[ball.ID] : null;
                Material? skin = string.IsNullOrEmpty(owner?.CurrentBallSkinMat) ? null : ModelAssets.LoadMaterial(owner.CurrentBallSkinMat);
                mMaterials.Add(skin ?? model.Material ?? new Material(ShaderSources.LIT));
                if (ModelAssets.LoadMaterial(ModelNames.BALL_BUNDLE + "^" + ModelNames.CHANCE_MATERIAL) is { } chance)
                    mMaterials.Add(chance);
                model.Material = mMaterials[0];
            }
            else
            {
                mModel?.Destroy();
                mModel = parent.CreateChild(name);
                Renderer = mModel.AddComponent<MeshRenderer>();
                Renderer.Parts.Add(new MeshPart(PrimitiveShape.Sphere, NVector3.Zero, (float)Ball.RADIUS, 0, mLooks[0]));
                mModel.AddComponent<Platform.Spring.SpringBoneCollider>().Radius = (float)Ball.RADIUS;
            }
            mModel.LocalPosition = Converter.ToEngine(ball.Position);
        }
    }

    public override string Name => mName;

    public Ball Ball { get; }

    public MatchView MatchView { get; }

    /// <summary>The stand-in ball; null when the view was made without a scene.</summary>
    public GameObject? Model => mModel;

    /// <summary>The instantiated ball model; the same as <see cref="Model"/>.</summary>
    public GameObject? ModelObject => mModel;

    public MeshRenderer? Renderer { get; }

    /// <summary>A loose ball touched the ground.</summary>
    public event Action? OnGroundCol;

    /// <summary>The flight bounced on the rim.</summary>
    public event Action? OnRimBounce;

    /// <summary>The flight touched the rim, with the flight velocity.</summary>
    public event Action<Ball, NVector3>? OnRimCol;

    /// <summary>The flight touched the backboard, with the flight velocity.</summary>
    public event Action<Ball, NVector3>? OnBoardCol;

    /// <summary>The view's own ball state; leaving a flight clears the flight's context.</summary>
    public BallState State
    {
        get => mState;
        set
        {
            if (value == mState)
                return;
            mFallWait = 0;
            if (mState == BallState.Shooting)
                mShootCtx = default;
            if ((mState == BallState.Losing && value != BallState.Rebounding) || (mState == BallState.Rebounding && value != BallState.Losing))
                mLoseCtx = default;
            mState = value;
        }
    }

    public Ball.ShootContext ShootCtx => mShootCtx;

    public Ball.LoseContext LoseCtx => mLoseCtx;

    public PassBallSimulator.PassState PassState => mPassState;

    public PassBallSimulator.PassParam PassParam => mPassParam;

    /// <summary>Spin speed factor; the ball turns this × 150 degrees per second.</summary>
    public float AngleSpeed => mAngleSpeed;

    public NVector3 RotateAxis => mRotateAxis;

    /// <summary>Model position in the court frame, which is the simulation's.</summary>
    public NVector3 Position => mModel?.LocalPosition ?? NVector3.Zero;

    /// <summary>Set while a dribble view moves the held ball; the ball then leaves its placement to it.</summary>
    public bool Dribbled { get; set; }

    /// <summary>Look 0 is the normal ball, 1 the chance ball; other indexes are ignored.</summary>
    public void ChangeBallMat(int index)
    {
        if (mMaterials.Count > 0)
        {
            if (index >= 0 && index < mMaterials.Count && Renderer != null)
                Renderer.Material = mMaterials[index];
            return;
        }
        if (index < 0 || index >= mLooks.Count)
            return;
        Renderer?.SetColor(mLooks[index]);
    }

    /// <summary>Releases the shot from where the model is; only a possessed ball is released.</summary>
    public void Shoot(ShootType shootType)
    {
        if (mFallWait > 0)
            Possess();
        if (mState != BallState.Possessed)
            return;
        mPendingShot = null;
        mState = BallState.Shooting;
        if (mShootCtx.Solution == null && MatchView.Match.ShootSolutionData is { } data)
        {
            // Released before the simulation's shot reached the view: pick a made shot from here.
            int sector = data.CalcSectorIndex(Converter.ToFixed(Position), MatchView.Match.Court.RimCenter);
            mShootCtx.Solution = data.GetSolution(sector, true, shootType, 0, MatchView.Random);
        }
        mShootCtx.ShootPos = Converter.ToFixed(Position);
        mShootCtx.Time = Number.Zero;
        mShootCtx.EventIndex = 0;
        if (mShootCtx.Solution is { } solution)
        {
            NVector3 toRim = Converter.ToEngine(MatchView.Match.Court.RimCenter - mShootCtx.ShootPos);
            mRotateAxis = SafeAxis(NVector3.Cross(toRim, NVector3.UnitY));
            mAngleSpeed = Converter.ToEngine(solution.InitVel).Length();
        }
        FollowShot(mShootCtx.Solution, mShootCtx.Shooter);
    }

    // The controlled player's shot carries the shot-follow rig over the flight, from its release to its arrival.
    private void FollowShot(ShootSolution? solution, IM.Player? shooter)
    {
        if (solution == null || shooter == null || shooter.Index != MatchView.ControlPlayerIndex
            || MatchView.Match.StateMachine.CurState != MatchStateType.Playing || MatchView.MatchMainCamera is not { } camera)
            return;
        if (solution.GetPosition(mShootCtx.ShootPos, solution.MaxHeight, out IM.Vector3 top, out _))
            camera.SetCamareTatget(Converter.ToEngine(top));
        Number release = Number.Zero, arrival = Number.Zero;
        foreach (EventInfo info in solution.Events)
        {
            if (info.Event == BallEvent.OnShoot)
                release = info.StartTime;
            if (IsArrival(info.Event, solution.IsSuccess))
            {
                arrival = info.StartTime;
                break;
            }
        }
        if (release < arrival)
            camera.SetCamareMoveSpeed((float)(arrival - release));
        else
            EngineLog.LogError("xxxxxxxxxxxxxxxxxxx曲线未取到事件时间 曲线ID" + solution.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        camera.CanMove = true;
    }

    private static bool IsArrival(BallEvent evt, bool made) => made
        ? evt is BallEvent.Goal or BallEvent.OpenIn or BallEvent.RimGoal or BallEvent.ThreePtGoal
        : evt is BallEvent.CollRim or BallEvent.CollBoard;

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<ShootEvent>(this, stream, OnShoot));
        subscriptions.Add(Listen<LoseEvent>(this, stream, OnLose));
        subscriptions.Add(Listen<PassEvent>(this, stream, OnPass));
        subscriptions.Add(Listen<BallResetEvent>(this, stream, OnReset));
        subscriptions.Add(Listen<BallOwnerChangedEvent>(this, stream, OnOwnerChanged));
        subscriptions.Add(Listen<GoalEvent>(this, stream, OnGoal));
        foreach (IM.Player player in (IEnumerable<IM.Player>)MatchView.Match.Players)
        {
            if (MatchView.PlayerView(player.Index) is PlayerView view)
                subscriptions.Add(Listen<PossessBallEvent>(this, view.Subject, OnPossessBallView));
        }
    }

    private void OnOwnerChanged(BallOwnerChangedEvent evt)
    {
        if (evt.Owner == null)
            return;
        // The simulation hands a scored ball back as it lands; the view's ball, released a little later, is
        // still dropping through the net then and finishes its fall first.
        if (mState == BallState.Losing && mLoseCtx.Reason == LoseReason.Goal && !mLanded)
            mFallWait = FALL_WAIT_LIMIT;
        else
            Possess();
    }

    private void OnPossessBallView(PossessBallEvent evt) => State = BallState.Possessed;

    /// <summary>Longest time a scored ball the simulation has handed back keeps falling in the view, seconds.</summary>
    public const float FALL_WAIT_LIMIT = 0.5f;

    private float mFallWait;

    // The loose ball has touched the ground since it was lost.
    private bool mLanded;

    /// <summary>The simulation holds the ball again, but the view's scored ball is still finishing its fall.</summary>
    public bool FinishingFall => mFallWait > 0;

    private void Possess()
    {
        mFallWait = 0;
        State = BallState.Possessed;
    }

    protected override void OnEnable()
    {
        // Events missed while off are not replayed: start from the simulated ball.
        mFallWait = 0;
        State = Ball.State;
        switch (mState)
        {
            case BallState.Shooting:
                mShootCtx = Ball.ShootCtx;
                break;
            case BallState.Losing or BallState.Rebounding:
                mLoseCtx = Ball.LoseCtx;
                break;
            case BallState.Passing:
                mPassParam = new PassBallSimulator.PassParam(Ball.PassCtx);
                mPassState = Ball.PassState;
                mHitGround = false;
                break;
        }
        if (!MatchView.Independent)
            Place(Converter.ToEngine(Ball.Position));
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        UpdatePendingShot(deltaTime);
        if (mFallWait > 0)
        {
            mFallWait -= deltaTime;
            if (mFallWait <= 0)
                Possess();
        }
        switch (mState)
        {
            case BallState.Shooting:
                UpdateShooting(deltaTime);
                break;
            case BallState.Losing or BallState.Rebounding:
                UpdateLosing(deltaTime);
                break;
            case BallState.Passing:
                UpdatePassing(deltaTime);
                break;
            case BallState.Possessed:
                if (!Dribbled)
                    FollowHolder();
                break;
        }
        if (mState != BallState.Possessed && mModel != null && mAngleSpeed != 0)
        {
            NQuaternion spin = NQuaternion.CreateFromAxisAngle(mRotateAxis, mAngleSpeed * deltaTime * SPIN_DEGREES * (MathF.PI / 180));
            // About a world axis, so the spin stays true whatever the ball's parent (the court, or a rig's hand).
            mModel.Rotation = NQuaternion.Normalize(NQuaternion.Concatenate(mModel.Rotation, spin));
        }
    }

    protected override void OnDestroy()
    {
        mModel?.Destroy();
        mModel = null;
    }

    private bool DuelOwnerIsMain => Ball.LGonlyshootOwner is { } owner && owner.Index == MatchView.ControlPlayerIndex;

    private void OnShoot(ShootEvent evt)
    {
        if (DuelOwnerIsMain && Ball.LGonlyshootOwner is { } owner)
        {
            EventEngine.Instance.DispatchEvent(GameEventID.OnShoot, GameEventParam.CreateIntParam(owner.PutBallTotleTimes));
            int tip = MatchView.Match.InputDragAreaConfig?.GetRowData(evt.ShootCtx.FinalSeletDragId)?.TipId ?? 1;
            if (tip != 1)
                EventEngine.Instance.DispatchEvent(GameEventID.OnShootAndShowTip, GameEventParam.CreateIntParam(tip));
        }
        mShootCtx.Solution = evt.ShootCtx.Solution;
        mShootCtx.Shooter = evt.ShootCtx.Shooter;
        // A shooting motion releases the ball at its own Ball key event; without one the shot leaves the hand now.
        if (!ShooterReleases(evt.ShootCtx.Shooter))
            Shoot(evt.ShootCtx.Type);
        else
            mPendingShot = (evt.ShootCtx.Type, RELEASE_WAIT_LIMIT);
        FollowShot(evt.ShootCtx.Solution, evt.ShootCtx.Shooter);
    }

    /// <summary>Longest wait for the shooting motion's release after the simulation's shot, seconds.</summary>
    public const float RELEASE_WAIT_LIMIT = 1.0f;

    private (ShootType Type, float Left)? mPendingShot;

    /// <summary>Whether the simulation's shot waits for the shooting motion to release the ball.</summary>
    public bool AwaitsRelease => mPendingShot != null;

    /// <summary>Whether the shooter's view plays a state whose behaviour releases the ball at its Ball event.</summary>
    private bool ShooterReleases(IM.Player? shooter)
    {
        if (shooter == null || MatchView.PlayerView(shooter.Index) is not PlayerView view
            || view.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer) is not { } anim || anim.LayerCount == 0)
            return false;
        foreach (PlayableInfo entry in anim.Entries(0))
        {
            foreach (AnimStateBehaviour behaviour in entry.ControllerInfo.Behaviours)
            {
                if (behaviour is PlayerStateViewShoot { Active: true } shot && shot.Driver is { } driver
                    && driver.Events.Any(e => e.Type == KeyEventType.Ball))
                    return true;
            }
        }
        return false;
    }

    /// <summary>A shot still waiting for its motion's release leaves the hand once the wait runs out.</summary>
    private void UpdatePendingShot(float deltaTime)
    {
        if (mPendingShot is not { } pending)
            return;
        if (mState != BallState.Possessed)
        {
            mPendingShot = null;
            return;
        }
        float left = pending.Left - deltaTime;
        if (left > 0)
        {
            mPendingShot = (pending.Type, left);
            return;
        }
        mPendingShot = null;
        Shoot(pending.Type);
    }

    private void OnLose(LoseEvent evt)
    {
        // A shot's rebound and goal come from the view's own flight.
        if (mState == BallState.Shooting && evt.LoseCtx.Reason is LoseReason.Rebound or LoseReason.Goal)
            return;
        BallState target = evt.Type == LoseType.Rebound ? BallState.Rebounding : BallState.Losing;
        if (mState == target && mLoseCtx.Reason == evt.LoseCtx.Reason && evt.LoseCtx.Reason != LoseReason.Divide)
            return;
        State = target;
        mLoseCtx = evt.LoseCtx;
        mLanded = false;
        Place(Converter.ToEngine(mLoseCtx.InitPos));
    }

    private void OnPass(PassEvent evt)
    {
        State = BallState.Passing;
        mPassParam = new PassBallSimulator.PassParam(evt.PassCtx);
        // The pass leaves from the passer's hand that holds the ball, and a chest pass arrives at the catcher's chest.
        if (evt.PassCtx.Passer is { } passer)
            mPassParam.PassPos = Converter.ToFixed(MountPosition(passer) ?? HoldPoint(passer));
        if (mPassParam.Type == PassType.Middle && evt.PassCtx.Target is { } target && RigOf(target) is { } catcher)
            mPassParam.TargetPos.Y = Converter.ToFixed(catcher.CatchMidHeight);
        mPassState = PassBallSimulator.Init(mPassParam);
        Place(Converter.ToEngine(mPassState.Position));
        mHitGround = false;
    }

    private void OnReset(BallResetEvent evt)
    {
        State = BallState.None;
        Place(Converter.ToEngine(evt.Position));
        mAngleSpeed = 0;
    }

    private void OnGoal(GoalEvent evt)
    {
        if (DuelOwnerIsMain && Ball.LGonlyshootOwner is { } owner)
            EventEngine.Instance.DispatchEvent(GameEventID.OnShootPrefact, GameEventParam.CreateIntParam(owner.CurrentPerfectBallNum.floor));
    }

    private void UpdateShooting(float deltaTime)
    {
        ShootSolution? solution = mShootCtx.Solution;
        if (solution == null)
            return;
        if (solution.GetPosition(mShootCtx.ShootPos, mShootCtx.Time, out IM.Vector3 position, out _))
            Place(Converter.ToEngine(position));
        Number end = mShootCtx.Time + Converter.ToFixed(deltaTime);
        int circles = 0;
        byte index = mShootCtx.EventIndex;
        while (mState == BallState.Shooting
            && solution.GetEvent(ref index, ref circles, out BallEvent kind, out IM.Vector3 deltaV, out CurveType curve, mShootCtx.Time, end))
        {
            mShootCtx.EventIndex = index;
            NVector3 velocity = Converter.ToEngine(deltaV);
            switch (kind)
            {
                case BallEvent.Goal:
                    Lose(LoseType.Lose, LoseReason.Goal, mShootCtx.Shooter, solution.FinPos, solution.FinVel, solution.IsCleanShot);
                    break;
                case BallEvent.RimGoal:
                    RimCol(velocity, solution);
                    Lose(LoseType.Lose, LoseReason.Goal, mShootCtx.Shooter, solution.FinPos, solution.FinVel, false);
                    break;
                case BallEvent.CollBoard:
                    OnBoardCol?.Invoke(Ball, velocity);
                    break;
                case BallEvent.CollRim:
                    if (!solution.IsSuccess && end >= solution.Time)
                    {
                        velocity = Converter.ToEngine(solution.FinVel);
                        Lose(LoseType.Rebound, LoseReason.Rebound, mShootCtx.Shooter, solution.FinPos, solution.FinVel, false);
                    }
                    RimCol(velocity, solution);
                    break;
                case BallEvent.BounceRim:
                    OnRimBounce?.Invoke();
                    break;
                case BallEvent.CircleRim:
                    RimCircle(velocity, curve);
                    break;
            }
        }
        // A state change above has cleared the shot context.
        if (mState == BallState.Shooting)
        {
            mShootCtx.EventIndex = index;
            mShootCtx.Time = end;
        }
    }

    private void UpdateLosing(float deltaTime)
    {
        if (mLoseCtx.Stop)
            return;
        Number previous = mLoseCtx.Time;
        mLoseCtx.Time += Converter.ToFixed(deltaTime);
        LoseBallSimResult result = LoseBallSimulator.Simulate(mLoseCtx.InitPos, mLoseCtx.InitVel, previous, mLoseCtx.Time);
        mLoseCtx.CurrentVel = result.Velocity;
        mLoseCtx.Stop = result.Stop;
        if (result.Stop)
            mAngleSpeed = 0;
        Place(Converter.ToEngine(MatchView.Match.Court.Restrict(result.Position, null)));
        if (result.Event.Type == LoseBallEventType.CollGround)
        {
            mLanded = true;
            GroundCol(Converter.ToEngine(result.Velocity).Length());
            // The fall a possession waited for is over: the ball is held from here.
            if (mFallWait > 0)
                Possess();
        }
    }

    private void UpdatePassing(float deltaTime)
    {
        // The simulation may re-aim the pass at a moving receiver.
        mPassParam.TargetPos = Ball.PassCtx.TargetPos;
        Debugger.Instance?.DrawPoint("Target Pos[View]", mPassParam.TargetPos, PredefColor.Red, 0.1f);
        mPassState = PassBallSimulator.Simulate(mPassParam, mPassState, Converter.ToFixed(deltaTime));
        Place(Converter.ToEngine(mPassState.Position));
        if (Ball.Picker != null && Ball.PassCtx.Result == PassResult.Success)
            mPassState.CatcherReady = true;
        if (mPassParam.Type == PassType.HitGround && mPassState.HitGround && !mHitGround)
        {
            EventEngine.Instance.DispatchEvent(GameEventID.OnBounce,
                GameEventParam.CreateFloatParam(Converter.ToEngine(mPassState.Velocity).Length()));
            mHitGround = true;
        }
    }

    private void FollowHolder()
    {
        if (Ball.Owner is { } holder)
            Place(HoldPoint(holder));
    }

    private void Lose(LoseType type, LoseReason reason, IM.Player? loser, IM.Vector3 initPos, IM.Vector3 initVel, bool clean)
    {
        BallState target = type == LoseType.Rebound ? BallState.Rebounding : BallState.Losing;
        if (mState == target && mLoseCtx.Reason == reason && reason != LoseReason.Divide)
            return;
        var context = new Ball.LoseContext
        {
            Loser = loser, InitPos = initPos, InitVel = initVel, CurrentVel = IM.Vector3.Zero, Time = Number.Zero, Stop = false,
            Reason = reason, CleanShot = clean, BounceCount = 0,
        };
        State = target;
        mLoseCtx = context;
        mLanded = false;
        if (reason == LoseReason.Goal)
            MatchView.StartCoroutine(HitNet());
    }

    /// <summary>The net reacts to a goal once the ball is above the net height: a clean, steep drop swings it
    /// open, harder the faster the fall.</summary>
    private System.Collections.IEnumerator HitNet()
    {
        while (mModel != null && Position.Y <= Client.Fx.EffectSettingConfig.NetHeight)
            yield return null;
        NVector3 velocity = Converter.ToEngine(mLoseCtx.CurrentVel);
        bool steep = velocity.LengthSquared() < 1e-12f
            || MathF.Acos(System.Math.Clamp(NVector3.Dot(NVector3.Normalize(velocity), -NVector3.UnitY), -1, 1)) < 20 * MathF.PI / 180;
        float min = Client.Fx.EffectSettingConfig.MinVec, max = Client.Fx.EffectSettingConfig.MaxVec;
        float blend = max > min ? System.Math.Clamp((MathF.Abs(velocity.Y) - min) / (max - min), 0, 1) : 0;
        (MatchView.BasketView() as BasketView)?.OnBallHitNet(mLoseCtx.CleanShot && steep, blend);
    }

    private void RimCol(NVector3 velocity, ShootSolution? solution)
    {
        try
        {
            mRotateAxis = SafeAxis(NVector3.Cross(velocity, NVector3.UnitY));
            mAngleSpeed = 0.5f * (solution != null ? Converter.ToEngine(solution.InitVel).Length() : velocity.Length());
            OnRimCol?.Invoke(Ball, velocity);
        }
        catch (Exception e)
        {
            Logs.MatchView.Exception("OnEventRimCol, vecDelta:{0} Ex:\n{1}", velocity, e);
        }
    }

    private void RimCircle(NVector3 velocity, CurveType curveType)
    {
        float factor;
        switch (curveType)
        {
            case CurveType.ReduceCircle:
                mRotateAxis = SafeAxis(-NVector3.Cross(velocity, NVector3.UnitY));
                factor = 1.2f;
                break;
            case CurveType.ConstCwCircle:
                mRotateAxis = -NVector3.UnitY;
                factor = 0.25f;
                break;
            default:
                mRotateAxis = NVector3.UnitY;
                factor = 0.25f;
                break;
        }
        mAngleSpeed = factor * velocity.Length() / 0.123f;
    }

    private void GroundCol(float speed)
    {
        if (mAngleSpeed / 2 > 1.5f)
            mAngleSpeed /= 2;
        EventEngine.Instance.DispatchEvent(GameEventID.OnBounce, GameEventParam.CreateFloatParam(speed));
        OnGroundCol?.Invoke();
    }

    private void Place(NVector3 position)
    {
        if (mModel != null)
            mModel.LocalPosition = position;
    }

    private PlayerRig? RigOf(IM.Player player) => (MatchView.PlayerView(player.Index) as PlayerView)?.Rig;

    /// <summary>Where the player's rig holds the ball (the mount its dribble uses), in the court's frame; none before
    /// its model is loaded.</summary>
    private NVector3? MountPosition(IM.Player player)
    {
        if (MatchView.PlayerView(player.Index) is not PlayerView view || !view.Rig.HasMounts
            || view.GetChild<DribbleView>((int)PlayerView.ViewType.Dribble) is not { } dribble)
            return null;
        NVector3 world = view.Rig.GetMountPoint(dribble.MountPoint).Position;
        // The ball model lives in the court's frame under its parent.
        return mModel?.Parent is { } space ? NVector3.Transform(world - space.Position, NQuaternion.Inverse(space.Rotation)) : world;
    }

    private static NVector3 HoldPoint(IM.Player holder)
    {
        NVector3 forward = Converter.ToEngine(holder.Movement.Forward);
        forward.Y = 0;
        forward = forward.LengthSquared() > 0 ? NVector3.Normalize(forward) : NVector3.Zero;
        return Converter.ToEngine(holder.Movement.Position) + new NVector3(0, HOLD_HEIGHT, 0) + forward * HOLD_REACH;
    }

    // A vertical flight has no sideways axis to spin about; keep spinning about up then.
    private static NVector3 SafeAxis(NVector3 axis) => axis.LengthSquared() > 1e-8f ? NVector3.Normalize(axis) : NVector3.UnitY;
}

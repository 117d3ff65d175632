/*
 * Shows a dribble by moving the ball's model, with DribbleCore deciding the state and this class,
 * as its environment, doing the geometry. Each late update steps a flying ball, feeds the
 * animation states to the core and, if the ball is then in the hand, places it there. Out, Bounce
 * and In mark the stages of a flight: Out and Bounce set a velocity, In ends it and records how
 * the ball lies in the hand. Velocity and catch position are held in the frame named by
 * mMotionSpace, so these fields must change together. Possession comes from events or from
 * OnEnable, and without sample data there is no core and most methods do nothing.
 */
using System.Reactive.Disposables;
using Client.App;
using Client.Match.View;
using IM;
using IM.Conv;
using Platform;
using NMatrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// Moves the held ball between the hand and the floor in step with the dribble animations the player's animation
/// player shows: the view's own dribble cycle says when the ball leaves the hand, bounces and comes back, and this
/// view throws it so that it lands and returns on time: to the floor beside the player (in the player's frame, so it
/// keeps up with a running player), or in the court's frame off the backboard's front or side, to a spot on the floor
/// or off the defender's head. The ball's model stays in the court's frame, where the ball view flies it.
/// </summary>
public sealed class DribbleView : ViewBase, DribbleCore.IEnvironment
{
    /// <summary>
    /// Negative, as Y points up. The throw formulas use -GRAVITY, and OnLateUpdate adds GRAVITY to
    /// the velocity; both must use the same value or throws miss their targets.
    /// </summary>
    public const float GRAVITY = -9.8f;

    private readonly PlayerView mPlayerView;
    private readonly string mName;
    private readonly Logger mLogger;
    private readonly DribbleCore? mCore;
    private MountPoint mMountPoint = MountPoint.RightHand;
    /// <summary>
    /// The last real hand the ball was mounted on. It keeps its value while the mount is something
    /// else, which tells HolderMount which hand to use for Hold.
    /// </summary>
    private Hand mMountHand = Hand.Right;
    /// <summary>
    /// The ball's rotation relative to the holding mount, taken in In at the catch and applied by
    /// SyncBallNodePosition while the ball is held.
    /// </summary>
    private NMatrix mBallRotationInHand = NMatrix.Identity;
    private BallView? mBallView;
    private NVector3 mVelocity;
    /// <summary>
    /// The last catch position aimed at, in the frame of mMotionSpace.
    /// </summary>
    private NVector3 mInPos;
    private Space mMotionSpace = Space.World;

    /// <summary>Degrees a ball flying in the player's frame turns about its own axes each frame.</summary>
    private readonly NVector3 mRotateSpeed = new(2, 2, 2);

    /// <summary>
    /// The null-conditional lets a null playerView pass this point, so that the other constructor
    /// throws the proper argument exception.
    /// </summary>
    public DribbleView(PlayerView playerView) : this(playerView, playerView?.Player.SampleManager?.SampleData)
    {
    }

    /// <param name="samples">The sampled clips whose dribble periods drive the cycle; without them the view does nothing.</param>
    public DribbleView(PlayerView playerView, SampleData? samples)
        : base(0, IM.Observable.PublishCached((playerView ?? throw new ArgumentNullException(nameof(playerView))).Player.Subject))
    {
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mName = "DribbleView:" + playerView.Player;
        mLogger = LogManager.GetLogger(Logger.GetFullName("DribbleView", playerView.Player.ToString()), true, null)!;
        // Built last, since the core receives this object as its environment and may ask for the
        // logger or mount point.
        if (samples != null)
            mCore = new DribbleCore(this, samples);
    }

    public override string Name => mName;

    public DribbleState State => mCore?.State ?? DribbleState.None;

    public DribbleCore? Core => mCore;

    /// <summary>Raised with (old, new) when the ball moves to another mount point.</summary>
    public event Action<MountPoint, MountPoint>? OnMountPointChanged;

    public NVector3 Velocity => mVelocity;

    public NVector3 InPos => mInPos;

    public Hand MountHand => mMountHand;

    /// <summary>The frame a flying ball's velocity is in: the court's (world) or the player model's (self).</summary>
    public Space MotionSpace
    {
        get => mMotionSpace;
        set => mMotionSpace = value;
    }

    public BallView? BallView
    {
        get => mBallView;
        set
        {
            if (ReferenceEquals(value, mBallView))
                return;
            // The ball view being let go must lose its Dribbled mark here, as OnLateUpdate sets
            // the mark on the present ball view and no other.
            if (mBallView != null)
                mBallView.Dribbled = false;
            mBallView = value;
        }
    }

    Logger DribbleCore.IEnvironment.Logger => mLogger;

    public MountPoint MountPoint
    {
        get => mMountPoint;
        // Writes the field alone. The core's setter below goes through WriteMountPoint, which also
        // raises the event and updates the animation parameters.
        set => mMountPoint = value;
    }

    MountPoint DribbleCore.IEnvironment.MountPoint
    {
        get => mMountPoint;
        set => WriteMountPoint(value);
    }

    private AnimationPlayer? Anim => mPlayerView.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer);

    /// <summary>
    /// Takes the ball into the dribble: the mount point first, then the core's state, then the ball
    /// view. A repeated call for the same ball stops before the tracking and placement, so a
    /// possession announced twice does not disturb a ball already in play.
    /// </summary>
    public void PossessBall(BallView ballView, MountPoint mountPoint)
    {
        if (mCore == null)
            return;
        if (mountPoint != mMountPoint)
            mCore.SwitchToMountPoint(mountPoint);
        if (mCore.State == DribbleState.None)
            mCore.PossessBall();
        if (ReferenceEquals(ballView, mBallView))
            return;
        BallView = ballView;
        if (mPlayerView.Rig.IsTrackingBall && Anim is { } anim)
        {
            // A skill state is looked for on layer 0 and, failing that, on layer 1. If one is
            // playing while the rig tracks the ball, the tracking ends with that state, since this
            // player now holds the ball.
            StateInfo primary = anim.GetPrimaryStateInfo(0);
            if (!MatchUtils.IsSkillState(primary.TagHash) && anim.LayerCount > 1)
                primary = anim.GetPrimaryStateInfo(1);
            if (MatchUtils.IsSkillState(primary.TagHash))
                mPlayerView.Rig.UntrackBall(primary);
        }
        SyncBallNodePosition();
    }

    public void ReleaseBall() => mCore?.ReleaseBall();

    public void OnHoldEvent(AnimCtrlData.State stateData, KeyEvent holdEvt) =>
        mCore?.OnHoldEvent(stateData, holdEvt, PreferHand);

    public void OnHoldBegin(KeyEvent holdEvt) => mCore?.OnHoldBegin(holdEvt);

    public void OnHoldEnd(AnimCtrlData.State stateData, KeyEvent holdEvt) =>
        mCore?.OnHoldEnd(stateData, holdEvt, PreferHand);

    /// <summary>
    /// Ends a flight at once. With syncView false the model stays where it is until the next late
    /// update places it.
    /// </summary>
    public void ResetToHand(bool syncView)
    {
        mCore?.ResetToHand();
        mVelocity = NVector3.Zero;
        if (syncView)
            SyncBallNodePosition();
    }

    public void SwitchToMountPoint(MountPoint mountPoint)
    {
        if (mCore != null)
            mCore.SwitchToMountPoint(mountPoint);
        else
            WriteMountPoint(mountPoint);
    }

    public NameHash OverrideClip(NameHash nameHash) => mPlayerView.OverrideClip(nameHash);

    public Number GetFloat(int paramNameHash) => Converter.ToFixed(Anim?.GetFloat(paramNameHash) ?? 0);

    public bool IsMirrored(AnimCtrlData.State stateData) => Anim?.IsMirrored(stateData) ?? false;

    /// <summary>The throw that lands on the end position after the given time under gravity.</summary>
    public static NVector3 CalcVelocity(NVector3 startPos, NVector3 endPos, float time) => new(
        (endPos.X - startPos.X) / time,
        (endPos.Y - startPos.Y) / time + time * -GRAVITY * 0.5f,
        (endPos.Z - startPos.Z) / time);

    /// <summary>Down to the floor by the bounce time while drifting evenly to the catch position.</summary>
    public static NVector3 CalcOutVelocity(NVector3 outPos, NVector3 inPos, float outInTime, float outBounceTime) => new(
        (inPos.X - outPos.X) / outInTime,
        ((float)(IM.Ball.RADIUS) - outPos.Y) / outBounceTime + outBounceTime * -GRAVITY * 0.5f,
        (inPos.Z - outPos.Z) / outInTime);

    /// <summary>
    /// Starts the flight when the ball leaves the hand. A bouncing dribble is thrown at its bounce
    /// target, a direct one straight at the catch position. Without a ball model or core the
    /// velocity stays as it was.
    /// </summary>
    public void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget)
    {
        if (mCore == null || mBallView?.Model == null)
            return;
        switch (mCore.CurType)
        {
            case DribbleType.Bounce:
                Blend(stateInfo, periodIndex, out float bounceTime, out float inTime, out _, out NVector3 inPos, out NVector3 bouncePos);
                float t = Wrap(stateInfo), length = (float)(stateInfo.Length);
                // Clip times are fractions of a cycle, so what remains is scaled by the clip's
                // length: a bounce at 0.5, seen at 0.2 in a clip of 1.5 seconds, is (0.5 - 0.2) ×
                // 1.5 = 0.45 seconds away.
                float tB = (bounceTime - t) * length, tI = (inTime - t) * length;
                // A bounce or catch already reached leaves no time to fly, and dividing by zero or
                // a negative time would give a meaningless throw.
                if (tB <= 0 || tI <= 0)
                    return;
                if (bounceTarget == BounceTarget.Ground)
                {
                    mMotionSpace = Space.Self;
                    // The sideways speed is spread over the whole flight to the catch, while the
                    // vertical speed brings the ball's centre to one radius above the floor at the
                    // bounce.
                    mVelocity = CalcOutVelocity(SceneToLocal(MountPosition(outPoint)), inPos, tI, tB);
                    return;
                }
                if (BounceTargetPosition(stateInfo, bounceTarget, bounceTime, bouncePos) is not { } target)
                    return;
                mMotionSpace = Space.World;
                // Worked height: from 1.0 to 0.12 in 0.4 seconds gives -0.88 / 0.4 + 0.4 × 9.8 ×
                // 0.5 = -2.2 + 1.96 = -0.24, a gentle push down with gravity doing the rest.
                mVelocity = CalcVelocity(SceneToCourt(MountPosition(outPoint)), target, tB);
                DebugPoint("BouncePos", target, Color.Blue);
                break;
            case DribbleType.Direct:
                // The frame must be chosen before the next call, because CalcInVelocity reads it
                // to decide where to aim.
                mMotionSpace = bounceTarget == BounceTarget.Air ? Space.World : Space.Self;
                mVelocity = CalcInVelocity(stateInfo, periodIndex);
                break;
        }
    }

    /// <summary>
    /// Where a world-space bounce goes, in the court's frame: the board's front or side point (mirrored for a player
    /// on the left half), the clip's bounce spot where the motion will have taken the player by the bounce, or the
    /// defender's head; none (logged) for a target a bouncing dribble cannot have.
    /// </summary>
    public NVector3? BounceTargetPosition(StateInfo stateInfo, BounceTarget bounceTarget, float bounceTime, NVector3 bouncePos)
    {
        float radius = (float)IM.Ball.RADIUS;
        bool left = ModelCourtPosition().X < 0;
        switch (bounceTarget)
        {
            case BounceTarget.BoardFront:
            {
                NVector3 front = Converter.ToEngine(mPlayerView.Player.Match.Court.BounceBoardPointFront);
                // The target is for the ball's centre, so it stays one radius off the board's
                // surface.
                front.Z -= radius;
                if (left)
                    front.X = -front.X;
                return front;
            }
            case BounceTarget.BoardSide:
            {
                NVector3 side = Converter.ToEngine(mPlayerView.Player.Match.Court.BounceBoardPointRight);
                // The radius is added before the mirroring, so the offset points away from the
                // board on both sides: x + r becomes -(x + r).
                side.X += radius;
                if (left)
                    side.X = -side.X;
                return side;
            }
            case BounceTarget.GroundPos:
            {
                NVector3 spot = Predicted(stateInfo, bounceTime, bouncePos);
                // The clip's spot lies on the floor; the ball's centre is one radius higher when
                // it touches.
                spot.Y += radius;
                return spot;
            }
            case BounceTarget.Defender:
                // Needs both a defender to hit and a view of that player with a model. Otherwise
                // the error is logged and null is returned, on which Out leaves the velocity
                // unchanged.
                if (MatchUtils.Defender2Hit(mPlayerView.Player) is { } defender
                    && mPlayerView.MatchView.PlayerView(defender.Index) is PlayerView { Transform: not null } defenderView)
                    return SceneToCourt(defenderView.Rig.GetMountPoint(MountPoint.Head).Position);
                mLogger.Error("No defender to hit.");
                return null;
            default:
                mLogger.Error("State:{0} BounceTarget:{1}", stateInfo.Data?.Name, bounceTarget);
                return null;
        }
    }

    /// <summary>
    /// After the touch the ball is aimed afresh at the catch position, and the new speed is sent
    /// out with the bounce event.
    /// </summary>
    public void Bounce(StateInfo stateInfo, int periodIndex)
    {
        mVelocity = CalcInVelocity(stateInfo, periodIndex);
        EventEngine.Instance.DispatchEvent(GameEventID.OnBounce, GameEventParam.CreateFloatParam(mVelocity.Length()));
    }

    public void In()
    {
        mVelocity = NVector3.Zero;
        if (mBallView?.Model is { } ball)
        {
            GameObject holder = HolderMount();
            // With row vectors, world = inHand × holder, so inHand = world × inverse(holder).
            // SyncBallNodePosition multiplies in the same order; this keeps the ball from jumping
            // to another rotation when caught.
            NMatrix.Invert(NMatrix.CreateFromQuaternion(holder.Rotation), out NMatrix toLocal);
            mBallRotationInHand = NMatrix.CreateFromQuaternion(ball.Rotation) * toLocal;
        }
        SyncBallNodePosition();
    }

    protected override void Subscribe(IObservable<Event> stream, CompositeDisposable subscriptions)
    {
        subscriptions.Add(Listen<PossessBallEvent>(this, stream, OnPossess));
        subscriptions.Add(Listen<ReleaseBallEvent>(this, stream, _ => ReleaseBall()));
        // The state views raise possessions the motion shows before the simulation's arrive.
        subscriptions.Add(Listen<PossessBallEvent>(this, mPlayerView.Subject, OnPossess));
    }

    /// <summary>
    /// Brings the view into line with the simulation after events were missed: a player with the
    /// ball takes it or just changes its mount point, and one without it releases what the view
    /// still holds.
    /// </summary>
    protected override void OnEnable()
    {
        if (mCore == null)
            return;
        IM.Player player = mPlayerView.Player;
        if (player.Ball is { } ball && mPlayerView.MatchView.BallView(ball.ID) is BallView ballView)
        {
            MountPoint simulated = player.Dribble?.MountPoint ?? MountPoint.RightHand;
            if (mCore.State != DribbleState.None)
                SwitchToMountPoint(simulated);
            else
                PossessBall(ballView, simulated);
        }
        else if (mCore.State != DribbleState.None)
            ReleaseBall();
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        if (mCore == null)
            return;
        if (mCore.State == DribbleState.None)
        {
            // Assigning through the property also clears the old ball view's Dribbled mark.
            BallView = null;
            SyncBallNodePosition();
            return;
        }
        AnimationPlayer? anim = Anim;
        // Without animation there is no hand to follow: the ball keeps its own placement at the holder.
        bool animated = anim != null && anim.GetPrimaryStateInfo(0).Data != null;
        if (mBallView != null)
            mBallView.Dribbled = animated;
        if (!animated || anim == null)
            return;
        StateInfo cur = anim.GetCurrentStateInfo(0), next = anim.GetNextStateInfo(0);
        if (mCore.State == DribbleState.InAir)
        {
            int dribbling = mCore.CurStateInfo.NameHash;
            // The flight goes on while the dribble state that threw the ball is the current or the
            // next one. If the animation has left it, no catch will come, so the core returns the
            // ball to the hand. A hash of 0 stands for no state.
            if (dribbling != 0 && (dribbling == cur.NameHash || dribbling == next.NameHash))
            {
                if (mBallView?.Model is { } ball)
                {
                    if (mMotionSpace == Space.Self)
                    {
                        // Both conversions use the model's pose of this frame, so the step amounts
                        // to the velocity turned by the model's rotation. The player's own
                        // movement enters through the new aim taken in ProcessStateInfo on the way
                        // back.
                        ball.Position = LocalToScene(SceneToLocal(ball.Position) + mVelocity * deltaTime);
                        // Concatenate applies its first argument first, so the turn is about the
                        // ball's own axes. Normalizing keeps rounding errors from building up over
                        // many frames.
                        ball.Rotation = NQuaternion.Normalize(NQuaternion.Concatenate(NQuaternion.CreateFromYawPitchRoll(
                            mRotateSpeed.Y * DEGREES, mRotateSpeed.X * DEGREES, mRotateSpeed.Z * DEGREES), ball.Rotation));
                    }
                    else
                        ball.Position = CourtToScene(mVelocity * deltaTime + SceneToCourt(ball.Position));
                }
                // Gravity is added after the position step, so each step uses the velocity from
                // the start of the frame.
                mVelocity.Y += deltaTime * GRAVITY;
            }
            else
                mCore.ResetToHand();
        }
        // During a transition the current state is skipped unless it is the one the core is
        // following, so a fading, unrelated state cannot disturb the cycle. The next state comes
        // second, so it has the last word.
        if (!anim.InTransition(0) || mCore.CurStateInfo.NameHash == cur.NameHash)
            ProcessStateInfo(cur);
        ProcessStateInfo(next);
        // Runs after the core has seen the states, so a ball caught in this frame is put in the
        // hand in this frame.
        SyncBallNodePosition();
    }

    protected override void OnDestroy()
    {
        BallView = null;
        LogManager.RemoveLogger(mLogger);
    }

    private static float Wrap(StateInfo stateInfo)
    {
        // Normalized time also counts finished loops, so the whole part is removed: 2.3 becomes
        // 0.3.
        float t = (float)(stateInfo.NormalizedTime);
        return t - MathF.Floor(t);
    }

    private Hand PreferHand => mPlayerView.Player.DribbleSim?.PreferHand ?? Hand.Right;

    private void OnPossess(PossessBallEvent evt)
    {
        // Possessions of other players may come on the same streams and are not for this view.
        if (evt.Player != mPlayerView.Player)
            return;
        if (mPlayerView.MatchView.BallView(evt.Ball.ID) is BallView ballView)
            PossessBall(ballView, evt.MountPoint);
    }

    private void WriteMountPoint(MountPoint value)
    {
        // The event fires on a real change alone, once the fields hold the new value. The
        // animation parameters below are written each time, so a repeated call restores them.
        if (value != mMountPoint)
        {
            if (value is MountPoint.LeftHand)
                mMountHand = Hand.Left;
            else if (value is MountPoint.RightHand)
                mMountHand = Hand.Right;
            MountPoint old = mMountPoint;
            mMountPoint = value;
            OnMountPointChanged?.Invoke(old, value);
        }
        Hand side = MountPointEx.Side(value);
        if (Anim is { } anim)
        {
            anim.SetBool(AnimHashes.LeftHand, side == Hand.Left);
            // The left hand plays the dribble half a cycle apart from the right.
            anim.SetFloat(AnimHashes.CycleOffset, side == Hand.Left ? 0.5f : 0);
        }
    }

    private void ProcessStateInfo(StateInfo stateInfo)
    {
        if (mCore == null || stateInfo.Data == null)
            return;
        mCore.ProcessStateInfo(stateInfo);
        // On the way back the throw is worked out again each frame, so the ball still meets a hand
        // or player that moved after the bounce.
        if (mCore.CurStateInfo.NameHash == stateInfo.NameHash && mCore.State == DribbleState.InAir && mCore.Phase == DribblePhase.In)
            mVelocity = CalcInVelocity(stateInfo, mCore.CurPeriodIndex);
    }

    /// <summary>The blended times and positions of one period over the dribble state's blend children.</summary>
    private void Blend(StateInfo stateInfo, int periodIndex, out float bounceTime, out float inTime, out float outTime, out NVector3 inPos) =>
        Blend(stateInfo, periodIndex, out bounceTime, out inTime, out outTime, out inPos, out _);

    /// <summary>
    /// Adds up each child's values times its weight: bounce times 0.4 and 0.6 with weights 0.75 and
    /// 0.25 give 0.3 + 0.15 = 0.45. Children without the period add nothing. Times are fractions of
    /// the cycle, positions are in the player's frame.
    /// </summary>
    private void Blend(StateInfo stateInfo, int periodIndex, out float bounceTime, out float inTime, out float outTime, out NVector3 inPos,
        out NVector3 bouncePos)
    {
        bounceTime = inTime = outTime = 0;
        inPos = bouncePos = NVector3.Zero;
        if (mCore == null)
            return;
        int bodyType = mPlayerView.Player.BodyType;
        foreach (DribbleCore.BlendEntry entry in mCore.CurBlendInfo)
        {
            if (periodIndex < 0 || periodIndex >= entry.Periods.Count)
                continue;
            DribblePeriod period = entry.Periods[periodIndex];
            float w = (float)(entry.Weight);
            bounceTime += w * (float)(period.BounceTime);
            inTime += w * (float)(period.InTime);
            // The out time is taken as no earlier than the bounce, so the slide towards the real
            // hand in CalcInVelocity does not begin before the ball has touched.
            outTime += w * MathF.Max((float)(period.OutTime), (float)(period.BounceTime));
            if (period.InPos.Length > 0)
            {
                // Catch positions are stored per body type; a type past the end uses the last one,
                // so type 5 with 3 entries reads index 2.
                NVector3 p = Converter.ToEngine(period.InPos[System.Math.Clamp(bodyType, 0, period.InPos.Length - 1)]);
                if (entry.Mirror)
                    p.X = -p.X;
                inPos += w * p;
            }
            // Other targets have no clip spot, and their children leave bouncePos untouched.
            if (period.BounceTarget == BounceTarget.GroundPos)
            {
                NVector3 b = Converter.ToEngine(period.BouncePos);
                if (entry.Mirror)
                    b.X = -b.X;
                bouncePos += w * b;
            }
        }
        // Mirroring of the whole state comes on top of that of single children, so a mirrored
        // child in a mirrored state ends up on its original side.
        if (stateInfo.Data != null && IsMirrored(stateInfo.Data))
        {
            inPos.X = -inPos.X;
            bouncePos.X = -bouncePos.X;
        }
    }

    private NVector3 CalcInVelocity(StateInfo stateInfo, int periodIndex)
    {
        if (mBallView?.Model is not { } ball)
            return NVector3.Zero;
        Blend(stateInfo, periodIndex, out _, out float inTime, out float outTime, out NVector3 inPos);
        float t = Wrap(stateInfo), length = (float)(stateInfo.Length);
        // At least a millisecond, so that a catch due now or just passed neither divides by zero
        // nor turns the throw backwards.
        float time = MathF.Max((inTime - t) * length, 1e-3f);
        if (mMotionSpace == Space.World)
        {
            // In the court's frame the aim is where the player's motion will have brought the
            // catch position by then, not where it is now.
            mInPos = Predicted(stateInfo, inTime, inPos);
            // A matching player is carried on by its matching until the catch.
            if (mPlayerView.InMatching)
                mInPos += mPlayerView.MatchingVelocity * time;
            DebugPoint("InPos", mInPos, Color.Red);
            return CalcVelocity(SceneToCourt(ball.Position), mInPos, time);
        }
        // The target slides from the clip's catch position onto the real hand as the catch nears.
        float blend = inTime > outTime ? System.Math.Clamp((t - outTime) / (inTime - outTime), 0, 1) : 1;
        // With out time 0.5, catch at 0.9 and the clip at 0.6, the blend is 0.1 / 0.4 = 0.25: a
        // quarter of the way from the clip's position to the hand. At the catch it is 1, so the
        // ball arrives at the hand itself.
        mInPos = NVector3.Lerp(inPos, SceneToLocal(MountPosition(InPoint(stateInfo, periodIndex))), blend);
        DebugPoint("InPos", SceneToCourt(LocalToScene(mInPos)), Color.Red);
        return CalcVelocity(SceneToLocal(ball.Position), mInPos, time);
    }

    private MountPoint InPoint(StateInfo stateInfo, int periodIndex)
    {
        MountPoint inPoint = mMountPoint;
        if (mCore == null)
            return inPoint;
        foreach (DribbleCore.BlendEntry entry in mCore.CurBlendInfo)
        {
            if (periodIndex < 0 || periodIndex >= entry.Periods.Count)
                continue;
            MountPoint point = entry.Mirror ? MountPointEx.Mirror(entry.Periods[periodIndex].InPoint) : entry.Periods[periodIndex].InPoint;
            // The children should agree on the catching mount. The first has nothing to be
            // compared with; a later one that differs is logged, and the last one read is used.
            if (inPoint != point && !ReferenceEquals(entry.Periods, mCore.CurBlendInfo[0].Periods))
                mLogger.Error("Inconsistent InPoint, Clip:{0}", entry.ClipName);
            inPoint = point;
        }
        return stateInfo.Data != null && IsMirrored(stateInfo.Data) ? MountPointEx.Mirror(inPoint) : inPoint;
    }

    private const float DEGREES = MathF.PI / 180;

    /// <summary>Where the shown state's motion will have taken the player by normalized time <paramref name="time"/>,
    /// applied to a point of the player's frame, in the court's frame.</summary>
    private NVector3 Predicted(StateInfo stateInfo, float time, NVector3 local)
    {
        // Without samples or state data there is no motion to look ahead in, so the player's
        // present pose is used.
        if (mPlayerView.SampleMgr is not { } samples || stateInfo.Data is not { } state)
            return SceneToCourt(LocalToScene(local));
        // The start time includes finished loops, so they are added to the target too: at 3.2 with
        // a catch at 0.7 the motion is followed from 3.2 to 3.7.
        IM.Transform predicted = samples.PrecalcTransform(state.Motion, IsMirrored(state), stateInfo.NormalizedTime,
            Converter.ToFixed(time + MathF.Floor((float)stateInfo.NormalizedTime)), mPlayerView, null, IM.Vector3.Zero);
        return Converter.ToEngine(predicted.TransformPoint(Converter.ToFixed(local)));
    }

    private void DebugPoint(string name, NVector3 court, Color color) =>
        Client.Match.Debug.DebuggerEx.Instance?.DrawPoint(name, CourtToScene(court), color, 0.1f);

    /// <summary>The player model's place in the court's frame.</summary>
    private NVector3 ModelCourtPosition() => mPlayerView.Transform is { } model ? SceneToCourt(model.Position) : Converter.ToEngine(mPlayerView.Player.Movement.Position);

    /// <summary>A scene position in the court's frame (the frame of the player model's parent).</summary>
    private NVector3 SceneToCourt(NVector3 world) => mPlayerView.Transform?.Parent is { } court
        ? NVector3.Transform(world - court.Position, NQuaternion.Inverse(court.Rotation))
        : world;

    /// <summary>A court position in the scene.</summary>
    private NVector3 CourtToScene(NVector3 court) =>
        mPlayerView.Transform?.Parent is { } space ? space.Position + NVector3.Transform(court, space.Rotation) : court;

    /// <summary>A scene position in the player model's frame.</summary>
    private NVector3 SceneToLocal(NVector3 scene)
    {
        // Without a model the scene and player frames are treated as one; LocalToScene does the
        // same, so the two stay inverses.
        if (mPlayerView.Transform is not { } model)
            return scene;
        return NVector3.Transform(scene - model.Position, NQuaternion.Inverse(model.Rotation));
    }

    /// <summary>A position in the player model's frame, in the scene.</summary>
    private NVector3 LocalToScene(NVector3 local)
    {
        if (mPlayerView.Transform is not { } model)
            return local;
        return model.Position + NVector3.Transform(local, model.Rotation);
    }

    private NVector3 MountPosition(MountPoint mountPoint) =>
        mPlayerView.Transform == null ? NVector3.Zero : mPlayerView.Rig.GetMountPoint(mountPoint).Position;

    private GameObject HolderMount() => mMountPoint is MountPoint.LeftHand or MountPoint.RightHand or MountPoint.Hold
        ? mPlayerView.Rig.GetMountPoint(mMountHand == Hand.Left ? MountPoint.LeftHand : MountPoint.RightHand)
        : mPlayerView.Rig.GetMountPoint(mMountPoint);

    /// <summary>The ball in the hand follows the holding mount.</summary>
    private void SyncBallNodePosition()
    {
        // A ball in the air is left to OnLateUpdate, and one still finishing its fall to its ball
        // view.
        if (mCore?.State != DribbleState.InHand || mBallView?.Model is not { } ball || mPlayerView.Transform == null
            || mBallView.FinishingFall)
            return;
        GameObject holder = HolderMount();
        // The position follows the hand's IK target where there is one, while the rotation below
        // is still taken from the holding mount, the one In measured against.
        GameObject? target = mMountPoint is MountPoint.LeftHand or MountPoint.RightHand or MountPoint.Hold
            ? mPlayerView.Rig.GetIKTarget(mMountHand) ?? holder
            : holder;
        ball.Position = target.Position;
        NMatrix world = mBallRotationInHand * NMatrix.CreateFromQuaternion(holder.Rotation);
        ball.Rotation = NQuaternion.CreateFromRotationMatrix(world);
    }
}

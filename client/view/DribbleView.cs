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
/// view throws it so that it lands and returns on time. The ball is moved in the court's frame.
/// </summary>
public sealed class DribbleView : ViewBase, DribbleCore.IEnvironment
{
    public const float GRAVITY = -9.8f;

    private readonly PlayerView mPlayerView;
    private readonly string mName;
    private readonly Logger mLogger;
    private readonly DribbleCore? mCore;
    private MountPoint mMountPoint = MountPoint.RightHand;
    private Hand mMountHand = Hand.Right;
    private NMatrix mBallRotationInHand = NMatrix.Identity;
    private BallView? mBallView;
    private NVector3 mVelocity;
    private NVector3 mInPos;
    private bool mLocalSpace;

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

    public BallView? BallView
    {
        get => mBallView;
        set
        {
            if (ReferenceEquals(value, mBallView))
                return;
            if (mBallView != null)
                mBallView.Dribbled = false;
            mBallView = value;
        }
    }

    Logger DribbleCore.IEnvironment.Logger => mLogger;

    public MountPoint MountPoint
    {
        get => mMountPoint;
        set => mMountPoint = value;
    }

    MountPoint DribbleCore.IEnvironment.MountPoint
    {
        get => mMountPoint;
        set => WriteMountPoint(value);
    }

    private AnimationPlayer? Anim => mPlayerView.GetChild<AnimationPlayer>((int)PlayerView.ViewType.AnimationPlayer);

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

    public NameHash OverrideClip(NameHash nameHash) => nameHash;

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

    public void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget)
    {
        if (mCore == null || mBallView?.Model is not { } ball)
            return;
        switch (mCore.CurType)
        {
            case DribbleType.Bounce:
                Blend(stateInfo, periodIndex, out float bounceTime, out float inTime, out _, out NVector3 inPos);
                float t = Wrap(stateInfo), length = (float)(stateInfo.Length);
                float tB = (bounceTime - t) * length, tI = (inTime - t) * length;
                if (tB <= 0 || tI <= 0)
                    return;
                if (bounceTarget is BounceTarget.None or BounceTarget.Air)
                {
                    mLogger.Error("State:{0} BounceTarget:{1}", stateInfo.Data?.Name, bounceTarget);
                    return;
                }
                // Every floor or board bounce is thrown in the player's frame, so it keeps up with a running player.
                mLocalSpace = true;
                mVelocity = CalcOutVelocity(ToLocal(MountPosition(outPoint)), inPos, tI, tB);
                break;
            case DribbleType.Direct:
                mLocalSpace = bounceTarget != BounceTarget.Air;
                mVelocity = CalcInVelocity(stateInfo, periodIndex);
                break;
        }
        _ = ball;
    }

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
            if (dribbling != 0 && (dribbling == cur.NameHash || dribbling == next.NameHash))
            {
                if (mBallView?.Model is { } ball)
                    ball.Position = mLocalSpace ? ToCourt(ToLocal(ball.Position) + mVelocity * deltaTime) : ball.Position + mVelocity * deltaTime;
                mVelocity.Y += deltaTime * GRAVITY;
            }
            else
                mCore.ResetToHand();
        }
        if (!anim.InTransition(0) || mCore.CurStateInfo.NameHash == cur.NameHash)
            ProcessStateInfo(cur);
        ProcessStateInfo(next);
        SyncBallNodePosition();
    }

    protected override void OnDestroy()
    {
        BallView = null;
        LogManager.RemoveLogger(mLogger);
    }

    private static float Wrap(StateInfo stateInfo)
    {
        float t = (float)(stateInfo.NormalizedTime);
        return t - MathF.Floor(t);
    }

    private Hand PreferHand => mPlayerView.Player.DribbleSim?.PreferHand ?? Hand.Right;

    private void OnPossess(PossessBallEvent evt)
    {
        if (evt.Player != mPlayerView.Player)
            return;
        if (mPlayerView.MatchView.BallView(evt.Ball.ID) is BallView ballView)
            PossessBall(ballView, evt.MountPoint);
    }

    private void WriteMountPoint(MountPoint value)
    {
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
            anim.SetFloat(AnimHashes.CycleOffset, side == Hand.Left ? 0.5f : 0);
        }
    }

    private void ProcessStateInfo(StateInfo stateInfo)
    {
        if (mCore == null || stateInfo.Data == null)
            return;
        mCore.ProcessStateInfo(stateInfo);
        if (mCore.CurStateInfo.NameHash == stateInfo.NameHash && mCore.State == DribbleState.InAir && mCore.Phase == DribblePhase.In)
            mVelocity = CalcInVelocity(stateInfo, mCore.CurPeriodIndex);
    }

    /// <summary>The blended times and positions of one period over the dribble state's blend children.</summary>
    private void Blend(StateInfo stateInfo, int periodIndex, out float bounceTime, out float inTime, out float outTime, out NVector3 inPos)
    {
        bounceTime = inTime = outTime = 0;
        inPos = NVector3.Zero;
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
            outTime += w * MathF.Max((float)(period.OutTime), (float)(period.BounceTime));
            if (period.InPos.Length > 0)
            {
                NVector3 p = Converter.ToEngine(period.InPos[System.Math.Clamp(bodyType, 0, period.InPos.Length - 1)]);
                if (entry.Mirror)
                    p.X = -p.X;
                inPos += w * p;
            }
        }
        if (stateInfo.Data != null && IsMirrored(stateInfo.Data))
            inPos.X = -inPos.X;
    }

    private NVector3 CalcInVelocity(StateInfo stateInfo, int periodIndex)
    {
        if (mBallView?.Model is not { } ball)
            return NVector3.Zero;
        Blend(stateInfo, periodIndex, out _, out float inTime, out float outTime, out NVector3 inPos);
        float t = Wrap(stateInfo), length = (float)(stateInfo.Length);
        float time = MathF.Max((inTime - t) * length, 1e-3f);
        if (!mLocalSpace)
        {
            mInPos = ToCourt(inPos);
            // A matching player is carried on by its matching until the catch.
            if (mPlayerView.InMatching)
            {
                NVector3 velocity = mPlayerView.MatchingVelocity;
                mInPos += mPlayerView.Transform?.Parent is { } court ? NVector3.Transform(velocity, court.Rotation) * time : velocity * time;
            }
            return CalcVelocity(ball.Position, mInPos, time);
        }
        // The target slides from the clip's catch position onto the real hand as the catch nears.
        float blend = inTime > outTime ? System.Math.Clamp((t - outTime) / (inTime - outTime), 0, 1) : 1;
        mInPos = NVector3.Lerp(inPos, ToLocal(MountPosition(InPoint(stateInfo, periodIndex))), blend);
        return CalcVelocity(ToLocal(ball.Position), mInPos, time);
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
            if (inPoint != point && !ReferenceEquals(entry.Periods, mCore.CurBlendInfo[0].Periods))
                mLogger.Error("Inconsistent InPoint, Clip:{0}", entry.ClipName);
            inPoint = point;
        }
        return stateInfo.Data != null && IsMirrored(stateInfo.Data) ? MountPointEx.Mirror(inPoint) : inPoint;
    }

    private NVector3 ToLocal(NVector3 court)
    {
        if (mPlayerView.Transform is not { } model)
            return court;
        return NVector3.Transform(court - model.Position, NQuaternion.Inverse(model.Rotation));
    }

    /// <summary>A position in the player model's frame, in the court's.</summary>
    private NVector3 ToCourt(NVector3 local)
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
        if (mCore?.State != DribbleState.InHand || mBallView?.Model is not { } ball || mPlayerView.Transform == null
            || mBallView.FinishingFall)
            return;
        GameObject holder = HolderMount();
        GameObject? target = mMountPoint is MountPoint.LeftHand or MountPoint.RightHand or MountPoint.Hold
            ? mPlayerView.Rig.GetIKTarget(mMountHand) ?? holder
            : holder;
        ball.Position = target.Position;
        NMatrix world = mBallRotationInHand * NMatrix.CreateFromQuaternion(holder.Rotation);
        ball.Rotation = NQuaternion.CreateFromRotationMatrix(world);
    }
}

using Client.Match.View;
using IM;
using Platform;
using NVector3 = System.Numerics.Vector3;

namespace Client.View;

/// <summary>
/// Maps the simulation's mount points to the bones of a player's model, so balls, effects and shows attach to
/// hands, feet, head and root, and owns the two hand targets that the ball-reaching arms aim at. While a key event
/// asks the hands to meet the ball, each target eases from where it was to the ball or a mount point over the time
/// the motion leaves; otherwise the targets sit on the hand mounts and the arms do not reach.
/// </summary>
public sealed class PlayerRig : ViewBase
{
    public const float MOUNT_CHANGE_EASING = 0.1f;

    /// <summary>One hand's easing toward its target.</summary>
    public struct EasingProc
    {
        public float Duration;
        public float Time;
        public NVector3 StartingPos;
        public GameObject? Target;
    }

    private static readonly (MountPoint Mount, string Path)[] MOUNT_PATHS =
    [
        (MountPoint.LeftHand, "Root/Bip001/Hips/Spine/Spine1/Chest/LeftShoulder/LeftArm/LeftForeArm/LeftHand/Leftball"),
        (MountPoint.RightHand, "Root/Bip001/Hips/Spine/Spine1/Chest/RightShoulder/RightArm/RightForeArm/RightHand/Rightball"),
        (MountPoint.LeftFoot, "Root/Bip001/Hips/LeftUpLeg/LeftLeg/LeftFoot"),
        (MountPoint.RightFoot, "Root/Bip001/Hips/RightUpLeg/RightLeg/RightFoot"),
        (MountPoint.LeftFootBall, "Root/Bip001/Hips/LeftUpLeg/LeftLeg/LeftFoot/LeftFootball"),
        (MountPoint.RightFootBall, "Root/Bip001/Hips/RightUpLeg/RightLeg/RightFoot/RightFootball"),
        (MountPoint.LeftKnee, "Root/Bip001/Hips/LeftUpLeg/LeftUpLegball"),
        (MountPoint.RightKnee, "Root/Bip001/Hips/RightUpLeg/RightUpLegball"),
        (MountPoint.Head, "Root/Bip001/Hips/Spine/Spine1/Chest/Neck/Head/HeadNub"),
        (MountPoint.Body, "Root/Bip001/Hips"),
        (MountPoint.Root, "Root"),
        (MountPoint.Ball, "Root/Ball"),
    ];

    private readonly PlayerView mPlayerView;
    private readonly string mName;
    private readonly GameObject?[] mIKTargets = new GameObject?[(int)Hand.Count];
    private readonly GameObject?[] mMountPoints = new GameObject?[(int)MountPoint.Count];
    private readonly EasingProc[] mEasings = new EasingProc[2];
    private readonly bool[] mBallIK = new bool[2];
    private BallView? mTrackedBall;
    private KeyEvent? mBallIKEvent;
    private MountPoint mLastMountPoint;

    public PlayerRig(PlayerView playerView) : base(0)
    {
        mPlayerView = playerView ?? throw new ArgumentNullException(nameof(playerView));
        mName = "PlayerRig:" + playerView.Player;
        IM.Player player = playerView.Player;
        MountPointSource = () => player.Dribble?.MountPoint ?? MountPoint.RightHand;
    }

    public override string Name => mName;

    /// <summary>World height of the lower chest at initialisation.</summary>
    public float CatchMidHeight { get; set; }

    public bool IsTrackingBall => mTrackedBall != null;

    public BallView? TrackedBall => mTrackedBall;

    public KeyEvent? BallIKEvent => mBallIKEvent;

    /// <summary>The mount point the ball is dribbled at; the simulated dribble's until a dribble view drives it.</summary>
    public Func<MountPoint> MountPointSource { get; set; }

    public EasingProc Easing(Hand hand) => mEasings[(int)hand];

    /// <summary>Whether the hand's arm reaches for its target this frame.</summary>
    public bool IsBallIKEnabled(Hand hand) => hand is Hand.Left or Hand.Right && mBallIK[(int)hand];

    /// <summary>Once the model exists: the hand targets, the mount-point table and the catch height.</summary>
    public void InitializeMounts()
    {
        GameObject model = mPlayerView.Transform ?? throw new InvalidOperationException("the rig needs the player's model");
        mIKTargets[(int)Hand.Left] = model.CreateChild("LeftBallTarget");
        mIKTargets[(int)Hand.Right] = model.CreateChild("RightBallTarget");
        foreach ((MountPoint mount, string path) in MOUNT_PATHS)
            mMountPoints[(int)mount] = PlayerSkeleton.Find(model, path);
        mMountPoints[(int)MountPoint.Hold] = model.CreateChild("HoldBall");
        PlaceHold();
        CatchMidHeight = PlayerSkeleton.Find(model, PlayerSkeleton.SPINE1_PATH)?.Position.Y ?? 0;
        mLastMountPoint = MountPointSource();
        for (int hand = 0; hand < 2; hand++)
        {
            if (mIKTargets[hand] is { } target && mMountPoints[(int)HandEx.MountPoint((Hand)hand)] is { } mount)
                target.Position = mount.Position;
        }
    }

    /// <summary>True once the model's mount points have been found.</summary>
    public bool HasMounts => mMountPoints[(int)MountPoint.Hold] != null;

    public GameObject GetMountPoint(MountPoint mountPoint)
    {
        GameObject? transform = mountPoint >= 0 && mountPoint < MountPoint.Count ? mMountPoints[(int)mountPoint] : null;
        return transform ?? throw new NullReferenceException(string.Format(
            System.Globalization.CultureInfo.InvariantCulture, "Transform of MountPoint:{0} is null.", mountPoint));
    }

    public GameObject? GetIKTarget(Hand hand) => hand is Hand.Left or Hand.Right ? mIKTargets[(int)hand] : null;

    public void StartEasing(Hand hand, GameObject? target, float duration)
    {
        if (hand is not (Hand.Left or Hand.Right))
            return;
        mEasings[(int)hand] = new EasingProc
        {
            Duration = duration, Time = 0, StartingPos = mIKTargets[(int)hand]?.Position ?? NVector3.Zero, Target = target,
        };
    }

    public void StartBallIK(KeyEvent evt)
    {
        mBallIKEvent = evt;
        if (MountPointSource() == MountPoint.Hold)
            EaseBoth(GetMountPoint(MountPoint.Hold), MOUNT_CHANGE_EASING);
    }

    public void StopBallIK(KeyEvent evt)
    {
        if (!ReferenceEquals(evt, mBallIKEvent))
            return;
        mBallIKEvent = null;
        mTrackedBall = null;
    }

    /// <summary>The hands of the dribbling mount reach for the ball by the time of its key event.</summary>
    public void TrackBall(StateInfo stateInfo, BallView ballView, KeyEvent ballEvt)
    {
        ArgumentNullException.ThrowIfNull(ballView);
        ArgumentNullException.ThrowIfNull(ballEvt);
        float duration = TimeTo(ballEvt.BeginTime, stateInfo);
        mTrackedBall = ballView;
        MountPoint mount = MountPointSource();
        if (mount is MountPoint.LeftHand or MountPoint.Hold)
            StartEasing(Hand.Left, ballView.Model, duration);
        if (mount is MountPoint.RightHand or MountPoint.Hold)
            StartEasing(Hand.Right, ballView.Model, duration);
    }

    /// <summary>The hands go back to their mounts by the end of the ball-reaching window.</summary>
    public void UntrackBall(StateInfo stateInfo)
    {
        float duration = mBallIKEvent == null ? 0 : TimeTo(mBallIKEvent.EndTime, stateInfo);
        mTrackedBall = null;
        if (MountPointSource() == MountPoint.Hold)
        {
            EaseBoth(GetMountPoint(MountPoint.Hold), duration);
            return;
        }
        StartEasing(Hand.Left, GetMountPoint(MountPoint.LeftHand), duration);
        StartEasing(Hand.Right, GetMountPoint(MountPoint.RightHand), duration);
    }

    /// <summary>The dribbling hand changed: the hands follow the ball or go back to their mounts.</summary>
    public void OnMountPointChanged(MountPoint previous, MountPoint current)
    {
        if (mTrackedBall == null)
        {
            if (current == MountPoint.Hold)
                EaseBoth(GetMountPoint(MountPoint.Hold), MOUNT_CHANGE_EASING);
            else if (previous == MountPoint.Hold)
            {
                StartEasing(Hand.Left, GetMountPoint(MountPoint.LeftHand), MOUNT_CHANGE_EASING);
                StartEasing(Hand.Right, GetMountPoint(MountPoint.RightHand), MOUNT_CHANGE_EASING);
            }
            return;
        }
        // The remaining times are read before either hand is given a new easing: the hand taking over must get
        // the time of the other hand's reach toward the ball, not of its way back.
        EasingProc[] before = [mEasings[0], mEasings[1]];
        for (Hand hand = Hand.Left; hand <= Hand.Right; hand++)
        {
            bool had = MountPointEx.Contains(previous, hand);
            bool has = MountPointEx.Contains(current, hand);
            if (!had && has)
            {
                EasingProc other = before[hand == Hand.Left ? 1 : 0];
                StartEasing(hand, mTrackedBall.Model, other.Duration - other.Time);
            }
            else if (had && !has)
                StartEasing(hand, GetMountPoint(HandEx.MountPoint(hand)), MOUNT_CHANGE_EASING);
        }
    }

    protected override void OnDisable()
    {
        mTrackedBall = null;
        mBallIKEvent = null;
        mEasings[0] = default;
        mEasings[1] = default;
        mBallIK[0] = false;
        mBallIK[1] = false;
    }

    protected override void OnLateUpdate(float deltaTime)
    {
        if (mPlayerView.Transform == null || mMountPoints[(int)MountPoint.Hold] == null)
            return;
        // Until a dribble view raises its change notice, the rig notices the change itself.
        MountPoint mount = MountPointSource();
        if (mount != mLastMountPoint)
        {
            MountPoint previous = mLastMountPoint;
            mLastMountPoint = mount;
            OnMountPointChanged(previous, mount);
        }
        PlaceHold();
        for (int hand = 0; hand < 2; hand++)
        {
            ref EasingProc easing = ref mEasings[hand];
            easing.Time = System.Math.Clamp(easing.Time + deltaTime, 0, MathF.Max(0, easing.Duration));
            GameObject? target = mIKTargets[hand];
            bool reaching = mBallIKEvent != null && easing.Target != null;
            if (target != null)
            {
                if (reaching)
                {
                    float t = MathF.Abs(easing.Duration) < 1e-6f ? 1 : easing.Time / easing.Duration;
                    target.Position = NVector3.Lerp(easing.StartingPos, easing.Target!.Position, t);
                }
                else if (mMountPoints[(int)HandEx.MountPoint((Hand)hand)] is { } own)
                    target.Position = own.Position;
            }
            mBallIK[hand] = reaching;
            mPlayerView.IKController?.EnableBallIK((Hand)hand, reaching);
        }
        // The body IK solves on the animated pose, toward the targets just placed.
        mPlayerView.IKController?.OnAnimatorIK(deltaTime);
    }

    private void PlaceHold()
    {
        if (mMountPoints[(int)MountPoint.Hold] is { } hold && mMountPoints[(int)MountPoint.LeftHand] is { } left
            && mMountPoints[(int)MountPoint.RightHand] is { } right)
            hold.Position = (left.Position + right.Position) / 2;
    }

    private void EaseBoth(GameObject target, float duration)
    {
        StartEasing(Hand.Left, target, duration);
        StartEasing(Hand.Right, target, duration);
    }

    private static float TimeTo(Number eventTime, StateInfo stateInfo) =>
        System.Math.Clamp((float)(eventTime - stateInfo.NormalizedTime), 0, 1) * (float)stateInfo.Length;
}

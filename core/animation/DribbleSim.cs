namespace IM;

/// <summary>
/// A player's dribble in the simulation: the cycle decides which mount point the ball is at, and the animator's
/// hand parameters follow it. The ball's flight between hand and floor is the presentation's.
/// </summary>
public sealed class DribbleSim : DribbleCore.IEnvironment, IDribbleSim
{
    private MountPoint mMountPoint = MountPoint.RightHand;
    private readonly Player mPlayer;
    private readonly AnimatorSim mAnimator;
    private readonly DribbleCore mCore;
    private readonly Logger mLogger;
    private readonly IDisposable mPossessSubscription;
    private readonly IDisposable mReleaseSubscription;

    public DribbleSim(Player player, SampleData data, int motions = 0)
    {
        mPlayer = player ?? throw new ArgumentNullException(nameof(player));
        mAnimator = player.AnimatorSim ?? throw new InvalidOperationException("The dribble needs the player's animator: " + player);
        mLogger = LogManager.CreateLogger(player.Match.LogDomain, "DribbleSim", player.ToString(), player.Match.LogFormatter);
        mCore = new DribbleCore(this, data, motions);
        player.NoteDribbleIdle(this, true);
        mPossessSubscription = RxAdaptation.Subscribe<PossessBallEvent>(player.Subject, _ => mCore.PossessBall());
        mReleaseSubscription = RxAdaptation.Subscribe<ReleaseBallEvent>(player.Subject, _ => mCore.ReleaseBall());
    }

    internal Player Owner => mPlayer;
    public DribbleCore Core => mCore;
    public DribbleState State => mCore.State;
    public Logger Logger => mLogger;

    /// <summary>The animator's hand parameter.</summary>
    public Hand Side => (Hand)mAnimator.GetInt(AnimHashes.Hand);

    public Hand PreferHand
    {
        get => (Hand)mAnimator.GetInt(AnimHashes.PreferHand);
        set => mAnimator.SetInt(AnimHashes.PreferHand, (int)value);
    }

    /// <summary>Every write also sets the animator's hand parameters.</summary>
    public MountPoint MountPoint
    {
        get => mMountPoint;
        set
        {
            mMountPoint = value;
            Hand side = MountPointEx.Side(value);
            mAnimator.SetInt(AnimHashes.Hand, (int)side);
            mAnimator.SetBool(AnimHashes.LeftHand, side == Hand.Left);
        }
    }

    void DribbleCore.IEnvironment.OnCycleChanged(bool running) => mPlayer.NoteDribbleIdle(this, !running);

    public void ResetToHand() => mCore.ResetToHand();
    public void SwitchToMountPoint(MountPoint mountPoint) => mCore.SwitchToMountPoint(mountPoint);
    public void OnHoldEvent(AnimCtrlData.State stateData, KeyEvent holdEvt) => mCore.OnHoldEvent(stateData, holdEvt, PreferHand);
    public void OnHoldBegin(KeyEvent holdEvt) => mCore.OnHoldBegin(holdEvt);
    public void OnHoldEnd(AnimCtrlData.State stateData, KeyEvent holdEvt) => mCore.OnHoldEnd(stateData, holdEvt, PreferHand);

    /// <summary>Right after the animator's step: the current state (unless it is blending away from a state the ball did not leave in), then the next.</summary>
    public void LateUpdate()
    {
        // The player skips this call while it knows the cycle stopped; any other caller may still make it.
        // Without the ball there is no cycle; the slot copies' frame is paid only with it.
        if (mCore.State == DribbleState.None) return;
        ProcessSlots();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ProcessSlots()
    {
        // In place: the cycle changes no slot.
        ref readonly StateInfo current = ref mAnimator.CurrentSlot(0);
        ref readonly StateInfo next = ref mAnimator.NextSlot(0);
        int outState = mCore.CurStateInfo.NameHash;
        if (mCore.State == DribbleState.InAir && current.NameHash != outState && next.NameHash != outState) mCore.ResetToHand();
        if (!mAnimator.InTransition(0) || current.NameHash == mCore.CurStateInfo.NameHash) mCore.ProcessStateInfo(current);
        if (next.NameHash != 0) mCore.ProcessStateInfo(next);
    }

    public void OnDestroy()
    {
        mPossessSubscription.Dispose();
        mReleaseSubscription.Dispose();
        LogManager.RemoveLogger(mLogger);
    }

    public Number GetFloat(int paramNameHash) => mAnimator.GetFloat(paramNameHash);
    public bool IsMirrored(AnimCtrlData.State stateData) => mAnimator.IsMirrored(stateData);
    public NameHash OverrideClip(NameHash nameHash) => mPlayer.OverrideClip(nameHash);

    // The player's own overrides, so the player's key holds for them.
    object? DribbleCore.IEnvironment.ClipOverrideKey => mPlayer.ClipOverrideKey;

    public void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget)
    {
    }

    public void Bounce(StateInfo stateInfo, int periodIndex)
    {
    }

    public void In()
    {
    }
}

/// <summary>Catch prediction: the animator's values, with only one hypothetical trigger set.</summary>
public readonly struct CatchParamProvider : IAnimatorParameterProvider
{
    public readonly AnimatorSim Animator;
    public readonly int TriggerHash;

    public CatchParamProvider(AnimatorSim animator, int triggerHash)
    {
        Animator = animator;
        TriggerHash = triggerHash;
    }

    public bool GetBool(int nameHash) => Animator.GetBool(nameHash);
    public int GetInt(int nameHash) => Animator.GetInt(nameHash);
    public Number GetFloat(int nameHash) => Animator.GetFloat(nameHash);
    public bool GetTrigger(int nameHash) => nameHash == TriggerHash;
}

/// <summary>Interception prediction: fixed mirror flag, ball distance and pass type; every trigger counts as set.</summary>
public readonly struct InterceptParamProvider : IAnimatorParameterProvider
{
    public readonly int PassType;
    public readonly Number BallDist;
    public readonly bool MirrorDir;

    public InterceptParamProvider(int passType, Number ballDist, bool mirrorDir)
    {
        PassType = passType;
        BallDist = ballDist;
        MirrorDir = mirrorDir;
    }

    public bool GetBool(int nameHash) => nameHash == AnimHashes.MirrorDir ? MirrorDir : throw Unknown(nameHash);
    public int GetInt(int nameHash) => nameHash == AnimHashes.PassType ? PassType : throw Unknown(nameHash);
    public Number GetFloat(int nameHash) => nameHash == AnimHashes.BallDist ? BallDist : throw Unknown(nameHash);
    public bool GetTrigger(int nameHash) => true;

    private static InvalidOperationException Unknown(int nameHash) =>
        new("InterceptParamProvider, Param:" + HashMapper.GetString(nameHash));
}

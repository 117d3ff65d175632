using Core;
using static IM.AnimCtrlData;

namespace IM;

/// <summary>
/// The dribble cycle shared by the simulation and the dribble view: through each dribble period of the playing
/// clips the ball leaves a hand at the out time, bounces at the bounce time and comes back at the in time.
/// Data inconsistencies are logged and the cycle goes on with the last values.
/// </summary>
public sealed class DribbleCore
{
    public interface IEnvironment : IClipOverrides
    {
        Logger Logger { get; }

        /// <summary>Where the ball is.</summary>
        MountPoint MountPoint { get; set; }

        Number GetFloat(int paramNameHash);
        bool IsMirrored(State stateData);
        void Out(StateInfo stateInfo, int periodIndex, MountPoint outPoint, BounceTarget bounceTarget);
        void Bounce(StateInfo stateInfo, int periodIndex);
        void In();

        /// <summary>As <see cref="SampleManager.IEnvironment.ClipOverrideKey"/>: null resolves every clip anew.</summary>
        object? ClipOverrideKey => null;

        /// <summary>The cycle started (the state left None) or stopped (it became None).</summary>
        void OnCycleChanged(bool running)
        {
        }
    }

    /// <summary>One clip of the dribbling state's blend with its periods.</summary>
    public readonly struct BlendEntry
    {
        public readonly string ClipName;
        public readonly bool Mirror;
        public readonly Number Weight;
        public readonly List<DribblePeriod> Periods;

        public BlendEntry(string clipName, bool mirror, Number weight, List<DribblePeriod> periods)
        {
            ClipName = clipName;
            Mirror = mirror;
            Weight = weight;
            Periods = periods;
        }
    }

    private DribbleState mState;
    public DribblePhase Phase { get; private set; }
    public DribbleType CurType { get; private set; }
    private StaticArray<BlendEntry> mCurBlendInfo;

    /// <summary>The animator state in which the ball went out.</summary>
    public StateInfo CurStateInfo { get; private set; }

    public int CurPeriodIndex { get; private set; } = -1;
    private Number mCurOutTime;
    private KeyEvent? mHoldEvent;
    private readonly ClipResolver mClips;
    private readonly IEnvironment mEnv;

    /// <param name="motions">The controller's motion count, the room of the kept clips.</param>
    public DribbleCore(IEnvironment env, SampleData data, int motions = 0)
    {
        mEnv = env ?? throw new ArgumentNullException(nameof(env));
        mPlayer = (env as DribbleSim)?.Owner;
        mClips = new ClipResolver(data ?? throw new ArgumentNullException(nameof(data)), motions);
    }

    // The simulation's player, asked directly for its override key every step the ball is held: through the
    // environment the call goes by the runtime's dispatch stubs. Null for other environments.
    private readonly Player? mPlayer;

    public DribbleState State => mState;
    public StaticArray<BlendEntry> CurBlendInfo => mCurBlendInfo;
    public Number CurOutTime => mCurOutTime;
    public KeyEvent? HoldEvent => mHoldEvent;

    // Only a change to or from None is told: the cycle starts or stops there.
    private void SetState(DribbleState state)
    {
        bool wasRunning = mState != DribbleState.None;
        mState = state;
        if (wasRunning != (state != DribbleState.None))
            mEnv.OnCycleChanged(!wasRunning);
    }

    public void PossessBall() => ResetToHand();

    public void ResetToHand()
    {
        SetState(DribbleState.InHand);
        Phase = DribblePhase.None;
        CurStateInfo = default;
        CurPeriodIndex = -1;
        mCurOutTime = Number.Zero;
    }

    public void ReleaseBall()
    {
        SetState(DribbleState.None);
        Phase = DribblePhase.None;
    }

    public void SwitchToMountPoint(MountPoint mountPoint) => mEnv.MountPoint = mountPoint;

    /// <summary>An instant hold: the ball goes to the event's mount point (-1: the preferred hand).</summary>
    public void OnHoldEvent(State stateData, KeyEvent holdEvt, Hand preferHand) => EndHold(stateData, holdEvt, preferHand);

    /// <summary>The end of the hold range in progress; any other end is ignored.</summary>
    public void OnHoldEnd(State stateData, KeyEvent holdEvt, Hand preferHand)
    {
        if (holdEvt != mHoldEvent) return;
        EndHold(stateData, holdEvt, preferHand);
    }

    public void OnHoldBegin(KeyEvent holdEvt)
    {
        SwitchToMountPoint(MountPoint.Hold);
        if (mState == DribbleState.InAir) ResetToHand();
        mHoldEvent = holdEvt;
    }

    private void EndHold(State stateData, KeyEvent holdEvt, Hand preferHand)
    {
        int value = (int)SampleManager.HOLD_TARGET.Of(holdEvt);
        MountPoint target = value == -1
            ? HandEx.MountPoint(preferHand)
            : mEnv.IsMirrored(stateData) ? MountPointEx.Mirror((MountPoint)value) : (MountPoint)value;
        SwitchToMountPoint(target);
        if (mState == DribbleState.InAir) ResetToHand();
        mHoldEvent = null;
    }

    /// <summary>One step of the cycle for one animator state.</summary>
    public void ProcessStateInfo(in StateInfo stateInfo)
    {
        if (stateInfo.NameHash == 0) return;
        // Most states the ball is held in have no dribble periods: nothing more to do.
        if (!CollectBlend(stateInfo.Data!)) return;
        if (mCurBlendInfo.Length == 0) return;
        RunCycle(stateInfo);
    }

    // Out of line: its frame (some 360 bytes, cleared on entry) is paid only by states with periods.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void RunCycle(in StateInfo stateInfo)
    {
        Number t = Math.Repeat(stateInfo.NormalizedTime, Number.One);

        if (mState == DribbleState.InAir && (stateInfo.NameHash != CurStateInfo.NameHash || stateInfo.NormalizedTime < mCurOutTime))
            ResetToHand();

        bool mirroredState = mEnv.IsMirrored(stateInfo.Data!);
        if (mState == DribbleState.InHand)
        {
            // Clips whose period counts differ (logged while collecting) are examined up to the shortest.
            int n = mCurBlendInfo[0].Periods.Count;
            for (int k = 1; k < mCurBlendInfo.Length; k++) n = (int)Math.Min(n, (long)mCurBlendInfo[k].Periods.Count);
            for (int i = 0; i < n; i++)
            {
                Number outTime = Number.Zero, inTime = Number.Zero;
                MountPoint outPoint = MountPoint.Count;
                BounceTarget bounceTarget = BounceTarget.None;
                DribbleType type = DribbleType.Bounce;
                for (int k = 0; k < mCurBlendInfo.Length; k++)
                {
                    BlendEntry entry = mCurBlendInfo[k];
                    DribblePeriod period = entry.Periods[i];
                    outTime += period.OutTime * entry.Weight;
                    inTime += period.InTime * entry.Weight;
                    MountPoint point = entry.Mirror ? MountPointEx.Mirror(period.OutPoint) : period.OutPoint;
                    if (k > 0)
                    {
                        if (period.Type != type) LogInconsistent("Inconsistent DribbleType, Clip:{0} BlendTree:{1}", entry, stateInfo);
                        if (point != outPoint) LogInconsistent("Inconsistent OutPoint, Clip:{0} BlendTree:{1}", entry, stateInfo);
                        if (period.BounceTarget != bounceTarget) LogInconsistent("Inconsistent BounceTarget, Clip:{0} BlendTree:{1}", entry, stateInfo);
                    }
                    type = period.Type;
                    outPoint = point;
                    bounceTarget = period.BounceTarget;
                }
                if (outTime <= t && t < inTime)
                    Out(stateInfo, i, outTime, mirroredState ? MountPointEx.Mirror(outPoint) : outPoint, bounceTarget);
            }
        }

        if (mState == DribbleState.InAir)
        {
            CurStateInfo = stateInfo;
            if (Phase == DribblePhase.Out)
            {
                Number bounceTime = Blended(p => p.BounceTime);
                if (t >= bounceTime) Bounce(stateInfo, InPoint(stateInfo, mirroredState));
            }
            if (Phase == DribblePhase.In)
            {
                Number inTime = Blended(p => p.InTime);
                if (t >= inTime) In(stateInfo, InPoint(stateInfo, mirroredState));
            }
        }
    }

    /// <summary>
    /// Fills the blend info anew; false when a blended clip has no periods: nothing is processed in this step. Under an
    /// override key the info follows from the motion and its blend value, so it is kept while those repeat.
    /// </summary>
    private bool CollectBlend(State state)
    {
        Motion? motion = state.Motion;
        object? key = mPlayer != null ? mPlayer.ClipOverrideKey : mEnv.ClipOverrideKey;
        Number value = motion is BlendTree { Type: BlendTreeType.Simple1D } simple ? mEnv.GetFloat(simple.ParamNameHash) : Number.Zero;
        if (key != null && ReferenceEquals(motion, mBlendMotion) && ReferenceEquals(key, mBlendKey) && value == mBlendValue)
            return mBlendCollected;

        mBlendMotion = null;
        mCurBlendInfo.Clear();
        bool collected = Collect(motion, value, key, out bool repeatable);
        if (key != null && repeatable)
        {
            mBlendMotion = motion;
            mBlendKey = key;
            mBlendValue = value;
            mBlendCollected = collected;
        }
        return collected;
    }

    // What the blend info holds: the motion, override key and blend value it was collected for, and the result.
    private Motion? mBlendMotion;
    private object? mBlendKey;
    private Number mBlendValue;
    private bool mBlendCollected;

    /// <param name="repeatable">False when the result depends on more than the motion, its blend value and the key, or
    /// when collecting logged: a kept result would skip the log.</param>
    private bool Collect(Motion? motion, Number value, object? key, out bool repeatable)
    {
        repeatable = true;
        switch (motion)
        {
            case Clip clip:
            {
                SampleData.Clip? data = mClips.Find(clip, mEnv, key);
                // A clip not loaded is logged at every look-up.
                repeatable = data != null;
                if (data?.DribblePeriods is { Count: > 0 } periods) mCurBlendInfo.Add(new BlendEntry(data.ClipName, false, Number.One, periods));
                return true;
            }
            case BlendTree { Type: BlendTreeType.Simple1D } tree:
            {
                StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, value);
                int count = -1;
                for (int i = 0; i < info.Length; i++)
                {
                    ChildMotion child = info[i].Child;
                    SampleData.Clip? data = child.Motion == null ? null : mClips.Find(child.Motion, mEnv, key);
                    if (data?.DribblePeriods is not { Count: > 0 } periods)
                    {
                        repeatable &= data != null;
                        mCurBlendInfo.Clear();
                        return false;
                    }
                    if (count >= 0 && periods.Count != count)
                    {
                        mEnv.Logger.Error("Inconsistent period count, Clip:{0}  BlendTree:{1}", data.ClipName, tree.Name);
                        repeatable = false;
                    }
                    count = periods.Count;
                    mCurBlendInfo.Add(new BlendEntry(data.ClipName, child.Mirror, info[i].Weight, periods));
                }
                return true;
            }
            case BlendTree { Type: BlendTreeType.Direct } tree:
            {
                repeatable = false;
                var values = new StaticArray<ParamValue>(0);
                foreach (ChildMotion child in tree.Children) values.Add(new ParamValue(child.ParamNameHash, mEnv.GetFloat(child.ParamNameHash)));
                ChildMotion chosen = BlendTreeHelper.GetCurMotion(tree, values);
                SampleData.Clip? data = chosen.Motion == null ? null : mClips.Find(chosen.Motion, mEnv, key);
                if (data?.DribblePeriods is { Count: > 0 } periods) mCurBlendInfo.Add(new BlendEntry(data.ClipName, false, Number.One, periods));
                return true;
            }
            case BlendTree:
                mEnv.Logger.Error("not support");
                repeatable = false;
                return true;
            default:
                return true;
        }
    }

    private Number Blended(Func<DribblePeriod, Number> time)
    {
        Number sum = Number.Zero;
        for (int k = 0; k < mCurBlendInfo.Length; k++) sum += time(mCurBlendInfo[k].Periods[CurPeriodIndex]) * mCurBlendInfo[k].Weight;
        return sum;
    }

    private MountPoint InPoint(StateInfo stateInfo, bool mirroredState)
    {
        MountPoint inPoint = MountPoint.Count;
        for (int k = 0; k < mCurBlendInfo.Length; k++)
        {
            BlendEntry entry = mCurBlendInfo[k];
            DribblePeriod period = entry.Periods[CurPeriodIndex];
            MountPoint point = entry.Mirror ? MountPointEx.Mirror(period.InPoint) : period.InPoint;
            if (k > 0 && point != inPoint) LogInconsistent("Inconsistent InPoint, Clip:{0} BlendTree:{1}", entry, stateInfo);
            inPoint = point;
        }
        return mirroredState ? MountPointEx.Mirror(inPoint) : inPoint;
    }

    private void LogInconsistent(string format, BlendEntry entry, StateInfo stateInfo) =>
        mEnv.Logger.Error(format, entry.ClipName, stateInfo.Data!.Motion?.Name);

    private void Out(StateInfo stateInfo, int periodIndex, Number outTime, MountPoint outPoint, BounceTarget bounceTarget)
    {
        CurType = mCurBlendInfo[0].Periods[periodIndex].Type;
        SetState(DribbleState.InAir);
        Phase = DribblePhase.Out;
        MountPoint current = mEnv.MountPoint;
        if (current != MountPoint.Hold && current != outPoint)
        {
            var clips = new string[mCurBlendInfo.Length];
            for (int k = 0; k < clips.Length; k++)
                clips[k] = string.Format("{0} {1} {2}", mCurBlendInfo[k].ClipName, mCurBlendInfo[k].Mirror, mCurBlendInfo[k].Periods[periodIndex]);
            mEnv.Logger.Error("Illegal out point:{0} cur point:{1} State:{2} Mirror:{3} Clip:\n{4}", outPoint, current, stateInfo.Data!.Name,
                mEnv.IsMirrored(stateInfo.Data), string.Join("\n", clips));
        }
        CurStateInfo = stateInfo;
        mCurOutTime = outTime;
        CurPeriodIndex = periodIndex;
        mEnv.Out(stateInfo, periodIndex, outPoint, bounceTarget);
    }

    private void Bounce(StateInfo stateInfo, MountPoint inPoint)
    {
        Phase = DribblePhase.In;
        mEnv.MountPoint = inPoint;
        mEnv.Bounce(stateInfo, CurPeriodIndex);
    }

    private void In(StateInfo stateInfo, MountPoint inPoint)
    {
        SetState(DribbleState.InHand);
        Phase = DribblePhase.None;
        CurStateInfo = default;
        CurPeriodIndex = -1;
        mCurOutTime = Number.Zero;
        mEnv.MountPoint = inPoint;
        mEnv.In();
    }
}

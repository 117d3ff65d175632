using System.Globalization;
using System.Runtime.CompilerServices;
using Core;
using static IM.AnimCtrlData;

namespace IM;

/// <summary>
/// Answers the animation questions of one player (or one player view) from the sampled clips: state lengths,
/// root samples through blend trees, mirroring and clip overrides, key-event times, move speeds, key-point
/// positions, and predicted transforms and mount points at a later time. It changes nothing it is given; what it
/// keeps (resolved clips, the last length) only spares repeated lookups.
/// </summary>
public sealed partial class SampleManager : ISampleManager
{
    /// <summary>What sampling needs of the animator, player or view it serves.</summary>
    public interface IEnvironment : IClipOverrides
    {
        /// <summary>Index into the per-body-type arrays of the clips.</summary>
        int BodyType { get; }

        /// <summary>Where the ball is mounted now.</summary>
        MountPoint MountPoint { get; }

        Logger Logger { get; }
        Number GetFloat(int nameHash);
        bool IsMirrored(State state);

        /// <summary>The orientation key event in progress, or none.</summary>
        KeyEvent? OrientEvent { get; }

        Vector3 OrientDir { get; }
        Transform CurrentTransform { get; }

        /// <summary>
        /// An object that stays the same exactly as long as the environment's clip overrides map every name the same
        /// way, so resolved clips may be kept under it; null when they must be looked up on every call.
        /// </summary>
        object? ClipOverrideKey => null;
    }

    private readonly SampleData mSampleData;
    private readonly KeyEventConfig mKeyEventConfig;
    private readonly IEnvironment mEnv;

    // The match's player, asked directly: its override key is read several times a step, and the interface call goes
    // through the runtime's dispatch stubs.
    private readonly Player? mPlayer;

    /// <summary>The environment's <see cref="IEnvironment.ClipOverrideKey"/>.</summary>
    public object? OverrideKey => mPlayer != null ? mPlayer.ClipOverrideKey : mEnv.ClipOverrideKey;
    private readonly ClipResolver mClips;
    private DivisionMemo mLengthBySpeed;

    /// <param name="motions">The controller's motion count: the kept clips, lengths and speeds take their room when
    /// built instead of growing in a match's first shots.</param>
    public SampleManager(SampleData sampleData, KeyEventConfig keyEventConfig, IEnvironment env, int motions = 0)
    {
        mSampleData = sampleData ?? throw new ArgumentNullException(nameof(sampleData));
        mKeyEventConfig = keyEventConfig ?? throw new ArgumentNullException(nameof(keyEventConfig));
        mEnv = env ?? throw new ArgumentNullException(nameof(env));
        mPlayer = env as Player;
        mClips = new ClipResolver(sampleData, motions);
        if (motions > 0)
        {
            mLengths = new LengthEntry[motions];
            mSpeeds = new SpeedEntry[motions];
        }
    }

    public SampleData SampleData => mSampleData;
    public KeyEventConfig KeyEventConfig => mKeyEventConfig;
    public IEnvironment Environment => mEnv;

    /// <summary>Where the ball goes after a hold: the mount point, or -1 for the preferred hand.</summary>
    public static readonly KeyEventNeed HOLD_TARGET = KeyEventNeed.Parameter(KeyEventType.Hold, 0,
        "where the ball goes after the hold (a mount point, or -1 for the preferred hand)");

    /// <summary>The clip a motion plays: its name through the overrides.</summary>
    public static NameHash ClipName(Motion motion, IClipOverrides overrides) =>
        overrides.OverrideClip(new NameHash(motion.NameHash, motion.Name));

    /// <summary>The sampled clip of a motion's (overridden) name; a missing clip fails where its data is needed.</summary>
    public SampleData.Clip RequireClip(Motion motion, IClipOverrides overrides) => RequireClip(motion, overrides, KeyOf(overrides));

    private SampleData.Clip RequireClip(Motion motion, IClipOverrides overrides, object? key) =>
        mClips.Find(motion, overrides, key) ?? throw new KeyNotFoundException("No clip data for " + ClipName(motion, overrides).Name);

    /// <summary>
    /// The motion's clip through the overrides, or null (logged) when no clip of that name is loaded.
    /// </summary>
    private SampleData.Clip? FindClip(Motion motion, IClipOverrides overrides) => mClips.Find(motion, overrides, KeyOf(overrides));

    // Only the environment's own overrides have a key to keep clips under.
    private object? KeyOf(IClipOverrides overrides) => ReferenceEquals(overrides, mEnv) ? OverrideKey : null;

    /// <summary>
    /// The state's length with the environment's overrides. A clip state without a speed parameter keeps its length
    /// under the override key: its clip and speed are all it depends on, and the slot asks for it every step.
    /// </summary>
    public Number GetLength(State state)
    {
        if (!LengthFollowsKey(state)) return GetLength(state, mEnv);
        var clip = (Clip)state.Motion!;
        object? key = OverrideKey;
        int index = clip.Index;
        if (key != null && (uint)index < (uint)mLengths.Length)
        {
            ref LengthEntry entry = ref mLengths[index];
            if (ReferenceEquals(entry.State, state) && ReferenceEquals(entry.Key, key)) return entry.Length;
        }
        return KeepLength(state, clip, key);
    }

    /// <summary>Whether the state's length (<see cref="GetLength(State)"/>) stays the same while <see cref="OverrideKey"/> does.</summary>
    public static bool LengthFollowsKey(State state) => !state.SpeedParameterActive && state.Motion is Clip;

    // Out of line for the reason the clip resolver's miss is: the slot asks every step and almost always hits.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Number KeepLength(State state, Clip clip, object? key)
    {
        int index = clip.Index;
        Number length = mLengthBySpeed.Divide(RequireClip(clip, mEnv, key).Length, state.Speed);
        if (key != null && index >= 0)
            Keep(ref mLengths, index, new LengthEntry { State = state, Key = key, Length = length });
        return length;
    }

    // Stores an entry of a table kept by motion index, growing the table to hold the index.
    private static void Keep<T>(ref T[] table, int index, T entry)
    {
        if (index >= table.Length)
        {
            int size = table.Length * 2;
            Array.Resize(ref table, size > index ? size : index + 16);
        }
        table[index] = entry;
    }

    private struct LengthEntry
    {
        public State? State;
        public object? Key;
        public Number Length;
    }

    // By the state's clip's motion index; a motion that several states play keeps the last one asked.
    private LengthEntry[] mLengths = [];

    /// <summary>The motion's length divided by the state's speed (times its speed parameter when active); 0 for speed 0.</summary>
    public Number GetLength(State state, IClipOverrides overrides)
    {
        Number speed = state.Speed;
        if (state.SpeedParameterActive) speed *= mEnv.GetFloat(state.SpeedParameterHash);
        return mLengthBySpeed.Divide(GetLength(state.Motion, overrides), speed);
    }

    /// <summary>Seconds; a missing motion lasts 1 s, a 1D tree its children's weighted sum, other trees their first child.</summary>
    public Number GetLength(Motion? motion, IClipOverrides overrides)
    {
        switch (motion)
        {
            case null:
                return Number.One;
            case Clip clip:
                return RequireClip(clip, overrides).Length;
            case BlendTree { Type: BlendTreeType.Simple1D } tree:
            {
                StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, mEnv.GetFloat(tree.ParamNameHash));
                Number length = Number.Zero;
                for (int i = 0; i < info.Length; i++) length += GetLength(info[i].Child.Motion, overrides) * info[i].Weight;
                return length;
            }
            case BlendTree tree:
                if (tree.Children.Length == 0) throw new IndexOutOfRangeException("BlendTree has no children:" + tree.Name);
                return GetLength(tree.Children[0].Motion, overrides);
            default:
                throw new NotImplementedException(motion.Name);
        }
    }

    public SampleData.Sample GetSample(State state, Number normalizedTime) =>
        GetSample(state.Motion, mEnv, mEnv.IsMirrored(state), normalizedTime);

    /// <summary>
    /// Whether <see cref="GetSample(State, Number)"/> gives the zero sample at every time in [0, 1]: a clip state
    /// whose clip has no root track, or one still at the origin throughout.
    /// </summary>
    public bool SamplesZero(State state)
    {
        if (state.Motion is not Clip clip) return false;
        SampleData.Clip? data = FindClip(clip, mEnv);
        if (data == null) return true;
        // The answer of the clip last asked: root motion asks every step of a state, the walk reads every frame, and
        // a clip's frames are fixed with it, so the clip object itself is not read again.
        if (!ReferenceEquals(data, mZeroChecked))
        {
            mZeroChecked = data;
            mZeroThroughout = !data.RootMotionEnabled || data.SamplesZeroThroughout();
        }
        return mZeroThroughout;
    }

    private SampleData.Clip? mZeroChecked;
    private bool mZeroThroughout;

    /// <summary>The root sample of a motion; a clip without frames samples zero, a 2D tree or no motion is not implemented.</summary>
    public SampleData.Sample GetSample(Motion? motion, IClipOverrides overrides, bool mirrored, Number normalizedTime)
    {
        SampleData.Sample sample;
        if (motion is Clip clip)
        {
            SampleData.Clip? data = FindClip(clip, overrides);
            sample = data is { RootMotionEnabled: true } ? data.GetSample(normalizedTime) : default;
        }
        else
        {
            sample = GetTreeSample(motion, overrides, normalizedTime);
        }
        if (mirrored)
        {
            sample.Position.X = -sample.Position.X;
            sample.HoriAngle = -sample.HoriAngle;
        }
        return sample;
    }

    // Out of line: the blend lists are large locals, and a clip's sample (every step of root motion) should not
    // clear them in its frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SampleData.Sample GetTreeSample(Motion? motion, IClipOverrides overrides, Number normalizedTime) => motion switch
    {
        BlendTree { Type: BlendTreeType.Simple1D } tree =>
            GetBlendTreeSample(BlendTreeHelper.GetBlendInfo(tree, mEnv.GetFloat(tree.ParamNameHash)), overrides, normalizedTime),
        BlendTree { Type: BlendTreeType.Direct } tree =>
            GetBlendTreeSample(BlendTreeHelper.GetBlendInfo(tree, DirectValues(tree)), overrides, normalizedTime),
        _ => throw new NotImplementedException(motion?.Name ?? "null"),
    };

    /// <summary>The children's values of a Direct tree, leaving out those approximately 0.</summary>
    private StaticArray<ParamValue> DirectValues(BlendTree tree)
    {
        var values = new StaticArray<ParamValue>(0);
        foreach (ChildMotion child in tree.Children)
        {
            Number value = mEnv.GetFloat(child.ParamNameHash);
            if (!Number.Approximately(value, Number.Zero)) values.Add(new ParamValue(child.ParamNameHash, value));
        }
        return values;
    }

    /// <summary>Positions are weighted sums; the angle is a chain of interpolations starting from 0, not a weighted sum.</summary>
    public SampleData.Sample GetBlendTreeSample(StaticArray<BlendInfo> info, IClipOverrides overrides, Number normalizedTime)
    {
        var result = new SampleData.Sample(Vector3.Zero, Number.Zero);
        for (int i = 0; i < info.Length; i++)
        {
            ChildMotion child = info[i].Child;
            SampleData.Sample s = GetSample(child.Motion, overrides, child.Mirror, normalizedTime);
            result.Position += s.Position * info[i].Weight;
            result.HoriAngle = Math.LerpAngle(result.HoriAngle, s.HoriAngle, info[i].Weight);
        }
        return result;
    }

    public Vector3 GetLocalKeyPosition(State state, int evtID, MountPoint mountPoint) =>
        GetLocalKeyPosition(state, evtID, mountPoint, mEnv);

    public Vector3 GetLocalKeyPosition(State state, int evtID, MountPoint mountPoint, IClipOverrides overrides) =>
        GetLocalKeyPosition(state.Motion, evtID, mountPoint, mEnv.IsMirrored(state), overrides);

    /// <summary>The key point of the event in the root space of the motion.</summary>
    public Vector3 GetLocalKeyPosition(Motion? motion, int evtID, MountPoint mountPoint, bool mirrored, IClipOverrides overrides)
    {
        if (mirrored) mountPoint = MountPointEx.Mirror(mountPoint);
        Vector3 result;
        switch (motion)
        {
            case BlendTree tree:
            {
                StaticArray<BlendInfo> info = BlendTreeHelper.GetBlendInfo(tree, mEnv.GetFloat(tree.ParamNameHash));
                result = Vector3.Zero;
                for (int i = 0; i < info.Length; i++)
                {
                    ChildMotion child = info[i].Child;
                    MountPoint childPoint = child.Mirror ? MountPointEx.Mirror(mountPoint) : mountPoint;
                    result += GetLocalKeyPosition(child.Motion, evtID, childPoint, child.Mirror, overrides) * info[i].Weight;
                }
                break;
            }
            case Clip clip:
            {
                SampleData.Clip data = RequireClip(clip, overrides);
                (MountPoint stored, Vector3 position) = data.GetKeyPosition(mEnv.BodyType, evtID);
                if (stored != mountPoint)
                    mEnv.Logger.Error("GetKeyPosition, {0} {1}(Cur) != {2}(Sample)", data.ClipName, mountPoint, stored);
                result = position;
                break;
            }
            default:
                throw new NotImplementedException(motion?.Name ?? "null");
        }
        if (mirrored) result.X = -result.X;
        return result;
    }

    /// <summary>The key point of the event in world space now.</summary>
    public Vector3 GetKeyPosition(State state, int evtID) =>
        mEnv.CurrentTransform.TransformPoint(GetLocalKeyPosition(state, evtID, mEnv.MountPoint, mEnv));

    /// <summary>Seconds to the first event of the type, divided by the state's speed only (not its speed parameter).</summary>
    public Number GetEventTime(State state, KeyEventType type, IClipOverrides overrides) =>
        GetEventTime(state.Motion, type, overrides) / state.Speed;

    public Number GetEventTime(Motion? motion, KeyEventType type) => GetEventTime(motion, type, mEnv);

    public Number GetEventTime(Motion? motion, KeyEventType type, IClipOverrides overrides)
    {
        List<KeyEvent>? events = motion == null ? null : mKeyEventConfig.GetRowDataByName(ClipName(motion, overrides));
        return KeyEventEx.Get(events, type).BeginTime * GetLength(motion, overrides);
    }

    public Number GetMoveSpeed(Motion? motion) => GetMoveSpeed(motion, mEnv);

    /// <summary>The sampled move speed of the environment's body type; blend trees weigh their children above 0.</summary>
    public Number GetMoveSpeed(Motion? motion, IClipOverrides overrides)
    {
        if (motion is not Clip clip) return GetTreeMoveSpeed(motion, overrides);
        // A match player's body type is fixed, so its clip's speed is kept like the clip itself: reading it again
        // from the clip and its speed array, which little else touches, waited on memory every moving step.
        object? key = KeyOf(overrides);
        int index = clip.Index;
        if (key != null && (uint)index < (uint)mSpeeds.Length)
        {
            ref SpeedEntry entry = ref mSpeeds[index];
            if (ReferenceEquals(entry.Motion, clip) && ReferenceEquals(entry.Key, key)) return entry.Speed;
        }
        return KeepMoveSpeed(clip, overrides, key);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Number KeepMoveSpeed(Clip clip, IClipOverrides overrides, object? key)
    {
        Number[]? speeds = RequireClip(clip, overrides, key).Speed;
        Number speed = speeds == null ? Number.Zero : speeds[mPlayer != null ? mPlayer.BodyType : mEnv.BodyType];
        int index = clip.Index;
        if (key != null && mPlayer != null && index >= 0)
            Keep(ref mSpeeds, index, new SpeedEntry { Motion = clip, Key = key, Speed = speed });
        return speed;
    }

    private struct SpeedEntry
    {
        public Motion? Motion;
        public object? Key;
        public Number Speed;
    }

    // By the clip's motion index, under the override key, for a match player only.
    private SpeedEntry[] mSpeeds = [];

    // Out of line for the same reason as the tree samples: the move states ask for a clip's speed every step.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Number GetTreeMoveSpeed(Motion? motion, IClipOverrides overrides) => motion switch
    {
        BlendTree { Type: BlendTreeType.Simple1D } tree =>
            WeightedSpeed(BlendTreeHelper.GetBlendInfo(tree, mEnv.GetFloat(tree.ParamNameHash)), overrides),
        BlendTree { Type: BlendTreeType.Direct } tree => WeightedSpeed(BlendTreeHelper.GetBlendInfo(tree, DirectValues(tree)), overrides),
        _ => throw new NotImplementedException(motion?.Name ?? "null"),
    };

    private Number WeightedSpeed(StaticArray<BlendInfo> info, IClipOverrides overrides)
    {
        Number speed = Number.Zero;
        for (int i = 0; i < info.Length; i++)
        {
            if (info[i].Weight > Number.Zero) speed += GetMoveSpeed(info[i].Child.Motion, overrides) * info[i].Weight;
        }
        return speed;
    }

    /// <summary>
    /// Where the root will be at <paramref name="targetTime"/> if the motion plays on from <paramref name="currentTime"/>,
    /// corrected by the turn an orientation event adds toward <paramref name="orientDir"/>.
    /// </summary>
    public Transform PrecalcTransform(Motion? motion, bool mirrored, Number currentTime, Number targetTime, IClipOverrides overrides,
        KeyEvent? orientEvent, Vector3 orientDir)
    {
        SampleData.Sample s0 = GetSample(motion, overrides, mirrored, currentTime);
        SampleData.Sample s1 = GetSample(motion, overrides, mirrored, targetTime);
        Vector3 dp = s1.Position - s0.Position;
        Transform current = mEnv.CurrentTransform;

        Number correction = Number.Zero;
        if (orientEvent != null)
        {
            SampleData.Sample sEnd = GetSample(motion, overrides, mirrored, orientEvent.EndTime);
            correction = Math.DeltaAngle(Math.DeltaAngle(s0.HoriAngle, sEnd.HoriAngle), Vector3.FromToAngle(current.Forward, orientDir));
        }

        Vector3 forward = Vector3.RotateAroundY(current.Forward,
            Math.Deg2Rad(Math.WrapAngle(Math.DeltaAngle(s0.HoriAngle, s1.HoriAngle) + correction)));
        Number r = Math.DeltaAngle(s0.HoriAngle, Vector3.FromToAngle(Vector3.Forward, current.Forward) + correction);
        Vector3 position = current.Position + Vector3.RotateAroundY(dp, Math.Deg2Rad(r));
        return new Transform { Position = position, Forward = forward, Scale = current.Scale };
    }

    public Transform PrecalcTransform(State state, Number currentTime, Number targetTime, IClipOverrides overrides,
        KeyEvent? orientEvent, Vector3 orientDir) =>
        PrecalcTransform(state.Motion, mEnv.IsMirrored(state), currentTime, targetTime, overrides, orientEvent, orientDir);

    /// <summary>To the key event (the later of its begin and end), with the environment's orientation.</summary>
    public Transform PrecalcTransform(State state, Number currentTime, KeyEvent keyEvent) =>
        PrecalcTransform(state, currentTime, EventTime(keyEvent), mEnv, mEnv.OrientEvent, mEnv.OrientDir);

    /// <summary>From the slot's state and time, with the environment's orientation.</summary>
    public Transform PrecalcTransform(StateInfo stateInfo, Number targetTime) =>
        PrecalcTransform(stateInfo.Data!, stateInfo.NormalizedTime, targetTime, mEnv, mEnv.OrientEvent, mEnv.OrientDir);

    /// <summary>The later of the event's begin and end.</summary>
    public static Number EventTime(KeyEvent keyEvent) => Number.Max(keyEvent.BeginTime, keyEvent.EndTime);

    /// <summary>
    /// The mount point at the key event, from the dribble period in progress and the last hold event before it.
    /// A key event inside a dribble whose out and in points differ, or a hold overlapping a dribble's catch, is a
    /// data fault.
    /// </summary>
    public static MountPoint PrecalcMountPoint(MountPoint current, KeyEvent keyEvent, KeyEvent? holdEvent, DribblePeriod? lastPeriod,
        bool mirrored)
    {
        Number tk = EventTime(keyEvent);
        MountPoint m = current;
        if (lastPeriod != null)
        {
            if (tk <= lastPeriod.InTime)
            {
                m = lastPeriod.OutPoint;
                if (lastPeriod.OutPoint != lastPeriod.InPoint)
                {
                    throw new InvalidOperationException(keyEvent.Name.Name + ", 采样点时间落在运球帧段内\n"
                        + string.Format(CultureInfo.InvariantCulture, "Dribble:{0}->{1} ({2})", lastPeriod.OutTime, lastPeriod.InTime, tk));
                }
            }
            else
            {
                m = lastPeriod.InPoint;
            }
        }
        if (holdEvent == null) return m;
        if (lastPeriod != null)
        {
            if (holdEvent.BeginTime < lastPeriod.InTime && lastPeriod.InTime < holdEvent.EndTime)
            {
                throw new InvalidOperationException(keyEvent.Name.Name + ", Hold帧段与运球帧段入手点重叠\n"
                    + string.Format(CultureInfo.InvariantCulture, "Dribble:{0}->{1}\n", lastPeriod.OutTime, lastPeriod.InTime)
                    + string.Format(CultureInfo.InvariantCulture, "Hold({0}):{1}->{2}", holdEvent.ID, holdEvent.BeginTime, holdEvent.EndTime));
            }
            if (lastPeriod.InTime > holdEvent.BeginTime) return m;
        }
        return PrecalcMountPoint(m, keyEvent, holdEvent, mirrored);
    }

    /// <summary>The mount point at the key event after a hold event: unchanged before it, held during it, then its target.</summary>
    public static MountPoint PrecalcMountPoint(MountPoint current, KeyEvent keyEvent, KeyEvent holdEvent, bool mirrored)
    {
        Number tk = EventTime(keyEvent);
        if (holdEvent.BeginTime > tk || (holdEvent.BeginTime == tk && holdEvent.ID >= keyEvent.ID)) return current;
        if (tk < holdEvent.EndTime || (tk == holdEvent.EndTime && keyEvent.ID < holdEvent.ID)) return MountPoint.Hold;
        int mp = (int)HOLD_TARGET.Of(holdEvent);
        if (mp > (int)MountPoint.Ball)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "HoldEvent:{0}, unsupported mount point:{1}",
                holdEvent.Name.Name, mp));
        }
        return mirrored ? MountPointEx.Mirror((MountPoint)mp) : (MountPoint)mp;
    }

    /// <summary>The predicted world key point of the event, from the given hold event and dribble period.</summary>
    public Vector3 PrecalcKeyPosition(State state, Number currentTime, KeyEvent keyEvent, KeyEvent? holdEvent, DribblePeriod? lastPeriod,
        IClipOverrides overrides, KeyEvent? orientEvent, Vector3 orientDir)
    {
        bool mirrored = mEnv.IsMirrored(state);
        Transform transform = PrecalcTransform(state.Motion, mirrored, currentTime, EventTime(keyEvent), overrides, orientEvent, orientDir);
        MountPoint m = PrecalcMountPoint(mEnv.MountPoint, keyEvent, holdEvent, lastPeriod, mirrored);
        return transform.TransformPoint(GetLocalKeyPosition(state, keyEvent.ID, m, overrides));
    }

    /// <summary>With the clip's dribble periods and hold events, the environment's mount point, overrides and orientation.</summary>
    public Vector3 PrecalcKeyPosition(State state, Number currentTime, KeyEvent keyEvent)
    {
        (DribblePeriod? period, KeyEvent? hold) = PeriodAndHold(state, keyEvent, mEnv);
        return PrecalcKeyPosition(state, currentTime, keyEvent, hold, period, mEnv, mEnv.OrientEvent, mEnv.OrientDir);
    }

    /// <summary>The dribble period in progress at the key event and the last hold event that begins by then.</summary>
    private (DribblePeriod? Period, KeyEvent? Hold) PeriodAndHold(State state, KeyEvent keyEvent, IClipOverrides overrides)
    {
        Number tk = EventTime(keyEvent);
        DribblePeriod? period = null;
        KeyEvent? hold = null;
        if (state.Motion != null)
        {
            NameHash clipName = ClipName(state.Motion, overrides);
            if (state.Motion is Clip)
            {
                SampleData.Clip? data = mSampleData.GetClipData(clipName);
                if (data?.DribblePeriods is { Count: > 0 } periods) period = DribblePeriodEx.TryGetLast(periods, tk);
            }
            hold = KeyEventEx.TryGetLast(mKeyEventConfig.GetRowDataByName(clipName), KeyEventType.Hold, Number.Zero, tk);
        }
        return (period, hold);
    }
}

using System.Globalization;
using static IM.AnimCtrlData;

namespace IM;

/// <summary>Turns the sampled root track of the primary animator state into a position and heading change per step.</summary>
public sealed class RootMotion
{
    public Vector3 DeltaPosition;

    /// <summary>Degrees.</summary>
    public Number DeltaAngle;

    private Quaternion mRotation = Quaternion.Identity;
    private readonly SampleManager mSampleManager;
    private Number mStartNormalizedTime;
    private Vector3 mLastPos;
    private Number mLastHoriAngle;
    private readonly Logger mLogger;

    public RootMotion(SampleManager sampleManager, Logger logger)
    {
        mSampleManager = sampleManager ?? throw new ArgumentNullException(nameof(sampleManager));
        mLogger = logger;
    }

    public Number StartNormalizedTime => mStartNormalizedTime;

    /// <summary>At each state entry: the reference sample and the rotation from clip root space to the world.</summary>
    public void Initialize(State state, Number normalizedTime, Quaternion rotation)
    {
        mStartNormalizedTime = normalizedTime;
        SampleData.Sample s = mSampleManager.GetSample(state, normalizedTime);
        mLastPos = s.Position;
        mLastHoriAngle = s.HoriAngle;
        mRotation = rotation;
    }

    /// <summary>
    /// The deltas since the last sample; the position change is scaled by <paramref name="ratio"/> so that it
    /// fades in over a transition. Looping motions move nothing.
    /// </summary>
    public void Update(State? state, Number normalizedTime, Number ratio)
    {
        if (state == null || state.Motion is { IsLooping: true })
        {
            DeltaPosition = Vector3.Zero;
            DeltaAngle = Number.Zero;
            return;
        }
        // Most skill clips have a still root: their sample is zero at every time, and so are the deltas.
        if (mSampleManager.SamplesZero(state))
        {
            DeltaPosition = Vector3.Zero;
            DeltaAngle = Number.Zero;
            mLastPos = Vector3.Zero;
            mLastHoriAngle = Number.Zero;
            return;
        }
        Number u = Math.Clamp01(normalizedTime);
        SampleData.Sample s = mSampleManager.GetSample(state, u);
        if (u > mStartNormalizedTime && !s.IsZero)
        {
            DeltaPosition = mRotation * (s.Position - mLastPos) * ratio;
            DeltaAngle = Math.DeltaAngle(mLastHoriAngle, s.HoriAngle);
        }
        else
        {
            DeltaPosition = Vector3.Zero;
            DeltaAngle = Number.Zero;
        }
        mLastPos = s.Position;
        mLastHoriAngle = s.HoriAngle;
    }

    public void OnDestroy() => LogManager.RemoveLogger(mLogger);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "dP:{0} dA:{1}", DeltaPosition, DeltaAngle);
}

/// <summary>A skill's matching request: a position, a facing, or both.</summary>
public struct TargetMatchingInfo
{
    public bool MatchPosition;
    public bool MatchForward;
    private Vector3 mPosition;
    private Vector3 mForward;

    public static readonly TargetMatchingInfo Empty = default;

    public Vector3 Position
    {
        readonly get => mPosition;
        set
        {
            mPosition = value;
            MatchPosition = true;
        }
    }

    public Vector3 Forward
    {
        readonly get => mForward;
        set
        {
            mForward = value;
            MatchForward = true;
        }
    }
}

/// <summary>
/// Corrects root motion so that a key point (a hand with the ball, both hands, or the root) reaches a target
/// position and facing at a chosen normalized time, by adding a constant velocity and turn rate until then.
/// </summary>
public sealed partial class TargetMatching
{
    private static readonly KeyEventNeed MATCHED_POINT = KeyEventNeed.KeyPointsInEveryState(KeyEventType.MatchTarget,
        "the ball's key point is matched to its target from it");

    /// <summary>Seconds subtracted from every matching duration.</summary>
    public static readonly Number Deviation = Number.Parse("0.023");

    public enum Source
    {
        LeftBall = 0,
        RightBall = 1,
        HoldBall = 2,
        Root = 3,
    }

    public enum Target : byte
    {
        Basket = 0,
        Ball = 1,
    }

    /// <summary>The parameters of a <see cref="KeyEventType.MatchTarget"/> event.</summary>
    public partial struct Param
    {
        public Target Target;

        /// <summary>Match only when the skill succeeded.</summary>
        public bool SuccessOnly;

        /// <summary>Allow a horizontal correction that points back.</summary>
        public bool HoriBackMatch;

        /// <summary>Allow a downward correction.</summary>
        public bool VertBackMatch;

        public Vector2 Weights;

        /// <summary>The matched point relative to the target.</summary>
        public Vector3 Offset;

        /// <summary>Nine numbers: target, three flags, two weights, three offset components.</summary>
        public static Param Parse(IReadOnlyList<Number> args)
        {
            ArgumentNullException.ThrowIfNull(args);
            if (args.Count < 9)
                throw new ArgumentOutOfRangeException(nameof(args), args.Count, "Target matching needs nine parameters.");
            return new Param
            {
                Target = unchecked((Target)(byte)(int)args[0]),
                SuccessOnly = args[1].Raw != 0,
                HoriBackMatch = args[2].Raw != 0,
                VertBackMatch = args[3].Raw != 0,
                Weights = new Vector2(args[4], args[5]),
                Offset = new Vector3(args[6], args[7], args[8]),
            };
        }
    }

    // Drawing only; nothing of the simulation reads it.
    private const float DEBUG_WEIGHT = 0.1f;

    public bool InMatching;
    private readonly SampleManager mSampleMgr;
    private readonly Logger mLogger;
    private Number mTime;
    private Number mDuration;
    public Vector3 Velocity;

    /// <summary>Radians per second.</summary>
    public Number AngularSpeed;

    public TargetMatching(SampleManager sampleManager, Logger logger)
    {
        mSampleMgr = sampleManager ?? throw new ArgumentNullException(nameof(sampleManager));
        mLogger = logger;
    }

    public Number Time => mTime;
    public Number Duration => mDuration;

    public static Source HandToSource(Hand hand) => hand switch
    {
        Hand.Left => Source.LeftBall,
        Hand.Right => Source.RightBall,
        Hand.Hold => Source.HoldBall,
        _ => Source.Root,
    };

    public static Hand SourceToHand(Source source) => source switch
    {
        Source.LeftBall => Hand.Left,
        Source.RightBall => Hand.Right,
        Source.HoldBall => Hand.Hold,
        _ => throw new ArgumentException(source.ToString()),
    };

    /// <summary>
    /// Starts matching the key point to <paramref name="matchPosition"/> at <paramref name="matchTime"/>. A motion
    /// that is not a clip, or a match time not after the current time, changes nothing (a running matching goes on).
    /// </summary>
    public void Start(State state, KeyEvent keyEvent, Source source, Number currentTime, Number matchTime, Vector3 matchPosition,
        Vector3 matchForward, Vector3 currentPosition, Vector3 currentForward, Vector3 positionWeight, Number rotationWeight,
        bool horiBackMatch, bool vertBackMatch)
    {
        if (state.Motion is not Clip || matchTime <= currentTime) return;
        if (InMatching) Clear();

        SampleData.Sample s0 = mSampleMgr.GetSample(state, currentTime);
        SampleData.Sample s1 = mSampleMgr.GetSample(state, matchTime);
        Vector3 predictedForward = Vector3.RotateAroundY(currentForward, Math.Deg2Rad(Math.DeltaAngle(s0.HoriAngle, s1.HoriAngle)));
        Number turn = Math.WrapAngle(Vector3.FromToAngle(predictedForward, matchForward));

        Vector3 keyPoint = source == Source.Root
            ? mSampleMgr.PrecalcTransform(state, currentTime, keyEvent).Position
            : MATCHED_POINT.PrecalcKeyPosition(mSampleMgr, state, currentTime, keyEvent);
        Vector3 move = matchPosition - keyPoint;
        if (!vertBackMatch && move.Y < Number.Zero) move.Y = Number.Zero;
        if (!horiBackMatch)
        {
            Vector3 d = keyPoint - currentPosition;
            if (Vector3.Dot(d.x0z, move.x0z) < Number.Zero)
            {
                move.X = Number.Zero;
                move.Z = Number.Zero;
            }
        }
        move *= positionWeight;

        Number duration = (matchTime - currentTime) * mSampleMgr.GetLength(state) - Deviation;
        if (Debugger.Instance is { } debugger && mLogger.Level >= LogLevel.Info)
        {
            string suffix = mLogger.FullName;
            debugger.DrawPoint("WorldKeyPos_" + suffix, keyPoint, PredefColor.Green, DEBUG_WEIGHT);
            debugger.DrawPoint("MatchPos_" + suffix, matchPosition, PredefColor.Green, DEBUG_WEIGHT);
            debugger.DrawPoint("StartPos_" + suffix, currentPosition, PredefColor.Green, DEBUG_WEIGHT);
            debugger.DrawVector("Movement_" + suffix, keyPoint, move, PredefColor.Green, DEBUG_WEIGHT);
        }
        mTime = Number.Zero;
        mDuration = duration;
        Velocity = move / duration;
        AngularSpeed = Math.Deg2Rad(turn * rotationWeight / duration);
        InMatching = true;
    }

    /// <summary>In the step that reaches the duration the velocity covers only the part of the step before it.</summary>
    public void Update(Number deltaTime)
    {
        if (!InMatching)
        {
            Velocity = Vector3.Zero;
            AngularSpeed = Number.Zero;
            return;
        }
        mTime += deltaTime;
        Number over = mTime - mDuration;
        if (over >= Number.Zero)
        {
            InMatching = false;
            Velocity *= (deltaTime - over) / deltaTime;
        }
    }

    public void Clear()
    {
        mDuration = Number.Zero;
        Velocity = Vector3.Zero;
        AngularSpeed = Number.Zero;
        InMatching = false;
    }

    public void OnDestroy() => LogManager.RemoveLogger(mLogger);
}

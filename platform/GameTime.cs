namespace Platform;

/// <summary>
/// Frame and fixed-step timing. The whole frame sees one time scale: the number of fixed steps is decided when the
/// frame begins, so a scale change made during an update takes effect from the next frame.
/// </summary>
public sealed class GameTime
{
    public const double DEFAULT_FIXED_STEP_RATE = 50;
    public const int DEFAULT_MAX_FIXED_STEPS_PER_FRAME = 5;

    // A frame that lands a rounding error short of a step boundary still gets its step; without this, evenly paced
    // frames at exactly the step length alternate between zero and two steps.
    private const double STEP_TOLERANCE = 1e-9;

    private float mTimeScale = 1;
    private double mFixedStepRate = DEFAULT_FIXED_STEP_RATE;
    private double mFixedStep = 1 / DEFAULT_FIXED_STEP_RATE;
    private int mMaxFixedStepsPerFrame = DEFAULT_MAX_FIXED_STEPS_PER_FRAME;
    private double mAccumulator;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double TotalTime { get; private set; }

    /// <summary>Real seconds since the first frame.</summary>
    public double UnscaledTotalTime { get; private set; }

    /// <summary>Frames begun so far, counting the current one (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to scaled time; 0 pauses scaled time and the fixed steps.</summary>
    public float TimeScale
    {
        get => mTimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            mTimeScale = value;
        }
    }

    /// <summary>Fixed steps per scaled second.</summary>
    public double FixedStepRate
    {
        get => mFixedStepRate;
        set
        {
            if (!double.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step rate must be finite and positive");
            mFixedStepRate = value;
            mFixedStep = 1 / value;
        }
    }

    /// <summary>Scaled seconds covered by one fixed step.</summary>
    public float FixedDeltaTime => (float)mFixedStep;

    /// <summary>Most fixed steps one frame runs to catch up; steps owed beyond it are dropped.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => mMaxFixedStepsPerFrame;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "at least one fixed step per frame");
            mMaxFixedStepsPerFrame = value;
        }
    }

    /// <summary>Begins a frame of the given real length and returns how many fixed steps it runs.</summary>
    internal int BeginFrame(double unscaledDelta)
    {
        // A clock that stalls or steps back must not run time backwards.
        if (!(unscaledDelta > 0))
            unscaledDelta = 0;
        double scaledDelta = unscaledDelta * mTimeScale;

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTotalTime += unscaledDelta;
        DeltaTime = (float)scaledDelta;
        TotalTime += scaledDelta;

        // In locals, so the loop's arithmetic stays in registers rather than going through the object each time.
        double accumulator = mAccumulator + scaledDelta, step = mFixedStep;
        int steps = 0, most = mMaxFixedStepsPerFrame;
        while (steps < most && accumulator + STEP_TOLERANCE >= step)
        {
            accumulator -= step;
            steps++;
        }
        if (accumulator < 0)
            accumulator = 0;
        // After a long stall, running every owed step would stall the next frame too; keep only the part-step.
        if (accumulator + STEP_TOLERANCE >= step)
            accumulator %= step;
        mAccumulator = accumulator;
        return steps;
    }
}

using Platform;

namespace Client.App;

/// <summary>Raises <see cref="OnEnd"/> each time <see cref="Duration"/> seconds of scaled time have run out, for a
/// set number of runs or, with <see cref="Loop"/> 0 or less, for good.</summary>
public sealed class SimpleTimer : Component
{
    private float mTimer;
    private int mLoopCounter;

    public float Duration { get; set; }

    public bool StartOnEnable { get; set; }

    /// <summary>Number of runs per start; 0 or less, endless.</summary>
    public int Loop { get; set; } = 1;

    public EngineEvent OnEnd { get; } = new();

    public void StartTimer()
    {
        mTimer = Duration;
        mLoopCounter = Loop > 0 ? Loop : int.MaxValue;
    }

    protected override void OnEnable()
    {
        if (StartOnEnable)
            StartTimer();
    }

    protected override void Update()
    {
        // Never started, or its runs are used up; an endless timer keeps its counter.
        if (mLoopCounter < 1)
            return;
        mTimer -= Time.DeltaTime;
        if (mTimer > 0)
            return;
        mTimer = Duration;
        if (Loop > 0)
            mLoopCounter--;
        OnEnd.Invoke();
    }
}

using Platform;

namespace Client.App;

/// <summary>Raises <see cref="OnEnd"/> each time <see cref="Duration"/> seconds of scaled time have run out, for a
/// set number of runs or, with <see cref="Loop"/> 0 or less, for good.</summary>
public sealed class SimpleTimer : Component
{
    private float _timer;
    private int _loopCounter;

    public float Duration { get; set; }

    public bool StartOnEnable { get; set; }

    /// <summary>Number of runs per start; 0 or less, endless.</summary>
    public int Loop { get; set; } = 1;

    public EngineEvent OnEnd { get; } = new();

    public void StartTimer()
    {
        _timer = Duration;
        _loopCounter = Loop > 0 ? Loop : int.MaxValue;
    }

    protected override void OnEnable()
    {
        if (StartOnEnable)
            StartTimer();
    }

    protected override void Update()
    {
        // Never started, or its runs are used up; an endless timer keeps its counter.
        if (_loopCounter < 1)
            return;
        _timer -= Time.DeltaTime;
        if (_timer > 0)
            return;
        _timer = Duration;
        if (Loop > 0)
            _loopCounter--;
        OnEnd.Invoke();
    }
}

namespace IM;

/// <summary>
/// The match's clock: game time, the match clock that ends regulation, a countdown (start, foul and end delays,
/// shot clock) and the timer of an overtime period. Each running out calls its callbacks inside
/// <see cref="Update"/>, in the order match clock, countdown, overtime period.
/// </summary>
public sealed class MatchTimer
{
    private Number mDeltaTime;
    private readonly MatchRule mRule;
    private readonly Timer mMatchTimer;
    private Timer? mTipoffMatchTimer;
    private Timer? mCountdownTimer;

    public MatchTimer(MatchRule rule, Number deltaTime, Number matchtime)
    {
        ArgumentNullException.ThrowIfNull(rule);
        RimBoardTimeLast = Number.Zero;
        TimeScale = Number.One;
        mRule = rule;
        mMatchTimer = new Timer(matchtime, () => MatchTimeUp?.Invoke(), 1);
        mDeltaTime = deltaTime;
    }

    /// <summary>Seconds since the match was built; advances while paused too.</summary>
    public Number GameTime { get; set; }

    /// <summary>Seconds until the next rim-and-board period; written by the playing state.</summary>
    public Number RimBoardTimeLast { get; set; }

    public Number TimeScale { get; set; }

    public bool EnterOverTime { get; set; }

    public event Action? MatchTimeUp;
    public event Action? TipoffMatchTimeUp;
    public event Action? CountdownTimeUp;

    /// <summary>The step scaled by <see cref="TimeScale"/>; setting it sets the unscaled step.</summary>
    public Number DeltaTime
    {
        get => mDeltaTime * TimeScale;
        set => mDeltaTime = value;
    }

    /// <summary>The match clock's pause.</summary>
    public bool Paused
    {
        get => mMatchTimer.Paused;
        set => mMatchTimer.Paused = value;
    }

    public bool HasCountdown => mCountdownTimer != null;

    /// <summary>True without a countdown.</summary>
    public bool CountdownPaused
    {
        get => mCountdownTimer == null || mCountdownTimer.Paused;
        set
        {
            if (mCountdownTimer != null)
                mCountdownTimer.Paused = value;
        }
    }

    public Number RemainingTime => mMatchTimer.Duration - mMatchTimer.Elapsed;

    /// <summary>Time played.</summary>
    public Number MatchTime => mMatchTimer.Elapsed;

    public Number TotalMatchTime => mMatchTimer.Duration;

    /// <summary>Only meaningful once an overtime period has started; 0 before.</summary>
    public Number TipOffRemainingTime => mTipoffMatchTimer == null ? Number.Zero : mTipoffMatchTimer.Duration - mTipoffMatchTimer.Elapsed;

    /// <summary>The countdown's remaining time (0 without one), never more than the match time left.</summary>
    public Number RemainingCountdown => Math.Min(mCountdownTimer == null ? Number.Zero : mCountdownTimer.Remaining, RemainingTime);

    public void Update(Number deltaTime)
    {
        GameTime += deltaTime;
        if (mMatchTimer.Duration > Number.Zero && !mMatchTimer.Paused)
            mMatchTimer.Update(deltaTime);
        mCountdownTimer?.Update(deltaTime);
        mTipoffMatchTimer?.Update(deltaTime);
    }

    public void Countdown(Number time, bool clampByMatchTime)
    {
        if (clampByMatchTime)
            time = Math.Clamp(time, Number.Zero, RemainingTime);
        if (mCountdownTimer != null)
            mCountdownTimer.Reset(time);
        else
            mCountdownTimer = new Timer(time, () => CountdownTimeUp?.Invoke(), 1);
    }

    /// <summary>Starts an overtime period of the rule's length, replacing any earlier one; the argument is not consulted.</summary>
    public void StartTipoffCountdown(MatchRule rule) =>
        mTipoffMatchTimer = new Timer(mRule.TipoffMatchTime, () => TipoffMatchTimeUp?.Invoke(), 1);

    public void OverTime(Number duration)
    {
        mMatchTimer.Reset(duration);
        EnterOverTime = true;
    }
}

namespace Client.UI;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
    /// <summary>Overshoots a little past the end and settles back.</summary>
    OutBack,
    /// <summary>Bounces in towards the middle and out after it.</summary>
    InOutBounce,
}

/// <summary>
/// One value change over time, advanced by its owner with the frame time: after <see cref="Delay"/> seconds it hands
/// <c>apply</c> the eased progress from 0 to 1 at each advance, ends on exactly 1 and then calls
/// <see cref="Completed"/> once. It keeps no clock of its own, so a paused owner pauses it.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> mApply;

    public Tween(float duration, Action<float> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be finite and not negative");
        Duration = duration;
        Ease = ease;
        mApply = apply;
    }

    public float Duration { get; }

    public Ease Ease { get; }

    /// <summary>Seconds before the change begins; the start value is not applied before then.</summary>
    public float Delay { get; init; }

    /// <summary>Seconds advanced since the start, delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsComplete { get; private set; }

    public Action? Completed { get; set; }

    /// <summary>Back to the start; the start value is applied at once when there is no delay.</summary>
    public void Restart()
    {
        Elapsed = 0;
        IsComplete = false;
        if (Delay <= 0)
            mApply(Evaluate(Ease, 0));
    }

    /// <summary>Moves on by <paramref name="deltaTime"/> seconds (negative counts as none); nothing once complete.</summary>
    public void Advance(float deltaTime)
    {
        if (IsComplete)
            return;
        if (deltaTime > 0)
            Elapsed += deltaTime;
        if (Elapsed < Delay)
            return;
        float t = Duration <= 0 ? 1 : Math.Min(1, (Elapsed - Delay) / Duration);
        mApply(t >= 1 ? 1 : Evaluate(Ease, t));
        if (t >= 1)
            Finish();
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (IsComplete)
            return;
        Elapsed = Delay + Duration;
        mApply(1);
        Finish();
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.OutBack:
            {
                const float S = 1.70158f;
                float u = t - 1;
                return 1 + u * u * ((S + 1) * u + S);
            }
            case Ease.InOutBounce:
                return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default:
                return t;
        }
    }

    /// <summary>Seconds left to the end, delay included.</summary>
    public float Remaining => Math.Max(0, Delay + Duration - Elapsed);

    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1 / D)
            return N * t * t;
        if (t < 2 / D)
            return N * (t -= 1.5f / D) * t + 0.75f;
        if (t < 2.5f / D)
            return N * (t -= 2.25f / D) * t + 0.9375f;
        return N * (t -= 2.625f / D) * t + 0.984375f;
    }

    private void Finish()
    {
        IsComplete = true;
        Completed?.Invoke();
    }
}

/// <summary>Tweens one after another; time left over when one ends goes on to the next in the same advance.</summary>
public sealed class TweenSequence
{
    private readonly Tween[] mSteps;
    private int mCurrent;

    public TweenSequence(params Tween[] steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        mSteps = steps;
    }

    public bool IsComplete => mCurrent >= mSteps.Length;

    public Action? Completed { get; set; }

    public void Restart()
    {
        mCurrent = 0;
        if (mSteps.Length > 0)
            mSteps[0].Restart();
        else
            Completed?.Invoke();
    }

    public void Advance(float deltaTime)
    {
        while (!IsComplete)
        {
            Tween step = mSteps[mCurrent];
            float remaining = step.Remaining;
            if (deltaTime < remaining)
            {
                step.Advance(deltaTime);
                return;
            }
            deltaTime -= remaining;
            step.Complete();
            mCurrent++;
            if (IsComplete)
                Completed?.Invoke();
            else
                mSteps[mCurrent].Restart();
        }
    }
}

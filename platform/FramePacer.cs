namespace Platform;

/// <summary>
/// Holds the window's frames to a rate: after each presented frame it sleeps until that frame's slot has passed,
/// the slots a fixed period apart on the clock, so a frame that finishes early waits and the rate does not drift
/// with the sleep's rounding. A frame that ran into the next slot does not wait, and the one after it has what is
/// left of that slot; one later than a whole period starts the slots again from now rather than hurrying to catch up. The clock and the sleep come from outside, so tests drive it without waiting.
/// </summary>
public sealed class FramePacer(IClock clock, Action<TimeSpan> sleep)
{
    private double mNext = double.NaN;

    /// <summary>Called once a frame is presented: waits for the next slot at <paramref name="framesPerSecond"/>;
    /// 0 or less does not wait.</summary>
    public void EndFrame(double framesPerSecond)
    {
        if (!(framesPerSecond > 0))
        {
            mNext = double.NaN;
            return;
        }
        double period = 1 / framesPerSecond;
        double now = clock.Now;
        // The end of this frame's slot; a frame that overran it by a whole period starts the slots again from now.
        double end = double.IsNaN(mNext) ? now + period : mNext + period;
        if (now - end > period)
            end = now + period;
        mNext = end;
        if (end > now)
            sleep(TimeSpan.FromSeconds(end - now));
    }
}

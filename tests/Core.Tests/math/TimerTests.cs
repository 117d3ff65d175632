/*
 * Checks a countdown timer by feeding it fixed time steps and counting its callbacks. Elapsed is
 * held at the duration, so a timer with loops left fires again on the next update instead of
 * counting from zero. Reset is what starts a new countdown, from inside the callback as well.
 */
using IM;
using Timer = IM.Timer;

namespace Core.Tests.math;

public class TimerTests
{
    /// <summary>
    /// Two steps make 0.8 and the third passes a duration of 1, so expiry falls on step 3.
    /// </summary>
    private static readonly Number POINT_FOUR = new(0, 400000);

    /// <summary>
    /// A loop count of 0 sets no limit: steps 3 to 6 all fire. A count of 2 stops after steps 3 and
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 3 })]
    [InlineData(0, new[] { 3, 4, 5, 6 })]
    [InlineData(2, new[] { 3, 4 })]
    public void CallsBackAtExpiryUntilTheLoopCountIsReached(int loopTimes, int[] expectedCalls)
    {
        var calls = new List<int>();
        int step = 0;
        Timer? timer = null;
        timer = new Timer(1, () =>
        {
            calls.Add(step);
            Assert.Equal(Number.One, timer!.Elapsed);
            Assert.Equal(Number.Zero, timer.Remaining);
        }, loopTimes);

        for (step = 1; step <= 6; step++)
            timer.Update(POINT_FOUR);

        Assert.Equal(expectedCalls, calls);
    }

    [Fact]
    public void PausedTimerIgnoresUpdatesAndResumesFromTheSameElapsed()
    {
        int calls = 0;
        var timer = new Timer(1, () => calls++, 1);
        timer.Update(POINT_FOUR);
        timer.Paused = true;
        timer.Update(POINT_FOUR);
        timer.Update(POINT_FOUR);
        Assert.Equal(POINT_FOUR, timer.Elapsed);
        Assert.Equal(0, calls);

        timer.Paused = false;
        timer.Update(POINT_FOUR);
        timer.Update(POINT_FOUR);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Reset(2) inside the callback must survive the update that fired it and give back the one
    /// loop: the second call comes two updates later, and then no more.
    /// </summary>
    [Fact]
    public void CallbackResettingItsTimerStartsANewCountdown()
    {
        int calls = 0;
        Timer? timer = null;
        timer = new Timer(1, () =>
        {
            calls++;
            if (calls == 1)
                timer!.Reset(2);
        }, 1);

        timer.Update(1);
        Assert.Equal(1, calls);
        Assert.Equal(Number.Zero, timer.Elapsed);
        Assert.Equal(new Number(2), timer.Remaining);

        timer.Update(1);
        Assert.Equal(1, calls);
        timer.Update(1);
        Assert.Equal(2, calls);
        timer.Update(1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ResetRearmsAFinishedPausedTimer()
    {
        int calls = 0;
        var timer = new Timer(1, () => calls++, 1);
        // Uses up the single loop, so the second call can come only from the reset.
        timer.Update(2);
        timer.Paused = true;
        timer.Reset();
        Assert.False(timer.Paused);
        Assert.Equal(Number.One, timer.Duration);
        timer.Update(1);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void OvershootIsDroppedAndNullCallbackIsAllowed()
    {
        var timer = new Timer(1, null, 1);
        timer.Update(new Number(1, 500000));
        Assert.Equal(Number.One, timer.Elapsed);
    }
}

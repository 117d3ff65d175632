/*
 * Drives delayed actions, the UI timer component and SimpleTimer with hand-fed frame times, so the
 * results depend on the seconds passed to AppHost and not on the real clock. The test classes own
 * an AppHost as a field and dispose it after the test. Callbacks append to lists or raise
 * counters, and the tests compare these after a known number of frames. Actions and timers must be
 * set up after the host exists and before the frames that should reach them.
 */
using Client.App;
using UiTimer = Client.App.Timer;

namespace Client.Tests.App;

public sealed class TimeManagerTests : IDisposable
{
    private readonly AppHost mHost = new();
    private readonly List<string> mRan = [];

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void ActionsRunInLaterFramesInDueOrderNewestFirstAmongEquals()
    {
        TimeManager timers = TimeManager.Instance;
        timers.SetupAlert(0.5f, () => mRan.Add("half"));
        timers.SetupAlert(0.2f, () => mRan.Add("a"));
        timers.SetupAlert(0.2f, () => mRan.Add("b"));
        // A delay of 0 still waits for the next frame, and an action set from inside a running one
        // waits for the frame after that. That is why "chained" is missing after the first frame.
        timers.SetupAlert(0, () =>
        {
            mRan.Add("now");
            timers.SetupAlert(0, () => mRan.Add("chained"));
        });
        Assert.Empty(mRan);

        mHost.Frame(0.1);
        Assert.Equal(["now"], mRan);
        // The clock is now at 0.25 s: "chained" was due at 0.1 and comes first, then the two due
        // at 0.2, with the later-set "b" ahead of "a".
        mHost.Frame(0.15);
        Assert.Equal(["now", "chained", "b", "a"], mRan);
        // The total is 0.5 s, yet the half-second action has not run. It runs in the next frame,
        // at 0.51 s.
        mHost.Frame(0.25);
        Assert.Equal(4, mRan.Count);
        mHost.Frame(0.01);
        Assert.Equal("half", mRan[^1]);
    }

    [Fact]
    public void CancelDropsOnlyAPendingAction()
    {
        TimeManager timers = TimeManager.Instance;
        int first = timers.SetupAlert(0, () => mRan.Add("first"));
        mHost.Frame(0.1);
        int kept = timers.SetupAlert(0.1f, () => mRan.Add("kept"));
        int cancelled = timers.SetupAlert(0.1f, () => mRan.Add("cancelled"));
        Assert.True(first > 0 && kept > first && cancelled > kept);

        // Cancelling an id whose action already ran, or one that was not handed out, must leave
        // the pending actions alone.
        timers.CancelAlert(first);
        timers.CancelAlert(cancelled + 1000);
        timers.CancelAlert(cancelled);
        mHost.Frame(0.2);
        Assert.Equal(["first", "kept"], mRan);

        timers.SetupAlert(0, () => mRan.Add("dropped"));
        timers.ResetAll();
        mHost.Frame(0.2);
        Assert.Equal(2, mRan.Count);
    }

    /// <summary>
    /// The last row is 2 to the power 31, one past the largest int, so the result has to be a long.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 1L)]
    [InlineData(2000, 1, 1, 0, 0, 0, 946684800L)]
    [InlineData(2038, 1, 19, 3, 14, 8, 2147483648L)]
    public void UtcSecondsIgnoreTheTimeZone(int year, int month, int day, int hour, int minute, int second, long expected) =>
        Assert.Equal(expected, TimeManager.GetUTC(year, month, day, hour, minute, second));
}

public sealed class UiTimerTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so four frames add up to exactly one second and ticks
    /// do not drift.
    /// </summary>
    private const double FRAME = 0.25;

    private readonly AppHost mHost = new();
    private readonly UiTimer mTimer;
    private readonly List<float> mNumbers = [];
    private readonly List<string> mTexts = [];
    private int mEnds;

    public UiTimerTests()
    {
        mTimer = mHost.Scene.CreateObject("timer").AddComponent<UiTimer>();
        mTimer.OnNumberChanged.AddListener(mNumbers.Add);
        mTimer.OnValueChanged.AddListener(mTexts.Add);
        mTimer.OnTimeEnd.AddListener(() => mEnds++);
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Format 3 gives the seconds within the minute, 2 adds minutes and 1 adds hours; larger units
    /// are dropped, so 3725 s in format 2 is "02:05". Fractions are cut, not rounded.
    /// </summary>
    [Theory]
    [InlineData(75f, 3, "15")]
    [InlineData(75f, 2, "01:15")]
    [InlineData(3725f, 1, "01:02:05")]
    [InlineData(3725f, 2, "02:05")]
    [InlineData(59.9f, 3, "59")]
    [InlineData(75f, 0, "")]
    public void FormatsTheValue(float time, int format, string expected) =>
        Assert.Equal(expected, mTimer.GetTimerText(time, format));

    [Fact]
    public void OnceCountdownReportsEachSecondThenEndsDisabled()
    {
        mTimer.isOnce = true;
        mTimer.StartTime(10);
        mHost.Frames(4 * 10 + 4, FRAME);

        Assert.Equal([10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0], mNumbers);
        Assert.Equal("10", mTexts[0]);
        Assert.Equal("00", mTexts[^1]);
        Assert.Equal(1, mEnds);
        Assert.False(mTimer.Enabled);
        Assert.Equal(0, mTimer.RemainTime);
    }

    /// <summary>
    /// The starting length is reported unrounded, later values after rounding: from 3.5 the ticks
    /// leave 2.5, 1.5 and 0.5, which become 2, 2 and 0.
    /// </summary>
    [Theory]
    [InlineData(3.5f, new[] { 3.5f, 2f, 2f, 0f })]
    [InlineData(4.5f, new[] { 4.5f, 4f, 2f, 2f, 0f })]
    public void CountdownValuesRoundHalvesToEven(float length, float[] expected)
    {
        mTimer.isOnce = true;
        mTimer.StartTime(length);
        mHost.Frames(4 * 6, FRAME);
        Assert.Equal(expected, mNumbers);
    }

    [Fact]
    public void CountUpReportsElapsedAndTheLengthAtTheEnd()
    {
        mTimer.isOnce = true;
        // A positive refreshSpace counts up in steps of that many seconds. The third step would
        // reach 6, past the length, so 5 is reported instead.
        mTimer.refreshSpace = 2;
        mTimer.StartTime(5);
        mHost.Frames(4 * 8, FRAME);
        Assert.Equal([0, 2, 4, 5], mNumbers);
        Assert.Equal(1, mEnds);
    }

    [Fact]
    public void RepeatingTimerRestartsItsClockForTheNextRun()
    {
        mTimer.StartTime(2);
        mHost.Frames(4 * 2 + 2, FRAME);
        Assert.Equal(1, mEnds);
        // Without isOnce the length is reported twice after the 0, and the timer stays enabled for
        // the next run.
        Assert.Equal([2, 1, 0, 2, 2], mNumbers);
        Assert.True(mTimer.Enabled);

        mHost.Frames(4, FRAME);
        Assert.Equal(1, mNumbers[^1]);
    }

    [Fact]
    public void PausedTimeCountsAtTheNextTickAndARunningStartIsIgnored()
    {
        mTimer.isOnce = true;
        mTimer.StartTime(10);
        mTimer.PauseTime();
        mHost.Frames(8, FRAME);
        // The timer is paused but still counts as started, so this call changes nothing.
        mTimer.StartTime(3);
        Assert.Equal([10], mNumbers);

        mTimer.ContinueTime();
        mHost.Frames(4, FRAME);
        // Two paused seconds and one running second are both taken off: 10 - 3 = 7.
        Assert.Equal([10, 7], mNumbers);
    }

    [Fact]
    public void ZeroIntervalTicksAsACountdownOfOneSecond()
    {
        mTimer.refreshSpace = 0;
        mTimer.StartTime(10);
        mHost.Frames(8, FRAME);
        Assert.Equal([10, 9, 8], mNumbers);
    }

    [Fact]
    public void ResetRestartsAtTheEndOfTheFrameAndCloseStops()
    {
        mTimer.StartTime(10);
        mHost.Frames(4, FRAME);
        // The reset disables the timer at once and enables it again only when the next frame has
        // passed, reporting the new length twice.
        mTimer.ResetTimer(true, 5);
        Assert.False(mTimer.Enabled);
        mHost.Frame(FRAME);
        Assert.True(mTimer.Enabled);
        Assert.Equal([10, 9, 5, 5], mNumbers);

        mHost.Frames(4, FRAME);
        Assert.Equal(4, mNumbers[^1]);
        mTimer.CloseTimer();
        mHost.Frames(8, FRAME);
        Assert.Equal(4, mNumbers[^1]);
        Assert.False(mTimer.Enabled);
    }
}

public sealed class SimpleTimerTests : IDisposable
{
    private readonly AppHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Twenty frames make 5 s with a duration of 1 s, so loop 0, which repeats without end, raises
    /// five times, while loops 1 and 2 stop after that many runs.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(0, true, 5)]
    [InlineData(0, false, 0)]
    public void RaisesOncePerRunForItsRunsOrForGood(int loop, bool start, int expected)
    {
        var timer = new SimpleTimer { Duration = 1, Loop = loop };
        int ends = 0;
        timer.OnEnd.AddListener(() => ends++);
        mHost.Scene.CreateObject("simple").AddComponent(timer);
        if (start)
            timer.StartTimer();

        mHost.Frames(4 * 5, 0.25);
        Assert.Equal(expected, ends);
    }
}

using System.Collections;
using System.Globalization;
using Platform;

namespace Client.App;

/// <summary>
/// A screen's count-down or count-up clock. Every |<see cref="refreshSpace"/>| seconds of running scaled time it
/// reports the value, taken from the real time since the run started, as text and as a number. The value thus
/// keeps pace with real time: a paused timer jumps to the current value at its next tick. The lower-case members
/// are the ones the scripts set.
/// </summary>
public sealed class Timer : Component
{
    private static readonly WaitForEndOfFrame END_OF_FRAME = new();

    private float mStartTime;
    private float mAllLength = 10;

    /// <summary>Negative or 0 counts down, positive up; the size is the tick interval in seconds (0 ticks as 1).</summary>
    public int refreshSpace = -1;

    /// <summary>1 hours:minutes:seconds, 2 minutes:seconds, 3 seconds; anything else an empty text.</summary>
    public int timeFormat = 3;

    /// <summary>Stop at the end of a run instead of starting the next one.</summary>
    public bool isOnce;

    private bool mIsBegin;
    private bool mIsTiming;
    private Coroutine? mTick;

    public EngineEvent OnTimeEnd { get; } = new();

    public EngineEvent<string> OnValueChanged { get; } = new();

    public EngineEvent<float> OnNumberChanged { get; } = new();

    public int Hours { get; private set; }

    public int Minutes { get; private set; }

    public int Seconds { get; private set; }

    public float CurrentTime { get; private set; }

    /// <summary>Length of a run in seconds; setting it restarts the run's clock.</summary>
    public float AllLength
    {
        get => mAllLength;
        set
        {
            mAllLength = value;
            mStartTime = RealTime;
        }
    }

    public float RemainTime => CountsDown ? CurrentTime : mAllLength - CurrentTime;

    private bool CountsDown => refreshSpace <= 0;

    // A zero interval would tick again within the same tick, without end.
    private float Interval => refreshSpace == 0 ? 1 : MathF.Abs(refreshSpace);

    private float RealTime => (float)Time.UnscaledTotalTime;

    /// <summary>Starts a run of <paramref name="length"/> seconds (0 keeps the last length); ignored while one runs.</summary>
    public void StartTime(float length)
    {
        if (mIsBegin)
            return;
        Enabled = true;
        InitTimer(length);
        mIsBegin = true;
        mIsTiming = true;
        if (mTick is { IsRunning: true })
            StopCoroutine(mTick);
        mTick = StartCoroutine(Tick());
    }

    public void PauseTime() => mIsTiming = false;

    public void ContinueTime() => mIsTiming = true;

    /// <summary>Stops, sets the timer up again at the end of the frame and, when asked, starts it.</summary>
    public void ResetTimer(bool isStartTime, float length) => StartCoroutine(Reset(isStartTime, length));

    public void CloseTimer()
    {
        mIsBegin = false;
        Enabled = false;
    }

    public void DestroyTimer()
    {
        CloseTimer();
        Destroy();
    }

    /// <summary>The value as text in the given format; also sets <see cref="Hours"/>, <see cref="Minutes"/> and
    /// <see cref="Seconds"/>.</summary>
    public string GetTimerText(float time, int format)
    {
        int whole = (int)time;
        Seconds = whole % 60;
        Hours = time >= 3600 ? whole / 3600 : 0;
        Minutes = (int)(time - Hours * 3600 - Seconds) / 60;
        return format switch
        {
            1 => string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", Hours, Minutes, Seconds),
            2 => string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", Minutes, Seconds),
            3 => Seconds.ToString("d2", CultureInfo.InvariantCulture),
            _ => string.Empty,
        };
    }

    protected override void OnDisable() => mIsBegin = false;

    private void InitTimer(float length)
    {
        if (length != 0)
        {
            mAllLength = length;
            mStartTime = RealTime;
        }
        CurrentTime = CountsDown ? mAllLength : 0;
        SetTimeEvent(CurrentTime);
    }

    private void SetTimeEvent(float value)
    {
        OnValueChanged.Invoke(GetTimerText(value, timeFormat));
        OnNumberChanged.Invoke(value);
    }

    private IEnumerator Tick()
    {
        float waited = 0;
        while (waited < Interval)
        {
            if (!Enabled)
                yield break;
            bool timing = mIsTiming;
            yield return END_OF_FRAME;
            if (timing)
                waited += Time.DeltaTime;
        }
        if (!Enabled)
            yield break;
        if (mAllLength == 0)
        {
            EndRun();
            yield break;
        }

        float elapsed = RealTime - mStartTime;
        bool down = CountsDown;
        float value = down ? MathF.Round(mAllLength - elapsed, MidpointRounding.ToEven) : elapsed;
        CurrentTime = value;
        float remaining = down ? value : mAllLength - value;
        SetTimeEvent(remaining > 0 ? value : down ? 0 : mAllLength);
        if (remaining > 0)
            mTick = StartCoroutine(Tick());
        else
            EndRun();
    }

    private void EndRun()
    {
        if (isOnce)
        {
            mIsBegin = false;
            Enabled = false;
        }
        else
        {
            // The next run restarts the clock; counting on from the first start would end every later run at
            // its first tick.
            StartCoroutine(Reset(true, mAllLength));
        }
        OnTimeEnd.Invoke();
    }

    private IEnumerator Reset(bool isStartTime, float length)
    {
        mIsBegin = false;
        Enabled = false;
        yield return END_OF_FRAME;
        InitTimer(length);
        if (isStartTime)
            StartTime(0);
    }
}

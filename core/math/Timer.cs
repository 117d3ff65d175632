namespace IM;

/// <summary>
/// Fixed-point countdown with a callback, stepped by its owner. With a loop count of 0 it never
/// finishes: once expired it calls back on every later update, since the elapsed time stays at
/// the duration.
/// </summary>
public sealed class Timer
{
    private Number mDuration;
    private Number mElapsed;
    private bool mPaused;
    private Action? mCallback;
    private readonly int mLoopTimes;
    private int mCompletedLoops;
    private bool mFinished;

    public Timer(Number duration, Action? callback, int loopTimes)
    {
        mDuration = duration;
        mElapsed = Number.Zero;
        mCallback = callback;
        mLoopTimes = loopTimes;
    }

    public Number Duration
    {
        get => mDuration;
        set => mDuration = value;
    }

    public Number Elapsed
    {
        get => mElapsed;
        set => mElapsed = value;
    }

    public bool Paused
    {
        get => mPaused;
        set => mPaused = value;
    }

    public Action? Callback
    {
        get => mCallback;
        set => mCallback = value;
    }

    public Number Remaining => mDuration - mElapsed;

    public void Reset()
    {
        mElapsed = Number.Zero;
        mCompletedLoops = 0;
        mPaused = false;
        mFinished = false;
    }

    public void Reset(Number duration)
    {
        Reset();
        mDuration = duration;
    }

    public void Update(Number deltaTime)
    {
        if (mPaused || mFinished)
            return;
        mElapsed = mElapsed + deltaTime;
        if (mElapsed < mDuration)
            return;

        mElapsed = mDuration;
        if (mLoopTimes != 0)
        {
            mCompletedLoops++;
            if (mCompletedLoops == mLoopTimes)
                mFinished = true;
        }
        // Finished is set first so that a callback calling Reset re-arms the timer.
        mCallback?.Invoke();
    }
}

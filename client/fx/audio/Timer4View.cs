namespace Client.Fx;

/// <summary>
/// The presentation's repeating timer. It keeps no clock: its owner advances it with the frame time. It fires
/// when more than its interval has accumulated, dropping the excess, for a number of loops or endlessly (−1).
/// </summary>
public sealed class Timer4View
{
    private float mTimer;
    private float mCounter;
    private Action? mOnTimer;
    private Action<float, float>? mOnUpdate;
    private int mLoopTime;
    private int mLoop;
    private bool mEndLess;

    /// <summary>While set, advancing does nothing.</summary>
    public bool Stop;

    /// <summary>Fired after the last loop.</summary>
    public Action? OnFinish;

    public Timer4View(float interval, Action? onTimer, int loops) => Init(interval, null, onTimer, loops);

    public Timer4View(float interval, Action<float, float>? onUpdate, int loops) => Init(interval, onUpdate, null, loops);

    public Timer4View(float interval, Action<float, float>? onUpdate, Action? onTimer, int loops) =>
        Init(interval, onUpdate, onTimer, loops);

    public float Timer => mTimer;

    public float Counter { set => mCounter = value; }

    public int Loop { set => mLoop = value; }

    /// <summary>Sets the interval, callbacks and loop count; an endless flag set earlier stays set.</summary>
    public void Init(float interval, Action<float, float>? onUpdate, Action? onTimer, int loops)
    {
        mTimer = interval;
        mOnUpdate = onUpdate;
        mOnTimer = onTimer;
        if (loops == -1)
            mEndLess = true;
        else
            mLoopTime = loops;
    }

    public void Update(float deltaTime)
    {
        if (Stop)
            return;
        mCounter += deltaTime;
        mOnUpdate?.Invoke(mCounter, deltaTime);
        if (mCounter <= mTimer)
            return;
        mCounter = 0;
        mOnTimer?.Invoke();
        if (mEndLess)
            return;
        mLoop++;
        // A count of 0 is reached by the first loop as well.
        if (mLoop >= mLoopTime)
        {
            Stop = true;
            mCounter = 0;
            mLoop = 0;
            OnFinish?.Invoke();
        }
    }

    /// <summary>Back to the start of the first interval; <see cref="Stop"/> is left as it is.</summary>
    public void Reset()
    {
        mCounter = 0;
        mLoop = 0;
    }

    public void SetTimer(float time)
    {
        Reset();
        mTimer = time;
    }

    public float Remaining() => mTimer - mCounter;
}

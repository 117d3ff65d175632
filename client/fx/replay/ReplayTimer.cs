namespace Client.Fx;

/// <summary>
/// Clock of recording and playback: runs on frame time, optionally sped up or slowed for a while, and counts the
/// captured-frame intervals it has passed (at most one per tick).
/// </summary>
public sealed class ReplayTimer
{
    public const float NORMAL_SPEED = 1.0f;

    private float mOffset;
    private float mTimer;
    private float mSpeedKeepTimer;
    private float mSpeed = NORMAL_SPEED;
    private float mSpeedDuration;

    /// <summary>Seconds per captured frame.</summary>
    public float Interval { get; set; }

    public int Frame { get; private set; }

    /// <summary>Seconds since the last reset, plus the offset it was given.</summary>
    public float Timer => mTimer + mOffset;

    public float Speed => mSpeed;

    public bool IsNormalSpeed => mSpeed == NORMAL_SPEED;

    /// <summary>Starts the clock again at <paramref name="offset"/> at normal speed; the interval is kept.</summary>
    public void Reset(float offset)
    {
        Frame = 0;
        mTimer = 0;
        mSpeedKeepTimer = 0;
        mSpeed = NORMAL_SPEED;
        mSpeedDuration = 0;
        mOffset = offset;
    }

    /// <summary>Advances by one engine frame of <paramref name="deltaTime"/> seconds (already time-scaled).</summary>
    public void Tick(float deltaTime)
    {
        mTimer += deltaTime * mSpeed;
        if (mTimer >= Interval * (Frame + 1))
            Frame++;
        if (mSpeed != NORMAL_SPEED)
        {
            // The duration of a speed change is frame time, not replay time.
            mSpeedKeepTimer += deltaTime;
            if (mSpeedDuration <= mSpeedKeepTimer)
                RestSpeed();
        }
    }

    public void SetSpeed(float speed, float duration)
    {
        mSpeedKeepTimer = 0;
        mSpeed = speed;
        mSpeedDuration = duration;
    }

    public void RestSpeed()
    {
        mSpeedKeepTimer = 0;
        mSpeed = NORMAL_SPEED;
        mSpeedDuration = 0;
    }
}

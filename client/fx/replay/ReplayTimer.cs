namespace Client.Fx;

/// <summary>
/// Clock of recording and playback: runs on frame time, optionally sped up or slowed for a while, and counts the
/// captured-frame intervals it has passed (at most one per tick).
/// </summary>
public sealed class ReplayTimer
{
    public const float NormalSpeed = 1.0f;

    private float _offset;
    private float _timer;
    private float _speedKeepTimer;
    private float _speed = NormalSpeed;
    private float _speedDuration;

    /// <summary>Seconds per captured frame.</summary>
    public float Interval { get; set; }

    public int Frame { get; private set; }

    /// <summary>Seconds since the last reset, plus the offset it was given.</summary>
    public float Timer => _timer + _offset;

    public float Speed => _speed;

    public bool IsNormalSpeed => _speed == NormalSpeed;

    /// <summary>Starts the clock again at <paramref name="offset"/> at normal speed; the interval is kept.</summary>
    public void Reset(float offset)
    {
        Frame = 0;
        _timer = 0;
        _speedKeepTimer = 0;
        _speed = NormalSpeed;
        _speedDuration = 0;
        _offset = offset;
    }

    /// <summary>Advances by one engine frame of <paramref name="deltaTime"/> seconds (already time-scaled).</summary>
    public void Tick(float deltaTime)
    {
        _timer += deltaTime * _speed;
        if (_timer >= Interval * (Frame + 1))
            Frame++;
        if (_speed != NormalSpeed)
        {
            // The duration of a speed change is frame time, not replay time.
            _speedKeepTimer += deltaTime;
            if (_speedDuration <= _speedKeepTimer)
                RestSpeed();
        }
    }

    public void SetSpeed(float speed, float duration)
    {
        _speedKeepTimer = 0;
        _speed = speed;
        _speedDuration = duration;
    }

    public void RestSpeed()
    {
        _speedKeepTimer = 0;
        _speed = NormalSpeed;
        _speedDuration = 0;
    }
}

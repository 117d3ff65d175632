namespace IM;

/// <summary>A ball is in exactly one of the single states at a time; <see cref="All"/> is only a mask.</summary>
[Flags]
public enum BallState
{
    None = 0,
    Possessed = 1,
    Shooting = 2,
    Rebounding = 4,
    Losing = 8,
    Passing = 16,
    All = 31,
}

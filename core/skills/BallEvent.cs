namespace IM;

/// <summary>Timed events along a shot's flight and the ball events of the rest of the match.</summary>
public enum BallEvent
{
    None = 0,
    Goal = 1,
    ThreePtGoal = 2,
    RimGoal = 3,
    CollBoard = 4,
    CollRim = 5,
    BounceRim = 6,
    CircleRim = 7,
    OpenIn = 8,
    HiGround = 9,
    OnShoot = 10,
    GetChanceBall = 11,
    ChanceBallGoal = 12,
    ChanceBallOpenIn = 13,
    DoubleTimeShoot = 14,
    BoardEvtHit = 15,
    BoardEvtGoal = 16,
}

namespace IM;

/// <summary>Where a ball is attached to a player, or a fixed court point.</summary>
public enum MountPoint
{
    LeftHand = 0,
    RightHand = 1,
    /// <summary>The ball held in both hands.</summary>
    Hold = 2,
    LeftFoot = 3,
    RightFoot = 4,
    LeftFootBall = 5,
    RightFootBall = 6,
    LeftKnee = 7,
    RightKnee = 8,
    Head = 9,
    Body = 10,
    Root = 11,
    Ball = 12,
    Basket = 13,
    Count = 14,
}

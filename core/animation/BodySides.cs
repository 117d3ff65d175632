/*
 * Exchanges left and right for mount points and the side enums, converts between hands and mount
 * points, and reverses directions. The functions are pure mappings over enum values and share no
 * state, so calls need no order. The dribble cycle applies the mount point swap once for a
 * mirrored blend child and again for a mirrored state, so the two cancel out. In the hand and foot
 * mappings, Count doubles as the answer when no side matches.
 */
namespace IM;

public enum Hand
{
    Left = 0,
    Right = 1,
    /// <summary>Both hands.</summary>
    Hold = 2,
    Count = 3,
}

public enum Foot
{
    Left = 0,
    Right = 1,
    Count = 2,
}

public enum FootBall
{
    Left = 0,
    Right = 1,
    Count = 2,
}

/// <summary>Mirrored states play their clips with left and right exchanged; these follow the sides along.</summary>
public static class MountPointEx
{
    /// <summary>
    /// Points without a listed partner, such as Hold or Head, come back unchanged rather than as
    /// Count, so callers can mirror any point without checking it first.
    /// </summary>
    public static MountPoint Mirror(MountPoint mountPoint) => mountPoint switch
    {
        MountPoint.LeftHand => MountPoint.RightHand,
        MountPoint.RightHand => MountPoint.LeftHand,
        MountPoint.LeftFoot => MountPoint.RightFoot,
        MountPoint.RightFoot => MountPoint.LeftFoot,
        MountPoint.LeftFootBall => MountPoint.RightFootBall,
        MountPoint.RightFootBall => MountPoint.LeftFootBall,
        MountPoint.LeftKnee => MountPoint.RightKnee,
        MountPoint.RightKnee => MountPoint.LeftKnee,
        _ => mountPoint,
    };

    /// <summary>
    /// The enum is written IM.Hand in the bodies because this method's name hides the type inside
    /// the class. Feet and knees give Count here; Side places them.
    /// </summary>
    public static Hand Hand(MountPoint mountPoint) => mountPoint switch
    {
        MountPoint.LeftHand => IM.Hand.Left,
        MountPoint.RightHand => IM.Hand.Right,
        MountPoint.Hold => IM.Hand.Hold,
        _ => IM.Hand.Count,
    };

    /// <summary>The body side; <see cref="IM.Hand.Hold"/> stands for the middle.</summary>
    public static Hand Side(MountPoint mountPoint) => mountPoint switch
    {
        MountPoint.LeftHand or MountPoint.LeftFoot or MountPoint.LeftFootBall or MountPoint.LeftKnee => IM.Hand.Left,
        MountPoint.RightHand or MountPoint.RightFoot or MountPoint.RightFootBall or MountPoint.RightKnee => IM.Hand.Right,
        MountPoint.Hold or MountPoint.Head or MountPoint.Body or MountPoint.Root => IM.Hand.Hold,
        _ => IM.Hand.Count,
    };

    /// <summary>
    /// Hold matches whichever hand is asked about, while a foot or knee matches neither.
    /// </summary>
    public static bool Contains(MountPoint mountPoint, Hand leftOrRight) =>
        mountPoint == MountPoint.Hold
        || (mountPoint == MountPoint.LeftHand && leftOrRight == IM.Hand.Left)
        || (mountPoint == MountPoint.RightHand && leftOrRight == IM.Hand.Right);
}

public static class HandEx
{
    public static Hand Mirror(Hand hand) => hand switch
    {
        Hand.Left => Hand.Right,
        Hand.Right => Hand.Left,
        Hand.Hold => Hand.Hold,
        _ => Hand.Count,
    };

    public static MountPoint MountPoint(Hand hand) => hand switch
    {
        Hand.Left => IM.MountPoint.LeftHand,
        Hand.Right => IM.MountPoint.RightHand,
        Hand.Hold => IM.MountPoint.Hold,
        _ => IM.MountPoint.Count,
    };

    /// <summary>
    /// Not symmetric: Hold contains Left, but Left does not contain Hold.
    /// </summary>
    public static bool Contains(Hand hand, Hand leftOrRight) => hand == leftOrRight || hand == Hand.Hold;
}

public static class FootEx
{
    public static Foot Mirror(Foot foot) => foot switch
    {
        Foot.Left => Foot.Right,
        Foot.Right => Foot.Left,
        _ => Foot.Count,
    };
}

public static class FootBallEx
{
    public static FootBall Mirror(FootBall foot) => foot switch
    {
        FootBall.Left => FootBall.Right,
        FootBall.Right => FootBall.Left,
        _ => FootBall.Count,
    };
}

public static class DirEx
{
    /// <summary>The opposite direction (Forward and Back, Right and Left); None stays None.</summary>
    public static Dir Mirror(Dir dir)
    {
        int d = (int)dir;
        if (d == 0) return Dir.None;
        // Relies on opposites lying 8 apart within 1 to 16: 3 becomes 11 and 11 becomes 3, while 8
        // becomes 16. Renumbering Dir would break this.
        return (Dir)(d <= 8 ? d + 8 : d - 8);
    }
}

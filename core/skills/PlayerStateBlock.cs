namespace IM;

public partial class PlayerStateBlock
{
    // Set from the "Block" section of the match base file; angles in degrees, distances in court units.

    /// <summary>Look-ahead in seconds for the ball's predicted position.</summary>
    public static Number TimeToBall;

    public static Number FocalLength;
    public static Number FrontOuterAngle;
    public static Number FrontInnerAngle;
    public static Number BackOuterAngle;
    public static Number BackInnerAngle;
    public static Number BackBlockDist;
    public static Number FrontInnerAngle1;
    public static Number BackOuterAngle1;
    public static Number BackInnerAngle1;
    public static Number BackBlockDist1;
}

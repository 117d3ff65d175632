namespace IM;

/// <summary>Block probability tuning, set from the "Block" section of the match base file.</summary>
public static partial class BlockProbHelper
{
    public static Number ShootNearA;
    public static Number ShootNearC;
    public static Number ShootNearN;
    public static Number ShootNearHeightFactor;
    public static Number ShootMidA;
    public static Number ShootMidC;
    public static Number ShootMidN;
    public static Number ShootMidHeightFactor;
    public static Number ShootFarA;
    public static Number ShootFarC;
    public static Number ShootFarN;
    public static Number ShootFarHeightFactor;
    public static Number LayupA;
    public static Number LayupC;
    public static Number LayupN;
    public static Number LayupHeightFactor;
    public static Number DunkA;
    public static Number DunkC;
    public static Number DunkN;
    public static Number DunkStrengthFactor;
    public static Number AlleyA;
    public static Number AlleyC;
    public static Number AlleyN;
    public static Number AlleyStrengthFactor;
    public static Number DunkBlockDownFactor;
}

namespace IM;

/// <summary>Steal probability tuning, set from the "Steal" section of the match base file.</summary>
public static partial class StealProbHelper
{
    public static Number BaseProb;
    public static Number A1;
    public static Number B1;
    public static Number C1;
    public static Number C2;
    public static Number N;
    public static Number A2;
    public static Number GetBallFactor;
    public static Number LockFactor;
    public static Number AttenuationFactor;
    public static Number BaseDist;
    public static Number MaxDist;
}

namespace IM;

/// <summary>Defensive pressure zones of one player.</summary>
public partial class AOD
{
    // Zone geometry shared by every player, set from the "AOD" section of the match base file.
    // Distances in court units, the angle in degrees.
    public static Number WeakRadius;
    public static Number StrongRadius;
    public static Number CircleRadius;
    public static Number Angle;
    public static Number WideOpenRadiusFront;
    public static Number WideOpenRadiusBack;
}

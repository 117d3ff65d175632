namespace IM;

public partial class PlayerStateBreak
{
    // Set from the "Break" section of the match base file.
    public static Number ColDist;

    /// <summary>Degrees.</summary>
    public static Number ColAngle;
}

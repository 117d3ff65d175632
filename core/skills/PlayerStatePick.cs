namespace IM;

public partial class PlayerStatePick
{
    // Set from the "Pick" section of the match base file.
    public static Number PickDist;
    public static Number PickHeight;
    public static Number DiveHeight;
    public static Number FootPickDist;
    public static Number FootPickHeight;
}

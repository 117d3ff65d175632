namespace IM;

public partial class PlayerStateScreen
{
    // Cosines of the front and side contact angles; the match base file gives the angles in degrees.
    public static Number FrontCosine = Math.Cos(Math.PI / 9);
    public static Number SideCosine;
}

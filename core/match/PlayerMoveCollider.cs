namespace IM;

public partial class PlayerMoveCollider
{
    /// <summary>Default minimum distance between two players; set from the match base file.</summary>
    public static Number MinDist;
}

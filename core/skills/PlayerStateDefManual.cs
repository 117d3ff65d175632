namespace IM;

public partial class PlayerStateDefManual
{
    /// <summary>A user-steered defender gives up once its target is farther than this.</summary>
    public static Number CANCEL_DIST = 3;
}

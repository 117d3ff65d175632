namespace IM;

public partial class PlayerMovement
{
    // Movement tuning, replaced when the match base file is read.
    public static Number BaseSpeed;
    public static Number BaseSpeedDribble;
    public static Number BaseSpeedDef;
    public static Number MaxSpeedLimit;
    public static Number SpeedFactorA;

    /// <summary>Radians per second.</summary>
    public static Number TurnSpeed;

    public static Number Acceleration;
}

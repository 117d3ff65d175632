/*
 * Keeps rim and backboard geometry in static fields, one set shared process-wide.
 */
namespace IM;

public sealed partial class Court
{
    public static readonly Number RIM_RADIUS = Number.Parse("0.472") / 2;

    /// <summary>
    /// The second argument counts millionths, so Z is 12.17, 0.3 short of BOARD_Z.
    /// </summary>
    public static Vector3 RIM_CENTER = new(Number.zero, Number.Parse("3.05"), new Number(12, 170000));

    public static readonly Number BOARD_Z = new(12, 470000);

    public static Vector3 BounceBoardPointFront;

    public static Vector3 BounceBoardPointRight;
}

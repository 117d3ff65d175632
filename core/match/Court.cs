namespace IM;

/// <summary>
/// Geometry of the one-basket court. The rim's size and height and the board's depth are fixed; where the rim and
/// the board's bounce points stand comes from the match's area table, so each court carries its own.
/// </summary>
public sealed partial class Court
{
    /// <summary>Court areas; the value is also the area's id in the area table.</summary>
    public enum Area : byte
    {
        Invalid = 0,
        Special = 1,
        SpecialUnder = 2,
        Near = 3,
        Middle = 4,
        Far = 5,
        UltraFar = 6,
        Count = 7,
    }

    public static readonly Number RIM_RADIUS = Number.Parse("0.472") / 2;

    /// <summary>The rim's height; the area table places the basket on the ground only.</summary>
    public static readonly Number RIM_HEIGHT = Number.Parse("3.05");

    public static readonly Number BOARD_Z = new(12, 470000);

    /// <summary>The area table's basket at the rim's height.</summary>
    public readonly Vector3 RimCenter;

    public readonly Vector3 BounceBoardPointFront;

    public readonly Vector3 BounceBoardPointRight;
}

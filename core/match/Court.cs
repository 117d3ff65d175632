namespace IM;

/// <summary>
/// Fixed geometry of the one-basket court. The static fields are process-wide: building a court moves the
/// rim centre and the bounce points to the area table's values, for every user.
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

    // Still process-wide: every court moves them to its area table's constants, so two matches over area tables
    // with different baskets cannot share a process yet.
#pragma warning disable CA2211
    public static Vector3 RIM_CENTER = new(Number.Zero, Number.Parse("3.05"), new Number(12, 170000));

    public static readonly Number BOARD_Z = new(12, 470000);

    public static Vector3 BounceBoardPointFront;

    public static Vector3 BounceBoardPointRight;
#pragma warning restore CA2211
}

namespace ContentBuilder;

/// <summary>The flights of every sector, by solution ID; the drag bands name them by these IDs.</summary>
internal enum Shot
{
    // Made.
    Swish = 11,
    Bank = 12,
    FrontRimIn = 13,
    BoardRimIn = 14,
    RollIn = 15,

    // Missed. 10 and 11 are the ids the match falls back on.
    FrontRimOut = 10,
    BackRimOut = 21,
    LeftRimOut = 22,
    RightRimOut = 23,
    BoardRimOut = 24,
    RollOut = 25,
}

/// <summary>
/// Memberships and weights. Every flight is in collection 0, which the match's weighted fallback draws from;
/// flights of a kind share a weight ID.
/// </summary>
internal static class Weights
{
    public const int COLLECTION = 0;

    public static (int WeightId, int Weight) Of(Shot shot) => shot switch
    {
        Shot.Swish => (1, 40),
        Shot.FrontRimIn => (2, 30),
        Shot.BoardRimIn => (5, 10),
        Shot.RollIn => (3, 15),
        Shot.Bank => (4, 15),
        Shot.FrontRimOut or Shot.BackRimOut or Shot.LeftRimOut or Shot.RightRimOut => (1, 70),
        Shot.BoardRimOut => (2, 15),
        Shot.RollOut => (3, 15),
        _ => throw new ArgumentOutOfRangeException(nameof(shot), shot, null),
    };
}

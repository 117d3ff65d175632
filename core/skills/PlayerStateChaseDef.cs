namespace IM;

public partial class PlayerStateChaseDef
{
    /// <summary>Distance to the opponent that switches between chasing and running defence.</summary>
    public static Number CHECK_DIST = 3;

    /// <summary>How far in front of the opponent, towards the basket, the defender aims.</summary>
    public static Number Dist2Target = Number.Parse("2.5");
}

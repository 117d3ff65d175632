/*
 * Holds mutable hit limits shared process-wide, while Defender2Hit reads its match's own
 * Tuning.Ball.
 */
namespace IM;

public static partial class MatchUtils
{
    /// <summary>Degrees.</summary>
    public static Number HitDefenderAngle;

    public static Number HitDefenderDist;
}

/*
 * Tells PassBallSimulator whether a pass arcs, bounces or flies straight.
 */
namespace IM;

public enum PassType : byte
{
    Middle = 1,
    High = 2,
    Alley = 3,
    HitGround = 4,
    Para = 5,
}

/*
 * Kinds of rebound; the nonzero values occupy separate bits, so they combine without overlapping.
 */
namespace IM;

public enum ReboundType
{
    Failed = 0,
    Normal = 1,
    Rush = 2,
    Vert = 4,
    Divide = 8,
}

/*
 * The role of a team; a new Team holds None until its Role is set.
 */
namespace IM;

public enum TeamRole
{
    None = 0,
    Offense = 1,
    Defense = 2,
}

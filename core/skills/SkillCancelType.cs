/*
 * A byte-backed cancel mode; a field left unset reads None.
 */
namespace IM;

public enum SkillCancelType : byte
{
    None = 0,
    Delayed = 1,
    Immediately = 2,
    Reversed = 3,
    Closed = 4,
}

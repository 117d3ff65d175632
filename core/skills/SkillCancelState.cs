/*
 * A byte-backed cancel progress code whose zero default is None.
 */
namespace IM;

public enum SkillCancelState : byte
{
    None = 0,
    Released = 1,
    WaitEnd = 2,
    WaitReverse = 3,
    WaitBlend = 4,
    Triggered = 5,
}

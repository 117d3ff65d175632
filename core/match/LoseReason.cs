namespace IM;

/// <summary>Why a ball left its owner.</summary>
public enum LoseReason : byte
{
    None = 0,
    Rebound = 1,
    Divide = 2,
    Block = 3,
    Goal = 4,
    Interception = 5,
    AutoInterception = 6,
    PassFail = 7,
    Steal = 8,
    Tipoff = 9,
}

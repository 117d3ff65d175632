namespace IM;

/// <summary>
/// Goal kinds of the replay camera choice. From Invalid to UltraFar the names follow the court areas,
/// one value higher; the last three name special finishes.
/// </summary>
public enum GoalType
{
    None = 0,
    Invalid = 1,
    Special = 2,
    SpecialUnder = 3,
    Near = 4,
    Middle = 5,
    Far = 6,
    UltraFar = 7,
    Count = 8,
    bulan = 9,
    bukou = 10,
    kongjie = 11,
}

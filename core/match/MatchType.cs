namespace IM;

/// <summary>Match modes; the key of the rule table.</summary>
public enum MatchType
{
    Normal = 0,
    Practice = 1,
    Skill = 2,
    Free = 3,
    SkillRecord = 4,
    Tutorial = 5,
    Count = 6,
    LittleGameScore = 7,
    LittleGameBattle = 8,
    Promotion = 9,
}

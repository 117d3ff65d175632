namespace IM;

/// <summary>The kind of simulation event that fires a match trigger.</summary>
public enum TriggerEventType
{
    None = 0,
    StateEnter = 1,
    StateExit = 2,
    SkillCast = 3,
    SkillCancel = 4,
    StateSuccess = 5,
    StateFailed = 6,
    SkillExit = 7,
    BallGrounded = 8,
    Goal = 9,
    NoGoal = 10,
    PassSuccess = 11,
    NicePass = 12,
    PassFailed = 13,
    CycleTrigger = 14,
    BreakSpasticity = 15,
    Command = 16,
    CommandCancel = 17,
    Count = 18,
}

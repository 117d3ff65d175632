/*
 * Packs a skill's verdict and its reason into one integer, so a mask can test the family while the
 * full value keeps the detail. SkillSystem.MatchCondition writes only Success or Failed here and
 * decides through IsFailed.
 */
namespace IM;

/// <summary>
/// Outcome code of a skill: the high bits give the family (0x20000000 success, 0x10000000 and 0x08000000
/// failure, 0x40000000 special), the low bits the detail.
/// </summary>
public enum SkillResult
{
    None = 0x00000000,

    Success = 0x20000000,
    Shoot3Point = 0x20000001,
    Shoot2Point = 0x20000002,
    StealGetBall = 0x20000003,
    StealLock = 0x20000004,
    RushRebound = 0x20000005,
    VertiRebound = 0x20000006,
    BreakSpasticity = 0x20000007,
    InterceptGetBall = 0x20000008,

    /// <summary>
    /// Keeps the success bit: 0x22000000 is 0x20000000 plus 0x02000000.
    /// </summary>
    Goal = 0x22000000,
    Goal3Point = 0x22000001,

    Special = 0x40000000,
    OpenCatch = 0x40000001,

    Failed = 0x10000000,
    ConditionNotMatched = 0x10000001,
    NoSource = 0x10000002,
    NoTarget = 0x10000003,
    NoBall = 0x10000004,
    Cancelled = 0x10000005,
    Miss = 0x10000011,
    Intercepted = 0x10000012,
    BallWontRebound = 0x10000013,
    DistMismatch = 0x10000014,
    HeightMismatch = 0x10000015,
    AtkStateMismatch = 0x10000016,
    KnockedDownByDunker = 0x10000017,
    FailedForProb = 0x10000064,

    NoGoal = 0x14000000,

    /// <summary>
    /// Combines both failure bits, 0x10000000 and 0x08000000, so masking with 0x10000000 catches
    /// this group as well as Failed and NoGoal.
    /// </summary>
    Failed2 = 0x18000000,
    TargetWithBall = 0x18000006,
    TargetWithOutBall = 0x18000007,
    TargetUnstealable = 0x18000008,
    BadTiming = 0x18000009,
    TooEarly = 0x1800000A,
    TooLate = 0x1800000B,
    BadPosition = 0x1800000C,
    TooFar = 0x1800000D,
    TooNear = 0x1800000E,
    AngleTooLarge = 0x1800000F,
    AngleTooSmall = 0x18000010,
    TooLow = 0x18000011,
    TooHigh = 0x18000012,
    TooFarAway = 0x18000013,
}

/*
 * Keys the match's flow states, so that a transition can name its target by value.
 */
namespace IM;

public enum MatchStateType
{
    None = 0,
    Opening = 1,
    Tipoff = 2,
    Begin = 3,
    Playing = 4,
    Goal = 5,
    Over = 6,
    Foul = 7,
    Result = 8,
    Replay = 9,
    KillGoal = 10,
    Wait2OverTime = 11,
    GoalShow = 12,
    Count = 13,
}

namespace IM;

/// <summary>
/// Stand-ins for members the command, ball-flight and skill layers will provide. They are extension methods with
/// the signatures those members will have, so the members themselves take precedence the moment they exist and
/// these go unused; delete this file then.
/// </summary>
internal static class PendingSeams
{
    /// <summary>Until the skill layer matches a skill's conditions, a skill's own conditions count as met.</summary>
    internal static bool MatchCondition(this ISkillSystem skillSystem, Skill skill) => true;
}
